using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// Base of every cell layer. The nine flags decide what the cell's piece may do (read through the cell's
/// predicates over its stack); <see cref="Brust"/> answers a hit; <see cref="MissionApply"/> reports goal progress.
/// </summary>
public class Panel : Component, IPointerHandler
{
    /// <summary>Sprite names of the panel's looks; <see cref="SetSprite"/>(d) shows entry d − 1.</summary>
    public List<string> List_Sprite = new();
    public int CreateScore;
    public int DestoryScore;

    public bool ItemExist = true;
    public bool ItemDrop = true;
    public bool ItemMatch = true;
    public bool ItemSwitch = true;
    public bool ItemBrust = true;
    public bool PanelBrust = true;
    public bool PanelDestroy = true;
    public bool ArountBrust = true;
    public bool TogetherMission = true;

    public int m_MissionCount = 1;
    public SpriteView? m_SpriteRender;
    public Board? m_Board;
    public PanelType m_PanelType;
    public int Defence = 1;
    public int Value;
    public float PanelDestoryTime = 0.05f;

    public virtual MissionKind GetMissionKind => MissionKind.None;
    public virtual MissionType GetMissionType => MissionType.OrderN;

    protected override void Created() => m_SpriteRender = Object.GetInChildren<SpriteView>(true);

    /// <summary>Placement on a cell; every kind resets the common fields here.</summary>
    public virtual void Init(Board board, PanelType type, int def, int val, string? addInfo)
    {
        m_SpriteRender ??= Object.GetInChildren<SpriteView>(true);
        SetVisible(true);
        m_Board = board;
        m_MissionCount = 1;
        m_PanelType = type;
        Defence = def;
        Value = val;
        PanelDestoryTime = 0.05f;
    }

    /// <summary>The hit. Hittable kinds must call <paramref name="Complete"/> exactly once; the base never answers.</summary>
    public virtual void Brust(Board? arroundRoot, Action<bool, Panel> Complete) => m_MissionCount = 1;

    /// <summary>The panel's appearance during play (jam spreading).</summary>
    public virtual void Create() { }

    /// <summary>Reports goal progress after a hit that took effect: the goal of the kind's row, if it has one.</summary>
    public virtual void MissionApply()
    {
        if (PanelCatalog.Kind(m_PanelType)?.Goal is { } g) MatchGoals.MissionApply(Object, g.Type, g.Kind, 1);
    }

    /// <summary>Counts one layer of this kind gone (or, for a permanent kind, one of its actions) in the run's tallies.</summary>
    protected void CountLayer() => RunReport.Count(RunReport.LayersGroup, m_PanelType);

    /// <summary>Shows look <paramref name="def"/> − 1 when it exists; otherwise keeps the current look.</summary>
    public virtual void SetSprite(int def)
    {
        if (m_SpriteRender == null || def < 1 || def > List_Sprite.Count) return;
        m_SpriteRender.Sprite = List_Sprite[def - 1];
    }

    public virtual void StopAnim() { }

    /// <summary>The creator's spawn gesture.</summary>
    public virtual void AddAction() { }

    public void SetVisible(bool visible)
    {
        if (m_SpriteRender != null && m_SpriteRender.IsAlive) m_SpriteRender.Object.SetActive(visible);
    }

    /// <summary>A press on the panel uses the selected cash item on its cell, like a press on a piece.</summary>
    public void OnPressed()
    {
        var mm = MatchManager.Instance;
        if (mm == null || m_Board == null) return;
        if (mm.m_StepType == StepType.Wait && mm.m_TouchState == TouchState.CashItemUse)
            mm.CashItemUse(m_Board);
    }

    /// <summary>Plays a sound of the layer through the sound player.</summary>
    protected static void Sound(string clip, float volume = 1f) => SoundManager.Instance.PlayEffect(clip, false, volume);

    /// <summary>World position of the owning cell (origin when unplaced).</summary>
    protected System.Numerics.Vector3 CellPos => m_Board?.GetBoardPos() ?? System.Numerics.Vector3.Zero;
}

/// <summary>One registry entry: a panel kind and its object template.</summary>
public sealed class PanelObj
{
    public PanelType m_PanelType;
    public SceneObject? m_PanelObj;
}

/// <summary>The registry of panel templates, one per kind.</summary>
public class PanelManager : Component
{
    public static PanelManager? Instance;

    public List<PanelObj> List_Panel = new();
    public Dictionary<PanelType, Panel> Dic_PanelInfo = new();

    protected override void Created()
    {
        Instance = this;
        if (List_Panel.Count == 0) List_Panel = PanelCatalog.BuildTemplates();
        Dic_PanelInfo = new Dictionary<PanelType, Panel>();
        foreach (var e in List_Panel)
        {
            var p = e.m_PanelObj?.Get<Panel>();
            if (p != null && !Dic_PanelInfo.ContainsKey(e.m_PanelType)) Dic_PanelInfo[e.m_PanelType] = p;
        }
    }

    /// <summary>The live registry, made on the fly when the scene has none.</summary>
    public static PanelManager Get()
    {
        if (Instance != null && GameObjects.InScene(Instance)) return Instance;
        var found = Scene.FindFirst<PanelManager>();
        if (found != null) { Instance = found; return found; }
        return new SceneObject("PanelManager").Add<PanelManager>();
    }

    /// <summary>A pooled object of the kind's first template under the cell; none when the kind has no template.</summary>
    public SceneObject? CreatePanel(PanelType type, SceneObject parentBoard)
    {
        foreach (var e in List_Panel)
            if (e.m_PanelType == type && e.m_PanelObj != null)
                return ObjectPool.Get().GetObject(e.m_PanelObj, parentBoard);
        var late = LateTemplate(type);
        if (late?.m_PanelObj != null) return ObjectPool.Get().GetObject(late.m_PanelObj, parentBoard);
        Log.Warn($"PanelManager::CreatePanel no template for {type}");
        return null;
    }

    /// <summary>The panel component of the kind's first registered template, or none.</summary>
    public Panel? GetPanelInfo(PanelType type) =>
        Dic_PanelInfo.TryGetValue(type, out var p) ? p : LateTemplate(type)?.m_PanelObj?.Get<Panel>();

    // A kind registered after the templates were built gets its template the first time it is asked for.
    private PanelObj? LateTemplate(PanelType type)
    {
        if (Dic_PanelInfo.ContainsKey(type) || !PanelCatalog.TryGet(type, out var kind)) return null;
        var e = PanelCatalog.BuildTemplate(kind);
        List_Panel.Add(e);
        var p = e.m_PanelObj?.Get<Panel>();
        if (p != null) Dic_PanelInfo[type] = p;
        return e;
    }
}
