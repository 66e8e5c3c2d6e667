using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Store;
using Torvane.UI;

namespace Torvane.Meta;

/// <summary>The boot stage, before the first scene loads: data only, no UI.</summary>
public static class GameApp
{
    public static void Boot()
    {
        Application.TargetFrameRate = 60;
        using (PerfRecorder.Step("record")) SaveManager.Load();
        DailyTasks.Refresh();
        using (PerfRecorder.Step("catalog")) StoreCatalogService.LoadLocal();
        Inventory.Changed -= OnItemChanged;
        Inventory.Changed += OnItemChanged;
    }

    /// <summary>Coin gains show one toast that sums the gains while it is shown; losses and other items show nothing.</summary>
    public static void OnItemChanged(ItemChange change)
    {
        if (change.itemId != ItemIds.Coin || change.newValue <= change.oldValue) return;
        Toast.Show(null, new ToastOptions
        {
            mergeKey = "coin_gain",
            mergeValue = change.newValue - change.oldValue,
            mergeText = total => "coin +" + UiKit.FormatCoins(total),
            persistAcrossScenes = true,
        });
    }
}
