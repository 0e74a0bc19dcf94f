using System.Globalization;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// A stop of the map's road under one stage button: it carries that stage's star gate and its gold box. Its own
/// units are the map art's pixels (the object is scaled down to the button).
/// <para>Lifecycle: made with its button; <see cref="Bind"/> runs each time the button takes a record or the record
/// changes. The gate and the boxes are made from their templates the first time they are needed and reused.</para>
/// </summary>
public class StageItem : Component
{
    public SpriteView? BG;
    public WorldText? stageNumberLabel;
    public int m_stageNumber, m_NeedStar, m_MaxStar, m_nowStar;
    public float chapter;
    public int gold, missiontype;
    public SpriteView?[] star = new SpriteView?[3], starbg = new SpriteView?[3];
    /// <summary>Templates of the gate, the closed gold box and the open one.</summary>
    public SceneObject? GateWay, closeGoldBox, openGoldBox;
    public GoldBox? cgoldbox;
    public SceneObject? ogoldbox;
    public SceneObject? cgateway;
    public int theme;
    public bool openchk;
    public int stagePart;

    /// <summary>Where the gold box sits under the stop, in the stop's own units.</summary>
    public static readonly Vector3 GoldBoxPlace = new(0, -115, 0);

    public int StageNumber => m_stageNumber;
    public int NeedStar => m_NeedStar;
    public int acquiredStar => m_MaxStar;

    /// <summary>Shows the gate of gate table row <paramref name="index"/> on the stop, with the stars it asks for.</summary>
    public void GateWaySetting(int index)
    {
        if (cgateway == null || !cgateway.IsAlive)
        {
            if (GateWay == null) return;
            cgateway = Scene.Clone(GateWay, Object);
            UiKit.SetLayer(cgateway, Object.Layer);
        }
        cgateway.Transform.LocalPosition = Vector3.Zero;
        if (cgateway.ChildCount > 0 && cgateway.Child(0).Get<WorldText>() is { } label)
            label.Text = m_NeedStar.ToString(CultureInfo.InvariantCulture);
        cgateway.Get<gateway>()?.gatewaybgsetting(index);
        cgateway.SetActive(true);
    }

    /// <summary>Puts the closed gold box under the stop (the open one beside it, hidden).</summary>
    public void GoldBoxSetting()
    {
        if (cgoldbox == null || !cgoldbox.IsAlive)
        {
            if (closeGoldBox == null || openGoldBox == null) return;
            var closed = Scene.Clone(closeGoldBox, Object);
            ogoldbox = Scene.Clone(openGoldBox, Object);
            UiKit.SetLayer(closed, Object.Layer);
            UiKit.SetLayer(ogoldbox, Object.Layer);
            cgoldbox = closed.Get<GoldBox>();
            if (cgoldbox != null) cgoldbox.OpenGoldBox = ogoldbox.Get<SpriteView>();
            closed.Transform.LocalPosition = GoldBoxPlace;
            ogoldbox.Transform.LocalPosition = GoldBoxPlace;
        }
        cgoldbox?.Close();
        cgoldbox?.Object.SetActive(true);
        ogoldbox?.SetActive(false);
    }

    public void BGSetting(string iconName, bool graychk)
    {
        if (BG == null) return;
        BG.Sprite = iconName;
        BG.Grey = graychk;
    }

    public void StageNumberSetting()
    {
        if (stageNumberLabel != null) stageNumberLabel.Text = (m_stageNumber + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void stagestarsetting(int cnt)
    {
        m_MaxStar = cnt;
        foreach (var s in starbg) s?.Object.SetActive(true);
        for (var i = 0; i < star.Length; i++) star[i]?.Object.SetActive(i < cnt);
    }

    public void DirachiveStarSetting(int cnt)
    {
        m_nowStar = cnt;
        for (var i = 0; i < star.Length && i < cnt; i++) star[i]?.Object.SetActive(true);
    }

    /// <summary>The box was opened: the closed one goes, the open one shows.</summary>
    public void ChangeGoldBox()
    {
        cgoldbox?.Object.SetActive(false);
        ogoldbox?.SetActive(true);
    }

    /// <summary>
    /// Follows a stage record: the star gate stands on the stage while it is still locked, and the gold box waits
    /// under it until the stage is cleared as the newest one; a box taken away before the player's eyes opens.
    /// </summary>
    public void Bind(ScrollStageItemData data, bool isQuietly)
    {
        m_stageNumber = data.m_StageIndex;
        gold = data.m_RewardGold;
        var gates = TableDataManager.Instance.m_GateWay;
        var gate = gates.FindIndex(g => g.stage == data.m_StageIndex + 1);
        if (gate >= 0 && data.m_ClearState == StageClearState.Inaccessible)
        {
            m_NeedStar = gates[gate].needstar;
            theme = gates[gate].theme;
            GateWaySetting(gate);
        }
        else cgateway?.SetActive(false);

        if (data.m_HasGoldBox)
        {
            openchk = false;
            GoldBoxSetting();
        }
        else if (cgoldbox != null && cgoldbox.Object.OwnActive && !openchk && !isQuietly && Object.ActiveInTree)
        {
            openchk = true;
            cgoldbox.openAniSetting();
        }
        else if (!(openchk && cgoldbox is { IsOpening: true }))
        {
            cgoldbox?.Object.SetActive(false);
            if (!openchk) ogoldbox?.SetActive(false);
        }
    }

    /// <summary>True while the gate stands on the stop.</summary>
    public bool HasGate => cgateway is { OwnActive: true };

    /// <summary>True while the closed gold box waits under the stop.</summary>
    public bool HasClosedBox => cgoldbox is { IsAlive: true } && cgoldbox.Object.OwnActive;

    /// <summary>True while the open gold box shows.</summary>
    public bool HasOpenBox => ogoldbox is { OwnActive: true };

    /// <summary>A new record on the stop: nothing of the last one's box stays.</summary>
    public void Clear()
    {
        openchk = false;
        cgoldbox?.Close();
        cgoldbox?.Object.SetActive(false);
        ogoldbox?.SetActive(false);
        cgateway?.SetActive(false);
    }
}

/// <summary>A star gate on the road: the gate's picture by its place in the gate table.</summary>
#pragma warning disable CS8981 // the game's own name for it
public class gateway : Component
#pragma warning restore CS8981
{
    public SpriteView? gatewaybg;

    /// <summary>The picture "N_GateWay" (N = <paramref name="index"/> + 1), at that picture's own size.</summary>
    public void gatewaybgsetting(int index)
    {
        if (gatewaybg == null) return;
        gatewaybg.Sprite = (index + 1).ToString(CultureInfo.InvariantCulture) + "_GateWay";
        if (gatewaybg.Def is { } def) gatewaybg.Size = new Vector2(def.Width, def.Height);
    }
}

/// <summary>
/// A closed gold box. Its opening ("BOX_OPEN") holds touch; at the opening's end the box hides and the open box
/// shows, and touch comes back. The opening is a short shake of the box.
/// </summary>
public class GoldBox : Component
{
    /// <summary>How long the box shakes before it opens.</summary>
    public const double OpenTime = 0.6;

    public SpriteView? OpenGoldBox;

    /// <summary>The animator switches by name.</summary>
    public readonly Dictionary<string, bool> Parameters = new() { ["BOX_OPEN"] = false };

    private Vector3 _rest = Vector3.One;
    private bool _restKept;

    public bool IsOpening => Parameters["BOX_OPEN"];

    /// <summary>Starts the opening: touch off until it ends.</summary>
    public void openAniSetting()
    {
        Parameters["BOX_OPEN"] = true;
        var gm = GameManager.Instance;
        if (gm != null) gm.m_isTouch = false;
        if (!Object.ActiveInTree) { ChangeGoldBox(); return; }
        if (!_restKept) { _rest = Transform.LocalScale; _restKept = true; }
        var t = Transform;
        Tweens.KillOf(t);
        Tweens.Sequence(t)
            .Add(Tweens.Scale(t, _rest * 1.25f, OpenTime / 2).SetEase(Ease.OutQuad))
            .Add(Tweens.Scale(t, _rest, OpenTime / 2).SetEase(Ease.InQuad))
            .Done(() => { if (IsOpening) ChangeGoldBox(); });
    }

    /// <summary>The opening's end: the open box shows and touch is back.</summary>
    public void ChangeGoldBox()
    {
        Parameters["BOX_OPEN"] = false;
        if (_restKept) Transform.LocalScale = _rest;
        Object.SetActive(false);
        OpenGoldBox?.Object.SetActive(true);
        Log.Info("ChangeGoldBox::::::::::::::::::");
        var gm = GameManager.Instance;
        if (gm != null) gm.m_isTouch = true;
    }

    /// <summary>Back to a closed box at rest (a new record, or a box put back).</summary>
    public void Close()
    {
        if (Parameters["BOX_OPEN"])
        {
            Parameters["BOX_OPEN"] = false;
            var gm = GameManager.Instance;
            if (gm != null) gm.m_isTouch = true;
        }
        Tweens.KillOf(Transform);
        if (_restKept) Transform.LocalScale = _rest;
    }

    // A box hidden or destroyed while it opens still ends its opening, so touch never stays off.
    protected override void Disabled()
    {
        if (Parameters["BOX_OPEN"]) ChangeGoldBox();
    }
}

/// <summary>
/// The map's road: one motion path per row of stages, from below the row's first stage through each of its stage
/// buttons to above its last, the rows going left and right by turns so the road winds up the map unbroken. The stage
/// buttons are placed on it, and it is drawn as a band with a line along its middle at equal steps of its length.
/// </summary>
public static class MapRoad
{
    /// <summary>Points drawn along one row's road (equal steps of its length).</summary>
    public const int Samples = 48;

    /// <summary>The parameter of a row's road at its stage slot <paramref name="slot"/> (the path's control point slot + 1).</summary>
    public static float SlotParameter(int slot, int slotCount) => (slot + 1f) / (slotCount + 1f);

    /// <summary>The road's control points of a row: entry below, a point per slot, exit above.</summary>
    public static Vector3[] ControlPoints(bool leftToRight, int slots, float spacing, float zigzag, float pitch)
    {
        var s = leftToRight ? 1f : -1f;
        var half = (slots - 1) / 2f;
        var p = new Vector3[slots + 2];
        p[0] = new Vector3(-s * half * spacing, -pitch / 2, 0);
        for (var j = 0; j < slots; j++) p[j + 1] = new Vector3(s * (j - half) * spacing, j % 2 == 0 ? zigzag : -zigzag, 0);
        p[slots + 1] = new Vector3(s * half * spacing, pitch / 2, 0);
        return p;
    }

    /// <summary>Builds a row's road objects (a path, its band and its middle line) under the row.</summary>
    public static MotionPath Build(SceneObject row, float z)
    {
        var o = UiKit.Node(row, "Road", 0, 0, z);
        var path = o.Add<MotionPath>();
        var band = o.Add<LineStrip>();
        band.Width = 0.42f;
        band.Color = new Color(0.98f, 0.9f, 0.72f, 0.95f);
        var middle = UiKit.Node(o, "Middle", 0, 0, -0.01f).Add<LineStrip>();
        middle.Width = 0.07f;
        middle.Color = new Color(0.88f, 0.7f, 0.45f, 1f);
        return path;
    }

    /// <summary>Lays the road of a row going the given way and draws it; the path's lookups are rebuilt.</summary>
    public static void Lay(MotionPath path, bool leftToRight, int slots, float spacing, float zigzag, float pitch)
    {
        path.controlPoints = ControlPoints(leftToRight, slots, spacing, zigzag, pitch);
        path.Init();
        var points = new List<Vector3>(Samples + 1);
        for (var k = 0; k <= Samples; k++)
            points.Add(path.Transform.WorldToLocal(path.PointOnNormalizedPath((float)k / Samples)));
        if (path.Object.Get<LineStrip>() is { } band) band.Points = points;
        if (path.Object.Child("Middle")?.Get<LineStrip>() is { } middle) middle.Points = points;
    }
}

/// <summary>
/// The food truck on the map's road: when the newest stage's row comes on screen the truck drives along that row's
/// road from its entry to the newest stage and parks beside it. It follows its route at a fixed step, upright,
/// facing the way it goes.
/// </summary>
public class MapTruck : Component
{
    /// <summary>Path units a second.</summary>
    public const float Speed = 2.4f;

    /// <summary>Where the truck sits above the road.</summary>
    public static readonly Vector3 Lift = new(0, 0.5f, -0.6f);

    public FollowMotionPath? Follower;
    public SpriteView? Body;
    /// <summary>The route: the newest row's road up to the newest stage.</summary>
    public MotionPath? Route;
    /// <summary>The row the truck drives in.</summary>
    public ScrollStageItemContainer? Row;
    /// <summary>The stage index the truck drives to.</summary>
    public int Target = -1;

    /// <summary>Makes the truck (hidden) under <paramref name="parent"/>.</summary>
    public static MapTruck Create(SceneObject parent)
    {
        var carrier = UiKit.Node(parent, "MapTruck");
        var truck = carrier.Add<MapTruck>();
        truck.Follower = carrier.Add<FollowMotionPath>();
        truck.Follower.speed = Speed;
        truck.Body = UiKit.Image(carrier, "Body", "map_truck", new Vector2(0.72f, 0.5f), Lift.Z);
        carrier.SetActive(false);
        return truck;
    }

    /// <summary>True once the truck has parked at its stage.</summary>
    public bool Parked => Follower is { } f && (!f.IsEnabled || f.uv >= 1);

    /// <summary>Drives the truck into <paramref name="row"/>'s road, from its entry to slot <paramref name="slot"/>.</summary>
    public void DriveTo(ScrollStageItemContainer row, MotionPath road, int slot, int stageIndex)
    {
        if (Follower == null) return;
        Row = row;
        Target = stageIndex;
        if (Route == null || !Route.IsAlive)
        {
            Route = UiKit.Node(row.Object, "TruckRoute").Add<MotionPath>();
        }
        if (Route.Object.Parent != row.Object) Route.Object.Reparent(row.Object, false);
        Route.Transform.LocalPosition = road.Transform.LocalPosition;
        // up to the stop before the newest stage, then half way on: the truck parks between the two buttons
        var p = road.controlPoints;
        var last = Math.Clamp(slot, 0, p.Length - 2);
        var route = p.Take(last + 1).ToList();
        route.Add(Vector3.Lerp(p[last], p[last + 1], 0.5f));
        Route.controlPoints = route.ToArray();
        Route.Init();
        if (Object.Parent != row.Object) Object.Reparent(row.Object, false);
        Follower.motionPath = Route;
        Follower.startPosition = 0;
        Follower.uv = 0;
        Follower.IsEnabled = true;
        Object.SetActive(true);
        Follower.Advance(0);
        Straighten();
    }

    /// <summary>The truck leaves the map (its row went away).</summary>
    public void Park()
    {
        Row = null;
        Target = -1;
        Object.SetActive(false);
    }

    protected override void Tick() => Straighten();

    // The follower turns the carrier along the road; the truck itself stays upright, flipped to the way it goes.
    private void Straighten()
    {
        if (Body == null || Follower == null) return;
        var bt = Body.Transform;
        var carrier = Transform;
        bt.WorldPosition = carrier.WorldPosition + new Vector3(Lift.X, Lift.Y, 0);
        bt.LocalZRotation = -carrier.LocalZRotation;
        bt.LocalPosition = bt.LocalPosition with { Z = Lift.Z };
        var facing = Follower.Facing;
        if (MathF.Abs(facing.X) > 0.05f) Body.FlipX = facing.X < 0;
    }
}
