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

    /// <summary>The summary key of the counts: group (abilities, combinations, boosters, ...) to name to times.</summary>
    public const string CountsKey = "counts";

    /// <summary>The counts group of the cash boosters used (hammer, bomb, lightning).</summary>
    public const string BoostersGroup = "boosters";

    private static readonly List<StageReport> Entries = new();
    private static readonly SortedDictionary<string, SortedDictionary<string, int>> Groups = new(StringComparer.Ordinal);

    /// <summary>The stage entries added so far, in order.</summary>
    public static IReadOnlyList<StageReport> Stages => Entries;

    /// <summary>Adds one finished stage to the summary.</summary>
    public static void AddStage(StageReport entry) => Entries.Add(entry);

    /// <summary>The counts so far: group to name to times, both in ordinal order.</summary>
    public static IReadOnlyDictionary<string, SortedDictionary<string, int>> Counts => Groups;

    /// <summary>Counts one more <paramref name="name"/> in <paramref name="group"/> (the one counting helper of every group).</summary>
    public static void Count(string group, string name)
    {
        if (!Groups.TryGetValue(group, out var names)) Groups[group] = names = new SortedDictionary<string, int>(StringComparer.Ordinal);
        names[name] = names.TryGetValue(name, out var n) ? n + 1 : 1;
    }

    /// <summary>The times <paramref name="name"/> was counted in <paramref name="group"/>.</summary>
    public static int CountOf(string group, string name) =>
        Groups.TryGetValue(group, out var names) && names.TryGetValue(name, out var n) ? n : 0;

    internal static void Reset()
    {
        Entries.Clear();
        Groups.Clear();
    }
}
