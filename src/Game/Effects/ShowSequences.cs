using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The argument a sequence event hands to its listeners, which pick the field they need.</summary>
public class CustomEventArg
{
    public bool arg_bool;
    public int arg_int;
    public float arg_float;
    public string arg_string = "";
}

/// <summary>A scene-bound event with one argument; listeners added at run time do not count as scene-bound.</summary>
public class CustomEvent
{
    private readonly List<Action<CustomEventArg>> _bound = new();
    private readonly List<Action<CustomEventArg>> _added = new();

    /// <summary>Binds a listener as the scene does.</summary>
    public void Bind(Action<CustomEventArg> listener) => _bound.Add(listener);

    /// <summary>Adds a listener at run time.</summary>
    public void AddListener(Action<CustomEventArg> listener) => _added.Add(listener);

    /// <summary>Listeners bound in the scene.</summary>
    public int BoundCount => _bound.Count;

    /// <summary>Calls every listener with the argument.</summary>
    public void Invoke(CustomEventArg arg)
    {
        foreach (var l in _bound) l(arg);
        foreach (var l in _added) l(arg);
    }
}

/// <summary>One step of a show: wait, fire the event, wait again.</summary>
public class SequenceEvent
{
    public float StartDelay;
    public CustomEvent Action = new();
    public CustomEventArg Argument = new();
    public float Duration;
}

/// <summary>A scripted show: a list of delayed events with one argument each, played once per run.</summary>
public class EnhancedAnimationSequences : Component
{
    public string m_SequenceKey = "";
    public List<SequenceEvent> Animations = new();
    /// <summary>A switch for the scene editor: found set, it plays the list once.</summary>
    public bool run;
    public bool isPlayTimeInitialized;
    public float PlayTime;

    public string SequenceKey => m_SequenceKey;

    /// <summary>Plays the list once (a routine the caller starts), then calls <paramref name="_EndCallback"/>.</summary>
    public IEnumerator RunAnimation(Action? _EndCallback)
    {
        foreach (var e in Animations)
        {
            if (e.StartDelay > 0) yield return Wait.Seconds(e.StartDelay);
            if (e.Action.BoundCount > 0) e.Action.Invoke(e.Argument);
            if (e.Duration > 0) yield return Wait.Seconds(e.Duration);
        }
        _EndCallback?.Invoke();
    }

    /// <summary>The total play time (delays plus durations), worked out on the first call and kept.</summary>
    public float GetAllDelay()
    {
        if (!isPlayTimeInitialized) InitPlayTime();
        return PlayTime;
    }

    private void InitPlayTime()
    {
        PlayTime = 0f;
        foreach (var e in Animations) PlayTime += e.StartDelay + e.Duration;
        isPlayTimeInitialized = true;
    }

    protected override void Tick()
    {
        if (!run) return;
        run = false;
        Run(RunAnimation(null));
    }
}

/// <summary>One step of a simple sequence: after <see cref="delay"/>, switch <see cref="Target"/> to <see cref="value"/>.</summary>
public class TimePair
{
    public float delay;
    public bool value;
    public SceneObject? Target;
}

/// <summary>A list of delayed switch-on and switch-off steps; the object hides itself half a second after the last.</summary>
public class SimpleAnimationSequence : Component
{
    public List<TimePair> Animations = new();
    public float Speed = 1f;
    public int length;
    public int count;

    /// <summary>Plays the list, then hides this object after 0.5 s and calls <paramref name="onDeactive"/>.</summary>
    public IEnumerator RunAnimation(Action? onDeactive)
    {
        Speed = 1f;
        length = Animations.Count;
        foreach (var a in Animations) a.Target?.SetActive(false);
        Object.SetActive(true);
        foreach (var a in Animations)
        {
            count++;
            if (a.delay > 0) yield return Wait.Seconds(a.delay * Speed);
            a.Target?.SetActive(a.value);
        }
        Run(DeactiveSelf(onDeactive));
    }

    /// <summary>Hides this object at once.</summary>
    public void Deactive() => Object.SetActive(false);

    /// <summary>After 0.5 s hides this object and calls <paramref name="onComplete"/>.</summary>
    public IEnumerator DeactiveSelf(Action? onComplete)
    {
        yield return Wait.Seconds(0.5);
        Deactive();
        onComplete?.Invoke();
    }
}

/// <summary>The world map's one-shot break of a stage tile.</summary>
public class BreakableStage : Component
{
    public float PreDelay, BrokenDelay;
    public SpriteView? StageImage;
    public SceneObject? BreakBoard;
    public Emitter? BreakParticleSystem, BreakParticleSystem_2;
    public bool isDirty;
    public readonly List<Action> OnComplete = new();

    /// <summary>Makes the tile ready under <paramref name="root"/>: hidden, intact, clean.</summary>
    public void Init(SceneObject root)
    {
        Object.SetActive(false);
        if (StageImage != null) StageImage.Sprite = "stage_bg_02";
        BreakBoard?.SetActive(true);
        Object.Reparent(root, false);
        OnComplete.Clear();
        isDirty = false;
    }

    /// <summary>Breaks the tile once; a tile not set up again logs and changes nothing.</summary>
    public void Run(Action? onComplete)
    {
        if (isDirty) { Log.Error("BreakableStage is not clean."); return; }
        isDirty = true;
        if (onComplete != null) OnComplete.Add(onComplete);
        Object.SetActive(true);
        Run(Break());
    }

    private IEnumerator Break()
    {
        yield return Wait.Seconds(PreDelay);
        BreakBoard?.SetActive(false);
        BreakParticleSystem?.RestartSelf();
        BreakParticleSystem_2?.RestartSelf();
        RunCallbacks();
        yield return Wait.Seconds(BrokenDelay);
        Object.SetActive(false);
    }

    private void RunCallbacks()
    {
        var list = OnComplete.ToArray();
        OnComplete.Clear();
        foreach (var a in list) a();
    }

    protected override void Disabled()
    {
        // Hidden before the break: its callbacks run now (they stay until the next set-up).
        foreach (var a in OnComplete.ToArray()) a();
    }
}

/// <summary>Puts a widget and its tweens back to their starting state whenever it is hidden.</summary>
public class UITweenerResetter : Component
{
    public bool usingDefault = true;
    public Vector3 defaultPosition, defaultScale, defaultRotation;
    public List<WidgetTween> Tweeners = new();

    protected override void Created()
    {
        if (usingDefault)
        {
            defaultPosition = Transform.LocalPosition;
            defaultScale = Transform.LocalScale;
            defaultRotation = Transform.LocalEulerAngles;
        }
        foreach (var t in Object.GetAll<WidgetTween>()) if (!Tweeners.Contains(t)) Tweeners.Add(t);
    }

    /// <summary>Plays every tween forward, from its beginning when <paramref name="withReset"/>.</summary>
    public void Play(bool withReset)
    {
        foreach (var t in Tweeners)
        {
            if (withReset) t.Rewind();
            t.Forward();
        }
    }

    protected override void Disabled()
    {
        foreach (var t in Tweeners) t.Rewind();
        if (!usingDefault) return;
        Transform.LocalPosition = defaultPosition;
        Transform.LocalScale = defaultScale;
        Transform.LocalEulerAngles = defaultRotation;
    }
}
