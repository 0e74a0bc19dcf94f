namespace Threematch.Game;

/// <summary>Where a turn step stands in the pass that follows a move or a cascade.</summary>
public enum StepRole
{
    /// <summary>Not in the pass: entered by name only (a move, a state, a special exit).</summary>
    Outside,
    /// <summary>Runs on every pass and hands on to the next step of the pass.</summary>
    EveryPass,
    /// <summary>Runs only on the first pass after a player move; other passes go past it.</summary>
    OncePerMove,
}

/// <summary>
/// The turn step table: the class of every <see cref="StepType"/> and the order of the pass that follows a move or
/// a cascade. Row order is the order the steps are made in and re-initialised at every stage start; the rows with a
/// role other than <see cref="StepRole.Outside"/> are, in that order, the pass.
/// </summary>
/// <remarks>
/// How to add a turn step:
/// <list type="number">
/// <item>Give it a value in <see cref="StepType"/> (append; the values are fixed).</item>
/// <item>Write the class in Steps/: reset its own counters in <c>Step_Init</c>, act in <c>Step_Play</c> (and
/// <c>Step_Process</c> when it waits for animations), and hand on with <c>Next()</c>. Name a step only for an exit
/// that leaves the pass (the mission step's matching, clear, fail or wait).</item>
/// <item>Add its row below where it belongs in the pass: <see cref="StepRole.OncePerMove"/> when it must act once per
/// player move (the time-bomb gate sends every other pass past it), <see cref="StepRole.EveryPass"/> when it runs on
/// each pass, <see cref="StepRole.Outside"/> when only a name reaches it.</item>
/// </list>
/// </remarks>
public static class StepPipeline
{
    /// <summary>One row of the table.</summary>
    public readonly record struct Row(StepType Type, Func<BaseStep> Create, StepRole Role = StepRole.Outside);

    /// <summary>Every step, in the order it is made and re-initialised; the pass is the rows that are not outside.</summary>
    public static readonly IReadOnlyList<Row> Rows = new Row[]
    {
        new(StepType.Wait, () => new WaitStep()),
        new(StepType.Shuffling, () => new ShufflingStep()),
        new(StepType.Matching, () => new MatchingStep(), StepRole.EveryPass),
        new(StepType.Fish, () => new FishStep(), StepRole.EveryPass),
        new(StepType.TimeBomb, () => new TimeBombStep(), StepRole.EveryPass),
        new(StepType.IceCream, () => new IceCreamStep(), StepRole.OncePerMove),
        new(StepType.ConveyerBelt, () => new ConveyerBeltStep(), StepRole.OncePerMove),
        new(StepType.Chameleon, () => new ChameleonStep(), StepRole.OncePerMove),
        new(StepType.MagicColor, () => new MagicColorStep(), StepRole.OncePerMove),
        new(StepType.BearJump, () => new BearJumpStep(), StepRole.OncePerMove),
        new(StepType.BearSpawn, () => new BearSpawnStep(), StepRole.OncePerMove),
        new(StepType.Lizard, () => new LizardStep(), StepRole.EveryPass),
        new(StepType.Mission, () => new MissionStep(), StepRole.EveryPass),
        new(StepType.Clear, () => new ClearStep()),
        new(StepType.Fail, () => new FailStep()),
        new(StepType.Booster, () => new BoosterStep()),
    };

    /// <summary>The step that follows <paramref name="from"/> in the pass; none for the last one and for steps outside it.</summary>
    public static StepType? NextOf(StepType from) => Following(from, skipOncePerMove: false);

    /// <summary>
    /// The first every-pass step after <paramref name="from"/>: where a pass that does not follow a player move goes
    /// on, past the once-per-move steps; none for the last one and for steps outside the pass.
    /// </summary>
    public static StepType? PastOncePerMove(StepType from) => Following(from, skipOncePerMove: true);

    private static StepType? Following(StepType from, bool skipOncePerMove)
    {
        var i = IndexOf(from);
        if (i < 0 || Rows[i].Role == StepRole.Outside) return null;
        for (var j = i + 1; j < Rows.Count; j++)
        {
            var role = Rows[j].Role;
            if (role == StepRole.Outside || (role == StepRole.OncePerMove && skipOncePerMove)) continue;
            return Rows[j].Type;
        }
        return null;
    }

    private static int IndexOf(StepType t)
    {
        for (var i = 0; i < Rows.Count; i++) if (Rows[i].Type == t) return i;
        return -1;
    }
}
