using System.Numerics;
using Threematch.Engine;

namespace Threematch.Engine.Tests;

/// <summary>Pointer dispatch reuses its buffers: a pointer moving over colliders every frame allocates nothing.</summary>
public class InputAllocationTests
{
    private const int HudLayer = 5;
    private const int PathFrames = 60;

    /// <summary>Counts the hover events it gets, without allocating.</summary>
    private sealed class HoverCount : Component, IPointerHandler
    {
        public int Entered, Exited;
        public void OnEntered(bool held) => Entered++;
        public void OnExited(bool held) => Exited++;
    }

    /// <summary>
    /// A world camera over a row of box and circle colliders (some with handlers, some only blocking, one rotated),
    /// and a HUD camera with two panels of buttons across the top of the screen.
    /// </summary>
    private static (List<HoverCount> World, List<ButtonWidget> Buttons) BuildScene()
    {
        var world = new List<HoverCount>();
        var buttons = new List<ButtonWidget>();
        RenderAllocationTests.MakeCamera("world", 5, 0, 1);
        RenderAllocationTests.MakeCamera("hudCam", 1, 1, 1 << HudLayer);
        var board = new SceneObject("board");
        for (var i = 0; i < 40; i++)
        {
            var o = new SceneObject($"cell{i}", board);
            o.Transform.LocalPosition = new Vector3(-2.5f + i % 8 * 0.7f, -3 + i / 8 * 0.7f, i % 3 * 0.1f);
            if (i % 2 == 0) o.Add<HitBox>().Size = new Vector2(0.6f, 0.6f);
            else o.Add<HitCircle>().Radius = 0.3f;
            if (i % 5 == 0) o.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
            if (i % 4 != 3) world.Add(o.Add<HoverCount>());
            o.Add<SpriteView>().Sprite = "circle";
        }

        var hud = new SceneObject("Hud") { Layer = HudLayer };
        hud.Add<HudScaler>();
        for (var p = 0; p < 2; p++)
        {
            var panel = new SceneObject($"panel{p}", hud).Add<Panel>();
            panel.Depth = p;
            if (p == 1) panel.ClipSize = new Vector2(720, 1000);
            for (var i = 0; i < 6; i++)
            {
                var o = new SceneObject($"button{i}", panel.Object);
                o.Transform.LocalPosition = new Vector3(-300 + i * 120, 450 - p * 60, 0);
                var img = o.Add<ImageWidget>();
                img.Sprite = "roundrect";
                img.Size = new Vector2(100, 80);
                img.Depth = i;
                img.AutoSizeCollider = true;
                buttons.Add(o.Add<ButtonWidget>());
            }
        }
        return (world, buttons);
    }

    /// <summary>One lap, one move per frame: along the first HUD row, zigzag over the board, back along the second row.</summary>
    private static Vector2 PathPoint(int frame)
    {
        var f = frame % PathFrames;
        if (f < 20) return new Vector2(40 + f * 23, 817);
        if (f < 40) return new Vector2(500 - (f - 20) * 23, f % 2 == 0 ? 220 : 430);
        return new Vector2(40 + (f - 40) * 23, 772);
    }

    private static void StepAlongPath(EngineHost host, ref int frame, int frames)
    {
        for (var i = 0; i < frames; i++, frame++)
        {
            Pointer.Move(PathPoint(frame));
            host.Step();
        }
    }

    [Fact]
    public void PointerMovingOverHudWidgetsAndWorldCollidersAllocatesNothing()
    {
        using var host = EngineHost.Headless(4);
        RenderSystem.SubmitHeadless = true;
        List<HoverCount> world = null!;
        List<ButtonWidget> buttons = null!;
        host.Build(() => (world, buttons) = BuildScene());
        host.Step();
        var frame = 0;
        StepAlongPath(host, ref frame, 2 * PathFrames);
        var enteredBefore = world.Sum(w => w.Entered);
        var hudSeen = new HashSet<ButtonWidget>();

        var bytes = 0L;
        for (var i = 0; i < PathFrames; i++, frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Pointer.Move(PathPoint(frame));
            host.Step();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            foreach (var b in buttons) if (b.State == ButtonState.Hover) hudSeen.Add(b);
        }

        Assert.True(bytes == 0, $"{bytes} bytes allocated over {PathFrames} frames of pointer movement");
        // The lap really crossed both cameras' colliders and changed the hovered object along the way.
        Assert.True(world.Sum(w => w.Entered) - enteredBefore >= 5, "the pointer should enter world colliders");
        Assert.True(hudSeen.Count >= 3, $"the pointer should hover HUD buttons ({hudSeen.Count})");
        Assert.All(world, w => Assert.InRange(w.Entered - w.Exited, 0, 1));
    }
}
