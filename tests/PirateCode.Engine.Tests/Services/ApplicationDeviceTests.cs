/*
 * Checks the static Application class: which addresses OpenURL passes on, how culture names become
 * SystemLanguage values, where persistent data lives and what is reported about the device. The
 * OpenURL tests put a delegate in urlOpener, so what would be launched is recorded or made to fail
 * instead. Overrides are static state, so tests that set them work inside a HeadlessHost, and a
 * later host must not see what an earlier one set.
 */
using System.Globalization;

namespace PirateCode.Engine.Tests.Services;

public class ApplicationDeviceTests
{
    /// <summary>
    /// The launcher gets the normalised address, not the raw text: in the third row the scheme and
    /// host become lower case while the path keeps its capital P.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/games?id=3&x=y", "https://example.com/games?id=3&x=y")]
    [InlineData("http://localhost:8080/", "http://localhost:8080/")]
    [InlineData("HTTPS://Example.COM/Path", "https://example.com/Path")]
    [InlineData("mailto:help@example.com", "mailto:help@example.com")]
    public void OpensHttpHttpsAndMailtoThroughTheLauncher(string url, string handedOver)
    {
        using var host = new HeadlessHost();
        var opened = new List<string>();
        Application.urlOpener = u => { opened.Add(u); return true; };

        Assert.True(Application.OpenURL(url));
        Assert.Equal([handedOver], opened);
        Assert.Empty(Log.Entries);
    }

    /// <summary>
    /// The rows cover other schemes, bare paths, http and mailto with nothing after them, a space
    /// or line break inside an otherwise good address, text shaped like a command-line option,
    /// empty and null. Each must give false and exactly one warning without reaching the launcher.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("relative/page.html")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("C:\\Windows\\System32\\calc.exe")]
    [InlineData("ftp://example.com/file")]
    [InlineData("data:text/html,<b>hi</b>")]
    [InlineData("http://")]
    [InlineData("mailto:")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n--help")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData(null)]
    public void RefusesEverythingElseWithAWarning(string? url)
    {
        using var host = new HeadlessHost();
        var opened = 0;
        Application.urlOpener = _ => { opened++; return true; };

        Assert.False(Application.OpenURL(url));
        Assert.Equal(0, opened);
        Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Warning, Log.Entries[0].Level);
    }

    [Fact]
    public void ALauncherThatFailsIsReportedNotThrown()
    {
        using var host = new HeadlessHost();
        // OpenURL has to turn the exception into a false result and carry its message into the
        // log.
        Application.urlOpener = _ => throw new InvalidOperationException("no desktop");
        Assert.False(Application.OpenURL("https://example.com"));
        Assert.Contains("no desktop", Log.Entries[0].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AResetRestoresTheSystemLauncherAndTheDetectedFacts()
    {
        // Kept in a variable so that NotSame below compares against the very delegate that was
        // installed.
        Func<string, bool> fake = _ => true;
        using (new HeadlessHost())
        {
            Application.urlOpener = fake;
            Application.SetSystemLanguage(SystemLanguage.Japanese);
            Application.SetPlatform(RuntimePlatform.Android);
            Application.SetVersion("9.9");
        }
        using var host = new HeadlessHost();
        Assert.NotSame(fake, Application.urlOpener);
        Assert.Equal(ThisPlatform, Application.platform);
        // The real version depends on the build, so the test can only rule out the override.
        Assert.NotEqual("9.9", Application.version);
    }

    /// <summary>
    /// Hyphen and underscore both separate the parts, and an encoding or @ suffix is ignored.
    /// Chinese is split by script or region: zh-Hant-TW is traditional, zh_CN simplified, and a
    /// bare zh stays the general value. C, POSIX, unknown codes and the empty name map to Unknown.
    /// </summary>
    [Theory]
    [InlineData("es-ES", SystemLanguage.Spanish)]
    [InlineData("es_MX.UTF-8", SystemLanguage.Spanish)]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("fr", SystemLanguage.French)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("de_DE@euro", SystemLanguage.German)]
    [InlineData("zh-Hant-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("he-IL", SystemLanguage.Hebrew)]
    [InlineData("C", SystemLanguage.Unknown)]
    [InlineData("POSIX", SystemLanguage.Unknown)]
    [InlineData("xx-YY", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void CultureNamesMapToLanguages(string name, SystemLanguage expected) =>
        Assert.Equal(expected, Application.LanguageFromCultureName(name));

    [Fact]
    public void TheSystemLanguageFollowsTheUiCultureUnlessSet()
    {
        using var host = new HeadlessHost();
        // The UI culture belongs to the running thread rather than to the host, so the finally
        // block has to put it back.
        var before = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("es-ES");
            Assert.Equal(SystemLanguage.Spanish, Application.systemLanguage);
            Application.SetSystemLanguage(SystemLanguage.Portuguese);
            Assert.Equal(SystemLanguage.Portuguese, Application.systemLanguage);
            // Null removes the override, after which the culture decides again.
            Application.SetSystemLanguage(null);
            Assert.Equal(SystemLanguage.Spanish, Application.systemLanguage);
        }
        finally
        {
            CultureInfo.CurrentUICulture = before;
        }
    }

    [Fact]
    public void ThePersistentDataFolderIsCreatedOnFirstUse()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        // Reading the property is what creates the folder, so this assertion must come before the
        // check that it exists.
        Assert.Equal(Path.Combine(PirateCode.Testing.TestSandbox.Root, "data"), Application.persistentDataPath);
        Assert.True(Directory.Exists(Path.Combine(PirateCode.Testing.TestSandbox.Root, "data")));

        // The parent folder player does not exist either, so a nested path has to be created
        // whole.
        var mine = dir.File("player/data");
        Application.SetPersistentDataPath(mine);
        Assert.Equal(mine, Application.persistentDataPath);
        Assert.True(Directory.Exists(mine));
    }

    /// <summary>
    /// A system that is neither Linux nor Windows is expected to report OSXPlayer.
    /// </summary>
    private static RuntimePlatform ThisPlatform =>
        OperatingSystem.IsLinux() ? RuntimePlatform.LinuxPlayer : OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : RuntimePlatform.OSXPlayer;

    [Fact]
    public void DeviceFactsAreFilledIn()
    {
        using var host = new HeadlessHost();
        Assert.Equal(ThisPlatform, Application.platform);
        Assert.False(string.IsNullOrWhiteSpace(Application.operatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(Application.version));
        // A plus sign starts build metadata in a version, so something like 1.2.0+abc has to be
        // reported without its tail.
        Assert.DoesNotContain('+', Application.version);
    }
}
