namespace Torvane.Engine.Hosting;

/// <summary>Starts and resets the engine's static world; shared by every host.</summary>
internal static class EngineState
{
    /// <summary>Forgets every node, component, routine, tween, sound and input state.</summary>
    public static void ResetAll()
    {
        World.FlushDestroyed();
        World.Reset();
        SceneManager.Reset();
        Time.Reset();
        Screen.Reset();
        Input.Reset();
        UI.Canvas.Reset();
        UI.EventSystem.Reset();
        UI.Renderer.Reset();
        BetweenFrames.Reset();
        Tweening.Tweens.Reset();
        Audio.Haptics.Reset();
        Resources.Reset();
        Application.ResetState();
        RandomGen.Reset();
        PerfRecorder.ResetMilestones();
        PerfRecorder.ResetPlayback();
        ResetHooks?.Invoke();
    }

    /// <summary>Further subsystems register their reset here.</summary>
    public static event Action? ResetHooks;

    /// <summary>
    /// The game's boot alone: data only, before any scene or screen, so a host may run it on another thread while it
    /// makes its window, and start with <see cref="Start"/> (<c>booted</c>) once it has finished.
    /// </summary>
    public static void Boot(IGameEntry? entry)
    {
        using (PerfRecorder.Step("boot")) entry?.Boot();
    }

    /// <summary>Boot (unless done already), load the first scene, Launch; failures are logged and rethrown so a host can stop.</summary>
    public static void Start(IGameEntry? entry, bool booted = false)
    {
        if (!booted) Boot(entry);
        using (PerfRecorder.Step("scene")) SceneManager.LoadScene("Main");
        using (PerfRecorder.Step("launch")) entry?.Launch();
    }
}
