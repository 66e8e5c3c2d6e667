/*
 * Checks that hints and key caps on the blast and tap screens follow the input device used last.
 * Each test opens a screen and then calls Devices.Use, which feeds in one input, steps a frame and
 * confirms that Input.Device has changed; only then is the text read. Except for the literal level
 * 1 hints, expected button names are looked up in the action tables, so a rebinding changes both
 * sides together.
 */
using Torvane.Engine;
using Torvane.Game;
using Torvane.UI;

namespace Torvane.Tests.Game;

/// <summary>What the last device used (mouse, keys, pad) does to the words: one press of another device is enough.</summary>
static class Devices
{
    /// <summary>A press or move of the device that no screen acts on, then that frame.</summary>
    public static void Use(Torvane.Engine.Hosting.HeadlessHost host, InputDevice device)
    {
        switch (device)
        {
            case InputDevice.Keys: host.Key(Key.F1); break;
            case InputDevice.Pad:
                // Queueing the release along with the press keeps Back from staying held in the
                // steps that follow.
                Input.QueuePadDown(PadButton.Back);
                Input.QueuePadUp(PadButton.Back);
                break;
            default: host.Move(3, 3); break;
        }
        host.Step();
        // Stops here if the device did not change, so that a later text mismatch points at the
        // wording and not at the input.
        Assert.Equal(device, Input.Device);
    }

    /// <summary>
    /// A prompt in the words of keys or pad names the button that does it (from the table) and no gesture; the
    /// mouse's names the gesture.
    /// </summary>
    public static void AssertSpeaks(string text, InputDevice device, string keyOrButton)
    {
        // The mouse branch returns before keyOrButton is read, so callers may pass an empty string
        // for the mouse, which has no binding to name.
        if (device == InputDevice.Mouse)
        {
            Assert.Matches("Tap|Drag", text);
            return;
        }
        Assert.Contains(keyOrButton, text);
        // The pattern is case-sensitive, so tap and drag are listed in both forms to catch them at
        // the start of a sentence and inside it.
        Assert.DoesNotMatch("Tap|tap|Drag|drag|click", text);
    }
}

public sealed class BlastPromptTests : BlastTest
{
    const string Hint = Field + "/Hint/Text";

    [Theory]
    [InlineData(InputDevice.Mouse, "Drag to aim, release to shoot.\nHit the same number to merge!")]
    [InlineData(InputDevice.Keys, "Left / Right to aim, Space to shoot.\nHit the same number to merge!")]
    [InlineData(InputDevice.Pad, "D-pad to aim, A to shoot.\nHit the same number to merge!")]
    public void The_first_hint_of_level_1_speaks_to_the_device_in_use(InputDevice device, string hint)
    {
        OpenLevel(1);
        Devices.Use(Host, device);
        Assert.Equal(hint, TextOf(Hint));
    }

    [Fact]
    public void The_hint_rewrites_itself_when_the_player_changes_device()
    {
        // The level is opened once and stays open, so each change of wording has to come from the
        // live hint and not from building the screen again.
        OpenLevel(1);
        Devices.Use(Host, InputDevice.Pad);
        Assert.StartsWith("D-pad to aim", TextOf(Hint));
        Devices.Use(Host, InputDevice.Keys);
        Assert.StartsWith("Left / Right to aim", TextOf(Hint));
        Devices.Use(Host, InputDevice.Mouse);
        Assert.StartsWith("Drag to aim", TextOf(Hint));
    }

    [Theory]
    [InlineData(BlastScreen.ToolHammer, InputDevice.Mouse)]
    [InlineData(BlastScreen.ToolHammer, InputDevice.Keys)]
    [InlineData(BlastScreen.ToolHammer, InputDevice.Pad)]
    [InlineData(BlastScreen.ToolBomb, InputDevice.Mouse)]
    [InlineData(BlastScreen.ToolBomb, InputDevice.Keys)]
    [InlineData(BlastScreen.ToolBomb, InputDevice.Pad)]
    public void An_armed_tool_says_how_to_use_it_on_the_device_in_use(int tool, InputDevice device)
    {
        Save.hammers = Save.bombs = 1;
        OpenEndless("3 4|2|||");
        Blast.ToggleTool(tool);
        // The device changes after the tool is armed, so the hint must be reworded while the tool
        // stays armed.
        Devices.Use(Host, device);
        // The expected label is that of Shoot for both tools: the armed hammer or bomb is used
        // with the shoot button, not with the one that armed it.
        Devices.AssertSpeaks(TextOf(Hint), device, PlayActions.Blast.First(BlastAction.Shoot, device)?.Label ?? "");
    }

    /// <summary>Each tool button with the action it does, and the top bar's Back with the menu table's.</summary>
    public static TheoryData<string, InputDevice> Caps => new()
    {
        { "Swap", InputDevice.Mouse }, { "Swap", InputDevice.Keys }, { "Swap", InputDevice.Pad },
        { "Hammer", InputDevice.Keys }, { "Hammer", InputDevice.Pad },
        { "Bomb", InputDevice.Keys }, { "Bomb", InputDevice.Pad },
        { "TopBar/Back", InputDevice.Mouse }, { "TopBar/Back", InputDevice.Keys }, { "TopBar/Back", InputDevice.Pad },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void Buttons_show_the_key_or_pad_button_of_their_action_as_a_cap_while_that_device_is_in_use(string button, InputDevice device)
    {
        OpenEndless("3|||||");
        Devices.Use(Host, device);
        // The default arm serves TopBar/Back, whose binding comes from the menu table and not from
        // the blast table.
        Binding? b = button switch
        {
            "Swap" => PlayActions.Blast.First(BlastAction.Swap, device),
            "Hammer" => PlayActions.Blast.First(BlastAction.Hammer, device),
            "Bomb" => PlayActions.Blast.First(BlastAction.Bomb, device),
            _ => MenuActions.Map.First(MenuAction.Back, device),
        };
        // Checks the table before the screen: keys and pad must have a binding and the mouse none.
        // Without this, a missing binding would match an empty, hidden cap and the next two checks
        // would pass.
        Assert.Equal(device != InputDevice.Mouse, b != null);
        Assert.Equal(b?.Label ?? "", At(Screen + "/" + button).GetComponent<KeyCap>()!.Shown);
        Assert.Equal(b != null, Shown(Screen + "/" + button + "/KeyCap"));
    }
}

public sealed class TapPromptTests : TapTest
{
    [Theory]
    [InlineData(InputDevice.Mouse)]
    [InlineData(InputDevice.Keys)]
    [InlineData(InputDevice.Pad)]
    public void The_tap_tutorial_and_the_armed_hammer_speak_to_the_device_in_use(InputDevice device)
    {
        Save.hammers = 1;
        Open(Run(Plain(5)));
        Devices.Use(Host, device);
        // For the mouse there is no binding, so this becomes an empty string, which AssertSpeaks
        // does not read.
        string tap = PlayActions.Tap.First(TapAction.Tap, device)?.Label ?? "";
        Devices.AssertSpeaks(TextOf(Tap + "/Hint"), device, tap);
        // The closing sentence is the same for the three devices; only the part before it is
        // reworded.
        Assert.EndsWith("Three of the same number merge!", TextOf(Tap + "/Hint"));
        Screen.ToggleHammer();
        Host.Step();
        Devices.AssertSpeaks(TextOf(Tap + "/Hint"), device, tap);
        Assert.Contains("smash", TextOf(Tap + "/Hint"));
        // Read while the hammer is still armed, so arming must not take the cap off Refill; for
        // the mouse the expected cap is empty.
        Assert.Equal(PlayActions.Tap.First(TapAction.Refill, device)?.Label ?? "", At(Tap + "/Refill").GetComponent<KeyCap>()!.Shown);
    }
}
