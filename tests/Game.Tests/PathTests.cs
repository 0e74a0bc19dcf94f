/*
 * Tests conveyor belts and lizard roads from their JSON records up to play on a board. Records
 * turns a list of cells into types and sides, WithBelt and WithRoad write these into a stage, and
 * BoardFixture starts it. Some tests then play a real swap, while others set a step directly, and
 * RunBeltStepAlone stops the chain after the belt so the board can be read before matching changes
 * it. Footprint and lizard counts are static and read across steps. The last tests give
 * StageValidation broken and sound paths and check what is logged at the start.
 */
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>Conveyor belts carrying their pieces, and the lizard walking its road to the gate.</summary>
public class PathTests
{
    // ------------------------------------------------------------------ paths as the editor draws them

    private static int SideTo((int x, int y) from, (int x, int y) to) =>
        to.x < from.x ? 0 : to.x > from.x ? 2 : to.y < from.y ? 1 : 3;

    /// <summary>The (type, in, out) records of a path drawn through <paramref name="cells"/>; a ring closes on itself.</summary>
    private static (int type, int din, int dout)[] Records((int x, int y)[] cells, bool ring)
    {
        // Sides are numbered 0 left, 1 top, 2 right, 3 bottom, with y growing downwards, so the
        // opposite of a side is (side + 2) % 4.
        var n = cells.Length;
        var r = new (int, int, int)[n];
        for (var i = 0; i < n; i++)
        {
            // (-1, -1) marks a missing neighbour at an open end. On a ring the index wraps: cell 0
            // takes cell n - 1 as its predecessor, the last cell takes cell 0 as its successor.
            var prev = ring || i > 0 ? cells[(i - 1 + n) % n] : (-1, -1);
            var next = ring || i < n - 1 ? cells[(i + 1) % n] : (-1, -1);
            // The exit is worked out first because an open start derives its entry from it. For
            // (0,8), (1,8), (2,8) the start leaves right (2) and so enters left (0); the end
            // enters left and so leaves right.
            var dout = next.Item1 >= 0 ? SideTo(cells[i], next) : (SideTo(cells[i], prev) + 2) % 4;
            var din = prev.Item1 >= 0 ? SideTo(cells[i], prev) : (dout + 2) % 4;
            // Type 0 is the start, 1 a middle cell and 2 the end; a ring has neither end, so all
            // its cells are 1.
            r[i] = (ring ? 1 : i == 0 ? 0 : i == n - 1 ? 2 : 1, din, dout);
        }
        return r;
    }

    private static string BeltJson(int type, int din, int dout, int number) => new ConveyerBeltInfo
    { Type = (ConveyerBeltType)type, Dir_In = (ConveyerBeltDir)din, Dir_Out = (ConveyerBeltDir)dout, WaropIndex = number }.ToJson();

    private static string RoadJson(int type, int din, int dout, int number) => new LizardLoadInfo
    { Type = (LizardLoadType)type, Dir_In = (LizardLoadDir)din, Dir_Out = (LizardLoadDir)dout, WaropIndex = number }.ToJson();

    private static Stage WithBelt(Stage st, (int x, int y)[] cells, bool ring)
    {
        var recs = Records(cells, ring);
        // One number is shared by all cells of a path: the board index of its first cell, so a
        // belt from (0,8) has number 72. Paths with different first cells therefore never clash.
        var number = cells[0].x + 9 * cells[0].y;
        // The stage passed in is changed and handed back, so callers may chain the call or ignore
        // its result.
        for (var i = 0; i < cells.Length; i++)
            st.panels[cells[i].x + 9 * cells[i].y].listinfo.Add(new PanelData(PanelType.ConveyerBelt, 1, 0, BeltJson(recs[i].type, recs[i].din, recs[i].dout, number)));
        return st;
    }

    /// <summary>A road through the cells with the lizard on the first and the gate on the last.</summary>
    private static Stage WithRoad(Stage st, (int x, int y)[] cells, bool gate = true)
    {
        var recs = Records(cells, false);
        var number = cells[0].x + 9 * cells[0].y;
        for (var i = 0; i < cells.Length; i++)
        {
            var c = cells[i].x + 9 * cells[i].y;
            var din = i == 0 ? recs[i].dout : recs[i].din;   // the editor gives a road's start its exit on both sides
            st.panels[c].listinfo.Add(new PanelData(PanelType.LizardLoad, 1, 0, RoadJson(recs[i].type, din, recs[i].dout, number)));
        }
        var first = cells[0].x + 9 * cells[0].y;
        // The lizard replaces the filler piece on the first cell and carries no colour, so it
        // cannot be part of a colour match.
        st.items[first] = ItemType.Lizard;
        st.colors[first] = ColorType.None;
        if (gate)
        {
            var last = cells[^1].x + 9 * cells[^1].y;
            st.panels[last].listinfo.Add(new PanelData(PanelType.LizardArrive, -1));
            // The gate cell is emptied of its piece and colour; the lizard has to walk onto it.
            st.items[last] = ItemType.None;
            st.colors[last] = ColorType.None;
        }
        st.isLizardMission = true;
        st.missionInfo.Add(new MissionInfo(MissionType.Lizard, MissionKind.Lizard, 1));
        return st;
    }

    /// <summary>A step that does nothing: the chain stops there, so a test can look at the board before matching runs.</summary>
    private sealed class Halt : BaseStep { }

    private static void RunBeltStepAlone(BoardFixture f)
    {
        // The step after the belt is swapped for one that does nothing, so the chain stands still
        // there. The replacement stays in the fixture's table: a test that wants to play on must
        // put a ChameleonStep back and set that step again.
        f.Match.m_DicStep[StepType.Chameleon] = new Halt { Type = StepType.Chameleon };
        f.Match.SetStep(StepType.ConveyerBelt);
        f.Host.StepUntil(() => f.Match.m_StepType == StepType.Chameleon, 300);
        // StepUntil gives up after 300 frames; this tells a belt that never finished from one that
        // did.
        Assert.Equal(StepType.Chameleon, f.Match.m_StepType);
    }

    /// <summary>
    /// Cells are listed in the direction of travel, since the test expects piece i on cell i + 1.
    /// The cases cover a full row, two turns, a closed ring and the shortest open belt of two
    /// cells.
    /// </summary>
    public static TheoryData<string, (int x, int y)[], bool> Belts => new()
    {
        { "straight", Enumerable.Range(0, 9).Select(x => (x, 8)).ToArray(), false },
        { "turning", new[] { (0, 8), (1, 8), (2, 8), (2, 7), (2, 6), (3, 6) }, false },
        { "ring", new[] { (4, 6), (5, 6), (5, 7), (5, 8), (4, 8), (4, 7) }, true },
        { "short open", new[] { (7, 2), (7, 3) }, false },
    };

    [Theory]
    [MemberData(nameof(Belts))]
    public void ABeltCarriesEachPieceOneCellPerMove(string shape, (int x, int y)[] cells, bool ring)
    {
        using var f = BoardFixture.Start(WithBelt(BoardFixture.StageFromRows(BoardFixture.Filler()), cells, ring));
        f.Settle();
        var before = cells.Select(c => f.ItemAt(c.x, c.y)!).ToArray();
        // Type and colour are noted before the move, because the piece leaving an open belt is
        // taken off the board and only its copy can be compared.
        var looks = before.Select(p => (p.m_ItemType, p.m_Color)).ToArray();

        RunBeltStepAlone(f);

        var n = cells.Length;
        // Covers the pieces that stay on the belt; the last one is checked apart, as it either
        // wraps round the ring or leaves.
        for (var i = 0; i < n - 1; i++)
            Assert.True(f.ItemAt(cells[i + 1].x, cells[i + 1].y) == before[i], $"{shape}: piece {i} did not move one cell on");
        var first = f.ItemAt(cells[0].x, cells[0].y)!;
        if (ring) Assert.Same(before[n - 1], first);
        else
        {
            // The piece that left the open end is gone; the start holds a copy of it.
            Assert.NotSame(before[n - 1], first);
            Assert.Equal(looks[n - 1], (first.m_ItemType, first.m_Color));
            Assert.False(before[n - 1].Object.ActiveInTree);
        }
        foreach (var c in cells)
        {
            var b = f.Cell(c.x, c.y);
            // The piece must stand exactly on its new cell and point back to it. A belt that moved
            // only the picture, or only the cell's reference, would fail one of these two checks.
            Assert.Equal(b.GetBoardPos(), b.m_Item!.Transform.WorldPosition);
            Assert.Same(b, b.m_Item.m_Board);
        }
        Assert.All(Board.m_ListConveyerBeltPanel, p => Assert.False(p.m_Active_1_1!.Object.OwnActive || p.m_Active_2_1!.Object.OwnActive));
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void AJellyMonsterLeavingTheEndComesBackAtTheStartWithItsEatCount()
    {
        var st = WithBelt(BoardFixture.StageFromRows(BoardFixture.Filler()), new[] { (0, 8), (1, 8), (2, 8) }, false);
        // Cell 2 + 72 is (2,8), the open end, so one move sends the monster out and back in at
        // (0,8).
        st.items[2 + 72] = ItemType.JellyMon;
        st.colors[2 + 72] = ColorType.None;
        using var f = BoardFixture.Start(st);
        f.Settle();
        var mon = Assert.IsType<JellyMon>(f.ItemAt(2, 8));
        // Set after the board has settled, so the 7 can reach the new piece only by being carried
        // over from this one.
        mon.m_EatCnt = 7;

        RunBeltStepAlone(f);

        var copy = Assert.IsType<JellyMon>(f.ItemAt(0, 8));
        Assert.NotSame(mon, copy);
        Assert.Equal(7, copy.m_EatCnt);
    }

    [Fact]
    public void APlayerMoveRunsTheBeltOnceHoweverLongTheCascade()
    {
        // The swap at (3,4)-(3,5) lines up three oranges; the belt lies along the bottom row.
        var st = WithBelt(BoardFixture.StageFromRows(BoardFixture.FillerWith((1, 4, "O"), (2, 4, "O"), (3, 5, "O"))),
            Enumerable.Range(0, 9).Select(x => (x, 8)).ToArray(), false);
        using var f = BoardFixture.Start(st, seed: 1);
        f.Settle();
        var belt = 0;
        // Subscribed after the first settling, so just the belt entries caused by the swap are
        // counted.
        f.Match.StepEntered += t => { if (t == StepType.ConveyerBelt) belt++; };
        var movesBefore = f.Match.m_CSD!.limit_Move;

        // The orange from (3,5) rises to (3,4) and joins (1,4) and (2,4). The fixed seed keeps the
        // refills, and so the cascade, the same from run to run.
        f.Swap(3, 4, 3, 5);
        f.Settle();

        Assert.Equal(1, belt);
        Assert.Equal(movesBefore - 1, f.Match.m_CSD!.limit_Move);
        Assert.Empty(f.Logs.Errors);
    }

    // ------------------------------------------------------------------ the lizard

    private static readonly (int x, int y)[] TurningRoad = { (0, 6), (0, 7), (0, 8), (1, 8) };

    [Fact]
    public void FootprintsWalkTheLizardAroundTheTurnToItsGate()
    {
        // Three orange footprints line up with the swap at (3,4)-(3,5): three steps, the last onto the gate.
        var st = WithRoad(BoardFixture.StageFromRows(BoardFixture.FillerWith((1, 4, "O"), (2, 4, "O"), (3, 5, "O"))), TurningRoad);
        // Indices 37, 38 and 48 are the cells (1,4), (2,4) and (3,5) of the three oranges. Only
        // the item type changes, so they still match by colour, now as footprints.
        foreach (var i in new[] { 1 + 36, 2 + 36, 3 + 45 }) st.items[i] = ItemType.Foot;
        using var f = BoardFixture.Start(st, seed: 1);
        f.Settle();
        var lizard = Assert.IsType<LizardItem>(f.ItemAt(0, 6));
        Assert.Equal(270f, lizard.Transform.LocalEulerAngles.Z, 3);   // turned down its road at the start
        // Fetched before the walk, so the same gate can be asked afterwards whether it opened.
        var gate = f.Cell(1, 8).m_LizardArrive!;
        var walked = new List<Board>();
        // Adds a cell only when it differs from the last one, so a lizard resting for many frames
        // is listed once. An inactive lizard is ignored, since after its arrival its cell says
        // nothing about the walk.
        void Track()
        {
            if (lizard.Object.ActiveInTree && lizard.m_Board is { } b && (walked.Count == 0 || walked[^1] != b)) walked.Add(b);
        }
        Track();

        f.Swap(3, 4, 3, 5);
        // Track runs in the wait condition and so samples between frames; the call before the swap
        // supplies the starting cell.
        f.Host.StepUntil(() => { Track(); return LizardItem.m_Count == 0; }, 1200);
        f.Settle();

        // Three footprints over a road of four cells: (0,6), (0,7), (0,8), (1,8), with no cell
        // skipped or visited twice.
        Assert.Equal(TurningRoad.Select(c => f.Cell(c.x, c.y)), walked);
        Assert.Equal(0, LizardItem.m_Count);
        Assert.Equal(0, FootItem.BrustCount);
        Assert.Equal(0, f.Scene.Missions.GetMissionLeftCnt(MissionType.Lizard, MissionKind.Lizard));
        Assert.True(gate.m_Opened);
        Assert.Equal(0, ((LizardStep)f.Match.m_DicStep[StepType.Lizard]).MoveCnt);
        Assert.Empty(f.Logs.Errors);
    }

    [Theory]
    [InlineData("ice cage", "I1R")]
    [InlineData("bread block", "K1")]
    public void ABlockedStepSpendsTheFootprintAndLeavesTheLizard(string blocker, string token)
    {
        // The blocker sits on (0,7), the first cell ahead of the lizard, so not even one step can
        // succeed.
        var st = WithRoad(BoardFixture.StageFromRows(BoardFixture.FillerWith((0, 7, token))), TurningRoad);
        using var f = BoardFixture.Start(st);
        f.Settle();
        var lizard = f.ItemAt(0, 6);
        var cycles = 0;
        // Counts only entries that still have footprints to spend. Starting from 3, with one spent
        // per round, the step is entered with 3, 2 and 1 left, which gives 3 cycles.
        f.Match.StepEntered += t => { if (t == StepType.Lizard && FootItem.BrustCount > 0) cycles++; };

        // Set by hand, so no match is needed and nothing else on the board moves before the lizard
        // step.
        FootItem.BrustCount = 3;
        f.Match.SetStep(StepType.Lizard);
        f.Settle();

        Assert.True(f.ItemAt(0, 6) == lizard, blocker + ": the lizard moved");
        Assert.Equal(0, FootItem.BrustCount);
        Assert.Equal(3, cycles);
        Assert.Empty(f.Logs.Errors);
    }

    [Theory]
    // (road cell the move is asked of, blocker token on the next cell or none, footprints spent, lizard's cell after)
    [InlineData(0, null, 1, 1)]      // the lizard swaps with the piece ahead
    [InlineData(0, "I1R", 1, 0)]     // a caged piece ahead: the footprint is spent, the lizard stays
    [InlineData(1, null, 0, 0)]      // a road cell without the lizard does nothing
    [InlineData(3, null, 0, 0)]      // nor does the road's end
    public void ARoadCellsMoveCompletesExactlyOnce(int at, string? blocker, int spent, int lizardAfter)
    {
        var rows = blocker == null ? BoardFixture.Filler() : BoardFixture.FillerWith((0, 7, blocker));
        using var f = BoardFixture.Start(WithRoad(BoardFixture.StageFromRows(rows), TurningRoad));
        f.Settle();
        var lizard = f.ItemAt(0, 6)!;
        var ahead = f.ItemAt(0, 7);
        // Move is called here directly and not through the lizard step, so the road panels are
        // prepared by hand first.
        foreach (var p in Board.m_ListLizardLoadPanel) p.InitSetting();
        var panel = Board.m_ListLizardLoadPanel.Single(p => p.m_Board == f.Cell(TurningRoad[at].x, TurningRoad[at].y));
        int before = 0, done = 0;

        // The first callback counts the footprint being spent, the second the end of the move. The
        // second must come once even when nothing moves, or a caller waiting for it would hang or
        // go on twice.
        panel.Move(() => before++, () => done++);
        f.Host.Step(120);

        Assert.Equal((spent, 1), (before, done));
        var c = TurningRoad[lizardAfter];
        Assert.Same(lizard, f.ItemAt(c.x, c.y));
        // The move is an exchange: the piece that stood ahead now holds the lizard's former cell.
        if (lizardAfter == 1) Assert.Same(ahead, f.ItemAt(0, 6));
        // More frames are stepped to catch a completion that arrives a second time, late.
        f.Host.Step(120);
        Assert.Equal(1, done);
    }

    [Fact]
    public void FootprintsALizardCannotWalkAreDroppedAtOnce()
    {
        // A road without its gate is refused; in play it stays still, and pending footprints do not keep the
        // lizard step naming itself.
        var st = WithRoad(BoardFixture.StageFromRows(BoardFixture.Filler()), TurningRoad, gate: false);
        using var f = BoardFixture.Start(st);
        f.Settle();
        var cycles = 0;
        f.Match.StepEntered += t => { if (t == StepType.Lizard && FootItem.BrustCount > 0) cycles++; };

        FootItem.BrustCount = 5;
        f.Match.SetStep(StepType.Lizard);
        var frames = f.Settle();

        Assert.Equal(0, FootItem.BrustCount);
        // All five go in a single round, unlike a blocked step, which spends one per round and
        // would take five.
        Assert.Equal(1, cycles);
        Assert.True(frames < 60, $"{frames} frames to settle");
        Assert.IsType<LizardItem>(f.ItemAt(0, 6));
        Assert.Single(f.Logs.Warnings, w => w.Contains("without a gate"));
        Assert.Empty(f.Logs.Errors);
    }

    /// <summary>
    /// Indexed by side number: left, top, right, bottom. World y points up, so top is +1 here
    /// although board rows count downwards.
    /// </summary>
    private static readonly System.Numerics.Vector3[] SideVector = { new(-1, 0, 0), new(0, 1, 0), new(1, 0, 0), new(0, -1, 0) };

    [Fact]
    public void BeltAndRoadLooksTurnAndMirrorToEverySide()
    {
        // The looks are drawn entering from the left, leaving right (straight) or down (turn); every cell's look
        // must then enter and leave through its record's sides.
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()));
        var cell = f.Cell(4, 4);
        // One panel of each sort is made and then given new records again and again, so Init must
        // also clear the turn and mirroring left by the previous record.
        var belt = PanelManager.Get().CreatePanel(PanelType.ConveyerBelt, cell.Object)!.Get<ConveyerBeltPanel>()!;
        var road = PanelManager.Get().CreatePanel(PanelType.LizardLoad, cell.Object)!.Get<LizardLoadPanel>()!;
        for (var din = 0; din < 4; din++)
            for (var dout = 0; dout < 4; dout++)
            {
                // A path cannot leave through the side it entered. That leaves 12 of the 16 pairs:
                // 4 straight ones and 8 turns.
                if (din == dout) continue;
                belt.Init(cell, PanelType.ConveyerBelt, 1, 0, BeltJson(1, din, dout, 0));
                road.Init(cell, PanelType.LizardLoad, 1, 0, RoadJson(1, din, dout, 0));
                foreach (var (look, straight) in new[] { (belt.m_SpriteRender!, belt.isStraight), (road.m_SpriteRender!, road.isStraight) })
                {
                    Assert.Equal((din + 2) % 4 == dout, straight);
                    var m = look.Transform.LocalMatrix;
                    // TransformNormal drops the translation and keeps rotation, mirroring and
                    // scale. A look scaled to anything but unit size would therefore fail the
                    // distance checks too.
                    var entry = System.Numerics.Vector3.TransformNormal(new(-1, 0, 0), m);
                    // The drawn exit is right for a straight look and down for a turn. For left to
                    // top (0 to 1), entry must stay (-1, 0, 0) while the exit flips from (0, -1,
                    // 0) to (0, 1, 0), so a mirror is needed and not a rotation.
                    var exit = System.Numerics.Vector3.TransformNormal(straight ? new(1, 0, 0) : new(0, -1, 0), m);
                    Assert.True(System.Numerics.Vector3.Distance(entry, SideVector[din]) < 1e-3, $"{din}->{dout}: enters at {entry}");
                    Assert.True(System.Numerics.Vector3.Distance(exit, SideVector[dout]) < 1e-3, $"{din}->{dout}: leaves at {exit}");
                }
            }
    }

    // ------------------------------------------------------------------ records

    [Fact]
    public void RecordsWriteTheirEnumerationsByName()
    {
        var json = BeltJson(1, 0, 3, 12);
        Assert.Equal("{\"Type\":\"Mid\",\"Dir_In\":\"Left\",\"Dir_Out\":\"Bottom\",\"WaropIndex\":12}", json);
        var back = ConveyerBeltInfo.Parse(json)!;
        Assert.Equal((ConveyerBeltType.Mid, ConveyerBeltDir.Left, ConveyerBeltDir.Bottom, 12), (back.Type, back.Dir_In, back.Dir_Out, back.WaropIndex));
        // Left to bottom is a turn; the road below goes from top (1) to bottom (3), which are
        // opposite sides and so straight.
        Assert.False(back.IsStraight);
        var road = LizardLoadInfo.Parse(RoadJson(2, 1, 3, 4))!;
        Assert.Equal((SQR_DIR.TOP, SQR_DIR.BOTTOM, true), (road.Dir_InToSQR_DIR(), road.Dir_OutToSQR_DIR(), road.IsStraight));
        // 7 is none of the four sides, and the conversion answers NONE where it could have thrown.
        Assert.Equal(SQR_DIR.NONE, new LizardLoadInfo { Dir_Out = (LizardLoadDir)7 }.Dir_OutToSQR_DIR());
    }

    /// <summary>
    /// Each row holds a name for the failure text, an action that spoils a sound stage, and a part
    /// of the fault expected. Cell 73 is (1,8), and 72 is the number of a belt starting at (0,8).
    /// </summary>
    public static TheoryData<string, Action<Stage>, string> BadPaths => new()
    {
        { "unreadable", s => s.panels[73].listinfo.Add(new PanelData(PanelType.ConveyerBelt, 1, 0, "{not json")), "belt cell 73: addData is not JSON" },
        { "no record", s => s.panels[73].listinfo.Add(new PanelData(PanelType.ConveyerBelt, 1)), "belt cell 73: no record in addData" },
        { "unknown side name", s => s.panels[73].listinfo.Add(new PanelData(PanelType.ConveyerBelt, 1, 0,
            "{\"Type\":\"Mid\",\"Dir_In\":\"Up\",\"Dir_Out\":\"Right\",\"WaropIndex\":72}")), "Dir_In \"Up\" names no side" },
        { "unknown side value", s => s.panels[73].listinfo.Add(new PanelData(PanelType.ConveyerBelt, 1, 0,
            "{\"Type\":\"Mid\",\"Dir_In\":\"Left\",\"Dir_Out\":9,\"WaropIndex\":72}")), "belt cell 73: Dir_Out 9 names no side" },
        { "not connecting", s => WithBelt(s, new[] { (0, 8), (1, 8), (2, 8) }, false).panels[73].listinfo[^1].addData = BeltJson(1, 1, 2, 72),
            "belt cell 72 leads out Right to no belt cell of number 72 that takes it" },
        { "repeated number", s =>
            {
                WithBelt(s, new[] { (0, 8), (1, 8) }, false);
                WithBelt(s, new[] { (5, 8), (6, 8) }, false);
                // The second belt starts at (5,8), so its number is 77. Replacing that text in
                // both records makes the belts share 72; it is safe to do on the raw JSON because
                // the types and sides are written as names, without digits.
                foreach (var c in new[] { 77, 78 }) s.panels[c].listinfo[^1].addData = s.panels[c].listinfo[^1].addData!.Replace("77", "72");
            }, "belt number 72 is repeated: it names 2 belts" },
        { "road without gate", s => WithRoad(s, TurningRoad, gate: false), "road number 54 ends on cell 73 without a gate" },
        { "road ring", s =>
            {
                var recs = Records(new[] { (4, 6), (5, 6), (5, 7), (4, 7) }, true);
                // Board indices of the four ring cells in the same order as the list above, x + 9
                // * y. WithRoad is not used because it lays open roads only.
                var cells = new[] { 58, 59, 68, 67 };
                for (var i = 0; i < 4; i++) s.panels[cells[i]].listinfo.Add(new PanelData(PanelType.LizardLoad, 1, 0, RoadJson(recs[i].type, recs[i].din, recs[i].dout, 58)));
            }, "road number 58 closes on itself" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void BadBeltAndRoadRecordsAreNamed(string why, Action<Stage> spoil, string expected)
    {
        var st = BoardFixture.StageFromRows(BoardFixture.Filler());
        spoil(st);
        var faults = StageValidation.PathFaults(st).Select(p => p.Text).ToList();
        // One spoiled record may bring further faults with it, so the test looks for the expected
        // text among them, and prints the whole list when it is missing.
        Assert.True(faults.Any(t => t.Contains(expected)), why + ": " + string.Join(" / ", faults));
    }

    [Fact]
    public void SoundBeltsAndRoadsHaveNoFault()
    {
        var st = BoardFixture.StageFromRows(BoardFixture.Filler());
        // The paths share no cell, but this belt's end at (3,6) points right at (4,6), the first
        // cell of the ring below. Their numbers differ (72 and 58), so this is no faulty
        // connection.
        WithBelt(st, new[] { (0, 8), (1, 8), (2, 8), (2, 7), (2, 6), (3, 6) }, false);
        WithBelt(st, new[] { (4, 6), (5, 6), (5, 7), (5, 8), (4, 8), (4, 7) }, true);
        WithBelt(st, new[] { (7, 2), (7, 3) }, false);
        WithRoad(st, new[] { (0, 1), (1, 1), (1, 2), (1, 3) });
        Assert.Empty(StageValidation.PathFaults(st));
    }

    [Fact]
    public void ABeltThatDoesNotConnectIsLoggedOnceAndStaysStillWhilePlayGoesOn()
    {
        var st = WithBelt(BoardFixture.StageFromRows(BoardFixture.FillerWith((1, 4, "O"), (2, 4, "O"), (3, 5, "O"))),
            new[] { (0, 8), (1, 8), (2, 8) }, false);
        // Cell 72 still leads out to the right, but its neighbour no longer takes anything from
        // the left, so the belt is cut after its first cell.
        st.panels[73].listinfo[^1].addData = BeltJson(1, 1, 2, 72);   // the middle cell is fed from above
        using var f = BoardFixture.Start(st, seed: 1);
        f.Settle();
        var before = new[] { 0, 1, 2 }.Select(x => f.ItemAt(x, 8)).ToArray();

        RunBeltStepAlone(f);

        Assert.Equal(before, new[] { 0, 1, 2 }.Select(x => f.ItemAt(x, 8)));
        Assert.All(Board.m_ListConveyerBeltPanel, p => Assert.True(p.m_Still));
        // The number of warnings is remembered rather than fixed at one; what matters is that it
        // does not grow when the belt step comes round again.
        var warned = f.Logs.Warnings.Count(w => w.Contains("stays still"));
        Assert.True(warned >= 1);
        // RunBeltStepAlone left a step here that does nothing. The working one is put back and set
        // as current, so the chain runs on and the board accepts the swap.
        f.Match.m_DicStep[StepType.Chameleon] = new ChameleonStep { Type = StepType.Chameleon };
        f.Match.SetStep(StepType.Chameleon);
        f.Settle();
        f.Swap(3, 4, 3, 5);
        f.Settle();
        Assert.Equal(warned, f.Logs.Warnings.Count(w => w.Contains("stays still")));
        Assert.Empty(f.Logs.Errors);
    }

    // A lizard that stands on no road is said at the stage start whether or not the stage has a belt or road.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALizardOnNoRoadIsLoggedWithOrWithoutAnyRoadOnTheStage(bool belt)
    {
        var st = BoardFixture.StageFromRows(BoardFixture.Filler());
        // The belt lies on row 2, away from the lizard, so it changes only whether the stage has a
        // path at all.
        if (belt) st = WithBelt(st, new[] { (0, 2), (1, 2), (2, 2) }, ring: false);
        // Index 4 + 9 * 6 is 58, the cell named in the expected message.
        st.items[4 + 9 * 6] = ItemType.Lizard;
        st.colors[4 + 9 * 6] = ColorType.None;
        Assert.Contains(StageValidation.Faults(st), f => f.Contains("the lizard on cell 58 stands on no road"));
        // Opened before the fixture, so that warnings given during the start are caught; the
        // fixture is disposed first, as using declarations unwind in reverse order.
        using var log = new LogCapture();
        using var f = BoardFixture.Start(st, play: false);
        Assert.Single(log.Warnings, w => w.Contains("the lizard on cell 58 stands on no road"));
    }
}
