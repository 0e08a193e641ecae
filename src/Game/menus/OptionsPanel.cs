using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Localization;
using Vorla.Framework.Managers;

namespace PirateCode.Game;

/// <summary>
/// The options screen: music and sound effects on or off (kept in the settings store and applied
/// to the audio manager at once), the language, and a reset of the stored settings. Its icons show
/// the stored choices: a dimmed music or effects icon is switched off, the flag is the language's.
/// <para>
/// The game has one language rule, <see cref="SwitchToNextLanguage"/>, used by this panel and by
/// the HUD alike: the next language is the one after the language on screen.
/// </para>
/// </summary>
public sealed class OptionsPanel : Panel
{
    /// <summary>
    /// The music volume this panel reads when none is stored, and the volume its toggle turns music on
    /// with. The audio manager restores <see cref="AudioManager.DEFAULT_MUSIC_VOLUME"/> (0.75) when
    /// nothing is stored: the two differ on purpose, so change neither side alone.
    /// </summary>
    public const float MUSIC_ON_VOLUME = 0.5f;

    /// <summary>The effects volume read when none is stored, and the one the toggle turns effects on with.</summary>
    public const float SFX_ON_VOLUME = 1f;

    /// <summary>Added to a stored volume to make an icon's alpha: full when on, half when off.</summary>
    public const float ICON_ALPHA_OFFSET = 0.5f;

    /// <summary>The language the reset leaves the game in: the first of <see cref="GameManager.languageCodes"/>.</summary>
    public const int RESET_LANGUAGE_INDEX = 0;

    /// <summary>Sprite names of the flags, by language index of <see cref="GameManager.languageCodes"/>.</summary>
    public static readonly string[] flagNames = [GameSprites.MEXICAN_FLAG, GameSprites.US_FLAG];

    /// <summary>
    /// Keys the reset keeps: the platform layer's configuration (service hosts, token, game id),
    /// which lives in the same store here but is not a player's setting.
    /// </summary>
    private static readonly string[] configurationKeys =
    [
        BreltSettings.DEVELOPMENT_HOST_KEY, BreltSettings.PRODUCTION_HOST_KEY, BreltSettings.URL_TYPE_KEY,
        BreltSettings.APP_TOKEN_KEY, BreltSettings.GAME_ID_KEY, BreltSettings.DEBUG_KEY,
    ];

    /// <summary>Sound-effects icon; dimmed when effects are off.</summary>
    public UIWidget? sfxIcon;

    /// <summary>Music icon; dimmed when music is off.</summary>
    public UIWidget? musicIcon;

    /// <summary>Shows the flag of the chosen language.</summary>
    public UISprite? languageFlag;

    /// <summary>The shadows-and-sun button: bright while the effects are on.</summary>
    public UIWidget? lookIcon;

    /// <summary>The "show my path" button: bright while the ship's wake is shown.</summary>
    public UIWidget? pathIcon;

    public override void OnShow() => UpdateIcons();

    /// <summary>The icons from the stored settings: the two volumes' alphas and the flag of "Language".</summary>
    public void UpdateIcons()
    {
        SetAlpha(musicIcon, Settings.GetFloat(AudioManager.MUSIC_VOLUME_KEY, MUSIC_ON_VOLUME) + ICON_ALPHA_OFFSET);
        SetAlpha(sfxIcon, Settings.GetFloat(AudioManager.SFX_VOLUME_KEY, SFX_ON_VOLUME) + ICON_ALPHA_OFFSET);
        SetAlpha(lookIcon, (LookEffects.fewerEffects ? 0f : 1f) + ICON_ALPHA_OFFSET);
        SetAlpha(pathIcon, (Wake.showPath ? 1f : 0f) + ICON_ALPHA_OFFSET);
        if (languageFlag != null) languageFlag!.spriteName = flagNames[FlagIndex()];
    }

    /// <summary>The flag shown: the stored "Language", 0 when absent (or when it names no flag).</summary>
    public static int FlagIndex()
    {
        var index = Settings.GetInt(GUIManager.LANGUAGE_KEY, 0);
        return index >= 0 && index < flagNames.Length ? index : 0;
    }

    /// <summary>
    /// An icon's alpha, capped at 1. A button that tints the icon keeps the new alpha as its resting
    /// colour, so hover and press do not undo the dimming.
    /// </summary>
    private static void SetAlpha(UIWidget? icon, float alpha)
    {
        if (icon == null) return;
        icon!.alpha = Math.Clamp(alpha, 0f, 1f);
        var button = icon.gameObject.GetComponent<UIButton>();
        if (button is not null && (button.tweenTarget is null || button.tweenTarget == icon)) button.defaultColor = icon.color;
    }

    /// <summary>Effects off when they are on (stored 1, the default), else on; the audio manager follows at once.</summary>
    public void ToggleSFX()
    {
        var volume = Settings.GetFloat(AudioManager.SFX_VOLUME_KEY, SFX_ON_VOLUME) == SFX_ON_VOLUME ? 0f : SFX_ON_VOLUME;
        Settings.SetFloat(AudioManager.SFX_VOLUME_KEY, volume);
        AudioManager.SetSFXVolume(volume);
        UpdateIcons();
    }

    /// <summary>Music off when it is on (stored 0.5, the default here), else on at 0.5; the audio manager follows at once.</summary>
    /// <summary>The island shadows and lens flares on or off (the game's costliest effects).</summary>
    public void ToggleLook()
    {
        LookEffects.ToggleFewerEffects();
        UpdateIcons();
    }

    /// <summary>"Show my path" on or off (kept in the settings; the wake follows at its next frame).</summary>
    public void TogglePath()
    {
        Wake.showPath = !Wake.showPath;
        UpdateIcons();
    }

    public void ToggleMusic()
    {
        var volume = Settings.GetFloat(AudioManager.MUSIC_VOLUME_KEY, MUSIC_ON_VOLUME) == MUSIC_ON_VOLUME ? 0f : MUSIC_ON_VOLUME;
        Settings.SetFloat(AudioManager.MUSIC_VOLUME_KEY, volume);
        AudioManager.SetMusicVolume(volume);
        UpdateIcons();
    }

    /// <summary>The next language (<see cref="SwitchToNextLanguage"/>), then the flag.</summary>
    public void ToggleLanguage()
    {
        SwitchToNextLanguage();
        UpdateIcons();
    }

    /// <summary>
    /// Forgets the stored settings (volumes, language, level-select page, the scene to load, the
    /// progress copy, the last language) but keeps the platform's configuration; the music and
    /// effects play at the audio manager's defaults for nothing stored, and the game returns to its
    /// first language (Spanish), stored as the choice. The progress in memory and the platform's
    /// saved game are not touched, so the levels stay open.
    /// </summary>
    public void ResetGame()
    {
        Log.Info("Reset");
        Settings.DeleteAllExcept(configurationKeys);
        AudioManager.SetMusicVolume(AudioManager.DEFAULT_MUSIC_VOLUME);
        AudioManager.SetSFXVolume(AudioManager.DEFAULT_SFX_VOLUME);
        LookEffects.ResetToDefault();
        UpdateIcons();
        SwitchLanguage(RESET_LANGUAGE_INDEX);
        UpdateIcons();
    }

    /// <summary>
    /// The game's language toggle: the language after the one on screen in
    /// <see cref="GameManager.languageCodes"/> (after the stored "Language", 1 when absent, when the
    /// one on screen is none of them), so a press always changes the language, also on a first start.
    /// See <see cref="SwitchLanguage"/> for what a switch does and what a failed one leaves.
    /// </summary>
    public static bool SwitchToNextLanguage()
    {
        var codes = GameManager.languageCodes;
        if (codes.Length == 0) return false;
        var current = Array.IndexOf(codes, GameLanguage.currentLanguage.ToText());
        var from = current >= 0 ? current : Settings.GetInt(GUIManager.LANGUAGE_KEY, 1);
        var index = ((from + 1) % codes.Length + codes.Length) % codes.Length;
        return SwitchLanguage(index);
    }

    /// <summary>
    /// Switches the game text store to <see cref="GameManager.languageCodes"/>[index], keeps the index
    /// under "Language" and has every localized label under the UI roots read its text again. A
    /// language that cannot be loaded leaves the store, the stored choice and the labels as they were.
    /// </summary>
    public static bool SwitchLanguage(int index)
    {
        var codes = GameManager.languageCodes;
        if (index < 0 || index >= codes.Length) return false;
        if (!GameLanguage.SwitchLanguage(codes[index]))
        {
            Log.Warning("The language " + codes[index] + " could not be loaded; the game stays in " + GameLanguage.currentLanguage + ".");
            return false;
        }
        Settings.SetInt(GUIManager.LANGUAGE_KEY, index);
        UILocalizedLabel.RefreshAll();
        Log.Info($"Language {codes[index]}.");
        return true;
    }
}
