using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// The main menu scene: the pirate ship sailing in wide circles on the sea under the daylight,
/// filmed by the menu camera's changing takes; over it the wooden title sign, the menu (play,
/// options, credits), and the options and credits panels, which slide up from below.
/// </summary>
public static class MainMenuScene
{
    private static readonly Color MENU_AMBIENT = new(0.5f, 0.54f, 0.6f);

    /// <summary>Radius of the ship's circle: its sail speed over its turn rate (5 units/s at 10 °/s).</summary>
    public const float SAIL_RADIUS = 5f / (10f * MathF.PI / 180f);

    /// <summary>The centre of the ship's circle: it starts at the origin heading forward and turns right.</summary>
    public static readonly Vector3 SAIL_CENTRE = new(SAIL_RADIUS, 0f, 0f);

    public static void Build()
    {
        SceneDecor.Daylight(MENU_AMBIENT);
        Sea.Create();
        AudioManager.CreateDefault();

        // The ship starts at its start pose (the origin, heading forward) and sails round the centre.
        var ship = PlayerPrefabs.CreatePirateShip("Menu Ship");
        ship.tag = "Untagged";

        var cameraGo = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraGo.transform.position = SAIL_CENTRE + new Vector3(0f, 13f, -50f);
        cameraGo.transform.rotation = MathEx.LookRotation(SAIL_CENTRE + new Vector3(0f, -4f, 12f) - cameraGo.transform.position);
        cameraGo.AddComponent<Camera>(c => { c.fieldOfView = 50f; c.nearClipPlane = 0.3f; c.farClipPlane = 1000f; c.clearFlags = CameraClearFlags.Skybox; });
        cameraGo.AddComponent<AudioListener>();
        // A film crew's takes of the ship, turning with it (it answers the fades as any camera does).
        var cameraTarget = new GameObject("Main Camera Target").transform;
        cameraGo.AddComponent<MainMenuCamera>(m => { m.subject = ship.transform; m.targetTransform = cameraTarget; m.targetOffset = new Vector3(0f, 1.5f, 0f); });

        // The level's own buttons go into the sprite atlas before it is first drawn, so that opening
        // a level does not draw and upload the whole atlas again.
        PlaySprites.AddTo(GameSprites.atlas);
        var (root, uiCamera) = MenuWidgets.Root();
        var ink = MenuWidgets.ink;

        // The title sign.
        var titleGo = MenuWidgets.Child(root.transform, "Title Panel", new Vector3(0f, 232f, 0f));
        titleGo.AddComponent<UIPanel>(p => p.depth = 1);
        MenuWidgets.Sprite(titleGo.transform, "Sign Board", GameSprites.SIGN_BOARD, new Vector2(760f, 200f), Vector3.Zero, 0, UISpriteType.Sliced);
        MenuWidgets.Sprite(titleGo.transform, "Sign Post Left", SpriteAtlas.WHITE, new Vector2(18f, 120f), new Vector3(-250f, -150f, 0f), -1).color = new Color(0.4f, 0.23f, 0.1f);
        MenuWidgets.Sprite(titleGo.transform, "Sign Post Right", SpriteAtlas.WHITE, new Vector2(18f, 120f), new Vector3(250f, -150f, 0f), -1).color = new Color(0.4f, 0.23f, 0.1f);
        MenuWidgets.MenuLabel(titleGo.transform, "Title Label", new Vector3(0f, 22f, 0f), 84f, new Color(1f, 0.88f, 0.4f), 2, "MENU_TITLE", 720f);
        MenuWidgets.MenuLabel(titleGo.transform, "Subtitle Label", new Vector3(0f, -58f, 0f), 30f, MenuWidgets.cream, 2, "MENU_SUBTITLE", 720f);
        var title = titleGo.AddComponent<Panel>(p => p.outPosition = new Vector3(0f, 640f, 0f));

        // The menu.
        var menuGo = MenuWidgets.Child(root.transform, "Main Menu Panel", new Vector3(0f, -150f, 0f));
        menuGo.AddComponent<UIPanel>(p => p.depth = 2);
        var play = MenuWidgets.TextButton(menuGo.transform, "Play Button", "MAIN_MENU_PLAY", new Vector2(400f, 104f), new Vector3(0f, 10f, 0f), 48f, icon: GameSprites.PLAY);
        var options = MenuWidgets.TextButton(menuGo.transform, "Options Button", "MAIN_MENU_OPTIONS", new Vector2(270f, 76f), new Vector3(-150f, -105f, 0f), 30f, icon: GameSprites.GEAR);
        var credits = MenuWidgets.TextButton(menuGo.transform, "Credits Button", "MAIN_MENU_CREDITS", new Vector2(270f, 76f), new Vector3(150f, -105f, 0f), 30f, icon: GameSprites.CREDITS);
        var mainMenu = menuGo.AddComponent<Panel>(p => p.outPosition = new Vector3(0f, -700f, 0f));

        // Options: music, effects, language and reset, each with its caption, and back.
        var optionsGo = MenuWidgets.ParchmentPanel(root.transform, "Options Panel", new Vector2(660f, 350f), 3, new Vector3(0f, -120f, 0f));
        MenuWidgets.Label(optionsGo.transform, "Options Title Label", new Vector3(0f, 130f, 0f), 36f, ink, 3, "OPTIONS_TITLE", 600f);
        var music = MenuWidgets.CaptionedButton(optionsGo.transform, "Music", GameSprites.MUSIC, new Vector2(96f, 96f), new Vector2(-225f, 35f), -35f, 20f, "OPTIONS_MUSIC", 140f);
        var effects = MenuWidgets.CaptionedButton(optionsGo.transform, "Effects", GameSprites.SPEAKER, new Vector2(96f, 96f), new Vector2(-75f, 35f), -35f, 20f, "OPTIONS_SFX", 140f);
        var language = MenuWidgets.CaptionedButton(optionsGo.transform, "Language", OptionsPanel.flagNames[0], new Vector2(120f, 80f), new Vector2(75f, 35f), -35f, 20f, "OPTIONS_LANGUAGE", 140f);
        var reset = MenuWidgets.CaptionedButton(optionsGo.transform, "Reset", GameSprites.RESET, new Vector2(96f, 96f), new Vector2(225f, 35f), -35f, 20f, "OPTIONS_RESET", 140f);
        var look = MenuWidgets.CaptionedButton(optionsGo.transform, "Look", GameSprites.LOOK_SUN, new Vector2(64f, 64f), new Vector2(-262f, -105f), -148f, 16f, "OPTIONS_LOOK", 140f);
        LookControls.CaptionFromLookSheet(optionsGo.transform.Find("Look Label"));
        var optionsBack = MenuWidgets.TextButton(optionsGo.transform, "Options Back Button", "OPTIONS_BACK", new Vector2(230f, 64f), new Vector3(0f, -118f, 0f), 26f, icon: GameSprites.BACK_ARROW);
        optionsBack.transform.Find("Options Back Button Icon")!.gameObject.GetComponent<UISprite>()!.color = ink;
        var optionsPanel = optionsGo.AddComponent<OptionsPanel>(p =>
        {
            p.outPosition = new Vector3(0f, -820f, 0f);
            p.musicIcon = music.GetComponent<UISprite>();
            p.sfxIcon = effects.GetComponent<UISprite>();
            p.languageFlag = language.GetComponent<UISprite>();
            p.lookIcon = look.GetComponent<UISprite>();
        });
        var path = PathOptionButton.Add(optionsGo.transform, optionsPanel, new Vector2(262f, -105f), -148f, ink);

        // Credits: the project, the letters and their licence, how the pictures and sounds are made.
        var creditsGo = MenuWidgets.ParchmentPanel(root.transform, "Credits Panel", new Vector2(920f, 470f), 3, new Vector3(0f, -95f, 0f));
        MenuWidgets.MenuLabel(creditsGo.transform, "Credits Title Label", new Vector3(0f, 185f, 0f), 40f, new Color(0.55f, 0.25f, 0.05f), 3, "CREDITS_TITLE", 800f);
        MenuWidgets.MenuLabel(creditsGo.transform, "Credits Project Label", new Vector3(0f, 110f, 0f), 25f, ink, 3, "CREDITS_PROJECT", 840f);
        MenuWidgets.MenuLabel(creditsGo.transform, "Credits Font Label", new Vector3(0f, 25f, 0f), 25f, ink, 3, "CREDITS_FONT", 840f);
        MenuWidgets.MenuLabel(creditsGo.transform, "Credits Art Label", new Vector3(0f, -65f, 0f), 25f, ink, 3, "CREDITS_ART", 840f);
        var creditsBack = MenuWidgets.TextButton(creditsGo.transform, "Credits Back Button", "OPTIONS_BACK", new Vector2(230f, 64f), new Vector3(0f, -175f, 0f), 26f, icon: GameSprites.BACK_ARROW);
        creditsBack.transform.Find("Credits Back Button Icon")!.gameObject.GetComponent<UISprite>()!.color = ink;
        var creditsPanel = creditsGo.AddComponent<Panel>(p => p.outPosition = new Vector3(0f, -900f, 0f));

        // A message for the child (a scene that could not be opened), under the sign.
        var bubble = MenuWidgets.Sprite(root.transform, "Message Bubble", GameSprites.BUBBLE, new Vector2(700f, 64f), new Vector3(0f, 82f, 0f), 0, UISpriteType.Sliced);
        bubble.gameObject.AddComponent<UIPanel>(p => p.depth = 4);
        var message = MenuWidgets.Label(bubble.transform, "Message Label", Vector3.Zero, 24f, ink, 1, width: 660f);

        // Until the menu takes presses, a clear sheet over it swallows them.
        var blocker = MenuWidgets.Child(root.transform, "Input Blocker");
        blocker.AddComponent<UIPanel>(p => p.depth = 100);
        blocker.AddComponent<UISprite>(s => { s.atlas = GameSprites.atlas; s.size = new Vector2(4000f, 4000f); s.color = new Color(1f, 1f, 1f, 0.004f); });
        blocker.AddComponent<UIBoxCollider>();

        var menu = new GameObject("Main Menu").AddComponent<MainMenu>(m =>
        {
            m.pirateShip = ship;
            m.titlePanel = title;
            m.mainMenuPanel = mainMenu;
            m.optionsPanel = optionsPanel;
            m.creditsPanel = creditsPanel;
            m.uiCamera = uiCamera;
            m.inputBlocker = blocker;
            m.messageLabel = message;
            m.optionsButton = options;
            m.creditsButton = credits;
        });
        // The keys: each panel holds them while it is shown; Escape on options or credits goes back.
        // While the menu is blocked no button takes a key, whichever UI camera (the platform's panels) drives the focus.
        foreach (var b in new[] { play, options, credits }) MenuWidgets.Focusable(b, group: "menu").canFocus = () => !menu.blocked;
        foreach (var b in new[] { music, effects, language, reset, path }) MenuWidgets.Focusable(b, group: "options").canFocus = () => !menu.blocked;
        MenuWidgets.Focusable(optionsBack, 1, "options").canFocus = () => !menu.blocked;
        MenuWidgets.Focusable(creditsBack, group: "credits").canFocus = () => !menu.blocked;
        MenuWidgets.FocusScope(mainMenu);
        MenuWidgets.FocusScope(optionsPanel, menu.ShowMainMenu);
        MenuWidgets.FocusScope(creditsPanel, menu.ShowMainMenu);
        OnClick(play, menu.LevelSelect);
        OnClick(options, menu.ShowOptions);
        OnClick(credits, menu.ShowCredits);
        OnClick(optionsBack, menu.ShowMainMenu);
        OnClick(creditsBack, menu.ShowMainMenu);
        OnClick(music, optionsPanel.ToggleMusic);
        OnClick(effects, optionsPanel.ToggleSFX);
        OnClick(language, optionsPanel.ToggleLanguage);
        OnClick(reset, optionsPanel.ResetGame);
        OnClick(look, optionsPanel.ToggleLook);
    }

    private static void OnClick(GameObject button, Action action) => button.GetComponent<UIButton>()!.onClick += action;
}
