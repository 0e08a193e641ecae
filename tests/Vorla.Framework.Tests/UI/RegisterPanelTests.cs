/*
 * Tests the registration panel from typing to the service's answer: the age and password checks,
 * when the button is enabled, which questions are offered, the form sent and what each reply does
 * to the panel. OpenRegister starts the platform with a question catalog already queued, because
 * the panels ask for it at start, and then opens the panel from the login. Tests fill the fields,
 * queue a reply for "/user/register" and only then call Register. The alert panel is shared by all
 * messages, so tests wait about 2.6 game seconds for an error to close before checking what
 * follows. The iOS class builds its platform by hand, since the system has to be chosen before the
 * panels exist.
 */
using PirateCode.Engine;
using Vorla.Framework.Localization;
using Vorla.Framework.Tests.Services;
using Vorla.Framework.UI;

namespace Vorla.Framework.Tests.UI;

/// <summary>The registration panel: the age and password checks, the questions offered, the form sent.</summary>
public sealed class RegisterPanelTests
{
    /// <summary>
    /// Builds a catalog reply with one question per status, with ids counting from 1:
    /// Questions("1", "0") gives id 1 with status "1" and id 2 with status "0". The raw string
    /// starts with $$, so double braces insert a value and single ones stay as JSON.
    /// </summary>
    internal static string Questions(params string[] statuses) =>
        """{"s":400,"m":"SUCCESS_400","cat_question":[""" + string.Join(",", statuses.Select((st, i) => $$"""{"id":"{{i + 1}}","question":"Q{{i + 1}} <b>","status":"{{st}}"}""")) + "]}";

    /// <summary>A name, a short password twice, an answer to the first question and both ticks: all the form holds but the age.</summary>
    private static void FillAllButTheAge(RegisterPanel panel)
    {
        panel.userNameField!.text = "ana";
        panel.passwordField!.text = "sol";
        panel.confirmPasswordField!.text = "sol";
        panel.recoverPasswordAnswerField!.text = "Luna";
        panel.recoverPasswordQuestionDropdown!.value = 0;
        panel.privacyPolicyToggle!.isOn = true;
        panel.adultConsentToggle!.isOn = true;
    }

    /// <summary>
    /// The questions go in at start-up, not when the panel opens, because that is when the catalog
    /// request is made. The caller owns the returned host.
    /// </summary>
    private static HeadlessHost OpenRegister(StubServer stub, string questions, out RegisterPanel panel, out BreltAppUI ui)
    {
        var host = PlatformKit.StartToLogin(stub, out ui, questions);
        var login = ui.loginPanel!;
        login.Register();
        panel = ui.registerPanel!;
        // A lambda cannot capture an out parameter, so the wait below uses a local copy.
        var p = panel;
        Assert.True(Kit.Pump(host, () => p.isShown));
        return host;
    }

    /// <summary>
    /// The cases sit on both sides of each limit: 3 is too low, 4 and 99 are the accepted ends, and
    /// 100 is refused for its length and not its range. "-5" is reported as not a valid number,
    /// although it would parse as an integer.
    /// </summary>
    [Theory]
    [InlineData("3", "ERROR_RANGE_AGE")]
    [InlineData("4", null)]
    [InlineData("99", null)]
    [InlineData("100", "ERROR_LENGTH_AGE")]
    [InlineData("abc", "ERROR_VALID_INT_AGE")]
    [InlineData("-5", "ERROR_VALID_INT_AGE")]
    public void The_age_is_checked_as_it_is_typed_without_changing_whether_the_form_can_be_sent(string age, string? key)
    {
        using var stub = new StubServer();
        using var host = OpenRegister(stub, Questions("1", "1", "1", "1"), out var panel, out var ui);
        FillAllButTheAge(panel);
        // Everything but the age is filled in, so the empty age field alone keeps the button
        // disabled.
        Assert.False(panel.registerButton!.isEnabled);
        panel.ageField!.text = age;
        host.Step(3);
        var alert = ui.alertPanel!;
        if (key is null)
        {
            Assert.False(alert.gameObject.activeSelf);
        }
        else
        {
            Assert.True(alert.gameObject.activeSelf);
            Assert.Equal(EAlertType.Error, alert.curretAlertType);
            Assert.Equal(VorlaLanguage.Get(key, RegisterPanel.SHEET), alert.labels[(int)EAlertType.Error]!.text);
            PlatformKit.Wait(host, 2.6f);
            Assert.False(alert.gameObject.activeSelf);
        }
        // Holds for every case, "abc" and "100" included: the button asks for an age to be
        // present, while the alert judges its value.
        Assert.True(panel.registerButton.isEnabled);
        panel.privacyPolicyToggle!.isOn = false;
        Assert.False(panel.registerButton.isEnabled);
        // The responsible adult's tick is a second, separate acceptance.
        panel.privacyPolicyToggle.isOn = true;
        Assert.True(panel.registerButton.isEnabled);
        panel.adultConsentToggle!.isOn = false;
        Assert.False(panel.registerButton.isEnabled);
    }

    /// <summary>
    /// The number sent is the chosen index plus one, counted among the offered questions. In the
    /// Spanish row the second status is "0", so that question drops out; index 1 then shows
    /// QuestionEs[2] but sends "2", not its catalog id 3. In the French row "x" drops a question
    /// just as "0" does, and the fifth entry adds none even with status "1".
    /// </summary>
    public static TheoryData<string, string[], string[], int, string> QuestionCases => new()
    {
        // (the word for password, statuses, texts offered, entry chosen, "qs" sent)
        { "Senha", ["1", "1", "1", "1"], RegisterPanel.QuestionPt, 2, "3" },
        { "Contraseña", ["1", "0", "1", "1"], [RegisterPanel.QuestionEs[0], RegisterPanel.QuestionEs[2], RegisterPanel.QuestionEs[3]], 1, "2" },
        { "Mot de passe", ["1", "x", "1", "1", "1"], [RegisterPanel.QuestionFr[0], RegisterPanel.QuestionFr[2], RegisterPanel.QuestionFr[3]], 0, "1" },
        { "Password", ["1", "1"], [RegisterPanel.QuestionEn[0], RegisterPanel.QuestionEn[1]], 1, "2" },
    };

    [Theory]
    [MemberData(nameof(QuestionCases))]
    public void The_questions_are_offered_in_the_panels_language_and_the_number_sent_is_the_shown_position(string word, string[] statuses, string[] offered, int chosen, string qs)
    {
        using var stub = new StubServer();
        // Turns the word for password into the code SwitchLanguage takes; a word not listed counts
        // as English.
        var code = word switch { "Senha" => "PT", "Contraseña" => "ES", "Mot de passe" => "FR", _ => "EN" };
        using var host = OpenRegister(stub, Questions(statuses), out var panel, out var ui);
        Assert.True(VorlaLanguage.SwitchLanguage(code));
        // The questions as they arrive after the switch.
        panel.GetSecurityQuestionsHandler(Utils.VorlaSerialization.FromJson<Managers.BreltApp.SecurityCuestionData>(Questions(statuses)));
        // The catalog only decides which questions appear. Their words come from the panel's own
        // arrays, so the "Q1 <b>" texts of the reply must not show up here.
        Assert.Equal(offered, panel.recoverPasswordQuestionDropdown!.options);

        panel.userNameField!.text = "ana";
        panel.passwordField!.text = "mar y sol ñ";
        panel.confirmPasswordField!.text = "mar y sol ñ";
        panel.recoverPasswordAnswerField!.text = "Luna";
        panel.ageField!.text = "7";
        panel.recoverPasswordQuestionDropdown.value = chosen;
        panel.privacyPolicyToggle!.isOn = true;
        panel.adultConsentToggle!.isOn = true;
        stub.ReplyFor("/user/register", """{"s":301,"m":"ERROR_301"}""");
        panel.Register();
        // One step is enough for the progress text to be set. It has a label of its own, indexed
        // by alert type, so a later error does not overwrite it.
        host.Step();
        var alert = ui.alertPanel!;
        // The progress text comes from the sheet; in Spanish it reads as it always did.
        Assert.Equal(VorlaLanguage.Get("REGISTERING_POPUP_MESSAGE", RegisterPanel.SHEET), alert.labels[(int)EAlertType.Progress]!.text);
        if (code == "ES") Assert.Equal("Registrando...", alert.labels[(int)EAlertType.Progress]!.text);
        Assert.True(Kit.Pump(host, () => alert.curretAlertType == EAlertType.Error));
        Assert.Equal(VorlaLanguage.Get("ERROR_301", RegisterPanel.SHEET), alert.labels[(int)EAlertType.Error]!.text);
        var form = PlatformKit.LastForm(stub, "/user/register");
        // Names and order of the whole form are fixed here, so a field added to the registration
        // has to be added to this list as well.
        Assert.Equal(["us", "psa", "psb", "qs", "aw", "ed", "pp", "terms_version", "privacy_version", "adult_consent"], form.Keys);
        Assert.Equal("1", form["adult_consent"]);
        Assert.Equal(qs, form["qs"]);
        // The spaces and the ñ must survive form encoding; LastForm undoes both the plus signs and
        // the percent escapes before this comparison.
        Assert.Equal("mar y sol ñ", form["psa"]);
        // This acceptance travels as the text of a .NET bool, whereas adult_consent above travels
        // as "1".
        Assert.Equal("True", form["pp"]);
        Assert.Equal("7", form["ed"]);
        // A refusal keeps the entries for another try.
        PlatformKit.Wait(host, 2.6f);
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal("ana", panel.userNameField.text);
    }

    [Theory]
    // (reply, the words shown): a key with a name of its own says more than the code; a numbered key gives the code's words.
    [InlineData("""{"s":303,"m":"ERROR_PASSWORD_RULE"}""", "ERROR_PASSWORD_RULE")]
    [InlineData("""{"s":304,"m":"ERROR_TOO_MANY_REGISTRATIONS"}""", "ERROR_TOO_MANY_REGISTRATIONS")]
    [InlineData("""{"s":301,"m":"ERROR_303"}""", "ERROR_301")]
    [InlineData("""{"s":301,"m":"ERROR_NOT_IN_ANY_SHEET"}""", "ERROR_301")]
    public void A_refused_registration_says_why_in_the_sheets_words(string reply, string shownKey)
    {
        using var stub = new StubServer();
        using var host = OpenRegister(stub, Questions("1", "1", "1", "1"), out var panel, out var ui);
        FillAllButTheAge(panel);
        panel.ageField!.text = "7";
        stub.ReplyFor("/user/register", reply);
        panel.Register();
        var alert = ui.alertPanel!;
        Assert.True(Kit.Pump(host, () => alert.curretAlertType == EAlertType.Error));
        // Makes sure the sheet really holds the words, so the comparison below cannot pass on two
        // equally failed lookups.
        Assert.True(VorlaLanguage.Has(shownKey, RegisterPanel.SHEET), shownKey);
        Assert.Equal(VorlaLanguage.Get(shownKey, RegisterPanel.SHEET), alert.labels[(int)EAlertType.Error]!.text);
    }

    [Fact]
    public void A_name_used_as_password_is_pointed_out_and_differing_passwords_get_a_gentle_hint()
    {
        using var stub = new StubServer();
        using var host = OpenRegister(stub, Questions("1", "1", "1", "1"), out var panel, out var ui);
        panel.userNameField!.text = "ana";
        panel.passwordField!.text = "ana";
        host.Step(2);
        Assert.True(ui.alertPanel!.gameObject.activeSelf);
        Assert.Equal(VorlaLanguage.Get("ERROR_SAME_NAME_PASSWORD", RegisterPanel.SHEET), ui.alertPanel.labels[(int)EAlertType.Error]!.text);
        // The name warning has to be gone first, because the check below that differing passwords
        // raise no alert reads the same alert panel.
        PlatformKit.Wait(host, 2.6f);

        var hint = panel.passwordsDifferHint!;
        Assert.False(hint.visible);
        // "an" differs from "ana", so the hint shows as soon as the text is set, with no frame
        // stepped in between. Completing the word hides it in the same way.
        panel.confirmPasswordField!.text = "an";
        Assert.True(hint.visible);
        Assert.False(ui.alertPanel.gameObject.activeSelf);
        panel.confirmPasswordField.text = "ana";
        Assert.False(hint.visible);
    }

    [Fact]
    public void An_accepted_registration_returns_to_an_empty_login_and_no_reply_keeps_the_form()
    {
        using var stub = new StubServer();
        using var host = OpenRegister(stub, Questions("1", "1", "1", "1"), out var panel, out var ui);
        panel.userNameField!.text = "ana";
        panel.passwordField!.text = "sol";
        panel.confirmPasswordField!.text = "sol";
        panel.recoverPasswordAnswerField!.text = "Luna";
        panel.ageField!.text = "7";
        panel.recoverPasswordQuestionDropdown!.value = 0;
        panel.privacyPolicyToggle!.isOn = true;
        panel.adultConsentToggle!.isOn = true;
        // Leaves something in the login's name field, so finding it empty at the end proves that
        // it was cleared.
        ui.loginPanel!.userNameField!.text = "old";

        // A reply that is not valid JSON is shown to the player with the words for no connection.
        stub.ReplyFor("/user/register", "{ broken");
        panel.Register();
        var alert = ui.alertPanel!;
        Assert.True(Kit.Pump(host, () => alert.curretAlertType == EAlertType.Error));
        Assert.Equal(VorlaLanguage.Get("ERROR_NO_INTERNET", RegisterPanel.SHEET), alert.labels[(int)EAlertType.Error]!.text);
        PlatformKit.Wait(host, 2.6f);
        Assert.True(panel.gameObject.activeSelf);

        stub.ReplyFor("/user/register", """{"s":300,"m":"SUCCESS_300"}""");
        // Sent again without refilling anything, so this success also depends on the failed try
        // having kept the entries.
        panel.Register();
        // The alert still carries the Error type from the first try, so waiting for Success tells
        // the second reply from the first.
        Assert.True(Kit.Pump(host, () => alert.curretAlertType == EAlertType.Success));
        // The return to the login comes some time after the success message, so the panel is
        // checked only once three seconds have passed.
        PlatformKit.Wait(host, 3f);
        Assert.False(panel.gameObject.activeSelf);
        Assert.True(ui.loginPanel.gameObject.activeSelf);
        Assert.Equal("", ui.loginPanel.userNameField.text);
    }
}

/// <summary>On iOS the age is not asked.</summary>
public sealed class AgeFieldOnIosTests
{
    [Fact]
    public void On_ios_the_age_field_is_gone_the_answer_is_wider_and_the_age_sent_is_zero()
    {
        using var stub = new StubServer();
        using var host = new HeadlessHost();
        host.Step();
        // Must come before CreatePlatform, because the panel is laid out for the current system
        // when it is built. That is why StartToLogin, which creates the host and the platform in
        // one go, is not used.
        Application.SetPlatform(RuntimePlatform.IPhonePlayer);
        stub.ReplyFor("/catalog/question", """{"s":400,"m":"","cat_question":[{"id":"1","question":"q","status":"1"}]}""");
        var ui = BreltAppUI.CreatePlatform(new Managers.BreltSettings { developmentHost = stub.address, productionHost = stub.address }, withSplash: false);
        var panel = ui.registerPanel!;
        host.Step(2);
        Assert.False(panel.ageField!.gameObject.activeSelf);
        Assert.Equal("0", panel.ageField.text);
        // The answer field takes the row it shared with the age (520 units on other systems).
        Assert.True(panel.recoverPasswordAnswerField!.GetComponent<PirateCode.Engine.UI.UIWidget>()!.width > 600f);
        // The catalog reply arrives over the stub's connection, so the dropdown stays without its
        // question until enough frames have run; choosing index 0 needs it there.
        Assert.True(Kit.Pump(host, () => panel.recoverPasswordQuestionDropdown!.options.Count == 1));
        panel.userNameField!.text = "ana";
        panel.passwordField!.text = "sol";
        panel.confirmPasswordField!.text = "sol";
        panel.recoverPasswordAnswerField.text = "Luna";
        panel.recoverPasswordQuestionDropdown!.value = 0;
        panel.privacyPolicyToggle!.isOn = true;
        panel.adultConsentToggle!.isOn = true;
        // No age was typed: the "0" the panel put in the hidden field satisfies the same condition
        // that an empty field fails on other systems.
        Assert.True(panel.registerButton!.isEnabled);
        stub.ReplyFor("/user/register", """{"s":303,"m":"ERROR_303"}""");
        panel.Register();
        // LastForm throws when no matching request has arrived, so the request is waited for
        // before its form is read.
        Assert.True(Kit.Pump(host, () => PlatformKit.Count(stub, "/user/register") == 1));
        Assert.Equal("0", PlatformKit.LastForm(stub, "/user/register")["ed"]);
        Assert.Equal("ios", Managers.BreltApp.OperativeSystem);
    }
}
