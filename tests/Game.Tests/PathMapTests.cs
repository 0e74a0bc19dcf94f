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
        f.Host.StepUntil(() => f.Screen == GAMESTATE.WorldMap && f.Game.m_isTouch, 600);
        f.Host.Step(10);
        return f;
    }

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
            Assert.Equal(row.RealIndex % 2 == 0, row.RoadLeftToRight);
            var road = row.Road!;
            for (var j = 0; j < row.Children.Count; j++)
            {
                var at = road.PointOnPath(MapRoad.SlotParameter(j, row.Children.Count));
                var b = row.Children[j].Transform.WorldPosition;
                Assert.True(Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(b.X, b.Y)) < 1e-3f, $"row {row.RealIndex} slot {j}");
            }
            // stages go up the road: each next stage is further along it
            var xs = row.Children.Select(c => c.Transform.LocalPosition.X).ToArray();
            Assert.Equal(row.RealIndex % 2 == 0, xs[0] < xs[^1]);
        }
        for (var k = 1; k < rows.Count; k++)
        {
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
        f.Stages.ScrollToStage(gate.stage - 1, false);
        f.Host.Step(2);
        var stop = Button(f, gate.stage - 1).PathItem!;
        Assert.True(stop.HasGate);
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
        Assert.Contains(rows, r => r.stage == 12);
        var d = f.Stages.DataOf(11)!;
        Assert.True(d.m_HasGoldBox);
        Assert.Equal(rows.First(r => r.stage == 12).gold, d.m_RewardGold);
        // a cleared stage below the newest has no box, whatever the table says
        Assert.False(f.Stages.DataOf(4)!.m_HasGoldBox);
        var stop = Button(f, 11).PathItem!;
        Assert.True(stop.HasClosedBox);
        Assert.False(stop.HasOpenBox);
        Assert.Equal(StageItem.GoldBoxPlace.Y, stop.cgoldbox!.Transform.LocalPosition.Y);
        Assert.Equal(GameLayers.WorldMap, stop.cgoldbox.Object.Layer);

        f.Stages.nowplaystage = 11;
        f.Stages.nextplaychk = true;
        f.Stages.playExitchk = true;
        f.Stages.StageStarSetting(2);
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
        Assert.Equal(11 / f.Stages.StageButtonCount, row.RealIndex);
        var follower = truck.Follower!;
        // restart the drive and watch it step: the same distance each frame
        truck.DriveTo(row, row.Road!, 11 % f.Stages.StageButtonCount, 11);
        var route = truck.Route!;
        var uvs = new List<float>();
        for (var k = 0; k < 5; k++) { f.Host.Step(1); uvs.Add(follower.uv); }
        var step = MapTruck.Speed / route.length / 60f;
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
        Assert.Equal(12, truck.Target);
        f.Stages.ScrollToStage(200, false);
        f.Host.Step(2);
        Assert.False(truck.Object.ActiveInTree);
        f.Stages.ScrollToStage(12, false);
        f.Host.Step(2);
        Assert.True(truck.Object.ActiveInTree);
        Assert.Equal(12, truck.Target);
    }
}
