using System.Collections;
using System.Globalization;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The time bomb: a coloured piece that shows the moves it has left. Every accepted move lowers the count of every
/// bomb on the board by one (<see cref="MatchManager.SwitchingApply"/>); the time-bomb step fails the stage when
/// it finds one at 0 or below after the move. Bursting it counts one unit of the ordered goal TimeBomb.
/// </summary>
public class TimeBombItem : CountedItem<TimeBombItem>
{
    /// <summary>From this count down every change pulses and ticks.</summary>
    public const int WarningCount = 5;

    /// <summary>The count a bomb starts with when the stage names none.</summary>
    public const int DefaultFirstCount = 15;

    /// <summary>The label that shows the moves left.</summary>
    public WorldText? m_TextMesh;

    /// <summary>The dial turned at each change of the count; optional.</summary>
    public SceneObject? SpinObj;

    /// <summary>True until the first set of the count after placement, which never pulses.</summary>
    public bool firstset = true;

    private Action? _onSwitch;

    /// <summary>Moves left (the base value). Setting it turns the dial, shows the number, and from
    /// <see cref="WarningCount"/> down pulses the bomb and plays "timebomb_ticking", except on the first set.</summary>
    public int m_TimeBombCnt
    {
        get => m_Value;
        set
        {
            if (SpinObj != null && SpinObj.IsAlive)
                Tweens.RotateZ(SpinObj.Transform, -90f, 0.2, RotateMode.Beyond360);
            m_Value = value;
            ShowCount();
            if (value <= WarningCount && !firstset)
            {
                Tweens.Scale(Transform, 1.5f, 0.3).SetLoops(2, LoopType.Yoyo);
                SoundManager.Instance.PlayEffect("timebomb_ticking", false, 1f);
            }
            firstset = false;
        }
    }

    /// <summary>True while the count is in its warning range (the look and the label turn red).</summary>
    public bool IsWarning => m_Value <= WarningCount;

    // The label and the dial are made once per piece object, the first time it enters the board.
    protected override void Created()
    {
        base.Created();
        PieceSprites.RegisterTimeBombLooks();
        var body = FirstRendererObject;
        if (body == null) return;
        if (SpinObj == null)
        {
            SpinObj = new SceneObject("Dial", body);
            SpinObj.Transform.LocalPosition = new Vector3(0, 0, -0.01f);
            var dial = SpinObj.Add<SpriteView>();
            dial.Sprite = PieceSprites.TimeBombDialName;
            dial.Size = new Vector2(0.68f, 0.68f);
        }
        if (m_TextMesh == null)
        {
            var o = new SceneObject("Count", body);
            o.Transform.LocalPosition = new Vector3(0, -0.02f, -0.02f);
            m_TextMesh = o.Add<WorldText>();
            m_TextMesh.Size = 0.26f;
            m_TextMesh.Bold = true;
        }
    }

    /// <summary>Placement: the count is the copied one for a copy, else the stage's first count (15 by default).</summary>
    public override void Init(Board board, ItemType type, ColorType color, int val, bool copy)
    {
        base.Init(board, type, color, val, false);
        firstset = true;
        if (SpinObj != null && SpinObj.IsAlive)
        {
            Tweens.KillOf(SpinObj.Transform);
            SpinObj.Transform.LocalEulerAngles = Vector3.Zero;
        }
        var first = MatchManager.Instance?.m_CSD?.TimeBomb_FirstCount ?? DefaultFirstCount;
        m_TimeBombCnt = copy ? val : first;
    }

    /// <summary>One move made: one less.</summary>
    public void SwitchingApply() => m_TimeBombCnt = m_Value - 1;

    protected override void Enabled()
    {
        base.Enabled();
        _onSwitch ??= OnMove;
        MatchManager.SwitchingApply -= _onSwitch;
        MatchManager.SwitchingApply += _onSwitch;
    }

    protected override void Disabled()
    {
        base.Disabled();
        if (_onSwitch != null) MatchManager.SwitchingApply -= _onSwitch;
    }

    // The notification is class-wide: a bomb whose scene was torn down without disabling it leaves it here.
    private void OnMove()
    {
        if (!Object.ActiveInTree || !GameObjects.InScene(this))
        {
            if (_onSwitch != null) MatchManager.SwitchingApply -= _onSwitch;
            return;
        }
        SwitchingApply();
    }

    /// <summary>The burst: the time-bomb effect in the bomb's colour, "timebomb_destroy", then the completion.</summary>
    public override void Brust(Action Complete, ItemType type)
    {
        if (!Object.ActiveInTree) { Complete(); return; }
        Run(Co_Brust(Complete));
    }

    private IEnumerator Co_Brust(Action Complete)
    {
        EffectManager.Get().TimeBombEffect(m_Board?.GetBoardPos() ?? Transform.WorldPosition, m_Color);
        SoundManager.Instance.PlayEffect("timebomb_destroy", false, 1f);
        Complete();
        yield break;
    }

    /// <summary>One unit of the ordered goal TimeBomb.</summary>
    public override void MissionApply() => MatchGoals.MissionApply(Object, MissionType.OrderS, MissionKind.TimeBomb, 1);

    /// <summary>The colour's look; in the warning range its warning look.</summary>
    public override void SetSprite(int index)
    {
        base.SetSprite(index);
        ShowWarningLook();
    }

    /// <summary>The label and the dial go with the piece's look.</summary>
    public override void SetVisible(bool visible)
    {
        base.SetVisible(visible);
        if (m_TextMesh != null && m_TextMesh.IsAlive) m_TextMesh.Object.SetActive(visible);
        if (SpinObj != null && SpinObj.IsAlive) SpinObj.SetActive(visible);
    }

    private void ShowCount()
    {
        if (m_TextMesh == null || !m_TextMesh.IsAlive) return;
        m_TextMesh.Text = m_Value.ToString(CultureInfo.InvariantCulture);
        m_TextMesh.Color = IsWarning ? PieceSprites.TimeBombWarningText : Color.White;
        ShowWarningLook();
    }

    private void ShowWarningLook()
    {
        if (m_SpriteRender.Length == 0 || m_SpriteRender[0] == null) return;
        if (m_Color < ColorType.RED || m_Color > ColorType.ORANGE) return;
        var ci = (int)m_Color - 1;
        m_SpriteRender[0].Sprite = IsWarning ? PieceSprites.TimeBombWarningName(ci) : PieceSprites.Name(ItemType.TimeBomb, ci);
    }
}
