/*
 * Builds a scene for looking at the platform's panels without going through a real login or
 * recovery. Build creates the UI and the desktop app, then lays out a column of buttons that pass
 * a panel name to Show, a row of language buttons, and the RecommendationsTest controls. Show is
 * the one place where a name becomes a panel, with sample data where a panel needs content. A
 * panel asked for at start goes through ShowPanelLater, which calls the same Show on its third
 * update.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Localization;
using Vorla.Framework.Managers;
using static Vorla.Framework.Managers.BreltApp;
using static Vorla.Framework.UI.PlatformUIKit;

namespace Vorla.Framework.UI;

/// <summary>
/// A developer's scene: the platform's panels with a button for each (and for the alert's four
/// kinds and the four languages), to look at them one by one. <see cref="Show"/> opens one by name.
/// </summary>
public static class PlatformDevScene
{
    /// <summary>
    /// Each name here except "splash" becomes a button and needs its own case in Show; without one,
    /// pressing the button only logs a warning. "splash" is understood by Build alone, because the
    /// splash is chosen while the UI is being created.
    /// </summary>
    public static readonly string[] panelNames =
        ["login", "active-session", "register", "terms", "reset", "method1", "method2", "new-password", "trophies", "version-update", "recommendations", "alert-progress", "alert-success", "alert-error", "alert-plain", "splash"];

    public static BreltAppUI Build(string? panel = null, BreltSettings? settings = null)
    {
        // The UI comes first because CreateForDesktop takes it as an argument.
        var ui = BreltAppUI.Create(withSplash: panel == "splash");
        BreltApp.CreateForDesktop(settings, ui);
        var root = new GameObject("Platform Dev Scene");
        // One less than the depth of the platform's own root, so the developer's buttons are
        // sorted apart from the panels they open.
        root.AddComponent<UIRoot>(r => r.sortingDepth = BreltAppUI.ROOT_SORTING_DEPTH - 1f);
        var column = Child(root.transform, "Buttons", new Vector2(-560f, 330f));
        column.AddComponent<UIPanel>(p => p.depth = 1);
        // Runs downwards by 46 for each button, which leaves a gap of 6 under a height of 40.
        // Fifteen names put the last button at -644 and leave y at -690 for the language row.
        var y = 0f;
        foreach (var name in panelNames.Where(n => n != "splash"))
        {
            var button = BigButton(column.transform, name, new Vector2(0f, y), new Vector2(150f, 40f), PlatformSprites.sky, PlatformSprites.ICON_DOC, "", "GENERAL");
            var caption = Label(button.transform, "Name", new Vector2(10f, 0f), 16f, Color.white, 6, null, "GENERAL", 120f, 30f);
            caption.text = name;
            // The variable belongs to a single pass of the loop, so each click handler keeps its
            // own name. y, which all passes share, is used at once and not captured.
            var shown = name;
            OnClick(button, () => Show(ui, shown));
            y -= 46f;
        }
        var x = 0f;
        foreach (var code in new[] { "ES", "EN", "FR", "PT" })
        {
            // The row sits 10 below where the next panel button would be, at -700, with its
            // buttons at x = -45, 15, 75 and 135.
            var button = BigButton(column.transform, code, new Vector2(-45f + x, y - 10f), new Vector2(56f, 40f), PlatformSprites.magenta, PlatformSprites.ICON_DOC, "", "GENERAL");
            var caption = Label(button.transform, "Code", new Vector2(10f, 0f), 16f, Color.white, 6, null, "GENERAL", 40f, 30f);
            caption.text = code;
            var c = code;
            OnClick(button, () => VorlaLanguage.SwitchLanguage(c));
            x += 60f;
        }
        // The component must exist before the button table below, whose actions are bound to this
        // instance.
        var test = root.AddComponent<RecommendationsTest>();
        var labels = Child(root.transform, "Recommendations Test", new Vector2(430f, -250f));
        labels.AddComponent<UIPanel>(p => p.depth = 1);
        // The two labels are handed to the component, whose IsActive and Recommendations write
        // their answers into them.
        test.estaActivo = Label(labels.transform, "Esta Activo", new Vector2(0f, 20f), 16f, Color.white, 6, null, "GENERAL", 380f, 24f);
        test.hayRecomendaciones = Label(labels.transform, "Hay Recomendaciones", new Vector2(0f, -6f), 16f, Color.white, 6, null, "GENERAL", 380f, 24f);
        var tx = -150f;
        // Four buttons, 100 apart and centred on the group: x = -150, -50, 50 and 150.
        foreach (var (caption, action) in new (string, Action)[] { ("show", test.ShowRecommendatios), ("active?", test.IsActive), ("any?", test.Recommendations), ("trophies", test.ShowTrophies) })
        {
            var button = BigButton(labels.transform, "Test " + caption, new Vector2(tx, -50f), new Vector2(92f, 36f), PlatformSprites.sun, PlatformSprites.ICON_QUESTION, "", "GENERAL");
            var text = Label(button.transform, "Name", new Vector2(10f, 0f), 14f, Color.white, 6, null, "GENERAL", 80f, 28f);
            text.text = caption;
            OnClick(button, action);
            tx += 100f;
        }
        // Opening is left to a component because the panels have not run a frame yet at this
        // point. An unknown name is not rejected here; Show logs it later.
        if (panel is not null && panel != "splash") root.AddComponent<ShowPanelLater>(s => { s.ui = ui; s.panel = panel; });
        return ui;
    }

    /// <summary>Shows one panel (or alert) by its name, with sample content where it needs some.</summary>
    public static void Show(BreltAppUI ui, string name)
    {
        ArgumentNullException.ThrowIfNull(ui);
        // The null-conditional calls below make a panel or alert that is not there a silent no-op;
        // an unknown name, by contrast, is logged.
        var alert = ui.alertPanel;
        switch (name)
        {
            case "login": ui.loginPanel?.Show(0f); break;
            case "active-session":
                // A made-up player is stored as the logged user before the panel opens, through
                // the same bridge call and JSON form, so the panel has someone to show.
                BreltAppPluginBridge.SetLoggedUserInfo(Utils.VorlaSerialization.ToJson(new LoggedUserData(new PlayerData("7f3a", "Sofía"), NowText())));
                ui.activeSessionPanel?.Show(0f);
                break;
            case "register": ui.registerPanel?.Show(0f); break;
            case "terms": ui.privacyPolicyPanel?.Show(0f); break;
            case "reset": ui.resetPasswordPanel?.Show(0f); break;
            case "method1":
                ui.resetPasswordPanel?.method1Panel?.Show(0f);
                // The panel is shown first and filled second, as PasswordResetStartHandler does
                // it.
                ui.resetPasswordPanel?.method1Panel?.SetData(SampleRecovery());
                break;
            case "method2":
                ui.resetPasswordPanel?.method2Panel?.Show(0f);
                // The same sample serves both methods although its tq is 1: SetData does not look
                // at tq, and the case has already chosen the panel.
                ui.resetPasswordPanel?.method2Panel?.SetData(SampleRecovery());
                break;
            case "new-password": ui.resetPasswordPanel?.newPasswordPanel?.Show(0f); break;
            case "trophies": ui.ShowTrophies(new TrophiesData { trophies = 3 }); break;
            case "version-update": ui.ShowVersionUpdatePanel("https://example.org/pirate-code", 0f); break;
            case "recommendations":
                // The sample list is handed over and its objects activated before the panel is
                // shown.
                ui.gameRecommendationsReceived?.GetRecommendations(SampleRecommendations());
                ui.gameRecommendationsReceived?.ActiveObjects();
                ui.gameRecommendationsPanel?.Show(0f);
                break;
            case "alert-progress": alert?.Show(VorlaLanguage.Get("LOGING_IN_POPUP_MESSAGE", "LOGIN_PANEL"), EAlertType.Progress, 0f); break;
            case "alert-success": alert?.Show(VorlaLanguage.Get("SUCCESS_300", "REGISTER_PANEL"), EAlertType.Success, 0f); break;
            case "alert-error": alert?.Show(VorlaLanguage.Get("ERROR_NO_INTERNET", "LOGIN_PANEL"), EAlertType.Error, 0f); break;
            case "alert-plain": alert?.Show(VorlaLanguage.Get("ALERT_PLEASE_WAIT", "GENERAL"), EAlertType.None, 0f); break;
            default: Log.Warning("There is no platform panel called " + name + "."); break;
        }
    }

    private static RecommendationsOnlineData SampleRecommendations() => new()
    {
        s = 700,
        list_recom =
        [
            new RecommendationsOnline { title = "Jardín de números", link_descarga = "https://example.org/jardin" },
            new RecommendationsOnline { title = "Letras al vuelo", link_descarga = "https://example.org/letras" },
            new RecommendationsOnline { title = "Cielo de colores", link_descarga = "https://example.org/cielo" },
        ],
    };

    private static RecoverProcessBeginData SampleRecovery()
    {
        // Ids count from 1 in the order of the texts, so "Luis" in n2 gets "2". The invariant
        // culture keeps them plain digits in any language setting.
        static List<AnswerData> Choices(params string[] texts) => texts.Select((t, i) => new AnswerData { id = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), answer = t, status = "1" }).ToList();
        // Holds the data of both methods: qs with n1 to n3 for the one-question panel, a1 to a3
        // for the three lists. n4 stays unset, which does no harm because there are only three
        // questions and the fill loop stops there.
        return new RecoverProcessBeginData
        {
            s = 800,
            tq = 1,
            qs =
            [
                new QuestionData { id = "1", question = "¿Cual es el nombre de tu mamá?", status = "1" },
                new QuestionData { id = "2", question = "¿Cual es el nombre de tu papá?", status = "1" },
                new QuestionData { id = "3", question = "¿Que nombre le pondrías a tu mascota?", status = "1" },
            ],
            n1 = Choices("Ana", "Lucía", "Marta"),
            n2 = Choices("Pedro", "Luis", "Jorge"),
            n3 = Choices("Luna", "Toby", "Nube"),
            a1 = Choices("¿Cual es el nombre de tu mamá?", "¿Cual es el nombre de tu escuela?"),
            a2 = Choices("Ana", "Lucía", "Marta"),
            a3 = Choices("6", "7", "8"),
        };
    }
}

/// <summary>Developer controls for the recommendations: show them, and say whether the panel is up and whether there is anything to recommend.</summary>
public sealed class RecommendationsTest : Component
{
    public UILabel? estaActivo;
    public UILabel? hayRecomendaciones;

    public void ShowRecommendatios() => ShowRecommendations();

    /// <summary>
    /// The qualified name is needed: a bare ShowTrophies would call this method again without end.
    /// </summary>
    public void ShowTrophies() => BreltApp.ShowTrophies();

    public void IsActive()
    {
        // The label is a snapshot taken when the button is pressed; it does not follow the panel
        // as it opens or closes.
        if (estaActivo != null) estaActivo!.text = ishowingRecommendations ? "Esta Activo el panel" : "No esta activo el panel";
    }

    public void Recommendations()
    {
        if (hayRecomendaciones != null) hayRecomendaciones!.text = RecommendationsAvailable ? "Si hay recomendaciones" : "No hay recomendaciones";
    }
}

/// <summary>Shows a panel once the platform's panels have run their first frame.</summary>
internal sealed class ShowPanelLater : Component
{
    public BreltAppUI? ui;
    public string panel = "";
    private int frames;

    protected override void Update()
    {
        // The counter rises before the test, so updates 1 and 2 return and the third one acts.
        // While ui is missing the component keeps waiting.
        if (++frames < 3 || ui == null) return;
        // Switched off before the panel is shown, so the panel is opened once and not again on
        // each later update.
        enabled = false;
        PlatformDevScene.Show(ui!, panel);
    }
}
