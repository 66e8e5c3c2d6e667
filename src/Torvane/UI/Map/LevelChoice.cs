using Torvane.Meta;

namespace Torvane.UI;

/// <summary>
/// Starting a campaign level as a player chooses one (a map cell, the home card's play button): the level's stored
/// run resumes; with another level's run stored the player is asked first, since the new run would take its place.
/// </summary>
public static class LevelChoice
{
    /// <summary>Plays <paramref name="level"/>, or asks "Start level N?" when another level's unfinished run is stored.</summary>
    public static void Play(int level)
    {
        if (Unfinished() is int other && other != level)
        {
            Modals.StartLevel(level, other, () => Replace(level));
            return;
        }
        App.I?.ShowLevel(level);
    }

    /// <summary>The level of the stored unfinished run, or null.</summary>
    public static int? Unfinished()
    {
        SaveData d = SaveManager.Current;
        return d.hasLevelRun && d.levelRun is { level: >= 1 } run ? run.level : null;
    }

    /// <summary>The player chose to give the stored run up: it goes first, then the level starts fresh.</summary>
    static void Replace(int level)
    {
        SaveData d = SaveManager.Current;
        d.hasLevelRun = false;
        d.levelRun = null;
        SaveManager.Save("blast_clear");
        App.I?.ShowLevel(level);
    }
}
