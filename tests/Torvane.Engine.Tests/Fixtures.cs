using System.Numerics;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;

namespace Torvane.Engine.Tests;

/// <summary>A fresh headless world with a 540 x 960 window and one canvas at the game's 1080 x 1920 reference.</summary>
public abstract class CanvasFixture : IDisposable
{
    protected readonly HeadlessHost Host = new(540, 960);
    protected readonly Canvas Canvas;

    protected CanvasFixture()
    {
        Canvas = new Node("Canvas").AddComponent<Canvas>();
        Canvas.ReferenceResolution = new Vector2(1080, 1920);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Runs an action once, in the Update of the first frame after it was added: code "during a frame".</summary>
sealed class RunInUpdate : Component
{
    public Action? Action;

    protected internal override void Update()
    {
        Action?.Invoke();
        Action = null;
    }
}
