using Threematch.Engine;

namespace Threematch.Game;

/// <summary>One catalogue entry: a piece kind and its object template.</summary>
public sealed class ItemObj
{
    public ItemType m_ItemType;
    public SceneObject? m_ItemObj;
}

/// <summary>
/// The piece catalogue of the match screen and the spawn rules of the spawned kinds (spiral, donut, time bomb,
/// mystery box, chameleon, key, footprint), driven by the stage settings, the live counts and per-move counters.
/// </summary>
public class ItemManager : Component
{
    public static ItemManager? Instance;

    public MatchManager? MatchMgr;
    public List<ItemObj> List_Item = new();

    public int Spiral_Interval, Spiral_SpawnCnt; public bool Spiral_Create;
    public int Donut_Interval, Donut_SpawnCnt; public bool Donut_Create;
    public int TimeBomb_Interval, TimeBomb_SpawnCnt; public bool TimeBomb_Create;
    public MysteryData? m_MysteryData;
    public int Mystery_Interval, Mystery_SpawnCnt; public bool Mystery_Create;
    public int Chameleon_Interval, Chameleon_SpawnCnt; public bool Chameleon_Create;
    public int Key_Interval, Key_SpawnCnt; public bool Key_Create;
    public int Foot_Interval, Foot_SpawnCnt; public bool Foot_Create;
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

    /// <summary>Parks every ordinary piece at once.</summary>
    public void Init_ObjectPool_Item()
    {
        foreach (var e in List_Item)
            if (e.m_ItemType == ItemType.Normal) { ObjectPool.Get().Restore_Obj(e.m_ItemObj); return; }
    }

    /// <summary>Per-stage reset. Every spawn counter and flag starts from zero, so no stage inherits the last one's spawns.</summary>
    public void Init()
    {
        Spiral_Interval = Spiral_SpawnCnt = 0; Spiral_Create = false;
        Donut_Interval = Donut_SpawnCnt = 0; Donut_Create = false;
        TimeBomb_Interval = TimeBomb_SpawnCnt = 0; TimeBomb_Create = false;
        Mystery_Interval = Mystery_SpawnCnt = 0; Mystery_Create = false;
        Chameleon_Interval = Chameleon_SpawnCnt = 0; Chameleon_Create = false;
        Key_Interval = Key_SpawnCnt = 0; Key_Create = false;
        Foot_Interval = Foot_SpawnCnt = 0; Foot_Create = false;
        FootItem.BrustCount = 0;
        if (m_MysteryData == null)
        {
            m_MysteryData = DataManager.LoadMysteryData();
            m_MysteryData?.InitTotal();
        }
        if (m_S_TreeData == null)
        {
            m_S_TreeData = DataManager.LoadSTreeData();
            m_S_TreeData?.InitTotal();
        }
    }

    /// <summary>Zeroes the class-wide live counts (a fresh scene holds no pieces yet).</summary>
    public static void ResetLiveCounts()
    {
        SpiralItem.m_Count = DonutItem.m_Count = TimeBombItem.m_Count = MysteryItem.m_Count = 0;
        ChameleonItem.m_Count = KeyItem.m_Count = FootItem.m_Count = JellyBearItem.m_Count = 0;
        JellyMon.m_Count = FishItem.m_Count = LizardItem.m_Count = FoodItem.m_Count = 0;
        IceCreamPanel.m_Count = IceCreamCreatorPanel.m_Count = CrowPanel.m_Count = CrowPanel.m_HitCount = 0;
        CrowPanel.m_HitPanel.Clear();
    }

    private Stage? St => MatchManager.Instance?.m_CSD;
    private static bool InBonus => MatchManager.Instance?.m_MatchState == MatchState.BonusTime;

    private static bool Line(bool[]? line, int x) => line != null && x >= 0 && x < line.Length && line[x];

    /// <summary>The common spawn test; a yes counts the spawn.</summary>
    private static bool Test(bool lineOk, int live, int maxExist, int interval, int stageInterval, int minExist,
        ref int spawnCnt, int stageSpawnCnt, bool bonusBlocked, ref bool create)
    {
        if (!lineOk) return false;
        if (live >= maxExist) return false;
        if (interval < stageInterval) return false;
        if (live >= minExist && spawnCnt >= stageSpawnCnt) return false;
        if (bonusBlocked && InBonus) return false;
        create = true;
        spawnCnt++;
        return true;
    }

    public bool IsCreateSpiral(Board bd, bool istop)
    {
        var s = St; if (s == null) return false;
        return Test(!istop || Line(s.SpiralSpawnLine, bd.X), SpiralItem.m_Count, s.Spiral_MaxExist, Spiral_Interval, s.Spiral_Interval,
            s.Spiral_MinExist, ref Spiral_SpawnCnt, s.Spiral_SpawnCnt, false, ref Spiral_Create);
    }

    public bool IsCreateDonut(Board bd)
    {
        var s = St; if (s == null) return false;
        return Test(Line(s.DonutSpawnLine, bd.X), DonutItem.m_Count, s.Donut_MaxExist, Donut_Interval, s.Donut_Interval,
            s.Donut_MinExist, ref Donut_SpawnCnt, s.Donut_SpawnCnt, false, ref Donut_Create);
    }

    public bool IsCreateTimeBomb(Board bd, bool istop)
    {
        var s = St; if (s == null) return false;
        return Test(!istop || Line(s.TimeBombSpawnLine, bd.X), TimeBombItem.m_Count, s.TimeBomb_MaxExist, TimeBomb_Interval, s.TimeBomb_Interval,
            s.TimeBomb_MinExist, ref TimeBomb_SpawnCnt, s.TimeBomb_SpawnCnt, true, ref TimeBomb_Create);
    }

    public bool IsCreateMystery(Board bd)
    {
        var s = St; if (s == null) return false;
        return Test(Line(s.MysterySpawnLine, bd.X), MysteryItem.m_Count, s.Mystery_MaxExist, Mystery_Interval, s.Mystery_Interval,
            s.Mystery_MinExist, ref Mystery_SpawnCnt, s.Mystery_SpawnCnt, true, ref Mystery_Create);
    }

    public bool IsCreateChameleon(Board bd)
    {
        var s = St; if (s == null) return false;
        return Test(Line(s.ChameleonSpawnLine, bd.X), ChameleonItem.m_Count, s.Chameleon_MaxExist, Chameleon_Interval, s.Chameleon_Interval,
            s.Chameleon_MinExist, ref Chameleon_SpawnCnt, s.Chameleon_SpawnCnt, true, ref Chameleon_Create);
    }

    public bool IsCreateKey(Board bd, bool istop)
    {
        var s = St; if (s == null) return false;
        var lineOk = (!istop || Line(s.KeySpawnLine, bd.X)) && Board.m_ListBottlePanel.Count > 0;
        return Test(lineOk, KeyItem.m_Count, s.Key_MaxExist, Key_Interval, s.Key_Interval,
            s.Key_MinExist, ref Key_SpawnCnt, s.Key_SpawnCnt, true, ref Key_Create);
    }

    public bool IsCreateFoot(Board bd, bool istop)
    {
        var s = St; if (s == null) return false;
        return Test(!istop || Line(s.FootSpawnLine, bd.X), FootItem.m_Count, s.Foot_MaxExist, Foot_Interval, s.Foot_Interval,
            s.Foot_MinExist, ref Foot_SpawnCnt, s.Foot_SpawnCnt, true, ref Foot_Create);
    }

    private static void Advance(ref bool create, ref int spawnCnt, ref int interval)
    {
        if (create) { create = false; spawnCnt = 0; interval = 1; }
        else interval++;
    }

    public void Spiral_IntervalApply() => Advance(ref Spiral_Create, ref Spiral_SpawnCnt, ref Spiral_Interval);
    public void Donut_IntervalApply() => Advance(ref Donut_Create, ref Donut_SpawnCnt, ref Donut_Interval);
    public void TimeBomb_IntervalApply() => Advance(ref TimeBomb_Create, ref TimeBomb_SpawnCnt, ref TimeBomb_Interval);
    public void Mystery_IntervalApply() => Advance(ref Mystery_Create, ref Mystery_SpawnCnt, ref Mystery_Interval);
    public void Chameleon_IntervalApply() => Advance(ref Chameleon_Create, ref Chameleon_SpawnCnt, ref Chameleon_Interval);
    public void Key_IntervalApply() => Advance(ref Key_Create, ref Key_SpawnCnt, ref Key_Interval);
    public void Foot_IntervalApply() => Advance(ref Foot_Create, ref Foot_SpawnCnt, ref Foot_Interval);

    public void Spiral_ItemCreateApply() { Spiral_Create = true; Spiral_SpawnCnt++; }
    public void Donut_ItemCreateApply() { Donut_Create = true; Donut_SpawnCnt++; }
    public void TimeBomb_ItemCreateApply() { TimeBomb_Create = true; TimeBomb_SpawnCnt++; }
    public void Mystery_ItemCreateApply() { Mystery_Create = true; Mystery_SpawnCnt++; }
    public void Chameleon_ItemCreateApply() { Chameleon_Create = true; Chameleon_SpawnCnt++; }
    public void Key_ItemCreateApply() { Key_Create = true; Key_SpawnCnt++; }
    public void Foot_ItemCreateApply() { Foot_Create = true; Foot_SpawnCnt++; }
}
