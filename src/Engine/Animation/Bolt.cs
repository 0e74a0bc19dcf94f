using System.Numerics;

namespace Threematch.Engine;

/// <summary>
/// A jagged lightning strip between two moving ends (objects plus offsets), redrawn each phase 8 with jitter from
/// the engine's own random stream. <see cref="Trigger"/> shows it for <see cref="Lifetime"/> seconds (0: until
/// hidden). The texture is split into 1–4 columns, one picked per redraw (in turn, or at random).
/// </summary>
public class Bolt : Renderer, IAnimated
{
    private Vector3[] _points = Array.Empty<Vector3>();
    private double _age;
    private int _column;

    public SceneObject? StartObject { get; set; }
    public SceneObject? EndObject { get; set; }
    public Vector3 StartOffset { get; set; }
    public Vector3 EndOffset { get; set; }
    public int Segments { get; set; } = 12;
    /// <summary>Largest sideways displacement of a joint, in world units.</summary>
    public float Jitter { get; set; } = 0.15f;
    public float Width { get; set; } = 0.12f;
    public Color Color { get; set; } = Color.White;
    public string? Sprite { get; set; }
    public SpriteMaterial Material { get; set; } = SpriteMaterial.Additive;
    private int _columns = 1;
    public int Columns { get => _columns; set => _columns = Math.Clamp(value, 1, 4); }
    public bool RandomColumn { get; set; }
    /// <summary>Seconds shown after <see cref="Trigger"/>; 0 keeps it shown.</summary>
    public float Lifetime { get; set; }
    /// <summary>Shown from creation, without a trigger.</summary>
    public bool ShowOnStart { get; set; }

    public bool Showing { get; private set; }

    /// <summary>Current strip points in world space (after the last phase 8).</summary>
    public IReadOnlyList<Vector3> Points => _points;

    public Vector3 StartPoint => (StartObject != null && StartObject.IsAlive ? StartObject.Transform.WorldPosition : Transform.WorldPosition) + StartOffset;
    public Vector3 EndPoint => (EndObject != null && EndObject.IsAlive ? EndObject.Transform.WorldPosition : Transform.WorldPosition) + EndOffset;

    /// <summary>Shows the bolt now for its lifetime.</summary>
    public void Trigger()
    {
        Showing = true;
        _age = 0;
        Rebuild();
    }

    public void Hide() => Showing = false;

    protected internal override void Created()
    {
        AnimationSystem.Add(this);
        if (ShowOnStart) Trigger();
    }

    protected internal override void Destroyed() => AnimationSystem.Remove(this);

    void IAnimated.AnimationStep(float dt)
    {
        if (!Showing) return;
        _age += dt;
        if (Lifetime > 0 && _age >= Lifetime - 1e-6) { Showing = false; return; }
        Rebuild();
    }

    private void Rebuild()
    {
        var a = StartPoint;
        var b = EndPoint;
        var n = Math.Max(1, Segments);
        if (_points.Length != n + 1) _points = new Vector3[n + 1];
        var d = new Vector2(b.X - a.X, b.Y - a.Y);
        var normal = d.LengthSquared() > 1e-12f ? Vector2.Normalize(new Vector2(-d.Y, d.X)) : Vector2.UnitY;
        for (var i = 0; i <= n; i++)
        {
            var t = (float)i / n;
            var p = Vector3.Lerp(a, b, t);
            if (i > 0 && i < n)
            {
                var off = EngineRandom.Range(-Jitter, Jitter) * MathF.Sin(t * MathF.PI);
                p += new Vector3(normal * off, 0);
            }
            _points[i] = p;
        }
        _column = RandomColumn ? EngineRandom.Int(0, Columns) : (_column + 1) % Columns;
    }

    private DrawVertex[] _stripVerts = [];
    private int[] _stripIndices = [];
    private SpriteLookup _lookup;

    protected internal override void Submit(DrawList list)
    {
        if (!Showing || _points.Length < 2) return;
        var def = Sprites.Resolve(Sprite, ref _lookup);
        var u0 = (float)_column / Columns;
        var du = 1f / Columns;
        var half = Width * 0.5f;
        // Strip buffers kept between frames; the list copies what it needs.
        if (_stripVerts.Length != _points.Length * 2) _stripVerts = new DrawVertex[_points.Length * 2];
        if (_stripIndices.Length != (_points.Length - 1) * 6) _stripIndices = new int[(_points.Length - 1) * 6];
        var verts = _stripVerts;
        var idx = _stripIndices;
        for (var i = 0; i < _points.Length; i++)
        {
            var prev = _points[Math.Max(0, i - 1)];
            var next = _points[Math.Min(_points.Length - 1, i + 1)];
            var dir = new Vector2(next.X - prev.X, next.Y - prev.Y);
            dir = dir.LengthSquared() > 1e-12f ? Vector2.Normalize(dir) : Vector2.UnitX;
            var nrm = new Vector3(-dir.Y * half, dir.X * half, 0);
            var v = (float)i / (_points.Length - 1);
            // columns run across the strip's width; v along its length
            verts[i * 2] = new DrawVertex(_points[i] + nrm, new Vector2(u0, v), Color);
            verts[i * 2 + 1] = new DrawVertex(_points[i] - nrm, new Vector2(u0 + du, v), Color);
        }
        for (var i = 0; i < _points.Length - 1; i++)
        {
            var k = i * 6; var a = i * 2;
            idx[k] = a; idx[k + 1] = a + 1; idx[k + 2] = a + 3;
            idx[k + 3] = a; idx[k + 4] = a + 3; idx[k + 5] = a + 2;
        }
        list.Material = Material;
        list.Mesh(verts, idx, Matrix4x4.Identity, DrawTexture.Of(def));
    }
}
