using PodiumDash.Game.Car.Models;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Content;

/// <summary>
/// Loads the car model shapes: every <c>*.json</c> file of <c>content/cars/models/</c>, each one
/// <see cref="CarShape"/>. A broken shape is one line and its model is the fallback car; so is a model a tier names
/// that has no shape. The table always loads.
/// </summary>
public static class CarShapeLoader
{
    /// <summary>The shapes' folder inside the content folder.</summary>
    public const string FolderName = "cars/models";

    /// <summary>Loads every shape of the content folder <paramref name="contentRoot"/> and checks it against <paramref name="tiers"/>' models.</summary>
    public static ContentResult<CarShapeTable> LoadFolder(string contentRoot, CarDataTable? tiers = null)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        var folder = Path.Combine(contentRoot, FolderName);
        var issues = new List<ContentIssue>();
        var assets = new List<(string Name, string Json)>();
        if (!Directory.Exists(folder))
        {
            issues.Add(ContentIssue.Error(FolderName, string.Empty, "The car model folder does not exist; every car is the plain fallback car."));
            return ContentResult<CarShapeTable>.Salvaged(CarShapeTable.Empty, issues);
        }

        foreach (var path in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            try
            {
                assets.Add((name, File.ReadAllText(path)));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                issues.Add(ContentIssue.Error(DisplayName(name), string.Empty, $"Cannot read the file: {ex.Message} Its model is the plain fallback car."));
            }
        }

        var result = Load(assets, tiers);
        return ContentResult<CarShapeTable>.Salvaged(result.Value!, [.. issues, .. result.Issues]);
    }

    /// <summary>Parses and checks the given assets (file name without extension, JSON text).</summary>
    public static ContentResult<CarShapeTable> Load(IEnumerable<(string Name, string Json)> assets, CarDataTable? tiers = null)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var issues = new List<ContentIssue>();
        var shapes = new List<CarShape>();
        foreach (var (name, json) in assets)
        {
            var file = DisplayName(name);
            var shape = ContentJson.Deserialize<CarShape>(file, json, issues);
            if (shape is null)
            {
                var last = issues.Count - 1;
                issues[last] = issues[last] with { Message = issues[last].Message + $" The model '{name}' is the plain fallback car." };
                continue;
            }

            var problems = shape.Problems().Select(problem => $"{problem.Field}: {problem.Message}").ToList();
            if (problems.Count > 0)
            {
                // One line per broken shape, naming everything wrong with it.
                issues.Add(ContentIssue.Error(file, string.Empty, $"{string.Join(" ", problems)} The model '{shape.Model}' is the plain fallback car."));
                continue;
            }

            if (shape.Model != name)
            {
                issues.Add(ContentIssue.Warning(file, "model", $"The file is named '{name}' but holds the model '{shape.Model}'."));
            }

            shapes.Add(shape);
        }

        var table = new CarShapeTable(shapes);
        if (tiers is not null)
        {
            foreach (var tier in tiers.Records)
            {
                var shape = table.For(tier, tier.Tier);
                if (!table.Has(shape.Model))
                {
                    issues.Add(ContentIssue.Warning(FolderName, shape.Model, $"Tier {tier.Tier} drives the model '{shape.Model}', which has no shape; it is the plain fallback car."));
                }
            }
        }

        return ContentResult<CarShapeTable>.Salvaged(table, issues);
    }

    private static string DisplayName(string name) => $"{FolderName}/{name}.json";
}
