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

    public async ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(DataDirectory);
        var store = await StoreSettingsAsync().ConfigureAwait(false);
        if (store is null)
            return;
        Method1 = await ServiceProcess.StartAsync(DataDirectory, Token, [.. store, "--Recovery:Method=1"]).ConfigureAwait(false);
        Method2 = await ServiceProcess.StartAsync(DataDirectory, Token, [.. store, "--Recovery:Method=2"]).ConfigureAwait(false);
    }

    public virtual async ValueTask DisposeAsync()
    {
        if (Method1 is not null)
            await Method1.DisposeAsync().ConfigureAwait(false);
        if (Method2 is not null)
            await Method2.DisposeAsync().ConfigureAwait(false);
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

public sealed class SqliteServiceFixture : ServiceFixture
{
    // No answer key given: the service makes one in its data directory.
    protected override Task<string[]?> StoreSettingsAsync() => Task.FromResult<string[]?>([]);
}

public sealed class PostgresServiceFixture : ServiceFixture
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
        var connectionString = await _server.CreateDatabaseAsync().ConfigureAwait(false);
        return
        [
            "--Storage:Provider=postgres",
            "--Storage:ConnectionString=" + connectionString,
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
