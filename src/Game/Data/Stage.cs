namespace Threematch.Game;

/// <summary>
/// One level: the 81 cells (index x + 9·y) with their layers, pieces and colours, the gravity of every cell,
/// spawn lines, appear colours, star thresholds, move limit, goals and the spawn settings of the spawned pieces.
/// Plain public fields: the stage file is the JSON of exactly these fields, in this order, so never reorder or
/// rename them. A fresh record holds the defaults a stage file falls back to for every member it omits.
/// </summary>
public sealed class Stage
{
    public const int CellCount = 81;
    public const int LineCount = 9;
    public const int ColorCount = 6;
    public const int OrbelTreeCount = 4;

    /// <summary>Per cell, the sides it takes falling pieces from, first entry first. Empty until <see cref="CreateGravity"/>.</summary>
    public List<DROP_DIR[]> DropDirs = new();
    /// <summary>Some cell drops from a side other than U; the Y spawn flags apply as well.</summary>
    public bool isUseGravity;
    /// <summary>Layer stacks per cell, bottom layer first.</summary>
    public Pannels[] panels = NewPanels();
    public ItemType[] items = new ItemType[CellCount];
    public ColorType[] colors = new ColorType[CellCount];
    /// <summary>Cell indexes highlighted at stage start.</summary>
    public List<int> focus = new();

    // X spawn flags, one per column.
    public bool[] defaultSpawnLine = new bool[LineCount];
    public bool[] foodSpawnLine = new bool[LineCount];
    public bool[] SpiralSpawnLine = new bool[LineCount];
    public bool[] DonutSpawnLine = new bool[LineCount];
    public bool[] TimeBombSpawnLine = new bool[LineCount];
    public bool[] MysterySpawnLine = new bool[LineCount];
    public bool[] ChameleonSpawnLine = new bool[LineCount];
    public bool[] KeySpawnLine = new bool[LineCount];
    public bool[] FootSpawnLine = new bool[LineCount];

    // Y spawn flags, one per row; the editor sets them to null (left out of the file) when no cell uses gravity.
    public bool[]? defaultSpawnLineY = AllTrue(LineCount);
    public bool[]? foodSpawnLineY = AllTrue(LineCount);
    public bool[]? SpiralSpawnLineY = AllTrue(LineCount);
    public bool[]? DonutSpawnLineY = AllTrue(LineCount);
    public bool[]? TimeBombSpawnLineY = AllTrue(LineCount);
    public bool[]? MysterySpawnLineY = AllTrue(LineCount);
    public bool[]? ChameleonSpawnLineY = AllTrue(LineCount);
    public bool[]? KeySpawnLineY = AllTrue(LineCount);
    public bool[]? FootSpawnLineY = AllTrue(LineCount);

    /// <summary>Entry i allows colour i + 1 (RED 1 … ORANGE 6) for new pieces.</summary>
    public bool[] appearColor = new bool[ColorCount];

    public long scoreStar1;
    public long scoreStar2;
    public long scoreStar3;
    /// <summary>Move limit; during play the controller's copy counts the moves left.</summary>
    public int limit_Move;
    public MissionType missionType = MissionType.OrderN;

    public bool isOrderNMission;
    public bool isOrderSMission;
    public bool isWaferMission;
    public bool isFoodMission;
    public bool isBearMission;
    public bool isIceCreamMission;
    public bool isJamMission;
    public bool isScoreMission;
    public bool isCrowMission;
    public bool isLizardMission;
    public bool isFishMission;

    /// <summary>The goals, at most four are played.</summary>
    public List<MissionInfo> missionInfo = new();

    public int food_MaxExist;
    public int food_Interval;
    public int food_SpawnCnt;

    public int Spiral_MinExist;
    public int Spiral_MaxExist;
    public int Spiral_Interval;
    public int Spiral_SpawnCnt;

    public int Donut_MinExist;
    public int Donut_MaxExist;
    public int Donut_Interval;
    public int Donut_SpawnCnt;

    public int TimeBomb_MinExist;
    public int TimeBomb_MaxExist;
    public int TimeBomb_Interval;
    public int TimeBomb_SpawnCnt;
    public int TimeBomb_FirstCount = 15;

    public int Bear_MaxExist;
    public int Bear_Interval;

    public int IceCream_Interval = 1;
    public int IceCreamCreator_Interval = 1;

    public MysterySettingType Mystery_SettingType = MysterySettingType.Mystery_Basic;
    public int Mystery_MinExist;
    public int Mystery_MaxExist;
    public int Mystery_Interval;
    public int Mystery_SpawnCnt;

    public int Chameleon_MinExist;
    public int Chameleon_MaxExist;
    public int Chameleon_Interval;
    public int Chameleon_SpawnCnt;

    public int Key_MinExist;
    public int Key_MaxExist;
    public int Key_Interval;
    public int Key_SpawnCnt;

    public int Foot_MinExist;
    public int Foot_MaxExist;
    public int Foot_Interval;
    public int Foot_SpawnCnt;

    public S_TreeSettingType S_Tree_SettingType = S_TreeSettingType.Basic;
    /// <summary>The four pieces an orbel tree drops, and their colours.</summary>
    public ItemType[] OrbelTreeItem = { ItemType.Line_X, ItemType.Line_X, ItemType.Line_X, ItemType.Line_X };
    public ColorType[] OrbelTreeItemColor = { ColorType.Rnd, ColorType.Rnd, ColorType.Rnd, ColorType.Rnd };

    // Protection members: empty (and so left out of the file) in a plain stage.
    public int _SRKey;
    public string _SecurityKey = "";
    public string _ORIKey = "";
    public string _ORCKey = "";
    public string _ORPKey = "";

    /// <summary>Appends 81 one-entry lists {U}, so every cell takes its pieces from above. For stages made from scratch.</summary>
    public void CreateGravity()
    {
        for (var i = 0; i < CellCount; i++) DropDirs.Add(new[] { DROP_DIR.U });
    }

    internal static Pannels[] NewPanels()
    {
        var a = new Pannels[CellCount];
        for (var i = 0; i < a.Length; i++) a[i] = new Pannels();
        return a;
    }

    internal static bool[] AllTrue(int n)
    {
        var a = new bool[n];
        Array.Fill(a, true);
        return a;
    }
}

/// <summary>One cell's layer stack, bottom layer first.</summary>
public sealed class Pannels
{
    public List<PanelData> listinfo = new();
}

/// <summary>One layer of a cell as the stage gives it; defence and value mean what the panel kind says.</summary>
public sealed class PanelData
{
    public PanelType paneltype;
    /// <summary>Strength, -1 for layers that are not worn down; some kinds keep a colour or a sprite index here.</summary>
    public int defence;
    /// <summary>Per-kind parameter (stele anchor cell, warp pairing number).</summary>
    public int value;
    /// <summary>Per-kind add-on record as JSON text (conveyor belts, lizard roads), or null.</summary>
    public string? addData;

    public PanelData() { }

    public PanelData(PanelType type, int defence, int value = 0, string? addData = null)
    {
        paneltype = type;
        this.defence = defence;
        this.value = value;
        this.addData = addData;
    }
}

/// <summary>One goal of a stage: what it counts and how many are still to do.</summary>
public sealed class MissionInfo
{
    public MissionType type;
    public MissionKind kind;
    public int count;

    public MissionInfo() { }

    public MissionInfo(MissionType type, MissionKind kind, int count)
    {
        this.type = type;
        this.kind = kind;
        this.count = count;
    }

    /// <summary>Copies all three fields from <paramref name="info"/>.</summary>
    public void Copy(MissionInfo info)
    {
        type = info.type;
        kind = info.kind;
        count = info.count;
    }
}
