using System.Numerics;
using System.Collections;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>Shared hit rule of the layered kinds: one layer less per hit, the next look, then the answer.</summary>
public abstract class LayeredPanel : Panel
{
    public override void Init(Board board, PanelType type, int def, int val, string? addInfo)
    {
        base.Init(board, type, def, val, addInfo);
        SetSprite(Defence);
    }

    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete)
    {
        m_MissionCount = 1;
        if (Defence < 1) { Complete(false, this); return; }
        Defence--;
        SetSprite(Defence);
        OnHit();
        Complete(true, this);
        CountLayer();
    }

    /// <summary>Effect and sound of one hit, after the layer was taken off.</summary>
    protected virtual void OnHit() { }
}

/// <summary>The floor tile; drawn as a checkerboard, or only on even cells when <see cref="OnOff"/> is set.</summary>
public class DefaultPanel : Panel
{
    public bool OnOff;

    public override void Init(Board board, PanelType type, int def, int val, string? addInfo)
    {
        base.Init(board, type, def, val, addInfo);
        if (m_SpriteRender != null) m_SpriteRender.IsEnabled = true;
        SetSprite(def);
    }

    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete) => Complete(false, this);

    public override void SetSprite(int def)
    {
        if (m_SpriteRender == null || m_Board == null || List_Sprite.Count == 0) return;
        var odd = ((m_Board.X - m_Board.Y) & 1) == 1;
        m_SpriteRender.Sprite = List_Sprite[odd && List_Sprite.Count > 1 ? 1 : 0];
        if (OnOff) m_SpriteRender.Object.SetActive(!odd);
    }
}

/// <summary>A hole: pieces fall through it; nothing stands on it. Its mask square hides the pieces passing through.</summary>
public class EmptyPanel : Panel
{
    /// <summary>The square that masks the hole's cell (the template's own, else made at placement).</summary>
    public UIMask? m_Mask;

    public override void Init(Board board, PanelType type, int def, int val, string? addInfo)
    {
        base.Init(board, type, def, val, addInfo);
        m_Mask ??= Object.GetInChildren<UIMask>(true) ?? MakeMask(Object);
        // The square covers the cell from its lower-left corner, at the mask's depth in front of the cell.
        m_Mask.Transform.LocalPosition = new Vector3(-0.36f, -0.36f, m_Mask.depth * 0.5f - Transform.LocalPosition.Z);
    }

    /// <summary>A depth-only square over the cell: what lies behind it on the board is not drawn, the background is.</summary>
    public static UIMask MakeMask(SceneObject panel)
    {
        var o = new SceneObject("Mask", panel) { Layer = panel.Layer };
        var mask = o.Add<UIMask>();
        mask.size = new Vector2(0.72f, 0.72f);
        // inset by the outline's half band, so the ring the outline draws around a hole stays whole
        var inset = -Border.DefaultLineWidth * 0.01f / 2;
        mask.addLen = new Vector4(inset, inset, inset, inset);
        mask.createBoxCollider = false;
        mask.Build();
        o.Get<MeshView>()!.Queue = RenderQueue.DepthMask;
        return mask;
    }

    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete) => Complete(false, this);
}

/// <summary>A permanent block.</summary>
public class FixedPanel : Panel
{
    public override void Init(Board board, PanelType type, int def, int val, string? addInfo)
    {
        base.Init(board, type, def, val, addInfo);
        SetSprite(Defence);
    }

    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete) => Complete(false, this);
}

public class WaferPanel : LayeredPanel
{
    protected override void OnHit()
    {
        EffectManager.Get().WaferEffect(CellPos, Defence);
        Sound("w_crush", 0.7f);
    }
}

public class BreadPanel : LayeredPanel
{
    protected override void OnHit()
    {
        var p = CellPos;
        var at = new System.Numerics.Vector3(p.X, p.Y, -11);
        if (Defence > 0) { EffectManager.Get().BreadEffect2(at, Defence); Sound("defense_destroy1"); }
        else { EffectManager.Get().BreadEffect(at, 0); Sound("defense_destroy"); }
    }
}

public class IceCagePanel : LayeredPanel
{
    protected override void OnHit()
    {
        EffectManager.Get().IceCageEffect(CellPos, Defence);
        Sound("ice_crush");
    }
}

public class LollyCagePanel : LayeredPanel
{
    protected override void OnHit()
    {
        if (Defence > 0) EffectManager.Get().LollyCageEffect(CellPos, 2 - Defence);
        else EffectManager.Get().LollyCageEffect2(CellPos, 2 - Defence);
        Sound("cage_destroy");
    }
}

/// <summary>The fish cage: hits left; the fish that runs into it reports the goal.</summary>
public class FishCagePanel : Panel
{
    public SpriteView? cageSpriteRenderer;

    public override void Init(Board board, PanelType type, int def, int val, string? addInfo)
    {
        base.Init(board, type, def, val, addInfo);
        SetSprite(Defence);
    }

    public override void SetSprite(int def)
    {
        var r = cageSpriteRenderer ?? m_SpriteRender;
        if (r == null || def < 1 || def > List_Sprite.Count) return;
        r.Sprite = List_Sprite[def - 1];
    }

    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete)
    {
        Defence--;
        m_MissionCount = 1;
        SetSprite(Defence);
        if (Defence == 0)
        {
            Sound("fish_defense_destroy");
            if (m_Board != null) m_Board.m_isFishCageBoard = false;
            Board.m_List_FishCagePanel.Remove(this);
        }
        else if (Defence is 1 or 2) Sound("fish_defense_destroy1");
        Complete(true, this);
        EffectManager.Get().FishCageEffect(CellPos, Defence);
        if (Defence == 0) EffectManager.Get().FishEffect1(CellPos, 0);
    }
}

/// <summary>Breaks in one hit on its own cell, or from a neighbouring burst of its colour.</summary>
public class CrackerPanel : Panel
{
    public ColorType m_Color;
    public bool _ok;

    public override void Init(Board board, PanelType type, int def, int val, string? addInfo)
    {
        base.Init(board, type, def, val, addInfo);
        m_Color = PanelColour.Of(def);
        SetSprite((int)m_Color);
    }

    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete)
    {
        m_MissionCount = 1;
        if (arroundRoot != null)
        {
            if (arroundRoot.m_Item == null || !arroundRoot.m_Item.IsAlive)
            {
                Log.Error("아이템은 무조껀 있을꺼라고 예상했는데 어떻게 타는거지??");
                _ok = false;
                Complete(false, this);
                return;
            }
            if (arroundRoot.m_Item.m_Color != m_Color) { _ok = false; Complete(false, this); return; }
        }
        _ok = true;
        Defence = 0;
        EffectManager.Get().CrackerEffect(CellPos, (int)m_Color - 1);
        Sound("cracker_destroy");
        Complete(true, this);
    }
}

/// <summary>Jam laid on a cell: never hit, it stays until the stage ends.</summary>
public class JamPanel : Panel
{
    public override void Init(Board board, PanelType type, int def, int val, string? addInfo)
    {
        base.Init(board, type, def, val, addInfo);
        SetSprite(8);
    }

    public override void Create()
    {
        if (Object.ActiveInTree) Run(Co_Create());
        if (m_Board != null) EffectManager.Get().JamEffect(CellPos);
        Sound("jam");
        MissionApply();
    }

    private IEnumerator Co_Create()
    {
        for (var i = 1; i <= List_Sprite.Count; i++)
        {
            SetSprite(i);
            if (i < List_Sprite.Count) yield return Wait.Seconds(0.05);
        }
    }
}

/// <summary>A creator of spawned pieces; its handle turns once per spawn.</summary>
public class CreatorPanel : Panel
{
    public SpriteView? sr_handle;

    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete) => Complete(false, this);

    public override void AddAction()
    {
        if (sr_handle == null || !sr_handle.IsAlive) return;
        var t = sr_handle.Transform;
        Tweens.RotateZ(t, -360f, 0.5, RotateMode.Beyond360).SetEase(Ease.OutQuart)
            .OnComplete(() => t.LocalEulerAngles = System.Numerics.Vector3.Zero);
    }
}

/// <summary>A plain creator: the cell it feeds refills as at the spawn edge.</summary>
public class CreatorEmptyPanel : Panel
{
    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete) => Complete(false, this);
}

/// <summary>
/// A cage opened by keys only: every key that bursts sends a flying copy to each cage still waiting, and each
/// arrival takes one unit of <see cref="Panel.Defence"/>. Bursts never hit it (its kind is not hittable).
/// </summary>
public class BottleCagePanel : Panel
{
    /// <summary>Keys not yet launched at this cage; at 0 the cage leaves the stage's list of cages.</summary>
    public int RemoveChek;
    /// <summary>A key is flying toward this cage.</summary>
    public bool isAnim;

    public override void Init(Board board, PanelType type, int def, int val, string? addInfo)
    {
        base.Init(board, type, def, val, addInfo);
        SetSprite(Defence);
        RemoveChek = Defence;
        isAnim = false;
    }

    /// <summary>A bursting key sends a flying copy of itself here; the cage loses one unit when it arrives.</summary>
    public void BottleBrust(KeyItem key)
    {
        var from = key.m_Board ?? m_Board;
        if (from == null || m_Board == null) return;
        if (!Object.ActiveInTree) { RemoveChek--; if (RemoveChek <= 0) Board.m_ListBottlePanel.Remove(this); return; }
        Run(Co_Key(key.m_Color, from));
    }

    private IEnumerator Co_Key(ColorType color, Board from)
    {
        var cage = m_Board!;
        isAnim = true;
        cage.m_PanelBrusting_Ctn++;
        var fly = from.CreateItem(ItemType.Key, color);
        if (fly != null)
        {
            var t = fly.Transform;
            t.WorldPosition += new System.Numerics.Vector3(0, 0, -1);
            var target = cage.GetBoardPos() + new System.Numerics.Vector3(0, 0, -1);
            var flying = fly;
            Tweens.Sequence(t)
                .AddAt(0, Tweens.Scale(t, 1.5f, 0.35).SetEase(Ease.OutCubic))
                .AddAt(0.35, Tweens.Scale(t, 0.9f, 0.35).SetEase(Ease.InCubic))
                .AddAt(0, Tweens.Move(t, target, 0.7))
                .Done(() => { isAnim = false; if (flying.IsAlive) flying.Destroy(); });
        }
        else isAnim = false;
        RemoveChek--;
        if (RemoveChek <= 0) Board.m_ListBottlePanel.Remove(this);
        for (var guard = 0; isAnim && guard < 600; guard++) yield return null;
        isAnim = false;
        Defence--;
        SetSprite(Defence);
        var pos = cage.GetBoardPos();
        switch (Defence)
        {
            case 0: EffectManager.Get().BottleEffect1(pos, 0); break;
            case >= 1 and <= 4: EffectManager.Get().BottleEffect1(pos, Defence); break;
            case 5: EffectManager.Get().BottleEffect(pos, 0); break;
        }
        Sound("bottle_destroy");
        MatchManager.Instance?.ScoreTextShow(DestoryScore, cage, ColorType.None);
        MissionApply();
        CountLayer();
        cage.m_PanelBrusting_Ctn = Math.Max(0, cage.m_PanelBrusting_Ctn - 1);
        if (Defence > 0) yield break;
        cage.m_MatchingCheck = true;
        if (Board.m_ListBottlePanel.Count == 0 && KeyItem.m_Count > 0) KeysToPlain();
        cage.PanelDestroy(this);
        var mm = MatchManager.Instance;
        if (mm != null && mm.m_StepType != StepType.Matching) mm.SetStep(StepType.Matching);
    }

    // With the last cage gone the keys left on the board are plain pieces of their colours.
    private static void KeysToPlain()
    {
        var mm = MatchManager.Instance;
        if (mm == null) return;
        foreach (var b in mm.m_ListBoard)
            if (b.m_Item is KeyItem k && k.IsAlive && k.m_Board == b && !b.m_ItemBrusting)
                b.GenItem(ItemType.Normal, k.m_Color, 0, false, false, false);
    }
}

/// <summary>Grows ice cream around it; a permanent block.</summary>
public class IceCreamCreatorPanel : Panel
{
    /// <summary>Creators alive in the stage in play.</summary>
    public static int m_Count { get => StageState.Current.IceCreamCreatorCount; set => StageState.Current.IceCreamCreatorCount = value; }

    protected override void Enabled() => m_Count++;
    protected override void Disabled() => m_Count--;

    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete) => Complete(false, this);
}

/// <summary>Ice cream: up to three layers, one per hit, each counting one unit of the ice cream goal.</summary>
public class IceCreamPanel : LayeredPanel
{
    /// <summary>Ice cream blocks alive in the stage in play.</summary>
    public static int m_Count { get => StageState.Current.IceCreamCount; set => StageState.Current.IceCreamCount = value; }

    /// <summary>A block was hit since the spread last cleared the flag: that move spreads no ice cream.</summary>
    public static bool m_IceCreamBrust { get => StageState.Current.IceCreamBrust; set => StageState.Current.IceCreamBrust = value; }

    /// <summary>The decorations for 1, 2 and 3 layers left (template parts).</summary>
    public SceneObject? IcecreamDeco1, IcecreamDeco2, IcecreamDeco3;

    protected override void Enabled() => m_Count++;
    protected override void Disabled() => m_Count--;

    public override void Init(Board board, PanelType type, int def, int val, string? addInfo)
    {
        base.Init(board, type, def, val, addInfo);
        Animation_Idle(Defence);
    }

    /// <summary>Shows the decoration of <paramref name="defence"/> layers left (none outside 1..3).</summary>
    public void Animation_Idle(int defence)
    {
        IcecreamDeco1?.SetActive(defence == 1);
        IcecreamDeco2?.SetActive(defence == 2);
        IcecreamDeco3?.SetActive(defence == 3);
    }

    protected override void OnHit()
    {
        EffectManager.Get().IceCreamEffect(CellPos, 0);
        Sound("icecream_removed");
        Animation_Idle(Defence);
        m_IceCreamBrust = true;
    }
}

/// <summary>
/// One quarter of a 2 × 2 cake. The four quarters share one hit count kept by the top-left quarter; a quarter
/// stops taking hits at its last unit, and the eighth hit on the cake as a whole eats it and sweeps the field.
/// </summary>
public class CakePanel : Panel
{
    /// <summary>Hits the whole cake needs before it is eaten.</summary>
    public const int HitsToEat = 8;

    /// <summary>The cake's top-left quarter (itself for that quarter).</summary>
    public CakePanel? CakePanel_A;
    /// <summary>On the top-left quarter: hits taken by the whole cake.</summary>
    public int CakeBrustCnt;
    /// <summary>The quarter's kind.</summary>
    public PanelType type;

    /// <summary>A cake's sweep is running: cakes ignore hits from neighbouring bursts meanwhile.</summary>
    public static bool IsCakeAbility { get => StageState.Current.CakeAbility; set => StageState.Current.CakeAbility = value; }

    public override void Init(Board board, PanelType type, int def, int val, string? addInfo)
    {
        base.Init(board, type, def, val, addInfo);
        this.type = type;
        SetSprite(Defence);
        CakeBrustCnt = 0;
        IsCakeAbility = false;
        var anchor = type switch
        {
            PanelType.Cake_A => board,
            PanelType.Cake_B => board.Left,
            PanelType.Cake_C => board.Top,
            PanelType.Cake_D => board.TopLeft,
            _ => null,
        };
        // A quarter without its top-left quarter (broken stage data, logged at stage start) counts alone.
        CakePanel_A = type == PanelType.Cake_A ? this : anchor?.GetPanel(PanelType.Cake_A) as CakePanel;
    }

    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete)
    {
        m_MissionCount = 1;
        if ((IsCakeAbility && arroundRoot != null) || Defence < 1) { Complete(false, this); return; }
        Defence--;
        SetSprite(Defence);
        if (Defence > 0)
        {
            var index = type is PanelType.Cake_A or PanelType.Cake_C ? Defence - 1 : 2 - Defence;
            EffectManager.Get().CakeEffect(CellPos, index);
        }
        else EffectManager.Get().CakeEffect2(CellPos, 0);
        Sound("bigOrbel_destroy1");
        Complete(true, this);
        CountLayer();
        RunReport.Count(RunReport.CakesGroup, "bites");
        if (Defence == 1) Defence = -1;
        var a = CakePanel_A ?? this;
        if (a.CakeBrustCount() && a.m_Board != null)
        {
            RunReport.Count(RunReport.CakesGroup, "eaten");
            CakeSweep.Start(a.m_Board);
        }
    }

    /// <summary>On the top-left quarter: one more hit on the cake; true once the cake has taken its eight.</summary>
    public bool CakeBrustCount()
    {
        CakeBrustCnt++;
        if (CakeBrustCnt > HitsToEat - 1) foreach (var q in Quarters()) q.ShakeEvent();
        return CakeBrustCnt == HitsToEat;
    }

    /// <summary>The quarters still on the four cells of this (top-left) quarter's cake.</summary>
    public IEnumerable<CakePanel> Quarters()
    {
        var a = m_Board;
        if (a == null) yield break;
        foreach (var (cell, kind) in new[] { (a, PanelType.Cake_A), (a.Right, PanelType.Cake_B), (a.Bottom, PanelType.Cake_C), (a.BottomRight, PanelType.Cake_D) })
            if (cell?.GetPanel(kind) is CakePanel q) yield return q;
    }

    /// <summary>A short wobble of the quarter before the cake is eaten.</summary>
    public void ShakeEvent()
    {
        var child = m_SpriteRender?.Transform;
        if (child == null) return;
        var seq = Tweens.Sequence(child);
        var x = 0.045f;
        for (var i = 0; i < 7; i++) seq.AddAt(0.07 * i, Tweens.MoveLocalX(child, i % 2 == 0 ? x : -x, 0.07));
        seq.AddAt(0.49, Tweens.MoveLocalX(child, 0, 0.07));
    }
}

/// <summary>
/// The eaten cake's sweep, run by the ability engine's cake ability: after a short pause the cake goes and the field
/// is hit in rings around its 2 × 2 block (seven rings reach every cell); other cakes' cells are skipped and take no
/// neighbour hits meanwhile. Holds the turn; a new stage ends it with the other abilities.
/// </summary>
public static class CakeSweep
{
    /// <summary>Starts the sweep for the cake whose top-left cell is <paramref name="a"/> (off the match scene the cake only goes).</summary>
    public static void Start(Board a)
    {
        var mm = MatchManager.Instance;
        var am = AbilityManager.Instance;
        if (mm == null || !mm.Object.ActiveInTree || am == null || !am.IsAlive || !am.Object.ActiveInTree) { RemoveCake(a); return; }
        am.Ability_CakePanel(a, () => RemoveCake(a));
    }

    // The four quarters leave their cells, which are plain cells again.
    private static void RemoveCake(Board a)
    {
        foreach (var (cell, kind) in new[] { (a.Right, PanelType.Cake_B), (a.Bottom, PanelType.Cake_C), (a.BottomRight, PanelType.Cake_D), (a, PanelType.Cake_A) })
        {
            if (cell == null) continue;
            cell.PanelDestroy(kind);
            cell.m_IsCakeBoard = false;
            cell.m_MatchingCheck = true;
        }
    }
}

/// <summary>The coin box: loses a layer per hit and, when it breaks, leaves a piece drawn from the stage's weights.</summary>
public class S_TreePanel : LayeredPanel
{
    private static readonly (ItemType Type, bool Coloured)[] Outcomes =
    {
        (ItemType.Normal, true), (ItemType.Line_X, true), (ItemType.Line_Y, true), (ItemType.Line_C, true),
        (ItemType.Bomb, true), (ItemType.Rainbow, false), (ItemType.Donut, false), (ItemType.Spiral, false),
        (ItemType.JellyBear, true), (ItemType.TimeBomb, true), (ItemType.Mystery, true), (ItemType.Chameleon, true),
        (ItemType.JellyMon, true), (ItemType.Ghost, false), (ItemType.Key, true),
    };

    /// <summary>The piece kind of each outcome of the weight rows, by index.</summary>
    public static ItemType OutcomeType(int index) => index >= 0 && index < Outcomes.Length ? Outcomes[index].Type : ItemType.None;

    protected override void OnHit()
    {
        if (Defence > 0) EffectManager.Get().S_TreeEffect(CellPos, 2 - Defence);
        else EffectManager.Get().S_TreeEffect1(CellPos);
        Sound("coinbox_destroy");
        if (Defence == 0) S_TreeItemCreate();
    }

    /// <summary>The piece the broken box leaves: weight table row of the stage's setting; a plain piece when none is drawn.</summary>
    public static (ItemType Type, ColorType Color) Draw(S_TreeData? data, S_TreeSettingType setting)
    {
        var row = (int)setting;
        var weights = data?.List_Prob != null && row >= 0 && row < data.List_Prob.Count ? data.List_Prob[row] : null;
        if (weights != null)
        {
            var total = 0;
            for (var j = 0; j < weights.Length && j < Outcomes.Length; j++) total += Math.Max(0, weights[j]);
            if (total > 0)
            {
                var r = Rng.Int(0, total);
                var sum = 0;
                for (var j = 0; j < weights.Length && j < Outcomes.Length; j++)
                {
                    sum += Math.Max(0, weights[j]);
                    if (sum > r) return (Outcomes[j].Type, Outcomes[j].Coloured ? ColorType.Rnd : ColorType.None);
                }
            }
        }
        return (ItemType.Normal, ColorType.Rnd);
    }

    private void S_TreeItemCreate()
    {
        if (m_Board == null) return;
        var setting = MatchManager.Instance?.m_CSD?.S_Tree_SettingType ?? S_TreeSettingType.Basic;
        var (type, color) = Draw(ItemManager.Get().m_S_TreeData, setting);
        m_Board.GenItem(type, color, 0, false, false, false);
    }
}

/// <summary>The magic colour cell: permanent and immune; its pointer spins while the piece on it changes colour.</summary>
public class MagicColorPanel : Panel
{
    /// <summary>The pointer (template part).</summary>
    public SpriteView? pointSprite;
    private bool m_IsRotate;

    /// <summary>The pointer spins; setting it false also turns the pointer back to its start angle.</summary>
    public bool IsRotate
    {
        get => m_IsRotate;
        set
        {
            m_IsRotate = value;
            if (!value && pointSprite != null && pointSprite.IsAlive) pointSprite.Transform.LocalEulerAngles = System.Numerics.Vector3.Zero;
        }
    }

    public override void Init(Board board, PanelType type, int def, int val, string? addInfo)
    {
        base.Init(board, type, def, val, addInfo);
        IsRotate = false;
    }

    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete) => Complete(false, this);

    protected override void Tick()
    {
        if (!m_IsRotate || pointSprite == null || !pointSprite.IsAlive) return;
        var t = pointSprite.Transform;
        var e = t.LocalEulerAngles;
        t.LocalEulerAngles = new System.Numerics.Vector3(e.X, e.Y, e.Z - 500f * Clock.Delta);
    }
}

/// <summary>A ring that swallows a piece of its colour from its source cell.</summary>
public class RingPanel : Panel
{
    public ColorType m_Color;

    public override void Init(Board board, PanelType type, int def, int val, string? addInfo)
    {
        base.Init(board, type, def, val, addInfo);
        m_Color = PanelColour.Of(def);
        SetSprite((int)m_Color);
    }

    /// <summary>
    /// Only the ring check calls this, with the source cell whose piece drops in; the piece turns into a line piece
    /// of the ring's colour and the ring goes. A burst of the ring's own cell never reaches it (its kind is not
    /// hittable); a call without a source is refused.
    /// </summary>
    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete)
    {
        if (arroundRoot == null || m_Board == null || !Object.ActiveInTree) { Complete(false, this); return; }
        Run(Co_ItemCombine(arroundRoot));
        Complete(true, this);
    }

    private IEnumerator Co_ItemCombine(Board source)
    {
        var cell = m_Board!;
        cell.m_ItemBrusting = true;
        cell.ItemDrop(source, false);
        for (var guard = 0; cell.m_DropAnim && guard < 600; guard++) yield return null;
        EffectManager.Get().ItemChangeEffect(cell.GetBoardPos());
        Sound("tm");
        cell.GenItem(Rng.Int(0, 2) == 0 ? ItemType.Line_Y : ItemType.Line_X, m_Color, 0, false, false, false);
        MatchManager.Instance?.ScoreTextShow(DestoryScore, cell, m_Color);
        CountLayer();
        RunReport.Count(RunReport.RingsGroup, "fires");
        cell.m_MatchingCheck = true;
        cell.m_ItemBrusting = false;
        cell.PanelDestroy(this);
        var mm = MatchManager.Instance;
        if (mm != null && mm.m_StepType != StepType.Matching) mm.SetStep(StepType.Matching);
    }
}

/// <summary>
/// The 2 × 2 orbel tree, one panel shared by the four cells. Every hit grows a fruit; the fourth makes the tree drop
/// the stage's four tree pieces onto plain pieces of the board. It always answers "no effect" and never goes.
/// </summary>
public class OrbelTreePanel : Panel
{
    /// <summary>Fruits grown, 0 to 4.</summary>
    public int OrbelCnt;
    /// <summary>The four fruit sprites (template parts), in the order of the four tree pieces.</summary>
    public List<SpriteView> m_ListOrbel = new();
    /// <summary>A growth routine runs: hits from any of the four cells are refused meanwhile.</summary>
    public bool isCo_Orbel;

    public override void Init(Board board, PanelType type, int def, int val, string? addInfo)
    {
        base.Init(board, type, def, val, addInfo);
        SetSprite(Defence);
        isCo_Orbel = false;
        Orbel_Init();
    }

    /// <summary>No fruit grown, none shown.</summary>
    public void Orbel_Init()
    {
        OrbelCnt = 0;
        foreach (var f in m_ListOrbel) if (f.IsAlive) f.Object.SetActive(false);
    }

    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete)
    {
        m_MissionCount = 1;
        if (isCo_Orbel || !Object.ActiveInTree) { Complete(false, this); return; }
        Run(Co_Orbel(Complete));
    }

    private IEnumerator Co_Orbel(Action<bool, Panel> Complete)
    {
        isCo_Orbel = true;
        if (OrbelCnt < m_ListOrbel.Count && m_ListOrbel[OrbelCnt].IsAlive)
        {
            var fruit = m_ListOrbel[OrbelCnt];
            fruit.Object.SetActive(true);
            EffectManager.Get().OrbelTreeEffect(fruit.Transform.WorldPosition - new System.Numerics.Vector3(0, 0.1f, 0));
        }
        Sound("cre_candy2");
        OrbelCnt++;
        CountLayer();
        yield return Wait.Seconds(1);
        if (OrbelCnt < 4)
        {
            isCo_Orbel = false;
            yield return Wait.Seconds(0.1);
            Complete(false, this);
            yield break;
        }
        yield return Co_Drop();
        isCo_Orbel = false;
        yield return Wait.Seconds(0.1);
        Complete(false, this);
    }

    private IEnumerator Co_Drop()
    {
        var mm = MatchManager.Instance;
        var cell = m_Board!;
        Orbel_Init();
        var stage = mm?.m_CSD;
        var made = new List<Item>();
        for (var i = 0; i < 4; i++)
        {
            var type = stage?.OrbelTreeItem is { Length: > 0 } ts ? ts[i % ts.Length] : ItemType.Line_X;
            var color = stage?.OrbelTreeItemColor is { Length: > 0 } cs ? cs[i % cs.Length] : ColorType.Rnd;
            if (color == ColorType.Rnd) color = PanelColour.Of((int)ColorType.Rnd);
            var piece = cell.CreateItem(type, color);
            if (piece == null) continue;
            var at = i < m_ListOrbel.Count ? m_ListOrbel[i].Transform.WorldPosition : cell.GetBoardPos();
            piece.Transform.WorldPosition = new System.Numerics.Vector3(at.X, at.Y, at.Z - 2 - 0.2f * i);
            EffectManager.Get().ItemChangeEffect(piece.Transform.WorldPosition);
            made.Add(piece);
        }
        Sound("tm");
        yield return Wait.Seconds(0.5);
        var targets = mm?.GetNormalItemBoards(4) ?? new List<Board>();
        Sound("blockchange");
        var arrived = 0;
        var flights = Math.Min(targets.Count, made.Count);
        for (var i = 0; i < flights; i++)
        {
            var target = targets[i];
            target.m_ItemBrusting = true;
            target.m_DropAnim = true;
            var t = made[i].Transform;
            var to = target.GetBoardPos() + new System.Numerics.Vector3(0, 0, -2);
            Tweens.Sequence(t)
                .AddAt(0, Tweens.Scale(t, 2f, 0.4).SetEase(Ease.OutCubic))
                .AddAt(0.4, Tweens.Scale(t, 1f, 0.4).SetEase(Ease.InCubic))
                .AddAt(0, Tweens.Move(t, to, 0.8))
                .Done(() => arrived++);
        }
        for (var guard = 0; arrived < flights && guard < 600; guard++) yield return null;
        for (var i = 0; i < flights; i++)
        {
            var target = targets[i];
            target.GenItem(made[i].m_ItemType, made[i].m_Color, 0, false, false, false);
            EffectManager.Get().ItemChangeEffect(target.GetBoardPos());
            target.m_ItemBrusting = false;
            target.m_DropAnim = false;
            target.m_MatchingCheck = true;
        }
        Sound("tm");
        foreach (var p in made) if (p.IsAlive) p.Destroy();
    }
}

/// <summary>The cover over a stele: one layer per hit; the hit that takes the last cover layer off the slab reveals it.</summary>
public class SteleHidePanel : LayeredPanel
{
    protected override void OnHit()
    {
        EffectManager.Get().SteleHideEffect(CellPos, Defence);
        Sound("y_crush");
        if (Defence == 0) m_Board?.GetPanel(PanelType.Stele)?.Brust(null, static (_, _) => { });
    }
}

/// <summary>
/// A stele: a slab of 2 to 6 cells under covers, one panel shared by the cells it spans. It is revealed (and
/// counts one unit of the stele goal) when no cover is left on any of its cells; only a cover's last hit asks.
/// </summary>
public class StelePanel : Panel
{
    /// <summary>The cells of the slab, anchor first.</summary>
    public List<Board> m_ListSteleBoard = new();

    /// <summary>The shape (its <c>Defence</c>, a stele type 1 to 5).</summary>
    public int m_SteleType => Defence;

    /// <summary>Offset of the slab picture from the anchor cell by stele type, centring it over the slab.</summary>
    public static System.Numerics.Vector3 GetCorrectPos(int type) => type switch
    {
        1 => new(0.36f, 0, 0),
        2 => new(0, -0.36f, 0),
        3 => new(0.36f, -0.36f, 0),
        4 => new(0.72f, -0.36f, 0),
        5 => new(0.36f, -0.72f, 0),
        _ => System.Numerics.Vector3.Zero,
    };

    /// <summary>Cells of each stele type as (dx, dy) from the anchor, in list order.</summary>
    public static (int dx, int dy)[] Shape(int type) => type switch
    {
        1 => new[] { (0, 0), (1, 0) },
        2 => new[] { (0, 0), (0, 1) },
        3 => new[] { (0, 0), (1, 0), (0, 1), (1, 1) },
        4 => new[] { (0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1) },
        5 => new[] { (0, 0), (0, 1), (0, 2), (1, 0), (1, 1), (1, 2) },
        _ => Array.Empty<(int, int)>(),
    };

    public override void Init(Board board, PanelType type, int def, int val, string? addInfo)
    {
        base.Init(board, type, def, val, addInfo);
        SetSprite(Defence);
        if (m_SpriteRender == null) return;
        m_SpriteRender.Transform.LocalPosition = GetCorrectPos(Defence);
        var (w, h) = Defence switch { 1 => (2, 1), 2 => (1, 2), 3 => (2, 2), 4 => (3, 2), 5 => (2, 3), _ => (1, 1) };
        m_SpriteRender.Size = new System.Numerics.Vector2(w * MatchDefine.BoardWidth, h * MatchDefine.BoardHeight);
    }

    /// <summary>Lists the slab's cells for <paramref name="type"/>; cells off the field are left out.</summary>
    public void SetSteleBoards(int type)
    {
        m_ListSteleBoard.Clear();
        var a = m_Board;
        var mm = MatchManager.Instance;
        if (a == null || mm == null) return;
        foreach (var (dx, dy) in Shape(type))
            if (mm.GetBoard(a.X + dx, a.Y + dy) is { } b) m_ListSteleBoard.Add(b);
    }

    /// <summary>The reveal check, asked by a cover's last hit; it never answers a hit of its own.</summary>
    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete)
    {
        m_MissionCount = 1;
        foreach (var b in m_ListSteleBoard)
            if (b.GetPanel(PanelType.Stele_Hide) is { Defence: > 0 }) return;
        if (m_ListSteleBoard.Count == 0) return;
        Sound("slate_find");
        foreach (var b in m_ListSteleBoard)
        {
            if (!b.m_ListPanel.Remove(this)) continue;
            var hidden = false;
            foreach (var o in b.m_ListPanel) if (o.m_PanelType != PanelType.Stele_Hide && Board.HidesFloor(o.m_PanelType)) hidden = true;
            if (!hidden) b.SetDefaultVisible(true);
        }
        MissionApply();
        CountLayer();
        var anchor = m_ListSteleBoard[0];
        MatchManager.Instance?.ScoreTextShow(DestoryScore, anchor, ColorType.None);
        m_ListSteleBoard.Clear();
        if (IsAlive) ObjectPool.Get().Restore(Object);
    }

    public override void MissionApply() =>
        MissionManager.Instance?.MissionApply_Stele(m_SpriteRender?.Object ?? Object, MissionType.Stele, MissionKind.Stele, Defence);
}

/// <summary>A crow: lit by hits, all crows burst together once every crow is lit.</summary>
public class CrowPanel : Panel
{
    /// <summary>The lit crows of the stage in play.</summary>
    public static List<CrowPanel> m_HitPanel => StageState.Current.CrowHitPanel;
    /// <summary>Crows alive in the stage in play.</summary>
    public static int m_Count { get => StageState.Current.CrowCount; set => StageState.Current.CrowCount = value; }
    /// <summary>Lit crows of the stage in play.</summary>
    public static int m_HitCount { get => StageState.Current.CrowHitCount; set => StageState.Current.CrowHitCount = value; }
    public bool m_IsHit;

    protected override void Enabled() => m_Count++;
    protected override void Disabled()
    {
        m_Count--;
        if (m_IsHit) { m_IsHit = false; m_HitCount--; m_HitPanel.Remove(this); }
    }

    public override void Init(Board board, PanelType type, int def, int val, string? addInfo)
    {
        base.Init(board, type, def, val, addInfo);
        m_IsHit = false;
        SetSprite(1);
    }

    /// <summary>Lights an unlit crow; a lit crow ignores the hit. Lighting never scores or removes: always "no effect".</summary>
    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete)
    {
        m_MissionCount = 1;
        if (!m_IsHit)
        {
            Sound("crow", 0.7f);
            m_IsHit = true;
            m_HitCount++;
            m_HitPanel.Add(this);
            SetSprite(2);
            EffectManager.Get().CrowEffectHit(CellPos, 1);
        }
        Complete(false, this);
    }

    /// <summary>The crow's part of the common burst.</summary>
    public override void StopAnim()
    {
        EffectManager.Get().CrowEffectAllBrust(CellPos, 1);
        Sound("crow_activate");
        CountLayer();
    }

    /// <summary>The shake before the crows burst together.</summary>
    public void Shake()
    {
        if (m_SpriteRender == null) return;
        var t = m_SpriteRender.Transform;
        Tweens.Sequence(t).Add(Tweens.RotateZ(t, 10, 0.1)).Add(Tweens.RotateZ(t, -10, 0.1)).Add(Tweens.RotateZ(t, 0, 0.1));
    }
}

/// <summary>The food exit marker at the cell's exit edge: food resting on its cell leaves the board.</summary>
public class FoodArvPanel : Panel
{
    /// <summary>The arrival effect (template part), hidden until a food piece arrives.</summary>
    public SceneObject? objArriveEffect;

    public override void Init(Board board, PanelType type, int def, int val, string? addInfo)
    {
        base.Init(board, type, def, val, addInfo);
        SetSprite(def);
        objArriveEffect?.SetActive(false);
    }

    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete) => Complete(false, this);

    /// <summary>The arrival gesture when a food piece is collected.</summary>
    public void ArvAnim()
    {
        CountLayer();
        objArriveEffect?.SetActive(true);
        if (!Object.ActiveInTree) return;
        Tweens.Sequence(this).Gap(1.3).Call(() =>
        {
            if (m_SpriteRender != null && m_SpriteRender.IsAlive) m_SpriteRender.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            objArriveEffect?.SetActive(false);
        });
    }
}

/// <summary>Both ends of a warp: a layer that nothing bursts and that squashes as a piece passes.</summary>
public abstract class WarpPanel : Panel
{
    /// <summary>The light's angle was set this stage.</summary>
    public bool CheckAnlge;

    public override void Init(Board board, PanelType type, int def, int val, string? addInfo)
    {
        base.Init(board, type, def, val, addInfo);
        SetSprite(def);
        CheckAnlge = false;
    }

    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete) => Complete(true, this);

    /// <summary>The squash when a piece passes.</summary>
    public virtual void Shake()
    {
        CheckAnlge = true;
        CountLayer();
        WarpPulse.Play(m_SpriteRender);
    }
}

/// <summary>The warp entrance: a piece that falls in comes out at the exit of the same number.</summary>
public class WarpInPanel : WarpPanel
{
    /// <summary>The squash when a piece passes, with the warp sound on the entrance.</summary>
    public override void Shake()
    {
        Sound("Warp");
        base.Shake();
    }
}

/// <summary>The warp exit.</summary>
public class WarpOutPanel : WarpPanel
{
}

/// <summary>Faults in a stage's data found at play time: each is logged once per stage, and play goes on.</summary>
public static class StageFault
{
    /// <summary>Logs <paramref name="text"/> the first time <paramref name="key"/> comes up in the stage in play.</summary>
    public static void Once(string key, string text)
    {
        if (StageState.Current.LoggedStageFaults.Add(key)) Log.Warn("stage " + StageState.Current.StageNumber + ": " + text);
    }
}

/// <summary>The colour a coloured layer (cracker, ring) takes from its stage value.</summary>
internal static class PanelColour
{
    /// <summary>The value as a colour; "random" draws one of the stage's colours (red when it has none).</summary>
    public static ColorType Of(int def)
    {
        var c = (ColorType)def;
        if (c != ColorType.Rnd) return c;
        var colors = MatchManager.Instance?.m_AppearColor;
        if (colors != null && colors.Count > 0) return colors[Rng.Int(0, colors.Count)];
        // During set-up the stage's colours may not be listed yet: draw from the stage record's own flags.
        var flags = MatchManager.Instance?.m_CSD?.appearColor;
        var fromStage = new List<ColorType>();
        if (flags != null) for (var i = 0; i < flags.Length && i < 6; i++) if (flags[i]) fromStage.Add((ColorType)(i + 1));
        return fromStage.Count > 0 ? fromStage[Rng.Int(0, fromStage.Count)] : ColorType.RED;
    }
}

internal static class WarpPulse
{
    public static void Play(SpriteView? v)
    {
        if (v == null || !v.IsAlive) return;
        var t = v.Transform;
        Tweens.KillOf(t);
        t.LocalScale = System.Numerics.Vector3.One;
        Tweens.Sequence(t)
            .AddAt(0, Tweens.ScaleY(t, 0.8f, 0.05)).AddAt(0, Tweens.ScaleX(t, 1.4f, 0.05))
            .AddAt(0.05, Tweens.Scale(t, 1f, 0.05));
    }
}
