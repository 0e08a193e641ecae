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
        var outcome = await writer.WriteAsync(rows, loginKey).ConfigureAwait(false);
        if (outcome.Refused)
            return new ReportSessionsResultData { s = ResultCodes.REPORT_MISSING_PARAMETERS, m = ResultCodes.LOGIN_KEY_REQUIRED };
        var stored = outcome.Accepted;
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
