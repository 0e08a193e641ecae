using PirateCode.Engine;

namespace Vorla.Framework.Localization;

/// <summary>
/// The platform layer's language store: every text of the platform's panels, by key and sheet, in
/// the current language. Set up on first use (device language, else the settings' default code,
/// else the first available language); a switch sends "VorlaChangedLanguage" with the new code to
/// every active scene object. A missing key reads "!" + key + "!". Main thread only.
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
                LanguageStore.RESOURCE_FOLDER + Path.GetFileNameWithoutExtension(settingsAssetPath), CHANGE_MESSAGE, "!", RestoresLastLanguage: false));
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

    public static LanguageCode LanguageNameToCode(SystemLanguage language) => LanguageNames.LanguageNameToCode(language);
}
