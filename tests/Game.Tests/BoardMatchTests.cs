/*
 * Checks how a cell finds matches and lists the cells around it, and how the Matching step uses
 * the cells' flags. The search and area tests start with play: false, so planted runs stay put
 * while they are queried. The flag test plays the stage, recolours a run once the board has
 * settled and triggers the step itself. Orange is in neither the filler nor the default spawn
 * colours, so the planted oranges are the only ones on the board.
 */
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>The searches a cell answers (the board is set up, not played).</summary>
public class BoardMatchTests
{
    /// <summary>
    /// Plants the given tokens in the filler, which has no matches of its own, and leaves the stage
    /// unplayed.
    /// </summary>
    private static BoardFixture Board(params (int x, int y, string t)[] put)
        => BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.FillerWith(put)), play: false);

    /// <summary>
    /// Keeps the order of the list, so comparing coordinates also checks the order of the search.
    /// </summary>
    private static List<(int, int)> Coords(IEnumerable<Board> l) => l.Select(b => (b.X, b.Y)).ToList();

    [Fact]
    public void ARunOfTwoGivesNothingAndARunOfFiveListsLeftThenRightNearestFirst()
    {
        // Row 0 holds a pair that ends at a green filler piece; row 4 holds five oranges from x =
        // 2 to 6. The search from the middle leaves out its own cell, hence four results.
        using var f = Board((0, 0, "O"), (1, 0, "O"), (2, 4, "O"), (3, 4, "O"), (4, 4, "O"), (5, 4, "O"), (6, 4, "O"));
        var l = new List<Board>();
        f.Cell(0, 0).FindMatchesHorizontal(ref l);
        Assert.Empty(l);
        f.Cell(4, 4).FindMatchesHorizontal(ref l);
        Assert.Equal(new List<(int, int)> { (3, 4), (2, 4), (5, 4), (6, 4) }, Coords(l));
    }

    [Fact]
    public void ABurstingOrFilledNeighbourOrALayerWithoutMatchingEndsTheRun()
    {
        using var f = Board((0, 4, "O"), (1, 4, "O"), (2, 4, "O"), (3, 4, "O"));
        var l = new List<Board>();
        // Each obstacle is undone before the next is set, so every empty result has one cause.
        // Here the run from (0,4) is cut at its first neighbour.
        f.Cell(1, 4).m_ItemBrusting = true;
        f.Cell(0, 4).FindMatchesHorizontal(ref l);
        Assert.Empty(l);
        f.Cell(1, 4).m_ItemBrusting = false;
        // Now the run reaches (1,4) and stops at two cells, one short of a match.
        f.Cell(2, 4).m_DropAnim = true;
        f.Cell(0, 4).FindMatchesHorizontal(ref l);
        Assert.Empty(l);
        f.Cell(2, 4).m_DropAnim = false;
        // The cage at (1,4) splits the four oranges: (0,4) stands alone and (3,4) reaches just
        // (2,4), so neither side has three.
        f.Cell(1, 4).GenPanel(PanelType.Bottle_Cage, 1, 0, null);
        f.Cell(0, 4).FindMatchesHorizontal(ref l);
        Assert.Empty(l);
        f.Cell(3, 4).FindMatchesHorizontal(ref l);
        Assert.Empty(l);
    }

    [Fact]
    public void TheTopLeftSquareIsFoundFirst()
    {
        // Cell (4,4) belongs to two squares, one up and left, one down and right. Only the first
        // is returned, without the cell itself.
        using var f = Board((3, 3, "O"), (4, 3, "O"), (3, 4, "O"), (4, 4, "O"), (5, 4, "O"), (4, 5, "O"), (5, 5, "O"));
        var l = new List<Board>();
        f.Cell(4, 4).FindMatchesSquare(ref l);
        Assert.Equal(new List<(int, int)> { (4, 3), (3, 4), (3, 3) }, Coords(l));
    }

    [Fact]
    public void AroundListsEachCellOfATOnceAndAnEdgePieceFindsNothingBeyondTheField()
    {
        // The bar gives two neighbours of (1,0) and the stem two more; the start cell is not
        // listed, which makes four.
        using var f = Board((0, 0, "O"), (1, 0, "O"), (2, 0, "O"), (1, 1, "O"), (1, 2, "O"));
        var around = f.Cell(1, 0).FindMatchesAround(2);
        Assert.Equal(4, around.Count);
        Assert.Equal(around.Count, around.Distinct().Count());
        Assert.Empty(f.Cell(8, 8).FindMatchesAround(2));
    }
}

public class BoardAreaTests
{
    /// <summary>
    /// The field's edge clips the area: (8,3) with range 2 keeps columns 6 to 8 and rows 1 to 5, so
    /// 15 cells. A ring keeps the outermost layer: 25 - 9 = 16 in the middle, and 4 + 2 = 6 for
    /// (1,8).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, false, 4)]
    [InlineData(4, 4, 2, true, 16)]
    [InlineData(4, 4, 1, false, 9)]
    [InlineData(8, 3, 2, false, 15)]
    [InlineData(1, 8, 2, true, 6)]
    public void AreasAroundACell(int x, int y, int range, bool ring, int count)
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);
        Assert.Equal(count, f.Cell(x, y).GetBoardAround(range, ring).Count);
        // The walk without a list gives the same cells in the same order.
        var walked = new List<Board>();
        foreach (var c in f.Cell(x, y).BoardAround(range, ring)) walked.Add(c);
        Assert.Equal(f.Cell(x, y).GetBoardAround(range, ring), walked);
    }

    [Fact]
    public void BlockAreasAndLines()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);
        // Range 0 is the 2 x 2 block itself; the ring at range 1 is the 4 x 4 area without it, 16
        // - 4 = 12.
        Assert.Equal(4, f.Cell(4, 4).GetBoardAround2X2(0, false).Count);
        Assert.Equal(12, f.Cell(4, 4).GetBoardAround2X2(1, true).Count);
        // The line begins with the cell asked. Length 0 runs to the edge, while 2 stops after two
        // cells.
        Assert.Equal(new[] { (6, 4), (7, 4), (8, 4) }, f.Cell(6, 4).GetBoardDir(SQR_DIR.RIGHT, 0).Select(b => (b.X, b.Y)));
        Assert.Equal(2, f.Cell(6, 4).GetBoardDir(SQR_DIR.RIGHT, 2).Count);
    }
}

/// <summary>The match step's check of the flagged cells, played through the step pipeline.</summary>
public class MatchCheckFlagTests
{
    // A run of three orange pieces made in the middle row of a settled filler without matches (orange never spawns).
    [Theory]
    [InlineData(-1, -1, false)]   // no cell flagged: the check leaves the run alone
    [InlineData(4, 4, true)]      // a cell of the run flagged: the run bursts
    [InlineData(3, 4, true)]
    [InlineData(0, 0, false)]     // only a cell away from the run flagged: the run stays
    public void OnlyAFlaggedCellsMatchBurstsInTheMatchStep(int fx, int fy, bool bursts)
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()));
        f.Settle();
        var run = new[] { 3, 4, 5 }.Select(x => f.ItemAt(x, 4)).ToList();
        // Writing the colour directly raises no flag, so the run exists without the match step
        // being told of it.
        foreach (var p in run) p!.m_Color = ColorType.ORANGE;
        // A flag left over from settling would make the unflagged cases burst as well.
        Assert.All(f.Match.m_ListBoard, b => Assert.False(b.m_MatchingCheck));

        if (fx >= 0) f.Cell(fx, fy).m_MatchingCheck = true;
        f.Match.SetStep(StepType.Matching);
        f.Settle();

        var now = new[] { 3, 4, 5 }.Select(x => f.ItemAt(x, 4)).ToList();
        // Pieces are compared by identity: after a burst none of the three old ones may remain in
        // these cells.
        if (bursts) Assert.All(now, p => Assert.DoesNotContain(p, run));
        else Assert.Equal(run, now);
        // The step uses up the flags even when they led to no match.
        Assert.All(f.Match.m_ListBoard, b => Assert.False(b.m_MatchingCheck));
        Assert.Empty(f.Logs.Errors);
    }
}
