namespace PodiumDash.Engine.Mathematics;

/// <summary>
/// One seeded random sequence (xoshiro128**). Integers are drawn from [min, max) and floats from [min, max], both
/// ends inclusive. The same seed gives the same sequence on every machine and run. Main thread of its host only.
/// </summary>
public sealed class RandomStream
{
    private uint _s0;
    private uint _s1;
    private uint _s2;
    private uint _s3;

    /// <summary>Starts a sequence from <paramref name="seed"/>.</summary>
    public RandomStream(ulong seed) => Reseed(seed);

    /// <summary>Values drawn so far (diagnostics and tests: a stream nobody drew from reads 0).</summary>
    public long Draws { get; private set; }

    /// <summary>A float uniform in [0, 1], both ends inclusive.</summary>
    public float Value => (float)(NextUInt() / (double)uint.MaxValue);

    /// <summary>Restarts the sequence from a seed.</summary>
    public void Reseed(ulong seed)
    {
        var state = seed + 0x9E3779B97F4A7C15UL;
        _s0 = (uint)SplitMix(ref state);
        _s1 = (uint)SplitMix(ref state);
        _s2 = (uint)SplitMix(ref state);
        _s3 = (uint)SplitMix(ref state);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            _s0 = 1;
        }

        Draws = 0;
    }

    /// <summary>The next raw 32-bit value.</summary>
    public uint NextUInt()
    {
        Draws++;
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
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        var span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A float uniform in [min, max], both ends inclusive.</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    internal static ulong SplitMix(ref ulong state)
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));
}
