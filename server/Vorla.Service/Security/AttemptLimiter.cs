using System.Security.Cryptography;
using System.Text;
using Vorla.Service.Storage;

namespace Vorla.Service.Security;

/// <summary>One bound of an attempt: at most <see cref="Max"/> rows of this kind and subject within the window.</summary>
public readonly record struct AttemptLimit(string Kind, string Subject, int Max);

/// <summary>
/// Attempts per subject (a user name, an account, a client address) over a sliding window, kept
/// in the store so that every instance of the service sees them. An attempt is reserved under
/// all of its bounds before it is checked, and released when it succeeds, so concurrent guesses
/// cannot slip past a limit. Rows older than the window are purged by <see cref="PurgeAsync"/>.
/// </summary>
public sealed class AttemptLimiter(Database database, SecuritySettings settings)
{
    public const string LOGIN_ACCOUNT = "login";
    public const string LOGIN_PAIR = "login-pair";
    public const string LOGIN_ADDRESS = "login-address";
    public const string RECOVERY = "recovery";
    public const string RECOVERY_START_ACCOUNT = "recovery-start";
    public const string RECOVERY_START_ADDRESS = "recovery-start-address";

    public long WindowSeconds => Math.Max(1, settings.AttemptWindowSeconds);

    /// <summary>Reserves one attempt under every bound; null (and nothing kept) when one of them is used up.</summary>
    public async Task<long[]?> ReserveAsync(params AttemptLimit[] limits)
    {
        var now = ServiceDate.UnixNow();
        var cutoff = now - WindowSeconds;
        var ids = new List<long>(limits.Length);
        var refused = false;
        await using (var connection = await database.OpenAsync().ConfigureAwait(false))
        {
            foreach (var limit in limits)
            {
                var key = SubjectKey(limit.Subject);
                ids.Add(Sql.ToLong(await Sql.ScalarAsync(connection, null,
                    "INSERT INTO attempt_failures (kind, subject, at) VALUES (@kind, @subject, @now) RETURNING id",
                    ("@kind", limit.Kind), ("@subject", key), ("@now", now)).ConfigureAwait(false)));
                var count = Sql.ToLong(await Sql.ScalarAsync(connection, null,
                    "SELECT COUNT(*) FROM attempt_failures WHERE kind = @kind AND subject = @subject AND at >= @cutoff",
                    ("@kind", limit.Kind), ("@subject", key), ("@cutoff", cutoff)).ConfigureAwait(false));
                if (count > limit.Max)
                {
                    refused = true;
                    break;
                }
            }
        }
        if (!refused)
            return [.. ids];
        await ReleaseAsync([.. ids]).ConfigureAwait(false);
        return null;
    }

    /// <summary>Forgets a reserved attempt (it succeeded).</summary>
    public async Task ReleaseAsync(long[] reservation)
    {
        if (reservation.Length == 0)
            return;
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        foreach (var id in reservation)
            await Sql.ExecuteAsync(connection, null, "DELETE FROM attempt_failures WHERE id = @id", ("@id", id)).ConfigureAwait(false);
    }

    /// <summary>Forgets every attempt of a subject: its failures are no longer consecutive.</summary>
    public async Task ForgetAsync(string kind, string subject)
    {
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, null, "DELETE FROM attempt_failures WHERE kind = @kind AND subject = @subject",
            ("@kind", kind), ("@subject", SubjectKey(subject))).ConfigureAwait(false);
    }

    /// <summary>Deletes the rows older than the window, of every subject; the number deleted.</summary>
    public async Task<int> PurgeAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        return await Sql.ExecuteAsync(connection, null, "DELETE FROM attempt_failures WHERE at < @cutoff",
            ("@cutoff", ServiceDate.UnixNow() - WindowSeconds)).ConfigureAwait(false);
    }

    private static string SubjectKey(string subject) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(subject)));
}

/// <summary>Purges, at a fixed interval, attempt rows older than their window and expired recovery challenges and grants.</summary>
public sealed class ExpiredRowsPurge(AttemptLimiter limiter, Database database, SecuritySettings settings, ILogger<ExpiredRowsPurge> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Math.Max(1, settings.PurgeIntervalSeconds)));
        try
        {
            do
            {
                try
                {
                    var attempts = await limiter.PurgeAsync(stoppingToken).ConfigureAwait(false);
                    await using var connection = await database.OpenAsync(stoppingToken).ConfigureAwait(false);
                    var now = ServiceDate.UnixNow();
                    var challenges = await Sql.ExecuteAsync(connection, null, "DELETE FROM recovery_challenges WHERE expires_at <= @now", ("@now", now)).ConfigureAwait(false);
                    var grants = await Sql.ExecuteAsync(connection, null, "DELETE FROM reset_grants WHERE expires_at <= @now", ("@now", now)).ConfigureAwait(false);
                    await Sql.ExecuteAsync(connection, null, "DELETE FROM report_logins WHERE expires_at <= @now", ("@now", now)).ConfigureAwait(false);
                    if (attempts + challenges + grants > 0)
                        logger.LogInformation("Purged {Attempts} attempt rows, {Challenges} recovery challenges, {Grants} reset grants", attempts, challenges, grants);
                }
                catch (Exception error) when (error is not OperationCanceledException)
                {
                    logger.LogWarning(error, "Purging expired rows failed; trying again at the next interval");
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
