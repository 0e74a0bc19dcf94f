namespace Threematch.Engine;

/// <summary>
/// An event with two kinds of listeners: bound ones wired by the scene or content builder (<see cref="Bind"/>) and
/// run-time ones added by game code (<see cref="AddListener"/>). <see cref="HasBoundListener"/> counts only the
/// former, so code can tell "this button was wired in the scene" from "someone subscribed later".
/// Invoke calls bound listeners first, then run-time ones, each in the order added; a listener that throws is logged
/// and the rest still run. Listeners added or removed during an invoke take effect from the next invoke.
/// </summary>
/// <summary>Events copy themselves when their component is cloned: bound listeners move to the copies, run-time ones stay behind.</summary>
internal interface ICloneEvent
{
    object CloneFor(Func<object, object?> map);
}

public class SceneEvent : ICloneEvent
{
    private Action[] _bound = [];
    private Action[] _runtime = [];

    /// <summary>Adds a builder-wired listener.</summary>
    public void Bind(Action listener)
    {
        if (listener != null) _bound = [.. _bound, listener];
    }

    /// <summary>Adds a run-time listener.</summary>
    public void AddListener(Action listener)
    {
        if (listener != null) _runtime = [.. _runtime, listener];
    }

    /// <summary>Removes the last-added run-time listener equal to <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener) => _runtime = Without(_runtime, listener);

    /// <summary>Removes every run-time listener; bound ones stay.</summary>
    public void RemoveAllListeners() => _runtime = [];

    /// <summary>Removes every bound listener (used when a builder rewires the event).</summary>
    public void Unbind() => _bound = [];

    /// <summary>True when a builder wired at least one listener.</summary>
    public bool HasBoundListener => _bound.Length > 0;

    public int BoundCount => _bound.Length;
    public int ListenerCount => _runtime.Length;

    /// <summary>Calls bound, then run-time listeners.</summary>
    public void Invoke()
    {
        var bound = _bound;
        var runtime = _runtime;
        foreach (var a in bound) Call(a);
        foreach (var a in runtime) Call(a);
    }

    private static void Call(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"[engine] exception in event listener {a.Method.DeclaringType?.Name}.{a.Method.Name}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    object ICloneEvent.CloneFor(Func<object, object?> map) => new SceneEvent { _bound = Retarget(_bound, map) };

    /// <summary>Listener delegates whose target lies inside the cloned tree are rebound to the copy.</summary>
    internal static TD[] Retarget<TD>(TD[] list, Func<object, object?> map) where TD : Delegate
    {
        var copy = new TD[list.Length];
        for (var i = 0; i < list.Length; i++)
        {
            var d = list[i];
            var target = d.Target == null ? null : map(d.Target);
            copy[i] = target != null && !d.Method.IsStatic ? (TD)Delegate.CreateDelegate(typeof(TD), target, d.Method) : d;
        }
        return copy;
    }

    internal static T[] Without<T>(T[] list, T item) where T : class
    {
        for (var i = list.Length - 1; i >= 0; i--)
        {
            if (!Equals(list[i], item)) continue;
            var copy = new T[list.Length - 1];
            Array.Copy(list, 0, copy, 0, i);
            Array.Copy(list, i + 1, copy, i, list.Length - i - 1);
            return copy;
        }
        return list;
    }
}

/// <summary>A <see cref="SceneEvent"/> carrying one argument.</summary>
public class SceneEvent<T> : ICloneEvent
{
    private Action<T>[] _bound = [];
    private Action<T>[] _runtime = [];

    public void Bind(Action<T> listener)
    {
        if (listener != null) _bound = [.. _bound, listener];
    }

    public void AddListener(Action<T> listener)
    {
        if (listener != null) _runtime = [.. _runtime, listener];
    }

    public void RemoveListener(Action<T> listener) => _runtime = SceneEvent.Without(_runtime, listener);
    public void RemoveAllListeners() => _runtime = [];
    public void Unbind() => _bound = [];
    public bool HasBoundListener => _bound.Length > 0;
    public int BoundCount => _bound.Length;
    public int ListenerCount => _runtime.Length;

    object ICloneEvent.CloneFor(Func<object, object?> map) => new SceneEvent<T> { _bound = SceneEvent.Retarget(_bound, map) };

    public void Invoke(T value)
    {
        var bound = _bound;
        var runtime = _runtime;
        foreach (var a in bound) Call(a, value);
        foreach (var a in runtime) Call(a, value);
    }

    private static void Call(Action<T> a, T value)
    {
        try { a(value); }
        catch (Exception e) { Log.Error($"[engine] exception in event listener {a.Method.DeclaringType?.Name}.{a.Method.Name}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }
}
