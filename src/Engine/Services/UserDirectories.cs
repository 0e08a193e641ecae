namespace PirateCode.Engine;

/// <summary>
/// Where the user's files live. An environment variable overrides each folder (hosts and test
/// runs point them at a sandbox); otherwise the XDG base directories are used (an XDG variable
/// that is not an absolute path is ignored, as the XDG rules say), with the usual fall-backs.
/// </summary>
internal static class UserDirectories
{
    public const string APP_FOLDER = "PirateCode";
    public const string CONFIG_DIR_VARIABLE = "PIRATECODE_CONFIG_DIR";
    public const string DATA_DIR_VARIABLE = "PIRATECODE_DATA_DIR";
    public const string STATE_DIR_VARIABLE = "PIRATECODE_STATE_DIR";

    /// <summary>The folder of the settings file.</summary>
    public static string Config()
    {
        var overridden = Variable(CONFIG_DIR_VARIABLE);
        if (overridden != null) return overridden;
        var xdg = AbsoluteVariable("XDG_CONFIG_HOME");
        if (xdg != null) return Path.Combine(xdg, APP_FOLDER);
        if (OperatingSystem.IsWindows()) return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), APP_FOLDER);
        return Path.Combine(Home(), ".config", APP_FOLDER);
    }

    /// <summary>The application's persistent data folder.</summary>
    public static string Data()
    {
        var overridden = Variable(DATA_DIR_VARIABLE);
        if (overridden != null) return overridden;
        var xdg = AbsoluteVariable("XDG_DATA_HOME");
        if (xdg != null) return Path.Combine(xdg, APP_FOLDER);
        if (OperatingSystem.IsWindows()) return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), APP_FOLDER);
        return Path.Combine(Home(), ".local", "share", APP_FOLDER);
    }

    /// <summary>The folder of what the game leaves for people to look at, such as its log.</summary>
    public static string State()
    {
        var overridden = Variable(STATE_DIR_VARIABLE);
        if (overridden != null) return overridden;
        var xdg = AbsoluteVariable("XDG_STATE_HOME");
        if (xdg != null) return Path.Combine(xdg, APP_FOLDER);
        if (OperatingSystem.IsWindows()) return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), APP_FOLDER, "Logs");
        return Path.Combine(Home(), ".local", "state", APP_FOLDER);
    }

    private static string? Variable(string name)
    {
        var value = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(value) ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
    }

    private static string? AbsoluteVariable(string name)
    {
        var value = Environment.GetEnvironmentVariable(name);
        return !string.IsNullOrWhiteSpace(value) && Path.IsPathFullyQualified(value) ? Path.TrimEndingDirectorySeparator(value) : null;
    }

    private static string Home()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? AppContext.BaseDirectory : home;
    }
}
