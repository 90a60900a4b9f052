/*
 * Turns a parsed form into the answer of the tracker endpoint it was posted to. Handle checks the
 * content type, then the credential verdict worked out by HandleAsync, and only then dispatches to
 * one method per endpoint. Those methods read and check their fields, call state.Store, log and
 * return a success answer; a field they cannot use raises BadFieldException, which Handle turns
 * into a non-zero return code. The checks come before the first store write, so a request refused
 * for a bad field leaves no report behind. The receive time is passed down as now, so what is
 * stored for one request shares one timestamp.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;
using PodiumDash.GmEmulator.Storage;

namespace PodiumDash.GmEmulator.Protocol;

internal sealed partial class TrackerService
{
    private const string FormContentType = "application/x-www-form-urlencoded";

    /// <summary>Does the endpoint's work and builds the answer a good server gives.</summary>
    private TrackerAnswer Handle(string endpoint, string? contentType, FormBody form, string? credentialProblem, DateTimeOffset now)
    {
        // Only the media type is compared, without regard to case, so a header with parameters
        // such as "; charset=utf-8" passes. A missing or malformed header fails TryParse and gets
        // the same 415. This check comes first, so a wrong type is reported even when the key is
        // wrong too.
        if (!MediaTypeHeaderValue.TryParse(contentType, out var mediaType)
            || !string.Equals(mediaType.MediaType.Value, FormContentType, StringComparison.OrdinalIgnoreCase))
        {
            Log.LogWarning("{Endpoint}: refused a body of type {ContentType}", endpoint, contentType ?? "(none)");
            return TrackerAnswer.Error(ReturnCode.BadRequest, "the body must be " + FormContentType, status: 415);
        }

        // The text comes from CheckCredentials and holds no key value, so it can go to the log and
        // to the client. The HTTP status stays 200; the refusal shows only in the return code.
        if (credentialProblem is not null)
        {
            Log.LogWarning("{Endpoint}: refused: {Problem}", endpoint, credentialProblem);
            return TrackerAnswer.Error(ReturnCode.Refused, credentialProblem);
        }

        // Cannot fail here: a null credentialProblem means CheckCredentials has parsed the same
        // field with the same style and found it positive. If that check were loosened, this line
        // could throw outside the try below.
        int gameId = int.Parse(form.Get("gameId")!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        try
        {
            // A new endpoint needs an arm here; without one it reaches the last arm, whose
            // exception is caught below and answered with 500.
            return endpoint switch
            {
                TrackerEndpoint.Initialize => Initialize(form, gameId, now),
                TrackerEndpoint.UpdateSession => LegacySession(form, gameId, now),
                TrackerEndpoint.UpdateSessionData => SessionData(form, gameId, now),
                TrackerEndpoint.UpdateSessionDataSuccess => SessionDataSuccess(form, now),
                TrackerEndpoint.UpdatePlayerProgress => Progress(form, gameId, now),
                TrackerEndpoint.Payment => Payment(form, gameId, now),
                TrackerEndpoint.Performance => Performance(form, now),
                TrackerEndpoint.UpdatePlayerPushAttributes => PushToken(form, gameId, now),
                TrackerEndpoint.UpdatePlayerAbTestAttributes => AbTest(form, gameId, now),
                TrackerEndpoint.UpdatePlayerAdvertiserId => AdvertiserId(form, gameId, now),
                _ => throw new InvalidOperationException("Unrouted endpoint " + endpoint),
            };
        }
        catch (BadFieldException e)
        {
            // The message is written for the client and sent as it is. The code is BadRequest
            // unless the thrower chose another, as RequiredPlayer does for an unknown player.
            Log.LogWarning("{Endpoint}: refused: {Problem}", endpoint, e.Message);
            return TrackerAnswer.Error(e.Code, e.Message);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException or JsonException)
        {
            // The exception goes to the log only, and the client gets a fixed text. Bad JSON
            // syntax from the client does not arrive here as a JsonException, because ParseJson
            // converts it first. Exception types outside the filter leave this method and
            // HandleAsync.
            Log.LogError(e, "{Endpoint}: the emulator failed to handle the request", endpoint);
            return TrackerAnswer.Error(ReturnCode.InternalError, "internal error", status: 500);
        }
    }

    /// <summary>
    /// The handshake: hands the device to the store and answers with the player id and the
    /// configured settings. Only deviceId is required; the other details are passed on as null when
    /// the client did not send them.
    /// </summary>
    private TrackerAnswer Initialize(FormBody form, int gameId, DateTimeOffset now)
    {
        string deviceId = RequiredText(form, "deviceId");
        // Read once, so the store call and the answer below work from the same settings object
        // even if state.Settings is replaced in between.
        var settings = state.Settings;
        // An empty advertiserId is turned into null, while the other details keep an empty string
        // as sent.
        var details = new HandshakeDetails(form.Get("platform"), form.Get("environment"), form.Get("userAge"), form.Get("lang"),
            form.Get("deviceModel"), form.Get("deviceOs"), form.Get("clientVersion"), NullIfEmpty(form.Get("advertiserId")));
        var player = state.Store.RegisterHandshake(gameId, deviceId, details, now, state.Options.PlayerIdBase,
            settings.AbTestId, settings.GroupFor);

        Log.LogInformation("initialize: player {PlayerId} for device {DeviceId} (handshake {Count})",
            player.PlayerId, Shorten(deviceId), player.InitializeCount);

        // The offset shifts only the time told to the client; the store gets the unshifted now. An
        // offset of one hour, for example, adds 3,600,000 to the milliseconds sent.
        long serverTime = (now + settings.ServerTimeOffset).ToUnixTimeMilliseconds();
        return TrackerAnswer.Success(json =>
        {
            json.WriteNumber("playerId", player.PlayerId);
            // Zero means the player is in no test, and both members are then left out rather than
            // sent as zeros. The values come from the player record, not straight from the
            // settings.
            if (player.AbTestId != 0)
            {
                json.WriteNumber("abTestId", player.AbTestId);
                json.WriteNumber("abTestGroup", player.AbTestGroup);
            }

            if (settings.GameSettingsText is not null)
            {
                // Sent as a JSON string, so a client that wants the structure inside has to parse
                // the text a second time. The same holds for "settings", but not for
                // "qualitySetting", which is embedded as a JSON value.
                json.WriteString("gameSettings", settings.GameSettingsText);
            }

            json.WriteNumber("serverTime", serverTime);
            if (settings.RemoteSettingsText is not null)
            {
                json.WriteString("settings", settings.RemoteSettingsText);
            }

            if (settings.QualitySettingJson is not null)
            {
                json.WritePropertyName("qualitySetting");
                // WriteRawValue checks the text and throws a JsonException when it is not valid
                // JSON; Handle then answers 500, although the handshake has already been
                // registered.
                json.WriteRawValue(settings.QualitySettingJson);
            }
        });
    }

    private TrackerAnswer LegacySession(FormBody form, int gameId, DateTimeOffset now)
    {
        // The player is looked up before the other fields are read, so an unknown player is what
        // gets reported even when a counter is bad as well.
        var player = RequiredPlayer(form, gameId);
        var fields = Collect(form, ("duration", FieldKind.Int), ("rewardedWatched", FieldKind.Int),
            ("interstitialWatched", FieldKind.Int), ("bannerWatched", FieldKind.Int));
        state.Store.AddReport("session", player.PlayerId, fields, now);
        // Indexing cannot fail, because Collect throws when a required field is absent.
        Log.LogInformation("updateSession: player {PlayerId}, {Duration} s", player.PlayerId, fields["duration"]);
        return TrackerAnswer.Success();
    }

    /// <summary>
    /// Stores a batch of finished sessions. An empty document gives no records and is still
    /// answered with success.
    /// </summary>
    private TrackerAnswer SessionData(FormBody form, int gameId, DateTimeOffset now)
    {
        var player = RequiredPlayer(form, gameId);
        var records = ParseSessionDocument(RequiredText(form, "sessionData"));
        string keyPrefix = player.PlayerId.ToString(CultureInfo.InvariantCulture) + "_";
        foreach (var record in records)
        {
            // A key with another prefix is only logged, and its record goes to the store with the
            // rest. For player 42 the expected start is "42_".
            if (!record.Key.StartsWith(keyPrefix, StringComparison.Ordinal))
            {
                Log.LogWarning("updateSessionData: key {Key} does not start with the player id {PlayerId}", record.Key, player.PlayerId);
            }
        }

        // The store tells new records from duplicates, and duplicates do not change the answer. A
        // client that sends a batch again after losing the answer therefore still gets success.
        var (added, duplicates) = state.Store.AddSessions(player.PlayerId, records, now);
        Log.LogInformation("updateSessionData: player {PlayerId}, {New} new record(s), {Duplicates} duplicate(s)",
            player.PlayerId, added, duplicates);
        return TrackerAnswer.Success();
    }

    /// <summary>
    /// Confirms sessions by their keys alone; playerId is not read here, so the form may lack it.
    /// </summary>
    private TrackerAnswer SessionDataSuccess(FormBody form, DateTimeOffset now)
    {
        string text = RequiredText(form, "keys");
        var keys = new List<string>();
        // Split keeps empty entries, so "a,,b" or a trailing comma refuses the whole request
        // before a single key is confirmed.
        foreach (var key in text.Split(','))
        {
            if (key.Length == 0)
            {
                throw new BadFieldException("\"keys\" holds an empty key");
            }

            keys.Add(key);
        }

        var (known, unknown) = state.Store.ConfirmSessions(keys, now);
        // Unknown keys are counted and logged but do not fail the request, so the known ones in
        // the same list are still confirmed.
        if (unknown > 0)
        {
            Log.LogWarning("updateSessionDataSuccess: {Unknown} key(s) were never delivered", unknown);
        }

        Log.LogInformation("updateSessionDataSuccess: {Known} key(s) confirmed", known);
        return TrackerAnswer.Success();
    }

    /// <summary>
    /// Stores progress records. After a success answer HandleAsync parses the same "progress" field
    /// again to total the post, so a change to the accepted format belongs in ParseProgress, which
    /// both use.
    /// </summary>
    private TrackerAnswer Progress(FormBody form, int gameId, DateTimeOffset now)
    {
        var player = RequiredPlayer(form, gameId);
        var records = ParseProgress(RequiredText(form, "progress"));
        foreach (var record in records)
        {
            // An unexpected name is logged and still stored; only the form checks in ParseProgress
            // can refuse a record.
            if (!IsStepName(record.StepName))
            {
                Log.LogWarning("updatePlayerProgress: unusual step name {StepName}", record.StepName);
            }
        }

        state.Store.AddProgress(player.PlayerId, records, now);
        Log.LogInformation("updatePlayerProgress: player {PlayerId}, {Count} record(s)", player.PlayerId, records.Count);
        return TrackerAnswer.Success();
    }

    /// <summary>
    /// The receipt only has to be non-empty; its content is not examined. An absent price or
    /// currency is missing from the stored fields instead of being stored empty. The log names the
    /// player and none of the payment details.
    /// </summary>
    private TrackerAnswer Payment(FormBody form, int gameId, DateTimeOffset now)
    {
        var player = RequiredPlayer(form, gameId);
        var fields = Collect(form, ("isSubscription", FieldKind.Flag), ("receipt", FieldKind.Text), ("price", FieldKind.OptionalDecimal),
            ("currency", FieldKind.OptionalText), ("userInitiated", FieldKind.Flag));
        state.Store.AddReport("payment", player.PlayerId, fields, now);
        Log.LogInformation("payment: player {PlayerId}", player.PlayerId);
        return TrackerAnswer.Success();
    }

    /// <summary>
    /// This report belongs to no player: playerId is not read, and null goes to the store in its
    /// place. The two device texts must be sent but may be empty.
    /// </summary>
    private TrackerAnswer Performance(FormBody form, DateTimeOffset now)
    {
        var fields = Collect(form, ("deviceModel", FieldKind.AnyText), ("deviceOs", FieldKind.AnyText), ("qualitySetting", FieldKind.Int),
            ("initialFps", FieldKind.Int), ("finalFps", FieldKind.Int));
        state.Store.AddReport("performance", null, fields, now);
        Log.LogInformation("performance: quality {Quality}, {Initial} -> {Final} fps",
            fields["qualitySetting"], fields["initialFps"], fields["finalFps"]);
        return TrackerAnswer.Success();
    }

    /// <summary>
    /// Makes two writes: SetPushToken for the player's current value, and AddReport for the record
    /// of this call. The A/B test and advertiser id endpoints follow the same pattern.
    /// </summary>
    private TrackerAnswer PushToken(FormBody form, int gameId, DateTimeOffset now)
    {
        var player = RequiredPlayer(form, gameId);
        var fields = Collect(form, ("pushToken", FieldKind.Text));
        state.Store.SetPushToken(player.PlayerId, fields["pushToken"], now);
        state.Store.AddReport("pushToken", player.PlayerId, fields, now);
        Log.LogInformation("updatePlayerPushAttributes: player {PlayerId}", player.PlayerId);
        return TrackerAnswer.Success();
    }

    private TrackerAnswer AbTest(FormBody form, int gameId, DateTimeOffset now)
    {
        var player = RequiredPlayer(form, gameId);
        var fields = Collect(form, ("abTestId", FieldKind.Int), ("abTestGroup", FieldKind.Int));
        // ParseInt cannot fail on these, since Collect has accepted both with the same number
        // style and culture. The client's values are taken as sent, without comparing them to the
        // configured test.
        state.Store.SetAbTest(player.PlayerId, ParseInt(fields["abTestId"]), ParseInt(fields["abTestGroup"]), now);
        state.Store.AddReport("abTest", player.PlayerId, fields, now);
        Log.LogInformation("updatePlayerAbTestAttributes: player {PlayerId}, test {AbTestId} group {AbTestGroup}",
            player.PlayerId, fields["abTestId"], fields["abTestGroup"]);
        return TrackerAnswer.Success();
    }

    /// <summary>
    /// An empty advertiserId is refused here, whereas the handshake accepts one and treats it as
    /// null.
    /// </summary>
    private TrackerAnswer AdvertiserId(FormBody form, int gameId, DateTimeOffset now)
    {
        var player = RequiredPlayer(form, gameId);
        var fields = Collect(form, ("advertiserId", FieldKind.Text));
        state.Store.SetAdvertiserId(player.PlayerId, fields["advertiserId"], now);
        state.Store.AddReport("advertiserId", player.PlayerId, fields, now);
        Log.LogInformation("updatePlayerAdvertiserId: player {PlayerId}", player.PlayerId);
        return TrackerAnswer.Success();
    }

    // ---- field reading ----

    private enum FieldKind
    {
        /// <summary>Required, not empty.</summary>
        Text,

        /// <summary>Required, may be empty.</summary>
        AnyText,

        /// <summary>Sent only when present.</summary>
        OptionalText,

        /// <summary>Required 32-bit decimal integer.</summary>
        Int,

        /// <summary>Required "1" or "0".</summary>
        Flag,

        /// <summary>Sent only when present; a decimal in invariant form.</summary>
        OptionalDecimal,
    }

    /// <summary>The endpoint's own fields by name, each checked for its form; absent optional fields are left out.</summary>
    private static Dictionary<string, string> Collect(FormBody form, params (string Name, FieldKind Kind)[] wanted)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, kind) in wanted)
        {
            // Get gives the first occurrence, so a repeated field is judged by its first value.
            // The first bad field in the order of wanted ends the check, and the client hears of
            // one problem at a time.
            string? value = form.Get(name);
            switch (kind)
            {
                case FieldKind.Text:
                    fields[name] = RequiredText(form, name);
                    break;
                case FieldKind.AnyText:
                    // Only absence is refused; an empty value is stored as it is.
                    fields[name] = value ?? throw new BadFieldException($"\"{name}\" is missing");
                    break;
                case FieldKind.OptionalText:
                    // Null means the field was not sent. An empty value counts as sent and is
                    // kept.
                    if (value is not null)
                    {
                        fields[name] = value;
                    }

                    break;
                case FieldKind.Int:
                    // Only a leading sign and digits pass: "-3" is accepted, while " 3", "1,000"
                    // and "3.0" are refused, as is 2147483648, which no longer fits 32 bits.
                    if (value is null || !int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                    {
                        throw new BadFieldException($"\"{name}\" must be a decimal integer");
                    }

                    // The text is kept as sent, not rewritten from the parsed number, so "007"
                    // stays "007".
                    fields[name] = value;
                    break;
                case FieldKind.Flag:
                    // The pattern also fails for null, so a missing flag gets the same message as
                    // "true" or "01".
                    if (value is not ("0" or "1"))
                    {
                        throw new BadFieldException($"\"{name}\" must be 1 or 0");
                    }

                    fields[name] = value;
                    break;
                case FieldKind.OptionalDecimal:
                    // Absence leaves the field out, but an empty value goes on to the parse below
                    // and is refused.
                    if (value is null)
                    {
                        break;
                    }

                    // "4.99" passes under every system locale because the culture is invariant.
                    // "4,99" and "1e3" fail, since neither group separators nor exponents are
                    // allowed.
                    if (!decimal.TryParse(value, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _))
                    {
                        throw new BadFieldException($"\"{name}\" must be a decimal number with a point");
                    }

                    fields[name] = value;
                    break;
            }
        }

        return fields;
    }

    /// <summary>
    /// Refuses null and the empty string alike; a value made only of blanks passes.
    /// </summary>
    private static string RequiredText(FormBody form, string name)
    {
        string? value = form.Get(name);
        if (string.IsNullOrEmpty(value))
        {
            throw new BadFieldException($"\"{name}\" is missing or empty");
        }

        return value;
    }

    /// <summary>
    /// Finds the player the form names, or throws. Negative ids pass the number check and go to the
    /// lookup; zero is refused. TryParse returns false for null, so a missing field gets the same
    /// message as a malformed one.
    /// </summary>
    private PlayerRecord RequiredPlayer(FormBody form, int gameId)
    {
        string? text = form.Get("playerId");
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long playerId) || playerId == 0)
        {
            throw new BadFieldException("\"playerId\" must be a non-zero 64-bit integer");
        }

        // The lookup needs both ids, so the message names both. The explicit UnknownPlayer code
        // lets the client tell this case from a malformed field.
        return state.Store.FindPlayer(playerId, gameId)
            ?? throw new BadFieldException(string.Create(CultureInfo.InvariantCulture, $"player {playerId} is not known in game {gameId}"),
                ReturnCode.UnknownPlayer);
    }

    /// <summary>
    /// Meant for text that Collect has already checked as FieldKind.Int. On other text it throws a
    /// FormatException or OverflowException, which Handle does not catch.
    /// </summary>
    private static int ParseInt(string text) => int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    /// <summary>"GameStart", or "L" and a level of at least three digits.</summary>
    private static bool IsStepName(string name)
    {
        if (name == "GameStart")
        {
            return true;
        }

        // Four characters are the "L" and three digits: "L001" and "L1000" pass, while "L01" and
        // "l001" do not.
        if (name.Length < 4 || name[0] != 'L')
        {
            return false;
        }

        foreach (char c in name.AsSpan(1))
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Reads a pending-session document: "{}" or {"impressionDataList":[{"k":..,"d":..,"i":..}, ...]}.</summary>
    private static List<IncomingSession> ParseSessionDocument(string text)
    {
        // The document is disposed on return, so the list must hold only strings and numbers taken
        // out of it, not JsonElement values.
        using var doc = ParseJson(text, "sessionData");
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new BadFieldException("\"sessionData\" must be a JSON object");
        }

        var list = new List<IncomingSession>();
        if (!doc.RootElement.TryGetProperty("impressionDataList", out var records))
        {
            // An object with no members is an empty batch. One that has other members but lacks
            // the list is refused, so a misspelt name is not taken for "nothing to report".
            if (doc.RootElement.EnumerateObject().Any())
            {
                throw new BadFieldException("\"sessionData\" has no \"impressionDataList\"");
            }

            return list;
        }

        if (records.ValueKind != JsonValueKind.Array)
        {
            throw new BadFieldException("\"impressionDataList\" must be an array");
        }

        foreach (var record in records.EnumerateArray())
        {
            // The object test must come first, because TryGetProperty throws on other kinds of
            // element. An empty "k" is refused and an empty "i" passes; a "d" beyond 32 bits is
            // refused and a negative one passes. One refused record fails the whole batch, since
            // nothing is stored until the list is complete.
            if (record.ValueKind != JsonValueKind.Object
                || !record.TryGetProperty("k", out var key) || key.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(key.GetString())
                || !record.TryGetProperty("d", out var duration) || !duration.TryGetInt32(out int seconds)
                || !record.TryGetProperty("i", out var impressions) || impressions.ValueKind != JsonValueKind.String)
            {
                throw new BadFieldException("each session record must be {\"k\": text, \"d\": integer, \"i\": text}");
            }

            list.Add(new IncomingSession(key.GetString()!, seconds, impressions.GetString()!));
        }

        return list;
    }

    /// <summary>Reads the bare array of progress records.</summary>
    private static List<IncomingProgress> ParseProgress(string text)
    {
        // Called twice for a stored post, by Progress and by NoteProgressPost, so it must stay
        // free of side effects. An empty array gives an empty list and is accepted.
        using var doc = ParseJson(text, "progress");
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
        {
            throw new BadFieldException("\"progress\" must be a JSON array of progress records");
        }

        var list = new List<IncomingProgress>();
        foreach (var record in doc.RootElement.EnumerateArray())
        {
            // Count and duration must not be negative, which also lets NoteProgressPost add them
            // up without one record cancelling another. The status is limited to 0 and 1.
            if (record.ValueKind != JsonValueKind.Object
                || !record.TryGetProperty("stepName", out var name) || name.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(name.GetString())
                || !record.TryGetProperty("stepCount", out var count) || !count.TryGetInt32(out int stepCount) || stepCount < 0
                || !record.TryGetProperty("stepDuration", out var duration) || !duration.TryGetInt32(out int stepDuration) || stepDuration < 0
                || !record.TryGetProperty("status", out var status) || !status.TryGetInt32(out int outcome) || outcome is not (0 or 1))
            {
                throw new BadFieldException(
                    "each progress record must be {\"stepName\": text, \"stepCount\": integer, \"stepDuration\": integer, \"status\": 1 or 0}");
            }

            list.Add(new IncomingProgress(name.GetString()!, stepCount, stepDuration, outcome));
        }

        return list;
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it. A syntax error becomes a
    /// BadFieldException, so bad client text gives a BadRequest code instead of the 500 that Handle
    /// gives for a JsonException.
    /// </summary>
    private static JsonDocument ParseJson(string text, string field)
    {
        try
        {
            return JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            throw new BadFieldException($"\"{field}\" is not valid JSON");
        }
    }

    /// <summary>A field the endpoint cannot use; becomes a non-zero return code.</summary>
    private sealed class BadFieldException(string message, int code = ReturnCode.BadRequest) : Exception(message)
    {
        /// <summary>
        /// Handle sends this on as "ServerReturnCode".
        /// </summary>
        public int Code { get; } = code;
    }
}
