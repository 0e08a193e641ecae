/*
 * Pins the numbering of LanguageCode and the ways a code is reached: from JSON, from text and from
 * a device language. The first test fixes the whole number range, and the kept-language rows tie
 * sample numbers to their texts through VorlaSerialization and VorlaLocalizationSettings. The text
 * tests also check the log, because an unknown text still returns a language and only the logged
 * error tells the two cases apart.
 */
using PirateCode.Engine;
using Vorla.Framework.Localization;
using Vorla.Framework.Utils;

namespace Vorla.Framework.Tests.Localization;

public class LanguageCodeTests
{
    [Fact]
    public void HasTwoHundredFiveMembersNumberedInOrderFromNone()
    {
        var values = Enum.GetValues<LanguageCode>();
        Assert.Equal(205, values.Length);
        // The values must run 0 to 204 without gaps or repeats, so a member added in the middle,
        // which would shift every later number, fails here along with one added at the end.
        Assert.Equal(Enumerable.Range(0, 205), values.Select(v => (int)v));
        Assert.Equal(LanguageCode.N, values[0]);
        Assert.Equal(LanguageCode.ZU, values[^1]);
    }

    /// <summary>A record that keeps a language, as a game's saved settings would.</summary>
    public sealed class KeptLanguage
    {
        public LanguageCode language = LanguageCode.N;
    }

    /// <summary>
    /// A language kept in a record travels as its number: text written by an earlier build (the
    /// numbers below) still reads as the same language, and each language written now reads back as
    /// itself with its text form unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, "N")]
    [InlineData(1, "AA")]
    [InlineData(20, "AR_QA")]
    [InlineData(44, "EN")]
    [InlineData(51, "EN_GB")]
    [InlineData(57, "ES")]
    [InlineData(75, "ES_PR")]
    [InlineData(82, "FR")]
    [InlineData(95, "HE")]
    [InlineData(108, "IW")]
    [InlineData(147, "PT")]
    [InlineData(148, "PT_BR")]
    [InlineData(203, "ZH_SG")]
    [InlineData(204, "ZU")]
    public void AKeptLanguageWrittenByAnEarlierBuildReadsAsTheSameLanguage(int number, string text)
    {
        using var host = new HeadlessHost();
        // The JSON is built by hand with a bare number, such as {"language":51} for EN_GB, so
        // reading is tested apart from what ToJson writes.
        var read = VorlaSerialization.FromJson<KeptLanguage>("{\"language\":" + number + "}");
        Assert.Equal(text, read!.language.ToText());
        Assert.Equal(read.language, VorlaLocalizationSettings.GetLanguageEnum(text));
        var again = VorlaSerialization.FromJson<KeptLanguage>(VorlaSerialization.ToJson(read));
        Assert.Equal(read.language, again!.language);
        // GetLanguageEnum answers EN for a text it doesn't know, so on the EN row the equality
        // above would hold even after a failed lookup; the log check rules that out.
        Assert.False(Log.Contains("ERORR"));
    }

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
    /// The error shows the text in upper case. "en-GB" is refused because member names use an
    /// underscore, while "EN_GB" is accepted.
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
    /// N is the answer for a device language without a code: plain Chinese gives ZH, but the
    /// simplified and traditional forms give N.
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
