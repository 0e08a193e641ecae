namespace Vorla.Service;

/// <summary>The service's settings, read from appsettings.json, the environment and the command line.</summary>
public sealed class ServiceSettings
{
    /// <summary>Application token expected in the header of every request but the connectivity probe.</summary>
    public string AppToken { get; set; } = "";

    /// <summary>Language of the question texts the service sends ("es", "en", "fr" or "pt").</summary>
    public string CatalogLanguage { get; set; } = "es";

    /// <summary>Folder of the catalogue data files seeded at first start; empty for the service's own data folder.</summary>
    public string SeedDirectory { get; set; } = "";

    /// <summary>Adds the plain hello endpoint that the load tool measures the report request against.</summary>
    public bool BenchEndpoints { get; set; }

    /// <summary>
    /// Addresses of reverse proxies whose X-Forwarded-For header names the client. Empty (the
    /// default): the client is the connection's remote address and the header is ignored.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];

    /// <summary>
    /// The service's address as its clients reach it ("https://games.example.org"), for the links
    /// and pictures of its own pages; empty: the scheme and host of each request.
    /// </summary>
    public string PublicAddress { get; set; } = "";

    /// <summary>Session reports in flight, counted in bytes of their bodies; more wait their turn.</summary>
    public long ReportBytesInFlight { get; set; } = 64L * 1024 * 1024;
}

public sealed class StorageSettings
{
    /// <summary>"sqlite" (default) or "postgres".</summary>
    public string Provider { get; set; } = "sqlite";

    /// <summary>Directory of the SQLite file and of a generated answer key; empty for the user's local data folder.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>Connection string for PostgreSQL (ignored for SQLite).</summary>
    public string ConnectionString { get; set; } = "";
}

public sealed class SecuritySettings
{
    /// <summary>Base64 of 32 bytes: the AES-GCM key of the stored security answers.</summary>
    public string AnswerKey { get; set; } = "";

    public int PasswordIterations { get; set; } = PasswordHasherDefaults.ITERATIONS;

    /// <summary>Failed logins of one account from all addresses together, within the window: the outer bound.</summary>
    public int MaxFailedLoginsPerHour { get; set; } = 100;

    /// <summary>Failed logins of one account from one address, within the window.</summary>
    public int MaxFailedLoginsPerAccountAndAddress { get; set; } = 10;

    /// <summary>
    /// Failed logins from one address, all names together, within the window: high enough that a
    /// school's shared address is not blocked by a few hundred typing mistakes.
    /// </summary>
    public int MaxFailedLoginsPerAddress { get; set; } = 1000;

    /// <summary>Failed logins presenting one device key, within the window (such a login passes the other bounds).</summary>
    public int MaxFailedLoginsPerDevice { get; set; } = 10;

    /// <summary>Registrations from one address within the window.</summary>
    public int MaxRegistrationsPerAddress { get; set; } = 50;

    /// <summary>How often the attempt counts kept in memory are written to the store.</summary>
    public int AttemptFlushSeconds { get; set; } = 1;

    public int MaxFailedRecoveriesPerHour { get; set; } = 5;

    /// <summary>Recovery starts of one account within the window.</summary>
    public int MaxRecoveryStartsPerAccount { get; set; } = 20;

    /// <summary>Recovery starts from one address within the window.</summary>
    public int MaxRecoveryStartsPerAddress { get; set; } = 60;

    /// <summary>The window of every attempt limit; rows older than it are purged.</summary>
    public int AttemptWindowSeconds { get; set; } = 3600;

    /// <summary>How often expired attempt rows, recovery challenges and reset grants are purged.</summary>
    public int PurgeIntervalSeconds { get; set; } = 300;

    /// <summary>Password derivations at once; 0 sizes it from the cores (a quarter of them, at least one).</summary>
    public int HashingSlots { get; set; }

    /// <summary>How long a login or registration waits for a hashing slot before it is answered "busy".</summary>
    public int HashingWaitSeconds { get; set; } = 3;
}

public sealed class RecoverySettings
{
    /// <summary>"account" (chosen at random per account when it registers), "1" or "2" (every new account).</summary>
    public string Method { get; set; } = "account";

    /// <summary>How long the choices of a recovery start stay valid.</summary>
    public int ChallengeSeconds { get; set; } = 600;

    /// <summary>How long a succeeded recovery allows one password reset.</summary>
    public int GrantSeconds { get; set; } = 300;
}

public static class PasswordHasherDefaults
{
    public const int ITERATIONS = 600_000;
}
