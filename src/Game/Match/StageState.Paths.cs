namespace Threematch.Game;

// Belts and roads: the lizard of the stage in play.
public sealed partial class StageState
{
    /// <summary>The lizard placed last; none once any lizard has gone.</summary>
    public LizardItem? Lizard;
}
