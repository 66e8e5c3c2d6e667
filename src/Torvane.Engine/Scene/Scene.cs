namespace Torvane.Engine;

/// <summary>A set of root nodes. There is one active scene at a time, plus the persistent scene whose nodes survive scene changes.</summary>
public sealed class Scene
{
    internal readonly List<Node> RootList = new();

    internal Scene(string name, bool persistent)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }
    public bool IsPersistent { get; }
    public IReadOnlyList<Node> Roots => RootList;

    public override string ToString() => Name;
}

/// <summary>The loaded scenes: the active one and the persistent one.</summary>
public static class SceneManager
{
    public static Scene ActiveScene { get; private set; } = new("Main", false);
    public static Scene PersistentScene { get; private set; } = new("Persistent", true);

    /// <summary>Raised after the active scene changed: (previous scene, new scene).</summary>
    public static event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>
    /// Replaces the active scene by a new, empty one: every node of the old scene is destroyed (its components get
    /// OnDisable and OnDestroy now), persistent nodes stay, then <see cref="ActiveSceneChanged"/> is raised.
    /// </summary>
    public static Scene LoadScene(string name)
    {
        Scene old = ActiveScene;
        for (int i = old.RootList.Count - 1; i >= 0; i--) old.RootList[i].Destroy();
        World.FlushDestroyed();
        ActiveScene = new Scene(name, false);
        World.LayoutChanged();
        ActiveSceneChanged?.Invoke(old, ActiveScene);
        return ActiveScene;
    }

    /// <summary>Root nodes of the persistent scene, then of the active scene.</summary>
    public static IEnumerable<Node> Roots()
    {
        foreach (Node n in PersistentScene.RootList) yield return n;
        foreach (Node n in ActiveScene.RootList) yield return n;
    }

    /// <summary>The first existing component of type T in the loaded scenes, or null.</summary>
    public static T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (Scene s in new[] { PersistentScene, ActiveScene })
            for (int i = 0; i < s.RootList.Count; i++)
            {
                T? t = s.RootList[i].GetComponentInChildren<T>(includeInactive);
                if (t != null) return t;
            }
        return null;
    }

    /// <summary>A root node by name (persistent scene first), or null.</summary>
    public static Node? FindRoot(string name)
    {
        foreach (Scene s in new[] { PersistentScene, ActiveScene })
            for (int i = 0; i < s.RootList.Count; i++)
            {
                Node n = s.RootList[i];
                if (!n.IsDestroyed && n.Name == name) return n;
            }
        return null;
    }

    internal static void Reset()
    {
        ActiveScene = new Scene("Main", false);
        PersistentScene = new Scene("Persistent", true);
        ActiveSceneChanged = null;
    }
}
