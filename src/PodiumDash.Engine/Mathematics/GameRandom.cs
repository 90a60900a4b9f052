namespace PodiumDash.Engine.Mathematics;

/// <summary>
/// The one seeded random source of a run (xoshiro128**). Integers are drawn from [min, max) and floats from
/// [min, max], both ends inclusive. The same seed gives the same sequence on every machine and run.
/// </summary>
public static class GameRandom
{
    private static uint _s0;
    private static uint _s1;
    private static uint _s2;
    private static uint _s3;

    static GameRandom() => Seed(0);

    /// <summary>The seed given to the last <see cref="Seed"/> call.</summary>
    public static int CurrentSeed { get; private set; }

    /// <summary>Restarts the sequence from a seed.</summary>
    public static void Seed(int seed)
    {
        CurrentSeed = seed;
        var state = unchecked((ulong)seed) + 0x9E3779B97F4A7C15UL;
        _s0 = (uint)SplitMix(ref state);
        _s1 = (uint)SplitMix(ref state);
        _s2 = (uint)SplitMix(ref state);
        _s3 = (uint)SplitMix(ref state);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            _s0 = 1;
        }
    }

    /// <summary>The next raw 32-bit value.</summary>
    public static uint NextUInt()
    {
        var result = RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>An integer uniform in [min, max); returns <paramref name="min"/> when max ≤ min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        var span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A float uniform in [min, max], both ends inclusive.</summary>
    public static float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>A float uniform in [0, 1], both ends inclusive.</summary>
    public static float Value => (float)(NextUInt() / (double)uint.MaxValue);

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix(ref ulong state)
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
