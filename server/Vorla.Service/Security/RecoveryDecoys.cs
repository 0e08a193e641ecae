using System.Globalization;
using System.Text;
using Vorla.Service.Services;
using Vorla.Service.Storage;

namespace Vorla.Service.Security;

/// <summary>
/// Draws the lists a recovery start shows, so that the true answer looks like every other entry.
/// The decoys of an answer list are the answers of other accounts, picked at random accounts: an
/// answer is a decoy as often as children give it, the way the true answer was given, so rarity
/// across accounts, length, case, language and being outside the catalogue say nothing about which
/// entry is true. Where the store holds too few other answers, the catalogue's choices fill the
/// list. Entries are distinct without regard to case or surrounding spaces and in a random order.
/// Ages are the block of <see cref="AGES"/> years that holds the age (1–12, 13–24, …), in order:
/// every account of that block shows the same list.
/// </summary>
public sealed class RecoveryDecoys(Database database, AnswerProtector answers, Catalog catalog)
{
    public const int ANSWERS = 12;
    public const int AGES = 12;
    private const int SAMPLE = 256;

    /// <summary>
    /// A list of <see cref="ANSWERS"/> texts for the question <paramref name="questionId"/> (null:
    /// answers of every question) holding <paramref name="trueAnswer"/>; with no true answer, a
    /// list drawn the same way around another account's answer, for a question that is not the account's.
    /// </summary>
    public async Task<List<string>> AnswerListAsync(string accountId, string? questionId, string? trueAnswer)
    {
        var pool = await PoolAsync(accountId, questionId).ConfigureAwait(false);
        var texts = new List<string>(ANSWERS);
        var taken = new HashSet<string>(StringComparer.Ordinal);
        void Take(string text)
        {
            if (texts.Count < ANSWERS && text.Trim().Length > 0 && taken.Add(Key(text)))
                texts.Add(text);
        }
        if (trueAnswer is not null)
            Take(trueAnswer);
        foreach (var text in pool)
            Take(text);
        var fill = catalog.ActiveQuestions.Where(q => questionId is null || q.Id == questionId).SelectMany(q => q.Choices).ToList();
        Secrets.Shuffle(fill);
        foreach (var text in fill)
            Take(text);
        Secrets.Shuffle(texts);
        return texts;
    }

    /// <summary>The ages shown around <paramref name="age"/>: its block of <see cref="AGES"/> years, youngest first.</summary>
    public static List<string> AgeList(string age)
    {
        var years = int.TryParse(age, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed)
            && parsed is >= AccountService.MIN_AGE_YEARS and <= AccountService.MAX_AGE_YEARS ? parsed : 8;
        var first = (years - 1) / AGES * AGES + 1;
        return Enumerable.Range(first, AGES).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToList();
    }

    /// <summary>How two entries are told apart: not by case, spaces around or the composition of their letters.</summary>
    public static string Key(string text) => text.Trim().Normalize(NormalizationForm.FormC).ToLowerInvariant();

    /// <summary>The answers of up to <see cref="SAMPLE"/> other active accounts picked at random (of one question, or of all).</summary>
    private async Task<List<string>> PoolAsync(string accountId, string? questionId)
    {
        var rows = new List<(string Id, string Protected)>();
        await using (var connection = await database.OpenAsync().ConfigureAwait(false))
        {
            await using var command = questionId is null
                ? Sql.Command(connection, null, "SELECT id, answer_enc FROM accounts WHERE id <> @id AND status = '1' ORDER BY RANDOM() LIMIT @limit",
                    ("@id", accountId), ("@limit", (long)SAMPLE))
                : Sql.Command(connection, null, "SELECT id, answer_enc FROM accounts WHERE id <> @id AND status = '1' AND question_id = @question ORDER BY RANDOM() LIMIT @limit",
                    ("@id", accountId), ("@question", questionId), ("@limit", (long)SAMPLE));
            await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
            while (await reader.ReadAsync().ConfigureAwait(false))
                rows.Add((reader.GetString(0), reader.GetString(1)));
        }
        var pool = new List<string>(rows.Count);
        foreach (var (id, stored) in rows)
        {
            if (answers.Unprotect(id, stored) is { } text)
                pool.Add(text);
        }
        return pool;
    }
}
