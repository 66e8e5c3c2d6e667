using System.Reflection;
using System.Runtime.InteropServices;
using Torvane.Engine;

namespace Torvane.Desktop;

/// <summary>
/// The few calls on the window that MonoGame does not offer, made on the SDL library it ships and already loaded:
/// whether the window can be seen, hiding or showing it (tests stand in for a window manager with these), and the
/// clipboard.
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

    [DllImport(Library, EntryPoint = "SDL_SetClipboardText")]
    static extern int SetClipboardText([MarshalAs(UnmanagedType.LPUTF8Str)] string text);

    [DllImport(Library, EntryPoint = "SDL_GetClipboardText")]
    static extern nint GetClipboardText();

    [DllImport(Library, EntryPoint = "SDL_free")]
    static extern void Free(nint memory);

    /// <summary>SDL's clipboard, the one the window's system offers.</summary>
    public static readonly IClipboardBackend Clipboard = new SdlClipboard();

    sealed class SdlClipboard : IClipboardBackend
    {
        public bool SetText(string text) => SetClipboardText(text) == 0;

        public string? GetText()
        {
            nint p = GetClipboardText();
            if (p == 0) return null;
            try
            {
                string? text = Marshal.PtrToStringUTF8(p);
                return string.IsNullOrEmpty(text) ? null : text;
            }
            finally
            {
                Free(p);
            }
        }
    }

    const uint DropFileEvent = 0x1000, DropCompleteEvent = 0x1003;

    // SDL_DropEvent inside the 56-byte SDL_Event union.
    [StructLayout(LayoutKind.Explicit, Size = 56)]
    struct DropEvent
    {
        [FieldOffset(0)] public uint Type;
        [FieldOffset(4)] public uint Timestamp;
        [FieldOffset(8)] public nint File;
        [FieldOffset(16)] public uint WindowId;
    }

    [DllImport(Library, EntryPoint = "SDL_PushEvent")]
    static extern int PushEvent(ref DropEvent e);

    [DllImport(Library, EntryPoint = "SDL_GetWindowID")]
    static extern uint GetWindowId(nint window);

    [DllImport(Library, EntryPoint = "SDL_malloc")]
    static extern nint Malloc(nuint size);

    /// <summary>
    /// Puts a file drop on the window into SDL's own queue, as the system does when a file is dragged onto it, so the
    /// window's drop event carries it (scenarios drop files this way). The path is SDL's memory, as SDL's own is.
    /// </summary>
    public static void PushDrop(nint window, string path)
    {
        byte[] utf8 = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        nint file = Malloc((nuint)utf8.Length);
        if (file == 0) throw new InvalidOperationException("SDL could not hold the dropped file's path");
        Marshal.Copy(utf8, 0, file, utf8.Length);
        uint id = GetWindowId(window);
        var drop = new DropEvent { Type = DropFileEvent, File = file, WindowId = id };
        var complete = new DropEvent { Type = DropCompleteEvent, WindowId = id };
        if (PushEvent(ref drop) < 0 || PushEvent(ref complete) < 0) throw new InvalidOperationException("SDL refused the dropped file");
    }

    public static void Hide(nint window) => HideWindow(window);

    public static void Show(nint window) => ShowWindow(window);
}
