using System.Collections;
using System.Globalization;
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Localization;

namespace PirateCode.Game;

/// <summary>
/// The level's screen furniture: the sliding command list (program column and palette) with the
/// camera's off-centre view following it, the stop button, the level title, the view-mode buttons,
/// the pause and options panels, the loot-collect timer bar and the floating world labels.
/// </summary>
public sealed partial class GUIManager : SceneSingleton<GUIManager>, IGameHud, ILevelEnd, IRunFeedback
{
    public const float COMMAND_LIST_HIDDEN_X = -350f;
    public const float CAMERA_OFFSET_WITH_LIST = -0.125f;
    public const float LOOT_COLLECT_TIME = 10f;
    public const string LEVEL_TO_LOAD_KEY = "LevelToLoad";
    public const string LANGUAGE_KEY = "Language";

    public UICamera? uiCamera;
    public UIPanel? commandListMainPanel;
    public UIPanel? commandWidgetListPanel;
    public UIPanel? commandButtonsPanel;
    public CommandWidgetList? commandWidgetList;
    public UIGrid? commandButtonsGrid;
    public UILabel? currentTimeLabel;
    public UILabel? bestTimeLabel;
    public Panel? viewModePanel;
    public TutorialPanel? tutorialPanel;
    public Panel? parrotPanel;
    public UILabel? parrotLabel;
    public Panel? scorePanel;
    public Panel? pausePanel;
    public Panel? optionsPanel;
    public GameObject? stopButton;
    public UISprite? pauseMenuBackground;
    public UICompass? compass;
    public UIPanel? inGameUIPanel;
    public UISlider? lootCollectProgressBar;
    public GameObject? levelInfo;
    public UILabel? levelNumberLabel;
    public UILabel? levelNameLabel;

    /// <summary>What the level asks of the child, under its name (<see cref="LevelGoalText"/>).</summary>
    public UILabel? levelGoalLabel;

    private bool commandListAutoHideLock = true;

    /// <summary>The text of a key in the current language; the key itself until a store is plugged in.</summary>
    public static Func<string, string> localize = static key => key;

    /// <summary>How many loot items are still to be collected (the loot's class-wide count).</summary>
    public static Func<int> activeLootCount = static () => 0;

    static GUIManager()
    {
        EngineState.RegisterReset(static () =>
        {
            localize = static key => key;
            activeLootCount = static () => 0;
        });
    }

    /// <summary>The registered HUD, or the first one in the scene; none (and nothing created) when the scene has none.</summary>
    public static GUIManager? existing
    {
        get
        {
            if (instance != null) return instance;
            var found = GameObject.FindFirstObjectByType<GUIManager>();
            return found != null ? Instance : null;
        }
    }

    public bool isCommandListAutoHideLocked => commandListAutoHideLock;

    public override void Init()
    {
        lootCollectProgressBar?.gameObject.SetActive(false);
        if (levelInfo is not null) levelInfo.transform.localScale = Vector3.Zero;
        LootLinks.hud = this;
    }

    protected override void Start()
    {
        AttachTo(GameObject.FindFirstObjectByType<GameManager>());
        UpdateCameraOffCentre();
    }

    /// <summary>Makes this HUD the level session's program column, HUD and level end.</summary>
    public void AttachTo(GameManager? manager)
    {
        if (manager == null) return;
        manager!.commandList = commandWidgetList;
        manager.hud = this;
        manager.levelEnd = this;
        manager.feedback = this;
        manager.clockHoldProbe = IsClockHeld;
    }

    // ----- slides -----

    public void ShowCommandList(float duration) => SlideCommandList(Vector3.Zero, duration);

    public void HideCommandList(float duration)
    {
        if (commandListAutoHideLock) return;
        SlideCommandList(new Vector3(COMMAND_LIST_HIDDEN_X, 0f, 0f), duration);
    }

    private void SlideCommandList(Vector3 target, float duration)
    {
        if (commandListMainPanel is null) return;
        Tween.MoveTo(commandListMainPanel.gameObject, Tween.Hash(
            "position", target, "islocal", true, "time", duration, "easetype", "EaseInOutQuad",
            "onupdatetarget", gameObject, "onupdate", nameof(UpdateCameraOffCentre)));
    }

    /// <summary>The level camera's picture moves aside with the list: −0.125 with the list shown, 0 with it hidden.</summary>
    public void UpdateCameraOffCentre()
    {
        var cam = GameManager.gameCamera;
        if (cam == null || commandListMainPanel is null) return;
        cam!.viewOffset = new Vector2(CameraOffset(commandListMainPanel.transform.localPosition.X), 0f);
    }

    public static float CameraOffset(float panelX) => (1f - MathF.Abs(panelX / -COMMAND_LIST_HIDDEN_X)) * CAMERA_OFFSET_WITH_LIST;

    public void SetCommandListAutoHideLock(bool isLocked) => commandListAutoHideLock = isLocked;

    public void ShowStopButton(float duration)
        => SlideStopButton(new Vector3(commandListAutoHideLock ? 295f : 390f, -420f, 2f), duration);

    public void HideStopButton(float duration) => SlideStopButton(new Vector3(215f, -420f, 2f), duration);

    private void SlideStopButton(Vector3 target, float duration)
    {
        if (stopButton is null) return;
        Tween.MoveTo(stopButton, Tween.Hash("position", target, "islocal", true, "time", duration, "easetype", "EaseInOutQuad"));
    }

    // ----- title and clock -----

    public void ShowLevelInfo(int level)
    {
        var nameKey = string.Format(CultureInfo.InvariantCulture, "LEVEL_NAME_{0:00}", level);
        if (levelNumberLabel is not null)
        {
            levelNumberLabel.text = SafeFormat(localize("LEVEL"), level);
            SetLabelKey(levelNumberLabel, "LEVEL", level);
        }
        if (levelNameLabel is not null)
        {
            levelNameLabel.text = localize(nameKey);
            SetLabelKey(levelNameLabel, nameKey);
            FitLevelName(levelNameLabel);
        }
        if (levelGoalLabel is not null) LevelGoalText.Show(levelGoalLabel, level);
        if (levelNumberLabel is not null && levelNameLabel is not null) Log.Info("Level title: " + levelNumberLabel.text + " - " + levelNameLabel.text);
        if (levelInfo is null) return;
        Tween.ScaleTo(levelInfo, Tween.Hash("scale", Vector3.One, "time", 1f, "easetype", "EaseOutQuad"));
        Tween.ScaleTo(levelInfo, Tween.Hash("scale", Vector3.Zero, "time", 0.5f, "delay", 3f, "easetype", "EaseInQuad"));
    }

    /// <summary>A title too long for one line takes two of smaller letters, so it stays between the level's number and its goal.</summary>
    public static void FitLevelName(UILabel label)
    {
        label.fontSize = LEVEL_NAME_SIZE;
        if (label.Lines.Count > 1) label.fontSize = LEVEL_NAME_TWO_LINES_SIZE;
    }

    /// <summary>Gives a label the key (and format arguments) it is refreshed from after a language toggle.</summary>
    private static void SetLabelKey(UILabel label, string key, params object[] arguments)
    {
        var localized = label.gameObject.GetComponent<UILocalizedLabel>();
        if (localized is not null) localized.localizationKey = key;
        var target = label.gameObject.GetComponent<UILabelTextTarget>();
        if (target is not null) target.formatArguments = arguments.Length > 0 ? arguments : null;
    }

    /// <summary>The clock's text for <paramref name="seconds"/> of play through the format of "IN_GAME_UI_TIMER_CURRENT_TIME" (minutes, seconds).</summary>
    public static string FormatClock(string format, float seconds)
    {
        var d = MathF.Max(0f, seconds);
        var minutes = (int)(d / 60f);
        var secs = (int)d % 60;
        return SafeFormat(format, minutes, secs);
    }

    /// <summary>Writes the level clock (the level session calls it every frame).</summary>
    public void ShowClock(float seconds)
    {
        if (currentTimeLabel is not null) currentTimeLabel.text = FormatClock(localize("IN_GAME_UI_TIMER_CURRENT_TIME"), seconds);
    }

    /// <summary>A format from a language file that does not fit its arguments shows as it is, instead of failing.</summary>
    public static string SafeFormat(string format, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            Log.Warning("The text \"" + format + "\" is not a valid format.");
            return format;
        }
    }

    // ----- buttons -----

    public void ExecuteCommands() => GameManager.Instance.ExecuteCommands();

    public void Stop() => GameManager.Stop(true);

    public void SetNormalViewMode(bool active)
    {
        if (active) GameManager.SetViewMode(EViewMode.Normal);
    }

    public void SetFirstPersonViewMode(bool active)
    {
        if (active) GameManager.SetViewMode(EViewMode.FirstPerson);
    }

    public void SetCinematicViewMode(bool active)
    {
        if (active) GameManager.SetViewMode(EViewMode.Cinematic);
    }

    // ----- pause menu -----

    public void Pause()
    {
        // The score panel owns the screen: the level is over, there is nothing to pause.
        if (isScoreShown) return;
        Time.timeScale = 0f;
        AudioListener.pause = true;
        pausePanel?.Show(true);
        optionsPanel?.Hide(true);
        OnPauseShown();
        if (pauseMenuBackground is null) return;
        pauseMenuBackground.gameObject.SetActive(true);
        FadeBackground(0.75f);
    }

    public void Continue()
    {
        // A run paused in the middle goes on at its speed.
        Time.timeScale = GameManager.playTimeScale;
        AudioListener.pause = false;
        pausePanel?.Hide(true);
        FadeBackground(0f);
        Invoke(nameof(DisablePauseMenuBackground), 1f);
    }

    public void Restart()
    {
        var gm = SessionLookup.manager;
        if (gm != null) TutorialMemory.AskReplay(gm!.levelIndex);
        Leave(gameObject.scene.name);
    }

    public void Quit() => Leave("LevelSelect");

    private void Leave(string target)
    {
        Time.timeScale = 1f;
        AudioListener.pause = false;
        Settings.SetString(LEVEL_TO_LOAD_KEY, target);
        Invoke(nameof(LoadLoader), 0.5f);
        var cam = GameManager.gameCamera;
        if (cam != null) cam!.StartSequence(cam.FadeSequence(0f, 1f, 0.5f));
    }

    /// <summary>
    /// The language button: the game's one language rule (<see cref="OptionsPanel.SwitchToNextLanguage"/>:
    /// the language after the one on screen, kept under "Language", every label refreshed; a language
    /// that cannot be loaded changes nothing), and the options panel's flag follows.
    /// </summary>
    public void ToggleLanguage()
    {
        if (optionsPanel is OptionsPanel options && options != null) options.ToggleLanguage();
        else OptionsPanel.SwitchToNextLanguage();
    }

    /// <summary>The pause menu's options button: the pause panel slides away and the options panel in.</summary>
    public void Options()
    {
        pausePanel?.Hide(true);
        optionsPanel?.Show(true);
        OnOptionsShown();
    }

    /// <summary>Opens the loading scene; while a build has none, the stored target opens directly.</summary>
    public void LoadLoader()
    {
        if (SceneManager.IsRegistered("Loader"))
        {
            SceneManager.LoadScene("Loader");
            return;
        }
        var target = Settings.GetString(LEVEL_TO_LOAD_KEY);
        if (SceneManager.IsRegistered(target))
        {
            Log.Info("No \"Loader\" scene: opening " + target + " directly.");
            SceneManager.LoadScene(target);
        }
        else
        {
            Log.Warning("Neither the scene \"Loader\" nor \"" + target + "\" exists.");
        }
    }

    public void DisablePauseMenuBackground() => pauseMenuBackground?.gameObject.SetActive(false);

    private void FadeBackground(float to)
    {
        var bg = pauseMenuBackground;
        if (bg is null) return;
        Tween.Stop(bg.gameObject, ETweenKind.Value);
        Tween.ValueTo(bg.gameObject, Tween.Hash("from", bg.alpha, "to", to, "time", 1f, "ignoretimescale", true, "easetype", "linear",
            "onupdateaction", (Action<float>)(a => bg.alpha = a)));
    }

    // ----- loot timer and the level's end -----

    /// <summary>The loot bar's glow: its strongest opacity and the seconds of each fade in or out.</summary>
    public const float LOOT_BAR_GLOW = 0.55f;
    public const float LOOT_BAR_GLOW_TIME = 0.5f;

    public void StartLootCollectTimer() => StartSequence(LootCollectTimerSequence());

    public IEnumerator LootCollectTimerSequence()
    {
        var bar = lootCollectProgressBar;
        if (bar is null) yield break;
        var go = bar.gameObject;
        go.transform.localScale = Vector3.Zero;
        go.SetActive(true);
        AudioManager.PlaySFX(go, ESfx.UI_ClockTimer, false);
        go.GetComponentInChildren<OpacityTween>()?.ResetToBeginning();
        Tween.ScaleTo(go, Tween.Hash("scale", Vector3.One, "time", 1f, "easetype", "easeOutQuad"));
        var t = 0f;
        bar.value = 1f;
        LogLootPlaces();
        var logged = 0f;
        while (t < LOOT_COLLECT_TIME && activeLootCount() > 0)
        {
            t += Time.deltaTime;
            // Once a second, where the items left are (the view may still be settling).
            if (t - logged >= 1f)
            {
                logged = t;
                LogLootPlaces();
            }
            bar.value = 1f - t / LOOT_COLLECT_TIME;
            yield return null;
        }
        Tween.ScaleTo(go, Tween.Hash("scale", Vector3.Zero, "time", 1f, "easetype", "easeInQuad"));
        if (go.GetComponent<AudioSource>() is { } source) AudioManager.FadeOutAudioSource(source, 1f);
        go.SetActive(false);
    }

    /// <summary>Where each item left to collect can be tapped, in screen pixels, for the log (the window tests tap there).</summary>
    private void LogLootPlaces()
    {
        if (inGameUIPanel is null) return;
        var places = new System.Text.StringBuilder();
        foreach (var b in inGameUIPanel.GetComponentsInChildren<UIButton>())
        {
            if (b.eventReceiver == null || b.eventReceiver!.GetComponent<Loot>() is not { isPickedUp: false } || !b.gameObject.activeInHierarchy) continue;
            if (UIRoot.Find(b.transform) is not { } root) continue;
            var at = root.WorldToScreen(b.transform.position);
            places.Append(FormattableString.Invariant($" {at.X:0},{at.Y:0}"));
        }
        if (places.Length > 0) Log.Info("Loot to collect at" + places + ".");
    }

    public IEnumerator BeforeScore()
    {
        var gm = GameObject.FindFirstObjectByType<GameManager>();
        // Loot still to collect (the goal's shower) always gets its time, also where the level asks for no timer.
        if (gm != null && (gm!.collectTimer || activeLootCount() > 0) && lootCollectProgressBar is not null)
        {
            StartLootCollectTimer();
            var bar = lootCollectProgressBar.gameObject;
            yield return new WaitUntil(() => !bar.activeSelf);
        }
        else
        {
            yield return new WaitForSeconds(1f);
        }
    }

    public void HideForScore()
    {
        SetCommandListAutoHideLock(false);
        HideCommandList(1f);
        // The stop button rests behind the list; it leaves with it rather than stand alone on the end screen.
        SlideStopButton(new Vector3(215f + COMMAND_LIST_HIDDEN_X, -420f, 2f), 1f);
        viewModePanel?.Hide(true);
    }

    public void ShowScorePanel()
    {
        // The parrot's dialog does not stay under the score panel.
        tutorialPanel?.CloseForLevelEnd();
        if (helpPanel is not null && helpPanel.Shown) helpPanel.Hide(true);
        if (scorePanel != null) scorePanel!.Show(true);
        else Log.Info($"Level {GameManager.Instance.levelIndex:00} ended: the score panel is not part of this build yet.");
    }
}
