using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Meta;

namespace Torvane.UI;

/// <summary>
/// Keeps the text on its own node showing an item count: the prefix, then the count with thousands separated by
/// commas. Listens while enabled to the item's changes and to the record being replaced as a whole.
/// </summary>
public sealed class ItemLabel : Component
{
    public int itemId;
    public string prefix = "";

    Text? text;
    bool listening;

    /// <summary>Adds a label for <paramref name="itemId"/> to the text and shows the count at once.</summary>
    public static ItemLabel Attach(Text text, int itemId, string prefix = "")
    {
        ItemLabel label = text.Node.AddComponent<ItemLabel>();
        label.itemId = itemId;
        label.prefix = prefix ?? "";
        label.Refresh();
        return label;
    }

    protected override void Start() => Refresh();

    protected override void OnEnable()
    {
        if (!listening)
        {
            Inventory.Changed += OnItemChanged;
            SaveManager.Replaced += Refresh;
            listening = true;
        }
        if (text != null) Refresh();
    }

    protected override void OnDisable()
    {
        if (!listening) return;
        Inventory.Changed -= OnItemChanged;
        SaveManager.Replaced -= Refresh;
        listening = false;
    }

    void OnItemChanged(ItemChange change)
    {
        if (change.itemId == itemId) Refresh();
    }

    public void Refresh()
    {
        text ??= Node.GetComponent<Text>();
        if (text != null) text.Value = prefix + UiKit.FormatCoins(Inventory.Get(itemId));
    }
}
