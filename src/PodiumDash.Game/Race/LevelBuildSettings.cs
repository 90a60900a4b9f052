using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Competitors.Opponents;
using PodiumDash.Game.Data;
using PodiumDash.Game.Track.Visuals;

namespace PodiumDash.Game.Race;

/// <summary>What a level is built with besides its own definition: the shared data and the competitor templates.</summary>
public sealed class LevelBuildSettings
{
    /// <summary>The tier records (required speeds, the ramps' labels).</summary>
    public required CarDataTable Tiers { get; init; }

    /// <summary>The competitor colours (collectable tints).</summary>
    public required CompetitorColorTable Colors { get; init; }

    /// <summary>The player's template.</summary>
    public required SceneTemplate<PlayerController> PlayerTemplate { get; init; }

    /// <summary>The opponents' template.</summary>
    public required SceneTemplate<OpponentController> OpponentTemplate { get; init; }

    /// <summary>Whether to add meshes, labels and effects (a window shows them; they cost nothing headless).</summary>
    public bool Visuals { get; init; } = true;

    /// <summary>The track's effect templates, made from the effect presets.</summary>
    public TrackEffects Effects { get; init; } = TrackEffects.Fallback;
}
