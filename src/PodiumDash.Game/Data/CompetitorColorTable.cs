namespace PodiumDash.Game.Data;

/// <summary>How one competitor colour looks: the body paint of its cars and the tint of its collectables.</summary>
public sealed record CompetitorColor
{
    /// <summary>Base colour of the car body's paint material.</summary>
    public required RgbaColor Paint { get; init; }

    /// <summary>Plain colour that tints the competitor's collectables (and anything else drawn in its colour).</summary>
    public required RgbaColor Tint { get; init; }
}

/// <summary>The colour of each of the five competitors. Built only with an entry for every <see cref="CompetitorColorType"/>.</summary>
public sealed class CompetitorColorTable
{
    private readonly CompetitorColor[] _colors;

    /// <summary>Takes one entry per colour type; throws <see cref="ArgumentException"/> when one is missing.</summary>
    public CompetitorColorTable(IReadOnlyDictionary<CompetitorColorType, CompetitorColor> colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        var types = Enum.GetValues<CompetitorColorType>();
        _colors = new CompetitorColor[types.Length];
        foreach (var type in types)
        {
            if (!colors.TryGetValue(type, out var color) || color is null)
            {
                throw new ArgumentException($"No colour for competitor colour {type}.", nameof(colors));
            }

            _colors[(int)type] = color;
        }
    }

    /// <summary>The paint colour of <paramref name="colorType"/>'s car bodies.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not one of the five colour types.</exception>
    public RgbaColor GetCompetitorPaint(CompetitorColorType colorType) => Get(colorType).Paint;

    /// <summary>The tint of <paramref name="colorType"/>'s collectables.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not one of the five colour types.</exception>
    public RgbaColor GetCompetitorColor(CompetitorColorType colorType) => Get(colorType).Tint;

    /// <summary>Both colours of <paramref name="colorType"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not one of the five colour types.</exception>
    public CompetitorColor Get(CompetitorColorType colorType)
    {
        var index = (int)colorType;
        if (index < 0 || index >= _colors.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(colorType), colorType, "Unknown competitor colour.");
        }

        return _colors[index];
    }
}
