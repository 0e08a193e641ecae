/*
 * Sends hostile, malformed and oversized requests to running service processes and checks the
 * reply codes, the stored rows and the log. The tests live in an abstract class, and the two
 * classes at the end run them against SQLite and PostgreSQL through their fixtures. A and B are
 * two processes over one store, so what is registered through one can be read through the other.
 * Tests that need other bounds start a further process with its own settings. Because the store
 * and its attempt counts are shared, tests take fresh names and client addresses to keep out of
 * each other's limits.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vorla.Service.Tests;

/// <summary>
/// The service as an attacker or a careless client would use it: comparing recovery starts,
/// paths in other letter cases, dates from the future, look-alike names, guessed passwords
/// from one address, oversized reports. Run once per store.
/// </summary>
public abstract class AbuseTests(ServiceFixture fixture)
{
    private ServiceProcess A
    {
        get
        {
            // Assert.Skip throws, so a fixture that could not start ends the test as skipped
            // before its process is touched.
            if (fixture.SkipReason is not null)
                Assert.Skip(fixture.SkipReason);
            return fixture.Method1!;
        }
    }

    private ServiceProcess B
    {
        get
        {
            // Read for its skip check, which has to run before the second process is used.
            _ = A;
            return fixture.Method2!;
        }
    }

    /// <summary>
    /// Ten hex digits of a new GUID keep names apart in the shared store, as in "grumete_" plus ten
    /// digits, 18 characters.
    /// </summary>
    private static string NewName(string prefix = "grumete") => prefix + "_" + Guid.NewGuid().ToString("N")[..10];

    /// <summary>
    /// Local wall-clock time in the reports' own format. Its fields have a fixed width and run from
    /// year to second, so comparing two such texts ordinally compares the times.
    /// </summary>
    private static string LocalNow(double addHours = 0) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, TimeZoneInfo.Local).AddHours(addHours).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>A new account, and the key of a login of it (which its reports and loads carry).</summary>
    private static async Task<(string Id, string Name, string Key)> RegisterAsync(ServiceProcess service, string? name = null, int question = 2,
        string answer = "Pedro Pablo", string age = "7", string password = "Clave 1", string? from = null)
    {
        // Without a given name or address both are new, so a registration neither collides with an
        // earlier account nor adds to another client's counts.
        name ??= NewName();
        var reply = await service.SendAsync("/user/register",
            [("us", name), ("psa", password), ("psb", password), ("qs", question.ToString(CultureInfo.InvariantCulture)), ("aw", answer), ("ed", age), ("pp", "True")],
            from: from ?? ServiceProcess.NewClientAddress());
        Assert.Equal(300, reply.S);
        // The key comes from a real login after the registration, so calling this helper also
        // costs the service one login.
        return (reply.Json.GetProperty("player_data").GetProperty("id").GetString()!, name, await service.LoginKeyAsync(name, password));
    }

    /// <summary>
    /// Reads a list's texts in the order sent. Entries without an "answer" member, as in a list of
    /// questions, give their "question" instead.
    /// </summary>
    private static List<string> Texts(Reply reply, string list) =>
        reply.Json.GetProperty(list).EnumerateArray().Select(c => (c.TryGetProperty("answer", out var a) ? a : c.GetProperty("question")).GetString()!).ToList();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task Ten_recovery_starts_show_the_same_lists_so_that_comparing_them_singles_out_nothing(int method)
    {
        // The process that registers the child settles the recovery method: later starts through A
        // and B alike must report this same number in "tq".
        var service = method == 1 ? A : B;
        var child = await RegisterAsync(service, question: 3, answer: "Capitán Bigotes", age: "6");
        string[] lists = method == 1 ? ["qs", "n1", "n2", "n3", "n4"] : ["a1", "a2", "a3"];

        // The first five at once (they race to draw the lists), then five more one after another.
        var attacker = ServiceProcess.NewClientAddress();
        // All five come from one address and reach A together; the five after them go to B, so the
        // lists must also agree between processes.
        var starts = new List<Reply>(await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => A.PostFromAsync(attacker, "/user/recover/begin", ("us", child.Name)))));
        for (var i = 0; i < 5; i++)
            starts.Add(await B.PostFromAsync(attacker, "/user/recover/begin", ("us", child.Name)));
        Assert.All(starts, s => Assert.Equal(800, s.S));
        Assert.All(starts, s => Assert.Equal(method, s.Json.GetProperty("tq").GetInt32()));

        foreach (var list in lists)
        {
            // List equality includes the order, so even a reshuffle of the same choices between
            // two starts would fail.
            var first = Texts(starts[0], list);
            Assert.All(starts, s => Assert.Equal(first, Texts(s, list)));
            // Intersecting the ten lists leaves the whole list: the secret is one of several.
            var common = starts.Select(s => Texts(s, list)).Aggregate((IEnumerable<string>)first, (a, b) => a.Intersect(b)).ToList();
            // Were the decoys drawn anew at each start, the intersection would shrink towards the
            // one true choice. At least two must remain.
            Assert.True(common.Count >= 2, $"{list}: {string.Join(", ", common)}");
        }
        // The true answer has to be among the choices, or the child could not finish. Method 1 may
        // put it in any of four lists, method 2 puts it in "a2".
        Assert.Contains("Capitán Bigotes", (method == 1 ? ["n1", "n2", "n3", "n4"] : new[] { "a2" }).SelectMany(l => Texts(starts[0], l)));
        if (method == 2)
            Assert.Contains("6", Texts(starts[0], "a3"));

        // The flow is unchanged: the last start's choices end the recovery.
        var last = starts[^1];
        Reply end;
        if (method == 1)
        {
            // The child registered with question 3, which is index 2 in the zero-based catalogue.
            var ownQuestionId = (await A.GetAsync("/catalog/question")).Json.GetProperty("cat_question")[2].GetProperty("id").GetString();
            // Method 1 expects the position in the shown list counted from 1, so the index is
            // raised by one. A question that is not listed would give 0.
            var position = last.Json.GetProperty("qs").EnumerateArray().ToList().FindIndex(q => q.GetProperty("id").GetString() == ownQuestionId) + 1;
            end = await A.PostAsync("/user/recover/end", ("us", child.Name), ("tq", "1"), ("qs", position.ToString(CultureInfo.InvariantCulture)), ("aw", "Capitán Bigotes"));
        }
        else
        {
            var ownText = (await A.GetAsync("/catalog/question")).Json.GetProperty("cat_question")[2].GetProperty("question").GetString();
            // Method 2 expects the ids of the choices. Single throws when a text is missing or
            // listed twice, so an ambiguous list fails here.
            string Pick(string list, string text) => last.Json.GetProperty(list).EnumerateArray().Single(c => c.GetProperty("answer").GetString() == text).GetProperty("id").GetString()!;
            end = await A.PostAsync("/user/recover/end", ("us", child.Name), ("tq", "2"), ("a1", Pick("a1", ownText!)), ("a2", Pick("a2", "Capitán Bigotes")), ("a3", Pick("a3", "6")));
        }
        Assert.Equal(800, end.S);
    }

    [Fact]
    public async Task Recovery_starts_are_limited_per_account_and_per_address()
    {
        var child = await RegisterAsync(A);
        // These must match the bounds the fixture's processes run with: the 20th start is still
        // answered and the 21st refused.
        const int PER_ACCOUNT = 20, PER_ADDRESS = 60;

        // Per account, whatever the address: the start past the bound is refused, and nothing is shown.
        for (var i = 0; i < PER_ACCOUNT; i++)
            Assert.Equal(800, (await A.PostFromAsync(ServiceProcess.NewClientAddress(), "/user/recover/begin", ("us", child.Name))).S);
        // A fresh address and an upper-case spelling: the count belongs to the account, not to the
        // text that was typed.
        var refused = await A.PostFromAsync(ServiceProcess.NewClientAddress(), "/user/recover/begin", ("us", child.Name.ToUpperInvariant()));
        Assert.Equal(801, refused.S);
        // The refusal carries only the code and the message, no lists of choices.
        Assert.Equal(["s", "m"], refused.Members);

        // Per address, over many names (known or not).
        var prober = ServiceProcess.NewClientAddress();
        // Unknown names answer 806 but still use up the address's allowance, sixty of them in
        // full.
        for (var i = 0; i < PER_ADDRESS; i++)
            Assert.Equal(806, (await A.PostFromAsync(prober, "/user/recover/begin", ("us", NewName("nadie")))).S);
        var sibling = await RegisterAsync(A);
        // The sibling has no starts of its own, so this refusal can only come from the prober's
        // address. The next line confirms it: the same name from a new address gets 800.
        Assert.Equal(801, (await A.PostFromAsync(prober, "/user/recover/begin", ("us", sibling.Name))).S);
        Assert.Equal(800, (await A.PostFromAsync(ServiceProcess.NewClientAddress(), "/user/recover/begin", ("us", sibling.Name))).S);
    }

    /// <summary>
    /// The flag tells whether the route is called with a form or with a plain GET. A route added to
    /// the service is covered by the token test only once it is listed here.
    /// </summary>
    private static readonly (string Path, bool Post)[] ROUTES =
    [
        ("/user/session", true), ("/user/register", true), ("/user/recover/begin", true), ("/user/recover/end", true),
        ("/user/reset", true), ("/catalog/question", false), ("/catalog/terms", false), ("/catalog/privacy", false),
        ("/game/validate_version", true), ("/game/recomendations", true), ("/game/trophies", true), ("/game/loadgame", true),
        ("/game/reportsessions", true), ("/appinfo/1/summary", false),
    ];

    [Fact]
    public async Task Every_route_in_any_letter_case_answers_only_with_the_token()
    {
        // Raises the letters at even positions: "wsmobile" becomes "WsMoBiLe".
        static string Mixed(string text) => string.Concat(text.Select((c, i) => i % 2 == 0 ? char.ToUpperInvariant(c) : c));
        // The last spelling percent-encodes each 'o' of the route, so "/user/session" becomes
        // "/user/sessi%6Fn". A route without an 'o', such as "/user/reset", differs just by the
        // capital V.
        Func<string, string>[] spellings =
        [
            p => ("wsmobile/v1" + p).ToUpperInvariant(),
            p => Mixed("wsmobile/v1" + p),
            p => "WSMOBILE/v1" + p,
            p => "wsmobile/V1" + p.Replace("o", "%6F", StringComparison.Ordinal),
        ];
        foreach (var (path, post) in ROUTES)
        {
            foreach (var spell in spellings)
            {
                var spelled = spell(path);
                var form = post ? new[] { ("us", "x"), ("game_sessions", "{}") } : null;
                // The spelling already contains the service's prefix, so the base path is emptied
                // to keep it from being added twice.
                var without = await A.SendAsync("/" + spelled, form, withToken: false, basePath: "");
                Assert.True(without.Status == 401, $"{spelled} answered {without.Status} without the token: {without.Body}");
                // The router does serve this spelling: with the token it reaches the request.
                var with = await A.SendAsync("/" + spelled, form, basePath: "");
                // A refused form still answers with HTTP 200 and its own code in the body, so 200
                // here means the request got past the token check and was routed.
                Assert.True(with.Status == 200, $"{spelled} answered {with.Status} with the token");
            }
        }

        // A registration sent without the token under another spelling creates nothing.
        var name = NewName();
        (string, string)[] fields = [("us", name), ("psa", "abc123"), ("psb", "abc123"), ("qs", "1"), ("aw", "Ana"), ("ed", "7"), ("pp", "True")];
        Assert.Equal(401, (await A.SendAsync("/WSMOBILE/V1/USER/REGISTER", fields, withToken: false, basePath: "")).Status);
        // The same fields now give 300. Had the call without the token created the account, the
        // name would be taken and the code 301.
        Assert.Equal(300, (await A.PostAsync("/user/register", fields)).S);
    }

    /// <summary>
    /// A report of one session with a fixed start; the progress text and the end date are what the
    /// tests vary.
    /// </summary>
    private static string Report(string playerId, string gameData, string dateEnd) => JsonSerializer.Serialize(new
    {
        game_sessions = new[] { new { player_id = playerId, game_id = 1, game_info = new[] { "x" }, game_data = gameData, date_start = "2024-05-01 10:00:00", date_end = dateEnd, user_agent = "test" } },
    });

    /// <summary>
    /// The newest end date wins, and on equal dates the later report does. A date ahead of the
    /// clock is the exception: in "9999,now,2001" the report of now replaces the one from 9999, and
    /// the older 2001 then changes nothing.
    /// </summary>
    [Theory]
    [InlineData("2024,9999", "9999")]
    [InlineData("2024,9999,now", "now")]
    [InlineData("9999,now,2001", "now")]
    [InlineData("now,2001", "now")]
    [InlineData("2001,ahead", "ahead")]
    [InlineData("2024,2024", "2024 again")]
    public async Task Future_and_past_dates_against_the_newest_date_rule(string sequence, string expected)
    {
        var child = await RegisterAsync(A);
        var seen = new HashSet<string>();
        foreach (var label in sequence.Split(','))
        {
            var date = label switch
            {
                "9999" => "9999-12-31 23:59:59",
                "2001" => "2001-01-01 00:00:00",
                "2024" => "2024-05-01 10:00:00",
                "ahead" => LocalNow(addHours: 3),
                _ => LocalNow(),
            };
            // Add returns false for a repeated label, so the second "2024" is stored as "2024
            // again" and the two reports can be told apart.
            var data = seen.Add(label) ? label : label + " again";
            var reply = await A.PostAsync("/game/reportsessions", ("game_sessions", Report(child.Id, data, date)), ("login_key", child.Key));
            // A report that loses to a newer one still counts as processed; just the saved game
            // stays as it was.
            Assert.Equal(1, reply.Json.GetProperty("processed").GetInt32());
        }
        // Read through the other process, so the result comes from the shared store and not from
        // A's memory.
        var saved = await B.PostAsync("/game/loadgame", ("player_id", child.Id), ("game_id", "1"), ("login_key", child.Key));
        Assert.Equal(expected, saved.Text("game_data"));
        // A date past the service's clock and a day is kept as that bound (a device ahead by hours keeps its own).
        var latest = LocalNow(addHours: 24.1);
        // The tenth of an hour, six minutes, leaves room for the time between the report and this
        // check.
        Assert.True(string.CompareOrdinal(saved.Text("date_end"), latest) < 0, saved.Text("date_end"));
        // The date from 9999 must lie close to the bound of one day, not merely below it: between
        // 23.9 and 24.1 hours ahead.
        if (expected == "9999")
            Assert.True(string.CompareOrdinal(saved.Text("date_end"), LocalNow(addHours: 23.9)) > 0, saved.Text("date_end"));
    }

    [Fact]
    public async Task Both_spellings_of_a_name_are_one_account()
    {
        var tail = Guid.NewGuid().ToString("N")[..8];
        // An 'e' followed by a combining accent, against the single letter 'é' on the next line.
        // The two names also differ in the case of the J.
        var decomposed = "Jose\u0301 " + tail;
        var composed = "jos\u00e9 " + tail;
        var child = await RegisterAsync(A, decomposed);

        // Code 301 means the name is taken, although its characters are not those that were
        // registered.
        var again = await A.PostAsync("/user/register", ("us", composed), ("psa", "bbbbbb"), ("psb", "bbbbbb"), ("qs", "1"), ("aw", "Ana"), ("ed", "7"), ("pp", "True"));
        Assert.Equal(301, again.S);
        foreach (var spelling in new[] { decomposed, composed, composed.ToUpperInvariant() })
        {
            var login = await A.PostAsync("/user/session", ("us", spelling), ("ps", "Clave 1"));
            Assert.Equal(200, login.S);
            Assert.Equal(child.Id, login.Json.GetProperty("player_data").GetProperty("id").GetString());
            // The stored name keeps the capital J of the registration but has the accent composed,
            // whichever spelling logs in.
            Assert.Equal("Jos\u00e9 " + tail, login.Json.GetProperty("player_data").GetProperty("username").GetString());
        }
        Assert.Equal(800, (await B.PostAsync("/user/recover/begin", ("us", composed))).S);
    }

    /// <summary>
    /// The ages sit on both sides of the limits: 3 and 100 are refused, 4 and 99 accepted. Zero is
    /// the one value outside that range that passes.
    /// </summary>
    [Theory]
    [InlineData("us", "pir\u200Bata", 303)]      // zero-width space
    [InlineData("us", "pir\u200Data", 303)]      // zero-width joiner
    [InlineData("us", "\u202Eatarip", 303)]      // right-to-left override
    [InlineData("us", "pi\u2066rata\u2069", 303)] // directional isolate
    [InlineData("us", "pirata\u0007", 303)]      // control
    [InlineData("us", "pi\u00ADrata", 303)]      // soft hyphen
    [InlineData("us", "\uFEFFpirata", 303)]      // byte-order mark
    [InlineData("us", "pi\u2028rata", 303)]      // line separator
    [InlineData("us", "   ", 303)]
    [InlineData("us", "Niña 😀 ẞ", 300)]
    [InlineData("ed", "0", 300)]                 // the panel without an age field
    [InlineData("ed", "3", 303)]
    [InlineData("ed", "100", 303)]
    [InlineData("ed", "121", 303)]
    [InlineData("ed", "-3", 303)]
    [InlineData("ed", "siete", 303)]
    [InlineData("ed", "7.5", 303)]
    [InlineData("ed", "١٢", 303)]                // digits of another script
    [InlineData("ed", "1", 303)]
    [InlineData("ed", "4", 300)]
    [InlineData("ed", "99", 300)]
    [InlineData("ed", " 07 ", 300)]
    public async Task Registration_refuses_invisible_characters_in_names_and_ages_out_of_range(string field, string value, int code)
    {
        // Starts from a form that would be accepted and replaces one field, so a refusal can be
        // put down to that field.
        var fields = new Dictionary<string, string>
        {
            ["us"] = NewName(), ["psa"] = "abc123", ["psb"] = "abc123", ["qs"] = "1", ["aw"] = "Ana", ["ed"] = "7", ["pp"] = "True",
        };
        // An accepted name needs a suffix to be free again on the next run. Refused ones are sent
        // exactly as given, since a suffix would turn the blank name into a valid one.
        fields[field] = field == "us" && code == 300 ? value + Guid.NewGuid().ToString("N")[..6] : value;
        var reply = await A.PostAsync("/user/register", [.. fields.Select(f => (f.Key, f.Value))]);
        Assert.Equal(code, reply.S);
        // The age comes back as a plain number: " 07 " as "7". Zero is handled apart because
        // trimming its zeros would leave an empty text.
        if (code == 300 && field == "ed")
            Assert.Equal(value.Trim() == "0" ? "0" : value.Trim().TrimStart('0'), reply.Json.GetProperty("player_data").GetProperty("edad").GetString());
    }

    [Fact]
    public async Task Failed_logins_from_one_address_never_lock_the_owner_out_from_another()
    {
        // Small bounds, so that the hashing stays short: 3 per account and address, 5 per address, 9 per account.
        await using var service = await fixture.StartAnotherAsync("--Security:MaxFailedLoginsPerAccountAndAddress=3",
            "--Security:MaxFailedLoginsPerAddress=5", "--Security:MaxFailedLoginsPerHour=9");
        var owner = await RegisterAsync(service);
        Task<Reply> Login(string from, string name, string password, string? forwarded = null) =>
            service.SendAsync("/user/session", [("us", name), ("ps", password)], from: from,
                headers: forwarded is null ? null : [("X-Forwarded-For", forwarded)]);

        // A stranger's guesses from one address, claiming other addresses in the forwarded header (not trusted).
        var stranger = ServiceProcess.NewClientAddress();
        // Six guesses are twice the bound of three for one account and address. If the forwarded
        // header were believed, each guess would count for a new address and none would reach it.
        for (var i = 0; i < 6; i++)
            Assert.Equal(201, (await Login(stranger, owner.Name, "adivina" + i, forwarded: ServiceProcess.NewClientAddress())).S);
        // Even the right password is refused here, with the same code as a wrong one; the owner's
        // login from elsewhere on the next line succeeds.
        Assert.Equal(201, (await Login(stranger, owner.Name, "Clave 1")).S);
        Assert.Equal(200, (await Login(ServiceProcess.NewClientAddress(), owner.Name, "Clave 1")).S);

        // Spread over many addresses, failures reach the account's outer bound, which holds everywhere.
        for (var from = 0; from < 3; from++)
        {
            // Three guesses from each of three addresses stay below the per-address bound of five,
            // yet their nine failures alone reach the account's bound of nine.
            var address = ServiceProcess.NewClientAddress();
            for (var i = 0; i < 3; i++)
                Assert.Equal(201, (await Login(address, owner.Name, "adivina")).S);
        }
        var locked = await Login(ServiceProcess.NewClientAddress(), owner.Name, "Clave 1");
        Assert.Equal(201, locked.S);
        // The whole body equals the reply for an unknown name, so a locked account cannot be told
        // from one that does not exist.
        Assert.Equal((await Login(ServiceProcess.NewClientAddress(), NewName("nadie"), "x")).Body, locked.Body);

        // One address guessing over many names stops at its own bound, for every name; others go on.
        var sibling = await RegisterAsync(service);
        var prober = ServiceProcess.NewClientAddress();
        // Five unknown names use up the address's bound. The sibling has no failures, so its
        // refusal on this address and its success from another show which count was applied.
        for (var i = 0; i < 5; i++)
            Assert.Equal(201, (await Login(prober, NewName("nadie"), "x")).S);
        Assert.Equal(201, (await Login(prober, sibling.Name, "Clave 1")).S);
        Assert.Equal(200, (await Login(ServiceProcess.NewClientAddress(), sibling.Name, "Clave 1")).S);
    }

    [Fact]
    public async Task Logins_beyond_the_hashing_slots_queue_briefly_then_are_answered_busy_while_reports_go_on()
    {
        await using var service = await fixture.StartAnotherAsync("--Security:HashingSlots=1", "--Security:HashingWaitSeconds=1");
        // Registered before the burst, because its login needs the single hashing slot that the
        // burst will occupy.
        var child = await RegisterAsync(service);
        // ToArray starts all sixteen at once; a lazy sequence would not send them until WhenAll,
        // after the report.
        var logins = Enumerable.Range(0, 16).Select(_ =>
            service.PostFromAsync(ServiceProcess.NewClientAddress(), "/user/session", ("us", NewName("nadie")), ("ps", "x"))).ToArray();
        var report = await service.PostAsync("/game/reportsessions", ("game_sessions", Report(child.Id, "", "2024-05-01 10:00:00")), ("login_key", child.Key));
        Assert.Equal(1, report.Json.GetProperty("processed").GetInt32());
        var replies = await Task.WhenAll(logins);
        // Both outcomes must occur: some logins get the slot within the second and are answered
        // 201, others run out of waiting time and get 503. This relies on sixteen hashes taking
        // longer than the wait.
        Assert.Contains(replies, r => r.Status == 200 && r.S == 201);
        Assert.Contains(replies, r => r.Status == 503);
        Assert.All(replies, r => Assert.True(r.Status is 200 or 503, r.Body));
    }

    [Fact]
    public async Task Forwarded_addresses_count_only_behind_a_trusted_proxy()
    {
        // The service is told to trust this address at start-up, so it has to be chosen first.
        var proxy = ServiceProcess.NewClientAddress();
        await using var service = await fixture.StartAnotherAsync("--Security:MaxFailedLoginsPerAccountAndAddress=2", "--Service:TrustedProxies:0=" + proxy);
        var owner = await RegisterAsync(service);
        Task<Reply> Login(string from, string forwarded, string password) => service.SendAsync("/user/session", [("us", owner.Name), ("ps", password)],
            from: from, headers: [("X-Forwarded-For", forwarded)]);

        var stranger = ServiceProcess.NewClientAddress();
        // Three failures against a bound of two. The header names two clients, and the stranger is
        // the last one; the login after the loop, with the stranger alone in the header, is
        // refused, so the last entry is the one counted.
        for (var i = 0; i < 3; i++)
            Assert.Equal(201, (await Login(proxy, "203.0.113.7, " + stranger, "adivina")).S);
        // Behind the proxy, the stranger's forwarded address is the one that is stopped; the owner's is not.
        Assert.Equal(201, (await Login(proxy, stranger, "Clave 1")).S);
        // Same connection address, other forwarded address: had the failures been counted for the
        // proxy itself, the owner would be refused too.
        Assert.Equal(200, (await Login(proxy, ServiceProcess.NewClientAddress(), "Clave 1")).S);
    }

    [Fact]
    public async Task Attempt_rows_older_than_the_window_are_purged()
    {
        await using var service = await fixture.StartAnotherAsync("--Security:AttemptWindowSeconds=5", "--Security:PurgeIntervalSeconds=1");
        var from = ServiceProcess.NewClientAddress();
        // Each round makes a failed login and a recovery start under new names, so the three
        // rounds leave at least the six rows awaited below.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(201, (await service.PostFromAsync(from, "/user/session", ("us", NewName("una_vez")), ("ps", "x"))).S);
            Assert.Equal(806, (await service.PostFromAsync(from, "/user/recover/begin", ("us", NewName("una_vez")))).S);
        }
        // The counts reach the store with the next batch (a second), then leave it with the window.
        var written = DateTime.UtcNow.AddSeconds(30);
        while (await fixture.CountAsync("SELECT COUNT(*) FROM attempt_counts") < 6 && DateTime.UtcNow < written)
            await Task.Delay(100, TestContext.Current.CancellationToken);
        // Repeated after the loop, which also ends when its time runs out. The count covers the
        // whole table, hence at least six and not exactly six.
        Assert.True(await fixture.CountAsync("SELECT COUNT(*) FROM attempt_counts") >= 6);

        var deadline = DateTime.UtcNow.AddSeconds(60);
        long left;
        // The count is kept in "left" so that the assertion judges the last value read. It reaches
        // zero only when the whole table is empty, whichever test wrote the rows.
        while ((left = await fixture.CountAsync("SELECT COUNT(*) FROM attempt_counts")) > 0 && DateTime.UtcNow < deadline)
            await Task.Delay(250, TestContext.Current.CancellationToken);
        Assert.Equal(0, left);
        Assert.Contains(service.Output, line => line.Contains("Purged", StringComparison.Ordinal));
    }

    /// <summary>A report whose "game_sessions" text is exactly <paramref name="codeUnits"/> long, most of it one session's progress of '€'.</summary>
    private static (string Text, string GameData) ReportOfLength(string playerId, int codeUnits, string userAgent = "test")
    {
        // Joined by hand so that the length can be worked out beforehand; the default serializer
        // would write '€' as a six-character escape. The progress comes last, so the filler fits
        // between head and tail.
        var head = "{\"game_sessions\":[{\"player_id\":\"" + playerId + "\",\"game_id\":1,\"game_info\":[\"a\"],\"date_start\":\"2024-05-01 10:00:00\",\"date_end\":\"2024-05-01 10:01:00\",\"user_agent\":\"" + userAgent + "\",\"game_data\":\"";
        const string TAIL = "\"}]}";
        // One '€' is one code unit, so the filler is the wanted length less head and tail. A
        // length shorter than those two would make the count negative and throw.
        var gameData = new string('€', codeUnits - head.Length - TAIL.Length);
        return (head + gameData + TAIL, gameData);
    }

    /// <summary>
    /// 5,242,880 UTF-16 code units, which at two bytes each are 10 MiB. Sent as nine characters per
    /// '€', the body grows to about 47 million bytes.
    /// </summary>
    private const int CACHE_BOUND = 10 * 1024 * 1024 / 2;

    [Fact]
    public async Task A_whole_sessions_cache_at_its_bound_is_accepted_and_one_code_unit_more_is_refused()
    {
        var child = await RegisterAsync(A);
        // Every '€' is three UTF-8 bytes, each sent as %XX: the largest body a client may send.
        var (text, gameData) = ReportOfLength(child.Id, CACHE_BOUND);
        var reply = await A.PostAsync("/game/reportsessions", ("game_sessions", text), ("login_key", child.Key));
        Assert.Equal(1000, reply.S);
        Assert.Equal(1, reply.Json.GetProperty("processed").GetInt32());
        var saved = await A.PostAsync("/game/loadgame", ("player_id", child.Id), ("game_id", "1"), ("login_key", child.Key));
        // The lengths are compared first, so a cut text fails with two numbers instead of a dump
        // of millions of characters.
        Assert.Equal(gameData.Length, saved.Text("game_data").Length);
        Assert.Equal(gameData, saved.Text("game_data"));

        var over = ReportOfLength(child.Id, CACHE_BOUND + 1).Text;
        // The extra code unit is refused by HTTP status, before any code in a body, unlike the
        // reports that are merely invalid.
        Assert.Equal(413, (await A.PostAsync("/game/reportsessions", ("game_sessions", over), ("login_key", child.Key))).Status);

        // A long user agent is cut, not a reason to drop the session; so are many event lines kept.
        var longAgent = ReportOfLength(child.Id, 50_000, userAgent: new string('u', 5000)).Text;
        Assert.Equal(1, (await A.PostAsync("/game/reportsessions", ("game_sessions", longAgent), ("login_key", child.Key))).Json.GetProperty("processed").GetInt32());
        // Thirty thousand event lines in one session, with the progress left empty so that the
        // lines are what makes the report large.
        var manyLines = JsonSerializer.Serialize(new
        {
            game_sessions = new[] { new { player_id = child.Id, game_id = 1, game_info = Enumerable.Range(0, 30_000).Select(i => "Forward " + i).ToArray(), game_data = "", date_start = "2024-05-01 10:00:00", date_end = "2024-05-01 10:01:00", user_agent = "t" } },
        });
        Assert.Equal(1, (await A.PostAsync("/game/reportsessions", ("game_sessions", manyLines), ("login_key", child.Key))).Json.GetProperty("processed").GetInt32());
        // After the large bodies an ordinary request must still be answered.
        Assert.Equal(200, (await A.GetAsync("/catalog/terms")).Status);
    }

    /// <summary>
    /// Code 1000 needs a readable JSON object, even one without sessions; a missing, empty or
    /// undecodable value gives 1001.
    /// </summary>
    [Theory]
    [InlineData("game_sessions=%7B%7D", 1000)]                       // {}
    [InlineData("other=1&game_sessions=%7B%7D&game_sessions=x", 1000)] // the first value counts
    [InlineData("game_sessions=%7B%22game_sessions%22%3A%5B%5D%7D", 1000)]
    [InlineData("game_sessions=%7B%22game_sessions%22%3A%5B%5D%7D%", 1001)] // a stray '%' is itself
    [InlineData("game_sessions=%FF%FE", 1001)]                        // not UTF-8
    [InlineData("game_sessions=", 1001)]
    [InlineData("other=%7B%7D", 1001)]
    public async Task Report_bodies_are_decoded_as_forms(string body, int code)
    {
        // Built by hand so that the body goes out exactly as written; encoding the fields would
        // repair the stray '%' and the broken bytes under test.
        using var request = new HttpRequestMessage(HttpMethod.Post, "wsmobile/v1/game/reportsessions")
        {
            Content = new StringContent(body, Encoding.ASCII, "application/x-www-form-urlencoded"),
        };
        request.Headers.Add("X-quellin-app-token", A.Token);
        using var response = await A.Http.SendAsync(request, TestContext.Current.CancellationToken);
        var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken)).RootElement;
        Assert.Equal(code, reply.GetProperty("s").GetInt32());
    }

    [Fact]
    public async Task Small_reports_pass_a_large_one_that_waits_for_room()
    {
        // Room for 3 MiB, so two bodies of 2 MiB do not fit together while one leaves 1 MiB free.
        // The debug level is needed because the test waits for the gate's log line.
        await using var service = await fixture.StartAnotherAsync("--Service:ReportBytesInFlight=3145728",
            "--Logging:LogLevel:Vorla.Service.Services.ReportGate=Debug");
        Task<HttpResponseMessage> Send(HttpContent content)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "wsmobile/v1/game/reportsessions") { Content = content };
            // HeldBody sets no content type of its own, and the service has to read the body as a
            // form.
            content.Headers.ContentType = new("application/x-www-form-urlencoded");
            request.Headers.Add("X-quellin-app-token", service.Token);
            return service.From(ServiceProcess.NewClientAddress()).SendAsync(request);
        }

        // Two of 2 MiB, both trickling: one takes its room, the other does not fit beside it and waits.
        var bodies = new[] { new HeldBody(2 << 20), new HeldBody(2 << 20) };
        var large = bodies.Select(Send).ToArray();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The log line is the sign that one large report was admitted and the other is queued.
        // Sending the small one earlier would prove nothing about passing a waiting report.
        while (!service.Output.Any(line => line.Contains("waits for room", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
            await Task.Delay(50, TestContext.Current.CancellationToken);
        Assert.Contains(service.Output, line => line.Contains("waits for room", StringComparison.Ordinal));

        // A small report fits beside the running one and is answered while the other large one waits.
        var small = await service.PostFromAsync(ServiceProcess.NewClientAddress(), "/game/reportsessions", ("game_sessions", "{\"game_sessions\":[]}"));
        Assert.Equal(1000, small.S);
        // Both bodies are still held back, so neither large request can have been answered; the
        // small one really overtook them.
        Assert.DoesNotContain(large, l => l.IsCompleted);

        // Both are released together because the test cannot know which one was admitted. The
        // other gets its room once the first is done.
        foreach (var body in bodies)
            body.Release();
        foreach (var response in await Task.WhenAll(large))
        {
            using (response)
                Assert.Contains("\"s\":1000", await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_report_of_many_sessions_stores_each_of_a_known_player_once()
    {
        var child = await RegisterAsync(A);
        // Every third session names an unknown player: of the indexes 0 to 20, seven (2, 5, 8 up
        // to 20) are refused and fourteen kept.
        var sessions = Enumerable.Range(0, 21).Select(i => new
        {
            player_id = i % 3 == 2 ? "nadie" + i : child.Id, game_id = 1, game_info = new[] { "s" + i }, game_data = "",
            date_start = "2024-05-01 10:00:00", date_end = "2024-05-01 10:01:00", user_agent = "t",
        }).ToArray();
        var reply = await A.PostAsync("/game/reportsessions", ("game_sessions", JsonSerializer.Serialize(new { game_sessions = sessions })), ("login_key", child.Key));
        Assert.Equal(14, reply.Json.GetProperty("processed").GetInt32());
        Assert.Equal(7, reply.Json.GetProperty("noprocessed").GetInt32());
        Assert.Equal(14, await fixture.CountAsync($"SELECT COUNT(*) FROM game_sessions WHERE player_id = '{child.Id}'"));
        // Each session has its own event line, so fourteen distinct values among fourteen rows
        // rule out one session stored twice in place of another.
        Assert.Equal(14, await fixture.CountAsync($"SELECT COUNT(DISTINCT game_info) FROM game_sessions WHERE player_id = '{child.Id}'"));
    }

    [Fact]
    public async Task Reports_beyond_the_room_in_flight_wait_their_turn_and_all_are_stored()
    {
        // Room for one report at a time: thirty-two sent at once all get through, none twice.
        await using var service = await fixture.StartAnotherAsync("--Service:ReportBytesInFlight=1");
        var child = await RegisterAsync(service);
        // Each of these bodies is longer than the single byte of room, so a report larger than the
        // whole room must still be let in when nothing else is running, or none would ever finish.
        var replies = await Task.WhenAll(Enumerable.Range(0, 32).Select(i =>
            service.PostFromAsync(ServiceProcess.NewClientAddress(), "/game/reportsessions", ("game_sessions", Report(child.Id, "turno " + i, "2024-05-01 10:00:00")), ("login_key", child.Key))));
        Assert.All(replies, r => Assert.Equal(1, r.Json.GetProperty("processed").GetInt32()));
        // The replies alone would not show a report stored twice; the row count does.
        Assert.Equal(32, await fixture.CountAsync($"SELECT COUNT(*) FROM game_sessions WHERE player_id = '{child.Id}'"));
    }
}

/// <summary>A form body of a fixed length whose end is held back until <see cref="Release"/>.</summary>
internal sealed class HeldBody(long length) : HttpContent
{
    /// <summary>
    /// Continuations run asynchronously, so the rest of the body is not written on the thread that
    /// calls Release.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// A second call changes nothing, and a call made before the body gets to its wait is kept, so
    /// the order of the two does not matter.
    /// </summary>
    public void Release() => _release.TrySetResult();

    /// <summary>
    /// Writes the head and one part of 64 KiB, waits for Release, then writes the rest. For 2 MiB,
    /// 2,097,132 bytes follow the 20 of the head: 31 full parts and a last one of 65,516. A body of
    /// 65,556 bytes or fewer would be written whole before the wait and hold nothing back.
    /// </summary>
    protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
    {
        // "{}" and then spaces ('+'), which the report's JSON allows after its end.
        var head = Encoding.ASCII.GetBytes("game_sessions=%7B%7D");
        await stream.WriteAsync(head);
        var spaces = Enumerable.Repeat((byte)'+', 64 * 1024).ToArray();
        // The length must be at least the head's 20 bytes, or more would be written than was
        // declared.
        var left = length - head.Length;
        var first = true;
        while (left > 0)
        {
            var part = (int)Math.Min(left, spaces.Length);
            await stream.WriteAsync(spaces.AsMemory(0, part));
            // Pushes the part out before the wait; otherwise it could sit in a buffer and the
            // service would see no body arriving.
            await stream.FlushAsync();
            left -= part;
            if (first)
            {
                first = false;
                await _release.Task;
            }
        }
    }

    protected override bool TryComputeLength(out long size)
    {
        // Knowing the size lets the client announce it in the Content-Length header, so the
        // service learns the full 2 MiB while most of it is still held back. The bytes written
        // must add up to this number.
        size = length;
        return true;
    }
}

/// <summary>
/// The test runner creates the fixture once for this class and hands it to each test's instance, so
/// these tests share its processes and store.
/// </summary>
public sealed class SqliteAbuseTests(SqliteServiceFixture fixture) : AbuseTests(fixture), IClassFixture<SqliteServiceFixture>;

/// <summary>
/// Runs the same inherited tests on a fixture of its own, so its rows and counts are separate from
/// those of the SQLite run.
/// </summary>
public sealed class PostgresAbuseTests(PostgresServiceFixture fixture) : AbuseTests(fixture), IClassFixture<PostgresServiceFixture>;
