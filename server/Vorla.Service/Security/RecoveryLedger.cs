using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Vorla.Service.Storage;

namespace Vorla.Service.Security;

/// <summary>
/// The wrong recovery answers of each account and the waits they earn. Answers are counted in
/// two buckets: those sent from an address the owner has logged in from with the password (the
/// owner's addresses, kept for <see cref="OWNER_ADDRESS_DAYS"/> days), and all the others, from
/// every address together. In each bucket the first answer never waits; after the k-th wrong
/// answer in a row the next one waits <c>FirstWait · 2^(k-1)</c>, at most <c>MaxWait</c>. A
/// right answer clears its bucket. A new start does not clear anything: the counts live with the
/// account, not with a challenge or an address. A stranger's failures fill only the other
/// bucket, so they never make the owner wait at home.
/// </summary>
public sealed class RecoveryLedger(Database database, RecoverySettings settings)
{
    public const string OWNER = "owner";
    public const string OTHER = "other";
    public const int OWNER_ADDRESS_DAYS = 180;

    /// <summary>A claimed answer: counted as wrong until <see cref="SucceededAsync"/> says otherwise; the bucket's count and wait before it.</summary>
    public sealed record Claim(string AccountId, string Bucket, long Failures, long WaitUntil);

    /// <summary>The wait after <paramref name="failures"/> wrong answers in a row, in seconds.</summary>
    public long WaitAfter(long failures)
    {
        if (failures <= 0)
            return 0;
        var first = Math.Max(1, settings.FirstWaitSeconds);
        var max = Math.Max(first, settings.MaxWaitSeconds);
        var shift = (int)Math.Min(failures - 1, 40);
        return first > max >> shift ? max : Math.Min(max, first << shift);
    }

    /// <summary>The bucket that an answer from <paramref name="clientAddress"/> counts in.</summary>
    public async Task<string> BucketAsync(string accountId, string clientAddress)
    {
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        var known = await Sql.ScalarAsync(connection, null,
            "SELECT last_at FROM owner_addresses WHERE account_id = @id AND address_hash = @address AND last_at > @since",
            ("@id", accountId), ("@address", AddressKey(accountId, clientAddress)), ("@since", ServiceDate.UnixNow() - OWNER_ADDRESS_DAYS * 86400L)).ConfigureAwait(false);
        return known is null ? OTHER : OWNER;
    }

    /// <summary>Until when (Unix seconds) answers in the bucket wait; null when one may be sent now.</summary>
    public async Task<long?> WaitingUntilAsync(string accountId, string bucket)
    {
        var (_, waitUntil) = await ReadAsync(accountId, bucket).ConfigureAwait(false);
        return waitUntil > ServiceDate.UnixNow() ? waitUntil : null;
    }

    /// <summary>
    /// Takes the bucket's next answer, counted as wrong (with its wait) before the answer is
    /// checked, so that answers sent at once cannot slip past the wait; null with the time the
    /// wait ends when the bucket is waiting.
    /// </summary>
    public async Task<(Claim? Claim, long WaitUntil)> ClaimAsync(string accountId, string bucket)
    {
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var (failures, waitUntil) = await ReadAsync(accountId, bucket).ConfigureAwait(false);
            var now = ServiceDate.UnixNow();
            if (waitUntil > now)
                return (null, waitUntil);
            var next = now + WaitAfter(failures + 1);
            await using var connection = await database.OpenAsync().ConfigureAwait(false);
            var taken = await Sql.ExecuteAsync(connection, null,
                "UPDATE recovery_state SET failures = @next_failures, wait_until = @next_wait WHERE account_id = @id AND bucket = @bucket AND failures = @failures AND wait_until = @wait",
                ("@next_failures", failures + 1), ("@next_wait", next), ("@id", accountId), ("@bucket", bucket), ("@failures", failures), ("@wait", waitUntil)).ConfigureAwait(false);
            if (taken == 1)
                return (new Claim(accountId, bucket, failures, waitUntil), 0);
        }
        // Other answers keep taking the row: this one counts as waiting.
        return (null, ServiceDate.UnixNow() + 1);
    }

    /// <summary>The claimed answer was wrong: it stays counted, and it is written down for the owner.</summary>
    public async Task FailedAsync(Claim claim)
    {
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, null, "INSERT INTO recovery_failures (account_id, at, seen) VALUES (@id, @now, 0)",
            ("@id", claim.AccountId), ("@now", ServiceDate.UnixNow())).ConfigureAwait(false);
    }

    /// <summary>The answer was right: the bucket starts again from nothing.</summary>
    public async Task SucceededAsync(Claim claim)
    {
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, null, "UPDATE recovery_state SET failures = 0, wait_until = 0 WHERE account_id = @id AND bucket = @bucket",
            ("@id", claim.AccountId), ("@bucket", claim.Bucket)).ConfigureAwait(false);
    }

    /// <summary>
    /// The owner logged in with the password from <paramref name="clientAddress"/>: the address
    /// becomes one of the owner's, and the wrong recovery answers not told yet are told now (their number).
    /// </summary>
    public async Task<int> OwnerLoggedInAsync(string accountId, string clientAddress)
    {
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, null,
            """
            INSERT INTO owner_addresses (account_id, address_hash, last_at) VALUES (@id, @address, @now)
            ON CONFLICT (account_id, address_hash) DO UPDATE SET last_at = excluded.last_at
            """,
            ("@id", accountId), ("@address", AddressKey(accountId, clientAddress)), ("@now", ServiceDate.UnixNow())).ConfigureAwait(false);
        return await Sql.ExecuteAsync(connection, null, "UPDATE recovery_failures SET seen = 1 WHERE account_id = @id AND seen = 0", ("@id", accountId)).ConfigureAwait(false);
    }

    /// <summary>The account's rows in the tables of this ledger, for a deletion of the account.</summary>
    public static readonly string[] DELETE_ACCOUNT =
    [
        "DELETE FROM recovery_state WHERE account_id = @id",
        "DELETE FROM recovery_failures WHERE account_id = @id",
        "DELETE FROM owner_addresses WHERE account_id = @id",
        "DELETE FROM recovery_list_uses WHERE account_id = @id",
    ];

    private async Task<(long Failures, long WaitUntil)> ReadAsync(string accountId, string bucket)
    {
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, null,
            "INSERT INTO recovery_state (account_id, bucket, failures, wait_until) VALUES (@id, @bucket, 0, 0) ON CONFLICT (account_id, bucket) DO NOTHING",
            ("@id", accountId), ("@bucket", bucket)).ConfigureAwait(false);
        await using var command = Sql.Command(connection, null, "SELECT failures, wait_until FROM recovery_state WHERE account_id = @id AND bucket = @bucket",
            ("@id", accountId), ("@bucket", bucket));
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await reader.ReadAsync().ConfigureAwait(false))
            return (0, 0);
        return (Sql.ToLong(reader.GetValue(0)), Sql.ToLong(reader.GetValue(1)));
    }

    /// <summary>An address as kept for an account: a digest of it with the account id, so the store holds no address in the clear and no two accounts' rows compare.</summary>
    private static string AddressKey(string accountId, string clientAddress) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(accountId + "\n" + clientAddress)));
}
