using System.Security.Cryptography;
using System.Text;
using Vorla.Service.Security;
using Vorla.Service.Services;
using Vorla.Service.Storage;
using Vorla.Service.Wire;

namespace Vorla.Service;

/// <summary>Builds the web application: settings, store, services, limits, the token check and the requests.</summary>
public static class ServiceHost
{
    public const string BASE_PATH = "/wsmobile/v1";
    public const string TOKEN_HEADER = "X-quellin-app-token";

    /// <summary>Largest request body of every request but the session report.</summary>
    public const long MAX_BODY = 64 * 1024;

    /// <summary>Largest session report: the client's cache is bounded at 10 MiB of UTF-16 text, sent URL-encoded.</summary>
    public const long MAX_REPORT_BODY = 48L * 1024 * 1024;

    private const int MAX_FIELD_VALUE = 4096;
    private const int MAX_REPORT_VALUE = 16 * 1024 * 1024;

    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);

        var service = builder.Configuration.GetSection("Service").Get<ServiceSettings>() ?? new ServiceSettings();
        var storage = builder.Configuration.GetSection("Storage").Get<StorageSettings>() ?? new StorageSettings();
        var security = builder.Configuration.GetSection("Security").Get<SecuritySettings>() ?? new SecuritySettings();
        var recovery = builder.Configuration.GetSection("Recovery").Get<RecoverySettings>() ?? new RecoverySettings();
        if (string.IsNullOrEmpty(service.AppToken))
            throw new InvalidOperationException("The setting Service:AppToken is empty.");

        builder.WebHost.ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            options.Limits.MaxRequestBodySize = MAX_BODY;
            options.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            options.Limits.MaxRequestLineSize = 4 * 1024;
        });

        var database = OpenStore(storage);
        var dataDirectory = DataDirectory(storage);
        var seedDirectory = string.IsNullOrEmpty(service.SeedDirectory) ? Path.Combine(AppContext.BaseDirectory, "data") : service.SeedDirectory;

        builder.Services.AddSingleton(service);
        builder.Services.AddSingleton(storage);
        builder.Services.AddSingleton(security);
        builder.Services.AddSingleton(recovery);
        builder.Services.AddSingleton(database);
        builder.Services.AddSingleton(new CatalogSeed(seedDirectory));
        builder.Services.AddSingleton(new Catalog(service.CatalogLanguage));
        builder.Services.AddSingleton(new PasswordHasher(security.PasswordIterations));
        builder.Services.AddSingleton(new AnswerProtector(AnswerKey(security, storage, database, dataDirectory)));
        builder.Services.AddSingleton<AttemptLimiter>();
        builder.Services.AddSingleton<AccountStore>();
        builder.Services.AddSingleton<AccountService>();
        builder.Services.AddSingleton<RecoveryService>();
        builder.Services.AddSingleton<GameService>();
        builder.Services.AddSingleton<SessionReportWriter>();
        builder.Services.AddHostedService(provider => provider.GetRequiredService<SessionReportWriter>());
        builder.Services.AddSingleton<SessionReportService>();

        var app = builder.Build();
        UseLimitsAndToken(app, Encoding.UTF8.GetBytes(service.AppToken));
        MapRequests(app, service);
        return app;
    }

    /// <summary>Brings the schema up to date (creating and seeding a new store) and loads the catalogue.</summary>
    public static async Task PrepareAsync(WebApplication app)
    {
        var database = app.Services.GetRequiredService<Database>();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vorla.Service.Storage");
        await Migrations.MigrateAsync(database, app.Services.GetRequiredService<CatalogSeed>(), logger, CancellationToken.None).ConfigureAwait(false);
        await app.Services.GetRequiredService<Catalog>().LoadAsync(database).ConfigureAwait(false);
        logger.LogInformation("Store ready: {Provider}", database.Provider == StorageProvider.Sqlite ? "SQLite" : "PostgreSQL");
    }

    private static string DataDirectory(StorageSettings storage)
    {
        var directory = string.IsNullOrEmpty(storage.DataDirectory)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Vorla", "Service")
            : Path.GetFullPath(storage.DataDirectory);
        if (!Directory.Exists(directory))
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(directory);
            else
                Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return directory;
    }

    private static Database OpenStore(StorageSettings storage)
    {
        if (string.Equals(storage.Provider, "postgres", StringComparison.OrdinalIgnoreCase)
            || string.Equals(storage.Provider, "postgresql", StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrEmpty(storage.ConnectionString))
                throw new InvalidOperationException("Storage:Provider is postgres but Storage:ConnectionString is empty.");
            return Database.ForPostgres(storage.ConnectionString);
        }
        if (!string.Equals(storage.Provider, "sqlite", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException("Storage:Provider must be sqlite or postgres.");
        return Database.ForSqlite(Path.Combine(DataDirectory(storage), "vorla-service.db"));
    }

    /// <summary>
    /// The key of the stored security answers: from the settings, or, for a store on this machine
    /// only, generated once into a file of the data directory that only this user can read.
    /// </summary>
    private static byte[] AnswerKey(SecuritySettings security, StorageSettings storage, Database database, string dataDirectory)
    {
        if (!string.IsNullOrEmpty(security.AnswerKey))
        {
            var key = Convert.FromBase64String(security.AnswerKey);
            if (key.Length != 32)
                throw new InvalidOperationException("Security:AnswerKey must be the base64 text of 32 bytes.");
            return key;
        }
        if (database.Provider != StorageProvider.Sqlite)
            throw new InvalidOperationException("Security:AnswerKey must be set when the store is shared (PostgreSQL).");
        var path = Path.Combine(dataDirectory, "answer-key");
        if (File.Exists(path))
            return Convert.FromBase64String(File.ReadAllText(path).Trim());
        var fresh = RandomNumberGenerator.GetBytes(32);
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options))
        {
            stream.Write(Encoding.ASCII.GetBytes(Convert.ToBase64String(fresh)));
            stream.Flush(true);
        }
        File.Move(temporary, path, overwrite: false);
        _ = storage;
        return fresh;
    }

    private static void UseLimitsAndToken(WebApplication app, byte[] token)
    {
        app.Use(async (context, next) =>
        {
            try
            {
                if (context.Request.Path.StartsWithSegments(BASE_PATH, StringComparison.Ordinal))
                {
                    var sent = context.Request.Headers[TOKEN_HEADER];
                    if (sent.Count != 1 || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(sent[0] ?? ""), token))
                    {
                        await Refuse(context, StatusCodes.Status401Unauthorized, "missing or wrong application token").ConfigureAwait(false);
                        return;
                    }
                }
                await next(context).ConfigureAwait(false);
            }
            catch (BadHttpRequestException error) when (!context.Response.HasStarted)
            {
                await Refuse(context, error.StatusCode, error.StatusCode == StatusCodes.Status413PayloadTooLarge ? "request body too large" : "bad request").ConfigureAwait(false);
            }
            catch (InvalidDataException) when (!context.Response.HasStarted)
            {
                // A form value or field count beyond the limits of its request.
                await Refuse(context, StatusCodes.Status413PayloadTooLarge, "form value too large").ConfigureAwait(false);
            }
        });
    }

    private static Task Refuse(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new ServiceError { error = text }, WireJson.Default.ServiceError);
    }

    private static void MapRequests(WebApplication app, ServiceSettings settings)
    {
        // The connectivity probe: the host's root, answered without a token.
        app.MapGet("/", () => TypedResults.Text("OK"));
        if (settings.BenchEndpoints)
            app.MapGet("/bench/hello", () => TypedResults.Text("Hello World!"));

        var api = app.MapGroup(BASE_PATH);

        api.MapPost("/user/session", async (HttpRequest request, AccountService accounts) =>
            TypedResults.Json(await accounts.LoginAsync(await Form(request)), WireJson.Default.UserLoginData));
        api.MapPost("/user/register", async (HttpRequest request, AccountService accounts) =>
            TypedResults.Json(await accounts.RegisterAsync(await Form(request)), WireJson.Default.UserRegistrationData));
        api.MapPost("/user/recover/begin", async (HttpRequest request, RecoveryService recovery) =>
            TypedResults.Json(await recovery.BeginAsync(await Form(request)), WireJson.Default.RecoverProcessBeginData));
        api.MapPost("/user/recover/end", async (HttpRequest request, RecoveryService recovery) =>
            TypedResults.Json(await recovery.EndAsync(await Form(request)), WireJson.Default.RecoverProcessEndData));
        api.MapPost("/user/reset", async (HttpRequest request, RecoveryService recovery) =>
            TypedResults.Json(await recovery.ResetAsync(await Form(request)), WireJson.Default.PasswordResetData));

        api.MapGet("/catalog/question", (Catalog catalog) => TypedResults.Json(new SecurityCuestionData
        {
            s = ResultCodes.CATALOG_OK,
            m = ResultCodes.Key(ResultCodes.CATALOG_OK, true),
            cat_question = catalog.Questions.Select(q => new QuestionData { id = q.Id, question = catalog.QuestionText(q), status = q.Status }).ToList(),
        }, WireJson.Default.SecurityCuestionData));
        api.MapGet("/catalog/terms", (Catalog catalog) => TypedResults.Json(new TermsData
        {
            s = ResultCodes.CATALOG_OK,
            m = ResultCodes.Key(ResultCodes.CATALOG_OK, true),
            terms = catalog.Text("terms", "es"),
            terms_en = catalog.Text("terms", "en"),
            terms_fr = catalog.Text("terms", "fr"),
        }, WireJson.Default.TermsData));
        api.MapGet("/catalog/privacy", (Catalog catalog) => TypedResults.Json(new PrivacyData
        {
            s = ResultCodes.CATALOG_OK,
            m = ResultCodes.Key(ResultCodes.CATALOG_OK, true),
            privacy = catalog.Text("privacy", "es"),
            privacy_en = catalog.Text("privacy", "en"),
            privacy_fr = catalog.Text("privacy", "fr"),
        }, WireJson.Default.PrivacyData));

        api.MapPost("/game/validate_version", async (HttpRequest request, GameService games) =>
            TypedResults.Json(games.ValidateVersion(await Form(request)), WireJson.Default.GameVersionUpdateData));
        api.MapPost("/game/recomendations", async (HttpRequest request, GameService games) =>
            TypedResults.Json(games.Recommendations(await Form(request)), WireJson.Default.RecommendationsOnlineData));
        api.MapPost("/game/trophies", async (HttpRequest request, GameService games) =>
            TypedResults.Json(await games.TrophiesAsync(await Form(request)), WireJson.Default.TrophiesData));
        api.MapPost("/game/loadgame", async (HttpRequest request, GameService games) =>
            TypedResults.Json(await games.LoadGameAsync(await Form(request)), WireJson.Default.GameData));
        api.MapPost("/game/reportsessions", async (HttpRequest request, SessionReportService reports) =>
            TypedResults.Json(await reports.ReportAsync(await FormInput.ReadAsync(request, MAX_REPORT_VALUE, MAX_REPORT_BODY)), WireJson.Default.ReportSessionsResultData));

        api.MapGet("/appinfo/{appId}/summary", IResult (string appId, GameService games) =>
        {
            if (appId.Length > 19 || !long.TryParse(appId, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var id)
                || games.Summary(id) is not { } summary)
                return TypedResults.NotFound();
            return TypedResults.Json(summary, WireJson.Default.AppData);
        });
    }

    private static Task<FormInput> Form(HttpRequest request) => FormInput.ReadAsync(request, MAX_FIELD_VALUE);
}
