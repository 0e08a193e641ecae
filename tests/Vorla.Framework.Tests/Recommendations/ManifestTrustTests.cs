/*
 * Builds a game folder that belongs to a pretend player, spoils one thing about it, and checks
 * whether DesktopPackageManager still offers the game. Files change hands through libc calls,
 * which needs Linux and root, so the tests that use them first ask CanHandFilesToOthers. A refusal
 * must show three ways: no application listed, no launch intent, and a log line with the reason.
 * Two further tests spoil a file after a good scan, to show that the checks are repeated when the
 * intent or the icon is asked for.
 */
using System.Runtime.InteropServices;
using PirateCode.Engine;

namespace Vorla.Framework.Tests.Recommendations;

/// <summary>
/// Which installed-game manifests are trusted. These tests run as root here, and root's files are
/// always trusted: the owner rule is tried by naming another user as the player
/// (<see cref="DesktopPackageManager.userId"/>) and handing files to a third one with chown.
/// </summary>
public sealed class ManifestTrustTests
{
    /// <summary>
    /// Plain user numbers that need no account behind them, since chown takes any number. They must
    /// differ from each other and from 0, which is root.
    /// </summary>
    private const uint PLAYER = 4242, STRANGER = 4343;

    [DllImport("libc", SetLastError = true)]
    private static extern int chown([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint owner, uint group);

    /// <summary>
    /// Changes the owner of a link itself, where chown would follow it and change the target.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int lchown([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint owner, uint group);

    [DllImport("libc")]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>Whether this process can give files to other users (Linux, as root); the test is skipped when not.</summary>
    [System.Runtime.Versioning.SupportedOSPlatformGuard("linux")]
    private static bool CanHandFilesToOthers()
    {
        // Assert.Skip throws, so the return after it is only there for the compiler; callers still
        // test the result so that the platform analyser sees the guard.
        if (OperatingSystem.IsLinux() && AtomicFile.CurrentUserId() == 0) return true;
        Assert.Skip("needs Linux and root to hand files to other users");
        return false;
    }

    /// <summary>
    /// The group gets the same number as the owner, and a non-zero result from chown fails the test
    /// at once.
    /// </summary>
    private static void Own(string path, uint owner) => Assert.Equal(0, chown(path, owner, owner));

    /// <summary>
    /// Each case pairs a way to spoil the folder with the reason expected in the log; null means
    /// the game must be offered.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        { "good", null },
        { "manifest of another user", "it belongs to another user" },
        { "manifest a link", "it is a link" },
        { "manifest a pipe", "it is not a plain file" },
        { "folder others can write", "others can change its folder" },
        { "folder of another user", "its folder belongs to another user" },
        { "executable of another user", "its executable belongs to another user" },
        { "executable others can write", "others can change its executable" },
        { "executable a link", "its executable is a link" },
        { "folder of the executable others can write", "others can change the folder of its executable" },
        { "icon a link to a device", "its icon is a link" },
        { "icon a pipe", "its icon is not a plain file" },
        { "icon others can write", "others can change its icon" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_what_the_player_or_root_put_there_unchangeable_by_others_is_offered(string kind, string? problem)
    {
        if (!CanHandFilesToOthers()) return;
        using var host = new HeadlessHost();
        using var folder = new GamesFolder();
        // From here on root, who runs the test, is not the player, so files have to be handed over
        // explicitly to count as the player's own.
        DesktopPackageManager.userId = () => PLAYER;
        var path = folder.Add("mx.vorla.jardin", "Jardín", GamesFolder.OnePixelPng);
        var exe = Path.Combine(folder.maker, "mx.vorla.jardin.bin");
        var icon = Path.Combine(folder.games, "mx.vorla.jardin.png");
        // The player's own files (root's would pass anyway).
        foreach (var p in new[] { folder.maker, folder.games, path, exe, icon }) Own(p, PLAYER);
        switch (kind)
        {
            case "manifest of another user": Own(path, STRANGER); break;
            case "manifest a link":
                // The real manifest stays the player's and the link is given to the player too, so
                // being a link is the only thing left to object to.
                var real = Path.Combine(folder.maker, "elsewhere.json");
                File.Move(path, real);
                File.CreateSymbolicLink(path, real);
                Assert.Equal(0, lchown(path, PLAYER, PLAYER));
                break;
            case "manifest a pipe":
                File.Delete(path);
                // 0x180 is octal 600, read and write for the owner only, so neither the mode nor
                // the owner explains the refusal. Opening a pipe that has no writer blocks, so the
                // kind of file has to be found out before it is read.
                Assert.Equal(0, mkfifo(path, 0x180));
                Own(path, PLAYER);
                break;
            // The sticky bit stops others from removing the player's files but still lets them add
            // their own, so the folder must be refused all the same.
            case "folder others can write": File.SetUnixFileMode(folder.games, (UnixFileMode)0x3FF); break; // 1777, like /tmp
            case "folder of another user": Own(folder.games, STRANGER); break;
            case "executable of another user": Own(exe, STRANGER); break;
            // 0x1FF is octal 777, which lets everyone write.
            case "executable others can write": File.SetUnixFileMode(exe, (UnixFileMode)0x1FF); break;
            case "executable a link":
                File.Move(exe, exe + ".real");
                File.CreateSymbolicLink(exe, exe + ".real");
                Assert.Equal(0, lchown(exe, PLAYER, PLAYER));
                break;
            // The executable lies directly in the maker's folder, so opening that folder would let
            // others swap the file without touching its own mode.
            case "folder of the executable others can write": File.SetUnixFileMode(folder.maker, (UnixFileMode)0x1FF); break;
            case "icon a link to a device":
                File.Delete(icon);
                // Reading this device never reaches an end, so following the link for the icon's
                // bytes would not finish.
                File.CreateSymbolicLink(icon, "/dev/zero");
                break;
            case "icon a pipe":
                File.Delete(icon);
                // 0x1A4 is octal 644: others may only read, which leaves the pipe itself as the
                // reason.
                Assert.Equal(0, mkfifo(icon, 0x1A4));
                Own(icon, PLAYER);
                break;
            // 0x1B6 is octal 666, read and write for everyone.
            case "icon others can write": File.SetUnixFileMode(icon, (UnixFileMode)0x1B6); break;
            default: break;
        }

        var launcher = new RecordingLauncher();
        var manager = new DesktopPackageManager(folder.maker, launcher);
        var apps = manager.getInstalledApplications();
        if (problem == null)
        {
            var app = Assert.Single(apps);
            Assert.NotNull(manager.getIcon(app));
            var intent = manager.getLaunchIntentForPackage(app.packageName);
            Assert.NotNull(intent);
            Assert.Equal(exe, intent.executable);
            // A good game must pass without a single log line, whether scanned, asked for its icon
            // or asked for its intent.
            Assert.Empty(Log.Entries);
        }
        else
        {
            Assert.Empty(apps);
            Assert.Null(manager.getLaunchIntentForPackage("mx.vorla.jardin"));
            // The whole message is compared, so the wording in Cases and the manifest's file name
            // both matter. Contains allows the line to occur more than once.
            Assert.Contains(Log.Entries, e => e.Message == "Installed games: mx.vorla.jardin.json skipped: " + problem + ".");
        }
        // Asking for an intent only describes the start; the launcher must not have been used.
        Assert.Empty(launcher.started);
    }

    [Fact]
    public void An_executable_changed_after_the_scan_is_not_started()
    {
        if (!CanHandFilesToOthers()) return;
        using var host = new HeadlessHost();
        using var folder = new GamesFolder();
        DesktopPackageManager.userId = () => PLAYER;
        folder.Add("mx.vorla.jardin", "Jardín", GamesFolder.OnePixelPng);
        var manager = new DesktopPackageManager(folder.maker, new RecordingLauncher());
        Assert.Single(manager.getInstalledApplications());
        // The owner changes only after the scan has accepted the game, so the same manager has to
        // look at the file again instead of relying on its earlier answer.
        Own(Path.Combine(folder.maker, "mx.vorla.jardin.bin"), STRANGER);
        Assert.Null(manager.getLaunchIntentForPackage("mx.vorla.jardin"));
        Assert.Contains(Log.Entries, e => e.Message.Contains("its executable belongs to another user", StringComparison.Ordinal));
    }

    [Fact]
    public void A_trusted_manifest_with_an_icon_that_became_a_device_shows_no_icon()
    {
        // No file changes hands here, so root is not needed; only symbolic links and the device
        // are, which rules out Windows.
        if (OperatingSystem.IsWindows())
        {
            Assert.Skip("Unix links");
            return;
        }
        using var host = new HeadlessHost();
        using var folder = new GamesFolder();
        folder.Add("mx.vorla.jardin", "Jardín", GamesFolder.OnePixelPng);
        var manager = new DesktopPackageManager(folder.maker);
        var app = Assert.Single(manager.getInstalledApplications());
        // The path comes from the scanned record, so the link lands exactly where getIcon will
        // look.
        var icon = app.iconPath;
        File.Delete(icon);
        File.CreateSymbolicLink(icon, "/dev/zero");
        Assert.Null(manager.getIcon(app));
        Assert.Contains(Log.Entries, e => e.Message.Contains("its icon is a link", StringComparison.Ordinal));
    }
}
