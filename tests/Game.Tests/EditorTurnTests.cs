/*
 * Exercises StageTurn on 9x9 stages in two ways. Seeded random stages check properties: four turns
 * or two mirrors must restore the same JSON, and obstacles must stay whole after each step.
 * Hand-built boards then pin down exactly where cells, sides, anchors and spawn lines land. The
 * random stages pass through StageTurn.Normalise before use, and the last test checks that step
 * alone. Cells are numbered row by row, x + 9 * y, with y counted from the top.
 */
using Threematch.Game;
using Threematch.Game.Editor;

namespace Threematch.Game.Tests;

/// <summary>The editor's quarter turn and mirror on stage records.</summary>
public class EditorTurnTests
{
    /// <summary>A small seeded generator, so every failing stage can be made again from its seed.</summary>
    private sealed class Gen(ulong seed)
    {
        /// <summary>
        /// Runs the seed through one generator step, so neighbouring seeds don't begin with
        /// neighbouring states; the arithmetic wraps at 64 bits.
        /// </summary>
        private ulong _s = seed * 6364136223846793005UL + 1442695040888963407UL;

        /// <summary>
        /// Gives 0 to n - 1, and n must be above zero. The shift drops the low 33 bits, which
        /// repeat quickly in a generator of this kind.
        /// </summary>
        public int Next(int n)
        {
            _s = _s * 6364136223846793005UL + 1442695040888963407UL;
            return (int)((_s >> 33) % (ulong)n);
        }

        public bool Bool() => Next(2) == 1;
    }

    /// <summary>
    /// Picked by a drawn index, so reordering or extending this list changes the stage behind an
    /// existing seed.
    /// </summary>
    private static readonly PanelType[] Singles = { PanelType.Jam, PanelType.Ice_Cage, PanelType.Bread_Block, PanelType.Warp_In, PanelType.Creator_Food };

    /// <summary>A random stage with gravity, spawn lines, focus cells, cakes, trees, steles, belts and roads.</summary>
    private static Stage RandomStage(ulong seed)
    {
        // All choices come from this one generator in a fixed order; an extra draw anywhere shifts
        // everything drawn after it.
        var g = new Gen(seed);
        var s = new Stage();
        var dirs = new[] { DROP_DIR.U, DROP_DIR.D, DROP_DIR.L, DROP_DIR.R };
        for (var i = 0; i < 81; i++)
        {
            // About one cell in four gets two directions, and both may be the same.
            s.DropDirs.Add(g.Next(4) == 0 ? new[] { dirs[g.Next(4)], dirs[g.Next(4)] } : new[] { dirs[g.Next(4)] });
            // The base panel sits at listinfo[0] in each cell, so a count of 1 later means that no
            // obstacle is there.
            s.panels[i].listinfo.Add(new PanelData(PanelType.Default_Full, -1));
            s.items[i] = g.Next(5) == 0 ? ItemType.Line_X : ItemType.Normal;
            s.colors[i] = (ColorType)(1 + g.Next(7));
            if (g.Next(6) == 0) s.panels[i].listinfo.Add(new PanelData(Singles[g.Next(Singles.Length)], 1 + g.Next(3), g.Next(4)));
        }
        // Bounds are tested first, so an area can't wrap into the next row or run past cell 80.
        // For w = 3, k = 4 is the cell one right and one down from (x, y).
        bool Free(int x, int y, int w, int h) => x + w <= 9 && y + h <= 9 &&
            Enumerable.Range(0, w * h).All(k => s.panels[x + k % w + 9 * (y + k / w)].listinfo.Count == 1);
        // Twelve attempts, not twelve obstacles: one that doesn't fit is skipped.
        for (var n = 0; n < 12; n++)
        {
            int x = g.Next(9), y = g.Next(9), kind = g.Next(4);
            if (kind < 2)
            {
                if (!Free(x, y, 2, 2)) continue;
                var set = kind == 0
                    ? new[] { PanelType.Cake_A, PanelType.Cake_B, PanelType.Cake_C, PanelType.Cake_D }
                    : new[] { PanelType.OrbelTree_A, PanelType.OrbelTree_B, PanelType.OrbelTree_C, PanelType.OrbelTree_D };
                // Bit 0 of k is the column and bit 1 the row: A top-left, B top-right, C
                // bottom-left, D bottom-right.
                for (var k = 0; k < 4; k++) s.panels[x + (k & 1) + 9 * (y + (k >> 1))].listinfo.Add(new PanelData(set[k], 2));
            }
            else if (kind == 2)
            {
                var shape = 1 + g.Next(5);
                var (w, h) = StageTurn.SteleSize(shape)!.Value;
                if (!Free(x, y, w, h)) continue;
                // Each stele cell carries the shape as its defence and the anchor's cell number as
                // its value, so a turn has to rewrite both.
                for (var k = 0; k < w * h; k++) s.panels[x + k % w + 9 * (y + k / w)].listinfo.Add(new PanelData(PanelType.Stele, shape, x + 9 * y));
            }
            else
            {
                if (!Free(x, y, 1, 1)) continue;
                int type = g.Next(3), din = g.Next(4), dout = g.Next(4), number = g.Next(81);
                // Both records share IPathRecord, so one assignment fills either kind before it is
                // stored as JSON in addData.
                IPathRecord info = g.Bool() ? new ConveyerBeltInfo() : new LizardLoadInfo();
                (info.Type, info.Dir_In, info.Dir_Out, info.WaropIndex) = (type, din, dout, number);
                s.panels[x + 9 * y].listinfo.Add(new PanelData(info is ConveyerBeltInfo ? PanelType.ConveyerBelt : PanelType.LizardLoad, -1, 0, info.ToJson()));
            }
        }
        for (var k = 0; k < 9; k++)
        {
            s.defaultSpawnLine[k] = g.Bool();
            s.KeySpawnLine[k] = g.Bool();
            s.defaultSpawnLineY![k] = g.Bool();
            s.FootSpawnLineY![k] = g.Bool();
        }
        // Zero to three focus cells; the same cell may come up twice.
        for (var k = g.Next(4); k > 0; k--) s.focus.Add(g.Next(81));
        // Settles the gravity flag and Y spawn lines from the drawn directions, so the JSON a test
        // takes as its baseline already holds them.
        StageTurn.Normalise(s);
        return s;
    }

    [Fact]
    public void Four_quarter_turns_and_two_mirrors_give_back_the_same_stage()
    {
        for (ulong seed = 1; seed <= 200; seed++)
        {
            var s = RandomStage(seed);
            var before = StageFile.ToJson(s);
            for (var k = 0; k < 4; k++) StageTurn.Turn90(s);
            // Compared through Assert.True so that the failure message can name the seed.
            Assert.True(before == StageFile.ToJson(s), $"four turns changed stage of seed {seed}");
            StageTurn.Mirror(s);
            // Without this, a Mirror that did nothing would pass the round trip.
            Assert.NotEqual(before, StageFile.ToJson(s));
            StageTurn.Mirror(s);
            Assert.True(before == StageFile.ToJson(s), $"two mirrors changed stage of seed {seed}");
            Assert.True(StageRules.ObstacleProblems(s).Count == 0, $"seed {seed}: {string.Join("; ", StageRules.ObstacleProblems(s))}");
        }
    }

    /// <summary>
    /// Looks at the stage after a single turn, then a mirror of the turned stage; damage that a
    /// full round trip undoes would show only here.
    /// </summary>
    [Fact]
    public void Turned_and_mirrored_obstacles_stay_whole()
    {
        for (ulong seed = 1; seed <= 100; seed++)
        {
            var s = RandomStage(seed);
            StageTurn.Turn90(s);
            Assert.True(StageRules.ObstacleProblems(s).Count == 0, $"turned seed {seed}: {string.Join("; ", StageRules.ObstacleProblems(s))}");
            StageTurn.Mirror(s);
            Assert.True(StageRules.ObstacleProblems(s).Count == 0, $"mirrored seed {seed}: {string.Join("; ", StageRules.ObstacleProblems(s))}");
        }
    }

    /// <summary>
    /// Only the base panel is in each cell, so the first thing a test adds is at listinfo[1].
    /// </summary>
    private static Stage Plain()
    {
        var s = new Stage();
        s.CreateGravity();
        for (var i = 0; i < 81; i++) s.panels[i].listinfo.Add(new PanelData(PanelType.Default_Full, -1));
        return s;
    }

    private static int I(int x, int y) => x + 9 * y;

    /// <summary>
    /// The turn is anticlockwise: (x, y) goes to (y, 8 - x). So (8, 0) lands on (0, 0), (0, 0) on
    /// (0, 8), and the centre stays.
    /// </summary>
    [Fact]
    public void Quarter_turn_moves_cells_sides_corners_steles_spawn_lines_and_focus()
    {
        var s = Plain();
        s.items[I(8, 0)] = ItemType.Bomb;
        s.items[I(0, 0)] = ItemType.Key;
        s.items[I(4, 4)] = ItemType.Rainbow;
        // Relies on Cake_A to Cake_D being consecutive enum values.
        for (var k = 0; k < 4; k++) s.panels[I(5 + (k & 1), 5 + (k >> 1))].listinfo.Add(new PanelData((PanelType)((int)PanelType.Cake_A + k), 1));
        s.panels[I(2, 0)].listinfo.Add(new PanelData(PanelType.Stele, 1, I(2, 0)));
        s.panels[I(3, 0)].listinfo.Add(new PanelData(PanelType.Stele, 1, I(2, 0)));
        s.panels[I(1, 3)].listinfo.Add(new PanelData(PanelType.ConveyerBelt, -1, 0, new ConveyerBeltInfo { Type = ConveyerBeltType.Mid, Dir_In = ConveyerBeltDir.Left, Dir_Out = ConveyerBeltDir.Right }.ToJson()));
        s.defaultSpawnLine[0] = false;   // column 0 ends up as row 8
        s.defaultSpawnLineY![2] = false;  // row 2 ends up as column 2
        s.isUseGravity = true;
        s.focus.Add(I(8, 0));

        StageTurn.Turn90(s);

        Assert.Equal(ItemType.Bomb, s.items[I(0, 0)]);
        Assert.Equal(ItemType.Key, s.items[I(0, 8)]);
        Assert.Equal(ItemType.Rainbow, s.items[I(4, 4)]);
        // The cake at (5..6, 5..6) now covers (5..6, 2..3) with A on its top-left and C on its bottom-left again.
        Assert.Equal(PanelType.Cake_A, s.panels[I(5, 2)].listinfo[1].paneltype);
        // Letters follow the place, not the moved cell: old B at (6, 5) lands on (5, 2) and
        // becomes A.
        Assert.Equal(PanelType.Cake_B, s.panels[I(6, 2)].listinfo[1].paneltype);
        Assert.Equal(PanelType.Cake_C, s.panels[I(5, 3)].listinfo[1].paneltype);
        Assert.Equal(PanelType.Cake_D, s.panels[I(6, 3)].listinfo[1].paneltype);
        // A horizontal stele anchored at (2, 0) stands upright anchored at (0, 5).
        var stele = s.panels[I(0, 5)].listinfo[1];
        // Shape 1 becomes 2, and the anchor is chosen anew as the top cell. The old anchor (2, 0)
        // lands on (0, 6), while (0, 5) comes from (3, 0).
        Assert.Equal((PanelType.Stele, 2, I(0, 5)), (stele.paneltype, stele.defence, stele.value));
        Assert.Equal(I(0, 5), s.panels[I(0, 6)].listinfo[1].value);
        // A belt leaving to the right leaves to the top.
        var belt = ConveyerBeltInfo.Parse(s.panels[I(3, 7)].listinfo[1].addData)!;
        Assert.Equal((ConveyerBeltDir.Bottom, ConveyerBeltDir.Top), (belt.Dir_In, belt.Dir_Out));
        Assert.Equal(new[] { DROP_DIR.L }, s.DropDirs[I(3, 3)]);
        Assert.True(s.isUseGravity);
        // The two arrays trade places: column index 0 becomes row 8 - 0 = 8, while row index 2
        // becomes column 2 unreversed.
        Assert.False(s.defaultSpawnLineY![8]);
        Assert.False(s.defaultSpawnLine[2]);
        Assert.Equal(8, s.defaultSpawnLine.Count(v => v));
        Assert.Equal(new List<int> { I(0, 0) }, s.focus);
    }

    /// <summary>
    /// The mirror keeps x and sends y to 8 - y, so row 1 becomes row 7 and row 4 stays.
    /// </summary>
    [Fact]
    public void Mirror_moves_rows_swaps_up_and_down_and_remaps_belt_sides_and_stele_anchors()
    {
        var s = Plain();
        s.items[I(3, 1)] = ItemType.Bomb;
        s.items[I(3, 4)] = ItemType.Key;
        // Three wide and two high, over rows 0 and 1; mirrored it covers rows 7 and 8 with its
        // anchor at (1, 7).
        for (var k = 0; k < 3 * 2; k++) s.panels[I(1 + k % 3, 0 + k / 3)].listinfo.Add(new PanelData(PanelType.Stele, 4, I(1, 0)));
        s.panels[I(6, 2)].listinfo.Add(new PanelData(PanelType.LizardLoad, -1, 0, new LizardLoadInfo { Type = LizardLoadType.Start, Dir_In = LizardLoadDir.Top, Dir_Out = LizardLoadDir.Bottom, WaropIndex = 20 }.ToJson()));
        s.panels[I(7, 0)].listinfo.Add(new PanelData(PanelType.OrbelTree_A, -1));
        s.panels[I(8, 0)].listinfo.Add(new PanelData(PanelType.OrbelTree_B, -1));
        s.panels[I(7, 1)].listinfo.Add(new PanelData(PanelType.OrbelTree_C, -1));
        s.panels[I(8, 1)].listinfo.Add(new PanelData(PanelType.OrbelTree_D, -1));
        s.focus.Add(I(3, 1));

        StageTurn.Mirror(s);

        Assert.Equal(ItemType.Bomb, s.items[I(3, 7)]);
        Assert.Equal(ItemType.Key, s.items[I(3, 4)]);
        Assert.All(new[] { I(2, 7), I(3, 8) }, i => Assert.Equal(I(1, 7), s.panels[i].listinfo.Single(l => l.paneltype == PanelType.Stele).value));
        var road = LizardLoadInfo.Parse(s.panels[I(6, 6)].listinfo[1].addData)!;
        // Only the sides swap; the index 20 must come through unchanged.
        Assert.Equal((LizardLoadDir.Bottom, LizardLoadDir.Top, 20), (road.Dir_In, road.Dir_Out, road.WaropIndex));
        // Cell (7, 0) held A and lands on the bottom row, so it must now read C.
        Assert.Equal(PanelType.OrbelTree_C, s.panels[I(7, 8)].listinfo.Last().paneltype);
        Assert.Equal(PanelType.OrbelTree_A, s.panels[I(7, 7)].listinfo.Last().paneltype);
        Assert.Equal(PanelType.OrbelTree_B, s.panels[I(8, 7)].listinfo.Last().paneltype);
        Assert.Empty(StageRules.ObstacleProblems(s));
        Assert.Equal(new List<int> { I(3, 7) }, s.focus);
        // A cell taking pieces from above takes them from below; a board that only falls keeps no gravity.
        Assert.Equal(new[] { DROP_DIR.D }, s.DropDirs[0]);
        Assert.True(s.isUseGravity);
    }

    [Fact]
    public void A_stage_without_gravity_saves_with_no_y_spawn_lines_and_one_with_gravity_keeps_them()
    {
        // The reader refuses a stage it could not play: give the plain board moves, a goal and colours.
        var plain = Plain();
        plain.limit_Move = 20;
        plain.isScoreMission = true;
        plain.missionInfo.Add(new MissionInfo { type = MissionType.Score, kind = MissionKind.Score, count = 100 });
        for (var c = 0; c < 5; c++) plain.appearColor[c] = true;
        var s = StageFile.Read(StageFile.ToText(plain))!;
        s.DropDirs.Clear();
        StageTurn.Normalise(s);
        Assert.False(s.isUseGravity);
        Assert.Null(s.defaultSpawnLineY);
        Assert.DoesNotContain("dfsY", StageFile.ToText(s));
        // Indexing cell 40 works because Normalise refilled the cleared list. One sideways cell
        // among 81 is enough to turn gravity on.
        s.DropDirs[40] = new[] { DROP_DIR.L };
        // Given again by hand, as the earlier Normalise had set it to null.
        s.defaultSpawnLineY = Stage.AllTrue(9);
        StageTurn.Normalise(s);
        Assert.True(s.isUseGravity);
        Assert.NotNull(s.defaultSpawnLineY);
    }
}
