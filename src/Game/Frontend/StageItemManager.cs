using System.Collections;
using System.Globalization;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The world map's list of all stages and the player's progression through them: one record per stage, rows of
/// stage buttons on recycled row objects in a vertically scrolling list, the scroll to the newest stage, the start
/// of a chosen stage, and after a clear the stars of the stage and the unlock of the next.
/// </summary>
public class StageItemManager : Component, IDragReceiver
{
    public const int MaxStageCount = 292;

    private static StageItemManager? instance;

    public static StageItemManager Instance
    {
        get
        {
            if (GameObjects.InScene(instance)) return instance!;
            var found = Scene.FindAll<StageItemManager>(true);
            if (found.Count == 1)
            {
                instance = found[0];
                instance.Object.Name = "StageItemManager";
                return instance;
            }
            if (found.Count > 1)
            {
                Log.Error("Multiple Manager Found. Destory All.");
                foreach (var f in found) Scene.Destroy(f.Object);
            }
            var o = new SceneObject("StageItemManager");
            instance = o.Add<StageItemManager>();
            Scene.MakePersistent(o);
            return instance;
        }
    }

    public static bool HasInstance => GameObjects.InScene(instance);

    // Scene values.
    public SceneObject? m_ContentRoot;
    /// <summary>Row pitch in world units.</summary>
    public float RowPitch = 2.2f;

    /// <summary>
    /// The width of a row's board, between the HUD's shortcut columns; its buttons share it along the row's road,
    /// every other one <see cref="RowZigZag"/> lower.
    /// </summary>
    public const float RowWidth = 4.4f, RowZigZag = 0.12f;

    /// <summary>A stage button's size on the map, against its own drawing.</summary>
    public const float ButtonScale = 0.72f;

    /// <summary>The map road's depth in a row: behind the buttons, in front of the row's board.</summary>
    public const float RoadZ = 0.3f;

    /// <summary>A path stop's own units (the map art's pixels) in world units, against the button's scale.</summary>
    public const float StopScale = 0.0075f;
    /// <summary>Visible height of the list in world units.</summary>
    public float VisibleHeight = 12.8f;
    public float SnapMinimumMagnitude = 0.02f;
    public int StageButtonCount = 4;

    public int nowplaystage;
    public int MaxStage = MaxStageCount;
    public int TotalMaxStage => MaxStage;
    public int CurrentPart;
    public int CurrentStage;
    public int TotalnowStage;
    public List<ScrollStageItem> TotalStageList = new();
    public List<ScrollStageItemData> StageDataList = new();
    public bool isLastStage { get; set; }
    public bool stagestarchange;
    public int rewardstar;
    public bool playExitchk;
    public bool StageClearExit;
    public bool nextplaychk;
    public int LastGettedGold;
    public int NeedStar { get; set; }

    /// <summary>Stage number whose result popup settled a clear in this play; 0 when none is pending.</summary>
    public int ClearedStage;

    /// <summary>Templates of the road's pieces: a star gate, a closed gold box and an open one.</summary>
    public SceneObject? GateWayOrigin, closeGoldBoxOrigin, openGoldBoxOrigin;

    /// <summary>The food truck that drives up to the newest stage.</summary>
    public MapTruck? Truck;

    public SceneObject? PlayableStageContainer;
    public SceneObject? PlayableStageInstance;
    public List<ScrollStageItemContainer> StageItemContainers = new();

    /// <summary>Raised each frame while someone listens: true when the newest stage's row is far out of view.</summary>
    public event Action<bool>? OnTotalNowStageVisible;

    // Scrolling.
    private float _scroll;
    private float _velocity;
    private float? _springTarget;
    private bool _held;
    private float _dragDistance;
    private SceneObject? _pressOrigin;
    private float m_ScrollMinPosition, m_ScrollMaxPosition;

    /// <summary>The list's scroll position: the content y at the view's centre.</summary>
    public float ScrollPosition => _scroll;

    protected override void Created()
    {
        instance = this;
        FlowSprites.RegisterAll();
        BuildPieceTemplates();
    }

    /// <summary>The road's gate and gold boxes, in the map art's pixels.</summary>
    private void BuildPieceTemplates()
    {
        GateWayOrigin = SceneObject.CreateTemplate("GateWay");
        UiKit.Label(GateWayOrigin, "NeedStar", "0", 0, -22, 30, Color.White, -0.15f).Bold = true;
        var bg = UiKit.Image(GateWayOrigin, "gatewaybg", "1_GateWay", new Vector2(140, 140), -0.1f);
        GateWayOrigin.Add<gateway>().gatewaybg = bg;
        closeGoldBoxOrigin = SceneObject.CreateTemplate("closeGoldBox");
        closeGoldBoxOrigin.Add<SpriteView>().Sprite = "goldbox_close";
        closeGoldBoxOrigin.Get<SpriteView>()!.Size = new Vector2(96, 76);
        closeGoldBoxOrigin.Add<GoldBox>();
        openGoldBoxOrigin = SceneObject.CreateTemplate("openGoldBox");
        openGoldBoxOrigin.Add<SpriteView>().Sprite = "goldbox_open";
        openGoldBoxOrigin.Get<SpriteView>()!.Size = new Vector2(96, 76);
    }

    public int RowCount => MaxStage / Math.Max(1, StageButtonCount) + 1;

    /// <summary>Rebuilds the records and rows from the player record and scrolls to the newest stage.</summary>
    public void Init()
    {
        _springTarget = null;
        _velocity = 0;
        foreach (var row in StageItemContainers)
            if (row.IsAlive) Scene.DestroyNow(row.Object);
        TotalStageList.Clear();
        StageItemContainers.Clear();
        StageDataList.Clear();
        if (PlayableStageInstance == null || !PlayableStageInstance.IsAlive)
        {
            PlayableStageInstance = new SceneObject("PlayableStage", Object);
            UiKit.Image(PlayableStageInstance, "Marker", "ui_marker", new Vector2(0.6f, 0.75f), -0.2f);
            PlayableStageInstance.SetActive(false);
        }
        var gm = GameManager.Instance;
        // The newest stage lies on the map (the stage count: every stage cleared), whatever the record says.
        var saved = gm?.m_GameData.CurrentStage ?? 0;
        CurrentStage = TotalnowStage = Math.Clamp(saved, 0, MaxStage);
        if (saved != CurrentStage) Log.Warn($"StageItemManager : current stage {saved} is off the map of {MaxStage} stages, {CurrentStage} used");
        stagestarchange = playExitchk = StageClearExit = false;
        for (var i = 0; i < MaxStage; i++)
        {
            var d = new ScrollStageItemData { StageIndex = i };
            if (i >= TotalnowStage)
            {
                var box = GoldBoxRowOf(i + 1);
                if (box != null && (gm?.m_GameData.GetBestStarCount(i + 1) ?? 0) <= 0)
                {
                    d.HasGoldBox = true;
                    d.RewardGold = box.gold;
                }
            }
            if (i <= TotalnowStage)
            {
                d.ClearState = StageClearState.Playable;
                var stars = gm?.m_GameData.GetBestStarCount(i + 1) ?? 0;
                if (stars > 0)
                {
                    d.ClearState = StageClearState.Completed;
                    d.AcquiredStar = stars;
                }
            }
            else d.ClearState = StageClearState.Inaccessible;
            d.InitEvent();
            StageDataList.Add(d);
        }
        BuildRows();
        ComputeGeometry();
        ScrollToStage(TotalnowStage, false);
    }

    private static GoldBoxStage? GoldBoxRowOf(int stageNumber)
    {
        foreach (var row in TableDataManager.Instance.m_GoldBoxStage)
            if (row.stage == stageNumber) return row;
        return null;
    }

    private void BuildRows()
    {
        var root = m_ContentRoot ?? Object;
        var count = (int)(VisibleHeight / RowPitch) + 2;
        var n = StageButtonCount;
        for (var k = 0; k < count; k++)
        {
            var row = UiKit.Node(root, "StageRow" + k);
            var c = row.Add<ScrollStageItemContainer>();
            c.BackGround = UiKit.Image(row, "BackGround", "stage_backboard_1", new Vector2(RowWidth, 1.9f), 0.5f);
            c.PrepareBoard = UiKit.Image(row, "PrepareBoard", "stage_prepare", new Vector2(RowWidth - 0.2f, 1.6f), 0.4f).Object;
            c.PrepareBoard.SetActive(false);
            c.Road = MapRoad.Build(row, RoadZ);
            for (var j = 0; j < n; j++)
            {
                var item = ScrollStageItem.Create(row, j);
                item.Transform.LocalScale = new Vector3(ButtonScale, ButtonScale, 1);
                item.PathItem = MakeStop(item);
                item.OnStageSeleceted -= OnClickStageItem;
                item.OnStageSeleceted += OnClickStageItem;
                TotalStageList.Add(item);
            }
            LayRoad(c, true);
            StageItemContainers.Add(c);
        }
    }

    /// <summary>The road's stop under a button: it carries the stage's gate and gold box.</summary>
    private StageItem MakeStop(ScrollStageItem button)
    {
        // in front of the button: the gate covers its stage, the box sits over the row's edge
        var o = UiKit.Node(button.Object, "PathItem", 0, 0, -0.2f);
        o.Transform.LocalScale = new Vector3(StopScale / ButtonScale, StopScale / ButtonScale, 1);
        var stop = o.Add<StageItem>();
        stop.GateWay = GateWayOrigin;
        stop.closeGoldBox = closeGoldBoxOrigin;
        stop.openGoldBox = openGoldBoxOrigin;
        return stop;
    }

    /// <summary>The spacing of the stage buttons along a row's road.</summary>
    public float ButtonSpacing => (RowWidth - 0.1f) / Math.Max(1, StageButtonCount);

    /// <summary>Lays a row's road going right (even rows) or left (odd rows) and puts the buttons on it.</summary>
    private void LayRoad(ScrollStageItemContainer row, bool leftToRight)
    {
        if (row.Road == null || row.RoadLeftToRight == leftToRight) return;
        row.RoadLeftToRight = leftToRight;
        var kids = row.Children;
        MapRoad.Lay(row.Road, leftToRight, kids.Count, ButtonSpacing, RowZigZag, RowPitch);
        for (var j = 0; j < kids.Count; j++)
        {
            var at = row.Transform.WorldToLocal(row.Road.PointOnPath(MapRoad.SlotParameter(j, kids.Count)));
            var t = kids[j].Transform;
            t.LocalPosition = new Vector3(at.X, at.Y, t.LocalPosition.Z);
        }
    }

    /// <summary>Sends the truck to the newest stage when <paramref name="row"/> holds it; takes it away when its row left.</summary>
    private void PlaceTruck(ScrollStageItemContainer row, int realIndex, int len)
    {
        if (Truck == null || !Truck.IsAlive) Truck = MapTruck.Create(Object);
        var n = StageButtonCount;
        var slot = TotalnowStage - realIndex * n;
        if (realIndex >= 0 && slot >= 0 && slot < len && row.Road != null)
        {
            if (Truck.Row != row || Truck.Target != TotalnowStage) Truck.DriveTo(row, row.Road, slot, TotalnowStage);
        }
        else if (Truck.Row == row) Truck.Park();
    }

    /// <summary>The newest stage moved on: the truck drives there if its row is on screen.</summary>
    private void MoveTruck()
    {
        if (Truck == null) return;
        foreach (var row in StageItemContainers)
        {
            if (!row.Object.OwnActive || row.RealIndex < 0) continue;
            var start = row.RealIndex * StageButtonCount;
            PlaceTruck(row, row.RealIndex, Math.Max(0, Math.Min(StageButtonCount, StageDataList.Count - start)));
        }
    }

    private void ComputeGeometry()
    {
        var half = VisibleHeight / 2;
        // Row 0 sits clear of the bottom bar, stars included.
        m_ScrollMinPosition = half - 1.5f * RowPitch;
        m_ScrollMaxPosition = Math.Max(m_ScrollMinPosition, (RowCount - 1) * RowPitch - half + RowPitch);
    }

    private float Snap(float p) => Math.Clamp(MathF.Round(p / RowPitch) * RowPitch, m_ScrollMinPosition, m_ScrollMaxPosition);

    /// <summary>Places every row object on the row index it shows for the current scroll position.</summary>
    private void PlaceRows()
    {
        var root = m_ContentRoot ?? Object;
        root.Transform.LocalPosition = new Vector3(0, -_scroll, 0);
        var count = StageItemContainers.Count;
        if (count == 0) return;
        var first = (int)MathF.Floor((_scroll - VisibleHeight / 2) / RowPitch) - 1;
        for (var r = first; r < first + count; r++)
        {
            var k = ((r % count) + count) % count;
            var row = StageItemContainers[k];
            if (r < 0 || r >= RowCount)
            {
                row.Object.SetActive(false);
                if (Truck != null && Truck.Row == row) Truck.Park();
                row.RealIndex = int.MinValue;
                continue;
            }
            if (!row.Object.OwnActive) row.Object.SetActive(true);
            if (row.RealIndex == r) continue;
            row.RealIndex = r;
            row.Transform.LocalPosition = new Vector3(0, r * RowPitch, 0);
            OnInitailizeItem(row, k, r);
        }
    }

    /// <summary>A row object took a new place: bind its buttons to that row's records.</summary>
    public void OnInitailizeItem(ScrollStageItemContainer row, int wrapIndex, int realIndex)
    {
        var r = Math.Abs(realIndex);
        var n = StageButtonCount;
        var start = r * n;
        var len = Math.Max(0, Math.Min(n, StageDataList.Count - start));
        row.SetBackGround(r % 4 + 1);
        LayRoad(row, r % 2 == 0);
        row.Road?.Object.SetActive(len > 0);
        var kids = row.Children;
        for (var j = 0; j < n && j < kids.Count; j++)
        {
            if (j < len)
            {
                kids[j].Object.SetActive(true);
                kids[j].Initialize(StageDataList[start + j]);
            }
            else kids[j].Object.SetActive(false);
        }
        row.SetPrepareBoard(len == 0);
        PlaceTruck(row, r, len);
    }

    /// <summary>Scrolls to the row of stage index <paramref name="stage"/>.</summary>
    public void ScrollToStage(int stage, bool isSmooth)
    {
        var p = Snap(stage / StageButtonCount * RowPitch);
        _velocity = 0;
        if (isSmooth) _springTarget = p;
        else
        {
            _springTarget = null;
            _scroll = p;
            PlaceRows();
        }
    }

    public void ScrollToTotalNowStage() => ScrollToStage(TotalnowStage, true);

    public void SnapScroll() => _springTarget = Snap(_scroll);

    protected override void Tick()
    {
        if (StageItemContainers.Count == 0) return;
        if (!_held)
        {
            if (_springTarget is { } target)
            {
                _scroll += (target - _scroll) * 0.2f;
                if (MathF.Abs(target - _scroll) < 0.005f)
                {
                    _scroll = target;
                    _springTarget = null;
                }
            }
            else if (MathF.Abs(_velocity) > 0.0001f)
            {
                _scroll = Math.Clamp(_scroll + _velocity, m_ScrollMinPosition - 1f, m_ScrollMaxPosition + 1f);
                var before = MathF.Abs(_velocity);
                _velocity *= 0.9f;
                if (before < SnapMinimumMagnitude || _scroll < m_ScrollMinPosition || _scroll > m_ScrollMaxPosition)
                {
                    _velocity = 0;
                    SnapScroll();
                }
            }
        }
        PlaceRows();
        if (OnTotalNowStageVisible != null)
        {
            var y = Math.Clamp(_scroll, m_ScrollMinPosition, m_ScrollMaxPosition);
            var d = MathF.Abs(y - TotalnowStage / StageButtonCount * RowPitch);
            OnTotalNowStageVisible(d >= VisibleHeight / 2 + 0.1f);
        }
    }

    private float UnitsPerPixel
    {
        get
        {
            var cam = GameManager.Instance?.WorldCamera;
            return (cam?.Size ?? 6.4f) * 2f / Math.Max(1, Display.Height);
        }
    }

    public void OnChildPressed(SceneObject origin)
    {
        _held = true;
        _dragDistance = 0;
        _velocity = 0;
        _springTarget = null;
        _pressOrigin = origin;
        if (origin.Get<ClickRelay>() is { } relay) relay.SuppressNextClick = false;
    }

    public void OnChildDragged(SceneObject origin, Vector2 delta)
    {
        var dy = -delta.Y * UnitsPerPixel;
        _scroll = Math.Clamp(_scroll + dy, m_ScrollMinPosition - 1f, m_ScrollMaxPosition + 1f);
        _velocity = dy;
        _dragDistance += MathF.Abs(delta.Y);
        if (_dragDistance > 12 && _pressOrigin?.Get<ClickRelay>() is { } relay) relay.SuppressNextClick = true;
    }

    public void OnChildReleased(SceneObject origin, bool cancelled)
    {
        _held = false;
        if (MathF.Abs(_velocity) < SnapMinimumMagnitude) SnapScroll();
    }

    public void OnChildScrolled(SceneObject hovered, float delta)
    {
        _springTarget = null;
        _velocity = -delta * 0.35f;
    }

    /// <summary>The record of a stage index, or null.</summary>
    public ScrollStageItemData? DataOf(int index) => index >= 0 && index < StageDataList.Count ? StageDataList[index] : null;

    public StageClearState GetStageClearState(int stageIdx) => DataOf(stageIdx)?.m_ClearState ?? StageClearState.Inaccessible;

    public bool CheckLastStageItem()
    {
        isLastStage = TotalnowStage >= MaxStage - 1;
        return isLastStage;
    }

    /// <summary>A stage button was chosen.</summary>
    public void OnClickStageItem(ScrollStageItemData item)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        if (TotalnowStage >= MaxStage - 1) gm.newstageclear = false;
        // The locked stage behind a star gate: the gate may be opened with gold while stars are short.
        if (!gm.newstageclear && gm.m_isTouch && item.m_StageIndex == TotalnowStage + 1 && GateNeed(item.m_StageIndex) != null)
        {
            GateWayChk();
            return;
        }
        if (gm.newstageclear || item.m_StageIndex > TotalnowStage) return;
        if (!gm.m_isTouch) return;
        SoundManager.Instance.PlayEffect("play_click", false, 1f);
        StopCurrentSelectStageItem();
        gm.newstageclear = false;
        nowplaystage = item.m_StageIndex;
        if (nowplaystage == TotalnowStage) nextplaychk = true;
        gm.playquitchk = false;
        gm.m_specialmissionchk = false;
        gm.m_specialmissionstart = false;
        gm.SetGameState(GAMESTATE.ThreeMatch);
        gm.GameStart(item.m_StageIndex + 1);
    }

    /// <summary>The world-map start button: the newest stage.</summary>
    public void StartCurLevelStage()
    {
        var d = DataOf(Math.Min(CurrentStage, MaxStage - 1));
        if (d != null) OnClickStageItem(d);
    }

    /// <summary>Shows the result of the stage just played and, when it was the newest stage, unlocks the next.</summary>
    public void StageStarSetting(int cnt)
    {
        ScrollToStage(nowplaystage, false);
        var d = DataOf(nowplaystage);
        if (d == null) return;
        d.ClearState = StageClearState.Completed;
        d.AcquiredStar = cnt;
        if (d.m_HasGoldBox) d.HasGoldBox = false;
        FindStageItemByData(d)?.StopSelectVisible();
        var gm = GameManager.Instance;
        if (!nextplaychk || (gm != null && gm.m_ratepopchk) || Popup_Manager.INSTANCE.addfree_popupchk)
        {
            d.InvokeEvent(false);
            return;
        }
        d.InvokeEvent(!playExitchk);
        NextStageDataUpdate();
    }

    /// <summary>Unlocks the next stage and saves progress; starts it unless the player left for the map.</summary>
    public void NextStageDataUpdate()
    {
        CurrentStage++;
        TotalnowStage++;
        isLastStage = TotalnowStage >= MaxStage - 1;
        if (TotalnowStage < MaxStage) UnlockRecord(TotalnowStage, !playExitchk);
        SoundManager.Instance.PlayEffect("5m", false, 1f);
        var gm = GameManager.Instance;
        if (gm != null) gm.newstageclear = false;
        nextplaychk = false;
        SaveProgress();
        MoveTruck();
        // Past the last stage there is nothing to start: stay on the map.
        if (!playExitchk && TotalnowStage < MaxStage) NextStagePlay();
        if (gm != null) gm.playquitchk = false;
        playExitchk = false;
        PlayCurrentSelectStageItem();
    }

    /// <summary>Marks the stage just played, unlocks the next one and starts it at once.</summary>
    public void DirNextStage()
    {
        var d = DataOf(nowplaystage);
        if (d != null)
        {
            d.ClearState = StageClearState.Completed;
            d.AcquiredStar = rewardstar;
            if (d.m_HasGoldBox) d.HasGoldBox = false;
        }
        var last = TotalnowStage >= MaxStage - 1;
        isLastStage = last;
        d?.InvokeEvent(!last);
        CurrentStage++;
        TotalnowStage++;
        SaveProgress();
        MoveTruck();
        if (last) return;
        UnlockRecord(TotalnowStage, true);
        NextStagePlay();
    }

    private void UnlockRecord(int index, bool quietly)
    {
        var d = DataOf(index);
        if (d == null) return;
        d.ClearState = StageClearState.Playable;
        d.MissionTypeSpriteName = GetStageTypeString(MissionTypeOf(index + 1));
        d.InvokeEvent(quietly);
    }

    private static MissionType MissionTypeOf(int stageNumber)
    {
        var world = GameManager.Instance?.m_WorldData;
        if (world != null && world.m_DicMissionType.TryGetValue(stageNumber.ToString(CultureInfo.InvariantCulture), out var t)) return t;
        Log.Warn($"WorldData : no mission type for stage {stageNumber}");
        return MissionType.Score;
    }

    private void SaveProgress()
    {
        SecurityPlayerPrefs.SetInt(GameData.Keys.CurrentPart, CurrentPart);
        SecurityPlayerPrefs.SetInt(GameData.Keys.CurrentStage, CurrentStage);
    }

    public void NextStagePlay()
    {
        nextplaychk = true;
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.playquitchk = false;
        nowplaystage = TotalnowStage;
        gm.SetGameState(GAMESTATE.ThreeMatch);
        gm.GameStart(TotalnowStage + 1);
    }

    public void PlayCurrentSelectStageItem()
    {
        if (TotalnowStage >= MaxStage - 1) return;
        var d = DataOf(TotalnowStage);
        if (d != null) FindStageItemByData(d)?.PlaySelectVisible();
    }

    public void StopCurrentSelectStageItem()
    {
        if (TotalnowStage >= MaxStage - 1) return;
        var d = DataOf(TotalnowStage);
        if (d != null) FindStageItemByData(d)?.StopSelectVisible();
    }

    public ScrollStageItem? FindStageItemByData(ScrollStageItemData data)
    {
        foreach (var b in TotalStageList)
            if (b.Data != null && b.Data.m_StageIndex == data.m_StageIndex && b.Object.ActiveInTree) return b;
        return null;
    }

    /// <summary>The button currently showing stage index <paramref name="index"/>, or null when its row is out of view.</summary>
    public ScrollStageItem? ButtonOf(int index) => DataOf(index) is { } d ? FindStageItemByData(d) : null;

    public void PlayalbeStageSet(SceneObject? root)
    {
        if (root == null || PlayableStageInstance == null) return;
        PlayableStageContainer = root;
        PlayableStageInstance.Reparent(root, false);
        PlayableStageInstance.Transform.LocalPosition = Vector3.Zero;
        PlayableStageInstance.SetActive(true);
    }

    public void PlayableStageRelease(SceneObject? rootKey)
    {
        if (rootKey == null || rootKey != PlayableStageContainer || PlayableStageInstance == null) return;
        PlayableStageInstance.Reparent(Object, false);
        PlayableStageInstance.SetActive(false);
        PlayableStageContainer = null;
    }

    public static string GetStageTypeString(MissionType type) => type switch
    {
        MissionType.OrderN or MissionType.OrderS => "button0",
        MissionType.Wafer => "button1",
        MissionType.Food => "button2",
        MissionType.Bear => "button3",
        MissionType.IceCream => "button4",
        MissionType.Jam => "button5",
        MissionType.Stele => "button6",
        _ => "",
    };

    /// <summary>
    /// The star gate in front of the first locked stage (index <see cref="TotalnowStage"/> + 1): true when there is
    /// none, or the player's stars reach its need; otherwise <see cref="NeedStar"/> is the need, the gate popup
    /// opens (its gold opens the gate) and the answer is false.
    /// </summary>
    public bool GateWayChk()
    {
        var next = TotalnowStage + 1;
        if (next >= MaxStage) return true;
        if (GateNeed(next) is not { } need) return true;
        NeedStar = need;
        var gm = GameManager.Instance;
        if (gm == null || gm.m_GameData.MyStar >= need) return true;
        Popup_Manager.INSTANCE.Open<GateWayPop>(PopupIndex.GateWayPop);
        return false;
    }

    /// <summary>The stars the gate on stage index <paramref name="index"/> asks for (the gate table's row of its number); none without a gate.</summary>
    public static int? GateNeed(int index)
    {
        foreach (var g in TableDataManager.Instance.m_GateWay)
            if (g.stage == index + 1) return g.needstar;
        return null;
    }
}
