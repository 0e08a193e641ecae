using System.Data.Common;
using System.Text.Json;
using System.Threading.Channels;
using Vorla.Service.Storage;
using Vorla.Service.Wire;

namespace Vorla.Service.Services;

/// <summary>
/// Session reports in flight, weighed by their bodies' sizes against a budget: a report waits
/// (before its body is read) until its weight fits beside those already running, the oldest
/// first; one that does not fit lets later, lighter ones pass, so that small reports never queue
/// behind a large one. One report always runs, however heavy. A report that waits too long is
/// answered "busy". One client address holds at most its share of the budget: its first report
/// enters as any other, a further one only while the address's reports stay within the share,
/// so a client that opens slow uploads claiming the largest size leaves the rest to others. An
/// eighth of the budget is kept for small reports (a megabyte or less, what a child's game
/// sends after a session or two): large reports from any number of clients never take it.
/// </summary>
public sealed class ReportGate(ServiceSettings settings, ILogger<ReportGate> logger)
{
    private readonly long _budget = Math.Max(1, settings.ReportBytesInFlight);
    private readonly long _share = Math.Max(1, Math.Min(settings.ReportBytesPerAddress, settings.ReportBytesInFlight));
    private readonly LinkedList<(long Weight, string Address, TaskCompletionSource Granted)> _waiting = new();
    private readonly Dictionary<string, long> _byAddress = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private long _used;

    /// <summary>The part of the budget that only small reports use.</summary>
    private long Reserve => _budget / 8;

    /// <summary>The largest report that counts as small.</summary>
    private long Small => Math.Min(1024 * 1024, Reserve);

    private bool Fits(long weight, string address)
    {
        var mine = _byAddress.GetValueOrDefault(address);
        var room = weight <= Small ? _budget : _budget - Reserve;
        return (_used == 0 || _used + weight <= room) && (mine == 0 || mine + weight <= _share);
    }

    private void Take(long weight, string address)
    {
        _used += weight;
        _byAddress[address] = _byAddress.GetValueOrDefault(address) + weight;
    }

    public async Task<Ticket> EnterAsync(long weight, string address, TimeSpan wait, CancellationToken cancellationToken)
    {
        LinkedListNode<(long, string, TaskCompletionSource)> node;
        lock (_lock)
        {
            if (Fits(weight, address))
            {
                Take(weight, address);
                return new Ticket(this, weight, address);
            }
            node = _waiting.AddLast((weight, address, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)));
            logger.LogDebug("A report of {Weight} bytes waits for room: {Used} of {Budget} in flight", weight, _used, _budget);
        }
        try
        {
            await node.Value.Item3.Task.WaitAsync(wait, cancellationToken).ConfigureAwait(false);
            return new Ticket(this, weight, address);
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
                    Give(weight, address);
                    GrantWaiting();
                }
            }
            if (error is TimeoutException)
                throw new Security.ServiceBusyException();
            throw;
        }
    }

    private void Leave(long weight, string address)
    {
        lock (_lock)
        {
            Give(weight, address);
            GrantWaiting();
        }
    }

    private void Give(long weight, string address)
    {
        _used -= weight;
        var mine = _byAddress.GetValueOrDefault(address) - weight;
        if (mine <= 0)
            _byAddress.Remove(address);
        else
            _byAddress[address] = mine;
    }

    private void GrantWaiting()
    {
        for (var node = _waiting.First; node is not null;)
        {
            var next = node.Next;
            if (Fits(node.Value.Weight, node.Value.Address))
            {
                _waiting.Remove(node);
                Take(node.Value.Weight, node.Value.Address);
                node.Value.Granted.TrySetResult();
            }
            node = next;
        }
    }

    public sealed class Ticket(ReportGate gate, long weight, string address) : IDisposable
    {
        private int _left;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _left, 1) == 0)
                gate.Leave(weight, address);
        }
    }
}

/// <summary>The session report request.</summary>
public sealed partial class SessionReportService(SessionReportWriter writer, ReportGate gate, Security.AccountKeys keys, ILogger<SessionReportService> logger)
{
    private static readonly TimeSpan TURN_WAIT = TimeSpan.FromSeconds(30);
    private const long MIN_WEIGHT = 16 * 1024;
    private const long LARGE_REPORT = 8L * 1024 * 1024;
    private static readonly TimeSpan BODY_DEADLINE = TimeSpan.FromSeconds(60);

    public async Task<ReportSessionsResultData> ReportAsync(HttpRequest request, long maxBody, string address)
    {
        if (request.ContentLength > maxBody)
            throw new BadHttpRequestException("request body too large", StatusCodes.Status413PayloadTooLarge);
        var weight = Math.Max(MIN_WEIGHT, request.ContentLength ?? maxBody);
        using var ticket = await gate.EnterAsync(weight, address, TURN_WAIT, request.HttpContext.RequestAborted).ConfigureAwait(false);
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
        string? loginKey;
        using (var form = await ReportBody.ReadReportAsync(request, SessionReportParser.MAX_REPORT_CODE_UNITS, cancellationToken).ConfigureAwait(false))
        {
            var text = form.Sessions;
            loginKey = form.LoginKey;
            var latest = SessionReportParser.LatestDate(TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, TimeZoneInfo.Local));
            rows = text is null || text.Length == 0 ? null : SessionReportParser.Parse(text.Span, latest, out rejected);
        }
        if (rows is null)
            return new ReportSessionsResultData { s = ResultCodes.REPORT_MISSING_PARAMETERS, m = ResultCodes.Key(ResultCodes.REPORT_MISSING_PARAMETERS, false) };
        // A session of a deleted account refuses the report whole: the game keeps its sessions and is told.
        if (await keys.AnyDeletedAsync(rows.Select(row => row.PlayerId)).ConfigureAwait(false))
            return new ReportSessionsResultData { s = ResultCodes.REPORT_ACCOUNT_DELETED, m = ResultCodes.ACCOUNT_DELETED_KEY };
        var outcome = await writer.WriteAsync(rows, loginKey).ConfigureAwait(false);
        if (outcome.Refused)
            return new ReportSessionsResultData { s = ResultCodes.REPORT_MISSING_PARAMETERS, m = ResultCodes.LOGIN_KEY_REQUIRED };
        var stored = outcome.Accepted;
        LogStored(rows, outcome.Fresh, rejected);
        return new ReportSessionsResultData
        {
            s = ResultCodes.REPORT_OK,
            m = ResultCodes.Key(ResultCodes.REPORT_OK, true),
            processed = stored,
            noprocessed = rows.Count - stored + rejected,
            trophies = 0,
        };
    }

    /// <summary>
    /// One line per stored report: the players by a short digest of their ids (never the id
    /// itself, which is what a report needs besides the token), the sessions received and stored.
    /// </summary>
    private void LogStored(List<SessionRow> rows, int stored, int rejected)
    {
        if (!logger.IsEnabled(LogLevel.Information))
            return;
        var players = rows.Select(r => r.PlayerId).Distinct(StringComparer.Ordinal).Take(8).Select(PlayerDigest);
        var distinct = rows.Select(r => r.PlayerId).Distinct(StringComparer.Ordinal).Count();
        Stored(logger, string.Join(',', players) + (distinct > 8 ? ",…" : ""), rows.Count + rejected, stored);
    }

    /// <summary>The first 12 hexadecimal digits of the SHA-256 of a player id: enough to follow one player through the log.</summary>
    public static string PlayerDigest(string playerId) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(playerId)))[..12];

    [LoggerMessage(EventId = 2, Level = LogLevel.Information, Message = "Report stored: player {Players}, {Received} sessions received, {Stored} stored")]
    private static partial void Stored(ILogger logger, string players, int received, int stored);
}
