namespace PirateCode.Testing;

/// <summary>
/// Ways a kept file can be bad that have nothing to do with its content: too large, a folder in
/// its place, a link that loops, no permission to read, a pipe that no one writes to, a link to a
/// device that never ends, a link to a file outside. Self-contained, like <see cref="TestSandbox"/>.
/// </summary>
internal static class BadFiles
{
    public const string OVERSIZED = "oversized";
    public const string FOLDER = "folder in its place";
    public const string LINK_LOOP = "link loop";
    public const string NO_PERMISSION = "no permission";
    public const string FIFO = "pipe in its place";
    public const string DEVICE = "link to a device";
    public const string LINK_OUTSIDE = "link to a file elsewhere";

    public static readonly string[] Kinds = [OVERSIZED, FOLDER, LINK_LOOP, NO_PERMISSION, FIFO, DEVICE, LINK_OUTSIDE];

    /// <summary>Whether this process reads files whatever their permissions say (root on Unix).</summary>
    public static bool ReadsEverything => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    /// <summary>
    /// Puts a bad file of that kind at <paramref name="path"/> (an oversized one is one byte over
    /// <paramref name="bound"/>, sparse, starting with <paramref name="content"/>); returns false
    /// when this kind cannot be made here (no permission, as root).
    /// </summary>
    public static bool Make(string kind, string path, long bound, string content = "{}")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case OVERSIZED:
                using (var stream = new FileStream(path, FileMode.Create, FileAccess.Write))
                {
                    stream.Write(System.Text.Encoding.UTF8.GetBytes(content));
                    stream.SetLength(bound + 1);
                }
                return true;
            case FOLDER:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "a child's drawing");
                return true;
            case LINK_LOOP:
                if (OperatingSystem.IsWindows()) return false;
                File.CreateSymbolicLink(path, path);
                return true;
            case FIFO:
                return !OperatingSystem.IsWindows() && mkfifo(path, 0x180) == 0; // 0600
            case DEVICE:
                if (OperatingSystem.IsWindows() || !File.Exists("/dev/zero")) return false;
                File.CreateSymbolicLink(path, "/dev/zero");
                return true;
            case LINK_OUTSIDE:
                if (OperatingSystem.IsWindows()) return false;
                var elsewhere = Elsewhere(path);
                File.WriteAllText(elsewhere, content);
                File.CreateSymbolicLink(path, elsewhere);
                return true;
            default:
                if (OperatingSystem.IsWindows() || ReadsEverything) return false;
                File.WriteAllText(path, content);
                File.SetUnixFileMode(path, UnixFileMode.None);
                return true;
        }
    }

    /// <summary>The file outside that a <see cref="LINK_OUTSIDE"/> at <paramref name="path"/> leads to (the same for the same path).</summary>
    private static string Elsewhere(string path) =>
        Path.Combine(Path.GetTempPath(), "badfiles-" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(path)))[..24]);

    /// <summary>What is at the path now, to compare before and after: kind, size and, for a folder, its file.</summary>
    public static string Describe(string path)
    {
        var link = new FileInfo(path).LinkTarget;
        if (link != null) return "link to " + link;
        if (PirateCode.Engine.AtomicFile.Inspect(path).shape == PirateCode.Engine.FileShape.Special) return "pipe";
        if (Directory.Exists(path)) return "folder with " + string.Join(",", Directory.GetFiles(path).Select(f => Path.GetFileName(f) + "=" + File.ReadAllText(f)));
        if (File.Exists(path)) return "file of " + new FileInfo(path).Length + " bytes";
        return "nothing";
    }

    /// <summary>The copies moved aside from <paramref name="path"/>, by name.</summary>
    public static string[] Aside(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        return !Directory.Exists(folder) ? [] : Directory.EnumerateFileSystemEntries(folder, Path.GetFileName(path) + ".bad-*").Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>Makes the file readable again so that the test's folder can be removed; removes the file a link led outside to.</summary>
    public static void Restore(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(Elsewhere(path))) File.Delete(Elsewhere(path));
        foreach (var p in Aside(path).Append(path))
            if (!OperatingSystem.IsWindows() && File.Exists(p) && new FileInfo(p).LinkTarget == null) File.SetUnixFileMode(p, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);
}
