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
/// </summary>
public sealed partial class RecoveryService(
    Database database, AccountStore accounts, PasswordHasher hasher, AnswerProtector answers, AttemptLimiter limiter,
    Catalog catalog, SecuritySettings security, RecoverySettings settings)
{
    private const int CHOICES_PER_LIST = 4;
    private const int METHOD1_QUESTIONS = 4;

    private sealed class Challenge
    {
        public List<string> questions { get; set; } = [];
        public string a1 { get; set; } = "";
        public string a2 { get; set; } = "";
        public string a3 { get; set; } = "";
    }

    private static RecoverProcessBeginData RefuseBegin(int code) => new() { s = code, m = ResultCodes.Key(code, false) };

    private static RecoverProcessEndData RefuseEnd(int code) => new() { s = code, m = ResultCodes.Key(code, false) };

    public async Task<RecoverProcessBeginData> BeginAsync(FormInput form)
    {
        var userName = form.GetBounded("us", AccountService.MAX_NAME);
        if (userName is null)
            return RefuseBegin(ResultCodes.RECOVER_MISSING_USER);
        var account = await accounts.FindByNameAsync(userName).ConfigureAwait(false);
        if (account is null || account.Status != Account.ACTIVE)
            return RefuseBegin(ResultCodes.RECOVER_NON_EXISTING_USER);
        var answer = answers.Unprotect(account.Id, account.AnswerProtected);
        var ownQuestion = catalog.Questions.FirstOrDefault(q => q.Id == account.QuestionId);
        if (answer is null || ownQuestion is null)
            return RefuseBegin(ResultCodes.RECOVER_NOT_ENOUGH_DATA);

        var reply = new RecoverProcessBeginData { s = ResultCodes.RECOVER_OK, m = ResultCodes.Key(ResultCodes.RECOVER_OK, true), tq = account.RecoveryMethod };
        var challenge = new Challenge();
        if (account.RecoveryMethod == 1)
        {
            // The questions shown: the active ones in catalogue order, the account's own among them.
            var shown = catalog.ActiveQuestions.Take(METHOD1_QUESTIONS).ToList();
            if (!shown.Contains(ownQuestion))
            {
                if (shown.Count == METHOD1_QUESTIONS)
                    shown.RemoveAt(shown.Count - 1);
                shown.Insert(Secrets.NextIndex(shown.Count + 1), ownQuestion);
            }
            reply.qs = shown.Select(q => new QuestionData { id = q.Id, question = catalog.QuestionText(q), status = "1" }).ToList();
            var lists = shown.Select(q => ChoiceList(q, q == ownQuestion ? answer : null, answer, out _)).ToList();
            reply.n1 = lists.ElementAtOrDefault(0) ?? [];
            reply.n2 = lists.ElementAtOrDefault(1) ?? [];
            reply.n3 = lists.ElementAtOrDefault(2) ?? [];
            reply.n4 = lists.ElementAtOrDefault(3) ?? [];
            challenge.questions = shown.Select(q => q.Id).ToList();
        }
        else
        {
            reply.a1 = QuestionChoices(ownQuestion, out var questionChoice);
            reply.a2 = ChoiceList(ownQuestion, answer, answer, out var answerChoice);
            reply.a3 = AgeChoices(account.Age, out var ageChoice);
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

    public async Task<RecoverProcessEndData> EndAsync(FormInput form)
    {
        var userName = form.GetBounded("us", AccountService.MAX_NAME);
        if (userName is null)
            return RefuseEnd(ResultCodes.RECOVER_MISSING_USER);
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

        // Every answer uses up the challenge: the next try starts again with new choices.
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

        var reservation = await limiter.ReserveAsync(AttemptLimiter.RECOVERY, account.Id, security.MaxFailedRecoveriesPerHour).ConfigureAwait(false);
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

        await limiter.ReleaseAsync(reservation.Value).ConfigureAwait(false);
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
        return new PasswordResetData { s = ResultCodes.RESET_OK, m = ResultCodes.Key(ResultCodes.RESET_OK, true) };
    }

    /// <summary>
    /// Choices for one question: catalogue answers of that question, with the true answer among
    /// them when <paramref name="include"/> is given; no decoy equal to the account's answer.
    /// </summary>
    private static List<AnswerData> ChoiceList(Catalog.Question question, string? include, string accountAnswer, out string includedId)
    {
        var decoys = question.Choices
            .Where(c => !string.Equals(c.Trim(), accountAnswer.Trim(), StringComparison.OrdinalIgnoreCase))
            .Distinct(StringComparer.OrdinalIgnoreCase)
            .ToList();
        Secrets.Shuffle(decoys);
        var texts = decoys.Take(include is null ? CHOICES_PER_LIST : CHOICES_PER_LIST - 1).Select(t => (Text: t, True: false)).ToList();
        if (include is not null)
            texts.Add((include, true));
        return ToChoices(texts, out includedId);
    }

    private static List<AnswerData> ToChoices(List<(string Text, bool True)> texts, out string trueId)
    {
        Secrets.Shuffle(texts);
        trueId = "";
        var list = new List<AnswerData>();
        foreach (var (text, isTrue) in texts)
        {
            var choice = new AnswerData { id = Secrets.NewChoiceId(), answer = text, status = "1" };
            if (isTrue)
                trueId = choice.id;
            list.Add(choice);
        }
        return list;
    }

    private List<AnswerData> QuestionChoices(Catalog.Question own, out string ownId)
    {
        var others = catalog.ActiveQuestions.Where(q => q != own).ToList();
        Secrets.Shuffle(others);
        var shown = others.Take(CHOICES_PER_LIST - 1).Select(q => (Text: catalog.QuestionText(q), True: false)).ToList();
        shown.Add((catalog.QuestionText(own), true));
        return ToChoices(shown, out ownId);
    }

    private static List<AnswerData> AgeChoices(string age, out string ageId)
    {
        var center = int.TryParse(age, NumberStyles.None, CultureInfo.InvariantCulture, out var years) && years is > 0 and < 120 ? years : 8;
        var candidates = Enumerable.Range(Math.Max(1, center - 4), 9)
            .Select(n => n.ToString(CultureInfo.InvariantCulture))
            .Where(n => n != age.Trim())
            .ToList();
        Secrets.Shuffle(candidates);
        var texts = candidates.Take(CHOICES_PER_LIST - 1).Select(t => (Text: t, True: false)).ToList();
        texts.Add((age, true));
        return ToChoices(texts, out ageId);
    }

    [System.Text.Json.Serialization.JsonSerializable(typeof(Challenge))]
    private sealed partial class ChallengeJson : System.Text.Json.Serialization.JsonSerializerContext
    {
    }
}
