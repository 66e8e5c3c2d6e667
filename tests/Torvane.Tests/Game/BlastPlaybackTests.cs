using Torvane.Core;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Game;
using Torvane.UI;
using static Torvane.Core.Tests.Boards;

namespace Torvane.Tests.Game;

public sealed class BlastPlaybackTests : BlastTest
{
    [Theory]
    [InlineData("1", 1, null, 0)]
    [InlineData("2 1", 2, "NICE!", 0)]
    [InlineData("3 2 1", 3, "GREAT!", 4)] // a 0.06 s hit-stop: about four frames
    [InlineData("5 4 3 2 1", 5, "CRAZY!", 8)] // 0.12 s
    public void Chains_show_their_word_and_the_longer_ones_stop_time_briefly(string column, int chain, string? word, int hitStopFrames)
    {
        OpenEndless(column + "||||", s => { s.current = 1; s.maxExp = 9; });
        Watched w = ShootWatching(0);
        Assert.Equal(chain + 1, Board.ExpAt(0, 0));
        string[] words = ["NICE!", "GREAT!", "AWESOME!", "CRAZY!", "INSANE!!"];
        // Each step of the chain shows its own word, the last one the chain's.
        List<string> shown = words.Where(w.Shouts.Contains).ToList();
        Assert.Equal(words.Take(chain - 1), shown);
        Assert.Equal(word, shown.LastOrDefault());
        Assert.InRange(w.LongestHitStop, hitStopFrames, hitStopFrames + 1);
        Assert.Equal(chain >= 3 ? chain - 2 : 0, w.Vibrations - (chain >= 5 ? 1 : 0)); // a chain of 5 also starts a crazy phase
    }

    [Fact]
    public void A_new_record_gets_its_banner_but_making_the_goal_block_is_left_to_the_win()
    {
        // A level whose goal is 256: 128 is a record on the way, 256 is the goal itself.
        OpenLevel(9, "6||||", s => { s.targetExp = 8; s.maxExp = 6; s.current = 6; s.next = 7; });
        Assert.Equal("256", TextOf(Screen + "/Goal/Block/Value"));
        Assert.Contains("NEW 128!", ShootWatching(0).Shouts);
        Assert.Equal(7, Board.MaxExp);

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
        Image[] pips = Enumerable.Range(0, 14).Select(i => At(Screen + "/Frame/Ceiling/Pip" + i).GetComponent<Image>()!).ToArray();
        Assert.Equal(8, pips.Count(p => p.Node.ActiveSelf));
        Assert.Equal(-pips[7].Node.AnchoredPosition.X, pips[0].Node.AnchoredPosition.X, 3);
        var seen = new HashSet<Color>();
        for (int i = 0; i < 40; i++)
        {
            Host.Step();
            Assert.Single(pips.Take(8).Select(p => p.Color).Distinct());
            seen.Add(pips[0].Color);
        }
        Assert.Equal(new HashSet<Color> { UiSkin.Danger, UiSkin.Gold }, seen);

        Shoot(2); // no merge: the eighth light drops the ceiling and the lights empty
        Assert.Equal((1, 0), (Board.Drop, Board.Pressure));
        Host.StepSeconds(0.5f);
        Assert.All(pips.Take(8), p => Assert.Equal(new Color(0, 0, 0, 0.35f), p.Color));

        // Levels 1 and 2 have twelve lights.
        OpenLevel(1, "3||||", s => s.pressure = 0);
        Assert.Equal(12, Enumerable.Range(0, 14).Count(i => Shown(Screen + "/Frame/Ceiling/Pip" + i)));
        Node first = At(Screen + "/Frame/Ceiling/Pip0"), last = At(Screen + "/Frame/Ceiling/Pip11");
        Assert.Equal(-last.AnchoredPosition.X, first.AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_column_one_row_from_the_limit_turns_red_and_sets_off_the_danger_effects()
    {
        OpenEndless("1 2 3 4 5 6|2||||", s => s.current = 1);
        Assert.Equal(new Color(1, 0.25f, 0.35f, 0.18f), ColourOf(Field + "/Stripe0"));
        Assert.Equal(new Color(1, 1, 1, 0), ColourOf(Field + "/Stripe1"));
        Assert.Equal(new Color(1, 1, 1, 0.03f), ColourOf(Field + "/Stripe2"));
        Assert.Equal(1.06f, Sfx.MusicSource!.Pitch);
        Host.StepSeconds(1);
        Assert.InRange(ColourOf(Screen + "/Vignette").A, 0.1f, 0.45f);
        Assert.Contains(Sfx.Heartbeat, Audio.Played);
        Assert.True(Board.CanShoot(0), "the column still has room");
    }
}
