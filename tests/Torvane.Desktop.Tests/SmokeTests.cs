/*
 * Renders a small scene in a real window, plays a short input script on it and then checks the
 * saved screenshot pixel by pixel. Scene builds the node tree in Launch, DesktopGame runs it, and
 * ScenarioRunner clicks, types, takes the screenshot and quits. Only after the game has been
 * disposed does the test read the picture and the performance report from the temporary directory.
 * The sampled pixel positions are worked out from the layout in Launch, so moving or resizing a
 * node there means recalculating them in the test.
 */
using System.Numerics;
using System.Text.Json;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;

namespace Torvane.Desktop.Tests;

public sealed class SmokeTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("torvane-smoke-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static readonly Color Background = new(0.05f, 0.05f, 0.1f);

    /// <summary>Nine-sliced boxes, rotated and scaled outlined text, a clipped scroll list, a half-transparent group, and a grid of small nodes.</summary>
    sealed class Scene : IGameEntry
    {
        public void Boot() { }

        public void Launch()
        {
            Screen.ClearColor = Background;
            var canvas = new Node("Canvas").AddComponent<Canvas>();
            // The screenshot is 540 x 960, so one pixel is two canvas units. Positions count from
            // the canvas centre with y up, while picture rows count from the top: a node at (-250,
            // 700) has its centre at pixel ((540 - 250) / 2, (960 - 700) / 2) = (145, 130).
            canvas.ReferenceResolution = new Vector2(1080, 1920);
            Node root = canvas.Node;
            Sprite round = Rounded(64, 24);

            Box(root, "Red", round, new Vector2(-250, 700), new Vector2(400, 200), new Color(1, 0, 0));
            var group = new Node("Group", root);
            group.AddComponent<CanvasGroup>().Alpha = 0.5f;
            Box(group, "White", round, new Vector2(250, 700), new Vector2(300, 200), Color.White);

            var title = new Node("Title", root) { AnchoredPosition = new Vector2(0, 300), SizeDelta = new Vector2(600, 160), LocalRotation = 15, LocalScale = new Vector2(1.3f, 1.3f) };
            var text = title.AddComponent<Text>();
            text.Value = "SCORE";
            text.FontSize = 110;
            text.Align = TextAlign.Center;
            text.VAlign = TextVAlign.Middle;
            text.OutlineWidth = 0.25f;
            text.OutlineColor = new Color(0, 0, 1);

            var field = new Node("Field", root) { AnchoredPosition = new Vector2(0, 80), SizeDelta = new Vector2(600, 110) };
            Image fieldBox = field.AddComponent<Image>();
            fieldBox.Sprite = round;
            fieldBox.Type = ImageType.Sliced;
            fieldBox.Color = new Color(0.2f, 0.2f, 0.35f);
            var fieldText = new Node("Text", field) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero }.AddComponent<Text>();
            fieldText.FontSize = 56;
            fieldText.VAlign = TextVAlign.Middle;
            fieldText.Margins = new Vector4(24, 0, 24, 0);
            field.AddComponent<InputField>().TextComponent = fieldText;

            var view = new Node("Scroll", root) { AnchoredPosition = new Vector2(0, -200), SizeDelta = new Vector2(600, 400) };
            view.AddComponent<Image>().Color = Color.Clear;
            view.AddComponent<ClipMask>();
            // Stretched to the view's width and hung from its top edge, with 120 units of height
            // for each of the 20 rows, 2400 in all against a view of 400, so most of the list
            // needs the clip.
            var list = new Node("List", view) { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = new Vector2(0, 20 * 120) };
            view.AddComponent<ScrollView>().Content = list;
            for (int i = 0; i < 20; i++)
            {
                Image row = Box(list, "Row" + i, round, new Vector2(0, -i * 120 - 50), new Vector2(560, 100), new Color(0, 1, 0));
                // Box leaves the anchors at the centre; moving both to the top centre makes the
                // row's y count down from the top of the list. Row 0 then spans 0 to 100 units
                // below the top and row 1 spans 120 to 220, leaving gaps of 20.
                row.Node.AnchorMin = row.Node.AnchorMax = new Vector2(0.5f, 1);
                var label = new Node("Label", row.Node) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
                var t = label.AddComponent<Text>();
                t.Value = "Row " + i;
                t.FontSize = 44;
                t.Color = Color.Black;
                t.VAlign = TextVAlign.Middle;
                t.Margins = new Vector4(30, 0, 0, 0);
            }
            var grid = new Node("Grid", root) { AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(0.5f, 0), Pivot = new Vector2(0.5f, 0), SizeDelta = new Vector2(1000, 400), AnchoredPosition = new Vector2(0, 20) };
            // Lays out 24 columns by 10 rows: the remainder picks the column, the integer quotient
            // the row. Dot 25 is column 1, row 1, at (-434, -142). The hue goes once round the
            // colour circle over the 240 dots.
            for (int i = 0; i < 240; i++)
                Box(grid, "Dot" + i, round, new Vector2(-475 + (i % 24) * 41, -180 + (i / 24) * 38), new Vector2(30, 30), Color.FromHsv(i / 240f, 0.7f, 1));
        }

        static Image Box(Node parent, string name, Sprite sprite, Vector2 pos, Vector2 size, Color color)
        {
            var n = new Node(name, parent) { AnchoredPosition = pos, SizeDelta = size };
            var img = n.AddComponent<Image>();
            img.Sprite = sprite;
            img.Type = ImageType.Sliced;
            img.Color = color;
            return img;
        }

        /// <summary>
        /// Draws a white rounded square whose alpha alone carries the shape, so an image's colour
        /// can tint it freely. The border equals the corner radius, which keeps the curves inside
        /// the nine-slice corners and lets only straight parts stretch.
        /// </summary>
        static Sprite Rounded(int size, float radius)
        {
            var px = new byte[size * size * 4];
            float c = size / 2f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float qx = MathF.Abs(x + 0.5f - c) - (c - radius), qy = MathF.Abs(y + 0.5f - c) - (c - radius);
                    // Signed distance from the pixel's centre to the rounded outline, negative
                    // inside. For size 64 and radius 24, pixel (63, 32) has qx 23.5 and qy -7.5,
                    // giving -0.5; the corner pixel (63, 63) has 23.5 for both, giving about 9.2.
                    float d = MathF.Sqrt(MathF.Pow(MathF.Max(qx, 0), 2) + MathF.Pow(MathF.Max(qy, 0), 2)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                    int o = (y * size + x) * 4;
                    px[o] = px[o + 1] = px[o + 2] = 255;
                    // Turns the distance into coverage with a ramp one pixel wide: -0.5 or less is
                    // opaque, 0.5 or more is clear, and the outline itself gets half alpha.
                    px[o + 3] = (byte)(Math.Clamp(0.5f - d, 0, 1) * 255);
                }
            return new Sprite(Texture.FromPixels(size, size, px), border: new Vector4(radius, radius, radius, radius));
        }
    }

    [DisplayFact]
    public void Window_draws_the_tree_and_saves_a_screenshot()
    {
        string shot = Path.Combine(_dir, "smoke.png");
        string perf = Path.Combine(_dir, "smoke-perf.json");
        var options = new HostOptions { DataDir = _dir, PerfFile = perf };
        // The steps depend on their order: the click has to focus the field before the text is
        // typed, and the screenshot comes after both so that it shows the typed code.
        var runner = new ScenarioRunner(["frames 240", "click Canvas/Field", "type CODE-42", "screenshot " + shot,
            "expect Canvas/Title SCORE", "expect Canvas/Field CODE-42", "quit"]);
        using (var game = new DesktopGame(options, new Scene(), runner))
        {
            game.Run();
            // Checked before the exit code, so that an exception in the game is reported itself
            // and not just as a wrong number.
            Assert.Null(game.Failure);
            Assert.Equal(0, game.ExitCode);
        }
        Assert.False(runner.Failed, runner.Failure);
        // Keep the picture for a person to look at when asked.
        Screenshots.Keep(shot, perf);
        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (img.Width, img.Height));
        (int R, int G, int B) Px(int x, int y)
        {
            int o = (y * img.Width + x) * 4;
            return (img.Data[o], img.Data[o + 1], img.Data[o + 2]);
        }
        // Adding 0.5 before the cast rounds to the nearest byte, which makes the background (13,
        // 13, 26).
        var bg = ((int)(Background.R * 255 + 0.5f), (int)(Background.G * 255 + 0.5f), (int)(Background.B * 255 + 0.5f));
        static void Near((int R, int G, int B) want, (int R, int G, int B) got, int tol = 6)
        {
            Assert.True(Math.Abs(want.R - got.R) <= tol && Math.Abs(want.G - got.G) <= tol && Math.Abs(want.B - got.B) <= tol,
                $"expected about {want}, found {got}");
        }

        Near((255, 0, 0), Px(145, 130));          // nine-sliced box centre
        // The box covers x 45 to 245 and y 80 to 180 in pixels, so this point lies 3 pixels in
        // from the left edge, halfway down, where the side is straight. The next one, about a
        // pixel from the top left corner, falls outside the curve.
        Near((255, 0, 0), Px(48, 130));           // its left edge band, inside the border
        Near(bg, Px(46, 81));                     // its rounded corner stays clear
        // White at half alpha over the background is the plain average of the byte values, (134,
        // 134, 140), with a slightly wider tolerance for rounding in the blend.
        Near(((255 + bg.Item1) / 2, (255 + bg.Item2) / 2, (255 + bg.Item3) / 2), Px(395, 130), 8); // half-transparent group
        Near((0, 255, 0), Px(270, 505));          // first list row inside the viewport
        // The viewport ends at y 680. Without clipping, row 3 would cover this point, since it
        // spans y 660 to 710, so the background colour here shows that the mask works.
        Near(bg, Px(270, 700));                   // a row below the viewport is clipped
        Near(bg, Px(100, 505));                   // and so is the list beside it... the viewport starts at x 120

        int white = 0, blue = 0;
        // The scan window surrounds the title's centre at (270, 330). It stops at y 400, above the
        // input field that starts near 412, and begins below the white box that ends at 180, so
        // neither adds to the counts.
        for (int y = 260; y < 400; y++)
            for (int x = 120; x < 420; x++)
            {
                var p = Px(x, y);
                // The strict limits leave out blended edge pixels, so the counts take in only
                // solid fill and solid outline.
                if (p.R > 230 && p.G > 230 && p.B > 230) white++;
                else if (p.B > 200 && p.R < 40 && p.G < 40) blue++;
            }
        Assert.True(white > 1500, "white text pixels: " + white);
        Assert.True(blue > 500, "blue outline pixels: " + blue);

        using var stats = JsonDocument.Parse(File.ReadAllText(perf));
        Assert.True(stats.RootElement.GetProperty("frames").GetInt32() > 0);
        Assert.True(stats.RootElement.TryGetProperty("allocatedBytesPerFrame", out _));
    }
}
