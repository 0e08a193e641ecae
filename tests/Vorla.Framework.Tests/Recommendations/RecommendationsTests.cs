/*
 * Tests how installed games are found, shown and started, from manifest files on disk to the press
 * of a button. GamesFolder writes a maker's folder in a temporary place, DesktopPackageManager
 * scans it, and PluginWrapper puts what it finds on slots whose buttons go to a launcher. The
 * launchers here only record the intent or throw, so no process is started. The last tests turn to
 * the manifest and icon that this game writes about itself for the maker's other games.
 * GamesFolder and RecordingLauncher also serve other tests of this namespace.
 */
using PirateCode.Engine;
using Vorla.Framework.Managers;
using Vorla.Framework.Tests.Services;
using Vorla.Framework.UI;

namespace Vorla.Framework.Tests.Recommendations;

/// <summary>A maker's folder of installed-game manifests in a temporary place.</summary>
internal sealed class GamesFolder : IDisposable
{
    public static readonly byte[] OnePixelPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");

    /// <summary>
    /// Made as soon as the object is constructed and removed with all its contents by Dispose, so
    /// each test needs its own GamesFolder in a using.
    /// </summary>
    public readonly string maker = Directory.CreateTempSubdirectory("recs-").FullName;

    /// <summary>
    /// The folder does not exist until the first Add or until a manager writes its own manifest
    /// there.
    /// </summary>
    public string games => Path.Combine(maker, DesktopPackageManager.GAMES_FOLDER);

    /// <summary>Writes a game: its executable (user-only), its icon and its manifest; answers the manifest's path.</summary>
    public string Add(string package, string label, byte[]? icon = null, bool withExecutable = true, string[]? arguments = null, string? json = null)
    {
        Directory.CreateDirectory(games);
        var exe = Path.Combine(maker, package + ".bin");
        // Without the executable the manifest still names its path, which is how the missing file
        // is tried.
        if (withExecutable)
        {
            File.WriteAllBytes(exe, [0x7f]);
            // Set explicitly so that the umask of the machine cannot leave the file writable by
            // others, which would get the game refused.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(exe, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var iconName = "";
        if (icon != null)
        {
            iconName = package + ".png";
            File.WriteAllBytes(Path.Combine(games, iconName), icon);
        }
        var manifest = new InstalledGameManifest { packageName = package, label = label, icon = iconName, executable = exe, arguments = [.. arguments ?? []] };
        var path = Path.Combine(games, package + ".json");
        // A given json replaces the whole manifest, so label, icon and arguments then have no
        // effect on what is written. GetBytes adds no byte order mark.
        File.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(json ?? Utils.VorlaSerialization.ToJson(manifest)));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return path;
    }

    public void Dispose() => Directory.Delete(maker, recursive: true);
}

/// <summary>
/// Throws the exception type that Process.Start uses when a program cannot be started; its message
/// is expected again in the log.
/// </summary>
internal sealed class FailingLauncher : IGameLauncher
{
    public void Start(LaunchIntent intent) => throw new System.ComponentModel.Win32Exception("permission denied");
}

/// <summary>
/// Keeps the intents in the order of the presses and starts nothing.
/// </summary>
internal sealed class RecordingLauncher : IGameLauncher
{
    public readonly List<LaunchIntent> started = [];

    public void Start(LaunchIntent intent) => started.Add(intent);
}

public class InstalledGamesTests
{
    /// <summary>
    /// Pairs each kind of manifest with the reason expected in the log; null means the game is
    /// offered.
    /// </summary>
    public static TheoryData<string, string?> Manifests => new()
    {
        { "good", null },
        { "others-writable", "others can change it" },
        { "oversized-icon", "its icon is too big" },
        { "missing-executable", "its executable is missing" },
        { "broken-json", "not a game manifest" },
    };

    [Theory]
    [MemberData(nameof(Manifests))]
    public void A_manifest_is_offered_or_skipped_with_a_line(string kind, string? problem)
    {
        using var host = new HeadlessHost();
        using var folder = new GamesFolder();
        // One byte above the limit, the smallest size that must be refused. The content is all
        // zeros, so the size has to be noticed before the picture is decoded.
        var icon = kind == "oversized-icon" ? new byte[DesktopPackageManager.MAX_ICON_BYTES + 1] : GamesFolder.OnePixelPng;
        // The broken text stops after a comma, inside the object, so it cannot be parsed although
        // the package name can be read in it.
        var path = folder.Add("mx.vorla.jardin", "Jardín", icon, withExecutable: kind != "missing-executable",
            json: kind == "broken-json" ? "{\"packageName\": \"mx.vorla.jardin\", " : null);
        if (kind == "others-writable")
        {
            if (OperatingSystem.IsWindows()) return;
            // Adds only the write bit for others and keeps the owner, so that bit alone causes the
            // refusal.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherWrite);
        }

        var apps = new DesktopPackageManager(folder.maker).getInstalledApplications();

        if (problem == null)
        {
            var app = Assert.Single(apps);
            Assert.Equal(("mx.vorla.jardin", "Jardín"), (app.packageName, app.label));
            // A fresh manager that has never scanned can still give the icon, because the
            // application record carries what it needs.
            Assert.NotNull(PictureDecoder.Decode(new DesktopPackageManager(folder.maker).getIcon(app), "icon"));
        }
        else
        {
            Assert.Empty(apps);
            Assert.Contains(Log.Entries, e => e.Message == "Installed games: mx.vorla.jardin.json skipped: " + problem + ".");
        }
    }

    /// <summary>
    /// Builds a wrapper with the given number of slots and the single slot, each with only an
    /// object and a button. Name and picture are left unset, so filling the slots has to cope with
    /// their absence.
    /// </summary>
    private static PluginWrapper Wrapper(GamesFolder folder, RecordingLauncher launcher, int slots)
    {
        var go = new GameObject("Recommendations");
        var wrapper = go.AddComponent<PluginWrapper>(w =>
        {
            w.game = Enumerable.Range(0, slots).Select(i => new PluginWrapper.Game { go = new GameObject("Slot " + i), button = new GameObject("Button " + i).AddComponent<PirateCode.Engine.UI.UIButton>() }).ToArray();
            w.onlyOne = new PluginWrapper.Game { go = new GameObject("Only One"), button = new GameObject("Only Button").AddComponent<PirateCode.Engine.UI.UIButton>() };
            w.packageManager = new DesktopPackageManager(folder.maker, launcher);
        });
        return wrapper;
    }

    [Fact]
    public void Two_games_fill_two_of_three_slots_and_a_press_starts_the_executable_with_its_own_arguments()
    {
        using var host = new HeadlessHost();
        using var folder = new GamesFolder();
        // The second argument holds spaces and shell characters; it must reach the launcher as one
        // unchanged string, not split or interpreted.
        folder.Add("mx.vorla.jardin", "Jardín", arguments: ["--level", "a b; rm -rf ~"]);
        folder.Add("mx.vorla.letras", "Letras");
        // These three must be left out: the game's own package, another maker's package, and one
        // that has the maker's prefix in the middle instead of at the start.
        folder.Add(DesktopPackageManager.OWN_PACKAGE, "Pirate Code");
        folder.Add("org.other.game", "Other");
        folder.Add("com.example.mx.vorla.x", "Look-alike");
        var launcher = new RecordingLauncher();
        var wrapper = Wrapper(folder, launcher, 3);

        wrapper.GetRecommendationsOffline();

        Assert.True(wrapper.AvailableRecommendationsOffline());
        Assert.Equal(["mx.vorla.jardin", "mx.vorla.letras"], wrapper.appData.Select(a => a.paqName).Order());
        // Two games fill the slots from the front and switch the third off; the single slot is
        // kept for when just one game is found.
        Assert.Equal([true, true, false], wrapper.game.Select(g => g.go!.activeSelf));
        Assert.False(wrapper.onlyOne!.go!.activeSelf);
        // The order of the scan is not fixed by the test, so the slot is looked up: downloadLink
        // and game share their index.
        var jardin = Array.IndexOf(wrapper.downloadLink, "mx.vorla.jardin");
        wrapper.game[jardin].button!.OnClick();
        var started = Assert.Single(launcher.started);
        Assert.Equal(Path.Combine(folder.maker, "mx.vorla.jardin.bin"), started.executable);
        Assert.Equal(["--level", "a b; rm -rf ~"], started.arguments);

        // A second fill redraws from the same scan and still starts one game per press.
        wrapper.LoadRecommendationsOffline();
        wrapper.game[0].button!.OnClick();
        // One start from before and one from this press. If the second fill added a handler
        // instead of replacing the old one, the count would be 3.
        Assert.Equal(2, launcher.started.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_that_fails_to_start_is_logged_only_with_debug_on(bool debug)
    {
        using var host = new HeadlessHost();
        host.Step();
        BreltApp.CreateForDesktop(new BreltSettings { debug = debug }, new RecordingPanels());
        using var folder = new GamesFolder();
        folder.Add("mx.vorla.cielo", "Cielo");
        var go = new GameObject("Recommendations");
        // Only the single slot is given, which is enough because the folder holds one game.
        var wrapper = go.AddComponent<PluginWrapper>(w =>
        {
            w.onlyOne = new PluginWrapper.Game { go = new GameObject("Only One"), button = new GameObject("Only Button").AddComponent<PirateCode.Engine.UI.UIButton>() };
            w.packageManager = new DesktopPackageManager(folder.maker, new FailingLauncher());
        });
        wrapper.GetRecommendationsOffline();
        // Marks the end of the log before the press, so that lines from setting up are not taken
        // for errors of the start.
        var before = Log.Entries.Count;

        wrapper.onlyOne!.button!.OnClick();

        var errors = Log.Entries.Skip(before).Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // With debug on, the exception's message comes first and the general line second. Either
        // way the exception must not leave OnClick, or the test would fail at the press.
        if (debug) Assert.Equal(["Error: permission denied", "Error open the app"], errors);
        else Assert.Empty(errors);
    }

    [Fact]
    public void One_game_shows_only_the_single_slot_and_a_press_launches_it()
    {
        using var host = new HeadlessHost();
        using var folder = new GamesFolder();
        folder.Add("mx.vorla.cielo", "Cielo", GamesFolder.OnePixelPng);
        var launcher = new RecordingLauncher();
        var wrapper = Wrapper(folder, launcher, 3);

        wrapper.GetRecommendationsOffline();

        Assert.True(wrapper.onlyOne!.go!.activeSelf);
        // With one game the row of slots must be off entirely, or the game could be shown twice.
        Assert.All(wrapper.game, g => Assert.False(g.go!.activeSelf));
        wrapper.onlyOne.button!.OnClick();
        // Only the last extension is cut, so "mx.vorla.cielo.bin" gives the package name back.
        Assert.Equal("mx.vorla.cielo", Path.GetFileNameWithoutExtension(Assert.Single(launcher.started).executable));
    }

    [Fact]
    public void The_own_manifest_is_written_once_and_again_only_when_it_changed()
    {
        using var host = new HeadlessHost();
        using var folder = new GamesFolder();
        var manager = new DesktopPackageManager(folder.maker);

        // The result says whether a file was written: yes the first time, no for equal content,
        // yes again once the arguments differ. One file remains at the end, so a change overwrites
        // the manifest instead of adding another.
        Assert.True(manager.WriteOwnManifest("Pirate Code", "/opt/piratecode/PirateCode", []));
        Assert.False(manager.WriteOwnManifest("Pirate Code", "/opt/piratecode/PirateCode", []));
        Assert.True(manager.WriteOwnManifest("Pirate Code", "/opt/piratecode/PirateCode", ["--windowed"]));
        Assert.Single(Directory.GetFiles(folder.games));
    }

    [Fact]
    public void The_own_manifest_carries_the_games_icon_which_another_game_scans_and_decodes()
    {
        using var host = new HeadlessHost();
        using var folder = new GamesFolder();

        BreltApp.WriteOwnInstalledGameManifest(new DesktopPackageManager(folder.maker));

        // As another of the maker's games finds it.
        var other = new DesktopPackageManager(folder.maker, ownPackage: "mx.vorla.cielo");
        // The manager leaves out its own package, so it has to pose as a different game to find
        // this manifest at all.
        var app = Assert.Single(other.Scan());
        Assert.Equal((DesktopPackageManager.OWN_PACKAGE, "Pirate Code"), (app.packageName, app.label));
        Assert.Equal(Path.Combine(folder.games, DesktopPackageManager.OWN_PACKAGE + ".png"), app.iconPath);
        var picture = PictureDecoder.Decode(other.getIcon(app), "icon");
        Assert.NotNull(picture);
        Assert.Equal((PlatformSprites.GAME_ICON_SIDE, PlatformSprites.GAME_ICON_SIDE), (picture.width, picture.height));
        // The rounded tile's corner is clear; its edge is sky blue, the sail white.
        Assert.Equal(0f, picture.pixels[0].a);
        // Pixels lie row after row, so this is column 8 of row 64, and the next one is column 60
        // of row 70. Changing the drawing or the size of the icon can move these points off their
        // colours.
        Assert.Equal(PlatformSprites.sky, picture.pixels[64 * picture.width + 8]);
        Assert.Equal(Color.white, picture.pixels[70 * picture.width + 60]);

        // Started again unchanged, the game writes neither file again.
        var iconFile = new FileInfo(app.iconPath);
        var earlier = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Sets the file's time far back: any rewrite would bring it to the present, so an
        // unchanged time shows that the icon was left alone.
        File.SetLastWriteTimeUtc(iconFile.FullName, earlier);
        BreltApp.WriteOwnInstalledGameManifest(new DesktopPackageManager(folder.maker));
        Assert.Equal(earlier, File.GetLastWriteTimeUtc(iconFile.FullName));
        // Exactly the manifest and the icon, with no temporary file left beside them.
        Assert.Equal(2, Directory.GetFiles(folder.games).Length);
    }
}
