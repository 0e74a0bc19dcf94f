using System.Runtime.CompilerServices;
namespace Threematch.Engine;

/// <summary>
/// A timeline of items at absolute start times. Each update moves the playhead and handles every item it reaches
/// or passes in start-time order (ties in order of addition), so an item jumped over still writes its end value
/// and every callback fires once per loop.
/// </summary>
internal sealed class SequenceImpl
{
    private static readonly Stack<SequenceImpl> Free = new();

    private enum Kind : byte { Tween, Call, Gap }

    private struct Item
    {
        public Kind Kind;
        public double Start;
        public double Length;   // gaps only
        public TweenCore? Tween;
        public Action<object>? Call;   // called with CallState (a plain callback is its own state)
        public object? CallState;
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

    /// <summary>The object the sequence was made for (what KillOf finds it by), or null.</summary>
    internal object? Target;

    private SequenceImpl() => Core = new TweenCoreProxy(this);

    internal static SequenceImpl Make(object? target)
    {
        var s = Free.Count > 0 ? Free.Pop() : new SequenceImpl();
        s.Target = target;
        s._count = 0;
        s._sorted = true;
        s._lastStart = 0;
        s._pass = 0;
        s._began = false;
        s.Core.Begin(target, 0);
        s.Core.Dur = 0;
        return s;
    }

    internal static void DropFree() => Free.Clear();

    // The sequence and everything nested in it have ended: all of it goes back for reuse together.
    private void Recycle()
    {
        for (var i = 0; i < _count; i++)
        {
            _items[i].Tween?.Recycle();
            _items[i] = default;
        }
        _count = 0;
        Target = null;
        Free.Push(this);
    }

    // The sequence keeps its timing state in a TweenCore so free tweens and sequences share one update path.
    internal sealed class TweenCoreProxy : TweenCore
    {
        internal readonly SequenceImpl Seq;
        internal TweenCoreProxy(SequenceImpl seq) => Seq = seq;
        internal override double Total => Seq.ComputeTotal();
        internal override void Seek(double time) => Seq.SeekTo(time);
        internal override bool TargetDead() => Seq.AnyTargetDead();
        internal override void ResetForReplay() => Seq.ResetForReplay();
        internal override void Rewind() => Seq.Rewind();
        internal override void Die() { base.Die(); Seq.OnDied(); }
        internal override void EndNested()
        {
            if (EndFrame >= 0) return;
            base.EndNested();
            Seq.EndItems();
        }
        internal override void Recycle()
        {
            base.Recycle();
            Seq.Recycle();
        }
        internal override double Duration => Seq.Length;
        internal override void SetEase(Ease ease) => Log.Once("seq-ease", LogLevel.Warn, "[tween] a sequence has no ease of its own; set it on its tweens");
        internal override void SetEase(Curve curve) => SetEase(Ease.Linear);
        internal override void SetRelative(bool relative) { }
        internal override void SetFrom(bool from) { }
        internal override void SetSnapping(bool snap) { }
        internal override void SetSpeedBased(bool speedBased) { }
        internal override void SetUnscaled(bool unscaled)
        {
            base.SetUnscaled(unscaled);
            Seq.SetItemsUnscaled(unscaled);
        }
        internal override double EndTimeForFinish()
        {
            if (!Infinite) return Total;
            var len = Seq.Length;
            var t = Math.Max(0, ClockNow - Born - DelaySeconds);
            var pass = len <= 0 ? 0 : Math.Floor(t / len + Eps);
            if (LoopKind == LoopType.Yoyo && ((long)pass & 1) == 1) pass += 1;
            return DelaySeconds + (pass + 1) * len;
        }
        internal override bool Running => Seq.Running;
    }

    /// <summary>Length of one pass: the latest end of any item.</summary>
    internal double Length
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    internal bool Running => Core.Alive && !Core.IsPaused && (Core.Parent == null || Core.Parent.Running);

    private void SetItemsUnscaled(bool unscaled)
    {
        for (var i = 0; i < _count; i++) _items[i].Tween?.SetUnscaled(unscaled);
    }

    // ------------------------------------------------------------ building

    private bool Adopt(Tween tween, out TweenCore core)
    {
        core = null!;
        if (!Core.Alive) { Log.Warn("[tween] adding to a sequence that has ended"); return false; }
        var c = tween.Current;
        if (tween.Core != null && c == null) { Log.Warn("[tween] adding an ended tween to a sequence"); return false; }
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

    internal void Add(Tween tween) => AddAt(Length, tween);

    internal void AddAt(double time, Tween tween)
    {
        if (!Adopt(tween, out var c)) return;
        var start = Math.Max(0, time);
        _lastStart = start;
        Push(new Item { Kind = Kind.Tween, Start = start, Tween = c });
    }

    internal void With(Tween tween) => AddAt(_lastStart, tween);

    internal void Gap(double seconds)
    {
        var start = Length;
        _lastStart = start;
        Push(new Item { Kind = Kind.Gap, Start = start, Length = Math.Max(0, seconds) });
    }

    internal void Call(Action action) => CallAt(Length, action);

    internal void CallAt(double time, Action action) => CallAt(time, action == null ? null : CallPlain, action);

    internal void Call(Action<object> action, object state) => CallAt(Length, action, state);

    internal void CallAt(double time, Action<object>? action, object? state)
    {
        var start = Math.Max(0, time);
        _lastStart = start;
        Push(new Item { Kind = Kind.Call, Start = start, Call = action, CallState = state });
    }

    // A plain callback is stored as the state of this one, so every call item is called the same way.
    private static readonly Action<object> CallPlain = static action => ((Action)action)();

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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
            _items[i].Tween?.ReviveNested();
            _items[i].Tween?.ResetForReplay();
        }
    }

    private void Rewind()
    {
        // Latest items first, so the earliest start value of a shared property is written last.
        EnsureSorted();
        for (var i = _count - 1; i >= 0; i--) _items[i].Tween?.Rewind();
    }

    // The outer sequence is done with this one for good: so is everything inside.
    private void EndItems()
    {
        for (var i = 0; i < _count; i++) _items[i].Tween?.EndNested();
    }

    private void OnDied()
    {
        for (var i = 0; i < _count; i++)
        {
            var t = _items[i].Tween;
            if (t != null && t.EndFrame < 0) t.Die();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
            if (!_began) { _began = true; Forward(0, true); }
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
            _items[i].Tween?.ReviveNested();
            if (_items[i].Tween is SequenceImpl.TweenCoreProxy nested) nested.Seq.ResetForReplay();
        }
    }

    private void PlayPass(long pass, double q)
    {
        // In the last pass a nested tween the playhead has finished with has ended: it reads dead and its waiters go on.
        var last = !Core.Infinite && pass >= Core.LoopCount - 1;
        if (Core.LoopKind == LoopType.Yoyo && (pass & 1) == 1) Backward(Length - q, last);
        else Forward(q, last);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Forward(double q, bool last)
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
                        try { it.Call(it.CallState!); }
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
                        if (last) t.EndNested();
                    }
                    break;
            }
            if (!Core.Alive) return;   // a callback killed the sequence
        }
    }

    // Yoyo passes play the timeline back: tweens are written at the mirrored playhead, latest first, and a callback
    // fires when the playhead passes it on the way back.
    private void Backward(double q, bool last)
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
                        try { it.Call(it.CallState!); }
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
                    if (local == 0)
                    {
                        it.Done = true;
                        if (last) t.EndNested();
                    }
                    break;
            }
            if (!Core.Alive) return;
        }
    }
}
