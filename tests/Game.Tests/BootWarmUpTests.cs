/*
 * Checks that world data loaded ahead by BootWarmUp.Start is given out by the first TakeWorld, and
 * that a later take loads a new object with equal content. The warmed data and the assets root are
 * static, so Dispose empties both after each test.
 */
using Threematch.Engine;

namespace Threematch.Game.Tests;

public sealed class BootWarmUpTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tm-warm-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Takes whatever a test left warmed, so the next test cannot receive it.
        BootWarmUp.TakeWorld();
        Assets.SetRoot(null);
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and so is ignored here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private EngineHost Host(string? assets = null) =>
        EngineHost.Headless(1, new HeadlessOptions { DataFolder = Path.Combine(_dir, "data"), AssetsFolder = assets });

    [Fact]
    public void TheWorldDataReadAheadIsHandedOverOnceThenReadAfresh()
    {
        using var host = Host();
        BootWarmUp.Start();
        var warmed = BootWarmUp.TakeWorld();
        var plain = DataManager.LoadWorld(0);
        Assert.NotNull(warmed);
        Assert.Equal(plain!.m_DicMissionType, warmed.m_DicMissionType);
        var again = BootWarmUp.TakeWorld();
        Assert.NotNull(again);
        Assert.NotSame(warmed, again);
        Assert.Equal(plain.m_DicMissionType, again.m_DicMissionType);
    }

    [Fact]
    public void AnUnreadableWorldFileIsSaidOnceByTheTake()
    {
        var assets = Path.Combine(_dir, "assets");
        var file = Path.Combine(assets, DataManager.WorldDataResource + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{ not json");
        using var host = Host(assets);
        using var log = new LogCapture();
        BootWarmUp.Start();
        Assert.Null(BootWarmUp.TakeWorld());
        // Held back on the worker and said once by the take (a worker that logged as well would make two).
        Assert.Single(log.Errors, e => e.Contains(DataManager.WorldDataResource, StringComparison.Ordinal));
    }
}
