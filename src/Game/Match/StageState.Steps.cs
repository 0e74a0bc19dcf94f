namespace Threematch.Game;

public sealed partial class StageState
{
    /// <summary>
    /// True from an accepted player move until the next Mission step begins: the pass that follows the move runs the
    /// once-per-move steps (read and written through <see cref="BaseStep.isItemStep"/>).
    /// </summary>
    public bool IsItemStep;
}
