/*
 * Builds the level's whole HUD in code, as one object tree under a single UI root, with no scene
 * or layout asset read here. CreateDefault goes from back to front: screen anchors, program
 * column, palette, right and top controls, then the menus. Only then does it add the GUIManager,
 * hand it the references and connect the clicks, because the handlers are methods of that finished
 * component and of the options panel. Small helpers make one parented object each and keep names,
 * depths and colliders uniform. Cards are not built here at once: the palette gets templates whose
 * recipe is BuildCard, and the program column instantiates them later.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

public sealed partial class GUIManager
{
    /// <summary>Width of a palette button and of the program column's left edge in the main panel.</summary>
    public const float PALETTE_X = 47f;
    /// <summary>
    /// Both this and PALETTE_X are horizontal centres measured from the left anchor. An 80 wide
    /// palette button centred on 47 covers 7 to 87, and the 256 wide wood centred on 222 covers 94
    /// to 350, so the two columns stand 7 units apart. Moving one means checking the other, and the
    /// stop button's resting place too.
    /// </summary>
    public const float COLUMN_X = 222f;

    /// <summary>Most lines of the level's title on its board, and its letters on one line and on two (two fit between the number and the goal).</summary>
    public const int LEVEL_NAME_MAX_LINES = 2;
    /// <summary>
    /// The title label is built at this size, which also sets its first height in Label: 42 × 1.4 =
    /// 58.8 units.
    /// </summary>
    public const float LEVEL_NAME_SIZE = 42f;
    public const float LEVEL_NAME_TWO_LINES_SIZE = 28f;

    /// <summary>The number a new card starts with, by kind.</summary>
    public static int DefaultValue(ECommandType kind) => kind switch
    {
        ECommandType.Forward => 10,
        ECommandType.TurnLeft or ECommandType.TurnRight => 90,
        ECommandType.Fire => 10,
        ECommandType.Repeat => 2,
        _ => 1,
    };

    /// <summary>
    /// Builds the level's HUD under a new UI root: the palette with the offered cards, the program
    /// column, the trash can, play and stop, the view-mode buttons, the pause button and menu, the
    /// title and clock labels and the loot bar; wires it to the level's <see cref="GameManager"/> when there is one.
    /// </summary>
    public static GUIManager CreateDefault(IEnumerable<ECommandType> paletteKinds, IReadOnlyDictionary<ECommandType, int>? startValues = null)
    {
        var atlas = GameSprites.atlas;
        var rootGo = new GameObject("UI Root");
        rootGo.AddComponent<UIRoot>();
        var cam = rootGo.AddComponent<UICamera>();
        // Read once, after the UIRoot is added, and used for the first placing of what hangs at
        // the foot of the screen. Positions count down from the top, so with a height of 720 the
        // play button's centre is at -672.
        var h = rootGo.GetComponent<UIRoot>()!.activeHeight;

        var left = Child(rootGo.transform, "Left Anchor");
        // The side vector picks a point of the screen's edge: (-1, 1) is the top left corner, (1,
        // 1) the top right and (0, 1) the top middle. Under these anchors a negative y therefore
        // goes down, and under the right one a negative x goes inwards.
        left.AddComponent<UIScreenAnchor>(a => a.side = new Vector2(-1f, 1f));
        var right = Child(rootGo.transform, "Right Anchor");
        right.AddComponent<UIScreenAnchor>(a => a.side = new Vector2(1f, 1f));
        var top = Child(rootGo.transform, "Top Anchor");
        top.AddComponent<UIScreenAnchor>(a => a.side = new Vector2(0f, 1f));

        // The stop button rests behind the column and slides out beside it.
        var stopAnchor = Child(left.transform, "Stop Anchor", new Vector3(95f, 0f, 0f));
        // Panel depth decides what covers what across the HUD: floaters -1, stop 0, main panel 1,
        // card list 2, view modes 3, top HUD 4, palette 5, dimming sheet 50, menus 60. A new panel
        // needs a depth that fits this order.
        stopAnchor.AddComponent<UIPanel>(p => p.depth = 0);
        // The resting centre is 95 + 215 = 310, so the 80 wide button covers 270 to 350 and is
        // just hidden by the column, whose right edge is also at 350.
        var stop = Button(stopAnchor.transform, "Stop Button", GameSprites.STOP, new Vector2(80f, 80f), new Vector3(215f, -420f, 2f), atlas, 1);

        var main = Child(left.transform, "Command List Main Panel");
        var mainPanel = main.AddComponent<UIPanel>(p => p.depth = 1);
        // Made one unit square because its transform scale serves as its size:
        // CommandWidgetList.FitHeight sets the scale to 256 by the clip height plus 10. Any other
        // sprite size here would multiply with that.
        var wood = Sprite(main.transform, "Wood Background", GameSprites.WOOD, Vector2.One, new Vector3(COLUMN_X, 0f, 0f), atlas, 0, UIPivot.Top);

        var listGo = Child(main.transform, "Command Widget List", new Vector3(COLUMN_X, 0f, 0f));
        listGo.tag = "CommandWidgetList";
        // This panel and the widget after it must be on the object before CommandWidgetList is.
        // Its first enable calls FitHeight, which looks both up and passes over a missing one, so
        // the column would stay unclipped until the window's height changed.
        var listPanel = listGo.AddComponent<UIPanel>(p => p.depth = 2);
        // The height equals the list's own clip height, h - 96 + 1, and FitHeight sets it again
        // when the window changes.
        listGo.AddComponent<UIWidget>(w => { w.pivot = UIPivot.Top; w.size = new Vector2(255f, h - 95f); w.depth = -1; });
        listGo.AddComponent<UIBoxCollider>();
        // Paper, grid and marker share this parent so that they scroll as one. Its starting y, 0
        // here, is what the list remembers as the top, and scrolling is clamped from there.
        var content = Child(listGo.transform, "Scroll Content");
        var scroll = Sprite(content.transform, "Scroll Background", GameSprites.SCROLL, Vector2.One, new Vector3(0f, -8f, 0f), atlas, 0, UIPivot.Top);
        // The size of the paper with no cards: ResizeBackground gives 0 × 48 + 56 = 56. The width
        // is only a start, since the list's SetUp adds 7 to it.
        scroll.transform.localScale = new Vector3(244f, 56f, 1f);
        // The list's ScrollIntoView counts on this same 60 as a literal, so the two must change
        // together. The first card's centre lies here, and its 48 high cell runs from 36 to 84
        // below the content's top.
        var gridGo = Child(content.transform, "Grid", new Vector3(0f, -60f, 0f));
        // The cell height has to be the card height the list uses: SetInsertCoords divides by it
        // to turn a drag position into an index, and another value would put the marker beside the
        // gaps instead of in them.
        var grid = gridGo.AddComponent<UIGrid>(g => { g.arrangement = UIGrid.Arrangement.Vertical; g.cellHeight = CommandWidget.HEIGHT; g.cellWidth = 256f; });
        // Depth 30 keeps the marker above the cards, whose own parts go up to 9 and which share
        // the list's panel once inserted. The list hides it during its setup.
        var marker = Sprite(content.transform, "Insert Marker", GameSprites.INSERT_MARKER, new Vector2(250f, 16f), Vector3.Zero, atlas, 30);
        listGo.AddComponent<ProgramKeeper>();
        // The list's SetUp runs once, on the first enable, and skips references that are null.
        // They are therefore given in the callback: a grid or paper assigned later would miss its
        // shift to the right.
        var list = listGo.AddComponent<CommandWidgetList>(l =>
        {
            l.grid = grid;
            l.woodBackground = wood;
            l.scrollBackground = scroll;
            l.insertMarker = marker;
            l.scrollContent = content.transform;
        });

        // The list's clip stops about 96 units above the screen's foot, and the 80 high button
        // fills 8 to 88 of that strip, so cards never slide under it.
        var play = Button(main.transform, "Play Button", GameSprites.PLAY, new Vector2(80f, 80f), new Vector3(COLUMN_X, -h + 48f, 0f), atlas, 5);
        play.AddComponent<UIBottomEdge>();

        var buttonsGo = Child(main.transform, "Command Buttons Panel");
        var buttonsPanel = buttonsGo.AddComponent<UIPanel>(p => p.depth = 5);
        var paletteGridGo = Child(buttonsGo.transform, "Command Buttons Grid", new Vector3(PALETTE_X, -50f, 0f));
        // Buttons are 76 high, so a cell of 84 leaves a gap of 8 between them.
        var paletteGrid = paletteGridGo.AddComponent<UIGrid>(g => { g.arrangement = UIGrid.Arrangement.Vertical; g.cellHeight = 84f; g.cellWidth = 90f; });
        var n = 0;
        // One button for each kind in the order given; a kind listed twice gets two buttons, and
        // the list's PaletteButtonFor then links restored cards to the first one it meets.
        foreach (var kind in paletteKinds)
        {
            // An entry in startValues wins even when it is 0; only a missing entry falls back.
            // Forward without an entry starts at 10, for instance.
            var value = startValues is not null && startValues.TryGetValue(kind, out var v) ? v : DefaultValue(kind);
            // The same value goes to the button and into the card template, so that what the
            // palette offers and the card made from it agree.
            PaletteButton(paletteGrid.transform, n++, kind, value, CardTemplate(kind, value), atlas);
        }
        // On the same row as the play button, 48 above the foot, but centred under the palette.
        var trash = Sprite(buttonsGo.transform, "Trash Can", GameSprites.TRASH, new Vector2(72f, 72f), new Vector3(PALETTE_X, -h + 48f, 0f), atlas, 1);
        trash.gameObject.tag = "Trashcan";
        trash.gameObject.AddComponent<UIBottomEdge>();
        trash.gameObject.AddComponent<UIBoxCollider>();

        // Right side: pause and the view modes.
        var pauseButton = Button(right.transform, "Pause Button", GameSprites.PAUSE, new Vector2(72f, 72f), new Vector3(-56f, -56f, 0f), atlas, 1);
        var viewGo = Child(right.transform, "View Mode Panel", new Vector3(0f, 0f, 0f));
        viewGo.AddComponent<UIPanel>(p => p.depth = 3);
        var normal = Button(viewGo.transform, "View Normal", GameSprites.VIEW_NORMAL, new Vector2(68f, 68f), new Vector3(-56f, -150f, 0f), atlas, 1);
        var first = Button(viewGo.transform, "View First Person", GameSprites.VIEW_FIRST_PERSON, new Vector2(68f, 68f), new Vector3(-56f, -226f, 0f), atlas, 1);
        var cinema = Button(viewGo.transform, "View Cinematic", GameSprites.VIEW_CINEMATIC, new Vector2(68f, 68f), new Vector3(-56f, -302f, 0f), atlas, 1);
        // The view buttons' left edges are at -56 - 34 = -90, so a shift of 160 carries them 70
        // units past the right edge of the screen.
        var viewPanel = viewGo.AddComponent<Panel>(p => p.outPosition = new Vector3(160f, 0f, 0f));

        // Floating elements that follow objects of the world (touch areas over loot, energy bars,
        // value labels) lie under every other control, so they never take a touch meant for the HUD.
        var floatersGo = Child(rootGo.transform, "In Game UI Panel");
        var inGame = floatersGo.AddComponent<UIPanel>(p => p.depth = -1);
        floatersGo.AddComponent<PassDragsThrough>();

        // Top: clock, loot bar and the level title.
        var hudGo = Child(top.transform, "Top HUD Panel");
        hudGo.AddComponent<UIPanel>(p => p.depth = 4);
        var clock = Label(hudGo.transform, "Current Time Label", new Vector3(0f, -30f, 0f), 30f, Color.white, 2);
        var barGo = Child(hudGo.transform, "Loot Collect Progress Bar", new Vector3(0f, -80f, 0f));
        barGo.AddComponent<UISprite>(s => { s.atlas = atlas; s.spriteName = SpriteAtlas.FRAME; s.type = UISpriteType.Sliced; s.size = new Vector2(300f, 26f); s.color = new Color(0.2f, 0.15f, 0.1f, 0.8f); s.depth = 1; });
        // Four units smaller than the frame on each side, which leaves a visible rim. The slider
        // gets this sprite as its foreground.
        var fill = Child(barGo.transform, "Fill").AddComponent<UISprite>(s => { s.atlas = atlas; s.type = UISpriteType.Filled; s.size = new Vector2(292f, 18f); s.color = new Color(1f, 0.85f, 0.1f); s.depth = 2; });
        var bar = barGo.AddComponent<UISlider>(s => s.foreground = fill);
        barGo.AddComponent<AudioSource>();
        // A glow over the bar fades in and out while the time runs.
        var glow = Child(barGo.transform, "Glow").AddComponent<UISprite>(s => { s.atlas = atlas; s.type = UISpriteType.Sliced; s.spriteName = SpriteAtlas.FRAME; s.size = new Vector2(300f, 26f); s.color = new Color(1f, 1f, 0.8f, 0f); s.depth = 3; });
        // The glow sprite is created with alpha 0, the same as the tween's start, so it does not
        // flash before the tween first runs.
        glow.gameObject.AddComponent<OpacityTween>(t => { t.target = glow; t.from = 0f; t.to = LOOT_BAR_GLOW; t.duration = LOOT_BAR_GLOW_TIME; });
        // The board reaches from 100 to 300 below the top, just clear of the loot bar, which ends
        // at 93. Its depths of 10 and 11 keep it above the clock and bar in the same panel.
        var title = Child(hudGo.transform, "Level Info", new Vector3(0f, -200f, 0f));
        title.AddComponent<UISprite>(s => { s.atlas = atlas; s.spriteName = GameSprites.PANEL_FRAME; s.type = UISpriteType.Sliced; s.size = new Vector2(560f, 200f); s.depth = 10; });
        var number = Label(title.transform, "Level Number Label", new Vector3(0f, 55f, 0f), 34f, new Color(0.4f, 0.23f, 0.1f), 11, "");
        var name = Label(title.transform, "Level Name Label", new Vector3(0f, 0f, 0f), LEVEL_NAME_SIZE, new Color(0.16f, 0.12f, 0.1f), 11, "");
        // A long title stays on its board: two lines at most, the rest cut with the ellipsis.
        name.maxLineCount = LEVEL_NAME_MAX_LINES;
        // Wider than the default label, yet 20 units short of the 560 wide board on each side.
        var goal = Label(title.transform, "Level Goal Label", new Vector3(0f, -58f, 0f), 25f, new Color(0.3f, 0.2f, 0.12f), 11, "", 520f);

        // Pause menu over a dimming sheet.
        var dimGo = Child(rootGo.transform, "Pause Menu Background");
        // Above the HUD panels and below the menus at 60, so that the sheet's collider catches
        // presses aimed at the HUD while leaving the menu buttons reachable.
        dimGo.AddComponent<UIPanel>(p => p.depth = 50);
        var dim = dimGo.AddComponent<UISprite>(s => { s.atlas = atlas; s.size = new Vector2(4000f, 4000f); s.color = new Color(0f, 0f, 0f, 0f); });
        dimGo.AddComponent<UIBoxCollider>();
        // It must start inactive: even fully transparent, its collider would lie over the HUD
        // during play.
        dimGo.SetActive(false);
        var ink = new Color(0.16f, 0.12f, 0.1f);
        // With the platform's panels the pause menu also offers "Change player": another child takes
        // the device. It asks first, and sits in the panel under the other four.
        var offersChangePlayer = Vorla.Framework.UI.BreltAppUI.running != null;
        // The taller panel grows 80 units around its centre, so its top edge rises by 40. Lifting
        // the title and buttons by the same amount keeps their distance from the top: 140 - 95 =
        // 45 without the extra button, 180 - 135 = 45 with it.
        var lift = offersChangePlayer ? 40f : 0f;
        var pauseGo = MenuPanel(rootGo.transform, "Pause Panel", atlas, new Vector2(600f, offersChangePlayer ? 360f : 280f));
        Label(pauseGo.transform, "Pause Title Label", new Vector3(0f, 95f + lift, 0f), 36f, ink, 3, "PAUSE_MENU_TITLE", 560f);
        // The four buttons stand 140 apart, so a caption width of 135 keeps neighbouring captions
        // from touching in longer translations.
        var cont = CaptionedButton(pauseGo.transform, "Continue", GameSprites.PLAY, new Vector2(96f, 96f), new Vector2(-210f, 5f + lift), -65f + lift, 19f, "PAUSE_MENU_CONTINUE", 135f, ink);
        var restart = CaptionedButton(pauseGo.transform, "Restart", GameSprites.RESTART, new Vector2(96f, 96f), new Vector2(-70f, 5f + lift), -65f + lift, 19f, "PAUSE_MENU_RESTART", 135f, ink);
        var optionsButton = CaptionedButton(pauseGo.transform, "Options", GameSprites.GEAR, new Vector2(96f, 96f), new Vector2(70f, 5f + lift), -65f + lift, 19f, "PAUSE_MENU_OPTIONS", 135f, ink);
        var quit = CaptionedButton(pauseGo.transform, "Quit", GameSprites.STOP, new Vector2(96f, 96f), new Vector2(210f, 5f + lift), -65f + lift, 19f, "PAUSE_MENU_QUIT", 135f, ink);
        // High enough to clear the screen: with the 360 high panel, its lower edge is then 720
        // units above the resting centre.
        var pausePanel = pauseGo.AddComponent<Panel>(p => p.outPosition = new Vector3(0f, 900f, 0f));
        GameObject? changePlayer = null;
        if (offersChangePlayer)
        {
            changePlayer = Button(pauseGo.transform, "Change Player Button", SpriteAtlas.FRAME, new Vector2(280f, 56f), new Vector3(0f, -128f, 0f), atlas, 2);
            changePlayer.GetComponent<UISprite>()!.type = UISpriteType.Sliced;
            changePlayer.GetComponent<UISprite>()!.color = new Color(0.95f, 0.85f, 0.6f);
            // The key is null on purpose of what follows: this caption takes its text from the
            // platform's localization component, so Label must not add the game's own localizing
            // components to it.
            var caption = Label(changePlayer.transform, "Change Player Label", Vector3.Zero, 24f, ink, 3, null, 260f);
            caption.gameObject.AddComponent<Vorla.Framework.UI.PlatformLabelText>();
            caption.gameObject.AddComponent<Vorla.Framework.Localization.VorlaLocalize>(l => { l.key = "CHANGE_PLAYER"; l.sheet = "GENERAL"; });
        }

        // Options: music, effects, language and reset in a row, each with its caption, and Back below.
        // With the platform the panel grows a row at its foot for the report for parents.
        var optionsGo = MenuPanel(rootGo.transform, "Options Panel", atlas, new Vector2(640f, offersChangePlayer ? 410f : 340f));
        Label(optionsGo.transform, "Options Title Label", new Vector3(0f, 128f, 0f), 34f, ink, 3, "OPTIONS_TITLE", 600f);
        var music = CaptionedButton(optionsGo.transform, "Music", GameSprites.MUSIC, new Vector2(96f, 96f), new Vector2(-225f, 35f), -35f, 20f, "OPTIONS_MUSIC", 140f, ink);
        var effects = CaptionedButton(optionsGo.transform, "Effects", GameSprites.SPEAKER, new Vector2(96f, 96f), new Vector2(-75f, 35f), -35f, 20f, "OPTIONS_SFX", 140f, ink);
        // The first flag is only the starting picture; the options panel receives this sprite as
        // languageFlag.
        var language = CaptionedButton(optionsGo.transform, "Language", OptionsPanel.flagNames[0], new Vector2(120f, 80f), new Vector2(75f, 35f), -35f, 20f, "OPTIONS_LANGUAGE", 140f, ink);
        var reset = CaptionedButton(optionsGo.transform, "Reset", GameSprites.RESET, new Vector2(96f, 96f), new Vector2(225f, 35f), -35f, 20f, "OPTIONS_RESET", 140f, ink);
        var look = CaptionedButton(optionsGo.transform, "Look", GameSprites.LOOK_SUN, new Vector2(64f, 64f), new Vector2(-250f, -105f), -148f, 16f, "OPTIONS_LOOK", 140f, ink);
        // Finds the caption by the name CaptionedButton composes, "Look" plus " Label", directly
        // under the panel. Renaming the button breaks this lookup.
        LookControls.CaptionFromLookSheet(optionsGo.transform.Find("Look Label"));
        var back = Button(optionsGo.transform, "Back Button", SpriteAtlas.FRAME, new Vector2(220f, 64f), new Vector3(0f, -115f, 0f), atlas, 2);
        // Button makes a plain sprite. Slicing keeps the frame's border at its own thickness when
        // it is stretched to 220 by 64.
        back.GetComponent<UISprite>()!.type = UISpriteType.Sliced;
        back.GetComponent<UISprite>()!.color = new Color(0.95f, 0.85f, 0.6f);
        Sprite(back.transform, "Back Arrow", GameSprites.BACK_ARROW, new Vector2(44f, 44f), new Vector3(-72f, 0f, 0f), atlas, 3).color = ink;
        Label(back.transform, "Back Label", new Vector3(18f, 0f, 0f), 26f, ink, 3, "OPTIONS_BACK", 150f);
        // With the platform, the options name the report for parents: its address, opened by a press.
        if (offersChangePlayer)
            Vorla.Framework.UI.ParentsLink.Attach(optionsGo.transform, new Vector3(0f, -183f, 0f), new Vector2(600f, 30f), 17f, ink, 3, oneLine: true);
        var optionsPanel = optionsGo.AddComponent<OptionsPanel>(p =>
        {
            p.outPosition = new Vector3(0f, 900f, 0f);
            p.musicIcon = music.GetComponent<UISprite>();
            p.sfxIcon = effects.GetComponent<UISprite>();
            p.languageFlag = language.GetComponent<UISprite>();
            p.lookIcon = look.GetComponent<UISprite>();
        });
        // Shares the Look button's row, mirrored to the right side with the same caption height.
        // It takes the options panel as an argument and so has to come after it.
        var path = PathOptionButton.Add(optionsGo.transform, optionsPanel, new Vector2(250f, -105f), -148f, ink);

        // The measuring tool; it also takes the touches that land on no control.
        var compassOverlay = UICompass.Create(rootGo.transform);

        // The end of a won level: the parchment score panel, over everything but the pause menu.
        var scorePanel = ScorePanel.Build(rootGo.transform);

        // Added after the controls it drives, so the callback can fill in references that already
        // exist. The tutorial dialog is the exception: its builder needs the GUIManager itself, so
        // parrotPanel is set afterwards.
        var gui = rootGo.AddComponent<GUIManager>(g =>
        {
            g.compass = compassOverlay;
            g.scorePanel = scorePanel;
            g.bestTimeLabel = scorePanel.bestTimeLabel;
            g.uiCamera = cam;
            g.commandListMainPanel = mainPanel;
            g.commandWidgetListPanel = listPanel;
            g.commandButtonsPanel = buttonsPanel;
            g.commandWidgetList = list;
            g.commandButtonsGrid = paletteGrid;
            g.currentTimeLabel = clock;
            g.viewModePanel = viewPanel;
            g.pausePanel = pausePanel;
            g.optionsPanel = optionsPanel;
            g.stopButton = stop;
            g.pauseMenuBackground = dim;
            g.inGameUIPanel = inGame;
            g.lootCollectProgressBar = bar;
            g.levelInfo = title;
            g.levelNumberLabel = number;
            g.levelNameLabel = name;
            g.levelGoalLabel = goal;
        });
        // The tutorial dialog and its parrot, hidden until a tutorial begins.
        gui.parrotPanel = TutorialDialog.Build(gui, rootGo.transform);
        // Until these lines run, a press on one of these buttons gives only its feedback and click
        // sound. OnClick adds the handler to the button's event.
        OnClick(play, gui.ExecuteCommands);
        OnClick(stop, gui.Stop);
        OnClick(pauseButton, gui.Pause);
        OnClick(cont, gui.Continue);
        OnClick(restart, gui.Restart);
        OnClick(quit, gui.Quit);
        // The question shows over the paused level (its clock stays stopped); no leaves the pause menu as it was.
        if (changePlayer is not null) OnClick(changePlayer, () => Vorla.Framework.UI.BreltAppUI.AskToChangePlayer(SceneFlow.EndForNextPlayer));
        OnClick(optionsButton, gui.Options);
        OnClick(music, optionsPanel.ToggleMusic);
        OnClick(effects, optionsPanel.ToggleSFX);
        OnClick(language, optionsPanel.ToggleLanguage);
        OnClick(reset, optionsPanel.ResetGame);
        OnClick(look, optionsPanel.ToggleLook);
        OnClick(back, gui.BackFromOptions);
        OnClick(normal, () => gui.SetNormalViewMode(true));
        OnClick(first, () => gui.SetFirstPersonViewMode(true));
        OnClick(cinema, () => gui.SetCinematicViewMode(true));
        // Comes after the references and click handlers are set. The buttons are passed in groups,
        // for the view modes, the pause menu from left to right, and the options.
        BuildPlayControls(gui, main.transform, right.transform, rootGo.transform, atlas, h, play, stop, pauseButton,
            [normal, first, cinema], [cont, restart, optionsButton, quit], [music, effects, language, reset, path, back]);
        // Done last, so that the level meets a HUD with its references and handlers in place. The
        // search may find no GameManager, and its result is passed on as it is.
        gui.AttachTo(GameObject.FindFirstObjectByType<GameManager>());
        return gui;
    }

    /// <summary>The card of a kind as a template: face, icons, number field, highlight, and for a Repeat its two handles and bar.</summary>
    public static Template CardTemplate(ECommandType kind, int value)
        => new("CommandWidget " + kind, go => BuildCard(go, kind, value));

    /// <summary>
    /// Fills an empty object as one card. The Command made here gives the card an identity as well
    /// as a value: the list's GetCommandWidget and RestoreCards match cards by reference, so two
    /// cards with equal kind and value remain distinct. RestoreCards replaces this Command with the
    /// one it was given.
    /// </summary>
    private static void BuildCard(GameObject go, ECommandType kind, int value)
    {
        var atlas = GameSprites.atlas;
        go.tag = "CommandWidget";
        // The list removes this panel when it inserts the card, which leaves the card to be drawn
        // by the list's clipped panel.
        go.AddComponent<UIPanel>();
        go.AddComponent<UISprite>(s => { s.atlas = atlas; s.spriteName = GameSprites.CARD; s.type = UISpriteType.Sliced; s.size = new Vector2(230f, 44f); s.color = GameSprites.CardColor(kind); s.depth = 5; });
        go.AddComponent<UIBoxCollider>();
        // The list destroys this component again on new cards when its disableDrag is set.
        go.AddComponent<UIDragObject>();
        // There must be exactly two pictures, in the order ship then pirate on foot.
        // GUICommandBase leaves the pictures alone for any other count, so both would show on top
        // of each other.
        var icons = new UIWidget[2];
        for (var v = 0; v < 2; v++)
            icons[v] = Sprite(go.transform, "Icon " + v, GameSprites.Icon(kind, v), new Vector2(42f, 42f), new Vector3(-85f, 0f, 0f), atlas, 6);
        var field = Child(go.transform, "Value", new Vector3(40f, 0f, 0f));
        field.AddComponent<UISprite>(s => { s.atlas = atlas; s.spriteName = GameSprites.VALUE_FIELD; s.type = UISpriteType.Sliced; s.size = new Vector2(84f, 34f); s.depth = 6; });
        // The field has its own collider so that a press on the number can be told from a press on
        // the card around it.
        field.AddComponent<UIBoxCollider>();
        var label = Label(field.transform, "Label", Vector3.Zero, 26f, new Color(0.16f, 0.12f, 0.1f), 7);
        // Six characters of an integer allow 999999 at most, well within the range of an int.
        var input = field.AddComponent<UIInput>(i => { i.label = label; i.validation = UIInputValidation.Integer; i.characterLimit = 6; });
        var highlight = Sprite(go.transform, "Highlight", GameSprites.HIGHLIGHT, new Vector2(234f, 46f), Vector3.Zero, atlas, 9);
        // Starts transparent and lies above the card's other parts; the card controls it through
        // highlightSprite.
        highlight.color = new Color(1f, 1f, 1f, 0f);
        // The value field, the key handling and the range handles below each keep a reference to
        // this component, so it is added before them.
        var card = go.AddComponent<CommandWidget>(c =>
        {
            c.command = new Command(kind, value);
            c.highlightSprite = highlight;
            c.valueInput = input;
            c.alternateImages = icons;
        });
        field.AddComponent<CommandWidget.ValueField>(f => f.card = card);
        go.AddComponent<UIFocusable>(f => { f.tabIndex = TAB_COLUMN; f.group = "column"; });
        go.AddComponent<CardKeys>(k => k.card = card);
        if (kind != ECommandType.Repeat) return;
        // One unit square, so the scale below is its size: 8 wide and one card high, hanging from
        // the top of the card's cell, 24 above its middle. At -121 it covers -125 to -117, left of
        // the card's edge at -115. The list's SetNestingLevels later lays it out again by depth
        // and number of cards held.
        var bar = Sprite(go.transform, "Range Bar", GameSprites.RANGE_BAR, Vector2.One, new Vector3(-121f, 24f, 0f), atlas, 4, UIPivot.Top);
        bar.transform.localScale = new Vector3(8f, CommandWidget.HEIGHT, 1f);
        bar.color = CommandWidget.NestingColor(0);
        // The handles flank the number field, which covers -2 to 82: plus covers 87 to 113 and
        // minus -53 to -27. Both change the range of the same card by one step and share its bar.
        var plus = Sprite(go.transform, "Range Plus", GameSprites.PLUS, new Vector2(26f, 26f), new Vector3(100f, 0f, 0f), atlas, 8);
        plus.color = new Color(0.85f, 1f, 0.8f);
        plus.gameObject.AddComponent<UIBoxCollider>();
        plus.gameObject.AddComponent<RepeatRangeButton>(r => { r.modifyRangeBy = 1; r.commandWidget = card; r.commandRangeSprite = bar; });
        var minus = Sprite(go.transform, "Range Minus", GameSprites.MINUS, new Vector2(26f, 26f), new Vector3(-40f, 0f, 0f), atlas, 8);
        minus.color = new Color(1f, 0.85f, 0.8f);
        minus.gameObject.AddComponent<UIBoxCollider>();
        minus.gameObject.AddComponent<RepeatRangeButton>(r => { r.modifyRangeBy = -1; r.commandWidget = card; r.commandRangeSprite = bar; });
    }

    /// <summary>
    /// Makes the palette's picture of a command, not a card: the template travels with the button
    /// for making cards from it. The two icons follow the same order and count as on a card.
    /// </summary>
    private static void PaletteButton(Transform grid, int index, ECommandType kind, int value, Template template, SpriteAtlas atlas)
    {
        var go = Child(grid, $"{index:00} {kind}");
        go.AddComponent<UISprite>(s => { s.atlas = atlas; s.spriteName = GameSprites.CARD; s.type = UISpriteType.Sliced; s.size = new Vector2(80f, 76f); s.color = GameSprites.CardColor(kind); s.depth = 1; });
        go.AddComponent<UIBoxCollider>();
        go.AddComponent<UIDragObject>();
        var icons = new UIWidget[2];
        for (var v = 0; v < 2; v++) icons[v] = Sprite(go.transform, "Icon " + v, GameSprites.Icon(kind, v), new Vector2(60f, 60f), Vector3.Zero, atlas, 2);
        var button = go.AddComponent<CommandButton>(b => { b.commandWidgetTemplate = template; b.commandType = kind; b.startValue = value; b.alternateImages = icons; });
        go.AddComponent<PaletteKeys>(k => k.button = button);
    }

    /// <summary>
    /// Frame of a menu, at depth 0 so that buttons at 2 and captions at 3 lie over it. Its collider
    /// covers the bare parts of the frame too.
    /// </summary>
    private static GameObject MenuPanel(Transform parent, string name, SpriteAtlas atlas, Vector2 size)
    {
        var go = Child(parent, name);
        go.AddComponent<UIPanel>(p => p.depth = 60);
        go.AddComponent<UISprite>(s => { s.atlas = atlas; s.spriteName = GameSprites.PANEL_FRAME; s.type = UISpriteType.Sliced; s.size = size; s.depth = 0; });
        go.AddComponent<UIBoxCollider>();
        return go;
    }

    /// <summary>
    /// Parents first and without keeping the world position, then sets the local one, so the
    /// position given is always measured from the parent.
    /// </summary>
    private static GameObject Child(Transform parent, string name, Vector3 localPosition = default)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>
    /// Callers that size a sprite through its transform pass a size of one and set the scale
    /// themselves; the others give the size in units here and leave the scale alone.
    /// </summary>
    private static UISprite Sprite(Transform parent, string name, string sprite, Vector2 size, Vector3 at, SpriteAtlas atlas, int depth, UIPivot pivot = UIPivot.Center)
    {
        var go = Child(parent, name, at);
        return go.AddComponent<UISprite>(s => { s.atlas = atlas; s.spriteName = sprite; s.size = size; s.depth = depth; s.pivot = pivot; });
    }

    /// <summary>A label; with a key (empty when the text is chosen later) it is filled from the text store and refreshed on a language toggle.</summary>
    private static UILabel Label(Transform parent, string name, Vector3 at, float size, Color color, int depth, string? key = null, float width = 480f)
    {
        var go = Child(parent, name, at);
        // The given height is only a start of 1.4 times the letter size, 36.4 for size 26, because
        // the label resizes its height to its text. The width stays fixed and decides where lines
        // break.
        var label = go.AddComponent<UILabel>(l => { l.fontSize = size; l.color = color; l.depth = depth; l.size = new Vector2(width, size * 1.4f); l.overflow = UILabelOverflow.ResizeHeight; });
        // Null and empty differ: null means plain text set by other code, while an empty key still
        // adds the localizing components so that a key can be chosen later.
        if (key is not null)
        {
            go.AddComponent<UILabelTextTarget>();
            go.AddComponent<UILocalizedLabel>(l => l.localizationKey = key);
        }
        return label;
    }

    /// <summary>
    /// Gives the look, collider, press feedback and click sound, but no action; that comes from
    /// OnClick. It returns the object, from which callers fetch the sprite to restyle it.
    /// </summary>
    private static GameObject Button(Transform parent, string name, string sprite, Vector2 size, Vector3 at, SpriteAtlas atlas, int depth)
    {
        var s = Sprite(parent, name, sprite, size, at, atlas, depth);
        s.gameObject.AddComponent<UIBoxCollider>();
        s.gameObject.AddComponent<UIButton>(b => b.tweenTarget = s);
        s.gameObject.AddComponent<UIButtonAudioManagerSFX>(a => { a.sfx = ESfx.UI_Click; a.trigger = UIButtonAudioManagerSFX.Trigger.OnClick; });
        return s.gameObject;
    }

    /// <summary>A menu button with its localized caption below it ("… Button" and "… Label").</summary>
    private static GameObject CaptionedButton(Transform parent, string name, string sprite, Vector2 size, Vector2 at, float captionY, float captionSize, string key, float captionWidth, Color ink)
    {
        var button = Button(parent, name + " Button", sprite, size, new Vector3(at, 0f), GameSprites.atlas, 2);
        // The caption is a sibling of the button, not its child, so captionY is measured from the
        // panel. A caller that moves the button must move the caption as well, as the pause menu
        // does by adding its lift to both.
        Label(parent, name + " Label", new Vector3(at.X, captionY, 0f), captionSize, ink, 3, key, captionWidth);
        return button;
    }

    /// <summary>
    /// Adds to the handlers already there, so connecting a button twice runs both actions. An
    /// object without a UIButton is passed over silently.
    /// </summary>
    private static void OnClick(GameObject button, Action action)
    {
        var b = button.GetComponent<UIButton>();
        if (b is not null) b.onClick += action;
    }
}
