using System.Collections;
using System.Globalization;
using PirateCode.Engine;
using Vorla.Framework.Delegates;
using Vorla.Framework.Utils;

namespace Vorla.Framework.Managers;

// Login and registration.
public partial class BreltApp
{
    public static void SetPlayerData(PlayerData playerData)
    {
        ArgumentNullException.ThrowIfNull(playerData);
        _playerData = playerData;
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
        var www = BreltComunications.POST("/user/session", [new("us", userName), new("ps", password)]);
        while (!www.isDone) yield return null;
        var result = ParseReply<UserLoginData>(www, "Wrong string coming from the server");
        var player = result?.player_data;
        if (result != null && result.s == (int)EUserSessionResult.Ok && player != null
            && !string.IsNullOrEmpty(player.id) && player.id != DEFAULT_PLAYER_ID)
        {
            player.password = "";
            _playerData = player;
            var published = new PlayerData(player.id, player.username)
            {
                avatar = player.avatar,
                edad = player.edad,
                status = player.status,
                password = "",
            };
            BreltAppPluginBridge.SetLoggedUserInfo(VorlaSerialization.ToJson(new LoggedUserData(published, NowText())));
        }
        callback?.Invoke(result);
    }

    /// <summary>Told after <see cref="LogOut"/> made the default player current (the game reloads its progress store).</summary>
    public static event Action? playerChanged;

    /// <summary>
    /// Another child takes the device: the running session ends and is cached as a pause does, the
    /// shared login is emptied (nobody is offered at the next start), the default player becomes
    /// current (the save cache follows the current player's files), the game is told so that it
    /// reloads its progress, and the login panel shows; closing it starts a new session for whoever
    /// plays next.
    /// </summary>
    public static void LogOut()
    {
        if (playerData.id == DEFAULT_PLAYER_ID && !_isInitialized) return;
        CacheRunningSession();
        BreltAppPluginBridge.SetLoggedUserInfo("");
        _playerData = null;
        startUpClaimDone = false;
        // The game waits again (menus, the progress store) until someone logs in or plays on.
        _isInitialized = false;
        Overlay("Logged out: the default player plays", onlyWhenDebug: true);
        playerChanged?.Invoke();
        panels.ShowLoginPanel();
    }

    /// <summary>Sends a registration; the callback receives the reply or none. Does not log the player in.</summary>
    public static void UserRegistration(string userName, string passwordA, string passwordB, int questionIndex, string answer, string age,
        bool acceptedPrivacyPolicy, SimpleDelegate<UserRegistrationData?>? userRegistrationResultDelegate)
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
        self.StartSequence(UserRegistrationSequence(fields, userRegistrationResultDelegate));
    }

    private static IEnumerator UserRegistrationSequence(KeyValuePair<string, string>[] fields, SimpleDelegate<UserRegistrationData?>? callback)
    {
        var www = BreltComunications.POST("/user/register", fields);
        while (!www.isDone) yield return null;
        callback?.Invoke(ParseReply<UserRegistrationData>(www));
    }
}
