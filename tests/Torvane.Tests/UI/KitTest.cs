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
        UiModal.ResetForTests();
        ToastHost.ResetForTests();
        App.ResetForTests();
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
        string path = Path.Combine(Assets, relative + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var px = new byte[width * height * 4];
        Array.Fill(px, (byte)200);
        File.WriteAllBytes(path, TestPng.Encode(width, height, px));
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

/// <summary>A minimal PNG encoder for pictures the tests package.</summary>
static class TestPng
{
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] body = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        s.Write(body);
        uint crc = 0xFFFFFFFF;
        foreach (byte b in body)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, ~crc);
        s.Write(len);
    }
}
