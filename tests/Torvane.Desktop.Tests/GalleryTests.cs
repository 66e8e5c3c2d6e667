using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Meta;
using Torvane.UI;

namespace Torvane.Desktop.Tests;

/// <summary>
/// The presentation kit in a real window: block views of every look, a burst and a banner in flight, a modal window
/// and three stacked toasts. MonoGame runs one game per process, so the window opens in a child process (this
/// assembly run with <see cref="ChildVerb"/>) and the test checks its screenshots.
/// </summary>
public sealed class GalleryTests : IDisposable
{
    public const string ChildVerb = "gallery";

    readonly string _dir = Directory.CreateTempSubdirectory("torvane-gallery-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Block centres in canvas units from the middle of the 1080 × 1920 canvas.</summary>
    static Vector2 Cell(int i) => new(-345 + (i % 4) * 230, -150 - (i / 4) * 230);

    const float BlockSize = 180;

    static readonly int[] Exps = [1, 3, 6, 8, 10, 11, 14];

    sealed class Gallery : IGameEntry
    {
        readonly string _dataDir;
        public Gallery(string dataDir) => _dataDir = dataDir;

        public void Boot()
        {
            Application.PersistentDataPath = _dataDir;
            SaveManager.Load();
            SaveManager.Data!.musicOn = false;
        }

        public void Launch()
        {
            var node = new Node("[App]");
            node.SetPersistent();
            App app = node.AddComponent<App>();
            app.Build();
            Node screen = UiKit.Stretch(UiKit.Rect("Gallery", app.ScreenLayer));
            screen.AddComponent<Director>();

            int i = 0;
            foreach (int exp in Exps)
            {
                BlockView v = Place(screen, i++);
                v.SetExp(exp);
            }
            Place(screen, i++).SetKind(BlockView.KindStone, 2);
            Place(screen, i++).SetKind(BlockView.KindStone, 1);
            BlockView ice = Place(screen, i++);
            ice.SetExp(4);
            ice.SetKind(BlockView.KindIce, 1);
            BlockView wild = Place(screen, i++);
            wild.SetExp(5);
            wild.SetWild(true);
            BlockView coin = Place(screen, i++);
            coin.SetExp(7);
            coin.SetCoin(true);
        }

        static BlockView Place(Node screen, int i)
        {
            BlockView v = BlockView.Create(screen, BlockSize);
            v.Node.AnchoredPosition = Cell(i);
            return v;
        }
    }

    /// <summary>Fires the effects, the toasts and the window at fixed frames.</summary>
    sealed class Director : Component
    {
        int _frame;
        Node _fx = null!;

        /// <summary>The 2048 tile, in the effect layer's frame (from its upper-left corner).</summary>
        static readonly Vector2 Merge = new(540 + Cell(5).X, -960 + Cell(5).Y);

        protected override void Start()
        {
            _fx = UiKit.Stretch(UiKit.Rect("Fx", Node));
            Fx.Burst(_fx, Merge, UiSkin.BlockColor(11), 24, 46, 260);
            Fx.Ring(_fx, Merge, UiSkin.Gold, 160);
            Fx.Banner(_fx, "LEVEL CLEAR!", UiSkin.Gold);
            static string Coins(int total) => "coin +" + UiKit.FormatCoins(total);
            Toast.Show(null, new ToastOptions { mergeKey = "coin_gain", mergeValue = 10, mergeText = Coins });
            Toast.Show(null, new ToastOptions { mergeKey = "coin_gain", mergeValue = 25, mergeText = Coins });
            Toast.Show("Not enough coins", new ToastOptions { mergeKey = "coins" });
            Toast.Show("LEVEL UP!  Lv.3", new ToastOptions { mergeKey = "level_up", textColor = UiSkin.Gold, fontSize = 66 });
        }

        protected internal override void Update()
        {
            _frame++;
            if (_frame == 24)
            {
                UiModal m = UiModal.Open("Paused", new Vector2(760, 640), false);
                Button resume = UiKit.Button(m.Content, "Resume", "Resume", UiSkin.Primary, null);
                UiKit.Place(resume.Node, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(460, 130));
                Button home = UiKit.Button(m.Content, "Home", "Home", UiSkin.Secondary, null);
                UiKit.Place(home.Node, new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(460, 130));
            }
            if (_frame == 44) Fx.Burst(_fx, Merge, UiSkin.Danger, 20, 40, 240);
        }
    }

    /// <summary>The child: opens the window, takes the two screenshots into <paramref name="dir"/>; 0 when all went well.</summary>
    public static int RunChild(string dir)
    {
        var runner = new ScenarioRunner(["frames 14", "screenshot " + Path.Combine(dir, "gallery-effects.png"), "frames 38",
            "screenshot " + Path.Combine(dir, "gallery.png"),
            "expect-exists [App]/Canvas/SafeArea/Modals/Modal_Paused/Panel/Content/Resume", "quit"]);
        return ChildProcess.RunWindow(new HostOptions { DataDir = dir }, new Gallery(dir), runner);
    }

    [DisplayFact]
    public void The_kit_draws_in_a_real_window()
    {
        string before = Path.Combine(_dir, "gallery-effects.png");
        string shot = Path.Combine(_dir, "gallery.png");
        (int code, string errors) = ChildProcess.RunVerb(ChildVerb, _dir);
        Assert.True(code == 0, "the gallery failed:\n" + errors);
        Screenshots.Keep(before, shot);

        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(before), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (img.Width, img.Height));
        (int R, int G, int B) Px(Vector2 canvas) => Pixel(img, canvas);
        static (int R, int G, int B) Pixel(StbImageSharp.ImageResult img, Vector2 canvas)
        {
            int x = (int)(270 + canvas.X / 2), y = (int)(480 - canvas.Y / 2);
            int o = (y * img.Width + x) * 4;
            return (img.Data[o], img.Data[o + 1], img.Data[o + 2]);
        }
        static void Near(Color want, (int R, int G, int B) got, int tol = 8)
        {
            var w = ((int)(want.R * 255 + 0.5f), (int)(want.G * 255 + 0.5f), (int)(want.B * 255 + 0.5f));
            Assert.True(Math.Abs(w.Item1 - got.R) <= tol && Math.Abs(w.Item2 - got.G) <= tol && Math.Abs(w.Item3 - got.B) <= tol,
                $"expected about {w}, found {got}");
        }
        // The lower left of a tile's face, clear of its value and highlight, shows the value's colour.
        Vector2 face = new(-0.3f * BlockSize, -0.25f * BlockSize);
        // (Cells the burst over the 2048 tile cannot reach.)
        Near(UiSkin.BlockColor(1), Px(Cell(0) + face));
        Near(UiSkin.BlockColor(8), Px(Cell(3) + face));
        Near(UiSkin.Hex("8C88A0"), Px(Cell(7) + face));
        Near(UiSkin.Hex("6E6A80"), Px(Cell(8) + face));
        // Below the tiles the background gradient shows.
        (int R, int G, int B) gap = Px(new Vector2(0, -800));
        Assert.True(gap.B > gap.R && gap.B < 120, "background between tiles: " + gap);

        // With the window open: its panel, and everything beneath dimmed to 32 %.
        var open = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Near(UiSkin.Panel, Pixel(open, new Vector2(300, -250)));
        Color two = UiSkin.BlockColor(1);
        Near(new Color(two.R * 0.32f, two.G * 0.32f, two.B * 0.32f), Pixel(open, Cell(0) + face));
    }
}
