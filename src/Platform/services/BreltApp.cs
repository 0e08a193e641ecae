using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using PirateCode.Engine;
using Vorla.Framework.Delegates;
using Vorla.Framework.Utils;

namespace Vorla.Framework.Managers;

/// <summary>The stages of the platform manager's start-up, each entered once per run.</summary>
public enum EStartUpStage
{
    NotStarted = 0,
    WaitingForSplash = 1,
    ProbeForVersionCheck = 2,
    VersionCheck = 3,
    UpdateRequired = 4,
    SharedLoginCheck = 5,
    ProbeForLogin = 6,
    ActiveSessionPanel = 7,
    LoginPanel = 8,
    Initialized = 9,
}

/// <summary>
/// The platform manager: one persistent component that holds the current player, runs the
/// start-up (splash, version check, shared login or login panel, offline fallback), owns the
/// running play session and offers the platform operations to the game and the panels.
/// </summary>
public partial class BreltApp : VorlaSceneSingleton<BreltApp>
{
    public const string VERSION_INFO = "v3.0.1";
    public const string DEFAULT_PLAYER_ID = "0";
    public const string DEFAULT_PLAYER_NAME = "Default";
    public const string NO_NEW_VERSION = "No hay version nueva";

    /// <summary>The game's id at the web service.</summary>
    public int gameID = BreltSettings.DEFAULT_GAME_ID;

    /// <summary>When set, the platform layer writes its diagnostic lines.</summary>
    public bool debug;

    public static GameSessionData? currentGameSesion;
    public static List<string> gameInfoStrings = [];
    public static bool internetAvailable;

    private static PlayerData? _playerData;
    private static bool _isInitialized;
    private static bool sessionCached;
    private static bool startUpClaimDone;
    private static IBreltAppPanels? _panels;

    static BreltApp()
    {
        EngineState.RegisterReset(static () =>
        {
            currentGameSesion = null;
            gameInfoStrings = [];
            internetAvailable = false;
            _playerData = null;
            _isInitialized = false;
            sessionCached = false;
            startUpClaimDone = false;
            _panels = null;
            startUpStage = EStartUpStage.NotStarted;
            startUpGivenUp = false;
            gameDataCheck = null;
            localNow = SystemLocalNow;
            debugOverlayLine = null;
            playerChanged = null;
            logOutWait = null;
            playerGeneration = 0;
        });
    }

    /// <summary>The platform panels; <see cref="NoPlatformPanels"/> until the panels are built.</summary>
    public static IBreltAppPanels panels
    {
        get => _panels ??= new NoPlatformPanels();
        set => _panels = value;
    }

    /// <summary>The device's current local time (replaceable in tests).</summary>
    public static Func<DateTime> localNow { get; set; } = SystemLocalNow;

    /// <summary>The lines meant for the on-screen debug overlay; they also go to the log.</summary>
    public static event Action<string>? debugOverlayLine;

    public static EStartUpStage startUpStage { get; private set; }

    /// <summary>The current player; the default player ("0", "Default") until another is set.</summary>
    public static PlayerData playerData => _playerData ??= new PlayerData(DEFAULT_PLAYER_ID, DEFAULT_PLAYER_NAME);

    public static string userName => playerData.username;

    public static string userAvatar => playerData.userAvatar;

    public static string userAge => playerData.userAge;

    public static bool isInitialized => _isInitialized;

    /// <summary>"ios" on iOS, "windows" on the Windows desktop, "android" everywhere else.</summary>
    public static string OperativeSystem => Application.platform switch
    {
        RuntimePlatform.IPhonePlayer => "ios",
        RuntimePlatform.WindowsPlayer => "windows",
        _ => "android",
    };

    /// <summary>The registered manager, or none: unlike <c>Instance</c> it never creates one.</summary>
    public static BreltApp? current => instance;

    /// <summary>Whether the registered manager's <see cref="debug"/> flag is set.</summary>
    public static bool debugEnabled => instance != null && instance.debug;

    /// <summary>
    /// Builds the platform layer's scene object for the desktop executable's first scene: the
    /// transport, the save cache and the manager, configured from the settings store. Without a
    /// service host the start-up runs offline as the default player; with one that answers, online.
    /// </summary>
    public static GameObject CreateForDesktop(BreltSettings? settings = null, IBreltAppPanels? platformPanels = null)
    {
        settings ??= BreltSettings.FromStore();
        if (platformPanels != null) panels = platformPanels;
        var root = new GameObject("BreltApp");
        root.AddComponent<BreltComunications>(c => c.Configure(settings));
        root.AddComponent<BreltSaveCache>();
        root.AddComponent<BreltCache>();
        root.AddComponent<BreltApp>(app =>
        {
            app.gameID = settings.gameID;
            app.debug = settings.debug;
        });
        return root;
    }

    public override void Init()
    {
        GameObject.DontDestroyOnLoad(gameObject);
        currentGameSesion = null;
    }

    protected override void Start()
    {
        StartSequence(StartUpSequence());
        StartSequence(StartUpWatchdogSequence());
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!_isInitialized) return;
        Overlay("<color=cyan>Application pause " + (paused ? "True" : "False") + "</color>", onlyWhenDebug: true);
        if (paused)
        {
            CacheRunningSession();
            return;
        }
        if (playerData.id != DEFAULT_PLAYER_ID) BreltSaveCache.FlushCache();
        StartGameSession(currentGameSesion?.game_id ?? gameID);
    }

    protected override void OnApplicationQuit()
    {
        // Closing the window is the last pause: the running session is cached once.
        if (_isInitialized && ReferenceEquals(instance, this)) CacheRunningSession();
        base.OnApplicationQuit();
    }

    // ----- start-up -----

    /// <summary>Seconds of real time a start-up step that waits for no one (splash, probe, version check) may take before the game goes on offline.</summary>
    public const float START_UP_STEP_LIMIT = 30f;

    /// <summary>Set when the watchdog ended the start-up: a late answer of a step it gave up on changes nothing.</summary>
    private static bool startUpGivenUp;

    /// <summary>Whether the start-up waits for a step of its own (not for the child at a panel).</summary>
    private static bool IsUnattended(EStartUpStage stage) => stage is EStartUpStage.WaitingForSplash or EStartUpStage.ProbeForVersionCheck
        or EStartUpStage.VersionCheck or EStartUpStage.SharedLoginCheck or EStartUpStage.ProbeForLogin;

    /// <summary>
    /// Watches the start-up: when one of its own steps has not moved on for
    /// <see cref="START_UP_STEP_LIMIT"/> seconds of real time (a reply that never ends, a step that
    /// failed), the game starts offline as it would without the service, so the child reaches the menu.
    /// </summary>
    private IEnumerator StartUpWatchdogSequence()
    {
        var stage = startUpStage;
        var since = Time.unscaledTime;
        while (!_isInitialized)
        {
            if (startUpStage != stage)
            {
                stage = startUpStage;
                since = Time.unscaledTime;
            }
            else if (IsUnattended(stage) && Time.unscaledTime - since > START_UP_STEP_LIMIT)
            {
                Log.Warning($"BreltApp: the start-up step {stage} has not ended after {START_UP_STEP_LIMIT:0} s; starting offline");
                startUpGivenUp = true;
                panels.SetAccessIconEnabled(false);
                internetAvailable = false;
                Initialize(false);
                yield break;
            }
            yield return null;
        }
    }

    private IEnumerator StartUpSequence()
    {
        panels.SetVersionLabel(VERSION_INFO);
        if (_isInitialized)
        {
            yield return null;
            yield break;
        }
        startUpStage = EStartUpStage.WaitingForSplash;
        yield return new WaitForSeconds(0.25f);
        while (!panels.splashDonePlaying) yield return null;
        startUpStage = EStartUpStage.ProbeForVersionCheck;
        StartSequence(BreltComunications.CheckInternetConnection(CheckVersionInternetConnectionOKDelegate, CheckVersionInternetConnectionFailedDelegate));
    }

    public void CheckVersionInternetConnectionOKDelegate()
    {
        if (startUpGivenUp) return;
        Overlay("Internet available, checking version request", onlyWhenDebug: true);
        GameVersionUpdate(DownloadVersionDelegate);
    }

    public void CheckVersionInternetConnectionFailedDelegate()
    {
        if (startUpGivenUp) return;
        Overlay("No Internet available, skipping check Version", onlyWhenDebug: true);
        StartUpdated();
    }

    /// <summary>Asks the service whether a newer version of the game exists; the handler gets the reply or an empty record.</summary>
    public void GameVersionUpdate(SimpleDelegate<GameVersionUpdateData>? handler)
    {
        startUpStage = EStartUpStage.VersionCheck;
        StartSequence(GameVersionUpdateSequence(OperativeSystem, gameID.ToString(CultureInfo.InvariantCulture), handler));
    }

    private IEnumerator GameVersionUpdateSequence(string os, string id, SimpleDelegate<GameVersionUpdateData>? handler)
    {
        var result = new GameVersionUpdateData();
        var version = Application.version;
        if (debug) Log.Info("Sending: ----> OS: " + os + ", GameID: " + id + ", version: " + version);
        var www = BreltComunications.POST("/game/validate_version", [new("so", os), new("game_id", id), new("version", version)]);
        panels.SetAccessIconEnabled(true);
        while (!www.isDone) yield return null;
        if (www.error != null)
        {
            if (debug) Log.Info("Error request version update");
        }
        else
        {
            if (debug) Log.Info("Request version received: " + www.text);
            var parsed = ParseReply<GameVersionUpdateData>(www.text);
            if (parsed == null) { if (debug) Log.Info("Error deserializing data"); }
            else result = parsed;
        }
        panels.SetAccessIconEnabled(false);
        handler?.Invoke(result);
    }

    /// <summary>
    /// Goes on after the version check: a reply of any shape (no record, no list, empty elements)
    /// that names no newer version goes on to the login; only an element that is there leads to
    /// the update panel.
    /// </summary>
    public void DownloadVersionDelegate(GameVersionUpdateData? loadedData)
    {
        if (startUpGivenUp) return;
        if (loadedData?.m == NO_NEW_VERSION && debug) Log.Info("version updated");
        var latest = loadedData?.version?.FirstOrDefault(v => v != null);
        if (latest == null)
        {
            if (debug) Log.Info("Skipping check version, start login");
            StartUpdated();
            return;
        }
        if (debug) Log.Info("new version found");
        startUpStage = EStartUpStage.UpdateRequired;
        var link = OperativeSystem switch
        {
            "ios" => latest.appstore,
            "windows" => latest.windows_store,
            _ => latest.googleplay,
        };
        panels.ShowVersionUpdatePanel(link ?? "", 0.5f);
    }

    /// <summary>The start-up after the version check: the stored login, or the probe for the login panel.</summary>
    public void StartUpdated()
    {
        startUpStage = EStartUpStage.SharedLoginCheck;
        var stored = BreltAppPluginBridge.GetLoggedUserInfo();
        if (!string.IsNullOrEmpty(stored) && IsUsableStoredLogin(stored))
        {
            startUpStage = EStartUpStage.ActiveSessionPanel;
            panels.ShowActiveSessionPanel(stored);
            return;
        }
        ContinueWithoutSharedLogin();
    }

    /// <summary>Goes on to the probe for the login panel (no stored login, or the stored one was not taken).</summary>
    public void ContinueWithoutSharedLogin()
    {
        startUpStage = EStartUpStage.ProbeForLogin;
        StartSequence(BreltComunications.CheckInternetConnection(InternetConnectionOKDelegate, InternetConnectionFailedDelegate));
    }

    public void InternetConnectionOKDelegate()
    {
        if (startUpGivenUp) return;
        Overlay("Internet available, initialized in online mode", onlyWhenDebug: false);
        internetAvailable = true;
        startUpStage = EStartUpStage.LoginPanel;
        panels.ShowLoginPanel();
    }

    public void InternetConnectionFailedDelegate()
    {
        if (startUpGivenUp) return;
        Overlay("No Internet available, initialized in offline mode", onlyWhenDebug: true);
        internetAvailable = false;
        Initialize(false);
    }

    /// <summary>
    /// The end of the start-up: for a logged-in player (once per run) asks whether the play of
    /// this computer's guest, when there is some, goes to this player (only a yes hands it over;
    /// the game waits for the answer), and flushes the player's sessions; caches a session that
    /// was running, starts a new one.
    /// </summary>
    public static void Initialize(bool isInternetAvailable)
    {
        internetAvailable = isInternetAvailable;
        var id = playerData.id;
        if (id != DEFAULT_PLAYER_ID && !startUpClaimDone)
        {
            startUpClaimDone = true;
            if (HasGuestPlay())
            {
                var generation = playerGeneration;
                var answered = false;
                panels.AskToClaimGuestPlay(userName, claim =>
                {
                    // One answer, and only for the player who was asked.
                    if (answered || generation != playerGeneration || playerData.id != id) return;
                    answered = true;
                    if (claim) BreltSaveCache.ClaimDefaultUserSessions(id);
                    else Overlay("The guest's play stays the guest's", onlyWhenDebug: true);
                    BreltSaveCache.FlushCache();
                    FinishInitialize(internetAvailable);
                });
                return;
            }
            BreltSaveCache.FlushCache();
        }
        FinishInitialize(isInternetAvailable);
    }

    /// <summary>Whether the default player (the guest) has sessions cached on this computer.</summary>
    private static bool HasGuestPlay()
    {
        var text = BreltSaveCache.GetCachedDefaultUserSessions();
        if (string.IsNullOrWhiteSpace(text)) return false;
        var cached = ParseReply<ReportSessionsData>(text);
        // A file that does not parse is no play to ask about (the claim would set it aside).
        return cached?.game_sessions is { Count: > 0 };
    }

    private static void FinishInitialize(bool isInternetAvailable)
    {
        // A session that was running keeps the child's play so far: cache it before replacing it.
        CacheRunningSession();
        StartGameSession(instance != null ? instance.gameID : BreltSettings.DEFAULT_GAME_ID);
        _isInitialized = true;
        startUpStage = EStartUpStage.Initialized;
        Overlay("Initialized as player " + userName + (isInternetAvailable ? ", online" : ", offline"), onlyWhenDebug: true);
    }

    /// <summary>Summary of one of the maker's applications; the handler gets none when the request fails or the body does not parse.</summary>
    public void GetAppInfo(int appID, SimpleDelegate<AppData?>? handler) =>
        StartSequence(GetAppInfoSequence(appID, handler));

    private static IEnumerator GetAppInfoSequence(int appID, SimpleDelegate<AppData?>? handler)
    {
        var www = BreltComunications.GET("/appinfo/" + appID.ToString(CultureInfo.InvariantCulture) + "/summary");
        while (!www.isDone) yield return null;
        handler?.Invoke(ParseReply<AppData>(www));
    }

    // ----- dates -----

    public static string DateTimeToPHPString(DateTime d) =>
        string.Format(CultureInfo.InvariantCulture, "{0}-{1:00}-{2:00} {3:00}:{4:00}:{5:00}", d.Year, d.Month, d.Day, d.Hour, d.Minute, d.Second);

    /// <summary>The local date-time of a service date text; the earliest date-time for text that is not a valid date.</summary>
    public static DateTime PHPStringToDateTime(string? text)
    {
        if (string.IsNullOrEmpty(text)) return DateTime.MinValue;
        var match = ServiceDate().Match(text);
        if (!match.Success) return DateTime.MinValue;
        int Part(int group) => int.Parse(match.Groups[group].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture);
        try
        {
            return new DateTime(Part(1), Part(2), Part(3), Part(4), Part(5), Part(6), DateTimeKind.Local);
        }
        catch (ArgumentOutOfRangeException)
        {
            return DateTime.MinValue;
        }
    }

    internal static string NowText() => DateTimeToPHPString(localNow());

    [GeneratedRegex(@"^([0-9]{1,4})-([0-9]{2})-([0-9]{2}) ([0-9]{2}):([0-9]{2}):([0-9]{2})$", RegexOptions.CultureInvariant)]
    private static partial Regex ServiceDate();

    private static DateTime SystemLocalNow() => TimeProvider.System.GetLocalNow().DateTime;

    // ----- helpers -----

    /// <summary>The record of a finished request's body; none when the request failed, the body is empty or does not parse.</summary>
    internal static T? ParseReply<T>(WebRequest www, string? parseFailureLine = null) where T : class
    {
        if (www.error != null) return null;
        var result = ParseReply<T>(www.text);
        if (result == null && parseFailureLine != null && !string.IsNullOrWhiteSpace(www.text)) Log.Info(parseFailureLine);
        return result;
    }

    /// <summary>The record of a reply, with the record's own defaults where the reply held nulls; none when it does not parse.</summary>
    private static T? ParseReply<T>(string body) where T : class =>
        string.IsNullOrWhiteSpace(body) || VorlaSerialization.FromJson<T>(body) is not { } record ? null : ReplyDefaults.Fill(record);

    /// <summary>A stored login is offered only when it parses, names a real account and carries its login key (without it the service takes none of the player's reports).</summary>
    private static bool IsUsableStoredLogin(string stored)
    {
        var record = ParseReply<LoggedUserData>(stored);
        var id = record?.playerData?.id;
        return !string.IsNullOrEmpty(id) && id != DEFAULT_PLAYER_ID && !string.IsNullOrEmpty(record!.login_key);
    }

    /// <summary>A line for the debug overlay (and the log).</summary>
    internal static void Overlay(string text, bool onlyWhenDebug)
    {
        if (onlyWhenDebug && !debugEnabled) return;
        Log.Info(text);
        debugOverlayLine?.Invoke(text);
    }
}
