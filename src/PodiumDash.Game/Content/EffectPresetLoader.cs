using PodiumDash.Game.Effects;

namespace PodiumDash.Game.Content;

/// <summary>
/// Loads <c>content/effects/presets.json</c> (<see cref="EffectPresets"/>). A broken preset, a missing one the game
/// looks up, or an unusable file is reported, and the effects concerned get the fallback look: the library always
/// loads.
/// </summary>
public static class EffectPresetLoader
{
    /// <summary>The file's path inside the content folder.</summary>
    public const string RelativePath = "effects/presets.json";

    /// <summary>Loads the presets file from the content folder <paramref name="contentRoot"/>.</summary>
    public static ContentResult<EffectLibrary> LoadFile(string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        var issues = new List<ContentIssue>();
        var presets = ContentJson.ReadFile<EffectPresets>(Path.Combine(contentRoot, RelativePath), RelativePath, issues);
        return Build(presets, issues);
    }

    /// <summary>Parses and checks the presets file's text.</summary>
    public static ContentResult<EffectLibrary> Load(string json)
    {
        var issues = new List<ContentIssue>();
        return Build(ContentJson.Deserialize<EffectPresets>(RelativePath, json, issues), issues);
    }

    private static ContentResult<EffectLibrary> Build(EffectPresets? presets, List<ContentIssue> issues)
    {
        if (presets is null)
        {
            // One line: what was wrong with the file, and what the game does about it.
            var last = issues.Count - 1;
            issues[last] = issues[last] with { Message = issues[last].Message + " Every effect uses the fallback look." };
            return ContentResult<EffectLibrary>.Salvaged(EffectLibrary.Empty, issues);
        }

        var particles = Usable(presets.Particles, "particles", EffectNames.Particles, static p => p.Problems(), issues);
        var trails = Usable(presets.Trails, "trails", EffectNames.Trails, static p => p.Problems(), issues);
        return ContentResult<EffectLibrary>.Salvaged(new EffectLibrary(particles, trails), issues);
    }

    private static Dictionary<string, T> Usable<T>(
        Dictionary<string, T?> entries,
        string section,
        IReadOnlyList<string> wanted,
        Func<T, IEnumerable<(string Field, string Message)>> problems,
        List<ContentIssue> issues)
        where T : class
    {
        var usable = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var (name, preset) in entries)
        {
            if (!wanted.Contains(name))
            {
                issues.Add(ContentIssue.Warning(RelativePath, $"{section}.{name}", $"No effect is called '{name}' (expected one of {string.Join(", ", wanted)})."));
                continue;
            }

            if (preset is null)
            {
                issues.Add(ContentIssue.Error(RelativePath, $"{section}.{name}", "The preset is null; the fallback look is used."));
                continue;
            }

            var found = problems(preset).Select(problem => $"{problem.Field}: {problem.Message}").ToList();
            if (found.Count == 0)
            {
                usable[name] = preset;
            }
            else
            {
                // One line per broken preset, naming everything wrong with it.
                issues.Add(ContentIssue.Error(RelativePath, $"{section}.{name}", $"{string.Join(" ", found)} The fallback look is used."));
            }
        }

        foreach (var name in wanted)
        {
            if (!entries.ContainsKey(name))
            {
                issues.Add(ContentIssue.Warning(RelativePath, $"{section}.{name}", "No preset; the fallback look is used."));
            }
        }

        return usable;
    }
}
