/*
 * Checks how AtomicFile writes and reads files that must survive bad conditions: whole
 * replacement, failed writes, leftover temporaries, size bounds, links and permissions. Each test
 * works in a temporary folder of its own and starts a headless host before calling AtomicFile,
 * since several of them assert on the log as well as on the result. ReadBounded only reports a
 * state and leaves the file alone, while ReadKept also logs and moves a bad file aside. BadFiles
 * makes those bad files and describes them, so that a copy can be compared with what was there
 * before.
 */
using System.Text;
using PirateCode.Testing;

namespace PirateCode.Engine.Tests.Services;

public class AtomicFileTests
{
    [Fact]
    public void WriteReplacesTheWholeFileCreatesItsFolderAndLeavesNoTemporary()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var path = dir.File("deep/er/save.db");

        // The long text goes first so that a write over the old file in place would leave its tail
        // behind the short one.
        Assert.True(AtomicFile.WriteAllText(path, new string('x', 10_000) + "ñ"));
        Assert.True(AtomicFile.WriteAllText(path, "corto ñ"));

        var bytes = File.ReadAllBytes(path);
        Assert.Equal(Encoding.UTF8.GetBytes("corto ñ"), bytes); // no byte-order mark, no tail of the longer text
        Assert.Equal(["save.db"], Directory.GetFiles(dir.File("deep/er")).Select(Path.GetFileName));
        Assert.Equal("corto ñ", AtomicFile.ReadAllText(path));
    }

    [Fact]
    public void WriteBytesRoundTripsExactly()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        // These bytes are not valid UTF-8 and end in the three of a byte-order mark, so any
        // passage through text, or any trimming of a mark, would change them.
        byte[] data = [0, 1, 2, 0xFF, 0xFE, 0xEF, 0xBB, 0xBF];
        Assert.True(AtomicFile.WriteAllBytes(dir.File("b.bin"), data));
        Assert.Equal(data, AtomicFile.ReadAllBytes(dir.File("b.bin")));
    }

    public static TheoryData<string> FailingTargets => new()
    {
        "blocker/inside.txt", // the folder to create is a file
        "adir",               // the target is a folder
    };

    [Theory]
    [MemberData(nameof(FailingTargets))]
    public void FailedWriteReturnsFalseLogsAnErrorAndLeavesNoTemporary(string target)
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        // Both obstacles are set up for each case, and the target decides which one is met. The
        // blocker's text is checked again at the end to show that the failed write did not touch
        // it.
        File.WriteAllText(dir.File("blocker"), "a file, not a folder");
        Directory.CreateDirectory(dir.File("adir"));

        Assert.False(AtomicFile.WriteAllText(dir.File(target), "data"));

        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not write", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(dir.path, "*.tmp", SearchOption.AllDirectories));
        Assert.Equal("a file, not a folder", File.ReadAllText(dir.File("blocker")));
    }

    [Fact]
    public void ReadingAMissingFileGivesNullAndOneLine()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        Assert.Null(AtomicFile.ReadAllText(dir.File("nothing.txt")));
        Assert.Single(Log.Entries);
    }

    [Fact]
    public void ReadingSkipsAByteOrderMark()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        File.WriteAllBytes(dir.File("bom.txt"), [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        Assert.Equal("hi", AtomicFile.ReadAllText(dir.File("bom.txt")));
    }

    [Fact]
    public void StaleTemporariesOfACrashedWriterAreRemovedButFreshOnesKept()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        // The names follow the pattern of a dot, the target's name, a middle part and ".tmp". Two
        // are set back an hour and one keeps its present time, so age separates stale from fresh
        // and the target's name separates save.db from other.db.
        var stale = dir.File(".save.db.crashed1.tmp");
        var fresh = dir.File(".save.db.running1.tmp");
        var other = dir.File(".other.db.crashed2.tmp");
        foreach (var f in new[] { stale, fresh, other }) File.WriteAllText(f, "torn");
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        File.SetLastWriteTimeUtc(other, DateTime.UtcNow.AddHours(-1));

        Assert.True(AtomicFile.WriteAllText(dir.File("save.db"), "new"));

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(other)); // another file's temporaries are not this write's business
    }

    [Theory]
    [InlineData(BadFiles.OVERSIZED, KeptFileState.TooLarge)]
    [InlineData(BadFiles.FOLDER, KeptFileState.Unreadable)]
    [InlineData(BadFiles.LINK_LOOP, KeptFileState.Unreadable)]
    [InlineData(BadFiles.NO_PERMISSION, KeptFileState.Unreadable)]
    [InlineData(BadFiles.FIFO, KeptFileState.Unreadable)]
    [InlineData(BadFiles.DEVICE, KeptFileState.Unreadable)]
    [InlineData(BadFiles.LINK_OUTSIDE, KeptFileState.Unreadable)]
    public void ABoundedReadRefusesWhatItCannotUseWithoutLoggingAndMovingAsideKeepsEveryCopy(string kind, KeptFileState expected)
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var path = dir.File("kept.json");
        // False means that this kind of bad file cannot be produced for the running process, so
        // there is nothing to test.
        if (!BadFiles.Make(kind, path, 1000)) Assert.Skip("this process reads every file whatever its permissions");
        try
        {
            var before = BadFiles.Describe(path);
            var read = AtomicFile.ReadBounded(path, 1000);
            Assert.Equal(expected, read.state);
            Assert.Null(read.text);
            // ReadBounded stays silent and leaves the path as it was; the single log line asserted
            // further down therefore belongs to ReadKept alone.
            Assert.Empty(Log.Entries);
            Assert.Equal(before, BadFiles.Describe(path));

            var kept = AtomicFile.ReadKept(path, 1000, "The kept file", "using defaults");
            Assert.Equal(expected, kept.state);
            Assert.False(kept.blocked);
            var line = Assert.Single(Log.Entries);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains(path, line.Message, StringComparison.Ordinal);
            var aside = Assert.Single(BadFiles.Aside(path));
            // The copy's name carries a UTC time, eight digits for the date and six for the time
            // of day, as in kept.json.bad-20010203T040506Z.
            Assert.Matches(@"kept\.json\.bad-\d{8}T\d{6}Z$", aside);
            Assert.Equal(before, BadFiles.Describe(aside));
            Assert.Equal("nothing", BadFiles.Describe(path));

            // A second bad file in the same second gets a name of its own: the first copy stays.
            BadFiles.Make(kind, path, 1000);
            AtomicFile.ReadKept(path, 1000, "The kept file", "using defaults");
            var copies = BadFiles.Aside(path);
            Assert.Equal(2, copies.Length);
            Assert.All(copies, c => Assert.Equal(before, BadFiles.Describe(c)));
        }
        finally
        {
            // Runs even when an assertion fails, and before the temporary folder is disposed.
            BadFiles.Restore(path);
        }
    }

    /// <summary>
    /// File size and bound in bytes, both without the byte-order mark that the test puts in front.
    /// </summary>
    public static TheoryData<int, int, KeptFileState> Bounds => new()
    {
        { 0, 0, KeptFileState.Read },
        { 999, 1000, KeptFileState.Read },
        { 1000, 1000, KeptFileState.Read },   // exactly at the bound
        { 1001, 1000, KeptFileState.TooLarge },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void ABoundedReadTakesAFileUpToItsBoundAndSkipsAByteOrderMark(int size, int bound, KeptFileState expected)
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        // An "é" takes two bytes in UTF-8, so the text has exactly the given size in bytes but
        // about half as many characters. Size 999 gives 499 of them plus an "x", 998 + 1.
        var text = new string('é', size / 2) + (size % 2 == 1 ? "x" : "");
        File.WriteAllBytes(dir.File("f"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)]);
        // The mark's three bytes count towards the bound. With 1001 the file has 1004 bytes
        // against a bound of 1003 and is refused, while 1000 gives 1003 and just fits.
        var read = AtomicFile.ReadBounded(dir.File("f"), bound + 3);
        Assert.Equal(expected, read.state);
        if (expected == KeptFileState.Read) Assert.Equal(text, read.text);
        Assert.Equal(KeptFileState.Missing, AtomicFile.ReadBounded(dir.File("none"), bound).state);
    }

    [Fact]
    public void ALinkIsFollowedOnlyInsideTheFolderItIsAllowedIn()
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("Unix links");
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        Directory.CreateDirectory(dir.File("inside"));
        File.WriteAllText(dir.File("inside/real.txt"), "ahoy");
        File.CreateSymbolicLink(dir.File("inside/alias.txt"), dir.File("inside/real.txt"));
        File.CreateSymbolicLink(dir.File("inside/zero"), "/dev/zero");
        File.CreateSymbolicLink(dir.File("inside/out.txt"), dir.File("outside.txt"));
        File.WriteAllText(dir.File("outside.txt"), "far away");

        Assert.Equal("ahoy", AtomicFile.ReadBounded(dir.File("inside/alias.txt"), 100, linksInside: dir.File("inside")).text);
        // The same link that was followed a moment ago is refused when no folder is named: links
        // are not followed by default.
        Assert.Equal(KeptFileState.Unreadable, AtomicFile.ReadBounded(dir.File("inside/alias.txt"), 100).state);
        Assert.Equal(KeptFileState.Unreadable, AtomicFile.ReadBounded(dir.File("inside/out.txt"), 100, linksInside: dir.File("inside")).state);
        // With "/" as the allowed folder, /dev/zero lies inside it, so the refusal here comes from
        // the target being a device and not from where it is.
        Assert.Equal(KeptFileState.Unreadable, AtomicFile.ReadBounded(dir.File("inside/zero"), 1 << 16, linksInside: "/").state);
    }

    [Fact]
    public void APrivateWriteIsOnlyForTheUserAndNarrowsItsFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            Assert.Skip("Unix permissions");
            return;
        }
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var fresh = dir.File("new/deeper/save.db");
        Assert.True(AtomicFile.WriteAllText(fresh, "id 42", userOnly: true));
        // Read and write for the user alone is 0600, and the folder made for the file gets 0700,
        // as a folder needs the execute bit to be entered.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(fresh));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir.File("new/deeper")));

        var old = dir.File("old");
        Directory.CreateDirectory(old);
        File.SetUnixFileMode(old, (UnixFileMode)0x1ED); // 0755, as an older build made it
        // The folder already exists with read and execute for group and others, so this write has
        // to take those bits away, from 0755 to 0700, and not merely create folders narrowly.
        Assert.True(AtomicFile.WriteAllText(Path.Combine(old, "save.db"), "id 42", userOnly: true));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(old));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(old, "save.db")));
    }
}
