using Threematch.Engine;
using Threematch.Game;
using Threematch.StageTool;

// Stage files from the command line:
//   pack <in> <out>         packs a plain (or packed) stage text
//   unpack <in> <out>       writes the plain JSON of a stage text
//   gen <assets> [--seed S] [--verify]
//                           writes every stage (1 to 292), the special missions and the world data; --verify only
//                           compares them with the files there (exit code 1 when any differs)
//   check <assets> [--sample K] [--runs R] [--full] [--jobs N] [n...]
//                           loads, lays out and plays each stage with the bot (R seeded runs, 20 by default; stages
//                           1 to 20 five runs); one line per stage and a summary; exit code 1 when any stage fails.
//                           --sample K checks stage 1 and K - 1 others drawn from the seed (for CI); --full plays
//                           every run instead of stopping once the verdict is sure; --jobs N checks in N processes
//   tutorial <assets>       writes the tutorial pages (Data/Tutorial/Pages) from the stage files
//   stats <assets> [--json] on how many map stages each layer kind, piece kind and goal kind appears; --json lists
//                           the stages of each kind instead
Log.ToConsole = true;
if (args.Length == 0) return Usage();
try
{
    switch (args[0])
    {
        case "gen" when args.Length >= 2 && args.Contains("--measure"):
            return Measure(args[1], SeedOf(args), JobsOf(args), args.Skip(2).Where(a => int.TryParse(a, out _) && !IsOptionValue(args, a)).Select(int.Parse).ToList());
        case "gen" when args.Length >= 2:
            return Generate(args[1], SeedOf(args), args.Contains("--verify"));
        case "measure-child" when args.Length >= 3:
            Log.ToConsole = false;
            foreach (var n in args.Skip(2).Select(int.Parse)) Console.WriteLine(MeasureOne(args[1], n));
            return 0;
        case "pack" when args.Length == 3:
            return Convert(args[1], args[2], s => StageFile.ToText(s));
        case "unpack" when args.Length == 3:
            return Convert(args[1], args[2], s => StageFile.ToJson(s));
        case "calibrate" when args.Length >= 3:
            Log.ToConsole = false;
            Assets.SetRoot(args[1]);
            foreach (var n in args.Skip(2).Select(int.Parse))
            {
                var st = StageFile.Load(n);
                if (st == null) { Console.WriteLine($"stage {n} does not load"); continue; }
                var runs = Enumerable.Range(0, 4).Select(i => Yields.Trace(args[1], n, st, (ulong)(77 + i))).ToList();
                Console.WriteLine(Calibration.Describe(n, st, runs));
            }
            return 0;
        case "check" when args.Length >= 2:
            return Check(args);
        case "stats" when args.Length >= 2:
            return Stats(args[1], args.Contains("--json"));
        case "tutorial" when args.Length >= 2:
            Log.ToConsole = false;
            Console.WriteLine($"wrote {Tutorials.Write(args[1])} tutorial pages to {Tutorials.PagePath(args[1])}");
            return 0;
    }
}
catch (Exception e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
return Usage();

static ulong SeedOf(string[] args)
{
    var i = Array.IndexOf(args, "--seed");
    return i >= 0 && i + 1 < args.Length ? ulong.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture) : StageGenerator.DefaultSeed;
}

static int JobsOf(string[] args)
{
    var i = Array.IndexOf(args, "--jobs");
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture) : 1;
}

static bool IsOptionValue(string[] args, string a)
{
    var i = Array.IndexOf(args, a);
    return i > 0 && args[i - 1] is "--jobs" or "--seed";
}

// Plays every generated stage's board (or the ones named) with its goals out of reach in the checker's seeded runs,
// sizes its goals and moves for the curve's clear rate, keeps the sizes in the generator's Measured.json and
// writes the stage files with them.
static int Measure(string assets, ulong seed, int jobs, List<int> only)
{
    if (seed != StageGenerator.DefaultSeed) { Console.Error.WriteLine("measure works on the default seed"); return 2; }
    var numbers = (only.Count > 0 ? only : Enumerable.Range(1, StageGenerator.StageCount).Concat(StageGenerator.SpecialNumbers))
        .Where(n => n > StageDefs.All.Length).ToList();
    var shards = Enumerable.Range(0, Math.Max(1, jobs)).Select(j => numbers.Where((_, pos) => pos % jobs == j).ToList()).Where(l => l.Count > 0).ToList();
    var tasks = shards.Select(list => Task.Run(() => RunTool(["measure-child", assets, .. list.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture))]))).ToList();
    var table = new Dictionary<int, SizedStage>();
    for (var n = 1; n <= StageGenerator.StageCount; n++) if (Sizing.Of(n) is { } z) table[n] = z;
    foreach (var n in StageGenerator.SpecialNumbers) if (Sizing.Of(n) is { } z) table[n] = z;
    var unsized = new List<int>();
    foreach (var line in tasks.SelectMany(t => t.Result))
    {
        if (line.StartsWith("#unsized ", StringComparison.Ordinal)) { var n = int.Parse(line[9..], System.Globalization.CultureInfo.InvariantCulture); unsized.Add(n); table.Remove(n); continue; }
        if (!line.StartsWith("#size ", StringComparison.Ordinal)) continue;
        var sp = line.IndexOf(' ', 6);
        var num = int.Parse(line[6..sp], System.Globalization.CultureInfo.InvariantCulture);
        table[num] = Sizing.Parse("{\"" + num + "\": " + line[(sp + 1)..] + "}")[num];
    }
    var file = Path.Combine(assets, "..", "tools", "StageTool", Sizing.FileName);
    Files.WriteText(file, Sizing.ToJson(table));
    Sizing.Use(table);
    Console.WriteLine($"measured {numbers.Count} stages, {unsized.Count} could not be sized ({string.Join(", ", unsized.OrderBy(n => n))}); sizes in {Sizing.FileName}");
    return Generate(assets, seed, false);
}

static string MeasureOne(string assets, int number)
{
    // A board whose own goals the runs meet too seldom even with more moves is sized for the best rate it allows,
    // down to the least the curve asks of any stage; below that its layers are laid lighter and it is played again.
    SizedStage? size = null;
    // A kind's introduction keeps its kind: it never takes the last step, which leaves the kinds out.
    var steps = StageGenerator.LighterSteps.Length - (Obstacles.IsIntro(number) ? 1 : 0);
    for (var step = 0; size == null && step < steps; step++)
    {
        var stage = StageGenerator.Build(number, StageGenerator.DefaultSeed, sized: false, lighter: step);
        var act = IntroActs.OnIntro(number, stage);
        var runs = Enumerable.Range(0, 20).Select(i => Yields.Trace(assets, number, stage, Yields.Seed(number, i), act)).ToList();
        for (var rate = StageTuning.Target(number); size == null && rate >= StageTuning.Least - 1e-9; rate -= 0.05)
            size = Sizing.Size(stage, runs, rate);
        if (size != null) size = size with { Lighter = step };
    }
    return size == null ? $"#unsized {number}" : $"#size {number} {System.Text.Json.JsonSerializer.Serialize(size, new System.Text.Json.JsonSerializerOptions { PropertyNamingPolicy = System.Text.Json.JsonNamingPolicy.CamelCase })}";
}

static List<string> RunTool(string[] toolArgs)
{
    var exe = Environment.ProcessPath!;
    var psi = new System.Diagnostics.ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(StageChecker).Assembly.Location);
    foreach (var a in toolArgs) psi.ArgumentList.Add(a);
    using var p = System.Diagnostics.Process.Start(psi)!;
    var lines = new List<string>();
    while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
    p.WaitForExit();
    return lines;
}

static int Stats(string assets, bool json)
{
    Log.ToConsole = false;
    Assets.SetRoot(assets);
    var stages = new List<(int, Stage?)>();
    for (var n = 1; n <= StageGenerator.StageCount; n++)
    {
        var st = StageFile.Load(n);
        if (st == null) { Console.WriteLine($"stage {n} does not load"); return 1; }
        stages.Add((n, st));
    }
    if (json)
    {
        Console.WriteLine(StageStats.Json(stages));
        return 0;
    }
    foreach (var (k, on) in StageStats.Places(stages)) Console.WriteLine($"{k}: {on.Count} stages, first {on[0]}");
    return 0;
}

static int Generate(string assets, ulong seed, bool verify)
{
    var numbers = Enumerable.Range(1, StageGenerator.StageCount).Concat(StageGenerator.SpecialNumbers).ToList();
    var files = numbers.Select(n => (path: Path.Combine(assets, "Data", "Stage", n + ".txt"), text: StageFile.ToText(StageGenerator.Build(n, seed)))).ToList();
    var world = StageGenerator.World(seed);
    files.Add((Path.Combine(assets, "Data", "Stage", "World", "WorldData.txt"), System.Text.Json.JsonSerializer.Serialize(world, DataJson.Pretty)));
    if (verify)
    {
        // The shipped files must be exactly what the generator makes from the seed.
        var differ = files.Where(f => !File.Exists(f.path) || File.ReadAllText(f.path) != f.text).Select(f => Path.GetFileName(f.path)).ToList();
        Console.WriteLine(differ.Count == 0 ? $"all {files.Count} files match seed {seed}" : $"{differ.Count} files differ from seed {seed}: {string.Join(", ", differ.Take(20))}");
        return differ.Count == 0 ? 0 : 1;
    }
    foreach (var (path, text) in files) Files.WriteText(path, text);
    Console.WriteLine($"wrote {numbers.Count} stage files and the world data ({world.m_DicMissionType.Count} entries), seed {seed}");
    return 0;
}

static int Check(string[] args)
{
    var assets = args[1];
    int? sample = null;
    var runs = 20;
    var jobs = 1;
    var full = false;
    var numbers = new List<int>();
    for (var i = 2; i < args.Length; i++)
    {
        switch (args[i])
        {
            case "--sample": sample = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
            case "--runs": runs = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
            case "--seed": i++; break;
            case "--jobs": jobs = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
            case "--full": full = true; break;
            case "--child": break;
            default: numbers.Add(int.Parse(args[i], System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }
    if (numbers.Count == 0)
        numbers = Enumerable.Range(1, StageGenerator.StageCount).Concat(StageGenerator.SpecialNumbers).ToList();
    if (sample is int k && k < numbers.Count)
    {
        // Always the first stage, then an even spread drawn from the seed, so CI covers the whole map over time.
        var rnd = new StageRandom(SeedOf(args), -1);
        numbers = numbers.Take(1).Concat(rnd.Pick(numbers.Skip(1).ToList(), k - 1)).OrderBy(n => n).ToList();
    }

    Log.ToConsole = false;
    var printed = new List<string>();
    var failed = new List<int>();
    long cleared = 0, played = 0;
    // The tutorial pages follow the stages: every stage that introduces a kind has its page (checked once, by the
    // parent process, over every map stage).
    var tutorialProblems = new List<string>();
    if (!args.Contains("--child"))
    {
        tutorialProblems = Tutorials.Problems(Tutorials.LoadStages(assets), Tutorials.ReadPages(assets), Tutorials.TextRows(assets));
        foreach (var p in tutorialProblems) Console.WriteLine($"tutorial: {p}");
    }
    var hasBot = Bots.Find() != null;
    if (jobs > 1 && numbers.Count > 1)
    {
        // The engine is one per process, so stages are checked in parallel by child processes, each on a share of
        // the stages; their lines are printed in stage order.
        var shards = Enumerable.Range(0, jobs).Select(j => numbers.Where((_, pos) => pos % jobs == j).ToList()).Where(l => l.Count > 0).ToList();
        var tasks = shards.Select(list => Task.Run(() => RunChild(assets, runs, full, list))).ToList();
        var lines = tasks.SelectMany(t => t.Result).ToList();
        foreach (var block in lines.Where(l => l.StartsWith("stage ")).Select(l => l)
                     .Select(l => (n: int.Parse(l[6..l.IndexOf(':')], System.Globalization.CultureInfo.InvariantCulture), l)).OrderBy(b => b.n))
        {
            Console.WriteLine(block.l);
            printed.Add(block.l);
            var idx = lines.IndexOf(block.l);
            for (var q = idx + 1; q < lines.Count && lines[q].StartsWith("    "); q++) Console.WriteLine(lines[q]);
            if (block.l.Contains(": FAIL:")) failed.Add(block.n);
        }
        foreach (var tally in lines.Where(l => l.StartsWith("#bot ")).Select(l => l.Split(' ')))
        {
            cleared += long.Parse(tally[1], System.Globalization.CultureInfo.InvariantCulture);
            played += long.Parse(tally[2], System.Globalization.CultureInfo.InvariantCulture);
        }
    }
    else
    {
        using var checker = new StageChecker(assets) { Bot = Bots.Find(), StopEarly = !full };
        foreach (var n in numbers)
        {
            var r = checker.Check(n, runs);
            cleared += r.Cleared;
            played += r.Runs;
            Console.WriteLine($"stage {n}: {(r.Ok ? "ok" : "FAIL")}: {r.Summary}");
            printed.Add($"stage {n}: {r.Summary}");
            foreach (var p in r.Problems) Console.WriteLine($"    {p}");
            if (!r.Ok) failed.Add(n);
        }
        if (args.Contains("--child")) Console.WriteLine($"#bot {cleared} {played}");
    }
    var bot = !hasBot ? "bot runs skipped (no bot available)" : $"bot cleared {cleared} of {played} runs";
    var tutorial = tutorialProblems.Count == 0 ? "" : $"; {tutorialProblems.Count} tutorial page problems";
    Console.WriteLine($"checked {numbers.Count} stages: {numbers.Count - failed.Count} ok, {failed.Count} failed{(failed.Count > 0 ? " (" + string.Join(", ", failed) + ")" : "")}; {bot}{tutorial}");
    if (full && hasBot && !args.Contains("--child"))
        foreach (var line in ClearCurve.Lines(ClearCurve.Rates(printed))) Console.WriteLine(line);
    return failed.Count == 0 && tutorialProblems.Count == 0 ? 0 : 1;
}

static List<string> RunChild(string assets, int runs, bool full, List<int> numbers)
{
    var exe = Environment.ProcessPath!;
    var psi = new System.Diagnostics.ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(StageChecker).Assembly.Location);
    foreach (var a in new[] { "check", assets, "--runs", runs.ToString(System.Globalization.CultureInfo.InvariantCulture), "--child" }) psi.ArgumentList.Add(a);
    if (full) psi.ArgumentList.Add("--full");
    foreach (var n in numbers) psi.ArgumentList.Add(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    using var p = System.Diagnostics.Process.Start(psi)!;
    var lines = new List<string>();
    while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
    p.WaitForExit();
    return lines;
}

static int Convert(string input, string output, Func<Stage, string> write)
{
    var s = StageFile.Parse(File.ReadAllText(input), input);
    if (s == null) return 1;
    Files.WriteText(output, write(s));
    return 0;
}

static int Usage()
{
    Console.Error.WriteLine("usage: StageTool gen <assets> [--seed S] [--verify] | pack <in> <out> | unpack <in> <out> | stats <assets> [--json] | tutorial <assets> | check <assets> [--sample K] [--runs R] [n...]");
    return 2;
}
