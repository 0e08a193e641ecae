/*
 * Starts two service processes on one shared store so that tests can talk to a live server, over
 * SQLite or PostgreSQL. InitializeAsync creates the data directory, asks the derived fixture for
 * its store settings and hands them, with the shared token, to both processes. A null answer means
 * the store can't be had: nothing is started and Method1 and Method2 stay null, so a test has to
 * look at SkipReason first. CountAsync goes round the service and queries the store directly.
 */
using System.Security.Cryptography;

namespace Vorla.Service.Tests;

/// <summary>
/// Two instances of the service on one store: the first gives new accounts recovery method 1,
/// the second method 2. Everything else is the same, so either answers any request.
/// </summary>
public abstract class ServiceFixture : IAsyncLifetime
{
    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "vorla-service-tests-" + Guid.NewGuid().ToString("N"));
    public string Token { get; } = ServiceProcess.NewToken();
    public ServiceProcess? Method1 { get; private set; }
    public ServiceProcess? Method2 { get; private set; }
    public string? SkipReason { get; protected set; }

    /// <summary>The settings that choose the store.</summary>
    protected abstract Task<string[]?> StoreSettingsAsync();

    /// <summary>
    /// Empty until InitializeAsync has run; before that StartAnotherAsync would pass no store
    /// settings at all.
    /// </summary>
    private string[] _store = [];

    /// <summary>One more instance on the same store, with settings of its own; the caller disposes it.</summary>
    public Task<ServiceProcess> StartAnotherAsync(params string[] settings) =>
        ServiceProcess.StartAsync(DataDirectory, Token, [.. _store, "--Recovery:Method=1", .. settings]);

    /// <summary>A value read straight from the store.</summary>
    public abstract Task<long> CountAsync(string sql);

    public async ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(DataDirectory);
        var store = await StoreSettingsAsync().ConfigureAwait(false);
        if (store is null)
            return;
        _store = store;
        Method1 = await ServiceProcess.StartAsync(DataDirectory, Token, [.. store, "--Recovery:Method=1"]).ConfigureAwait(false);
        // StartAsync returns only once its process listens, so the two starts never overlap on a
        // fresh store.
        Method2 = await ServiceProcess.StartAsync(DataDirectory, Token, [.. store, "--Recovery:Method=2"]).ConfigureAwait(false);
    }

    public virtual async ValueTask DisposeAsync()
    {
        // The processes go before the directory, since they hold files open in it. Either may be
        // null after a skip or a failed start.
        if (Method1 is not null)
            await Method1.DisposeAsync().ConfigureAwait(false);
        if (Method2 is not null)
            await Method2.DisposeAsync().ConfigureAwait(false);
        try
        {
            // A file that is still held raises IOException; the directory then stays behind in the
            // temp path and the run doesn't fail.
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}

public sealed class SqliteServiceFixture : ServiceFixture
{
    // No answer key given: the service makes one in its data directory.
    protected override Task<string[]?> StoreSettingsAsync() => Task.FromResult<string[]?>([]);

    public override async Task<long> CountAsync(string sql)
    {
        // Without pooling, disposing the connection really closes the file, so it can't block the
        // later deletion of the directory.
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(DataDirectory, "vorla-service.db"),
            Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        await connection.OpenAsync().ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        // A query without a row gives null, which converts to 0; a NULL value arrives as DBNull
        // and throws.
        return Convert.ToInt64(await command.ExecuteScalarAsync().ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }
}

public sealed class PostgresServiceFixture : ServiceFixture
{
    private PostgresServer? _server;
    private string _connectionString = "";

    public override async Task<long> CountAsync(string sql)
    {
        await using var connection = new Npgsql.NpgsqlConnection(_connectionString);
        await connection.OpenAsync().ConfigureAwait(false);
        await using var command = new Npgsql.NpgsqlCommand(sql, connection);
        return Convert.ToInt64(await command.ExecuteScalarAsync().ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override async Task<string[]?> StoreSettingsAsync()
    {
        // Kept in the field before the check, so DisposeAsync releases it after a skip too.
        _server = await PostgresServer.StartAsync().ConfigureAwait(false);
        if (_server.SkipReason is not null)
        {
            SkipReason = _server.SkipReason;
            return null;
        }
        var connectionString = await _server.CreateDatabaseAsync().ConfigureAwait(false);
        _connectionString = connectionString;
        // The key is drawn once per fixture and travels with the other settings, so every instance
        // on this store gets the same one.
        return
        [
            "--Storage:Provider=postgres",
            "--Storage:ConnectionString=" + connectionString,
            "--Security:AnswerKey=" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
        ];
    }

    public override async ValueTask DisposeAsync()
    {
        // The services stop first, while the database server they are connected to is still up.
        await base.DisposeAsync().ConfigureAwait(false);
        if (_server is not null)
            await _server.DisposeAsync().ConfigureAwait(false);
    }
}
