namespace PirateCode.Engine;

/// <summary>
/// Data loaded by path from the <c>content/</c> folder: the one next to the executable
/// (<c>AppContext.BaseDirectory/content</c>) or, failing that, the first <c>content/</c> found walking up
/// from there (a development checkout). <see cref="SetRoot"/> points it elsewhere.
/// <para>
/// A resource path is relative to that folder, uses '/' between folders and is case-sensitive on
/// every system ("Languages/EN_Main"). It may leave out the extension: the exact name is tried
/// first, then the name followed by each of <see cref="Extensions"/> in that order; the first file
/// found wins. A path that could leave the folder (a "..", "." or empty part, a rooted path, a drive
/// letter, a backslash, a control or wildcard character) is refused with a warning.
/// </para>
/// Reads are thread-safe; nothing is cached but the folder itself.
/// </summary>
public static class Resources
{
    public const string CONTENT_FOLDER = "content";

    /// <summary>The most a resource read without a bound of its own may hold (the largest shipped file is under 1 MiB).</summary>
    public const long MAX_RESOURCE_BYTES = 32L * 1024 * 1024;

    /// <summary>How the problem of <see cref="LoadText(string, long, out string)"/> begins when nothing at all is there.</summary>
    public const string NO_FILE = "there is no file ";

    /// <summary>Extensions tried, in order, when the exact name is not a file.</summary>
    public static readonly IReadOnlyList<string> Extensions = [".xml", ".json", ".txt", ".bytes"];

    private static readonly object gate = new();
    private static string? rootOverride;
    private static string? foundRoot;
    private static bool searched;

    static Resources() => EngineState.RegisterReset(ResetState);

    /// <summary>The content folder in use, or null when none was found.</summary>
    public static string? root
    {
        get
        {
            lock (gate)
            {
                if (rootOverride != null) return rootOverride;
                if (!searched)
                {
                    searched = true;
                    foundRoot = FindContentFolder(AppContext.BaseDirectory);
                    if (foundRoot == null) Log.Warning($"Resources: no '{CONTENT_FOLDER}' folder next to the executable or above it");
                }
                return foundRoot;
            }
        }
    }

    /// <summary>Loads resources from this folder (null: find the content folder again).</summary>
    public static void SetRoot(string? folder)
    {
        lock (gate)
        {
            rootOverride = string.IsNullOrWhiteSpace(folder) ? null : Path.GetFullPath(folder);
            searched = false;
            foundRoot = null;
        }
    }

    /// <summary>Whether the resource exists (no log line when it does not; a refused path warns).</summary>
    public static bool Exists(string path) => Resolve(path, logMissing: false) != null;

    /// <summary>
    /// The full file name of the resource (for loaders that need a file, such as fonts and sounds),
    /// or null with one log line; only a plain file, or a link to one inside the content folder, is given.
    /// </summary>
    public static string? FindFile(string path)
    {
        var file = Resolve(path, logMissing: true);
        if (file == null) return null;
        var read = AtomicFile.ReadBoundedBytes(file, 0, root, out _);
        if (read.state is KeptFileState.Read or KeptFileState.TooLarge) return file; // a plain file (its bytes are the loader's to read)
        Log.Warning($"Resources: could not use '{path}' ({read.problem})");
        return null;
    }

    /// <summary>The resource as UTF-8 text (a byte-order mark is skipped), or null with one log line.</summary>
    public static string? LoadText(string path)
    {
        var bytes = LoadBytes(path);
        if (bytes == null) return null;
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return AtomicFile.Utf8NoBom.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>
    /// The resource as text when it is at most <paramref name="maxBytes"/> long, else null with what
    /// was looked for and why it could not be read in <paramref name="problem"/> ("there is no file
    /// …/content/levels/level05.json", "a folder is in its place", "permission denied"). Logs nothing:
    /// the caller says it once, with what it does instead.
    /// </summary>
    public static string? LoadText(string path, long maxBytes, out string problem)
    {
        problem = "";
        if (!IsSafePath(path))
        {
            problem = "the path is refused: a resource path is relative to the content folder, with '/' between names";
            return null;
        }
        var folder = root;
        if (folder == null)
        {
            problem = $"there is no '{CONTENT_FOLDER}' folder next to the game or above it";
            return null;
        }
        var expected = Path.Combine(folder, path.Replace('/', Path.DirectorySeparatorChar));
        var file = FindWithExtensions(folder, path);
        if (file == null)
        {
            var taken = new[] { expected }.Concat(Extensions.Select(e => expected + e)).FirstOrDefault(Directory.Exists);
            problem = taken != null ? $"a folder is in its place ({taken})" : NO_FILE + expected;
            return null;
        }
        var read = AtomicFile.ReadBounded(file, maxBytes, linksInside: folder);
        if (read.ok) return read.text;
        problem = read.state == KeptFileState.TooLarge ? $"{file} {read.problem}" : $"{file} could not be read ({read.problem})";
        return null;
    }

    /// <summary>
    /// The resource's bytes, or null with one log line: only a plain file of at most
    /// <see cref="MAX_RESOURCE_BYTES"/>, or a link to one inside the content folder, is read.
    /// </summary>
    public static byte[]? LoadBytes(string path)
    {
        var file = Resolve(path, logMissing: true);
        if (file == null) return null;
        var read = AtomicFile.ReadBoundedBytes(file, MAX_RESOURCE_BYTES, root, out var bytes);
        if (read.ok) return bytes;
        Log.Warning(read.state == KeptFileState.TooLarge ? $"Resources: '{path}' {read.problem}" : $"Resources: could not read '{path}' ({read.problem})");
        return null;
    }

    private static void ResetState() => SetRoot(null);

    private static string? Resolve(string path, bool logMissing)
    {
        if (!IsSafePath(path))
        {
            Log.Warning($"Resources: refused the path '{path}': a resource path is relative to the content folder, with '/' between names");
            return null;
        }
        var folder = root;
        if (folder == null)
        {
            if (logMissing) Log.Warning($"Resources: '{path}' not found (no content folder)");
            return null;
        }
        var file = FindWithExtensions(folder, path);
        if (file == null && logMissing) Log.Warning($"Resources: '{path}' not found");
        return file;
    }

    private static string? FindWithExtensions(string folder, string path)
    {
        var candidate = Path.Combine(folder, path.Replace('/', Path.DirectorySeparatorChar));
        if (IsExactFile(folder, candidate)) return candidate;
        foreach (var extension in Extensions)
        {
            var withExtension = candidate + extension;
            if (IsExactFile(folder, withExtension)) return withExtension;
        }
        return null;
    }

    /// <summary>A file whose every part is spelt with exactly this case, inside the folder.</summary>
    private static bool IsExactFile(string folder, string candidate)
    {
        try
        {
            var full = Path.GetFullPath(candidate);
            var rootWithSeparator = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
            if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal)) return false;
            if (!File.Exists(full)) return false;
            if (OperatingSystem.IsLinux()) return true; // the file system itself is case-sensitive
            // Elsewhere the file system may ignore case: compare each part with the name on disk.
            var current = folder;
            foreach (var part in full[rootWithSeparator.Length..].Split(Path.DirectorySeparatorChar))
            {
                var onDisk = Directory.EnumerateFileSystemEntries(current, part).Select(Path.GetFileName).FirstOrDefault();
                if (!string.Equals(onDisk, part, StringComparison.Ordinal)) return false;
                current = Path.Combine(current, part);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    internal static bool IsSafePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 1024) return false;
        if (path[0] == '/' || Path.IsPathRooted(path)) return false;
        if (path.Length >= 2 && path[1] == ':') return false; // a drive letter
        foreach (var c in path)
            if (char.IsControl(c) || c is '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|') return false;
        foreach (var part in path.Split('/'))
            if (part.Length == 0 || part == "." || part == ".." || part.Trim().Length == 0) return false;
        return true;
    }

    /// <summary>The content folder next to <paramref name="start"/> or in the nearest folder above it.</summary>
    internal static string? FindContentFolder(string start)
    {
        try
        {
            for (var folder = new DirectoryInfo(Path.GetFullPath(start)); folder != null; folder = folder.Parent)
            {
                var content = Path.Combine(folder.FullName, CONTENT_FOLDER);
                if (Directory.Exists(content)) return content;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Security.SecurityException)
        {
            Log.Warning($"Resources: could not look for the content folder: {e.Message}");
        }
        return null;
    }
}
