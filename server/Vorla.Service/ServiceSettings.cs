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
    /// and pictures of its own pages. Required unless the service runs in Development or listens
    /// on loopback only; then the links start with the address it listens on. Never taken from a
    /// request's Host header.
    /// </summary>
    public string PublicAddress { get; set; } = "";

    /// <summary>
    /// Runs the service on a clock that the loopback address can move forward (POST /clock/advance),
    /// for test runs that play days in minutes. Never on in production.
    /// </summary>
    public bool SimulatedClock { get; set; }

    /// <summary>Session reports in flight, counted in bytes of their bodies; more wait their turn.</summary>
    public long ReportBytesInFlight { get; set; } = 64L * 1024 * 1024;

    /// <summary>
    /// What the reports of one client address may hold of <see cref="ReportBytesInFlight"/> at
    /// once; an address with nothing in flight may always start one report that fits the budget.
    /// </summary>
    public long ReportBytesPerAddress { get; set; } = 16L * 1024 * 1024;

    /// <summary>Bytes of written report pages kept for the next request; a page over an eighth of it is not kept.</summary>
    public long ReportPageCacheBytes { get; set; } = 32L * 1024 * 1024;

    /// <summary>Open connections of all clients together; lowered to fit the process's file limit.</summary>
    public int MaxConnections { get; set; } = 10_000;

    /// <summary>Open connections of one client address (an IPv6 client by its /64); trusted proxies are not counted.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 100;

    /// <summary>Slowest pace of a request body after its first five seconds, in bytes a second.</summary>
    public int MinBodyBytesPerSecond { get; set; } = 4096;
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

    /// <summary>Failed logins from one address, all names together, within the window.</summary>
    public int MaxFailedLoginsPerAddress { get; set; } = 200;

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
    /// <summary>
    /// "2" (the default: three lists, the only method whose guessing bound holds), "1" (one question
    /// from a list: at most four lists to choose from, far fewer combinations) or "account" (chosen
    /// at random per account when it registers).
    /// </summary>
    public string Method { get; set; } = "2";

    /// <summary>How long the choices of a recovery start stay valid.</summary>
    public int ChallengeSeconds { get; set; } = 600;

    /// <summary>How long a succeeded recovery allows one password reset.</summary>
    public int GrantSeconds { get; set; } = 300;

    /// <summary>The wait after the first wrong recovery answer in a row; each further one doubles it.</summary>
    public long FirstWaitSeconds { get; set; } = 86_400;

    /// <summary>The longest wait between two recovery answers.</summary>
    public long MaxWaitSeconds { get; set; } = 32 * 86_400;
}

public static class PasswordHasherDefaults
{
    public const int ITERATIONS = 600_000;
}
