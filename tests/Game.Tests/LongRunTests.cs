using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>
/// What the game records for tests and tools stays within its bound however many stages a session plays, and a
/// scene an earlier boot left behind does not answer for the live one.
/// </summary>
public class LongRunTests : ServiceStateReset
{
    // Small enough that four stages overrun it; set on this test's own records only.
    private const int Limit = 8;

    [Fact]
    public void StagesAfterStagesKeepTheRecordedEventsCallsAndPushesWithinTheirBound()
    {
        var adverts = new FakeMediation { Default = AdOutcome.NoFill };
        var native = new FakeAppOpenNative { Default = AdOutcome.NoFill };
        var bidder = new FakeBidder();
        GameServices.Adverts = adverts;
        GameServices.AppOpenNative = native;
        GameServices.Bidder = bidder;
        foreach (var calls in new[] { adverts.Calls, native.Calls, bidder.Calls }) calls.Limit = Limit;

        using var f = FlowFixture.Boot(currentStage: 0, autoMission: true, stages: 4);
        var events = FirebaseManager.Instance.Events;
        var pushes = f.Popups.Pushed;
        events.Limit = Limit;
        pushes.Limit = Limit;
        var records = new (string Name, Func<int> Count)[]
        {
            ("events", () => events.Count), ("pushes", () => pushes.Count), ("advert calls", () => adverts.Calls.Count),
            ("app-open calls", () => native.Calls.Count), ("bidder calls", () => bidder.Calls.Count),
        };
        var most = new int[records.Length];
        var stagesBefore = RunReport.Stages.Count;

        f.Host.StepUntil(() =>
        {
            for (var i = 0; i < records.Length; i++) most[i] = Math.Max(most[i], records[i].Count());
            return EngineLoop.QuitRequested;
        }, 40000);

        Assert.Equal(4, RunReport.Stages.Count - stagesBefore);
        for (var i = 0; i < records.Length; i++) Assert.True(most[i] <= Limit, $"{records[i].Name}: {most[i]} held");
        // The stages ran past the bound: the records dropped their oldest and kept counting.
        Assert.Equal(Limit, events.Count);
        Assert.True(events.Total > 2 * Limit, $"{events.Total} events");
        Assert.Equal(Limit, pushes.Count);
        Assert.True(pushes.Total > Limit, $"{pushes.Total} pushes");
        Assert.True(adverts.Calls.Total > Limit, $"{adverts.Calls.Total} advert calls");
        // The newest are the ones kept: the fourth stage's own events are there, the first stage's are gone.
        Assert.Contains(events, e => e.Describe("").Contains(FirebaseManager.StageCategory(4)));
        Assert.DoesNotContain(events, e => e.Describe("").Contains(FirebaseManager.StageCategory(1)));
    }

    [Fact]
    public void AManagerOfASceneLeftBehindDoesNotRetryTheLiveScenesNativeLoads()
    {
        var native = new FakeAppOpenNative { Default = AdOutcome.NoFill };
        GameServices.AppOpenNative = native;
        // An earlier boot over the same network, its scene replaced without being destroyed (as between two hosts).
        FlowFixture.Boot().Dispose();

        using var f = FlowFixture.Boot();
        const double seconds = 100;
        f.Host.StepSeconds(seconds);

        // Two slots, each loaded once by each boot and then tried again every 30 s after its failure: linear in time,
        // not doubled at every retry by each manager that still hears the network.
        var loads = native.Calls.Count(c => c.StartsWith("LoadNative", StringComparison.Ordinal));
        var most = 2 * (2 + (int)(seconds / AdMob_Manager.NativeRetrySeconds));
        Assert.InRange(loads, 2, most);
    }
}
