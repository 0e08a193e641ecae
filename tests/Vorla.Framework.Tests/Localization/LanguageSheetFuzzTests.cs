/*
 * Runs a LanguageStore over a temporary languages folder in which one sheet is bad and another is
 * good, and checks that the bad one does no harm beyond itself. One test mutates copies of the
 * shipped sheets with repeatable seeds; the other puts something other than a plain, readable
 * sheet at the sheet's path. Both write the settings record first, then the sheets, then start a
 * new store, since Initialize reads what the folder holds at that moment.
 */
using PirateCode.Engine;
using PirateCode.Testing;
using Vorla.Framework.Localization;

namespace Vorla.Framework.Tests.Localization;

/// <summary>Damaged copies of the shipped language sheets, and sheets that are not files: the store starts, and the other sheet keeps working.</summary>
public sealed class LanguageSheetFuzzTests
{
    private const string SETTINGS = "FuzzSettings";
    /// <summary>
    /// Shared out over the four languages by integer division: 50 / 4 gives 12 seeds for each
    /// language and sheet, 192 cases in all.
    /// </summary>
    private const int CASES_PER_SHEET = 50;

    /// <summary>
    /// Climbs from the test binaries to the folder holding the solution file, so the shipped sheets
    /// are found whatever the build output's depth.
    /// </summary>
    private static string Languages()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "PirateCode.sln"))) return Path.Combine(folder.FullName, "content", "languages");
        throw new InvalidOperationException("no repository above the tests");
    }

    /// <summary>
    /// The "!" is put on both sides of a key that has no text, as in "!HELLO!". Restoring the last
    /// language is off, so the default code in the settings decides the language.
    /// </summary>
    private static LanguageStore NewStore() => new(new LanguageStoreOptions("languages/" + SETTINGS, "FuzzChangedLanguage", "!", RestoresLastLanguage: false));

    [Fact]
    public void Every_damaged_sheet_gives_its_texts_or_one_error_and_the_other_sheet_reads()
    {
        var shipped = Languages();
        string[] sheets = ["GENERAL", "LOGIN_PANEL", "REGISTER_PANEL", "PASSWORD_RESET_PANEL"];
        int refused = 0, read = 0;
        using var host = new HeadlessHost();
        using var folder = new LanguageFolder();
        foreach (var code in new[] { "ES", "EN", "FR", "PT" })
        {
            for (var s = 0; s < sheets.Length; s++)
            {
                var damaged = sheets[s];
                // The next sheet in the list serves as the good one, wrapping at the end: for s =
                // 3 it is sheet 0, GENERAL.
                var intact = sheets[(s + 1) % sheets.Length];
                var original = File.ReadAllText(Path.Combine(shipped, code + "_" + damaged + ".xml"));
                var intactText = File.ReadAllText(Path.Combine(shipped, code + "_" + intact + ".xml"));
                var intactKey = LanguageStore.ParseEntries(intactText)[0];
                // The damaged sheet is listed before the intact one, so a failure on the first
                // must not stop the second from loading.
                folder.Settings(SETTINGS, [damaged, intact], useSystemLanguage: false, defaultCode: code).Raw(code + "_" + intact + ".xml", intactText);
                for (var seed = 0; seed < CASES_PER_SHEET / 4; seed++)
                {
                    // The seed depends only on the loop values, so a failing case can be repeated
                    // by its name: FR, sheet 1, seed 2 gives 209458 + 31 + 70 = 209559.
                    var text = TextMutations.Mutate(original, seed * 104729 + s * 31 + code[0], xml: true);
                    folder.Raw(code + "_" + damaged + ".xml", text);
                    var store = NewStore();
                    var name = $"{code}_{damaged} #{seed}";
                    // The log keeps growing over the cases, so only entries after this count
                    // belong to the current one.
                    var logged = Log.Entries.Count;
                    try
                    {
                        store.Initialize();
                    }
                    catch (Exception e)
                    {
                        Assert.Fail($"{name}: {e.GetType().Name}: {e.Message}\n{text}");
                    }
                    Assert.Equal(code, store.CurrentLanguage().ToText());
                    Assert.Equal(intactKey.Value, store.Get(intactKey.Key, intact));
                    if (Log.Entries.Skip(logged).Any(e => e.Level == LogLevel.Error && e.Message.Contains(code + "_" + damaged, StringComparison.Ordinal))) refused++;
                    else read++;
                    // Asking a possibly damaged sheet for a missing key must not throw; the text
                    // returned doesn't matter.
                    _ = store.Get("NO_SUCH_KEY", damaged);
                }
            }
        }
        // Both outcomes must occur, or the mutations were too mild or too harsh to exercise both
        // paths.
        Assert.True(refused > 0 && read > 0, $"{refused} refused, {read} read");
    }

    [Theory]
    [InlineData(BadFiles.OVERSIZED)]
    [InlineData(BadFiles.FOLDER)]
    [InlineData(BadFiles.LINK_LOOP)]
    [InlineData(BadFiles.FIFO)]
    [InlineData(BadFiles.DEVICE)]
    [InlineData(BadFiles.LINK_OUTSIDE)]
    public void A_sheet_that_is_not_a_readable_file_fails_alone_with_one_line(string kind)
    {
        using var host = new HeadlessHost();
        using var folder = new LanguageFolder().Settings(SETTINGS, ["LOGIN_PANEL", "GENERAL"], useSystemLanguage: false, defaultCode: "ES");
        folder.Sheet("ES", "LOGIN_PANEL", ("LOGIN", "entrar"));
        var path = Path.Combine(Resources.root!, "languages", "ES_GENERAL.xml");
        // Some kinds can't be created on every system, and those rows are skipped rather than
        // failed.
        if (!BadFiles.Make(kind, path, LanguageStore.MAX_SHEET_BYTES, "<language><entry key=\"HELLO\">hola</entry></language>")) Assert.Skip("cannot be made here");
        var before = BadFiles.Describe(path);
        var store = NewStore();
        store.Initialize();
        Assert.Equal("ES", store.CurrentLanguage().ToText());
        Assert.Equal("entrar", store.Get("LOGIN", "LOGIN_PANEL"));
        // HELLO is in the text handed to Make, so getting the marked key back shows that no entry
        // was loaded from this path.
        Assert.Equal("!HELLO!", store.Get("HELLO", "GENERAL"));
        // Exactly one error is allowed for the start and the lookups together, so the missing key
        // above must not log an error of its own.
        var line = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("ES_GENERAL", line.Message, StringComparison.Ordinal);
        Assert.Equal(before, BadFiles.Describe(path)); // shipped content is left as it is
        // Runs before the folder is disposed, which deletes the whole tree.
        BadFiles.Restore(path);
    }
}
