using System.Numerics;
using Raylib_cs;
using EColor = Threematch.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Threematch.Engine.Desktop;

/// <summary>Start-up choices of the desktop window.</summary>
public sealed class DesktopOptions
{
    /// <summary>Initial window size in pixels (portrait 540 × 960 by default).</summary>
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public string Title { get; init; } = "Threematch";
    /// <summary>Opens the window hidden (tools and tests that only capture).</summary>
    public bool Hidden { get; init; }
    /// <summary>Font folders to search; null uses assets/Font and the user and system font folders.</summary>
    public IReadOnlyList<string>? FontFolders { get; init; }
    /// <summary>
    /// Lets the sound system's own start-up lines through to the console (a development run); otherwise they are
    /// kept out of it and only the engine's one line about the audio device is said.
    /// </summary>
    public bool ShowAudioStartupLines { get; init; }
}

/// <summary>
/// The desktop window on Raylib: a resizable portrait window letterboxed to the 9:16 logical canvas (a render
/// texture of the logical size scaled into the window), vsync off, 60 fps target, Escape left to the game (the
/// exit key is disabled). Minimising pauses: the frame that sees it delivers the pause, and no further frame runs
/// until the window is restored. F9 is the developer pause key. Draws each camera's draw list with its own
/// orthographic projection (smaller z nearer, no back-face culling); text through fonts found on the machine.
/// Input and audio live in the other parts of this class.
/// </summary>
public sealed unsafe partial class DesktopBackend : IPlatformBackend, IScreenReadback, ITextMeasurer, IDisposable
{
    private const int TrianglesMode = 0x0004; // RL_TRIANGLES
    private static readonly int[] EmBuckets = [12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128];

    private readonly FontLibrary _fonts;
    // The font folders are listed and the Latin font read on a worker while the window opens; the first use waits.
    private Task? _fontWarmUp;

    /// <summary>The font search and fallback chain this window draws text with.</summary>
    internal FontLibrary FontLibrary
    {
        get
        {
            var warm = _fontWarmUp;
            if (warm != null)
            {
                warm.Wait();
                _fontWarmUp = null;
            }
            return _fonts;
        }
    }
    private readonly Dictionary<(FontFile, int), GlyphAtlas> _atlases = new();
    private readonly Dictionary<RuntimeTexture, (Texture2D Tex, int Version)> _runtimeTextures = new(ReferenceEqualityComparer.Instance);
    private SpriteAtlas _sprites = null!;

    /// <summary>The sprite atlas this window draws from (tests).</summary>
    internal SpriteAtlas SpriteAtlas => _sprites;
    private RenderTexture2D _canvas;
    private Shader _grey, _bright, _white;
    private bool _open;
    private bool _presented;
    private bool _minimised, _pauseSent, _focused = true;
    private int _codepointVersion = -1;
    private int _scissorDepth;

    /// <summary>Opens the window. Throws only when no window can be made (no display).</summary>
    public DesktopBackend(DesktopOptions? options = null)
    {
        options ??= new DesktopOptions();
        var fonts = _fonts = new FontLibrary(options.FontFolders ?? FontLibrary.DefaultDirs());
        _fontWarmUp = Task.Run(() =>
        {
            try
            {
                var latin = fonts.FontForScript("Latin");
                // The glyph and atlas look-ups are keyed by value tuples, whose code is compiled on first use: here.
                fonts.Advance('A', 16f, null);
                if (latin != null)
                {
                    new Dictionary<(FontFile, int), GlyphAtlas> { [(latin, 16)] = null! }.TryGetValue((latin, 16), out _);
                    // The rasteriser's first run (the font's bytes read, its code loaded); nothing goes to the GPU.
                    var probe = new GlyphAtlas(latin, 16);
                    probe.Want(['A']);
                    probe.Rebuild(upload: false);
                    probe.Dispose();
                }
            }
            catch (Exception e) { Log.Warn($"[engine] font warm-up: {e.Message}"); }
        });
        NativeMemory.KeepLargeBlocksApart();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        // Without a Wayland session the window goes through X; a display that does not answer would crash InitWindow.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && !X11Display.Hold())
            throw new InvalidOperationException(
                $"the X display '{Environment.GetEnvironmentVariable("DISPLAY")}' cannot be opened (is a display server running?)");
        Raylib.InitWindow(Math.Max(90, options.WindowWidth), Math.Max(160, options.WindowHeight), options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window could be opened (is a display available?)");
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        Raylib.SetWindowMinSize(90, 160);
        _canvas = Raylib.LoadRenderTexture(Display.Width, Display.Height);
        Raylib.SetTextureFilter(_canvas.Texture, TextureFilter.Bilinear);
        _sprites = new SpriteAtlas(c => c.TextDrawer = DrawCanvasText);
        _grey = LoadMaterial("float l = dot(c.rgb, vec3(0.299, 0.587, 0.114)); c.rgb = vec3(l);");
        _bright = LoadMaterial("c.rgb = min(c.rgb * 3.0, vec3(1.0));");
        _white = LoadMaterial("c.rgb = vec3(1.0);");
        Sprites.Changed += OnSpriteChanged;
        // only changes are reported: a window that opens without focus (no window manager) is not a focus loss
        _focused = Raylib.IsWindowFocused();
        _minimised = Raylib.IsWindowMinimized();
        InitInputDevice();
        _showAudioStartup = options.ShowAudioStartupLines;
        InitAudioDevice();
    }

    private readonly bool _showAudioStartup;

    partial void InitInputDevice();
    partial void PollInputDevice();
    partial void InitAudioDevice();
    partial void UpdateAudioDevice();
    partial void ShutdownAudioDevice();

    public bool IsHeadless => false;

    private double _frameStart;

    /// <summary>Wall-clock seconds since the window opened, sampled at frame start.</summary>
    public double? SampleRealTime() => _frameStart = Raylib.GetTime();

    // Frames whose work ends before this (seconds since their start) draw sprites asked for ahead until it is reached.
    private const double AheadUntil = 0.008;

    // ------------------------------------------------------------------ letterbox

    /// <summary>Window pixels per logical pixel.</summary>
    internal float LetterboxScale
    {
        get
        {
            var w = Math.Max(1, Raylib.GetScreenWidth());
            var h = Math.Max(1, Raylib.GetScreenHeight());
            return MathF.Min((float)w / Display.Width, (float)h / Display.Height);
        }
    }

    /// <summary>Top-left of the canvas inside the window, in window pixels.</summary>
    internal Vector2 LetterboxOffset
    {
        get
        {
            var s = LetterboxScale;
            return new Vector2((Raylib.GetScreenWidth() - Display.Width * s) / 2f, (Raylib.GetScreenHeight() - Display.Height * s) / 2f);
        }
    }

    /// <summary>Window pixel (from the top-left, y down) → logical screen pixel (from the bottom-left, y up).</summary>
    internal Vector2 WindowToLogical(Vector2 window)
    {
        var s = LetterboxScale;
        var o = LetterboxOffset;
        return new Vector2((window.X - o.X) / s, Display.Height - (window.Y - o.Y) / s);
    }

    /// <summary>True when a window pixel lies on the canvas rather than the bars.</summary>
    internal bool IsOnCanvas(Vector2 window)
    {
        var l = WindowToLogical(window);
        return l.X >= 0 && l.Y >= 0 && l.X < Display.Width && l.Y < Display.Height;
    }

    // ------------------------------------------------------------------ events

    public void PollEvents(List<WindowEvent> events)
    {
        if (!_open) return;
        if (Raylib.WindowShouldClose()) { events.Add(WindowEvent.Close); return; }

        if (_minimised && _pauseSent)
        {
            // no frames while minimised: wait here until restored (or closed)
            while (Raylib.IsWindowMinimized() && !Raylib.WindowShouldClose())
            {
                Raylib.PollInputEvents();
                Raylib.WaitTime(0.05);
            }
            if (Raylib.WindowShouldClose()) { events.Add(WindowEvent.Close); return; }
        }

        var minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            events.Add(minimised ? WindowEvent.Pause : WindowEvent.Resume);
            _pauseSent = minimised;
        }
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            events.Add(focused ? WindowEvent.FocusGained : WindowEvent.FocusLost);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F9)) events.Add(WindowEvent.DevPauseKey);

        _sprites.DrawAheadOnWorkers();
        RebuildGlyphAtlases();
        PollInputDevice();
    }

    public void UpdateAudio()
    {
        if (_open) UpdateAudioDevice();
    }

    public void Shutdown()
    {
        if (!_open) return;
        ShutdownAudioDevice();
        Sprites.Changed -= OnSpriteChanged;
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
        foreach (var t in _runtimeTextures.Values) Raylib.UnloadTexture(t.Tex);
        _runtimeTextures.Clear();
        _sprites.Dispose();
        Raylib.UnloadShader(_grey); Raylib.UnloadShader(_bright); Raylib.UnloadShader(_white);
        Raylib.UnloadRenderTexture(_canvas);
        Raylib.CloseWindow();
        _open = false;
    }

    public void Dispose() => Shutdown();

    private void OnSpriteChanged(SpriteDef def) { /* the atlas compares versions on use */ }

    // ------------------------------------------------------------------ drawing

    public void Render()
    {
        if (!_open) return;
        var frame = RenderSystem.LastFrame;
        DrawNewSpritesTogether(frame);
        Raylib.BeginTextureMode(_canvas);
        Raylib.ClearBackground(RColor.Black);
        Rlgl.DisableBackfaceCulling();
        var n = Math.Max(1, frame.Passes.Count);
        for (var i = 0; i < frame.Passes.Count; i++)
        {
            var pass = frame.Passes[i];
            if (pass.Camera.ClearColor is { } cc)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
                Rlgl.ColorMask(true, true, true, true);
                Raylib.ClearBackground(ToRl(cc));
            }
            DrawPass(pass.Draw, i, n);
        }
        Rlgl.DrawRenderBatchActive();
        ResetState();
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        var s = LetterboxScale;
        var o = LetterboxOffset;
        Raylib.DrawTexturePro(_canvas.Texture, new Rectangle(0, 0, Display.Width, -Display.Height),
            new Rectangle(o.X, o.Y, Display.Width * s, Display.Height * s), Vector2.Zero, 0, RColor.White);
        // Spare time before the frame's wait: sprites a coming screen shows, drawn on workers, go into the atlas now.
        while (Raylib.GetTime() - _frameStart < AheadUntil && _sprites.PlaceOneAhead()) { }
        Raylib.EndDrawing();
        _presented = true;
    }

    /// <summary>Sprites this frame draws for the first time are drawn side by side before the frame's drawing starts.</summary>
    private void DrawNewSpritesTogether(RenderFrame frame)
    {
        for (var i = 0; i < frame.Passes.Count; i++)
        {
            var commands = frame.Passes[i].Draw.CommandSpan;
            for (var ci = 0; ci < commands.Length; ci++)
            {
                ref readonly var cmd = ref commands[ci];
                if (cmd.Kind == DrawKind.Triangles && cmd.Texture.Sprite is { } def) _sprites.NoteFirstUse(def, cmd.RepeatUv);
            }
        }
        _sprites.DrawFirstUsesTogether();
    }

    private RenderQueue? _queue;
    private SpriteMaterial? _material;
    private Camera? _projection;

    private void ResetState()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        _scissorDepth = 0;
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(true, true, true, true);
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        _queue = null; _material = null; _projection = null;
    }

    private void DrawPass(DrawList list, int slice, int slices)
    {
        _queue = null; _material = null; _projection = null;
        _scissorDepth = 0;
        Rlgl.DisableScissorTest();
        var commands = list.CommandSpan;
        for (var ci = 0; ci < commands.Length; ci++)
        {
            ref readonly var cmd = ref commands[ci];
            switch (cmd.Kind)
            {
                case DrawKind.PushScissor:
                    Rlgl.DrawRenderBatchActive();
                    _scissorDepth++;
                    ApplyScissor(cmd.Scissor);
                    continue;
                case DrawKind.PopScissor:
                    Rlgl.DrawRenderBatchActive();
                    _scissorDepth = Math.Max(0, _scissorDepth - 1);
                    if (_scissorDepth == 0) Rlgl.DisableScissorTest(); else ApplyScissor(cmd.Scissor);
                    continue;
            }
            SetState(cmd.Queue, cmd.Material, cmd.Projection, slice, slices);
            if (cmd.Kind == DrawKind.Triangles) DrawTriangles(list, cmd);
            else if (cmd.Kind == DrawKind.Text && cmd.Text != null) DrawText(cmd.Text, cmd.Projection);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    private static void ApplyScissor(RectF r)
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), Math.Max(0, (int)MathF.Ceiling(r.W)), Math.Max(0, (int)MathF.Ceiling(r.H)));
    }

    private void SetState(RenderQueue queue, SpriteMaterial material, Camera projection, int slice, int slices)
    {
        if (queue != _queue)
        {
            Rlgl.DrawRenderBatchActive();
            switch (queue)
            {
                case RenderQueue.Background:
                    Rlgl.DisableDepthTest(); Rlgl.DisableDepthMask(); Rlgl.ColorMask(true, true, true, true); break;
                case RenderQueue.DepthMask:
                    Rlgl.EnableDepthTest(); Rlgl.EnableDepthMask(); Rlgl.ColorMask(false, false, false, false); break;
                default:
                    Rlgl.EnableDepthTest(); Rlgl.DisableDepthMask(); Rlgl.ColorMask(true, true, true, true); break;
            }
            _queue = queue;
        }
        if (material != _material)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            Raylib.EndBlendMode();
            switch (material)
            {
                case SpriteMaterial.Additive: Raylib.BeginBlendMode(BlendMode.Additive); break;
                case SpriteMaterial.Grey: Raylib.BeginShaderMode(_grey); break;
                case SpriteMaterial.Bright: Raylib.BeginShaderMode(_bright); break;
                case SpriteMaterial.White: Raylib.BeginShaderMode(_white); break;
            }
            _material = material;
        }
        if (!ReferenceEquals(projection, _projection))
        {
            Rlgl.DrawRenderBatchActive();
            LoadProjection(projection, slice, slices);
            _projection = projection;
        }
    }

    /// <summary>Loads the camera's projection with its depth squeezed into this pass's slice, later cameras nearer.</summary>
    private static void LoadProjection(Camera cam, int slice, int slices)
    {
        var m = cam.ViewProjection;
        var lo = 1f - 2f * (slice + 1) / slices;
        var hi = 1f - 2f * slice / slices;
        var a = (hi - lo) / 2f * 0.999f;
        var b = (hi + lo) / 2f;
        m *= new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, a, 0, 0, 0, b, 1);
        // row-vector matrix, row-major = the column-major array of its column-vector transpose
        var f = stackalloc float[16]
        {
            m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24,
            m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44,
        };
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private (uint Tex, float U0, float V0, float U1, float V1) Resolve(DrawTexture t, bool repeat)
    {
        if (t.Sprite != null)
        {
            var p = _sprites.Get(t.Sprite, repeat);
            return (p.Texture.Id, p.U0, p.V0, p.U1, p.V1);
        }
        if (t.Texture != null)
        {
            var rt = t.Texture;
            if (!_runtimeTextures.TryGetValue(rt, out var e) || e.Version != rt.Version)
            {
                if (e.Tex.Id != 0 && (e.Tex.Width != rt.Width || e.Tex.Height != rt.Height)) { Rlgl.DrawRenderBatchActive(); Raylib.UnloadTexture(e.Tex); e.Tex = default; }
                if (e.Tex.Id == 0)
                {
                    fixed (byte* px = rt.Pixels)
                    {
                        var img = new Image { Data = px, Width = rt.Width, Height = rt.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                        e.Tex = Raylib.LoadTextureFromImage(img);
                    }
                    Raylib.SetTextureFilter(e.Tex, TextureFilter.Bilinear);
                }
                else
                {
                    Rlgl.DrawRenderBatchActive(); // earlier draws of this frame keep the old pixels
                    fixed (byte* px = rt.Pixels) Raylib.UpdateTexture(e.Tex, px);
                }
                e.Version = rt.Version;
                _runtimeTextures[rt] = e;
            }
            return (e.Tex.Id, 0, 1, 1, 0);
        }
        return (Rlgl.GetTextureIdDefault(), 0, 0, 1, 1);
    }

    private void DrawTriangles(DrawList list, in DrawCommand cmd)
    {
        var (tex, u0, v0, u1, v1) = Resolve(cmd.Texture, cmd.RepeatUv);
        var du = u1 - u0; var dv = v1 - v0;
        var verts = list.VertexSpan;
        var idx = list.IndexSpan;
        const int Chunk = 3000;
        for (var start = 0; start < cmd.IndexCount; start += Chunk)
        {
            var count = Math.Min(Chunk, cmd.IndexCount - start);
            Rlgl.CheckRenderBatchLimit(count);
            BeginTriangles(tex);
            for (var k = 0; k < count; k++)
            {
                ref readonly var v = ref verts[idx[cmd.FirstIndex + start + k]];
                Rlgl.Color4ub(B(v.Color.R), B(v.Color.G), B(v.Color.B), B(v.Color.A));
                Rlgl.TexCoord2f(u0 + v.Uv.X * du, v0 + v.Uv.Y * dv);
                Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>
    /// Starts a triangle batch on a texture. The batcher opens a new draw call on a texture change without setting
    /// its mode, and resets the texture when the mode changes, so the texture is set both before and after Begin:
    /// the current draw call then always has triangles mode and this texture.
    /// </summary>
    private static void BeginTriangles(uint tex)
    {
        Rlgl.SetTexture(tex);
        Rlgl.Begin(TrianglesMode);
        Rlgl.SetTexture(tex);
    }

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    private static RColor ToRl(EColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    // ------------------------------------------------------------------ text

    public float Advance(int codepoint, float size, FontFace? font) => FontLibrary.Advance(codepoint, size, font);

    private static int Bucket(float emPixels)
    {
        foreach (var b in EmBuckets) if (b >= emPixels * 0.95f) return b;
        return EmBuckets[^1];
    }

    private GlyphAtlas Atlas(FontFile file, int em)
    {
        if (_atlases.TryGetValue((file, em), out var a)) return a;
        a = new GlyphAtlas(file, em);
        a.Want(Fonts.RegisteredCodepoints());
        a.Rebuild(upload: true);
        _atlases[(file, em)] = a;
        return a;
    }

    /// <summary>At frame start: newly registered texts and glyphs missed last frame rebuild their atlases.</summary>
    private void RebuildGlyphAtlases()
    {
        if (Fonts.CodepointVersion != _codepointVersion)
        {
            _codepointVersion = Fonts.CodepointVersion;
            var cps = Fonts.RegisteredCodepoints();
            foreach (var a in _atlases.Values) a.Want(cps);
        }
        foreach (var a in _atlases.Values)
            if (a.NeedsRebuild) a.Rebuild(upload: true);
    }

    // Runs come laid out for display: the labels shape Arabic and put right-to-left text in visual order.
    private void DrawText(TextRun run, Camera projection)
    {
        var text = run.Text;
        var m = run.ToWorld;
        var unitScale = new Vector2(m.M11, m.M12).Length();
        var pxPerUnit = unitScale * Display.Height / (2f * MathF.Max(1e-6f, projection.Size));
        var emPx = run.Size * pxPerUnit;
        if (emPx < 1f) return;
        var em = Bucket(emPx);
        var s = run.Size / em; // local units per raster pixel
        var han = FontLibrary.HanScriptFor(text);
        DrawGlyphs(text, run, em, s, 0, han);
        if (run.Bold && pxPerUnit > 0) DrawGlyphs(text, run, em, s, 1f / pxPerUnit, han);
    }

    private void DrawGlyphs(string text, TextRun run, int em, float s, float shiftX, int han)
    {
        var pen = shiftX;
        var size = run.Size;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            var file = FontLibrary.Pick(cp, run.Font, han);
            var adv = FontLibrary.Advance(cp, size, run.Font, han);
            if (cp is ' ' or '\t' or 0x3000 or 0x200B) { pen += adv; continue; }
            if (file != null)
            {
                var atlas = Atlas(file, em);
                if (atlas.TryGet(cp, out var cell))
                {
                    if (cell.W > 0 && cell.H > 0)
                    {
                        var x0 = pen + cell.OffsetX * s;
                        var y0 = -cell.OffsetY * s + file.BaselineShiftEm * size;
                        var x1 = x0 + cell.W * s;
                        var y1 = y0 - cell.H * s;
                        var uv = ((float)cell.X / atlas.Width, (float)cell.Y / atlas.Height,
                            (float)(cell.X + cell.W) / atlas.Width, (float)(cell.Y + cell.H) / atlas.Height);
                        GlyphQuad(run, atlas.Texture.Id, x0, y0, x1, y1, uv);
                    }
                }
                pen += adv;
                continue;
            }
            if (!DrawDefaultGlyph(run, cp, ref pen)) { HollowBox(run, pen, adv); pen += adv; }
        }
    }

    private void GlyphQuad(TextRun run, uint tex, float x0, float y0, float x1, float y1, (float U0, float VTop, float U1, float VBottom) uv)
    {
        var m = run.ToWorld;
        var size = MathF.Max(1e-6f, run.Size);
        var ct = EColor.Lerp(run.Top, run.Bottom, Math.Clamp(-y0 / size, 0, 1));
        var cb = EColor.Lerp(run.Top, run.Bottom, Math.Clamp(-y1 / size, 0, 1));
        var tl = Vector3.Transform(new Vector3(x0, y0, 0), m);
        var tr = Vector3.Transform(new Vector3(x1, y0, 0), m);
        var br = Vector3.Transform(new Vector3(x1, y1, 0), m);
        var bl = Vector3.Transform(new Vector3(x0, y1, 0), m);
        Rlgl.CheckRenderBatchLimit(6);
        BeginTriangles(tex);
        Vert(bl, uv.U0, uv.VBottom, cb); Vert(br, uv.U1, uv.VBottom, cb); Vert(tr, uv.U1, uv.VTop, ct);
        Vert(bl, uv.U0, uv.VBottom, cb); Vert(tr, uv.U1, uv.VTop, ct); Vert(tl, uv.U0, uv.VTop, ct);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vert(Vector3 p, float u, float v, EColor c)
    {
        Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Raylib's built-in font for plain ASCII when no font file has the glyph.</summary>
    private bool DrawDefaultGlyph(TextRun run, int cp, ref float pen)
    {
        if (cp < 32 || cp > 126) return false;
        var font = Raylib.GetFontDefault();
        if (font.Texture.Id == 0 || font.GlyphCount == 0) return false;
        var i = Raylib.GetGlyphIndex(font, cp);
        var rec = font.Recs[i];
        var g = font.Glyphs[i];
        var s = run.Size / font.BaseSize;
        var x0 = pen + g.OffsetX * s;
        var y0 = -g.OffsetY * s;
        GlyphQuad(run, font.Texture.Id, x0, y0, x0 + rec.Width * s, y0 - rec.Height * s,
            (rec.X / font.Texture.Width, rec.Y / font.Texture.Height, (rec.X + rec.Width) / font.Texture.Width, (rec.Y + rec.Height) / font.Texture.Height));
        pen += (g.AdvanceX > 0 ? g.AdvanceX : rec.Width) * s + s;
        return true;
    }

    private void HollowBox(TextRun run, float pen, float adv)
    {
        var w = adv * 0.8f; var h = run.Size * 0.8f; var t = run.Size * 0.07f;
        var x0 = pen + adv * 0.1f; var y0 = -run.Size * 0.15f;
        var white = Rlgl.GetTextureIdDefault();
        var uv = (0f, 0f, 1f, 1f);
        GlyphQuad(run, white, x0, y0, x0 + w, y0 - t, uv);
        GlyphQuad(run, white, x0, y0 - h + t, x0 + w, y0 - h, uv);
        GlyphQuad(run, white, x0, y0, x0 + t, y0 - h, uv);
        GlyphQuad(run, white, x0 + w - t, y0, x0 + w, y0 - h, uv);
    }

    private readonly List<GlyphAtlas> _canvasAtlases = new();
    private byte[] _glyphScratch = [];

    /// <summary>Text inside sprite drawings: glyph coverage blended into the picture.</summary>
    private void DrawCanvasText(PixelCanvas canvas, string text, float x, float y, float size, EColor color)
    {
        text = ArabicShaping.PrepareForDisplay(text);
        var em = Bucket(size);
        var scale = size / em;
        var pen = x;
        var han = FontLibrary.HanScriptFor(text);
        // The text's missing glyphs are rasterised in one rebuild of each atlas, not in one rebuild per letter.
        _canvasAtlases.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            var file = FontLibrary.Pick(rune.Value, null, han);
            if (file == null) continue;
            var atlas = Atlas(file, em);
            if (!atlas.TryGet(rune.Value, out _) && !_canvasAtlases.Contains(atlas)) _canvasAtlases.Add(atlas);
        }
        foreach (var atlas in _canvasAtlases)
            if (atlas.NeedsRebuild) atlas.Rebuild(upload: true);
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            var file = FontLibrary.Pick(cp, null, han);
            var adv = FontLibrary.Advance(cp, size, null, han);
            if (file != null)
            {
                var atlas = Atlas(file, em);
                if (!atlas.TryGet(cp, out var cell)) { atlas.Rebuild(upload: true); atlas.TryGet(cp, out cell); }
                if (cell.W > 0 && cell.H > 0)
                {
                    if (_glyphScratch.Length < cell.W * cell.H) _glyphScratch = new byte[Math.Max(cell.W * cell.H, 64 * 64)];
                    var glyph = _glyphScratch;
                    for (var r = 0; r < cell.H; r++)
                        atlas.Alpha.Slice((cell.Y + r) * atlas.Width + cell.X, cell.W).CopyTo(glyph.AsSpan(r * cell.W, cell.W));
                    canvas.BlitAlpha(glyph, cell.W, cell.H, pen + cell.OffsetX * scale,
                        y + cell.OffsetY * scale - file.BaselineShiftEm * size, scale, color);
                }
            }
            else if (cp != ' ')
            {
                canvas.FillRect(pen + adv * 0.15f, y + size * 0.2f, adv * 0.7f, size * 0.7f, color);
            }
            pen += adv;
        }
    }

    // ------------------------------------------------------------------ materials

    private static Shader LoadMaterial(string body)
    {
        var fs = "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nuniform vec4 colDiffuse;\nout vec4 finalColor;\n" +
                 "void main() {\n vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;\n " + body + "\n finalColor = c;\n}\n";
        return Raylib.LoadShaderFromMemory((string?)null, fs);
    }

    // ------------------------------------------------------------------ read-back

    /// <summary>The last presented canvas as RGB24, rows from the top; null before the first frame.</summary>
    public RgbImage? Capture()
    {
        if (!_open || !_presented) return null;
        var img = Raylib.LoadImageFromTexture(_canvas.Texture);
        try
        {
            Raylib.ImageFlipVertical(&img);
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            var w = img.Width; var h = img.Height;
            var src = (byte*)img.Data;
            var o = new RgbImage(w, h);
            for (var i = 0; i < w * h; i++)
            {
                o.Pixels[i * 3] = src[i * 4];
                o.Pixels[i * 3 + 1] = src[i * 4 + 1];
                o.Pixels[i * 3 + 2] = src[i * 4 + 2];
            }
            return o;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
