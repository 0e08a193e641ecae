using System.Globalization;
using System.Text.Json;
using Vorla.Service.Security;
using Vorla.Service.Storage;
using Vorla.Service.Wire;

namespace Vorla.Service.Services;

/// <summary>
/// Password recovery in three steps. The start stores a challenge for the account (the questions
/// shown, the right choices); the end checks the answers against it, at most a few failures an
/// hour, and on success grants one password reset for a few minutes; the reset consumes the grant.
/// What a start shows (the questions, the decoy answers and ages around the true ones, and their
/// order) is drawn once per account and stored encrypted like the answer, so that every start
/// shows the same lists and comparing starts singles nothing out. Only the choices' ids are new
/// at each start. Starts are limited per account and per client address.
/// </summary>
public sealed partial class RecoveryService(
    Database database, AccountStore accounts, PasswordHasher hasher, AnswerProtector answers, AttemptLimiter limiter,
    Catalog catalog, SecuritySettings security, RecoverySettings settings)
{
    private const int CHOICES_PER_LIST = 4;
    private const int METHOD1_QUESTIONS = 4;
    private const int AGE_WINDOW = 9;

    private sealed class Challenge
    {
        public List<string> questions { get; set; } = [];
        public string a1 { get; set; } = "";
        public string a2 { get; set; } = "";
        public string a3 { get; set; } = "";
    }

    /// <summary>What a start shows for an account, fixed once drawn.</summary>
    private sealed class Shown
    {
        public int method { get; set; }
        public string question { get; set; } = "";
        /// <summary>Method 1: the questions shown, in order. Method 2: the questions of the first list, in order.</summary>
        public List<string> questions { get; set; } = [];
        /// <summary>Method 1: the answer texts of each shown question. Method 2: one list, the answers of the account's question.</summary>
        public List<List<string>> answers { get; set; } = [];
        /// <summary>Method 2: the ages of the third list.</summary>
        public List<string> ages { get; set; } = [];
    }

    private static RecoverProcessBeginData RefuseBegin(int code) => new() { s = code, m = ResultCodes.Key(code, false) };

    private static RecoverProcessEndData RefuseEnd(int code) => new() { s = code, m = ResultCodes.Key(code, false) };

    private static string ShownContext(string accountId) => accountId + "/recovery-shown";

    public async Task<RecoverProcessBeginData> BeginAsync(FormInput form, string clientAddress)
    {
        var typed = form.GetBounded("us", AccountService.MAX_NAME);
        if (typed is null)
            return RefuseBegin(ResultCodes.RECOVER_MISSING_USER);
        var userName = UserNames.Normalize(typed);

        // Past either bound a start is refused like one that lacks data; nothing is shown.
        var counted = await limiter.ReserveAsync(
            new AttemptLimit(AttemptLimiter.RECOVERY_START_ADDRESS, clientAddress, security.MaxRecoveryStartsPerAddress),
            new AttemptLimit(AttemptLimiter.RECOVERY_START_ACCOUNT, Secrets.NameKey(userName), security.MaxRecoveryStartsPerAccount)).ConfigureAwait(false);
        if (counted is null)
            return RefuseBegin(ResultCodes.RECOVER_NOT_ENOUGH_DATA);

        var account = await accounts.FindByNameAsync(userName).ConfigureAwait(false);
        if (account is null || account.Status != Account.ACTIVE)
            return RefuseBegin(ResultCodes.RECOVER_NON_EXISTING_USER);
        var answer = answers.Unprotect(account.Id, account.AnswerProtected);
        var ownQuestion = catalog.Questions.FirstOrDefault(q => q.Id == account.QuestionId);
        if (answer is null || ownQuestion is null)
            return RefuseBegin(ResultCodes.RECOVER_NOT_ENOUGH_DATA);

        var shown = await ShownAsync(account, ownQuestion, answer).ConfigureAwait(false);
        var reply = new RecoverProcessBeginData { s = ResultCodes.RECOVER_OK, m = ResultCodes.Key(ResultCodes.RECOVER_OK, true), tq = account.RecoveryMethod };
        var challenge = new Challenge();
        if (account.RecoveryMethod == 1)
        {
            var questions = shown.questions.Select(id => catalog.Questions.First(q => q.Id == id)).ToList();
            reply.qs = questions.Select(q => new QuestionData { id = q.Id, question = catalog.QuestionText(q), status = "1" }).ToList();
            var lists = shown.answers.Select(texts => ToChoices(texts, null, out _)).ToList();
            reply.n1 = lists.ElementAtOrDefault(0) ?? [];
            reply.n2 = lists.ElementAtOrDefault(1) ?? [];
            reply.n3 = lists.ElementAtOrDefault(2) ?? [];
            reply.n4 = lists.ElementAtOrDefault(3) ?? [];
            challenge.questions = shown.questions;
        }
        else
        {
            var questionTexts = shown.questions.Select(id => catalog.QuestionText(catalog.Questions.First(q => q.Id == id))).ToList();
            reply.a1 = ToChoices(questionTexts, catalog.QuestionText(ownQuestion), out var questionChoice);
            reply.a2 = ToChoices(shown.answers[0], answer, out var answerChoice);
            reply.a3 = ToChoices(shown.ages, account.Age, out var ageChoice);
            challenge.a1 = questionChoice;
            challenge.a2 = answerChoice;
            challenge.a3 = ageChoice;
        }

        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        await Sql.ExecuteAsync(connection, null,
            """
            INSERT INTO recovery_challenges (account_id, method, data, expires_at) VALUES (@id, @method, @data, @expires)
            ON CONFLICT (account_id) DO UPDATE SET method = excluded.method, data = excluded.data, expires_at = excluded.expires_at
            """,
            ("@id", account.Id), ("@method", (long)account.RecoveryMethod), ("@data", JsonSerializer.Serialize(challenge, ChallengeJson.Default.Challenge)),
            ("@expires", ServiceDate.UnixNow() + settings.ChallengeSeconds)).ConfigureAwait(false);
        return reply;
    }

    /// <summary>
    /// The account's stored lists, or new ones drawn and stored when it has none yet (an account
    /// of an older store) or when they no longer fit it (its method, its question or the
    /// catalogue changed). Of two starts that draw at once, the first to store wins and both show its lists.
    /// </summary>
    private async Task<Shown> ShownAsync(Account account, Catalog.Question ownQuestion, string answer)
    {
        var stored = Open(account);
        if (stored is not null && Fits(stored, account, ownQuestion, answer))
            return stored;

        var fresh = Draw(account, ownQuestion, answer);
        var text = answers.Protect(ShownContext(account.Id), JsonSerializer.Serialize(fresh, ChallengeJson.Default.Shown));
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        var updated = await Sql.ExecuteAsync(connection, null,
            "UPDATE accounts SET recovery_shown = @shown WHERE id = @id AND recovery_shown = @old",
            ("@shown", text), ("@id", account.Id), ("@old", account.RecoveryShown)).ConfigureAwait(false);
        if (updated == 1)
            return fresh;
        var winner = await accounts.FindByIdAsync(account.Id).ConfigureAwait(false);
        var theirs = winner is null ? null : Open(winner);
        return theirs is not null && Fits(theirs, account, ownQuestion, answer) ? theirs : fresh;
    }

    private Shown? Open(Account account)
    {
        if (string.IsNullOrEmpty(account.RecoveryShown))
            return null;
        var json = answers.Unprotect(ShownContext(account.Id), account.RecoveryShown);
        if (json is null)
            return null;
        try
        {
            return JsonSerializer.Deserialize(json, ChallengeJson.Default.Shown);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private bool Fits(Shown shown, Account account, Catalog.Question ownQuestion, string answer)
    {
        var active = catalog.ActiveQuestions.Select(q => q.Id).ToHashSet(StringComparer.Ordinal);
        if (shown.method != account.RecoveryMethod || shown.question != ownQuestion.Id
            || shown.questions.Count == 0 || !shown.questions.All(active.Contains) || !shown.questions.Contains(ownQuestion.Id))
            return false;
        if (shown.method == 1)
        {
            var own = shown.questions.IndexOf(ownQuestion.Id);
            return shown.answers.Count == shown.questions.Count && shown.answers[own].Contains(answer, StringComparer.Ordinal);
        }
        return shown.answers.Count == 1 && shown.answers[0].Contains(answer, StringComparer.Ordinal) && shown.ages.Contains(account.Age, StringComparer.Ordinal);
    }

    private Shown Draw(Account account, Catalog.Question ownQuestion, string answer)
    {
        var shown = new Shown { method = account.RecoveryMethod, question = ownQuestion.Id };
        if (account.RecoveryMethod == 1)
        {
            // The questions shown: the active ones in catalogue order, the account's own among them.
            var questions = catalog.ActiveQuestions.Take(METHOD1_QUESTIONS).ToList();
            if (!questions.Contains(ownQuestion))
            {
                if (questions.Count == METHOD1_QUESTIONS)
                    questions.RemoveAt(questions.Count - 1);
                questions.Insert(Secrets.NextIndex(questions.Count + 1), ownQuestion);
            }
            shown.questions = questions.Select(q => q.Id).ToList();
            shown.answers = questions.Select(q => ChoiceTexts(q, q == ownQuestion ? answer : null, answer)).ToList();
        }
        else
        {
            var others = catalog.ActiveQuestions.Where(q => q != ownQuestion).ToList();
            Secrets.Shuffle(others);
            var questions = others.Take(CHOICES_PER_LIST - 1).Append(ownQuestion).ToList();
            Secrets.Shuffle(questions);
            shown.questions = questions.Select(q => q.Id).ToList();
            shown.answers = [ChoiceTexts(ownQuestion, answer, answer)];
            shown.ages = AgeTexts(account.Age);
        }
        return shown;
    }
    public async Task<RecoverProcessEndData> EndAsync(FormInput form)
    {
        var typed = form.GetBounded("us", AccountService.MAX_NAME);
        if (typed is null)
            return RefuseEnd(ResultCodes.RECOVER_MISSING_USER);
        var userName = UserNames.Normalize(typed);
        var method = form.Get("tq") switch { "1" => 1, "2" => 2, _ => 0 };
        if (method == 0)
            return RefuseEnd(ResultCodes.RECOVER_NO_TYPE_QUESTION);
        var account = await accounts.FindByNameAsync(userName).ConfigureAwait(false);
        if (account is null || account.Status != Account.ACTIVE)
            return RefuseEnd(ResultCodes.RECOVER_NON_EXISTING_USER);
        if (method != account.RecoveryMethod)
            return RefuseEnd(ResultCodes.RECOVER_NO_TYPE_QUESTION);

        string? questionText = null, answerText = null, choice1 = null, choice2 = null, choice3 = null;
        if (method == 1)
        {
            questionText = form.GetBounded("qs", 8);
            answerText = form.GetBounded("aw", AccountService.MAX_ANSWER);
            if (questionText is null || answerText is null)
                return RefuseEnd(ResultCodes.RECOVER_MISSING_PARAMETERS);
        }
        else
        {
            choice1 = form.GetBounded("a1", 64);
            choice2 = form.GetBounded("a2", 64);
            choice3 = form.GetBounded("a3", 64);
            if (choice1 is null || choice2 is null || choice3 is null)
                return RefuseEnd(ResultCodes.RECOVER_MISSING_PARAMETERS);
        }

        // Every answer uses up the challenge: the next try starts again, with the same lists under new ids.
        Challenge? challenge = null;
        await using (var connection = await database.OpenAsync().ConfigureAwait(false))
        {
            await using var command = Sql.Command(connection, null,
                "DELETE FROM recovery_challenges WHERE account_id = @id AND method = @method AND expires_at > @now RETURNING data",
                ("@id", account.Id), ("@method", (long)method), ("@now", ServiceDate.UnixNow()));
            if (await command.ExecuteScalarAsync().ConfigureAwait(false) is string data)
                challenge = JsonSerializer.Deserialize(data, ChallengeJson.Default.Challenge);
        }
        if (challenge is null)
            return RefuseEnd(ResultCodes.RECOVER_MISSING_DATA);

        var reservation = await limiter.ReserveAsync(new AttemptLimit(AttemptLimiter.RECOVERY, account.Id, security.MaxFailedRecoveriesPerHour)).ConfigureAwait(false);
        if (reservation is null)
            return RefuseEnd(ResultCodes.RECOVER_WRONG_ANSWER);

        bool right;
        if (method == 1)
        {
            var trueAnswer = answers.Unprotect(account.Id, account.AnswerProtected);
            right = int.TryParse(questionText, NumberStyles.None, CultureInfo.InvariantCulture, out var position)
                && position >= 1 && position <= challenge.questions.Count
                && challenge.questions[position - 1] == account.QuestionId
                && trueAnswer is not null && Secrets.FixedTimeEquals(answerText!, trueAnswer);
        }
        else
        {
            right = Secrets.FixedTimeEquals(choice1!, challenge.a1)
                & Secrets.FixedTimeEquals(choice2!, challenge.a2)
                & Secrets.FixedTimeEquals(choice3!, challenge.a3);
        }
        if (!right)
            return RefuseEnd(ResultCodes.RECOVER_WRONG_ANSWER);

        await limiter.ReleaseAsync(reservation).ConfigureAwait(false);
        await using (var connection = await database.OpenAsync().ConfigureAwait(false))
        {
            await Sql.ExecuteAsync(connection, null,
                """
                INSERT INTO reset_grants (account_id, expires_at) VALUES (@id, @expires)
                ON CONFLICT (account_id) DO UPDATE SET expires_at = excluded.expires_at
                """,
                ("@id", account.Id), ("@expires", ServiceDate.UnixNow() + settings.GrantSeconds)).ConfigureAwait(false);
        }
        return new RecoverProcessEndData { s = ResultCodes.RECOVER_OK, m = ResultCodes.Key(ResultCodes.RECOVER_OK, true), player_data = account.ToPlayerData() };
    }

    public async Task<PasswordResetData> ResetAsync(FormInput form)
    {
        static PasswordResetData Refuse(int code) => new() { s = code, m = ResultCodes.Key(code, false) };

        var id = form.GetBounded("pi", 64);
        var passwordA = form.GetBounded("psa", AccountService.MAX_PASSWORD);
        var passwordB = form.GetBounded("psb", AccountService.MAX_PASSWORD);
        if (id is null || passwordA is null || passwordB is null)
            return Refuse(ResultCodes.RESET_MISSING_PARAMETERS);
        if (!string.Equals(passwordA, passwordB, StringComparison.Ordinal))
            return Refuse(ResultCodes.RESET_NO_MATCHING_PASSWORDS);
        if (!PasswordRule.IsAcceptable(passwordA))
            return new PasswordResetData { s = ResultCodes.RESET_MISSING_PARAMETERS, m = ResultCodes.PASSWORD_RULE_KEY };

        // Only an account whose recovery has just succeeded may change its password, once.
        await using (var connection = await database.OpenAsync().ConfigureAwait(false))
        {
            var granted = await Sql.ScalarAsync(connection, null,
                "SELECT account_id FROM reset_grants WHERE account_id = @id AND expires_at > @now",
                ("@id", id), ("@now", ServiceDate.UnixNow())).ConfigureAwait(false);
            if (granted is null)
                return Refuse(ResultCodes.RESET_MISSING_PARAMETERS);
        }

        var hash = await hasher.HashAsync(passwordA).ConfigureAwait(false);
        await using (var connection = await database.OpenAsync().ConfigureAwait(false))
        {
            await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
            var consumed = await Sql.ExecuteAsync(connection, transaction,
                "DELETE FROM reset_grants WHERE account_id = @id AND expires_at > @now",
                ("@id", id), ("@now", ServiceDate.UnixNow())).ConfigureAwait(false);
            if (consumed != 1)
            {
                await transaction.RollbackAsync().ConfigureAwait(false);
                return Refuse(ResultCodes.RESET_MISSING_PARAMETERS);
            }
            await Sql.ExecuteAsync(connection, transaction,
                "UPDATE accounts SET password_hash = @hash WHERE id = @id", ("@hash", hash), ("@id", id)).ConfigureAwait(false);
            await transaction.CommitAsync().ConfigureAwait(false);
        }
        if (await accounts.FindByIdAsync(id).ConfigureAwait(false) is { } reset)
            await limiter.ForgetLoginFailuresAsync(reset.NameKey).ConfigureAwait(false);
        return new PasswordResetData { s = ResultCodes.RESET_OK, m = ResultCodes.Key(ResultCodes.RESET_OK, true) };
    }

    /// <summary>
    /// Texts for one question's list: catalogue answers of that question, with the true answer
    /// among them when <paramref name="include"/> is given, in a random order; no decoy equal to the account's answer.
    /// </summary>
    private static List<string> ChoiceTexts(Catalog.Question question, string? include, string accountAnswer)
    {
        var decoys = question.Choices
            .Where(c => !string.Equals(c.Trim(), accountAnswer.Trim(), StringComparison.OrdinalIgnoreCase))
            .Distinct(StringComparer.OrdinalIgnoreCase)
            .ToList();
        Secrets.Shuffle(decoys);
        var texts = decoys.Take(include is null ? CHOICES_PER_LIST : CHOICES_PER_LIST - 1).ToList();
        if (include is not null)
            texts.Add(include);
        Secrets.Shuffle(texts);
        return texts;
    }

    /// <summary>
    /// Ages for the third list of method 2: the true age and three others from a window of nine
    /// years that holds the true age at a random place, so that the true age is not the middle one.
    /// </summary>
    private static List<string> AgeTexts(string age)
    {
        var years = int.TryParse(age, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed)
            && parsed is >= AccountService.MIN_AGE_YEARS and <= AccountService.MAX_AGE_YEARS ? parsed : 8;
        var lowest = Math.Max(AccountService.MIN_AGE_YEARS, years - (AGE_WINDOW - 1));
        var highest = Math.Min(years, AccountService.MAX_AGE_YEARS - (AGE_WINDOW - 1));
        var first = lowest + Secrets.NextIndex(highest - lowest + 1);
        var others = Enumerable.Range(first, AGE_WINDOW)
            .Select(n => n.ToString(CultureInfo.InvariantCulture))
            .Where(n => n != age.Trim())
            .ToList();
        Secrets.Shuffle(others);
        var texts = others.Take(CHOICES_PER_LIST - 1).Append(age).ToList();
        Secrets.Shuffle(texts);
        return texts;
    }

    /// <summary>The texts as choices in their order, each with a new id; the id of <paramref name="trueText"/> when given.</summary>
    private static List<AnswerData> ToChoices(List<string> texts, string? trueText, out string trueId)
    {
        trueId = "";
        var list = new List<AnswerData>(texts.Count);
        foreach (var text in texts)
        {
            var choice = new AnswerData { id = Secrets.NewChoiceId(), answer = text, status = "1" };
            if (trueText is not null && trueId.Length == 0 && string.Equals(text, trueText, StringComparison.Ordinal))
                trueId = choice.id;
            list.Add(choice);
        }
        return list;
    }

    [System.Text.Json.Serialization.JsonSerializable(typeof(Challenge))]
    [System.Text.Json.Serialization.JsonSerializable(typeof(Shown))]
    private sealed partial class ChallengeJson : System.Text.Json.Serialization.JsonSerializerContext
    {
    }
}
