/*
 * Starts the service with dotnet as a child process, sends it HTTP requests and wraps the answers
 * in Reply. StartAsync is the way to an instance: it reads the child's output until a line names
 * the listening address, then hands process, address, token and output list to the private
 * constructor. RunToExitAsync serves starts that must fail and yields only exit code and output.
 * Output callbacks append to the list on other threads, so it is read and written under a lock on
 * the list itself. An instance owns its process and clients, and DisposeAsync ends them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Vorla.Service.Tests;

/// <summary>The real service, started as its own process on 127.0.0.1 with a port of the system's choice.</summary>
public sealed partial class ServiceProcess : IAsyncDisposable
{
    private readonly Process _process;
    /// <summary>
    /// The same list that the callbacks in StartAsync go on filling; it also serves as the lock.
    /// </summary>
    private readonly List<string> _output;

    public Uri BaseAddress { get; }
    public string Token { get; }
    public HttpClient Http { get; }

    private ServiceProcess(Process process, Uri baseAddress, string token, List<string> output)
    {
        _process = process;
        _output = output;
        BaseAddress = baseAddress;
        Token = token;
        Http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    public int ProcessId => _process.Id;

    /// <summary>
    /// Gives a copy made under the lock, so a caller can walk through it while the process is still
    /// writing.
    /// </summary>
    public IReadOnlyList<string> Output { get { lock (_output) return [.. _output]; } }

    public static string ServiceAssembly
    {
        get
        {
            // The test's own output folder supplies configuration and framework: from
            // bin/Debug/net10.0 come "Debug" and "net10.0", so the service is taken from the
            // matching build.
            var here = new DirectoryInfo(AppContext.BaseDirectory);
            var configuration = here.Parent!.Name; // bin/<configuration>/net10.0/
            var root = here;
            // Climbs until a folder contains the solution file, so the result doesn't depend on
            // the working directory.
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "PirateCode.sln")))
                root = root.Parent;
            if (root is null)
                throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
            var path = Path.Combine(root.FullName, "server", "Vorla.Service", "bin", configuration, here.Name, "Vorla.Service.dll");
            return File.Exists(path) ? path : throw new FileNotFoundException("The service is not built", path);
        }
    }

    /// <summary>
    /// Twenty random bytes give 40 lower-case hex digits. The tests also use a fresh one as a token
    /// that is certain to be wrong.
    /// </summary>
    public static string NewToken() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(20));

    /// <summary>A loopback address of its own (127.x.y.z): requests sent from it reach the service from another client address.</summary>
    public static string NewClientAddress()
    {
        var bytes = System.Security.Cryptography.RandomNumberGenerator.GetBytes(3);
        return $"127.{1 + bytes[0] % 250}.{1 + bytes[1] % 250}.{2 + bytes[2] % 250}";
    }

    /// <summary>
    /// One client per source address, kept so that repeated requests reuse its connections. The
    /// dictionary is its own lock, in From and in DisposeAsync.
    /// </summary>
    private readonly Dictionary<string, HttpClient> _clients = [];

    /// <summary>A client whose connections leave from <paramref name="address"/>, a loopback address.</summary>
    public HttpClient From(string address)
    {
        lock (_clients)
        {
            if (_clients.TryGetValue(address, out var known))
                return known;
            var local = IPAddress.Parse(address);
            var handler = new SocketsHttpHandler
            {
                ConnectCallback = async (context, cancellationToken) =>
                {
                    // The socket is made by hand because the source address must be bound before
                    // connecting; port 0 leaves the source port to the system.
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    try
                    {
                        socket.Bind(new IPEndPoint(local, 0));
                        await socket.ConnectAsync(context.DnsEndPoint, cancellationToken).ConfigureAwait(false);
                        return new NetworkStream(socket, ownsSocket: true);
                    }
                    catch
                    {
                        // Until the stream exists nothing else owns the socket, so a failed bind
                        // or connect has to release it here.
                        socket.Dispose();
                        throw;
                    }
                },
            };
            var client = new HttpClient(handler) { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(120) };
            _clients[address] = client;
            return client;
        }
    }

    /// <summary>Runs the service until it exits by itself (a start that must fail); its exit code and output lines.</summary>
    public static async Task<(int ExitCode, IReadOnlyList<string> Output)> RunToExitAsync(string dataDirectory, string token, params string[] settings)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { ServiceAssembly, "--urls", "http://127.0.0.1:0", "--Storage:DataDirectory=" + dataDirectory, "--Service:AppToken=" + token })
            start.ArgumentList.Add(argument);
        foreach (var setting in settings)
            start.ArgumentList.Add(setting);
        start.Environment["DOTNET_NOLOGO"] = "1";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var output = new List<string>();
        // A null line marks the end of a stream and is not output. The two streams report
        // independently, hence the lock.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Reaching the limit of 60 seconds means the start did not fail as expected; the
            // process is ended first so that it doesn't outlive the test.
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("The service kept running although its start should fail");
        }
        // Without a time limit this call returns only once the redirected output has been read to
        // its end, so the copied lines are complete.
        process.WaitForExit();
        lock (output)
            return (process.ExitCode, [.. output]);
    }

    public static async Task<ServiceProcess> StartAsync(string dataDirectory, string token, params string[] settings)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { ServiceAssembly, "--urls", "http://127.0.0.1:0", "--Storage:DataDirectory=" + dataDirectory, "--Service:AppToken=" + token })
            start.ArgumentList.Add(argument);
        foreach (var setting in settings)
            start.ArgumentList.Add(setting);
        start.Environment["DOTNET_NOLOGO"] = "1";

        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        // The result is set inside an output callback. Running continuations asynchronously keeps
        // the waiting code off that callback, where it would hold up the reading of further lines.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new List<string>();
        void OnLine(string? line)
        {
            if (line is null)
                return;
            lock (output)
                output.Add(line);
            var match = ListeningLine().Match(line);
            // Leaves exactly one slash at the end, so that relative paths are added to the
            // address. TrySetResult lets a second listening line pass without an exception.
            if (match.Success)
                listening.TrySetResult(new Uri(match.Groups[1].Value.TrimEnd('/') + "/"));
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var exited = process.WaitForExitAsync();
        // Whichever comes first decides: the address, the end of the process or 60 seconds.
        // Watching for the exit makes a crash at start show up at once.
        var ready = await Task.WhenAny(listening.Task, exited, Task.Delay(TimeSpan.FromSeconds(60))).ConfigureAwait(false);
        if (ready != listening.Task)
        {
            // After a timeout the process is still running and no instance exists that could end
            // it later.
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            string text;
            lock (output)
                text = string.Join('\n', output);
            throw new InvalidOperationException("The service did not start:\n" + text);
        }
        // The same list goes on collecting what the process writes later.
        return new ServiceProcess(process, await listening.Task.ConfigureAwait(false), token, output);
    }

    /// <summary>
    /// Start-up hinges on this log line: if the service's logging hides it, StartAsync runs into
    /// its time limit.
    /// </summary>
    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex ListeningLine();

    /// <summary>Ends the process at once, as a crash would.</summary>
    public async Task KillAsync()
    {
        // The check lets a test kill the process and dispose it afterwards. Waiting below means
        // the process is gone when the call returns.
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        // Clients are closed before the process ends, and the process object is released last
        // because KillAsync still needs it.
        Http.Dispose();
        lock (_clients)
        {
            foreach (var client in _clients.Values)
                client.Dispose();
            _clients.Clear();
        }
        await KillAsync().ConfigureAwait(false);
        _process.Dispose();
    }

    /// <summary>A request of the contract: path under the base URL, form fields in order (none for a GET).</summary>
    public async Task<Reply> SendAsync(string path, (string Name, string Value)[]? form, bool withToken = true, string? token = null,
        string? from = null, string basePath = "wsmobile/v1", (string Name, string Value)[]? headers = null)
    {
        // A null form means GET, while an empty one is still a POST without fields. The path
        // brings its own leading slash.
        using var request = new HttpRequestMessage(form is null ? HttpMethod.Get : HttpMethod.Post, basePath + path);
        // With withToken false the header is left out, even if a token was passed.
        if (withToken)
            request.Headers.Add("X-quellin-app-token", token ?? Token);
        foreach (var (name, value) in headers ?? [])
            request.Headers.TryAddWithoutValidation(name, value);
        if (form is not null)
            request.Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await (from is null ? Http : From(from)).SendAsync(request).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        // The body has been read completely by now, so the reply stays usable after the response
        // is disposed.
        return new Reply((int)response.StatusCode, body, response.Content.Headers.ContentType);
    }

    public Task<Reply> PostAsync(string path, params (string Name, string Value)[] form) => SendAsync(path, form);

    /// <summary>Logs in as the game does (from an address of its own) and gives the login's key, the proof its play data carries.</summary>
    public async Task<string> LoginKeyAsync(string name, string password)
    {
        // Each call picks a new random source address, so logins don't all reach the service from
        // the same client.
        var reply = await SendAsync("/user/session", [("us", name), ("ps", password)], from: NewClientAddress()).ConfigureAwait(false);
        if (reply.S != 200)
            throw new InvalidOperationException("The login was refused: " + reply.Body);
        return reply.Text("login_key");
    }

    /// <summary>A POST sent from another client address.</summary>
    public Task<Reply> PostFromAsync(string from, string path, params (string Name, string Value)[] form) => SendAsync(path, form, from: from);

    public Task<Reply> GetAsync(string path) => SendAsync(path, null);
}

public sealed record Reply(int Status, string Body, MediaTypeHeaderValue? ContentType)
{
    public JsonElement Json
    {
        get
        {
            // Parsed anew on each access. The clone is needed because elements become invalid once
            // their document is disposed. A body that isn't JSON throws, so checks of plain HTTP
            // refusals should use Status.
            using var document = JsonDocument.Parse(Body);
            return document.RootElement.Clone();
        }
    }

    public int S => Json.GetProperty("s").GetInt32();

    /// <summary>
    /// A JSON null becomes an empty text, but a missing member throws, so a test can't mistake one
    /// for the other.
    /// </summary>
    public string Text(string member) => Json.GetProperty(member).GetString() ?? "";

    /// <summary>
    /// Names come in the order of the body, which the contract tests compare.
    /// </summary>
    public IReadOnlyList<string> Members => Json.EnumerateObject().Select(p => p.Name).ToList();
}
