namespace Threematch.Game;

// The jelly monster's part of the stage state: the monster chosen for a jump and whether a jump is in the air.
public sealed partial class StageState
{
    /// <summary>The full jelly monster the player has selected for a jump; none when no selection stands.</summary>
    public JellyMon? BrustJellyMon;

    /// <summary>A jelly monster's jump is in the air (from the target tap until it lands).</summary>
    public bool JellyMonFly;

    /// <summary>No monster has been full yet this stage (the tutorial sets it at its stage start).</summary>
    public bool FirstFullJellyMon = true;
}
