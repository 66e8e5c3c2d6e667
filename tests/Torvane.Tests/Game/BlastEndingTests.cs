/*
 * Plays Blast levels and endless runs to their end in a stepped host, and checks what the player
 * sees against what is saved. A test opens a board prepared to be one shot from a win or a loss,
 * or already finished, fires or restores it, steps time past the closing sequence, and then reads
 * windows by node path. Coins, games played, stars and stored runs live in the shared save, so the
 * checks are mostly about booking an ending exactly once, whether it is played, interrupted by
 * quitting or restored. The last tests cover leaving and resuming a level, the stone announcement
 * and the level 1 hints.
 */
using Torvane.Core;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Game;
using Torvane.Meta;
using Torvane.UI;
using static Torvane.Core.Tests.Boards;

namespace Torvane.Tests.Game;

public sealed class BlastEndingTests : BlastTest
{
    /// <summary>
    /// Fired into column 4 of OneShotFromTheEnd, this 6 ends the run and leaves the score as it
    /// was, which is why a score set to 700 can be expected back unchanged.
    /// </summary>
    static void LastShot(BlastState s)
    {
        s.current = 6;
        s.next = 7;
    }

    /// <summary>A level board whose goal block the next shot into column 0 makes.</summary>
    BlastScreen OpenWinnable(int level, int shots)
    {
        // Two equal blocks merge into one a step higher, so a shot of goal - 1 onto the goal - 1
        // waiting in column 0 makes the goal. The winning shot itself counts: opened with 3 shots,
        // the board ends on 4.
        int goal = Levels.Get(level).targetExp;
        return OpenLevel(level, (goal - 1) + "||||", s =>
        {
            s.current = goal - 1;
            s.shots = shots;
            s.maxExp = goal - 1;
        });
    }

    /// <summary>
    /// A window's node is named after its title, so rewording the title breaks these paths.
    /// </summary>
    static string Clear(int level) => Windows + "/Modal_LEVEL " + level + " CLEAR!/Panel/Content";

    [Fact]
    public void A_level_won_under_par_lights_three_stars_one_by_one_with_rising_pitch_and_pays_its_rewards()
    {
        OpenWinnable(1, 3);
        Shoot(0);
        Assert.True(Board.Won);
        // The board is won as soon as the shot is made, but the window waits for the celebration,
        // which is over by 1.7 s.
        Assert.Null(Window("LEVEL 1 CLEAR!"));
        Host.StepSeconds(1.7f);
        Assert.NotNull(Window("LEVEL 1 CLEAR!"));
        Assert.Equal([3], Save.levelStars);
        Assert.Equal((2, 1, false), (Save.levelReached, Save.gamesPlayed, Save.hasLevelRun));
        Assert.Equal(1, DailyTasks.Progress(DailyTasks.FinishGames));
        Assert.Equal("4 shots   (3 stars: 9)", TextOf(Clear(1) + "/Shots"));
        Assert.Equal("+45 coins", TextOf(Clear(1) + "/Reward"));
        // The save starts with 300 coins, and the 45 of the reward make 345.
        Assert.Equal(345, Save.coins);
        Assert.False(Shown(Clear(1) + "/Unlocked"));

        // The stars light on real time, a quarter second apart, each a step higher.
        var lit = new List<(int Frame, int Star)>();
        Image[] stars = At(Clear(1) + "/Stars").Children.Select(n => n.GetComponent<Image>()!).ToArray();
        Time.TimeScale = 0.05f; // a hit-stop would not slow them
        // Sixty steps are one second. Only the first frame in which a star is white is noted, so a
        // quarter second between two stars shows as 15 frames, with one frame of tolerance.
        for (int frame = 0; frame < 60; frame++)
        {
            for (int i = 0; i < 3; i++)
                if (stars[i].Color == Color.White && !lit.Exists(l => l.Star == i)) lit.Add((frame, i));
            Host.Step();
        }
        // The time scale is static and would slow whatever is stepped after this.
        Time.TimeScale = 1;
        Assert.Equal([0, 1, 2], lit.Select(l => l.Star));
        Assert.InRange(lit[1].Frame - lit[0].Frame, 14, 16);
        Assert.InRange(lit[2].Frame - lit[1].Frame, 14, 16);
        float[] pitches = Audio.Voices.SelectMany(v => v.Plays).Where(p => p.Clip == Sfx.Star).Select(p => p.Pitch).ToArray();
        // Rounding hides float error in the step of 0.12 between the pitches.
        Assert.Equal([1f, 1.12f, 1.24f], pitches.Select(p => MathF.Round(p, 2)));
    }

    [Fact]
    public void Closing_the_app_during_the_celebration_still_records_the_win()
    {
        OpenWinnable(1, 3);
        Shoot(0);
        Host.StepSeconds(0.5f);
        // Half a second in, the window is not open yet, so the win has to be booked by the quit
        // itself. The file is read back as well, because the save in memory would not show that it
        // was written.
        Host.Quit();
        Assert.Equal((2, 345, 1), (Save.levelReached, Save.coins, Save.gamesPlayed));
        SaveData stored = SaveManager.FromJson(File.ReadAllText(SaveManager.MainPath))!;
        Assert.Equal((2, false), (stored.levelReached, stored.hasLevelRun));
        // Should the celebration still finish, the window shows that win without booking it twice.
        Host.StepSeconds(1.5f);
        Assert.Equal("+45 coins", TextOf(Clear(1) + "/Reward"));
        Assert.Equal((345, 1), (Save.coins, Save.gamesPlayed));
    }

    [Fact]
    public void A_replay_without_better_stars_pays_nothing_and_shows_no_reward()
    {
        Save.levelReached = 3;
        Save.levelStars = [3, 1];
        // 30 shots and the winning one make 31, far over the 9 for three stars, so this clear
        // earns one star against the three stored.
        OpenWinnable(1, 30);
        Shoot(0);
        Host.StepSeconds(1.7f);
        Assert.NotNull(Window("LEVEL 1 CLEAR!"));
        Assert.Equal("31 shots   (3 stars: 9)", TextOf(Clear(1) + "/Shots"));
        Assert.Null(Host.Find(Clear(1) + "/Reward"));
        Assert.Equal((300, 3, 1), (Save.coins, Save.levelReached, Save.gamesPlayed));
        // Long enough for three stars to light at a quarter second apart, so a wrong second star
        // would be seen.
        Host.StepSeconds(1);
        Assert.Single(At(Clear(1) + "/Stars").Children, n => n.GetComponent<Image>()!.Color == Color.White);
    }

    [Fact]
    public void The_first_clear_of_level_5_unlocks_the_endless_run_and_next_opens_level_6()
    {
        Save.levelReached = 5;
        OpenWinnable(5, 3);
        Shoot(0);
        Host.StepSeconds(1.7f);
        Assert.Equal("ENDLESS MODE UNLOCKED!", TextOf(Clear(5) + "/Unlocked"));
        Host.StepSeconds(0.3f);
        Click(Clear(5) + "/Next");
        Host.Step();
        Assert.Equal(6, BlastScreen.PendingLevel);
        Assert.Equal("LEVEL 6", TextOf(Screen + "/LevelTitle"));
    }

    [Fact]
    public void A_restored_won_board_opens_the_level_clear_with_the_stored_stars_and_pays_nothing()
    {
        Save.levelReached = 2;
        Save.levelStars = [2];
        // 7 shots are within the 9 for three stars, so two lit stars show that the window takes
        // them from the save and does not work them out again.
        OpenLevel(1, "5||||", s => { s.won = true; s.shots = 7; });
        Assert.NotNull(Window("LEVEL 1 CLEAR!"));
        Assert.Null(Host.Find(Clear(1) + "/Reward"));
        Host.StepSeconds(1);
        Assert.Equal(2, At(Clear(1) + "/Stars").Children.Count(n => n.GetComponent<Image>()!.Color == Color.White));
        Click(Clear(1) + "/Home");
        Host.Step();
        Assert.Equal((300, 0, 2), (Save.coins, Save.gamesPlayed, Save.levelReached));
    }

    [Fact]
    public void A_restored_lost_run_reopens_its_result_window_without_counting_the_game_again()
    {
        Save.gamesPlayed = 4;
        // The loss is already in the state, so no shot is fired. The best score staying 0 despite
        // the 900 points shows that reopening books neither the game nor the score.
        OpenEndless(OneShotFromTheEnd + " 2", s => { LastShot(s); s.over = true; s.score = 900; });
        Assert.NotNull(Window("Game Over"));
        Assert.Equal("Revive   300 coins", TextOf(Windows + "/Modal_Game Over/Panel/Content/Continue"));
        Assert.Equal(4, Save.gamesPlayed);
        Assert.Equal(0, Save.bestBlast);
        // The back key does nothing on a finished run.
        Press(Key.Escape);
        Assert.Null(Window("Paused"));
    }

    [Fact]
    public void A_lost_endless_run_revived_and_lost_again_counts_one_game_and_offers_no_second_revive()
    {
        Save.coins = 650;
        OpenEndless(OneShotFromTheEnd, LastShot);
        Shoot(4);
        Assert.True(Board.Over);
        Host.StepSeconds(1.3f);
        const string Result = Windows + "/Modal_Game Over/Panel/Content";
        Assert.Equal((1, 1), (Save.gamesPlayed, DailyTasks.Progress(DailyTasks.FinishGames)));
        Assert.True(Save.hasBlastRun && Save.blastRun!.over, "a lost run is stored with its loss");
        Host.StepSeconds(0.3f);
        Click(Result + "/Continue");
        Assert.Equal(350, Save.coins);
        Assert.Contains("BACK IN THE GAME!", Shouts());
        Settle();
        Assert.False(Board.Over);
        // The revive leaves four blocks in every column, with no two equal neighbours that could
        // merge.
        Assert.Equal("2 3 2 3|4 5 4 5|2 3 2 3|4 5 4 5|2 3 2 3", Show(Board));
        Assert.Null(UiModal.Stack.FirstOrDefault());

        // Filling the fullest column first brings the second loss quickly; the limit of 300 stops
        // a run that never ends from hanging the test.
        for (int n = 0; n < 300 && !Board.Over; n++) Shoot(FullestOpenColumn());
        Assert.True(Board.Over);
        Host.StepSeconds(1.3f);
        UiModal second = Assert.Single(UiModal.Stack);
        // The 350 coins left would pay for another revive at 300, so the button is missing because
        // the run has already had one.
        Assert.Null(Host.Find(second.Node.Path + "/Panel/Content/Continue"));
        Assert.Equal((1, 1), (Save.gamesPlayed, DailyTasks.Progress(DailyTasks.FinishGames)));
    }

    /// <summary>
    /// Needs at least one column that takes a shot, or First throws. Among equal heights the lowest
    /// column wins, since the sort is stable.
    /// </summary>
    static int FullestOpenColumn() =>
        Enumerable.Range(0, 5).Where(Board.CanShoot).OrderByDescending(Board.Height).First();

    [Theory]
    [InlineData(0.1f)] // during the losing shot's playback
    [InlineData(0.8f)] // during the loss's own sequence, before its result window
    public void Closing_the_app_before_the_result_window_still_books_the_loss_once(float after)
    {
        OpenEndless(OneShotFromTheEnd, s => { LastShot(s); s.score = 700; });
        ReleaseUnder(4);
        Host.StepSeconds(after);
        Host.Quit();
        Assert.Equal((700L, 1), (Save.bestBlast, Save.gamesPlayed));
        Assert.True(Save.blastRun!.over);

        // The loss is set by hand this time, as a restored run would have it, and the count must
        // stay at the 1 booked by the quit.
        OpenEndless(OneShotFromTheEnd, s => { LastShot(s); s.score = 700; s.over = true; });
        Assert.NotNull(Window("Game Over"));
        Assert.Equal((700L, 1), (Save.bestBlast, Save.gamesPlayed));
    }

    [Fact]
    public void Reviving_without_the_coins_says_so_opens_the_shop_and_leaves_the_result_window_open()
    {
        // One coin short of the price, so the refusal is tested right at its limit.
        Save.coins = 299;
        OpenLevel(3, OneShotFromTheEnd, LastShot);
        Shoot(4);
        Host.StepSeconds(1.5f);
        const string Failed = Windows + "/Modal_OUT OF SPACE/Panel/Content";
        Assert.Equal("LEVEL 3", TextOf(Failed + "/Caption"));
        Click(Failed + "/Continue");
        Assert.Equal(["Not enough coins"], Toasts);
        Assert.NotNull(Window("Shop"));
        Assert.False(Window("OUT OF SPACE")!.IsClosing);
        Assert.Equal((299, true), (Save.coins, Board.Over));
    }

    [Fact]
    public void Retry_and_home_in_a_result_window_leave_no_stored_run_behind()
    {
        OpenLevel(3, OneShotFromTheEnd, LastShot);
        Shoot(4);
        Host.StepSeconds(1.5f);
        Click(Windows + "/Modal_OUT OF SPACE/Panel/Content/Again");
        Host.Step();
        Assert.False(Save.hasLevelRun);
        Assert.Equal(0, Board.Shots);
        // A retried level must match a newly built board of level 3, which works because a level
        // always starts with the same blocks.
        Assert.Equal(Show(new BlastBoard(Levels.Get(3))), Show(Board));

        OpenEndless(OneShotFromTheEnd, LastShot);
        Shoot(4);
        Host.StepSeconds(1.5f);
        Click(Windows + "/Modal_Game Over/Panel/Content/Home");
        Host.Step();
        Assert.IsType<HomeScreen>(App.I!.Current);
        Assert.Equal((false, null), (Save.hasBlastRun, Save.blastRun));
        Assert.Equal("Endless", TextOf(Home + "/BlastCard/Endless"));
    }

    [Fact]
    public void Leaving_through_the_pause_window_keeps_the_run_for_that_level_only_and_restart_starts_afresh()
    {
        Save.levelReached = 4;
        OpenLevel(2);
        Shoot(1);
        string played = Show(Board);
        Press(Key.Escape);
        Click(Windows + "/Modal_Paused/Panel/Content/Home");
        Host.Step();
        Assert.True(Save.hasLevelRun);
        // The home card offers the highest level reached, not the level 2 run that was just left.
        Assert.Equal("Level 4", TextOf(Home + "/BlastCard/Play"));

        App.I!.ShowLevel(2);
        Host.Step();
        // Coming back to level 2 restores its one shot, while level 3 below starts at 0. The save
        // has one place for a level run, marked with its level number.
        Assert.Equal((1, played), (Board.Shots, Show(Board)));
        App.I!.ShowLevel(3);
        Host.Step();
        Assert.Equal((0, 3), (Board.Shots, Board.Level));
        Assert.Equal(2, Save.levelRun!.level); // another level's run stays until something replaces it

        App.I!.ShowLevel(2);
        Host.Step();
        Settle();
        Press(Key.Escape);
        Click(Windows + "/Modal_Paused/Panel/Content/Restart");
        Host.Step();
        Assert.False(Save.hasLevelRun);
        Assert.Equal(0, Board.Shots);
    }

    [Fact]
    public void The_stone_announcement_opens_the_first_time_through_level_6_only()
    {
        Save.levelReached = 6;
        OpenLevel(6);
        Assert.NotNull(Window("NEW: STONES"));
        Assert.Equal("Stones have no number and block the way.\nMerge right next to a stone to crack it.\nA second hit smashes it!",
            TextOf(Windows + "/Modal_NEW: STONES/Panel/Content/Text"));
        Click(Windows + "/Modal_NEW: STONES/Panel/Content/Ok");

        App.I!.ShowHome();
        Host.Step();
        // With level 7 reached, level 6 has been cleared before; only this value differs from the
        // first opening, and it keeps the announcement away.
        Save.levelReached = 7;
        OpenLevel(6);
        Assert.Empty(UiModal.Stack);
        Assert.Equal("LEVEL 6", TextOf(Screen + "/LevelTitle"));
    }

    [Fact]
    public void Level_1_shows_its_hints_for_the_first_six_shots_only()
    {
        // Opened at 5 shots the hint still shows, and the sixth shot hides it; a board opened at 6
        // never shows it.
        OpenLevel(1, "1|||||", s => s.shots = 5);
        Assert.Equal("Make the goal block to clear the level.\nGo crazy!", TextOf(Field + "/Hint/Text"));
        Shoot(2);
        Assert.False(Shown(Field + "/Hint"));

        OpenLevel(1, "1|||||", s => s.shots = 6);
        Assert.False(Shown(Field + "/Hint"));
    }
}
