/*
 * Loads the catalogue's JSON data files into database tables, running its SQL on the connection
 * and transaction it is given. It never commits, so the caller decides whether the rows are kept.
 * SeedAsync fills an empty catalogue with plain inserts, while RenewTextsAndGamesAsync updates
 * question texts in place and replaces the terms, privacy and games rows. Both finish in
 * SeedTextsAndGamesAsync, which only inserts, so older rows have to be gone before it runs.
 */
using System.Data.Common;
using System.Text.Json;

namespace Vorla.Service.Storage;

/// <summary>Fills the catalogue tables from the data files (questions, answer choices, terms, privacy, games).</summary>
public sealed class CatalogSeed(string directory)
{
    /// <summary>
    /// Drives the rows of catalog_texts only: the question statements spell out their four text
    /// columns, so a language added here does not reach the questions.
    /// </summary>
    public static readonly string[] LANGUAGES = ["es", "en", "fr", "pt"];

    public string Directory { get; } = directory;

    public async Task SeedAsync(DbConnection connection, DbTransaction transaction)
    {
        using var questions = JsonDocument.Parse(await ReadAsync("questions.json").ConfigureAwait(false));
        // Raised before use, so positions start at 1 and follow the order of the file.
        long position = 0;
        foreach (var question in questions.RootElement.GetProperty("questions").EnumerateArray())
        {
            position++;
            // A JSON null ends the seeding here, because the choice ids below are built from this
            // id; an absent property already throws in GetProperty.
            var id = question.GetProperty("id").GetString() ?? throw new InvalidDataException("A question has no id.");
            var text = question.GetProperty("text");
            await Sql.ExecuteAsync(connection, transaction,
                "INSERT INTO questions (id, position, status, text_es, text_en, text_fr, text_pt) VALUES (@id, @position, @status, @es, @en, @fr, @pt)",
                ("@id", id), ("@position", position), ("@status", question.GetProperty("status").GetString() ?? "1"),
                ("@es", Text(text, "es")), ("@en", Text(text, "en")), ("@fr", Text(text, "fr")), ("@pt", Text(text, "pt"))).ConfigureAwait(false);
            long choicePosition = 0;
            foreach (var choice in question.GetProperty("choices").EnumerateArray())
            {
                choicePosition++;
                // The id joins question and place: the second choice of question "q7" becomes
                // "q7-2". Reordering choices in the file therefore changes which answer an id
                // stands for.
                await Sql.ExecuteAsync(connection, transaction,
                    "INSERT INTO answer_choices (id, question_id, position, answer, status) VALUES (@id, @question, @position, @answer, @status)",
                    ("@id", id + "-" + choicePosition.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("@question", id),
                    ("@position", choicePosition), ("@answer", choice.GetString() ?? ""), ("@status", "1")).ConfigureAwait(false);
            }
        }

        await SeedTextsAndGamesAsync(connection, transaction, false).ConfigureAwait(false);
    }

    private async Task SeedTextsAndGamesAsync(DbConnection connection, DbTransaction transaction, bool withVersion)
    {
        foreach (var name in new[] { "terms", "privacy" })
        {
            using var texts = JsonDocument.Parse(await ReadAsync(name + ".json").ConfigureAwait(false));
            // Null means "leave the version column out of the statement". A file without a version
            // yields an empty text instead, so with withVersion set the column is still written.
            var version = withVersion ? Text(texts.RootElement, "version") : null;
            foreach (var language in LANGUAGES)
            {
                if (version is null)
                {
                    await Sql.ExecuteAsync(connection, transaction,
                        "INSERT INTO catalog_texts (name, language, body) VALUES (@name, @language, @body)",
                        ("@name", name), ("@language", language), ("@body", Text(texts.RootElement, language))).ConfigureAwait(false);
                    continue;
                }
                await Sql.ExecuteAsync(connection, transaction,
                    "INSERT INTO catalog_texts (name, language, body, version) VALUES (@name, @language, @body, @version)",
                    ("@name", name), ("@language", language), ("@body", Text(texts.RootElement, language)), ("@version", version)).ConfigureAwait(false);
            }
        }

        using var games = JsonDocument.Parse(await ReadAsync("games.json").ConfigureAwait(false));
        foreach (var game in games.RootElement.GetProperty("games").EnumerateArray())
        {
            // The whole game object is kept as its raw JSON text; only the id is read out, and it
            // must be a whole number that fits a long.
            await Sql.ExecuteAsync(connection, transaction,
                "INSERT INTO games (id, data) VALUES (@id, @data)",
                ("@id", game.GetProperty("id").GetInt64()), ("@data", game.GetRawText())).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The question texts, the terms, the privacy notice and the games of the data files, over
    /// those of an older store; with their versions once the store keeps them.
    /// </summary>
    public async Task RenewTextsAndGamesAsync(DbConnection connection, DbTransaction transaction, bool withVersion = false)
    {
        using var questions = JsonDocument.Parse(await ReadAsync("questions.json").ConfigureAwait(false));
        foreach (var question in questions.RootElement.GetProperty("questions").EnumerateArray())
        {
            var text = question.GetProperty("text");
            // Matches by id alone: a question new to the file updates no row and is not inserted,
            // and status, position and answer choices stay as stored.
            await Sql.ExecuteAsync(connection, transaction,
                "UPDATE questions SET text_es = @es, text_en = @en, text_fr = @fr, text_pt = @pt WHERE id = @id",
                ("@id", question.GetProperty("id").GetString() ?? ""),
                ("@es", Text(text, "es")), ("@en", Text(text, "en")), ("@fr", Text(text, "fr")), ("@pt", Text(text, "pt"))).ConfigureAwait(false);
        }
        // Both deletes must come before the inserts below, which have no conflict clause. Texts
        // under other names are kept, but the games table is emptied.
        await Sql.ExecuteAsync(connection, transaction, "DELETE FROM catalog_texts WHERE name IN ('terms', 'privacy')").ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, transaction, "DELETE FROM games").ConfigureAwait(false);
        await SeedTextsAndGamesAsync(connection, transaction, withVersion).ConfigureAwait(false);
    }

    /// <summary>
    /// An absent language or a JSON null becomes an empty text; a value of another kind, such as a
    /// number, makes GetString throw.
    /// </summary>
    private static string Text(JsonElement element, string language) =>
        element.TryGetProperty(language, out var value) ? value.GetString() ?? "" : "";

    private Task<string> ReadAsync(string name) => File.ReadAllTextAsync(Path.Combine(Directory, name));
}
