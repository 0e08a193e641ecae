using System.Security.Cryptography;
using System.Text;

namespace Vorla.Service.Security;

/// <summary>
/// Security answers encrypted with AES-256-GCM under the service's answer key, bound to their
/// account id as associated data (a ciphertext copied to another account does not open).
/// Stored as base64 of nonce, tag and ciphertext.
/// </summary>
public sealed class AnswerProtector
{
    private const int NONCE_BYTES = 12;
    private const int TAG_BYTES = 16;
    private readonly byte[] _key;

    public AnswerProtector(byte[] key)
    {
        if (key.Length != 32)
            throw new ArgumentException("The answer key must be 32 bytes.", nameof(key));
        _key = key;
    }

    public string Protect(string accountId, string answer)
    {
        var plain = Encoding.UTF8.GetBytes(answer);
        var output = new byte[NONCE_BYTES + TAG_BYTES + plain.Length];
        var nonce = output.AsSpan(0, NONCE_BYTES);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TAG_BYTES);
        aes.Encrypt(nonce, plain, output.AsSpan(NONCE_BYTES + TAG_BYTES), output.AsSpan(NONCE_BYTES, TAG_BYTES), Encoding.UTF8.GetBytes(accountId));
        return Convert.ToBase64String(output);
    }

    /// <summary>The answer, or null when the stored text does not open with this key for this account.</summary>
    public string? Unprotect(string accountId, string stored)
    {
        try
        {
            var input = Convert.FromBase64String(stored);
            if (input.Length < NONCE_BYTES + TAG_BYTES)
                return null;
            var plain = new byte[input.Length - NONCE_BYTES - TAG_BYTES];
            using var aes = new AesGcm(_key, TAG_BYTES);
            aes.Decrypt(input.AsSpan(0, NONCE_BYTES), input.AsSpan(NONCE_BYTES + TAG_BYTES), input.AsSpan(NONCE_BYTES, TAG_BYTES), plain, Encoding.UTF8.GetBytes(accountId));
            return Encoding.UTF8.GetString(plain);
        }
        catch (FormatException)
        {
            return null;
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }
    }
}
