using System.Collections;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Managers;
using Vorla.Framework.Utils;

namespace Vorla.Framework.UI;

/// <summary>
/// The platform's UI root: holds every platform panel, the shared alert, the splash, the
/// background dimmer and the busy icon, and answers the platform manager's start-up (which panel
/// to show, whether the splash is done, the busy icon). It makes sure an input event system exists.
/// </summary>
public sealed partial class BreltAppUI : VorlaSceneSingleton<BreltAppUI>, IBreltAppPanels
{
    /// <summary>Seconds an alert's final message stays readable before the alert is hidden.</summary>
    public const float ALERT_PANEL_READING_DELAY = 2.0f;

    public const float DIMMER_ALPHA = 0.75f;
    public const float DIMMER_FADE_TIME = 0.5f;
    public const float ACCESS_ICON_DEGREES_PER_SECOND = 100f;

    public bool activeEventSystem = true;
    public ActiveSessionPanel? activeSessionPanel;
    public LoginPanel? loginPanel;
    public RegisterPanel? registerPanel;
    public TermsAndPrivacyPanel? privacyPolicyPanel;
    public PasswordResetPanel? resetPasswordPanel;
    public TrophiesPanel? trophiesPanel;
    public VersionUpdatePanel? versionUpdatePanel;
    public GameRecommendationsPanel? gameRecommendationsPanel;
    public GameRecommendationsReceived? gameRecommendationsReceived;
    public AlertPanel? alertPanel;
    public BreltAppSplash? splashScreen;
    public UISprite? backdroundDimmer;
    public Transform? accessIcon;

    private UICamera? _eventSystem;
    private Sequence? dimmerFade;
    private bool dimmedForStartUp;

    /// <summary>The event system found or created at set-up.</summary>
    public UICamera? eventSystem => _eventSystem;

    /// <summary>The shared alert of the registered platform UI, if any.</summary>
    public static AlertPanel? alert => instance != null ? instance.alertPanel : null;

    public override void Init()
    {
        SetAccessIconEnabled(false);
        if (!activeEventSystem)
        {
            Log.Warning("Breltapp Event system disabled, be sure that scenes in the game has event system for correct functionality");
            return;
        }
        var existing = GameObject.FindFirstObjectByType<UICamera>();
        if (existing != null)
        {
            _eventSystem = existing;
            return;
        }
        var go = new GameObject("EventSystem");
        _eventSystem = go.AddComponent<UICamera>();
        GameObject.DontDestroyOnLoad(go);
    }

    protected override void Update()
    {
        if (accessIcon is not null && accessIcon.gameObject.activeSelf)
        {
            var e = accessIcon.localEulerAngles;
            accessIcon.localEulerAngles = e with { Z = e.Z - ACCESS_ICON_DEGREES_PER_SECOND * Time.deltaTime };
        }
        if (dimmedForStartUp && BreltApp.isInitialized)
        {
            dimmedForStartUp = false;
            DisableBackgroundDimmer();
        }
    }

    public void SetAccessIconEnabled(bool isEnabled)
    {
        if (accessIcon is not null) accessIcon.gameObject.SetActive(isEnabled);
    }

    /// <summary>Fades the dimmer in, to 0.75 over half a second.</summary>
    public void EnableBackgroundDimmer() => FadeDimmer(0f, DIMMER_ALPHA);

    /// <summary>Fades the dimmer out over half a second, then switches it off.</summary>
    public void DisableBackgroundDimmer() => FadeDimmer(DIMMER_ALPHA, 0f);

    private void FadeDimmer(float from, float to)
    {
        if (backdroundDimmer is null) return;
        if (dimmerFade is not null) StopSequence(dimmerFade);
        dimmerFade = StartSequence(DimmerFadeSequence(from, to, DIMMER_FADE_TIME));
    }

    private IEnumerator DimmerFadeSequence(float start, float end, float duration)
    {
        var dimmer = backdroundDimmer!;
        dimmer.gameObject.SetActive(true);
        var t = 0f;
        while (t <= duration)
        {
            dimmer.color = new Color(0f, 0f, 0f, start + (end - start) * t / duration);
            yield return null;
            t += Time.deltaTime;
        }
        if (end == 0f) dimmer.gameObject.SetActive(false);
        dimmerFade = null;
    }

    /// <summary>Seconds the message about a deleted account stays: it says more than the others.</summary>
    public const float ACCOUNT_DELETED_READING_DELAY = 8f;

    /// <summary>The message about a deleted account in the alert; after it has been read, <paramref name="then"/>.</summary>
    public void TellAccountDeleted(string message, Action then)
    {
        var shown = alert;
        if (shown == null)
        {
            Log.Warning(message);
            then();
            return;
        }
        shown.SetMessage(message, EAlertType.Error, true);
        shown.Show(0f);
        StartSequence(AfterReadingSequence(shown, then));
    }

    private static IEnumerator AfterReadingSequence(AlertPanel shown, Action then)
    {
        var until = Time.unscaledTime + ACCOUNT_DELETED_READING_DELAY;
        while (Time.unscaledTime < until) yield return null;
        shown.Hide();
        then();
    }

    /// <summary>After a login online: the trophies request, which leads on to <see cref="BreltApp.Initialize"/>.</summary>
    public static void StartTrophies()
    {
        var panel = instance != null ? instance.trophiesPanel : null;
        if (panel != null) panel!.UploadTrohpies();
        else BreltApp.Initialize(true);
    }

    public void ShowTrophies(BreltApp.TrophiesData? trophies)
    {
        if (trophiesPanel == null)
        {
            if (trophies != null) BreltApp.Initialize(BreltApp.internetAvailable);
            return;
        }
        if (trophies != null) trophiesPanel!.readTrophies(trophies);
        trophiesPanel!.Show(0f);
    }

    public bool isShowingTrophies => trophiesPanel != null && trophiesPanel.gameObject.activeSelf;

    public void ShowRecommendations()
    {
        if (gameRecommendationsPanel != null) gameRecommendationsPanel!.Show(0f);
    }

    public bool isShowingRecommendations => gameRecommendationsPanel != null && gameRecommendationsPanel.gameObject.activeSelf;

    // ----- what the start-up asks of the panels -----

    public bool splashDonePlaying => splashScreen == null || splashScreen.donePlaying;

    public void SetVersionLabel(string versionInfo)
    {
        if (loginPanel?.versionLabel is { } label)
        {
            label.supportEncoding = false;
            label.text = versionInfo;
        }
    }

    public void ShowActiveSessionPanel(string loggedUserInfo)
    {
        _ = loggedUserInfo;
        DimForStartUp();
        if (activeSessionPanel != null) activeSessionPanel!.Show(0f);
        else BreltApp.Instance?.ContinueWithoutSharedLogin();
    }

    public void ShowLoginPanel()
    {
        DimForStartUp();
        if (loginPanel != null) loginPanel!.Show(0f);
        else BreltApp.Initialize(true);
    }

    public void ShowVersionUpdatePanel(string storeLink, float delay)
    {
        Log.Warning("A newer version of the game is available: " + storeLink);
        if (versionUpdatePanel == null) return;
        DimForStartUp();
        versionUpdatePanel!.link = storeLink ?? "";
        versionUpdatePanel.Show(delay);
    }

    private void DimForStartUp()
    {
        if (dimmedForStartUp) return;
        dimmedForStartUp = true;
        EnableBackgroundDimmer();
    }
}
