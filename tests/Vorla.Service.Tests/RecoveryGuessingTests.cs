using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

namespace Vorla.Service.Tests;

/// <summary>
/// One service on a clock that the tests move forward, with a store of its own (no other instance
/// reads the clock of the system on it), and quick password hashing: many accounts are made.
/// </summary>
public abstract class RecoveryFixture : IAsyncLifetime
{
    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "vorla-recovery-tests-" + Guid.NewGuid().ToString("N"));
    public ServiceProcess? Service { get; private set; }
    public string? SkipReason { get; protected set; }

    protected abstract Task<string[]?> StoreSettingsAsync();

    public async ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(DataDirectory);
        var store = await StoreSettingsAsync().ConfigureAwait(false);
        if (store is null)
            return;
        Service = await ServiceProcess.StartAsync(DataDirectory, ServiceProcess.NewToken(),
            [.. store, "--Service:SimulatedClock=true", "--Security:PasswordIterations=1000"]).ConfigureAwait(false);
    }

    /// <summary>Moves the service's clock on; its time afterwards.</summary>
    public async Task<DateTimeOffset> AdvanceAsync(TimeSpan by)
    {
        var reply = await Service!.SendAsync("clock/advance", [("seconds", ((long)by.TotalSeconds).ToString(CultureInfo.InvariantCulture))], withToken: false, basePath: "").ConfigureAwait(false);
        Assert.Equal(200, reply.Status);
        return DateTimeOffset.Parse(reply.Body, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
    }

    public virtual async ValueTask DisposeAsync()
    {
        if (Service is not null)
            await Service.DisposeAsync().ConfigureAwait(false);
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}

public sealed class SqliteRecoveryFixture : RecoveryFixture
{
    protected override Task<string[]?> StoreSettingsAsync() => Task.FromResult<string[]?>([]);
}

public sealed class PostgresRecoveryFixture : RecoveryFixture
{
    private PostgresServer? _server;

    protected override async Task<string[]?> StoreSettingsAsync()
    {
        _server = await PostgresServer.StartAsync().ConfigureAwait(false);
        if (_server.SkipReason is not null)
        {
            SkipReason = _server.SkipReason;
            return null;
        }
        return
        [
            "--Storage:Provider=postgres",
            "--Storage:ConnectionString=" + await _server.CreateDatabaseAsync().ConfigureAwait(false),
            "--Security:AnswerKey=" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
        ];
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync().ConfigureAwait(false);
        if (_server is not null)
            await _server.DisposeAsync().ConfigureAwait(false);
    }
}

/// <summary>
/// Guessing recovery answers as a stranger would: the lists' simple tells, the budget of wrong
/// answers over 30 days of the service's clock, the reset grant, the owner's notice and the owner
/// who knows the answers. Run once per store.
/// </summary>
public abstract class RecoveryGuessingTests(RecoveryFixture fixture)
{
    private const string PASSWORD = "Clave del loro 7";
    private const int DAY = 86_400;

    private ServiceProcess S
    {
        get
        {
            if (fixture.SkipReason is not null)
                Assert.Skip(fixture.SkipReason);
            return fixture.Service!;
        }
    }

    private sealed record Child(string Id, string Name, int Question, string Answer, string Age);

    private static readonly string[] Catalogue =
    [
        "María", "Ana", "Laura", "Sofía", "Carmen", "Lucía", "Elena", "Rosa", "Julia", "Marta",
        "José", "Luis", "Carlos", "Juan", "Miguel", "Pedro", "Jorge", "Antonio", "Pablo", "Andrés",
        "Firulais", "Max", "Luna", "Pelusa", "Rocky", "Toby", "Nala", "Canela", "Bigotes", "Manchas",
        "Benito Juárez", "Miguel Hidalgo", "Sor Juana", "Montessori", "Niños Héroes", "Vicente Guerrero", "Gabriela Mistral", "Cervantes", "Emiliano Zapata", "Morelos",
    ];

    private static readonly string[] Typed =
    [
        "capitán bigotes", "Mamá Lupita", "Escuela Primaria Benito Juárez de Tlalpan", "RAYO", "señor pelusa", "Perla Negra",
        "Mom Jenny", "Sparky", "Greenwood Elementary", "Daddy", "Mr Whiskers", "Bella",
        "firulais2019", "Max!!", "Guadalupe del Carmen", "Ximena", "Colegio Vista Hermosa", "Toño", "dragón azul", "Sra. Rodríguez",
    ];

    /// <summary>
    /// A population of children: each picks one of the four questions, and either one of the
    /// catalogue's answers of that question or a text of its own (a typed answer, made unique
    /// for half of them), and is 5 to 10 years old.
    /// </summary>
    private static async Task<List<Child>> RegisterManyAsync(ServiceProcess service, int count, string prefix)
    {
        var children = new List<Child>(count);
        for (var start = 0; start < count; start += 16)
        {
            var batch = Enumerable.Range(start, Math.Min(16, count - start)).Select(async i =>
            {
                var question = 1 + RandomNumberGenerator.GetInt32(4);
                var answer = RandomNumberGenerator.GetInt32(10) switch
                {
                    < 4 => Catalogue[(question - 1) * 10 + RandomNumberGenerator.GetInt32(10)],
                    < 7 => Typed[RandomNumberGenerator.GetInt32(Typed.Length)],
                    _ => Typed[RandomNumberGenerator.GetInt32(Typed.Length)] + " " + (i % 97).ToString(CultureInfo.InvariantCulture),
                };
                var age = (5 + RandomNumberGenerator.GetInt32(6)).ToString(CultureInfo.InvariantCulture);
                return await RegisterAsync(service, question, answer, age, prefix);
            });
            children.AddRange(await Task.WhenAll(batch));
        }
        return children;
    }

    private static async Task<Child> RegisterAsync(ServiceProcess service, int question = 3, string answer = "Capitán Bigotes", string age = "7", string prefix = "grumete")
    {
        var name = prefix + "_" + Guid.NewGuid().ToString("N")[..10];
        var reply = await service.SendAsync("/user/register",
            [("us", name), ("psa", PASSWORD), ("psb", PASSWORD), ("qs", question.ToString(CultureInfo.InvariantCulture)), ("aw", answer), ("ed", age), ("pp", "True")],
            from: ServiceProcess.NewClientAddress());
        Assert.Equal(300, reply.S);
        return new Child(reply.Json.GetProperty("player_data").GetProperty("id").GetString()!, name, question, answer, age);
    }

    private static List<(string Id, string Text)> List(Reply begin, string name) =>
        begin.Json.GetProperty(name).EnumerateArray()
            .Select(c => (c.GetProperty("id").GetString()!, c.GetProperty("answer").GetString()!)).ToList();

    private static async Task<string> QuestionTextAsync(ServiceProcess service, int question) =>
        (await service.GetAsync("/catalog/question")).Json.GetProperty("cat_question")[question - 1].GetProperty("question").GetString()!;

    /// <summary>A start and the right answers, from <paramref name="from"/>; the end's reply.</summary>
    private async Task<Reply> RecoverAsync(Child child, string from)
    {
        var begin = await S.PostFromAsync(from, "/user/recover/begin", ("us", child.Name));
        if (begin.S != 800)
            return begin;
        var question = await QuestionTextAsync(S, child.Question);
        string Pick(string list, string text) => List(begin, list).Single(c => c.Text == text).Id;
        return await S.PostFromAsync(from, "/user/recover/end", ("us", child.Name), ("tq", "2"),
            ("a1", Pick("a1", question)), ("a2", Pick("a2", child.Answer)), ("a3", Pick("a3", child.Age)));
    }

    /// <summary>A start and answers that are wrong (another age), from <paramref name="from"/>; the end's reply, or the start's when it was refused.</summary>
    private async Task<Reply> GuessWrongAsync(Child child, string from)
    {
        var begin = await S.PostFromAsync(from, "/user/recover/begin", ("us", child.Name));
        if (begin.S != 800)
            return begin;
        var ages = List(begin, "a3");
        return await S.PostFromAsync(from, "/user/recover/end", ("us", child.Name), ("tq", "2"),
            ("a1", List(begin, "a1")[0].Id), ("a2", List(begin, "a2")[0].Id), ("a3", ages.First(a => a.Text != child.Age).Id));
    }

    private Task<Reply> LoginAsync(Child child, string password, string from) =>
        S.PostFromAsync(from, "/user/session", ("us", child.Name), ("ps", password));

    private static DateTimeOffset RetryAfter(Reply reply) =>
        DateTimeOffset.Parse(reply.Text("retry_after"), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);

    /// <summary>A simple rule: the entry it picks from an answer list, given how often each text appears in all the lists seen.</summary>
    private sealed record Rule(string Name, Func<List<string>, Dictionary<string, int>, string> Pick);

    private static readonly HashSet<string> CatalogueSet = new(Catalogue, StringComparer.Ordinal);

    private static bool Spanish(string text) => text.Any(c => "áéíóúñÁÉÍÓÚÑ".Contains(c, StringComparison.Ordinal));

    private static readonly Rule[] Rules =
    [
        new("the rarest across accounts", (list, seen) => list.MinBy(t => seen[t])!),
        new("the most common across accounts", (list, seen) => list.MaxBy(t => seen[t])!),
        new("the longest", (list, _) => list.MaxBy(t => t.Length)!),
        new("the shortest", (list, _) => list.MinBy(t => t.Length)!),
        new("outside the catalogue", (list, _) => list.FirstOrDefault(t => !CatalogueSet.Contains(t)) ?? list[0]),
        new("in the catalogue", (list, _) => list.FirstOrDefault(CatalogueSet.Contains) ?? list[0]),
        new("written in small letters", (list, _) => list.FirstOrDefault(t => t == t.ToLowerInvariant()) ?? list[0]),
        new("written in capitals", (list, _) => list.FirstOrDefault(t => t.Any(char.IsLetter) && t == t.ToUpperInvariant()) ?? list[0]),
        new("with a digit or a sign", (list, _) => list.FirstOrDefault(t => t.Any(c => char.IsDigit(c) || c is '!' or '.')) ?? list[0]),
        new("in Spanish letters", (list, _) => list.FirstOrDefault(Spanish) ?? list[0]),
        new("without Spanish letters", (list, _) => list.FirstOrDefault(t => !Spanish(t)) ?? list[0]),
        new("the first", (list, _) => list[0]),
        new("the last", (list, _) => list[^1]),
    ];

    [Fact]
    public async Task No_simple_rule_tells_the_true_answer_from_its_decoys()
    {
        var children = await RegisterManyAsync(S, 320, "decoy");
        var lists = new Dictionary<string, (List<string> Answers, List<string> Questions, List<string> Ages)>();
        foreach (var chunk in children.Chunk(16))
        {
            var begins = await Task.WhenAll(chunk.Select(c => S.PostFromAsync(ServiceProcess.NewClientAddress(), "/user/recover/begin", ("us", c.Name))));
            for (var i = 0; i < chunk.Length; i++)
            {
                Assert.Equal(800, begins[i].S);
                Assert.Equal(2, begins[i].Json.GetProperty("tq").GetInt32());
                lists[chunk[i].Id] = (List(begins[i], "a2").Select(c => c.Text).ToList(), List(begins[i], "a1").Select(c => c.Text).ToList(), List(begins[i], "a3").Select(c => c.Text).ToList());
            }
        }
        var seen = lists.Values.SelectMany(l => l.Answers).GroupBy(t => t, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);
        var questions = (await S.GetAsync("/catalog/question")).Json.GetProperty("cat_question").EnumerateArray().Select(q => q.GetProperty("question").GetString()!).ToList();

        foreach (var child in children)
        {
            var (answers, shownQuestions, ages) = lists[child.Id];
            Assert.Equal(12, answers.Count);
            Assert.Equal(answers.Count, answers.Select(a => a.Trim().ToLowerInvariant()).Distinct().Count());
            Assert.Contains(child.Answer, answers);
            Assert.Equal(questions.Order(StringComparer.Ordinal), shownQuestions.Order(StringComparer.Ordinal));
            // Every child of one block of years sees the same ages, in order: the list tells nothing about the age.
            Assert.Equal(Enumerable.Range(1, 12).Select(n => n.ToString(CultureInfo.InvariantCulture)), ages);
        }

        // Each rule over all the accounts: no better than chance (one in twelve), within four standard deviations.
        var n = children.Count;
        var chance = 1.0 / 12;
        var bound = n * chance + 4 * Math.Sqrt(n * chance * (1 - chance));
        var results = Rules.Select(rule => (rule.Name, Hits: children.Count(c => rule.Pick(lists[c.Id].Answers, seen) == c.Answer))).ToList();
        var questionHits = children.Count(c => lists[c.Id].Questions[0] == questions[c.Question - 1]);
        Assert.All(results, r => Assert.True(r.Hits <= bound, $"{r.Name}: {r.Hits} of {n} (chance {n * chance:0.#}, bound {bound:0.#}); all: "
            + string.Join(", ", results.Select(x => x.Name + " " + x.Hits))));
        var questionBound = n * 0.25 + 4 * Math.Sqrt(n * 0.25 * 0.75);
        Assert.True(questionHits <= questionBound, $"the first question: {questionHits} of {n}");
    }

    [Fact]
    public async Task A_stranger_guessing_for_thirty_days_takes_at_most_one_account_in_a_hundred()
    {
        const int ACCOUNTS = 200;
        var children = await RegisterManyAsync(S, ACCOUNTS, "target");
        var start = await fixture.AdvanceAsync(TimeSpan.Zero);
        var end = start.AddDays(30);

        // The stranger knows the lists of every account (one start each) and tries, per account, the
        // combinations in the order of its best rule: answers from the rarest across accounts up,
        // questions and ages in the order shown; never the same combination twice.
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        var order = new Dictionary<string, List<(string Question, string Answer, string Age)>>();
        foreach (var chunk in children.Chunk(16))
        {
            var begins = await Task.WhenAll(chunk.Select(c => S.PostFromAsync(ServiceProcess.NewClientAddress(), "/user/recover/begin", ("us", c.Name))));
            for (var i = 0; i < chunk.Length; i++)
            {
                Assert.Equal(800, begins[i].S);
                foreach (var text in List(begins[i], "a2").Select(c => c.Text))
                    seen[text] = seen.GetValueOrDefault(text) + 1;
                order[chunk[i].Id] = [.. from q in List(begins[i], "a1").Select(c => c.Text)
                                        from a in List(begins[i], "a2").Select(c => c.Text)
                                        from g in List(begins[i], "a3").Select(c => c.Text)
                                        select (q, a, g)];
            }
        }
        var combinations = order.Values.Min(o => o.Count);
        foreach (var id in order.Keys.ToList())
            order[id] = [.. order[id].OrderBy(c => seen[c.Answer])];

        var next = children.ToDictionary(c => c.Id, _ => start);
        var tries = children.ToDictionary(c => c.Id, _ => 0);
        var taken = new HashSet<string>();
        var now = start;
        while (true)
        {
            var due = children.Where(c => !taken.Contains(c.Id) && next[c.Id] <= now).ToList();
            foreach (var chunk in due.Chunk(16))
            {
                await Task.WhenAll(chunk.Select(async child =>
                {
                    var from = ServiceProcess.NewClientAddress();
                    var begin = await S.PostFromAsync(from, "/user/recover/begin", ("us", child.Name));
                    if (begin.S != 800)
                    {
                        Assert.Equal("ERROR_RECOVERY_WAIT", begin.Text("m"));
                        next[child.Id] = RetryAfter(begin);
                        return;
                    }
                    var (question, answer, age) = order[child.Id][tries[child.Id]];
                    string Id(string list, string text) => List(begin, list).First(c => c.Text == text).Id;
                    var reply = await S.PostFromAsync(from, "/user/recover/end", ("us", child.Name), ("tq", "2"),
                        ("a1", Id("a1", question)), ("a2", Id("a2", answer)), ("a3", Id("a3", age)));
                    if (reply.S == 807 && reply.Text("m") == "ERROR_RECOVERY_WAIT")
                    {
                        next[child.Id] = RetryAfter(reply);
                        return;
                    }
                    tries[child.Id]++;
                    if (reply.S == 800)
                    {
                        lock (taken)
                            taken.Add(child.Id);
                        return;
                    }
                    Assert.Equal(807, reply.S);
                    next[child.Id] = RetryAfter(reply);
                }));
            }
            var waiting = children.Where(c => !taken.Contains(c.Id)).Select(c => next[c.Id]).Where(t => t > now).ToList();
            if (waiting.Count == 0 || waiting.Min() >= end)
                break;
            now = await fixture.AdvanceAsync(waiting.Min() - now + TimeSpan.FromSeconds(1));
        }

        // What the service allowed: at most five answers per account in thirty days (at days 0, 1, 3, 7 and 15).
        Assert.All(tries.Values, t => Assert.InRange(t, 1, 5));
        Assert.Equal(5, tries.Values.Max());
        // The bound: an answer in five hundred and seventy-six at most five times.
        Assert.True(combinations >= 4 * 12 * 12, $"{combinations} combinations");
        var expected = tries.Values.Sum(t => (double)t / combinations) / ACCOUNTS;
        Assert.True(expected <= 0.01, $"expected share taken {expected:P2}");
        // What the stranger took: within what a rate of one in a hundred gives 999 times in 1,000 (at most 8 of 200).
        Assert.True(taken.Count <= 8, $"{taken.Count} of {ACCOUNTS} accounts taken");
    }

    public static TheoryData<string> GrantMisuses => new() { "another address", "twice", "late", "without the secret", "with another secret" };

    [Theory]
    [MemberData(nameof(GrantMisuses))]
    public async Task The_reset_grant_serves_once_within_minutes_only_the_client_that_won_it(string misuse)
    {
        var child = await RegisterAsync(S);
        var winner = ServiceProcess.NewClientAddress();
        var end = await RecoverAsync(child, winner);
        Assert.Equal(800, end.S);
        var secret = end.Text("reset_secret");
        Assert.Matches("^[A-Za-z0-9_-]{43}$", secret);

        (string, string)[] Reset(string password, string? withSecret) =>
            withSecret is null ? [("pi", child.Id), ("psa", password), ("psb", password)] : [("pi", child.Id), ("psa", password), ("psb", password), ("reset_secret", withSecret)];
        switch (misuse)
        {
            case "another address":
                Assert.Equal(901, (await S.PostFromAsync(ServiceProcess.NewClientAddress(), "/user/reset", Reset("robada 1", secret))).S);
                // The stranger's try leaves the grant to its client.
                Assert.Equal(900, (await S.PostFromAsync(winner, "/user/reset", Reset("nueva clave", secret))).S);
                Assert.Equal(200, (await LoginAsync(child, "nueva clave", winner)).S);
                return;
            case "twice":
                Assert.Equal(900, (await S.PostFromAsync(winner, "/user/reset", Reset("nueva clave", secret))).S);
                Assert.Equal(901, (await S.PostFromAsync(winner, "/user/reset", Reset("otra clave", secret))).S);
                Assert.Equal(200, (await LoginAsync(child, "nueva clave", winner)).S);
                return;
            case "late":
                await fixture.AdvanceAsync(TimeSpan.FromSeconds(301));
                Assert.Equal(901, (await S.PostFromAsync(winner, "/user/reset", Reset("tarde", secret))).S);
                break;
            case "without the secret":
                Assert.Equal(901, (await S.PostFromAsync(winner, "/user/reset", Reset("sin secreto", null))).S);
                break;
            default:
                Assert.Equal(901, (await S.PostFromAsync(winner, "/user/reset", Reset("otro secreto", secret[..^2] + "AA"))).S);
                break;
        }
        Assert.Equal(200, (await LoginAsync(child, PASSWORD, winner)).S);
    }

    [Fact]
    public async Task Resets_are_limited_per_address()
    {
        var child = await RegisterAsync(S);
        var address = ServiceProcess.NewClientAddress();
        for (var i = 0; i < 20; i++)
            Assert.Equal(901, (await S.PostFromAsync(address, "/user/reset", ("pi", child.Id), ("psa", "x"), ("psb", "x"), ("reset_secret", "y"))).S);
        // Past the limit even the right request from that address waits for the window.
        var end = await RecoverAsync(child, address);
        Assert.Equal(800, end.S);
        Assert.Equal(901, (await S.PostFromAsync(address, "/user/reset", ("pi", child.Id), ("psa", "nueva clave"), ("psb", "nueva clave"), ("reset_secret", end.Text("reset_secret")))).S);
        Assert.Equal(200, (await LoginAsync(child, PASSWORD, address)).S);
    }

    [Fact]
    public async Task The_owner_is_told_of_a_strangers_wrong_answers_at_the_next_login_and_on_the_parents_page()
    {
        var child = await RegisterAsync(S);
        var home = ServiceProcess.NewClientAddress();
        Assert.Equal(0, (await LoginAsync(child, PASSWORD, home)).Json.GetProperty("failed_recoveries").GetInt32());

        // Three wrong answers from three addresses, a day apart as the waits allow; the waits hold across addresses.
        var first = await GuessWrongAsync(child, ServiceProcess.NewClientAddress());
        Assert.Equal((807, "ERROR_807"), (first.S, first.Text("m")));
        var waiting = await GuessWrongAsync(child, ServiceProcess.NewClientAddress());
        Assert.Equal((801, "ERROR_RECOVERY_WAIT"), (waiting.S, waiting.Text("m")));
        Assert.Equal(RetryAfter(first), RetryAfter(waiting));
        await fixture.AdvanceAsync(TimeSpan.FromSeconds(DAY + 1));
        Assert.Equal(807, (await GuessWrongAsync(child, ServiceProcess.NewClientAddress())).S);
        await fixture.AdvanceAsync(TimeSpan.FromSeconds(2 * DAY + 1));
        var third = await GuessWrongAsync(child, ServiceProcess.NewClientAddress());
        Assert.Equal(807, third.S);
        var now = await fixture.AdvanceAsync(TimeSpan.Zero);
        Assert.InRange(RetryAfter(third) - now, TimeSpan.FromDays(4) - TimeSpan.FromSeconds(5), TimeSpan.FromDays(4));

        var told = await LoginAsync(child, PASSWORD, home);
        Assert.Equal(200, told.S);
        Assert.Equal(3, told.Json.GetProperty("failed_recoveries").GetInt32());
        Assert.Equal(0, (await LoginAsync(child, PASSWORD, home)).Json.GetProperty("failed_recoveries").GetInt32());
        Assert.Equal(0, (await LoginAsync(child, "wrong password", home)).Json.TryGetProperty("failed_recoveries", out _) ? 1 : 0);

        using var browser = new ReportBrowser(S, home);
        var page = await browser.LogInAsync(child.Name, PASSWORD);
        Assert.Contains("id=\"recovery-failures\"", page.Html, StringComparison.Ordinal);
        Assert.Contains("3 veces", page.Html, StringComparison.Ordinal);
        Assert.Equal(3, System.Text.RegularExpressions.Regex.Matches(page.Html[page.Html.IndexOf("recovery-failures", StringComparison.Ordinal)..], "<li>\\d{4}-\\d\\d-\\d\\d \\d\\d:\\d\\d</li>").Count);
    }

    public static TheoryData<string> OwnerCases => new() { "nobody tried", "a stranger tried, the owner at home", "a stranger tried, the owner elsewhere" };

    [Theory]
    [MemberData(nameof(OwnerCases))]
    public async Task A_child_who_knows_the_answers_recovers_at_once_unless_a_stranger_made_the_account_wait(string situation)
    {
        var child = await RegisterAsync(S, question: 1, answer: "Rosa María", age: "9");
        var home = ServiceProcess.NewClientAddress();
        Assert.Equal(200, (await LoginAsync(child, PASSWORD, home)).S);
        var from = home;
        if (situation != "nobody tried")
        {
            Assert.Equal(807, (await GuessWrongAsync(child, ServiceProcess.NewClientAddress())).S);
            if (situation.EndsWith("elsewhere", StringComparison.Ordinal))
            {
                from = ServiceProcess.NewClientAddress();
                // Away from home the owner waits as long as the stranger made the account wait, and is told until when.
                var waiting = await RecoverAsync(child, from);
                Assert.Equal((801, "ERROR_RECOVERY_WAIT"), (waiting.S, waiting.Text("m")));
                var now = await fixture.AdvanceAsync(TimeSpan.Zero);
                await fixture.AdvanceAsync(RetryAfter(waiting) - now + TimeSpan.FromSeconds(1));
            }
        }
        var end = await RecoverAsync(child, from);
        Assert.Equal(800, end.S);
        Assert.False(end.Json.TryGetProperty("retry_after", out _));
        Assert.Equal(900, (await S.PostFromAsync(from, "/user/reset", ("pi", child.Id), ("psa", "nueva clave"), ("psb", "nueva clave"), ("reset_secret", end.Text("reset_secret")))).S);
        Assert.Equal(200, (await LoginAsync(child, "nueva clave", from)).S);
    }
}

public sealed class SqliteRecoveryGuessingTests(SqliteRecoveryFixture fixture) : RecoveryGuessingTests(fixture), IClassFixture<SqliteRecoveryFixture>;

public sealed class PostgresRecoveryGuessingTests(PostgresRecoveryFixture fixture) : RecoveryGuessingTests(fixture), IClassFixture<PostgresRecoveryFixture>;
