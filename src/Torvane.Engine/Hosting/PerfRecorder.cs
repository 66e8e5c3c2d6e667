using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Torvane.Engine.Hosting;

/// <summary>
/// Per-frame statistics: update and draw milliseconds, the time from one frame to the next, managed bytes allocated on the main thread, garbage
/// collections. Samples live in preallocated arrays so recording allocates nothing. Frames during which the game
/// said it was playing something back are also reported apart from the others (idle frames). Also the milestones of
/// the start-up (the first frame, and whatever the game marks), in milliseconds since the process started. And the
/// main thread's CPU time per second of the recorded run, sleeps between frames included, overall, while idle and
/// during playback.
/// </summary>
public sealed class PerfRecorder
{
    static readonly List<(string Name, double Ms)> MilestoneList = new();

    /// <summary>
    /// Set by the game while it plays a sequence back (a board's events); a frame during which it was set at any
    /// point counts as a playback frame. Main thread.
    /// </summary>
    public static bool Playback
    {
        get => _playback;
        set
        {
            _playback = value;
            if (value) _playbackSeen = true;
        }
    }

    static bool _playback, _playbackSeen;

    internal static void ResetPlayback() => _playback = _playbackSeen = false;

    /// <summary>Notes the first time <paramref name="name"/> happens, as milliseconds since the process started.</summary>
    public static void Milestone(string name)
    {
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        lock (MilestoneList)
        {
            if (MilestoneList.Exists(m => m.Name == name)) return;
            MilestoneList.Add((name, ms));
        }
        if (name == "home") _homeSeen = true;
    }

    /// <summary>The milestones so far, in the order they happened.</summary>
    public static IReadOnlyList<(string Name, double Ms)> Milestones
    {
        get { lock (MilestoneList) return MilestoneList.ToArray(); }
    }

    internal static void ResetMilestones()
    {
        lock (MilestoneList)
        {
            MilestoneList.Clear();
            StepList.Clear();
        }
        _homeSeen = false;
        _building = null;
    }

    static readonly List<(string Name, double Ms)> StepList = new();

    /// <summary>
    /// Times one start-up step on the calling thread: the step ends when the returned value is disposed. A step
    /// that runs again (a retried start) adds to its first entry.
    /// </summary>
    public static StepTimer Step(string name) => new(name, Stopwatch.GetTimestamp());

    public readonly struct StepTimer(string name, long started) : IDisposable
    {
        public void Dispose()
        {
            double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            lock (MilestoneList)
            {
                string key = name;
                int i = StepList.FindIndex(s => s.Name == key);
                if (i < 0) StepList.Add((name, ms));
                else StepList[i] = (name, StepList[i].Ms + ms);
            }
        }
    }

    /// <summary>The start-up steps so far and their milliseconds, in the order they first ended.</summary>
    public static IReadOnlyList<(string Name, double Ms)> Steps
    {
        get { lock (MilestoneList) return StepList.ToArray(); }
    }

    static volatile bool _homeSeen;
    static string? _building;

    /// <summary>Says what the current frame builds (a screen or a dialog), for the report of the longest frame after home. Main thread.</summary>
    public static void Building(string what) => _building = what;

    readonly float[] _update, _draw, _interval, _redrawn;
    readonly long[] _bytes;
    readonly bool[] _played, _drawn;
    int _count;
    bool _lastDrawn;
    long _t0, _t1, _b0, _lastEnd = -1;
    readonly int[] _gc0 = new int[3];
    bool _gcFrom;
    // CPU and wall nanoseconds from one frame's start to the next, summed by the kind of frame they followed.
    long _cpuAt = -1, _wallAt;
    readonly long[] _cpuOf = new long[2], _wallOf = new long[2];
    bool _afterHome, _open;
    long _frameStart;
    double _longestAfterHome;
    string? _longestBuilt;
    int _longestFrame;
    readonly List<(string Built, double Ms)> _firstBuilds = [];

    /// <summary>The frame during which the home screen was first shown (its build), in milliseconds.</summary>
    public double HomeFrameMs { get; private set; }

    /// <summary>The longest frame (update and draw) that began after the home screen's first frame, and what it built.</summary>
    public (double Ms, string? Built, int Frame) LongestAfterHome => (_longestAfterHome, _longestBuilt, _longestFrame);

    /// <summary>
    /// The frame that first built each screen or dialog, in the order they came: a first open's cost, which is
    /// rarely the longest frame after home.
    /// </summary>
    public IReadOnlyList<(string Built, double Ms)> FirstBuilds => _firstBuilds;

    public PerfRecorder(int capacity = 216_000)
    {
        _update = new float[capacity];
        _draw = new float[capacity];
        _interval = new float[capacity];
        _bytes = new long[capacity];
        _played = new bool[capacity];
        _drawn = new bool[capacity];
        _redrawn = new float[capacity];
    }

    /// <summary>Frames to leave out at the start (start-up work is not an idle frame).</summary>
    public int Warmup { get; set; } = 60;

    public int Frames => _count;
    int _seen;

    public void BeginFrame()
    {
        if (!_gcFrom && _seen >= Warmup)
        {
            // Collections are counted from the first recorded frame on: start-up's are not play's.
            for (int g = 0; g < 3; g++) _gc0[g] = GC.CollectionCount(g);
            _gcFrom = true;
        }
        if (_seen >= Warmup) CountCpu(_playbackSeen);
        _playbackSeen = _playback;
        // A window that fell behind runs several steps before it draws once: they make one frame for the player.
        if (!_open)
        {
            _open = true;
            _frameStart = Stopwatch.GetTimestamp();
            _building = null;
        }
        _b0 = GC.GetAllocatedBytesForCurrentThread();
        _t0 = Stopwatch.GetTimestamp();
    }

    void CountCpu(bool playedBack)
    {
        long cpu = ThreadCpu.Nanoseconds();
        if (cpu < 0) return;
        long wall = (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));
        if (_cpuAt >= 0)
        {
            int kind = playedBack ? 1 : 0;
            _cpuOf[kind] += cpu - _cpuAt;
            _wallOf[kind] += wall - _wallAt;
        }
        _cpuAt = cpu;
        _wallAt = wall;
    }

    /// <summary>
    /// The main thread's CPU time as a percentage of one core over the recorded frames (all, or only those after which
    /// <paramref name="playback"/> frames or the others ran), sleeps included; null when the platform does not say or no
    /// time was recorded.
    /// </summary>
    public double? MainThreadCpuPercent(bool? playback = null)
    {
        long cpu = 0, wall = 0;
        for (int kind = 0; kind < 2; kind++)
        {
            if (playback != null && playback != (kind == 1)) continue;
            cpu += _cpuOf[kind];
            wall += _wallOf[kind];
        }
        return wall > 0 ? 100.0 * cpu / wall : null;
    }

    public void EndUpdate() => _t1 = Stopwatch.GetTimestamp();

    /// <summary>
    /// Ends the frame: <paramref name="drawn"/> false when nothing in it changed and the window was left as it was;
    /// <paramref name="redrawn"/> is the share of the window's pixels it drew again.
    /// </summary>
    public void EndFrame(bool drawn = true, double redrawn = 1)
    {
        long t2 = Stopwatch.GetTimestamp();
        long b = GC.GetAllocatedBytesForCurrentThread() - _b0;
        long lastEnd = _lastEnd;
        _lastEnd = t2;
        _open = false;
        double frameMs = Stopwatch.GetElapsedTime(_frameStart, t2).TotalMilliseconds;
        if (_building != null && !_firstBuilds.Exists(b => b.Built == _building)) _firstBuilds.Add((_building, frameMs));
        // Home's milestone is noted during its first frame; the frames after it are the ones a player waits on.
        if (_homeSeen && !_afterHome)
        {
            HomeFrameMs = frameMs;
            _afterHome = true;
        }
        else if (_afterHome)
        {
            if (frameMs > _longestAfterHome)
            {
                _longestAfterHome = frameMs;
                _longestBuilt = _building;
                _longestFrame = _seen;
            }
        }
        bool afterDrawn = _lastDrawn;
        _lastDrawn = drawn;
        if (_seen++ < Warmup || _count >= _update.Length) return;
        // From one drawn frame to the next when no frame between was left undrawn: what the eye sees of the pace.
        _interval[_count] = !drawn || !afterDrawn ? float.NaN : lastEnd < 0 ? 0 : (float)Stopwatch.GetElapsedTime(lastEnd, t2).TotalMilliseconds;
        _drawn[_count] = drawn;
        _redrawn[_count] = drawn ? (float)redrawn : float.NaN;
        _update[_count] = (float)Stopwatch.GetElapsedTime(_t0, _t1).TotalMilliseconds;
        _draw[_count] = (float)Stopwatch.GetElapsedTime(_t1, t2).TotalMilliseconds;
        _bytes[_count] = b;
        _played[_count] = _playbackSeen;
        _count++;
    }

    public readonly record struct Summary(double Median, double P99, double Max, double Mean);

    public Summary UpdateMs => Summarise(Pick(_update, null));
    public Summary DrawMs => Summarise(Pick(_draw, null));
    public Summary BytesPerFrame => Summarise(Pick(_bytes, null));

    /// <summary>
    /// Milliseconds from the end of the frame before to the end of each frame, both drawn: 16.7 at 60 Hz, more when one
    /// was missed.
    /// </summary>
    public Summary IntervalMs => Summarise(Pick(_interval, null));

    /// <summary>Recorded frames that drew (<paramref name="drawn"/>) or were left as the frame before; of playback or idle frames only when given.</summary>
    public int FramesDrawn(bool drawn, bool? playback = null)
    {
        int n = 0;
        for (int i = 0; i < _count; i++)
            if (_drawn[i] == drawn && (playback == null || _played[i] == playback)) n++;
        return n;
    }

    /// <summary>The mean share of the window's pixels a drawn frame drew again (1 for whole frames).</summary>
    public double RedrawnShare => Summarise(Pick(_redrawn, null)).Mean;

    /// <summary>Frames recorded during playback (<paramref name="playback"/> true) or outside it.</summary>
    public int FramesOf(bool playback) => Pick(_update, playback).Length;

    public Summary UpdateMsOf(bool playback) => Summarise(Pick(_update, playback));
    public Summary DrawMsOf(bool playback) => Summarise(Pick(_draw, playback));
    public Summary BytesPerFrameOf(bool playback) => Summarise(Pick(_bytes, playback));
    public Summary IntervalMsOf(bool playback) => Summarise(Pick(_interval, playback));

    double[] Pick<T>(T[] samples, bool? playback) where T : IConvertible
    {
        var picked = new List<double>(_count);
        for (int i = 0; i < _count; i++)
        {
            if (playback != null && _played[i] != playback) continue;
            double v = samples[i].ToDouble(CultureInfo.InvariantCulture);
            // A frame that has no such figure (an undrawn frame's interval) is left out.
            if (!double.IsNaN(v)) picked.Add(v);
        }
        return picked.ToArray();
    }

    /// <summary>Garbage collections of <paramref name="generation"/> since the first recorded frame began (0 before it).</summary>
    public int Collections(int generation) => _gcFrom ? GC.CollectionCount(generation) - _gc0[generation] : 0;

    static Summary Summarise(double[] v)
    {
        if (v.Length == 0) return new Summary(0, 0, 0, 0);
        Array.Sort(v);
        double P(double q) => v[Math.Min(v.Length - 1, (int)Math.Floor(q * (v.Length - 1) + 0.5))];
        return new Summary(P(0.5), P(0.99), v[^1], v.Average());
    }

    /// <summary>The statistics as JSON.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        void S(string indent, string name, Summary s, string unit, bool last = false) =>
            sb.Append(inv, $"{indent}\"{name}\": {{ \"unit\": \"{unit}\", \"median\": {s.Median:0.####}, \"p99\": {s.P99:0.####}, \"max\": {s.Max:0.####}, \"mean\": {s.Mean:0.####} }}{(last ? "" : ",")}\n");
        sb.Append("{\n");
        sb.Append(inv, $"  \"frames\": {_count},\n  \"warmupFrames\": {Math.Min(_seen, Warmup)},\n");
        sb.Append(inv, $"  \"framesDrawn\": {FramesDrawn(true)},\n  \"framesSkipped\": {FramesDrawn(false)},\n  \"redrawnShare\": {RedrawnShare:0.####},\n");
        S("  ", "update", UpdateMs, "ms");
        S("  ", "draw", DrawMs, "ms");
        S("  ", "interval", IntervalMs, "ms");
        S("  ", "allocatedBytesPerFrame", BytesPerFrame, "bytes");
        foreach (bool playback in new[] { true, false })
        {
            sb.Append(inv, $"  \"{(playback ? "playback" : "idle")}\": {{\n    \"frames\": {FramesOf(playback)},\n");
            sb.Append(inv, $"    \"framesDrawn\": {FramesDrawn(true, playback)},\n    \"framesSkipped\": {FramesDrawn(false, playback)},\n");
            S("    ", "update", UpdateMsOf(playback), "ms");
            S("    ", "draw", DrawMsOf(playback), "ms");
            S("    ", "interval", IntervalMsOf(playback), "ms");
            S("    ", "allocatedBytesPerFrame", BytesPerFrameOf(playback), "bytes", last: true);
            sb.Append("  },\n");
        }
        string Cpu(bool? playback) => MainThreadCpuPercent(playback) is double v ? v.ToString("0.##", inv) : "null";
        sb.Append(inv, $"  \"mainThreadCpu\": {{ \"unit\": \"% of a core\", \"all\": {Cpu(null)}, \"idle\": {Cpu(false)}, \"playback\": {Cpu(true)} }},\n");
        sb.Append(inv, $"  \"gc\": {{ \"gen0\": {Collections(0)}, \"gen1\": {Collections(1)}, \"gen2\": {Collections(2)} }},\n");
        sb.Append("  \"startupMs\": {");
        var marks = Milestones;
        for (int i = 0; i < marks.Count; i++)
            sb.Append(inv, $"{(i == 0 ? " " : ", ")}\"{marks[i].Name}\": {marks[i].Ms:0.#}");
        sb.Append(marks.Count > 0 ? " },\n" : "},\n");
        sb.Append("  \"startupStepsMs\": {");
        var steps = Steps;
        for (int i = 0; i < steps.Count; i++)
            sb.Append(inv, $"{(i == 0 ? " " : ", ")}\"{steps[i].Name}\": {steps[i].Ms:0.#}");
        sb.Append(steps.Count > 0 ? " },\n" : "},\n");
        sb.Append(inv, $"  \"homeFrameMs\": {HomeFrameMs:0.##},\n");
        var (longMs, built, frame) = LongestAfterHome;
        sb.Append(inv, $"  \"longestFrameAfterHome\": {{ \"ms\": {longMs:0.##}, \"frame\": {frame}, \"built\": {(built == null ? "null" : "\"" + built + "\"")} }},\n");
        sb.Append("  \"firstBuildMs\": {");
        for (int i = 0; i < _firstBuilds.Count; i++)
            sb.Append(inv, $"{(i == 0 ? " " : ", ")}\"{_firstBuilds[i].Built}\": {_firstBuilds[i].Ms:0.##}");
        sb.Append(_firstBuilds.Count > 0 ? " }\n" : "}\n");
        sb.Append("}\n");
        return sb.ToString();
    }

    public void Write(string path)
    {
        string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllText(path, ToJson());
    }
}
