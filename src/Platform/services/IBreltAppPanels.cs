using PirateCode.Engine;
using Vorla.Framework.Managers;

namespace Vorla.Framework;

/// <summary>
/// What the platform manager's start-up asks of the platform panels (splash, login, active
/// session, version update) and of the access icon. The panels end the start-up themselves by
/// calling <see cref="BreltApp.Initialize"/> (login or active session closed) or by leaving it
/// stopped (version update).
/// </summary>
public interface IBreltAppPanels
{
    /// <summary>Whether the splash screen has finished playing.</summary>
    bool splashDonePlaying { get; }

    /// <summary>Shows the platform layer's own version on the login panel.</summary>
    void SetVersionLabel(string versionInfo);

    /// <summary>Turns the "talking to the service" icon on or off.</summary>
    void SetAccessIconEnabled(bool enabled);

    /// <summary>Offers the stored login (<paramref name="loggedUserInfo"/>, the active-session JSON text).</summary>
    void ShowActiveSessionPanel(string loggedUserInfo);

    /// <summary>Asks for name and password; the service answered the probe.</summary>
    void ShowLoginPanel();

    /// <summary>A newer version exists: shows the store link after <paramref name="delay"/> seconds; the start-up ends here.</summary>
    void ShowVersionUpdatePanel(string storeLink, float delay);

    /// <summary>Shows the trophies panel (with the count of <paramref name="trophies"/> when given); closing it initializes. Without a panel the start-up goes on.</summary>
    void ShowTrophies(BreltApp.TrophiesData? trophies)
    {
        if (trophies != null) BreltApp.Initialize(BreltApp.internetAvailable);
    }

    /// <summary>Whether the trophies panel is up.</summary>
    bool isShowingTrophies => false;

    /// <summary>Shows the recommendations panel; without one, nothing.</summary>
    void ShowRecommendations() { }

    /// <summary>Whether the recommendations panel is up.</summary>
    bool isShowingRecommendations => false;

    /// <summary>
    /// Someone played on this computer without an account: asks whether that play goes to
    /// <paramref name="userName"/>; <paramref name="answer"/> is called once. Without a panel to
    /// ask, the play stays the guest's.
    /// </summary>
    void AskToClaimGuestPlay(string userName, Action<bool> answer) => answer(false);

    /// <summary>
    /// Tells the child the account was deleted (<paramref name="message"/>, in the game's
    /// language); <paramref name="then"/> is called once, when it has been read. Without a panel the
    /// message goes to the log.
    /// </summary>
    void TellAccountDeleted(string message, Action then)
    {
        Log.Warning(message);
        then();
    }
}

/// <summary>
/// The start-up's behaviour while the platform panels do not exist yet: no splash to wait for, no
/// login panel (the default player plays, online when the service answered), no active-session
/// panel (a stored login cannot be confirmed, so the start-up goes on as if none were stored), and
/// no version-update panel (the link is logged; the start-up stops there, as it would with the panel).
/// </summary>
public sealed class NoPlatformPanels : IBreltAppPanels
{
    public bool splashDonePlaying => true;

    public bool accessIconEnabled { get; private set; }

    public void SetVersionLabel(string versionInfo) { }

    public void SetAccessIconEnabled(bool enabled) => accessIconEnabled = enabled;

    public void ShowActiveSessionPanel(string loggedUserInfo) => BreltApp.Instance?.ContinueWithoutSharedLogin();

    public void ShowLoginPanel() => BreltApp.Initialize(true);

    public void ShowVersionUpdatePanel(string storeLink, float delay) =>
        Log.Warning("A newer version of the game is available: " + storeLink);
}
