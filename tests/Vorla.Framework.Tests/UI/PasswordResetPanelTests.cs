/*
 * Drives password recovery from the login panel to a new password, with a stub server giving the
 * replies. OpenReset brings up the reset panel with a user name typed in; a test then scripts a
 * reply, calls the panel's method and pumps the host until the result shows. The begin reply
 * selects the method panel, the end reply accepts or refuses the answers, and an accepted account
 * id is carried to the final reset request. A reply has to be scripted before the call that sends
 * its request. Besides the panels, the tests check the form fields the stub received and the
 * delays before messages and panels close.
 */
using PirateCode.Engine;
using Vorla.Framework.Localization;
using Vorla.Framework.Tests.Services;
using Vorla.Framework.UI;

namespace Vorla.Framework.Tests.UI;

/// <summary>Password recovery through its panels against a scripted service.</summary>
public sealed class PasswordResetPanelTests
{
    private const string S = PasswordResetPanel.SHEET;

    /// <summary>
    /// Builds a JSON array from the tuples; no tuples give "[]". In the $$ string a doubled brace
    /// is a hole and a single one is literal JSON. Nothing is escaped, so a text with a quote or
    /// backslash would break the reply.
    /// </summary>
    private static string Choices(params (string id, string text, string status)[] c) =>
        "[" + string.Join(",", c.Select(x => $$"""{"id":"{{x.id}}","answer":"{{x.text}}","status":"{{x.status}}"}""")) + "]";

    /// <summary>
    /// Returns a bare object, unlike Choices, so the caller adds the brackets and the commas
    /// between questions.
    /// </summary>
    private static string Q(string id, string text, string status) => $$"""{"id":"{{id}}","question":"{{text}}","status":"{{status}}"}""";

    /// <summary>
    /// The caller disposes the host. Callers declare the stub first, and since using variables are
    /// disposed in reverse order, the host goes before the server it talks to. On the way it checks
    /// that the find button is enabled only once a name is typed.
    /// </summary>
    private static HeadlessHost OpenReset(StubServer stub, out BreltAppUI ui)
    {
        var host = PlatformKit.StartToLogin(stub, out ui);
        ui.loginPanel!.RecoverPassword();
        var reset = ui.resetPasswordPanel!;
        Assert.True(Kit.Pump(host, () => reset.isShown));
        Assert.False(reset.findUserButton!.isEnabled);
        reset.userNameField!.text = "ana";
        Assert.True(reset.findUserButton.isEnabled);
        return host;
    }

    /// <summary>
    /// A null key means only that no error text is checked. The method 2 reply says success but
    /// lacks "a2", and has to end in the same message as a refusal. Text that is not JSON counts as
    /// no connection.
    /// </summary>
    public static TheoryData<string, string, string?> StartReplies => new()
    {
        // (case, start reply, error key shown or none)
        { "method 1", """{"s":800,"m":"SUCCESS_800","tq":1,"qs":[""" + Q("1", "Mamá", "1") + "],\"n1\":" + Choices(("1", "Ana", "1")) + "}", null },
        { "method 2 without its second list", """{"s":800,"m":"SUCCESS_800","tq":2,"a1":[],"a3":[]}""", "ERROR_806" },
        { "an unknown method", """{"s":800,"m":"SUCCESS_800","tq":3}""", null },
        { "a refusal", """{"s":806,"m":"ERROR_806"}""", "ERROR_806" },
        { "no reply", "<html>", "ERROR_NO_INTERNET" },
    };

    [Theory]
    [MemberData(nameof(StartReplies))]
    public void The_start_reply_leads_to_its_method_or_to_a_message(string name, string reply, string? errorKey)
    {
        using var stub = new StubServer();
        using var host = OpenReset(stub, out var ui);
        var reset = ui.resetPasswordPanel!;
        var alert = ui.alertPanel!;
        stub.ReplyFor("/user/recover/begin", reply);
        reset.FindUser();
        // Two frames are enough to see the progress text, which has to be read before the reply
        // replaces or closes the alert.
        host.Step(2);
        Assert.Equal(VorlaLanguage.Get("POPUP_MESSAGE_FIND_USER", S), alert.labels[(int)EAlertType.Progress]!.text);
        // The outcome is either an error message or an alert on its way out, so the wait accepts
        // both. Counting the request first keeps it from ending before anything was sent.
        Assert.True(Kit.Pump(host, () => PlatformKit.Count(stub, "/user/recover/begin") == 1 && (alert.curretAlertType == EAlertType.Error || alert.isHiding)), name);
        if (errorKey != null)
        {
            Assert.Equal(VorlaLanguage.Get(errorKey, S), alert.labels[(int)EAlertType.Error]!.text);
            // Confirms that the sheet really holds the key, which comparing against a lookup of
            // that same key does not prove.
            Assert.True(VorlaLanguage.Has(errorKey, S));
        }
        PlatformKit.Wait(host, 2.6f);
        Assert.False(alert.gameObject.activeSelf, name);
        // The method 1 panel opens for just one of the five cases; the method 2 panel opens for
        // none, as its only reply here is incomplete.
        Assert.Equal(name == "method 1", reset.method1Panel!.gameObject.activeSelf);
        Assert.False(reset.method2Panel!.gameObject.activeSelf);
        Assert.True(reset.gameObject.activeSelf, name + ": the first panel stays");
        Assert.Equal("ana", PlatformKit.LastForm(stub, "/user/recover/begin")["us"]);
    }

    [Fact]
    public void Method_one_offers_each_shown_questions_own_choices_and_a_refusal_clears_then_hides_the_panel()
    {
        using var stub = new StubServer();
        using var host = OpenReset(stub, out var ui);
        var reset = ui.resetPasswordPanel!;
        // The first question is inactive; five questions but four lists: the fifth is never offered.
        stub.ReplyFor("/user/recover/begin", """{"s":800,"m":"SUCCESS_800","tq":1,"qs":[""" +
            string.Join(",", Q("1", "Q1", "0"), Q("2", "Q2", "1"), Q("3", "Q3", "1"), Q("4", "Q4", "1"), Q("5", "Q5", "1")) + "]," +
            "\"n1\":" + Choices(("a", "A1", "1")) + ",\"n2\":" + Choices(("b", "B1", "1"), ("c", "B2", "0"), ("d", "B3", "1")) +
            ",\"n3\":" + Choices(("e", "C1", "1")) + ",\"n4\":" + Choices(("f", "D1", "1")) + "}");
        reset.FindUser();
        var m1 = reset.method1Panel!;
        Assert.True(Kit.Pump(host, () => m1.isShown));
        Assert.Equal(["Q2", "Q3", "Q4"], m1.method1QuestionDropdown!.options);
        Assert.False(m1.method1QuestionContinueButton!.isEnabled);
        // Entry 0 is Q2, the second question of the reply, so its choices come from "n2" and not
        // "n1". B2 has status 0 and is left out, which leaves B1 and B3.
        m1.method1QuestionDropdown.value = 0;
        Assert.Equal(["B1", "B3"], m1.method1AnswerDropdown!.options);
        // A question alone is not enough; the button waits for an answer as well.
        Assert.False(m1.method1QuestionContinueButton.isEnabled);
        m1.method1AnswerDropdown.value = 1;
        Assert.True(m1.method1QuestionContinueButton.isEnabled);

        stub.ReplyFor("/user/recover/end", """{"s":807,"m":"ERROR_807"}""");
        m1.PasswordResetContinue();
        Assert.True(Kit.Pump(host, () => !m1.panel1Method!.activeSelf));
        var form = PlatformKit.LastForm(stub, "/user/recover/end");
        Assert.Equal(["us", "tq", "qs", "aw"], form.Keys);
        // "qs" is the position in the shown list counted from 1, so Q2 sends "1" although its id
        // is "2". "aw" is the answer's text, "B3", and not its id "d".
        Assert.Equal(("ana", "1", "1", "B3"), (form["us"], form["tq"], form["qs"], form["aw"]));

        // The content went at once; the message follows half a second later, the panel 2 s after it.
        var alert = ui.alertPanel!;
        PlatformKit.Wait(host, 0.75f);
        Assert.Equal(VorlaLanguage.Get("ERROR_807", S), alert.labels[(int)EAlertType.Error]!.text);
        Assert.True(alert.gameObject.activeSelf);
        // About 2.25 s after the content went, the panel is still up, since it closes 2 s after a
        // message that itself came at 0.5 s. The next wait reaches 3.35 s, past the half-second
        // pop out too.
        PlatformKit.Wait(host, 1.5f);
        Assert.True(m1.gameObject.activeSelf);
        PlatformKit.Wait(host, 1.1f);
        Assert.False(m1.gameObject.activeSelf);
    }

    [Fact]
    public void Method_two_shows_every_choice_sends_their_ids_and_a_success_leads_to_the_new_password_and_back_to_an_empty_login()
    {
        using var stub = new StubServer();
        using var host = OpenReset(stub, out var ui);
        var reset = ui.resetPasswordPanel!;
        stub.ReplyFor("/user/recover/begin", """{"s":800,"m":"SUCCESS_800","tq":2,"a1":""" + Choices(("q1", "Mamá", "1"), ("q2", "Papá", "0")) +
            ",\"a2\":" + Choices(("x", "Luna", "1"), ("y", "Sol", "1")) + ",\"a3\":" + Choices(("6", "6", "1"), ("7", "7", "1")) + "}");
        reset.FindUser();
        var m2 = reset.method2Panel!;
        Assert.True(Kit.Pump(host, () => m2.isShown));
        // Papá has status 0 and is still offered: method two does not filter by status as method
        // one does.
        Assert.Equal(["Mamá", "Papá"], m2.method2AnswerDropdowns[0]!.options);
        Assert.False(m2.method2QuestionContinueButton!.isEnabled);
        m2.method2AnswerDropdowns[0]!.value = 1;
        m2.method2AnswerDropdowns[1]!.value = 0;
        m2.method2AnswerDropdowns[2]!.value = 1;
        Assert.True(m2.method2QuestionContinueButton.isEnabled);

        // A refusal: the message after half a second, the panel 2.5 s after the message, its content kept until then.
        stub.ReplyFor("/user/recover/end", """{"s":807,"m":"ERROR_807"}""");
        m2.PasswordResetContinue();
        Assert.True(Kit.Pump(host, () => PlatformKit.Count(stub, "/user/recover/end") == 1 && ui.alertPanel!.isHiding));
        var form = PlatformKit.LastForm(stub, "/user/recover/end");
        Assert.Equal(["us", "tq", "a1", "a2", "a3"], form.Keys);
        // Here the ids are sent, not the texts: entries 1, 0 and 1 of the three lists give q2, x
        // and 7.
        Assert.Equal(("2", "q2", "x", "7"), (form["tq"], form["a1"], form["a2"], form["a3"]));
        // The panel is due to close 3 s after the progress alert starts hiding. At 2.7 s it must
        // still stand with its content, and at 3.7 s the pop out must be over.
        PlatformKit.Wait(host, 2.7f);
        Assert.True(m2.gameObject.activeSelf);
        Assert.True(m2.panel2Method!.activeSelf);
        PlatformKit.Wait(host, 1.0f);
        Assert.False(m2.gameObject.activeSelf);

        // Again, accepted this time.
        reset.userNameField!.text = "ana";
        stub.ReplyFor("/user/recover/begin", """{"s":800,"m":"SUCCESS_800","tq":2,"a1":""" + Choices(("q1", "Mamá", "1")) +
            ",\"a2\":" + Choices(("x", "Luna", "1")) + ",\"a3\":" + Choices(("7", "7", "1")) + "}");
        reset.FindUser();
        Assert.True(Kit.Pump(host, () => m2.isShown));
        // The second reply has one choice in each list, so entry 0 is the only valid one.
        foreach (var d in m2.method2AnswerDropdowns) d!.value = 0;
        stub.ReplyFor("/user/recover/end", """{"s":800,"m":"SUCCESS_800","player_data":{"id":"acc-77","username":"ana"}}""");
        m2.PasswordResetContinue();
        var np = reset.newPasswordPanel!;
        Assert.True(Kit.Pump(host, () => np.isShown));
        // The id is held in a static member of PasswordResetPanel, and the reset request further
        // down has to send it as "pi".
        Assert.Equal("acc-77", PasswordResetPanel.userID);

        // Puts a name in the login field first, so that finding it empty at the end proves it was
        // cleared.
        ui.loginPanel!.userNameField!.text = "typed before";
        // The space in the password also checks that the form is encoded so that it decodes to the
        // same text.
        np.newPasswordField!.text = "nueva luna";
        np.confirmNewPasswordField!.text = "nueva luna";
        stub.ReplyFor("/user/reset", """{"s":900,"m":"SUCCESS_900"}""");
        np.PasswordReset();
        Assert.True(Kit.Pump(host, () => ui.alertPanel!.curretAlertType == EAlertType.Success));
        Assert.Equal(("acc-77", "nueva luna", "nueva luna"), (PlatformKit.LastForm(stub, "/user/reset")["pi"], PlatformKit.LastForm(stub, "/user/reset")["psa"], PlatformKit.LastForm(stub, "/user/reset")["psb"]));
        // Covers the success message and the closing of both recovery panels, after which the
        // login has to be back.
        PlatformKit.Wait(host, 2.7f);
        Assert.False(np.gameObject.activeSelf);
        Assert.False(reset.gameObject.activeSelf);
        Assert.True(ui.loginPanel.isShown);
        Assert.Equal("", ui.loginPanel.userNameField.text);
    }
}
