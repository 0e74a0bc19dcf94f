using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>A stage read ahead on a worker gives the same record its load would have read, and only for its own text.</summary>
public sealed class StagePrefetchTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "threematch-prefetch-" + Guid.NewGuid().ToString("N"));

    private string StageFilePath(int stage) => Path.Combine(_folder, "Data", "Stage", stage + ".txt");

    public StagePrefetchTests()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StageFilePath(1))!);
        StageRecords.Clear();
    }

    public void Dispose()
    {
        DataManager.WaitForPrefetch();
        StageRecords.Clear();
        Assets.SetRoot(StageFileTests.GameAssets());
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(57)]
    [InlineData(292)]
    public void AShippedStageReadAheadIsTheRecordItsLoadReads(int stage)
    {
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });
        var plain = StageFile.ToJson(DataManager.LoadStage(stage)!);
        StageRecords.Clear();

        DataManager.PrefetchStage(stage);
        DataManager.WaitForPrefetch();
        var ahead = DataManager.LoadStage(stage)!;
        Assert.Equal(plain, StageFile.ToJson(ahead));

        // The record handed out is the caller's own: changing it reaches no later load.
        ahead.limit_Move = 999;
        ahead.items[0] = ItemType.Bomb;
        Assert.Equal(plain, StageFile.ToJson(DataManager.LoadStage(stage)!));
    }

    // A stage started again (its record kept) is read ahead at once when asked by the stage start, and gives the
    // record its load reads; a change of its file sends the read-ahead to the worker again, which reads the new text.
    [Fact]
    public void AKeptStageIsReadAheadAtOnce_UntilItsFileChanges()
    {
        File.WriteAllText(StageFilePath(5), Shipped(1));
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = _folder });
        var plain = StageFile.ToJson(DataManager.LoadStage(5)!);

        DataManager.PrefetchStage(5, keptAtOnce: true);
        Assert.True(DataManager.ReadAheadDone);
        Assert.Equal(plain, StageFile.ToJson(DataManager.LoadStage(5)!));

        File.WriteAllText(StageFilePath(5), Shipped(3));
        Assets.Rescan();
        DataManager.PrefetchStage(5, keptAtOnce: true);
        DataManager.WaitForPrefetch();
        Assert.Equal(ReadPlain(5, Shipped(3)), StageFile.ToJson(DataManager.LoadStage(5)!));
    }

    // The record a load reads from a stage file's text without any read-ahead.
    private static string ReadPlain(int stage, string text)
    {
        var csd = StageFile.Parse(text)!;
        StageProtection.CheckAndRestore(csd, stage);
        return StageFile.ToJson(csd);
    }

    private static string Shipped(int stage) => File.ReadAllText(Path.Combine(StageFileTests.GameAssets(), StageFile.ResourcePath(stage) + ".txt"));

    [Fact]
    public void AFileChangedAfterTheReadAheadIsReadAnew_AndAnotherStageIgnoresIt()
    {
        File.WriteAllText(StageFilePath(5), Shipped(1));
        File.WriteAllText(StageFilePath(6), Shipped(2));
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = _folder });

        DataManager.PrefetchStage(5);
        DataManager.WaitForPrefetch();
        Assert.Equal(ReadPlain(6, Shipped(2)), StageFile.ToJson(DataManager.LoadStage(6)!));

        File.WriteAllText(StageFilePath(5), Shipped(3));
        Assets.Rescan();
        Assert.Equal(ReadPlain(5, Shipped(3)), StageFile.ToJson(DataManager.LoadStage(5)!));
        Assert.NotEqual(ReadPlain(5, Shipped(1)), ReadPlain(5, Shipped(3)));
    }

    // A refused or missing stage reads as none, said once however it was read.
    [Theory]
    [InlineData("not a stage")]
    [InlineData(null)]
    public void AStageRefusedOrMissingWhileReadAheadIsSaidOnce(string? text)
    {
        if (text != null) File.WriteAllText(StageFilePath(8), text);
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = _folder });
        using var log = new LogCapture();

        DataManager.PrefetchStage(8);
        DataManager.WaitForPrefetch();
        Assert.Null(DataManager.LoadStage(8));
        Assert.Single(log.Errors, e => e.Contains("Stage file", StringComparison.Ordinal));
    }

    // A read-ahead replaced by another before its load never speaks: only the one the load uses says what it found.
    [Fact]
    public void AReplacedReadAheadOfARefusedStageSaysNothing()
    {
        File.WriteAllText(StageFilePath(8), "not a stage");
        File.WriteAllText(StageFilePath(9), Shipped(1));
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = _folder });
        using var log = new LogCapture();

        DataManager.PrefetchStage(8);
        DataManager.WaitForPrefetch();
        DataManager.PrefetchStage(9);
        DataManager.PrefetchStage(8);
        DataManager.WaitForPrefetch();
        Assert.Empty(log.Errors);
        Assert.Null(DataManager.LoadStage(8));
        Assert.Single(log.Errors, e => e.Contains("Stage file", StringComparison.Ordinal));
    }

    // Read ahead at a stage's start: the stage its clear opens when it is the newest, else the newest; none past the last.
    [Theory]
    [InlineData(4, 5, 6)]     // the newest stage: its clear opens the next
    [InlineData(4, 2, 5)]     // an older stage: the result's next plays the newest
    [InlineData(0, 1, 2)]
    [InlineData(291, 292, 0)] // the last stage has no next
    [InlineData(291, 10003, 292)]
    public void TheStageReadAheadAtAStartIsTheLikelyNextOne(int cleared, int playing, int expected)
    {
        using var host = EngineHost.Headless(1, new HeadlessOptions { AssetsFolder = StageFileTests.GameAssets() });
        StageItemManager.Instance.TotalnowStage = cleared;
        Assert.Equal(expected, GameManager.LikelyNextStage(playing));
    }
}
