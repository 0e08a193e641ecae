using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace Vorla.Service.Storage;

/// <summary>
/// The schema, as an ordered list of steps. The table schema_version holds the number of the last
/// step applied; each step runs in its own transaction together with the update of that number.
/// </summary>
public static class Migrations
{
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
        new(10, "versions of the terms and the privacy notice; catalogue texts and games renewed", (database, connection, transaction) => AddTextVersionsAsync(seed, connection, transaction)),
        new(11, "each session's figures for the report, summed by the store", AddSessionFiguresAsync),
    ];

    public static int LatestVersion => 11;

    public static async Task MigrateAsync(Database database, CatalogSeed seed, ILogger logger, CancellationToken cancellationToken)
    {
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
            var current = Sql.ToLong(await Sql.ScalarAsync(connection, null, "SELECT MAX(version) FROM schema_version").ConfigureAwait(false));
            foreach (var step in Steps(seed))
            {
                if (step.Version <= current)
                    continue;
                await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
                await step.Apply(database, connection, transaction).ConfigureAwait(false);
                await Sql.ExecuteAsync(connection, transaction, "DELETE FROM schema_version").ConfigureAwait(false);
                await Sql.ExecuteAsync(connection, transaction, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", (long)step.Version)).ConfigureAwait(false);
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
                logger.LogInformation("Schema step {Version} applied: {Description}", step.Version, step.Description);
            }
        }
        finally
        {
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
        await Sql.ExecuteAsync(connection, transaction, "CREATE INDEX game_sessions_player_newest ON game_sessions (player_id, id)").ConfigureAwait(false);

        var finished = new HashSet<(string, long, int)>();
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
        await Sql.ExecuteAsync(connection, transaction, "DELETE FROM trophy_announcements").ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, transaction,
            "INSERT INTO trophy_announcements (player_id, game_id, announced) SELECT player_id, game_id, COUNT(*) FROM finished_levels GROUP BY player_id, game_id").ConfigureAwait(false);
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

    private static async Task AddRecoveryShownAsync(Database database, DbConnection connection, DbTransaction transaction)
    {
        await Sql.ExecuteAsync(connection, transaction, "ALTER TABLE accounts ADD COLUMN recovery_shown TEXT NOT NULL DEFAULT ''").ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, transaction, "CREATE INDEX attempt_failures_at ON attempt_failures (at)").ConfigureAwait(false);
    }

    /// <summary>
    /// Name keys written before composition worked kept decomposed letters apart. Each key is
    /// recomputed; where the composed key is already another account's, the account keeps its
    /// old key (its name then no longer finds it: the two spellings were one name all along).
    /// </summary>
    private static async Task RecomposeNameKeysAsync(Database database, DbConnection connection, DbTransaction transaction)
    {
        var rows = new List<(string Id, string Key)>();
        await using (var command = Sql.Command(connection, transaction, "SELECT id, name_key FROM accounts ORDER BY created_at, id"))
        await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
                rows.Add((reader.GetString(0), reader.GetString(1)));
        }
        var taken = rows.Select(r => r.Key).ToHashSet(StringComparer.Ordinal);
        foreach (var (id, key) in rows)
        {
            var composed = Security.Secrets.NameKey(key);
            if (composed == key || taken.Contains(composed))
                continue;
            await Sql.ExecuteAsync(connection, transaction, "UPDATE accounts SET name_key = @key WHERE id = @id", ("@key", composed), ("@id", id)).ConfigureAwait(false);
            taken.Remove(key);
            taken.Add(composed);
        }
    }

    private static async Task CreateTablesAsync(Database database, DbConnection connection, DbTransaction transaction)
    {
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
