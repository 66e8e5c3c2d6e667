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

    /// <summary>Boot, load the first scene, Launch; failures are logged and rethrown so a host can stop.</summary>
    public static void Start(IGameEntry? entry)
    {
        using (PerfRecorder.Step("boot")) entry?.Boot();
        using (PerfRecorder.Step("scene")) SceneManager.LoadScene("Main");
        using (PerfRecorder.Step("launch")) entry?.Launch();
    }
}
