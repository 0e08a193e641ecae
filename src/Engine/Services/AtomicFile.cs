using System.Text;

namespace PirateCode.Engine;

/// <summary>
/// Whole-file reads and writes that never leave a torn file behind. A write goes to a temporary
/// file in the same folder, is flushed to the disk, and then replaces the old file in one move:
/// after a crash at any point the old content or the new content is there, never a mix.
/// No exception crosses out: a failure logs an error and returns false (or null for reads).
/// </summary>
public static class AtomicFile
{
    /// <summary>UTF-8 without a byte-order mark; invalid UTF-16 is written as U+FFFD.</summary>
    public static readonly Encoding Utf8NoBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    internal const string TEMP_SUFFIX = ".tmp";

    /// <summary>Temporary files of a writer that crashed are removed by a later write once they are this old.</summary>
    internal static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(10);

    /// <summary>Replaces the file with the text, as UTF-8 without a byte-order mark.</summary>
    public static bool WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return WriteAllBytes(path, Utf8NoBom.GetBytes(text));
    }

    /// <summary>Replaces the file with the bytes; creates its folder when missing.</summary>
    public static bool WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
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
            Directory.CreateDirectory(folder);
            temp = Path.Combine(folder, TempName(Path.GetFileName(full)));
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            temp = null;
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
}
