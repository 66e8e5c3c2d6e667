using Torvane.Engine.UI;

namespace Torvane.Engine.Hosting;

/// <summary>Finds nodes by a slash-separated path of names: from a canvas node ("Canvas/SafeArea/...") or from a scene root ("[App]/Canvas/...").</summary>
public static class UiPath
{
    public static Node? Find(string path)
    {
        path = path.Trim().Trim('/');
        if (path.Length == 0) return null;
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        string rest = slash < 0 ? "" : path[(slash + 1)..];
        Node? found = null;
        foreach (Canvas c in Canvas.Sorted())
        {
            if (c.IsDestroyed || c.Node.IsDestroyed || c.Node.Name != first) continue;
            Node? n = rest.Length == 0 ? c.Node : c.Node.Find(rest);
            if (n == null) continue;
            if (n.ActiveInHierarchy) return n;
            found ??= n;
        }
        foreach (Node root in SceneManager.Roots())
        {
            if (root.IsDestroyed || root.Name != first) continue;
            Node? n = rest.Length == 0 ? root : root.Find(rest);
            if (n == null) continue;
            if (n.ActiveInHierarchy) return n;
            found ??= n;
        }
        return found;
    }

    /// <summary>Every node at the path, where siblings may share a name (pooled toasts, list rows).</summary>
    public static IEnumerable<Node> FindAll(string path)
    {
        string[] names = path.Trim().Trim('/').Split('/');
        if (names[0].Length == 0) return [];
        IEnumerable<Node> starts = Canvas.Sorted().Where(c => !c.IsDestroyed && !c.Node.IsDestroyed).Select(c => c.Node)
            .Concat(SceneManager.Roots().Where(r => !r.IsDestroyed))
            .Where(n => n.Name == names[0]).Distinct();
        return starts.SelectMany(n => Below(n, names, 1));
    }

    static IEnumerable<Node> Below(Node node, string[] names, int depth) => depth == names.Length
        ? [node]
        : node.Children.Where(c => !c.IsDestroyed && c.Name == names[depth]).SelectMany(c => Below(c, names, depth + 1));

    /// <summary>The path of a node from its canvas node (or from its root when it is not under a canvas).</summary>
    public static string Of(Node node)
    {
        var parts = new List<string>();
        for (Node? n = node; n != null; n = n.Parent)
        {
            parts.Add(n.Name);
            if (n.OwnCanvas != null) break;
        }
        parts.Reverse();
        return string.Join('/', parts);
    }
}
