using System.Data.Common;
using System.Text.Json;
using System.Threading.Channels;
using Vorla.Service.Storage;
using Vorla.Service.Wire;

namespace Vorla.Service.Services;

/// <summary>One reported play session, checked and ready to store.</summary>
public sealed record SessionRow(string PlayerId, long GameId, string GameInfo, string GameData, string DateStart, string DateEnd, string UserAgent, string? SaveDate);

/// <summary>
/// Reads the "game_sessions" text of a report (UTF-8) into rows; sessions that break the bounds
/// are counted apart. The bounds are those of a client that follows the wire: the whole text is
/// at most its sessions cache (5,242,880 UTF-16 code units) and any member may be as long as
/// that, except the ids and dates, whose longer forms cannot be valid. A longer user agent is cut.
/// Dates later than the service's clock plus a day (the dates are device-local, without a zone)
/// are clamped to that bound.
/// </summary>
public static class SessionReportParser
{
    /// <summary>The client's cache bound: 10 MiB measured as UTF-16.</summary>
    public const int MAX_REPORT_CODE_UNITS = 10 * 1024 * 1024 / 2;
    public const int MAX_PLAYER_ID = 64;
    public const int MAX_DATE = 32;
    public const int MAX_USER_AGENT = 256;

    private static readonly JsonReaderOptions OPTIONS = new() { MaxDepth = 8 };

    /// <summary>The latest date accepted from a client at <paramref name="now"/> (service local time).</summary>
    public static string LatestDate(DateTime now) => ServiceDate.Format(now.AddDays(1));

    /// <summary>The rows, or null when the text is not a report at all.</summary>
    public static List<SessionRow>? Parse(ReadOnlySpan<byte> text, string latestDate, out int rejected)
    {
        rejected = 0;
        try
        {
            var reader = new Utf8JsonReader(text, OPTIONS);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return null;
            List<SessionRow>? rows = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isSessions = reader.ValueTextEquals("game_sessions"u8);
                reader.Read();
                if (!isSessions)
                {
                    reader.Skip();
                    continue;
                }
                if (reader.TokenType != JsonTokenType.StartArray)
                    return null;
                rows = [];
                var count = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    var row = reader.TokenType == JsonTokenType.StartObject ? ParseSession(ref reader, text, latestDate) : null;
                    if (reader.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject)
                        reader.Skip();
                    count++;
                    if (row is not null)
                        rows.Add(row);
                }
                rejected = count - rows.Count;
            }
            // The object must be whole, with nothing after it.
            if (reader.TokenType != JsonTokenType.EndObject || reader.CurrentDepth != 0 || reader.Read())
                return null;
            return rows ?? [];
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            // A value of the wrong kind read as text or number, or text that is not UTF-8.
            return null;
        }
    }

    /// <summary>One session object; the reader ends on its closing brace (also when the session is refused).</summary>
    private static SessionRow? ParseSession(ref Utf8JsonReader reader, ReadOnlySpan<byte> text, string latestDate)
    {
        var depth = reader.CurrentDepth;
        string? playerId = "", gameData = "", dateStart = "", dateEnd = "", userAgent = "", info = "[]";
        long gameId = 0;
        var valid = true;
        while (reader.Read() && !(reader.TokenType == JsonTokenType.EndObject && reader.CurrentDepth == depth))
        {
            if (reader.TokenType != JsonTokenType.PropertyName)
                continue;
            if (reader.ValueTextEquals("player_id"u8))
                playerId = ReadText(ref reader, MAX_PLAYER_ID, ref valid);
            else if (reader.ValueTextEquals("game_data"u8))
                gameData = ReadText(ref reader, int.MaxValue, ref valid);
            else if (reader.ValueTextEquals("date_start"u8))
                dateStart = ReadText(ref reader, MAX_DATE, ref valid);
            else if (reader.ValueTextEquals("date_end"u8))
                dateEnd = ReadText(ref reader, MAX_DATE, ref valid);
            else if (reader.ValueTextEquals("user_agent"u8))
            {
                userAgent = ReadText(ref reader, int.MaxValue, ref valid);
                if (userAgent is { Length: > MAX_USER_AGENT })
                    userAgent = userAgent[..MAX_USER_AGENT];
            }
            else if (reader.ValueTextEquals("game_id"u8))
            {
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out gameId))
                    valid = false;
                reader.Skip();
            }
            else if (reader.ValueTextEquals("game_info"u8))
            {
                reader.Read();
                info = ReadLines(ref reader, text, ref valid);
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        if (!valid || string.IsNullOrEmpty(playerId) || gameData is null || dateStart is null || dateEnd is null || userAgent is null || info is null)
            return null;
        dateStart = Clamp(dateStart, latestDate);
        dateEnd = Clamp(dateEnd, latestDate);
        var saveDate = gameData.Length > 0 ? ServiceDate.Normalize(dateEnd) : null;
        return new SessionRow(playerId, gameId, info, gameData, dateStart, dateEnd, userAgent, saveDate);
    }

    private static string? ReadText(ref Utf8JsonReader reader, int max, ref bool valid)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.String)
        {
            valid = false;
            reader.Skip();
            return null;
        }
        var value = reader.GetString() ?? "";
        if (value.Length > max)
        {
            valid = false;
            return null;
        }
        return value;
    }

    /// <summary>The event lines as the JSON text of their array, copied once from the report; null unless an array of texts.</summary>
    private static string? ReadLines(ref Utf8JsonReader reader, ReadOnlySpan<byte> text, ref bool valid)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            valid = false;
            reader.Skip();
            return null;
        }
        var start = (int)reader.TokenStartIndex;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.String)
            {
                valid = false;
                reader.Skip();
            }
        }
        if (!valid)
            return null;
        var end = (int)reader.BytesConsumed;
        return System.Text.Encoding.UTF8.GetString(text[start..end]);
    }

    /// <summary>A service date later than the bound becomes the bound; any other text is kept.</summary>
    private static string Clamp(string date, string latestDate)
    {
        var normalized = ServiceDate.Normalize(date);
        return normalized is not null && string.CompareOrdinal(normalized, latestDate) > 0 ? latestDate : date;
    }
}

/// <summary>
/// The single writer of reported sessions. Requests hand their rows over and wait; the writer
/// takes everything that is pending, stores it in one transaction, and completes every waiting
/// request only after that transaction has committed ("group commit"): an acknowledged report is
/// durable, and a busy service pays one commit for many reports.
/// </summary>
public sealed class SessionReportWriter(Database database, ILogger<SessionReportWriter> logger) : BackgroundService
{
    private const int MAX_ROWS_PER_COMMIT = 4096;

    private sealed class Pending(IReadOnlyList<SessionRow> rows)
    {
        public IReadOnlyList<SessionRow> Rows { get; } = rows;
        public TaskCompletionSource<int> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private long _groups, _rows, _since = System.Diagnostics.Stopwatch.GetTimestamp();
    private TimeSpan _busy;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });

    /// <summary>Stores the rows; completes with the number stored (sessions of unknown players are not) once committed.</summary>
    public Task<int> WriteAsync(IReadOnlyList<SessionRow> rows)
    {
        if (rows.Count == 0)
            return Task.FromResult(0);
        var pending = new Pending(rows);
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

    private async Task<int[]> StoreAsync(IReadOnlyList<Pending> group)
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
    private const string INSERT_COLUMNS = "INSERT INTO game_sessions (player_id, game_id, game_info, game_data, date_start, date_end, user_agent, received_at) VALUES ";

    private static async Task<int[]> StoreAsync(System.Data.Common.DbConnection connection, IReadOnlyList<Pending> group)
    {
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        var known = await KnownPlayersAsync(connection, transaction, group).ConfigureAwait(false);
        var now = ServiceDate.UnixNow();

        // Sessions of known players, several rows to a statement; per player and game, the newest
        // non-empty progress of the group (the later one of equal dates).
        var saves = new Dictionary<(string, long), SessionRow>();
        var counts = new int[group.Count];
        var batch = new List<SessionRow>(ROWS_PER_INSERT);
        DbCommand? full = null;
        try
        {
            for (var i = 0; i < group.Count; i++)
            {
                foreach (var row in group[i].Rows)
                {
                    if (!known.Contains(row.PlayerId))
                        continue;
                    counts[i]++;
                    batch.Add(row);
                    if (batch.Count == ROWS_PER_INSERT)
                    {
                        full ??= InsertCommand(connection, transaction, ROWS_PER_INSERT, now);
                        await InsertAsync(full, batch).ConfigureAwait(false);
                        batch.Clear();
                    }
                    if (row.SaveDate is null)
                        continue;
                    var key = (row.PlayerId, row.GameId);
                    if (!saves.TryGetValue(key, out var kept) || string.CompareOrdinal(row.SaveDate, kept.SaveDate) >= 0)
                        saves[key] = row;
                }
            }
            if (batch.Count > 0)
            {
                await using var rest = InsertCommand(connection, transaction, batch.Count, now);
                await InsertAsync(rest, batch).ConfigureAwait(false);
            }
        }
        finally
        {
            if (full is not null)
                await full.DisposeAsync().ConfigureAwait(false);
        }

        await StoreFinishedLevelsAsync(connection, transaction, group, known).ConfigureAwait(false);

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
        return counts;
    }

    /// <summary>Each level a player finished for the first time in a game: the trophies to announce.</summary>
    private static async Task StoreFinishedLevelsAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<Pending> group, HashSet<string> known)
    {
        var finished = new HashSet<(string, long, int)>();
        foreach (var pending in group)
        {
            foreach (var row in pending.Rows)
            {
                if (!known.Contains(row.PlayerId))
                    continue;
                foreach (var level in GameInfo.FinishedLevels(row.GameInfo))
                    finished.Add((row.PlayerId, row.GameId, level));
            }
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

    private static DbCommand InsertCommand(DbConnection connection, DbTransaction transaction, int rows, long now)
    {
        var text = new System.Text.StringBuilder(INSERT_COLUMNS);
        for (var r = 0; r < rows; r++)
        {
            if (r > 0)
                text.Append(", ");
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"(@a{r}, @b{r}, @c{r}, @d{r}, @e{r}, @f{r}, @g{r}, @now)");
        }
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
        }
        Sql.AddParameter(command, "@now", now);
        return command;
    }

    private static Task<int> InsertAsync(DbCommand command, List<SessionRow> rows)
    {
        var parameters = command.Parameters;
        for (var r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            parameters[r * 7].Value = row.PlayerId;
            parameters[r * 7 + 1].Value = row.GameId;
            parameters[r * 7 + 2].Value = row.GameInfo;
            parameters[r * 7 + 3].Value = row.GameData;
            parameters[r * 7 + 4].Value = row.DateStart;
            parameters[r * 7 + 5].Value = row.DateEnd;
            parameters[r * 7 + 6].Value = row.UserAgent;
        }
        return command.ExecuteNonQueryAsync();
    }
}

/// <summary>
/// Session reports in flight, weighed by their bodies' sizes against a budget: a report waits
/// (before its body is read) until its weight fits beside those already running, the oldest
/// first; one that does not fit lets later, lighter ones pass, so that small reports never queue
/// behind a large one. One report always runs, however heavy. A report that waits too long is
/// answered "busy".
/// </summary>
public sealed class ReportGate(ServiceSettings settings, ILogger<ReportGate> logger)
{
    private readonly long _budget = Math.Max(1, settings.ReportBytesInFlight);
    private readonly LinkedList<(long Weight, TaskCompletionSource Granted)> _waiting = new();
    private readonly Lock _lock = new();
    private long _used;

    public async Task<Ticket> EnterAsync(long weight, TimeSpan wait, CancellationToken cancellationToken)
    {
        LinkedListNode<(long, TaskCompletionSource)> node;
        lock (_lock)
        {
            if (_used == 0 || _used + weight <= _budget)
            {
                _used += weight;
                return new Ticket(this, weight);
            }
            node = _waiting.AddLast((weight, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)));
            logger.LogDebug("A report of {Weight} bytes waits for room: {Used} of {Budget} in flight", weight, _used, _budget);
        }
        try
        {
            await node.Value.Item2.Task.WaitAsync(wait, cancellationToken).ConfigureAwait(false);
            return new Ticket(this, weight);
        }
        catch (Exception error) when (error is TimeoutException or OperationCanceledException)
        {
            lock (_lock)
            {
                if (node.List is not null)
                {
                    _waiting.Remove(node);
                    GrantWaiting();
                }
                else
                {
                    // Granted just as the wait ended: give the room back.
                    _used -= weight;
                    GrantWaiting();
                }
            }
            if (error is TimeoutException)
                throw new Security.ServiceBusyException();
            throw;
        }
    }

    private void Leave(long weight)
    {
        lock (_lock)
        {
            _used -= weight;
            GrantWaiting();
        }
    }

    private void GrantWaiting()
    {
        for (var node = _waiting.First; node is not null;)
        {
            var next = node.Next;
            if (_used == 0 || _used + node.Value.Weight <= _budget)
            {
                _waiting.Remove(node);
                _used += node.Value.Weight;
                node.Value.Granted.TrySetResult();
            }
            node = next;
        }
    }

    public sealed class Ticket(ReportGate gate, long weight) : IDisposable
    {
        private int _left;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _left, 1) == 0)
                gate.Leave(weight);
        }
    }
}

/// <summary>The session report request.</summary>
public sealed class SessionReportService(SessionReportWriter writer, ReportGate gate)
{
    private static readonly TimeSpan TURN_WAIT = TimeSpan.FromSeconds(30);
    private const long MIN_WEIGHT = 16 * 1024;
    private const long LARGE_REPORT = 8L * 1024 * 1024;
    private static readonly TimeSpan BODY_DEADLINE = TimeSpan.FromSeconds(60);

    public async Task<ReportSessionsResultData> ReportAsync(HttpRequest request, long maxBody)
    {
        if (request.ContentLength > maxBody)
            throw new BadHttpRequestException("request body too large", StatusCodes.Status413PayloadTooLarge);
        var weight = Math.Max(MIN_WEIGHT, request.ContentLength ?? maxBody);
        using var ticket = await gate.EnterAsync(weight, TURN_WAIT, request.HttpContext.RequestAborted).ConfigureAwait(false);
        // A body that trickles in would hold its room: it has a minute (the client itself gives up after five seconds).
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(request.HttpContext.RequestAborted);
        deadline.CancelAfter(BODY_DEADLINE);
        ReportSessionsResultData reply;
        try
        {
            reply = await ReadAndStoreAsync(request, deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested && !request.HttpContext.RequestAborted.IsCancellationRequested)
        {
            throw new BadHttpRequestException("request body too slow", StatusCodes.Status408RequestTimeout);
        }
        if (weight >= LARGE_REPORT)
        {
            // The text, its rows and the store's copies of a large report are garbage now: give
            // them back before the next large report gets its turn, rather than at some later collection.
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
        return reply;
    }

    private async Task<ReportSessionsResultData> ReadAndStoreAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        List<SessionRow>? rows;
        var rejected = 0;
        using (var text = await ReportBody.ReadGameSessionsAsync(request, SessionReportParser.MAX_REPORT_CODE_UNITS, cancellationToken).ConfigureAwait(false))
        {
            var latest = SessionReportParser.LatestDate(TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, TimeZoneInfo.Local));
            rows = text is null || text.Length == 0 ? null : SessionReportParser.Parse(text.Span, latest, out rejected);
        }
        if (rows is null)
            return new ReportSessionsResultData { s = ResultCodes.REPORT_MISSING_PARAMETERS, m = ResultCodes.Key(ResultCodes.REPORT_MISSING_PARAMETERS, false) };
        var stored = await writer.WriteAsync(rows).ConfigureAwait(false);
        return new ReportSessionsResultData
        {
            s = ResultCodes.REPORT_OK,
            m = ResultCodes.Key(ResultCodes.REPORT_OK, true),
            processed = stored,
            noprocessed = rows.Count - stored + rejected,
            trophies = 0,
        };
    }
}
