/*
 * Guards the frames that RenderSystem builds from a scene, read back through LastFrame after the
 * host has stepped. Two tests warm a scene up until its buffers have grown, then require further
 * steps to allocate zero bytes on this thread. The others change a scene between steps to catch
 * leftovers from the previous frame, and compare drawn vertices with the transforms. Scenes are
 * made inside host.Build, using small helpers for cameras and sprites.
 */
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Engine.Tests;

/// <summary>Steady frames reuse the render system's buffers, and reuse never leaks one frame's order into the next.</summary>
public class RenderAllocationTests
{
    private const int HudLayer = 5;

    private static Camera MakeCamera(string name, float size, int depth, int mask)
    {
        var o = new SceneObject(name);
        // The camera looks towards positive z, so a larger z is farther away and is drawn earlier.
        o.Transform.LocalPosition = new Vector3(0, 0, -100);
        var c = o.Add<Camera>();
        c.Size = size;
        c.Depth = depth;
        c.LayerMask = mask;
        return c;
    }

    private static SpriteView Sprite(string name, float z, SceneObject? parent = null, RenderQueue queue = RenderQueue.Geometry)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(0, 0, z);
        var s = o.Add<SpriteView>();
        s.Sprite = "white";
        s.Queue = queue;
        return s;
    }

    /// <summary>World sprites and labels under one camera, HUD panels (one clipped) with images and labels under another.</summary>
    private static void BuildBusyScene()
    {
        // Mask 1 selects layer 0 alone and the second camera's mask selects HudLayer alone, so no
        // object is drawn twice. The depths 0 and 1 make the world pass index 0 and the HUD pass
        // index 1.
        MakeCamera("world", 5, 0, 1);
        MakeCamera("hudCam", 1, 1, 1 << HudLayer);
        var board = new SceneObject("board");
        for (var i = 0; i < 300; i++)
        {
            // Seven z values, four draw orders and six DepthMask sprites (i = 0, 50, up to 250)
            // give the sort real work, with many ties.
            var s = Sprite($"s{i}", (i % 7) * 0.1f, board, i % 50 == 0 ? RenderQueue.DepthMask : RenderQueue.Geometry);
            // A third of the sprites name a missing image; they still count among the pass's
            // entries.
            s.Sprite = (i % 3) switch { 0 => "white", 1 => "circle", _ => "nosuchsprite" };
            s.Tint = new Color(1, i % 5 / 5f, 1);
            s.FlipX = i % 2 == 0;
            s.DrawOrder = i % 4;
            s.Transform.LocalEulerAngles = new Vector3(0, 0, i);
        }
        for (var i = 0; i < 60; i++)
        {
            var t = new SceneObject($"label{i}", board).Add<WorldText>();
            t.Text = i % 2 == 0 ? $"{i}" : $"line {i}\nsecond";
            t.Bold = i % 3 == 0;
            t.Align = (TextAlign)(i % 3);
        }

        // The layer is set before the panels are made beneath it; the HUD camera has to see those
        // widgets.
        var hud = new SceneObject("Hud") { Layer = HudLayer };
        hud.Add<HudScaler>();
        for (var p = 0; p < 3; p++)
        {
            var panel = new SceneObject($"panel{p}", hud).Add<Panel>();
            // Depth runs 3, 2, 1, against creation order, so the panels need sorting.
            panel.Depth = 3 - p;
            if (p == 1) panel.ClipSize = new Vector2(400, 300);
            for (var i = 0; i < 40; i++)
            {
                var img = new SceneObject($"img{i}", panel.Object).Add<ImageWidget>();
                img.Sprite = i % 2 == 0 ? "panel" : "roundrect";
                img.Size = new Vector2(120, 80);
                img.Depth = i % 5;
                img.Mode = (ImageMode)(i % 3);
                img.FillDirection = (FillDirection)(i % 3);
                img.FillAmount = 0.3f + i % 4 * 0.2f;
                img.Grey(i % 7 == 0);
                var label = new SceneObject($"text{i}", panel.Object).Add<TextWidget>();
                // The doubled backslash puts a literal backslash and n in the text, not a line
                // break, while the other text carries colour and bold markup.
                label.Text = i % 2 == 0 ? "Score [FF0000]12[-] [b]bold[/b]" : "two\\nlines of text";
                label.MaxWidth = 90;
                label.UseGradient = i % 3 == 0;
                label.Depth = 10 + i % 3;
            }
        }
    }

    [Fact]
    public void SteadyFramesWithSpritesTextsAndWidgetsAllocateNothing()
    {
        using var host = EngineHost.Headless(3);
        RenderSystem.SubmitHeadless = true;
        host.Build(BuildBusyScene);
        // Warm-up: buffers and caches may grow during these frames, before counting starts.
        host.Step(30);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(60);
        // Read before the asserts, because building their message string allocates as well.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(bytes == 0, $"{bytes} bytes allocated over 60 steady frames");
        var frame = RenderSystem.LastFrame;
        Assert.Equal(2, frame.Passes.Count);
        // 300 sprites plus 60 labels.
        Assert.Equal(360, frame.Passes[0].Entries.Count);
        // 240 widgets plus the clipped panel's scissor push and pop.
        Assert.Equal(242, frame.Passes[1].Entries.Count);
        Assert.Contains(frame.Passes[1].Draw.Commands, c => c.Kind == DrawKind.PushScissor);
        Assert.Contains(frame.Passes[1].Draw.Commands, c => c.Kind == DrawKind.Text);
        Assert.Contains(frame.Passes[0].Entries, e => e.Path == "board/label1");
        Assert.Contains(frame.Passes[1].Entries, e => e.Label == "clip Hud/panel1");
    }

    private sealed class Beat : Component
    {
        public int Count;
        /// <summary>
        /// Called by the clip's event through its name as a string, so renaming it breaks the test
        /// without a compile error.
        /// </summary>
        public void Beat1() => Count++;
    }

    [Fact]
    public void SteadyFramesWithAnimatorsEmittersAndBoltsAllocateNothing()
    {
        using var host = EngineHost.Headless(5);
        var beats = new List<Beat>();
        Emitter smoke = null!;
        host.Build(() =>
        {
            MakeCamera("cam", 5, 0, -1);
            // One clip is shared by the 50 animators, so playback state has to be kept per
            // animator.
            var clip = new AnimClip("bob", 0.5f, true)
                .Position("", (0, Vector3.Zero), (0.25f, new Vector3(0, 0.3f, 0)), (0.5f, Vector3.Zero))
                .Alpha("", (0, 1f), (0.5f, 0.5f))
                .Event(0.25f, "Beat1");
            for (var i = 0; i < 50; i++)
            {
                var o = new SceneObject($"a{i}");
                o.Add<SpriteView>().Sprite = "circle";
                beats.Add(o.Add<Beat>());
                o.Add<StateAnimator>().AddState("main", clip);
                var fa = o.Add<FrameAnimation>();
                fa.Frames = ["white", "circle", "ring"];
                fa.Fps = 12;
            }
            smoke = new SceneObject("smoke").Add<Emitter>();
            smoke.Duration = 1f;
            // The run lasts longer than the one-second duration, so without looping no live
            // particles would be left to measure.
            smoke.Looping = true;
            smoke.Rate = 60;
            smoke.Lifetime = 0.5f;
            smoke.MaxParticles = 100;
            var bolt = new SceneObject("bolt").Add<Bolt>();
            // The targets come from the list filled above, so the bolt must be set up after that
            // loop.
            bolt.StartObject = beats[0].Object;
            bolt.EndObject = beats[1].Object;
            // Both targets sit at the same place and bob alike; the offset is what gives the bolt
            // its length.
            bolt.EndOffset = new Vector3(2, 0, 0);
            // Far longer than the run, so the bolt doesn't expire during the measured frames.
            bolt.Lifetime = 1000;
            bolt.Trigger();
        });
        // 90 warm-up and 60 measured frames make 2.5 seconds, with the event due at 0.25, 0.75,
        // 1.25, 1.75 and 2.25: five beats.
        host.Step(90);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(60);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(bytes == 0, $"{bytes} bytes allocated over 60 steady frames");
        Assert.True(smoke.LiveCount > 0);
        Assert.All(beats, b => Assert.Equal(5, b.Count)); // 150 frames of a 0.5 s loop, event at its middle
    }

    [Fact]
    public void ReusedFramesFollowChangesInOrderCamerasAndTexts()
    {
        using var host = EngineHost.Headless();
        SpriteView a = null!, b = null!;
        WorldText label = null!;
        Camera second = null!;
        host.Build(() =>
        {
            MakeCamera("cam", 5, 0, -1);
            second = MakeCamera("second", 5, 1, -1);
            a = Sprite("a", 1);
            b = Sprite("b", 0);
            label = new SceneObject("label").Add<WorldText>();
            label.Text = "one\ntwo";
        });
        host.Step(1);
        // The farthest, a at z 1, comes first; b and label tie at z 0 and come out in creation
        // order.
        Assert.Equal(new[] { "a", "b", "label" }, RenderSystem.LastFrame.PathsOf("cam"));
        // A line break yields one text command per line, so the later one-line text also shows
        // that the old second line is gone.
        Assert.Equal(new[] { "one", "two" }, TextsOf(RenderSystem.LastFrame.Passes[0]));

        // Moves a from farthest to nearest, which must put it last in the next frame.
        a.Transform.LocalPosition = new Vector3(0, 0, -1);
        label.Text = "three";
        second.IsEnabled = false;
        host.Step(1);
        var frame = RenderSystem.LastFrame;
        Assert.Equal(new[] { "cam" }, frame.Passes.Select(p => p.Camera.Object.Name));
        Assert.Equal(new[] { "b", "label", "a" }, frame.PathsOf("cam"));
        Assert.Equal(new[] { "three" }, TextsOf(frame.Passes[0]));
        // A camera without a pass gives an empty list, not its paths from the frame before.
        Assert.Empty(frame.PathsOf("second"));

        b.Object.SetActive(false);
        second.IsEnabled = true;
        host.Step(1);
        Assert.Equal(new[] { "label", "a" }, RenderSystem.LastFrame.PathsOf("cam"));
        Assert.Equal(new[] { "label", "a" }, RenderSystem.LastFrame.PathsOf("second"));
        // Six indices are the two triangles of sprite a alone; a leftover quad for b would make
        // twelve, and the label adds none.
        Assert.Equal(6, RenderSystem.LastFrame.Passes[1].Draw.Indices.Count);
    }

    [Fact]
    public void SampledWorldMatricesMatchTheTransformsExactly()
    {
        using var host = EngineHost.Headless();
        var leaves = new List<SpriteView>();
        host.Build(() =>
        {
            MakeCamera("cam", 5, 0, -1);
            SceneObject? parent = null;
            for (var d = 0; d < 6; d++)
            {
                var o = new SceneObject($"n{d}", parent);
                o.Transform.LocalPosition = new Vector3(0.3f * d, -0.7f, 0.11f * d);
                // The half turn about X at depth 2 and the negative Y scale at depth 4 bring flips
                // and mirroring into the chain, where a shortcut in the matrix product would show.
                o.Transform.LocalEulerAngles = new Vector3(d == 2 ? 180 : 0, 0, 17.3f * d);
                o.Transform.LocalScale = new Vector3(1.1f, d == 4 ? -0.9f : 0.9f, 1);
                var s = o.Add<SpriteView>();
                s.Sprite = "white";
                leaves.Add(s);
                parent = o;
            }
        });
        host.Step(1);
        var list = RenderSystem.LastFrame.Passes[0].Draw;
        foreach (var cmd in list.Commands)
        {
            var s = (SpriteView)cmd.Source!;
            var size = s.DrawnSize;
            var m = s.Transform.LocalToWorldMatrix;
            var bl = Vector3.Transform(new Vector3(-0.5f * size.X, -0.5f * size.Y, 0), m);
            // A quad's first index points at its bottom-left corner. The comparison has no
            // tolerance, so the renderer's arithmetic must give the very same floats as the
            // transform's matrix.
            Assert.Equal(bl, list.Vertices[list.Indices[cmd.FirstIndex]].Position);
        }
        // The loop above would pass on an empty list; this proves that six sprites were compared.
        Assert.Equal(6, list.Commands.Count);
        // Nesting order isn't draw order here: the half turn reverses z for deeper nodes, leaving
        // n2 farthest at about 0.33 and n5 nearest at about -0.99.
        Assert.Equal(
            leaves.OrderByDescending(l => l.Transform.WorldPosition.Z).Select(l => l.Object.Path),
            RenderSystem.LastFrame.PathsOf("cam"));
    }

    /// <summary>
    /// ToArray takes the strings out at once, before another step can reuse the pass's buffers.
    /// </summary>
    private static string[] TextsOf(CameraPass pass) =>
        pass.Draw.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!.Text).ToArray();
}
