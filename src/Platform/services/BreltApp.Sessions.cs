using System.Collections;
using System.Globalization;
using PirateCode.Engine;
using Vorla.Framework.Delegates;

namespace Vorla.Framework.Managers;

// Play sessions, the saved game and the session report.
public partial class BreltApp
{
    /// <summary>
    /// Replaces the current record without storing it, so a caller that wants to keep a running
    /// session calls CacheRunningSession first, as Initialize does.
    /// </summary>
    public static void StartGameSession(int gameID)
    {
        var now = NowText();
        currentGameSesion = new GameSessionData
        {
            game_id = gameID,
            player_id = playerData.id,
            date_start = now,
            date_end = now,
        };
        gameInfoStrings = [];
        // Reopens the guard in CacheRunningSession; left true from the previous session, it would
        // keep this one from being stored.
        sessionCached = false;
        Overlay("Session started: " + now, onlyWhenDebug: true);
        Overlay("Game ID: " + gameID.ToString(CultureInfo.InvariantCulture), onlyWhenDebug: true);
        Overlay("Player ID: " + playerData.id, onlyWhenDebug: true);
    }

    public static void EndGameSession()
    {
        var session = currentGameSesion;
        if (session == null) return;
        // Copies the lines, so events added after this point reach the record only if the session
        // is ended again.
        session.game_info = [.. gameInfoStrings];
        session.user_agent = Application.operatingSystem;
        session.game_data = BreltSaveCache.gameSaveData?.game_data ?? "";
        session.date_end = NowText();
        Overlay("Session ended: " + session.date_end, onlyWhenDebug: false);
    }

    /// <summary>Adds an event line to the running session; nothing before the first session.</summary>
    public static void SetGameInfo(string gameInfoString)
    {
        if (currentGameSesion == null || gameInfoString == null) return;
        gameInfoStrings.Add(gameInfoString);
    }

    /// <summary>Saves the game's progress text on the device, dated now.</summary>
    public static void SaveGameData(string serializedGameData) =>
        BreltSaveCache.SaveGameData(new GameData(serializedGameData ?? "", NowText()));

    /// <summary>Delivers the newest known progress text (none when there is none), after a cloud load when online and logged in.</summary>
    public static void LoadGameData(SimpleDelegate<string?>? appGameLoadDelegate)
    {
        panels.SetAccessIconEnabled(true);
        // The ids of the running session win over the current player and manager, which serve only
        // before a first session exists.
        var playerId = currentGameSesion?.player_id ?? playerData.id;
        var gameId = currentGameSesion?.game_id ?? (instance != null ? instance.gameID : BreltSettings.DEFAULT_GAME_ID);
        string? result;
        if (playerId != DEFAULT_PLAYER_ID)
        {
            Overlay("Player is not default", onlyWhenDebug: false);
            // This static method needs a component to run the sequence on; unlike the lower-case
            // field, this property may create one.
            var self = Instance;
            if (internetAvailable && self != null)
            {
                Overlay("Internet available", onlyWhenDebug: false);
                self.StartSequence(CloudLoadSequence(playerId, gameId, appGameLoadDelegate));
                // The access icon stays on here; CloudLoadSequence turns it off on each of its
                // exits.
                return;
            }
            Overlay("Internet not available", onlyWhenDebug: false);
            result = CachedGameText(logDate: true);
        }
        else
        {
            Overlay("Player is default", onlyWhenDebug: true);
            result = CachedGameText(logDate: false);
        }
        appGameLoadDelegate?.Invoke(result);
        panels.SetAccessIconEnabled(false);
    }

    private static string? CachedGameText(bool logDate)
    {
        var saved = BreltSaveCache.gameSaveData;
        if (saved == null) return null;
        if (logDate) Overlay("Cached game data found with date " + saved.date_end, onlyWhenDebug: true);
        return saved.game_data;
    }

    private static IEnumerator CloudLoadSequence(string playerId, int gameId, SimpleDelegate<string?>? callback)
    {
        var generation = playerGeneration;
        var www = BreltComunications.POST("/game/loadgame",
            [new("player_id", playerId), new("game_id", gameId.ToString(CultureInfo.InvariantCulture)), .. LoginKeyField(playerId)]);
        while (!www.isDone) yield return null;
        if (generation != playerGeneration)
        {
            // The player it was asked for has left the device: the next one's game never receives it.
            Overlay("A saved game arrived for a player who has logged out; it is dropped", onlyWhenDebug: false);
            panels.SetAccessIconEnabled(false);
            yield break;
        }
        var reply = ParseReply<GameData>(www);
        if (reply?.m == ACCOUNT_DELETED && playerId != DEFAULT_PLAYER_ID && playerId == playerData.id)
        {
            // Nothing of the service: the game goes on with what this computer holds (now the guest's).
            AccountDeleted();
            callback?.Invoke(CachedGameText(logDate: false));
            panels.SetAccessIconEnabled(false);
            yield break;
        }
        if (reply == null)
        {
            callback?.Invoke(CachedGameText(logDate: true));
            panels.SetAccessIconEnabled(false);
            yield break;
        }
        var local = BreltSaveCache.gameSaveData;
        if (!string.IsNullOrEmpty(reply.game_data) && !IsReadableGameData(reply.game_data))
        {
            // A copy the game could not read never replaces anything: the device's own stays as it is.
            Log.Warning("The service's copy of the saved game cannot be read; the saved game on this device is kept");
            callback?.Invoke(local?.game_data);
            panels.SetAccessIconEnabled(false);
            yield break;
        }
        if (local != null)
        {
            var serverDate = PHPStringToDateTime(reply.date_end);
            var localDate = PHPStringToDateTime(local.date_end);
            Overlay("Server data date: " + serverDate.ToString(CultureInfo.CurrentCulture), onlyWhenDebug: true);
            Overlay("Cached session date: " + localDate.ToString(CultureInfo.CurrentCulture), onlyWhenDebug: true);
            if (localDate > serverDate)
            {
                Overlay("Cached version is newer", onlyWhenDebug: true);
                reply.game_data = local.game_data;
            }
            else if (string.IsNullOrEmpty(reply.game_data) && !string.IsNullOrEmpty(local.game_data))
            {
                // An empty copy (a device that never saved) never replaces real progress.
                Overlay("Server copy is empty, keeping the cached version", onlyWhenDebug: true);
                reply.game_data = local.game_data;
            }
            else
            {
                Overlay("Server version is newer", onlyWhenDebug: true);
                BreltSaveCache.SaveGameData(new GameData(reply.game_data ?? "", reply.date_end ?? ""), keepCopy: true);
            }
        }
        callback?.Invoke(reply.game_data);
        panels.SetAccessIconEnabled(false);
    }

    /// <summary>
    /// Whether the game can read a saved-game text (the platform layer does not know its format): the
    /// game names its test when it asks for its progress. A copy from the service that fails it never
    /// replaces the device's copy. None: every text counts as readable.
    /// </summary>
    public static Func<string, bool>? gameDataCheck { get; set; }

    private static bool IsReadableGameData(string text) => gameDataCheck?.Invoke(text) ?? true;

    /// <summary>Sends a session report (the JSON of a <see cref="ReportSessionsData"/>); the callback gets the reply or none, and <paramref name="dataSize"/> unchanged.</summary>
    public void ReportSessions(string serializedReportSessions, SimpleDelegate<ReportSessionsResultData?, int>? reportSessionsResultDelegate, int dataSize) =>
        StartSequence(ReportSessionsSequence(serializedReportSessions ?? "", reportSessionsResultDelegate, dataSize));

    private static IEnumerator ReportSessionsSequence(string text, SimpleDelegate<ReportSessionsResultData?, int>? callback, int dataSize)
    {
        // The sessions of the cache are the current player's (the default player's are never reported).
        var generation = playerGeneration;
        var www = BreltComunications.POST("/game/reportsessions", [new("game_sessions", text), .. LoginKeyField(playerData.id)]);
        while (!www.isDone) yield return null;
        var reply = ParseReply<ReportSessionsResultData>(www);
        if (reply != null && reply.s != (int)EReportSessionsResult.Ok && reply.m == LOGIN_REQUIRED) LoginKeyRefused();
        if (reply != null && reply.s != (int)EReportSessionsResult.Ok && reply.m == ACCOUNT_DELETED && generation == playerGeneration) AccountDeleted();
        callback?.Invoke(reply, dataSize);
    }

    /// <summary>Ends the running session and appends it to the sessions cache, once per session.</summary>
    private static void CacheRunningSession()
    {
        // The record stays current after it is stored, so the flag is what stops a pause followed
        // by a quit from appending it twice.
        if (currentGameSesion == null || sessionCached) return;
        // Must come before the save, since it fills in the end date, event lines and progress
        // text.
        EndGameSession();
        BreltSaveCache.SaveGameSession(currentGameSesion);
        sessionCached = true;
    }
}
