using Torvane.Engine.Hosting;
using Torvane.Meta;
using Torvane.Sdk;
using Torvane.Store;
using Torvane.UI;

[assembly: GameEntry(typeof(Torvane.TorvaneEntry))]

namespace Torvane;

/// <summary>How a host starts the game: the boot stage, then (after the first scene loaded) the launch stage.</summary>
public sealed class TorvaneEntry : IGameEntry
{
    public void Boot() => GameApp.Boot();

    public void Launch() => App.Launch();

    /// <summary>
    /// The files an assets folder must hold, relative to it: without them the game cannot start online services, sell
    /// or take a gift code. Pictures, sounds and the font fall back to generated ones.
    /// </summary>
    public static readonly string[] RequiredAssets =
    [
        "StreamingAssets/" + SdkBootstrap.ConfigFile,
        StoreCatalogService.FallbackResource + ".json",
        GiftCodePanel.TemplatePath + ".json",
    ];
}
