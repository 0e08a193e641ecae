/*
 * Checks how the game's text store chooses its starting language, switches, formats texts and
 * marks missing keys. Every test starts a HeadlessHost first, and most then set the device
 * language and create a Languages folder, which becomes the root that Resources reads from. Any
 * stored language has to be written before the store is first asked for something, because that
 * first question settles the starting language. The last theory creates no folder and so reads the
 * shipped texts. FakeLabel and GameChangeListener are small components that let the switch test
 * see what reaches a label and what is sent as a message.
 */
using System.Text;
using PirateCode.Engine;
using Vorla.Framework.Localization;

namespace PirateCode.Game.Tests.Localization;

/// <summary>Stands in for a label of the game's widget toolkit.</summary>
public class FakeLabel : Component, ILocalizedTextTarget
{
    /// <summary>
    /// The start value is neither a text of the sheets nor a missing-key mark, so an assertion on
    /// it passes only after something has written to the label.
    /// </summary>
    public string text { get; set; } = "unset";
}

public class GameTextStoreTests
{
    /// <summary>A throw-away content folder with both stores' settings and ES/EN sheets, made the resource root.</summary>
    private sealed class Languages : IDisposable
    {
        /// <summary>
        /// The GUID gives each instance a folder of its own, so test runs side by side or leftovers
        /// of an earlier run cannot mix.
        /// </summary>
        private readonly string root = Path.Combine(Path.GetTempPath(), "piratecode-game-languages-" + Guid.NewGuid().ToString("N"));

        public Languages()
        {
            // WriteAllBytes does not create folders, so this has to come before the first Write;
            // it creates the root along with it.
            Directory.CreateDirectory(Path.Combine(root, "languages"));
            Write("LocalizationSettings.json", """{ "sheetTitles": ["GAME"] }""");
            Write("VorlaLocalizationSettings.json", """{ "sheetTitles": ["GENERAL"] }""");
            foreach (var (code, hello) in new[] { ("ES", "¿Cuál? ¡Sí! ñ"), ("EN", "Which? Yes!"), ("FR", "Oui !") })
            {
                Write(code + "_GENERAL.xml", $"<language><entry key=\"HELLO\">{hello}</entry></language>");
                // French gets a GENERAL file but no GAME file, which makes it a language of the
                // platform store alone; the "FR" row of the first theory relies on this. The
                // doubled braces write a literal placeholder, so the Spanish text becomes "Nivel
                // {0}".
                if (code != "FR") Write(code + "_GAME.xml", $"<language><entry key=\"HELLO\">{hello}</entry><entry key=\"LEVEL\">{(code == "ES" ? "Nivel" : "Level")} {{0}}</entry></language>");
            }
            // The root changes once all files are in place, so nothing read through Resources
            // meets a half-written folder.
            Resources.SetRoot(root);
        }

        /// <summary>
        /// Writes UTF-8 without a byte order mark and replaces a file that exists, which lets a
        /// test swap a sheet after the folder was made.
        /// </summary>
        public void Write(string name, string text) => File.WriteAllBytes(Path.Combine(root, "languages", name), new UTF8Encoding(false).GetBytes(text));

        public void Dispose()
        {
            // Resources lets go of the folder before it is deleted. A folder that cannot be
            // deleted because of an IOException is left behind rather than failing the test.
            Resources.SetRoot(null);
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// A stored language wins over the device if the game store has it: Spanish device with "EN"
    /// stored gives EN. Otherwise the device decides, and a device language without sheets ends in
    /// English, as Japanese with "nonsense" shows. A null row leaves the setting unwritten.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Spanish, null, "ES")]
    [InlineData(SystemLanguage.Spanish, "EN", "EN")]
    [InlineData(SystemLanguage.English, "ES", "ES")]
    [InlineData(SystemLanguage.English, "FR", "EN")] // not a language of this store: the device rule
    [InlineData(SystemLanguage.English, "", "EN")]
    [InlineData(SystemLanguage.Japanese, "nonsense", "EN")]
    public void StartsInTheStoredLastLanguageWhenItIsAvailable(SystemLanguage device, string? stored, string expected)
    {
        using var host = new HeadlessHost();
        Application.SetSystemLanguage(device);
        using var languages = new Languages();
        if (stored != null) Settings.SetString(LanguageStore.LAST_LANGUAGE_KEY, stored);

        Assert.Equal(expected, GameLanguage.CurrentLanguage().ToText());
        Assert.Equal(["EN", "ES"], GameLanguage.GetLanguages());
    }

    [Fact]
    public void TheLastSwitchOfEitherStoreIsWhatTheGameStoreRestores()
    {
        using var host = new HeadlessHost();
        Application.SetSystemLanguage(SystemLanguage.Spanish);
        using var languages = new Languages();

        // The device is Spanish and the game store has not been used yet, so EN on the next line
        // can come only from what the platform store's switch left in the settings.
        Assert.True(VorlaLanguage.SwitchLanguage("EN"));
        Assert.Equal(LanguageCode.EN, GameLanguage.CurrentLanguage());
    }

    [Fact]
    public void MissingKeysAreMarkedWithItsOwnMarks()
    {
        using var host = new HeadlessHost();
        using var languages = new Languages();

        Assert.Equal("#!#NOT_THERE#!#", GameLanguage.Get("NOT_THERE"));
        Assert.Equal("!NOT_THERE!", VorlaLanguage.Get("NOT_THERE"));
    }

    [Fact]
    public void FormatsFallBackToTheTextWhenItIsNoFormat()
    {
        using var host = new HeadlessHost();
        Application.SetSystemLanguage(SystemLanguage.Spanish);
        using var languages = new Languages();

        Assert.Equal("Nivel 7", GameLanguage.Format("LEVEL", 7));
        // The replacement has an unclosed brace and is written before the switch that loads
        // English. Formatting then has to return the raw text and log an error instead of
        // throwing.
        languages.Write("EN_GAME.xml", "<language><entry key=\"LEVEL\">Level {0</entry></language>");
        GameLanguage.SwitchLanguage("EN");
        Assert.Equal("Level {0", GameLanguage.Format("LEVEL", 7));
        Assert.True(Log.Contains("The text of \"LEVEL\" is not a format for 1 argument(s)", LogLevel.Error));
    }

    [Fact]
    public void ASwitchSendsChangedLanguageAndLabelsRefreshWhenEnabledAgain()
    {
        using var host = new HeadlessHost();
        Application.SetSystemLanguage(SystemLanguage.Spanish);
        using var languages = new Languages();
        var uiRoot = new GameObject("UI Root");
        var go = new GameObject("title");
        // The title hangs below the UI root so that the broadcast further down reaches it.
        go.transform.SetParent(uiRoot.transform);
        var label = go.AddComponent<FakeLabel>();
        // The lambda supplies the key while the component is being added. The texts are asserted
        // without stepping the host, so they must be filled in by then, and the label has to be
        // there first.
        go.AddComponent<UILocalizedLabel>(l => l.localizationKey = "HELLO");
        var missing = new GameObject("missing").AddComponent<FakeLabel>();
        missing.gameObject.AddComponent<UILocalizedLabel>(l => l.localizationKey = "NOPE");
        var changes = new List<LanguageCode>();
        uiRoot.AddComponent<GameChangeListener>().received = changes;

        Assert.Equal("¿Cuál? ¡Sí! ñ", label.text);
        Assert.Equal("#!#NOPE#!#", missing.text);

        Assert.True(GameLanguage.SwitchLanguage(LanguageCode.EN));
        Assert.Equal([LanguageCode.EN], changes);
        Assert.Equal("¿Cuál? ¡Sí! ñ", label.text); // it does not listen by itself

        uiRoot.BroadcastMessage("OnEnable"); // what the options panel does after a toggle
        Assert.Equal("Which? Yes!", label.text);
    }

    [Fact]
    public void AMalformedFileKeepsTheGameInItsLanguage()
    {
        using var host = new HeadlessHost();
        Application.SetSystemLanguage(SystemLanguage.Spanish);
        using var languages = new Languages();
        // Settles the store on Spanish before the English sheet is spoiled with a bare ampersand,
        // which is not well-formed XML.
        Assert.Equal(LanguageCode.ES, GameLanguage.CurrentLanguage());
        languages.Write("EN_GAME.xml", "<language><entry key=\"HELLO\">Fish & chips</entry></language>");

        Assert.False(GameLanguage.SwitchLanguage("EN"));
        Assert.Equal(LanguageCode.ES, GameLanguage.CurrentLanguage());
        Assert.Equal("¿Cuál? ¡Sí! ñ", GameLanguage.Get("HELLO"));
        // The test never wrote this setting, so the store saved ES itself, and the failed switch
        // must not have replaced it with EN.
        Assert.Equal("ES", Settings.GetString(LanguageStore.LAST_LANGUAGE_KEY));
    }

    [Fact]
    public void WhenTheGamesOnlySheetIsBrokenInEveryLanguageItsTextsShowTheirKeysNotNothing()
    {
        using var host = new HeadlessHost();
        Application.SetSystemLanguage(SystemLanguage.Spanish);
        using var languages = new Languages();
        // Spanish gets malformed XML and English an empty file, so no language is left to fall
        // back on.
        languages.Write("ES_GAME.xml", "<language><entry key=\"HELLO\">Fish & chips</entry></language>");
        languages.Write("EN_GAME.xml", "");

        Assert.Equal("#!#HELLO#!#", GameLanguage.Get("HELLO"));
        // The line count is taken after the first lookup; a second lookup must add no line, so the
        // broken sheets are not reported again for each text.
        var lines = Log.Entries.Count;
        Assert.Equal("#!#LEVEL#!#", GameLanguage.Get("LEVEL"));
        Assert.Equal(lines, Log.Entries.Count);
    }

    [Theory]
    [InlineData("ES", "LEVEL_NAME_04", "¡Gira y dispara!")]
    [InlineData("EN", "LEVEL_NAME_04", "Turn and fire!")]
    [InlineData("ES", "SCORE_PERFORMANCE_EXCELLENT", "¡Excelente, capitán!")]
    public void TheShippedFilesReadWithTheirAccents(string code, string key, string expected)
    {
        using var host = new HeadlessHost();
        // For the ES rows the switch asks for the language the device already calls for, and it
        // still has to return true.
        Application.SetSystemLanguage(SystemLanguage.Spanish);
        Assert.True(GameLanguage.SwitchLanguage(code));
        Assert.Equal(expected, GameLanguage.Get(key));
        Assert.Equal(code == "ES" ? "Nivel 3" : "Level 3", GameLanguage.Format("LEVEL", 3));
        Assert.Equal("02:05", GameLanguage.Format("IN_GAME_UI_TIMER_CURRENT_TIME", 2, 5));
    }
}

public class GameChangeListener : Component
{
    public List<LanguageCode> received = [];

    /// <summary>
    /// The tests do not call this directly; the language switch reaches it as a message by name, so
    /// renaming it would leave the list empty.
    /// </summary>
    public void ChangedLanguage(LanguageCode code) => received.Add(code);
}
