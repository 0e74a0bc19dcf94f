using System.Numerics;

namespace Threematch.Engine;

/// <summary>An axis-aligned rectangle: X, Y of its lower-left corner, width and height.</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Top => Y + H;
    public static readonly RectF Unit = new(0, 0, 1, 1);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;

    public RectF Intersect(RectF o)
    {
        var x0 = MathF.Max(X, o.X); var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Min(Right, o.Right); var y1 = MathF.Min(Top, o.Top);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>One vertex: world position, texture coordinate (0..1 inside the sprite or texture, v up) and colour.</summary>
public record struct DrawVertex(Vector3 Position, Vector2 Uv, Color Color);

/// <summary>
/// A pixel texture made at run time (RGBA, rows from the top). Bump <see cref="Version"/> after changing
/// <see cref="Pixels"/> so backends upload it again.
/// </summary>
public sealed class RuntimeTexture
{
    public RuntimeTexture(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Pixels = new byte[Width * Height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; set; }
}

/// <summary>What a command samples: a library sprite, a run-time texture, or nothing (plain vertex colour).</summary>
public readonly record struct DrawTexture(SpriteDef? Sprite, RuntimeTexture? Texture)
{
    public static readonly DrawTexture None = default;
    public static DrawTexture Of(SpriteDef? sprite) => new(sprite, null);
    public static DrawTexture Of(RuntimeTexture? texture) => new(null, texture);
    public bool IsNone => Sprite == null && Texture == null;
}

/// <summary>
/// A text run: one line of text, laid out by the backend from local (0, 0) along +x, the line box from y 0 down to −size.
/// Runs made by <see cref="DrawList.Text(string, Matrix4x4, float, Color, Color, FontFace?, bool)"/> belong to the
/// list and are refilled next frame.
/// </summary>
public sealed class TextRun
{
    private string _text = "";
    private Matrix4x4 _toWorld = Matrix4x4.Identity;
    private float _size = 1f;
    private Color _top = Color.White;
    private Color _bottom = Color.White;
    private FontFace? _font;
    private bool _bold;

    public required string Text { get => _text; init => _text = value; }
    /// <summary>Local text units (em = <see cref="Size"/>) → world.</summary>
    public Matrix4x4 ToWorld { get => _toWorld; init => _toWorld = value; }
    /// <summary>Em size in local units.</summary>
    public float Size { get => _size; init => _size = value; }
    /// <summary>Colour at the line top and bottom (a vertical gradient; equal for a plain colour).</summary>
    public Color Top { get => _top; init => _top = value; }
    public Color Bottom { get => _bottom; init => _bottom = value; }
    public FontFace? Font { get => _font; init => _font = value; }
    /// <summary>Drawn twice, one pixel apart.</summary>
    public bool Bold { get => _bold; init => _bold = value; }

    internal void Set(string text, Matrix4x4 toWorld, float size, Color top, Color bottom, FontFace? font, bool bold)
    {
        _text = text; _toWorld = toWorld; _size = size; _top = top; _bottom = bottom; _font = font; _bold = bold;
    }
}

public enum DrawKind
{
    /// <summary>Triangles from the shared vertex and index buffers (quads, meshes, line strips).</summary>
    Triangles,
    /// <summary>A text run.</summary>
    Text,
    /// <summary>Pushes a scissor rectangle in logical screen pixels (intersected with the current one).</summary>
    PushScissor,
    PopScissor,
}

/// <summary>
/// One draw command. Vertex and index ranges point into the owning <see cref="DrawList"/>. Kept small (48 bytes):
/// what it samples or shows is one reference, and a scissor's rectangle shares the room of the index range.
/// </summary>
public readonly struct DrawCommand
{
    // A SpriteDef or RuntimeTexture for triangles, the TextRun for text, null otherwise.
    private readonly object? _payload;
    // Triangles: first index and count. Scissors: the rectangle's x and y (as bits), then its width and height.
    private readonly int _a, _b;
    private readonly float _c, _d;
    private readonly byte _kind, _queue, _material;
    private readonly bool _repeatUv;

    public DrawCommand(DrawKind kind, RenderQueue queue, SpriteMaterial material, Camera projection, DrawTexture texture,
        int firstIndex, int indexCount, bool repeatUv, TextRun? text, RectF scissor, Renderer? source)
    {
        _kind = (byte)kind;
        _queue = (byte)queue;
        _material = (byte)material;
        _repeatUv = repeatUv;
        Projection = projection;
        Source = source;
        if (kind is DrawKind.PushScissor or DrawKind.PopScissor)
        {
            _payload = null;
            _a = BitConverter.SingleToInt32Bits(scissor.X);
            _b = BitConverter.SingleToInt32Bits(scissor.Y);
            _c = scissor.W;
            _d = scissor.H;
        }
        else
        {
            _payload = kind == DrawKind.Text ? text : (object?)texture.Sprite ?? texture.Texture;
            _a = firstIndex;
            _b = indexCount;
            _c = _d = 0;
        }
    }

    public DrawKind Kind => (DrawKind)_kind;
    public RenderQueue Queue => (RenderQueue)_queue;
    public SpriteMaterial Material => (SpriteMaterial)_material;
    public Camera Projection { get; }
    public Renderer? Source { get; }
    public bool RepeatUv => _repeatUv;

    /// <summary>What triangles sample (none for other kinds).</summary>
    public DrawTexture Texture => _payload switch
    {
        SpriteDef s => DrawTexture.Of(s),
        RuntimeTexture t => DrawTexture.Of(t),
        _ => DrawTexture.None,
    };

    public int FirstIndex => IsScissor ? 0 : _a;
    public int IndexCount => IsScissor ? 0 : _b;

    /// <summary>The text run of a text command, else null.</summary>
    public TextRun? Text => _payload as TextRun;

    /// <summary>A scissor command's rectangle in logical screen pixels (the new current one for a pop); default otherwise.</summary>
    public RectF Scissor => IsScissor
        ? new RectF(BitConverter.Int32BitsToSingle(_a), BitConverter.Int32BitsToSingle(_b), _c, _d)
        : default;

    private bool IsScissor => _kind is (byte)DrawKind.PushScissor or (byte)DrawKind.PopScissor;
}

/// <summary>
/// One camera's draw commands for a frame, in drawing order (far to near). Positions are world coordinates drawn
/// with the projection of each command's <see cref="DrawCommand.Projection"/> camera (usually the list's own camera;
/// objects promoted above a tutorial overlay keep their own camera's projection).
/// Renderers add commands in <see cref="Renderer.Submit"/>; <see cref="Queue"/>, <see cref="Material"/> and
/// <see cref="Projection"/> are the state every following command takes.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawVertex> _vertices = new();
    private readonly List<int> _indices = new();
    private readonly List<DrawCommand> _commands = new();
    private readonly Stack<RectF> _scissors = new();
    // Text runs handed out by the list; reused from the front after every clear.
    private readonly List<TextRun> _runPool = new();
    private int _runsUsed;

    public DrawList(Camera camera)
    {
        Camera = camera;
        Projection = camera;
    }

    /// <summary>The camera whose pass this list is.</summary>
    public Camera Camera { get; }

    public RenderQueue Queue { get; set; } = RenderQueue.Geometry;
    public SpriteMaterial Material { get; set; }
    public Camera Projection { get; set; }

    /// <summary>The renderer currently submitting (recorded on its commands).</summary>
    public Renderer? Source { get; set; }

    public IReadOnlyList<DrawCommand> Commands => _commands;
    public IReadOnlyList<DrawVertex> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    // Direct views for the backend's per-vertex loop (valid until the list changes).
    internal ReadOnlySpan<DrawCommand> CommandSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_commands);
    internal ReadOnlySpan<DrawVertex> VertexSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices);
    internal ReadOnlySpan<int> IndexSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices);

    /// <summary>The current scissor in logical screen pixels, or null for none.</summary>
    public RectF? CurrentScissor => _scissors.Count > 0 ? _scissors.Peek() : null;

    public void Clear()
    {
        _vertices.Clear(); _indices.Clear(); _commands.Clear(); _scissors.Clear();
        _runsUsed = 0;
        Queue = RenderQueue.Geometry; Material = SpriteMaterial.Normal; Projection = Camera; Source = null;
    }

    /// <summary>
    /// A quad with corners bottom-left, bottom-right, top-right, top-left (world), sampling <paramref name="uv"/>
    /// (0..1 inside the sprite, v up) with one colour per corner in the same order.
    /// </summary>
    public void Quad(Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, DrawTexture texture, RectF uv,
        Color cbl, Color cbr, Color ctr, Color ctl)
    {
        var b = _vertices.Count;
        _vertices.Add(new DrawVertex(bl, new Vector2(uv.X, uv.Y), cbl));
        _vertices.Add(new DrawVertex(br, new Vector2(uv.Right, uv.Y), cbr));
        _vertices.Add(new DrawVertex(tr, new Vector2(uv.Right, uv.Top), ctr));
        _vertices.Add(new DrawVertex(tl, new Vector2(uv.X, uv.Top), ctl));
        var first = _indices.Count;
        _indices.Add(b); _indices.Add(b + 1); _indices.Add(b + 2);
        _indices.Add(b); _indices.Add(b + 2); _indices.Add(b + 3);
        AddTriangles(texture, first, 6, false);
    }

    /// <summary>A quad of one colour.</summary>
    public void Quad(Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, DrawTexture texture, RectF uv, Color color) =>
        Quad(bl, br, tr, tl, texture, uv, color, color, color, color);

    /// <summary>
    /// A rectangle <paramref name="local"/> in an object's local x-y plane (z 0) mapped by <paramref name="toWorld"/>,
    /// sampling <paramref name="uv"/>; flips mirror the texture coordinates.
    /// </summary>
    public void Rect(Matrix4x4 toWorld, RectF local, DrawTexture texture, RectF uv, Color color, bool flipX = false, bool flipY = false)
    {
        if (flipX) uv = new RectF(uv.Right, uv.Y, -uv.W, uv.H);
        if (flipY) uv = new RectF(uv.X, uv.Top, uv.W, -uv.H);
        Quad(Vector3.Transform(new Vector3(local.X, local.Y, 0), toWorld),
            Vector3.Transform(new Vector3(local.Right, local.Y, 0), toWorld),
            Vector3.Transform(new Vector3(local.Right, local.Top, 0), toWorld),
            Vector3.Transform(new Vector3(local.X, local.Top, 0), toWorld),
            texture, uv, color);
    }

    /// <summary>
    /// A nine-slice rectangle: the sprite's <see cref="SpriteDef.Border"/> corners keep their size (border pixels ×
    /// <paramref name="localPerPixel"/>, shrunk when the rectangle is smaller), edges and centre stretch.
    /// </summary>
    public void Sliced(Matrix4x4 toWorld, RectF local, SpriteDef sprite, Color color, float localPerPixel)
    {
        var b = sprite.Border;
        if (b == Vector4.Zero) { Rect(toWorld, local, DrawTexture.Of(sprite), RectF.Unit, color); return; }
        float l = b.X * localPerPixel, bo = b.Y * localPerPixel, r = b.Z * localPerPixel, t = b.W * localPerPixel;
        var fx = l + r > local.W && l + r > 0 ? local.W / (l + r) : 1f;
        var fy = bo + t > local.H && bo + t > 0 ? local.H / (bo + t) : 1f;
        l *= fx; r *= fx; bo *= fy; t *= fy;
        Span<float> xs = [local.X, local.X + l, local.Right - r, local.Right];
        Span<float> ys = [local.Y, local.Y + bo, local.Top - t, local.Top];
        Span<float> us = [0, b.X / sprite.Width, 1 - b.Z / sprite.Width, 1];
        Span<float> vs = [0, b.Y / sprite.Height, 1 - b.W / sprite.Height, 1];
        var tex = DrawTexture.Of(sprite);
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 1e-7f || ys[j + 1] - ys[j] <= 1e-7f) continue;
                Rect(toWorld, new RectF(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]), tex,
                    new RectF(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]), color);
            }
    }

    /// <summary>A triangle mesh: local vertices mapped by <paramref name="toWorld"/>, indices into them (3 per triangle).</summary>
    public void Mesh(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Matrix4x4 toWorld, DrawTexture texture, bool repeatUv = false)
    {
        var b = _vertices.Count;
        foreach (var v in vertices) _vertices.Add(v with { Position = Vector3.Transform(v.Position, toWorld) });
        var first = _indices.Count;
        var n = indices.Length - indices.Length % 3;
        for (var i = 0; i < n; i++)
        {
            var ix = indices[i];
            _indices.Add(ix >= 0 && ix < vertices.Length ? b + ix : b);
        }
        if (n > 0) AddTriangles(texture, first, n, repeatUv);
    }

    /// <summary>A strip of segments through world points, <paramref name="width"/> wide in the x-y plane.</summary>
    public void LineStrip(ReadOnlySpan<Vector3> points, float width, Color color) => LineStrip(points, width, color, color);

    /// <summary>A line strip whose colour goes from <paramref name="start"/> to <paramref name="end"/> along its points.</summary>
    public void LineStrip(ReadOnlySpan<Vector3> points, float width, Color start, Color end)
    {
        if (points.Length < 2 || width <= 0) return;
        var half = width * 0.5f;
        var first = _indices.Count;
        var b = _vertices.Count;
        for (var i = 0; i < points.Length; i++)
        {
            // Averaged normal of the neighbouring segments keeps joints closed.
            var prev = points[Math.Max(0, i - 1)];
            var next = points[Math.Min(points.Length - 1, i + 1)];
            var d = new Vector2(next.X - prev.X, next.Y - prev.Y);
            if (d.LengthSquared() < 1e-12f) d = Vector2.UnitX;
            d = Vector2.Normalize(d);
            var n = new Vector3(-d.Y * half, d.X * half, 0);
            var t = (float)i / (points.Length - 1);
            var c = Color.Lerp(start, end, t);
            _vertices.Add(new DrawVertex(points[i] + n, new Vector2(t, 1), c));
            _vertices.Add(new DrawVertex(points[i] - n, new Vector2(t, 0), c));
        }
        for (var i = 0; i < points.Length - 1; i++)
        {
            var a = b + i * 2;
            _indices.Add(a); _indices.Add(a + 1); _indices.Add(a + 3);
            _indices.Add(a); _indices.Add(a + 3); _indices.Add(a + 2);
        }
        AddTriangles(DrawTexture.None, first, _indices.Count - first, false);
    }

    /// <summary>A text run (see <see cref="TextRun"/>).</summary>
    public void Text(TextRun run)
    {
        if (string.IsNullOrEmpty(run.Text)) return;
        _commands.Add(new DrawCommand(DrawKind.Text, Queue, Material, Projection, DrawTexture.None, 0, 0, false, run, default, Source));
    }

    /// <summary>A text run taken from the list's own pool (no allocation in steady frames); same as <see cref="Text(TextRun)"/>.</summary>
    public void Text(string text, Matrix4x4 toWorld, float size, Color top, Color bottom, FontFace? font = null, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        TextRun run;
        if (_runsUsed < _runPool.Count) run = _runPool[_runsUsed];
        else { run = new TextRun { Text = text }; _runPool.Add(run); }
        _runsUsed++;
        run.Set(text, toWorld, size, top, bottom, font, bold);
        Text(run);
    }

    /// <summary>Clips the following commands to a rectangle in logical screen pixels (intersected with the current clip).</summary>
    public void PushScissor(RectF screenRect)
    {
        var r = _scissors.Count > 0 ? _scissors.Peek().Intersect(screenRect) : screenRect;
        _scissors.Push(r);
        _commands.Add(new DrawCommand(DrawKind.PushScissor, Queue, Material, Projection, DrawTexture.None, 0, 0, false, null, r, Source));
    }

    /// <summary>Ends the innermost scissor; an unmatched pop is ignored.</summary>
    public void PopScissor()
    {
        if (_scissors.Count == 0) return;
        _scissors.Pop();
        var r = _scissors.Count > 0 ? _scissors.Peek() : default;
        _commands.Add(new DrawCommand(DrawKind.PopScissor, Queue, Material, Projection, DrawTexture.None, 0, 0, false, null, r, Source));
    }

    /// <summary>Closes scissors a renderer left open, so one renderer cannot clip the rest of the frame.</summary>
    internal void CloseScissors(int depth)
    {
        while (_scissors.Count > depth) PopScissor();
    }

    internal int ScissorDepth => _scissors.Count;

    private void AddTriangles(DrawTexture texture, int firstIndex, int count, bool repeat) =>
        _commands.Add(new DrawCommand(DrawKind.Triangles, Queue, Material, Projection, texture, firstIndex, count, repeat, null, default, Source));
}
