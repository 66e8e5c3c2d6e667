using System.Diagnostics;
using Torvane.Engine;
using Torvane.Meta;
using Torvane.Store;

namespace Torvane.Tests.Meta;

/// <summary>
/// The data folder on a real disk that fills up: a small memory file system mounted for the test. Needs the right to
/// mount (root on Linux); reported as skipped without it.
/// </summary>
public sealed class FullDiskTests : MetaTest, IDisposable
{
    readonly string _disk;
    readonly string _filler;

    public FullDiskTests()
    {
        _disk = Path.Combine(Dir, "disk");
        Directory.CreateDirectory(_disk);
        SmallDisk.Mount(_disk);
        Application.PersistentDataPath = _disk;
        _filler = Path.Combine(_disk, "filler");
    }

    /// <summary>Writes into a filler file until the disk has no room left.</summary>
    void Fill()
    {
        var block = new byte[4096];
        try
        {
            // Closing fails as well, on what the last write left in the buffer.
            using var fs = new FileStream(_filler, FileMode.Append);
            while (true)
            {
                fs.Write(block);
                fs.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    void Free() => File.Delete(_filler);

    public new void Dispose()
    {
        SmallDisk.Unmount(_disk);
        base.Dispose();
    }

    /// <summary>A valid catalog of <paramref name="products"/> packs; 150 take more than two pages of the disk.</summary>
    static string Catalog(int revision, int products) => "{\"revision\":" + revision + ",\"iap\":[" + string.Join(",",
        Enumerable.Range(0, products).Select(i => "{\"productId\":\"p" + i + "\",\"priceUsd\":\"1\",\"rewards\":{\"1\":" + (i + 1) + "}}")) + "]}";

    [SmallDiskFact]
    public void A_full_disk_leaves_the_last_store_cache_whole()
    {
        try
        {
            StoreCatalogService.LoadLocal();
            Assert.True(StoreCatalogService.ApplyRemoteData(Catalog(4, 1)));
            Fill();
            Assert.True(StoreCatalogService.ApplyRemoteData(Catalog(5, 150)));
            Assert.True(Logs.Has(LogLevel.Warning, "[Store] cache write failed: "));
            Assert.Equal(Catalog(4, 1), File.ReadAllText(StoreCatalogService.CachePath));
            Assert.Equal(150, StoreCatalogService.Current.iap.Count);
            Assert.False(File.Exists(StoreCatalogService.CachePath + ".tmp"));
        }
        finally
        {
            StoreCatalogService.ResetForTests();
        }
    }

    [SmallDiskFact]
    public void A_full_disk_keeps_the_record_in_memory_leaves_no_part_written_copy_and_takes_it_once_there_is_room()
    {
        SaveData d = LoadFresh();
        Assert.True(SaveManager.Save("first"));
        Fill();
        d.coins = 4242;
        Assert.False(SaveManager.Save("settings"));
        SaveManager.SaveSoon("blast_run");
        SaveManager.Flush();
        Assert.Single(Logs.Lines, l => l.Message.StartsWith("[Save] write failed: ", StringComparison.Ordinal));
        Assert.False(File.Exists(SaveManager.TempPath));
        Assert.Equal(300, SaveManager.FromJson(File.ReadAllText(MainFile))!.coins);

        Free();
        SaveManager.SaveOwed();
        Assert.Equal(4242, SaveManager.FromJson(File.ReadAllText(MainFile))!.coins);
        Assert.False(SaveManager.WriteOwed);
    }
}

/// <summary>Mounts and unmounts a 64 KiB memory file system (Linux, with the right to mount).</summary>
static class SmallDisk
{
    public static bool Mount(string dir) => Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir);

    public static void Unmount(string dir) => Run("umount", dir);

    static bool Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in args) psi.ArgumentList.Add(a);
            using Process p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>Whether a memory file system can be mounted here, tried once.</summary>
    public static readonly Lazy<bool> Allowed = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return false;
        string probe = Directory.CreateTempSubdirectory("torvane-mount-").FullName;
        try
        {
            if (!Mount(probe)) return false;
            Unmount(probe);
            return true;
        }
        finally
        {
            try { Directory.Delete(probe); } catch (IOException) { }
        }
    });
}

/// <summary>A test that mounts a small disk: reported as skipped where mounting is not allowed.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (!SmallDisk.Allowed.Value) Skip = "needs the right to mount a memory file system (root on Linux)";
    }
}
