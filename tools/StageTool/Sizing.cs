using System.Reflection;
using System.Text.Json;
using Threematch.Game;

namespace Threematch.StageTool;

/// <summary>
/// A stage's goals and moves as sized from the bot's traces on its board: the move limit, the count of each goal
/// (the counts of goals counted from the board are what the board holds and are written as the generator wrote
/// them) and the three star thresholds.
/// </summary>
/// <param name="Goals">The goals the sizes are for ("type kind" each): a stage whose goals changed since is not sized from them.</param>
/// <param name="Lighter">The step of <see cref="StageGenerator.LighterSteps"/> the board was built with.</param>
public sealed record SizedStage(int Moves, int[] Counts, long[] Stars, string[] Goals, int Lighter = 0);

/// <summary>
/// Sizes a stage from its traces for a wanted clear rate, and keeps what <c>gen --measure</c> found in
/// <c>Measured.json</c> (built into the tool), so that a plain <c>gen</c> writes the same stages without playing them.
/// </summary>
public static class Sizing
{
    /// <summary>The file the measured sizes are written to, beside the generator's sources.</summary>
    public const string FileName = "Measured.json";

    private static readonly Lazy<Dictionary<int, SizedStage>> Table = new(Load);

    /// <summary>The measured size of stage <paramref name="number"/>, or none when it was not measured.</summary>
    public static SizedStage? Of(int number) => Table.Value.GetValueOrDefault(number);

    /// <summary>Replaces the built-in table (the measuring run, and tests).</summary>
    public static void Use(Dictionary<int, SizedStage> table)
    {
        Table.Value.Clear();
        foreach (var (k, v) in table) Table.Value[k] = v;
    }

    private static Dictionary<int, SizedStage> Load()
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Threematch.StageTool.Measured.json");
        if (s == null) return new();
        return Parse(new StreamReader(s).ReadToEnd());
    }

    public static Dictionary<int, SizedStage> Parse(string json) =>
        JsonSerializer.Deserialize<Dictionary<string, SizedStage>>(json, Options)!
            .ToDictionary(kv => int.Parse(kv.Key, System.Globalization.CultureInfo.InvariantCulture), kv => kv.Value);

    public static string ToJson(IEnumerable<KeyValuePair<int, SizedStage>> table)
    {
        // One stage a line, in stage order, so a change shows as the lines of the stages it touched.
        var lines = table.OrderBy(kv => kv.Key).Select(kv => $"  \"{kv.Key}\": {JsonSerializer.Serialize(kv.Value, Options)}");
        return "{\n" + string.Join(",\n", lines) + "\n}\n";
    }

    private static readonly JsonSerializerOptions Options = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>Writes the sizes onto a stage built by the generator (its goals in the same order as when measured).</summary>
    public static void Apply(Stage s, SizedStage z)
    {
        if (!z.Goals.SequenceEqual(Signature(s))) return;
        s.limit_Move = z.Moves;
        for (var i = 0; i < z.Counts.Length; i++)
            if (Yields.IsSized(s.missionInfo[i])) s.missionInfo[i].count = z.Counts[i];
        (s.scoreStar1, s.scoreStar2, s.scoreStar3) = (z.Stars[0], z.Stars[1], z.Stars[2]);
    }

    /// <summary>The goals of a stage as a size names them.</summary>
    public static string[] Signature(Stage s) => s.missionInfo.Select(m => $"{m.type} {m.kind}").ToArray();

    /// <summary>The least count a sized goal of this kind asks for.</summary>
    private static int Least(MissionInfo m) => m.type switch
    {
        MissionType.Score => 1000,
        MissionType.Bear => 2,
        MissionType.OrderS => 1,
        _ => m.kind is MissionKind.Spiral or MissionKind.Donut ? 3 : 8,
    };

    /// <summary>
    /// The size at which the traced runs clear the stage at <paramref name="rate"/> or just above: the stage's own
    /// moves when that can be met, else as few more as it takes (or fewer, for a stage whose goals all come from the
    /// board and that the runs clear early); the sized goals ask for one share of what the runs collect by then,
    /// the largest share that still leaves the wanted number of runs a clear. None when no size within the traced
    /// moves gives the rate.
    /// </summary>
    public static SizedStage? Size(Stage s, IReadOnlyList<Yields.RunTrace> runs, double rate)
    {
        if (runs.Count == 0 || runs.Any(r => r.Goals.Length != s.missionInfo.Count)) return null;
        // A hard stage keeps one run of margin: the checker's runs may go a run or two apart from the traced ones.
        var need = (int)Math.Ceiling(rate * runs.Count - 1e-9) + (rate < 0.5 ? 1 : 0);
        var goals = s.missionInfo;
        var sized = Enumerable.Range(0, goals.Count).Where(i => Yields.IsSized(goals[i])).ToArray();
        var most = runs.Min(r => r.Score.Length - 1);
        var own = Math.Min(s.limit_Move, most);

        int Clears(int[] counts, int moves) => runs.Count(r => Yields.Clears(r, counts, moves));
        // With a kind to show (an introduction), no run may clear before the kind has acted (in an earlier move: what
        // acts between moves, as a monster's jump, comes after the move's own cascade).
        bool Shows(int[] counts, int moves) => runs.All(r => Yields.ClearMove(r, counts, moves) is var k && (k < 0 || (r.ActedAt >= 0 && r.ActedAt < k)));

        int[] CountsAt(double share, int moves)
        {
            var c = goals.Select(g => g.count).ToArray();
            foreach (var i in sized)
            {
                var n = Math.Max(Least(goals[i]), (int)Math.Round(share * Yields.Median(runs, i, moves)));
                c[i] = goals[i].type == MissionType.Score ? (int)Round(n, 500) : n;
            }
            return c;
        }

        // Fewest moves first for a stage of board goals only, else the stage's own moves and then more.
        var order = sized.Length == 0
            ? Enumerable.Range(Math.Max(12, own - 10), most - Math.Max(12, own - 10) + 1)
            : Enumerable.Range(own, most - own + 1);
        foreach (var moves in order)
        {
            var least = CountsAt(0, moves);
            if (Clears(least, moves) < need) continue;
            int[] counts = least;
            if (sized.Length > 0)
            {
                double lo = 0, hi = 4;
                for (var step = 0; step < 40; step++)
                {
                    var mid = (lo + hi) / 2;
                    if (Clears(CountsAt(mid, moves), moves) >= need) lo = mid; else hi = mid;
                }
                counts = CountsAt(lo, moves);
            }
            if (!Shows(counts, moves)) continue;
            var score = Yields.MedianScore(runs, moves);
            var scoreGoal = sized.Where(i => goals[i].type == MissionType.Score).Select(i => (long)counts[i]).FirstOrDefault();
            var star1 = scoreGoal > 0 ? scoreGoal : Math.Max(500, Round(score * 0.4, 500));
            var star2 = Math.Max(star1 + 500, Round(score * (scoreGoal > 0 ? 1.25 : 0.9), 500));
            var star3 = Math.Max(star2 + 500, Round(score * (scoreGoal > 0 ? 1.6 : 1.5), 500));
            return new SizedStage(moves, counts, new[] { star1, star2, star3 }, Signature(s));
        }
        return null;
    }

    private static long Round(double v, int step) => Math.Max(step, (long)Math.Round(v / step) * step);
}
