using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Vorla.Service.Services;
using Vorla.Service.Storage;

namespace Vorla.Service.Report;

/// <summary>One play session as the report shows it, read from its event lines.</summary>
public sealed record SessionView(string GameTitle, string Started, TimeSpan? Played, IReadOnlyList<GameEvent> Events)
{
    public IEnumerable<GameEvent> Of(GameEventKind kind) => Events.Where(e => e.Kind == kind);
}

/// <summary>
/// A report page as written for an account, page and language: its UTF-8 bytes before and after
/// the form token, the one part that differs from one browser to the next.
/// </summary>
public sealed record WrittenPage(byte[] Head, byte[] Tail);

/// <summary>The account's figures over all of its sessions.</summary>
public sealed record ReportTotals(int Sessions, TimeSpan Played, int LevelsStarted, int LevelsFinished, int DistinctLevelsFinished, long Points, int ProgramsRun, int OtherEvents);

/// <summary>
/// The report page's store: its logins (a random handle in the browser, its digest here, half an
/// hour), the account's sessions a page at a time with their totals, and the account's deletion.
/// </summary>
public sealed class ReportStore(Database database, Catalog catalog) : IAsyncDisposable
{
    public const int PAGE_SIZE = 20;
    public const int LOGIN_SECONDS = 30 * 60;
    private const int TOTALS_CACHED = 1024;
    private const int BODIES_CACHED = 512;

    // Pages written, per account, page and language, with the name and the newest row of the sessions they show.
    private readonly ConcurrentDictionary<(string, int, string), (long Newest, string UserName, WrittenPage Page)> _bodies = new();

    // Totals per account, kept while the account's sessions stay the same (their count and newest row).
    private readonly ConcurrentDictionary<string, (long Count, long Newest, ReportTotals Totals)> _totals = new(StringComparer.Ordinal);

    private static string Digest(string handle) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(handle)));

    public async Task<string> StartLoginAsync(string accountId)
    {
        var handle = Base64Url(RandomNumberGenerator.GetBytes(32));
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, null, "INSERT INTO report_logins (handle_hash, account_id, expires_at) VALUES (@h, @a, @e)",
            ("@h", Digest(handle)), ("@a", accountId), ("@e", ServiceDate.UnixNow() + LOGIN_SECONDS)).ConfigureAwait(false);
        return handle;
    }

    /// <summary>The account of a login handle that has not expired, with its name; null otherwise.</summary>
    public async Task<(string Id, string UserName)?> FindLoginAsync(string? handle)
    {
        if (string.IsNullOrEmpty(handle) || handle.Length > 64)
            return null;
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        return await FindLoginAsync(connection, handle).ConfigureAwait(false);
    }

    /// <summary>
    /// The page as <paramref name="render"/> writes it from the account's name, the totals and the
    /// sessions of the page; null without a valid login. The login is checked in the store at
    /// every request, in the same statement that finds the account's newest session; a page is
    /// written again only when that has changed.
    /// </summary>
    public async Task<WrittenPage?> ReadPageAsync(string? handle, int page, string language, Func<string, ReportTotals, List<SessionView>, WrittenPage> render)
    {
        if (string.IsNullOrEmpty(handle) || handle.Length > 64)
            return null;
        var check = await RentCheckAsync().ConfigureAwait(false);
        var healthy = false;
        try
        {
            var result = await ReadPageAsync(check, handle, page, language, render).ConfigureAwait(false);
            healthy = true;
            return result;
        }
        finally
        {
            await ReturnCheckAsync(check, healthy).ConfigureAwait(false);
        }
    }

    private async Task<WrittenPage?> ReadPageAsync(LoginCheck check, string handle, int page, string language, Func<string, ReportTotals, List<SessionView>, WrittenPage> render)
    {
        string id, userName;
        long count, newest;
        check.Handle.Value = Digest(handle);
        check.Now.Value = ServiceDate.UnixNow();
        await using (var reader = await check.Command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (!await reader.ReadAsync().ConfigureAwait(false))
                return null;
            id = reader.GetString(0);
            userName = reader.GetString(1);
            newest = reader.IsDBNull(2) ? 0 : Sql.ToLong(reader.GetValue(2));
        }
        // Sessions are only ever added (they go only with their account): the newest row tells
        // whether the page written last is still the page.
        var key = (id, page, language);
        if (_bodies.TryGetValue(key, out var kept) && kept.Newest == newest && kept.UserName == userName)
            return kept.Page;
        var connection = check.Connection;
        count = Sql.ToLong(await Sql.ScalarAsync(connection, null, "SELECT COUNT(*) FROM game_sessions WHERE player_id = @p", ("@p", id)).ConfigureAwait(false));
        var totals = await TotalsAsync(connection, id, count, newest).ConfigureAwait(false);
        var sessions = await PageAsync(connection, id, page).ConfigureAwait(false);
        var written = render(userName, totals, sessions);
        if (_bodies.Count >= BODIES_CACHED)
            _bodies.Clear();
        _bodies[key] = (newest, userName, written);
        return written;
    }

    // ---- the page's login check ----

    private const string CHECK_SQL = """
        SELECT a.id, a.username, (SELECT MAX(s.id) FROM game_sessions s WHERE s.player_id = a.id)
        FROM report_logins l JOIN accounts a ON a.id = l.account_id WHERE l.handle_hash = @h AND l.expires_at > @now
        """;

    /// <summary>A connection with the page's login check made ready on it.</summary>
    private sealed class LoginCheck(DbConnection connection, DbCommand command)
    {
        public DbConnection Connection { get; } = connection;
        public DbCommand Command { get; } = command;
        public DbParameter Handle { get; } = command.Parameters["@h"];
        public DbParameter Now { get; } = command.Parameters["@now"];

        public async ValueTask DisposeAsync()
        {
            await Command.DisposeAsync().ConfigureAwait(false);
            await Connection.DisposeAsync().ConfigureAwait(false);
        }
    }

    // SQLite compiles a statement again for every new command, which costs several times what
    // running the check does: with SQLite the page keeps a few connections open, each with the
    // check compiled once. Between requests they hold no transaction, so each check reads the
    // store as it is then (a log-out or a deletion counts at the next request). PostgreSQL
    // connections go back to their pool after each request.
    private readonly ConcurrentQueue<LoginCheck> _checks = new();
    private readonly int _checksKept = Math.Max(4, Environment.ProcessorCount * 2);
    private int _disposed;

    private async Task<LoginCheck> RentCheckAsync()
    {
        if (_checks.TryDequeue(out var kept))
            return kept;
        var connection = await database.OpenAsync().ConfigureAwait(false);
        try
        {
            var command = Sql.Command(connection, null, CHECK_SQL, ("@h", ""), ("@now", 0L));
            if (database.Provider == StorageProvider.Sqlite)
                await command.PrepareAsync().ConfigureAwait(false);
            return new LoginCheck(connection, command);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private async ValueTask ReturnCheckAsync(LoginCheck check, bool healthy)
    {
        if (healthy && database.Provider == StorageProvider.Sqlite && Volatile.Read(ref _disposed) == 0 && _checks.Count < _checksKept)
        {
            _checks.Enqueue(check);
            if (Volatile.Read(ref _disposed) != 0)
                await DisposeAsync().ConfigureAwait(false);
            return;
        }
        await check.DisposeAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        Interlocked.Exchange(ref _disposed, 1);
        while (_checks.TryDequeue(out var check))
            await check.DisposeAsync().ConfigureAwait(false);
    }

    private static async Task<(string Id, string UserName)?> FindLoginAsync(DbConnection connection, string handle)
    {
        await using var command = Sql.Command(connection, null,
            "SELECT a.id, a.username FROM report_logins l JOIN accounts a ON a.id = l.account_id WHERE l.handle_hash = @h AND l.expires_at > @now",
            ("@h", Digest(handle)), ("@now", ServiceDate.UnixNow()));
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        return await reader.ReadAsync().ConfigureAwait(false) ? (reader.GetString(0), reader.GetString(1)) : null;
    }

    public async Task EndLoginAsync(string? handle)
    {
        if (string.IsNullOrEmpty(handle) || handle.Length > 64)
            return;
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, null, "DELETE FROM report_logins WHERE handle_hash = @h", ("@h", Digest(handle))).ConfigureAwait(false);
    }

    /// <summary>The sessions of one page, newest first.</summary>
    private async Task<List<SessionView>> PageAsync(DbConnection connection, string accountId, int page)
    {
        var views = new List<SessionView>(PAGE_SIZE);
        await using var command = Sql.Command(connection, null,
            "SELECT game_id, date_start, date_end, game_info FROM game_sessions WHERE player_id = @p ORDER BY date_start DESC, id DESC LIMIT @n OFFSET @o",
            ("@p", accountId), ("@n", (long)PAGE_SIZE), ("@o", (long)page * PAGE_SIZE));
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            var gameId = Sql.ToLong(reader.GetValue(0));
            var title = catalog.Games.TryGetValue(gameId, out var game) ? game.Summary.title : "";
            views.Add(new SessionView(title, ShortDate(reader.GetString(1)), Played(reader.GetString(1), reader.GetString(2)), GameInfo.ReadAll(reader.GetString(3))));
        }
        return views;
    }

    private async Task<ReportTotals> TotalsAsync(DbConnection connection, string accountId, long count, long newest)
    {
        if (_totals.TryGetValue(accountId, out var kept) && kept.Count == count && kept.Newest == newest)
            return kept.Totals;

        var played = TimeSpan.Zero;
        int sessions = 0, started = 0, finished = 0, programs = 0, other = 0;
        long points = 0;
        var levels = new HashSet<int>();
        await using (var command = Sql.Command(connection, null, "SELECT date_start, date_end, game_info FROM game_sessions WHERE player_id = @p", ("@p", accountId)))
        await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                sessions++;
                played += Played(reader.GetString(0), reader.GetString(1)) ?? TimeSpan.Zero;
                foreach (var e in GameInfo.ReadAll(reader.GetString(2)))
                {
                    switch (e.Kind)
                    {
                        case GameEventKind.LevelStarted: started++; break;
                        case GameEventKind.LevelFinished: finished++; points += e.Points ?? 0; levels.Add(e.Level ?? 0); break;
                        case GameEventKind.ProgramRun: programs++; break;
                        default: other++; break;
                    }
                }
            }
        }
        var totals = new ReportTotals(sessions, played, started, finished, levels.Count, points, programs, other);
        if (_totals.Count >= TOTALS_CACHED)
            _totals.Clear();
        _totals[accountId] = (count, newest, totals);
        return totals;
    }

    /// <summary>Deletes everything the service keeps of the account, in one transaction; whether the account existed.</summary>
    public async Task<bool> DeleteAccountAsync(string accountId)
    {
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        foreach (var sql in new[]
        {
            "DELETE FROM game_sessions WHERE player_id = @id",
            "DELETE FROM game_saves WHERE player_id = @id",
            "DELETE FROM trophy_announcements WHERE player_id = @id",
            "DELETE FROM finished_levels WHERE player_id = @id",
            "DELETE FROM recovery_challenges WHERE account_id = @id",
            "DELETE FROM reset_grants WHERE account_id = @id",
            "DELETE FROM report_logins WHERE account_id = @id",
            "DELETE FROM account_keys WHERE account_id = @id",
        })
            await Sql.ExecuteAsync(connection, transaction, sql, ("@id", accountId)).ConfigureAwait(false);
        var removed = await Sql.ExecuteAsync(connection, transaction, "DELETE FROM accounts WHERE id = @id", ("@id", accountId)).ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
        _totals.TryRemove(accountId, out _);
        foreach (var key in _bodies.Keys.Where(k => k.Item1 == accountId).ToList())
            _bodies.TryRemove(key, out _);
        return removed > 0;
    }

    public async Task<int> PurgeAsync(CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        return await Sql.ExecuteAsync(connection, null, "DELETE FROM report_logins WHERE expires_at <= @now", ("@now", ServiceDate.UnixNow())).ConfigureAwait(false);
    }

    private static string ShortDate(string text) => ServiceDate.Normalize(text) is { } normalized ? normalized[..16] : "";

    private static TimeSpan? Played(string start, string end)
    {
        if (!DateTime.TryParseExact(start.Trim(), ServiceDate.FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out var a)
            || !DateTime.TryParseExact(end.Trim(), ServiceDate.FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out var b)
            || b < a)
            return null;
        return b - a;
    }

    public static string Base64Url(byte[] bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);
}
