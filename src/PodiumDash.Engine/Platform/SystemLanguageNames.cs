using System.Globalization;

namespace PodiumDash.Engine.Platform;

/// <summary>Maps a culture to the English language name the backend receives ("English", "Turkish", ...).</summary>
public static class SystemLanguageNames
{
    /// <summary>Returned for the invariant culture and for languages not in the table.</summary>
    public const string Unknown = "Unknown";

    private static readonly Dictionary<string, string> _byIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans",
        ["ar"] = "Arabic",
        ["eu"] = "Basque",
        ["be"] = "Belarusian",
        ["bg"] = "Bulgarian",
        ["ca"] = "Catalan",
        ["cs"] = "Czech",
        ["da"] = "Danish",
        ["nl"] = "Dutch",
        ["en"] = "English",
        ["et"] = "Estonian",
        ["fo"] = "Faroese",
        ["fi"] = "Finnish",
        ["fr"] = "French",
        ["de"] = "German",
        ["el"] = "Greek",
        ["he"] = "Hebrew",
        ["iw"] = "Hebrew",
        ["hi"] = "Hindi",
        ["hu"] = "Hungarian",
        ["is"] = "Icelandic",
        ["id"] = "Indonesian",
        ["in"] = "Indonesian",
        ["it"] = "Italian",
        ["ja"] = "Japanese",
        ["ko"] = "Korean",
        ["lv"] = "Latvian",
        ["lt"] = "Lithuanian",
        ["ms"] = "Malay",
        ["nb"] = "Norwegian",
        ["nn"] = "Norwegian",
        ["no"] = "Norwegian",
        ["pl"] = "Polish",
        ["pt"] = "Portuguese",
        ["ro"] = "Romanian",
        ["ru"] = "Russian",
        ["sr"] = "Serbian",
        ["hr"] = "Croatian",
        ["sk"] = "Slovak",
        ["sl"] = "Slovenian",
        ["es"] = "Spanish",
        ["sv"] = "Swedish",
        ["th"] = "Thai",
        ["tr"] = "Turkish",
        ["uk"] = "Ukrainian",
        ["vi"] = "Vietnamese",
    };

    /// <summary>
    /// The language name of <paramref name="culture"/>: its ISO 639-1 language looked up in a fixed table; Chinese is
    /// "ChineseTraditional" for the Hant script and for Taiwan, Hong Kong and Macao (unless the Hans script is named),
    /// else "ChineseSimplified".
    /// </summary>
    public static string FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        if (culture.Equals(CultureInfo.InvariantCulture) || culture.Name.Length == 0)
        {
            return Unknown;
        }

        var language = culture.TwoLetterISOLanguageName;
        if (string.Equals(language, "zh", StringComparison.OrdinalIgnoreCase))
        {
            return IsTraditionalChinese(culture.Name) ? "ChineseTraditional" : "ChineseSimplified";
        }

        return _byIsoCode.TryGetValue(language, out var name) ? name : Unknown;
    }

    private static bool IsTraditionalChinese(string name)
    {
        var parts = name.Split('-', '_');
        foreach (var part in parts)
        {
            if (part.Equals("Hans", StringComparison.OrdinalIgnoreCase) || part.Equals("CHS", StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
        }

        foreach (var part in parts)
        {
            if (part.Equals("Hant", StringComparison.OrdinalIgnoreCase) || part.Equals("TW", StringComparison.OrdinalIgnoreCase) ||
                part.Equals("HK", StringComparison.OrdinalIgnoreCase) || part.Equals("MO", StringComparison.OrdinalIgnoreCase) ||
                part.Equals("CHT", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }
}
