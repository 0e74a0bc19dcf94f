/*
 * Checks the static Rng through ranges, known sequences and logged output. Its state is
 * process-wide and is seeded by opening a headless EngineHost, so tests that draw numbers open a
 * host first and draw before it is disposed. MapFloat is exercised without a host because it takes
 * the step number as an argument. Fixed seeds make the "both ends occur" checks repeatable rather
 * than a matter of luck.
 */
namespace Threematch.Engine.Tests;

public class PlatformRngTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(-3, 4)]
    [InlineData(0, 6)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    public void IntStaysInHalfOpenRangeAndReachesBothEnds(int min, int max)
    {
        using var host = EngineHost.Headless(42);
        var seen = new HashSet<int>();
        for (var i = 0; i < 4000; i++)
        {
            var v = Rng.Int(min, max);
            // InRange includes both bounds, so the exclusive upper end has to be written as max -
            // 1.
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The cast keeps the span from wrapping: int.MinValue to int.MaxValue is 4294967295 as a
        // long but -1 as an int, which would pass this test and demand both ends from 4000 draws.
        if ((long)max - min <= 8)
        {
            Assert.Contains(min, seen);
            Assert.Contains(max - 1, seen);
        }
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void EmptyIntRangeReturnsMinAndLogsOnce(int min, int max)
    {
        using var host = EngineHost.Headless(1);
        using var log = new LogCapture();
        Assert.Equal(min, Rng.Int(min, max));
        // The same bad call is repeated so that the single warning below proves later ones stay
        // quiet; for (5, 2) both calls give 5.
        Assert.Equal(min, Rng.Int(min, max));
        Assert.Single(log.Warnings);
        Assert.StartsWith("[engine] Rng.Int", log.Warnings.Single(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(-2.5f, 7.25f)]
    [InlineData(3f, 3f)]
    [InlineData(1000f, 1000.001f)]
    public void FloatMappingHitsBothEndsExactly(float min, float max)
    {
        Assert.Equal(min, Rng.MapFloat(min, max, 0));
        Assert.Equal(max, Rng.MapFloat(min, max, Rng.FloatSteps));
        var mid = Rng.MapFloat(min, max, Rng.FloatSteps / 2);
        Assert.InRange(mid, min, max);
        // The last five steps are where float rounding could carry a result just past max, most
        // visibly in a narrow range such as 1000 to 1000.001.
        for (var k = Rng.FloatSteps - 4; k <= Rng.FloatSteps; k++) Assert.InRange(Rng.MapFloat(min, max, k), min, max);
    }

    [Fact]
    public void FloatDrawsAndValue01StayInsideInclusiveBounds()
    {
        using var host = EngineHost.Headless(9);
        for (var i = 0; i < 5000; i++)
        {
            // Unlike Int, the float draw may return its upper bound.
            Assert.InRange(Rng.Float(-1f, 1f), -1f, 1f);
            Assert.InRange(Rng.Value01, 0f, 1f);
        }
    }

    [Fact]
    public void SignIsPlusOrMinusOneAndBothOccur()
    {
        using var host = EngineHost.Headless(3);
        var signs = Enumerable.Range(0, 200).Select(_ => Rng.Sign()).ToHashSet();
        Assert.Equal(new HashSet<int> { -1, 1 }, signs);
    }

    [Fact]
    public void SameSeedSameSequence_DifferentSeedDiffers_SeedIsLogged()
    {
        List<int> Draw(ulong seed)
        {
            using var host = EngineHost.Headless(seed);
            // ToList makes the draws while the host is still open; a lazy sequence would run after
            // its disposal.
            return Enumerable.Range(0, 32).Select(_ => Rng.Int(0, 1000)).ToList();
        }
        // The capture opens before the hosts do, since the seed line is logged while Draw runs.
        using (var log = new LogCapture())
        {
            Assert.Equal(Draw(77), Draw(77));
            Assert.Contains("[engine] seed 77", log.Texts);
        }
        Assert.NotEqual(Draw(77), Draw(78));
    }

    [Fact]
    public void KnownSequenceForSeedOne()
    {
        // Pins the generator: a change here breaks every recorded replay.
        using var host = EngineHost.Headless(1);
        // ToArray finishes the five integer draws first, so the float below is the sixth draw of
        // the same stream; swapping the two asserts would change both values.
        Assert.Equal(new[] { 99, 46, 8, 95, 14 }, Enumerable.Range(0, 5).Select(_ => Rng.Int(0, 100)).ToArray());
        Assert.Equal(0.60038584f, Rng.Float(0f, 1f));
    }

    [Fact]
    public void AReseededStreamDrawsTheSameWhateverWasDrawnBeforeAndKeepsTheRunSeed()
    {
        int[] Draws(int before, ulong stream)
        {
            using var host = EngineHost.Headless(9);
            // Moves the stream on by a varying amount; after Reseed, 0 and 517 earlier draws must
            // lead to the same 32 numbers.
            for (var i = 0; i < before; i++) Rng.Int(0, 100);
            Rng.Reseed(stream);
            Assert.Equal(9UL, Rng.CurrentSeed);
            return Enumerable.Range(0, 32).Select(_ => Rng.Int(0, 1000)).ToArray();
        }
        Assert.Equal(Draws(0, 3), Draws(517, 3));
        Assert.NotEqual(Draws(0, 3), Draws(0, 4));
        using (EngineHost.Headless(10))
        {
            Rng.Reseed(3);
            Assert.NotEqual(Draws(0, 3), Enumerable.Range(0, 32).Select(_ => Rng.Int(0, 1000)).ToArray());
        }
    }
}
