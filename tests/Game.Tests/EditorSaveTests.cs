/*
 * Takes edits through the editor's save path and back: the stage rules are checked, the file is
 * written to the data folder, and a reload or play-test reads it again. Most tests compare the
 * cells on screen with EditorStore.Load, and refused saves are checked by the file's bytes staying
 * the same. Stage arrays are indexed x + 9 * y, and messages name cells as x:y. The last test
 * works without the editor fixture: it builds the match scene, sets the authoring-host flag itself
 * and sends every shipped stage through the same store.
 */
using Threematch.Engine;
using Threematch.Game;
using Threematch.Game.Editor;

namespace Threematch.Game.Tests;

/// <summary>Saving, reloading, blanking and play-testing from the editor, and every shipped stage through a turn, a mirror and a save.</summary>
public class EditorSaveTests
{
    /// <summary>
    /// The turn is anticlockwise, which carries the top right cell (8, 0) to (0, 0). Turning saves
    /// and reloads by itself, so the status and the file are checked without a call to SaveStage.
    /// The later edit shows that the editor goes on from the turned data, not from the stage as it
    /// was opened.
    /// </summary>
    [Fact]
    public void A_turn_is_saved_and_the_reload_shows_it_and_the_next_edit_keeps_it()
    {
        using var f = EditorFixture.Open();
        f.Cell(8, 0).SetItem(f.Item(ItemType.Bomb, ColorType.RED), true);
        f.Ed.Turn_90_Move();
        Assert.Equal($"Stage 12 saved", f.Ed.Status);
        Assert.Equal(ItemType.Bomb, f.Cell(0, 0).Item_Comp!.m_ItemType);
        Assert.Equal(new[] { DROP_DIR.L }, f.Cell(4, 4).DropDirs);
        // The file holds the turned stage, and an edit after the reload writes the turned grid with it.
        Assert.Equal(ItemType.Bomb, EditorStore.Load(12)!.items[0]);
        f.Cell(3, 3).SetPanel_Click(f.Panel(PanelType.Ice_Cage, 1));
        Assert.True(f.Ed.SaveStage());
        var back = EditorStore.Load(12)!;
        Assert.Equal(ItemType.Bomb, back.items[0]);
        Assert.Equal(new[] { DROP_DIR.L }, back.DropDirs[40]);
        Assert.Contains(back.panels[30].listinfo, l => l.paneltype == PanelType.Ice_Cage);
        // The file is the plain packed form the game reads, with a byte-order mark.
        var bytes = File.ReadAllBytes(EditorStore.FilePath(12));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal(ItemType.Bomb, DataManager.LoadStage(12)!.items[0]);

        // Despite its name this mirrors top to bottom: the bomb goes from (0, 0) to (0, 8), where
        // a half turn would put it at (8, 8). A sideways drop direction therefore stays L.
        f.Ed.Turn_180_Move();
        Assert.Equal(ItemType.Bomb, f.Cell(0, 8).Item_Comp!.m_ItemType);
        Assert.Equal(new[] { DROP_DIR.L }, f.Cell(4, 4).DropDirs);
        // Setting and removing gravity also write the file at once, so the store is read straight
        // after each call.
        f.Ed.SetGravityAll(DROP_DIR.D);
        Assert.Equal(new[] { DROP_DIR.D }, EditorStore.Load(12)!.DropDirs[0]);
        Assert.Equal(new[] { DROP_DIR.D }, f.Cell(0, 0).DropDirs);
        f.Ed.RemoveGravityAll();
        var flat = EditorStore.Load(12)!;
        Assert.False(flat.isUseGravity);
        // Without gravity the file still has a direction for each cell, U, while the editor cell
        // shows an empty list.
        Assert.All(flat.DropDirs, d => Assert.Equal(new[] { DROP_DIR.U }, d));
        Assert.Empty(f.Cell(0, 0).DropDirs);
    }

    /// <summary>
    /// P turns and O mirrors, with the same cell movements as the direct calls. Keys are read while
    /// frames run, so the host has to step after each tap before the board is checked.
    /// </summary>
    [Fact]
    public void The_keys_turn_and_mirror_on_the_authoring_host()
    {
        using var f = EditorFixture.Open();
        f.Cell(8, 0).SetItem(f.Item(ItemType.Key, ColorType.BLUE), true);
        Keys.Tap(Key.P);
        f.Host.Step(2);
        Assert.Equal(ItemType.Key, f.Cell(0, 0).Item_Comp!.m_ItemType);
        Keys.Tap(Key.O);
        f.Host.Step(2);
        Assert.Equal(ItemType.Key, f.Cell(0, 8).Item_Comp!.m_ItemType);
    }

    /// <summary>
    /// The first call just asks through the status line and leaves the board alone; the second
    /// blanks the board in memory. The file's bytes stay the same until an explicit save.
    /// </summary>
    [Fact]
    public void New_asks_first_and_never_writes_the_blank_stage_by_itself()
    {
        using var f = EditorFixture.Open();
        f.Cell(2, 2).SetPanel_Click(f.Panel(PanelType.Fixed_Block, 1));
        Assert.True(f.Ed.SaveStage());
        var file = EditorStore.FilePath(12);
        var saved = File.ReadAllBytes(file);

        f.Ed.NewStage();
        Assert.Contains("Press New again", f.Ed.Status);
        Assert.Equal(PanelType.Fixed_Block, f.Cell(2, 2).PanelUn_Comp!.m_PanelType);
        f.Ed.NewStage();
        Assert.Null(f.Cell(2, 2).PanelUn_Comp);
        Assert.Equal(saved, File.ReadAllBytes(file));
        // Asking, then doing something else, forgets the question.
        f.Ed.LoadStage(false);
        f.Ed.NewStage();
        // Saving between the two calls cancels the pending question, so the next call has to ask
        // again instead of blanking the board.
        f.Ed.SaveStage();
        f.Ed.NewStage();
        Assert.Contains("Press New again", f.Ed.Status);
        f.Ed.NewStage();
        // The blank board keeps the stage's moves, stars and goals, so it can be saved.
        Assert.True(f.Ed.SaveStage(), f.Ed.Status);
        Assert.DoesNotContain(EditorStore.Load(12)!.panels.SelectMany(p => p.listinfo), l => l.paneltype == PanelType.Fixed_Block);
    }

    /// <summary>
    /// Saves a good stage first so that there is a file to protect, then breaks a rule and expects
    /// the refusal to leave those bytes alone.
    /// </summary>
    [Fact]
    public void A_save_that_breaks_the_rules_says_why_and_keeps_the_file()
    {
        using var f = EditorFixture.Open();
        Assert.True(f.Ed.SaveStage());
        var file = EditorStore.FilePath(12);
        var saved = File.ReadAllBytes(file);
        // With all toggles of the first spawn row off, nothing supplies the ice cage placed next,
        // which is what the refusal reports.
        foreach (var t in f.Ed.SpawnToggles[0]) t.IsOn = false;
        f.Cell(4, 4).SetPanel_Click(f.Panel(PanelType.Ice_Cage, 1));
        Assert.False(f.Ed.SaveStage());
        Assert.True(f.Ed.LastSaveFailed);
        Assert.Contains("has no source and may not spawn", f.Ed.Status);
        Assert.Equal(saved, File.ReadAllBytes(file));
        // Play saves first, and a refused save plays nothing.
        f.Ed.PlayGame();
        f.Host.Step(2);
        // Starting a play-test would load another scene, so finding the same editor instance shows
        // that nothing was started.
        Assert.Same(f.Ed, EditorScene.Last);
    }

    [Fact]
    public void A_playing_cell_left_without_a_piece_is_not_saved()
    {
        using var f = EditorFixture.Open();
        f.Ed.isControl = true;   // Control held: a removed piece leaves the cell empty
        f.Cell(5, 5).DeleteItem();
        Assert.False(f.Ed.SaveStage());
        Assert.Contains("1 playing cells without a piece (first 5:5)", f.Ed.Status);
        // No save has succeeded in this fixture's own data folder yet, so a refusal must leave no
        // file at all.
        Assert.False(File.Exists(EditorStore.FilePath(12)));
        // A fixed block makes the cell a non-playing one, so it no longer needs a piece and the
        // save goes through.
        f.Cell(5, 5).SetPanel_Click(f.Panel(PanelType.Fixed_Block, 1));
        Assert.True(f.Ed.SaveStage(), f.Ed.Status);
        // A board of blocks with one free row of three: nothing can be swapped into it.
        f.Ed.SelectComp = f.Panel(PanelType.Fixed_Block, 1);
        // Cells 40, 41 and 42 are (4, 4), (5, 4) and (6, 4). Swaps inside a single row of three
        // bring in no new piece, so they cannot create a match.
        for (var i = 0; i < 81; i++) if (i is not (40 or 41 or 42)) f.Ed.GetEBoard(i)!.SetPanel_Click(f.Panel(PanelType.Fixed_Block, 1));
        Assert.False(f.Ed.SaveStage());
        Assert.Contains("no swap can make a match", f.Ed.Status);
    }

    /// <summary>
    /// First saves a shipped road stage untouched, then removes the gate's piece on a separate copy
    /// to show that the exemption depends on the LizardArrive panel and not on the cell's position.
    /// </summary>
    [Fact]
    public void A_lizard_gate_cell_needs_no_piece_so_a_road_stage_saves_as_shipped()
    {
        using var f = EditorFixture.Open(101);
        Assert.True(f.Ed.SaveStage(), f.Ed.Status);
        // The board deals a gate cell no piece; the same cell without its gate is a playing cell left empty.
        var s = StageFile.Load(101)!;
        // Single throws unless the stage has exactly one gate, and the count of 1 in the message
        // below relies on that.
        var gate = Enumerable.Range(0, 81).Single(i => StageRules.IsGate(s, i));
        s.items[gate] = ItemType.None;
        Assert.DoesNotContain(StageRules.LayoutProblems(s), p => p.Contains("without a piece"));
        s.panels[gate].listinfo.RemoveAll(l => l.paneltype == PanelType.LizardArrive);
        Assert.Contains($"1 playing cells without a piece (first {gate % 9}:{gate / 9})", StageRules.LayoutProblems(s));
    }

    /// <summary>
    /// Edits are placed where the match can be asked about them by index: (4, 4) is 40 and (0, 8)
    /// is 72. Seeing both there shows that the match runs the file just saved.
    /// </summary>
    [Fact]
    public void Play_saves_runs_the_edited_stage_and_comes_back_to_the_editor()
    {
        using var f = EditorFixture.Open();
        f.Cell(4, 4).SetPanel_Click(f.Panel(PanelType.Fixed_Block, 1));
        f.Cell(0, 8).SetItem(f.Item(ItemType.Bomb, ColorType.GREEN), true);
        f.Ed.PlayGame();
        // The scene change takes a number of frames, during which the game, the match or its stage
        // data may still be null. The wait ends when the boot is done and the board is set up,
        // with 900 as its limit.
        f.Host.StepUntil(() => GameScenes.Last?.Game.BootDone == true && MatchManager.Instance?.m_CSD != null && !MatchManager.Instance.IsSettingUp, 900);
        var match = MatchManager.Instance!;
        Assert.True(GameScenes.Last!.Game.isPlayFromEditor);
        Assert.Equal(12, match.m_StageIndex);
        Assert.NotNull(match.GetBoardByIndex(40)!.GetPanel(PanelType.Fixed_Block));
        Assert.Equal(ItemType.Bomb, match.m_CSD!.items[72]);

        match.EndGame();
        f.Host.Step(3);
        // Coming back builds a new editor, so the fixture must pick it up before its cells are
        // read.
        f.Refresh();
        Assert.Equal(12, f.Ed.m_Stage);
        Assert.Equal(PanelType.Fixed_Block, f.Cell(4, 4).PanelUn_Comp!.m_PanelType);
    }

    /// <summary>
    /// Checks each stage twice over: that turning and mirroring undo themselves, and that the
    /// changed stage passes the rules, survives the file and can be laid out by a real match.
    /// </summary>
    [Fact]
    public void Every_shipped_stage_turns_and_mirrors_back_and_saves_a_stage_that_loads_and_lays_out()
    {
        var dir = Path.Combine(Path.GetTempPath(), "threematch-editor-all-" + Guid.NewGuid().ToString("N"));
        using var host = EngineHost.Headless(3, new HeadlessOptions { DataFolder = dir, AssetsFolder = StageFileTests.GameAssets() });
        App.IsDevHost = true;
        try
        {
            MatchContent.Handles? scene = null;
            // The match scene alone has no HUD for the stage's tutorial page to point at (the pages have their own tests).
            TutorialManager.Off = true;
            host.Build(() => scene = MatchContent.Build());
            scene!.Popups.AutoCloseMissionPop = false;
            host.Step(1);
            for (var n = 1; n <= 292; n++)
            {
                var s = StageFile.Load(n)!;
                // Normalised first so that the text comparisons see differences made by the turns
                // and not differences in how the shipped file was written.
                StageTurn.Normalise(s);
                var original = StageFile.ToJson(s);
                for (var k = 0; k < 4; k++) StageTurn.Turn90(s);
                Assert.True(original == StageFile.ToJson(s), $"stage {n}: four turns changed it");
                for (var k = 0; k < 2; k++) StageTurn.Mirror(s);
                Assert.True(original == StageFile.ToJson(s), $"stage {n}: two mirrors changed it");

                foreach (var (what, change) in new (string, Action<Stage>)[] { ("turned", StageTurn.Turn90), ("mirrored", StageTurn.Mirror) })
                {
                    // Loaded afresh for each change, so the mirrored case does not start from the
                    // turned one.
                    var t = StageFile.Load(n)!;
                    change(t);
                    var problems = StageRules.SaveProblems(t);
                    Assert.True(problems.Count == 0, $"stage {n} {what}: {string.Join("; ", problems)}");
                    // Save answers null on success and otherwise something to report.
                    Assert.Null(EditorStore.Save(n, t));
                    var back = EditorStore.Load(n)!;
                    StageTurn.Normalise(back);
                    Assert.True(StageFile.ToJson(t) == StageFile.ToJson(back), $"stage {n} {what}: reads back different");

                    using var log = new LogCapture();
                    scene.Match.StartGame(back);
                    host.StepUntil(() => !scene.Match.IsSettingUp, 60);
                    var setup = StageRules.SetupProblems(back, scene.Match.m_ListBoard);
                    // Errors logged while the board was being set up count as problems too; the
                    // capture is opened for each case, so they are reported under the right stage.
                    setup.AddRange(log.Errors);
                    Assert.True(setup.Count == 0, $"stage {n} {what}: {string.Join("; ", setup)}");
                }
            }
        }
        finally
        {
            App.IsDevHost = false;
            // Disposed here because the using would act after this block, and the host should have
            // let go of its data folder before the folder is deleted.
            host.Dispose();
            try { Directory.Delete(dir, true); } catch { /* best effort */ }
        }
    }
}
