using Torvane.Engine.Hosting;
using Torvane.Meta;
using Torvane.UI;

[assembly: GameEntry(typeof(Torvane.TorvaneEntry))]

namespace Torvane;

/// <summary>How a host starts the game: the boot stage, then (after the first scene loaded) the launch stage.</summary>
public sealed class TorvaneEntry : IGameEntry
{
    public void Boot() => GameApp.Boot();

    public void Launch() => App.Launch();
}
