using System.Security.Cryptography;
using System.Text;

namespace Vorla.Service.Security;

public static class Secrets
{
    /// <summary>A new account id: 128 random bits as 32 lower-case hexadecimal digits.</summary>
    public static string NewAccountId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>A short random token for answer choices.</summary>
    public static string NewChoiceId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    /// <summary>Equality of two texts in time that depends on their lengths only.</summary>
    public static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    /// <summary>The uniqueness key of a user name: trimmed, composed and lower-cased.</summary>
    public static string NameKey(string userName) => userName.Trim().Normalize(NormalizationForm.FormC).ToLowerInvariant().Normalize(NormalizationForm.FormC);

    /// <summary>A uniform random index below <paramref name="count"/>.</summary>
    public static int NextIndex(int count) => RandomNumberGenerator.GetInt32(count);

    public static void Shuffle<T>(IList<T> items)
    {
        for (var i = items.Count - 1; i > 0; i--)
        {
            var j = RandomNumberGenerator.GetInt32(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
