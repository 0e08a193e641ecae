using PirateCode.Engine;

namespace Vorla.Framework;

/// <summary>Where the active-session text of the maker's games is kept outside the game.</summary>
public interface IActiveSessionStore
{
    /// <summary>The text last stored, or empty text when none is stored.</summary>
    string GetActiveSessionInfo();

    void SetActiveSessionInfo(string userInfo);
}

/// <summary>
/// The bridge to the maker's companion plug-in that keeps the last login for all the maker's
/// games. On the desktop there is no plug-in: <see cref="DesktopActiveSessionStore"/> stands in.
/// </summary>
public static class BreltAppPluginBridge
{
    private static IActiveSessionStore? _store;

    static BreltAppPluginBridge()
    {
        EngineState.RegisterReset(static () => _store = null);
    }

    /// <summary>The store in use; the desktop stand-in unless another was set.</summary>
    public static IActiveSessionStore store
    {
        get => _store ??= new DesktopActiveSessionStore();
        set => _store = value;
    }

    /// <summary>The stored active-session text, or empty text when none is stored or it cannot be read.</summary>
    public static string GetLoggedUserInfo()
    {
        try
        {
            return store.GetActiveSessionInfo() ?? "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning("BreltAppPluginBridge: the active session could not be read: " + e.Message);
            return "";
        }
    }

    public static void SetLoggedUserInfo(string userInfo)
    {
        ArgumentNullException.ThrowIfNull(userInfo);
        try
        {
            store.SetActiveSessionInfo(userInfo);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning("BreltAppPluginBridge: the active session could not be stored: " + e.Message);
        }
    }
}

/// <summary>
/// The desktop stand-in of the companion plug-in: the active-session text in one file of the
/// maker's data folder (a sibling "Vorla" of the game's data folder, shared by the maker's games of
/// this user). The folder and the file are readable by this user only; the file is replaced
/// atomically. The text never holds a password (the caller empties it).
/// </summary>
public sealed class DesktopActiveSessionStore : IActiveSessionStore
{
    public const string MAKER_FOLDER = "Vorla";
    public const string FILE_NAME = "active-session.json";

    /// <summary>Largest text read back: a session record is small.</summary>
    public const int MAX_BYTES = 64 * 1024;

    private const UnixFileMode USER_ONLY_FILE = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode USER_ONLY_FOLDER = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private readonly string? folderOverride;

    /// <summary>The store in the maker's folder beside the game's data folder, or in <paramref name="folder"/>.</summary>
    public DesktopActiveSessionStore(string? folder = null)
    {
        folderOverride = folder;
    }

    public string folder
    {
        get
        {
            if (folderOverride != null) return folderOverride;
            var data = Path.TrimEndingDirectorySeparator(Application.persistentDataPath);
            var parent = Path.GetDirectoryName(data);
            return string.IsNullOrEmpty(parent) ? Path.Combine(data, MAKER_FOLDER) : Path.Combine(parent, MAKER_FOLDER);
        }
    }

    public string filePath => Path.Combine(folder, FILE_NAME);

    public string GetActiveSessionInfo()
    {
        var path = filePath;
        var info = new FileInfo(path);
        if (!info.Exists) return "";
        if (info.Length > MAX_BYTES || info.LinkTarget != null)
        {
            Log.Warning("BreltAppPluginBridge: the stored active session is not a plain small file; it is ignored");
            return "";
        }
        var bytes = File.ReadAllBytes(path);
        return AtomicFile.Utf8NoBom.GetString(bytes);
    }

    public void SetActiveSessionInfo(string userInfo)
    {
        var target = folder;
        CreatePrivateFolder(target);
        var path = Path.Combine(target, FILE_NAME);
        var temp = Path.Combine(target, "." + FILE_NAME + "." + Path.GetRandomFileName().Replace(".", "", StringComparison.Ordinal) + ".tmp");
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = USER_ONLY_FILE;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(AtomicFile.Utf8NoBom.GetBytes(userInfo));
                stream.Flush(flushToDisk: true);
            }
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, USER_ONLY_FILE);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static void CreatePrivateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        var existed = Directory.Exists(path);
        Directory.CreateDirectory(path, USER_ONLY_FOLDER);
        if (existed && (File.GetUnixFileMode(path) & ~USER_ONLY_FOLDER) != 0)
        {
            // A folder made by an older build or by hand: narrow it to this user.
            File.SetUnixFileMode(path, USER_ONLY_FOLDER);
        }
    }
}
