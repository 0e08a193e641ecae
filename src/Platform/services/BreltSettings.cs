using System.Globalization;
using PirateCode.Engine;

namespace Vorla.Framework.Managers;

/// <summary>
/// The platform layer's build settings, read from the engine's settings store with defaults:
/// the two service hosts (a host may carry its scheme and port, "http://127.0.0.1:5080"; a bare
/// name means HTTPS), the URL type, the application token, the game id and the debug flag.
/// With no host set the platform layer starts offline as the default player.
/// </summary>
public sealed class BreltSettings
{
    public const string DEVELOPMENT_HOST_KEY = "Vorla.DevelopmentHost";
    public const string PRODUCTION_HOST_KEY = "Vorla.ProductionHost";
    public const string URL_TYPE_KEY = "Vorla.URLType";
    public const string APP_TOKEN_KEY = "Vorla.AppToken";
    public const string GAME_ID_KEY = "Vorla.GameID";
    public const string DEBUG_KEY = "Vorla.Debug";

    /// <summary>The application token this build ships with; it identifies the application, not a user.</summary>
    internal const string SHIPPED_APP_TOKEN = "9f07e2ab58c1d34e6a0b7f2c915d8e4a3b60c7f1";

    public const int DEFAULT_GAME_ID = 1;

    public string developmentHost = "";
    public string productionHost = "";
    public EUrlType urlType = EUrlType.Development;
    public string applicationToken = SHIPPED_APP_TOKEN;
    public int gameID = DEFAULT_GAME_ID;
    public bool debug;

    /// <summary>The settings held by the store; absent keys keep their defaults. Ints may be stored as numbers or as decimal text.</summary>
    public static BreltSettings FromStore()
    {
        var result = new BreltSettings
        {
            developmentHost = Settings.GetString(DEVELOPMENT_HOST_KEY, "").Trim(),
            productionHost = Settings.GetString(PRODUCTION_HOST_KEY, "").Trim(),
            urlType = (EUrlType)ReadInt(URL_TYPE_KEY, (int)EUrlType.Development),
            gameID = ReadInt(GAME_ID_KEY, DEFAULT_GAME_ID),
            debug = ReadInt(DEBUG_KEY, 0) != 0,
        };
        var token = Settings.GetString(APP_TOKEN_KEY, "").Trim();
        if (token.Length > 0) result.applicationToken = token;
        return result;
    }

    private static int ReadInt(string key, int fallback)
    {
        if (!Settings.HasKey(key)) return fallback;
        var text = Settings.GetString(key, "").Trim();
        if (text.Length == 0) return Settings.GetInt(key, fallback);
        if (bool.TryParse(text, out var flag)) return flag ? 1 : 0;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : fallback;
    }
}
