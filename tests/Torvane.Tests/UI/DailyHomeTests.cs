using Torvane.Core;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Game;
using Torvane.Meta;
using Torvane.UI;

namespace Torvane.Tests.UI;

/// <summary>The home screen's daily entry and statistics pill, and the daily window they lead to.</summary>
public sealed class DailyHomeTests : HomeTest
{
    const string Window = Windows + "/Modal_Daily Challenge/Panel/Content";

    public DailyHomeTests() => BuildApp();

    /// <summary>
    /// How the blast board stands: "" nothing, "run" a stored run of today, "old" a stored run of yesterday,
    /// "scored" today's result 1,234, "practice" today's result and a practice run stored. Then the entry's line for
    /// it, the window's and its button's label.
    /// </summary>
    public static TheoryData<string, string, string, string> States => new()
    {
        { "", "not played", "Not played yet", "Play" },
        { "run", "in progress", "In progress", "Continue" },
        { "old", "in progress", "The run of 2025-05-31 is in progress", "Continue" },
        { "scored", "1,234", "Scored 1,234  -  more runs are practice", "Practice" },
        { "practice", "1,234", "Scored 1,234  -  practice in progress", "Continue" },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void The_daily_entry_and_window_say_how_each_board_stands_today(string setup, string entry, string state, string button)
    {
        DateOnly today = new(2025, 6, 1);
        if (setup is "scored" or "practice") DailyChallenge.Book(new(DailyMode.Blast, today, false), 1234, out _);
        if (setup is "run" or "old" or "practice")
        {
            DateOnly day = setup == "old" ? today.AddDays(-1) : today;
            DailyChallenge.Store(new(DailyMode.Blast, day, setup == "practice"), DailyChallenge.NewBlastBoard(day).ToState());
        }
        ShowHome();
        Assert.Equal("Blast " + entry + "\nTap not played", TextOf(Home + "/Daily/State"));
        Click(Home + "/Daily");
        Host.Step();
        Assert.Equal(("2025-06-01", state, button), (TextOf(Window + "/Date"), TextOf(Window + "/BlastRow/State"), TextOf(Window + "/BlastRow/DailyBlast")));
        Assert.Equal(("Not played yet", "Play"), (TextOf(Window + "/TapRow/State"), TextOf(Window + "/TapRow/DailyTap")));
    }

    [Fact]
    public void The_window_shows_the_streak_and_its_buttons_open_the_daily_runs()
    {
        foreach (int day in new[] { 30, 31 }) DailyChallenge.Book(new(DailyMode.Tap, new DateOnly(2025, 5, day), false), 50, out _);
        ShowHome();
        Click(Home + "/Daily");
        Host.Step();
        Assert.Equal("Streak 2 days  -  best 2 days", TextOf(Window + "/Streak"));
        Click(Window + "/TapRow/DailyTap");
        Host.Step();
        TapScreen tap = Assert.IsType<TapScreen>(App.I!.Current);
        Host.Step();
        Assert.Equal((DailyMode.Tap, 5), (tap.Daily!.Mode, tap.Board!.Size));
        Assert.False(UiModal.AnyOpen);

        App.I.ShowHome();
        Host.Step();
        Click(Home + "/Daily");
        Host.Step();
        Click(Window + "/BlastRow/DailyBlast");
        Host.Step();
        BlastScreen blast = Assert.IsType<BlastScreen>(App.I!.Current);
        Host.Step();
        Assert.Equal((DailyMode.Blast, false), (blast.Daily!.Mode, blast.IsLevel));
    }

    [Fact]
    public void The_daily_entry_and_the_stats_pill_fit_where_nothing_else_is_and_the_pill_opens_the_statistics()
    {
        ShowHome();
        Node home = At(Home);
        foreach (string added in new[] { "Daily", "Stats" })
        {
            Engine.Rect mine = Bounds(At(Home + "/" + added));
            Engine.Rect screen = home.CanvasRect;
            Assert.True(mine.X >= screen.X && mine.XMax <= screen.XMax && mine.Y >= screen.Y && mine.YMax <= screen.YMax, added + " leaves the screen");
            foreach (Node other in home.Children.Where(n => n.Name != added && n.Name is not ("Daily" or "Stats") && n.ActiveInHierarchy))
                Assert.False(Overlap(mine, Bounds(other)), added + " overlaps " + other.Name);
        }
        Click(Home + "/Stats");
        Host.Step();
        Assert.IsType<StatsScreen>(App.I!.Current);
    }

    /// <summary>
    /// A node's rectangle with everything under it (the entry's label and state lie below its button); of a single
    /// line of text, the part its letters cover (the written name is centred in a box much wider than itself).
    /// </summary>
    static Engine.Rect Bounds(Node n)
    {
        Engine.Rect r = n.CanvasRect;
        if (n.GetComponent<Text>() is { WordWrap: false } text && n.Children.Count == 0)
        {
            float w = MathF.Min(r.Width, text.GetPreferredSize().X);
            return new Engine.Rect(r.Center.X - w / 2, r.Y, w, r.Height);
        }
        foreach (Node c in n.Children)
        {
            if (!c.ActiveInHierarchy) continue;
            Engine.Rect b = Bounds(c);
            r = Engine.Rect.FromMinMax(System.Numerics.Vector2.Min(r.Min, b.Min), System.Numerics.Vector2.Max(r.Max, b.Max));
        }
        return r;
    }

    static bool Overlap(Engine.Rect a, Engine.Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
