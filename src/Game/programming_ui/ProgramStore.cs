using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using PirateCode.Engine;
using Vorla.Framework.Managers;

namespace PirateCode.Game;

/// <summary>
/// Where kept programs live: <c>programs/&lt;player&gt;/level01.json</c> under the application's data
/// folder, one file per player and level. The folders are the user's alone (0700) and so are the
/// files (0600): they carry the player's id in their path.
/// <para>
/// A write is queued and done by one worker off the frame (latest text wins; a newer text is
/// never overtaken by an older one), each file replaced atomically: a temporary file in the same
/// folder, flushed to the disk, then moved over the old one. <see cref="Flush"/> writes what is
/// still queued on the calling thread (the keeper calls it when the game pauses or quits).
/// </para>
/// </summary>
public static class ProgramStore
{
    public const string FOLDER = "programs";
    public const string FILE_FORMAT = "level{0:00}.json";
    private const UnixFileMode USER_ONLY_FOLDER = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private static readonly object stateGate = new();
    private static readonly object ioGate = new();
    private static readonly Dictionary<string, (Func<string> text, long version)> pending = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, long> written = new(StringComparer.Ordinal);
    private static long nextVersion;
    private static bool workerRunning;
    private static int inFlight;

    /// <summary>The data folder the files go under (the application's, unless a test points elsewhere).</summary>
    public static Func<string> dataFolder = static () => Application.persistentDataPath;

    /// <summary>Whose programs: the platform's player (the default player "0" while nobody is logged in).</summary>
    public static Func<string> playerId = static () => BreltApp.playerData.id;

    /// <summary>Writes done so far (by the worker or a flush), for tests and the benchmark.</summary>
    public static long writeCount { get; private set; }

    static ProgramStore()
    {
        EngineState.RegisterReset(static () =>
        {
            // A fresh engine starts with nothing queued: what an earlier run left unwritten is dropped
            // (the keeper flushes when the game pauses or quits), after a write in progress ends.
            lock (stateGate)
            {
                pending.Clear();
                while (inFlight > 0) Monitor.Wait(stateGate);
                blocked.Clear();
            }
            dataFolder = static () => Application.persistentDataPath;
            playerId = static () => BreltApp.playerData.id;
        });
    }

    /// <summary>
    /// A player's folder name: the id itself when it is short and plain (letters, digits, '-', '_'),
    /// otherwise a digest of it, so that no id can reach outside the programs folder.
    /// </summary>
    public static string PlayerFolderName(string? id)
    {
        id ??= string.Empty;
        if (id.Length is > 0 and <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return id;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(id));
        return "p" + Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }

    public static string PathFor(int level, string? player = null)
        => Path.Combine(dataFolder(), FOLDER, PlayerFolderName(player ?? playerId()), string.Format(CultureInfo.InvariantCulture, FILE_FORMAT, level));

    // ----- reading -----

    /// <summary>What the log calls these files.</summary>
    private const string WHAT = "The kept program";
    private const string FALLBACK = "the column starts empty";

    /// <summary>Files that were bad and could not be moved aside: never written over in this run.</summary>
    private static readonly HashSet<string> blocked = new(StringComparer.Ordinal);

    /// <summary>
    /// The program kept for a level, or an empty one: none kept yet (no line), or a file that cannot
    /// be taken (too big, unreadable, not this format): it is moved aside beside itself under a name
    /// with the time (<see cref="AtomicFile.MoveAside"/>) and the reason logged, so the next write
    /// starts clean. One that cannot be moved is left alone and not written over in this run.
    /// </summary>
    public static List<Command> Load(int level, IReadOnlyCollection<ECommandType>? offered = null, string? player = null)
    {
        var path = PathFor(level, player);
        lock (stateGate)
        {
            // What is queued for the file is newer than what the disk holds.
            if (pending.TryGetValue(path, out var queued))
            {
                var q = ProgramFile.Parse(queued.text(), offered);
                if (q.ok) return Fit(level, q.commands!);
            }
        }
        KeptFile kept;
        lock (ioGate) kept = AtomicFile.ReadKept(path, ProgramFile.MAX_BYTES, WHAT, FALLBACK);
        if (kept.blocked) Block(path);
        if (kept.text is null) return [];
        var result = ProgramFile.Parse(kept.text, offered);
        if (!result.ok)
        {
            bool moved;
            lock (ioGate) moved = AtomicFile.RejectKept(path, WHAT, "is not a kept program: " + result.error, FALLBACK);
            if (!moved) Block(path);
            return [];
        }
        if (result.dropped > 0) Log.Warning($"Kept program of level {level:00}: {result.dropped} card(s) the level does not offer were left out.");
        var commands = Fit(level, result.commands!);
        Log.Info($"Kept program of level {level:00}: {commands.Count} card(s) brought back.");
        return commands;
    }

    /// <summary>A kept program longer than the column holds: its first cards, each Repeat's block cut where they end.</summary>
    private static List<Command> Fit(int level, List<Command> commands)
    {
        if (commands.Count <= CommandWidgetList.MAX_CARDS) return commands;
        Log.Warning($"Kept program of level {level:00}: {commands.Count} cards, more than the {CommandWidgetList.MAX_CARDS} the column holds; the first {CommandWidgetList.MAX_CARDS} were brought back.");
        commands.RemoveRange(CommandWidgetList.MAX_CARDS, commands.Count - CommandWidgetList.MAX_CARDS);
        ProgramFile.ClampRanges(commands);
        return commands;
    }

    private static void Block(string path)
    {
        lock (stateGate) blocked.Add(path);
    }

    // ----- writing -----

    /// <summary>
    /// Queues the program of a level for writing and returns at once; the worker turns it into text.
    /// The list is the caller's to give away: it must not change afterwards.
    /// </summary>
    public static void Save(int level, IReadOnlyList<Command> commands, string? player = null)
        => Queue(PathFor(level, player), () => ProgramFile.Serialize(level, commands));

    /// <summary>Queues a text for a file; the worker writes the newest text queued for each file.</summary>
    public static void Queue(string path, string text) => Queue(path, () => text);

    private static void Queue(string path, Func<string> text)
    {
        lock (stateGate)
        {
            if (blocked.Contains(path)) return;
            pending[path] = (text, ++nextVersion);
            if (workerRunning) return;
            workerRunning = true;
        }
        _ = Task.Run(Drain);
    }

    /// <summary>Writes what is still queued, on this thread; when it returns every queued text is on the disk.</summary>
    public static void Flush()
    {
        while (TakeOne(markIdle: false) is { } job) Write(job.path, job.text, job.version);
        // A write the worker has taken finishes before this returns.
        lock (stateGate)
        {
            while (inFlight > 0) Monitor.Wait(stateGate);
        }
    }

    /// <summary>Whether nothing is queued or being written.</summary>
    public static bool isIdle
    {
        get
        {
            lock (stateGate) return pending.Count == 0 && !workerRunning && inFlight == 0;
        }
    }

    private static void Drain()
    {
        while (TakeOne(markIdle: true) is { } job) Write(job.path, job.text, job.version);
    }

    private static (string path, Func<string> text, long version)? TakeOne(bool markIdle)
    {
        lock (stateGate)
        {
            foreach (var (path, entry) in pending)
            {
                pending.Remove(path);
                inFlight++;
                return (path, entry.text, entry.version);
            }
            if (markIdle) workerRunning = false;
            return null;
        }
    }

    private static void Write(string path, Func<string> text, long version)
    {
        try
        {
            lock (ioGate)
            {
                if (written.TryGetValue(path, out var done) && done >= version) return;
                written[path] = version;
                WriteAtomically(path, AtomicFile.Utf8NoBom.GetBytes(text()));
                writeCount++;
            }
        }
        finally
        {
            lock (stateGate)
            {
                inFlight--;
                Monitor.PulseAll(stateGate);
            }
        }
    }

    /// <summary>Replaces a file in one move after the new bytes are on the disk; the file 0600, its folders 0700.</summary>
    internal static bool WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        // The programs folder holds every player's folder: it is made the user's alone too.
        var programs = Path.GetDirectoryName(Path.GetDirectoryName(path)!)!;
        if (!OperatingSystem.IsWindows() && !Directory.Exists(programs))
        {
            try { Directory.CreateDirectory(programs, USER_ONLY_FOLDER); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The write below reports what went wrong.
            }
        }
        return AtomicFile.WriteAllBytes(path, bytes, userOnly: true);
    }
}
