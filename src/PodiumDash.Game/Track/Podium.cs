namespace PodiumDash.Game.Track;

/// <summary>
/// The places of a podium in rank order: entry i stands on pillar i. Competitors take the next free place in the
/// order they are placed; a competitor is placed once, and nobody is placed on a full podium.
/// </summary>
/// <typeparam name="T">The competitor type.</typeparam>
public sealed class Podium<T>
    where T : class
{
    private readonly List<T> _finished;

    /// <summary>An empty podium of <paramref name="size"/> places (0 or more).</summary>
    public Podium(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        Size = size;
        _finished = new List<T>(size);
    }

    /// <summary>Number of places.</summary>
    public int Size { get; }

    /// <summary>The placed competitors in rank order.</summary>
    public IReadOnlyList<T> Finished => _finished;

    /// <summary>Number of places taken.</summary>
    public int Count => _finished.Count;

    /// <summary>True when every place is taken.</summary>
    public bool IsFull => _finished.Count >= Size;

    /// <summary>Whether <paramref name="competitor"/> has a place (by reference).</summary>
    public bool Contains(T competitor)
    {
        foreach (var placed in _finished)
        {
            if (ReferenceEquals(placed, competitor))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Gives <paramref name="competitor"/> the next free place and returns its index, or -1 when it has a place already
    /// or the podium is full.
    /// </summary>
    public int TryPlace(T competitor)
    {
        ArgumentNullException.ThrowIfNull(competitor);
        if (IsFull || Contains(competitor))
        {
            return -1;
        }

        _finished.Add(competitor);
        return _finished.Count - 1;
    }

    /// <summary>Empties the podium.</summary>
    public void Clear() => _finished.Clear();
}
