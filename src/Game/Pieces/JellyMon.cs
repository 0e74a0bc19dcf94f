using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The jelly monster: a coloured piece that eats the pieces matched together with it and cannot be hit. From its
/// eleventh eaten piece on it is full; the player then taps it and taps a target cell, and it jumps there, blasts
/// the target and the ring around it and is replaced on the target by a fresh, empty monster of a new colour.
/// </summary>
public class JellyMon : CountedItem<JellyMon>
{
    /// <summary>Pieces eaten since the monster was set up; 0 after every <see cref="Init"/>.</summary>
    public int m_EatCnt;

    /// <summary>True from the eleventh eaten piece on.</summary>
    public bool m_IsFull => m_EatCnt > 10;

    /// <summary>Set by the eat gesture; the next frame clears it and refreshes the look.</summary>
    public bool EatAnim;

    /// <summary>Where eaten pieces fly to, relative to the monster.</summary>
    public Vector3 EatPosition = new(0, 0.15f, 0);

    /// <summary>The sparkle that invites a tap while the monster is full (made on creation when the template has none).</summary>
    public Emitter? TouchEffect;

    /// <summary>The ring that marks the monster selected for a jump; shown only while it is <see cref="m_BrustJellyMon"/>.</summary>
    public SpriteView? SelectMark;

    /// <summary>The animation state playing: "Jellymon_Idle", "Jellymon_Eat", "Jellymon_Ready" or "Jellymon_Fly".</summary>
    public string AnimState { get; private set; } = IdleState;

    /// <summary>
    /// The state machine with the four states, on the body; made on first placement. The squash of a meal is a tween
    /// of its own, so the states carry no tracks that could fight the board's shakes.
    /// </summary>
    public StateAnimator? anim;

    public const string IdleState = "Jellymon_Idle", EatState = "Jellymon_Eat", ReadyState = "Jellymon_Ready", FlyState = "Jellymon_Fly";

    /// <summary>The monster the player has selected for a jump (stage state); every <see cref="Init"/> of any monster clears it.</summary>
    public static JellyMon? m_BrustJellyMon
    {
        get => StageState.Current.BrustJellyMon;
        set => StageState.Current.BrustJellyMon = value;
    }

    /// <summary>No monster has been full yet this stage (stage state; the tutorial's stage start sets it).</summary>
    public static bool firstFullJellyMon
    {
        get => StageState.Current.FirstFullJellyMon;
        set => StageState.Current.FirstFullJellyMon = value;
    }

    /// <summary>A jump is in the air (stage state).</summary>
    public static bool JellyMon_Fly
    {
        get => StageState.Current.JellyMonFly;
        set => StageState.Current.JellyMonFly = value;
    }

    private SceneObject? Body => m_SpriteRender.Length > 0 ? m_SpriteRender[0]?.Object : null;

    protected override void Created()
    {
        PieceSprites.RegisterJellyMonLooks();
        TouchEffect ??= Object.GetAllInChildren<Emitter>(true).FirstOrDefault() ?? MakeSparkle();
        if (SelectMark == null)
        {
            var o = new SceneObject("SelectMark", Object) { Layer = Object.Layer };
            o.Transform.LocalPosition = new Vector3(0, 0, -0.02f);
            SelectMark = o.Add<SpriteView>();
            SelectMark.Size = new Vector2(0.8f, 0.8f);
            SelectMark.Sprite = PieceSprites.JellyMonSelectName;
            o.SetActive(false);
        }
        TouchEffect.Object.SetActive(false);
    }

    private Emitter MakeSparkle()
    {
        var o = new SceneObject("TouchEffect", Object) { Layer = Object.Layer };
        o.Transform.LocalPosition = new Vector3(0, 0, -0.1f);
        var e = o.Add<Emitter>();
        e.Looping = true;
        e.Duration = 1f;
        e.Rate = 8f;
        e.Lifetime = 0.6f;
        e.StartSpeed = 0.35f;
        e.StartSize = 0.09f;
        e.StartColor = new Color(1f, 0.95f, 0.55f, 1f);
        e.Box = new Vector3(0.5f, 0.5f, 0);
        e.MaxParticles = 12;
        e.Material = SpriteMaterial.Additive;
        e.AlphaOverLifetime = static a => 1f - a;
        return e;
    }

    /// <summary>Placement: an empty stomach, the base set-up, the idle state shortly after, no selection, no sparkle.</summary>
    public override void Init(Board board, ItemType type, ColorType color, int val, bool copy)
    {
        m_EatCnt = 0;
        EatAnim = false;
        base.Init(board, type, color, val, false);
        var body = Body;
        if (body != null)
        {
            Tweens.KillOf(body.Transform);
            body.Transform.LocalScale = Vector3.One;
        }
        EnsureAnim();
        // A meal cut short by a new placement must not leave the state machine switched off.
        if (anim != null && anim.IsAlive) anim.IsEnabled = true;
        Play(IdleState);
        if (Object.ActiveInTree) Run(Co_IdleLater());
        ClearSelection();
        TouchEffect?.Object.SetActive(false);
        SelectMark?.Object.SetActive(false);
    }

    // A new monster drops any selection. When that selection was waiting for its target tap, the tap mode and the
    // HUD hint go with it, so the board never stays in a drop mode with no monster to drop.
    private static void ClearSelection()
    {
        if (m_BrustJellyMon == null) return;
        m_BrustJellyMon = null;
        var mm = MatchManager.Instance;
        if (JellyMon_Fly || mm == null || mm.m_TouchState != TouchState.JellyMonDrop) return;
        mm.SetTouchState(TouchState.Switching);
        UI_ThreeMatch.Get().JellyMon_Select(false);
    }

    private IEnumerator Co_IdleLater()
    {
        yield return Wait.Seconds(0.1);
        IdleAnim();
    }

    /// <summary>Plays the idle state.</summary>
    public void IdleAnim() => Play(IdleState);

    /// <summary>Plays the ready state (the monster is full).</summary>
    public void Animation_Ready() => Play(ReadyState);

    /// <summary>Plays the jump state.</summary>
    public void Animation_Fly() => Play(FlyState);

    private void Play(string state)
    {
        AnimState = state;
        if (anim != null && anim.IsAlive) anim.PlayState(state);
    }

    private void EnsureAnim()
    {
        if (anim != null && anim.IsAlive) return;
        var body = Body;
        if (body == null || !body.IsAlive) return;
        anim = body.Get<StateAnimator>() ?? body.Add<StateAnimator>();
        if (anim.HasState(IdleState)) return;
        anim.AddState(IdleState, new AnimClip(IdleState, 1f, true));
        anim.AddState(EatState, new AnimClip(EatState, 0.35f));
        anim.AddState(ReadyState, new AnimClip(ReadyState, 1f, true));
        anim.AddState(FlyState, new AnimClip(FlyState, 1f, true));
        anim.DefaultState = IdleState;
    }

    /// <summary>One more piece eaten (the matching step calls it once per eaten piece).</summary>
    public void EatCount() => m_EatCnt++;

    /// <summary>
    /// The eating gesture: stops the monster's routines and switches its state machine off; at the end of the frame
    /// switches it on again, chomps and makes its sound 0.15 s later.
    /// </summary>
    public void Animation_Eat()
    {
        StopAll();
        if (!Object.ActiveInTree) { EatAnim = true; return; }
        Run(Co_Eat());
    }

    private IEnumerator Co_Eat()
    {
        EatAnim = true;
        var a = anim != null && anim.IsAlive ? anim : null;
        if (a != null) a.IsEnabled = false;
        yield return Wait.EndOfFrame;
        if (a != null) a.IsEnabled = true;
        Play(EatState);
        var body = Body;
        if (body != null && body.ActiveInTree)
        {
            var t = body.Transform;
            Tweens.KillOf(t);
            t.LocalScale = Vector3.One;
            Tweens.Sequence(t)
                .Add(Tweens.Scale(t, new Vector3(1.25f, 0.8f, 1f), 0.12))
                .Add(Tweens.Scale(t, new Vector3(0.9f, 1.1f, 1f), 0.1))
                .Add(Tweens.Scale(t, Vector3.One, 0.1));
        }
        yield return Wait.Seconds(0.15);
        SoundManager.Instance.PlayEffect("jellymon_eat", false, 0.5f);
        yield return Wait.Seconds(0.2);
        if (AnimState == EatState) Play(m_IsFull ? ReadyState : IdleState);
    }

    protected override void Tick()
    {
        if (EatAnim)
        {
            EatAnim = false;
            FullCheck();
        }
        var mark = SelectMark?.Object;
        var selected = ReferenceEquals(m_BrustJellyMon, this) && !JellyMon_Fly;
        if (mark != null && mark.OwnActive != selected) mark.SetActive(selected);
    }

    /// <summary>A full monster shows its ready look and sparkle; a hungry one goes idle.</summary>
    public void FullCheck()
    {
        if (m_IsFull) SetFullSprite();
        else IdleAnim();
    }

    /// <summary>The ready look: the ready state, the full face and the sparkle.</summary>
    public void SetFullSprite()
    {
        Animation_Ready();
        if (m_SpriteRender.Length > 0 && m_SpriteRender[0] != null && m_Color is >= ColorType.RED and <= ColorType.ORANGE)
            m_SpriteRender[0].Sprite = PieceSprites.JellyMonReadyName((int)m_Color - 1);
        TouchEffect?.Object.SetActive(true);
    }

    /// <summary>A belt's copy of a monster takes over its eaten count and with it its look.</summary>
    public void CopyJellyMon(int eatcnt)
    {
        m_EatCnt = eatcnt;
        FullCheck();
    }

    /// <summary>The monster cannot be hit (its kind never bursts), so nothing asks; an answer is given all the same.</summary>
    public override void Brust(Action Complete, ItemType type) => Complete();

    /// <summary>
    /// The release: after the base release, a tap on a full monster selects it for a jump, or, when a monster is
    /// selected already, cancels that selection. Only while playing in Wait, never mid-swipe or mid-jump.
    /// </summary>
    public override void Released()
    {
        var mm = MatchManager.Instance;
        if (mm == null || mm.m_MatchState != MatchState.Playing || mm.m_StepType != StepType.Wait)
        {
            base.Released();
            return;
        }
        // The base release ends the swipe, so whether this release ends a swipe is read first.
        var swiping = SwitchingTouch;
        base.Released();
        if (swiping || mm.IsSwitching || !m_IsFull || JellyMon_Fly) return;
        // A selection whose drop mode was ended elsewhere (a cash item chosen meanwhile) no longer stands.
        if (m_BrustJellyMon != null && mm.m_TouchState != TouchState.JellyMonDrop) m_BrustJellyMon = null;
        if (m_BrustJellyMon == null) Select(mm);
        else CancelSelect(mm);
    }

    private void Select(MatchManager mm)
    {
        UI_ThreeMatch.Get().JellyMon_Select(true);
        mm.SetTouchState(TouchState.JellyMonDrop);
        m_BrustJellyMon = this;
        if (TutorialManager.HasInstance && TutorialManager.Instance.isTutorial) TutorialManager.Instance.Tutorial_End();
    }

    private static void CancelSelect(MatchManager mm)
    {
        UI_ThreeMatch.Get().JellyMon_Select(false);
        mm.SetTouchState(TouchState.Switching);
        m_BrustJellyMon = null;
    }

    /// <summary>True for the pieces a monster never jumps onto: another monster, a lizard, a fish.</summary>
    public static bool RefusesJump(Item piece) => piece.m_ItemType is ItemType.JellyMon or ItemType.Lizard or ItemType.Fish;

    /// <summary>
    /// The target tap while a monster is selected: the selected monster jumps onto <paramref name="cell"/>. Refused
    /// mid-swipe, while a swap or another jump is under way, and onto a jelly monster, a lizard or a fish.
    /// </summary>
    public static void JellyMonDrop(Board cell)
    {
        var mm = MatchManager.Instance;
        if (mm == null || cell == null) return;
        if (SwitchingTouch || mm.IsSwitching || JellyMon_Fly) return;
        var target = cell.m_Item;
        if (target != null && target.IsAlive && RefusesJump(target)) return;
        var mon = m_BrustJellyMon;
        if (mon == null || !mon.IsAlive || !mon.Object.ActiveInTree || mon.m_Board == null)
        {
            // Nothing left to drop: leave the drop mode rather than wait for a monster that is gone.
            m_BrustJellyMon = null;
            CancelSelect(mm);
            return;
        }
        mon.Jump(mm, cell);
    }

    private void Jump(MatchManager mm, Board cell)
    {
        var stage = StageState.Current;
        JellyMon_Fly = true;
        Animation_Fly();
        TouchEffect?.Object.SetActive(false);
        SoundManager.Instance.PlayEffect("jellymon_jump", false, 1f);
        UI_ThreeMatch.Get().JellyMon_Select(false);
        var t = Transform;
        var p = t.WorldPosition;
        t.WorldPosition = p with { Z = p.Z - 1f };
        var dest = cell.GetBoardPos();
        dest.Z -= 1f;
        var seq = Tweens.Sequence(t);
        seq.AddAt(0, Tweens.Scale(t, 2f, 0.5).SetEase(Ease.OutCubic));
        seq.AddAt(0.5, Tweens.Scale(t, 1f, 0.5).SetEase(Ease.InCubic));
        seq.AddAt(0, Tweens.Move(t, dest, 1).SetEase(Ease.Linear));
        seq.Done(() =>
        {
            // A stage left or restarted mid-jump has its own board now.
            if (!ReferenceEquals(StageState.Current, stage) || !IsAlive) return;
            Landed(mm, cell);
        });
    }

    private void Landed(MatchManager mm, Board cell)
    {
        JellyMon_Fly = false;
        RunReport.Count(RunReport.JellyMonstersGroup, "jumps");
        var at = cell.GetBoardPos();
        EffectManager.Get().JellymonEffect(at, 2f);
        mm.SetTouchState(TouchState.Switching);
        var home = m_Board;
        if (home != null && home.m_IsJamBoard) cell.JamPanelCreate(0, false, false);
        IdleAnim();
        var color = GetColorRandom(false);
        m_EatCnt = 0;
        m_Color = color;
        if (color != ColorType.None) SetSprite((int)color - 1);
        var stage = StageState.Current;
        AbilityManager.Get().Ability_JellyMon(cell, 1, () =>
        {
            if (!ReferenceEquals(StageState.Current, stage)) return;
            // The monster leaves its old cell; were that cell to hold another piece by now, only the monster goes.
            if (home != null && home.m_Item == this) home.ItemDestroy();
            else if (IsAlive && Object.ActiveInTree) Destroy();
            m_BrustJellyMon = null;
            cell.GenItem(ItemType.JellyMon, color);
        });
        AbilityManager.Nudge(cell, 2, at);
    }
}
