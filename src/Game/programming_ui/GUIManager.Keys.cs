using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// The HUD's run pace and column history (the speed, step, undo and redo buttons), its help panel
/// with the keys, and the keyboard: every control takes the focus, the menus hold it while open,
/// Escape pauses, and Ctrl+Z, Ctrl+Y (or Ctrl+Shift+Z), F1 and "?" are the level's shortcuts.
/// </summary>
public sealed partial class GUIManager
{
    /// <summary>The language sheet of these controls' texts.</summary>
    public const string PLAY_SHEET = "PLAY";

    /// <summary>Tab order of the HUD's groups: palette, column, run, history, view, menu, loot.</summary>
    public const int TAB_PALETTE = 10, TAB_COLUMN = 20, TAB_RUN = 30, TAB_HISTORY = 40, TAB_VIEW = 60, TAB_MENU = 70, TAB_LOOT = 80, TAB_PANEL = 100;

    /// <summary>The help panel's lines, by key.</summary>
    public static readonly string[] HELP_KEYS =
    [
        "HELP_KEYS_TAB", "HELP_KEYS_ARROWS", "HELP_KEYS_ENTER", "HELP_KEYS_PALETTE", "HELP_KEYS_SHIP",
        "HELP_KEYS_MOVE", "HELP_KEYS_DELETE", "HELP_KEYS_NUMBER", "HELP_KEYS_UNDO", "HELP_KEYS_SPEED", "HELP_KEYS_ESCAPE",
    ];

    public GameObject? stepButton;
    public GameObject? speedButton;
    public GameObject? undoButton;
    public GameObject? redoButton;
    public GameObject? helpButton;
    public Panel? helpPanel;

    private UIFocusScope? pauseScope;
    private UIFocusScope? optionsScope;
    private UIFocusScope? helpScope;
    private GameObject? continueButton;

    /// <summary>A text of the "PLAY" sheet in the current language (its key until a store is plugged in).</summary>
    public static Func<string, string> playText = static key => key;

    private static readonly bool playTextResetRegistered = RegisterPlayTextReset();

    private static bool RegisterPlayTextReset()
    {
        EngineState.RegisterReset(static () => playText = static key => key);
        return true;
    }

    private ProgramKeeper? keeper => commandWidgetList != null ? commandWidgetList!.GetComponent<ProgramKeeper>() : null;

    // ----- buttons -----

    public void StepCommands() => GameManager.Instance.StepCommands();

    /// <summary>The speed button: slow, normal, fast, and round again; the choice is kept.</summary>
    public void CycleRunSpeed()
    {
        GameManager.runSpeed = GameManager.runSpeed switch
        {
            ERunSpeed.Slow => ERunSpeed.Normal,
            ERunSpeed.Normal => ERunSpeed.Fast,
            _ => ERunSpeed.Slow,
        };
        RefreshSpeedButton();
        Log.Info("Run speed: " + GameManager.runSpeed + ".");
    }

    public bool Undo() => keeper?.Undo() ?? false;

    public bool Redo() => keeper?.Redo() ?? false;

    public void ShowHelp()
    {
        if (helpPanel is null || isScoreShown) return;
        helpPanel.Show(true);
        helpScope?.BringToFront();
        if (UIFocus.ringVisible) FocusFirstIn(helpPanel.gameObject);
    }

    public void HideHelp()
    {
        helpPanel?.Hide(true);
        if (UIFocus.ringVisible && helpButton is not null) UIFocus.Focus(helpButton);
    }

    public bool isHelpShown => helpPanel is not null && helpPanel.Shown;

    private void RefreshSpeedButton()
    {
        if (speedButton is null) return;
        var sprite = speedButton.GetComponent<UISprite>();
        if (sprite is not null) sprite.spriteName = PlaySprites.Speed(GameManager.runSpeed);
    }

    /// <summary>Undo and redo are greyed when there is nothing to take back (or while a program runs, or in a tutorial).</summary>
    internal void RefreshHistoryButtons()
    {
        var k = keeper;
        SetButtonEnabled(undoButton, k?.canUndo ?? false);
        SetButtonEnabled(redoButton, k?.canRedo ?? false);
        var gm = SessionLookup.manager;
        SetButtonEnabled(stepButton, gm == null || !gm!.isEnding);
    }

    private static void SetButtonEnabled(GameObject? go, bool on)
    {
        var b = go?.GetComponent<UIButton>();
        if (b is not null && b.isEnabled != on) b.SetEnabled(on);
    }

    /// <summary>Escape with no menu open: the pause menu, while the level is being played.</summary>
    internal bool EscapeInLevel()
    {
        var gm = SessionLookup.manager;
        if (gm == null || gm!.isEnding || pausePanel is null || pausePanel.Shown) return false;
        Pause();
        return true;
    }

    internal bool Shortcut(UIKeyEvent e)
    {
        // Once the level is won its column and help are done with: the score panel owns the keys.
        if (isScoreShown || SessionLookup.manager is { isEnding: true }) return false;
        if (UIFocus.topScope is { } scope && scope != helpScope) return false;
        // The keys are the level's even when there is nothing to take back.
        if (e.control && e.key == KeyCode.Z)
        {
            if (e.shift) Redo();
            else Undo();
            return true;
        }
        if (e.control && e.key == KeyCode.Y)
        {
            Redo();
            return true;
        }
        if (e.key == KeyCode.F1 || (e.key == KeyCode.None && e.character == '?'))
        {
            if (isHelpShown) HideHelp();
            else ShowHelp();
            return true;
        }
        return false;
    }

    /// <summary>A panel just asked for (still sliding in): its first button takes the focus.</summary>
    private static void FocusFirstIn(GameObject panel)
    {
        var first = panel.GetComponentsInChildren<UIFocusable>().OrderBy(f => f.tabIndex).FirstOrDefault();
        if (first is not null) UIFocus.Focus(first.gameObject);
    }

    // ----- building -----

    private static UIFocusable Focusable(GameObject go, int tabIndex, string group = "", Action? activate = null)
    {
        var f = go.GetComponent<UIFocusable>() ?? go.AddComponent<UIFocusable>();
        f.tabIndex = tabIndex;
        f.group = group;
        if (activate is not null) f.onActivate += activate;
        return f;
    }

    /// <summary>Step and speed beside play, undo and redo beside the column, help under the view modes, the help panel; focus for the whole HUD.</summary>
    private static void BuildPlayControls(GUIManager gui, Transform main, Transform right, Transform root, SpriteAtlas atlas, float h,
        GameObject play, GameObject stop, GameObject pauseButton, GameObject[] viewButtons, GameObject[] pauseButtons, GameObject[] optionsButtons)
    {
        PlaySprites.AddTo(atlas);
        var ink = new Color(0.16f, 0.12f, 0.1f);

        var speed = Button(main, "Speed Button", PlaySprites.Speed(GameManager.runSpeed), new Vector2(64f, 64f), new Vector3(COLUMN_X - 88f, -h + 48f, 0f), atlas, 5);
        speed.AddComponent<UIBottomEdge>();
        var step = Button(main, "Step Button", PlaySprites.STEP, new Vector2(64f, 64f), new Vector3(COLUMN_X + 88f, -h + 48f, 0f), atlas, 5);
        step.AddComponent<UIBottomEdge>();
        var undo = Button(main, "Undo Button", PlaySprites.UNDO, new Vector2(56f, 56f), new Vector3(COLUMN_X + 166f, -40f, 0f), atlas, 5);
        var redo = Button(main, "Redo Button", PlaySprites.REDO, new Vector2(56f, 56f), new Vector3(COLUMN_X + 166f, -104f, 0f), atlas, 5);
        var help = Button(right, "Help Button", PlaySprites.ROUND, new Vector2(64f, 64f), new Vector3(-56f, -380f, 0f), atlas, 1);
        Label(help.transform, "Help Label", Vector3.Zero, 40f, ink, 2, null, 60f).text = "?";

        // The help panel: the keys, one line each, and a close button.
        var helpGo = MenuPanel(root, "Help Panel", atlas, new Vector2(820f, 600f));
        var title = Label(helpGo.transform, "Help Title Label", new Vector3(0f, 258f, 0f), 32f, ink, 3, null, 760f);
        gui.AddPlayText(title.gameObject, "HELP_TITLE");
        for (var i = 0; i < HELP_KEYS.Length; i++)
        {
            var line = Label(helpGo.transform, "Help Line " + i, new Vector3(0f, 204f - i * 42f, 0f), 24f, ink, 3, null, 760f);
            gui.AddPlayText(line.gameObject, HELP_KEYS[i]);
        }
        var close = Button(helpGo.transform, "Help Close Button", SpriteAtlas.FRAME, new Vector2(200f, 56f), new Vector3(0f, -262f, 0f), atlas, 2);
        close.GetComponent<UISprite>()!.type = UISpriteType.Sliced;
        close.GetComponent<UISprite>()!.color = new Color(0.95f, 0.85f, 0.6f);
        var closeLabel = Label(close.transform, "Help Close Label", Vector3.Zero, 24f, ink, 3, null, 180f);
        gui.AddPlayText(closeLabel.gameObject, "HELP_CLOSE");
        var helpPanel = helpGo.AddComponent<Panel>(p => p.outPosition = new Vector3(0f, 900f, 0f));
        gui.helpScope = helpGo.AddComponent<UIFocusScope>(s => { s.openWhen = () => helpPanel.Shown; s.onEscape = gui.HideHelp; });

        gui.stepButton = step;
        gui.speedButton = speed;
        gui.undoButton = undo;
        gui.redoButton = redo;
        gui.helpButton = help;
        gui.helpPanel = helpPanel;
        OnClick(step, gui.StepCommands);
        OnClick(speed, gui.CycleRunSpeed);
        OnClick(undo, () => gui.Undo());
        OnClick(redo, () => gui.Redo());
        OnClick(help, gui.ShowHelp);
        OnClick(close, gui.HideHelp);

        // Focus, in the order a child meets things: the palette, the column, the run, the history, the view, the menu.
        foreach (var b in gui.commandButtonsGrid!.GetComponentsInChildren<CommandButton>()) Focusable(b.gameObject, TAB_PALETTE, "palette");
        Focusable(speed, TAB_RUN, "run");
        Focusable(play, TAB_RUN, "run");
        Focusable(step, TAB_RUN, "run");
        Focusable(stop, TAB_RUN + 1, "run");
        Focusable(undo, TAB_HISTORY, "history");
        Focusable(redo, TAB_HISTORY, "history");
        foreach (var v in viewButtons) Focusable(v, TAB_VIEW, "view");
        Focusable(pauseButton, TAB_MENU, "menu");
        Focusable(help, TAB_MENU, "menu");
        foreach (var b in pauseButtons) Focusable(b, TAB_PANEL, "pause");
        foreach (var b in optionsButtons) Focusable(b, TAB_PANEL, "options");
        Focusable(close, TAB_PANEL, "help");
        gui.continueButton = pauseButtons.Length > 0 ? pauseButtons[0] : null;
        if (gui.pausePanel is { } pp)
            gui.pauseScope = pp.gameObject.AddComponent<UIFocusScope>(s => { s.openWhen = () => pp.Shown; s.onEscape = gui.Continue; });
        if (gui.optionsPanel is { } op)
            gui.optionsScope = op.gameObject.AddComponent<UIFocusScope>(s => { s.openWhen = () => op.Shown; s.onEscape = () => gui.BackFromOptions(); });
        gui.RefreshSpeedButton();
        root.gameObject.AddComponent<HudKeys>(k => k.gui = gui);
    }

    /// <summary>The options panel's back: the pause menu again.</summary>
    public void BackFromOptions()
    {
        optionsPanel?.Hide(true);
        pausePanel?.Show(true);
        pauseScope?.BringToFront();
        if (UIFocus.ringVisible && continueButton is not null) UIFocus.Focus(continueButton);
    }

    /// <summary>A label filled from the "PLAY" sheet, refreshed when the language changes.</summary>
    private void AddPlayText(GameObject labelObject, string key) => labelObject.AddComponent<PlayTextLabel>(l => l.key = key);

    private void OnPauseShown()
    {
        pauseScope?.BringToFront();
        if (UIFocus.ringVisible && continueButton is not null) UIFocus.Focus(continueButton);
    }

    private void OnOptionsShown()
    {
        optionsScope?.BringToFront();
        if (UIFocus.ringVisible && optionsPanel is not null) FocusFirstIn(optionsPanel.gameObject);
    }
}

/// <summary>The level HUD's part in the keyboard: its shortcuts and Escape while it is on, and its buttons' states each frame.</summary>
public sealed class HudKeys : Component
{
    public GUIManager? gui;

    private Func<UIKeyEvent, bool>? shortcuts;
    private Func<bool>? escape;

    protected override void OnEnable()
    {
        if (gui == null) return;
        shortcuts ??= gui!.Shortcut;
        escape ??= gui.EscapeInLevel;
        UIFocus.AddKeyHandler(shortcuts);
        UIFocus.escapeFallback = escape;
    }

    protected override void OnDisable()
    {
        if (shortcuts is not null) UIFocus.RemoveKeyHandler(shortcuts);
        if (escape is not null && UIFocus.escapeFallback == escape) UIFocus.escapeFallback = null;
    }

    protected override void Update()
    {
        if (gui != null) gui!.RefreshHistoryButtons();
    }
}

/// <summary>Shows a text of the "PLAY" sheet in the label on its object, again each time it is enabled (a language switch re-enables the UI).</summary>
public sealed class PlayTextLabel : Component
{
    public string key = string.Empty;

    protected override void OnEnable()
    {
        var label = GetComponent<UILabel>();
        if (label is not null && key.Length > 0) label.text = GUIManager.playText(key);
    }
}
