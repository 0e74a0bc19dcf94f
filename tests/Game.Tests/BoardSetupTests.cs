/*
 * Checks what starting a stage puts on the nine by nine board: cell positions, panels, drop
 * starts, neighbours, panel templates and drawing order. Stages are written as text rows, turned
 * into data by BoardFixture.StageFromRows and laid out by Start. Calling Begin on the same fixture
 * starts another stage, which shows what survives and what is reset. Passing play: false leaves
 * the layout as built; the bread test omits it because it needs a match to run.
 */
using System.Numerics;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

public class BoardSetupTests
{
    /// <summary>
    /// Asks token for the text of each cell, x being the column and y the row counted from the top,
    /// so a test can describe a stage by a rule such as x &lt; 2.
    /// </summary>
    private static string[] Grid(Func<int, int, string> token)
        => Enumerable.Range(0, 9).Select(y => string.Join(' ', Enumerable.Range(0, 9).Select(x => token(x, y)))).ToArray();

    [Fact]
    public void StartGameLaysOutTheCellsAndRemovesReadyMadeMatches()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(Grid((_, _) => "."), "RYGBPO"), seed: 3, play: false);
        Assert.Equal(81, f.Match.m_ListBoard.Count);
        // Cells are stored row by row, so index 40 is (4, 4). Rows count downwards while scene y
        // grows upwards, hence the minus sign: that cell sits at (2.88, -2.88).
        for (var i = 0; i < 81; i++)
        {
            var b = f.Match.m_ListBoard[i];
            Assert.Equal((i % 9, i / 9), (b.X, b.Y));
            Assert.Equal(new Vector3(0.72f * b.X, -0.72f * b.Y, 0), b.Transform.LocalPosition);
            Assert.NotNull(b.m_DefaultPanel);
            Assert.True(b.IsItemExist);
            Assert.Equal(DROP_DIR.U, b.Drop_Dir);
        }
        Assert.True(f.NoMatchLeft);
        Assert.DoesNotContain(f.Pieces, p => p.m_Color is ColorType.None or ColorType.Rnd);
        // A full field is centred on the match camera.
        Assert.Equal(new Vector3(-2.88f, 2.88f, 0), f.Match.GameField!.Transform.LocalPosition);
        // With U on each cell, the starts are the bottom row and the heads the top row, one of
        // each per column.
        Assert.Equal(9, f.Match.m_ListDropStart.Count);
        Assert.Equal(9, f.Match.m_ListDropHead.Count);
        Assert.All(f.Match.m_ListDropStart, b => Assert.Equal(8, b.Y));
        Assert.All(f.Match.m_ListDropHead, b => Assert.Equal(0, b.Y));
    }

    [Fact]
    public void TheCellsSurviveThePoolClearOfEveryStageStart()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);
        var cells = f.Match.m_ListBoard.ToArray();
        var oldPiece = f.ItemAt(0, 0)!;
        // Cells are kept from stage to stage while pieces are replaced, so the second start must
        // give back the same cell objects, and the piece noted above must be dead.
        f.Begin(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);
        f.Host.Step(2);
        Assert.Equal(cells, f.Match.m_ListBoard);
        Assert.All(cells, c => Assert.True(c.IsAlive && c.Object.ActiveInTree));
        Assert.False(oldPiece.IsAlive);
        Assert.Equal(81, f.Pieces.Count());
    }

    [Fact]
    public void EmptyOuterColumnsAndRowsShiftTheField()
    {
        // The field moves half a cell per empty outer line to keep the rest centred: two left
        // columns give 2 * 0.36 = 0.72 to the left, one bottom row gives 0.36 down.
        var rows = Grid((x, y) => x < 2 || y == 8 ? "##" : ".");
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(rows), play: false);
        Assert.Equal(0, f.Match.TopEmptyCnt);
        Assert.Equal(1, f.Match.BottomEmptyCnt);
        var p = f.Match.GameField!.Transform.LocalPosition;
        Assert.Equal(-2.88f - 0.72f, p.X, 4);
        Assert.Equal(2.88f - 0.36f, p.Y, 4);
    }

    [Fact]
    public void AListEntryMarksAnExplicitDropStart()
    {
        var st = BoardFixture.StageFromRows(BoardFixture.Filler());
        // Entry 80 is cell (8, 8), as 8 * 9 + 8. The leading List is a marker, not a direction: it
        // sets isListDrop and stays out of PossibleDrop_Dirs. One explicit start also replaces the
        // nine default ones.
        st.DropDirs[80] = new[] { DROP_DIR.List, DROP_DIR.U };
        using var f = BoardFixture.Start(st, play: false);
        var cell = f.Cell(8, 8);
        Assert.True(cell.isListDrop);
        Assert.Equal(new List<DROP_DIR> { DROP_DIR.U }, cell.PossibleDrop_Dirs);
        Assert.Equal(new[] { cell }, f.Match.m_ListDropStart);
        // The cell object is reused, so a stage that doesn't ask for the flag has to clear it.
        f.Begin(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);
        Assert.False(cell.isListDrop);
    }

    [Fact]
    public void NeighboursFollowTheTwoDirectionOrders()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);
        var corner = f.Cell(0, 0);
        Assert.Null(corner.Top); Assert.Null(corner.Left); Assert.Null(corner.TopLeft); Assert.Null(corner.TopRight); Assert.Null(corner.BottomLeft);
        var c = f.Cell(4, 4);
        Assert.Equal(f.Cell(5, 4), c[2]);
        Assert.Equal(f.Cell(3, 4), c[3]);
        Assert.Equal(f.Cell(3, 4), c[DROP_DIR.L]);
        Assert.Equal(f.Cell(5, 4), c[DROP_DIR.R]);
        Assert.Equal(f.Cell(5, 3), c[SQR_DIR.TOPRIGHT]);
        // DropLeft and DropRight are the diagonal cells ahead as seen along the drop direction.
        // Facing right from (4, 4), ahead is column 5, left is row 3 and right is row 5.
        c.PossibleDrop_Dirs[0] = DROP_DIR.R;
        Assert.Equal(f.Cell(5, 3), c.DropLeft);
        Assert.Equal(f.Cell(5, 5), c.DropRight);
        Assert.Equal(new Vector3(1, 0, 0), c.GetDropVector());
    }

    [Fact]
    public void LayersStackWithTheirDepthsAndFlags()
    {
        var st = BoardFixture.StageFromRows(BoardFixture.FillerWith((1, 1, "I1R"), (2, 2, "K3"), (3, 3, "XX")));
        st.panels[0].listinfo.Add(new PanelData(PanelType.Jam, -1));
        using var f = BoardFixture.Start(st, play: false);
        var jam = f.Cell(0, 0).GetPanel(PanelType.Jam)!;
        // Larger z is farther from the camera, so the jam at +0.79 lies behind the cell's own
        // depth and the cage at -0.61 lies in front of it.
        Assert.Equal(f.Cell(0, 0).GetBoardPos().Z + 0.79f, jam.Transform.WorldPosition.Z, 4);
        Assert.True(f.Cell(0, 0).m_IsJamBoard);
        var cage = f.Cell(1, 1);
        Assert.True(cage.IsPanelCage);
        Assert.True(cage.IsItemExist);
        Assert.False(cage.IsNowItemSwitch);
        Assert.Equal(cage.GetBoardPos().Z - 0.61f, cage.GetPanel(PanelType.Ice_Cage)!.Transform.WorldPosition.Z, 4);
        var bread = f.Cell(2, 2);
        Assert.False(bread.IsItemExist);
        Assert.True(bread.IsDestoryPanelFixed);
        Assert.True(f.Cell(3, 3).IsPanelFixed);
    }

    [Fact]
    public void EveryPanelKindHasARowAndATemplateMadeFromIt()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);
        var pm = PanelManager.Get();
        // Walking the enum itself makes a newly added PanelType fail here until it has a catalogue
        // row and a template that agrees with it in class, flags, score and number of looks.
        foreach (var t in Enum.GetValues<PanelType>())
        {
            Assert.True(PanelCatalog.TryGet(t, out var kind), "no row for " + t);
            var info = pm.GetPanelInfo(t);
            Assert.True(info != null, "no template for " + t);
            Assert.Equal(kind.Make().GetType(), info!.GetType());
            var made = new PanelCatalog.KindFlags(info.ItemExist, info.ItemDrop, info.ItemMatch, info.ItemSwitch,
                info.ItemBrust, info.PanelBrust, info.PanelDestroy, info.ArountBrust, info.TogetherMission);
            Assert.Equal(kind.Flags, made);
            Assert.Equal(kind.DestroyScore, info.DestoryScore);
            Assert.Equal(kind.Looks, info.List_Sprite.Count);
        }
        // Kinds whose hit never answers must never be hittable.
        foreach (var t in new[] { PanelType.Bottle_Cage, PanelType.Stele, PanelType.Flower, PanelType.Tonedo, PanelType.Wax, PanelType.JellyBearStart })
            Assert.False(pm.GetPanelInfo(t)!.PanelBrust);
    }

    [Fact]
    public void TheFirstTemplateOfAKindWinsAndALookOutsideTheListKeepsThePreviousOne()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(BoardFixture.Filler()), play: false);
        var pm = PanelManager.Get();
        var first = pm.GetPanelInfo(PanelType.Wafer_floor)!;
        var second = SceneObject.CreateTemplate("Panel_Wafer_floor_Second");
        second.Add(new WaferPanel());
        // Appended, this template comes after the existing one of the same kind. Creation and
        // lookup must both stop at the first, and the names tell which one was used.
        pm.List_Panel.Add(new PanelObj { m_PanelType = PanelType.Wafer_floor, m_PanelObj = second });
        var made = pm.CreatePanel(PanelType.Wafer_floor, f.Cell(0, 0).Object)!;
        Assert.StartsWith(first.Object.Name, made.Name);
        Assert.DoesNotContain("Second", made.Name);
        Assert.Same(first, pm.GetPanelInfo(PanelType.Wafer_floor));

        var wafer = made.Get<Panel>()!;
        wafer.Init(f.Cell(0, 0), PanelType.Wafer_floor, 2, 0, null);
        var view = made.Child("Sprite")!.Get<SpriteView>()!;
        var look = view.Sprite;
        Assert.NotNull(look);
        // Init has set a sprite from look 2. For numbers without a look, SetSprite must leave that
        // sprite in place and not clear it or throw.
        foreach (var d in new[] { 0, -1, 99 })
        {
            wafer.SetSprite(d);
            Assert.Equal(look, view.Sprite);
        }
    }

    [Fact]
    public void BreadNeedsOneHitPerLayerAndShieldsNothingBelowIt()
    {
        // The three O pieces match once play runs. Only (4, 4) touches the bread side on, so its
        // two layers drop to one; the direct PanelBrust below takes the last and removes the
        // panel.
        var rows = BoardFixture.FillerWith((4, 3, "K2"), (3, 4, "O"), (4, 4, "O"), (5, 4, "O"));
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(rows));
        var bread = f.Cell(4, 3).GetPanel(PanelType.Bread_Block)!;
        f.Settle();
        // The match below hits the bread from a neighbouring cell once.
        Assert.Equal(1, bread.Defence);
        f.Cell(4, 3).PanelBrust(null);
        f.Settle();
        Assert.Null(f.Cell(4, 3).GetPanel(PanelType.Bread_Block));
        Assert.True(f.Cell(4, 3).IsItemExist);   // the freed cell fills from above
    }

    [Fact]
    public void PiecesAreDrawnThroughTheMatchCameraWithADrawingPerKindAndColour()
    {
        using var f = BoardFixture.Start(BoardFixture.StageFromRows(Grid((_, _) => "."), "RYGBPO"), play: false);
        f.Host.Step(1);
        var cam = f.Scene.Game.MatchCamera!;
        Assert.Equal(6.5548f, cam.Size);
        Assert.Equal(-100f, cam.Transform.WorldPosition.Z);
        var pass = RenderSystem.LastFrame.PassOf(cam)!;
        var bodies = pass.Entries.Where(e => e.Renderer is SpriteView && e.Path.EndsWith("/Body")).ToList();
        Assert.Equal(81, bodies.Count);
        foreach (var p in f.Pieces)
        {
            var view = p.m_SpriteRender[0];
            // The sprite name takes a number one lower than the ColorType value.
            Assert.Equal(PieceSprites.Name(ItemType.Normal, (int)p.m_Color - 1), view.Sprite);
            Assert.True(Sprites.Exists(view.Sprite!));
        }
        Assert.Equal(6, f.Pieces.Select(p => p.m_SpriteRender[0].Sprite).Distinct().Count());
        // Floor tiles lie behind the pieces (larger z is farther): drawn first.
        var firstBody = pass.Entries.FindIndex(e => e.Path.EndsWith("/Body"));
        var lastFloor = pass.Entries.FindLastIndex(e => e.Path.Contains("Panel_Default_Full"));
        // Comparing the last floor tile with the first body covers all pairs: no floor tile may be
        // drawn after a piece.
        Assert.True(lastFloor < firstBody);
        Assert.False(f.Logs.Contains("unknown sprite"));
    }
}
