using System.Numerics;
using Torvane.Engine.UI;

namespace Torvane.Engine;

/// <summary>
/// One element of the scene tree: a name, a parent, ordered children (later children draw on top), an active
/// flag and a rectangle layout. Layout units are canvas units with y pointing up. Main thread only.
/// </summary>
public sealed class Node
{
    internal readonly List<Node> ChildList = new();
    internal readonly List<Component> ComponentList = new();
    Node? _parent;
    bool _activeSelf = true;
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100, 100), _localScale = Vector2.One;
    float _localRotation;

    // Layout cache, valid while _layoutStamp equals World.LayoutVersion.
    int _layoutStamp = -1;
    Rect _rect;
    Matrix3x2 _localToScreen;
    Canvas? _canvas;

    /// <summary>Creates a node under <paramref name="parent"/>, or as a root of the active scene when none.</summary>
    public Node(string name, Node? parent = null)
    {
        Name = name ?? "";
        if (parent != null && !parent.IsDestroyed)
        {
            _parent = parent;
            parent.ChildList.Add(this);
            Scene = parent.Scene;
            ActiveInHierarchy = parent.ActiveInHierarchy;
        }
        else
        {
            Scene = SceneManager.ActiveScene;
            Scene.RootList.Add(this);
            ActiveInHierarchy = true;
        }
        World.LayoutChanged();
    }

    public string Name { get; set; }

    /// <summary>Drawing layer number (the UI uses 5). Informational: drawing order is the tree order.</summary>
    public int Layer { get; set; }

    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => ChildList;
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>The scene this node's root belongs to (the persistent scene for persistent roots).</summary>
    public Scene Scene { get; internal set; }

    /// <summary>True from the moment <see cref="Destroy"/> was called; such a node is no longer updated, drawn or found.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True when a node is non-null and not destroyed.</summary>
    public static bool IsAlive(Node? node) => node != null && !node.IsDestroyed;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }

    public Node Root
    {
        get
        {
            Node n = this;
            while (n._parent != null) n = n._parent;
            return n;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActive();
        World.LayoutChanged();
    }

    void RefreshActive()
    {
        bool now = _activeSelf && (_parent == null || _parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        for (int i = 0; i < ComponentList.Count; i++)
        {
            Component c = ComponentList[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (now) c.CallEnable(); else c.CallDisable();
        }
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].RefreshActive();
    }

    /// <summary>Moves this node under <paramref name="parent"/> (or to the scene root), keeping its local layout values.</summary>
    public void SetParent(Node? parent)
    {
        if (IsDestroyed || parent == _parent) return;
        for (Node? p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a node cannot become its own descendant");
        if (parent != null && parent.IsDestroyed) throw new InvalidOperationException("the new parent is destroyed");
        Detach();
        if (parent != null)
        {
            _parent = parent;
            parent.ChildList.Add(this);
            SetScene(parent.Scene);
        }
        else
        {
            SetScene(Scene.IsPersistent ? Scene : SceneManager.ActiveScene);
            Scene.RootList.Add(this);
        }
        RefreshActive();
        World.LayoutChanged();
    }

    void SetScene(Scene scene)
    {
        Scene = scene;
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].SetScene(scene);
    }

    internal void Detach()
    {
        if (_parent != null) _parent.ChildList.Remove(this);
        else Scene.RootList.Remove(this);
        _parent = null;
    }

    public int SiblingIndex => _parent != null ? _parent.ChildList.IndexOf(this) : Scene.RootList.IndexOf(this);

    /// <summary>Moves this node to the end of its siblings, so it draws above them.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetSiblingIndex(int index)
    {
        List<Node> list = _parent != null ? _parent.ChildList : Scene.RootList;
        int old = list.IndexOf(this);
        if (old < 0) return;
        index = Math.Clamp(index, 0, list.Count - 1);
        if (index == old) return;
        list.RemoveAt(old);
        list.Insert(index, this);
        World.LayoutChanged();
    }

    /// <summary>Keeps this node's root alive across scene changes.</summary>
    public void SetPersistent()
    {
        Node root = Root;
        if (root.Scene.IsPersistent || root.IsDestroyed) return;
        root.Scene.RootList.Remove(root);
        root.SetScene(SceneManager.PersistentScene);
        SceneManager.PersistentScene.RootList.Add(root);
    }

    public bool IsPersistent => Scene.IsPersistent;

    /// <summary>
    /// Destroys this node and everything under it. It reports <see cref="IsDestroyed"/> at once; its components
    /// get OnDisable and OnDestroy, and it leaves the tree, at the end of the frame.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        MarkDestroyed();
        World.QueueDestroy(this);
        World.LayoutChanged();
    }

    void MarkDestroyed()
    {
        IsDestroyed = true;
        for (int i = 0; i < ComponentList.Count; i++) ComponentList[i].MarkDestroyed();
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].MarkDestroyed();
    }

    /// <summary>End-of-frame teardown: OnDisable and OnDestroy of the subtree (children first), then detach.</summary>
    internal void Teardown()
    {
        TeardownComponents();
        Detach();
    }

    void TeardownComponents()
    {
        for (int i = ChildList.Count - 1; i >= 0; i--) ChildList[i].TeardownComponents();
        for (int i = ComponentList.Count - 1; i >= 0; i--) ComponentList[i].Teardown();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException("cannot add a component to a destroyed node");
        var c = new T();
        c.Attach(this);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>The existing component of type T, or a new one.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Depth-first search of this node and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < ChildList.Count; i++)
        {
            T? found = ChildList[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    void CollectComponents<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed) list.Add(t);
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].CollectComponents(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Node? n = this; n != null; n = n._parent)
        {
            T? t = n.GetComponent<T>();
            if (t != null) return t;
        }
        return null;
    }

    // ---- finding ----

    /// <summary>The first child with this name (active ones preferred), or null.</summary>
    public Node? FindChild(string name)
    {
        Node? inactive = null;
        for (int i = 0; i < ChildList.Count; i++)
        {
            Node c = ChildList[i];
            if (c.IsDestroyed || c.Name != name) continue;
            if (c.ActiveInHierarchy) return c;
            inactive ??= c;
        }
        return inactive;
    }

    /// <summary>Follows a slash-separated path of child names ("Panel/Header/Title"); null when a step is missing.</summary>
    public Node? Find(string path)
    {
        Node? n = this;
        foreach (Range r in path.AsSpan().Split('/'))
        {
            string part = path[r];
            if (part.Length == 0) continue;
            n = n.FindChild(part);
            if (n == null) return null;
        }
        return n;
    }

    /// <summary>Names from the root to this node, slash-separated.</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public override string ToString() => Name;

    // ---- rectangle layout ----

    /// <summary>Lower-left anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; World.LayoutChanged(); } }

    /// <summary>Upper-right anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; World.LayoutChanged(); } }

    /// <summary>Fraction of this node's own rectangle that its position refers to and that it scales and rotates about.</summary>
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; World.LayoutChanged(); } }

    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition == value) return; _anchoredPosition = value; World.LayoutChanged(); } }

    /// <summary>Size beyond the anchors' span: the size itself when both anchors coincide.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; World.LayoutChanged(); } }

    public Vector2 LocalScale { get => _localScale; set { if (_localScale == value) return; _localScale = value; World.LayoutChanged(); } }

    /// <summary>Rotation about the pivot in degrees, counter-clockwise.</summary>
    public float LocalRotation { get => _localRotation; set { if (_localRotation == value) return; _localRotation = value; World.LayoutChanged(); } }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 d = value - OffsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            World.LayoutChanged();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 d = value - OffsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            World.LayoutChanged();
        }
    }

    /// <summary>This node's rectangle in its own units, relative to its pivot.</summary>
    public Rect Rect
    {
        get { EnsureLayout(); return _rect; }
    }

    /// <summary>Maps this node's local units (relative to its pivot) to window pixels (y down).</summary>
    public Matrix3x2 LocalToScreen
    {
        get { EnsureLayout(); return _localToScreen; }
    }

    /// <summary>The canvas that draws this node, or null when it is not under one.</summary>
    public Canvas? Canvas
    {
        get { EnsureLayout(); return _canvas; }
    }

    /// <summary>Converts a window pixel position to this node's local units (relative to its pivot, y up).</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out Matrix3x2 inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>This node's rectangle in the units of its canvas (origin at the canvas's lower-left, y up); axis-aligned bounds when rotated.</summary>
    public Rect CanvasRect
    {
        get
        {
            Canvas? canvas = Canvas;
            return canvas == null ? Rect : Bounds(Rect, LocalToScreen * canvas.ScreenToCanvasMatrix);
        }
    }

    /// <summary>This node's rectangle in window pixels (x, y from the top-left); axis-aligned bounds when rotated.</summary>
    internal Rect ScreenBounds() => Bounds(Rect, LocalToScreen);

    static Rect Bounds(Rect r, Matrix3x2 m)
    {
        Vector2 a = Vector2.Transform(r.Min, m), b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        Vector2 c = Vector2.Transform(r.Max, m), d = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    internal AspectRatioFitter? Fitter;
    internal Canvas? OwnCanvas;

    void EnsureLayout()
    {
        if (_layoutStamp == World.LayoutVersion) return;
        if (OwnCanvas != null && !OwnCanvas.IsDestroyed)
        {
            Vector2 size = OwnCanvas.Size;
            _rect = new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
            _localToScreen = OwnCanvas.CanvasCenterToScreen;
            _canvas = OwnCanvas;
        }
        else if (_parent == null)
        {
            _rect = new Rect(-_sizeDelta.X * _pivot.X, -_sizeDelta.Y * _pivot.Y, _sizeDelta.X, _sizeDelta.Y);
            _localToScreen = LocalMatrix(_anchoredPosition);
            _canvas = null;
        }
        else
        {
            Rect pr = _parent.Rect;
            Vector2 pos;
            Vector2 aMin = _anchorMin, aMax = _anchorMax, sizeDelta = _sizeDelta;
            if (Fitter != null && Fitter.Enabled && !Fitter.IsDestroyed && ActiveInHierarchy)
                Fitter.Apply(pr.Size, ref aMin, ref aMax, ref sizeDelta);
            Vector2 anchorMinPos = pr.Min + pr.Size * aMin;
            Vector2 anchorMaxPos = pr.Min + pr.Size * aMax;
            Vector2 size = anchorMaxPos - anchorMinPos + sizeDelta;
            Vector2 reference = anchorMinPos + (anchorMaxPos - anchorMinPos) * _pivot;
            pos = reference + (Fitter != null && Fitter.Enabled && !Fitter.IsDestroyed ? Vector2.Zero : _anchoredPosition);
            _rect = new Rect(-size.X * _pivot.X, -size.Y * _pivot.Y, size.X, size.Y);
            _localToScreen = LocalMatrix(pos) * _parent.LocalToScreen;
            _canvas = _parent.Canvas;
        }
        _layoutStamp = World.LayoutVersion;
    }

    Matrix3x2 LocalMatrix(Vector2 position)
    {
        Matrix3x2 m = Matrix3x2.CreateScale(_localScale);
        if (_localRotation != 0) m *= Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f));
        m *= Matrix3x2.CreateTranslation(position);
        return m;
    }
}
