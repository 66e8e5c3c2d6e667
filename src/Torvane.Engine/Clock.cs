using System.Globalization;

namespace Torvane.Engine;

/// <summary>
/// Wall clock of the platform. Everything that reads the date or time goes through <see cref="Provider"/>,
/// so tests can substitute a fake <see cref="TimeProvider"/> and cross midnight.
/// </summary>
public static class Clock
{
    public static TimeProvider Provider { get; set; } = TimeProvider.System;

    /// <summary>UTC milliseconds since 1970-01-01.</summary>
    public static long UtcNowMs => Provider.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Local date and time in the provider's local time zone.</summary>
    public static DateTimeOffset LocalNow => Provider.GetLocalNow();

    /// <summary>The local date written "yyyy-MM-dd".</summary>
    public static string LocalDate => LocalNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Monotonic milliseconds, for measuring intervals.</summary>
    public static long TickCountMs => (long)Provider.GetElapsedTime(0, Provider.GetTimestamp()).TotalMilliseconds;

    internal static void ResetForTests() => Provider = TimeProvider.System;
}

public static class Uuid
{
    /// <summary>A new random UUID as 32 lower-case hexadecimal digits, no hyphens.</summary>
    public static string NewHex() => Guid.NewGuid().ToString("N");
}
