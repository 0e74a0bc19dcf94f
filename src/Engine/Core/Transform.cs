using System.Numerics;

namespace Threematch.Engine;

/// <summary>
/// Placement of a scene object: local position, Euler angles in degrees (applied z, then x, then y) and scale.
/// Smaller z is nearer the viewer; y grows upward. World values go through 4×4 matrices (row vectors, v × M).
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => Object = owner;

    /// <summary>The object this transform places.</summary>
    public SceneObject Object { get; }

    public Transform? Parent => Object.Parent?.Transform;

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }

    /// <summary>Local Euler angles in degrees; normally only z is used, 180 about x or y mirrors.</summary>
    public Vector3 LocalEulerAngles { get => _localEuler; set => _localEuler = value; }

    public float LocalZRotation { get => _localEuler.Z; set => _localEuler.Z = value; }

    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>The local matrix: scale, then rotation (z, x, y), then translation.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            const float d2r = MathF.PI / 180f;
            var r = Matrix4x4.CreateRotationZ(_localEuler.Z * d2r)
                  * Matrix4x4.CreateRotationX(_localEuler.X * d2r)
                  * Matrix4x4.CreateRotationY(_localEuler.Y * d2r);
            var m = Matrix4x4.CreateScale(_localScale) * r;
            m.Translation = _localPosition;
            return m;
        }
    }

    /// <summary>Local to world matrix through every ancestor.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Object.Parent; p != null; p = p.Parent) m *= p.Transform.LocalMatrix;
            return m;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    private Matrix4x4 ParentWorld => Object.Parent?.Transform.LocalToWorldMatrix ?? Matrix4x4.Identity;

    /// <summary>World position; setting it keeps the parent and changes the local position.</summary>
    public Vector3 WorldPosition
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            if (Object.Parent == null) { _localPosition = value; return; }
            _localPosition = Matrix4x4.Invert(ParentWorld, out var inv) ? Vector3.Transform(value, inv) : value;
        }
    }

    /// <summary>World z-rotation in degrees, read from the world matrix's x axis (−180..180].</summary>
    public float WorldZRotation
    {
        get
        {
            var m = LocalToWorldMatrix;
            var ax = new Vector2(m.M11, m.M12);
            var s = WorldScale;
            if (s.X < 0) ax = -ax;
            return MathF.Atan2(ax.Y, ax.X) * 180f / MathF.PI;
        }
        set
        {
            var parent = Object.Parent?.Transform.WorldZRotation ?? 0f;
            _localEuler.Z = value - parent;
            // Under a mirroring parent the local angle turns the other way.
            if (Object.Parent != null && MathF.Abs(DeltaAngle(WorldZRotation, value)) > 0.01f) _localEuler.Z = parent - value;
        }
    }

    /// <summary>Signed difference b − a folded into (−180, 180].</summary>
    internal static float DeltaAngle(float a, float b)
    {
        var d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>
    /// Places this transform so its world matrix is <paramref name="world"/> under the current parent: position
    /// exactly; z-rotation and scale as closely as the parent allows (skew is dropped, the x/y Euler angles stay).
    /// <paramref name="worldScale"/> chooses the mirroring: the local x scale takes the sign that keeps it.
    /// </summary>
    internal void SetWorld(Matrix4x4 world, Vector3 worldScale)
    {
        var parentWorld = ParentWorld;
        if (!Matrix4x4.Invert(parentWorld, out var inv)) return;   // a zero-scaled parent allows nothing: keep local values
        var l = world * inv;
        const float d2r = MathF.PI / 180f;
        var xy = Matrix4x4.CreateRotationX(_localEuler.X * d2r) * Matrix4x4.CreateRotationY(_localEuler.Y * d2r);
        var m = l * Matrix4x4.Transpose(xy);
        var len = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var ps = Object.Parent?.Transform.WorldScale ?? Vector3.One;
        var sign = (worldScale.X < 0) != (ps.X < 0) ? -1f : 1f;
        if (len > 1e-12f)
        {
            var sx = len * sign;
            var c = m.M11 / sx;
            var sn = m.M12 / sx;
            var sy = -m.M21 * sn + m.M22 * c;
            _localScale = new Vector3(sx, sy, m.M33);
            _localEuler.Z = MathF.Atan2(sn, c) / d2r;
        }
        _localPosition = l.Translation;
    }

    /// <summary>Approximate world scale per axis (the product of local scales up the tree).</summary>
    public Vector3 WorldScale
    {
        get
        {
            var s = _localScale;
            for (var p = Object.Parent; p != null; p = p.Parent) s *= p.Transform._localScale;
            return s;
        }
    }

    public Vector3 LocalToWorld(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 WorldToLocal(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    public Vector3 LocalDirToWorld(Vector3 dir) => Vector3.TransformNormal(dir, LocalToWorldMatrix);

    /// <summary>Sets local position, rotation and scale back to identity.</summary>
    public void ResetLocal()
    {
        _localPosition = Vector3.Zero; _localEuler = Vector3.Zero; _localScale = Vector3.One;
    }
}
