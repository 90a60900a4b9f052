using PodiumDash.Engine.Hosting;

namespace PodiumDash.Engine.Scenes;

/// <summary>
/// Named layers 0..31 of one host. Layer 0 is "Default"; a level's content names the rest ("Ground", "Ramp",
/// "Collectable", "WreckingBall", ...). Names are defined once when a host's world is set up and looked up by name
/// afterwards.
/// </summary>
public sealed class LayerNames
{
    private readonly string?[] _names = new string?[Layers.Count];

    /// <summary>A table where only layer 0 has a name ("Default").</summary>
    public LayerNames() => _names[0] = "Default";

    /// <summary>Gives a layer a name. A name already used elsewhere moves to this layer.</summary>
    public void Define(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Layers.Count);
        ArgumentException.ThrowIfNullOrEmpty(name);
        for (var i = 0; i < _names.Length; i++)
        {
            if (_names[i] == name)
            {
                _names[i] = null;
            }
        }

        _names[layer] = name;
    }

    /// <summary>The layer with that name, or -1 when none has it.</summary>
    public int NameToLayer(string name)
    {
        for (var i = 0; i < _names.Length; i++)
        {
            if (_names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The name of a layer, or the empty string when it has none.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < Layers.Count ? _names[layer] ?? string.Empty : string.Empty;
}

/// <summary>
/// The layer names of the host running on this thread (<see cref="EngineHost.LayerNames"/>). With no host running
/// only "Default" is known and defining a name is an error.
/// </summary>
public static class Layers
{
    /// <summary>Number of layers.</summary>
    public const int Count = 32;

    private static readonly LayerNames _idle = new();

    private static LayerNames Names => EngineHost.Current?.LayerNames ?? _idle;

    /// <summary>Gives a layer of the running host a name. A name already used elsewhere moves to this layer.</summary>
    /// <exception cref="InvalidOperationException">No host is running.</exception>
    public static void Define(int layer, string name) =>
        (EngineHost.Current ?? throw new InvalidOperationException("Layer names belong to a host: create one first.")).LayerNames.Define(layer, name);

    /// <summary>The layer with that name, or -1 when none has it.</summary>
    public static int NameToLayer(string name) => Names.NameToLayer(name);

    /// <summary>The name of a layer, or the empty string when it has none.</summary>
    public static string LayerToName(int layer) => Names.LayerToName(layer);
}

/// <summary>A set of layers as a 32-bit mask; bit i stands for layer i.</summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>Every layer.</summary>
    public static readonly LayerMask All = new(-1);

    /// <summary>No layer.</summary>
    public static readonly LayerMask None = new(0);

    /// <summary>True when the mask holds <paramref name="layer"/>.</summary>
    public bool Contains(int layer) => layer is >= 0 and < Layers.Count && (Value & (1 << layer)) != 0;

    /// <summary>The mask of the named layers; unknown names are skipped.</summary>
    public static LayerMask GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var value = 0;
        foreach (var name in layerNames)
        {
            var layer = Layers.NameToLayer(name);
            if (layer >= 0)
            {
                value |= 1 << layer;
            }
        }

        return new LayerMask(value);
    }

    /// <summary>The mask holding one layer.</summary>
    public static LayerMask FromLayer(int layer) => new(1 << layer);

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public int ToInt32() => Value;

    public static LayerMask FromInt32(int value) => new(value);
}
