using System.Security.Cryptography;
using System.Text;
using Vorla.Service.Storage;

namespace Vorla.Service.Security;

/// <summary>
/// The keys an accepted login hands out, stored only as their SHA-256 with the account:
/// a login key, the proof of that login that the game sends back with the player's reports,
/// loads and trophies; and a device key, which the device presents at its next logins so that a
/// stranger's failed logins never lock it out. Each is 32 random bytes (base64url); an account
/// keeps its newest <see cref="KEPT_PER_ACCOUNT"/> keys of each kind (one per device it plays on),
/// and they go with the account.
/// </summary>
public sealed class AccountKeys(Database database)
{
    public const string LOGIN = "login";
    public const string DEVICE = "device";
    public const int KEPT_PER_ACCOUNT = 16;

    /// <summary>Longest key text looked up: a key is 43 characters.</summary>
    public const int MAX_KEY = 64;

    public static string NewKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string Digest(string key) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    /// <summary>A new key of the kind for the account; the account's oldest keys past the kept number go.</summary>
    public async Task<string> IssueAsync(string kind, string accountId)
    {
        var key = NewKey();
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, transaction,
            "INSERT INTO account_keys (key_hash, kind, account_id, created_at) VALUES (@hash, @kind, @account, @now)",
            ("@hash", Digest(key)), ("@kind", kind), ("@account", accountId), ("@now", ServiceDate.UnixNow())).ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, transaction,
            """
            DELETE FROM account_keys WHERE kind = @kind AND account_id = @account AND key_hash NOT IN
                (SELECT key_hash FROM account_keys WHERE kind = @kind AND account_id = @account ORDER BY created_at DESC, key_hash LIMIT @kept)
            """,
            ("@kind", kind), ("@account", accountId), ("@kept", (long)KEPT_PER_ACCOUNT)).ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
        return key;
    }

    /// <summary>The account a key of the kind belongs to; null for no key, an unknown one or one of another kind.</summary>
    public async Task<string?> OwnerAsync(string kind, string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MAX_KEY)
            return null;
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        return await Sql.ScalarAsync(connection, null, "SELECT account_id FROM account_keys WHERE key_hash = @hash AND kind = @kind",
            ("@hash", Digest(key)), ("@kind", kind)).ConfigureAwait(false) as string;
    }

    /// <summary>The device key to hand back after an accepted login: the one presented when it is the account's, else a new one.</summary>
    public async Task<string> DeviceKeyAfterLoginAsync(string accountId, string? presented) =>
        presented is not null && await OwnerAsync(DEVICE, presented).ConfigureAwait(false) == accountId
            ? presented
            : await IssueAsync(DEVICE, accountId).ConfigureAwait(false);

    /// <summary>
    /// Whether a request that carries <paramref name="loginKey"/> may read or write the play data
    /// of <paramref name="playerId"/>: always when the key is a login of that player; never for
    /// another registered account; and, as before, for an id that is no account (the default
    /// player "0" plays offline and has nothing stored).
    /// </summary>
    public async Task<bool> MayActForAsync(string playerId, string? loginKey)
    {
        if (await OwnerAsync(LOGIN, loginKey).ConfigureAwait(false) == playerId)
            return true;
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        return await Sql.ScalarAsync(connection, null, "SELECT 1 FROM accounts WHERE id = @id", ("@id", playerId)).ConfigureAwait(false) is null;
    }

    /// <summary>The digest under which a deleted player's id is kept.</summary>
    public static string PlayerDigest(string playerId) => Digest(playerId);

    /// <summary>
    /// Whether <paramref name="playerId"/> was an account that has been deleted: such ids are
    /// answered <see cref="Wire.ResultCodes.ACCOUNT_DELETED_KEY"/>, which tells the holder of the id
    /// nothing but that it is gone.
    /// </summary>
    public async Task<bool> IsDeletedAsync(string playerId)
    {
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        return await Sql.ScalarAsync(connection, null, "SELECT 1 FROM deleted_players WHERE id_hash = @h", ("@h", Digest(playerId))).ConfigureAwait(false) is not null;
    }

    /// <summary>Whether any of <paramref name="playerIds"/> is a deleted account (one look-up per 32 ids, on one connection).</summary>
    public async Task<bool> AnyDeletedAsync(IEnumerable<string> playerIds)
    {
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        foreach (var chunk in playerIds.Distinct(StringComparer.Ordinal).Chunk(32))
        {
            var names = chunk.Select((_, i) => "@h" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            if (await Sql.ScalarAsync(connection, null, $"SELECT 1 FROM deleted_players WHERE id_hash IN ({string.Join(", ", names)})",
                [.. chunk.Select((id, i) => (names[i], (object?)Digest(id)))]).ConfigureAwait(false) is not null)
                return true;
        }
        return false;
    }

    /// <summary>The digest under which a login key is stored (the session writer looks keys up in its own transaction).</summary>
    public static string StoredDigest(string key) => Digest(key);
}
