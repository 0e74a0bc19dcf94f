namespace Threematch.Game;

// The effects' part of the stage: the burst throttle. A fresh state per stage gives every stage free slots,
// whatever a long stage before it left counted (its effects die with the pools at the next stage start and
// would otherwise never count their slot down).
public sealed partial class StageState
{
    /// <summary>Number of throttle slots of the effect catalogue.</summary>
    public const int EffectSlotCount = 18;

    /// <summary>Per throttle slot, how many throttled effects of this stage are playing now.</summary>
    public readonly int[] EffectSlotLive = new int[EffectSlotCount];

    /// <summary>Per throttle slot, the alternation bit that halves requests above the cap.</summary>
    public readonly bool[] EffectSlotFlip = new bool[EffectSlotCount];
}
