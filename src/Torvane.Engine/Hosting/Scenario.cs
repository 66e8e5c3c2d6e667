using System.Globalization;
using System.Numerics;
using Torvane.Engine.UI;

namespace Torvane.Engine.Hosting;

/// <summary>What a scenario needs from the host it runs in.</summary>
public interface IScenarioHost
{
    /// <summary>Saves a PNG of what the window shows now. Throws with a readable message when it cannot.</summary>
    void Screenshot(string path);

    /// <summary>
    /// Saves a PNG of the pixels the window was last given (what the screen shows, partial redraws included), as
    /// against <see cref="Screenshot"/>, which draws the frame afresh. Throws with a readable message when it cannot.
    /// </summary>
    void WindowShot(string path) => throw new InvalidOperationException("window shots need a window (run without --headless)");

    /// <summary>Drops a file on the window as a player's drag would; without a window it goes to the game directly.</summary>
    void DropFile(string path) => Application.QueueOpen(path, fromCommandLine: false);
}

/// <summary>
/// Runs a scenario: a text file of commands, one a line (blank lines and lines starting with '#' are skipped):
/// wait SECONDS, wait-for PATH [SECONDS], wait-for-text PATH TEXT, frames N, click PATH, press X Y, move X Y, release X Y, key NAME, pad BUTTON, type TEXT, drop FILE,
/// expect PATH TEXT, expect-exists PATH, expect-missing PATH, expect-clipboard TEXT, dump FILE, screenshot FILE, window-shot FILE, quit. PATHs with spaces are written in
/// double quotes; TEXT may use \n for a line break. Input commands take effect in the next frame, which the
/// runner waits for. The run fails at the first command that does not hold.
/// </summary>
public sealed class ScenarioRunner
{
    readonly string[] _lines;
    int _next;
    int _waitFrames;
    double _waitUntil = double.NegativeInfinity;
    string? _waitFor;
    string? _waitForText;
    int _waitForLine;
    long _waitForDeadline;

    public ScenarioRunner(IEnumerable<string> lines, string? baseDirectory = null)
    {
        _lines = lines.ToArray();
        BaseDirectory = baseDirectory ?? Directory.GetCurrentDirectory();
    }

    /// <summary>Reads a scenario file; relative output paths are taken from the current directory.</summary>
    public static ScenarioRunner Load(string path) => new(File.ReadAllLines(path));

    public string BaseDirectory { get; }

    public bool Finished { get; private set; }
    public bool Failed { get; private set; }

    /// <summary>"line N: command: reason" of the first command that did not hold.</summary>
    public string? Failure { get; private set; }

    public int ExitCode => Failed ? 1 : 0;

    /// <summary>Runs commands until one has to wait for frames or time. Call once per frame, before the frame runs.</summary>
    public void Tick(IScenarioHost host)
    {
        if (Finished) return;
        if (_waitFrames > 0)
        {
            _waitFrames--;
            if (_waitFrames > 0) return;
        }
        if (Time.RealTime < _waitUntil) return;
        if (_waitFor != null)
        {
            Node? shown = UiPath.Find(_waitFor);
            bool held = _waitForText == null
                ? shown is { ActiveInHierarchy: true }
                : UiPath.FindAll(_waitFor).Any(n => n.ActiveInHierarchy && TextAt(n) == _waitForText);
            if (!held)
            {
                if (Environment.TickCount64 < _waitForDeadline) return;
                Fail(_waitForLine, _waitForText == null ? "wait-for " + _waitFor : "wait-for-text " + _waitFor + " " + Escape(_waitForText),
                    _waitForText == null ? "not shown in time" : "found \"" + Escape(TextAt(shown) ?? "") + "\" at the end of the wait");
                return;
            }
            _waitFor = null;
            _waitForText = null;
        }
        while (!Finished && _next < _lines.Length)
        {
            int number = _next + 1;
            string line = _lines[_next++].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            bool waits;
            try
            {
                waits = Run(line, host);
            }
            catch (ScenarioException e)
            {
                Fail(number, line, e.Message);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
            {
                Fail(number, line, e.Message);
                return;
            }
            if (waits) return;
        }
        if (_next >= _lines.Length) Finished = true;
    }

    /// <summary>Ends the run as failed with <paramref name="reason"/> (the game reported that what it was asked cannot be done).</summary>
    public void Abort(string reason)
    {
        if (Finished) return;
        Failed = true;
        Finished = true;
        Failure = reason;
    }

    void Fail(int number, string line, string reason)
    {
        Failed = true;
        Finished = true;
        Failure = "line " + number + ": " + line + ": " + reason;
    }

    sealed class ScenarioException(string message) : Exception(message);

    bool Run(string line, IScenarioHost host)
    {
        int space = line.IndexOf(' ');
        string cmd = space < 0 ? line : line[..space];
        string rest = space < 0 ? "" : line[(space + 1)..].Trim();
        switch (cmd)
        {
            case "wait":
                _waitUntil = Time.RealTime + Seconds(rest) - 1e-6;
                return true;
            case "wait-for":
            {
                // Bounded by the wall clock: headless frames run faster than real time, but what is awaited
                // (a thread of the SDK, a file read) keeps to real time.
                string path = Path(rest, out string after);
                float seconds = after.Length == 0 ? 10 : Seconds(after);
                _waitFor = path;
                _waitForLine = _next;
                _waitForDeadline = Environment.TickCount64 + (long)(seconds * 1000);
                return true;
            }
            case "wait-for-text":
            {
                // As wait-for, until a node at the path shows TEXT (siblings may share the name, as pooled toasts
                // do): what the SDK's threads bring, a purchase's message or its coins.
                _waitFor = Path(rest, out string after);
                _waitForText = Unescape(Unquote(after));
                _waitForLine = _next;
                _waitForDeadline = Environment.TickCount64 + (long)(WaitForTextSeconds * 1000);
                return true;
            }
            case "frames":
                if (!int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0)
                    throw new ScenarioException("expected a frame count");
                _waitFrames = n;
                return n > 0;
            case "click":
            {
                Node node = Shown(Path(rest, out _));
                Vector2 c = HeadlessHost.ScreenCenter(node);
                Input.QueuePointerDown(c);
                Input.QueuePointerUp(c);
                return NextFrame();
            }
            case "press":
                Input.QueuePointerDown(Point(rest));
                return NextFrame();
            case "move":
                Input.QueuePointerMove(Point(rest));
                return NextFrame();
            case "release":
                Input.QueuePointerUp(Point(rest));
                return NextFrame();
            case "key":
            {
                // "Shift+Tab": Shift is held around the key.
                string[] parts = rest.Trim().Split('+');
                Key[] keys = Array.ConvertAll(parts, ParseKey);
                foreach (Key k in keys) Input.QueueKeyDown(k);
                for (int i = keys.Length - 1; i >= 0; i--) Input.QueueKeyUp(keys[i]);
                return NextFrame();
            }
            case "pad":
            {
                PadButton button = ParsePad(rest);
                Input.QueuePadDown(button);
                Input.QueuePadUp(button);
                return NextFrame();
            }
            case "type":
                Input.QueueText(Unescape(rest));
                return NextFrame();
            case "drop":
                host.DropFile(Output(rest));
                return NextFrame();
            case "expect":
            {
                string path = Path(rest, out string after);
                string expected = Unescape(Unquote(after));
                string? actual = TextAt(Found(path));
                if (actual == null) throw new ScenarioException("no text at " + path);
                if (actual != expected) throw new ScenarioException("expected \"" + Escape(expected) + "\" but found \"" + Escape(actual) + "\"");
                return false;
            }
            case "expect-exists":
                Shown(Path(rest, out _));
                return false;
            case "expect-missing":
            {
                string path = Path(rest, out _);
                Node? node = UiPath.Find(path);
                if (node != null && node.ActiveInHierarchy) throw new ScenarioException(path + " is shown");
                return false;
            }
            case "expect-clipboard":
            {
                string expected = Unescape(Unquote(rest));
                string actual = Clipboard.GetText() ?? throw new ScenarioException("the clipboard holds no text (or there is none)");
                if (actual != expected) throw new ScenarioException("expected \"" + Escape(expected) + "\" on the clipboard but found \"" + Escape(actual) + "\"");
                return false;
            }
            case "dump":
                UiDump.Write(Output(rest));
                return false;
            case "screenshot":
                host.Screenshot(Output(rest));
                return false;
            case "window-shot":
                host.WindowShot(Output(rest));
                return false;
            case "quit":
                Finished = true;
                return true;
            default:
                throw new ScenarioException("unknown command \"" + cmd + "\"");
        }
    }

    /// <summary>Wall-clock seconds a wait-for-text waits before it fails (tests shorten it).</summary>
    internal static double WaitForTextSeconds = 30;

    /// <summary>The node's text: an input field's, its own, or the first text below it.</summary>
    static string? TextAt(Node? node) => node?.GetComponent<InputField>()?.Value ?? node?.GetComponent<Text>()?.Value
        ?? node?.GetComponentInChildren<Text>(true)?.Value;

    bool NextFrame()
    {
        _waitFrames = 1;
        return true;
    }

    string Output(string arg)
    {
        string p = Unquote(arg);
        if (p.Length == 0) throw new ScenarioException("expected a file name");
        return System.IO.Path.IsPathRooted(p) ? p : System.IO.Path.Combine(BaseDirectory, p);
    }

    static float Seconds(string s)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || v < 0 || float.IsNaN(v))
            throw new ScenarioException("expected seconds");
        return v;
    }

    static Vector2 Point(string s)
    {
        string[] parts = s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
            throw new ScenarioException("expected X Y in window pixels");
        return new Vector2(x, y);
    }

    static PadButton ParsePad(string s) =>
        !int.TryParse(s, out _) && Enum.TryParse(s.Trim(), true, out PadButton b) && b != PadButton.None
            ? b
            : throw new ScenarioException("unknown pad button \"" + s.Trim() + "\"");

    static Key ParseKey(string s) => s.Trim().ToLowerInvariant() switch
    {
        "esc" or "back" => Key.Escape,
        "return" => Key.Enter,
        var k when Enum.TryParse(k, true, out Key key) && key != Key.None => key,
        _ => throw new ScenarioException("unknown key \"" + s + "\""),
    };

    /// <summary>The path at the start of <paramref name="s"/> (quoted when it has spaces) and what follows it.</summary>
    static string Path(string s, out string rest)
    {
        s = s.TrimStart();
        if (s.StartsWith('"'))
        {
            int end = s.IndexOf('"', 1);
            if (end < 0) throw new ScenarioException("unclosed quote");
            rest = s[(end + 1)..].Trim();
            return s[1..end];
        }
        int space = s.IndexOf(' ');
        rest = space < 0 ? "" : s[(space + 1)..].Trim();
        string path = space < 0 ? s : s[..space];
        if (path.Length == 0) throw new ScenarioException("expected a node path");
        return path;
    }

    static Node Found(string path) => UiPath.Find(path) ?? throw new ScenarioException("no node at " + path);

    static Node Shown(string path)
    {
        Node node = Found(path);
        if (!node.ActiveInHierarchy) throw new ScenarioException(path + " exists but is hidden");
        return node;
    }

    static string Unquote(string s) => s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;

    static string Unescape(string s) => s.Replace("\\n", "\n", StringComparison.Ordinal);

    static string Escape(string s) => s.Replace("\n", "\\n", StringComparison.Ordinal);
}
