using System.Collections;

namespace Torvane.Engine;

/// <summary>
/// Behaviour attached to a node. Lifecycle: Awake (when added), OnEnable (when enabled and active), Start (in the
/// first frame after it was added, before its first Update), Update (every frame while enabled and active),
/// OnDisable, OnDestroy (at the end of the frame in which its node or itself was destroyed).
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    internal bool EnableCalled;
    internal bool Started;
    internal int AddedFrame;
    internal readonly List<Routine> Routines = new();

    public Node Node { get; private set; } = null!;

    /// <summary>True from the moment the component or its node was destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    public static bool IsAlive(Component? c) => c != null && !c.IsDestroyed;

    /// <summary>Enabled and on an active node.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Node.ActiveInHierarchy;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            if (!Node.ActiveInHierarchy) return;
            if (value) CallEnable(); else CallDisable();
        }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Destroys this component alone (deferred like a node's destruction).</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        MarkDestroyed();
        World.QueueDestroy(this);
    }

    // ---- routines ----

    /// <summary>Runs <paramref name="routine"/> across frames; its first step runs now. Stops when this component is destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine);
        Routines.Add(r);
        World.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        for (int i = Routines.Count - 1; i >= 0; i--) Routines[i].Stop();
        Routines.Clear();
    }

    // ---- engine side ----

    internal void Attach(Node node)
    {
        Node = node;
        AddedFrame = Time.FrameCount;
        node.ComponentList.Add(this);
        World.Register(this);
        World.Safe(this, "Awake", static c => c.Awake());
        if (!IsDestroyed && _enabled && node.ActiveInHierarchy) CallEnable();
    }

    internal void CallEnable()
    {
        if (EnableCalled) return;
        EnableCalled = true;
        World.Safe(this, "OnEnable", static c => c.OnEnable());
    }

    internal void CallDisable()
    {
        if (!EnableCalled) return;
        EnableCalled = false;
        World.Safe(this, "OnDisable", static c => c.OnDisable());
    }

    internal void CallStart()
    {
        Started = true;
        World.Safe(this, "Start", static c => c.Start());
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    internal bool TornDown;

    internal void Teardown()
    {
        if (TornDown) return;
        TornDown = true;
        if (EnableCalled) CallDisable();
        StopAllRoutines();
        World.Safe(this, "OnDestroy", static c => c.OnDestroy());
        World.Unregister(this);
        Node.ComponentList.Remove(this);
    }

    public override string ToString() => GetType().Name + " on " + (Node?.Name ?? "?");
}
