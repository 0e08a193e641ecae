using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using PirateCode.Engine;
using Vorla.Framework.Utils;
using static Vorla.Framework.Managers.BreltApp;

namespace Vorla.Framework.Managers;

/// <summary>
/// The current player's sessions cache and saved game, each one file of JSON in the data folder,
/// replaced atomically on every write, readable by this user only (they carry the player's id).
/// Each is read within a bound fitted to its content; a file that is too large, cannot be read or
/// does not parse is moved aside under a name with the time, with one log line, never silently
/// replaced. When it cannot even be moved aside, it is left alone for the rest of the run: the
/// records live in memory only (sessions are still reported from there).
/// </summary>
public class BreltSaveCache : VorlaSceneSingleton<BreltSaveCache>
{
    /// <summary>Largest sessions cache, measured as the UTF-16 byte count of its JSON text.</summary>
    public const long CACHE_SIZE_LIMIT = 10485760;

    /// <summary>Largest JSON text (in characters) of one report: a long offline cache goes in several requests.</summary>
    public const int REPORT_BATCH_LIMIT = 256 * 1024;

    /// <summary>
    /// Largest sessions cache file read: a cache trimmed to <see cref="CACHE_SIZE_LIMIT"/> holds at most
    /// 5,242,880 UTF-16 code units of JSON, and no code unit takes more than three bytes in UTF-8.
    /// </summary>
    public const long CACHE_FILE_BYTE_LIMIT = CACHE_SIZE_LIMIT / 2 * 3;

    /// <summary>Largest saved game file read or written: the game's progress text is a few kilobytes.</summary>
    public const long SAVE_FILE_BYTE_LIMIT = 1 << 20;

    private const int MAX_FILE_ID_LENGTH = 96;

    private static ReportSessionsData? _sessionsCache;
    private static string? sessionsCacheOwner;
    private static GameData? _gameSaveData;
    private static string? gameSaveOwner;

    /// <summary>Bad files that could not be moved aside: not written over nor deleted in this run.</summary>
    private static readonly HashSet<string> blockedFiles = new(StringComparer.Ordinal);

    static BreltSaveCache()
    {
        EngineState.RegisterReset(static () =>
        {
            Forget();
            flushes.Clear();
        });
    }

    /// <summary>The current player's cached sessions, oldest first; loaded on first use.</summary>
    public static ReportSessionsData sessionsCache
    {
        get
        {
            if (_sessionsCache == null || sessionsCacheOwner != BreltApp.playerData.id) LoadSessionsCache();
            return _sessionsCache!;
        }
    }

    /// <summary>The current player's saved game, or none; loaded on first use.</summary>
    public static GameData? gameSaveData
    {
        get
        {
            if (gameSaveOwner != BreltApp.playerData.id) LoadGameData();
            return _gameSaveData;
        }
    }

    public static string cacheFileName => CacheFileName(BreltApp.playerData.id);

    public static string gameSaveFileName => GameSaveFileName(BreltApp.playerData.id);

    public static string CacheFileName(string playerId) => "/sessionsCache_" + FileId(playerId) + ".db";

    public static string GameSaveFileName(string playerId) => "/gameSave_" + FileId(playerId) + ".db";

    /// <summary>
    /// The player id as one safe file-name part: letters, digits and "-" stay; every other
    /// character (also "_") becomes "_" and two hexadecimal digits per UTF-8 byte, so that two
    /// different ids never share a file. A very long id is replaced by a hash of it.
    /// </summary>
    public static string FileId(string? playerId)
    {
        playerId ??= "";
        var text = new StringBuilder(playerId.Length);
        Span<byte> bytes = stackalloc byte[4];
        for (var i = 0; i < playerId.Length; i++)
        {
            var c = playerId[i];
            if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-')
            {
                text.Append(c);
                continue;
            }
            var length = char.IsHighSurrogate(c) && i + 1 < playerId.Length && char.IsLowSurrogate(playerId[i + 1])
                ? Encoding.UTF8.GetBytes(playerId.AsSpan(i++, 2), bytes)
                : Encoding.UTF8.GetBytes(char.IsSurrogate(c) ? "\uFFFD" : c.ToString(), bytes);
            for (var b = 0; b < length; b++) text.Append('_').Append(bytes[b].ToString("X2", CultureInfo.InvariantCulture));
        }
        if (text.Length <= MAX_FILE_ID_LENGTH) return text.ToString();
        // "_h" never comes out of the escaping above (its digits are upper-case hexadecimal).
        return "_h" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(playerId)))[..40];
    }

    /// <summary>The byte count of the text in UTF-16.</summary>
    public static long Measure(string json) => 2L * json.Length;

    // ----- sessions -----

    /// <summary>Appends a session to the sessions cache, trims the cache to its limit and writes the file.</summary>
    public static void SaveGameSession(GameSessionData gameSession)
    {
        ArgumentNullException.ThrowIfNull(gameSession);
        var cache = sessionsCache;
        cache.game_sessions.Add(gameSession);
        var json = Trim(cache);
        WriteFile(cacheFileName, json);
    }

    /// <summary>
    /// Removes the oldest sessions while the cache's JSON measures more than the limit; returns the
    /// JSON of what remains. The text shrinks by exactly the removed session's text and its comma,
    /// so each removal is measured without writing the whole cache again.
    /// </summary>
    public static string Trim(ReportSessionsData cache)
    {
        ArgumentNullException.ThrowIfNull(cache);
        var json = VorlaSerialization.ToJson(cache);
        var size = Measure(json);
        if (size <= CACHE_SIZE_LIMIT) return json;
        var debug = BreltApp.debugEnabled;
        while (size > CACHE_SIZE_LIMIT && cache.game_sessions.Count > 0)
        {
            var oldest = cache.game_sessions[0];
            cache.game_sessions.RemoveAt(0);
            size -= Measure(VorlaSerialization.ToJson(oldest)) + (cache.game_sessions.Count > 0 ? 2 : 0);
            if (debug)
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Cache size reduced by removing oldest game session, current size is :{0:0.00} MB.", size / 1048576.0));
        }
        return VorlaSerialization.ToJson(cache);
    }

    /// <summary>Loads the current player's sessions cache: an empty one when there is no file or it cannot be used (then moved aside).</summary>
    public static void LoadSessionsCache()
    {
        var owner = BreltApp.playerData.id;
        var path = FullPath(CacheFileName(owner));
        sessionsCacheOwner = owner;
        _sessionsCache = new ReportSessionsData();
        var text = ReadKept(path, CACHE_FILE_BYTE_LIMIT, "The sessions cache", "starting an empty one", out var state);
        if (text == null)
        {
            if (BreltApp.debugEnabled && state == KeptFileState.Missing) Log.Info("No cache found, creating a new one.");
            return;
        }
        var parsed = Parse<ReportSessionsData>(text, path, "The sessions cache", "starting an empty one");
        if (parsed == null) return;
        parsed.game_sessions = parsed.game_sessions?.Where(static s => s != null).ToList() ?? [];
        foreach (var session in parsed.game_sessions) session.game_info ??= [];
        _sessionsCache = parsed;
        if (BreltApp.debugEnabled) Log.Info("Sessions cache found with: " + parsed.game_sessions.Count.ToString(CultureInfo.InvariantCulture) + " sessions");
    }

    /// <summary>Loads the current player's saved game: none when there is no file or it cannot be used (then moved aside).</summary>
    public static void LoadGameData()
    {
        var owner = BreltApp.playerData.id;
        var path = FullPath(GameSaveFileName(owner));
        gameSaveOwner = owner;
        _gameSaveData = null;
        var text = ReadKept(path, SAVE_FILE_BYTE_LIMIT, "The saved game", "going on without it");
        if (text == null) return;
        var parsed = Parse<GameData>(text, path, "The saved game", "going on without it");
        if (parsed == null) return;
        parsed.game_data ??= "";
        parsed.date_end ??= "";
        _gameSaveData = parsed;
    }

    /// <summary>A copy of a saved game kept before another (the service's copy) replaced it: "gameSave_42.db.replaced-20261225T031500Z".</summary>
    public const string REPLACED_MARK = ".replaced-";

    /// <summary>How many copies of replaced saved games are kept per player (the oldest go first).</summary>
    public const int REPLACED_COPIES_KEPT = 5;

    /// <summary>Makes the record the saved game and writes its file.</summary>
    public static void SaveGameData(GameData gameData) => SaveGameData(gameData, keepCopy: false);

    /// <summary>
    /// Makes the record the saved game and writes its file; with <paramref name="keepCopy"/> the file
    /// it replaces (when it holds something else) is first copied beside it under
    /// <see cref="REPLACED_MARK"/> and the time, and nothing is replaced when that copy cannot be made.
    /// </summary>
    public static void SaveGameData(GameData gameData, bool keepCopy)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        if (keepCopy && !KeepReplacedCopy(FullPath(gameSaveFileName), VorlaSerialization.ToJson(gameData))) return;
        gameSaveOwner = BreltApp.playerData.id;
        _gameSaveData = gameData;
        var json = VorlaSerialization.ToJson(gameData);
        if (AtomicFile.Utf8NoBom.GetByteCount(json) > SAVE_FILE_BYTE_LIMIT)
        {
            // Written, it could not be read back: it stays in memory for this run.
            Log.Error("The saved game is larger than a save file can be; it is kept in memory only");
            return;
        }
        WriteFile(gameSaveFileName, json);
    }

    /// <summary>Copies the save file aside before it is replaced by <paramref name="next"/>; false (one line) when a copy was needed and could not be made.</summary>
    private static bool KeepReplacedCopy(string path, string next)
    {
        var current = AtomicFile.ReadBounded(path, SAVE_FILE_BYTE_LIMIT);
        if (current.state == KeptFileState.Missing || current.text == next) return true;
        if (!current.ok) return true; // nothing readable to keep: the reader set it aside already
        var stamp = path + REPLACED_MARK + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var copy = stamp;
        for (var n = 2; File.Exists(copy); n++) copy = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        if (!AtomicFile.WriteAllText(copy, current.text!, userOnly: true))
        {
            Log.Error("The saved game could not be copied before the service's copy replaced it; it is left as it is");
            return false;
        }
        Log.Info("The saved game replaced by the service's copy is kept as '" + Path.GetFileName(copy) + "'");
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            var old = Directory.GetFiles(folder, Path.GetFileName(path) + REPLACED_MARK + "*").Order(StringComparer.Ordinal).ToArray();
            foreach (var extra in old.Take(Math.Max(0, old.Length - REPLACED_COPIES_KEPT))) File.Delete(extra);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only housekeeping: the copy is made.
        }
        return true;
    }

    /// <summary>The text of the default player's sessions cache, or none when there is no such file.</summary>
    public static string? GetCachedDefaultUserSessions() =>
        ReadKept(FullPath(CacheFileName(DEFAULT_PLAYER_ID)), CACHE_FILE_BYTE_LIMIT, "The default player's sessions cache", "its sessions are not claimed");

    /// <summary>Makes the default player's saved game (when its file parses) the saved game in memory; writes nothing.</summary>
    public static void LoadDefaultUserGameSave()
    {
        var path = FullPath(GameSaveFileName(DEFAULT_PLAYER_ID));
        var text = ReadKept(path, SAVE_FILE_BYTE_LIMIT, "The default player's saved game", "it is not claimed");
        if (text == null) return;
        var parsed = string.IsNullOrWhiteSpace(text) ? null : VorlaSerialization.FromJson<GameData>(text);
        if (parsed == null)
        {
            if (BreltApp.debugEnabled) Log.Info(Path.GetFileName(path) + " is not a valid GameData");
            return;
        }
        gameSaveOwner = BreltApp.playerData.id;
        _gameSaveData = parsed;
    }

    /// <summary>
    /// Hands the default player's sessions to <paramref name="userID"/> (the current player), and
    /// the default player's saved game when that player has none of their own.
    /// </summary>
    public static void ClaimDefaultUserSessions(string userID)
    {
        var text = GetCachedDefaultUserSessions();
        if (text == null) return;
        var defaultPath = FullPath(CacheFileName(DEFAULT_PLAYER_ID));
        var claimed = string.IsNullOrWhiteSpace(text) ? null : VorlaSerialization.FromJson<ReportSessionsData>(text);
        var cache = sessionsCache;
        foreach (var session in claimed?.game_sessions ?? [])
        {
            if (session == null) continue;
            session.player_id = userID;
            session.game_info ??= [];
            cache.game_sessions.Add(session);
        }
        if (!WriteFile(cacheFileName, Trim(cache))) return; // the default player's file stays until the sessions are safe
        if (claimed == null) Reject(defaultPath, "The default player's sessions cache", "is not a valid sessions cache", "its sessions are not claimed");
        else DeleteFile(defaultPath);
        // The player's own saved game wins: a guest's save never replaces it.
        if (gameSaveData == null) LoadDefaultUserGameSave();
    }

    /// <summary>Deletes the current player's two files and forgets both records.</summary>
    public static void ClearCache()
    {
        DeleteFile(FullPath(cacheFileName));
        DeleteFile(FullPath(gameSaveFileName));
        Forget();
    }

    // ----- flush -----

    /// <summary>The flushes started and not yet ended (a stopped one counts as ended).</summary>
    private static readonly List<Sequence> flushes = [];

    /// <summary>Whether a flush is on its way (probing, or waiting for the service's answer).</summary>
    public static bool flushInProgress
    {
        get
        {
            flushes.RemoveAll(static s => s.isDone);
            return flushes.Count > 0;
        }
    }

    /// <summary>Reports the cached sessions when the service answers; accepted sessions leave the cache.</summary>
    public static void FlushCache()
    {
        var self = Instance;
        if (self == null || !self.isActiveAndEnabled) return;
        var flush = self.StartSequence(self.FlushSequence(BreltApp.playerData.id));
        if (!flush.isDone) flushes.Add(flush);
    }

    /// <summary>
    /// Reports <paramref name="owner"/>'s cached sessions. When another player takes the device
    /// meanwhile, the report on its way is still answered into the owner's own records, and no
    /// further report is sent: the rest stays cached for the owner's next flush.
    /// </summary>
    private IEnumerator FlushSequence(string owner)
    {
        BreltApp.panels.SetAccessIconEnabled(true);
        var probeOk = false;
        var probeDone = false;
        yield return StartSequence(BreltComunications.CheckInternetConnection(() => { probeOk = true; probeDone = true; }, () => probeDone = true));
        if (!probeDone || !probeOk || BreltApp.playerData.id != owner)
        {
            BreltApp.panels.SetAccessIconEnabled(false);
            yield break;
        }
        // The sessions this flush is about: those cached now, by identity. Sessions cached while a
        // report is on its way, or reported by another flush meanwhile, are not touched.
        var cache = sessionsCache;
        var pending = new Queue<GameSessionData>(cache.game_sessions);
        var first = true;
        while ((first || pending.Count > 0) && BreltApp.playerData.id == owner)
        {
            first = false;
            var batch = NextBatch(cache, pending);
            var text = VorlaSerialization.ToJson(new ReportSessionsData { game_sessions = batch });
            var app = BreltApp.Instance;
            if (app == null || !app.isActiveAndEnabled) break;
            var report = new SessionsReport(owner, cache, batch);
            BreltApp.panels.SetAccessIconEnabled(true);
            app.ReportSessions(text, report.ReportSessionsDelegate, (int)Math.Min(int.MaxValue, Measure(text)));
            while (!report.replied) yield return null;
            if (!report.accepted) break;
        }
        BreltApp.panels.SetAccessIconEnabled(false);
    }

    /// <summary>
    /// One session report on its way, with the sessions it carries. Several flushes may report at
    /// the same time, so each report answers into its own record.
    /// </summary>
    private sealed class SessionsReport(string owner, ReportSessionsData cache, IReadOnlyCollection<GameSessionData> batch)
    {
        public bool replied { get; private set; }

        public bool accepted { get; private set; }

        /// <summary>
        /// The report's result callback: turns the access icon off and, when the service accepted
        /// the report, removes the sessions it carried from the cache. Any other answer leaves the
        /// cache as it is. <paramref name="dataSize"/> is not used.
        /// </summary>
        public void ReportSessionsDelegate(ReportSessionsResultData? result, int dataSize)
        {
            _ = dataSize;
            BreltApp.panels.SetAccessIconEnabled(false);
            accepted = result != null && result.s == (int)EReportSessionsResult.Ok;
            if (accepted) RemoveReported(owner, cache, batch);
            replied = true;
        }
    }

    /// <summary>The oldest pending sessions still in the cache, up to the batch limit (at least one).</summary>
    private static List<GameSessionData> NextBatch(ReportSessionsData cache, Queue<GameSessionData> pending)
    {
        var inCache = new HashSet<GameSessionData>(cache.game_sessions, ReferenceEqualityComparer.Instance);
        var batch = new List<GameSessionData>();
        var length = 20L;
        while (pending.Count > 0)
        {
            var next = pending.Peek();
            if (!inCache.Contains(next)) { pending.Dequeue(); continue; }
            var size = VorlaSerialization.ToJson(next).Length + 1;
            if (batch.Count > 0 && length + size > REPORT_BATCH_LIMIT) break;
            batch.Add(pending.Dequeue());
            length += size;
        }
        return batch;
    }

    /// <summary>Removes exactly the given sessions from the current player's cache; the file then holds the rest, or is deleted when none remain.</summary>
    internal static void RemoveReported(IReadOnlyCollection<GameSessionData> reported) =>
        RemoveReported(BreltApp.playerData.id, sessionsCache, reported);

    /// <summary>
    /// Removes the reported sessions from <paramref name="owner"/>'s records. While
    /// <paramref name="flushed"/> is still those records in memory, exactly the given sessions
    /// leave it. Once the records were forgotten (another player took the device), the owner's
    /// records as they are now (in memory again, or the file) lose one session of the same content
    /// per reported one, and nothing else.
    /// </summary>
    private static void RemoveReported(string owner, ReportSessionsData flushed, IReadOnlyCollection<GameSessionData> reported)
    {
        if (reported.Count == 0) return;
        ReportSessionsData? records;
        if (ReferenceEquals(_sessionsCache, flushed) && sessionsCacheOwner == owner)
        {
            var gone = new HashSet<GameSessionData>(reported, ReferenceEqualityComparer.Instance);
            flushed.game_sessions.RemoveAll(gone.Contains);
            records = flushed;
        }
        else
        {
            records = sessionsCacheOwner == owner && _sessionsCache != null ? _sessionsCache : ReadOwnersCache(owner);
            if (records == null) return;
            var left = reported.Select(static s => VorlaSerialization.ToJson(s)).GroupBy(static t => t, StringComparer.Ordinal)
                .ToDictionary(static g => g.Key, static g => g.Count(), StringComparer.Ordinal);
            records.game_sessions.RemoveAll(s =>
            {
                var key = VorlaSerialization.ToJson(s);
                if (!left.TryGetValue(key, out var count) || count == 0) return false;
                left[key] = count - 1;
                return true;
            });
        }
        var fileName = CacheFileName(owner);
        if (records.game_sessions.Count == 0) DeleteFile(FullPath(fileName));
        else WriteFile(fileName, VorlaSerialization.ToJson(records));
    }

    /// <summary>A player's sessions cache read from its file, without making it the records in memory; none when there is none to use.</summary>
    private static ReportSessionsData? ReadOwnersCache(string owner)
    {
        var path = FullPath(CacheFileName(owner));
        var text = ReadKept(path, CACHE_FILE_BYTE_LIMIT, "The sessions cache", "its reported sessions stay in it");
        if (text == null) return null;
        var parsed = Parse<ReportSessionsData>(text, path, "The sessions cache", "its reported sessions stay in it");
        if (parsed == null) return null;
        parsed.game_sessions = parsed.game_sessions?.Where(static s => s != null).ToList() ?? [];
        foreach (var session in parsed.game_sessions) session.game_info ??= [];
        return parsed;
    }

    // ----- files -----

    internal static string FullPath(string fileName) => Path.Combine(Application.persistentDataPath, fileName.TrimStart('/'));

    /// <summary>Writes a file of the data folder, readable by this user only; never over a bad file that could not be moved aside.</summary>
    private static bool WriteFile(string fileName, string json)
    {
        var path = FullPath(fileName);
        return !blockedFiles.Contains(path) && AtomicFile.WriteAllText(path, json, userOnly: true);
    }

    /// <summary>The file's text within its bound; none when it is missing or was set aside (one line), or left in place and blocked.</summary>
    private static string? ReadKept(string path, long bound, string what, string fallback) => ReadKept(path, bound, what, fallback, out _);

    private static string? ReadKept(string path, long bound, string what, string fallback, out KeptFileState state)
    {
        var file = AtomicFile.ReadKept(path, bound, what, fallback);
        if (file.blocked) blockedFiles.Add(path);
        state = file.state;
        return file.text;
    }

    /// <summary>The record of a file's text; none, with the file moved aside (one line), when it does not parse.</summary>
    private static T? Parse<T>(string text, string path, string what, string fallback) where T : class
    {
        var record = string.IsNullOrWhiteSpace(text) ? null : VorlaSerialization.FromJson<T>(text);
        if (record == null) Reject(path, what, "is not a valid " + typeof(T).Name, fallback);
        return record;
    }

    private static void Reject(string path, string what, string problem, string fallback)
    {
        if (!AtomicFile.RejectKept(path, what, problem, fallback)) blockedFiles.Add(path);
    }

    private static void DeleteFile(string path)
    {
        if (blockedFiles.Contains(path)) return;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not delete " + Path.GetFileName(path) + ": " + e.Message);
        }
    }

    /// <summary>
    /// Drops the records held in memory (the sessions cache and the saved game): the next use reads
    /// the current player's files. The files stay as they are, and so does what this run found it
    /// could not move aside.
    /// </summary>
    public static void ForgetRecords()
    {
        _sessionsCache = null;
        sessionsCacheOwner = null;
        _gameSaveData = null;
        gameSaveOwner = null;
    }

    private static void Forget()
    {
        ForgetRecords();
        blockedFiles.Clear();
    }
}
