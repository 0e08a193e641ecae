using System.Globalization;
using System.Text.Json;
using Vorla.Service.Security;
using Vorla.Service.Storage;
using Vorla.Service.Wire;

namespace Vorla.Service.Services;

/// <summary>
/// Password recovery in three steps. The start stores a challenge for the account (the questions
/// shown, the right choices); the end checks the answers against it and on success grants one
/// password reset, for a few minutes, to the client that sent the right answers: its address and
/// a secret that only its reply carries; the reset consumes the grant. Wrong answers earn a wait
/// that doubles with each of them (<see cref="RecoveryLedger"/>), counted per account over every
/// address and kept across starts; while an account waits, its starts and ends say until when.
/// What a start shows (the questions, the answers and ages with their decoys, and their order)
/// is drawn once per account (<see cref="RecoveryDecoys"/>) and stored encrypted like the answer,
/// so that every start shows the same lists and comparing starts singles nothing out. Only the
/// choices' ids are new at each start. Starts are limited per account and per client address,
/// resets per client address.
/// </summary>
public sealed partial class RecoveryService(
    Database database, AccountStore accounts, PasswordHasher hasher, AnswerProtector answers, AttemptLimiter limiter,
    Catalog catalog, SecuritySettings security, RecoverySettings settings, RecoveryLedger ledger, RecoveryDecoys decoys)
{
    /// <summary>The questions a start shows, at most (the method-1 panel has four answer lists).</summary>
    private const int MAX_QUESTIONS = 4;

    /// <summary>The message of a start or an end refused because the account waits; the reply's retry_after says until when.</summary>
    public const string WAIT_KEY = "ERROR_RECOVERY_WAIT";

    /// <summary>Password resets from one address within the attempt window.</summary>
    public const int MAX_RESETS_PER_ADDRESS = 20;
    public const string RESET_ADDRESS = "reset-address";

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

    private static RecoverProcessBeginData WaitBegin(long until) => new() { s = ResultCodes.RECOVER_NOT_ENOUGH_DATA, m = WAIT_KEY, retry_after = ServiceDate.IsoUtc(until) };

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
        // While the account waits nothing is shown: the child learns at once until when.
        var bucket = await ledger.BucketAsync(account.Id, clientAddress).ConfigureAwait(false);
        if (await ledger.WaitingUntilAsync(account.Id, bucket).ConfigureAwait(false) is { } until)
            return WaitBegin(until);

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

        var fresh = await DrawAsync(account, ownQuestion, answer).ConfigureAwait(false);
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

    /// <summary>
    /// New lists for the account. Every active question is shown (at most four), in an order of
    /// the account's own, so that the position of its question says nothing. Method 1: each
    /// question's list is drawn the same way, the account's around its answer, the others around
    /// another account's answer to that question. Method 2: the questions, one list of answers of
    /// any question around the account's, and the block of ages that holds its age.
    /// </summary>
    private async Task<Shown> DrawAsync(Account account, Catalog.Question ownQuestion, string answer)
    {
        var shown = new Shown { method = account.RecoveryMethod, question = ownQuestion.Id };
        var others = catalog.ActiveQuestions.Where(q => q != ownQuestion).ToList();
        Secrets.Shuffle(others);
        var questions = others.Take(MAX_QUESTIONS - 1).Append(ownQuestion).ToList();
        Secrets.Shuffle(questions);
        shown.questions = questions.Select(q => q.Id).ToList();
        if (account.RecoveryMethod == 1)
        {
            foreach (var question in questions)
                shown.answers.Add(await decoys.AnswerListAsync(account.Id, question.Id, question == ownQuestion ? answer : null).ConfigureAwait(false));
        }
        else
        {
            shown.answers = [await decoys.AnswerListAsync(account.Id, null, answer).ConfigureAwait(false)];
            shown.ages = RecoveryDecoys.AgeList(account.Age);
        }
        return shown;
    }

    public async Task<RecoverProcessEndData> EndAsync(FormInput form, string clientAddress)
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

        // The answer is counted as wrong, with its wait, before it is checked.
        var bucket = await ledger.BucketAsync(account.Id, clientAddress).ConfigureAwait(false);
        var (claim, waitUntil) = await ledger.ClaimAsync(account.Id, bucket).ConfigureAwait(false);
        if (claim is null)
            return new RecoverProcessEndData { s = ResultCodes.RECOVER_WRONG_ANSWER, m = WAIT_KEY, retry_after = ServiceDate.IsoUtc(waitUntil) };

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
        {
            await ledger.FailedAsync(claim).ConfigureAwait(false);
            var wrong = RefuseEnd(ResultCodes.RECOVER_WRONG_ANSWER);
            if (ledger.WaitAfter(claim.Failures + 1) > 0)
                wrong.retry_after = ServiceDate.IsoUtc(ServiceDate.UnixNow() + ledger.WaitAfter(claim.Failures + 1));
            return wrong;
        }

        await ledger.SucceededAsync(claim).ConfigureAwait(false);
        // The grant goes to this client only: its address, and a secret that only this reply carries (the store keeps its digest).
        var secret = System.Buffers.Text.Base64Url.EncodeToString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        await using (var connection = await database.OpenAsync().ConfigureAwait(false))
        {
            await Sql.ExecuteAsync(connection, null,
                """
                INSERT INTO reset_grants (account_id, expires_at, secret_hash, address) VALUES (@id, @expires, @secret, @address)
                ON CONFLICT (account_id) DO UPDATE SET expires_at = excluded.expires_at, secret_hash = excluded.secret_hash, address = excluded.address
                """,
                ("@id", account.Id), ("@expires", ServiceDate.UnixNow() + settings.GrantSeconds), ("@secret", SecretDigest(secret)), ("@address", clientAddress)).ConfigureAwait(false);
        }
        return new RecoverProcessEndData
        {
            s = ResultCodes.RECOVER_OK,
            m = ResultCodes.Key(ResultCodes.RECOVER_OK, true),
            player_data = account.ToPlayerData(),
            reset_secret = secret,
        };
    }

    /// <summary>An accepted login tells the owner of the wrong recovery answers sent since the last one; its address becomes one of the owner's.</summary>
    public async Task<UserLoginData> TellOwnerAsync(UserLoginData reply, string clientAddress)
    {
        if (reply.s == ResultCodes.LOGIN_OK && reply.player_data is { id.Length: > 0 } player)
            reply.failed_recoveries = await ledger.OwnerLoggedInAsync(player.id, clientAddress).ConfigureAwait(false);
        return reply;
    }

    private static string SecretDigest(string secret) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret)));

    /// <summary>
    /// Sets the new password of an account whose recovery has just succeeded, once, for the client
    /// that won it: the same address and the secret of the winning reply. Anything else is
    /// refused with 901 and leaves the grant for its client. Resets are limited per address. A
    /// reset also forgets the account's failed logins, so the owner is not kept out by them.
    /// </summary>
    public async Task<PasswordResetData> ResetAsync(FormInput form, string clientAddress)
    {
        static PasswordResetData Refuse(int code) => new() { s = code, m = ResultCodes.Key(code, false) };

        var counted = await limiter.ReserveAsync(new AttemptLimit(RESET_ADDRESS, clientAddress, MAX_RESETS_PER_ADDRESS)).ConfigureAwait(false);
        if (counted is null)
            return Refuse(ResultCodes.RESET_MISSING_PARAMETERS);
        var id = form.GetBounded("pi", 64);
        var passwordA = form.GetBounded("psa", AccountService.MAX_PASSWORD);
        var passwordB = form.GetBounded("psb", AccountService.MAX_PASSWORD);
        var secret = form.GetBounded("reset_secret", 128);
        // A password of nothing but spaces would lock the child out as surely as an empty one.
        if (id is null || passwordA is null || passwordB is null || passwordA.Trim().Length == 0)
            return Refuse(ResultCodes.RESET_MISSING_PARAMETERS);
        if (!string.Equals(passwordA, passwordB, StringComparison.Ordinal))
            return Refuse(ResultCodes.RESET_NO_MATCHING_PASSWORDS);
        if (secret is null)
            return Refuse(ResultCodes.RESET_MISSING_PARAMETERS);
        var digest = SecretDigest(secret);

        // Only the client that won the recovery may change the password, once, within minutes.
        await using (var connection = await database.OpenAsync().ConfigureAwait(false))
        {
            await using var command = Sql.Command(connection, null,
                "SELECT secret_hash, address FROM reset_grants WHERE account_id = @id AND expires_at > @now",
                ("@id", id), ("@now", ServiceDate.UnixNow()));
            await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
            if (!await reader.ReadAsync().ConfigureAwait(false)
                || !(Secrets.FixedTimeEquals(reader.GetString(0), digest) & string.Equals(reader.GetString(1), clientAddress, StringComparison.Ordinal)))
                return Refuse(ResultCodes.RESET_MISSING_PARAMETERS);
        }

        var hash = await hasher.HashAsync(passwordA).ConfigureAwait(false);
        await using (var connection = await database.OpenAsync().ConfigureAwait(false))
        {
            await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
            var consumed = await Sql.ExecuteAsync(connection, transaction,
                "DELETE FROM reset_grants WHERE account_id = @id AND secret_hash = @secret AND address = @address AND expires_at > @now",
                ("@id", id), ("@secret", digest), ("@address", clientAddress), ("@now", ServiceDate.UnixNow())).ConfigureAwait(false);
            if (consumed != 1)
            {
                await transaction.RollbackAsync().ConfigureAwait(false);
                return Refuse(ResultCodes.RESET_MISSING_PARAMETERS);
            }
            await Sql.ExecuteAsync(connection, transaction,
                "UPDATE accounts SET password_hash = @hash WHERE id = @id", ("@hash", hash), ("@id", id)).ConfigureAwait(false);
            await transaction.CommitAsync().ConfigureAwait(false);
        }
        await limiter.ReleaseAsync(counted).ConfigureAwait(false);
        if (await accounts.FindByIdAsync(id).ConfigureAwait(false) is { } account)
            await limiter.ForgetAsync(AttemptLimiter.LOGIN_ACCOUNT, account.NameKey).ConfigureAwait(false);
        return new PasswordResetData { s = ResultCodes.RESET_OK, m = ResultCodes.Key(ResultCodes.RESET_OK, true) };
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
