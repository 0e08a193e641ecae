using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Vorla.Service.Load;

/// <summary>
/// Load on loopback: starts the service (Release build beside this tool) with a fresh SQLite
/// store, then drives its hello endpoint and the session report with the same number of
/// concurrent clients, each sending one request after another, and prints requests per second
/// and latency percentiles of both. Usage: [clients] [seconds].
/// </summary>
public static partial class Program
{
    private const string TOKEN_HEADER = "X-quellin-app-token";

    public static async Task<int> Main(string[] args)
    {
        var clients = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        var seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        var token = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(20));
        var data = Path.Combine(Path.GetTempPath(), "vorla-load-" + Guid.NewGuid().ToString("N"));

        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var serviceDll = Path.GetFullPath(Path.Combine(here.FullName, "..", "..", "..", "..", "Vorla.Service", "bin", here.Parent!.Name, here.Name, "Vorla.Service.dll"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { serviceDll, "--urls", "http://127.0.0.1:0", "--Storage:DataDirectory=" + data, "--Service:AppToken=" + token, "--Service:BenchEndpoints=true" })
            start.ArgumentList.Add(a);
        using var service = Process.Start(start)!;
        var listening = new TaskCompletionSource<string>();
        service.OutputDataReceived += (_, e) =>
        {
            var match = e.Data is null ? null : Listening().Match(e.Data);
            if (match is { Success: true })
                listening.TrySetResult(match.Groups[1].Value);
        };
        service.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Writer:", StringComparison.Ordinal) == true) Console.Out.WriteLine(e.Data); };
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

            var hello = await RunAsync(http, clients, seconds, () => Request(HttpMethod.Get, "bench/hello", null, null));
            var reports = await RunAsync(http, clients, seconds, () => Request(HttpMethod.Post, "wsmobile/v1/game/reportsessions", token, [("game_sessions", report)]));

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

    private static HttpRequestMessage Request(HttpMethod method, string path, string? token, (string, string)[]? form)
    {
        var request = new HttpRequestMessage(method, path);
        if (token is not null)
            request.Headers.Add(TOKEN_HEADER, token);
        if (form is not null)
            request.Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        return request;
    }

    private sealed record Result(long Requests, long Failures, double Seconds, double[] LatenciesMs)
    {
        public double Rate => Requests / Seconds;
        public double P50 => Percentile(0.50);
        public double P99 => Percentile(0.99);

        private double Percentile(double p) => LatenciesMs.Length == 0 ? double.NaN : LatenciesMs[Math.Min(LatenciesMs.Length - 1, (int)(p * LatenciesMs.Length))];

        public string Describe(string name) => string.Create(CultureInfo.InvariantCulture,
            $"{name}: {Rate,9:0} req/s   p50 {P50,7:0.00} ms   p99 {P99,7:0.00} ms   failures {Failures}");
    }

    private static async Task<Result> RunAsync(HttpClient http, int clients, int seconds, Func<HttpRequestMessage> make)
    {
        // Warm-up: connections opened, code paths compiled.
        await Drive(http, clients, TimeSpan.FromSeconds(2), make, null);
        var latencies = new List<double>[clients];
        var watch = Stopwatch.StartNew();
        var (requests, failures) = await Drive(http, clients, TimeSpan.FromSeconds(seconds), make, latencies);
        var elapsed = watch.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        return new Result(requests, failures, elapsed, all);
    }

    private static async Task<(long, long)> Drive(HttpClient http, int clients, TimeSpan duration, Func<HttpRequestMessage> make, List<double>[]? latencies)
    {
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        long requests = 0, failures = 0;
        var tasks = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            var own = latencies is null ? null : latencies[i] = new List<double>(1 << 14);
            while (Stopwatch.GetTimestamp() < end)
            {
                var started = Stopwatch.GetTimestamp();
                using var request = make();
                try
                {
                    using var response = await http.SendAsync(request);
                    var body = await response.Content.ReadAsStringAsync();
                    if (!response.IsSuccessStatusCode || (body.StartsWith('{') && !body.Contains("\"s\":1000", StringComparison.Ordinal)))
                        Interlocked.Increment(ref failures);
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref failures);
                }
                own?.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                Interlocked.Increment(ref requests);
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        return (requests, failures);
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex Listening();
}
