/*
 * Runs password recovery as separate requests, each a sequence that posts form fields and hands
 * the parsed reply to a callback. Nothing is kept between the steps, so the caller carries the
 * user name, and later the user id, from one call to the next.
 */
using System.Collections;
using System.Globalization;
using PirateCode.Engine;
using Vorla.Framework.Delegates;

namespace Vorla.Framework.Managers;

// Password recovery: start (the user name), end (the answers of the method the service chose), reset.
public partial class BreltApp
{
    public void PasswordResetStart(string userName, SimpleDelegate<RecoverProcessBeginData?>? passwordResetStartDelegate) =>
        StartSequence(PostSequence("/user/recover/begin", [new("us", userName ?? "")], passwordResetStartDelegate));

    public void PasswordResetEndMethod1(string userName, int questionID, string answer, SimpleDelegate<RecoverProcessEndData?>? passwordResetEndDelegate) =>
        StartSequence(PostSequence("/user/recover/end",
            [new("us", userName ?? ""), new("tq", "1"), new("qs", questionID.ToString(CultureInfo.InvariantCulture)), new("aw", answer ?? "")],
            passwordResetEndDelegate));

    /// <summary>
    /// Differs from method 1 in sending tq "2" with three answers and no question id; a null answer
    /// still goes out, as an empty field.
    /// </summary>
    public void PasswordResetEndMethod2(string userName, string answer1, string answer2, string answer3, SimpleDelegate<RecoverProcessEndData?>? passwordResetEndDelegate) =>
        StartSequence(PostSequence("/user/recover/end",
            [new("us", userName ?? ""), new("tq", "2"), new("a1", answer1 ?? ""), new("a2", answer2 ?? ""), new("a3", answer3 ?? "")],
            passwordResetEndDelegate));

    /// <summary>
    /// Identifies the account by id, where the earlier steps send the user name.
    /// </summary>
    public void PasswordReset(string userID, string passwordA, string passwordB, SimpleDelegate<PasswordResetData?>? passwordResetDelegate) =>
        StartSequence(PostSequence("/user/reset", [new("pi", userID ?? ""), new("psa", passwordA ?? ""), new("psb", passwordB ?? "")], passwordResetDelegate));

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
