using Threematch.Engine;

namespace Threematch.Game.Tests;

/// <summary>
/// The special pieces' abilities and the combinations of the table, played on small boards: which cells each one
/// hits, that every one ends and gives the turn back, and that nothing of a stopped stage reaches the next.
/// </summary>
public class AbilityTests
{
    private static IEnumerable<(int x, int y)> AllCells()
    {
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++) yield return (x, y);
    }

    private static HashSet<(int, int)> Where(Func<int, int, bool> f) => AllCells().Where(c => f(c.x, c.y)).ToHashSet();

    // Expected hit sets, each by its own geometry.
    private static HashSet<(int, int)> Row(int cx, int cy) => Where((x, y) => y == cy && x != cx);
    private static HashSet<(int, int)> Col(int cx, int cy) => Where((x, y) => x == cx && y != cy);
    private static HashSet<(int, int)> Diagonals(int cx, int cy) => Where((x, y) => (x, y) != (cx, cy) && Math.Abs(x - cx) == Math.Abs(y - cy));
    private static HashSet<(int, int)> Square(int cx, int cy, int r) =>
        Where((x, y) => (x, y) != (cx, cy) && Math.Abs(x - cx) <= r && Math.Abs(y - cy) <= r);
    private static HashSet<(int, int)> Union(params HashSet<(int, int)>[] sets) => sets.SelectMany(s => s).ToHashSet();

    /// <summary>
    /// Starts the board and holds the turn, so no piece falls, refills or matches while the ability runs: the hits
    /// are the ability's own (and those of specials it hits in turn).
    /// </summary>
    private static BoardFixture Frozen(params (int x, int y, string token)[] put)
    {
        var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.FillerWith(put)));
        f.Settle();
        StageState.Current.AbilityHolds++;
        return f;
    }

    /// <summary>The colour of every cell's piece now (a board without a move is recoloured at its start).</summary>
    private static Dictionary<(int, int), ColorType> Colours(BoardFixture f) =>
        AllCells().ToDictionary(c => c, c => f.ColourAt(c.x, c.y));

    private static HashSet<(int, int)> Hits(BoardFixture f) =>
        StageState.Current.AbilityHits.Select(i => (i % 9, i / 9)).ToHashSet();

    /// <summary>Gives the test's hold back and lets the board settle; every ability has ended and nothing holds the turn.</summary>
    private static void ReleaseAndSettle(BoardFixture f)
    {
        StageState.Current.AbilityHolds--;
        f.Settle(20000);
        Assert.Equal(0, AbilityManager.HoldCount);
        Assert.Equal(0, AbilityManager.RunningCount);
        Assert.False(f.Match.SpecialEffect);
        Assert.Empty(f.Logs.Errors);
    }

    public static TheoryData<string, int, int, string, string> Alone => new()
    {
        // name, position, token, expected
        { "LineX", 4, 4, "R-", "row" },
        { "LineX", 0, 6, "R-", "row" },
        { "LineY", 8, 3, "R|", "col" },
        { "Cross", 4, 4, "R+", "diagonals" },
        { "Cross", 0, 0, "R+", "diagonals" },
        { "Bomb", 4, 4, "R*", "square1" },
        { "Bomb", 0, 0, "R*", "square1" },
        { "Bomb", 8, 5, "R*", "square1" },
    };

    [Theory]
    [MemberData(nameof(Alone))]
    public void EachSpecialAloneHitsItsArea(string ability, int x, int y, string token, string area)
    {
        using var f = Frozen((x, y, token));
        var before = RunReport.CountOf(AbilityManager.AbilitiesGroup, ability);
        f.Cell(x, y).Brust(false, 0, true, false, ItemType.None);
        f.Host.Step(120);
        var expected = area switch
        {
            "row" => Row(x, y),
            "col" => Col(x, y),
            "diagonals" => Diagonals(x, y),
            _ => Square(x, y, 1),
        };
        Assert.Equal(expected, Hits(f));
        Assert.Equal(before + 1, RunReport.CountOf(AbilityManager.AbilitiesGroup, ability));
        ReleaseAndSettle(f);
    }

    [Fact]
    public void ButterflyAloneHitsOneCellOfTheGoalColour()
    {
        // The board's goal is red: the butterfly goes for a red piece.
        using var f = Frozen((4, 4, "G@"));
        var colours = Colours(f);
        f.Cell(4, 4).Brust(false, 0, true, false, ItemType.None);
        f.Host.Step(150);
        var hit = Assert.Single(Hits(f));
        Assert.Equal(ColorType.RED, colours[hit]);
        ReleaseAndSettle(f);
    }

    [Fact]
    public void RainbowAloneStrikesEveryPieceOfOneColour()
    {
        using var f = Frozen((4, 4, "W"));
        var colours = Colours(f);
        f.Cell(4, 4).Brust(false, 0, true, false, ItemType.None);
        f.Host.Step(200);
        var hits = Hits(f);
        var colour = Assert.Single(hits.Select(c => colours[c]).Distinct());
        Assert.Equal(Where((x, y) => (x, y) != (4, 4) && colours[(x, y)] == colour), hits);
        Assert.False(f.Cell(4, 4).m_ItemBrusting);
        ReleaseAndSettle(f);
    }

    [Fact]
    public void GhostTurnsThreePlainPiecesIntoBombsThatBlast()
    {
        using var f = Frozen((4, 4, "H"));
        var bombs = RunReport.CountOf(AbilityManager.AbilitiesGroup, "Bomb");
        f.Cell(4, 4).Brust(false, 0, true, false, ItemType.None);
        Assert.Equal(2, AbilityManager.HoldCount);
        f.Host.Step(400);
        Assert.Equal(bombs + 3, RunReport.CountOf(AbilityManager.AbilitiesGroup, "Bomb"));
        Assert.Equal(1, AbilityManager.HoldCount);
        ReleaseAndSettle(f);
    }

    // Pairs of the combination table: (pressed token at A, other token at B); B is the centre of the area.
    public static TheoryData<string, string, string, string> Pairs => new()
    {
        { "LineLine", "R-", "Y|", "row+col" },
        { "LineLine", "R|", "Y|", "row+col" },
        { "CrossLine", "R+", "Y-", "row+col+diagonals" },
        { "CrossLine", "R|", "Y+", "row+col+diagonals" },
        { "CrossLine", "R+", "Y+", "row+col+diagonals" },
        { "BombLine", "R*", "Y-", "bands3" },
        { "BombLine", "R|", "Y*", "bands3" },
        { "BombCross", "R*", "Y+", "diagonal bands" },
        { "BombBomb", "R*", "Y*", "square2" },
        { "RainbowRainbow", "W", "W", "everything" },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void EachGeometricPairHitsItsArea(string combination, string pressed, string other, string area)
    {
        const int ax = 4, ay = 4, bx = 5, by = 4;
        using var f = Frozen((ax, ay, pressed), (bx, by, other));
        var before = RunReport.CountOf(AbilityManager.CombinationsGroup, combination);
        f.Swap(ax, ay, bx, by);
        f.Host.Step(400);
        var expected = area switch
        {
            "row+col" => Union(Row(bx, by), Col(bx, by)),
            "row+col+diagonals" => Union(Row(bx, by), Col(bx, by), Diagonals(bx, by)),
            "bands3" => Where((x, y) => (x, y) != (bx, by) && (Math.Abs(x - bx) <= 1 || Math.Abs(y - by) <= 1)),
            "diagonal bands" => Where((x, y) => (x, y) != (bx, by)
                && (Math.Abs((x - bx) - (y - by)) <= 1 || Math.Abs((x - bx) + (y - by)) <= 1)),
            "square2" => Square(bx, by, 2),
            _ => Where((x, y) => (x, y) != (bx, by)),
        };
        // The pressed piece's cell is consumed by the combination, never hit by it, except when it lies in the area
        // of a second line (the cross's diagonals do not reach a side neighbour).
        var hits = Hits(f);
        hits.Remove((ax, ay));
        expected.Remove((ax, ay));
        Assert.Equal(expected, hits);
        Assert.Equal(before + 1, RunReport.CountOf(AbilityManager.CombinationsGroup, combination));
        ReleaseAndSettle(f);
    }

    [Theory]
    [InlineData("ButterflyButterfly", "R@", "Y@", 3, "")]
    [InlineData("LineXButterfly", "R-", "Y@", 1, "LineX")]
    [InlineData("LineYButterfly", "R@", "Y|", 1, "LineY")]
    [InlineData("CrossButterfly", "R@", "Y+", 1, "Cross")]
    [InlineData("BombButterfly", "R@", "Y*", 1, "Bomb")]
    public void ButterflyPairsFlyToGoalCellsAndCarryTheirPartner(string combination, string pressed, string other, int flights, string carried)
    {
        using var f = Frozen((4, 4, pressed), (5, 4, other));
        var colours = Colours(f);
        var fly = RunReport.CountOf(AbilityManager.AbilitiesGroup, "Butterfly");
        var carry = carried == "" ? 0 : RunReport.CountOf(AbilityManager.AbilitiesGroup, carried);
        var before = RunReport.CountOf(AbilityManager.CombinationsGroup, combination);
        f.Swap(4, 4, 5, 4);
        f.Host.Step(300);
        Assert.Equal(before + 1, RunReport.CountOf(AbilityManager.CombinationsGroup, combination));
        Assert.Equal(fly + flights, RunReport.CountOf(AbilityManager.AbilitiesGroup, "Butterfly"));
        if (carried != "") Assert.Equal(carry + 1, RunReport.CountOf(AbilityManager.AbilitiesGroup, carried));
        // Every flight lands on a red piece (the goal), three butterflies on three different ones.
        var firstHits = StageState.Current.AbilityHits.Take(flights).Select(i => (i % 9, i / 9)).ToList();
        Assert.Equal(flights, firstHits.Distinct().Count());
        Assert.All(firstHits, c => Assert.Equal(ColorType.RED, colours[c]));
        ReleaseAndSettle(f);
    }

    [Theory]
    [InlineData("RainbowNormal", "W", "G", "")]
    [InlineData("RainbowLine", "W", "G-", "Line")]
    [InlineData("RainbowCross", "G+", "W", "Cross")]
    [InlineData("RainbowBomb", "W", "G*", "Bomb")]
    [InlineData("RainbowButterfly", "G@", "W", "Butterfly")]
    public void RainbowPairsStrikeOrChangeThePartnersColour(string combination, string pressed, string other, string made)
    {
        // Green cells of the filler, with the partner: the colour the rainbow takes.
        using var f = Frozen((4, 4, pressed), (5, 4, other));
        var colours = Colours(f);
        var rainbowAt = pressed == "W" ? (4, 4) : (5, 4);
        var greens = Where((x, y) => (x, y) != rainbowAt && colours[(x, y)] == ColorType.GREEN);
        int Made() => made == "Line"
            ? RunReport.CountOf(AbilityManager.AbilitiesGroup, "LineX") + RunReport.CountOf(AbilityManager.AbilitiesGroup, "LineY")
            : made == "" ? 0 : RunReport.CountOf(AbilityManager.AbilitiesGroup, made);
        var madeBefore = Made();
        var before = RunReport.CountOf(AbilityManager.CombinationsGroup, combination);
        f.Swap(4, 4, 5, 4);
        f.Host.Step(150);
        Assert.Equal(before + 1, RunReport.CountOf(AbilityManager.CombinationsGroup, combination));
        Assert.Superset(greens, Hits(f));
        if (made == "") Assert.Equal(greens, Hits(f));
        else
        {
            // Every green piece was changed and fired the partner's ability.
            f.Host.Step(300);
            Assert.Equal(madeBefore + greens.Count, Made());
        }
        ReleaseAndSettle(f);
    }

    [Fact]
    public void GhostDecidesWithARainbowWhicheverIsPressed()
    {
        using var f = Frozen((4, 4, "W"), (5, 4, "H"));
        var before = RunReport.CountOf(AbilityManager.CombinationsGroup, "Ghost");
        f.Swap(4, 4, 5, 4);
        f.Host.Step(30);
        Assert.Equal(before + 1, RunReport.CountOf(AbilityManager.CombinationsGroup, "Ghost"));
        // The partner rainbow is hit first, with the combo, and strikes a colour of its own.
        Assert.Contains((4, 4), Hits(f));
        f.Host.Step(400);
        ReleaseAndSettle(f);
    }

    [Fact]
    public void OverlappingHoldsKeepTheTurnUntilTheLastEnds()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()));
        f.Settle();
        var am = AbilityManager.Get();
        System.Collections.IEnumerator HoldFor(AbilityRun run, double s)
        {
            run.Hold();
            run.Hold();
            yield return Wait.Seconds(s);
        }
        am.Begin("TestShort", run => HoldFor(run, 0.3));
        am.Begin("TestLong", run => HoldFor(run, 1.0));
        Assert.Equal(2, AbilityManager.HoldCount);
        f.Host.Step(30);
        Assert.Equal(1, AbilityManager.HoldCount);
        Assert.True(f.Match.SpecialEffect);
        f.Host.Step(40);
        Assert.Equal(0, AbilityManager.HoldCount);
        Assert.False(f.Match.SpecialEffect);
        Assert.Equal(0, AbilityManager.RunningCount);

        // An outer hold set and cleared through the flag leaves an ability's hold in place.
        am.Begin("TestThird", run => HoldFor(run, 0.5));
        f.Match.SpecialEffect = true;
        f.Match.SpecialEffect = false;
        Assert.Equal(1, AbilityManager.HoldCount);
        Assert.True(f.Match.SpecialEffect);
    }

    [Fact]
    public void RainbowRainbowAndAGhostOverlapAndTheTurnWaitsForTheLater()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.FillerWith(
            (0, 8, "H"), (6, 7, "W"), (7, 7, "W"))));
        f.Settle();
        f.Swap(6, 7, 7, 7);
        f.Host.StepUntil(() => AbilityManager.HoldCount == 1, 120);
        f.Host.Step(30);
        // The ghost starts while the rainbows build up; the rainbows end first, the turn stays held for the ghost.
        f.Cell(0, 8).Brust(false, 0, true, false, ItemType.None);
        Assert.Equal(2, AbilityManager.HoldCount);
        f.Host.StepUntil(() => AbilityManager.HoldCount == 1, 300);
        Assert.True(f.Match.SpecialEffect);
        Assert.Equal(StepType.Matching, f.Match.m_StepType);
        f.Host.StepUntil(() => AbilityManager.HoldCount == 0, 300);
        f.Settle(20000);
        Assert.Equal(0, AbilityManager.RunningCount);
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void AbilitiesThatHoldNothingRunInARowEachOnItsOwnLineAndEachEndsItsCount()
    {
        // Their routine wrappers are reused: the second must run its own body and count itself once.
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()));
        f.Settle();
        var am = AbilityManager.Get();
        foreach (var x in new[] { 2, 6 })
        {
            StageState.Current.AbilityHits.Clear();
            am.Ability_LineY(f.Cell(x, 4), ColorType.RED);
            Assert.True(AbilityManager.RunningCount > 0);
            f.Settle(20000);
            Assert.Equal(0, AbilityManager.RunningCount);
            var hits = StageState.Current.AbilityHits.Select(i => (i % 9, i / 9)).ToHashSet();
            // The column up and down from the source cell, and nothing else.
            Assert.All(hits, h => Assert.Equal(x, h.Item1));
            Assert.Equal(8, hits.Count(h => h.Item2 != 4));
        }
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void RestartDuringRainbowRainbowLeavesTheNewBoardUntouched()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.FillerWith((4, 4, "W"), (5, 4, "W"))));
        f.Settle();
        f.Swap(4, 4, 5, 4);
        f.Host.Step(60);
        Assert.True(AbilityManager.RunningCount > 0);
        Assert.True(f.Match.SpecialEffect);

        f.Begin(BoardFixture.StageFromRows(BoardFixture.Filler()));
        f.Settle();
        var pieces = f.Match.m_ListBoard.Select(b => b.m_Item).ToArray();
        var colours = f.Match.m_ListBoard.Select(b => b.m_Item?.m_Color).ToArray();
        f.Host.Step(400);
        Assert.Empty(StageState.Current.AbilityHits);
        Assert.Equal(0, AbilityManager.RunningCount);
        Assert.Equal(0, AbilityManager.HoldCount);
        Assert.Equal(pieces, f.Match.m_ListBoard.Select(b => b.m_Item).ToArray());
        Assert.Equal(colours, f.Match.m_ListBoard.Select(b => b.m_Item?.m_Color).ToArray());
        Assert.Equal(0, f.Match.GameScore);
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void RainbowWithoutAColourToDrawStrikesNothingAndCompletes()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.FillerWith((4, 4, "W")), appear: ""));
        f.Host.StepUntil(() => f.Match.m_StepType == StepType.Wait, 600);
        StageState.Current.AbilityHolds++;
        f.Cell(4, 4).Brust(false, 0, true, false, ItemType.None);
        f.Host.Step(150);
        Assert.Empty(StageState.Current.AbilityHits);
        Assert.False(f.Cell(4, 4).m_ItemBrusting);
        Assert.Equal(0, AbilityManager.RunningCount);
        Assert.Equal(1, AbilityManager.HoldCount);
    }

    [Fact]
    public void PartnerHalfOfEveryKindCompletes()
    {
        // Every kind given no partner kind (the partner half of a combination) must finish, or its cell would stay
        // locked and the turn never settle: the ghost's and the base kinds' combine steps included.
        using var f = Frozen();
        var kinds = PieceKinds.All.Select(r => r.Type).ToArray();
        for (var i = 0; i < kinds.Length; i++)
        {
            var cell = f.Match.m_ListBoard[i * 3];
            var colour = PieceKinds.Of(kinds[i])!.Coloured ? ColorType.RED : ColorType.None;
            cell.GenItem(kinds[i], colour);
            cell.CombineBrust(ItemType.None);
        }
        f.Host.Step(60);
        for (var i = 0; i < kinds.Length; i++)
            Assert.False(f.Match.m_ListBoard[i * 3].m_ItemBrusting, kinds[i] + " left its cell locked");
        Assert.Empty(StageState.Current.AbilityHits);
        ReleaseAndSettle(f);
    }

    [Fact]
    public void SpecialsReportTheirOwnAndTheirCombinationGoals()
    {
        var st = BoardFixture.StageFromRows(BoardFixture.FillerWith((4, 4, "R*"), (5, 4, "Y*")));
        st.isOrderSMission = true;
        st.missionInfo.Add(new MissionInfo(MissionType.OrderS, MissionKind.Bomb, 10));
        st.missionInfo.Add(new MissionInfo(MissionType.OrderS, MissionKind.Bomb_Bomb, 10));
        using var f = BoardFixture.Start(st);
        f.Settle();
        f.Swap(4, 4, 5, 4);
        f.Settle(20000);
        var goals = MissionManager.Instance!.List_MsInfo_PC;
        // Both bombs report Bomb (and any bomb the cascade made); only the deciding one reports Bomb_Bomb.
        Assert.True(goals.Single(g => g.kind == MissionKind.Bomb).count <= 8);
        Assert.Equal(9, goals.Single(g => g.kind == MissionKind.Bomb_Bomb).count);
    }
    public static TheoryData<string, (int, int, string)[], MissionKind[], (int, int)[]> Targets => new()
    {
        // A key is the target whatever the goals are.
        { "key", new[] { (2, 2, "K2") }, new[] { MissionKind.Red }, new[] { (7, 1) } },
        // A bread goal sends the butterfly to the bread blocks.
        { "bread goal", new[] { (2, 2, "K2"), (6, 6, "K1") }, new[] { MissionKind.Bread }, new[] { (2, 2), (6, 6) } },
        // A flower goal comes first in the order and serves nothing; the wafer goal is skipped in the goal walk;
        // so the butterfly takes a cell whose top layer it can destroy.
        { "flower stops the order", new[] { (3, 3, "K2") }, new[] { MissionKind.Flower, MissionKind.Wafer }, new[] { (3, 3) } },
        // No goal is served and no layer can be hit: any piece that can burst.
        { "no goal served", Array.Empty<(int, int, string)>(), new[] { MissionKind.Donut }, Array.Empty<(int, int)>() },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void ButterflyTargetsFollowTheGoalPriority(string why, (int, int, string)[] put, MissionKind[] goals, (int, int)[] expected)
    {
        var st = BoardFixture.StageFromRows(BoardFixture.FillerWith(put));
        st.missionInfo.Clear();
        foreach (var k in goals) st.missionInfo.Add(new MissionInfo(MissionType.OrderS, k, 5));
        using var f = BoardFixture.Start(st);
        f.Settle();
        if (why == "key") f.Cell(7, 1).GenItem(ItemType.Key, ColorType.RED);
        var am = AbilityManager.Get();
        for (var i = 0; i < 20; i++)
        {
            var t = am.GetFlyTargetBoard(false);
            Assert.NotNull(t);
            if (expected.Length > 0) Assert.Contains((t!.X, t.Y), expected);
            else Assert.True(t!.IsNowItemBrust, why);
        }
    }

    [Fact]
    public void HintAndBotTakeACombinationTheBoardOffers()
    {
        // Two bombs side by side on a board of holes, so no line move exists: the hint shows them, the bot swaps them.
        var rows = Enumerable.Range(0, 9).Select(y => string.Join(' ', Enumerable.Range(0, 9).Select(x =>
            y == 5 && x == 3 ? "R*" : y == 5 && x == 4 ? "Y*" : y == 5 && x == 5 ? "G" : "##"))).ToArray();
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(rows));
        f.Settle();
        var cells = f.Match.GetHintBoard().Select(b => (b.X, b.Y)).ToHashSet();
        Assert.Equal(new HashSet<(int, int)> { (3, 5), (4, 5) }, cells);
        var before = RunReport.CountOf(AbilityManager.CombinationsGroup, nameof(CombineAbility.BombBomb));
        var bot = AutoPlayer.Attach(false);
        f.Host.StepUntil(() => RunReport.CountOf(AbilityManager.CombinationsGroup, nameof(CombineAbility.BombBomb)) > before, 120);
        Assert.Equal(1, bot.CombinationMoves);
        Assert.Empty(f.Logs.Errors);
    }
    [Fact]
    public void BeamsAndBlastShowForTheirBeatAndGoWithTheStage()
    {
        using var f = Frozen((2, 2, "R-"), (6, 6, "Y*"));
        static int Beams() => Scene.FindAll<LineEffect>().Count(e => e.Object.ActiveInTree && e.Age >= 0);
        f.Cell(2, 2).Brust(false, 0, true, false, ItemType.None);
        // The row beam is the effect catalogue's line effect; no stand-in picture is drawn beside it.
        Assert.Equal(1, Beams());
        Assert.Equal(0, AbilityLook.Showing);
        f.Cell(6, 6).Brust(false, 0, true, false, ItemType.None);
        f.Host.Step(30);
        // The bomb's blast shows from its 0.3 s build-up on.
        Assert.Equal(1, AbilityLook.Showing);
        f.Host.Step(60);
        Assert.Equal(0, AbilityLook.Showing);
        f.Cell(4, 8).GenItem(ItemType.Line_Y, ColorType.RED);
        f.Cell(4, 8).Brust(false, 0, true, false, ItemType.None);
        Assert.True(Beams() >= 1);
        f.Cell(6, 4).GenItem(ItemType.Bomb, ColorType.RED);
        f.Cell(6, 4).Brust(false, 0, true, false, ItemType.None);
        f.Host.Step(30);
        Assert.Equal(1, AbilityLook.Showing);
        f.Begin(BoardFixture.StageFromRows(BoardFixture.Filler()));
        Assert.Equal(0, AbilityLook.Showing);
    }
    /// <summary>The frame (from the trigger) at which each cell was first hit, stepping <paramref name="frames"/> frames.</summary>
    private static Dictionary<(int, int), int> HitFrames(BoardFixture f, int frames)
    {
        var first = new Dictionary<(int, int), int>();
        for (var i = 0; i <= frames; i++)
        {
            foreach (var c in Hits(f)) first.TryAdd(c, i);
            f.Host.Step();
        }
        return first;
    }

    [Fact]
    public void RowWalkHitsTheNeighboursAtOnceAndEachFurtherCellATwentiethOfASecondLater()
    {
        using var f = Frozen((4, 4, "R-"));
        f.Cell(4, 4).Brust(false, 0, true, false, ItemType.None);
        var at = HitFrames(f, 40);
        Assert.Equal(0, at[(3, 4)]);
        Assert.Equal(0, at[(5, 4)]);
        // 0.05 s a cell at 60 frames a second.
        Assert.Equal(new[] { 3, 6, 9 }, new[] { at[(2, 4)], at[(1, 4)], at[(0, 4)] });
        Assert.Equal(new[] { 3, 6, 9 }, new[] { at[(6, 4)], at[(7, 4)], at[(8, 4)] });
        ReleaseAndSettle(f);
    }

    [Fact]
    public void BombHitsItsRingAfterItsBuildUpAndReleasesItsCellThen()
    {
        using var f = Frozen((4, 4, "R*"));
        f.Cell(4, 4).Brust(false, 0, true, false, ItemType.None);
        f.Host.Step(34);
        Assert.Empty(Hits(f));
        Assert.True(f.Cell(4, 4).m_ItemBrusting);
        f.Host.Step(3);
        Assert.Equal(Square(4, 4, 1), Hits(f));
        ReleaseAndSettle(f);
    }

    [Fact]
    public void LeavingTheStageStopsEveryAbility()
    {
        using var f = Frozen((4, 4, "W"), (5, 4, "W"), (1, 1, "R-"));
        f.Swap(4, 4, 5, 4);
        f.Cell(1, 1).Brust(false, 0, true, false, ItemType.None);
        f.Host.Step(20);
        Assert.True(AbilityManager.RunningCount > 0);
        f.Match.EndGame();
        Assert.Equal(0, AbilityManager.RunningCount);
        Assert.Equal(0, AbilityManager.HoldCount);
        Assert.Equal(0, AbilityLook.Showing);
        var hits = StageState.Current.AbilityHits.Count;
        f.Host.Step(300);
        Assert.Equal(hits, StageState.Current.AbilityHits.Count);
        Assert.Empty(f.Logs.Errors);
    }
    [Fact]
    public void TheRunReportCountsAbilitiesAndCombinationsWhereTheyHappen()
    {
        using var f = Frozen((4, 4, "R-"), (4, 6, "Y|"), (5, 6, "G|"));
        f.Cell(4, 4).Brust(false, 0, true, false, ItemType.None);
        f.Swap(4, 6, 5, 6);
        f.Host.Step(60);
        var summary = new Dictionary<string, object>();
        new GameScenes().Report(summary);
        var counts = Assert.IsType<Dictionary<string, Dictionary<string, int>>>(summary[RunReport.CountsKey]);
        // The row piece, then the line + line pair, which starts a row and a column of its own.
        Assert.Equal(2, counts[AbilityManager.AbilitiesGroup]["LineX"]);
        Assert.Equal(1, counts[AbilityManager.AbilitiesGroup]["LineY"]);
        Assert.Equal(1, counts[AbilityManager.CombinationsGroup]["LineLine"]);
        ReleaseAndSettle(f);
    }
    [Fact]
    public void AnAreaAbilityStartsAtAnyCell()
    {
        // What a booster does: a kind's own ability at a tapped cell, whatever piece stands there.
        using var f = Frozen();
        var am = AbilityManager.Get();
        var done = 0;
        Assert.True(am.StartAt(ItemType.Bomb, f.Cell(2, 2), ColorType.RED, () => done++));
        Assert.True(am.StartAt(ItemType.Line_Y, f.Cell(7, 7), ColorType.None, () => done++));
        Assert.Equal(1, done);
        f.Host.Step(60);
        Assert.Equal(2, done);
        Assert.Equal(Union(Square(2, 2, 1), Col(7, 7)), Hits(f));
        Assert.False(am.StartAt(ItemType.Normal, f.Cell(0, 0), ColorType.RED, () => done++));
        Assert.Equal(3, done);
        ReleaseAndSettle(f);
    }
}
