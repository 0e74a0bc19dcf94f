using System.Numerics;
using System.Runtime.CompilerServices;

namespace Threematch.Engine;

/// <summary>
/// Placement of a scene object: local position, Euler angles in degrees (applied z, then x, then y) and scale.
/// Smaller z is nearer the viewer; y grows upward. World values go through 4×4 matrices (row vectors, v × M).
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale;

    // Cached matrices. A local change marks the local and world matrices dirty; a world mark reaches every
    // descendant. A dirty transform's descendants are all dirty too (a world matrix is only made clean through its
    // parent's), so the marking stops at the first descendant that already is.
    private Matrix4x4 _local;
    private Matrix4x4 _world;
    private Matrix4x4 _worldInverse;
    private bool _localDirty;
    private bool _worldDirty;
    private bool _inverseDirty;
    private long _worldVersion;

    internal Transform(SceneObject owner)
    {
        Object = owner;
        ResetFresh();
    }

    // Every field as a new transform has it: the constructor's start, and an object made again from kept memory.
    internal void ResetFresh()
    {
        _localPosition = default;
        _localEuler = default;
        _localScale = Vector3.One;
        _local = Matrix4x4.Identity;
        _world = Matrix4x4.Identity;
        _worldInverse = Matrix4x4.Identity;
        _localDirty = true;
        _worldDirty = true;
        _inverseDirty = true;
        _worldVersion = 0;
        _hasInverse = false;
    }

    /// <summary>The object this transform places.</summary>
    public SceneObject Object { get; }

    public Transform? Parent => Object.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (!Same(value, _localPosition)) { _localPosition = value; LocalChanged(); } }
    }

    /// <summary>Local Euler angles in degrees; normally only z is used, 180 about x or y mirrors.</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set { if (!Same(value, _localEuler)) { _localEuler = value; LocalChanged(); } }
    }

    public float LocalZRotation
    {
        get => _localEuler.Z;
        set { if (BitConverter.SingleToInt32Bits(value) != BitConverter.SingleToInt32Bits(_localEuler.Z)) { _localEuler.Z = value; LocalChanged(); } }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (!Same(value, _localScale)) { _localScale = value; LocalChanged(); } }
    }

    /// <summary>
    /// Changes whenever the world matrix may have changed (this transform's or an ancestor's local values, or its
    /// parent). Read it after reading <see cref="LocalToWorldMatrix"/>: a cache keyed on the two stays valid while
    /// the number stays the same.
    /// </summary>
    public long WorldVersion => _worldVersion;

    // Bit for bit, so a −0 replacing a 0 (which turns a mirrored angle's sign) still counts as a change.
    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private void LocalChanged()
    {
        _localDirty = true;
        MarkWorldDirty();
    }

    /// <summary>The world matrix of this transform and every descendant's is out of date (a parent changed).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void MarkWorldDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        _inverseDirty = true;
        _worldVersion++;
        var children = Object.Children;
        for (var i = 0; i < children.Count; i++) children[i].Transform.MarkWorldDirty();
    }

    /// <summary>The local matrix: scale, then rotation (z, x, y), then translation.</summary>
    public Matrix4x4 LocalMatrix
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            if (!_localDirty) return _local;
            const float d2r = MathF.PI / 180f;
            var r = Matrix4x4.CreateRotationZ(_localEuler.Z * d2r)
                  * Matrix4x4.CreateRotationX(_localEuler.X * d2r)
                  * Matrix4x4.CreateRotationY(_localEuler.Y * d2r);
            var m = Matrix4x4.CreateScale(_localScale) * r;
            m.Translation = _localPosition;
            _local = m;
            _localDirty = false;
            return m;
        }
    }

    /// <summary>Local to world matrix through every ancestor (kept until this transform or an ancestor changes).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            if (!_worldDirty) return _world;
            var parent = Object.Parent;
            var m = parent == null ? LocalMatrix : LocalMatrix * parent.Transform.LocalToWorldMatrix;
            _world = m;
            _worldDirty = false;
            return m;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            HasInverse();
            return _worldInverse;
        }
    }

    private Matrix4x4 ParentWorld => Object.Parent?.Transform.LocalToWorldMatrix ?? Matrix4x4.Identity;

    /// <summary>World position; setting it keeps the parent and changes the local position.</summary>
    public Vector3 WorldPosition
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            var parent = Object.Parent;
            if (parent == null) { LocalPosition = value; return; }
            LocalPosition = parent.Transform.TryWorldToLocal(out var inv) ? Vector3.Transform(value, inv) : value;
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
            LocalZRotation = value - parent;
            // Under a mirroring parent the local angle turns the other way.
            if (Object.Parent != null && MathF.Abs(DeltaAngle(WorldZRotation, value)) > 0.01f) LocalZRotation = parent - value;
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
        LocalChanged();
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
        LocalChanged();
    }

    /// <summary>The world-to-local matrix when the world matrix can be inverted (cached with it); false otherwise.</summary>
    internal bool TryWorldToLocal(out Matrix4x4 inverse)
    {
        var ok = HasInverse();
        inverse = _worldInverse;
        return ok;
    }

    // Whether the world matrix can be inverted, as Matrix4x4.Invert would say (cached with the inverse).
    private bool _hasInverse;
    private bool HasInverse()
    {
        if (_inverseDirty || _worldDirty)
        {
            _hasInverse = Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            _worldInverse = _hasInverse ? inv : Matrix4x4.Identity;
            _inverseDirty = false;
        }
        return _hasInverse;
    }
}
