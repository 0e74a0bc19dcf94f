using System.Numerics;

namespace Threematch.Engine;

public enum TweenStyle { Once, Repeat, BackAndForth }

/// <summary>
/// The toolkit's own tweener: a factor 0..1 over <see cref="Duration"/> after <see cref="Delay"/>, shaped by an
/// optional <see cref="Curve"/>, playing forwards or backwards. It advances in phase 7 while enabled, on hidden
/// objects too; hiding does not reset it. Played in frame N it first moves in frame N + 1 and a once-style tween
/// ends in the frame the timing rule gives (<see cref="Clock.IsDue"/>), then disables itself and runs
/// <see cref="Finished"/>. <see cref="Component.IsEnabled"/> is "running".
/// </summary>
public abstract class WidgetTween : Component
{
    private double _elapsed;       // seconds into the run (delay included), along the current direction
    private long _playFrame = -1;
    private bool _forward = true;
    private double _factor;

    protected WidgetTween() => UiSystem.Add(this);

    public double Duration { get; set; } = 1;
    public double Delay { get; set; }
    public TweenStyle Style { get; set; }
    /// <summary>Shapes the factor; null is linear.</summary>
    public Curve? Curve { get; set; }
    /// <summary>Runs on real time instead of scaled time.</summary>
    public bool Unscaled { get; set; }
    /// <summary>Run once at every finish (once style only).</summary>
    public List<Action> Finished { get; set; } = new();

    /// <summary>Current factor 0..1 before the curve.</summary>
    public double Factor => _factor;

    public bool PlaysForward => _forward;

    /// <summary>Jumps to the start (factor 0) and applies it, without playing.</summary>
    public void Rewind()
    {
        _factor = 0; _elapsed = 0; _forward = true;
        ApplyFactor();
    }

    /// <summary>Jumps to the end (factor 1) without playing.</summary>
    public void Complete()
    {
        _factor = 1;
        ApplyFactor();
    }

    /// <summary>Plays towards the end from the current factor.</summary>
    public void Forward() => Play(true);

    /// <summary>Plays towards the start from the current factor.</summary>
    public void Backward() => Play(false);

    /// <summary>Plays in a direction from the current factor (enables the tweener).</summary>
    public void Play(bool forward)
    {
        _forward = forward;
        var d = Math.Max(0, Duration);
        _elapsed = Delay + (forward ? _factor : 1 - _factor) * d;
        _playFrame = Clock.Frame;
        IsEnabled = true;
        ApplyFactor();
    }

    /// <summary>Rewinds, then plays forwards.</summary>
    public void PlayFromStart() { Rewind(); Play(true); }

    internal void Advance()
    {
        if (Object == null || Object.IsTemplate) return;
        if (_playFrame < 0) { _playFrame = Clock.Frame; _elapsed = Delay + (_forward ? _factor : 1 - _factor) * Math.Max(0, Duration); }
        if (_playFrame >= Clock.Frame) return;
        _elapsed += Unscaled ? Clock.RawDelta : Clock.Delta;
        var run = _elapsed - Delay;
        if (run < -1e-9) return;
        var d = Math.Max(0, Duration);
        double t;
        var done = false;
        if (d <= 1e-9) { t = 1; done = Style == TweenStyle.Once; }
        else
        {
            t = run / d;
            if (t >= 1 - 1e-6 / d)
            {
                switch (Style)
                {
                    case TweenStyle.Once: t = 1; done = true; break;
                    case TweenStyle.Repeat: t -= Math.Floor(t + 1e-6 / d); break;
                    default:
                    {
                        var cycle = t % 2;
                        t = cycle <= 1 ? cycle : 2 - cycle;
                        break;
                    }
                }
            }
        }
        _factor = _forward ? t : 1 - t;
        ApplyFactor();
        if (done)
        {
            IsEnabled = false;
            _playFrame = -1;
            foreach (var f in Finished.ToArray())
            {
                try { f(); } catch (Exception e) { Scene.LogHookError(this, "Finished", e); }
            }
        }
    }

    private void ApplyFactor()
    {
        if (Object == null || !IsAlive) return;
        var f = (float)_factor;
        Apply(Curve != null ? Curve.Evaluate(f) : f);
    }

    /// <summary>Writes the tweened value for the shaped factor (may lie outside 0..1 with a curve).</summary>
    protected abstract void Apply(float t);

    protected internal override void AfterClone(Component source)
    {
        Finished = new List<Action>(Finished);
        UiSystem.Add(this);
    }

    protected internal override void Destroyed() => UiSystem.Remove(this);

    protected static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>Tweens the local position (or world position with <see cref="World"/>).</summary>
public class WidgetPositionTween : WidgetTween
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    public bool World { get; set; }
    protected override void Apply(float t)
    {
        var v = From + (To - From) * t;
        if (World) Transform.WorldPosition = v; else Transform.LocalPosition = v;
    }
}

/// <summary>Tweens the local scale.</summary>
public class WidgetScaleTween : WidgetTween
{
    public Vector3 From { get; set; } = Vector3.One;
    public Vector3 To { get; set; } = Vector3.One;
    protected override void Apply(float t) => Transform.LocalScale = From + (To - From) * t;
}

/// <summary>Tweens the local Euler angles (degrees, raw numbers).</summary>
public class WidgetRotationTween : WidgetTween
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    protected override void Apply(float t) => Transform.LocalEulerAngles = From + (To - From) * t;
}

/// <summary>Tweens the alpha of the widget (or else the panel) on the object; from −1 to 1 stays clear for the first half.</summary>
public class WidgetAlphaTween : WidgetTween
{
    public float From { get; set; } = 1;
    public float To { get; set; } = 1;
    protected override void Apply(float t)
    {
        var a = Lerp(From, To, t);
        var w = Object.Get<Widget>();
        if (w != null) { w.Alpha = a; return; }
        var p = Object.Get<Panel>();
        if (p != null) p.Alpha = a;
    }
}

/// <summary>Tweens the colour of the widget on the object.</summary>
public class WidgetColorTween : WidgetTween
{
    public Color From { get; set; } = Color.White;
    public Color To { get; set; } = Color.White;
    protected override void Apply(float t)
    {
        var w = Object.Get<Widget>();
        if (w != null) w.Color = Color.Lerp(From, To, t);
    }
}

/// <summary>Tweens the width and height of the widget on the object.</summary>
public class WidgetSizeTween : WidgetTween
{
    public Vector2 From { get; set; } = new(100, 100);
    public Vector2 To { get; set; } = new(100, 100);
    protected override void Apply(float t)
    {
        var w = Object.Get<Widget>();
        if (w != null) w.Size = From + (To - From) * t;
    }
}
