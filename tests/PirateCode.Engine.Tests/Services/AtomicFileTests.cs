using System.Text;

namespace PirateCode.Engine.Tests.Services;

public class AtomicFileTests
{
    [Fact]
    public void WriteReplacesTheWholeFileCreatesItsFolderAndLeavesNoTemporary()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var path = dir.File("deep/er/save.db");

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
}
