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

    /// <summary>From now on the local clock reads <paramref name="local"/> and runs on from there at the system's pace.</summary>
    public static void StartAt(DateTime local)
    {
        TimeProvider system = TimeProvider.System;
        var wanted = new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), system.LocalTimeZone.GetUtcOffset(local));
        Provider = new Shifted(system, wanted - system.GetUtcNow());
    }

    /// <summary>The system's clock moved by a fixed offset; intervals and the time zone are the system's.</summary>
    sealed class Shifted(TimeProvider system, TimeSpan offset) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => system.GetUtcNow() + offset;
        public override TimeZoneInfo LocalTimeZone => system.LocalTimeZone;
        public override long GetTimestamp() => system.GetTimestamp();
        public override long TimestampFrequency => system.TimestampFrequency;
    }

    internal static void ResetForTests() => Provider = TimeProvider.System;
}

public static class Uuid
{
    /// <summary>A new random UUID as 32 lower-case hexadecimal digits, no hyphens.</summary>
    public static string NewHex() => Guid.NewGuid().ToString("N");
}
