using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

public class BoardPlayTests
{
    [Fact]
    public void APlainPieceHitTwiceScoresOnceAndFreesItsCellEachTime()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()));
        f.Settle();
        StageState.Current.AbilityHolds++;               // the turn held: no refill, no cascade after the burst
        var cell = f.Cell(4, 4);
        var piece = cell.m_Item!;
        Assert.IsType<NormalItem>(piece);
        var score = f.Match.GameScore;
        var worth = piece.GetDestoryScore(true);
        cell.Brust(false, 0, true, true, ItemType.None);
        Assert.True(cell.m_ItemBrusting);
        cell.Brust(false, 0, true, true, ItemType.None); // a second hit while it bursts changes nothing
        f.Host.Step(90);
        Assert.Equal(score + worth, f.Match.GameScore);
        Assert.False(cell.m_ItemBrusting);
        Assert.NotSame(piece, cell.m_Item);
        StageState.Current.AbilityHolds--;
        f.Settle(20000);

        // The same cell bursts again: its burst's end runs anew, just as fully.
        StageState.Current.AbilityHolds++;
        var again = cell.m_Item!;
        score = f.Match.GameScore;
        worth = again.GetDestoryScore(true);
        cell.Brust(false, 0, true, true, ItemType.None);
        f.Host.Step(90);
        Assert.Equal(score + worth, f.Match.GameScore);
        Assert.False(cell.m_ItemBrusting);
        Assert.NotSame(again, cell.m_Item);
        StageState.Current.AbilityHolds--;
        f.Settle(20000);
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void RowOfThreeBurstsAndRefills()
    {
        var rows = BoardFixture.FillerWith((0, 4, "O"), (1, 4, "O"), (2, 4, "O"));
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(rows));
        var above = Enumerable.Range(0, 3).Select(x => f.ItemAt(x, 3)).ToArray();
        var frames = f.Settle();
        Console.WriteLine("settled after " + frames + " frames, score " + f.Match.GameScore + ", effects " + f.Played("PieceEffect"));
        foreach (var e in f.Logs.Entries.Where(e => e.Level != LogLevel.Info)) Console.WriteLine(e);
        Assert.Empty(f.Logs.Errors);
        Assert.Equal(StepType.Wait, f.Match.m_StepType);
        Assert.True(f.Played("PieceEffect") >= 3);
        Assert.True(f.Match.GameScore >= 60);
        Assert.Equal(81, f.Pieces.Count());
        Assert.DoesNotContain(f.Pieces, p => p.m_Color == ColorType.ORANGE);
        Assert.True(f.NoMatchLeft);
        foreach (var b in f.Match.m_ListBoard)
        {
            var p = b.m_Item!;
            Assert.Equal(b, p.m_Board);
            Assert.True(System.Numerics.Vector3.Distance(b.GetBoardPos(), p.Transform.WorldPosition) < 0.001f);
        }
    }

    [Fact]
    public void AnLExaminedFromItsCornerLeavesABomb()
    {
        // Corner (3,4) with one arm to the right and one downward.
        var rows = BoardFixture.FillerWith((3, 4, "O"), (4, 4, "O"), (5, 4, "O"), (3, 5, "O"), (3, 6, "O"));
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(rows));
        f.Settle();
        var bombs = f.Pieces.OfType<BombItem>().ToList();
        Assert.Single(bombs);
        Assert.Equal(ColorType.ORANGE, bombs[0].m_Color);
        Assert.Equal(ItemType.Bomb, bombs[0].m_ItemType);
        // The bomb fell from the corner onto the column's lowest emptied cell.
        Assert.Same(bombs[0], f.ItemAt(3, 6));
        Assert.DoesNotContain(f.Pieces, p => p is NormalItem && p.m_Color == ColorType.ORANGE);
        Assert.Empty(f.Logs.Errors);
    }

    [Theory]
    [InlineData(new[] { 0, 4, 1, 4, 2, 4, 3, 4 }, ItemType.Line_Y)]   // four in a row
    [InlineData(new[] { 4, 2, 4, 3, 4, 4, 4, 5 }, ItemType.Line_X)]   // four in a column
    [InlineData(new[] { 0, 4, 1, 4, 2, 4, 3, 4, 4, 4 }, ItemType.Rainbow)]
    [InlineData(new[] { 3, 3, 4, 3, 3, 4, 4, 4 }, ItemType.Butterfly)] // 2 x 2
    [InlineData(new[] { 2, 4, 3, 4, 4, 4, 3, 5, 3, 6 }, ItemType.Line_C)] // T examined from the middle of its bar
    [InlineData(new[] { 3, 3, 2, 4, 3, 4, 4, 4, 3, 5 }, ItemType.Line_C)] // plus examined from its centre
    [InlineData(new[] { 4, 2, 4, 3, 4, 4, 4, 5, 4, 6 }, ItemType.Rainbow)] // five in a column
    [InlineData(new[] { 3, 4, 4, 4, 5, 4, 3, 5, 3, 6 }, ItemType.Bomb)]    // L with its corner at the top left
    [InlineData(new[] { 5, 2, 5, 3, 3, 4, 4, 4, 5, 4 }, ItemType.Bomb)]    // L with its corner at the bottom right
    [InlineData(new[] { 0, 4, 1, 4, 2, 4 }, ItemType.Normal)]              // three in a row leaves nothing
    [InlineData(new[] { 4, 2, 4, 3, 4, 4 }, ItemType.Normal)]              // three in a column leaves nothing
    public void ShapesLeaveTheirSpecialPiece(int[] cells, ItemType expected)
    {
        var put = new List<(int, int, string)>();
        for (var i = 0; i < cells.Length; i += 2) put.Add((cells[i], cells[i + 1], "O"));
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.FillerWith(put.ToArray())));
        f.Settle();
        var specials = f.Pieces.Where(p => p.m_ItemType != ItemType.Normal).ToList();
        if (expected == ItemType.Normal) { Assert.Empty(specials); Assert.Empty(f.Logs.Errors); return; }
        Assert.True(specials.Count == 1, string.Join(",", specials.Select(p => p.m_ItemType + "@" + p.m_Board)));
        Assert.Equal(expected, specials[0].m_ItemType);
        Assert.Equal(expected == ItemType.Rainbow ? ColorType.None : ColorType.ORANGE, specials[0].m_Color);
    }

    [Fact]
    public void AFourOfRedThatLeavesALinePieceCountsItsCellTwice()
    {
        var rows = BoardFixture.FillerWith((0, 4, "R"), (1, 4, "R"), (2, 4, "R"), (3, 4, "R"));
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(rows, appear: "YGBP"));
        var missions = f.Scene.Missions;
        var before = missions.GetMissionLeftCnt(MissionType.OrderN, MissionKind.Red);
        f.Settle();
        Assert.Single(f.Pieces, p => p.m_ItemType == ItemType.Line_Y);
        // Four cells burst; the one that turned into the line piece reports once more.
        Assert.Equal(before - 5, missions.GetMissionLeftCnt(MissionType.OrderN, MissionKind.Red));
    }

    [Fact]
    public void GravityRunsAlongTheCellsOwnDirection()
    {
        // Every cell takes its pieces from the right; the spawn edge is the right-hand column.
        var rows = BoardFixture.Filler().Select(r => string.Join(' ', r.Split(' ').Select(t => t + "<"))).ToArray();
        var g = rows.Select(r => r.Split(' ')).ToArray();
        g[3][2] = "O<"; g[4][2] = "O<"; g[5][2] = "O<";
        var stage = BoardFixture.StageFromRows(g.Select(r => string.Join(' ', r)).ToArray());
        using var f = BoardFixture.Start(stage, play: false);
        var right = Enumerable.Range(3, 3).Select(y => f.ItemAt(3, y)).ToArray();
        var top = f.ItemAt(2, 2);
        f.Match.TutorialCheck();
        f.Settle();
        for (var i = 0; i < 3; i++) Assert.Same(right[i], f.ItemAt(2, 3 + i));
        Assert.Same(top, f.ItemAt(2, 2));          // nothing falls from above
        Assert.Equal(81, f.Pieces.Count());
        Assert.DoesNotContain(f.Pieces, p => p.m_Color == ColorType.ORANGE);
        Assert.Empty(f.Logs.Errors);
    }

    [Theory]
    [InlineData('<', 2, 3, 0, 1, 1, 0)]   // pieces move left: the run takes the pieces to its right
    [InlineData('>', 6, 3, 0, 1, -1, 0)]  // pieces move right: the run takes the pieces to its left
    [InlineData('^', 3, 5, 1, 0, 0, 1)]   // pieces move up: the run takes the pieces below it
    [InlineData('v', 3, 3, 1, 0, 0, -1)]  // the default way down
    public void EachCellPullsFromItsOwnSourceSide(char arrow, int x0, int y0, int stepX, int stepY, int fromX, int fromY)
    {
        var g = BoardFixture.Filler().Select(r => r.Split(' ').Select(t => t + arrow).ToArray()).ToArray();
        for (var i = 0; i < 3; i++) g[y0 + i * stepY][x0 + i * stepX] = "O" + arrow;
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(g.Select(r => string.Join(' ', r)).ToArray()), play: false);
        var sources = Enumerable.Range(0, 3).Select(i => f.ItemAt(x0 + i * stepX + fromX, y0 + i * stepY + fromY)).ToArray();
        var behind = Enumerable.Range(0, 3).Select(i => f.ItemAt(x0 + i * stepX - fromX, y0 + i * stepY - fromY)).ToArray();
        f.Match.TutorialCheck();
        f.Settle();
        for (var i = 0; i < 3; i++)
        {
            Assert.Same(sources[i], f.ItemAt(x0 + i * stepX, y0 + i * stepY));
            Assert.Same(behind[i], f.ItemAt(x0 + i * stepX - fromX, y0 + i * stepY - fromY));   // nothing moves against the flow
        }
        Assert.Equal(81, f.Pieces.Count());
        Assert.DoesNotContain(f.Pieces, p => p.m_Color == ColorType.ORANGE);
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void ACascadeSettlesAndThePipelineRestsInWait()
    {
        // After the orange row goes, the yellow above (2,3) drops beside (3,4) and (4,4): a second wave.
        var rows = BoardFixture.FillerWith((0, 4, "O"), (1, 4, "O"), (2, 4, "O"), (2, 3, "Y"), (4, 4, "Y"));
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(rows));
        f.Settle();
        Assert.True(f.MaxCombo >= 3, "two waves raise the combo twice, got " + f.MaxCombo);
        Assert.Equal(1, f.Match.ComboCnt);
        Assert.True(f.Match.GameScore >= 60 + 120);
        Assert.Equal(StepType.Wait, f.Match.m_StepType);
        Assert.True(f.NoMatchLeft);
        Assert.True(f.Idle);
        Assert.False(BaseStep.isItemStep);
    }

    [Fact]
    public void TheAfterMoveStepsNameTheirSuccessorsUpToWait()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()));
        f.Settle();
        // After a move the chain runs through at once until the bear jump, which hands on from its next frame.
        BaseStep.isItemStep = true;
        f.Match.SetStep(StepType.Fish);
        Assert.Equal(StepType.BearJump, f.Match.m_StepType);
        f.Host.Step(1);
        Assert.Equal(StepType.Wait, f.Match.m_StepType);
        Assert.False(BaseStep.isItemStep);   // the mission step ends the move
        // Without a move behind it the time-bomb step skips straight to the lizard and on to Wait.
        f.Match.SetStep(StepType.TimeBomb);
        Assert.Equal(StepType.Wait, f.Match.m_StepType);
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void ASwapThatMatchesIsPlayedAndOneThatDoesNotGoesBack()
    {
        // Swapping (3,4) with (3,5) puts an orange beside two oranges.
        var rows = BoardFixture.FillerWith((1, 4, "O"), (2, 4, "O"), (3, 5, "O"));
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(rows));
        f.Settle();
        var a = f.ItemAt(0, 0); var b = f.ItemAt(1, 0);
        f.Swap(0, 0, 1, 0);
        f.Settle();
        Assert.Same(a, f.ItemAt(0, 0));
        Assert.Same(b, f.ItemAt(1, 0));
        Assert.Equal(99, f.Match.m_CSD!.limit_Move);

        f.Swap(3, 4, 3, 5);
        f.Settle();
        Assert.Equal(98, f.Match.m_CSD!.limit_Move);
        Assert.DoesNotContain(f.Pieces, p => p.m_Color == ColorType.ORANGE);
    }
}
