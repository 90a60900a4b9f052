using PodiumDash.GmEmulator.Protocol;

namespace PodiumDash.GmEmulator.Storage;

/// <summary>One request the emulator received, as stored (the secret key's value is never stored).</summary>
/// <param name="Id">Increasing number in arrival order.</param>
/// <param name="ReceivedAt">Emulator clock when the body had been read.</param>
/// <param name="Endpoint">Endpoint name without "/tracker/".</param>
/// <param name="Fields">Decoded fields in body order; the secret key's value is "[redacted]".</param>
/// <param name="RawBody">The body text as received, with the secret key's value replaced by "[redacted]".</param>
/// <param name="Headers">Request headers (credentials-bearing headers redacted).</param>
/// <param name="CredentialsValid">The secret key and game id matched.</param>
/// <param name="Fault">Description of the scripted fault applied, or null for a plain answer.</param>
/// <param name="Status">HTTP status answered, or null while unanswered or when the connection was dropped.</param>
/// <param name="Response">Body text answered, or null.</param>
/// <param name="AnsweredAt">When the answer was written (or the connection dropped), or null.</param>
public sealed record RequestRecord(
    long Id,
    DateTimeOffset ReceivedAt,
    string Endpoint,
    IReadOnlyList<FormField> Fields,
    string RawBody,
    IReadOnlyDictionary<string, string> Headers,
    bool CredentialsValid,
    string? Fault,
    int? Status,
    string? Response,
    DateTimeOffset? AnsweredAt)
{
    /// <summary>First value of a field, or null when it was not sent.</summary>
    public string? Field(string name)
    {
        foreach (var field in Fields)
        {
            if (field.Name == name)
            {
                return field.Value;
            }
        }

        return null;
    }
}

/// <summary>A player the emulator registered at a handshake.</summary>
public sealed record PlayerRecord(
    long PlayerId,
    int GameId,
    string DeviceId,
    string? Platform,
    string? Language,
    string? DeviceModel,
    string? DeviceOs,
    string? ClientVersion,
    string? AdvertiserId,
    string? PushToken,
    int AbTestId,
    int AbTestGroup,
    int InitializeCount,
    DateTimeOffset CreatedAt,
    DateTimeOffset LastSeenAt);

/// <summary>A pending-session record, stored once per key.</summary>
/// <param name="Key">The record key the client made.</param>
/// <param name="PlayerId">Player of the request that first delivered it.</param>
/// <param name="Duration">Seconds of play, as first delivered.</param>
/// <param name="Impressions">The impression document text, as first delivered.</param>
/// <param name="ReceivedCount">How many times the key was delivered (1 = no duplicate).</param>
/// <param name="ConflictCount">Deliveries of the key whose duration or impressions differed from the first.</param>
/// <param name="ConfirmedCount">How many times the key was confirmed.</param>
public sealed record SessionRecord(
    string Key,
    long PlayerId,
    int Duration,
    string Impressions,
    int ReceivedCount,
    int ConflictCount,
    int ConfirmedCount,
    DateTimeOffset FirstReceivedAt,
    DateTimeOffset LastReceivedAt,
    DateTimeOffset? ConfirmedAt);

/// <summary>Progress summed per player, step and outcome over every report received.</summary>
/// <param name="Reports">Number of progress records merged into this row.</param>
public sealed record ProgressRecord(
    long PlayerId,
    string StepName,
    int Status,
    long StepCount,
    long StepDuration,
    int Reports,
    DateTimeOffset FirstReceivedAt,
    DateTimeOffset LastReceivedAt);

/// <summary>A one-off report: "session" (legacy), "payment", "performance", "pushToken", "abTest", "advertiserId".</summary>
/// <param name="Fields">The endpoint's own fields (base fields left out), by name.</param>
public sealed record ReportRecord(
    long Id,
    string Kind,
    long? PlayerId,
    IReadOnlyDictionary<string, string> Fields,
    DateTimeOffset ReceivedAt);

/// <summary>Totals over the stored session records, for checking that no second is lost or counted twice.</summary>
/// <param name="UniqueKeys">Distinct session keys received.</param>
/// <param name="TotalSeconds">Seconds summed over distinct keys (each key counted once).</param>
/// <param name="ReceivedRecords">Records received, duplicates included.</param>
/// <param name="Duplicates">Records received again under a key already stored.</param>
/// <param name="Conflicts">Duplicates whose content differed from the first delivery.</param>
/// <param name="Unconfirmed">Distinct keys never confirmed.</param>
/// <param name="UnconfirmedKeys">Those keys, in arrival order.</param>
/// <param name="ConfirmedSeconds">Seconds summed over confirmed keys.</param>
/// <param name="UnknownConfirmations">Confirmed keys that no delivered record carried.</param>
/// <param name="LegacyReports">Legacy session reports received.</param>
/// <param name="LegacySeconds">Seconds summed over legacy session reports.</param>
/// <param name="ProgressPosts">Progress reports stored.</param>
/// <param name="ProgressAttempts">Finished attempts (step counts) summed over the stored progress reports.</param>
/// <param name="ProgressSeconds">Seconds summed over the stored progress reports.</param>
/// <param name="UnacknowledgedProgressPosts">
/// Progress reports stored whose answer the client could not take as delivered (connection dropped, answer late,
/// replaced by a failing one, or abandoned by the client): a client that keeps its records until delivered must send
/// these again, so the server counts them twice. The protocol gives progress no key to tell a repeat.
/// </param>
/// <param name="UnacknowledgedProgressAttempts">Finished attempts summed over those reports.</param>
/// <param name="PerformanceReports">Performance reports received.</param>
public sealed record Ledger(
    int UniqueKeys,
    long TotalSeconds,
    int ReceivedRecords,
    int Duplicates,
    int Conflicts,
    int Unconfirmed,
    IReadOnlyList<string> UnconfirmedKeys,
    long ConfirmedSeconds,
    int UnknownConfirmations,
    int LegacyReports,
    long LegacySeconds,
    int ProgressPosts = 0,
    long ProgressAttempts = 0,
    long ProgressSeconds = 0,
    int UnacknowledgedProgressPosts = 0,
    long UnacknowledgedProgressAttempts = 0,
    int PerformanceReports = 0);

/// <summary>One pending-session record of an "updateSessionData" document.</summary>
internal readonly record struct IncomingSession(string Key, int Duration, string Impressions);

/// <summary>One progress record of an "updatePlayerProgress" array.</summary>
internal readonly record struct IncomingProgress(string StepName, int StepCount, int StepDuration, int Status);

/// <summary>Identity fields of a handshake, stored with the player.</summary>
internal sealed record HandshakeDetails(
    string? Platform,
    string? Environment,
    string? UserAge,
    string? Language,
    string? DeviceModel,
    string? DeviceOs,
    string? ClientVersion,
    string? AdvertiserId);
