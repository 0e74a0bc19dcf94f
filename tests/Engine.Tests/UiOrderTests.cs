/*
 * Checks which widget is drawn on top and which one gets a touch when panels, overlays, clip
 * rectangles and two cameras compete, and how MaskView cuts holes out of a dim area. Rig,
 * MakePanel and Img build the scene inside host.Build; after a step the tests read
 * RenderSystem.LastFrame, then tap and read Clicks.Log. Draw lists run back to front, so the last
 * name is the first candidate for a touch.
 */
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Engine.Tests;

public class UiOrderTests
{
    private sealed class Clicks : Component, IPointerHandler
    {
        /// <summary>
        /// Static, so handlers on different objects write to one list that outlives a test; clear
        /// it before the first tap.
        /// </summary>
        public static readonly List<string> Log = new();
        public void OnClicked(int count) => Log.Add(Name);
    }

    private const int HudLayer = 5;

    /// <summary>A world camera (depth 1) and a HUD camera (depth 2, size 1) with a scaler root at z 0.</summary>
    private static (Camera World, Camera Hud, SceneObject Root) Rig()
    {
        var world = new SceneObject("match").Add<Camera>();
        world.Size = 5; world.Depth = 1; world.LayerMask = 1;
        var hudCam = new SceneObject("hudCam").Add<Camera>();
        // The mask is a bit set: 1 << 5 selects layer 5, while the world camera's mask of 1
        // selects layer 0. An object therefore belongs to one camera until an overlay lifts it.
        hudCam.Size = 1; hudCam.Depth = 2; hudCam.LayerMask = 1 << HudLayer;
        hudCam.Transform.LocalPosition = new Vector3(0, 0, -100);
        var root = new SceneObject("Hud") { Layer = HudLayer };
        root.Add<HudScaler>();
        return (world, hudCam, root);
    }

    private static Panel MakePanel(string name, SceneObject parent, int depth, bool overlay = false)
    {
        var p = new SceneObject(name, parent).Add<Panel>();
        p.Depth = depth;
        p.Overlay = overlay;
        return p;
    }

    private static ImageWidget Img(string name, SceneObject parent, int depth, float size = 200, bool touch = true)
    {
        var w = new SceneObject(name, parent).Add<ImageWidget>();
        w.Sprite = "white";
        w.Size = new Vector2(size, size);
        w.Depth = depth;
        // Collider and click handler come together here. The dim blocker below is made with touch
        // false and then gets a collider alone.
        if (touch) { w.AutoSizeCollider = true; w.Object.Add<Clicks>(); }
        return w;
    }

    private static Vector2 Screen(Vector2 virtualPx) => HudScaler.VirtualToScreen(virtualPx);

    [Fact]
    public void PanelsDrawByDepthThenWidgetsByDepthThenPreOrder()
    {
        using var host = EngineHost.Headless();
        host.Build(() =>
        {
            Sprites.Register(new SpriteDef { Name = "white", Width = 4, Height = 4, Draw = c => c.FillRect(0, 0, 4, 4, Color.White) });
            var (_, _, root) = Rig();
            var high = MakePanel("high", root, 5);
            var low = MakePanel("low", root, 1);
            Img("h1", high.Object, 0);
            Img("h0", high.Object, -3);
            Img("l2", low.Object, 2);
            Img("l1a", low.Object, 1);
            Img("l1b", low.Object, 1);
        });
        host.Step();
        // The high panel is created first but has depth 5, so it follows low. l1a and l1b share
        // depth 1 and keep their creation order.
        var names = RenderSystem.LastFrame.PathsOf("hudCam").Select(p => p.Split('/').Last()).ToList();
        Assert.Equal(new[] { "l1a", "l1b", "l2", "h0", "h1" }, names);
        // Touches go in reverse: the front-most widget of the highest panel.
        Clicks.Log.Clear();
        Pointer.Tap(Screen(Vector2.Zero));
        host.Step();
        Assert.Equal(new[] { "h1" }, Clicks.Log);
    }

    [Fact]
    public void OverlayLiftsLowerObjectsAboveItForDrawsAndTouches()
    {
        using var host = EngineHost.Headless();
        Camera worldCam = null!;
        host.Build(() =>
        {
            Sprites.Register(new SpriteDef { Name = "white", Width = 4, Height = 4, Draw = c => c.FillRect(0, 0, 4, 4, Color.White) });
            var (w, _, root) = Rig();
            worldCam = w;
            // Board pieces in the world camera: one lifted above the tutorial layer's z, one not.
            foreach (var (name, x, z) in new[] { ("lifted", -2f, -21f), ("plain", 2f, 0f) })
            {
                var piece = new SceneObject(name);
                piece.Transform.LocalPosition = new Vector3(x, 0, z);
                piece.Add<SpriteView>().Sprite = "white";
                piece.Add<HitBox>().Size = new Vector2(1, 1);
                piece.Add<Clicks>();
            }
            var hudPanel = MakePanel("popup", root, 1);
            // A camera of size 1 shows 2 units over 1280 virtual pixels, so the root scales by
            // 2/1280. Dividing by that scale gives local z -19200, which is world z -30 and lies
            // in front of the overlay at -20.
            Img("hudLifted", hudPanel.Object, 0, 100).Transform.LocalPosition = new Vector3(-300, 300, -30 / (2f / 1280));
            Img("hudButton", hudPanel.Object, 0, 100).Transform.LocalPosition = new Vector3(300, 300, 0);
            var tut = MakePanel("Root", root, 10, overlay: true);
            tut.Transform.WorldPosition = new Vector3(0, 0, -20);
            var dim = Img("dim", tut.Object, 0, 2000, touch: false);
            dim.AutoSizeCollider = true;   // full-screen blocker without a handler
        });
        host.Step();
        var frame = RenderSystem.LastFrame;
        Assert.Equal(new[] { "plain" }, frame.PathsOf("match"));
        var hud = frame.PathsOf("hudCam").Select(p => p.Split('/').Last()).ToList();
        // hudButton at z 0 stays under dim. lifted at -21 and hudLifted at -30 are past the
        // overlay's -20, so they are drawn after it, the nearest last.
        Assert.Equal(new[] { "hudButton", "dim", "lifted", "hudLifted" }, hud);
        // The lifted piece keeps its own camera's projection.
        var hudPass = frame.Passes.Single(p => p.Camera.Object.Name == "hudCam");
        Assert.Same(worldCam, hudPass.Entries.Single(e => e.Path == "lifted").Projection);

        Clicks.Log.Clear();
        Pointer.TapWorld(worldCam, new Vector3(-2, 0, 0));
        host.Step();
        // The plain piece is at z 0, behind the overlay, so dim swallows this tap without logging
        // it. The tap on hudButton ends the same way.
        Pointer.TapWorld(worldCam, new Vector3(2, 0, 0));
        host.Step();
        Pointer.Tap(Screen(new Vector2(300, 300)));
        host.Step();
        Pointer.Tap(Screen(new Vector2(-300, 300)));
        host.Step();
        Assert.Equal(new[] { "lifted", "hudLifted" }, Clicks.Log);
    }

    [Fact]
    public void ClippedPanelDoesNotTakeTouchesOutsideItsRectangle()
    {
        using var host = EngineHost.Headless();
        host.Build(() =>
        {
            var (_, _, root) = Rig();
            var list = MakePanel("list", root, 1);
            list.ClipSize = new Vector2(400, 400);
            var back = MakePanel("back", root, 0);
            Img("behind", back.Object, 0, 1000);
            Img("row", list.Object, 0, 100).Transform.LocalPosition = new Vector3(0, 300, 0);   // scrolled out of view
        });
        host.Step();
        var clip = RenderSystem.LastFrame.Passes.Single(p => p.Camera.Object.Name == "hudCam").Draw.Commands.First(c => c.Kind == DrawKind.PushScissor);
        // One virtual pixel is 0.75 screen pixels, so 400 becomes 300. Centred on (270, 480), the
        // rectangle starts at 270 - 150 = 120 and 480 - 150 = 330.
        Assert.Equal(120f, clip.Scissor.X, 3);
        Assert.Equal(330f, clip.Scissor.Y, 3);
        Assert.Equal(300f, clip.Scissor.W, 3);
        Assert.Equal(300f, clip.Scissor.H, 3);
        Clicks.Log.Clear();
        // Unclipped, row would cover y 250 to 350 and win by panel depth. The clip ends at y 200,
        // so the tap falls through to the lower panel.
        Pointer.Tap(Screen(new Vector2(0, 300)));
        host.Step();
        Assert.Equal(new[] { "behind" }, Clicks.Log);
    }
}

public class UiMaskTests
{
    [Fact]
    public void MasksCutTheirRectanglesOutOfTheDimArea()
    {
        var area = new RectF(0, 0, 10, 10);
        var pieces = MaskView.Subtract(area, new[] { new RectF(2, 2, 3, 3), new RectF(4, 4, 3, 3), new RectF(-5, 8, 20, 5) });
        // Summing areas also catches pieces that overlap one another, since shared area would be
        // counted twice and push the total above 63.
        var covered = pieces.Sum(p => p.W * p.H);
        // 100 − (9 + 9 − 1 overlap) − the top strip 20.
        Assert.Equal(100 - 17 - 20, covered, 3);
        // One point from inside each mask. The strict comparisons tolerate a piece that touches
        // the point with its edge alone.
        foreach (var p in new[] { new System.Numerics.Vector2(3, 3), new System.Numerics.Vector2(6, 6), new System.Numerics.Vector2(1, 9) })
            Assert.DoesNotContain(pieces, r => r.Contains(p) && p.X > r.X && p.X < r.Right && p.Y > r.Y && p.Y < r.Top);
        // (8, 1) lies outside the three masks, so it must still be dimmed.
        Assert.Contains(pieces, r => r.Contains(new System.Numerics.Vector2(8, 1)));
    }
}
