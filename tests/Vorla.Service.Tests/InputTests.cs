/*
 * Sends the service awkward and ordinary input and checks the replies, pages, stored rows and log
 * lines that follow. Tests reach the shared service through A; those that need other settings, a
 * separate log or a failed start run a process of their own. The usual path registers a child,
 * posts sessions built by Session and Finished, then logs in with ReportBrowser and compares the
 * page. As the service is shared, such a test makes its own account and looks at that account
 * alone. Theory data properties hold the cases, and the two subclasses choose the store.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vorla.Service.Tests;

/// <summary>
/// Input the service must survive and answers it must mark: dates from year 1 to 9999, lone
/// surrogates, the links' origin, caching, the catalogue's languages, the report page's words and
/// the log. Run once per store.
/// </summary>
public abstract class InputTests(ServiceFixture fixture)
{
    /// <summary>
    /// Reading this property is also the skip check: where the fixture gives a skip reason, the
    /// test ends here as skipped. Method1 is used without a null test on the strength of that
    /// check.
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

    private const string PASSWORD = "Clave del loro 7";

    private static CancellationToken Cancelled => TestContext.Current.CancellationToken;

    private Task<(string Id, string Name)> RegisterAsync() => RegisterAsync(A);

    /// <summary>
    /// Makes an account under a random name and returns the id, for reports and queries, with the
    /// name, for the page's login. The password is the shared constant.
    /// </summary>
    private static async Task<(string Id, string Name)> RegisterAsync(ServiceProcess service)
    {
        var name = "grumete_" + Guid.NewGuid().ToString("N")[..10];
        var reply = await service.SendAsync("/user/register",
            [("us", name), ("psa", PASSWORD), ("psb", PASSWORD), ("qs", "2"), ("aw", "Pedro"), ("ed", "7"), ("pp", "True")], from: ServiceProcess.NewClientAddress());
        Assert.Equal(300, reply.S);
        return (reply.Json.GetProperty("player_data").GetProperty("id").GetString()!, name);
    }

    /// <summary>
    /// Returns a plain dictionary, so a caller can change an entry afterwards, as the page test
    /// does with game_id. Without info arguments the list of game lines is empty.
    /// </summary>
    private static Dictionary<string, object> Session(string playerId, string start, string end, params string[] info) => new()
    {
        ["player_id"] = playerId,
        ["game_id"] = 1,
        ["game_info"] = info,
        ["game_data"] = "{\"levels\":1}",
        ["date_start"] = start,
        ["date_end"] = end,
        ["user_agent"] = "tablet",
    };

    /// <summary>
    /// Requires that as many sessions were processed as were sent, so a refused session shows up
    /// here and not as a puzzling figure on the page. The serializer writes object elements by
    /// their run-time type, here the dictionaries from Session.
    /// </summary>
    private async Task ReportAsync(params object[] sessions)
    {
        var reply = await A.PostAsync("/game/reportsessions", ("game_sessions", JsonSerializer.Serialize(new Dictionary<string, object[]> { ["game_sessions"] = sessions })));
        Assert.Equal(1000, reply.S);
        Assert.Equal(sessions.Length, reply.Json.GetProperty("processed").GetInt32());
    }

    /// <summary>
    /// The time is taken as text so that values such as 1e308 or 42.4 reach the service just as
    /// written, free of number formatting.
    /// </summary>
    private static string Finished(int level, string time, long stars, long points) =>
        $"Termino Nivel_{level} :  Tiempo = {time} , Monedas = {stars} , Puntos = {points}";

    [Fact]
    public async Task Fifteen_sessions_from_year_1_to_9999_are_stored_clamped_and_the_page_still_answers()
    {
        var child = await RegisterAsync();
        // The last line, vuelta 0 to vuelta 14, is the only difference between the 15 sessions, so
        // no two are alike. The time 1e308 is so near the largest double that the sum of two would
        // already overflow.
        await ReportAsync(Enumerable.Range(0, 15).Select(i => (object)Session(child.Id, "0001-01-01 00:00:00", "9999-12-31 23:59:59",
            "Inicia Nivel_1", Finished(1, "1e308", 999_999_999, 999_999_999_999_999_999), "vuelta " + i.ToString(CultureInfo.InvariantCulture))).ToArray());

        // Stored within [1970, the service's clock plus a day], whatever the device said.
        Assert.Equal(15, await fixture.CountAsync($"SELECT COUNT(*) FROM game_sessions WHERE player_id = '{child.Id}' AND date_start = '1970-01-01 00:00:00'"));
        // The stored end depends on the service's clock, so the check is just that the year sent
        // is gone.
        Assert.Equal(0, await fixture.CountAsync($"SELECT COUNT(*) FROM game_sessions WHERE player_id = '{child.Id}' AND date_end LIKE '9999%'"));

        using var browser = new ReportBrowser(A, ServiceProcess.NewClientAddress());
        var page = await browser.LogInAsync(child.Name, PASSWORD);
        Assert.Equal(200, page.Status);
        Assert.Equal("15", page.Figure("total-sessions"));
        // Each session counts at most a year of play, each result at most a million points: the sums never wrap.
        Assert.Equal("131760 h 0 min 0 s", page.Figure("total-time"));
        Assert.Equal("15000000", page.Figure("total-points"));
        Assert.Contains("1970-01-01 00:00", page.Html, StringComparison.Ordinal);
        Assert.Contains("3 estrellas, 1000000 puntos", page.Html, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first argument is raw JSON source, still holding its backslash escapes; the second is
    /// the text expected once the service has decoded it, with U+FFFD in place of a half that has
    /// no partner.
    /// </summary>
    [Theory]
    [InlineData("abc\\ud800def", "abc\uFFFDdef")]               // a lone high half
    [InlineData("\\udc00 al principio", "\uFFFD al principio")]   // a lone low half
    [InlineData("al final \\ud83d", "al final \uFFFD")]
    [InlineData("pareja \\ud83d\\ude00 y \\\"comillas\\\"", "pareja \U0001F600 y \"comillas\"")] // a pair and other escapes stay
    public async Task A_lone_surrogate_in_a_line_is_replaced_and_the_report_is_stored(string escaped, string stored)
    {
        var child = await RegisterAsync();
        // The JSON is joined by hand because a serializer would escape the backslashes again, and
        // no lone half would reach the service. The sample goes into a game line, the saved data
        // and the user agent, so that the replacement is tried in all three.
        var text = "{\"game_sessions\":[{\"player_id\":\"" + child.Id + "\",\"game_id\":1,\"game_info\":[\"Inicia Nivel_2\",\"" + escaped
            + "\"],\"game_data\":\"{\\\"p\\\":\\\"" + escaped + "\\\"}\",\"date_start\":\"2024-05-01 10:00:00\",\"date_end\":\"2024-05-01 10:01:00\",\"user_agent\":\"" + escaped + "\"}]}";
        var reply = await A.PostAsync("/game/reportsessions", ("game_sessions", text));
        Assert.Equal(200, reply.Status);
        Assert.Equal(1000, reply.S);
        Assert.Equal(1, reply.Json.GetProperty("processed").GetInt32());

        using var browser = new ReportBrowser(A, ServiceProcess.NewClientAddress());
        var page = await browser.LogInAsync(child.Name, PASSWORD);
        Assert.Equal(200, page.Status);
        Assert.Contains(stored, System.Net.WebUtility.HtmlDecode(page.Html), StringComparison.Ordinal);
        Assert.Contains("Nivel 2 empezado", page.Html, StringComparison.Ordinal);

        var load = await A.PostAsync("/game/loadgame", ("player_id", child.Id), ("game_id", "1"));
        // The saved data comes back as text, decoded once. In the case with quotes the expected
        // value is not itself valid JSON, so the comparison has to be of strings.
        Assert.Equal("{\"p\":\"" + stored + "\"}", load.Text("game_data"));
    }

    /// <summary>
    /// Each row is a method, a path relative to the service's address, and whether the reply must
    /// carry no-store. An unknown path stands among the normal ones, since its reply needs the mark
    /// too.
    /// </summary>
    public static TheoryData<string, string, bool> Replies => new()
    {
        { "GET", "/", true },
        { "GET", "wsmobile/v1/catalog/terms", true },
        { "GET", "wsmobile/v1/catalog/question?lang=en", true },
        { "POST", "wsmobile/v1/user/session", true },
        { "POST", "wsmobile/v1/user/register", true },
        { "POST", "wsmobile/v1/user/recover/begin", true },
        { "POST", "wsmobile/v1/game/loadgame", true },
        { "POST", "wsmobile/v1/game/trophies", true },
        { "POST", "wsmobile/v1/game/reportsessions", true },
        { "POST", "wsmobile/v1/game/validate_version", true },
        { "GET", "wsmobile/v1/appinfo/1/summary", true },
        { "GET", "wsmobile/v1/nothing/here", true },
        { "GET", "report", true },
        { "GET", "privacy", true },
        { "GET", "report.css", false },
        { "GET", "games/pirate-code.png", false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task Every_reply_but_the_style_sheet_and_pictures_is_marked_no_store(string method, string path, bool noStore)
    {
        // Both passes matter: without the token a call may be turned away early, and that reply
        // needs the header as well.
        foreach (var withToken in new[] { true, false })
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), path);
            if (withToken)
                request.Headers.Add("X-quellin-app-token", A.Token);
            if (method == "POST")
                request.Content = new FormUrlEncodedContent([new("us", "nadie"), new("ps", "nada"), new("player_id", "nadie"), new("game_id", "1")]);
            using var response = await A.Http.SendAsync(request, Cancelled);
            var cacheControl = response.Headers.CacheControl?.ToString() ?? "";
            // The header must be no-store and nothing else; for the style sheet and the picture it
            // may be missing or hold another rule.
            if (noStore)
                Assert.True(cacheControl == "no-store", $"{method} {path} ({(int)response.StatusCode}, token {withToken}): Cache-Control \"{cacheControl}\"");
            else
                Assert.DoesNotContain("no-store", cacheControl, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Links_start_with_the_public_address_never_with_the_host_a_client_names()
    {
        async Task<string> LinkAsync(ServiceProcess service, string? host)
        {
            var reply = await service.SendAsync("/game/recomendations", [("so", "android"), ("game_id", "2")], headers: host is null ? null : [("Host", host)]);
            return reply.Json.GetProperty("list_recom")[0].GetProperty("link_descarga").GetString()!;
        }
        Assert.StartsWith(A.BaseAddress + "download/", await LinkAsync(A, "evil.example"), StringComparison.Ordinal);

        // The address is set with a closing slash, and the links must still have a single slash
        // before download.
        await using var behind = await fixture.StartAnotherAsync("--Service:PublicAddress=https://games.example.org/");
        Assert.StartsWith("https://games.example.org/download/", await LinkAsync(behind, null), StringComparison.Ordinal);
        Assert.StartsWith("https://games.example.org/download/", await LinkAsync(behind, "evil.example"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each case pairs one setting with a part of the message it must cause. The first asks to
    /// listen on an address reserved for documentation, so the text expected is the service's own
    /// complaint and not that of a failed attempt to listen.
    /// </summary>
    [Theory]
    [InlineData("--urls=http://192.0.2.1:0", "Service:PublicAddress is empty")]           // reachable beyond loopback, no address given
    [InlineData("--Service:PublicAddress=ftp://games.example.org", "must be an http or https address")]
    [InlineData("--Service:PublicAddress=games.example.org", "must be an http or https address")]
    public async Task A_service_reachable_beyond_loopback_will_not_start_without_a_valid_public_address(string setting, string message)
    {
        // Reading A does the skip check; its value is not needed, because the process under test
        // is a separate one that is expected to stop by itself.
        _ = A;
        var (code, output) = await ServiceProcess.RunToExitAsync(Path.Combine(fixture.DataDirectory, "no-start-" + Guid.NewGuid().ToString("N")), fixture.Token, setting);
        Assert.Equal(1, code);
        Assert.Contains(output, line => line.Contains("cannot start", StringComparison.Ordinal) && line.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// Columns are the lang value, the first and third questions, and the title of the terms. PT-br
    /// shows that letter case and region make no difference; an unknown language gets the same
    /// Spanish as a missing one.
    /// </summary>
    public static TheoryData<string, string, string, string> Languages => new()
    {
        { "es", "¿Cuál es el nombre de tu mamá?", "¿Qué nombre le pondrías a tu mascota?", "Términos de uso" },
        { "en", "What is your mom's name?", "How would you name your pet?", "Terms of use" },
        { "fr", "Comment s'appelle ta maman?", "Comment appellerais-tu ton animal de compagnie?", "Conditions d'utilisation" },
        { "pt", "Qual é o nome da sua mãe?", "Que nome você daria ao seu animal de estimação?", "Termos de uso" },
        { "PT-br", "Qual é o nome da sua mãe?", "Que nome você daria ao seu animal de estimação?", "Termos de uso" },
        { "", "¿Cuál es el nombre de tu mamá?", "¿Qué nombre le pondrías a tu mascota?", "Términos de uso" },   // the service's own
        { "xx", "¿Cuál es el nombre de tu mamá?", "¿Qué nombre le pondrías a tu mascota?", "Términos de uso" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public async Task The_catalogue_answers_in_the_asked_language_with_the_texts_versions(string lang, string first, string third, string termsTitle)
    {
        var query = lang.Length > 0 ? "?lang=" + lang : "";
        var questions = (await A.GetAsync("/catalog/question" + query)).Json.GetProperty("cat_question").EnumerateArray().Select(q => q.GetProperty("question").GetString()).ToList();
        Assert.Equal(first, questions[0]);
        Assert.Equal(third, questions[2]);

        var terms = await A.GetAsync("/catalog/terms" + query);
        var privacy = await A.GetAsync("/catalog/privacy" + query);
        Assert.StartsWith(termsTitle + "\n", terms.Text("terms"), StringComparison.Ordinal);
        Assert.Contains("/report", privacy.Text("privacy"), StringComparison.Ordinal);
        // The old members stay what they were for clients that choose by the device's language.
        Assert.StartsWith("Terms of use", terms.Text("terms_en"), StringComparison.Ordinal);
        Assert.StartsWith("Conditions d'utilisation", terms.Text("terms_fr"), StringComparison.Ordinal);
        // One version per text, whatever the language.
        Assert.Equal((await A.GetAsync("/catalog/terms")).Text("version"), terms.Text("version"));
        Assert.Matches("^[0-9]{4}-[0-9]{2}-[0-9]{2}$", terms.Text("version"));
        Assert.Matches("^[0-9]{4}-[0-9]{2}-[0-9]{2}$", privacy.Text("version"));
    }

    [Fact]
    public async Task Every_language_has_whole_terms_and_privacy_texts()
    {
        var lengths = new Dictionary<string, (int Terms, int Privacy)>();
        foreach (var lang in new[] { "es", "en", "fr", "pt" })
            lengths[lang] = ((await A.GetAsync("/catalog/terms?lang=" + lang)).Text("terms").Length, (await A.GetAsync("/catalog/privacy?lang=" + lang)).Text("privacy").Length);
        // Translations differ in length, not by half.
        foreach (var (lang, (terms, privacy)) in lengths)
        {
            // The bounds are 80 and 130 percent of the English length in whole numbers: an English
            // text of 1001 characters allows 800 to 1301.
            Assert.InRange(terms, lengths["en"].Terms * 8 / 10, lengths["en"].Terms * 13 / 10);
            Assert.InRange(privacy, lengths["en"].Privacy * 8 / 10, lengths["en"].Privacy * 13 / 10);
            _ = lang;
        }

        // The service's own pages follow the browser, Portuguese included.
        using var browser = new ReportBrowser(A, language: "pt-BR,pt;q=0.9");
        Assert.Contains("<h1>Aviso de privacidade</h1>", (await browser.GetAsync("/privacy")).Html, StringComparison.Ordinal);
        Assert.Contains("<h1>Termos de uso</h1>", (await browser.GetAsync("/terms")).Html, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both languages describe the same posted sessions. 516.9 s rounds to 517, or 8 min 37 s, 42.4
    /// falls to 42, and 59.5 rises to a full minute. The values 0, 1 and 3 test the plural forms,
    /// and no star sign stands before a zero.
    /// </summary>
    public static TheoryData<string, string[]> PageTexts => new()
    {
        {
            "es-ES,es;q=0.9",
            [
                "Nivel 2 terminado: tiempo 8 min 37 s, ★ 1 estrella, 1 punto",
                "Nivel 3 terminado: tiempo 42 s, 0 estrellas, 0 puntos",
                "Nivel 4 terminado: tiempo 1 min 0 s, ★★★ 3 estrellas, 250 puntos",
                "<code>Avanzar 3, Repetir 2 (Girar a la derecha 90, ¡Fuego! 1), Girar a la izquierda 45</code>",
                "<code>Avanzar 2</code>",
                "Código Pirata · 1 h 2 min 5 s",
                "Isla de las Letras · 30 s",
            ]
        },
        {
            "en-GB,en;q=0.9",
            [
                "Level 2 finished: time 8 min 37 s, ★ 1 star, 1 point",
                "Level 3 finished: time 42 s, 0 stars, 0 points",
                "Level 4 finished: time 1 min 0 s, ★★★ 3 stars, 250 points",
                "<code>Forward 3, Repeat 2 (Turn right 90, Fire! 1), Turn left 45</code>",
                "<code>Forward 2</code>",
                "Pirate Code · 1 h 2 min 5 s",
                "Letter Island · 30 s",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(PageTexts))]
    public async Task The_report_reads_as_a_parent_expects(string language, string[] expected)
    {
        var child = await RegisterAsync();
        // Built apart from the others so that its game_id can be changed to 2, the game whose
        // title stands in the last expected text.
        var second = Session(child.Id, "2024-05-02 12:00:00", "2024-05-02 12:00:30", "Inicia Nivel_1");
        second["game_id"] = 2;
        // ReportAsync requires all three to be processed, so the empty third session is accepted
        // by the service and left out by the page.
        await ReportAsync(
            Session(child.Id, "2024-05-01 10:00:00", "2024-05-01 11:02:05", "Inicia Nivel_2", " Forward  3 ,Repeat 2 ( TurnRight  90 , Fire  1 ,) TurnLeft  45 ,",
                Finished(2, "516.9", 1, 1), Finished(3, "42.4", 0, 0), Finished(4, "59.5", 3, 250), "Comando Inmediato  Forward 2"),
            second,
            // Opened and closed without playing: neither shown nor counted.
            Session(child.Id, "2024-05-03 08:00:00", "2024-05-03 08:30:00"));

        using var browser = new ReportBrowser(A, ServiceProcess.NewClientAddress(), language);
        var page = await browser.LogInAsync(child.Name, PASSWORD);
        Assert.Equal(200, page.Status);
        foreach (var text in expected)
            Assert.Contains(text, page.Html, StringComparison.Ordinal);
        Assert.Equal("2", page.Figure("total-sessions"));
        // This is 1 h 2 min 5 s plus 30 s; with the half hour of the empty session it would be 1 h
        // 32 min 35 s.
        Assert.Equal("1 h 2 min 35 s", page.Figure("total-time"));
        Assert.DoesNotContain("2024-05-03", page.Html, StringComparison.Ordinal);
        // The raw command name must be gone in both languages, as the English page writes Turn
        // right in two words.
        Assert.DoesNotContain("TurnRight", page.Html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_log_has_a_line_per_request_and_per_stored_report_and_never_a_secret()
    {
        // A process of its own, so that the output searched below comes from this test's requests.
        await using var service = await fixture.StartAnotherAsync();
        const string NAME = "nombre_secreto_del_log";
        const string SECRET = "clave-secreta-del-log";
        // This login comes before the registration, so it takes a name and a password through the
        // refusal path, which still answers with HTTP status 200.
        await service.PostAsync("/user/session", ("us", NAME), ("ps", SECRET));
        var register = await service.SendAsync("/user/register",
            [("us", NAME), ("psa", SECRET), ("psb", SECRET), ("qs", "2"), ("aw", "respuesta-secreta"), ("ed", "7"), ("pp", "True")], from: ServiceProcess.NewClientAddress());
        var id = register.Json.GetProperty("player_data").GetProperty("id").GetString()!;
        var text = JsonSerializer.Serialize(new Dictionary<string, object[]> { ["game_sessions"] = [Session(id, "2024-05-01 10:00:00", "2024-05-01 10:01:00", "Inicia Nivel_1"), Session(id, "2024-05-01 11:00:00", "2024-05-01 11:01:00", "Inicia Nivel_2")] });
        Assert.Equal(1000, (await service.PostAsync("/game/reportsessions", ("game_sessions", text))).S);
        await service.SendAsync("/game/loadgame", [("player_id", id), ("game_id", "1")], withToken: false);

        // The log names a player by the first 12 hex digits of the SHA-256 of the id, so one
        // player's lines can be matched without showing the id.
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(id)))[..12];
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Output of the other process arrives with a delay. The loop waits for the line of the
        // last request sent, up to 10 seconds; when time runs out, the assertions below report
        // what is missing.
        while (!service.Output.Any(l => l.Contains("/game/loadgame 401", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
            await Task.Delay(50, Cancelled);
        var output = service.Output;
        Assert.Contains(output, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"POST /wsmobile/v1/user/session 200 [0-9.]+ ms"));
        Assert.Contains(output, l => l.Contains("POST /wsmobile/v1/user/register 200", StringComparison.Ordinal));
        Assert.Contains(output, l => l.Contains("POST /wsmobile/v1/game/reportsessions 200", StringComparison.Ordinal));
        Assert.Contains(output, l => l.Contains("POST /wsmobile/v1/game/loadgame 401", StringComparison.Ordinal));
        Assert.Contains(output, l => l.Contains("Report stored: player " + digest + ", 2 sessions received, 2 stored", StringComparison.Ordinal));
        // The id is among the secrets although it was sent in a report and in a load, so the lines
        // for both calls are tested for it.
        foreach (var secret in new[] { NAME, SECRET, "respuesta-secreta", id, service.Token })
            Assert.DoesNotContain(output, l => l.Contains(secret, StringComparison.Ordinal));
    }
}

/// <summary>
/// The tests are inherited and run through the subclasses, with one fixture serving the whole
/// class.
/// </summary>
public sealed class SqliteInputTests(SqliteServiceFixture fixture) : InputTests(fixture), IClassFixture<SqliteServiceFixture>;

public sealed class PostgresInputTests(PostgresServiceFixture fixture) : InputTests(fixture), IClassFixture<PostgresServiceFixture>;
