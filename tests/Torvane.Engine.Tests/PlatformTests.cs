/*
 * Exercises the engine's platform services: clock, audio without a device, resource loading, UI
 * templates, web requests, colours, haptics and picture halving. Each test runs in its own
 * instance with an empty temporary folder set as Application.AssetsPath and a headless host that
 * moves time by 0.05 s a step. Files are written into that folder first and then loaded by name.
 * Much of what is touched is static, so Dispose and the tests put it back for those that run
 * later.
 */
using System.Collections;
using System.Numerics;
using Torvane.Engine.Audio;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;

namespace Torvane.Engine.Tests;

public sealed class PlatformTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("torvane-engine-").FullName;
    readonly HeadlessHost _host = new(frameStep: 0.05f);

    public PlatformTests() => Application.AssetsPath = _dir;

    public void Dispose()
    {
        _host.Dispose();
        // The path is static, so it is pointed back at the Assets folder beside the test binaries
        // before the temporary folder goes.
        Application.AssetsPath = Path.Combine(AppContext.BaseDirectory, "Assets");
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void A_clock_started_at_a_local_time_reads_it_and_runs_on_from_there()
    {
        try
        {
            // Two seconds before midnight, so that a short real wait carries the clock into the
            // next day.
            var start = new DateTime(2025, 6, 1, 23, 59, 58);
            Clock.StartAt(start);
            DateTimeOffset first = Clock.LocalNow;
            // The clock already runs when it is read, so the reading may lie a little past the
            // start, but must stay short of midnight for the date check below.
            Assert.InRange((first.DateTime - start).TotalSeconds, 0, 1.9);
            Assert.Equal("2025-06-01", Clock.LocalDate);
            long ms = Clock.UtcNowMs;
            // 23:59:58 plus 2.05 s is past midnight. The clock follows real time here, not the
            // host's steps.
            Thread.Sleep(2050);
            Assert.Equal("2025-06-02", Clock.LocalDate);
            Assert.True(Clock.UtcNowMs - ms >= 2000);
        }
        finally
        {
            // The shifted start is static and would otherwise move the date for later tests.
            Clock.ResetForTests();
        }
    }

    [Fact]
    public void Silent_sources_keep_time_with_pitch_and_loop()
    {
        var src = new Node("S").AddComponent<AudioSource>();
        // At 44100 samples a second this is 0.5 s of sound, or 0.25 s at pitch 2; the six steps
        // below make 0.3 s, just past its end.
        src.Clip = AudioClip.Create("beep", new float[44100 / 2]);
        src.Pitch = 2;
        src.Play();
        Assert.True(src.IsPlaying);
        _host.Step(6);
        Assert.False(src.IsPlaying);
        src.Loop = true;
        src.Play();
        // 40 steps are 2 s, several times the clip's length, so only the loop keeps the source
        // playing.
        _host.Step(40);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", [], 96000));
    }

    [Fact]
    public void Missing_resources_are_null_and_files_load_by_path_without_extension()
    {
        Assert.Null(Resources.LoadSprite("Art/logo"));
        Assert.Null(Resources.LoadText("../secret"));
        Directory.CreateDirectory(Path.Combine(_dir, "Store"));
        // The text begins with a byte order mark, which the loader has to drop: the result is
        // compared without it.
        File.WriteAllText(Path.Combine(_dir, "Store", "store_fallback.json"), "\uFEFF{\"a\":1}");
        Assert.Equal("{\"a\":1}", Resources.LoadText("Store/store_fallback"));

        Directory.CreateDirectory(Path.Combine(_dir, "Audio"));
        // Samples are divided by 32768, so 16384 becomes 0.5 and -32768 becomes exactly -1.
        File.WriteAllBytes(Path.Combine(_dir, "Audio", "click.wav"), Wav16([0, 16384, -32768]));
        AudioClip clip = Resources.LoadClip("Audio/click")!;
        Assert.Equal([0f, 0.5f, -1f], clip.Samples);
        File.WriteAllText(Path.Combine(_dir, "Audio", "bad.wav"), "not a wav");
        using var log = Log.Capture();
        // Keeps the expected warning off the console; the capture still receives it.
        Log.ToConsole = false;
        Assert.Null(Resources.LoadClip("Audio/bad"));
        Log.ToConsole = true;
        Assert.True(log.Has(LogLevel.Warning, "[Resources]"));
    }

    /// <summary>
    /// Builds a mono 16-bit PCM file in memory: a 44-byte header, then the samples. The RIFF size
    /// counts what follows it, 36 header bytes plus two per sample, so three samples give 42. The
    /// u8 literals are written as raw bytes, where a string would get a length prefix.
    /// </summary>
    static byte[] Wav16(short[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        // The casts set the field widths: format, channels, block size and bits take two bytes,
        // the rest four. 88200 is 44100 samples of two bytes each.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(44100); w.Write(88200); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (short s in samples) w.Write(s);
        return ms.ToArray();
    }

    [Fact]
    public void Pictures_written_as_png_load_back_as_sprites_and_are_cached()
    {
        // Six RGBA pixels, three to a row. The alphas differ and are mostly below 255, so a loader
        // that multiplied colours by alpha or lost it would fail the comparison.
        byte[] px = [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120];
        // The Art folder does not exist yet, so Png.Write has to create it.
        Png.Write(Path.Combine(_dir, "Art", "logo.png"), 3, 2, px);
        Sprite s = Resources.LoadSprite("Art/logo")!;
        Assert.Equal((3, 2), (s.Texture.Width, s.Texture.Height));
        Assert.Equal(px, s.Texture.Pixels);
        Assert.Equal(new Vector2(0.5f, 0.5f), s.Pivot);
        Assert.True(s.Texture.Mipmapped);
        // The count is taken after the first load. It must not move on the second, which has to
        // return the same Sprite from the cache.
        int reads = Resources.FilesRead;
        Assert.Same(s, Resources.LoadSprite("Art/logo"));
        Assert.Equal(reads, Resources.FilesRead);
    }

    [Fact]
    public void Templates_build_named_nodes_with_their_components()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "UI"));
        // The InputField refers to its children Text and Hint by name, and they come later in the
        // JSON than the component, so the link has to be made once the children exist.
        File.WriteAllText(Path.Combine(_dir, "UI", "Panel.json"), """
            { "name": "Panel", "components": [ { "type": "Canvas", "sortingOrder": 50 } ],
              "children": [ { "name": "OpenAnim", "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0], "children": [
                { "name": "Bg", "size": [600, 120], "components": [
                    { "type": "Image", "color": "FFFFFF40" },
                    { "type": "InputField", "text": "Text", "placeholder": "Hint", "characterLimit": 128 } ],
                  "children": [ { "name": "Text", "components": [ { "type": "Text", "value": "", "fontSize": 44, "align": "center" } ] },
                                { "name": "Hint", "components": [ { "type": "Text", "value": "Enter code" } ] } ] },
                { "name": "ClaimBtn", "position": [0, -200], "components": [ { "type": "Image", "color": "1FCF8A" }, { "type": "Button" } ] } ] } ] }
            """);
        UiTemplate t = Resources.LoadTemplate("UI/Panel")!;
        Node root = t.Instantiate();
        Assert.Equal(50, root.GetComponent<Canvas>()!.SortingOrder);
        var field = root.Find("OpenAnim/Bg")!.GetComponent<InputField>()!;
        Assert.Equal(128, field.CharacterLimit);
        Assert.NotNull(field.TextComponent);
        Assert.True(root.Find("OpenAnim/Bg/Hint")!.ActiveSelf);
        Assert.NotNull(root.Find("OpenAnim/ClaimBtn")!.GetComponent<Button>());
        // Eight hex digits end in the alpha: 40 is 64 of 255, about a quarter opaque.
        Assert.Equal(new Color(1, 1, 1, 0x40 / 255f), root.Find("OpenAnim/Bg")!.GetComponent<Image>()!.Color);
        Assert.Null(Resources.LoadTemplate("UI/Missing"));
        Assert.Throws<FormatException>(() => UiTemplate.Parse("""{ "name": "x", "components": [ { "type": "Nope" } ] }""").Instantiate());
    }

    [Fact]
    public void Web_request_reads_files_with_a_timeout_and_reports_failures()
    {
        string file = Path.Combine(_dir, "config.json");
        File.WriteAllText(file, "{ }");
        var runner = new Node("R").AddComponent<RoutineHost>();
        WebRequest? ok = null, missing = null;
        // Runs as a routine: each yield holds it until that request is finished, so the second
        // request starts only after the first. The results go to the captured locals, which the
        // test reads afterwards.
        IEnumerator Body()
        {
            ok = WebRequest.Get(file, 30);
            yield return ok;
            missing = WebRequest.Get(Path.Combine(_dir, "nope.json"), 30);
            yield return missing;
        }
        Routine r = runner.StartRoutine(Body());
        // The sleep gives the request real time and the step lets the routine notice it is done.
        // 200 rounds bound the wait, so a request that hangs fails the test below instead of
        // blocking it.
        for (int i = 0; i < 200 && !r.IsDone; i++)
        {
            Thread.Sleep(5);
            _host.Step();
        }
        Assert.True(r.IsDone);
        Assert.True(ok!.Succeeded);
        Assert.Equal("{ }", ok.Text);
        Assert.False(missing!.Succeeded);
        Assert.NotEmpty(missing.Error);
        // No routine waits for this one, so it must finish with its error without any host step.
        WebRequest bad = WebRequest.Get("ftp://example.invalid/x", 1);
        SpinWait.SpinUntil(() => bad.IsDone, 2000);
        Assert.Contains("unsupported", bad.Error);
    }

    /// <summary>
    /// Adds nothing to Component; it only gives the test something on a node to start a routine
    /// from.
    /// </summary>
    sealed class RoutineHost : Component;

    [Fact]
    public void Hsv_converts_to_rgb()
    {
        Assert.Equal(new Color(1, 0, 0), Color.FromHsv(0, 1, 1));
        // Hue runs from 0 to 1 and wraps, so 1 is red again.
        Assert.Equal(new Color(1, 0, 0), Color.FromHsv(1, 1, 1));
        Color c = Color.FromHsv(1f / 3, 1, 0.5f);
        Assert.Equal(0, c.R, 4);
        Assert.Equal(0.5f, c.G, 4);
        // With no saturation the hue does not matter and the channels equal the value, 0.7.
        Color g = Color.FromHsv(0.6f, 0, 0.7f);
        Assert.Equal(0.7f, g.B, 4);
        Assert.True(Color.TryParseHex("#FF4FD8", out Color hex));
        Assert.Equal("FF4FD8FF", hex.ToHex());
        Assert.False(Color.TryParseHex("12345", out _));
    }

    [Fact]
    public void Haptics_count_and_reach_the_device()
    {
        float got = 0;
        // The device is a static callback and is cleared again before the asserts, so a failing
        // assert cannot leave it set.
        Haptics.Device = s => got = s;
        Haptics.Vibrate(0.2f);
        Haptics.Device = null;
        Assert.Equal(0.2f, got);
        // Holds only if the static count stood at zero when the test began.
        Assert.Equal(1, Haptics.Count);
        _ = Vector2.Zero;
    }

    /// <summary>Sizes in, sizes out, and which of the pixels (numbered in reading order) each output pixel averages.</summary>
    [Theory]
    [InlineData(2, 2, 1, 1, "0123")]
    [InlineData(4, 2, 2, 1, "0145|2367")]
    [InlineData(1, 4, 1, 2, "0011|2233")]
    [InlineData(3, 3, 1, 1, "0134")]
    [InlineData(1, 1, 1, 1, "0000")]
    public void A_halved_picture_averages_the_two_by_two_pixels_it_covers(int w, int h, int hw, int hh, string sources)
    {
        // Pixel i holds (10 i, 10 i + 1, 10 i + 2, 10 i + 3): each channel's mean says which pixels went in.
        var px = new byte[w * h * 4];
        // The largest case has nine pixels, so values reach 83 at most and fit a byte.
        for (int i = 0; i < w * h; i++)
            for (int k = 0; k < 4; k++) px[i * 4 + k] = (byte)(10 * i + k);
        // Sizes are halved rounding down, but not below 1. The odd last row and column of a 3 by 3
        // picture are left out, while a side of 1 has its pixels used twice, hence the repeated
        // digits in the cases.
        byte[] half = Texture.HalfSize(px, w, h, out int outW, out int outH);
        Assert.Equal((hw, hh), (outW, outH));
        string[] groups = sources.Split('|');
        Assert.Equal(hw * hh * 4, half.Length);
        for (int o = 0; o < hw * hh; o++)
            for (int k = 0; k < 4; k++)
            {
                int sum = groups[o].Sum(c => 10 * (c - '0') + k);
                // Adding 2 before the division rounds to the nearest value. For the 1 by 4
                // picture, output pixel 0 takes pixels 0, 0, 1, 1: channel 0 sums to 20, and 22 /
                // 4 gives 5.
                Assert.Equal((sum + 2) / 4, half[o * 4 + k]);
            }
    }
}
