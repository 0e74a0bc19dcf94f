/*
 * Drives tweens and sequence cores from one array kept in creation order. The factory methods wrap
 * a newly made core in a handle; the core enters the array through Register, called from
 * TweenCore.Begin. Update then seeks each running one to its clock time since birth and, once its
 * total is reached, fires the completion and marks it dead. Dying only stamps an end frame: the
 * slot is emptied and the object recycled in a later frame, and Compact squeezes out the null
 * holes. The state is static and has no lock. The file also holds the easing and curve formulas.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Threematch.Engine;

/// <summary>The tween runtime: creation, the phase-7 update and bulk control.</summary>
public static partial class Tweens
{
    // Free tweens and sequence cores in creation order. Nested tweens leave this list when adopted.
    private static TweenCore?[] _live = new TweenCore?[256];
    /// <summary>
    /// Length of the used part of the array, with holes and ended tweens included, so it bounds the
    /// loops but is not the number alive.
    /// </summary>
    private static int _liveCount;
    /// <summary>
    /// Null slots below _liveCount; Update weighs this against the used length to decide when to
    /// compact.
    /// </summary>
    private static int _liveHoles;
    private static long _order;

    internal static void Register(TweenCore t)
    {
        t.Order = ++_order;
        t.BornFrame = Clock.Frame;
        // Both clocks are stamped because the tween may be switched to unscaled after it is
        // registered, and Born then reads the other value.
        t.BornNow = Clock.Now;
        t.BornReal = Clock.RealNow;
        if (_liveCount == _live.Length) Array.Resize(ref _live, _live.Length * 2);
        _live[_liveCount++] = t;
    }

    /// <summary>
    /// Leaves a hole instead of shifting the rest, so a loop walking the array by index neither
    /// skips nor repeats a tween. A tween that is not listed changes nothing.
    /// </summary>
    internal static void Unregister(TweenCore t)
    {
        // Adoption happens right after creation, so the tween is almost always near the end.
        for (var i = _liveCount - 1; i >= 0; i--)
            if (ReferenceEquals(_live[i], t)) { _live[i] = null; _liveHoles++; return; }
    }


    public static partial Tween Move(Transform t, Vector3 to, double duration) => new(TransformTween.Make(t, TransformProp.World, to, duration));
    public static partial Tween MoveLocal(Transform t, Vector3 to, double duration) => new(TransformTween.Make(t, TransformProp.Local, to, duration));
    /// <summary>
    /// Single-axis variants put the value in the matching component and zero in the others; the
    /// TransformProp tells which one counts.
    /// </summary>
    public static partial Tween MoveX(Transform t, float to, double duration) => new(TransformTween.Make(t, TransformProp.WorldX, new Vector3(to, 0, 0), duration));
    public static partial Tween MoveY(Transform t, float to, double duration) => new(TransformTween.Make(t, TransformProp.WorldY, new Vector3(0, to, 0), duration));
    public static partial Tween MoveLocalX(Transform t, float to, double duration) => new(TransformTween.Make(t, TransformProp.LocalX, new Vector3(to, 0, 0), duration));
    public static partial Tween MoveLocalY(Transform t, float to, double duration) => new(TransformTween.Make(t, TransformProp.LocalY, new Vector3(0, to, 0), duration));
    public static partial Tween MoveLocalZ(Transform t, float to, double duration) => new(TransformTween.Make(t, TransformProp.LocalZ, new Vector3(0, 0, to), duration));
    public static partial Tween Scale(Transform t, Vector3 to, double duration) => new(TransformTween.Make(t, TransformProp.Scale, to, duration));
    public static partial Tween Scale(Transform t, float to, double duration) => new(TransformTween.Make(t, TransformProp.Scale, new Vector3(to, to, to), duration));
    public static partial Tween ScaleX(Transform t, float to, double duration) => new(TransformTween.Make(t, TransformProp.ScaleX, new Vector3(to, 0, 0), duration));
    public static partial Tween ScaleY(Transform t, float to, double duration) => new(TransformTween.Make(t, TransformProp.ScaleY, new Vector3(0, to, 0), duration));
    /// <summary>
    /// The angle travels in the X component although the rotation is about Z.
    /// </summary>
    public static partial Tween RotateZ(Transform t, float degrees, double duration, RotateMode mode) => new(TransformTween.Make(t, TransformProp.RotateZ, new Vector3(degrees, 0, 0), duration, mode));
    public static partial Tween Color(IColorTarget target, Color to, double duration) => new(ColorTween.Make(target, to, false, duration));
    public static partial Tween Alpha(IColorTarget target, float to, double duration) => new(ColorTween.Make(target, new Color(0, 0, 0, to), true, duration));
    public static partial Tween Float(object target, Func<float> get, Action<float> set, float to, double duration) => new(FloatTween.Make(target, get, set, to, duration));
    public static partial Tween Vector(object target, Func<Vector3> get, Action<Vector3> set, Vector3 to, double duration) => new(VectorTween.Make(target, get, set, to, duration));
    public static partial Sequence Sequence(object? target) => new(SequenceImpl.Make(target));
    public static partial Tween Delay(double seconds) => new(DelayTween.Make(seconds));

    public static partial int KillOf(object target, bool complete)
    {
        // Without this, null would match every tween that was made without a target.
        if (target == null) return 0;
        var n = 0;
        var count = _liveCount;   // tweens made by completion callbacks are not this call's business
        for (var i = 0; i < count; i++)
        {
            var t = _live[i];
            if (t == null || !t.Alive) continue;
            // A sequence is listed through its proxy core, so the target to compare is the one
            // held by the sequence. Nested tweens are off the list and are reached only through
            // their sequence.
            var own = t is SequenceImpl.TweenCoreProxy p ? p.Seq.Target : t.Target;
            if (!ReferenceEquals(own, target)) continue;
            n++;
            if (complete) t.FinishNow(); else t.Die();
        }
        return n;
    }

    /// <summary>
    /// Ends everything without completion callbacks. The slots are dropped without Recycle, so
    /// these objects are not put back for reuse.
    /// </summary>
    public static partial void Clear()
    {
        for (var i = 0; i < _liveCount; i++) _live[i]?.Die();
        Array.Clear(_live, 0, _liveCount);
        _liveCount = 0;
        _liveHoles = 0;
    }

    /// <summary>
    /// Finishes every live tween and sequence now: end values written, completions fired once, in creation order
    /// (endless loops end on their current pass). Tweens started by those completions are finished too, within a
    /// bounded number of rounds. Returns how many were finished.
    /// </summary>
    public static int CompleteAll()
    {
        var n = 0;
        // The cap stops completions that keep starting new tweens. If A's completion starts B,
        // round 0 finishes A, round 1 finishes B, round 2 finds nothing alive and the result is 2.
        for (var round = 0; round < 16; round++)
        {
            var count = _liveCount;
            var any = false;
            for (var i = 0; i < count; i++)
            {
                var t = _live[i];
                if (t == null || !t.Alive) continue;
                any = true;
                n++;
                t.FinishNow();
            }
            if (!any) break;
        }
        // Tweens finished just now stay listed, since their end frame is the current one; older
        // ended ones are recycled here.
        Compact();
        return n;
    }

    /// <summary>Finishes the tween a routine waits on; a nested one finishes through its outermost sequence.</summary>
    internal static void FinishFor(Tween t)
    {
        var core = t.Current;
        if (core == null) return;
        while (core.Parent != null) core = core.Parent.Core;
        core.FinishNow();
    }

    public static partial void Reserve(int tweens, int sequences)
    {
        // Tweens and sequences share one array, hence the sum. Reserve(500, 100) grows the initial
        // 256 slots to 600; a smaller request never shrinks it.
        var want = Math.Max(0, tweens) + Math.Max(0, sequences);
        if (_live.Length < want) Array.Resize(ref _live, want);
    }

    public static partial int LiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _liveCount; i++) if (_live[i] is { Alive: true }) n++;
            return n;
        }
    }

    /// <summary>
    /// Raised while UpdateLive walks the array, so that a callback calling CompleteAll cannot make
    /// Compact move entries under it.
    /// </summary>
    private static bool _updating;

    internal static partial void Update()
    {
        _updating = true;
        try { UpdateLive(); }
        finally { _updating = false; }
        // Runs after the flag is down, or Compact would return at once. With 40 holes, 100 used
        // slots are compacted (160 > 100) but 200 are not.
        if (_liveHoles > 32 && _liveHoles * 4 > _liveCount) Compact();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void UpdateLive()
    {
        var count = _liveCount;   // tweens created during this update start next frame anyway
        var frame = Clock.Frame;
        for (var i = 0; i < count; i++)
        {
            // Read through the field each time, because a callback that creates tweens can make
            // Register replace the array with a larger one.
            var t = _live[i];
            if (t == null) continue;
            if (!t.Alive)
            {
                // Reused only from the frame after it ended, so a routine waiting on it still sees its end frame.
                if (t.EndFrame < frame) { _live[i] = null; _liveHoles++; t.Recycle(); }
                continue;
            }
            if (t.BornFrame >= frame) continue;   // nothing fires in the frame it was made
            // Checked before the seek so nothing is written to a dead object, and before the pause
            // test so a paused tween ends with its target too. No completion fires.
            if (t.TargetDead()) { t.Die(); continue; }
            if (t.IsPaused) continue;
            var time = t.ClockNow - t.Born;
            t.SafeSeek(time);
            if (!t.Alive) continue;   // a callback killed it
            // Eps absorbs rounding: with a total of 0.5, a time of 0.4999995 already counts as
            // finished.
            if (time >= t.Total - TweenCore.Eps && !t.Infinite)
            {
                t.FireComplete();
                t.Die();
            }
        }
    }

    /// <summary>
    /// Moves survivors down in place, keeping creation order; w never passes r, so no unread entry
    /// is overwritten. [A, null, B ended earlier, C] becomes [A, C] and B is recycled.
    /// </summary>
    private static void Compact()
    {
        if (_updating) return;   // the update loop walks the array by index
        var w = 0;
        var frame = Clock.Frame;
        for (var r = 0; r < _liveCount; r++)
        {
            var t = _live[r];
            if (t == null) continue;
            if (t.Alive || t.EndFrame >= frame) _live[w++] = t;   // ended this frame: reused from the next
            else t.Recycle();
        }
        // Clears the leftover tail so it does not keep references to moved or recycled tweens.
        Array.Clear(_live, w, _liveCount - w);
        _liveCount = w;
        _liveHoles = 0;
    }

    /// <summary>
    /// Empties the list without calling Die or Recycle on the entries, and restarts numbering, so
    /// the next tween gets Order 1.
    /// </summary>
    internal static partial void ResetAll()
    {
        TransformTween.DropFree();
        ColorTween.DropFree();
        FloatTween.DropFree();
        VectorTween.DropFree();
        DelayTween.DropFree();
        SequenceImpl.DropFree();
        Array.Clear(_live, 0, _liveCount);
        _liveCount = 0;
        _liveHoles = 0;
        _order = 0;
    }

    // ------------------------------------------------------------ eases

    private const float C1 = 1.70158f;
    private const float C2 = C1 * 1.525f;
    private const float C3 = C1 + 1f;

    /// <summary>
    /// Maps progress 0..1 to eased progress without clamping t. The Back eases leave that range on
    /// purpose: OutBack at 0.5 gives about 1.088, InBack about −0.088.
    /// </summary>
    public static partial float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1 - MathF.Pow(1 - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InBack: return C3 * t * t * t - C1 * t * t;
            case Ease.OutBack: { var u = t - 1; return 1 + C3 * u * u * u + C1 * u * u; }
            case Ease.InOutBack:
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((C2 + 1) * 2 * t - C2) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((C2 + 1) * (t * 2 - 2) + C2) + 2) / 2;
            // An ease not listed above behaves as OutQuad.
            default: return 1 - (1 - t) * (1 - t);
        }
    }

    internal static partial float EvaluateCurve(Curve curve, float t)
    {
        var keys = curve.Sorted;
        // A curve without keys acts as linear; outside the key range the nearest end value holds.
        if (keys.Length == 0) return t;
        if (t <= keys[0].Time) return keys[0].Value;
        var last = keys[^1];
        if (t >= last.Time) return last.Value;
        // Needs keys in ascending time. The loop stops by the last key at the latest, because t is
        // below its time here.
        var i = 1;
        while (keys[i].Time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        var s = (t - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        // Cubic Hermite weights. Tangents are slopes per unit of time, so they are scaled by dt to
        // fit s in 0..1. Keys (0, 0) and (2, 10) with flat tangents at t = 0.5 give s = 0.25, h01
        // = 0.15625 and the value 1.5625.
        var h00 = 2 * s3 - 3 * s2 + 1;
        var h10 = s3 - 2 * s2 + s;
        var h01 = -2 * s3 + 3 * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
