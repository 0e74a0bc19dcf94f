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
    public static int Run(int stage, int stages, int seed, bool settle = false, bool jitNames = false, bool allocNames = false, bool lists = true)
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
            var frames = new List<(double Ms, long Bytes, bool Play, bool Gc, int Jit)>();
            // The wall clock at the end of each frame, for the warm simulation speed.
            var ends = new List<long>();
            // The window's own work per play frame: the input phase (part of the update) and the draw lists' building.
            var inputMs = new StreamStats(RunStats.MsUnit);
            var buildMs = new StreamStats(RunStats.MsUnit);
            var collections = GC.CollectionCount(0);
            var older = (GC.CollectionCount(1), GC.CollectionCount(2));
            // Of each frame that paid for a collection: the oldest generation collected, the pause and what survived.
            var gcInfo = new Dictionary<int, string>();
            var lastGcIndex = -1L;
            using var jitListener = jitNames ? new JitListener() : null;
            using var allocListener = allocNames ? new AllocListener() : null;
            // Methods compiled on the main thread (code met for the first time, run-time made methods): the frame's share.
            var compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            // As in the window with the player's pointer resting over the board: the device reports the pointer
            // inside, unmoved, before every frame, and the draw lists are built every frame (headless leaves them out
            // otherwise; the host's start clears the switch, so it is set again after each frame).
            var resting = new InputState { PointerInside = true, PointerPosition = new System.Numerics.Vector2(270, 480) };
            RunStats.FrameRecorded = (ms, bytes, play) =>
            {
                RenderSystem.SubmitHeadless = lists;
                if (lists) InputDevice.Submit(resting);
                // A collection of any generation counts in generation 0 too: it marks the frames that paid for one.
                var now = GC.CollectionCount(0);
                var jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                frames.Add((ms, bytes, play, now != collections, (int)(jitted - compiled)));
                if (now != collections)
                {
                    var nowOlder = (GC.CollectionCount(1), GC.CollectionCount(2));
                    var gen = nowOlder.Item2 != older.Item2 ? 2 : nowOlder.Item1 != older.Item1 ? 1 : 0;
                    var info = GC.GetGCMemoryInfo(GCKind.Any);
                    var pause = info.PauseDurations.Length > 0 ? info.PauseDurations[0].TotalMilliseconds : 0;
                    // A background collection of the oldest generation counts when it begins and reports when it
                    // ends: while it runs the newest finished collection is still the one seen before.
                    gcInfo[frames.Count - 1] = info.Index == lastGcIndex
                        ? $"gen {gen} background, begun and still running"
                        : string.Create(CultureInfo.InvariantCulture,
                            $"gen {gen}{(info.Compacted ? " compacting" : "")}{(info.Concurrent ? " background" : "")}, pause {pause:F1} ms, promoted {info.PromotedBytes / 1048576.0:F1} MB, heap {info.HeapSizeBytes / 1048576.0:F0} MB");
                    lastGcIndex = info.Index;
                    older = nowOlder;
                }
                jitListener?.EndFrame(frames.Count - 1, jitted != compiled);
                allocListener?.EndFrame(play);
                compiled = jitted;
                ends.Add(Stopwatch.GetTimestamp());
                if (play)
                {
                    inputMs.Add(EngineLoop.LastInputMs);
                    buildMs.Add(EngineLoop.LastBuildMs);
                }
                collections = now;
                // A window leaves most of every 16.7 ms frame idle; headless frames follow each other at once. With
                // --settle the work the game hands to other threads (the save writer, the stage read ahead) is let
                // finish between frames, outside the measured time, as that idle time would.
                if (!settle) return;
                PrefStore.WaitForWrites();
                DataManager.WaitForPrefetch();
            };
            var hoverTests = InputSystem.HoverTests;
            var t0 = Stopwatch.GetTimestamp();
            int code;
            try { code = Runner.Run(options); }
            finally { RunStats.FrameRecorded = null; RenderSystem.SubmitHeadless = false; }
            var wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            if (code != 0 || !File.Exists(report))
            {
                Console.Error.WriteLine($"the run failed (exit code {code})");
                return 1;
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var root = doc.RootElement;
            var frameCount = root.GetProperty("frames").GetInt64();
            var ms = root.GetProperty("update_ms_play");
            var bytes = root.GetProperty("alloc_bytes_play");
            var steadyBytes = root.GetProperty("alloc_bytes_steady");
            var frameMs = root.GetProperty("frame_ms_play");
            var played = root.GetProperty("stages").EnumerateArray()
                .Select(s => $"{s.GetProperty("stage").GetInt32()} {s.GetProperty("result").GetString()}");
            var fps = frameCount / Math.Max(wall, 1e-9);
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv, $"played: {string.Join(", ", played)} (seed {seed}), errors: {root.GetProperty("errors").GetInt32()}"));
            Console.WriteLine(string.Create(inv, $"update ms per play frame: mean {ms.GetProperty("mean").GetDouble():F4}, p99 {ms.GetProperty("p99").GetDouble():F4}, max {ms.GetProperty("max").GetDouble():F4}"));
            Console.WriteLine(string.Create(inv, $"  of it the input phase: mean {inputMs.Mean:F4}, p99 {inputMs.Percentile(0.99):F4}, max {inputMs.Max:F4}"));
            Console.WriteLine(string.Create(inv, $"draw-list building ms per play frame: mean {buildMs.Mean:F4}, p99 {buildMs.Percentile(0.99):F4}, max {buildMs.Max:F4}"));
            Console.WriteLine(string.Create(inv, $"frame ms per play frame (update, input and list building): mean {frameMs.GetProperty("mean").GetDouble():F4}, p99 {frameMs.GetProperty("p99").GetDouble():F4}, max {frameMs.GetProperty("max").GetDouble():F4}"));
            Console.WriteLine(string.Create(inv, $"bytes allocated per play frame: mean {bytes.GetProperty("mean").GetDouble():F0}, p99 {bytes.GetProperty("p99").GetDouble():F0}; steady frames (without each stage's first and last): mean {steadyBytes.GetProperty("mean").GetDouble():F1}, p99 {steadyBytes.GetProperty("p99").GetDouble():F0}"));
            PrintWarm(frames, ends, gcInfo, inv);
            allocListener?.Print();
            var firstPlay = frames.FindIndex(f => f.Play);
            var firstEnd = firstPlay >= 0 ? frames.FindIndex(firstPlay, f => !f.Play) : 0;
            // Of the first stage: its first play frame, and every frame of it that compiled ten methods or more.
            var named = new HashSet<int>();
            for (var i = Math.Max(firstPlay, 0); i < (firstEnd < 0 ? frames.Count : firstEnd); i++)
                if (i == firstPlay || frames[i].Jit >= 10) named.Add(i);
            jitListener?.Print(firstEnd, named, i => frames[i].Ms);
            Console.WriteLine(string.Create(inv, $"hover tests: {InputSystem.HoverTests - hoverTests} in {frameCount} frames (the rest found nothing changed under the resting pointer)"));
            Console.WriteLine(string.Create(inv, $"simulation: {frameCount} frames in {wall:F2} s wall = {fps:F0} frames/s, {fps / 60:F1}x real time (60 fps)"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // The frames after the first stage (the code is warm by then): the slowest frame of game work, how many take
    // over 8 ms, each stage's first play frame, and the bytes per play frame with and without a stage's first and
    // last frame (the stage's set-up and its end, which saves).
    private static void PrintWarm(List<(double Ms, long Bytes, bool Play, bool Gc, int Jit)> frames, List<long> frameEnds, Dictionary<int, string> gcInfo, CultureInfo inv)
    {
        var stages = new List<(int First, int Last)>();
        for (var i = 0; i < frames.Count; i++)
        {
            if (!frames[i].Play) continue;
            var first = i;
            while (i + 1 < frames.Count && frames[i + 1].Play) i++;
            stages.Add((first, i));
        }
        if (stages.Count > 0)
        {
            var (f0, l0) = stages[0];
            var slow = f0;
            for (var i = f0; i <= l0; i++) if (frames[i].Ms > frames[slow].Ms) slow = i;
            var s = frames[slow];
            Console.WriteLine(string.Create(inv, $"first stage's first play frame: {frames[f0].Ms:F2} ms ({frames[f0].Jit} methods compiled on the main thread); slowest frame of the first stage: {s.Ms:F2} ms (its play frame {slow - f0}, {s.Jit} methods compiled{(s.Gc ? ", a collection" : "")})"));
            var firstOver = Enumerable.Range(f0, l0 - f0 + 1).Where(i => frames[i].Ms > 8).Select(i => string.Create(inv, $"play frame {i - f0} (frame {i}) {frames[i].Ms:F1}")).ToList();
            if (firstOver.Count > 0) Console.WriteLine("first stage's frames over 8 ms (ms): " + string.Join("; ", firstOver.Take(12)));
        }
        var early = new List<string>();
        for (var i = 0; i < frames.Count && (stages.Count == 0 || i <= stages[0].Last); i++)
            if (frames[i].Gc) early.Add(string.Create(inv, $"frame {i}{(stages.Count > 0 && i >= stages[0].First ? $" (first stage's play frame {i - stages[0].First})" : "")} {frames[i].Ms:F1}") + (gcInfo.TryGetValue(i, out var g) ? $" ({g})" : ""));
        Console.WriteLine("collections up to the first stage's end (ms): " + (early.Count == 0 ? "none" : string.Join("; ", early)));
        if (stages.Count < 2)
        {
            Console.WriteLine("warm figures: play two stages or more (--stages 2) to see them");
            return;
        }
        var warmFrom = stages[0].Last + 1;
        double max = 0;
        var over = 0;
        var slowest = -1;
        var overList = new List<string>();
        var overKinds = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var collected = new List<string>();
        var jitFrames = 0;
        var jitMethods = 0;
        var jitPlay = 0;
        var jitList = new List<string>();
        int StageOf(int frame) => stages.FindIndex(s => s.First <= frame && frame <= s.Last);
        string Where(int i) => StageOf(i) is var at && at < 0 ? Between(i) : $"stage {at + 1} frame {i - stages[at].First}";
        // A frame between stages by its distance from the stage before it and the one after.
        string Between(int i)
        {
            var before = stages.FindLastIndex(s => s.Last < i);
            var after = stages.FindIndex(s => s.First > i);
            return "between stages" + (before >= 0 ? $" ({i - stages[before].Last} after stage {before + 1}" : " (") + (after >= 0 ? $", {stages[after].First - i} before the next)" : ")");
        }
        for (var i = warmFrom; i < frames.Count; i++)
        {
            if (frames[i].Jit > 0)
            {
                jitFrames++;
                jitMethods += frames[i].Jit;
                if (frames[i].Play) jitPlay += frames[i].Jit;
                if (jitList.Count < 12) jitList.Add(string.Create(inv, $"{Where(i)} {frames[i].Jit} ({frames[i].Ms:F1} ms)"));
            }
            if (frames[i].Gc) collected.Add(string.Create(inv, $"{Where(i)} {frames[i].Ms:F1}") + (gcInfo.TryGetValue(i, out var g) ? $" ({g})" : ""));
            if (frames[i].Ms > 8)
            {
                over++;
                var kind = StageOf(i) is var st && st < 0 ? (frames[i].Gc ? "between stages, with a collection" : "between stages")
                    : i == stages[st].First ? "a stage's first frame" : frames[i].Jit > 0 ? "in play, compiling" : frames[i].Gc ? "in play, with a collection" : "in play";
                overKinds[kind] = overKinds.GetValueOrDefault(kind) + 1;
                overList.Add(string.Create(inv, $"{Where(i)} {frames[i].Ms:F1}") + (frames[i].Gc ? " (collection" + (gcInfo.TryGetValue(i, out var gi) ? ": " + gi : "") + ")" : "")
                    + (frames[i].Jit > 0 ? $" ({frames[i].Jit} methods compiled)" : ""));
            }
            if (frames[i].Ms > max) { max = frames[i].Ms; slowest = i; }
        }
        long all = 0, steady = 0, starts = 0, ends = 0;
        int allFrames = 0, steadyFrames = 0;
        foreach (var (first, last) in stages)
        {
            for (var i = first; i <= last; i++)
            {
                all += frames[i].Bytes;
                allFrames++;
                if (i == first) starts += frames[i].Bytes;
                else if (i == last) ends += frames[i].Bytes;
                else { steady += frames[i].Bytes; steadyFrames++; }
            }
        }
        var startMs = new List<double>();
        for (var s = 1; s < stages.Count; s++)
        {
            startMs.Add(frames[stages[s].First].Ms);
        }
        startMs.Sort();
        var where = slowest < 0 ? "" : StageOf(slowest) is var k and >= 0
            ? (slowest == stages[k].First ? $" (first frame of stage {k + 1})" : $" (frame {slowest - stages[k].First} of stage {k + 1})")
            : " (between stages)";
        Console.WriteLine(string.Create(inv, $"warm (after the first stage): slowest frame {max:F2} ms{where}, frames over 8 ms: {over}; stage's first play frame: median {startMs[startMs.Count / 2]:F2} ms, mean {startMs.Average():F2} ms, max {startMs[^1]:F2} ms"));
        if (overList.Count > 0)
        {
            Console.WriteLine("frames over 8 ms by kind: " + string.Join(", ", overKinds.Select(kv => $"{kv.Value} {kv.Key}")));
            Console.WriteLine("frames over 8 ms (ms): " + string.Join("; ", overList));
        }
        Console.WriteLine(string.Create(inv, $"methods compiled on the main thread after the first stage: {jitMethods} in {jitFrames} frames, {jitPlay} of them in play frames") + (jitList.Count == 0 ? "" : ": " + string.Join("; ", jitList)));
        Console.WriteLine("frames with a garbage collection (ms): " + (collected.Count == 0 ? "none" : string.Join("; ", collected)));
        // Each later stage from its first play frame to its last, against real time at 60 fps: the median stage.
        var speeds = new List<double>();
        for (var n = 1; n < stages.Count; n++)
        {
            var (first, last) = stages[n];
            if (first < 1 || last <= first) continue;
            var seconds = (frameEnds[last] - frameEnds[first - 1]) / (double)Stopwatch.Frequency;
            speeds.Add((last - first + 1) / 60.0 / Math.Max(seconds, 1e-9));
        }
        speeds.Sort();
        if (speeds.Count > 0)
            Console.WriteLine(string.Create(inv, $"warm stage speed (play frames, window-side work included): median {speeds[speeds.Count / 2]:F0}x real time, slowest {speeds[0]:F0}x, fastest {speeds[^1]:F0}x"));
        Console.WriteLine(string.Create(inv, $"bytes per play frame over {stages.Count} stages: all {(double)all / allFrames:F1}; without first and last frames {(double)steady / Math.Max(1, steadyFrames):F1}; per stage: first frame {starts / stages.Count}, last frame {ends / stages.Count}"));
    }

    // With --alloc-names: the runtime's allocation samples (one per about 100 KB allocated on a thread) that fell in
    // steady play frames (a play frame between two play frames), by type: what steady play still allocates.
    private sealed class AllocListener : System.Diagnostics.Tracing.EventListener
    {
        private readonly List<(DateTime At, string Name)> _events = new();
        private readonly List<(DateTime From, DateTime To, bool Play)> _frames = new();
        private DateTime _frameStart = DateTime.UtcNow;
        // The frames' own thread (the system's number for it, as the events carry it), where one can be read.
        private readonly long _mainThread = MainThreadId();

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
        private static extern int GetTid();

        internal static long MainThreadId()
        {
            try { return OperatingSystem.IsLinux() ? GetTid() : 0; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
        }

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null || e.PayloadNames == null) return;
            if (_mainThread != 0 && e.OSThreadId != _mainThread) return;
            var i = e.PayloadNames.IndexOf("TypeName");
            lock (_events) _events.Add((e.TimeStamp.ToUniversalTime(), i >= 0 ? e.Payload[i]?.ToString() ?? "" : "?"));
        }

        public void EndFrame(bool play)
        {
            var now = DateTime.UtcNow;
            _frames.Add((_frameStart, now, play));
            _frameStart = now;
        }

        public void Print()
        {
            Thread.Sleep(2000);   // the runtime's events arrive late
            var counts = new Dictionary<string, int>();
            lock (_events)
            {
                var sorted = _events.OrderBy(x => x.At).ToList();
                var j = 0;
                for (var f = 1; f + 1 < _frames.Count; f++)
                {
                    var (from, to, play) = _frames[f];
                    while (j < sorted.Count && sorted[j].At < from) j++;
                    var steady = play && _frames[f - 1].Play && _frames[f + 1].Play;
                    for (; j < sorted.Count && sorted[j].At <= to; j++)
                        if (steady) counts[sorted[j].Name] = counts.GetValueOrDefault(sorted[j].Name) + 1;
                }
            }
            Console.WriteLine($"allocation samples in steady play frames: {counts.Values.Sum()}");
            foreach (var (name, n) in counts.OrderByDescending(kv => kv.Value).Take(40)) Console.WriteLine($"  {n,6}  {name}");
        }
    }

    // With --jit-names: the methods whose compilation started in a frame that compiled on the main thread (events of
    // other threads in the same frame come along, unstarred; the main thread's own are starred).
    private sealed class JitListener : System.Diagnostics.Tracing.EventListener
    {
        private readonly List<(DateTime At, string Name)> _events = new();
        private readonly List<(int Frame, DateTime From, DateTime To)> _frames = new();
        private DateTime _frameStart = DateTime.UtcNow;
        // The frames' own thread: its compilations are marked with a star (the others are workers' and tier-ups).
        private readonly long _mainThread = AllocListener.MainThreadId();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName != "MethodJittingStarted_V1" || e.Payload == null || e.PayloadNames == null) return;
            string P(string n) => e.PayloadNames.IndexOf(n) is var i and >= 0 ? e.Payload[i]?.ToString() ?? "" : "";
            var main = _mainThread != 0 && e.OSThreadId == _mainThread ? "*" : "";
            lock (_events) _events.Add((e.TimeStamp.ToUniversalTime(), main + P("MethodNamespace") + "::" + P("MethodName")));
        }

        public void EndFrame(int frame, bool compiled)
        {
            var now = DateTime.UtcNow;
            if (compiled) _frames.Add((frame, _frameStart, now));
            _frameStart = now;
        }

        // The frames after the first stage, and the first stage's frames named by the caller (code met for the first time).
        public void Print(int warmFrom, HashSet<int> firstStage, Func<int, double> frameMs)
        {
            Thread.Sleep(2000);   // the runtime's events arrive late
            lock (_events)
                foreach (var (frame, from, to) in _frames)
                {
                    if (frame < warmFrom && !firstStage.Contains(frame)) continue;
                    var names = _events.Where(x => x.At >= from && x.At <= to).Select(x => x.Name).Distinct();
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame {frame} ({frameMs(frame):F1} ms): ") + string.Join(", ", names));
                }
        }
    }
}
