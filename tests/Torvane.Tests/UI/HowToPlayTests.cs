/*
 * Opens the how-to-play window over the home screen on the headless engine and reads its pages
 * back through node paths. Tests either open it directly or click the entry on home, then move
 * with Next, Prev and the section tabs. The expected controls rows are built from the same action
 * tables the game uses, so a changed binding has to show up on its page. The last test covers the
 * Quit button on home instead.
 */
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Game;
using Torvane.Meta;
using Torvane.UI;

namespace Torvane.Tests.UI;

/// <summary>The how-to-play window from home, its pages and pictures, and the controls read from the action tables.</summary>
public sealed class HowToPlayTests : HomeTest
{
    const string Window = Windows + "/" + HowToPlay.WindowName + "/Panel/Content";

    string Heading => TextOf(Window + "/Heading");

    /// <summary>
    /// Turns forward only, at most once per page, so a page before the current one is not found.
    /// Callers pick the section tab first. If the heading never comes up, the loop runs out and the
    /// assert names the page that is showing.
    /// </summary>
    void ShowPage(string heading)
    {
        for (int i = 0; i < HowToPlay.PageCount && Heading != heading; i++) Click(Window + "/Next");
        Assert.Equal(heading, Heading);
    }

    static string Keys(IEnumerable<Binding> b) => string.Join(", ", b.Where(x => !x.IsPad).Select(x => x.Label));

    static string Pad(IEnumerable<Binding> b) => string.Join(", ", b.Where(x => x.IsPad).Select(x => x.Label));

    /// <summary>Each controls page and the table rows it must show (the play screens' Back comes from the menu table).</summary>
    public static TheoryData<string, string[]> Tables
    {
        // The play tables have no Back row of their own, so the menu's row is appended last, where
        // their pages must also show it.
        get
        {
            (string, Binding[]) back = (nameof(MenuAction.Back), [.. MenuActions.Map.BindingsOf(MenuAction.Back)]);
            // Turns the action into its name, so that rows from tables with different enum types
            // can be joined in one list.
            static IEnumerable<(string, Binding[])> Of<T>(ActionMap<T> map) where T : struct, Enum =>
                map.Rows.Select(r => (r.Action.ToString(), r.Bindings));
            // One line per action in the form "action | keys | pad buttons", several bindings
            // being joined by a comma. The test builds the same form from the page's nodes.
            static string[] Rows(IEnumerable<(string Action, Binding[] Bindings)> rows) =>
                [.. rows.Select(r => r.Action + " | " + Keys(r.Bindings) + " | " + Pad(r.Bindings))];
            return new()
            {
                { "Controls: Blast", Rows([.. Of(PlayActions.Blast), back]) },
                { "Controls: Tap", Rows([.. Of(PlayActions.Tap), back]) },
                { "Controls: menus", Rows(Of(MenuActions.Map)) },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_controls_pages_list_every_action_of_the_tables_with_all_its_keys_and_pad_buttons(string heading, string[] rows)
    {
        ShowHome();
        HowToPlay.Open();
        // The tab comes first because ShowPage cannot turn back.
        Click(Window + "/Tab_Controls");
        ShowPage(heading);
        Node page = At(Window + "/Page");
        // Row nodes are named after their action: "Row_Back" without its first 4 characters gives
        // "Back".
        string[] shown = page.Children.Where(n => n.Name.StartsWith("Row_", StringComparison.Ordinal)).Select(n =>
            n.Name[4..] + " | " + n.FindChild("Keys")!.GetComponent<Text>()!.Value + " | " + n.FindChild("Pad")!.GetComponent<Text>()!.Value)
            .ToArray();
        // Arrays compare by order and length, so a missing, extra or moved row fails too.
        Assert.Equal(rows, shown);
        Assert.All(page.Children.Where(n => n.Name.StartsWith("Row_", StringComparison.Ordinal)),
            n => Assert.NotEqual("", n.FindChild("Does")!.GetComponent<Text>()!.Value));
    }

    [Fact]
    public void Home_draws_the_eye_to_it_until_it_is_opened_once_and_nothing_opens_it_by_itself()
    {
        ShowHome();
        const string Entry = Home + "/HowToPlay";
        Assert.Equal("How to Play", TextOf(Entry));
        Assert.NotNull(At(Entry).GetComponent<Breathe>());
        Assert.Equal(UiSkin.Gold, FaceOf(Entry));
        StepSeconds(3);
        Assert.False(UiModal.AnyOpen);

        // No frame runs between this click and the checks below, so the click itself must open the
        // window, save the flag and calm the entry.
        Click(Entry);
        Assert.Equal("Modal_HowToPlay", UiModal.Stack[^1].Node.Name);
        Assert.True(Save.howToPlaySeen);
        // Read from the disk, since the flag in memory would be lost if the game ended now.
        Assert.Contains("\"howToPlaySeen\":true", File.ReadAllText(SaveManager.MainPath));
        Assert.Null(At(Entry).GetComponent<Breathe>());
        Assert.Equal(UiSkin.Secondary, FaceOf(Entry));

        Host.Key(Key.Escape);
        Host.Step();
        // Home is shown anew, so the plain entry must now come from the saved flag and not from
        // the earlier click.
        ShowHome();
        Assert.Null(At(Entry).GetComponent<Breathe>());
        Assert.Equal(UiSkin.Secondary, FaceOf(Entry));
    }

    [Fact]
    public void Pages_turn_with_the_buttons_and_the_section_tabs_and_stop_at_either_end()
    {
        ShowHome();
        HowToPlay.Open();
        List<string> headings = HowToPlay.Headings.ToList();
        Assert.Equal(headings[0], Heading);
        Click(Window + "/Prev");
        Assert.Equal((headings[0], "1 / " + headings.Count), (Heading, TextOf(Window + "/PageNumber")));
        var seen = new List<string> { Heading };
        // One click more than there are pages to turn: with 3 headings it clicks 3 times and sees
        // 4 entries, the last heading twice.
        for (int i = 1; i < headings.Count + 1; i++)
        {
            Click(Window + "/Next");
            seen.Add(Heading);
        }
        Assert.Equal([.. headings, headings[^1]], seen);
        Click(Window + "/Tab_Tap");
        Assert.StartsWith("Tap", Heading);
        // The face colour marks the section: Primary on the current tab, Card on another.
        Assert.Equal((UiSkin.Primary, UiSkin.Card), (FaceOf(Window + "/Tab_Tap"), FaceOf(Window + "/Tab_Blast")));
    }

    [Fact]
    public void The_pictures_play_their_move_over_and_over_and_the_words_follow_the_device()
    {
        ShowHome();
        HowToPlay.Open();
        for (int page = 0; page < HowToPlay.PageCount; page++)
        {
            Host.Step(); // a picture starts playing in the frame after it was made
            Node? picture = Host.Find(Window + "/Page/Picture");
            if (picture == null) break; // the controls pages
            // The first round's block views, held on to so that their destruction can be noticed.
            BlockView[] first = picture.GetComponentsInChildren<BlockView>().ToArray();
            Assert.True(first.Length > 0, Heading + " shows no blocks");
            // Within a few rounds' time the first round's board is gone and the next round has built its own.
            bool again = false;
            // At most 12 seconds at 60 frames a second, left as soon as a second round is seen.
            for (int frame = 0; frame < 12 * 60 && !again; frame++)
            {
                Host.Step();
                // Both halves are needed: old blocks gone could mean the picture merely stopped,
                // and live blocks could still be the first round's.
                again = first.All(v => v.IsDestroyed) && picture.GetComponentsInChildren<BlockView>().Any(v => !v.IsDestroyed);
            }
            Assert.True(again, Heading + " does not play again");
            Assert.Empty(Host.Errors);
            Click(Window + "/Next");
        }

        Click(Window + "/Tab_Blast");
        Game.Devices.Use(Host, InputDevice.Pad);
        Assert.Contains("D-pad", TextOf(Window + "/Page/Text"));
        Game.Devices.Use(Host, InputDevice.Mouse);
        Assert.Contains("Drag", TextOf(Window + "/Page/Text"));
    }

    [Fact]
    public void Quit_on_home_closes_the_game_as_the_window_would_and_is_never_where_the_ring_starts()
    {
        ShowHome();
        Host.Key(Key.Tab);
        Host.Step();
        // The first Tab lands on Coins, so confirming at once would not quit.
        Assert.Equal("Coins", FocusNavigator.Focused?.Node.Name);
        Assert.False(Application.QuitRequested);
        Click(Home + "/TopBar/Quit");
        Assert.True(Application.QuitRequested);
    }
}
