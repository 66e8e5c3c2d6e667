using System.Reflection;

namespace Torvane.Engine.Hosting;

/// <summary>
/// How a host starts a game: <see cref="Boot"/> runs before the first scene loads (data only, no UI),
/// <see cref="Launch"/> after it has loaded (build the UI). The desktop executable and the headless host both run it.
/// </summary>
public interface IGameEntry
{
    void Boot();
    void Launch();
}

/// <summary>Names the game's entry type in its assembly, so the executable finds it without a compile-time reference.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class GameEntryAttribute(Type entryType) : Attribute
{
    public Type EntryType { get; } = entryType;
}

public static class GameEntries
{
    /// <summary>The entry named by the assembly's <see cref="GameEntryAttribute"/>, or null when it names none.</summary>
    public static IGameEntry? FromAssembly(Assembly assembly)
    {
        var attr = assembly.GetCustomAttribute<GameEntryAttribute>();
        if (attr == null) return null;
        if (!typeof(IGameEntry).IsAssignableFrom(attr.EntryType))
            throw new InvalidOperationException(attr.EntryType.FullName + " does not implement IGameEntry");
        return (IGameEntry)Activator.CreateInstance(attr.EntryType)!;
    }

    /// <summary>The game's entry from the loaded assembly named <paramref name="assemblyName"/>, or null.</summary>
    public static IGameEntry? FromAssemblyName(string assemblyName)
    {
        Assembly asm;
        try { asm = Assembly.Load(assemblyName); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { return null; }
        return FromAssembly(asm);
    }
}

/// <summary>What runs until the game's own screens exist: one empty canvas at the game's reference resolution.</summary>
public sealed class EmptyCanvasEntry : IGameEntry
{
    public void Boot() { }

    public void Launch()
    {
        var root = new Node("[App]");
        root.SetPersistent();
        var canvasNode = new Node("Canvas", root) { Layer = 5 };
        var canvas = canvasNode.AddComponent<UI.Canvas>();
        canvas.ReferenceResolution = new System.Numerics.Vector2(1080, 1920);
        canvas.MatchWidthOrHeight = Screen.Height * 9 >= Screen.Width * 16 ? 0 : 1;
        Screen.ClearColor = new Color(0.04f, 0.145f, 0.25f);
    }
}
