using System.Numerics;
using Threematch.Engine;
using Threematch.Engine.Desktop;

namespace Threematch.Engine.Desktop.Tests;

/// <summary>A fact that runs only where a display is available (DISPLAY set, e.g. under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no display (DISPLAY is not set): run the desktop tests under xvfb-run to open the window";
    }
}

public class DesktopWindowTests
{
    /// <summary>Fills the whole view in a colour, clipped to the bottom-left 50 × 50 logical pixels.</summary>
    private sealed class ClippedFill : Renderer
    {
        protected override void Submit(DrawList list)
        {
            list.PushScissor(new RectF(0, 0, 50, 50));
            list.Quad(new Vector3(-10, -10, 0), new Vector3(10, -10, 0), new Vector3(10, 10, 0), new Vector3(-10, 10, 0),
                DrawTexture.None, RectF.Unit, new Color(1, 0.5f, 0, 1));
        }
    }

    internal static void BuildScene() => BuildScene("Threematch Жж 한국 مرحبا");

    internal static void BuildScene(string text)
    {
        var match = new SceneObject("MatchCamera");
        match.Transform.LocalPosition = new Vector3(0, 0, -100);
        var cam = match.Add<Camera>();
        cam.Size = 6.5548f;
        cam.Depth = 1;
        cam.LayerMask = 1;
        cam.ClearColor = new Color(0.15f, 0.2f, 0.45f);

        var bg = new SceneObject("Background").Add<SpriteView>();
        bg.Sprite = "white";
        bg.Size = new Vector2(7, 12);
        bg.Tint = new Color(0.2f, 0.5f, 0.3f);
        bg.Queue = RenderQueue.Background;

        for (var i = 0; i < 5; i++)
        {
            var piece = new SceneObject("Piece" + i).Add<SpriteView>();
            piece.Sprite = i % 2 == 0 ? "circle" : "roundrect";
            piece.Tint = i % 2 == 0 ? Color.Red : Color.Yellow;
            piece.Transform.LocalPosition = new Vector3(-2.88f + i * 1.44f, 0, 0);
        }
        var grey = new SceneObject("Grey").Add<SpriteView>();
        grey.Sprite = "circle";
        grey.Tint = Color.Red;
        grey.Grey = true;
        grey.Transform.LocalPosition = new Vector3(0, -2, 0);

        new SceneObject("Unknown").Add<SpriteView>().Sprite = "no_such_sprite";

        // a hole mask in front of a piece hides the piece but not the background
        var hole = new SceneObject("Hole");
        hole.Transform.LocalPosition = new Vector3(2, -4, -1);
        var mv = hole.Add<MeshView>();
        mv.Queue = RenderQueue.DepthMask;
        mv.Mesh = MeshData.QuadOf(new RectF(-0.5f, -0.5f, 1, 1), Color.White);
        var hidden = new SceneObject("Behind").Add<SpriteView>();
        hidden.Sprite = "white";
        hidden.Size = new Vector2(2, 0.5f);
        hidden.Tint = Color.Red;
        hidden.Transform.LocalPosition = new Vector3(2, -4, 0);

        var fill = new SceneObject("Fill");
        fill.Layer = 5;
        fill.Add<ClippedFill>();

        var hud = new SceneObject("HudCamera");
        hud.Transform.LocalPosition = new Vector3(0, 0, -100);
        hud.Layer = 5;
        var hc = hud.Add<Camera>();
        hc.Size = 1;
        hc.Depth = 2;
        hc.LayerMask = 1 << 5;
        var label = new SceneObject("Label", hud).Add<WorldText>();
        label.Text = text;
        label.Size = 0.09f;
        label.Transform.LocalPosition = new Vector3(0, 0.7f, 100);
        match.Layer = 0;
    }

    [DisplayFact]
    public void WindowDrawsAndCapturesAPortraitPng()
    {
        var data = Path.Combine(Path.GetTempPath(), "threematch-desktop-" + Guid.NewGuid().ToString("N"));
        using var backend = new DesktopBackend();
        using var host = EngineHost.Start(backend, 7, data, writeLogFile: false);
        host.Build(BuildScene);
        host.Step(5);

        var img = Display.Capture();
        var path = Path.Combine(Environment.GetEnvironmentVariable("THREEMATCH_ARTIFACTS") ?? data, "desktop-capture.png");
        Assert.True(Png.Save(path, img));
        var size = Png.ReadSize(File.ReadAllBytes(path));
        Assert.Equal((540, 960), size);
        Assert.True(img.DistinctColors(8) >= 8, "the capture should not be a single colour");

        // the match camera's clear colour fills the top-left corner (no sprite there)
        var (r, g, b) = img[5, 5];
        Assert.InRange(b, 90, 140);
        Assert.InRange(r, 20, 60);
        // the left red circle (world x -2.88) is drawn where the camera maps it
        var sx = (int)MathF.Round(270 - 2.88f / (6.5548f * 540f / 960f) * 270);
        var piece = img[sx, 480];
        Assert.True(piece.R > 180 && piece.G < 90, $"piece pixel {piece}");
        // the hole: red on either side of the mask, the background colour inside it
        int Sx(float x) => (int)MathF.Round(270 + x / (6.5548f * 540f / 960f) * 270);
        int Sy(float y) => (int)MathF.Round(480 - y / 6.5548f * 480);
        var inHole = img[Sx(2), Sy(-4)];
        Assert.True(inHole.G > 100 && inHole.R < 80, $"inside the mask {inHole}");
        var beside = img[Sx(2.8f), Sy(-4)];
        Assert.True(beside.R > 200 && beside.G < 50, $"beside the mask {beside}");
        // the clipped fill covers only the bottom-left corner
        var clipped = img[25, 935];
        Assert.True(clipped.R > 200 && clipped.G is > 100 and < 160, $"inside the scissor {clipped}");
        Assert.NotEqual(clipped, img[100, 935]);
        // texture switches inside a text run (a hollow box between glyphs) leave no stray triangles below the label
        var bg = img[100, 300];
        for (var y = 200; y < 440; y += 2)
            for (var x = 20; x < 520; x += 2)
                Assert.True(img[x, y] == bg, $"stray pixel {img[x, y]} at ({x}, {y})");
        // the unknown sprite shows the magenta placeholder at the centre
        var ph = img[270, 461];
        Assert.True(ph.R > 200 && ph.B > 200 && ph.G < 60, $"placeholder pixel {ph}");

        // Steady drawing allocates nothing, the label's shaping and glyph atlases included. Checked in this window,
        // so the test process opens no more windows than it needs.
        host.Step(5);
        // The fewest bytes of three runs of 30 frames: a steady cost shows in every run, while a one-off of the
        // runtime on a busy machine (a late tier-up, say) does not count against the drawing.
        static long Fewest(Action frames)
        {
            var fewest = long.MaxValue;
            for (var run = 0; run < 3 && fewest != 0; run++)
            {
                var start = GC.GetAllocatedBytesForCurrentThread();
                frames();
                fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - start);
            }
            return fewest;
        }
        var bytes = Fewest(() => { for (var i = 0; i < 30; i++) backend.Render(); });
        Assert.True(bytes == 0, $"{bytes} bytes allocated drawing 30 steady window frames");

        // Whole frames too, with the pointer resting over the window: window events, the device input report and its
        // dispatch (hover hit-testing every frame), drawing and audio.
        Raylib_cs.Raylib.SetMousePosition(270, 480);
        host.Step(3);
        if (Raylib_cs.Raylib.IsWindowFocused()) Assert.Equal(new Vector2(270, 480), Pointer.Position);
        bytes = Fewest(() => host.Step(30));
        Assert.True(bytes == 0, $"{bytes} bytes allocated over 30 steady window frames");
    }

    [DisplayFact]
    public void LetterboxMapsWindowPixelsToLogicalPixels()
    {
        var data = Path.Combine(Path.GetTempPath(), "threematch-desktop-" + Guid.NewGuid().ToString("N"));
        using var backend = new DesktopBackend(new DesktopOptions { WindowWidth = 540, WindowHeight = 960 });
        using var host = EngineHost.Start(backend, 7, data, writeLogFile: false);
        host.Step(1);
        var s = backend.LetterboxScale;
        var o = backend.LetterboxOffset;
        var centre = backend.WindowToLogical(new Vector2(o.X + 270 * s, o.Y + 480 * s));
        Assert.Equal(270, centre.X, 2);
        Assert.Equal(480, centre.Y, 2);
        var topLeft = backend.WindowToLogical(o);
        Assert.Equal(0, topLeft.X, 2);
        Assert.Equal(960, topLeft.Y, 2);
        // Every window of the process shares one audio output, asked for once (with or without sound hardware).
        Assert.Equal(1, RaylibAudioOutput.OpenAttempts);
    }
}

public class SpriteAheadWindowTests
{
    [DisplayFact]
    public void SpritesAskedForAheadAreDrawnOnWorkersAndTextGoesBackToTheMainThread()
    {
        var data = Path.Combine(Path.GetTempPath(), "threematch-desktop-" + Guid.NewGuid().ToString("N"));
        using var backend = new DesktopBackend();
        using var host = EngineHost.Start(backend, 7, data, writeLogFile: false);
        host.Build(() => { });
        var main = Environment.CurrentManagedThreadId;
        var drawnOn = new System.Collections.Concurrent.ConcurrentDictionary<string, System.Collections.Concurrent.ConcurrentBag<int>>();
        SpriteDef Def(string name, int size, bool text) => new()
        {
            Name = name,
            Width = size,
            Height = size,
            Draw = c =>
            {
                drawnOn.GetOrAdd(name, _ => new()).Add(Environment.CurrentManagedThreadId);
                c.FillCircle(size / 2f, size / 2f, size / 3f, Color.White);
                if (text) c.Text("Ab", 2, 2, 12, Color.Black);
            },
        };
        var tag = Guid.NewGuid().ToString("N")[..8];
        var plain = Def("ahead_plain_" + tag, 48, false);
        var large = Def("ahead_large_" + tag, 600, false);
        var lettered = Def("ahead_text_" + tag, 48, true);
        foreach (var d in new[] { plain, large, lettered }) Sprites.Register(d);
        Sprites.DrawAhead([plain.Name, large.Name, lettered.Name, "ahead_unknown_" + tag]);

        var atlas = backend.SpriteAtlas;
        for (var i = 0; i < 600 && !(atlas.Holds(plain) && atlas.Holds(large) && atlas.Holds(lettered)); i++) host.Step(1);

        Assert.True(atlas.Holds(plain) && atlas.Holds(large) && atlas.Holds(lettered), "every sprite asked for ahead is placed");
        Assert.Equal(0, atlas.WaitingToPlace);
        // Drawn once each, off the main thread, and not drawn again when placed.
        Assert.Single(drawnOn[plain.Name]);
        Assert.DoesNotContain(main, drawnOn[plain.Name]);
        Assert.Single(drawnOn[large.Name]);
        Assert.DoesNotContain(main, drawnOn[large.Name]);
        // The lettered one stops at its text on the worker and is drawn whole on the main thread.
        Assert.Equal(2, drawnOn[lettered.Name].Count);
        Assert.Contains(main, drawnOn[lettered.Name]);
    }
}

public class SpriteFirstUseWindowTests
{
    private static string DataFolder() => Path.Combine(Path.GetTempPath(), "threematch-desktop-" + Guid.NewGuid().ToString("N"));

    // A camera of 5 units' half height at the origin, clearing to black.
    private static void CentreCamera()
    {
        var cam = new SceneObject("Camera");
        cam.Transform.LocalPosition = new Vector3(0, 0, -100);
        var c = cam.Add<Camera>();
        c.Size = 5;
        c.ClearColor = Color.Black;
    }

    // The main thread draws a sprite met for the first time into buffers it keeps for the next one: a smaller
    // picture drawn after a larger one shows only its own pixels, whether it goes into a page or a texture of its own.
    [DisplayFact]
    public void PicturesDrawnOneAfterAnotherKeepOnlyTheirOwnPixels()
    {
        using var backend = new DesktopBackend();
        using var host = EngineHost.Start(backend, 7, DataFolder(), writeLogFile: false);
        var tag = Guid.NewGuid().ToString("N")[..8];
        // Red all over, then blue on the left half only; the same for pictures too wide for a page (a texture each).
        var cases = new (string Full, string Half, int W, int H)[] { ("full_" + tag, "half_" + tag, 40, 40), ("wide_" + tag, "widehalf_" + tag, 520, 100) };
        foreach (var (full, half, w, h) in cases)
        {
            Sprites.Register(new SpriteDef { Name = full, Width = w, Height = h, Draw = c => c.FillRect(0, 0, w, h, Color.Red) });
            Sprites.Register(new SpriteDef { Name = half, Width = w, Height = h / 2, Draw = c => c.FillRect(0, 0, w / 2f, h / 2f, Color.Blue) });
        }
        SpriteView? shown = null;
        host.Build(() =>
        {
            CentreCamera();
            shown = new SceneObject("Shown").Add<SpriteView>();
            shown.Size = new Vector2(4, 4);
        });
        foreach (var (full, half, _, _) in cases)
        {
            shown!.Sprite = full;
            host.Step(2);
            shown.Sprite = half;
            host.Step(2);
            var img = Display.Capture()!;
            // The view spans 4 of the camera's 10 units of height around the centre: 192 px of the 960.
            var left = img[270 - 48, 480];
            var right = img[270 + 48, 480];
            Assert.True(left.B > 200 && left.R < 60, $"{half}: left half {left}");
            Assert.True(right.R < 40 && right.G < 40 && right.B < 40, $"{half}: right half shows {right}, not the clear colour");
        }
    }

    // A frame that meets several sprites for the first time draws them side by side before its drawing: each is drawn
    // once and packed from those pixels; one with text is drawn whole on the main thread.
    [DisplayFact]
    public void ANewScreensSpritesAreDrawnOnceEachBeforeItsFrameDraws()
    {
        using var backend = new DesktopBackend();
        using var host = EngineHost.Start(backend, 7, DataFolder(), writeLogFile: false);
        var tag = Guid.NewGuid().ToString("N")[..8];
        var main = Environment.CurrentManagedThreadId;
        var draws = new System.Collections.Concurrent.ConcurrentDictionary<string, System.Collections.Concurrent.ConcurrentBag<int>>();
        SpriteDef Def(string name, int w, bool text) => new()
        {
            Name = name,
            Width = w,
            Height = 40,
            Draw = c =>
            {
                draws.GetOrAdd(name, _ => new()).Add(Environment.CurrentManagedThreadId);
                c.FillRect(0, 0, w, 40, Color.Green);
                if (text) c.Text("Ab", 2, 2, 12, Color.Black);
            },
        };
        // Three into a page, one as a texture of its own, one with text.
        var defs = new[] { Def("t1_" + tag, 40, false), Def("t2_" + tag, 40, false), Def("t3_" + tag, 40, false), Def("wide_" + tag, 600, false), Def("text_" + tag, 40, true) };
        foreach (var d in defs) Sprites.Register(d);
        host.Build(() =>
        {
            CentreCamera();
            for (var i = 0; i < defs.Length; i++)
            {
                var v = new SceneObject("View" + i).Add<SpriteView>();
                v.Sprite = defs[i].Name;
                v.Size = new Vector2(1, 1);
                v.Transform.LocalPosition = new Vector3(-2 + i, 0, 0);
            }
        });
        host.Step(2);

        var atlas = backend.SpriteAtlas;
        foreach (var d in defs) Assert.True(atlas.Holds(d), $"{d.Name} is placed");
        foreach (var d in defs[..4]) Assert.Single(draws[d.Name]);
        // Drawn whole on the main thread: at once when the main thread took it, after its worker stopped at the text else.
        Assert.Contains(main, draws[defs[4].Name]);
        Assert.InRange(draws[defs[4].Name].Count, 1, 2);
        // The capture shows the green of a page sprite and of the wide one's own texture.
        var img = Display.Capture()!;
        foreach (var x in new[] { -2f, 1f })
        {
            var px = img[(int)MathF.Round(270 + x / (5f * 540f / 960f) * 270), 480];
            Assert.True(px.G > 100 && px.R < 60 && px.B < 60, $"view at x {x}: {px}");
        }
    }
}
