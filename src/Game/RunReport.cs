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

    internal static void Reset() => Entries.Clear();
}
