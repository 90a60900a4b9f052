/*
 * Lists addresses that GmUrlPolicy.IsAllowed must accept or refuse, covering scheme, host,
 * embedded credentials and text that is not an absolute URL.
 */
using PodiumDash.GmClient.Http;
using Xunit;

namespace PodiumDash.GmClient.Tests.Http;

public sealed class GmUrlPolicyTests
{
    [Theory]
    [InlineData("https://gm.example.com/tracker", true)]
    [InlineData("http://127.0.0.1:5080/tracker", true)]
    [InlineData("http://localhost:5080/tracker", true)]
    [InlineData("http://[::1]:5080/tracker", true)]
    [InlineData("http://127.8.9.10/tracker", true)]
    [InlineData("http://gm.example.com/tracker", false)]
    [InlineData("http://192.168.1.5/tracker", false)]
    [InlineData("http://localhost.example.com/tracker", false)]
    [InlineData("ftp://127.0.0.1/tracker", false)]
    [InlineData("https://user:pw@gm.example.com/tracker", false)]
    [InlineData("/tracker", false)]
    [InlineData("", false)]
    public void Plain_http_is_allowed_only_for_loopback_hosts(string url, bool allowed)
    {
        Assert.Equal(allowed, GmUrlPolicy.IsAllowed(url, out var reason));
        // The reason is empty exactly when the address is allowed.
        Assert.Equal(allowed, reason.Length == 0);
    }
}
