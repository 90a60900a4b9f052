/*
 * Turns JSON tier records into a CarDataTable, collecting problems as ContentIssue entries so that
 * one run can report several of them. LoadFolder reads the texts and hands them to Load, which
 * sorts and parses them, checks each record alone with CheckRecord and then compares the accepted
 * ones in CheckTable. The issue list is passed through these steps and nothing is kept between
 * calls. CheckTable demands strictly rising boost counts and top speeds, which PlayerController
 * relies on when it divides the speed gap by the boost gap.
 */
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Content;

/// <summary>
/// Loads the tier records: every <c>*.json</c> file of <c>content/cars/</c>, in ordinal order of asset name (the file
/// name without its extension), each holding one <see cref="CarData"/>.
/// </summary>
public static class CarDataLoader
{
    /// <summary>The tier records' folder inside the content folder.</summary>
    public const string FolderName = "cars";

    /// <summary>Loads every record of the tier folder <paramref name="carsFolder"/>; a missing folder is an error.</summary>
    public static ContentResult<CarDataTable> LoadFolder(string carsFolder)
    {
        ArgumentNullException.ThrowIfNull(carsFolder);
        if (!Directory.Exists(carsFolder))
        {
            return ContentResult<CarDataTable>.Failure(
                ContentIssue.Error(FolderName, string.Empty, $"The tier folder '{carsFolder}' does not exist."));
        }

        var issues = new List<ContentIssue>();
        var assets = new List<(string Name, string Json)>();
        // Directory.GetFiles promises no order, so the sorting is left to Load.
        foreach (var path in Directory.GetFiles(carsFolder, "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            try
            {
                assets.Add((name, File.ReadAllText(path)));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Only I/O and access failures become issues, and the loop goes on to the next
                // file; other exceptions reach the caller.
                issues.Add(ContentIssue.Error(DisplayName(name), string.Empty, $"Cannot read the file: {ex.Message}"));
            }
        }

        var result = Load(assets);
        // After a read failure the value is null even if the remaining records loaded, because the
        // table would lack a tier. Read issues come first, as a gap reported by Load may only be
        // their consequence.
        return issues.Count == 0 ? result : ContentResult<CarDataTable>.From(null, [.. issues, .. result.Issues]);
    }

    /// <summary>
    /// Parses and checks the given assets (asset name, JSON text). The table keeps them in ordinal order of asset name,
    /// whatever order they come in.
    /// </summary>
    public static ContentResult<CarDataTable> Load(IEnumerable<(string Name, string Json)> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        // The order also settles duplicates, since CheckTable lets the first record of a tier win.
        // Ordinal comparison keeps it independent of the machine's culture; "car10" sorts before
        // "car2".
        var ordered = assets.OrderBy(asset => asset.Name, StringComparer.Ordinal).ToList();
        var issues = new List<ContentIssue>();
        var records = new List<(string File, CarData Data)>();
        foreach (var (name, json) in ordered)
        {
            var file = DisplayName(name);
            var data = ContentJson.Deserialize<CarData>(file, json, issues);
            // A rejected record is invisible to CheckTable, so it can cause a second issue: with
            // tiers 0, 1 and 2 and a bad tier 1, tier 1 is also reported missing before tier 2.
            if (data is not null && CheckRecord(file, data, issues))
            {
                records.Add((file, data));
            }
        }

        // Counts the assets rather than the accepted records, so files that were present but
        // rejected don't also raise this error.
        if (ordered.Count == 0)
        {
            issues.Add(ContentIssue.Error(FolderName, string.Empty, "There are no tier records."));
        }

        CheckTable(records, issues);
        return ContentResult<CarDataTable>.From(new CarDataTable(records.Select(record => record.Data)), issues);
    }

    private static string DisplayName(string assetName) => $"{FolderName}/{assetName}.json";

    /// <summary>
    /// Returns true when this record added no issue. The list already holds those of earlier files,
    /// so the count on entry is the baseline, and all fields are checked before returning.
    /// </summary>
    private static bool CheckRecord(string file, CarData data, List<ContentIssue> issues)
    {
        var before = issues.Count;
        if (data.Tier < 0)
        {
            issues.Add(ContentIssue.Error(file, "tier", $"Tier {data.Tier} is negative."));
        }

        if (string.IsNullOrWhiteSpace(data.Model))
        {
            issues.Add(ContentIssue.Error(file, "model", "The model name is empty."));
        }

        Positive(file, "forwardAcceleration", data.ForwardAcceleration, issues);
        NotNegative(file, "reverseAcceleration", data.ReverseAcceleration, issues);
        NotNegative(file, "breakForce", data.BreakForce, issues);
        Positive(file, "maxSpeed", data.MaxSpeed, issues);
        Positive(file, "turnStrength", data.TurnStrength, issues);
        if (data.RequiredNosCount < 0)
        {
            issues.Add(ContentIssue.Error(file, "requiredNosCount", $"{data.RequiredNosCount} boosts is negative."));
        }

        // Negating the whole test also rejects a NaN side, because a comparison with NaN is false.
        if (!(data.BodySize.X > 0f && data.BodySize.Y > 0f && data.BodySize.Z > 0f))
        {
            issues.Add(ContentIssue.Error(file, "bodySize", $"Every side of the body must be positive, found {data.BodySize}."));
        }

        return issues.Count == before;
    }

    /// <summary>
    /// Expects the records in name order, and adds issues without removing any record.
    /// </summary>
    private static void CheckTable(List<(string File, CarData Data)> records, List<ContentIssue> issues)
    {
        // Without accepted records, the First call below would throw.
        if (records.Count == 0)
        {
            return;
        }

        // The first record of a tier is the one lookups find; later ones are dead weight.
        var effective = new SortedDictionary<int, (string File, CarData Data)>();
        foreach (var record in records)
        {
            if (effective.TryGetValue(record.Data.Tier, out var first))
            {
                issues.Add(ContentIssue.Warning(record.File, "tier",
                    $"Tier {record.Data.Tier} is already given by {first.File}, which wins; this record is never used."));
                continue;
            }

            effective.Add(record.Data.Tier, record);
        }

        if (!effective.ContainsKey(0))
        {
            issues.Add(ContentIssue.Error(FolderName, "tier", "No record for tier 0, the tier every car starts at."));
        }

        (string File, CarData Data)? previous = null;
        // Starts at the lowest tier present, not at 0, so tiers 1 and 2 alone give just the
        // missing tier 0 error above and no gap error as well.
        var expectedTier = effective.Keys.First();
        // SortedDictionary enumerates in ascending key order, which the gap test and the
        // comparison with the tier below both need.
        foreach (var (tier, record) in effective)
        {
            if (tier != expectedTier)
            {
                issues.Add(ContentIssue.Error(record.File, "tier",
                    $"Tiers must follow each other without gaps: tier {expectedTier} is missing before tier {tier}."));
            }

            if (previous is { } below)
            {
                // Equal counts fail too. Going from 2 boosts and speed 30 to 4 boosts and speed 40
                // gives the speedometer steps of (40 - 30) / (4 - 2) = 5. After a gap, the
                // comparison is with the nearest lower tier present.
                if (record.Data.RequiredNosCount <= below.Data.RequiredNosCount)
                {
                    issues.Add(ContentIssue.Error(record.File, "requiredNosCount",
                        $"Tier {tier} needs {record.Data.RequiredNosCount} boosts, which must be more than the " +
                        $"{below.Data.RequiredNosCount} of tier {below.Data.Tier} ({below.File})."));
                }

                if (record.Data.MaxSpeed <= below.Data.MaxSpeed)
                {
                    issues.Add(ContentIssue.Error(record.File, "maxSpeed",
                        $"Tier {tier} tops out at {record.Data.MaxSpeed}, which must be more than the " +
                        $"{below.Data.MaxSpeed} of tier {below.Data.Tier} ({below.File})."));
                }
            }

            previous = record;
            // Continues from the tier found, so a gap is reported once: for 0, 1, 4 the error at
            // tier 4 names tier 2, and 5 is expected next.
            expectedTier = tier + 1;
        }
    }

    private static void Positive(string file, string field, float value, List<ContentIssue> issues)
    {
        // The finite test is needed for positive infinity, which would pass the comparison; NaN
        // fails both.
        if (!(float.IsFinite(value) && value > 0f))
        {
            issues.Add(ContentIssue.Error(file, field, $"Must be a positive number, found {value}."));
        }
    }

    private static void NotNegative(string file, string field, float value, List<ContentIssue> issues)
    {
        if (!(float.IsFinite(value) && value >= 0f))
        {
            issues.Add(ContentIssue.Error(file, field, $"Must be zero or more, found {value}."));
        }
    }
}
