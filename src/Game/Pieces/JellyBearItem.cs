using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The jelly bear: a coloured piece that the bear steps move one cell against gravity after every move; a bear that
/// bursts counts for the bear goal.
/// </summary>
public class JellyBearItem : CountedItem<JellyBearItem>
{
    /// <summary>The resting clip.</summary>
    public const string IdleClip = "anim_jellybear_01_clip";
    /// <summary>The jump clip.</summary>
    public const string JumpClip = "anim_jellybear_03_clip";

    /// <summary>Plays the rest and jump clips; made with the piece's look on first placement.</summary>
    public StateAnimator? m_Animator;

    /// <summary>Placement: any jump still pending is forgotten and the bear rests.</summary>
    public override void Init(Board board, ItemType type, ColorType color, int val, bool copy)
    {
        base.Init(board, type, color, val, false);
        StopAll();
        EnsureAnimator();
        playIdle();
    }

    /// <summary>
    /// Restarts the animator and plays the rest clip from a random point (0.7 to 1.0 of its length) at a random speed
    /// (0.8 to 1.2), so neighbouring bears do not move in step.
    /// </summary>
    public void playIdle()
    {
        var a = m_Animator;
        if (a == null || !a.IsAlive) return;
        a.IsEnabled = false;
        a.IsEnabled = true;
        a.PlayState(IdleClip, Rng.Float(0.7f, 1.0f));
        a.Speed = Rng.Float(0.8f, 1.2f);
    }

    /// <summary>The jump gesture (asked by the bear jump); back to the rest clip 1 s later.</summary>
    public void playAnim()
    {
        StopAll();
        m_Animator?.PlayState(JumpClip);
        if (Object.ActiveInTree) Run(Co_BackToIdle());
        else playIdle();
    }

    private IEnumerator Co_BackToIdle()
    {
        yield return Wait.Seconds(1);
        playIdle();
    }

    /// <summary>The bear's burst effect in its colour and its sound, then the answer.</summary>
    public override void Brust(Action Complete, ItemType type)
    {
        if (!Object.ActiveInTree) { BurstLook(); Complete(); return; }
        Run(Co_Brust(Complete));
    }

    private IEnumerator Co_Brust(Action Complete)
    {
        BurstLook();
        Complete();
        yield break;
    }

    private void BurstLook()
    {
        var ci = m_Color > ColorType.None ? (int)m_Color - 1 : 0;
        EffectManager.Get().JellybearEffect(m_Board?.GetBoardPos() ?? Transform.WorldPosition, ci);
        SoundManager.Instance.PlayEffect("bear_destroy", false, 1f);
    }

    /// <summary>One bear for the bear goal.</summary>
    public override void MissionApply() => MatchGoals.MissionApply(Object, MissionType.Bear, MissionKind.Bear, 1);

    // The clips squash the look: a slow breathing at rest, one hop for the jump.
    private void EnsureAnimator()
    {
        if (m_Animator != null && m_Animator.IsAlive) return;
        var body = m_SpriteRender.Length > 0 ? m_SpriteRender[0] : null;
        if (body == null || !body.IsAlive) return;
        m_Animator = body.Object.Get<StateAnimator>() ?? body.Object.Add<StateAnimator>();
        m_Animator.AddState(IdleClip, new AnimClip(IdleClip, 1.4f, true)
            .Scale("", (0f, Vector3.One), (0.7f, new Vector3(1.05f, 0.94f, 1f)), (1.4f, Vector3.One)));
        m_Animator.AddState(JumpClip, new AnimClip(JumpClip, 1.0f)
            .Scale("", (0f, Vector3.One), (0.1f, new Vector3(1.1f, 0.85f, 1f)), (0.4f, new Vector3(0.92f, 1.1f, 1f)),
                (0.6f, Vector3.One), (1.0f, Vector3.One)));
        m_Animator.DefaultState = IdleClip;
    }
}
