/*
 * Plays small boards through BoardFixture to check how jelly bears climb, leave, spawn, burst and
 * animate. BearStage lays out a board with one known match, Move plays that match, and HintMove
 * plays whatever move the board offers once it is spent. Other tests enter a single step directly
 * and put a Halt in the place of the following one, so the board can be read before the chain goes
 * on. JellyBearItem.m_Count and the sounds in SoundManager.Instance.Played are shared static
 * state, which the tests read beside the board itself.
 */
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>Jelly bears climbing against gravity after each move, leaving at the top, and appearing on their start cells.</summary>
public class JellyBearTests
{
    // Red on (0,8), (1,8) and (2,7): swapping (2,7) with (2,8) lines up three reds on the bottom row, far from the bears.
    private static readonly (int x, int y, string token)[] OneMove = { (0, 8, "R"), (1, 8, "R"), (2, 7, "R") };

    /// <summary>
    /// Cells are stored row by row, nine to a row, so (6, 5) is index 6 + 9 * 5 = 51. A bear keeps
    /// the filler's colour of its cell, which is why one on (0,8) is red and joins the match of
    /// OneMove; a lizard has its colour removed.
    /// </summary>
    private static Stage BearStage(params (int x, int y, ItemType type)[] pieces)
    {
        var st = BoardFixture.StageFromRows(BoardFixture.FillerWith(OneMove));
        foreach (var (x, y, type) in pieces)
        {
            st.items[x + 9 * y] = type;
            if (type == ItemType.Lizard) st.colors[x + 9 * y] = ColorType.None;
        }
        return st;
    }

    /// <summary>
    /// Works once per board, since it needs the reds of OneMove still in place. It settles before
    /// the swap so that the board is at rest, and after it so that the whole turn, bear steps
    /// included, has run; the Wait check catches a turn that got stuck.
    /// </summary>
    private static void Move(BoardFixture f)
    {
        f.Settle();
        f.Swap(2, 7, 2, 8);
        f.Settle();
        Assert.Equal(StepType.Wait, f.Match.m_StepType);
    }

    // Plays the move the hint offers and lets the board settle.
    private static void HintMove(BoardFixture f, int number)
    {
        f.Settle();
        // Asked for only after settling, because the falling pieces decide which moves exist. A
        // board without a move fails here, not later as a missing bear.
        var hint = f.Match.GetHintMove();
        Assert.NotNull(hint);
        Assert.True(f.Match.Switching(hint.Value.from.m_Item!, hint.Value.to.m_Item!), $"move {number} refused");
        f.Settle();
        Assert.Equal(StepType.Wait, f.Match.m_StepType);
    }

    /// <summary>
    /// Collected from the cells, so a bear that has left the board is not found even if its object
    /// lives on; OfType also skips empty cells.
    /// </summary>
    private static JellyBearItem[] Bears(BoardFixture f) => f.Match.m_ListBoard.Select(b => b.m_Item).OfType<JellyBearItem>().ToArray();

    [Fact]
    public void ABearClimbsOneCellAndThePieceAboveTakesItsPlace()
    {
        using var f = BoardFixture.Start(BearStage((6, 5, ItemType.JellyBear)));
        var bear = Assert.IsType<JellyBearItem>(f.ItemAt(6, 5));
        var above = f.ItemAt(6, 4)!;
        Move(f);
        // The link is checked from both sides, cell to piece and piece to cell, because an
        // exchange that updates only one of them would look right on the board and break the next
        // move.
        Assert.Same(bear, f.ItemAt(6, 4));
        Assert.Same(f.Cell(6, 4), bear.m_Board);
        Assert.Same(above, f.ItemAt(6, 5));
        Assert.Same(f.Cell(6, 5), above.m_Board);
        var at = f.Cell(6, 4).GetBoardPos();
        Assert.Equal(at.X, bear.Transform.WorldPosition.X, 3);
        Assert.Equal(at.Y, bear.Transform.WorldPosition.Y, 3);
        Assert.Equal(at.Z, bear.Transform.WorldPosition.Z, 3);
        Assert.Equal(1f, bear.Transform.LocalScale.Y, 3);
        Assert.Contains("bear_jump", SoundManager.Instance.Played);
    }

    /// <summary>
    /// The bear's cell does not stay empty: a plain piece of the same colour takes it. The colour
    /// is therefore read before the move.
    /// </summary>
    [Fact]
    public void ABearInTheTopRowLeavesAsAPlainPieceOfItsColour()
    {
        using var f = BoardFixture.Start(BearStage((4, 0, ItemType.JellyBear)));
        var colour = f.ColourAt(4, 0);
        Move(f);
        Assert.Empty(Bears(f));
        Assert.Equal(0, JellyBearItem.m_Count);
        Assert.IsType<NormalItem>(f.ItemAt(4, 0));
        Assert.Equal(colour, f.ColourAt(4, 0));
        Assert.Contains("bear_goal", SoundManager.Instance.Played);
    }

    [Fact]
    public void ABearOnATopRowBeltStays()
    {
        var st = BearStage((4, 0, ItemType.JellyBear));
        // A belt along the top row from (2,0) to (6,0), carrying its pieces one cell right per move.
        for (var x = 2; x <= 6; x++)
        {
            var rec = new ConveyerBeltInfo
            {
                Type = x == 2 ? ConveyerBeltType.Start : x == 6 ? ConveyerBeltType.End : ConveyerBeltType.Mid,
                Dir_In = ConveyerBeltDir.Left, Dir_Out = ConveyerBeltDir.Right, WaropIndex = 2,
            };
            st.panels[x].listinfo.Add(new PanelData(PanelType.ConveyerBelt, 1, 0, rec.ToJson()));
        }
        using var f = BoardFixture.Start(st);
        Move(f);
        var bear = Assert.Single(Bears(f));
        // Only the row and the belt flag are checked, not the column, because the belt carries its
        // pieces along during the same move.
        Assert.Equal(0, bear.m_Board!.Y);
        Assert.True(bear.m_Board.m_IsConveyerBeltBoard);
        Assert.Equal(1, JellyBearItem.m_Count);
    }

    [Fact]
    public void ABearClimbsOnlyOneCellPerMoveWhateverWayGravityRuns()
    {
        // Column 6 falls upward, so its bear climbs down: onto the bottom edge in one move, off the board in the next.
        var rows = BoardFixture.FillerWith(OneMove).Select(r => r.Split(' ')).ToArray();
        for (var y = 0; y < 9; y++) rows[y][6] += "^";
        var st = BoardFixture.StageFromRows(rows.Select(r => string.Join(' ', r)).ToArray());
        // Row 7 is one above the bottom edge, so a bear moved twice in one turn would already be
        // gone after the first move instead of standing on (6,8).
        st.items[6 + 9 * 7] = ItemType.JellyBear;
        using var f = BoardFixture.Start(st);
        var bear = Assert.IsType<JellyBearItem>(f.ItemAt(6, 7));
        Move(f);
        Assert.Same(bear, f.ItemAt(6, 8));
        Assert.Equal(1, JellyBearItem.m_Count);
        HintMove(f, 2);
        Assert.Empty(Bears(f));
    }

    [Fact]
    public void ABearUnderALizardOrUnderAStuckBearStays()
    {
        // Column 4 from the top: lizard (3), bear (4), bear (5); a free bear in column 7 shows the move happened.
        using var f = BoardFixture.Start(BearStage(
            (4, 3, ItemType.Lizard), (4, 4, ItemType.JellyBear), (4, 5, ItemType.JellyBear), (7, 5, ItemType.JellyBear)));
        // The pieces are kept by reference, because the two bears could otherwise trade places
        // without the type checks noticing.
        var upper = f.ItemAt(4, 4);
        var lower = f.ItemAt(4, 5);
        var free = f.ItemAt(7, 5);
        Move(f);
        Assert.IsType<LizardItem>(f.ItemAt(4, 3));
        Assert.Same(upper, f.ItemAt(4, 4));
        Assert.Same(lower, f.ItemAt(4, 5));
        Assert.Same(free, f.ItemAt(7, 4));
    }

    [Fact]
    public void OnceTheBearGoalIsMetEveryBearTurnsIntoAPlainPieceAndNoneSpawns()
    {
        // The red bear on (0,8) is part of the move's match and meets the goal; the blue one must then change.
        var st = BearStage((0, 8, ItemType.JellyBear), (6, 5, ItemType.JellyBear));
        // The colour is set by hand so that the test can tell that the plain piece left on (6,5)
        // keeps the colour of the bear it came from.
        st.colors[6 + 9 * 5] = ColorType.BLUE;
        st.isBearMission = true;
        st.missionInfo.Add(new MissionInfo(MissionType.Bear, MissionKind.Bear, 1));
        st.panels[4 + 9 * 8].listinfo.Add(new PanelData(PanelType.JellyBearStart, -1));
        // With two bears on the board, a limit of 3 and an interval of 1 would allow a spawn on
        // this very move, so only the met goal can explain that none comes.
        st.Bear_MaxExist = 3;
        st.Bear_Interval = 1;
        using var f = BoardFixture.Start(st);
        Assert.Equal(2, JellyBearItem.m_Count);
        Move(f);
        Assert.Equal(0, f.Scene.Missions.GetMissionLeftCnt(MissionType.Bear, MissionKind.Bear));
        Assert.Empty(Bears(f));
        Assert.Equal(0, JellyBearItem.m_Count);
        Assert.IsType<NormalItem>(f.ItemAt(6, 5));
        Assert.Equal(ColorType.BLUE, f.ColourAt(6, 5));
        Assert.DoesNotContain("bear_Spawn", SoundManager.Instance.Played);
    }

    /// <summary>
    /// The limit of 9 is out of reach here, so the interval alone decides. Moves 3 and 6 bring a
    /// bear, and the count starts again after each, which leaves move 7 without one.
    /// </summary>
    [Fact]
    public void WithAnIntervalOfThreeABearAppearsOnEveryThirdMove()
    {
        var st = BearStage();
        st.panels[4 + 9 * 8].listinfo.Add(new PanelData(PanelType.JellyBearStart, -1));
        st.Bear_MaxExist = 9;
        st.Bear_Interval = 3;
        using var f = BoardFixture.Start(st);
        f.Settle();
        var spawns = new List<int>();
        for (var move = 0; move < 7; move++)
        {
            var played = SoundManager.Instance.Played;
            // Clearing before each move makes the count below that move's own; without it earlier
            // spawns would be added in.
            played.Clear();
            HintMove(f, move + 1);
            spawns.Add(played.Count(s => s == "bear_Spawn"));
        }
        Assert.Equal(new[] { 0, 0, 1, 0, 0, 1, 0 }, spawns);
    }

    [Fact]
    public void NoBearSpawnsWhileTheLimitIsReachedAndSuchMovesDoNotCount()
    {
        var st = BearStage((6, 5, ItemType.JellyBear));
        st.panels[4 + 9 * 8].listinfo.Add(new PanelData(PanelType.JellyBearStart, -1));
        st.Bear_MaxExist = 1;
        st.Bear_Interval = 1;
        using var f = BoardFixture.Start(st);
        var spawn = (BearSpawnStep)f.Match.m_DicStep[StepType.BearSpawn];
        Move(f);
        // The step's counter, not the stage setting of the same name: it stays 0 because a move
        // made at the limit is not counted towards the next spawn.
        Assert.Equal(0, spawn.Bear_Interval);
        Assert.DoesNotContain("bear_Spawn", SoundManager.Instance.Played);
        Assert.Single(Bears(f));
    }

    /// <summary>A step that does nothing: the chain stops there, so a test can look at the board mid-pass.</summary>
    private sealed class Halt : BaseStep { }

    /// <summary>
    /// The last value is the column where the bear must appear; null accepts any one of the three,
    /// and -1 means that no start cell may change. Special pieces are replaced only when no plain
    /// one is left, bears and lizards not at all.
    /// </summary>
    public static TheoryData<string, ItemType[], int?> SpawnCells => new()
    {
        // What the three start cells (0,8), (4,8), (8,8) hold -> where the bear appears (none: nowhere).
        { "plain pieces", new[] { ItemType.Normal, ItemType.Normal, ItemType.Normal }, null },
        { "only one plain piece", new[] { ItemType.Line_X, ItemType.Normal, ItemType.Bomb }, 4 },
        { "all special", new[] { ItemType.Line_X, ItemType.Line_Y, ItemType.Bomb }, null },
        { "all bears", new[] { ItemType.JellyBear, ItemType.JellyBear, ItemType.JellyBear }, -1 },
        { "bears and a lizard", new[] { ItemType.JellyBear, ItemType.Lizard, ItemType.JellyBear }, -1 },
    };

    [Theory]
    [MemberData(nameof(SpawnCells))]
    public void TheSpawnSparesSpecialPiecesUnlessNoOtherCellIsLeft(string _, ItemType[] held, int? expected)
    {
        var xs = new[] { 0, 4, 8 };
        var st = BoardFixture.StageFromRows(BoardFixture.Filler());
        for (var i = 0; i < 3; i++)
        {
            var c = xs[i] + 9 * 8;
            st.items[c] = held[i];
            if (held[i] == ItemType.Lizard) st.colors[c] = ColorType.None;
            st.panels[c].listinfo.Add(new PanelData(PanelType.JellyBearStart, -1));
        }
        st.Bear_MaxExist = 9;
        st.Bear_Interval = 1;
        using var f = BoardFixture.Start(st);
        f.Settle();
        var before = xs.Select(x => f.ItemAt(x, 8)).ToArray();
        // Lizard is the step that follows BearSpawn. With Halt in its place the chain stops there,
        // so a changed start cell can only be the spawn's work and not that of a later step.
        f.Match.m_DicStep[StepType.Lizard] = new Halt { Type = StepType.Lizard };
        BaseStep.isItemStep = true;
        f.Match.SetStep(StepType.BearSpawn);
        f.Host.StepUntil(() => f.Match.m_StepType == StepType.Lizard, 120);
        Assert.Equal(StepType.Lizard, f.Match.m_StepType);
        var changed = xs.Where((x, i) => !ReferenceEquals(f.ItemAt(x, 8), before[i])).ToArray();
        // Must come before the check for a fixed column, since -1 is a value too and would be
        // taken for one.
        if (expected == -1) { Assert.Empty(changed); return; }
        var at = Assert.Single(changed);
        Assert.IsType<JellyBearItem>(f.ItemAt(at, 8));
        Assert.Equal(1f, f.ItemAt(at, 8)!.Transform.LocalScale.X, 3);
        if (expected is { } x0) Assert.Equal(x0, at);
        else Assert.Contains(at, xs);
    }

    /// <summary>
    /// Each step waits for its bear's animation before it goes on. If that animation is cut off,
    /// the step must notice and hand on within 10 frames, or the turn would hang.
    /// </summary>
    [Theory]
    [InlineData(StepType.BearJump)]
    [InlineData(StepType.BearSpawn)]
    public void AStepWhoseBearIsReplacedMidAnimationStillHandsOn(StepType step)
    {
        var st = BearStage((6, 5, ItemType.JellyBear));
        st.panels[4 + 9 * 8].listinfo.Add(new PanelData(PanelType.JellyBearStart, -1));
        st.Bear_MaxExist = 9;
        st.Bear_Interval = 1;
        using var f = BoardFixture.Start(st);
        f.Settle();
        var next = step == StepType.BearJump ? StepType.BearSpawn : StepType.Lizard;
        f.Match.m_DicStep[next] = new Halt { Type = next };
        BaseStep.isItemStep = true;
        f.Match.SetStep(step);
        // Still in the same step, which shows that it is waiting for the animation and that there
        // is something to interrupt.
        Assert.Equal(step, f.Match.m_StepType);
        f.Host.Step(5);
        // The animated bear is placed again on its cell: its animation dies without an answer.
        var cell = step == StepType.BearJump ? f.Cell(6, 4) : f.Cell(4, 8);
        var bear = Assert.IsType<JellyBearItem>(cell.m_Item);
        bear.Init(cell, ItemType.JellyBear, bear.m_Color, 0, false);
        f.Host.StepUntil(() => f.Match.m_StepType == next, 10);
        Assert.Equal(next, f.Match.m_StepType);
    }

    [Fact]
    public void ABearPlaysItsJumpAndReturnsToRestWithinASecond()
    {
        using var f = BoardFixture.Start(BearStage((6, 5, ItemType.JellyBear)));
        var bear = Assert.IsType<JellyBearItem>(f.ItemAt(6, 5));
        var anim = bear.m_Animator!;
        Assert.Equal(JellyBearItem.IdleClip, anim.Current.Name);
        Assert.InRange(anim.Speed, 0.8f, 1.2f);
        bear.playAnim();
        Assert.Equal(JellyBearItem.JumpClip, anim.Current.Name);
        // 54 steps end before the second is up; the further 16 make 70, which is past it.
        f.Host.Step(54);
        Assert.Equal(JellyBearItem.JumpClip, anim.Current.Name);   // not before the second is up
        f.Host.Step(16);
        Assert.Equal(JellyBearItem.IdleClip, anim.Current.Name);
        Assert.InRange(anim.Speed, 0.8f, 1.2f);
    }

    /// <summary>
    /// Both are read in the same frame, so a difference comes from each bear's own speed and
    /// starting point; equal values would make them sway in unison.
    /// </summary>
    [Fact]
    public void TwoBearsRestOutOfStep()
    {
        using var f = BoardFixture.Start(BearStage((6, 5, ItemType.JellyBear), (2, 3, ItemType.JellyBear)));
        var a = Assert.IsType<JellyBearItem>(f.ItemAt(6, 5)).m_Animator!;
        var b = Assert.IsType<JellyBearItem>(f.ItemAt(2, 3)).m_Animator!;
        Assert.NotEqual(a.Speed, b.Speed);
        Assert.NotEqual(a.Current.NormalizedTime, b.Current.NormalizedTime);
    }

    [Fact]
    public void ABurstBearShowsItsEffectAndCountsForTheBearGoal()
    {
        var st = BearStage((0, 8, ItemType.JellyBear));
        st.isBearMission = true;
        st.missionInfo.Add(new MissionInfo(MissionType.Bear, MissionKind.Bear, 5));
        using var f = BoardFixture.Start(st);
        Move(f);
        // One bear burst by the match takes the goal from 5 to 4. The goal stays unmet, so the
        // change of leftover bears into plain pieces plays no part.
        Assert.Equal(4, f.Scene.Missions.GetMissionLeftCnt(MissionType.Bear, MissionKind.Bear));
        Assert.Contains("bear_destroy", SoundManager.Instance.Played);
        Assert.Equal(1, f.Played("JellybearEffect"));
    }
}
