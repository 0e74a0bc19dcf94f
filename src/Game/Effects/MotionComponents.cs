using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>Each frame, stands at the world position of <see cref="FollowObj"/>.</summary>
public class Follow : Component
{
    public SceneObject? FollowObj;

    protected override void Tick()
    {
        if (FollowObj != null && FollowObj.IsAlive) Transform.WorldPosition = FollowObj.Transform.WorldPosition;
    }
}

/// <summary>Each frame, stands at its target plus an offset while the target is below y 20.</summary>
public class FollowEffect : Component
{
    public SceneObject? m_Target;
    public Vector3 m_Offset;

    /// <summary>Sets the target and the offset.</summary>
    public void Init(SceneObject? target, Vector3 offset) { m_Target = target; m_Offset = offset; }

    protected override void Tick()
    {
        if (m_Target == null || !m_Target.IsAlive) return;
        var p = m_Target.Transform.WorldPosition;
        if (p.Y < 20f) Transform.WorldPosition = p + m_Offset;
    }
}

/// <summary>Pulls the live particles of its emitter toward a target: each step closes <see cref="MoveRate"/> of the distance.</summary>
public class ParticleMove : Component
{
    public Transform? target;
    public float MoveRate, Delay;
    public float RunInterval = 0.016f;
    public Emitter? MyParticleSystem;
    public Particle[] m_Particles = Array.Empty<Particle>();
    private WaitInstruction? _wait;

    protected override void Created()
    {
        MyParticleSystem ??= Object.Get<Emitter>();
        if (RunInterval <= 0) RunInterval = Clock.Delta > 0 ? Clock.Delta : 1f / 60f;
        _wait = Wait.Seconds(RunInterval);
    }

    protected override void Enabled() => Run(Pull());

    private IEnumerator Pull()
    {
        yield return Wait.Seconds(Delay);
        while (true)
        {
            Step();
            yield return _wait ?? Wait.Seconds(RunInterval);
        }
    }

    /// <summary>One pull of every live particle toward the target.</summary>
    public void Step()
    {
        var e = MyParticleSystem;
        if (e == null || target == null) return;
        if (m_Particles.Length < e.MaxParticles) m_Particles = new Particle[e.MaxParticles];
        var n = e.GetParticles(m_Particles);
        var to = target.WorldPosition;
        for (var i = 0; i < n; i++)
        {
            m_Particles[i].Velocity = Vector3.Zero;
            m_Particles[i].Position += MoveRate * (to - m_Particles[i].Position);
        }
        e.SetParticles(m_Particles, n);
    }
}

/// <summary>An idling character: after "Initialize" it plays a random idle state every 3 to 10 s.</summary>
public class CharacterIdle : Component
{
    public StateAnimator? CharacterAnimator;
    public int CharacterIndex;

    protected override void Enabled() => Init();

    /// <summary>Restarts the idle behaviour with the equipped character.</summary>
    public void Init()
    {
        CharacterIndex = SecurityPlayerPrefs.GetInt("EquipCharacterIndex", 0);
        CharacterAnimator ??= Object.GetAllInChildren<StateAnimator>(false).FirstOrDefault();
        CharacterAnimator?.PlayState("Initialize");
        StopAll();
        Run(Idle());
    }

    /// <summary>A wait from 3 s to 10 s in steps of 0.25 s.</summary>
    public static float NextWait() => MathF.Round(FxRandom.Range(3f, 10f) * 4f, MidpointRounding.ToEven) / 4f;

    private IEnumerator Idle()
    {
        while (true)
        {
            yield return Wait.Seconds(NextWait());
            CharacterAnimator?.PlayState(GetRandomStateName());
        }
    }

    /// <summary>The next idle state of the equipped character.</summary>
    public string GetRandomStateName()
    {
        var r = FxRandom.Int(2);
        return CharacterIndex switch
        {
            0 => r == 0 ? "Eye" : "mouth",
            1 => r == 0 ? "Eye" : "Idle",
            2 => r == 0 ? "Eye" : "ear_move",
            3 => r == 0 ? "face" : "weapon",
            _ => "Idle",
        };
    }

    protected override void Disabled() => CharacterAnimator = null;
}

/// <summary>The bomb cash item's drop: plays its clip once whenever it is shown.</summary>
public class Cash_Bomb : Component
{
    public SceneObject? m_bomb;
    public bool anim_up;

    protected override void Enabled() => Run(Drop());

    private IEnumerator Drop()
    {
        anim_up = true;
        m_bomb?.Get<FrameAnimation>()?.Play();
        anim_up = false;
        yield return null;
    }
}

/// <summary>A background float whose tween is switched off at creation; the rest does nothing.</summary>
public class WorldMapBgFloat : Component
{
    public WidgetTween? m_TweenPosition;

    protected override void Created() { if (m_TweenPosition != null) m_TweenPosition.IsEnabled = false; }

    /// <summary>Does nothing.</summary>
    public void WorldMapBgFloatSetting() { }

    /// <summary>Waits 1.5 s and does nothing else.</summary>
    public IEnumerator CO_WAITFORSEC() { yield return Wait.Seconds(1.5); }
}

/// <summary>A self-returning text sprite: shown at its pixel size, back to the pool when its clip has played.</summary>
public class Anim_Text : BaseRestore
{
    public SpriteView? m_UISpr;
    public FrameAnimation? m_Anim;
    /// <summary>Seconds the clip lasts.</summary>
    public float ClipLength = 1f;

    protected override void Created()
    {
        m_UISpr ??= Object.Get<SpriteView>();
        m_Anim ??= Object.Get<FrameAnimation>();
    }

    /// <summary>Shows <paramref name="spritename"/>, plays the clip, returns to the pool after it.</summary>
    public void SetSprite(string spritename)
    {
        if (m_UISpr != null) { m_UISpr.Sprite = spritename; m_UISpr.MakeNaturalSize(); }
        m_Anim?.Play();
        SetRestoreTime(ClipLength);
    }
}

/// <summary>Does nothing (kept for the HUD's scene).</summary>
public class AdsHightController : Component
{
    /// <summary>Does nothing.</summary>
    public void ResetPosition() { }
}
