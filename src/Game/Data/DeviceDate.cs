using System.Globalization;

namespace Threematch.Game;

/// <summary>Where the game reads the device's calendar date and time from.</summary>
public interface IDeviceDateSource
{
    /// <summary>The device's local date and time.</summary>
    DateTime LocalNow { get; }

    /// <summary>The device's UTC date and time.</summary>
    DateTime UtcNow { get; }
}

/// <summary>The real device clock. The one place in game code that reads the system date.</summary>
public sealed class SystemDeviceDateSource : IDeviceDateSource
{
    public DateTime LocalNow => Threematch.Engine.DeviceClocks.Device.LocalNow;
    public DateTime UtcNow => Threematch.Engine.DeviceClocks.Device.UtcNow;
}

/// <summary>A clock that only moves when told to; for tests and tools.</summary>
public sealed class FixedDeviceDateSource : IDeviceDateSource
{
    public FixedDeviceDateSource(DateTime localNow, TimeSpan? utcOffset = null)
    {
        LocalNow = DateTime.SpecifyKind(localNow, DateTimeKind.Local);
        UtcOffset = utcOffset ?? TimeSpan.Zero;
    }

    public DateTime LocalNow { get; private set; }

    /// <summary>Local time minus this gives UTC.</summary>
    public TimeSpan UtcOffset { get; set; }

    public DateTime UtcNow => DateTime.SpecifyKind(LocalNow - UtcOffset, DateTimeKind.Utc);

    public void Set(DateTime localNow) => LocalNow = DateTime.SpecifyKind(localNow, DateTimeKind.Local);

    public void Advance(TimeSpan by) => LocalNow += by;
}

/// <summary>
/// Device dates for the game's real-time waits (daily rewards, cool times, offers). Game code reads
/// <see cref="Now"/> instead of the system clock, so tests can put the device anywhere in time.
/// Dates saved as text always use <see cref="Culture"/>, so a change of the system locale never
/// breaks a saved date.
/// </summary>
public static class DeviceDate
{
    private static IDeviceDateSource _source = new SystemDeviceDateSource();

    /// <summary>The one culture used to write and read saved dates and numbers.</summary>
    public static CultureInfo Culture => CultureInfo.InvariantCulture;

    /// <summary>The pattern of every saved date text.</summary>
    public const string Pattern = "yyyy/MM/dd HH:mm:ss";

    public static IDeviceDateSource Source => _source;

    /// <summary>Device local time.</summary>
    public static DateTime Now => _source.LocalNow;

    /// <summary>Device UTC time.</summary>
    public static DateTime UtcNow => _source.UtcNow;

    /// <summary>Device local time as 100 ns ticks since 0001-01-01.</summary>
    public static long NowTicks => _source.LocalNow.Ticks;

    /// <summary>Replaces the clock (tests pass a <see cref="FixedDeviceDateSource"/>); null restores the system clock.</summary>
    public static void Use(IDeviceDateSource? source) => _source = source ?? new SystemDeviceDateSource();

    /// <summary>The saved text form of a date.</summary>
    public static string Format(DateTime date) => date.ToString(Pattern, Culture);

    /// <summary>Parses a saved date text; false for a missing or unreadable text.</summary>
    public static bool TryParse(string? text, out DateTime date)
    {
        date = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (DateTime.TryParseExact(text.Trim(), Pattern, Culture, DateTimeStyles.AllowWhiteSpaces, out date)) return true;
        // Older saves may carry the default text of a date.
        return DateTime.TryParse(text, Culture, DateTimeStyles.AllowWhiteSpaces, out date);
    }
}
