/*
 * Runs the service as a process of its own on a temporary directory, drives it over HTTP through
 * ServiceProcess, and then looks at what it left on disk. A test typically starts the service,
 * posts to it, lets the await using block stop it, and then reads the database file directly with
 * OpenFile and Scalar, so a claim is checked against the stored rows and not only against replies.
 * Restarting on the same directory is how persistence, crash recovery and schema upgrade are
 * exercised. The tests share no state: each makes its own directory name and deletes that
 * directory in its finally block.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Vorla.Service.Tests;

/// <summary>The SQLite store on disk: schema version, what is kept of a secret, and durability under kills.</summary>
public sealed class StoreTests
{
    /// <summary>
    /// Only builds a unique path and creates nothing. Tests that need the directory before the
    /// service starts must create it themselves.
    /// </summary>
    private static string NewDirectory() => Path.Combine(Path.GetTempPath(), "vorla-store-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Opens the service's database for checking; the caller disposes the connection. Read-only
    /// mode means a check cannot alter the store, and a missing file throws instead of being
    /// created empty. With pooling off, disposing really closes the file, so no handle lingers when
    /// the directory is deleted or the service starts again.
    /// </summary>
    private static SqliteConnection OpenFile(string directory)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(directory, "vorla-service.db"),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Returns the first column of the first row, or null when there is no row. SQLite integers
    /// arrive as long, which is why callers compare with 12L and not 12: Assert.Equal on boxed
    /// values of different types would fail. A NULL column arrives as DBNull, so the string casts
    /// in the callers throw on it.
    /// </summary>
    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Covers two service lifetimes over one directory. The first writes an account whose row is
    /// then read from the file; the second must work from that file alone, which fails if anything
    /// needed to check the password or decrypt the answer lived only in memory.
    /// </summary>
    [Fact]
    public async Task Store_is_created_versioned_and_keeps_only_digests_and_ciphertexts()
    {
        var directory = NewDirectory();
        var token = ServiceProcess.NewToken();
        try
        {
            string id;
            await using (var service = await ServiceProcess.StartAsync(directory, token))
            {
                var reply = await service.PostAsync("/user/register", ("us", "Marinera"), ("psa", "ClaveSecreta"), ("psb", "ClaveSecreta"),
                    ("qs", "3"), ("aw", "Perla Negra"), ("ed", "8"), ("pp", "True"));
                id = reply.Json.GetProperty("player_data").GetProperty("id").GetString()!;
                // Checked while the service is still up: neither the password nor the recovery
                // answer may reach its output, whatever line they would appear in.
                Assert.DoesNotContain(service.Output, line => line.Contains("ClaveSecreta", StringComparison.Ordinal) || line.Contains("Perla Negra", StringComparison.Ordinal));
            }

            using (var connection = OpenFile(directory))
            {
                // The current schema version. Raising it means changing this number and the one at
                // the end of the upgrade test.
                Assert.Equal(12L, Scalar(connection, "SELECT version FROM schema_version"));
                // WAL mode is recorded in the database file itself, so this separate connection
                // sees what the service chose.
                Assert.Equal("wal", Scalar(connection, "PRAGMA journal_mode"));
                var hash = (string)Scalar(connection, $"SELECT password_hash FROM accounts WHERE id = '{id}'")!;
                // The prefix pins both the algorithm and the cost: a hash written with fewer than
                // 600000 iterations fails here.
                Assert.StartsWith("pbkdf2-sha256$600000$", hash, StringComparison.Ordinal);
                var answer = (string)Scalar(connection, $"SELECT answer_enc FROM accounts WHERE id = '{id}'")!;
                Assert.DoesNotContain("Perla", answer, StringComparison.Ordinal);
                // Four questions are seeded at the first start. The catalog is counted again after
                // the restart, where a second seeding would give 8.
                Assert.Equal(4L, Scalar(connection, "SELECT COUNT(*) FROM questions"));
            }
            SqliteConnection.ClearAllPools();

            // A restart keeps the accounts, does not seed twice, and still opens the stored answer.
            await using (var service = await ServiceProcess.StartAsync(directory, token))
            {
                Assert.Equal(200, (await service.PostAsync("/user/session", ("us", "Marinera"), ("ps", "ClaveSecreta"))).S);
                Assert.Equal(4, (await service.GetAsync("/catalog/question")).Json.GetProperty("cat_question").GetArrayLength());
                // The answer is only stored encrypted, so finding its plain text in this reply
                // proves that the restarted process got back the same key.
                var begin = await service.PostAsync("/user/recover/begin", ("us", "Marinera"));
                Assert.Equal(800, begin.S);
                Assert.Contains("Perla Negra", begin.Body, StringComparison.Ordinal);
            }
            using (var connection = OpenFile(directory))
            {
                // What the recovery start shows is kept, encrypted like the answer.
                var shown = (string)Scalar(connection, $"SELECT recovery_shown FROM accounts WHERE id = '{id}'")!;
                Assert.NotEmpty(shown);
                Assert.DoesNotContain("Perla", shown, StringComparison.Ordinal);
            }
            SqliteConnection.ClearAllPools();
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// Kills the service 20 times while 16 clients report sessions, then checks that the set of
    /// acknowledged markers is contained in the set of stored ones. The reverse is not required: a
    /// report may be stored and its reply lost in the kill, and such an extra row is no failure.
    /// </summary>
    [Fact]
    public async Task Killed_at_random_moments_the_service_loses_no_acknowledged_report()
    {
        const int KILLS = 20;
        const int CLIENTS = 16;
        var directory = NewDirectory();
        var token = ServiceProcess.NewToken();
        // The fixed seed repeats the same series of delays on each run, though where a kill lands
        // inside the service still depends on scheduling.
        var random = new Random(20240501);
        // Filled by 16 tasks at once, hence a concurrent collection.
        var acknowledged = new ConcurrentBag<string>();
        try
        {
            string playerId, loginKey;
            await using (var first = await ServiceProcess.StartAsync(directory, token))
            {
                var reply = await first.PostAsync("/user/register", ("us", "Grumete"), ("psa", "clave x1"), ("psb", "clave x1"), ("qs", "1"), ("aw", "Ana"), ("ed", "6"), ("pp", "True"));
                playerId = reply.Json.GetProperty("player_data").GetProperty("id").GetString()!;
                // Fetched once and used in all rounds, so it has to stay valid across restarts. If
                // it did not, no report would be acknowledged and the count check after the loop
                // would fail.
                loginKey = await first.LoginKeyAsync("Grumete", "clave x1");
            }

            for (var round = 0; round < KILLS; round++)
            {
                var service = await ServiceProcess.StartAsync(directory, token);
                using var stop = new CancellationTokenSource();
                var clients = Enumerable.Range(0, CLIENTS).Select(client => Task.Run(async () =>
                {
                    // Restarts at 0 for each client in each round; the round and client numbers
                    // keep markers unique. The third report of client 5 in round 2 is r2-c5-2.
                    var sequence = 0;
                    while (!stop.IsCancellationRequested)
                    {
                        var marker = $"r{round}-c{client}-{sequence++}";
                        var text = JsonSerializer.Serialize(new
                        {
                            game_sessions = new[]
                            {
                                new { player_id = playerId, game_id = 1, game_info = new[] { marker }, game_data = "", date_start = "2024-05-01 10:00:00", date_end = "2024-05-01 10:01:00", user_agent = "test" },
                            },
                        });
                        try
                        {
                            var reply = await service.PostAsync("/game/reportsessions", ("game_sessions", text), ("login_key", loginKey));
                            // A marker counts as acknowledged only when all three conditions hold.
                            // Any other reply is ignored and the client carries on with a new
                            // marker.
                            if (reply.Status == 200 && reply.S == 1000 && reply.Json.GetProperty("processed").GetInt32() == 1)
                                acknowledged.Add(marker);
                        }
                        catch (Exception error) when (error is HttpRequestException or TaskCanceledException or IOException or JsonException)
                        {
                            // These are the ways a request can fail when the process dies under
                            // it, so the client just ends without recording the marker. Any other
                            // exception escapes the task and fails the test at Task.WhenAll.
                            return;
                        }
                    }
                })).ToArray();

                // Lets the clients run for 50 to 599 ms, since the upper bound is exclusive.
                await Task.Delay(random.Next(50, 600), TestContext.Current.CancellationToken);
                // The kill comes before the cancellation so that it hits requests in flight;
                // cancelling first would let the clients finish and leave nothing to lose.
                await service.KillAsync();
                await stop.CancelAsync();
                // Must finish before the next round: the clients use this service and token
                // source, and their lambda captures the loop variable round itself, so a straggler
                // would build markers with the next round's number.
                await Task.WhenAll(clients);
                await service.DisposeAsync();
            }

            // Keeps the test from passing on nothing: with no acknowledged reports, none could be
            // lost. At least 21 are needed.
            Assert.True(acknowledged.Count > KILLS, $"only {acknowledged.Count} reports were acknowledged");
            // Opening the store after the last kill recovers it from its write-ahead log.
            await using (var last = await ServiceProcess.StartAsync(directory, token))
                Assert.Equal(200, (await last.GetAsync("/catalog/terms")).Status);
            var stored = new HashSet<string>();
            using (var connection = OpenFile(directory))
            using (var command = connection.CreateCommand())
            {
                // Each row holds game_info as a JSON array, such as ["r2-c5-2"], so it is parsed
                // back before its markers join the set.
                command.CommandText = "SELECT game_info FROM game_sessions";
                using var reader = command.ExecuteReader();
                while (reader.Read())
                    stored.UnionWith(JsonSerializer.Deserialize<string[]>(reader.GetString(0))!);
            }
            var lost = acknowledged.Where(m => !stored.Contains(m)).ToList();
            Assert.True(lost.Count == 0, $"{lost.Count} of {acknowledged.Count} acknowledged reports were lost, e.g. {string.Join(", ", lost.Take(5))}");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// Each case puts an unusable answer-key file in place before the first start. The process must
    /// then exit with a non-zero code and print a single message that tells an operator which file
    /// and which setting to look at.
    /// </summary>
    [Theory]
    [InlineData("garbage", "not base64 at all")]
    [InlineData("short", "AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHg==")]
    [InlineData("empty", "")]
    [InlineData("huge", null)]
    public async Task A_bad_answer_key_file_stops_the_start_with_one_line_naming_the_file_and_the_setting(string kind, string? content)
    {
        var directory = NewDirectory();
        Directory.CreateDirectory(directory);
        var keyFile = Path.Combine(directory, "answer-key");
        try
        {
            // Null content stands for the oversized case, 2 << 20 = 2,097,152 zero bytes.
            // Otherwise ASCII gives one byte per character, so the length check at the end can
            // compare with content.Length: "not base64 at all" makes a file of 17 bytes.
            await File.WriteAllBytesAsync(keyFile, content is null ? new byte[2 << 20] : System.Text.Encoding.ASCII.GetBytes(content), TestContext.Current.CancellationToken);
            var (exitCode, output) = await ServiceProcess.RunToExitAsync(directory, ServiceProcess.NewToken());
            Assert.NotEqual(0, exitCode);
            // Fails on no match as well as on two, and returns the one line found. Blank lines are
            // not counted.
            var line = Assert.Single(output, l => l.Length > 0);
            Assert.Contains(keyFile, line, StringComparison.Ordinal);
            Assert.Contains("Security:AnswerKey", line, StringComparison.Ordinal);
            Assert.DoesNotContain("Exception", line, StringComparison.Ordinal);
            // The key file is left as it was: it may be the only copy of a good key, damaged.
            Assert.Equal(content is null ? 2 << 20 : content.Length, new FileInfo(keyFile).Length);
            // The parameter only labels the case in the test results; the discard gives it a use.
            _ = kind;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// The same demand as for a bad key file, with the value given on the command line. No file is
    /// involved, so only the setting has to be named.
    /// </summary>
    [Fact]
    public async Task A_bad_answer_key_setting_stops_the_start_with_one_line_naming_the_setting()
    {
        var directory = NewDirectory();
        try
        {
            var (exitCode, output) = await ServiceProcess.RunToExitAsync(directory, ServiceProcess.NewToken(), "--Security:AnswerKey=c2hvcnQ=");
            Assert.NotEqual(0, exitCode);
            var line = Assert.Single(output, l => l.Length > 0);
            Assert.Contains("Security:AnswerKey", line, StringComparison.Ordinal);
            // The rejected value must not be echoed. It is searched for without its trailing
            // padding, so it is found whether or not that is printed.
            Assert.DoesNotContain("c2hvcnQ", line, StringComparison.Ordinal);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            // The start may fail before the service has created its directory, and deleting a
            // missing directory would throw.
            if (Directory.Exists(directory))
                Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// Uses a directory that others may list and enter, so privacy has to come from the mode of
    /// each file. The platform attribute lets the Unix file mode calls below compile without
    /// analyzer warnings.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Store_and_key_files_are_readable_by_their_owner_only_in_an_existing_directory()
    {
        var directory = NewDirectory();
        // Mode 0755, less whatever the process umask removes.
        Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var token = ServiceProcess.NewToken();
        // Mode 0600. It is compared for equality, so a missing owner bit fails just as an extra
        // group bit does.
        const UnixFileMode OWNER = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            // Checks every file directly in the directory, side files of SQLite included. The two
            // Contains checks come first because Assert.All passes on an empty list.
            void AllOwnerOnly()
            {
                var files = Directory.GetFiles(directory);
                Assert.Contains(files, f => f.EndsWith("vorla-service.db", StringComparison.Ordinal));
                Assert.Contains(files, f => f.EndsWith("answer-key", StringComparison.Ordinal));
                Assert.All(files, f => Assert.True(File.GetUnixFileMode(f) == OWNER, $"{Path.GetFileName(f)} is {File.GetUnixFileMode(f)}"));
            }
            await using (var service = await ServiceProcess.StartAsync(directory, token))
            {
                Assert.Equal(300, (await service.PostAsync("/user/register", ("us", "Vigía"), ("psa", "clave x1"), ("psb", "clave x1"), ("qs", "1"), ("aw", "Ana"), ("ed", "6"), ("pp", "True"))).S);
                // The write-ahead log normally goes away when the last connection closes cleanly,
                // so the modes are checked while the service runs, after a write, with the log
                // known to be present.
                Assert.Contains(Directory.GetFiles(directory), f => f.EndsWith("-wal", StringComparison.Ordinal));
                AllOwnerOnly();
            }
            SqliteConnection.ClearAllPools();

            // Files left readable by others (a copy, a restore) are narrowed at the next start.
            foreach (var file in Directory.GetFiles(directory))
                File.SetUnixFileMode(file, OWNER | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            // The files now have mode 0644, so this start has to change existing files and not
            // merely create new ones correctly.
            await using (var service = await ServiceProcess.StartAsync(directory, token))
            {
                Assert.Equal(200, (await service.PostAsync("/user/session", ("us", "Vigía"), ("ps", "clave x1"))).S);
                AllOwnerOnly();
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// Makes an old store by taking a current one apart: the service creates it, SQL undoes the
    /// later schema changes and sets the version to 2, and the next start must upgrade it. When a
    /// schema version adds a table, column or index, the script must remove it too, or the upgrade
    /// would start from a store that already has it.
    /// </summary>
    [Fact]
    public async Task A_store_of_the_previous_schema_is_upgraded_with_its_accounts()
    {
        var directory = NewDirectory();
        var token = ServiceProcess.NewToken();
        try
        {
            // One session reported, which the previous schema then holds twice (a report sent again was stored again).
            var report = JsonSerializer.Serialize(new
            {
                game_sessions = new[] { new { player_id = "", game_id = 1, game_info = new[] { "Inicia Nivel_1" }, game_data = "", date_start = "2024-05-01 10:00:00", date_end = "2024-05-01 10:01:00", user_agent = "t" } },
            });
            string playerId;
            await using (var service = await ServiceProcess.StartAsync(directory, token))
            {
                // The name is sent decomposed, as e followed by U+0301. Later requests write it
                // differently and must still reach this account.
                var registered = await service.PostAsync("/user/register", ("us", "Jose\u0301 Viejo"), ("psa", "clave x1"), ("psb", "clave x1"), ("qs", "2"), ("aw", "Juan"), ("ed", "9"), ("pp", "True"));
                Assert.Equal(300, registered.S);
                playerId = registered.Json.GetProperty("player_data").GetProperty("id").GetString()!;
                // The id is known only after registration, so it is put into the finished text.
                // The search string relies on the serializer writing no spaces; without a match,
                // Replace would silently leave the id empty. The same text is sent again after the
                // upgrade.
                report = report.Replace("\"player_id\":\"\"", "\"player_id\":\"" + playerId + "\"", StringComparison.Ordinal);
                var key = await service.LoginKeyAsync("José Viejo", "clave x1");
                Assert.Equal(1, (await service.PostAsync("/game/reportsessions", ("game_sessions", report), ("login_key", key))).Json.GetProperty("processed").GetInt32());
            }
            SqliteConnection.ClearAllPools();

            // Back to the previous schema: no stored recovery lists, name keys as they were written
            // while composition did nothing (decomposed).
            using (var connection = new SqliteConnection($"Data Source={Path.Combine(directory, "vorla-service.db")};Pooling=False"))
            {
                // Unlike OpenFile, this connection can write. It is opened only once the service
                // has stopped, so nothing else is using the tables being dropped.
                connection.Open();
                using var command = connection.CreateCommand();
                // Order matters: SQLite refuses to drop a column that an index still uses, so the
                // index goes first, as with game_sessions_key before session_key. The INSERT then
                // copies the one reported session, making two rows that differ only in their own
                // row identity. char(769) is U+0301, so name_key becomes the 11-character
                // decomposed form, where the composed one has 10.
                command.CommandText = """
                    DROP TABLE finished_levels;
                    DROP TABLE report_logins;
                    DROP TABLE recovery_state;
                    DROP TABLE recovery_failures;
                    DROP TABLE owner_addresses;
                    DROP TABLE recovery_list_uses;
                    ALTER TABLE reset_grants DROP COLUMN secret_hash;
                    ALTER TABLE reset_grants DROP COLUMN address;
                    DROP INDEX game_sessions_player_newest;
                    DROP TABLE account_keys;
                    DROP TABLE attempt_counts;
                    CREATE TABLE attempt_failures (id INTEGER PRIMARY KEY, kind TEXT NOT NULL, subject TEXT NOT NULL, at BIGINT NOT NULL);
                    CREATE INDEX attempt_failures_subject ON attempt_failures (kind, subject, at);
                    DROP INDEX game_sessions_key;
                    ALTER TABLE game_sessions DROP COLUMN session_key;
                    INSERT INTO game_sessions (player_id, game_id, game_info, game_data, date_start, date_end, user_agent, received_at)
                        SELECT player_id, game_id, game_info, game_data, date_start, date_end, user_agent, received_at FROM game_sessions;
                    DROP INDEX accounts_name_skeleton;
                    ALTER TABLE accounts DROP COLUMN terms_version;
                    ALTER TABLE accounts DROP COLUMN privacy_version;
                    ALTER TABLE accounts DROP COLUMN consent_at;
                    ALTER TABLE accounts DROP COLUMN name_skeleton;
                    ALTER TABLE accounts DROP COLUMN recovery_shown;
                    UPDATE accounts SET name_key = 'jose' || char(769) || ' viejo';
                    DROP INDEX game_sessions_figures;
                    ALTER TABLE game_sessions DROP COLUMN summarized;
                    ALTER TABLE game_sessions DROP COLUMN shown;
                    ALTER TABLE game_sessions DROP COLUMN played_seconds;
                    ALTER TABLE game_sessions DROP COLUMN levels_started;
                    ALTER TABLE game_sessions DROP COLUMN levels_finished;
                    ALTER TABLE game_sessions DROP COLUMN points;
                    ALTER TABLE game_sessions DROP COLUMN programs;
                    ALTER TABLE game_sessions DROP COLUMN other_events;
                    ALTER TABLE catalog_texts DROP COLUMN version;
                    DROP TABLE deleted_players;
                    UPDATE schema_version SET version = 2;
                    """;
                // Runs all the statements in order. One that fails throws, so the service is not
                // started on a half-changed store.
                command.ExecuteNonQuery();
            }

            await using (var service = await ServiceProcess.StartAsync(directory, token))
            {
                // Signs in with the composed é, U+00E9, in lower case. This finds the account only
                // if the upgrade has rewritten the decomposed name_key.
                Assert.Equal(200, (await service.PostAsync("/user/session", ("us", "jos\u00e9 viejo"), ("ps", "clave x1"))).S);
                var first = await service.PostAsync("/user/recover/begin", ("us", "José Viejo"));
                Assert.Equal(800, first.S);
                var second = await service.PostAsync("/user/recover/begin", ("us", "José Viejo"));
                // Flattens the reply to one string for comparison: for each array property, the
                // answer of each element, or its question if it has no answer. Elements with
                // answers A and B, then one with question Q, give A|B|Q. Order counts, so the same
                // entries reshuffled would differ. The upgraded account starts with no stored
                // lists, so the first call has to create them and the second repeat them.
                string Lists(Reply r) => string.Join("|", r.Json.EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.Array)
                    .SelectMany(p => p.Value.EnumerateArray().Select(c => c.TryGetProperty("answer", out var a) ? a.GetString() : c.GetProperty("question").GetString())));
                Assert.Equal(Lists(first), Lists(second));

                // Both stored copies stay; the session sent once more after the upgrade adds none.
                var key = await service.LoginKeyAsync("José Viejo", "clave x1");
                // The repeated report is still confirmed as processed, although the row count
                // below stays at 2.
                Assert.Equal(1, (await service.PostAsync("/game/reportsessions", ("game_sessions", report), ("login_key", key))).Json.GetProperty("processed").GetInt32());
            }
            using (var connection = OpenFile(directory))
            {
                Assert.Equal(2L, Scalar(connection, $"SELECT COUNT(*) FROM game_sessions WHERE player_id = '{playerId}'"));
                // COUNT of a column skips NULLs, so this says that only one of the two identical
                // rows carries a session key. That one is enough for the repeated report to be
                // recognized.
                Assert.Equal(1L, Scalar(connection, $"SELECT COUNT(session_key) FROM game_sessions WHERE player_id = '{playerId}'"));
            }
            using (var connection = OpenFile(directory))
                Assert.Equal(12L, Scalar(connection, "SELECT version FROM schema_version"));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }
}
