/*
 * Runs the app against a GM emulator whose settings demand a client version of 99, then reads the
 * verbose log to see when and how often the update popup opened. GmRunFolder supplies the data
 * folder and the secret, which has to equal the emulator's.
 */
using System.Text.Json.Nodes;
using PodiumDash.App.Tests.Support;
using PodiumDash.GmEmulator.Hosting;
using PodiumDash.GmEmulator.Settings;
using Xunit;

namespace PodiumDash.App.Tests.Screens;

/// <summary>A server that asks for a newer client shows the update popup once, and the autopilot plays on through it.</summary>
public sealed class UpdateRequiredRunTests
{
    private const string Secret = "update-required-secret-5c2e";

    [Fact]
    public async Task A_minimum_client_version_above_ours_shows_the_update_popup_once_over_the_game_over_panel()
    {
        // Changes a freshly parsed copy of the default settings, so the shared defaults stay as
        // they are for other tests.
        var settings = JsonNode.Parse(ServerSettings.Default.SourceText)!;
        settings["gameSettings"]!["minClientVersion"] = 99.0;
        await using var gm = await EmulatorHost.StartAsync(new EmulatorOptions { SecretKey = Secret, GameId = 1, Settings = ServerSettings.Parse(settings.ToJsonString()) });
        using var folder = new GmRunFolder("podiumdash-update-", Secret);

        var run = folder.Run(gm.TrackerUrl, TimeSpan.FromSeconds(120), "--headless", "--autoplay", "--levels", "3", "--seed", "3", "--verbose");

        var output = run.StdOut + run.StdErr;
        Assert.True(run.ExitCode == 0, output);
        var lines = output.Split('\n');
        // Verbose output also has "level ... detail" lines. They are left out so that the count is
        // one per race, and three shows that the popup did not stop the autopilot.
        Assert.Equal(3, lines.Count(l => l.StartsWith("level ", StringComparison.Ordinal) && !l.Contains(" detail ", StringComparison.Ordinal)));
        Assert.Single(lines, l => l.Contains("Content Opened: UpdateRequiredPopup", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("the update popup is registered", StringComparison.Ordinal));

        // Held back during the race, it opens once the game-over panel has taken over.
        var opened = Array.FindIndex(lines, l => l.Contains("Content Opened: UpdateRequiredPopup", StringComparison.Ordinal));
        // FindIndex gives -1 when nothing matches. The checks above have already shown that both
        // lines exist, so this compares real positions.
        Assert.True(Array.FindIndex(lines, l => l.StartsWith("level ", StringComparison.Ordinal)) < opened, output);
    }
}
