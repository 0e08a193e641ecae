using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace PirateCode.Engine;

/// <summary>What a bounded read of a kept file found.</summary>
public enum KeptFileState
{
    /// <summary>The file was read whole, within its bound.</summary>
    Read = 0,

    /// <summary>There is no such file (and nothing else in its place).</summary>
    Missing = 1,

    /// <summary>The file is larger than its bound: nothing of it was read.</summary>
    TooLarge = 2,

    /// <summary>Something is there that cannot be read: permission denied, a folder in its place, a link loop, an I/O error.</summary>
    Unreadable = 3,
}

/// <summary>The outcome of <see cref="AtomicFile.ReadBounded"/>: the text when it was read, else why not.</summary>
public readonly record struct BoundedText(KeptFileState state, string? text, string problem)
{
    public bool ok => state == KeptFileState.Read;
}

/// <summary>
/// The outcome of <see cref="AtomicFile.ReadKept"/>. <see cref="text"/> is the content when the file
/// was read; otherwise the caller goes on with its defaults. <see cref="blocked"/> means a bad file
/// could not be moved aside and is still in place: the caller must not write over it in this run.
/// </summary>
public readonly record struct KeptFile(string? text, KeptFileState state, bool blocked);

/// <summary>
/// Whole-file reads and writes that never leave a torn file behind. A write goes to a temporary
/// file in the same folder, is flushed to the disk, and then replaces the old file in one move:
/// after a crash at any point the old content or the new content is there, never a mix.
/// After the move the folder itself is flushed to the disk (on Unix), so that a power cut cannot
/// bring the old file back. A private write (<c>userOnly</c>) makes the file 0600 and its folder
/// 0700 on Unix: every file that carries a player's id is written so.
/// <para>
/// Files the game keeps (settings, sessions, saves, programs) are read with
/// <see cref="ReadKept"/>: with a size bound fitted to their content, and a file that is too large
/// or cannot be read is moved aside under a name with the time (<see cref="MoveAside"/>), never
/// written over; <see cref="RejectKept"/> does the same for a file that was read but is not what it
/// should be.
/// </para>
/// No exception crosses out: a failure logs an error and returns false (or null for reads).
/// </summary>
public static partial class AtomicFile
{
    /// <summary>UTF-8 without a byte-order mark; invalid UTF-16 is written as U+FFFD.</summary>
    public static readonly Encoding Utf8NoBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    internal const string TEMP_SUFFIX = ".tmp";

    /// <summary>Temporary files of a writer that crashed are removed by a later write once they are this old.</summary>
    internal static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(10);

    /// <summary>Inserted between a file's name and the time in the name of a copy moved aside: "settings.json.bad-20261225T031500Z".</summary>
    public const string ASIDE_MARK = ".bad-";

    private const UnixFileMode USER_ONLY_FILE = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode USER_ONLY_FOLDER = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Replaces the file with the text, as UTF-8 without a byte-order mark.</summary>
    public static bool WriteAllText(string path, string text) => WriteAllText(path, text, userOnly: false);

    /// <summary>Replaces the file with the text; <paramref name="userOnly"/>: the file 0600 and its folder 0700 (Unix).</summary>
    public static bool WriteAllText(string path, string text, bool userOnly)
    {
        ArgumentNullException.ThrowIfNull(text);
        return WriteAllBytes(path, Utf8NoBom.GetBytes(text), userOnly);
    }

    /// <summary>Replaces the file with the bytes; creates its folder when missing.</summary>
    public static bool WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, userOnly: false);

    /// <summary>Replaces the file with the bytes; creates its folder when missing; <paramref name="userOnly"/>: the file 0600 and its folder 0700 (Unix).</summary>
    public static bool WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool userOnly)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Error("AtomicFile: no file name given");
            return false;
        }
        string? temp = null;
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (string.IsNullOrEmpty(folder))
            {
                Log.Error($"AtomicFile: '{path}' has no folder");
                return false;
            }
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (userOnly && !OperatingSystem.IsWindows())
            {
                CreatePrivateFolder(folder);
                options.UnixCreateMode = USER_ONLY_FILE;
            }
            else Directory.CreateDirectory(folder);
            temp = Path.Combine(folder, TempName(Path.GetFileName(full)));
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            temp = null;
            SyncFolder(folder);
            RemoveStaleTemps(folder, Path.GetFileName(full));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            Log.Error($"AtomicFile: could not write '{path}': {e.Message}");
            return false;
        }
        finally
        {
            if (temp != null) TryDelete(temp);
        }
    }

    /// <summary>The whole file as text (UTF-8; a byte-order mark is skipped), or null with a log line when missing or unreadable.</summary>
    public static string? ReadAllText(string path)
    {
        var bytes = ReadAllBytes(path);
        if (bytes == null) return null;
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Utf8NoBom.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>The whole file, or null with a log line when missing (information) or unreadable (warning).</summary>
    public static byte[]? ReadAllBytes(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warning("AtomicFile: no file name given");
            return null;
        }
        try
        {
            if (!File.Exists(path))
            {
                Log.Info($"AtomicFile: '{path}' does not exist");
                return null;
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            Log.Warning($"AtomicFile: could not read '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Reads the file as text (UTF-8; a byte-order mark is skipped) when it holds at most
    /// <paramref name="maxBytes"/> bytes. Nothing is read from a larger file, and a file that grows
    /// while it is read stops at the bound. Only a plain file is read: a folder, a pipe, a device or
    /// a socket in its place is unreadable, and so is a link, unless <paramref name="linksInside"/>
    /// names a folder in which the link's final target lies. Never logs and never throws: the result
    /// says what was found.
    /// </summary>
    public static BoundedText ReadBounded(string path, long maxBytes, string? linksInside = null)
    {
        var read = ReadBoundedBytes(path, maxBytes, linksInside, out var bytes);
        if (!read.ok) return read;
        var start = bytes!.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return new BoundedText(KeptFileState.Read, Utf8NoBom.GetString(bytes, start, bytes.Length - start), "");
    }

    /// <summary>As <see cref="ReadBounded"/>, giving the bytes themselves in <paramref name="bytes"/> (the result's text stays null).</summary>
    public static BoundedText ReadBoundedBytes(string path, long maxBytes, string? linksInside, out byte[]? bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(maxBytes, (long)Array.MaxLength);
        bytes = null;
        if (string.IsNullOrWhiteSpace(path)) return new BoundedText(KeptFileState.Unreadable, null, "no file name given");
        try
        {
            var target = path;
            var facts = Inspect(path);
            if (facts.shape == FileShape.Link)
            {
                if (linksInside == null) return new BoundedText(KeptFileState.Unreadable, null, "a link is in its place");
                var final = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName;
                if (final == null) return new BoundedText(KeptFileState.Unreadable, null, "a link is in its place");
                if (!IsInside(Path.GetFullPath(final), linksInside))
                    return new BoundedText(KeptFileState.Unreadable, null, "a link to somewhere outside the game's folder is in its place");
                target = final;
                facts = Inspect(final);
                if (facts.shape == FileShape.Link) return new BoundedText(KeptFileState.Unreadable, null, "a link is in its place");
            }
            switch (facts.shape)
            {
                case FileShape.Missing:
                    return new BoundedText(KeptFileState.Missing, null, "it does not exist");
                case FileShape.Folder:
                    return new BoundedText(KeptFileState.Unreadable, null, "a folder is in its place");
                case FileShape.Special:
                    return new BoundedText(KeptFileState.Unreadable, null, "it is not a plain file (a pipe, a device or a socket is in its place)");
            }
            if (facts.size > maxBytes) return TooLarge(facts.size, maxBytes);
            using var stream = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long length;
            try { length = stream.CanSeek ? stream.Length : -1; }
            catch (IOException) { length = -1; }
            if (length > maxBytes) return TooLarge(length, maxBytes);
            // The length a growing file reports is not trusted: read at most one byte past the bound.
            var buffer = new byte[(int)Math.Min(length >= 0 ? length + 1 : 64 * 1024, maxBytes + 1)];
            var count = 0;
            while (true)
            {
                if (count == buffer.Length)
                {
                    if (count > maxBytes) return TooLarge(-1, maxBytes);
                    Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1));
                }
                var read = stream.Read(buffer, count, buffer.Length - count);
                if (read == 0) break;
                count += read;
            }
            if (count > maxBytes) return TooLarge(-1, maxBytes);
            if (count != buffer.Length) Array.Resize(ref buffer, count);
            bytes = buffer;
            return new BoundedText(KeptFileState.Read, null, "");
        }
        catch (FileNotFoundException)
        {
            return new BoundedText(KeptFileState.Missing, null, "it does not exist");
        }
        catch (UnauthorizedAccessException)
        {
            return new BoundedText(KeptFileState.Unreadable, null, "permission denied");
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return new BoundedText(KeptFileState.Unreadable, null, e.Message);
        }
    }

    /// <summary>
    /// Reads a file the game keeps, within its bound. When it is too large or cannot be read it is
    /// moved aside (<see cref="MoveAside"/>) and ONE warning names the file, what was wrong, where it
    /// went and <paramref name="fallback"/> (what the game does instead, e.g. "using defaults").
    /// When it cannot be moved either, one error says so and the result is <c>blocked</c>: the
    /// caller must not write over the file in this run. A missing file logs nothing.
    /// </summary>
    public static KeptFile ReadKept(string path, long maxBytes, string what, string fallback)
    {
        var read = ReadBounded(path, maxBytes);
        switch (read.state)
        {
            case KeptFileState.Read:
                return new KeptFile(read.text, read.state, blocked: false);
            case KeptFileState.Missing:
                return new KeptFile(null, read.state, blocked: false);
            default:
                var moved = RejectKept(path, what, read.problem, fallback);
                return new KeptFile(null, read.state, blocked: !moved);
        }
    }

    /// <summary>
    /// Sets aside a kept file that cannot be used (<paramref name="problem"/> says why), with ONE log
    /// line naming it: a warning when it was moved aside (true: its name is free for a new file), an
    /// error when it could not be (false: it stays as it is and must not be written over).
    /// </summary>
    public static bool RejectKept(string path, string what, string problem, string fallback)
    {
        var aside = MoveAside(path, out var failure);
        if (aside != null)
        {
            Log.Warning($"{what} '{path}' {Describe(problem)}; {fallback}; it is kept as '{Path.GetFileName(aside)}'");
            return true;
        }
        Log.Error($"{what} '{path}' {Describe(problem)}; {fallback}; it could not be moved aside ({failure}), so it is left as it is and not written over");
        return false;
    }

    /// <summary>
    /// Moves the file, or whatever is in its place (a folder, a link), to a name of its own beside
    /// it: the name, <see cref="ASIDE_MARK"/> and the time in UTC ("settings.json.bad-20261225T031500Z"),
    /// with "-2", "-3" … when that name is taken, so no earlier copy is ever overwritten. Returns the
    /// new path, or null with the reason in <paramref name="problem"/>.
    /// </summary>
    public static string? MoveAside(string path, out string problem)
    {
        problem = "";
        try
        {
            var full = Path.GetFullPath(path);
            var stamp = full + ASIDE_MARK + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            var isFolder = Directory.Exists(full) && new DirectoryInfo(full).LinkTarget == null;
            for (var n = 1; n <= 1000; n++)
            {
                var candidate = n == 1 ? stamp : stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(candidate) || Directory.Exists(candidate) || new FileInfo(candidate).LinkTarget != null) continue;
                try
                {
                    if (isFolder) Directory.Move(full, candidate);
                    // A plain rename (the name was just seen free): the no-overwrite move would
                    // fall back to copying a file it cannot link, which for a huge file is the
                    // very cost this avoids, and would leave the copy behind when the move fails.
                    else File.Move(full, candidate, overwrite: true);
                    SyncFolder(Path.GetDirectoryName(full)!);
                    return candidate;
                }
                catch (IOException) when (File.Exists(candidate) || Directory.Exists(candidate))
                {
                    // Taken meanwhile: try the next number.
                }
            }
            problem = "every name for the copy is taken";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            problem = e is UnauthorizedAccessException ? "permission denied" : e.Message;
            return null;
        }
    }

    /// <summary>Whether the path lies in the folder, as it is named or as its own link leads (a folder that is itself a link).</summary>
    private static bool IsInside(string path, string folder)
    {
        var named = Path.GetFullPath(folder);
        var real = new DirectoryInfo(named).ResolveLinkTarget(returnFinalTarget: true)?.FullName;
        foreach (var candidate in real == null ? new[] { named } : [named, real])
        {
            var root = Path.EndsInDirectorySeparator(candidate) ? candidate : candidate + Path.DirectorySeparatorChar;
            if (path.StartsWith(root, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private static BoundedText TooLarge(long length, long maxBytes) => new(
        KeptFileState.TooLarge, null,
        length >= 0 ? $"is larger ({Bytes(length)}) than such a file can be ({Bytes(maxBytes)})" : $"is larger than such a file can be ({Bytes(maxBytes)})");

    private static string Describe(string problem) => problem.StartsWith("is ", StringComparison.Ordinal) ? problem : "could not be read (" + problem + ")";

    private static string Bytes(long bytes) => bytes.ToString("N0", CultureInfo.InvariantCulture) + " bytes";

    /// <summary>Creates the folder 0700, or narrows an existing one of ours to 0700 (a shared folder with the sticky bit, like /tmp, is left alone).</summary>
    private static void CreatePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder, USER_ONLY_FOLDER);
            return;
        }
        var mode = File.GetUnixFileMode(folder);
        if ((mode & UnixFileMode.StickyBit) != 0 || (mode & ~USER_ONLY_FOLDER & (UnixFileMode)0x1FF) == 0) return;
        try { File.SetUnixFileMode(folder, mode & ~(UnixFileMode)0x3F); }
        catch (UnauthorizedAccessException)
        {
            // Not ours to change: the file itself is still written 0600.
        }
    }

    /// <summary>Flushes a folder's entries to the disk, so that a replace or move in it survives a power cut (Unix; nothing to do on Windows).</summary>
    internal static bool SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            var fd = Native.open(folder, 0);
            if (fd < 0) return false;
            try { return Native.fsync(fd) == 0; }
            finally { _ = Native.close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>".name.XXXXXXXX.tmp": hidden, unique, and recognisably the temporary of <paramref name="fileName"/>.</summary>
    private static string TempName(string fileName) => "." + fileName + "." + Path.GetRandomFileName().Replace(".", "", StringComparison.Ordinal) + TEMP_SUFFIX;

    /// <summary>Removes temporaries of this file that a crashed writer left behind (old enough not to be another writer's).</summary>
    private static void RemoveStaleTemps(string folder, string fileName)
    {
        try
        {
            var prefix = "." + fileName + ".";
            var limit = DateTime.UtcNow - StaleTempAge;
            foreach (var candidate in Directory.EnumerateFiles(folder, ".*" + TEMP_SUFFIX))
            {
                var name = Path.GetFileName(candidate);
                if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(TEMP_SUFFIX, StringComparison.Ordinal)) continue;
                if (File.GetLastWriteTimeUtc(candidate) < limit) TryDelete(candidate);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only housekeeping: the write itself succeeded.
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"AtomicFile: could not remove the temporary file '{path}': {e.Message}");
        }
    }

    private static partial class Native
    {
        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "fsync")]
        internal static partial int fsync(int fd);

        [LibraryImport("libc", EntryPoint = "close")]
        internal static partial int close(int fd);
    }
}
