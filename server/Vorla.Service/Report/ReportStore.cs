using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Vorla.Service.Services;
using Vorla.Service.Storage;

namespace Vorla.Service.Report;

/// <summary>One play session as the report shows it, read from its event lines.</summary>
public sealed record SessionView(long GameId, string Started, long? PlayedSeconds, IReadOnlyList<GameEvent> Events)
{
    public IEnumerable<GameEvent> Of(GameEventKind kind) => Events.Where(e => e.Kind == kind);
}

/// <summary>
/// A report page as written for an account, page and language: its UTF-8 bytes before and after
/// the form token, the one part that differs from one browser to the next.
/// </summary>
public sealed record WrittenPage(byte[] Head, byte[] Tail)
{
    public long Bytes => Head.LongLength + Tail.LongLength;
}

/// <summary>The account's figures over all of its sessions that show something (a session without any event is not shown).</summary>
public sealed record ReportTotals(long Sessions, long PlayedSeconds, long LevelsStarted, long LevelsFinished, long DistinctLevelsFinished, long Points, long ProgramsRun, long OtherEvents);

/// <summary>
/// One session's figures, read once from its lines and kept with it. Every figure is bounded so
/// that a sum over any number of sessions stays far inside a 64-bit integer.
/// </summary>
public sealed record SessionFigures(bool Shown, long PlayedSeconds, long LevelsStarted, long LevelsFinished, long Points, long Programs, long OtherEvents)
{
    /// <summary>Longest time a session counts with: a tablet left on for a month is still a month, not 8,000 years.</summary>
    public const long MAX_SECONDS = 366L * 24 * 3600;

    /// <summary>Points of one level result, and of one session: a level pays hundreds.</summary>
    public const long MAX_LEVEL_POINTS = 1_000_000;
    public const long MAX_SESSION_POINTS = 1_000_000_000;

    public static SessionFigures Of(string dateStart, string dateEnd, string lines)
    {
        var events = GameInfo.ReadAll(lines);
        long started = 0, finished = 0, points = 0, programs = 0, other = 0;
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case GameEventKind.LevelStarted: started++; break;
                case GameEventKind.LevelFinished:
                    finished++;
                    points = Math.Min(MAX_SESSION_POINTS, points + Math.Clamp(e.Points ?? 0, 0, MAX_LEVEL_POINTS));
                    break;
                case GameEventKind.ProgramRun: programs++; break;
                default: other++; break;
            }
        }
        var played = Math.Clamp(ServiceDate.SecondsBetween(dateStart, dateEnd) ?? 0, 0, MAX_SECONDS);
        return new SessionFigures(events.Count > 0, played, started, finished, points, programs, other);
    }
}

/// <summary>
/// Written pages kept for the next request, bounded by their bytes: a page larger than a share of
/// the bound is not kept, and the oldest pages go first when a new one needs room.
/// </summary>
public sealed class PageCache(long maxBytes)
{
    private readonly Dictionary<(string Account, int Page, string Language), (long Newest, long Failed, string UserName, WrittenPage Page)> _pages = [];
    private readonly LinkedList<(string, int, string)> _order = new();
    private readonly Lock _lock = new();
    private long _bytes;

    public long MaxBytes { get; } = Math.Max(0, maxBytes);

    /// <summary>The largest page kept: an eighth of the bound.</summary>
    public long MaxPageBytes => MaxBytes / 8;

    public long Bytes { get { lock (_lock) return _bytes; } }

    public int Count { get { lock (_lock) return _pages.Count; } }

    /// <summary>The page kept for the key while the account's newest session, failed recoveries and name are what they were.</summary>
    public WrittenPage? Find((string, int, string) key, long newest, long failed, string userName)
    {
        lock (_lock)
            return _pages.TryGetValue(key, out var kept) && kept.Newest == newest && kept.Failed == failed && kept.UserName == userName ? kept.Page : null;
    }

    public void Keep((string, int, string) key, long newest, long failed, string userName, WrittenPage page)
    {
        var size = page.Bytes + 256;
        lock (_lock)
        {
            Remove(key);
            if (size > MaxPageBytes)
                return;
            while (_bytes + size > MaxBytes && _order.First is { } oldest)
                Remove(oldest.Value);
            _pages[key] = (newest, failed, userName, page);
            _order.AddLast(key);
            _bytes += size;
        }
    }

    public void Forget(string account)
    {
        lock (_lock)
        {
            foreach (var key in _pages.Keys.Where(k => k.Account == account).ToList())
                Remove(key);
        }
    }

    private void Remove((string, int, string) key)
    {
        if (!_pages.Remove(key, out var kept))
            return;
        _order.Remove(key);
        _bytes -= kept.Page.Bytes + 256;
    }
}

/// <summary>
/// The report page's store: its logins (a random handle in the browser, its digest here, half an
/// hour), the account's sessions a page at a time with their totals, and the account's deletion.
/// </summary>
public sealed class ReportStore(Database database, ServiceSettings settings) : IAsyncDisposable
{
    public const int PAGE_SIZE = 20;
    public const int LOGIN_SECONDS = 30 * 60;
    private const int TOTALS_CACHED = 4096;

    // Pages written, per account, page and language, with the name and the newest row of the sessions they show.
    private readonly PageCache _pages = new(settings.ReportPageCacheBytes);

    // Totals per account, kept while the account's newest session stays the same.
    private readonly ConcurrentDictionary<string, (long Newest, ReportTotals Totals)> _totals = new(StringComparer.Ordinal);

    public PageCache Pages => _pages;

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
    public async Task<WrittenPage?> ReadPageAsync(string? handle, int page, string language, Func<string, ReportTotals, List<SessionView>, Security.RecoveryFailures, WrittenPage> render)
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

    private async Task<WrittenPage?> ReadPageAsync(LoginCheck check, string handle, int page, string language, Func<string, ReportTotals, List<SessionView>, Security.RecoveryFailures, WrittenPage> render)
    {
        string id, userName;
        long newest, failed;
        check.Handle.Value = Digest(handle);
        check.Now.Value = ServiceDate.UnixNow();
        await using (var reader = await check.Command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (!await reader.ReadAsync().ConfigureAwait(false))
                return null;
            id = reader.GetString(0);
            userName = reader.GetString(1);
            newest = reader.IsDBNull(2) ? 0 : Sql.ToLong(reader.GetValue(2));
            failed = reader.IsDBNull(3) ? 0 : Sql.ToLong(reader.GetValue(3));
        }
        // Sessions are only ever added (they go only with their account): the newest row tells
        // whether the page written last is still the page.
        var key = (id, page, language);
        if (_pages.Find(key, newest, failed, userName) is { } kept)
            return kept;
        var connection = check.Connection;
        var totals = await TotalsAsync(connection, id, newest).ConfigureAwait(false);
        var sessions = await PageAsync(connection, id, page).ConfigureAwait(false);
        var written = render(userName, totals, sessions, await Security.RecoveryFailures.ReadAsync(connection, id).ConfigureAwait(false));
        _pages.Keep(key, newest, failed, userName, written);
        return written;
    }

    // ---- the page's login check ----

    private const string CHECK_SQL = """
        SELECT a.id, a.username, (SELECT MAX(s.id) FROM game_sessions s WHERE s.player_id = a.id),
            (SELECT MAX(f.id) FROM recovery_failures f WHERE f.account_id = a.id)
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

    /// <summary>The shown sessions of one page, newest first.</summary>
    private static async Task<List<SessionView>> PageAsync(DbConnection connection, string accountId, int page)
    {
        var views = new List<SessionView>(PAGE_SIZE);
        await using var command = Sql.Command(connection, null,
            "SELECT game_id, date_start, date_end, game_info FROM game_sessions WHERE player_id = @p AND shown = 1 ORDER BY date_start DESC, id DESC LIMIT @n OFFSET @o",
            ("@p", accountId), ("@n", (long)PAGE_SIZE), ("@o", (long)page * PAGE_SIZE));
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            var played = ServiceDate.SecondsBetween(reader.GetString(1), reader.GetString(2));
            views.Add(new SessionView(Sql.ToLong(reader.GetValue(0)), ShortDate(reader.GetString(1)),
                played is { } seconds ? Math.Min(seconds, SessionFigures.MAX_SECONDS) : null, GameInfo.ReadAll(reader.GetString(3))));
        }
        return views;
    }

    /// <summary>
    /// The account's totals: the sessions not read yet (those reported since the last page) get
    /// their figures, then one sum over the figures, read from their index. What a page costs
    /// grows with the sessions reported since it was last written, not with all of them.
    /// </summary>
    private async Task<ReportTotals> TotalsAsync(DbConnection connection, string accountId, long newest)
    {
        if (_totals.TryGetValue(accountId, out var kept) && kept.Newest == newest)
            return kept.Totals;
        await SummarizeAsync(connection, accountId).ConfigureAwait(false);

        ReportTotals totals;
        await using (var command = Sql.Command(connection, null,
            "SELECT COUNT(*), SUM(played_seconds), SUM(levels_started), SUM(levels_finished), SUM(points), SUM(programs), SUM(other_events) FROM game_sessions WHERE player_id = @p AND summarized = 1 AND shown = 1",
            ("@p", accountId)))
        await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            await reader.ReadAsync().ConfigureAwait(false);
            long At(int i) => reader.IsDBNull(i) ? 0 : Sql.ToLong(reader.GetValue(i));
            totals = new ReportTotals(At(0), At(1), At(2), At(3), 0, At(4), At(5), At(6));
        }
        var levels = Sql.ToLong(await Sql.ScalarAsync(connection, null, "SELECT COUNT(DISTINCT level) FROM finished_levels WHERE player_id = @p", ("@p", accountId)).ConfigureAwait(false));
        totals = totals with { DistinctLevelsFinished = levels };
        if (_totals.Count >= TOTALS_CACHED)
            _totals.Clear();
        _totals[accountId] = (newest, totals);
        return totals;
    }

    /// <summary>Reads the figures of the account's sessions that have none yet, a batch at a time, and keeps them with the sessions.</summary>
    private static async Task SummarizeAsync(DbConnection connection, string accountId)
    {
        const long BATCH = 256;
        while (true)
        {
            var figures = new List<(long Id, SessionFigures Figures)>();
            await using (var command = Sql.Command(connection, null,
                "SELECT id, date_start, date_end, game_info FROM game_sessions WHERE player_id = @p AND summarized = 0 ORDER BY id LIMIT @n", ("@p", accountId), ("@n", BATCH)))
            await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
            {
                while (await reader.ReadAsync().ConfigureAwait(false))
                    figures.Add((Sql.ToLong(reader.GetValue(0)), SessionFigures.Of(reader.GetString(1), reader.GetString(2), reader.GetString(3))));
            }
            if (figures.Count == 0)
                return;
            await using (var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false))
            {
                foreach (var (id, f) in figures)
                {
                    // Two pages may read the same session at once: both write the same figures.
                    await Sql.ExecuteAsync(connection, transaction,
                        "UPDATE game_sessions SET summarized = 1, shown = @s, played_seconds = @t, levels_started = @ls, levels_finished = @lf, points = @pt, programs = @pr, other_events = @o WHERE id = @id",
                        ("@s", f.Shown ? 1L : 0L), ("@t", f.PlayedSeconds), ("@ls", f.LevelsStarted), ("@lf", f.LevelsFinished), ("@pt", f.Points),
                        ("@pr", f.Programs), ("@o", f.OtherEvents), ("@id", id)).ConfigureAwait(false);
                }
                await transaction.CommitAsync().ConfigureAwait(false);
            }
            if (figures.Count < BATCH)
                return;
        }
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
        foreach (var sql in Security.RecoveryLedger.DELETE_ACCOUNT)
            await Sql.ExecuteAsync(connection, transaction, sql, ("@id", accountId)).ConfigureAwait(false);
        var removed = await Sql.ExecuteAsync(connection, transaction, "DELETE FROM accounts WHERE id = @id", ("@id", accountId)).ConfigureAwait(false);
        if (removed > 0)
        {
            // Only the id's digest and the time stay, so a device still holding the id is told the account is gone.
            await Sql.ExecuteAsync(connection, transaction,
                "INSERT INTO deleted_players (id_hash, deleted_at) VALUES (@h, @t) ON CONFLICT (id_hash) DO NOTHING",
                ("@h", Security.AccountKeys.PlayerDigest(accountId)), ("@t", ServiceDate.UnixNow())).ConfigureAwait(false);
        }
        await transaction.CommitAsync().ConfigureAwait(false);
        _totals.TryRemove(accountId, out _);
        _pages.Forget(accountId);
        return removed > 0;
    }

    public async Task<int> PurgeAsync(CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        return await Sql.ExecuteAsync(connection, null, "DELETE FROM report_logins WHERE expires_at <= @now", ("@now", ServiceDate.UnixNow())).ConfigureAwait(false);
    }

    private static string ShortDate(string text) => ServiceDate.Normalize(text) is { } normalized ? normalized[..16] : "";

    public static string Base64Url(byte[] bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);
}
