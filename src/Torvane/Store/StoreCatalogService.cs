using System.Globalization;
using System.Text;
using Torvane.Engine;

namespace Torvane.Store;

/// <summary>
/// The catalog in force and where it came from, with its local sources: the cache of the last accepted remote
/// catalog and the fallback packaged with the game.
/// </summary>
public static class StoreCatalogService
{
    public const string CacheFile = "store_cache.json";
    public const string FallbackResource = "Store/store_fallback";

    public static StoreCatalog Current { get; private set; } = StoreCatalog.Empty;

    /// <summary>"empty", "cache", "fallback" or "remote".</summary>
    public static string Source { get; private set; } = "empty";

    public static event Action? Changed;

    public static string CachePath => Path.Combine(Application.PersistentDataPath, CacheFile);

    /// <summary>The largest cache file read: a catalog is a few kilobytes.</summary>
    public const int MaxCacheBytes = 1024 * 1024;

    /// <summary>The cache, else the packaged fallback, else the empty catalog.</summary>
    public static void LoadLocal()
    {
        string path = CachePath;
        if (File.Exists(path))
        {
            string? text = ReadCache(path);
            // A damaged cache is simply not used: the fallback below is always good enough.
            if (text != null && StoreCatalog.TryParse(text, StoreCatalog.Revision.Required, out StoreCatalog? cached, out _))
            {
                Set(cached!, "cache");
                return;
            }
        }
        string? fallback = Resources.LoadText(FallbackResource);
        if (fallback != null)
        {
            if (StoreCatalog.TryParse(fallback, StoreCatalog.Revision.Forbidden, out StoreCatalog? packaged, out string? error))
            {
                Set(packaged!, "fallback");
                return;
            }
            Log.Error("[Store] bundled fallback rejected: " + error);
        }
        else Log.Error("[Store] no bundled fallback " + FallbackResource + ": the shop is empty until the remote catalog comes");
        Set(StoreCatalog.Empty, "empty");
    }

    /// <summary>Takes a remote catalog when it is valid and not older than the one in force; whether it is now in force.</summary>
    public static bool ApplyRemoteData(string? dataJson)
    {
        if (!StoreCatalog.TryParse(dataJson, StoreCatalog.Revision.Required, out StoreCatalog? catalog, out string? error))
        {
            Log.Warning("[Store] remote config rejected, keeping " + Source + ": " + error);
            return false;
        }
        StoreCatalog next = catalog!;
        bool local = Source is "fallback" or "empty";
        string Rev(long r) => r.ToString(CultureInfo.InvariantCulture);
        if (!local && next.revision < Current.revision)
        {
            Log.Warning("[Store] ignored older revision " + Rev(next.revision) + " < " + Rev(Current.revision));
            return false;
        }
        if (next.revision == Current.revision && string.Equals(next.SourceJson, Current.SourceJson, StringComparison.Ordinal))
        {
            Source = "remote";
            return true;
        }
        if (!local && next.revision == Current.revision)
        {
            Log.Warning("[Store] same revision " + Rev(next.revision) + " with different content, ignored");
            return false;
        }
        WriteCache(dataJson!);
        Set(next, "remote");
        return true;
    }

    // Written beside the cache and moved over it: a full disk that fails the write leaves the old cache whole,
    // where writing in place would leave it empty.
    static void WriteCache(string dataJson)
    {
        string temp = CachePath + ".tmp";
        try
        {
            // Encoded before the file is touched: a text holding half of a surrogate pair has no UTF-8 form, and
            // a cache written with a stand-in character would no longer be the catalog that was taken.
            byte[] bytes = StrictUtf8.GetBytes(dataJson);
            Directory.CreateDirectory(Application.PersistentDataPath);
            RegularFile.WriteNew(temp, bytes);
            File.Move(temp, CachePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EncoderFallbackException)
        {
            Log.Warning("[Store] cache write failed: " + e.Message);
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The cache's text, or null. Only a regular file of a catalog's size is opened: opening a named pipe waits for a
    /// writer, and a huge file would not fit in memory.
    /// </summary>
    static string? ReadCache(string path)
    {
        try
        {
            return RegularFile.ReadAllText(path, MaxCacheBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Store] cache unusable: " + e.Message);
            return null;
        }
    }

    static void Set(StoreCatalog catalog, string source)
    {
        Current = catalog;
        Source = source;
        Changed?.Invoke();
    }

    internal static void ResetForTests()
    {
        Current = StoreCatalog.Empty;
        Source = "empty";
        Changed = null;
    }
}
