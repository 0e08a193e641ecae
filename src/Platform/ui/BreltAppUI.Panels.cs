/*
 * Builds the account panels in code: registration, terms and privacy, and the password recovery
 * steps. Each builder makes a frame with Frame, places controls on the content object it returns,
 * has PopPanel produce the panel component and store those controls in its fields, and then
 * connects the buttons to that component's methods. BuildTerms writes into the RegisterPanel it is
 * given, so registration has to be built first. BuildReset likewise needs the behaviour alert and
 * the shared alert to exist, because it hands them objects from its own frames. Control positions
 * are plain offsets within the content, so moving one control usually means recalculating its
 * neighbours.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using static Vorla.Framework.UI.PlatformUIKit;

namespace Vorla.Framework.UI;

// The account panels reached from the login panel: registration, terms and privacy, recovery.
public sealed partial class BreltAppUI
{
    /// <summary>Where the full terms and privacy notice are read in the browser (the service's pages).</summary>
    public static string termsAddress = "";
    /// <summary>
    /// Both addresses are copied into the panel when BuildTerms runs, so they must be assigned
    /// before that; a later assignment does not change the fields of a panel already built.
    /// </summary>
    public static string privacyAddress = "";

    /// <summary>
    /// The rows share the edges -350 and 350. The two password fields, 344 wide and centred at -178
    /// and 178, cover -350 to -6 and 6 to 350, which lines them up with the 700-wide name field
    /// above. The answer row does the same with -350 to 170 and 190 to 350.
    /// </summary>
    private static RegisterPanel BuildRegister(Transform panels, out GameObject languageLabel)
    {
        const string S = RegisterPanel.SHEET;
        var (go, content) = Frame(panels, "Register Panel", new Vector2(820f, 640f), "REGISTER_TITLE", S, PANEL_DEPTH);
        var t = content.transform;
        var user = Field(t, "User Name Field", new Vector2(0f, 210f), new Vector2(700f, 60f), "REGISTER_USER_NAME", S);
        var password = Field(t, "Password Field", new Vector2(-178f, 135f), new Vector2(344f, 60f), "REGISTER_PASSWORD", S, password: true);
        var confirm = Field(t, "Confirm Password Field", new Vector2(178f, 135f), new Vector2(344f, 60f), "REGISTER_CONFIRM_PASSWORD", S, password: true);
        // Sits in the gap under the confirmation field: that field ends at y 105 and the question
        // list starts at y 70, while the hint, 24 high around y 90, covers 78 to 102.
        var hint = Label(t, "Passwords Differ Hint", new Vector2(178f, 90f), 18f, PlatformSprites.coral, 3, "REGISTER_PASSWORDS_DIFFER", S, 344f, 24f);
        // The object is looked up by its child name, so it depends on Field naming the child
        // "Placeholder". The exclamation mark only quiets the compiler; if nothing is found,
        // building stops here with an exception.
        languageLabel = password.transform.Find("Placeholder")!.gameObject;
        var question = Dropdown(t, "Question Dropdown", new Vector2(0f, 40f), new Vector2(700f, 60f), "REGISTER_QUESTION", S, 6);
        var answer = Field(t, "Answer Field", new Vector2(-90f, -35f), new Vector2(520f, 60f), "REGISTER_ANSWER", S);
        var age = Field(t, "Age Field", new Vector2(270f, -35f), new Vector2(160f, 60f), "REGISTER_AGE", S, limit: 3);
        var privacy = CheckBox(t, "Privacy Toggle", new Vector2(-150f, -100f), "REGISTER_ACCEPT_PRIVACY", S, 340f);
        var read = BigButton(t, "Read Terms Button", new Vector2(215f, -100f), new Vector2(280f, 58f), PlatformSprites.sky, PlatformSprites.ICON_DOC, "REGISTER_PRIVACY_LINK", S);
        // The responsible adult's own acceptance of the terms and the privacy notice, apart from the child's tick.
        var adult = CheckBox(t, "Adult Consent Toggle", new Vector2(-30f, -160f), "REGISTER_ADULT_CONSENT", S, 640f);
        var register = BigButton(t, "Register Button", new Vector2(110f, -240f), new Vector2(360f, 76f), PlatformSprites.leaf, PlatformSprites.ICON_PLUS, "REGISTER_BUTTON", S);
        var back = BackButton(t, new Vector2(-230f, -240f));
        // The callback hands the finished controls to the panel, which is why all of them are
        // created above. The buttons are connected only afterwards, since their handlers are
        // methods of the instance returned here.
        var panel = PopPanel<RegisterPanel>(go, register, p =>
        {
            p.userNameField = user;
            p.passwordField = password;
            p.confirmPasswordField = confirm;
            p.ageField = age;
            p.recoverPasswordAnswerField = answer;
            p.recoverPasswordQuestionDropdown = question;
            p.privacyPolicyToggle = privacy;
            p.adultConsentToggle = adult;
            p.registerButton = register;
            p.panelRegister = content;
            p.passwordsDifferHint = hint;
        });
        // Despite the field's name, it receives the password field's placeholder object, the same
        // one the caller gets through languageLabel.
        panel.languajePanel = languageLabel;
        // The right edge 350 is the age field's own: centre 270 plus half of its width 160. Moving
        // or resizing that field, or the row, means changing this number too.
        go.AddComponent<AgeFieldBehaviour>(a => { a.ageField = age; a.recoverPasswordAnswerField = answer; a.parentRightEdge = 350f; });
        OnClick(register, panel.Register);
        OnClick(back, panel.Close);
        OnClick(read, panel.ShowPrivacyPolicy);
        return panel;
    }

    /// <summary>
    /// The register panel is changed as well as read from: it receives this panel's content and
    /// both pages, so it must already be built.
    /// </summary>
    private static TermsAndPrivacyPanel BuildTerms(Transform panels, RegisterPanel register)
    {
        const string S = "GENERAL";
        var (go, content) = Frame(panels, "Terms And Privacy Panel", new Vector2(900f, 640f), "TERMS_TITLE", S, PANEL_DEPTH);
        var t = content.transform;
        var termsTab = BigButton(t, "Terms Tab", new Vector2(-150f, 225f), new Vector2(280f, 56f), PlatformSprites.sky, PlatformSprites.ICON_DOC, "TERMS_TITLE", S);
        var privacyTab = BigButton(t, "Privacy Tab", new Vector2(150f, 225f), new Vector2(280f, 56f), PlatformSprites.sky, PlatformSprites.ICON_LOCK, "PRIVACY_TITLE", S);
        var (termsPage, termsLabel, termsBar) = Page(t, "Terms Page");
        var (privacyPage, privacyLabel, privacyBar) = Page(t, "Privacy Page");
        // Both pages occupy the same place, so one has to be inactive. The terms page is the one
        // left active at the start.
        privacyPage.SetActive(false);
        var open = BigButton(t, "Open Button", new Vector2(170f, -250f), new Vector2(330f, 64f), PlatformSprites.magenta, PlatformSprites.ICON_LINK, "TERMS_OPEN_FULL", S);
        var back = BackButton(t, new Vector2(-200f, -250f), 64f);
        var panel = PopPanel<TermsAndPrivacyPanel>(go, back, p =>
        {
            p.termsText = termsLabel;
            p.privacyText = privacyLabel;
            p.termsVerticalScrollbar = termsBar;
            p.privacyVerticalScrollbar = privacyBar;
            p.panelTP = content;
            p.noticePrivacy = privacyAddress;
            p.termsConditions = termsAddress;
            // The path is spelled out from object names and begins with the frame's name followed
            // by " Content". Renaming the frame above without changing this string leaves title
            // null with no error, because the lookup is null-conditional.
            p.title = go.transform.Find("Terms And Privacy Panel Content/Title Band/Title")?.gameObject.GetComponent<Localization.VorlaLocalize>();
        });
        // The register panel gets the page roots, not the scroll views inside them, so switching a
        // page on or off takes its scroll bar along.
        register.panelpt = content;
        register.scrollPanelTerms = termsPage;
        register.scrollPanelPrivacy = privacyPage;
        OnClick(termsTab, panel.ShowPanelTerms);
        OnClick(privacyTab, panel.ShowPanelNotice);
        OnClick(open, panel.ShowCurrentPageInBrowser);
        OnClick(back, panel.Close);
        return panel;
    }

    /// <summary>A page of long text: a clipped scroll view with its label and a scroll bar beside it (the bar's parent is the page).</summary>
    private static (GameObject page, UILabel label, UIScrollbar bar) Page(Transform parent, string name)
    {
        // The view and its bar are placed side by side: the view, 780 wide around -15, covers -405
        // to 375, and the bar, 22 wide around 400, covers 389 to 411, leaving a gap of 14.
        var page = Child(parent, name, new Vector2(0f, -10f));
        var viewGo = Child(page.transform, "Scroll View", new Vector2(-15f, 0f));
        viewGo.AddComponent<UIPanel>(p => p.depth = PANEL_DEPTH + 1);
        viewGo.AddComponent<UIWidget>(w => { w.size = new Vector2(780f, 400f); w.depth = 1; });
        viewGo.AddComponent<UIBoxCollider>();
        var contentGo = Child(viewGo.transform, "Content");
        // No text key is passed, as the label is returned for the terms panel to keep as termsText
        // or privacyText. Its width of 760 stays within the view's 780, and the height of 30 is
        // only a start, since the label grows with its text.
        var label = Label(contentGo.transform, "Text", Vector2.Zero, 22f, ink, 2, null, "GENERAL", 760f, 30f, TextAlignment.UpperLeft, UILabelOverflow.ResizeHeight);
        // With the pivot at the top, the first line keeps its place and added height extends
        // downwards.
        label.pivot = UIPivot.Top;
        var view = viewGo.AddComponent<UIScrollView>(v => { v.content = contentGo.transform; v.contentWidget = label; });
        var barGo = Child(page.transform, "Scrollbar", new Vector2(400f, 0f));
        var track = barGo.AddComponent<UISprite>(s => { s.atlas = PlatformSprites.atlas; s.spriteName = PlatformSprites.SCROLL_TRACK; s.type = UISpriteType.Sliced; s.size = new Vector2(22f, 400f); s.color = Color.FromBytes(215, 228, 245); s.depth = 2; });
        barGo.AddComponent<UIBoxCollider>();
        // Uses the same sprite as the track, so only its colour and size tell the two apart.
        var handle = Sprite(barGo.transform, "Handle", PlatformSprites.SCROLL_TRACK, new Vector2(22f, 100f), Vector2.Zero, PlatformSprites.sky, 3, UISpriteType.Sliced);
        var bar = barGo.AddComponent<UIScrollbar>(b => { b.track = track; b.handle = handle; });
        // Connected last because the view is created before the bar, and the bar needs its track
        // and handle first.
        view.verticalScrollbar = bar;
        return (page, label, bar);
    }

    /// <summary>
    /// The index ties three things together: the caption, the list's height on the panel and its
    /// slot in method2AnswerDropdowns. Reordering the captions therefore changes what each slot
    /// asks for.
    /// </summary>
    private static readonly string[] METHOD_2_CAPTIONS = ["RESET_QUESTION_CAPTION", "RESET_ANSWER_CAPTION", "RESET_AGE_CAPTION"];

    /// <summary>
    /// The frame for finding the user is made first, but its PasswordResetPanel component comes
    /// last, because its fields refer to the two method panels and the new password panel. Those
    /// are completed in between.
    /// </summary>
    private static PasswordResetPanel BuildReset(Transform panels, BehaviourAlertPanel behaviour, AlertPanel alert)
    {
        const string S = PasswordResetPanel.SHEET;
        var (go, content) = Frame(panels, "Password Reset Panel", new Vector2(660f, 420f), "RESET_TITLE", S, PANEL_DEPTH);
        var t = content.transform;
        // Takes the parent of the first label found, so the whole title object is handed on and
        // not just its text. The search runs before any field or button is added, when the frame's
        // own labels are the only ones present.
        var title = go.GetComponentInChildren<UILabel>()!.transform.parent!.gameObject;
        Sprite(t, "User Icon", PlatformSprites.ICON_USER, new Vector2(44f, 44f), new Vector2(-260f, 75f), PlatformSprites.sky, 2);
        var user = Field(t, "User Name Field", new Vector2(30f, 75f), new Vector2(500f, 64f), "RESET_USER_NAME", S);
        var find = BigButton(t, "Find User Button", new Vector2(120f, -60f), new Vector2(300f, 84f), PlatformSprites.leaf, PlatformSprites.ICON_QUESTION, "RESET_FIND_USER", S);
        var back = BackButton(t, new Vector2(-180f, -60f));

        var (m1Go, m1Content) = Frame(panels, "Password Reset Method 1 Panel", new Vector2(760f, 460f), "RESET_TITLE", S, PANEL_DEPTH);
        var m1Title = m1Go.GetComponentInChildren<UILabel>()!.transform.parent!.gameObject;
        // The lower list is created before the upper one and gets 4 as its last argument against 6
        // for the question list. Method 2 below follows the same pattern.
        var answerDropdown = Dropdown(m1Content.transform, "Answer Dropdown", new Vector2(0f, -10f), new Vector2(640f, 60f), "RESET_ANSWER_CAPTION", S, 4);
        var questionDropdown = Dropdown(m1Content.transform, "Question Dropdown", new Vector2(0f, 90f), new Vector2(640f, 60f), "RESET_QUESTION_CAPTION", S, 6);
        var m1Continue = BigButton(m1Content.transform, "Continue Button", new Vector2(110f, -140f), new Vector2(320f, 80f), PlatformSprites.leaf, PlatformSprites.ICON_ENTER, "RESET_CONTINUE", S);
        var m1Back = BigButton(m1Content.transform, "Back Button", new Vector2(-200f, -140f), new Vector2(220f, 72f), PlatformSprites.coral, PlatformSprites.ICON_BACK, "BUTTON_BACK", "GENERAL");
        var m1 = PopPanel<PasswordResetMethod1Panel>(m1Go, m1Continue, p =>
        {
            p.method1QuestionDropdown = questionDropdown;
            p.method1AnswerDropdown = answerDropdown;
            p.method1QuestionContinueButton = m1Continue;
            p.panel1Method = m1Content;
        });
        OnClick(m1Continue, m1.PasswordResetContinue);
        OnClick(m1Back, m1.Close);

        var (m2Go, m2Content) = Frame(panels, "Password Reset Method 2 Panel", new Vector2(760f, 520f), "RESET_TITLE", S, PANEL_DEPTH);
        var lists = new UIDropdown?[3];
        // Runs from the bottom list to the top one while still filling each slot by its index. For
        // i = 2, 1, 0 the height is -30, 55, 140 and the last argument is 4, 6, 8, so upper lists
        // are created later and get the larger number.
        for (var i = 2; i >= 0; i--)
            // The three lists ask for the account's question, its answer and the child's age, each under its own caption.
            lists[i] = Dropdown(m2Content.transform, "Answer Dropdown " + (i + 1), new Vector2(0f, 140f - i * 85f), new Vector2(640f, 60f), METHOD_2_CAPTIONS[i], S, 4 + 2 * (2 - i));
        var m2Continue = BigButton(m2Content.transform, "Continue Button", new Vector2(110f, -170f), new Vector2(320f, 80f), PlatformSprites.leaf, PlatformSprites.ICON_ENTER, "RESET_CONTINUE", S);
        var m2Back = BigButton(m2Content.transform, "Back Button", new Vector2(-200f, -170f), new Vector2(220f, 72f), PlatformSprites.coral, PlatformSprites.ICON_BACK, "BUTTON_BACK", "GENERAL");
        var m2 = PopPanel<PasswordResetMethod2Panel>(m2Go, m2Continue, p =>
        {
            p.method2AnswerDropdowns = lists;
            p.method2QuestionContinueButton = m2Continue;
            p.panel2Method = m2Content;
        });
        OnClick(m2Continue, m2.PasswordResetContinue);
        OnClick(m2Back, m2.Close);

        var (npGo, npContent) = Frame(panels, "New Password Panel", new Vector2(660f, 440f), "RESET_TITLE", S, PANEL_DEPTH);
        var newPassword = Field(npContent.transform, "New Password Field", new Vector2(30f, 95f), new Vector2(500f, 64f), "RESET_NEW_PASSWORD", S, password: true);
        var confirmNew = Field(npContent.transform, "Confirm New Password Field", new Vector2(30f, 15f), new Vector2(500f, 64f), "RESET_CONFIRM_NEW_PASSWORD", S, password: true);
        Sprite(npContent.transform, "Lock Icon", PlatformSprites.ICON_LOCK, new Vector2(44f, 44f), new Vector2(-260f, 95f), PlatformSprites.sky, 2);
        Sprite(npContent.transform, "Lock Icon 2", PlatformSprites.ICON_LOCK, new Vector2(44f, 44f), new Vector2(-260f, 15f), PlatformSprites.sky, 2);
        var save = BigButton(npContent.transform, "Reset Button", new Vector2(110f, -110f), new Vector2(320f, 84f), PlatformSprites.leaf, PlatformSprites.ICON_TICK, "RESET_BUTTON", S);
        var npBack = BigButton(npContent.transform, "Back Button", new Vector2(-200f, -110f), new Vector2(220f, 72f), PlatformSprites.coral, PlatformSprites.ICON_BACK, "BUTTON_BACK", "GENERAL");
        var np = PopPanel<PasswordResetNewPasswordPanel>(npGo, save, p =>
        {
            p.newPasswordField = newPassword;
            p.confirmNewPasswordField = confirmNew;
            p.resetPasswordButton = save;
            p.panelPasswordNew = npContent;
            // This is the content of the first recovery frame, not of this one. It can be passed
            // already because Frame created it at the top of the method, before its panel
            // component exists.
            p.panelPRP = content;
        });
        OnClick(save, np.PasswordReset);
        OnClick(npBack, np.Close);

        var panel = PopPanel<PasswordResetPanel>(go, find, p =>
        {
            p.userNameField = user;
            p.findUserButton = find;
            // Each later step is passed twice, as its panel component and as its content object,
            // and the two must come from the same frame.
            p.method1Panel = m1;
            p.panelMethod1 = m1Content;
            p.method2Panel = m2;
            p.panelMethod2 = m2Content;
            p.newPasswordPanel = np;
            p.panelNewPassword = npContent;
            p.panelPasswordReset = content;
        });
        OnClick(find, panel.FindUser);
        OnClick(back, panel.Close);

        // The behaviour alert gets the outer frame objects here and for PM1 and PNewPassword,
        // whereas the panels' own fields hold the content inside them.
        behaviour.passwordResetPanel = go;
        behaviour.titlePR = title;
        behaviour.closePR = back.gameObject;
        behaviour.userNamePR = user.gameObject;
        behaviour.continuePR = find.gameObject;
        behaviour.PM1 = m1Go;
        behaviour.titlePM1 = m1Title;
        behaviour.questionDropdownPM1 = questionDropdown.gameObject;
        behaviour.answerDropdownPM1 = answerDropdown.gameObject;
        behaviour.continuePM1 = m1Continue.gameObject;
        behaviour.PNewPassword = npGo;
        // The shared alert refers to the very same title, back and find objects as the behaviour
        // alert, so a change either makes to them is seen by both.
        alert.titlePR = title;
        alert.closePR = back.gameObject;
        alert.continuePR = find.gameObject;
        return panel;
    }
}
