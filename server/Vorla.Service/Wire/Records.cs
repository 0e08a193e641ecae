using System.Text.Json.Serialization;

namespace Vorla.Service.Wire;

// Reply records of the service. Member names, spelling and order are the wire contract: the
// serializer writes properties in declaration order. A member left null is not written; the
// client then keeps its empty value.

public sealed class PlayerData
{
    /// <summary>
    /// Strings start empty rather than null, so a member nobody sets is still written, as "id":""
    /// for example. Setting one to null would remove it from the reply.
    /// </summary>
    public string id { get; set; } = "";
    public string username { get; set; } = "";
    public string password { get; set; } = "";
    public string avatar { get; set; } = "";
    public string edad { get; set; } = "";
    public string status { get; set; } = "";
}

public sealed class UserLoginData
{
    public int s { get; set; }
    public string m { get; set; } = "";
    public PlayerData? player_data { get; set; }

    /// <summary>An accepted login: the wrong recovery answers sent for the account since its owner's last login (0 for none).</summary>
    public int? failed_recoveries { get; set; }
    /// <summary>An accepted login only: the proof of this login that reports, loads and trophies of the player carry back.</summary>
    public string? login_key { get; set; }

    /// <summary>An accepted login only: the key of the device that logged in, sent with its next logins.</summary>
    public string? device_key { get; set; }
}

/// <summary>
/// Has the same shape as the login reply but takes codes from the 300 range, so the same outcome
/// has another number here: success is 300, not 200.
/// </summary>
public sealed class UserRegistrationData
{
    public int s { get; set; }
    public string m { get; set; } = "";
    public PlayerData? player_data { get; set; }
}

public sealed class TermsData
{
    public int s { get; set; }
    public string m { get; set; } = "";
    public string terms { get; set; } = "";
    public string terms_en { get; set; } = "";
    public string terms_fr { get; set; } = "";
    public string version { get; set; } = "";
}

public sealed class PrivacyData
{
    public int s { get; set; }
    public string m { get; set; } = "";
    public string privacy { get; set; } = "";
    public string privacy_en { get; set; } = "";
    public string privacy_fr { get; set; } = "";
    public string version { get; set; } = "";
}

public sealed class QuestionData
{
    public string id { get; set; } = "";
    public string question { get; set; } = "";
    public string status { get; set; } = "";
}

public sealed class AnswerData
{
    public string id { get; set; } = "";
    public string answer { get; set; } = "";
    public string status { get; set; } = "";
}

/// <summary>
/// For the list, null and empty differ on the wire: null leaves the member out, while an empty list
/// is written as [].
/// </summary>
public sealed class SecurityCuestionData
{
    public int s { get; set; }
    public string m { get; set; } = "";
    public List<QuestionData>? cat_question { get; set; }
}

public sealed class RecoverProcessBeginData
{
    public int s { get; set; }
    public string m { get; set; } = "";
    public List<QuestionData>? qs { get; set; }
    public List<AnswerData>? n1 { get; set; }
    public List<AnswerData>? n2 { get; set; }
    public List<AnswerData>? n3 { get; set; }
    public List<AnswerData>? n4 { get; set; }
    public List<AnswerData>? a1 { get; set; }
    public List<AnswerData>? a2 { get; set; }
    public List<AnswerData>? a3 { get; set; }
    /// <summary>
    /// Nullable so that a real 0 can be told from no value: 0 is written as "tq":0, null is left
    /// out. A plain int would always be written.
    /// </summary>
    public int? tq { get; set; }

    /// <summary>While the account's recovery waits: until when, UTC ISO-8601.</summary>
    public string? retry_after { get; set; }
}

public sealed class RecoverProcessEndData
{
    public int s { get; set; }
    public string m { get; set; } = "";
    public PlayerData? player_data { get; set; }

    /// <summary>The winning reply only: the secret that the password reset sends back as "reset_secret".</summary>
    public string? reset_secret { get; set; }

    /// <summary>When the next answer has to wait: until when, UTC ISO-8601.</summary>
    public string? retry_after { get; set; }
}

public sealed class PasswordResetData
{
    public int s { get; set; }
    public string m { get; set; } = "";
}

/// <summary>
/// Has neither s nor m, so a reader cannot check it for a result code as it can the other catalogue
/// replies.
/// </summary>
public sealed class AppData
{
    public string id { get; set; } = "";
    public string slug { get; set; } = "";
    public string title { get; set; } = "";
    public string brief { get; set; } = "";
    public string imagename { get; set; } = "";
    public string appstore { get; set; } = "";
    public string googleplay { get; set; } = "";
    public string windows_store { get; set; } = "";
    public string apk { get; set; } = "";
    public string icon { get; set; } = "";
    public string ios_version { get; set; } = "";
    public string android_version { get; set; } = "";
    public string windows_version { get; set; } = "";
}

/// <summary>
/// All six members also exist in AppData, but in another order. Since declaration order is the
/// order on the wire, neither class can take over the other's layout.
/// </summary>
public sealed class VersionData
{
    public string appstore { get; set; } = "";
    public string ios_version { get; set; } = "";
    public string googleplay { get; set; } = "";
    public string android_version { get; set; } = "";
    public string windows_store { get; set; } = "";
    public string windows_version { get; set; } = "";
}

/// <summary>
/// The outcome can be told by the message as well as the list: the two version messages in
/// ResultCodes are fixed texts, not keys built from a code.
/// </summary>
public sealed class GameVersionUpdateData
{
    public int s { get; set; }
    public string m { get; set; } = "";
    public List<VersionData>? version { get; set; }
}

public sealed class RecommendationsOnline
{
    public string icon { get; set; } = "";
    public string id { get; set; } = "";
    public string imagename { get; set; } = "";
    public string link_descarga { get; set; } = "";
    public string mobile_icon { get; set; } = "";
    public string title { get; set; } = "";
}

public sealed class RecommendationsOnlineData
{
    public int s { get; set; }
    public string m { get; set; } = "";
    public List<RecommendationsOnline>? list_recom { get; set; }
}

/// <summary>
/// The count is a plain int, so it is written even when it is 0.
/// </summary>
public sealed class TrophiesData
{
    public int s { get; set; }
    public string m { get; set; } = "";
    public int trophies { get; set; }
}

/// <summary>
/// All three counts are written even at 0, so a report with nothing processed still shows
/// "processed":0.
/// </summary>
public sealed class ReportSessionsResultData
{
    public int s { get; set; }
    public string m { get; set; } = "";
    public int processed { get; set; }
    public int noprocessed { get; set; }
    public int trophies { get; set; }
}

/// <summary>
/// A new instance has s = 0, which equals PLAIN_OK: code that refuses a request must set s itself,
/// or the reply reads as served.
/// </summary>
public sealed class GameData
{
    public int s { get; set; }
    public string m { get; set; } = "";
    public string game_data { get; set; } = "";
    public string date_end { get; set; } = "";
}

/// <summary>A small body for refusals that happen before a request reaches its handler.</summary>
public sealed class ServiceError
{
    public string error { get; set; } = "";
}

/// <summary>Result codes carried in the member <c>s</c> of the replies.</summary>
public static class ResultCodes
{
    /// <summary>
    /// Each family starts with its success code on a round hundred, and its failures count up from
    /// there. These numbers travel in the body and are not HTTP statuses: 400 below means success.
    /// Clients read them, so existing values must not be renumbered.
    /// </summary>
    public const int LOGIN_OK = 200;
    public const int LOGIN_BLOCKED_USER = 201;
    public const int LOGIN_INCOMPLETE_URL = 202;
    public const int LOGIN_NOT_ENOUGH_DATA = 203;

    public const int REGISTER_OK = 300;
    public const int REGISTER_USER_ALREADY_EXISTS = 301;
    public const int REGISTER_NO_MATCHING_PASSWORDS = 302;
    public const int REGISTER_NOT_ENOUGH_DATA = 303;
    public const int REGISTER_CAPTURING_ERROR = 304;

    public const int CATALOG_OK = 400;
    public const int CATALOG_INCOMPLETE_URL = 401;

    public const int RECOMMENDATIONS_OK = 700;
    public const int RECOMMENDATIONS_INCOMPLETE_URL = 701;

    /// <summary>
    /// Several failures here lie close together, so choose by name: 803 is missing data, 805
    /// missing parameters, 806 a user that does not exist.
    /// </summary>
    public const int RECOVER_OK = 800;
    public const int RECOVER_NOT_ENOUGH_DATA = 801;
    public const int RECOVER_MISSING_USER = 802;
    public const int RECOVER_MISSING_DATA = 803;
    public const int RECOVER_NO_TYPE_QUESTION = 804;
    public const int RECOVER_MISSING_PARAMETERS = 805;
    public const int RECOVER_NON_EXISTING_USER = 806;
    public const int RECOVER_WRONG_ANSWER = 807;

    public const int RESET_OK = 900;
    public const int RESET_MISSING_PARAMETERS = 901;
    public const int RESET_NO_MATCHING_PASSWORDS = 902;

    public const int REPORT_OK = 1000;
    public const int REPORT_MISSING_PARAMETERS = 1001;

    /// <summary>A report with a session of a deleted account: refused whole, nothing stored.</summary>
    public const int REPORT_ACCOUNT_DELETED = 1002;

    /// <summary>Records without a result enumeration (saved game, version check, trophies) answer 0 when served.</summary>
    public const int PLAIN_OK = 0;
    /// <summary>
    /// Shares its meaning with codes such as 901 and 1001, but belongs to the replies whose success
    /// is 0.
    /// </summary>
    public const int PLAIN_MISSING_PARAMETERS = 1;

    /// <summary>A load or trophies request for a deleted account.</summary>
    public const int PLAIN_ACCOUNT_DELETED = 2;

    /// <summary>The message key of a code: "SUCCESS_" or "ERROR_" followed by the code.</summary>
    public static string Key(int code, bool success) => (success ? "SUCCESS_" : "ERROR_") + code.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// These two are sent as literal text, so changing the wording changes the wire.
    /// </summary>
    public const string NO_NEW_VERSION = "No hay version nueva";
    public const string NEW_VERSION = "Hay version nueva";
    /// <summary>
    /// Has no number in it, so the key method cannot produce it: that method gives "ERROR_1" for
    /// code 1.
    /// </summary>
    public const string MISSING_PARAMETERS_KEY = "ERROR_MISSING_PARAMETERS";

    /// <summary>A report, load or trophies request of a registered player without a login key of that player.</summary>
    public const string LOGIN_KEY_REQUIRED = "ERROR_LOGIN_REQUIRED";

    /// <summary>A report, load or trophies request of a player whose account was deleted (codes 1002 and 2).</summary>
    public const string ACCOUNT_DELETED_KEY = "ERROR_ACCOUNT_DELETED";

    /// <summary>A registration refused for a password shorter than six characters or made of spaces only (code 303).</summary>
    public const string PASSWORD_RULE_KEY = "ERROR_PASSWORD_RULE";

    /// <summary>A registration refused because this address made too many accounts within the hour (code 304).</summary>
    public const string TOO_MANY_REGISTRATIONS_KEY = "ERROR_TOO_MANY_REGISTRATIONS";
}

[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(UserLoginData))]
[JsonSerializable(typeof(UserRegistrationData))]
[JsonSerializable(typeof(TermsData))]
[JsonSerializable(typeof(PrivacyData))]
[JsonSerializable(typeof(SecurityCuestionData))]
[JsonSerializable(typeof(RecoverProcessBeginData))]
[JsonSerializable(typeof(RecoverProcessEndData))]
[JsonSerializable(typeof(PasswordResetData))]
[JsonSerializable(typeof(AppData))]
[JsonSerializable(typeof(GameVersionUpdateData))]
[JsonSerializable(typeof(RecommendationsOnlineData))]
[JsonSerializable(typeof(TrophiesData))]
[JsonSerializable(typeof(ReportSessionsResultData))]
[JsonSerializable(typeof(GameData))]
[JsonSerializable(typeof(ServiceError))]
[JsonSerializable(typeof(List<string>))]
internal sealed partial class WireJson : JsonSerializerContext
{
}
