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

    /// <summary>
    /// The summary key of the boot's wait for the network time (boot step 7, which the boot waits for by design):
    /// <c>seconds</c> from the ask to the answer and the <c>frames</c> that ran meanwhile. Left out when the boot
    /// never asked (a launch into a stage, offline).
    /// </summary>
    public const string BootNetworkTimeKey = "boot_network_time";

    /// <summary>The last boot's wait for the network time: seconds and frames; null before one was answered.</summary>
    public static (double Seconds, long Frames)? BootNetworkTime { get; set; }

    /// <summary>The summary key of the counted events: a map of groups, each a map of name to times.</summary>
    public const string CountsKey = "counts";

    /// <summary>The counts group of the cash boosters used (hammer, bomb, lightning).</summary>
    public const string BoostersGroup = "boosters";

    /// <summary>The counts group of obstacle layers gone, by panel kind.</summary>
    public const string LayersGroup = "layers";

    /// <summary>The counts group of pieces that entered the board (at set-up or later), by piece kind.</summary>
    public const string SpawnedGroup = "spawned";

    /// <summary>The counts group of goal units collected, by goal kind.</summary>
    public const string GoalsGroup = "goals";

    /// <summary>The counts group of conveyor belts: "moves", one for each belt (open or ring) carried one cell on.</summary>
    public const string BeltsGroup = "belts";

    /// <summary>The counts group of the lizard: "steps", one for each road cell it walked.</summary>
    public const string LizardGroup = "lizard";

    /// <summary>The counts group of rings: "fires", one for each ring that swallowed a piece and left a line piece.</summary>
    public const string RingsGroup = "rings";

    /// <summary>The counts group of cakes: "bites" (a quarter's hit that took) and "eaten" (a cake's sweep started).</summary>
    public const string CakesGroup = "cakes";

    /// <summary>The counts group of jelly monsters: "jumps", one for each full monster that landed on its target.</summary>
    public const string JellyMonstersGroup = "jelly_monsters";

    /// <summary>The counts group of creators: the pieces each creator kind made, by panel kind.</summary>
    public const string CreatorsGroup = "creators";

    /// <summary>The counts group of the tutorial: stages that showed pages, pages shown, tutorials skipped, pages timed out.</summary>
    public const string TutorialGroup = "tutorial";

    private static readonly SortedDictionary<string, SortedDictionary<string, int>> CountGroups = new(StringComparer.Ordinal);

    /// <summary>Counts one event <paramref name="name"/> of <paramref name="group"/> ("abilities", "combinations", …) where it happens.</summary>
    public static void Count(string group, string name) => Count(group, name, 1);

    /// <summary>Counts <paramref name="times"/> events <paramref name="name"/> of <paramref name="group"/> at once (a goal met by several units).</summary>
    public static void Count(string group, string name, int times)
    {
        if (!CountGroups.TryGetValue(group, out var g)) CountGroups[group] = g = new SortedDictionary<string, int>(StringComparer.Ordinal);
        g[name] = g.GetValueOrDefault(name) + times;
    }

    /// <summary>Counts one event named by the enum value <paramref name="name"/> (a piece, panel or goal kind).</summary>
    public static void Count<TEnum>(string group, TEnum name, int times = 1) where TEnum : struct, Enum =>
        Count(group, EnumName<TEnum>.Of(name), times);

    /// <summary>Makes <paramref name="group"/> appear in the summary's "counts" even while nothing of it was counted.</summary>
    public static void Declare(string group)
    {
        if (!CountGroups.ContainsKey(group)) CountGroups[group] = new SortedDictionary<string, int>(StringComparer.Ordinal);
    }

    /// <summary>Times <paramref name="name"/> of <paramref name="group"/> was counted in this run.</summary>
    public static int CountOf(string group, string name) =>
        CountGroups.TryGetValue(group, out var g) ? g.GetValueOrDefault(name) : 0;

    /// <summary>A copy of every counted group for the summary's "counts".</summary>
    public static Dictionary<string, Dictionary<string, int>> Counts() =>
        CountGroups.ToDictionary(g => g.Key, g => new Dictionary<string, int>(g.Value, StringComparer.Ordinal), StringComparer.Ordinal);

    internal static void Reset()
    {
        Entries.Clear();
        CountGroups.Clear();
    }
}

/// <summary>The names of an enum's values, made once per value so that counting by kind allocates nothing after the first time.</summary>
public static class EnumName<TEnum> where TEnum : struct, Enum
{
    private static readonly Dictionary<TEnum, string> Names = new();

    /// <summary>The value's name (its number for a value the enum does not name).</summary>
    public static string Of(TEnum value)
    {
        lock (Names)
        {
            if (!Names.TryGetValue(value, out var name)) Names[value] = name = value.ToString();
            return name;
        }
    }
}
