/*
 * Plays the platform's panels by keys, from the Tab order of each one to a whole registration, and
 * checks the parents' link, the language of the recovery questions and the change-player question.
 * Tests start at the login panel through PlatformKit.StartToLogin, or through Start when the
 * version reply is the matter; in the key tests Open brings up other panels. Results are read from
 * UIFocus.focused, from the panels' controls and from the forms the stub received. The language is
 * set through the static VorlaLanguage, so a test that expects the words of one language switches
 * to it before it reads them.
 */
using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Localization;
using Vorla.Framework.Managers;
using Vorla.Framework.Tests.Services;
using Vorla.Framework.UI;
using static Vorla.Framework.Managers.BreltApp;

namespace Vorla.Framework.Tests.UI;

/// <summary>Every platform panel by keys alone: Tab through all its controls in order, Enter and Space act, Escape stops at the panel on top.</summary>
public sealed class PanelKeysTests
{
    /// <summary>Shows a panel of the platform (the login panel is up already) and waits until it has popped in.</summary>
    private static PanelBase Open(HeadlessHost host, BreltAppUI ui, string which)
    {
        // An unknown name throws, so a misspelt row in the table fails at once and does not test
        // some other panel.
        PanelBase panel = which switch
        {
            "login" => ui.loginPanel!,
            "register" => ui.registerPanel!,
            "terms" => ui.privacyPolicyPanel!,
            "reset" => ui.resetPasswordPanel!,
            "method 1" => ui.resetPasswordPanel!.method1Panel!,
            "method 2" => ui.resetPasswordPanel!.method2Panel!,
            "new password" => ui.resetPasswordPanel!.newPasswordPanel!,
            "active session" => ui.activeSessionPanel!,
            "confirm" => ui.confirmPanel!,
            "trophies" => ui.trophiesPanel!,
            "version update" => ui.versionUpdatePanel!,
            _ => throw new ArgumentException(which),
        };
        // The login panel is up from the start and has to leave first. The 0.6 s let its
        // half-second pop out end before the next panel takes the keys.
        if (which != "login")
        {
            ui.loginPanel!.Hide();
            PlatformKit.Wait(host, 0.6f);
        }
        // The question panel is shown by Ask, which also gives it its title, text and Yes action;
        // here that action does nothing. The login panel needs no Show, as it is up already.
        if (which == "confirm") ui.confirmPanel!.Ask(ConfirmPanel.CHANGE_PLAYER_TITLE, "?", static () => { });
        else if (which != "login") panel.Show(0f);
        Assert.True(Kit.Pump(host, () => panel.isShown), which);
        host.Step(2);
        return panel;
    }

    /// <summary>The names of the controls Tab reaches, from the first, once round and back to the first.</summary>
    private static List<string> TabRound(HeadlessHost host, int presses)
    {
        // Each press is followed by a step so that the focus has moved before it is read. A lost
        // focus is written down as "(none)", which keeps one entry for each press and matches no
        // control.
        var names = new List<string>();
        for (var i = 0; i < presses; i++)
        {
            host.PressKey(KeyCode.Tab);
            host.Step();
            names.Add(UIFocus.focused?.name ?? "(none)");
        }
        return names;
    }

    /// <summary>
    /// The rows hold for panels just opened and not filled in. "register", for example, ends at
    /// "Back Button", while the form test below reaches "Register Button" once everything is filled
    /// in.
    /// </summary>
    public static TheoryData<string, string[]> TabOrders => new()
    {
        // (panel, its controls in Tab order; buttons that cannot act yet, such as "Log in" with empty fields, are passed over)
        { "login", ["User Name Field", "Password Field", "Register Button", "Forgot Button", "Guest Button"] },
        { "register", ["User Name Field", "Password Field", "Confirm Password Field", "Question Dropdown", "Answer Field", "Age Field", "Privacy Toggle", "Read Terms Button", "Adult Consent Toggle", "Back Button"] },
        { "terms", ["Terms Tab", "Privacy Tab", "Back Button", "Open Button"] },
        { "reset", ["User Name Field", "Back Button"] },
        { "method 1", ["Question Dropdown", "Answer Dropdown", "Back Button", "Continue Button"] },
        { "method 2", ["Answer Dropdown 1", "Answer Dropdown 2", "Answer Dropdown 3", "Back Button"] },
        { "new password", ["New Password Field", "Confirm New Password Field", "Back Button"] },
        { "active session", ["Yes Button", "No Button"] },
        { "confirm", ["Yes Button", "No Button"] },
        { "trophies", ["Continue Button"] },
        { "version update", ["Store Button"] },
    };

    /// <summary>
    /// One press more than there are controls shows that the round closes: for "login" the sixth
    /// Tab is back on "User Name Field".
    /// </summary>
    [Theory]
    [MemberData(nameof(TabOrders))]
    public void Tab_goes_through_every_control_of_the_panel_in_order_and_round(string which, string[] order)
    {
        using var stub = new StubServer();
        using var host = PlatformKit.StartToLogin(stub, out var ui, questions: RegisterPanelTests.Questions("1", "1", "1", "1"));
        var panel = Open(host, ui, which);
        var seen = TabRound(host, order.Length + 1);
        Assert.Equal([.. order, order[0]], seen);
        // Every control reached belongs to the panel on top, and only one field takes the typed keys.
        Assert.True(UIFocus.focused!.transform.IsChildOf(panel.transform));
        // None is selected when the round ends on a button, as in "confirm", and one when it ends
        // on a field.
        Assert.True(panel.GetComponentsInChildren<UIInput>(includeInactive: true).Count(f => f.isSelected) <= 1);
        // Shift+Tab goes back.
        Input.InjectKeyDown(KeyCode.LeftShift);
        // Shift is held by hand around the press. The focus stands on the first control again, so
        // one move back wraps to the last: "Guest Button" for "login".
        host.PressKey(KeyCode.Tab);
        Input.InjectKeyUp(KeyCode.LeftShift);
        host.Step();
        Assert.Equal(order[^1], UIFocus.focused!.name);
    }

    /// <summary>
    /// Follows the Tab order of the form from the name to the register button. The focus is checked
    /// by name at the stops where a miscounted Tab would send a key to the wrong control.
    /// </summary>
    [Fact]
    public void The_registration_form_fills_and_sends_by_keys_alone()
    {
        using var stub = new StubServer();
        using var host = PlatformKit.StartToLogin(stub, out var ui, questions: RegisterPanelTests.Questions("1", "1", "1", "1"));
        var panel = (RegisterPanel)Open(host, ui, "register");
        // The step lets the focus arrive before the next key is typed, or the text could go to the
        // field just left.
        void Tab() { host.PressKey(KeyCode.Tab); host.Step(); }
        Tab();
        host.Type("ana");
        Tab();
        host.Type("mar");
        Tab();
        host.Type("mar");
        Tab();
        Assert.Equal("Question Dropdown", UIFocus.focused!.name);
        // The arrows choose a question without a mouse; Enter opens the list and closes it again.
        host.PressKey(KeyCode.DownArrow);
        host.Step();
        host.PressKey(KeyCode.DownArrow);
        host.Step();
        // Two presses of the arrow end on index 1, the second question, which the form at the end
        // sends as "2".
        Assert.Equal(1, panel.recoverPasswordQuestionDropdown!.value);
        host.PressKey(KeyCode.Return);
        host.Step();
        Assert.True(panel.recoverPasswordQuestionDropdown.isExpanded);
        // Escape closes the open list only: the panel stays.
        host.PressKey(KeyCode.Escape);
        host.Step();
        Assert.False(panel.recoverPasswordQuestionDropdown.isExpanded);
        Assert.True(panel.gameObject.activeSelf);
        // The closed list has kept the focus, so a single Tab goes on to the answer field.
        Tab();
        host.Type("Luna");
        Tab();
        host.Type("7");
        Tab();
        Assert.Equal("Privacy Toggle", UIFocus.focused!.name);
        host.PressKey(KeyCode.Space);
        host.Step();
        Assert.True(panel.privacyPolicyToggle!.isOn);
        // Two Tabs, because "Read Terms Button" lies between the two toggles.
        Tab();
        Tab();
        Assert.Equal("Adult Consent Toggle", UIFocus.focused!.name);
        // The first toggle was set with Space and this one with Enter, so both keys are shown to
        // act on a toggle.
        host.PressKey(KeyCode.Return);
        host.Step();
        Assert.True(panel.adultConsentToggle!.isOn);
        // Enabled only now that the fields are filled and both toggles are on; until then Tab
        // would have passed the button over.
        Assert.True(panel.registerButton!.isEnabled);
        // The first Tab stops at "Back Button", the second at the register button, which has just
        // joined the round.
        Tab();
        Tab();
        Assert.Equal("Register Button", UIFocus.focused!.name);
        // A refusal is enough here: the test is about the form that was sent and not about what
        // follows a registration.
        stub.ReplyFor("/user/register", """{"s":301,"m":"ERROR_301"}""");
        host.PressKey(KeyCode.Return);
        Assert.True(Kit.Pump(host, () => PlatformKit.Count(stub, "/user/register") == 1));
        var form = PlatformKit.LastForm(stub, "/user/register");
        Assert.Equal("ana", form["us"]);
        Assert.Equal("mar", form["psb"]);
        Assert.Equal("2", form["qs"]);
        Assert.Equal("Luna", form["aw"]);
        Assert.Equal("7", form["ed"]);
        Assert.Equal("1", form["adult_consent"]);
    }

    /// <summary>
    /// One child logs in with the password field still selected and then another takes over. A
    /// field that kept its selection would take the second child's typing as well as the right one.
    /// </summary>
    [Fact]
    public void After_a_login_no_field_keeps_the_keys_and_the_next_login_types_only_where_it_should()
    {
        using var stub = new StubServer();
        using var host = PlatformKit.StartToLogin(stub, out var ui);
        var login = ui.loginPanel!;
        void Tab() { host.PressKey(KeyCode.Tab); host.Step(); }
        Tab();
        host.Type("ana");
        Tab();
        host.Type("sol");
        // The field does hold the keys before the login, so finding it released afterwards means
        // something.
        Assert.True(login.passwordField!.isSelected);
        stub.ReplyFor("/user/session", """{"s":200,"m":"SUCCESS_200","player_data":{"id":"a1","username":"ana"}}""");
        stub.ReplyFor("/game/reportsessions", """{"s":1000}""");
        // Enter in the password field logs in.
        host.PressKey(KeyCode.Return);
        // Waits for the sending of saved reports as well, so that the change of player does not
        // begin in the middle of one.
        Assert.True(Kit.Pump(host, () => isInitialized && !BreltSaveCache.flushInProgress));
        Assert.False(login.passwordField.isSelected);
        Assert.False(login.userNameField!.isSelected);

        // Another child: the panel comes back empty, and what is typed goes into one field only.
        stub.ReplyFor("/game/reportsessions", """{"s":1000}""");
        BreltAppUI.AskToChangePlayer();
        Assert.True(Kit.Pump(host, () => ui.confirmPanel!.isShown));
        ui.confirmPanel!.Yes();
        Assert.True(Kit.Pump(host, () => login.isShown));
        // The next child must find neither the name nor the password of the one before.
        Assert.Equal("", login.userNameField.text);
        Assert.Equal("", login.passwordField.text);
        Tab();
        host.Type("leo");
        Assert.Equal("leo", login.userNameField.text);
        Assert.Equal("", login.passwordField.text);
        Assert.Single(login.GetComponentsInChildren<UIInput>(includeInactive: true), f => f.isSelected);
    }

    /// <summary>
    /// Three Escapes go to the platform's panels one after another, while a screen below counts
    /// every one that gets through to it.
    /// </summary>
    [Fact]
    public void Escape_closes_the_panel_on_top_only_and_never_reaches_the_screen_below()
    {
        using var stub = new StubServer();
        using var host = PlatformKit.StartToLogin(stub, out var ui);
        // A screen of the game opened below after the panel (a scene loaded under it), with its own Escape.
        var below = 0;
        var screen = new GameObject("Pause Menu");
        // This scope is created after the panel was shown, so if the newest scope simply got the
        // keys it would win over the panel.
        screen.AddComponent<UIFocusScope>(s => s.onEscape = () => below++);
        host.Step();
        // The keys stay with the panel: Tab reaches its first field.
        host.PressKey(KeyCode.Tab);
        Assert.Same(ui.loginPanel!.userNameField!.gameObject, UIFocus.focused);
        // This press only leaves the field being typed in; the question comes with the next one.
        host.PressKey(KeyCode.Escape);
        host.Step();
        // On the login panel Escape asks first; on the question it closes the question.
        host.PressKey(KeyCode.Escape);
        Assert.True(Kit.Pump(host, () => ui.confirmPanel!.isShown));
        host.PressKey(KeyCode.Escape);
        PlatformKit.Wait(host, 0.7f);
        Assert.False(ui.confirmPanel!.gameObject.activeSelf);
        Assert.True(ui.loginPanel.gameObject.activeSelf);
        // Counted over all three presses: leaving the field, asking, and closing the question.
        Assert.Equal(0, below);
        Assert.False(isInitialized);
    }

    /// <summary>
    /// Uses Start because the version reply must be this test's own, one that announces a new
    /// version and so brings up the update panel.
    /// </summary>
    [Fact]
    public void Escape_on_the_version_update_panel_closes_it_without_opening_the_store_and_the_start_up_goes_on()
    {
        using var stub = new StubServer();
        using var host = PlatformKit.Start(stub, out var ui);
        var opened = new List<string>();
        // The opener is replaced by one that only records the address, so no browser starts and an
        // unwanted call can be seen.
        Application.urlOpener = url => { opened.Add(url); return true; };
        stub.ReplyFor("/game/validate_version", """{"s":0,"m":"Hay version nueva","version":[{"googleplay":"https://example.org/store","appstore":"","windows_store":""}]}""");
        var update = ui.versionUpdatePanel!;
        Assert.True(Kit.Pump(host, () => update.isShown));
        host.PressKey(KeyCode.Escape);
        // Both must hold: the update panel has gone and the start-up has moved on to the login
        // panel.
        Assert.True(Kit.Pump(host, () => !update.gameObject.activeSelf && ui.loginPanel!.isShown));
        Assert.Empty(opened);
    }
}

/// <summary>"For parents": the report's address, in the panels' language, opened only through the browser seam.</summary>
public sealed class ParentsLinkTests
{
    [Fact]
    public void The_link_names_the_reports_address_follows_the_language_and_opens_it_by_a_press_or_enter()
    {
        using var stub = new StubServer();
        using var host = PlatformKit.StartToLogin(stub, out var ui);
        var opened = new List<string>();
        Application.urlOpener = url => { opened.Add(url); return true; };
        var link = ParentsLink.Attach(ui.transform, System.Numerics.Vector3.Zero, new System.Numerics.Vector2(600f, 60f), 20f, Color.black, 50, oneLine: false);
        host.Step();
        // The address is built on that of the service in use, which is the stub here.
        Assert.Equal(stub.address + "/report", ParentsLink.address);
        // The language changes after the link was made, so its label has to follow without being
        // built anew.
        VorlaLanguage.SwitchLanguage("EN");
        Assert.Equal("For parents\n" + stub.address + "/report", link.label!.text);
        VorlaLanguage.SwitchLanguage("ES");
        Assert.StartsWith(VorlaLanguage.Get("FOR_PARENTS", ParentsLink.SHEET) + "\n", link.label.text, StringComparison.Ordinal);
        link.OnClick();
        Assert.Equal([stub.address + "/report"], opened);
    }
}

/// <summary>The secret questions of recovery in the child's language, with their accents, whatever the service wrote.</summary>
public sealed class RecoveryQuestionLanguageTests
{
    /// <summary>
    /// A known question is recognized without its accents, in capitals or in another language than
    /// the panel's, and shown in the panel's own wording: "¿Cual es..." becomes "¿Cuál es..." in
    /// Spanish. The last row is a question the platform does not know, and that one is shown as it
    /// was sent.
    /// </summary>
    [Theory]
    [InlineData("ES", "¿Cual es el nombre de tu mamá?", "¿Cuál es el nombre de tu mamá?")]
    [InlineData("EN", "¿Que nombre le pondrías a tu mascota?", "How would you name your pet?")]
    [InlineData("PT", "What is your dad's name?", "Qual é o nome do seu pai?")]
    [InlineData("FR", "¿CUAL ES EL NOMBRE DE TU ESCUELA?", "Quel est le nom de ton école?")]
    [InlineData("EN", "A question of another game", "A question of another game")]
    public void The_method_1_list_shows_the_question_in_the_panels_language(string language, string sent, string shown)
    {
        using var stub = new StubServer();
        using var host = PlatformKit.StartToLogin(stub, out var ui);
        // Switched before SetData fills the list, so the options are written in this language from
        // the start.
        Assert.True(VorlaLanguage.SwitchLanguage(language));
        var method1 = ui.resetPasswordPanel!.method1Panel!;
        var reply = new RecoverProcessBeginData
        {
            s = 800,
            tq = 1,
            qs = [new QuestionData { id = "1", question = sent, status = "1" }],
            n1 = [new AnswerData { id = "1-1", answer = "Ana", status = "1" }],
        };
        method1.SetData(reply);
        Assert.Equal([shown], method1.method1QuestionDropdown!.options);
    }
}

/// <summary>"Change player?" over a paused level.</summary>
public sealed class ChangePlayerQuestionTests
{
    /// <summary>
    /// With answerYes false the question is left by Escape, which has to count as No and run the
    /// second callback.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_question_shows_while_game_time_stands_still_and_no_leaves_everything_as_it_was(bool answerYes)
    {
        using var stub = new StubServer();
        using var host = PlatformKit.StartToLogin(stub, out var ui);
        // Closing the login panel starts the game without an account, which is all the question
        // needs: an initialized game to leave or to stay in.
        ui.loginPanel!.Close();
        Assert.True(Kit.Pump(host, () => isInitialized));
        // The pause menu is open: game time stands still.
        Time.timeScale = 0f;
        var left = 0;
        var stayed = 0;
        BreltAppUI.AskToChangePlayer(() => left++, () => stayed++);
        var confirm = ui.confirmPanel!;
        Assert.True(Kit.Pump(host, () => confirm.isShown), "the question pops in on real time");
        Assert.Equal(VorlaLanguage.Get("CHANGE_PLAYER_QUESTION", "GENERAL"), confirm.message!.text);
        if (answerYes) confirm.Yes();
        else host.PressKey(KeyCode.Escape);
        // The callbacks are counted once the question has gone, so one that ran twice on the way
        // out would show as 2.
        Assert.True(Kit.Pump(host, () => !confirm.gameObject.activeSelf));
        Assert.Equal(answerYes ? 1 : 0, left);
        Assert.Equal(answerYes ? 0 : 1, stayed);
        // Yes takes the initialized state back so that the next player can log in; No leaves it
        // alone.
        Assert.Equal(!answerYes, isInitialized);
        // The pause belongs to the game: the question neither lifts it while it shows nor after
        // either answer.
        Assert.Equal(0f, Time.timeScale);
        if (answerYes) Assert.True(Kit.Pump(host, () => ui.loginPanel.gameObject.activeSelf));
    }
}

/// <summary>The small things of the registration form a child meets.</summary>
public sealed class RegisterFieldTests
{
    /// <summary>
    /// Covers two rules of the name field: characters that are pictures are left out, and reaching
    /// the limit brings up an alert.
    /// </summary>
    [Fact]
    public void A_name_at_the_limit_says_so_and_pictures_are_not_taken_into_a_field()
    {
        using var stub = new StubServer();
        using var host = PlatformKit.StartToLogin(stub, out var ui);
        var panel = ui.registerPanel!;
        ui.loginPanel!.Register();
        Assert.True(Kit.Pump(host, () => panel.isShown));
        var name = panel.userNameField!;
        name.Select();
        host.Step();
        // The first picture takes two UTF-16 units and the second only one, so a filter that
        // looked just for surrogate pairs would let the second through.
        host.Type("Ana\U0001F600☺");
        Assert.Equal("Ana", name.text);
        // Exactly as long as the limit allows and not longer: the alert comes on reaching the
        // limit, when the next character would be lost.
        name.text = new string('a', name.characterLimit);
        var alert = ui.alertPanel!;
        // Read without a step in between, so the alert has to appear within the change of the text
        // itself.
        Assert.True(alert.gameObject.activeSelf);
        Assert.Equal(VorlaLanguage.Get("ERROR_NAME_TOO_LONG", RegisterPanel.SHEET), alert.labels[(int)EAlertType.Error]!.text);
    }
}

/// <summary>Method 2's three lists: the question (in the child's language), the answer, the age, each under its own caption.</summary>
public sealed class Method2ListsTests
{
    /// <summary>
    /// The three lists are alike in kind, so the test gives each a different content and reads them
    /// back by position: question, answer, age.
    /// </summary>
    [Fact]
    public void Each_list_says_what_it_asks_for_and_the_questions_read_in_the_childs_language()
    {
        using var stub = new StubServer();
        using var host = PlatformKit.StartToLogin(stub, out var ui);
        Assert.True(VorlaLanguage.SwitchLanguage("EN"));
        var method2 = ui.resetPasswordPanel!.method2Panel!;
        method2.SetData(new RecoverProcessBeginData
        {
            s = 800,
            tq = 2,
            a1 = [new AnswerData { id = "q1", answer = "¿Cual es el nombre de tu mamá?", status = "1" }],
            a2 = [new AnswerData { id = "x1", answer = "Luna", status = "1" }],
            a3 = [new AnswerData { id = "g1", answer = "8", status = "1" }],
        });
        var lists = method2.method2AnswerDropdowns;
        // Only the question is put into the child's language, from Spanish sent without its
        // accent; the answer and the age stay as they were sent.
        Assert.Equal(["What is your mom's name?"], lists[0]!.options);
        Assert.Equal(["Luna"], lists[1]!.options);
        string[] captions = [.. lists.Select(d => d!.placeholder)];
        // Compared as one list, so captions in the wrong order fail just as missing ones do.
        Assert.Equal([VorlaLanguage.Get("RESET_QUESTION_CAPTION", PasswordResetPanel.SHEET), VorlaLanguage.Get("RESET_ANSWER_CAPTION", PasswordResetPanel.SHEET), VorlaLanguage.Get("RESET_AGE_CAPTION", PasswordResetPanel.SHEET)], captions);
    }
}
