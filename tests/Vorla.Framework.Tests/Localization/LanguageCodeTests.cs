/*
 * Pins the numbers of the LanguageCode members and the three ways into and out of a code: from
 * text, to text and from the device's language. The numbering tests work on the bare enum, while
 * the text tests open a HeadlessHost first because they also check what was logged. An unknown
 * text ends in English with an error, but a device language without a code ends in N with no
 * fallback here.
 */
using PirateCode.Engine;
using Vorla.Framework.Localization;

namespace Vorla.Framework.Tests.Localization;

public class LanguageCodeTests
{
    [Fact]
    public void HasTwoHundredFiveMembersNumberedInOrderFromNone()
    {
        // GetValues sorts by number and repeats members that share one, so a gap or a duplicate
        // breaks the comparison with 0 to 204.
        var values = Enum.GetValues<LanguageCode>();
        Assert.Equal(205, values.Length);
        Assert.Equal(Enumerable.Range(0, 205), values.Select(v => (int)v));
        Assert.Equal(LanguageCode.N, values[0]);
        Assert.Equal(LanguageCode.ZU, values[^1]);
    }

    /// <summary>
    /// The sequence test would still pass if two members in the middle swapped places; these fixed
    /// pairs catch that, such as HE at 95 and IW at 108.
    /// </summary>
    [Theory]
    [InlineData(LanguageCode.N, 0)]
    [InlineData(LanguageCode.AA, 1)]
    [InlineData(LanguageCode.AR_QA, 20)]
    [InlineData(LanguageCode.DE_LU, 41)]
    [InlineData(LanguageCode.EN, 44)]
    [InlineData(LanguageCode.EN_GB, 51)]
    [InlineData(LanguageCode.ES, 57)]
    [InlineData(LanguageCode.ES_PR, 75)]
    [InlineData(LanguageCode.FR, 82)]
    [InlineData(LanguageCode.HI, 94)]
    [InlineData(LanguageCode.HE, 95)]
    [InlineData(LanguageCode.IW, 108)]
    [InlineData(LanguageCode.PT, 147)]
    [InlineData(LanguageCode.PT_BR, 148)]
    [InlineData(LanguageCode.SV_FI, 173)]
    [InlineData(LanguageCode.ZH, 199)]
    [InlineData(LanguageCode.ZH_SG, 203)]
    [InlineData(LanguageCode.ZU, 204)]
    public void KeepsItsNumbers(LanguageCode code, int number) => Assert.Equal(number, (int)code);

    [Theory]
    [InlineData("pt_br", LanguageCode.PT_BR)]
    [InlineData("Es", LanguageCode.ES)]
    [InlineData("EN_GB", LanguageCode.EN_GB)]
    public void TextFormIsTheMemberNameReadInAnyCase(string text, LanguageCode expected)
    {
        using var host = new HeadlessHost();
        Assert.Equal(expected, VorlaLocalizationSettings.GetLanguageEnum(text));
        Assert.Equal(expected.ToString(), expected.ToText());
        Assert.False(Log.Contains("ERORR"));
    }

    /// <summary>
    /// The text is upper-cased before the lookup, so the log shows "XX" for "xx". "en-GB" fails
    /// because members use an underscore: EN-GB names none, EN_GB does.
    /// </summary>
    [Theory]
    [InlineData("xx", "XX")]
    [InlineData("", "")]
    [InlineData("en-GB", "EN-GB")]
    public void AnUnknownTextGivesEnglishWithAnError(string text, string shown)
    {
        using var host = new HeadlessHost();
        Assert.Equal(LanguageCode.EN, VorlaLocalizationSettings.GetLanguageEnum(text));
        Assert.True(Log.Contains("ERORR: There is no language: [" + shown + "]", LogLevel.Error));
    }

    /// <summary>
    /// Plain Chinese gives ZH, yet the simplified and traditional variants give N, as does Hindi
    /// although HI exists.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Spanish, LanguageCode.ES)]
    [InlineData(SystemLanguage.English, LanguageCode.EN)]
    [InlineData(SystemLanguage.Portuguese, LanguageCode.PT)]
    [InlineData(SystemLanguage.Hebrew, LanguageCode.HE)]
    [InlineData(SystemLanguage.Basque, LanguageCode.EU)]
    [InlineData(SystemLanguage.SerboCroatian, LanguageCode.SH)]
    [InlineData(SystemLanguage.Ukrainian, LanguageCode.UK)]
    [InlineData(SystemLanguage.Chinese, LanguageCode.ZH)]
    [InlineData(SystemLanguage.ChineseSimplified, LanguageCode.N)]
    [InlineData(SystemLanguage.ChineseTraditional, LanguageCode.N)]
    [InlineData(SystemLanguage.Hindi, LanguageCode.N)]
    [InlineData(SystemLanguage.Unknown, LanguageCode.N)]
    public void DeviceLanguagesMapToCodes(SystemLanguage language, LanguageCode expected) =>
        Assert.Equal(expected, VorlaLanguage.LanguageNameToCode(language));
}
