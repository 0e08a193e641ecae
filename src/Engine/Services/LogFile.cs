using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace PirateCode.Engine;

/// <summary>
/// The log kept in a file a parent can send: every line of <see cref="Log"/>, with the time in UTC,
/// in <see cref="FILE_NAME"/> in the user's state folder (on Linux ~/.local/state/PirateCode).
/// The file is bounded: when it passes <see cref="MAX_BYTES"/> it becomes "pirate-code.log.1"
/// (the one before is dropped) and a new one starts, so at most twice the bound is kept. Values
/// that look secret (passwords, answers, keys, tokens, long hexadecimal runs) are hidden before a
/// line is written. The file and its folder are for this user only (Unix). A file that cannot be
/// written (a link, a pipe or a folder in its place, no permission) leaves the log on standard
/// error only, with one line saying so.
/// </summary>
public static partial class LogFile
{
    public const string FILE_NAME = "pirate-code.log";
    public const string OLD_SUFFIX = ".1";
    public const long MAX_BYTES = 1024 * 1024;

    /// <summary>The longest line written; a longer one is cut.</summary>
    public const int MAX_LINE_CHARS = 2000;

    private static readonly object gate = new();
    private static FileStream? stream;
    private static string? currentPath;

    /// <summary>The file being written, or null.</summary>
    public static string? path
    {
        get { lock (gate) return currentPath; }
    }

    /// <summary>The file in the user's state folder.</summary>
    public static string DefaultPath => Path.Combine(UserDirectories.State(), FILE_NAME);

    /// <summary>Starts writing every log line to the file (a second call keeps the file it has). Answers whether the file is written.</summary>
    public static bool Start(string? file = null)
    {
        lock (gate)
        {
            if (stream != null)
            {
                Log.RemoveSink(Write);
                Log.AddSink(Write);
                return true;
            }
            file ??= DefaultPath;
            if (!Open(file, out var problem))
            {
                Console.Error.WriteLine("[warn ] The log file '" + file + "' cannot be written (" + problem + "); the log goes to standard error only");
                return false;
            }
            currentPath = file;
        }
        Log.AddSink(Write);
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => Stop();
        return true;
    }

    /// <summary>Stops writing and closes the file.</summary>
    public static void Stop()
    {
        Log.RemoveSink(Write);
        lock (gate)
        {
            stream?.Dispose();
            stream = null;
            currentPath = null;
        }
    }

    private static bool Open(string file, out string problem)
    {
        problem = "";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else if (!Directory.Exists(folder)) Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var shape = AtomicFile.Inspect(file).shape;
            if (shape is not (FileShape.Missing or FileShape.Regular))
            {
                problem = "something else than a plain file is in its place";
                return false;
            }
            if (shape == FileShape.Regular && new FileInfo(file).Length >= MAX_BYTES) Rotate(file);
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            stream = new FileStream(file, options);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e is UnauthorizedAccessException ? "permission denied" : e.Message;
            return false;
        }
    }

    private static void Rotate(string file)
    {
        var old = file + OLD_SUFFIX;
        if (AtomicFile.Inspect(old).shape is FileShape.Regular or FileShape.Link) File.Delete(old);
        File.Move(file, old);
    }

    private static void Write(LogEntry entry)
    {
        var tag = entry.Level switch { LogLevel.Warning => "warn ", LogLevel.Error => "error", _ => "info " };
        var message = entry.Message.Length > MAX_LINE_CHARS ? entry.Message[..MAX_LINE_CHARS] + " …" : entry.Message;
        var line = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture) + " [" + tag + "] "
            + Redact(message).Replace("\r", "", StringComparison.Ordinal).Replace("\n", "\n    ", StringComparison.Ordinal) + "\n";
        var bytes = Encoding.UTF8.GetBytes(line);
        lock (gate)
        {
            if (stream == null || currentPath == null) return;
            try
            {
                if (stream.Length + bytes.Length > MAX_BYTES)
                {
                    stream.Dispose();
                    stream = null;
                    Rotate(currentPath);
                    if (!Open(currentPath, out _)) return;
                }
                stream!.Write(bytes);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // The disk is full or the file went away: standard error still has the line.
            }
        }
    }

    /// <summary>The line with the values of secret-looking fields and long hexadecimal runs hidden.</summary>
    public static string Redact(string line)
    {
        var hidden = SecretField().Replace(line, "$1\"(hidden)\"");
        return LongHex().Replace(hidden, "(hidden)");
    }

    [GeneratedRegex("""(?i)(["']?\b(?:password|passwd|pass|psa|psb|pwd|token|app-token|login_key|device_key|reset_secret|secret|answer\d*|respuesta\d*|resp\d*)\b["']?\s*[:=]\s*)("(?:[^"\\]|\\.)*"|[^\s&,;}\]]+)""")]
    private static partial Regex SecretField();

    [GeneratedRegex("(?i)\\b[0-9a-f]{32,}\\b")]
    private static partial Regex LongHex();
}
