/*
 * Proves that a panel kind defined outside the game can join the catalog and play by the usual
 * rules, and that warp panels go back to the pool between stages. The constructor registers the
 * kind and zeroes the shared hit count before a test, and Dispose takes the kind out again, so the
 * catalog must hold it while a board is built. The shell test then follows one panel through two
 * hits. The warp test starts two stages in the same fixture and watches the static lists of Board
 * across the change.
 */
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>A kind no stage uses, added by one row and one class: it must play like any built-in block.</summary>
public sealed class PanelKindTests : IDisposable
{
    private const PanelType Shell = (PanelType)777;
    private const int ShellScore = 35;

    /// <summary>A block of two layers: each neighbouring match takes one off, the last breaks it.</summary>
    private sealed class ShellPanel : Panel
    {
        /// <summary>
        /// Static, so the count outlives the panel that raised it; it has to be zeroed before a
        /// test reads it.
        /// </summary>
        public static int Hits;

        public override void Init(Board board, PanelType type, int def, int val, string? addInfo)
        {
            base.Init(board, type, def, val, addInfo);
            // The look follows the layers left: with Defence 2 the panel shows look 1, the wider
            // of the two drawn at registration.
            SetSprite(Defence);
        }

        public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete)
        {
            // A spent shell reports false and counts no hit. From Defence 2, two calls report true
            // (2 to 1, then 1 to 0) and a third would end here.
            if (Defence < 1) { Complete(false, this); return; }
            Defence--;
            Hits++;
            Complete(true, this);
        }
    }

    public PanelKindTests()
    {
        ShellPanel.Hits = 0;
        //                                       Exist Drop Match Switch IBrust PBrust PDestroy Around Together
        PanelCatalog.Register(new PanelKind(Shell, new(false, false, false, false, false, true, true, true, true), () => new ShellPanel())
        {
            DestroyScore = ShellScore, HidesFloor = true, Looks = 2, Goal = (MissionType.OrderN, MissionKind.Parfait),
            Draw = (cv, i) => cv.FillRect(0, 0, 8 * (i + 1), 8, Color.FromBytes(10, 200, 10)),
        });
    }

    public void Dispose() => PanelCatalog.Unregister(Shell);

    [Fact]
    public void ADummyKindPlacedByTheStageBlocksBreaksUnderNeighbouringMatchesAndCounts()
    {
        // A ready-made line above the shell at (4,5); below it, a swap of (4,7) into (4,6) lines up row 6.
        var rows = BoardFixture.FillerWith((3, 4, "O"), (4, 4, "O"), (5, 4, "O"), (3, 6, "O"), (5, 6, "O"), (4, 7, "O"));
        var st = BoardFixture.StageFromRows(rows);
        st.panels[4 + 9 * 5].listinfo.Add(new PanelData(Shell, 2));
        // The kind is registered as holding no item, so the filler piece on cell 49 (4 + 9 * 5) is
        // removed.
        st.items[4 + 9 * 5] = ItemType.None;
        st.missionInfo.Add(new MissionInfo(MissionType.OrderN, MissionKind.Parfait, 2));
        using var f = BoardFixture.Start(st);
        var cell = f.Cell(4, 5);
        var shell = cell.GetPanel(Shell);
        Assert.IsType<ShellPanel>(shell);
        Assert.False(cell.IsItemExist);
        Assert.True(cell.IsDestoryPanelFixed);
        Assert.False(cell.m_DefaultPanel!.m_SpriteRender!.Object.OwnActive);
        Assert.Equal(BoardSprites.LookName(Shell, 1), shell!.m_SpriteRender!.Sprite);
        Assert.True(Sprites.Exists(BoardSprites.LookName(Shell, 1)));

        f.Settle();
        Assert.Equal(1, ShellPanel.Hits);
        Assert.Same(shell, cell.GetPanel(Shell));
        Assert.False(cell.IsItemExist);
        Assert.Equal(1, f.Scene.Missions.GetMissionLeftCnt(MissionType.OrderN, MissionKind.Parfait));
        // Read after the first hit, so the later comparison covers the second hit alone. It is a
        // lower bound because the match and any cascade score as well.
        var scoreBefore = f.Match.GameScore;

        f.Swap(4, 7, 4, 6);
        f.Settle();
        Assert.Equal(2, ShellPanel.Hits);
        Assert.Null(cell.GetPanel(Shell));
        Assert.True(cell.IsItemExist);
        Assert.True(cell.m_DefaultPanel!.m_SpriteRender!.Object.OwnActive);
        Assert.Equal(0, f.Scene.Missions.GetMissionLeftCnt(MissionType.OrderN, MissionKind.Parfait));
        Assert.True(f.Match.GameScore >= scoreBefore + ShellScore);
        Assert.Empty(f.Logs.Errors);
    }
}

public class StageBoardStateTests
{
    [Theory]
    [InlineData(false)]   // the next stage follows directly
    [InlineData(true)]    // the player left the stage in between
    public void TheLastStagesSpecialPanelsGoBackToThePoolAtTheNextStart(bool leftInBetween)
    {
        using var f = BoardFixture.Start(BoardFixture.WithWarp(BoardFixture.StageFromRows(BoardFixture.Filler()), 2, 2, 6, 6));
        // Copied, because the live list is emptied later while the panels themselves still have to
        // be checked.
        var warps = Board.m_ListWarpPanel.ToList();
        Assert.Equal(2, warps.Count);
        // The two ends of a warp count as one: two panels in the list, a count of 1.
        Assert.Equal(1, Board.m_WarpCount);
        var first = StageState.Current;
        if (leftInBetween)
        {
            f.Match.EndGame();
            Assert.Empty(Board.m_ListWarpPanel);
        }

        f.Begin(BoardFixture.StageFromRows(BoardFixture.Filler()));
        Assert.NotSame(first, StageState.Current);
        Assert.Empty(Board.m_ListWarpPanel);
        Assert.Equal(0, Board.m_WarpCount);
        Assert.Empty(StageState.Current.LeftoverSpecialPanels);
        foreach (var w in warps)
        {
            Assert.Same(f.Scene.Pool.Object, w.Object.Parent);
            Assert.False(w.Object.OwnActive);
        }
        Assert.False(f.Cell(2, 2).m_IsWarpInBoard);
    }
}
