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

    public int MaxFailedLoginsPerHour { get; set; } = 100;

    public int MaxFailedRecoveriesPerHour { get; set; } = 5;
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
