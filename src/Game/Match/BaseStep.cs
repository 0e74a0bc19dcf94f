using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// Base of the turn steps. <see cref="Step_Init"/> runs at every stage start, <see cref="Step_Play"/> each time the
/// step becomes current, <see cref="Step_Process"/> once per frame while it is current. A step in the pass after a
/// move hands on with <see cref="Next"/>, which the step table (<see cref="StepPipeline"/>) resolves; only the exits
/// that leave the pass name a step through <see cref="MatchManager.SetStep(StepType)"/>.
/// </summary>
public abstract class BaseStep
{
    protected MatchManager MatchMgr => MatchManager.Instance!;
    protected static MissionManager? MissionMgr => MissionManager.Instance;

    public bool _isPause;

    /// <summary>The kind this instance stands for in the step table; set when the table makes it.</summary>
    public StepType Type { get; internal set; }

    /// <summary>True from an accepted player move until the next Mission step begins (kept by the stage in play).</summary>
    public static bool isItemStep
    {
        get => StageState.Current.IsItemStep;
        set => StageState.Current.IsItemStep = value;
    }

    public virtual void Step_Init() { }
    public virtual void Step_Play() { }
    public virtual void Step_Process() { }
    public virtual void Step_Pause() => _isPause = true;

    protected void SetStep(StepType t) => MatchManager.Instance?.SetStep(t);

    /// <summary>Hands on to the step that follows this one in the pass (see <see cref="StepPipeline"/>).</summary>
    protected void Next() => HandOn(StepPipeline.NextOf(Type));

    /// <summary>Outside the first pass after a player move, sends the chain past the once-per-move steps (to Lizard) and returns true.</summary>
    public bool SpecialItmeStep_Before()
    {
        if (isItemStep) return false;
        HandOn(StepPipeline.PastOncePerMove(Type));
        return true;
    }

    /// <summary>Hands on past the once-per-move steps (to Lizard).</summary>
    public void SpecialItemStep_After() => HandOn(StepPipeline.PastOncePerMove(Type));

    private void HandOn(StepType? next)
    {
        if (next is { } t) SetStep(t);
        else Log.Once("step-next-" + Type, LogLevel.Error, "BaseStep: " + Type + " has no next step in the pass");
    }

    /// <summary>Food standing on an exit is collected.</summary>
    public void CheckFood()
    {
        // A copy, as collecting may change the list; kept between frames (a nested call takes one of its own).
        var exits = _foodScratch ?? new List<FoodArvPanel>();
        _foodScratch = null;
        exits.AddRange(Board.m_ListFoodArvPanel);
        try
        {
            foreach (var p in exits)
            {
                var b = p.m_Board;
                if (b == null || !b.IsItemExist || b.m_Item is not FoodItem || b.m_DropAnim || b.m_ItemBrusting) continue;
                p.ArvAnim();
                b.Take();
            }
        }
        finally
        {
            exits.Clear();
            _foodScratch = exits;
        }
    }

    private static List<FoodArvPanel>? _foodScratch = new();

    /// <summary>Each ring swallows at most one plain piece of its colour standing on one of its sources.</summary>
    public void CheckRing()
    {
        for (var r = Board.m_ListRingPanel.Count - 1; r >= 0; r--)
        {
            if (r >= Board.m_ListRingPanel.Count) continue;
            var ring = Board.m_ListRingPanel[r];
            var cell = ring.m_Board;
            if (cell == null) continue;
            var dirs = cell.PossibleDrop_Dirs;
            for (var i = 0; i < dirs.Count; i++)
            {
                var s = cell[dirs[i]];
                if (s == null || !s.IsItemExist || s.m_Item!.m_ItemType != ItemType.Normal || s.m_ItemBrusting || s.m_DropAnim
                    || s.m_Item.m_Color != ring.m_Color) continue;
                cell.SeleteDropIndex = i;
                Swallow(ring, cell, s);
                break;
            }
        }
    }

    // Apart from CheckRing so that the call's capture is made only for a ring that fires, not for every ring every frame.
    private static void Swallow(RingPanel ring, Board cell, Board source) =>
        ring.Brust(source, (_, _) =>
        {
            cell.m_IsRingBoard = false;
            Board.m_ListRingPanel.Remove(ring);
        });
}

/// <summary>
/// Once per move, unless a block was hit since the last look, a block or creator copies itself onto one
/// neighbouring plain cell when its interval has passed; the ice cream goal grows by the new block's layers.
/// </summary>
public class IceCreamStep : BaseStep
{
    public int IceCream_Interval;
    public int IceCreamCreator_Interval;

    public override void Step_Init()
    {
        IceCream_Interval = 0;
        IceCreamCreator_Interval = 0;
        IceCreamPanel.m_IceCreamBrust = false;
    }

    public override void Step_Play()
    {
        if (IceCreamPanel.m_Count <= 0 && IceCreamCreatorPanel.m_Count <= 0) { Next(); return; }
        if (IceCreamPanel.m_IceCreamBrust)
        {
            IceCream_Interval = 0;
            IceCreamCreator_Interval = 0;
            IceCreamPanel.m_IceCreamBrust = false;
            Next();
            return;
        }
        if (IceCreamPanel.m_Count > 0) IceCream_Interval++;
        if (IceCreamCreatorPanel.m_Count > 0) IceCreamCreator_Interval++;
        var stage = MatchMgr.m_CSD;
        var blockEvery = stage?.IceCream_Interval ?? 1;
        var creatorEvery = stage?.IceCreamCreator_Interval ?? 1;
        // Either side reaching its interval spreads; a side the stage sets to 0 or less is due on every move, even
        // while the board holds none of its kind (its counter stays at 0).
        if (IceCream_Interval < blockEvery && IceCreamCreator_Interval < creatorEvery) { Next(); return; }
        IceCream_Interval = 0;
        IceCreamCreator_Interval = 0;
        Spread();
        Next();
    }

    /// <summary>The run report's name (in its layers group) of the ice cream blocks a spread makes.</summary>
    public const string SpreadCount = "IceCream_Spread";

    private void Spread()
    {
        var candidates = new List<(Board cell, Panel source)>();
        foreach (var b in MatchMgr.m_ListBoard)
        {
            if (b.IsPanelCage) continue;
            foreach (var p in b.m_ListPanel)
            {
                if (p is not (IceCreamPanel or IceCreamCreatorPanel)) continue;
                foreach (var n in new[] { b.Top, b.Bottom, b.Left, b.Right })
                    if (n != null && n.IsNowItemBrust && n.m_Item is NormalItem && n.m_ListPanel.All(static q => q.PanelDestroy) && !n.m_IsConveyerBeltBoard)
                        candidates.Add((n, p));
            }
        }
        if (candidates.Count == 0) return;
        var (cell, source) = candidates[Rng.Int(0, candidates.Count)];
        var defence = source is IceCreamPanel ? source.Defence : 1;
        if (defence <= 0) Log.Error("이게머지? defence가 0인 아이스크림을 복사???");
        cell.ItemDestroy();
        cell.GenPanel(PanelType.IceCream_Block, defence, 0, null);
        if (cell.GetPanel(PanelType.IceCream_Block) is { } made)
        {
            var t = made.Transform;
            t.LocalScale = new System.Numerics.Vector3(0.25f);
            Tweens.Scale(t, 1f, 0.5).SetEase(Ease.OutBack);
        }
        EffectManager.Get().IceCreamCreaterEffect(cell.GetBoardPos());
        MissionMgr?.MissionPlusCount(MissionType.IceCream, MissionKind.IceCream, defence);
        RunReport.Count(RunReport.LayersGroup, SpreadCount);
        if (source is IceCreamCreatorPanel) RunReport.Count(RunReport.LayersGroup, nameof(PanelType.IceCream_Creator));
        SoundManager.Instance.PlayEffect("icecream_grows", false, 1f);
        cell.m_MatchingCheck = true;
    }
}

/// <summary>Once per move the piece on each magic colour cell spins into another of the stage's colours.</summary>
public class MagicColorStep : BaseStep
{
    /// <summary>Seconds of the shrink (the new colour comes at its end) and of the growth after it.</summary>
    public const double SpinTime = 0.48;

    /// <summary>Seconds from the start of a change to the start of the turn back.</summary>
    public const double TurnBackAt = 0.3;

    public int AnimCnt;
    private int _waited;

    public override void Step_Init() => AnimCnt = 0;

    public override void Step_Play()
    {
        AnimCnt = 0;
        _waited = 0;
        if (Board.m_ListMagicColorBoard.Count == 0) { Next(); return; }
        foreach (var b in Board.m_ListMagicColorBoard)
        {
            var item = b.m_Item;
            if (item == null || !item.IsAlive || !item.Object.ActiveInTree || item.m_Color == ColorType.None) continue;
            if (b.GetPanel(PanelType.MagicColor) is not MagicColorPanel panel) continue;
            AnimCnt++;
            panel.IsRotate = true;
            EffectManager.Get().MagicColorEffect(b.GetBoardPos());
            RunReport.Count(RunReport.LayersGroup, nameof(PanelType.MagicColor));
            var t = item.Transform;
            var cell = b;
            var piece = item;
            // The turn back starts at 0.3 s from the start, while the piece is still shrinking; all of it is linear.
            Tweens.Sequence(t)
                .AddAt(0, Tweens.Scale(t, 0f, SpinTime).SetEase(Ease.Linear))
                .AddAt(0, Tweens.RotateZ(t, -360f, SpinTime, RotateMode.Beyond360).SetEase(Ease.Linear))
                .CallAt(SpinTime, () =>
                {
                    SoundManager.Instance.PlayEffect("mcolor", false, 1f);
                    if (piece.IsAlive) piece.SetColorRandomOther();
                })
                .AddAt(SpinTime, Tweens.Scale(t, 1f, SpinTime).SetEase(Ease.Linear))
                .AddAt(TurnBackAt, Tweens.RotateZ(t, 360f, SpinTime, RotateMode.Beyond360).SetEase(Ease.Linear))
                .Done(() =>
                {
                    panel.IsRotate = false;
                    if (piece.IsAlive)
                    {
                        piece.Transform.LocalScale = System.Numerics.Vector3.One;
                        piece.Transform.LocalEulerAngles = System.Numerics.Vector3.Zero;
                    }
                    cell.m_MatchingCheck = true;
                    AnimCnt--;
                });
        }
    }

    // A spin whose piece went away mid-turn never reports back: the step still hands on after a few seconds.
    public override void Step_Process()
    {
        if (AnimCnt <= 0 || ++_waited > 300) Next();
    }
}

// ConveyerBelt and Lizard steps: Steps/PathSteps.cs.
// Wait, Shuffling, Mission, Clear, Fail and Booster steps: Steps/WaitStep.cs, Steps/MissionStep.cs, Steps/EndSteps.cs.
// The table of steps and the order of the pass: Steps/StepPipeline.cs.
