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
    };

    public static double Ease(int number) => Eased.TryGetValue(number, out var f) ? f : 1.0;
}
