using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The in-level effect catalogue: one play operation per effect kind. Each takes a world position (and a colour or
/// frame where the effect has variants), takes a pooled object of its template under the match field, plays it,
/// and the object goes back to the pool by itself when done; no operation ever fails its caller. Frequent bursts
/// pass the throttle of their slot first (<see cref="CheckParticleCount"/>). Every effect that plays is counted by
/// name in the run summary ("effects").
/// </summary>
public partial class EffectManager : Component
{
    public static EffectManager? Instance;

    /// <summary>The summary group that counts the effects played.</summary>
    public const string CountGroup = "effects";

    /// <summary>Names of the effects played, oldest first (bounded).</summary>
    public readonly RecordList<string> Played = new(512, capacity: 512);

    /// <summary>Number of throttle slots.</summary>
    public int ParticleOnOffCount = StageState.EffectSlotCount;

    /// <summary>Live throttled effects per slot in the stage in play.</summary>
    public int[] ParticleMaxCount => StageState.Current.EffectSlotLive;

    /// <summary>The alternation bit of each slot in the stage in play.</summary>
    public bool[] ParticleOnOff => StageState.Current.EffectSlotFlip;

    /// <summary>The match controller whose field carries the effects (linked when first needed).</summary>
    public MatchManager? matchMgr;

    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private uint _rand = 0x9E3779B9u;

    protected override void Created() => Instance = this;

    protected override void Started() => matchMgr ??= MatchManager.Instance;

    /// <summary>The live catalogue, made on the fly when the scene has none.</summary>
    public static EffectManager Get()
    {
        if (Instance != null && GameObjects.InScene(Instance)) return Instance;
        var found = Scene.FindFirst<EffectManager>();
        if (found != null) { Instance = found; return found; }
        return new SceneObject("EffectManager").Add<EffectManager>();
    }

    /// <summary>The object every effect is placed under: the match field, or the catalogue itself without a match.</summary>
    public SceneObject Field
    {
        get
        {
            if (matchMgr == null || !matchMgr.IsAlive) matchMgr = MatchManager.Instance;
            var f = matchMgr != null && matchMgr.IsAlive ? matchMgr.GameField : null;
            return f != null && f.IsAlive ? f : Object;
        }
    }

    /// <summary>The template of that name (built in code on first use); null for a name the catalogue lacks.</summary>
    public SceneObject? Template(string name)
    {
        if (_templates.TryGetValue(name, out var t) && t.IsAlive) return t;
        t = EffectLooks.Build(name, GameLayers.Match) ?? BuildSpecial(name);
        if (t != null && name == "PF_ItemChangeEffect3") t.Add<RainbowEffectSetup>();
        if (t != null) _templates[name] = t;
        return t;
    }

    /// <summary>
    /// Fills the pools of the frequent effects ahead of play: called at every stage start (after the pools were
    /// cleared), so a cascade takes parked objects and makes none.
    /// </summary>
    public void WarmPools()
    {
        var pool = ObjectPool.Get();
        foreach (var (name, count) in WarmCounts)
        {
            var t = Template(name);
            if (t != null) pool.CreatePool(t, count);
        }
    }

    /// <summary>
    /// Builds the template of every effect of the match, when not built yet, and returns them: each is otherwise
    /// built at its first use in play (a special piece's first burst, the bonus time's first bomb).
    /// </summary>
    public List<SceneObject> BuildAllTemplates()
    {
        var all = new List<SceneObject>();
        foreach (var name in EffectLooks.ByTemplate.Keys.Concat(SpecialNames).Distinct(StringComparer.Ordinal))
            if (Template(name) is { } t) all.Add(t);
        return all;
    }

    private static readonly (string, int)[] WarmCounts =
    {
        // Enough for a busy cascade, few enough that the pool's trim (above 150 parked objects) leaves them be.
        ("PF_DefaultPiece", 20), ("PF_BlockEffect", 8), ("PF_ItemChangeEffect", 4), ("PF_SwitchEffect", 2),
        ("PF_SwitchEffect1", 2), ("PF_BombEffect", 2), ("PF_LineEffect", 4), ("PF_LightningEffect", 6),
        ("PF_BigBrustEffect", 1), ("PF_ItemChangeEffect2", 2), ("PF_CashItemEffect", 2),
    };

    /// <summary>
    /// Stage start, after the board is set up: tops up the parked effects that a stage's play uses more of than
    /// <see cref="WarmPools"/> leaves (line shots and bonus bombs of the bonus time, lightning, bomb and butterfly bursts).
    /// </summary>
    public void WarmPlayPools()
    {
        var pool = ObjectPool.Get();
        var field = Field;
        foreach (var (name, parked) in PlayWarmCounts) pool.Reserve(Template(name), field, parked);
    }

    private static readonly (string, int)[] PlayWarmCounts =
    [
        // The first three of WarmCounts, as many as WarmPools parks: they refill what a trim during the set-up threw
        // away (a stage whose set-up gives back a board of panels). More of any would do harm (measured over the 292
        // stages): the parked objects would pass the pool's trim in more stages, and every object the trim destroys
        // is cloned again at its next use.
        .. WarmCounts[..3],
        ("PF_LineEffect", 10), ("PF_LightningEffect", 8), ("PF_BonusBombEffect", 3), ("PF_BombEffect", 3),
        ("PF_ButterflyEffect", 1),
    ];

    // ------------------------------------------------------------------ the by-name entry

    /// <summary>
    /// Plays the effect called <paramref name="name"/> (an operation's name, e.g. "PieceEffect") at
    /// <paramref name="pos"/>; <paramref name="color"/> and <paramref name="index"/> serve the effects with variants.
    /// An unknown name is logged once and plays nothing; the result says whether the name was known.
    /// </summary>
    public bool Play(string name, Vector3 pos, ColorType color = ColorType.None, int index = 0)
    {
        switch (name)
        {
            case nameof(PieceEffect): PieceEffect(pos, color); return true;
            case nameof(BlockEffect): BlockEffect(pos, color); return true;
            case nameof(BombEffect): BombEffect(pos, color); return true;
            case nameof(BombBigEffect): BombBigEffect(pos); return true;
            case nameof(BombBigEffect2): BombBigEffect2(pos); return true;
            case nameof(BonusBombEffect): BonusBombEffect(pos); return true;
            case nameof(BigBrustEffect): BigBrustEffect(pos); return true;
            case nameof(ButterflyEffect): ButterflyEffect(pos, color); return true;
            case nameof(SmokeEffect): SmokeEffect(pos); return true;
            case nameof(CashItemEffect): CashItemEffect(pos); return true;
            case nameof(HammerEffect): HammerEffect(pos); return true;
            case nameof(ItemChangeEffect): if (color == ColorType.None) ItemChangeEffect(pos); else ItemChangeEffect(pos, color); return true;
            case nameof(ItemChangeEffect2): ItemChangeEffect2(pos); return true;
            case nameof(LineBombEffect): LineBombEffect(pos, color); return true;
            case nameof(PounderEffect): PounderEffect(pos, color); return true;
            case nameof(BrustEffect): BrustEffect(pos, color); return true;
            case nameof(BrustEffet_NotPiece): BrustEffet_NotPiece(pos, color); return true;
            case nameof(SwitchEffect): SwitchEffect(pos); return true;
            case nameof(SpiralEffect): SpiralEffect(pos); return true;
            case nameof(DonutEffect): DonutEffect(pos); return true;
            case nameof(MysteryEffect): MysteryEffect(pos, index); return true;
            case nameof(TimeBombEffect): TimeBombEffect(pos, color); return true;
            case nameof(ChameleonEffect): ChameleonEffect(pos); return true;
            case nameof(JellybearEffect): JellybearEffect(pos, index); return true;
            case nameof(JellymonEffect): JellymonEffect(pos, 1f); return true;
            case nameof(WaferEffect): WaferEffect(pos, index); return true;
            case nameof(BreadEffect): BreadEffect(pos, index); return true;
            case nameof(BreadEffect2): BreadEffect2(pos, index); return true;
            case nameof(LollyCageEffect): LollyCageEffect(pos, index); return true;
            case nameof(LollyCageEffect2): LollyCageEffect2(pos, index); return true;
            case nameof(IceCageEffect): IceCageEffect(pos, index); return true;
            case nameof(IceCreamEffect): IceCreamEffect(pos, index); return true;
            case nameof(CakeEffect): CakeEffect(pos, index); return true;
            case nameof(CakeEffect2): CakeEffect2(pos, index); return true;
            case nameof(CrackerEffect): CrackerEffect(pos, index); return true;
            case nameof(CrowEffectHit): CrowEffectHit(pos, index); return true;
            case nameof(CrowEffectAllBrust): CrowEffectAllBrust(pos, index); return true;
            case nameof(SteleHideEffect): SteleHideEffect(pos, index); return true;
            case nameof(S_TreeEffect): S_TreeEffect(pos, index); return true;
            case nameof(S_TreeEffect1): S_TreeEffect1(pos); return true;
            case nameof(JamEffect): JamEffect(pos); return true;
            case nameof(OrbelTreeEffect): OrbelTreeEffect(pos); return true;
            case nameof(IceCreamCreaterEffect): IceCreamCreaterEffect(pos); return true;
            case nameof(FishCageEffect): FishCageEffect(pos, index); return true;
            case nameof(FishEffect1): FishEffect1(pos, index); return true;
            case nameof(BottleEffect): BottleEffect(pos, index); return true;
            case nameof(BottleEffect1): BottleEffect1(pos, index); return true;
            case nameof(BottleShine): BottleShine(pos, color); return true;
            case nameof(MagicColorEffect): MagicColorEffect(pos); return true;
            case nameof(CakeBurstEffect): CakeBurstEffect(pos); return true;
            case nameof(BigShotEffect): BigShotEffect(pos, index != 0); return true;
            case "LineXEffect": GetLineEffect()?.LineXEffect(pos, color); return true;
            case "LineYEffect": GetLineEffect()?.LineYEffect(pos, color); return true;
            case "LineCEffect": GetLineEffect()?.LineCEffect(pos, color, index != 0); return true;
            case "CombineBrust_Sprite1": GetLineEffect()?.CombineBrust_Sprite1(pos, color, index != 0); return true;
            default:
                Log.Once("effect-unknown-" + name, LogLevel.Warn, "[effects] unknown effect name: " + name);
                return false;
        }
    }

    // ------------------------------------------------------------------ counting and the throttle

    /// <summary>Records one played effect (the bounded list and the run summary's tally).</summary>
    internal void Count(string name)
    {
        Played.Add(name);
        RunReport.Count(CountGroup, name);
    }

    /// <summary>
    /// The throttle: a pooled effect of <paramref name="template"/> counted in slot <paramref name="_index"/>, or
    /// null when the slot refuses. Up to <paramref name="MaxCount"/> + 1 play freely; above that every second
    /// request is refused (the slot's bit alternates). A slot of 18 or more is logged and not throttled.
    /// </summary>
    public ParticleManager? CheckParticleCount(string template, int _index, int MaxCount)
    {
        var t = Template(template);
        if (t == null) return null;
        if (_index >= ParticleOnOffCount || _index < 0)
        {
            Log.Info("파티클 인덱스 번호 초과함");
            return ObjectPool.Get().GetObject<ParticleManager>(t, Field);
        }
        var st = StageState.Current;
        var c = st.EffectSlotLive[_index];
        if (c > MaxCount)
        {
            var was = st.EffectSlotFlip[_index];
            st.EffectSlotFlip[_index] = !was;
            // Refused before anything is taken from the pool, so the pool is as it was.
            if (was) return null;
        }
        var pm = ObjectPool.Get().GetObject<ParticleManager>(t, Field);
        if (pm == null) return null;
        st.EffectSlotLive[_index] = c + 1;
        pm.HoldSlot(_index, st);
        return pm;
    }

    private void Throttled(string op, string template, Vector3 pos, int frame, int slot, int max)
    {
        var pm = CheckParticleCount(template, slot, max);
        if (pm == null) return;
        pm.Play(pos, frame, -2f);
        Count(op);
    }

    /// <summary>A pooled effect of <paramref name="template"/> under the field, unthrottled; null when the name has no template.</summary>
    private ParticleManager? Take(string template)
    {
        var t = Template(template);
        return t != null ? ObjectPool.Get().GetObject<ParticleManager>(t, Field) : null;
    }

    private ParticleManager? Plain(string op, string template, Vector3 pos, int frame)
    {
        var pm = Take(template);
        if (pm == null) return null;
        pm.Play(pos, frame, -2f);
        Count(op);
        return pm;
    }

    private const string BadColour = "여기를 타는건 문제 있음!!";

    /// <summary>The catalogue's colour of each piece colour; white (after logging) for any other value.</summary>
    public static Color GetColor(ColorType color)
    {
        switch (color)
        {
            case ColorType.None: return Color.FromBytes(255, 255, 255);
            case ColorType.RED: return Color.FromBytes(253, 98, 101);
            case ColorType.YELLOW: return Color.FromBytes(250, 209, 36);
            case ColorType.GREEN: return Color.FromBytes(89, 223, 40);
            case ColorType.BLUE: return Color.FromBytes(0, 185, 227);
            case ColorType.PURPLE: return Color.FromBytes(243, 97, 239);
            case ColorType.ORANGE: return Color.FromBytes(255, 167, 9);
            default: Log.Error(BadColour); return Color.White;
        }
    }

    /// <summary>A draw from the catalogue's own stream (never the game's, so effects leave play unchanged).</summary>
    internal int NextInt(int bound)
    {
        _rand ^= _rand << 13; _rand ^= _rand >> 17; _rand ^= _rand << 5;
        return bound <= 0 ? 0 : (int)(_rand % (uint)bound);
    }

    // ------------------------------------------------------------------ throttled bursts

    public void PieceEffect(Vector3 pos, ColorType color) => Throttled(nameof(PieceEffect), "PF_DefaultPiece", pos, (int)color - 1, 0, 18);
    public void BlockEffect(Vector3 pos, ColorType color) => Throttled(nameof(BlockEffect), "PF_BlockEffect", pos, (int)color - 1, 0, 18);
    public void WaferEffect(Vector3 pos, int index) => Throttled(nameof(WaferEffect), "PF_WaferEffect", pos, index, 1, 10);
    public void BreadEffect(Vector3 pos, int index) => Throttled(nameof(BreadEffect), "PF_BreadEffect", pos, index, 2, 10);
    public void BreadEffect2(Vector3 pos, int index) => Throttled(nameof(BreadEffect2), "PF_BreadEffect2", pos, index, 2, 10);
    public void CrowEffectAllBrust(Vector3 pos, int index) => Throttled(nameof(CrowEffectAllBrust), "PF_CrowEffect", pos, index, 2, 10);
    public void CrowEffectHit(Vector3 pos, int index) => Throttled(nameof(CrowEffectHit), "PF_CrowEffectHit", pos, index, 2, 10);
    public void LollyCageEffect(Vector3 pos, int index) => Throttled(nameof(LollyCageEffect), "PF_LollyCageEffect", pos, index, 3, 10);
    public void LollyCageEffect2(Vector3 pos, int index) => Throttled(nameof(LollyCageEffect2), "PF_LollyCageEffect2", pos, index, 4, 10);
    public void IceCageEffect(Vector3 pos, int index) => Throttled(nameof(IceCageEffect), "PF_IceCageEffect", pos, index, 5, 10);
    public void IceCreamEffect(Vector3 pos, int index) => Throttled(nameof(IceCreamEffect), "PF_IceCreamEffect", pos, index, 6, 10);
    public void CakeEffect(Vector3 pos, int index) => Throttled(nameof(CakeEffect), "PF_CakeEffect", pos, index, 7, 10);
    public void CakeEffect2(Vector3 pos, int index) => Throttled(nameof(CakeEffect2), "PF_CakeEffect2", pos, index, 7, 10);
    public void IceCreamCreaterEffect(Vector3 pos) => Throttled(nameof(IceCreamCreaterEffect), "PF_IceCreamCreaterEffect", pos, 0, 8, 10);
    public void JamEffect(Vector3 pos) => Throttled(nameof(JamEffect), "PF_JamEffect", pos, 0, 9, 10);
    public void CrackerEffect(Vector3 pos, int index) => Throttled(nameof(CrackerEffect), "PF_CrackerEffect", pos, index, 10, 10);
    public void JellybearEffect(Vector3 pos, int index) => Throttled(nameof(JellybearEffect), "PF_JellybearEffect", pos, index, 11, 10);
    public void S_TreeEffect(Vector3 pos, int index) => Throttled(nameof(S_TreeEffect), "PF_S_TreeEffect", pos, index, 12, 10);
    public void S_TreeEffect1(Vector3 pos) => Throttled(nameof(S_TreeEffect1), "PF_S_TreeEffect1", pos, 0, 13, 10);
    public void OrbelTreeEffect(Vector3 pos) => Throttled(nameof(OrbelTreeEffect), "PF_OrbelTreeEffect", pos, 0, 14, 10);
    public void SteleHideEffect(Vector3 pos, int index) => Throttled(nameof(SteleHideEffect), "PF_SteleHideEffect", pos, index, 15, 10);
    public void SpiralEffect(Vector3 pos) => Throttled(nameof(SpiralEffect), "PF_SpiralEffect", pos, 0, 16, 10);
    public void DonutEffect(Vector3 pos) => Throttled(nameof(DonutEffect), "PF_DonutEffect", pos, 0, 17, 10);

    // ------------------------------------------------------------------ bursts without throttle

    public void SwitchEffect(Vector3 pos) => Plain(nameof(SwitchEffect), "PF_SwitchEffect", pos, 0);

    /// <summary>The swap trail at the midpoint of the two positions, its particles turned to the swap direction.</summary>
    public void SwitchEffect1(Vector3 StartPos, Vector3 TargetPos)
    {
        var pm = Take("PF_SwitchEffect1");
        if (pm == null) return;
        var deg = MathF.Atan2(TargetPos.Y - StartPos.Y, TargetPos.X - StartPos.X) * 180f / MathF.PI;
        if (deg < 0) deg += 360f;
        if (pm.m_ListParticle.Count > 0 && pm.m_ListParticle[0] is { } first)
        {
            first.StartRotation = deg * MathF.PI / 180f;
            first.Direction = new Vector3(MathF.Cos(first.StartRotation), MathF.Sin(first.StartRotation), 0);
            first.Spread = 30f;
        }
        pm.Play(StartPos + (TargetPos - StartPos) * 0.5f, 0, -2f);
        Count(nameof(SwitchEffect1));
    }

    public void BombEffect(Vector3 pos, ColorType color)
    {
        if ((int)color < 0 || (int)color > 6) Log.Error(BadColour);
        Plain(nameof(BombEffect), "PF_BombEffect", pos, 0);
    }

    public void BombBigEffect(Vector3 pos) => Plain(nameof(BombBigEffect), "PF_BombBigEffect", pos, 0);

    /// <summary>The big blast of two rainbows; returns the effect's object.</summary>
    public SceneObject? BombBigEffect2(Vector3 pos) => Plain(nameof(BombBigEffect2), "PF_BombBigEffect2", pos, 0)?.Object;

    public void BonusBombEffect(Vector3 pos) => Plain(nameof(BonusBombEffect), "PF_BonusBombEffect", pos, 0);

    /// <summary>The time-bomb burst: one in the colour's frame, one tinted by the colour.</summary>
    public void TimeBombEffect(Vector3 pos, ColorType color)
    {
        Plain(nameof(TimeBombEffect), "PF_TimeBombEffect", pos, (int)color - 1);
        Color tint = color switch
        {
            ColorType.RED => Color.FromBytes(250, 100, 100),
            ColorType.YELLOW => Color.FromBytes(200, 200, 50),
            ColorType.GREEN => Color.FromBytes(100, 250, 100),
            ColorType.BLUE => Color.FromBytes(100, 100, 250),
            ColorType.PURPLE => Color.FromBytes(150, 100, 200),
            ColorType.ORANGE => Color.FromBytes(250, 150, 50),
            ColorType.None => Color.White,
            _ => BadTint(),
        };
        var pm = Take("PF_TimeBombEffect2");
        pm?.Play(pos, tint, -2f);
    }

    private static Color BadTint()
    {
        Log.Error(BadColour);
        return Color.White;
    }

    public void CashItemEffect(Vector3 pos) => Plain(nameof(CashItemEffect), "PF_CashItemEffect", pos, 0);
    public void HammerEffect(Vector3 pos) => Plain(nameof(HammerEffect), "PF_HammerEffect", pos, 0);
    public void SmokeEffect(Vector3 pos) => Plain(nameof(SmokeEffect), "PF_SmokeEffect", pos, 0);
    public void ButterflyEffect(Vector3 pos, ColorType color) => Plain(nameof(ButterflyEffect), "PF_ButterflyEffect", pos, 0);
    public void FishCageEffect(Vector3 pos, int index) => Plain(nameof(FishCageEffect), "PF_FishCageEffect", pos, index);
    public void FishEffect1(Vector3 pos, int index) => Plain(nameof(FishEffect1), "PF_FishEffect1", pos, index);
    public void MysteryEffect(Vector3 pos, int index) => Plain(nameof(MysteryEffect), "PF_MysteryEffect", pos, 0);
    public void BottleEffect(Vector3 pos, int index) => Plain(nameof(BottleEffect), "PF_BottleEffect", pos, index);
    public void BottleEffect1(Vector3 pos, int index) => Plain(nameof(BottleEffect1), "PF_BottleEffect1", pos, index);

    /// <summary>The shine on a freed key, tinted with the colour; the caller may move the returned effect while it plays.</summary>
    public ParticleManager? BottleShine(Vector3 pos, ColorType color)
    {
        var pm = Take("PF_BottleShine");
        if (pm == null) return null;
        pm.Play(pos, GetColor(color), -2f);
        Count(nameof(BottleShine));
        return pm;
    }

    public void MagicColorEffect(Vector3 pos) => Plain(nameof(MagicColorEffect), "PF_MagicColorEffect", pos, 0);
    public void ItemChangeEffect(Vector3 pos) => Plain(nameof(ItemChangeEffect), "PF_ItemChangeEffect", pos, 0);

    /// <summary>The coloured transformation: its particles drawn between the colour's two tints.</summary>
    public void ItemChangeEffect(Vector3 pos, ColorType color)
    {
        var pm = Take("PF_ItemChangeEffect3");
        if (pm == null) return;
        pm.Object.Get<RainbowEffectSetup>()?.ChangeColor(color);
        pm.FrameColors = null;
        pm.Play(pos, 0, -2f);
        Count(nameof(ItemChangeEffect));
    }

    public void ItemChangeEffect2(Vector3 pos) => Plain(nameof(ItemChangeEffect2), "PF_ItemChangeEffect2", pos, 0);
    public void BigBrustEffect(Vector3 pos) => Plain(nameof(BigBrustEffect), "PF_BigBrustEffect", pos, 0);

    // ------------------------------------------------------------------ the ones that show nothing

    /// <summary>A key piece bursts: nothing is shown.</summary>
    public void BrustEffect(Vector3 pos, ColorType color) { }
    /// <summary>A jelly bear bursts: nothing is shown.</summary>
    public void BrustEffet_NotPiece(Vector3 pos, ColorType color) { }
    /// <summary>Plain, donut and chameleon pieces burst: nothing more than their own burst is shown.</summary>
    public void LineBombEffect(Vector3 pos, ColorType color) { }
    /// <summary>A bonus piece is made in bonus time: nothing is shown.</summary>
    public void PounderEffect(Vector3 pos, ColorType color) { }
}

/// <summary>Tints the coloured transformation burst between two colours of its piece colour.</summary>
public class RainbowEffectSetup : Component
{
    /// <summary>The emitter tinted.</summary>
    public Emitter? ps;

    protected override void Created() => ps ??= Object.Get<Emitter>();

    protected override void AfterClone(Component source) => ps = Object.Get<Emitter>();

    /// <summary>Sets the start colour to random between the colour's two tints; values above 7 change nothing.</summary>
    public void ChangeColor(ColorType colorType)
    {
        if ((int)colorType > 7 || ps == null) return;
        (string a, string b) = colorType switch
        {
            ColorType.RED => ("FD0D00", "FFA000"),
            ColorType.YELLOW => ("FFFA0D", "EFFF92"),
            ColorType.GREEN => ("03B000", "6BFF2F"),
            ColorType.BLUE => ("0022FF", "00FFF0"),
            ColorType.PURPLE => ("C500AE", "FF40C9"),
            ColorType.ORANGE => ("FF6600", "FFCC09"),
            _ => ("FFFFFF", "FFFFFF"),
        };
        ps.StartColor = GetColor(a);
        ps.StartColorB = GetColor(b);
    }

    /// <summary>A six-digit hexadecimal colour (red, green, blue) as an opaque colour; white when it does not parse.</summary>
    public static Color GetColor(string hexStr)
    {
        if (hexStr == null || hexStr.Length < 6) return Color.White;
        static int H(string s, int i) => int.TryParse(s.AsSpan(i, 2), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 255;
        return new Color(H(hexStr, 0) / 255f, H(hexStr, 2) / 255f, H(hexStr, 4) / 255f, 1f);
    }
}

/// <summary>A spin about the view axis, <see cref="Speed"/> degrees per second.</summary>
public class Rotate : Component
{
    public float Speed = 60f;

    protected override void Tick() => Transform.LocalZRotation += Speed * Clock.Delta;
}
