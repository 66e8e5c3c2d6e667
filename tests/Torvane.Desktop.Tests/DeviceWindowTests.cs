using System.Text.Json.Nodes;

namespace Torvane.Desktop.Tests;

/// <summary>
/// The whole game played in a real window by the keys only and by the pad only (keys-only, pad-only): home, how to
/// play, a level, a tap run, the shop, a gift code and settings. The scenarios check each step as they go; here the
/// record they leave shows what was spent, kept and set, and their screenshots of the prompts are kept.
/// </summary>
public sealed class DeviceWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("torvane-devices-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [DisplayTheory]
    [InlineData("keys-only", "musicVolume", 70)]
    [InlineData("pad-only", "soundVolume", 80)]
    public void Played_without_the_mouse_nothing_is_spent_by_accident_and_the_settings_are_kept(string scenario, string volume, int value)
    {
        (int code, string errors) = PlayScenario.Run(scenario, _dir);
        Assert.True(code == 0, "the scenario failed:\n" + errors);
        string prefix = scenario[..scenario.IndexOf('-')] + "-";
        Screenshots.Keep(Directory.GetFiles(_dir, prefix + "*.png"));

        JsonObject record = JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, "data", Torvane.Meta.SaveManager.FileName)))!.AsObject();
        Assert.Equal(value, (int)record[volume]!);
        Assert.True((bool)record["howToPlaySeen"]!);
        // The gift code's 200 coins and nothing spent: the refill and the restart were both answered with Cancel.
        Assert.Equal(500, (int)record["coins"]!);
        Assert.Equal(4, (int)record["tapRun5"]!["moves"]!);
        Assert.True((bool)record["hasLevelRun"]! && (long)record["levelRun"]!["score"]! > 0, "the restart threw the scored run away");
    }
}
