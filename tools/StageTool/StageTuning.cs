namespace Threematch.StageTool;

/// <summary>
/// Per-stage corrections found by the checker: a stage that the bot cleared too seldom gets its goals scaled down
/// here (a factor on its load), so that the next <c>gen</c> writes an easier version. Every other stage keeps 1.
/// </summary>
public static class StageTuning
{
    private static readonly Dictionary<int, double> Eased = new()
    {
        // A chapter's closing stage with four goals on a rising board: 5 clears in 19 runs.
        [240] = 0.85,
        // Cleared in 7 to 9 of 20 runs: kept clear of the one-in-three line.
        [211] = 0.9, [249] = 0.9, [251] = 0.9, [259] = 0.9, [277] = 0.9,
    };

    public static double Ease(int number) => (Eased.TryGetValue(number, out var f) ? f : 1.0) * PieceTuning.Ease(number);
}
