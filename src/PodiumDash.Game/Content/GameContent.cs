using PodiumDash.Game.Car.Models;
using PodiumDash.Game.Data;
using PodiumDash.Game.Effects;
using PodiumDash.Game.Screens.Leaderboard;

namespace PodiumDash.Game.Content;

/// <summary>Everything the race needs from the content folder: tiers, competitor colours and the playable levels.</summary>
public sealed class GameContent
{
    private GameContent(CarDataTable tiers, CompetitorColorTable colors, IReadOnlyList<LevelDefinition> levels, EffectLibrary effects, CarShapeTable shapes, LeaderboardContent leaderboard)
    {
        Shapes = shapes;
        Tiers = tiers;
        Colors = colors;
        Levels = levels;
        Effects = effects;
        Leaderboard = leaderboard;
    }

    /// <summary>The tier records.</summary>
    public CarDataTable Tiers { get; }

    /// <summary>The five competitor colours.</summary>
    public CompetitorColorTable Colors { get; }

    /// <summary>The catalogue's levels in play order, leaving out any that failed to load.</summary>
    public IReadOnlyList<LevelDefinition> Levels { get; }

    /// <summary>The car models' shapes; a model whose shape is missing or broken is the plain fallback car.</summary>
    public CarShapeTable Shapes { get; }

    /// <summary>The particle and trail presets; an effect whose preset is missing or broken has the fallback look.</summary>
    public EffectLibrary Effects { get; }

    /// <summary>The game-over leaderboard's leagues, names and flags.</summary>
    public LeaderboardContent Leaderboard { get; }

    /// <summary>
    /// Loads the content folder <paramref name="contentRoot"/> (found from the application's folder when null). Fails
    /// when the tiers, the colours or the catalogue are unusable or no level loads; a level that fails is left out and
    /// its errors are kept in the result for the log.
    /// </summary>
    public static ContentResult<GameContent> Load(string? contentRoot = null)
    {
        contentRoot ??= ContentLocator.FindContentRoot();
        if (contentRoot is null)
        {
            return ContentResult<GameContent>.Failure(ContentIssue.Error(ContentLocator.FolderName, string.Empty,
                $"No '{ContentLocator.FolderName}' folder found in {AppContext.BaseDirectory} or above it."));
        }

        var issues = new List<ContentIssue>();
        var tiers = CarDataLoader.LoadFolder(Path.Combine(contentRoot, CarDataLoader.FolderName));
        issues.AddRange(tiers.Issues);
        var colors = CompetitorColorLoader.LoadFile(contentRoot);
        issues.AddRange(colors.Issues);
        var catalog = LevelLoader.LoadCatalogue(contentRoot);
        issues.AddRange(catalog.Issues);
        var effects = EffectPresetLoader.LoadFile(contentRoot);
        issues.AddRange(effects.Issues);
        var shapes = CarShapeLoader.LoadFolder(contentRoot, tiers.Value);
        issues.AddRange(shapes.Issues);
        var leaderboard = LeaderboardContentLoader.LoadFile(contentRoot);
        issues.AddRange(leaderboard.Issues);
        if (tiers.Value is null || colors.Value is null || catalog.Value is null)
        {
            return ContentResult<GameContent>.From(null, issues);
        }

        var levels = new List<LevelDefinition>();
        foreach (var name in catalog.Value.Levels)
        {
            var level = LevelLoader.LoadLevel(contentRoot, name, tiers.Value);
            issues.AddRange(level.Issues);
            if (level.Value is not null)
            {
                levels.Add(level.Value);
            }
        }

        if (levels.Count == 0)
        {
            issues.Add(ContentIssue.Error($"{LevelLoader.FolderName}/{LevelLoader.CatalogueFileName}", "levels", "No level could be loaded."));
            return ContentResult<GameContent>.From(null, issues);
        }

        return ContentResult<GameContent>.Salvaged(new GameContent(tiers.Value, colors.Value, levels, effects.Value ?? EffectLibrary.Empty, shapes.Value ?? CarShapeTable.Empty, leaderboard.Value ?? LeaderboardContent.Default), issues);
    }
}
