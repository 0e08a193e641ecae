using System.Collections;
using System.Globalization;
using PirateCode.Engine;
using Vorla.Framework.Delegates;
using Vorla.Framework.Localization;

namespace Vorla.Framework.Managers;

// Password recovery: start (the user name), end (the answers of the method the service chose), reset.
public partial class BreltApp
{
    /// <summary>
    /// The secret of the last winning recovery end: the service grants the password reset only to
    /// the client that sent the right answers, and this is how that client proves it. Kept in
    /// memory only, for the one reset that follows; never logged.
    /// </summary>
    private string resetSecret = "";

    public void PasswordResetStart(string userName, SimpleDelegate<RecoverProcessBeginData?>? passwordResetStartDelegate) =>
        StartSequence(PostSequence("/user/recover/begin", [new("us", userName ?? "")], passwordResetStartDelegate));

    public void PasswordResetEndMethod1(string userName, int questionID, string answer, SimpleDelegate<RecoverProcessEndData?>? passwordResetEndDelegate) =>
        StartSequence(PostSequence("/user/recover/end",
            [new("us", userName ?? ""), new("tq", "1"), new("qs", questionID.ToString(CultureInfo.InvariantCulture)), new("aw", answer ?? "")],
            KeepSecret(passwordResetEndDelegate)));

    public void PasswordResetEndMethod2(string userName, string answer1, string answer2, string answer3, SimpleDelegate<RecoverProcessEndData?>? passwordResetEndDelegate) =>
        StartSequence(PostSequence("/user/recover/end",
            [new("us", userName ?? ""), new("tq", "2"), new("a1", answer1 ?? ""), new("a2", answer2 ?? ""), new("a3", answer3 ?? "")],
            KeepSecret(passwordResetEndDelegate)));

    /// <summary>Sends the new password for <paramref name="userID"/>, with the secret of the recovery that won it (when there is one).</summary>
    public void PasswordReset(string userID, string passwordA, string passwordB, SimpleDelegate<PasswordResetData?>? passwordResetDelegate)
    {
        KeyValuePair<string, string>[] fields = resetSecret.Length == 0
            ? [new("pi", userID ?? ""), new("psa", passwordA ?? ""), new("psb", passwordB ?? "")]
            : [new("pi", userID ?? ""), new("psa", passwordA ?? ""), new("psb", passwordB ?? ""), new("reset_secret", resetSecret)];
        StartSequence(PostSequence<PasswordResetData>("/user/reset", fields, reply =>
        {
            // The grant is used up once the password is set.
            if (reply is { s: (int)EResetPasswordResult.Ok }) resetSecret = "";
            passwordResetDelegate?.Invoke(reply);
        }));
    }

    /// <summary>A winning end reply's secret is kept for the reset; any other end forgets the last one.</summary>
    private SimpleDelegate<RecoverProcessEndData?> KeepSecret(SimpleDelegate<RecoverProcessEndData?>? callback) => reply =>
    {
        resetSecret = reply is { s: (int)ERecoverProcessResult.Ok } ? reply.reset_secret ?? "" : "";
        callback?.Invoke(reply);
    };

    /// <summary>
    /// The text of a recovery refusal in the child's language: the message of its key, and, when
    /// the service says until when the recovery waits, the sentence that tells the day and hour
    /// (in the device's local time).
    /// </summary>
    public static string RecoveryRefusalText(string key, string? retryAfter, string sheet)
    {
        var text = VorlaLanguage.Get(key, sheet);
        if (RetryTime(retryAfter) is not { } until)
            return text;
        return text + "\n" + string.Format(CultureInfo.InvariantCulture, VorlaLanguage.Get("RECOVERY_TRY_AGAIN_AT", "PASSWORD_RESET_PANEL"), LocalTimeText(until));
    }

    /// <summary>The alert line after a login when someone answered the account's recovery questions wrongly; empty when nobody did.</summary>
    public static string FailedRecoveriesText(UserLoginData? reply) =>
        reply is { failed_recoveries: > 0 } r
            ? string.Format(CultureInfo.InvariantCulture, VorlaLanguage.Get("FAILED_RECOVERIES", "LOGIN_PANEL"), r.failed_recoveries)
            : "";

    private static DateTime? RetryTime(string? retryAfter) =>
        !string.IsNullOrEmpty(retryAfter)
        && DateTimeOffset.TryParse(retryAfter, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var until)
            ? until.UtcDateTime
            : null;

    /// <summary>A UTC time as the child reads it: local day and hour, in the current language's way.</summary>
    private static string LocalTimeText(DateTime utc)
    {
        var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), TimeZoneInfo.Local);
        var code = VorlaLanguage.currentLanguage.ToString().Split('_')[0].ToLowerInvariant();
        try
        {
            var culture = CultureInfo.GetCultureInfo(code);
            return local.ToString(culture.DateTimeFormat.ShortDatePattern + " " + culture.DateTimeFormat.ShortTimePattern, culture);
        }
        catch (CultureNotFoundException)
        {
            return local.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>One POST; the callback gets the parsed reply, or none when the request failed or the body does not parse.</summary>
    private IEnumerator PostSequence<T>(string path, KeyValuePair<string, string>[] fields, SimpleDelegate<T?>? callback) where T : class
    {
        var www = BreltComunications.POST(path, fields);
        panels.SetAccessIconEnabled(true);
        while (!www.isDone) yield return null;
        // Switched off before the callback runs, so an exception thrown there cannot leave the
        // icon showing.
        panels.SetAccessIconEnabled(false);
        // The reply's s is not checked here: a refusal such as WrongAnswer (807) still arrives as
        // a record, so callers must test s as well as null.
        callback?.Invoke(ParseReply<T>(www));
    }
}
