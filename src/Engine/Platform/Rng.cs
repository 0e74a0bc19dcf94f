namespace Threematch.Engine;

/// <summary>
/// The game's one seedable random source: 64-bit PCG (XSH RR output), independent of the runtime's generator, so
/// a logged seed replays a run on any machine. Int is uniform over [min, max); Float over [min, max] inclusive.
/// </summary>
public static class Rng
{
    /// <summary>2²⁴ − 1: the number of steps of <see cref="Float"/> between its ends.</summary>
    internal const uint FloatSteps = (1u << 24) - 1;

    private static Pcg _main = new(1);

    /// <summary>The engine's own stream (particles, bolt jitter, placeholder art), seeded with the main seed + 1.</summary>
    internal static Pcg EngineStream = new(2);

    /// <summary>The seed of the running game, as logged at start-up.</summary>
    public static ulong CurrentSeed { get; private set; } = 1;

    /// <summary>Restarts both streams from the seed; the host calls it at start-up and logs the seed.</summary>
    public static void Seed(ulong seed)
    {
        CurrentSeed = seed;
        _main = new Pcg(seed);
        EngineStream = new Pcg(seed + 1);
    }

    /// <summary>
    /// Restarts the main stream from the run seed and <paramref name="stream"/> (a stage number, say), keeping the
    /// run seed and the engine stream: whatever ran before, the same seed and stream give the same draws.
    /// </summary>
    public static void Reseed(ulong stream) => _main = new Pcg(Mix(CurrentSeed, stream));

    /// <summary>A 64-bit mix (SplitMix64's finaliser) of the run seed and a stream number.</summary>
    internal static ulong Mix(ulong seed, ulong stream)
    {
        var z = seed + 0x9E3779B97F4A7C15UL * (stream + 1);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform over [min, max); max ≤ min returns min (logged once per run).</summary>
    public static int Int(int min, int max)
    {
        if (max <= min)
        {
            Log.Once("rng-int-range", LogLevel.Warn, $"[engine] Rng.Int({min}, {max}): empty range, returning {min}");
            return min;
        }
        return (int)(min + (long)_main.NextBounded((uint)((long)max - min)));
    }

    /// <summary>min + (max − min) · k ÷ (2²⁴ − 1), k uniform in [0, 2²⁴ − 1]: both ends reachable, max exactly.</summary>
    public static float Float(float min, float max) => MapFloat(min, max, _main.NextUInt() >> 8);

    /// <summary>The mapping of <see cref="Float"/> for one draw k in [0, 2²⁴ − 1].</summary>
    internal static float MapFloat(float min, float max, uint k)
    {
        if (k >= FloatSteps) return max;
        if (k == 0) return min;
        var v = (float)(min + ((double)max - min) * k / FloatSteps);
        // Rounding may not step past an end.
        var lo = Math.Min(min, max);
        var hi = Math.Max(min, max);
        return Math.Clamp(v, lo, hi);
    }

    /// <summary>Uniform over [0, 1] inclusive.</summary>
    public static float Value01 => Float(0f, 1f);

    /// <summary>−1 or +1 with equal chance.</summary>
    public static int Sign() => (_main.NextUInt() & 1) == 0 ? -1 : 1;

    /// <summary>PCG32: 64-bit state, 32-bit output.</summary>
    /// <summary>
    /// A random stream of its own, made from the run seed and a stream number: draws from it never move the main
    /// stream, so something that only sometimes draws (an advert offer) leaves play as it was.
    /// </summary>
    public sealed class Stream(ulong stream)
    {
        private Pcg _pcg = new(Mix(CurrentSeed, stream));

        /// <summary>Uniform over [min, max); max ≤ min returns min.</summary>
        public int Int(int min, int max) => max <= min ? min : min + (int)(_pcg.NextUInt() % (uint)(max - min));

        /// <summary>Uniform over [0, 1].</summary>
        public float Value01 => (_pcg.NextUInt() >> 8) / (float)FloatSteps;
    }

    internal struct Pcg
    {
        private ulong _state;
        private const ulong Mult = 6364136223846793005UL;
        private const ulong Inc = 1442695040888963407UL;

        public Pcg(ulong seed)
        {
            _state = 0;
            NextUInt();
            _state += seed;
            NextUInt();
        }

        public uint NextUInt()
        {
            var old = _state;
            _state = old * Mult + Inc;
            var xorshifted = (uint)(((old >> 18) ^ old) >> 27);
            var rot = (int)(old >> 59);
            return (xorshifted >> rot) | (xorshifted << ((-rot) & 31));
        }

        /// <summary>Unbiased in [0, bound) for bound ≥ 1 (rejection of the short top range).</summary>
        public uint NextBounded(uint bound)
        {
            var threshold = (uint)(0x1_0000_0000UL % bound);
            while (true)
            {
                var r = NextUInt();
                if (r >= threshold) return r % bound;
            }
        }

        /// <summary>Uniform in [0, 1] inclusive, for engine effects.</summary>
        public float NextFloat01() => MapFloat(0f, 1f, NextUInt() >> 8);
    }
}
