/*
 * Checks the static Settings store against a real file in a temporary folder: values set in
 * memory, written by Save or by the host pausing or quitting, and read back after Restart has
 * dropped the memory. NewHost has to run before the store is used, as it points the shared state
 * at the test's folder. The second half feeds the store damaged, oversized or unreadable files and
 * checks three things together: defaults are returned, one log line appears, and the bad file is
 * kept aside or left untouched.
 */
using System.Text;
using System.Text.Json;
using Bad = PirateCode.Testing.BadFiles;

namespace PirateCode.Engine.Tests.Services;

public class SettingsTests
{
    /// <summary>A new process: nothing in memory, the next use reads the file.</summary>
    private static void Restart() => Settings.Unload();

    /// <summary>
    /// SetStoragePath comes after the host because a new HeadlessHost puts the store back to its
    /// default folder; the other way round the test would use that folder. The caller owns the
    /// host, and disposing it saves pending changes, so dir must be declared before it: using
    /// variables are disposed in reverse order, and the folder must outlive that save.
    /// </summary>
    private static HeadlessHost NewHost(TempDir dir)
    {
        var host = new HeadlessHost();
        Settings.SetStoragePath(dir.path);
        return host;
    }

    [Fact]
    public void ValuesOfEveryKindSurviveARestartExactly()
    {
        using var dir = new TempDir();
        using var host = NewHost(dir);
        // Values that a careless number format would lose: negative zero, the smallest and largest
        // floats, and NaN and the infinities, for which JSON has no number form.
        float[] floats = [0.1f, -0f, float.MaxValue, float.Epsilon, 1e-30f, float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        int[] ints = [0, -1, int.MinValue, int.MaxValue];
        string[] texts = ["", "\"quoted\" and \\ back", "acentos: áéíóú ñ ç ã", "two\nlines\r\nand\ttab", "nul\0char", "🏴‍☠️ emoji", "{\"json\": [1]}", "</script>"];
        for (var i = 0; i < floats.Length; i++) Settings.SetFloat("f" + i, floats[i]);
        for (var i = 0; i < ints.Length; i++) Settings.SetInt("i" + i, ints[i]);
        for (var i = 0; i < texts.Length; i++)
        {
            Settings.SetString("s" + i, texts[i]);
            Settings.SetString("key " + texts[i], "value " + i); // any text as a key too
        }
        Assert.True(Settings.Save());
        Assert.False(Settings.hasUnsavedChanges);

        Restart();

        // Bits are compared because -0f == 0f would hide a lost sign. The default of 42 makes a
        // missing key fail instead of passing by chance, as 0 would for the first int.
        for (var i = 0; i < floats.Length; i++) Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(Settings.GetFloat("f" + i, 42f)));
        for (var i = 0; i < ints.Length; i++) Assert.Equal(ints[i], Settings.GetInt("i" + i, 42));
        for (var i = 0; i < texts.Length; i++)
        {
            Assert.Equal(texts[i], Settings.GetString("s" + i, "default"));
            Assert.Equal("value " + i, Settings.GetString("key " + texts[i]));
        }
        var raw = File.ReadAllBytes(dir.File(Settings.FILE_NAME));
        // 0xEF is the first byte of the UTF-8 mark EF BB BF.
        Assert.NotEqual(0xEF, raw[0]); // UTF-8 without a byte-order mark
        using var _ = JsonDocument.Parse(raw); // plain JSON that other tools can read
        Assert.Empty(Log.Entries);
    }

    /// <summary>
    /// A getter of another kind returns its default and does not convert: the string "7" is not
    /// read as the int 7, nor the int 3 as a float. HasKey ignores the kind.
    /// </summary>
    [Fact]
    public void EachValueKeepsItsKind()
    {
        using var dir = new TempDir();
        using var host = NewHost(dir);
        Settings.SetFloat("volume", 0.5f);
        Settings.SetInt("page", 3);
        Settings.SetString("name", "7");

        Assert.Equal(0.5f, Settings.GetFloat("volume"));
        Assert.Equal(-1, Settings.GetInt("volume", -1));
        Assert.Equal("none", Settings.GetString("volume", "none"));
        Assert.Equal(-1f, Settings.GetFloat("page", -1f));
        Assert.Equal(3, Settings.GetInt("page"));
        Assert.Equal(-1, Settings.GetInt("name", -1));
        Assert.Equal(0, Settings.GetInt("missing"));
        Assert.Equal("", Settings.GetString("missing"));
        Assert.True(Settings.HasKey("volume"));

        Settings.SetInt("volume", 1); // another kind replaces the value and its kind
        Settings.Save();
        Restart();
        Assert.Equal(1, Settings.GetInt("volume"));
        Assert.Equal(-1f, Settings.GetFloat("volume", -1f));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllLastAcrossARestart()
    {
        using var dir = new TempDir();
        using var host = NewHost(dir);
        Settings.SetInt("a", 1);
        Settings.SetInt("b", 2);
        Settings.SetString("c", "x");
        Settings.Save();
        Restart();

        Settings.DeleteKey("a");
        // Deleting an absent key is allowed and must not disturb the others.
        Settings.DeleteKey("never there");
        Assert.False(Settings.HasKey("a"));
        Assert.True(Settings.HasKey("b"));
        Settings.Save();
        Restart();
        Assert.False(Settings.HasKey("a"));
        Assert.Equal(2, Settings.GetInt("b"));

        Settings.DeleteAll();
        Assert.False(Settings.HasKey("b"));
        // Without this Save the restart would read the old file again and "b" would come back.
        Settings.Save();
        Restart();
        Assert.False(Settings.HasKey("b"));
        Assert.False(Settings.HasKey("c"));
    }

    [Fact]
    public void DeleteAllExceptKeepsTheNamedKeysWithTheirKindsAcrossARestart()
    {
        using var dir = new TempDir();
        using var host = NewHost(dir);
        Settings.SetInt("count", 3);
        Settings.SetFloat("volume", 0.5f);
        Settings.SetString("host", "http://127.0.0.1:5080");
        Settings.SetString("Language", "x");
        // "never there" is in the list to show that naming a key keeps it but does not create it.
        Settings.DeleteAllExcept(["count", "volume", "host", "never there"]);
        Settings.Save();
        Restart();
        Assert.False(Settings.HasKey("Language"));
        Assert.False(Settings.HasKey("never there"));
        Assert.Equal(3, Settings.GetInt("count"));
        Assert.Equal(0.5f, Settings.GetFloat("volume"));
        Assert.Equal("http://127.0.0.1:5080", Settings.GetString("host"));
    }

    [Fact]
    public void ACrashMidWriteLeavesTheOldFileWhichWins()
    {
        using var dir = new TempDir();
        using var host = NewHost(dir);
        Settings.SetString("GameProgressString", "level 3");
        Settings.Save();
        // A writer died: a torn temporary and a complete one that was never moved into place.
        File.WriteAllText(dir.File(".settings.json.a1b2c3.tmp"), "{\"version\":1,\"values\":{\"GamePro");
        // This temporary is valid and holds a later level, so a store that picked up leftovers
        // would return "level 9" below.
        File.WriteAllText(dir.File(".settings.json.d4e5f6.tmp"), "{\"version\":1,\"values\":{\"GameProgressString\":{\"string\":\"level 9\"}}}");
        Restart();

        Assert.Equal("level 3", Settings.GetString("GameProgressString"));
        Assert.Empty(Log.Entries);

        // The leftovers must not hinder a later save either.
        Settings.SetString("GameProgressString", "level 4");
        Assert.True(Settings.Save());
        Restart();
        Assert.Equal("level 4", Settings.GetString("GameProgressString"));
    }

    public static TheoryData<string, string?> BadFiles => new()
    {
        { "{ not json", null },
        { "", null },
        { "[1, 2, 3]", null },
        { "{\"version\":1}", null },
        { "{\"version\":99,\"values\":{}}", null },
        { "\u0001\u0002garbage\u00ff", null },
        // a version that is not a number
        { "{\"version\":\"1\",\"values\":{\"good\":{\"int\":5}}}", null },
        { "{\"version\":null,\"values\":{}}", null },
        { "{\"version\":true,\"values\":{}}", null },
        { "{\"version\":[1],\"values\":{}}", null },
        { "{\"version\":1.5,\"values\":{}}", null },
        // wrong kinds drop those entries only; the good one stays
        { "{\"version\":1,\"values\":{\"good\":{\"int\":5},\"bad\":{\"float\":\"loud\"},\"odd\":{\"colour\":1},\"two\":{\"int\":1,\"float\":2},\"big\":{\"int\":1e20}}}", "good" },
        { "{\"version\":1,\"values\":{\"good\":{\"int\":5},\"lone\":{\"string\":\"\\ud800\"}}}", "good" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AnUnreadableFileGivesDefaultsWithOneWarningIsKeptAndReplacedAtTheNextSave(string content, string? keptKey)
    {
        using var dir = new TempDir();
        using var host = NewHost(dir);
        var path = dir.File(Settings.FILE_NAME);
        var original = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(path, original);

        Assert.Equal(7, Settings.GetInt("MusicVolume", 7));
        Assert.Equal("fallback", Settings.GetString("bad", "fallback"));
        // With a null keptKey both sides are false and the line asks nothing; with "good" it
        // requires GetInt to give 5.
        Assert.Equal(keptKey != null, keptKey != null && Settings.GetInt(keptKey) == 5);
        Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Warning, Log.Entries[0].Level);
        // The copy put aside must hold the same bytes, so that a user could still recover
        // something from it. Assert.Single also rules out a second copy.
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(Bad.Aside(path))));

        Settings.GetInt("again"); // read once: no second warning
        Assert.Single(Log.Entries);

        // The save writes the surviving entries along with the new one, which is why "good" is
        // still 5 after the restart.
        Settings.SetInt("MusicVolume", 3);
        Assert.True(Settings.Save());
        Restart();
        Assert.Equal(3, Settings.GetInt("MusicVolume"));
        if (keptKey != null) Assert.Equal(5, Settings.GetInt(keptKey));
        Assert.Single(Log.Entries); // the new file reads cleanly
    }

    [Theory]
    [InlineData(Bad.OVERSIZED)]
    [InlineData(Bad.FOLDER)]
    [InlineData(Bad.LINK_LOOP)]
    [InlineData(Bad.NO_PERMISSION)]
    [InlineData(Bad.FIFO)]
    [InlineData(Bad.DEVICE)]
    [InlineData(Bad.LINK_OUTSIDE)]
    public void AFileThatIsTooLargeOrCannotBeReadIsMovedAsideWithOneLineAndNeverWrittenOver(string kind)
    {
        using var dir = new TempDir();
        var path = dir.File(Settings.FILE_NAME);
        // Make returns false where this kind cannot be produced. It runs before the host exists,
        // so the bad file is already in place at the first read.
        if (!Bad.Make(kind, path, Settings.MAX_FILE_BYTES, "{\"version\":1,\"values\":{\"Language\":{\"string\":\"ES\"}}}"))
            Assert.Skip("this process reads every file whatever its permissions");
        try
        {
            var before = Bad.Describe(path);
            // The inner block ends the host before the checks below, so its save on quitting is
            // covered by them too.
            using (var host = NewHost(dir))
            {
                // The content given to Make says "ES"; getting "EN" shows that it was not used.
                Assert.Equal("EN", Settings.GetString("Language", "EN"));
                var line = Assert.Single(Log.Entries);
                Assert.Contains(path, line.Message, StringComparison.Ordinal);
                Settings.SetString("Language", "FR");
                Assert.True(Settings.Save());
            }
            // The description was taken before the store touched the entry, so equality means it
            // was moved whole: a pipe is still a pipe and a link still a link.
            Assert.Equal(before, Bad.Describe(Assert.Single(Bad.Aside(path))));
            Restart();
            // The storage path outlives the host, as a new host is what resets it, so this reads
            // the "FR" file in dir.
            Assert.Equal("FR", Settings.GetString("Language"));
        }
        finally
        {
            Bad.Restore(path);
        }
    }

    /// <summary>
    /// When the bad file can be neither read nor moved aside, saving is off for the rest of the
    /// run, so the user's data is not lost. Values still work in memory, and one error line is all
    /// that is logged.
    /// </summary>
    [Fact]
    public void ABadFileThatCannotBeMovedAsideIsNotWrittenOverInThatRun()
    {
        if (OperatingSystem.IsWindows() || !File.Exists("/usr/bin/chattr")) Assert.Skip("needs a file that cannot be renamed (chattr +i)");
        using var dir = new TempDir();
        var path = dir.File(Settings.FILE_NAME);
        Bad.Make(Bad.OVERSIZED, path, Settings.MAX_FILE_BYTES);
        // Setting the flag takes special rights and a file system that supports it, so a failing
        // exit code skips the test.
        if (!Chattr("+i", path)) Assert.Skip("the file system does not keep the immutable flag");
        try
        {
            using var host = NewHost(dir);
            Assert.Equal(3, Settings.GetInt("MusicVolume", 3));
            var line = Assert.Single(Log.Entries);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains("not written over", line.Message, StringComparison.Ordinal);
            // Even once the file could be replaced, this run leaves it alone.
            Chattr("-i", path);
            Settings.SetInt("MusicVolume", 9);
            Assert.False(Settings.Save());
            // Make writes an oversized file one byte over the limit, so this length means the file
            // is unchanged.
            Assert.Equal(Settings.MAX_FILE_BYTES + 1, new FileInfo(path).Length);
            Assert.Empty(Bad.Aside(path)); // the failed move left no copy either
            Assert.Equal(9, Settings.GetInt("MusicVolume"));
            // The refused Save adds no line of its own.
            Assert.Single(Log.Entries);
        }
        finally
        {
            // Needed when an assertion failed before the flag was cleared: an immutable file
            // cannot be deleted, so the folder would stay behind. Clearing it twice does no harm.
            Chattr("-i", path);
        }
    }

    /// <summary>
    /// True when the command exits with 0. Its error stream is redirected to keep its complaints
    /// out of the test output.
    /// </summary>
    private static bool Chattr(string flag, string path)
    {
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("/usr/bin/chattr", [flag, path]) { RedirectStandardError = true })!;
        process.WaitForExit();
        return process.ExitCode == 0;
    }

    [Fact]
    public void ChangesAreSavedWhenTheApplicationPausesOrQuits()
    {
        using var dir = new TempDir();
        var path = dir.File(Settings.FILE_NAME);
        using (var host = NewHost(dir))
        {
            Settings.SetInt("LevelSelectPageIndex", 1);
            host.Pause(true);
            // The file is read directly, since the getter would answer from memory and prove
            // nothing about the save.
            Assert.Contains("LevelSelectPageIndex", File.ReadAllText(path), StringComparison.Ordinal);
            Assert.False(Settings.hasUnsavedChanges);
            host.Pause(false);

            // Set after the resume and not saved by hand, so just the host's disposal can bring it
            // to disk.
            Settings.SetFloat("SfxVolume", 0.25f);
        } // the host quits

        Restart();
        Assert.Equal(0.25f, Settings.GetFloat("SfxVolume"));
        Assert.Equal(1, Settings.GetInt("LevelSelectPageIndex"));
    }

    [Fact]
    public void ANewTestHostStartsWithAnEmptyStoreAndTheDefaultFolder()
    {
        using var dir = new TempDir();
        // The host is disposed at the end of this statement, which writes "leak" to dir and not to
        // the default folder.
        using (NewHost(dir)) Settings.SetInt("leak", 1);
        using (new HeadlessHost())
        {
            Assert.Equal(Path.Combine(PirateCode.Testing.TestSandbox.Root, "config", Settings.FILE_NAME), Settings.filePath);
            Assert.False(Settings.HasKey("leak"));
            Settings.SetInt("saved as the host quits", 1);
        }
        Assert.True(File.Exists(Path.Combine(PirateCode.Testing.TestSandbox.Root, "config", Settings.FILE_NAME)));
        using var host = new HeadlessHost();
        // The previous host's save left a file in the default folder, as just checked, yet the new
        // host starts without that key. Tests therefore cannot pass values to each other through
        // the shared folder.
        Assert.False(Settings.HasKey("saved as the host quits"));
    }

    [Fact]
    public void AFailedSaveReportsFalseAndKeepsTheChangesPending()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("blocker"), "a file where the folder should be");
        using var host = new HeadlessHost();
        // "blocker" is a file, so no folder can be created below it and the save has to fail
        // whatever rights the process has.
        Settings.SetStoragePath(dir.File("blocker/config"));
        Settings.SetInt("a", 1);

        Assert.False(Settings.Save());
        // The flag stays set, so a later save still knows there is something to write.
        Assert.True(Settings.hasUnsavedChanges);
        Assert.Equal(1, Settings.GetInt("a"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error);
    }
}
