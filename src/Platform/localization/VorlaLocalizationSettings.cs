using PirateCode.Engine;
using Vorla.Framework.Utils;

namespace Vorla.Framework.Localization;

/// <summary>
/// How a language store is set up: which text sheets each language has, and how the first language
/// is chosen. Stored as a JSON resource next to the language files.
/// </summary>
public sealed class VorlaLocalizationSettings
{
    /// <summary>Names of the text sheets; each language has one file per sheet. The first is the default sheet of Get and Has.</summary>
    public string[]? sheetTitles;

    /// <summary>Choose the first language from the device's language.</summary>
    public bool useSystemLanguagePerDefault = true;

    /// <summary>Language used when the device's language is not chosen or not available.</summary>
    public string defaultLangCode = "EN";

    /// <summary>The sheet titles, never null.</summary>
    internal IReadOnlyList<string> sheets => sheetTitles ?? [];

    /// <summary>The code whose text form equals the upper-cased text; EN, with an error line, when none does.</summary>
    public static LanguageCode GetLanguageEnum(string? langCode)
    {
        var upper = (langCode ?? "").ToUpperInvariant();
        if (LanguageCodes.TryParse(upper, out var code)) return code;
        Log.Error("ERORR: There is no language: [" + upper + "]");
        return LanguageCode.EN;
    }

    /// <summary>The settings record of the resource at <paramref name="resourcePath"/>; none, with an error line, when it is missing or unreadable.</summary>
    internal static VorlaLocalizationSettings? Load(string resourcePath)
    {
        if (!Resources.Exists(resourcePath))
        {
            Log.Error("The localization settings \"" + resourcePath + "\" do not exist");
            return null;
        }
        var settings = VorlaSerialization.FromJson<VorlaLocalizationSettings>(Resources.LoadText(resourcePath));
        if (settings == null) Log.Error("The localization settings \"" + resourcePath + "\" could not be read");
        return settings;
    }
}

/// <summary>Text forms of <see cref="LanguageCode"/>.</summary>
public static class LanguageCodes
{
    private static readonly LanguageCode[] all = Enum.GetValues<LanguageCode>();
    private static readonly Dictionary<string, LanguageCode> byText = all.ToDictionary(c => c.ToString(), StringComparer.Ordinal);

    /// <summary>Every code, in value order (N first).</summary>
    public static IReadOnlyList<LanguageCode> values => all;

    /// <summary>The code whose text form is exactly <paramref name="text"/> (case matters).</summary>
    public static bool TryParse(string? text, out LanguageCode code)
    {
        code = LanguageCode.N;
        return text != null && byText.TryGetValue(text, out code);
    }

    /// <summary>The code's text form, its member name ("EN", "PT_BR").</summary>
    public static string ToText(this LanguageCode code) => code.ToString();
}
