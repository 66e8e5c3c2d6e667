using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Game;
using Torvane.Meta;
using Torvane.Sdk;
using Torvane.Store;
using Torvane.Tests.Game;
using Torvane.UI;
using static Torvane.Core.Tests.Boards;

namespace Torvane.Tests.UI;

/// <summary>Keys and pad presses, one frame each, as the scenario's "key" and "pad" send them; what the ring is on.</summary>
static class Nav
{
    /// <summary>The ringed control's path below its screen or window ("TopBar/Coins"), or "-" while no ring shows.</summary>
    public static string Ringed => FocusNavigator.RingShown && FocusNavigator.Focused is { } f ? PathOf(f.Node) : "-";

    public static string Candidates => string.Join(" ", FocusNavigator.Candidates().Select(c => PathOf(c.Node)));

    static string PathOf(Node n)
    {
        var parts = new List<string>();
        for (Node? p = n; p != null && p.Parent?.Name is not ("Screens" or "Modals"); p = p.Parent) parts.Insert(0, p.Name);
        return string.Join("/", parts);
    }

    /// <summary>"Tab", "Shift+Tab", "Space" (which also types a space), "pad DPadDown"; the ring after each press.</summary>
    public static string Press(Torvane.Engine.Hosting.HeadlessHost host, params string[] presses)
        => host.PressEach(presses, () => Ringed);
}

/// <summary>The focus ring over the real home screen and dialogs.</summary>
public sealed class FocusNavigationTests : HomeTest
{
    // Without a pad connected there is no vibration to switch.
    const string Settings = "Panel/Close Panel/Content/Row_Sound/Volume Panel/Content/Row_Sound/Toggle Panel/Content/Row_Music/Volume Panel/Content/Row_Music/Toggle Panel/Content/Logout";

    string Press(params string[] presses) => Nav.Press(Host, presses);

    [Fact]
    public void The_home_screen_rings_its_buttons_in_reading_order_and_wraps_both_ways()
    {
        ShowHome();
        const string Order = "TopBar/Coins TopBar/Settings Daily BlastCard/Endless BlastCard/Play TapCard/Play5 TapCard/Play6 Runs Stats HowToPlay Shop Tasks GiftCode";
        Assert.Equal("TopBar/Quit " + Order, Nav.Candidates);
        Assert.Equal("-", Nav.Ringed);
        // Quit comes first in reading order, but the ring starts after it.
        Assert.Equal(Order + " TopBar/Quit TopBar/Coins", Press([.. Enumerable.Repeat("Tab", 15)]));
        Assert.Equal("TopBar/Quit GiftCode Tasks", Press("Shift+Tab", "Shift+Tab", "Shift+Tab"));
        // From Tasks: up the right-hand buttons to the top bar, which ends there; the nearest that way, straight ahead first.
        Assert.Equal("Stats TapCard/Play5 BlastCard/Play BlastCard/Endless Daily TopBar/Settings TopBar/Settings",
            Press("Up", "Up", "Up", "Up", "Up", "Up", "Up"));
        // Down from the coin pill, the daily entry is the nearest; it stands at the right-hand edge.
        Assert.Equal("TopBar/Coins Daily Daily BlastCard/Endless BlastCard/Play TapCard/Play6 HowToPlay GiftCode",
            Press("Left", "pad DPadDown", "Right", "Down", "Down", "Down", "Down", "Down"));
    }

    [Fact]
    public void The_settings_dialog_keeps_the_ring_inside_presses_with_the_pad_and_Escape_gives_the_home_screen_back()
    {
        ShowHome();
        Assert.Equal("TopBar/Coins TopBar/Settings", Press("Tab", "Tab"));
        Audio.Voices.Clear();
        Press("Enter");
        Assert.Equal("Settings", UiModal.Stack[^1].Node.FindChild("Panel")!.Find("Header/Title")!.GetComponent<Text>()!.Value);
        Assert.Contains(Sfx.Click, Audio.Played); // the tap's sound
        Host.StepSeconds(0.3f);
        Assert.Equal("-", Nav.Ringed); // the home button under the dialog is gone from reach
        Assert.Equal(Settings, Nav.Candidates);

        Assert.Equal(Settings + " Panel/Close", Press([.. Enumerable.Repeat("Tab", 7)]));
        Assert.Equal("Panel/Content/Row_Sound/Toggle Panel/Content/Row_Music/Toggle", Press("pad DPadDown", "pad DPadDown"));
        // The pad that pressed is connected: vibration can be switched now.
        Assert.True(Shown(Windows + "/Modal_Settings/Panel/Content/Row_Vibration"));
        bool music = SaveManager.Current.musicOn;
        Press("pad A");
        Assert.NotEqual(music, SaveManager.Current.musicOn);
        Assert.True(UiModal.AnyOpen);

        Press("Escape");
        Assert.False(UiModal.AnyOpen);
        Host.StepSeconds(0.3f);
        Assert.Equal("-", Nav.Ringed);
        Assert.Equal("TopBar/Coins", Press("Tab"));
    }

    [Fact]
    public void The_shop_rings_buy_buttons_scrolled_out_of_sight_and_scrolls_them_in()
    {
        string products = string.Join(",", Enumerable.Range(0, 12).Select(i =>
            "{\"productId\":\"p" + i + "\",\"priceUsd\":\"" + (i + 1) + ".99\",\"rewards\":{\"1\":" + (100 * (i + 1)) + "}}"));
        Assert.True(StoreCatalogService.ApplyRemoteData("{\"revision\":9,\"iap\":[" + products + "]}"));
        ShowHome();
        Assert.Equal("TopBar/Coins", Press("Tab"));
        Press("Enter");
        Host.StepSeconds(0.3f);
        string rows = string.Join(" ", Enumerable.Range(0, 12).Select(i => "Panel/Content/Scroll/List/Product_p" + i + "/Buy"));
        Assert.Equal("Panel/Close " + rows, Nav.Candidates);

        Node last = Modals.ShopList!.FindChild("Product_p11")!.FindChild("Buy")!;
        Node view = Modals.ShopList!.Parent!;
        Assert.Null(Hit(last)); // out of sight at first
        Assert.Equal("Panel/Close Panel/Content/Scroll/List/Product_p11/Buy", Press("Tab", "Shift+Tab"));
        Assert.Same(last, Hit(last));
        Assert.Equal(1, view.GetComponent<ScrollView>()!.NormalizedPosition, 3);
        Assert.Equal("Panel/Close Panel/Content/Scroll/List/Product_p0/Buy", Press("Tab", "Tab"));
        Assert.Equal(0, view.GetComponent<ScrollView>()!.NormalizedPosition, 3);
    }

    static Node? Hit(Node n) => EventSystem.Raycast(Torvane.Engine.Hosting.HeadlessHost.ScreenCenter(n))?.Node;

    [Fact]
    public void The_gift_code_field_keeps_Space_and_Enter_and_Tab_leaves_it()
    {
        ShowHome();
        Assert.Equal("TopBar/Coins TopBar/Quit GiftCode", Press("Tab", "Shift+Tab", "Shift+Tab"));
        Press("Enter");
        Assert.True(GiftCodePanel.IsOpen);
        Host.Step();
        Node anim = At(Windows + "/KelvraSdkGiftCode/OpenAnim");
        InputField field = anim.Find("RedeemCodePanel/Bg")!.GetComponent<InputField>()!;
        Assert.True(field.IsFocused);
        // A player on the keys gets the keyboard too (the field still types).
        string keys = string.Join(" ", GiftCodePanel.KeyRows.SelectMany((row, r) =>
            row.Select(c => "OpenAnim/Keyboard/Row" + r + "/Key_" + c)
                .Concat(r switch { 2 => ["OpenAnim/Keyboard/Row2/Key_Del"], 3 => ["OpenAnim/Keyboard/Row3/Key_Claim"], _ => [] })));
        Assert.Equal("OpenAnim/CloseBtn OpenAnim/RedeemCodePanel/Bg OpenAnim/ClaimBtn " + keys, Nav.Candidates);

        Host.Type("AB");
        Press("Space");
        Host.Type("CD");
        Assert.Equal("- -", Press("Left", "Down"));
        Assert.Equal("AB CD", field.Value);
        Assert.True(field.IsFocused);

        Assert.Equal("OpenAnim/ClaimBtn", Press("Tab"));
        Assert.False(field.IsFocused);
        Assert.Equal("OpenAnim/RedeemCodePanel/Bg", Press("Shift+Tab"));
        Assert.True(field.IsFocused);
        Host.Type("E");
        Press("Enter");
        Assert.Equal("AB CDE", field.Value);
        // Enter claims (not signed in here: refused, said under the field) and the field takes the caret back.
        Assert.False(GiftCodeService.Busy);
        Assert.Equal(GiftCodeService.TextTryLater, TextOf(Windows + "/KelvraSdkGiftCode/OpenAnim/RedeemCodePanel/Result"));
        Assert.True(field.IsFocused);

        Assert.Equal("OpenAnim/CloseBtn", Press("Shift+Tab"));
        Press("Enter");
        Assert.False(GiftCodePanel.IsOpen);
    }
}

/// <summary>The ring on a play screen: the play keys stay with play.</summary>
public sealed class FocusOnPlayTests : TapTest
{
    string Press(params string[] presses) => Nav.Press(Host, presses);

    [Fact]
    public void Arrows_and_Space_play_while_Tab_rings_the_tool_buttons_and_Space_then_presses_them()
    {
        TapScreen tap = Open(Run(Plain(5)));
        var cursor = tap.Cursor;
        // Neither the arrows nor the pad ring anything here: both move the cell.
        Assert.Equal("- -", Press("Right", "pad DPadDown"));
        Assert.Equal((cursor.X + 1, cursor.Y - 1), tap.Cursor);

        string tabs = Press([.. Enumerable.Repeat("Tab", 6)]);
        Assert.Contains("Hammer", tabs);
        Assert.Equal(Nav.Candidates.Split(' ').Length, tabs.Split(' ').Distinct().Count());
        while (!Nav.Ringed.EndsWith("Hammer")) Press("Tab");
        Press("Space");
        Assert.True(tap.Hammering);
        Assert.Equal((cursor.X + 1, cursor.Y - 1), tap.Cursor);

        Assert.Equal("-", Press("Up")); // plays and hides the ring
        Assert.Equal((cursor.X + 1, cursor.Y), tap.Cursor);
        Assert.Equal("-", Press("Space")); // taps the cell: the armed hammer smashes it
        Assert.False(tap.Hammering);
    }
}

/// <summary>The ring on the blast screen: the aim keys stay with play, Tab reaches the tools.</summary>
public sealed class FocusOnBlastTests : BlastTest
{
    [Fact]
    public void Tab_rings_the_top_bar_and_the_tool_buttons_in_order_while_the_arrows_and_Space_still_aim_and_shoot()
    {
        Save.hammers = 1;
        OpenEndless("3|||||", s => { s.current = 2; s.next = 1; });
        int aim = Blast.AimColumn;
        string board = Show(Board);
        Assert.Equal("-", Nav.Press(Host, "Right"));
        Assert.Equal(aim + 1, Blast.AimColumn);

        Assert.Equal("TopBar/Back TopBar/Coins TopBar/Settings Swap Hammer Bomb", Nav.Candidates);
        Assert.Equal("TopBar/Back Bomb Hammer", Nav.Press(Host, "Tab", "Shift+Tab", "Shift+Tab"));
        Nav.Press(Host, "Enter");
        Assert.Equal(BlastScreen.ToolHammer, Blast.Tool);
        Assert.Equal(board, Show(Board)); // Enter pressed the button and struck nothing
        Assert.Equal("Hammer", Nav.Press(Host, "Space")); // and again: disarmed
        Assert.Equal(BlastScreen.ToolNone, Blast.Tool);
        Nav.Press(Host, "Enter");

        Assert.Equal("- -", Nav.Press(Host, "Left", "Space")); // the arrows hide the ring; Space strikes with the hammer
        Settle();
        Assert.Equal(BlastScreen.ToolNone, Blast.Tool);
        Assert.Equal(0, Save.hammers);
        Assert.NotEqual(board, Show(Board));
    }
}
