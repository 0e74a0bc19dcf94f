/*
 * Checks the preparation done ahead of play: the warm-up task, the building and cloning of effect
 * templates, the garbage collections at boot and stage start, and the watch that tells whether a
 * background collection is still running. Most tests take a baseline of static state, such as the
 * random stream, the scene's objects, the log counters or the runtime's collection counts, then
 * act and compare, so the baseline has to be read first. The watch test needs no host: it feeds
 * written-out counter readings to one watch in order.
 */
using Threematch.Engine;

namespace Threematch.Game.Tests;

public sealed class PlayCodeWarmUpTests
{
    [Fact]
    public async Task TheWarmUpEndsWithoutFault_PreparesEveryComponentType_AndLeavesTheSceneAndRandomStreamAsTheyWere()
    {
        using var host = EngineHost.Headless(1);
        Rng.Seed(7);
        var expected = Enumerable.Range(0, 8).Select(_ => Rng.Int(0, 1000)).ToArray();
        // Seeding again rewinds the stream to where the expected numbers were drawn. If the
        // warm-up took even one number, the eight drawn afterwards would be shifted and differ.
        Rng.Seed(7);
        var roots = Scene.RootObjects.Count;
        var warnings = Log.WarningCount;
        var errors = Log.ErrorCount;

        var task = PlayCodeWarmUp.Start();
        // A second Start hands back the task already begun instead of running the warm-up twice.
        Assert.Same(task, PlayCodeWarmUp.Start());
        await task;

        Assert.Equal(expected, Enumerable.Range(0, 8).Select(_ => Rng.Int(0, 1000)).ToArray());
        Assert.Equal(roots, Scene.RootObjects.Count);
        Assert.Equal(warnings, Log.WarningCount);
        Assert.Equal(errors, Log.ErrorCount);
        // Counts the component types of the game and engine assemblies that can be instantiated:
        // abstract types and open generics are left out, as no object can be made of them.
        var concrete = typeof(ObjectPool).Assembly.GetTypes().Concat(typeof(Component).Assembly.GetTypes())
            .Count(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters);
        Assert.True(Scene.PreparedCloneTypes >= concrete, $"{Scene.PreparedCloneTypes} plans for {concrete} component types");
    }

    [Fact]
    public void WaitIfStarted_ReturnsWithTheWarmUpDone()
    {
        using var host = EngineHost.Headless(1);
        var task = PlayCodeWarmUp.Start();
        PlayCodeWarmUp.WaitIfStarted();
        // Read without awaiting, so it holds only if WaitIfStarted blocked until the task ended.
        Assert.True(task.IsCompleted);
        Assert.False(task.IsFaulted);
        // Done once, a second wait costs nothing and changes nothing.
        PlayCodeWarmUp.WaitIfStarted();
        Assert.Same(task, PlayCodeWarmUp.Start());
    }

    /// <summary>
    /// Counts each live root with its whole subtree: a root with two childless children gives 3.
    /// Only roots are filtered by IsAlive; children count as they stand.
    /// </summary>
    private static int LiveObjects()
    {
        static int Count(SceneObject o) => 1 + o.ChildList.Sum(Count);
        return Scene.RootObjects.Where(o => o.IsAlive).Sum(Count);
    }

    [Fact]
    public void TheBootsEnd_BuildsEveryEffectTemplate_AndCloningThemAgainLeavesSceneStreamAndPoolsAsTheyWere()
    {
        using var f = FlowFixture.Boot();
        var effects = EffectManager.Instance!;
        // Every effect of the match is built by the boot's end: a later use finds the same template.
        var built = effects.BuildAllTemplates();
        Assert.True(built.Count >= EffectLooks.ByTemplate.Count, $"{built.Count} templates for {EffectLooks.ByTemplate.Count} looks");
        Assert.All(built, t => Assert.True(t.IsTemplate));
        // Asking by name must return the instance already built, not a second template.
        Assert.Same(built[0], effects.Template(built[0].Name));

        Rng.Seed(7);
        var expected = Enumerable.Range(0, 8).Select(_ => Rng.Int(0, 1000)).ToArray();
        Rng.Seed(7);
        var objects = LiveObjects();
        // Copies the counts into a new dictionary, so that later changes to the pools cannot alter
        // the baseline.
        var pools = ObjectPool.Get().objectPools.ToDictionary(kv => kv.Key, kv => kv.Value.Count);
        var errors = Log.ErrorCount;

        PlayCodeWarmUp.CloneTemplates();
        // Two frames run before comparing, so whatever the clones leave for the next frames to do
        // is measured too.
        f.Host.Step(2);

        Assert.Equal(expected, Enumerable.Range(0, 8).Select(_ => Rng.Int(0, 1000)).ToArray());
        Assert.Equal(objects, LiveObjects());
        Assert.Equal(pools, ObjectPool.Get().objectPools.ToDictionary(kv => kv.Key, kv => kv.Value.Count));
        Assert.Equal(errors, Log.ErrorCount);
    }

    [Fact]
    public void TheBootsEnd_CollectsEveryGeneration_AndEachStageStartBothYoungOnesBeforeItsFirstFrame()
    {
        var fulls = GC.CollectionCount(GC.MaxGeneration);
        using var f = FlowFixture.Boot();
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > fulls);

        // The runtime's count for generation 1 also rises with collections of older generations,
        // and collecting generation 1 takes generation 0 with it.
        var older = GC.CollectionCount(1);
        f.Game.GameStart(1);
        f.Host.StepUntil(() => f.Match.m_CSD != null, 10);
        // Left out only while the runtime's own background collection of the oldest generation was running.
        Assert.True(GC.CollectionCount(1) > older || StageStartCollection.LeftOutLast);
    }

    // Looks at the runtime's counters: the oldest generation's collection count (counted as one begins), the number
    // of its newest finished collection, the number of the newest finished collection of any generation; and whether
    // a collection of the oldest generation is then still running.
    public static TheoryData<string, (int Started, long OldestDone, long AnyDone, bool Running)[]> Looks => new()
    {
        { "none begun since the last look", [(1, 3, 5, false), (1, 3, 9, false)] },
        { "one begun and finished between looks", [(1, 3, 5, false), (2, 7, 9, false)] },
        { "one begun and still running, young ones finished meanwhile", [(1, 3, 5, false), (2, 3, 8, true)] },
        { "still running at the next look, finished at the one after", [(1, 3, 5, false), (2, 3, 8, true), (2, 3, 10, true), (2, 6, 11, false)] },
        { "finished, then a newer one running", [(1, 3, 5, false), (2, 6, 8, false), (3, 6, 12, true)] },
        { "the first look, one running and none finished before", [(1, 0, 0, true)] },
        { "the first look, the boot's collection finished", [(1, 2, 4, false)] },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void TheWatch_TellsABackgroundCollectionOfTheOldestGenerationStillRunning(string what, (int Started, long OldestDone, long AnyDone, bool Running)[] looks)
    {
        // One watch serves the whole row, since an answer can depend on earlier looks. In "one
        // begun and still running", Started goes from 1 to 2 while OldestDone stays 3, so it runs,
        // although AnyDone moved from 5 to 8. In the row after it, Started stays 2 at the next
        // look and the answer is still true, until OldestDone moves to 6.
        var watch = new OldestCollectionWatch();
        for (var i = 0; i < looks.Length; i++)
        {
            var (started, oldestDone, anyDone, running) = looks[i];
            Assert.True(running == watch.Running(started, oldestDone, anyDone), $"{what}: look {i}");
        }
    }
}
