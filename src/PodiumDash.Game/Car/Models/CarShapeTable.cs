using PodiumDash.Game.Data;

namespace PodiumDash.Game.Car.Models;

/// <summary>The loaded car model shapes by model name. A model with no usable shape is the plain fallback car.</summary>
public sealed class CarShapeTable
{
    private readonly Dictionary<string, CarShape> _shapes;
    private readonly Dictionary<string, CarShape> _fallbacks = new(StringComparer.Ordinal);

    /// <summary>A table of the given usable shapes.</summary>
    public CarShapeTable(IEnumerable<CarShape> shapes)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        _shapes = new Dictionary<string, CarShape>(StringComparer.Ordinal);
        foreach (var shape in shapes)
        {
            _shapes[shape.Model] = shape;
        }
    }

    /// <summary>A table with no shapes: every tier drives the fallback car (for tests and when no shape loads).</summary>
    public static CarShapeTable Empty => new([]);

    /// <summary>How many shapes the table holds.</summary>
    public int Count => _shapes.Count;

    /// <summary>True when the table holds a shape for <paramref name="model"/>.</summary>
    public bool Has(string model) => _shapes.ContainsKey(model);

    /// <summary>The shape of <paramref name="model"/>, or the fallback car (the same one for every ask of that name).</summary>
    public CarShape Get(string model)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (_shapes.TryGetValue(model, out var shape))
        {
            return shape;
        }

        if (!_fallbacks.TryGetValue(model, out var fallback))
        {
            fallback = CarShape.Fallback(model);
            _fallbacks[model] = fallback;
        }

        return fallback;
    }

    /// <summary>
    /// The shape a tier drives: the model its record names, else the tier's place in the line-up of
    /// <see cref="CarModelKind"/> (tiers past the supercar keep the supercar).
    /// </summary>
    public CarShape For(CarData? data, int tier)
    {
        if (data is not null && _shapes.TryGetValue(data.Model, out var named))
        {
            return named;
        }

        var kind = data is not null && Enum.TryParse<CarModelKind>(data.Model, ignoreCase: true, out var parsed) && Enum.IsDefined(parsed)
            ? parsed
            : (CarModelKind)Math.Clamp(tier, 0, (int)CarModelKind.Supercar);
        return Get(kind.ToString());
    }
}
