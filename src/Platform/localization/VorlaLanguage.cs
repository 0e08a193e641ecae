using PirateCode.Engine;

namespace Vorla.Framework.Localization;

/// <summary>
/// The platform layer's language store: every text of the platform's panels, by key and sheet, in
/// the current language. Set up on first use (device language, else the settings' default code,
/// else the first available language); a switch sends "VorlaChangedLanguage" with the new code to
/// every active scene object. A missing key reads "!" + key + "!". Main thread only.
/// One language for the whole game: at first use it takes the language last chosen in either
/// store, and it follows every switch of the game's own store, so the device's language is only
/// the first default.
/// </summary>
public static class VorlaLanguage
{
    public const string CHANGE_MESSAGE = "VorlaChangedLanguage";

    /// <summary>Where the settings record lives; only its file name without extension is used at run time.</summary>
    public static string settingsAssetPath = "Assets/Localization/Resources/Languages/VorlaLocalizationSettings.asset";

    private static LanguageStore? store;

    static VorlaLanguage() => EngineState.RegisterReset(static () => store = null);

    /// <summary>The store, set up on first use.</summary>
    public static LanguageStore languageStore
    {
        get
        {
            if (store != null) return store;
            var created = new LanguageStore(new LanguageStoreOptions(
                LanguageStore.RESOURCE_FOLDER + Path.GetFileNameWithoutExtension(settingsAssetPath), CHANGE_MESSAGE, "!", RestoresLastLanguage: true));
            store = created;
            created.Initialize();
            LanguageStore.switched += Follow;
            return created;
        }
    }

    /// <summary>Another store (the game's) switched: the platform's panels switch with it when they have that language.</summary>
    private static void Follow(LanguageStore from, LanguageCode code)
    {
        var own = store;
        if (own == null || ReferenceEquals(from, own) || own.currentLanguage == code) return;
        if (own.GetLanguages().Contains(code.ToText())) own.SwitchLanguage(code);
    }

    /// <summary>The two-letter code of the current language in lower case ("es", "en", "fr", "pt"), as the service's texts are asked for.</summary>
    public static string serviceLanguage
    {
        get
        {
            var text = currentLanguage.ToText();
            var cut = text.IndexOf('_', StringComparison.Ordinal);
            return (cut > 0 ? text[..cut] : text).ToLowerInvariant();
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

    public static LanguageCode LanguageNameToCode(SystemLanguage language) => LanguageNames.LanguageNameToCode(language);
}
