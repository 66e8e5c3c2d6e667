using System.Numerics;
using Torvane.Core;
using Torvane.Engine;
using Torvane.Game;
using Torvane.Tests.UI;
using Torvane.UI;

namespace Torvane.Tests.Game;

/// <summary>
/// The tap screen on the headless app, opened from a stored run written as text, and played as a player would:
/// taps lifted on cells, keys, clicks on the tools and dialogs, frames stepped until the playback ends.
/// </summary>
public abstract class TapTest : HomeTest
{
    protected const string Tap = Screens + "/TapScreen";
    protected const string Field = Tap + "/Frame/Field";

    protected static TapScreen Screen => App.I!.Current as TapScreen ?? throw new Xunit.Sdk.XunitException("no tap screen");
    protected static TapBoard Board => Screen.Board!;

    /// <summary>
    /// A run from rows written from the top as on screen, numbers separated by spaces and rows by '|'; a '.' is a
    /// filler (100, 110, 120, ... in reading order) that no tap in a test makes merge.
    /// </summary>
    protected static TapState Run(string rows, int moves = 5, long score = 0, int taps = 0, bool over = false)
    {
        string[] lines = rows.Split('|');
        int n = lines.Length;
        var vals = new int[n * n];
        for (int r = 0; r < n; r++)
        {
            string[] cells = lines[r].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(n, cells.Length);
            int y = n - 1 - r;
            for (int x = 0; x < n; x++)
                vals[y * n + x] = cells[x] == "." ? 100 + 10 * (r * n + x) : int.Parse(cells[x]);
        }
        return new TapState { size = n, moves = moves, maxVal = 5, taps = taps, vals = vals, score = score, rng = 7, over = over };
    }

    /// <summary>A 5 × 5 or 6 × 6 run of fillers only.</summary>
    protected static string Plain(int size) => string.Join('|', Enumerable.Repeat(string.Join(' ', Enumerable.Repeat(".", size)), size));

    protected static void Store(TapState s)
    {
        if (s.size == 6)
        {
            Save.hasTapRun6 = true;
            Save.tapRun6 = s;
        }
        else
        {
            Save.hasTapRun5 = true;
            Save.tapRun5 = s;
        }
    }

    /// <summary>Opens the tap screen of that size as the home screen's button does and runs the frame in which it builds.</summary>
    protected TapScreen Open(int size = 5)
    {
        App app = App.I ?? BuildApp();
        app.ShowTap(size);
        Host.Step();
        return Screen;
    }

    protected TapScreen Open(TapState run)
    {
        Store(run);
        return Open(run.size);
    }

    protected float Cell => At(Field).Rect.Width / Board.Size;

    /// <summary>Window pixels of a point in field units (from its lower-left corner).</summary>
    protected Vector2 FieldPoint(Vector2 local) => Vector2.Transform(local, At(Field + "/Pad").LocalToScreen);

    protected Vector2 CellPoint(int x, int y) => FieldPoint(new Vector2((x + 0.5f) * Cell, (y + 0.5f) * Cell));

    /// <summary>Presses on <paramref name="down"/> and lifts at <paramref name="up"/>, then runs that frame.</summary>
    protected void Lift(Vector2 down, Vector2 up)
    {
        Host.Press(down.X, down.Y);
        Host.Release(up.X, up.Y);
        Host.Step();
    }

    protected void TapCell(int x, int y) => Lift(CellPoint(x, y), CellPoint(x, y));

    protected void Press(Key key)
    {
        Host.Key(key);
        Host.Step();
    }

    /// <summary>Steps frames until the playback has ended (at most 10 s).</summary>
    protected void Settle()
    {
        for (int i = 0; i < 600 && Screen.Busy; i++) Host.Step();
        Assert.False(Screen.Busy, "the playback did not end");
    }

    protected void TapAndSettle(int x, int y)
    {
        TapCell(x, y);
        Settle();
    }

    /// <summary>The block views on the field by block id.</summary>
    protected Dictionary<int, BlockView> Views =>
        At(Field).GetComponentsInChildren<BlockView>().Where(v => !v.IsDestroyed).ToDictionary(v => v.Id);

    /// <summary>The numbers the views show, rows from the top as <see cref="Run"/> writes them (no filler dots).</summary>
    protected string Shown()
    {
        int n = Board.Size;
        Dictionary<int, BlockView> views = Views;
        return string.Join('|', Enumerable.Range(0, n).Select(r => string.Join(' ',
            Enumerable.Range(0, n).Select(x => views[Board.IdAt(x, n - 1 - r)].Value))));
    }

    protected string Title => UiModal.Stack.Count == 0 ? "" : UiModal.Stack[^1].Node.Name;

    protected static TapState? StoredRun(int size) => size == 6
        ? (Save.hasTapRun6 ? Save.tapRun6 : null)
        : (Save.hasTapRun5 ? Save.tapRun5 : null);

    protected Color DotColour(int i) => At(Tap + "/Move" + i).GetComponent<Torvane.Engine.UI.Image>()!.Color;

    protected int MovesShown() => Enumerable.Range(0, 5).Count(i => DotColour(i).A > 0.9f);
}
