/*
 * Checks the way from a scene to draw lists, together with the cameras, sprites, meshes, text and
 * scissors that feed them. Most tests build a scene inside a headless host, step it and read
 * RenderSystem.LastFrame, where a pass holds a camera's sorted entries and the commands and
 * vertices drawn from them. Reading the frame is enough to have its lists built; SubmitHeadless or
 * a FrameBuilt listener makes that happen every frame. Camera mapping, text metrics and sliced
 * rectangles are tested by direct calls, with no frame stepped. Render settings, sprite
 * registrations and the live mesh count are static state, reached through the classes and not
 * through the host.
 */
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Engine.Tests;

public class RenderTests
{
    /// <summary>
    /// Size is half the visible height in world units. The default mask of -1 has all bits set, so
    /// it takes in all 32 layers, and the default z of -100 puts objects at world z 0 at a depth of
    /// 100.
    /// </summary>
    private static Camera MakeCamera(string name, float size, int depth, int mask = -1, float z = -100)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(0, 0, z);
        var c = o.Add<Camera>();
        c.Size = size;
        c.Depth = depth;
        c.LayerMask = mask;
        return c;
    }

    /// <summary>
    /// The z given is local, so under a parent the depth used for sorting is the parent's z plus
    /// this one.
    /// </summary>
    private static SpriteView Sprite(string name, float z, int order = 0, RenderQueue queue = RenderQueue.Geometry, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(0, 0, z);
        var s = o.Add<SpriteView>();
        s.Sprite = "white";
        s.DrawOrder = order;
        s.Queue = queue;
        return s;
    }

    [Fact]
    public void DrawListSortsByQueueThenFarToNearThenOrderThenPreOrder()
    {
        using var host = EngineHost.Headless();
        host.Build(() =>
        {
            MakeCamera("Cam", 5, 0);
            Sprite("near", -1);
            Sprite("far", 5);
            Sprite("tieB", 0, order: 2);
            Sprite("tieA", 0, order: 1);
            Sprite("tieA2", 0, order: 1);           // same key as tieA: pre-order decides
            Sprite("mask", -3, queue: RenderQueue.DepthMask);
            Sprite("bg", -50, queue: RenderQueue.Background);
            var parent = new SceneObject("parent");
            parent.Transform.LocalPosition = new Vector3(0, 0, 2);
            Sprite("child", 0, parent: parent);     // world z 2
        });
        host.Step(1);
        // The queue decides first: "bg" leads although its z of -50 is the nearest, and "mask" at
        // -3 comes before all geometry. Geometry then runs by falling world z: 5, 2, 0, 0, 0, -1.
        // Among the three at 0, order 1 comes before order 2, and the two with order 1 keep the
        // order in which they were created.
        Assert.Equal(
            new[] { "bg", "mask", "far", "parent/child", "tieA", "tieA2", "tieB", "near" },
            RenderSystem.LastFrame.PathsOf("Cam"));
    }

    [Fact]
    public void InactiveDisabledAndOtherLayerRenderersAreLeftOut()
    {
        using var host = EngineHost.Headless();
        host.Build(() =>
        {
            // Masks are bit sets over layer numbers: 1 << 0 shows layer 0 only and 1 << 5 shows
            // layer 5 only, so no sprite here can appear in both passes.
            MakeCamera("World", 5, 0, mask: 1 << 0);
            MakeCamera("Hud", 1, 2, mask: 1 << 5);
            Sprite("shown", 0);
            Sprite("hidden", 0).Object.SetActive(false);
            Sprite("disabled", 0).IsEnabled = false;
            var parent = new SceneObject("off");
            // This object stays active itself; it is left out because its parent is switched off
            // below.
            Sprite("underOff", 0, parent: parent);
            parent.SetActive(false);
            var hudItem = Sprite("hudItem", 0);
            hudItem.Object.Layer = 5;
        });
        host.Step(1);
        var f = RenderSystem.LastFrame;
        Assert.Equal(new[] { "World", "Hud" }, f.Passes.Select(p => p.Camera.Object.Name));
        Assert.Equal(new[] { "shown" }, f.PathsOf("World"));
        Assert.Equal(new[] { "hudItem" }, f.PathsOf("Hud"));
    }

    [Fact]
    public void DepthMaskCommandsComeBeforeGeometryAndCarryTheirQueue()
    {
        using var host = EngineHost.Headless();
        host.Build(() =>
        {
            MakeCamera("Cam", 5, 0);
            Sprite("piece", 1);
            var mask = new SceneObject("hole");
            // At z -1 the mask is nearer than the piece at z 1, so sorting by distance alone would
            // put it last. That it comes first shows the queue at work.
            mask.Transform.LocalPosition = new Vector3(0, 0, -1);
            var mv = mask.Add<MeshView>();
            mv.Queue = RenderQueue.DepthMask;
            mv.Mesh = MeshData.QuadOf(new RectF(-0.36f, -0.36f, 0.72f, 0.72f), Color.White);
        });
        host.Step(1);
        var cmds = RenderSystem.LastFrame.Passes[0].Draw.Commands;
        Assert.Equal(new[] { RenderQueue.DepthMask, RenderQueue.Geometry }, cmds.Select(c => c.Queue));
        Assert.Equal("hole", cmds[0].Source!.Object.Name);
    }

    [Fact]
    public void SpriteQuadUsesNaturalSizePivotAndFlip()
    {
        using var host = EngineHost.Headless();
        SpriteView? s = null;
        host.Build(() =>
        {
            MakeCamera("Cam", 5, 0);
            s = Sprite("s", 0);
            s.Sprite = "circle"; // 64 px at 100 px per unit
            s.FlipX = true;
            s.Transform.LocalPosition = new Vector3(1, 2, 0);
        });
        host.Step(1);
        var list = RenderSystem.LastFrame.Passes[0].Draw;
        var v = list.Vertices;
        // 64 px at 100 px per unit is 0.64 units, so the corners lie 0.32 from the object's
        // position: vertex 0 is the bottom left at (0.68, 1.68) and vertex 2 the top right at
        // (1.32, 2.32). A flip swaps the texture's U and leaves the corners in place.
        Assert.Equal(new Vector3(1 - 0.32f, 2 - 0.32f, 0), v[0].Position);
        Assert.Equal(new Vector3(1 + 0.32f, 2 + 0.32f, 0), v[2].Position);
        Assert.Equal(1f, v[0].Uv.X); // flipped
        // An explicit Size replaces the natural one: 2 × 1 around (1, 2) puts the bottom left
        // corner at (1 - 1, 2 - 0.5) = (0, 1.5). The vertices are fetched again after the step,
        // because they belong to the new frame.
        s!.Size = new Vector2(2, 1);
        s.FlipX = false;
        host.Step(1);
        v = RenderSystem.LastFrame.Passes[0].Draw.Vertices;
        Assert.Equal(new Vector3(0, 1.5f, 0), v[0].Position);
        Assert.Equal(0f, v[0].Uv.X);
    }

    [Theory]
    [InlineData(false, false, SpriteMaterial.Normal)]
    [InlineData(true, false, SpriteMaterial.Grey)]
    [InlineData(false, true, SpriteMaterial.Bright)]
    [InlineData(true, true, SpriteMaterial.Grey)]
    public void GreyWinsOverBright(bool grey, bool bright, SpriteMaterial expected)
    {
        // The view is created without a scene object or a host, as the material follows from the
        // two flags alone.
        var s = new SpriteView { Grey = grey, Bright = bright };
        Assert.Equal(expected, s.EffectiveMaterial);
    }

    /// <summary>
    /// Each row gives camera size, camera z, a world point and the expected screen point. One world
    /// unit is 480 / size pixels on both axes, measured from the screen's centre at (270, 480), and
    /// the third value is world z minus camera z. In the last row the scale is 480, so x is 270 -
    /// 0.28125 × 480 = 135 and y is 480 - 0.5 × 480 = 240.
    /// </summary>
    public static TheoryData<float, float, Vector3, Vector3> ScreenCases => new()
    {
        // match camera: Size 6.5548 at z -100 (9:16, 540 × 960 logical)
        { 6.5548f, -100f, new Vector3(0, 0, 0), new Vector3(270, 480, 100) },
        { 6.5548f, -100f, new Vector3(0, 6.5548f, 0), new Vector3(270, 960, 100) },
        { 6.5548f, -100f, new Vector3(-6.5548f * 9f / 16f, -6.5548f, -20), new Vector3(0, 0, 80) },
        { 6.5548f, -100f, new Vector3(0.72f, 0, 0), new Vector3(270 + 0.72f * 480f / 6.5548f, 480, 100) },
        // HUD-like camera: Size 1
        { 1f, -100f, new Vector3(0.5625f, 1, 0), new Vector3(540, 960, 100) },
        { 1f, -100f, new Vector3(-0.28125f, -0.5f, 0), new Vector3(135, 240, 100) },
    };

    [Theory]
    [MemberData(nameof(ScreenCases))]
    public void CameraMapsWorldToScreenAndBack(float size, float camZ, Vector3 world, Vector3 screen)
    {
        using var host = EngineHost.Headless();
        Camera? cam = null;
        host.Build(() => cam = MakeCamera("Cam", size, 0, z: camZ));
        var s = cam!.ToScreen(world);
        Assert.Equal(screen.X, s.X, 3);
        Assert.Equal(screen.Y, s.Y, 3);
        Assert.Equal(screen.Z, s.Z, 3);
        // The way back needs the depth as well as the pixel, since a pixel alone does not fix the
        // world z. The viewport form divides the pixels by 540 and 960 and carries the depth in
        // its Z in the same way.
        var back = cam.FromScreen(s.X, s.Y, s.Z);
        Assert.Equal(world.X, back.X, 4);
        Assert.Equal(world.Y, back.Y, 4);
        Assert.Equal(world.Z, back.Z, 4);
        var vp = cam.ToViewport(world);
        Assert.Equal(screen.X / 540f, vp.X, 4);
        Assert.Equal(screen.Y / 960f, vp.Y, 4);
        var fromVp = cam.FromViewport(new Vector2(vp.X, vp.Y), vp.Z);
        Assert.Equal(world.X, fromVp.X, 4);
    }

    [Fact]
    public void MapCarriesAPointFromTheMatchCameraToTheHudCamera()
    {
        using var host = EngineHost.Headless();
        Camera? match = null, hud = null;
        host.Build(() =>
        {
            match = MakeCamera("Match", 6.5548f, 1);
            hud = MakeCamera("Hud", 1, 2);
        });
        // one cell right of the centre lands 0.72 / 6.5548 of the half height right in HUD units
        var p = Camera.Map(new Vector3(0.72f, 0, 0), match!, hud!);
        // Both cameras sit at x 0, and the point keeps its place on the screen. The HUD camera's
        // half height is 1, so 0.72 / 6.5548, about 0.11, is already the answer in its units.
        Assert.Equal(0.72f / 6.5548f, p.X, 4);
        Assert.Equal(0, p.Y, 4);
        // Pixels become fractions of the 540 × 960 screen: 810 / 540 = 1.5 and -240 / 960 = -0.25.
        // Points off the screen are not clamped to 0..1.
        Assert.Equal(new Vector2(1.5f, -0.25f), Camera.ScreenToView(new Vector2(810, -240)));
    }

    [Fact]
    public void CameraFollowsItsObjectAndProjectsToClipSpace()
    {
        using var host = EngineHost.Headless();
        Camera? cam = null;
        host.Build(() => cam = MakeCamera("Cam", 2, 0));
        // Moved after the build with no frame stepped, so the camera has to answer from its
        // object's present position.
        cam!.Transform.LocalPosition = new Vector3(3, 1, -100);
        Assert.Equal(new Vector3(270, 480, 100), cam.ToScreen(new Vector3(3, 1, 0)));
        // With size 2 the half height is 2 and the half width 2 × 9 / 16 = 1.125, so (4.125, 3) is
        // the top right corner of the view around (3, 1), which is (1, 1) in clip space.
        var clip = Vector4.Transform(new Vector4(3 + 2 * 9f / 16f, 3, 0, 1), cam.ViewProjection);
        Assert.Equal(1, clip.X, 4);
        Assert.Equal(1, clip.Y, 4);
        var near = Vector4.Transform(new Vector4(0, 0, -10, 1), cam.ViewProjection);
        var far = Vector4.Transform(new Vector4(0, 0, 10, 1), cam.ViewProjection);
        Assert.True(near.Z < far.Z, "smaller z is nearer");
    }

    [Fact]
    public void UnknownSpriteDrawsThePlaceholderAndLogsOncePerName()
    {
        using var host = EngineHost.Headless();
        using var log = new LogCapture();
        RenderSystem.SubmitHeadless = true;   // the names are looked up as the frames are drawn
        host.Build(() =>
        {
            MakeCamera("Cam", 5, 0);
            Sprite("a", 0).Sprite = "NoSuchThing";
            Sprite("b", 0).Sprite = "nosuchthing"; // lookup is case-insensitive: same name
            Sprite("c", 0).Sprite = "Other";
        });
        // Three frames and not one, so that a message repeated on each frame would be counted.
        host.Step(3);
        // Two sprites ask for this name in different letter case, yet one line is logged, spelled
        // as in "a", which is drawn first.
        Assert.Equal(1, log.Entries.Count(e => e.Text == "[engine] unknown sprite 'NoSuchThing'"));
        Assert.Equal(1, log.Entries.Count(e => e.Text == "[engine] unknown sprite 'Other'"));
        Assert.Equal(2, log.Entries.Count(e => e.Text.StartsWith("[engine] unknown sprite", StringComparison.Ordinal)));
        // an error, so a run's report counts it
        Assert.All(log.Entries.Where(e => e.Text.StartsWith("[engine] unknown sprite", StringComparison.Ordinal)), e => Assert.Equal(LogLevel.Error, e.Level));
        var def = Sprites.Resolve("NoSuchThing")!;
        Assert.True(def.IsPlaceholder);
        Assert.Equal((64, 64), (def.Width, def.Height));
        // An unknown name does not drop its sprite: all three still draw, using the placeholder.
        Assert.Equal(3, RenderSystem.LastFrame.Passes[0].Draw.Commands.Count);
    }

    /// <summary>
    /// Counts how often the renderer is asked to draw, then draws as a normal sprite would, so the
    /// resulting lists stay realistic.
    /// </summary>
    private sealed class CountingView : SpriteView
    {
        public int Submits;
        protected internal override void Submit(DrawList list) { Submits++; base.Submit(list); }
    }

    [Fact]
    public void HeadlessBuildsDrawListsOnlyWhenAskedFor()
    {
        using var host = EngineHost.Headless();
        CountingView? r = null;
        host.Build(() =>
        {
            MakeCamera("Cam", 5, 0);
            r = new SceneObject("r").Add<CountingView>();
            r.Sprite = "white";
        });
        host.Step(5);
        Assert.Equal(0, r!.Submits);                                   // nobody draws headless
        Assert.Equal(new[] { "r" }, RenderSystem.LastFrame.PathsOf("Cam"));   // reading asks for this frame's lists
        Assert.Equal(Clock.Frame, RenderSystem.LastFrame.Frame);
        Assert.Single(RenderSystem.LastFrame.Passes[0].Draw.Commands);
        Assert.Equal(1, r.Submits);                                    // built once, however often it is read

        RenderSystem.SubmitHeadless = true;                            // every frame, as the desktop does
        host.Step(3);
        // One build from the reading above plus three stepped frames.
        Assert.Equal(4, r.Submits);

        RenderSystem.SubmitHeadless = false;
        var seen = 0;
        // With SubmitHeadless off again, the subscription alone causes the building: two frames
        // take the count from 4 to 6 and call the listener twice.
        RenderSystem.FrameBuilt += _ => seen++;                        // a listener asks too
        host.Step(2);
        Assert.Equal((6, 2), (r.Submits, seen));
    }

    [Fact]
    public void BuiltInSpritesExistCaseInsensitively()
    {
        foreach (var n in new[] { "white", "Circle", "ROUNDRECT", "panel" }) Assert.True(Sprites.Exists(n), n);
        // Asking with no name gives null, unlike an unknown name, which gives a placeholder, so
        // callers must tell the two cases apart.
        Assert.Null(Sprites.Resolve(null));
        Assert.Null(Sprites.Resolve(""));
    }

    [Fact]
    public void ArrangerCanReorderAndInsertScissorCalls()
    {
        using var host = EngineHost.Headless();
        host.Build(() =>
        {
            MakeCamera("Cam", 5, 0);
            Sprite("first", 1);
            Sprite("second", 0);
        });
        // The arranger gets the frame after sorting but before the commands are made: it turns
        // "first" (z 1), "second" (z 0) around, and the call it inserts becomes the first command.
        // Such a call takes a place in Entries but is not listed in Paths.
        RenderSystem.Arranger = frame =>
        {
            var pass = frame.Passes[0];
            pass.Entries.Reverse();
            pass.Entries.Insert(0, RenderEntry.Call(l => l.PushScissor(new RectF(10, 10, 100, 100)), pass.Camera, "clip"));
        };
        host.Step(1);
        var pass = RenderSystem.LastFrame.Passes[0];
        Assert.Equal(new[] { "second", "first" }, pass.Paths);
        Assert.Equal(DrawKind.PushScissor, pass.Draw.Commands[0].Kind);
    }

    [Fact]
    public void MeshesAreFreedWhenReplacedOrDestroyed()
    {
        using var host = EngineHost.Headless();
        MeshView? mv = null;
        host.Build(() => mv = new SceneObject("outline").Add<MeshView>());
        var first = MeshData.QuadOf(new RectF(0, 0, 1, 1), Color.White);
        // Assigning a mesh makes it count as live at once, before any frame, and hands its
        // lifetime to the view: setting another mesh frees this one, so it must not be used
        // afterwards.
        mv!.Mesh = first;
        Assert.Equal(1, Meshes.LiveCount);
        mv.Mesh = MeshData.QuadOf(new RectF(0, 0, 2, 2), Color.Red);
        Assert.True(first.IsFreed);
        Assert.Equal(1, Meshes.LiveCount);
        // Destroying the object also frees the mesh its view holds; the count is read after one
        // more frame.
        Scene.Destroy(mv.Object);
        host.Step(1);
        Assert.Equal(0, Meshes.LiveCount);
    }

    [Fact]
    public void MeshTextureFollowsItsSpriteNameAndReRegistration()
    {
        using var host = EngineHost.Headless();
        MeshView? mv = null;
        host.Build(() =>
        {
            MakeCamera("Cam", 5, 0);
            mv = new SceneObject("outline").Add<MeshView>();
            mv.Mesh = MeshData.QuadOf(new RectF(0, 0, 1, 1), Color.White);
            mv.Sprite = "mesh/tex-a";
        });
        // Both names are registered after the mesh was given its sprite name but before the first
        // frame, so the name is found when it is first drawn.
        Sprites.Register(new SpriteDef { Name = "mesh/tex-a", Width = 4, Height = 4, Draw = _ => { } });
        Sprites.Register(new SpriteDef { Name = "mesh/tex-b", Width = 4, Height = 4, Draw = _ => { } });
        // Steps one frame and returns the sprite behind the first command's texture, which is the
        // mesh's, as the scene has no other renderer.
        SpriteDef? Drawn() { host.Step(1); return RenderSystem.LastFrame.Passes[0].Draw.Commands[0].Texture.Sprite; }

        var a = Drawn();
        Assert.Equal("mesh/tex-a", a!.Name);
        Assert.Same(a, Drawn());
        mv!.Sprite = "MESH/TEX-B";                       // case-insensitive, like every sprite name
        Assert.Equal("mesh/tex-b", Drawn()!.Name);
        // Registering under a name already in use replaces the definition. The view's Sprite is
        // not set again, so a texture remembered from the last frame has to be looked up anew.
        var replaced = new SpriteDef { Name = "mesh/tex-b", Width = 8, Height = 8, Draw = _ => { } };
        Sprites.Register(replaced);
        Assert.Same(replaced, Drawn());
    }

    [Fact]
    public void SpritesAskedForAheadComeInOrderSkippingUnknownNamesUntilAReset()
    {
        // A using block and not a declaration, because this host must be gone before the second
        // one starts.
        using (EngineHost.Headless())
        {
            Sprites.Register(new SpriteDef { Name = "ahead/a", Width = 4, Height = 4, Draw = _ => { } });
            Sprites.Register(new SpriteDef { Name = "ahead/b", Width = 4, Height = 4, Draw = _ => { } });
            // Names are matched without regard to case, and the unknown one in the middle leaves
            // no gap. Each take removes one sprite, so the third finds nothing.
            Sprites.DrawAhead(["ahead/a", "ahead/none", "AHEAD/B"]);
            Assert.True(Sprites.TryTakeAhead(out var first));
            Assert.Equal("ahead/a", first.Name);
            Assert.True(Sprites.TryTakeAhead(out var second));
            Assert.Equal("ahead/b", second.Name);
            Assert.False(Sprites.TryTakeAhead(out _));
            // Left untaken on purpose, so that the next host would find it if requests outlived a
            // run.
            Sprites.DrawAhead(["ahead/a"]);
        }
        // A new run starts with nothing asked for.
        using (EngineHost.Headless()) Assert.False(Sprites.TryTakeAhead(out _));
    }

    [Fact]
    public void LineStripAndTextProduceCommands()
    {
        using var host = EngineHost.Headless();
        host.Build(() =>
        {
            MakeCamera("Cam", 5, 0);
            var l = new SceneObject("line").Add<LineStrip>();
            l.Points = [new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0)];
            l.Width = 0.1f;
            var t = new SceneObject("count").Add<WorldText>();
            t.Text = "12";
        });
        host.Step(1);
        // Line and text are both at z 0 with the same order, so they come in the order of their
        // creation and can be read by index.
        var cmds = RenderSystem.LastFrame.Passes[0].Draw.Commands;
        Assert.Equal(DrawKind.Triangles, cmds[0].Kind);
        Assert.Equal(12, cmds[0].IndexCount); // two segments, two triangles each
        Assert.Equal(DrawKind.Text, cmds[1].Kind);
        Assert.Equal("12", cmds[1].Text!.Text);
    }

    [Fact]
    public void AnOutlinedTextDrawsItsRimUnderItsLetters()
    {
        using var host = EngineHost.Headless();
        var rim = new Color(0.2f, 0.1f, 0.3f, 1);
        host.Build(() =>
        {
            MakeCamera("Cam", 5, 0);
            var t = new SceneObject("banner").Add<WorldText>();
            t.Text = "Bonus";
            // At size 1 an em is one world unit, so the outline width of 0.1 can be compared
            // directly with distances in world space.
            t.Size = 1f;
            t.Color = Color.Yellow;
            t.OutlineColor = rim;
            t.OutlineWidth = 0.1f;
        });
        host.Step(1);
        var texts = RenderSystem.LastFrame.Passes[0].Draw.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToList();
        // Eight rim copies and one run of letters. The letters have to come last, or the rim would
        // cover them.
        Assert.Equal(9, texts.Count);
        // eight copies of the rim first, each 0.1 em off the letters, then the letters themselves on top
        Assert.All(texts.Take(8), r => Assert.Equal(rim, r.Top));
        Assert.Equal(Color.Yellow, texts[8].Top);
        var centre = texts[8].ToWorld.Translation;
        Assert.All(texts.Take(8), r => Assert.Equal(0.1f, Vector3.Distance(r.ToWorld.Translation, centre), 3));
    }

    /// <summary>
    /// A colour tag holds until [-] brings the label's own colour back, and bold is switched
    /// separately. In the second row "b" is therefore yellow and bold, "c" yellow only and "d"
    /// white again. A line break also ends a run and is not part of its text, as the first row
    /// shows.
    /// </summary>
    [Theory]
    // text, markup on, runs drawn as "text:colour:bold" (W the label's white, Y the markup's yellow)
    [InlineData("This will\n[FFFF00][b]personalized[/b][-] ads.", true, "This will:W:0|personalized:Y:1| ads.:W:0")]
    [InlineData("[FFFF00]a[b]b[/b]c[-]d", true, "a:Y:0|b:Y:1|c:Y:0|d:W:0")]
    [InlineData("[x] [12345] [b", true, "[x] [12345] [b:W:0")]        // unknown and broken brackets are letters
    [InlineData("[FFFF00][b]x[/b][-]", false, "[FFFF00][b]x[/b][-]:W:0")] // off by default: drawn as written
    public void AWorldLabelDrawsItsMarkupAsColouredAndBoldRuns(string text, bool markup, string expected)
    {
        using var host = EngineHost.Headless();
        host.Build(() =>
        {
            MakeCamera("Cam", 5, 0);
            var t = new SceneObject("label").Add<WorldText>();
            t.Size = 0.5f;
            t.SupportMarkup = markup;
            t.Text = text;
        });
        host.Step(1);
        // Each text command becomes text:colour:bold. One label draws them all, so their order is
        // the reading order, and joining them checks the number of runs too.
        var runs = RenderSystem.LastFrame.Passes[0].Draw.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!)
            .Select(r => $"{r.Text}:{(r.Top == Color.White ? "W" : r.Top == new Color(1, 1, 0, 1) ? "Y" : r.Top.ToString())}:{(r.Bold ? 1 : 0)}");
        Assert.Equal(expected, string.Join("|", runs));
    }

    [Theory]
    // text, markup on, whether the one run drawn is the label's own string
    [InlineData("12,345", false, true)]
    [InlineData("x 😀 y", false, true)]              // a character beyond the basic plane spells the same
    [InlineData("[FFFF00]12[-]", true, false)]      // markup taken out: a run of its own
    [InlineData("12  ", false, false)]              // trailing spaces are not drawn
    public void APlainOneLineLabelDrawsItsOwnTextString(string text, bool markup, bool same)
    {
        using var host = EngineHost.Headless();
        WorldText t = null!;
        host.Build(() =>
        {
            MakeCamera("Cam", 5, 0);
            t = new SceneObject("label").Add<WorldText>();
            t.Size = 0.5f;
            t.SupportMarkup = markup;
            t.Text = text;
        });
        host.Step(1);
        // Assert.Single also demands that the label is drawn as one run.
        var run = Assert.Single(RenderSystem.LastFrame.Passes[0].Draw.Commands, c => c.Kind == DrawKind.Text).Text!;
        // Compares references and not contents: a plain label passes its own string on, with no
        // copy made. Where markup or trailing spaces are removed, the run needs a different
        // string.
        Assert.Equal(same, ReferenceEquals(t.Text, run.Text));
        Assert.Equal(TextLayout.StripMarkup(text).TrimEnd(), run.Text);
    }

    [Theory]
    [InlineData("abc", 10f, 16.5f)]
    [InlineData("한국", 10f, 20f)]
    [InlineData("日本語", 2f, 6f)]
    [InlineData("かな", 1f, 2f)]
    [InlineData("", 10f, 0f)]
    public void HeadlessTextUsesFixedMetrics(string text, float size, float width)
    {
        using var host = EngineHost.Headless();
        // A Latin letter counts as 0.55 of the size and a Korean or Japanese character as the full
        // size: "abc" at 10 is 3 × 0.55 × 10 = 16.5, and two Korean characters at 10 are 20.
        Assert.Equal(width, TextMetrics.Measure(text, size).X, 4);
    }

    [Fact]
    public void HeadlessCaptureIsBlackAtTheLogicalSize()
    {
        using var host = EngineHost.Headless();
        host.Step(1);
        var img = Display.Capture();
        Assert.Equal((540, 960), (img.Width, img.Height));
        // The picture has a single colour throughout, so one pixel is enough to tell which.
        Assert.Equal(1, img.DistinctColors());
        Assert.Equal((byte)0, img[100, 100].R);
        var png = Png.Encode(img);
        Assert.Equal((540, 960), Png.ReadSize(png));
    }

    [Fact]
    public void ArabicRunsAreShapedAndReversedWithDigitsKept()
    {
        // "سلام 12" : seen, lam, alef, meem then digits; the line reads from the right, so the number is at its left
        var shaped = ArabicShaping.PrepareForDisplay("\u0633\u0644\u0627\u0645 12");
        // Runes give whole code points, which can be compared with the numbers below. The expected
        // line is 1, 2, space, meem, ligature, seen.
        var cps = shaped.EnumerateRunes().Select(r => r.Value).ToArray();
        // the digits keep their own order
        Assert.Equal(new[] { '1', '2', ' ' }.Select(c => (int)c), cps[..3]);
        // lam + alef became one ligature (final form, joined to the seen before it)
        Assert.Contains(0xFEFC, cps);
        // visual order: the last letter (meem, isolated after the non-joining ligature) comes right after the number
        Assert.Equal(0xFEE1, cps[3]);
        // Text without Arabic letters comes back unchanged, neither shaped nor reversed.
        Assert.Equal("plain text", ArabicShaping.PrepareForDisplay("plain text"));
    }
}

public class DrawListTests
{
    [Fact]
    public void SlicedRectKeepsCornersAndStretchesTheMiddle()
    {
        using var host = EngineHost.Headless();
        var o = new SceneObject("cam");
        var cam = o.Add<Camera>();
        var list = new DrawList(cam);
        var panel = Sprites.Find("panel")!; // 96 px, 24 px borders
        // The list is filled directly, with no frame stepped. Borders of 24 on each side split 300
        // × 100 into three columns and three rows, with a middle of 252 × 52, and each part is one
        // command. The first corner samples 24 / 96 = 0.25 of the texture.
        list.Sliced(Matrix4x4.Identity, new RectF(0, 0, 300, 100), panel, Color.White, 1f);
        Assert.Equal(9, list.Commands.Count);
        var v = list.Vertices;
        // first quad: the bottom-left corner, 24 × 24 local units, sampling the first quarter of the sprite
        Assert.Equal(new Vector3(24, 24, 0), v[2].Position);
        Assert.Equal(0.25f, v[2].Uv.X, 4);
        // a rectangle smaller than its borders shrinks them instead of overlapping
        var small = new DrawList(cam);
        // Two borders of 24 do not fit into 20, so each shrinks to 10. Nothing is left for the
        // middle row and column, and only the four corners are drawn.
        small.Sliced(Matrix4x4.Identity, new RectF(0, 0, 20, 20), panel, Color.White, 1f);
        Assert.Equal(4, small.Commands.Count);
        Assert.Equal(new Vector3(10, 10, 0), small.Vertices[2].Position);
    }

    [Fact]
    public void AClipAreaClipsTheRenderersBelowItAndANearerOneWithoutARectangleLetsThemOut()
    {
        using var host = EngineHost.Headless();
        host.Build(() =>
        {
            var cam = new SceneObject("cam").Add<Camera>();
            cam.Size = 480;                                          // one world unit is one logical pixel
            var field = new SceneObject("field");
            field.Transform.LocalPosition = new Vector3(10, 20, 0);
            // The rectangle is in the field's own space, so it moves with the field. The nearest
            // clip area above a renderer decides, which is why "outline" escapes this one, and
            // "back" has none above it.
            field.Add<ClipArea>().Rect = new RectF(-100, -50, 200, 100);
            UiLike(field, "piece");
            var free = new SceneObject("frame", field);
            free.Add<ClipArea>();                                    // no rectangle: not clipped
            UiLike(free, "outline");
            UiLike(new SceneObject("background"), "back");
        });
        host.Step();
        var cmds = RenderSystem.LastFrame.Passes[0].Draw.Commands;
        // A command need not have a source renderer; one without is given an empty name, so the
        // comparison below fails plainly instead of throwing.
        string Owner(DrawCommand c) => c.Source?.Object.Name ?? "";
        var clipped = cmds.Where(c => c.Kind == DrawKind.PushScissor).Select(Owner).ToList();
        Assert.Equal(new[] { "piece" }, clipped);
        var scissor = cmds.Single(c => c.Kind == DrawKind.PushScissor).Scissor;
        // the field's rectangle, moved by the field, in screen pixels from the bottom-left of the 540 × 960 screen
        Assert.Equal((270 + 10 - 100, 480 + 20 - 50, 200, 100), (Round(scissor.X), Round(scissor.Y), Round(scissor.W), Round(scissor.H)));

        static float Round(float v) => MathF.Round(v, 3);

        // Puts the sprite on a child object, so that the clip area is found on an ancestor and not
        // on the sprite's own object.
        static void UiLike(SceneObject o, string name)
        {
            var v = new SceneObject(name, o).Add<SpriteView>();
            v.Sprite = "white";
            v.Size = new Vector2(10, 10);
        }
    }

    [Fact]
    public void UnmatchedScissorsAreClosedAfterEachRenderer()
    {
        using var host = EngineHost.Headless();
        host.Build(() =>
        {
            var c = new SceneObject("cam").Add<Camera>();
            new SceneObject("a").Add<LeakyClip>();
            new SceneObject("b").Add<SpriteView>().Sprite = "white";
        });
        host.Step(1);
        var kinds = RenderSystem.LastFrame.Passes[0].Draw.Commands.Select(c => c.Kind).ToArray();
        // The pop stands between the two renderers although "a" never asks for it. Without it the
        // scissor of "a" would still be in force when "b" is drawn.
        Assert.Equal(new[] { DrawKind.PushScissor, DrawKind.PopScissor, DrawKind.Triangles }, kinds);
    }

    /// <summary>
    /// Opens a scissor and neither closes it nor draws anything, so the pop seen in the test can
    /// only come from the code that calls Submit.
    /// </summary>
    private sealed class LeakyClip : Renderer
    {
        protected internal override void Submit(DrawList list) => list.PushScissor(new RectF(0, 0, 10, 10));
    }
}
