/*
 * Drives the built-in test scene on a headless host, pressing its button through the camera and
 * watching the dancing gem. Pointer input takes effect only when the host steps, so each press and
 * each release is followed by a step.
 */
using Threematch.Engine;

namespace Threematch.App.Tests;

public class TestSceneTests
{
    [Fact]
    public void ButtonCountsClicksAndTheGemDances()
    {
        using var host = EngineHost.Headless(3);
        TestScene.Register();
        host.LoadScene(TestScene.Name);
        // Lets the scene start and lay itself out before its objects are looked up.
        host.Step(2);
        var camera = Scene.FindFirst<Camera>()!;
        var button = Scene.FindFirst<TestScene.CountingButton>()!;
        var dancer = Scene.FindFirst<TestScene.Dancer>()!;

        for (var i = 0; i < 2; i++)
        {
            Pointer.PressWorld(camera, button.Transform.WorldPosition);
            host.Step(1);
            Pointer.Release();
            host.Step(1);
        }
        Assert.Equal(2, button.Clicks);
        Assert.Equal("Clicked 2", button.Label!.Text);

        // A press away from the button does nothing.
        Pointer.PressWorld(camera, button.Transform.WorldPosition + new System.Numerics.Vector3(0, 2f, 0));
        host.Step(1);
        Pointer.Release();
        host.Step(1);
        Assert.Equal(2, button.Clicks);

        var start = dancer.Transform.LocalPosition.Y;
        host.Step(20);
        Assert.NotEqual(start, dancer.Transform.LocalPosition.Y);
        // Bounded at 120 frames, so a dance that stalls cannot hang the test.
        host.StepUntil(() => dancer.Rounds == 1, 120);
    }
}
