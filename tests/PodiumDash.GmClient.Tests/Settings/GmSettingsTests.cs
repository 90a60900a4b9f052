/*
 * Tests how the GM client reads its settings document and its secret key. Both readers report
 * trouble through an out value and still return an object, so the tests check the result and the
 * reported problem together. The settings tests use text, a missing path and the shipped file,
 * which is found by walking up to the solution file. The secret tests write real files in a
 * temporary folder that lives as long as one test.
 */
using PodiumDash.GmClient.Settings;
using Xunit;

namespace PodiumDash.GmClient.Tests.Settings;

public sealed class GmSettingsTests
{
    [Fact]
    public void The_shipped_settings_file_reads_without_problems()
    {
        var path = Path.Combine(FindRepository(), "content", "settings", "gm.json");

        var settings = GmSettings.Load(path, out var problems);

        Assert.Empty(problems);
        Assert.True(settings.GameId > 0);
        Assert.Equal(GmSettings.DefaultTrackerUrl, settings.TrackerUrl);
        Assert.StartsWith("https://", settings.StorePageUrl, StringComparison.Ordinal);
        Assert.False(settings.Offline);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void Unreadable_settings_give_the_defaults_with_a_reason(string text)
    {
        var settings = GmSettings.Parse(text, out var problems);

        // These are two separate instances, so the check needs GmSettings to compare by value.
        Assert.Equal(new GmSettings(), settings);
        Assert.Single(problems);
    }

    [Fact]
    public void A_member_of_the_wrong_type_keeps_its_default_and_the_rest_is_read()
    {
        // Three members, three outcomes: the text in gameId leaves 0, offline is taken as true,
        // and trackerUrl loses its closing slash.
        var settings = GmSettings.Parse("{\"gameId\":\"seven\",\"offline\":true,\"trackerUrl\":\"https://gm.example.com/tracker/\"}", out var problems);

        Assert.Equal(0, settings.GameId);
        Assert.True(settings.Offline);
        Assert.Equal("https://gm.example.com/tracker", settings.TrackerUrl);
        Assert.Contains(problems, p => p.Contains("gameId", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_file_gives_the_defaults()
    {
        var settings = GmSettings.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "gm.json"), out var problems);

        Assert.Equal(new GmSettings(), settings);
        Assert.Single(problems);
    }

    [Theory]
    [InlineData(null, "http://127.0.0.1:5080/tracker", false)]
    [InlineData("https://gm.example.com/tracker/", "https://gm.example.com/tracker", false)]
    [InlineData("http://127.0.0.1:6000/tracker", "http://127.0.0.1:6000/tracker", false)]
    [InlineData("http://gm.example.com/tracker", "http://gm.example.com/tracker", true)]
    public void The_command_line_address_wins_and_an_unsafe_one_switches_the_client_offline(string? url, string expected, bool offline)
    {
        var settings = new GmSettings().WithTrackerUrl(url, out var problem);

        Assert.Equal(expected, settings.TrackerUrl);
        Assert.Equal(offline, settings.Offline);
        Assert.Equal(offline, problem is not null);
    }

    private static string FindRepository()
    {
        // Starts in the test's output folder and climbs. Parent is null above the drive root,
        // which ends the loop and leads to the exception.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "PodiumDash.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The repository root was not found.");
    }
}

public sealed class GmSecretTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder and Dispose can
    /// delete it whole.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gm-secret-" + Guid.NewGuid().ToString("N"));

    public GmSecretTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_file_wins_over_the_environment_and_is_trimmed()
    {
        var file = Path.Combine(_folder, "secret");
        File.WriteAllText(file, "  from-file\n");

        var secret = GmSecret.Resolve(file, _ => "from-env", out var problem);

        Assert.Equal("from-file", secret.Key);
        Assert.Equal("file", secret.Source);
        Assert.Null(problem);
        Assert.DoesNotContain("from-file", secret.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_file_the_environment_variable_is_read()
    {
        // Answers only to the expected name; a lookup under another name would get null and leave
        // the key empty.
        var secret = GmSecret.Resolve(null, name => name == GmSecret.EnvironmentVariable ? "from-env" : null, out _);

        Assert.Equal("from-env", secret.Key);
        Assert.Equal("environment", secret.Source);
    }

    [Fact]
    public void Nothing_configured_gives_an_empty_key()
    {
        var secret = GmSecret.Resolve(null, _ => null, out var problem);

        Assert.Equal(string.Empty, secret.Key);
        Assert.False(secret.IsConfigured);
        Assert.Null(problem);
    }

    [Fact]
    public void A_missing_or_oversized_file_gives_no_key_and_a_reason_without_the_key()
    {
        var big = Path.Combine(_folder, "big");
        // The letter k takes one byte in UTF-8, so the file is exactly one byte over the limit.
        File.WriteAllText(big, new string('k', GmSecret.MaxFileBytes + 1));

        // The environment offers a key in both calls, yet the result stays empty: a file that was
        // named but can't be used does not fall back.
        var missing = GmSecret.Resolve(Path.Combine(_folder, "none"), _ => "from-env", out var missingProblem);
        var oversized = GmSecret.Resolve(big, _ => "from-env", out var oversizedProblem);

        Assert.Equal(string.Empty, missing.Key);
        Assert.NotNull(missingProblem);
        Assert.Equal(string.Empty, oversized.Key);
        Assert.DoesNotContain("kkkk", oversizedProblem!, StringComparison.Ordinal);
    }
}
