using Threematch.Engine;
using Threematch.Game;
using Threematch.StageTool;

// Stage files from the command line:
//   pack <in> <out>         packs a plain (or packed) stage text
//   unpack <in> <out>       writes the plain JSON of a stage text
//   gen <assets> [--seed S] writes every stage (1 to 292), the special missions and the world data
//   check <assets> [--sample K] [--runs R] [n...]
//                           loads, lays out and (when a bot is available) plays each stage; one line per stage
//                           and a summary; exit code 1 when any stage fails
Log.ToConsole = true;
if (args.Length == 0) return Usage();
try
{
    switch (args[0])
    {
        case "gen" when args.Length >= 2:
            return Generate(args[1], SeedOf(args));
        case "pack" when args.Length == 3:
            return Convert(args[1], args[2], s => StageFile.ToText(s));
        case "unpack" when args.Length == 3:
            return Convert(args[1], args[2], s => StageFile.ToJson(s));
        case "check" when args.Length >= 2:
            return Check(args);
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

static int Generate(string assets, ulong seed)
{
    var numbers = Enumerable.Range(1, StageGenerator.StageCount).Concat(StageGenerator.SpecialNumbers).ToList();
    foreach (var n in numbers)
        Files.WriteText(Path.Combine(assets, "Data", "Stage", n + ".txt"), StageFile.ToText(StageGenerator.Build(n, seed)));
    var world = StageGenerator.World(seed);
    Files.WriteText(Path.Combine(assets, "Data", "Stage", "World", "WorldData.txt"),
        System.Text.Json.JsonSerializer.Serialize(world, DataJson.Pretty));
    Console.WriteLine($"wrote {numbers.Count} stage files and the world data ({world.m_DicMissionType.Count} entries), seed {seed}");
    return 0;
}

static int Check(string[] args)
{
    var assets = args[1];
    int? sample = null;
    var runs = 20;
    var numbers = new List<int>();
    for (var i = 2; i < args.Length; i++)
    {
        switch (args[i])
        {
            case "--sample": sample = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
            case "--runs": runs = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
            case "--seed": i++; break;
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
    using var checker = new StageChecker(assets) { Bot = Bots.Find() };
    var failed = new List<int>();
    long cleared = 0, played = 0;
    foreach (var n in numbers)
    {
        var r = checker.Check(n, runs);
        cleared += r.Cleared;
        played += r.Runs;
        Console.WriteLine($"stage {n}: {(r.Ok ? "ok" : "FAIL")}: {r.Summary}");
        foreach (var p in r.Problems) Console.WriteLine($"    {p}");
        if (!r.Ok) failed.Add(n);
    }
    var bot = checker.Bot == null ? "bot runs skipped (no bot available)" : $"bot cleared {cleared} of {played} runs";
    Console.WriteLine($"checked {numbers.Count} stages: {numbers.Count - failed.Count} ok, {failed.Count} failed{(failed.Count > 0 ? " (" + string.Join(", ", failed) + ")" : "")}; {bot}");
    return failed.Count == 0 ? 0 : 1;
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
    Console.Error.WriteLine("usage: StageTool gen <assets> [--seed S] | pack <in> <out> | unpack <in> <out> | check <assets> [--sample K] [--runs R] [n...]");
    return 2;
}
