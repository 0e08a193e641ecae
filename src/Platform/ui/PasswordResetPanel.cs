using System.Collections;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Localization;
using Vorla.Framework.Managers;
using static Vorla.Framework.Managers.BreltApp;

namespace Vorla.Framework.UI;

/// <summary>
/// Password recovery, first step: the child writes the user name; the service answers with the
/// way this account proves itself (one question chosen from a list, or three answer lists), and
/// the matching panel follows.
/// </summary>
public sealed class PasswordResetPanel : PanelBase
{
    public const string SHEET = "PASSWORD_RESET_PANEL";

    public UIInput? userNameField;
    public UIButton? findUserButton;
    public PasswordResetMethod1Panel? method1Panel;
    public GameObject? panelMethod1;
    public PasswordResetMethod2Panel? method2Panel;
    public GameObject? panelMethod2;
    public PasswordResetNewPasswordPanel? newPasswordPanel;
    public GameObject? panelNewPassword;
    public GameObject? panelPasswordReset;

    /// <summary>The account whose password may be set now, from a successful recovery end.</summary>
    public static string? userID;

    /// <summary>
    /// The id is static and so outlives the panel objects; the registered reset clears it, so that
    /// a recovered account does not carry over an engine reset.
    /// </summary>
    static PasswordResetPanel() => EngineState.RegisterReset(static () => userID = null);

    protected override void Awake()
    {
        if (userNameField is not null) userNameField.onChange += ValidateUser;
    }

    public override void OnShow()
    {
        if (panelPasswordReset != null) panelPasswordReset!.SetActive(true);
        // Each opening starts with an empty name. The direct ValidateUser call below settles the
        // button whether or not assigning the text raises onChange.
        if (userNameField != null) userNameField.text = "";
        ValidateUser("");
    }

    /// <summary>
    /// The argument is ignored and the field itself is read, so the change event and the direct
    /// call from OnShow reach the same answer. One character is enough to enable the button, and a
    /// missing field counts as empty.
    /// </summary>
    public void ValidateUser(string text)
    {
        _ = text;
        findUserButton?.SetEnabled(!string.IsNullOrEmpty(userNameField?.text));
    }

    /// <summary>Forgets the recovery under way: the name typed, the account found and the new password typed.</summary>
    public void ClearFields()
    {
        if (userNameField != null) userNameField.text = "";
        userID = null;
        if (newPasswordPanel?.newPasswordField is { } a) a.text = "";
        if (newPasswordPanel?.confirmNewPasswordField is { } b) b.text = "";
    }

    public void FindUser()
    {
        // The answer comes back through PasswordResetStartHandler, which either hides the progress
        // alert raised below or turns that same alert into an error message.
        current?.PasswordResetStart(userNameField?.text ?? "", PasswordResetStartHandler);
        var alert = BreltAppUI.alert;
        if (alert == null) return;
        alert!.SetMessage(VorlaLanguage.Get("POPUP_MESSAGE_FIND_USER", "PASSWORD_RESET_PANEL"), EAlertType.Progress, false);
        alert.Show(0f);
    }

    public override void Close()
    {
        Hide();
        if (panelPasswordReset != null) panelPasswordReset!.SetActive(false);
        BreltAppUI.Instance?.loginPanel?.Show(0.5f);
    }

    public void PasswordResetStartHandler(RecoverProcessBeginData? recoverProcessBeginData)
    {
        // No answer is told as a refusal without internet.
        var reply = recoverProcessBeginData ?? new RecoverProcessBeginData { s = 0, m = "ERROR_NO_INTERNET" };
        if (reply.s == (int)ERecoverProcessResult.Ok)
        {
            var complete = reply.tq switch
            {
                1 => reply.qs != null,
                2 => reply.a2 != null,
                _ => true,
            };
            if (!complete)
            {
                reply.s = (int)ERecoverProcessResult.NonExistingUser;
                reply.m = "ERROR_806";
            }
        }
        var alert = BreltAppUI.alert;
        if (reply.s == (int)ERecoverProcessResult.Ok)
        {
            alert?.Hide();
            if (reply.tq == 1)
            {
                method1Panel?.Show(0.5f);
                if (panelMethod1 != null) panelMethod1!.SetActive(true);
                method1Panel?.SetData(reply);
            }
            else if (reply.tq == 2)
            {
                method2Panel?.Show(0.5f);
                if (panelMethod2 != null) panelMethod2!.SetActive(true);
                method2Panel?.SetData(reply);
            }
            return;
        }
        // A recovery that waits says until when.
        alert?.SetMessage(RecoveryRefusalText(reply.m, reply.retry_after, SHEET), EAlertType.Error, false);
        alert?.Invoke(nameof(Hide), BreltAppUI.ALERT_PANEL_READING_DELAY);
    }

    /// <summary>The user name the recovery runs for.</summary>
    public string userName => userNameField?.text ?? "";

    /// <summary>
    /// Gives the sibling panels their way to the user name and to the next panel. It is null while
    /// there is no BreltAppUI instance, hence the null-conditional calls where it is used.
    /// </summary>
    internal static PasswordResetPanel? panel => BreltAppUI.Instance?.resetPasswordPanel;

    /// <summary>
    /// Shows an error a moment after the progress alert went: the shared part of the end steps'
    /// refusals (with until when the recovery waits, when the reply says so).
    /// </summary>
    internal static IEnumerator ErrorSequence(string key, float waitBefore, string? retryAfter = null)
    {
        yield return new WaitForSeconds(waitBefore);
        var alert = BreltAppUI.alert;
        if (alert == null) yield break;
        // A pop-out still running would switch the new message off as it ends.
        while (alert!.isHiding) yield return null;
        alert!.SetMessage(RecoveryRefusalText(key, retryAfter, SHEET), EAlertType.Error, false);
        alert.Show(0f);
        alert.Invoke(nameof(Hide), BreltAppUI.ALERT_PANEL_READING_DELAY);
    }
}

/// <summary>
/// Recovery by one question: the child picks their secret question from the list, then its
/// answer from the choices the service sent for that question.
/// </summary>
public sealed class PasswordResetMethod1Panel : PanelBase
{
    public UIDropdown? method1QuestionDropdown;
    public UIDropdown? method1AnswerDropdown;
    public UIButton? method1QuestionContinueButton;
    public GameObject? panel1Method;

    /// <summary>The choices for each question position of the start reply.</summary>
    public List<AnswerData>?[] answers = new List<AnswerData>?[4];

    /// <summary>For each entry of the question list, the question's position in the start reply.</summary>
    private readonly List<int> shownPositions = [];

    /// <summary>The answer choices shown now (the active ones of the chosen question).</summary>
    private readonly List<AnswerData> shownAnswers = [];

    protected override void Awake()
    {
        if (method1QuestionDropdown is not null) method1QuestionDropdown.onValueChanged += SetMethod1Question;
        // A new answer cannot change any list, so it needs validation alone, whereas a new
        // question also refills the answers.
        if (method1AnswerDropdown is not null) method1AnswerDropdown.onValueChanged += _ => ValidateData();
    }

    public void SetData(RecoverProcessBeginData recoverProcessData)
    {
        ArgumentNullException.ThrowIfNull(recoverProcessData);
        answers = [recoverProcessData.n1, recoverProcessData.n2, recoverProcessData.n3, recoverProcessData.n4];
        Localize(method1QuestionDropdown);
        method1QuestionDropdown?.ClearOptions();
        shownPositions.Clear();
        var texts = new List<string>();
        var qs = recoverProcessData.qs ?? [];
        // Only questions that have a list of choices are offered, each with its own list.
        for (var i = 0; i < qs.Count && i < answers.Length; i++)
        {
            if (qs[i] is not { isActive: true } q || answers[i] == null) continue;
            shownPositions.Add(i);
            // The question in the child's language, with its accents, whatever language the service wrote it in.
            texts.Add(RegisterPanel.InPanelLanguage(q.question));
        }
        method1QuestionDropdown?.AddOptions(texts);
        FillAnswers(-1);
        ValidateData();
    }

    /// <summary>The choices of the question shown at <paramref name="index"/> of the list.</summary>
    public void SetMethod1Question(int index)
    {
        FillAnswers(index);
        ValidateData();
    }

    private void FillAnswers(int index)
    {
        Localize(method1AnswerDropdown);
        method1AnswerDropdown?.ClearOptions();
        shownAnswers.Clear();
        // The index counts dropdown entries, so it goes through shownPositions before it reaches
        // answers. An index outside the list, such as -1, simply leaves no choices.
        if (index >= 0 && index < shownPositions.Count && answers[shownPositions[index]] is { } list)
            foreach (var a in list)
                if (a is { isActive: true }) shownAnswers.Add(a);
        method1AnswerDropdown?.AddOptions(shownAnswers.Select(a => a.answer));
    }

    private static void Localize(UIDropdown? dropdown) => dropdown?.GetComponent<DropdownCaption>()?.Localize();

    public void ValidateData()
    {
        // A missing dropdown counts as -1, the same as nothing chosen, so the button needs both a
        // question and an answer.
        var ok = (method1QuestionDropdown?.value ?? -1) >= 0 && (method1AnswerDropdown?.value ?? -1) >= 0;
        method1QuestionContinueButton?.SetEnabled(ok);
    }

    public void PasswordResetContinue()
    {
        var alert = BreltAppUI.alert;
        if (alert != null)
        {
            alert!.SetMessage(VorlaLanguage.Get("POPUP_MESSAGE_VERIFYING", "PASSWORD_RESET_PANEL"), EAlertType.Progress, false);
            alert.Show(0f);
        }
        // This method proves the account with the text of the answer, while the three-list method
        // sends the ids of its choices.
        var answer = method1AnswerDropdown?.selectedText ?? "";
        current?.PasswordResetEndMethod1(PasswordResetPanel.panel?.userName ?? "", (method1QuestionDropdown?.value ?? -1) + 1, answer, PasswordResetEndMethod1Handler);
    }

    public void PasswordResetEndMethod1Handler(RecoverProcessEndData? recoverProcessEndData)
    {
        BreltAppUI.alert?.Hide();
        if (recoverProcessEndData is { s: (int)ERecoverProcessResult.Ok })
        {
            PasswordResetPanel.userID = recoverProcessEndData.player_data?.id;
            PasswordResetPanel.panel?.newPasswordPanel?.Show(0.5f);
            Hide();
        }
        else
        {
            StartSequence(PasswordResetPanel.ErrorSequence(recoverProcessEndData?.m ?? "ERROR_NO_INTERNET", 0.5f, recoverProcessEndData?.retry_after));
            Invoke(nameof(Hide), 0.5f + BreltAppUI.ALERT_PANEL_READING_DELAY);
        }
        if (panel1Method != null) panel1Method!.SetActive(false);
    }

    public override void Close()
    {
        Hide();
        PasswordResetPanel.panel?.Show(0.5f);
    }
}

/// <summary>Recovery by three answer lists: every choice is offered; the ids of the picked ones are sent.</summary>
public sealed class PasswordResetMethod2Panel : PanelBase
{
    public UIDropdown?[] method2AnswerDropdowns = new UIDropdown?[3];
    public UIButton? method2QuestionContinueButton;
    public GameObject? panel2Method;
    public List<AnswerData>?[] answers = new List<AnswerData>?[3];

    protected override void Awake()
    {
        foreach (var d in method2AnswerDropdowns)
            if (d is not null) d.onValueChanged += _ => ValidateUserData();
    }

    public override void OnShow() => ValidateUserData();

    public void ValidateUserData()
    {
        // One missing dropdown or one list without a choice keeps the button off, since all three
        // ids go out together.
        var ok = method2AnswerDropdowns.All(d => d != null && d.value != -1);
        method2QuestionContinueButton?.SetEnabled(ok);
    }

    public void SetData(RecoverProcessBeginData recoverProcessData)
    {
        ArgumentNullException.ThrowIfNull(recoverProcessData);
        answers = [recoverProcessData.a1, recoverProcessData.a2, recoverProcessData.a3];
        for (var i = 0; i < method2AnswerDropdowns.Length; i++)
        {
            var d = method2AnswerDropdowns[i];
            if (d == null) continue;
            d.GetComponent<DropdownCaption>()?.Localize();
            d.ClearOptions();
            // The first list holds questions: in the child's language, with their accents.
            var questions = i == 0;
            if (i < answers.Length && answers[i] is { } list)
                d.AddOptions([.. list.Select(a => questions ? RegisterPanel.InPanelLanguage(a?.answer) : a?.answer ?? "")]);
        }
        ValidateUserData();
    }

    public void PasswordResetContinue()
    {
        var alert = BreltAppUI.alert;
        if (alert != null)
        {
            alert!.SetMessage(VorlaLanguage.Get("POPUP_MESSAGE_VERIFYING", "PASSWORD_RESET_PANEL"), EAlertType.Progress, false);
            alert.Show(0f);
        }
        // Turns a dropdown's choice into the id of the matching entry. Every gap ends in an empty
        // text instead of an exception: no such dropdown, no list, a value outside the list, a
        // null entry or a null id.
        string Chosen(int i)
        {
            var d = i < method2AnswerDropdowns.Length ? method2AnswerDropdowns[i] : null;
            var list = i < answers.Length ? answers[i] : null;
            return d != null && list != null && d.value >= 0 && d.value < list.Count ? list[d.value]?.id ?? "" : "";
        }
        current?.PasswordResetEndMethod2(PasswordResetPanel.panel?.userName ?? "", Chosen(0), Chosen(1), Chosen(2), PasswordResetEndMethod2Handler);
    }

    public void PasswordResetEndMethod2Handler(RecoverProcessEndData? recoverProcessEndData)
    {
        BreltAppUI.alert?.Hide();
        if (recoverProcessEndData is not { s: (int)ERecoverProcessResult.Ok })
        {
            StartSequence(ErrorThenHide(recoverProcessEndData?.m ?? "ERROR_NO_INTERNET", recoverProcessEndData?.retry_after));
            return;
        }
        PasswordResetPanel.userID = recoverProcessEndData.player_data?.id;
        PasswordResetPanel.panel?.newPasswordPanel?.Show(0.5f);
        Hide();
        if (panel2Method != null) panel2Method!.SetActive(false);
    }

    private IEnumerator ErrorThenHide(string key, string? retryAfter)
    {
        yield return PasswordResetPanel.ErrorSequence(key, 0.5f, retryAfter);
        yield return new WaitForSeconds(2.5f);
        Hide();
    }

    public override void Close()
    {
        Hide();
        PasswordResetPanel.panel?.Show(0.5f);
    }
}

/// <summary>The new password, typed twice; the service checks that the two match. "Save" works once both are typed.</summary>
public sealed class PasswordResetNewPasswordPanel : PanelBase
{
    public UIInput? newPasswordField;
    public UIInput? confirmNewPasswordField;
    public UIButton? resetPasswordButton;
    public GameObject? panelPasswordNew;
    public GameObject? panelPRP;

    protected override void Awake()
    {
        if (newPasswordField is not null) newPasswordField.onChange += ValidatePasswords;
        if (confirmNewPasswordField is not null) confirmNewPasswordField.onChange += ValidatePasswords;
    }

    public override void OnShow()
    {
        if (panelPasswordNew != null) panelPasswordNew!.SetActive(true);
        if (newPasswordField != null) newPasswordField.text = "";
        if (confirmNewPasswordField != null) confirmNewPasswordField.text = "";
        ValidatePasswords("");
    }

    /// <summary>The save button works exactly when both fields hold text.</summary>
    public void ValidatePasswords(string text)
    {
        _ = text;
        resetPasswordButton?.SetEnabled(!string.IsNullOrEmpty(newPasswordField?.text) && !string.IsNullOrEmpty(confirmNewPasswordField?.text));
    }

    public void PasswordReset()
    {
        // Both texts go out as typed, with no comparison here; the account is the one a method
        // panel stored in userID.
        current?.PasswordReset(PasswordResetPanel.userID ?? "", newPasswordField?.text ?? "", confirmNewPasswordField?.text ?? "", PasswordResetHandler);
        var alert = BreltAppUI.alert;
        if (alert == null) return;
        alert!.SetMessage(VorlaLanguage.Get("POPUP_MESSAGE_SENDING_NEW_PASSWORD", "PASSWORD_RESET_PANEL"), EAlertType.Progress, false);
        alert.Show(0f);
    }

    public void PasswordResetHandler(PasswordResetData? passwordResetData)
    {
        var alert = BreltAppUI.alert;
        var reply = passwordResetData ?? new PasswordResetData { s = 0, m = "ERROR_NO_INTERNET" };
        // A refusal leaves the panel and its fields as they are, so the child can correct the
        // password and send it again.
        if (reply.s != (int)EResetPasswordResult.Ok)
        {
            if (debugEnabled) Log.Info("Password reset failed: " + reply.m);
            StartSequence(PasswordResetPanel.ErrorSequence(reply.m, 0.5f));
            return;
        }
        alert?.SetMessage(VorlaLanguage.Get(reply.m, PasswordResetPanel.SHEET), EAlertType.Success, true);
        // The alert, the first recovery panel and this panel are all hidden after the same 1.5
        // seconds, which leaves the success message readable before the screen changes.
        alert?.Invoke(nameof(Hide), 1.5f);
        PasswordResetPanel.panel?.Invoke(nameof(Hide), 1.5f);
        if (panelPRP != null) panelPRP!.SetActive(false);
        var login = BreltAppUI.Instance?.loginPanel;
        if (login != null)
        {
            // Name and password are cleared so that the login starts blank and the child enters
            // the new password.
            if (login!.userNameField != null) login.userNameField.text = "";
            if (login.passwordField != null) login.passwordField.text = "";
            login.Show(2f);
        }
        Invoke(nameof(Hide), 1.5f);
        if (panelPasswordNew != null) panelPasswordNew!.SetActive(false);
        if (debugEnabled) Log.Info("Password reset sucessful");
    }

    public override void Close()
    {
        Hide();
        // Closing here abandons the recovery: the first panel's Close leads on to the login,
        // whereas the method panels return to the user name.
        PasswordResetPanel.panel?.Close();
    }
}
