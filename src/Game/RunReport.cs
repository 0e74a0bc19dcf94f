using System.Text.Json.Serialization;

namespace Threematch.Game;

/// <summary>One played stage in the run summary (--report); the property names are the summary's keys.</summary>
/// <param name="Stage">Stage number.</param>
/// <param name="Result">"clear", "fail" or "unfinished".</param>
/// <param name="MovesUsed">Moves made.</param>
/// <param name="MovesLeft">Moves remaining at the end.</param>
/// <param name="Score">Final score.</param>
/// <param name="Stars">Stars earned (0 to 3).</param>
/// <param name="Frames">Frames the stage took.</param>
public sealed record StageReport(
    [property: JsonPropertyName("stage")] int Stage,
    [property: JsonPropertyName("result")] string Result,
    [property: JsonPropertyName("moves_used")] int MovesUsed,
    [property: JsonPropertyName("moves_left")] int MovesLeft,
    [property: JsonPropertyName("score")] long Score,
    [property: JsonPropertyName("stars")] int Stars,
    [property: JsonPropertyName("frames")] long Frames);

/// <summary>
/// The stages of this run for the run summary: the match adds one entry per finished stage (and the unfinished one
/// when the game quits); the boot hands them to the app as the summary's "stages". Emptied when the match is built
/// (once per run of the game).
/// </summary>
public static class RunReport
{
    /// <summary>The summary key of the stage entries.</summary>
    public const string StagesKey = "stages";

    private static readonly List<StageReport> Entries = new();

    /// <summary>The stage entries added so far, in order.</summary>
    public static IReadOnlyList<StageReport> Stages => Entries;

    /// <summary>Adds one finished stage to the summary.</summary>
    public static void AddStage(StageReport entry) => Entries.Add(entry);

    /// <summary>The summary key of the run's tallies (section → key → count).</summary>
    public const string CountsKey = "counts";

    private static readonly SortedDictionary<string, SortedDictionary<string, long>> Tallies = new(StringComparer.Ordinal);

    /// <summary>Adds <paramref name="n"/> to one tally of a section ("layers": panel kind, "goals": goal kind).</summary>
    public static void Count(string section, string key, long n = 1)
    {
        if (!Tallies.TryGetValue(section, out var d)) Tallies[section] = d = new SortedDictionary<string, long>(StringComparer.Ordinal);
        d[key] = d.GetValueOrDefault(key) + n;
    }

    /// <summary>The tallies so far, copied (the run summary's "counts").</summary>
    public static Dictionary<string, Dictionary<string, long>> Counts =>
        Tallies.ToDictionary(static kv => kv.Key, static kv => new Dictionary<string, long>(kv.Value));

    internal static void Reset()
    {
        Entries.Clear();
        Tallies.Clear();
    }
}
