namespace Zentari.Engine;

/// <summary>
/// A seedable source of random numbers (xoshiro128** seeded through SplitMix64), so a given seed gives the
/// same sequence on every machine and runtime. Calls allocate nothing. Not safe for concurrent use: give each
/// world or thread its own source.
/// </summary>
public sealed class RandomSource
{
    private uint s0;
    private uint s1;
    private uint s2;
    private uint s3;

    /// <summary>Creates a source with an unpredictable seed.</summary>
    public RandomSource()
        : this(unchecked((ulong)Random.Shared.NextInt64()))
    {
    }

    /// <summary>Creates a source whose sequence is fixed by <paramref name="seed"/>.</summary>
    public RandomSource(int seed)
        : this(unchecked((ulong)(uint)seed))
    {
    }

    private RandomSource(ulong seed)
    {
        // SplitMix64 spreads any seed, including 0, over a state that is never all zero.
        var a = SplitMix(ref seed);
        var b = SplitMix(ref seed);
        s0 = (uint)a;
        s1 = (uint)(a >> 32);
        s2 = (uint)b;
        s3 = (uint)(b >> 32);
    }

    /// <summary>A uniformly drawn integer with <paramref name="minInclusive"/> ≤ result &lt; <paramref name="maxExclusive"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="maxExclusive"/> is not above <paramref name="minInclusive"/>, so no value qualifies.</exception>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            throw new ArgumentOutOfRangeException(nameof(maxExclusive), maxExclusive, $"The range [{minInclusive}, {maxExclusive}) is empty.");
        }

        var span = (uint)((long)maxExclusive - minInclusive);

        // Lemire's multiply-and-reject: unbiased without a division in the common case.
        var product = (ulong)NextUInt32() * span;
        var low = (uint)product;
        if (low < span)
        {
            var threshold = unchecked(0u - span) % span;
            while (low < threshold)
            {
                product = (ulong)NextUInt32() * span;
                low = (uint)product;
            }
        }

        return (int)(minInclusive + (long)(product >> 32));
    }

    /// <summary>A uniformly drawn float with 0 ≤ result &lt; 1.</summary>
    public float Value() => (NextUInt32() >> 8) * (1f / (1 << 24));

    private uint NextUInt32()
    {
        var result = BitRotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitRotateLeft(s3, 11);
        return result;
    }

    private static uint BitRotateLeft(uint value, int count) => System.Numerics.BitOperations.RotateLeft(value, count);

    private static ulong SplitMix(ref ulong state)
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
