using Torvane.Engine;

namespace Torvane.Meta;

/// <summary>
/// Three tasks that start over at local midnight. The date comes from <see cref="Clock.Provider"/>, so a game left
/// running past midnight starts the new day at the next call that refreshes.
/// </summary>
public static class DailyTasks
{
    public const int MergeBlocks = 0;
    public const int Make256 = 1;
    public const int FinishGames = 2;
    public const int Count = 3;

    public readonly record struct Def(string title, int target, int reward);

    public static readonly IReadOnlyList<Def> Defs = new[]
    {
        new Def("Merge 40 times", 40, 30),
        new Def("Make a 256 block", 1, 40),
        new Def("Finish 2 games", 2, 30),
    };

    public static event Action? Changed;

    /// <summary>Starts a new day when the stored date is not today; neither saves nor raises Changed.</summary>
    public static bool Refresh()
    {
        SaveData d = SaveManager.Current;
        string today = Clock.LocalDate;
        if (d.dailyDate == today) return false;
        d.dailyDate = today;
        d.dailyProgress = new int[Count];
        d.dailyClaimed = new bool[Count];
        return true;
    }

    public static int Progress(int task) => Math.Min(Defs[task].target, SaveManager.Current.dailyProgress[task]);

    public static bool Done(int task) => SaveManager.Current.dailyProgress[task] >= Defs[task].target;

    public static bool Claimed(int task) => SaveManager.Current.dailyClaimed[task];

    public static bool AnyClaimable
    {
        get
        {
            Refresh();
            for (int t = 0; t < Count; t++)
                if (Done(t) && !Claimed(t)) return true;
            return false;
        }
    }

    /// <summary>Adds progress; does not save (the play screens save at the end of the turn).</summary>
    public static void Report(int task, int amount)
    {
        if (amount <= 0) return;
        Refresh();
        int[] progress = SaveManager.Current.dailyProgress;
        int target = Defs[task].target;
        if (progress[task] >= target) return;
        progress[task] = (int)Math.Min(target, (long)progress[task] + amount);
        Changed?.Invoke();
    }

    /// <summary>Pays a finished task once; the payment's save stores the claim mark too.</summary>
    public static bool Claim(int task)
    {
        Refresh();
        if (!Done(task) || Claimed(task)) return false;
        SaveManager.Current.dailyClaimed[task] = true;
        Inventory.Add(ItemIds.Coin, Defs[task].reward, "daily_task");
        Changed?.Invoke();
        return true;
    }

    internal static void ResetForTests() => Changed = null;
}
