using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Vorla.Service.Security;

/// <summary>
/// Passwords as PBKDF2-SHA256 digests with a random 16-byte salt per account, stored as
/// "pbkdf2-sha256$iterations$salt$digest" (base64), compared in constant time. The derivations
/// run on a few threads only (a quarter of the cores unless set), so a burst of logins queues
/// instead of starving the other requests; a login that finds no slot within the wait is
/// answered "busy" rather than held until the client gives up.
/// </summary>
public sealed class PasswordHasher
{
    private const string SCHEME = "pbkdf2-sha256";
    private const int SALT_BYTES = 16;
    private const int HASH_BYTES = 32;
    public const int MINIMUM_ITERATIONS = 600_000;

    private readonly int _iterations;
    private readonly SemaphoreSlim _slots;
    private readonly TimeSpan _wait;
    private readonly Lazy<string> _dummy;

    public PasswordHasher(int iterations, int slots = 0, int waitSeconds = 3)
    {
        _iterations = Math.Max(MINIMUM_ITERATIONS, iterations);
        Slots = slots > 0 ? slots : DefaultSlots(Environment.ProcessorCount);
        _slots = new SemaphoreSlim(Slots);
        _wait = TimeSpan.FromSeconds(Math.Max(1, waitSeconds));
        _dummy = new Lazy<string>(() => HashCore(Convert.ToBase64String(RandomNumberGenerator.GetBytes(18))));
    }

    /// <summary>Derivations allowed at once.</summary>
    public int Slots { get; }

    public static int DefaultSlots(int cores) => Math.Max(1, cores / 4);

    private async Task EnterAsync()
    {
        if (!await _slots.WaitAsync(_wait).ConfigureAwait(false))
            throw new ServiceBusyException();
    }

    public async Task<string> HashAsync(string password)
    {
        await EnterAsync().ConfigureAwait(false);
        try
        {
            return await Task.Run(() => HashCore(password)).ConfigureAwait(false);
        }
        finally
        {
            _slots.Release();
        }
    }

    /// <summary>Checks a password; with no stored digest it still spends the same work and answers false.</summary>
    public async Task<bool> VerifyAsync(string password, string? stored)
    {
        await EnterAsync().ConfigureAwait(false);
        try
        {
            return await Task.Run(() =>
            {
                if (stored is null)
                {
                    VerifyCore(password, _dummy.Value);
                    return false;
                }
                return VerifyCore(password, stored);
            }).ConfigureAwait(false);
        }
        finally
        {
            _slots.Release();
        }
    }

    private string HashCore(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SALT_BYTES);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, _iterations, HashAlgorithmName.SHA256, HASH_BYTES);
        return string.Join('$', SCHEME, _iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    private static bool VerifyCore(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != SCHEME
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}

/// <summary>A request that found no room (a hashing slot, a report's turn) in time: answered 503.</summary>
public sealed class ServiceBusyException() : Exception("The service is busy.");
