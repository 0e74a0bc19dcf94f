using System.Numerics;
using System.Reflection;

namespace Threematch.Engine;

/// <summary>A timed event of a clip: calls <see cref="Method"/> on the animated object's components.</summary>
public sealed record AnimEvent(float Time, string Method, object? Argument = null);

/// <summary>
/// A code-authored clip: a length, a loop flag, keyframe tracks on child objects (path "" is the animated object)
/// and timed events. Numeric tracks interpolate linearly; sprite and active tracks step.
/// </summary>
public sealed class AnimClip
{
    internal readonly List<ClipTrack> Tracks = new();
    internal readonly List<AnimEvent> Events = new();

    public AnimClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = MathF.Max(0, length);
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Length in seconds.</summary>
    public float Length { get; }
    public bool Loop { get; }

    public IReadOnlyList<AnimEvent> EventList => Events;

    public AnimClip Position(string path, params (float Time, Vector3 Value)[] keys) => AddTrack(path, TrackKind.Position, keys.Select(k => new TrackKey(k.Time, new Vector4(k.Value, 0))));
    public AnimClip Scale(string path, params (float Time, Vector3 Value)[] keys) => AddTrack(path, TrackKind.Scale, keys.Select(k => new TrackKey(k.Time, new Vector4(k.Value, 0))));
    public AnimClip RotationZ(string path, params (float Time, float Degrees)[] keys) => AddTrack(path, TrackKind.RotationZ, keys.Select(k => new TrackKey(k.Time, new Vector4(k.Degrees, 0, 0, 0))));
    public AnimClip Color(string path, params (float Time, Color Value)[] keys) => AddTrack(path, TrackKind.Color, keys.Select(k => new TrackKey(k.Time, new Vector4(k.Value.R, k.Value.G, k.Value.B, k.Value.A))));
    public AnimClip Alpha(string path, params (float Time, float Alpha)[] keys) => AddTrack(path, TrackKind.Alpha, keys.Select(k => new TrackKey(k.Time, new Vector4(k.Alpha, 0, 0, 0))));
    public AnimClip Sprite(string path, params (float Time, string Name)[] keys) => AddTrack(path, TrackKind.Sprite, keys.Select(k => new TrackKey(k.Time, default, k.Name)));
    public AnimClip Active(string path, params (float Time, bool On)[] keys) => AddTrack(path, TrackKind.Active, keys.Select(k => new TrackKey(k.Time, new Vector4(k.On ? 1 : 0, 0, 0, 0))));

    /// <summary>Adds a timed event (clamped into the clip; ties keep the order of adding).</summary>
    public AnimClip Event(float time, string method, object? argument = null)
    {
        var e = new AnimEvent(Math.Clamp(time, 0, Length), method, argument);
        var i = Events.Count;
        while (i > 0 && Events[i - 1].Time > e.Time) i--;
        Events.Insert(i, e);
        return this;
    }

    private AnimClip AddTrack(string path, TrackKind kind, IEnumerable<TrackKey> keys)
    {
        var arr = keys.ToArray();
        if (arr.Length == 0) return this;
        // stable by time: for duplicate key times the later key wins
        arr = arr.Select((k, i) => (k, i)).OrderBy(p => p.k.Time).ThenBy(p => p.i).Select(p => p.k).ToArray();
        Tracks.Add(new ClipTrack(path, kind, arr));
        return this;
    }
}

internal enum TrackKind { Position, Scale, RotationZ, Color, Alpha, Sprite, Active }

internal readonly record struct TrackKey(float Time, Vector4 Value, string? Text = null);

internal sealed class ClipTrack(string path, TrackKind kind, TrackKey[] keys)
{
    public string Path { get; } = path;
    public TrackKind Kind { get; } = kind;
    public TrackKey[] Keys { get; } = keys;

    public Vector4 Sample(float t)
    {
        var k = Keys;
        if (t < k[0].Time) return k[0].Value;
        for (var i = 1; i < k.Length; i++)
        {
            if (t < k[i].Time)
            {
                var span = k[i].Time - k[i - 1].Time;
                var u = span <= 0 ? 1 : (t - k[i - 1].Time) / span;
                return Vector4.Lerp(k[i - 1].Value, k[i].Value, u);
            }
        }
        return k[^1].Value;
    }

    /// <summary>The last key at or before t (step tracks).</summary>
    public TrackKey Step(float t)
    {
        var r = Keys[0];
        foreach (var key in Keys)
        {
            if (key.Time <= t + 1e-6f) r = key; else break;
        }
        return r;
    }
}

/// <summary>
/// Plays one clip: keeps the time, finds crossed events (each crossing of an event time fires it once: times in
/// (previous, current], with the start included on the first update after entering) and writes the pose.
/// </summary>
internal sealed class ClipPlayer
{
    private const double Eps = 1e-6;
    private readonly Dictionary<string, SceneObject?> _targets = new(StringComparer.Ordinal);
    private readonly List<(double T, AnimEvent E)> _crossed = new();
    private double _cursor;   // events at or below this total time have fired
    private bool _fresh;

    public AnimClip? Clip { get; private set; }
    public bool Loop { get; private set; }
    /// <summary>Total playing time (unbounded for loops, clamped to the length otherwise).</summary>
    public double Time { get; private set; }

    public double LocalTime
    {
        get
        {
            if (Clip == null) return 0;
            if (!Loop) return Math.Min(Time, Clip.Length);
            var t = Time % Clip.Length;
            // a loop that just reached its end shows the end pose rather than jumping to the start
            if (t < Eps && Time > Eps) return Clip.Length;
            return t;
        }
    }

    /// <summary>Normalised time: total time ÷ length (grows past 1 for loops; 1 for a finished zero-length clip).</summary>
    public double Normalized => Clip == null ? 0 : Clip.Length <= 0 ? (_fresh ? 0 : 1) : Time / Clip.Length;

    public bool Finished => Clip != null && !Loop && !_fresh && Time >= Clip.Length - Eps;

    public void Enter(AnimClip clip, double startTime, bool loop)
    {
        Clip = clip;
        Loop = loop && clip.Length > 0;
        Time = Math.Max(0, Loop ? startTime : Math.Min(startTime, clip.Length));
        _cursor = Time;
        _fresh = true;
        _targets.Clear();
    }

    /// <summary>Back to the state of a new player: no clip, no time, nothing fired.</summary>
    public void Reset()
    {
        Clear();
        Loop = false;
        _cursor = 0;
        _crossed.Clear();
    }

    public void Clear()
    {
        Clip = null;
        Time = 0;
        _fresh = false;
        _targets.Clear();
    }

    /// <summary>Advances by dt and returns the events crossed, in time order.</summary>
    public List<(double T, AnimEvent E)> Advance(double dt)
    {
        _crossed.Clear();
        var clip = Clip;
        if (clip == null) return _crossed;
        var lo = Time;
        var hi = Time + Math.Max(0, dt);
        if (!Loop)
        {
            if (hi >= clip.Length - Eps) hi = clip.Length;
            foreach (var e in clip.Events)
            {
                var after = _fresh ? e.Time >= lo - Eps : e.Time > _cursor;
                if (after && e.Time <= hi + Eps) _crossed.Add((e.Time, e));
            }
        }
        else
        {
            var len = clip.Length;
            var k0 = (long)Math.Floor(lo / len);
            var k1 = Math.Min((long)Math.Floor((hi + Eps) / len), k0 + 1000); // a runaway step never hangs
            for (var k = k0; k <= k1; k++)
                foreach (var e in clip.Events)
                {
                    var t = e.Time + k * len;
                    var after = _fresh ? t >= lo - Eps : t > _cursor;
                    if (after && t <= hi + Eps) _crossed.Add((t, e));
                }
            // Time order, crossing order among equal times (a stable insertion sort: the lists are tiny).
            for (var i = 1; i < _crossed.Count; i++)
            {
                var x = _crossed[i];
                var j = i - 1;
                while (j >= 0 && _crossed[j].T > x.T) { _crossed[j + 1] = _crossed[j]; j--; }
                _crossed[j + 1] = x;
            }
        }
        Time = hi;
        _cursor = Math.Max(_cursor, hi + Eps);
        _fresh = false;
        return _crossed;
    }

    /// <summary>Writes every track's value at the current time onto the targets under <paramref name="root"/>.</summary>
    public void Apply(SceneObject root, string owner)
    {
        var clip = Clip;
        if (clip == null) return;
        var t = (float)LocalTime;
        foreach (var track in clip.Tracks)
        {
            var target = Target(root, track.Path, owner);
            if (target == null) continue;
            switch (track.Kind)
            {
                case TrackKind.Position:
                    { var v = track.Sample(t); target.Transform.LocalPosition = new Vector3(v.X, v.Y, v.Z); break; }
                case TrackKind.Scale:
                    { var v = track.Sample(t); target.Transform.LocalScale = new Vector3(v.X, v.Y, v.Z); break; }
                case TrackKind.RotationZ:
                    target.Transform.LocalZRotation = track.Sample(t).X; break;
                case TrackKind.Color:
                    {
                        var v = track.Sample(t);
                        var c = target.Get<IColorTarget>();
                        if (c != null) c.Color = new Color(v.X, v.Y, v.Z, v.W);
                        break;
                    }
                case TrackKind.Alpha:
                    {
                        var c = target.Get<IColorTarget>();
                        if (c != null) c.Color = c.Color with { A = track.Sample(t).X };
                        break;
                    }
                case TrackKind.Sprite:
                    {
                        var s = target.Get<ISpriteNameTarget>();
                        if (s != null) s.Sprite = track.Step(t).Text;
                        break;
                    }
                case TrackKind.Active:
                    target.SetActive(track.Step(t).Value.X > 0.5f); break;
            }
        }
    }

    private SceneObject? Target(SceneObject root, string path, string owner)
    {
        if (path.Length == 0) return root;
        if (_targets.TryGetValue(path, out var o) && (o == null || !o.Dead)) return o;
        o = root.Child(path);
        if (o == null) Log.Once($"anim-path:{owner}:{path}", LogLevel.Warn, $"[engine] animation '{owner}' has no child '{path}' under '{root.Path}'");
        _targets[path] = o;
        return o;
    }
}

/// <summary>
/// Delivers animation events: the named method (no argument, or one int, float, string or object) on every component
/// of the object that has it, found by reflection once per type and name. A missing receiver is logged once.
/// </summary>
internal static class AnimEvents
{
    private static readonly Dictionary<(Type, string), Receiver?> Cache = new();

    // Snapshots of the receiving object's components; a stack of them, since a handler may fire events itself.
    private static readonly Stack<List<Component>> Snapshots = new();

    internal static void Fire(SceneObject obj, AnimEvent e, string clipName)
    {
        var any = false;
        var comps = Snapshots.Count > 0 ? Snapshots.Pop() : new List<Component>();
        comps.AddRange(obj.Components);
        try
        {
            foreach (var c in comps)
            {
                if (c.Dead) continue;
                var target = Find(c.GetType(), e.Method);
                if (target == null) continue;
                any = true;
                try
                {
                    if (target.Parameter == null) target.Invoker.Invoke(c);
                    else target.Invoker.Invoke(c, Convert(e.Argument, target.Parameter));
                }
                catch (TargetInvocationException ex) { Scene.LogHookError(c, $"animation event '{e.Method}'", ex.InnerException ?? ex); }
                catch (Exception ex) { Scene.LogHookError(c, $"animation event '{e.Method}'", ex); }
            }
        }
        finally
        {
            comps.Clear();
            Snapshots.Push(comps);
        }
        if (!any)
            Log.Once($"anim-event:{obj.Path}:{e.Method}", LogLevel.Warn,
                $"[engine] animation event '{e.Method}' of clip '{clipName}' has no receiver on '{obj.Path}'");
    }

    /// <summary>A receiving method and the type of its one parameter (null for none).</summary>
    private sealed record Receiver(MethodInvoker Invoker, Type? Parameter);

    private static Receiver? Find(Type t, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((t, name), out var r)) return r;
            MethodInfo? m = null;
            for (var ty = t; ty != null && m == null && ty != typeof(Component); ty = ty.BaseType)
            {
                foreach (var cand in ty.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (cand.Name != name || cand.IsGenericMethodDefinition) continue;
                    var ps = cand.GetParameters();
                    if (ps.Length == 0) { m = cand; break; }
                    if (ps.Length == 1 && (ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(float)
                        || ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(object)))
                        m ??= cand;
                }
            }
            if (m != null)
            {
                var ps = m.GetParameters();
                r = new Receiver(MethodInvoker.Create(m), ps.Length == 0 ? null : ps[0].ParameterType);
            }
            Cache[(t, name)] = r;
            return r;
        }
    }

    private static object? Convert(object? arg, Type to)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (to == typeof(object)) return arg;
        if (to == typeof(string)) return arg is IFormattable f0 ? f0.ToString(null, inv) : arg?.ToString() ?? "";
        if (to == typeof(int)) return arg switch { int i => i, float f => (int)f, double d => (int)d, string s when int.TryParse(s, System.Globalization.NumberStyles.Integer, inv, out var v) => v, _ => 0 };
        if (to == typeof(float)) return arg switch { float f => f, int i => (float)i, double d => (float)d, string s when float.TryParse(s, System.Globalization.NumberStyles.Float, inv, out var v) => v, _ => 0f };
        return arg;
    }
}
