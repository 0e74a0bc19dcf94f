using System.Numerics;

namespace Threematch.Engine;

/// <summary>A run-time mesh: local vertices, UVs, vertex colours and triangle indices.</summary>
public sealed class MeshData
{
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    /// <summary>Texture coordinates per vertex (v up); missing ones read as (0, 0).</summary>
    public Vector2[] Uvs { get; set; } = Array.Empty<Vector2>();
    /// <summary>Colours per vertex; missing ones read as white.</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    /// <summary>Three per triangle; out-of-range indices are clamped to the first vertex.</summary>
    public int[] Indices { get; set; } = Array.Empty<int>();

    /// <summary>True once the mesh was freed (replaced or its view destroyed); a freed mesh draws nothing.</summary>
    public bool IsFreed { get; internal set; }

    /// <summary>Local bounds of the vertices (lower-left corner and size in x-y).</summary>
    public RectF Bounds
    {
        get
        {
            if (Vertices.Length == 0) return default;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var v in Vertices)
            {
                x0 = MathF.Min(x0, v.X); y0 = MathF.Min(y0, v.Y); x1 = MathF.Max(x1, v.X); y1 = MathF.Max(y1, v.Y);
            }
            return new RectF(x0, y0, x1 - x0, y1 - y0);
        }
    }

    internal DrawVertex[] ToDrawVertices()
    {
        var a = new DrawVertex[Vertices.Length];
        for (var i = 0; i < a.Length; i++)
            a[i] = new DrawVertex(Vertices[i], i < Uvs.Length ? Uvs[i] : Vector2.Zero, i < Colors.Length ? Colors[i] : Color.White);
        return a;
    }

    /// <summary>An axis-aligned quad (x, y, w, h) in local units with one colour and full UVs.</summary>
    public static MeshData QuadOf(RectF r, Color color) => new()
    {
        Vertices = [new(r.X, r.Y, 0), new(r.Right, r.Y, 0), new(r.Right, r.Top, 0), new(r.X, r.Top, 0)],
        Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        Colors = [color, color, color, color],
        Indices = [0, 1, 2, 0, 2, 3],
    };
}

/// <summary>Counts live meshes, so leaks show in tests.</summary>
public static class Meshes
{
    /// <summary>Meshes held by views and not yet freed.</summary>
    public static int LiveCount { get; private set; }

    internal static void Retain() => LiveCount++;

    internal static void Free(MeshData m)
    {
        if (m.IsFreed) return;
        m.IsFreed = true;
        LiveCount = Math.Max(0, LiveCount - 1);
    }

    internal static void Reset() => LiveCount = 0;
}

/// <summary>Draws a run-time mesh at its object's placement (the board outline, mask quads).</summary>
public class MeshView : Renderer
{
    private MeshData? _mesh;
    private DrawVertex[]? _cache;
    private SpriteLookup _lookup;

    /// <summary>The mesh; setting another frees the previous one at once.</summary>
    public MeshData? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(value, _mesh)) return;
            if (_mesh != null) Meshes.Free(_mesh);
            _mesh = value;
            _cache = null;
            if (_mesh != null) { _mesh.IsFreed = false; Meshes.Retain(); }
        }
    }

    /// <summary>Call after editing the mesh's arrays in place.</summary>
    public void MeshChanged() => _cache = null;

    /// <summary>Texture by sprite name (none: vertex colours only).</summary>
    public string? Sprite { get; set; }
    public RuntimeTexture? Texture { get; set; }
    /// <summary>Texture coordinates beyond 0..1 repeat.</summary>
    public bool RepeatTexture { get; set; } = true;
    public Color Tint { get; set; } = Color.White;

    protected internal override void Submit(DrawList list)
    {
        var m = _mesh;
        if (m == null || m.IsFreed || m.Vertices.Length == 0) return;
        _cache ??= m.ToDrawVertices();
        var verts = _cache;
        if (Tint != Color.White)
        {
            verts = (DrawVertex[])verts.Clone();
            for (var i = 0; i < verts.Length; i++) verts[i].Color *= Tint;
        }
        var tex = Texture != null ? DrawTexture.Of(Texture) : DrawTexture.Of(Sprites.Resolve(Sprite, ref _lookup));
        list.Mesh(verts, m.Indices, WorldMatrix, tex, RepeatTexture);
    }

    protected internal override void Destroyed()
    {
        if (_mesh != null) Meshes.Free(_mesh);
        _mesh = null;
    }

    protected internal override void AfterClone(Component source)
    {
        // A clone owns its own copy so freeing one never blanks the other.
        if (_mesh == null) return;
        var m = _mesh;
        _mesh = null;
        Mesh = new MeshData { Vertices = (Vector3[])m.Vertices.Clone(), Uvs = (Vector2[])m.Uvs.Clone(), Colors = (Color[])m.Colors.Clone(), Indices = (int[])m.Indices.Clone() };
    }
}

/// <summary>A polyline in local x-y (width and colour with alpha), drawn at its object's placement.</summary>
public class LineStrip : Renderer
{
    public List<Vector3> Points { get; set; } = new();
    public float Width { get; set; } = 0.05f;
    public Color Color { get; set; } = Color.White;
    /// <summary>Points are world positions rather than local ones.</summary>
    public bool WorldSpace { get; set; }

    protected internal override void Submit(DrawList list)
    {
        if (Points.Count < 2) return;
        var pts = new Vector3[Points.Count];
        var m = WorldMatrix;
        for (var i = 0; i < pts.Length; i++) pts[i] = WorldSpace ? Points[i] : Vector3.Transform(Points[i], m);
        list.LineStrip(pts, Width, Color);
    }
}
