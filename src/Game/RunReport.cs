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

    /// <summary>The summary key of the named tallies (effects played, and any other group a subsystem counts).</summary>
    public const string CountsKey = "counts";

    private static readonly SortedDictionary<string, SortedDictionary<string, long>> Tallies = new(StringComparer.Ordinal);

    /// <summary>The tallies so far: group → name → times; the summary's "counts".</summary>
    public static IReadOnlyDictionary<string, SortedDictionary<string, long>> Counts => Tallies;

    /// <summary>Counts one more <paramref name="name"/> in <paramref name="group"/> (e.g. "effects"); allocates only for a new name.</summary>
    public static void Count(string group, string name)
    {
        if (!Tallies.TryGetValue(group, out var names)) Tallies[group] = names = new SortedDictionary<string, long>(StringComparer.Ordinal);
        names.TryGetValue(name, out var n);
        names[name] = n + 1;
    }

    /// <summary>How often <paramref name="name"/> was counted in <paramref name="group"/>.</summary>
    public static long CountOf(string group, string name) =>
        Tallies.TryGetValue(group, out var names) && names.TryGetValue(name, out var n) ? n : 0;

    internal static void Reset()
    {
        Entries.Clear();
        Tallies.Clear();
    }
}
