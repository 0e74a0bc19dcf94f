using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>Bit tests on enums used as sets of flags.</summary>
public static class EnumFlagsHelper
{
    public static bool IsSet<T>(T flags, T flag) where T : struct, Enum => (Convert.ToInt64(flags) & Convert.ToInt64(flag)) != 0;

    public static void Set<T>(ref T flags, T flag) where T : struct, Enum =>
        flags = (T)Enum.ToObject(typeof(T), Convert.ToInt64(flags) | Convert.ToInt64(flag));

    public static void Unset<T>(ref T flags, T flag) where T : struct, Enum =>
        flags = (T)Enum.ToObject(typeof(T), Convert.ToInt64(flags) & ~Convert.ToInt64(flag));
}

/// <summary>The values of an enum in the platform's order (ascending as unsigned numbers).</summary>
public static class EnumUtil
{
    public static IEnumerable<T> GetValues<T>() where T : struct, Enum => Enum.GetValues<T>();
}

/// <summary>Stepping through an enum's values with wrap-around.</summary>
public static class Extensions
{
    private static T[] ValuesOf<T>() where T : struct
    {
        if (!typeof(T).IsEnum) throw new ArgumentException(string.Format("Argumnent {0} is not an Enum", typeof(T).FullName));
        return (T[])Enum.GetValues(typeof(T));
    }

    /// <summary>The value after this one, the first after the last; an undefined value gives the first.</summary>
    public static T Next<T>(this T value) where T : struct
    {
        var all = ValuesOf<T>();
        var i = Array.IndexOf(all, value) + 1;
        return all.Length == i ? all[0] : all[i];
    }

    /// <summary>The value before this one, the last before the first; an undefined value gives the last.</summary>
    public static T Before<T>(this T value) where T : struct
    {
        var all = ValuesOf<T>();
        var i = Array.IndexOf(all, value) - 1;
        return i < 0 ? all[^1] : all[i];
    }
}

/// <summary>Bezier points for flying icons and rewards.</summary>
public static class Bezier
{
    /// <summary>Quadratic point from a through control c to b at t.</summary>
    public static Vector3 Bezier2(Vector3 a, Vector3 c, Vector3 b, float t)
    {
        var u = 1f - t;
        return u * u * a + 2f * t * u * c + t * t * b;
    }

    public static Vector2 Bezier2(Vector2 a, Vector2 c, Vector2 b, float t)
    {
        var u = 1f - t;
        return u * u * a + 2f * t * u * c + t * t * b;
    }

    /// <summary>Cubic point of four points at t.</summary>
    public static Vector3 Bezier3(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    public static Vector2 Bezier3(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        var u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }
}

/// <summary>A cubic curve of four points; the middle two are offsets from the ends.</summary>
public sealed class BezierCurve
{
    public Vector3 p0, p1, p2, p3;
    private Vector3 _a, _b, _c;
    private Vector3 _l0, _l1, _l2, _l3;
    private bool _computed;

    public BezierCurve(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        this.p0 = p0; this.p1 = p1; this.p2 = p2; this.p3 = p3;
    }

    public Vector3 GetPointAtTime(float t)
    {
        if (!_computed || p0 != _l0 || p1 != _l1 || p2 != _l2 || p3 != _l3)
        {
            _c = 3f * p1;
            _b = 3f * (p3 + p2 - p0 - p1) - _c;
            _a = p3 - p0 - _c - _b;
            (_l0, _l1, _l2, _l3) = (p0, p1, p2, p3);
            _computed = true;
        }
        return p0 + _a * (t * t * t) + _b * (t * t) + _c * t;
    }
}

/// <summary>One shared stopwatch for load-time log lines, read from the engine's real-time clock.</summary>
public static class StopWatch
{
    private static double _start;
    private static bool _running;

    public static void Start()
    {
        _start = Clock.RealNow;
        _running = true;
    }

    /// <summary>Logs the message and the elapsed whole milliseconds; nothing when not running.</summary>
    public static void Stop(string message)
    {
        if (!_running) return;
        _running = false;
        var ms = (long)((Clock.RealNow - _start) * 1000.0);
        Log.Info(message + " : " + ms + "msec");
    }
}
