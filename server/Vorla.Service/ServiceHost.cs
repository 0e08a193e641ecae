/*
 * Builds the web application and readies its store in two steps. Build checks the settings, opens
 * the database, registers the services and lays out the pipeline; PrepareAsync then migrates the
 * schema and loads the catalogue, and has to run before requests are served, since the endpoints
 * read both. A request passes the request log, the refusal handler, routing and the token check
 * before its endpoint reads the form, calls a service and writes JSON. Settings and files the
 * service cannot work with end the start with a ServiceStartException.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Vorla.Service.Security;
using Vorla.Service.Services;
using Vorla.Service.Storage;
using Vorla.Service.Wire;

namespace Vorla.Service;

/// <summary>A start that cannot go on: its message is the one line the service writes before it stops.</summary>
public sealed class ServiceStartException(string message) : Exception(message);

/// <summary>Marks the endpoints that answer only with the application token.</summary>
public sealed class AppTokenRequired;

/// <summary>Builds the web application: settings, store, services, limits, the token check and the requests.</summary>
public static class ServiceHost
{
    public const string BASE_PATH = "/wsmobile/v1";
    public const string TOKEN_HEADER = "X-quellin-app-token";

    /// <summary>Largest request body of every request but the session report.</summary>
    public const long MAX_BODY = 64 * 1024;

    /// <summary>
    /// Largest session report: the client's cache is bounded at 10 MiB of UTF-16 text (5,242,880
    /// code units), and URL-encoding turns one code unit into at most nine bytes (a character
    /// of three UTF-8 bytes, each written as %XX), plus the field name.
    /// </summary>
    public const long MAX_REPORT_BODY = 9L * SessionReportParser.MAX_REPORT_CODE_UNITS + 1024;

    /// <summary>
    /// The limit Form hands to FormInput.ReadAsync. The session report does not go through Form and
    /// has its own limit.
    /// </summary>
    private const int MAX_FIELD_VALUE = 4096;
    /// <summary>
    /// Most bytes accepted from the answer key file. The base64 text of 32 bytes takes 44
    /// characters, so this leaves ample room for spaces and line ends.
    /// </summary>
    private const int KEY_FILE_MAX = 1024;
    /// <summary>
    /// Mode 600: read and write for the owner, nothing for group and others.
    /// </summary>
    private const UnixFileMode OWNER_ONLY = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// The token, Unicode and public address checks come before OpenStore, so a start they refuse
    /// leaves no database file behind.
    /// </summary>
    public static WebApplication Build(string[] args)
    {
        NativeHeap.MapLargeBlocks();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        // A flood of requests must not wait on the console: past the queue, lines are dropped.
        builder.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(o =>
        {
            o.QueueFullMode = Microsoft.Extensions.Logging.Console.ConsoleLoggerQueueFullMode.DropWrite;
            o.MaxQueueLength = 10_000;
        });

        // Get returns null for a section that is absent, so each of the four falls back to the
        // defaults of its settings class.
        var service = builder.Configuration.GetSection("Service").Get<ServiceSettings>() ?? new ServiceSettings();
        var storage = builder.Configuration.GetSection("Storage").Get<StorageSettings>() ?? new StorageSettings();
        var security = builder.Configuration.GetSection("Security").Get<SecuritySettings>() ?? new SecuritySettings();
        var recovery = builder.Configuration.GetSection("Recovery").Get<RecoverySettings>() ?? new RecoverySettings();
        if (string.IsNullOrEmpty(service.AppToken))
            throw new ServiceStartException("The setting Service:AppToken is empty.");
        // Secrets.NameKey and RecoveryDecoys.Key depend on composition: an e followed by a
        // combining accent has to become the single letter é, or the same name typed on two
        // devices would give two keys.
        if (!UserNames.NormalizationWorks())
            throw new ServiceStartException("Unicode composition does not work in this process (invariant globalization is on): user names cannot be compared. Install ICU (libicu) and unset DOTNET_SYSTEM_GLOBALIZATION_INVARIANT.");

        // A given address is checked for its form; an empty one passes only in Development or when
        // the configured urls listen on loopback alone.
        if (service.PublicAddress.Length > 0)
        {
            // TryCreate also accepts absolute addresses of other schemes, such as ftp, so the
            // scheme is tested separately.
            if (!Uri.TryCreate(service.PublicAddress, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
                throw new ServiceStartException("The setting Service:PublicAddress must be an http or https address, for example https://games.example.org.");
        }
        else if (!builder.Environment.IsDevelopment() && !PublicOrigin.LoopbackOnly(builder.Configuration["urls"]))
        {
            throw new ServiceStartException("The setting Service:PublicAddress is empty: set it to the address clients reach the service at (for example https://games.example.org); only a service in Development or listening on loopback alone goes without it.");
        }

        // This callback runs once the service provider exists, which is why it can resolve
        // ConnectionLimits although that is registered further down.
        builder.WebHost.ConfigureKestrel((context, options) =>
        {
            var limits = options.ApplicationServices.GetRequiredService<ConnectionLimits>();
            options.AddServerHeader = false;
            // The default for every request. The session report raises it for itself, in its
            // handler, before its body is read.
            options.Limits.MaxRequestBodySize = MAX_BODY;
            options.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            options.Limits.MaxRequestLineSize = 4 * 1024;
            options.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
            options.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            // A body that trickles in is cut after its grace period: the game itself gives up
            // after five seconds, so a slower body is no child's report.
            options.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(Math.Max(1, service.MinBodyBytesPerSecond), TimeSpan.FromSeconds(5));
            // Kestrel's own bound, a little above the limiter's, which answers with a 503 first.
            options.Limits.MaxConcurrentConnections = limits.MaxConnections + ConnectionLimits.FILE_RESERVE / 2;
            // A connection that is upgraded, to a WebSocket for instance, no longer counts towards
            // MaxConcurrentConnections, so it needs a bound of its own.
            options.Limits.MaxConcurrentUpgradedConnections = limits.MaxConnections;
            // Connection middleware: it runs for each accepted connection before any HTTP is
            // parsed, and so ahead of the whole request pipeline below.
            options.ConfigureEndpointDefaults(listen => listen.Use(limits.Wrap));
        });

        // Stays null unless the setting asks for a simulated clock; the same variable later
        // decides whether the request that moves the clock is mapped. The clock is replaced before
        // the store is opened and the services are built, so that they do not start on system time
        // and then see it change.
        SimulatedClock? clock = null;
        if (service.SimulatedClock)
            ServiceDate.Use(clock = new SimulatedClock());

        // Opened ahead of the answer key, because AnswerKey asks the database for its provider.
        var database = OpenStore(storage);
        // Worked out for either provider, and created if missing; AnswerKey puts a file there only
        // when the store is SQLite.
        var dataDirectory = DataDirectory(storage);
        var seedDirectory = string.IsNullOrEmpty(service.SeedDirectory) ? Path.Combine(AppContext.BaseDirectory, "data") : service.SeedDirectory;

        // Everything below lives as long as the process. Objects that need settings or the key are
        // built here and handed over as instances; the container constructs the others itself from
        // these registrations.
        builder.Services.AddSingleton(service);
        builder.Services.AddSingleton(storage);
        builder.Services.AddSingleton(security);
        builder.Services.AddSingleton(recovery);
        builder.Services.AddSingleton(database);
        builder.Services.AddSingleton(new CatalogSeed(seedDirectory));
        builder.Services.AddSingleton(new Catalog(service.CatalogLanguage));
        builder.Services.AddSingleton(new PasswordHasher(security.PasswordIterations, security.HashingSlots, security.HashingWaitSeconds));
        // One key feeds both the protection of the stored answers and the report's keys, so
        // changing it affects both.
        var answerKey = AnswerKey(security, database, dataDirectory);
        builder.Services.AddSingleton(new AnswerProtector(answerKey));
        builder.Services.AddSingleton(new Report.ReportKeys(answerKey));
        builder.Services.AddSingleton<Report.ReportStore>();
        // The ConnectionLimits factory below captures this instance and the endpoints get the same
        // one injected, so both work out a client's address by the same object.
        var clientAddresses = new ClientAddresses(service);
        builder.Services.AddSingleton(clientAddresses);
        // A factory, because the logger can be had only from the finished provider.
        builder.Services.AddSingleton(provider => new ConnectionLimits(service, clientAddresses, provider.GetRequiredService<ILoggerFactory>().CreateLogger("Vorla.Service.Connections")));
        builder.Services.AddSingleton<PublicOrigin>();
        builder.Services.AddSingleton<RequestLog>();
        builder.Services.AddSingleton<AttemptLimiter>();
        builder.Services.AddHostedService<ExpiredRowsPurge>();
        builder.Services.AddSingleton<ReportGate>();
        builder.Services.AddSingleton<AccountStore>();
        builder.Services.AddSingleton<AccountService>();
        builder.Services.AddSingleton<RecoveryLedger>();
        builder.Services.AddSingleton<RecoveryDecoys>();
        builder.Services.AddSingleton<RecoveryService>();
        builder.Services.AddSingleton<GameService>();
        builder.Services.AddSingleton<SessionReportWriter>();
        // Hands the host the singleton registered just above. Registering the type itself as a
        // hosted service would create a second writer, and the one injected elsewhere would never
        // be started.
        builder.Services.AddHostedService(provider => provider.GetRequiredService<SessionReportWriter>());
        builder.Services.AddSingleton<SessionReportService>();

        var app = builder.Build();
        var requestLog = app.Services.GetRequiredService<RequestLog>();
        // Outermost, so that it also wraps the requests UseLimits and UseToken refuse.
        app.Use(requestLog.Wrap);
        // Has to sit outside the endpoints: the exceptions it turns into answers are thrown while
        // they read bodies and forms.
        UseLimits(app);
        // Must precede UseToken, which looks at the endpoint that routing has picked. The
        // endpoints themselves run after the last middleware.
        app.UseRouting();
        UseToken(app, Encoding.UTF8.GetBytes(service.AppToken));
        MapRequests(app, service, app.Services.GetRequiredService<PublicOrigin>());
        // Mapped on the application and not on the API group, so it carries no token marker;
        // SimulatedClock.Map answers 404 to callers that are not on loopback.
        if (clock is not null)
            SimulatedClock.Map(app, clock);
        return app;
    }

    /// <summary>Brings the schema up to date (creating and seeding a new store) and loads the catalogue.</summary>
    public static async Task PrepareAsync(WebApplication app)
    {
        var database = app.Services.GetRequiredService<Database>();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vorla.Service.Storage");
        // The migration goes first because the catalogue is loaded from tables that it creates
        // and, in a new store, fills.
        await Migrations.MigrateAsync(database, app.Services.GetRequiredService<CatalogSeed>(), logger, CancellationToken.None).ConfigureAwait(false);
        await app.Services.GetRequiredService<Catalog>().LoadAsync(database).ConfigureAwait(false);
        logger.LogInformation("Store ready: {Provider}", database.Provider == StorageProvider.Sqlite ? "SQLite" : "PostgreSQL");
    }

    /// <summary>
    /// An empty setting means Vorla/Service under the user's local application data; a relative one
    /// is resolved against the current directory. OpenStore (for SQLite) and Build both call this,
    /// and the second call finds the directory already there.
    /// </summary>
    private static string DataDirectory(StorageSettings storage)
    {
        var directory = string.IsNullOrEmpty(storage.DataDirectory)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Vorla", "Service")
            : Path.GetFullPath(storage.DataDirectory);
        // The mode (700) is given only on creation. A directory that exists keeps its own, and the
        // files inside are narrowed one by one by OwnerOnly.
        if (!Directory.Exists(directory))
        {
            // The overload that takes a Unix mode throws on Windows.
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(directory);
            else
                Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return directory;
    }

    /// <summary>
    /// Chooses the store by Storage:Provider, without regard to case. A provider that is null or
    /// unknown falls through both comparisons and stops the start.
    /// </summary>
    private static Database OpenStore(StorageSettings storage)
    {
        if (string.Equals(storage.Provider, "postgres", StringComparison.OrdinalIgnoreCase)
            || string.Equals(storage.Provider, "postgresql", StringComparison.OrdinalIgnoreCase))
        {
            if (string.IsNullOrEmpty(storage.ConnectionString))
                throw new ServiceStartException("Storage:Provider is postgres but Storage:ConnectionString is empty.");
            return Database.ForPostgres(storage.ConnectionString);
        }
        if (!string.Equals(storage.Provider, "sqlite", StringComparison.OrdinalIgnoreCase))
            throw new ServiceStartException("Storage:Provider must be sqlite or postgres.");
        var path = Path.Combine(DataDirectory(storage), "vorla-service.db");
        // Created empty and owner-only before SQLite opens it: its write-ahead log and shared
        // memory files take the database file's permissions. Files of an older start are narrowed too.
        if (!File.Exists(path))
            CreateOwnerOnly(path, []);
        // OwnerOnly passes over names that do not exist, so for a store created just now only the
        // database file itself is looked at.
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
            OwnerOnly(file, "Storage:DataDirectory");
        return Database.ForSqlite(path);
    }

    /// <summary>
    /// Fails if the path already exists, so it never overwrites a file. The mode is set as the file
    /// is created and not afterwards, which leaves no moment in which other users could open it.
    /// </summary>
    private static void CreateOwnerOnly(string path, byte[] content)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Setting UnixCreateMode throws on Windows.
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OWNER_ONLY;
        using var stream = new FileStream(path, options);
        stream.Write(content);
        // Flushes through to the disk, not just to the system's cache; AnswerKey relies on this
        // before it renames the file.
        stream.Flush(true);
    }

    /// <summary>Narrows an existing file to its owner; a file that cannot be narrowed stops the start.</summary>
    private static void OwnerOnly(string path, string setting)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path))
            return;
        try
        {
            // Acts only on bits beyond the owner's read and write. Mode 644 leaves 044 and becomes
            // 600; mode 400 leaves nothing and stays as it is.
            if ((File.GetUnixFileMode(path) & ~OWNER_ONLY) != 0)
                File.SetUnixFileMode(path, OWNER_ONLY);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new ServiceStartException($"The file {path} cannot be made readable by its owner only ({error.Message}); check {setting}.");
        }
    }

    /// <summary>
    /// The key of the stored security answers: from the settings, or, for a store on this machine
    /// only, generated once into a file of the data directory that only this user can read. A
    /// key that is not the base64 text of 32 bytes stops the start with a line that names it.
    /// </summary>
    private static byte[] AnswerKey(SecuritySettings security, Database database, string dataDirectory)
    {
        // A configured key wins: the key file is then neither read nor created.
        if (!string.IsNullOrEmpty(security.AnswerKey))
            return DecodeKey(security.AnswerKey) ?? throw new ServiceStartException("The setting Security:AnswerKey is not the base64 text of 32 bytes.");
        // Each machine would generate a key of its own, and an answer stored by one could not be
        // opened by another.
        if (database.Provider != StorageProvider.Sqlite)
            throw new ServiceStartException("Security:AnswerKey must be set when the store is shared (PostgreSQL).");
        var path = Path.Combine(dataDirectory, "answer-key");
        if (File.Exists(path))
        {
            OwnerOnly(path, "Security:AnswerKey");
            string text;
            try
            {
                using var stream = File.OpenRead(path);
                // One byte more than allowed, so that a file that is too long shows as 1025 bytes
                // without being read to its end.
                var buffer = new byte[KEY_FILE_MAX + 1];
                // A plain Read may return fewer bytes than the file holds. This goes on until the
                // buffer is full or the file ends, and a short file gives its length instead of an
                // exception.
                var length = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
                text = length > KEY_FILE_MAX ? "" : Encoding.ASCII.GetString(buffer, 0, length);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                throw new ServiceStartException($"The answer key file {path} cannot be read ({error.Message}); give the service access to it, or set Security:AnswerKey to the key (base64 of 32 bytes).");
            }
            // An unusable file is never replaced by a fresh key, because the answers already
            // stored could not be opened with it.
            return DecodeKey(text) ?? throw new ServiceStartException(
                $"The answer key file {path} does not hold the base64 text of 32 bytes; restore it from a backup, or set Security:AnswerKey to the key (base64 of 32 bytes). Without the right key no security answer opens.");
        }
        // Reached only with SQLite, no configured key and no key file, as on a first start.
        var fresh = RandomNumberGenerator.GetBytes(32);
        var temporary = path + ".tmp";
        // A temporary file left by an interrupted start would make CreateOwnerOnly fail; deleting
        // one that is not there does nothing.
        File.Delete(temporary);
        CreateOwnerOnly(temporary, Encoding.ASCII.GetBytes(Convert.ToBase64String(fresh)));
        // The key gets its final name only once it is complete and on disk, so a crash cannot
        // leave half a key under it. If the name has been taken meanwhile, the move throws and the
        // existing key stays.
        File.Move(temporary, path, overwrite: false);
        return fresh;
    }

    private static byte[]? DecodeKey(string text)
    {
        // The extra byte exposes keys that are too long: 33 bytes still decode but fail the test
        // for 32, and more than 33 do not fit, so decoding fails. Both give null, as does text
        // that is not base64.
        var key = new byte[33];
        return Convert.TryFromBase64String(text.Trim(), key, out var written) && written == 32 ? key[..32] : null;
    }

    /// <summary>
    /// Turns exceptions from further down the pipeline into JSON refusals. Each handler requires
    /// that the response has not started, because its status can no longer change after that; the
    /// exception then travels on.
    /// </summary>
    private static void UseLimits(WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context).ConfigureAwait(false);
            }
            catch (BadHttpRequestException error) when (!context.Response.HasStarted)
            {
                // Keeps the status the exception carries, such as 400 or 413; only the text is
                // chosen here.
                await Refuse(context, error.StatusCode, error.StatusCode == StatusCodes.Status413PayloadTooLarge ? "request body too large" : "bad request").ConfigureAwait(false);
            }
            catch (InvalidDataException) when (!context.Response.HasStarted)
            {
                // A form value or field count beyond the limits of its request.
                await Refuse(context, StatusCodes.Status413PayloadTooLarge, "form value too large").ConfigureAwait(false);
            }
            catch (ServiceBusyException) when (!context.Response.HasStarted)
            {
                // In seconds. Headers must be set before Refuse, since writing the body sends
                // them.
                context.Response.Headers.RetryAfter = "5";
                await Refuse(context, StatusCodes.Status503ServiceUnavailable, "busy, try again later").ConfigureAwait(false);
            }
        });
    }

    /// <summary>
    /// The token check, after routing: every endpoint of the service's group carries the marker,
    /// so whatever spelling of a path the router matches, its endpoint asks for the token.
    /// </summary>
    private static void UseToken(WebApplication app, byte[] token)
    {
        app.Use(async (context, next) =>
        {
            // Requests whose endpoint lacks the marker, and those that match no endpoint at all,
            // go on without a token.
            if (context.GetEndpoint()?.Metadata.GetMetadata<AppTokenRequired>() is not null)
            {
                var sent = context.Request.Headers[TOKEN_HEADER];
                // The header must come exactly once: absent it counts 0, repeated it counts 2, and
                // both are refused. The comparison takes the same time wherever two texts of equal
                // length differ, so timing does not tell how much of a guess was right.
                if (sent.Count != 1 || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(sent[0] ?? ""), token))
                {
                    await Refuse(context, StatusCodes.Status401Unauthorized, "missing or wrong application token").ConfigureAwait(false);
                    return;
                }
            }
            await next(context).ConfigureAwait(false);
        });
    }

    /// <summary>
    /// Callers must make sure the response has not started, and must not call next afterwards.
    /// </summary>
    private static Task Refuse(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new ServiceError { error = text }, WireJson.Default.ServiceError);
    }

    private static void MapRequests(WebApplication app, ServiceSettings settings, PublicOrigin origin)
    {
        // The connectivity probe: the host's root, answered without a token.
        app.MapGet("/", () => TypedResults.Text("OK"));
        // These routes exist only when the setting is on.
        if (settings.BenchEndpoints)
        {
            app.MapGet("/bench/hello", () => TypedResults.Text("Hello World!"));
            // What the process has spent so far, read by the load tool before and after a run.
            app.MapGet("/bench/stats", () =>
            {
                using var process = System.Diagnostics.Process.GetCurrentProcess();
                // Five numbers separated by spaces: bytes allocated so far, collections of
                // generations 0, 1 and 2, and processor time in ticks of 100 nanoseconds.
                return TypedResults.Text(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{GC.GetTotalAllocatedBytes()} {GC.CollectionCount(0)} {GC.CollectionCount(1)} {GC.CollectionCount(2)} {process.TotalProcessorTime.Ticks}"));
            });
            // The limits as they stand: open connections, connections refused, the report pages kept and their bytes, the managed heap.
            app.MapGet("/bench/limits", (ConnectionLimits connections, Report.ReportStore store) => TypedResults.Text(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{connections.Open} {connections.Refused} {store.Pages.Count} {store.Pages.Bytes} {GC.GetTotalMemory(false)}")));
        }

        // The report for parents and the service's own pages: outside the token gate (a browser
        // has no token), the report behind its own login.
        Report.ReportPages.Map(app);

        // Routes mapped on this group get the base path and the token marker, so /user/session is
        // served at /wsmobile/v1/user/session. A new request that needs the token has to be mapped
        // here and not on app.
        var api = app.MapGroup(BASE_PATH).WithMetadata(new AppTokenRequired());

        api.MapPost("/user/session", async (HttpRequest request, AccountService accounts, RecoveryService recovery, ClientAddresses clients) =>
        {
            var client = clients.Of(request.HttpContext);
            // The login runs first and its result passes through TellOwnerAsync before it is
            // written; both get the same client address.
            return TypedResults.Json(await recovery.TellOwnerAsync(await accounts.LoginAsync(await Form(request), client), client), WireJson.Default.UserLoginData);
        });
        api.MapPost("/user/register", async (HttpRequest request, AccountService accounts) =>
            TypedResults.Json(await accounts.RegisterAsync(await Form(request)), WireJson.Default.UserRegistrationData));
        // The client's address goes along with the form, because RecoveryLedger picks the bucket
        // of an answer by the address it came from.
        api.MapPost("/user/recover/begin", async (HttpRequest request, RecoveryService recovery, ClientAddresses clients) =>
            TypedResults.Json(await recovery.BeginAsync(await Form(request), clients.Of(request.HttpContext)), WireJson.Default.RecoverProcessBeginData));
        api.MapPost("/user/recover/end", async (HttpRequest request, RecoveryService recovery, ClientAddresses clients) =>
            TypedResults.Json(await recovery.EndAsync(await Form(request), clients.Of(request.HttpContext)), WireJson.Default.RecoverProcessEndData));
        api.MapPost("/user/reset", async (HttpRequest request, RecoveryService recovery, ClientAddresses clients) =>
            TypedResults.Json(await recovery.ResetAsync(await Form(request), clients.Of(request.HttpContext)), WireJson.Default.PasswordResetData));

        // The catalogue in the child's language: ?lang=es|en|fr|pt, else the service's own.
        api.MapGet("/catalog/question", (HttpRequest request, Catalog catalog) =>
        {
            // Without lang in the query the text is empty, not null, and LanguageOf settles which
            // language that means.
            var language = catalog.LanguageOf(request.Query["lang"].ToString());
            // Lists Questions and not ActiveQuestions, each with its status, so inactive ones are
            // sent too if the catalogue holds them.
            return TypedResults.Json(new SecurityCuestionData
            {
                s = ResultCodes.CATALOG_OK,
                m = ResultCodes.Key(ResultCodes.CATALOG_OK, true),
                cat_question = catalog.Questions.Select(q => new QuestionData { id = q.Id, question = catalog.QuestionText(q, language), status = q.Status }).ToList(),
            }, WireJson.Default.SecurityCuestionData);
        });
        // "terms" carries the asked language (for a client that names none, the service's own);
        // "terms_en" and "terms_fr" stay for the clients that choose by the device's language.
        api.MapGet("/catalog/terms", (HttpRequest request, Catalog catalog) => TypedResults.Json(new TermsData
        {
            s = ResultCodes.CATALOG_OK,
            m = ResultCodes.Key(ResultCodes.CATALOG_OK, true),
            terms = catalog.Text("terms", catalog.LanguageOf(request.Query["lang"].ToString())),
            terms_en = catalog.Text("terms", "en"),
            terms_fr = catalog.Text("terms", "fr"),
            version = catalog.Version("terms"),
        }, WireJson.Default.TermsData));
        // Built like the terms above: the asked language, then English and French under fixed
        // names, so the two should change together.
        api.MapGet("/catalog/privacy", (HttpRequest request, Catalog catalog) => TypedResults.Json(new PrivacyData
        {
            s = ResultCodes.CATALOG_OK,
            m = ResultCodes.Key(ResultCodes.CATALOG_OK, true),
            privacy = catalog.Text("privacy", catalog.LanguageOf(request.Query["lang"].ToString())),
            privacy_en = catalog.Text("privacy", "en"),
            privacy_fr = catalog.Text("privacy", "fr"),
            version = catalog.Version("privacy"),
        }, WireJson.Default.PrivacyData));

        // The origin is read at each request, not once when the routes are mapped.
        api.MapPost("/game/validate_version", async (HttpRequest request, GameService games) =>
            TypedResults.Json(games.ValidateVersion(await Form(request), origin.Value), WireJson.Default.GameVersionUpdateData));
        api.MapPost("/game/recomendations", async (HttpRequest request, GameService games) =>
            TypedResults.Json(games.Recommendations(await Form(request), origin.Value), WireJson.Default.RecommendationsOnlineData));
        api.MapPost("/game/trophies", async (HttpRequest request, GameService games) =>
            TypedResults.Json(await games.TrophiesAsync(await Form(request)), WireJson.Default.TrophiesData));
        api.MapPost("/game/loadgame", async (HttpRequest request, GameService games) =>
            TypedResults.Json(await games.LoadGameAsync(await Form(request)), WireJson.Default.GameData));
        api.MapPost("/game/reportsessions", async (HttpRequest request, SessionReportService reports, ClientAddresses clients) =>
        {
            // The limit can be raised only until reading of the body begins; after that the
            // feature is read-only and MAX_BODY stays in force. So this has to come before
            // ReportAsync, which is given the raw request and the same limit.
            if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
                size.MaxRequestBodySize = MAX_REPORT_BODY;
            return TypedResults.Json(await reports.ReportAsync(request, MAX_REPORT_BODY, clients.Of(request.HttpContext)), WireJson.Default.ReportSessionsResultData);
        });

        // The return type is spelled out because the branches return different result types, from
        // which the compiler could not infer one.
        api.MapGet("/appinfo/{appId}/summary", IResult (string appId, HttpRequest request, GameService games) =>
        {
            // The largest long has 19 digits, so longer texts are turned away before parsing. A
            // minus sign counts as a character: -5 is parsed, a negative number of 19 digits is
            // not. Too long, not a number and no summary for the id all end in the same 404.
            if (appId.Length > 19 || !long.TryParse(appId, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var id)
                || games.Summary(id, origin.Value) is not { } summary)
                return TypedResults.NotFound();
            return TypedResults.Json(summary, WireJson.Default.AppData);
        });
    }

    /// <summary>
    /// Shared by the endpoints that take small form fields, so that one limit holds for them all.
    /// </summary>
    private static Task<FormInput> Form(HttpRequest request) => FormInput.ReadAsync(request, MAX_FIELD_VALUE);
}
