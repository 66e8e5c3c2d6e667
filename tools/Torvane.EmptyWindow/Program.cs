using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Torvane.Engine.Hosting;

namespace Torvane.EmptyWindow;

/// <summary>
/// torvane-empty-window: the yardstick of the game's figures. A MonoGame window of the game's size that only clears
/// itself, paced as the game's window is (the engine's frame pacer at 60 steps a second, vertical sync off as in a
/// scenario run), so that what the game costs beyond any window on this machine can be told apart.
///
///     torvane-empty-window [--window WxH] [--seconds S] [--first-frame FILE] [--intervals FILE]
///
/// It closes after S seconds (default: when the window is closed); --first-frame writes the milliseconds from
/// the process's start to its first drawn frame, --intervals the median and 99th percentile of the milliseconds
/// from one drawn frame to the next (the first second left out, as the game's --perf does).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int width = 540, height = 960;
        double seconds = double.PositiveInfinity;
        string? firstFrame = null, intervals = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i], next = i + 1 < args.Length ? args[i + 1] : "";
            if (a == "--window" && next.Split('x') is [var w, var h] && int.TryParse(w, out width) && int.TryParse(h, out height)) i++;
            else if (a == "--seconds" && double.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)) i++;
            else if (a == "--first-frame" && next.Length > 0) { firstFrame = next; i++; }
            else if (a == "--intervals" && next.Length > 0) { intervals = next; i++; }
            else
            {
                Console.Error.WriteLine("usage: torvane-empty-window [--window WxH] [--seconds S] [--first-frame FILE] [--intervals FILE]");
                return 2;
            }
        }
        using var game = new Empty(width, height, seconds, firstFrame);
        game.Run();
        if (intervals != null) File.WriteAllText(intervals, game.Intervals());
        return 0;
    }

    sealed class Empty : Game
    {
        readonly double _seconds;
        readonly string? _firstFrame;
        readonly FramePacer _pacer = new();
        readonly TimeSpan _step = TimeSpan.FromSeconds(1.0 / 60);
        readonly Stopwatch _clock = Stopwatch.StartNew();
        readonly List<double> _intervals = new(8192);
        double _lastDraw = -1;
        bool _drawn;

        public string Intervals()
        {
            var v = _intervals.Skip(60).Order().ToArray();
            if (v.Length == 0) return "no frames\n";
            double P(double q) => v[Math.Min(v.Length - 1, (int)Math.Floor(q * (v.Length - 1) + 0.5))];
            return string.Create(CultureInfo.InvariantCulture, $"frames {v.Length} median {P(0.5):0.##} p99 {P(0.99):0.##} max {v[^1]:0.##}\n");
        }

        public Empty(int width, int height, double seconds, string? firstFrame)
        {
            _seconds = seconds;
            _firstFrame = firstFrame;
            _ = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = width,
                PreferredBackBufferHeight = height,
                SynchronizeWithVerticalRetrace = false,
                PreferMultiSampling = false,
            };
            IsFixedTimeStep = false;
            Window.Title = "empty";
        }

        protected override void Update(GameTime gameTime)
        {
            _pacer.Next(_step);
            if (_clock.Elapsed.TotalSeconds >= _seconds) Exit();
            base.Update(gameTime);
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(new Color(0.1f, 0.08f, 0.2f));
            base.Draw(gameTime);
            double now = _clock.Elapsed.TotalMilliseconds;
            if (_lastDraw >= 0) _intervals.Add(now - _lastDraw);
            _lastDraw = now;
            if (_drawn || _firstFrame == null) return;
            _drawn = true;
            double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            File.WriteAllText(_firstFrame, ms.ToString("0.#", CultureInfo.InvariantCulture) + "\n");
        }
    }
}
