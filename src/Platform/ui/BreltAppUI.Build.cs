/*
 * Builds the platform's whole object tree under one root that outlives scene loads, then gathers
 * it in a BreltAppUI component. Create runs the panel builders in dependency order, since some
 * take a panel or component made before them, and adds BreltAppUI last, when each panel it refers
 * to exists. The builders here work alike: widgets first, then the panel component with its
 * references set in a callback, then any button clicks, which need the finished panel. Nothing is
 * shared through static fields; the pieces reach each other as arguments and return values.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Managers;
using static Vorla.Framework.UI.PlatformUIKit;

namespace Vorla.Framework.UI;

// The platform UI built in code: the splash, the dimmer, the busy icon, the panels and the alert.
public sealed partial class BreltAppUI
{
    /// <summary>Draw depth of the platform's root among the UI roots: above the game's screens.</summary>
    public const float ROOT_SORTING_DEPTH = 100f;

    /// <summary>
    /// A higher depth draws in front. From back to front: dimmer 5, panels 10, the confirm panel at
    /// PANEL_DEPTH + 5 = 15, alert 40, splash 80, busy icon 90. Keep the gaps when adding a layer:
    /// a panel at 40 or more would no longer lie behind the alert.
    /// </summary>
    public const int DIMMER_DEPTH = 5;
    public const int PANEL_DEPTH = 10;
    public const int ALERT_DEPTH = 40;
    public const int SPLASH_DEPTH = 80;
    public const int ACCESS_ICON_DEPTH = 90;

    /// <summary>
    /// The platform layer for the desktop executable in one call: the UI root with every panel,
    /// then the platform manager (<see cref="BreltApp.CreateForDesktop"/>) with this UI as its
    /// panels. Both survive scene loads; the start-up runs by itself from the next frame.
    /// </summary>
    public static BreltAppUI CreatePlatform(BreltSettings? settings = null, bool withSplash = true)
    {
        // The UI has to exist first, because the manager receives it as an argument.
        var ui = Create(withSplash);
        BreltApp.CreateForDesktop(settings, ui);
        return ui;
    }

    /// <summary>The platform UI root and its panels, alone (the manager is created apart).</summary>
    public static BreltAppUI Create(bool withSplash = true)
    {
        var rootGo = new GameObject("BreltAppUI");
        rootGo.AddComponent<UIRoot>(r => r.sortingDepth = ROOT_SORTING_DEPTH);
        GameObject.DontDestroyOnLoad(rootGo);

        // The dimmer: a black sheet behind the panels that also stops touches reaching the game.
        var dimGo = Child(rootGo.transform, "Background Dimmer");
        dimGo.AddComponent<UIPanel>(p => p.depth = DIMMER_DEPTH);
        // The alpha of zero makes the sheet fully clear, so activating the object is not enough to
        // darken the screen; the colour has to be raised too, through the backdroundDimmer
        // reference handed over below.
        var dimmer = dimGo.AddComponent<UISprite>(s => { s.atlas = PlatformSprites.atlas; s.size = new Vector2(8000f, 8000f); s.color = new Color(0f, 0f, 0f, 0f); });
        dimGo.AddComponent<UIBoxCollider>();
        dimGo.SetActive(false);

        // The panels need this common parent. AlertPanel finds what to block by walking up to its
        // own parent and switching each UICanvasGroup below it, inactive ones included, so a panel
        // hung elsewhere in the tree would stay pressable behind an alert.
        var panels = Child(rootGo.transform, "Panels");
        var alert = BuildAlert(panels.transform);
        var login = BuildLogin(panels.transform);
        // Login comes before this one because the active-session panel keeps a reference to the
        // login panel's content, read while it is being built.
        var active = BuildActiveSession(panels.transform, login);
        var register = BuildRegister(panels.transform, out _);
        var terms = BuildTerms(panels.transform, register);

        // The icon hangs from the root and not from Panels, so the alert's blocking does not touch
        // it, and its own UIPanel lets it draw even over the splash (90 against 80).
        var iconGo = Child(rootGo.transform, "Access Icon", new Vector2(585f, 305f));
        iconGo.AddComponent<UIPanel>(p => p.depth = ACCESS_ICON_DEPTH);
        var busyBack = iconGo.AddComponent<UISprite>(s => { s.atlas = PlatformSprites.atlas; s.spriteName = PlatformSprites.ROUND; s.size = new Vector2(64f, 64f); s.color = PlatformSprites.sky; });
        _ = busyBack;
        Sprite(iconGo.transform, "Busy Cloud", PlatformSprites.SPINNER, new Vector2(56f, 56f), Vector2.Zero, Color.white, 1);

        // Without a splash the splashScreen field below is null, so code that waits for the splash
        // has to allow for that.
        var splash = withSplash ? BuildSplash(rootGo.transform) : null;
        Managers.BreltDebug.Create(rootGo.transform);

        // This component must be added after the alert and login panels, whose objects it holds,
        // and before BuildReset, which takes it as an argument. A login field or button that is
        // missing gives a null reference here, not an exception.
        var behaviour = rootGo.AddComponent<BehaviourAlertPanel>(b =>
        {
            b.alertPanel = alert.gameObject;
            b.loginPanel = login.gameObject;
            b.userNameLogin = login.userNameField?.gameObject;
            b.passwordLogin = login.passwordField?.gameObject;
            b.loginButton = login.loginButton?.gameObject;
        });
        var reset = BuildReset(panels.transform, behaviour, alert);
        var trophies = BuildTrophies(panels.transform);
        var update = BuildVersionUpdate(panels.transform);
        var confirm = BuildConfirm(panels.transform);
        var (recommendations, received) = BuildRecommendations(panels.transform, rootGo);

        return rootGo.AddComponent<BreltAppUI>(ui =>
        {
            ui.alertPanel = alert;
            ui.loginPanel = login;
            ui.activeSessionPanel = active;
            ui.registerPanel = register;
            ui.privacyPolicyPanel = terms;
            ui.resetPasswordPanel = reset;
            ui.trophiesPanel = trophies;
            ui.versionUpdatePanel = update;
            ui.confirmPanel = confirm;
            ui.gameRecommendationsPanel = recommendations;
            ui.gameRecommendationsReceived = received;
            ui.splashScreen = splash;
            ui.backdroundDimmer = dimmer;
            ui.accessIcon = iconGo.transform;
        });
    }

    /// <summary>
    /// The amount label gets no text key, unlike the message below it, because its number is not a
    /// fixed text; the panel receives the label as trophiesAmount. The continue button is wired to
    /// Close.
    /// </summary>
    private static TrophiesPanel BuildTrophies(Transform panels)
    {
        const string S = "GENERAL";
        var (go, content) = Frame(panels, "Trophies Panel", new Vector2(560f, 420f), "TROPHIES_TITLE", S, PANEL_DEPTH);
        var t = content.transform;
        Sprite(t, "Trophy", PlatformSprites.TROPHY, new Vector2(150f, 150f), new Vector2(-70f, 55f), Color.white, 2);
        var amount = Label(t, "Trophies Amount", new Vector2(90f, 55f), 84f, PlatformSprites.magenta, 3, null, S, 160f, 110f);
        Label(t, "Trophies Message", new Vector2(0f, -55f), 28f, ink, 2, "SUCCESS_TROPHIES", S, 480f, 44f);
        var close = BigButton(t, "Continue Button", new Vector2(0f, -140f), new Vector2(280f, 76f), PlatformSprites.leaf, PlatformSprites.ICON_TICK, "BUTTON_CONTINUE", S);
        var panel = PopPanel<TrophiesPanel>(go, close, p =>
        {
            p.trophiesAmount = amount;
            p.panelTrophies = content;
        }, PlatformSounds.success);
        OnClick(close, panel.Close);
        return panel;
    }

    /// <summary>
    /// Sits five above the other panels, so a question can be asked over an open panel and still be
    /// covered by an alert. The question label has no text key of its own and is handed to the
    /// panel, as are the localizers of the title and both captions, so that one panel can serve
    /// different questions.
    /// </summary>
    private static ConfirmPanel BuildConfirm(Transform panels)
    {
        const string S = "GENERAL";
        // The header is each question's own (set when it is asked); the change of player's until then.
        var (go, content) = Frame(panels, "Confirm Panel", new Vector2(600f, 360f), ConfirmPanel.CHANGE_PLAYER_TITLE.key, S, PANEL_DEPTH + 5);
        var t = content.transform;
        Sprite(t, "Player Icon Circle", PlatformSprites.ROUND, new Vector2(90f, 90f), new Vector2(0f, 70f), PlatformSprites.sky, 1);
        Sprite(t, "Player Icon", PlatformSprites.ICON_USER, new Vector2(60f, 60f), new Vector2(0f, 70f), Color.white, 2);
        var message = Label(t, "Question", new Vector2(0f, -20f), 28f, ink, 2, null, S, 520f, 76f);
        var yes = BigButton(t, "Yes Button", new Vector2(-130f, -115f), new Vector2(230f, 76f), PlatformSprites.leaf, PlatformSprites.ICON_TICK, "BUTTON_YES", S);
        var no = BigButton(t, "No Button", new Vector2(130f, -115f), new Vector2(230f, 76f), PlatformSprites.coral, PlatformSprites.ICON_CLOSE, "BUTTON_NO", S);
        var panel = PopPanel<ConfirmPanel>(go, yes, p =>
        {
            p.message = message;
            // These three lookups go by object name, so "Title Band", "Title" and "Caption" must
            // match the names Frame and BigButton give their children. After a renaming, Find
            // returns null and the field is left null with no error during the build.
            p.title = content.transform.Find("Title Band")?.Find("Title")?.gameObject.GetComponent<Localization.VorlaLocalize>();
            p.yesCaption = yes.transform.Find("Caption")?.gameObject.GetComponent<Localization.VorlaLocalize>();
            p.noCaption = no.transform.Find("Caption")?.gameObject.GetComponent<Localization.VorlaLocalize>();
        });
        OnClick(yes, panel.Yes);
        OnClick(no, panel.No);
        return panel;
    }

    /// <summary>
    /// The store button is the only button built here, and it calls openStore; there is no button
    /// for closing the panel.
    /// </summary>
    private static VersionUpdatePanel BuildVersionUpdate(Transform panels)
    {
        const string S = "GENERAL";
        var (go, content) = Frame(panels, "Version Update Panel", new Vector2(600f, 440f), "VERSION_UPDATE_TITLE", S, PANEL_DEPTH);
        var t = content.transform;
        var icon = Sprite(t, "Game Icon", PlatformSprites.GAME_ICON, new Vector2(128f, 128f), new Vector2(0f, 70f), Color.white, 2);
        Label(t, "Update Message", new Vector2(0f, -30f), 28f, ink, 2, "VERSION_UPDATE_MESSAGE", S, 520f, 70f);
        var store = BigButton(t, "Store Button", new Vector2(0f, -135f), new Vector2(300f, 80f), PlatformSprites.magenta, PlatformSprites.ICON_LINK, "VERSION_UPDATE_BUTTON", S);
        var panel = PopPanel<VersionUpdatePanel>(go, store, p =>
        {
            p.image = icon;
            p.button = store;
            p.panelUpdate = content;
        });
        OnClick(store, panel.openStore);
        return panel;
    }

    /// <summary>
    /// Layers within the splash, back to front: white sheet 0, logo 1, wiper 2, caption 3, fader
    /// 10. The wiper is as white as the sheet, so shrinking it looks like the logo appearing and
    /// not like a cover moving away.
    /// </summary>
    private static BreltAppSplash BuildSplash(Transform root)
    {
        var go = Child(root, "Splash Screen");
        go.AddComponent<UIPanel>(p => p.depth = SPLASH_DEPTH);
        go.AddComponent<UISprite>(s => { s.atlas = PlatformSprites.atlas; s.size = new Vector2(8000f, 8000f); s.color = Color.white; s.depth = 0; });
        // Stops presses from reaching what lies beneath for as long as the splash object is
        // active; BreltAppSplash deactivates it at the end of its sequence.
        go.AddComponent<UIBoxCollider>();
        go.AddComponent<AudioSource>(a => a.clip = PlatformSounds.jingle);
        Sprite(go.transform, "Logo", PlatformSprites.LOGO, new Vector2(320f, 160f), new Vector2(0f, 40f), Color.white, 1);
        // With a right pivot at x = 165 and a width of 330, the wiper covers -165 to 165, five
        // units more than the 320-wide logo on each side. SetWiperOffset then changes only the
        // width: an offset of 170 leaves 160, so the left edge stands at 5, and 311 leaves 19, at
        // 146. The 330 must equal wiperCoverWidth, from which those widths are computed.
        var wiper = Child(go.transform, "Wiper", new Vector2(165f, 40f)).AddComponent<UISprite>(s =>
        {
            s.atlas = PlatformSprites.atlas;
            s.pivot = UIPivot.Right;
            s.size = new Vector2(330f, 170f);
            s.color = Color.white;
            s.depth = 2;
        });
        // Starts clear because the caption fades in only after 1.5 seconds.
        var caption = Label(go.transform, "Caption", new Vector2(0f, -90f), 40f, BreltAppSplash.CAPTION_COLOR.WithAlpha(0f), 3, "SPLASH_CAPTION", "GENERAL", 900f, 60f);
        var faderGo = Child(go.transform, "Fader");
        // Starts opaque and above the other layers, so the splash opens on black, which is also
        // where the fade-in begins.
        var fader = faderGo.AddComponent<UISprite>(s => { s.atlas = PlatformSprites.atlas; s.size = new Vector2(8000f, 8000f); s.color = Color.black; s.depth = 10; });
        faderGo.AddComponent<AudioSource>(a => a.clip = PlatformSounds.sparkle);
        // Added last because its Awake looks up the jingle's AudioSource on this same object and
        // the sparkle's on the fader. Both sources must exist, and fader must be set, by the time
        // Awake runs, or that sound is silently skipped.
        return go.AddComponent<BreltAppSplash>(s =>
        {
            s.wiper = wiper;
            s.text = caption;
            s.fader = fader;
        });
    }

    private static AlertPanel BuildAlert(Transform panels)
    {
        var go = Child(panels, "Alert Panel");
        go.AddComponent<UIPanel>(p => p.depth = ALERT_DEPTH);
        var body = Child(go.transform, "Panel Alert");
        body.AddComponent<UISprite>(s => { s.atlas = PlatformSprites.atlas; s.spriteName = PlatformSprites.PANEL; s.type = UISpriteType.Sliced; s.size = new Vector2(560f, 300f); });
        body.AddComponent<UIBoxCollider>();
        // A shaded sheet over the screen: while the alert is up, presses stop here, and the panel
        // behind (its fields put away) reads as behind, not as an empty frame around the message.
        var sheet = Child(go.transform, "Alert Blocker");
        // The sheet is a sibling of the body, so switching panelAlert does not switch it. Its
        // depth of -1 keeps it under the message box, shading the screen but not the message.
        sheet.AddComponent<UISprite>(w => { w.atlas = PlatformSprites.atlas; w.size = new Vector2(8000f, 8000f); w.depth = -1; w.color = new Color(0.05f, 0.08f, 0.15f, 0.45f); });
        sheet.AddComponent<UIBoxCollider>();
        // Entry i belongs to the alert type numbered i, here and in groups, labels and audioClips,
        // since AlertPanel indexes them by the type's number. Type 2, for example, shows the tick
        // and plays the success sound. A new type needs an entry in each array and a higher loop
        // bound.
        string[] icons = [PlatformSprites.ICON_INFO, PlatformSprites.SPINNER, PlatformSprites.ICON_TICK, PlatformSprites.ICON_CROSS];
        var groups = new GameObject?[4];
        var labels = new UILabel?[4];
        Transform? spinner = null;
        for (var i = 0; i < 4; i++)
        {
            var group = Child(body.transform, ((EAlertType)i) + " Group");
            var icon = Sprite(group.transform, "Icon", icons[i], new Vector2(104f, 104f), new Vector2(0f, 62f), Color.white, 2);
            // AlertPanel turns this transform every frame, so it must be the icon alone; turning
            // the group would spin the message as well.
            if (i == (int)EAlertType.Progress) spinner = icon.transform;
            labels[i] = Label(group.transform, "Message", new Vector2(0f, -64f), 32f, ink, 2, null, "GENERAL", 500f, 110f);
            groups[i] = group;
            // Matches the panel's initial type, which is the enum's zero value until SetMessage
            // picks another group.
            group.SetActive(i == 0);
        }
        var alert = go.AddComponent<AlertPanel>(a =>
        {
            a.showAudioCLip = PlatformSounds.popIn;
            a.hideAudioClip = PlatformSounds.popOut;
            a.audioClips = [PlatformSounds.plain, PlatformSounds.progress, PlatformSounds.success, PlatformSounds.error];
            a.groups = groups;
            a.labels = labels;
            a.progressIcon = spinner;
            a.panelAlert = body;
        });
        // Only the body is switched off. The component sits on the parent object, and its OnShow
        // activates the body again.
        body.SetActive(false);
        return alert;
    }

    private static LoginPanel BuildLogin(Transform panels)
    {
        const string S = LoginPanel.SHEET;
        var (go, content) = Frame(panels, "Login Panel", new Vector2(660f, 560f), "LOGIN_TITLE", S, PANEL_DEPTH);
        var t = content.transform;
        Sprite(t, "User Icon", PlatformSprites.ICON_USER, new Vector2(44f, 44f), new Vector2(-260f, 150f), PlatformSprites.sky, 2);
        var user = Field(t, "User Name Field", new Vector2(30f, 150f), new Vector2(500f, 64f), "LOGIN_USER_NAME", S);
        Sprite(t, "Lock Icon", PlatformSprites.ICON_LOCK, new Vector2(44f, 44f), new Vector2(-260f, 70f), PlatformSprites.sky, 2);
        var password = Field(t, "Password Field", new Vector2(30f, 70f), new Vector2(500f, 64f), "LOGIN_PASSWORD", S, password: true);
        var login = BigButton(t, "Login Button", new Vector2(0f, -25f), new Vector2(360f, 84f), PlatformSprites.leaf, PlatformSprites.ICON_ENTER, "LOGIN_BUTTON", S);
        var register = BigButton(t, "Register Button", new Vector2(-150f, -130f), new Vector2(290f, 72f), PlatformSprites.magenta, PlatformSprites.ICON_PLUS, "LOGIN_REGISTER", S);
        var forgot = BigButton(t, "Forgot Button", new Vector2(150f, -130f), new Vector2(290f, 72f), PlatformSprites.sun, PlatformSprites.ICON_KEY, "LOGIN_FORGOT_PASSWORD", S);
        var guest = BigButton(t, "Guest Button", new Vector2(0f, -215f), new Vector2(330f, 56f), PlatformSprites.sky, PlatformSprites.ICON_BACK, "LOGIN_PLAY_AS_GUEST", S);
        var close = BigButton(t, "Close Button", new Vector2(300f, 250f), new Vector2(64f, 64f), PlatformSprites.coral, PlatformSprites.ICON_CLOSE, "", S, 4);
        var version = Label(t, "Version Label", new Vector2(250f, -262f), 16f, PlatformSprites.soft, 2, null, S, 120f, 22f, TextAlignment.MiddleRight);
        var panel = PopPanel<LoginPanel>(go, login, p =>
        {
            p.userNameField = user;
            p.passwordField = password;
            p.versionLabel = version;
            p.closeButton = close.gameObject;
            p.loginButton = login;
            // Must be set before BuildActiveSession runs, which copies this reference for
            // reopening the login content.
            p.panelLogin = content;
        });
        OnClick(login, panel.Login);
        OnClick(register, panel.Register);
        OnClick(forgot, panel.RecoverPassword);
        // Playing as guest and closing the panel are the same action, so a change to Close affects
        // both buttons.
        OnClick(guest, panel.Close);
        OnClick(close, panel.Close);
        return panel;
    }

    private static ActiveSessionPanel BuildActiveSession(Transform panels, LoginPanel login)
    {
        const string S = LoginPanel.SHEET;
        var (go, content) = Frame(panels, "Active Session Panel", new Vector2(600f, 400f), "ACTIVE_SESSION_TITLE", S, PANEL_DEPTH);
        var t = content.transform;
        var face = Sprite(t, "Player Circle", PlatformSprites.ROUND, new Vector2(110f, 110f), new Vector2(0f, 75f), PlatformSprites.sky, 1);
        Sprite(face.transform, "Player Icon", PlatformSprites.ICON_USER, new Vector2(76f, 76f), Vector2.Zero, Color.white, 2);
        var name = Label(t, "User Name Label", new Vector2(0f, -12f), 38f, ink, 2, null, S, 520f, 56f);
        // Both buttons go under one canvas group so that a single flag disables them while the
        // connection is probed. A button placed outside it could be pressed again and start a
        // second probe.
        var controls = Child(t, "Controls");
        var group = controls.AddComponent<UICanvasGroup>();
        var yes = BigButton(controls.transform, "Yes Button", new Vector2(-140f, -110f), new Vector2(260f, 84f), PlatformSprites.leaf, PlatformSprites.ICON_TICK, "ACTIVE_SESSION_YES", S);
        var no = BigButton(controls.transform, "No Button", new Vector2(140f, -110f), new Vector2(260f, 84f), PlatformSprites.coral, PlatformSprites.ICON_USER, "ACTIVE_SESSION_NO", S);
        var panel = PopPanel<ActiveSessionPanel>(go, yes, p =>
        {
            p.userNameLabel = name;
            // This is the content and not the panel's own object, so the panel can hide it after
            // an answer and activate it again in OnShow.
            p.PanelActiveSession = content;
            // When the player says no and the service answers, OnHide shows the login panel and
            // activates this content.
            p.panelL = login.panelLogin;
            p.controls = group;
        });
        OnClick(yes, panel.ConfirmUser);
        OnClick(no, panel.DenyUser);
        return panel;
    }
}
