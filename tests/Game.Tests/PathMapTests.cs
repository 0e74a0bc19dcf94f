/*
 * Checks the world map on a booted game: where stage buttons, gates, gold boxes and the truck
 * stand, and how they react when a stage is cleared or scrolled away. Tests start from OnMap,
 * which steps the host until the map accepts touch, and most reach a stop through Button, which
 * sees just the rows now live. Stage indices count from zero while the tables and labels count
 * from one, so index 11 is the table's stage 12. Clearing a stage is imitated by setting three
 * fields on Stages and then calling StageStarSetting.
 */
using System.Numerics;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>The map's road: stage buttons on each row's motion path, the star gates and gold boxes on it, the food truck.</summary>
public class PathMapTests
{
    private static FlowFixture OnMap(int currentStage)
    {
        var f = FlowFixture.Boot(currentStage: currentStage);
        // Touch is part of the condition because the map can be on screen before it takes input;
        // the wait is limited to 600 frames.
        f.Host.StepUntil(() => f.Screen == GAMESTATE.WorldMap && f.Game.m_isTouch, 600);
        f.Host.Step(10);
        return f;
    }

    /// <summary>
    /// Takes a zero-based index. First throws when no active row shows that stage, so scroll to a
    /// distant stage and step the host before asking. Data may be null on a row that holds no
    /// stage, hence the null check.
    /// </summary>
    private static ScrollStageItem Button(FlowFixture f, int stage) =>
        f.Stages.TotalStageList.First(b => b.Data?.m_StageIndex == stage && b.Object.ActiveInTree);

    [Fact]
    public void EachRowsButtonsSitOnItsRoadAndTheRowsWindUpTheMapUnbroken()
    {
        using var f = OnMap(11);
        var rows = f.Stages.StageItemContainers.Where(r => r.Object.ActiveInTree && r.RealIndex >= 0).OrderBy(r => r.RealIndex).ToList();
        Assert.True(rows.Count >= 3);
        foreach (var row in rows)
        {
            // The road winds: even rows run left to right and odd rows right to left, so one row's
            // exit can meet the next row's entry.
            Assert.Equal(row.RealIndex % 2 == 0, row.RoadLeftToRight);
            var road = row.Road!;
            for (var j = 0; j < row.Children.Count; j++)
            {
                var at = road.PointOnPath(MapRoad.SlotParameter(j, row.Children.Count));
                var b = row.Children[j].Transform.WorldPosition;
                // Only X and Y are compared, since depth does not matter to standing on the road,
                // and a small tolerance absorbs float error.
                Assert.True(Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(b.X, b.Y)) < 1e-3f, $"row {row.RealIndex} slot {j}");
            }
            // stages go up the road: each next stage is further along it
            var xs = row.Children.Select(c => c.Transform.LocalPosition.X).ToArray();
            Assert.Equal(row.RealIndex % 2 == 0, xs[0] < xs[^1]);
        }
        for (var k = 1; k < rows.Count; k++)
        {
            // Rows without a direct successor in the list are skipped, as only neighbouring rows
            // share a joint.
            if (rows[k].RealIndex != rows[k - 1].RealIndex + 1) continue;
            var exit = rows[k - 1].Road!.PointOnPath(1);
            var entry = rows[k].Road!.PointOnPath(0);
            Assert.True(Vector2.Distance(new Vector2(exit.X, exit.Y), new Vector2(entry.X, entry.Y)) < 1e-3f, "the road joins row to row");
        }
    }

    [Fact]
    public void AStarGateStandsOnItsLockedStageWithTheStarsItAsks()
    {
        using var f = OnMap(11);
        var gate = TableDataManager.Instance.m_GateWay[0];
        // The table counts stages from one and the map from zero, hence the minus one here and in
        // the button lookup. The row must be scrolled in before its button can be found.
        f.Stages.ScrollToStage(gate.stage - 1, false);
        f.Host.Step(2);
        var stop = Button(f, gate.stage - 1).PathItem!;
        Assert.True(stop.HasGate);
        Assert.Equal(Vector3.Zero, stop.cgateway!.Transform.LocalPosition);
        Assert.Equal(gate.needstar.ToString(), stop.cgateway!.Child(0).Get<WorldText>()!.Text);
        Assert.Equal("1_GateWay", stop.cgateway.Get<gateway>()!.gatewaybg!.Sprite);
        Assert.NotNull(Sprites.Find("1_GateWay"));
        // drawn by the world map's camera, as the button under it
        Assert.All(stop.cgateway.GetAllInChildren<Renderer>(), r => Assert.Equal(GameLayers.WorldMap, r.Object.Layer));
        // an open stage carries no gate
        Assert.False(Button(f, 11).PathItem!.HasGate);
    }

    [Fact]
    public void AGoldBoxWaitsUnderItsStageAndOpensWhenTheNewestStageIsCleared()
    {
        using var f = OnMap(11);
        var rows = TableDataManager.Instance.m_GoldBoxStage;
        // Table stage 12 is map index 11, the newest stage on this map.
        Assert.Contains(rows, r => r.stage == 12);
        var d = f.Stages.DataOf(11)!;
        Assert.True(d.m_HasGoldBox);
        Assert.Equal(rows.First(r => r.stage == 12).gold, d.m_RewardGold);
        // a cleared stage below the newest has no box, whatever the table says
        Assert.False(f.Stages.DataOf(4)!.m_HasGoldBox);
        var stop = Button(f, 11).PathItem!;
        Assert.True(stop.HasClosedBox);
        Assert.False(stop.HasOpenBox);
        Assert.Equal(StageItem.GoldBoxPlace, stop.cgoldbox!.Transform.LocalPosition);
        Assert.Equal(StageItem.GoldBoxPlace, stop.ogoldbox!.Transform.LocalPosition);
        Assert.Equal(GameLayers.WorldMap, stop.cgoldbox.Object.Layer);

        // These three fields tell the map that stage 11 was just played and left with the next one
        // to open; StageStarSetting reads the result on top of them.
        f.Stages.nowplaystage = 11;
        f.Stages.nextplaychk = true;
        f.Stages.playExitchk = true;
        f.Stages.StageStarSetting(2);
        // Touch is held from the call itself until the box has opened, which must happen within
        // 120 frames.
        Assert.False(f.Game.m_isTouch);
        f.Host.StepUntil(() => f.Game.m_isTouch, 120);
        Assert.False(stop.HasClosedBox);
        Assert.True(stop.HasOpenBox);
        Assert.Contains("ChangeGoldBox::::::::::::::::::", f.Logs.Texts);
    }

    [Fact]
    public void AGoldBoxHiddenWhileItOpensStillGivesTouchBack()
    {
        using var f = OnMap(11);
        var stop = Button(f, 11).PathItem!;
        stop.cgoldbox!.openAniSetting();
        Assert.False(f.Game.m_isTouch);
        // Hiding the map stops the opening from playing on. No frame is stepped between this and
        // the checks, so hiding must itself finish the opening and release touch; otherwise the
        // player would stay locked out.
        f.Game.m_WorldMap!.SetActive(false);
        Assert.True(f.Game.m_isTouch);
        Assert.True(stop.HasOpenBox);
    }

    [Fact]
    public void TheTruckDrivesAtAFixedStepToTheNewestStageAndParks()
    {
        using var f = OnMap(11);
        var truck = f.Stages.Truck!;
        Assert.Equal(11, truck.Target);
        var row = truck.Row!;
        // Dividing the index by the buttons per row gives the row; the remainder, used below for
        // DriveTo, gives the slot in it.
        Assert.Equal(11 / f.Stages.StageButtonCount, row.RealIndex);
        var follower = truck.Follower!;
        // restart the drive and watch it step: the same distance each frame
        truck.DriveTo(row, row.Road!, 11 % f.Stages.StageButtonCount, 11);
        // Read after DriveTo, so that the length used below belongs to the drive being measured.
        var route = truck.Route!;
        var uvs = new List<float>();
        for (var k = 0; k < 5; k++) { f.Host.Step(1); uvs.Add(follower.uv); }
        // The follower's uv runs from 0 to 1 along the route. Speed over length is the share
        // covered in a second, and a sixtieth of that is one frame's step.
        var step = MapTruck.Speed / route.length / 60f;
        // Five samples give four differences, each equal to the step to four decimals; easing or a
        // variable frame time would break this.
        for (var k = 1; k < uvs.Count; k++) Assert.Equal(step, uvs[k] - uvs[k - 1], 4);
        f.Host.StepUntil(() => truck.Parked, 600);
        var end = route.PointOnNormalizedPath(1);
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Y), new Vector2(truck.Transform.WorldPosition.X, truck.Transform.WorldPosition.Y)) < 1e-3f);
        // the truck stays upright whichever way the road turns
        Assert.Equal(0f, truck.Body!.Transform.WorldZRotation, 3);
    }

    [Fact]
    public void TheTruckMovesOnWhenTheNextStageUnlocksAndLeavesWithItsRow()
    {
        using var f = OnMap(11);
        var truck = f.Stages.Truck!;
        f.Stages.nowplaystage = 11;
        f.Stages.nextplaychk = true;
        f.Stages.playExitchk = true;
        f.Stages.StageStarSetting(3);
        // The target moves on within the call, before any frame is stepped.
        Assert.Equal(12, truck.Target);
        // Far enough to take the truck's row out of view. The truck goes inactive with it but
        // keeps its target, so scrolling back shows it again for stage 12.
        f.Stages.ScrollToStage(200, false);
        f.Host.Step(2);
        Assert.False(truck.Object.ActiveInTree);
        f.Stages.ScrollToStage(12, false);
        f.Host.Step(2);
        Assert.True(truck.Object.ActiveInTree);
        Assert.Equal(12, truck.Target);
    }

    [Fact]
    public void AStopsOwnSettingsShowItsNumberStarsBackgroundAndOpenedBox()
    {
        using var f = OnMap(11);
        // A stop assembled by hand, outside any row, so its setters are seen without the map's own
        // refresh overwriting them.
        var o = new SceneObject("StageItem");
        var stop = o.Add<StageItem>();
        stop.BG = UiKit.Image(o, "BG", "stage_bg_01", Vector2.One);
        stop.stageNumberLabel = UiKit.Label(o, "Number", "", 0, 0, 20);
        for (var i = 0; i < 3; i++)
        {
            stop.star[i] = UiKit.Image(o, "Star" + i, "ui_star_small", Vector2.One);
            stop.starbg[i] = UiKit.Image(o, "StarBg" + i, "ui_star_small", Vector2.One);
            // Switched off first, so a star found on later was lit by the setter under test.
            stop.star[i]!.Object.SetActive(false);
            stop.starbg[i]!.Object.SetActive(false);
        }
        stop.m_stageNumber = 41;
        stop.StageNumberSetting();
        Assert.Equal("42", stop.stageNumberLabel.Text);
        stop.BGSetting("stage_bg_03", true);
        Assert.Equal(("stage_bg_03", true), (stop.BG.Sprite, stop.BG.Grey));
        stop.stagestarsetting(2);
        Assert.Equal(2, stop.acquiredStar);
        Assert.Equal(new[] { true, true, false }, stop.star.Select(v => v!.Object.OwnActive));
        Assert.All(stop.starbg, v => Assert.True(v!.Object.OwnActive));
        // Asking for one star leaves the two already lit, so this call does not darken stars;
        // three lights the rest.
        stop.DirachiveStarSetting(1);
        Assert.Equal(new[] { true, true, false }, stop.star.Select(v => v!.Object.OwnActive));
        stop.DirachiveStarSetting(3);
        Assert.All(stop.star, v => Assert.True(v!.Object.OwnActive));

        // The map's two box originals are assigned before GoldBoxSetting, which the stop relies on
        // for its closed and open box.
        stop.closeGoldBox = f.Stages.closeGoldBoxOrigin;
        stop.openGoldBox = f.Stages.openGoldBoxOrigin;
        stop.GoldBoxSetting();
        Assert.True(stop.HasClosedBox && !stop.HasOpenBox);
        // The closed box holds the open box's sprite, which is how ending its animation can reveal
        // the other.
        Assert.Same(stop.ogoldbox!.Get<SpriteView>(), stop.cgoldbox!.OpenGoldBox);
        // the opening animation's end on its own opens the box
        stop.cgoldbox.ChangeGoldBox();
        Assert.True(!stop.HasClosedBox && stop.HasOpenBox);
        Assert.True(f.Game.m_isTouch);
        stop.GoldBoxSetting();
        // The stop's own ChangeGoldBox must reach the same state as the box's call above.
        stop.ChangeGoldBox();
        Assert.True(!stop.HasClosedBox && stop.HasOpenBox);
    }
}
