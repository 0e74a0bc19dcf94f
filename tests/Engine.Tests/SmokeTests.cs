/*
 * Steps one headless component through five frames and checks the exact order of its hooks and of
 * the routine it starts.
 */
using System.Collections;
using Threematch.Engine;

namespace Threematch.Engine.Tests;

public class SmokeTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void Created() => Calls.Add("Created");
        protected internal override void Enabled() => Calls.Add("Enabled");
        protected internal override void Started() { Calls.Add("Started"); Run(Body()); }
        protected internal override void Tick() => Calls.Add($"Tick{Clock.Frame}");
        private IEnumerator Body()
        {
            Calls.Add("body0");
            yield return Wait.Seconds(0.05);
            Calls.Add($"body1@{Clock.Frame}");
        }
    }

    [Fact]
    public void HooksAndRoutineRunInOrder()
    {
        using var host = EngineHost.Headless();
        Probe? p = null;
        host.Build(() => p = new SceneObject("probe").Add<Probe>());
        host.Step(5);
        // The routine logs body0 before Tick1, and 0.05 s is three frames of 1/60 s, so it resumes
        // in frame 4, after that frame's Tick.
        Assert.Equal(new[] { "Created", "Enabled", "Started", "body0", "Tick1", "Tick2", "Tick3", "Tick4", "body1@4", "Tick5" }, p!.Calls);
    }
}
