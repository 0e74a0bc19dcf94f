using System.Runtime.CompilerServices;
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

    // Membership is a flag on the component and a removal leaves its entry until the next compaction, so the
    // hundreds of effects a stage start clones and destroys cost no search of the list each.
    private static int _removed;

    internal static void Add(Component c)
    {
        if (c is not IAnimated || c.Animated) return;
        c.Animated = true;
        if (!c.AnimationListed)
        {
            c.AnimationListed = true;
            Items.Add(c);
        }
        _dirty = true;
    }

    internal static void Remove(Component c)
    {
        if (!c.Animated) return;
        c.Animated = false;
        _removed++;
    }

    // Drops the entries removed since the last compaction, keeping the others' order.
    private static void Compact()
    {
        if (_removed == 0) return;
        _removed = 0;
        var n = 0;
        for (var i = 0; i < Items.Count; i++)
        {
            var c = Items[i];
            if (c.Animated) Items[n++] = c;
            else c.AnimationListed = false;
        }
        Items.RemoveRange(n, Items.Count - n);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Update()
    {
        Compact();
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
                if (c.Dead || c.Object == null || c.Object.Dead) { Remove(c); continue; }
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

    internal static int Count
    {
        get
        {
            Compact();
            return Items.Count;
        }
    }

    internal static void Reset()
    {
        foreach (var c in Items) c.Animated = c.AnimationListed = false;
        _removed = 0;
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
