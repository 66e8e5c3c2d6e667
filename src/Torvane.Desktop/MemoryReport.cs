using System.Globalization;
using Torvane.Engine;

namespace Torvane.Desktop;

/// <summary>
/// Where the window's memory is, noted in the log once a minute of wall-clock time in --perf runs: the process's
/// resident memory (and its anonymous part), the managed heap, the textures on the GPU and the glyph atlas's pages.
/// A long run shows from these lines which of them grows.
/// </summary>
internal sealed class MemoryReport(Func<(int Count, long Bytes)> gpuTextures)
{
    readonly long _start = Environment.TickCount64;
    int _minute;

    /// <summary>Called every frame; logs when another minute has passed.</summary>
    public void Tick()
    {
        int minute = (int)((Environment.TickCount64 - _start) / 60_000);
        if (minute <= _minute) return;
        _minute = minute;
        Log.Info("[Perf] memory at minute " + minute.ToString(CultureInfo.InvariantCulture) + ": " + Describe());
    }

    string Describe()
    {
        GCMemoryInfo gc = GC.GetGCMemoryInfo();
        (int textures, long textureBytes) = gpuTextures();
        (long rss, long anon) = Resident();
        return string.Create(CultureInfo.InvariantCulture,
            $"rss {Mb(rss)} MB (anonymous {Mb(anon)}), managed heap {Mb(GC.GetTotalMemory(false))} MB (committed {Mb(gc.TotalCommittedBytes)}), "
            + $"GPU textures {textures} ({Mb(textureBytes)} MB), atlas pages {Torvane.Engine.UI.GlyphAtlas.PageCount}, "
            + $"threads {System.Diagnostics.Process.GetCurrentProcess().Threads.Count}");
    }

    static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>Resident and anonymous resident bytes from /proc on Linux; elsewhere the working set and -1.</summary>
    static (long Rss, long Anonymous) Resident()
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                long rss = -1, anon = -1;
                foreach (string line in File.ReadLines("/proc/self/status"))
                {
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
                    else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kb(line);
                }
                return (rss, anon);
            }
        }
        catch (IOException)
        {
        }
        return (Environment.WorkingSet, -1);
    }

    static long Kb(string line) =>
        long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
}
