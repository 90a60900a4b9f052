using System.Text.RegularExpressions;

namespace TarvelGM;

/// <summary>
/// How identifiers appear in the log: device id, advertising id, player id, tokens and receipts only as their first
/// four characters and "…"; the secret key never (<see cref="Hidden"/> stands in for it). Server answers are logged through <see cref="Body"/>, which
/// shortens the values of those members and cuts long texts.
/// </summary>
public static partial class GmRedact
{
    /// <summary>Longest part of a server answer written to the log.</summary>
    public const int MaxBodyChars = 300;

    /// <summary>The first four characters and "…"; "" for null or empty; "…" alone for four characters or fewer.</summary>
    public static string Id(string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return string.Empty;
        }

        return id.Length <= 4 ? "…" : string.Concat(id.AsSpan(0, 4), "…");
    }

    /// <summary>A player id for the log (see <see cref="Id(string?)"/>).</summary>
    public static string Id(long id) => Id(id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// A server answer or request text made fit for the log: the values of identifier and secret members shortened
    /// (JSON members and form fields alike), the rest cut to <see cref="MaxBodyChars"/> characters.
    /// </summary>
    public static string Body(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var cut = text.Length > MaxBodyChars ? string.Concat(text.AsSpan(0, MaxBodyChars), "…") : text;
        cut = JsonMember().Replace(cut, m => m.Groups["head"].Value + Hide(m) + m.Groups["tail"].Value);
        return FormField().Replace(cut, m => m.Groups["head"].Value + Hide(m));
    }

    /// <summary>What stands in the log for a secret: never any of its characters.</summary>
    public const string Hidden = "[hidden]";

    private static string Hide(Match m) =>
        string.Equals(m.Groups["name"].Value, "secretKey", StringComparison.OrdinalIgnoreCase) ? Hidden : Id(m.Groups["value"].Value);

    [GeneratedRegex("(?<head>\"(?<name>playerId|deviceId|advertiserId|advertisingId|pushToken|receipt|secretKey|token)\"\\s*:\\s*\"?)(?<value>[^\",}\\]\\s]*)(?<tail>\"?)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex JsonMember();

    [GeneratedRegex("(?<head>(?:^|&)(?<name>playerId|deviceId|advertiserId|pushToken|receipt|secretKey)=)(?<value>[^&]*)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex FormField();
}
