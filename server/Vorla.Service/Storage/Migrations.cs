using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace Vorla.Service.Storage;

/// <summary>
/// The schema, as an ordered list of steps. The table schema_version holds the number of the last
/// step applied; each step runs in its own transaction together with the update of that number.
/// </summary>
public static class Migrations
{
    /// <summary>
    /// Version decides whether a step runs; Description goes only to the log. Apply must use the
    /// transaction it is given and leave the commit to the caller.
    /// </summary>
    private sealed record Step(int Version, string Description, Func<Database, DbConnection, DbTransaction, Task> Apply);

    private static Step[] Steps(CatalogSeed seed) =>
    [
        new(1, "accounts, attempts, recovery, sessions, saves, catalogue", CreateTablesAsync),
        new(2, "catalogue seeded from the data files", (database, connection, transaction) => seed.SeedAsync(connection, transaction)),
        new(3, "fixed recovery lists per account; attempt rows purged by age", AddRecoveryShownAsync),
        new(4, "user names looked up composed (NFC)", RecomposeNameKeysAsync),
        new(5, "levels finished per player (trophies); report page logins; catalogue texts and games renewed", (database, connection, transaction) => AddFinishedLevelsAsync(seed, connection, transaction)),
        new(6, "recovery waits and failed recoveries per account; every account recovers by three lists, drawn again", AddRecoveryStateAsync),
        new(7, "reset grants bound to the winning client's address and secret", BindResetGrantsAsync),
        new(8, "login and device keys; one stored row per reported session; attempt counts in buckets", AddKeysAndSessionDigestsAsync),
        new(9, "accepted terms and privacy versions; look-alike forms of user names", AddConsentAndSkeletonsAsync),
        new(10, "versions of the terms and the privacy notice; catalogue texts and games renewed", (database, connection, transaction) => AddTextVersionsAsync(seed, connection, transaction)),
        new(11, "each session's figures for the report, summed by the store", AddSessionFiguresAsync),
        new(12, "digests of deleted players' ids, so that a device still holding one is told", AddDeletedPlayersAsync),
    ];

    public static int LatestVersion => 12;

    /// <summary>
    /// The token is observed when opening, beginning and committing. The statements inside a step
    /// run without it, so a cancellation in mid-step takes effect at the commit at the latest.
    /// </summary>
    public static async Task MigrateAsync(Database database, CatalogSeed seed, ILogger logger, CancellationToken cancellationToken)
    {
        // Runs before any transaction is open, because SQLite cannot switch to write-ahead logging
        // inside one. For PostgreSQL the call returns at once.
        await database.InitializeFileAsync(cancellationToken).ConfigureAwait(false);
        await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);

        if (database.Provider == StorageProvider.Postgres)
        {
            // Several instances may start together on one database: one migrates at a time.
            await Sql.ExecuteAsync(connection, null, "SELECT pg_advisory_lock(7310571)").ConfigureAwait(false);
        }
        try
        {
            await Sql.ExecuteAsync(connection, null, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)").ConfigureAwait(false);
            // Read after the lock is held, so an instance that had to wait sees the version the
            // other one left and skips those steps. An empty table gives NULL, which becomes 0,
            // and every step runs; a stored 3 runs only steps 4 and 5.
            var current = Sql.ToLong(await Sql.ScalarAsync(connection, null, "SELECT MAX(version) FROM schema_version").ConfigureAwait(false));
            foreach (var step in Steps(seed))
            {
                if (step.Version <= current)
                    continue;
                // Disposing the transaction without a commit rolls it back. Both databases also
                // undo CREATE and ALTER statements this way, so a failed step leaves no half-made
                // tables.
                await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
                await step.Apply(database, connection, transaction).ConfigureAwait(false);
                // Delete and insert together keep a single row, whatever number was there before.
                await Sql.ExecuteAsync(connection, transaction, "DELETE FROM schema_version").ConfigureAwait(false);
                await Sql.ExecuteAsync(connection, transaction, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", (long)step.Version)).ConfigureAwait(false);
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
                logger.LogInformation("Schema step {Version} applied: {Description}", step.Version, step.Description);
            }
        }
        finally
        {
            // The advisory lock belongs to the session, not to a transaction, so the commits above
            // do not release it. The statement takes no token and therefore also runs after a
            // cancellation.
            if (database.Provider == StorageProvider.Postgres)
                await Sql.ExecuteAsync(connection, null, "SELECT pg_advisory_unlock(7310571)").ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Trophies count levels finished for the first time. The levels already finished are read
    /// from the stored sessions and count as announced, so no player meets a burst of old ones.
    /// </summary>
    private static async Task AddFinishedLevelsAsync(CatalogSeed seed, DbConnection connection, DbTransaction transaction)
    {
        await Sql.ExecuteAsync(connection, transaction,
            "CREATE TABLE finished_levels (player_id TEXT NOT NULL, game_id BIGINT NOT NULL, level BIGINT NOT NULL, PRIMARY KEY (player_id, game_id, level))").ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, transaction,
            "CREATE TABLE report_logins (handle_hash TEXT PRIMARY KEY, account_id TEXT NOT NULL, expires_at BIGINT NOT NULL)").ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, transaction, "CREATE INDEX report_logins_account ON report_logins (account_id)").ConfigureAwait(false);
        // Serves a search for one player's sessions in id order across games; the index from step
        // 1 has game_id in second place and cannot give that order.
        await Sql.ExecuteAsync(connection, transaction, "CREATE INDEX game_sessions_player_newest ON game_sessions (player_id, id)").ConfigureAwait(false);

        // A set, because several sessions can report the same level while the table's primary key
        // admits it once: level 2 of a game found in three sessions gives one row.
        var finished = new HashSet<(string, long, int)>();
        // The LIKE is only a coarse filter that spares parsing the other sessions; FinishedLevels
        // decides what counts. The reader is closed before the inserts below, since an Npgsql
        // connection cannot run another command while a reader is open on it.
        await using (var command = Sql.Command(connection, transaction, "SELECT player_id, game_id, game_info FROM game_sessions WHERE game_info LIKE '%Nivel%'"))
        await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                foreach (var level in Services.GameInfo.FinishedLevels(reader.GetString(2)))
                    finished.Add((reader.GetString(0), Sql.ToLong(reader.GetValue(1)), level));
            }
        }
        foreach (var (player, game, level) in finished)
        {
            await Sql.ExecuteAsync(connection, transaction, "INSERT INTO finished_levels (player_id, game_id, level) VALUES (@p, @g, @l)",
                ("@p", player), ("@g", game), ("@l", (long)level)).ConfigureAwait(false);
        }
        // The counts are rebuilt from nothing so that they agree with the table just filled. A
        // player with levels 1, 2 and 5 of a game gets announced = 3; one without finished levels
        // gets no row.
        await Sql.ExecuteAsync(connection, transaction, "DELETE FROM trophy_announcements").ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, transaction,
            "INSERT INTO trophy_announcements (player_id, game_id, announced) SELECT player_id, game_id, COUNT(*) FROM finished_levels GROUP BY player_id, game_id").ConfigureAwait(false);
        // On a new store step 2 has just loaded the same files, so this repeats that work; on an
        // older one it brings in the current files.
        await seed.RenewTextsAndGamesAsync(connection, transaction).ConfigureAwait(false);
    }

    /// <summary>
    /// The wrong recovery answers of each account, in two counts (from the addresses the owner has
    /// logged in from, and from everywhere else), each with a wait that grows with them; a row per
    /// wrong answer, for the owner's notice and the parents' page; the addresses of the owner's
    /// logins; how many recovery lists hold each account's answer. Every account now recovers by the three lists, and what its start shows is drawn
    /// again with decoys taken from other accounts' answers.
    /// </summary>
    private static async Task AddRecoveryStateAsync(Database database, DbConnection connection, DbTransaction transaction)
    {
        string[] statements =
        [
            "CREATE TABLE recovery_state (account_id TEXT NOT NULL, bucket TEXT NOT NULL, failures BIGINT NOT NULL, wait_until BIGINT NOT NULL, PRIMARY KEY (account_id, bucket))",
            $"CREATE TABLE recovery_failures (id {database.IdentityColumn}, account_id TEXT NOT NULL, at BIGINT NOT NULL, seen BIGINT NOT NULL)",
            "CREATE INDEX recovery_failures_account ON recovery_failures (account_id, seen)",
            "CREATE TABLE owner_addresses (account_id TEXT NOT NULL, address_hash TEXT NOT NULL, last_at BIGINT NOT NULL, PRIMARY KEY (account_id, address_hash))",
            "CREATE TABLE recovery_list_uses (account_id TEXT PRIMARY KEY, uses BIGINT NOT NULL)",
            "UPDATE accounts SET recovery_method = 2, recovery_shown = ''",
            "DELETE FROM recovery_challenges",
        ];
        foreach (var statement in statements)
            await Sql.ExecuteAsync(connection, transaction, statement).ConfigureAwait(false);
    }

    /// <summary>A grant is used only by the client that won it: the digest of the secret its reply carried, and its address. Older grants go.</summary>
    private static async Task BindResetGrantsAsync(Database database, DbConnection connection, DbTransaction transaction)
    {
        await Sql.ExecuteAsync(connection, transaction, "DELETE FROM reset_grants").ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, transaction, "ALTER TABLE reset_grants ADD COLUMN secret_hash TEXT NOT NULL DEFAULT ''").ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, transaction, "ALTER TABLE reset_grants ADD COLUMN address TEXT NOT NULL DEFAULT ''").ConfigureAwait(false);
    }

    /// <summary>
    /// A deleted account leaves only the SHA-256 of its player id and the time of the deletion,
    /// so that a device that still holds the id is told the account is gone (nothing else is kept).
    /// </summary>
    private static async Task AddDeletedPlayersAsync(Database database, DbConnection connection, DbTransaction transaction)
    {
        _ = database;
        await Sql.ExecuteAsync(connection, transaction,
            "CREATE TABLE deleted_players (id_hash TEXT PRIMARY KEY, deleted_at BIGINT NOT NULL)").ConfigureAwait(false);
    }

    private static async Task AddTextVersionsAsync(CatalogSeed seed, DbConnection connection, DbTransaction transaction)
    {
        await Sql.ExecuteAsync(connection, transaction, "ALTER TABLE catalog_texts ADD COLUMN version TEXT NOT NULL DEFAULT ''").ConfigureAwait(false);
        await seed.RenewTextsAndGamesAsync(connection, transaction, withVersion: true).ConfigureAwait(false);
    }

    /// <summary>
    /// A session's figures (shown or empty, time played, levels, points, programs, other events),
    /// read from its lines once, the first time a report page needs them (summarized = 1), so
    /// that a page's totals are one sum over small numbers, whatever the sessions hold. The
    /// index holds every figure: the sum reads the index alone.
    /// </summary>
    private static async Task AddSessionFiguresAsync(Database database, DbConnection connection, DbTransaction transaction)
    {
        foreach (var column in new[] { "summarized", "shown", "played_seconds", "levels_started", "levels_finished", "points", "programs", "other_events" })
            await Sql.ExecuteAsync(connection, transaction, $"ALTER TABLE game_sessions ADD COLUMN {column} BIGINT NOT NULL DEFAULT 0").ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, transaction,
            "CREATE INDEX game_sessions_figures ON game_sessions (player_id, summarized, shown, played_seconds, levels_started, levels_finished, points, programs, other_events)").ConfigureAwait(false);
    }

    /// <summary>
    /// Keys of accepted logins and of devices; a digest per stored session, so a report sent
    /// again stores nothing twice (sessions stored twice before keep one digest, the later copies
    /// none); failed attempts counted per bucket of time instead of a row each.
    /// </summary>
    private static async Task AddKeysAndSessionDigestsAsync(Database database, DbConnection connection, DbTransaction transaction)
    {
        await Sql.ExecuteAsync(connection, transaction,
            "CREATE TABLE account_keys (key_hash TEXT PRIMARY KEY, kind TEXT NOT NULL, account_id TEXT NOT NULL, created_at BIGINT NOT NULL)").ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, transaction, "CREATE INDEX account_keys_account ON account_keys (account_id, kind, created_at)").ConfigureAwait(false);

        await Sql.ExecuteAsync(connection, transaction, "ALTER TABLE game_sessions ADD COLUMN session_key TEXT").ConfigureAwait(false);
        var digests = new List<(long Id, string Key)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        await using (var command = Sql.Command(connection, transaction,
            "SELECT id, player_id, game_id, game_info, game_data, date_start, date_end, user_agent FROM game_sessions ORDER BY id"))
        await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                var key = Services.SessionReportWriter.SessionKey(new Services.SessionRow(reader.GetString(1), Sql.ToLong(reader.GetValue(2)),
                    reader.GetString(3), reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetString(7), null));
                if (seen.Add(key))
                    digests.Add((Sql.ToLong(reader.GetValue(0)), key));
            }
        }
        foreach (var (id, key) in digests)
            await Sql.ExecuteAsync(connection, transaction, "UPDATE game_sessions SET session_key = @key WHERE id = @id", ("@key", key), ("@id", id)).ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, transaction, "CREATE UNIQUE INDEX game_sessions_key ON game_sessions (session_key)").ConfigureAwait(false);

        await Sql.ExecuteAsync(connection, transaction,
            "CREATE TABLE attempt_counts (kind TEXT NOT NULL, subject TEXT NOT NULL, bucket BIGINT NOT NULL, count BIGINT NOT NULL, PRIMARY KEY (kind, subject, bucket))").ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, transaction, "CREATE INDEX attempt_counts_bucket ON attempt_counts (bucket)").ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, transaction,
            "INSERT INTO attempt_counts (kind, subject, bucket, count) SELECT kind, subject, at - at % 60, COUNT(*) FROM attempt_failures GROUP BY kind, subject, at - at % 60").ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, transaction, "DROP TABLE attempt_failures").ConfigureAwait(false);
    }

    /// <summary>
    /// The versions of the terms and the privacy notice accepted at registration, with the time of
    /// the responsible adult's consent (0: none recorded, as for every older account); the look-alike
    /// form of each name, filled for the older accounts.
    /// </summary>
    private static async Task AddConsentAndSkeletonsAsync(Database database, DbConnection connection, DbTransaction transaction)
    {
        await Sql.ExecuteAsync(connection, transaction, "ALTER TABLE accounts ADD COLUMN terms_version TEXT NOT NULL DEFAULT ''").ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, transaction, "ALTER TABLE accounts ADD COLUMN privacy_version TEXT NOT NULL DEFAULT ''").ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, transaction, "ALTER TABLE accounts ADD COLUMN consent_at BIGINT NOT NULL DEFAULT 0").ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, transaction, "ALTER TABLE accounts ADD COLUMN name_skeleton TEXT NOT NULL DEFAULT ''").ConfigureAwait(false);
        var rows = new List<(string Id, string Name)>();
        await using (var command = Sql.Command(connection, transaction, "SELECT id, username FROM accounts"))
        await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
                rows.Add((reader.GetString(0), reader.GetString(1)));
        }
        foreach (var (id, name) in rows)
        {
            await Sql.ExecuteAsync(connection, transaction, "UPDATE accounts SET name_skeleton = @skeleton WHERE id = @id",
                ("@skeleton", Security.NameSkeleton.Of(name)), ("@id", id)).ConfigureAwait(false);
        }
        // Not unique: look-alike names registered before stay as they are.
        await Sql.ExecuteAsync(connection, transaction, "CREATE INDEX accounts_name_skeleton ON accounts (name_skeleton)").ConfigureAwait(false);
    }

    private static async Task AddRecoveryShownAsync(Database database, DbConnection connection, DbTransaction transaction)
    {
        // The default fills the rows already present; without it, a NOT NULL column could not be
        // added to a table that has accounts.
        await Sql.ExecuteAsync(connection, transaction, "ALTER TABLE accounts ADD COLUMN recovery_shown TEXT NOT NULL DEFAULT ''").ConfigureAwait(false);
        // The index from step 1 begins with kind and subject, so it does not help a search by time
        // alone.
        await Sql.ExecuteAsync(connection, transaction, "CREATE INDEX attempt_failures_at ON attempt_failures (at)").ConfigureAwait(false);
    }

    /// <summary>
    /// Name keys written before composition worked kept decomposed letters apart. Each key is
    /// recomputed; where the composed key is already another account's, the account keeps its
    /// old key (its name then no longer finds it: the two spellings were one name all along).
    /// </summary>
    private static async Task RecomposeNameKeysAsync(Database database, DbConnection connection, DbTransaction transaction)
    {
        // All rows are read before any update, which frees the connection and gives a full picture
        // of the keys in use. The order by creation time makes the result repeatable: when two old
        // keys compose to the same new one, the older account gets it.
        var rows = new List<(string Id, string Key)>();
        await using (var command = Sql.Command(connection, transaction, "SELECT id, name_key FROM accounts ORDER BY created_at, id"))
        await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
                rows.Add((reader.GetString(0), reader.GetString(1)));
        }
        // Ordinal comparison matters here: a letter with a separate accent and its composed form
        // must count as different keys.
        var taken = rows.Select(r => r.Key).ToHashSet(StringComparer.Ordinal);
        foreach (var (id, key) in rows)
        {
            // Recomputed from the stored key, not from the user name.
            var composed = Security.Secrets.NameKey(key);
            if (composed == key || taken.Contains(composed))
                continue;
            await Sql.ExecuteAsync(connection, transaction, "UPDATE accounts SET name_key = @key WHERE id = @id", ("@key", composed), ("@id", id)).ConfigureAwait(false);
            // Keeps the set equal to the column after each update, so later rows are checked
            // against the current keys and the UNIQUE constraint is not hit.
            taken.Remove(key);
            taken.Add(composed);
        }
    }

    private static async Task CreateTablesAsync(Database database, DbConnection connection, DbTransaction transaction)
    {
        // Indexes must follow their tables in this list. No foreign keys are declared, so the
        // tables themselves may stand in any order. The automatic row number is interpolated
        // because SQLite and PostgreSQL spell it differently; the rest of the SQL is shared.
        string[] statements =
        [
            """
            CREATE TABLE accounts (
                id TEXT PRIMARY KEY,
                username TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                question_id TEXT NOT NULL,
                answer_enc TEXT NOT NULL,
                age TEXT NOT NULL,
                avatar TEXT NOT NULL,
                status TEXT NOT NULL,
                recovery_method BIGINT NOT NULL,
                privacy_accepted BIGINT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            $"CREATE TABLE attempt_failures (id {database.IdentityColumn}, kind TEXT NOT NULL, subject TEXT NOT NULL, at BIGINT NOT NULL)",
            "CREATE INDEX attempt_failures_subject ON attempt_failures (kind, subject, at)",
            "CREATE TABLE recovery_challenges (account_id TEXT PRIMARY KEY, method BIGINT NOT NULL, data TEXT NOT NULL, expires_at BIGINT NOT NULL)",
            "CREATE TABLE reset_grants (account_id TEXT PRIMARY KEY, expires_at BIGINT NOT NULL)",
            $"""
            CREATE TABLE game_sessions (
                id {database.IdentityColumn},
                player_id TEXT NOT NULL,
                game_id BIGINT NOT NULL,
                game_info TEXT NOT NULL,
                game_data TEXT NOT NULL,
                date_start TEXT NOT NULL,
                date_end TEXT NOT NULL,
                user_agent TEXT NOT NULL,
                received_at BIGINT NOT NULL)
            """,
            "CREATE INDEX game_sessions_player ON game_sessions (player_id, game_id)",
            "CREATE TABLE game_saves (player_id TEXT NOT NULL, game_id BIGINT NOT NULL, game_data TEXT NOT NULL, date_end TEXT NOT NULL, PRIMARY KEY (player_id, game_id))",
            "CREATE TABLE trophy_announcements (player_id TEXT NOT NULL, game_id BIGINT NOT NULL, announced BIGINT NOT NULL, PRIMARY KEY (player_id, game_id))",
            "CREATE TABLE questions (id TEXT PRIMARY KEY, position BIGINT NOT NULL, status TEXT NOT NULL, text_es TEXT NOT NULL, text_en TEXT NOT NULL, text_fr TEXT NOT NULL, text_pt TEXT NOT NULL)",
            "CREATE TABLE answer_choices (id TEXT PRIMARY KEY, question_id TEXT NOT NULL, position BIGINT NOT NULL, answer TEXT NOT NULL, status TEXT NOT NULL)",
            "CREATE TABLE catalog_texts (name TEXT NOT NULL, language TEXT NOT NULL, body TEXT NOT NULL, PRIMARY KEY (name, language))",
            "CREATE TABLE games (id BIGINT PRIMARY KEY, data TEXT NOT NULL)",
        ];
        foreach (var statement in statements)
            await Sql.ExecuteAsync(connection, transaction, statement).ConfigureAwait(false);
    }
}
