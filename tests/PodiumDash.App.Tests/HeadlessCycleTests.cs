/*
 * Starts the built app as a child process and judges it by its exit code, its standard output and
 * the files it leaves behind. Parse turns the output into the starting level, the coins and the
 * list of level results. The tests compare these with a second run, or with the requests a GM
 * emulator recorded. xUnit creates a new instance for each test, so no two tests share the
 * temporary folder, and Dispose deletes it afterwards.
 */
using System.Text.RegularExpressions;
using PodiumDash.App.Tests.Support;
using PodiumDash.GmEmulator.Hosting;
using Xunit;

namespace PodiumDash.App.Tests;

/// <summary>The headless autopilot run plays the real level cycle, on the player's stored data and the real services.</summary>
public sealed partial class HeadlessCycleTests : IDisposable
{
    private const string Secret = "cycle-test-secret";

    private readonly string _data = Directory.CreateTempSubdirectory("podiumdash-cycle-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// Anchored at both ends, so an extra field on the start line makes Parse fail instead of being
    /// ignored. It takes digits only, so a negative coin balance would fail too.
    /// </summary>
    [GeneratedRegex(@"^start player_level=(\d+) coins=(\d+)$")]
    private static partial Regex StartLine();

    /// <summary>
    /// Open at the end, so whatever follows "podium=" may change freely. A line starting "level 2
    /// some-track won 41.3 podium=" gives group 1 "2" and group 2 "won".
    /// </summary>
    [GeneratedRegex(@"^level (\d+) [A-Za-z0-9_-]+ (won|lost) \d+\.\d podium=")]
    private static partial Regex LevelLine();

    /// <summary>
    /// Reads the first line as the start, then collects the level lines in printed order. Lines of
    /// another shape are skipped without an error, so callers check the number of levels
    /// themselves.
    /// </summary>
    private static (int Level, int Coins, List<(int Number, bool Won)> Levels) Parse(string stdout)
    {
        // Without TrimEnd the final newline would leave an empty last element, and the summary
        // check on lines[^1] would fail.
        var lines = stdout.TrimEnd().Split('\n');
        var start = StartLine().Match(lines[0].Trim());
        Assert.True(start.Success, $"no start line: '{lines[0]}'");
        var levels = new List<(int, bool)>();
        foreach (var line in lines.Skip(1))
        {
            var match = LevelLine().Match(line.Trim());
            if (match.Success)
            {
                levels.Add((int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), match.Groups[2].Value == "won"));
            }
        }

        Assert.StartsWith("summary levels=", lines[^1], StringComparison.Ordinal);
        return (int.Parse(start.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(start.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), levels);
    }

    [Fact]
    public void A_second_run_on_the_same_data_continues_from_the_stored_level_and_coins()
    {
        var first = AppProcess.Run(null, "--headless", "--autoplay", "--levels", "2", "--seed", "2", "--data-dir", _data);
        Assert.Equal(0, first.ExitCode);
        var (level, coins, levels) = Parse(first.StdOut);
        Assert.Equal((1, 0), (level, coins));
        Assert.Equal(2, levels.Count);
        // A win moves on to the next level and a loss repeats the same one: after a won level 1
        // the second race is level 2, after a lost one it is level 1 again.
        Assert.Equal(levels[0].Won ? 2 : 1, levels[1].Number);

        var second = AppProcess.Run(null, "--headless", "--autoplay", "--levels", "1", "--seed", "2", "--data-dir", _data);
        Assert.Equal(0, second.ExitCode);
        var (nextLevel, nextCoins, nextLevels) = Parse(second.StdOut);

        // The stored level grows by one per win: two wins give 3, one gives 2, none gives 1.
        Assert.Equal(1 + levels.Count(l => l.Won), nextLevel);
        // Both bounds are inclusive, so two ended levels must have left between 400 and 1990
        // coins. The exact sum is deliberately not pinned.
        Assert.InRange(nextCoins, 2 * 200, 2 * 5 * 199);
        Assert.Equal(nextLevel, nextLevels[0].Number);

        // The first ended level is reported once for the life of the data folder, not once per run.
        var analytics = File.ReadAllLines(Path.Combine(_data, "analytics.jsonl"));
        Assert.Single(analytics, l => l.Contains("\"EngineAnalytics\"", StringComparison.Ordinal) && l.Contains("\"FirstLevelCompleted\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_data_folder_a_headless_run_starts_fresh_every_time_and_leaves_the_players_data_alone()
    {
        // The per-user default folder lives under XDG_DATA_HOME; a headless run must neither read nor advance it.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = _data };
        // No --data-dir is passed, so the app picks its own location. The redirected variable puts
        // the default folder under _data, where any access that writes would show.
        var first = AppProcess.Run(environment, "--headless", "--autoplay", "--levels", "1", "--seed", "3");
        var second = AppProcess.Run(environment, "--headless", "--autoplay", "--levels", "1", "--seed", "3");

        Assert.Equal(0, first.ExitCode);
        Assert.Equal(0, second.ExitCode);
        Assert.Equal((1, 0), (Parse(first.StdOut).Level, Parse(first.StdOut).Coins));
        // Drops the summary before comparing, so every other line, from the start line on, must be
        // identical for the same seed.
        static string WithoutSummary(string stdout) => string.Join('\n', stdout.TrimEnd().Split('\n').Where(l => !l.StartsWith("summary ", StringComparison.Ordinal)));
        Assert.Equal(WithoutSummary(first.StdOut), WithoutSummary(second.StdOut));
        // Even an empty folder created by either run would fail this.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_data));
    }

    [Fact]
    public async Task Against_a_gm_server_the_run_sends_initialize_one_progress_record_per_level_and_session_data()
    {
        await using var gm = await EmulatorHost.StartAsync(new EmulatorOptions { SecretKey = Secret });
        // The secret lies beside the run's "game" folder, not in it. The emulator and the app must
        // hold the same text, and the file is how the app receives it.
        var secretFile = Path.Combine(_data, "secret.txt");
        await File.WriteAllTextAsync(secretFile, Secret);

        var run = AppProcess.Run(null, "--headless", "--autoplay", "--levels", "3", "--seed", "2", "--data-dir", Path.Combine(_data, "game"), "--gm-url", gm.TrackerUrl, "--gm-secret-file", secretFile);

        Assert.Equal(0, run.ExitCode);
        var (_, _, levels) = Parse(run.StdOut);
        Assert.Equal(3, levels.Count);
        var requests = gm.GetRequests();
        Assert.Equal("initialize", requests[0].Endpoint);
        // Single also proves that the run created just one player on the server. Its id is the one
        // the later requests have to carry.
        var player = Assert.Single(gm.GetPlayers()).PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var sent = requests.Where(r => r.Endpoint is "updatePlayerProgress" or "updateSessionData").ToList();
        Assert.All(sent, r => Assert.Equal(player, r.Fields.Single(f => f.Name == "playerId").Value));

        // Every record the game sent, in order: the first launch, then one per level with its result.
        var steps = new List<(string Name, int Status)>();
        foreach (var request in sent.Where(r => r.Endpoint == "updatePlayerProgress"))
        {
            // The progress field is a JSON array, so one request may carry several steps.
            // Flattening them in request order keeps the check independent of how the game batches
            // them.
            using var json = System.Text.Json.JsonDocument.Parse(request.Fields.Single(f => f.Name == "progress").Value);
            foreach (var step in json.RootElement.EnumerateArray())
            {
                steps.Add((step.GetProperty("stepName").GetString()!, step.GetProperty("status").GetInt32()));
            }
        }

        // Builds the expected list from the printed results: level 1 won and level 2 lost give
        // GameStart 1, L001 1, L002 0. A repeated level appears again under the same name.
        Assert.Equal(
            [("GameStart", 1), .. levels.Select(l => ("L" + l.Number.ToString("000", System.Globalization.CultureInfo.InvariantCulture), l.Won ? 1 : 0))],
            steps);
        Assert.Contains(sent, r => r.Endpoint == "updateSessionData");
        var analytics = File.ReadAllLines(Path.Combine(_data, "game", "analytics.jsonl"));
        // The quotes around the id matter: without them player 1 would also match a line about
        // player 12.
        Assert.Contains(analytics, l => l.Contains("\"SetCustomId\"", StringComparison.Ordinal) && l.Contains("\"" + player + "\"", StringComparison.Ordinal));
        Assert.Single(analytics, l => l.Contains("\"GameAnalytics\"", StringComparison.Ordinal) && l.Contains("\"FirstLevelCompleted\"", StringComparison.Ordinal));
    }
}
