namespace Torvane.Engine.UI;

/// <summary>Walks the canvases in sorting order and turns the visible tree into a draw list, the focus ring last. Allocates nothing once warm.</summary>
public static class Renderer
{
    static readonly Queue<Texture> Preparing = new();

    /// <summary>
    /// Asks the backend to make the texture ready (on the GPU, with its smaller levels) in a coming frame, without
    /// drawing it: a screen can have its pictures sent while nothing waits, not in the frame that first shows them.
    /// One texture a frame.
    /// </summary>
    public static void Prepare(Texture texture) => Preparing.Enqueue(texture);

    internal static void Reset() => Preparing.Clear();

    public static void Build(DrawList list)
    {
        GlyphAtlas.PlaceDone();
        list.Clear();
        list.ClearColor = Screen.ClearColor;
        if (Preparing.Count > 0) list.Prepare.Add(Preparing.Dequeue());
        Walk(list);
    }

    /// <summary>
    /// Asks for the glyphs the next <see cref="Build"/> will draw and the atlas lacks, to be rasterised side by side on
    /// pool threads (the list is left empty): a host's first frame has them made while it sets its GPU up, rather
    /// than one after the other in its build, then waits for them (<see cref="AwaitGlyphs"/>) and builds.
    /// </summary>
    public static void AskGlyphs(DrawList list)
    {
        GlyphAtlas.Asking = true;
        try
        {
            Walk(list);
        }
        finally
        {
            GlyphAtlas.Asking = false;
            list.Clear();
        }
    }

    /// <summary>Waits for the glyphs <see cref="AskGlyphs"/> asked for (a quarter of a second at most: the build rasterises any still missing).</summary>
    public static void AwaitGlyphs() => GlyphAtlas.AwaitWanted(250);

    static void Walk(DrawList list)
    {
        List<Canvas> canvases = Canvas.Sorted();
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            Visit(list, c.Node, 1f, -1);
        }
        FocusNavigator.DrawRing(list);
    }

    static void Visit(DrawList list, Node node, float alpha, int clip)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        List<Component> comps = node.ComponentList;
        ClipMask? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            Component comp = comps[i];
            if (!comp.Enabled || comp.IsDestroyed) continue;
            if (comp is CanvasGroup g) alpha *= g.Alpha;
            else if (comp is ClipMask m) mask = m;
        }
        if (alpha <= 0.0001f) return;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.Enabled && !gr.IsDestroyed) gr.Draw(list, alpha, clip);
        }
        if (node.ChildList.Count == 0) return;
        if (mask != null)
        {
            Rect r = mask.ScreenRect();
            if (clip >= 0) r = r.Intersect(list.Clips[clip]);
            if (r.Width <= 0 || r.Height <= 0) return;
            list.Clips.Add(r);
            clip = list.Clips.Count - 1;
        }
        List<Node> children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            // A canvas inside another draws on its own, in its sorting order.
            if (children[i].OwnCanvas == null) Visit(list, children[i], alpha, clip);
        }
    }
}
