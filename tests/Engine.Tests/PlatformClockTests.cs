/*
 * Exercises the device and network clocks held in the static DeviceClocks. A headless host
 * supplies a fixed start date that moves with stepped frames, which keeps time-dependent tests
 * repeatable. Tests can put a ManualClock in both places to set, advance or cut off the time,
 * while the system clocks are only compared with each other.
 */
namespace Threematch.Engine.Tests;

public class PlatformClockTests
{
    [Fact]
    public void HeadlessHostStartsOnAFixedDateThatMovesWithFrames()
    {
        using var host = EngineHost.Headless();
        host.Build(() => new SceneObject("o"));
        Assert.Equal(DeviceClocks.HeadlessStart, DeviceClocks.Device.UtcNow);
        // Sixty frames make one second, so the date moves by frames stepped and not by real time.
        host.Step(60);
        Assert.Equal(DeviceClocks.HeadlessStart.AddSeconds(1), DeviceClocks.Device.UtcNow);
        Assert.True(DeviceClocks.Network.TryGetUtcNow(out var net));
        Assert.Equal(DeviceClocks.Device.UtcNow, net);
    }

    [Fact]
    public void ManualClockIsSettableSteppableAndCanGoOffline()
    {
        using var host = EngineHost.Headless();
        // 23:30 UTC with an offset of nine hours is 08:30 on the next day, so the local date
        // differs from the UTC date.
        var clock = new ManualClock(new DateTime(2026, 5, 1, 23, 30, 0, DateTimeKind.Utc), TimeSpan.FromHours(9));
        DeviceClocks.Device = clock;
        DeviceClocks.Network = clock;

        Assert.Equal(new DateTime(2026, 5, 2, 8, 30, 0), DeviceClocks.Device.LocalNow);
        Assert.Equal(DateTimeKind.Local, DeviceClocks.Device.LocalNow.Kind);
        clock.Advance(TimeSpan.FromMinutes(45));
        // 23:30 plus 45 minutes passes midnight, so the UTC date has to move on as well.
        Assert.Equal(new DateTime(2026, 5, 2, 0, 15, 0, DateTimeKind.Utc), clock.UtcNow);
        clock.Set(new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.Equal(2030, clock.UtcNow.Year);

        clock.Online = false;
        Assert.False(DeviceClocks.Network.TryGetUtcNow(out var none));
        Assert.Equal(default, none);
    }

    [Fact]
    public void SetOnAFrameFollowingClockReadsThatTimeNow()
    {
        using var host = EngineHost.Headless();
        host.Build(() => new SceneObject("o"));
        host.Step(30);
        var clock = new ManualClock(DeviceClocks.HeadlessStart) { FollowsFrames = true };
        var at = new DateTime(2027, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        // Thirty frames, half a second, have already passed; they must not be added to the time
        // being set.
        clock.Set(at);
        Assert.Equal(at, clock.UtcNow);
        host.Step(60);
        Assert.Equal(at.AddSeconds(1), clock.UtcNow);
    }

    [Fact]
    public void SystemClocksAnswerAtOnce()
    {
        var device = new SystemDeviceClock();
        var network = new DeviceNetworkClock(device);
        Assert.True(network.TryGetUtcNow(out var utc));
        Assert.Equal(DateTimeKind.Utc, utc.Kind);
        Assert.True(Math.Abs((device.UtcNow - utc).TotalMinutes) < 1);
    }
}
