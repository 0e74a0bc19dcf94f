using System.Globalization;
using System.Text.RegularExpressions;

namespace Threematch.StageTool;

/// <summary>
/// The difficulty curve of a <c>check --full</c> run: the bot's clear rate of each 10-stage range of the map, and the
/// figures the map is held to (each of stages 1 to 20 at four in five or more, the last fifty together at 0.35 to
/// 0.60, twenty or more harder stages at or under a half from stage 21 on, none under a third).
/// </summary>
public static partial class ClearCurve
{
    [GeneratedRegex(@"^stage (\d+):.*bot (\d+)/(\d+)")]
    private static partial Regex StageLine();

    /// <summary>Clears and runs of each map stage (1 to 292) found among the checker's stage lines.</summary>
    public static SortedDictionary<int, (int cleared, int runs)> Rates(IEnumerable<string> lines)
    {
        var d = new SortedDictionary<int, (int, int)>();
        foreach (var l in lines)
        {
            var m = StageLine().Match(l);
            if (!m.Success) continue;
            var n = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            var runs = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            if (n <= StageGenerator.StageCount && runs > 0) d[n] = (int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), runs);
        }
        return d;
    }

    private static string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>The lines printed after the summary.</summary>
    public static List<string> Lines(SortedDictionary<int, (int cleared, int runs)> rates)
    {
        var lines = new List<string>();
        if (rates.Count == 0) return lines;
        double Rate(IEnumerable<(int cleared, int runs)> r) { var l = r.ToList(); return l.Sum(x => x.runs) == 0 ? 0 : l.Sum(x => x.cleared) / (double)l.Sum(x => x.runs); }
        lines.Add("clear rate by range (the bot's clears of its runs):");
        foreach (var g in rates.GroupBy(kv => (kv.Key - 1) / 10))
        {
            var r = g.Select(kv => kv.Value).ToList();
            var each = g.Select(kv => kv.Value.cleared / (double)kv.Value.runs).ToList();
            lines.Add($"  {g.First().Key,3}-{g.Last().Key,3}: {F(Rate(r))}  (lowest {F(each.Min())}, highest {F(each.Max())}, {each.Count(x => x <= 0.5)} at or under 0.50)");
        }
        var first = rates.Where(kv => kv.Key <= 20).ToList();
        if (first.Count > 0)
            lines.Add($"stages 1-20: {first.Count(kv => kv.Value.cleared * 5 >= kv.Value.runs * 4)} of {first.Count} at 4/5 or more");
        var last = rates.Where(kv => kv.Key >= StageTuning.LastStretch).Select(kv => kv.Value).ToList();
        if (last.Count > 0) lines.Add($"stages {StageTuning.LastStretch}-{StageGenerator.StageCount}: {F(Rate(last))} together");
        lines.Add($"stages from 21 on at or under 0.50: {rates.Count(kv => kv.Key >= 21 && kv.Value.cleared * 2 <= kv.Value.runs)}");
        var low = rates.MinBy(kv => kv.Value.cleared / (double)kv.Value.runs);
        lines.Add($"lowest: stage {low.Key} at {low.Value.cleared}/{low.Value.runs}; under 1/3: {rates.Count(kv => kv.Value.cleared * 3 < kv.Value.runs)}");
        return lines;
    }
}
