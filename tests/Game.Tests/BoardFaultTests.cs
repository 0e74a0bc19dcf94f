/*
 * Feeds the board broken stage data, failing or delayed bursts and sudden stage changes, then
 * checks that it comes to rest, frees its cells and logs the cause. A test builds a stage from
 * text rows, starts it through BoardFixture and steps the headless host until the expected state
 * is due. With play: false the stage halts after setup, so its state can be read before play
 * begins. Tests about leftovers call Begin again on the same scene, since pending bursts, tweens,
 * static swipe flags and spawn counters could outlive a stage.
 */
using System.Numerics;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>Bad stage data and interrupted work must never hang, crash or leave the board locked.</summary>
public class BoardFaultTests
{
    /// <summary>
    /// Calls token with the column first, then the row, and joins the results into the nine
    /// space-separated rows that StageFromRows expects.
    /// </summary>
    private static string[] Grid(Func<int, int, string> token)
        => Enumerable.Range(0, 9).Select(y => string.Join(' ', Enumerable.Range(0, 9).Select(x => token(x, y)))).ToArray();

    [Fact]
    public void LoopingGravityLinksAreCutWithALogLineAndTheBoardSettles()
    {
        // (0,0) takes from its right, (1,0) from its left: the two feed each other.
        var g = BoardFixture.Filler().Select(r => r.Split(' ')).ToArray();
        // The grid is indexed row first, so the last two oranges stand at (0,1) and (0,2). With
        // (0,0) they form a column of three, whose burst forces a refill through the looping cell.
        g[0][0] = "O<"; g[0][1] = "Y>"; g[1][0] = "O"; g[2][0] = "O";
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(g.Select(r => string.Join(' ', r)).ToArray()));
        f.Settle(600);
        Assert.True(f.Logs.Contains("gravity links loop"));
        // A full 9 x 9 field shows that the cells of the cut loop were refilled too.
        Assert.Equal(81, f.Pieces.Count());
    }

    [Fact]
    public void AWarpWhoseExitFeedsItsOwnEntranceEndsWithALogLine()
    {
        // The exit (4,2) takes from the entrance (4,4), which takes from (4,3), which takes from the exit.
        var st = BoardFixture.WithWarp(BoardFixture.StageFromRows(
            BoardFixture.FillerWith((4, 5, "XX"), (4, 2, "O"), (4, 3, "O"), (4, 4, "O"))), 4, 4, 4, 2);
        // The three oranges burst and empty the whole loop at once, while the permanent block at
        // (4,5) closes the column below the entrance.
        using var f = BoardFixture.Start(st);
        Assert.Same(f.Cell(4, 2), f.Cell(4, 4).m_WarpOutBoard);
        f.Settle(600);
        Assert.Contains(f.Logs.Entries, e => e.Level == LogLevel.Error && e.ToString().Contains("loop"));
        // The error alone is not enough: the pipeline must also get back to Wait.
        Assert.Equal(StepType.Wait, f.Match.m_StepType);
    }

    [Fact]
    public void AColumnOfHolesIsCrossedAndALoopOfHolesEndsWithALogLine()
    {
        // The pattern "3 or 4" belongs to y alone, so the holes are exactly (4,3) and (4,4).
        var rows = Grid((x, y) => x == 4 && y is 3 or 4 ? "##" : ".");
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(rows, "RYGBPO"));
        f.Settle();
        Assert.Equal(81 - 2, f.Pieces.Count());
        // The cell below the holes looks past both of them and takes from (4,2), the nearest real
        // cell above.
        Assert.Equal(f.Cell(4, 2), f.Cell(4, 5).GetDropBoard());

        // Two holes that take from each other: the walk through them stops.
        var loop = f.Cell(4, 3);
        // D makes the upper hole take from below and U makes the lower one take from above. The
        // links are set on the live cells, after the stage's setup has finished.
        loop.PossibleDrop_Dirs[0] = DROP_DIR.D;
        f.Cell(4, 4).PossibleDrop_Dirs[0] = DROP_DIR.U;
        Assert.Null(f.Cell(4, 4).GetDropBoard());
        Assert.True(f.Logs.Contains("loop through holes"));
    }

    [Fact]
    public void AStageWithOneColourKeepsItsColoursInsteadOfRedrawingForever()
    {
        // With red as the sole colour, no redraw can remove the lines of three, so setup has to
        // give up on a board without matches. Play stays off, or those lines would burst before
        // the colours are read.
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(Grid((_, _) => "."), "R"), play: false);
        Assert.False(f.Match.IsSettingUp);
        Assert.All(f.Pieces, p => Assert.Equal(ColorType.RED, p.m_Color));
        Assert.True(f.Logs.Contains("allows 1 colour"));
    }

    [Fact]
    public void AnEmptyColourListDrawsNoColourAndEndsAsAFailedShuffle()
    {
        // An empty string leaves every entry of appearColor false.
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(Grid((_, _) => "."), ""));
        // No move and nothing to recolour: the stage ends as a shuffle that found no move, instead of resting forever.
        f.Host.StepUntil(() => MissionManager.Instance?.m_FailType == FailType.ShufflingOver, 300);
        Assert.Equal(81, f.Pieces.Count());
        Assert.All(f.Pieces, p => Assert.Equal(ColorType.None, p.m_Color));
        // A score of zero shows that 81 neighbouring pieces of colour None do not count as matches
        // of each other.
        Assert.Equal(0, f.Match.GameScore);
    }

    /// <summary>
    /// Throws from the goal report in the middle of a burst, to show that the steps which release
    /// the cell still run.
    /// </summary>
    private sealed class FailingReportPiece : NormalItem
    {
        public override void MissionApply() => throw new InvalidOperationException("report failed");
    }

    [Fact]
    public void ABurstCompletesAndReleasesItsCellWhenTheGoalReportFails()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()));
        f.Settle();
        var cell = f.Cell(4, 4);
        // The cell's own piece goes first, so that the failing one can be put in its place by
        // hand.
        cell.ItemDestroy();
        var o = new SceneObject("Failing", f.Match.GameField);
        var piece = o.Add(new FailingReportPiece());
        piece.List_KindSprite.Add(new ItemSprite { _Sprites = { "Item_Normal_0" } });
        cell.m_Item = piece;
        piece.Init(cell, ItemType.Normal, ColorType.ORANGE, 0, false);
        o.Transform.WorldPosition = cell.GetBoardPos();
        // Without a delay the burst begins inside this call, so the flag can be checked before any
        // frame is stepped.
        cell.Brust(false, 0, false, false, ItemType.None);
        Assert.True(cell.m_ItemBrusting);
        f.Settle();
        // The flag has to fall despite the exception; Idle, and with it Settle, would otherwise
        // wait on this cell.
        Assert.False(cell.m_ItemBrusting);
        Assert.True(f.Logs.Contains("머지??4:4"));
        Assert.True(f.Logs.Contains("andjt"));
        Assert.True(cell.IsItemExist);
    }

    [Fact]
    public void AFallAskedOfAHiddenPieceSnapsAndReports()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);
        var cell = f.Cell(2, 2);
        var piece = cell.m_Item!;
        // The piece is lifted off its cell to give it a distance to fall, then hidden.
        piece.Transform.WorldPosition = cell.GetBoardPos() + new Vector3(0, 0.72f, 0);
        piece.Object.SetActive(false);
        cell.ItemDropAnim(false, false);
        // No frame is stepped after the request, so the landing must happen within the call:
        // position set, fall flag down and the cell flagged for the match check.
        Assert.False(cell.m_DropAnim);
        Assert.True(cell.m_MatchingCheck);
        Assert.Equal(cell.GetBoardPos(), piece.Transform.WorldPosition);
    }

    [Fact]
    public void DelayedBurstsInARowEachHitTheirOwnCellAfterTheirOwnDelayWithTheirOwnSound()
    {
        // The waiting requests are reused: the second one must carry nothing of the first.
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()));
        f.Settle();
        var a = f.Cell(1, 1);
        var b = f.Cell(6, 6);
        var pa = a.m_Item!;
        var pb = b.m_Item!;
        // The third argument decides the sound: false here and true for the second burst, which
        // m_BrustSound on each piece then confirms.
        a.Brust(true, 0.2f, false, false, ItemType.None);
        f.Host.Step(6);
        Assert.False(a.m_ItemBrusting);
        f.Host.StepUntil(() => a.m_ItemBrusting, 30);
        Assert.False(pa.m_BrustSound);
        Assert.False(b.m_ItemBrusting);

        // The first request has fired by now and can be reused. Twelve frames must still be too
        // few for this one's 0.3 second delay.
        b.Brust(true, 0.3f, true, false, ItemType.None);
        f.Host.Step(12);
        Assert.False(b.m_ItemBrusting);
        f.Host.StepUntil(() => b.m_ItemBrusting, 30);
        Assert.True(pb.m_BrustSound);
        f.Host.StepUntil(() => f.Idle, 600);
        // A different piece in each cell proves that both bursts ran to their end and the cells
        // were refilled.
        Assert.NotSame(pa, a.m_Item);
        Assert.NotSame(pb, b.m_Item);
    }

    [Fact]
    public void DelayedBurstsOfTheLastStageDoNotReachTheNextOne()
    {
        var stage = BoardFixture.StageFromRows(BoardFixture.Filler());
        using var f = BoardFixture.Start(stage);
        f.Settle();
        // Both values of the first argument are left pending, so each kind of delayed burst is
        // covered.
        f.Cell(4, 4).Brust(true, 0.5f, false, false, ItemType.None);
        f.Cell(5, 5).Brust(false, 0.5f, false, false, ItemType.None);
        // A cell tween still running (a shake of the field's cell) must not carry over either.
        var shaken = f.Cell(2, 2).Transform;
        var home = shaken.LocalPosition;
        Tweens.MoveLocal(shaken, home + new Vector3(0.3f, 0, 0), 1.0);
        // One frame lets the tween start before the stage changes under it.
        f.Host.Step(1);
        var before = f.Played("PieceEffect");
        f.Begin(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);
        // Leftover bursts get these frames to fire; an unchanged effect count then shows that none
        // did.
        f.Host.Step(60);
        Assert.Equal(before, f.Played("PieceEffect"));
        Assert.Equal(home, shaken.LocalPosition);
        Assert.True(f.Idle);
        Assert.All(f.Match.m_ListBoard, b => Assert.False(b.m_ItemBrusting));
    }

    [Fact]
    public void ANewStageStartsWithCleanPieceStateAndNoFishCages()
    {
        var cage = BoardFixture.StageFromRows(BoardFixture.Filler());
        // Index 40 is x + 9 * y for the middle cell (4,4).
        cage.panels[40].listinfo.Add(new PanelData(PanelType.FishCage, 2));
        using var f = BoardFixture.Start(cage, play: false);
        Assert.Single(Board.m_List_FishCagePanel);
        var im = ItemManager.Get();
        // Each counter and flag gets a value other than its cleared one, so a reset that skips one
        // shows up below.
        im.Mystery_SpawnCnt = 3; im.Mystery_Interval = 4; im.Key_Create = true; im.Chameleon_SpawnCnt = 2; im.Foot_Interval = 5;
        im.Spiral_SpawnCnt = 2; im.Donut_Create = true; FootItem.BrustCount = 3;
        foreach (var row in PieceKinds.Spawned) im.ItemCreateApply(row.Type);
        Item.Swap_A = f.ItemAt(0, 0); Item.Swap_B = f.ItemAt(0, 1);
        SpiralItem.m_Count = 4; FoodItem.m_Count = 2;
        f.Begin(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);
        Assert.Empty(Board.m_List_FishCagePanel);
        Assert.Equal(0, im.Mystery_SpawnCnt + im.Mystery_Interval + im.Chameleon_SpawnCnt + im.Foot_Interval + im.Spiral_SpawnCnt);
        Assert.False(im.Key_Create || im.Donut_Create);
        Assert.Equal(0, FootItem.BrustCount);
        // The per-kind counters are read from StageState.Current after Begin, so they are those of
        // the new stage.
        Assert.All(PieceKinds.Spawned, row =>
        {
            var c = StageState.Current.Spawn(row.Type);
            Assert.Equal((0, 0, false), (c.Interval, c.SpawnCnt, c.Create));
        });
        Assert.Null(Item.Swap_A);
        Assert.Null(Item.Swap_B);
        Assert.Equal((0, 0), (SpiralItem.m_Count, FoodItem.m_Count));
    }

    [Fact]
    public void TouchStateIsClearedAtStageStartOnFocusLossAndOnEveryRelease()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()));
        f.Settle();
        Item.SwitchStart = true; Item.SwitchingTouch = true;
        f.Begin(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);
        Assert.False(Item.SwitchStart || Item.SwitchingTouch);

        Item.SwitchStart = true;
        // The event is sent first and takes effect during the next step of the host.
        f.Host.HeadlessBackend!.Send(WindowEvent.FocusLost);
        f.Host.Step(1);
        Assert.False(Item.SwitchStart);

        // A release outside play (the stage is still being prepared) still ends the swipe.
        Item.SwitchStart = true;
        // No press came before this release; the flag was set by hand, and the release alone must
        // clear it.
        f.ItemAt(0, 0)!.OnReleased(false);
        Assert.False(Item.SwitchStart);
    }
}
