/*
 * Drives the headless editor through its pointer input and checks what belts, lizard roads and
 * palette buttons leave behind. A path test picks a panel through SelectComp before it calls Drag,
 * because the drag paints whatever is selected then. Results are read in two places: the decoded
 * record on the editor cell, and the addData text in the stage data that gets saved. Cells are
 * addressed as (x, y) in the fixture and as x + 9 * y in the stage arrays, so (2, 1) is 11. The
 * palette test clicks real buttons instead of setting SelectComp itself.
 */
using Threematch.Engine;
using Threematch.Game;
using Threematch.Game.Editor;

namespace Threematch.Game.Tests;

/// <summary>Belts and lizard roads drawn by dragging over the editor grid.</summary>
public class EditorPathTests
{
    /// <summary>
    /// Gives the raw addData text of one panel kind at a cell. SingleOrDefault throws if the cell
    /// holds two records of that kind, so a doubled record fails the test; "none" stands for no
    /// record and also for a record without text.
    /// </summary>
    private static string Rec(EditorFixture f, int x, int y, PanelType kind) =>
        f.Ed.CSD.panels[x + 9 * y].listinfo.SingleOrDefault(l => l.paneltype == kind)?.addData ?? "none";

    /// <summary>
    /// Draws right one cell and down one, so the path has one cell of each record type, and
    /// compares the stored text exactly. WaropIndex is the same in all three records: 10, the index
    /// of the start cell (1, 1). The last cell has nowhere to go yet, and its Dir_Out is Right.
    /// </summary>
    [Fact]
    public void A_belt_drawn_by_a_drag_gets_start_middle_and_end_records()
    {
        using var f = EditorFixture.Open();
        f.Ed.SelectComp = f.Panel(PanelType.ConveyerBelt);
        f.Drag(PointerButton.Left, (1, 1), (2, 1), (2, 2));
        Assert.Equal("{\"Type\":\"Start\",\"Dir_In\":\"Left\",\"Dir_Out\":\"Right\",\"WaropIndex\":10}", Rec(f, 1, 1, PanelType.ConveyerBelt));
        Assert.Equal("{\"Type\":\"Mid\",\"Dir_In\":\"Left\",\"Dir_Out\":\"Bottom\",\"WaropIndex\":10}", Rec(f, 2, 1, PanelType.ConveyerBelt));
        Assert.Equal("{\"Type\":\"End\",\"Dir_In\":\"Top\",\"Dir_Out\":\"Right\",\"WaropIndex\":10}", Rec(f, 2, 2, PanelType.ConveyerBelt));
        // The turn picture enters from the left and leaves at the bottom; the other way round it is flipped. The ends carry their markers.
        Assert.Equal((false, new System.Numerics.Vector3(0, 0, 0)), EBoard.PathAngles(f.Cell(2, 1).m_ConveyerBeltInfo!));
        // Turning the left-to-bottom picture a quarter about Z makes it bottom-to-right, and the
        // half turn about X then makes that top-to-right. The flag in front is false for a turn
        // and true for a straight piece.
        Assert.Equal((false, new System.Numerics.Vector3(180, 0, 90)), EBoard.PathAngles(new ConveyerBeltInfo { Dir_In = ConveyerBeltDir.Top, Dir_Out = ConveyerBeltDir.Right }));
        Assert.Equal((true, new System.Numerics.Vector3(0, 0, -90)), EBoard.PathAngles(new ConveyerBeltInfo { Dir_In = ConveyerBeltDir.Top, Dir_Out = ConveyerBeltDir.Bottom }));
        Assert.Equal(1f, f.Cell(1, 1).UnderSub.Color.A);
        Assert.Equal(0f, f.Cell(2, 1).UnderSub.Color.A);
        // The packed file carries the records and reads them back.
        Assert.True(f.Ed.SaveStage());
        // Loading again replaces the cells' state with what the file holds, so the next two checks
        // cover parsing and not the values left by the drag.
        f.Ed.LoadStage(false);
        Assert.Equal(ConveyerBeltType.Mid, f.Cell(2, 1).m_ConveyerBeltInfo!.Type);
        Assert.Equal(ConveyerBeltDir.Bottom, f.Cell(2, 1).m_ConveyerBeltInfo!.Dir_Out);
    }

    /// <summary>
    /// Jumps from (1, 1) to the target in a single frame, so the editor has to fill in the cells
    /// between. It walks along x until the column matches and then along y: towards (3, 3) that
    /// gives (2, 1), (3, 1), (3, 2).
    /// </summary>
    [Theory]
    [InlineData(4, 1, "2:1 3:1")]
    [InlineData(3, 3, "2:1 3:1 3:2")]
    [InlineData(1, 4, "1:2 1:3")]
    public void A_fast_drag_fills_the_skipped_cells_column_first(int toX, int toY, string filled)
    {
        using var f = EditorFixture.Open();
        f.Ed.SelectComp = f.Panel(PanelType.ConveyerBelt);
        f.Drag(PointerButton.Left, (1, 1), (toX, toY));
        // Each filled cell is written as one x digit, a colon and the y, so "3:2" becomes (3, 2).
        // The two dragged cells are added at the ends to give the whole expected path.
        var path = new[] { (1, 1) }.Concat(filled.Split(' ').Select(p => (int.Parse(p[..1]), int.Parse(p[2..])))).Append((toX, toY)).ToList();
        for (var i = 0; i < path.Count; i++)
        {
            var r = f.Cell(path[i].Item1, path[i].Item2).m_ConveyerBeltInfo!;
            Assert.Equal(i == 0 ? ConveyerBeltType.Start : i == path.Count - 1 ? ConveyerBeltType.End : ConveyerBeltType.Mid, r.Type);
            if (i > 0) Assert.True(EBoard.IsArroundBoard(path[i - 1].Item1 + 9 * path[i - 1].Item2, path[i].Item1 + 9 * path[i].Item2));
            // The last cell has no successor to point at, so its exit is left out of this check.
            if (i < path.Count - 1) Assert.Equal(EBoard.GeDirOtherBoard(path[i].Item1 + 9 * path[i].Item2, path[i + 1].Item1 + 9 * path[i + 1].Item2), r.Dir_Out);
        }
        // The count over the whole board catches belts painted outside the expected path, which
        // the loop would not see.
        Assert.Equal(path.Count, f.Ed.CSD.panels.Count(p => p.listinfo.Any(l => l.paneltype == PanelType.ConveyerBelt)));
    }

    /// <summary>
    /// Columns are compared before rows: 0 to 20 is (0, 0) to (2, 2), so the side is Right although
    /// the target also lies lower. Within one column the row decides, as in 20 to 2, which gives
    /// Top; a cell compared with itself falls through to Bottom. The side is answered for distant
    /// cells too, so callers need IsArroundBoard to know whether two cells touch.
    /// </summary>
    [Theory]
    [InlineData(10, 11, ConveyerBeltDir.Right, true)]
    [InlineData(10, 9, ConveyerBeltDir.Left, true)]
    [InlineData(10, 1, ConveyerBeltDir.Top, true)]
    [InlineData(10, 19, ConveyerBeltDir.Bottom, true)]
    [InlineData(8, 9, ConveyerBeltDir.Left, false)]   // a row's last cell and the next row's first
    [InlineData(0, 20, ConveyerBeltDir.Right, false)]  // column first
    [InlineData(20, 2, ConveyerBeltDir.Top, false)]
    [InlineData(5, 5, ConveyerBeltDir.Bottom, false)]
    public void The_side_towards_a_cell_is_taken_column_first_and_neighbours_share_a_side(int c, int o, ConveyerBeltDir side, bool neighbours)
    {
        Assert.Equal(side, EBoard.GeDirOtherBoard(c, o));
        Assert.Equal(side, EBoard.GetArroundDir(c, o));
        Assert.Equal(neighbours, EBoard.IsArroundBoard(c, o));
    }

    /// <summary>
    /// The jump from (1, 2) to (3, 1) would be filled through (2, 2), which the path already uses.
    /// The step is refused, so (3, 1) gets no panel and (1, 2) stays the end of the belt.
    /// </summary>
    [Fact]
    public void A_fast_drag_that_would_cross_the_path_is_refused()
    {
        using var f = EditorFixture.Open();
        f.Ed.SelectComp = f.Panel(PanelType.ConveyerBelt);
        f.Drag(PointerButton.Left, (1, 1), (2, 1), (2, 2), (1, 2), (3, 1));
        Assert.Null(f.Cell(3, 1).PanelUn_Comp);
        Assert.Equal(ConveyerBeltType.End, f.Cell(1, 2).m_ConveyerBeltInfo!.Type);
        // Dragging back over a cell already on the path adds nothing.
        f.Drag(PointerButton.Left, (5, 5), (6, 5), (5, 5));
        Assert.Equal(ConveyerBeltType.End, f.Cell(6, 5).m_ConveyerBeltInfo!.Type);
    }

    /// <summary>
    /// Draws four cells round a square, which leaves the end at (0, 1) directly below the start at
    /// (0, 0). Drawing does not join them; the ring closes when the end's exit is turned to face
    /// the start.
    /// </summary>
    [Fact]
    public void A_belt_ring_closes_when_the_wheel_turns_its_exit_towards_its_start()
    {
        using var f = EditorFixture.Open();
        f.Ed.SelectComp = f.Panel(PanelType.ConveyerBelt);
        f.Drag(PointerButton.Left, (0, 0), (1, 0), (1, 1), (0, 1));
        Assert.Equal(ConveyerBeltType.End, f.Cell(0, 1).m_ConveyerBeltInfo!.Type);
        Assert.Equal(ConveyerBeltType.Start, f.Cell(0, 0).m_ConveyerBeltInfo!.Type);
        // Wheel down turns the exit to the next side: Right -> Bottom -> Left -> Top (towards the start).
        f.Wheel(0, 1, -1);
        Assert.Equal(ConveyerBeltDir.Bottom, f.Cell(0, 1).m_ConveyerBeltInfo!.Dir_Out);
        f.Wheel(0, 1, -1);
        f.Wheel(0, 1, -1);
        var end = f.Cell(0, 1).m_ConveyerBeltInfo!;
        var start = f.Cell(0, 0).m_ConveyerBeltInfo!;
        // Closing changes both cells: each becomes Mid, and the start's entry moves to Bottom, the
        // side where the former end lies. With no ends left, the markers on both disappear.
        Assert.Equal((ConveyerBeltType.Mid, ConveyerBeltDir.Top), (end.Type, end.Dir_Out));
        Assert.Equal((ConveyerBeltType.Mid, ConveyerBeltDir.Bottom), (start.Type, start.Dir_In));
        Assert.Equal(0f, f.Cell(0, 0).UnderSub.Color.A);
        Assert.Equal(0f, f.Cell(0, 1).UnderSub.Color.A);
        Assert.Contains("\"Type\":\"Mid\"", Rec(f, 0, 0, PanelType.ConveyerBelt));
        // A middle cell does not turn.
        f.Wheel(1, 0, -1);
        Assert.Equal(ConveyerBeltDir.Bottom, f.Cell(1, 0).m_ConveyerBeltInfo!.Dir_Out);
    }

    /// <summary>
    /// Removal has to clear the decoded info on the cell as well as the stored record. If either
    /// stayed, turning the neighbour's exit towards the emptied cell could still find a start there
    /// and close a ring.
    /// </summary>
    [Fact]
    public void A_removed_belt_takes_its_record_so_no_ring_closes_on_it()
    {
        using var f = EditorFixture.Open();
        f.Ed.SelectComp = f.Panel(PanelType.ConveyerBelt);
        f.Drag(PointerButton.Left, (0, 0), (1, 0), (1, 1), (0, 1));
        f.Drag(PointerButton.Right, (0, 0));
        Assert.Null(f.Cell(0, 0).m_ConveyerBeltInfo);
        Assert.Equal("none", Rec(f, 0, 0, PanelType.ConveyerBelt));
        f.Wheel(0, 1, 1);   // Right -> Top, towards the cell that lost its belt
        Assert.Equal(ConveyerBeltType.End, f.Cell(0, 1).m_ConveyerBeltInfo!.Type);
    }

    /// <summary>
    /// Cell (4, 4) is index 40 and (5, 5) is index 50. Beyond the path records, the drag puts a
    /// colourless Lizard in the first cell's item slot and adds a LizardArrive panel to the last
    /// cell.
    /// </summary>
    [Fact]
    public void A_road_drawn_by_a_drag_puts_the_lizard_on_its_first_cell_and_the_gate_on_its_last()
    {
        using var f = EditorFixture.Open();
        f.Ed.SelectComp = f.Panel(PanelType.LizardLoad);
        f.Drag(PointerButton.Left, (4, 4), (5, 4), (5, 5));
        Assert.Equal((ItemType.Lizard, ColorType.None), (f.Ed.CSD.items[40], f.Ed.CSD.colors[40]));
        Assert.Equal("{\"Type\":\"Start\",\"Dir_In\":\"Right\",\"Dir_Out\":\"Right\",\"WaropIndex\":40}", Rec(f, 4, 4, PanelType.LizardLoad));
        Assert.Equal("{\"Type\":\"Mid\",\"Dir_In\":\"Left\",\"Dir_Out\":\"Bottom\",\"WaropIndex\":40}", Rec(f, 5, 4, PanelType.LizardLoad));
        Assert.Equal("{\"Type\":\"End\",\"Dir_In\":\"Top\",\"Dir_Out\":\"Right\",\"WaropIndex\":40}", Rec(f, 5, 5, PanelType.LizardLoad));
        Assert.Contains(f.Ed.CSD.panels[50].listinfo, l => l.paneltype == PanelType.LizardArrive);
        Assert.Empty(StageRules.ObstacleProblems(f.Ed.CSD));
        // Taking the road out of its last cell takes the gate too and gives the cell a piece.
        f.Cell(5, 5).DeletePanel(f.Panel(PanelType.LizardLoad));
        Assert.DoesNotContain(f.Ed.CSD.panels[50].listinfo, l => l.paneltype is PanelType.LizardArrive or PanelType.LizardLoad);
        Assert.Equal(ItemType.Normal, f.Ed.CSD.items[50]);
    }

    /// <summary>
    /// Guards against the editor rewriting stages that nobody edited. The record texts are compared
    /// as lists, so a change in their order fails just as a change in their wording does.
    /// </summary>
    [Theory]
    [InlineData(41)]
    [InlineData(71)]
    [InlineData(101)]
    public void Shipped_belt_and_road_records_written_back_from_the_editor_cells_are_unchanged(int stage)
    {
        using var f = EditorFixture.Open(stage);
        static List<string?> Paths(Stage s) => s.panels.SelectMany(p => p.listinfo)
            .Where(l => l.paneltype is PanelType.ConveyerBelt or PanelType.LizardLoad).Select(l => l.addData).ToList();
        var shipped = Paths(StageFile.Load(stage)!);
        // Two empty lists would compare equal, so the stage must really hold path records for the
        // test to mean anything.
        Assert.NotEmpty(shipped);
        // SaveCopyData writes each cell's decoded info back into the stage data, which puts every
        // record through decoding and encoding before the comparison.
        foreach (var c in f.Ed.m_ListEBoard) c.SaveCopyData();
        Assert.Equal(shipped, Paths(f.Ed.CSD));
        Assert.True(f.Ed.SaveStage(), f.Ed.Status);
        Assert.Equal(shipped, Paths(EditorStore.Load(stage)!));
    }

    /// <summary>
    /// A press alone already writes a Start record with the cell's own index, 3 + 9 * 3 = 30. The
    /// release must leave List_EBoard empty, or cells from this press could run into the next drag.
    /// </summary>
    [Fact]
    public void A_press_and_release_on_one_cell_builds_no_path()
    {
        using var f = EditorFixture.Open();
        f.Ed.SelectComp = f.Panel(PanelType.ConveyerBelt);
        f.Drag(PointerButton.Left, (3, 3));
        var r = f.Cell(3, 3).m_ConveyerBeltInfo!;
        Assert.Equal((ConveyerBeltType.Start, 30), (r.Type, r.WaropIndex));
        Assert.Empty(f.Ed.List_EBoard);
    }
}

/// <summary>The palette buttons under the pointer.</summary>
public class EditorPaletteTests
{
    /// <summary>
    /// Follows one button through its states: a left click selects the shown variant with the list
    /// closed, a right click opens the list, and a click in the list selects that variant, shows it
    /// on the button and closes the list again.
    /// </summary>
    [Fact]
    public void A_right_click_opens_a_buttons_variants_and_a_click_on_one_selects_it()
    {
        using var f = EditorFixture.Open();
        // The button is found by its content, four variants starting with a Cake_A panel, so a
        // change to that set in the palette makes First throw here.
        var cm = f.Ed.Object.Parent!.GetAllInChildren<CompManager>(true).First(c => c.Variants.Count == 4 && c.Variants[0] is PanelComp { m_PanelType: PanelType.Cake_A });
        var surface = f.Ed.Object.Parent!.Get<EdSurface>()!;
        // The object's position is taken as its top left corner with y pointing up, so the centre
        // is 18 to the right and 18 down.
        System.Numerics.Vector2 Centre(SceneObject o) => surface.ToScreen(new System.Numerics.Vector2(o.Transform.WorldPosition.X + 18, o.Transform.WorldPosition.Y - 18));
        // Press and release happen within one frame, after a frame in which the pointer already
        // rests on the button.
        void Click(SceneObject o, PointerButton b)
        {
            Pointer.Move(Centre(o));
            f.Host.Step(1);
            Pointer.PressButton(b);
            Pointer.ReleaseButton(b);
            f.Host.Step(1);
        }
        Click(cm.Object, PointerButton.Left);
        Assert.Same(cm.Variants[0], f.Ed.SelectComp);
        Assert.False(cm.m_Extension.ActiveInTree);
        Click(cm.Object, PointerButton.Right);
        Assert.True(cm.m_Extension.ActiveInTree);
        Click(cm.m_Extension.Child(1), PointerButton.Left);   // the second variant
        Assert.Same(cm.Variants[1], f.Ed.SelectComp);
        Assert.Same(cm.Variants[1], cm.ShowComp);
        Assert.False(cm.m_Extension.ActiveInTree);
        // Painting with it places a whole cake of that strength.
        f.Drag(PointerButton.Left, (0, 0));
        // A cake covers two by two cells, so painting at (0, 0) fills indices 0, 1, 9 and 10. The
        // second variant has a defence of 2.
        Assert.All(new[] { 0, 1, 9, 10 }, i => Assert.Equal(2, f.Ed.CSD.panels[i].listinfo.Last().defence));
    }
}
