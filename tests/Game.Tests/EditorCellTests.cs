/*
 * Paints and removes floors, obstacles, pieces, marks and arrows in the stage editor and checks
 * the effect. EditorFixture opens an editor and supplies its cells, palette entries and mouse
 * drags. Every edit has two results that must agree: what the cell shows, and what it writes into
 * the open stage record, f.Ed.CSD. The record is a flat list of 81 cells in which index = x + 9 *
 * y. Rules for whole obstacles come from StageRules, and a save goes through them before it
 * touches the file.
 */
using Threematch.Engine;
using Threematch.Game;
using Threematch.Game.Editor;

namespace Threematch.Game.Tests;

/// <summary>Painting and removing in editor cells: the layer rules, multi-cell obstacles, arrows and what a cell writes back.</summary>
public class EditorCellTests
{
    /// <summary>A cell's layers bottom to top and its piece, as "Default_Full,Ice_Cage|Normal".</summary>
    private static string Show(EBoard c)
    {
        // The order of PanelSort gives the order from bottom to top. Empty layers are null and
        // left out, and a cell without a piece shows a dash.
        var layers = Enum.GetValues<PanelSort>().Select(c.Layer).Where(l => l != null).Select(l => l!.m_PanelType.ToString());
        return string.Join(",", layers) + "|" + (c.Item_Comp?.m_ItemType.ToString() ?? "-");
    }

    /// <summary>
    /// Each row is one rule: what a new layer pushes out, what it leaves alone, and whether a piece
    /// may stay. The last text has the form that Show returns. In the "block" row the placement is
    /// refused and the cell stays as it was.
    /// </summary>
    public static TheoryData<string, PanelType, string> Placements => new()
    {
        // what the cell holds first, the kind placed, what it holds after
        { "full", PanelType.Ice_Cage, "Default_Full,Ice_Cage|Normal" },
        { "hole", PanelType.Lolly_Cage, "Default_Full,Lolly_Cage|-" },
        { "hole", PanelType.Default_Full, "Default_Full|Normal" },
        { "full", PanelType.Fixed_Block, "Default_Full,Fixed_Block|-" },
        { "jam", PanelType.Bread_Block, "Default_Full,Jam,Bread_Block|-" },
        { "jam", PanelType.Fixed_Block, "Default_Full,Fixed_Block|-" },
        { "full", PanelType.Jam, "Default_Full,Jam|Normal" },
        { "block", PanelType.Jam, "Default_Full,Fixed_Block|-" },
        { "jam", PanelType.Creator_Food, "Default_Full,Creator_Food|-" },
        { "cage", PanelType.Default_Empty, "Default_Empty|-" },
        { "cage", PanelType.Creator_Empty, "Creator_Empty|-" },
        { "full", PanelType.Warp_In, "Default_Full,Warp_In|Normal" },
        { "cage", PanelType.Stele_Hide, "Default_Full,Stele_Hide,Ice_Cage|Normal" },
        { "jam", PanelType.OrbelTree_A, "Default_Full,OrbelTree_A|-" },
        { "cage", PanelType.Cake_A, "Default_Full,Cake_A|-" },
        { "full", PanelType.ConveyerBelt, "Default_Full,ConveyerBelt|Normal" },
        { "jam", PanelType.LizardLoad, "Default_Full,LizardLoad|Normal" },
        { "full", PanelType.Stele, "Default_Full,Stele|Normal" },
    };

    /// <summary>
    /// Brings a fresh cell into the named state. "full" has no case because an untouched cell
    /// already has a full floor and a normal piece; a misspelt state would also pass as full.
    /// </summary>
    private static void Prepare(EditorFixture f, EBoard c, string state)
    {
        switch (state)
        {
            case "hole": c.SetPanel(f.Panel(PanelType.Default_Empty), true); break;
            case "jam": c.SetPanel(f.Panel(PanelType.Jam, 1), true); break;
            case "block": c.SetPanel(f.Panel(PanelType.Fixed_Block, 1), true); break;
            case "cage": c.SetPanel(f.Panel(PanelType.Ice_Cage, 1), true); break;
        }
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void Each_kind_placed_on_each_kind_of_cell_keeps_and_removes_what_its_layer_rules_say(string state, PanelType kind, string expected)
    {
        using var f = EditorFixture.Open();
        var c = f.Cell(2, 2);
        Prepare(f, c, state);
        // Goes through the same entry as a click, so the rules for placing apply. The first listed
        // defence is used since the layer rules are what is tested.
        c.SetPanel_Click(f.Panel(kind, EditorKinds.Defences(kind)[0]));
        Assert.Equal(expected, Show(c));
        // What the cell shows is what it wrote into the stage.
        var written = string.Join(",", f.Ed.CSD.panels[c.INDEX].listinfo.Select(l => l.paneltype)) + "|" + (f.Ed.CSD.items[c.INDEX] == ItemType.None ? "-" : f.Ed.CSD.items[c.INDEX].ToString());
        Assert.Equal(expected, written);
    }

    /// <summary>
    /// Columns and rows run from 0 to 8. A cake is two by two, so 7, 7 fits and 8, 3 does not.
    /// Stele 4 is three wide and two high: from 6, 7 it just reaches 8, 8, while from 7, 0 it would
    /// need column 9. A defence of 0 means the first one listed for the kind.
    /// </summary>
    [Theory]
    [InlineData(PanelType.Cake_A, 0, 8, 3, false)]
    [InlineData(PanelType.Cake_A, 0, 3, 8, false)]
    [InlineData(PanelType.Cake_A, 0, 7, 7, true)]
    [InlineData(PanelType.OrbelTree_A, 0, 8, 8, false)]
    [InlineData(PanelType.Stele, 4, 7, 0, false)]
    [InlineData(PanelType.Stele, 4, 6, 7, true)]
    [InlineData(PanelType.Stele, 5, 0, 7, false)]
    [InlineData(PanelType.Stele, 1, 8, 0, false)]
    [InlineData(PanelType.Stele, 2, 8, 7, true)]
    public void Multi_cell_kinds_at_the_edges_place_the_whole_obstacle_or_nothing(PanelType kind, int defence, int x, int y, bool placed)
    {
        using var f = EditorFixture.Open();
        // The whole record is kept as text, so a refused placement that changed even one cell
        // would show.
        var before = StageFile.ToJson(f.Ed.CSD);
        f.Cell(x, y).SetPanel_Click(f.Panel(kind, defence == 0 ? EditorKinds.Defences(kind)[0] : defence));
        if (!placed)
        {
            Assert.Equal(before, StageFile.ToJson(f.Ed.CSD));
            Assert.Contains("not placed", f.Ed.Status);
        }
        else Assert.Empty(StageRules.ObstacleProblems(f.Ed.CSD));
        // Looks for the kind on the whole board, so it also confirms that the accepted cases
        // really placed something.
        Assert.Equal(placed, f.Ed.CSD.panels.Any(p => p.listinfo.Any(l => l.paneltype == kind)));
    }

    [Fact]
    public void A_stele_over_a_stele_places_nothing()
    {
        using var f = EditorFixture.Open();
        f.Cell(2, 2).SetPanel_Click(f.Panel(PanelType.Stele, 3));
        var before = StageFile.ToJson(f.Ed.CSD);
        // This stele would start on a cell that the first one covers. The first must stay whole,
        // with all of its four cells still in the record.
        f.Cell(3, 3).SetPanel_Click(f.Panel(PanelType.Stele, 1));
        Assert.Equal(before, StageFile.ToJson(f.Ed.CSD));
        Assert.Equal(4, f.Ed.CSD.panels.Count(p => p.listinfo.Any(l => l.paneltype == PanelType.Stele && l.value == 20)));
    }

    /// <summary>
    /// The last two numbers are the step from the obstacle's first cell to the one that is edited,
    /// so each case works on a cell other than the first. A defence of -1 means the first one
    /// listed for the kind.
    /// </summary>
    [Theory]
    [InlineData(PanelType.Cake_A, 1, PanelType.Cake_B, 1, 0)]
    [InlineData(PanelType.OrbelTree_A, -1, PanelType.Fixed_Block, 1, 1)]
    [InlineData(PanelType.Stele, 4, PanelType.Stele, 2, 1)]
    public void Removing_or_painting_over_one_cell_of_an_obstacle_takes_the_whole_obstacle_out(PanelType kind, int defence, PanelType with, int dx, int dy)
    {
        using var f = EditorFixture.Open();
        f.Cell(3, 3).SetPanel_Click(f.Panel(kind, defence == -1 ? EditorKinds.Defences(kind)[0] : defence));
        var part = f.Cell(3 + dx, 3 + dy);
        // A brush of the same kind, or one that is a corner part such as Cake_B, tests removing.
        // Any other brush, here Fixed_Block, tests painting over.
        if (with == kind || StageRules.Corner(with) != null) part.DeletePanel(f.Panel(with, EditorKinds.Defences(with)[0]));
        else part.SetPanel_Click(f.Panel(with, EditorKinds.Defences(with)[0]));
        // Searches the whole board for steles and corner parts, so one left behind in any cell is
        // found, wherever it lies.
        var left = f.Ed.CSD.panels.SelectMany(p => p.listinfo).Where(l => l.paneltype == PanelType.Stele || StageRules.Corner(l.paneltype) != null).ToList();
        Assert.Empty(left);
        Assert.Empty(StageRules.ObstacleProblems(f.Ed.CSD));
        // The freed cells of a cake or tree take a random piece again.
        if (kind != PanelType.Stele) Assert.Equal(ItemType.Normal, f.Ed.CSD.items[3 + 9 * 3]);
    }

    [Fact]
    public void A_broken_obstacle_is_never_saved()
    {
        using var f = EditorFixture.Open();
        // A good save first, so that there is a file whose bytes the refused save can be compared
        // with.
        Assert.True(f.Ed.SaveStage());
        var file = EditorStore.FilePath(12);
        var bytes = File.ReadAllBytes(file);
        // Put straight into the record, because painting would not allow a lone corner. Index 40
        // is 4 + 9 * 4, the cell that the message calls 4:4.
        f.Ed.CSD.panels[40].listinfo.Add(new PanelData(PanelType.Cake_B, 1));
        Assert.False(f.Ed.SaveStage());
        Assert.Contains("Cake_B at 4:4", f.Ed.Status);
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    [Fact]
    public void Removing_pieces_floors_and_marks_follows_the_rules()
    {
        using var f = EditorFixture.Open();
        var c = f.Cell(1, 1);
        // Removing the floor turns the cell into a hole and takes its piece and arrows too. The
        // record still holds U, which is what is written for a cell without arrows.
        c.DeletePanel(f.Panel(PanelType.Default_Full));
        Assert.Equal("Default_Empty|-", Show(c));
        Assert.Empty(c.DropDirs);
        Assert.Equal(new[] { DROP_DIR.U }, f.Ed.CSD.DropDirs[c.INDEX]);
        Assert.Equal((ItemType.None, ColorType.None), (f.Ed.CSD.items[c.INDEX], f.Ed.CSD.colors[c.INDEX]));

        // A fish goes even where no piece may lie, and leaves the cell empty when removed.
        c.SetItem(f.Item(ItemType.Fish), true);
        Assert.Equal(ItemType.Fish, f.Ed.CSD.items[c.INDEX]);
        c.DeleteItem();
        Assert.Equal("Default_Empty|-", Show(c));

        var d = f.Cell(2, 1);
        d.SetItem(f.Item(ItemType.Bomb, ColorType.RED), true);
        // Removing a special piece from a full floor does not leave a gap: the cell goes back to a
        // normal piece of random colour.
        d.DeleteItem();
        Assert.Equal((ItemType.Normal, ColorType.Rnd), (f.Ed.CSD.items[d.INDEX], f.Ed.CSD.colors[d.INDEX]));

        d.SetEtc(f.Ed.Palette.GetEtcComp(EtcType.Focus));
        // Setting the same mark twice neither repeats it in the list nor switches it off.
        d.SetEtc(f.Ed.Palette.GetEtcComp(EtcType.Focus));
        Assert.Equal(new List<int> { d.INDEX }, f.Ed.CSD.focus);
        d.DeleteEtc();
        Assert.Empty(f.Ed.CSD.focus);
    }

    [Fact]
    public void Drop_directions_keep_the_order_given_and_a_save_sets_gravity_from_them()
    {
        using var f = EditorFixture.Open();
        var c = f.Cell(4, 4);
        f.Ed.SelectComp = f.Ed.Palette.GetDropComp(DROP_DIR.U);
        // The right button removes. An untouched cell starts with an arrow, so it is cleared first
        // to make the order of the next two known.
        f.Drag(PointerButton.Right, (4, 4));
        Assert.Empty(c.DropDirs);
        f.Ed.SelectComp = f.Ed.Palette.GetDropComp(DROP_DIR.L);
        f.Drag(PointerButton.Left, (4, 4));
        f.Ed.SelectComp = f.Ed.Palette.GetDropComp(DROP_DIR.U);
        f.Drag(PointerButton.Left, (4, 4));
        Assert.Equal(new[] { DROP_DIR.L, DROP_DIR.U }, f.Ed.CSD.DropDirs[c.INDEX]);
        Assert.True(c.Drop_EBoard.ActiveInTree);
        // The save works out isUseGravity from the arrows: the L in this cell turns it on. Loading
        // the file again shows that the order L, U is kept on disk too.
        Assert.True(f.Ed.SaveStage());
        Assert.True(f.Ed.CSD.isUseGravity);
        Assert.Equal(new[] { DROP_DIR.L, DROP_DIR.U }, EditorStore.Load(12)!.DropDirs[c.INDEX]);

        // U is selected, but both arrows go. The U in the record is the one written for a cell
        // without arrows, so the L is gone and the next save turns gravity off again.
        f.Drag(PointerButton.Right, (4, 4));
        Assert.Equal(new[] { DROP_DIR.U }, f.Ed.CSD.DropDirs[c.INDEX]);
        Assert.True(f.Ed.SaveStage());
        Assert.False(f.Ed.CSD.isUseGravity);
        Assert.Null(f.Ed.CSD.defaultSpawnLineY);
        // Arrows are drawn only while a direction is the selected brush, so choosing a panel hides
        // them.
        f.Ed.SelectComp = f.Panel(PanelType.Jam, 1);
        Assert.False(c.Drop_EBoard.ActiveInTree);
    }

    [Fact]
    public void A_drag_paints_every_cell_entered_and_a_middle_press_drags_with_the_last_button()
    {
        using var f = EditorFixture.Open();
        f.Ed.SelectComp = f.Panel(PanelType.Ice_Cage, 1);
        // The cells passed are 0, 1 and 10 in the record, the last being 1 + 9 * 1.
        f.Drag(PointerButton.Left, (0, 0), (1, 0), (1, 1));
        Assert.All(new[] { 0, 1, 10 }, i => Assert.Contains(f.Ed.CSD.panels[i].listinfo, l => l.paneltype == PanelType.Ice_Cage));
        // Leaves out cell 0 on purpose for what follows: its cage is still there for the
        // middle-button drag to remove.
        f.Drag(PointerButton.Right, (1, 1), (1, 0));
        Assert.All(new[] { 1, 10 }, i => Assert.DoesNotContain(f.Ed.CSD.panels[i].listinfo, l => l.paneltype == PanelType.Ice_Cage));
        // The middle button paints nothing itself; dragging with it repeats the last button's action (right: remove).
        f.Drag(PointerButton.Middle, (2, 2), (0, 0));
        Assert.DoesNotContain(f.Ed.CSD.panels[0].listinfo, l => l.paneltype == PanelType.Ice_Cage);
        Assert.DoesNotContain(f.Ed.CSD.panels[20].listinfo, l => l.paneltype == PanelType.Ice_Cage);
    }

    [Fact]
    public void The_summary_counts_pieces_and_layers_other_than_normal_pieces_and_full_floors()
    {
        using var f = EditorFixture.Open();
        Assert.Equal("", f.Ed.SummaryText());
        f.Cell(0, 0).SetPanel_Click(f.Panel(PanelType.Ice_Cage, 1));
        // A different defence from the cage before it, yet the summary counts both under one kind.
        // Normal pieces and full floors are not listed, which is why an untouched board gives an
        // empty text.
        f.Cell(1, 0).SetPanel_Click(f.Panel(PanelType.Ice_Cage, 2));
        f.Cell(2, 0).SetItem(f.Item(ItemType.Bomb, ColorType.BLUE), true);
        Assert.Equal("Bomb\n<color=yellow>1</color>\nIce_Cage\n<color=yellow>2</color>\n", f.Ed.SummaryText());
        // An index outside 0 to 80 gives null instead of throwing.
        Assert.Null(f.Ed.GetEBoard(81));
        Assert.Null(f.Ed.GetEBoard(-1));
        Assert.Equal((8, 8), (f.Ed.GetEBoard(80)!.X, f.Ed.GetEBoard(80)!.Y));
        Assert.Equal(("EBoard_1", new System.Numerics.Vector3(0, 0, 0)), (f.Cell(0, 0).Object.Name, f.Cell(0, 0).Transform.LocalPosition));
        // Names count from 1 and cells are 80 units apart with y going down, so index 80 is named
        // 81 and lies at 8 * 80 = 640 and -640.
        Assert.Equal(("EBoard_81", new System.Numerics.Vector3(640, -640, 0)), (f.Cell(8, 8).Object.Name, f.Cell(8, 8).Transform.LocalPosition));
        // The states are copied into arrays, since the toggles themselves are live and would be
        // compared with themselves.
        var before = f.Ed.SpawnToggles.Select(g => g.Select(t => t.IsOn).ToArray()).ToArray();
        f.Ed.clickAllCheckToggle((int)TOGGLE_TYPE.PEARL);
        Assert.Equal(before, f.Ed.SpawnToggles.Select(g => g.Select(t => t.IsOn).ToArray()).ToArray());
        // A row's master toggle switches every toggle of its own row, here row 1.
        f.Ed.AllToggles[1]!.IsOn = true;
        Assert.All(f.Ed.SpawnToggles[1], t => Assert.True(t.IsOn));
    }

    [Fact]
    public void The_palettes_list_every_registered_kind()
    {
        using var f = EditorFixture.Open();
        var panels = f.Ed.Palette.Groups.SelectMany(g => g).OfType<PanelComp>().Select(p => p.m_PanelType).ToHashSet();
        // Kinds that are parts are left out of the demand, so a part without a palette entry of
        // its own is no failure. A newly registered kind fails here until the palette offers it.
        foreach (var k in PanelCatalog.Kinds.Select(k => k.Type).Where(t => !EditorKinds.IsPart(t))) Assert.Contains(k, panels);
        var pieces = f.Ed.Palette.Groups.SelectMany(g => g).OfType<ItemComp>().Select(p => p.m_ItemType).ToHashSet();
        foreach (var k in PieceCatalog.Kinds) Assert.Contains(k, pieces);
    }
}
