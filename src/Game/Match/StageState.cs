namespace Threematch.Game;

/// <summary>
/// Everything that belongs to the one stage in play and to nothing else: the per-kind cell lists, live piece
/// counts, spawn counters, swap and step flags. <see cref="MatchManager.StartGame(Stage)"/> makes a new one with
/// <see cref="Begin"/>, and the stage's end drops it with <see cref="End"/>, so a new stage starts clean by
/// construction and no field has to be reset by hand.
/// </summary>
/// <remarks>
/// Each subsystem keeps its part in its own file of this partial class (StageState.Board.cs, StageState.Pieces.cs,
/// …). What outlives a stage (the player record, settings, the catalogues, the engine) does not belong here.
/// To add per-stage state: add an instance field with its initial value to the part of the subsystem that owns
/// it; the older static names (<c>Board.m_ListRingPanel</c>, <c>SpiralItem.m_Count</c>, …) stay as thin fronts
/// that read <see cref="Current"/>.
/// </remarks>
public sealed partial class StageState
{
    /// <summary>The state of the stage in play; between stages an empty one, so fronts never see null.</summary>
    public static StageState Current { get; private set; } = new(0);

    /// <summary>Number of the stage this state belongs to (0 between stages and in bare board tests).</summary>
    public int StageNumber { get; }

    private StageState(int stageNumber) => StageNumber = stageNumber;

    /// <summary>Drops the current state and makes a fresh one for <paramref name="stageNumber"/>.</summary>
    public static StageState Begin(int stageNumber)
    {
        Current = Next(stageNumber);
        return Current;
    }

    /// <summary>Drops the state of the stage that ended; until the next <see cref="Begin"/> an empty one stands in.</summary>
    public static void End() => Current = Next(0);

    private static StageState Next(int stageNumber)
    {
        var next = new StageState(stageNumber);
        next.TakeOverBoard(Current);
        return next;
    }

    partial void TakeOverBoard(StageState previous);
}
