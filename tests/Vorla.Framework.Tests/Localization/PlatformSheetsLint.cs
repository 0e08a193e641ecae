/*
 * Checks the shipped language sheets themselves, reading the XML directly instead of going through
 * VorlaLanguage, so the store's fallbacks can't hide a gap. Each test opens a HeadlessHost before
 * it calls Sheet, which looks under Resources.root. One test compares key sets across the
 * languages and against the service's keys; the other ties the translated password word to the
 * question texts RegisterPanel picks.
 */
using System.Xml.Linq;
using PirateCode.Engine;
using Vorla.Framework.UI;

namespace Vorla.Framework.Tests.Localization;

/// <summary>The platform's language sheets: the same keys in all four languages, every key the service can send, the password words.</summary>
public sealed class PlatformSheetsLint
{
    private static readonly string[] codes = ["ES", "EN", "FR", "PT"];

    private static Dictionary<string, string> Sheet(string code, string sheet)
    {
        var path = Path.Combine(Resources.root!, "languages", code + "_" + sheet + ".xml");
        Assert.True(File.Exists(path), path);
        // A repeated key keeps its last entry, as the store does; without the grouping
        // ToDictionary would throw. An entry lacking the "key" attribute gives a null key, which
        // does throw and fails the test.
        return XDocument.Load(path).Descendants("entry")
            .GroupBy(e => (string)e.Attribute("key")!)
            .ToDictionary(g => g.Key, g => g.Last().Value.Trim());
    }

    /// <summary>The message keys the service answers with, by the sheet the panels look them up in.</summary>
    public static TheoryData<string, string[]> ServiceKeys => new()
    {
        { "LOGIN_PANEL", ["SUCCESS_200", "ERROR_201", "ERROR_202", "ERROR_203", "ERROR_NO_INTERNET", "ERROR_MISSING_PARAMETERS"] },
        { "REGISTER_PANEL", ["SUCCESS_300", "ERROR_301", "ERROR_302", "ERROR_303", "ERROR_304", "ERROR_NO_INTERNET", "ERROR_MISSING_PARAMETERS"] },
        { "PASSWORD_RESET_PANEL", ["SUCCESS_800", "ERROR_801", "ERROR_802", "ERROR_803", "ERROR_804", "ERROR_805", "ERROR_806", "ERROR_807", "SUCCESS_900", "ERROR_901", "ERROR_902", "ERROR_NO_INTERNET", "ERROR_MISSING_PARAMETERS"] },
        { "GENERAL", ["SUCCESS_TROPHIES", "NO_TROPHIES", "NO_GAME_DATA", "ERROR_MISSING_PARAMETERS"] },
    };

    [Theory]
    [MemberData(nameof(ServiceKeys))]
    public void Every_language_holds_the_same_keys_and_every_key_the_service_sends(string sheet, string[] serviceKeys)
    {
        using var host = new HeadlessHost();
        var english = Sheet("EN", sheet);
        foreach (var code in codes)
        {
            var texts = Sheet(code, sheet);
            // Both sides are sorted, so the order of entries in a file doesn't matter, but a key
            // missing from or added to one language fails.
            Assert.Equal(english.Keys.Order(), texts.Keys.Order());
            foreach (var key in serviceKeys) Assert.True(texts.ContainsKey(key), code + "_" + sheet + " lacks " + key);
            foreach (var (key, text) in texts) Assert.False(string.IsNullOrWhiteSpace(text), code + " " + key + " is empty");
        }
    }

    [Fact]
    public void The_password_words_pick_the_question_texts_and_spanish_registers_as_it_always_did()
    {
        using var host = new HeadlessHost();
        // QuestionColumn chooses by the translated word, so editing REGISTER_PASSWORD in a sheet
        // can change the questions shown. Assert.Same demands the very same column object, not an
        // equal copy.
        var words = codes.ToDictionary(c => c, c => Sheet(c, RegisterPanel.SHEET)["REGISTER_PASSWORD"]);
        Assert.Same(RegisterPanel.QuestionEs, RegisterPanel.QuestionColumn(words["ES"]));
        Assert.Same(RegisterPanel.QuestionFr, RegisterPanel.QuestionColumn(words["FR"]));
        Assert.Same(RegisterPanel.QuestionPt, RegisterPanel.QuestionColumn(words["PT"]));
        Assert.Same(RegisterPanel.QuestionEn, RegisterPanel.QuestionColumn(words["EN"]));
        Assert.Equal("Registrando...", Sheet("ES", RegisterPanel.SHEET)["REGISTERING_POPUP_MESSAGE"]);
    }
}
