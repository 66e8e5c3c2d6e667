using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.UI;

namespace Torvane.Benchmarks;

/// <summary>A started game in a fresh data folder (headless, no SDK), as the cold-start benchmarks begin from.</summary>
sealed class ColdGame : IDisposable
{
    readonly string _dir;

    public ColdGame()
    {
        Log.ToConsole = false;
        _dir = Path.Combine(Path.GetTempPath(), "torvane-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Host = new HeadlessHost(540, 960, 1f / 60f, _dir);
        Host.Start(new TorvaneEntry());
        Host.Step(5);
    }

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
