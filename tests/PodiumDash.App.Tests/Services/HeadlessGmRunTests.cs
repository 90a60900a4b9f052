/*
 * Plays three levels headless against a GM emulator and checks the recorded requests: their
 * credentials, their order, and the player they name. GmRunFolder starts the app with the server's
 * address and a secret file, and the emulator must be started with the same secret.
 */
using PodiumDash.App.Tests.Support;
using PodiumDash.GmEmulator.Hosting;
using Xunit;

namespace PodiumDash.App.Tests.Services;

/// <summary>A headless autopilot run speaks to the GM server as a windowed one does, on virtual time.</summary>
public sealed class HeadlessGmRunTests
{
    private const string Secret = "headless-run-secret-41d7";

    [Fact]
    public async Task Three_headless_levels_send_initialize_then_a_progress_record_per_level_and_session_data_for_the_servers_player()
    {
        await using var gm = await EmulatorHost.StartAsync(new EmulatorOptions { SecretKey = Secret, GameId = 1 });
        using var folder = new GmRunFolder("podiumdash-headless-gm-", Secret);

        var run = folder.Run(gm.TrackerUrl, TimeSpan.FromSeconds(120), "--headless", "--autoplay", "--levels", "3", "--seed", "2");

        Assert.True(run.ExitCode == 0, run.StdOut + run.StdErr);
        var player = Assert.Single(gm.GetPlayers()).PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var requests = gm.GetRequests();
        Assert.Equal("initialize", requests[0].Endpoint);
        Assert.All(requests, r => Assert.True(r.CredentialsValid, r.Endpoint));

        var progress = requests.Where(r => r.Endpoint == "updatePlayerProgress").ToList();
        Assert.All(progress, r => Assert.Equal(player, r.Field("playerId")));
        // Flattens the JSON array of each request into one list in sending order. The documents
        // are not disposed here, because their elements are still read by the Select that follows.
        var steps = progress.SelectMany(r => System.Text.Json.JsonDocument.Parse(r.Field("progress")!).RootElement.EnumerateArray().ToList())
            .Select(e => (Name: e.GetProperty("stepName").GetString(), Status: e.GetProperty("status").GetInt32()))
            .ToList();
        // A lost level would be repeated under the same name, so three different names mean that
        // levels 1 and 2 were won with this seed.
        Assert.Equal(["GameStart", "L001", "L002", "L003"], steps.Select(s => s.Name));
        // Level 3 may end either way, so the status is only held to 0 (lost) or 1 (won or
        // started).
        Assert.All(steps, s => Assert.InRange(s.Status, 0, 1));

        var sessions = requests.Where(r => r.Endpoint == "updateSessionData").ToList();
        Assert.NotEmpty(sessions);
        Assert.All(sessions, r => Assert.Equal(player, r.Field("playerId")));
    }
}
