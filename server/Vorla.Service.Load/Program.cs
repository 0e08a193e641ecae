using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Vorla.Service.Load;

/// <summary>
/// Load on loopback: starts the service (Release build beside this tool) with a fresh SQLite
/// store and measures it. Usage: [mode] [clients] [seconds].
/// - compare (the default): its hello endpoint and the session report with the same number of
///   concurrent clients, each sending one request after another: requests per second and
///   latency percentiles of both.
/// - flood: session reports alone, then while 60 logins a second with new names arrive, each from
///   an address of its own (so that no address limit stops them: every one is hashed).
/// - page: the report page for parents (its first page and totals) of an account with 1,000
///   sessions, against the hello endpoint, with the same number of concurrent clients.
/// - big: sixteen session reports at the largest size a client may send, all at once: the
///   service's peak resident memory and how long they take.
/// - refused: session reports alone, then while one address sends refused logins as fast as 32
///   connections can (wrong passwords for a known name and unknown names, past the address's limit).
/// - idle [connections] [addresses]: session reports alone, then while 20,000 connections that
///   send nothing are opened from one address (or spread over several): how many the service
///   refuses, what it holds, its resident memory, and the reports meanwhile.
/// - history [clients] [seconds] [sessions]: the report page of an account with 10,000 sessions
///   against hello world, as page does, and the first page's time after one more session.
/// - accounts [accounts]: the report pages of 1,000 accounts, one after another, each with 20
///   sessions: the service's resident memory and managed heap every hundred accounts.
/// </summary>
public static partial class Program
{
    /// <summary>
    /// Request adds this header, and so does BigAsync, which builds its messages itself.
    /// </summary>
    private const string TOKEN_HEADER = "X-quellin-app-token";

    /// <summary>The key of the load account's login, which its reports carry.</summary>
    private static string loginKey = "";

    public static async Task<int> Main(string[] args)
    {
        var mode = args.Length > 0 && !char.IsAsciiDigit(args[0][0]) ? args[0] : "compare";
        var numbers = args.SkipWhile(a => !char.IsAsciiDigit(a[0])).ToArray();
        var clients = numbers.Length > 0 ? int.Parse(numbers[0], CultureInfo.InvariantCulture) : 200;
        var seconds = numbers.Length > 1 ? int.Parse(numbers[1], CultureInfo.InvariantCulture) : 10;
        var token = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(20));
        RaiseFileLimit();
        var data = Path.Combine(Path.GetTempPath(), "vorla-load-" + Guid.NewGuid().ToString("N"));

        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var serviceDll = Path.GetFullPath(Path.Combine(here.FullName, "..", "..", "..", "..", "Vorla.Service", "bin", here.Parent!.Name, here.Name, "Vorla.Service.dll"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { serviceDll, "--urls", "http://127.0.0.1:0", "--Storage:DataDirectory=" + data, "--Service:AppToken=" + token, "--Service:BenchEndpoints=true" })
            start.ArgumentList.Add(a);
        // The tool's clients all leave from 127.0.0.1: outside the idle mode, the bound of
        // connections per address would count them as one client.
        if (mode != "idle")
            start.ArgumentList.Add("--Service:MaxConnectionsPerAddress=100000");
        // A thousand accounts are registered for the accounts mode: their passwords hashed quickly.
        if (mode == "accounts")
            start.ArgumentList.Add("--Security:PasswordIterations=1000");
        // Further settings for the service: VORLA_LOAD_SETTINGS="--Section:Key=value ...".
        foreach (var a in (Environment.GetEnvironmentVariable("VORLA_LOAD_SETTINGS") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            start.ArgumentList.Add(a);
        using var service = Process.Start(start)!;
        var listening = new TaskCompletionSource<string>();
        service.OutputDataReceived += (_, e) =>
        {
            // The service writes a line per request: only the first lines are looked at.
            if (listening.Task.IsCompleted)
                return;
            var match = e.Data is null ? null : Listening().Match(e.Data);
            if (match is { Success: true })
                listening.TrySetResult(match.Groups[1].Value);
        };
        service.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("warn", StringComparison.Ordinal) == true || e.Data?.Contains("Writer:", StringComparison.Ordinal) == true) Console.Out.WriteLine(e.Data); };
        service.BeginOutputReadLine();
        service.BeginErrorReadLine();
        var address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));

        try
        {
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
            using var http = new HttpClient(handler) { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(30) };

            using var register = Request(HttpMethod.Post, "wsmobile/v1/user/register", token,
                [("us", "carga"), ("psa", "carga1"), ("psb", "carga1"), ("qs", "1"), ("aw", "Ana"), ("ed", "8"), ("pp", "True")]);
            using var registered = await http.SendAsync(register);
            using var document = JsonDocument.Parse(await registered.Content.ReadAsStringAsync());
            var playerId = document.RootElement.GetProperty("player_data").GetProperty("id").GetString()!;
            // The game's login: its key goes with every report of the player.
            using var login = Request(HttpMethod.Post, "wsmobile/v1/user/session", token, [("us", "carga"), ("ps", "carga1")]);
            using var loggedIn = await http.SendAsync(login);
            using var loginReply = JsonDocument.Parse(await loggedIn.Content.ReadAsStringAsync());
            loginKey = loginReply.RootElement.GetProperty("login_key").GetString()!;

            // One play session as the game reports it: a few event lines and the saved progress.
            var report = JsonSerializer.Serialize(new
            {
                game_sessions = new[]
                {
                    new
                    {
                        player_id = playerId, game_id = 1,
                        game_info = new[] { "Inicia Nivel_3", "Forward 3, TurnRight 1, Repeat 2 [Forward 2, Fire 1]", "Termino Nivel_3 estrellas 2 tiempo 95" },
                        game_data = "{\"levels\":[{\"finished\":true,\"stars\":3},{\"finished\":true,\"stars\":2},{\"finished\":true,\"stars\":2}]}",
                        date_start = "2024-05-01 10:00:00", date_end = "2024-05-01 10:12:30", user_agent = "Linux 6.1 x64",
                    },
                },
            });

            // Each request a session of its own: the service stores a session sent again only once.
            var reportNumber = 0L;
            Func<HttpRequestMessage> reportRequest = () => Request(HttpMethod.Post, "wsmobile/v1/game/reportsessions", token,
                [("game_sessions", report.Replace("Inicia Nivel_3", "Inicia Nivel_3 #" + Interlocked.Increment(ref reportNumber).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)), ("login_key", loginKey)]);
            if (mode == "flood")
                return await FloodAsync(http, new Uri(address), token, clients, seconds, reportRequest);
            if (mode == "page")
                return await ReportPageAsync(http, token, playerId, clients, seconds, numbers.Length > 2 ? int.Parse(numbers[2], CultureInfo.InvariantCulture) : 5, 1000);
            if (mode == "history")
                return await ReportPageAsync(http, token, playerId, numbers.Length > 0 ? clients : 64, seconds, 5, numbers.Length > 2 ? int.Parse(numbers[2], CultureInfo.InvariantCulture) : 10_000);
            if (mode == "refused")
                return await RefusedAsync(http, new Uri(address), token, numbers.Length > 0 ? clients : 64, seconds, reportRequest, service.Id);
            if (mode == "idle")
                return await IdleAsync(http, new Uri(address), numbers.Length > 0 ? clients : 20_000, numbers.Length > 1 ? seconds : 1, reportRequest, service.Id);
            if (mode == "accounts")
                return await AccountsAsync(new Uri(address), token, numbers.Length > 0 ? clients : 1000, service.Id);
            if (mode == "big")
                return await BigAsync(http, token, playerId, service.Id, numbers.Length > 0 ? clients : 16);

            var hello = await RunAsync(http, clients, seconds, () => Request(HttpMethod.Get, "bench/hello", null, null));
            var reports = await RunAsync(http, clients, seconds, reportRequest);

            var output = Console.Out;
            output.WriteLine($"clients {clients}, {seconds} s each, loopback, SQLite WAL synchronous=FULL, group commit");
            output.WriteLine(hello.Describe("hello world   "));
            output.WriteLine(reports.Describe("report session"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"report/hello: throughput {reports.Rate / hello.Rate:P0}, p99 {reports.P99 / hello.P99:0.00}x"));
            return 0;
        }
        finally
        {
            service.Kill(entireProcessTree: true);
            await service.WaitForExitAsync();
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Measures the reports twice with the same clients and duration, first alone and then beside
    /// the logins, so the ratios at the end show what the logins cost them.
    /// </summary>
    private static async Task<int> FloodAsync(HttpClient http, Uri address, string token, int clients, int seconds, Func<HttpRequestMessage> report)
    {
        var output = Console.Out;
        var alone = await RunAsync(http, clients, seconds, report);
        output.WriteLine(alone.Describe("reports alone         "));

        using var stop = new CancellationTokenSource();
        // Changed from many login tasks at once, hence Interlocked. They are read after the flood
        // task has ended, when the sums are complete.
        long sent = 0, answered = 0, busy = 0, failed = 0;
        var flood = Task.Run(async () =>
        {
            var logins = new List<Task>();
            var started = Stopwatch.GetTimestamp();
            var counter = 0;
            while (!stop.IsCancellationRequested)
            {
                // 60 a second, open loop: each login leaves from a loopback address of its own.
                var due = started + (long)(counter / 60.0 * Stopwatch.Frequency);
                // The time left until this login is due; login 90 is due 1.5 seconds after the
                // start. It is negative when the loop is late, and then the login leaves at once,
                // so the rate catches up instead of sinking.
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
                if (wait > TimeSpan.Zero)
                    await Task.Delay(wait).ConfigureAwait(false);
                // A copy for this login: the task below runs later, when the counter has moved on.
                var n = counter++;
                Interlocked.Increment(ref sent);
                // Not awaited here. Slow replies must not hold back the next login, or the rate
                // would follow the service's speed.
                logins.Add(Task.Run(async () =>
                {
                    using var client = ClientFrom(address, $"127.{1 + n / 62500 % 250}.{1 + n / 250 % 250}.{2 + n % 250}");
                    using var request = Request(HttpMethod.Post, "wsmobile/v1/user/session", token, [("us", "flood_" + n.ToString(CultureInfo.InvariantCulture)), ("ps", "guess")]);
                    try
                    {
                        using var response = await client.SendAsync(request).ConfigureAwait(false);
                        // Any status but 503 counts as answered, a refused login included; what
                        // matters is that the service dealt with it.
                        if ((int)response.StatusCode == 503)
                            Interlocked.Increment(ref busy);
                        else
                            Interlocked.Increment(ref answered);
                    }
                    catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
                    {
                        // No reply at all: the connection failed or the client's 30 seconds ran
                        // out.
                        Interlocked.Increment(ref failed);
                    }
                }));
            }
            // Waits for logins still under way, so that sent equals answered, busy and failed
            // together.
            await Task.WhenAll(logins).ConfigureAwait(false);
        });
        // Lets the logins build up before the reports are measured beside them.
        await Task.Delay(TimeSpan.FromSeconds(2));
        var flooded = await RunAsync(http, clients, seconds, report);
        // The loop sees the stop before its next login. Awaiting the flood then brings out its
        // errors and keeps the token source alive until its last use.
        await stop.CancelAsync();
        await flood;
        output.WriteLine(flooded.Describe("reports, 60 logins/s   "));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"logins sent {sent}, answered {answered}, busy (503) {busy}, failed {failed}; reports during the flood: {flooded.Rate / alone.Rate:P0} of alone, p99 {flooded.P99 / alone.P99:0.00}x"));
        return 0;
    }

    /// <summary>The report page of an account with 1,000 sessions, logged in once by its form, against hello world.</summary>
    private static async Task<int> ReportPageAsync(HttpClient http, string token, string playerId, int clients, int seconds, int slices, int SESSIONS)
    {
        var output = Console.Out;
        for (var batch = 0; batch < SESSIONS / 100; batch++)
        {
            var sessions = Enumerable.Range(batch * 100, 100).Select(i =>
            {
                var start = new DateTime(2024, 1, 1, 8, 0, 0).AddHours(i);
                var level = 1 + i % 18;
                return new
                {
                    player_id = playerId, game_id = 1,
                    game_info = new[]
                    {
                        "Inicia Nivel_" + level.ToString(CultureInfo.InvariantCulture),
                        " Forward  3 ,Repeat 4 ( TurnLeft  90 , Forward  2 ,) Fire  5 ,",
                        " Forward  2 , TurnRight  90 , Fire  1 ,",
                        "Comando Inmediato  Forward 1",
                        string.Create(CultureInfo.InvariantCulture, $"Termino Nivel_{level} :  Tiempo = {60 + i % 90}.5 , Monedas = {i % 4} , Puntos = {100 + i % 50}"),
                    },
                    game_data = "{\"levels\":3}",
                    date_start = start.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
                    date_end = start.AddMinutes(12).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
                    user_agent = "Linux 6.1 x64",
                };
            }).ToArray();
            using var report = Request(HttpMethod.Post, "wsmobile/v1/game/reportsessions", token, [("game_sessions", JsonSerializer.Serialize(new { game_sessions = sessions })), ("login_key", loginKey)]);
            using var stored = await http.SendAsync(report);
            if (!(await stored.Content.ReadAsStringAsync()).Contains("\"processed\":100", StringComparison.Ordinal))
                throw new InvalidOperationException("The sessions were not stored");
        }

        // Log in by the form as a browser would: its form cookie and token, then the login cookie.
        // The login's redirect is followed: that first page reads the figures of every session.
        var first = Stopwatch.StartNew();
        using var form = await http.GetAsync("report");
        var formCookie = CookieOf(form, "vorla_form");
        var formToken = FormToken().Match(await form.Content.ReadAsStringAsync()).Groups[1].Value;
        using var login = Request(HttpMethod.Post, "report/login", null, [("form_token", formToken), ("us", "carga"), ("ps", "carga1")]);
        login.Headers.Add("Cookie", "vorla_form=" + formCookie);
        using var loggedIn = await http.SendAsync(login);
        var cookie = "vorla_form=" + formCookie + "; vorla_report=" + CookieOf(loggedIn, "vorla_report");
        HttpRequestMessage Page()
        {
            var request = Request(HttpMethod.Get, "report", null, null);
            request.Headers.Add("Cookie", cookie);
            request.Headers.Add("Accept-Language", "es-MX,es;q=0.9");
            return request;
        }
        using (var check = await http.SendAsync(Page()))
        {
            var html = await check.Content.ReadAsStringAsync();
            if (!html.Contains("id=\"total-sessions\">" + SESSIONS.ToString(CultureInfo.InvariantCulture) + "<", StringComparison.Ordinal))
                throw new InvalidOperationException("The report page does not show the sessions");
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"log-in and first report pages (figures read from {SESSIONS} sessions): {first.Elapsed.TotalMilliseconds:0.0} ms, {html.Length / 1024.0:0} KiB"));
        }
        // One more session, then the page again: only the new session is read, then one sum.
        using (var more = Request(HttpMethod.Post, "wsmobile/v1/game/reportsessions", token, [("game_sessions", JsonSerializer.Serialize(new
        {
            game_sessions = new[] { new { player_id = playerId, game_id = 1, game_info = new[] { "Inicia Nivel_1" }, game_data = "", date_start = "2025-01-01 10:00:00", date_end = "2025-01-01 10:01:00", user_agent = "x" } },
        }))]))
            (await http.SendAsync(more)).Dispose();
        var again = Stopwatch.StartNew();
        using (var check = await http.SendAsync(Page()))
        {
            await check.Content.ReadAsStringAsync();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"report page after one more session: {again.Elapsed.TotalMilliseconds:0.0} ms"));
        }

        // The two endpoints take turns in slices of the run, so that both meet the same machine:
        // on a machine shared with other work, its load moves within seconds.
        Func<HttpRequestMessage> hello = () => Request(HttpMethod.Get, "bench/hello", null, null);
        await Drive(http, clients, TimeSpan.FromSeconds(2), hello, null);
        await Drive(http, clients, TimeSpan.FromSeconds(2), Page, null);
        var helloRun = new Run();
        var pageRun = new Run();
        for (var slice = 0; slice < slices; slice++)
        {
            await helloRun.SliceAsync(http, clients, (double)seconds / slices, hello);
            await pageRun.SliceAsync(http, clients, (double)seconds / slices, Page);
        }
        var helloResult = helloRun.Result();
        var pageResult = pageRun.Result();
        output.WriteLine($"clients {clients}, {seconds} s each in {slices} turns, loopback, SQLite, an account of {SESSIONS + 1} sessions");
        output.WriteLine(helloResult.Describe("hello world "));
        output.WriteLine(pageResult.Describe("report page "));
        output.WriteLine(helloRun.DescribeSpent("hello world ", helloResult));
        output.WriteLine(pageRun.DescribeSpent("report page ", pageResult));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"report page/hello: throughput {pageResult.Rate / helloResult.Rate:P0}, p50 {pageResult.P50 / helloResult.P50:0.00}x, p99 {pageResult.P99 / helloResult.P99:0.00}x"));
        return 0;
    }

    /// <summary>
    /// The slices of one endpoint's run: its requests, failures, time and latencies, and what the
    /// service and this tool spent meanwhile (bytes allocated, collections of each generation,
    /// processor time; the service's as its bench endpoint tells it).
    /// </summary>
    private sealed class Run
    {
        private readonly List<double> _latencies = [];
        /// <summary>
        /// Five sums in a fixed order: bytes allocated, collections of generations 0, 1 and 2, and
        /// processor time in ticks. SpentAsync fills the tool's in this order, and DescribeSpent
        /// reads both arrays by the same positions.
        /// </summary>
        private readonly long[] _service = new long[5];
        private readonly long[] _client = new long[5];
        private long _requests, _failures;
        private double _seconds;

        /// <summary>
        /// Adds one turn to the sums. The counters are read before and after, outside the
        /// stopwatch, and their differences added, so what is spent during the other endpoint's
        /// turns does not count here.
        /// </summary>
        public async Task SliceAsync(HttpClient http, int clients, double seconds, Func<HttpRequestMessage> make)
        {
            var before = await SpentAsync(http);
            // A new array for each turn: Drive puts a new list into each slot, which would replace
            // the latencies of the turn before.
            var latencies = new List<double>[clients];
            var watch = Stopwatch.StartNew();
            var (requests, failures) = await Drive(http, clients, TimeSpan.FromSeconds(seconds), make, latencies);
            _seconds += watch.Elapsed.TotalSeconds;
            var after = await SpentAsync(http);
            for (var i = 0; i < 5; i++)
            {
                _service[i] += after.Service[i] - before.Service[i];
                _client[i] += after.Client[i] - before.Client[i];
            }
            _requests += requests;
            _failures += failures;
            foreach (var own in latencies)
                _latencies.AddRange(own);
        }

        /// <summary>
        /// Joins the turns into one result, as if they had been a single run. The sort is required,
        /// as Result picks percentiles by position.
        /// </summary>
        public Result Result()
        {
            var all = _latencies.ToArray();
            Array.Sort(all);
            return new Result(_requests, _failures, _seconds, all);
        }

        public string DescribeSpent(string name, Result result)
        {
            // The floor of 1 avoids a division by zero when no request was made.
            double Per(long[] spent, int i) => spent[i] / (double)Math.Max(1, result.Requests);
            // A tick is 100 nanoseconds, so ticks divided by 10 are microseconds: 5,000 ticks a
            // request print as 500 µs. Collections are totals for the whole run, not for a
            // request.
            return string.Create(CultureInfo.InvariantCulture,
                $"{name}: service {Per(_service, 0) / 1024:0.0} KiB allocated and {Per(_service, 4) / 10:0} µs CPU a request, collections {_service[1]}/{_service[2]}/{_service[3]}; "
                + $"load tool {Per(_client, 0) / 1024:0.0} KiB and {Per(_client, 4) / 10:0} µs CPU a request");
        }
    }

    private static async Task<(long[] Service, long[] Client)> SpentAsync(HttpClient http)
    {
        // The reply must be whole numbers separated by single spaces, at least five of them, since
        // SliceAsync reads positions 0 to 4.
        var service = (await http.GetStringAsync("bench/stats")).Split(' ').Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        using var self = Process.GetCurrentProcess();
        // Running totals since this process started, which mean something only as the difference
        // of two readings.
        return (service, [GC.GetTotalAllocatedBytes(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), self.TotalProcessorTime.Ticks]);
    }

    /// <summary>
    /// From "vorla_form=abc; path=/" it takes "abc": what follows the equals sign, up to the first
    /// semicolon. The first cookie of that name counts, and without one the result is empty.
    /// </summary>
    private static string CookieOf(HttpResponseMessage response, string name) =>
        response.Headers.TryGetValues("Set-Cookie", out var values)
            ? values.Where(v => v.StartsWith(name + "=", StringComparison.Ordinal)).Select(v => v[(name.Length + 1)..].Split(';')[0]).FirstOrDefault() ?? ""
            : "";

    /// <summary>
    /// Relies on the page writing the name attribute directly before the value, with one space
    /// between them. Group 1 is the token.
    /// </summary>
    [GeneratedRegex("name=\"form_token\" value=\"([^\"]+)\"")]
    private static partial Regex FormToken();

    /// <summary>
    /// A client whose connections leave from the given local address. The handler belongs to this
    /// client, so disposing the client also closes its connection and no two logins share one.
    /// </summary>
    private static HttpClient ClientFrom(Uri address, string local)
    {
        var from = System.Net.IPAddress.Parse(local);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    // Binding before connecting is what sets the sender's address; port 0 leaves
                    // the port to the system.
                    socket.Bind(new System.Net.IPEndPoint(from, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken).ConfigureAwait(false);
                    // The stream now owns the socket and closes it, so the socket is disposed by
                    // hand on the failing path alone.
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>
    /// Builds a new message with a path relative to the client's base address. A null token leaves
    /// the header out, as for the hello endpoint and the pages a browser would open; a null form
    /// leaves the message without a body.
    /// </summary>
    private static HttpRequestMessage Request(HttpMethod method, string path, string? token, (string, string)[]? form)
    {
        var request = new HttpRequestMessage(method, path);
        if (token is not null)
            request.Headers.Add(TOKEN_HEADER, token);
        if (form is not null)
            request.Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        return request;
    }

    /// <summary>
    /// LatenciesMs must be sorted in ascending order, as the percentiles index straight into it;
    /// both places that build a Result sort first. Seconds is the measured time, not the time asked
    /// for.
    /// </summary>
    private sealed record Result(long Requests, long Failures, double Seconds, double[] LatenciesMs)
    {
        /// <summary>
        /// Counts failed requests too, so read it together with the failures.
        /// </summary>
        public double Rate => Requests / Seconds;
        public double P50 => Percentile(0.50);
        public double P99 => Percentile(0.99);

        /// <summary>
        /// Takes one measured value, without interpolation: for 250 latencies, p99 is at index 247
        /// (247.5 cut off). Min keeps a fraction of 1 inside the array, and no latencies give NaN.
        /// </summary>
        private double Percentile(double p) => LatenciesMs.Length == 0 ? double.NaN : LatenciesMs[Math.Min(LatenciesMs.Length - 1, (int)(p * LatenciesMs.Length))];

        public string Describe(string name) => string.Create(CultureInfo.InvariantCulture,
            $"{name}: {Rate,9:0} req/s   p50 {P50,7:0.00} ms   p99 {P99,7:0.00} ms   failures {Failures}");
    }

    private static async Task<Result> RunAsync(HttpClient http, int clients, int seconds, Func<HttpRequestMessage> make)
    {
        // Warm-up: connections opened, code paths compiled.
        await Drive(http, clients, TimeSpan.FromSeconds(2), make, null);
        var latencies = new List<double>[clients];
        // Measured around the whole drive, because the last replies come in after the deadline.
        // Dividing by the planned seconds would make the rate too high.
        var watch = Stopwatch.StartNew();
        var (requests, failures) = await Drive(http, clients, TimeSpan.FromSeconds(seconds), make, latencies);
        var elapsed = watch.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        return new Result(requests, failures, elapsed, all);
    }

    /// <summary>
    /// Runs the clients side by side until the time is up and returns the requests and failures.
    /// The load is a closed loop: a slower service gets fewer requests. With an array for
    /// latencies, each client fills its own slot; null measures without recording.
    /// </summary>
    private static async Task<(long, long)> Drive(HttpClient http, int clients, TimeSpan duration, Func<HttpRequestMessage> make, List<double>[]? latencies)
    {
        // One deadline for all clients, in stopwatch ticks. It is checked before a request is
        // sent, so a request under way is finished and counted.
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        long requests = 0, failures = 0;
        var tasks = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            // Each client writes to its own slot and list, so no lock is needed, and the slot is
            // filled even if the client sends nothing. Room for 16,384 values keeps the list from
            // growing early in the run.
            var own = latencies is null ? null : latencies[i] = new List<double>(1 << 14);
            // The body is read whole, as bytes, into the client's own buffer: the same work for
            // every endpoint, and no text decoding that would weigh on the larger replies.
            var buffer = new byte[64 * 1024];
            while (Stopwatch.GetTimestamp() < end)
            {
                // Starts before the message is built, so a latency includes making the request,
                // sending it and reading the whole body.
                var started = Stopwatch.GetTimestamp();
                using var request = make();
                try
                {
                    using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                    await using var stream = await response.Content.ReadAsStreamAsync();
                    var length = 0;
                    int read;
                    // Reads into the free part behind what has arrived; 0 means the end of the
                    // body.
                    while ((read = await stream.ReadAsync(buffer.AsMemory(length))) > 0)
                    {
                        length += read;
                        // A full buffer is doubled at once, 64 KiB to 128 KiB and so on. Otherwise
                        // the next read would get an empty space, return 0 and look like the end.
                        // The larger buffer is kept for later requests.
                        if (length == buffer.Length)
                            Array.Resize(ref buffer, buffer.Length * 2);
                    }
                    var body = buffer.AsSpan(0, length);
                    // A failure is any status outside 2xx, a body whose length differs from the
                    // announced one, or a JSON object without "s":1000. The last test applies to
                    // bodies that begin with a brace, so HTML and plain text pass it.
                    if (!response.IsSuccessStatusCode || (response.Content.Headers.ContentLength is { } expected && expected != length)
                        || (body.StartsWith("{"u8) && body.IndexOf("\"s\":1000"u8) < 0))
                        Interlocked.Increment(ref failures);
                }
                catch (HttpRequestException)
                {
                    // A failed connection is counted and the client carries on with its next
                    // request.
                    Interlocked.Increment(ref failures);
                }
                // Failed requests are also timed and counted, so the percentiles include them.
                own?.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                Interlocked.Increment(ref requests);
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        return (requests, failures);
    }

    /// <summary>
    /// Matches the line the web host logs once it listens; group 1 is the address up to the next
    /// white space, which becomes the client's base address.
    /// </summary>
    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex Listening();
}
