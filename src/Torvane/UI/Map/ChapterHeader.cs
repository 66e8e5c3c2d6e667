using System.Globalization;
using System.Numerics;
using Torvane.Core;
using Torvane.Engine;
using Torvane.Engine.UI;

namespace Torvane.UI;

/// <summary>
/// The band over a chapter's cells on the level map, in the chapter's colour: its name, and the stars earned in it
/// out of three per level. Spare headers are bound to other chapters as the map scrolls.
/// </summary>
internal sealed class ChapterHeader : Component, IMapPiece
{
    public const float NameSize = 40;

    Image band = null!;
    Text title = null!, tally = null!;
    long shownStars = -1, shownOf = -1;

    /// <summary>The chapter shown; 0 while spare.</summary>
    public int Chapter { get; private set; }

    /// <summary>A header, bound to no chapter yet, <paramref name="width"/> units wide under the map's content.</summary>
    public static ChapterHeader Create(Node content, float width)
    {
        Image band = UiKit.Box(content, "Chapter", UiSkin.PanelDark, big: true);
        Node n = band.Node;
        MapPiece.PinTopLeft(n, new Vector2(width, MapLayout.HeaderH));
        ChapterHeader h = n.AddComponent<ChapterHeader>();
        h.band = band;

        var left = new Vector2(0, 0.5f);
        var right = new Vector2(1, 0.5f);
        h.title = UiKit.Text(n, "Name", "", NameSize);
        h.title.Align = TextAlign.Left;
        UiKit.Place(h.title.Node, left, new Vector2(36 + 280, 0), new Vector2(560, 56));

        h.tally = UiKit.Text(n, "Stars", "", NameSize);
        h.tally.Align = TextAlign.Right;
        h.tally.Color = UiSkin.Gold;
        UiKit.Place(h.tally.Node, right, new Vector2(-86 - 150, 0), new Vector2(300, 56));
        UiKit.Place(UiKit.Icon(n, "icon_star", 56), right, new Vector2(-46, 0), new Vector2(56, 56));
        return h;
    }

    /// <summary>Shows <paramref name="chapter"/> with <paramref name="earned"/> stars of <paramref name="of"/>.</summary>
    public void Bind(int chapter, long earned, long of)
    {
        if (chapter != Chapter)
        {
            Chapter = chapter;
            Node.Name = "Chapter_" + chapter.ToString(CultureInfo.InvariantCulture);
            title.Value = Levels.ChapterName(chapter);
            band.Color = UiKit.Darken(ChapterColour(chapter));
        }
        if (earned == shownStars && of == shownOf) return;
        shownStars = earned;
        shownOf = of;
        tally.Value = earned.ToString(CultureInfo.InvariantCulture) + " / " + of.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A chapter's colour: the block palette's, one colour a chapter in turn.</summary>
    public static Color ChapterColour(int chapter) => UiSkin.BlockColor(chapter);

    public void Release()
    {
        Chapter = 0;
        Node.Name = "Chapter";
        Node.SetActive(false);
    }
}
