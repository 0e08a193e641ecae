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
/// atomically. The text never holds a password (the caller empties it). A stored file that is too
/// large, cannot be read or is a link is moved aside (one line) and no session is offered; when it
/// cannot be moved aside, this store never writes over it.
/// </summary>
public sealed class DesktopActiveSessionStore : IActiveSessionStore
{
    public const string MAKER_FOLDER = "Vorla";
    public const string FILE_NAME = "active-session.json";

    /// <summary>Largest text read back: a session record is small.</summary>
    public const int MAX_BYTES = 64 * 1024;

    private const string WHAT = "BreltAppPluginBridge: the stored active session";
    private const string FALLBACK = "no stored session is offered";

    private readonly string? folderOverride;
    private bool blocked;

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
        if (new FileInfo(path).LinkTarget != null)
        {
            blocked = !AtomicFile.RejectKept(path, WHAT, "is a link, not a plain file", FALLBACK);
            return "";
        }
        var file = AtomicFile.ReadKept(path, MAX_BYTES, WHAT, FALLBACK);
        blocked = file.blocked;
        var text = file.text ?? "";
        if (text.Trim().Length == 0 || IsJsonObject(text)) return text;
        blocked = !AtomicFile.RejectKept(path, WHAT, "is not a valid active session (not a JSON object)", FALLBACK);
        return "";
    }

    private static bool IsJsonObject(string text)
    {
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(text);
            return document.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    public void SetActiveSessionInfo(string userInfo)
    {
        if (!blocked) GetActiveSessionInfo(); // a bad file in its place is seen (and set aside) before anything is written
        if (blocked) return;                  // logged when it was found
        if (!AtomicFile.WriteAllText(filePath, userInfo, userOnly: true))
            throw new IOException("the active session could not be written to " + filePath);
    }
}
