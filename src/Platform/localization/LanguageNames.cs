using PirateCode.Engine;

namespace Vorla.Framework.Localization;

/// <summary>The language codes of the device's languages.</summary>
public static class LanguageNames
{
    /// <summary>The code of a device language; N for any other, among them simplified and traditional Chinese and an unknown language.</summary>
    public static LanguageCode LanguageNameToCode(SystemLanguage name) => name switch
    {
        SystemLanguage.Afrikaans => LanguageCode.AF,
        SystemLanguage.Arabic => LanguageCode.AR,
        SystemLanguage.Basque => LanguageCode.EU,
        SystemLanguage.Belarusian => LanguageCode.BE,
        SystemLanguage.Bulgarian => LanguageCode.BG,
        SystemLanguage.Catalan => LanguageCode.CA,
        SystemLanguage.Chinese => LanguageCode.ZH,
        SystemLanguage.Czech => LanguageCode.CS,
        SystemLanguage.Danish => LanguageCode.DA,
        SystemLanguage.Dutch => LanguageCode.NL,
        SystemLanguage.English => LanguageCode.EN,
        SystemLanguage.Estonian => LanguageCode.ET,
        SystemLanguage.Faroese => LanguageCode.FO,
        SystemLanguage.Finnish => LanguageCode.FI,
        SystemLanguage.French => LanguageCode.FR,
        SystemLanguage.German => LanguageCode.DE,
        SystemLanguage.Greek => LanguageCode.EL,
        SystemLanguage.Hebrew => LanguageCode.HE,
        SystemLanguage.Hungarian => LanguageCode.HU,
        SystemLanguage.Icelandic => LanguageCode.IS,
        SystemLanguage.Indonesian => LanguageCode.ID,
        SystemLanguage.Italian => LanguageCode.IT,
        SystemLanguage.Japanese => LanguageCode.JA,
        SystemLanguage.Korean => LanguageCode.KO,
        SystemLanguage.Latvian => LanguageCode.LV,
        SystemLanguage.Lithuanian => LanguageCode.LT,
        SystemLanguage.Norwegian => LanguageCode.NO,
        SystemLanguage.Polish => LanguageCode.PL,
        SystemLanguage.Portuguese => LanguageCode.PT,
        SystemLanguage.Romanian => LanguageCode.RO,
        SystemLanguage.Russian => LanguageCode.RU,
        SystemLanguage.SerboCroatian => LanguageCode.SH,
        SystemLanguage.Slovak => LanguageCode.SK,
        SystemLanguage.Slovenian => LanguageCode.SL,
        SystemLanguage.Spanish => LanguageCode.ES,
        SystemLanguage.Swedish => LanguageCode.SV,
        SystemLanguage.Thai => LanguageCode.TH,
        SystemLanguage.Turkish => LanguageCode.TR,
        SystemLanguage.Ukrainian => LanguageCode.UK,
        SystemLanguage.Vietnamese => LanguageCode.VI,
        _ => LanguageCode.N,
    };
}
