/*
 * Registers the admin routes as thin handlers over the shared EmulatorState: reads go to its
 * Store, scripted faults to its Faults, and posted settings replace its Settings object. Handlers
 * that take a body read it through ReadBodyAsync, parse it fully and only then change state, so a
 * rejected request leaves everything as it was. Rejections found by the handlers go through
 * Problem, which gives them one JSON shape with status 400.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using PodiumDash.GmEmulator.Faults;
using PodiumDash.GmEmulator.Hosting;
using PodiumDash.GmEmulator.Protocol;
using PodiumDash.GmEmulator.Settings;

namespace PodiumDash.GmEmulator.Admin;

/// <summary>
/// The test-facing JSON API under "/admin": what the emulator received and stored, the fault script,
/// the settings handed out, and a reset.
/// </summary>
internal static class AdminEndpoints
{
    /// <summary>Serializer options of every admin answer: camelCase members, ISO dates.</summary>
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { WriteIndented = true };

    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes; a body of exactly that size is still accepted.
    /// </summary>
    private const int MaxBodyBytes = 1 << 20;

    public static void MapAdmin(this IEndpointRouteBuilder routes, EmulatorState state)
    {
        var admin = routes.MapGroup("/admin");

        admin.MapGet("/requests", (string? endpoint, long? after) =>
        {
            // A null name means that no endpoint was asked for. A name that Normalize does not
            // know is answered with 400, so a typing error in a test is not mistaken for an empty
            // result.
            string? name = null;
            if (endpoint is not null && (name = TrackerEndpoint.Normalize(endpoint)) is null)
            {
                return Problem($"unknown endpoint \"{endpoint}\"");
            }

            return Results.Json(state.Store.GetRequests(name, after ?? 0), Json);
        });

        admin.MapGet("/players", () => Results.Json(state.Store.GetPlayers(), Json));
        // An omitted playerId reaches the store as null; one that is not a number is refused by
        // parameter binding before the handler runs.
        admin.MapGet("/progress", (long? playerId) => Results.Json(state.Store.GetProgress(playerId), Json));
        admin.MapGet("/sessions", (long? playerId) => Results.Json(state.Store.GetSessions(playerId), Json));
        admin.MapGet("/reports", (string? kind, long? playerId) => Results.Json(state.Store.GetReports(kind, playerId), Json));
        admin.MapGet("/ledger", (long? playerId) => Results.Json(state.Store.GetLedger(playerId), Json));

        admin.MapGet("/faults", () => Results.Json(state.Faults.Pending(), Json));
        admin.MapPost("/faults", async (HttpContext context) =>
        {
            string? text = await ReadBodyAsync(context).ConfigureAwait(false);
            if (text is null)
            {
                return Problem("body too large");
            }

            List<FaultRule>? rules;
            try
            {
                // A single rule may be posted without the surrounding list.
                rules = text.TrimStart().StartsWith('{')
                    ? [JsonSerializer.Deserialize<FaultRule>(text, Json)!]
                    : JsonSerializer.Deserialize<List<FaultRule>>(text, Json);
            }
            catch (JsonException e)
            {
                return Problem("faults must be a JSON list of fault rules: " + e.Message);
            }

            // Valid JSON can still hold no rule: the text "null" gives a null list and "[null]" a
            // list with a null entry. Neither raises JsonException, so both are caught here.
            if (rules is null || rules.Contains(null!))
            {
                return Problem("faults must be a JSON list of fault rules");
            }

            // Enqueue reports rules it does not accept by ArgumentException, whose message goes
            // back to the caller.
            try
            {
                state.Faults.Enqueue(rules);
            }
            catch (ArgumentException e)
            {
                return Problem(e.Message);
            }

            state.Logger.LogInformation("Scripted {Count} fault rule(s)", rules.Count);
            return Results.Json(new { added = rules.Count, pending = state.Faults.Pending() }, Json);
        });
        admin.MapDelete("/faults", () =>
        {
            state.Faults.Clear();
            state.Logger.LogInformation("Fault script cleared");
            return Results.Json(new { pending = Array.Empty<FaultRule>() }, Json);
        });

        // Clears the store alone; the fault script and the settings stay in force, so a test that
        // needs those fresh must handle them separately.
        admin.MapPost("/reset", () =>
        {
            state.Store.Reset();
            state.Logger.LogInformation("All stored data cleared");
            return Results.Json(new { reset = true }, Json);
        });

        // Sends the text kept with the settings instead of serializing the parsed object.
        admin.MapGet("/settings", (HttpContext context) => Results.Text(state.Settings.SourceText, "application/json; charset=utf-8"));
        admin.MapPost("/settings", async (HttpContext context) =>
        {
            string? text = await ReadBodyAsync(context).ConfigureAwait(false);
            if (text is null)
            {
                return Problem("body too large");
            }

            ServerSettings settings;
            try
            {
                // Parsing finishes before the assignment below, so a FormatException leaves the
                // previous settings active.
                settings = ServerSettings.Parse(text);
            }
            catch (FormatException e)
            {
                return Problem(e.Message);
            }

            state.Settings = settings;
            // Warnings do not block the change: they are logged and also returned, so the caller
            // can see them.
            foreach (var warning in settings.Warnings)
            {
                state.Logger.LogWarning("Settings: {Warning}", warning);
            }

            state.Logger.LogInformation("Settings replaced");
            return Results.Json(new { warnings = settings.Warnings }, Json);
        });
    }

    private static IResult Problem(string message) => Results.Json(new { error = message }, Json, statusCode: 400);

    /// <summary>The body as text, or null when it is larger than the admin API takes.</summary>
    private static async Task<string?> ReadBodyAsync(HttpContext context)
    {
        // Without a declared length ContentLength is null, the pattern does not match, and the
        // check falls to the server limit set below.
        if (context.Request.ContentLength is > MaxBodyBytes)
        {
            return null;
        }

        // The limit can be changed only until reading of the body begins; setting it while
        // read-only would throw. When it is exceeded during reading, the server raises an
        // exception, so the null result comes just from the declared length.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = MaxBodyBytes;
        }

        using var reader = new StreamReader(context.Request.Body);
        // The abort token ends the read when the client disconnects.
        return await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
    }
}
