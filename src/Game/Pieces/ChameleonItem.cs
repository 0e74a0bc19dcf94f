using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The chameleon: matches like a plain piece of its colour and takes another of the stage's colours after every
/// player move (the chameleon step runs <see cref="ChangeColour"/>). Its sprite list holds twelve looks: 0 to 5 the
/// still look of colours 1 to 6, 6 to 11 the changing look, so <c>SetSprite(colour − 1)</c> shows it still and
/// <c>SetSprite(colour + 5)</c> changing. It reports no goal of its own.
/// </summary>
public class ChameleonItem : CountedItem<ChameleonItem>
{
    /// <summary>Seconds from the start of a change to the new colour, and again to the still look.</summary>
    public const float ChangeStepTime = 0.2f;

    public List<string> List_IdleSprite_1 = new(), List_IdleSprite_2 = new(), List_IdleSprite_3 = new(),
        List_IdleSprite_4 = new(), List_IdleSprite_5 = new(), List_IdleSprite_6 = new();
    public List<string> List_ChangeSprite_1 = new(), List_ChangeSprite_2 = new(), List_ChangeSprite_3 = new(),
        List_ChangeSprite_4 = new(), List_ChangeSprite_5 = new(), List_ChangeSprite_6 = new();
    public List<string> List_ChangeEnd_1 = new(), List_ChangeEnd_2 = new(), List_ChangeEnd_3 = new(),
        List_ChangeEnd_4 = new(), List_ChangeEnd_5 = new(), List_ChangeEnd_6 = new();

    /// <summary>The ring that spins during a colour change.</summary>
    public SceneObject? goRing;

    /// <summary>The frame families gathered in colour order (index colour − 1); filled on creation.</summary>
    public List<List<string>> List_ChangeAnim = new(), List_IdleAnim = new(), List_ChangeEnd = new();

    /// <summary>The frame player laid over the piece's look.</summary>
    public FrameAnimation? SpriteAnim;

    /// <summary>Whether the idle animation runs (template setting).</summary>
    public bool IdleAnimOnOff = true;

    /// <summary>Idle frames played since the last placement (read by tests and tools).</summary>
    public int IdlePlays { get; private set; }

    /// <summary>Counts the placements of this piece object; a change begun before the last one never reports.</summary>
    public int Placements { get; private set; }

    private RoutineHandle? _idle;

    protected override void Created()
    {
        base.Created();
        PieceSprites.RegisterChameleonLooks();
        // Twelve looks: the template's six still ones, then the six changing ones.
        if (List_KindSprite.Count == 6)
            for (var c = 0; c < 6; c++) List_KindSprite.Add(new ItemSprite { _Sprites = { PieceSprites.ChameleonChangingName(c) } });
        List_ChangeAnim.Clear(); List_IdleAnim.Clear(); List_ChangeEnd.Clear();
        List_ChangeAnim.AddRange(new[] { List_ChangeSprite_1, List_ChangeSprite_2, List_ChangeSprite_3, List_ChangeSprite_4, List_ChangeSprite_5, List_ChangeSprite_6 });
        List_IdleAnim.AddRange(new[] { List_IdleSprite_1, List_IdleSprite_2, List_IdleSprite_3, List_IdleSprite_4, List_IdleSprite_5, List_IdleSprite_6 });
        List_ChangeEnd.AddRange(new[] { List_ChangeEnd_1, List_ChangeEnd_2, List_ChangeEnd_3, List_ChangeEnd_4, List_ChangeEnd_5, List_ChangeEnd_6 });
        FillFrameLists();

        var body = FirstRendererObject;
        if (body == null) return;
        if (SpriteAnim == null)
        {
            var o = new SceneObject("SpriteAnim", body);
            o.Transform.LocalPosition = new Vector3(0, 0, -0.01f);
            var view = o.Add<SpriteView>();
            view.Size = new Vector2(0.68f, 0.68f);
            view.Sprite = PieceSprites.ChameleonBlankName;
            SpriteAnim = o.Add<FrameAnimation>();
            SpriteAnim.PlayOnStart = false;
            SpriteAnim.Loop = false;
        }
        if (goRing == null)
        {
            goRing = new SceneObject("Ring", body);
            goRing.Transform.LocalPosition = new Vector3(0, 0, -0.015f);
            var ring = goRing.Add<SpriteView>();
            ring.Size = new Vector2(0.72f, 0.72f);
            ring.Sprite = PieceSprites.ChameleonRingName;
            goRing.SetActive(false);
        }
    }

    // The frame lists a template leaves empty get the code drawings (the families are gathered by colour first).
    private void FillFrameLists()
    {
        for (var c = 0; c < 6; c++)
        {
            if (List_IdleAnim[c].Count == 0) List_IdleAnim[c].AddRange(PieceSprites.ChameleonIdleFrames(c));
            if (List_ChangeAnim[c].Count == 0) List_ChangeAnim[c].AddRange(PieceSprites.ChameleonChangeFrames(c));
            if (List_ChangeEnd[c].Count == 0) List_ChangeEnd[c].Add(PieceSprites.ChameleonBlankName);
        }
    }

    /// <summary>Placement; with <see cref="IdleAnimOnOff"/> the idle routine starts 0.2 s later.</summary>
    public override void Init(Board board, ItemType type, ColorType color, int val, bool copy)
    {
        base.Init(board, type, color, val, false);
        Placements++;
        _idle = null;
        IdlePlays = 0;
        if (SpriteAnim != null && SpriteAnim.IsAlive)
        {
            SpriteAnim.Object.SetActive(true);
            SpriteAnim.Stop();
            SpriteAnim.Frames = new List<string> { PieceSprites.ChameleonBlankName };
        }
        if (goRing != null && goRing.IsAlive)
        {
            Tweens.KillOf(goRing.Transform);
            goRing.Transform.LocalEulerAngles = Vector3.Zero;
            goRing.SetActive(false);
        }
        if (IdleAnimOnOff && Object.ActiveInTree) Run(Co_IdleLater());
    }

    private IEnumerator Co_IdleLater()
    {
        yield return Wait.Seconds(0.2);
        IdleAnim();
    }

    /// <summary>Starts the idle routine: every 3 to 5 s the colour's idle frames play once at 8 frames a second.</summary>
    public void IdleAnim()
    {
        if (!IdleAnimOnOff || !Object.ActiveInTree) return;
        _idle = Run(Co_Idle());
    }

    private IEnumerator Co_Idle()
    {
        while (Object.ActiveInTree)
        {
            yield return Wait.Seconds(Rng.Float(3.0f, 5.0f));
            var i = (int)m_Color - 1;
            if (SpriteAnim == null || i < 0 || i >= List_IdleAnim.Count) continue;
            SpriteAnim.Frames = List_IdleAnim[i];
            SpriteAnim.Loop = false;
            SpriteAnim.Fps = 8;
            SpriteAnim.Reset();
            SpriteAnim.Play();
            IdlePlays++;
        }
    }

    /// <summary>
    /// The colour change gesture: the idle routine stops, the change frames of the present colour play (from
    /// <paramref name="skipframe"/> on), the ring turns once over 0.4 s and "magicbook_color_change" plays.
    /// </summary>
    public void Animation_Change(int skipframe)
    {
        // Only the idle routine stops: a running fall of the piece must still report its end.
        Stop(_idle);
        _idle = null;
        var i = (int)m_Color - 1;
        if (SpriteAnim != null && i >= 0 && i < List_ChangeAnim.Count)
        {
            SpriteAnim.Frames = List_ChangeAnim[i];
            SpriteAnim.Fps = MathF.Abs(SpriteAnim.Fps) < 0.001f ? 12f : MathF.Abs(SpriteAnim.Fps);
            SpriteAnim.Loop = false;
            SpriteAnim.Reset();
            SpriteAnim.Advance(skipframe);
            SpriteAnim.Play();
        }
        if (goRing != null && goRing.IsAlive)
        {
            goRing.SetActive(true);
            var ring = goRing;
            Tweens.Sequence(ring.Transform)
                .Add(Tweens.RotateZ(ring.Transform, -359f, 0.4, RotateMode.Add))
                .Done(() =>
                {
                    if (!ring.IsAlive) return;
                    ring.Transform.LocalEulerAngles = Vector3.Zero;
                    ring.SetActive(false);
                });
        }
        SoundManager.Instance.PlayEffect("magicbook_color_change", false, 0.6f);
    }

    /// <summary>
    /// One colour change after a move: the changing look of the old colour, 0.2 s later another stage colour
    /// (never the present one while the stage has another) in its changing look, 0.2 s later its still look; then
    /// the cell is marked for a match check and <paramref name="complete"/> runs. A piece taken off the board
    /// mid-change never completes; the chameleon step notices that itself.
    /// </summary>
    public void ChangeColour(Action complete)
    {
        var cell = m_Board;
        Animation_Change(0);
        ShowChanging();
        Tweens.Sequence(Transform)
            .CallAt(ChangeStepTime, () =>
            {
                SetColorRandomOther();
                ShowChanging();
            })
            .CallAt(2 * ChangeStepTime, () =>
            {
                if (m_Color >= ColorType.RED && m_Color <= ColorType.ORANGE) SetSprite((int)m_Color - 1);
                if (cell != null) cell.m_MatchingCheck = true;
                complete();
            });
    }

    private void ShowChanging()
    {
        if (m_Color >= ColorType.RED && m_Color <= ColorType.ORANGE) SetSprite((int)m_Color + 5);
    }

    /// <summary>The burst: the chameleon effect (when effects are on for this burst), then the completion.</summary>
    public override void Brust(Action Complete, ItemType type)
    {
        if (!Object.ActiveInTree) { Complete(); return; }
        Run(Co_Brust(Complete));
    }

    private IEnumerator Co_Brust(Action Complete)
    {
        if (m_BrustEffect) EffectManager.Get().ChameleonEffect(m_Board?.GetBoardPos() ?? Transform.WorldPosition);
        Complete();
        yield break;
    }

    /// <summary>The overlay and the ring go with the piece's look when it is hidden.</summary>
    public override void SetVisible(bool visible)
    {
        base.SetVisible(visible);
        if (visible) return;
        if (SpriteAnim != null && SpriteAnim.IsAlive) SpriteAnim.Object.SetActive(false);
        if (goRing != null && goRing.IsAlive) goRing.SetActive(false);
    }
}
