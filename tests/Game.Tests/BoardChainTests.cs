/*
 * Checks how pieces refill a nine by nine board and how a burst passes through the layers of a
 * cell. Most tests place three orange pieces in a row or column, which match and burst once the
 * board settles, then look at what fell or broke. Panels are addressed by x + 9 * y, so index 40
 * is cell (4, 4). Warps and cells with several drop directions have their own classes below.
 */
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>Gravity paths and the burst chain through the layers.</summary>
public class BoardChainTests
{
    [Fact]
    public void AColumnWithoutSpawnFillsOnlyFromItsSides()
    {
        var st = BoardFixture.StageFromRows(BoardFixture.FillerWith((4, 6, "O"), (4, 7, "O"), (4, 8, "O")));
        // The burst empties three cells of column 4, and nothing new appears at its top. Side
        // columns can fill the lower cells, but (4, 0) stays empty, so 80 of the 81 cells hold a
        // piece.
        st.defaultSpawnLine[4] = false;
        using var f = BoardFixture.Start(st);
        f.Settle();
        Assert.False(f.Cell(4, 0).IsItemExist);
        Assert.Equal(80, f.Pieces.Count());
    }

    [Fact]
    public void ACellUnderABlockerTakesItsPieceDiagonally()
    {
        // The blocker at (4, 3) cuts off the three emptied cells from above, so their pieces have
        // to come from the neighbouring columns. The blocker's own cell accounts for the count of
        // 80.
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(
            BoardFixture.FillerWith((4, 3, "XX"), (4, 4, "O"), (4, 5, "O"), (4, 6, "O"))));
        f.Settle();
        Assert.Equal(80, f.Pieces.Count());
        for (var y = 4; y <= 6; y++) Assert.True(f.Cell(4, y).IsItemExist);
        Assert.Contains(f.Cell(4, 8), f.Match.m_ListDropStart);
    }

    [Fact]
    public void AHoleIsCrossedByTheFallingPieces()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(
            BoardFixture.FillerWith((4, 4, "##"), (4, 5, "O"), (4, 6, "O"), (4, 7, "O"))));
        // The piece is taken before the board settles, while the orange match is still in place.
        // It must cross the hole at (4, 4) and land in (4, 7), the lowest of the three emptied
        // cells.
        var aboveHole = f.ItemAt(4, 3);
        f.Settle();
        Assert.Same(aboveHole, f.ItemAt(4, 7));
        Assert.False(f.Cell(4, 4).IsItemExist);
        Assert.Equal(80, f.Pieces.Count());
    }

    /// <summary>
    /// Settling here lets a test start from a board at rest, so what changes afterwards comes from
    /// its own burst.
    /// </summary>
    private static BoardFixture Board1(params (int x, int y, string t)[] put)
    {
        var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.FillerWith(put)));
        f.Settle();
        return f;
    }

    [Fact]
    public void ABurstOnACagedPieceHitsOnlyTheCage()
    {
        using var f = Board1((4, 4, "I1R"));
        var cell = f.Cell(4, 4);
        var piece = cell.m_Item;
        // The cage absorbs the burst and breaks. The same piece object stays in the cell and can
        // be swapped again.
        cell.Brust(false, 0, false, false, ItemType.None);
        f.Settle();
        Assert.Null(cell.GetPanel(PanelType.Ice_Cage));
        Assert.Same(piece, cell.m_Item);
        Assert.True(cell.IsNowItemSwitch);
    }

    [Fact]
    public void ALockedCellHasItsPanelsHitNotItsPiece()
    {
        var st = BoardFixture.StageFromRows(BoardFixture.Filler());
        st.panels[40].listinfo.Add(new PanelData(PanelType.Wafer_floor, 2));
        using var f = BoardFixture.Start(st);
        f.Settle();
        var cell = f.Cell(4, 4);
        var piece = cell.m_Item;
        // The flag is set by hand to make the cell look as if its piece were already bursting. The
        // burst then goes to the panels and takes the wafer from 2 to 1. The flag is cleared
        // before settling so that the cell does not stay locked.
        cell.m_ItemBrusting = true;
        cell.Brust(false, 0, false, false, ItemType.None);
        cell.m_ItemBrusting = false;
        f.Settle();
        Assert.Equal(1, cell.GetPanel(PanelType.Wafer_floor)!.Defence);
        Assert.Same(piece, cell.m_Item);
    }

    [Fact]
    public void OnlyTheTopLayerIsHitAndJamIsPassedOver()
    {
        var st = BoardFixture.StageFromRows(BoardFixture.Filler());
        // The layer added last lies on top. In cell (4, 4) the cage covers the wafer and takes the
        // hit, so the wafer keeps 2. In cell (5, 4) the jam on top is passed over and stays, so
        // the wafer beneath drops to 1.
        st.panels[40].listinfo.Add(new PanelData(PanelType.Wafer_floor, 2));
        st.panels[40].listinfo.Add(new PanelData(PanelType.Ice_Cage, 1));
        st.panels[41].listinfo.Add(new PanelData(PanelType.Wafer_floor, 2));
        st.panels[41].listinfo.Add(new PanelData(PanelType.Jam, -1));
        using var f = BoardFixture.Start(st);
        f.Settle();
        var stacked = f.Cell(4, 4);
        stacked.PanelBrust(null);
        f.Settle();
        Assert.Null(stacked.GetPanel(PanelType.Ice_Cage));
        Assert.Equal(2, stacked.GetPanel(PanelType.Wafer_floor)!.Defence);
        var jammed = f.Cell(5, 4);
        jammed.PanelBrust(null);
        f.Settle();
        Assert.Equal(1, jammed.GetPanel(PanelType.Wafer_floor)!.Defence);
        Assert.NotNull(jammed.GetPanel(PanelType.Jam));
    }

    [Fact]
    public void ANeighbouringBurstLeavesLayersThatIgnoreItAndScoresPieceAndLayerAsOne()
    {
        var st = BoardFixture.StageFromRows(BoardFixture.FillerWith((3, 4, "O"), (4, 4, "O"), (5, 4, "O")));
        st.panels[31].listinfo.Add(new PanelData(PanelType.Wafer_floor, 1));   // (4,3): above the match
        st.panels[40].listinfo.Add(new PanelData(PanelType.Wafer_floor, 1));   // (4,4): under a matched piece
        using var f = BoardFixture.Start(st);
        f.Settle();
        Assert.NotNull(f.Cell(4, 3).GetPanel(PanelType.Wafer_floor));
        Assert.Null(f.Cell(4, 4).GetPanel(PanelType.Wafer_floor));
        // The total is 80, for three burst pieces and one broken layer. The wafer above the match
        // is untouched and adds nothing.
        Assert.Equal(3 * 20 + 20, f.Match.GameScore);
    }

    [Fact]
    public void AMatchTouchingJamSpreadsItToTheOtherMatchedCells()
    {
        var st = BoardFixture.StageFromRows(BoardFixture.FillerWith((3, 4, "O"), (4, 4, "O"), (5, 4, "O")));
        // Index 39 is cell (3, 4), the left end of the match. The jam reaches the other two
        // matched cells, while (6, 4), just outside the match, stays without it.
        st.panels[39].listinfo.Add(new PanelData(PanelType.Jam, -1));
        using var f = BoardFixture.Start(st);
        f.Settle();
        Assert.True(f.Cell(4, 4).m_IsJamBoard);
        Assert.True(f.Cell(5, 4).m_IsJamBoard);
        Assert.False(f.Cell(6, 4).m_IsJamBoard);
    }
}

/// <summary>
/// A warp links two cells so that pieces can pass a blocker between them.
/// </summary>
public class BoardWarpTests
{
    [Fact]
    public void AWarpCarriesPiecesPastABlockerIntoTheLowerPart()
    {
        var st = BoardFixture.StageFromRows(BoardFixture.FillerWith((4, 5, "XX"), (4, 6, "O"), (4, 7, "O"), (4, 8, "O")));
        // Entrance (4, 4) and exit (4, 6) carry the same last argument, 1, and end up linked to
        // each other. The blocker at (4, 5) lies between them, so a piece from above has to use
        // the warp to stay in its column.
        st.panels[4 + 9 * 4].listinfo.Add(new PanelData(PanelType.Warp_In, 0, 1));
        st.panels[4 + 9 * 6].listinfo.Add(new PanelData(PanelType.Warp_Out, 0, 1));
        using var f = BoardFixture.Start(st);
        var entrance = f.Cell(4, 4);
        var exit = f.Cell(4, 6);
        Assert.Equal(1, Board.m_WarpCount);
        Assert.Same(exit, entrance.m_WarpOutBoard);
        Assert.Same(entrance, exit.m_WarpInBoard);
        var colourAbove = f.ColourAt(4, 4);
        f.Settle();
        Assert.Equal(80, f.Pieces.Count());
        Assert.Equal(colourAbove, f.ColourAt(4, 8));   // the first piece through went all the way down
        Assert.DoesNotContain(f.Pieces, p => p.m_Color == ColorType.ORANGE);
        // The pass count must be back at zero once a piece has come to rest.
        Assert.All(f.Pieces, p => Assert.Equal(0, p.m_WarpPassCount));
        Assert.Empty(f.Logs.Errors);
    }
}

/// <summary>
/// A cell with several drop directions has to choose the side from which it takes its next piece.
/// </summary>
public class BoardDirectionTests
{
    [Fact]
    public void AnEmptyMultiDirectionCellPrefersASideThatCanGive()
    {
        var st = BoardFixture.StageFromRows(BoardFixture.FillerWith((4, 3, "XX")));
        st.isUseGravity = true;
        st.DropDirs[4 + 9 * 4] = new[] { DROP_DIR.U, DROP_DIR.R };
        // Without play, the board does not run by itself, and the test calls the direction choice
        // and the drop by hand.
        using var f = BoardFixture.Start(st, play: false);
        var cell = f.Cell(4, 4);
        Assert.Contains(cell, f.Match.m_ListDropStart);
        var fromRight = f.ItemAt(5, 4);
        cell.ItemDestroy();
        // One call could land on the right side by luck, so the choice is repeated twenty times
        // while the cell stays empty.
        for (var i = 0; i < 20; i++)
        {
            cell.ChangeDropDir(null);
            Assert.Equal(DROP_DIR.R, cell.Drop_Dir);   // the block above can never give
        }
        // The drop must update both ends of the link: the cell holds the piece, and the piece
        // names the cell as its board.
        cell.GravityDropItemRow(null);
        Assert.Same(fromRight, cell.m_Item);
        Assert.Same(cell, fromRight!.m_Board);
        Assert.True(cell.m_DropAnim);
    }
}
