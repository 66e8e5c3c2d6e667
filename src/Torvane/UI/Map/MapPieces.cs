using System.Numerics;
using Torvane.Engine;

namespace Torvane.UI;

/// <summary>A cell or a header of the level map: bound to a level or a chapter, then released to wait spare.</summary>
internal interface IMapPiece
{
    void Release();
}

/// <summary>
/// The map's pieces of one kind bound to keys (levels, or chapters) within a range, and the spare ones that wait to
/// be bound again: the map never holds more of them than its view and margin need.
/// </summary>
internal sealed class MapPieces<T>(Func<T> make, Action<T, int> bind) where T : Component, IMapPiece
{
    readonly Dictionary<int, T> bound = new();
    readonly List<T> spare = new();
    readonly List<int> leaving = new();

    public bool TryGet(int key, out T piece) => bound.TryGetValue(key, out piece!);

    /// <summary>The piece bound to <paramref name="key"/>, which must be bound.</summary>
    public T this[int key] => bound[key];

    /// <summary>
    /// Binds a piece to each key from <paramref name="first"/> to <paramref name="last"/> and frees the others; only
    /// those from <paramref name="shownFirst"/> to <paramref name="shownLast"/> show.
    /// </summary>
    public void Fill(int first, int last, int shownFirst, int shownLast)
    {
        leaving.Clear();
        foreach (int key in bound.Keys)
            if (key < first || key > last) leaving.Add(key);
        foreach (int key in leaving)
        {
            bound.Remove(key, out T? piece);
            Spare(piece!);
        }
        for (int key = first; key <= last; key++)
        {
            if (bound.ContainsKey(key)) continue;
            T piece = spare.Count > 0 ? spare[^1] : make();
            if (spare.Count > 0) spare.RemoveAt(spare.Count - 1);
            bound[key] = piece;
            bind(piece, key);
        }
        foreach ((int key, T piece) in bound) piece.Node.SetActive(key >= shownFirst && key <= shownLast);
    }

    /// <summary>Frees every piece.</summary>
    public void Clear()
    {
        foreach (T piece in bound.Values) Spare(piece);
        bound.Clear();
    }

    void Spare(T piece)
    {
        piece.Release();
        spare.Add(piece);
    }
}

internal static class MapPiece
{
    /// <summary>Pins a piece's node by its upper-left corner to its parent's, <paramref name="size"/> large.</summary>
    public static Node PinTopLeft(Node node, Vector2 size)
    {
        node.AnchorMin = node.AnchorMax = new Vector2(0, 1);
        node.Pivot = new Vector2(0, 1);
        node.SizeDelta = size;
        return node;
    }
}
