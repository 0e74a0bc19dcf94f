using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// A Catmull-Rom spline through control points: the point at a parameter in 0 to 1 (spread evenly over the
/// segments between the points, so t = i / (n − 1) is control point i) and its length. A path whose last point
/// equals its first is closed: its ends take their neighbours from the other end, so it turns smoothly there.
/// </summary>
public static class CatmullRom
{
    /// <summary>Samples per segment used to measure a length.</summary>
    public const int LengthSamples = 64;

    private static bool Closed(IReadOnlyList<Vector3> p) => p.Count > 2 && Vector3.DistanceSquared(p[0], p[^1]) < 1e-10f;

    /// <summary>The point at <paramref name="t"/> (clamped to 0 to 1) on the spline through <paramref name="p"/>.</summary>
    public static Vector3 Point(IReadOnlyList<Vector3> p, float t)
    {
        if (p.Count == 0) return Vector3.Zero;
        if (p.Count == 1) return p[0];
        var segments = p.Count - 1;
        var x = Math.Clamp(t, 0f, 1f) * segments;
        var i = Math.Min((int)MathF.Floor(x), segments - 1);
        var u = x - i;
        var closed = Closed(p);
        Vector3 At(int k)
        {
            if (k >= 0 && k < p.Count) return p[k];
            if (closed) return k < 0 ? p[p.Count - 1 + k] : p[k - p.Count + 1];
            // an open end continues its last segment in a straight line
            return k < 0 ? 2 * p[0] - p[1] : 2 * p[^1] - p[^2];
        }
        var p0 = At(i - 1);
        var p1 = p[i];
        var p2 = p[i + 1];
        var p3 = At(i + 2);
        var u2 = u * u;
        var u3 = u2 * u;
        return 0.5f * (2 * p1 + (p2 - p0) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (3 * p1 - p0 - 3 * p2 + p3) * u3);
    }

    /// <summary>The spline's length through points 0 to <paramref name="last"/> (all of them when negative).</summary>
    public static float Length(IReadOnlyList<Vector3> p, int last = -1)
    {
        if (p.Count < 2) return 0;
        var end = last < 0 ? p.Count - 1 : Math.Min(last, p.Count - 1);
        var segments = p.Count - 1;
        var sum = 0f;
        var prev = p[0];
        var n = end * LengthSamples;
        for (var k = 1; k <= n; k++)
        {
            var q = Point(p, (float)k / LengthSamples / segments);
            sum += Vector3.Distance(prev, q);
            prev = q;
        }
        return sum;
    }
}

/// <summary>A lookup curve of keys (time, value), read with straight lines between the keys and held beyond the ends.</summary>
public sealed class LookupCurve
{
    private readonly List<(float T, float V)> _keys = new();

    public int Count => _keys.Count;

    public IReadOnlyList<(float T, float V)> Keys => _keys;

    /// <summary>Adds a key in order; a key at the time of one already there replaces its value.</summary>
    public void AddKey(float t, float v)
    {
        var i = _keys.FindIndex(k => k.T >= t);
        if (i < 0) _keys.Add((t, v));
        else if (_keys[i].T == t) _keys[i] = (t, v);
        else _keys.Insert(i, (t, v));
    }

    public float Evaluate(float t)
    {
        if (_keys.Count == 0) return 0;
        if (t <= _keys[0].T) return _keys[0].V;
        if (t >= _keys[^1].T) return _keys[^1].V;
        int lo = 0, hi = _keys.Count - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (_keys[mid].T <= t) lo = mid; else hi = mid;
        }
        var (t0, v0) = _keys[lo];
        var (t1, v1) = _keys[hi];
        return t1 > t0 ? v0 + (v1 - v0) * (t - t0) / (t1 - t0) : v1;
    }
}

/// <summary>
/// A motion path on the map: a spline through control points with arc-length lookups, so that equal steps of the
/// normalised position are equal distances, and the direction of travel there; and a second path beside it for the
/// food truck. Points are in the object's space and come back in world space.
/// <para>Lifecycle: <see cref="Init"/> on creation fills missing points and measures both paths; <see cref="Rebuild"/>
/// and <see cref="Rebuild_Truck"/> build the lookups (on creation, and again after the points change).</para>
/// </summary>
public class MotionPath : Component
{
    public int samples = 10;
    public Vector3[] controlPoints = Array.Empty<Vector3>();
    public int[] stageindex = Array.Empty<int>();
    public bool looping;
    public LookupCurve uvLUT = new(), xLUT = new(), yLUT = new(), zLUT = new();
    public Vector3[] truckPoints = Array.Empty<Vector3>();
    public float truckpointlength;
    public LookupCurve uvLUT_Truck = new(), xLUT_Truck = new(), yLUT_Truck = new(), zLUT_Truck = new();
    public bool truckLooping;

    /// <summary>The spline's length through every control point.</summary>
    public float length { get; private set; }

    /// <summary>The average of the control points.</summary>
    public Vector3 centerPoint { get; private set; }

    protected override void Created() => Init();

    /// <summary>Fills a path of fewer than two points, places the truck path beside it, measures both and builds the lookups.</summary>
    public void Init()
    {
        if (controlPoints == null || controlPoints.Length < 2) controlPoints = new[] { new Vector3(0, 0, -5), new Vector3(0, 0, 5) };
        truckPoints = controlPoints.Select(p => p.X > 220 ? new Vector3(p.X - 140, p.Y + 30, p.Z) : new Vector3(p.X + 140, p.Y + 30, p.Z)).ToArray();
        truckpointlength = CatmullRom.Length(truckPoints);
        Measure();
        Rebuild();
        Rebuild_Truck();
    }

    private void Measure()
    {
        length = CatmullRom.Length(controlPoints);
        var sum = Vector3.Zero;
        foreach (var p in controlPoints) sum += p;
        centerPoint = controlPoints.Length > 0 ? sum / controlPoints.Length : Vector3.Zero;
    }

    /// <summary>Builds the lookups of the control points (after they changed).</summary>
    public void Rebuild()
    {
        Measure();
        looping = Build(controlPoints, length, out uvLUT, out xLUT, out yLUT, out zLUT);
    }

    /// <summary>Builds the lookups of the truck path.</summary>
    public void Rebuild_Truck()
    {
        truckpointlength = CatmullRom.Length(truckPoints);
        truckLooping = Build(truckPoints, truckpointlength, out uvLUT_Truck, out xLUT_Truck, out yLUT_Truck, out zLUT_Truck);
    }

    /// <summary>
    /// Samples the spline <see cref="samples"/> times per segment: arc length (as a share of the whole) → parameter,
    /// and parameter → unit direction. Returns whether the path closes on itself.
    /// </summary>
    private bool Build(Vector3[] points, float total, out LookupCurve uv, out LookupCurve x, out LookupCurve y, out LookupCurve z)
    {
        uv = new LookupCurve();
        x = new LookupCurve();
        y = new LookupCurve();
        z = new LookupCurve();
        uv.AddKey(0, 0);
        uv.AddKey(1, 1);
        if (samples < 3) samples = 2;
        if (points.Length < 2) return false;
        var step = 1f / (points.Length - 1) / samples;
        var prev = points[0];
        var sum = 0f;
        var count = (points.Length - 1) * samples;
        for (var k = 1; k < count; k++)
        {
            var t = k * step;
            var p = CatmullRom.Point(points, t);
            var d = Vector3.Distance(p, prev);
            sum += d;
            if (total > 0) uv.AddKey(sum / total, t);
            var tangent = d > 1e-5f ? (p - prev) / d : Vector3.Zero;
            x.AddKey(t, tangent.X);
            y.AddKey(t, tangent.Y);
            z.AddKey(t, tangent.Z);
            prev = p;
        }
        if (Vector3.DistanceSquared(points[0], points[^1]) < 1e-10f)
        {
            var end = CatmullRom.Point(points, 1);
            var d = Vector3.Distance(end, prev);
            var closing = d > 1e-5f ? (end - prev) / d : Vector3.Zero;
            foreach (var (curve, v) in new[] { (x, closing.X), (y, closing.Y), (z, closing.Z) })
            {
                curve.AddKey(0, v);
                curve.AddKey(1, v);
            }
            return true;
        }
        return false;
    }

    private Vector3 World(Vector3 local) => Vector3.Transform(local, Transform.LocalToWorldMatrix);

    private Vector3 WorldDirection(Vector3 local)
    {
        var d = Vector3.TransformNormal(local, Transform.LocalToWorldMatrix);
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    /// <summary>The spline point at parameter <paramref name="uv"/>.</summary>
    public Vector3 PointOnPath(float uv) => World(CatmullRom.Point(controlPoints, uv));

    /// <summary>The parameter at the share <paramref name="uv"/> of the path's length.</summary>
    public float NormalizedUV(float uv) => uvLUT.Evaluate(uv);

    /// <summary>The point at the share <paramref name="uv"/> of the path's length: equal steps are equal distances.</summary>
    public Vector3 PointOnNormalizedPath(float uv) => World(CatmullRom.Point(controlPoints, uvLUT.Evaluate(uv)));

    /// <summary>The direction of travel at the share <paramref name="uv"/> of the path's length.</summary>
    public Vector3 NormalOnNormalizedPath(float uv) => NormalOnPath(uvLUT.Evaluate(uv));

    /// <summary>The direction of travel at parameter <paramref name="uv"/>.</summary>
    public Vector3 NormalOnPath(float uv) => WorldDirection(new Vector3(xLUT.Evaluate(uv), yLUT.Evaluate(uv), zLUT.Evaluate(uv)));

    /// <summary>The truck path's point at the share <paramref name="uv"/> of its length.</summary>
    public Vector3 PointOnNormalizedPathTruck(float uv) => World(CatmullRom.Point(truckPoints, uvLUT_Truck.Evaluate(uv)));

    /// <summary>Control point <paramref name="index"/>'s share of the path's length.</summary>
    public float GetNormalizedUV(int index) => index <= 0 || length <= 0 ? 0 : CatmullRom.Length(controlPoints, index) / length;

    /// <summary>Truck point <paramref name="index"/>'s share of the truck path's length.</summary>
    public float GetNormalizedUVTruck(int index) => index <= 0 || truckpointlength <= 0 ? 0 : CatmullRom.Length(truckPoints, index) / truckpointlength;
}

/// <summary>
/// Moves its object along a motion path at a fixed speed (path units per second), one step per fixed step, facing
/// the way it goes. A looping follower wraps round; otherwise it stops (disables itself) past the end.
/// </summary>
public class FollowMotionPath : Component
{
    public MotionPath? motionPath;
    public float startPosition;
    public float speed;
    public bool loop;
    public float uv;
    public float frequency;
    public Transform? StageItem;

    protected override void Started()
    {
        uv = startPosition;
        if (motionPath == null) IsEnabled = false;
    }

    public void StageSetting() { }

    protected override void FixedTick() => Advance(Clock.Delta);

    /// <summary>One step of <paramref name="dt"/> seconds along the path.</summary>
    public void Advance(float dt)
    {
        var path = motionPath;
        if (path == null) return;
        if (path.length > 0) uv += speed / path.length * dt;
        if (loop)
        {
            if (uv < 0) uv += 1;
            uv -= MathF.Floor(uv);
        }
        else if (uv > 1) IsEnabled = false;
        Transform.WorldPosition = path.PointOnNormalizedPath(uv);
        var dir = path.NormalOnNormalizedPath(uv);
        if (speed <= 0) dir = -dir;
        Facing = dir;
        if (dir.X != 0 || dir.Y != 0) Transform.LocalZRotation = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
    }

    /// <summary>The direction the object faces after the last step.</summary>
    public Vector3 Facing { get; private set; }
}
