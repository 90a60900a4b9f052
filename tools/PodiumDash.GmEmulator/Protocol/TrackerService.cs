/*
 * Carries one tracker POST from reading the body to writing the answer. HandleAsync parses the
 * form, checks the credentials, takes the endpoint's next fault and records the request with the
 * secret key redacted; Handle then does the endpoint's work unless the fault rules that out.
 * Afterwards the fault may delay, drop or replace the answer. A stored progress post is also
 * marked unacknowledged when the client cannot have taken its answer as delivered.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using PodiumDash.GmEmulator.Faults;
using PodiumDash.GmEmulator.Hosting;

namespace PodiumDash.GmEmulator.Protocol;

/// <summary>
/// Serves the tracker endpoints: reads the form, records the request, applies the next scripted fault
/// for the endpoint, does the endpoint's work and answers.
/// </summary>
internal sealed partial class TrackerService(EmulatorState state, IHostApplicationLifetime lifetime)
{
    private const string SecretKeyField = "secretKey";

    /// <summary>
    /// Header names are case-insensitive, so the lookup is too.
    /// </summary>
    private static readonly HashSet<string> RedactedHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Authorization", "Proxy-Authorization", "Cookie",
    };

    private ILogger Log => state.Logger;

    /// <summary>Handles one POST to "/tracker/{endpoint}".</summary>
    public async Task HandleAsync(HttpContext context, string endpoint)
    {
        var request = context.Request;
        string raw;
        using (var reader = new StreamReader(request.Body, Encoding.UTF8, detectEncodingFromByteOrderMarks: false))
        {
            // If reading fails or is cancelled, the exception leaves the method before a request
            // is recorded or a scripted fault used up.
            raw = await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
        }

        var form = FormBody.Parse(raw);
        var receivedAt = state.Time.GetUtcNow();
        string? credentialProblem = CheckCredentials(form);
        // Taken whatever the credential check found, so a refused request uses up a fault too.
        var fault = state.Faults.TakeNext(endpoint);

        // Recorded before the work and the delay, so a request that is later dropped or abandoned
        // still has an entry.
        long id = state.Store.AddRequest(receivedAt, endpoint, form.RedactedFields(SecretKeyField), form.RedactedRaw(SecretKeyField),
            CopyHeaders(request.Headers), credentialProblem is null, fault?.Describe());
        state.PulseRequests();

        TrackerAnswer? answer = null;
        // When the fault skips the work, answer stays null and the reply is built from the fault
        // and the defaults further down.
        if (fault is null || fault.ShouldHandle)
        {
            answer = Handle(endpoint, request.ContentType, form, credentialProblem, receivedAt);
        }

        // The order of these tests matters: NoteProgressPost reads the form without checking it,
        // so it may run only after a success answer has shown the fields to be valid.
        bool progressStored = endpoint == TrackerEndpoint.UpdatePlayerProgress && answer is not null && IsSuccess(answer)
            && NoteProgressPost(id, form);
        // Marked at once when the fault alone settles the outcome. The catch blocks below test the
        // same condition, so they do not mark such a post again.
        if (progressStored && SpoilsProgressAnswer(fault, answer!))
        {
            state.Store.MarkProgressUnacknowledged(id);
        }

        if (fault is not null)
        {
            Log.LogInformation("{Endpoint}: request {Id} gets the scripted fault {Fault}", endpoint, id, fault.Describe());
        }

        try
        {
            var delay = DelayFor(endpoint, fault);
            if (delay > TimeSpan.Zero)
            {
                // The wait ends early when the client goes away or the emulator stops, so a long
                // scripted delay does not hold up shutdown.
                using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
                await Task.Delay(delay, state.Time, linked.Token).ConfigureAwait(false);
            }

            if (fault is { Drop: true })
            {
                context.Abort();
                // Null status and body record that no answer went out.
                Complete(id, null, null);
                return;
            }

            if (context.RequestAborted.IsCancellationRequested && progressStored)
            {
                // The client gave up while the answer was held back: it never sees this success.
                state.Store.MarkProgressUnacknowledged(id);
            }

            // The fault overrides the answer part by part, so it can change the status and keep
            // the body. With the work skipped and only status 503 scripted, the body is "Service
            // Unavailable".
            int status = fault?.Status ?? answer?.Status ?? 200;
            string body = fault?.Body ?? answer?.Body ?? ReasonPhrases.GetReasonPhrase(status);
            string contentType = fault?.ContentType
                ?? (fault?.Body is null && answer is not null ? TrackerAnswer.JsonContentType : GuessContentType(body));

            // Completed before the write, so the record holds the intended answer even if an
            // IOException follows. A cancelled write completes the request again with nulls.
            Complete(id, status, body);
            byte[] bytes = Encoding.UTF8.GetBytes(body);
            context.Response.StatusCode = status;
            context.Response.ContentType = contentType;
            // Counts UTF-8 bytes, not characters: "é" is one character but two bytes.
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The client gave up (or the emulator is stopping) before the answer went out.
            Log.LogInformation("{Endpoint}: request {Id} was abandoned before it was answered", endpoint, id);
            Complete(id, null, null);
            if (progressStored && !SpoilsProgressAnswer(fault, answer!))
            {
                state.Store.MarkProgressUnacknowledged(id);
            }
        }
        catch (IOException e)
        {
            Log.LogInformation("{Endpoint}: the answer to request {Id} could not be written: {Message}", endpoint, id, e.Message);
            if (progressStored && !SpoilsProgressAnswer(fault, answer!))
            {
                state.Store.MarkProgressUnacknowledged(id);
            }
        }
    }

    /// <summary>
    /// Relies on TrackerAnswer writing the return code first and without blanks. No other code
    /// matches, because JSON numbers have no leading zeros.
    /// </summary>
    private static bool IsSuccess(TrackerAnswer answer) =>
        answer.Status == 200 && answer.Body.StartsWith("{\"ServerReturnCode\":0", StringComparison.Ordinal);

    /// <summary>
    /// A fault after which the client cannot take the stored progress report as delivered: no answer in time, or an
    /// answer that fails the endpoint's delivery test (a 2xx status and a JSON object whose return code is not -1).
    /// </summary>
    private static bool SpoilsProgressAnswer(FaultRule? fault, TrackerAnswer answer)
    {
        if (fault is null)
        {
            return false;
        }

        if (fault.Drop || fault.AfterClientTimeout)
        {
            return true;
        }

        // Must combine fault and answer in the same precedence as HandleAsync does when it sends
        // them.
        int status = fault.Status ?? answer.Status;
        return status is < 200 or > 299 || !IsDeliveredProgressBody(fault.Body ?? answer.Body);
    }

    /// <summary>
    /// A missing return code counts as delivered, and so does 1; only -1, as a number or as text,
    /// does not. Text that is not a JSON object fails.
    /// </summary>
    private static bool IsDeliveredProgressBody(string body)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != System.Text.Json.JsonValueKind.Object)
            {
                return false;
            }

            if (!root.TryGetProperty("ServerReturnCode", out var code))
            {
                return true;
            }

            string text = code.ValueKind == System.Text.Json.JsonValueKind.String ? code.GetString() ?? "" : code.GetRawText();
            return text.Trim() != "-1";
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Totals the post: records with step counts 3 and 2 give 5 attempts. The sums are long because
    /// several 32-bit values could overflow an int. It returns true only so that it can end the
    /// caller's condition.
    /// </summary>
    private bool NoteProgressPost(long id, FormBody form)
    {
        long attempts = 0;
        long seconds = 0;
        foreach (var record in ParseProgress(form.Get("progress") ?? "[]"))
        {
            attempts += record.StepCount;
            seconds += record.StepDuration;
        }

        long playerId = long.Parse(form.Get("playerId")!, System.Globalization.NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        state.Store.AddProgressPost(id, playerId, attempts, seconds);
        return true;
    }

    private void Complete(long id, int? status, string? body)
    {
        state.Store.CompleteRequest(id, status, body, state.Time.GetUtcNow());
        state.PulseRequests();
    }

    /// <summary>
    /// Gives the longer of the two delays, not their sum. With DelayMs 5000, AfterClientTimeout and
    /// no configured late delay, a payment waits 32 seconds.
    /// </summary>
    private TimeSpan DelayFor(string endpoint, FaultRule? fault)
    {
        if (fault is null)
        {
            return TimeSpan.Zero;
        }

        var delay = TimeSpan.FromMilliseconds(fault.DelayMs);
        if (fault.AfterClientTimeout)
        {
            var late = state.Options.LateAnswerDelay ?? LateAnswerDefault(endpoint);
            if (late > delay)
            {
                delay = late;
            }
        }

        return delay;
    }

    /// <summary>
    /// Two seconds past the client's timeout, but at least 12: payment gives 30 + 2 = 32,
    /// initialize 10 + 2 = 12, and performance, which has no timeout, is raised from 2 to 12.
    /// </summary>
    private static TimeSpan LateAnswerDefault(string endpoint)
    {
        var late = (TrackerEndpoint.ClientTimeout(endpoint) ?? TimeSpan.Zero) + TimeSpan.FromSeconds(2);
        return late < TimeSpan.FromSeconds(12) ? TimeSpan.FromSeconds(12) : late;
    }

    /// <summary>
    /// Looks only at the first non-blank character, so broken JSON is still labelled JSON, and an
    /// empty body becomes plain text.
    /// </summary>
    private static string GuessContentType(string body)
    {
        string start = body.TrimStart();
        if (start.StartsWith('{') || start.StartsWith('['))
        {
            return TrackerAnswer.JsonContentType;
        }

        return start.StartsWith('<') ? "text/html; charset=utf-8" : "text/plain; charset=utf-8";
    }

    /// <summary>Null when the secret key and game id are right, otherwise what is wrong (without the key's value).</summary>
    private string? CheckCredentials(FormBody form)
    {
        // The key is checked first, so a caller without it learns nothing about the game id.
        if (!state.IsSecretKey(form.Get(SecretKeyField)))
        {
            return form.Get(SecretKeyField) is null ? "no secret key was sent" : "the secret key does not match";
        }

        string? gameIdText = form.Get("gameId");
        // Handle parses this field again without a check and relies on this test.
        if (!int.TryParse(gameIdText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int gameId) || gameId <= 0)
        {
            return gameIdText is null ? "no game id was sent" : "the game id is not a positive integer";
        }

        // With no game configured, every positive id is accepted.
        if (state.Options.GameId is { } served && served != gameId)
        {
            return string.Create(CultureInfo.InvariantCulture, $"game id {gameId} is not the game served ({served})");
        }

        return null;
    }

    private static Dictionary<string, string> CopyHeaders(IHeaderDictionary headers)
    {
        var copy = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in headers)
        {
            // A redacted header keeps its name, so the record still shows that it was sent.
            // Repeated values are joined with commas.
            copy[header.Key] = RedactedHeaders.Contains(header.Key) ? FormBody.Redacted : header.Value.ToString();
        }

        return copy;
    }

    /// <summary>
    /// Keeps whole device ids out of the log: "abcdef" becomes "abcd…", while ids of up to four
    /// characters are shown in full.
    /// </summary>
    private static string Shorten(string? id) =>
        string.IsNullOrEmpty(id) ? "(none)" : id.Length <= 4 ? id : string.Concat(id.AsSpan(0, 4), "…");
}
