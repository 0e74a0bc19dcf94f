namespace Threematch.Engine;

/// <summary>A tween that only takes time (sequence spacing, routine waits).</summary>
internal sealed class DelayTween : ValueTween
{
    internal DelayTween(double seconds) : base(null, seconds) { }
    protected override double CaptureStart() => Dur;
    protected override void Apply(float k) { }
}
