/*
 * Keeps the questions, texts and games in memory, so that lookups need no database call. LoadAsync
 * fills all of it over one connection: it reads each table into a local collection and assigns the
 * property only when that read is complete. Until then the collections are empty and lookups
 * answer with empty text or find nothing. Language is fixed by the constructor and is the fallback
 * for LanguageOf and QuestionText, while Text has no fallback. Games come from JSON rows, where a
 * missing field turns into empty text instead of an error.
 */
using System.Text.Json;
using Vorla.Service.Storage;
using Vorla.Service.Wire;

namespace Vorla.Service.Services;

/// <summary>The catalogue as stored: questions with their answer choices, the texts and the games. Read once at start.</summary>
public sealed class Catalog
{
    /// <summary>
    /// Texts is keyed by language code and Choices keeps the order of position. Questions of every
    /// status are held here, so code that serves players must go through ActiveQuestions or test
    /// IsActive.
    /// </summary>
    public sealed record Question(string Id, string Status, IReadOnlyDictionary<string, string> Texts, IReadOnlyList<string> Choices)
    {
        /// <summary>
        /// Status is text from the database; anything but exactly "1" counts as inactive.
        /// </summary>
        public bool IsActive => Status == "1";
    }

    public IReadOnlyList<Question> Questions { get; private set; } = [];

    /// <summary>Texts by name ("terms", "privacy") and language.</summary>
    public IReadOnlyDictionary<(string Name, string Language), string> Texts { get; private set; } = new Dictionary<(string, string), string>();

    /// <summary>
    /// Links in Summary and MobileIcon stay as stored, possibly as bare paths; GameService puts the
    /// address in front when it answers.
    /// </summary>
    public sealed record Game(AppData Summary, string MobileIcon, IReadOnlyDictionary<string, string> Titles)
    {
        /// <summary>The game's name in a language, as its own menus write it; the catalogue title where it has none.</summary>
        public string TitleIn(string language) => Titles.TryGetValue(language, out var title) && title.Length > 0 ? title : Summary.title;
    }

    public IReadOnlyDictionary<long, Game> Games { get; private set; } = new Dictionary<long, Game>();

    public string Language { get; }

    /// <summary>
    /// A code outside LANGUAGES gives "es" without an error, so Language is a listed language or
    /// "es".
    /// </summary>
    public Catalog(string language) => Language = CatalogSeed.LANGUAGES.Contains(language) ? language : "es";

    /// <summary>The active questions in catalogue order: the list whose positions the field "qs" counts.</summary>
    public IReadOnlyList<Question> ActiveQuestions => Questions.Where(q => q.IsActive).ToList();

    /// <summary>Versions of the texts by name ("terms", "privacy"), the same in every language.</summary>
    public IReadOnlyDictionary<string, string> Versions { get; private set; } = new Dictionary<string, string>();

    /// <summary>A language the catalogue is written in, from a client's code ("pt", "PT", "pt-BR"); the service's own otherwise.</summary>
    public string LanguageOf(string? code)
    {
        // Codes over 16 characters are not even split; they get the service's language, like a
        // missing code.
        if (string.IsNullOrEmpty(code) || code.Length > 16)
            return Language;
        // Only the part before the first hyphen or underscore counts: "pt-BR" and "PT_br" both
        // give "pt". Lowercasing is invariant, so the server's culture cannot change the result.
        var primary = code.Split('-', '_')[0].ToLowerInvariant();
        return CatalogSeed.LANGUAGES.Contains(primary) ? primary : Language;
    }

    public string QuestionText(Question question) => QuestionText(question, Language);

    /// <summary>
    /// An empty translation counts as missing. The second lookup, in the service's language, can
    /// itself end in empty text, so callers must be ready for "".
    /// </summary>
    public string QuestionText(Question question, string language) => question.Texts.TryGetValue(language, out var text) && text.Length > 0 ? text : question.Texts.GetValueOrDefault(Language, "");

    /// <summary>
    /// Unlike QuestionText this does not try another language: a text missing in the language asked
    /// for comes back as "". Pass a code that LanguageOf has already settled.
    /// </summary>
    public string Text(string name, string language) => Texts.TryGetValue((name, language), out var text) ? text : "";

    public string Version(string name) => Versions.GetValueOrDefault(name, "");

    public async Task LoadAsync(Database database)
    {
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        // Choices are read before the questions, so that each question can pick up its finished
        // list by id below. Choices with another status than '1' never get in.
        var choices = new Dictionary<string, List<string>>();
        await using (var command = Sql.Command(connection, null, "SELECT question_id, answer FROM answer_choices WHERE status = '1' ORDER BY question_id, position"))
        await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                var questionId = reader.GetString(0);
                // The first row of a question creates its list and later rows append to it, which
                // keeps the order given by the SQL.
                if (!choices.TryGetValue(questionId, out var list))
                    choices[questionId] = list = [];
                list.Add(reader.GetString(1));
            }
        }

        var questions = new List<Question>();
        await using (var command = Sql.Command(connection, null, "SELECT id, status, text_es, text_en, text_fr, text_pt FROM questions ORDER BY position"))
        await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                var id = reader.GetString(0);
                // The numbers are column positions in the SELECT above. Another language needs its
                // column in the query and its entry here, and inserting a column earlier shifts
                // these.
                var texts = new Dictionary<string, string>
                {
                    ["es"] = reader.GetString(2),
                    ["en"] = reader.GetString(3),
                    ["fr"] = reader.GetString(4),
                    ["pt"] = reader.GetString(5),
                };
                // A question without active choices is kept, with an empty list.
                questions.Add(new Question(id, reader.GetString(1), texts, choices.TryGetValue(id, out var list) ? list : []));
            }
        }
        Questions = questions;

        var catalogTexts = new Dictionary<(string, string), string>();
        var versions = new Dictionary<string, string>();
        await using (var command = Sql.Command(connection, null, "SELECT name, language, body, version FROM catalog_texts"))
        await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                catalogTexts[(reader.GetString(0), reader.GetString(1))] = reader.GetString(2);
                // Versions are kept by name alone, so each language's row overwrites the one
                // before. The rows of one name must therefore carry the same version, or the last
                // one read decides.
                versions[reader.GetString(0)] = reader.GetString(3);
            }
        }
        // If a later read throws, the properties assigned so far keep their new content and the
        // rest stay as they were.
        Texts = catalogTexts;
        Versions = versions;

        var games = new Dictionary<long, Game>();
        await using (var command = Sql.Command(connection, null, "SELECT id, data FROM games ORDER BY id"))
        await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                var id = Sql.ToLong(reader.GetValue(0));
                // The document is disposed at the end of each pass, so everything kept from it is
                // taken out as strings first. Text that is not valid JSON throws and ends the load
                // before Games is assigned.
                using var document = JsonDocument.Parse(reader.GetString(1));
                var mobileIcon = document.RootElement.TryGetProperty("mobile_icon", out var icon) && icon.ValueKind == JsonValueKind.String ? icon.GetString() ?? "" : "";
                var titles = new Dictionary<string, string>();
                if (document.RootElement.TryGetProperty("titles", out var named) && named.ValueKind == JsonValueKind.Object)
                {
                    foreach (var title in named.EnumerateObject())
                    {
                        // A title that is not a string is left out, and TitleIn then falls back to
                        // the catalogue title.
                        if (title.Value.ValueKind == JsonValueKind.String)
                            titles[title.Name] = title.Value.GetString() ?? "";
                    }
                }
                games[id] = new Game(ToAppData(id, document.RootElement), mobileIcon, titles);
            }
        }
        Games = games;
    }

    /// <summary>
    /// The id comes from the row, not from the JSON, and is written in invariant form;
    /// GameService.Recommendations compares ids as text and relies on that.
    /// </summary>
    private static AppData ToAppData(long id, JsonElement game)
    {
        // A field that is absent or not a string becomes "". For a version field this means that
        // no update is ever announced, since IsNewer finds no number in it.
        string Get(string name) => game.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";
        return new AppData
        {
            id = id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            slug = Get("slug"),
            title = Get("title"),
            brief = Get("brief"),
            imagename = Get("imagename"),
            appstore = Get("appstore"),
            googleplay = Get("googleplay"),
            windows_store = Get("windows_store"),
            apk = Get("apk"),
            icon = Get("icon"),
            ios_version = Get("ios_version"),
            android_version = Get("android_version"),
            windows_version = Get("windows_version"),
        };
    }
}
