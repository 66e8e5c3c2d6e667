using System.Globalization;
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Meta;

namespace Torvane.UI;

/// <summary>
/// The how-to-play window: a few short pages, each a heading, a picture made of the game's own block views (small
/// boards that play a move over and over) and a few lines in the words of the device in use; then the controls,
/// listed from the action tables themselves. Opened from home and from the pause window, never by itself. Split by
/// concern: this part is the window and its pages; the pictures and the control tables have files of their own.
/// </summary>
public static partial class HowToPlay
{
    public const string Title = "How to Play";

    /// <summary>The window's node, as paths name it.</summary>
    public const string WindowName = "Modal_HowToPlay";

    public const string SectionBlast = "Blast", SectionTap = "Tap", SectionControls = "Controls";

    static readonly Vector2 Top = new(0.5f, 1);
    static readonly Vector2 Bottom = new(0.5f, 0);

    /// <summary>One page: the section it belongs to, its heading, and what fills it.</summary>
    sealed record Page(string Section, string Heading, Action<Node> Fill);

    static readonly Page[] Pages =
    [
        Picture(SectionBlast, "Aim, shoot, merge", AimAndMerge, Each(
            "Drag to aim at a column and release to shoot.", "Left / Right aim at a column and Space shoots.",
            "The D-pad aims at a column and A shoots.",
            " The block flies up under the column's last block, and equal blocks that touch merge into one twice as big. A merge that meets its equal again is a chain: more points, and a combo.")),
        Picture(SectionBlast, "The CRAZY meter", CrazyMeter, new Prompt(
            "Chains fill the CRAZY meter. When it is full, CRAZY TIME gives five wild shots at double score: a wild block becomes the number that merges where it lands.")),
        Picture(SectionBlast, "Lights and the ceiling", LightsAndCeiling, new Prompt(
            "A shot that makes one merge or none lights a light on the ceiling; a chain of two or more puts two out. When every light is lit, the ceiling drops a row; a chain of three or more pushes it back up. A column that reaches the red line ends the run.")),
        Picture(SectionBlast, "Stones and ice", StonesAndIce, new Prompt(
            "Stones have no number and block the way: a merge right next to one cracks it, a second smashes it. Frozen numbers cannot merge until a merge right next to them breaks the ice.")),
        Picture(SectionBlast, "Tools, swap and stars", ToolsAndStars, new Prompt(
            "The hammer smashes a block or a stone, the bomb clears a whole row: each uses one from your stock, else its price in coins. Swap trades the launcher block for the next one, free (not in CRAZY TIME). Make the goal block to clear a level: within its par of shots for three stars. A lost run can be revived once for 300 coins.")),
        Picture(SectionTap, "Tap +1, three of a kind", TapAndMerge, Each(
            "Tap a block to add 1 to it;", "The arrows pick a block and Space adds 1 to it;", "The D-pad picks a block and A adds 1 to it;",
            " each tap spends one of five moves. Three or more connected equal numbers merge into one, one higher; the blocks above fall and new ones drop in. Every merge gives a move back.")),
        Picture(SectionTap, "Moves, refill and hammer", MovesAndTools, new Prompt(
            "When the last move is spent, the game ends. Refill brings all five moves back for 150 coins (it asks first); the hammer smashes one block, for one from your stock or 100 coins.")),
        new(SectionControls, "Controls: Blast", page => ControlTable(page, BlastRows())),
        new(SectionControls, "Controls: Tap", page => ControlTable(page, TapRows())),
        new(SectionControls, "Controls: menus", page => ControlTable(page, MenuRows())),
    ];

    public static int PageCount => Pages.Length;

    /// <summary>The heading of each page, in order.</summary>
    public static IEnumerable<string> Headings => Pages.Select(p => p.Heading);

    /// <summary>Each device's own opening, then words they share.</summary>
    static Prompt Each(string mouse, string keys, string pad, string rest) => new(mouse + rest, keys + rest, pad + rest);

    static Page Picture(string section, string heading, Action<Node> picture, Prompt text) => new(section, heading, page =>
    {
        Node stage = UiKit.Place(UiKit.Box(page, "Picture", UiSkin.PanelDark, big: true).Node, Top, new Vector2(0, -230),
            new Vector2(800, 440));
        picture(stage);
        Text body = UiKit.Text(page, "Text", "", 38);
        body.WordWrap = true;
        body.AutoSize = true;
        body.MinSize = 26;
        body.MaxSize = 38;
        body.VAlign = TextVAlign.Top;
        UiKit.Place(body.Node, Top, new Vector2(0, -640), new Vector2(780, 320));
        PromptText.Show(body, text);
    });

    /// <summary>
    /// Opens the window on page <paramref name="page"/> (clamped); the home screen stops drawing the eye to its
    /// entry once it has been opened.
    /// </summary>
    public static UiModal Open(int page = 0)
    {
        UiModal m = UiModal.Open(Title, new Vector2(940, 1300), locked: false);
        m.Node.Name = WindowName;
        SaveData d = SaveManager.Current;
        if (!d.howToPlaySeen)
        {
            d.howToPlaySeen = true;
            SaveManager.Save("help_seen");
        }
        HowToPlayWindow w = m.Node.AddComponent<HowToPlayWindow>();
        w.Build(m.Content, Math.Clamp(page, 0, Pages.Length - 1));
        return m;
    }

    /// <summary>The first page of a section.</summary>
    static int FirstOf(string section) => Array.FindIndex(Pages, p => p.Section == section);

    /// <summary>The open window's state: which page shows, its section tabs and the page buttons.</summary>
    sealed class HowToPlayWindow : Component
    {
        Node content = null!;
        Node? shown;
        Text heading = null!, number = null!;
        Button prev = null!, next = null!;
        readonly Dictionary<string, Button> tabs = new();
        int index;

        public int Index => index;

        internal void Build(Node c, int page)
        {
            content = c;
            float x = -280;
            foreach (string section in (string[])[SectionBlast, SectionTap, SectionControls])
            {
                string s = section;
                Button tab = UiKit.Button(c, "Tab_" + s, s, UiSkin.Card, () => Show(FirstOf(s)), 40);
                UiKit.Place(tab.Node, Top, new Vector2(x, -50), new Vector2(250, 90));
                tabs[s] = tab;
                x += 280;
            }
            heading = UiKit.Text(c, "Heading", "", 52);
            heading.Color = UiSkin.Gold;
            heading.AutoSize = true;
            heading.MinSize = 30;
            heading.MaxSize = 52;
            UiKit.Place(heading.Node, Top, new Vector2(0, -150), new Vector2(800, 70));

            prev = UiKit.Button(c, "Prev", "<", UiSkin.Secondary, () => Show(index - 1), 56);
            UiKit.Place(prev.Node, Bottom, new Vector2(-280, 50), new Vector2(200, 100));
            next = UiKit.Button(c, "Next", ">", UiSkin.Secondary, () => Show(index + 1), 56);
            UiKit.Place(next.Node, Bottom, new Vector2(280, 50), new Vector2(200, 100));
            number = UiKit.Text(c, "PageNumber", "", 36);
            number.Color = UiSkin.Muted;
            UiKit.Place(number.Node, Bottom, new Vector2(0, 60), new Vector2(240, 50));
            Show(page);
        }

        void Show(int page)
        {
            if (page < 0 || page >= Pages.Length) return;
            index = page;
            shown?.Destroy();
            Page p = Pages[page];
            // Between the heading and the page buttons.
            Node area = UiKit.Stretch(UiKit.Rect("Page", content));
            area.OffsetMin = new Vector2(0, 120);
            area.OffsetMax = new Vector2(0, -190);
            p.Fill(area);
            shown = area;
            heading.Value = p.Heading;
            number.Value = (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + Pages.Length.ToString(CultureInfo.InvariantCulture);
            // The ends only grey out: a button that stopped taking presses would drop the ring of a player on the pad.
            UiKit.SetFace(prev, page > 0 ? UiSkin.Secondary : UiSkin.Disabled);
            UiKit.SetFace(next, page < Pages.Length - 1 ? UiSkin.Secondary : UiSkin.Disabled);
            foreach (var (section, tab) in tabs) UiKit.SetFace(tab, section == p.Section ? UiSkin.Primary : UiSkin.Card);
        }
    }
}
