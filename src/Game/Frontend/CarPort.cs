using System.Collections;
using System.Globalization;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The food-truck garage screen (<see cref="GAMESTATE.CarPort"/>): a yard of trucks to look at and drag about, the
/// album, super-sale, truck-shop and best-truck buttons, and the back button to the world map.
/// </summary>
public class UI_CarPort : UI_Base
{
    public static UI_CarPort? Instance { get; private set; }

    public CarPortManager? m_carportmanager;

    /// <summary>The saved flag set once the garage tutorial has shown.</summary>
    public const string TutorialKey = "CarPortTutorialchk";

    public static UI_CarPort Create(SceneObject parent)
    {
        CarPortSprites.Register();
        var o = new SceneObject("UI_CarPort", parent);
        var ui = o.Add<UI_CarPort>();
        ui.m_GameState = GAMESTATE.CarPort;
        ui.m_carportmanager = CarPortManager.Create(o, ui);
        o.SetActive(false);
        return ui;
    }

    protected override void Created() => Instance = this;

    /// <summary>The garage becomes current: the truck shop shows from stage index 100 on, and every truck stands still.</summary>
    public override void StartUI()
    {
        var m = m_carportmanager;
        if (m != null)
        {
            m.m_truckshop?.Object.SetActive(true);
            if (StageItemManager.Instance.TotalnowStage < 100) m.m_truckshop?.Object.SetActive(false);
            foreach (var t in m.m_MyFoodTruckList) t.StopTruck();
            m.m_myBestFoodTruck?.StopTruck();
            if (!SecurityPlayerPrefs.GetBool(TutorialKey, false))
            {
                SecurityPlayerPrefs.SetBool(TutorialKey, true);
                m.tutorialturcksetting();
            }
        }
        var gm = GameManager.Instance;
        if (gm != null) gm.m_startCarport = false;
    }

    public override void EndUI() { }

    /// <summary>The garage's back button: to the world map, leaving no stage state behind.</summary>
    public void MoveToWorldMap()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.SetGameState(GAMESTATE.WorldMap);
        gm.playstatechk = false;
        gm.gameresultchk = false;
    }
}

/// <summary>The garage's yard: its trucks, the drag cursor, the combine flash and the popup buttons.</summary>
public class CarPortManager : Component
{
    public static CarPortManager? Instance { get; private set; }

    public SceneObject? album;
    public List<CarPortTruck> m_MyFoodTruckList = new();
    public List<int> m_myFoodTruckindex = new();
    public CarPortTruck? m_myBestFoodTruck, FoodTruck;
    public int m_nowTruckIndex;
    public SpriteView? SuperSaleIcon, m_truckshop;
    public WorldText? saletime, m_mytruckname;
    public List<SpriteView> combinespr = new();
    public int combineindex;
    public Vector3 combinePos;
    public bool m_mybesttruckclickchk;
    public CursorManager? Cursor;
    public SceneObject? Yard;

    /// <summary>Seconds each frame of the combine flash shows.</summary>
    public const float CombineStep = 0.07f;

    /// <summary>The grades of the trucks the yard starts with (two of a kind, so a pair can be combined).</summary>
    public static readonly int[] YardGrades = { 1, 1, 2, 3 };

    private ScheduleHandle? _combine;

    protected override void Created() => Instance = this;

    internal static CarPortManager Create(SceneObject screen, UI_CarPort ui)
    {
        var m = screen.Add<CarPortManager>();
        var bg = UiKit.Image(screen, "BG", "carport_bg", ScreenLayout.Screen, 2);
        bg.Object.Add<HitBox>().Size = ScreenLayout.Screen;
        var bgm = bg.Object.Add<BGManager>();
        bgm.m_carportManager = m;

        var top = UiKit.Node(screen, "Top");
        ScreenLayout.PinTop(top, 70);
        var back = UiKit.Button(top, "BackButton", "ui_btn_blue", new Vector2(150, 76), FlowTexts.Map, _ => ui.MoveToWorldMap(), -1, 32);
        var title = UiKit.Label(top, "Title", FlowTexts.FoodTruck, 44, new Vector2(300, 70), Color.White, -0.5f);
        title.Bold = true;
        UiKit.Caption(title);
        var best = UiKit.Button(top, "BestTruckButton", "ui_btn_orange", new Vector2(170, 76), RewardTexts.BestTruck, _ => m.mybesttruckclick(), -1, 24);
        ScreenLayout.Row(20, (back.Object, 150), (title.Object, 300), (best.Object, 170));

        var name = UiKit.Node(screen, "NameBar");
        ScreenLayout.PinTop(name, 150);
        m.m_mytruckname = UiKit.Label(name, "TruckName", "", 30, new Vector2(500, 44), Color.White, -0.5f);
        UiKit.Caption(m.m_mytruckname);

        m.Yard = UiKit.Node(screen, "Yard", 0, 40, -1);
        for (var i = 0; i < YardGrades.Length; i++)
        {
            var truck = CarPortTruck.Create(m.Yard, i, new Vector3((i % 2 == 0 ? -1 : 1) * 160, 160 - i / 2 * 260, 0));
            m.m_MyFoodTruckList.Add(truck);
            m.m_myFoodTruckindex.Add(i);
        }
        m.m_myBestFoodTruck = m.m_MyFoodTruckList[^1];
        m.FoodTruck = m.m_MyFoodTruckList[0];

        for (var i = 0; i < 3; i++)
        {
            var flash = UiKit.Image(m.Yard, "Combine" + i.ToString(CultureInfo.InvariantCulture), "carport_combine_0" + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(220, 220), -3);
            flash.Object.SetActive(false);
            m.combinespr.Add(flash);
        }

        var bottom = UiKit.Node(screen, "Bottom");
        ScreenLayout.PinBottom(bottom, 80);
        var size = new Vector2(160, 86);
        var albumBtn = UiKit.Button(bottom, "AlbumButton", "ui_btn_green", size, RewardTexts.Album, _ => m.MoveToAlbum(), -1, 28);
        var sale = UiKit.Button(bottom, "SuperSaleButton", "ui_btn_red", size, RewardTexts.SuperSale, _ => m.supersalepop(), -1, 24);
        m.SuperSaleIcon = UiKit.Image(sale.Object, "SuperSaleIcon", "ui_cash_badge", new Vector2(34, 34), -0.7f);
        m.SuperSaleIcon.Transform.LocalPosition = new Vector3(size.X / 2 - 8, size.Y / 2 - 8, -0.7f);
        m.saletime = UiKit.Label(sale.Object, "SaleTime", "", 22, new Vector2(150, 30), Color.White, -0.6f);
        m.saletime.Transform.LocalPosition = new Vector3(0, 58, -0.6f);
        UiKit.Caption(m.saletime);
        var shop = UiKit.Button(bottom, "TruckShopButton", "ui_btn_orange", size, RewardTexts.TruckShop, _ => m.truckshopClick(), -1, 24);
        m.m_truckshop = shop.Object.Get<SpriteView>();
        m.album = albumBtn.Object;
        ScreenLayout.Row(20, (albumBtn.Object, size.X), (sale.Object, size.X), (shop.Object, size.X));

        var cursorObj = UiKit.Node(screen, "Cursor", 0, 0, -5);
        var cursorSprite = cursorObj.Add<SpriteView>();
        cursorSprite.Sprite = "carport_truck_1";
        cursorSprite.Size = new Vector2(200, 140);
        m.Cursor = cursorObj.Add<CursorManager>();
        m.Cursor.mSprite = cursorSprite;
        bgm.m_cursorManager = m.Cursor;
        return m;
    }

    protected override void Started()
    {
        var trucks = TableDataManager.Instance.m_Foodtruck;
        for (var i = 0; i < m_MyFoodTruckList.Count; i++)
        {
            var grade = YardGrades[i];
            var info = trucks.FirstOrDefault(t => t.grade == grade) ?? new FoodTruckinfo { index = grade, grade = grade };
            m_MyFoodTruckList[i].SetInfo(info);
        }
        if (m_myBestFoodTruck?.m_Item is { } best) UiKit.SetText(m_mytruckname, FlowText.Get(RewardTexts.BestTruck) + " " + best.grade.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The combine flash at <paramref name="pos"/>: the three flash sprites in turn, <see cref="CombineStep"/> each,
    /// then none.
    /// </summary>
    public void truckcombineeffect(Vector3 pos)
    {
        combinePos = pos;
        combineindex = 0;
        foreach (var s in combinespr)
        {
            s.Object.SetActive(false);
            s.Transform.WorldPosition = pos;
        }
        if (_combine != null) Cancel(_combine);
        _combine = null;
        if (combinespr.Count == 0) return;
        combinespr[0].Object.SetActive(true);
        _combine = Schedule(CombineStep, NextCombineFrame);
    }

    private void NextCombineFrame()
    {
        _combine = null;
        if (combineindex >= combinespr.Count) return;
        combinespr[combineindex].Object.SetActive(false);
        combineindex++;
        if (combineindex >= combinespr.Count) return;
        combinespr[combineindex].Object.SetActive(true);
        _combine = Schedule(CombineStep, NextCombineFrame);
    }

    /// <summary>Writes the super sale's remaining time.</summary>
    public void trucksaletimedisplay(string time) => UiKit.SetText(saletime, time);

    public void mybesttruckclick()
    {
        m_mybesttruckclickchk = true;
        Push(PopupIndex.GarageBestTruck);
    }

    public void MoveToAlbum() => Push(PopupIndex.GarageAlbum);

    public void supersalepop() => Push(PopupIndex.GarageSuperSale);

    public void truckshopClick() => Push(PopupIndex.SpecialItemPop2);

    private static void Push(int id)
    {
        var pm = Popup_Manager.INSTANCE;
        pm.popup_index = id;
        pm.Popup_Push(null);
    }

    /// <summary>Puts the first two trucks side by side and opens the garage tutorial half a second later.</summary>
    public void tutorialturcksetting()
    {
        if (m_MyFoodTruckList.Count > 1)
        {
            m_MyFoodTruckList[0].Transform.LocalPosition = new Vector3(-100, 0, 0);
            m_MyFoodTruckList[1].Transform.LocalPosition = new Vector3(100, 0, 0);
        }
        if (Object.ActiveInTree) Run(CoTutorial());
    }

    private static IEnumerator CoTutorial()
    {
        yield return Wait.Seconds(0.5f);
        Push(PopupIndex.GarageTutorial);
    }

    /// <summary>A drop over no truck: the first truck being moved comes back on screen at the cursor.</summary>
    public void CursorTruckDrop()
    {
        var moving = m_MyFoodTruckList.FirstOrDefault(t => t.m_isFoodTruckMove);
        if (moving != null && Cursor != null)
        {
            moving.Object.SetActive(true);
            var at = moving.Transform.Parent?.WorldToLocal(Cursor.Transform.WorldPosition) ?? Cursor.Transform.LocalPosition;
            moving.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
            moving.m_isFoodTruckMove = false;
        }
        CursorManager.Clear();
    }

    /// <summary>
    /// A drop over the truck <paramref name="target"/>: the carried truck goes back to where it was picked up, and
    /// over a truck of its own grade the two flash as they combine.
    /// </summary>
    public void CursorTruckDropOn(int target)
    {
        var moving = m_MyFoodTruckList.FirstOrDefault(t => t.m_isFoodTruckMove);
        var over = m_MyFoodTruckList.FirstOrDefault(t => t.index == target);
        if (moving != null)
        {
            moving.Object.SetActive(true);
            moving.m_isFoodTruckMove = false;
            if (over != null && over != moving && moving.m_Item != null && over.m_Item != null && moving.m_Item.grade == over.m_Item.grade)
            {
                truckcombineeffect(over.Transform.WorldPosition + new Vector3(0, 0, -0.01f));
                over.MoveTruck();
                FoodTruckCombine(moving, over);
            }
        }
        CursorManager.Clear();
    }

    /// <summary>Picks a truck up: it leaves the yard and the cursor carries its picture.</summary>
    public void PickUp(CarPortTruck truck)
    {
        if (Cursor == null || truck.m_Item == null || m_MyFoodTruckList.Any(t => t.m_isFoodTruckMove)) return;
        truck.m_isFoodTruckMove = true;
        Cursor.m_Item = truck.m_Item;
        Cursor.Show = true;
        truck.UpdateCursor();
        truck.Object.SetActive(false);
    }

    // Truck bookkeeping the yard does not use yet: adding, naming, combining and removing trucks.
    public void DropTruck() { }
    public void Init() { }
    public void MyfoodTruckNameChange() { }
    public void MyFoodTruckSetting() { }
    public void AddFoodTruck(int grade) { }
    public void TestAddFoodTruck() { }
    public void FoodTruckDestroy() { }
    public bool MyFoodTruckChange(FoodTruckinfo info) => false;
    public void FoodTruckCombine(CarPortTruck from, CarPortTruck into) { }
}

/// <summary>One truck of the yard: its record, its picture and its state machine (idle, move, stop).</summary>
public class CarPortTruck : Component
{
    public FoodTruckinfo? m_Item;
    public SpriteView? m_sprIcon;
    public bool m_isMyTruck, m_isFoodTruckMove;
    public StateAnimator? ani;
    public int index;
    public WorldText? gradetxt;

    public const string IdleFlag = "IDLE_CHK", MoveFlag = "MOVE_CHK", StopFlag = "STOP_CHK";

    internal static CarPortTruck Create(SceneObject yard, int index, Vector3 at)
    {
        var o = UiKit.Node(yard, "FoodTruck" + index.ToString(CultureInfo.InvariantCulture), at.X, at.Y, at.Z);
        var t = o.Add<CarPortTruck>();
        t.index = index;
        var body = UiKit.Node(o, "Body");
        t.m_sprIcon = body.Add<SpriteView>();
        t.m_sprIcon.Sprite = "carport_truck_1";
        t.m_sprIcon.Size = new Vector2(200, 140);
        var a = body.Add<StateAnimator>();
        a.AddState("Idle", new AnimClip("Idle", 1.2f, true).Position("", (0f, Vector3.Zero), (0.6f, new Vector3(0, 4, 0)), (1.2f, Vector3.Zero)));
        a.AddState("Move", new AnimClip("Move", 0.4f, true).Position("", (0f, Vector3.Zero), (0.2f, new Vector3(6, 0, 0)), (0.4f, Vector3.Zero)));
        a.AddState("Stop", new AnimClip("Stop", 1f, true));
        a.AddFlag(IdleFlag);
        a.AddFlag(MoveFlag);
        a.AddFlag(StopFlag);
        a.AddTransition(null, "Idle", null, (IdleFlag, true));
        a.AddTransition(null, "Move", null, (MoveFlag, true));
        a.AddTransition(null, "Stop", null, (StopFlag, true));
        a.DefaultState = "Stop";
        t.ani = a;
        t.gradetxt = UiKit.Label(o, "Grade", "", 26, new Vector2(80, 36), Color.White, -0.5f);
        t.gradetxt.Transform.LocalPosition = new Vector3(0, -80, -0.5f);
        var hit = UiKit.Node(o, "Collider", 0, 0, -0.2f);
        hit.Add<HitBox>().Size = new Vector2(200, 140);
        hit.Add<TruckScript>().m_carporttruck = t;
        return t;
    }

    /// <summary>Takes <paramref name="info"/> as the truck's record: its picture is the grade's; no record hides it.</summary>
    public void SetInfo(FoodTruckinfo? info)
    {
        ani ??= Object.Child("Body")?.Get<StateAnimator>();
        m_Item = info;
        m_isMyTruck = info != null;
        if (m_sprIcon != null)
        {
            m_sprIcon.Object.SetActive(info != null);
            if (info != null)
            {
                m_sprIcon.Sprite = CarPortSprites.Truck(info.grade);
                CarPortSprites.PixelPerfect(m_sprIcon);
            }
        }
        if (gradetxt != null)
        {
            gradetxt.Object.SetActive(false);
            UiKit.SetText(gradetxt, index.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>While the cursor shows, it carries the picture of its item's grade; otherwise it is cleared.</summary>
    public void UpdateCursor()
    {
        var c = CursorManager.instance;
        if (c != null && c.Show && c.m_Item != null) CursorManager.Set(CarPortSprites.Truck(c.m_Item.grade));
        else CursorManager.Clear();
    }

    public void IdleTruck() => SetState(IdleFlag);
    public void MoveTruck() => SetState(MoveFlag);
    public void StopTruck() => SetState(StopFlag);

    /// <summary>
    /// Raises one of the three flags and lowers the other two, so the latest call holds: two raised flags would send
    /// the truck back and forth between their states every frame.
    /// </summary>
    private void SetState(string flag)
    {
        if (ani == null) return;
        foreach (var f in new[] { IdleFlag, MoveFlag, StopFlag }) ani.SetFlag(f, f == flag);
    }

    // Truck stats and merging the yard does not use yet.
    public void CalculateTruck() { }
    public void FoodTruckCombine() { }
}

/// <summary>The collider of a truck, tagged "FoodTruck": a press picks the truck up, the release drops it.</summary>
public class TruckScript : Component, IPointerHandler
{
    public const string FoodTruckTag = "FoodTruck";

    public string Tag = FoodTruckTag;
    public CarPortTruck? m_carporttruck;
    public int m_carporttruckindex;

    public int Gettruckindex() => m_carporttruck?.index ?? -1;

    public void OnPressed()
    {
        if (m_carporttruck != null) CarPortManager.Instance?.PickUp(m_carporttruck);
    }

    /// <summary>
    /// The end of the player's drag. Over another truck the carried one goes back to its place (and combines with a
    /// truck of its own grade); anywhere else the cursor takes the drop.
    /// </summary>
    public void OnReleased(bool cancelled)
    {
        var c = CursorManager.instance;
        if (c == null) return;
        c.Hover();
        var m = CarPortManager.Instance;
        if (c.Show && c.m_truckindex != -1 && m != null && m.m_MyFoodTruckList.Any(t => t.m_isFoodTruckMove))
        {
            m.CursorTruckDropOn(c.m_truckindex);
            c.m_truckindex = -1;
        }
        else c.OnDrop(Object);
    }
}

/// <summary>The yard's background: a tap lets go of whatever the cursor carries.</summary>
public class BGManager : Component, IPointerHandler
{
    public CursorManager? m_cursorManager;
    public CarPortManager? m_carportManager;

    public void OnClicked(int count) => OnClick();

    public void OnClick()
    {
        if (m_cursorManager != null) m_cursorManager.m_Item = null;
        CursorManager.Clear();
        Log.Info("BGManager OnClick");
    }
}

/// <summary>
/// The drag cursor: it follows the pointer within the yard's box (rounded to whole pixels, halves to even), carries
/// a truck picture, and knows which tagged truck it is over.
/// </summary>
public class CursorManager : Component
{
    public static CursorManager? instance;

    public Camera? uiCamera;
    public Transform? mTrans;
    public SpriteView? mSprite;
    public FoodTruckinfo? m_Item;
    public int m_truckindex = -1;

    /// <summary>The box the cursor stays in, in viewport units.</summary>
    public const float MinX = 0.15f, MaxX = 0.85f, MinY = 0.2f, MaxY = 0.73f;

    /// <summary>True while the cursor carries a picture.</summary>
    public bool Show
    {
        get => mSprite != null && mSprite.Object.OwnActive && mSprite.IsEnabled;
        set { if (mSprite != null) mSprite.IsEnabled = value; }
    }

    protected override void Created() => instance = this;

    protected override void Started()
    {
        mTrans = Transform;
        m_truckindex = -1;
        mSprite ??= Object.Get<SpriteView>();
        uiCamera ??= GameManager.Instance?.UICamera ?? Camera.AllInDrawOrder().FirstOrDefault(c => c.SeesLayer(Object.Layer));
        if (mSprite != null) mSprite.IsEnabled = false;
    }

    /// <summary>A viewport point held within 0..1, then within the yard's box.</summary>
    public static Vector2 ClampViewport(Vector2 v) =>
        new(Math.Clamp(Math.Clamp(v.X, 0, 1), MinX, MaxX), Math.Clamp(Math.Clamp(v.Y, 0, 1), MinY, MaxY));

    /// <summary>A local position rounded to whole pixels, halves to the even number; z kept.</summary>
    public static Vector3 RoundLocal(Vector3 p) =>
        new(MathF.Round(p.X, MidpointRounding.ToEven), MathF.Round(p.Y, MidpointRounding.ToEven), p.Z);

    protected override void Tick()
    {
        Place();
        Hover();
    }

    /// <summary>Moves the cursor to the pointer (the origin when there is none), within the box.</summary>
    public void Place()
    {
        var t = mTrans ?? Transform;
        var pointer = Pointer.Position;
        if (uiCamera != null)
        {
            var v = ClampViewport(Camera.ScreenToView(pointer));
            // the camera takes a distance in front of it: the cursor keeps its own depth
            var world = uiCamera.FromViewport(v, t.WorldPosition.Z - uiCamera.Transform.WorldPosition.Z);
            t.WorldPosition = world;
            t.LocalPosition = RoundLocal(t.LocalPosition);
        }
        else
        {
            var centre = new Vector2(Display.Width / 2f, Display.Height / 2f);
            var d = pointer - centre;
            t.LocalPosition = RoundLocal(new Vector3(d.X, d.Y, t.LocalPosition.Z));
        }
    }

    private SceneObject? _lastHovered;

    /// <summary>
    /// While the cursor shows, the tagged truck under the pointer is the one it is over and any other collider is
    /// none; leaving a collider is none whether or not the cursor shows.
    /// </summary>
    public void Hover()
    {
        var hovered = Pointer.Hovered;
        var left = _lastHovered != null && hovered != _lastHovered;
        _lastHovered = hovered;
        if (!Show)
        {
            if (left) m_truckindex = -1;
            return;
        }
        var truck = hovered?.Get<TruckScript>();
        m_truckindex = truck != null && truck.Tag == TruckScript.FoodTruckTag ? truck.Gettruckindex() : -1;
    }

    /// <summary>Shows <paramref name="spriteName"/> on the cursor (an empty name hides it) and places it at once.</summary>
    public static void Set(string spriteName)
    {
        var c = instance;
        if (c == null || c.mSprite == null) return;
        if (string.IsNullOrEmpty(spriteName))
        {
            c.mSprite.IsEnabled = false;
            return;
        }
        c.mSprite.IsEnabled = true;
        c.mSprite.Sprite = spriteName;
        CarPortSprites.PixelPerfect(c.mSprite);
        c.Place();
    }

    public static void Clear() => Set("");

    /// <summary>A drop on the cursor: logged, then released.</summary>
    public void OnDrop(SceneObject dropped)
    {
        Log.Info("CursorManager OnDrop " + dropped.Name);
        CursorReleas();
    }

    /// <summary>
    /// While the cursor shows: over no truck the first truck being moved comes back at the cursor and the cursor is
    /// cleared; over a truck nothing further happens.
    /// </summary>
    public void CursorReleas()
    {
        if (!Show) return;
        if (m_truckindex == -1) CarPortManager.Instance?.CursorTruckDrop();
    }

    // Pointer moments the cursor does not react to.
    public void OnClick() { }
    public void DragOVer() { }
    public void DragOut() { }
    public void DragEnd() { }
}

/// <summary>An older world-map panel's way into the garage.</summary>
public class WorldMap_UI : Component
{
    public UI_CarPort? ui_carport;

    public void openCarPort()
    {
        Object.SetActive(false);
        ui_carport?.Object.SetActive(true);
    }
}

/// <summary>The garage's drawings: the yard, a truck per grade and the three frames of the combine flash.</summary>
public static class CarPortSprites
{
    /// <summary>The grades that have a drawing of their own; a higher grade shows the last one.</summary>
    public const int Grades = 12;

    private static Color C(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    /// <summary>The picture of a truck of <paramref name="grade"/> (named after the grade's number).</summary>
    public static string Truck(int grade) => "carport_truck_" + Math.Clamp(grade, 1, Grades).ToString(CultureInfo.InvariantCulture);

    /// <summary>Sizes a picture of the screen to its own pixels (one virtual pixel each).</summary>
    public static void PixelPerfect(SpriteView view)
    {
        if (view.Def is { } def) view.Size = new Vector2(def.Width, def.Height);
    }

    public static void Register()
    {
        if (Sprites.Exists("carport_bg")) return;
        // canvas rows run downward: the sky first, the yard's tarmac under it
        Add("carport_bg", 90, 160, c =>
        {
            c.VerticalGradient(0, 0, 90, 60, C(120, 200, 240), C(200, 235, 250));
            c.FillRect(0, 60, 90, 6, C(110, 100, 95));
            c.FillRect(0, 66, 90, 94, C(170, 160, 150));
            for (var row = 0; row < 3; row++)
                for (var i = 0; i < 6; i++) c.FillRect(4 + i * 15, 90 + row * 26, 8, 2, C(240, 240, 230));
        });
        var bodies = new[] { C(235, 90, 80), C(70, 150, 240), C(70, 190, 80), C(255, 190, 40), C(170, 90, 210), C(240, 130, 40) };
        for (var g = 1; g <= Grades; g++)
        {
            var body = bodies[(g - 1) % bodies.Length];
            var grade = g.ToString(CultureInfo.InvariantCulture);
            Add(Truck(g), 200, 140, c =>
            {
                c.FillRoundRect(10, 24, 130, 80, 12, body);
                c.FillRoundRect(136, 48, 56, 56, 10, body);
                c.FillRoundRect(146, 54, 38, 24, 5, C(200, 235, 250));
                c.FillRoundRect(22, 38, 100, 36, 6, C(255, 246, 228));
                c.FillCircle(48, 112, 18, C(50, 50, 60));
                c.FillCircle(48, 112, 8, C(180, 180, 190));
                c.FillCircle(152, 112, 18, C(50, 50, 60));
                c.FillCircle(152, 112, 8, C(180, 180, 190));
                c.Text(grade, 58, 38, 28, C(90, 50, 30));
            });
        }
        for (var i = 1; i <= 3; i++)
        {
            var r = 30 + i * 25;
            Add("carport_combine_0" + i.ToString(CultureInfo.InvariantCulture), 220, 220, c =>
            {
                c.FillCircle(110, 110, r, C(255, 240, 150, 0.8f));
                c.Ring(110, 110, r, 8, C(255, 255, 255, 0.9f));
            });
        }
    }

    private static void Add(string name, int w, int h, Action<ICanvas> draw) =>
        Sprites.Register(new SpriteDef { Name = name, Width = w, Height = h, Draw = draw });
}

/// <summary>
/// A garage panel (ids 19 to 22, 24, 25, 28 to 31 and 37): the pause popup's component with a garage face: a title,
/// a picture, a text and a button that closes it.
/// </summary>
public class GaragePanel : PausePop
{
    public int TitleText, InfoText;

    /// <summary>A panel costs the build about two plain notices: one picture, one text and one button more.</summary>
    public const int BuildWeight = 2;

    /// <summary>Each panel's title and text.</summary>
    public static (int Title, int Info, string Sprite) FaceOf(int id) => id switch
    {
        PopupIndex.GarageSuperSale => (RewardTexts.SuperSale, RewardTexts.SuperSaleInfo, "carport_truck_4"),
        PopupIndex.GarageAlbum => (RewardTexts.Album, RewardTexts.AlbumInfo, "carport_truck_2"),
        PopupIndex.GarageTruckReward => (RewardTexts.TruckReward, RewardTexts.TruckRewardInfo, "carport_truck_3"),
        PopupIndex.GarageBestTruck => (RewardTexts.BestTruck, RewardTexts.BestTruckInfo, "carport_truck_5"),
        PopupIndex.GarageTutorial => (FlowTexts.FoodTruck, RewardTexts.GarageTutorial, "carport_truck_1"),
        _ => (FlowTexts.FoodTruck, RewardTexts.GarageInfo, "carport_truck_1"),
    };

    public static GaragePanel Create(SceneObject parent, int id)
    {
        CarPortSprites.Register();
        var (title, info, sprite) = FaceOf(id);
        var d = DialogFrame.Of<GaragePanel, Parent_Pop>(parent, id, out var pop, 560)
            .Title(title)
            .Line(DialogCell.Image("Truck", sprite, 200, 140))
            .Text("Info", info, 30, lines: 2)
            .Buttons(new DialogButton("OkButton", "ui_btn_green", FlowTexts.Ok, pop.BackButtonClick))
            .CloseButton(pop.BackButtonClick)
            .Build();
        pop.TitleText = title;
        pop.InfoText = info;
        return pop;
    }

    /// <summary>Shows the panel's own title and text in the chosen language.</summary>
    public override void Init()
    {
        UiKit.SetText(Dialog?.Title, FlowText.Get(TitleText));
        if (Dialog != null) UiKit.SetText(Dialog.Text("Info"), FlowText.Get(InfoText));
    }

    /// <summary>Closes the panel and goes back to the garage.</summary>
    public override void BackButtonClick() => Object.Get<Parent_Pop>()?.ComeBackGame();
}
