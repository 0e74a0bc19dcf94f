namespace Threematch.Game;

// The ability engine's part of the stage state: the turn holds, the abilities running and the cells they hit.
public sealed partial class StageState
{
    /// <summary>Abilities holding the turn now; the matching step waits while it is above 0.</summary>
    public int AbilityHolds;

    /// <summary>Ability routines started in this stage and not yet ended.</summary>
    public int AbilitiesRunning;

    /// <summary>Most entries kept in <see cref="AbilityHits"/>; older ones are dropped.</summary>
    public const int AbilityHitLimit = 4096;

    /// <summary>Cell indices the abilities of this stage sent a hit to, oldest first (bounded).</summary>
    public readonly List<int> AbilityHits = new();

    /// <summary>Notes one ability hit on the cell of index <paramref name="index"/>.</summary>
    public void NoteAbilityHit(int index)
    {
        if (AbilityHits.Count >= AbilityHitLimit) AbilityHits.RemoveAt(0);
        AbilityHits.Add(index);
    }
}

public sealed partial class StageState
{
    /// <summary>A finished cake's blast is sweeping the field: cake quarters ignore hits from a neighbour's burst.</summary>
    public bool CakeAbility;
}
