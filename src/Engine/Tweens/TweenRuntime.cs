using System.Numerics;

namespace Threematch.Engine;

/// <summary>
/// Shared state of every tween and sequence. Time is absolute: a tween remembers the clock value of its birth and
/// every update seeks to "now − birth", so scaled, unscaled, paused and nested tweens all follow one rule (the frame
/// timing rule's 1e-6 epsilon included) and never drift by accumulated deltas.
/// </summary>
internal abstract class TweenCore : Tween
{
    internal const double Eps = 1e-6;

    internal SequenceImpl? Parent;
    internal long Order;
    internal long BornFrame;
    internal double BornNow, BornReal;
    internal double DelaySeconds;
    internal double RawDuration;          // seconds, or a speed when speed-based
    internal double Dur;                  // resolved seconds
    internal int LoopCount = 1;           // −1 forever
    internal LoopType LoopKind;
    internal Ease EaseKind = Ease.OutQuad;
    internal Curve? EaseCurve;
    internal bool IsRelative, IsUnscaled, IsSnapping, IsSpeedBased, IsFrom;
    internal Action? CompleteAction, UpdateAction;
    internal bool Captured;
    internal bool IsPaused;
    internal double PausedAt;
    internal bool CompletionFired;

    protected TweenCore(object? target, double duration)
    {
        Target = target;
        RawDuration = duration;
        Dur = duration < 0 ? 0 : duration;
        Tweens.Register(this);
    }

    internal bool Infinite => LoopCount < 0;
    internal double ClockNow => IsUnscaled ? Clock.RealNow : Clock.Now;
    internal double Born => IsUnscaled ? BornReal : BornNow;

    /// <summary>Time from birth (delay included) to the end of the last loop; infinity for endless loops.</summary>
    internal abstract double Total { get; }

    /// <summary>Writes the state at <paramref name="time"/> seconds after birth (delay included).</summary>
    internal abstract void Seek(double time);

    /// <summary>True when this tween, or (for sequences) anything nested, targets a dead scene thing.</summary>
    internal virtual bool TargetDead() => IsDeadThing(Target);

    internal static bool IsDeadThing(object? x) => x switch
    {
        SceneObject or Component or Transform => !Scene.IsAlive(x),
        _ => false,
    };

    public override bool Running => Alive && !IsPaused && (Parent == null || Parent.Running);
    public override double Duration => Dur;

    private bool Configurable(string what)
    {
        if (Parent == null) return true;
        Log.Once("tween-nested-" + what, LogLevel.Warn, $"[tween] {what} on a tween inside a sequence is ignored; control the sequence");
        return false;
    }

    public override Tween SetEase(Ease ease) { EaseKind = ease; EaseCurve = null; return this; }
    public override Tween SetEase(Curve curve) { EaseCurve = curve; return this; }
    public override Tween SetDelay(double seconds) { DelaySeconds = seconds < 0 ? 0 : seconds; return this; }
    public override Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        LoopCount = loops < 0 ? -1 : Math.Max(1, loops);
        LoopKind = type;
        return this;
    }
    public override Tween SetRelative(bool relative = true) { IsRelative = relative; return this; }
    public override Tween SetFrom(bool from = true) { IsFrom = from; return this; }
    public override Tween SetUnscaled(bool unscaled = true) { IsUnscaled = unscaled; return this; }
    public override Tween SetSnapping(bool snap = true) { IsSnapping = snap; return this; }
    public override Tween SetSpeedBased(bool speedBased = true) { IsSpeedBased = speedBased; return this; }
    public override Tween OnComplete(Action action) { CompleteAction += action; return this; }
    public override Tween OnUpdate(Action action) { UpdateAction += action; return this; }

    public override void Pause()
    {
        if (!Alive || IsPaused || !Configurable("Pause")) return;
        IsPaused = true;
        PausedAt = Math.Max(0, ClockNow - Born);
    }

    public override void Resume()
    {
        if (!Alive || !IsPaused || !Configurable("Resume")) return;
        IsPaused = false;
        BornNow = Clock.Now - PausedAt;
        BornReal = Clock.RealNow - PausedAt;
    }

    public override void Restart()
    {
        if (!Alive || !Configurable("Restart")) return;
        Rewind();
        ResetForReplay();
        CompletionFired = false;
        BornNow = Clock.Now; BornReal = Clock.RealNow; BornFrame = Clock.Frame;
        IsPaused = false;
    }

    internal virtual void ResetForReplay() { }

    /// <summary>Writes the captured start values back (nothing when never started).</summary>
    internal virtual void Rewind()
    {
        if (Captured) SafeSeek(DelaySeconds);
    }

    public override void Complete()
    {
        if (!Alive || !Configurable("Complete")) return;
        FinishNow();
    }

    public override void Kill(bool complete = false)
    {
        if (!Alive || !Configurable("Kill")) return;
        if (complete) FinishNow();
        else Die();
    }

    /// <summary>Jumps to the end values (an endless loop: the end of its current pass) and completes once.</summary>
    internal void FinishNow()
    {
        if (!Alive) return;
        SafeSeek(EndTimeForFinish());
        FireComplete();
        Die();
    }

    internal virtual double EndTimeForFinish()
    {
        if (!Infinite) return Total;
        // Endless: the end of the pass the tween is in now.
        var t = Math.Max(0, ClockNow - Born - DelaySeconds);
        var pass = Dur <= 0 ? 0 : Math.Floor(t / Dur + Eps);
        if (LoopKind == LoopType.Yoyo && ((long)pass & 1) == 1) pass += 1; // finish on a forward pass
        return DelaySeconds + (pass + 1) * Dur;
    }

    internal void SafeSeek(double time)
    {
        try { Seek(time); }
        catch (Exception e) { Log.Once("tween-seek-" + GetType().Name, LogLevel.Error, $"[tween] exception updating {GetType().Name} on {Describe(Target)}: {e.GetType().Name}: {e.Message}"); }
    }

    internal void FireComplete()
    {
        if (CompletionFired) return;
        CompletionFired = true;
        if (CompleteAction == null) return;
        try { CompleteAction(); }
        catch (Exception e) { Log.Error($"[tween] exception in completion on {Describe(Target)}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    internal void FireUpdate()
    {
        if (UpdateAction == null) return;
        try { UpdateAction(); }
        catch (Exception e) { Log.Error($"[tween] exception in update callback on {Describe(Target)}: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>Ends the tween without callbacks; nested tweens end with it.</summary>
    internal virtual void Die()
    {
        if (EndFrame < 0) EndFrame = Clock.Frame;
    }

    internal static string Describe(object? x) => x switch
    {
        null => "(no target)",
        Transform t => "'" + t.Object.Path + "'",
        Component c => $"{c.GetType().Name} on '{c.Object?.Path}'",
        SceneObject o => "'" + o.Path + "'",
        _ => x.GetType().Name,
    };
}

/// <summary>A single-value tween: start capture, loops, ease and the write of one property.</summary>
internal abstract class ValueTween : TweenCore
{
    protected ValueTween(object? target, double duration) : base(target, duration) { }

    internal override double Total => Infinite ? double.PositiveInfinity : DelaySeconds + Dur * LoopCount;

    /// <summary>Reads the start (and resolves relative goals). Returns the distance for speed-based tweens.</summary>
    protected abstract double CaptureStart();

    /// <summary>Writes the value at eased progress k (0 start, 1 goal; may overshoot).</summary>
    protected abstract void Apply(float k);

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

/// <summary>What a transform tween drives.</summary>
internal enum TransformProp { World, Local, WorldX, WorldY, LocalX, LocalY, LocalZ, Scale, ScaleX, ScaleY, RotateZ }

/// <summary>Transform tweens without delegates, so thousands of them update without allocating.</summary>
internal sealed class TransformTween : ValueTween
{
    private readonly Transform _t;
    private readonly TransformProp _prop;
    private readonly Vector3 _goal;
    private readonly RotateMode _mode;
    private Vector3 _from, _to;

    internal TransformTween(Transform t, TransformProp prop, Vector3 goal, double duration, RotateMode mode = RotateMode.Shortest)
        : base(t, duration)
    {
        _t = t; _prop = prop; _goal = goal; _mode = mode;
    }

    private Vector3 Read() => _prop switch
    {
        TransformProp.World or TransformProp.WorldX or TransformProp.WorldY => _t.WorldPosition,
        TransformProp.Local or TransformProp.LocalX or TransformProp.LocalY or TransformProp.LocalZ => _t.LocalPosition,
        TransformProp.Scale or TransformProp.ScaleX or TransformProp.ScaleY => _t.LocalScale,
        _ => new Vector3(_t.LocalZRotation, 0, 0),
    };

    protected override double CaptureStart()
    {
        _from = Read();
        var goal = _goal;
        switch (_prop)
        {
            case TransformProp.World:
            case TransformProp.Local:
            case TransformProp.Scale:
                _to = IsRelative ? _from + goal : goal;
                break;
            case TransformProp.WorldX:
            case TransformProp.LocalX:
            case TransformProp.ScaleX:
                _to = _from with { X = IsRelative ? _from.X + goal.X : goal.X };
                break;
            case TransformProp.WorldY:
            case TransformProp.LocalY:
            case TransformProp.ScaleY:
                _to = _from with { Y = IsRelative ? _from.Y + goal.Y : goal.Y };
                break;
            case TransformProp.LocalZ:
                _to = _from with { Z = IsRelative ? _from.Z + goal.Z : goal.Z };
                break;
            case TransformProp.RotateZ:
                var start = _from.X;
                float end;
                if (IsRelative || _mode == RotateMode.Add) end = start + goal.X;
                else if (_mode == RotateMode.Beyond360) end = goal.X;
                else
                {
                    // Shortest path: the goal moved to within ±180° of the start.
                    var diff = (goal.X - start) % 360f;
                    if (diff > 180f) diff -= 360f;
                    else if (diff < -180f) diff += 360f;
                    end = start + diff;
                }
                _to = new Vector3(end, 0, 0);
                break;
        }
        if (IsFrom) (_from, _to) = (_to, _from);
        return Vector3.Distance(_from, _to);
    }

    protected override void Apply(float k)
    {
        var v = Snap(_from + (_to - _from) * k);
        switch (_prop)
        {
            case TransformProp.World: _t.WorldPosition = v; break;
            case TransformProp.WorldX: _t.WorldPosition = _t.WorldPosition with { X = v.X }; break;
            case TransformProp.WorldY: _t.WorldPosition = _t.WorldPosition with { Y = v.Y }; break;
            case TransformProp.Local: _t.LocalPosition = v; break;
            case TransformProp.LocalX: _t.LocalPosition = _t.LocalPosition with { X = v.X }; break;
            case TransformProp.LocalY: _t.LocalPosition = _t.LocalPosition with { Y = v.Y }; break;
            case TransformProp.LocalZ: _t.LocalPosition = _t.LocalPosition with { Z = v.Z }; break;
            case TransformProp.Scale: _t.LocalScale = v; break;
            case TransformProp.ScaleX: _t.LocalScale = _t.LocalScale with { X = v.X }; break;
            case TransformProp.ScaleY: _t.LocalScale = _t.LocalScale with { Y = v.Y }; break;
            case TransformProp.RotateZ: _t.LocalZRotation = v.X; break;
        }
    }
}

/// <summary>Colour or alpha of a sprite view, world text or widget.</summary>
internal sealed class ColorTween : ValueTween
{
    private readonly IColorTarget _target;
    private readonly Color _goal;
    private readonly bool _alphaOnly;
    private Color _from, _to;

    internal ColorTween(IColorTarget target, Color goal, bool alphaOnly, double duration) : base(target, duration)
    {
        _target = target; _goal = goal; _alphaOnly = alphaOnly;
    }

    protected override double CaptureStart()
    {
        _from = _target.Color;
        if (_alphaOnly) _to = _from with { A = IsRelative ? _from.A + _goal.A : _goal.A };
        else _to = IsRelative ? new Color(_from.R + _goal.R, _from.G + _goal.G, _from.B + _goal.B, _from.A + _goal.A) : _goal;
        if (IsFrom) (_from, _to) = (_to, _from);
        return Math.Max(Math.Max(Math.Abs(_to.R - _from.R), Math.Abs(_to.G - _from.G)), Math.Max(Math.Abs(_to.B - _from.B), Math.Abs(_to.A - _from.A)));
    }

    protected override void Apply(float k)
    {
        var c = Engine.Color.Lerp(_from, _to, k);
        if (_alphaOnly) c = _target.Color with { A = c.A };
        _target.Color = c;
    }
}

/// <summary>A value read and written through a getter and setter; the subclasses give the value's arithmetic.</summary>
internal abstract class AccessorTween<T> : ValueTween where T : struct
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly T _goal;
    private T _from, _to;

    protected AccessorTween(object? target, Func<T> get, Action<T> set, T goal, double duration) : base(target, duration)
    {
        _get = get; _set = set; _goal = goal;
    }

    protected override double CaptureStart()
    {
        _from = _get();
        _to = IsRelative ? Add(_from, _goal) : _goal;
        if (IsFrom) (_from, _to) = (_to, _from);
        return Distance(_from, _to);
    }

    protected override void Apply(float k) => _set(At(_from, _to, k));

    protected abstract T Add(T a, T b);
    protected abstract double Distance(T from, T to);
    /// <summary>The (snapped) value a fraction k of the way.</summary>
    protected abstract T At(T from, T to, float k);
}

/// <summary>Any float through a getter and setter.</summary>
internal sealed class FloatTween(object? target, Func<float> get, Action<float> set, float goal, double duration)
    : AccessorTween<float>(target, get, set, goal, duration)
{
    protected override float Add(float a, float b) => a + b;
    protected override double Distance(float from, float to) => Math.Abs(to - from);
    protected override float At(float from, float to, float k) => Snap(from + (to - from) * k);
}

/// <summary>Any vector through a getter and setter.</summary>
internal sealed class VectorTween(object? target, Func<Vector3> get, Action<Vector3> set, Vector3 goal, double duration)
    : AccessorTween<Vector3>(target, get, set, goal, duration)
{
    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    protected override double Distance(Vector3 from, Vector3 to) => Vector3.Distance(from, to);
    protected override Vector3 At(Vector3 from, Vector3 to, float k) => Snap(from + (to - from) * k);
}

/// <summary>A tween that only takes time (sequence spacing, routine waits).</summary>
internal sealed class DelayTween : ValueTween
{
    internal DelayTween(double seconds) : base(null, seconds) { }
    protected override double CaptureStart() => Dur;
    protected override void Apply(float k) { }
}

/// <summary>
/// A timeline of items at absolute start times. Each update moves the playhead and handles every item it reaches
/// or passes in start-time order (ties in order of addition), so an item jumped over still writes its end value
/// and every callback fires once per loop.
/// </summary>
internal sealed class SequenceImpl : Sequence
{
    private enum Kind : byte { Tween, Call, Gap }

    private struct Item
    {
        public Kind Kind;
        public double Start;
        public double Length;   // gaps only
        public TweenCore? Tween;
        public Action? Call;
        public int AddIndex;
        public bool Done;       // handled to its end in the current pass
    }

    private Item[] _items = new Item[4];
    private int _count;
    private bool _sorted = true;
    private double _lastStart;
    private int _pass;          // loop index the playhead is in
    private bool _began;
    internal readonly TweenCoreProxy Core;

    internal SequenceImpl(object? target)
    {
        Target = target;
        Core = new TweenCoreProxy(this);
    }

    // The sequence keeps its timing state in a TweenCore so free tweens and sequences share one update path.
    internal sealed class TweenCoreProxy : TweenCore
    {
        internal readonly SequenceImpl Seq;
        internal TweenCoreProxy(SequenceImpl seq) : base(seq.Target, 0) { Seq = seq; Dur = 0; }
        internal override double Total => Seq.ComputeTotal();
        internal override void Seek(double time) => Seq.SeekTo(time);
        internal override bool TargetDead() => Seq.AnyTargetDead();
        internal override void ResetForReplay() => Seq.ResetForReplay();
        internal override void Rewind() => Seq.Rewind();
        internal override void Die() { base.Die(); Seq.OnDied(); }
        internal override double EndTimeForFinish()
        {
            if (!Infinite) return Total;
            var len = Seq.Length;
            var t = Math.Max(0, ClockNow - Born - DelaySeconds);
            var pass = len <= 0 ? 0 : Math.Floor(t / len + Eps);
            if (LoopKind == LoopType.Yoyo && ((long)pass & 1) == 1) pass += 1;
            return DelaySeconds + (pass + 1) * len;
        }
        public override bool Running => Seq.Running;
    }

    /// <summary>Length of one pass: the latest end of any item.</summary>
    internal double Length
    {
        get
        {
            double end = 0;
            for (var i = 0; i < _count; i++) end = Math.Max(end, ItemEnd(ref _items[i]));
            return end;
        }
    }

    private static double ItemEnd(ref Item it) => it.Kind switch
    {
        Kind.Tween => it.Start + it.Tween!.Total,
        Kind.Gap => it.Start + it.Length,
        _ => it.Start,
    };

    private double ComputeTotal()
    {
        var len = Length;
        if (Core.Infinite) return len <= 0 ? Core.DelaySeconds : double.PositiveInfinity;
        return Core.DelaySeconds + len * Core.LoopCount;
    }

    // ------------------------------------------------------------ Tween surface forwarded to the core

    public override bool Running => Core.Alive && !Core.IsPaused && (Core.Parent == null || Core.Parent.Running);
    public override double Duration => Length;
    public override Tween SetEase(Ease ease) { Log.Once("seq-ease", LogLevel.Warn, "[tween] a sequence has no ease of its own; set it on its tweens"); return this; }
    public override Tween SetEase(Curve curve) => SetEase(Ease.Linear);
    public override Tween SetDelay(double seconds) { Core.SetDelay(seconds); return this; }
    public override Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Core.SetLoops(loops, type); return this; }
    public override Tween SetRelative(bool relative = true) => this;
    public override Tween SetFrom(bool from = true) => this;
    public override Tween SetUnscaled(bool unscaled = true)
    {
        Core.SetUnscaled(unscaled);
        for (var i = 0; i < _count; i++) _items[i].Tween?.SetUnscaled(unscaled);
        return this;
    }
    public override Tween SetSnapping(bool snap = true) => this;
    public override Tween SetSpeedBased(bool speedBased = true) => this;
    public override Tween OnComplete(Action action) { Core.OnComplete(action); return this; }
    public override Tween OnUpdate(Action action) { Core.OnUpdate(action); return this; }
    public override void Pause() => Core.Pause();
    public override void Resume() => Core.Resume();
    public override void Restart() => Core.Restart();
    public override void Complete() => Core.Complete();
    public override void Kill(bool complete = false) => Core.Kill(complete);

    // ------------------------------------------------------------ building

    private bool Adopt(Tween tween, out TweenCore core)
    {
        core = null!;
        if (!Core.Alive) { Log.Warn("[tween] adding to a sequence that has ended"); return false; }
        TweenCore? c = tween switch
        {
            SequenceImpl s => s.Core,
            TweenCore t => t,
            _ => null,
        };
        if (c == null || c == Core) return false;
        if (c.Parent != null) { Log.Warn("[tween] a tween can sit in one sequence only"); return false; }
        if (!c.Alive) { Log.Warn("[tween] adding an ended tween to a sequence"); return false; }
        for (var p = Core.Parent; p != null; p = p.Core.Parent)
            if (p.Core == c) return false;
        c.Parent = this;
        c.IsUnscaled = Core.IsUnscaled;
        Tweens.Unregister(c);
        core = c;
        return true;
    }

    private void Push(Item it)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        it.AddIndex = _count;
        if (_count > 0)
        {
            ref var last = ref _items[_count - 1];
            if (it.Start < last.Start) _sorted = false;
        }
        _items[_count++] = it;
    }

    public override Sequence Add(Tween tween) => AddAt(Length, tween);

    public override Sequence AddAt(double time, Tween tween)
    {
        if (!Adopt(tween, out var c)) return this;
        var start = Math.Max(0, time);
        _lastStart = start;
        Push(new Item { Kind = Kind.Tween, Start = start, Tween = c });
        return this;
    }

    public override Sequence With(Tween tween) => AddAt(_lastStart, tween);

    public override Sequence Gap(double seconds)
    {
        var start = Length;
        _lastStart = start;
        Push(new Item { Kind = Kind.Gap, Start = start, Length = Math.Max(0, seconds) });
        return this;
    }

    public override Sequence Call(Action action) => CallAt(Length, action);

    public override Sequence CallAt(double time, Action action)
    {
        var start = Math.Max(0, time);
        _lastStart = start;
        Push(new Item { Kind = Kind.Call, Start = start, Call = action });
        return this;
    }

    public override Sequence Done(Action action) { Core.OnComplete(action); return this; }

    // ------------------------------------------------------------ playing

    private void EnsureSorted()
    {
        if (_sorted) return;
        // Insertion sort: stable, allocation-free, and sequences are short.
        for (var i = 1; i < _count; i++)
        {
            var x = _items[i];
            var j = i - 1;
            while (j >= 0 && (_items[j].Start > x.Start || (_items[j].Start == x.Start && _items[j].AddIndex > x.AddIndex)))
            {
                _items[j + 1] = _items[j];
                j--;
            }
            _items[j + 1] = x;
        }
        _sorted = true;
    }

    private bool AnyTargetDead()
    {
        if (TweenCore.IsDeadThing(Target)) return true;
        for (var i = 0; i < _count; i++)
        {
            var t = _items[i].Tween;
            if (t != null && t.TargetDead()) return true;
        }
        return false;
    }

    private void ResetForReplay()
    {
        _pass = 0;
        _began = false;
        for (var i = 0; i < _count; i++)
        {
            _items[i].Done = false;
            _items[i].Tween?.ResetForReplay();
        }
    }

    private void Rewind()
    {
        // Latest items first, so the earliest start value of a shared property is written last.
        EnsureSorted();
        for (var i = _count - 1; i >= 0; i--) _items[i].Tween?.Rewind();
    }

    private void OnDied()
    {
        EndFrame = Core.EndFrame;
        for (var i = 0; i < _count; i++)
        {
            var t = _items[i].Tween;
            if (t != null && t.EndFrame < 0) t.Die();
        }
    }

    private void SeekTo(double time)
    {
        var p = time - Core.DelaySeconds;
        if (p < -TweenCore.Eps) return;
        if (p < 0) p = 0;
        EnsureSorted();
        Core.Captured = true;
        var len = Length;
        if (len <= 0)
        {
            // Only time-0 callbacks (or nothing): one pass, on the first update.
            if (!_began) { _began = true; Forward(0); }
            Core.FireUpdate();
            return;
        }
        long pass;
        double q;
        if (!Core.Infinite && p >= len * Core.LoopCount - TweenCore.Eps)
        {
            pass = Core.LoopCount - 1;
            q = len;
        }
        else
        {
            pass = (long)Math.Floor(p / len);
            q = p - pass * len;
            if (q >= len - TweenCore.Eps) q = len;
            else if (q < TweenCore.Eps && pass > 0) { pass--; q = len; }
        }
        // A huge jump (endless loop completed late) replays at most a few passes.
        if (pass - _pass > 4) { _pass = (int)Math.Min(int.MaxValue, pass - 1); ClearDone(); }
        _began = true;
        while (_pass < pass)
        {
            PlayPass(_pass, len);
            _pass++;
            ClearDone();
            if (Core.LoopKind == LoopType.Restart) Rewind();   // the whole timeline jumps back to its captured start
        }
        PlayPass(pass, q);
        Core.FireUpdate();
    }

    private void ClearDone()
    {
        for (var i = 0; i < _count; i++)
        {
            _items[i].Done = false;
            if (_items[i].Tween is SequenceImpl.TweenCoreProxy nested) nested.Seq.ResetForReplay();
        }
    }

    private void PlayPass(long pass, double q)
    {
        if (Core.LoopKind == LoopType.Yoyo && (pass & 1) == 1) Backward(Length - q);
        else Forward(q);
    }

    private void Forward(double q)
    {
        for (var i = 0; i < _count; i++)
        {
            ref var it = ref _items[i];
            if (it.Done) continue;
            if (it.Start > q + TweenCore.Eps) break;
            switch (it.Kind)
            {
                case Kind.Call:
                    it.Done = true;
                    if (it.Call != null)
                    {
                        try { it.Call(); }
                        catch (Exception e) { Log.Error($"[tween] exception in sequence callback on {TweenCore.Describe(Target)}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
                    }
                    break;
                case Kind.Gap:
                    if (q - it.Start >= it.Length - TweenCore.Eps) it.Done = true;
                    break;
                default:
                    var t = it.Tween!;
                    var local = q - it.Start;
                    t.SafeSeek(local);
                    if (local >= t.Total - TweenCore.Eps)
                    {
                        it.Done = true;
                        t.FireComplete();
                        t.CompletionFired = false;   // fires again in the next loop
                    }
                    break;
            }
            if (!Core.Alive) return;   // a callback killed the sequence
        }
    }

    // Yoyo passes play the timeline back: tweens are written at the mirrored playhead, latest first, and a callback
    // fires when the playhead passes it on the way back.
    private void Backward(double q)
    {
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var it = ref _items[i];
            if (it.Done) continue;
            var end = ItemEnd(ref it);
            if (end < q - TweenCore.Eps) continue;
            switch (it.Kind)
            {
                case Kind.Call:
                    it.Done = true;
                    if (it.Call != null)
                    {
                        try { it.Call(); }
                        catch (Exception e) { Log.Error($"[tween] exception in sequence callback on {TweenCore.Describe(Target)}: {e.GetType().Name}: {e.Message}"); }
                    }
                    break;
                case Kind.Gap:
                    if (q <= it.Start + TweenCore.Eps) it.Done = true;
                    break;
                default:
                    var t = it.Tween!;
                    var local = q <= it.Start + TweenCore.Eps ? 0 : q - it.Start;
                    if (t.Captured || local >= t.DelaySeconds) t.SafeSeek(Math.Min(local, t.Total));
                    if (local == 0) it.Done = true;
                    break;
            }
            if (!Core.Alive) return;
        }
    }
}

/// <summary>The tween runtime: creation, the phase-7 update and bulk control.</summary>
public static partial class Tweens
{
    // Free tweens and sequence cores in creation order. Nested tweens leave this list when adopted.
    private static TweenCore?[] _live = new TweenCore?[256];
    private static int _liveCount;
    private static int _liveHoles;
    private static long _order;

    internal static void Register(TweenCore t)
    {
        t.Order = ++_order;
        t.BornFrame = Clock.Frame;
        t.BornNow = Clock.Now;
        t.BornReal = Clock.RealNow;
        if (_liveCount == _live.Length) Array.Resize(ref _live, _live.Length * 2);
        _live[_liveCount++] = t;
    }

    internal static void Unregister(TweenCore t)
    {
        // Adoption happens right after creation, so the tween is almost always near the end.
        for (var i = _liveCount - 1; i >= 0; i--)
            if (ReferenceEquals(_live[i], t)) { _live[i] = null; _liveHoles++; return; }
    }

    private static TweenCore CoreOf(Tween t) => t is SequenceImpl s ? s.Core : (TweenCore)t;

    public static partial Tween Move(Transform t, Vector3 to, double duration) => new TransformTween(t, TransformProp.World, to, duration);
    public static partial Tween MoveLocal(Transform t, Vector3 to, double duration) => new TransformTween(t, TransformProp.Local, to, duration);
    public static partial Tween MoveX(Transform t, float to, double duration) => new TransformTween(t, TransformProp.WorldX, new Vector3(to, 0, 0), duration);
    public static partial Tween MoveY(Transform t, float to, double duration) => new TransformTween(t, TransformProp.WorldY, new Vector3(0, to, 0), duration);
    public static partial Tween MoveLocalX(Transform t, float to, double duration) => new TransformTween(t, TransformProp.LocalX, new Vector3(to, 0, 0), duration);
    public static partial Tween MoveLocalY(Transform t, float to, double duration) => new TransformTween(t, TransformProp.LocalY, new Vector3(0, to, 0), duration);
    public static partial Tween MoveLocalZ(Transform t, float to, double duration) => new TransformTween(t, TransformProp.LocalZ, new Vector3(0, 0, to), duration);
    public static partial Tween Scale(Transform t, Vector3 to, double duration) => new TransformTween(t, TransformProp.Scale, to, duration);
    public static partial Tween Scale(Transform t, float to, double duration) => new TransformTween(t, TransformProp.Scale, new Vector3(to, to, to), duration);
    public static partial Tween ScaleX(Transform t, float to, double duration) => new TransformTween(t, TransformProp.ScaleX, new Vector3(to, 0, 0), duration);
    public static partial Tween ScaleY(Transform t, float to, double duration) => new TransformTween(t, TransformProp.ScaleY, new Vector3(0, to, 0), duration);
    public static partial Tween RotateZ(Transform t, float degrees, double duration, RotateMode mode) => new TransformTween(t, TransformProp.RotateZ, new Vector3(degrees, 0, 0), duration, mode);
    public static partial Tween Color(IColorTarget target, Color to, double duration) => new ColorTween(target, to, false, duration);
    public static partial Tween Alpha(IColorTarget target, float to, double duration) => new ColorTween(target, new Color(0, 0, 0, to), true, duration);
    public static partial Tween Float(object target, Func<float> get, Action<float> set, float to, double duration) => new FloatTween(target, get, set, to, duration);
    public static partial Tween Vector(object target, Func<Vector3> get, Action<Vector3> set, Vector3 to, double duration) => new VectorTween(target, get, set, to, duration);
    public static partial Sequence Sequence(object? target) => new SequenceImpl(target);
    public static partial Tween Delay(double seconds) => new DelayTween(seconds);

    public static partial int KillOf(object target, bool complete)
    {
        if (target == null) return 0;
        var n = 0;
        var count = _liveCount;   // tweens made by completion callbacks are not this call's business
        for (var i = 0; i < count; i++)
        {
            var t = _live[i];
            if (t == null || !t.Alive) continue;
            var own = t is SequenceImpl.TweenCoreProxy p ? p.Seq.Target : t.Target;
            if (!ReferenceEquals(own, target)) continue;
            n++;
            if (complete) t.FinishNow(); else t.Die();
        }
        return n;
    }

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
        Compact();
        return n;
    }

    /// <summary>Finishes the tween a routine waits on; a nested one finishes through its outermost sequence.</summary>
    internal static void FinishFor(Tween t)
    {
        var core = CoreOf(t);
        while (core.Parent != null) core = core.Parent.Core;
        core.FinishNow();
    }

    public static partial void Reserve(int tweens, int sequences)
    {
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

    private static bool _updating;

    internal static partial void Update()
    {
        _updating = true;
        try { UpdateLive(); }
        finally { _updating = false; }
        if (_liveHoles > 32 && _liveHoles * 4 > _liveCount) Compact();
    }

    private static void UpdateLive()
    {
        var count = _liveCount;   // tweens created during this update start next frame anyway
        var frame = Clock.Frame;
        for (var i = 0; i < count; i++)
        {
            var t = _live[i];
            if (t == null) continue;
            if (!t.Alive) { _live[i] = null; _liveHoles++; continue; }
            if (t.BornFrame >= frame) continue;   // nothing fires in the frame it was made
            if (t.TargetDead()) { t.Die(); _live[i] = null; _liveHoles++; continue; }
            if (t.IsPaused) continue;
            var time = t.ClockNow - t.Born;
            t.SafeSeek(time);
            if (!t.Alive) continue;   // a callback killed it
            if (time >= t.Total - TweenCore.Eps && !t.Infinite)
            {
                t.FireComplete();
                t.Die();
            }
        }
    }

    private static void Compact()
    {
        if (_updating) return;   // the update loop walks the array by index
        var w = 0;
        for (var r = 0; r < _liveCount; r++)
        {
            var t = _live[r];
            if (t != null && t.Alive) _live[w++] = t;
        }
        Array.Clear(_live, w, _liveCount - w);
        _liveCount = w;
        _liveHoles = 0;
    }

    internal static partial void ResetAll()
    {
        Array.Clear(_live, 0, _liveCount);
        _liveCount = 0;
        _liveHoles = 0;
        _order = 0;
    }

    // ------------------------------------------------------------ eases

    private const float C1 = 1.70158f;
    private const float C2 = C1 * 1.525f;
    private const float C3 = C1 + 1f;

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
            default: return 1 - (1 - t) * (1 - t);
        }
    }

    internal static partial float EvaluateCurve(Curve curve, float t)
    {
        var keys = curve.Sorted;
        if (keys.Length == 0) return t;
        if (t <= keys[0].Time) return keys[0].Value;
        var last = keys[^1];
        if (t >= last.Time) return last.Value;
        var i = 1;
        while (keys[i].Time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        var s = (t - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2 * s3 - 3 * s2 + 1;
        var h10 = s3 - 2 * s2 + s;
        var h01 = -2 * s3 + 3 * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
