using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>A stream of draws for decoration, apart from the game's, so a looping ornament never changes play.</summary>
public static class FxRandom
{
    private static uint _s = 0x2545F491u;

    /// <summary>A whole number from 0 to <paramref name="bound"/> − 1.</summary>
    public static int Int(int bound)
    {
        _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
        return bound <= 0 ? 0 : (int)(_s % (uint)bound);
    }

    /// <summary>A value from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static float Range(float min, float max) => min + (max - min) * (Int(1 << 24) / (float)((1 << 24) - 1));
}

/// <summary>Which moment an effect of a decoration follows; part of the vocabulary, used by no operation.</summary>
public enum EffectTiming { None = 0, Up = 1, Down = 2, Any = 3 }

/// <summary>
/// Base of the small looping decorations (bob, hop, squash, flip, flash, rock). <see cref="Actor"/> starts one cycle
/// when the member's own condition holds; a looping member starts by itself when it starts and whenever it is enabled.
/// </summary>
public abstract class WorldObjectAnimation : Component
{
    public bool m_IsPlay;
    /// <summary>This member may not be switched to looping.</summary>
    public bool IsCantLoop;
    /// <summary>After a cycle the next one starts; also starts the member by itself.</summary>
    public bool IsLoop;

    /// <summary>True while a cycle runs.</summary>
    public abstract bool IsPlay { get; }

    /// <summary>Starts one cycle when allowed; does nothing otherwise.</summary>
    public abstract void Actor();

    /// <summary>Sets <see cref="IsLoop"/> unless the member may not loop.</summary>
    public void SetLoop(bool isLoop) { if (!IsCantLoop) IsLoop = isLoop; }

    /// <summary>Whether the component is enabled.</summary>
    public bool Active() => IsEnabled;
    public void Enable() => IsEnabled = true;
    public void Disable() => IsEnabled = false;

    /// <summary>The member's own set-up when it starts.</summary>
    protected virtual void Init() { }

    protected override void Started()
    {
        Init();
        if (IsLoop) Actor();
    }

    protected override void Enabled()
    {
        if (IsLoop) Actor();
    }

    // A move by a relative amount from the current local position, optionally rounded to whole units.
    protected static Tween MoveY(Transform t, float by, float time, bool snap)
    {
        var tw = Tweens.MoveLocalY(t, t.LocalPosition.Y + by, time);
        if (snap) tw.SetSnapping(true);
        return tw;
    }

    protected static float Angle(float a) { a %= 360f; return a < 0 ? a + 360f : a; }
}

/// <summary>Bobs its object down and up; may borrow a shared flash played at each rise.</summary>
public class Dounce : WorldObjectAnimation
{
    public MyTweenerActor? Effect;
    public string EffectName = "";
    public float EffectSize = 1f;
    public Vector3 m_StartPos;
    public int UpMove = 5, DownMove = 5;
    public float m_DelayTime = 0.1f, RepeatTime = 1f;
    public bool RandomStartDelay, Snapping;

    /// <summary>The delay before a cycle: fixed, or random up to it with <see cref="RandomStartDelay"/>.</summary>
    public float DelayTime => RandomStartDelay ? FxRandom.Range(0f, m_DelayTime) : m_DelayTime;

    public override bool IsPlay => m_IsPlay;

    protected override void Created() => m_StartPos = Transform.LocalPosition;

    protected override void Init()
    {
        if (Effect == null && AnimationManager.EffectActors.TryGetValue(EffectName, out var shared))
            Effect = IsLoop ? Scene.Clone(shared, Object) : shared;
    }

    public override void Actor()
    {
        if (!Object.ActiveInTree || m_IsPlay) return;
        Run(Cycle());
    }

    private IEnumerator Cycle()
    {
        if (RandomStartDelay) yield return Wait.Seconds(FxRandom.Range(0f, RepeatTime + m_DelayTime));
        m_IsPlay = true;
        while (true)
        {
            yield return Wait.Seconds(DelayTime);
            yield return Wait.Seconds(RepeatTime);
            MoveY(Transform, -DownMove, RepeatTime, Snapping);
            yield return Wait.Seconds(RepeatTime);
            if (!IsLoop) m_IsPlay = false;
            MoveY(Transform, UpMove, RepeatTime, Snapping);
            EffectActor();
            if (!IsLoop) yield break;
        }
    }

    /// <summary>Plays the borrowed flash on this object, timed to the rise.</summary>
    public void EffectActor()
    {
        if (Effect == null || Effect.IsPlay) return;
        Effect.RepeatTime = DelayTime + RepeatTime;
        foreach (var tw in Effect.Tweeners) if (tw != null) tw.Duration = Effect.RepeatTime;
        Effect.Size = EffectSize;
        Effect.Object.Reparent(Object, false);
        Effect.Transform.LocalPosition = Vector3.Zero;
        Effect.Transform.LocalEulerAngles = Vector3.Zero;
        Effect.Transform.LocalScale = Vector3.One;
        Effect.Actor();
    }

    protected override void Disabled()
    {
        if (m_StartPos != Vector3.Zero) Transform.LocalPosition = m_StartPos;
        m_IsPlay = false;
    }
}

/// <summary>Hops up and down with a squash of the <see cref="Spring"/> on the same object before and after.</summary>
public class Jump : WorldObjectAnimation
{
    public Spring? m_Spring;
    public Vector3 m_StartPos;
    public int UpMove = 10, DownMove = 10;
    public float DelayTime = 0.2f, RepeatTime = 0.6f;
    public bool Snapping;

    public override bool IsPlay => m_IsPlay;

    protected override void Created()
    {
        m_Spring = Object.Get<Spring>();
        m_StartPos = Transform.LocalPosition;
    }

    public override void Actor()
    {
        if (m_Spring == null || !m_Spring.Object.OwnActive || m_IsPlay) return;
        Run(Cycle());
    }

    private IEnumerator Cycle()
    {
        while (true)
        {
            m_IsPlay = true;
            yield return Wait.Seconds(DelayTime);
            yield return SpringStep();
            MoveY(Transform, UpMove, RepeatTime, Snapping);
            yield return Wait.Seconds(RepeatTime);
            MoveY(Transform, -DownMove, RepeatTime, Snapping);
            // A spring slower than half the hop leaves no wait (a negative wait ends at the next frame).
            yield return Wait.Seconds(Math.Max(0f, RepeatTime - 2f * (m_Spring?.RepeatTime ?? 0f)));
            yield return SpringStep();
            if (!IsLoop) { m_IsPlay = false; yield break; }
        }
    }

    private IEnumerator SpringStep()
    {
        if (m_Spring == null) yield break;
        var looping = m_Spring.IsLoop;
        m_Spring.IsLoop = false;
        m_Spring.Actor();
        m_Spring.IsLoop = looping;
        yield return Wait.Seconds(2f * m_Spring.RepeatTime);
    }

    protected override void Disabled()
    {
        if (m_StartPos != Vector3.Zero) Transform.LocalPosition = m_StartPos;
        m_IsPlay = false;
    }
}

/// <summary>Squashes its object's height to <see cref="MinScale"/> and stretches it back to <see cref="MaxScale"/>.</summary>
public class Spring : WorldObjectAnimation
{
    public Vector3 m_StartScale;
    public float MaxScale = 1f, MinScale = 0.9f, DelayTime, RepeatTime = 0.2f;

    public override bool IsPlay => m_IsPlay;

    protected override void Created() => m_StartScale = Transform.LocalScale;

    public override void Actor()
    {
        if (!Object.OwnActive || m_IsPlay) return;
        Run(Cycle());
    }

    private IEnumerator Cycle()
    {
        m_IsPlay = true;
        while (true)
        {
            yield return Wait.Seconds(RepeatTime);
            Tweens.ScaleY(Transform, MinScale, RepeatTime);
            yield return Wait.Seconds(RepeatTime);
            var loop = IsLoop;
            if (!loop) m_IsPlay = false;
            Tweens.ScaleY(Transform, MaxScale, RepeatTime);
            if (!loop) yield break;
            yield return Wait.Seconds(DelayTime);
        }
    }

    protected override void Disabled()
    {
        if (m_StartScale != Vector3.Zero) Transform.LocalScale = m_StartScale;
        m_IsPlay = false;
    }
}

/// <summary>Flips its object about the vertical axis: to 0° when it stands at exactly 180°, else to 180°.</summary>
public class Reverse : WorldObjectAnimation
{
    public float DelayTime = 1f, RepeatTime = 0.1f;

    public override bool IsPlay => m_IsPlay;

    public override void Actor()
    {
        if (!Object.OwnActive || m_IsPlay) return;
        Run(Cycle());
    }

    /// <summary>The y angle a flip turns to from <paramref name="y"/>.</summary>
    public static float FlipTarget(float y) => Angle(y) == 180f ? 0f : 180f;

    private IEnumerator Cycle()
    {
        m_IsPlay = true;
        while (true)
        {
            yield return Wait.Seconds(RepeatTime);
            var e = Transform.LocalEulerAngles;
            var to = new Vector3(Angle(e.X), FlipTarget(e.Y), Angle(e.Z));
            var loop = IsLoop;
            if (!loop) m_IsPlay = false;
            var t = Transform;
            Tweens.Vector(t, () => t.LocalEulerAngles, v => t.LocalEulerAngles = v, to, RepeatTime);
            if (!loop) yield break;
            yield return Wait.Seconds(DelayTime);
        }
    }

    protected override void Disabled() => m_IsPlay = false;
}

/// <summary>A flash made of widget tweens and pictures, played on its own or lent to other decorations by name.</summary>
public class MyTweenerActor : WorldObjectAnimation
{
    /// <summary>A shared flash that others borrow: never poked directly.</summary>
    public bool IsPublicObj;
    public List<WidgetTween> Tweeners = new();
    public List<SpriteView> Images = new();
    public List<ImageWidget> Sprites = new();
    /// <summary>Seconds of one cycle; −1 takes it from the first tweener.</summary>
    public float RepeatTime = -1f;
    public float Size = 1f;

    public override bool IsPlay => m_IsPlay;

    protected override void Init()
    {
        if (Tweeners.Count == 0)
        {
            Tweeners.AddRange(Object.GetAllInChildren<WidgetTween>(true));
            if (IsPublicObj) foreach (var t in Tweeners) t.IsEnabled = false;
        }
        if (RepeatTime == -1f && Tweeners.Count > 0)
        {
            var first = Tweeners[0];
            RepeatTime = first.Style == TweenStyle.BackAndForth ? (float)first.Duration * 2f + 0.1f : (float)first.Duration;
        }
        if (Images.Count == 0) Images.AddRange(Object.GetAllInChildren<SpriteView>(true));
        if (Sprites.Count == 0) Sprites.AddRange(Object.GetAllInChildren<ImageWidget>(true));
    }

    public override void Actor()
    {
        if (!Object.ActiveInTree || m_IsPlay || Tweeners.Count == 0 || (Images.Count == 0 && Sprites.Count == 0)) return;
        Run(Cycle());
    }

    private IEnumerator Cycle()
    {
        m_IsPlay = true;
        ChangeSize();
        while (true)
        {
            ActorObjsSetActive(true);
            foreach (var t in Tweeners) t?.PlayFromStart();
            ImagesSetActive(true);
            yield return Wait.Seconds(Math.Max(0f, RepeatTime));
            if (IsLoop) continue;
            m_IsPlay = false;
            ActorObjsSetActive(false);
            ImagesSetActive(false);
            yield break;
        }
    }

    /// <summary>The object's scale becomes <see cref="Size"/> on all axes.</summary>
    public void ChangeSize() => Transform.LocalScale = new Vector3(Size, Size, Size);

    /// <summary>Switches every tweener on or off.</summary>
    public void ActorObjsSetActive(bool enabled) { foreach (var t in Tweeners) if (t != null) t.IsEnabled = enabled; }

    /// <summary>Shows or hides the pictures: the toolkit sprites when there are any, else the sprite views.</summary>
    public void ImagesSetActive(bool enabled)
    {
        if (Sprites.Count > 0) { foreach (var s in Sprites) if (s != null) s.IsEnabled = enabled; }
        else foreach (var i in Images) if (i != null) i.IsEnabled = enabled;
    }

    protected override void Disabled() => m_IsPlay = false;

    protected override void AfterClone(Component source)
    {
        Tweeners = new List<WidgetTween>(Tweeners);
        Images = new List<SpriteView>(Images);
        Sprites = new List<ImageWidget>(Sprites);
    }
}

/// <summary>Borrows a shared flash by name and plays it on this object (or its pivot).</summary>
public class EffectActpr : WorldObjectAnimation
{
    public string EffectName = "";
    public Transform? Pivot;
    public MyTweenerActor? AnimationActor;

    public override bool IsPlay => m_IsPlay;

    protected override void Init()
    {
        if (!AnimationManager.EffectActors.TryGetValue(EffectName, out var shared)) return;
        AnimationActor = IsLoop ? Scene.Clone(shared, Object) : shared;
        AnimationActor.IsLoop = IsLoop;
    }

    public override void Actor()
    {
        if (AnimationActor == null || AnimationActor.IsPlay) return;
        AnimationActor.Object.Reparent(Pivot?.Object ?? Object, false);
        AnimationActor.Transform.LocalPosition = Vector3.Zero;
        AnimationActor.Transform.LocalEulerAngles = Vector3.Zero;
        AnimationActor.Transform.LocalScale = Vector3.One;
        AnimationActor.Actor();
    }
}

/// <summary>Rocks its target about the view axis between <see cref="RotateZ_Min"/> and <see cref="RotateZ_Max"/>.</summary>
public class Rocking : WorldObjectAnimation
{
    public SceneObject? Terget;
    public Vector3 m_StartPos;
    public int RotateZ_Max = 10, RotateZ_Min = -10;
    public float DelayTime = 0.1f, RepeatTime = 1f;

    public override bool IsPlay => m_IsPlay;

    protected override void Created() => m_StartPos = Transform.LocalPosition;

    protected override void Init() => Terget ??= Object;

    public override void Actor()
    {
        if (!Object.OwnActive || m_IsPlay) return;
        Terget ??= Object;
        Run(Cycle());
    }

    private IEnumerator Cycle()
    {
        m_IsPlay = true;
        while (true)
        {
            yield return Wait.Seconds(DelayTime);
            yield return Wait.Seconds(RepeatTime);
            Turn(RotateZ_Min);
            yield return Wait.Seconds(RepeatTime);
            var loop = IsLoop;
            if (!loop) m_IsPlay = false;
            Turn(RotateZ_Max);
            if (!loop) yield break;
        }
    }

    private void Turn(float z)
    {
        var t = Terget!.Transform;
        var e = Transform.LocalEulerAngles;
        var to = new Vector3(Angle(e.X), Angle(e.Y), z);
        Tweens.Vector(t, () => t.LocalEulerAngles, v => t.LocalEulerAngles = v, to, RepeatTime);
    }

    protected override void Disabled()
    {
        if (m_StartPos != Vector3.Zero) Transform.LocalPosition = m_StartPos;
        m_IsPlay = false;
    }
}

/// <summary>
/// The registry of the world map's decorations: lets a random share of them loop, keeps the shared flashes by name,
/// and can poke a random one near the camera into motion at a fixed pace.
/// </summary>
public class AnimationManager : Component
{
    public static AnimationManager? Instance;
    public SceneObject? StageManager;
    public List<WorldObjectAnimation?> AnimationObjs = new();
    /// <summary>The shared flashes by object name, for the whole run.</summary>
    public static readonly Dictionary<string, MyTweenerActor> EffectActors = new(StringComparer.Ordinal);
    public List<MyTweenerActor> EarlyEffectActors = new();
    public float NestActorDelayTime = 0.5f;
    public bool RandomLoop;
    public int LoopPercent = 3;

    protected override void Created()
    {
        Instance = this;
        Init();
    }

    private void Init()
    {
        foreach (var a in EarlyEffectActors)
        {
            if (a == null) continue;
            if (!EffectActors.TryAdd(a.Name, a)) { Log.Error("[effects] shared effect registered twice: " + a.Name); return; }
        }
        if (!RandomLoop) return;
        foreach (var entry in AnimationObjs)
        {
            var r = FxRandom.Int(9);
            if (r >= LoopPercent || entry == null || !entry.Active()) continue;
            var all = entry.Object.GetAll<WorldObjectAnimation>();
            if (all.Count == 1) entry.SetLoop(true);
            else if (!entry.IsCantLoop)
            {
                var pick = all[FxRandom.Int(all.Count)];
                pick.SetLoop(true);
                foreach (var other in all) if (other != pick) other.IsCantLoop = true;
            }
        }
    }

    /// <summary>Starts the random poking (for a scene event).</summary>
    public void OnPlay() => Run(RandomActor());

    private IEnumerator RandomActor()
    {
        while (true)
        {
            yield return Wait.Seconds(NestActorDelayTime);
            var near = FIndNearObject();
            if (near.Count == 0) continue;
            var pick = near[FxRandom.Int(near.Count)];
            if (!pick.IsPlay && pick.Object.ActiveInTree) pick.Actor();
        }
    }

    /// <summary>The decorations that may be poked: near the camera's height, not shared flashes, not looping.</summary>
    public List<WorldObjectAnimation> FIndNearObject()
    {
        var list = new List<WorldObjectAnimation>();
        var camY = GameManager.Instance?.WorldCamera?.Transform.WorldPosition.Y ?? 0f;
        for (var i = 0; i < AnimationObjs.Count; i++)
        {
            var a = AnimationObjs[i];
            if (a == null) { Log.Info("Click to \"Init Animation Objects\" Butten"); continue; }
            if (MathF.Abs(a.Transform.WorldPosition.Y - camY) < 1.3f && !IsObjectPool(i) && !a.IsLoop) list.Add(a);
        }
        return list;
    }

    /// <summary>True when entry <paramref name="index"/> is a shared flash.</summary>
    public bool IsObjectPool(int index) =>
        index >= 0 && index < AnimationObjs.Count && AnimationObjs[index] is MyTweenerActor { IsPublicObj: true };
}
