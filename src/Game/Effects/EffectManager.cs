using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The in-level effect catalogue. Each play operation takes a world position (and a colour or frame where the
/// effect has variants) and never fails. Until the pooled effect objects are made, every play is only recorded
/// by name, so callers and tests can see what would have played.
/// </summary>
public class EffectManager : Component
{
    public static EffectManager? Instance;

    /// <summary>Names of the effects played, oldest first (bounded).</summary>
    public readonly List<string> Played = new();

    protected override void Created() => Instance = this;

    /// <summary>The live catalogue, made on the fly when the scene has none.</summary>
    public static EffectManager Get()
    {
        if (Instance != null && GameObjects.InScene(Instance)) return Instance;
        var found = Scene.FindFirst<EffectManager>();
        if (found != null) { Instance = found; return found; }
        return new SceneObject("EffectManager").Add<EffectManager>();
    }

    private void Play(string name)
    {
        if (Played.Count >= 512) Played.RemoveAt(0);
        Played.Add(name);
    }

    public void PieceEffect(Vector3 pos, ColorType color) => Play(nameof(PieceEffect));
    public void BlockEffect(Vector3 pos, ColorType color) => Play(nameof(BlockEffect));
    public void BombEffect(Vector3 pos, ColorType color)
    {
        if ((int)color < 0 || (int)color > 6) Log.Error("BombEffect colour out of range: " + color);
        Play(nameof(BombEffect));
    }
    public void BombBigEffect(Vector3 pos) => Play(nameof(BombBigEffect));
    public SceneObject? BombBigEffect2(Vector3 pos) { Play(nameof(BombBigEffect2)); return null; }
    public void BonusBombEffect(Vector3 pos) => Play(nameof(BonusBombEffect));
    public void BigBrustEffect(Vector3 pos) => Play(nameof(BigBrustEffect));
    public void ButterflyEffect(Vector3 pos, ColorType color) => Play(nameof(ButterflyEffect));
    public void SmokeEffect(Vector3 pos) => Play(nameof(SmokeEffect));
    public void CashItemEffect(Vector3 pos) => Play(nameof(CashItemEffect));
    public void HammerEffect(Vector3 pos) => Play(nameof(HammerEffect));
    public void ItemChangeEffect(Vector3 pos) => Play(nameof(ItemChangeEffect));
    public void ItemChangeEffect(Vector3 pos, ColorType color) => Play(nameof(ItemChangeEffect));
    public void ItemChangeEffect2(Vector3 pos) => Play(nameof(ItemChangeEffect2));
    public void LineBombEffect(Vector3 pos, ColorType color) => Play(nameof(LineBombEffect));
    public void PounderEffect(Vector3 pos, ColorType color) => Play(nameof(PounderEffect));
    public void SwitchEffect(Vector3 pos) => Play(nameof(SwitchEffect));
    public void SwitchEffect1(Vector3 StartPos, Vector3 TargetPos) => Play(nameof(SwitchEffect1));
    public void SpiralEffect(Vector3 pos) => Play(nameof(SpiralEffect));
    public void DonutEffect(Vector3 pos) => Play(nameof(DonutEffect));
    public void MysteryEffect(Vector3 pos, int index) => Play(nameof(MysteryEffect));
    public void TimeBombEffect(Vector3 pos, ColorType color) => Play(nameof(TimeBombEffect));
    public void ChameleonEffect(Vector3 pos) => Play(nameof(ChameleonEffect));
    public void JellybearEffect(Vector3 pos, int index) => Play(nameof(JellybearEffect));
    public void JellymonEffect(Vector3 pos, float delay) => Play(nameof(JellymonEffect));
    public void FootMoveEffect(Vector3 pos, Vector3 target, ColorType color) => Play(nameof(FootMoveEffect));
    public void OwlEffect(SceneObject? parent, Item? target, float time) => Play(nameof(OwlEffect));
    public void SignEffect(SpriteView? spr, float brightness, float time) => Play(nameof(SignEffect));

    public void WaferEffect(Vector3 pos, int index) => Play(nameof(WaferEffect));
    public void BreadEffect(Vector3 pos, int index) => Play(nameof(BreadEffect));
    public void BreadEffect2(Vector3 pos, int index) => Play(nameof(BreadEffect2));
    public void LollyCageEffect(Vector3 pos, int index) => Play(nameof(LollyCageEffect));
    public void LollyCageEffect2(Vector3 pos, int index) => Play(nameof(LollyCageEffect2));
    public void IceCageEffect(Vector3 pos, int index) => Play(nameof(IceCageEffect));
    public void IceCreamEffect(Vector3 pos, int index) => Play(nameof(IceCreamEffect));
    public void CakeEffect(Vector3 pos, int index) => Play(nameof(CakeEffect));
    public void CakeEffect2(Vector3 pos, int index) => Play(nameof(CakeEffect2));
    public void CrackerEffect(Vector3 pos, int index) => Play(nameof(CrackerEffect));
    public void CrowEffectHit(Vector3 pos, int index) => Play(nameof(CrowEffectHit));
    public void CrowEffectAllBrust(Vector3 pos, int index) => Play(nameof(CrowEffectAllBrust));
    public void SteleHideEffect(Vector3 pos, int index) => Play(nameof(SteleHideEffect));
    public void S_TreeEffect(Vector3 pos, int index) => Play(nameof(S_TreeEffect));
    public void S_TreeEffect1(Vector3 pos) => Play(nameof(S_TreeEffect1));
    public void JamEffect(Vector3 pos) => Play(nameof(JamEffect));
    public void OrbelTreeEffect(Vector3 pos) => Play(nameof(OrbelTreeEffect));
    public void IceCreamCreaterEffect(Vector3 pos) => Play(nameof(IceCreamCreaterEffect));
    public void FishCageEffect(Vector3 pos, int index) => Play(nameof(FishCageEffect));
    public void FishEffect1(Vector3 pos, int index) => Play(nameof(FishEffect1));
    public void BottleEffect(Vector3 pos, int index) => Play(nameof(BottleEffect));
    public void BottleEffect1(Vector3 pos, int index) => Play(nameof(BottleEffect1));
    public void CakeBurstEffect(Vector3 pos) => Play(nameof(CakeBurstEffect));
    public void MagicColorEffect(Vector3 pos) => Play(nameof(MagicColorEffect));
    public void LizardLoadEffect() => Play(nameof(LizardLoadEffect));
}

/// <summary>A spin about the view axis, <see cref="Speed"/> degrees per second.</summary>
public class Rotate : Component
{
    public float Speed = 60f;

    protected override void Tick() => Transform.LocalZRotation += Speed * Clock.Delta;
}
