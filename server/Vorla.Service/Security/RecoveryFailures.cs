/*
 * Reads an account's wrong recovery answers from recovery_failures and renders them as a section
 * of the parents' page. ReadAsync builds the record over a connection that the caller opens and
 * keeps; Html then works from the record alone, without the store. The rows are those
 * RecoveryLedger.FailedAsync inserts, with their time in Unix seconds.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;
using Vorla.Service.Storage;

namespace Vorla.Service.Security;

/// <summary>The wrong recovery answers sent for an account, for the parents' page: the newest times and how many there are in all.</summary>
public sealed record RecoveryFailures(IReadOnlyList<long> Newest, long Count)
{
    /// <summary>
    /// Bounds the listed times, not the count: after 35 wrong answers the page says 35 and lists
    /// the newest 20.
    /// </summary>
    public const int SHOWN = 20;

    public static readonly RecoveryFailures None = new([], 0);

    public static async Task<RecoveryFailures> ReadAsync(DbConnection connection, string accountId)
    {
        // Counted apart from the times below, because that query stops at SHOWN rows and its
        // length would understate the total.
        var count = Sql.ToLong(await Sql.ScalarAsync(connection, null, "SELECT COUNT(*) FROM recovery_failures WHERE account_id = @id", ("@id", accountId)).ConfigureAwait(false));
        if (count == 0)
            return None;
        var times = new List<long>();
        await using var command = Sql.Command(connection, null, "SELECT at FROM recovery_failures WHERE account_id = @id ORDER BY id DESC LIMIT @limit",
            ("@id", accountId), ("@limit", (long)SHOWN));
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false))
            times.Add(Sql.ToLong(reader.GetValue(0)));
        return new RecoveryFailures(times, count);
    }

    /// <summary>
    /// The page's section (Spanish or English): when someone answered the account's recovery
    /// questions wrongly, newest first; nothing when nobody did. <paramref name="encode"/> is the page's HTML encoder.
    /// </summary>
    public string Html(string language, Func<string?, string> encode)
    {
        if (Count == 0)
            return "";
        // Only the exact text "en" gives English; any other language gets the Spanish page.
        var english = language == "en";
        var b = new StringBuilder();
        b.Append("<section class=\"recovery-failures\" id=\"recovery-failures\"><h2>")
            .Append(encode(english ? "Wrong answers to the password recovery questions" : "Respuestas incorrectas a las preguntas para recuperar la contraseña"))
            .Append("</h2><p class=\"note\">")
            .Append(encode(english
                ? $"Someone tried to get this account's password back and answered wrongly {Count} times. If it was not the child, the account is safe: each wrong answer makes the next one wait longer."
                : $"Alguien intentó recuperar la contraseña de esta cuenta y respondió mal {Count} veces. Si no fue el niño, la cuenta sigue protegida: cada respuesta incorrecta hace esperar más a la siguiente."))
            .Append("</p><ul>");
        foreach (var at in Newest)
        {
            // The stored seconds are UTC; the page shows them in the time zone of the server, not
            // of the reader.
            var local = TimeZoneInfo.ConvertTimeFromUtc(DateTimeOffset.FromUnixTimeSeconds(at).UtcDateTime, TimeZoneInfo.Local);
            b.Append("<li>").Append(encode(local.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture))).Append("</li>");
        }
        b.Append("</ul></section>");
        return b.ToString();
    }
}
