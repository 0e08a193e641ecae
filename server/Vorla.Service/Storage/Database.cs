using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Vorla.Service.Storage;

public enum StorageProvider
{
    Sqlite = 0,
    Postgres = 1,
}

/// <summary>
/// Opens connections to the service's store, SQLite or PostgreSQL, behind plain ADO.NET. Every
/// statement of the service is written once and runs on both; values only ever travel as
/// parameters.
/// </summary>
public sealed class Database : IDisposable
{
    private readonly string _connectionString;
    private readonly NpgsqlDataSource? _postgres;

    private static readonly object PREPARED = new();
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<SQLitePCL.sqlite3, object> _prepared = new();

    public StorageProvider Provider { get; }

    /// <summary>For SQLite, the database file; null for PostgreSQL.</summary>
    public string? FilePath { get; }

    private Database(StorageProvider provider, string connectionString, string? filePath)
    {
        Provider = provider;
        _connectionString = connectionString;
        FilePath = filePath;
        if (provider == StorageProvider.Postgres)
            _postgres = NpgsqlDataSource.Create(connectionString);
    }

    public static Database ForSqlite(string filePath)
    {
        SqliteProcess.Configure();
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        };
        return new Database(StorageProvider.Sqlite, builder.ToString(), filePath);
    }

    public static Database ForPostgres(string connectionString) => new(StorageProvider.Postgres, connectionString, null);

    /// <summary>The column type of an automatic row number used as primary key.</summary>
    public string IdentityColumn => Provider == StorageProvider.Sqlite
        ? "INTEGER PRIMARY KEY"
        : "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    public async Task<DbConnection> OpenAsync(CancellationToken cancellationToken = default)
    {
        if (_postgres is not null)
            return await _postgres.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);

        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        // The settings stay with the native connection, which the pool hands out again: made once for each.
        if (connection.Handle is { } native && _prepared.TryGetValue(native, out _))
            return connection;
        // Write-ahead log (kept by the file itself) and a full sync at every commit: an
        // acknowledged commit survives a killed process and a lost machine alike. Commits of
        // session reports are grouped, so the sync is paid once per group.
        await using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;";
        await pragma.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        if (connection.Handle is { } opened)
            _prepared.AddOrUpdate(opened, PREPARED);
        return connection;
    }

    /// <summary>Prepares the SQLite file for shared use: write-ahead logging.</summary>
    public async Task InitializeFileAsync(CancellationToken cancellationToken)
    {
        if (Provider != StorageProvider.Sqlite)
            return;
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=WAL;";
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    public void Dispose() => _postgres?.Dispose();
}

/// <summary>
/// SQLite's process-wide settings, made once before its first connection: no memory statistics,
/// whose global lock every allocation of every connection takes, so that concurrent readers (the
/// report page) do not queue behind one another.
/// </summary>
internal static class SqliteProcess
{
    private const int SQLITE_CONFIG_MEMSTATUS = 9;
    private static int _done;

    public static void Configure()
    {
        if (Interlocked.Exchange(ref _done, 1) != 0)
            return;
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_shutdown();
        SQLitePCL.raw.sqlite3_config(SQLITE_CONFIG_MEMSTATUS, 0);
        SQLitePCL.raw.sqlite3_initialize();
    }
}

/// <summary>Parameterised statements on any ADO.NET connection.</summary>
public static class Sql
{
    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string text, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = text;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
            AddParameter(command, name, value);
        return command;
    }

    public static DbParameter AddParameter(DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value is int small ? (long)small : value ?? DBNull.Value;
        if (value is string)
            parameter.DbType = DbType.String;
        else if (value is long or int)
            parameter.DbType = DbType.Int64;
        command.Parameters.Add(parameter);
        return parameter;
    }

    public static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string text, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, text, parameters);
        return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string text, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, text, parameters);
        var value = await command.ExecuteScalarAsync().ConfigureAwait(false);
        return value is DBNull ? null : value;
    }

    public static long ToLong(object? value) => value is null ? 0 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
}
