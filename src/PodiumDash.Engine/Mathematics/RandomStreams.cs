namespace PodiumDash.Engine.Mathematics;

/// <summary>
/// The random streams of one host, one per purpose, each seeded from the run's seed and its own name, so what one
/// purpose draws never moves another: a helper switched on or an effect added leaves the race as it was.
/// </summary>
public sealed class RandomStreams
{
    /// <summary>Name of the race's stream.</summary>
    public const string RaceName = "race";

    /// <summary>Name of the autopilot's stream.</summary>
    public const string AutopilotName = "autopilot";

    /// <summary>Name of the cosmetic effects' stream.</summary>
    public const string EffectsName = "effects";

    private readonly Dictionary<string, RandomStream> _named = new(StringComparer.Ordinal);

    /// <summary>Makes the streams of a run seeded with <paramref name="seed"/>.</summary>
    public RandomStreams(int seed)
    {
        Seed = seed;
        Race = Get(RaceName);
        Autopilot = Get(AutopilotName);
        Effects = Get(EffectsName);
    }

    /// <summary>The run's seed.</summary>
    public int Seed { get; }

    /// <summary>What decides the race: ramps' failed launches, opponents' choices, slot dealing, level pickups.</summary>
    public RandomStream Race { get; }

    /// <summary>The player's autopilot (its aim error and choices).</summary>
    public RandomStream Autopilot { get; }

    /// <summary>Cosmetics: particle effects and anything else that only shows.</summary>
    public RandomStream Effects { get; }

    /// <summary>The stream called <paramref name="name"/>, made on first use from the run's seed and the name.</summary>
    public RandomStream Get(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_named.TryGetValue(name, out var stream))
        {
            stream = new RandomStream(SeedFor(Seed, name));
            _named.Add(name, stream);
        }

        return stream;
    }

    /// <summary>The seed of stream <paramref name="name"/> in a run seeded with <paramref name="seed"/>.</summary>
    public static ulong SeedFor(int seed, string name)
    {
        ArgumentNullException.ThrowIfNull(name);

        // FNV-1a over the name's UTF-16 units: stable across runs and machines, unlike string.GetHashCode.
        var hash = 14695981039346656037UL;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 1099511628211UL;
        }

        var state = unchecked((ulong)seed) ^ hash;
        return RandomStream.SplitMix(ref state);
    }
}
