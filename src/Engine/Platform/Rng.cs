namespace Threematch.Engine;

/// <summary>
/// The game's one seedable random source: 64-bit PCG (XSH RR output), independent of the runtime's generator.
/// Int is uniform over [min, max); Float over [min, max] inclusive.
/// </summary>
public static class Rng
{
    private static Pcg _main = new(1);

    /// <summary>The engine's own stream (particles, bolt jitter, placeholder art), seeded with the main seed + 1.</summary>
    internal static Pcg EngineStream = new(2);

    public static ulong CurrentSeed { get; private set; } = 1;

    public static void Seed(ulong seed)
    {
        CurrentSeed = seed;
        _main = new Pcg(seed);
        EngineStream = new Pcg(seed + 1);
    }

    /// <summary>Uniform over [min, max); max ≤ min returns min (logged once).</summary>
    public static int Int(int min, int max)
    {
        if (max <= min)
        {
            if (max < min) Log.Once("rng-range", LogLevel.Warn, $"[engine] Rng.Int with max {max} <= min {min}");
            return min;
        }
        return min + (int)_main.NextBounded((uint)((long)max - min));
    }

    /// <summary>min + (max − min) · k ÷ (2²⁴ − 1), k uniform in [0, 2²⁴ − 1]: both ends reachable.</summary>
    public static float Float(float min, float max)
    {
        var k = _main.NextUInt() >> 8;
        return min + (max - min) * (k / 16777215f);
    }

    public static float Value01 => Float(0f, 1f);

    public static int Sign() => Int(0, 2) == 0 ? -1 : 1;

    /// <summary>PCG32: 64-bit state, 32-bit output.</summary>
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

        /// <summary>Unbiased in [0, bound).</summary>
        public uint NextBounded(uint bound)
        {
            var threshold = (uint)(-(int)bound) % bound;
            while (true)
            {
                var r = NextUInt();
                if (r >= threshold) return r % bound;
            }
        }
    }
}
