/*
 * Feeds response bodies to GetServerResult and checks its verdict, whether a parsed object comes
 * back, and what is logged. A null line in the data means that no error may be logged; otherwise
 * some log line must end with the given text.
 */
using PodiumDash.GmClient.Tests.Support;
using TarvelGM;
using Xunit;

namespace PodiumDash.GmClient.Tests.Core;

public sealed class GetServerResultTests : GmTestHost
{
    [Theory]
    [InlineData("{\"ServerReturnCode\":0}", true, true, null)]
    [InlineData("{\"ServerReturnCode\":\"0\",\"x\":1}", true, true, null)]
    [InlineData("{\"ServerReturnCode\":1}", false, true, "Server Error! ServerReturnCode: 1 result[\"ServerReturnCode\"] = 1")]
    [InlineData("{\"ServerReturnCode\":-1}", false, true, "Server Error! ServerReturnCode: -1 result[\"ServerReturnCode\"] = -1")]
    [InlineData("{\"ServerReturnCode\":\"abc\"}", false, true, "Server Error! ServerReturnCode: 0 result[\"ServerReturnCode\"] = abc")]
    [InlineData("{\"ServerReturnCode\":2.5}", false, true, "Server Error! ServerReturnCode: 0 result[\"ServerReturnCode\"] = 2.5")]
    [InlineData("{\"other\":0}", false, true, "Server Error! ServerReturnCode: -1")]
    [InlineData("[{\"ServerReturnCode\":0}]", false, false, "Server Error! ServerReturnCode: -1")]
    [InlineData("\"text\"", false, false, "Server Error! ServerReturnCode: -1")]
    [InlineData("<html>oops</html>", false, false, "Server Error! ServerReturnCode: -1")]
    [InlineData("{\"ServerReturnCode\":0", false, false, "Server Error! ServerReturnCode: -1")]
    [InlineData("", false, false, "Server Error! ServerReturnCode: -1")]
    [InlineData("{\"ServerReturnCode\":null}", false, false, "Response CAN NOT be parsed: {\"ServerReturnCode\":null}")]
    public void Only_a_return_code_reading_as_0_is_success_and_every_failure_is_logged(string body, bool success, bool keepsObject, string? line)
    {
        var result = QelGmHelper.GetServerResult(body, out var parsed);

        Assert.Equal(success, result);
        Assert.Equal(keepsObject, parsed is not null);
        if (line is null)
        {
            Assert.DoesNotContain(Log.Lines, l => l.Channel == PodiumDash.Engine.Logging.LogChannel.Error);
        }
        else
        {
            // Only the end is compared, so a prefix before the message does no harm.
            Assert.Contains(Log.Lines, l => l.Message.EndsWith(line, StringComparison.Ordinal));
        }
    }
}
