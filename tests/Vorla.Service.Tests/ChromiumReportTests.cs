/*
 * Drives a real chromium against a running service to check the report page from login to account
 * deletion. The single test registers two accounts over HTTP, posts sessions for both, then takes
 * one browser page through login, desktop reading, phone reading, deletion and a refused second
 * login. The order matters: the figures come from the sessions posted first, and the last login
 * fails because of the deletion before it. The second account is a control whose data must stay
 * off the page and outlive the deletion.
 */
using System.Text.Json;
using PuppeteerSharp;

namespace Vorla.Service.Tests;

/// <summary>
/// The report page in Debian's chromium, headless, driven over its DevTools protocol: a parent
/// logs in by the form, reads the figures, looks at the page at desktop and phone widths, and
/// deletes the account. Skipped where chromium is not installed.
/// </summary>
public sealed class ChromiumReportTests(SqliteServiceFixture fixture) : IClassFixture<SqliteServiceFixture>
{
    private const string PASSWORD = "Loro verde 12";

    /// <summary>
    /// A non-empty VORLA_TEST_CHROMIUM wins and is taken without looking whether the file exists;
    /// otherwise the first of the two paths that exists is used. Null means neither was found, and
    /// the test is then skipped.
    /// </summary>
    private static string? Chromium =>
        Environment.GetEnvironmentVariable("VORLA_TEST_CHROMIUM") is { Length: > 0 } set ? set
        : new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);

    /// <summary>Where the screenshots go, beside the test assembly.</summary>
    public static string ScreenshotDirectory => Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>
    /// Registers over the service's HTTP interface, not in the browser, and returns the id that the
    /// posted sessions and the database counts need. A reply code other than 300 fails the test
    /// here, before any browser starts.
    /// </summary>
    private async Task<string> RegisterAsync(string name)
    {
        var reply = await fixture.Method1!.SendAsync("/user/register",
            [("us", name), ("psa", PASSWORD), ("psb", PASSWORD), ("qs", "1"), ("aw", "Lucía"), ("ed", "6"), ("pp", "True")],
            from: ServiceProcess.NewClientAddress());
        Assert.Equal(300, reply.S);
        return reply.Json.GetProperty("player_data").GetProperty("id").GetString()!;
    }

    private static Dictionary<string, object> Session(string playerId, string start, string end, params string[] info) => new()
    {
        ["player_id"] = playerId, ["game_id"] = 1, ["game_info"] = info, ["game_data"] = "{}",
        ["date_start"] = start, ["date_end"] = end, ["user_agent"] = "Linux 6.1",
    };

    private static async Task LogInAsync(IPage page, Uri service, string name)
    {
        await page.GoToAsync(new Uri(service, "report").ToString());
        await page.TypeAsync("input[name=us]", name);
        await page.TypeAsync("input[name=ps]", PASSWORD);
        // The wait for the navigation is set up before the click; the other way round, a fast
        // reply could load the page before anyone waits for it. A refused login also answers with
        // a page, so the method serves both outcomes.
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("button[type=submit]"));
    }

    /// <summary>
    /// A selector that matches nothing gives an empty string, so the caller's assertion reports a
    /// mismatch instead of the script failing on null.
    /// </summary>
    private static Task<string> TextAsync(IPage page, string selector) =>
        page.EvaluateFunctionAsync<string>("s => document.querySelector(s) ? document.querySelector(s).innerText : ''", selector);

    [Fact]
    public async Task A_parent_logs_in_reads_the_figures_and_deletes_the_account_in_chromium()
    {
        var executable = Chromium;
        if (executable is null)
            Assert.Skip("chromium is not installed (apt-get install -y chromium, or set VORLA_TEST_CHROMIUM to its path)");
        if (fixture.SkipReason is not null)
            Assert.Skip(fixture.SkipReason);
        var service = fixture.Method1!;

        var name = "Marinera_" + Guid.NewGuid().ToString("N")[..6];
        var child = await RegisterAsync(name);
        var other = await RegisterAsync("Grumete_" + Guid.NewGuid().ToString("N")[..6]);
        // Expected totals for the first account: 20 min 15 s plus 5 min gives 25 min 15 s, 150
        // plus 80 points gives 230, two levels are finished and two command lines count as
        // programs. The third session belongs to the other account and must change none of them.
        var text = JsonSerializer.Serialize(new Dictionary<string, object[]>
        {
            ["game_sessions"] =
            [
                Session(child, "2024-06-01 17:00:00", "2024-06-01 17:20:15", "Inicia Nivel_1", " Forward  3 , TurnLeft  90 ,",
                    "Termino Nivel_1 :  Tiempo = 95.5 , Monedas = 3 , Puntos = 150", "Inicia Nivel_2", " Forward  2 ,Repeat 3 ( Forward  1 , TurnRight  90 ,)"),
                Session(child, "2024-06-02 18:00:00", "2024-06-02 18:05:00", "Inicia Nivel_2", "<script>document.title='x'</script>",
                    "Termino Nivel_2 :  Tiempo = 120 , Monedas = 2 , Puntos = 80"),
                Session(other, "2024-06-03 18:00:00", "2024-06-03 18:45:00", "Inicia Nivel_7", "MARCA-DE-OTRA-CUENTA"),
            ],
        });
        Assert.Equal(3, (await service.PostAsync("/game/reportsessions", ("game_sessions", text))).Json.GetProperty("processed").GetInt32());

        Directory.CreateDirectory(ScreenshotDirectory);
        await using var browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = executable,
            Headless = true,
            Args = ["--headless=new", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--no-first-run"],
        });
        await using var page = await browser.NewPageAsync();
        var violations = new List<string>();
        // The handler is called as browser messages arrive, possibly on another thread than the
        // test's, hence the lock here and around the final check.
        page.Console += (_, e) => { if (e.Message.Text.Contains("Content Security Policy", StringComparison.Ordinal)) lock (violations) violations.Add(e.Message.Text); };
        await page.SetExtraHttpHeadersAsync(new Dictionary<string, string> { ["Accept-Language"] = "es-MX,es;q=0.9" });
        await page.SetViewportAsync(new ViewPortOptions { Width = 1280, Height = 900 });

        await LogInAsync(page, service.BaseAddress, name);
        Assert.Equal("2", await TextAsync(page, "#total-sessions"));
        Assert.Equal("25 min 15 s", await TextAsync(page, "#total-time"));
        Assert.Equal("2", await TextAsync(page, "#total-finished"));
        Assert.Equal("230", await TextAsync(page, "#total-points"));
        Assert.Equal("2", await TextAsync(page, "#total-programs"));
        var body = await TextAsync(page, "body");
        // 95.5 seconds are shown rounded to 96, which is 1 min 36 s.
        Assert.Contains("Nivel 1 terminado: tiempo 1 min 36 s, ★★★ 3 estrellas, 150 puntos", body, StringComparison.Ordinal);
        // The whole HTML is searched here, not just the rendered text, so another account's data
        // hidden in a closed section would be found too.
        Assert.DoesNotContain("MARCA-DE-OTRA-CUENTA", await page.GetContentAsync(), StringComparison.Ordinal);
        Assert.DoesNotContain("Nivel 7", body, StringComparison.Ordinal);

        // The line with markup is shown as text and never runs; the page has no script at all.
        await page.ClickAsync("details:not([open]) summary");
        Assert.Contains("<script>document.title='x'</script>", await TextAsync(page, "body"), StringComparison.Ordinal);
        Assert.NotEqual("x", await page.GetTitleAsync());
        Assert.Equal(0, await page.EvaluateExpressionAsync<int>("document.scripts.length"));
        // The style sheet is served under the policy: the header carries its accent line.
        Assert.Equal("rgb(212, 0, 150)", await page.EvaluateExpressionAsync<string>("getComputedStyle(document.querySelector('header')).borderBottomColor"));
        await page.ScreenshotAsync(Path.Combine(ScreenshotDirectory, "report-desktop-es.png"), new ScreenshotOptions { FullPage = true });

        // A phone, in English: the same figures, and nothing wider than the screen.
        await page.SetExtraHttpHeadersAsync(new Dictionary<string, string> { ["Accept-Language"] = "en-GB,en;q=0.9" });
        await page.SetViewportAsync(new ViewPortOptions { Width = 390, Height = 844, IsMobile = true, DeviceScaleFactor = 1, HasTouch = true });
        await page.ReloadAsync();
        Assert.Contains("Play sessions of", await TextAsync(page, "h1"), StringComparison.Ordinal);
        Assert.Equal("2", await TextAsync(page, "#total-sessions"));
        // A scroll width above the viewport's 390 would mean that the reader has to scroll
        // sideways.
        Assert.True(await page.EvaluateExpressionAsync<int>("document.documentElement.scrollWidth") <= 390);
        await page.ScreenshotAsync(Path.Combine(ScreenshotDirectory, "report-phone-en.png"), new ScreenshotOptions { FullPage = true });

        // Deletion after the confirmation.
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("a.danger"));
        Assert.Contains("Delete all the data of", await TextAsync(page, "h1"), StringComparison.Ordinal);
        await page.ScreenshotAsync(Path.Combine(ScreenshotDirectory, "report-confirm-en.png"));
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("button.danger"));
        Assert.Contains("Data deleted", await TextAsync(page, "h1"), StringComparison.Ordinal);
        // The store is read directly, since the page alone can't show that the rows are gone. The
        // other account's one session must remain, which shows that the deletion is bound to the
        // player's id.
        Assert.Equal(0, await fixture.CountAsync($"SELECT COUNT(*) FROM game_sessions WHERE player_id = '{child}'"));
        Assert.Equal(0, await fixture.CountAsync($"SELECT COUNT(*) FROM accounts WHERE id = '{child}'"));
        Assert.Equal(1, await fixture.CountAsync($"SELECT COUNT(*) FROM game_sessions WHERE player_id = '{other}'"));

        await LogInAsync(page, service.BaseAddress, name);
        Assert.Contains("The name or the password is not right.", await TextAsync(page, ".message"), StringComparison.Ordinal);
        await page.ScreenshotAsync(Path.Combine(ScreenshotDirectory, "report-login-refused-en.png"), new ScreenshotOptions { FullPage = true });
        lock (violations)
            Assert.Empty(violations);
    }
}
