/*
 * Turns a table of particle settings into ready-made scene templates. Build looks a name up in
 * ByTemplate, scales the look, and puts one emitter on the template's root and, when Ring is set,
 * a second on a child object. Configure fills in both emitters, and Variants computes the colours
 * handed to the ParticleManager, which also receives the list of emitters. The table and the curve
 * delegates are static and only read, while results are not cached here: each call with a known
 * name runs the whole assembly again.
 */
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>How one particle template looks, drawn in code: sparks, a ring, a flash.</summary>
/// <param name="Sprite">Particle sprite ("circle", "glow", "roundrect", "triangle", "ring").</param>
/// <param name="Count">Particles of the opening burst.</param>
/// <param name="Speed">Start speed, world units per second.</param>
/// <param name="Size">Start size, world units.</param>
/// <param name="Life">Particle lifetime, seconds.</param>
/// <param name="Gravity">Gravity modifier.</param>
/// <param name="Color">Base colour (the variants shade it unless <paramref name="PieceHues"/>).</param>
/// <param name="PieceHues">Variants are the six piece colours.</param>
/// <param name="Ring">A ring that widens from the centre.</param>
/// <param name="Additive">Additive blending (glows, flashes).</param>
/// <param name="Grow">Particles swell instead of shrinking (smoke, flashes).</param>
public readonly record struct EffectLook(
    string Sprite, int Count, float Speed, float Size, float Life, float Gravity, Color Color,
    bool PieceHues = false, bool Ring = false, bool Additive = false, bool Grow = false)
{
    /// <summary>Variant frames of the stand-in sheet.</summary>
    public int Frames => PieceHues ? 6 : 8;
}

/// <summary>The particle templates of the catalogue by name, built once per run in code.</summary>
public static class EffectLooks
{
    /// <summary>
    /// Takes channels as bytes from 0 to 255, opaque unless an alpha is given. It runs while the
    /// table below is being initialised, and static fields initialise in textual order, so it must
    /// not come to depend on a static field declared after that table.
    /// </summary>
    private static Color C(byte r, byte g, byte b, byte a = 255) => Color.FromBytes(r, g, b, a);

    /// <summary>The look of every particle template the catalogue plays.</summary>
    public static readonly IReadOnlyDictionary<string, EffectLook> ByTemplate = new Dictionary<string, EffectLook>(StringComparer.Ordinal)
    {
        ["PF_DefaultPiece"] = new("circle", 12, 2.4f, 0.2f, 0.5f, 0.25f, Color.White, PieceHues: true, Ring: true),
        ["PF_BlockEffect"] = new("roundrect", 7, 1.8f, 0.13f, 0.5f, 0.6f, Color.White, PieceHues: true),
        ["PF_BombEffect"] = new("glow", 22, 4f, 0.42f, 0.6f, 0f, C(255, 170, 60), Ring: true, Additive: true),
        ["PF_BombBigEffect"] = new("glow", 36, 6f, 0.55f, 0.75f, 0f, C(255, 140, 40), Ring: true, Additive: true),
        ["PF_BombBigEffect2"] = new("glow", 48, 7.5f, 0.65f, 0.95f, 0f, C(255, 230, 140), Ring: true, Additive: true),
        ["PF_BonusBombEffect"] = new("glow", 18, 3.5f, 0.35f, 0.6f, 0f, C(255, 215, 90), Ring: true, Additive: true),
        ["PF_SpiralEffect"] = new("ring", 8, 1.6f, 0.22f, 0.55f, 0f, C(190, 120, 255)),
        ["PF_DonutEffect"] = new("circle", 10, 2f, 0.16f, 0.5f, 0.4f, C(255, 150, 200)),
        ["PF_TimeBombEffect"] = new("circle", 12, 2.6f, 0.16f, 0.5f, 0.3f, Color.White, PieceHues: true, Ring: true),
        ["PF_TimeBombEffect2"] = new("glow", 6, 0.8f, 0.6f, 0.5f, 0f, Color.White, Additive: true, Grow: true),
        ["PF_CashItemEffect"] = new("glow", 16, 3f, 0.3f, 0.5f, 0f, C(150, 220, 255), Ring: true, Additive: true),
        ["PF_HammerEffect"] = new("roundrect", 12, 2.6f, 0.14f, 0.5f, 0.8f, C(200, 200, 210), Ring: true),
        ["PF_SmokeEffect"] = new("glow", 8, 0.6f, 0.55f, 1f, -0.05f, C(200, 200, 200, 180), Grow: true),
        ["PF_ButterflyEffect"] = new("triangle", 8, 1.4f, 0.18f, 0.8f, -0.1f, C(255, 200, 240)),
        ["PF_WaferEffect"] = new("roundrect", 8, 1.5f, 0.14f, 0.5f, 0.7f, C(230, 190, 120)),
        ["PF_BreadEffect"] = new("roundrect", 7, 1.6f, 0.13f, 0.5f, 0.7f, C(200, 140, 70)),
        ["PF_BreadEffect2"] = new("roundrect", 12, 2.2f, 0.15f, 0.6f, 0.7f, C(220, 160, 80), Ring: true),
        ["PF_LollyCageEffect"] = new("roundrect", 8, 1.8f, 0.12f, 0.5f, 0.6f, C(240, 100, 160)),
        ["PF_LollyCageEffect2"] = new("circle", 12, 2.4f, 0.13f, 0.55f, 0.5f, C(255, 150, 200), Ring: true),
        ["PF_IceCageEffect"] = new("triangle", 10, 2f, 0.13f, 0.5f, 0.6f, C(200, 235, 255)),
        ["PF_IceCreamEffect"] = new("circle", 9, 1.7f, 0.15f, 0.5f, 0.5f, C(255, 230, 240)),
        ["PF_CakeEffect"] = new("roundrect", 9, 1.8f, 0.14f, 0.55f, 0.6f, C(250, 190, 200)),
        ["PF_CakeEffect2"] = new("circle", 12, 2.2f, 0.15f, 0.6f, 0.5f, C(255, 220, 230), Ring: true),
        ["PF_JamEffect"] = new("circle", 8, 1.2f, 0.18f, 0.5f, 0.3f, C(210, 40, 100, 220)),
        ["PF_IceCreamCreaterEffect"] = new("glow", 6, 0.9f, 0.25f, 0.6f, -0.1f, C(255, 240, 250), Additive: true),
        ["PF_CrackerEffect"] = new("triangle", 10, 2.2f, 0.13f, 0.5f, 0.7f, C(230, 150, 60)),
        ["PF_MysteryEffect"] = new("glow", 14, 2.2f, 0.25f, 0.6f, 0f, C(255, 220, 90), Ring: true, Additive: true),
        ["PF_JellybearEffect"] = new("circle", 10, 2f, 0.16f, 0.5f, 0.4f, Color.White, PieceHues: true),
        ["PF_BottleEffect"] = new("triangle", 8, 1.8f, 0.13f, 0.5f, 0.6f, C(140, 220, 170)),
        ["PF_BottleEffect1"] = new("triangle", 14, 2.6f, 0.14f, 0.6f, 0.6f, C(160, 240, 190), Ring: true),
        ["PF_BottleShine"] = new("glow", 6, 0.5f, 0.28f, 0.8f, 0f, C(255, 240, 150), Additive: true),
        ["PF_MagicColorEffect"] = new("glow", 12, 1.8f, 0.22f, 0.6f, 0f, C(230, 160, 255), Ring: true, Additive: true),
        ["PF_S_TreeEffect"] = new("triangle", 8, 1.7f, 0.14f, 0.5f, 0.6f, C(90, 190, 80)),
        ["PF_S_TreeEffect1"] = new("circle", 12, 2.4f, 0.15f, 0.6f, 0.5f, C(255, 210, 60), Ring: true),
        ["PF_OrbelTreeEffect"] = new("circle", 8, 1.6f, 0.16f, 0.55f, 0.5f, C(255, 150, 50)),
        ["PF_SteleHideEffect"] = new("roundrect", 9, 1.8f, 0.13f, 0.55f, 0.7f, C(170, 170, 180)),
        ["PF_FishEffect1"] = new("circle", 14, 2.4f, 0.13f, 0.6f, 0.6f, C(110, 190, 255), Ring: true),
        ["PF_FishCageEffect"] = new("circle", 8, 1.7f, 0.12f, 0.5f, 0.5f, C(140, 210, 255)),
        ["PF_CrowEffect"] = new("triangle", 12, 2.4f, 0.15f, 0.6f, 0.3f, C(60, 60, 70), Ring: true),
        ["PF_CrowEffectHit"] = new("triangle", 6, 1.5f, 0.13f, 0.45f, 0.3f, C(90, 90, 100)),
        ["PF_ItemChangeEffect"] = new("glow", 10, 1.4f, 0.3f, 0.45f, 0f, Color.White, Ring: true, Additive: true),
        ["PF_ItemChangeEffect2"] = new("glow", 12, 2f, 0.3f, 0.45f, 0f, C(255, 250, 200), Ring: true, Additive: true),
        ["PF_ItemChangeEffect3"] = new("glow", 12, 1.6f, 0.3f, 0.5f, 0f, Color.White, Ring: true, Additive: true),
        ["PF_BigBrustEffect"] = new("glow", 40, 6f, 0.5f, 0.8f, 0f, C(255, 200, 90), Ring: true, Additive: true),
        ["PF_SwitchEffect"] = new("ring", 1, 0f, 0.6f, 0.3f, 0f, C(255, 255, 255, 200), Grow: true),
        ["PF_SwitchEffect1"] = new("glow", 5, 0.4f, 0.2f, 0.3f, 0f, C(255, 255, 255, 200), Additive: true),
        ["PF_JellymonEffect"] = new("glow", 14, 1.6f, 0.3f, 0.6f, 0.2f, C(200, 160, 255), Ring: true),
        ["PF_StelePiece"] = new("roundrect", 15, 120f, 10f, 0.6f, 0f, C(170, 170, 180)),
        ["PF_FootEnd"] = new("circle", 10, 1.6f, 0.12f, 0.45f, 0.3f, C(255, 230, 180), Ring: true),
        // HUD effects work in HUD units (pixels of the 720-wide layout).
        ["PF_GetStarEffect"] = new("glow", 14, 160f, 26f, 0.6f, 0f, C(255, 230, 90), Ring: true, Additive: true),
        ["PF_GetStarEffect2"] = new("glow", 10, 110f, 20f, 0.45f, 0f, C(255, 255, 200), Ring: true, Additive: true),
    };

    /// <summary>
    /// Builds the template of <paramref name="name"/> on <paramref name="layer"/>, its sizes and speeds times
    /// <paramref name="unit"/> (world units per unit of the look: particles live in world space); null for a name
    /// without a look.
    /// </summary>
    public static SceneObject? Build(string name, int layer, float unit = 1f)
    {
        // The lookup is ordinal, so a name that differs only in case has no look. Returning before
        // CreateTemplate means an unknown name leaves no half-built object behind.
        if (!ByTemplate.TryGetValue(name, out var look)) return null;
        // The look is a struct, so this changes a local copy and leaves the table entry as it was
        // for the next call. Scaling comes before the ring is derived, so the ring inherits it:
        // PF_BombEffect with unit 2 gets size 0.84 and speed 8, and its ring 0.84 * 2.2 = 1.848.
        // Life and Gravity are not scaled.
        look = look with { Size = look.Size * unit, Speed = look.Speed * unit };
        var t = SceneObject.CreateTemplate(name);
        t.Layer = layer;
        var e = t.Add<Emitter>();
        Configure(e, look, look.Count);
        // The ring is a single particle with speed 0, so it stays at the centre and spreads only
        // through the Swell curve that Grow selects. It keeps the colour and blending of the main
        // look. For PF_DefaultPiece at unit 1 the ring has size 0.2 * 2.2 = 0.44 and life 0.5 *
        // 0.7 = 0.35 seconds, so it is gone before the sparks are.
        if (look.Ring)
        {
            var r = new SceneObject("Ring", t) { Layer = layer };
            var re = r.Add<Emitter>();
            Configure(re, look with { Sprite = "ring", Speed = 0f, Size = look.Size * 2.2f, Life = look.Life * 0.7f, Gravity = 0f, Grow = true }, 1);
        }
        var pm = t.Add<ParticleManager>();
        // This count and the length of FrameColors both come from look.Frames, 6 for piece hues
        // and 8 otherwise. Keep them equal if either is changed.
        pm.m_ImageTotalCnt = look.Frames;
        pm.m_ImageBundleCnt = 1;
        pm.FrameColors = Variants(look);
        // Must follow the ring block: the ring's emitter is found through the hierarchy, and
        // collecting earlier would leave it out of the manager's list.
        foreach (var x in t.GetAllInChildren<Emitter>(true)) pm.m_ListParticle.Add(x);
        return t;
    }

    /// <summary>
    /// The particle count is a separate argument because the ring reuses a look whose Count still
    /// describes the sparks. Flags such as PieceHues and Ring have no effect here; they are handled
    /// in Build and Variants.
    /// </summary>
    private static void Configure(Emitter e, EffectLook look, int count)
    {
        e.Sprite = look.Sprite;
        e.Duration = 0.05f;
        e.Lifetime = look.Life;
        e.StartSpeed = look.Speed;
        e.StartSize = look.Size;
        e.StartColor = look.Color;
        e.Gravity = look.Gravity;
        // The limit is at least 1 even for a count of 0, while the burst below keeps the count as
        // given. For a positive count the limit equals the burst, so raising one without the other
        // would cut particles off or leave room unused.
        e.MaxParticles = Math.Max(1, count);
        e.Bursts = new List<EmitterBurst> { new(0f, count) };
        e.Material = look.Additive ? SpriteMaterial.Additive : SpriteMaterial.Normal;
        e.AlphaOverLifetime = FadeOut;
        // Grow only picks the size curve; the fade is the same for both kinds.
        e.SizeOverLifetime = look.Grow ? Swell : Shrink;
        e.PlayOnStart = false;
    }

    // Shared curves: one delegate each for the whole run.
    private static readonly Func<float, float> FadeOut = f => 1f - f * f;
    /// <summary>
    /// Goes from 1 at the start of life to 0.3 at the end, so a spark never shrinks to nothing and
    /// its disappearance is left to FadeOut, which reaches 0 at f = 1.
    /// </summary>
    private static readonly Func<float, float> Shrink = f => 1f - 0.7f * f;
    /// <summary>
    /// Goes from 0.4 to 2, passing 1 at f = 0.375, so a growing particle starts smaller than its
    /// configured size and ends at twice that.
    /// </summary>
    private static readonly Func<float, float> Swell = f => 0.4f + 1.6f * f;

    /// <summary>
    /// With PieceHues the index is the piece colour number and look.Color is ignored. Otherwise
    /// each frame is 10% of the base colour darker than the one before: factor 1 for frame 0, down
    /// to 0.3 for frame 7. The step suits 8 frames; an eleventh would come out black and later ones
    /// negative.
    /// </summary>
    private static Color[] Variants(EffectLook look)
    {
        var n = look.Frames;
        var a = new Color[n];
        for (var i = 0; i < n; i++)
            a[i] = look.PieceHues ? PieceSprites.Hue(i) : Shade(look.Color, 1f - 0.1f * i);
        return a;
    }

    /// <summary>
    /// Scales only the colour channels. Alpha is kept, so the darker variants of a translucent look
    /// such as PF_SmokeEffect stay exactly as translucent as the first.
    /// </summary>
    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
