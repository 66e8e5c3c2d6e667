using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;

namespace Torvane.UI;

/// <summary>
/// A prompt in the words of each device: what a mouse player, a keyboard player and a pad player are told to do.
/// The device the player used last (<see cref="Input.Device"/>) chooses.
/// </summary>
public readonly record struct Prompt(string Mouse, string Keys, string Pad)
{
    /// <summary>The same words for every device.</summary>
    public Prompt(string all) : this(all, all, all) { }

    public string For(InputDevice device) => device switch
    {
        InputDevice.Keys => Keys,
        InputDevice.Pad => Pad,
        _ => Mouse,
    };
}

/// <summary>A component that redoes itself whenever the player changes device, and when it is enabled again.</summary>
public abstract class FollowsDevice : Component
{
    protected override void OnEnable()
    {
        Input.DeviceChanged += OnDevice;
        Refresh();
    }

    protected override void OnDisable() => Input.DeviceChanged -= OnDevice;

    void OnDevice(InputDevice device) => Refresh();

    /// <summary>Shows what <see cref="Input.Device"/> calls for now.</summary>
    protected abstract void Refresh();
}

/// <summary>Keeps a text in the words of the device in use: it rewrites itself when the player changes device.</summary>
public sealed class PromptText : FollowsDevice
{
    Text text = null!;
    Prompt prompt;

    /// <summary>Shows <paramref name="value"/> on <paramref name="target"/> now and whenever the device changes.</summary>
    public static void Show(Text target, Prompt value)
    {
        PromptText p = target.Node.GetOrAddComponent<PromptText>();
        p.text = target;
        p.prompt = value;
        p.Refresh();
    }

    /// <summary>Writes plain <paramref name="value"/> on <paramref name="target"/>, whatever the device.</summary>
    public static void Clear(Text target, string value = "") => Show(target, new Prompt(value));

    protected override void Refresh()
    {
        if (text != null && IsAlive(text)) text.Value = prompt.For(Input.Device);
    }
}

/// <summary>
/// A small key cap in a button's upper corner naming the key or pad button that does what the button does, from the
/// action table itself; shown only while the keys or the pad are in use and the table binds one on that device.
/// </summary>
public sealed class KeyCap : FollowsDevice
{
    public const float CapSize = 30;
    static readonly Color CapColour = new(0.04f, 0.03f, 0.12f, 0.85f);

    Func<InputDevice, Binding?> binding = _ => null;
    Node cap = null!;
    Text label = null!;

    /// <summary>Puts a cap on <paramref name="button"/> for <paramref name="action"/> of <paramref name="map"/>.</summary>
    public static KeyCap On<TAction>(Node button, ActionMap<TAction> map, TAction action) where TAction : struct, Enum
    {
        KeyCap k = button.AddComponent<KeyCap>();
        k.binding = device => map.First(action, device);
        Image box = UiKit.Box(button, "KeyCap", CapColour);
        box.RaycastTarget = false;
        k.cap = box.Node;
        k.cap.AnchorMin = k.cap.AnchorMax = Vector2.One;
        k.cap.Pivot = new Vector2(0.75f, 0.75f);
        k.cap.AnchoredPosition = Vector2.Zero;
        k.label = UiKit.Text(k.cap, "Label", "", CapSize);
        UiKit.Stretch(k.label.Node);
        k.Refresh();
        return k;
    }

    /// <summary>What the cap says now; empty while it is hidden.</summary>
    public string Shown => cap.ActiveSelf ? label.Value : "";

    protected override void Refresh()
    {
        if (cap == null || !Node.IsAlive(cap)) return;
        Binding? b = binding(Input.Device);
        cap.SetActive(b != null);
        if (b == null) return;
        label.Value = b.Value.Label;
        // As wide as its word, never narrower than square.
        float width = MathF.Max(CapSize * 1.6f, label.GetPreferredSize().X + 24);
        cap.SizeDelta = new Vector2(width, CapSize * 1.6f);
    }
}
