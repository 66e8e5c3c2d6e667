using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Meta;

namespace Torvane.UI;

/// <summary>The pieces the home screen and both play screens share: the top bar and the level badge.</summary>
public static class Hud
{
    public const float TopBarHeight = 130;

    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 Left = new(0, 0.5f);
    static readonly Vector2 Right = new(1, 0.5f);

    /// <summary>
    /// The bar across the top of <paramref name="parent"/>: a back button when <paramref name="onBack"/> is given, the
    /// coin pill that opens the shop, and the settings button.
    /// </summary>
    public static Node TopBar(Node parent, Action? onBack)
    {
        Node bar = Toast.KeepClear(UiKit.PinTop(UiKit.Rect("TopBar", parent), 0, TopBarHeight));

        if (onBack != null)
        {
            Button back = UiKit.IconButton(bar, "Back", "icon_back", 104, onBack);
            UiKit.Place(back.Node, Left, new Vector2(84, 0), new Vector2(104, 104));
            KeyCap.On(back.Node, MenuActions.Map, MenuAction.Back);
        }

        UiSkin skin = UiSkin.Get();
        Image pill = UiKit.Image(bar, "Coins", skin.roundBig, sliced: true);
        pill.Color = UiSkin.PanelDark;
        UiKit.Place(pill.Node, Centre, Vector2.Zero, new Vector2(360, 88));
        pill.Node.AddComponent<Button>().Clicked += () => Modals.Shop();
        pill.Node.AddComponent<PressFeedback>();
        UiKit.Place(UiKit.Icon(pill.Node, "icon_coin", 72), Left, new Vector2(50, 0), new Vector2(72, 72));
        Text amount = UiKit.Text(pill.Node, "Amount", "", 48);
        // Large counts shrink to fit between the coin and the plus rather than lose their last digits.
        amount.AutoSize = true;
        amount.MinSize = 24;
        amount.MaxSize = 48;
        amount.Margins = new Vector4(10, 0, 6, 0);
        UiKit.Place(amount.Node, Centre, new Vector2(-4, 0), new Vector2(200, 70));
        ItemLabel.Attach(amount, ItemIds.Coin);
        Image plus = UiKit.Box(pill.Node, "Plus", UiSkin.Primary);
        UiKit.Place(plus.Node, Right, new Vector2(-48, 0), new Vector2(64, 64));
        UiKit.Stretch(UiKit.Text(plus.Node, "Label", "+", 52).Node);

        Button settings = UiKit.IconButton(bar, "Settings", "icon_settings", 104, () => Modals.Settings());
        UiKit.Place(settings.Node, Right, new Vector2(-84, 0), new Vector2(104, 104));
        return bar;
    }

    /// <summary>The level badge (250 × 90), refreshed once; the caller places it.</summary>
    public static LevelBadge Level(Node parent)
    {
        Node root = Toast.KeepClear(UiKit.Rect("Level", parent));
        root.SizeDelta = new Vector2(250, 90);
        LevelBadge badge = root.AddComponent<LevelBadge>();

        Image bar = UiKit.Box(root, "Bar", UiSkin.PanelDark);
        UiKit.Place(bar.Node, Centre, new Vector2(40, 0), new Vector2(170, 34));
        Node fill = UiKit.Box(bar.Node, "Fill", UiSkin.Warning).Node;
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0, 1);
        fill.Pivot = new Vector2(0, 0.5f);
        fill.AnchoredPosition = new Vector2(4, 0);
        fill.SizeDelta = new Vector2(LevelBadge.FillMin, -8);

        Image disc = UiKit.Image(root, "Disc", UiSkin.Get().circle);
        disc.Color = UiSkin.Secondary;
        disc.RaycastTarget = false;
        UiKit.Place(disc.Node, Left, new Vector2(45, 0), new Vector2(90, 90));
        Text number = UiKit.Text(disc.Node, "N", "", 46);
        UiKit.Stretch(number.Node);

        Text caption = UiKit.Text(root, "Caption", "LEVEL", 22);
        caption.Color = UiSkin.Muted;
        UiKit.Place(caption.Node, new Vector2(0.5f, 1), new Vector2(40, -4), new Vector2(170, 30));

        badge.number = number;
        badge.fill = fill;
        badge.Refresh();
        return badge;
    }
}
