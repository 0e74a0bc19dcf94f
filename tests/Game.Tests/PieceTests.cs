using System.Numerics;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

public class PieceTests
{
    private static BoardFixture Playing(params (int x, int y, string t)[] put)
    {
        var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.FillerWith(put)));
        f.Settle();
        return f;
    }

    [Fact]
    public void ASwipeIntoAnOrthogonalNeighbourRequestsOneSwap()
    {
        using var f = Playing((1, 4, "O"), (2, 4, "O"), (3, 5, "O"));
        var a = f.ItemAt(3, 4)!;
        a.OnPressed();
        Assert.True(Item.SwitchStart);
        f.ItemAt(4, 5)!.OnEntered(true);           // diagonal: nothing
        Assert.True(Item.SwitchStart);
        a.OnEntered(true);                          // back onto itself: nothing
        Assert.Null(f.Match.switchingRoutine);
        var below = f.ItemAt(3, 5)!;
        below.OnEntered(true);                      // the neighbour below: the swap
        Assert.False(Item.SwitchStart);
        Assert.Same(below, Item.Swap_B);
        Assert.NotNull(f.Match.switchingRoutine);
        f.ItemAt(3, 6)!.OnEntered(true);            // a third piece asks for nothing more
        a.OnReleased(false);
        f.Settle();
        Assert.Equal(98, f.Match.m_CSD!.limit_Move);
    }

    [Fact]
    public void APointerDragThroughTheMatchCameraSwapsTwoPieces()
    {
        using var f = Playing((1, 4, "O"), (2, 4, "O"), (3, 5, "O"));
        var cam = f.Scene.Game.MatchCamera!;
        var from = f.Cell(3, 5).GetBoardPos();
        var to = f.Cell(3, 4).GetBoardPos();
        Pointer.PressWorld(cam, from);
        f.Host.Step(1);
        Assert.Same(f.ItemAt(3, 5), Item.Swap_A);
        Pointer.MoveWorld(cam, (from + to) / 2 + new System.Numerics.Vector3(0, 0.05f, 0));
        f.Host.Step(1);
        Pointer.MoveWorld(cam, to);
        f.Host.Step(1);
        Pointer.Release();
        f.Host.Step(1);
        Assert.False(Item.SwitchStart);
        f.Settle();
        Assert.Equal(98, f.Match.m_CSD!.limit_Move);
        Assert.DoesNotContain(f.Pieces, p => p.m_Color == ColorType.ORANGE);
    }

    [Fact]
    public void APressWhileThePiecesStillMoveSetsNothing()
    {
        var rows = BoardFixture.FillerWith((0, 4, "O"), (1, 4, "O"), (2, 4, "O"));
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(rows));
        f.Host.Step(2);
        Assert.NotEqual(StepType.Wait, f.Match.m_StepType);
        f.ItemAt(5, 5)!.OnPressed();
        Assert.False(Item.SwitchStart);
    }

    [Fact]
    public void InitWithRandomNeverKeepsRandomAndNoneLeavesTheLook()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);
        var cell = f.Cell(0, 0);
        for (var i = 0; i < 40; i++)
        {
            var p = cell.GenItem(ItemType.Normal, ColorType.Rnd)!;
            Assert.InRange(p.m_Color, ColorType.RED, ColorType.PURPLE);
            Assert.Equal(PieceSprites.Name(ItemType.Normal, (int)p.m_Color - 1), p.m_SpriteRender[0].Sprite);
        }
        var look = cell.m_Item!.m_SpriteRender[0].Sprite;
        cell.m_Item.Init(cell, ItemType.Normal, ColorType.None, 0, false);
        Assert.Equal(ColorType.None, cell.m_Item.m_Color);
        Assert.Equal(look, cell.m_Item.m_SpriteRender[0].Sprite);
    }

    [Fact]
    public void NormalPieceScoresWithTheComboOnlyWhenAsked()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);
        var p = (NormalItem)f.ItemAt(0, 0)!;
        f.Match.ComboCnt = 3;
        Assert.Equal(60, p.GetDestoryScore(true));
        Assert.Equal(20, p.GetDestoryScore(false));
        p.m_BrustScore = false;
        Assert.Equal(0, p.GetDestoryScore(true));
        var done = 0;
        p.m_SkipBust = true;
        p.Brust(() => done++, ItemType.None);
        f.Host.Step(3);
        Assert.Equal(0, done);
    }

    [Fact]
    public void AStraightFallStartsSlowAndAcceleratesAcrossCells()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);
        var cell = f.Cell(4, 8);
        var piece = cell.m_Item!;
        var start = cell.GetBoardPos() + new Vector3(0, 0.72f * 3, 0);
        piece.Transform.WorldPosition = start;
        var ended = 0;
        piece.DropAnim(cell.GetBoardPos(), false, false, cell, () => ended++, DROP_DIR.U);
        // The first frame of the motion is the frame of the request: 0.5 + 0.08 units per second for 1/60 s,
        // the next adds an increment of 0.16.
        Assert.Equal(start.Y - 0.58f / 60f, piece.Transform.WorldPosition.Y, 4);
        f.Host.Step(1);
        Assert.Equal(start.Y - (0.58f + 0.74f) / 60f, piece.Transform.WorldPosition.Y, 4);
        f.Host.StepUntil(() => ended == 1, 200);
        Assert.Equal(cell.GetBoardPos(), piece.Transform.WorldPosition);
        Assert.Equal(ItemDrop.E_StartSpeed, piece.m_ItemDrop.E_Speed);
        Assert.Contains("drop", SoundManager.Instance.Played);
    }

    [Fact]
    public void ATutorialSeedGivesTheFirstSpawnsItsColoursInOrder()
    {
        var rows = BoardFixture.FillerWith((0, 8, "O"), (1, 8, "O"), (2, 8, "O"));
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(rows), play: false);
        Board.List_Seed.AddRange(new[] { ColorType.ORANGE, ColorType.ORANGE, ColorType.ORANGE });
        Board.isTutorialSeed = true;
        f.Match.SetMatchState(MatchState.Playing);
        f.Host.StepUntil(() => f.Match.m_StepType != StepType.Matching || !Board.isTutorialSeed, 600);
        Assert.Empty(Board.List_Seed);
        Assert.False(Board.isTutorialSeed);
        Assert.Equal(3, f.Match.m_ListBoard.Count(b => b.Y == 0 && b.m_Item?.m_Color == ColorType.ORANGE));
    }
}

public class PieceSpawnRuleTests
{
    private static (BoardFixture f, ItemManager im, Board cell) Start(Action<Stage> configure)
    {
        var st = BoardFixture.StageFromRows(BoardFixture.Filler());
        configure(st);
        var f = BoardFixture.Start(st, play: false);
        return (f, ItemManager.Get(), f.Cell(3, 0));
    }

    [Fact]
    public void AnIntervalHoldsSpawnsBackUntilEnoughMovesWereMade()
    {
        var (f, im, cell) = Start(s => { s.SpiralSpawnLine[3] = true; s.Spiral_MaxExist = 5; s.Spiral_Interval = 3; s.Spiral_SpawnCnt = 1; s.Spiral_MinExist = 0; });
        using var _ = f;
        Assert.False(im.IsCreateSpiral(cell, true));
        im.Spiral_IntervalApply(); im.Spiral_IntervalApply();
        Assert.False(im.IsCreateSpiral(cell, true));
        im.Spiral_IntervalApply();
        Assert.True(im.IsCreateSpiral(cell, true));
        Assert.False(im.IsCreateSpiral(cell, true));   // one per window at or above the minimum
        im.Spiral_IntervalApply();                     // the move after a spawn restarts the interval
        Assert.Equal(1, im.Spiral_Interval);
        Assert.False(im.IsCreateSpiral(cell, true));
    }

    [Fact]
    public void BelowTheMinimumEveryRequestSpawnsUpToTheMaximum()
    {
        var (f, im, cell) = Start(s => { s.DonutSpawnLine[3] = true; s.Donut_MinExist = 2; s.Donut_MaxExist = 3; s.Donut_SpawnCnt = 1; });
        using var _ = f;
        Assert.True(im.IsCreateDonut(cell));
        Assert.True(im.IsCreateDonut(cell));
        Assert.Equal(2, im.Donut_SpawnCnt);
    }

    [Fact]
    public void KeysNeedABottleCageAndBonusTimeBlocksTheMarkedKinds()
    {
        var (f, im, cell) = Start(s =>
        {
            s.KeySpawnLine[3] = true; s.Key_MaxExist = 5; s.Key_SpawnCnt = 5;
            s.TimeBombSpawnLine[3] = true; s.TimeBomb_MaxExist = 5; s.TimeBomb_SpawnCnt = 5;
            s.SpiralSpawnLine[3] = true; s.Spiral_MaxExist = 5; s.Spiral_SpawnCnt = 5;
        });
        using var _ = f;
        Assert.False(im.IsCreateKey(cell, true));
        f.Match.m_MatchState = MatchState.BonusTime;
        Assert.False(im.IsCreateTimeBomb(cell, true));
        Assert.True(im.IsCreateSpiral(cell, true));
    }

    [Fact]
    public void ACreatorSpawnsOutsideTheKindsLineButTheDonutNeedsIt()
    {
        var (f, im, cell) = Start(s => { s.Spiral_MaxExist = 5; s.Spiral_SpawnCnt = 5; s.Donut_MaxExist = 5; s.Donut_SpawnCnt = 5; });
        using var _ = f;
        Assert.False(im.IsCreateSpiral(cell, true));
        Assert.True(im.IsCreateSpiral(cell, false));
        Assert.False(im.IsCreateDonut(cell));
    }

    [Fact]
    public void SpawnedKindsFallInFromTheTopAndCountThemselves()
    {
        var rows = BoardFixture.FillerWith((3, 0, "O"), (3, 1, "O"), (3, 2, "O"));
        var st = BoardFixture.StageFromRows(rows);
        st.SpiralSpawnLine[3] = true; st.Spiral_MaxExist = 1; st.Spiral_SpawnCnt = 1;
        using var f = BoardFixture.Start(st);
        f.Settle();
        Assert.Equal(1, SpiralItem.m_Count);
        var spiral = Assert.Single(f.Pieces.OfType<SpiralItem>());
        Assert.Equal(ColorType.None, spiral.m_Color);
    }
}
