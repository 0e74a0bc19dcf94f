/*
 * Pins down the rules of CombinationTable: which piece accepts which partner, which half of a swap
 * decides, and what ability and goal follow. Acceptance is one-directional, so the data tables
 * list ordered pairs and the tests query them as pressed and other. The Accepted rows fix the
 * acceptance lists, Pairs fixes the full result for the combining pairs, and OrdinarySwaps covers
 * pairs that must yield none. A sweep over the square of all kinds then checks that Find and
 * Combines agree. The table is used through static calls, so no board or engine host is started.
 */
using static Threematch.Game.ItemType;

namespace Threematch.Game.Tests;

public class CombinationTableTests
{
    private static readonly ItemType[] AllKinds = Enum.GetValues<ItemType>();

    /// <summary>
    /// Shared by Rainbow and Ghost. Ghost is not in the list, so neither of them accepts a Ghost,
    /// while Ghost does accept a Rainbow.
    /// </summary>
    private static readonly ItemType[] RainbowPartners =
        { Normal, Butterfly, Line_X, Line_Y, Line_C, Bomb, Rainbow, JellyBear, TimeBomb, Mystery, Chameleon, ItemType.JellyMon, Key, Foot };

    /// <summary>
    /// Acceptance is not symmetric: Bomb lists Line_X, but Line_X does not list Bomb. A pair
    /// combines when at least one side accepts the other, and these lists therefore also settle who
    /// decides in Pairs.
    /// </summary>
    public static TheoryData<ItemType, ItemType[]> Accepted => new()
    {
        { Normal, Array.Empty<ItemType>() },
        { Butterfly, new[] { Butterfly } },
        { Line_X, new[] { Butterfly, Line_X, Line_Y } },
        { Line_Y, new[] { Butterfly, Line_X, Line_Y } },
        { Line_C, new[] { Butterfly, Line_X, Line_Y, Line_C } },
        { Bomb, new[] { Butterfly, Line_X, Line_Y, Line_C, Bomb } },
        { Rainbow, RainbowPartners },
        { Ghost, RainbowPartners },
        { Donut, Array.Empty<ItemType>() },
        { TimeBomb, Array.Empty<ItemType>() },
        { ItemType.JellyMon, Array.Empty<ItemType>() },
        { BonusBomb, Array.Empty<ItemType>() },
        { Misson_Food1, Array.Empty<ItemType>() },
        { Fish, Array.Empty<ItemType>() },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void EachKindAcceptsExactlyItsPartners(ItemType piece, ItemType[] partners)
    {
        // Sorted by enum number because the comparison is order-sensitive: AcceptedPartners has to
        // return its kinds in ascending numeric order, while the rows above may be written in any
        // order.
        var expected = partners.OrderBy(k => (int)k).ToArray();
        Assert.Equal(expected, CombinationTable.AcceptedPartners(piece));
        // Runs over the whole enum, so a partner accepted in excess fails just as a missing one
        // does.
        foreach (var k in AllKinds)
            Assert.True(CombinationTable.CheckCombine(piece, k) == expected.Contains(k), $"{piece} with {k}");
    }

    public static TheoryData<ItemType, ItemType, CombineDecider, CombineAbility, MissionKind> Pairs
    {
        get
        {
            var d = new TheoryData<ItemType, ItemType, CombineDecider, CombineAbility, MissionKind>();
            // Adds both press orders of a one-sided pair. Both(Bomb, Line_X, ...) gives (Bomb,
            // Line_X, Pressed) and (Line_X, Bomb, Other), with the same ability and goal in each.
            // It must not be used for pairs that accept each other, since there the pressed piece
            // decides in both orders.
            void Both(ItemType decider, ItemType partner, CombineAbility ability, MissionKind goal = MissionKind.None)
            {
                d.Add(decider, partner, CombineDecider.Pressed, ability, goal);
                d.Add(partner, decider, CombineDecider.Other, ability, goal);
            }
            // pairs in which both accept each other: the pressed piece decides
            d.Add(Butterfly, Butterfly, CombineDecider.Pressed, CombineAbility.ButterflyButterfly, MissionKind.None);
            // Line_X and Line_Y accept each other, so the four orders are written out with Pressed
            // as the decider.
            d.Add(Line_X, Line_X, CombineDecider.Pressed, CombineAbility.LineLine, MissionKind.Line_Line);
            d.Add(Line_X, Line_Y, CombineDecider.Pressed, CombineAbility.LineLine, MissionKind.Line_Line);
            d.Add(Line_Y, Line_X, CombineDecider.Pressed, CombineAbility.LineLine, MissionKind.Line_Line);
            d.Add(Line_Y, Line_Y, CombineDecider.Pressed, CombineAbility.LineLine, MissionKind.Line_Line);
            d.Add(Line_C, Line_C, CombineDecider.Pressed, CombineAbility.CrossLine, MissionKind.Cross_Cross);
            d.Add(Bomb, Bomb, CombineDecider.Pressed, CombineAbility.BombBomb, MissionKind.Bomb_Bomb);
            d.Add(Rainbow, Rainbow, CombineDecider.Pressed, CombineAbility.RainbowRainbow, MissionKind.Rainbow_Rainbow);
            // one-sided pairs: the accepting piece decides whichever was pressed
            Both(Line_X, Butterfly, CombineAbility.LineXButterfly);
            Both(Line_Y, Butterfly, CombineAbility.LineYButterfly);
            Both(Line_C, Butterfly, CombineAbility.CrossButterfly);
            Both(Bomb, Butterfly, CombineAbility.BombButterfly);
            Both(Rainbow, Butterfly, CombineAbility.RainbowButterfly);
            // The ability is the one Line_C with Line_C has, and only the goal kind tells the two
            // cases apart: Cross_Line here, Cross_Cross there.
            Both(Line_C, Line_X, CombineAbility.CrossLine, MissionKind.Cross_Line);
            Both(Line_C, Line_Y, CombineAbility.CrossLine, MissionKind.Cross_Line);
            Both(Bomb, Line_X, CombineAbility.BombLine, MissionKind.Bomb_Line);
            Both(Bomb, Line_Y, CombineAbility.BombLine, MissionKind.Bomb_Line);
            Both(Bomb, Line_C, CombineAbility.BombCross, MissionKind.Bomb_Cross);
            Both(Rainbow, Line_X, CombineAbility.RainbowLine, MissionKind.Rainbow_Line);
            Both(Rainbow, Line_Y, CombineAbility.RainbowLine, MissionKind.Rainbow_Line);
            Both(Rainbow, Line_C, CombineAbility.RainbowCross, MissionKind.Rainbow_Cross);
            Both(Rainbow, Bomb, CombineAbility.RainbowBomb, MissionKind.Rainbow_Bomb);
            // These are the members of RainbowPartners without a Rainbow row of their own above.
            // They share one ability, and the goal stays at its default None.
            foreach (var k in new[] { Normal, JellyBear, TimeBomb, Mystery, Chameleon, ItemType.JellyMon, Key, Foot })
                Both(Rainbow, k, CombineAbility.RainbowNormal);
            // The list contains Rainbow, so Ghost decides over a Rainbow whichever of the two was
            // pressed.
            foreach (var k in RainbowPartners)
                Both(Ghost, k, CombineAbility.Ghost);
            return d;
        }
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void EveryCombiningPairHasItsDeciderAbilityAndGoal(ItemType pressed, ItemType other, CombineDecider decider, CombineAbility ability, MissionKind goal)
    {
        var c = CombinationTable.Find(pressed, other);
        Assert.True(c.IsCombination);
        Assert.Equal(decider, c.Decider);
        // For pressed Line_X and other Bomb the decider is Other, so DeciderType must be Bomb and
        // PartnerType Line_X.
        Assert.Equal(decider == CombineDecider.Pressed ? pressed : other, c.DeciderType);
        Assert.Equal(decider == CombineDecider.Pressed ? other : pressed, c.PartnerType);
        Assert.Equal(ability, c.Ability);
        Assert.Equal(goal, c.GoalKind);
        // The decider has to be passed first, as the reversed order of a one-sided pair gives
        // None.
        Assert.Equal(goal, CombinationTable.CombinationGoalKind(c.DeciderType, c.PartnerType));
        Assert.True(CombinationTable.Combines(pressed, other));
    }

    public static TheoryData<ItemType, ItemType> OrdinarySwaps
    {
        get
        {
            // Two equal pieces do not combine merely by being equal: neither Ghost nor Normal
            // accepts its own kind.
            var d = new TheoryData<ItemType, ItemType> { { Ghost, Ghost }, { Normal, Normal } };
            foreach (var k in new[] { Butterfly, Line_X, Line_Y, Line_C, Bomb })
            {
                d.Add(Normal, k);
                d.Add(k, Normal);
            }
            // None of these eight kinds is in RainbowPartners, and they do not accept Rainbow or
            // Ghost either, so both press orders must be ordinary.
            foreach (var special in new[] { Rainbow, Ghost })
                foreach (var k in new[] { Donut, Spiral, Fish, Lizard, Misson_Food1, Misson_Food6, BonusCross, BonusBomb })
                {
                    d.Add(special, k);
                    d.Add(k, special);
                }
            return d;
        }
    }

    [Theory]
    [MemberData(nameof(OrdinarySwaps))]
    public void PairsThatDoNotCombineAreOrdinarySwaps(ItemType pressed, ItemType other)
    {
        var c = CombinationTable.Find(pressed, other);
        Assert.False(c.IsCombination);
        Assert.Equal(CombineAbility.None, c.Ability);
        Assert.False(CombinationTable.Combines(pressed, other));
    }

    [Fact]
    public void EveryPairOfKindsIsEitherInTheTableOrOrdinary()
    {
        // Guards the table against a row that would let both halves claim the combination differently.
        foreach (var a in AllKinds)
            foreach (var b in AllKinds)
            {
                // Visits ordered pairs, so (a, b) and (b, a) are both looked up. A combination
                // without an ability would also fail here, including for kinds that no data row
                // names.
                var c = CombinationTable.Find(a, b);
                Assert.Equal(CombinationTable.Combines(a, b), c.IsCombination);
                if (c.IsCombination) Assert.NotEqual(CombineAbility.None, c.Ability);
            }
    }

    /// <summary>
    /// Both line directions report the one kind Line. Butterfly and Ghost are special pieces
    /// without a goal kind, so they give None like a Normal piece.
    /// </summary>
    [Theory]
    [InlineData(Line_X, MissionKind.Line)]
    [InlineData(Line_Y, MissionKind.Line)]
    [InlineData(Line_C, MissionKind.Cross)]
    [InlineData(Bomb, MissionKind.Bomb)]
    [InlineData(Rainbow, MissionKind.Rainbow)]
    [InlineData(Butterfly, MissionKind.None)]
    [InlineData(Ghost, MissionKind.None)]
    [InlineData(Normal, MissionKind.None)]
    public void SpecialPiecesReportTheirOwnKind(ItemType piece, MissionKind kind) =>
        Assert.Equal(kind, CombinationTable.OwnGoalKind(piece));

    /// <summary>
    /// The own kind comes first, then the kind of the combination, and a None is left out of the
    /// array. Line_X with Butterfly has no combination goal and reports only Line; Ghost with
    /// Rainbow has neither and reports an empty array.
    /// </summary>
    [Theory]
    [InlineData(Line_X, None, new[] { MissionKind.Line })]
    [InlineData(Line_Y, Line_X, new[] { MissionKind.Line, MissionKind.Line_Line })]
    [InlineData(Line_X, Butterfly, new[] { MissionKind.Line })]
    [InlineData(Line_C, Line_Y, new[] { MissionKind.Cross, MissionKind.Cross_Line })]
    [InlineData(Line_C, Line_C, new[] { MissionKind.Cross, MissionKind.Cross_Cross })]
    [InlineData(Bomb, Line_C, new[] { MissionKind.Bomb, MissionKind.Bomb_Cross })]
    [InlineData(Bomb, Bomb, new[] { MissionKind.Bomb, MissionKind.Bomb_Bomb })]
    [InlineData(Rainbow, Bomb, new[] { MissionKind.Rainbow, MissionKind.Rainbow_Bomb })]
    [InlineData(Rainbow, Rainbow, new[] { MissionKind.Rainbow, MissionKind.Rainbow_Rainbow })]
    [InlineData(Rainbow, Normal, new[] { MissionKind.Rainbow })]
    [InlineData(Ghost, Rainbow, new MissionKind[0])]
    [InlineData(Butterfly, Butterfly, new MissionKind[0])]
    public void SpecialPiecesReportTheirKindAndTheCombinationTheyDecided(ItemType piece, ItemType conbinetype, MissionKind[] kinds) =>
        Assert.Equal(kinds, CombinationTable.GoalReports(piece, conbinetype));

    /// <summary>
    /// Keeps a combination from being counted twice: with Bomb and Line_X, the Bomb reports
    /// Bomb_Line and the Line_X must add no combination kind.
    /// </summary>
    [Fact]
    public void PartnerHalfReportsNoCombinationKind()
    {
        // a row piece given to a bomb reports only its own kind
        Assert.Equal(MissionKind.None, CombinationTable.CombinationGoalKind(Line_X, Bomb));
        Assert.Equal(MissionKind.None, CombinationTable.CombinationGoalKind(Bomb, None));
    }

    /// <summary>
    /// Returning home is asked of the pressed kind alone, while keeping the burst effect depends on
    /// the pair: Foot keeps it with Ghost but not with Rainbow.
    /// </summary>
    [Theory]
    [InlineData(ItemType.JellyMon, Rainbow, true, false)]
    [InlineData(Foot, Ghost, false, true)]
    [InlineData(Foot, Rainbow, false, false)]
    [InlineData(Line_X, Bomb, false, false)]
    public void PressedPieceQuirks(ItemType pressed, ItemType other, bool returnsHome, bool keepsEffect)
    {
        Assert.Equal(returnsHome, CombinationTable.PressedReturnsHome(pressed));
        Assert.Equal(keepsEffect, CombinationTable.PressedKeepsBurstEffect(pressed, other));
    }
}
