using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Localization;
using Vorla.Framework.Managers;
using static Vorla.Framework.Managers.BreltApp;

namespace Vorla.Framework.UI;

/// <summary>
/// Asks for the user name and password and logs the child in; leads to registration and to
/// password recovery. Closing it towards the game goes on with the trophies (online) or plays
/// offline as the default player.
/// </summary>
public sealed class LoginPanel : PanelBase
{
    public const string SHEET = "LOGIN_PANEL";

    public UIInput? userNameField;
    public UIInput? passwordField;
    public UILabel? versionLabel;
    public GameObject? closeButton;
    public UIButton? loginButton;
    public GameObject? panelLogin;

    /// <summary>The panel closes towards the end of the start-up.</summary>
    public bool initialize;

    /// <summary>The panel closes online.</summary>
    public bool internetAvailable;

    /// <summary>A login request is on its way; a second press waits for its answer.</summary>
    public bool loginInProgress { get; private set; }

    protected override void Awake()
    {
        if (userNameField is not null) userNameField.onChange += ValidateUserPassword;
        if (passwordField is not null) passwordField.onChange += ValidateUserPassword;
    }

    public override void OnShow()
    {
        if (closeButton != null) closeButton!.SetActive(false);
        if (panelLogin != null) panelLogin!.SetActive(true);
        ValidateUserPassword("");
    }

    /// <summary>The login button works exactly when both fields hold text.</summary>
    public void ValidateUserPassword(string text)
    {
        _ = text;
        var ok = !string.IsNullOrEmpty(userNameField?.text) && !string.IsNullOrEmpty(passwordField?.text);
        loginButton?.SetEnabled(ok);
    }

    public void Login()
    {
        if (loginInProgress) return;
        loginInProgress = true;
        UserLogin(userNameField?.text ?? "", passwordField?.text ?? "", GetUserSessionHandler);
        var alert = BreltAppUI.alert;
        if (alert == null) return;
        alert!.SetMessage(VorlaLanguage.Get("LOGING_IN_POPUP_MESSAGE", "LOGIN_PANEL"), EAlertType.Progress, false);
        alert.Show(0f);
    }

    public void GetUserSessionHandler(UserLoginData? userSessionData)
    {
        loginInProgress = false;
        var alert = BreltAppUI.alert;
        if (userSessionData is null)
        {
            // The panel stays: after the message the child chooses to try again or to play as the guest.
            alert?.SetMessage(VorlaLanguage.Get("ERROR_NO_INTERNET", "LOGIN_PANEL"), EAlertType.Error, true);
            Invoke(nameof(OfferRetry), BreltAppUI.ALERT_PANEL_READING_DELAY + 0.1f);
        }
        else if (userSessionData.s == (int)EUserSessionResult.Ok)
        {
            // Wrong recovery answers since the last login are told with the welcome.
            alert?.SetMessage((ReplyMessage(SHEET, userSessionData.s, userSessionData.m, true) + "\n" + FailedRecoveriesText(userSessionData)).TrimEnd(), EAlertType.Success, true);
            // Nothing of this login keeps the keyboard: the next child starts from empty, unfocused fields.
            ReleaseFields();
            Invoke(nameof(Hide), 2f);
            initialize = true;
            internetAvailable = true;
        }
        else
        {
            alert?.SetMessage(ReplyMessage(SHEET, userSessionData.s, userSessionData.m, false), EAlertType.Error, true);
            if (debugEnabled) Log.Info("Unsuccesfull login: " + userSessionData.m);
        }
        alert?.Invoke(nameof(Hide), BreltAppUI.ALERT_PANEL_READING_DELAY);
    }

    public const string RETRY_KEY = "LOGIN_RETRY_QUESTION";
    public const string GUEST_QUESTION_KEY = "LOGIN_PLAY_AS_GUEST_QUESTION";

    /// <summary>The service could not be reached: "Try again?" — yes sends the login again, no plays as the guest.</summary>
    public void OfferRetry()
    {
        var confirm = BreltAppUI.running?.confirmPanel;
        if (confirm == null || !gameObject.activeInHierarchy)
        {
            Close();
            return;
        }
        confirm.Ask(ConfirmPanel.NO_CONNECTION_TITLE, VorlaLanguage.Get(RETRY_KEY, SHEET), Login, Close, "BUTTON_RETRY", "LOGIN_PLAY_AS_GUEST");
    }

    /// <summary>Escape never plays without an account silently: it asks first (no keeps the panel).</summary>
    public override void OnEscape()
    {
        var confirm = BreltAppUI.running?.confirmPanel;
        if (confirm == null) return;
        confirm.Ask(ConfirmPanel.PLAY_WITHOUT_ACCOUNT_TITLE, VorlaLanguage.Get(GUEST_QUESTION_KEY, SHEET), Close);
    }

    /// <summary>
    /// The words for a reply: a named message key the sheet knows ("ERROR_PASSWORD_RULE": the
    /// service says more than its code); else the sheet's text for the reply's code ("ERROR_201"
    /// for 201), so each code says what happened whatever numbered key came with it; the message
    /// key when the sheet has no text for the code; a general failure otherwise.
    /// </summary>
    public static string ReplyMessage(string sheet, int code, string? messageKey, bool success)
    {
        if (IsNamedKey(messageKey) && VorlaLanguage.Has(messageKey!, sheet)) return VorlaLanguage.Get(messageKey!, sheet);
        var byCode = (success ? "SUCCESS_" : "ERROR_") + code.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (VorlaLanguage.Has(byCode, sheet)) return VorlaLanguage.Get(byCode, sheet);
        if (!string.IsNullOrEmpty(messageKey) && VorlaLanguage.Has(messageKey, sheet)) return VorlaLanguage.Get(messageKey, sheet);
        return VorlaLanguage.Get(success ? "SUCCESS_GENERAL" : "ERROR_GENERAL", "GENERAL");
    }

    /// <summary>A message key with a name of its own, not a reply code's number ("ERROR_201").</summary>
    private static bool IsNamedKey(string? key)
    {
        if (string.IsNullOrEmpty(key)) return false;
        var tail = key.StartsWith("ERROR_", StringComparison.Ordinal) ? key[6..] : key.StartsWith("SUCCESS_", StringComparison.Ordinal) ? key[8..] : null;
        return tail is { Length: > 0 } && !tail.All(char.IsAsciiDigit);
    }

    /// <summary>Plays on without the service: the start-up ends offline as the default player.</summary>
    public override void Close()
    {
        initialize = true;
        internetAvailable = false;
        Hide();
    }

    public void RecoverPassword()
    {
        initialize = false;
        Hide();
        if (panelLogin != null) panelLogin!.SetActive(false);
        BreltAppUI.Instance?.resetPasswordPanel?.Show(0.5f);
    }

    public void Register()
    {
        initialize = false;
        Hide();
        if (panelLogin != null) panelLogin!.SetActive(false);
        BreltAppUI.Instance?.registerPanel?.Show(0.5f);
    }

    /// <summary>Empties both fields: the next child does not find the last one's name in them.</summary>
    public void ClearFields()
    {
        if (userNameField != null) userNameField.text = "";
        if (passwordField != null) passwordField.text = "";
    }

    public override void OnHide()
    {
        if (!initialize) return;
        // The typed password is not kept once the panel has done its work.
        if (passwordField != null) passwordField.text = "";
        if (internetAvailable) BreltAppUI.StartTrophies();
        else Initialize(false);
        if (panelLogin != null) panelLogin!.SetActive(false);
    }
}
