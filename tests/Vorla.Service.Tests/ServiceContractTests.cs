/*
 * Drives the HTTP requests of the contract against a running service and checks status codes, the
 * s code in the body, the order of the members and what stays stored afterwards. The abstract
 * class holds the tests, and each sealed class at the end binds it to one fixture, so xUnit runs
 * the whole set once per fixture. Tests reach the service through A and B; several write through
 * one and read through the other, so they pass only if both see the same accounts and sessions.
 * The fixture outlives a single test and nothing is cleaned up, so each test registers accounts
 * under fresh random names.
 */
using System.Text;
using System.Text.Json;

namespace Vorla.Service.Tests;

/// <summary>The requests of the contract against the real service; run once per store.</summary>
public abstract class ServiceContractTests(ServiceFixture fixture)
{
    /// <summary>
    /// Assert.Skip throws, so the null-forgiving return is reached only when the fixture gave no
    /// reason to skip. A test therefore has to get the service through this property, not from the
    /// fixture directly.
    /// </summary>
    protected ServiceProcess A
    {
        get
        {
            if (fixture.SkipReason is not null)
                Assert.Skip(fixture.SkipReason);
            return fixture.Method1!;
        }
    }

    protected ServiceProcess B
    {
        get
        {
            // Reading A runs its skip check first; without it a test that starts with B would use
            // a null service instead of being skipped.
            _ = A;
            return fixture.Method2!;
        }
    }

    /// <summary>
    /// Ten hex digits of a random GUID keep names apart in a store that tests share. The ñ of the
    /// default prefix sends a non-ASCII letter through nearly all the requests here. The result has
    /// 15 characters, well below the 65 that registration refuses.
    /// </summary>
    private static string NewName(string prefix = "niño") => prefix + "_" + Guid.NewGuid().ToString("N")[..10];

    /// <summary>
    /// Keeps what was sent next to the id the service gave, so that a test can repeat the values in
    /// a login or a recovery. Question is the number sent as qs and counts from 1.
    /// </summary>
    private sealed record Registered(string Id, string Name, string Password, int Question, string Answer, string Age);

    /// <summary>
    /// Insists on code 300, so a failed registration stops the test here and not at some later,
    /// unrelated check. Both password fields get the same value, and pp must be spelled "True": the
    /// refusal cases below show that "true" and "1" give 303.
    /// </summary>
    private static async Task<Registered> RegisterAsync(ServiceProcess service, string? name = null, string password = "Contraseña 1",
        int question = 2, string answer = "Pedro Pablo", string age = "7")
    {
        name ??= NewName();
        var reply = await service.PostAsync("/user/register",
            ("us", name), ("psa", password), ("psb", password), ("qs", question.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("aw", answer), ("ed", age), ("pp", "True"));
        Assert.Equal(300, reply.S);
        var player = reply.Json.GetProperty("player_data");
        return new Registered(player.GetProperty("id").GetString()!, name, password, question, answer, age);
    }

    /// <summary>
    /// Returns the reply unchecked, because callers use it for logins that must succeed and for
    /// logins that must fail.
    /// </summary>
    private static Task<Reply> LoginAsync(ServiceProcess service, string name, string password) =>
        service.PostAsync("/user/session", ("us", name), ("ps", password));

    /// <summary>
    /// The sessions travel as JSON text inside a single form field, so they are serialized here and
    /// form-encoded later by SendAsync.
    /// </summary>
    private static string SessionsText(params object[] sessions) =>
        JsonSerializer.Serialize(new Dictionary<string, object[]> { ["game_sessions"] = sessions });

    /// <summary>
    /// The start date and game are the same in each session, which leaves date_end to decide which
    /// one is newest. The game data is a string that itself holds JSON, so it is escaped once more
    /// when the list is serialized.
    /// </summary>
    private static Dictionary<string, object> Session(string playerId, string gameData, string dateEnd, params string[] info) => new()
    {
        ["player_id"] = playerId,
        ["game_id"] = 1,
        ["game_info"] = info,
        ["game_data"] = gameData,
        ["date_start"] = "2024-05-01 10:00:00",
        ["date_end"] = dateEnd,
        ["user_agent"] = "Linux 6.1",
    };

    [Fact]
    public async Task Probe_answers_without_token_and_every_request_refuses_a_missing_or_wrong_token()
    {
        // Uses the raw client with an empty path, because SendAsync would put the contract's base
        // path in front.
        using (var probe = await A.Http.GetAsync("", TestContext.Current.CancellationToken))
            Assert.True(probe.IsSuccessStatusCode);

        (string Path, bool Post)[] requests =
        [
            ("/user/session", true), ("/user/register", true), ("/user/recover/begin", true), ("/user/recover/end", true),
            ("/user/reset", true), ("/catalog/question", false), ("/catalog/terms", false), ("/catalog/privacy", false),
            ("/game/validate_version", true), ("/game/recomendations", true), ("/game/trophies", true), ("/game/loadgame", true),
            ("/game/reportsessions", true), ("/appinfo/1/summary", false),
        ];
        foreach (var (path, post) in requests)
        {
            // SendAsync chooses GET or POST by whether the form is null, so a POST needs at least
            // an array; the field's content plays no part in the refusal.
            var form = post ? new[] { ("us", "x") } : null;
            var missing = await A.SendAsync(path, form, withToken: false);
            var wrong = await A.SendAsync(path, form, token: ServiceProcess.NewToken());
            Assert.Equal(401, missing.Status);
            Assert.Equal(401, wrong.Status);
            // The refusal is carried by the HTTP status alone: a body with an s member would look
            // like an ordinary answer of the contract.
            Assert.DoesNotContain("\"s\"", wrong.Body, StringComparison.Ordinal);
        }
        // The same path answers 200 with the right token, which shows that the 401 replies above
        // came from the token and not from the path.
        Assert.Equal(200, (await A.GetAsync("/appinfo/1/summary")).Status);
    }

    [Fact]
    public async Task Registration_and_login_give_the_player_without_password_and_refusals_look_alike()
    {
        var child = await RegisterAsync(A);
        Assert.Matches("^[0-9a-f]{32}$", child.Id);
        // The default name is random, so this second account differs only in name; its id must
        // differ too.
        var other = await RegisterAsync(A);
        Assert.NotEqual(child.Id, other.Id);

        var ok = await LoginAsync(A, child.Name, child.Password);
        Assert.Equal(200, ok.S);
        // Sequences are compared in order, so moving a member fails this check just as adding or
        // dropping one does.
        Assert.Equal(["s", "m", "player_data", "failed_recoveries"], ok.Members);
        Assert.Equal(0, ok.Json.GetProperty("failed_recoveries").GetInt32());
        var player = ok.Json.GetProperty("player_data");
        Assert.Equal(["id", "username", "password", "avatar", "edad", "status"], player.EnumerateObject().Select(p => p.Name));
        Assert.Equal(child.Id, player.GetProperty("id").GetString());
        Assert.Equal(child.Name, player.GetProperty("username").GetString());
        Assert.Equal("", player.GetProperty("password").GetString());
        Assert.Equal("7", player.GetProperty("edad").GetString());
        // Searches the whole body, so a password hash labelled pbkdf2 is noticed in whatever
        // member it turns up.
        Assert.DoesNotContain("pbkdf2", ok.Body, StringComparison.Ordinal);

        var wrongPassword = await LoginAsync(A, child.Name, child.Password + "x");
        var unknownUser = await LoginAsync(A, NewName(), child.Password);
        Assert.NotEqual(200, wrongPassword.S);
        // The complete bodies must match, so a caller can't learn from a refusal whether the name
        // exists.
        Assert.Equal(wrongPassword.Body, unknownUser.Body);
        Assert.False(wrongPassword.Json.TryGetProperty("player_data", out _));
        // Here the ps field is absent altogether, which has the code 203.
        Assert.Equal(203, (await A.PostAsync("/user/session", ("us", child.Name))).S);
    }

    /// <summary>
    /// Each case spoils one field and leaves the others valid, so the code can be traced to that
    /// field. Questions 0 and 5 lie just outside the range 1 to 4 of the catalogue.
    /// </summary>
    [Theory]
    [InlineData("taken", 301)]
    [InlineData("passwords differ", 302)]
    [InlineData("no answer", 303)]
    [InlineData("question 0", 303)]
    [InlineData("question 5", 303)]
    [InlineData("pp true", 303)]
    [InlineData("pp 1", 303)]
    [InlineData("no age", 303)]
    public async Task Registration_refusals(string kind, int code)
    {
        var taken = await RegisterAsync(A);
        // For "taken" the existing name is sent in upper case, for example niño_ab12 as NIÑO_AB12,
        // and must still collide. This covers the ñ as well as the ASCII letters.
        var fields = new Dictionary<string, string>
        {
            ["us"] = kind == "taken" ? taken.Name.ToUpperInvariant() : NewName(),
            ["psa"] = "abc",
            ["psb"] = kind == "passwords differ" ? "abd" : "abc",
            ["qs"] = kind switch { "question 0" => "0", "question 5" => "5", _ => "1" },
            ["aw"] = kind == "no answer" ? "" : "Luna",
            ["ed"] = kind == "no age" ? "" : "6",
            ["pp"] = kind switch { "pp true" => "true", "pp 1" => "1", _ => "True" },
        };
        var reply = await A.PostAsync("/user/register", [.. fields.Select(f => (f.Key, f.Value))]);
        Assert.Equal(code, reply.S);
        // The message repeats the code, for example ERROR_301 for a taken name.
        Assert.Equal("ERROR_" + code, reply.Text("m"));
    }

    [Fact]
    public async Task Names_with_sql_and_markup_characters_are_stored_literally()
    {
        // Registered before the odd names and logged in after them, so the last check shows that
        // its account survived them.
        var bystander = await RegisterAsync(A);
        // The random hex digits come last and leave the special characters intact while keeping
        // the names unique across runs on the same store.
        string[] names = ["Robert'); DROP TABLE accounts;--" + Guid.NewGuid().ToString("N")[..6], "a\"b\\c%_*' OR '1'='1" + Guid.NewGuid().ToString("N")[..6], "<b>José</b> ñ 😀" + Guid.NewGuid().ToString("N")[..6]];
        foreach (var name in names)
        {
            var child = await RegisterAsync(A, name, password: "p' OR 1=1 --");
            var login = await LoginAsync(A, name, "p' OR 1=1 --");
            Assert.Equal(200, login.S);
            Assert.Equal(name, login.Json.GetProperty("player_data").GetProperty("username").GetString());
            Assert.Equal(child.Id, login.Json.GetProperty("player_data").GetProperty("id").GetString());
            // A quote-and-OR password must fail for an existing name; if it became part of a
            // query, the condition could match without the real password.
            Assert.NotEqual(200, (await LoginAsync(A, name, "' OR '1'='1")).S);
        }
        Assert.Equal(200, (await LoginAsync(A, bystander.Name, bystander.Password)).S);
    }

    [Fact]
    public async Task Session_reports_are_stored_and_the_newest_nonempty_progress_is_the_saved_game()
    {
        var child = await RegisterAsync(A);
        // A player without sessions gets the usual members with empty progress, not an error code.
        var empty = await A.PostAsync("/game/loadgame", ("player_id", child.Id), ("game_id", "1"));
        Assert.Equal(["s", "m", "game_data", "date_end"], empty.Members);
        Assert.Equal("", empty.Text("game_data"));

        // The newest session stands second in the list, so neither the first nor the last entry
        // wins by position. Its time of day, 09:05:01, is earlier than the 21:15:00 of the day
        // before, so the date has to count as well. The fourth entry has the latest date but a
        // player id that was never registered: it is counted as not processed, giving 3 and 1.
        var report = await A.PostAsync("/game/reportsessions", ("game_sessions", SessionsText(
            Session(child.Id, "{\"levels\":1}", "2024-05-01 10:05:00", "Inicia Nivel_1"),
            Session(child.Id, "{\"levels\":3}", "2024-05-02 09:05:01", "Inicia Nivel_2", "Termino Nivel_2"),
            Session(child.Id, "{\"levels\":2}", "2024-05-01 21:15:00"),
            Session(NewName("nadie"), "{\"levels\":9}", "2030-01-01 00:00:00"))));
        Assert.Equal(["s", "m", "processed", "noprocessed", "trophies"], report.Members);
        Assert.Equal(1000, report.S);
        Assert.Equal(3, report.Json.GetProperty("processed").GetInt32());
        Assert.Equal(1, report.Json.GetProperty("noprocessed").GetInt32());

        // A later session from a device without progress never hides the saved game.
        Assert.Equal(1000, (await A.PostAsync("/game/reportsessions", ("game_sessions", SessionsText(Session(child.Id, "", "2024-06-01 00:00:00"))))).S);

        // Reads through B what was reported through A, after the empty June session has been
        // added.
        var saved = await B.PostAsync("/game/loadgame", ("player_id", child.Id), ("game_id", "1"));
        Assert.Equal("{\"levels\":3}", saved.Text("game_data"));
        Assert.Equal("2024-05-02 09:05:01", saved.Text("date_end"));
        // Game 2 has no sessions, so progress must not leak from one game_id to another.
        Assert.Equal("", (await A.PostAsync("/game/loadgame", ("player_id", child.Id), ("game_id", "2"))).Text("game_data"));

        var trophies = await A.PostAsync("/game/trophies", ("game_id", "1"), ("player_id", child.Id));
        Assert.Equal(["s", "m", "trophies"], trophies.Members);
        Assert.Equal(1, trophies.Json.GetProperty("trophies").GetInt32());
        // The same request gives 1 first and 0 now, so asking for trophies changes what the next
        // call returns. Another call placed before the first check would break it.
        Assert.Equal(0, (await A.PostAsync("/game/trophies", ("game_id", "1"), ("player_id", child.Id))).Json.GetProperty("trophies").GetInt32());
    }

    /// <summary>
    /// An object without sessions is a valid report with nothing to process and gives 1000. An
    /// empty text, cut-off JSON, an array at the top, markup and very deep nesting give 1001. The
    /// HTTP status stays 200 in each case.
    /// </summary>
    [Theory]
    [InlineData("{\"game_sessions\":[]}", 1000)]
    [InlineData("{}", 1000)]
    [InlineData("", 1001)]
    [InlineData("{\"game_sessions\":", 1001)]
    [InlineData("[1,2]", 1001)]
    [InlineData("<html>", 1001)]
    [InlineData("{\"game_sessions\":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]}", 1001)]
    public async Task Report_texts(string text, int code)
    {
        var reply = await A.PostAsync("/game/reportsessions", ("game_sessions", text));
        Assert.Equal(200, reply.Status);
        Assert.Equal(code, reply.S);
        if (code == 1000)
            Assert.Equal(0, reply.Json.GetProperty("processed").GetInt32());
    }

    [Fact]
    public async Task Recovery_by_method_1_then_one_reset_only()
    {
        var child = await RegisterAsync(A, question: 3, answer: "Capitán Bigotes");
        var questions = (await A.GetAsync("/catalog/question")).Json.GetProperty("cat_question");
        // The question number counts from 1 and the list from 0, so question 3 is read at index 2.
        // This relies on the catalogue keeping its order.
        var ownQuestionId = questions[child.Question - 1].GetProperty("id").GetString();

        var begin = await A.PostAsync("/user/recover/begin", ("us", child.Name));
        Assert.Equal(800, begin.S);
        Assert.Equal(1, begin.Json.GetProperty("tq").GetInt32());
        Assert.Equal(["s", "m", "qs", "n1", "n2", "n3", "n4", "tq"], begin.Members);
        var shown = begin.Json.GetProperty("qs").EnumerateArray().ToList();
        // The challenge may show the questions in an order of its own, so the player's question is
        // found by id. Adding 1 turns the index into the position that qs expects and turns "not
        // found", -1, into 0, which the next check rejects.
        var position = shown.FindIndex(q => q.GetProperty("id").GetString() == ownQuestionId) + 1;
        Assert.True(position >= 1);
        // The answers offered for the question at position p are in member n followed by p, so
        // index 2 leads to n3.
        var choices = begin.Json.GetProperty("n" + position).EnumerateArray().Select(c => c.GetProperty("answer").GetString()).ToList();
        Assert.Contains(child.Answer, choices);
        // With a single choice the correct answer would be given away.
        Assert.True(choices.Count >= 2);

        // The challenge was begun through A and is ended through B, so it can't live only in the
        // memory of one process.
        var end = await B.PostAsync("/user/recover/end", ("us", child.Name), ("tq", "1"), ("qs", position.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("aw", child.Answer));
        Assert.Equal(800, end.S);
        Assert.Equal(child.Id, end.Json.GetProperty("player_data").GetProperty("id").GetString());
        Assert.Equal("", end.Json.GetProperty("player_data").GetProperty("password").GetString());

        var secret = end.Text("reset_secret");
        // Two different passwords give 902 and must not use up the secret, because the next
        // request succeeds with the same one.
        Assert.Equal(902, (await A.PostAsync("/user/reset", ("pi", child.Id), ("psa", "nueva 1"), ("psb", "nueva 2"), ("reset_secret", secret))).S);
        var reset = await A.PostAsync("/user/reset", ("pi", child.Id), ("psa", "nueva clave"), ("psb", "nueva clave"), ("reset_secret", secret));
        Assert.Equal(["s", "m"], reset.Members);
        Assert.Equal(900, reset.S);
        Assert.Equal(200, (await LoginAsync(A, child.Name, "nueva clave")).S);
        // The old password has to stop working; a successful login with the new one doesn't prove
        // that.
        Assert.NotEqual(200, (await LoginAsync(A, child.Name, child.Password)).S);

        // The grant is used up: the same request again changes nothing.
        Assert.NotEqual(900, (await B.PostAsync("/user/reset", ("pi", child.Id), ("psa", "otra"), ("psb", "otra"), ("reset_secret", secret))).S);
        Assert.Equal(200, (await LoginAsync(A, child.Name, "nueva clave")).S);
    }

    [Fact]
    public async Task Recovery_by_method_2_then_reset()
    {
        // This account has age 9 and is given tq 2, while the sibling in the next test, with the
        // same question but age 7, gets the question list of method 1.
        var child = await RegisterAsync(B, question: 1, answer: "Rosa María", age: "9");
        var questions = (await A.GetAsync("/catalog/question")).Json.GetProperty("cat_question");
        var ownQuestionText = questions[child.Question - 1].GetProperty("question").GetString();

        var begin = await A.PostAsync("/user/recover/begin", ("us", child.Name));
        Assert.Equal(800, begin.S);
        Assert.Equal(2, begin.Json.GetProperty("tq").GetInt32());
        Assert.Equal(["s", "m", "a1", "a2", "a3", "tq"], begin.Members);
        // Turns a visible text into the id that has to be sent back. Single throws when the text
        // is missing or occurs twice, so each call also checks that the right choice is offered
        // exactly once.
        string Pick(string list, string text) => begin.Json.GetProperty(list).EnumerateArray()
            .Single(c => c.GetProperty("answer").GetString() == text).GetProperty("id").GetString()!;

        // Answering with the other method gives 804 and leaves the challenge open, since the
        // proper answer below still succeeds. A wrong answer, by contrast, ends the challenge, as
        // the next test shows.
        var wrongEnd = await A.PostAsync("/user/recover/end", ("us", child.Name), ("tq", "1"), ("qs", "1"), ("aw", child.Answer));
        Assert.Equal(804, wrongEnd.S);

        // The three choices are the question's text, its answer and the age, each sent by id and
        // not as text.
        var end = await A.PostAsync("/user/recover/end", ("us", child.Name), ("tq", "2"),
            ("a1", Pick("a1", ownQuestionText!)), ("a2", Pick("a2", child.Answer)), ("a3", Pick("a3", child.Age)));
        Assert.Equal(800, end.S);
        Assert.Equal(child.Id, end.Json.GetProperty("player_data").GetProperty("id").GetString());

        Assert.Equal(900, (await B.PostAsync("/user/reset", ("pi", child.Id), ("psa", "de nuevo"), ("psb", "de nuevo"), ("reset_secret", end.Text("reset_secret")))).S);
        Assert.Equal(200, (await LoginAsync(B, child.Name, "de nuevo")).S);
    }

    [Fact]
    public async Task Reset_is_refused_without_a_recovery_that_just_succeeded()
    {
        var child = await RegisterAsync(A, question: 4, answer: "Escuela Sol");
        // Knowing the player id is not enough: with neither a recovery nor a secret the reset
        // gives 901.
        var refused = await A.PostAsync("/user/reset", ("pi", child.Id), ("psa", "tomada"), ("psb", "tomada"));
        Assert.NotEqual(900, refused.S);
        Assert.Equal(901, refused.S);

        // A wrong answer uses up the challenge and grants nothing.
        var begin = await A.PostAsync("/user/recover/begin", ("us", child.Name));
        Assert.Equal(800, begin.S);
        var wrong = await A.PostAsync("/user/recover/end", ("us", child.Name), ("tq", "1"), ("qs", "1"), ("aw", "Nada"));
        Assert.Equal(807, wrong.S);
        Assert.False(wrong.Json.TryGetProperty("player_data", out _));
        // The correct answer now gets 803 where the wrong one got 807, because no open challenge
        // is left to judge it against.
        var again = await A.PostAsync("/user/recover/end", ("us", child.Name), ("tq", "1"), ("qs", "4"), ("aw", child.Answer));
        Assert.Equal(803, again.S);
        Assert.Equal(901, (await A.PostAsync("/user/reset", ("pi", child.Id), ("psa", "tomada"), ("psb", "tomada"))).S);

        // Another account's recovery grants nothing for this one.
        var sibling = await RegisterAsync(A, question: 1, answer: "Mamá Luna");
        var siblingBegin = await A.PostAsync("/user/recover/begin", ("us", sibling.Name));
        // The sibling registered with question 1, so its entry is sought by the id "1" and the
        // index becomes a position counting from 1.
        var siblingPosition = siblingBegin.Json.GetProperty("qs").EnumerateArray().ToList().FindIndex(q => q.GetProperty("id").GetString() == "1") + 1;
        Assert.Equal(800, (await A.PostAsync("/user/recover/end", ("us", sibling.Name), ("tq", "1"), ("qs", siblingPosition.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("aw", sibling.Answer))).S);
        // The sibling's recovery has just succeeded, yet the child's reset is still refused: a
        // grant belongs to one account.
        Assert.Equal(901, (await A.PostAsync("/user/reset", ("pi", child.Id), ("psa", "tomada"), ("psb", "tomada"))).S);

        // The old password still works, so none of the refused resets changed anything.
        Assert.Equal(200, (await LoginAsync(A, child.Name, child.Password)).S);
        // An unknown name gives 806 and a missing name field 802.
        Assert.Equal(806, (await A.PostAsync("/user/recover/begin", ("us", NewName()))).S);
        Assert.Equal(802, (await A.PostAsync("/user/recover/begin")).S);
    }

    [Fact]
    public async Task Oversized_bodies_and_values_are_refused()
    {
        var big = new string('x', 100_000);
        // The first request has one value of 100,000 characters, the second one of only 5,000;
        // both are refused by HTTP status. A name of 65 characters gets through that limit and is
        // refused by registration with 303.
        Assert.Equal(413, (await A.PostAsync("/user/session", ("us", big), ("ps", "x"))).Status);
        Assert.Equal(413, (await A.PostAsync("/user/session", ("us", new string('y', 5000)), ("ps", "x"))).Status);
        var longName = await A.PostAsync("/user/register", ("us", new string('z', 65)), ("psa", "a"), ("psb", "a"), ("qs", "1"), ("aw", "b"), ("ed", "5"), ("pp", "True"));
        Assert.Equal(303, longName.S);

        // Built by hand because the content is raw bytes, not form fields. It therefore has to add
        // the token itself, or a 401 could come before the size is looked at.
        using var huge = new HttpRequestMessage(HttpMethod.Post, "wsmobile/v1/game/reportsessions");
        huge.Headers.Add("X-quellin-app-token", A.Token);
        huge.Content = new ByteArrayContent(new byte[49 * 1024 * 1024]);
        huge.Content.Headers.ContentType = new("application/x-www-form-urlencoded");
        // Both outcomes are accepted: a 413 that arrives, or a connection that breaks off during
        // the upload.
        try
        {
            using var response = await A.Http.SendAsync(huge, TestContext.Current.CancellationToken);
            Assert.Equal(413, (int)response.StatusCode);
        }
        catch (HttpRequestException)
        {
            // The server may close the connection while the body is still being sent.
        }
        // Whichever way the large request ended, the service must still be able to answer the next
        // one.
        Assert.Equal(200, (await A.GetAsync("/catalog/terms")).Status);
    }

    [Fact]
    public async Task Catalogue_texts_in_their_languages()
    {
        var questions = await A.GetAsync("/catalog/question");
        Assert.Equal(["s", "m", "cat_question"], questions.Members);
        Assert.Equal(400, questions.S);
        var list = questions.Json.GetProperty("cat_question").EnumerateArray().ToList();
        Assert.Equal(4, list.Count);
        Assert.All(list, q => Assert.Equal(["id", "question", "status"], q.EnumerateObject().Select(p => p.Name)));
        Assert.All(list, q => Assert.Equal("1", q.GetProperty("status").GetString()));
        // The position matters as well as the text, because the recovery tests look up a question
        // by its number minus one.
        Assert.Equal("¿Cuál es el nombre de tu mamá?", list[0].GetProperty("question").GetString());

        var terms = await A.GetAsync("/catalog/terms");
        Assert.Equal(["s", "m", "terms", "terms_en", "terms_fr", "version"], terms.Members);
        var privacy = await A.GetAsync("/catalog/privacy");
        Assert.Equal(["s", "m", "privacy", "privacy_en", "privacy_fr", "version"], privacy.Members);
        foreach (var (reply, name) in new[] { (terms, "terms"), (privacy, "privacy") })
        {
            var texts = new[] { reply.Text(name), reply.Text(name + "_en"), reply.Text(name + "_fr") };
            Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t)));
            // Three distinct texts show that no language is filled in with a copy of another.
            Assert.Equal(3, texts.Distinct().Count());
        }
        Assert.StartsWith("Terms", terms.Text("terms_en"), StringComparison.Ordinal);
        Assert.Equal("utf-8", terms.ContentType?.CharSet);
    }

    [Fact]
    public async Task Version_check_recommendations_and_application_summary()
    {
        var older = await A.PostAsync("/game/validate_version", ("so", "android"), ("game_id", "1"), ("version", "0.9.5"));
        Assert.Equal(["s", "m", "version"], older.Members);
        var version = older.Json.GetProperty("version")[0];
        Assert.Equal(["appstore", "ios_version", "googleplay", "android_version", "windows_store", "windows_version"], version.EnumerateObject().Select(p => p.Name));
        // The download link has to start with the address the service was reached at, which
        // includes a port that changes with each start.
        Assert.StartsWith(A.BaseAddress + "download/pirate-code", version.GetProperty("googleplay").GetString(), StringComparison.Ordinal);

        // An equal version, its short form "1.0", a newer one and a text that is no version number
        // are all treated as up to date, so the version member is left out.
        foreach (var installed in new[] { "1.0.0", "1.0", "1.2.0", "nightly" })
        {
            var current = await A.PostAsync("/game/validate_version", ("so", "windows"), ("game_id", "1"), ("version", installed));
            Assert.Equal("No hay version nueva", current.Text("m"));
            Assert.False(current.Json.TryGetProperty("version", out _));
        }
        // With game_id and version missing, the reply likewise offers no update.
        Assert.False((await A.PostAsync("/game/validate_version", ("so", "ios"))).Json.TryGetProperty("version", out _));

        var recommendations = await A.PostAsync("/game/recomendations", ("so", "ios"), ("game_id", "1"));
        Assert.Equal(700, recommendations.S);
        var entries = recommendations.Json.GetProperty("list_recom").EnumerateArray().ToList();
        Assert.NotEmpty(entries);
        Assert.All(entries, e => Assert.Equal(["icon", "id", "imagename", "link_descarga", "mobile_icon", "title"], e.EnumerateObject().Select(p => p.Name)));
        // The game that asks is not recommended to itself.
        Assert.DoesNotContain(entries, e => e.GetProperty("id").GetString() == "1");
        // Without the so field the request gives 701 in place of 700.
        Assert.Equal(701, (await A.PostAsync("/game/recomendations", ("game_id", "1"))).S);

        var summary = await A.GetAsync("/appinfo/1/summary");
        Assert.Equal(["id", "slug", "title", "brief", "imagename", "appstore", "googleplay", "windows_store", "apk", "icon", "ios_version", "android_version", "windows_version"], summary.Members);
        Assert.Equal("1", summary.Text("id"));
        // An unknown number and a text that is no number both end in 404.
        Assert.Equal(404, (await A.GetAsync("/appinfo/999/summary")).Status);
        Assert.Equal(404, (await A.GetAsync("/appinfo/abc/summary")).Status);
    }

    [Fact]
    public async Task Form_fields_arrive_url_decoded_exactly()
    {
        // The characters & = + % and the space have a meaning of their own in form encoding, so a
        // decoding step too many or too few changes the password and the login fails.
        var password = "ñandú con espacios & = + %";
        var child = await RegisterAsync(A, password: password);
        Assert.Equal(200, (await LoginAsync(A, child.Name, password)).S);
        // SendAsync's form encoder writes a space as "+", whereas EscapeDataString writes "%20".
        // Sending the same password this way checks that both spellings decode alike.
        var raw = new StringContent("us=" + Uri.EscapeDataString(child.Name) + "&ps=" + Uri.EscapeDataString(password), Encoding.UTF8, "application/x-www-form-urlencoded");
        using var request = new HttpRequestMessage(HttpMethod.Post, "wsmobile/v1/user/session") { Content = raw };
        request.Headers.Add("X-quellin-app-token", A.Token);
        using var response = await A.Http.SendAsync(request, TestContext.Current.CancellationToken);
        Assert.Contains("\"s\":200", await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken), StringComparison.Ordinal);
    }
}

/// <summary>
/// IClassFixture makes xUnit build one fixture for the class and pass it to the constructor for
/// each test. Running the contract on another store takes just one more class of this shape.
/// </summary>
public sealed class SqliteServiceTests(SqliteServiceFixture fixture) : ServiceContractTests(fixture), IClassFixture<SqliteServiceFixture>;

public sealed class PostgresServiceTests(PostgresServiceFixture fixture) : ServiceContractTests(fixture), IClassFixture<PostgresServiceFixture>;
