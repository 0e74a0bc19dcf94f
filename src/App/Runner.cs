using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Threematch.Engine;
using EngineApp = Threematch.Engine.App;

namespace Threematch.App;

/// <summary>Runs one launch: starts the engine on a window or headless, boots the game, runs frames, then reports.</summary>
public static class Runner
{
    /// <summary>Name of the game assembly whose <see cref="GameBootAttribute"/> is looked up.</summary>
    public const string GameAssembly = "Threematch.Game";

    /// <summary>Frames a headless run of the test scene lasts when --frames is not given (it has no end of its own).</summary>
    public const int TestSceneHeadlessFrames = 300;

    /// <summary>Runs the launch and returns the process exit code (0 on a clean run, 1 when the loop failed).</summary>
    public static int Run(LaunchOptions options, IGameBoot? boot = null, bool useGameAssembly = true)
    {
        Culture.Apply();
        var dataFolder = EngineApp.ResolveDataFolder(options.DataDir);
        var seed = options.Seed ?? PickSeed();

        // The JSON reader's first use (the preference store opens with it) is paid on a worker while the window opens.
        if (!options.Headless) Task.Run(WarmJson);
        // So is the report's: its writer's first use costs tens of milliseconds, paid at the end of the run otherwise.
        if (options.Report != null) Task.Run(WarmReport);
        string? windowError = null;
        IPlatformBackend? backend = options.Headless ? new HeadlessBackend() : Backends.CreateDesktop(out windowError, options.Dev);
        if (backend == null)
        {
            Console.Error.WriteLine($"Threematch: {windowError}");
            return 1;
        }
        var headless = backend.IsHeadless;

        using var host = EngineHost.Start(backend, seed, dataFolder, options.Assets);
        // A data folder that takes no write is said once at start (the window also shows a notice); headless stops here.
        if (!PrefStore.CheckWritable() && headless) return 1;
        // The report's update_ms; the engine measures with whatever timer the host gives it.
        EngineLoop.Timer = Stopwatch.GetTimestamp;
        EngineLoop.TimerFrequency = Stopwatch.Frequency;
        EngineApp.Launch = options;
        EngineApp.IsDevHost = options.Dev;
        Log.Info($"[engine] {EngineApp.ProductName} {EngineApp.Version}, {(headless ? "headless" : "window")}, data folder {EngineApp.DataFolder}");

        boot ??= useGameAssembly ? GameBoot.Find(GameAssembly) : null;
        string? first = null;
        if (boot != null)
        {
            try { first = boot.Boot(options); }
            catch (Exception e) { Log.Error($"[engine] game boot failed: {e}"); }
        }
        var frameLimit = options.Frames;
        if (first == null)
        {
            TestScene.Register();
            first = TestScene.Name;
            if (headless && frameLimit == null) frameLimit = TestSceneHeadlessFrames;
        }
        host.LoadScene(first);

        // Fixed space however long the run: --frames may be as large as int.MaxValue.
        var stats = new RunStats();
        var game = boot;
        Func<bool> inPlay = game == null ? () => false : () => game.InPlay;
        var failed = false;
        using var signals = QuitOnSignals();
        var interactiveLogged = false;
        Interactive? interactive = null;
        try
        {
            while (!EngineLoop.QuitRequested && (frameLimit == null || stats.Frames < frameLimit))
            {
                stats.Step(host, inPlay);
                if (interactiveLogged || game is not { Interactive: true }) continue;
                interactiveLogged = true;
                var since = SinceProcessStart();
                interactive = new Interactive(stats.Frames, Math.Round(since, 3));
                Log.Info($"[engine] interactive after frame {stats.Frames}: {since:0.000} s since the process started");
            }
            if (options.Screenshot != null) SaveScreenshot(options.Screenshot);
        }
        catch (Exception e)
        {
            failed = true;
            Log.Error($"[engine] frame loop failed: {e}");
        }
        finally
        {
            host.Quit();
            EngineLoop.Timer = null;
        }

        if (options.Report != null && !WriteReport(options.Report, BuildSummary(stats, boot) with { InteractiveAt = interactive })) failed = true;
        return failed ? 1 : 0;
    }

    /// <summary>
    /// Ctrl+C and SIGTERM end the run like closing the window: the frame finishes, quit hooks run and the store is
    /// flushed. A second signal is not caught, so a hung run can still be stopped.
    /// </summary>
    private static IDisposable QuitOnSignals()
    {
        var caught = 0;
        void Handler(PosixSignalContext ctx)
        {
            if (Interlocked.Increment(ref caught) > 1) return;
            ctx.Cancel = true;
            MainThread.Post(EngineApp.Quit);
        }
        var regs = new List<IDisposable>();
        foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try { regs.Add(PosixSignalRegistration.Create(sig, Handler)); }
            catch (PlatformNotSupportedException) { /* not on this OS */ }
        }
        return new Registrations(regs);
    }

    private sealed class Registrations(List<IDisposable> items) : IDisposable
    {
        public void Dispose() { foreach (var i in items) i.Dispose(); }
    }

    private static void WarmJson()
    {
        try
        {
            using var doc = JsonDocument.Parse("{\"k\":[1,\"v\",true]}");
            _ = doc.RootElement.GetProperty("k")[1].GetString();
        }
        catch (JsonException) { /* only a warm-up */ }
    }

    // Writes a throwaway summary of the same shapes as the real one (the game's entries are a list of records and
    // maps of counts) and reads the process figures the summary takes, so their first use is done when the run ends.
    private static void WarmReport()
    {
        try
        {
            var zero = new TimeStats(0, 0, 0);
            var bytes = new ByteStats(0, 0);
            var sample = new Summary(0, 0, zero, zero, bytes, bytes, zero)
            {
                InteractiveAt = new Interactive(0, 0),
                Game =
                {
                    ["list"] = new List<Interactive> { new(0, 0) },
                    ["map"] = new Dictionary<string, Dictionary<string, int>> { ["a"] = new() { ["b"] = 1 } },
                },
            };
            _ = JsonSerializer.Serialize(sample, ReportJson);
            _ = PeakMemoryMb();
            _ = SinceProcessStart();
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            /* only a warm-up */
        }
    }

    // Seconds from the process's start (the launch itself, runtime start included) to now; NaN where the OS does not say.
    private static double SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalSeconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }

    private static ulong PickSeed()
    {
        // Unseeded runs differ from each other; the seed is logged so any run can be replayed with --seed.
        return (ulong)DateTime.UtcNow.Ticks ^ (ulong)Environment.ProcessId;
    }

    private static void SaveScreenshot(string path)
    {
        if (Backends.SaveScreenshot(path)) Log.Info($"[engine] screenshot saved to {path}");
        else Log.Error($"[engine] screenshot to {path} failed");
    }

    /// <summary>The --report summary.</summary>
    public sealed record Summary(
        [property: JsonPropertyName("frames")] long Frames,
        [property: JsonPropertyName("errors")] int Errors,
        [property: JsonPropertyName("update_ms")] TimeStats UpdateMs,
        [property: JsonPropertyName("update_ms_play")] TimeStats UpdateMsPlay,
        [property: JsonPropertyName("alloc_bytes_play")] ByteStats AllocBytesPlay,
        [property: JsonPropertyName("alloc_bytes_steady")] ByteStats AllocBytesSteady,
        [property: JsonPropertyName("frame_ms_play")] TimeStats FrameMsPlay)
    {
        /// <summary>Of the play frames, the share whose input saw the pointer over the screen (0 to 1).</summary>
        [JsonPropertyName("pointer_inside_play")]
        public double PointerInsidePlay { get; init; }

        /// <summary>Peak resident memory of the process at the end of the run, in MiB.</summary>
        [JsonPropertyName("peak_memory_mb")]
        public double PeakMemoryMb { get; init; }

        /// <summary>When the world map first took touches after the boot; left out when it never did.</summary>
        [JsonPropertyName("interactive")]
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public Interactive? InteractiveAt { get; init; }

        /// <summary>The game's own keys, written after the app's.</summary>
        [JsonExtensionData]
        public Dictionary<string, object> Game { get; init; } = new(StringComparer.Ordinal);
    }

    /// <summary>The frame after which the world map took touches and the seconds since the process started.</summary>
    public sealed record Interactive(
        [property: JsonPropertyName("frame")] long Frame,
        [property: JsonPropertyName("seconds")] double Seconds);

    public sealed record TimeStats(
        [property: JsonPropertyName("mean")] double Mean,
        [property: JsonPropertyName("p99")] double P99,
        [property: JsonPropertyName("max")] double Max);

    public sealed record ByteStats(
        [property: JsonPropertyName("mean")] double Mean,
        [property: JsonPropertyName("p99")] double P99);

    /// <summary>Mean, 99th percentile (nearest rank, see <see cref="StreamStats"/>) and maximum; zeros for no samples.</summary>
    public static TimeStats Stats(StreamStats s) => new(Round(s.Mean), Round(s.Percentile(0.99)), Round(s.Max));

    /// <summary>The same over a list of samples.</summary>
    public static TimeStats Stats(IEnumerable<double> samples)
    {
        var s = new StreamStats(RunStats.MsUnit);
        foreach (var x in samples) s.Add(x);
        return Stats(s);
    }

    private static ByteStats Bytes(StreamStats s) => new(Math.Round(s.Mean, 1), Math.Round(s.Percentile(0.99)));

    private static double Round(double ms) => Math.Round(ms, 4);

    /// <summary>The app's keys, then the game's own (a game key that repeats an app key is dropped).</summary>
    internal static Summary BuildSummary(RunStats stats, IGameBoot? boot)
    {
        var game = new Dictionary<string, object>(StringComparer.Ordinal);
        try { boot?.Report(game); }
        catch (Exception e) { Log.Error($"[engine] game report failed: {e}"); }
        foreach (var key in AppKeys) game.Remove(key);
        return new Summary(stats.Frames, Log.ErrorCount, Stats(stats.UpdateMs), Stats(stats.UpdateMsPlay), Bytes(stats.AllocBytesPlay),
            Bytes(stats.AllocBytesSteady), Stats(stats.FrameMsPlay))
        {
            PointerInsidePlay = Math.Round(stats.PointerInsidePlay, 4), PeakMemoryMb = PeakMemoryMb(), Game = game,
        };
    }

    private static readonly string[] AppKeys =
        {
            "frames", "errors", "update_ms", "update_ms_play", "alloc_bytes_play", "alloc_bytes_steady", "frame_ms_play",
            "pointer_inside_play", "peak_memory_mb", "interactive",
        };

    // The process's peak resident memory so far in MiB (one decimal); 0 where the OS does not say.
    private static double PeakMemoryMb()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Round(self.PeakWorkingSet64 / (1024.0 * 1024.0), 1);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }

    // One set of options for the report, so what its warm-up built is used again.
    private static readonly JsonSerializerOptions ReportJson = new() { WriteIndented = true };

    private static bool WriteReport(string path, Summary summary)
    {
        try
        {
            var json = JsonSerializer.Serialize(summary, ReportJson);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, json + "\n");
            return true;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"cannot write report {path}: {e.Message}");
            return false;
        }
    }
}
