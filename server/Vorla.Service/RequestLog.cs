using System.Diagnostics;
using Microsoft.AspNetCore.Routing;

namespace Vorla.Service;

/// <summary>
/// One line per request: method, route (the endpoint's pattern, never the path or query as sent,
/// so no name, password, answer, id or token reaches the log), status and time. Every reply that
/// may carry account data is marked not to be stored by browsers or proxies.
/// </summary>
public sealed partial class RequestLog(ILoggerFactory loggers)
{
    private readonly ILogger _logger = loggers.CreateLogger("Vorla.Service.Requests");

    public RequestDelegate Wrap(RequestDelegate next) => async context =>
    {
        var started = Stopwatch.GetTimestamp();
        var path = context.Request.Path;
        if (!path.StartsWithSegments("/report.css") && !path.StartsWithSegments("/games"))
            context.Response.Headers.CacheControl = "no-store";
        var status = 500;
        try
        {
            await next(context).ConfigureAwait(false);
            status = context.Response.StatusCode;
        }
        finally
        {
            if (context.RequestAborted.IsCancellationRequested && status == 500)
                status = 499;
            var route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";
            Served(_logger, context.Request.Method, route, status, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    };

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Route} {Status} {Milliseconds:0.0} ms")]
    private static partial void Served(ILogger logger, string method, string route, int status, double milliseconds);
}
