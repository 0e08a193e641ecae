/*
 * Answers the clients' requests about games. ValidateVersion, Recommendations and Summary work
 * from the catalogue in memory, and turn its stored paths into full links with Absolute.
 * TrophiesAsync and LoadGameAsync read the database for one player, and first check the ids, then
 * whether the account is deleted, then whether the caller may act for the player. A request that
 * fails a check gets a result code in the usual reply type, not an exception. The service itself
 * holds no state between calls; the count of trophies already announced lives in the database.
 */
using System.Globalization;
using Vorla.Service.Security;
using Vorla.Service.Storage;
using Vorla.Service.Wire;

namespace Vorla.Service.Services;

/// <summary>Version check, recommendations, trophies, the saved game and the application summary.</summary>
public sealed class GameService(Database database, Catalog catalog, AccountKeys keys)
{
    /// <summary>
    /// Null fails the parse, so text.Length is reached only with a real string. Spaces and
    /// separators are refused, a leading sign is allowed. The limit of 19 characters fits the
    /// largest long and also cuts off long runs of leading zeros. Use id only when the result is
    /// true.
    /// </summary>
    private static bool TryGameId(string? text, out long id) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id) && text!.Length <= 19;

    /// <summary>
    /// The match is exact, so "Android" gives null and the callers refuse the request. Because only
    /// three values get through, their switches can treat the default case as windows.
    /// </summary>
    private static string? System(string? text) => text is "android" or "ios" or "windows" ? text : null;

    public GameVersionUpdateData ValidateVersion(FormInput form, string origin)
    {
        var system = System(form.Get("so"));
        var version = form.GetBounded("version", 64);
        if (system is null || version is null || !TryGameId(form.Get("game_id"), out var gameId))
            return new GameVersionUpdateData { s = ResultCodes.PLAIN_MISSING_PARAMETERS, m = ResultCodes.MISSING_PARAMETERS_KEY };
        // A game the catalogue does not know is answered as up to date, not as an error, so the
        // client can carry on.
        if (!catalog.Games.TryGetValue(gameId, out var game))
            return new GameVersionUpdateData { s = ResultCodes.PLAIN_OK, m = ResultCodes.NO_NEW_VERSION };
        var current = system switch
        {
            "android" => game.Summary.android_version,
            "ios" => game.Summary.ios_version,
            _ => game.Summary.windows_version,
        };
        if (!IsNewer(current, version))
            return new GameVersionUpdateData { s = ResultCodes.PLAIN_OK, m = ResultCodes.NO_NEW_VERSION };
        // The reply carries links and versions of all three systems, whichever one was asked
        // about; only the comparison above depends on the system.
        var summary = Absolute(game.Summary, origin);
        return new GameVersionUpdateData
        {
            s = ResultCodes.PLAIN_OK,
            m = ResultCodes.NEW_VERSION,
            version =
            [
                new VersionData
                {
                    appstore = summary.appstore, ios_version = summary.ios_version,
                    googleplay = summary.googleplay, android_version = summary.android_version,
                    windows_store = summary.windows_store, windows_version = summary.windows_version,
                },
            ],
        };
    }

    /// <summary>
    /// Whether <paramref name="current"/> is a later version than <paramref name="installed"/>:
    /// dotted numbers compared part by part, missing parts as 0. A version without any number
    /// never counts as outdated, so that an odd version name cannot lock a child out.
    /// </summary>
    public static bool IsNewer(string current, string installed)
    {
        // Null means that no leading number could be read, on either side, and ends in false.
        var a = Parts(current);
        var b = Parts(installed);
        if (a is null || b is null)
            return false;
        // Parts are compared as numbers, the first difference decides: "1.10" is later than "1.9"
        // because 10 > 9. "1.2" and "1.2.0" run through without a difference and give false.
        for (var i = 0; i < Math.Max(a.Count, b.Count); i++)
        {
            var x = i < a.Count ? a[i] : 0;
            var y = i < b.Count ? b[i] : 0;
            if (x != y)
                return x > y;
        }
        return false;
    }

    /// <summary>
    /// Reads the leading dotted numbers and stops at the first piece that does not fit, keeping
    /// what came before: "v1.4b.7" gives 1 and 4. Null, never an empty list, when the first piece
    /// has no usable number.
    /// </summary>
    private static List<long>? Parts(string version)
    {
        var text = version.Trim().TrimStart('v', 'V');
        var parts = new List<long>();
        foreach (var piece in text.Split('.'))
        {
            var digits = new string(piece.TakeWhile(char.IsAsciiDigit).ToArray());
            // Nine digits at most keep long.Parse from overflowing. A longer piece is dropped
            // along with all that follow: "1.1234567890" gives just 1.
            if (digits.Length == 0 || digits.Length > 9)
                break;
            parts.Add(long.Parse(digits, CultureInfo.InvariantCulture));
            // A piece with a suffix counts with its digits but ends the reading, so "4b" adds 4
            // and nothing after it.
            if (digits.Length != piece.Length)
                break;
        }
        return parts.Count == 0 ? null : parts;
    }

    public RecommendationsOnlineData Recommendations(FormInput form, string origin)
    {
        var system = System(form.Get("so"));
        if (system is null || !TryGameId(form.Get("game_id"), out var gameId))
            return new RecommendationsOnlineData { s = ResultCodes.RECOMMENDATIONS_INCOMPLETE_URL, m = ResultCodes.Key(ResultCodes.RECOMMENDATIONS_INCOMPLETE_URL, false) };
        // Lists every game but the one asking. The parsed id is written out again before
        // comparing, so a posted "007" still leaves out game "7". A game without a link for the
        // system stays in the list with an empty one, as Absolute leaves "" alone.
        var list = catalog.Games.Values
            .Where(g => g.Summary.id != gameId.ToString(CultureInfo.InvariantCulture))
            .Select(g => new RecommendationsOnline
            {
                icon = Absolute(g.Summary.icon, origin),
                id = g.Summary.id,
                imagename = Absolute(g.Summary.imagename, origin),
                link_descarga = Absolute(system switch { "android" => g.Summary.googleplay, "ios" => g.Summary.appstore, _ => g.Summary.windows_store }, origin),
                mobile_icon = Absolute(g.MobileIcon, origin),
                title = g.Summary.title,
            })
            .ToList();
        return new RecommendationsOnlineData { s = ResultCodes.RECOMMENDATIONS_OK, m = ResultCodes.Key(ResultCodes.RECOMMENDATIONS_OK, true), list_recom = list };
    }

    /// <summary>
    /// Null when the catalogue has no such game.
    /// </summary>
    public AppData? Summary(long appId, string origin) => catalog.Games.TryGetValue(appId, out var game) ? Absolute(game.Summary, origin) : null;

    /// <summary>A link of the catalogue as the client opens it: the service's own paths ("/download/...") under its address.</summary>
    public static string Absolute(string link, string origin) => link.StartsWith('/') && !link.StartsWith("//", StringComparison.Ordinal) ? origin + link : link;

    /// <summary>
    /// Builds a new object because the catalogue's own is shared by all requests and origin is
    /// given per call. A field added to AppData must be copied here as well as filled in
    /// Catalog.ToAppData, or it is lost in the replies.
    /// </summary>
    private static AppData Absolute(AppData a, string origin) => new()
    {
        id = a.id, slug = a.slug, title = a.title, brief = a.brief,
        imagename = Absolute(a.imagename, origin), appstore = Absolute(a.appstore, origin), googleplay = Absolute(a.googleplay, origin),
        windows_store = Absolute(a.windows_store, origin), apk = Absolute(a.apk, origin), icon = Absolute(a.icon, origin),
        ios_version = a.ios_version, android_version = a.android_version, windows_version = a.windows_version,
    };

    /// <summary>
    /// Trophies earned since the last time they were announced to this player in this game: one
    /// for each level finished for the first time. Each is announced once. A registered player's
    /// trophies need a login key of that player ("login_key").
    /// </summary>
    public async Task<TrophiesData> TrophiesAsync(FormInput form)
    {
        var playerId = form.GetBounded("player_id", 64);
        if (playerId is null || !TryGameId(form.Get("game_id"), out var gameId))
            return new TrophiesData { s = ResultCodes.PLAIN_MISSING_PARAMETERS, m = ResultCodes.MISSING_PARAMETERS_KEY };
        // Deletion is tested before the login key, so a deleted account is reported as such
        // whatever key was sent.
        if (await keys.IsDeletedAsync(playerId).ConfigureAwait(false))
            return new TrophiesData { s = ResultCodes.PLAIN_ACCOUNT_DELETED, m = ResultCodes.ACCOUNT_DELETED_KEY };
        if (!await keys.MayActForAsync(playerId, form.Get("login_key")).ConfigureAwait(false))
            return new TrophiesData { s = ResultCodes.PLAIN_MISSING_PARAMETERS, m = ResultCodes.LOGIN_KEY_REQUIRED };

        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        // Counting, comparing and storing share one transaction, which is committed before the
        // reply is built.
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        var earned = Sql.ToLong(await Sql.ScalarAsync(connection, transaction,
            "SELECT COUNT(*) FROM finished_levels WHERE player_id = @player AND game_id = @game",
            ("@player", playerId), ("@game", gameId)).ConfigureAwait(false));
        var announced = Sql.ToLong(await Sql.ScalarAsync(connection, transaction,
            "SELECT announced FROM trophy_announcements WHERE player_id = @player AND game_id = @game",
            ("@player", playerId), ("@game", gameId)).ConfigureAwait(false));
        // With 7 levels finished and 5 announced, 2 are new. The floor of 0 covers a count below
        // the announced one: 3 against 5 gives 0, not -2.
        var fresh = (int)Math.Max(0, earned - announced);
        if (fresh > 0)
        {
            // Two requests at once announce the new trophies once: the second finds them counted.
            var changed = await Sql.ExecuteAsync(connection, transaction,
                """
                INSERT INTO trophy_announcements (player_id, game_id, announced) VALUES (@player, @game, @earned)
                ON CONFLICT (player_id, game_id) DO UPDATE SET announced = excluded.announced
                WHERE trophy_announcements.announced < excluded.announced
                """,
                ("@player", playerId), ("@game", gameId), ("@earned", earned)).ConfigureAwait(false);
            // No row changes when the stored count has already reached earned. If two requests
            // both read 7 and 5, the first stores 7; for the second 7 < 7 is false, so it reports
            // none.
            if (changed == 0)
                fresh = 0;
        }
        // Committing first means that a failed commit throws instead of reporting trophies that
        // would be announced again. The other side is that a reply lost on its way is not
        // repeated.
        await transaction.CommitAsync().ConfigureAwait(false);
        return new TrophiesData { s = ResultCodes.PLAIN_OK, m = fresh > 0 ? "SUCCESS_TROPHIES" : "NO_TROPHIES", trophies = fresh };
    }

    /// <summary>The newest non-empty progress reported for the player in the game; a registered player's needs a login key of that player.</summary>
    public async Task<GameData> LoadGameAsync(FormInput form)
    {
        var playerId = form.GetBounded("player_id", 64);
        if (playerId is null || !TryGameId(form.Get("game_id"), out var gameId))
            return new GameData { s = ResultCodes.PLAIN_MISSING_PARAMETERS, m = ResultCodes.MISSING_PARAMETERS_KEY };
        if (await keys.IsDeletedAsync(playerId).ConfigureAwait(false))
            return new GameData { s = ResultCodes.PLAIN_ACCOUNT_DELETED, m = ResultCodes.ACCOUNT_DELETED_KEY };
        if (!await keys.MayActForAsync(playerId, form.Get("login_key")).ConfigureAwait(false))
            return new GameData { s = ResultCodes.PLAIN_MISSING_PARAMETERS, m = ResultCodes.LOGIN_KEY_REQUIRED };
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        // Only one row is read and the query sets no order, so this relies on game_saves holding a
        // single row per player and game.
        await using var command = Sql.Command(connection, null,
            "SELECT game_data, date_end FROM game_saves WHERE player_id = @player AND game_id = @game",
            ("@player", playerId), ("@game", gameId));
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        // Having no save is a normal result: the code is still PLAIN_OK, and the client tells the
        // cases apart by m, which is empty when a save is returned.
        if (!await reader.ReadAsync().ConfigureAwait(false))
            return new GameData { s = ResultCodes.PLAIN_OK, m = "NO_GAME_DATA" };
        return new GameData { s = ResultCodes.PLAIN_OK, m = "", game_data = reader.GetString(0), date_end = reader.GetString(1) };
    }
}
