using System.Text.Json;
using Threematch.Engine;
using EngineApp = Threematch.Engine.App;

namespace Threematch.App.Tests;

public sealed class RunnerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "threematch-app-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { /* best effort */ }
    }

    private sealed class FakeBoot(Action<LaunchOptions>? onBoot = null) : IGameBoot
    {
        public LaunchOptions? Seen { get; private set; }

        public string? Boot(LaunchOptions options)
        {
            Seen = options;
            onBoot?.Invoke(options);
            Scene.Register("FakeStage", () => new SceneObject("Stage").Add<FinishesStages>());
            return "FakeStage";
        }
    }

    /// <summary>Plays a "stage" every 10 frames and reports it, then quits after three.</summary>
    private sealed class FinishesStages : Component
    {
        private int _stage;

        protected override void Tick()
        {
            if (Clock.Frame % 10 != 0) return;
            _stage++;
            RunReport.AddStage(new StageReport(_stage, _stage == 2 ? "fail" : "clear", 5 + _stage, 20 - _stage, 1000L * _stage, _stage % 4, Clock.Frame));
            if (_stage == 3) EngineApp.Quit();
        }
    }

    private LaunchOptions Options(string report) => new()
    {
        Headless = true, Seed = 11, DataDir = Path.Combine(_dir, "data"), Report = Path.Combine(_dir, report),
    };

    [Fact]
    public void GameBootRunsScenesAndItsStageEntriesReachTheReport()
    {
        var boot = new FakeBoot();
        var code = Runner.Run(Options("report.json"), boot);
        Assert.Equal(0, code);
        Assert.Equal(11UL, boot.Seen!.Seed);

        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "report.json")));
        var root = doc.RootElement;
        Assert.Equal(30, root.GetProperty("frames").GetInt32());
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        var ms = root.GetProperty("update_ms");
        Assert.True(ms.GetProperty("mean").GetDouble() >= 0);
        Assert.True(ms.GetProperty("p99").GetDouble() <= ms.GetProperty("max").GetDouble());
        var stages = root.GetProperty("stages").EnumerateArray().ToList();
        Assert.Equal(3, stages.Count);
        Assert.Equal(
            """{"stage":2,"result":"fail","moves_used":7,"moves_left":18,"score":2000,"stars":2,"frames":20}""",
            JsonSerializer.Serialize(stages[1]));
        Assert.True(File.Exists(Path.Combine(_dir, "data", "log.txt")));
    }

    [Fact]
    public void AHeadlessRunWhoseDataFolderCannotBeWrittenStopsBeforePlayWithOneError()
    {
        Directory.CreateDirectory(_dir);
        var blocked = Path.Combine(_dir, "data");
        File.WriteAllText(blocked, "a file where the data folder should be");
        var boot = new FakeBoot();
        using var log = new LogCapture();
        Assert.Equal(1, Runner.Run(Options("b.json"), boot));
        Assert.Null(boot.Seen);
        Assert.Single(log.Errors, e => e.Contains("cannot be written", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_dir, "b.json")));
    }

    [Fact]
    public void FramesFlagStopsTheRunAndErrorsAreCounted()
    {
        var boot = new FakeBoot(_ => Log.Error("boom in boot"));
        Assert.Equal(0, Runner.Run(Options("r.json") with { Frames = 4 }, boot));
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "r.json")));
        Assert.Equal(4, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(1, doc.RootElement.GetProperty("errors").GetInt32());
        Assert.Empty(doc.RootElement.GetProperty("stages").EnumerateArray());
    }

    [Fact]
    public void WithoutAGameTheTestSceneRunsHeadlessAndEnds()
    {
        Assert.Equal(0, Runner.Run(Options("t.json") with { Frames = null }, boot: null, useGameAssembly: false));
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "t.json")));
        Assert.Equal(Runner.TestSceneHeadlessFrames, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.NotNull(Scene.FindByName("Button"));
        Assert.True(Scene.FindFirst<TestScene.Dancer>()!.Rounds >= 2);
        Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
        var drawn = RenderSystem.LastFrame.PathsOf("Camera");
        foreach (var name in new[] { "Background", "Title", "Gems/Gem0", "Gems/Gem5", "Dancer", "Button", "Button/Label" })
            Assert.Contains(name, drawn);
    }

    [Fact]
    public void HeadlessScreenshotIsAPngOfTheLogicalSize()
    {
        var shot = Path.Combine(_dir, "shots", "last.png");
        Assert.Equal(0, Runner.Run(Options("s.json") with { Frames = 3, Screenshot = shot }, boot: null, useGameAssembly: false));
        var png = PngReader.Read(File.ReadAllBytes(shot));
        Assert.Equal((540, 960), (png.Width, png.Height));
    }

    [Fact]
    public void LaunchOptionsReachTheEngine()
    {
        LaunchOptions? seen = null;
        bool dev = false;
        var boot = new FakeBoot(o => { seen = EngineApp.Launch; dev = EngineApp.IsDevHost; });
        Runner.Run(Options("l.json") with { Dev = true, Lang = "ko", Stage = 4, Frames = 1 }, boot);
        Assert.Equal(4, seen!.Stage);
        Assert.Equal("ko", EngineApp.Language);
        Assert.True(dev);
        Assert.Equal(Path.Combine(_dir, "data"), EngineApp.DataFolder);
        EngineApp.IsDevHost = false;
        EngineApp.Launch = new LaunchOptions();
    }

    [Fact]
    public void WindowRunWithoutADisplayStopsWithAClearMessage()
    {
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        var savedErr = Console.Error;
        var err = new StringWriter();
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Console.SetError(err);
            Assert.Equal(1, Runner.Run(Options("w.json") with { Headless = false, Frames = 1 }, boot: null, useGameAssembly: false));
        }
        finally
        {
            Console.SetError(savedErr);
            Environment.SetEnvironmentVariable("DISPLAY", saved.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Item2);
        }
        if (!OperatingSystem.IsLinux()) return;
        Assert.Contains("no display found", err.ToString(), StringComparison.Ordinal);
        Assert.Contains("--headless", err.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new double[0], 0, 0, 0)]
    [InlineData(new[] { 2.0 }, 2, 2, 2)]
    [InlineData(new[] { 1.0, 3.0 }, 2, 3, 3)]
    public void TimeStats(double[] samples, double mean, double p99, double max)
    {
        Assert.Equal(new Runner.TimeStats(mean, p99, max), Runner.Stats(samples));
    }

    [Fact]
    public void P99IsTheNearestRank()
    {
        var samples = Enumerable.Range(1, 200).Select(i => (double)i).ToArray();
        var s = Runner.Stats(samples);
        Assert.Equal(198, s.P99);
        Assert.Equal(200, s.Max);
        Assert.Equal(100.5, s.Mean);
    }

    [Fact]
    public void GameBootIsFoundThroughTheAssemblyAttribute()
    {
        Assert.IsType<AttributeBoot>(GameBoot.Find(typeof(RunnerTests).Assembly));
        Assert.Null(GameBoot.Find(typeof(LaunchOptions).Assembly));
    }
}

/// <summary>Named by this test assembly's GameBoot attribute.</summary>
public sealed class AttributeBoot : IGameBoot
{
    public string? Boot(LaunchOptions options) => null;
}
