/*
 * Checks which listening addresses and command lines the emulator accepts. The address tests call
 * the parser directly and then go through host start-up, which must refuse the same kind of
 * address. The command line tests pass arguments together with a lookup function for environment
 * variables, so they never depend on the real environment. Refusals are expected as
 * ArgumentException throughout.
 */
using PodiumDash.GmEmulator.Hosting;

namespace PodiumDash.GmEmulator.Tests.Hosting;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080", "127.0.0.1", 5080)]
    [InlineData("http://127.8.9.10:0", "127.8.9.10", 0)]
    [InlineData("http://localhost:80", "127.0.0.1", 80)]
    [InlineData("http://[::1]:6000", "::1", 6000)]
    public void Loopback_urls_are_accepted(string url, string address, int port)
    {
        var endPoint = LoopbackAddress.Parse(url);

        Assert.Equal((address, port), (endPoint.Address.ToString(), endPoint.Port));
    }

    [Theory]
    [InlineData("http://0.0.0.0:5080")]
    [InlineData("http://192.168.1.2:5080")]
    [InlineData("http://*:5080")]
    [InlineData("http://+:5080")]
    [InlineData("http://example.com:5080")]
    [InlineData("https://127.0.0.1:5080")]
    [InlineData("http://127.0.0.1")]
    [InlineData("http://127.0.0.1:5080/tracker")]
    [InlineData("127.0.0.1:5080")]
    public void Anything_but_a_loopback_http_address_with_a_port_is_refused(string url)
    {
        Assert.Throws<ArgumentException>(() => LoopbackAddress.Parse(url));
    }

    [Fact]
    public async Task Starting_on_a_non_loopback_address_fails_before_anything_listens()
    {
        await Assert.ThrowsAsync<ArgumentException>(() =>
            EmulatorHost.StartAsync(new EmulatorOptions { SecretKey = "k", Urls = ["http://0.0.0.0:0"] }));
    }

    [Fact]
    public void The_full_command_line_is_read()
    {
        var options = CommandLine.Parse(
            ["--urls", "http://127.0.0.1:5081", "--db", "x.db", "--secret", "S", "--game-id", "12", "--player-id-base", "77"],
            _ => null);

        Assert.Equal(["http://127.0.0.1:5081"], options.Urls);
        Assert.Equal("x.db", options.DatabasePath);
        Assert.Equal("S", options.SecretKey);
        Assert.Equal(12, options.GameId);
        Assert.Equal(77, options.PlayerIdBase);
        Assert.Null(options.Settings);
    }

    [Fact]
    public void The_secret_may_come_from_the_environment()
    {
        // The lookup answers for one variable name only, so reading any other name would leave the
        // secret unset.
        var options = CommandLine.Parse([], name => name == CommandLine.SecretVariable ? "from-env" : null);

        Assert.Equal("from-env", options.SecretKey);
        Assert.Null(options.GameId);
    }

    [Theory]
    [InlineData("")]
    [InlineData("--secret")]
    [InlineData("--secret S --urls http://0.0.0.0:5080")]
    [InlineData("--secret S --game-id 0")]
    [InlineData("--secret S --settings /nonexistent/settings.json")]
    [InlineData("--secret S --verbose")]
    public void Bad_command_lines_are_refused(string commandLine)
    {
        // Dropping empty entries turns the blank row into no arguments at all, which is refused
        // for want of a secret.
        string[] args = commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);

        Assert.Throws<ArgumentException>(() => CommandLine.Parse(args, _ => null));
    }
}
