/*
 * Checks what the playback of a shot shows, sounds and pays out: words, hit-stops, vibrations,
 * lights, music tempo, floating texts and rewards. The layouts and tweaked counters are chosen so
 * that a single shot sets off the effect under test. ShootWatching plays a shot to its end and
 * gathers what appeared on the way, since words are gone again by then; tests that look at a
 * moment in the middle use ReleaseUnder and step the time themselves. The board holds the outcome
 * of the whole shot while the view is still catching up.
 */
using Torvane.Core;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Game;
using Torvane.Meta;
using Torvane.UI;
using static Torvane.Core.Tests.Boards;

namespace Torvane.Tests.Game;

public sealed class BlastPlaybackTests : BlastTest
{
    /// <summary>
    /// The shot is a 1 and climbs the column from the bottom: in "3 2 1" it makes a 2, then a 3,
    /// then a 4, a chain of three that leaves 4 at the top. In general a chain of n leaves n + 1.
    /// </summary>
    [Theory]
    [InlineData("1", 1, null, 0)]
    [InlineData("2 1", 2, "NICE!", 0)]
    [InlineData("3 2 1", 3, "GREAT!", 4)] // a 0.06 s hit-stop: about four frames
    [InlineData("5 4 3 2 1", 5, "CRAZY!", 8)] // 0.12 s
    public void Chains_show_their_word_and_the_longer_ones_stop_time_briefly(string column, int chain, string? word, int hitStopFrames)
    {
        // With the record at 9 none of the merges, 6 at the highest, is a new record.
        OpenEndless(column + "||||", s => { s.current = 1; s.maxExp = 9; });
        Watched w = ShootWatching(0);
        Assert.Equal(chain + 1, Board.ExpAt(0, 0));
        string[] words = ["NICE!", "GREAT!", "AWESOME!", "CRAZY!", "INSANE!!"];
        // Each step of the chain shows its own word, the last one the chain's.
        List<string> shown = words.Where(w.Shouts.Contains).ToList();
        // The first merge has no word, so a chain of 3 shows two: NICE! and GREAT!. The list
        // follows the order of words, not the order of appearance, as Shouts is a set.
        Assert.Equal(words.Take(chain - 1), shown);
        Assert.Equal(word, shown.LastOrDefault());
        // The longest single stretch is measured, not the sum of the stops, and one frame more is
        // allowed for where the stop falls between frames.
        Assert.InRange(w.LongestHitStop, hitStopFrames, hitStopFrames + 1);
        // Merges vibrate from the third on: a chain of 3 gives one vibration, a chain of 5 three,
        // plus the one for the crazy phase.
        Assert.Equal(chain >= 3 ? chain - 2 : 0, w.Vibrations - (chain >= 5 ? 1 : 0)); // a chain of 5 also starts a crazy phase
        // The merge sound climbs a major scale, a step for each merge of the chain.
        float[] pitches = Audio.Voices.SelectMany(v => v.Plays).Where(p => p.Clip == Sfx.Merge).Select(p => p.Pitch).ToArray();
        // The plays are collected voice by voice, not in time, so they are sorted first; that
        // works because the scale rises with the step.
        Assert.Equal(Enumerable.Range(0, chain).Select(Sfx.ScalePitch), pitches.Order());
    }

    [Fact]
    public void A_new_record_gets_its_banner_but_making_the_goal_block_is_left_to_the_win()
    {
        // A level whose goal is 256: 128 is a record on the way, 256 is the goal itself.
        OpenLevel(9, "6||||", s => { s.targetExp = 8; s.maxExp = 6; s.current = 6; s.next = 7; });
        // The tweak runs after OpenLevel has filled in the level's own goal, so targetExp 8 holds
        // and shows as 2 to the 8th, 256.
        Assert.Equal("256", TextOf(Screen + "/Goal/Block/Value"));
        Assert.Contains("NEW 128!", ShootWatching(0).Shouts);
        Assert.Equal(7, Board.MaxExp);

        // The queued 7 is now in the launcher and meets the 7 just made: 8, the goal.
        Watched last = ShootWatching(0);
        Assert.DoesNotContain("NEW 256!", last.Shouts);
        Assert.True(Board.Won);
        // The winning shot leaves no new block in the launcher.
        Assert.DoesNotContain(Views(), v => v.Node.ActiveSelf && v.Node.AnchoredPosition.Y < -7 * Cell);
    }

    [Fact]
    public void The_lights_stand_centred_and_the_last_one_before_a_drop_makes_them_all_blink()
    {
        OpenEndless("3|||||", s => { s.pressure = 7; s.current = 1; });
        // Fourteen pips exist whatever the limit; those beyond it are inactive, here the last six.
        Image[] pips = Enumerable.Range(0, 14).Select(i => At(Screen + "/Frame/Ceiling/Pip" + i).GetComponent<Image>()!).ToArray();
        Assert.Equal(8, pips.Count(p => p.Node.ActiveSelf));
        // Pips 0 and 7 are the outermost of the eight, so centred means they mirror each other.
        Assert.Equal(-pips[7].Node.AnchoredPosition.X, pips[0].Node.AnchoredPosition.X, 3);
        var seen = new HashSet<Color>();
        for (int i = 0; i < 40; i++)
        {
            // The lights have to change together, and forty frames are enough to catch both sides
            // of the blink.
            Host.Step();
            Assert.Single(pips.Take(8).Select(p => p.Color).Distinct());
            seen.Add(pips[0].Color);
        }
        // Sets are compared whole, so a blend between the two colours would fail: the blink is a
        // hard switch.
        Assert.Equal(new HashSet<Color> { UiSkin.Danger, UiSkin.Gold }, seen);

        Shoot(2); // no merge: the eighth light drops the ceiling and the lights empty
        Assert.Equal((1, 0), (Board.Drop, Board.Pressure));
        Host.StepSeconds(0.5f);
        Assert.All(pips.Take(8), p => Assert.Equal(new Color(0, 0, 0, 0.35f), p.Color));

        // Levels 1 and 2 have twelve lights.
        OpenLevel(1, "3||||", s => s.pressure = 0);
        // Twelve of the fourteen show, and the outermost pair is now pips 0 and 11.
        Assert.Equal(12, Enumerable.Range(0, 14).Count(i => Shown(Screen + "/Frame/Ceiling/Pip" + i)));
        Node first = At(Screen + "/Frame/Ceiling/Pip0"), last = At(Screen + "/Frame/Ceiling/Pip11");
        Assert.Equal(-last.AnchoredPosition.X, first.AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_column_one_row_from_the_limit_turns_red_and_sets_off_the_danger_effects()
    {
        OpenEndless("1 2 3 4 5 6|2||||", s => s.current = 1);
        // Six blocks leave one free row of seven, which tints that column's stripe red. Stripes 1
        // and 2 keep their usual look, where clear and faintly white stripes alternate.
        Assert.Equal(new Color(1, 0.25f, 0.35f, 0.18f), ColourOf(Field + "/Stripe0"));
        Assert.Equal(new Color(1, 1, 1, 0), ColourOf(Field + "/Stripe1"));
        Assert.Equal(new Color(1, 1, 1, 0.03f), ColourOf(Field + "/Stripe2"));
        // The faster music is there as soon as the board opens, before a shot is made.
        Assert.Equal(1.06f, Sfx.MusicSource!.Pitch);
        Host.StepSeconds(1);
        Assert.InRange(ColourOf(Screen + "/Vignette").A, 0.1f, 0.45f);
        Assert.Contains(Sfx.Heartbeat, Audio.Played);
        Assert.True(Board.CanShoot(0), "the column still has room");
    }

    /// <summary>
    /// Reads the texts that float over the blocks, which sit in the field and not in the layer
    /// Shouts reads. They have to be read while they are up, not after the playback.
    /// </summary>
    List<string> FloatTexts() => At(Field).GetComponentsInChildren<Text>().Where(t => t.Node.Name == "Float").Select(t => t.Value).ToList();

    [Fact]
    public void A_merge_pays_its_coins_experience_and_task_steps_as_it_is_shown()
    {
        OpenEndless("1c||||", s => { s.current = 1; s.maxExp = 9; });
        ReleaseUnder(0);
        Host.StepSeconds(0.15f);
        // After 0.15 s the merge has not been shown yet, so coins and experience still stand at
        // their start.
        Assert.Equal((300, 0L), (Save.coins, Save.xp));
        Settle();
        // Two 1s make a 2, a block worth 4: 4 experience and 4 points, with 3 coins for the marked
        // block and one step of the merge task.
        Assert.Equal((303, 4L, 1), (Save.coins, Save.xp, DailyTasks.Progress(DailyTasks.MergeBlocks)));
        Assert.Contains(Sfx.Coin, Audio.Played);
        Host.StepSeconds(0.4f); // the score counts up
        Assert.Equal("4", TextOf(Screen + "/Score"));
        Assert.Equal("BEST  4", TextOf(Screen + "/Best"));
    }

    [Fact]
    public void Stones_crack_then_smash_and_ice_thaws_where_a_merge_touches_them()
    {
        OpenEndless("s|3|i3|||", s => { s.current = 3; s.next = 4; s.maxExp = 9; });
        // The views are picked by kind before the shot, because the ice view changes its kind;
        // later checks follow the same two objects.
        BlockView stone = Views().Single(v => v.Kind == BlockView.KindStone);
        BlockView ice = Views().Single(v => v.Kind == BlockView.KindIce);
        Shoot(1);
        // The 3s merge in column 1, between the stone and the ice. The stone survives its first
        // hit, while the ice turns into a plain block.
        Assert.Equal((1, 0), (Board.CountKind(CellKind.Stone), Board.CountKind(CellKind.Ice)));
        Assert.Contains(Sfx.Crack, Audio.Played);
        Assert.Contains(Sfx.Thaw, Audio.Played);
        Assert.Equal((BlockView.KindStone, BlockView.KindNormal), (stone.Kind, ice.Kind));

        // The 4 in column 1 merges with the next 4: the stone's second hit smashes it.
        ReleaseUnder(1);
        // Stops in the middle of the playback, while the floating word is still up; Settle would
        // run past it.
        Host.StepSeconds(0.4f);
        Assert.Contains("SMASH!", FloatTexts());
        Settle();
        Assert.Equal(0, Board.CountKind(CellKind.Stone));
        Assert.True(stone.IsDestroyed);
        Assert.Contains(Sfx.Slam, Audio.Played);
    }

    [Fact]
    public void The_ceiling_drops_with_a_warning_and_a_purge_of_low_blocks_says_goodbye()
    {
        OpenEndless("9|1|1 2||", s => { s.current = 9; s.next = 3; s.pressure = 7; s.maxExp = 9; s.minSpawn = 1; });
        // Measured before the shot, as the drop makes the ceiling one cell taller.
        float ceiling = At(Screen + "/Frame/Ceiling").SizeDelta.Y;
        Watched w = ShootWatching(0);
        // The 1024 is a record: every 2 goes; the purge is not a single-block step, so the lights still fill and drop.
        Assert.Contains("BYE BYE 2!", w.Shouts);
        // Two 9s make 10. The lone 1 leaves column 1 empty, and "1 2" closes up to "2".
        Assert.Equal("10||2||", Show(Board));
        Assert.Contains("WATCH OUT!", w.Shouts);
        Host.StepSeconds(0.3f);
        Assert.Equal(ceiling + Cell, At(Screen + "/Frame/Ceiling").SizeDelta.Y, 2);
        // The 10 is still in row 0 of the board, but one dropped row puts its centre at 1 + 0.5
        // cells down.
        Assert.Equal(-1.5f * Cell, Views().Single(v => v.Value == 10 && v.Node.ActiveSelf).Node.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_crazy_phase_changes_the_look_and_tempo_until_its_five_wild_shots_are_spent()
    {
        // The meter stands at 9, and the single merge of the two 1s fills it.
        OpenEndless("1|||||", s => { s.current = 1; s.crazyMeter = 9; s.maxExp = 9; });
        Watched start = ShootWatching(0);
        Assert.True(Board.CrazyActive);
        Assert.Contains("CRAZY TIME!", start.Shouts);
        // The shot that starts the phase is not one of its five.
        Assert.Equal("CRAZY TIME  x5", TextOf(Screen + "/CrazyMeter/Label"));
        Assert.Equal(1.15f, Sfx.MusicSource!.Pitch);
        Host.StepSeconds(0.2f);
        Assert.True(ColourOf(Screen + "/FrameGlow").A > 0.4f);
        Assert.NotEqual(UiSkin.PanelDark, ColourOf(Screen + "/Frame"));

        Watched end = new();
        // Goes through columns 1, 2, 3, 4 and 1 again. Only the last playback is kept, so PHEW!
        // has to come with the fifth shot.
        for (int i = 0; i < 5; i++) end = ShootWatching(1 + i % 4);
        Assert.Contains("PHEW!", end.Shouts);
        Assert.False(Board.CrazyActive);
        Assert.Equal((1f, UiSkin.PanelDark, Color.Clear), (Sfx.MusicSource.Pitch, ColourOf(Screen + "/Frame"), ColourOf(Screen + "/FrameGlow")));
    }

    [Fact]
    public void Leaving_in_the_middle_of_a_hit_stop_puts_time_and_music_back_to_normal()
    {
        // Column 0 gives a chain of five with hit-stops, and the six blocks in column 4 put the
        // music at its danger pitch: two things to put back on leaving.
        OpenEndless("5 4 3 2 1||||1 2 3 4 5 6", s => s.current = 1);
        Assert.Equal(1.06f, Sfx.MusicSource!.Pitch);
        ReleaseUnder(0);
        // Steps up to the first slowed frame, with a cap so that a missing hit-stop fails the next
        // check instead of hanging.
        for (int i = 0; i < 200 && Time.TimeScale == 1; i++) Host.Step();
        Assert.Equal(Fx.HitStopScale, Time.TimeScale);
        App.I!.ShowHome();
        Host.Step();
        Assert.Equal((1f, 1f), (Time.TimeScale, Sfx.MusicSource.Pitch));
        Assert.True(Save.hasBlastRun, "the run left mid-playback is stored as the board has it");
        // The stored board has the finished chain, a 6, although the playback was cut off.
        Assert.Equal("6||||1 2 3 4 5 6", Show(new BlastBoard(Save.blastRun!)));
    }
}
