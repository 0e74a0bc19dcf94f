namespace Threematch.Game;

/// <summary>
/// The texts the screens and popups show, by table index. The text table answers through <see cref="Source"/>
/// once it is loaded; until then, or for a missing row, the English text here is shown.
/// </summary>
public static class FlowText
{
    /// <summary>The localised text of an index, or null when the table has none.</summary>
    public static Func<int, string?>? Source;

    private static readonly Dictionary<int, string> English = new()
    {
        [40] = "Out of moves!",
        [41] = "Replay",
        [42] = "Mission",
        [43] = "Clear the goals to win!",
        [44] = "Continue with 5 more moves?",
        [46] = "Continue?",
        [47] = "The time bomb went off!\\nContinue?",
        [58] = "Watch",
        [190] = "Notice",
        [202] = "A special mission is open!",
        [402] = "Score",
        [403] = "Stage",
        [503] = "Stage {0}",
        [2001] = "Continue package",
        [2002] = "Moves and boosters",
    };

    public static void Load() { }

    public static string Get(int index)
    {
        var s = Source?.Invoke(index);
        if (!string.IsNullOrEmpty(s) && s != "NULL Data") return s;
        return English.TryGetValue(index, out var e) ? e : "";
    }
}
