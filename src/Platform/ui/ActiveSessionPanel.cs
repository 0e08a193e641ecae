using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Managers;
using static Vorla.Framework.Managers.BreltApp;

namespace Vorla.Framework.UI;

/// <summary>
/// Offers the player of the last login on this device ("Is this you?"): confirming makes them the
/// current player without asking the service; denying leads to the login panel when the service
/// answers, or to offline play as the default player.
/// </summary>
public sealed class ActiveSessionPanel : PanelBase
{
    public UILabel? userNameLabel;
    public GameObject? PanelActiveSession;

    /// <summary>The login panel's content group.</summary>
    public GameObject? panelL;

    /// <summary>The buttons, made non-interactable while the probe runs.</summary>
    public UICanvasGroup? controls;

    public PlayerData? playerData;
    public bool initialize;
    public bool internetAvailable;

    public override void OnShow()
    {
        playerData = null;
        var stored = BreltAppPluginBridge.GetLoggedUserInfo();
        if (!string.IsNullOrEmpty(stored))
        {
            var record = Utils.VorlaSerialization.FromJson<LoggedUserData>(stored);
            var player = record?.playerData;
            // A record without a real account is no stored player at all.
            if (player != null && !string.IsNullOrEmpty(player.id) && player.id != DEFAULT_PLAYER_ID) playerData = player;
        }
        if (userNameLabel != null)
        {
            userNameLabel!.supportEncoding = false;
            userNameLabel.text = playerData?.username ?? "";
        }
        SetControlsInteractable(true);
        if (PanelActiveSession != null) PanelActiveSession!.SetActive(true);
    }

    /// <summary>"Yes, it's me": the stored player plays (online or not, as the probe finds).</summary>
    public void ConfirmUser()
    {
        if (playerData == null)
        {
            DenyUser();
            return;
        }
        SetControlsInteractable(false);
        Probe(ConfirmedOnline, ConfirmedOffline);
    }

    /// <summary>"No, I'm someone else": the login panel online, the default player offline.</summary>
    public void DenyUser()
    {
        SetControlsInteractable(false);
        Probe(DeniedOnline, DeniedOffline);
    }

    public override void Close() => DenyUser();

    private void Probe(Delegates.SimpleDelegate ok, Delegates.SimpleDelegate failed)
    {
        var app = BreltApp.Instance;
        if (app == null)
        {
            failed();
            return;
        }
        app!.StartSequence(BreltComunications.CheckInternetConnection(ok, failed));
    }

    public void ConfirmedOnline() => Confirmed(true);

    public void ConfirmedOffline() => Confirmed(false);

    private void Confirmed(bool online)
    {
        if (playerData != null) SetPlayerData(playerData);
        BreltApp.internetAvailable = online;
        internetAvailable = online;
        initialize = true;
        Hide();
        if (PanelActiveSession != null) PanelActiveSession!.SetActive(false);
    }

    public void DeniedOnline()
    {
        BreltApp.internetAvailable = true;
        internetAvailable = true;
        initialize = false;
        Hide();
    }

    public void DeniedOffline()
    {
        BreltApp.internetAvailable = false;
        internetAvailable = false;
        initialize = true;
        Hide();
        if (PanelActiveSession != null) PanelActiveSession!.SetActive(false);
    }

    public override void OnHide()
    {
        if (initialize)
        {
            if (internetAvailable) BreltAppUI.StartTrophies();
            else Initialize(false);
        }
        else if (internetAvailable)
        {
            if (PanelActiveSession != null) PanelActiveSession!.SetActive(false);
            BreltAppUI.Instance?.loginPanel?.Show(0f);
            if (panelL != null) panelL!.SetActive(true);
        }
    }

    private void SetControlsInteractable(bool value)
    {
        if (controls != null) controls!.interactable = value;
    }
}
