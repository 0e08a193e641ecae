/*
 * Drives the password recovery and login panels against a scripted service and checks the secret
 * sent with a reset, the waiting time shown after a refusal and the notice of failed recoveries
 * after a login. OpenMethod2 walks from the login panel to the second recovery method; each test
 * then queues a reply on the stub before triggering the request that uses it. Results are read
 * from the shared alert panel or from the form the stub received. Expected texts are looked up in
 * the language sheets, so they follow the current language.
 */
using System.Globalization;
using PirateCode.Engine;
using Vorla.Framework.Localization;
using Vorla.Framework.Tests.Services;
using Vorla.Framework.UI;

namespace Vorla.Framework.Tests.UI;

/// <summary>What the game does with the service's recovery guards: the reset's secret, the waits, the owner's notice.</summary>
public sealed class RecoveryNoticeTests
{
    private const string S = PasswordResetPanel.SHEET;

    /// <summary>
    /// Each of the three lists holds one entry, so choosing index 0 in every dropdown is a complete
    /// answer.
    /// </summary>
    private const string METHOD_2 = """{"s":800,"m":"SUCCESS_800","tq":2,"a1":[{"id":"q1","answer":"Mamá","status":"1"}],"a2":[{"id":"x","answer":"Luna","status":"1"}],"a3":[{"id":"7","answer":"7","status":"1"}]}""";

    /// <summary>
    /// Returns with the second method's panel open and its answers chosen, but not yet sent. The
    /// caller queues the reply for "/user/recover/end", calls PasswordResetContinue, and disposes
    /// of the host.
    /// </summary>
    private static HeadlessHost OpenMethod2(StubServer stub, out BreltAppUI ui)
    {
        var host = PlatformKit.StartToLogin(stub, out ui);
        ui.loginPanel!.RecoverPassword();
        var reset = ui.resetPasswordPanel!;
        Assert.True(Kit.Pump(host, () => reset.isShown));
        reset.userNameField!.text = "ana";
        stub.ReplyFor("/user/recover/begin", METHOD_2);
        reset.FindUser();
        Assert.True(Kit.Pump(host, () => reset.method2Panel!.isShown));
        foreach (var d in reset.method2Panel!.method2AnswerDropdowns) d!.value = 0;
        return host;
    }

    [Fact]
    public void The_reset_sends_back_the_secret_of_the_winning_reply_and_only_once()
    {
        using var stub = new StubServer();
        using var host = OpenMethod2(stub, out var ui);
        var reset = ui.resetPasswordPanel!;
        stub.ReplyFor("/user/recover/end", """{"s":800,"m":"SUCCESS_800","player_data":{"id":"acc-77","username":"ana"},"reset_secret":"Zm9yIGFuYSBvbmx5"}""");
        reset.method2Panel!.PasswordResetContinue();
        var np = reset.newPasswordPanel!;
        Assert.True(Kit.Pump(host, () => np.isShown));

        // A refusal (the two entries differ) keeps the secret for the next try.
        np.newPasswordField!.text = "nueva luna";
        np.confirmNewPasswordField!.text = "otra luna";
        stub.ReplyFor("/user/reset", """{"s":902,"m":"ERROR_902"}""");
        np.PasswordReset();
        Assert.True(Kit.Pump(host, () => PlatformKit.Count(stub, "/user/reset") == 1));
        // Three seconds is longer than the 2.6 after which the registration tests find an error
        // alert closed, so the second try starts without the first one's message.
        PlatformKit.Wait(host, 3f);
        np.confirmNewPasswordField.text = "nueva luna";
        stub.ReplyFor("/user/reset", """{"s":900,"m":"SUCCESS_900"}""");
        np.PasswordReset();
        // The count reaches 2 as soon as the request arrives, before its reply has been handled;
        // the success alert shows that the panel has taken the reply in.
        Assert.True(Kit.Pump(host, () => PlatformKit.Count(stub, "/user/reset") == 2 && ui.alertPanel!.curretAlertType == EAlertType.Success));
        var form = PlatformKit.LastForm(stub, "/user/reset");
        // The field names are compared in the order they were sent, so adding or moving a field in
        // the reset form fails here.
        Assert.Equal(["pi", "psa", "psb", "reset_secret"], form.Keys);
        Assert.Equal(("acc-77", "Zm6hTQZbPSJyert9"), (form["pi"], form["reset_secret"]));

        // Used up: a reset without a new recovery carries no secret.
        Managers.BreltApp.Instance!.PasswordReset("acc-77", "x", "x", null);
        // LastForm reads the newest matching POST, so without waiting for the third request it
        // could return the second one, which does carry the secret.
        Assert.True(Kit.Pump(host, () => PlatformKit.Count(stub, "/user/reset") == 3));
        Assert.Equal(["pi", "psa", "psb"], PlatformKit.LastForm(stub, "/user/reset").Keys);
    }

    public static TheoryData<string, string, string> Waits => new()
    {
        // (step, reply, message key)
        { "start", """{"s":801,"m":"ERROR_RECOVERY_WAIT","retry_after":"2027-03-05T13:30:00Z"}""", "ERROR_RECOVERY_WAIT" },
        { "end", """{"s":807,"m":"ERROR_807","retry_after":"2027-03-05T13:30:00Z"}""", "ERROR_807" },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_recovery_that_waits_says_until_when(string step, string reply, string key)
    {
        using var stub = new StubServer();
        // Either branch assigns ui. The "start" case stops at the login panel because its refusal
        // answers the first recovery request, while "end" needs a recovery already begun.
        using var host = step == "start" ? PlatformKit.StartToLogin(stub, out var ui) : OpenMethod2(stub, out ui);
        var reset = ui.resetPasswordPanel!;
        var alert = ui.alertPanel!;
        if (step == "start")
        {
            ui.loginPanel!.RecoverPassword();
            Assert.True(Kit.Pump(host, () => reset.isShown));
            reset.userNameField!.text = "ana";
            stub.ReplyFor("/user/recover/begin", reply);
            reset.FindUser();
        }
        else
        {
            stub.ReplyFor("/user/recover/end", reply);
            reset.method2Panel!.PasswordResetContinue();
        }
        Assert.True(Kit.Pump(host, () => alert.curretAlertType == EAlertType.Error && alert.gameObject.activeSelf), step);
        var text = alert.labels[(int)EAlertType.Error]!.text;
        Assert.StartsWith(VorlaLanguage.Get(key, S), text, StringComparison.Ordinal);
        // The reply gives the time in UTC and the alert shows it in the machine's zone, so the
        // expected minutes are converted too. 13:30 UTC keeps "30" in a whole-hour zone but
        // becomes 19:00, hence "00", at +5:30. The year is 2027 in any zone, as the date is far
        // from New Year.
        var local = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(2027, 3, 5, 13, 30, 0, DateTimeKind.Utc), TimeZoneInfo.Local);
        // Keeps the words before the placeholder, so the sentence can be found without fixing the
        // date format that fills it.
        var until = VorlaLanguage.Get("RECOVERY_TRY_AGAIN_AT", S).Split("{0}")[0];
        Assert.Contains("\n" + until, text, StringComparison.Ordinal);
        Assert.Contains(local.ToString("mm", CultureInfo.InvariantCulture), text, StringComparison.Ordinal);
        Assert.Contains("2027", text, StringComparison.Ordinal);
    }

    public static TheoryData<string> Languages => new() { "ES", "EN", "FR", "PT" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void After_a_login_the_child_is_told_in_its_language_how_many_recovery_answers_were_wrong(string language)
    {
        using var stub = new StubServer();
        using var host = PlatformKit.StartToLogin(stub, out var ui);
        Assert.True(VorlaLanguage.SwitchLanguage(language));
        // The expected texts further down come from the same sheets as the shown ones, so
        // comparing them cannot reveal a missing translation; these checks do.
        foreach (var key in new[] { "FAILED_RECOVERIES" })
            Assert.True(VorlaLanguage.Has(key, LoginPanel.SHEET), language + " " + key);
        foreach (var key in new[] { "ERROR_RECOVERY_WAIT", "RECOVERY_TRY_AGAIN_AT" })
            Assert.True(VorlaLanguage.Has(key, S), language + " " + key);

        var login = ui.loginPanel!;
        login.userNameField!.text = "ana";
        login.passwordField!.text = "mar y sol";
        stub.ReplyFor("/user/session", """{"s":200,"m":"SUCCESS_200","player_data":{"id":"a1b2c3","username":"ana"},"failed_recoveries":3}""");
        login.Login();
        var alert = ui.alertPanel!;
        Assert.True(Kit.Pump(host, () => alert.curretAlertType == EAlertType.Success));
        var notice = string.Format(CultureInfo.InvariantCulture, VorlaLanguage.Get("FAILED_RECOVERIES", LoginPanel.SHEET), 3);
        Assert.Equal(VorlaLanguage.Get("SUCCESS_200", LoginPanel.SHEET) + "\n" + notice, alert.labels[(int)EAlertType.Success]!.text);
        // string.Format ignores an argument that has no placeholder, so a translation lacking {0}
        // would pass the comparison above and is caught here.
        Assert.Contains("3", notice, StringComparison.Ordinal);
    }
}
