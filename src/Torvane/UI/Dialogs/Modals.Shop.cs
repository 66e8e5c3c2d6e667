using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Store;

namespace Torvane.UI;

/// <summary>The game's fixed dialogs (one file per dialog). This part: the coin shop.</summary>
public static partial class Modals
{
    public const float ShopRowH = 150;
    public const float ShopGap = 18;

    public const string TextShopEmpty = "The products could not be loaded";
    public const string TextShopLoading = "Loading products...";

    /// <summary>The list of the open shop, or null when none is open.</summary>
    static Node? shopList;

    internal static Node? ShopList => Node.IsAlive(shopList) ? shopList : null;

    /// <summary>
    /// The coin shop: the catalog in force, one row a pack with its coins and a buy button showing the price. It
    /// rebuilds when the catalog changes and greys every buy button while a purchase is under way.
    /// </summary>
    public static UiModal Shop()
    {
        App app = App.I ?? throw new InvalidOperationException("the shop needs the app");
        float h = app.Size.Y - 520;
        UiModal window = UiModal.Open("Shop", new Vector2(940, MathF.Min(h, 1494) + 230), locked: false);
        Node list = ScrollList(window.Content, 0);
        shopList = list;
        FillShop();
        StoreCatalogService.Changed += FillShop;
        StoreRemote.InFlightChanged += RefillIfEmpty;
        PurchaseService.BusyChanged += RefreshShopButtons;
        StoreRemote.ShopVisible = true;
        window.Closed += () =>
        {
            StoreCatalogService.Changed -= FillShop;
            StoreRemote.InFlightChanged -= RefillIfEmpty;
            PurchaseService.BusyChanged -= RefreshShopButtons;
            StoreRemote.ShopVisible = false;
            if (shopList == list) shopList = null;
        };
        StoreRemote.OnShopOpened();
        return window;
    }

    /// <summary>
    /// A vertical list clipped to <paramref name="parent"/> that drags and wheels anywhere on it, without overscroll;
    /// returns its content element "List", pinned to the top, <paramref name="contentHeight"/> high.
    /// </summary>
    internal static Node ScrollList(Node parent, float contentHeight)
    {
        Node scroll = UiKit.Stretch(UiKit.Rect("Scroll", parent));
        scroll.AddComponent<ClipMask>();
        scroll.AddComponent<Image>().Color = Color.Clear;
        ScrollView view = scroll.AddComponent<ScrollView>();
        view.ScrollSensitivity = 40;
        Node list = UiKit.PinTop(UiKit.Rect("List", scroll), 0, contentHeight);
        view.Content = list;
        return list;
    }

    static void FillShop()
    {
        if (!Node.IsAlive(shopList)) return;
        Node list = shopList!;
        foreach (Node row in list.Children) row.Destroy();
        List<StoreCatalog.Product> products = StoreCatalogService.Current?.iap ?? [];
        int n = products.Count;
        if (n == 0)
        {
            ShopEmpty(list);
            return;
        }
        list.SizeDelta = new Vector2(0, MathF.Max(0, n * ShopRowH + (n - 1) * ShopGap));
        UiSkin skin = UiSkin.Get();
        for (int k = 0; k < n; k++)
        {
            StoreCatalog.Product product = products[k];
            Node row = UiKit.PinTop(UiKit.Box(list, "Product_" + product.productId, UiSkin.Card).Node, (ShopRowH + ShopGap) * k, ShopRowH);
            // "Not enough coins" shows as the shop opens: it must not hide the first offer.
            if (k == 0) Toast.KeepClear(row);

            string icon = k < 3 ? "icon_coins_small" : k < 6 ? "icon_coins_medium" : "icon_coins_large";
            if (skin.Art(icon) == null) icon = "icon_coin";
            UiKit.Place(UiKit.Icon(row, icon, 110), new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(110, 110));

            Text amount = UiKit.Text(row, "Amount", UiKit.FormatCoins(product.Coins), 64);
            amount.Align = TextAlign.Left;
            UiKit.Place(amount.Node, new Vector2(0, 0.5f), new Vector2(370, 0), new Vector2(400, 90));

            Button buy = UiKit.Button(row, "Buy", product.PriceLabel, UiSkin.Primary, () => PurchaseService.Buy(product), 50);
            UiKit.Place(buy.Node, new Vector2(1, 0.5f), new Vector2(-150, 0), new Vector2(250, 104));
        }
        RefreshShopButtons();
    }

    /// <summary>No catalog to sell from (the remote one failed and no packaged one reads): says so, with Retry.</summary>
    static void ShopEmpty(Node list)
    {
        list.SizeDelta = new Vector2(0, 420);
        Node empty = UiKit.PinTop(UiKit.Rect("Empty", list), 40, 380);
        bool loading = StoreRemote.InFlight;
        Text text = UiKit.Text(empty, "Text", loading ? TextShopLoading : TextShopEmpty, 46);
        text.Color = UiSkin.Muted;
        text.WordWrap = true;
        UiKit.Place(text.Node, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(760, 160));
        Button retry = UiKit.Button(empty, "Retry", "Retry", UiSkin.Primary, StoreRemote.Retry, 50);
        UiKit.Place(retry.Node, new Vector2(0.5f, 1), new Vector2(0, -270), new Vector2(360, 116));
        retry.Node.SetActive(!loading);
    }

    /// <summary>Loading... or the message with Retry, as a request for the catalog starts or ends.</summary>
    static void RefillIfEmpty()
    {
        if (StoreCatalogService.Current?.iap is not { Count: > 0 }) FillShop();
    }

    static void RefreshShopButtons()
    {
        if (!Node.IsAlive(shopList)) return;
        bool busy = PurchaseService.Busy;
        foreach (Button button in shopList!.GetComponentsInChildren<Button>(includeInactive: true))
        {
            button.Interactable = !busy;
            UiKit.SetFace(button, busy ? UiSkin.Disabled : UiSkin.Primary);
        }
    }

    internal static void ResetShopForTests() => shopList = null;
}
