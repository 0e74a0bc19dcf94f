namespace Threematch.Engine;

/// <summary>Something advanced in phase 8 by the frame's <see cref="Clock.Delta"/>.</summary>
internal interface IAnimated
{
    void AnimationStep(float dt);
}

/// <summary>
/// Advances state animators (with their timed events), frame animations, puppets, particle emitters and bolts in
/// phase 8, in component creation order, each by <see cref="Clock.Delta"/>. Only active, enabled ones advance.
/// </summary>
internal static class AnimationSystem
{
    private static readonly List<Component> Items = new();
    // The frame's snapshot (items added while stepping wait for the next frame), reused to avoid a copy per frame.
    private static readonly List<Component> Snapshot = new();
    private static readonly Comparison<Component> CreationOrder = static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex);
    private static bool _dirty;

    internal static void Add(Component c)
    {
        if (c is not IAnimated || Items.Contains(c)) return;
        Items.Add(c);
        _dirty = true;
    }

    internal static void Remove(Component c) => Items.Remove(c);

    internal static void Update()
    {
        if (_dirty)
        {
            Items.Sort(CreationOrder);
            _dirty = false;
        }
        if (Items.Count == 0) return;
        var dt = (float)Clock.Delta;
        Snapshot.Clear();
        Snapshot.AddRange(Items);
        try
        {
            for (var i = 0; i < Snapshot.Count; i++)
            {
                var c = Snapshot[i];
                if (c.Dead || c.Object == null || c.Object.Dead) { Items.Remove(c); continue; }
                if (!c.IsActiveAndEnabled) continue;
                try { ((IAnimated)c).AnimationStep(dt); }
                catch (Exception e) { Scene.LogHookError(c, "animation", e); }
            }
        }
        finally
        {
            Snapshot.Clear();
        }
    }

    internal static int Count => Items.Count;

    internal static void Reset()
    {
        Items.Clear();
        Snapshot.Clear();
        _dirty = false;
        Emitter.DropFree();
    }
}

/// <summary>The engine's own random stream (particles, bolt jitter), kept apart from the game's.</summary>
internal static class EngineRandom
{
    /// <summary>Uniform in [min, max] inclusive.</summary>
    internal static float Range(float min, float max)
    {
        var k = Rng.EngineStream.NextUInt() >> 8;
        return min + (max - min) * (k / 16777215f);
    }

    /// <summary>Uniform in [min, max).</summary>
    internal static int Int(int min, int max) => max <= min ? min : min + (int)Rng.EngineStream.NextBounded((uint)(max - min));
}
