/*
 * Gives the tests a PostgreSQL server to work on, and clears up what was made there afterwards.
 * StartAsync either takes the configured server or has a private cluster built, and turns a
 * failure into a skip reason. CreateDatabaseAsync then hands out fresh databases through the
 * administrator's connection string, so it may only be called when there is no skip reason.
 * DisposeAsync tells the two kinds of server apart by whether a cluster folder was set: a
 * configured server loses only the databases made here, a private one is stopped and deleted
 * whole.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Vorla.Service.Tests;

/// <summary>
/// A PostgreSQL server for the tests: the one named by the environment variable
/// VORLA_TEST_POSTGRES (an administrator's connection string), or else a private cluster made
/// with the installed initdb in a temporary folder on a free loopback port and removed after.
/// When neither is possible, <see cref="SkipReason"/> says why.
/// </summary>
public sealed class PostgresServer : IAsyncDisposable
{
    public const string ENVIRONMENT_VARIABLE = "VORLA_TEST_POSTGRES";

    private string? _clusterDirectory;
    private string? _binDirectory;
    private bool _asPostgresUser;
    /// <summary>
    /// Names of the databases made here; they matter only on a configured server, since a private
    /// cluster is deleted with everything in it.
    /// </summary>
    private readonly List<string> _databases = [];

    public string? AdminConnectionString { get; private set; }
    public string? SkipReason { get; private set; }

    public static async Task<PostgresServer> StartAsync()
    {
        var server = new PostgresServer();
        try
        {
            var configured = Environment.GetEnvironmentVariable(ENVIRONMENT_VARIABLE);
            if (!string.IsNullOrEmpty(configured))
                server.AdminConnectionString = configured;
            else
                await server.StartPrivateClusterAsync().ConfigureAwait(false);
        }
        catch (Exception error)
        {
            // The tools' own error text arrives here through the exception message, so a skipped
            // test shows why initdb or pg_ctl failed.
            server.SkipReason ??= "PostgreSQL could not be started: " + error.Message;
        }
        return server;
    }

    private async Task StartPrivateClusterAsync()
    {
        // Of the version folders that hold both tools, the last in ordinal text order is taken, so
        // 16 is preferred to 15.
        _binDirectory = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => Path.Combine(d, "bin"))
                .Where(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")))
                .OrderByDescending(d => d, StringComparer.Ordinal)
                .FirstOrDefault()
            : null;
        if (_binDirectory is null)
        {
            SkipReason = $"PostgreSQL is not installed (no /usr/lib/postgresql/*/bin/initdb) and {ENVIRONMENT_VARIABLE} is not set";
            return;
        }
        // PostgreSQL refuses to run as root: then the cluster belongs to the system's postgres user.
        _asPostgresUser = Environment.IsPrivilegedProcess;
        // Set before the folder exists and before a tool runs, so that DisposeAsync can also clean
        // up after a start that failed half way.
        _clusterDirectory = Path.Combine(Path.GetTempPath(), "vorla-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_clusterDirectory);
        if (_asPostgresUser)
            await RunAsync("chown", "postgres:postgres", _clusterDirectory).ConfigureAwait(false);

        var data = Path.Combine(_clusterDirectory, "data");
        // Trust authentication asks for no password, which is why the connection string below has
        // none. Skipping the sync to disk saves time on data that is thrown away.
        await RunToolAsync("initdb", "-D", data, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--no-sync").ConfigureAwait(false);
        var port = FreePort();
        // With -w, pg_ctl waits up to 60 seconds for the server to be ready, so the connection
        // string is set only once the server can be used. The Unix socket goes into the cluster's
        // own folder.
        await RunToolAsync("pg_ctl", "-D", data, "-l", Path.Combine(_clusterDirectory, "server.log"), "-w", "-t", "60",
            "-o", $"-p {port} -k {_clusterDirectory} -c listen_addresses=127.0.0.1 -c max_connections=200", "start").ConfigureAwait(false);
        AdminConnectionString = $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Pooling=false";
    }

    /// <summary>A new empty database for one group of tests; its connection string.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        // An identifier cannot be sent as a parameter, so the name goes into the SQL text;
        // lowercase letters, digits and underscores need no quoting.
        var name = "vorla_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(AdminConnectionString))
        {
            await connection.OpenAsync().ConfigureAwait(false);
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        _databases.Add(name);
        return new NpgsqlConnectionStringBuilder(AdminConnectionString) { Database = name, Pooling = true }.ConnectionString;
    }

    public async ValueTask DisposeAsync()
    {
        if (AdminConnectionString is not null && _clusterDirectory is null)
        {
            // Idle pooled connections would keep the databases in use; FORCE below ends the
            // sessions that still remain.
            NpgsqlConnection.ClearAllPools();
            foreach (var name in _databases)
            {
                // Each database has its own try, so one that cannot be dropped does not keep the
                // others from being dropped.
                try
                {
                    await using var connection = new NpgsqlConnection(AdminConnectionString);
                    await connection.OpenAsync().ConfigureAwait(false);
                    await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
                    await command.ExecuteNonQueryAsync().ConfigureAwait(false);
                }
                catch (NpgsqlException)
                {
                }
            }
        }
        if (_clusterDirectory is not null)
        {
            try
            {
                // An immediate stop skips the orderly shutdown, which costs nothing as the data
                // goes next; -w keeps the deletion from starting while the server still runs.
                await RunToolAsync("pg_ctl", "-D", Path.Combine(_clusterDirectory, "data"), "-m", "immediate", "-w", "stop").ConfigureAwait(false);
            }
            catch (InvalidOperationException)
            {
            }
            try
            {
                Directory.Delete(_clusterDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port, and closing the listener on return leaves it
        // for the server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private Task RunToolAsync(string tool, params string[] arguments)
    {
        var path = Path.Combine(_binDirectory!, tool);
        return _asPostgresUser
            ? RunAsync("runuser", ["-u", "postgres", "--", path, .. arguments])
            : RunAsync(path, arguments);
    }

    private static async Task RunAsync(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException(file + " did not start");
        // Both streams are read while the process runs: a tool that filled an unread pipe would
        // block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().ConfigureAwait(false);
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({process.ExitCode}): {await error.ConfigureAwait(false)}{await output.ConfigureAwait(false)}");
    }
}
