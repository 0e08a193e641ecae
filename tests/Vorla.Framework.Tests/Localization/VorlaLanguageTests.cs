/*
 * Exercises the language store through VorlaLanguage against throw-away folders of settings and
 * sheets. The store starts on first use: it reads the settings, picks a language and switches to
 * it, so each test must set the device language and write its files before the first call that
 * reads a text or the current language. A successful switch changes the texts, the stored last
 * language and the message sent to listeners together; a failed one must leave all three alone.
 * The log is checked as closely as the results, because a bad file is reported there and not by an
 * exception.
 */
using PirateCode.Engine;
using Vorla.Framework.Localization;

namespace Vorla.Framework.Tests.Localization;

/// <summary>Counts the store's change messages that reach its object.</summary>
public class ChangeListener : Component
{
    public readonly List<LanguageCode> received = [];

    /// <summary>
    /// No test calls this; the store's change message arrives here, so the list holds the codes in
    /// the order they were announced.
    /// </summary>
    public void VorlaChangedLanguage(LanguageCode code) => received.Add(code);
}

public class VorlaLanguageTests
{
    private const string SETTINGS = "VorlaLocalizationSettings";
    private static readonly string[] twoSheets = ["GENERAL", "LOGIN_PANEL"];

    /// <summary>
    /// Each text ends in its language code ("hello FR"), so an assertion on a text proves which
    /// language's file was read. The caller must dispose the folder, which also resets the resource
    /// root.
    /// </summary>
    private static LanguageFolder Languages(string[] codes, bool useSystemLanguage = true, string defaultCode = "EN")
    {
        var folder = new LanguageFolder().Settings(SETTINGS, twoSheets, useSystemLanguage, defaultCode);
        foreach (var code in codes)
        {
            folder.Sheet(code, "GENERAL", ("HELLO", "hello " + code));
            folder.Sheet(code, "LOGIN_PANEL", ("LOGIN", "login " + code));
        }
        return folder;
    }

    /// <summary>
    /// An exact file wins over a regional one (PT over PT_BR), and a regional one stands in when
    /// the plain code has no files (EN_GB for English). Japanese has no files here, so the default
    /// is taken, in any letter case ("fr" gives FR). With useSystemLanguage false the device's
    /// Spanish is ignored although ES exists.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Spanish, "ES,EN", true, "EN", "ES")]
    [InlineData(SystemLanguage.English, "EN_GB", true, "EN", "EN_GB")]
    [InlineData(SystemLanguage.Portuguese, "PT_BR,EN", true, "EN", "PT_BR")]
    [InlineData(SystemLanguage.Portuguese, "PT,PT_BR", true, "EN", "PT")]
    [InlineData(SystemLanguage.Japanese, "ES,EN", true, "EN", "EN")]
    [InlineData(SystemLanguage.Japanese, "ES,EN,FR", true, "fr", "FR")]
    [InlineData(SystemLanguage.Spanish, "ES,EN", false, "EN", "EN")]
    public void StartsInTheDeviceLanguageElseTheDefault(SystemLanguage device, string files, bool useSystemLanguage, string defaultCode, string expected)
    {
        using var host = new HeadlessHost();
        Application.SetSystemLanguage(device);
        using var folder = Languages(files.Split(','), useSystemLanguage, defaultCode);

        Assert.Equal(expected, VorlaLanguage.CurrentLanguage().ToText());
        Assert.Equal("hello " + expected, VorlaLanguage.Get("HELLO"));
        Assert.Equal("login " + expected, VorlaLanguage.Get("LOGIN", "LOGIN_PANEL"));
        // Starting up already stores the language, without an explicit switch.
        Assert.Equal(expected, Settings.GetString(LanguageStore.LAST_LANGUAGE_KEY));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ADefaultThatNamesNoLanguageFallsBackToEnglishWithAnError()
    {
        using var host = new HeadlessHost();
        using var folder = Languages(["ES", "EN"], useSystemLanguage: false, defaultCode: "klingon");

        Assert.Equal(LanguageCode.EN, VorlaLanguage.CurrentLanguage());
        // The default passes through the same text lookup as any other name: it is upper-cased,
        // not found, logged and replaced by EN.
        Assert.True(Log.Contains("ERORR: There is no language: [KLINGON]", LogLevel.Error));
    }

    [Fact]
    public void WithoutTheChosenLanguageTheFirstAvailableIsTaken()
    {
        using var host = new HeadlessHost();
        using var folder = Languages(["PT", "FR"], useSystemLanguage: false);

        // Available languages follow the code order, not the order the files were made in.
        Assert.Equal(["FR", "PT"], VorlaLanguage.GetLanguages());
        Assert.Equal(LanguageCode.FR, VorlaLanguage.CurrentLanguage());
        // The default EN has no files, so the first attempt fails while the current language is
        // still N. The store then takes the first available: FR (82) comes before PT (147).
        Assert.True(Log.Contains("Could not switch from language N to EN", LogLevel.Error));
        Assert.True(Log.Contains("Switched to FR instead", LogLevel.Error));
    }

    [Fact]
    public void WithoutSettingsOrFilesTheStoreAnswersEmptyAndNeverThrows()
    {
        using var host = new HeadlessHost();
        // The folder exists but holds no settings and no sheets, so the store has nothing to start
        // from.
        using var folder = new LanguageFolder();

        Assert.Equal(LanguageCode.N, VorlaLanguage.CurrentLanguage());
        Assert.Empty(VorlaLanguage.GetLanguages());
        Assert.True(Log.Contains("None available", LogLevel.Info));
        Assert.True(Log.Contains("Please verify that you have the file: Resources/Languages/EN", LogLevel.Error));
        // With no sheet known the answer is an empty string, not the "!HELLO!" mark that a missing
        // key gives in a loaded sheet.
        Assert.Equal("", VorlaLanguage.Get("HELLO"));
        Assert.False(VorlaLanguage.Has("HELLO"));
        Assert.False(VorlaLanguage.SwitchLanguage("ES"));
    }

    [Fact]
    public void SwitchRules()
    {
        using var host = new HeadlessHost();
        Application.SetSystemLanguage(SystemLanguage.Spanish);
        using var folder = Languages(["ES", "EN", "FR"]);
        Assert.Equal(LanguageCode.ES, VorlaLanguage.CurrentLanguage());

        // Lower-case text is upper-cased first.
        Assert.True(VorlaLanguage.SwitchLanguage("fr"));
        Assert.Equal("hello FR", VorlaLanguage.Get("HELLO"));
        Assert.Equal("FR", Settings.GetString(LanguageStore.LAST_LANGUAGE_KEY));

        // A language without files: false, and nothing changes.
        Assert.False(VorlaLanguage.SwitchLanguage(LanguageCode.DE));
        Assert.True(Log.Contains("Could not switch from language FR to DE", LogLevel.Error));
        Assert.Equal(LanguageCode.FR, VorlaLanguage.CurrentLanguage());
        Assert.Equal("hello FR", VorlaLanguage.Get("HELLO"));
        Assert.Equal("FR", Settings.GetString(LanguageStore.LAST_LANGUAGE_KEY));

        // A text that names no code means English.
        Assert.True(VorlaLanguage.SwitchLanguage("nonsense"));
        Assert.Equal(LanguageCode.EN, VorlaLanguage.CurrentLanguage());

        // The same language again reloads it.
        Assert.True(VorlaLanguage.SwitchLanguage(LanguageCode.EN));
        Assert.Equal("hello EN", VorlaLanguage.Get("HELLO"));
    }

    [Fact]
    public void MissingKeysAndSheets()
    {
        using var host = new HeadlessHost();
        using var folder = Languages(["EN"]);

        Assert.Equal("!NOT_THERE!", VorlaLanguage.Get("NOT_THERE"));
        // HELLO exists, but only in GENERAL. A named sheet is searched alone, with no second look
        // in the default one.
        Assert.Equal("!HELLO!", VorlaLanguage.Get("HELLO", "LOGIN_PANEL"));
        Assert.False(VorlaLanguage.Has("NOT_THERE"));
        Assert.True(VorlaLanguage.Has("HELLO"));
        Assert.True(VorlaLanguage.Has("LOGIN", "LOGIN_PANEL"));
        // A missing key is no error; this check must stay above the next calls, since asking for
        // an unknown sheet does log one.
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);

        Assert.Equal("", VorlaLanguage.Get("HELLO", "NO_SUCH_SHEET"));
        Assert.False(VorlaLanguage.Has("HELLO", "NO_SUCH_SHEET"));
        Assert.True(Log.Contains("The sheet with title \"NO_SUCH_SHEET\" does not exist!", LogLevel.Error));
    }

    [Fact]
    public void TheChangeMessageReachesEveryActiveObjectOnce()
    {
        using var host = new HeadlessHost();
        using var folder = Languages(["ES", "EN"]);
        var root = new GameObject("root").AddComponent<ChangeListener>();
        var child = new GameObject("child").AddComponent<ChangeListener>();
        // The child sits under another listener to show that a message isn't delivered to it a
        // second time by way of its parent; its list must equal the root's.
        child.transform.SetParent(root.transform);
        var inactive = new GameObject("inactive").AddComponent<ChangeListener>();
        inactive.gameObject.SetActive(false);

        VorlaLanguage.SwitchLanguage(LanguageCode.ES); // first use switches once, then this one
        VorlaLanguage.SwitchLanguage(LanguageCode.DE); // fails: no message

        Assert.Equal(2, root.received.Count);
        Assert.Equal(LanguageCode.ES, root.received[^1]);
        Assert.Equal(root.received, child.received);
        Assert.Empty(inactive.received);
    }

    /// <summary>
    /// The first string only names the case. The last sheet is well-formed XML, but a document type
    /// is refused, so its entity is never expanded into a text. A foreign root fails here for want
    /// of entries; with entries it would be read.
    /// </summary>
    public static TheoryData<string, string> BrokenSheets => new()
    {
        { "unescaped ampersand", "<language><entry key=\"LOGIN\">Terms & Conditions</entry></language>" },
        { "unclosed", "<language><entry key=\"LOGIN\">login EN" },
        { "empty", "" },
        { "only white space", " \n\t " },
        { "no entries", "<language></language>" },
        { "wrong root, no entries", "<html><body>404 Not Found</body></html>" },
        { "a document type", "<?xml version=\"1.0\"?><!DOCTYPE language [ <!ENTITY boom \"boom boom\"> ]><language><entry key=\"LOGIN\">&boom;</entry></language>" },
    };

    [Theory]
    [MemberData(nameof(BrokenSheets))]
    public void ABrokenSheetFailsAloneItsKeysShowTheMarkAndItIsLoggedOnce(string why, string contents)
    {
        _ = why;
        using var host = new HeadlessHost();
        Application.SetSystemLanguage(SystemLanguage.Spanish);
        using var folder = Languages(["ES", "EN"]);
        folder.Raw("EN_LOGIN_PANEL.xml", contents);
        var listener = new GameObject("root").AddComponent<ChangeListener>();
        // This first use starts the store in Spanish. Its message and log lines are then cleared
        // or counted off, so that what follows belongs to the switch to English alone.
        Assert.Equal(LanguageCode.ES, VorlaLanguage.CurrentLanguage());
        listener.received.Clear();
        var before = Log.Entries.Count;

        // One readable sheet is enough for the switch to succeed: GENERAL gives its texts while
        // LOGIN_PANEL gives marks.
        Assert.True(VorlaLanguage.SwitchLanguage("EN"));

        Assert.Equal(LanguageCode.EN, VorlaLanguage.CurrentLanguage());
        Assert.Equal("hello EN", VorlaLanguage.Get("HELLO"));
        for (var i = 0; i < 3; i++) Assert.Equal("!LOGIN!", VorlaLanguage.Get("LOGIN", "LOGIN_PANEL"));
        // The single new line covers the switch and the three reads, so reading from a broken
        // sheet must not log again.
        var line = Assert.Single(Log.Entries.Skip(before));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("\"languages/EN_LOGIN_PANEL\"", line.Message, StringComparison.Ordinal);
        Assert.Equal([LanguageCode.EN], listener.received);
        Assert.Equal("EN", Settings.GetString(LanguageStore.LAST_LANGUAGE_KEY));
    }

    [Fact]
    public void WhenEverySheetIsBrokenTheSwitchFailsAndTheStoreKeepsItsLanguage()
    {
        using var host = new HeadlessHost();
        Application.SetSystemLanguage(SystemLanguage.Spanish);
        using var folder = Languages(["ES", "EN"]);
        // Now both sheets fail, for different reasons, and each gets its own line in the log
        // before the switch itself is reported as failed.
        folder.Raw("EN_GENERAL.xml", "");
        folder.Raw("EN_LOGIN_PANEL.xml", "<language><entry key=\"LOGIN\">Terms & Conditions</entry></language>");
        var listener = new GameObject("root").AddComponent<ChangeListener>();
        Assert.Equal(LanguageCode.ES, VorlaLanguage.CurrentLanguage());
        listener.received.Clear();

        Assert.False(VorlaLanguage.SwitchLanguage("EN"));

        Assert.True(Log.Contains("The language file \"languages/EN_LOGIN_PANEL\" is not well-formed XML", LogLevel.Error));
        Assert.True(Log.Contains("The language file \"languages/EN_GENERAL\" is empty", LogLevel.Error));
        Assert.True(Log.Contains("Could not switch from language ES to EN", LogLevel.Error));
        // The Spanish texts must survive the attempt, so the new sheets can't replace the loaded
        // ones until at least one of them has been read.
        Assert.Equal(LanguageCode.ES, VorlaLanguage.CurrentLanguage());
        Assert.Equal("hello ES", VorlaLanguage.Get("HELLO"));
        Assert.Equal("login ES", VorlaLanguage.Get("LOGIN", "LOGIN_PANEL"));
        Assert.Equal("ES", Settings.GetString(LanguageStore.LAST_LANGUAGE_KEY));
        Assert.Empty(listener.received);
    }

    [Fact]
    public void WhenNoLanguageReadsEveryTextShowsItsKeyWithOneLine()
    {
        using var host = new HeadlessHost();
        Application.SetSystemLanguage(SystemLanguage.English);
        using var folder = Languages(["EN"]);
        folder.Raw("EN_GENERAL.xml", "<language><entry key=\"HELLO\">unclosed</language>");
        folder.Raw("EN_LOGIN_PANEL.xml", "<language/>");

        // This first call starts the store and logs every failure. The count is taken after it, so
        // the later reads prove that a store without a readable language stays quiet.
        Assert.Equal("!HELLO!", VorlaLanguage.Get("HELLO"));
        var count = Log.Entries.Count;
        // Settings name the sheets here, so each key shows its mark, unlike the empty string a
        // store without settings returns.
        Assert.Equal("!LOGIN!", VorlaLanguage.Get("LOGIN", "LOGIN_PANEL"));
        Assert.Equal("!HELLO!", VorlaLanguage.Get("HELLO"));
        Assert.Equal(count, Log.Entries.Count);
        Assert.True(Log.Contains("No language could be read", LogLevel.Error));
    }

    [Fact]
    public void AWrongRootElementIsLoggedAndItsEntriesRead()
    {
        using var host = new HeadlessHost();
        Application.SetSystemLanguage(SystemLanguage.English);
        using var folder = Languages(["EN"]);
        // A wrong root is logged as an error, but the entries under it still count, so the text is
        // found.
        folder.Raw("EN_LOGIN_PANEL.xml", "<texts><entry key=\"LOGIN\">login</entry></texts>");
        Assert.Equal("login", VorlaLanguage.Get("LOGIN", "LOGIN_PANEL"));
        Assert.True(Log.Contains("\"languages/EN_LOGIN_PANEL\" has the root element <texts> instead of <language>", LogLevel.Error));
    }

    [Fact]
    public void AMalformedFirstLanguageStartsTheStoreInAnotherOne()
    {
        using var host = new HeadlessHost();
        Application.SetSystemLanguage(SystemLanguage.English);
        using var folder = Languages(["ES", "EN"]);
        // Both English sheets must be broken: with one readable, the store would start in English.
        folder.Raw("EN_GENERAL.xml", "<language><entry key=\"HELLO\">unclosed</language>");
        folder.Raw("EN_LOGIN_PANEL.xml", "");

        Assert.Equal(LanguageCode.ES, VorlaLanguage.CurrentLanguage());
        Assert.Equal("hello ES", VorlaLanguage.Get("HELLO"));
        Assert.True(Log.Contains("Switched to ES instead", LogLevel.Error));
    }

    [Fact]
    public void ReadsEntriesAsTheFileFormatSays()
    {
        using var host = new HeadlessHost();
        using var folder = new LanguageFolder().Settings(SETTINGS, ["GENERAL"]);
        // The raw literal drops its indentation, so the XML declaration opens the file, as XML
        // requires. Entries are found at any depth, and their key is taken whatever the attribute
        // is called. Texts are trimmed, the last of two equal keys wins, and comments are ignored.
        // Decoding happens twice: the parser turns "&amp;lt;b" into "&lt;b", then unescaping turns
        // that into "<b".
        folder.Raw("EN_GENERAL.xml", """
            <?xml version="1.0" encoding="utf-8"?>
            <root xmlns:x="urn:example">
              <group name="deep"><inner><entry id="DEEP">  deep text
              </entry></inner></group>
              <entry whatever="TWICE">first</entry>
              <entry whatever="TWICE">second</entry>
              <entry k="LT">&amp;lt;b&amp;gt; &amp;amp; &amp;quot;x&amp;quot;</entry>
              <entry k="ENTITY">Tom &amp; Jerry &lt;3</entry>
              <entry k="ACCENTS">¿Cuál? ¡Sí! ñ</entry>
              <entry>no key: skipped</entry>
              <!-- <entry k="COMMENTED">no</entry> -->
            </root>
            """);

        Assert.Equal("deep text", VorlaLanguage.Get("DEEP"));
        Assert.Equal("second", VorlaLanguage.Get("TWICE"));
        Assert.Equal("<b> & \"x\"", VorlaLanguage.Get("LT")); // escaped twice in the file
        Assert.Equal("Tom & Jerry <3", VorlaLanguage.Get("ENTITY"));
        Assert.Equal("¿Cuál? ¡Sí! ñ", VorlaLanguage.Get("ACCENTS"));
        Assert.False(VorlaLanguage.Has("COMMENTED"));
    }

    [Fact]
    public void AssetsAreReadFromTheCurrentLanguagesFolder()
    {
        using var host = new HeadlessHost();
        Application.SetSystemLanguage(SystemLanguage.French);
        using var folder = Languages(["EN", "FR"]);
        // Assets lie in a folder per language code beside the sheets. Only FR gets one, so after
        // the switch to EN the same name gives null instead of the French bytes.
        Directory.CreateDirectory(Path.Combine(Resources.root!, "languages", "Assets", "FR"));
        File.WriteAllBytes(Path.Combine(Resources.root!, "languages", "Assets", "FR", "flag.bytes"), [1, 2, 3]);

        Assert.Equal([1, 2, 3], VorlaLanguage.GetAsset("flag"));
        VorlaLanguage.SwitchLanguage(LanguageCode.EN);
        Assert.Null(VorlaLanguage.GetAsset("flag"));
    }
}
