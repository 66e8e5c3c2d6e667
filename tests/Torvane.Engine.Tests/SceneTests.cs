/*
 * Checks when component callbacks run, when destroyed nodes leave the tree and which nodes outlive
 * a scene change, using a headless host in place of a real frame loop. xUnit builds a new instance
 * for each test, so each gets its own host, and Dispose shuts it down. Frames advance when a test
 * calls Step, so an effect asserted before the next step happened inside the call itself. Probe
 * writes down its callbacks, and the tests compare that list with the expected order.
 */
using Torvane.Engine.Hosting;

namespace Torvane.Engine.Tests;

public sealed class SceneTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Updates are counted apart from Calls, so the list holds lifecycle callbacks alone and its
    /// last entry tells which of them ran last.
    /// </summary>
    sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        public int Updates;
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start@" + Time.FrameCount);
        protected internal override void Update() => Updates++;
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Lifecycle_runs_in_order_with_start_in_the_next_frame()
    {
        // Two frames pass first, so Start@3 below shows Start running in the first frame after
        // creation, while Awake and OnEnable already ran inside AddComponent.
        _host.Step(2);
        var node = new Node("A");
        var p = node.AddComponent<Probe>();
        Assert.Equal(["Awake", "OnEnable"], p.Calls);
        _host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start@3"], p.Calls);
        Assert.Equal(1, p.Updates);

        node.SetActive(false);
        _host.Step(3);
        Assert.Equal(1, p.Updates);
        Assert.Equal("OnDisable", p.Calls[^1]);
        node.SetActive(true);
        _host.Step();
        Assert.Equal(2, p.Updates);

        node.Destroy();
        Assert.True(node.IsDestroyed);
        Assert.True(p.IsDestroyed);
        // Still OnEnable: Destroy has only marked the node, and its callbacks wait for the next
        // step. It also shows that switching the node back on did not run Start again.
        Assert.Equal("OnEnable", p.Calls[^1]);
        _host.Step();
        Assert.Equal(["OnDisable", "OnDestroy"], p.Calls[^2..]);
        Assert.Equal(2, p.Updates);
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame_and_covers_the_subtree()
    {
        var root = new Node("Root");
        var child = new Node("Child", root);
        var grand = new Node("Grand", child);
        var probe = grand.AddComponent<Probe>();
        _host.Step();

        child.Destroy();
        Assert.True(grand.IsDestroyed);
        // The marked child stays in Children until the frame ends, though Find already passes over
        // it, so a walk over Children can meet destroyed nodes.
        Assert.Contains(child, root.Children);
        Assert.Null(root.Find("Child"));
        Assert.DoesNotContain("OnDestroy", probe.Calls);

        _host.Step();
        Assert.Empty(root.Children);
        Assert.Equal("OnDestroy", probe.Calls[^1]);
        Assert.False(Node.IsAlive(child));
        Assert.Throws<InvalidOperationException>(() => grand.AddComponent<Probe>());
    }

    [Fact]
    public void Component_added_during_update_starts_a_frame_later()
    {
        Probe? added = null;
        // Frame 1 runs the action and creates the probe in mid-update; its Start and first Update
        // both fall in frame 2.
        new Node("S").AddComponent<RunInUpdate>().Action = () => added = new Node("B").AddComponent<Probe>();
        _host.Step(2);
        Assert.NotNull(added);
        Assert.Equal("Start@2", added!.Calls[^1]);
        Assert.Equal(1, added.Updates);
    }

    [Fact]
    public void Persistent_nodes_survive_a_scene_change_and_the_event_fires()
    {
        var keep = new Node("Keep");
        var keepChild = new Node("Inner", keep);
        // Marking the inner node makes its root persistent too, which is why keep is asserted
        // below.
        keepChild.SetPersistent();
        var probe = keepChild.AddComponent<Probe>();
        var gone = new Node("Gone");
        var goneProbe = gone.AddComponent<Probe>();
        (Scene, Scene)? change = null;
        SceneManager.ActiveSceneChanged += (a, b) => change = (a, b);
        Scene before = SceneManager.ActiveScene;

        Scene after = SceneManager.LoadScene("Next");

        Assert.Equal((before, after), change);
        Assert.True(keep.IsPersistent);
        Assert.False(keepChild.IsDestroyed);
        Assert.True(gone.IsDestroyed);
        // No step has run: LoadScene finishes the destruction before it returns, unlike Destroy.
        Assert.Equal("OnDestroy", goneProbe.Calls[^1]);
        Assert.Same(probe, SceneManager.FindComponent<Probe>());
        Assert.Same(keep, SceneManager.FindRoot("Keep"));
        var fresh = new Node("Fresh");
        Assert.Same(after, fresh.Scene);
    }

    [Fact]
    public void Find_component_searches_both_scenes_and_skips_inactive_unless_asked()
    {
        var a = new Node("A");
        var hidden = new Node("H", a);
        var p = hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        Assert.Null(SceneManager.FindComponent<Probe>());
        Assert.Same(p, SceneManager.FindComponent<Probe>(includeInactive: true));
    }

    [Fact]
    public void Sibling_order_and_paths()
    {
        var root = new Node("R");
        var a = new Node("A", root);
        var b = new Node("B", root);
        new Node("C", b);
        a.SetAsLastSibling();
        Assert.Equal([b, a], root.Children);
        b.SetAsLastSibling();
        Assert.Equal(1, b.SiblingIndex);
        // Find takes a path relative to the node it is called on, while Path begins with the
        // root's own name.
        Assert.Equal("R/B/C", root.Find("B/C")!.Path);
        Assert.Null(root.Find("B/X"));
        // b is a child of root, so this would close a cycle.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(b));
    }

    [Fact]
    public void Exceptions_in_components_are_logged_and_do_not_stop_the_frame()
    {
        using var log = Log.Capture();
        Log.ToConsole = false;
        new Node("Bad").AddComponent<Thrower>();
        var ok = new Node("Ok").AddComponent<Probe>();
        _host.Step(2);
        Log.ToConsole = true;
        // The thrower fails in both frames, hence two errors; it is not dropped after the first,
        // and the probe still gets both updates.
        Assert.Equal(2, ok.Updates);
        Assert.Equal(2, _host.Errors.Count);
        Assert.True(log.Has(LogLevel.Error, "[Engine] Thrower.Update failed"));
    }

    sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
