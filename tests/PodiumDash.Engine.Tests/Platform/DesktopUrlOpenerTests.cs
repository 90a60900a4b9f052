/*
 * Checks which links `DesktopUrlOpener` hands to the operating system and in what form. The
 * process starter is passed in as a delegate, so the tests record or fail the launch and no
 * browser opens. Refused links and failed launches both come back as false plus a log line, and
 * the fake opener is held to the same acceptance rule.
 */
using System.ComponentModel;
using System.Diagnostics;
using PodiumDash.Engine.Platform;
using PodiumDash.Engine.Tests.Support;
using Xunit;

namespace PodiumDash.Engine.Tests.Platform;

public sealed class DesktopUrlOpenerTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this list starts empty every time.
    /// </summary>
    private readonly List<ProcessStartInfo> _started = [];

    /// <summary>
    /// The expected text is the parsed link, not the raw input: outer blanks go, scheme and host
    /// become lower case, a space becomes %20 and a backtick %60. Characters such as $( stay, which
    /// is why the launch must not pass through a shell.
    /// </summary>
    [Theory]
    [InlineData("https://podiumdash.example/privacy", "https://podiumdash.example/privacy")]
    [InlineData("http://example.com/a b", "http://example.com/a%20b")]
    [InlineData("  https://example.com/?q=$(rm -rf ~)&x=`id`  ", "https://example.com/?q=$(rm%20-rf%20~)&x=%60id%60")]
    [InlineData("HTTPS://Example.COM/Store", "https://example.com/Store")]
    public void An_http_link_goes_to_the_system_opener_as_a_single_argument_without_a_shell(string url, string handedOver)
    {
        var opener = new DesktopUrlOpener(Capture);

        Assert.True(opener.OpenUrl(url));

        var info = Assert.Single(_started);
        // On Windows only the single launch is checked, not how it was built.
        if (!OperatingSystem.IsWindows())
        {
            Assert.False(info.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
            // One list entry means the whole link arrives as one argument, with no quoting or
            // splitting. `Arguments` must stay empty because a process start cannot use both.
            Assert.Equal([handedOver], info.ArgumentList);
            Assert.Equal("", info.Arguments);
        }
    }

    /// <summary>
    /// "--help" would read as an option to the opener program if it were passed on.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("itms-apps://itunes.apple.com/app/id123")]
    [InlineData("/privacy")]
    [InlineData("--help")]
    [InlineData("example.com")]
    public void Anything_but_an_absolute_http_link_is_refused_with_a_warning(string? url)
    {
        var opener = new DesktopUrlOpener(Capture);
        using var log = new LogCapture();

        Assert.False(opener.OpenUrl(url));

        Assert.Empty(_started);
        Assert.NotEmpty(log.Lines("Refused to open a link"));
    }

    [Fact]
    public void A_missing_system_opener_is_logged_not_thrown()
    {
        // Process.Start throws this exception type when the executable cannot be found.
        var opener = new DesktopUrlOpener(_ => throw new Win32Exception(2, "No such file or directory"));
        using var log = new LogCapture();

        Assert.False(opener.OpenUrl("https://example.com/missing-opener"));
        Assert.Single(log.Lines("https://example.com/missing-opener"));
    }

    [Fact]
    public void The_fake_applies_the_same_rule_and_records_what_it_was_asked()
    {
        var fake = new PodiumDash.Engine.Platform.Fakes.FakeUrlOpener();
        Assert.True(fake.OpenUrl("https://example.com/a b"));
        Assert.False(fake.OpenUrl("file:///etc/passwd"));
        Assert.Equal(["https://example.com/a%20b"], fake.Opened);
        // Accepted links are recorded in normalised form, refused ones as they were passed.
        Assert.Equal(["file:///etc/passwd"], fake.Refused);
    }

    /// <summary>
    /// Stands in for the process start; returning true reports a successful launch.
    /// </summary>
    private bool Capture(ProcessStartInfo info)
    {
        _started.Add(info);
        return true;
    }
}
