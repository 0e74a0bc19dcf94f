namespace Threematch.Game;

/// <summary>The area ability a combination of two swapped pieces starts (run by the ability engine).</summary>
public enum CombineAbility
{
    None = 0,
    ButterflyButterfly,
    LineXButterfly,
    LineYButterfly,
    CrossButterfly,
    BombButterfly,
    RainbowButterfly,
    LineLine,
    CrossLine,
    BombLine,
    BombCross,
    BombBomb,
    RainbowLine,
    RainbowCross,
    RainbowBomb,
    RainbowRainbow,
    RainbowNormal,
    Ghost,
}

/// <summary>Which of the two swapped pieces starts the combination.</summary>
public enum CombineDecider
{
    /// <summary>No combination: an ordinary swap, which needs a match or swaps back.</summary>
    None = 0,

    /// <summary>The pressed piece (<c>Item.Swap_A</c>) accepts the other's kind and decides.</summary>
    Pressed = 1,

    /// <summary>Only the other piece (<c>Item.Swap_B</c>) accepts the pressed piece's kind; it decides.</summary>
    Other = 2,
}

/// <summary>
/// What a swipe of the pressed piece into its neighbour does as a combination: who decides, which ability starts
/// and which combination goal kind the deciding piece reports (besides its own kind).
/// </summary>
public readonly record struct Combination(
    CombineDecider Decider,
    ItemType DeciderType,
    ItemType PartnerType,
    CombineAbility Ability,
    MissionKind GoalKind)
{
    /// <summary>True when the two pieces combine instead of exchanging places.</summary>
    public bool IsCombination => Decider != CombineDecider.None;

    /// <summary>An ordinary swap of the two kinds.</summary>
    public static Combination Ordinary { get; } =
        new(CombineDecider.None, ItemType.None, ItemType.None, CombineAbility.None, MissionKind.None);
}

/// <summary>
/// The combination table of two swapped pieces: which partner kinds each piece kind accepts (its
/// <c>CheckCombine</c>), which piece decides, the ability it starts and the goal kinds reported.
/// One table of (deciding kind, partner kind) rows is the only source; every query reads it.
/// </summary>
public static class CombinationTable
{
    private readonly record struct Row(CombineAbility Ability, MissionKind GoalKind);

    private static readonly Dictionary<ItemType, Dictionary<ItemType, Row>> Rows = Build();

    private static Dictionary<ItemType, Dictionary<ItemType, Row>> Build()
    {
        var t = new Dictionary<ItemType, Dictionary<ItemType, Row>>();
        void Add(ItemType decider, ItemType partner, CombineAbility ability, MissionKind goal = MissionKind.None)
        {
            if (!t.TryGetValue(decider, out var row)) t[decider] = row = new Dictionary<ItemType, Row>();
            row[partner] = new Row(ability, goal);
        }

        Add(ItemType.Butterfly, ItemType.Butterfly, CombineAbility.ButterflyButterfly);

        Add(ItemType.Line_X, ItemType.Butterfly, CombineAbility.LineXButterfly);
        Add(ItemType.Line_X, ItemType.Line_X, CombineAbility.LineLine, MissionKind.Line_Line);
        Add(ItemType.Line_X, ItemType.Line_Y, CombineAbility.LineLine, MissionKind.Line_Line);

        Add(ItemType.Line_Y, ItemType.Butterfly, CombineAbility.LineYButterfly);
        Add(ItemType.Line_Y, ItemType.Line_X, CombineAbility.LineLine, MissionKind.Line_Line);
        Add(ItemType.Line_Y, ItemType.Line_Y, CombineAbility.LineLine, MissionKind.Line_Line);

        Add(ItemType.Line_C, ItemType.Butterfly, CombineAbility.CrossButterfly);
        Add(ItemType.Line_C, ItemType.Line_X, CombineAbility.CrossLine, MissionKind.Cross_Line);
        Add(ItemType.Line_C, ItemType.Line_Y, CombineAbility.CrossLine, MissionKind.Cross_Line);
        Add(ItemType.Line_C, ItemType.Line_C, CombineAbility.CrossLine, MissionKind.Cross_Cross);

        Add(ItemType.Bomb, ItemType.Butterfly, CombineAbility.BombButterfly);
        Add(ItemType.Bomb, ItemType.Line_X, CombineAbility.BombLine, MissionKind.Bomb_Line);
        Add(ItemType.Bomb, ItemType.Line_Y, CombineAbility.BombLine, MissionKind.Bomb_Line);
        Add(ItemType.Bomb, ItemType.Line_C, CombineAbility.BombCross, MissionKind.Bomb_Cross);
        Add(ItemType.Bomb, ItemType.Bomb, CombineAbility.BombBomb, MissionKind.Bomb_Bomb);

        Add(ItemType.Rainbow, ItemType.Butterfly, CombineAbility.RainbowButterfly);
        Add(ItemType.Rainbow, ItemType.Line_X, CombineAbility.RainbowLine, MissionKind.Rainbow_Line);
        Add(ItemType.Rainbow, ItemType.Line_Y, CombineAbility.RainbowLine, MissionKind.Rainbow_Line);
        Add(ItemType.Rainbow, ItemType.Line_C, CombineAbility.RainbowCross, MissionKind.Rainbow_Cross);
        Add(ItemType.Rainbow, ItemType.Bomb, CombineAbility.RainbowBomb, MissionKind.Rainbow_Bomb);
        Add(ItemType.Rainbow, ItemType.Rainbow, CombineAbility.RainbowRainbow, MissionKind.Rainbow_Rainbow);
        // The kinds a rainbow (and so a ghost) accepts besides the specials are marked in the piece-kind table.
        foreach (var k in PieceKinds.All.Where(r => r.RainbowPartner)) Add(ItemType.Rainbow, k.Type, CombineAbility.RainbowNormal);

        // The ghost accepts what the rainbow accepts (so the rainbow, but never another ghost) and reports no goal.
        foreach (var partner in t[ItemType.Rainbow].Keys.ToArray()) Add(ItemType.Ghost, partner, CombineAbility.Ghost);
        return t;
    }

    /// <summary>The piece kind's <c>CheckCombine</c>: would a swap with a piece of <paramref name="partner"/> combine.</summary>
    public static bool CheckCombine(ItemType piece, ItemType partner) =>
        Rows.TryGetValue(piece, out var row) && row.ContainsKey(partner);

    /// <summary>The ability a deciding piece of kind <paramref name="decider"/> starts with <paramref name="partner"/>; None when they do not combine.</summary>
    public static CombineAbility AbilityOf(ItemType decider, ItemType partner) =>
        Rows.TryGetValue(decider, out var row) && row.TryGetValue(partner, out var r) ? r.Ability : CombineAbility.None;

    /// <summary>The partner kinds <paramref name="piece"/> accepts, in ascending kind order (empty for most kinds).</summary>
    public static IReadOnlyList<ItemType> AcceptedPartners(ItemType piece) =>
        Rows.TryGetValue(piece, out var row) ? row.Keys.OrderBy(k => (int)k).ToArray() : Array.Empty<ItemType>();

    /// <summary>True when either piece accepts the other's kind (the hint and move search).</summary>
    public static bool Combines(ItemType a, ItemType b) => CheckCombine(a, b) || CheckCombine(b, a);

    /// <summary>
    /// The combination of the pressed piece <paramref name="pressed"/> swiped into <paramref name="other"/>:
    /// the pressed piece decides when it accepts the other's kind, else the other when it accepts the pressed
    /// piece's kind, else it is an ordinary swap.
    /// </summary>
    public static Combination Find(ItemType pressed, ItemType other)
    {
        if (CheckCombine(pressed, other))
            return Make(CombineDecider.Pressed, pressed, other);
        if (CheckCombine(other, pressed))
            return Make(CombineDecider.Other, other, pressed);
        return Combination.Ordinary;
    }

    private static Combination Make(CombineDecider side, ItemType decider, ItemType partner)
    {
        var row = Rows[decider][partner];
        return new Combination(side, decider, partner, row.Ability, row.GoalKind);
    }

    /// <summary>
    /// The combination goal kind the deciding piece of kind <paramref name="decider"/> reports after its own kind,
    /// given its partner (<c>m_Conbinetype</c>); <c>None</c> for a plain burst, a partner half, butterfly partners,
    /// the rainbow-normal combination and the ghost.
    /// </summary>
    public static MissionKind CombinationGoalKind(ItemType decider, ItemType partner) =>
        Rows.TryGetValue(decider, out var row) && row.TryGetValue(partner, out var r) ? r.GoalKind : MissionKind.None;

    /// <summary>The goal kind a special piece reports for itself: line pieces <c>Line</c>, the cross <c>Cross</c>,
    /// bomb <c>Bomb</c>, rainbow <c>Rainbow</c>; <c>None</c> for every other kind (butterflies and ghosts report none).</summary>
    public static MissionKind OwnGoalKind(ItemType piece) => PieceKinds.Of(piece)?.OwnGoal ?? MissionKind.None;

    /// <summary>
    /// The goal kinds a special piece reports (goal type <c>OrderS</c>, one unit each) when it goes away:
    /// its own kind, then the combination kind when it decided a combination with <paramref name="conbinetype"/>
    /// (its <c>m_Conbinetype</c>, <c>ItemType.None</c> for a plain burst or a partner half). Empty for pieces
    /// without a goal of their own.
    /// </summary>
    public static IReadOnlyList<MissionKind> GoalReports(ItemType piece, ItemType conbinetype)
    {
        var own = OwnGoalKind(piece);
        if (own == MissionKind.None) return Array.Empty<MissionKind>();
        var combined = CombinationGoalKind(piece, conbinetype);
        return combined == MissionKind.None ? new[] { own } : new[] { own, combined };
    }

    /// <summary>
    /// A combining pressed piece slides onto its partner and stays there, except a jelly monster, which goes back
    /// to its own cell before the burst.
    /// </summary>
    public static bool PressedReturnsHome(ItemType pressed) => pressed == ItemType.JellyMon;

    /// <summary>The pressed piece's own burst shows no particles in a combination, except a footprint pressed into a ghost.</summary>
    public static bool PressedKeepsBurstEffect(ItemType pressed, ItemType other) =>
        pressed == ItemType.Foot && other == ItemType.Ghost;
}
