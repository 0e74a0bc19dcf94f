using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Threematch.App;
using Threematch.Game;

namespace Threematch.Engine.Bench;

/// <summary>
/// Play benchmark: the bot plays stages headless through the app's runner (as --headless --autoplay --stage N
/// --report would). Prints the run report's play figures (update milliseconds and bytes allocated per frame over
/// the frames of stage play) and the simulation speed: frames simulated per wall-clock second, against 60 fps.
/// </summary>
public static class PlayBench
{
    public static int Run(int stage, int stages, int seed)
    {
        if (stage < GameLaunchOptions.FirstStage || stage > GameLaunchOptions.LastStage || stages < 1 || seed < 0)
        {
            Console.Error.WriteLine($"bad arguments: --stage {GameLaunchOptions.FirstStage} to {GameLaunchOptions.LastStage}, --stages 1 or more, --seed 0 or more");
            return 2;
        }
        var dir = Path.Combine(Path.GetTempPath(), "threematch-playbench-" + Guid.NewGuid().ToString("N"));
        var report = Path.Combine(dir, "report.json");
        try
        {
            Log.ToConsole = false;
            var options = new GameLaunchOptions
            {
                Headless = true, Autoplay = true, Stage = stage, Stages = stages, Seed = (ulong)seed,
                DataDir = Path.Combine(dir, "data"), Report = report,
            };
            var t0 = Stopwatch.GetTimestamp();
            var code = Runner.Run(options);
            var wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            if (code != 0 || !File.Exists(report))
            {
                Console.Error.WriteLine($"the run failed (exit code {code})");
                return 1;
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var root = doc.RootElement;
            var frames = root.GetProperty("frames").GetInt64();
            var ms = root.GetProperty("update_ms_play");
            var bytes = root.GetProperty("alloc_bytes_play");
            var played = root.GetProperty("stages").EnumerateArray()
                .Select(s => $"{s.GetProperty("stage").GetInt32()} {s.GetProperty("result").GetString()}");
            var fps = frames / Math.Max(wall, 1e-9);
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv, $"played: {string.Join(", ", played)} (seed {seed}), errors: {root.GetProperty("errors").GetInt32()}"));
            Console.WriteLine(string.Create(inv, $"update ms per play frame: mean {ms.GetProperty("mean").GetDouble():F4}, p99 {ms.GetProperty("p99").GetDouble():F4}, max {ms.GetProperty("max").GetDouble():F4}"));
            Console.WriteLine(string.Create(inv, $"bytes allocated per play frame: mean {bytes.GetProperty("mean").GetDouble():F0}, p99 {bytes.GetProperty("p99").GetDouble():F0}"));
            Console.WriteLine(string.Create(inv, $"simulation: {frames} frames in {wall:F2} s wall = {fps:F0} frames/s, {fps / 60:F1}x real time (60 fps)"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
