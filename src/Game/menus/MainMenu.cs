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

    /// <summary>The buttons that open the options and credits panels: the focus comes back to them.</summary>
    public GameObject? optionsButton;
    public GameObject? creditsButton;

    /// <summary>Whether the menu takes presses and keys.</summary>
    public bool blocked { get; private set; } = true;

    protected override void Awake() => Time.targetFrameRate = 60;

    protected override void Start()
    {
        // The credits name the report for parents, with its address (when the game has a service).
        if (creditsPanel != null && Vorla.Framework.UI.BreltAppUI.running != null)
            Vorla.Framework.UI.ParentsLink.Attach(creditsPanel.transform, new System.Numerics.Vector3(0f, -125f, 0f), new System.Numerics.Vector2(840f, 32f), 21f, new Color(0.16f, 0.12f, 0.1f), 3, oneLine: true);
        StartSequence(StartSequenceOfMenu());
    }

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
        // Arrived by keys (Enter on the score panel's menu, Escape from the level select): play has the focus.
        if (UIFocus.ringVisible) MenuWidgets.FocusFirstIn(mainMenuPanel?.gameObject);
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
        var from = creditsPanel != null && creditsPanel!.Shown ? creditsButton : optionsButton;
        creditsPanel?.Hide(true);
        optionsPanel?.Hide(true);
        mainMenuPanel?.Show(true);
        Open(mainMenuPanel, from);
    }

    public void ShowOptions()
    {
        if (blocked) return;
        mainMenuPanel?.Hide(true);
        optionsPanel?.Show(true);
        Open(optionsPanel, null);
    }

    public void ShowCredits()
    {
        if (blocked) return;
        mainMenuPanel?.Hide(true);
        creditsPanel?.Show(true);
        Open(creditsPanel, null);
    }

    /// <summary>A panel came up: it holds the keys, and when they are in use the focus goes to <paramref name="focus"/> or its first button.</summary>
    private static void Open(Panel? panel, GameObject? focus)
    {
        if (panel == null) return;
        panel!.GetComponent<UIFocusScope>()?.BringToFront();
        if (!UIFocus.ringVisible) return;
        if (focus != null) UIFocus.Focus(focus);
        else MenuWidgets.FocusFirstIn(panel.gameObject);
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
