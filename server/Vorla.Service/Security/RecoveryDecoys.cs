using System.Globalization;
using System.Text;
using Vorla.Service.Services;
using Vorla.Service.Storage;

namespace Vorla.Service.Security;

/// <summary>
/// Draws the lists a recovery start shows, so that the true answer looks like every other entry.
/// The decoys of an answer list are the answers of other accounts: an answer is a decoy as often
/// as children give it, the way the true answer was given, so length, case, language and being
/// outside the catalogue say nothing about which entry is true. Every account's answer sits in
/// as many lists as any other's: the store counts the lists that hold it (its own included), and
/// decoys are taken from the accounts whose answers sit in the fewest, at random among equals;
/// so counting how often a text appears across the lists of all accounts says nothing either.
/// Where the store holds too few other answers, the catalogue's choices fill the list. Entries
/// are distinct without regard to case or surrounding spaces and in a random order.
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
        var holders = new List<string>(ANSWERS);
        bool Take(string text)
        {
            if (texts.Count >= ANSWERS || text.Trim().Length == 0 || !taken.Add(Key(text)))
                return false;
            texts.Add(text);
            return true;
        }
        if (trueAnswer is not null && Take(trueAnswer))
            holders.Add(accountId);
        foreach (var (id, text) in pool)
        {
            if (Take(text))
                holders.Add(id);
        }
        await CountUsesAsync(holders).ConfigureAwait(false);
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

    /// <summary>The accounts whose answers a new list holds: each sits in one list more.</summary>
    private async Task CountUsesAsync(List<string> holders)
    {
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        foreach (var id in holders)
        {
            await Sql.ExecuteAsync(connection, null,
                "INSERT INTO recovery_list_uses (account_id, uses) VALUES (@id, 1) ON CONFLICT (account_id) DO UPDATE SET uses = recovery_list_uses.uses + 1",
                ("@id", id)).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The answers of up to <see cref="SAMPLE"/> other active accounts (of one question, or of
    /// all): those in the fewest lists first, at random among equals.
    /// </summary>
    private async Task<List<(string Id, string Text)>> PoolAsync(string accountId, string? questionId)
    {
        var rows = new List<(string Id, string Protected)>();
        await using (var connection = await database.OpenAsync().ConfigureAwait(false))
        {
            const string FROM = "FROM accounts a LEFT JOIN recovery_list_uses u ON u.account_id = a.id WHERE a.id <> @id AND a.status = '1'";
            const string ORDER = " ORDER BY COALESCE(u.uses, 0), RANDOM() LIMIT @limit";
            await using var command = questionId is null
                ? Sql.Command(connection, null, "SELECT a.id, a.answer_enc " + FROM + ORDER,
                    ("@id", accountId), ("@limit", (long)SAMPLE))
                : Sql.Command(connection, null, "SELECT a.id, a.answer_enc " + FROM + " AND a.question_id = @question" + ORDER,
                    ("@id", accountId), ("@question", questionId), ("@limit", (long)SAMPLE));
            await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
            while (await reader.ReadAsync().ConfigureAwait(false))
                rows.Add((reader.GetString(0), reader.GetString(1)));
        }
        var pool = new List<(string, string)>(rows.Count);
        foreach (var (id, stored) in rows)
        {
            if (answers.Unprotect(id, stored) is { } text)
                pool.Add((id, text));
        }
        return pool;
    }
}
