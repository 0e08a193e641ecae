using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using PirateCode.Engine;

namespace Vorla.Framework.Localization;

/// <summary>How one language store differs from another: where its settings are, what it broadcasts, how it marks a missing text.</summary>
/// <param name="SettingsResource">Resource path of the settings record ("languages/VorlaLocalizationSettings").</param>
/// <param name="ChangeMessage">Message sent to every scene object after a switch, with the new code as its argument.</param>
/// <param name="MissingKeyMark">Written before and after a key that the sheet lacks ("!" gives "!KEY!").</param>
/// <param name="RestoresLastLanguage">Whether first use switches to the stored last language, when available, before the device rule.</param>
public sealed record LanguageStoreOptions(string SettingsResource, string ChangeMessage, string MissingKeyMark, bool RestoresLastLanguage);

/// <summary>
/// A table of the texts of the current language, read from per-language XML files in the resource
/// folder "languages/": one file per sheet, named code + "_" + sheet title ("languages/ES_GAME").
/// The platform store (<see cref="VorlaLanguage"/>) and the game's text store are two instances of
/// this design. Main thread only.
/// <para>
/// A file holds any number of elements named <c>entry</c>, at any depth: the value of an entry's
/// first attribute is the key, its trimmed text content (decoded once more by
/// <see cref="StringExtensions.UnescapeXML"/>) is the text; a later entry of the same key wins.
/// </para>
/// <para>
/// A switch reads every sheet of the new language before it changes anything. A sheet that cannot
/// be used (not well-formed XML, an empty file, no entries) fails alone, with one error line at the
/// switch: its keys then read as missing keys (the store's marks around the key), and the other
/// sheets of the language work. A root element other than <c>language</c> is logged too, and its
/// entries are read. Only when every sheet of the language fails does the switch fail, and the
/// store keeps its previous language and texts. Files are read with document type definitions
/// refused, so a file cannot pull in other files or expand entities.
/// </para>
/// </summary>
public sealed class LanguageStore
{
    public const string RESOURCE_FOLDER = "languages/";
    public const string LAST_LANGUAGE_KEY = "Qarno_lastLanguage";

    /// <summary>Told after any store switched (the store, its new language): the platform's store follows the game's.</summary>
    public static event Action<LanguageStore, LanguageCode>? switched;

    static LanguageStore() => EngineState.RegisterReset(static () => switched = null);

    /// <summary>The largest language file read (the shipped ones are a few kilobytes).</summary>
    public const long MAX_SHEET_BYTES = 2L * 1024 * 1024;

    /// <summary>The root element of a language file.</summary>
    public const string ROOT_ELEMENT = "language";

    private readonly LanguageStoreOptions options;
    private readonly List<string> availableLanguages = [];
    private VorlaLocalizationSettings? _settings;
    private Dictionary<string, Dictionary<string, string>>? currentEntrySheets;

    private bool initialized;

    /// <summary>A store that has read nothing yet: call <see cref="Initialize"/> once it is reachable (the first switch tells the scene, whose labels read it back).</summary>
    public LanguageStore(LanguageStoreOptions options) => this.options = options;

    /// <summary>The current language; N until a switch has succeeded.</summary>
    public LanguageCode currentLanguage { get; private set; } = LanguageCode.N;

    /// <summary>The settings record (an empty one, with no sheets, when the resource is missing or unreadable).</summary>
    public VorlaLocalizationSettings settings => _settings ??= VorlaLocalizationSettings.Load(options.SettingsResource) ?? new VorlaLocalizationSettings();

    public LanguageStoreOptions storeOptions => options;

    /// <summary>The available languages' text forms, in code order, as a new array.</summary>
    public string[] GetLanguages() => availableLanguages.ToArray();

    public LanguageCode CurrentLanguage() => currentLanguage;

    public bool SwitchLanguage(string? langCode) => SwitchLanguage(VorlaLocalizationSettings.GetLanguageEnum(langCode));

    /// <summary>True when the store now holds <paramref name="code"/>; false (with an error line) when it has no files for it or one of them is malformed.</summary>
    public bool SwitchLanguage(LanguageCode code)
    {
        if (availableLanguages.Contains(code.ToText()) && DoSwitch(code)) return true;
        Log.Error("Could not switch from language " + currentLanguage.ToText() + " to " + code.ToText());
        if (currentLanguage != LanguageCode.N) return false;
        if (availableLanguages.Count == 0)
        {
            Log.Error("Please verify that you have the file: Resources/Languages/" + code.ToText());
            return false;
        }
        foreach (var text in availableLanguages)
        {
            if (text == code.ToText() || !LanguageCodes.TryParse(text, out var other)) continue;
            if (!DoSwitch(other)) continue;
            Log.Error("Switched to " + text + " instead");
            return false;
        }
        if (currentEntrySheets == null)
        {
            // No language reads at all: every text shows its key between the marks (said once here), not an empty text.
            currentEntrySheets = settings.sheets.Distinct(StringComparer.Ordinal).ToDictionary(t => t, _ => new Dictionary<string, string>(StringComparer.Ordinal), StringComparer.Ordinal);
            Log.Error("No language could be read: every text shows its key");
        }
        return false;
    }

    public string Get(string key) => Get(key, FirstSheet());

    /// <summary>The text of the key in that sheet; the key between the store's marks when the sheet lacks it; empty, with an error line, when there is no such sheet.</summary>
    public string Get(string key, string? sheetTitle)
    {
        if (currentEntrySheets == null || sheetTitle == null || !currentEntrySheets.TryGetValue(sheetTitle, out var sheet))
        {
            Log.Error("The sheet with title \"" + sheetTitle + "\" does not exist!");
            return "";
        }
        return sheet.TryGetValue(key ?? "", out var text) ? text : options.MissingKeyMark + key + options.MissingKeyMark;
    }

    public bool Has(string key) => Has(key, FirstSheet());

    public bool Has(string key, string? sheetTitle) =>
        currentEntrySheets != null && sheetTitle != null && currentEntrySheets.TryGetValue(sheetTitle, out var sheet) && sheet.ContainsKey(key ?? "");

    /// <summary>The bytes of the resource "languages/Assets/" + current code + "/" + name, or none.</summary>
    public byte[]? GetAsset(string name)
    {
        var path = RESOURCE_FOLDER + "Assets/" + currentLanguage.ToText() + "/" + name;
        return Resources.Exists(path) ? Resources.LoadBytes(path) : null;
    }

    /// <summary>Whether the text file of that sheet exists for the language.</summary>
    public static bool HasLanguageFile(string lang, string sheetTitle) => Resources.Exists(FilePath(lang, sheetTitle));

    /// <summary>Resource path of one sheet of one language.</summary>
    public static string FilePath(string lang, string sheetTitle) => RESOURCE_FOLDER + lang + "_" + sheetTitle;

    /// <summary>
    /// The entries of one language file, in document order (a repeated key appears twice; the later
    /// one is the text that counts); throws <see cref="XmlException"/> when the text is not well-formed.
    /// </summary>
    public static List<KeyValuePair<string, string>> ParseEntries(string xml) => ParseEntries(xml, out _);

    /// <summary>As <see cref="ParseEntries(string)"/>, also giving the name of the file's root element.</summary>
    public static List<KeyValuePair<string, string>> ParseEntries(string xml, out string rootName)
    {
        var readerSettings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        using var text = new StringReader(xml);
        using var reader = XmlReader.Create(text, readerSettings);
        var document = XDocument.Load(reader);
        rootName = document.Root?.Name.LocalName ?? "";
        var entries = new List<KeyValuePair<string, string>>();
        foreach (var entry in document.Descendants("entry"))
        {
            var key = entry.Attributes().FirstOrDefault(a => !a.IsNamespaceDeclaration);
            if (key == null) continue;
            entries.Add(new(key.Value, entry.Value.Trim().UnescapeXML() ?? ""));
        }
        return entries;
    }

    private string? FirstSheet() => settings.sheets.Count > 0 ? settings.sheets[0] : null;

    /// <summary>The first-use set-up, run once: finds the available languages and switches to the first language.</summary>
    public void Initialize()
    {
        if (initialized) return;
        initialized = true;
        LoadAvailableLanguages();
        if (options.RestoresLastLanguage)
        {
            var last = Settings.GetString(LAST_LANGUAGE_KEY, "");
            if (last.Length > 0 && availableLanguages.Contains(last) && SwitchLanguage(last)) return;
        }
        var chosen = VorlaLocalizationSettings.GetLanguageEnum(settings.defaultLangCode);
        if (settings.useSystemLanguagePerDefault)
        {
            var device = LanguageNames.LanguageNameToCode(Application.systemLanguage);
            if (device == LanguageCode.N)
            {
                var iso = CultureInfo.CurrentCulture.TwoLetterISOLanguageName;
                if (iso != "iv") device = VorlaLocalizationSettings.GetLanguageEnum(iso);
            }
            if (IsAvailable(device)) chosen = device;
            else if (device == LanguageCode.EN && IsAvailable(LanguageCode.EN_GB)) chosen = LanguageCode.EN_GB;
            else if (device == LanguageCode.PT && IsAvailable(LanguageCode.PT_BR)) chosen = LanguageCode.PT_BR;
        }
        SwitchLanguage(chosen);
    }

    private bool IsAvailable(LanguageCode code) => availableLanguages.Contains(code.ToText());

    private void LoadAvailableLanguages()
    {
        availableLanguages.Clear();
        var sheets = settings.sheets;
        if (sheets.Count == 0)
        {
            Log.Info("None available");
            return;
        }
        foreach (var code in LanguageCodes.values)
            if (HasLanguageFile(code.ToText(), sheets[0])) availableLanguages.Add(code.ToText());
    }

    /// <summary>
    /// Reads every sheet of the language. A sheet that cannot be used stays empty (its keys read as
    /// missing) with one error line; when no sheet can be used the switch fails and nothing changes.
    /// Otherwise the store changes, records the language and tells the scene.
    /// </summary>
    private bool DoSwitch(LanguageCode newLang)
    {
        var sheets = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        var usable = 0;
        foreach (var title in settings.sheets)
        {
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            sheets[title] = table;
            var path = FilePath(newLang.ToText(), title);
            var text = Resources.LoadText(path, MAX_SHEET_BYTES, out var problem);
            if (text == null)
            {
                if (problem.StartsWith(Resources.NO_FILE, StringComparison.Ordinal)) continue; // a sheet this language does not have
                Log.Error("The language file \"" + path + "\" cannot be read (" + problem + "): its texts are missing");
                continue;
            }
            if (ReadSheet(path, text, table)) usable++;
        }
        if (usable == 0) return false;
        Settings.SetString(LAST_LANGUAGE_KEY, newLang.ToText());
        currentLanguage = newLang;
        currentEntrySheets = sheets;
        SendMonoMessage(options.ChangeMessage, newLang);
        switched?.Invoke(this, newLang);
        return true;
    }

    /// <summary>Fills the table from one language file; false, with one error line naming the file, when the sheet cannot be used.</summary>
    private static bool ReadSheet(string path, string contents, Dictionary<string, string> table)
    {
        if (contents.Trim().Length == 0)
        {
            Log.Error("The language file \"" + path + "\" is empty: its texts are missing");
            return false;
        }
        List<KeyValuePair<string, string>> entries;
        string rootName;
        try
        {
            entries = ParseEntries(contents, out rootName);
        }
        catch (XmlException e)
        {
            Log.Error("The language file \"" + path + "\" is not well-formed XML (line " + e.LineNumber + "): " + e.Message + "; its texts are missing");
            return false;
        }
        if (rootName != ROOT_ELEMENT)
        {
            Log.Error("The language file \"" + path + "\" has the root element <" + rootName + "> instead of <" + ROOT_ELEMENT + ">"
                + (entries.Count == 0 ? " and no entries: its texts are missing" : "; its entries are read"));
            if (entries.Count == 0) return false;
        }
        else if (entries.Count == 0)
        {
            Log.Error("The language file \"" + path + "\" holds no entries: its texts are missing");
            return false;
        }
        foreach (var (key, text) in entries) table[key] = text;
        return true;
    }

    /// <summary>Sends the message to every active root object and, through it, to all its active descendants; no receiver is required.</summary>
    public static void SendMonoMessage(string methodString, params object?[] parameters)
    {
        object? argument = null;
        if (parameters.Length > 1) Log.Error("We cannot pass more than one argument currently!");
        else if (parameters.Length == 1) argument = parameters[0];
        GameObject.BroadcastMessageToRoots(methodString, argument);
    }
}
