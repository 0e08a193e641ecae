/*
 * Drives running service processes over HTTP and checks what a child's account, its game sessions
 * and the parents' report look like from outside. Most tests register a fresh account, send
 * sessions through the game's endpoint, then read the outcome through a report browser, a game
 * reply or a row count in the store. Two processes, A and B, work on one store, so what is written
 * through one must show through the other. The tests sit in an abstract class, and the sealed
 * classes at the end supply the store's fixture. Nothing is cleaned up between tests; random
 * account names keep them apart.
 */
using System.Globalization;
using System.Text.Json;

namespace Vorla.Service.Tests;

/// <summary>The service's content and the report for parents, against the real service; run once per store.</summary>
public abstract class ReportPageTests(ServiceFixture fixture)
{
    /// <summary>
    /// Assert.Skip throws, so the return is reached only when the fixture gave no reason to skip.
    /// Tests that touch A first are therefore reported as skipped, not failed, when the store can't
    /// be used.
    /// </summary>
    private ServiceProcess A
    {
        get
        {
            if (fixture.SkipReason is not null)
                Assert.Skip(fixture.SkipReason);
            return fixture.Method1!;
        }
    }

    private ServiceProcess B
    {
        get
        {
            // Reading A runs its skip check before the second process is handed out; the value
            // itself is not needed.
            _ = A;
            return fixture.Method2!;
        }
    }

    /// <summary>
    /// Every account registered here gets this password, and the report test also searches the page
    /// for it to prove it is not shown.
    /// </summary>
    private const string PASSWORD = "Clave del loro 7";

    /// <summary>
    /// Keeps the first 10 of a GUID's 32 hex digits, so the default gives 18 characters, such as
    /// grumete_ and ten digits. Tests share a store, and a fixed name would collide on the second
    /// registration.
    /// </summary>
    private static string NewName(string prefix = "grumete") => prefix + "_" + Guid.NewGuid().ToString("N")[..10];

    /// <summary>
    /// Each registration comes from a new client address, so accounts made by different tests don't
    /// add up against one address. The reply code is checked before the id is read, so a refused
    /// registration fails here and not in a later step. The id serves afterwards as player_id and
    /// in the SQL counts.
    /// </summary>
    private static async Task<(string Id, string Name)> RegisterAsync(ServiceProcess service, string answer = "Pedro Pablo", string age = "7")
    {
        var name = NewName();
        var reply = await service.SendAsync("/user/register",
            [("us", name), ("psa", PASSWORD), ("psb", PASSWORD), ("qs", "2"), ("aw", answer), ("ed", age), ("pp", "True")],
            from: ServiceProcess.NewClientAddress());
        Assert.Equal(300, reply.S);
        return (reply.Json.GetProperty("player_data").GetProperty("id").GetString()!, name);
    }

    /// <summary>
    /// The game is fixed at 1, which is why the trophy requests also ask for game 1. The user agent
    /// is a marker that the report test looks for as something that must stay hidden.
    /// </summary>
    private static Dictionary<string, object> Session(string playerId, string start, string end, params string[] info) => new()
    {
        ["player_id"] = playerId,
        ["game_id"] = 1,
        ["game_info"] = info,
        ["game_data"] = "{\"levels\":1}",
        ["date_start"] = start,
        ["date_end"] = end,
        ["user_agent"] = "Tablet-Of-Tester 9.9",
    };

    /// <summary>
    /// The sessions are serialised to JSON first and that text then travels as one form field of
    /// the same name. The processed count must equal the number sent, so a partly accepted batch
    /// fails here. An object array passed in is used as the list itself: 25 sessions count as 25,
    /// not one.
    /// </summary>
    private static async Task ReportAsync(ServiceProcess service, params object[] sessions)
    {
        var text = JsonSerializer.Serialize(new Dictionary<string, object[]> { ["game_sessions"] = sessions });
        var reply = await service.PostAsync("/game/reportsessions", ("game_sessions", text));
        Assert.Equal(1000, reply.S);
        Assert.Equal(sessions.Length, reply.Json.GetProperty("processed").GetInt32());
    }

    /// <summary>
    /// Builds the line the service reads as a finished level; the spacing and the Spanish words are
    /// part of the format. Time is text in seconds, so a test fixes its decimals exactly, and
    /// Monedas is what the report shows as stars.
    /// </summary>
    private static string Finished(int level, string time, int stars, int points) =>
        $"Termino Nivel_{level} :  Tiempo = {time} , Monedas = {stars} , Puntos = {points}";

    [Fact]
    public async Task Questions_texts_pages_pictures_and_download_links_are_served()
    {
        var questions = await A.GetAsync("/catalog/question");
        // Sequences are compared element by element, so the order of the questions is checked as
        // well as their wording.
        Assert.Equal(["¿Cuál es el nombre de tu mamá?", "¿Cuál es el nombre de tu papá?", "¿Qué nombre le pondrías a tu mascota?", "¿Cuál es el nombre de tu escuela?"],
            questions.Json.GetProperty("cat_question").EnumerateArray().Select(q => q.GetProperty("question").GetString()));

        // The texts the panel shows say what is kept and how a parent deletes it.
        var terms = await A.GetAsync("/catalog/terms");
        var privacy = await A.GetAsync("/catalog/privacy");
        foreach (var text in new[] { terms.Text("terms"), terms.Text("terms_en"), terms.Text("terms_fr"), privacy.Text("privacy"), privacy.Text("privacy_en"), privacy.Text("privacy_fr") })
            Assert.Contains("/report", text, StringComparison.Ordinal);
        Assert.Contains("Delete this account's data", privacy.Text("privacy_en"), StringComparison.Ordinal);
        Assert.Contains("Borrar los datos de esta cuenta", privacy.Text("privacy"), StringComparison.Ordinal);

        (string Path, string Language, string Heading)[] pages =
        [
            ("/terms", "es-ES,es;q=0.9", "<h1>Términos de uso</h1>"),
            ("/terms", "en-GB", "<h1>Terms of use</h1>"),
            ("/terms", "fr-FR,en;q=0.5", "<h1>Conditions d&#x27;utilisation</h1>"),
            ("/privacy", "pt-BR", "<h1>Aviso de privacidade</h1>"),
            ("/privacy", "de, en;q=0.7, es;q=0.3", "<h1>Privacy notice</h1>"),
        ];
        // The cases cover the choice of language: a regional tag such as fr-FR gets French, pt-BR
        // gets a Portuguese heading, and a German browser gets English because its next choice, en
        // at 0.7, outweighs es at 0.3. The French heading is matched with its apostrophe
        // HTML-encoded.
        foreach (var (path, language, heading) in pages)
        {
            using var browser = new ReportBrowser(A, language: language);
            var page = await browser.GetAsync(path);
            Assert.Equal(200, page.Status);
            Assert.Contains(heading, page.Html, StringComparison.Ordinal);
        }

        // Recommendations name the service's own download pages and pictures, and both answer.
        var recommendations = await A.PostAsync("/game/recomendations", ("so", "android"), ("game_id", "1"));
        var games = recommendations.Json.GetProperty("list_recom").EnumerateArray().ToList();
        Assert.Equal(2, games.Count);
        // A client without the report browser's cookies, since the links must open for someone who
        // never logged in. They are absolute and can be requested as they stand.
        using var plain = new HttpClient();
        foreach (var game in games)
        {
            var link = game.GetProperty("link_descarga").GetString()!;
            // The comparison relies on BaseAddress ending in a slash.
            Assert.StartsWith(A.BaseAddress + "download/", link, StringComparison.Ordinal);
            using (var download = await plain.GetAsync(link, TestContext.Current.CancellationToken))
            {
                Assert.True(download.IsSuccessStatusCode);
                Assert.Contains(game.GetProperty("title").GetString()!, await download.Content.ReadAsStringAsync(TestContext.Current.CancellationToken), StringComparison.Ordinal);
            }
            foreach (var picture in new[] { "imagename", "icon", "mobile_icon" })
            {
                var png = await plain.GetByteArrayAsync(game.GetProperty(picture).GetString(), TestContext.Current.CancellationToken);
                // These are the first four bytes of the PNG signature, so an error page sent in
                // place of the picture fails. The size must lie between 100 and 16384 bytes, both
                // included.
                Assert.Equal([0x89, 0x50, 0x4E, 0x47], png[..4]);
                Assert.InRange(png.Length, 100, 16 * 1024);
            }
        }
        // The encoded slash keeps the client from collapsing the two dots, so the path reaches the
        // service unresolved and the service itself has to answer 404.
        using (var missing = await plain.GetAsync(A.BaseAddress + "games/..%2Fanswer-key.png", TestContext.Current.CancellationToken))
            Assert.Equal(404, (int)missing.StatusCode);
    }

    /// <summary>
    /// An update is offered only for a version below 1.10. Compared as text, 1.9 would rank above
    /// 1.10; as numbers 9 is below 10, so 1.9 and 1.9.9 are offered one. A trailing zero, as in
    /// 1.10.0, makes no difference.
    /// </summary>
    [Theory]
    [InlineData("1.9", true)]
    [InlineData("1.9.9", true)]
    [InlineData("1.2", true)]
    [InlineData("0.99", true)]
    [InlineData("1.10", false)]
    [InlineData("1.10.0", false)]
    [InlineData("1.10.1", false)]
    [InlineData("2.0", false)]
    [InlineData("v1.10", false)]
    [InlineData("nightly", false)]
    [InlineData("", false)]
    public async Task Versions_compare_as_numbers_and_an_unreadable_one_counts_as_current(string installed, bool offered)
    {
        // Number Reef's current version is 1.10 on every system.
        foreach (var system in new[] { "android", "ios", "windows" })
        {
            // The empty case is sent as a single space, so the field arrives blank rather than
            // with no content.
            var reply = await A.PostAsync("/game/validate_version", ("so", system), ("game_id", "3"), ("version", installed.Length == 0 ? " " : installed));
            // The presence of a version property is the offer; its value is not checked.
            Assert.Equal(offered, reply.Json.TryGetProperty("version", out _));
        }
    }

    [Fact]
    public async Task A_level_first_finished_is_a_trophy_announced_once()
    {
        var child = await RegisterAsync(A);
        // Asking is not a plain read: the trophies returned count as announced, so the next call
        // no longer includes them. The continuation runs after the request has ended, so reading
        // Result doesn't block.
        Task<int> TrophiesAsync(ServiceProcess service) =>
            service.PostAsync("/game/trophies", ("game_id", "1"), ("player_id", child.Id)).ContinueWith(t => t.Result.Json.GetProperty("trophies").GetInt32(), TaskScheduler.Default);

        Assert.Equal(0, await TrophiesAsync(A));
        // Level 1 is finished twice and level 2 once, which makes two trophies, not three. The
        // last line has no level number and earns nothing.
        await ReportAsync(A,
            Session(child.Id, "2024-05-01 10:00:00", "2024-05-01 10:10:00", "Inicia Nivel_1", Finished(1, "83.5", 2, 120), "Inicia Nivel_2", Finished(2, "40", 3, 90)),
            Session(child.Id, "2024-05-01 11:00:00", "2024-05-01 11:10:00", Finished(1, "60", 3, 150), "Termino Nivel_ nueve"));
        Assert.Equal(2, await TrophiesAsync(A));
        // A has already announced both trophies, and B must know it from the shared store.
        Assert.Equal(0, await TrophiesAsync(B));

        // Finishing level 2 again earns nothing; level 3 is new.
        await ReportAsync(B, Session(child.Id, "2024-05-02 10:00:00", "2024-05-02 10:10:00", Finished(2, "30", 3, 100), Finished(3, "99.25", 1, 40)));
        // Both processes ask at the same time for one new trophy. Either may win, so only the sum
        // is fixed: 2 would mean a double announcement, 0 a lost one.
        var both = await Task.WhenAll(TrophiesAsync(A), TrophiesAsync(B));
        Assert.Equal(1, both.Sum());
    }

    [Fact]
    public async Task The_report_shows_the_accounts_own_sessions_with_their_figures_encoded_and_nothing_private()
    {
        var child = await RegisterAsync(A, answer: "Respuesta-Secreta", age: "8");
        var other = await RegisterAsync(A);
        // The lines are chosen to fall into different groups: starts, a finish, programs with
        // uneven spacing and a nested block, markup, and an immediate command. The other account's
        // session carries its own level and marker, so a leak would be seen.
        await ReportAsync(A,
            Session(child.Id, "2024-05-01 10:00:00", "2024-05-01 10:12:30", "Inicia Nivel_4", " Forward  3 ,Repeat 4 ( TurnLeft  90 , Forward  2 ,) Fire  5 ,",
                Finished(4, "83.5", 2, 120), "<script>alert(1)</script>"),
            Session(child.Id, "2024-05-02 09:00:00", "2024-05-02 09:01:00", "Inicia Nivel_5", " Forward  1 ,", " TurnRight  90 ,", "Comando Inmediato  Fire 1"),
            Session(other.Id, "2024-05-03 09:00:00", "2024-05-03 09:30:00", "Inicia Nivel_9", "OTRO-NIÑO-MARCA"));

        using var browser = new ReportBrowser(A);
        var page = await browser.LogInAsync(child.Name, PASSWORD);
        Assert.Equal(200, page.Status);
        Assert.Contains(child.Name, page.Html, StringComparison.Ordinal);

        (string Id, string Value)[] figures =
        [
            ("total-sessions", "2"), ("total-time", "13 min 30 s"), ("total-started", "2"), ("total-finished", "1"),
            ("total-levels", "1"), ("total-points", "120"), ("total-programs", "3"), ("total-other", "2"),
        ];
        // Worked from the child's two sessions: 12 min 30 s plus 1 min gives the total time;
        // levels 4 and 5 were started and only 4 finished, for 120 points. The three command lists
        // are the programs, and the script line and the immediate command are the two others.
        foreach (var (id, value) in figures)
            Assert.Equal(value, page.Figure(id));

        // Newest first; the result line with its time, stars and points; the program as text.
        Assert.True(page.Html.IndexOf("2024-05-02 09:00", StringComparison.Ordinal) < page.Html.IndexOf("2024-05-01 10:00", StringComparison.Ordinal));
        // 83.5 seconds is rounded to 84 and shown as 1 min 24 s.
        Assert.Contains("Nivel 4 terminado: tiempo 1 min 24 s", page.Html, StringComparison.Ordinal);
        Assert.Contains("★★ 2 estrellas, 120 puntos", page.Html, StringComparison.Ordinal);
        // The commands are translated, the spacing is tidied and the comma before the closing
        // bracket is dropped, while the nesting of Repeat is kept.
        Assert.Contains("<code>Avanzar 3, Repetir 4 (Girar a la izquierda 90, Avanzar 2), ¡Fuego! 5</code>", page.Html, StringComparison.Ordinal);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", page.Html, StringComparison.Ordinal);
        // Checked without regard to case for the whole page, so the page may not gain a script
        // element of its own either.
        Assert.DoesNotContain("<script", page.Html, StringComparison.OrdinalIgnoreCase);

        // The age is searched for as the whole text of an element, because a bare 8 could turn up
        // in any figure. The child's name may be shown, but not the id.
        foreach (var hidden in new[] { "OTRO-NIÑO-MARCA", "Nivel 9", other.Name, PASSWORD, "Respuesta-Secreta", "Tablet-Of-Tester", child.Id, other.Id, ">8<" })
            Assert.DoesNotContain(hidden, page.Html, StringComparison.Ordinal);

        Assert.Equal(ReportPolicy, page.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Equal("no-store", page.Headers.CacheControl?.ToString());

        // In English for an English browser.
        using var english = new ReportBrowser(A, language: "en-US,en;q=0.9,es;q=0.5");
        // The same account and the same stored sessions, so the wording depends on the browser's
        // language and not on the account.
        var englishPage = await english.LogInAsync(child.Name, PASSWORD);
        Assert.Contains("Level 4 finished: time 1 min 24 s", englishPage.Html, StringComparison.Ordinal);
        Assert.Contains("<html lang=\"en\">", englishPage.Html, StringComparison.Ordinal);
    }

    /// <summary>
    /// Compared as a whole string with the header of both the report and the login form, so a
    /// change in the order or spacing of the directives also fails. Scripts have no directive of
    /// their own and fall under default-src 'none'.
    /// </summary>
    private const string ReportPolicy = "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    [Fact]
    public async Task Sessions_come_a_page_at_a_time_newest_first()
    {
        var child = await RegisterAsync(A);
        // Starts lie one hour apart, from 09:00 on 1 March to 09:00 on 2 March, so the level
        // number gives the order in time. Newest first, page one holds levels 25 to 6 and page two
        // levels 5 to 1.
        var sessions = Enumerable.Range(1, 25).Select(i =>
        {
            var start = new DateTime(2024, 3, 1, 8, 0, 0).AddHours(i).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            return (object)Session(child.Id, start, start, "Inicia Nivel_" + i.ToString(CultureInfo.InvariantCulture));
        }).ToArray();
        await ReportAsync(A, sessions);

        using var browser = new ReportBrowser(A);
        var first = await browser.LogInAsync(child.Name, PASSWORD);
        var second = await browser.GetAsync("/report?page=2");
        Assert.Equal(20, CountOf(first.Html, "class=\"session\""));
        Assert.Equal(5, CountOf(second.Html, "class=\"session\""));
        Assert.Contains("Nivel 25 empezado", first.Html, StringComparison.Ordinal);
        Assert.Contains("Nivel 5 empezado", second.Html, StringComparison.Ordinal);
        // Level 6 is the last entry of page one; finding it here would mean the pages overlap.
        Assert.DoesNotContain("Nivel 6 empezado", second.Html, StringComparison.Ordinal);
        Assert.Contains("href=\"/report?page=2\"", first.Html, StringComparison.Ordinal);
        // The totals cover all of the account's sessions, not the five on this page.
        Assert.Equal("25", second.Figure("total-sessions"));
    }

    /// <summary>
    /// Removes every occurrence and divides the lost length by the length of the part: 20 hits of
    /// 15 characters lose 300, and 300 / 15 = 20. The part must not be empty, because Replace
    /// throws on an empty search text.
    /// </summary>
    private static int CountOf(string text, string part) => (text.Length - text.Replace(part, "", StringComparison.Ordinal).Length) / part.Length;

    [Fact]
    public async Task Login_gives_one_reply_for_an_unknown_name_and_a_wrong_password_and_keeps_the_games_limits()
    {
        var child = await RegisterAsync(A);
        // One address is kept for the page and the game calls, because the failures are meant to
        // add up on it.
        var address = ServiceProcess.NewClientAddress();
        using var browser = new ReportBrowser(A, address);
        var unknown = await browser.LogInAsync(NewName("nadie"), PASSWORD);
        var wrong = await browser.LogInAsync(child.Name, "otra clave");
        Assert.Equal(200, unknown.Status);
        // The full pages are compared, so a reply that repeated the typed name would fail, since
        // the two names differ.
        Assert.Equal(unknown.Html, wrong.Html);
        Assert.Contains("El nombre o la contraseña no son correctos.", wrong.Html, StringComparison.Ordinal);
        Assert.DoesNotContain(wrong.SetCookies, c => c.StartsWith("vorla_report=", StringComparison.Ordinal));

        // The failures of the page and of the game count together: past the bound the right
        // password is refused from this address with the same reply, and still opens from another.
        for (var i = 0; i < 9; i++)
            await A.PostFromAsync(address, "/user/session", ("us", child.Name), ("ps", "adivina"));
        // One wrong password on the page and nine in the game make ten failures for this name from
        // this address, eleven with the unknown name. The password sent now is the right one, so
        // only the limit can refuse it.
        var blocked = await browser.LogInAsync(child.Name, PASSWORD);
        Assert.Equal(unknown.Html, blocked.Html);
        Assert.Equal(201, (await A.PostFromAsync(address, "/user/session", ("us", child.Name), ("ps", PASSWORD))).S);

        // A new address on the other process opens the account, which shows that the name itself
        // is not locked.
        using var elsewhere = new ReportBrowser(B, ServiceProcess.NewClientAddress());
        var opened = await elsewhere.LogInAsync(child.Name, PASSWORD);
        Assert.Contains("total-sessions", opened.Html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_login_cookie_is_short_http_only_and_strict_and_every_post_needs_its_form_token()
    {
        var child = await RegisterAsync(A);
        using var browser = new ReportBrowser(A);
        var form = await browser.GetAsync("/report");
        Assert.Equal(ReportPolicy, form.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Equal("DENY", form.Headers.GetValues("X-Frame-Options").Single());

        // Without the token, or with another browser's, the login is refused before the password is looked at.
        using var stranger = new ReportBrowser(A);
        var strangerToken = (await stranger.GetAsync("/report")).FormToken;
        // Empty, foreign and altered tokens are each sent with the right name and password, so the
        // 400 can only come from the token.
        foreach (var token in new[] { "", strangerToken, form.FormToken + "x" })
        {
            var refused = await browser.PostAsync("/report/login", ("form_token", token), ("us", child.Name), ("ps", PASSWORD));
            Assert.Equal(400, refused.Status);
            Assert.DoesNotContain(refused.SetCookies, c => c.StartsWith("vorla_report=", StringComparison.Ordinal));
        }

        var login = await browser.PostAsync("/report/login", ("form_token", form.FormToken), ("us", child.Name), ("ps", PASSWORD));
        // The redirect itself is what PostAsync returns here, so the cookies set by the login
        // reply can be examined.
        Assert.Equal(303, login.Status);
        // Single also fails if the cookie is set twice. The text is lowered so that the case of
        // the attributes doesn't matter, and the id searched for below is lowered to match.
        var cookie = login.SetCookies.Single(c => c.StartsWith("vorla_report=", StringComparison.Ordinal)).ToLowerInvariant();
        Assert.Contains("httponly", cookie, StringComparison.Ordinal);
        Assert.Contains("samesite=strict", cookie, StringComparison.Ordinal);
        Assert.Contains("path=/report", cookie, StringComparison.Ordinal);
        // 1800 seconds is 30 minutes.
        Assert.Contains("max-age=1800", cookie, StringComparison.Ordinal);
        Assert.DoesNotContain(child.Id.ToLowerInvariant(), cookie, StringComparison.Ordinal);

        // The page's token was made for the browser before it logged in: it does not delete the account.
        var deleteRefused = await browser.PostAsync("/report/delete", ("form_token", form.FormToken), ("confirm", "yes"));
        Assert.Equal(400, deleteRefused.Status);
        // The row is counted in the store, so a deletion that happened in spite of the 400 would
        // be noticed.
        Assert.Equal(1, await fixture.CountAsync($"SELECT COUNT(*) FROM accounts WHERE id = '{child.Id}'"));

        // Log-out ends the login in the store: the old cookie opens nothing any more.
        var page = await browser.GetAsync("/report");
        // The value is copied before the log-out, which may clear it from this browser's jar; the
        // replay below needs it.
        var jar = browser.Cookies.GetAllCookies().Single(c => c.Name == "vorla_report").Value;
        Assert.Equal(303, (await browser.PostAsync("/report/logout", ("form_token", page.FormToken))).Status);
        using var replay = new ReportBrowser(A);
        replay.Cookies.Add(A.BaseAddress, new System.Net.Cookie("vorla_report", jar, "/report"));
        Assert.DoesNotContain("total-sessions", (await replay.GetAsync("/report")).Html, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both actions must end the login for every process, so they share one body and differ only in
    /// the path.
    /// </summary>
    [Theory]
    [InlineData("/report/logout")]
    [InlineData("/report/delete")]
    public async Task A_log_out_or_a_deletion_on_one_instance_closes_the_page_at_once_on_the_other(string action)
    {
        var child = await RegisterAsync(A);
        await ReportAsync(A, Session(child.Id, "2024-05-01 10:00:00", "2024-05-01 10:10:00", "Inicia Nivel_1"));
        using var browser = new ReportBrowser(A);
        Assert.Equal("1", (await browser.LogInAsync(child.Name, PASSWORD)).Figure("total-sessions"));

        // A new session shows at the next request, with its totals.
        await ReportAsync(B, Session(child.Id, "2024-05-02 10:00:00", "2024-05-02 10:10:00", "Inicia Nivel_2"));
        var page = await browser.GetAsync("/report");
        Assert.Equal("2", page.Figure("total-sessions"));
        Assert.Contains("Nivel 2 empezado", page.Html, StringComparison.Ordinal);

        // Several requests at once, so that the service checks this login on several of its connections.
        async Task<Page[]> ManyAsync() => await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => browser.GetAsync("/report")));
        // These eight requests run before the login is ended, so that A has accepted it many
        // times. Anything A remembered from them would show up when the same requests are repeated
        // afterwards.
        Assert.All(await ManyAsync(), p => Assert.Equal("2", p.Figure("total-sessions")));

        using var other = new ReportBrowser(B);
        // Cookies belong to an address, so each is copied over to B's. B then sees the same
        // browser, and the form token from A's page is accepted there.
        foreach (var cookie in browser.Cookies.GetAllCookies().Cast<System.Net.Cookie>())
            other.Cookies.Add(B.BaseAddress, new System.Net.Cookie(cookie.Name, cookie.Value, cookie.Path));
        var done = await other.PostAsync(action, ("form_token", page.FormToken), ("confirm", "yes"));
        // The range takes in the 200 of a deletion and the 303 of a log-out, and leaves out the
        // 400 of a refused token.
        Assert.InRange(done.Status, 200, 303);

        Assert.All(await ManyAsync(), p =>
        {
            Assert.DoesNotContain("total-sessions", p.Html, StringComparison.Ordinal);
            // The password field shows that the login form came back, and not an error page that
            // merely lacks the totals.
            Assert.Contains("name=\"ps\"", p.Html, StringComparison.Ordinal);
        });
    }

    [Fact]
    public async Task Deleting_removes_the_accounts_data_and_a_second_login_finds_no_account()
    {
        var child = await RegisterAsync(A);
        var other = await RegisterAsync(A);
        await ReportAsync(A,
            Session(child.Id, "2024-05-01 10:00:00", "2024-05-01 10:10:00", Finished(1, "50", 3, 100)),
            Session(other.Id, "2024-05-01 10:00:00", "2024-05-01 10:10:00", Finished(1, "50", 3, 100)));
        // Asking for the trophies also announces them, which leaves a row for each account in
        // trophy_announcements for the deletion to deal with.
        foreach (var id in new[] { child.Id, other.Id })
            Assert.Equal(1, (await A.PostAsync("/game/trophies", ("game_id", "1"), ("player_id", id))).Json.GetProperty("trophies").GetInt32());

        using var browser = new ReportBrowser(A);
        var page = await browser.LogInAsync(child.Name, PASSWORD);
        var confirm = await browser.GetAsync("/report/delete");
        Assert.Contains("Sí, borrar todo", confirm.Html, StringComparison.Ordinal);
        // Opening the confirmation page must not delete anything; only the post that follows does.
        Assert.Equal(1, await fixture.CountAsync($"SELECT COUNT(*) FROM accounts WHERE id = '{child.Id}'"));

        var deleted = await browser.PostAsync("/report/delete", ("form_token", confirm.FormToken), ("confirm", "yes"));
        Assert.Equal(200, deleted.Status);
        Assert.Contains("Datos borrados", deleted.Html, StringComparison.Ordinal);
        // The second account went through the same steps and must keep exactly one row in each
        // table. This shows that the deletion is limited to one player, and that the zeros don't
        // come from tables that were never filled.
        foreach (var table in new[] { "game_sessions", "game_saves", "trophy_announcements", "finished_levels" })
        {
            Assert.Equal(0, await fixture.CountAsync($"SELECT COUNT(*) FROM {table} WHERE player_id = '{child.Id}'"));
            Assert.Equal(1, await fixture.CountAsync($"SELECT COUNT(*) FROM {table} WHERE player_id = '{other.Id}'"));
        }
        Assert.Equal(0, await fixture.CountAsync($"SELECT COUNT(*) FROM accounts WHERE id = '{child.Id}'"));
        Assert.Equal(0, await fixture.CountAsync($"SELECT COUNT(*) FROM report_logins WHERE account_id = '{child.Id}'"));

        using var again = new ReportBrowser(B);
        Assert.Contains("El nombre o la contraseña no son correctos.", (await again.LogInAsync(child.Name, PASSWORD)).Html, StringComparison.Ordinal);
        // The game gives the same code here as for a login refused by the limit, so the reply
        // doesn't say that the account is gone.
        Assert.Equal(201, (await A.PostAsync("/user/session", ("us", child.Name), ("ps", PASSWORD))).S);
        Assert.Equal(806, (await A.PostAsync("/user/recover/begin", ("us", child.Name))).S);
        _ = page;
    }
}

/// <summary>
/// xUnit builds the fixture once for this class and passes it to the constructor for each test, so
/// the inherited tests share its processes and store. A test added to the base class runs here
/// without further change.
/// </summary>
public sealed class SqliteReportPageTests(SqliteServiceFixture fixture) : ReportPageTests(fixture), IClassFixture<SqliteServiceFixture>;

/// <summary>
/// Has a fixture of its own, so a reason to skip this store leaves the SQLite run untouched.
/// </summary>
public sealed class PostgresReportPageTests(PostgresServiceFixture fixture) : ReportPageTests(fixture), IClassFixture<PostgresServiceFixture>;
