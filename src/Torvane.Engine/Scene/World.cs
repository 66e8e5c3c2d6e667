using Torvane.Engine.Tweening;
using Torvane.Engine.UI;

namespace Torvane.Engine;

/// <summary>
/// The engine's frame loop and the bookkeeping behind it: live components, deferred destruction, routines and the
/// layout version. One frame runs: input (pointer routing, then focus navigation), time, Start of new components, Update, routines, tweens, audio, deferred
/// destruction, then (when a renderer asks) layout and drawing.
/// </summary>
internal static class World
{
    static readonly List<Component> Live = new();
    static readonly List<Node> DestroyedNodes = new();
    static readonly List<Component> DestroyedComponents = new();
    static bool _liveDirty;

    public static readonly RoutineRunner Routines = new();

    /// <summary>Bumped by every change that can move a rectangle; nodes recompute their layout lazily.</summary>
    public static int LayoutVersion { get; private set; }

    /// <summary>Every exception caught inside a component, routine or tween callback.</summary>
    public static event Action<Exception>? Error;

    public static void LayoutChanged() => LayoutVersion++;

    public static void Register(Component c) => Live.Add(c);

    public static void Unregister(Component c) => _liveDirty = true;

    public static void QueueDestroy(Node n) => DestroyedNodes.Add(n);

    public static void QueueDestroy(Component c) => DestroyedComponents.Add(c);

    public static int LiveComponentCount => Live.Count;

    /// <summary>Runs one frame of game logic (everything except drawing).</summary>
    public static void Update(float realDelta)
    {
        Time.Advance(realDelta);
        Input.BeginFrame();
        EventSystem.Process();
        FocusNavigator.Process();
        StartNew();
        UpdateAll();
        Routines.StepAll();
        Tweens.Update();
        FlushDestroyed();
    }

    static void StartNew()
    {
        int frame = Time.FrameCount;
        int n = Live.Count;
        for (int i = 0; i < n; i++)
        {
            Component c = Live[i];
            if (c.Started || c.AddedFrame >= frame || !c.IsActiveAndEnabled) continue;
            c.CallStart();
        }
    }

    static void UpdateAll()
    {
        int n = Live.Count;
        for (int i = 0; i < n; i++)
        {
            Component c = Live[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try
            {
                c.Update();
            }
            catch (Exception e)
            {
                ReportError(c, "Update", e);
            }
        }
    }

    /// <summary>Tears down everything destroyed so far (end of frame; also on a scene change).</summary>
    public static void FlushDestroyed()
    {
        // Teardown callbacks may destroy more; loop until quiet.
        for (int guard = 0; guard < 16 && (DestroyedNodes.Count > 0 || DestroyedComponents.Count > 0); guard++)
        {
            for (int i = 0; i < DestroyedComponents.Count; i++) DestroyedComponents[i].Teardown();
            DestroyedComponents.Clear();
            int n = DestroyedNodes.Count;
            for (int i = 0; i < n; i++) DestroyedNodes[i].Teardown();
            DestroyedNodes.RemoveRange(0, n);
        }
        if (_liveDirty)
        {
            Live.RemoveAll(static c => c.TornDown);
            _liveDirty = false;
        }
    }

    public static void Safe(Component c, string what, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            ReportError(c, what, e);
        }
    }

    public static void ReportError(object? source, string what, Exception e)
    {
        string name = source switch
        {
            Component c => c.GetType().Name + "." + what,
            null => what,
            _ => source.GetType().Name + "." + what,
        };
        Log.Error("[Engine] " + name + " failed: " + e);
        Error?.Invoke(e);
    }

    /// <summary>Forgets every node, component, routine and tween: a fresh world (hosts and tests).</summary>
    public static void Reset()
    {
        Live.Clear();
        DestroyedNodes.Clear();
        DestroyedComponents.Clear();
        _liveDirty = false;
        Routines.Clear();
        Error = null;
        LayoutVersion++;
    }
}
