using System.Collections;
using System.Globalization;
using PirateCode.Engine;
using Vorla.Framework.Delegates;
using Vorla.Framework.Localization;
using Vorla.Framework.Utils;

namespace Vorla.Framework.Managers;

// Login and registration.
public partial class BreltApp
{
    /// <summary>Makes <paramref name="playerData"/> the current player, with the login key of the shared login when it is that player's.</summary>
    public static void SetPlayerData(PlayerData playerData)
    {
        ArgumentNullException.ThrowIfNull(playerData);
        _playerData = playerData;
        loginKey = StoredLoginKey(playerData.id);
    }

    /// <summary>The file of the device keys, in the game's data directory.</summary>
    public const string DEVICE_KEYS_FILE = "/deviceKeys.db";

    /// <summary>The device keys kept, one per account, newest last.</summary>
    public const int DEVICE_KEYS_KEPT = 16;

    private const int DEVICE_KEYS_MAX_BYTES = 64 * 1024;

    /// <summary>The current login's key (empty for the default player, or before a login): sent with the player's reports, loads and trophies.</summary>
    public static string loginKey { get; private set; } = "";

    private static readonly bool keysResetRegistered = RegisterKeysReset();

    private static bool RegisterKeysReset()
    {
        EngineState.RegisterReset(static () => loginKey = "");
        return true;
    }

    /// <summary>The form field that proves the current login; none for the default player, who has nothing stored at the service.</summary>
    internal static KeyValuePair<string, string>[] LoginKeyField(string playerId)
    {
        _ = keysResetRegistered;
        return playerId != DEFAULT_PLAYER_ID && playerId == playerData.id && loginKey.Length > 0 ? [new("login_key", loginKey)] : [];
    }

    /// <summary>The login key of the shared login when it is of <paramref name="playerId"/>; empty otherwise.</summary>
    private static string StoredLoginKey(string playerId)
    {
        var stored = BreltAppPluginBridge.GetLoggedUserInfo();
        if (string.IsNullOrEmpty(stored)) return "";
        var record = ParseReply<LoggedUserData>(stored);
        return record?.playerData?.id == playerId && !string.IsNullOrEmpty(playerId) ? record.login_key ?? "" : "";
    }

    /// <summary>The message of a service that takes no play data of the player without a login key of that player.</summary>
    public const string LOGIN_REQUIRED = "ERROR_LOGIN_REQUIRED";

    /// <summary>
    /// The service no longer takes the current login's key (later logins on other devices replaced
    /// it, or it was never given): the shared login is no longer offered, so the next start asks
    /// for the password, and the sessions stay cached until a login brings a key that is taken.
    /// </summary>
    internal static void LoginKeyRefused()
    {
        if (loginKey.Length == 0) return;
        var stored = BreltAppPluginBridge.GetLoggedUserInfo();
        var record = string.IsNullOrEmpty(stored) ? null : ParseReply<LoggedUserData>(stored);
        if (record?.playerData != null && record.playerData.id == playerData.id && record.login_key == loginKey)
        {
            record.login_key = "";
            BreltAppPluginBridge.SetLoggedUserInfo(VorlaSerialization.ToJson(record));
        }
        loginKey = "";
        Log.Info("The service asks for a new login of this player; the sessions stay cached until then");
    }

    /// <summary>The message of a service whose account of the player was deleted (by a parent, on the report page).</summary>
    public const string ACCOUNT_DELETED = "ERROR_ACCOUNT_DELETED";

    /// <summary>
    /// The service says the current player's account was deleted. The name is no longer offered
    /// (the shared login and the account's device key are forgotten), the play cached on this
    /// computer for that player becomes the guest's (never thrown away: the sessions, and the saved
    /// game when the guest has none), the child is told so in the game's language, and the login
    /// panel shows. Once per player: later replies about the same account do nothing more.
    /// </summary>
    internal static void AccountDeleted()
    {
        var id = playerData.id;
        if (id == DEFAULT_PLAYER_ID) return;
        // The session running for the deleted player goes with the rest of that player's play.
        if (_isInitialized) CacheRunningSession();
        var sessions = BreltSaveCache.sessionsCache.game_sessions.Where(s => s != null).ToList();
        var save = BreltSaveCache.gameSaveData;

        ForgetStoredLogin(id);
        BecomeGuest();

        if (SessionsToGuest(sessions)) DeleteDataFile(BreltSaveCache.CacheFileName(id));
        else Log.Warning("The deleted account's sessions could not be written as the guest's; their file stays on this computer");
        // The saved game goes to the guest who has none (the guest's own is never replaced); else its file stays.
        if (save == null || SaveToGuest(save)) DeleteDataFile(BreltSaveCache.GameSaveFileName(id));
        Log.Info("The service says this account was deleted: the guest plays, with " + sessions.Count.ToString(CultureInfo.InvariantCulture) + " sessions kept");
        playerChanged?.Invoke();
        panels.TellAccountDeleted(VorlaLanguage.Get(ACCOUNT_DELETED, "LOGIN_PANEL"), panels.ShowLoginPanel);
    }

    /// <summary>Whether the deleted player's sessions are now in the guest's sessions cache.</summary>
    private static bool SessionsToGuest(List<GameSessionData> sessions)
    {
        if (sessions.Count == 0) return true;
        foreach (var session in sessions)
        {
            session.player_id = DEFAULT_PLAYER_ID;
            session.game_info ??= [];
        }
        BreltSaveCache.sessionsCache.game_sessions.AddRange(sessions.SkipLast(1));
        BreltSaveCache.SaveGameSession(sessions[^1]);
        // Read back from the file: only what was written there counts as kept.
        BreltSaveCache.ForgetRecords();
        var written = BreltSaveCache.sessionsCache.game_sessions;
        return sessions.All(s => written.Any(w => w.date_start == s.date_start && w.date_end == s.date_end && w.game_id == s.game_id));
    }

    /// <summary>Whether the deleted player's saved game is now the guest's.</summary>
    private static bool SaveToGuest(GameData save)
    {
        if (BreltSaveCache.gameSaveData != null) return false;
        BreltSaveCache.SaveGameData(save);
        BreltSaveCache.ForgetRecords();
        return BreltSaveCache.gameSaveData?.game_data == save.game_data;
    }

    /// <summary>The shared login and the device key of <paramref name="playerId"/> are forgotten: the name is offered no more.</summary>
    private static void ForgetStoredLogin(string playerId)
    {
        var stored = BreltAppPluginBridge.GetLoggedUserInfo();
        var record = string.IsNullOrEmpty(stored) ? null : ParseReply<LoggedUserData>(stored);
        if (record?.playerData?.id == playerId || record?.playerData == null) BreltAppPluginBridge.SetLoggedUserInfo("");
        var data = ReadDeviceKeys();
        if (data.keys.RemoveAll(k => k.player_id == playerId) > 0
            && !AtomicFile.WriteAllText(DeviceKeysPath, VorlaSerialization.ToJson(data), userOnly: true))
            Log.Warning("BreltApp: the device keys could not be written");
    }

    private static void DeleteDataFile(string fileName)
    {
        var path = BreltSaveCache.FullPath(fileName);
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not delete " + Path.GetFileName(path) + ": " + e.Message);
        }
    }

    private static string DeviceKeysPath => Application.persistentDataPath + DEVICE_KEYS_FILE;

    private static string DeviceName(string userName) => userName.Trim().Normalize(System.Text.NormalizationForm.FormC).ToLowerInvariant();

    private static DeviceKeysData ReadDeviceKeys()
    {
        var file = AtomicFile.ReadKept(DeviceKeysPath, DEVICE_KEYS_MAX_BYTES, "BreltApp: the device keys", "the next logins send no device key");
        var data = file.text is { Length: > 0 } text ? ParseReply<DeviceKeysData>(text) : null;
        return data ?? new DeviceKeysData();
    }

    /// <summary>The device key kept for the account of <paramref name="userName"/>; empty when none is kept.</summary>
    public static string DeviceKeyFor(string userName)
    {
        var name = DeviceName(userName ?? "");
        return ReadDeviceKeys().keys.LastOrDefault(k => k.name == name)?.device_key ?? "";
    }

    /// <summary>Keeps the device key of an accepted login (one per account, the newest kept), in a file only this user can read.</summary>
    private static void KeepDeviceKey(string userName, string playerId, string deviceKey)
    {
        if (string.IsNullOrEmpty(deviceKey)) return;
        var data = ReadDeviceKeys();
        var name = DeviceName(userName);
        data.keys.RemoveAll(k => k.name == name || k.player_id == playerId);
        data.keys.Add(new DeviceKeyData { name = name, player_id = playerId, device_key = deviceKey });
        if (data.keys.Count > DEVICE_KEYS_KEPT) data.keys.RemoveRange(0, data.keys.Count - DEVICE_KEYS_KEPT);
        if (!AtomicFile.WriteAllText(DeviceKeysPath, VorlaSerialization.ToJson(data), userOnly: true))
            Log.Warning("BreltApp: the device key could not be kept");
    }

    /// <summary>
    /// Sends the login; the callback receives the reply or none. Only an accepted login (code 200
    /// with a player id) replaces the current player and publishes the active session.
    /// </summary>
    public static void UserLogin(string userName, string password, SimpleDelegate<UserLoginData?>? userSessionResultDelegate)
    {
        var self = Instance;
        if (self == null) { userSessionResultDelegate?.Invoke(null); return; }
        self.StartSequence(UserLoginSequence(userName ?? "", password ?? "", userSessionResultDelegate));
    }

    private static IEnumerator UserLoginSequence(string userName, string password, SimpleDelegate<UserLoginData?>? callback)
    {
        // The device's key of the account named, when it logged in here before: a stranger's failures do not lock it out.
        KeyValuePair<string, string>[] fields = DeviceKeyFor(userName) is { Length: > 0 } deviceKey
            ? [new("us", userName), new("ps", password), new("device_key", deviceKey)]
            : [new("us", userName), new("ps", password)];
        var www = BreltComunications.POST("/user/session", fields);
        while (!www.isDone) yield return null;
        var result = ParseReply<UserLoginData>(www, "Wrong string coming from the server");
        var player = result?.player_data;
        if (result != null && result.s == (int)EUserSessionResult.Ok && player != null
            && !string.IsNullOrEmpty(player.id) && player.id != DEFAULT_PLAYER_ID)
        {
            player.password = "";
            _playerData = player;
            loginKey = result.login_key ?? "";
            KeepDeviceKey(userName, player.id, result.device_key ?? "");
            var published = new PlayerData(player.id, player.username)
            {
                avatar = player.avatar,
                edad = player.edad,
                status = player.status,
                password = "",
            };
            BreltAppPluginBridge.SetLoggedUserInfo(VorlaSerialization.ToJson(new LoggedUserData(published, NowText()) { login_key = loginKey }));
        }
        callback?.Invoke(result);
    }

    /// <summary>Told after <see cref="LogOut"/> made the default player current (the game reloads its progress store).</summary>
    public static event Action? playerChanged;

    /// <summary>Seconds (of real time: a paused game still logs out) that a log-out waits for a sessions report on its way.</summary>
    public const float LOG_OUT_FLUSH_WAIT = 6f;

    /// <summary>The log-out waiting for a sessions report, while it runs.</summary>
    private static Sequence? logOutWait;

    /// <summary>Counts the players who left the device: a reply asked for by one of them is not given to the next.</summary>
    private static int playerGeneration;

    /// <summary>Whether a log-out is waiting for a sessions report to be answered.</summary>
    public static bool logOutPending => logOutWait is { isDone: false };

    /// <summary>
    /// Another child takes the device. A sessions report on its way is waited for first (the busy
    /// icon shows, the frames go on), at most <see cref="LOG_OUT_FLUSH_WAIT"/> seconds: after that it
    /// is left to end on its own, and what it does not get answered stays cached for the next
    /// report. The running session ends and is cached first, as a pause does, and a logged-in
    /// player's sessions are reported at once (the log-out waits for that report as above). The shared login is
    /// emptied (nobody is offered at the next start), the save cache forgets the last player's
    /// records, the default player becomes current, the game is told so that it reloads its
    /// progress, and the login panel shows; closing it starts a new session for whoever plays
    /// next. A log-out asked for while one waits does nothing more.
    /// </summary>
    public static void LogOut()
    {
        if (logOutPending) return;
        if (playerData.id == DEFAULT_PLAYER_ID && !_isInitialized) return;
        var self = instance;
        // The outgoing child's session closes now and is reported at once (it stays cached when
        // the service cannot be reached), not at that child's next login on this computer.
        if (_isInitialized)
        {
            CacheRunningSession();
            if (ReportsAtLogOut() && !BreltSaveCache.flushInProgress) BreltSaveCache.FlushCache();
        }
        if (BreltSaveCache.flushInProgress && self != null && self.isActiveAndEnabled)
        {
            var wait = self.StartSequence(LogOutAfterFlushSequence());
            if (!wait.isDone) logOutWait = wait;
            return;
        }
        FinishLogOut();
    }

    /// <summary>Whether the outgoing player's sessions go to the service at the log-out: a logged-in player, online.</summary>
    private static bool ReportsAtLogOut() => _isInitialized && internetAvailable && playerData.id != DEFAULT_PLAYER_ID;

    private static IEnumerator LogOutAfterFlushSequence()
    {
        panels.SetAccessIconEnabled(true);
        var until = Time.unscaledTime + LOG_OUT_FLUSH_WAIT;
        while (BreltSaveCache.flushInProgress && Time.unscaledTime < until) yield return null;
        // A report that was already on its way did not carry the session just closed: one more, in the same wait.
        if (!BreltSaveCache.flushInProgress && Time.unscaledTime < until && ReportsAtLogOut() && BreltSaveCache.sessionsCache.game_sessions.Count > 0)
        {
            BreltSaveCache.FlushCache();
            while (BreltSaveCache.flushInProgress && Time.unscaledTime < until) yield return null;
        }
        if (BreltSaveCache.flushInProgress)
            Log.Info("Logging out while the sessions report is still unanswered: its sessions stay cached until the service takes them");
        panels.SetAccessIconEnabled(false);
        logOutWait = null;
        FinishLogOut();
    }

    private static void FinishLogOut()
    {
        CacheRunningSession();
        BreltAppPluginBridge.SetLoggedUserInfo("");
        BecomeGuest();
        Overlay("Logged out: the default player plays", onlyWhenDebug: true);
        playerChanged?.Invoke();
        panels.ShowLoginPanel();
    }

    /// <summary>The default player becomes current; replies asked for by the last player are not given to it.</summary>
    private static void BecomeGuest()
    {
        playerGeneration++;
        _playerData = null;
        loginKey = "";
        BreltSaveCache.ForgetRecords();
        startUpClaimDone = false;
        // The game waits again (menus, the progress store) until someone logs in or plays on.
        _isInitialized = false;
    }

    /// <summary>Sends a registration; the callback receives the reply or none. Does not log the player in.</summary>
    public static void UserRegistration(string userName, string passwordA, string passwordB, int questionIndex, string answer, string age,
        bool acceptedPrivacyPolicy, SimpleDelegate<UserRegistrationData?>? userRegistrationResultDelegate) =>
        UserRegistration(userName, passwordA, passwordB, questionIndex, answer, age, acceptedPrivacyPolicy, null, userRegistrationResultDelegate);

    /// <summary>
    /// Sends a registration with the acceptances: the versions of the terms and of the privacy
    /// notice the panel showed ("terms_version", "privacy_version") and "adult_consent" = "1" when
    /// the responsible adult's tick is on ("0" otherwise). The callback receives the reply or none.
    /// </summary>
    public static void UserRegistration(string userName, string passwordA, string passwordB, int questionIndex, string answer, string age,
        bool acceptedPrivacyPolicy, RegistrationConsent? consent, SimpleDelegate<UserRegistrationData?>? userRegistrationResultDelegate)
    {
        var self = Instance;
        if (self == null) { userRegistrationResultDelegate?.Invoke(null); return; }
        KeyValuePair<string, string>[] fields =
        [
            new("us", userName ?? ""),
            new("psa", passwordA ?? ""),
            new("psb", passwordB ?? ""),
            new("qs", questionIndex.ToString(CultureInfo.InvariantCulture)),
            new("aw", answer ?? ""),
            new("ed", age ?? ""),
            new("pp", acceptedPrivacyPolicy ? "True" : "False"),
        ];
        if (consent is { } c)
            fields = [.. fields, new("terms_version", c.termsVersion ?? ""), new("privacy_version", c.privacyVersion ?? ""), new("adult_consent", c.adultConsent ? "1" : "0")];
        self.StartSequence(UserRegistrationSequence(fields, userRegistrationResultDelegate));
    }

    private static IEnumerator UserRegistrationSequence(KeyValuePair<string, string>[] fields, SimpleDelegate<UserRegistrationData?>? callback)
    {
        var www = BreltComunications.POST("/user/register", fields);
        while (!www.isDone) yield return null;
        callback?.Invoke(ParseReply<UserRegistrationData>(www));
    }
}

/// <summary>What the registration panel showed and what the responsible adult accepted.</summary>
public sealed record RegistrationConsent(string termsVersion, string privacyVersion, bool adultConsent);
