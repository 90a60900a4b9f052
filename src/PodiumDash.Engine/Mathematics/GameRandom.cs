using PodiumDash.Engine.Hosting;

namespace PodiumDash.Engine.Mathematics;

/// <summary>
/// The race stream of the host running on this thread (<see cref="RandomStreams.Race"/>), for game code that has
/// no object at hand. Code that has one draws from <c>Host.Random</c> with the stream of its purpose instead.
/// Integers are drawn from [min, max) and floats from [min, max], both ends inclusive.
/// </summary>
public static class GameRandom
{
    private static RandomStream Stream =>
        EngineHost.Current?.Random.Race ?? throw new InvalidOperationException("Random draws need a running engine host.");

    /// <summary>A float uniform in [0, 1], both ends inclusive.</summary>
    public static float Value => Stream.Value;

    /// <summary>The next raw 32-bit value.</summary>
    public static uint NextUInt() => Stream.NextUInt();

    /// <summary>An integer uniform in [min, max); returns <paramref name="min"/> when max ≤ min.</summary>
    public static int Range(int min, int max) => Stream.Range(min, max);

    /// <summary>A float uniform in [min, max], both ends inclusive.</summary>
    public static float Range(float min, float max) => Stream.Range(min, max);
}
