/*
 * Opens the options panel from a level's pause menu and checks the sound, language and reset
 * buttons against the stored settings, the live audio or language, and the icons and captions.
 * OpenLevel prepares a level that shows a chosen language with empty settings, OpenOptions pauses
 * and taps through to the panel, and Tap presses a button by its object name. Settings, language
 * and audio are static state shared with the game. OpenLevel therefore comes first, and a value a
 * test wants stored goes in after it, because it wipes them.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using PirateCode.Game.Tests.ProgrammingUi;
using Vorla.Framework.Managers;

namespace PirateCode.Game.Tests.Menus;

/// <summary>The level HUD's options panel, reached from the pause menu, with nothing stored at the start.</summary>
public sealed class OptionsPanelTests
{
    private static HudFixture OpenLevel(string language = "ES")
    {
        var level = new HudFixture();
        Settings.DeleteAll();
        Assert.True(GameLanguage.SwitchLanguage(language));
        // Wiped again because switching the language can itself store settings; the level then
        // shows the language with nothing stored behind it, a state the flag tests depend on.
        Settings.DeleteAll();
        // The level was built before the switch, so its labels still hold the earlier language's
        // texts until they are refreshed.
        UILocalizedLabel.RefreshAll();
        return level;
    }

    private static OptionsPanel Options(HudFixture level) => (OptionsPanel)level.gui.optionsPanel!;

    private static void Tap(HudFixture level, string button)
    {
        level.host.Tap(level.Screen(GameObject.Find(button)!.transform));
        level.host.StepSeconds(0.5f); // the button's tint has settled
    }

    private static void OpenOptions(HudFixture level)
    {
        level.gui.Pause();
        // The pause panel has to finish sliding in before its button is tapped, since the tap goes
        // to the button's position at that moment.
        level.host.StepSeconds(1.2f);
        Tap(level, "Options Button");
        level.host.StepSeconds(1f);
    }

    private static string LabelText(string name) => GameObject.Find(name)!.GetComponent<UILabel>()!.text;

    [Fact]
    public void Options_in_the_pause_menu_slides_the_options_in_and_Back_returns_to_the_pause_menu()
    {
        using var level = OpenLevel();
        var pause = level.gui.pausePanel!;
        var options = Options(level);
        OpenOptions(level);
        Assert.True(options.Shown);
        Assert.True(options.gameObject.activeSelf);
        Assert.Equal(options.shownPosition, options.transform.localPosition);
        Assert.False(pause.Shown);
        // A panel that has slid out is also deactivated, not merely moved off the screen.
        Assert.False(pause.gameObject.activeSelf);
        Assert.Equal("Opciones", LabelText("Options Title Label"));
        Assert.Equal("Música", LabelText("Music Label"));
        Assert.Equal("Atrás", LabelText("Back Label"));
        // The options reached their place with the time scale at 0, so the slide must not depend
        // on scaled time.
        Assert.Equal(0f, Time.timeScale); // still paused

        Tap(level, "Back Button");
        level.host.StepSeconds(1f);
        Assert.True(pause.gameObject.activeSelf);
        Assert.Equal(pause.shownPosition, pause.transform.localPosition);
        Assert.False(options.gameObject.activeSelf);
        Assert.Equal("Opciones", LabelText("Options Label"));

        // Pausing again starts at the pause menu, with the options panel away.
        Tap(level, "Options Button");
        // Called only half a second after the tap and with no step before the next pause, so
        // anything left over from the change of panels would show below.
        level.gui.Continue();
        level.gui.Pause();
        level.host.StepSeconds(1.2f);
        Assert.True(pause.gameObject.activeSelf);
        Assert.False(options.gameObject.activeSelf);
    }

    /// <summary>
    /// The "on" volumes differ: music returns to 0.5 and effects to 1. The icon's alpha tells only
    /// on from off, so it is 1 for music at half volume too.
    /// </summary>
    [Theory]
    [InlineData("Music Button", AudioManager.MUSIC_VOLUME_KEY, 0.5f)]
    [InlineData("Effects Button", AudioManager.SFX_VOLUME_KEY, 1f)]
    public void A_sound_button_switches_its_volume_off_and_on_the_audio_follows_and_the_icon_dims(string button, string key, float on)
    {
        using var level = OpenLevel();
        OpenOptions(level);
        var icon = GameObject.Find(button)!.GetComponent<UISprite>()!;
        var audio = AudioManager.Instance;
        var source = key == AudioManager.MUSIC_VOLUME_KEY ? audio.muiscSource! : audio.sfxSource!;
        Assert.Equal(1f, icon.alpha);

        Tap(level, button);
        // With nothing stored the sound counts as on, so the first press stores 0. The default of
        // -1 tells a stored 0 from a missing key.
        Assert.Equal(0f, Settings.GetFloat(key, -1f));
        Assert.Equal(0f, source.volume);
        Assert.Equal(0.5f, icon.alpha);

        Tap(level, button);
        Assert.Equal(on, Settings.GetFloat(key, -1f));
        Assert.Equal(on, source.volume);
        Assert.Equal(1f, icon.alpha);
    }

    [Fact]
    public void The_other_sound_is_left_as_it_was()
    {
        using var level = OpenLevel();
        var options = Options(level);
        options.ToggleMusic();
        // Toggling music writes its own key only; the effects key stays absent and its icon stays
        // bright.
        Assert.False(Settings.HasKey(AudioManager.SFX_VOLUME_KEY));
        Assert.Equal(1f, options.sfxIcon!.alpha);
        Assert.Equal(0.5f, options.musicIcon!.alpha);
        // A stored value that is not the "on" one turns the sound on.
        Settings.SetFloat(AudioManager.SFX_VOLUME_KEY, 0.3f);
        options.ToggleSFX();
        Assert.Equal(1f, Settings.GetFloat(AudioManager.SFX_VOLUME_KEY));
        Assert.Equal(0.5f, options.musicIcon.alpha);
    }

    /// <summary>
    /// Two flags exist, so 7 and -1 are out of range and fall back to index 0. The level shows
    /// English throughout, yet null gives the Mexican flag: on opening, the flag follows the stored
    /// index and not the language on screen.
    /// </summary>
    [Theory]
    [InlineData(null, "Mexican Flag")]
    [InlineData(0, "Mexican Flag")]
    [InlineData(1, "US Flag")]
    [InlineData(7, "Mexican Flag")]
    [InlineData(-1, "Mexican Flag")]
    public void The_flag_shows_the_stored_language_and_the_first_one_when_none_fits(int? stored, string flag)
    {
        using var level = OpenLevel("EN");
        // Stored after OpenLevel, which would wipe it, and before the panel opens and shows its
        // flag.
        if (stored is int index) Settings.SetInt(GUIManager.LANGUAGE_KEY, index);
        OpenOptions(level);
        Assert.Equal(flag, Options(level).languageFlag!.spriteName);
    }

    /// <summary>
    /// The press must start from the language shown, not from the stored index. With EN shown and
    /// nothing stored, reading the missing index as 0 and moving on to 1 would leave English on
    /// screen; the expected result is ES with 0 stored.
    /// </summary>
    [Theory]
    [InlineData("ES", false, "EN", 1, "US Flag", "Language")]
    [InlineData("EN", false, "ES", 0, "Mexican Flag", "Idioma")]
    [InlineData("ES", true, "EN", 1, "US Flag", "Language")]
    [InlineData("EN", true, "ES", 0, "Mexican Flag", "Idioma")]
    public void The_first_press_of_the_flag_changes_the_language_shown_whoever_presses_it(
        string shown, bool fromHud, string next, int stored, string flag, string caption)
    {
        using var level = OpenLevel(shown);
        OpenOptions(level);
        Assert.False(Settings.HasKey(GUIManager.LANGUAGE_KEY));
        if (fromHud) level.gui.ToggleLanguage();
        else Tap(level, "Language Button");
        Assert.Equal(next, GameLanguage.currentLanguage.ToString());
        Assert.Equal(stored, Settings.GetInt(GUIManager.LANGUAGE_KEY, -1));
        Assert.Equal(flag, Options(level).languageFlag!.spriteName);
        Assert.Equal(caption, LabelText("Language Label"));

        Tap(level, "Language Button");
        Assert.Equal(shown, GameLanguage.currentLanguage.ToString());
        // The indexes are 0 and 1, so 1 - stored is the other language: after EN (1) the second
        // press stores 0 for ES.
        Assert.Equal(1 - stored, Settings.GetInt(GUIManager.LANGUAGE_KEY, -1));
    }

    [Theory]
    [InlineData("ES")]
    [InlineData("EN")]
    public void Reset_forgets_the_settings_and_leaves_spanish_and_both_sounds_on(string shown)
    {
        using var level = OpenLevel(shown);
        OpenOptions(level);
        var options = Options(level);
        // Both sounds are switched off first, so the reset has something to undo.
        options.ToggleMusic();
        options.ToggleSFX();
        Settings.SetInt(GUIManager.LANGUAGE_KEY, shown == "EN" ? 1 : 0);
        // For this key and the next two only their presence matters: the check after the reset
        // asks whether they are gone.
        Settings.SetInt("LevelSelectPageIndex", 1);
        Settings.SetString("GameProgressString", "{}");
        Settings.SetString(GUIManager.LEVEL_TO_LOAD_KEY, "Level 02");
        Settings.SetString(BreltSettings.DEVELOPMENT_HOST_KEY, "http://127.0.0.1:5080");
        Settings.SetInt(BreltSettings.URL_TYPE_KEY, 0);

        Tap(level, "Reset Button");
        Assert.True(Log.Contains("Reset", LogLevel.Info));
        Assert.Equal("ES", GameLanguage.currentLanguage.ToString());
        // The language key is not left missing like the others: the reset stores 0, and the
        // default of -1 would expose an absent key.
        Assert.Equal(0, Settings.GetInt(GUIManager.LANGUAGE_KEY, -1));
        Assert.Equal("ES", Settings.GetString("Qarno_lastLanguage"));
        // The volume keys must be absent, not set to their "on" values, so the audio manager's
        // defaults apply.
        foreach (var key in new[] { AudioManager.MUSIC_VOLUME_KEY, AudioManager.SFX_VOLUME_KEY, "LevelSelectPageIndex", "GameProgressString", GUIManager.LEVEL_TO_LOAD_KEY })
            Assert.False(Settings.HasKey(key), key + " is still stored");
        // The game's connection to its service is configuration, not a player's setting: it stays, with its kind.
        Assert.Equal("http://127.0.0.1:5080", Settings.GetString(BreltSettings.DEVELOPMENT_HOST_KEY));
        // The stored kind is 0, so reading with a default of -1 shows that the key itself
        // survived.
        Assert.Equal(0, Settings.GetInt(BreltSettings.URL_TYPE_KEY, -1));

        // Sounds play as the audio manager plays them with nothing stored; the icons and texts agree.
        Assert.Equal(AudioManager.DEFAULT_MUSIC_VOLUME, AudioManager.Instance.muiscSource!.volume);
        Assert.Equal(AudioManager.DEFAULT_SFX_VOLUME, AudioManager.Instance.sfxSource!.volume);
        Assert.Equal(1f, options.musicIcon!.alpha);
        Assert.Equal(1f, options.sfxIcon!.alpha);
        Assert.Equal("Mexican Flag", options.languageFlag!.spriteName);
        Assert.Equal("Reiniciar ajustes", LabelText("Reset Label"));

        // A press on music after the reset switches it off.
        Tap(level, "Music Button");
        // No volume is stored at this point, so the press works only if a missing key counts as
        // on; treated as off, it would have turned the music up instead.
        Assert.Equal(0f, AudioManager.Instance.muiscSource.volume);
    }
}
