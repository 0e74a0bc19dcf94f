using System.Numerics;
using System.Runtime.CompilerServices;

namespace Threematch.Engine;

/// <summary>A single-value tween: start capture, loops, ease and the write of one property.</summary>
internal abstract class ValueTween : TweenCore
{
    internal override double Total => Infinite ? double.PositiveInfinity : DelaySeconds + Dur * LoopCount;

    /// <summary>Reads the start (and resolves relative goals). Returns the distance for speed-based tweens.</summary>
    protected abstract double CaptureStart();

    /// <summary>Writes the value at eased progress k (0 start, 1 goal; may overshoot).</summary>
    protected abstract void Apply(float k);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void Seek(double time)
    {
        var local = time - DelaySeconds;
        if (local < -Eps) return;
        if (!Captured)
        {
            Captured = true;
            var distance = CaptureStart();
            if (IsSpeedBased) Dur = RawDuration > 0 ? distance / RawDuration : 0;
        }
        if (local < Eps) local = 0;
        double t;
        long pass;
        if (Dur <= 0)
        {
            pass = Infinite ? 0 : LoopCount - 1;
            t = 1;
        }
        else if (!Infinite && local >= Dur * LoopCount - Eps)
        {
            pass = LoopCount - 1;
            t = 1;
        }
        else
        {
            pass = (long)Math.Floor(local / Dur);
            var within = local - pass * Dur;
            if (within >= Dur - Eps) t = 1;
            else if (within < Eps && pass > 0) { pass--; t = 1; }   // a loop boundary shows the pass's end
            else t = within / Dur;
        }
        var backward = LoopKind == LoopType.Yoyo && (pass & 1) == 1;
        var x = (float)(backward ? 1 - t : t);
        var k = EaseCurve != null ? EaseCurve.Evaluate(x) : Tweens.Evaluate(EaseKind, x);
        Apply(k);
        FireUpdate();
    }

    protected float Snap(float v) => IsSnapping ? MathF.Round(v) : v;
    protected Vector3 Snap(Vector3 v) => IsSnapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;
}
