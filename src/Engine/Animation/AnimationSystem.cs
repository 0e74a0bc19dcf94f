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
            Items.Sort((a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
            _dirty = false;
        }
        var dt = (float)Clock.Delta;
        foreach (var c in Items.ToArray())
        {
            if (c.Dead || c.Object == null || c.Object.Dead) { Items.Remove(c); continue; }
            if (!c.IsActiveAndEnabled) continue;
            try { ((IAnimated)c).AnimationStep(dt); }
            catch (Exception e) { Scene.LogHookError(c, "animation", e); }
        }
    }

    internal static int Count => Items.Count;

    internal static void Reset()
    {
        Items.Clear();
        _dirty = false;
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
