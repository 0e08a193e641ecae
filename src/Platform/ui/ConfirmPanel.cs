using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Localization;
using Vorla.Framework.Managers;

namespace Vorla.Framework.UI;

/// <summary>
/// Asks before something that cannot be taken back (another player takes the device, playing on
/// without an account): yes or no. It pops in and out on real time, so it also shows over a paused
/// level, whose clock stays stopped underneath.
/// </summary>
public sealed class ConfirmPanel : PanelBase
{
    public UILabel? message;

    /// <summary>The header in the panel's title band: each question names its own.</summary>
    public VorlaLocalize? title;

    /// <summary>The captions of the two buttons ("Yes" and "No" unless a question names its own).</summary>
    public VorlaLocalize? yesCaption;
    public VorlaLocalize? noCaption;

    public const string YES_KEY = "BUTTON_YES";
    public const string NO_KEY = "BUTTON_NO";

    /// <summary>The sheet of the platform's own texts, where most headers live.</summary>
    public const string SHEET = "GENERAL";

    /// <summary>The headers of the platform's questions (a key and its sheet).</summary>
    public static readonly (string key, string sheet) CHANGE_PLAYER_TITLE = ("CHANGE_PLAYER", SHEET);
    public static readonly (string key, string sheet) GUEST_PLAY_TITLE = ("GUEST_PLAY_TITLE", SHEET);
    public static readonly (string key, string sheet) NO_CONNECTION_TITLE = ("NO_CONNECTION_TITLE", SHEET);
    public static readonly (string key, string sheet) PLAY_WITHOUT_ACCOUNT_TITLE = ("LOGIN_PLAY_AS_GUEST", "LOGIN_PANEL");
    private Action? onYes;
    private Action? onNo;

    protected override bool popsInRealTime => true;

    /// <summary>Whether a question is being asked now.</summary>
    public bool isAsking => onYes != null || onNo != null;

    /// <summary>
    /// Shows the question under its own <paramref name="header"/>; <paramref name="yes"/> runs once the
    /// child says yes, <paramref name="no"/> on no (or Escape).
    /// </summary>
    public void Ask((string key, string sheet) header, string question, Action yes, Action? no = null, string yesKey = YES_KEY, string noKey = NO_KEY)
    {
        if (title != null)
        {
            title!.key = header.key;
            title.sheet = header.sheet;
            title.Localize();
        }
        SetCaption(yesCaption, yesKey);
        SetCaption(noCaption, noKey);
        if (message != null)
        {
            message!.supportEncoding = false;
            message.text = question ?? "";
        }
        onYes = yes;
        onNo = no;
        Show(0f);
    }

    public void Yes()
    {
        var action = onYes;
        onYes = null;
        onNo = null;
        Hide();
        action?.Invoke();
    }

    public void No()
    {
        var action = onNo;
        onYes = null;
        onNo = null;
        Hide();
        action?.Invoke();
    }

    public override void Close() => No();

    private static void SetCaption(VorlaLocalize? caption, string key)
    {
        if (caption == null) return;
        caption.key = key;
        caption.Localize();
    }
}

public sealed partial class BreltAppUI
{
    public ConfirmPanel? confirmPanel;

    /// <summary>The registered platform UI, or none (never creates one).</summary>
    public static BreltAppUI? running => instance != null ? instance : null;

    /// <summary>
    /// "Change player?": on yes, <paramref name="beforeLogOut"/> runs (the game leaves the screen it
    /// was on), every panel forgets what was typed, and the platform logs the player out (the
    /// session is closed and reported, the login panel asks who plays next). On no,
    /// <paramref name="onNo"/> runs (the pause menu stays).
    /// </summary>
    public static void AskToChangePlayer(Action? beforeLogOut = null, Action? onNo = null)
    {
        var ui = running;
        if (ui == null || ui.confirmPanel == null) return;
        ui.confirmPanel!.Ask(ConfirmPanel.CHANGE_PLAYER_TITLE, VorlaLanguage.Get("CHANGE_PLAYER_QUESTION", ConfirmPanel.SHEET), () =>
        {
            beforeLogOut?.Invoke();
            ui.ClearTypedEntries();
            BreltApp.LogOut();
        }, onNo);
    }

    /// <summary>Asks, in words a parent understands, whether the guest's play on this computer goes to the child who logged in.</summary>
    public void AskToClaimGuestPlay(string userName, Action<bool> answer)
    {
        if (confirmPanel == null)
        {
            answer(false);
            return;
        }
        var question = VorlaLanguage.Get("GUEST_PLAY_QUESTION", ConfirmPanel.SHEET).Replace("{0}", userName ?? "", StringComparison.Ordinal);
        confirmPanel!.Ask(ConfirmPanel.GUEST_PLAY_TITLE, question, () => answer(true), () => answer(false), "GUEST_PLAY_YES", "GUEST_PLAY_NO");
    }

    /// <summary>Empties what a child typed or ticked in the account panels, so the next child finds nothing of it.</summary>
    public void ClearTypedEntries()
    {
        loginPanel?.ClearFields();
        registerPanel?.ClearFields();
        resetPasswordPanel?.ClearFields();
        foreach (var p in new PanelBase?[] { loginPanel, registerPanel, resetPasswordPanel, privacyPolicyPanel })
            p?.ReleaseFields();
    }
}
