using System.Reflection;
using System.Runtime.InteropServices;
using Torvane.Engine;

namespace Torvane.Desktop;

/// <summary>
/// The few calls on the window that MonoGame does not offer, made on the SDL library it ships and already loaded:
/// whether the window can be seen, hiding or showing it (tests stand in for a window manager with these), and
/// hearing that its pixels must be put up again (uncovered, shown, resized).
/// </summary>
static class SdlWindow
{
    const string Library = "SDL2";
    const uint Hidden = 0x8, Minimized = 0x40;

    static SdlWindow() => NativeLibrary.SetDllImportResolver(typeof(SdlWindow).Assembly, Resolve);

    static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library) return 0;
        string file = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        if (NativeLibrary.TryLoad(file, assembly, path, out nint handle)) return handle;
        string rid = (OperatingSystem.IsWindows() ? "win-" : OperatingSystem.IsMacOS() ? "osx" : "linux-")
            + (OperatingSystem.IsMacOS() ? "" : RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant());
        string bundled = Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file);
        return NativeLibrary.TryLoad(bundled, out handle) ? handle : 0;
    }

    [DllImport(Library, EntryPoint = "SDL_GetWindowFlags")]
    static extern uint GetWindowFlags(nint window);

    [DllImport(Library, EntryPoint = "SDL_HideWindow")]
    static extern void HideWindow(nint window);

    [DllImport(Library, EntryPoint = "SDL_ShowWindow")]
    static extern void ShowWindow(nint window);

    static bool _broken;

    /// <summary>False while the window is minimised or unmapped; true when it is shown or SDL cannot say.</summary>
    public static bool Visible(nint window)
    {
        if (_broken || window == 0) return true;
        try
        {
            return (GetWindowFlags(window) & (Hidden | Minimized)) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Drawing on regardless costs only CPU; not drawing at all would be a blank game.
            _broken = true;
            Log.Warning("[Host] cannot tell whether the window is shown, so it always draws: " + e.Message);
            return true;
        }
    }

    delegate int EventFilter(nint userData, nint sdlEvent);

    [DllImport(Library, EntryPoint = "SDL_AddEventWatch")]
    static extern void AddEventWatch(EventFilter filter, nint userData);

    const int WindowEventType = 0x200;
    // SDL_WindowEvent: type, timestamp and window id (32 bits each), then the event's kind in one byte.
    const int WindowEventKindOffset = 12;
    static readonly byte[] RepaintKinds = [1 /* shown */, 3 /* exposed */, 5 /* resized */, 6 /* size changed */, 8 /* maximized */, 9 /* restored */];

    // Kept here for as long as the process lives: SDL holds the pointer to it.
    static EventFilter? _watch;

    /// <summary>Calls <paramref name="repaint"/> whenever SDL says the window's pixels must be put up again.</summary>
    public static void WatchExposed(Action repaint)
    {
        _watch = (_, e) =>
        {
            if (Marshal.ReadInt32(e) == WindowEventType && Array.IndexOf(RepaintKinds, Marshal.ReadByte(e, WindowEventKindOffset)) >= 0) repaint();
            return 1;
        };
        try
        {
            AddEventWatch(_watch, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without it an uncovered window may show a stale picture until something on it changes.
            Log.Warning("[Host] cannot hear when the window must be put up again: " + e.Message);
        }
    }

    public static void Hide(nint window) => HideWindow(window);

    public static void Show(nint window) => ShowWindow(window);
}
