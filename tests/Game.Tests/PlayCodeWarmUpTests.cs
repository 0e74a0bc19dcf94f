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
}
