/*
 * Measures one headless frame over a fixed UI tree that Setup builds once for each value of
 * Animated. Setup creates the host first, then a canvas holding a clipped scroll view whose list
 * has 110 rows, each with a button, a label and an icon. Frame only steps that host, so the tree
 * must be complete before measuring starts, and Cleanup disposes the host afterwards.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Engine.Tweening;
using Torvane.Engine.UI;

namespace Torvane.Benchmarks;

/// <summary>
/// One engine frame (update and draw list) of a tree of about 450 nodes: panels with nine-sliced sprites, texts
/// with outlines, buttons and a clipped scroll list. Idle frames should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    HeadlessHost _host = null!;

    [Params(false, true)]
    public bool Animated { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(540, 960);
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        var sprite = new Sprite(Texture.Create(64, 64), border: new Vector4(24, 24, 24, 24));
        var view = new Node("Scroll", canvas.Node) { SizeDelta = new Vector2(900, 800) };
        view.AddComponent<Image>().Color = Color.Clear;
        view.AddComponent<ClipMask>();
        var list = new Node("List", view) { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = new Vector2(0, 110 * 80) };
        view.AddComponent<ScrollView>().Content = list;
        for (int i = 0; i < 110; i++)
        {
            // Rows sit 80 apart and are 70 high, which leaves a gap of 10. Row 0 is at -40 and the
            // last, i = 109, at -8760, inside the list's height of 110 * 80 = 8800.
            var row = new Node("Row" + i, list) { AnchorMin = new Vector2(0.5f, 1), AnchorMax = new Vector2(0.5f, 1), AnchoredPosition = new Vector2(0, -40 - i * 80), SizeDelta = new Vector2(860, 70) };
            var img = row.AddComponent<Image>();
            img.Sprite = sprite;
            img.Type = ImageType.Sliced;
            row.AddComponent<Button>();
            var label = new Node("Label", row) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
            var t = label.AddComponent<Text>();
            t.Value = "Row " + i;
            t.FontSize = 40;
            t.OutlineWidth = 0.2f;
            var icon = new Node("Icon", row) { AnchorMin = new Vector2(1, 0.5f), AnchorMax = new Vector2(1, 0.5f), AnchoredPosition = new Vector2(-50, 0), SizeDelta = new Vector2(50, 50) };
            icon.AddComponent<Image>().Color = new Color(1, 0.8f, 0.2f);
            // Animated changes only the icons of rows 0 to 39; the other 70 stay still in both
            // cases.
            if (Animated && i < 40) icon.TweenScale(1.2f, 0.6f).SetLoops(-1, LoopType.Yoyo);
        }
        // Ten frames run here so that work done on the tree's first frames stays out of the
        // measurement.
        _host.Step(10);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
