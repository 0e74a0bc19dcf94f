/*
 * Checks what the pointer hovers when the scene changes around it, and when the hover test may be
 * skipped. The main theory rests the pointer on a known object, proves through the
 * InputSystem.HoverTests counter that idle frames run no test, makes one named change, and expects
 * the right object in the very next frame. A second test covers a pointer that moves, leaves and
 * returns. QuickHitTests then compares HitTest with HitTestInOrder over a grid of screen points in
 * seeded random scenes. Scenes are built inside host.Build, and a Step must follow before input is
 * judged.
 */
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Engine.Tests;

/// <summary>
/// A pointer resting over the window skips the hover test while nothing under it can have changed; every change that
/// can put something else under it must still be found in the next frame.
/// </summary>
public sealed class HoverRestTests
{
    /// <summary>
    /// Half of the 540 by 960 screen, so it shows world (0, 0) while the camera stands at the
    /// origin.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    /// <summary>
    /// The 2 by 2 collider reaches one unit to each side of the position. The position is local, so
    /// under a parent the world place also depends on the parent's own offset, turn and scale.
    /// </summary>
    private static SceneObject Box(string name, Vector3 pos, SceneObject? parent = null, int drawOrder = 0)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = pos;
        o.Add<HitBox>().Size = new Vector2(2, 2);
        o.Add<SpriteView>().DrawOrder = drawOrder;
        return o;
    }

    // Each change is made while the pointer rests on A at the centre of the screen; the second value is what must be
    // under the pointer in the next frame.
    public static TheoryData<string, string?> Changes => new()
    {
        { "nothing", "A" },
        { "A moves away", null },
        { "A's parent moves", null },
        { "A's parent scales to nothing", null },
        { "A's parent turns", null },
        { "B moves over A", "B" },
        { "B moves but stays clear", "A" },
        { "E's parent carries it over A", "E" },
        { "E's parent turns it over A", "E" },
        { "E's parent turns it clear", "A" },
        { "A is hidden", null },
        { "A's parent is hidden", null },
        { "A's box is disabled", null },
        { "A's box moves off", null },
        { "A's box shrinks away", null },
        { "A is destroyed", null },
        { "A leaves for a hidden parent", null },
        { "a new box over A", "C" },
        { "B under A is drawn over it", "B" },
        { "A's layer is not seen", null },
        { "the camera stops seeing A's layer", null },
        { "the camera moves", null },
        { "the camera zooms out", "A" },
        { "a nearer camera shows D", "D" },
        { "A's panel clips it out", "P2" },
        { "the panel behind goes in front", "P2" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ARestingPointerStillFindsWhatMovedUnderIt(string change, string? expected)
    {
        using var host = EngineHost.Headless();
        Camera cam = null!;
        SceneObject a = null!, b = null!, parent = null!, hidden = null!, holder = null!;
        Panel panel = null!, back = null!;
        host.Build(() =>
        {
            var camObj = new SceneObject("cam");
            cam = camObj.Add<Camera>();
            parent = new SceneObject("parent");
            // The parent's -1 and A's local 1 cancel out, putting A at world (0, 0) under the
            // resting pointer. Moving, turning or scaling the parent therefore carries A away
            // without touching A's own transform.
            parent.Transform.LocalPosition = new Vector3(-1, 0, 0);
            a = Box("A", new Vector3(1, 0, 0), parent, drawOrder: 1);
            // B covers x from 2 to 4, so it starts clear of the pointer.
            b = Box("B", new Vector3(3, 0, 0));
            hidden = new SceneObject("hidden");
            hidden.SetActive(false);
            // E sits up and to the right, clear of A, under a holder nearer the camera; half a turn of the holder brings E over A.
            holder = new SceneObject("holder");
            holder.Transform.LocalPosition = new Vector3(2, 4, -1);
            // E starts at world (4, 8, -1), the sum of the holder's position and its own. The z of
            // -1 is what makes it win over A once it arrives at the centre.
            Box("E", new Vector3(2, 4, 0), holder);
            // Two panels far to the left, one over the other.
            var p1 = new SceneObject("P1");
            p1.Transform.LocalPosition = new Vector3(-3, 3, 0);
            panel = p1.Add<Panel>();
            // Both panels have a box at the same place, so only the depths 2 and 1 decide that P1
            // is hit before P2.
            panel.Depth = 2;
            var p1Box = p1.Add<HitBox>();
            p1Box.Size = new Vector2(1, 1);
            var p2 = new SceneObject("P2");
            p2.Transform.LocalPosition = new Vector3(-3, 3, 0);
            back = p2.Add<Panel>();
            back.Depth = 1;
            p2.Add<HitBox>().Size = new Vector2(1, 1);
        });
        host.Step();
        // The panel cases rest the pointer on the panels, the others on A.
        var panelCase = change.Contains("panel", StringComparison.Ordinal) && !change.Contains("parent", StringComparison.Ordinal);
        var at = panelCase ? CameraMath.WorldToScreen(cam, new Vector3(-3, 3, 0)) : Centre;
        var rest = new InputState { PointerInside = true, PointerPosition = at };
        // The same report is sent in every frame, so the pointer counts as present but unmoved,
        // and the hover result has settled before the counter is read.
        for (var i = 0; i < 3; i++) { InputDevice.Submit(rest); host.Step(); }
        // Without this check a case that expects null could pass just because nothing was ever
        // hovered.
        Assert.Equal(panelCase ? "P1" : "A", Pointer.Hovered?.Name);

        // At rest with nothing changing, no hover test runs.
        var tests = InputSystem.HoverTests;
        for (var i = 0; i < 5; i++) { InputDevice.Submit(rest); host.Step(); }
        Assert.Equal(tests, InputSystem.HoverTests);

        switch (change)
        {
            case "nothing": break;
            case "A moves away": a.Transform.LocalPosition = new Vector3(0, 4, 0); break;
            case "A's parent moves": parent.Transform.LocalPosition = new Vector3(-4, 0, 0); break;
            // A's local 500 shrinks to 5 under the 0.01 scale, which lands it at world x = 4 with
            // a box only 0.02 wide.
            case "A's parent scales to nothing": parent.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1); a.Transform.LocalPosition = new Vector3(500, 0, 0); break;
            // Half a turn takes A's local (1, 0) to (-1, 0), so A ends at world x = -2 and covers
            // -3 to -1.
            case "A's parent turns": parent.Transform.LocalZRotation = 180; break;
            // The position is given in world space, with z -1 to bring B nearer the viewer than A
            // at z 0.
            case "B moves over A": b.Transform.WorldPosition = new Vector3(0, 0, -1); break;
            case "B moves but stays clear": b.Transform.LocalPosition = new Vector3(4, 2, 0); break;
            case "E's parent carries it over A": holder.Transform.LocalPosition = new Vector3(-2, -4, -1); break;
            // Half a turn takes E's local (2, 4) to (-2, -4), which cancels the holder's (2, 4)
            // and leaves E at the centre.
            case "E's parent turns it over A": holder.Transform.LocalZRotation = 180; break;
            // A quarter turn takes E's local (2, 4) to (-4, 2), so E ends at world (-2, 6), still
            // clear of the pointer.
            case "E's parent turns it clear": holder.Transform.LocalZRotation = 90; break;
            case "A is hidden": a.SetActive(false); break;
            case "A's parent is hidden": parent.SetActive(false); break;
            case "A's box is disabled": a.Get<HitBox>()!.IsEnabled = false; break;
            // The object stays in place and only its collider shifts, to cover x from 2 to 4.
            case "A's box moves off": a.Get<HitBox>()!.Center = new Vector2(3, 0); break;
            // The box now covers x from 0.25 to 0.75, so it just misses the pointer at 0.
            // Shrinking alone would not do, since a centred box still holds the centre.
            case "A's box shrinks away": a.Get<HitBox>()!.Center = new Vector2(0.5f, 0); a.Get<HitBox>()!.Size = new Vector2(0.5f, 0.5f); break;
            case "A is destroyed": Scene.Destroy(a); break;
            case "A leaves for a hidden parent": a.Reparent(hidden, keepWorld: true); break;
            case "a new box over A": Box("C", new Vector3(0, 0, -2)); break;
            // A and B now share the same place and z, so the draw orders 5 and 1 decide.
            case "B under A is drawn over it": b.Transform.LocalPosition = Vector3.Zero; b.Get<SpriteView>()!.DrawOrder = 5; break;
            // A mask of 1 shows layer 0 only, and A goes to layer 3.
            case "A's layer is not seen": cam.LayerMask = 1; a.Layer = 3; break;
            case "the camera stops seeing A's layer": cam.LayerMask = 1 << 4; break;
            case "the camera moves": cam.Transform.LocalPosition = new Vector3(0, 20, 0); break;
            // Zooming keeps the screen centre on the origin, so A stays hovered although it gets
            // much smaller on screen.
            case "the camera zooms out": cam.Size = 50; break;
            // The second camera looks at a far-off spot where only D stands. Its depth of 5 puts
            // it ahead of the first camera, so D is found although A still lies under the pointer
            // in the other view.
            case "a nearer camera shows D":
                var c2 = new SceneObject("cam2").Add<Camera>();
                c2.Depth = 5;
                c2.Transform.LocalPosition = new Vector3(100, 0, 0);
                Box("D", new Vector3(100, 0, 0));
                break;
            // The clip area becomes a tiny square far from P1's own box, so the hit falls through
            // to P2 behind it.
            case "A's panel clips it out": panel.ClipSize = new Vector2(0.1f, 0.1f); panel.ClipCenter = new Vector2(5, 5); break;
            case "the panel behind goes in front": back.Depth = 3; break;
        }
        // The report is the same as before, so only the change in the scene can cause a new hover
        // test.
        InputDevice.Submit(rest);
        host.Step();
        Assert.Equal(expected, Pointer.Hovered?.Name);
        // A collider clear of the pointer that moves and stays clear costs no hover test.
        if (change is "B moves but stays clear" or "E's parent turns it clear") Assert.Equal(tests, InputSystem.HoverTests);
        // The scripted way (no device report: the pointer just stays) sees the same.
        host.Step();
        // This frame had no device report, and the result must hold without one.
        Assert.Equal(expected, Pointer.Hovered?.Name);
    }

    /// <summary>
    /// Moving to B must replace A, and leaving must clear the hover. The return uses exactly the
    /// position held before leaving, which would expose a result kept from that time.
    /// </summary>
    [Fact]
    public void APointerThatMovesIsTestedAgainAndOneThatLeavesHoversNothing()
    {
        using var host = EngineHost.Headless();
        Camera cam = null!;
        host.Build(() =>
        {
            cam = new SceneObject("cam").Add<Camera>();
            Box("A", Vector3.Zero);
            Box("B", new Vector3(3, 0, 0));
        });
        host.Step();
        InputDevice.Submit(new InputState { PointerInside = true, PointerPosition = Centre });
        host.Step();
        Assert.Equal("A", Pointer.Hovered?.Name);
        InputDevice.Submit(new InputState { PointerInside = true, PointerPosition = CameraMath.WorldToScreen(cam, new Vector3(3, 0, 0)) });
        host.Step();
        Assert.Equal("B", Pointer.Hovered?.Name);
        InputDevice.Submit(new InputState { PointerInside = false });
        host.Step();
        Assert.Null(Pointer.Hovered);
        // Back at the same place as before it left: tested again, not taken from before.
        InputDevice.Submit(new InputState { PointerInside = true, PointerPosition = CameraMath.WorldToScreen(cam, new Vector3(3, 0, 0)) });
        host.Step();
        Assert.Equal("B", Pointer.Hovered?.Name);
    }
}

/// <summary>The quick hit test (no screen order when at most one object is under the point) answers as the ordered one.</summary>
public sealed class QuickHitTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheQuickTestAgreesWithTheOrderedOneEverywhere(int seed)
    {
        using var host = EngineHost.Headless((ulong)seed);
        // Scene content is drawn from this one generator, so a seed always rebuilds the same
        // layout. Adding, removing or reordering a draw changes the layouts that follow it.
        var rng = new Random(seed);
        host.Build(() =>
        {
            var back = new SceneObject("back cam").Add<Camera>();
            // The masks overlap: layer 0 is seen only by the back camera, layer 2 only by the
            // front one, and layer 1 by both. The cameras also differ in size and position, so one
            // screen point means two world points.
            back.LayerMask = 0b011;
            var front = new SceneObject("front cam").Add<Camera>();
            front.Depth = 2;
            front.LayerMask = 0b110;
            front.Size = 4;
            front.Transform.LocalPosition = new Vector3(1, 0, 0);
            var panels = new List<SceneObject>();
            for (var p = 0; p < 3; p++)
            {
                var po = new SceneObject("panel" + p) { Layer = rng.Next(3) };
                po.Transform.LocalPosition = new Vector3(rng.Next(-3, 4), rng.Next(-3, 4), rng.Next(-2, 3));
                var panel = po.Add<Panel>();
                panel.Depth = rng.Next(3);
                panel.Overlay = p == 2;
                if (p == 1) { panel.ClipSize = new Vector2(3, 3); }
                panels.Add(po);
            }
            for (var i = 0; i < 30; i++)
            {
                var parent = rng.Next(3) == 0 ? panels[rng.Next(3)] : null;
                var o = new SceneObject("o" + i, parent) { Layer = rng.Next(3) };
                // Coarse steps of 0.7 and whole z values make overlaps and equal depths likely,
                // which is where the order of hits matters.
                o.Transform.LocalPosition = new Vector3(rng.Next(-4, 5) * 0.7f, rng.Next(-4, 5) * 0.7f, rng.Next(-3, 4));
                o.Transform.LocalZRotation = rng.Next(0, 4) * 30;
                if (rng.Next(2) == 0) o.Add<HitBox>().Size = new Vector2(0.5f + rng.Next(4) * 0.5f, 0.5f + rng.Next(4) * 0.5f);
                else o.Add<HitCircle>().Radius = 0.3f + rng.Next(4) * 0.3f;
                if (rng.Next(4) == 0) o.Add<SpriteView>().DrawOrder = rng.Next(3);
                if (rng.Next(8) == 0) o.SetActive(false);
            }
        });
        host.Step();
        var quick = 0;
        for (var x = 0; x <= 540; x += 15)
            for (var y = 0; y <= 960; y += 15)
            {
                var p = new Vector2(x, y);
                // The ordered test serves as the reference, and both must name the same object and
                // the same camera. Comparing the camera matters because an object on layer 1 can
                // be hit through either.
                var expected = InputSystem.HitTestInOrder(p);
                var got = InputSystem.HitTest(p);
                Assert.True(ReferenceEquals(expected.Hit, got.Hit) && ReferenceEquals(expected.Camera, got.Camera),
                    $"at {p}: {expected.Hit?.Name}/{expected.Camera?.Name} != {got.Hit?.Name}/{got.Camera?.Name}");
                // Counts the points where something was hit; two tests that both found nothing
                // would agree without proving much.
                if (got.Hit != null) quick++;
            }
        Assert.True(quick > 20, "too few points over a collider to say anything");
    }
}
