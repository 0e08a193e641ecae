using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Vorla.Service.Tests;

/// <summary>
/// What one client can do to the service as a whole: slow uploads that claim the largest size,
/// thousands of idle connections, report pages that fill the memory. Each attack runs against the
/// children's report rate measured first in the same test. Run once per store.
/// </summary>
public abstract class LimitsTests(ServiceFixture fixture)
{
    private void SkipWithoutStore()
    {
        if (fixture.SkipReason is not null)
            Assert.Skip(fixture.SkipReason);
    }

    private static CancellationToken Cancelled => TestContext.Current.CancellationToken;

    private static async Task<string> RegisterAsync(ServiceProcess service, string name, string password)
    {
        var reply = await service.SendAsync("/user/register",
            [("us", name), ("psa", password), ("psb", password), ("qs", "2"), ("aw", "Pedro"), ("ed", "7"), ("pp", "True")], from: ServiceProcess.NewClientAddress());
        Assert.Equal(300, reply.S);
        return reply.Json.GetProperty("player_data").GetProperty("id").GetString()!;
    }

    private static string SmallReport(string playerId, int index) => JsonSerializer.Serialize(new
    {
        game_sessions = new[]
        {
            new
            {
                player_id = playerId, game_id = 1, game_info = new[] { "Inicia Nivel_1", "s" + index.ToString(CultureInfo.InvariantCulture) }, game_data = "{\"levels\":1}",
                date_start = "2024-05-01 10:00:00", date_end = "2024-05-01 10:05:00", user_agent = "tablet",
            },
        },
    });

    /// <summary>
    /// Children's reports, four at a time from one address, for <paramref name="seconds"/>: reports
    /// answered a second, and the slowest answer. Every report must be accepted.
    /// </summary>
    private static async Task<(double Rate, TimeSpan Slowest)> ChildrenReportAsync(ServiceProcess service, string playerId, double seconds)
    {
        var client = service.From(ServiceProcess.NewClientAddress());
        var clock = Stopwatch.StartNew();
        var done = 0;
        var slowest = TimeSpan.Zero;
        var stop = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, 4).Select(async worker =>
        {
            var index = 0;
            while (clock.Elapsed < stop)
            {
                var started = clock.Elapsed;
                using var request = new HttpRequestMessage(HttpMethod.Post, "wsmobile/v1/game/reportsessions")
                {
                    Content = new FormUrlEncodedContent([new("game_sessions", SmallReport(playerId, worker * 100_000 + index++))]),
                };
                request.Headers.Add("X-quellin-app-token", service.Token);
                using var response = await client.SendAsync(request);
                Assert.Contains("\"s\":1000", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
                var took = clock.Elapsed - started;
                lock (client)
                {
                    done++;
                    if (took > slowest)
                        slowest = took;
                }
            }
        }));
        return (done / clock.Elapsed.TotalSeconds, slowest);
    }

    /// <summary>The service's limits as its bench endpoint tells them: open connections, refused, pages kept, their bytes.</summary>
    private static async Task<long[]> LimitsAsync(ServiceProcess service) =>
        (await service.Http.GetStringAsync("bench/limits", Cancelled)).Split(' ').Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();

    public static TheoryData<string, int, bool> SlowUploads => new()
    {
        { "two from one address", 2, true },
        { "eight from eight addresses", 8, false },
    };

    [Theory]
    [MemberData(nameof(SlowUploads))]
    public async Task Slow_uploads_that_claim_the_largest_size_leave_the_childrens_reports_going(string attack, int uploads, bool oneAddress)
    {
        SkipWithoutStore();
        _ = attack;
        await using var service = await fixture.StartAnotherAsync("--Service:BenchEndpoints=true");
        var child = await RegisterAsync(service, "grumete_" + Guid.NewGuid().ToString("N")[..8], "Clave 12");
        var alone = await ChildrenReportAsync(service, child, 2);

        // Each upload claims 32 MiB (two of them are the whole budget) and sends 300 bytes a second.
        using var stop = new CancellationTokenSource();
        var attacker = ServiceProcess.NewClientAddress();
        var clock = Stopwatch.StartNew();
        var slow = Enumerable.Range(0, uploads).Select(i => Task.Run(async () =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "wsmobile/v1/game/reportsessions") { Content = TrickleBody.Form(32L << 20, 300, stop.Token) };
            request.Headers.Add("X-quellin-app-token", service.Token);
            try
            {
                using var response = await service.From(oneAddress ? attacker : ServiceProcess.NewClientAddress()).SendAsync(request, stop.Token);
                return ((int)response.StatusCode, clock.Elapsed);
            }
            catch (Exception error) when (error is HttpRequestException or IOException or OperationCanceledException)
            {
                // The service closed the connection of a body that came too slowly.
                return (0, clock.Elapsed);
            }
        })).ToArray();
        await Task.Delay(500, Cancelled);
        var during = await ChildrenReportAsync(service, child, 3);

        // Within the game's five seconds, at a fair share of the rate alone (loose: the machine is shared).
        Assert.True(during.Slowest < TimeSpan.FromSeconds(5), $"slowest child's report during the attack: {during.Slowest}");
        Assert.True(during.Rate >= alone.Rate / 4, $"reports a second alone {alone.Rate:0}, during the attack {during.Rate:0}");

        // The slow bodies that got room are cut after their grace period instead of holding it
        // for a minute; those that found none wait (their bodies unread) until they are answered busy.
        var ends = await Task.WhenAll(slow).WaitAsync(TimeSpan.FromSeconds(60), Cancelled);
        await stop.CancelAsync();
        Assert.All(ends, end => Assert.True(end.Item1 is 0 or 408 or 503, $"a slow upload was answered {end.Item1}"));
        Assert.Contains(ends, end => end.Item2 < TimeSpan.FromSeconds(20));
    }

    [Fact]
    public async Task One_address_holds_at_most_its_share_of_the_report_budget_and_others_pass_it()
    {
        SkipWithoutStore();
        await using var service = await fixture.StartAnotherAsync("--Service:ReportBytesPerAddress=8388608", "--Logging:LogLevel:Vorla.Service.Services.ReportGate=Debug");
        Task<HttpResponseMessage> Send(HeldBody body, string from)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "wsmobile/v1/game/reportsessions") { Content = body };
            body.Headers.ContentType = new("application/x-www-form-urlencoded");
            request.Headers.Add("X-quellin-app-token", service.Token);
            return service.From(from).SendAsync(request, Cancelled);
        }
        int Waiting() => service.Output.Count(line => line.Contains("waits for room", StringComparison.Ordinal));

        // Three of 4 MiB from one address: two fill its 8 MiB share, the third waits, though the budget has room.
        var flooder = ServiceProcess.NewClientAddress();
        var own = Enumerable.Range(0, 3).Select(_ => new HeldBody(4 << 20)).ToArray();
        var sent = own.Select(body => Send(body, flooder)).ToArray();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (Waiting() < 1 && DateTime.UtcNow < deadline)
            await Task.Delay(50, Cancelled);
        Assert.Equal(1, Waiting());

        // Another address's report of the same size gets its room at once and is answered while they are held.
        var other = new HeldBody(4 << 20);
        var passing = Send(other, ServiceProcess.NewClientAddress());
        other.Release();
        using (var reply = await passing.WaitAsync(TimeSpan.FromSeconds(4), Cancelled))
            Assert.Contains("\"s\":1000", await reply.Content.ReadAsStringAsync(Cancelled), StringComparison.Ordinal);
        Assert.Equal(1, Waiting());
        Assert.DoesNotContain(sent, s => s.IsCompleted);

        foreach (var body in own)
            body.Release();
        foreach (var response in await Task.WhenAll(sent))
        {
            using (response)
                Assert.Contains("\"s\":1000", await response.Content.ReadAsStringAsync(Cancelled), StringComparison.Ordinal);
        }
    }

    /// <summary>A connection from <paramref name="address"/> that sends nothing.</summary>
    private static async Task<Socket> IdleAsync(ServiceProcess service, string address)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
        await socket.ConnectAsync(IPAddress.Loopback, service.BaseAddress.Port, Cancelled);
        return socket;
    }

    /// <summary>What the service says at once on a new connection that sends nothing (empty: it waits for a request).</summary>
    private static async Task<string> GreetingAsync(ServiceProcess service, string address)
    {
        using var socket = await IdleAsync(service, address);
        var buffer = new byte[1024];
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            var read = await socket.ReceiveAsync(buffer, SocketFlags.None, wait.Token);
            return Encoding.ASCII.GetString(buffer, 0, read);
        }
        catch (OperationCanceledException)
        {
            return "";
        }
    }

    [Fact]
    public async Task Connections_past_the_bounds_per_address_and_in_all_are_refused_with_a_503_while_reports_go_on()
    {
        SkipWithoutStore();
        await using var service = await fixture.StartAnotherAsync("--Service:BenchEndpoints=true", "--Service:MaxConnectionsPerAddress=10", "--Service:MaxConnections=40");
        var child = await RegisterAsync(service, "grumete_" + Guid.NewGuid().ToString("N")[..8], "Clave 12");
        var alone = await ChildrenReportAsync(service, child, 1.5);
        // The bench client's connection opens now and stays open (kept alive) through the flood.
        Assert.Equal(0, (await LimitsAsync(service))[1]);

        var held = new List<Socket>();
        try
        {
            var flooder = ServiceProcess.NewClientAddress();
            for (var i = 0; i < 10; i++)
                held.Add(await IdleAsync(service, flooder));
            var past = await GreetingAsync(service, flooder);
            Assert.StartsWith("HTTP/1.1 503", past, StringComparison.Ordinal);
            Assert.Contains("too many connections from this address", past, StringComparison.Ordinal);
            Assert.Equal("", await GreetingAsync(service, ServiceProcess.NewClientAddress()));

            // Another address's children report as before while the flooder holds its share.
            var during = await ChildrenReportAsync(service, child, 1.5);
            Assert.True(during.Rate >= alone.Rate / 4, $"reports a second alone {alone.Rate:0}, during {during.Rate:0}");

            // Up to the bound in all: a new address is refused too, while open connections still answer.
            for (var a = 0; a < 3; a++)
            {
                var address = ServiceProcess.NewClientAddress();
                for (var i = 0; i < 10; i++)
                    held.Add(await IdleAsync(service, address));
            }
            var full = await GreetingAsync(service, ServiceProcess.NewClientAddress());
            Assert.StartsWith("HTTP/1.1 503", full, StringComparison.Ordinal);
            Assert.Contains("too many connections, try again later", full, StringComparison.Ordinal);
            Assert.True((await LimitsAsync(service))[1] >= 2);
        }
        finally
        {
            foreach (var socket in held)
                socket.Dispose();
        }

        // Once they go, the flooder's address is served again.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while ((await LimitsAsync(service))[0] > 5 && DateTime.UtcNow < deadline)
            await Task.Delay(50, Cancelled);
        Assert.Equal("", await GreetingAsync(service, ServiceProcess.NewClientAddress()));
    }

    private static string Program(int length) => string.Concat(Enumerable.Repeat(" Forward  3 ,", length));

    /// <summary>An account with <paramref name="sessions"/> sessions of <paramref name="programs"/> programs each, logged in to its report.</summary>
    private static async Task<ReportBrowser> AccountAsync(ServiceProcess service, int sessions, int programs)
    {
        var name = "grumete_" + Guid.NewGuid().ToString("N")[..8];
        var id = await RegisterAsync(service, name, "Clave 12");
        var rows = Enumerable.Range(0, sessions).Select(i => new
        {
            player_id = id, game_id = 1, game_info = Enumerable.Repeat(Program(6), programs).Prepend("Inicia Nivel_1").ToArray(), game_data = "",
            date_start = new DateTime(2024, 5, 1).AddMinutes(i).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            date_end = new DateTime(2024, 5, 1).AddMinutes(i).AddSeconds(30).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), user_agent = "tablet",
        }).ToArray();
        Assert.Equal(1000, (await service.PostAsync("/game/reportsessions", ("game_sessions", JsonSerializer.Serialize(new { game_sessions = rows })))).S);
        var browser = new ReportBrowser(service, ServiceProcess.NewClientAddress());
        Assert.Equal(200, (await browser.LogInAsync(name, "Clave 12")).Status);
        return browser;
    }

    [Fact]
    public async Task Written_report_pages_are_kept_within_their_byte_bound()
    {
        SkipWithoutStore();
        const long BOUND = 512 * 1024;
        await using var service = await fixture.StartAnotherAsync("--Service:BenchEndpoints=true", "--Service:ReportPageCacheBytes=" + BOUND.ToString(CultureInfo.InvariantCulture));

        // Twenty pages of about 30 KiB: the bound keeps some of them, never more than its bytes.
        using (var browser = await AccountAsync(service, 400, 14))
        {
            for (var page = 1; page <= 20; page++)
            {
                var shown = await browser.GetAsync("/report?page=" + page.ToString(CultureInfo.InvariantCulture));
                Assert.Contains("Página " + page.ToString(CultureInfo.InvariantCulture) + " / 20", shown.Html, StringComparison.Ordinal);
                var limits = await LimitsAsync(service);
                Assert.True(limits[3] <= BOUND, $"{limits[3]} bytes of pages kept");
                Assert.True(limits[2] >= 1);
            }
            Assert.InRange((await LimitsAsync(service))[2], 2, 19);
        }

        // A page over an eighth of the bound is written for its request and not kept.
        var before = await LimitsAsync(service);
        using (var browser = await AccountAsync(service, 20, 60))
            Assert.True(Encoding.UTF8.GetByteCount((await browser.GetAsync("/report")).Html) > BOUND / 8);
        var after = await LimitsAsync(service);
        Assert.True(after[3] <= before[3], $"{before[3]} → {after[3]} bytes");
    }
}

/// <summary>A form body that claims <paramref name="length"/> bytes and sends <paramref name="bytesPerSecond"/> of them a second.</summary>
internal sealed class TrickleBody(long length, int bytesPerSecond, CancellationToken stop) : HttpContent
{
    public static TrickleBody Form(long length, int bytesPerSecond, CancellationToken stop)
    {
        var body = new TrickleBody(length, bytesPerSecond, stop);
        body.Headers.ContentType = new("application/x-www-form-urlencoded");
        return body;
    }

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
    {
        var head = Encoding.ASCII.GetBytes("game_sessions=%7B%7D");
        await stream.WriteAsync(head, stop);
        await stream.FlushAsync(stop);
        var piece = Enumerable.Repeat((byte)'+', Math.Max(1, bytesPerSecond / 10)).ToArray();
        for (var sent = (long)head.Length; sent < length; sent += piece.Length)
        {
            await Task.Delay(100, stop);
            await stream.WriteAsync(piece, stop);
            await stream.FlushAsync(stop);
        }
    }

    protected override bool TryComputeLength(out long value)
    {
        value = length;
        return true;
    }
}

public sealed class SqliteLimitsTests(SqliteServiceFixture fixture) : LimitsTests(fixture), IClassFixture<SqliteServiceFixture>;

public sealed class PostgresLimitsTests(PostgresServiceFixture fixture) : LimitsTests(fixture), IClassFixture<PostgresServiceFixture>;
