using System.Text;
using Threematch.Engine;
using EngineApp = Threematch.Engine.App;

namespace Threematch.Game.Editor;

/// <summary>
/// The level editor's controller: lays out the 81 cells, loads a stage into them, keeps the palette selection, the
/// spawn-line check boxes and the summary text, and saves, blanks, turns, mirrors and play-tests the stage. A save
/// writes the file the game reads (<see cref="EditorStore"/>) and only when the stage keeps to the rules the stage
/// checker asks of a played stage; otherwise it says why and leaves the file as it was.
/// </summary>
public sealed class EditorManager : Component
{
    public static EditorManager? Instance;

    public float CellWidth = 80, CellHight = 80;
    public SceneObject EditorField = null!;
    public EdText TextInfo = null!;
    public EdText StatusText = null!;
    public EdText StageText = null!;
    public EdText SelectText = null!;
    /// <summary>The check boxes edit the X spawn lines (the columns); the Y lines are kept as the record holds them.</summary>
    public bool ToggleOn = true;

    /// <summary>Per spawned-piece kind (the order of <see cref="SpawnKinds"/>), one toggle per column.</summary>
    public readonly List<EdToggle>[] SpawnToggles = Enumerable.Range(0, 9).Select(_ => new List<EdToggle>()).ToArray();
    /// <summary>The "all" check box of each kind.</summary>
    public readonly EdToggle?[] AllToggles = new EdToggle?[9];

    public List<EdToggle> List_Toggle_Default => SpawnToggles[0];

    /// <summary>The spawn kinds of the check-box groups, in group order.</summary>
    public static readonly TOGGLE_TYPE[] SpawnKinds =
    {
        TOGGLE_TYPE.DEFAULT, TOGGLE_TYPE.FOOD, TOGGLE_TYPE.SPIRAL, TOGGLE_TYPE.DONUT, TOGGLE_TYPE.TIMEBOMB,
        TOGGLE_TYPE.MYSTERY, TOGGLE_TYPE.CHAMELEON, TOGGLE_TYPE.KEY, TOGGLE_TYPE.FOOT,
    };

    public readonly List<EBoard> m_ListEBoard = new();
    /// <summary>The stage being edited.</summary>
    public Stage CSD = new();
    public Palette Palette = new();
    public int m_Stage = 1;
    public int m_Set;
    /// <summary>The left Control key is held.</summary>
    public bool isControl;
    /// <summary>A button is held over the grid, and whether it is the left one.</summary>
    public bool isDown, isLeftDown = true;
    /// <summary>The drag path: cells in order, no repeats.</summary>
    public readonly List<EBoard> List_EBoard = new();
    /// <summary>Cells are being filled from the record (nothing is written back, no obstacle is taken apart).</summary>
    public bool Loading { get; private set; }

    public readonly Dictionary<ItemType, int> _Dic_Item = new();
    public readonly Dictionary<PanelType, int> _Dic_Panel = new();
    // The summary's counts in order of first appearance.
    public readonly List<KeyValuePair<ItemType, int>> Dic_TextInfo_Item = new();
    public readonly List<KeyValuePair<PanelType, int>> Dic_TextInfo_Panel = new();

    private Comp? m_SelectComp;
    private bool _newPending;

    /// <summary>The last status line (what a save, load or command did).</summary>
    public string Status { get; private set; } = "";
    /// <summary>The last save was refused or failed.</summary>
    public bool LastSaveFailed { get; private set; }

    /// <summary>Raised when a palette entry is selected (the palette buttons follow it).</summary>
    public event Action<Comp?>? SelectionChanged;

    protected override void Created() => Instance = this;

    protected override void Destroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The palette entry a click paints. Selecting a drop entry shows every cell's arrows; any other entry hides them.</summary>
    public Comp? SelectComp
    {
        get => m_SelectComp;
        set
        {
            foreach (var c in m_ListEBoard) c.Drop_EBoard.SetActive(value is DropComp);
            m_SelectComp = value;
            if (SelectText != null) SelectText.Text = value == null ? "" : "Selected: " + value.Label;
            SelectionChanged?.Invoke(value);
        }
    }

    /// <summary>The selection draws belts or roads from the drag path.</summary>
    public bool IsPathSelection => m_SelectComp is PanelComp { m_PanelType: PanelType.ConveyerBelt or PanelType.LizardLoad };

    /// <summary>Makes the 81 cells under the field, row by row.</summary>
    public void CreateCells()
    {
        m_ListEBoard.Clear();
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
                m_ListEBoard.Add(EBoard.Create(EditorField, x, y, this, m_ListEBoard.Count + 1));
    }

    /// <summary>The cell of an index 0..80, else none.</summary>
    public EBoard? GetEBoard(int index) => index >= 0 && index < m_ListEBoard.Count ? m_ListEBoard[index] : null;

    /// <summary>Shows a line of what happened (in red for a refusal or failure).</summary>
    public void SetStatus(string text, bool error = false)
    {
        Status = text;
        if (StatusText != null)
        {
            StatusText.Text = error ? "<color=#FF7070>" + text + "</color>" : text;
        }
        if (error) Log.Warn("[editor] " + text);
        else Log.Info("[editor] " + text);
    }

    // ---------------------------------------------------------------- load

    /// <summary>Reads the stage (the file last saved, else the shipped one) and fills the cells; with <paramref name="isDropDirOff"/> the cells show no drop directions.</summary>
    public void LoadStage(bool isDropDirOff)
    {
        _newPending = false;
        var s = EditorStore.Load(m_Stage);
        if (s == null)
        {
            SetStatus($"Stage {m_Stage} could not be read: showing a blank board (see the log)", error: true);
            s = Blank(null);
        }
        CSD = s;
        LoadCells(isDropDirOff);
    }

    /// <summary>Fills every cell from <see cref="CSD"/> without writing anything back.</summary>
    public void LoadCells(bool isDropDirOff)
    {
        Loading = true;
        try
        {
            foreach (var c in m_ListEBoard) c.Reset();
            if (CSD.DropDirs.Count == 0) CSD.CreateGravity();
            for (var i = 0; i < m_ListEBoard.Count; i++)
            {
                var cell = m_ListEBoard[i];
                cell.IninDropDir(i < CSD.DropDirs.Count ? CSD.DropDirs[i] : null);
                if (isDropDirOff) cell.DropDirs.Clear();
                cell.m_ConveyerBeltInfo = null;
                cell.m_LizardLoadInfo = null;
                foreach (var rec in CSD.panels[i].listinfo)
                {
                    switch (rec.paneltype)
                    {
                        case PanelType.Warp_Out or PanelType.Warp_In: cell.PanelT_Value = rec.value; break;
                        case PanelType.ConveyerBelt:
                            cell.m_ConveyerBeltInfo = ConveyerBeltInfo.Parse(rec.addData);
                            break;
                        case PanelType.LizardLoad:
                            cell.m_LizardLoadInfo = LizardLoadInfo.Parse(rec.addData);
                            break;
                        case PanelType.Stele: cell.PanelB_Value = rec.value; break;
                    }
                    cell.SetPanel(Palette.GetPanelComp(rec.paneltype, rec.defence), false);
                }
                cell.Item_Comp = null;
                if (CSD.items[i] != ItemType.None) cell.SetItem(Palette.GetItemComp(CSD.items[i], CSD.colors[i]), false);
                cell.HasFocus = CSD.focus.Contains(i);
                cell.Redraw();
            }
        }
        finally
        {
            Loading = false;
        }
        foreach (var c in m_ListEBoard) c.Drop_EBoard.SetActive(m_SelectComp is DropComp);
        ToggleBoxLoad();
        TextInfoUpdate();
        LoadAllCSDBoardData();
        if (StageText != null) StageText.Text = "Stage " + m_Stage;

        if (CSD.isLizardMission && m_ListEBoard.Any(c => c.PanelUn_Comp?.m_PanelType is PanelType.ConveyerBelt or PanelType.MagicColor))
            Log.Error(m_Stage + " 스테이지 도마뱀 맵에 컨베이어밸트 또는 색변환 장치 존재");
        if (m_ListEBoard.Count(c => c.Item_Comp?.m_ItemType == ItemType.Normal) < 3)
            Log.Error(m_Stage + " 스테이지에 기본블럭 3개 미만");
    }

    /// <summary>Counts of pieces and layer strengths in the record (a stele counts once, on its anchor).</summary>
    public void LoadAllCSDBoardData()
    {
        _Dic_Item.Clear();
        _Dic_Panel.Clear();
        for (var i = 0; i < Stage.CellCount; i++)
        {
            var it = CSD.items[i];
            _Dic_Item[it] = _Dic_Item.GetValueOrDefault(it) + 1;
            foreach (var l in CSD.panels[i].listinfo)
            {
                var add = l.paneltype == PanelType.Stele ? (l.value == i ? 1 : 0) : l.defence;
                _Dic_Panel[l.paneltype] = _Dic_Panel.GetValueOrDefault(l.paneltype) + add;
            }
        }
    }

    /// <summary>The X spawn lines into the check boxes.</summary>
    public void ToggleBoxLoad()
    {
        for (var g = 0; g < SpawnToggles.Length; g++)
        {
            var line = Line(g, ToggleOn);
            if (line == null) continue;
            for (var k = 0; k < SpawnToggles[g].Count && k < line.Length; k++) SpawnToggles[g][k].IsOn = line[k];
        }
    }

    /// <summary>The check boxes into the X spawn lines.</summary>
    public void ToggleBoxSave()
    {
        for (var g = 0; g < SpawnToggles.Length; g++)
        {
            var line = Line(g, ToggleOn);
            if (line == null) continue;
            for (var k = 0; k < SpawnToggles[g].Count && k < line.Length; k++) line[k] = SpawnToggles[g][k].IsOn;
        }
    }

    private bool[]? Line(int group, bool x) => (group, x) switch
    {
        (0, true) => CSD.defaultSpawnLine, (1, true) => CSD.foodSpawnLine, (2, true) => CSD.SpiralSpawnLine,
        (3, true) => CSD.DonutSpawnLine, (4, true) => CSD.TimeBombSpawnLine, (5, true) => CSD.MysterySpawnLine,
        (6, true) => CSD.ChameleonSpawnLine, (7, true) => CSD.KeySpawnLine, (8, true) => CSD.FootSpawnLine,
        (0, false) => CSD.defaultSpawnLineY, (1, false) => CSD.foodSpawnLineY, (2, false) => CSD.SpiralSpawnLineY,
        (3, false) => CSD.DonutSpawnLineY, (4, false) => CSD.TimeBombSpawnLineY, (5, false) => CSD.MysterySpawnLineY,
        (6, false) => CSD.ChameleonSpawnLineY, (7, false) => CSD.KeySpawnLineY, (8, false) => CSD.FootSpawnLineY,
        _ => null,
    };

    /// <summary>The "all" check box of a spawn kind sets every column of that kind to its state; PEARL has no boxes.</summary>
    public void clickAllCheckToggle(int idxType)
    {
        var g = Array.IndexOf(SpawnKinds, (TOGGLE_TYPE)idxType);
        if (g < 0 || AllToggles[g] is not { } all) return;
        foreach (var t in SpawnToggles[g]) t.IsOn = all.IsOn;
    }

    // ---------------------------------------------------------------- save

    /// <summary>
    /// Writes the stage: check boxes into the record, the gravity fields made consistent, then the rules. A stage
    /// that breaks them is not written (the status says why); else the file is replaced whole. True when written.
    /// </summary>
    public bool SaveStage()
    {
        _newPending = false;
        ToggleBoxSave();
        StageTurn.Normalise(CSD);
        if (CSD._SecurityKey.Length > 0 || CSD._ORIKey.Length > 0 || CSD._ORCKey.Length > 0 || CSD._ORPKey.Length > 0)
        {
            // The cells hold the board in plain order; a plain file carries no protection.
            CSD._SRKey = -1;
            CSD._SecurityKey = CSD._ORIKey = CSD._ORCKey = CSD._ORPKey = "";
        }
        var problems = StageRules.SaveProblems(CSD);
        if (problems.Count > 0)
        {
            LastSaveFailed = true;
            SetStatus($"Stage {m_Stage} not saved: " + string.Join("; ", problems.Take(3)) + (problems.Count > 3 ? $" (+{problems.Count - 3})" : ""), error: true);
            return false;
        }
        var error = EditorStore.Save(m_Stage, CSD);
        if (error != null)
        {
            LastSaveFailed = true;
            SetStatus($"Stage {m_Stage} not saved: {error}", error: true);
            return false;
        }
        LastSaveFailed = false;
        SetStatus($"Stage {m_Stage} saved");
        return true;
    }

    /// <summary>Saves, then shows what the file now holds (or the record, when the save was refused).</summary>
    private void SaveAndReload(bool isDropDirOff)
    {
        if (SaveStage()) LoadStage(isDropDirOff);
        else LoadCells(isDropDirOff);
    }

    /// <summary>
    /// Blanks the board: the first call only asks (the status says to press again); the second replaces the grid
    /// with full floors and random pieces, keeping the stage's moves, stars, goals and spawn settings. Nothing is
    /// written until the next save.
    /// </summary>
    public void NewStage()
    {
        if (!_newPending)
        {
            _newPending = true;
            SetStatus($"Replace stage {m_Stage} with a blank board? Press New again (nothing is written until you save)");
            return;
        }
        _newPending = false;
        ToggleBoxSave();
        CSD = Blank(CSD);
        LoadCells(false);
        SetStatus($"Stage {m_Stage} is a blank board now: not saved yet");
    }

    /// <summary>A blank board: every cell a full floor with a random normal piece, the usual spawn lines and colours; the settings of <paramref name="keep"/> when given.</summary>
    public static Stage Blank(Stage? keep)
    {
        var s = new Stage();
        if (keep != null)
        {
            s = StageFile.Parse(StageFile.ToText(keep), "blank") ?? s;
            s.DropDirs.Clear();
            s.focus.Clear();
            s.panels = Stage.NewPanels();
        }
        s.CreateGravity();
        for (var i = 0; i < Stage.CellCount; i++)
        {
            s.panels[i].listinfo.Add(new PanelData(PanelType.Default_Full, -1, 0));
            s.items[i] = ItemType.Normal;
            s.colors[i] = ColorType.Rnd;
        }
        Array.Fill(s.defaultSpawnLine, true);
        Array.Fill(s.foodSpawnLine, true);
        Array.Fill(s.SpiralSpawnLine, true);
        Array.Fill(s.DonutSpawnLine, true);
        Array.Fill(s.TimeBombSpawnLine, true);
        if (keep == null)
        {
            Array.Fill(s.appearColor, true);
            s.missionInfo = new List<MissionInfo>();
        }
        s.isUseGravity = false;
        return s;
    }

    /// <summary>Saves and plays the stage in the game; the game comes back to the editor when the stage ends. Nothing happens when the save is refused.</summary>
    public void PlayGame()
    {
        if (!SaveStage()) return;
        EditorHandOver.PlayStage = m_Stage;
        Scene.Load(GameScenes.MainScene);
    }

    // ---------------------------------------------------------------- whole-board commands

    /// <summary>Every cell takes pieces from one side; then save and reload.</summary>
    public void SetGravityAll(DROP_DIR dir)
    {
        Loading = true;
        foreach (var c in m_ListEBoard)
        {
            c.DropDirs.Clear();
            c.DropDirs.Add(dir);
            CSD.DropDirs[c.INDEX] = new[] { dir };
        }
        Loading = false;
        SaveAndReload(false);
    }

    /// <summary>Every cell takes pieces from above again; then save and reload without arrows.</summary>
    public void RemoveGravityAll()
    {
        CSD.DropDirs.Clear();
        SaveAndReload(true);
    }

    /// <summary>Turns the board a quarter to the left; then save and reload.</summary>
    public void Turn_90_Move()
    {
        ToggleBoxSave();
        StageTurn.Turn90(CSD);
        ToggleBoxLoad();
        SaveAndReload(false);
    }

    /// <summary>Mirrors the board top to bottom; then save and reload.</summary>
    public void Turn_180_Move()
    {
        ToggleBoxSave();
        StageTurn.Mirror(CSD);
        ToggleBoxLoad();
        SaveAndReload(false);
    }

    /// <summary>Opens another stage number (unsaved edits of this one are dropped).</summary>
    public void OpenStage(int stage)
    {
        m_Stage = Math.Max(1, stage);
        LoadStage(false);
        SetStatus($"Stage {m_Stage} loaded");
    }

    /// <summary>The old index whose content a quarter turn moves to new cell i.</summary>
    public static int GetCangeIndexValue(int i) => StageTurn.GetCangeIndexValue(i);

    /// <summary>The new index of old cell i under a quarter turn.</summary>
    public static int GetTargetCangeIndexValue(int i) => StageTurn.GetTargetCangeIndexValue(i);

    /// <summary>Exchanges two values.</summary>
    public static void DataSwap<T>(ref T a, ref T b) => (a, b) = (b, a);

    /// <summary>Kept for the scene's buttons; does nothing.</summary>
    public void YellowPoint() { }

    /// <summary>Kept for the scene's buttons; does nothing (there is one data set).</summary>
    public void SelectDataSet() { }

    // ---------------------------------------------------------------- multi-cell obstacles

    /// <summary>Takes the rest of a cake or tree out when one corner goes.</summary>
    internal void RemoveCornerObstacle(EBoard from, PanelType corner)
    {
        var (set, k) = StageRules.Corner(corner)!.Value;
        int ax = from.X - (k & 1), ay = from.Y - (k >> 1);
        for (var j = 0; j < 4; j++)
        {
            int x = ax + (j & 1), y = ay + (j >> 1);
            if (x is < 0 or > 8 || y is < 0 or > 8) continue;
            var c = m_ListEBoard[x + 9 * y];
            if (c == from || c.PanelUn_Comp?.m_PanelType != set[j]) continue;
            c.RemoveLayer(PanelSort.Under, whole: false);
            if (c.Item_Comp == null) c.SetItem(Palette.GetItemComp(ItemType.Normal, ColorType.Rnd), false);
            c.SaveCopyData();
            c.Redraw();
        }
    }

    /// <summary>Takes every cell of a stele out when one goes.</summary>
    internal void RemoveStele(EBoard from, int anchor)
    {
        foreach (var c in m_ListEBoard)
        {
            if (c == from || c.PanelB_Comp?.m_PanelType != PanelType.Stele || c.PanelB_Value != anchor) continue;
            c.RemoveLayer(PanelSort.Bottom, whole: false);
            c.PanelB_Value = 0;
            c.SaveCopyData();
            c.Redraw();
        }
    }

    // ---------------------------------------------------------------- drag path, belts and roads

    /// <summary>
    /// Appends a cell to the drag path (once). While a belt or road is drawn, a cell that is not beside the last
    /// one (a fast drag) first gets the skipped cells, walked column first; a path that would cross itself there
    /// is refused. True when the cell joined the path.
    /// </summary>
    public bool ListEboard_Add(EBoard cell)
    {
        if (List_EBoard.Contains(cell)) return false;
        if (IsPathSelection && List_EBoard.Count > 0 && !EBoard.IsArroundBoard(List_EBoard[^1].INDEX, cell.INDEX))
        {
            var gap = Between(List_EBoard[^1], cell);
            if (gap.Any(List_EBoard.Contains)) return false;
            foreach (var g in gap)
            {
                List_EBoard.Add(g);
                g.LeftAction();
            }
        }
        List_EBoard.Add(cell);
        return true;
    }

    private List<EBoard> Between(EBoard a, EBoard b)
    {
        var list = new List<EBoard>();
        int x = a.X, y = a.Y;
        while (x != b.X) { x += Math.Sign(b.X - x); if (x != b.X || y != b.Y) list.Add(m_ListEBoard[x + 9 * y]); }
        while (y != b.Y) { y += Math.Sign(b.Y - y); if (y != b.Y) list.Add(m_ListEBoard[x + 9 * y]); }
        return list;
    }

    /// <summary>Empties the drag path.</summary>
    public void ListEboard_Clear() => List_EBoard.Clear();

    /// <summary>Turns the drag path into a belt when a belt is selected and the path holds two or more cells.</summary>
    public void ConveyerBeltSetting()
    {
        if (m_SelectComp is not PanelComp { m_PanelType: PanelType.ConveyerBelt } || List_EBoard.Count < 2) return;
        var path = List_EBoard;
        var last = path.Count - 1;
        for (var i = 0; i <= last; i++)
        {
            var r = new ConveyerBeltInfo { WaropIndex = path[0].INDEX };
            Directions(r, path, i, start: (int)ConveyerBeltDir.Left);
            path[i].m_ConveyerBeltInfo = r;
        }
        foreach (var c in path) c.ConveyerBeltUpdate(true);
    }

    /// <summary>Turns the drag path into a lizard road: the lizard on the first cell, the arrival gate on the last.</summary>
    public void LizardLoadSetting()
    {
        if (m_SelectComp is not PanelComp { m_PanelType: PanelType.LizardLoad } || List_EBoard.Count < 2) return;
        var path = List_EBoard.ToList();
        var last = path.Count - 1;
        path[0].SetItem(Palette.GetItemComp(ItemType.Lizard, ColorType.None), true);
        path[last].SetPanel(Palette.GetPanelComp(PanelType.LizardArrive, -1), true);
        for (var i = 0; i <= last; i++)
        {
            var r = new LizardLoadInfo { WaropIndex = path[0].INDEX };
            Directions(r, path, i, start: null);
            // Placing the gate may have dropped the cell's record with its layer; the record is the path's.
            path[i].m_LizardLoadInfo = r;
        }
        foreach (var c in path) c.LizardLoadUpdate(true);
    }

    private static void Directions(IPathRecord r, List<EBoard> path, int i, int? start)
    {
        var last = path.Count - 1;
        if (i == 0)
        {
            r.Type = IPathRecord.Start;
            r.Dir_Out = EBoard.SideTowards(path[0].INDEX, path[1].INDEX);
            r.Dir_In = start ?? r.Dir_Out;
        }
        else if (i < last)
        {
            r.Type = IPathRecord.Mid;
            r.Dir_In = EBoard.SideTowards(path[i].INDEX, path[i - 1].INDEX);
            r.Dir_Out = EBoard.SideTowards(path[i].INDEX, path[i + 1].INDEX);
        }
        else
        {
            r.Type = IPathRecord.End;
            r.Dir_In = EBoard.SideTowards(path[i].INDEX, path[i - 1].INDEX);
            r.Dir_Out = (int)ConveyerBeltDir.Right;
        }
    }

    // ---------------------------------------------------------------- summary

    /// <summary>Rebuilds the summary of pieces and layers from the cells.</summary>
    public void TextInfoUpdate()
    {
        if (Loading) return;
        TextInfoInit();
        foreach (var c in m_ListEBoard)
        {
            if (c.Item_Comp != null) SetTextInfo(c.Item_Comp.m_ItemType, 1);
            foreach (var l in new[] { c.PanelB_Comp, c.PanelF_Comp, c.PanelUn_Comp, c.PanelUp_Comp, c.PanelT_Comp })
                if (l != null) SetTextInfo(l.m_PanelType, 1);
        }
        DrawTextInfo();
    }

    public void TextInfoInit()
    {
        Dic_TextInfo_Item.Clear();
        Dic_TextInfo_Panel.Clear();
    }

    public void SetTextInfo(ItemType type, int Plus)
    {
        if (type == ItemType.Normal) return;
        Bump(Dic_TextInfo_Item, type, Plus);
    }

    public void SetTextInfo(PanelType type, int Plus)
    {
        if (type == PanelType.Default_Full) return;
        Bump(Dic_TextInfo_Panel, type, Plus);
    }

    private static void Bump<T>(List<KeyValuePair<T, int>> list, T key, int plus) where T : struct
    {
        var i = list.FindIndex(p => EqualityComparer<T>.Default.Equals(p.Key, key));
        if (i < 0)
        {
            if (plus > 0) list.Add(new(key, plus));
            return;
        }
        var n = list[i].Value + plus;
        if (n <= 0) list.RemoveAt(i);
        else list[i] = new(key, n);
    }

    /// <summary>The summary text: each kind's name, then its count in yellow, pieces first.</summary>
    public string SummaryText()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in Dic_TextInfo_Item) sb.Append(k).Append('\n').Append("<color=yellow>").Append(v).Append("</color>").Append('\n');
        foreach (var (k, v) in Dic_TextInfo_Panel) sb.Append(k).Append('\n').Append("<color=yellow>").Append(v).Append("</color>").Append('\n');
        return sb.ToString();
    }

    /// <summary>The summary's second column, for boards with many kinds.</summary>
    public EdText? TextInfo2;

    /// <summary>Entries the summary shows in one column before it goes on in the next.</summary>
    public int SummaryRows = 8;

    public void DrawTextInfo()
    {
        if (TextInfo == null) return;
        var entries = SummaryText().Split('\n');
        var perColumn = SummaryRows * 2;
        if (TextInfo2 == null || entries.Length <= perColumn + 1)
        {
            TextInfo.Text = SummaryText();
            if (TextInfo2 != null) TextInfo2.Text = "";
            return;
        }
        TextInfo.Text = string.Join("\n", entries.Take(perColumn)) + "\n";
        var rest = entries.Skip(perColumn).Where(e => e.Length > 0).ToList();
        if (rest.Count > perColumn) rest = rest.Take(perColumn - 1).Append($"(+{(rest.Count - perColumn + 1) / 2} more)").ToList();
        TextInfo2.Text = string.Join("\n", rest) + "\n";
    }

    // ---------------------------------------------------------------- keys

    protected override void Tick()
    {
        isControl = Keys.Down(Key.LeftControl);
        // The editor keys are the authoring host's (the editor switches it on for its run).
        if (!EngineApp.IsDevHost) return;
        if (Keys.Pressed(Key.O)) Turn_180_Move();
        else if (Keys.Pressed(Key.P)) Turn_90_Move();
        else if (Keys.Pressed(Key.Keypad0)) RemoveGravityAll();
        else if (Keys.Pressed(Key.Left)) SetGravityAll(DROP_DIR.R);
        else if (Keys.Pressed(Key.Right)) SetGravityAll(DROP_DIR.L);
        else if (Keys.Pressed(Key.Down)) SetGravityAll(DROP_DIR.U);
        else if (Keys.Pressed(Key.Up)) SetGravityAll(DROP_DIR.D);
        else if (Keys.Pressed(Key.S) && isControl) SaveStage();
    }
}
