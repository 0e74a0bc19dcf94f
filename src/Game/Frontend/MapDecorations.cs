using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// Bubbling lava: rising blobs that swell, burst into a bubble that grows and fades, each in its own slot; a new
/// blob starts at most every <see cref="minDelay"/> seconds and never more run than there are slots.
/// <para>Lifecycle: shown → every slot free, everything hidden, the spawning routine starts; hidden → the routine
/// stops and every running sequence is killed.</para>
/// </summary>
public class csEffLava : Component
{
    public float minDelay = 0.2f, minSize = 0.6f, maxSize = 1.2f, bubbleScale = 1.6f, minTime = 0.8f, maxTime = 1.6f;
    public SceneObject[] LavaUps = Array.Empty<SceneObject>();
    public SceneObject[] LavaBubbles = Array.Empty<SceneObject>();
    public readonly Queue<int> m_availableIndexs = new();
    public readonly Dictionary<int, Tween> m_AlphaTweensDict = new();
    public readonly List<Sequence> m_Sequences = new();
    private readonly Dictionary<int, double> _alphaTime = new();

    /// <summary>Blobs and bubbles shown now.</summary>
    public int Running => LavaUps.Count(o => o.OwnActive) + LavaBubbles.Count(o => o.OwnActive);

    protected override void Enabled()
    {
        StopAll();
        m_availableIndexs.Clear();
        for (var i = 0; i < LavaBubbles.Length; i++) m_availableIndexs.Enqueue(i);
        foreach (var o in LavaUps) o.SetActive(false);
        foreach (var o in LavaBubbles) o.SetActive(false);
        if (Object.ActiveInTree) Run(RunLava());
    }

    protected override void Disabled()
    {
        StopAll();
        foreach (var s in m_Sequences) s.Kill();
        m_Sequences.Clear();
    }

    private IEnumerator RunLava()
    {
        while (Object.ActiveInTree)
        {
            while (m_availableIndexs.Count == 0) yield return null;
            Play(m_availableIndexs.Dequeue());
            yield return Wait.Seconds(minDelay);
        }
    }

    private void Play(int i)
    {
        if (i >= LavaUps.Length || i >= LavaBubbles.Length) return;
        var t = Rng.Float(minTime, maxTime);
        var s = Rng.Float(minSize, maxSize);
        var up = LavaUps[i];
        var bubble = LavaBubbles[i];
        up.Transform.LocalScale = Vector3.One * 0.1f;
        up.SetActive(true);
        bubble.SetActive(false);
        bubble.Transform.LocalScale = Vector3.One * s;
        var view = bubble.Get<SpriteView>();
        Sequence seq = default;
        seq = Tweens.Sequence(this)
            .Add(Tweens.Scale(up.Transform, s, t).SetEase(Ease.Linear))
            .Call(() => { up.SetActive(false); bubble.SetActive(true); })
            .Call(() =>
            {
                if (view != null)
                {
                    // made once per slot with the first run's length; later runs replay it unchanged
                    if (!_alphaTime.TryGetValue(i, out var fade)) _alphaTime[i] = fade = t / 2;
                    if (m_AlphaTweensDict.TryGetValue(i, out var old)) old.Kill();
                    view.Tint = view.Tint with { A = 1f };
                    m_AlphaTweensDict[i] = Tweens.Alpha(view, 0f, fade).SetEase(Ease.Linear);
                }
                Tweens.Scale(bubble.Transform, s * bubbleScale, t / 2).SetEase(Ease.OutQuad);
            })
            .Gap(t / 2)
            .Done(() =>
            {
                m_Sequences.Remove(seq);
                bubble.SetActive(false);
                m_availableIndexs.Enqueue(i);
            });
        m_Sequences.Add(seq);
    }
}

/// <summary>A lotus leaf that drifts to and fro about where it was placed, with a random pause between drifts.</summary>
public class csLotusAnim : Component
{
    public float delay = 1.5f, minMoveRange = 10f, maxMoveRange = 30f, minTime = 1.5f, maxTime = 3f;
    public Vector3 defaultLocalPosition;

    protected override void Created() => defaultLocalPosition = Transform.LocalPosition;

    protected override void Enabled()
    {
        StopAll();
        Transform.LocalPosition = defaultLocalPosition;
        if (Object.ActiveInTree) Run(RunMove());
    }

    protected override void Disabled() => StopAll();

    private IEnumerator RunMove()
    {
        Tweens.KillOf(Transform);
        while (Object.ActiveInTree)
        {
            var d = Rng.Float(minTime, maxTime);
            var r = Rng.Float(minMoveRange, maxMoveRange);
            if (Rng.Int(-1, 1) == -1) r = -r;
            var x = Transform.LocalPosition.X;
            Tweens.Sequence(Transform)
                .Add(Tweens.MoveLocalX(Transform, x + r, d).SetEase(Ease.InOutQuad))
                .Add(Tweens.MoveLocalX(Transform, x - r, d).SetEase(Ease.InOutQuad));
            yield return Wait.Seconds(2 * d + Rng.Float(delay * 0.5f, delay * 1.5f));
        }
    }
}

/// <summary>Clouds that cross the map once: 700 units at 0.2 a frame, left or right, then they stay.</summary>
public class Cloud : Component
{
    public List<SceneObject> cloudlist = new();
    public int dir;
    public Vector3 startpos;
    public float nowpos, despos = 700, movegab = 0.2f;

    /// <summary>Picks which clouds show and the way they go; call once the clouds are in <see cref="cloudlist"/>.</summary>
    public void Setup()
    {
        var k = Rng.Int(0, 4);
        dir = Rng.Int(0, 2);
        nowpos = 0;
        foreach (var c in cloudlist) c.SetActive(false);
        int[] shown = k switch { 0 => new[] { 0, 1, 2 }, 1 => new[] { 0, 2 }, 2 => new[] { 1, 2 }, _ => new[] { 0, 1 } };
        foreach (var i in shown) if (i < cloudlist.Count) cloudlist[i].SetActive(true);
        var p = Transform.LocalPosition;
        if (dir == 0) { p.X += 300; movegab = -0.2f; }
        else movegab = 0.2f;
        p.Y += Rng.Int(200, 300);
        despos = 700;
        Transform.LocalPosition = p;
        startpos = p;
    }

    protected override void Enabled()
    {
        if (Object.ActiveInTree) Run(Move());
    }

    protected override void Disabled() => StopAll();

    private IEnumerator Move()
    {
        while (nowpos < despos)
        {
            nowpos += 0.2f;
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X + movegab, p.Y, p.Z);
            yield return null;
        }
    }
}

/// <summary>An animation's call to play every particle system of its manager.</summary>
public class AxeEffect : Component
{
    public ParticleManager? axeParticle;

    public void PlayParticle()
    {
        if (axeParticle == null) return;
        foreach (var e in axeParticle.m_ListParticle) e.Restart();
    }
}

/// <summary>An animation's call to play the first particle system under its object.</summary>
public class csEffPlant : Component
{
    public Emitter? ps_eff;

    protected override void Started() => ps_eff ??= Object.GetInChildren<Emitter>();

    public void playEff() => ps_eff?.Restart();
}

/// <summary>Builds the world map's scenery (hidden until the map first shows): clouds over the top, lotus leaves on a pond and a lava pool.</summary>
public static class MapDecorations
{
    /// <summary>One map unit per 100 of the scenery's own units, which are the scene's pixels.</summary>
    public const float Pixel = 0.01f;

    public static SceneObject Build(SceneObject worldMap, float z)
    {
        var root = UiKit.Node(worldMap, "Decorations", 0, 0, z);
        root.Transform.LocalScale = new Vector3(Pixel, Pixel, 1);

        // each piece is set up hidden and then shown, so its start sees its slots and its way
        var clouds = UiKit.Node(root, "Clouds", -350, 250);
        clouds.SetActive(false);
        var cloud = clouds.Add<Cloud>();
        for (var i = 0; i < 3; i++)
            cloud.cloudlist.Add(Piece(clouds, "cloud_0" + (i + 1), "map_cloud", i * 120 - 80, i * 70, 180 - i * 30, 90 - i * 15));
        cloud.Setup();
        clouds.SetActive(true);

        var pond = UiKit.Node(root, "Pond", 220, -420);
        Piece(pond, "PondWater", "map_pond", 0, 0, 220, 110);
        for (var i = 0; i < 2; i++)
        {
            var leaf = Piece(pond, "Lotus" + i, "map_lotus", i * 70 - 35, i * 18 - 8, 60, 40);
            leaf.Add<csLotusAnim>();
        }

        var lava = UiKit.Node(root, "Lava", -250, -450);
        lava.SetActive(false);
        Piece(lava, "LavaPool", "map_lava_pool", 0, 0, 200, 90);
        var fx = lava.Add<csEffLava>();
        const int slots = 3;
        fx.LavaUps = new SceneObject[slots];
        fx.LavaBubbles = new SceneObject[slots];
        for (var i = 0; i < slots; i++)
        {
            fx.LavaUps[i] = Piece(lava, "LavaUp" + i, "map_lava_blob", i * 50 - 50, 10, 40, 40);
            fx.LavaBubbles[i] = Piece(lava, "LavaBubble" + i, "map_lava_bubble", i * 50 - 50, 14, 40, 40);
        }
        lava.SetActive(true);
        // the scenery moves only once the map is on screen (see Show)
        root.SetActive(false);
        return root;
    }

    /// <summary>The world map shows: its scenery starts moving.</summary>
    public static void Show(SceneObject? worldMap) => worldMap?.Child("Decorations")?.SetActive(true);

    private static SceneObject Piece(SceneObject parent, string name, string sprite, float x, float y, float w, float h)
    {
        var v = UiKit.Image(parent, name, sprite, x, y, w, h, -0.01f);
        v.Queue = RenderQueue.Background;
        return v.Object;
    }
}
