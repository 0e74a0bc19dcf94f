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
        Rng.Seed(7);
        var roots = Scene.RootObjects.Count;
        var warnings = Log.WarningCount;
        var errors = Log.ErrorCount;

        var task = PlayCodeWarmUp.Start();
        Assert.Same(task, PlayCodeWarmUp.Start());
        await task;

        Assert.Equal(expected, Enumerable.Range(0, 8).Select(_ => Rng.Int(0, 1000)).ToArray());
        Assert.Equal(roots, Scene.RootObjects.Count);
        Assert.Equal(warnings, Log.WarningCount);
        Assert.Equal(errors, Log.ErrorCount);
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
        Assert.True(task.IsCompleted);
        Assert.False(task.IsFaulted);
        // Done once, a second wait costs nothing and changes nothing.
        PlayCodeWarmUp.WaitIfStarted();
        Assert.Same(task, PlayCodeWarmUp.Start());
    }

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
        Assert.Same(built[0], effects.Template(built[0].Name));

        Rng.Seed(7);
        var expected = Enumerable.Range(0, 8).Select(_ => Rng.Int(0, 1000)).ToArray();
        Rng.Seed(7);
        var objects = LiveObjects();
        var pools = ObjectPool.Get().objectPools.ToDictionary(kv => kv.Key, kv => kv.Value.Count);
        var errors = Log.ErrorCount;

        PlayCodeWarmUp.CloneTemplates();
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

        var older = GC.CollectionCount(1);
        f.Game.GameStart(1);
        f.Host.StepUntil(() => f.Match.m_CSD != null, 10);
        Assert.True(GC.CollectionCount(1) > older);
    }
}
