using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// A coloured footprint: it matches like a plain piece of its colour, and every one that bursts while a lizard is on
/// the board pays for one step of the lizard along its road.
/// </summary>
public class FootItem : CountedItem<FootItem>
{
    /// <summary>Footprints burst and not yet walked by a lizard in the stage in play; a new stage starts at zero.</summary>
    public static int BrustCount
    {
        get => StageState.Current.FootBurstCount;
        set => StageState.Current.FootBurstCount = value;
    }

    /// <summary>The first sprite of each colour, filled by the first footprint initialised and kept.</summary>
    public static readonly List<string> List_FootSprite = new();

    /// <summary>Placement; the first footprint also fills <see cref="List_FootSprite"/>.</summary>
    public override void Init(Board board, ItemType type, ColorType color, int val, bool copy)
    {
        base.Init(board, type, color, val, false);
        if (List_FootSprite.Count == 0)
            foreach (var s in List_KindSprite)
                if (s._Sprites.Count > 0) List_FootSprite.Add(s._Sprites[0]);
    }

    public override int GetDestoryScore(bool combo) => ComboScore(combo);

    /// <summary>Counts one lizard step when a lizard is on the board (with the flight to it), then completes.</summary>
    public override void Brust(Action Complete, ItemType type)
    {
        if (m_SkipBust) return;
        var lizard = LizardItem.m_Lizard;
        if (lizard != null && lizard.IsAlive)
        {
            BrustCount++;
            if (m_BrustEffect)
                EffectManager.Get().FootMoveEffect(m_Board?.GetBoardPos() ?? Transform.WorldPosition, lizard.Transform.WorldPosition, m_Color);
        }
        if (m_BrustSound) SoundManager.Instance.PlayEffect("foot", false, 0.7f);
        Complete();
    }

    /// <summary>A footprint reports no goal; its going sends the turn back to matching.</summary>
    public override void MissionApply()
    {
        var mm = MatchManager.Instance;
        if (mm != null && mm.m_StepType != StepType.Matching) mm.SetStep(StepType.Matching);
    }
}

/// <summary>
/// The lizard: it stands on its road and walks one road cell per footprint spent (moved by the road cells), and is
/// collected at the road's gate, which counts for the lizard goal. It neither swaps, falls nor bursts.
/// </summary>
public class LizardItem : CountedItem<LizardItem>
{
    /// <summary>The lizard set by the last placement; cleared when any lizard goes away.</summary>
    public static LizardItem? m_Lizard
    {
        get => StageState.Current.Lizard;
        set => StageState.Current.Lizard = value;
    }

    /// <summary>Turn toward the road's exit at placement, and on turns while walking.</summary>
    public bool AutoRot = true;

    /// <summary>Placement: becomes <see cref="m_Lizard"/> and faces the exit of the road cell it stands on.</summary>
    public override void Init(Board board, ItemType type, ColorType color, int val, bool copy)
    {
        base.Init(board, type, color, val, false);
        Switch = false;
        Drop = false;
        m_Brust = false;
        m_Lizard = this;
        if (AutoRot)
        {
            LizardLoadPanel? road = null;
            foreach (var p in Board.m_ListLizardLoadPanel) if (p.m_Board == board) road = p;
            var next = road == null ? null : board[road.m_LizardLoadInfo.Dir_OutToSQR_DIR()];
            var angle = 0f;
            if (next != null)
            {
                var d = next.GetBoardPos() - board.GetBoardPos();
                angle = MathF.Atan2(d.Y, d.X) * 57.29578f;
                if (angle < 0) angle += 360f;
            }
            Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        }
        Animation_Idle();
    }

    /// <summary>The resting look.</summary>
    public void Animation_Idle() { }

    /// <summary>The walking look.</summary>
    public void Animation_Move() { }

    /// <summary>Shows the body that suits the way it walks (sideways or up and down).</summary>
    public void Face(SQR_DIR dir) => WheelRotate(dir);

    /// <summary>Wheels turn forward walking right and backward walking left.</summary>
    public void WheelRotate(SQR_DIR direction) { }

    /// <summary>Moves the lizard four units toward (up) or away from the viewer.</summary>
    public void GetLizardLayerUpDown(bool isUp)
    {
        var p = Transform.WorldPosition;
        Transform.WorldPosition = new Vector3(p.X, p.Y, p.Z + (isUp ? -4 : 4));
    }

    /// <summary>The lizard is never burst: the completion runs at once.</summary>
    public override void Brust(Action Complete, ItemType type) => Complete();

    /// <summary>Collected at the gate: it pops and shrinks away, then the cell reports it.</summary>
    public override void Take(Action Complete)
    {
        GetLizardLayerUpDown(true);
        if (!Object.ActiveInTree) { Complete(); return; }
        Run(Co_Take(Complete));
    }

    private IEnumerator Co_Take(Action Complete)
    {
        yield return Wait.Seconds(0.2);
        var t = Transform;
        var sx = t.LocalScale.X < 0 ? -1f : 1f;
        Tweens.Sequence(t)
            .AddAt(0, Tweens.ScaleX(t, sx, 0.1))
            .AddAt(0, Tweens.ScaleY(t, 1.5f, 0.1))
            .AddAt(0.2, Tweens.ScaleX(t, 0, 0.3))
            .AddAt(0.2, Tweens.ScaleY(t, 0, 0.3));
        SoundManager.Instance.PlayEffect("object_down", false, 1f);
        yield return Wait.Seconds(1);
        Complete();
        SoundManager.Instance.PlayEffect("lizard2", false, 1f);
    }

    /// <summary>One lizard for the lizard goal.</summary>
    public override void MissionApply() => MatchGoals.MissionApply(Object, MissionType.Lizard, MissionKind.Lizard, 1);

    protected override void Disabled()
    {
        base.Disabled();
        m_Lizard = null;
    }
}
