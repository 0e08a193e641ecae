using System.Globalization;
using System.Text.Json;

namespace Vorla.Service.Tests;

/// <summary>
/// What only the owner of a login may do with a child's play data, sessions sent again, the cost
/// of refused logins, lock-outs the owner survives, look-alike names, the password rule, the
/// registrations of one address and the acceptances stored at registration. Run once per store.
/// </summary>
public abstract class KeysAndLockOutTests(ServiceFixture fixture)
{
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
            _ = A;
            return fixture.Method2!;
        }
    }

    private const string PASSWORD = "Clave del loro 7";

    private static string NewName(string prefix = "grumete") => prefix + "_" + Guid.NewGuid().ToString("N")[..10];

    private sealed record Child(string Id, string Name, string Key);

    private static async Task<Child> RegisterAsync(ServiceProcess service, string? name = null, string password = PASSWORD, string? from = null,
        params (string, string)[] extra)
    {
        name ??= NewName();
        var reply = await service.SendAsync("/user/register",
            [("us", name), ("psa", password), ("psb", password), ("qs", "2"), ("aw", "Pedro Pablo"), ("ed", "7"), ("pp", "True"), .. extra],
            from: from ?? ServiceProcess.NewClientAddress());
        Assert.Equal(300, reply.S);
        return new Child(reply.Json.GetProperty("player_data").GetProperty("id").GetString()!, name, await service.LoginKeyAsync(name, password));
    }

    private static string Sessions(params object[] sessions) => JsonSerializer.Serialize(new Dictionary<string, object[]> { ["game_sessions"] = sessions });

    private static Dictionary<string, object> Session(string playerId, string gameData, string start, params string[] info) => new()
    {
        ["player_id"] = playerId,
        ["game_id"] = 1,
        ["game_info"] = info,
        ["game_data"] = gameData,
        ["date_start"] = start,
        ["date_end"] = start,
        ["user_agent"] = "Tablet 9",
    };

    private static (string, string)[] WithKey(string? key, params (string, string)[] fields) => key is null ? fields : [.. fields, ("login_key", key)];

    // ---- the login key ----

    [Theory]
    [InlineData("report", "none")]
    [InlineData("report", "another child's")]
    [InlineData("report", "made up")]
    [InlineData("save", "none")]
    [InlineData("save", "another child's")]
    [InlineData("load", "none")]
    [InlineData("load", "another child's")]
    [InlineData("load", "made up")]
    [InlineData("trophies", "none")]
    [InlineData("trophies", "another child's")]
    [InlineData("trophies", "made up")]
    public async Task A_childs_play_data_is_refused_without_a_key_of_that_childs_login(string request, string key)
    {
        var child = await RegisterAsync(A);
        var other = await RegisterAsync(A);
        var own = await A.PostAsync("/game/reportsessions",
            ("game_sessions", Sessions(Session(child.Id, "{\"levels\":2}", "2024-05-01 10:00:00", "Termino Nivel_1"))), ("login_key", child.Key));
        Assert.Equal(1000, own.S);
        var sent = key switch
        {
            "none" => null,
            "another child's" => other.Key,
            // One letter changed: never the real key, whatever letter it starts with.
            _ => (child.Key[0] == 'Z' ? "Y" : "Z") + child.Key[1..],
        };

        switch (request)
        {
            case "report":
            case "save":
                // Sessions injected in the child's name, and progress that would replace the child's.
                var reply = await B.PostAsync("/game/reportsessions", WithKey(sent, ("game_sessions", Sessions(
                    Session(child.Id, request == "save" ? "{\"levels\":0}" : "", "2030-01-01 10:00:00", "Termino Nivel_9")))));
                Assert.Equal(1001, reply.S);
                Assert.Equal("ERROR_LOGIN_REQUIRED", reply.Text("m"));
                break;
            case "load":
                var load = await B.PostAsync("/game/loadgame", WithKey(sent, ("player_id", child.Id), ("game_id", "1")));
                Assert.Equal("ERROR_LOGIN_REQUIRED", load.Text("m"));
                Assert.Equal("", load.Text("game_data"));
                break;
            default:
                var trophies = await B.PostAsync("/game/trophies", WithKey(sent, ("game_id", "1"), ("player_id", child.Id)));
                Assert.Equal("ERROR_LOGIN_REQUIRED", trophies.Text("m"));
                Assert.Equal(0, trophies.Json.GetProperty("trophies").GetInt32());
                break;
        }

        // Nothing changed for the child: one session, the saved game, the trophy still to announce.
        Assert.Equal(1, await fixture.CountAsync($"SELECT COUNT(*) FROM game_sessions WHERE player_id = '{child.Id}'"));
        Assert.Equal("{\"levels\":2}", (await A.PostAsync("/game/loadgame", ("player_id", child.Id), ("game_id", "1"), ("login_key", child.Key))).Text("game_data"));
        Assert.Equal(1, (await A.PostAsync("/game/trophies", ("game_id", "1"), ("player_id", child.Id), ("login_key", child.Key))).Json.GetProperty("trophies").GetInt32());
    }

    [Fact]
    public async Task Every_login_has_its_own_key_the_default_player_needs_none_and_a_report_speaks_for_one_child()
    {
        var child = await RegisterAsync(A);
        var other = await RegisterAsync(A);
        // A second device logs in too: both logins' keys hold.
        var second = await B.LoginKeyAsync(child.Name, PASSWORD);
        Assert.NotEqual(child.Key, second);
        foreach (var key in new[] { child.Key, second })
            Assert.NotEqual("ERROR_LOGIN_REQUIRED", (await A.PostAsync("/game/loadgame", ("player_id", child.Id), ("game_id", "1"), ("login_key", key))).Text("m"));

        // The default player (and any id that is no account) is answered as before, without a key.
        Assert.Equal(0, (await A.PostAsync("/game/loadgame", ("player_id", "0"), ("game_id", "1"))).S);
        Assert.Equal(0, (await A.PostAsync("/game/trophies", ("game_id", "1"), ("player_id", "0"))).S);
        Assert.Equal(1000, (await A.PostAsync("/game/reportsessions", ("game_sessions", Sessions(Session("0", "", "2024-05-01 10:00:00"))))).S);

        // One report may not carry another registered child's session beside the child's own.
        var mixed = await A.PostAsync("/game/reportsessions", ("game_sessions", Sessions(
            Session(child.Id, "", "2024-05-01 10:00:00", "propia"), Session(other.Id, "", "2024-05-01 10:00:00", "ajena"))), ("login_key", child.Key));
        Assert.Equal(1001, mixed.S);
        Assert.Equal(0, await fixture.CountAsync($"SELECT COUNT(*) FROM game_sessions WHERE player_id IN ('{child.Id}', '{other.Id}')"));

        // The store keeps digests of the keys only.
        Assert.Equal(0, await fixture.CountAsync($"SELECT COUNT(*) FROM account_keys WHERE key_hash = '{child.Key}'"));
        Assert.True(await fixture.CountAsync($"SELECT COUNT(*) FROM account_keys WHERE account_id = '{child.Id}' AND kind = 'login'") >= 2);
    }

    [Fact]
    public async Task A_report_sent_again_is_counted_once()
    {
        var child = await RegisterAsync(A);
        var text = Sessions(
            Session(child.Id, "{\"levels\":1}", "2024-05-01 10:00:00", "Inicia Nivel_1", "Termino Nivel_1 :  Tiempo = 50 , Monedas = 3 , Puntos = 100"),
            Session(child.Id, "", "2024-05-01 11:00:00", "Inicia Nivel_2"),
            // The same session twice in one report (two copies of one cache) is one session too.
            Session(child.Id, "", "2024-05-01 11:00:00", "Inicia Nivel_2"));
        (string, string)[] form = [("game_sessions", text), ("login_key", child.Key)];

        // Sent again after a lost reply, and again on both instances at once.
        var first = await A.PostAsync("/game/reportsessions", form);
        var replays = await Task.WhenAll(A.PostAsync("/game/reportsessions", form), B.PostAsync("/game/reportsessions", form), A.PostAsync("/game/reportsessions", form));
        foreach (var reply in replays.Prepend(first))
        {
            // Every copy is answered as taken, so the game empties its cache.
            Assert.Equal(1000, reply.S);
            Assert.Equal(3, reply.Json.GetProperty("processed").GetInt32());
        }
        Assert.Equal(2, await fixture.CountAsync($"SELECT COUNT(*) FROM game_sessions WHERE player_id = '{child.Id}'"));

        // The report page counts each once.
        using var browser = new ReportBrowser(A);
        var page = await browser.LogInAsync(child.Name, PASSWORD);
        Assert.Equal("2", page.Figure("total-sessions"));
        Assert.Equal("1", page.Figure("total-finished"));
        Assert.Equal(1, (await A.PostAsync("/game/trophies", ("game_id", "1"), ("player_id", child.Id), ("login_key", child.Key))).Json.GetProperty("trophies").GetInt32());
    }

    // ---- refused logins ----

    /// <summary>Starts counting what the store writes to its write-ahead log.</summary>
    protected abstract Task StartCountingWritesAsync();

    /// <summary>About how many bytes the store has written to its write-ahead log since counting started.</summary>
    protected abstract Task<long> BytesWrittenAsync();

    [Fact]
    public async Task A_flood_of_refused_logins_writes_nothing_to_the_store()
    {
        var child = await RegisterAsync(A);
        var address = ServiceProcess.NewClientAddress();
        // Up to the bound of the account from one address (ten failures): counted, and written in a batch.
        for (var i = 0; i < 10; i++)
            Assert.Equal(201, (await A.PostFromAsync(address, "/user/session", ("us", child.Name), ("ps", "adivina " + i))).S);
        await Task.Delay(2500, TestContext.Current.CancellationToken);

        await StartCountingWritesAsync();
        // Fifty at a time: one address may hold at most a hundred connections.
        var refused = new List<Reply>();
        foreach (var wave in Enumerable.Range(0, 300).Chunk(50))
            refused.AddRange(await Task.WhenAll(wave.Select(i => A.PostFromAsync(address, "/user/session", ("us", child.Name), ("ps", "adivina " + i)))));
        Assert.All(refused, r => Assert.Equal(201, r.S));
        await Task.Delay(2500, TestContext.Current.CancellationToken);
        var written = await BytesWrittenAsync();
        // A write of its own per refusal would be at least a commit each: hundreds of kilobytes.
        Assert.True(written < 16 * 1024, $"{written} bytes written for 300 refused logins");
        // The account's count in the store holds the failures up to the bound, not the flood.
        var subject = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(child.Name.ToLowerInvariant())));
        Assert.Equal(10, await fixture.CountAsync($"SELECT COALESCE(SUM(count), 0) FROM attempt_counts WHERE kind = 'login' AND subject = '{subject}'"));
        Assert.Equal(200, (await A.PostFromAsync(ServiceProcess.NewClientAddress(), "/user/session", ("us", child.Name), ("ps", PASSWORD))).S);
    }

    [Fact]
    public async Task The_limits_hold_across_a_restart()
    {
        await using var first = await fixture.StartAnotherAsync("--Security:MaxFailedLoginsPerAccountAndAddress=3");
        var child = await RegisterAsync(first);
        var address = ServiceProcess.NewClientAddress();
        for (var i = 0; i < 3; i++)
            Assert.Equal(201, (await first.PostFromAsync(address, "/user/session", ("us", child.Name), ("ps", "adivina"))).S);
        // Stopped as a crash would stop it, after its batch was written.
        await Task.Delay(2500, TestContext.Current.CancellationToken);
        await first.KillAsync();

        await using var again = await fixture.StartAnotherAsync("--Security:MaxFailedLoginsPerAccountAndAddress=3");
        Assert.Equal(201, (await again.PostFromAsync(address, "/user/session", ("us", child.Name), ("ps", PASSWORD))).S);
        Assert.Equal(200, (await again.PostFromAsync(ServiceProcess.NewClientAddress(), "/user/session", ("us", child.Name), ("ps", PASSWORD))).S);
    }

    // ---- lock-outs the owner survives ----

    [Fact]
    public async Task A_strangers_failures_never_lock_the_owner_out_of_a_device_that_logged_in_before()
    {
        // Small bounds: 2 per account and address, 6 per account from everywhere.
        await using var service = await fixture.StartAnotherAsync("--Security:MaxFailedLoginsPerAccountAndAddress=2", "--Security:MaxFailedLoginsPerHour=6",
            "--Security:MaxFailedLoginsPerDevice=2");
        var child = await RegisterAsync(service);
        var home = ServiceProcess.NewClientAddress();
        var first = await service.SendAsync("/user/session", [("us", child.Name), ("ps", PASSWORD)], from: home);
        var device = first.Text("device_key");
        using var parent = new ReportBrowser(service, home);
        Assert.Contains("total-sessions", (await parent.LogInAsync(child.Name, PASSWORD)).Html, StringComparison.Ordinal);

        // A stranger from many addresses: the account is locked for every new device, the page explains until when.
        for (var i = 0; i < 4; i++)
        {
            var from = ServiceProcess.NewClientAddress();
            for (var j = 0; j < 2; j++)
                Assert.Equal(201, (await service.PostFromAsync(from, "/user/session", ("us", child.Name), ("ps", "adivina"))).S);
        }
        Assert.Equal(201, (await service.PostFromAsync(ServiceProcess.NewClientAddress(), "/user/session", ("us", child.Name), ("ps", PASSWORD))).S);
        using var newBrowser = new ReportBrowser(service, ServiceProcess.NewClientAddress());
        Assert.Contains("Desde dispositivos nuevos no se puede entrar hasta las", (await newBrowser.LogInAsync(child.Name, PASSWORD)).Html, StringComparison.Ordinal);

        // The child's device, from home or from anywhere, and the parent's browser still get in.
        var known = await service.SendAsync("/user/session", [("us", child.Name), ("ps", PASSWORD), ("device_key", device)], from: ServiceProcess.NewClientAddress());
        Assert.Equal(200, known.S);
        Assert.Equal(device, known.Text("device_key"));
        var shown = await parent.GetAsync("/report");
        Assert.Equal(303, (await parent.PostAsync("/report/logout", ("form_token", shown.FormToken))).Status);
        var page = await parent.LogInAsync(child.Name, PASSWORD);
        Assert.Contains("total-sessions", page.Html, StringComparison.Ordinal);
        // Logged in, the parent reads why the child is locked out elsewhere.
        Assert.Contains("id=\"lock-out\"", page.Html, StringComparison.Ordinal);

        // A device key is the account's own, and its own failures are bounded too.
        var other = await RegisterAsync(service);
        Assert.Equal(201, (await service.SendAsync("/user/session", [("us", other.Name), ("ps", "adivina"), ("device_key", device)], from: home)).S);
        for (var i = 0; i < 2; i++)
            Assert.Equal(201, (await service.SendAsync("/user/session", [("us", child.Name), ("ps", "adivina"), ("device_key", device)], from: home)).S);
        Assert.Equal(201, (await service.SendAsync("/user/session", [("us", child.Name), ("ps", PASSWORD), ("device_key", device)], from: home)).S);
    }

    [Fact]
    public async Task A_successful_reset_clears_the_accounts_failures_and_keeps_the_password_rule()
    {
        await using var service = await fixture.StartAnotherAsync("--Security:MaxFailedLoginsPerAccountAndAddress=2", "--Security:MaxFailedLoginsPerHour=4");
        var child = await RegisterAsync(service, password: "clave vieja");
        for (var i = 0; i < 2; i++)
        {
            var from = ServiceProcess.NewClientAddress();
            for (var j = 0; j < 2; j++)
                Assert.Equal(201, (await service.PostFromAsync(from, "/user/session", ("us", child.Name), ("ps", "adivina"))).S);
        }
        Assert.Equal(201, (await service.PostFromAsync(ServiceProcess.NewClientAddress(), "/user/session", ("us", child.Name), ("ps", "clave vieja"))).S);

        // The child recovers by the question (method 1 on this instance) and sets a new password.
        var questions = (await service.GetAsync("/catalog/question")).Json.GetProperty("cat_question");
        var ownQuestionId = questions[1].GetProperty("id").GetString();
        var begin = await service.PostAsync("/user/recover/begin", ("us", child.Name));
        Assert.Equal(800, begin.S);
        var position = begin.Json.GetProperty("qs").EnumerateArray().ToList().FindIndex(q => q.GetProperty("id").GetString() == ownQuestionId) + 1;
        var end = await service.PostAsync("/user/recover/end", ("us", child.Name), ("tq", "1"), ("qs", position.ToString(CultureInfo.InvariantCulture)), ("aw", "Pedro Pablo"));
        Assert.Equal(800, end.S);
        foreach (var weak in new[] { "      ", "corta" })
        {
            var refused = await service.PostAsync("/user/reset", ("pi", child.Id), ("psa", weak), ("psb", weak), ("reset_secret", end.Text("reset_secret")));
            Assert.Equal(901, refused.S);
            Assert.Equal("ERROR_PASSWORD_RULE", refused.Text("m"));
        }
        Assert.Equal(900, (await service.PostAsync("/user/reset", ("pi", child.Id), ("psa", "clave nueva"), ("psb", "clave nueva"), ("reset_secret", end.Text("reset_secret")))).S);
        Assert.Equal(200, (await service.PostFromAsync(ServiceProcess.NewClientAddress(), "/user/session", ("us", child.Name), ("ps", "clave nueva"))).S);
    }

    [Fact]
    public async Task A_shared_school_address_is_not_blocked_by_a_few_hundred_failures()
    {
        // Quick password hashing, so that three hundred failures take seconds.
        await using var school = await fixture.StartAnotherAsync("--Security:PasswordIterations=1000");
        var address = ServiceProcess.NewClientAddress();
        var child = await RegisterAsync(school, from: address);
        // Three hundred mistyped logins of many children of the school, two each.
        for (var batch = 0; batch < 10; batch++)
        {
            var replies = await Task.WhenAll(Enumerable.Range(0, 15).SelectMany(_ =>
            {
                var name = NewName("alumno");
                return new[] { school.PostFromAsync(address, "/user/session", ("us", name), ("ps", "x")), school.PostFromAsync(address, "/user/session", ("us", name), ("ps", "y")) };
            }));
            Assert.All(replies, r => Assert.Equal(201, r.S));
        }
        Assert.Equal(200, (await school.PostFromAsync(address, "/user/session", ("us", child.Name), ("ps", PASSWORD))).S);
        Assert.Equal(300, (await school.SendAsync("/user/register",
            [("us", NewName()), ("psa", PASSWORD), ("psb", PASSWORD), ("qs", "1"), ("aw", "Ana"), ("ed", "8"), ("pp", "True")], from: address)).S);
    }

    // ---- registration ----

    [Theory]
    [InlineData("Sofia", "\u0405ofia", 301)]          // Cyrillic capital dze
    [InlineData("Ana", "\u0410na", 301)]               // Cyrillic capital a
    [InlineData("Olga", "\u039Flga", 301)]             // Greek capital omicron
    [InlineData("Pepe", "P\u0435p\u0435", 301)]        // Cyrillic small ie
    [InlineData("Rocio", "R\u03BFci\u03BF", 301)]      // Greek small omicron
    [InlineData("Pablo", "\uFF30\uFF41\uFF42\uFF4C\uFF4F", 301)] // full-width
    [InlineData("Pablo", "Pabl0", 301)]
    [InlineData("Ana", "Ana\u034F", 301)]              // combining grapheme joiner
    [InlineData("Ana", "An\uFE0Fa", 301)]              // variation selector
    [InlineData("Ana", "A\u180Bna", 301)]              // Mongolian variation selector
    [InlineData("Ana", "Ana\u3164", 301)]              // Hangul filler
    [InlineData("Ana", "\u115FAna", 301)]              // Hangul choseong filler
    [InlineData("Ana", "Ana\uFFA0", 301)]              // half-width Hangul filler
    [InlineData("Ana", "Ana\u2800", 301)]              // Braille blank
    [InlineData("Ana Luz", "Ana\u00A0Luz", 301)]       // no-break space
    [InlineData("Ana Luz", "Ana  Luz", 301)]           // double space
    [InlineData("Ana Luz", "Ana\u3000Luz", 301)]       // ideographic space
    [InlineData("Sofia", "Sofía", 300)]                // an accent is another name
    [InlineData("Ana", "Anabel", 300)]
    [InlineData("Ana", "\u3164", 303)]                 // nothing visible at all
    public async Task Look_alike_names_are_taken(string registered, string attempt, int code)
    {
        var tail = "_" + Guid.NewGuid().ToString("N")[..8];
        await RegisterAsync(A, registered + tail);
        var reply = await B.PostAsync("/user/register", ("us", code == 303 ? attempt : attempt + tail), ("psa", PASSWORD), ("psb", PASSWORD),
            ("qs", "1"), ("aw", "Ana"), ("ed", "7"), ("pp", "True"));
        Assert.Equal(code, reply.S);
    }

    [Theory]
    [InlineData("abcde", "ERROR_PASSWORD_RULE")]
    [InlineData("      ", "ERROR_PASSWORD_RULE")]
    [InlineData("\u3000\u3000\u3000\u3000\u3000\u3000", "ERROR_PASSWORD_RULE")]
    [InlineData("\u200B\u200B\u200B\u200B\u200B\u200B", "ERROR_PASSWORD_RULE")]
    [InlineData("ñandú", "ERROR_PASSWORD_RULE")]
    [InlineData("😀😀😀😀😀", "ERROR_PASSWORD_RULE")]      // five characters, ten code units
    [InlineData("abcdef", "SUCCESS_300")]
    [InlineData(" a b c", "SUCCESS_300")]
    [InlineData("😀😀😀😀😀😀", "SUCCESS_300")]
    public async Task Passwords_have_at_least_six_characters_that_are_not_all_spaces(string password, string key)
    {
        var reply = await A.PostAsync("/user/register", ("us", NewName()), ("psa", password), ("psb", password), ("qs", "1"), ("aw", "Ana"), ("ed", "7"), ("pp", "True"));
        Assert.Equal(key, reply.Text("m"));
        Assert.Equal(key == "SUCCESS_300" ? 300 : 303, reply.S);
    }

    [Fact]
    public async Task Registrations_are_limited_per_address()
    {
        await using var service = await fixture.StartAnotherAsync("--Security:MaxRegistrationsPerAddress=3");
        var address = ServiceProcess.NewClientAddress();
        Task<Reply> Register(string from, string password = PASSWORD) => service.SendAsync("/user/register",
            [("us", NewName()), ("psa", password), ("psb", password), ("qs", "1"), ("aw", "Ana"), ("ed", "7"), ("pp", "True")], from: from);
        // A refused form does not use up the address's share.
        Assert.Equal(302, (await service.SendAsync("/user/register",
            [("us", NewName()), ("psa", PASSWORD), ("psb", "otra clave"), ("qs", "1"), ("aw", "Ana"), ("ed", "7"), ("pp", "True")], from: address)).S);
        for (var i = 0; i < 3; i++)
            Assert.Equal(300, (await Register(address)).S);
        var refused = await Register(address);
        Assert.Equal(304, refused.S);
        Assert.Equal("ERROR_TOO_MANY_REGISTRATIONS", refused.Text("m"));
        Assert.Equal(300, (await Register(ServiceProcess.NewClientAddress())).S);
    }

    [Fact]
    public async Task The_acceptances_are_stored_and_shown_on_the_report_page()
    {
        var adult = await RegisterAsync(A, extra: [("terms_version", "2027-01"), ("privacy_version", "2026-12b"), ("adult_consent", "1")]);
        var older = await RegisterAsync(A);
        Assert.Equal(1, await fixture.CountAsync(
            $"SELECT COUNT(*) FROM accounts WHERE id = '{adult.Id}' AND terms_version = '2027-01' AND privacy_version = '2026-12b' AND consent_at > 0"));
        Assert.Equal(1, await fixture.CountAsync(
            $"SELECT COUNT(*) FROM accounts WHERE id = '{older.Id}' AND terms_version = '' AND privacy_version = '' AND consent_at = 0"));

        using var browser = new ReportBrowser(A);
        var page = await browser.LogInAsync(adult.Name, PASSWORD);
        Assert.Contains("Términos de uso: versión 2027-01", page.Html, StringComparison.Ordinal);
        Assert.Contains("Aviso de privacidad: versión 2026-12b", page.Html, StringComparison.Ordinal);
        Assert.Contains("Un adulto responsable aceptó los términos y el aviso de privacidad el", page.Html, StringComparison.Ordinal);
        Assert.DoesNotContain("id=\"lock-out\"", page.Html, StringComparison.Ordinal);

        using var english = new ReportBrowser(A, language: "en");
        var other = await english.LogInAsync(older.Name, PASSWORD);
        Assert.Contains("Terms of use: not recorded", other.Html, StringComparison.Ordinal);
        Assert.Contains("No responsible adult", other.Html, StringComparison.Ordinal);
    }
}

public sealed class SqliteKeysAndLockOutTests(SqliteServiceFixture fixture) : KeysAndLockOutTests(fixture), IClassFixture<SqliteServiceFixture>
{
    private const long PAGE = 4096;

    private Microsoft.Data.Sqlite.SqliteConnection Open()
    {
        var connection = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(fixture.DataDirectory, "vorla-service.db"),
            Pooling = false,
        }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>The write-ahead log's frames after a checkpoint of the given mode: (busy, frames in the log).</summary>
    private (long Busy, long Frames) Checkpoint(string mode)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"PRAGMA wal_checkpoint({mode})";
        using var reader = command.ExecuteReader();
        reader.Read();
        return (reader.GetInt64(0), reader.GetInt64(1));
    }

    /// <summary>Empties the write-ahead log: every later commit appends its pages to it.</summary>
    protected override Task StartCountingWritesAsync()
    {
        Assert.Equal(0, Checkpoint("TRUNCATE").Busy);
        return Task.CompletedTask;
    }

    protected override Task<long> BytesWrittenAsync() => Task.FromResult(Checkpoint("PASSIVE").Frames * PAGE);
}

public sealed class PostgresKeysAndLockOutTests(PostgresServiceFixture fixture) : KeysAndLockOutTests(fixture), IClassFixture<PostgresServiceFixture>
{
    private long _start;

    private Task<long> PositionAsync() => fixture.CountAsync("SELECT (pg_current_wal_insert_lsn() - '0/0'::pg_lsn)::bigint");

    /// <summary>The position of the cluster's write-ahead log (the fixture's cluster is its own).</summary>
    protected override async Task StartCountingWritesAsync() => _start = await PositionAsync();

    protected override async Task<long> BytesWrittenAsync() => await PositionAsync() - _start;
}
