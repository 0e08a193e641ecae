using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Vorla.Service.Storage;
using Vorla.Service.Wire;

namespace Vorla.Service.Services;

/// <summary>What became of one report: its sessions of known players, those stored for the first time, or a refusal.</summary>
public readonly record struct ReportOutcome(int Accepted, int Fresh, bool Refused);

/// <summary>
/// The single writer of reported sessions. Requests hand their rows over and wait; the writer
/// takes everything that is pending, stores it in one transaction, and completes every waiting
/// request only after that transaction has committed ("group commit"): an acknowledged report is
/// durable, and a busy service pays one commit for many reports.
/// A report's sessions of a registered player are taken only with a login key of that player
/// (the report's field "login_key"); a report with a session of another registered player, or
/// without a key, is refused whole and stores nothing. Each session is stored once: its digest
/// (<see cref="SessionKey"/>) is unique, so a report sent again, by the game after a lost reply
/// or by anyone who copied it, adds nothing.
/// </summary>
public sealed class SessionReportWriter(Database database, ILogger<SessionReportWriter> logger) : BackgroundService
{
    private const int MAX_ROWS_PER_COMMIT = 4096;

    private sealed class Pending(IReadOnlyList<SessionRow> rows, string? loginKey)
    {
        public IReadOnlyList<SessionRow> Rows { get; } = rows;
        public string? LoginKeyDigest { get; } = string.IsNullOrEmpty(loginKey) || loginKey.Length > Security.AccountKeys.MAX_KEY
            ? null
            : Security.AccountKeys.StoredDigest(loginKey);
        public TaskCompletionSource<ReportOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>
    /// The identity of a reported session: the SHA-256 of everything the game sends about it
    /// (each member with its length), so the same session reported again has the same digest.
    /// </summary>
    public static string SessionKey(SessionRow row)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        foreach (var text in (ReadOnlySpan<string>)[row.PlayerId, row.GameId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            row.GameInfo, row.GameData, row.DateStart, row.DateEnd, row.UserAgent])
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(length, bytes.Length);
            hash.AppendData(length);
            hash.AppendData(bytes);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private long _groups, _rows, _since = System.Diagnostics.Stopwatch.GetTimestamp();
    private TimeSpan _busy;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });

    /// <summary>
    /// Stores the rows of a report that carried <paramref name="loginKey"/>; completes, once
    /// committed, with the sessions of known players taken (sessions of unknown players are not
    /// stored) and those among them stored for the first time, or with a refusal.
    /// </summary>
    public Task<ReportOutcome> WriteAsync(IReadOnlyList<SessionRow> rows, string? loginKey)
    {
        if (rows.Count == 0)
            return Task.FromResult(new ReportOutcome(0, 0, false));
        var pending = new Pending(rows, loginKey);
        if (!_queue.Writer.TryWrite(pending))
            pending.Done.TrySetException(new InvalidOperationException("The session writer has stopped."));
        return pending.Done.Task;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var group = new List<Pending>();
        try
        {
            while (await _queue.Reader.WaitToReadAsync(stoppingToken).ConfigureAwait(false))
            {
                group.Clear();
                var rows = 0;
                while (rows < MAX_ROWS_PER_COMMIT && _queue.Reader.TryRead(out var pending))
                {
                    group.Add(pending);
                    rows += pending.Rows.Count;
                }
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                await CommitGroupAsync(group).ConfigureAwait(false);
                _busy += System.Diagnostics.Stopwatch.GetElapsedTime(started);
                _groups++;
                _rows += rows;
                if (System.Diagnostics.Stopwatch.GetElapsedTime(_since).TotalSeconds >= 2)
                {
                    logger.LogDebug("Writer: {Groups} groups, {Rows} rows, busy {Busy} ms", _groups, _rows, (long)_busy.TotalMilliseconds);
                    _groups = 0; _rows = 0; _busy = TimeSpan.Zero; _since = System.Diagnostics.Stopwatch.GetTimestamp();
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
        finally
        {
            _queue.Writer.TryComplete();
            // Requests still queued at shutdown are written before the service stops.
            group.Clear();
            while (_queue.Reader.TryRead(out var pending))
                group.Add(pending);
            if (group.Count > 0)
                await CommitGroupAsync(group).ConfigureAwait(false);
            if (_connection is not null)
                await _connection.DisposeAsync().ConfigureAwait(false);
        }
    }

    private async Task CommitGroupAsync(List<Pending> group)
    {
        try
        {
            var counts = await StoreAsync(group).ConfigureAwait(false);
            for (var i = 0; i < group.Count; i++)
                group[i].Done.TrySetResult(counts[i]);
            return;
        }
        catch (Exception error) when (group.Count > 1)
        {
            logger.LogWarning(error, "A group of {Count} session reports failed to commit; committing them one by one", group.Count);
        }
        catch (Exception error)
        {
            logger.LogError(error, "A session report failed to commit");
            group[0].Done.TrySetException(error);
            return;
        }
        foreach (var pending in group)
        {
            try
            {
                var counts = await StoreAsync([pending]).ConfigureAwait(false);
                pending.Done.TrySetResult(counts[0]);
            }
            catch (Exception error)
            {
                logger.LogError(error, "A session report failed to commit");
                pending.Done.TrySetException(error);
            }
        }
    }

    // The writer's own connection, kept open between groups; dropped after a failure.
    private System.Data.Common.DbConnection? _connection;

    private async Task<ReportOutcome[]> StoreAsync(IReadOnlyList<Pending> group)
    {
        _connection ??= await database.OpenAsync().ConfigureAwait(false);
        try
        {
            return await StoreAsync(_connection, group).ConfigureAwait(false);
        }
        catch
        {
            await _connection.DisposeAsync().ConfigureAwait(false);
            _connection = null;
            throw;
        }
    }

    // Rows per statement: the provider matches each value to its parameter by name, a cost that
    // grows with the square of the parameters of a statement; eight rows (57 parameters) measured
    // 9 µs a row against 24 µs with sixty-four.
    private const int ROWS_PER_INSERT = 8;
    private const string INSERT_COLUMNS = "INSERT INTO game_sessions (player_id, game_id, game_info, game_data, date_start, date_end, user_agent, session_key, received_at) VALUES ";
    private const string INSERT_END = " ON CONFLICT (session_key) DO NOTHING RETURNING session_key";
    private const int COLUMNS = 8;

    private static async Task<ReportOutcome[]> StoreAsync(System.Data.Common.DbConnection connection, IReadOnlyList<Pending> group)
    {
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        var known = await KnownPlayersAsync(connection, transaction, group).ConfigureAwait(false);
        var owners = await KeyOwnersAsync(connection, transaction, group).ConfigureAwait(false);
        var now = ServiceDate.UnixNow();

        // A report is taken only when each of its known players is the owner of its login key.
        var outcomes = new ReportOutcome[group.Count];
        var taken = new List<(int Report, SessionRow Row, string Key)>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < group.Count; i++)
        {
            var owner = group[i].LoginKeyDigest is { } digest ? owners.GetValueOrDefault(digest) : null;
            if (group[i].Rows.Any(row => known.Contains(row.PlayerId) && row.PlayerId != owner))
            {
                outcomes[i] = new ReportOutcome(0, 0, true);
                continue;
            }
            foreach (var row in group[i].Rows)
            {
                if (!known.Contains(row.PlayerId))
                    continue;
                var key = SessionKey(row);
                outcomes[i] = outcomes[i] with { Accepted = outcomes[i].Accepted + 1 };
                // The same session twice in one group (two copies of one report) is stored once.
                if (keys.Add(key))
                    taken.Add((i, row, key));
            }
        }

        // Sessions of known players, several rows to a statement, each stored once; per player and
        // game, the newest non-empty progress of the group (the later one of equal dates).
        var saves = new Dictionary<(string, long), SessionRow>();
        var stored = new HashSet<string>(StringComparer.Ordinal);
        var batch = new List<(SessionRow Row, string Key)>(ROWS_PER_INSERT);
        DbCommand? full = null;
        try
        {
            foreach (var (_, row, key) in taken)
            {
                batch.Add((row, key));
                if (batch.Count == ROWS_PER_INSERT)
                {
                    full ??= InsertCommand(connection, transaction, ROWS_PER_INSERT, now);
                    await InsertAsync(full, batch, stored).ConfigureAwait(false);
                    batch.Clear();
                }
                if (row.SaveDate is null)
                    continue;
                var saveKey = (row.PlayerId, row.GameId);
                if (!saves.TryGetValue(saveKey, out var kept) || string.CompareOrdinal(row.SaveDate, kept.SaveDate) >= 0)
                    saves[saveKey] = row;
            }
            if (batch.Count > 0)
            {
                await using var rest = InsertCommand(connection, transaction, batch.Count, now);
                await InsertAsync(rest, batch, stored).ConfigureAwait(false);
            }
        }
        finally
        {
            if (full is not null)
                await full.DisposeAsync().ConfigureAwait(false);
        }
        foreach (var (report, _, key) in taken)
        {
            if (stored.Contains(key))
                outcomes[report] = outcomes[report] with { Fresh = outcomes[report].Fresh + 1 };
        }

        await StoreFinishedLevelsAsync(connection, transaction, taken.Select(t => t.Row)).ConfigureAwait(false);

        if (saves.Count > 0)
        {
            // The saved game follows the newest non-empty progress; an empty one never replaces it.
            // A stored date later than the service's clock (the device's clock ran ahead, within the
            // day allowed) outranks nothing received after that moment.
            await using var save = Sql.Command(connection, transaction,
                """
                INSERT INTO game_saves (player_id, game_id, game_data, date_end) VALUES (@player, @game, @data, @end)
                ON CONFLICT (player_id, game_id) DO UPDATE SET game_data = excluded.game_data, date_end = excluded.date_end
                WHERE excluded.date_end >= game_saves.date_end OR game_saves.date_end > @clock
                """);
            var savePlayer = Sql.AddParameter(save, "@player", "");
            var saveGame = Sql.AddParameter(save, "@game", 0L);
            var saveData = Sql.AddParameter(save, "@data", "");
            var saveEnd = Sql.AddParameter(save, "@end", "");
            Sql.AddParameter(save, "@clock", ServiceDate.Now());
            foreach (var row in saves.Values)
            {
                savePlayer.Value = row.PlayerId;
                saveGame.Value = row.GameId;
                saveData.Value = row.GameData;
                saveEnd.Value = row.SaveDate;
                await save.ExecuteNonQueryAsync().ConfigureAwait(false);
            }
        }
        await transaction.CommitAsync().ConfigureAwait(false);
        return outcomes;
    }

    /// <summary>Each level a player finished for the first time in a game: the trophies to announce.</summary>
    private static async Task StoreFinishedLevelsAsync(DbConnection connection, DbTransaction transaction, IEnumerable<SessionRow> rows)
    {
        var finished = new HashSet<(string, long, int)>();
        foreach (var row in rows)
        {
            foreach (var level in GameInfo.FinishedLevels(row.GameInfo))
                finished.Add((row.PlayerId, row.GameId, level));
        }
        if (finished.Count == 0)
            return;
        await using var insert = Sql.Command(connection, transaction,
            "INSERT INTO finished_levels (player_id, game_id, level) VALUES (@player, @game, @level) ON CONFLICT (player_id, game_id, level) DO NOTHING");
        var player = Sql.AddParameter(insert, "@player", "");
        var game = Sql.AddParameter(insert, "@game", 0L);
        var levelNumber = Sql.AddParameter(insert, "@level", 0L);
        foreach (var (playerId, gameId, level) in finished)
        {
            player.Value = playerId;
            game.Value = gameId;
            levelNumber.Value = (long)level;
            await insert.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
    }

    /// <summary>The players of the group that have an account (sessions of others are not stored).</summary>
    private static async Task<HashSet<string>> KnownPlayersAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<Pending> group)
    {
        var players = group.SelectMany(p => p.Rows).Select(r => r.PlayerId).Distinct(StringComparer.Ordinal).ToList();
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var chunk in players.Chunk(ROWS_PER_INSERT))
        {
            var names = chunk.Select((_, i) => "@p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            await using var command = Sql.Command(connection, transaction, $"SELECT id FROM accounts WHERE id IN ({string.Join(", ", names)})",
                [.. chunk.Select((id, i) => (names[i], (object?)id))]);
            await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
            while (await reader.ReadAsync().ConfigureAwait(false))
                known.Add(reader.GetString(0));
        }
        return known;
    }

    /// <summary>The accounts that the group's login keys belong to, by the keys' digests.</summary>
    private static async Task<Dictionary<string, string>> KeyOwnersAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<Pending> group)
    {
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var digest in group.Select(p => p.LoginKeyDigest).OfType<string>().Distinct(StringComparer.Ordinal))
        {
            if (await Sql.ScalarAsync(connection, transaction, "SELECT account_id FROM account_keys WHERE key_hash = @hash AND kind = @kind",
                ("@hash", digest), ("@kind", Security.AccountKeys.LOGIN)).ConfigureAwait(false) is string owner)
                owners[digest] = owner;
        }
        return owners;
    }

    private static DbCommand InsertCommand(DbConnection connection, DbTransaction transaction, int rows, long now)
    {
        var text = new System.Text.StringBuilder(INSERT_COLUMNS);
        for (var r = 0; r < rows; r++)
        {
            if (r > 0)
                text.Append(", ");
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"(@a{r}, @b{r}, @c{r}, @d{r}, @e{r}, @f{r}, @g{r}, @h{r}, @now)");
        }
        text.Append(INSERT_END);
        var command = Sql.Command(connection, transaction, text.ToString());
        for (var r = 0; r < rows; r++)
        {
            var n = r.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Sql.AddParameter(command, "@a" + n, "");
            Sql.AddParameter(command, "@b" + n, 0L);
            Sql.AddParameter(command, "@c" + n, "");
            Sql.AddParameter(command, "@d" + n, "");
            Sql.AddParameter(command, "@e" + n, "");
            Sql.AddParameter(command, "@f" + n, "");
            Sql.AddParameter(command, "@g" + n, "");
            Sql.AddParameter(command, "@h" + n, "");
        }
        Sql.AddParameter(command, "@now", now);
        return command;
    }

    /// <summary>Inserts the rows not stored before; their digests go into <paramref name="stored"/>.</summary>
    private static async Task InsertAsync(DbCommand command, List<(SessionRow Row, string Key)> rows, HashSet<string> stored)
    {
        var parameters = command.Parameters;
        for (var r = 0; r < rows.Count; r++)
        {
            var (row, key) = rows[r];
            parameters[r * COLUMNS].Value = row.PlayerId;
            parameters[r * COLUMNS + 1].Value = row.GameId;
            parameters[r * COLUMNS + 2].Value = row.GameInfo;
            parameters[r * COLUMNS + 3].Value = row.GameData;
            parameters[r * COLUMNS + 4].Value = row.DateStart;
            parameters[r * COLUMNS + 5].Value = row.DateEnd;
            parameters[r * COLUMNS + 6].Value = row.UserAgent;
            parameters[r * COLUMNS + 7].Value = key;
        }
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false))
            stored.Add(reader.GetString(0));
    }
}
