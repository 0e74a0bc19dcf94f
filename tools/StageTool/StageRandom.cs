namespace Threematch.StageTool;

/// <summary>
/// The generator's own random stream (SplitMix64), so that the stage files depend on nothing but the seed and the
/// stage number: each stage seeds a stream of its own, and changing one stage's rules leaves the others as they are.
/// </summary>
public sealed class StageRandom
{
    private ulong _state;

    public StageRandom(ulong seed, int stream)
    {
        _state = seed ^ (0x9E3779B97F4A7C15UL * (ulong)(stream + 1));
        Next();
    }

    public ulong Next()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number in [0, n).</summary>
    public int Int(int n) => n <= 0 ? 0 : (int)(Next() % (ulong)n);

    /// <summary>A whole number in [min, max].</summary>
    public int Range(int min, int max) => min + Int(max - min + 1);

    /// <summary>A number in [0, 1).</summary>
    public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));

    public bool Chance(double p) => Unit() < p;

    public T Of<T>(IReadOnlyList<T> items) => items[Int(items.Count)];

    /// <summary><paramref name="n"/> distinct entries of the list, in random order.</summary>
    public List<T> Pick<T>(IReadOnlyList<T> items, int n)
    {
        var a = items.ToList();
        for (var i = a.Count - 1; i > 0; i--)
        {
            var j = Int(i + 1);
            (a[i], a[j]) = (a[j], a[i]);
        }
        return a.Take(Math.Min(n, a.Count)).ToList();
    }
}
