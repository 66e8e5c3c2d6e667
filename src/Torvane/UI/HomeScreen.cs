using System.Numerics;

namespace Torvane.UI;

/// <summary>
/// Placeholder until the real home screen arrives (the home screen branch replaces this file whole): a screen that
/// shows nothing but its own name, so start-up can be seen and tested to reach it.
/// </summary>
public sealed class HomeScreen : GameScreen
{
    protected override void Start()
    {
        var title = UiKit.Text(Node, "Title", "HomeScreen", 80);
        UiKit.Place(title.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 120));
    }
}
