/*
 * Puts a running service under pressure in four ways and prints how its memory, throughput and
 * replies respond. Main raises the file limit, starts the service, logs in the load account and
 * then awaits one mode method, which returns 0 once its lines are printed. The refused and idle
 * modes first measure session reports alone, then again under pressure, and print the second as a
 * share of the first. Memory figures come from /proc by the service's process id, so these modes
 * need Linux. The big mode also relies on loginKey, which Main sets beforehand.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Vorla.Service.Load;

/// <summary>The modes that press on the service's limits: the largest reports, refused logins, idle connections, many accounts viewed.</summary>
public static partial class Program
{
    /// <summary>The largest report a client may send: its whole cache (5,242,880 UTF-16 code units), every character three UTF-8 bytes.</summary>
    private static string MaximalReport(string playerId, int index)
    {
        // The index goes into game_info so that each report is a different session; the service
        // stores a repeated one only once.
        var head = "{\"game_sessions\":[{\"player_id\":\"" + playerId + "\",\"game_id\":1,\"game_info\":[\"big " + index.ToString(CultureInfo.InvariantCulture)
            + "\"],\"date_start\":\"2024-05-01 10:00:00\",\"date_end\":\"2024-05-01 10:01:00\",\"user_agent\":\"load\",\"game_data\":\"";
        const string TAIL = "\"}]}";
        // The filler takes what head and tail leave, so the string is exactly 5,242,880 UTF-16
        // units whatever the length of the id. Form encoding turns each '€' into the nine bytes
        // %E2%82%AC, so a body comes to about 45 MiB.
        return head + new string('€', 10 * 1024 * 1024 / 2 - head.Length - TAIL.Length) + TAIL;
    }

    /// <summary>
    /// Reads one figure from the process's status file, in kB: a line such as "VmRSS:   204800 kB"
    /// gives 204800, which callers divide by 1024 to print 200 MiB. Returns -1 when no line has the
    /// field, and throws if the process is gone.
    /// </summary>
    private static long Kilobytes(int pid, string field)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            // The colon is part of the match, so a field whose name merely begins the same way is
            // not taken.
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        return -1;
    }

    /// <summary>
    /// Sends REPORTS maximal reports at once and prints how many were stored, the slowest reply and
    /// the service's peak memory. REPORTS must be at least 1, because bodies[0] and Max need an
    /// element.
    /// </summary>
    private static async Task<int> BigAsync(HttpClient http, string token, string playerId, int pid, int REPORTS)
    {
        var output = Console.Out;
        // Warm the paths once with one small report, then measure from the resident size at rest.
        using (var warm = Request(HttpMethod.Post, "wsmobile/v1/game/reportsessions", token, [("game_sessions", "{\"game_sessions\":[]}"), ("login_key", loginKey)]))
            (await http.SendAsync(warm)).Dispose();
        var rest = Kilobytes(pid, "VmRSS");
        // ToArray builds and encodes the bodies now, before the clock starts; a lazy sequence
        // would add that work to the measured time. All of them stay in this tool's memory, about
        // 720 MiB for sixteen.
        var bodies = Enumerable.Range(0, REPORTS).Select(i =>
        {
            var content = new FormUrlEncodedContent([new KeyValuePair<string, string>("game_sessions", MaximalReport(playerId, i)), new("login_key", loginKey)]);
            return content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        }).ToArray();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{REPORTS} reports of {bodies[0].Length / 1048576.0:0.0} MiB each (form-encoded), resident at rest {rest / 1024.0:0} MiB"));

        // Written only by the sampler and read after the sampler has been awaited, so it needs no
        // lock.
        var peakSeen = 0L;
        using var stop = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                peakSeen = Math.Max(peakSeen, Kilobytes(pid, "VmRSS"));
                await Task.Delay(20).ConfigureAwait(false);
            }
        });
        var watch = Stopwatch.StartNew();
        // WhenAll walks the sequence, and each lambda runs only to its first incomplete await, so
        // the reports overlap instead of queuing one after another.
        var results = await Task.WhenAll(bodies.Select(async body =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "wsmobile/v1/game/reportsessions") { Content = new ByteArrayContent(body) };
            // Raw bytes carry no content type of their own, so the form type that the encoder
            // would have set is given by hand.
            request.Content.Headers.ContentType = new("application/x-www-form-urlencoded");
            request.Headers.Add(TOKEN_HEADER, token);
            var started = Stopwatch.GetTimestamp();
            using var response = await http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            // Success is judged by the body: each report holds one session, so one must be
            // processed. The time includes reading the reply.
            return (Ok: text.Contains("\"processed\":1", StringComparison.Ordinal), Seconds: Stopwatch.GetElapsedTime(started).TotalSeconds);
        }));
        var elapsed = watch.Elapsed.TotalSeconds;
        await stop.CancelAsync();
        await sampler;
        // VmHWM is the kernel's own high-water mark since the service started, so it also catches
        // a spike between two 20 ms samples.
        var peak = Kilobytes(pid, "VmHWM");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stored {results.Count(r => r.Ok)} of {REPORTS} in {elapsed:0.0} s (slowest {results.Max(r => r.Seconds):0.0} s); peak resident {peak / 1024.0:0} MiB (sampled {peakSeen / 1024.0:0} MiB)"));
        return 0;
    }

    /// <summary>Session reports alone, then while one address floods the login with refused attempts from 32 connections.</summary>
    private static async Task<int> RefusedAsync(HttpClient http, Uri address, string token, int clients, int seconds, Func<HttpRequestMessage> report, int pid)
    {
        var output = Console.Out;
        var alone = await RunAsync(http, clients, seconds, report);
        output.WriteLine(alone.Describe("reports alone              "));

        using var stop = new CancellationTokenSource();
        // The flood has a source address of its own, so a limit counted by address does not mix it
        // with the reports.
        using var flooder = ClientFrom(address, "127.0.0.9");
        long refused = 0, other = 0;
        var flood = Enumerable.Range(0, 32).Select(worker => Task.Run(async () =>
        {
            var n = 0;
            while (!stop.IsCancellationRequested)
            {
                // Wrong passwords for the known name, and names that do not exist.
                var name = n++ % 2 == 0 ? "carga" : "nadie_" + worker.ToString(CultureInfo.InvariantCulture) + "_" + n.ToString(CultureInfo.InvariantCulture);
                // n has already been incremented here: worker 3 sends "carga" with "guess1", then
                // "nadie_3_2" with "guess2", and so on in turn.
                using var request = Request(HttpMethod.Post, "wsmobile/v1/user/session", token, [("us", name), ("ps", "guess" + n.ToString(CultureInfo.InvariantCulture))]);
                try
                {
                    using var response = await flooder.SendAsync(request).ConfigureAwait(false);
                    var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                    // Only the body decides the counter; any other answer, whatever its status,
                    // counts as other.
                    Interlocked.Increment(ref text.Contains("\"s\":201", StringComparison.Ordinal) ? ref refused : ref other);
                }
                catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
                {
                    Interlocked.Increment(ref other);
                }
            }
        })).ToArray();
        // The flood gets three seconds to settle, and the count taken next leaves those logins out
        // of the rate.
        await Task.Delay(TimeSpan.FromSeconds(3));
        var before = Interlocked.Read(ref refused);
        var watch = Stopwatch.StartNew();
        var flooded = await RunAsync(http, clients, seconds, report);
        // The clock also covers the two-second warm-up inside RunAsync, as does the count. From
        // 6,000 to 30,000 refusals in 12 s gives 2,000/s.
        var floodRate = (Interlocked.Read(ref refused) - before) / watch.Elapsed.TotalSeconds;
        await stop.CancelAsync();
        // Cancelling only ends the workers' loops; requests in flight still finish, so the
        // counters are final once this returns.
        await Task.WhenAll(flood);
        output.WriteLine(flooded.Describe("reports, refused-login flood"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"refused logins {floodRate:0}/s from one address (other answers {other}); reports during the flood: {flooded.Rate / alone.Rate:P0} of alone, p99 {flooded.P99 / alone.P99:0.00}x; service peak resident {Kilobytes(pid, "VmHWM") / 1024.0:0} MiB"));
        return 0;
    }

    /// <summary>Session reports alone, then while idle connections are opened from one address (or several) and held.</summary>
    private static async Task<int> IdleAsync(HttpClient http, Uri address, int connections, int addresses, Func<HttpRequestMessage> report, int pid)
    {
        var output = Console.Out;
        // Fixed here, because in this mode the command line's numbers mean connections and
        // addresses.
        const int CLIENTS = 16;
        const int SECONDS = 5;
        var alone = await RunAsync(http, CLIENTS, SECONDS, report);
        output.WriteLine(alone.Describe("reports alone         "));
        var rest = Kilobytes(pid, "VmRSS");

        var held = new System.Collections.Concurrent.ConcurrentBag<System.Net.Sockets.Socket>();
        // next hands out tickets from 1 up to connections. Each ticket ends as held, refused or
        // failed, so the three add up to the number asked for.
        long refused = 0, failed = 0, next = 0;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(async () =>
        {
            var buffer = new byte[512];
            long n;
            while ((n = Interlocked.Increment(ref next)) <= connections)
            {
                var from = System.Net.IPAddress.Parse($"127.0.{1 + (n % addresses) / 250}.{2 + (n % addresses) % 250}");
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    socket.Bind(new System.Net.IPEndPoint(from, 0));
                    await socket.ConnectAsync(System.Net.IPAddress.Loopback, address.Port).ConfigureAwait(false);
                    // A refused connection is answered at once; a held one says nothing.
                    using var wait = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
                    // Silence for 200 ms means the connection is held, so the 64 workers open at
                    // most about 320 held connections a second, and 20,000 take at least a minute.
                    try
                    {
                        var read = await socket.ReceiveAsync(buffer, System.Net.Sockets.SocketFlags.None, wait.Token).ConfigureAwait(false);
                        if (read > 0 && buffer.AsSpan(0, read).StartsWith("HTTP/1.1 503"u8))
                            Interlocked.Increment(ref refused);
                        else
                            Interlocked.Increment(ref failed);
                        socket.Dispose();
                    }
                    catch (OperationCanceledException)
                    {
                        // The timeout ends only the receive. The socket stays open and now belongs
                        // to the bag, which is emptied of its sockets' resources at the end of the
                        // mode.
                        held.Add(socket);
                    }
                }
                catch (System.Net.Sockets.SocketException)
                {
                    Interlocked.Increment(ref failed);
                    socket.Dispose();
                }
            }
        })));
        string[] limits;
        try
        {
            limits = (await http.GetStringAsync("bench/limits")).Split(' ');
        }
        catch (HttpRequestException)
        {
            // The service may refuse this request too; two placeholders are enough, as only the
            // first two values are printed.
            limits = ["(refused)", "(refused)"];
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{connections} connections from {addresses} address(es) in {watch.Elapsed.TotalSeconds:0.0} s: held {held.Count}, refused with 503 {refused}, other {failed}; service: open {limits[0]}, refused {limits[1]}, resident {rest / 1024.0:0} → {Kilobytes(pid, "VmRSS") / 1024.0:0} MiB"));

        var during = await RunAsync(http, CLIENTS, SECONDS, report);
        output.WriteLine(during.Describe("reports, idle held    "));
        // A client that connects now, as a child's game does for each request.
        async Task<string> FreshAsync()
        {
            // A new client has an empty pool and must open a connection. Its address differs from
            // those of the held sockets for any spread up to 49,751 addresses.
            using var fresh = ClientFrom(address, "127.0.200.3");
            using var freshReport = report();
            try
            {
                using var freshReply = await fresh.SendAsync(freshReport);
                return ((int)freshReply.StatusCode).ToString(CultureInfo.InvariantCulture);
            }
            catch (HttpRequestException error)
            {
                // A refused connection is a finding to print, not a reason to end the mode.
                return error.Message;
            }
        }
        var freshNow = await FreshAsync();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"reports while held: {during.Rate / alone.Rate:P0} of alone, p99 {during.P99 / alone.P99:0.00}x; a new client's report: {freshNow}; service peak resident {Kilobytes(pid, "VmHWM") / 1024.0:0} MiB"));

        // Connections that never send a request are closed by the service after its keep-alive time.
        var closing = Stopwatch.StartNew();
        var open = held.ToList();
        while (open.Count > 0 && closing.Elapsed < TimeSpan.FromSeconds(45))
        {
            await Task.Delay(1000);
            // Readable with no bytes available means that the other end has closed. Sockets with
            // unread data stay in the list, and held itself is left whole for the final count and
            // disposal.
            open = open.Where(socket => !(socket.Poll(0, System.Net.Sockets.SelectMode.SelectRead) && socket.Available == 0)).ToList();
        }
        var freshLater = await FreshAsync();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"held connections closed by the service within {closing.Elapsed.TotalSeconds:0} s: {held.Count - open.Count} of {held.Count}; a new client's report then: {freshLater}"));
        foreach (var socket in held)
            socket.Dispose();
        return 0;
    }

    /// <summary>The report pages of many accounts, one after another: the service's memory as they are viewed.</summary>
    private static async Task<int> AccountsAsync(Uri address, string token, int accounts, int pid)
    {
        var output = Console.Out;
        output.WriteLine("accounts viewed | resident MiB | managed heap MiB | pages kept | their MiB");
        for (var i = 0; i < accounts; i++)
        {
            // Each account comes from its own address, up to 62,500 of them: i = 999 gives
            // 127.1.4.251.
            using var client = ClientFrom(address, $"127.1.{1 + i / 250 % 250}.{2 + i % 250}");
            var name = "cuenta_" + i.ToString(CultureInfo.InvariantCulture);
            using var register = Request(HttpMethod.Post, "wsmobile/v1/user/register", token, [("us", name), ("psa", "carga1"), ("psb", "carga1"), ("qs", "1"), ("aw", "Ana"), ("ed", "8"), ("pp", "True")]);
            using var registered = await client.SendAsync(register);
            using var document = JsonDocument.Parse(await registered.Content.ReadAsStringAsync());
            var id = document.RootElement.GetProperty("player_data").GetProperty("id").GetString()!;
            // Twenty sessions an hour apart, so each has its own dates; the last starts at 03:00
            // the next day.
            var sessions = Enumerable.Range(0, 20).Select(k => new
            {
                player_id = id, game_id = 1,
                game_info = new[] { "Inicia Nivel_2", " Forward  3 ,Repeat 4 ( TurnLeft  90 , Forward  2 ,) Fire  5 ,", "Termino Nivel_2 :  Tiempo = 70.5 , Monedas = 2 , Puntos = 120" },
                game_data = "{\"levels\":2}",
                date_start = new DateTime(2024, 1, 1, 8, 0, 0).AddHours(k).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
                date_end = new DateTime(2024, 1, 1, 8, 10, 0).AddHours(k).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
                user_agent = "Linux",
            }).ToArray();
            using (var report = Request(HttpMethod.Post, "wsmobile/v1/game/reportsessions", token, [("game_sessions", JsonSerializer.Serialize(new { game_sessions = sessions }))]))
                (await client.SendAsync(report)).Dispose();

            // The login needs both the cookie and the hidden token of this form, so the page is
            // fetched first and both are sent back.
            using var form = await client.GetAsync("report");
            var formCookie = CookieOf(form, "vorla_form");
            var formToken = FormToken().Match(await form.Content.ReadAsStringAsync()).Groups[1].Value;
            using var login = Request(HttpMethod.Post, "report/login", null, [("form_token", formToken), ("us", name), ("ps", "carga1")]);
            login.Headers.Add("Cookie", "vorla_form=" + formCookie);
            using var loggedIn = await client.SendAsync(login);
            using var page = Request(HttpMethod.Get, "report", null, null);
            page.Headers.Add("Cookie", "vorla_form=" + formCookie + "; vorla_report=" + CookieOf(loggedIn, "vorla_report"));
            using var shown = await client.SendAsync(page);
            // The reply to the report is not read above, so this is where sessions that failed to
            // store come to light.
            if (!(await shown.Content.ReadAsStringAsync()).Contains("id=\"total-sessions\">20<", StringComparison.Ordinal))
                throw new InvalidOperationException("An account's page does not show its sessions");
            if ((i + 1) % 100 == 0)
            {
                // The reply must hold at least five numbers: the third is the pages kept, the
                // fourth their bytes and the fifth the managed heap's bytes.
                var limits = (await client.GetStringAsync("bench/limits")).Split(' ').Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{i + 1,15} | {Kilobytes(pid, "VmRSS") / 1024.0,12:0.0} | {limits[4] / 1048576.0,16:0.0} | {limits[2],10} | {limits[3] / 1048576.0,9:0.0}"));
            }
        }
        return 0;
    }

    /// <summary>Raises this tool's limit of open files as far as the system lets it: the idle mode holds tens of thousands of sockets.</summary>
    private static void RaiseFileLimit()
    {
        // Main calls this before starting the service, so the child process inherits the raised
        // limit as well.
        if (!OperatingSystem.IsLinux())
            return;
        var limit = new RLimit();
        if (GetRLimit(7, ref limit) != 0)
            return;
        // Raising the maximum needs privilege. With a maximum of 4,096 this asks for 65,536 and,
        // if refused, settles below for 4,096 as the current limit; a maximum already above 65,536
        // is used in full.
        var wanted = new RLimit { Current = Math.Max(limit.Maximum, 65536), Maximum = Math.Max(limit.Maximum, 65536) };
        if (SetRLimit(7, ref wanted) != 0)
        {
            wanted = new RLimit { Current = limit.Maximum, Maximum = limit.Maximum };
            SetRLimit(7, ref wanted);
        }
    }

    /// <summary>
    /// Passed by reference to libc, so the order and size of the fields must match its rlimit on
    /// 64-bit Linux: the current limit first, then the maximum.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "getrlimit")]
    private static partial int GetRLimit(int resource, ref RLimit limit);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "setrlimit")]
    private static partial int SetRLimit(int resource, ref RLimit limit);
}
