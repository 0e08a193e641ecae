using System.Security.Cryptography;
using System.Text;
using Vorla.Service.Storage;

namespace Vorla.Service.Security;

/// <summary>
/// Failed attempts per subject (a user name, an account) over a sliding hour, kept in the store
/// so that every instance of the service sees them. An attempt is reserved before it is checked
/// and released when it succeeds, so concurrent guesses cannot slip past the limit.
/// </summary>
public sealed class AttemptLimiter(Database database)
{
    public const string LOGIN = "login";
    public const string RECOVERY = "recovery";
    private const long WINDOW_SECONDS = 3600;

    /// <summary>Reserves one attempt; null when the subject already used up its failures of the hour.</summary>
    public async Task<long?> ReserveAsync(string kind, string subject, int maxPerHour)
    {
        var key = SubjectKey(subject);
        var now = ServiceDate.UnixNow();
        var cutoff = now - WINDOW_SECONDS;
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, null,
            "DELETE FROM attempt_failures WHERE kind = @kind AND subject = @subject AND at < @cutoff",
            ("@kind", kind), ("@subject", key), ("@cutoff", cutoff)).ConfigureAwait(false);
        var id = Sql.ToLong(await Sql.ScalarAsync(connection, null,
            "INSERT INTO attempt_failures (kind, subject, at) VALUES (@kind, @subject, @now) RETURNING id",
            ("@kind", kind), ("@subject", key), ("@now", now)).ConfigureAwait(false));
        var count = Sql.ToLong(await Sql.ScalarAsync(connection, null,
            "SELECT COUNT(*) FROM attempt_failures WHERE kind = @kind AND subject = @subject AND at >= @cutoff",
            ("@kind", kind), ("@subject", key), ("@cutoff", cutoff)).ConfigureAwait(false));
        if (count > maxPerHour)
        {
            await ReleaseAsync(id).ConfigureAwait(false);
            return null;
        }
        return id;
    }

    /// <summary>Forgets a reserved attempt (it succeeded).</summary>
    public async Task ReleaseAsync(long reservation)
    {
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, null, "DELETE FROM attempt_failures WHERE id = @id", ("@id", reservation)).ConfigureAwait(false);
    }

    private static string SubjectKey(string subject) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(subject)));
}
