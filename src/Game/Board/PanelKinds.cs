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

/// <summary>A cage opened by keys; never hit by bursts.</summary>
public class BottleCagePanel : Panel
{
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

public class IceCreamPanel : LayeredPanel
{
    /// <summary>Ice cream blocks alive in the stage in play.</summary>
    public static int m_Count { get => StageState.Current.IceCreamCount; set => StageState.Current.IceCreamCount = value; }

    protected override void Enabled() => m_Count++;
    protected override void Disabled() => m_Count--;

    protected override void OnHit() => EffectManager.Get().IceCreamEffect(CellPos, Defence);
}

/// <summary>One quarter of a 2 × 2 cake: a layered block.</summary>
public class CakePanel : LayeredPanel
{
    protected override void OnHit() => EffectManager.Get().CakeEffect(CellPos, Defence);
}

/// <summary>The coin box: a layered block.</summary>
public class S_TreePanel : LayeredPanel
{
    protected override void OnHit() => EffectManager.Get().S_TreeEffect(CellPos, Defence);
}

/// <summary>A colour changer under a piece; not hit by bursts.</summary>
public class MagicColorPanel : Panel
{
    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete) => Complete(false, this);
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

    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete)
    {
        Defence = 0;
        Complete(true, this);
    }
}

/// <summary>The 2 × 2 orbel tree, shared by the four cells it covers.</summary>
public class OrbelTreePanel : Panel
{
    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete) => Complete(false, this);
}

/// <summary>The cover over a stele: a layered floor.</summary>
public class SteleHidePanel : LayeredPanel
{
    protected override void OnHit() => EffectManager.Get().SteleHideEffect(CellPos, Defence);
}

/// <summary>A stele lying under covers; shared by the cells of its shape.</summary>
public class StelePanel : Panel
{
    public int m_SteleType;

    /// <summary>Remembers the stele's shape.</summary>
    public void SetSteleBoards(int steleType) => m_SteleType = steleType;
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

    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete)
    {
        if (!m_IsHit)
        {
            m_IsHit = true;
            m_HitCount++;
            m_HitPanel.Add(this);
            SetSprite(2);
            EffectManager.Get().CrowEffectHit(CellPos, 0);
            Complete(false, this);
            return;
        }
        Defence = 0;
        EffectManager.Get().CrowEffectAllBrust(CellPos, 0);
        Complete(true, this);
    }

    /// <summary>The shake before the crows burst together.</summary>
    public void Shake()
    {
        if (m_SpriteRender == null) return;
        var t = m_SpriteRender.Transform;
        Tweens.Sequence(t).Add(Tweens.RotateZ(t, 10, 0.1)).Add(Tweens.RotateZ(t, -10, 0.1)).Add(Tweens.RotateZ(t, 0, 0.1));
    }
}

/// <summary>The food exit marker at the cell's exit edge.</summary>
public class FoodArvPanel : Panel
{
    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete) => Complete(false, this);

    /// <summary>The arrival gesture when a food piece is collected.</summary>
    public void ArvAnim() { }
}

public class WarpInPanel : Panel
{
    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete) => Complete(false, this);

    /// <summary>A short pulse when a piece passes.</summary>
    public void Shake() => WarpPulse.Play(m_SpriteRender);
}

public class WarpOutPanel : Panel
{
    public override void Brust(Board? arroundRoot, Action<bool, Panel> Complete) => Complete(false, this);

    public void Shake() => WarpPulse.Play(m_SpriteRender);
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
        return colors != null && colors.Count > 0 ? colors[Rng.Int(0, colors.Count)] : ColorType.RED;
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
        Tweens.Sequence(t).Add(Tweens.Scale(t, 1.15f, 0.08)).Add(Tweens.Scale(t, 1f, 0.08));
    }
}
