using PirateCode.Engine;
using Vorla.Framework.Localization;

namespace PirateCode.Game;

/// <summary>
/// The game's text store: tutorial messages, score texts, level titles, the clock, the compass
/// readings and every localized label of the game's screens. Built like the platform store, with
/// its own settings ("languages/LocalizationSettings"); at first use it returns to the language
/// last switched to (in either store) when that language is available. A switch sends
/// "ChangedLanguage"; a missing key reads "#!#" + key + "#!#". Main thread only.
/// </summary>
public static class GameLanguage
{
    public const string SETTINGS_RESOURCE = LanguageStore.RESOURCE_FOLDER + "LocalizationSettings";
    public const string CHANGE_MESSAGE = "ChangedLanguage";
    public const string MISSING_KEY_MARK = "#!#";

    private static LanguageStore? store;

    static GameLanguage() => EngineState.RegisterReset(static () => store = null);

    /// <summary>The store, set up on first use.</summary>
    public static LanguageStore languageStore
    {
        get
        {
            if (store != null) return store;
            var created = new LanguageStore(new LanguageStoreOptions(SETTINGS_RESOURCE, CHANGE_MESSAGE, MISSING_KEY_MARK, RestoresLastLanguage: true));
            store = created;
            created.Initialize();
            return created;
        }
    }

    public static VorlaLocalizationSettings settings => languageStore.settings;

    public static LanguageCode currentLanguage => languageStore.currentLanguage;

    public static string[] GetLanguages() => languageStore.GetLanguages();

    public static LanguageCode CurrentLanguage() => languageStore.CurrentLanguage();

    public static bool SwitchLanguage(LanguageCode code) => languageStore.SwitchLanguage(code);

    public static bool SwitchLanguage(string langCode) => languageStore.SwitchLanguage(langCode);

    public static string Get(string key) => languageStore.Get(key);

    public static string Get(string key, string sheetTitle) => languageStore.Get(key, sheetTitle);

    public static bool Has(string key) => languageStore.Has(key);

    public static bool Has(string key, string sheetTitle) => languageStore.Has(key, sheetTitle);

    public static byte[]? GetAsset(string name) => languageStore.GetAsset(name);

    /// <summary>The key's text used as a format with these arguments (invariant culture); the bare text when it is not a valid format for them.</summary>
    public static string Format(string key, params object?[] args)
    {
        var text = Get(key);
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            Log.Error("The text of \"" + key + "\" is not a format for " + args.Length + " argument(s)");
            return text;
        }
    }
}
