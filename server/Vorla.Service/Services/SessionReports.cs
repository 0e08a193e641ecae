using System.Data.Common;
using System.Text.Json;
using System.Threading.Channels;
using Vorla.Service.Storage;
using Vorla.Service.Wire;

namespace Vorla.Service.Services;

/// <summary>One reported play session, checked and ready to store.</summary>
public sealed record SessionRow(string PlayerId, long GameId, string GameInfo, string GameData, string DateStart, string DateEnd, string UserAgent, string? SaveDate);

/// <summary>Reads the "game_sessions" text of a report into rows; sessions that break the bounds are counted apart.</summary>
public static class SessionReportParser
{
    public const int MAX_SESSIONS = 20_000;
    public const int MAX_FIELD = 256;
    public const int MAX_GAME_DATA = 1 << 20;
    public const int MAX_INFO_LINES = 10_000;
    public const int MAX_INFO_LINE = 4096;

    private static readonly JsonDocumentOptions OPTIONS = new() { MaxDepth = 8 };

    /// <summary>The rows, or null when the text is not a report at all.</summary>
    public static List<SessionRow>? Parse(string text, out int rejected)
    {
        rejected = 0;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, OPTIONS);
        }
        catch (JsonException)
        {
            return null;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            if (!document.RootElement.TryGetProperty("game_sessions", out var sessions))
                return [];
            if (sessions.ValueKind != JsonValueKind.Array)
                return null;
            var rows = new List<SessionRow>();
            foreach (var session in sessions.EnumerateArray())
            {
                if (rows.Count + rejected >= MAX_SESSIONS)
                {
                    rejected++;
                    continue;
                }
                var row = ParseSession(session);
                if (row is null)
                    rejected++;
                else
                    rows.Add(row);
            }
            return rows;
        }
    }

    private static SessionRow? ParseSession(JsonElement session)
    {
        if (session.ValueKind != JsonValueKind.Object)
            return null;
        string? Text(string name, int max)
        {
            if (!session.TryGetProperty(name, out var value))
                return "";
            if (value.ValueKind != JsonValueKind.String)
                return null;
            var text = value.GetString() ?? "";
            return text.Length <= max ? text : null;
        }
        var playerId = Text("player_id", 64);
        var gameData = Text("game_data", MAX_GAME_DATA);
        var dateStart = Text("date_start", 32);
        var dateEnd = Text("date_end", 32);
        var userAgent = Text("user_agent", MAX_FIELD);
        if (string.IsNullOrEmpty(playerId) || gameData is null || dateStart is null || dateEnd is null || userAgent is null)
            return null;

        long gameId = 0;
        if (session.TryGetProperty("game_id", out var game) && !(game.ValueKind == JsonValueKind.Number && game.TryGetInt64(out gameId)))
            return null;

        var info = new List<string>();
        if (session.TryGetProperty("game_info", out var lines))
        {
            if (lines.ValueKind != JsonValueKind.Array || lines.GetArrayLength() > MAX_INFO_LINES)
                return null;
            foreach (var line in lines.EnumerateArray())
            {
                if (line.ValueKind != JsonValueKind.String)
                    return null;
                var text = line.GetString() ?? "";
                if (text.Length > MAX_INFO_LINE)
                    return null;
                info.Add(text);
            }
        }
        var saveDate = gameData.Length > 0 ? ServiceDate.Normalize(dateEnd) : null;
        return new SessionRow(playerId, gameId, JsonSerializer.Serialize(info, WireJson.Default.ListString), gameData, dateStart, dateEnd, userAgent, saveDate);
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

    private static async Task<int[]> StoreAsync(System.Data.Common.DbConnection connection, IReadOnlyList<Pending> group)
    {
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        await using var insert = Sql.Command(connection, transaction,
            """
            INSERT INTO game_sessions (player_id, game_id, game_info, game_data, date_start, date_end, user_agent, received_at)
            SELECT @player, @game, @info, @data, @start, @end, @agent, @now WHERE EXISTS (SELECT 1 FROM accounts WHERE id = @player)
            """);
        var player = Sql.AddParameter(insert, "@player", "");
        var game = Sql.AddParameter(insert, "@game", 0L);
        var info = Sql.AddParameter(insert, "@info", "");
        var data = Sql.AddParameter(insert, "@data", "");
        var start = Sql.AddParameter(insert, "@start", "");
        var end = Sql.AddParameter(insert, "@end", "");
        var agent = Sql.AddParameter(insert, "@agent", "");
        Sql.AddParameter(insert, "@now", ServiceDate.UnixNow());

        // Per player and game, the newest non-empty progress of the group (the later one of equal dates).
        var saves = new Dictionary<(string, long), SessionRow>();
        var counts = new int[group.Count];
        for (var i = 0; i < group.Count; i++)
        {
            foreach (var row in group[i].Rows)
            {
                player.Value = row.PlayerId;
                game.Value = row.GameId;
                info.Value = row.GameInfo;
                data.Value = row.GameData;
                start.Value = row.DateStart;
                end.Value = row.DateEnd;
                agent.Value = row.UserAgent;
                if (await insert.ExecuteNonQueryAsync().ConfigureAwait(false) == 0)
                    continue;
                counts[i]++;
                if (row.SaveDate is null)
                    continue;
                var key = (row.PlayerId, row.GameId);
                if (!saves.TryGetValue(key, out var kept) || string.CompareOrdinal(row.SaveDate, kept.SaveDate) >= 0)
                    saves[key] = row;
            }
        }

        if (saves.Count > 0)
        {
            // The saved game follows the newest non-empty progress; an empty one never replaces it.
            await using var save = Sql.Command(connection, transaction,
                """
                INSERT INTO game_saves (player_id, game_id, game_data, date_end) VALUES (@player, @game, @data, @end)
                ON CONFLICT (player_id, game_id) DO UPDATE SET game_data = excluded.game_data, date_end = excluded.date_end
                WHERE excluded.date_end >= game_saves.date_end
                """);
            var savePlayer = Sql.AddParameter(save, "@player", "");
            var saveGame = Sql.AddParameter(save, "@game", 0L);
            var saveData = Sql.AddParameter(save, "@data", "");
            var saveEnd = Sql.AddParameter(save, "@end", "");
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
}

/// <summary>The session report request.</summary>
public sealed class SessionReportService(SessionReportWriter writer)
{
    public async Task<ReportSessionsResultData> ReportAsync(FormInput form)
    {
        var text = form.Get("game_sessions");
        var rejected = 0;
        var rows = string.IsNullOrEmpty(text) ? null : SessionReportParser.Parse(text, out rejected);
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
