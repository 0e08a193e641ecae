using System.Diagnostics;
using PirateCode.Engine;
using Vorla.Framework.Utils;

namespace Vorla.Framework;

/// <summary>One installed application, as the package manager lists it.</summary>
public sealed class ApplicationInfo
{
    public string packageName = "";
    public string label = "";
    public string iconPath = "";
    public string executable = "";
    public List<string> arguments = [];
    public bool system;
}

/// <summary>What starts an installed game: its executable and argument list.</summary>
public sealed record LaunchIntent(string executable, IReadOnlyList<string> arguments);

/// <summary>
/// The calls the installed-games scan and the launch rely on (on a phone, the package manager
/// and the maker's companion plug-in; on the desktop, <see cref="DesktopPackageManager"/>).
/// </summary>
public interface IPackageManager
{
    /// <summary>The installed applications, in order.</summary>
    IReadOnlyList<ApplicationInfo> getInstalledApplications();

    /// <summary>This game's own package name.</summary>
    string getPackageName();

    string getApplicationLabel(ApplicationInfo app);

    /// <summary>True for the system's own applications.</summary>
    bool isSystem(ApplicationInfo app);

    /// <summary>The application's icon as encoded picture bytes, or none.</summary>
    byte[]? getIcon(ApplicationInfo app);

    /// <summary>How to start that package, or none.</summary>
    LaunchIntent? getLaunchIntentForPackage(string packageName);

    /// <summary>Starts the application.</summary>
    void startActivity(LaunchIntent intent);
}

/// <summary>What actually starts a process; tests put a recorder in its place.</summary>
public interface IGameLauncher
{
    void Start(LaunchIntent intent);
}

/// <summary>Starts the executable itself with its argument list: no shell reads the arguments.</summary>
public sealed class ProcessLauncher : IGameLauncher
{
    public void Start(LaunchIntent intent)
    {
        ArgumentNullException.ThrowIfNull(intent);
        var info = new ProcessStartInfo(intent.executable) { UseShellExecute = false };
        foreach (var argument in intent.arguments) info.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning("Installed games: " + Path.GetFileName(intent.executable) + " could not be started: " + e.Message);
        }
    }
}

/// <summary>The manifest an installed game of the maker keeps in the maker's "games" folder.</summary>
public sealed class InstalledGameManifest
{
    public string packageName = "";
    public string label = "";
    public string icon = "";
    public string executable = "";
    public List<string> arguments = [];
}

/// <summary>
/// The desktop's package manager: the maker's games installed for this user, each described by a
/// JSON manifest in the "games" folder of the maker's data folder. Only what this user could have
/// put there is trusted: the manifest, its folder, its icon and the executable it names must each
/// be a plain file (a folder for the folder), not a link, owned by this user or by root, and not
/// writable by the group or others (Unix). A manifest that fails any of this, that cannot be read,
/// whose icon is too big or whose executable is missing is skipped with a log line. Every manifest
/// counts as one of the maker's games; none is a system application.
/// </summary>
public sealed class DesktopPackageManager : IPackageManager
{
    public const string GAMES_FOLDER = "games";
    public const string MANIFEST_EXTENSION = ".json";
    public const string ICON_EXTENSION = ".png";

    /// <summary>Largest manifest read.</summary>
    public const int MAX_MANIFEST_BYTES = 16 * 1024;

    /// <summary>Largest icon file read.</summary>
    public const int MAX_ICON_BYTES = 512 * 1024;

    /// <summary>This game's package name.</summary>
    public const string OWN_PACKAGE = "mx.vorla.piratecode";

    private readonly string? folderOverride;

    /// <summary>The user whose files are trusted (besides root's); tests name another to try the owner rule.</summary>
    public static Func<uint> userId { get; set; } = AtomicFile.CurrentUserId;

    static DesktopPackageManager() => EngineState.RegisterReset(static () => userId = AtomicFile.CurrentUserId);

    public DesktopPackageManager(string? makerFolder = null, IGameLauncher? launcher = null, string ownPackage = OWN_PACKAGE)
    {
        folderOverride = makerFolder;
        this.launcher = launcher ?? new ProcessLauncher();
        this.ownPackage = ownPackage;
    }

    public IGameLauncher launcher { get; set; }

    public string ownPackage { get; }

    /// <summary>The folder of manifests.</summary>
    public string gamesFolder => Path.Combine(folderOverride ?? new DesktopActiveSessionStore().folder, GAMES_FOLDER);

    private List<ApplicationInfo>? scanned;

    public IReadOnlyList<ApplicationInfo> getInstalledApplications() => scanned = Scan();

    public string getPackageName() => ownPackage;

    public string getApplicationLabel(ApplicationInfo app) => app.label;

    public bool isSystem(ApplicationInfo app) => app.system;

    public byte[]? getIcon(ApplicationInfo app)
    {
        if (string.IsNullOrEmpty(app.iconPath)) return null;
        var problem = Untrusted(app.iconPath, FileShape.Regular, "its icon");
        if (problem == null)
        {
            var read = AtomicFile.ReadBoundedBytes(app.iconPath, MAX_ICON_BYTES, linksInside: null, out var bytes);
            if (read.ok) return bytes;
            problem = read.problem;
        }
        Log.Warning("Installed games: the icon of " + app.packageName + " is not shown: " + problem + ".");
        return null;
    }

    public LaunchIntent? getLaunchIntentForPackage(string packageName)
    {
        var app = (scanned ?? Scan()).FirstOrDefault(a => a.packageName == packageName);
        if (app == null) return null;
        if (!File.Exists(app.executable))
        {
            Log.Warning("Installed games: the executable of " + packageName + " is gone, not started.");
            return null;
        }
        if (UntrustedWithFolder(app.executable, "its executable") is { } problem)
        {
            Log.Warning("Installed games: the executable of " + packageName + " is not started: " + problem + ".");
            return null;
        }
        return new LaunchIntent(app.executable, app.arguments);
    }

    public void startActivity(LaunchIntent intent) => launcher.Start(intent);

    /// <summary>Reads every manifest of the games folder, in name order, skipping the bad ones.</summary>
    public List<ApplicationInfo> Scan()
    {
        var found = new List<ApplicationInfo>();
        var folder = gamesFolder;
        if (!Directory.Exists(folder)) return found;
        foreach (var path in Directory.EnumerateFiles(folder, "*" + MANIFEST_EXTENSION).Order(StringComparer.Ordinal))
        {
            var app = Read(path, out var problem);
            if (app != null) found.Add(app);
            else Log.Warning("Installed games: " + Path.GetFileName(path) + " skipped: " + problem + ".");
        }
        return found;
    }

    /// <summary>One manifest as an application record, or none with the reason.</summary>
    public static ApplicationInfo? Read(string path, out string problem)
    {
        if (UntrustedWithFolder(path) is { } untrusted) { problem = untrusted; return null; }
        var text = AtomicFile.ReadBounded(path, MAX_MANIFEST_BYTES);
        if (!text.ok || text.text == null) { problem = text.problem; return null; }
        var manifest = VorlaSerialization.FromJson<InstalledGameManifest>(text.text);
        if (manifest == null || string.IsNullOrWhiteSpace(manifest.packageName) || string.IsNullOrWhiteSpace(manifest.executable))
        {
            problem = "not a game manifest";
            return null;
        }
        var folder = Path.GetDirectoryName(path) ?? "";
        string executable, icon;
        try
        {
            executable = Path.GetFullPath(manifest.executable, folder);
            icon = string.IsNullOrEmpty(manifest.icon) ? "" : Path.GetFullPath(manifest.icon, folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = "not a game manifest";
            return null;
        }
        if (!File.Exists(executable) && AtomicFile.Inspect(executable).shape == FileShape.Missing) { problem = "its executable is missing"; return null; }
        if (UntrustedWithFolder(executable, "its executable") is { } badExecutable) { problem = badExecutable; return null; }
        if (icon.Length > 0)
        {
            var facts = AtomicFile.Inspect(icon);
            if (facts.shape == FileShape.Missing) { problem = "its icon is missing"; return null; }
            if (Untrusted(icon, FileShape.Regular, "its icon") is { } badIcon) { problem = badIcon; return null; }
            if (facts.size > MAX_ICON_BYTES) { problem = "its icon is too big"; return null; }
        }
        problem = "";
        return new ApplicationInfo
        {
            packageName = manifest.packageName.Trim(),
            label = string.IsNullOrWhiteSpace(manifest.label) ? manifest.packageName.Trim() : manifest.label.Trim(),
            iconPath = icon,
            executable = executable,
            arguments = manifest.arguments?.Where(a => a != null).ToList() ?? [],
        };
    }

    /// <summary>Why a file or the folder it is in cannot be trusted, or none.</summary>
    private static string? UntrustedWithFolder(string path, string who = "it")
    {
        if (Untrusted(path, FileShape.Regular, who) is { } problem) return problem;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        return folder == null ? null : Untrusted(folder, FileShape.Folder, who == "it" ? "its folder" : "the folder of " + who);
    }

    /// <summary>
    /// Why the path cannot be trusted, or none: it must be of <paramref name="shape"/> (never a link),
    /// owned by <see cref="userId"/> or root, and not writable by the group or others. Owners are
    /// known on Unix only; elsewhere the folder's rights decide.
    /// </summary>
    internal static string? Untrusted(string path, FileShape shape, string who = "it")
    {
        var facts = AtomicFile.Inspect(path);
        switch (facts.shape)
        {
            case FileShape.Missing: return who + " is missing";
            case FileShape.Link: return who + " is a link";
            case var found when found != shape: return who + (shape == FileShape.Folder ? " is not a folder" : " is not a plain file");
        }
        if (facts.owner != FileFacts.UNKNOWN_OWNER && facts.owner != 0 && facts.owner != userId()) return who + " belongs to another user";
        if (facts.othersCanWrite && !OperatingSystem.IsWindows()) return "others can change " + who;
        return null;
    }

    /// <summary>Whether someone else than the owner may write the file or folder (Unix only; elsewhere the folder's rights decide).</summary>
    public static bool OthersCanWrite(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        var facts = AtomicFile.Inspect(path);
        return facts.shape is FileShape.Regular or FileShape.Folder && facts.othersCanWrite;
    }

    /// <summary>
    /// Writes this game's own icon beside its manifest (atomically, readable by all, writable by
    /// this user only) when it is missing or differs; answers the name the manifest gives it, or
    /// none when it cannot be written or is larger than a scan accepts.
    /// </summary>
    public string WriteOwnIcon(ReadOnlySpan<byte> png)
    {
        if (png.Length == 0 || png.Length > MAX_ICON_BYTES)
        {
            Log.Warning("Installed games: this game's icon is not written (" + png.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes).");
            return "";
        }
        var name = ownPackage + ICON_EXTENSION;
        var path = Path.Combine(gamesFolder, name);
        if (File.Exists(path) && !OthersCanWrite(path) && new FileInfo(path).Length == png.Length
            && AtomicFile.ReadBoundedBytes(path, MAX_ICON_BYTES, linksInside: null, out var old).ok && png.SequenceEqual(old)) return name;
        Directory.CreateDirectory(gamesFolder);
        if (!AtomicFile.WriteAllBytes(path, png))
        {
            Log.Warning("Installed games: this game's icon could not be written.");
            return "";
        }
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        return name;
    }

    /// <summary>
    /// Writes this game's own manifest (atomically, readable by all, writable by this user only)
    /// when it is missing or differs; answers whether it wrote.
    /// </summary>
    public bool WriteOwnManifest(string label, string executable, IEnumerable<string> arguments, string icon = "")
    {
        var manifest = new InstalledGameManifest
        {
            packageName = ownPackage,
            label = label,
            icon = icon,
            executable = executable,
            arguments = [.. arguments],
        };
        var text = VorlaSerialization.ToJson(manifest);
        var path = Path.Combine(gamesFolder, ownPackage + MANIFEST_EXTENSION);
        if (File.Exists(path) && AtomicFile.ReadBounded(path, MAX_MANIFEST_BYTES).text == text && !OthersCanWrite(path)) return false;
        Directory.CreateDirectory(gamesFolder);
        if (!AtomicFile.WriteAllText(path, text))
        {
            Log.Warning("Installed games: this game's manifest could not be written.");
            return false;
        }
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        return true;
    }
}
