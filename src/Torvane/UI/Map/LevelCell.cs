using System.Globalization;
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Tweening;
using Torvane.Engine.UI;

namespace Torvane.UI;

/// <summary>How a level's cell looks: cleared (playable again), the next one to play, or locked.</summary>
internal enum CellLook { Cleared, Next, Locked }

/// <summary>
/// One cell of the level map: the level's number, its goal block and three stars, lit as earned. The map makes a
/// cell for each level in view (and a margin) and binds it to another level when it scrolls out, so a cell changes
/// only what differs from the level it showed before.
/// </summary>
internal sealed class LevelCell : Component, IMapPiece
{
    public const float GoalSize = 70, StarSize = 48, NumberSize = 46, CaptionSize = 34;

    static readonly Color StarDark = new(0.25f, 0.22f, 0.4f, 1);
    static readonly Color LockedNumber = UiSkin.Muted;

    Button button = null!;
    Text number = null!;
    BlockView goal = null!;
    readonly Image[] stars = new Image[3];
    Text? locked;
    Node? resume;
    Breathe? breathe;

    // What the cell shows now; -1 and nothing at first, so the first binding sets everything.
    int shownExp = -1, shownStars = -1;
    CellLook? shownLook;
    Color shownLip;
    bool shownResume;

    /// <summary>The level shown; 0 while the cell is spare.</summary>
    public int Level { get; private set; }

    public Button Button => button;

    /// <summary>A cell, bound to no level yet, <paramref name="width"/> units wide under the map's content; a click calls <paramref name="onChoose"/>.</summary>
    public static LevelCell Create(Node content, float width, Action<LevelCell> onChoose)
    {
        Button b = UiKit.Button(content, "Level", "", UiSkin.Card, null);
        Node n = b.Node;
        MapPiece.PinTopLeft(n, new Vector2(width, MapLayout.CellH));
        LevelCell cell = n.AddComponent<LevelCell>();
        cell.button = b;
        b.Clicked += () => onChoose(cell);

        cell.goal = BlockView.Create(n, GoalSize);
        // A still picture among many: no pulsing halo (it would also draw in a batch of its own in every cell).
        cell.goal.Glows = false;
        UiKit.Place(cell.goal.Node, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(GoalSize, GoalSize));

        // After the block, whose value it follows in the glyph atlas: the two draw in one batch.
        cell.number = UiKit.Text(n, "Number", "", NumberSize);
        UiKit.Place(cell.number.Node, new Vector2(0.5f, 1), new Vector2(0, -38), new Vector2(width - 16, 56));
        for (int i = 0; i < 3; i++)
        {
            Node star = UiKit.Icon(n, "icon_star", StarSize);
            star.Name = "Star" + (i + 1).ToString(CultureInfo.InvariantCulture);
            var at = new Vector2(-54 + 54 * i, i == 1 ? 42 : 36);
            UiKit.Place(star, new Vector2(0.5f, 0), at, new Vector2(StarSize, StarSize));
            cell.stars[i] = star.GetComponent<Image>()!;
        }
        return cell;
    }

    /// <summary>
    /// Shows <paramref name="level"/> with its goal exponent, stars, look and chapter colour, and the Resume mark when
    /// its run is stored.
    /// </summary>
    public void Bind(int level, int goalExp, int earned, CellLook look, Color chapter, bool resumable)
    {
        if (Level != level)
        {
            Level = level;
            Node.Name = "Level_" + level.ToString(CultureInfo.InvariantCulture);
            number.Value = level.ToString(CultureInfo.InvariantCulture);
            // A press, a shake or a breath of the level shown before must not carry over.
            Tweens.Kill(Node);
            Node.LocalScale = Vector2.One;
        }
        if (goalExp != shownExp)
        {
            shownExp = goalExp;
            goal.SetExp(goalExp);
        }
        if (look != shownLook || chapter != shownLip) Paint(look, chapter);
        if (earned != shownStars)
        {
            shownStars = earned;
            for (int i = 0; i < 3; i++) stars[i].Color = i < earned ? Color.White : StarDark;
        }
        if (resumable != shownResume) ShowResume(resumable);
    }

    void Paint(CellLook look, Color chapter)
    {
        shownLook = look;
        shownLip = chapter;
        Color face = look switch { CellLook.Next => UiSkin.Primary, CellLook.Locked => UiSkin.PanelDark, _ => UiSkin.Card };
        UiKit.SetFace(button, face);
        // The lip under the face carries the chapter's colour; a locked cell's stays dark.
        if (look != CellLook.Locked && Node.GetComponent<Image>() is { } lip) lip.Color = UiKit.Darken(chapter);
        bool isLocked = look == CellLook.Locked;
        number.Color = isLocked ? LockedNumber : Color.White;
        goal.SetAlpha(isLocked ? 0.35f : 1);
        foreach (Image star in stars) star.Node.SetActive(!isLocked);
        if (isLocked && locked == null)
        {
            locked = UiKit.Text(Node, "Locked", "LOCKED", CaptionSize);
            locked.Color = UiSkin.Muted;
            UiKit.Place(locked.Node, new Vector2(0.5f, 0), new Vector2(0, 38), new Vector2(Node.SizeDelta.X - 16, 44));
        }
        locked?.Node.SetActive(isLocked);

        bool isNext = look == CellLook.Next;
        if (isNext && breathe == null) breathe = Breathe.On(Node, 1.05f, 0.6f, Ease.InOutSine);
        if (breathe != null && breathe.Enabled != isNext)
        {
            breathe.Enabled = isNext;
            Tweens.Kill(Node);
            Node.LocalScale = Vector2.One;
        }
    }

    void ShowResume(bool on)
    {
        shownResume = on;
        if (on && resume == null)
        {
            Image pill = UiKit.Box(Node, "Resume", UiSkin.Warning);
            resume = UiKit.Place(pill.Node, new Vector2(0.5f, 1), new Vector2(0, 2), new Vector2(150, 46));
            Text t = UiKit.Text(resume, "Label", "Resume", CaptionSize);
            t.Color = UiSkin.PanelDark;
            UiKit.Stretch(t.Node);
        }
        resume?.SetActive(on);
    }

    /// <summary>Takes the cell off the map until it is bound again.</summary>
    public void Release()
    {
        Level = 0;
        Node.Name = "Level";
        Tweens.Kill(Node);
        Node.LocalScale = Vector2.One;
        Node.SetActive(false);
    }
}
