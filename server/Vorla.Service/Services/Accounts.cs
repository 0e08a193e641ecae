using System.Data.Common;
using System.Globalization;
using System.Text;
using Vorla.Service.Security;
using Vorla.Service.Storage;
using Vorla.Service.Wire;

namespace Vorla.Service.Services;

/// <summary>One stored account, as the service reads it.</summary>
public sealed record Account(
    string Id, string UserName, string NameKey, string PasswordHash, string QuestionId, string AnswerProtected,
    string Age, string Avatar, string Status, int RecoveryMethod, string RecoveryShown = "")
{
    public const string ACTIVE = "1";

    /// <summary>The account as the records carry it: never with its password.</summary>
    public PlayerData ToPlayerData() => new() { id = Id, username = UserName, password = "", avatar = Avatar, edad = Age, status = Status };
}

/// <summary>Reading accounts from the store.</summary>
public sealed class AccountStore(Database database)
{
    private const string COLUMNS = "id, username, name_key, password_hash, question_id, answer_enc, age, avatar, status, recovery_method, recovery_shown";

    public async Task<Account?> FindByNameAsync(string userName)
    {
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        return await FindAsync(connection, $"SELECT {COLUMNS} FROM accounts WHERE name_key = @key", ("@key", Secrets.NameKey(userName))).ConfigureAwait(false);
    }

    public async Task<Account?> FindByIdAsync(string id)
    {
        await using var connection = await database.OpenAsync().ConfigureAwait(false);
        return await FindAsync(connection, $"SELECT {COLUMNS} FROM accounts WHERE id = @id", ("@id", id)).ConfigureAwait(false);
    }

    private static async Task<Account?> FindAsync(DbConnection connection, string sql, params (string, object?)[] parameters)
    {
        await using var command = Sql.Command(connection, null, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await reader.ReadAsync().ConfigureAwait(false))
            return null;
        return new Account(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
            reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetString(8), (int)Sql.ToLong(reader.GetValue(9)), reader.GetString(10));
    }
}

/// <summary>
/// User names as stored and looked up: trimmed and composed (NFC), so that the two spellings of
/// "josé" are one name. Names with control, format (zero-width, bidirectional controls), line
/// separator, private-use, unassigned or broken surrogate characters are refused.
/// </summary>
public static class UserNames
{
    public static string Normalize(string name) => name.Trim().Normalize(NormalizationForm.FormC);

    public static bool IsAcceptable(string name)
    {
        if (name.Length == 0)
            return false;
        for (var i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
                return false;
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                case UnicodeCategory.Surrogate:
                    return false;
            }
            i += used;
        }
        return true;
    }

    /// <summary>
    /// Whether composition works in this process: with invariant globalization it silently does
    /// nothing, and two spellings of one name would make two accounts.
    /// </summary>
    public static bool NormalizationWorks() => "jose\u0301".Normalize(NormalizationForm.FormC) == "jos\u00e9";
}

/// <summary>
/// What a login check found: the account when the name and password are right, and, when the
/// attempt was refused under a limit before its password was looked at, until when (UTC).
/// </summary>
public sealed record LoginCheck(Account? Account, DateTimeOffset? LockedUntil);

/// <summary>Login and registration.</summary>
public sealed class AccountService(
    Database database, AccountStore accounts, PasswordHasher hasher, AnswerProtector answers, AttemptLimiter limiter,
    Catalog catalog, SecuritySettings security, RecoverySettings recovery, AccountKeys keys)
{
    public const int MAX_NAME = 64;
    public const int MAX_PASSWORD = 128;
    public const int MAX_ANSWER = 128;
    public const int MAX_AGE = 16;
    public const int MAX_VERSION = 32;

    /// <summary>The ages the registration panel lets through, 4 to 99 years, are the service's too.</summary>
    public const int MIN_AGE_YEARS = 4;
    public const int MAX_AGE_YEARS = 99;

    /// <summary>The age sent by a panel that does not ask for one (the registration panel on iOS has no age field).</summary>
    public const string AGE_NOT_ASKED = "0";

    /// <summary>
    /// Checks a login. On a device that logged in to this account before (its device key), only
    /// that device's own failures count, so a stranger's failures elsewhere never lock it out.
    /// Otherwise failures count against the client's address, against the account from that
    /// address and against the account from everywhere, in that order; an attempt past any
    /// bound is refused before its password is hashed and does not count further. An accepted
    /// login hands out a new login key (the proof its reports, loads and trophies carry back) and
    /// the device's key.
    /// </summary>
    public async Task<UserLoginData> LoginAsync(FormInput form, string clientAddress)
    {
        var typed = form.GetBounded("us", MAX_NAME);
        var password = form.GetBounded("ps", MAX_PASSWORD);
        if (typed is null || password is null)
            return new UserLoginData { s = ResultCodes.LOGIN_NOT_ENOUGH_DATA, m = ResultCodes.Key(ResultCodes.LOGIN_NOT_ENOUGH_DATA, false) };
        var device = form.GetBounded("device_key", AccountKeys.MAX_KEY);
        var account = (await CheckLoginAsync(typed, password, clientAddress, device).ConfigureAwait(false)).Account;
        if (account is null)
            // Unknown user, wrong password, blocked account and too many failures all get this reply.
            return new UserLoginData { s = ResultCodes.LOGIN_BLOCKED_USER, m = ResultCodes.Key(ResultCodes.LOGIN_BLOCKED_USER, false) };
        return new UserLoginData
        {
            s = ResultCodes.LOGIN_OK,
            m = ResultCodes.Key(ResultCodes.LOGIN_OK, true),
            player_data = account.ToPlayerData(),
            login_key = await keys.IssueAsync(AccountKeys.LOGIN, account.Id).ConfigureAwait(false),
            device_key = await keys.DeviceKeyAfterLoginAsync(account.Id, device).ConfigureAwait(false),
        };
    }

    /// <summary>
    /// The account of a name and password under the login limits (those of the game and of the
    /// report page together); null for an unknown name, a wrong password, a blocked account and
    /// an attempt past a limit alike.
    /// </summary>
    public async Task<Account?> CheckAsync(string typed, string password, string clientAddress) =>
        (await CheckLoginAsync(typed, password, clientAddress, null).ConfigureAwait(false)).Account;

    /// <summary>The login check, with the key of the device it comes from (the game's, or the report page's cookie), or none.</summary>
    public async Task<LoginCheck> CheckLoginAsync(string typed, string password, string clientAddress, string? deviceKey)
    {
        var userName = UserNames.Normalize(typed);
        var nameKey = Secrets.NameKey(userName);
        var pair = AttemptLimiter.LoginPair(nameKey, clientAddress);
        var account = await accounts.FindByNameAsync(userName).ConfigureAwait(false);
        var knownDevice = account is not null && deviceKey is not null
            && await keys.OwnerAsync(AccountKeys.DEVICE, deviceKey).ConfigureAwait(false) == account.Id;
        AttemptLimit[] limits = knownDevice
            ? [new AttemptLimit(AttemptLimiter.LOGIN_DEVICE, deviceKey!, security.MaxFailedLoginsPerDevice)]
            :
            [
                new AttemptLimit(AttemptLimiter.LOGIN_ADDRESS, clientAddress, security.MaxFailedLoginsPerAddress),
                new AttemptLimit(AttemptLimiter.LOGIN_PAIR, pair, security.MaxFailedLoginsPerAccountAndAddress),
                new AttemptLimit(AttemptLimiter.LOGIN_ACCOUNT, nameKey, security.MaxFailedLoginsPerHour),
            ];
        var reservation = await limiter.ReserveAsync(limits).ConfigureAwait(false);
        if (reservation is null)
        {
            DateTimeOffset? until = null;
            foreach (var limit in limits)
            {
                if (await limiter.BlockedUntilAsync(limit.Kind, limit.Subject, limit.Max).ConfigureAwait(false) is { } blocked && (until is null || blocked > until))
                    until = blocked;
            }
            return new LoginCheck(null, until ?? DateTimeOffset.UtcNow.AddSeconds(limiter.WindowSeconds));
        }

        var matches = await hasher.VerifyAsync(password, account?.PasswordHash).ConfigureAwait(false);
        if (account is null || !matches || account.Status != Account.ACTIVE)
            return new LoginCheck(null, null);

        await limiter.ReleaseAsync(reservation).ConfigureAwait(false);
        if (knownDevice)
        {
            // The owner's own device: its failures are forgotten; the account's stay, so a lock
            // for new devices lasts its window and the stranger's budget does not start again.
            await limiter.ForgetAsync(AttemptLimiter.LOGIN_DEVICE, deviceKey!).ConfigureAwait(false);
            return new LoginCheck(account, null);
        }
        // The owner is in: earlier failures on the account are no longer consecutive.
        await limiter.ForgetAsync(AttemptLimiter.LOGIN_ACCOUNT, nameKey).ConfigureAwait(false);
        await limiter.ForgetAsync(AttemptLimiter.LOGIN_PAIR, pair).ConfigureAwait(false);
        return new LoginCheck(account, null);
    }

    /// <summary>
    /// After a successful password reset: the account's failed logins are forgotten (those counted
    /// against the account from everywhere, and those of the account from the address of the
    /// reset, when given), so the owner logs in at once with the new password.
    /// </summary>
    public async Task ClearLoginFailuresAsync(string accountId, string? clientAddress = null)
    {
        if (await accounts.FindByIdAsync(accountId).ConfigureAwait(false) is { } account)
            await limiter.ForgetLoginFailuresAsync(account.NameKey, clientAddress).ConfigureAwait(false);
    }

    /// <summary>Until when (UTC) logins of the account from devices it has not logged in from are refused; null when they are not.</summary>
    public async Task<DateTimeOffset?> LockedUntilAsync(Account account) =>
        await limiter.BlockedUntilAsync(AttemptLimiter.LOGIN_ACCOUNT, account.NameKey, security.MaxFailedLoginsPerHour).ConfigureAwait(false);

    /// <summary>
    /// The age as stored ("7" for " 07 "): a whole number of years from 4 to 99, or "0" from a
    /// panel that does not ask for the age; null for anything else.
    /// </summary>
    public static string? NormalizeAge(string? text)
    {
        var trimmed = text?.Trim();
        if (string.IsNullOrEmpty(trimmed) || trimmed.Length > 3 || !trimmed.All(char.IsAsciiDigit))
            return null;
        var years = int.Parse(trimmed, NumberStyles.None, CultureInfo.InvariantCulture);
        if (years == 0)
            return AGE_NOT_ASKED;
        return years is >= MIN_AGE_YEARS and <= MAX_AGE_YEARS ? years.ToString(CultureInfo.InvariantCulture) : null;
    }

    /// <summary>
    /// Registers an account. Refused: a name that is taken, also in another spelling of the same
    /// letters (composition, case) or in look-alike letters (<see cref="NameSkeleton"/>), with 301;
    /// a password that breaks <see cref="PasswordRule"/> with 303; more registrations from the
    /// address than <see cref="SecuritySettings.MaxRegistrationsPerAddress"/> in the window with
    /// 304. The versions of the terms and privacy notice the panel showed, and the time of the
    /// responsible adult's consent when the adult ticked it, are stored with the account.
    /// </summary>
    public async Task<UserRegistrationData> RegisterAsync(FormInput form, string clientAddress)
    {
        static UserRegistrationData Refuse(int code, string? key = null) => new() { s = code, m = key ?? ResultCodes.Key(code, false) };

        var typed = form.GetBounded("us", MAX_NAME);
        var userName = typed is null ? null : UserNames.Normalize(typed);
        var passwordA = form.GetBounded("psa", MAX_PASSWORD);
        var passwordB = form.GetBounded("psb", MAX_PASSWORD);
        var question = form.Get("qs");
        var answer = form.GetBounded("aw", MAX_ANSWER);
        var age = NormalizeAge(form.GetBounded("ed", MAX_AGE));
        var privacy = form.Get("pp");
        var skeleton = userName is null ? "" : NameSkeleton.Of(userName);
        if (userName is null || !UserNames.IsAcceptable(userName) || skeleton.Length == 0
            || passwordA is null || passwordB is null || answer is null || answer.Trim().Length == 0 || age is null)
            return Refuse(ResultCodes.REGISTER_NOT_ENOUGH_DATA);
        if (!string.Equals(passwordA, passwordB, StringComparison.Ordinal))
            return Refuse(ResultCodes.REGISTER_NO_MATCHING_PASSWORDS);
        if (!PasswordRule.IsAcceptable(passwordA))
            return Refuse(ResultCodes.REGISTER_NOT_ENOUGH_DATA, ResultCodes.PASSWORD_RULE_KEY);
        if (privacy != "True")
            return Refuse(ResultCodes.REGISTER_NOT_ENOUGH_DATA);
        var active = catalog.ActiveQuestions;
        if (!int.TryParse(question, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var position)
            || position < 1 || position > active.Count)
            return Refuse(ResultCodes.REGISTER_NOT_ENOUGH_DATA);
        var termsVersion = form.GetBounded("terms_version", MAX_VERSION) ?? "";
        var privacyVersion = form.GetBounded("privacy_version", MAX_VERSION) ?? "";
        var adultConsent = form.Get("adult_consent") == "1";

        if (await accounts.FindByNameAsync(userName).ConfigureAwait(false) is not null)
            return Refuse(ResultCodes.REGISTER_USER_ALREADY_EXISTS);

        // Counted when the account is made: a refused form does not use up the address's share.
        var counted = await limiter.ReserveAsync(new AttemptLimit(AttemptLimiter.REGISTRATION_ADDRESS, clientAddress, security.MaxRegistrationsPerAddress)).ConfigureAwait(false);
        if (counted is null)
            return Refuse(ResultCodes.REGISTER_CAPTURING_ERROR, ResultCodes.TOO_MANY_REGISTRATIONS_KEY);
        var made = false;
        try
        {
            var id = Secrets.NewAccountId();
            var hash = await hasher.HashAsync(passwordA).ConfigureAwait(false);
            var method = recovery.Method switch
            {
                "1" => 1,
                "2" => 2,
                _ => 1 + Secrets.NextIndex(2),
            };
            // The second method asks for the age: an account without one recovers by its question.
            if (age == AGE_NOT_ASKED)
                method = 1;
            var account = new Account(id, userName, Secrets.NameKey(userName), hash, active[position - 1].Id, answers.Protect(id, answer),
                age, "0", Account.ACTIVE, method);

            await using var connection = await database.OpenAsync().ConfigureAwait(false);
            // A name that looks like a taken one is taken: checked in the statement that inserts.
            var inserted = await Sql.ExecuteAsync(connection, null,
                """
                INSERT INTO accounts (id, username, name_key, password_hash, question_id, answer_enc, age, avatar, status, recovery_method, privacy_accepted, created_at,
                    terms_version, privacy_version, consent_at, name_skeleton)
                SELECT @id, @username, @key, @hash, @question, @answer, @age, @avatar, @status, @method, 1, @now, @terms, @privacy, @consent, @skeleton
                WHERE NOT EXISTS (SELECT 1 FROM accounts WHERE name_skeleton = @skeleton)
                ON CONFLICT (name_key) DO NOTHING
                """,
                ("@id", account.Id), ("@username", account.UserName), ("@key", account.NameKey), ("@hash", account.PasswordHash),
                ("@question", account.QuestionId), ("@answer", account.AnswerProtected), ("@age", account.Age), ("@avatar", account.Avatar),
                ("@status", account.Status), ("@method", (long)account.RecoveryMethod), ("@now", ServiceDate.UnixNow()),
                ("@terms", termsVersion), ("@privacy", privacyVersion), ("@consent", adultConsent ? ServiceDate.UnixNow() : 0L),
                ("@skeleton", skeleton)).ConfigureAwait(false);
            if (inserted == 0)
                return Refuse(ResultCodes.REGISTER_USER_ALREADY_EXISTS);
            made = true;
            return new UserRegistrationData { s = ResultCodes.REGISTER_OK, m = ResultCodes.Key(ResultCodes.REGISTER_OK, true), player_data = account.ToPlayerData() };
        }
        finally
        {
            if (!made)
                await limiter.ReleaseAsync(counted).ConfigureAwait(false);
        }
    }
}
