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
        using var process = Process.Start(info);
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
/// JSON manifest in the "games" folder of the maker's data folder. A manifest that cannot be
/// read, that others can change (group- or world-writable on Unix), whose icon is too big or whose
/// executable is missing is skipped with a log line. Every manifest counts as one of the maker's
/// games; none is a system application.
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
        return AtomicFile.ReadAllBytes(app.iconPath);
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
        if (OthersCanWrite(path)) { problem = "others can change it"; return null; }
        var text = AtomicFile.ReadBounded(path, MAX_MANIFEST_BYTES);
        if (!text.ok || text.text == null) { problem = text.problem; return null; }
        var manifest = VorlaSerialization.FromJson<InstalledGameManifest>(text.text);
        if (manifest == null || string.IsNullOrWhiteSpace(manifest.packageName) || string.IsNullOrWhiteSpace(manifest.executable))
        {
            problem = "not a game manifest";
            return null;
        }
        var folder = Path.GetDirectoryName(path) ?? "";
        var executable = Path.GetFullPath(manifest.executable, folder);
        if (!File.Exists(executable)) { problem = "its executable is missing"; return null; }
        if (OthersCanWrite(executable)) { problem = "others can change its executable"; return null; }
        var icon = string.IsNullOrEmpty(manifest.icon) ? "" : Path.GetFullPath(manifest.icon, folder);
        if (icon.Length > 0)
        {
            var info = new FileInfo(icon);
            if (!info.Exists) { problem = "its icon is missing"; return null; }
            if (info.Length > MAX_ICON_BYTES) { problem = "its icon is too big"; return null; }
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

    /// <summary>Whether someone else than the owner may write the file (Unix only; elsewhere the folder's rights decide).</summary>
    public static bool OthersCanWrite(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return false;
        var mode = File.GetUnixFileMode(path);
        return (mode & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0;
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
            && AtomicFile.ReadAllBytes(path) is { } old && png.SequenceEqual(old)) return name;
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
