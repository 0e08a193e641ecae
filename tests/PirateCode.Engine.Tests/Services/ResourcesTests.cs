/*
 * Checks how Resources turns a relative path into a file under a content root and what it refuses.
 * Most tests build a small content tree in a temporary folder, create a HeadlessHost, point the
 * static root at the tree with SetRoot and then compare the returned text with Log.Entries. The
 * log matters as much as the result: a hit is silent, a probe for a missing path is silent, and a
 * failed load leaves a line. Further cases cover finding the root by walking up, parallel reads
 * and entries that are not plain files.
 */
using PirateCode.Testing;

namespace PirateCode.Engine.Tests.Services;

public class ResourcesTests
{
    /// <summary>A content folder, with a secret file beside it that no resource path may reach.</summary>
    private static string MakeContent(TempDir dir)
    {
        // The root is a subfolder of dir, so that "../secret.txt" names a file that really exists.
        // A null for that path then proves a refusal and not just a missing file.
        var content = dir.File("content");
        void Put(string relative, string text)
        {
            var path = Path.Combine(content, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        Put("Languages/EN_Main.xml", "<entries/>");
        Put("Tutorials/Tutorial 01.txt", "tutorial one");
        Put("Shaders/Fade.json", "fade json");
        Put("Shaders/Fade.bytes", "fade bytes");
        // The pairs Exact with Exact.txt, and Fade.json with Fade.bytes, exist to show which
        // candidate wins when several match the same request.
        Put("Exact", "no extension");
        Put("Exact.txt", "with extension");
        Put("Case/Upper.txt", "upper");
        File.WriteAllText(dir.File("secret.txt"), "outside");
        return content;
    }

    [Theory]
    [InlineData("Languages/EN_Main", "<entries/>")]
    [InlineData("Languages/EN_Main.xml", "<entries/>")]
    [InlineData("Tutorials/Tutorial 01", "tutorial one")]
    [InlineData("Shaders/Fade", "fade json")] // .json is tried before .bytes
    [InlineData("Shaders/Fade.bytes", "fade bytes")]
    [InlineData("Exact", "no extension")] // the exact name first
    public void FindsAResourceByPathWithOrWithoutItsExtension(string path, string expected)
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        Resources.SetRoot(MakeContent(dir));

        Assert.True(Resources.Exists(path));
        Assert.Equal(expected, Resources.LoadText(path));
        // Comparing bytes as well as text shows that both loaders settle on the same candidate
        // file.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(expected), Resources.LoadBytes(path));
        Assert.Empty(Log.Entries);
    }

    /// <summary>
    /// The differences in case must miss even on a file system that ignores case, so the lookup
    /// cannot rest on File.Exists alone there.
    /// </summary>
    [Theory]
    [InlineData("Languages/FR_Main")]
    [InlineData("languages/EN_Main")] // case-sensitive
    [InlineData("Case/upper")]
    [InlineData("Languages")] // a folder is no resource
    public void AMissingResourceGivesNullWithOneLogLine(string path)
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        Resources.SetRoot(MakeContent(dir));

        Assert.False(Resources.Exists(path)); // a probe logs nothing
        Assert.Empty(Log.Entries);
        Assert.Null(Resources.LoadText(path));
        // The list was empty after the probe, so this one entry comes from LoadText.
        Assert.Single(Log.Entries);
        Assert.Contains(path, Log.Entries[0].Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases cover climbing with "..", climbing after a valid folder, a "." segment, rooted and
    /// drive paths, a drive without a slash, backslashes, an empty segment, a wildcard and the
    /// empty path. "./Exact" and "Languages//EN_Main" would lead to existing files if normalised,
    /// so the check is on the form of the path and not on where it ends.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("../secret")]
    [InlineData("Languages/../../secret.txt")]
    [InlineData("./Exact")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("C:secret.txt")]
    [InlineData("..\\secret.txt")]
    [InlineData("Languages//EN_Main")]
    [InlineData("Shaders/*")]
    [InlineData("")]
    public void APathThatCouldLeaveTheContentFolderIsRefused(string path)
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        Resources.SetRoot(MakeContent(dir));

        Assert.Null(Resources.LoadText(path));
        Assert.False(Resources.Exists(path));
        Assert.Null(Resources.FindFile(path));
        // The number of lines is left open here; whatever the three calls log must be a refusal
        // and a warning.
        Assert.All(Log.Entries, e => Assert.Equal(LogLevel.Warning, e.Level));
        Assert.All(Log.Entries, e => Assert.Contains("refused", e.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void TheContentFolderIsFoundByWalkingUp()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var content = MakeContent(dir);
        // Three levels below dir, like a build output folder: the search has to pass net10.0,
        // Debug and bin before it reaches the folder that holds "content".
        var deep = dir.File("bin/Debug/net10.0");
        Directory.CreateDirectory(deep);

        Assert.Equal(content, Resources.FindContentFolder(deep));
        Resources.SetRoot(Resources.FindContentFolder(deep));
        Assert.Equal(Path.Combine(content, "Exact.txt"), Resources.FindFile("Exact.txt"));
    }

    [Fact]
    public void ReadsFromManyThreadsAgree()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        Resources.SetRoot(MakeContent(dir));
        var results = new string?[64];
        // Each index is written by one iteration, so the array needs no lock. Even and odd indexes
        // ask for different files, so a result mixed up between threads would show as the wrong
        // text.
        Parallel.For(0, results.Length, i => results[i] = Resources.LoadText(i % 2 == 0 ? "Languages/EN_Main" : "Tutorials/Tutorial 01"));
        for (var i = 0; i < results.Length; i++) Assert.Equal(i % 2 == 0 ? "<entries/>" : "tutorial one", results[i]);
    }

    [Fact]
    public void TheTestRunFindsTheRepositoryContentFolderByDefault()
    {
        using var host = new HeadlessHost();
        // No SetRoot here: the value is what Resources finds by itself under a new host.
        var root = Resources.root;
        if (root == null) return; // a checkout without content: nothing to find
        Assert.Equal(Resources.CONTENT_FOLDER, Path.GetFileName(root));
        Assert.True(Directory.Exists(root));
    }

    [Theory]
    [InlineData(BadFiles.FIFO)]
    [InlineData(BadFiles.DEVICE)]
    [InlineData(BadFiles.LINK_OUTSIDE)]
    [InlineData(BadFiles.LINK_LOOP)]
    public void AResourceThatIsNotAPlainFileIsRefusedWithOneLineAndLeftAsItIs(string kind)
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var content = MakeContent(dir);
        Resources.SetRoot(content);
        var path = Path.Combine(content, "Languages", "EN_Bad.xml");
        // The name lacks its extension in the calls below, so the bad entry is reached through the
        // extension search like an ordinary resource.
        if (!BadFiles.Make(kind, path, 1000, "<entries/>")) Assert.Skip("cannot be made here");
        var before = BadFiles.Describe(path);
        Assert.Null(Resources.LoadBytes("Languages/EN_Bad"));
        Assert.Null(Resources.LoadText("Languages/EN_Bad"));
        Assert.Null(Resources.LoadText("Languages/EN_Bad", 1000, out var problem));
        Assert.NotEmpty(problem);
        Assert.Null(Resources.FindFile("Languages/EN_Bad"));
        // Four calls give three warnings: one for each load, and none for FindFile.
        Assert.Equal(3, Log.Entries.Count(e => e.Level == LogLevel.Warning));
        // Equal descriptions before and after show that a refused entry is neither moved nor
        // changed, unlike a bad settings file, which is put aside.
        Assert.Equal(before, BadFiles.Describe(path));
        BadFiles.Restore(path);
    }

    [Fact]
    public void ALinkInsideTheContentFolderIsFollowed()
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("Unix links");
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var content = MakeContent(dir);
        Resources.SetRoot(content);
        // A link is judged by where it ends: this target lies under the root, so it loads
        // silently, while the LINK_OUTSIDE kind is refused.
        File.CreateSymbolicLink(Path.Combine(content, "Languages", "ES_Main.xml"), Path.Combine(content, "Languages", "EN_Main.xml"));
        Assert.Equal("<entries/>", Resources.LoadText("Languages/ES_Main"));
        Assert.NotNull(Resources.FindFile("Languages/ES_Main"));
        Assert.Empty(Log.Entries);
    }
}
