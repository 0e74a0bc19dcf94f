using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Threematch.Engine.Bench;

/// <summary>
/// --window: the game in its window, measured against a bare Raylib window of the same size in the same run and the
/// same runtime (run it under a display, e.g. xvfb-run). In turn, each a process of its own:
/// the bare window (its peak memory and how long its frames took), the game's boot on a record that has cleared
/// stage 1 (the seconds until the world map takes touches, less the frames' 1/60 s each: the time beyond the
/// designed waits), and the bot playing each given stage in the window (the report's <c>frame_ms_play</c>: update,
/// input and draw-list building together, and the peak memory). The pointer rests inside the window: Xvfb starts
/// it at the screen's centre, where the window opens, and with <c>xdotool</c> on the path it is put there anew before
/// each run; each stage's report says how many play frames saw it inside (<c>pointer_inside_play</c>).
/// Usage: --window [--stage N ...] [--boots K]; with --published the game runs precompiled as ./run.sh runs it.
/// </summary>
internal static class WindowBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    internal static int Run(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("--window: no display (run it under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
            return 1;
        }
        var stages = new List<int>();
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--stage" && int.TryParse(args[i + 1], NumberStyles.Integer, Inv, out var s)) stages.Add(s);
        if (stages.Count == 0) stages.AddRange([10, 11]);
        var boots = Math.Max(1, Program.Arg(args, "--boots", 3));
        var game = Path.Combine(AppContext.BaseDirectory, "Threematch.dll");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"--window: the game ({game}) is not beside the benchmark");
            return 2;
        }
        var self = Path.Combine(AppContext.BaseDirectory, "Threematch.Engine.Bench.dll");
        var work = Path.Combine(Path.GetTempPath(), "threematch-windowbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            Console.WriteLine($"window benchmark: {(AppContext.BaseDirectory.Contains("published", StringComparison.Ordinal) ? "published (precompiled) build" : "plain build")}, pointer placed by {(PointPointer() ? "xdotool" : "the display's start (its centre)")}");

            var bare = RunProcess(self, ["--bare-window", "600"]);
            var bareMb = Number(bare, @"peak resident memory ([0-9.]+) MiB");
            var bareFrameMs = Number(bare, @"frame ([0-9.]+) ms");
            Console.WriteLine(string.Create(Inv, $"bare window: peak memory {bareMb:F1} MiB, {bareFrameMs:F2} ms a frame (600 frames, 60 fps asked)"));

            // A record past stage 1, so the launch goes to the world map (a new player is taken into stage 1).
            var record = Path.Combine(work, "record");
            RunProcess(game, ["--headless", "--stage", "1", "--autoplay", "--seed", "1", "--data-dir", record]);
            var beyond = new List<double>();
            var beyondNoNet = new List<double>();
            for (var b = 0; b < boots; b++)
            {
                var data = Path.Combine(work, "boot" + b);
                CopyDir(record, data);
                var report = Path.Combine(work, $"boot{b}.json");
                PointPointer();
                RunProcess(game, ["--data-dir", data, "--seed", "1", "--frames", "420", "--report", report]);
                using var doc = JsonDocument.Parse(File.ReadAllText(report));
                var root = doc.RootElement;
                if (!root.TryGetProperty("interactive", out var at))
                {
                    Console.WriteLine($"boot {b + 1}: the world map took no touches within 420 frames");
                    continue;
                }
                var frame = at.GetProperty("frame").GetInt64();
                var seconds = at.GetProperty("seconds").GetDouble();
                beyond.Add(seconds - frame / 60.0);
                // The network time's wait (boot step 7) runs frames meanwhile, so it counts among the designed
                // waits; the figure without it takes its frames out of the waits.
                var (netSeconds, netFrames) = root.TryGetProperty("boot_network_time", out var net)
                    ? (net.GetProperty("seconds").GetDouble(), net.GetProperty("frames").GetInt64())
                    : (0.0, 0L);
                beyondNoNet.Add(seconds - (frame - netFrames) / 60.0);
                Console.WriteLine(string.Create(Inv,
                    $"boot {b + 1}: interactive after frame {frame} at {seconds:F3} s, {seconds - frame / 60.0:F3} s beyond the frames' 1/60 s; at the bare window's pace {seconds - frame * bareFrameMs / 1000.0:F3} s; network time {netSeconds:F3} s ({netFrames} frames), {seconds - (frame - netFrames) / 60.0:F3} s beyond the waits without it; peak memory {root.GetProperty("peak_memory_mb").GetDouble():F1} MiB"));
            }
            if (beyond.Count > 0)
                Console.WriteLine(string.Create(Inv, $"boot beyond the designed waits: median {Median(beyond):F3} s of {beyond.Count} (the network time counted as a wait); {Median(beyondNoNet):F3} s with it counted as boot work"));

            foreach (var stage in stages)
            {
                var report = Path.Combine(work, $"stage{stage}.json");
                PointPointer();
                RunProcess(game, ["--stage", stage.ToString(Inv), "--autoplay", "--seed", "1", "--data-dir", Path.Combine(work, "play" + stage), "--report", report]);
                using var doc = JsonDocument.Parse(File.ReadAllText(report));
                var root = doc.RootElement;
                var f = root.GetProperty("frame_ms_play");
                var u = root.GetProperty("update_ms_play");
                var peak = root.GetProperty("peak_memory_mb").GetDouble();
                var steady = root.GetProperty("alloc_bytes_steady");
                var result = root.GetProperty("stages").EnumerateArray().Select(e => e.GetProperty("result").GetString()).FirstOrDefault();
                Console.WriteLine(string.Create(Inv,
                    $"stage {stage} ({result}, {root.GetProperty("frames").GetInt64()} frames): frame_ms_play mean {f.GetProperty("mean").GetDouble():F3} p99 {f.GetProperty("p99").GetDouble():F3} max {f.GetProperty("max").GetDouble():F1}; update_ms_play mean {u.GetProperty("mean").GetDouble():F3} p99 {u.GetProperty("p99").GetDouble():F3}; pointer inside {root.GetProperty("pointer_inside_play").GetDouble() * 100:F0} % of play frames; alloc_bytes_steady mean {steady.GetProperty("mean").GetDouble():F0} B p99 {steady.GetProperty("p99").GetDouble():F0} B; peak memory {peak:F1} MiB ({peak - bareMb:+0.0;-0.0} MiB over the bare window)"));
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // Puts the pointer at the middle of the display, where the window opens; false without xdotool.
    private static bool PointPointer()
    {
        try
        {
            var size = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
            size.ArgumentList.Add("getdisplaygeometry");
            using var p = Process.Start(size);
            if (p == null) return false;
            var text = p.StandardOutput.ReadToEnd().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            p.WaitForExit();
            if (p.ExitCode != 0 || text.Length < 2) return false;
            var move = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "mousemove", (int.Parse(text[0], Inv) / 2).ToString(Inv), (int.Parse(text[1], Inv) / 2).ToString(Inv) })
                move.ArgumentList.Add(a);
            using var m = Process.Start(move);
            m?.WaitForExit();
            return m is { ExitCode: 0 };
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or FormatException or IOException)
        {
            return false;
        }
    }

    private static string RunProcess(string dll, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"{Path.GetFileName(dll)} {string.Join(' ', args)}: exit {p.ExitCode}\n{err.Result}");
        return text + err.Result;
    }

    private static double Number(string text, string pattern)
    {
        var m = Regex.Match(text, pattern);
        return m.Success ? double.Parse(m.Groups[1].Value, Inv) : double.NaN;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }
}
