/*
 * Lets tests exercise an HTTP client over a real socket. The constructor starts AcceptAsync, which
 * gives each connection its own ServeAsync task; that task reads the request, queues it in
 * received, releases arrived and then runs the handler registered for the path, or replies 404.
 * Tests and server tasks run at the same time, so the shared routes, clients and requests sit in
 * concurrent collections. Register a route before sending its request, and wait on arrived before
 * looking in received. One stop token runs through accepting, reading and handling, so Dispose can
 * end them.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PirateCode.Engine.Tests.Services;

/// <summary>A request as the test server received it.</summary>
internal sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 and a free port, serving canned replies from a handler per
/// path, one request per connection. Handlers write raw bytes, so they can stall, lie about the
/// length or send broken text. Stopped (and every open connection closed) on dispose.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// A handler writes the whole response, status line included, by hand or through Reply. The
    /// connection closes when its task ends, so a handler that stalls on purpose should wait on
    /// stop.
    /// </summary>
    public delegate Task Handler(ReceivedRequest request, Stream reply, CancellationToken stop);

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Matched exactly against the request target as sent, query string included: a route for /a
    /// does not answer /a?x=1.
    /// </summary>
    private readonly ConcurrentDictionary<string, Handler> routes = new(StringComparer.Ordinal);
    /// <summary>
    /// Clients stay here after they are served; disposing one a second time does nothing.
    /// </summary>
    private readonly ConcurrentBag<TcpClient> clients = [];
    private readonly Task acceptLoop;

    public LocalHttpServer()
    {
        listener.Start();
        // Port 0 asks the system for a free port, and the real number is known only after Start.
        port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptAsync);
    }

    public int port { get; }

    public ConcurrentQueue<ReceivedRequest> received { get; } = new();

    /// <summary>Completes each time a request has been read in full (before its handler runs).</summary>
    public SemaphoreSlim arrived { get; } = new(0);

    public string Url(string path) => $"http://127.0.0.1:{port}{path}";

    public void Route(string path, Handler handler) => routes[path] = handler;

    public void Route(string path, int code, string body, string contentType = "text/plain; charset=utf-8") =>
        Route(path, (_, reply, _) => Reply(reply, code, Encoding.UTF8.GetBytes(body), contentType));

    /// <summary>
    /// Content-Length must count bytes, not characters, which is why the body arrives already
    /// encoded. Connection: close tells the client not to reuse a connection on which no second
    /// request would be read.
    /// </summary>
    public static async Task Reply(Stream reply, int code, byte[] body, string contentType = "text/plain", string? reason = null)
    {
        reason ??= code switch { 200 => "OK", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status" };
        var head = $"HTTP/1.1 {code} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await reply.WriteAsync(Encoding.ASCII.GetBytes(head));
        await reply.WriteAsync(body);
        await reply.FlushAsync();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { return; }
            clients.Add(client);
            // Not awaited, so a handler that stalls does not hold up the next connection.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream);
                // The client closed before a full request came, so nothing is recorded or
                // answered.
                if (request == null) return;
                // Queued before the release, so a test woken by arrived finds the request.
                received.Enqueue(request);
                arrived.Release();
                if (routes.TryGetValue(request.Path, out var handler)) await handler(request, stream, stop.Token);
                else await Reply(stream, 404, Encoding.UTF8.GetBytes("no such page"));
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server stops.
            }
        }
    }

    private async Task<ReceivedRequest?> ReadRequestAsync(Stream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // One byte at a time, so that no part of the body is swallowed with the head. The loop
        // ends at the blank line, or at 64 KiB.
        while (head.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(one, stop.Token) == 0) return null;
            head.Add(one[0]);
            var n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }
        var lines = Encoding.UTF8.GetString(head.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            // Only the first colon splits, so Host: localhost:80 keeps its port. Blank lines and
            // lines without a name are skipped.
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var length = headers.TryGetValue("Content-Length", out var text) ? int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : 0;
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            // A read may return fewer bytes than asked for, so the loop goes on until the
            // announced length is there.
            var got = await stream.ReadAsync(body.AsMemory(read), stop.Token);
            if (got == 0) return null;
            read += got;
        }
        return new ReceivedRequest(first[0], first.Length > 1 ? first[1] : "/", headers, body);
    }

    public void Dispose()
    {
        // Cancelling comes first so that pending accepts and reads end. The token source is
        // disposed only after the wait, since the accept loop still uses its token.
        stop.Cancel();
        listener.Stop();
        foreach (var client in clients) client.Dispose();
        try { acceptLoop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        stop.Dispose();
        arrived.Dispose();
    }
}
