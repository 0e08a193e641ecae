/*
 * Holds the wording of the report page as two shared records, ES and EN, and chooses one for each
 * request. For hands the Accept-Language header to Pick and maps the language it returns to one of
 * the two records. Most texts are positional constructor arguments; the counted words, the hour
 * sign, the "more" pattern and the card names are init properties with defaults, which each record
 * overrides where it needs to. Count and Card then build small phrases from the chosen record.
 */
namespace Vorla.Service.Report;

/// <summary>The report page's texts in Spanish and English, and the choice between them by the browser's languages.</summary>
public sealed record ReportTexts(
    string Lang, string Title, string Intro, string Name, string Password, string LogIn, string Refused, string Busy,
    string SessionsOf, string LogOut, string Totals, string SessionsCount, string TimePlayed, string LevelsStarted,
    string LevelsFinished, string DifferentLevels, string Points, string ProgramsRun, string OtherEvents, string NoSessions,
    string Level, string Started, string Finished, string Time, string Stars, string Programs, string Newer, string Older,
    string Page, string Delete, string DeleteQuestion, string DeleteExplain, string DeleteConfirm, string Cancel,
    string Deleted, string DeletedExplain, string Back, string FormExpired, string Terms, string Privacy, string Download,
    string DownloadExplain, string Version, string Minutes, string Seconds)
{
    /// <summary>Singular and plural of a counted word, as "1 estrella", "2 estrellas".</summary>
    public (string One, string Many) StarWords { get; init; } = ("star", "stars");

    /// <summary>
    /// Given in the same order as StarWords, singular first, because Count reads the pair by that
    /// order.
    /// </summary>
    public (string One, string Many) PointWords { get; init; } = ("point", "points");

    /// <summary>
    /// Neither ES nor EN sets this, so both show "h"; minutes and seconds come through the
    /// constructor instead.
    /// </summary>
    public string Hours { get; init; } = "h";

    /// <summary>"… and {0} more" after a list cut short.</summary>
    public string More { get; init; } = "… and {0} more";

    /// <summary>
    /// The command cards by the names the game reports them with, as the game's own sheets name
    /// them in this language (COMMAND_FORWARD and the others).
    /// </summary>
    public IReadOnlyDictionary<string, string> Cards { get; init; } = new Dictionary<string, string>();

    /// <summary>
    /// Only exactly 1 takes the singular, so 0 gives "0 stars" and 2 gives "2 stars". The invariant
    /// culture keeps the number independent of the server's locale.
    /// </summary>
    public string Count(long count, (string One, string Many) words) =>
        count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + (count == 1 ? words.One : words.Many);

    /// <summary>A card's name in this language; a name the game does not have stays as reported.</summary>
    public string Card(string name) => Cards.TryGetValue(name, out var text) ? text : name;

    /// <summary>
    /// The arguments are all strings matched by position, so two swapped texts still compile and
    /// show up in the wrong place: a new text must go at the same position in the parameter list,
    /// here and in EN. The card keys compare ordinally, so a name in another case is shown as
    /// reported.
    /// </summary>
    public static readonly ReportTexts ES = new(
        "es", "Informe para familias y docentes", "Entra con el nombre y la contraseña que el niño usa en el juego.",
        "Nombre del niño", "Contraseña", "Entrar", "El nombre o la contraseña no son correctos.",
        "El servicio está ocupado. Inténtalo de nuevo en un momento.",
        "Sesiones de juego de", "Salir", "Totales", "Sesiones", "Tiempo jugado", "Niveles empezados",
        "Niveles terminados", "Niveles distintos terminados", "Puntos", "Programas ejecutados", "Otros eventos",
        "Todavía no hay sesiones de juego.", "Nivel", "empezado", "terminado", "tiempo", "estrellas", "Programas",
        "Más recientes", "Anteriores", "Página", "Borrar los datos de esta cuenta", "¿Borrar todos los datos de",
        "Se borrarán la cuenta, todas sus sesiones, el progreso guardado y los trofeos. No se puede deshacer.",
        "Sí, borrar todo", "Cancelar", "Datos borrados",
        "La cuenta y todos sus datos se han borrado de este servicio.", "Volver", "El formulario caducó. Inténtalo otra vez.",
        "Términos de uso", "Aviso de privacidad", "Descargar",
        "Este juego todavía no está publicado. Aquí estará su instalador.", "Versión", "min", "s")
    {
        StarWords = ("estrella", "estrellas"),
        PointWords = ("punto", "puntos"),
        More = "… y {0} más",
        Cards = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["Forward"] = "Avanzar",
            ["TurnLeft"] = "Girar a la izquierda",
            ["TurnRight"] = "Girar a la derecha",
            ["Fire"] = "¡Fuego!",
            ["Attack"] = "Atacar",
            ["Jump"] = "Saltar",
            ["Repeat"] = "Repetir",
        },
    };

    /// <summary>
    /// StarWords, PointWords and More are left at their defaults, which are English; changing a
    /// default therefore changes this record.
    /// </summary>
    public static readonly ReportTexts EN = new(
        "en", "Report for parents and teachers", "Log in with the name and password the child uses in the game.",
        "Child's name", "Password", "Log in", "The name or the password is not right.",
        "The service is busy. Please try again in a moment.",
        "Play sessions of", "Log out", "Totals", "Sessions", "Time played", "Levels started",
        "Levels finished", "Different levels finished", "Points", "Programs run", "Other events",
        "There are no play sessions yet.", "Level", "started", "finished", "time", "stars", "Programs",
        "Newer", "Older", "Page", "Delete this account's data", "Delete all the data of",
        "The account, all of its sessions, the saved progress and the trophies will be deleted. This cannot be undone.",
        "Yes, delete everything", "Cancel", "Data deleted",
        "The account and all of its data have been deleted from this service.", "Back", "The form expired. Please try again.",
        "Terms of use", "Privacy notice", "Download",
        "This game is not published yet. Its installer will be here.", "Version", "min", "s")
    {
        Cards = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["Forward"] = "Forward",
            ["TurnLeft"] = "Turn left",
            ["TurnRight"] = "Turn right",
            ["Fire"] = "Fire!",
            ["Attack"] = "Attack",
            ["Jump"] = "Jump",
            ["Repeat"] = "Repeat",
        },
    };

    /// <summary>
    /// The best of <paramref name="supported"/> by an Accept-Language header (quality values, then
    /// order; "es-MX" counts as "es"); the first supported language when none is named.
    /// </summary>
    public static string Pick(string? acceptLanguage, params string[] supported)
    {
        // The first argument is the fallback, so the order of the arguments matters and at least
        // one must be given.
        var best = supported[0];
        // Starting at zero with a strict comparison below means a language sent with "q=0" is
        // never chosen.
        var bestQuality = 0.0;
        // A missing header yields no entries and leaves the fallback; entries after the 32nd are
        // ignored, which bounds the work for a long header.
        foreach (var part in (acceptLanguage ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Take(32))
        {
            var pieces = part.Split(';', StringSplitOptions.TrimEntries);
            // Lower-cased because the comparison with the supported languages is case-sensitive;
            // those must be plain lower-case codes such as "es".
            var tag = pieces[0].Split('-')[0].ToLowerInvariant();
            // An entry without a quality value counts as 1, the highest preference.
            var quality = 1.0;
            foreach (var parameter in pieces.Skip(1))
            {
                // Parsing writes straight into the quality; an unreadable value such as "q=abc"
                // makes it 0, which rules the entry out.
                if (parameter.StartsWith("q=", StringComparison.OrdinalIgnoreCase)
                    && !double.TryParse(parameter.AsSpan(2), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out quality))
                    quality = 0;
            }
            // A tie keeps the earlier entry: "en,es" gives "en". An unsupported language leaves
            // the best quality untouched, so "fr,en;q=0.5" still gives "en".
            if (quality > bestQuality && supported.Contains(tag))
            {
                best = tag;
                bestQuality = quality;
            }
        }
        return best;
    }

    /// <summary>
    /// Spanish comes first and so serves browsers that name neither language. A third language
    /// needs both an entry in this list and its own mapping, since anything but "en" becomes ES.
    /// </summary>
    public static ReportTexts For(HttpRequest request) =>
        Pick(request.Headers.AcceptLanguage.ToString(), "es", "en") == "en" ? EN : ES;
}
