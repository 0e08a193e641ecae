using System.Collections;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Managers;

namespace PirateCode.Game;

/// <summary>
/// The main menu: the title over the ship sailing on the sea, the menu (play, options, credits)
/// and its options and credits panels. It chooses the game's language at start (the stored choice,
/// else the device's: English or Spanish), takes no press until a second has passed and the
/// platform manager has started, and leads to the level select through the loader, once.
/// </summary>
public sealed class MainMenu : Component
{
    public PirateShip? pirateShip;
    public Panel? titlePanel;
    public Panel? mainMenuPanel;
    public Panel? optionsPanel;
    public Panel? creditsPanel;
    public bool loadingLevelSelect;

    /// <summary>The menu's event camera: switched off while the menu is blocked.</summary>
    public UICamera? uiCamera;

    /// <summary>A sheet over the whole menu that swallows presses while it is blocked.</summary>
    public GameObject? inputBlocker;

    /// <summary>Where a message for the child (a scene that could not be opened) is written.</summary>
    public UILabel? messageLabel;

    /// <summary>Whether the menu takes presses and keys.</summary>
    public bool blocked { get; private set; } = true;

    protected override void Awake() => Time.targetFrameRate = 60;

    protected override void Start() => StartSequence(StartSequenceOfMenu());

    public IEnumerator StartSequenceOfMenu()
    {
        var cam = Camera.main;
        if (cam != null) cam!.gameObject.SendMessage("SetFade", 1f);
        AudioListener.volume = 0f;
        if (pirateShip != null) pirateShip!.SetState("Sail");
        var index = Settings.HasKey(GUIManager.LANGUAGE_KEY) ? Settings.GetInt(GUIManager.LANGUAGE_KEY, 0) : DefaultLanguageIndex();
        if (index < 0 || index >= GameManager.languageCodes.Length) index = 0;
        OptionsPanel.SwitchLanguage(index);
        Block(true);
        var message = SceneFlow.TakeMessage();
        if (messageLabel != null)
        {
            messageLabel!.text = message ?? string.Empty;
            var bubble = messageLabel.transform.parent;
            if (bubble is not null && bubble.gameObject.GetComponent<UIRoot>() is null) bubble.gameObject.SetActive(message is not null);
        }

        yield return new WaitForSeconds(1f);
        if (cam != null) cam!.gameObject.SendMessage("FadeIn", 1f);
        titlePanel?.Show(true);
        mainMenuPanel?.Show(true);
        AudioManager.PlayMusic(EMusic.MainMenu, true);

        while (!BreltApp.isInitialized) yield return null;
        Block(false);
        Log.Info("Main menu: ready for presses.");
    }

    private void Block(bool value)
    {
        blocked = value;
        if (uiCamera != null) uiCamera!.enabled = !value;
        if (inputBlocker != null) inputBlocker!.SetActive(value);
    }

    /// <summary>1 (English) when the device speaks English, otherwise 0 (Spanish).</summary>
    public static int DefaultLanguageIndex() => Application.systemLanguage == SystemLanguage.English ? 1 : 0;

    public void ShowMainMenu()
    {
        if (blocked) return;
        creditsPanel?.Hide(true);
        optionsPanel?.Hide(true);
        mainMenuPanel?.Show(true);
    }

    public void ShowOptions()
    {
        if (blocked) return;
        mainMenuPanel?.Hide(true);
        optionsPanel?.Show(true);
    }

    public void ShowCredits()
    {
        if (blocked) return;
        mainMenuPanel?.Hide(true);
        creditsPanel?.Show(true);
    }

    /// <summary>The play button: fades out and loads the level select a second later, once.</summary>
    public void LevelSelect()
    {
        if (blocked || loadingLevelSelect) return;
        loadingLevelSelect = true;
        var cam = Camera.main;
        if (cam != null) cam!.gameObject.SendMessage("FadeOut", 1f);
        Invoke(nameof(LoadLevelSelect), 1f);
    }

    public void LoadLevelSelect() => SceneFlow.LoadThroughLoader(SceneFlow.LEVEL_SELECT);
}
