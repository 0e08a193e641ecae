/*
 * Checks the platform's XML language sheets against each other, against fixed lists of keys and
 * against the result codes in the service's own source. Sheet turns one file into a dictionary of
 * key and text, and the tests all read the sheets through it. The theories get their sheet names
 * from the member data, then loop over the four languages themselves, so one failing language ends
 * the run for that sheet. ServiceCodes parses C# text with a regular expression, so the layout of
 * those constants is part of what these tests rely on.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using PirateCode.Engine;
using Vorla.Framework.UI;

namespace Vorla.Framework.Tests.Localization;

/// <summary>The platform's language sheets: the same keys in all four languages, every key the service can send, the password words.</summary>
public sealed class PlatformSheetsLint
{
    private static readonly string[] codes = ["ES", "EN", "FR", "PT"];

    /// <summary>
    /// A key that occurs twice in a file keeps its last text instead of failing. An entry without a
    /// key attribute does fail, since ToDictionary refuses a null key. Texts are trimmed, so one of
    /// blanks only comes out empty.
    /// </summary>
    private static Dictionary<string, string> Sheet(string code, string sheet)
    {
        var path = Path.Combine(Resources.root!, "languages", code + "_" + sheet + ".xml");
        Assert.True(File.Exists(path), path);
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
            // Both sides are sorted, so the order of entries in the files is free, but a key
            // missing from or added to one language fails here.
            Assert.Equal(english.Keys.Order(), texts.Keys.Order());
            foreach (var key in serviceKeys) Assert.True(texts.ContainsKey(key), code + "_" + sheet + " lacks " + key);
            foreach (var (key, text) in texts) Assert.False(string.IsNullOrWhiteSpace(text), code + " " + key + " is empty");
        }
    }

    /// <summary>The service's result codes, read from its source: (constant name, code).</summary>
    private static List<(string name, int code)> ServiceCodes()
    {
        // Climbs from the resources folder until a folder holds the solution file; root becomes
        // null when the top of the disk is passed without finding it.
        var root = new DirectoryInfo(Resources.root!);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "PirateCode.sln"))) root = root.Parent;
        Assert.NotNull(root);
        var source = File.ReadAllText(Path.Combine(root!.FullName, "server", "Vorla.Service", "Wire", "Records.cs"));
        // The block runs to the end of the file, so matching constants of any class declared
        // further down would be counted too. If the class is not found the start is -1 and the
        // slice throws.
        var block = source[source.IndexOf("class ResultCodes", StringComparison.Ordinal)..];
        // Only names of capitals and underscores with a plain decimal value match: "public const
        // int LOGIN_OK = 200;" gives ("LOGIN_OK", 200), while a name holding a digit is passed
        // over.
        return [.. Regex.Matches(block, @"public const int ([A-Z_]+) = (\d+);").Select(m => (m.Groups[1].Value, int.Parse(m.Groups[2].Value)))];
    }

    public static TheoryData<string, string> SheetsOfReplies => new()
    {
        // (constant prefix at the service, the sheet whose panel shows the reply)
        { "LOGIN_", "LOGIN_PANEL" },
        { "REGISTER_", "REGISTER_PANEL" },
        { "RECOVER_", "PASSWORD_RESET_PANEL" },
        { "RESET_", "PASSWORD_RESET_PANEL" },
    };

    /// <summary>Every code the service answers a panel with has its own words, in every language: no two codes share a text.</summary>
    [Theory]
    [MemberData(nameof(SheetsOfReplies))]
    public void Every_reply_code_of_the_service_says_what_happened_in_words_of_its_own(string prefix, string sheet)
    {
        using var host = new HeadlessHost();
        // This local hides the static array of languages, which is why the loop below names the
        // class to reach it.
        var codes = ServiceCodes().Where(c => c.name.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        // Without this, a prefix that matches no constant would pass with nothing checked.
        Assert.NotEmpty(codes);
        foreach (var language in PlatformSheetsLint.codes)
        {
            var texts = Sheet(language, sheet);
            // Maps each text to the key that used it first. It starts afresh for each language and
            // prefix, so RECOVER_ and RESET_ replies are not compared with each other although
            // they share a sheet.
            var seen = new Dictionary<string, string>();
            foreach (var (name, number) in codes)
            {
                // The ending of the name picks the kind of key: a name ending in _OK with 200
                // gives SUCCESS_200, any other name with 201 gives ERROR_201.
                var key = (name.EndsWith("_OK", StringComparison.Ordinal) ? "SUCCESS_" : "ERROR_") + number;
                Assert.True(texts.TryGetValue(key, out var text), language + "_" + sheet + " lacks " + key + " (" + name + ")");
                Assert.False(seen.TryGetValue(text!, out var other), language + ": " + key + " and " + other + " say the same");
                seen[text!] = key;
            }
        }
    }

    [Fact]
    public void A_refused_login_says_the_name_or_password_is_wrong_never_that_the_account_is_blocked()
    {
        using var host = new HeadlessHost();
        Assert.Equal("The name or the password is not right. Check them and try again.", Sheet("EN", "LOGIN_PANEL")["ERROR_201"]);
        // The stem covers both "bloqueado" and "bloqueada"; the comparison is ordinal, so only
        // lower case is caught.
        Assert.DoesNotContain("bloquead", Sheet("ES", "LOGIN_PANEL")["ERROR_201"], StringComparison.Ordinal);
    }

    [Fact]
    public void The_password_words_pick_the_question_texts_and_spanish_registers_as_it_always_did()
    {
        using var host = new HeadlessHost();
        var words = codes.ToDictionary(c => c, c => Sheet(c, RegisterPanel.SHEET)["REGISTER_PASSWORD"]);
        // QuestionColumn chooses by the translated password word, so changing that word in a sheet
        // can change the questions shown. Assert.Same wants the very same object; an equal copy
        // would fail.
        Assert.Same(RegisterPanel.QuestionEs, RegisterPanel.QuestionColumn(words["ES"]));
        Assert.Same(RegisterPanel.QuestionFr, RegisterPanel.QuestionColumn(words["FR"]));
        Assert.Same(RegisterPanel.QuestionPt, RegisterPanel.QuestionColumn(words["PT"]));
        Assert.Same(RegisterPanel.QuestionEn, RegisterPanel.QuestionColumn(words["EN"]));
        Assert.Equal("Registrando...", Sheet("ES", RegisterPanel.SHEET)["REGISTERING_POPUP_MESSAGE"]);
    }
}
