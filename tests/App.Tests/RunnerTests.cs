/*
 * Runs the app's Runner in-process, with small fake boots, with the built-in test scene or with
 * the real game, and checks the exit code and the JSON report the run writes. A typical test
 * builds options that point into a private temp folder, passes them to Runner.Run, then parses the
 * report from disk. The boots' components act on fixed numbers of the engine's static frame clock,
 * so the expected figures can be counted by hand. Launch options and the dev flag are static
 * engine state that outlives a run, so some tests put them back at the end. Further tests feed
 * Runner.Stats, StreamStats and RunStats directly with samples whose results are known.
 */
using System.Text.Json;
using Threematch.Engine;
using Threematch.Game;
using EngineApp = Threematch.Engine.App;

namespace Threematch.App.Tests;

public sealed class RunnerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder name. Nothing is created on disk here.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "threematch-app-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The statistics tests never create the folder, so Delete throws there; swallowing that
        // keeps cleanup from failing a test that passed.
        try { Directory.Delete(_dir, true); } catch { /* best effort */ }
    }

    /// <summary>
    /// The optional hook runs inside Boot, before the scene is registered, so a test can look at
    /// engine state or log an error at that exact moment.
    /// </summary>
    private sealed class FakeBoot(Action<LaunchOptions>? onBoot = null) : IGameBoot
    {
        public LaunchOptions? Seen { get; private set; }
        /// <summary>
        /// One list is shared three ways: the component adds to it, Report hands it to the summary
        /// and a test can read it.
        /// </summary>
        public List<StageReport> Played { get; } = new();

        public string? Boot(LaunchOptions options)
        {
            Seen = options;
            onBoot?.Invoke(options);
            // The assignment replaces the component's own list with the boot's, so stages finished
            // during play are visible to Report.
            Scene.Register("FakeStage", () => new SceneObject("Stage").Add<FinishesStages>().Played = Played);
            return "FakeStage";
        }

        public void Report(IDictionary<string, object> summary)
        {
            summary["stages"] = Played;
            // Collides with the app's own key on purpose: the first test expects the app's 30 in
            // the report, not this -1.
            summary["frames"] = -1;
        }
    }

    /// <summary>Plays a "stage" every 10 frames and reports it, then quits after three.</summary>
    private sealed class FinishesStages : Component
    {
        private int _stage;
        public List<StageReport> Played = new();

        protected override void Tick()
        {
            // Stages end on frames 10, 20 and 30.
            if (Clock.Frame % 10 != 0) return;
            _stage++;
            // Every figure follows from the stage number. Stage 2, on frame 20, gives "fail",
            // 5+2=7 moves used, 20-2=18 left, score 2000, 2%4=2 stars and frame 20, which is the
            // entry the first test compares.
            Played.Add(new StageReport(_stage, _stage == 2 ? "fail" : "clear", 5 + _stage, 20 - _stage, 1000L * _stage, _stage % 4, Clock.Frame));
            // Quitting on the third stage is what ends a run that has no frame limit, so such a
            // run reports 30 frames.
            if (_stage == 3) EngineApp.Quit();
        }
    }

    /// <summary>
    /// Frames is left unset, so a run ends by the game quitting unless a test adds a limit using
    /// "with".
    /// </summary>
    private GameLaunchOptions Options(string report) => new()
    {
        Headless = true, Seed = 11, DataDir = Path.Combine(_dir, "data"), Report = Path.Combine(_dir, report),
    };

    [Fact]
    public void GameBootRunsScenesAndItsOwnKeysReachTheReportAfterTheAppKeys()
    {
        var boot = new FakeBoot();
        var code = Runner.Run(Options("report.json"), boot);
        Assert.Equal(0, code);
        // Shows that the seed given at launch is the one the boot receives.
        Assert.Equal(11UL, boot.Seen!.Seed);

        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "report.json")));
        var root = doc.RootElement;
        // The boot's "frames" cannot replace the app's.
        Assert.Equal(30, root.GetProperty("frames").GetInt32());
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        var ms = root.GetProperty("update_ms");
        Assert.True(ms.GetProperty("mean").GetDouble() >= 0);
        // A percentile estimated from buckets could land above the largest sample; the report must
        // not show that.
        Assert.True(ms.GetProperty("p99").GetDouble() <= ms.GetProperty("max").GetDouble());
        var stages = root.GetProperty("stages").EnumerateArray().ToList();
        Assert.Equal(3, stages.Count);
        // Comparing the serialized text pins the property names and their order as well as the
        // values, so renaming or reordering a stage field fails here.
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
        // A plain file at the data folder's path makes creating or writing that folder impossible
        // on any platform, without touching permissions.
        File.WriteAllText(blocked, "a file where the data folder should be");
        var boot = new FakeBoot();
        using var log = new LogCapture();
        Assert.Equal(1, Runner.Run(Options("b.json"), boot));
        // Seen is set on entry to Boot, so null proves the run stopped before the boot was called.
        Assert.Null(boot.Seen);
        Assert.Single(log.Errors, e => e.Contains("cannot be written", StringComparison.Ordinal));
        // The report's own folder is writable, so its absence shows that a refused run writes no
        // report at all.
        Assert.False(File.Exists(Path.Combine(_dir, "b.json")));
    }

    [Fact]
    public void FramesFlagStopsTheRunAndErrorsAreCounted()
    {
        // The error is logged during boot, before any frame, and must still be counted; the run
        // itself goes on and returns 0.
        var boot = new FakeBoot(_ => Log.Error("boom in boot"));
        // A limit of 4 stops the run before frame 10, when the first stage would end, so the
        // stages array is present but empty.
        Assert.Equal(0, Runner.Run(Options("r.json") with { Frames = 4 }, boot));
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "r.json")));
        Assert.Equal(4, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(1, doc.RootElement.GetProperty("errors").GetInt32());
        Assert.Empty(doc.RootElement.GetProperty("stages").EnumerateArray());
    }

    [Fact]
    public void WithoutAGameTheTestSceneRunsHeadlessAndEnds()
    {
        // With no boot and the game assembly lookup switched off, the runner falls back to its
        // test scene, which has its own frame count when Frames is null.
        Assert.Equal(0, Runner.Run(Options("t.json") with { Frames = null }, boot: null, useGameAssembly: false));
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "t.json")));
        Assert.Equal(Runner.TestSceneHeadlessFrames, doc.RootElement.GetProperty("frames").GetInt32());
        // Scene and RenderSystem are static and keep their last state after Run returns, so the
        // final scene and its last drawn frame can still be inspected.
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
        // The "shots" folder does not exist yet, so the run has to create it before saving.
        var shot = Path.Combine(_dir, "shots", "last.png");
        Assert.Equal(0, Runner.Run(Options("s.json") with { Frames = 3, Screenshot = shot }, boot: null, useGameAssembly: false));
        var png = PngReader.Read(File.ReadAllBytes(shot));
        Assert.Equal((540, 960), (png.Width, png.Height));
    }

    [Fact]
    public void LaunchOptionsReachTheEngine()
    {
        // Both values are read inside the boot hook, which proves that they are set before the
        // game's boot runs and not merely by the end.
        LaunchOptions? seen = null;
        bool dev = false;
        var boot = new FakeBoot(o => { seen = EngineApp.Launch; dev = EngineApp.IsDevHost; });
        Runner.Run(Options("l.json") with { Dev = true, Lang = "ko", Stage = 4, Frames = 1 }, boot);
        // The engine must hold the derived options object; a plain LaunchOptions would have lost
        // Stage.
        Assert.Equal(4, Assert.IsType<GameLaunchOptions>(seen).Stage);
        Assert.Equal("ko", EngineApp.Language);
        Assert.True(dev);
        Assert.Equal(Path.Combine(_dir, "data"), EngineApp.DataFolder);
        // These statics would otherwise carry over into the tests that run later in this process.
        EngineApp.IsDevHost = false;
        EngineApp.Launch = new LaunchOptions();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBootsWaitForTheNetworkTimeIsInTheReportWhenItWasAsked(bool offline)
    {
        // Going through the command line text covers the parser together with the runner,
        // including the --offline switch.
        var line = $"--headless --seed 1 --frames 400 --data-dir {Path.Combine(_dir, "data")} --report {Path.Combine(_dir, "t.json")}" + (offline ? " --offline" : "");
        var parsed = CommandLine.Parse(line.Split(' '));
        // No boot is passed, so the runner has to find the game's own boot by itself.
        Assert.Equal(0, Runner.Run(parsed.Options!));
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "t.json")));
        var root = doc.RootElement;
        if (offline)
        {
            // An offline run leaves the key out altogether; a zero wait would wrongly read as an
            // instant answer.
            Assert.False(root.TryGetProperty("boot_network_time", out _));
            return;
        }
        var wait = root.GetProperty("boot_network_time");
        // The headless network clock answers on the next frame, as a time server's answer comes on a later one.
        Assert.True(wait.GetProperty("frames").GetInt64() >= 1);
        Assert.True(wait.GetProperty("seconds").GetDouble() >= 0);
        EngineApp.Launch = new LaunchOptions();
    }

    [Fact]
    public void TheGamePlaysALaunchedStageInTheLanguageAskedFor()
    {
        // There is no --frames here: autoplay has to finish the launched stage and the run has to
        // end on its own.
        var line = $"--headless --stage 1 --autoplay --seed 1 --lang zh-CN --data-dir {Path.Combine(_dir, "data")} --report {Path.Combine(_dir, "g.json")}";
        var parsed = CommandLine.Parse(line.Split(' '));
        Assert.Equal(0, Runner.Run(parsed.Options!));
        // The language is asked for as "zh-CN" but the engine's form has an underscore, so this
        // also checks the conversion.
        Assert.Equal("zh_CN", Fonts.Language);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "g.json")));
        // Assert.Single fails on zero or several entries, so the run must end after the one
        // launched stage.
        var stage = Assert.Single(doc.RootElement.GetProperty("stages").EnumerateArray());
        Assert.Equal(1, stage.GetProperty("stage").GetInt32());
        Assert.Equal("clear", stage.GetProperty("result").GetString());
        Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
        // The stage's frames are play: their figures are there, allocation included.
        Assert.True(doc.RootElement.GetProperty("update_ms_play").GetProperty("mean").GetDouble() > 0);
        Assert.True(doc.RootElement.GetProperty("alloc_bytes_play").GetProperty("p99").GetDouble() > 0);
        EngineApp.Launch = new LaunchOptions();
    }

    [Fact]
    public void WindowRunWithoutADisplayStopsWithAClearMessage()
    {
        // Environment variables and Console.Error belong to the whole process, so both are saved
        // here and restored in the finally block even when the assertion throws.
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        var savedErr = Console.Error;
        var err = new StringWriter();
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            // Both variables are cleared because either one alone is enough to point to a display.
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
        // The message is checked only on Linux, where these two variables decide whether there is
        // a display.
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
        // No samples give zeros instead of a division by zero. For 1 and 3 the nearest rank is
        // ceil(0.99 * 2) = 2, so p99 is the second sample, 3.
        Assert.Equal(new Runner.TimeStats(mean, p99, max), Runner.Stats(samples));
    }

    [Fact]
    public void P99IsTheNearestRankToTheHistogramsPrecision()
    {
        var samples = Enumerable.Range(1, 200).Select(i => (double)i).ToArray();
        var s = Runner.Stats(samples);
        // The nearest rank is 0.99 * 200 = 198, and the samples are 1 to 200, so the true value is
        // 198. The factor 1.004 allows for the bucket's width; Max and Mean are compared exactly.
        Assert.InRange(s.P99, 198, 198 * 1.004);
        Assert.Equal(200, s.Max);
        Assert.Equal(100.5, s.Mean);
    }

    // A few million samples of known percentiles: fixed space, and every percentile within its bucket above the truth.
    [Theory]
    [InlineData(0.0001, 0.5)]
    [InlineData(0.0001, 0.99)]
    [InlineData(0.0001, 1.0)]
    [InlineData(1.0, 0.99)]
    public void StreamPercentilesStayWithinTheirBucketOverLongRuns(double unit, double q)
    {
        var s = new StreamStats(unit);
        const int n = 3_000_000;
        // 0.0001 to 300 in steps of 0.0001, so the true nearest rank is q * 300 (rounded up to a step).
        for (var i = 1; i <= n; i++) s.Add(i * 0.0001);
        // For q = 0.99 the rank is 2,970,000, so the true value is 297.
        var truth = Math.Ceiling(q * n) * 0.0001;
        var p = s.Percentile(q);
        // The upper bound is the looser of 0.4 percent and one unit: for 297 with unit 1.0 that is
        // 298.188 against 298. The tiny slack below only absorbs floating-point rounding.
        Assert.InRange(p, truth - unit * 1e-9, Math.Max(truth * 1.004, truth + unit));
        Assert.Equal(n, s.Count);
        // The mean of an even series is the middle of its ends: (0.0001 + 300) / 2 = 150.00005.
        Assert.Equal(150.00005, s.Mean, 6);
        Assert.Equal(0.0001, s.Min, 10);
        Assert.Equal(300, s.Max, 10);
    }

    [Fact]
    public void TheLargestFrameLimitRunsAndEndsWhenTheGameQuits()
    {
        var boot = new FakeBoot();
        // A runner that reserved space per allowed frame, or added to the limit, would fail at
        // int.MaxValue. The fake boot still quits on frame 30.
        Assert.Equal(0, Runner.Run(Options("max.json") with { Frames = int.MaxValue }, boot));
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "max.json")));
        Assert.Equal(30, doc.RootElement.GetProperty("frames").GetInt64());
    }

    /// <summary>Allocates 100 kB on each frame the boot marks as play (10 to 20), and 10 MB once before them.</summary>
    private sealed class PlayBoot : IGameBoot
    {
        public bool InPlay => Clock.Frame is >= 10 and <= 20;

        public string? Boot(LaunchOptions options)
        {
            Scene.Register("Play", () => new SceneObject("Play").Add<Allocates>());
            return "Play";
        }

        private sealed class Allocates : Component
        {
            /// <summary>
            /// Storing each array in a static field makes it reachable from outside the method, so
            /// the allocation cannot be optimised away.
            /// </summary>
            public static byte[]? Kept;

            protected override void Tick()
            {
                // Frame 5 lies before play, so these 10 MB may only show in figures that cover the
                // whole run.
                if (Clock.Frame == 5) Kept = new byte[10_000_000];
                else if (Clock.Frame is >= 10 and <= 20) Kept = new byte[100_000];
            }
        }
    }

    [Fact]
    public void PlayFiguresCoverOnlyTheFramesTheGameMarksAsPlay()
    {
        Assert.Equal(0, Runner.Run(Options("play.json") with { Frames = 40 }, new PlayBoot()));
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "play.json")));
        var root = doc.RootElement;
        var bytes = root.GetProperty("alloc_bytes_play");
        // The ceiling of 1 MB would be broken at once if the 10 MB frame were counted as play.
        Assert.InRange(bytes.GetProperty("p99").GetDouble(), 100_000, 1_000_000);
        // The lower bound is under 100,000 because the frame that ends play counts too and
        // allocates little: about 1,100,000 / 12 = 91,667.
        Assert.InRange(bytes.GetProperty("mean").GetDouble(), 80_000, 1_000_000);
        var play = root.GetProperty("update_ms_play");
        // Play frames are a subset of the run's frames, so their maximum cannot exceed the overall
        // one.
        Assert.True(play.GetProperty("max").GetDouble() <= root.GetProperty("update_ms").GetProperty("max").GetDouble());
        // Frames 11 to 19 are the steady ones: 100 kB each; the 10 MB frame is outside play.
        var steady = root.GetProperty("alloc_bytes_steady");
        Assert.InRange(steady.GetProperty("mean").GetDouble(), 100_000, 110_000);
        // Frame time includes the update and the build after it, so its maximum is at least the
        // update's.
        Assert.True(root.GetProperty("frame_ms_play").GetProperty("max").GetDouble() >= play.GetProperty("max").GetDouble());
        Assert.True(play.GetProperty("p99").GetDouble() <= play.GetProperty("max").GetDouble());
    }

    // Frames as "b" (bytes) for play or "-" for a screen between stages; the steady figures leave out each stage's
    // first and last play frame.
    [Theory]
    [InlineData("10 20 30 40", 2, 25)]
    [InlineData("10 20", 0, 0)]
    [InlineData("10 20 30 - 5 6 7 8 9", 4, 10.25)]
    [InlineData("- 1 - 2 - 3 -", 0, 0)]
    [InlineData("500 0 0 0 500 - 500 0 500", 4, 0)]
    public void SteadyBytesLeaveOutEachStagesFirstAndLastFrame(string frames, long count, double mean)
    {
        var stats = new RunStats();
        // In "10 20 30 - 5 6 7 8 9" the steady frames are 20 and 6, 7, 8, so the mean is 41 / 4 =
        // 10.25. A stage of one or two frames leaves nothing. The "-" frames carry 1,000,000
        // bytes, so counting one would show clearly.
        foreach (var f in frames.Split(' '))
            if (f == "-") stats.Frame(1, 1_000_000, play: false);
            else stats.Frame(1, long.Parse(f, System.Globalization.CultureInfo.InvariantCulture), play: true, buildMs: 0.5);
        Assert.Equal(count, stats.AllocBytesSteady.Count);
        Assert.Equal(mean, stats.AllocBytesSteady.Mean);
        Assert.Equal(stats.UpdateMsPlay.Count, stats.FrameMsPlay.Count);
        // Each play frame has 1 ms of update and 0.5 ms of build, which must add up to 1.5.
        if (stats.FrameMsPlay.Count > 0) Assert.Equal(1.5, stats.FrameMsPlay.Max);
    }

    /// <summary>Play on frames 10 to 29 with the pointer over the screen from frame 20 on; the map takes touches from frame 7.</summary>
    private sealed class PointerBoot : IGameBoot
    {
        public bool InPlay => Clock.Frame is >= 10 and < 30;
        public bool Interactive => Clock.Frame >= 7;

        public string? Boot(LaunchOptions options)
        {
            Scene.Register("Pointer", () => new SceneObject("Pointer").Add<RestsInside>());
            return "Pointer";
        }

        private sealed class RestsInside : Component
        {
            // Submitted for the next frame's dispatch, as a device does between frames.
            protected override void Tick()
            {
                // What is submitted on frame 19 is seen on frame 20, the first frame with the
                // pointer inside.
                if (Clock.Frame >= 19) InputDevice.Submit(new InputState { PointerInside = true, PointerPosition = new System.Numerics.Vector2(100, 100) });
            }
        }
    }

    [Fact]
    public void TheReportSaysPeakMemoryWhenTheMapTookTouchesAndHowOftenThePointerWasInside()
    {
        Assert.Equal(0, Runner.Run(Options("window.json") with { Frames = 40 }, new PointerBoot()));
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "window.json")));
        var root = doc.RootElement;
        // 21 play frames (10 to 29 and the frame that ends play), the pointer inside in the last 11 (from 20 on).
        Assert.Equal(Math.Round(11.0 / 21, 4), root.GetProperty("pointer_inside_play").GetDouble());
        // Only a sanity range: it catches a zero or a value in the wrong unit, such as bytes.
        Assert.InRange(root.GetProperty("peak_memory_mb").GetDouble(), 1, 100_000);
        var at = root.GetProperty("interactive");
        Assert.Equal(7, at.GetProperty("frame").GetInt64());
        Assert.True(at.GetProperty("seconds").GetDouble() > 0);
    }

    [Fact]
    public void ARunThatNeverReachesTheMapHasNoInteractiveEntry()
    {
        Assert.Equal(0, Runner.Run(Options("nomap.json") with { Frames = 5 }, new FakeBoot()));
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "nomap.json")));
        // The key must be missing, since a frame number of 0 could be taken for a real moment.
        Assert.False(doc.RootElement.TryGetProperty("interactive", out _));
        // With no play frames the share is 0 and not the result of dividing 0 by 0.
        Assert.Equal(0, doc.RootElement.GetProperty("pointer_inside_play").GetDouble());
    }

    [Fact]
    public void WithoutPlayFramesThePlayFiguresAreZero()
    {
        Assert.Equal(0, Runner.Run(Options("none.json") with { Frames = 5 }, new FakeBoot()));
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "none.json")));
        // Spaces and newlines are stripped so that the report's indentation does not matter, while
        // key names, order and values still do.
        Assert.Equal("""{"mean":0,"p99":0,"max":0}""", doc.RootElement.GetProperty("update_ms_play").GetRawText().Replace(" ", "").Replace("\n", ""));
        Assert.Equal(0, doc.RootElement.GetProperty("alloc_bytes_play").GetProperty("mean").GetDouble());
        Assert.Equal(0, doc.RootElement.GetProperty("alloc_bytes_steady").GetProperty("mean").GetDouble());
        Assert.Equal("""{"mean":0,"p99":0,"max":0}""", doc.RootElement.GetProperty("frame_ms_play").GetRawText().Replace(" ", "").Replace("\n", ""));
    }

    [Fact]
    public void GameBootIsFoundThroughTheAssemblyAttribute()
    {
        Assert.IsType<AttributeBoot>(GameBoot.Find(typeof(RunnerTests).Assembly));
        // An assembly without the attribute gives null and does not throw.
        Assert.Null(GameBoot.Find(typeof(LaunchOptions).Assembly));
    }
}

/// <summary>Named by this test assembly's GameBoot attribute.</summary>
public sealed class AttributeBoot : IGameBoot
{
    /// <summary>
    /// The lookup test needs only the type, so there is no scene to name.
    /// </summary>
    public string? Boot(LaunchOptions options) => null;
}
