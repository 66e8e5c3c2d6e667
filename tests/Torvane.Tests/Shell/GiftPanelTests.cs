/*
 * Drives the gift-code panel through simulated input against the sandbox, once with a keyboard and
 * once with a gamepad. Both tests put a configuration with one code worth 200 coins in place
 * before launching, then read the field and the result line from the node tree. The pad test
 * steers by geometry: `PadTo` compares screen positions and presses the D-pad until the focus ring
 * reaches the wanted key, and `Press` then activates it.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Meta;
using Torvane.Sdk;
using Torvane.UI;

namespace Torvane.Tests.Shell;

/// <summary>The gift-code panel against the sandbox: Enter claims, a pad types on the panel's keyboard, the outcome stays.</summary>
public sealed class GiftPanelTests : ShellTest
{
    const string Anim = "[App]/Canvas/SafeArea/Modals/KelvraSdkGiftCode/OpenAnim";
    const string Codes = """{ "giftCodes": [ { "code": "WELCOME", "rewards": { "1": 200 } } ] }""";

    /// <summary>
    /// Looked up at each access, so it works only while the panel exists in the tree.
    /// </summary>
    InputField Field => Host.Find(Anim + "/RedeemCodePanel/Bg")!.GetComponent<InputField>()!;

    string Result => Host.Find(Anim + "/RedeemCodePanel/Result")!.GetComponent<Text>()!.Value;

    void OpenPanel()
    {
        WriteConfig(Config(Codes));
        LaunchToHome();
        GiftCodePanel.Open();
        Host.Step();
    }

    [Fact]
    public void Enter_in_the_field_claims_and_the_outcome_stays_in_the_panel_until_the_code_is_changed()
    {
        OpenPanel();
        int coins = SaveManager.Data!.coins;
        // Typed with no click first, so the field must already have the input when the panel
        // opens.
        Host.Type("WELCOME");
        Host.Key(Key.Enter);
        Host.Step();
        Assert.True(GiftCodeService.Busy);
        StepUntil(() => !GiftCodeService.Busy, "the grant");
        Assert.Equal(coins + 200, SaveManager.Data.coins);
        Assert.Equal(GiftCodeService.TextSuccess, Result);
        Host.StepSeconds(5); // the toast is long gone
        Assert.Equal(GiftCodeService.TextSuccess, Result);

        // A click into the field leaves it; typing a code is a change. The same code again is refused, and said.
        Assert.True(Host.Click(Anim + "/RedeemCodePanel/Bg"));
        Assert.Equal(GiftCodeService.TextSuccess, Result);
        // Success emptied the field, so this enters the code afresh rather than appending to it.
        Host.Type("WELCOME");
        Host.Step();
        Assert.Equal("", Result);
        Host.Key(Key.Enter);
        Host.Step();
        StepUntil(() => !GiftCodeService.Busy, "the refusal");
        Assert.Equal(GiftCodeService.TextUsed, Result);
        Assert.Equal(coins + 200, SaveManager.Data.coins);
        Host.Key(Key.Backspace);
        Host.Step();
        Assert.Equal("", Result);
    }

    /// <summary>Presses the D-pad toward <paramref name="target"/> until the ring is on it, as a player would.</summary>
    void PadTo(string target)
    {
        // The bound turns a ring that is stuck or circling into a failed test instead of an
        // endless loop.
        for (int i = 0; i < 40; i++)
        {
            Selectable? on = FocusNavigator.RingShown ? FocusNavigator.Focused : null;
            if (on?.Node.Name == target) return;
            // With no ring shown there is no focused key to measure from, so the panel's centre
            // stands in for it.
            Vector2 from = Torvane.Engine.Hosting.HeadlessHost.ScreenCenter(on?.Node ?? Host.Find(Anim)!);
            Vector2 to = Torvane.Engine.Hosting.HeadlessHost.ScreenCenter(FindUnder(Anim, target));
            Vector2 d = to - from;
            // Rows come first: a vertical gap above 20 pixels is closed before moving sideways,
            // and Y grows downwards. An offset of (100, 35) presses Down, while (100, -8) counts
            // as the same row and presses Right.
            PadButton step = MathF.Abs(d.Y) > 20 ? (d.Y > 0 ? PadButton.DPadDown : PadButton.DPadUp)
                : d.X > 0 ? PadButton.DPadRight : PadButton.DPadLeft;
            Press(step);
        }
        Assert.Fail("the ring did not reach " + target);
    }

    Node FindUnder(string root, string name) =>
        Host.Find(root)!.GetComponentsInChildren<Button>().Select(b => b.Node).First(n => n.Name == name);

    void Press(PadButton b)
    {
        // Down and up are queued together, so a single frame takes in the whole press.
        Input.QueuePadDown(b);
        Input.QueuePadUp(b);
        Host.Step();
    }

    [Fact]
    public void A_pad_types_a_code_on_the_keyboard_in_the_panel_and_claims_it()
    {
        WriteConfig(Config(Codes));
        LaunchToHome();
        Press(PadButton.Back); // the player is on the pad
        GiftCodePanel.Open();
        Host.Step();
        Host.Step();
        Assert.Equal("Key_Q", FocusNavigator.Focused?.Node.Name);

        int coins = SaveManager.Data!.coins;
        // One letter too many, so that the delete key has something to remove: WELCOMEX becomes
        // WELCOME.
        foreach (char c in "WELCOMEX")
        {
            PadTo("Key_" + c);
            Press(PadButton.A);
        }
        PadTo("Key_Del");
        Press(PadButton.A);
        Assert.Equal("WELCOME", Field.Value);
        PadTo("Key_Claim");
        Press(PadButton.A);
        StepUntil(() => !GiftCodeService.Busy, "the grant");
        Assert.Equal(coins + 200, SaveManager.Data.coins);
        Assert.Equal((GiftCodeService.TextSuccess, ""), (Result, Field.Value));

        // A key of the keyboard changes the code: the outcome goes.
        PadTo("Key_A");
        Press(PadButton.A);
        // The field reads just "A", which also shows that the claimed code was cleared.
        Assert.Equal(("A", ""), (Field.Value, Result));
    }
}
