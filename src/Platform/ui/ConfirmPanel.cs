using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Localization;
using Vorla.Framework.Managers;

namespace Vorla.Framework.UI;

/// <summary>Asks before something that cannot be taken back (another player takes the device): yes or no.</summary>
public sealed class ConfirmPanel : PanelBase
{
    public UILabel? message;
    private Action? onYes;

    /// <summary>Shows the question; <paramref name="yes"/> runs once the child says yes (and the panel has gone).</summary>
    public void Ask(string question, Action yes)
    {
        if (message != null)
        {
            message!.supportEncoding = false;
            message.text = question ?? "";
        }
        onYes = yes;
        Show(0f);
    }

    public void Yes()
    {
        var action = onYes;
        onYes = null;
        Hide();
        action?.Invoke();
    }

    public void No()
    {
        onYes = null;
        Hide();
    }

    public override void Close() => No();
}

public sealed partial class BreltAppUI
{
    public ConfirmPanel? confirmPanel;

    /// <summary>The registered platform UI, or none (never creates one).</summary>
    public static BreltAppUI? running => instance != null ? instance : null;

    /// <summary>"Change player?": on yes, the running session is kept and the login panel asks who plays next.</summary>
    public static void AskToChangePlayer(Action? beforeLogOut = null)
    {
        var ui = running;
        if (ui == null || ui.confirmPanel == null) return;
        ui.confirmPanel!.Ask(VorlaLanguage.Get("CHANGE_PLAYER_QUESTION", "GENERAL"), () =>
        {
            beforeLogOut?.Invoke();
            ui.loginPanel?.ClearFields();
            BreltApp.LogOut();
        });
    }
}
