using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Audio;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Meta;
using Torvane.UI;

namespace Torvane.Tests.UI;

/// <summary>
/// A headless engine at 540 × 960 (60 frames a second), a fresh data folder with a fresh player record, the kit's
/// static state cleared, and a stretched layer under a 1080 × 1920 canvas for building on.
/// </summary>
public abstract class KitTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly string Dir;
    protected readonly Node Layer;
    string? _assets;

    protected KitTest()
    {
        Dir = Path.Combine(Path.GetTempPath(), "torvane-kit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Log.ToConsole = false;
        Host = new HeadlessHost(540, 960, 1f / 60f, Dir);
        ResetKit();
        SaveManager.Load();
        var canvas = new Node("Canvas") { Layer = 5 }.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        Layer = UiKit.Stretch(UiKit.Rect("Layer", canvas.Node));
    }

    protected static SaveData Save => SaveManager.Data!;

    static void ResetKit()
    {
        UiSkin.ResetForTests();
        Sfx.ResetForTests();
        Fx.ResetForTests();
        Torvane.Replays.ReplayStore.ResetForTests();
        UiModal.ResetForTests();
        ToastHost.ResetForTests();
        App.ResetForTests();
        SaveNotice.ResetForTests();
        SaveManager.ResetForTests();
        AudioSystem.Backend = null;
    }

    /// <summary>A private Assets folder for this test (pictures, sounds, fonts), removed afterwards.</summary>
    protected string Assets
    {
        get
        {
            if (_assets != null) return _assets;
            _assets = Path.Combine(Dir, "Assets");
            Directory.CreateDirectory(_assets);
            Application.AssetsPath = _assets;
            return _assets;
        }
    }

    /// <summary>Writes a solid PNG of this size at Assets/RELATIVE.png.</summary>
    protected void WritePicture(string relative, int width = 8, int height = 8)
    {
        var px = new byte[width * height * 4];
        Array.Fill(px, (byte)200);
        Png.Write(Path.Combine(Assets, relative + ".png"), width, height, px);
    }

    /// <summary>The app object with its canvas, layers and sound, as the launch builds it.</summary>
    protected App BuildApp()
    {
        var node = new Node("[App]");
        node.SetPersistent();
        App app = node.AddComponent<App>();
        app.Build();
        return app;
    }

    protected void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    public void Dispose()
    {
        ResetKit();
        Host.Dispose();
        Application.AssetsPath = Path.Combine(AppContext.BaseDirectory, "Assets");
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

