/*
 * Looks for leaks of the secret key and of full identifiers in two ways. The first two tests run
 * the whole client against answers that contain the secret, then scan the complete log, which also
 * catches a line that bypasses GmRedact. The rest call GmRedact.Body and GmRedact.Id directly and
 * fix the exact output: four characters and an ellipsis for ids, a placeholder for secrets, and a
 * length cap for bodies.
 */
using PodiumDash.GmClient.Tests.Support;
using TarvelGM;
using Xunit;

namespace PodiumDash.GmClient.Tests.Core;

/// <summary>With the developers' debug logging on, the log never holds the secret key and identifiers only shortened.</summary>
public sealed class LogRedactionTests : GmTestHost
{
    [Fact]
    public void A_verbose_run_with_failures_and_a_success_logs_no_secret_and_only_shortened_ids()
    {
        var transport = new FakeGmTransport(Host);
        Service.Transport = transport;
        // Two failures in different formats: JSON with a non-zero return code under HTTP 200, and
        // form-style text under HTTP 500. A later retry succeeds within the 30 seconds, so failure
        // and success lines are both in the log.
        var echo = "{\"ServerReturnCode\":1,\"playerId\":" + Handshakes.PlayerId + ",\"secretKey\":\"" + Secret + "\"}";
        transport.Enqueue(FakeAnswer.Json(echo));
        transport.Enqueue(FakeAnswer.Json("playerId=" + Handshakes.PlayerId + "&secretKey=" + Secret, 500));
        StartController();

        Assert.True(RunUntil(() => Service.IsInitialized, 30));
        Host.RunSeconds(1);
        // Passed in by hand, because the desktop platform answers with the all-zero id and would
        // leave no real one to look for.
        Service.Config!.OnAdvertisingIdReceived("AAAA1111-2222-3333-4444-555566667777", true, null);

        var deviceId = Service.Config.DeviceId;
        var lines = Log.Lines.Select(l => l.Message).ToList();
        // These positive checks come first so that the loop below cannot pass on an empty or
        // non-verbose log.
        Assert.NotEmpty(lines);
        Assert.Contains(lines, l => l.Contains("[DEBUG]", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("DeviceId: " + deviceId[..4] + "…", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("PlayerId: 9876…", StringComparison.Ordinal));
        foreach (var line in lines)
        {
            Assert.DoesNotContain(Secret, line, StringComparison.Ordinal);
            // A fragment is banned as well as the whole key: shortening is acceptable for ids but
            // not for the secret.
            Assert.DoesNotContain("s3cr", line, StringComparison.Ordinal);
            Assert.DoesNotContain(deviceId, line, StringComparison.Ordinal);
            Assert.DoesNotContain(Handshakes.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture), line, StringComparison.Ordinal);
            Assert.DoesNotContain("AAAA1111-2222", line, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The secret as servers may echo it: raw, percent-encoded with upper- and lower-case hex,
    /// form-encoded with plus signs, and JSON-escaped under HTTP 200. The last row puts it across
    /// the length cap: MaxBodyChars - 8 filler characters and the 5 of " key " leave room for 3
    /// characters of the secret. Cutting before redacting would leave that piece, which a search
    /// for the whole key misses.
    /// </summary>
    public static TheoryData<string, int> EchoedSecrets => new()
    {
        { "Forbidden: secret key " + Secret + " is not valid for game 1", 403 },
        { "Forbidden: secret key " + Uri.EscapeDataString(Secret) + " is not valid for game 1", 403 },
        { "Forbidden: secret key " + Uri.EscapeDataString(Secret).ToLowerInvariant() + " is not valid for game 1", 403 },
        { "Forbidden: secret key " + System.Net.WebUtility.UrlEncode(Secret) + " is not valid for game 1", 403 },
        { "{\"ServerReturnCode\":7,\"message\":" + System.Text.Json.JsonSerializer.Serialize("secret key " + Secret + " is not valid for game 1") + "}", 200 },
        { new string('x', GmRedact.MaxBodyChars - 8) + " key " + Secret, 403 },
    };

    [Theory]
    [MemberData(nameof(EchoedSecrets))]
    public void A_server_answer_that_echoes_the_secret_key_never_puts_it_in_the_log(string answer, int status)
    {
        var transport = new FakeGmTransport(Host);
        Service.Transport = transport;
        transport.Enqueue(FakeAnswer.Json(answer, status));
        StartController();

        Assert.True(RunUntil(() => Service.IsInitialized, 30));
        var lines = Log.Lines.Select(l => l.Message).ToList();
        Assert.Contains(lines, l => l.Contains("Initialization FAILED!", StringComparison.Ordinal));
        foreach (var line in lines)
        {
            // Case is ignored because one row lower-cases the encoded secret.
            Assert.DoesNotContain("s3cr3t", line, StringComparison.OrdinalIgnoreCase);
            // This and the next two checks look for the first character after "key" in raw,
            // form-encoded and percent-encoded form, so a short leading piece is caught too.
            Assert.DoesNotContain("key ü", line, StringComparison.Ordinal);
            Assert.DoesNotContain("key+%C3%BC", line, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("%20key%20%C3%BC", line, StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>
    /// Both JSON and form bodies are handled, with numbers and quoted values alike. The surrounding
    /// punctuation and spacing stay as they were, and text without known field names passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("{\"playerId\":123456789,\"x\":1}", "{\"playerId\":1234…,\"x\":1}")]
    [InlineData("{\"deviceId\":\"abcdef-123\"}", "{\"deviceId\":\"abcd…\"}")]
    [InlineData("{\"secretKey\" : \"topsecret\"}", "{\"secretKey\" : \"[hidden]\"}")]
    [InlineData("a=1&secretKey=topsecret&playerId=99999", "a=1&secretKey=[hidden]&playerId=9999…")]
    [InlineData("no ids here", "no ids here")]
    public void Answers_are_logged_with_ids_shortened_and_secrets_hidden(string body, string logged)
    {
        Assert.Equal(logged, GmRedact.Body(body));
    }

    /// <summary>
    /// An id of four characters would be shown whole, so it becomes a bare ellipsis. Five is the
    /// shortest length that shows any characters.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("abc", "…")]
    [InlineData("abcd", "…")]
    [InlineData("abcde", "abcd…")]
    public void Ids_keep_at_most_their_first_four_characters(string? id, string shown)
    {
        Assert.Equal(shown, GmRedact.Id(id));
    }

    [Fact]
    public void Long_answers_are_cut()
    {
        var logged = GmRedact.Body(new string('x', 5000));

        // The cap counts characters of the body; the result is one character longer.
        Assert.Equal(GmRedact.MaxBodyChars + 1, logged.Length);
    }
}
