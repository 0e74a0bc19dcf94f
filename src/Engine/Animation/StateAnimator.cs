namespace Threematch.Engine;

/// <summary>A named state of a <see cref="StateAnimator"/>: a clip and a speed.</summary>
public sealed class AnimState
{
    internal AnimState(string name, AnimClip clip, float speed)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }
    public AnimClip Clip { get; }
    public float Speed { get; set; }
}

/// <summary>What is playing: state name, clip length in seconds and normalised time.</summary>
public readonly record struct AnimStateInfo(string Name, float Length, float NormalizedTime)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>
/// Plays code-authored clips by named states. Bool flags with defaults drive transitions (from a state or from any
/// state) when all their conditions hold and an optional exit time has passed; a transition switches instantly.
/// Advances in phase 8; events fire exactly once per crossing and call the named method on every component of this
/// object that has it. Hidden, it stands still; shown again it restarts in its default state with its flags reset.
/// </summary>
public class StateAnimator : Component, IAnimated
{
    private List<AnimState> _states = new();
    private List<(string? From, string To, float? ExitTime, (string Flag, bool Value)[] Conditions)> _transitions = new();
    private Dictionary<string, bool> _flagDefaults = new(StringComparer.Ordinal);
    private Dictionary<string, bool> _flags = new(StringComparer.Ordinal);
    private ClipPlayer _player = new();
    private AnimState? _current;
    private int _generation;
    private bool _needsReset;

    /// <summary>Overall speed multiplier (0 stands still).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state entered first and after a reset; the first added unless set.</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyList<AnimState> States => _states;

    /// <summary>Adds a state (the first becomes the default).</summary>
    public AnimState AddState(string name, AnimClip clip, float speed = 1f)
    {
        var s = new AnimState(name, clip, speed);
        _states.RemoveAll(x => x.Name == name);
        _states.Add(s);
        DefaultState ??= name;
        return s;
    }

    public bool HasState(string name) => FindState(name) != null;

    /// <summary>Declares a bool parameter with its default.</summary>
    public void AddFlag(string name, bool defaultValue = false)
    {
        _flagDefaults[name] = defaultValue;
        _flags[name] = defaultValue;
    }

    /// <summary>
    /// Adds a transition from <paramref name="from"/> (null: any state other than the target) to <paramref name="to"/>
    /// when every condition holds and, with an exit time, the normalised time has reached it.
    /// </summary>
    public StateAnimator AddTransition(string? from, string to, float? exitTime = null, params (string Flag, bool Value)[] conditions)
    {
        _transitions.Add((from, to, exitTime, conditions));
        return this;
    }

    public void SetFlag(string name, bool value)
    {
        if (!_flagDefaults.ContainsKey(name))
        {
            Log.Once($"anim-flag:{Object?.Path}:{name}", LogLevel.Warn, $"[engine] animator on '{Object?.Path}' has no flag '{name}'");
            return;
        }
        _flags[name] = value;
    }

    public bool GetFlag(string name) => _flags.TryGetValue(name, out var v) && v;

    /// <summary>Enters a state at a normalised time; its events from that time on fire from the next update.</summary>
    public void PlayState(string name, float normalizedTime = 0f)
    {
        var s = FindState(name);
        if (s == null)
        {
            Log.Once($"anim-state:{Object?.Path}:{name}", LogLevel.Warn, $"[engine] animator on '{Object?.Path}' has no state '{name}'");
            return;
        }
        Enter(s, normalizedTime);
    }

    /// <summary>Plays the current state again from its start.</summary>
    public void RestartCurrent()
    {
        EnsureState();
        if (_current != null) Enter(_current, 0);
    }

    /// <summary>The playing state (the default before the first update).</summary>
    public AnimStateInfo Current
    {
        get
        {
            EnsureState();
            if (_current == null) return new AnimStateInfo("", 0, 0);
            return new AnimStateInfo(_current.Name, _current.Clip.Length, (float)_player.Normalized);
        }
    }

    /// <summary>Simple clip player: makes <paramref name="clip"/> the only state and plays it from its start.</summary>
    public void PlayClip(AnimClip clip)
    {
        _states.Clear();
        _transitions.Clear();
        AddState(clip.Name, clip);
        DefaultState = clip.Name;
        Enter(_states[0], 0);
    }

    /// <summary>True while a clip plays and (when not looping) has not reached its end.</summary>
    public bool ClipRunning
    {
        get
        {
            EnsureState();
            return _current != null && !_player.Finished;
        }
    }

    /// <summary>Length of the current clip in seconds.</summary>
    public float Length => Current.Length;

    private void EnsureState()
    {
        if (_current != null || DefaultState == null) return;
        var s = FindState(DefaultState);
        if (s != null) Enter(s, 0);
    }

    // The first state of that name; a loop, as this runs for every transition taken and every state played.
    private AnimState? FindState(string? name)
    {
        for (var i = 0; i < _states.Count; i++)
            if (_states[i].Name == name) return _states[i];
        return null;
    }

    private void Enter(AnimState s, float normalizedTime)
    {
        _current = s;
        _generation++;
        _player.Enter(s.Clip, normalizedTime * s.Clip.Length, s.Clip.Loop);
    }

    private void ResetToDefault()
    {
        // In place: a pooled object's animator is reset at every reuse. The flags and the player are this
        // animator's own (a clone gets its own copies).
        _flags.Clear();
        foreach (var (flag, value) in _flagDefaults) _flags[flag] = value;
        _current = null;
        _player.Reset();
        EnsureState();
    }

    protected internal override void Created() => AnimationSystem.Add(this);

    protected internal override void Enabled()
    {
        if (_needsReset) { _needsReset = false; ResetToDefault(); }
    }

    protected internal override void Disabled() => _needsReset = true;

    protected internal override void Destroyed() => AnimationSystem.Remove(this);

    protected internal override void AfterClone(Component source)
    {
        // Clones need their own playback; state and transition lists are rebuilt from the template's.
        var src = (StateAnimator)source;
        _states = new List<AnimState>(src._states);
        _transitions = new(src._transitions);
        _flagDefaults = new Dictionary<string, bool>(src._flagDefaults, StringComparer.Ordinal);
        _flags = new Dictionary<string, bool>(src._flags, StringComparer.Ordinal);
        _player = new ClipPlayer();
        _current = null;
    }

    void IAnimated.AnimationStep(float dt)
    {
        EnsureState();
        if (_current == null) return;
        CheckTransitions();
        var s = _current;
        var gen = _generation;
        // Copied out: a handler that changes state resets the player's list.
        var crossed = _firing;
        crossed.Clear();
        crossed.AddRange(_player.Advance((double)dt * Speed * s.Speed));
        _player.Apply(Object, s.Clip.Name);
        try
        {
            foreach (var (_, e) in crossed)
            {
                // A handler that changed state, or hid this object, drops the rest of the frame's events.
                if (gen != _generation || !IsActiveAndEnabled) break;
                AnimEvents.Fire(Object, e, s.Clip.Name);
            }
        }
        finally
        {
            crossed.Clear();
        }
    }

    private readonly List<(double T, AnimEvent E)> _firing = new();

    private void CheckTransitions()
    {
        foreach (var tr in _transitions)
        {
            if (tr.From != null && tr.From != _current!.Name) continue;
            if (tr.From == null && tr.To == _current!.Name) continue;
            if (tr.ExitTime is { } exit && _player.Normalized < exit - 1e-6) continue;
            var ok = true;
            foreach (var (flag, value) in tr.Conditions)
                if (GetFlag(flag) != value) { ok = false; break; }
            if (!ok) continue;
            var target = FindState(tr.To);
            if (target == null) continue;
            Enter(target, 0);
            return;
        }
    }
}
