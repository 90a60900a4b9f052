namespace PodiumDash.Engine.Audio.Synthesis;

/// <summary>White noise from a seeded xorshift generator: the same seed gives the same noise on every run.</summary>
public struct NoiseSource
{
    private uint _state;

    /// <summary>A generator for <paramref name="seed"/> (0 is replaced, xorshift cannot leave it).</summary>
    public NoiseSource(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>The next value, uniform in [−1, 1).</summary>
    public float Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return ((x >> 8) * (1f / 8388608f)) - 1f;
    }
}
