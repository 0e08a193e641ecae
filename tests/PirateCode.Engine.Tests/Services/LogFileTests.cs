/*
 * Checks the log file through its public calls: a test starts LogFile on a path in its own
 * temporary folder, writes through Log, stops it and then reads the result from disk. The log is
 * static state shared by the process, so Stop has to come before the file is examined, and Dispose
 * calls it again for tests that ended early. The cases cover line format and hidden secrets, the
 * size limit with one older file, refusal of pipes and links, and the default location.
 */
using System.Runtime.InteropServices;

namespace PirateCode.Engine.Tests.Services;

public sealed class LogFileTests : IDisposable
{
    private readonly TempDir dir = new();

    /// <summary>
    /// Stop comes first because an open log file can keep Windows from deleting the folder. It also
    /// covers a test whose assertion failed between Start and its own Stop.
    /// </summary>
    public void Dispose()
    {
        LogFile.Stop();
        dir.Dispose();
    }

    [Fact]
    public void EveryLineGoesToAPrivateFileWithTheTimeAndSecretsHidden()
    {
        using var host = new HeadlessHost();
        var file = dir.File("state/pirate-code.log");
        Assert.True(LogFile.Start(file));
        Log.Info("Starting level 3");
        Log.Warning("Sending: username=ana&password=pirata%201&login_key=k3y");
        Log.Error("reply {\"s\":200,\"device_key\":\"abc\",\"psa\":\"x\",\"respuesta1\":\"Luna\"} token 9f07e2ab58c1d34e6a0b7f2c915d8e4a3b60c7f1");
        Log.Info("two\nlines");
        LogFile.Stop();

        var lines = File.ReadAllLines(file);
        // Four calls give five lines: the text "two\nlines" takes two, and its second half is
        // indented by four spaces instead of getting a time and level of its own.
        Assert.Equal(5, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ \[info \] Starting level 3$", lines[0]);
        Assert.Contains("[warn ]", lines[1], StringComparison.Ordinal);
        Assert.Contains("[error]", lines[2], StringComparison.Ordinal);
        Assert.Equal("    lines", lines[4]);
        var text = string.Join("\n", lines);
        foreach (var secret in new[] { "pirata", "k3y", "abc", "Luna", "9f07e2ab58c1" }) Assert.DoesNotContain(secret, text, StringComparison.Ordinal);
        Assert.Contains("username=ana", text, StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir.File("state")));
        }
    }

    [Fact]
    public void TheFileIsBoundedAndTheOneBeforeIsKept()
    {
        using var host = new HeadlessHost();
        var file = dir.File("pirate-code.log");
        Assert.True(LogFile.Start(file));
        var line = new string('x', 1000);
        // The text alone comes to about three times MAX_BYTES before time and level are added, so
        // the file has to roll over more than once and an older file has to be replaced. That is
        // why exactly two files may remain.
        for (var i = 0; i < 3 * LogFile.MAX_BYTES / 1000; i++) Log.Info(line);
        Log.Info("the last line");
        LogFile.Stop();
        Assert.True(new FileInfo(file).Length <= LogFile.MAX_BYTES);
        Assert.True(new FileInfo(file + LogFile.OLD_SUFFIX).Length <= LogFile.MAX_BYTES);
        // More than half full shows that the roll-over happens near the limit and not after a few
        // lines.
        Assert.True(new FileInfo(file + LogFile.OLD_SUFFIX).Length > LogFile.MAX_BYTES / 2);
        Assert.EndsWith("the last line", File.ReadAllLines(file)[^1], StringComparison.Ordinal);
        Assert.Equal(2, Directory.GetFiles(dir.path).Length);

        // A long line is cut.
        Assert.True(LogFile.Start(file));
        // The allowance of 100 leaves room for what precedes the text: 20 characters of time, a
        // space, 7 of level and a space make 29.
        Log.Info(new string('y', 100_000));
        LogFile.Stop();
        Assert.True(File.ReadAllLines(file)[^1].Length < LogFile.MAX_LINE_CHARS + 100);
    }

    [DllImport("libc")]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Fact]
    public void APipeOrALinkInItsPlaceLeavesTheLogOnStandardErrorWithoutWaiting()
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("Unix pipes and links");
        using var host = new HeadlessHost();
        var pipe = dir.File("pipe.log");
        // C# has no octal literals; 0x180 is octal 600, read and write for the owner.
        Assert.Equal(0, mkfifo(pipe, 0x180));
        // Opening a pipe for writing normally blocks until a reader appears, and none does here,
        // so a Start that simply opened it would hang the test.
        Assert.False(LogFile.Start(pipe));
        var link = dir.File("link.log");
        File.CreateSymbolicLink(link, dir.File("elsewhere"));
        Assert.False(LogFile.Start(link));
        // The link's target does not exist, so a Start that followed the link would have created
        // it.
        Assert.False(File.Exists(dir.File("elsewhere")));
        Assert.Null(LogFile.path);
    }

    [Fact]
    public void TheDefaultFileIsInTheUsersStateFolder()
    {
        Assert.Equal(Path.Combine(Environment.GetEnvironmentVariable("PIRATECODE_STATE_DIR")!, LogFile.FILE_NAME), LogFile.DefaultPath);
    }
}
