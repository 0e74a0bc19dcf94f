/*
 * Plays the board's panel layers through hits and checks what breaks, what stays and what the
 * goals count. A test builds a Stage with Board, With and Goal, starts it in a BoardFixture, lets
 * it settle, hits cells with PanelBrust or Brust and settles again before reading the result.
 * Leaving out the settle between two hits puts them in the same frame, which some tests do on
 * purpose. Goal counts, panel lists and run counters are read from static state, so they are read
 * only after a fixture has started. The last tests check ObstacleData.Faults, which names layer
 * data that cannot be won.
 */
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>The layers that act on their own: each takes its hits on a small board and reports what its goal counts.</summary>
public class ObstacleLayerTests
{
    /// <summary>
    /// Adds layers to the given stage itself and returns it for chaining. Layers on one cell stack
    /// in the order they are passed.
    /// </summary>
    private static Stage With(Stage st, params (int x, int y, PanelType type, int def, int val)[] layers)
    {
        foreach (var (x, y, type, def, val) in layers)
        {
            // Cells are stored row by row, nine to a row: (4, 3) is index 4 + 27 = 31.
            st.panels[x + 9 * y].listinfo.Add(new PanelData(type, def, val));
            // A stacked panel whose kind holds no item needs an empty cell beneath it, so the
            // filler's piece and colour are cleared. Other panels keep their piece.
            if (PanelCatalog.Kind(type) is { Flags.ItemExist: false, Placement: PanelPlacement.Stack })
            {
                st.items[x + 9 * y] = ItemType.None;
                st.colors[x + 9 * y] = ColorType.None;
            }
        }
        return st;
    }

    /// <summary>
    /// Puts the goal first in the stage's list and switches on the matching mission flag. The flags
    /// are only ever added to, so a second call keeps the first one's. OrderN has no flag here; a
    /// test that needs isOrderNMission sets it itself.
    /// </summary>
    private static Stage Goal(Stage st, MissionType type, MissionKind kind, int count)
    {
        st.missionInfo.Insert(0, new MissionInfo(type, kind, count));
        st.isCrowMission |= type == MissionType.Crow;
        st.isIceCreamMission |= type == MissionType.IceCream;
        st.isFoodMission |= type == MissionType.Food;
        return st;
    }

    /// <summary>
    /// Reads order goals only; crow, stele, food and ice cream goals are asked for with their own
    /// mission type.
    /// </summary>
    private static int Left(MissionKind kind) => MissionManager.Instance!.GetMissionLeftCnt(MissionType.OrderN, kind);

    private static Stage Board(params (int x, int y, PanelType type, int def, int val)[] layers) =>
        With(BoardFixture.StageFromRows(BoardFixture.Filler()), layers);

    [Fact]
    public void Cake_hit_from_two_sides_in_one_frame_counts_both_and_the_eighth_hit_eats_it()
    {
        using var f = BoardFixture.Start(Board((3, 3, PanelType.Cake_A, 3, 0), (4, 3, PanelType.Cake_B, 3, 0),
            (3, 4, PanelType.Cake_C, 3, 0), (4, 4, PanelType.Cake_D, 3, 0)));
        f.Settle();
        // The panel on the Cake_A cell is the anchor that holds the hit count for all four
        // quarters.
        var a = (CakePanel)f.Cell(3, 3).GetPanel(PanelType.Cake_A)!;
        // Two quarters hit in the same frame share the anchor's count.
        f.Cell(3, 3).PanelBrust(null);
        f.Cell(4, 4).PanelBrust(f.Cell(4, 5));
        Assert.Equal(2, a.CakeBrustCnt);
        f.Settle();
        // Each quarter stops at its last unit: three quarters take their second hit, the fourth its two.
        foreach (var (x, y) in new[] { (3, 3), (4, 3), (4, 3), (3, 4), (3, 4) }) { f.Cell(x, y).PanelBrust(null); f.Settle(); }
        // Two hits in the shared frame plus the five above make 7. A quarter of defence 3 takes
        // two hits, so only (4, 4) has one left to give.
        Assert.Equal(7, a.CakeBrustCnt);
        // A quarter that has given all its hits reads -1 while the cake still stands.
        Assert.Equal(-1, f.Cell(3, 3).GetPanel(PanelType.Cake_A)!.Defence);
        // The counter may already hold earlier sweeps, so the test compares against this reading
        // instead of a fixed number.
        var sweeps = RunReport.CountOf(AbilityManager.AbilitiesGroup, "Cake");
        f.Cell(4, 4).PanelBrust(null);
        f.Settle();
        // The eaten cake's sweep is the ability engine's cake ability.
        Assert.Equal(sweeps + 1, RunReport.CountOf(AbilityManager.AbilitiesGroup, "Cake"));
        Assert.All(new[] { (3, 3), (4, 3), (3, 4), (4, 4) }, c => Assert.False(f.Cell(c.Item1, c.Item2).m_IsCakeBoard));
        Assert.Null(f.Cell(3, 3).GetPanel(PanelType.Cake_A));
        // The static flag must be down again once the sweep is over, or it would carry into later
        // play.
        Assert.False(CakePanel.IsCakeAbility);
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void Cake_with_too_little_defence_stays_out_of_reach_and_play_goes_on()
    {
        // Defence 2 gives one hit per quarter, so the cake can reach 4 but not the 8 that eat it.
        using var f = BoardFixture.Start(Board((3, 3, PanelType.Cake_A, 2, 0), (4, 3, PanelType.Cake_B, 2, 0),
            (3, 4, PanelType.Cake_C, 2, 0), (4, 4, PanelType.Cake_D, 2, 0)));
        f.Settle();
        // The fifth hit lands on a quarter already spent and must not raise the count above 4.
        foreach (var (x, y) in new[] { (3, 3), (4, 3), (3, 4), (4, 4), (3, 3) }) { f.Cell(x, y).PanelBrust(null); f.Settle(); }
        var a = (CakePanel)f.Cell(3, 3).GetPanel(PanelType.Cake_A)!;
        Assert.Equal(4, a.CakeBrustCnt);
        Assert.All(a.Quarters(), q => Assert.Equal(-1, q.Defence));
        // Back in Wait, the board takes moves again; an unbeatable cake must not hold up the
        // match.
        Assert.Equal(StepType.Wait, f.Match.m_StepType);
    }

    [Fact]
    public void Keys_open_every_cage_and_the_keys_left_turn_plain_after_the_last()
    {
        var st = Board((1, 6, PanelType.Bottle_Cage, 1, 0), (7, 6, PanelType.Bottle_Cage, 2, 0));
        // Indexes 0, 8 and 80 are the cells (0, 0), (8, 0) and (8, 8).
        st.items[0] = ItemType.Key; st.colors[0] = ColorType.RED;
        st.items[8] = ItemType.Key; st.colors[8] = ColorType.BLUE;
        st.items[80] = ItemType.Key; st.colors[80] = ColorType.GREEN;
        // The goal counts units of cage defence, not cages: 1 + 2 = 3.
        Goal(st, MissionType.OrderN, MissionKind.Bottle, 3);
        st.isOrderNMission = true;
        using var f = BoardFixture.Start(st);
        f.Settle();
        Assert.Equal(2, Game.Board.m_ListBottlePanel.Count);
        // One key reaches both cages: the 1-key cage breaks, the other waits for one more.
        f.Cell(0, 0).Brust(false, 0, true, false, ItemType.None);
        f.Settle();
        Assert.Null(f.Cell(1, 6).GetPanel(PanelType.Bottle_Cage));
        Assert.Equal(1, f.Cell(7, 6).GetPanel(PanelType.Bottle_Cage)!.Defence);
        // One key took a unit from each cage, so 3 fell by two.
        Assert.Equal(1, Left(MissionKind.Bottle));
        f.Cell(8, 0).Brust(false, 0, true, false, ItemType.None);
        f.Settle();
        Assert.Empty(Game.Board.m_ListBottlePanel);
        // The second key gave the last unit; the third key was not needed.
        Assert.Equal(0, Left(MissionKind.Bottle));
        // The green key still on the board is a plain green piece now.
        Assert.DoesNotContain(f.Pieces, p => p is KeyItem);
        Assert.Equal(ItemType.Normal, f.ItemAt(8, 8)!.m_ItemType);
        Assert.Equal(ColorType.GREEN, f.ColourAt(8, 8));
    }

    [Fact]
    public void Run_summary_counts_the_layers_gone_and_the_goal_units_collected()
    {
        var st = Goal(Board((5, 5, PanelType.S_Tree, 2, 0), (2, 2, PanelType.Bread_Block, 1, 0)), MissionType.OrderN, MissionKind.S_Tree, 2);
        using var f = BoardFixture.Start(st);
        f.Settle();
        // The S_Tree has two layers and is hit twice, the bread has one and is hit once.
        foreach (var (x, y) in new[] { (5, 5), (5, 5), (2, 2) }) { f.Cell(x, y).PanelBrust(null); f.Settle(); }
        var summary = new Dictionary<string, object>();
        new GameScenes().Report(summary);
        var counts = Assert.IsType<Dictionary<string, Dictionary<string, int>>>(summary[RunReport.CountsKey]);
        // One panel on one cell reports 2, because the summary counts layers broken rather than
        // panels.
        Assert.Equal(2, counts["layers"]["S_Tree"]);
        Assert.Equal(1, counts["layers"]["Bread_Block"]);
        // Only goals the stage asks for count: the bread was no goal here.
        Assert.Equal(2, counts["goals"]["S_Tree"]);
        Assert.False(counts["goals"].ContainsKey("Bread"));
    }

    [Fact]
    public void Stele_shows_itself_only_when_the_last_cover_on_its_cells_breaks()
    {
        // All four cells carry the index of the stele's first cell, 2 + 9 * 5 = 47, which ties
        // them into one stele. Each cover has defence 2, so eight hits are needed in all.
        var st = Board();
        foreach (var (x, y) in new[] { (2, 5), (3, 5), (2, 6), (3, 6) })
            With(st, (x, y, PanelType.Stele, 3, 2 + 9 * 5), (x, y, PanelType.Stele_Hide, 2, 0));
        using var f = BoardFixture.Start(st);
        f.Settle();
        // Four cells, but a single stele to find.
        Assert.Equal(1, MissionManager.Instance!.GetMissionLeftCnt(MissionType.Stele, MissionKind.Stele));
        // Seven of the eight hits: (3, 6) keeps one unit of cover, so the stele must still be
        // there afterwards.
        var hits = new[] { (2, 5), (2, 5), (3, 5), (3, 5), (2, 6), (2, 6), (3, 6) };
        foreach (var (x, y) in hits) { f.Cell(x, y).PanelBrust(null); f.Settle(); }
        Assert.NotNull(f.Cell(2, 5).GetPanel(PanelType.Stele));
        Assert.Equal(1, MissionManager.Instance.GetMissionLeftCnt(MissionType.Stele, MissionKind.Stele));
        f.Cell(3, 6).PanelBrust(null);
        f.Settle();
        Assert.All(new[] { (2, 5), (3, 5), (2, 6), (3, 6) }, c => Assert.Null(f.Cell(c.Item1, c.Item2).GetPanel(PanelType.Stele)));
        Assert.Equal(0, MissionManager.Instance.GetMissionLeftCnt(MissionType.Stele, MissionKind.Stele));
    }

    [Fact]
    public void Stele_uncovered_from_both_of_its_cells_in_one_frame_counts_once()
    {
        var st = Board((4, 4, PanelType.Stele, 1, 4 + 9 * 4), (5, 4, PanelType.Stele, 1, 4 + 9 * 4),
            (4, 4, PanelType.Stele_Hide, 1, 0), (5, 4, PanelType.Stele_Hide, 1, 0));
        // The goal is set to 2 although there is just one stele. A double count would then show as
        // 0 instead of being hidden by a goal that had already reached its end.
        st.missionInfo.Insert(0, new MissionInfo(MissionType.Stele, MissionKind.Stele, 2));
        using var f = BoardFixture.Start(st);
        f.Settle();
        // No settle between the two hits, so both covers break in the same frame and each could
        // report the stele.
        f.Cell(4, 4).PanelBrust(null);
        f.Cell(5, 4).PanelBrust(null);
        f.Settle();
        Assert.Equal(1, MissionManager.Instance!.GetMissionLeftCnt(MissionType.Stele, MissionKind.Stele));
        Assert.Null(f.Cell(5, 4).GetPanel(PanelType.Stele));
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void Crows_light_once_each_and_burst_together_when_the_last_is_lit()
    {
        var st = Goal(Board((1, 4, PanelType.Crow, 1, 0), (4, 4, PanelType.Crow, 1, 0), (7, 4, PanelType.Crow, 1, 0)),
            MissionType.Crow, MissionKind.Crow, 3);
        using var f = BoardFixture.Start(st);
        f.Settle();
        f.Cell(1, 4).PanelBrust(null);
        f.Settle();
        // A second hit on a lit crow must not count, so m_HitCount stays at 1.
        f.Cell(1, 4).PanelBrust(null);
        f.Settle();
        Assert.Equal(1, CrowPanel.m_HitCount);
        f.Cell(4, 4).PanelBrust(null);
        f.Settle();
        // Two crows are lit, yet the goal has not moved. It falls from 3 to 0 in one go when the
        // third is lit and all burst.
        Assert.Equal(3, MissionManager.Instance!.GetMissionLeftCnt(MissionType.Crow, MissionKind.Crow));
        f.Cell(7, 4).PanelBrust(null);
        f.Settle();
        Assert.Equal(0, MissionManager.Instance.GetMissionLeftCnt(MissionType.Crow, MissionKind.Crow));
        Assert.All(new[] { 1, 4, 7 }, x => Assert.Null(f.Cell(x, 4).GetPanel(PanelType.Crow)));
    }

    [Fact]
    public void Ring_turns_a_piece_of_its_colour_into_a_line_piece_and_ignores_bursts()
    {
        // For a ring the defence value carries its colour; the test replaces both colours once the
        // pieces on the board are known.
        var st = With(BoardFixture.StageFromRows(BoardFixture.Filler()), (4, 4, PanelType.Ring, (int)ColorType.RED, 0), (1, 4, PanelType.Ring, (int)ColorType.BLUE, 0));
        using var f = BoardFixture.Start(st);
        // This burst must leave the ring in place, which the NotNull check near the end confirms.
        f.Cell(1, 4).PanelBrust(null);
        // The rings take the colour of the piece above them, and another colour.
        var red = f.ColourAt(4, 3);
        ((RingPanel)f.Cell(4, 4).GetPanel(PanelType.Ring)!).m_Color = red;
        ((RingPanel)f.Cell(1, 4).GetPanel(PanelType.Ring)!).m_Color = f.ColourAt(1, 3) == ColorType.RED ? ColorType.BLUE : ColorType.RED;
        f.Match.SetStep(StepType.Matching);   // the ring check runs with the matching pass
        f.Settle();
        Assert.Null(f.Cell(4, 4).GetPanel(PanelType.Ring));
        // Either direction is accepted; what matters is that the piece became a line piece and
        // kept its colour.
        Assert.Contains(f.ItemAt(4, 4)!.m_ItemType, new[] { ItemType.Line_X, ItemType.Line_Y });
        Assert.Equal(red, f.ColourAt(4, 4));
        Assert.NotNull(f.Cell(1, 4).GetPanel(PanelType.Ring));
        // The used ring has also left the board's list, leaving just the one whose colour did not
        // fit.
        Assert.Single(Game.Board.m_ListRingPanel);
    }

    [Fact]
    public void Ice_cream_block_shows_its_layers_counts_each_hit_and_the_creator_takes_none()
    {
        var st = Goal(Board((2, 2, PanelType.IceCream_Block, 3, 0), (6, 6, PanelType.IceCream_Creator, 1, 0)),
            MissionType.IceCream, MissionKind.IceCream, 3);
        using var f = BoardFixture.Start(st);
        f.Settle();
        var block = (IceCreamPanel)f.Cell(2, 2).GetPanel(PanelType.IceCream_Block)!;
        // The decoration shown follows the layers left: the third at defence 3, the second after
        // one hit.
        Assert.True(block.IcecreamDeco3!.OwnActive);
        // The flag is static and may be left over from earlier play; clearing it proves that the
        // hit below raised it.
        IceCreamPanel.m_IceCreamBrust = false;
        f.Cell(2, 2).PanelBrust(null);
        f.Settle();
        Assert.True(IceCreamPanel.m_IceCreamBrust);
        Assert.True(block.IcecreamDeco2!.OwnActive);
        Assert.False(block.IcecreamDeco3.OwnActive);
        f.Cell(2, 2).PanelBrust(null); f.Settle();
        f.Cell(2, 2).PanelBrust(null); f.Settle();
        Assert.Null(f.Cell(2, 2).GetPanel(PanelType.IceCream_Block));
        // Three hits on a three-layer block took the goal from 3 to 0, one unit for each layer.
        Assert.Equal(0, MissionManager.Instance!.GetMissionLeftCnt(MissionType.IceCream, MissionKind.IceCream));
        // The creator has defence 1, so a hit that counted would have removed it.
        f.Cell(6, 6).PanelBrust(null); f.Settle();
        Assert.NotNull(f.Cell(6, 6).GetPanel(PanelType.IceCream_Creator));
    }

    [Fact]
    public void Creator_spreads_one_block_after_a_move_and_the_goal_grows_by_it()
    {
        // Swapping (2, 1) with (2, 0) brings the third R into the top row beside (0, 0) and (1,
        // 0), which makes the swap a valid move.
        var rows = BoardFixture.FillerWith((0, 0, "R"), (1, 0, "R"), (2, 1, "R"));
        var st = Goal(With(BoardFixture.StageFromRows(rows), (6, 6, PanelType.IceCream_Creator, 1, 0)), MissionType.IceCream, MissionKind.IceCream, 1);
        // With both intervals at zero the creator is due after the very first move, so one swap is
        // enough.
        st.IceCream_Interval = 0;
        st.IceCreamCreator_Interval = 0;
        using var f = BoardFixture.Start(st);
        f.Settle();
        Assert.Equal(0, IceCreamPanel.m_Count);
        var spreads = RunReport.CountOf(RunReport.LayersGroup, IceCreamStep.SpreadCount);
        f.Swap(2, 1, 2, 0);
        f.Settle();
        Assert.Equal(spreads + 1, RunReport.CountOf(RunReport.LayersGroup, IceCreamStep.SpreadCount));
        // Which neighbour gets the block is not fixed, so all four cells around (6, 6) are
        // searched and exactly one must hold it.
        var made = new[] { f.Cell(6, 5), f.Cell(6, 7), f.Cell(5, 6), f.Cell(7, 6) }.Select(c => c.GetPanel(PanelType.IceCream_Block)).Where(p => p != null).ToList();
        Assert.Equal(1, Assert.Single(made)!.Defence);
        Assert.Equal(1, IceCreamPanel.m_Count);
        Assert.Equal(1, MissionManager.Instance!.GetMissionLeftCnt(MissionType.IceCream, MissionKind.IceCream));
    }

    /// <summary>
    /// Each row has 15 weights. With one weight above zero the result is certain: index 13 gives
    /// Ghost and index 4 gives Bomb, whatever the size of the weight. A row of zeros falls back to
    /// Normal.
    /// </summary>
    public static TheoryData<int[], ItemType> CoinBoxRows => new()
    {
        { new int[15], ItemType.Normal },
        { new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 5, 0 }, ItemType.Ghost },
        { new[] { 0, 0, 0, 0, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, ItemType.Bomb },
    };

    [Theory]
    [MemberData(nameof(CoinBoxRows))]
    public void Coin_box_outcome_follows_the_stage_row_of_weights(int[] row, ItemType expected)
    {
        var data = new S_TreeData();
        data.List_Prob[(int)S_TreeSettingType.Normal] = row;
        data.InitTotal();
        // A draw is random in general, but these rows leave a single possible outcome, so repeated
        // draws must all agree.
        for (var i = 0; i < 5; i++) Assert.Equal(expected, S_TreePanel.Draw(data, S_TreeSettingType.Normal).Type);
    }

    [Fact]
    public void Coin_box_breaks_layer_by_layer_leaves_a_piece_and_counts()
    {
        var st = Goal(Board((5, 5, PanelType.S_Tree, 2, 0)), MissionType.OrderN, MissionKind.S_Tree, 2);
        using var f = BoardFixture.Start(st);
        f.Settle();
        f.Cell(5, 5).PanelBrust(null); f.Settle();
        Assert.Equal(1, Left(MissionKind.S_Tree));
        f.Cell(5, 5).PanelBrust(null); f.Settle();
        Assert.Equal(0, Left(MissionKind.S_Tree));
        Assert.Null(f.Cell(5, 5).GetPanel(PanelType.S_Tree));
        // Breaking the last layer must leave a piece in the cell, not a hole.
        Assert.NotNull(f.ItemAt(5, 5));
    }

    [Fact]
    public void Orbel_tree_grows_four_fruits_then_drops_its_pieces_and_refuses_hits_while_growing()
    {
        var st = Board((3, 3, PanelType.OrbelTree_A, 1, 0), (4, 3, PanelType.OrbelTree_B, 1, 0),
            (3, 4, PanelType.OrbelTree_C, 1, 0), (4, 4, PanelType.OrbelTree_D, 1, 0));
        st.OrbelTreeItem = new[] { ItemType.Bomb, ItemType.Bomb, ItemType.Bomb, ItemType.Bomb };
        using var f = BoardFixture.Start(st);
        f.Settle();
        var tree = (OrbelTreePanel)f.Cell(3, 3).GetPanel(PanelType.OrbelTree_A)!;
        // The anchor panel is also listed on the far quarter's cell, which is how a hit on any
        // quarter can reach the one shared count.
        Assert.Contains(tree, f.Cell(4, 4).m_ListPanel);
        f.Cell(3, 3).PanelBrust(null);
        f.Cell(3, 4).PanelBrust(null);   // refused: the first fruit is still growing
        f.Settle();
        Assert.Equal(1, tree.OrbelCnt);
        // Taken after the first fruit and before the last, so only pieces dropped by the full tree
        // can raise it.
        var bombs = f.Pieces.Count(p => p.m_ItemType == ItemType.Bomb);
        foreach (var (x, y) in new[] { (4, 3), (3, 4), (4, 4) }) { f.Cell(x, y).PanelBrust(null); f.Settle(); }
        // The three hits take the count from 1 to 4, and the fourth fruit sets it back to 0.
        Assert.Equal(0, tree.OrbelCnt);
        Assert.True(f.Pieces.Count(p => p.m_ItemType == ItemType.Bomb) >= bombs + 1);
        // The same panel object is still there: a full tree starts over instead of being used up.
        Assert.Same(tree, f.Cell(3, 3).GetPanel(PanelType.OrbelTree_A));
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void Food_reaching_its_exit_is_collected_and_counts()
    {
        var st = Goal(Board((4, 8, PanelType.FoodArrive, 1, 0)), MissionType.Food, MissionKind.StrawberryCake, 1);
        // Index 4 + 9 * 7 is the cell (4, 7), right above the exit at (4, 8).
        st.items[4 + 9 * 7] = ItemType.Misson_Food1;
        st.colors[4 + 9 * 7] = ColorType.None;
        using var f = BoardFixture.Start(st);
        // The food stands above the exit cell; bursting the exit cell's piece lets it fall in.
        f.Settle();
        f.Cell(4, 8).Brust(false, 0, true, false, ItemType.None);
        f.Settle();
        Assert.DoesNotContain(f.Pieces, p => p is FoodItem);
        Assert.Equal(0, MissionManager.Instance!.GetMissionLeftCnt(MissionType.Food, MissionKind.StrawberryCake));
    }

    [Fact]
    public void Magic_colour_pointer_snaps_back_when_it_stops()
    {
        using var f = BoardFixture.Start(Board((4, 4, PanelType.MagicColor, 1, 0)));
        var panel = (MagicColorPanel)f.Cell(4, 4).GetPanel(PanelType.MagicColor)!;
        panel.IsRotate = true;
        f.Host.Step(10);
        Assert.NotEqual(0f, panel.pointSprite!.Transform.LocalEulerAngles.Z);
        // Setting the property resets the angle at once; there is no step before the check below.
        panel.IsRotate = false;
        Assert.Equal(0f, panel.pointSprite.Transform.LocalEulerAngles.Z);
        // A hit does not remove this panel, even with defence 1.
        f.Cell(4, 4).PanelBrust(null);
        Assert.NotNull(f.Cell(4, 4).GetPanel(PanelType.MagicColor));
    }

    // A cake of 3 + 3 + 3 + 1 takes seven hits; a stele without covers; an entrance without its exit.
    private static Stage Broken() => Board(
        (3, 3, PanelType.Cake_A, 3, 0), (4, 3, PanelType.Cake_B, 3, 0), (3, 4, PanelType.Cake_C, 3, 0), (4, 4, PanelType.Cake_D, 1, 0),
        (6, 2, PanelType.Stele, 1, 6 + 9 * 2), (7, 2, PanelType.Stele, 1, 6 + 9 * 2),
        (1, 8, PanelType.Warp_In, 0, 4), (5, 8, PanelType.Warp_In, 0, 5), (6, 0, PanelType.Warp_Out, 0, 5), (7, 0, PanelType.Warp_Out, 0, 5));

    /// <summary>
    /// The texts expected for Broken, one per fault. The cake's quarters of 3, 3, 3 and 1 take 2 +
    /// 2 + 2 + 1 = 7 hits. Warp number 4 has an entrance only, while number 5 has one entrance and
    /// two exits. Both tests below use this list, so a changed wording is changed here once.
    /// </summary>
    private static readonly string[] Faults =
    {
        "cake at 3:3: its quarters take 7 hits, not the 8 that eat it",
        "stele at 6:2 has no cover: it can never be found",
        "warp entrance 4 has no exit",
        "warp number 5 used by 2 exits",
    };

    public static TheoryData<string> BrokenFaults => new(Faults);

    [Theory]
    [MemberData(nameof(BrokenFaults))]
    public void Layer_data_that_cannot_be_won_is_named(string fault) => Assert.Contains(fault, ObstacleData.Faults(Broken()));

    [Fact]
    public void Layer_data_that_plays_has_no_fault()
    {
        // The smallest data without a fault: four quarters of two hits make 8, and a cover on one
        // of the stele's two cells is enough for it to be found.
        var st = Board((3, 3, PanelType.Cake_A, 3, 0), (4, 3, PanelType.Cake_B, 3, 0), (3, 4, PanelType.Cake_C, 3, 0), (4, 4, PanelType.Cake_D, 3, 0),
            (6, 2, PanelType.Stele, 1, 6 + 9 * 2), (7, 2, PanelType.Stele, 1, 6 + 9 * 2), (7, 2, PanelType.Stele_Hide, 1, 0));
        Assert.Empty(ObstacleData.Faults(BoardFixture.WithWarp(st, 1, 8, 5, 0)));
    }

    [Fact]
    public void Broken_stage_data_logs_each_fault_once_and_the_stage_stays_playable()
    {
        using var f = BoardFixture.Start(Broken());
        f.Settle();
        // Single proves that each fault is logged once, and EndsWith allows for any text the
        // logger puts in front.
        foreach (var fault in Faults) Assert.Single(f.Logs.Warnings, w => w.EndsWith(fault));
        Assert.Empty(f.Logs.Errors);
        // A move after the warnings shows that the faults are reported without stopping the match.
        f.Swap(0, 0, 1, 0);
        f.Settle();
        Assert.Equal(StepType.Wait, f.Match.m_StepType);
        Assert.Equal(MatchState.Playing, f.Match.m_MatchState);
    }
}
