/*
 * Gives the service tests a host, panels and two kinds of server to talk to. Kit builds a host
 * with the platform object on it and waits on conditions, with or without running frames.
 * RecordingPanels keeps what the start-up asked for. StubServer answers on loopback from
 * background tasks: a request is read whole, recorded, and then answered as a probe, from the
 * replies routed by path, or from the general queue, where it waits until the test supplies one.
 * ReferenceService runs the built service as a child process and takes its address from its
 * output.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using PirateCode.Engine;
using Vorla.Framework.Managers;

namespace Vorla.Framework.Tests.Services;

/// <summary>Helpers shared by the platform service tests.</summary>
internal static class Kit
{
    /// <summary>A fresh host with the platform's scene object pointed at <paramref name="host"/> (none: offline).</summary>
    public static HeadlessHost NewHost(out GameObject platform, string host = "", RecordingPanels? panels = null, string? token = null,
        EUrlType urlType = EUrlType.Development, int gameID = 1)
    {
        var engine = new HeadlessHost();
        engine.Step();
        platform = BreltApp.CreateForDesktop(new BreltSettings
        {
            developmentHost = host,
            productionHost = host,
            urlType = urlType,
            applicationToken = token ?? BreltSettings.SHIPPED_APP_TOKEN,
            gameID = gameID,
        }, panels ?? new RecordingPanels());
        return engine;
    }

    /// <summary>Steps frames at about real-time pace until the condition holds (the service needs wall-clock time).</summary>
    public static bool Pump(HeadlessHost host, Func<bool> condition, double realSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < realSeconds)
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(TimeSpan.FromSeconds(host.frameTime));
        }
        return condition();
    }

    /// <summary>Waits in real time, without running frames.</summary>
    public static bool WaitReal(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }

    /// <summary>
    /// The slash has to go because Path.Combine drops the folder when the second part is rooted:
    /// "/gameSave_0.db" becomes gameSave_0.db inside the data folder.
    /// </summary>
    public static string DataFile(string name) => Path.Combine(Application.persistentDataPath, name.TrimStart('/'));

    /// <summary>An address on 127.0.0.1 where nothing listens.</summary>
    public static string ClosedAddress()
    {
        // Port 0 makes the system pick a free port; stopping the listener leaves that number with
        // nobody behind it, so a connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port;
    }
}

/// <summary>Panels that record what the start-up asked of them; the splash holds the start-up until it is set done.</summary>
internal sealed class RecordingPanels : IBreltAppPanels
{
    public bool splashDone;
    public readonly List<string> calls = [];
    public bool accessIcon;

    public bool splashDonePlaying => splashDone;

    public void SetVersionLabel(string versionInfo) => calls.Add("version:" + versionInfo);

    public void SetAccessIconEnabled(bool enabled) => accessIcon = enabled;

    public void ShowActiveSessionPanel(string loggedUserInfo) => calls.Add("active-session");

    public void ShowLoginPanel() => calls.Add("login");

    public void ShowVersionUpdatePanel(string storeLink, float delay) => calls.Add("update:" + storeLink);
}

/// <summary>
/// A tiny HTTP server on 127.0.0.1 whose replies the test decides: each request waits for the
/// next queued reply (so a test can hold a reply back as long as it likes) and is recorded.
/// </summary>
internal sealed class StubServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Counts the replies in the general queue that no request has claimed yet; routed replies do
    /// not touch it.
    /// </summary>
    private readonly SemaphoreSlim available = new(0);
    private readonly Queue<byte[]> replies = new();
    private readonly List<string> requests = [];
    private readonly List<TcpClient> clients = [];

    /// <summary>Whether the connectivity probe (GET /) is answered at once, without taking a queued reply.</summary>
    public bool answerProbes = true;

    public int probeCount;

    public StubServer()
    {
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string address => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    public IReadOnlyList<string> received { get { lock (requests) return [.. requests]; } }

    /// <summary>
    /// Counts probes too, and counts a request before its reply is chosen, so a test can wait for
    /// one that is being held back.
    /// </summary>
    public int receivedCount { get { lock (requests) return requests.Count; } }

    /// <summary>Queues one reply (a JSON or other body, with the status).</summary>
    public void Reply(string body, int status = 200, string contentType = "application/json; charset=utf-8") =>
        Reply(Encoding.UTF8.GetBytes(body), status, contentType);

    private readonly Dictionary<string, Queue<byte[]>> routedReplies = new(StringComparer.Ordinal);

    /// <summary>
    /// A reply kept for the next request whose path ends with <paramref name="pathEnd"/>, whatever
    /// other requests (the start-up's own) reach the stub first.
    /// </summary>
    public void ReplyFor(string pathEnd, string body)
    {
        // Content-Length counts bytes, not characters, so the body is encoded first: "é" counts as
        // 2.
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
        lock (routedReplies)
        {
            if (!routedReplies.TryGetValue(pathEnd, out var queue)) routedReplies[pathEnd] = queue = new Queue<byte[]>();
            queue.Enqueue([.. head, .. bytes]);
        }
    }

    /// <summary>
    /// Takes the reply from the first route that fits and still has one, or gives null. It is asked
    /// once, when the request has arrived, so ReplyFor must be called before that; a request
    /// already waiting on the general queue does not come back here.
    /// </summary>
    private byte[]? TakeReplyFor(string request)
    {
        // Without a carriage return IndexOf gives -1, which becomes an empty line with a single
        // part and so null. "POST /game/loadgame HTTP/1.1" has the path as its second part.
        var firstLine = request.AsSpan(0, Math.Max(0, request.IndexOf('\r')));
        var parts = firstLine.ToString().Split(' ');
        if (parts.Length < 2) return null;
        lock (routedReplies)
        {
            // The path without its query ("/catalog/terms?lang=es" is "/catalog/terms").
            var path = parts[1].Split('?', 2)[0];
            foreach (var (pathEnd, queue) in routedReplies)
                if (path.EndsWith(pathEnd, StringComparison.Ordinal) && queue.Count > 0) return queue.Dequeue();
        }
        return null;
    }

    public void Reply(byte[] body, int status = 200, string contentType = "application/json; charset=utf-8")
    {
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        // Enqueue first, then release: a request let through by the semaphore must find a reply to
        // dequeue.
        lock (replies) replies.Enqueue([.. head, .. body]);
        available.Release();
    }

    /// <summary>Queues <paramref name="count"/> plain "ok" replies (for probes).</summary>
    public void ReplyOk(int count = 1)
    {
        for (var i = 0; i < count; i++) Reply("ok", 200, "text/plain");
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener ends the accept with an exception,
            // which is how the loop finishes.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            lock (clients) clients.Add(client);
            // Not awaited, so a request whose reply is held back does not stop later connections
            // from being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new List<byte>();
            var chunk = new byte[8192];
            var headerEnd = -1;
            var contentLength = 0;
            // TCP may hand over the request in pieces, so reading goes on until the headers and
            // the declared body are in.
            while (true)
            {
                var read = await stream.ReadAsync(chunk, stop.Token);
                if (read == 0) return;
                buffer.AddRange(chunk.AsSpan(0, read).ToArray());
                if (headerEnd < 0)
                {
                    // Latin-1 turns each byte into one character, so headerEnd is also a byte
                    // position in the buffer; UTF-8 would shift it after a multi-byte character.
                    var text = Encoding.Latin1.GetString([.. buffer]);
                    headerEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                    if (headerEnd >= 0)
                    {
                        var match = Regex.Match(text[..headerEnd], @"(?im)^content-length:\s*(\d+)");
                        contentLength = match.Success ? int.Parse(match.Groups[1].Value) : 0;
                    }
                }
                // The 4 is the blank-line mark itself: headers ending at 120 with a Content-Length
                // of 30 need 154 bytes.
                if (headerEnd >= 0 && buffer.Count >= headerEnd + 4 + contentLength) break;
            }
            var request = Encoding.UTF8.GetString([.. buffer]);
            lock (requests) requests.Add(request);
            byte[] reply;
            // The space after the slash limits this to the root path: "GET /catalog" is no probe.
            // With answerProbes off, a probe takes a routed or queued reply like other requests.
            if (answerProbes && request.StartsWith("GET / ", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref probeCount);
                reply = "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray();
            }
            else if (TakeReplyFor(request) is { } routed)
            {
                reply = routed;
            }
            else
            {
                await available.WaitAsync(stop.Token);
                lock (replies) reply = replies.Dequeue();
            }
            await stream.WriteAsync(reply, stop.Token);
            await stream.FlushAsync(stop.Token);
        }
        catch (Exception)
        {
            // A client that went away (an aborted request) or the end of the test.
        }
        finally
        {
            client.Dispose();
        }
    }

    public void Dispose()
    {
        // Cancelling comes first, so that pending accepts, reads and waits for a reply end; Serve
        // and AcceptLoop swallow the exceptions that follow.
        stop.Cancel();
        listener.Stop();
        lock (clients) foreach (var c in clients) c.Dispose();
    }
}

/// <summary>The real reference service, started as its own process on 127.0.0.1 with a fresh data folder, stopped at the end.</summary>
internal sealed partial class ReferenceService : IDisposable
{
    private readonly Process process;
    private readonly string dataFolder;

    public string address { get; }
    public string token { get; }

    private ReferenceService(Process process, string address, string token, string dataFolder)
    {
        this.process = process;
        this.address = address;
        this.token = token;
        this.dataFolder = dataFolder;
    }

    /// <summary>
    /// Starts the service and returns only once it has printed its address. Throws if dotnet cannot
    /// start, or if no address appears within 60 seconds.
    /// </summary>
    public static ReferenceService Start()
    {
        var token = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(20));
        var data = Path.Combine(Path.GetTempPath(), "vorla-client-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the service take a free port, so its address is known only from its output.
        foreach (var a in new[] { ServiceAssembly(), "--urls", "http://127.0.0.1:0", "--Storage:DataDirectory=" + data, "--Service:AppToken=" + token, "--Security:PasswordIterations=600000" })
            info.ArgumentList.Add(a);
        info.Environment["DOTNET_NOLOGO"] = "1";
        var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new StringBuilder();
        // Called for both output streams, possibly at the same time, hence the lock. A null line
        // marks the end of a stream, and TrySetResult lets a second match pass without an
        // exception.
        void OnLine(string? line)
        {
            if (line == null) return;
            lock (output) output.AppendLine(line);
            var m = Listening().Match(line);
            if (m.Success) listening.TrySetResult(m.Groups[1].Value.TrimEnd('/'));
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            lock (output) throw new InvalidOperationException("The service did not start:\n" + output);
        }
        return new ReferenceService(process, listening.Task.GetAwaiter().GetResult(), token, data);
    }

    /// <summary>
    /// The last two folder names of the test's own path are taken as configuration and framework,
    /// and the service is looked for under the same two, so it must be built the same way as the
    /// tests.
    /// </summary>
    private static string ServiceAssembly()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = here.Parent!.Name;
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "PirateCode.sln"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("The repository root was not found");
        var path = Path.Combine(root.FullName, "server", "Vorla.Service", "bin", configuration, here.Name, "Vorla.Service.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("The service is not built", path);
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex Listening();

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        // The process must be gone before its data folder is deleted, or open files could block
        // that. A folder that still resists is left in the temp directory without failing the
        // test.
        process.WaitForExit();
        process.Dispose();
        try { Directory.Delete(dataFolder, recursive: true); }
        catch (IOException) { }
    }
}
