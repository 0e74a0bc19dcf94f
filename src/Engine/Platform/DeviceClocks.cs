namespace Threematch.Engine;

/// <summary>The device's calendar clock. Game time is <see cref="Clock"/>; this is only for dates (rewards, cool-downs).</summary>
public interface IDeviceClock
{
    /// <summary>Local date and time in the OS time zone (ticks are 100 ns since 0001-01-01 local).</summary>
    DateTime LocalNow { get; }

    /// <summary>UTC date and time.</summary>
    DateTime UtcNow { get; }
}

/// <summary>The network time source. Never blocks: an answer is immediate or there is none.</summary>
public interface INetworkClock
{
    /// <summary>True with the current UTC time when the source answered; false when it could not.</summary>
    bool TryGetUtcNow(out DateTime utc);
}

/// <summary>The installed clocks. The desktop uses the system clocks; headless hosts start with a <see cref="ManualClock"/>.</summary>
public static class DeviceClocks
{
    /// <summary>The fixed date headless hosts start at: 2026-01-01 12:00:00 UTC.</summary>
    public static readonly DateTime HeadlessStart = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>The device clock in use.</summary>
    public static IDeviceClock Device { get; set; } = new SystemDeviceClock();

    /// <summary>The network clock in use.</summary>
    public static INetworkClock Network { get; set; } = new DeviceNetworkClock(new SystemDeviceClock());

    /// <summary>Headless: one manual clock, moving with real frame time, serving both. Desktop: the system clocks.</summary>
    internal static void Reset(bool headless)
    {
        if (headless)
        {
            var manual = new ManualClock(HeadlessStart) { FollowsFrames = true };
            Device = manual;
            Network = manual;
        }
        else
        {
            var system = new SystemDeviceClock();
            Device = system;
            Network = new DeviceNetworkClock(system);
        }
    }
}

/// <summary>The operating system's clock.</summary>
public sealed class SystemDeviceClock : IDeviceClock
{
#pragma warning disable RS0030 // The one sanctioned reader of the wall calendar.
    public DateTime LocalNow => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}

/// <summary>The desktop's network-time stand-in: the device's UTC clock, answered at once.</summary>
public sealed class DeviceNetworkClock(IDeviceClock device) : INetworkClock
{
    public bool TryGetUtcNow(out DateTime utc)
    {
        utc = device.UtcNow;
        return true;
    }
}

/// <summary>
/// A clock for tests and headless runs: fixed at a UTC start, settable, steppable, and optionally moving with
/// <see cref="Clock.RealNow"/>. Serves as device and network clock; the network side can be taken offline.
/// </summary>
public sealed class ManualClock(DateTime utcStart, TimeSpan? localOffset = null) : IDeviceClock, INetworkClock
{
    private DateTime _utc = DateTime.SpecifyKind(utcStart, DateTimeKind.Utc);

    /// <summary>Offset of local time from UTC (default zero).</summary>
    public TimeSpan LocalOffset { get; set; } = localOffset ?? TimeSpan.Zero;

    /// <summary>When true the time also advances with the frame loop's real time (Clock.RealNow seconds).</summary>
    public bool FollowsFrames { get; set; }

    /// <summary>When false the network side answers nothing.</summary>
    public bool Online { get; set; } = true;

    public DateTime UtcNow => FollowsFrames ? _utc.AddSeconds(Clock.RealNow) : _utc;

    public DateTime LocalNow => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);

    /// <summary>Makes <see cref="UtcNow"/> read this time now (it goes on moving when <see cref="FollowsFrames"/>).</summary>
    public void Set(DateTime utc)
    {
        var at = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        _utc = FollowsFrames ? at.AddSeconds(-Clock.RealNow) : at;
    }

    /// <summary>Moves the clock on.</summary>
    public void Advance(TimeSpan by) => _utc += by;

    public bool TryGetUtcNow(out DateTime utc)
    {
        utc = Online ? UtcNow : default;
        return Online;
    }
}
