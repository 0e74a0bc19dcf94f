using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game.Editor;

/// <summary>
/// One editable cell of the editor's 9 × 9 grid: its layers (one per <see cref="PanelSort"/>), its piece, focus
/// mark, drop directions (in the order given) and belt and road records, drawn as stacked images. Every edit is
/// written back at once into the cell's slot of the stage being edited (<see cref="SaveCopyData"/>); loading
/// passes save false and leaves the record as it was read.
/// </summary>
public sealed class EBoard : Component
{
    public const float Size = 80f;

    public int X, Y, INDEX;
    public EditorManager Edit_Mgr = null!;
    /// <summary>The stage being edited, taken at every reset.</summary>
    public Stage CCS = new();

    private readonly PanelComp?[] _layers = new PanelComp?[6];
    public int PanelB_Value, PanelT_Value;
    public ItemComp? Item_Comp;
    public bool HasFocus;
    /// <summary>The sides the cell takes pieces from, in the order the designer gave them.</summary>
    public readonly List<DROP_DIR> DropDirs = new();
    /// <summary>The belt and road records; none when the cell is on no belt or road.</summary>
    public ConveyerBeltInfo? m_ConveyerBeltInfo;
    public LizardLoadInfo? m_LizardLoadInfo;
    public bool MouseOver;

    public PanelComp? PanelD_Comp => _layers[(int)PanelSort.Default];
    public PanelComp? PanelB_Comp => _layers[(int)PanelSort.Bottom];
    public PanelComp? PanelF_Comp => _layers[(int)PanelSort.Floor];
    public PanelComp? PanelUn_Comp => _layers[(int)PanelSort.Under];
    public PanelComp? PanelUp_Comp => _layers[(int)PanelSort.Upper];
    public PanelComp? PanelT_Comp => _layers[(int)PanelSort.Top];

    /// <summary>The component in a layer, or none.</summary>
    public PanelComp? Layer(PanelSort s) => _layers[(int)s];

    // Views.
    internal EdImage Root = null!;
    internal readonly EdImage[] LayerImg = new EdImage[6];
    internal SceneObject FloorPivot = null!, UnderPivot = null!, SubPivot = null!;
    internal EdImage UnderSub = null!, ItemImg = null!, FocusImg = null!;
    internal EdText BText = null!, TText = null!, DropText = null!;
    internal SceneObject Drop_EBoard = null!;
    internal readonly Dictionary<DROP_DIR, EdImage> Arrows = new();

    private Palette P => Edit_Mgr.Palette;

    /// <summary>Makes the cell and its images under <paramref name="field"/> at (80x, −80y).</summary>
    public static EBoard Create(SceneObject field, int x, int y, EditorManager mgr, int number)
    {
        var o = new SceneObject("EBoard_" + number, field);
        o.Transform.LocalPosition = new Vector3(mgr.CellWidth * x, -mgr.CellHight * y, 0);
        var root = o.Add<EdImage>();
        root.Sprite = EditorSprites.Cell;
        root.Size = new Vector2(Size, Size);
        var b = o.Add<EBoard>();
        b.Root = root;
        b.X = x;
        b.Y = y;
        b.INDEX = x + 9 * y;
        b.Edit_Mgr = mgr;

        b.LayerImg[0] = Img(o, "PanelD", Size, new Vector2(0, 0), -0.01f);
        b.LayerImg[1] = Img(o, "PanelB", Size, new Vector2(0, 0), -0.02f);
        b.FloorPivot = Pivot(o, "PanelF_Pivot", new Vector2(40, -40), -0.03f);
        b.LayerImg[2] = Img(b.FloorPivot, "PanelF", Size, new Vector2(-40, 40), 0);
        b.UnderPivot = Pivot(o, "PanelUn_Pivot", new Vector2(40, -40), -0.04f);
        b.LayerImg[3] = Img(b.UnderPivot, "PanelUn", Size, new Vector2(-40, 40), 0);
        b.SubPivot = Pivot(o, "PanelUn_Sub_Pivot", new Vector2(40, -40), -0.045f);
        b.UnderSub = Img(b.SubPivot, "PanelUn_Sub", 0, Vector2.Zero, 0);
        b.ItemImg = Img(o, "Item", 60, new Vector2(10, -10), -0.05f);
        b.LayerImg[4] = Img(o, "PanelUp", Size, new Vector2(0, 0), -0.06f);
        b.LayerImg[5] = Img(o, "PanelT", 40, new Vector2(20, -20), -0.07f);
        b.FocusImg = Img(o, "Etc", Size, new Vector2(0, 0), -0.08f);
        b.FocusImg.Sprite = EditorSprites.Focus;
        b.BText = Text(o, "PanelB_Text", new Vector2(4, -4), -0.09f);
        b.TText = Text(o, "PanelT_Text", new Vector2(58, -4), -0.09f);
        b.Drop_EBoard = new SceneObject("Drop_EBoard", o);
        b.Drop_EBoard.Transform.LocalPosition = new Vector3(0, 0, -0.1f);
        foreach (var (d, pos) in new[]
        {
            (DROP_DIR.U, new Vector2(28, -2)), (DROP_DIR.D, new Vector2(28, -54)), (DROP_DIR.L, new Vector2(2, -28)),
            (DROP_DIR.R, new Vector2(54, -28)), (DROP_DIR.List, new Vector2(54, -54)),
        })
        {
            var a = Img(b.Drop_EBoard, "Drop_" + d, 24, pos, 0);
            a.Sprite = EditorSprites.Arrow(d);
            b.Arrows[d] = a;
        }
        b.DropText = Text(b.Drop_EBoard, "Drop_Order", new Vector2(4, -58), -0.01f);
        b.Drop_EBoard.SetActive(false);

        root.Pressed = b.OnPressed;
        root.Released = (_, _) => b.OnReleased();
        root.Entered = _ => b.OnEntered();
        root.Exited = _ => b.MouseOver = false;
        root.Scrolled = b.OnWheel;
        b.Redraw();
        return b;
    }

    private static EdImage Img(SceneObject parent, string name, float size, Vector2 pos, float z)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(pos, z);
        var i = o.Add<EdImage>();
        i.Touchable = false;
        if (size > 0) i.Size = new Vector2(size, size);
        i.Color = new Color(1, 1, 1, 0);
        return i;
    }

    private static SceneObject Pivot(SceneObject parent, string name, Vector2 pos, float z)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(pos, z);
        return o;
    }

    private static EdText Text(SceneObject parent, string name, Vector2 pos, float z)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(pos, z);
        var t = o.Add<EdText>();
        t.FontSize = 14;
        t.Color = Color.White;
        return t;
    }

    // ---------------------------------------------------------------- loading

    /// <summary>Takes the editor's stage and clears every layer, the piece and both values (focus, arrows and records are the loader's).</summary>
    public void Reset()
    {
        CCS = Edit_Mgr.CSD;
        Array.Clear(_layers);
        Item_Comp = null;
        PanelB_Value = PanelT_Value = 0;
        Redraw();
    }

    /// <summary>Sets the drop directions of a loaded stage, in their order, without saving.</summary>
    public void IninDropDir(DROP_DIR[]? dirs)
    {
        DropDirs.Clear();
        if (dirs != null) foreach (var d in dirs) SetDropDir(P.GetDropComp(d), false);
    }

    // ---------------------------------------------------------------- rules

    private IEnumerable<PanelComp> SetLayers => _layers.Where(l => l != null)!;

    /// <summary>The cell may hold a piece: some layer is set and none forbids pieces.</summary>
    public bool MayHoldPiece() => SetLayers.Any() && SetLayers.All(l => EditorKinds.ItemExist(l.m_PanelType));

    /// <summary>A floor goal may lie here: some layer is set and none forbids it.</summary>
    public bool FloorGoalAllowed() => SetLayers.Any() && SetLayers.All(l => EditorKinds.TogetherMission(l.m_PanelType));

    private ItemComp NormalRnd => P.GetItemComp(ItemType.Normal, ColorType.Rnd);

    // ---------------------------------------------------------------- pieces

    /// <summary>Puts the piece in the cell when the layers allow one (a fish always); saves when asked.</summary>
    public void SetItem(ItemComp? icomp, bool save)
    {
        if (icomp == null) return;
        if (!MayHoldPiece() && icomp.m_ItemType != ItemType.Fish) return;
        Item_Comp = icomp;
        Finish(save);
    }

    /// <summary>Removes the piece: a fish, or any piece while Control is held, leaves the cell empty, else a random normal piece takes its place.</summary>
    public void DeleteItem(ItemComp? icomp = null)
    {
        if (Item_Comp == null) return;
        var wasFish = Item_Comp.m_ItemType == ItemType.Fish;
        Item_Comp = wasFish || Edit_Mgr.isControl ? null : NormalRnd;
        Finish(true);
    }

    // ---------------------------------------------------------------- layers

    private void Put(PanelSort s, PanelComp c) => _layers[(int)s] = c;

    /// <summary>
    /// Empties a layer. Taking a part out of a cake, tree or stele takes the whole obstacle out (unless this is that
    /// removal itself), and taking a belt or road out drops its record.
    /// </summary>
    internal void RemoveLayer(PanelSort s, bool whole = true)
    {
        var old = _layers[(int)s];
        if (old == null) return;
        _layers[(int)s] = null;
        if (old.m_PanelType == PanelType.ConveyerBelt) m_ConveyerBeltInfo = null;
        if (old.m_PanelType == PanelType.LizardLoad) m_LizardLoadInfo = null;
        if (!whole || Edit_Mgr.Loading) return;
        if (StageRules.Corner(old.m_PanelType) != null) Edit_Mgr.RemoveCornerObstacle(this, old.m_PanelType);
        else if (old.m_PanelType == PanelType.Stele) Edit_Mgr.RemoveStele(this, PanelB_Value);
    }

    private void RemoveAll()
    {
        for (var s = PanelSort.Default; s <= PanelSort.Top; s++) RemoveLayer(s);
        Item_Comp = null;
    }

    /// <summary>Places a panel by the layer rules; saves when asked.</summary>
    public void SetPanel(PanelComp? pcomp, bool save)
    {
        if (pcomp == null) return;
        var t = pcomp.m_PanelType;
        var sort = pcomp.m_PanelSort;
        if (!EditorKinds.ItemExist(t)) Item_Comp = null;
        if (!EditorKinds.TogetherMission(t) && PanelF_Comp is { } f && f.m_PanelType != PanelType.LizardLoad) RemoveLayer(PanelSort.Floor);
        if (sort != PanelSort.Default && PanelD_Comp?.m_PanelType != PanelType.Default_Full)
            Put(PanelSort.Default, P.GetPanelComp(PanelType.Default_Full, -1));

        switch (t)
        {
            case >= PanelType.Cake_A and <= PanelType.Cake_D:
            case >= PanelType.OrbelTree_A and <= PanelType.OrbelTree_D:
                if (t >= PanelType.OrbelTree_A)
                {
                    RemoveLayer(PanelSort.Bottom);
                    RemoveLayer(PanelSort.Floor);
                }
                RemoveLayer(PanelSort.Under);
                RemoveLayer(PanelSort.Upper);
                RemoveLayer(PanelSort.Top);
                Item_Comp = null;
                Put(PanelSort.Under, pcomp);
                break;
            case PanelType.Jam or PanelType.Wafer_floor or PanelType.Stele_Hide or PanelType.LizardLoad:
                if (!FloorGoalAllowed()) break;
                RemoveLayer(PanelSort.Floor);
                Put(PanelSort.Floor, pcomp);
                if (t == PanelType.LizardLoad) m_LizardLoadInfo ??= new LizardLoadInfo { Type = LizardLoadType.Start, Dir_In = LizardLoadDir.Left, Dir_Out = LizardLoadDir.Right, WaropIndex = INDEX };
                break;
            case PanelType.Creator_Empty or PanelType.Default_Empty:
                RemoveAll();
                Put(PanelSort.Default, pcomp);
                break;
            case PanelType.Default_Full:
                Put(PanelSort.Default, pcomp);
                Item_Comp = NormalRnd;
                break;
            case PanelType.LizardArrive or PanelType.JellyBearStart or PanelType.FoodArrive:
                RemoveLayer(PanelSort.Top);
                Put(PanelSort.Top, pcomp);
                PanelT_Value = 0;
                break;
            case >= PanelType.Creator_Key_TimeBomb and <= PanelType.Creator_Food:
                for (var s = PanelSort.Bottom; s <= PanelSort.Top; s++) RemoveLayer(s);
                Item_Comp = null;
                Put(PanelSort.Upper, pcomp);
                break;
            default:
                // Blocks, belts, cages, warps, the stele and kinds added later: the new layer replaces its layer.
                RemoveLayer(sort);
                Put(sort, pcomp);
                if (t == PanelType.ConveyerBelt) m_ConveyerBeltInfo ??= new ConveyerBeltInfo { Type = ConveyerBeltType.Start, Dir_In = ConveyerBeltDir.Left, Dir_Out = ConveyerBeltDir.Right, WaropIndex = INDEX };
                break;
        }
        Finish(save);
    }

    /// <summary>
    /// A left click with a panel selected. A cake or tree places its four corners and a stele its whole shape, or
    /// nothing at all when the obstacle does not fit on the board (or, for a stele, would overlap one).
    /// </summary>
    public void SetPanel_Click(PanelComp pcomp)
    {
        var t = pcomp.m_PanelType;
        if (t is PanelType.Cake_A or PanelType.OrbelTree_A)
        {
            if (X > 7 || Y > 7)
            {
                Edit_Mgr.SetStatus($"{t} needs 2 x 2 cells from {X}:{Y}: not placed", error: true);
                return;
            }
            var set = StageRules.Corner(t)!.Value.set;
            for (var k = 0; k < 4; k++)
                Edit_Mgr.GetEBoard(INDEX + (k & 1) + 9 * (k >> 1))!.SetPanel(P.GetPanelComp(set[k], pcomp.Defence), true);
            return;
        }
        if (t == PanelType.Stele)
        {
            if (StageTurn.SteleSize(pcomp.Defence) is not { } size || X + size.w > 9 || Y + size.h > 9)
            {
                Edit_Mgr.SetStatus($"stele shape {pcomp.Defence} does not fit at {X}:{Y}: not placed", error: true);
                return;
            }
            var cells = Enumerable.Range(0, size.w * size.h).Select(k => Edit_Mgr.GetEBoard(INDEX + k % size.w + 9 * (k / size.w))!).ToList();
            if (cells.Any(c => c.PanelB_Comp?.m_PanelType == PanelType.Stele))
            {
                Edit_Mgr.SetStatus("a stele is already there: not placed", error: true);
                return;
            }
            foreach (var c in cells)
            {
                c.PanelB_Value = INDEX;
                c.SetPanel(pcomp, true);
            }
            return;
        }
        SetPanel(pcomp, true);
    }

    /// <summary>A right click with a panel selected: removes by the kind's rule, always saves.</summary>
    public void DeletePanel(PanelComp pcomp)
    {
        var t = pcomp.m_PanelType;
        switch (t)
        {
            case PanelType.Jam or PanelType.Wafer_floor or PanelType.Stele_Hide:
                if (PanelF_Comp?.m_PanelType != PanelType.LizardLoad) RemoveLayer(PanelSort.Floor);
                break;
            case PanelType.Stele:
                RemoveLayer(PanelSort.Bottom);
                PanelB_Value = 0;
                break;
            case PanelType.Creator_Empty or PanelType.Default_Empty:
                SetPanel(P.GetPanelComp(PanelType.Default_Full, -1), true);
                return;
            case PanelType.Default_Full:
                RemoveAll();
                DropDirs.Clear();
                SetPanel(P.GetPanelComp(PanelType.Default_Empty, -1), true);
                return;
            case PanelType.LizardLoad:
                RemoveLayer(PanelSort.Floor);
                if (PanelT_Comp?.m_PanelType == PanelType.LizardArrive)
                {
                    RemoveLayer(PanelSort.Top);
                    Item_Comp = null;
                    SetItem(NormalRnd, false);
                }
                if (Item_Comp?.m_ItemType == ItemType.Lizard) Item_Comp = NormalRnd;
                break;
            case PanelType.LizardArrive or PanelType.JellyBearStart or PanelType.FoodArrive or PanelType.Warp_Out or PanelType.Warp_In:
                RemoveLayer(PanelSort.Top);
                PanelT_Value = 0;
                break;
            default:
                RemoveLayer(pcomp.m_PanelSort);
                break;
        }
        if (!EditorKinds.ItemExist(t) && Item_Comp == null) SetItem(NormalRnd, false);
        Finish(true);
    }

    // ---------------------------------------------------------------- arrows and marks

    /// <summary>Adds a drop direction after those the cell has (each once); saves when asked.</summary>
    public void SetDropDir(DropComp? dcomp, bool save)
    {
        if (dcomp == null) return;
        if (!DropDirs.Contains(dcomp.m_DropDir)) DropDirs.Add(dcomp.m_DropDir);
        Finish(save);
    }

    /// <summary>Removes every drop direction (the cell then takes pieces from above) and saves.</summary>
    public void DeleteDropDir(DropComp? dcomp = null)
    {
        DropDirs.Clear();
        Finish(true);
    }

    /// <summary>Shows the focus mark and lists the cell in the stage's focus list.</summary>
    public void SetEtc(EtcComp? ecomp)
    {
        if (ecomp?.m_EtcType != EtcType.Focus) return;
        HasFocus = true;
        if (!CCS.focus.Contains(INDEX)) CCS.focus.Add(INDEX);
        Redraw();
    }

    /// <summary>Hides the focus mark and takes the cell out of the focus list.</summary>
    public void DeleteEtc(EtcComp? ecomp = null)
    {
        HasFocus = false;
        CCS.focus.RemoveAll(f => f == INDEX);
        Redraw();
    }

    // ---------------------------------------------------------------- writing back

    private void Finish(bool save)
    {
        if (save) SaveCopyData();
        Redraw();
    }

    /// <summary>Writes the cell into its slot of the stage: drop directions, one layer record per set layer bottom to top, the piece.</summary>
    public void SaveCopyData()
    {
        while (CCS.DropDirs.Count < Stage.CellCount) CCS.DropDirs.Add(new[] { DROP_DIR.U });
        CCS.DropDirs[INDEX] = DropDirs.Count == 0 ? new[] { DROP_DIR.U } : DropDirs.ToArray();
        var list = CCS.panels[INDEX].listinfo;
        list.Clear();
        for (var s = PanelSort.Default; s <= PanelSort.Top; s++)
        {
            var c = _layers[(int)s];
            if (c == null) continue;
            var value = s == PanelSort.Bottom ? PanelB_Value : s == PanelSort.Top ? PanelT_Value : 0;
            string? add = null;
            if (s == PanelSort.Floor && c.m_PanelType == PanelType.LizardLoad) add = (m_LizardLoadInfo ?? new LizardLoadInfo { WaropIndex = INDEX }).ToJson();
            if (s == PanelSort.Under && c.m_PanelType == PanelType.ConveyerBelt) add = (m_ConveyerBeltInfo ?? new ConveyerBeltInfo { WaropIndex = INDEX }).ToJson();
            list.Add(new PanelData(c.m_PanelType, c.Defence, value, add));
        }
        CCS.items[INDEX] = Item_Comp?.m_ItemType ?? ItemType.None;
        CCS.colors[INDEX] = Item_Comp?.m_ColorType ?? ColorType.None;
        Edit_Mgr.TextInfoUpdate();
    }

    // ---------------------------------------------------------------- belts and roads

    /// <summary>The side of cell <paramref name="c_index"/> towards cell <paramref name="o_index"/> (column first).</summary>
    public static ConveyerBeltDir GeDirOtherBoard(int c_index, int o_index) => (ConveyerBeltDir)SideTowards(c_index, o_index);

    /// <summary>The same, for neighbours.</summary>
    public static ConveyerBeltDir GetArroundDir(int c_index, int o_index) => (ConveyerBeltDir)SideTowards(c_index, o_index);

    /// <summary>The two cells are side neighbours.</summary>
    public static bool IsArroundBoard(int c_index, int o_index) => PathSides.Neighbour(c_index, SideTowards(c_index, o_index)) == o_index;

    /// <summary>
    /// The side (a <see cref="PathSides"/> number, for belts and roads alike) of cell <paramref name="c"/> towards cell
    /// <paramref name="o"/>: Left or Right when the columns differ, else Top or Bottom (row 0 on top).
    /// </summary>
    public static int SideTowards(int c, int o)
    {
        int cx = c % 9, cy = c / 9, ox = o % 9, oy = o / 9;
        if (ox != cx) return ox < cx ? (int)ConveyerBeltDir.Left : (int)ConveyerBeltDir.Right;
        return oy < cy ? (int)ConveyerBeltDir.Top : (int)ConveyerBeltDir.Bottom;
    }

    /// <summary>Appends this cell to the drag path.</summary>
    public bool ListEboard_Add() => Edit_Mgr.ListEboard_Add(this);

    /// <summary>Empties the drag path.</summary>
    public void ListEboard_Clear() => Edit_Mgr.ListEboard_Clear();

    /// <summary>Builds a belt from the drag path.</summary>
    public void ConveyerBeltSetting() => Edit_Mgr.ConveyerBeltSetting();

    /// <summary>Builds a road from the drag path.</summary>
    public void LizardLoadSetting() => Edit_Mgr.LizardLoadSetting();

    /// <summary>The cell holds a belt in its under layer.</summary>
    public bool HasBelt => PanelUn_Comp?.m_PanelType == PanelType.ConveyerBelt && m_ConveyerBeltInfo != null;

    /// <summary>The cell holds a road in its floor layer.</summary>
    public bool HasRoad => PanelF_Comp?.m_PanelType == PanelType.LizardLoad && m_LizardLoadInfo != null;

    /// <summary>Redraws the belt, closes a ring when the open ends face each other, saves when asked.</summary>
    public void ConveyerBeltUpdate(bool save)
    {
        if (HasBelt) CloseRing(this, c => c.HasBelt ? c.m_ConveyerBeltInfo : null);
        Finish(save);
    }

    /// <summary>The same for the road.</summary>
    public void LizardLoadUpdate(bool save)
    {
        if (HasRoad) CloseRing(this, c => c.HasRoad ? c.m_LizardLoadInfo : null);
        Finish(save);
    }

    /// <summary>
    /// An end of a path that lies beside the other end of the same path and whose open side faces it joins the two
    /// into a ring: both become middle cells. A ring takes at least four cells.
    /// </summary>
    private void CloseRing(EBoard me, Func<EBoard, IPathRecord?> rec)
    {
        var mine = rec(me)!;
        if (mine.Type == IPathRecord.Mid) return;
        var want = mine.Type == IPathRecord.End ? IPathRecord.Start : IPathRecord.End;
        var other = Edit_Mgr.m_ListEBoard.FirstOrDefault(c => c != me && rec(c) is { } r && r.Type == want && r.WaropIndex == mine.WaropIndex);
        if (other == null || !IsArroundBoard(me.INDEX, other.INDEX)) return;
        var open = mine.Type == IPathRecord.End ? mine.Dir_Out : mine.Dir_In;
        if (open != SideTowards(me.INDEX, other.INDEX)) return;
        if (Edit_Mgr.m_ListEBoard.Count(c => rec(c)?.WaropIndex == mine.WaropIndex) < 4) return;
        var theirs = rec(other)!;
        if (mine.Type == IPathRecord.End) { mine.Dir_Out = open; theirs.Dir_In = SideTowards(other.INDEX, me.INDEX); }
        else { mine.Dir_In = open; theirs.Dir_Out = SideTowards(other.INDEX, me.INDEX); }
        mine.Type = theirs.Type = IPathRecord.Mid;
        other.SaveCopyData();
        other.Redraw();
    }

    /// <summary>The path picture of a record: straight or turn, and its local Euler angles for a picture entering from the left (as the match draws it).</summary>
    public static (bool straight, Vector3 euler) PathAngles(IPathRecord r)
    {
        var straight = PathSides.Opposite(r.Dir_In, r.Dir_Out);
        return (straight, PathGeometry.LookRotation(r.Dir_In, r.Dir_Out, straight));
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>Shows the cell's state in its images.</summary>
    public void Redraw()
    {
        if (Root == null) return;
        var d = PanelD_Comp;
        Show(LayerImg[0], d == null || d.m_PanelType == PanelType.Default_Empty ? null
            : d.m_PanelType == PanelType.Default_Full ? ((X + Y) % 2 == 1 ? EditorSprites.FloorB : EditorSprites.FloorA)
            : d.m_PanelType == PanelType.Creator_Empty ? EditorSprites.Creator : d.Sprite, d?.Color ?? Color.White);
        Show(LayerImg[1], PanelB_Comp?.Sprite, PanelB_Comp?.Color);
        BText.Text = PanelB_Comp != null ? PanelB_Value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";

        FloorPivot.Transform.LocalEulerAngles = Vector3.Zero;
        if (HasRoad)
        {
            var (straight, euler) = PathAngles(m_LizardLoadInfo!);
            var sprite = m_LizardLoadInfo!.Type != LizardLoadType.Mid ? EditorSprites.LizardLoad3 : straight ? EditorSprites.LizardLoad1 : EditorSprites.LizardLoad2;
            Show(LayerImg[2], sprite, Color.White);
            FloorPivot.Transform.LocalEulerAngles = euler;
        }
        else Show(LayerImg[2], PanelF_Comp?.Sprite, PanelF_Comp?.Color);

        UnderPivot.Transform.LocalEulerAngles = Vector3.Zero;
        UnderSub.Color = new Color(1, 1, 1, 0);
        if (HasBelt)
        {
            var r = m_ConveyerBeltInfo!;
            var (straight, euler) = PathAngles(r);
            Show(LayerImg[3], straight ? EditorSprites.ConveyerBelt1 : EditorSprites.ConveyerBelt2, Color.White);
            UnderPivot.Transform.LocalEulerAngles = euler;
            if (r.Type != ConveyerBeltType.Mid)
            {
                var side = r.Type == ConveyerBeltType.Start ? r.Dir_In : r.Dir_Out;
                var (pos, turn) = side switch
                {
                    ConveyerBeltDir.Left => (new Vector2(10, -40), 90f),
                    ConveyerBeltDir.Top => (new Vector2(40, -10), 0f),
                    ConveyerBeltDir.Right => (new Vector2(70, -40), 90f),
                    _ => (new Vector2(40, -70), 0f),
                };
                UnderSub.Sprite = EditorSprites.ConveyerBelt3;
                UnderSub.MakeNativeSize();
                UnderSub.Transform.LocalPosition = new Vector3(-UnderSub.Size.X / 2, UnderSub.Size.Y / 2, 0);
                SubPivot.Transform.LocalPosition = new Vector3(pos, -0.045f);
                SubPivot.Transform.LocalEulerAngles = new Vector3(0, 0, turn);
                UnderSub.Color = Color.White;
            }
        }
        else Show(LayerImg[3], PanelUn_Comp?.Sprite, PanelUn_Comp?.Color);

        Show(LayerImg[4], PanelUp_Comp?.Sprite, PanelUp_Comp?.Color);
        var top = PanelT_Comp;
        var topPos = top?.m_PanelType switch
        {
            PanelType.Warp_Out => new Vector2(20, 0),
            PanelType.Warp_In or PanelType.JellyBearStart or PanelType.FoodArrive => new Vector2(20, -40),
            _ => new Vector2(20, -20),
        };
        LayerImg[5].Transform.LocalPosition = new Vector3(topPos, -0.07f);
        Show(LayerImg[5], top?.Sprite, top?.Color);
        TText.Text = top?.m_PanelType is PanelType.Warp_Out or PanelType.Warp_In ? PanelT_Value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";

        Show(ItemImg, Item_Comp?.Sprite, Item_Comp?.Color);
        FocusImg.Color = HasFocus ? Color.White : new Color(1, 1, 1, 0);

        foreach (var (dir, img) in Arrows) img.Color = DropDirs.Contains(dir) ? Color.White : new Color(1, 1, 1, 0);
        DropText.Text = DropDirs.Count > 1 ? string.Join("", DropDirs) : "";
    }

    private static void Show(EdImage img, string? sprite, Color? color)
    {
        img.Sprite = sprite;
        img.Color = sprite == null ? new Color(1, 1, 1, 0) : color ?? Color.White;
    }

    // ---------------------------------------------------------------- pointer

    private void OnPressed(PointerButton b)
    {
        Edit_Mgr.isDown = true;
        if (b == PointerButton.Right)
        {
            Edit_Mgr.isLeftDown = false;
            RightAction();
        }
        else if (b == PointerButton.Left)
        {
            Edit_Mgr.isLeftDown = true;
            Edit_Mgr.ListEboard_Add(this);
            LeftAction();
        }
    }

    private void OnEntered()
    {
        MouseOver = true;
        if (Edit_Mgr.SelectComp == null || !Edit_Mgr.isDown) return;
        if (Edit_Mgr.isLeftDown)
        {
            if (Edit_Mgr.ListEboard_Add(this) || !Edit_Mgr.IsPathSelection) LeftAction();
        }
        else RightAction();
    }

    private void OnReleased()
    {
        Edit_Mgr.isDown = false;
        Edit_Mgr.ConveyerBeltSetting();
        Edit_Mgr.LizardLoadSetting();
        Edit_Mgr.ListEboard_Clear();
    }

    /// <summary>What a left press or drag does with the selected palette entry.</summary>
    internal void LeftAction()
    {
        switch (Edit_Mgr.SelectComp)
        {
            case ItemComp i: SetItem(i, true); break;
            case PanelComp p: SetPanel_Click(p); break;
            case DropComp d: SetDropDir(d, true); break;
            case EtcComp e: SetEtc(e); break;
        }
    }

    /// <summary>What a right press or drag does with the selected palette entry.</summary>
    internal void RightAction()
    {
        switch (Edit_Mgr.SelectComp)
        {
            case ItemComp i: DeleteItem(i); break;
            case PanelComp p: DeletePanel(p); break;
            case DropComp d: DeleteDropDir(d); break;
            case EtcComp e: DeleteEtc(e); break;
        }
    }

    /// <summary>The wheel over the cell: with Control a warp's number, else the open end of a belt or road turns (down: next side).</summary>
    public void OnWheel(float delta)
    {
        if (delta == 0) return;
        if (Edit_Mgr.isControl)
        {
            if (PanelT_Comp?.m_PanelType is not (PanelType.Warp_Out or PanelType.Warp_In)) return;
            PanelT_Value = Math.Max(0, PanelT_Value + (delta < 0 ? -1 : 1));
            Finish(true);
            return;
        }
        if (HasBelt && TurnEnd(m_ConveyerBeltInfo!, delta)) ConveyerBeltUpdate(true);
        if (HasRoad && TurnEnd(m_LizardLoadInfo!, delta)) LizardLoadUpdate(true);
    }

    private static bool TurnEnd(IPathRecord r, float delta)
    {
        int Turn(int side) => delta < 0 ? PathSides.Next(side) : PathSides.Previous(side);
        switch (r.Type)
        {
            case IPathRecord.End: r.Dir_Out = Turn(r.Dir_Out); return true;
            case IPathRecord.Start: r.Dir_In = Turn(r.Dir_In); return true;
            default: return false;
        }
    }
}
