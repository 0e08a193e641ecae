namespace Vorla.Framework.Managers;

// The records of the web service and of the local files. Member names, spelling and order are the
// wire format: VorlaSerialization writes public fields in declaration order and reads by exact name.
// Text members start empty (an empty text is written as ""); reply arrays start as none, so that a
// missing array reads as none.
public partial class BreltApp
{
    /// <summary>An account. The id "0" is the default player of the device.</summary>
    public class PlayerData
    {
        public string id = "";
        public string username = "";
        /// <summary>Carried only: the client never reads it and never writes a password into it.</summary>
        public string password = "";
        public string avatar = "";
        /// <summary>
        /// The age in whole years as text: 4 to 99, the range the registration panel lets through and
        /// the service accepts, or "0" where the panel asks for none (iOS has no age field).
        /// </summary>
        public string edad = "";
        public string status = "";

        public PlayerData() { }

        public PlayerData(string id, string username)
        {
            this.id = id;
            this.username = username;
        }

        public string userAvatar => avatar;

        public string userAge => edad;
    }

    /// <summary>
    /// The active-session record kept outside the game (never sent to the service). It carries the
    /// login key of that login, so that the player confirmed at the next start ("Is this you?")
    /// still proves the login with every report, load and trophies request; the desktop store
    /// writes it to a file that only this user can read. A record without a key (written before
    /// keys existed) is not offered: the child logs in once more. So it is when the service refuses
    /// a report for its key ("ERROR_LOGIN_REQUIRED"): the key is emptied here, the sessions stay cached.
    /// </summary>
    public class LoggedUserData
    {
        public PlayerData? playerData;
        public string date_lastLogin = "";
        public string login_key = "";

        public LoggedUserData() { }

        public LoggedUserData(PlayerData playerData, string date_lastLogin)
        {
            this.playerData = playerData;
            this.date_lastLogin = date_lastLogin;
        }
    }

    /// <summary>
    /// The reply to a login. An accepted login carries <c>login_key</c>, the proof of this login:
    /// the game keeps it with the shared login and sends it back as the form field "login_key"
    /// with the reports, loads and trophies requests of the player, without which the service
    /// refuses them for a registered account; and <c>device_key</c>, which the game keeps per
    /// account and sends as "device_key" with the next logins of that account, so that a
    /// stranger's failed logins never lock this device out.
    /// </summary>
    public class UserLoginData
    {
        public int s;
        public string m = "";
        public PlayerData? player_data;

        /// <summary>An accepted login: how many wrong recovery answers were sent for the account since its owner's last login (0 for none).</summary>
        public int failed_recoveries;
        public string login_key = "";
        public string device_key = "";
    }

    public class UserRegistrationData
    {
        public int s;
        public string m = "";
        public PlayerData? player_data;
    }

    public class TermsData
    {
        public int s;
        public string m = "";
        public string terms = "";
        public string terms_en = "";
        public string terms_fr = "";

        /// <summary>The version of the terms shown (sent back with a registration).</summary>
        public string version = "";
    }

    public class PrivacyData
    {
        public int s;
        public string m = "";
        public string privacy = "";
        public string privacy_en = "";
        public string privacy_fr = "";

        /// <summary>The version of the privacy notice shown (sent back with a registration).</summary>
        public string version = "";
    }

    public class QuestionData
    {
        public string id = "";
        public string question = "";
        public string status = "";

        /// <summary>Only active questions (status 1) are offered; a status that is not a number is inactive.</summary>
        public bool isActive => IsActiveStatus(status);
    }

    public class AnswerData
    {
        public string id = "";
        public string answer = "";
        public string status = "";

        public bool isActive => IsActiveStatus(status);
    }

    public class SecurityCuestionData
    {
        public int s;
        public string m = "";
        public List<QuestionData>? cat_question;
    }

    public class RecoverProcessBeginData
    {
        public int s;
        public string m = "";
        public List<QuestionData>? qs;
        public List<AnswerData>? n1;
        public List<AnswerData>? n2;
        public List<AnswerData>? n3;
        public List<AnswerData>? n4;
        public List<AnswerData>? a1;
        public List<AnswerData>? a2;
        public List<AnswerData>? a3;
        public int tq;

        /// <summary>While the account's recovery waits: until when (UTC, ISO-8601); empty otherwise.</summary>
        public string retry_after = "";
    }

    public class RecoverProcessEndData
    {
        public int s;
        public string m = "";
        public PlayerData? player_data;

        /// <summary>The winning reply only: the secret that the password reset sends back (field "reset_secret").</summary>
        public string reset_secret = "";

        /// <summary>When the next answer has to wait: until when (UTC, ISO-8601); empty otherwise.</summary>
        public string retry_after = "";
    }

    public class PasswordResetData
    {
        public int s;
        public string m = "";
    }

    public class AppData
    {
        public string id = "";
        public string slug = "";
        public string title = "";
        public string brief = "";
        public string imagename = "";
        public string appstore = "";
        public string googleplay = "";
        public string windows_store = "";
        public string apk = "";
        public string icon = "";
        public string ios_version = "";
        public string android_version = "";
        public string windows_version = "";
    }

    public class VersionData
    {
        public string appstore = "";
        public string ios_version = "";
        public string googleplay = "";
        public string android_version = "";
        public string windows_store = "";
        public string windows_version = "";
    }

    public class GameVersionUpdateData
    {
        public int s;
        public string m = "";
        public List<VersionData>? version;
    }

    public class RecommendationsOnline
    {
        public string icon = "";
        public string id = "";
        public string imagename = "";
        public string link_descarga = "";
        public string mobile_icon = "";
        public string title = "";
    }

    public class RecommendationsOnlineData
    {
        public int s;
        public string m = "";
        public List<RecommendationsOnline>? list_recom;
    }

    public class TrophiesData
    {
        public int s;
        public string m = "";
        public int trophies;
    }

    /// <summary>One play session: reported to the service and kept in the sessions cache.</summary>
    public class GameSessionData
    {
        public string player_id = "";
        public int game_id;
        public List<string> game_info = [];
        public string game_data = "";
        public string date_start = "";
        public string date_end = "";
        public string user_agent = "";
    }

    /// <summary>One account's device key, kept in the device's key file ("/deviceKeys.db").</summary>
    public class DeviceKeyData
    {
        /// <summary>The account's login name as typed, trimmed and lower-cased: a login sends the key of the name typed.</summary>
        public string name = "";
        public string player_id = "";
        public string device_key = "";
    }

    /// <summary>The device keys of the accounts that logged in on this device, newest last.</summary>
    public class DeviceKeysData
    {
        public List<DeviceKeyData> keys = [];
    }

    /// <summary>
    /// A batch of sessions, oldest first. The report sends it as "game_sessions", followed by the
    /// field "login_key" of the current login when the player is registered; the service stores
    /// each session once, so a report sent again (after a reply that did not arrive) adds nothing.
    /// </summary>
    public class ReportSessionsData
    {
        public List<GameSessionData> game_sessions = [];
    }

    public class ReportSessionsResultData
    {
        public int s;
        public string m = "";
        public int processed;
        public int noprocessed;
        public int trophies;
    }

    /// <summary>A saved game: the reply to a load and the content of the local save file.</summary>
    public class GameData
    {
        public int s;
        public string m = "";
        public string game_data = "";
        public string date_end = "";

        public GameData() { }

        public GameData(string serializedGameData, string dateEnd)
        {
            s = 0;
            m = "";
            game_data = serializedGameData;
            date_end = dateEnd;
        }
    }

    public enum EUserSessionResult
    {
        Ok = 200,
        BlockedUser = 201,
        IncompleteURL = 202,
        NotEnoughData = 203,
    }

    public enum EUserRegistrationResult
    {
        Ok = 300,
        UserAlreadyExists = 301,
        NoMatchingPasswords = 302,
        NotEnoughData = 303,
        CapturingError = 304,
    }

    public enum ECatalogResult
    {
        Ok = 400,
        IncompleteURL = 401,
    }

    public enum ERecommendationsResult
    {
        Ok = 700,
        IncompleteURL = 701,
    }

    public enum ERecoverProcessResult
    {
        Ok = 800,
        NotEnoughData = 801,
        MissingUser = 802,
        MissingData = 803,
        NoTypeQuestion = 804,
        MissingParameters = 805,
        NonExistingUser = 806,
        WrongAnswer = 807,
    }

    public enum EResetPasswordResult
    {
        Ok = 900,
        MissingParameters = 901,
        NoMatchingPasswords = 902,
    }

    public enum EReportSessionsResult
    {
        Ok = 1000,
        MissingParameters = 1001,
    }

    private static bool IsActiveStatus(string? status) =>
        int.TryParse(status, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var value) && value == 1;
}
