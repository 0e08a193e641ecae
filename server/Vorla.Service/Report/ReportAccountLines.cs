using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using Vorla.Service.Security;
using Vorla.Service.Services;
using Vorla.Service.Storage;

namespace Vorla.Service.Report;

/// <summary>
/// The report page's lines about the account itself: the acceptances recorded at registration
/// (terms and privacy versions, the responsible adult's consent), and a lock-out, when logins from
/// new devices wait, with until when. Also the page's device cookie, which a browser keeps after a
/// good login so that a stranger's failures never lock that browser out (as the game's device key).
/// </summary>
public static class ReportAccountLines
{
    public const string DEVICE_COOKIE = "vorla_device";
    public const int DEVICE_COOKIE_SECONDS = 365 * 24 * 3600;

    private static readonly HtmlEncoder ENCODER = HtmlEncoder.Create(UnicodeRanges.All);

    private static string H(string? text) => ENCODER.Encode(text ?? "");

    private sealed record Words(string Consent, string Terms, string Privacy, string Version, string None, string Adult, string NoAdult,
        string Locked, string LockedFor, string Until);

    private static readonly Words ES = new("Aceptaciones", "Términos de uso", "Aviso de privacidad", "versión", "no registrada",
        "Un adulto responsable aceptó los términos y el aviso de privacidad el", "No consta la aceptación de un adulto responsable.",
        "Demasiados intentos fallidos con este nombre.",
        "Hubo demasiados intentos de entrar con una contraseña equivocada. Desde dispositivos nuevos no se puede entrar",
        "hasta las");

    private static readonly Words EN = new("Acceptances", "Terms of use", "Privacy notice", "version", "not recorded",
        "A responsible adult accepted the terms and the privacy notice on", "No responsible adult's acceptance is recorded.",
        "Too many failed attempts with this name.",
        "There were too many attempts to log in with a wrong password. Logins from new devices wait",
        "until");

    private static Words For(string language) => language == "en" ? EN : ES;

    private static string Time(DateTimeOffset when) => when.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " UTC";

    /// <summary>
    /// The login page's explanation of a refusal under a limit: the same for any name, known or
    /// not (the limits count names, not accounts), so it tells a stranger nothing.
    /// </summary>
    public static string LockedMessage(string language, DateTimeOffset until)
    {
        var w = For(language);
        return w.Locked + " " + w.LockedFor + " " + w.Until + " " + Time(until) + ". "
            + (language == "en"
                ? "The child's own device, where they logged in before, still works; so does this browser after a good login."
                : "El dispositivo del niño donde ya entró antes sigue funcionando, y también este navegador tras una entrada correcta.");
    }

    /// <summary>The account's lines, as HTML, for the login handle of the page; empty without a valid login.</summary>
    public static async Task<string> ForLoginAsync(Database database, AccountService accounts, AccountStore store, string? handle, string language)
    {
        if (string.IsNullOrEmpty(handle) || handle.Length > 64)
            return "";
        string id, terms, privacy;
        long consentAt;
        await using (var connection = await database.OpenAsync().ConfigureAwait(false))
        await using (var command = Sql.Command(connection, null,
            """
            SELECT a.id, a.terms_version, a.privacy_version, a.consent_at FROM report_logins l JOIN accounts a ON a.id = l.account_id
            WHERE l.handle_hash = @h AND l.expires_at > @now
            """,
            ("@h", Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(handle)))), ("@now", ServiceDate.UnixNow())))
        await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (!await reader.ReadAsync().ConfigureAwait(false))
                return "";
            id = reader.GetString(0);
            terms = reader.GetString(1);
            privacy = reader.GetString(2);
            consentAt = Sql.ToLong(reader.GetValue(3));
        }
        var w = For(language);
        var b = new StringBuilder("<section class=\"account-lines\"><h2>").Append(H(w.Consent)).Append("</h2><ul>");
        b.Append("<li id=\"consent-terms\">").Append(H(w.Terms)).Append(": ").Append(H(terms.Length > 0 ? w.Version + " " + terms : w.None)).Append("</li>");
        b.Append("<li id=\"consent-privacy\">").Append(H(w.Privacy)).Append(": ").Append(H(privacy.Length > 0 ? w.Version + " " + privacy : w.None)).Append("</li>");
        b.Append("<li id=\"consent-adult\">").Append(H(consentAt > 0 ? w.Adult + " " + Time(DateTimeOffset.FromUnixTimeSeconds(consentAt)) + "." : w.NoAdult)).Append("</li></ul>");
        if (await store.FindByIdAsync(id).ConfigureAwait(false) is { } account && await accounts.LockedUntilAsync(account).ConfigureAwait(false) is { } until)
            b.Append("<p class=\"message\" id=\"lock-out\">").Append(H(w.LockedFor + " " + w.Until + " " + Time(until) + ".")).Append("</p>");
        b.Append("</section>");
        return b.ToString();
    }

    /// <summary>The browser's device key (its cookie), or none.</summary>
    public static string? DeviceKey(HttpContext context) =>
        context.Request.Cookies[DEVICE_COOKIE] is { Length: > 0 and <= AccountKeys.MAX_KEY } key ? key : null;

    /// <summary>After a good login: the browser keeps the account's device key.</summary>
    public static async Task KeepDeviceAsync(HttpContext context, AccountKeys keys, string accountId)
    {
        var key = await keys.DeviceKeyAfterLoginAsync(accountId, DeviceKey(context)).ConfigureAwait(false);
        ReportPages.SetCookie(context, DEVICE_COOKIE, key, DEVICE_COOKIE_SECONDS);
    }
}
