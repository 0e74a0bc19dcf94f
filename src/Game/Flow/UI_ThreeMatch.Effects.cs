using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

// The level HUD's feedback: goal icons that fly from the board into their slots, bursts on goal slots and stars,
// the few-moves mascot and the label's warning colours, the skip button's slide and breathing, and the blockers.
public partial class UI_ThreeMatch
{
    /// <summary>The goal-update bursts, two per slot: slot i uses entries i and i + 4 in turn.</summary>
    public ParticleManager?[] MissionStartEffect = new ParticleManager?[8];

    private readonly Dictionary<string, SceneObject> _hudTemplates = new(StringComparer.Ordinal);

    /// <summary>Flights of goal icons started and not yet landed, over the run.</summary>
    public int FlightsInAir { get; private set; }

    /// <summary>The top colour of the moves label after the warning (yellow) and its bottom colour (red).</summary>
    public static readonly Color WarningTop = Color.FromBytes(255, 235, 4), WarningBottom = Color.FromBytes(255, 0, 0);

    private SceneObject HudRoot => ThreeMatch_Obj ?? Object;

    /// <summary>The HUD template of that name, built in code on first use and drawn by the HUD camera.</summary>
    public SceneObject? HudTemplate(string name)
    {
        if (_hudTemplates.TryGetValue(name, out var t) && t.IsAlive) return t;
        // HUD looks are in HUD units; the particles live in world space, so they take the HUD's scale.
        t = EffectLooks.Build(name, GameLayers.UI, MathF.Abs(HudRoot.Transform.WorldScale.X)) ?? BuildHudTemplate(name);
        if (t != null) _hudTemplates[name] = t;
        return t;
    }

    private static SceneObject? BuildHudTemplate(string name)
    {
        EffectManager.RegisterSprites();
        HudMascot.Register();
        SceneObject T() { var t = SceneObject.CreateTemplate(name); t.Layer = GameLayers.UI; return t; }
        switch (name)
        {
            case "PF_GetMissionItem":
            case "PF_GetMissionCrow":
            case "PF_GetMissionFish":
            {
                var t = T();
                var v = t.Add<SpriteView>();
                v.Size = new Vector2(72, 72);
                v.Sprite = name == "PF_GetMissionFish" ? "item_Fish" : "item_01";
                return t;
            }
            case "PF_MoveWarning":
            {
                var t = T();
                t.Add<BaseRestore>();
                return t;
            }
        }
        if (name.StartsWith("PF_GetMissionStele_0", StringComparison.Ordinal))
        {
            var t = T();
            var v = t.Add<SpriteView>();
            v.Size = new Vector2(72, 72);
            var sm = t.Add<SteleMission>();
            sm.sprite = v;
            var crack = new SceneObject("Crack", t) { Layer = GameLayers.UI };
            var cv = crack.Add<SpriteView>();
            cv.Sprite = "ring"; cv.Size = new Vector2(60, 60); cv.Tint = new Color(0.2f, 0.2f, 0.25f, 0.8f);
            sm.RotSprite = new[] { cv };
            return t;
        }
        return null;
    }

    /// <summary>
    /// Stage start, after the board is set up: parks a star burst, the few-moves warning and its mascot, and a few
    /// goal icons when the stage has a goal whose units fly to their slot as the icon, so their first uses take
    /// parked ones instead of cloning in play.
    /// </summary>
    public void WarmPlayPools(IReadOnlyList<MissionInfo> goals)
    {
        var pool = ObjectPool.Get();
        // A star's burst and the few-moves warning with its mascot come once or twice in most stages.
        pool.Reserve(HudTemplate("PF_GetStarEffect"), HudRoot, 1);
        pool.Reserve(HudTemplate("PF_MoveWarning"), HudRoot, 1);
        pool.Reserve(DataManager.GetCharacterData("magic_ani", "Spine/Skeleton_Custom"), HudRoot, 1);
        for (var i = 0; i < goals.Count; i++)
        {
            var g = goals[i];
            if (g.type == MissionType.Score || g.kind is MissionKind.Crow or MissionKind.Fish) continue;
            pool.Reserve(HudTemplate("PF_GetMissionItem"), HudRoot, GoalIconsParked);
            return;
        }
    }

    private const int GoalIconsParked = 6;

    private T? TakeHud<T>(string template) where T : class
    {
        var t = HudTemplate(template);
        var o = t != null ? ObjectPool.Get().GetObject(t, HudRoot) : null;
        if (o == null) return null;
        o.Layer = GameLayers.UI;
        return typeof(T) == typeof(SceneObject) ? o as T : o.Get<T>();
    }

    private void CountEffect(string name) => EffectManager.Get().Count(name);

    // ------------------------------------------------------------------ bursts on slots and stars

    // A goal slot's burst: its two entries alternate so a quick second update does not cut the first short.
    private void GoalBurst(int index, GoalItem slot, bool usedSecond)
    {
        var k = usedSecond ? index + 4 : index;
        if (k < 0 || k >= MissionStartEffect.Length) return;
        var pm = MissionStartEffect[k];
        if (pm == null || !pm.IsAlive)
        {
            var t = HudTemplate("PF_GetStarEffect2");
            if (t == null) return;
            var o = Scene.Clone(t, HudRoot);
            o.Name = "OnlyMissionEffect" + k;
            o.Layer = GameLayers.UI;
            pm = MissionStartEffect[k] = o.Get<ParticleManager>();
            if (pm == null) return;
            // Kept by the HUD, not the pool: it never leaves.
            pm.KeepOnReturn = true;
        }
        pm.Object.SetActive(true);
        var p = slot.Transform.WorldPosition;
        pm.Play(new Vector3(p.X, p.Y - 0.01f, p.Z), 0, -2f);
        CountEffect("GetStarEffect2");
    }

    // A star reached for the first time: its burst, shown only while the gauge is set up.
    private void StarBurst(SceneObject star)
    {
        var pm = TakeHud<ParticleManager>("PF_GetStarEffect");
        if (pm == null) return;
        pm.Play(star.Transform.WorldPosition, 0, -2f);
        pm.Object.SetActive(StarGaugeSetting);
        if (StarGaugeSetting) CountEffect("GetStarEffect");
        else pm.Restore();
    }

    // ------------------------------------------------------------------ goal icon flights

    /// <summary>
    /// The flight of a collected piece's or obstacle's icon from <paramref name="target"/> to goal slot
    /// <paramref name="index"/>: a spinning icon on a curve (a jumping fish for the fish goal), staggered by
    /// <paramref name="sequence"/>, pulsed first when <paramref name="scale"/>; <paramref name="action"/> runs on
    /// landing. With more than 10 icons of one slot in the air every second request is dropped.
    /// </summary>
    public IEnumerator GetMissionItemAnim(SceneObject? target, int index, MissionKind kind, int sequence, bool scale, MissionInfo _Mission, Action action)
        => kind == MissionKind.Fish
            ? FishFlight(target, index, scale, _Mission, action)
            : IconFlightBody.Take(this, target, index, kind, sequence, scale, _Mission, action);

    // The start every goal flight shares: false when the request was answered at once (no such slot) or dropped
    // (more than 10 of the slot in the air: every second one, while the goal has 5 or more to go).
    private bool TakeOff(int index, MissionInfo mission, Action action)
    {
        if (index < 0 || index >= MissionCount.Length) { action(); return false; }
        if (MissionCount[index] > 10)
        {
            var was = MissionOnOff[index];
            MissionOnOff[index] = !was;
            if (was && mission.count >= 5)
            {
                mission.count -= 1;
                return false;
            }
        }
        MissionCount[index] += 1;
        FlightsInAir++;
        return true;
    }

    private IEnumerator FishFlight(SceneObject? target, int index, bool scale, MissionInfo mission, Action action)
    {
        if (!TakeOff(index, mission, action)) yield break;
        var start = HudStartPoint(target, withCameraOffset: true);
        var fish = TakeHud<SceneObject>("PF_GetMissionFish");
        if (fish == null) { Land(null, action); yield break; }
        fish.Transform.WorldPosition = start with { Z = 0 };
        fish.Transform.LocalZRotation = 0;
        var d = start.X > SlotPoint(index).X ? -1f : 1f;
        fish.Transform.LocalScale = new Vector3(1.2f * d, 1.2f, 1f);
        if (scale) { yield return Pulse(fish); }
        FishSequence(fish, index, d, action);
        CountEffect("GetMissionFish");
    }

    // Every other goal's flight: a spinning icon, pulsed first when asked, then its curve to the slot. A routine body
    // reused from flight to flight (taken from a free list, given back at its end; one stopped mid-way is dropped).
    private sealed class IconFlightBody : IEnumerator
    {
        private static readonly Stack<IconFlightBody> Free = new();
        private UI_ThreeMatch _hud = null!;
        private SceneObject? _target;
        private MissionInfo _mission = null!;
        private Action _action = null!;
        private MissionKind _kind;
        private int _index, _sequence, _state;
        private bool _scale;
        private SpriteView? _icon;
        private Vector3 _start;
        private object? _current;

        public static IconFlightBody Take(UI_ThreeMatch hud, SceneObject? target, int index, MissionKind kind, int sequence,
            bool scale, MissionInfo mission, Action action)
        {
            var b = Free.Count > 0 ? Free.Pop() : new IconFlightBody();
            b._hud = hud;
            b._target = target;
            b._index = index;
            b._kind = kind;
            b._sequence = sequence;
            b._scale = scale;
            b._mission = mission;
            b._action = action;
            b._state = 0;
            return b;
        }

        public object? Current => _current;

        public void Reset() => throw new NotSupportedException();

        public bool MoveNext()
        {
            var hud = _hud;
            switch (_state)
            {
                case 0:
                {
                    if (hud == null || !hud.TakeOff(_index, _mission, _action)) break;
                    _start = hud.HudStartPoint(_target, withCameraOffset: true);
                    var icon = hud.TakeHud<SpriteView>(_kind == MissionKind.Crow ? "PF_GetMissionCrow" : "PF_GetMissionItem");
                    if (icon == null) { hud.Land(null, _action); break; }
                    icon.Sprite = GoalItem.GetMissionSpriteName(_kind);
                    icon.Size = new Vector2(72, 72);
                    icon.Transform.LocalScale = Vector3.One;
                    icon.Transform.WorldPosition = _start;
                    icon.Transform.LocalZRotation = 0;
                    hud.CountEffect("GetMissionItem");
                    _icon = icon;
                    if (_scale)
                    {
                        _state = 1;
                        _current = hud.Pulse(icon.Object);
                        return true;
                    }
                    goto case 1;
                }
                case 1:
                    _state = 2;
                    _current = hud.CurveFlight(_icon!.Object, _start, _index, _sequence, _action);
                    return true;
            }
            // Done (or the flight's last wait is over): free for the next flight.
            if (_state == 3 || hud == null) return false;
            _state = 3;
            _hud = null!;
            _target = null;
            _mission = null!;
            _action = null!;
            _icon = null;
            _current = null;
            Free.Push(this);
            return false;
        }
    }

    /// <summary>
    /// A revealed stele: it shakes, cracks with a burst of pieces, then flies to goal slot <paramref name="index"/>;
    /// <paramref name="action"/> runs on landing. Stele types 1 to 5.
    /// </summary>
    public IEnumerator GetMissionItemAnim_Stele(SceneObject? target, int index, MissionKind kind, int sequence, bool scale, int steletype, Action action)
    {
        var type = Math.Clamp(steletype, 1, 5);
        var sm = TakeHud<SteleMission>("PF_GetMissionStele_0" + type);
        if (sm == null || index < 0 || index >= MissionCount.Length) { action(); yield break; }
        FlightsInAir++;
        var o = sm.Object;
        var start = HudStartPoint(target, withCameraOffset: false);
        var baseName = GoalItem.GetMissionSpriteName(kind);
        if (sm.sprite != null) ShowAtOwnSize(sm.sprite, baseName + "_0" + type + "_01");
        o.Transform.WorldPosition = start;
        o.Transform.LocalZRotation = 0;
        o.Transform.LocalScale = Vector3.One;
        CountEffect("GetMissionStele");
        const float s = 1.5f;
        if (scale) Tweens.Scale(o.Transform, s * 1.3f, 0.2);
        var seq = Tweens.Sequence(o);
        seq.Add(Tweens.RotateZ(o.Transform, -10f, 0.1));
        for (var i = 0; i < 3; i++) seq.Add(Tweens.RotateZ(o.Transform, 10f, 0.1)).Add(Tweens.RotateZ(o.Transform, -10f, 0.1));
        seq.Add(Tweens.RotateZ(o.Transform, 0f, 0.1));
        seq.AddAt(0.3, Tweens.Scale(o.Transform, s * 1.7f, 0.1));
        seq.AddAt(0.4, Tweens.Scale(o.Transform, s * 1.3f, 0.1));
        seq.CallAt(0.4, () => Crack(sm, baseName, type));
        var done = false;
        seq.Done(() => done = true);
        while (!done && o.IsAlive) yield return null;
        if (scale) Tweens.Scale(o.Transform, s, 0.2);
        SoundManager.Instance?.PlayEffect("object_down", false, 1f);
        yield return CurveFlight(o, start, index, sequence, action);
    }

    // A stele's picture has its slab's shape (two cells by one, three by two, ...): it flies at the picture's own size.
    private static void ShowAtOwnSize(SpriteView view, string sprite)
    {
        view.Sprite = sprite;
        if (Sprites.Find(sprite) is { } def) view.Size = new Vector2(def.Width, def.Height);
    }

    private void Crack(SteleMission sm, string baseName, int type)
    {
        sm.ShowRotObj();
        if (sm.sprite != null) ShowAtOwnSize(sm.sprite, baseName + "_0" + type);
        var pm = TakeHud<ParticleManager>("PF_StelePiece");
        if (pm == null) return;
        var (count, bx, by) = SteleBurst(type);
        if (pm.m_ListParticle.Count > 0 && pm.m_ListParticle[0] is { } e)
        {
            e.Bursts.Clear();
            e.Bursts.Add(new EmitterBurst(0f, count));
            e.MaxParticles = Math.Max(e.MaxParticles, count);
            var unit = MathF.Abs(HudRoot.Transform.WorldScale.X);
            e.Box = new Vector3(100f, 100f, 0f) * unit;
        }
        pm.SetShapeBox(new Vector3(bx, by, 0));
        pm.Play(sm.Transform.WorldPosition, 3, -2f);
        CountEffect("StelePiece");
    }

    /// <summary>The crack burst of each stele type: particle count and emission box.</summary>
    public static (int Count, float X, float Y) SteleBurst(int steletype) => steletype switch
    {
        1 => (15, 0.252f, 0.126f),
        2 => (15, 0.126f, 0.252f),
        3 => (20, 0.252f, 0.252f),
        4 => (30, 0.378f, 0.252f),
        _ => (30, 0.252f, 0.378f),
    };

    private IEnumerator Pulse(SceneObject o)
    {
        Tweens.Scale(o.Transform, 1.5f, 0.2).SetLoops(2, LoopType.Yoyo);
        yield return Wait.Seconds(0.2);
    }

    /// <summary>The start speed of a flight by its goal's sequence: 0.02 − 0.003 × sequence, at least 0.</summary>
    public static float FlightStartSpeed(int sequence) => MathF.Max(0f, 0.02f - 0.003f * sequence);

    // The last stretch of every goal flight: a routine body reused from flight to flight (see CurveFlightBody).
    private IEnumerator CurveFlight(SceneObject o, Vector3 start, int index, int sequence, Action action)
        => CurveFlightBody.Take(this, o, start, index, sequence, action);

    // The icon's curve to its slot: each frame its speed grows a little and it moves on along a curve bent out to the
    // side of the HUD camera, turning as it goes; when it gets there (or is gone) it lands. Taken from a free list
    // and given back when it lands, so a flight makes no routine object; one stopped mid-air is simply dropped.
    private sealed class CurveFlightBody : IEnumerator
    {
        private static readonly Stack<CurveFlightBody> Free = new();
        private UI_ThreeMatch _hud = null!;
        private SceneObject _o = null!;
        private Action _action = null!;
        private Vector3 _start, _end, _control;
        private int _index, _sequence;
        private float _t, _v;
        private bool _begun;

        public static CurveFlightBody Take(UI_ThreeMatch hud, SceneObject o, Vector3 start, int index, int sequence, Action action)
        {
            var b = Free.Count > 0 ? Free.Pop() : new CurveFlightBody();
            b._hud = hud;
            b._o = o;
            b._start = start;
            b._index = index;
            b._sequence = sequence;
            b._action = action;
            b._begun = false;
            return b;
        }

        public object? Current => null;

        public void Reset() => throw new NotSupportedException();

        public bool MoveNext()
        {
            if (_hud == null) return false;
            if (!_begun)
            {
                // Read when the flight starts, as the slot and the camera stand then.
                _begun = true;
                _end = _hud.SlotPoint(_index);
                var cam = GameManager.Instance?.UICamera;
                var cp = cam != null ? cam.Transform.WorldPosition : Vector3.Zero;
                var reach = cam != null ? cam.Size : 1f;
                _control = new Vector3(cp.X + 0.9f * reach, (_end.Y + _start.Y) / 2f + cp.Y, _start.Z);
                _t = 0f;
                _v = FlightStartSpeed(_sequence);
            }
            _v += 0.01f * Clock.Delta;
            _t += _v;
            var o = _o;
            if (_t <= 1f && o.IsAlive)
            {
                o.Transform.LocalZRotation = _t * 360f;
                var u = 1f - _t;
                o.Transform.WorldPosition = u * u * _start + 2f * _t * u * _control + _t * _t * _end;
                return true;
            }
            var (hud, action) = (_hud, _action);
            _hud = null!;
            _o = null!;
            _action = null!;
            Free.Push(this);
            hud.Land(o, action);
            return false;
        }
    }

    private void Land(SceneObject? o, Action action)
    {
        if (o != null) ObjectPool.Get().Restore(o);
        FlightsInAir = Math.Max(0, FlightsInAir - 1);
        action();
    }

    private void FishSequence(SceneObject fish, int index, float d, Action action)
    {
        var t = fish.Transform;
        var p = t.LocalPosition;
        var seq = Tweens.Sequence(fish);
        seq.AddAt(0, Tweens.MoveLocalY(t, p.Y + 100f, 0.4).SetEase(Ease.OutCubic));
        seq.AddAt(0, Tweens.MoveLocalX(t, p.X + 20f * d, 0.6));
        seq.AddAt(0, Tweens.Scale(t, new Vector3(2 * d, 2, 1), 1.6).SetEase(Ease.InQuart));
        seq.AddAt(0, Tweens.RotateZ(t, 80f * d, 1.6).SetEase(Ease.InQuart));
        seq.AddAt(0.4, Tweens.MoveLocalY(t, p.Y + 100f - 130f, 0.4).SetEase(Ease.InCubic));
        seq.CallAt(0.7, () => SoundManager.Instance?.PlayEffect("fish_1", false, 1f));
        seq.CallAt(0.8, () =>
        {
            var end = SlotPoint(index);
            Tweens.MoveX(t, end.X, 0.8);
            Tweens.MoveY(t, end.Y, 0.8).SetEase(Ease.InQuart);
        });
        seq.CallAt(1.6, () => Land(fish, action));
    }

    // The board point of the target as the HUD camera sees it (the stele's start leaves the camera offset out).
    private Vector3 HudStartPoint(SceneObject? target, bool withCameraOffset)
    {
        var gm = GameManager.Instance;
        var world = target != null && target.IsAlive ? target.Transform.WorldPosition : Vector3.Zero;
        if (gm?.MatchCamera == null || gm.UICamera == null) return Vector3.Zero;
        var p = Camera.Map(world, gm.MatchCamera, gm.UICamera);
        // The HUD camera's own place is already part of the mapping; the stele form starts from the projection alone.
        if (!withCameraOffset) p -= gm.UICamera.Transform.WorldPosition with { Z = 0 };
        return p with { Z = 0 };
    }

    private Vector3 SlotPoint(int index) =>
        index >= 0 && index < m_ListGoalItem.Count ? m_ListGoalItem[index].Transform.WorldPosition : Vector3.Zero;

    // ------------------------------------------------------------------ the few-moves warning

    private void WarningMascot()
    {
        var warn = TakeHud<SceneObject>("PF_MoveWarning");
        if (warn == null) return;
        warn.Transform.LocalScale = Vector3.One;
        warn.Transform.LocalPosition = new Vector3(0, 0, -2f);
        var template = DataManager.GetCharacterData("magic_ani", "Spine/Skeleton_Custom");
        var mascot = template != null ? ObjectPool.Get().GetObject(template, warn) : null;
        if (mascot != null)
        {
            mascot.Layer = GameLayers.UI;
            foreach (var c in mascot.ChildList) c.Layer = GameLayers.UI;
            mascot.SetActive(true);
            mascot.Transform.LocalPosition = new Vector3(-40, -50, 0);
            mascot.Transform.LocalScale = new Vector3(-20, 20, 20);
            var puppet = mascot.Get<Puppet>();
            puppet?.ShowAnimation("5move", false);
        }
        var restore = warn.Get<BaseRestore>();
        if (restore != null)
        {
            restore.CancelScheduled();
            restore.Schedule(HudMascot.WarningLength, () =>
            {
                if (mascot != null) ObjectPool.Get().Restore(mascot);
                restore.Restore();
            });
        }
        if (MoveLabel != null)
        {
            MoveLabel.Color = WarningTop;
            MoveLabel.BottomColor = WarningBottom;
        }
        CountEffect("MoveWarning");
    }

    // ------------------------------------------------------------------ skip button and blockers

    // Puts the moving parts on the HUD's objects once, when the HUD is made.
    private void AttachFeedback()
    {
        if (_BonusTimeSkipObj != null && _BonusTimeSkipObj.Get<BonusSkipButton>() == null)
        {
            var b = _BonusTimeSkipObj.Add<BonusSkipButton>();
            b.RestPosition = _BonusTimeSkipObj.Transform.LocalPosition;
        }
        if (UI_Block != null && UI_Block.Get<UIBlock>() == null)
        {
            var blk = UI_Block.Add<UIBlock>();
            // two dimming halves the block's tween slides over the screen
            var half = new Vector2(ScreenLayout.Width, 600);
            var top = UiKit.Image(UI_Block, "Top", "white", half);
            var bottom = UiKit.Image(UI_Block, "Bottom", "white", half);
            top.Tint = bottom.Tint = new Color(0, 0, 0, 0.55f);
            blk.Top_spr = top;
            blk.Bottom_spr = bottom;
        }
    }
}

/// <summary>A flying stele: its picture and the crack overlay that shows when it breaks.</summary>
public class SteleMission : Component
{
    public SpriteView? sprite;
    public SpriteView[] RotSprite = Array.Empty<SpriteView>();

    protected override void Enabled()
    {
        foreach (var r in RotSprite) if (r != null) r.IsEnabled = false;
    }

    /// <summary>Shows the crack overlay.</summary>
    public void ShowRotObj()
    {
        foreach (var r in RotSprite) if (r != null) r.IsEnabled = true;
    }

    protected override void AfterClone(Component source)
    {
        sprite = Object.Get<SpriteView>();
        var list = new List<SpriteView>();
        foreach (var c in Object.ChildList) if (c.Get<SpriteView>() is { } v) list.Add(v);
        RotSprite = list.ToArray();
    }
}

/// <summary>The bonus-time skip button: it slides in with a springy overshoot, then breathes until hidden.</summary>
public class BonusSkipButton : Component
{
    /// <summary>Where the button rests once slid in (local).</summary>
    public Vector3 RestPosition;
    /// <summary>How far right of its rest the slide starts (local units).</summary>
    public float SlideFrom = 420f;

    /// <summary>The slide's springy curve.</summary>
    public static readonly Curve Spring = new(
        new Curve.Key(0f, 0f, 1, 1), new Curve.Key(0.2f, 1.05f, 1, 1), new Curve.Key(0.34f, 0.85f, 1, 1), new Curve.Key(0.48f, 1.03f, 1, 1),
        new Curve.Key(0.67f, 0.92f, 1, 1), new Curve.Key(0.82f, 1.01f, 1, 1), new Curve.Key(0.91f, 0.98f, 1, 1), new Curve.Key(1f, 1f, 1, 1));

    /// <summary>The local position the slide starts from (and the button waits at while hidden).</summary>
    public Vector3 StartPosition => RestPosition + new Vector3(SlideFrom, 0, 0);

    protected override void Enabled()
    {
        var t = Transform;
        Tweens.KillOf(t);
        t.LocalPosition = StartPosition;
        Tweens.MoveLocal(t, RestPosition, 0.7).SetEase(Spring).OnComplete(SkipButtonScale);
    }

    /// <summary>The breathing: scale to 0.95 and back every 0.7 s until hidden.</summary>
    public void SkipButtonScale()
    {
        if (!IsActiveAndEnabled) return;
        Tweens.Scale(Transform, new Vector3(0.95f, 0.95f, 1f), 0.7).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void Disabled()
    {
        Tweens.KillOf(Transform);
        Transform.LocalPosition = StartPosition;
        Transform.LocalScale = Vector3.One;
    }
}

/// <summary>The touch blockers above and below the board: placed on the rows in use each time they are shown.</summary>
public class UIBlock : Component
{
    public SpriteView? Top_spr, Bottom_spr;

    protected override void Enabled() => Place();

    /// <summary>Puts the top blocker's lower edge on the first used row and the bottom one's upper edge on the last.</summary>
    public void Place()
    {
        var mm = MatchManager.Instance;
        var gm = GameManager.Instance;
        if (mm?.GameField == null || gm?.MatchCamera == null || gm.UICamera == null) return;
        var g = mm.GameField.Transform.WorldPosition;
        var top = Camera.Map(new Vector3(0, g.Y + 0.36f - mm.TopEmptyCnt * 0.72f, 0), gm.MatchCamera, gm.UICamera);
        var bottom = Camera.Map(new Vector3(0, g.Y + 0.36f - 6.48f + mm.BottomEmptyCnt * 0.72f, 0), gm.MatchCamera, gm.UICamera);
        Put(Top_spr, top, +1);
        Put(Bottom_spr, bottom, -1);
    }

    private static void Put(SpriteView? s, Vector3 edge, int side)
    {
        if (s == null) return;
        var h = s.DrawnSize.Y * s.Transform.WorldScale.Y;
        var p = s.Transform.WorldPosition;
        s.Transform.WorldPosition = new Vector3(p.X, edge.Y + side * h / 2f, p.Z);
    }
}

/// <summary>The few-moves mascot "magic_ani", drawn in code: a small wizard whose "5move" animation waves and hops.</summary>
public static class HudMascot
{
    /// <summary>Seconds the warning stays.</summary>
    public const float WarningLength = 2.4f;
    private static bool _made;

    /// <summary>Registers the mascot's drawings and its template once per run.</summary>
    public static void Register()
    {
        if (_made && Templates.Exists("magic_ani") && Sprites.Exists("mascot_body")) return;
        _made = true;
        Sprites.Register(new SpriteDef
        {
            Name = "mascot_body", Width = 64, Height = 64,
            // The same mascot as the popups', its hat and wand left to the parts that move.
            Draw = c => MascotArt.Draw(new ObstacleArt.Placed(c, 0.5f, 0, 0), MascotLook.Start, parts: false),
        });
        Sprites.Register(new SpriteDef
        {
            Name = "mascot_hat", Width = 64, Height = 64,
            Draw = c => MascotArt.HatOnly(new ObstacleArt.Placed(c, 0.68f, 32 - 64 * 0.68f, 62 - 57 * 0.68f)),
        });
        Sprites.Register(new SpriteDef
        {
            Name = "mascot_wand", Width = 16, Height = 64,
            Draw = MascotArt.WandOnly,
        });
        var t = SceneObject.CreateTemplate("magic_ani");
        t.Layer = GameLayers.UI;
        var body = new SceneObject("Body", t) { Layer = GameLayers.UI };
        var bv = body.Add<SpriteView>(); bv.Sprite = "mascot_body"; bv.Size = new Vector2(5f, 5f);
        var hat = new SceneObject("Hat", body) { Layer = GameLayers.UI };
        hat.Transform.LocalPosition = new Vector3(0, 2.7f, -0.01f);
        var hv = hat.Add<SpriteView>(); hv.Sprite = "mascot_hat"; hv.Size = new Vector2(4f, 4f);
        var wand = new SceneObject("Wand", t) { Layer = GameLayers.UI };
        wand.Transform.LocalPosition = new Vector3(2.8f, 0.3f, -0.02f);
        var wv = wand.Add<SpriteView>(); wv.Sprite = "mascot_wand"; wv.Size = new Vector2(0.9f, 3.6f);
        var p = t.Add<Puppet>();
        p.AddAnimation(new AnimClip("idle", 1f, true));
        p.AddAnimation(new AnimClip("5move", WarningLength)
            .Position("Body", (0f, new Vector3(0, -6, 0)), (0.3f, new Vector3(0, 0.4f, 0)), (0.5f, Vector3.Zero), (0.8f, new Vector3(0, 0.5f, 0)), (1.0f, Vector3.Zero), (2.0f, Vector3.Zero), (2.4f, new Vector3(0, -6, 0)))
            .RotationZ("Wand", (0f, 0f), (0.4f, 35f), (0.7f, -25f), (1.0f, 35f), (1.3f, -25f), (1.6f, 0f))
            .Scale("Body", (0f, new Vector3(1, 0.8f, 1)), (0.3f, new Vector3(0.9f, 1.1f, 1)), (0.5f, Vector3.One)));
        Templates.Register("magic_ani", t);
    }
}
