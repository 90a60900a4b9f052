using System.Globalization;
using PodiumDash.Engine.Serialization;
using TarvelLog;

namespace TarvelGM;

/// <summary>Reads GM server answers.</summary>
public static class QelGmHelper
{
    /// <summary>The member every answer carries: 0 means success.</summary>
    public const string ServerReturnCodeKey = "ServerReturnCode";

    private static readonly QelLog _fallbackLog = new("QelGmHelper", DebugLevels.Info);

    /// <summary>The helper's logger ("QelGmHelper", threshold Info): the running host's GM client's, with its masking.</summary>
    public static QelLog Log => GmService.Current?.HelperLog ?? _fallbackLog;

    /// <summary>
    /// Parses an answer. True only when it is a JSON object whose "ServerReturnCode" (a number or a text) reads as the
    /// 32-bit integer 0. <paramref name="result"/> gets the parsed object whenever the text is a JSON object (also on
    /// false, so a caller can read the code itself), otherwise null. Every false is logged at error level:
    /// "Server Error! ServerReturnCode: " with the code (-1 when the member or the object is missing, 0 when the
    /// member's text is not a number) and, when the member exists, its text; a null member is logged as
    /// "Response CAN NOT be parsed: " with the (shortened, redacted) answer, and the result is then null.
    /// </summary>
    public static bool GetServerResult(string? response, out Dictionary<string, object?>? result) =>
        GetServerResult(response, out result, Log);

    /// <summary>Same as <see cref="GetServerResult(string?, out Dictionary{string, object?}?)"/>, logging to <paramref name="log"/>.</summary>
    internal static bool GetServerResult(string? response, out Dictionary<string, object?>? result, QelLog log)
    {
        result = JsonReader.Parse(response) as Dictionary<string, object?>;
        if (result is null || !result.TryGetValue(ServerReturnCodeKey, out var member))
        {
            log.Error("Server Error! ServerReturnCode: -1");
            return false;
        }

        if (member is null)
        {
            log.Error("Response CAN NOT be parsed: " + (log.Output is GmLogOutput output ? output.Body(response) : GmRedact.Body(response)));
            result = null;
            return false;
        }

        var text = JsonReader.ToText(member);
        var parsed = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code);
        if (parsed && code == 0)
        {
            return true;
        }

        log.Error("Server Error! ServerReturnCode: " + (parsed ? code : 0).ToString(CultureInfo.InvariantCulture)
            + " result[\"ServerReturnCode\"] = " + text);
        return false;
    }
}
