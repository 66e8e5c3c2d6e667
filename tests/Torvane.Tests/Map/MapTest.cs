using System.Numerics;
using Torvane.Core;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Tests.Game;
using Torvane.UI;
using static Torvane.Core.Tests.Boards;

namespace Torvane.Tests.Map;

/// <summary>
/// The level map on the app, headless at 540 × 960, opened on the record the test wrote; its cells found by level
/// and chosen with a tap as a player would, and the blast screen they open played with the blast fixture's help.
/// </summary>
public abstract class MapTest : BlastTest
{
    protected const string MapScreen = Screens + "/LevelMapScreen";
    protected const string Content = MapScreen + "/Column/Map/Content";

    protected static string CellAt(int level) => Content + "/Level_" + level;

    protected static LevelMapScreen Map => (LevelMapScreen)App.I!.Current!;

    /// <summary>Shows the map and runs its first two frames (the view, then the margin beyond it).</summary>
    protected LevelMapScreen OpenMap()
    {
        App.I!.ShowMap();
        Host.Step(2);
        return Map;
    }

    /// <summary>A tap on the level's cell.</summary>
    protected void Choose(int level) => Click(CellAt(level));

    /// <summary>Stores a run of <paramref name="level"/> that one shot into column 0 wins, after <paramref name="shots"/> shots.</summary>
    protected void StoreWinnable(int level, int shots)
    {
        int goal = Levels.Get(level).targetExp;
        BlastState s = State((goal - 1) + "||||");
        s.level = level;
        s.targetExp = goal;
        s.pressureFixed = Levels.Get(level).pressure;
        s.current = goal - 1;
        s.shots = shots;
        s.maxExp = goal - 1;
        Save.hasLevelRun = true;
        Save.levelRun = s;
    }

    /// <summary>The stars a cell shows lit, or null when it shows none (a locked level).</summary>
    protected int? LitStars(int level)
    {
        Image[] stars = new[] { "Star1", "Star2", "Star3" }.Select(s => At(CellAt(level) + "/" + s).GetComponent<Image>()!).ToArray();
        if (stars.All(s => !s.Node.ActiveInHierarchy)) return null;
        return stars.Count(s => s.Color == Color.White);
    }

    /// <summary>The cells the map has made, shown or waiting in its margin, and the levels of those shown.</summary>
    protected (int Made, List<int> Shown) Cells()
    {
        List<Node> cells = At(Content).Children.Where(n => n.GetComponent<Button>() != null).ToList();
        List<int> shown = cells.Where(n => n.ActiveSelf).Select(n => int.Parse(n.Name["Level_".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        return (cells.Count, shown);
    }

    /// <summary>The node's rectangle in window pixels lies wholly within the map's view.</summary>
    protected bool InView(string path)
    {
        Rect view = At(MapScreen + "/Column/Map").ScreenBounds(), r = At(path).ScreenBounds();
        return r.Y >= view.Y - 0.5f && r.YMax <= view.YMax + 0.5f;
    }

    /// <summary>A drag on the map's view from one window pixel row to another, a frame a step, then a rest.</summary>
    protected void Drag(float fromY, float toY, int steps = 8)
    {
        Vector2 c = Torvane.Engine.Hosting.HeadlessHost.ScreenCenter(At(MapScreen + "/Column/Map"));
        Host.Press(c.X, fromY);
        for (int i = 1; i <= steps; i++)
        {
            Host.Move(c.X, fromY + (toY - fromY) * i / steps);
            Host.Step();
        }
        Host.Release(c.X, toY);
        Host.Step();
    }
}
