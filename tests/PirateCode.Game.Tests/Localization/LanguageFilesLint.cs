/*
 * Reads the shipped language sheets of both text stores from the repository and compares them with
 * the keys that are needed. ReadStore builds nested tables by language, sheet and key;
 * CollectUsedKeys scans sources and content with three regular expressions; RequireKeys looks each
 * wanted key up in every language. All of them add to one list of problems, and the main test
 * fails once at its end with the whole list, so one run shows everything there is to mend. A
 * second test feeds the scanner small snippets to prove that the expressions match.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml;
using Vorla.Framework.Localization;

namespace PirateCode.Game.Tests.Localization;

/// <summary>
/// Checks the shipped language files against what the game and the platform ask of them: every file
/// is well-formed, every language of a store has every sheet with the same keys, and every key used in
/// code, in content data or required by the game is present.
/// </summary>
public partial class LanguageFilesLint
{
    /// <summary>Texts the game shows by key, some built at run time (level titles) or used as formats.</summary>
    private static readonly string[] requiredGameKeys =
    [
        "LEVEL", "IN_GAME_UI_TIMER_CURRENT_TIME", "IN_GAME_UI_BEST_TIME",
        "COMPASS_DISTANCE", "COMPASS_RIGHT", "COMPASS_LEFT", "COMPASS_ANGLE",
        "SCORE_PERFORMANCE_PASSABLE", "SCORE_PERFORMANCE_GOOD", "SCORE_PERFORMANCE_EXCELLENT",
        "SCORE_ACHIEVEMENT_LEVEL_FINISHED", "SCORE_ACHIEVEMENT_TIME_RECORD", "SCORE_ACHIEVEMENT_TREASURE_FOUND",
        "SCORE_POINTS", "SCORE_REPLAY", "SCORE_NEXT", "SCORE_MENU",
        "PAUSE_MENU_TITLE", "PAUSE_MENU_CONTINUE", "PAUSE_MENU_RESTART", "PAUSE_MENU_OPTIONS", "PAUSE_MENU_QUIT",
        "OPTIONS_TITLE", "OPTIONS_MUSIC", "OPTIONS_SFX", "OPTIONS_LANGUAGE", "OPTIONS_RESET", "OPTIONS_BACK",
        "IN_GAME_UI_PLAY", "IN_GAME_UI_STOP", "IN_GAME_UI_COLLECT_LOOT",
        .. Enumerable.Range(1, 18).Select(n => "LEVEL_NAME_" + n.ToString("00", CultureInfo.InvariantCulture)),
    ];

    /// <summary>Texts the platform's panels show by key and sheet, among them the service's message keys.</summary>
    private static readonly (string sheet, string[] keys)[] requiredPlatformKeys =
    [
        ("LOGIN_PANEL", ["LOGING_IN_POPUP_MESSAGE", "ERROR_NO_INTERNET", "SUCCESS_200", "ERROR_201", "ERROR_202", "ERROR_203"]),
        ("REGISTER_PANEL", ["ERROR_SAME_NAME_PASSWORD", "ERROR_VALID_INT_AGE", "ERROR_LENGTH_AGE", "ERROR_RANGE_AGE", "ERROR_NO_INTERNET",
            "REGISTER_PASSWORD", "SUCCESS_300", "ERROR_301", "ERROR_302", "ERROR_303", "ERROR_304"]),
        ("PASSWORD_RESET_PANEL", ["POPUP_MESSAGE_FIND_USER", "POPUP_MESSAGE_VERIFYING", "POPUP_MESSAGE_SENDING_NEW_PASSWORD", "ERROR_NO_INTERNET",
            "SUCCESS_800", "ERROR_801", "ERROR_802", "ERROR_803", "ERROR_804", "ERROR_805", "ERROR_806", "ERROR_807",
            "SUCCESS_900", "ERROR_901", "ERROR_902"]),
    ];

    /// <summary>Texts used as formats, with the arguments they are given.</summary>
    private static readonly (string key, object[] args)[] gameFormats =
    [
        ("LEVEL", [12]), ("IN_GAME_UI_TIMER_CURRENT_TIME", [3, 7]), ("IN_GAME_UI_BEST_TIME", [3, 7]),
        ("COMPASS_DISTANCE", [42]), ("COMPASS_RIGHT", [12.5f]), ("COMPASS_LEFT", [180f]), ("COMPASS_ANGLE", [0.4f]),
    ];

    /// <summary>
    /// Group 1 is the key and group 2, when there is one, a second quoted argument taken as the
    /// sheet. In Format("LEVEL", level) the second argument is not quoted, so group 2 stays
    /// unmatched. Keys that are put together at run time do not match, which is why the required
    /// lists exist.
    /// </summary>
    [GeneratedRegex("""GameLanguage\s*\.\s*(?:Get|Has|Format)\(\s*"([^"]+)"\s*(?:,\s*"([^"]+)")?""")]
    private static partial Regex GameCall();

    /// <summary>
    /// Works like GameCall, with the same two groups, for the platform store's Get and Has.
    /// </summary>
    [GeneratedRegex("""VorlaLanguage\s*\.\s*(?:Get|Has)\(\s*"([^"]+)"\s*(?:,\s*"([^"]+)")?""")]
    private static partial Regex PlatformCall();

    /// <summary>
    /// The optional quote and the choice of "=" or ":" let one expression match both a C#
    /// assignment, localizationKey = "X", and a JSON property, "localizationKey": "X".
    /// </summary>
    [GeneratedRegex("""localizationKey"?\s*[=:]\s*"([^"]+)"\s*""")]
    private static partial Regex LocalizationKeyField();

    /// <summary>
    /// The texts are nested by language code, then sheet, then key. ReadStore gives every language
    /// a table for every sheet, possibly an empty one, so indexing by a known language and sheet
    /// does not throw.
    /// </summary>
    private sealed record Store(string name, string[] sheets, Dictionary<string, Dictionary<string, Dictionary<string, string>>> texts)
    {
        public IEnumerable<string> languages => texts.Keys;
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds the solution file, so it
    /// does not depend on the working directory. Parent is null above the drive's root, which ends
    /// the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "PirateCode.sln"))) return folder.FullName;
        throw new InvalidOperationException("No PirateCode.sln above " + AppContext.BaseDirectory);
    }

    private static string LanguagesFolder => Path.Combine(RepositoryRoot(), "content", "languages");

    /// <summary>Reads a store's settings and every file of every language it has; problems are collected, not thrown.</summary>
    private static Store ReadStore(string settingsName, List<string> problems)
    {
        var settingsFile = Path.Combine(LanguagesFolder, settingsName + ".json");
        var sheets = JsonDocument.Parse(File.ReadAllText(settingsFile)).RootElement.GetProperty("sheetTitles")
            .EnumerateArray().Select(e => e.GetString()!).ToArray();
        var texts = new Dictionary<string, Dictionary<string, Dictionary<string, string>>>();
        // Candidate languages are the names of the LanguageCode enum, which also form the prefix
        // of the file names.
        foreach (var code in Enum.GetNames<LanguageCode>())
        {
            // The first sheet decides whether a language belongs to the store: without that file
            // the language is skipped, while any other missing sheet is reported as a problem.
            if (!File.Exists(Path.Combine(LanguagesFolder, code + "_" + sheets[0] + ".xml"))) continue;
            var bySheet = texts[code] = [];
            foreach (var sheet in sheets)
            {
                var file = Path.Combine(LanguagesFolder, code + "_" + sheet + ".xml");
                // The empty table is entered before the file is looked for, so a missing or broken
                // file leaves a table that lacks keys instead of a gap that would make later
                // lookups throw.
                var table = bySheet[sheet] = [];
                if (!File.Exists(file))
                {
                    problems.Add($"{settingsName}: {code} has no file for the sheet {sheet}");
                    continue;
                }
                try
                {
                    foreach (var (key, text) in LanguageStore.ParseEntries(File.ReadAllText(file)))
                    {
                        // A repeated key is reported here, and the assignment below then keeps the
                        // last text; using Add there would throw on the duplicate instead.
                        if (table.ContainsKey(key)) problems.Add($"{Path.GetFileName(file)}: the key {key} is written twice");
                        if (text.Length == 0) problems.Add($"{Path.GetFileName(file)}: the key {key} has no text");
                        table[key] = text;
                    }
                }
                catch (XmlException e)
                {
                    // The table keeps whatever was added before the error, so a malformed file can
                    // also turn up as lacking keys in the later checks.
                    problems.Add($"{Path.GetFileName(file)} is not well-formed XML: {e.Message}");
                }
            }
        }
        return new Store(settingsName, sheets, texts);
    }

    /// <summary>
    /// Adds one problem for each language, key and place of use that has no text. The same key
    /// wanted by two files is reported for both, because the place is part of the message.
    /// </summary>
    private static void RequireKeys(Store store, string sheet, IEnumerable<(string key, string where)> keys, List<string> problems)
    {
        // An unknown sheet has no tables to index, so it gives a single problem naming all who
        // asked for it, and the lookups are skipped.
        if (!store.sheets.Contains(sheet))
        {
            problems.Add($"{store.name}: no sheet {sheet} (asked for by {string.Join(", ", keys.Select(k => k.where).Distinct())})");
            return;
        }
        foreach (var (key, where) in keys)
            foreach (var language in store.languages)
                if (!store.texts[language][sheet].ContainsKey(key)) problems.Add($"{language}_{sheet} lacks {key} (used by {where})");
    }

    /// <summary>Every (key, sheet, where) found in the source and content files of the repository.</summary>
    internal static (List<(string key, string? sheet, string where)> game, List<(string key, string? sheet, string where)> platform) CollectUsedKeys(IEnumerable<(string path, string text)> files)
    {
        // The files come in as path and text pairs, so the scanner can be tested on snippets
        // without touching the disk. A null sheet in the result means that the call named none,
        // and the caller puts the store's first sheet in its place.
        var game = new List<(string, string?, string)>();
        var platform = new List<(string, string?, string)>();
        foreach (var (path, text) in files)
        {
            foreach (Match m in GameCall().Matches(text)) game.Add((m.Groups[1].Value, m.Groups[2].Success ? m.Groups[2].Value : null, path));
            // A localizationKey field carries no sheet and is counted as a use of the game's
            // store.
            foreach (Match m in LocalizationKeyField().Matches(text)) game.Add((m.Groups[1].Value, null, path));
            foreach (Match m in PlatformCall().Matches(text)) platform.Add((m.Groups[1].Value, m.Groups[2].Success ? m.Groups[2].Value : null, path));
        }
        return (game, platform);
    }

    private static IEnumerable<(string path, string text)> RepositoryFiles()
    {
        var root = RepositoryRoot();
        // The separators on both sides restrict the filter to whole folder names: a path through
        // "/obj/" is dropped, while a file called "objects.cs" stays. Tests lie outside "src", so
        // the made-up keys in the snippets below are not taken for real uses.
        var sources = Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal));
        // The language files are left out, since they hold the texts being checked and are not
        // users of them.
        var content = Directory.EnumerateFiles(Path.Combine(root, "content"), "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".json", StringComparison.Ordinal) || f.EndsWith(".xml", StringComparison.Ordinal) || f.EndsWith(".txt", StringComparison.Ordinal))
            .Where(f => !f.StartsWith(LanguagesFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        // Files are read one at a time as the caller enumerates. Relative paths with forward
        // slashes keep the messages the same on every system.
        foreach (var file in sources.Concat(content)) yield return (Path.GetRelativePath(root, file).Replace('\\', '/'), File.ReadAllText(file));
    }

    [Fact]
    public void EveryKeyTheGameAndThePlatformUseIsInEveryLanguage()
    {
        var problems = new List<string>();
        var game = ReadStore("LocalizationSettings", problems);
        var platform = ReadStore("VorlaLocalizationSettings", problems);
        // The exact set of languages is fixed for each store. Adding or dropping a language has to
        // change these lines too, and a mismatch stops the test before the key checks.
        Assert.Equal(["EN", "ES"], game.languages.Order());
        Assert.Equal(["EN", "ES", "FR", "PT"], platform.languages.Order());

        // Same keys in every language of a store.
        foreach (var store in new[] { game, platform })
            foreach (var sheet in store.sheets)
            {
                // The union of the keys of all languages is the yardstick. If EN has A and B and
                // ES has A, the union is A and B, and ES is reported as lacking B.
                var all = store.languages.SelectMany(l => store.texts[l][sheet].Keys).ToHashSet();
                foreach (var language in store.languages)
                    foreach (var key in all.Except(store.texts[language][sheet].Keys).Order())
                        problems.Add($"{language}_{sheet} lacks {key}, which another language of the sheet has");
            }

        RequireKeys(game, game.sheets[0], requiredGameKeys.Select(k => (k, "the game")), problems);
        foreach (var (sheet, keys) in requiredPlatformKeys) RequireKeys(platform, sheet, keys.Select(k => (k, "the platform panels")), problems);

        var (gameUses, platformUses) = CollectUsedKeys(RepositoryFiles());
        // Calls without a sheet join those that name the first sheet, so each group is checked
        // against one table per language.
        foreach (var group in gameUses.GroupBy(u => u.sheet ?? game.sheets[0]))
            RequireKeys(game, group.Key, group.Select(u => (u.key, u.where)), problems);
        foreach (var group in platformUses.GroupBy(u => u.sheet ?? platform.sheets[0]))
            RequireKeys(platform, group.Key, group.Select(u => (u.key, u.where)), problems);

        // Level files need a title: a level numbered NN needs LEVEL_NAME_NN.
        var levels = Path.Combine(RepositoryRoot(), "content", "levels");
        if (Directory.Exists(levels))
            foreach (var file in Directory.EnumerateFiles(levels))
            {
                // Takes the first run of digits in the file name and pads it to two places, so a
                // name holding 3 or 03 asks for LEVEL_NAME_03. Files without a digit need no
                // title.
                var number = Regex.Match(Path.GetFileNameWithoutExtension(file), @"(\d+)");
                if (number.Success)
                    RequireKeys(game, game.sheets[0], [("LEVEL_NAME_" + int.Parse(number.Value, CultureInfo.InvariantCulture).ToString("00", CultureInfo.InvariantCulture), "content/levels/" + Path.GetFileName(file))], problems);
            }

        // Texts used as formats must take their arguments in every language.
        foreach (var language in game.languages)
            foreach (var (key, args) in gameFormats)
            {
                // Every key in gameFormats is also in requiredGameKeys, so a missing one has been
                // reported already and is passed over here.
                if (!game.texts[language][game.sheets[0]].TryGetValue(key, out var text)) continue;
                // Only the exception counts and the result is dropped. A placeholder {2} with two
                // arguments throws, whereas a text that uses fewer arguments than it is given
                // passes.
                try { _ = string.Format(CultureInfo.InvariantCulture, text, args); }
                catch (FormatException) { problems.Add($"{language}: the text of {key} is not a format for {args.Length} argument(s): {text}"); }
            }

        // A key used twice in one file gives the same message twice, so duplicates are removed
        // before printing.
        Assert.True(problems.Count == 0, "Language files:\n" + string.Join("\n", problems.Distinct()));
    }

    /// <summary>
    /// The snippets cover the forms that differ: spaces inside the parentheses, a second argument
    /// that is no literal, an explicit sheet, a C# assignment and a JSON property.
    /// </summary>
    [Fact]
    public void TheKeyScannerFindsCallsFieldsAndDataKeys()
    {
        var (game, platform) = CollectUsedKeys(
        [
            ("a.cs", """label.text = GameLanguage.Format("LEVEL", level) + GameLanguage.Get( "OTHER" );"""),
            ("b.cs", """alert.SetMessage(VorlaLanguage.Get("LOGING_IN_POPUP_MESSAGE", "LOGIN_PANEL")); VorlaLanguage.Get("PLAIN");"""),
            ("c.cs", """go.AddComponent<UILocalizedLabel>(l => l.localizationKey = "PAUSE_MENU_TITLE");"""),
            ("tutorial.json", """{ "steps": [ { "localizationKey": "TUTORIAL_01_STEP_01" } ] }"""),
        ]);

        Assert.Equal(["LEVEL", "OTHER", "PAUSE_MENU_TITLE", "TUTORIAL_01_STEP_01"], game.Select(g => g.key).Order());
        Assert.Equal([("LOGING_IN_POPUP_MESSAGE", "LOGIN_PANEL"), ("PLAIN", null)], platform.Select(p => (p.key, p.sheet)).OrderBy(p => p.key));
    }
}
