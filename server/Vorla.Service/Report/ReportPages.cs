/*
 * Maps the report, legal, download and picture routes at startup and builds their HTML by hand. A
 * request for the report hands its login cookie to the store, which returns the account's page as
 * two byte halves around a form token; without a login the login form is written instead. The POST
 * handlers check that token, recomputed from the form cookie and login handle with the key in
 * ReportKeys, before they act. Section methods append to one StringBuilder, and plain text passes
 * through H on its way in. Cookies and headers must be set before the body is written.
 */
using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using Vorla.Service.Security;
using Vorla.Service.Services;
using Vorla.Service.Wire;

namespace Vorla.Service.Report;

/// <summary>The key of the report page's forms, derived from the service's answer key: every instance on one store shares it.</summary>
public sealed class ReportKeys(byte[] answerKey)
{
    /// <summary>
    /// Computed once, when the object is made. The info label sets this key apart from others
    /// derived from the same answer key. Changing the label or the answer key changes the form key,
    /// so forms already open in browsers would then be refused as expired.
    /// </summary>
    public byte[] FormKey { get; } = HKDF.DeriveKey(HashAlgorithmName.SHA256, answerKey, 32, info: Encoding.UTF8.GetBytes("vorla report forms"));
}

/// <summary>
/// The report for parents and teachers at /report, and the service's own pages: the terms, the
/// privacy notice, the games' download pages and pictures. Plain HTML without scripts, under a
/// policy that allows only the service's own style sheet and pictures; every text from the store
/// or the request is HTML-encoded. The report has its own login (the child's name and password,
/// under the game's login limits), a short cookie that names a login kept in the store, and a
/// form token on every POST.
/// </summary>
public static partial class ReportPages
{
    public const string LOGIN_COOKIE = "vorla_report";
    public const string FORM_COOKIE = "vorla_form";
    public const string FORM_FIELD = "form_token";
    /// <summary>
    /// With 'none' as the default, whatever is not listed here is blocked by the browser: an inline
    /// style, a script or a picture from another host added to the markup would have no effect. New
    /// styling therefore belongs in the CSS constant, served from /report.css.
    /// </summary>
    public const string CONTENT_SECURITY_POLICY = "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    /// <summary>
    /// Allowing all ranges keeps accented letters readable in the page source instead of turning
    /// them into numeric entities. Characters with a meaning in HTML, such as angle brackets,
    /// ampersands and quotes, are still encoded, so the result fits both element text and quoted
    /// attributes.
    /// </summary>
    private static readonly HtmlEncoder ENCODER = HtmlEncoder.Create(UnicodeRanges.All);

    private static string H(string? text) => ENCODER.Encode(text ?? "");

    public static void Map(WebApplication app)
    {
        app.MapGet("/report.css", () => TypedResults.Text(CSS, "text/css; charset=utf-8"));
        // These three are resolved once at startup and captured by the /report handler for the
        // life of the application; a missing registration stops startup here rather than failing
        // at the first request. The other handlers receive their services as parameters.
        var store = app.Services.GetRequiredService<ReportStore>();
        var keys = app.Services.GetRequiredService<ReportKeys>();
        var catalog = app.Services.GetRequiredService<Catalog>();
        app.MapGet("/report", (HttpContext context) => ShowAsync(context, store, keys, catalog));
        app.MapPost("/report/login", LogInAsync);
        app.MapPost("/report/logout", LogOutAsync);
        app.MapGet("/report/delete", ConfirmDeleteAsync);
        app.MapPost("/report/delete", DeleteAsync);
        app.MapGet("/terms", (HttpContext context, Catalog catalog) => TextPage(context, catalog, "terms"));
        app.MapGet("/privacy", (HttpContext context, Catalog catalog) => TextPage(context, catalog, "privacy"));
        app.MapGet("/download/{slug}", DownloadPage);
        // Finished pictures by name, kept until the process ends. Names enter only after their
        // slug is found in the catalog, so requests for made-up names cannot make it grow: a slug
        // has at most two entries, its banner and its icon.
        var pictures = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        app.MapGet("/games/{file}", IResult (string file, Catalog catalog) =>
        {
            if (!file.EndsWith(".png", StringComparison.Ordinal))
                return TypedResults.NotFound();
            // The cuts are the lengths of ".png" (4) and "-icon" (5). For a game with the slug
            // "robot", "robot-icon.png" gives the name "robot-icon" and the slug "robot" with icon
            // true, while "robot.png" gives "robot" for both with icon false.
            var name = file[..^4];
            var icon = name.EndsWith("-icon", StringComparison.Ordinal);
            var slug = icon ? name[..^5] : name;
            if (!catalog.Games.Values.Any(g => g.Summary.slug == slug))
                return TypedResults.NotFound();
            byte[] png;
            // Requests run in parallel and Dictionary does not allow a write alongside other
            // access. Making the picture inside the lock means it is made once, at the price that
            // other picture requests wait meanwhile. The array is shared by later responses, so
            // nothing may change its contents.
            lock (pictures)
            {
                if (!pictures.TryGetValue(name, out png!))
                    pictures[name] = png = Pictures.Make(slug, icon);
            }
            return TypedResults.Bytes(png, "image/png");
        });
    }

    // ---- requests ----

    private static async Task ShowAsync(HttpContext context, ReportStore store, ReportKeys keys, Catalog catalog)
    {
        var texts = ReportTexts.For(context.Request);
        var handle = context.Request.Cookies[LOGIN_COOKIE];
        // Pages count from 1 in the address and from 0 in the code: "3" becomes 2.
        // NumberStyles.None takes digits alone, so a missing value, "-1", " 2", "0" and "1000000"
        // all fall back to the first page instead of causing an error.
        var page = int.TryParse(context.Request.Query["page"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and < 1_000_000 ? p - 1 : 0;
        // The store is given the writer as a callback, so it decides when AccountPage has to run.
        // A null result means that the handle led to no page, and the visitor gets the login form
        // with status 200, not an error.
        if (await store.ReadPageAsync(handle, page, texts.Lang, (userName, totals, sessions, failures) => AccountPage(texts, catalog, userName, totals, sessions, page, failures)).ConfigureAwait(false) is not { } shown)
        {
            await WriteLoginAsync(context, keys, texts, null, StatusCodes.Status200OK).ConfigureAwait(false);
            return;
        }
        // The page as written for the account, with this browser's form token between its halves.
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        PageHeaders(response, texts.Lang);
        // May add a Set-Cookie header, so it has to run before the body is flushed. The token is
        // made from this nonce and the login handle, the same pair that LogOutAsync will check.
        var nonce = FormNonce(context);
        Span<byte> token = stackalloc byte[TOKEN_LENGTH];
        TokenBytes(keys, nonce, handle, token);
        // Must equal the bytes written below exactly, since the server treats a body longer or
        // shorter than its declared length as an error. The token's share is fixed, so the sum is
        // known before anything is written.
        response.ContentLength = shown.Head.Length + TOKEN_LENGTH + shown.Tail.Length;
        var writer = response.BodyWriter;
        writer.Write(shown.Head);
        // Copies the token into the pipe's buffer. That has to happen before the await, because a
        // stack span cannot be used across it.
        writer.Write(token);
        writer.Write(shown.Tail);
        await writer.FlushAsync().ConfigureAwait(false);
    }

    private static async Task LogInAsync(HttpContext context, ReportStore store, ReportKeys keys, AccountService accounts, ClientAddresses clients)
    {
        var texts = ReportTexts.For(context.Request);
        var form = await FormInput.ReadAsync(context.Request, 4096).ConfigureAwait(false);
        // Checked against no login handle, because WriteLoginAsync makes the login form's token
        // that way. A login cookie the browser may still send plays no part. The check comes
        // before the password check, so a post without a matching token never reaches CheckAsync.
        if (!FormTokenValid(context, keys, form, null))
        {
            await WriteLoginAsync(context, keys, texts, texts.FormExpired, StatusCodes.Status400BadRequest).ConfigureAwait(false);
            return;
        }
        var name = form.GetBounded("us", AccountService.MAX_NAME);
        var password = form.GetBounded("ps", AccountService.MAX_PASSWORD);
        Account? account = null;
        try
        {
            // If either field comes back null, CheckAsync is skipped and the account stays null,
            // which leads to the same refusal as a wrong password.
            if (name is not null && password is not null)
                account = await accounts.CheckAsync(name, password, clients.Of(context)).ConfigureAwait(false);
        }
        catch (ServiceBusyException)
        {
            // Being busy is kept apart from a refusal: status 503 and a hint to try again in 5
            // seconds tell the visitor that the password was not judged.
            context.Response.Headers.RetryAfter = "5";
            await WriteLoginAsync(context, keys, texts, texts.Busy, StatusCodes.Status503ServiceUnavailable).ConfigureAwait(false);
            return;
        }
        if (account is null)
        {
            // One reply for an unknown name, a wrong password and a login past the limits.
            await WriteLoginAsync(context, keys, texts, texts.Refused, StatusCodes.Status200OK).ConfigureAwait(false);
            return;
        }
        var handle = await store.StartLoginAsync(account.Id).ConfigureAwait(false);
        // The cookie carries the handle, not the account or its name, and gets the lifetime the
        // store declares for a login. SetCookie limits it to paths under /report, so /terms,
        // /privacy and the download pages do not receive it.
        SetCookie(context, LOGIN_COOKIE, handle, ReportStore.LOGIN_SECONDS);
        See(context, "/report");
    }

    private static async Task LogOutAsync(HttpContext context, ReportStore store, ReportKeys keys)
    {
        var form = await FormInput.ReadAsync(context.Request, 4096).ConfigureAwait(false);
        var handle = context.Request.Cookies[LOGIN_COOKIE];
        // The token is bound to the handle, so one made for another login does not pass. When it
        // fails nothing changes: the redirect below then shows the report, still logged in, rather
        // than an error page.
        if (FormTokenValid(context, keys, form, handle))
        {
            // The login is ended in the store first, so the handle stops working even if the
            // browser keeps the cookie. The empty value with an age of zero then makes the browser
            // drop it.
            await store.EndLoginAsync(handle).ConfigureAwait(false);
            SetCookie(context, LOGIN_COOKIE, "", 0);
        }
        See(context, "/report");
    }

    /// <summary>
    /// Asks before deleting. This GET leaves the account alone, so following or preloading the link
    /// does no harm; the deletion needs the POST, with a token tied to the current login and the
    /// hidden "confirm" field that DeleteAsync looks for.
    /// </summary>
    private static async Task ConfirmDeleteAsync(HttpContext context, ReportStore store, ReportKeys keys)
    {
        var texts = ReportTexts.For(context.Request);
        var handle = context.Request.Cookies[LOGIN_COOKIE];
        if (await store.FindLoginAsync(handle).ConfigureAwait(false) is not { } account)
        {
            See(context, "/report");
            return;
        }
        var body = new StringBuilder();
        body.Append("<main class=\"narrow\"><h1>").Append(H(texts.DeleteQuestion)).Append(' ').Append(H(account.UserName)).Append("?</h1>");
        body.Append("<p>").Append(H(texts.DeleteExplain)).Append("</p>");
        body.Append("<form method=\"post\" action=\"/report/delete\">").Append(Hidden(FormToken(context, keys, handle)))
            .Append("<input type=\"hidden\" name=\"confirm\" value=\"yes\"><button class=\"danger\" type=\"submit\">").Append(H(texts.DeleteConfirm))
            .Append("</button> <a class=\"button\" href=\"/report\">").Append(H(texts.Cancel)).Append("</a></form></main>");
        await WriteAsync(context, texts, texts.Delete, body.ToString(), StatusCodes.Status200OK).ConfigureAwait(false);
    }

    private static async Task DeleteAsync(HttpContext context, ReportStore store, ReportKeys keys)
    {
        var texts = ReportTexts.For(context.Request);
        var form = await FormInput.ReadAsync(context.Request, 4096).ConfigureAwait(false);
        var handle = context.Request.Cookies[LOGIN_COOKIE];
        if (!FormTokenValid(context, keys, form, handle))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await WriteAsync(context, texts, texts.Delete, "<main class=\"narrow\"><p>" + H(texts.FormExpired) + "</p><p><a href=\"/report\">" + H(texts.Back) + "</a></p></main>", StatusCodes.Status400BadRequest).ConfigureAwait(false);
            return;
        }
        // The token check alone does not prove a login: with no login cookie, a token from the
        // login form passes it. So the login is looked up again here, and without one, or without
        // "yes" in the confirm field, nothing is deleted.
        if (await store.FindLoginAsync(handle).ConfigureAwait(false) is not { } account || form.Get("confirm") != "yes")
        {
            See(context, "/report");
            return;
        }
        // The account to delete comes from the login behind the cookie, not from a form field, so
        // a request cannot name another account.
        await store.DeleteAccountAsync(account.Id).ConfigureAwait(false);
        SetCookie(context, LOGIN_COOKIE, "", 0);
        var body = "<main class=\"narrow\"><h1>" + H(texts.Deleted) + "</h1><p>" + H(texts.DeletedExplain) + "</p><p><a class=\"button\" href=\"/report\">" + H(texts.Back) + "</a></p></main>";
        await WriteAsync(context, texts, texts.Deleted, body, StatusCodes.Status200OK).ConfigureAwait(false);
    }

    /// <summary>
    /// Turns a plain text from the catalog into a page: the first line is the title, lines starting
    /// with "- " are list items, and other lines that are not blank become one paragraph apiece.
    /// The text is encoded, so markup written in it would show as literal characters.
    /// </summary>
    private static Task TextPage(HttpContext context, Catalog catalog, string name)
    {
        var language = ReportTexts.Pick(context.Request.Headers.AcceptLanguage.ToString(), "es", "en", "fr", "pt");
        // The text can be in four languages but the labels come from two sets: English ones for an
        // English text, Spanish ones for Spanish, French and Portuguese.
        var texts = language == "en" ? ReportTexts.EN : ReportTexts.ES;
        var text = catalog.Text(name, language);
        var lines = text.Split('\n');
        var body = new StringBuilder("<main class=\"narrow\"><article>");
        var title = lines.Length > 0 ? lines[0] : "";
        body.Append("<h1>").Append(H(title)).Append("</h1>");
        var inList = false;
        foreach (var line in lines.Skip(1))
        {
            // Consecutive items share one list, tracked by inList. For "- a", "- b", "c" the first
            // line opens the list, the second only adds to it, and the third closes it before its
            // paragraph. A blank line closes it as well, without adding a paragraph.
            if (line.StartsWith("- ", StringComparison.Ordinal))
            {
                if (!inList)
                    body.Append("<ul>");
                inList = true;
                body.Append("<li>").Append(H(line[2..])).Append("</li>");
                continue;
            }
            if (inList)
                body.Append("</ul>");
            inList = false;
            if (line.Trim().Length > 0)
                body.Append("<p>").Append(H(line)).Append("</p>");
        }
        // A text whose last line is an item leaves the loop with its list still open.
        if (inList)
            body.Append("</ul>");
        body.Append("</article><nav class=\"links\"><a href=\"/terms\">").Append(H(texts.Terms)).Append("</a> · <a href=\"/privacy\">")
            .Append(H(texts.Privacy)).Append("</a> · <a href=\"/report\">").Append(H(texts.Title)).Append("</a></nav></main>");
        // The language is passed on its own because it can differ from that of the labels: a
        // French text is then declared as French in the markup and the headers, although its
        // labels are Spanish.
        return WriteAsync(context, texts, title, body.ToString(), StatusCodes.Status200OK, language);
    }

    private static async Task DownloadPage(HttpContext context, string slug, Catalog catalog)
    {
        var texts = ReportTexts.For(context.Request);
        var game = catalog.Games.Values.FirstOrDefault(g => g.Summary.slug == slug);
        if (game is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        // Only these three exact, lower-case values are accepted; a missing or different one,
        // "Android" included, counts as windows. From here on system is one of three known words,
        // which is why the last branch of the switch below can stand for windows.
        var system = context.Request.Query["so"].ToString() is "android" or "ios" or "windows" ? context.Request.Query["so"].ToString() : "windows";
        var version = system switch { "android" => game.Summary.android_version, "ios" => game.Summary.ios_version, _ => game.Summary.windows_version };
        var body = new StringBuilder("<main class=\"narrow\"><h1>").Append(H(game.Summary.title)).Append("</h1>");
        // Two encodings for two layers: the slug is escaped first as a part of a URL path, then as
        // the content of an HTML attribute. The address leads to the picture route set up in Map.
        body.Append("<img class=\"banner\" width=\"240\" height=\"120\" alt=\"\" src=\"/games/").Append(H(Uri.EscapeDataString(slug))).Append(".png\">");
        body.Append("<p>").Append(H(game.Summary.brief)).Append("</p>");
        body.Append("<p>").Append(H(texts.Version)).Append(' ').Append(H(version)).Append(" (").Append(H(system)).Append(")</p>");
        body.Append("<p class=\"note\">").Append(H(texts.DownloadExplain)).Append("</p></main>");
        await WriteAsync(context, texts, texts.Download + " · " + game.Summary.title, body.ToString(), StatusCodes.Status200OK).ConfigureAwait(false);
    }

    // ---- pages ----

    private static Task WriteLoginAsync(HttpContext context, ReportKeys keys, ReportTexts texts, string? message, int status)
    {
        var body = new StringBuilder("<main class=\"narrow\"><h1>").Append(H(texts.Title)).Append("</h1><p>").Append(H(texts.Intro)).Append("</p>");
        if (message is not null)
            body.Append("<p class=\"message\" role=\"alert\">").Append(H(message)).Append("</p>");
        // The null handle has to match the one in LogInAsync's check, or no login form would be
        // accepted. FormToken may set the form cookie, so it must be called before WriteAsync
        // sends the body. The maxlength values only guide the browser; LogInAsync applies its own
        // bounds.
        body.Append("<form method=\"post\" action=\"/report/login\" class=\"login\">").Append(Hidden(FormToken(context, keys, null)))
            .Append("<label>").Append(H(texts.Name)).Append("<input name=\"us\" autocomplete=\"username\" maxlength=\"64\" required></label>")
            .Append("<label>").Append(H(texts.Password)).Append("<input name=\"ps\" type=\"password\" autocomplete=\"current-password\" maxlength=\"128\" required></label>")
            .Append("<button type=\"submit\">").Append(H(texts.LogIn)).Append("</button></form>");
        body.Append("<nav class=\"links\"><a href=\"/terms\">").Append(H(texts.Terms)).Append("</a> · <a href=\"/privacy\">").Append(H(texts.Privacy)).Append("</a></nav></main>");
        return WriteAsync(context, texts, texts.Title, body.ToString(), status);
    }

    /// <summary>An account's page, written once for all its logins while its sessions stay the same: its bytes before and after the log-out form's token.</summary>
    private static WrittenPage AccountPage(ReportTexts t, Catalog catalog, string userName, ReportTotals totals, List<SessionView> sessions, int page, Security.RecoveryFailures failures)
    {
        // The head stops inside the quotes of the token field's value and the tail begins by
        // closing them, so ShowAsync can put the token bytes straight between the two. Nothing
        // that belongs to a single login, such as a handle or token, may be written into either
        // half, because other logins of the account get the same bytes.
        var head = PageHead(t.Lang, t.Title) + "<header><h1>" + H(t.SessionsOf) + " " + H(userName) + "</h1><form method=\"post\" action=\"/report/logout\">" + HIDDEN_START;
        var tail = HIDDEN_END + "<button type=\"submit\">" + H(t.LogOut) + "</button></form></header>" + failures.Html(t.Lang, H) + AccountMain(t, catalog, totals, sessions, page) + PAGE_END;
        return new WrittenPage(Encoding.UTF8.GetBytes(head), Encoding.UTF8.GetBytes(tail));
    }

    /// <summary>Programs and other events listed per session; the rest is counted ("… and 12 more").</summary>
    public const int LISTED_PER_SESSION = 50;

    /// <summary>Characters of one program or event shown; a longer one ends in "…".</summary>
    public const int LISTED_LENGTH = 600;

    /// <summary>
    /// The account's part of the page, section after section: the totals, the sessions of the
    /// page, the pager, the deletion. The same for every login of the account while its sessions
    /// stay the same. A further section is one more method called here.
    /// </summary>
    private static string AccountMain(ReportTexts t, Catalog catalog, ReportTotals totals, List<SessionView> sessions, int page)
    {
        var b = new StringBuilder();
        b.Append("<main>");
        TotalsSection(b, t, totals);
        // Goes by the account's total, not by the list for this page, so a page number past the
        // end does not claim that the account has no sessions.
        if (totals.Sessions == 0)
            b.Append("<p class=\"note\">").Append(H(t.NoSessions)).Append("</p>");
        foreach (var s in sessions)
            SessionSection(b, t, catalog, s);
        PagerSection(b, t, totals, page);
        b.Append("<p class=\"delete\"><a class=\"button danger\" href=\"/report/delete\">").Append(H(t.Delete)).Append("</a></p>");
        b.Append("<nav class=\"links\"><a href=\"/terms\">").Append(H(t.Terms)).Append("</a> · <a href=\"/privacy\">").Append(H(t.Privacy)).Append("</a></nav></main>");
        return b.ToString();
    }

    private static void TotalsSection(StringBuilder b, ReportTexts t, ReportTotals totals)
    {
        b.Append("<section class=\"totals\"><h2>").Append(H(t.Totals)).Append("</h2><dl>");
        // The id is written without encoding, so pass literals only; the label and value are
        // encoded here and should arrive as plain text.
        void Figure(string label, string value, string id) => b.Append("<div><dt>").Append(H(label)).Append("</dt><dd id=\"").Append(id).Append("\">").Append(H(value)).Append("</dd></div>");
        Figure(t.SessionsCount, N(totals.Sessions), "total-sessions");
        Figure(t.TimePlayed, Duration(t, totals.PlayedSeconds), "total-time");
        Figure(t.LevelsStarted, N(totals.LevelsStarted), "total-started");
        Figure(t.LevelsFinished, N(totals.LevelsFinished), "total-finished");
        Figure(t.DifferentLevels, N(totals.DistinctLevelsFinished), "total-levels");
        Figure(t.Points, N(totals.Points), "total-points");
        Figure(t.ProgramsRun, N(totals.ProgramsRun), "total-programs");
        Figure(t.OtherEvents, N(totals.OtherEvents), "total-other");
        b.Append("</dl></section>");
    }

    private static void SessionSection(StringBuilder b, ReportTexts t, Catalog catalog, SessionView s)
    {
        b.Append("<article class=\"session\"><h3>").Append(H(s.Started)).Append("<span>");
        // A session whose game is not in the catalog is still shown, just without a title.
        if (catalog.Games.TryGetValue(s.GameId, out var game))
            b.Append(H(game.TitleIn(t.Lang))).Append(" · ");
        // An unknown playing time (null) shows as a dash, which keeps it apart from a time of
        // zero, written as zero seconds.
        b.Append(H(s.PlayedSeconds is { } played ? Duration(t, played) : "–")).Append("</span></h3><ul class=\"levels\">");
        // Level events keep the order in which the session holds them. Other kinds are passed over
        // here and handled in the two lists below. A start without a level number is shown as
        // level 0.
        foreach (var e in s.Events)
        {
            if (e.Kind == GameEventKind.LevelStarted)
                b.Append("<li>").Append(H(t.Level)).Append(' ').Append(N(e.Level ?? 0)).Append(' ').Append(H(t.Started)).Append("</li>");
            else if (e.Kind == GameEventKind.LevelFinished)
                b.Append("<li class=\"finished\">").Append(H(LevelFinished(t, e))).Append("</li>");
        }
        b.Append("</ul>");
        var programs = s.Of(GameEventKind.ProgramRun).ToList();
        b.Append("<p>").Append(H(t.ProgramsRun)).Append(": ").Append(N(programs.Count));
        // Uses the same filter as the list of other events further down; change both together, or
        // the count here will disagree with what is listed. The counts cover all events, even
        // where the lists stop at LISTED_PER_SESSION.
        var others = s.Events.Count(e => e.Kind is GameEventKind.Other or GameEventKind.ImmediateCommand);
        if (others > 0)
            b.Append(" · ").Append(H(t.OtherEvents)).Append(": ").Append(N(others));
        b.Append("</p>");
        if (programs.Count > 0)
        {
            b.Append("<details open><summary>").Append(H(t.Programs)).Append("</summary><ol class=\"programs\">");
            // The order of the calls matters. Translating first gives ProgramText the whole
            // program, since one cut in the middle might no longer parse; cutting before encoding
            // keeps the limit in visible characters and cannot split an HTML entity.
            foreach (var program in programs.Take(LISTED_PER_SESSION))
                b.Append("<li><code>").Append(H(Cut(ProgramText(t, program.Text)))).Append("</code></li>");
            b.Append("</ol>");
            MoreLine(b, t, programs.Count);
            b.Append("</details>");
        }
        var other = s.Events.Where(e => e.Kind is GameEventKind.Other or GameEventKind.ImmediateCommand).ToList();
        if (other.Count > 0)
        {
            b.Append("<details><summary>").Append(H(t.OtherEvents)).Append("</summary><ul class=\"other\">");
            // Immediate commands are written like programs, so they are translated too; the text
            // of other events is shown as it was stored.
            foreach (var e in other.Take(LISTED_PER_SESSION))
                b.Append("<li><code>").Append(H(Cut(e.Kind == GameEventKind.ImmediateCommand ? ProgramText(t, e.Text) : e.Text))).Append("</code></li>");
            b.Append("</ul>");
            MoreLine(b, t, other.Count);
            b.Append("</details>");
        }
        b.Append("</article>");
    }

    private static void MoreLine(StringBuilder b, ReportTexts t, int count)
    {
        // With 62 entries the line speaks of 12 more, and with exactly 50 it is left out. The text
        // in More is a format string whose placeholder takes the number; the result is encoded
        // after formatting.
        if (count > LISTED_PER_SESSION)
            b.Append("<p class=\"note\">").Append(H(string.Format(CultureInfo.InvariantCulture, t.More, N(count - LISTED_PER_SESSION)))).Append("</p>");
    }

    private static void PagerSection(StringBuilder b, ReportTexts t, ReportTotals totals, int page)
    {
        // Whole-number division rounded up: if the page size were 10, 20 sessions would give 29 /
        // 10 = 2 pages and 21 would give 30 / 10 = 3. The minimum of 1 makes an account without
        // sessions read "1 / 1" rather than "1 / 0".
        var pages = Math.Max(1, (totals.Sessions + ReportStore.PAGE_SIZE - 1) / ReportStore.PAGE_SIZE);
        b.Append("<nav class=\"pager\">");
        // page counts from 0, but the links carry numbers from 1, which ShowAsync lowers again. On
        // page 2, shown as 3, the newer link therefore says 2 (page itself) and the older one 4
        // (page + 2).
        if (page > 0)
            b.Append("<a href=\"/report?page=").Append(N(page)).Append("\">← ").Append(H(t.Newer)).Append("</a>");
        b.Append("<span>").Append(H(t.Page)).Append(' ').Append(N(page + 1)).Append(" / ").Append(N(pages)).Append("</span>");
        if (page + 1 < pages)
            b.Append("<a href=\"/report?page=").Append(N(page + 2)).Append("\">").Append(H(t.Older)).Append(" →</a>");
        b.Append("</nav>");
    }

    /// <summary>"Nivel 3 terminado: tiempo 8 min 37 s, ★★ 2 estrellas, 120 puntos" (a result without figures: "Nivel 3 terminado").</summary>
    public static string LevelFinished(ReportTexts t, GameEvent e)
    {
        // Returns plain text, which the caller has to encode. A missing level number is written as
        // 0.
        var text = t.Level + " " + N(e.Level ?? 0) + " " + t.Finished;
        if (e.Seconds is not { } seconds)
            return text;
        // Figures reported by the game are brought into range before they are shown: 7 stars
        // become 3, and a negative or missing number becomes 0. With 0 stars the star signs are
        // left out, but the count is still written.
        var stars = Math.Clamp(e.Stars ?? 0, 0, 3);
        var points = Math.Clamp(e.Points ?? 0, 0, SessionFigures.MAX_LEVEL_POINTS);
        // Clamping comes before rounding and the cast, so the value is in range when it becomes a
        // long. Halves round up: 516.5 seconds become 517, shown as 8 min 37 s, where the default
        // rounding to even would give 516.
        return text + ": " + t.Time + " " + Duration(t, (long)Math.Round(Math.Clamp(seconds, 0, SessionFigures.MAX_SECONDS), MidpointRounding.AwayFromZero))
            + ", " + (stars > 0 ? new string('★', (int)stars) + " " : "") + t.Count(stars, t.StarWords) + ", " + t.Count(points, t.PointWords);
    }

    /// <summary>
    /// A program as the game reports it (" Forward  3 ,Repeat 4 ( TurnLeft  90 ,)"), written with
    /// the cards' names in the page's language: "Avanzar 3, Repetir 4 (Girar a la izquierda 90)".
    /// A text that is not a program stays as it is.
    /// </summary>
    public static string ProgramText(ReportTexts t, string program)
    {
        var matches = ProgramPart().Matches(program);
        if (matches.Count == 0)
            return program;
        var b = new StringBuilder();
        var covered = 0;
        var first = true;
        // Two variables carry the state: covered is the end of the text matched so far, and first
        // says that no comma is due. In the summary's example, Forward clears first, Repeat writes
        // a comma and its bracket and sets first again, so TurnLeft follows the bracket without a
        // comma, and the close clears it for whatever comes next.
        foreach (Match m in matches)
        {
            // Anything but white space between two matches means that the text is not wholly a
            // program. The original is then returned untouched, and what was built so far is
            // dropped, so a half-translated text is never shown.
            if (program.AsSpan(covered, m.Index - covered).Trim().Length > 0)
                return program;
            covered = m.Index + m.Length;
            if (m.Groups["close"].Success)
            {
                b.Append(')');
                first = false;
                continue;
            }
            if (!first)
                b.Append(", ");
            if (m.Groups["repeat"].Success)
            {
                b.Append(t.Card("Repeat")).Append(' ').Append(m.Groups["times"].Value).Append(" (");
                first = true;
                continue;
            }
            b.Append(t.Card(m.Groups["card"].Value)).Append(' ').Append(m.Groups["value"].Value);
            first = false;
        }
        // The same test for what follows the last match. "Forward 1234567890" ends up here: a
        // value takes at most nine digits, the tenth is left over, and the text is returned
        // unchanged.
        return program.AsSpan(covered).Trim().Length > 0 ? program : b.ToString();
    }

    /// <summary>
    /// The repeat alternative must stay ahead of the card one. Otherwise "Repeat 4 (" would match
    /// as a card named Repeat with the value 4, the bracket would be left over, and ProgramText
    /// would give the whole program back untranslated. The card alternative also takes the comma
    /// after its value, so that it does not count as stray text.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex(@"(?<repeat>Repeat (?<times>-?\d{1,9}) \()|(?<close>\))|(?<card>[A-Za-z]+) +(?<value>-?\d{1,9}) *,?", System.Text.RegularExpressions.RegexOptions.CultureInvariant)]
    private static partial System.Text.RegularExpressions.Regex ProgramPart();

    /// <summary>
    /// A text of exactly 600 characters passes unchanged; one of 601 becomes its first 600 plus the
    /// ellipsis.
    /// </summary>
    private static string Cut(string text) => text.Length > LISTED_LENGTH ? text[..LISTED_LENGTH] + "…" : text;

    /// <summary>
    /// The invariant culture gives plain digits without group separators whatever the server's
    /// settings, which the page numbers in links also depend on.
    /// </summary>
    private static string N(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>"1 h 5 min 3 s", "8 min 37 s", "42 s".</summary>
    public static string Duration(ReportTexts t, long seconds)
    {
        // Negative times count as zero. For 3903 seconds: 3903 / 3600 = 1 hour, 3903 / 60 = 65 and
        // 65 % 60 = 5 minutes, 3903 % 60 = 3 seconds. Once a larger unit appears the smaller ones
        // are written even when zero, so 3600 shows 1 hour, 0 minutes and 0 seconds.
        seconds = Math.Max(0, seconds);
        var hours = seconds / 3600;
        var minutes = seconds / 60 % 60;
        var rest = seconds % 60;
        if (hours > 0)
            return $"{N(hours)} {t.Hours} {N(minutes)} {t.Minutes} {N(rest)} {t.Seconds}";
        return minutes > 0 ? $"{N(minutes)} {t.Minutes} {N(rest)} {t.Seconds}" : $"{N(rest)} {t.Seconds}";
    }

    private const string PAGE_END = "</body></html>";

    /// <summary>
    /// The language goes into the attribute without encoding, so it must be a code chosen by the
    /// service and not text from the request. The title is encoded here and should arrive as plain
    /// text.
    /// </summary>
    private static string PageHead(string language, string title) =>
        "<!DOCTYPE html><html lang=\"" + language + "\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><title>"
        + H(title) + "</title><link rel=\"stylesheet\" href=\"/report.css\"></head><body>";

    /// <summary>A page: its head, then <paramref name="content"/>, in one write with its length.</summary>
    private static async Task WriteAsync(HttpContext context, ReportTexts texts, string title, string content, int status, string? language = null)
    {
        var response = context.Response;
        response.StatusCode = status;
        PageHeaders(response, language ?? texts.Lang);
        // The content is inserted as finished HTML, so callers must have encoded the texts in it.
        // The length is taken from the encoded bytes, because characters such as "·" or accented
        // letters take more than one byte in UTF-8.
        var html = Encoding.UTF8.GetBytes(PageHead(language ?? texts.Lang, title) + content + PAGE_END);
        response.ContentLength = html.Length;
        await response.BodyWriter.WriteAsync(html).ConfigureAwait(false);
    }

    private static void PageHeaders(HttpResponse response, string language)
    {
        response.ContentType = "text/html; charset=utf-8";
        Secure(response);
        response.Headers.ContentLanguage = language;
        // The same address gives different pages by language and by login, so these two request
        // headers are named as what the response depends on.
        response.Headers.Vary = "Accept-Language, Cookie";
    }

    /// <summary>The headers of every page: no scripts, no framing, no sniffing, no caching, no referrer.</summary>
    private static void Secure(HttpResponse response)
    {
        response.Headers.ContentSecurityPolicy = CONTENT_SECURITY_POLICY;
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers.XFrameOptions = "DENY";
        response.Headers["Referrer-Policy"] = "no-referrer";
        response.Headers.CacheControl = "no-store";
    }

    /// <summary>
    /// Status 303 makes the browser fetch the location with GET, whatever the method of the request
    /// was. Reloading the page after a login or log-out then does not send the form again.
    /// </summary>
    private static void See(HttpContext context, string location)
    {
        Secure(context.Response);
        context.Response.StatusCode = StatusCodes.Status303SeeOther;
        context.Response.Headers.Location = location;
    }

    // ---- cookies and form tokens ----

    private static void SetCookie(HttpContext context, string name, string value, int seconds) =>
        context.Response.Cookies.Append(name, value, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = context.Request.IsHttps,
            Path = "/report",
            MaxAge = TimeSpan.FromSeconds(seconds),
            IsEssential = true,
        });

    /// <summary>
    /// Kept as two constants so that AccountPage can leave the token out between them, while Hidden
    /// joins the same pieces around a token it already has.
    /// </summary>
    private const string HIDDEN_START = "<input type=\"hidden\" name=\"" + FORM_FIELD + "\" value=\"";
    private const string HIDDEN_END = "\">";

    // A form token is the base64url text (no padding) of an HMAC-SHA256: it needs no encoding in HTML.
    private const int TOKEN_LENGTH = 43;

    private static string Hidden(string token) => HIDDEN_START + H(token) + HIDDEN_END;

    /// <summary>The form token of this browser (its form cookie, made when missing) and login.</summary>
    private static string FormToken(HttpContext context, ReportKeys keys, string? loginHandle) => Token(keys, FormNonce(context), loginHandle);

    /// <summary>The browser's form cookie, made when it has none.</summary>
    private static string FormNonce(HttpContext context)
    {
        var nonce = context.Request.Cookies[FORM_COOKIE];
        // 32 random bytes make 43 base64url characters, so a cookie of another length cannot come
        // from here and is replaced. Call this at most once per response: a new nonce goes into
        // the response but not into the request's cookies, so a second call would make a different
        // one and the first token would no longer match.
        if (nonce is not { Length: 43 })
        {
            nonce = ReportStore.Base64Url(RandomNumberGenerator.GetBytes(32));
            // The 24 hours run from the moment the cookie is made; later pages reuse it without
            // extending it. A form sent after that arrives without its cookie and is refused.
            SetCookie(context, FORM_COOKIE, nonce, 24 * 3600);
        }
        return nonce;
    }

    private static string Token(ReportKeys keys, string nonce, string? loginHandle)
    {
        Span<byte> token = stackalloc byte[TOKEN_LENGTH];
        TokenBytes(keys, nonce, loginHandle, token);
        return Encoding.ASCII.GetString(token);
    }

    /// <summary>The token of a form cookie and a login handle (or none), as ASCII.</summary>
    private static void TokenBytes(ReportKeys keys, string nonce, string? loginHandle, Span<byte> token)
    {
        // No login and an empty handle give the same token, which is how the login form gets one
        // before any login exists.
        loginHandle ??= "";
        // A cookie's handle may be of any length here: a long one takes the heap.
        var size = 6 + Encoding.UTF8.GetByteCount(nonce) + Encoding.UTF8.GetByteCount(loginHandle);
        Span<byte> message = size <= 512 ? stackalloc byte[512] : new byte[size];
        var length = Encoding.UTF8.GetBytes("form\n", message);
        length += Encoding.UTF8.GetBytes(nonce, message[length..]);
        message[length++] = (byte)'\n';
        length += Encoding.UTF8.GetBytes(loginHandle, message[length..]);
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        // Only the filled part is hashed. The stack buffer is usually longer than the message, and
        // including the rest would make the token depend on the buffer's size.
        HMACSHA256.HashData(keys.FormKey, message[..length], mac);
        // The 32 bytes of the MAC are 256 bits, and at 6 bits a character that makes 43 without
        // padding. The caller's span must therefore be TOKEN_LENGTH long.
        System.Buffers.Text.Base64Url.EncodeToUtf8(mac, token);
    }

    /// <summary>
    /// No token is stored: it is computed again from the form cookie and the handle, and compared
    /// with the one sent. The caller must pass the handle that the form was written for, null for
    /// the login form. After a new login the handle differs, so log-out and delete forms from the
    /// earlier one stop working.
    /// </summary>
    private static bool FormTokenValid(HttpContext context, ReportKeys keys, FormInput form, string? loginHandle)
    {
        var nonce = context.Request.Cookies[FORM_COOKIE];
        var sent = form.GetBounded(FORM_FIELD, 64);
        if (nonce is not { Length: 43 } || sent is null)
            return false;
        // The comparison takes the same time wherever the first difference lies, so response times
        // do not show how much of a guess was right. Values of different length simply compare as
        // unequal.
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Token(keys, nonce, loginHandle)), Encoding.UTF8.GetBytes(sent));
    }

    /// <summary>
    /// Served as it stands at /report.css. The class names must match those written by the page
    /// methods above, so rename them in both places.
    /// </summary>
    private const string CSS = """
        :root { color-scheme: light; --ink: #1d2433; --muted: #5a6378; --accent: #d40096; --line: #d9dde7; }
        * { box-sizing: border-box; }
        body { margin: 0; font: 17px/1.5 system-ui, "DejaVu Sans", sans-serif; color: var(--ink); background: #f6f7fb; }
        header { display: flex; flex-wrap: wrap; gap: 12px; align-items: center; justify-content: space-between; padding: 16px 24px; background: #fff; border-bottom: 3px solid var(--accent); }
        header h1 { margin: 0; font-size: 1.4rem; }
        main { max-width: 980px; margin: 0 auto; padding: 20px 24px 40px; }
        main.narrow { max-width: 560px; }
        h1 { font-size: 1.6rem; }
        .totals dl { display: grid; grid-template-columns: repeat(auto-fill, minmax(170px, 1fr)); gap: 10px; margin: 0; }
        .totals dl div { background: #fff; border: 1px solid var(--line); border-radius: 10px; padding: 10px 14px; }
        dt { color: var(--muted); font-size: .9rem; }
        dd { margin: 0; font-size: 1.5rem; font-weight: 700; }
        .session { background: #fff; border: 1px solid var(--line); border-radius: 10px; padding: 12px 16px; margin: 14px 0; }
        .session h3 { margin: 0 0 6px; font-size: 1.1rem; display: flex; flex-wrap: wrap; justify-content: space-between; gap: 8px; }
        .session h3 span { color: var(--muted); font-weight: 400; }
        .levels { margin: 4px 0; padding-left: 20px; }
        .finished { font-weight: 600; }
        .stars { color: #e0a000; letter-spacing: 2px; }
        code { font: .9rem/1.4 "DejaVu Sans Mono", monospace; white-space: pre-wrap; word-break: break-word; background: #f0f2f7; padding: 1px 4px; border-radius: 4px; }
        .login label { display: block; margin: 12px 0; font-weight: 600; }
        input { display: block; width: 100%; margin-top: 4px; padding: 10px; font-size: 1rem; border: 1px solid #9aa3b5; border-radius: 8px; }
        button, .button { display: inline-block; padding: 10px 18px; font-size: 1rem; border: 0; border-radius: 8px; background: var(--accent); color: #fff; text-decoration: none; cursor: pointer; }
        .danger { background: #b3261e; }
        .message { background: #fdecea; border-left: 4px solid #b3261e; padding: 8px 12px; }
        .pager { display: flex; gap: 16px; justify-content: center; align-items: center; margin: 20px 0; }
        .links, .note { color: var(--muted); }
        .links { margin-top: 24px; }
        .delete { text-align: center; margin-top: 28px; }
        .banner { display: block; max-width: 100%; height: auto; border-radius: 10px; }
        @media (max-width: 520px) { body { font-size: 16px; } main, header { padding-left: 12px; padding-right: 12px; } dd { font-size: 1.25rem; } .totals dl { grid-template-columns: 1fr 1fr; } }
        """;
}
