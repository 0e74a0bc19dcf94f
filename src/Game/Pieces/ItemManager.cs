using Threematch.Engine;

namespace Threematch.Game;

/// <summary>One catalogue entry: a piece kind and its object template.</summary>
public sealed class ItemObj
{
    public ItemType m_ItemType;
    public SceneObject? m_ItemObj;
}

/// <summary>
/// The piece catalogue of the match screen and the spawn test of the spawned kinds. Each kind's rule is its row's
/// <see cref="PieceKinds.SpawnRule"/>; the per-move counters belong to the stage in play (<see cref="StageState.Spawn"/>).
/// </summary>
public class ItemManager : Component
{
    public static ItemManager? Instance;

    public MatchManager? MatchMgr;
    public List<ItemObj> List_Item = new();

    public MysteryData? m_MysteryData;
    public S_TreeData? m_S_TreeData;

    protected override void Created()
    {
        Instance = this;
        if (List_Item.Count == 0) List_Item = PieceCatalog.BuildTemplates();
    }

    protected override void Started() => MatchMgr = MatchManager.Instance;

    /// <summary>The live catalogue, made on the fly when the scene has none.</summary>
    public static ItemManager Get()
    {
        if (Instance != null && GameObjects.InScene(Instance)) return Instance;
        var found = Scene.FindFirst<ItemManager>();
        if (found != null) { Instance = found; return found; }
        return new SceneObject("ItemManager").Add<ItemManager>();
    }

    /// <summary>A pooled piece of the kind under the play field; none when the catalogue lacks the kind.</summary>
    public SceneObject? CreateItem(ItemType type)
    {
        foreach (var e in List_Item)
            if (e.m_ItemType == type && e.m_ItemObj != null)
                return ObjectPool.Get().GetObject(e.m_ItemObj, MatchManager.Instance?.GameField);
        return null;
    }

    /// <summary>
    /// Stage start, after the pools were cleared: parks the bonus pieces a stage's bonus time makes, so the run of
    /// bonus pieces at the stage's end takes parked ones and clones none.
    /// </summary>
    public void WarmPools()
    {
        var pool = ObjectPool.Get();
        foreach (var e in List_Item)
        {
            if (e.m_ItemObj == null) continue;
            if (e.m_ItemType == ItemType.BonusCross) pool.CreatePool(e.m_ItemObj, 8);
            else if (e.m_ItemType == ItemType.BonusBomb) pool.CreatePool(e.m_ItemObj, 3);
        }
    }

    /// <summary>
    /// Stage start, after the board is set up: parks a few more of the pieces play makes, so the first cascades and
    /// special pieces of the stage take parked ones instead of cloning in play. Few of each: the pool trims once
    /// more than 150 objects are parked.
    /// </summary>
    public void WarmPlayPools()
    {
        var pool = ObjectPool.Get();
        var field = MatchManager.Instance?.GameField;
        foreach (var e in List_Item)
        {
            if (e.m_ItemObj == null) continue;
            for (var i = 0; i < PlayWarmCounts.Length; i++)
                if (PlayWarmCounts[i].Type == e.m_ItemType) { pool.Reserve(e.m_ItemObj, field, PlayWarmCounts[i].Parked); break; }
        }
    }

    // How many of each piece stand parked when play begins (beyond the ones on the board).
    private static readonly (ItemType Type, int Parked)[] PlayWarmCounts =
    {
        (ItemType.Normal, 6), (ItemType.Butterfly, 3), (ItemType.Line_Y, 3), (ItemType.Line_X, 2), (ItemType.Line_C, 1),
        (ItemType.Bomb, 1), (ItemType.BonusCross, 12), (ItemType.BonusBomb, 6),
    };

    /// <summary>Parks every ordinary piece at once.</summary>
    public void Init_ObjectPool_Item()
    {
        foreach (var e in List_Item)
            if (e.m_ItemType == ItemType.Normal) { ObjectPool.Get().Restore_Obj(e.m_ItemObj); return; }
    }

    /// <summary>Stage start: loads the mystery and tree tables once (the spawn counters live in the stage state).</summary>
    public void Init()
    {
        MysteryTable();
        if (m_S_TreeData == null)
        {
            m_S_TreeData = DataManager.LoadSTreeData();
            m_S_TreeData?.InitTotal();
        }
    }

    /// <summary>The mystery weights with their totals; loaded and totalled here when no stage start has done it yet.</summary>
    public MysteryData? MysteryTable()
    {
        if (m_MysteryData == null)
        {
            m_MysteryData = DataManager.LoadMysteryData();
            m_MysteryData?.InitTotal();
        }
        return m_MysteryData;
    }

    private Stage? St => MatchManager.Instance?.m_CSD;
    private static bool InBonus => MatchManager.Instance?.m_MatchState == MatchState.BonusTime;

    private static bool Line(bool[]? line, int x) => line != null && x >= 0 && x < line.Length && line[x];

    /// <summary>
    /// The spawn test of <paramref name="kind"/> for a spawn cell in column <paramref name="bd"/>.X; a yes counts the
    /// spawn. <paramref name="istop"/> is true for the top line, where kinds with a top-line rule obey their spawn line.
    /// False for kinds without a spawn rule and outside a stage.
    /// </summary>
    public bool IsCreate(ItemType kind, Board bd, bool istop)
    {
        var s = St;
        var rule = PieceKinds.Of(kind)?.Spawn;
        if (s == null || rule == null) return false;
        var lineOk = rule.TopLineOnly ? !istop || Line(rule.Line(s), bd.X) : Line(rule.Line(s), bd.X);
        if (rule.Extra != null) lineOk = lineOk && rule.Extra();
        if (!lineOk) return false;
        var live = rule.Live();
        var c = StageState.Current.Spawn(kind);
        if (live >= rule.MaxExist(s)) return false;
        if (c.Interval < rule.Interval(s)) return false;
        if (live >= rule.MinExist(s) && c.SpawnCnt >= rule.SpawnCnt(s)) return false;
        if (rule.BonusBlocks && InBonus) return false;
        c.Create = true;
        c.SpawnCnt++;
        return true;
    }

    /// <summary>After every accepted move: a kind that spawned starts its interval again, the others count the move.</summary>
    public void IntervalApply(ItemType kind)
    {
        var c = StageState.Current.Spawn(kind);
        if (c.Create) { c.Create = false; c.SpawnCnt = 0; c.Interval = 1; }
        else c.Interval++;
    }

    /// <summary>The order the per-move hooks advance the spawn counters in.</summary>
    public static readonly IReadOnlyList<ItemType> IntervalOrder = new[]
    {
        ItemType.Donut, ItemType.Spiral, ItemType.TimeBomb, ItemType.Mystery, ItemType.Chameleon, ItemType.Key, ItemType.Foot,
    };

    /// <summary>
    /// <see cref="IntervalApply(ItemType)"/> for every spawned kind: those of <see cref="IntervalOrder"/> in that order,
    /// then any other kind with a spawn rule in table order.
    /// </summary>
    public void IntervalApplyAll()
    {
        foreach (var kind in IntervalOrder) IntervalApply(kind);
        foreach (var row in PieceKinds.Spawned)
            if (!IntervalOrder.Contains(row.Type)) IntervalApply(row.Type);
    }

    /// <summary>Counts a spawn of <paramref name="kind"/> made outside the spawn test (a creator cell).</summary>
    public void ItemCreateApply(ItemType kind)
    {
        var c = StageState.Current.Spawn(kind);
        c.Create = true;
        c.SpawnCnt++;
    }

    // The older per-kind names, kept as fronts over the table and the stage state.

    public bool IsCreateSpiral(Board bd, bool istop) => IsCreate(ItemType.Spiral, bd, istop);
    public bool IsCreateDonut(Board bd) => IsCreate(ItemType.Donut, bd, false);
    public bool IsCreateTimeBomb(Board bd, bool istop) => IsCreate(ItemType.TimeBomb, bd, istop);
    public bool IsCreateMystery(Board bd) => IsCreate(ItemType.Mystery, bd, false);
    public bool IsCreateChameleon(Board bd) => IsCreate(ItemType.Chameleon, bd, false);
    public bool IsCreateKey(Board bd, bool istop) => IsCreate(ItemType.Key, bd, istop);
    public bool IsCreateFoot(Board bd, bool istop) => IsCreate(ItemType.Foot, bd, istop);

    public int Spiral_Interval { get => StageState.Current.Spawn(ItemType.Spiral).Interval; set => StageState.Current.Spawn(ItemType.Spiral).Interval = value; }
    public int Spiral_SpawnCnt { get => StageState.Current.Spawn(ItemType.Spiral).SpawnCnt; set => StageState.Current.Spawn(ItemType.Spiral).SpawnCnt = value; }
    public bool Spiral_Create { get => StageState.Current.Spawn(ItemType.Spiral).Create; set => StageState.Current.Spawn(ItemType.Spiral).Create = value; }
    public void Spiral_IntervalApply() => IntervalApply(ItemType.Spiral);
    public void Spiral_ItemCreateApply() => ItemCreateApply(ItemType.Spiral);

    public int Donut_Interval { get => StageState.Current.Spawn(ItemType.Donut).Interval; set => StageState.Current.Spawn(ItemType.Donut).Interval = value; }
    public int Donut_SpawnCnt { get => StageState.Current.Spawn(ItemType.Donut).SpawnCnt; set => StageState.Current.Spawn(ItemType.Donut).SpawnCnt = value; }
    public bool Donut_Create { get => StageState.Current.Spawn(ItemType.Donut).Create; set => StageState.Current.Spawn(ItemType.Donut).Create = value; }
    public void Donut_IntervalApply() => IntervalApply(ItemType.Donut);
    public void Donut_ItemCreateApply() => ItemCreateApply(ItemType.Donut);

    public int TimeBomb_Interval { get => StageState.Current.Spawn(ItemType.TimeBomb).Interval; set => StageState.Current.Spawn(ItemType.TimeBomb).Interval = value; }
    public int TimeBomb_SpawnCnt { get => StageState.Current.Spawn(ItemType.TimeBomb).SpawnCnt; set => StageState.Current.Spawn(ItemType.TimeBomb).SpawnCnt = value; }
    public bool TimeBomb_Create { get => StageState.Current.Spawn(ItemType.TimeBomb).Create; set => StageState.Current.Spawn(ItemType.TimeBomb).Create = value; }
    public void TimeBomb_IntervalApply() => IntervalApply(ItemType.TimeBomb);
    public void TimeBomb_ItemCreateApply() => ItemCreateApply(ItemType.TimeBomb);

    public int Mystery_Interval { get => StageState.Current.Spawn(ItemType.Mystery).Interval; set => StageState.Current.Spawn(ItemType.Mystery).Interval = value; }
    public int Mystery_SpawnCnt { get => StageState.Current.Spawn(ItemType.Mystery).SpawnCnt; set => StageState.Current.Spawn(ItemType.Mystery).SpawnCnt = value; }
    public bool Mystery_Create { get => StageState.Current.Spawn(ItemType.Mystery).Create; set => StageState.Current.Spawn(ItemType.Mystery).Create = value; }
    public void Mystery_IntervalApply() => IntervalApply(ItemType.Mystery);
    public void Mystery_ItemCreateApply() => ItemCreateApply(ItemType.Mystery);

    public int Chameleon_Interval { get => StageState.Current.Spawn(ItemType.Chameleon).Interval; set => StageState.Current.Spawn(ItemType.Chameleon).Interval = value; }
    public int Chameleon_SpawnCnt { get => StageState.Current.Spawn(ItemType.Chameleon).SpawnCnt; set => StageState.Current.Spawn(ItemType.Chameleon).SpawnCnt = value; }
    public bool Chameleon_Create { get => StageState.Current.Spawn(ItemType.Chameleon).Create; set => StageState.Current.Spawn(ItemType.Chameleon).Create = value; }
    public void Chameleon_IntervalApply() => IntervalApply(ItemType.Chameleon);
    public void Chameleon_ItemCreateApply() => ItemCreateApply(ItemType.Chameleon);

    public int Key_Interval { get => StageState.Current.Spawn(ItemType.Key).Interval; set => StageState.Current.Spawn(ItemType.Key).Interval = value; }
    public int Key_SpawnCnt { get => StageState.Current.Spawn(ItemType.Key).SpawnCnt; set => StageState.Current.Spawn(ItemType.Key).SpawnCnt = value; }
    public bool Key_Create { get => StageState.Current.Spawn(ItemType.Key).Create; set => StageState.Current.Spawn(ItemType.Key).Create = value; }
    public void Key_IntervalApply() => IntervalApply(ItemType.Key);
    public void Key_ItemCreateApply() => ItemCreateApply(ItemType.Key);

    public int Foot_Interval { get => StageState.Current.Spawn(ItemType.Foot).Interval; set => StageState.Current.Spawn(ItemType.Foot).Interval = value; }
    public int Foot_SpawnCnt { get => StageState.Current.Spawn(ItemType.Foot).SpawnCnt; set => StageState.Current.Spawn(ItemType.Foot).SpawnCnt = value; }
    public bool Foot_Create { get => StageState.Current.Spawn(ItemType.Foot).Create; set => StageState.Current.Spawn(ItemType.Foot).Create = value; }
    public void Foot_IntervalApply() => IntervalApply(ItemType.Foot);
    public void Foot_ItemCreateApply() => ItemCreateApply(ItemType.Foot);
}
