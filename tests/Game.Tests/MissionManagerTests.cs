/*
 * Checks the goal manager's rules for a stage: goals counted at the start, reports that lower
 * them, moves, clear and fail, continues and food spawning. Most tests fill a Stage by hand, pass
 * it to MissionSetting on a MissionRig, call the manager as the match would, and read its lists
 * and the fakes. Two lists carry the goals: List_MsInfo_PC is the logical count and changes with
 * the report, while List_MsInfo_UI follows when the flying icon lands. Landings and count-ups need
 * frames, so those tests step the host, and one begun in an earlier stage must not change the
 * next.
 */
using Threematch.Engine;
using static Threematch.Game.Tests.MissionRig;

namespace Threematch.Game.Tests;

public class MissionManagerTests
{
    /// <summary>
    /// Sets the stage switch that belongs to a goal type. Types without a case here, such as Stele,
    /// Flower and Wax, change nothing, so the report rows for them run with no switch set.
    /// </summary>
    private static void SetFlag(Stage s, MissionType type, bool on = true)
    {
        switch (type)
        {
            case MissionType.OrderN: s.isOrderNMission = on; break;
            case MissionType.OrderS: s.isOrderSMission = on; break;
            case MissionType.Wafer: s.isWaferMission = on; break;
            case MissionType.Food: s.isFoodMission = on; break;
            case MissionType.Bear: s.isBearMission = on; break;
            case MissionType.IceCream: s.isIceCreamMission = on; break;
            case MissionType.Jam: s.isJamMission = on; break;
            case MissionType.Score: s.isScoreMission = on; break;
            case MissionType.Crow: s.isCrowMission = on; break;
            case MissionType.Lizard: s.isLizardMission = on; break;
            case MissionType.Fish: s.isFishMission = on; break;
        }
    }

    // ------------------------------------------------------------------ counts at stage start

    public static TheoryData<string, MissionType, MissionKind, Action<Stage>, int> BoardCounts => new()
    {
        { "bread: two blocks of defence 3", MissionType.OrderN, MissionKind.Bread, s => { AddPanel(s, 0, PanelType.Bread_Block, 3); AddPanel(s, 1, PanelType.Bread_Block, 3); }, 6 },
        { "lolly cage: defence 0 counts 1", MissionType.OrderN, MissionKind.LollyCage, s => { AddPanel(s, 0, PanelType.Lolly_Cage, 0); AddPanel(s, 9, PanelType.Lolly_Cage, 2); }, 3 },
        { "ice cage", MissionType.OrderN, MissionKind.IceCage, s => { AddPanel(s, 4, PanelType.Ice_Cage, 2); AddPanel(s, 5, PanelType.Ice_Cage, -1); }, 3 },
        { "cracker: counted, defence ignored", MissionType.OrderN, MissionKind.Cracker, s => { AddPanel(s, 0, PanelType.Cracker, 5); AddPanel(s, 1, PanelType.Cracker, 7); }, 2 },
        { "bottle cage", MissionType.OrderN, MissionKind.Bottle, s => AddPanel(s, 40, PanelType.Bottle_Cage, 4), 4 },
        { "coin tree", MissionType.OrderN, MissionKind.S_Tree, s => { AddPanel(s, 2, PanelType.S_Tree, 2); AddPanel(s, 3, PanelType.S_Tree, 2); }, 4 },
        { "time bombs on the board", MissionType.OrderS, MissionKind.TimeBomb, s => { s.items[3] = ItemType.TimeBomb; s.items[70] = ItemType.TimeBomb; }, 2 },
        { "wafer floor", MissionType.Wafer, MissionKind.Wafer, s => { AddPanel(s, 10, PanelType.Wafer_floor, 2); AddPanel(s, 11, PanelType.Wafer_floor, 0); }, 3 },
        { "lizards", MissionType.Lizard, MissionKind.Lizard, s => s.items[8] = ItemType.Lizard, 1 },
        { "fish", MissionType.Fish, MissionKind.Fish, s => { s.items[0] = ItemType.Fish; s.items[1] = ItemType.Fish; s.items[2] = ItemType.Fish; }, 3 },
        { "ice cream: positive defences only", MissionType.IceCream, MissionKind.IceCream, s => { AddPanel(s, 0, PanelType.IceCream_Block, 3); AddPanel(s, 1, PanelType.IceCream_Block, 0); AddPanel(s, 2, PanelType.IceCream_Block, -1); }, 3 },
        { "jam: cells jam can still cover", MissionType.Jam, MissionKind.Jam, s =>
            {
                // Cells 0 and 3 make the expected 2. The theory registers Default_Full,
                // Bread_Block and Fixed_Block with the host; Jam and Default_Empty are not
                // registered, so GetPanelInfo returns null for them.
                AddPanel(s, 0, PanelType.Default_Full, -1);                                   // counts
                AddPanel(s, 1, PanelType.Default_Full, -1); AddPanel(s, 1, PanelType.Jam, -1); // already jam
                AddPanel(s, 2, PanelType.Default_Empty, -1);                                  // no cell
                AddPanel(s, 3, PanelType.Default_Full, -1); AddPanel(s, 3, PanelType.Bread_Block, 2); // breakable: counts
                AddPanel(s, 4, PanelType.Default_Full, -1); AddPanel(s, 4, PanelType.Fixed_Block, -1); // permanent block
            }, 2 },
        { "colour goal keeps the file count", MissionType.OrderN, MissionKind.Red, s => AddPanel(s, 0, PanelType.Bread_Block, 3), 12 },
    };

    /// <summary>
    /// The goal is written with 12, a count that no board row produces, so a wrong row shows
    /// whether the board was read at all. The cage and wafer rows show that a panel with defence 0
    /// or below still counts 1: defences 2 and -1 give 3. Ice cream differs, since 3, 0 and -1 also
    /// give 3 because only the positive one counts. The colour goal has nothing to count on the
    /// board and keeps its 12.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoardCounts))]
    public void StageStartCountsGoalsFromTheBoard(string why, MissionType type, MissionKind kind, Action<Stage> board, int expected)
    {
        using var rig = new MissionRig();
        // The panel answers must be in place before MissionSetting, because the jam count is
        // worked out there from what the host says about each panel.
        rig.Match.Panels[PanelType.Default_Full] = new PanelMissionInfo(true, false, true);
        rig.Match.Panels[PanelType.Bread_Block] = new PanelMissionInfo(false, true, false);
        rig.Match.Panels[PanelType.Fixed_Block] = new PanelMissionInfo(false, false, false);
        var s = NewStage();
        SetFlag(s, type);
        board(s);
        s.missionInfo.Add(Goal(type, kind, 12));

        rig.Mm.MissionSetting(s);

        // The row's description is passed as the failure message, so a failing case names its
        // board.
        Assert.True(expected == rig.Mm.List_MsInfo_PC[0].count, why);
        Assert.Equal(expected, rig.Mm.List_MsInfo_UI[0].count);
    }

    /// <summary>
    /// The board holds a bread block of defence 3, but isOrderNMission is off, so the goal keeps
    /// the 9 it was written with. A board count is taken only when the stage switches that goal
    /// type on.
    /// </summary>
    [Fact]
    public void BoardCountNeedsTheStageFlag()
    {
        using var rig = new MissionRig();
        var s = NewStage();
        AddPanel(s, 0, PanelType.Bread_Block, 3);
        s.missionInfo.Add(Goal(MissionType.OrderN, MissionKind.Bread, 9));
        rig.Mm.MissionSetting(s);
        Assert.Equal(9, rig.Mm.List_MsInfo_PC[0].count);
    }

    [Fact]
    public void SteleStageWithoutSteleGoalGetsOneAtTheFrontCountingEachSteleOnce()
    {
        using var rig = new MissionRig();
        var s = NewStage();
        // a 2 x 2 stele anchored at cell 10 and a single one at cell 50
        foreach (var c in new[] { 10, 11, 19, 20 }) AddPanel(s, c, PanelType.Stele, 1, value: 10);
        // The cells of one stele share the same value, the anchor cell. Cells 10, 11, 19 and 20
        // all carry 10 and count once, and cell 50 carries its own number, which gives 2 for five
        // panels.
        AddPanel(s, 50, PanelType.Stele, 2, value: 50);
        s.isOrderNMission = true;
        s.missionInfo.Add(Goal(MissionType.OrderN, MissionKind.Red, 10));

        rig.Mm.MissionSetting(s);

        Assert.Equal(new[] { (MissionKind.Stele, 2), (MissionKind.Red, 10) }, rig.Mm.List_MsInfo_PC.Select(m => (m.kind, m.count)));
        // The new goal is written into the stage record itself and not only into the manager's
        // list. That is why the second start has to recognise it, or the list would grow to 3.
        Assert.Equal(MissionType.Stele, s.missionInfo[0].type);

        // a second start of the same record does not add another one
        rig.Mm.MissionSetting(s);
        Assert.Equal(2, rig.Mm.List_MsInfo_PC.Count);
    }

    /// <summary>
    /// Five goals go in and four come out, both in the logical list and in what the HUD is asked to
    /// lay out. The HUD has four slots, so the extra goal is cut and an error logged instead of an
    /// exception thrown.
    /// </summary>
    [Fact]
    public void MoreThanFourGoalsLogsAndPlaysTheFirstFour()
    {
        using var rig = new MissionRig();
        using var log = new LogCapture();
        var s = NewStage();
        for (int i = 1; i <= 5; i++) s.missionInfo.Add(Goal(MissionType.OrderN, (MissionKind)i, 10));
        rig.Mm.MissionSetting(s);
        Assert.Equal(4, rig.Mm.List_MsInfo_PC.Count);
        Assert.Equal(4, rig.Hud.Laid!.Count);
        Assert.Contains("미션갯수가 4개 초과!!!!", log.Errors);
    }

    /// <summary>
    /// A HUD that can sit in the scene: the manager can find only a component there, and the sealed
    /// FakeMissionHud is not one. Each call is passed to the inner fake, which does the recording.
    /// </summary>
    private sealed class SceneHud : Component, IMissionHud
    {
        public readonly FakeMissionHud Inner = new();
        public void MoveLimitSetting(int cnt) => Inner.MoveLimitSetting(cnt);
        public void MoveWarning() => Inner.MoveWarning();
        public void ScoreUIInit() => Inner.ScoreUIInit();
        public void MissionInit(List<MissionInfo> listInfo, bool isScoreMission) => Inner.MissionInit(listInfo, isScoreMission);
        public void MissionUpdate(int index, MissionInfo info) => Inner.MissionUpdate(index, info);
        public void LowerMissionCount(int index, int amount) => Inner.LowerMissionCount(index, amount);
        public System.Collections.IEnumerator GetMissionItemAnim(SceneObject? target, int index, MissionKind kind, int sequence, bool scale, MissionInfo _Mission, Action action) =>
            Inner.GetMissionItemAnim(target, index, kind, sequence, scale, _Mission, action);
        public System.Collections.IEnumerator GetMissionItemAnim_Stele(SceneObject? target, int index, MissionKind kind, int sequence, bool scale, int steletype, Action action) =>
            Inner.GetMissionItemAnim_Stele(target, index, kind, sequence, scale, steletype, action);
        public System.Collections.IEnumerator CO_ADMoveLimitSetting(int _prvTotalcnt, int cnt, Action _EndCallback) => Inner.CO_ADMoveLimitSetting(_prvTotalcnt, cnt, _EndCallback);
    }

    [Fact]
    public void FindsTheHudOfTheSceneWhenNobodyHandsItOver()
    {
        using var host = EngineHost.Headless(3);
        MissionManager? mm = null;
        SceneHud? hud = null;
        host.Build(() =>
        {
            // The HUD is added after the manager, so it cannot be found while the manager is being
            // created; the lookup has to have happened by the end of the first step.
            // MissionSetting then shows that the found HUD is really used: one move label of 12
            // and one score reset.
            mm = new SceneObject("MissionManager").Add<MissionManager>();
            hud = new SceneObject("UI_ThreeMatch").Add<SceneHud>();
        });
        host.Step();
        Assert.Same(mm, MissionManager.Instance);
        Assert.Same(hud, mm!.MatchUI);

        mm.MissionSetting(NewStage(12));
        Assert.Equal(new[] { 12 }, hud!.Inner.MoveLabels);
        Assert.Equal(1, hud.Inner.ScoreInits);
    }

    [Fact]
    public void MissingStageOrBrokenGoalsAreLoggedOrSkippedNeverThrown()
    {
        using var rig = new MissionRig();
        using var log = new LogCapture();
        // A null stage logs one error and leaves the manager without goals. The calls that follow
        // have no stage to work on and must simply return. In that state nothing has failed and,
        // with no goals open, the stage counts as clear.
        rig.Mm.MissionSetting(null);
        Assert.Single(log.Errors);
        rig.Mm.MissionApply(null, MissionType.Score, MissionKind.Score, 10);
        rig.Mm.MoveLimitApply();
        rig.Mm.MissionInterval();
        rig.Mm.ContinueBonus(0, 5);
        rig.Mm.AD_MoveAddCnt(MissionManager.MoveAddType.None, 3);
        Assert.False(rig.Mm.CheckMissionFail());
        Assert.True(rig.Mm.CheckMissionClear());
        // The callback throws, so the test would also fail if a food were handed out by mistake
        // and not only if true were returned.
        Assert.False(rig.Mm.CreatFoodItem(0, false, _ => throw new InvalidOperationException()));

        // a null goal is dropped; a food goal naming no food never spawns anything
        var s = FoodStage();
        // The null goes in at index 0 and pushes the hamburger goal to index 1, where RemoveAt
        // takes it out. What remains is the null and a food goal of kind Red, which has no food
        // item. MissionSetting drops the null, so one goal is left, and that one never spawns.
        s.missionInfo.Insert(0, null!);
        s.missionInfo.Add(Goal(MissionType.Food, MissionKind.Red, 3));
        s.missionInfo.RemoveAt(1); // only the broken food goal is left
        rig.Mm.MissionSetting(s);
        rig.Mm.MissionInterval();
        Assert.Single(rig.Mm.List_MsInfo_PC);
        Assert.False(rig.Mm.CreatFoodItem(4, true, _ => throw new InvalidOperationException()));
    }

    // ------------------------------------------------------------------ reports

    public static TheoryData<MissionType, MissionKind, bool, int, int> Reports => new()
    {
        // type, kind, flag on, amount, expected logical count (from 10)
        { MissionType.OrderN, MissionKind.Red, true, 1, 9 },
        { MissionType.OrderN, MissionKind.Red, false, 1, 10 },
        { MissionType.OrderN, MissionKind.Orange, true, 1, 9 },
        { MissionType.OrderN, MissionKind.Donut, true, 1, 9 },
        { MissionType.OrderN, MissionKind.Spiral, true, 1, 9 },
        { MissionType.OrderN, MissionKind.Bread, true, 1, 9 },
        { MissionType.OrderN, MissionKind.LollyCage, true, 1, 9 },
        { MissionType.OrderN, MissionKind.IceCage, true, 1, 9 },
        { MissionType.OrderN, MissionKind.Cracker, true, 1, 9 },
        { MissionType.OrderN, MissionKind.Bottle, true, 1, 9 },
        { MissionType.OrderN, MissionKind.S_Tree, false, 1, 10 },
        { MissionType.OrderS, MissionKind.Line, true, 1, 9 },
        { MissionType.OrderS, MissionKind.Bomb_Bomb, true, 1, 9 },
        { MissionType.OrderS, MissionKind.TimeBomb, true, 1, 9 },
        { MissionType.OrderS, MissionKind.Rainbow, false, 1, 10 },
        { MissionType.Wafer, MissionKind.Wafer, true, 1, 9 },
        { MissionType.Wafer, MissionKind.Wafer, false, 1, 10 },
        { MissionType.Food, MissionKind.Parfait, true, 1, 9 },
        { MissionType.Food, MissionKind.Parfait, false, 1, 10 },
        { MissionType.Bear, MissionKind.Bear, true, 1, 9 },
        { MissionType.Bear, MissionKind.Bear, false, 1, 10 },
        { MissionType.IceCream, MissionKind.IceCream, true, 1, 9 },
        { MissionType.IceCream, MissionKind.IceCream, false, 1, 10 },
        { MissionType.Jam, MissionKind.Jam, true, 1, 9 },
        { MissionType.Jam, MissionKind.Jam, false, 1, 10 },
        { MissionType.Crow, MissionKind.Crow, true, 2, 8 },
        { MissionType.Crow, MissionKind.Crow, false, 2, 10 },
        { MissionType.Fish, MissionKind.Fish, true, 1, 9 },
        { MissionType.Fish, MissionKind.Fish, false, 1, 10 },
        // no stage flag gates these families
        { MissionType.Score, MissionKind.Score, false, 7, 3 },
        { MissionType.Lizard, MissionKind.Lizard, false, 1, 9 },
        { MissionType.Stele, MissionKind.Stele, false, 1, 9 },
        { MissionType.Flower, MissionKind.Flower, false, 1, 9 },
        { MissionType.Wax, MissionKind.Wax, false, 1, 9 },
    };

    /// <summary>
    /// Each goal is set back to 10 after MissionSetting and gets one report. With the switch on,
    /// the amount is subtracted, as for Crow, 10 - 2 = 8; with it off, 10 stays. Score, Lizard,
    /// Stele, Flower and Wax are lowered without a switch, so Score with 7 leaves 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reports))]
    public void ReportCountsOnlyWhenItsTypeIsSwitchedOn(MissionType type, MissionKind kind, bool flag, int amount, int expected)
    {
        // Without a HUD there is no flight, so both lists can be compared right after the report,
        // with no frame stepped.
        using var rig = new MissionRig(withHud: false);
        var s = NewStage();
        SetFlag(s, type, flag);
        s.missionInfo.Add(Goal(type, kind, 10));
        rig.Mm.MissionSetting(s);
        // board-given kinds start from the (empty) board; the rule under test is the report's
        rig.Mm.List_MsInfo_PC[0].count = rig.Mm.List_MsInfo_UI[0].count = 10;

        rig.Mm.MissionApply(null, type, kind, amount);

        Assert.Equal(expected, rig.Mm.List_MsInfo_PC[0].count);
        Assert.Equal(expected, rig.Mm.List_MsInfo_UI[0].count); // no HUD: the icon lands at once
    }

    [Fact]
    public void ThreeRedPiecesOnAStageWithoutOrderNChangeNothing()
    {
        using var rig = new MissionRig();
        var s = NewStage();
        s.missionInfo.Add(Goal(MissionType.OrderN, MissionKind.Red, 5));
        rig.Mm.MissionSetting(s);
        for (int i = 0; i < 3; i++) rig.Mm.MissionApply(null, MissionType.OrderN, MissionKind.Red, 1);
        // Ten frames are longer than the fake's flight of three, so an icon launched by mistake
        // would have landed by now and shown up in the counts or in Updates.
        rig.Host.Step(10);
        Assert.Equal(5, rig.Mm.List_MsInfo_PC[0].count);
        Assert.Equal(5, rig.Mm.List_MsInfo_UI[0].count);
        Assert.Empty(rig.Hud.Updates);
    }

    [Fact]
    public void ReportWithoutAnOpenGoalOfItsKindIsIgnored()
    {
        using var rig = new MissionRig();
        var s = NewStage();
        s.isOrderNMission = true;
        s.missionInfo.Add(Goal(MissionType.OrderN, MissionKind.Red, 1));
        rig.Mm.MissionSetting(s);
        // The blue report finds no goal of its kind. The first red one brings the goal from 1 to
        // 0, and the second finds no open goal, so the count stays at 0 and does not go negative.
        rig.Mm.MissionApply(null, MissionType.OrderN, MissionKind.Blue, 1);
        rig.Mm.MissionApply(null, MissionType.OrderN, MissionKind.Red, 1);
        rig.Mm.MissionApply(null, MissionType.OrderN, MissionKind.Red, 1);
        Assert.Equal(0, rig.Mm.List_MsInfo_PC[0].count);
        Assert.True(rig.Mm.CheckMissionClear());
    }

    [Fact]
    public void TwoGoalsOfOneKindFillTheFirstBeforeTheSecond()
    {
        using var rig = new MissionRig(withHud: false);
        var s = NewStage();
        s.isOrderNMission = true;
        s.missionInfo.Add(Goal(MissionType.OrderN, MissionKind.Red, 2));
        s.missionInfo.Add(Goal(MissionType.OrderN, MissionKind.Red, 2));
        rig.Mm.MissionSetting(s);
        // The first two reports take the first goal from 2 to 0. The third skips it, because it is
        // already met, and takes the second from 2 to 1.
        for (int i = 0; i < 3; i++) rig.Mm.MissionApply(null, MissionType.OrderN, MissionKind.Red, 1);
        Assert.Equal(new[] { 0, 1 }, rig.Mm.List_MsInfo_PC.Select(m => m.count));
    }

    [Fact]
    public void LogicalCountDropsAtOnceAndHudCountWhenTheIconLands()
    {
        using var rig = new MissionRig();
        // A five-frame flight leaves a clear gap between the report and the landing, so both
        // states can be seen. During the gap the logical count is 0 while the HUD count and its
        // tally are still 1, and no sound has played.
        rig.Hud.FlightFrames = 5;
        var s = NewStage();
        s.isOrderNMission = true;
        s.missionInfo.Add(Goal(MissionType.OrderN, MissionKind.Green, 1));
        rig.Mm.MissionSetting(s);

        rig.Mm.MissionApply(null, MissionType.OrderN, MissionKind.Green, 1);

        Assert.Equal(0, rig.Mm.List_MsInfo_PC[0].count);
        Assert.True(rig.Mm.CheckMissionClear()); // cleared logically while the icon still flies
        Assert.Equal(1, rig.Mm.List_MsInfo_UI[0].count);
        Assert.Equal(1, rig.Hud.MissionCount[0]);
        Assert.Empty(rig.Match.Sounds);

        // The landing lowers the UI list and the HUD's tally, plays the sound once and sends slot
        // 0 its new count of 0.
        rig.Host.StepUntil(() => rig.Mm.List_MsInfo_UI[0].count == 0, maxFrames: 20);
        Assert.Equal(0, rig.Hud.MissionCount[0]);
        Assert.Equal(new[] { "move_make" }, rig.Match.Sounds);
        Assert.Equal((0, 0), rig.Hud.Updates.Last());
    }

    [Fact]
    public void FlyingIconsAreStaggeredPerSlotAndTheSequenceWrapsAfterFive()
    {
        using var rig = new MissionRig();
        var s = NewStage();
        s.isOrderNMission = true;
        s.isFoodMission = true;
        s.missionInfo.Add(Goal(MissionType.OrderN, MissionKind.Blue, 50));
        s.missionInfo.Add(Goal(MissionType.Food, MissionKind.MintCake, 50));
        rig.Mm.MissionSetting(s);

        // Each slot counts its own icons: seven blue ones give 0 to 5 and then 0 again, and the
        // food goal in the other slot starts at 0.
        for (int i = 0; i < 7; i++) rig.Mm.MissionApply(null, MissionType.OrderN, MissionKind.Blue, 1);
        rig.Mm.MissionApply(null, MissionType.Food, MissionKind.MintCake, 1);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 0, 0 }, rig.Hud.Sequences);
        Assert.Equal(new[] { false, false, false, false, false, false, false, true }, rig.Hud.Scales); // only food icons scale

        // The next blue icon would have been number 1, so the 0 that follows shows that
        // SequenceInit reset the slot.
        rig.Mm.SequenceInit();
        rig.Mm.MissionApply(null, MissionType.OrderN, MissionKind.Blue, 1);
        Assert.Equal(0, rig.Hud.Sequences.Last());
    }

    [Fact]
    public void JamAndScoreRefreshTheHudAtOnce()
    {
        using var rig = new MissionRig();
        var s = NewStage();
        s.isJamMission = true;
        s.missionInfo.Add(Goal(MissionType.Jam, MissionKind.Jam, 0)); // board count: set below through the host
        s.missionInfo.Add(Goal(MissionType.Score, MissionKind.Score, 1000));
        // The jam goal is written as 0 and takes its count from the board. Three Default_Full
        // cells give 3, provided that the panel answer is registered before MissionSetting.
        rig.Match.Panels[PanelType.Default_Full] = new PanelMissionInfo(true, false, true);
        for (int c = 0; c < 3; c++) AddPanel(s, c, PanelType.Default_Full, -1);
        rig.Mm.MissionSetting(s);
        Assert.Equal(3, rig.Mm.List_MsInfo_PC[0].count);

        // Neither report launches an icon, so the UI list changes within the call: 3 - 1 = 2 for
        // jam and 1000 - 250 = 750 for score. The HUD is told once for each, in report order.
        rig.Mm.MissionApply(null, MissionType.Jam, MissionKind.Jam, 1);
        rig.Mm.MissionApply(null, MissionType.Score, MissionKind.Score, 250);

        Assert.Equal(2, rig.Mm.List_MsInfo_UI[0].count);
        Assert.Equal(750, rig.Mm.List_MsInfo_UI[1].count);
        Assert.Equal(new[] { (0, 2), (1, 750) }, rig.Hud.Updates);
        Assert.Empty(rig.Hud.Sequences); // nothing flew
        Assert.Equal(new[] { 0, 1, 0, 0 }, rig.Mm.oder_speed); // jam does not advance its slot, score does
    }

    [Fact]
    public void SteleReportPassesWithoutAFlagAndLandsLater()
    {
        using var rig = new MissionRig();
        var s = NewStage();
        // The stage is given no goals; MissionSetting adds the stele goal, and the single stele
        // makes its count 1. No stage switch is set either, yet the report lowers the logical
        // count at once, and the UI count follows after the flight.
        AddPanel(s, 0, PanelType.Stele, 1, value: 0);
        rig.Mm.MissionSetting(s);

        rig.Mm.MissionApply_Stele(null, MissionType.Stele, MissionKind.Stele, 3);

        Assert.Equal(0, rig.Mm.List_MsInfo_PC[0].count);
        Assert.Equal(1, rig.Mm.List_MsInfo_UI[0].count);
        Assert.Equal(new[] { true }, rig.Hud.Scales);
        rig.Host.Step(rig.Hud.FlightFrames + 1);
        Assert.Equal(0, rig.Mm.List_MsInfo_UI[0].count);
    }

    [Fact]
    public void IconStillFlyingAtTheNextStageStartDoesNotTouchTheNewStage()
    {
        using var rig = new MissionRig();
        // The flight takes 10 frames, so it is still under way when the next stage is set. Both
        // stages hold the same red goal of 5, which makes a stray landing visible as 4. The 15
        // frames stepped afterwards let the old flight run out completely.
        rig.Hud.FlightFrames = 10;
        var s = NewStage();
        s.isOrderNMission = true;
        s.missionInfo.Add(Goal(MissionType.OrderN, MissionKind.Red, 5));
        rig.Mm.MissionSetting(s);
        rig.Mm.MissionApply(null, MissionType.OrderN, MissionKind.Red, 1);

        var next = NewStage();
        next.isOrderNMission = true;
        next.missionInfo.Add(Goal(MissionType.OrderN, MissionKind.Red, 5));
        rig.Mm.MissionSetting(next);
        rig.Host.Step(15);

        Assert.Equal(5, rig.Mm.List_MsInfo_UI[0].count);
        Assert.Equal(5, rig.Hud.MissionCount[0]);
    }

    [Fact]
    public void LandingsInARowEachLowerTheirOwnSlotOnceEvenAfterAStaleOne()
    {
        // The landings are reused: each must lower only its own slot by its own amount.
        using var rig = new MissionRig();
        var s = NewStage();
        s.isOrderNMission = true;
        s.missionInfo.Add(Goal(MissionType.OrderN, MissionKind.Green, 5));
        s.missionInfo.Add(Goal(MissionType.OrderN, MissionKind.Red, 5));
        rig.Mm.MissionSetting(s);
        rig.Mm.MissionApply(null, MissionType.OrderN, MissionKind.Green, 1);
        // The green icon lands before the red report is made, so the second flight starts when the
        // first is finished. The results, 5 - 1 = 4 and 5 - 2 = 3, show that neither the slot nor
        // the amount of the first landing carries over.
        rig.Host.Step(rig.Hud.FlightFrames + 1);
        rig.Mm.MissionApply(null, MissionType.OrderN, MissionKind.Red, 2);
        rig.Host.Step(rig.Hud.FlightFrames + 1);
        Assert.Equal(new[] { 4, 3 }, rig.Mm.List_MsInfo_UI.Select(m => m.count));
        Assert.Equal(new[] { 4, 3 }, rig.Hud.MissionCount.Take(2));
        Assert.Equal(new[] { "move_make", "move_make" }, rig.Match.Sounds);

        // A flight of the last goals lands after new goals were laid: ignored, and the next flight lands as its own.
        rig.Mm.MissionApply(null, MissionType.OrderN, MissionKind.Green, 1);
        var next = NewStage();
        next.isOrderNMission = true;
        next.missionInfo.Add(Goal(MissionType.OrderN, MissionKind.Red, 5));
        // The green icon is in the air when the new goals are laid. Slot 0 now holds a red goal,
        // which that landing would lower if it went by slot alone.
        rig.Mm.MissionSetting(next);
        rig.Host.Step(rig.Hud.FlightFrames + 1);
        Assert.Equal(5, rig.Mm.List_MsInfo_UI[0].count);
        rig.Mm.MissionApply(null, MissionType.OrderN, MissionKind.Red, 1);
        rig.Host.Step(rig.Hud.FlightFrames + 1);
        Assert.Equal(4, rig.Mm.List_MsInfo_UI[0].count);
        Assert.Equal(4, rig.Hud.MissionCount[0]);
        // Two sounds come from the first stage and one from the last flight. The ignored landing
        // plays none.
        Assert.Equal(3, rig.Match.Sounds.Count);
    }

    [Fact]
    public void PlusCountRaisesTheFirstGoalOfTheKindInBothLists()
    {
        using var rig = new MissionRig();
        var s = NewStage();
        s.isIceCreamMission = true;
        s.missionInfo.Add(Goal(MissionType.IceCream, MissionKind.IceCream, 0));
        // The single block makes the count 1, whatever the file says. The report then takes the
        // logical count to 0 while the UI count stays at 1, because no frame is stepped. Adding 2
        // to both lists gives 2 and 3, and the goal that was already met is open again.
        AddPanel(s, 0, PanelType.IceCream_Block, 1);
        rig.Mm.MissionSetting(s);
        rig.Mm.MissionApply(null, MissionType.IceCream, MissionKind.IceCream, 1);
        Assert.True(rig.Mm.CheckMissionClear());

        rig.Mm.MissionPlusCount(MissionType.IceCream, MissionKind.IceCream, 2); // a copied block

        Assert.Equal(2, rig.Mm.List_MsInfo_PC[0].count);
        Assert.Equal(3, rig.Mm.List_MsInfo_UI[0].count); // the first icon is still flying
        Assert.False(rig.Mm.CheckMissionClear());
        // The type passed here is OrderN while the goal is IceCream, and 2 still comes back, so
        // the lookup goes by kind. A kind without a goal gives 0.
        Assert.Equal(2, rig.Mm.GetMissionLeftCnt(MissionType.OrderN, MissionKind.IceCream));
        Assert.Equal(0, rig.Mm.GetMissionLeftCnt(MissionType.OrderN, MissionKind.Red));

        rig.Mm.MissionPlusCount(MissionType.Score, MissionKind.IceCream, 5); // score never raises
        // The flag is switched off after MissionSetting and still takes effect, so the manager
        // reads it from the live stage record and keeps no copy of its own.
        s.isIceCreamMission = false;
        rig.Mm.MissionPlusCount(MissionType.IceCream, MissionKind.IceCream, 5); // flag off
        Assert.Equal(2, rig.Mm.List_MsInfo_PC[0].count);
    }

    // ------------------------------------------------------------------ moves, clear and fail

    [Fact]
    public void MovesRunOutAndTheStageFails()
    {
        using var rig = new MissionRig();
        var s = NewStage(moves: 7);
        s.isOrderNMission = true;
        s.missionInfo.Add(Goal(MissionType.OrderN, MissionKind.Red, 10));
        rig.Mm.MissionSetting(s);

        var labels = new List<int>();
        int warningsAt = -1;
        // Each round spends one move, closes the interval and notes what is left. The first round
        // in which the warning has been raised is kept, which is at 5 moves. The assertion inside
        // the loop ends the test if the fail never comes.
        while (!rig.Mm.CheckMissionFail())
        {
            rig.Mm.MoveLimitApply();
            rig.Mm.MissionInterval();
            labels.Add(rig.Mm.MovesLeft);
            if (rig.Hud.Warnings == 1 && warningsAt < 0) warningsAt = rig.Mm.MovesLeft;
            Assert.True(labels.Count <= 7);
        }

        Assert.Equal(new[] { 6, 5, 4, 3, 2, 1, 0 }, labels);
        Assert.Equal(1, rig.Hud.Warnings);
        Assert.Equal(5, warningsAt);
        Assert.Equal(FailType.Limit_Move, rig.Mm.m_FailType);
        Assert.False(rig.Mm.CheckMissionClear());
        // Analytics is called once for each move spent. The extra MoveLimitApply at 0 neither goes
        // below zero nor adds a call.
        Assert.Equal(7, rig.Match.AnalyticsCalls);

        rig.Mm.MoveLimitApply(); // nothing left to spend
        Assert.Equal(0, rig.Mm.MovesLeft);
        Assert.Equal(7, rig.Match.AnalyticsCalls);
    }

    [Fact]
    public void GoalsMetWithTheLastMoveAreAClearBeforeAFail()
    {
        using var rig = new MissionRig();
        var s = NewStage(moves: 1);
        s.isOrderNMission = true;
        s.missionInfo.Add(Goal(MissionType.OrderN, MissionKind.Red, 1));
        rig.Mm.MissionSetting(s);
        // The only move is spent before its matches are reported, as in play. The goal is then met
        // with 0 moves left, so both checks answer true and their order decides the result.
        rig.Mm.MoveLimitApply();
        rig.Mm.MissionApply(null, MissionType.OrderN, MissionKind.Red, 1);
        Assert.True(rig.Mm.CheckMissionClear());
        Assert.True(rig.Mm.CheckMissionFail()); // the Mission step asks for the clear first
    }

    /// <summary>
    /// With no goals there is nothing left open, so the clear check is true from the start.
    /// </summary>
    [Fact]
    public void StageWithoutGoalsIsClear()
    {
        using var rig = new MissionRig();
        rig.Mm.MissionSetting(NewStage());
        Assert.True(rig.Mm.CheckMissionClear());
    }

    /// <summary>
    /// A bomb that ran out sets the fail type whether or not moves are left, but the explosion
    /// plays only when some are. With 0 moves the callback runs inside the MissionFailAnimation
    /// call, on the same frame, and neither effect is asked for.
    /// </summary>
    [Theory]
    [InlineData(5, true, FailType.TimeBombOver, true)]
    [InlineData(0, true, FailType.TimeBombOver, false)]
    [InlineData(0, false, FailType.Limit_Move, false)]
    public void TimeBombFailExplodesOnlyWithMovesLeft(int moves, bool bombOver, FailType expected, bool explodes)
    {
        using var rig = new MissionRig();
        rig.Mm.MissionSetting(NewStage(moves));
        var bomb = new SceneObject("TimeBomb");
        rig.Mm.IsTimeBombOver = bombOver;
        rig.Mm.TimeBombOver = bombOver ? bomb : null;

        Assert.True(rig.Mm.CheckMissionFail());
        Assert.Equal(expected, rig.Mm.m_FailType);

        long start = Clock.Frame;
        long? done = null;
        rig.Mm.MissionFailAnimation(() => done = Clock.Frame);
        if (!explodes)
        {
            Assert.Equal(start, done);
            Assert.Empty(rig.Match.Calls);
            return;
        }
        Assert.Null(done);
        rig.Host.StepUntil(() => done != null, maxFrames: 200);
        // The small effect comes in the frame of the call, the big one 18 frames later and the
        // callback 60 frames after that, 78 in all. The limit of 200 frames only stops a wait that
        // would not end.
        Assert.Equal(new[] { $"bomb@{start}", $"bigbrust@{start + 18}" }, rig.Match.Calls);
        Assert.Contains("timebomb_explode", rig.Match.Sounds);
        Assert.Equal(start + 18 + 60, done);
    }

    // ------------------------------------------------------------------ continues

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ContinueAfterRunningOutAddsMovesBonusPiecesAndRaisesTimeBombs(int type)
    {
        using var rig = new MissionRig();
        // The stage starts with no moves, so the 5 left afterwards come from the continue alone.
        rig.Mm.MissionSetting(NewStage(moves: 0));
        rig.Match.TimeBombs = new List<int> { 1, 5, 9 };

        rig.Mm.ContinueBonus(type, 5);

        Assert.Equal(5, rig.Mm.MovesLeft);
        Assert.Equal(MissionManager.MoveAddType.Continue, rig.Mm.m_MoveAddtype);
        // The bonus pieces are placed before play resumes, and the type given to ContinueBonus is
        // passed on unchanged.
        Assert.Equal(new[] { $"bonus{type}", "playing" }, rig.Match.Calls);
        // Bombs below 5 are raised to 5 and the others are left alone, so 1, 5 and 9 become 5, 5
        // and 9. A time-bomb continue, by contrast, adds to each bomb.
        Assert.Equal(new[] { 5, 5, 9 }, rig.Match.TimeBombs);
        Assert.Equal(5, rig.Hud.MoveLabels.Last());
        Assert.Equal(0, rig.Hud.Warnings); // reaching 5 by a continue is no warning
        Assert.False(rig.Mm.CheckMissionFail());
    }

    /// <summary>
    /// Type 5 takes the larger of the moves left and the continue's moves: 8 stays 8, while 2 and 0
    /// become 5. Type 6 adds them, 8 + 5 = 13.
    /// </summary>
    [Theory]
    [InlineData(5, 8, 5, 8)]  // enough moves left: kept
    [InlineData(5, 2, 5, 5)]  // topped up to the continue's moves
    [InlineData(5, 0, 5, 5)]
    [InlineData(6, 8, 5, 13)] // always added
    public void ContinueAfterATimeBombTopsUpMovesAndAddsToEveryBomb(int type, int movesLeft, int addmove, int expectedMoves)
    {
        using var rig = new MissionRig();
        rig.Mm.MissionSetting(NewStage(movesLeft));
        rig.Match.TimeBombs = new List<int> { 0, 3 };
        rig.Mm.IsTimeBombOver = true;
        // The check comes first because it records the fail type as a time bomb, and the continue
        // belongs to that kind of fail.
        Assert.True(rig.Mm.CheckMissionFail());

        rig.Mm.ContinueBonus(type, addmove);

        Assert.Equal(expectedMoves, rig.Mm.MovesLeft);
        // The flag has to be cleared, or the next check would fail the stage again at once. Each
        // bomb gets 5 more, so 0 and 3 become 5 and 8, and play resumes without any bonus pieces.
        Assert.False(rig.Mm.IsTimeBombOver);
        Assert.Equal(new[] { 5, 8 }, rig.Match.TimeBombs);
        Assert.Equal(new[] { "playing" }, rig.Match.Calls);
        Assert.False(rig.Mm.CheckMissionFail());
    }

    /// <summary>
    /// Type 3 is neither one of the three continues for spent moves nor a time-bomb one. No moves
    /// are added and play is not resumed.
    /// </summary>
    [Fact]
    public void ContinueOfAnUnknownTypeDoesNothing()
    {
        using var rig = new MissionRig();
        rig.Mm.MissionSetting(NewStage(0));
        rig.Mm.ContinueBonus(3, 5);
        Assert.Equal(0, rig.Mm.MovesLeft);
        Assert.Empty(rig.Match.Calls);
    }

    [Fact]
    public void AdvertMovesArriveWhenTheCountUpEndsAndNeverInTheNextStage()
    {
        using var rig = new MissionRig();
        // Adding 3 moves at 2 frames each makes a count-up of 6 frames. The count stays at 3
        // during the call and changes to 6 only when the count-up ends.
        rig.Hud.FlightFrames = 2;
        rig.Mm.MissionSetting(NewStage(3));

        rig.Mm.AD_MoveAddCnt(MissionManager.MoveAddType.TruckStat, 3);
        Assert.Equal(3, rig.Mm.MovesLeft);
        rig.Host.StepUntil(() => rig.Mm.MovesLeft == 6, maxFrames: 20);
        Assert.Equal(MissionManager.MoveAddType.TruckStat, rig.Mm.m_MoveAddtype);

        // The second count-up is still running when the next stage is set. Twenty frames are more
        // than the 6 it needs, so a late arrival would have turned the 10 into 13.
        rig.Mm.AD_MoveAddCnt(MissionManager.MoveAddType.None, 3);
        var next = NewStage(10);
        rig.Mm.MissionSetting(next);
        rig.Host.Step(20);
        Assert.Equal(10, rig.Mm.MovesLeft);
    }

    // ------------------------------------------------------------------ food

    private static Stage FoodStage()
    {
        // At most two foods alive, one spawn per window, a window after each interval of 1, and
        // column 4 as the only food line. The goal asks for two hamburgers, so two spawns use it
        // up.
        var s = NewStage();
        s.isFoodMission = true;
        s.food_MaxExist = 2;
        s.food_Interval = 1;
        s.food_SpawnCnt = 1;
        s.foodSpawnLine[4] = true;
        s.missionInfo.Add(Goal(MissionType.Food, MissionKind.Hamburger, 2));
        return s;
    }

    [Fact]
    public void FoodSpawnsByColumnIntervalAndWindow()
    {
        using var rig = new MissionRig();
        var s = FoodStage();
        rig.Mm.MissionSetting(s);
        var made = new List<ItemType>();

        // A trace through the rules: the interval is 0, so nothing spawns; one move makes it 1 and
        // opens the window; column 3 is refused for its line, and column 4 gets the food. The
        // second request in the same window is refused because food_SpawnCnt is 1.
        Assert.False(rig.Mm.CreatFoodItem(4, true, made.Add)); // no move yet: interval 0 < 1
        rig.Mm.MoveLimitApply();
        rig.Mm.MissionInterval();
        Assert.False(rig.Mm.CreatFoodItem(3, true, made.Add)); // column without a food spawn line
        Assert.True(rig.Mm.CreatFoodItem(4, true, made.Add));
        Assert.Equal(new[] { ItemType.Misson_Food6 }, made);
        Assert.False(rig.Mm.CreatFoodItem(4, true, made.Add)); // one per window

        // The fake does not count the spawned food itself, so the number alive is set by hand. One
        // is below the maximum of 2, so a new window opens. With the second spawn the food list,
        // which holds what is still to be spawned, reaches 0.
        rig.Match.FoodItemCount = 1;
        rig.Mm.MissionInterval(); // the window closes; one food alive, still below the maximum
        Assert.True(rig.Mm.CreatFoodItem(7, false, made.Add)); // creators ignore the spawn line
        Assert.Equal(0, rig.Mm.List_MsInfo_Food[0].count);

        // No food is alive and the interval has passed, so only the used-up goal can be the reason
        // for the refusal.
        rig.Match.FoodItemCount = 0;
        rig.Mm.MissionInterval();
        Assert.False(rig.Mm.CreatFoodItem(4, true, made.Add)); // every food of the goal was spawned
        Assert.Equal(2, made.Count);
    }

    [Fact]
    public void FoodAlreadyOnTheBoardCountsAsSpawnedAndTheMaximumHoldsTheInterval()
    {
        using var rig = new MissionRig();
        var s = FoodStage();
        // The hamburger lying on the board is the goal's own food item, so one of the two counts
        // as spawned and 1 remains. food_Spawn is already true after the setup.
        s.items[0] = ItemType.Misson_Food6;
        rig.Mm.MissionSetting(s);
        Assert.Equal(1, rig.Mm.List_MsInfo_Food[0].count);
        Assert.True(rig.Mm.food_Spawn);

        // With two foods alive the interval stays at 0, below the required 1, so column 4 is
        // refused although one food is still to come.
        rig.Match.FoodItemCount = 2; // at the maximum: the interval does not grow
        rig.Mm.MissionInterval();
        Assert.Equal(0, rig.Mm.food_Interval);
        Assert.False(rig.Mm.CreatFoodItem(4, true, _ => { }));
    }

    [Fact]
    public void FoodGoalsAreDrawnAtRandomAmongThoseStillToSpawn()
    {
        using var rig = new MissionRig();
        var s = FoodStage();
        // Both limits are far above the 40 foods wanted, so one window is enough and only the
        // goals themselves end the loop. The assertion inside the loop stops a spawner that would
        // go on past 40.
        s.food_SpawnCnt = 100;
        s.food_MaxExist = 100;
        s.missionInfo.Clear();
        s.missionInfo.Add(Goal(MissionType.Food, MissionKind.StrawberryCake, 20));
        s.missionInfo.Add(Goal(MissionType.Food, MissionKind.WhiteCake, 20));
        rig.Mm.MissionSetting(s);
        rig.Mm.MissionInterval();
        var made = new List<ItemType>();
        while (rig.Mm.CreatFoodItem(4, true, made.Add)) Assert.True(made.Count <= 40);

        Assert.Equal(40, made.Count);
        Assert.Equal(20, made.Count(t => t == ItemType.Misson_Food1));
        Assert.Equal(20, made.Count(t => t == ItemType.Misson_Food5));
        // Working through the goals in list order would give twenty Misson_Food1 first. The first
        // twenty must differ from that, while the totals stay at exactly 20 of each.
        Assert.NotEqual(made.Take(20).ToArray(), Enumerable.Repeat(ItemType.Misson_Food1, 20).ToArray());
    }
}
