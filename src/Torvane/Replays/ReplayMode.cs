using System.Globalization;
using Torvane.Meta;

namespace Torvane.Replays;

/// <summary>The kind of board a run is played on.</summary>
public enum ReplayMode { Endless, Level, Tap5, Tap6 }

/// <summary>The modes' names in replay files and file names, and what each mode is made from.</summary>
public static class ReplayModes
{
    static readonly string[] Names = ["endless", "level", "tap5", "tap6"];

    /// <summary>The mode's name in a replay file: "endless", "level", "tap5" or "tap6".</summary>
    public static string Name(this ReplayMode mode) => Names[(int)mode];

    public static bool TryParse(string? name, out ReplayMode mode)
    {
        int i = Array.IndexOf(Names, name);
        mode = i < 0 ? default : (ReplayMode)i;
        return i >= 0;
    }

    /// <summary>The list of names, for messages.</summary>
    public static string Known => string.Join(", ", Names[..^1]) + " or " + Names[^1];

    public static bool IsBlast(this ReplayMode mode) => mode is ReplayMode.Endless or ReplayMode.Level;

    /// <summary>The tap board's side (5 or 6); 0 for the blast modes.</summary>
    public static int TapSize(this ReplayMode mode) => mode switch
    {
        ReplayMode.Tap5 => 5,
        ReplayMode.Tap6 => 6,
        _ => 0,
    };

    /// <summary>How a player reads the mode: "Endless", "Level 3", "Tap 5 x 5".</summary>
    public static string Title(this ReplayMode mode, int level) => mode switch
    {
        ReplayMode.Endless => "Endless",
        ReplayMode.Level => "Level " + level.ToString(CultureInfo.InvariantCulture),
        ReplayMode.Tap5 => "Tap 5 x 5",
        _ => "Tap 6 x 6",
    };
}

/// <summary>
/// The short code of a board made from a seed: "E-" and the seed for an endless run, "T5-" or "T6-" for a tap board,
/// and for a daily board its date: "D-" (blast) or "DT-" (tap) and yyyyMMdd, since the date makes its seed. A
/// level's board is its number and has no code. Codes are read without regard to case or surrounding spaces; a daily
/// code reads as the board it names (an endless or 5 x 5 board on that date's seed).
/// </summary>
public static class BoardCode
{
    static readonly (string Prefix, ReplayMode Mode)[] Prefixes =
    [
        ("E-", ReplayMode.Endless),
        ("T5-", ReplayMode.Tap5),
        ("T6-", ReplayMode.Tap6),
    ];

    static readonly (string Prefix, DailyMode Mode)[] DailyPrefixes =
    [
        ("D-", DailyMode.Blast),
        ("DT-", DailyMode.Tap),
    ];

    const string DailyDigits = "yyyyMMdd";

    /// <summary>The code of a board, or null for a mode whose boards have none (a level).</summary>
    public static string? For(ReplayMode mode, uint seed)
    {
        foreach (var (prefix, m) in Prefixes)
            if (m == mode) return prefix + seed.ToString(CultureInfo.InvariantCulture);
        return null;
    }

    /// <summary>The code of the daily board of <paramref name="mode"/> on <paramref name="date"/>.</summary>
    public static string ForDaily(DailyMode mode, DateOnly date)
    {
        foreach (var (prefix, m) in DailyPrefixes)
            if (m == mode) return prefix + date.ToString(DailyDigits, CultureInfo.InvariantCulture);
        throw new ArgumentOutOfRangeException(nameof(mode));
    }

    /// <summary>Reads a code such as "E-1234567890", "t5-42" or "D-20250601"; false for anything else.</summary>
    public static bool TryParse(string? text, out ReplayMode mode, out uint seed)
    {
        mode = default;
        seed = 0;
        string s = (text ?? "").Trim();
        foreach (var (prefix, m) in DailyPrefixes)
        {
            if (!s.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) continue;
            string digits = s[prefix.Length..];
            if (digits.Length != DailyDigits.Length || !digits.All(char.IsAsciiDigit)
                || !DateOnly.TryParseExact(digits, DailyDigits, CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly date))
                return false;
            (mode, seed) = m == DailyMode.Blast
                ? (ReplayMode.Endless, DailyChallenge.Seed(date))
                : (ReplayMode.Tap5, DailyChallenge.TapSeed(date));
            return true;
        }
        foreach (var (prefix, m) in Prefixes)
        {
            if (!s.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) continue;
            string digits = s[prefix.Length..];
            if (digits.Length is 0 or > 10 || !digits.All(char.IsAsciiDigit)) return false;
            if (!uint.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out seed)) return false;
            mode = m;
            return true;
        }
        return false;
    }
}
