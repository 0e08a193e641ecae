using System.Diagnostics;
using System.Globalization;

namespace PirateCode.Testing;

/// <summary>
/// Kills a crash writer (a small program under tests/ that writes numbered generations of some
/// files through the game's own code, see <see cref="CrashWriterLoop"/>) at a random moment of its
/// writing (SIGKILL on Linux), again and again over the same folders, and hands what each kill left
/// to the test's own check. The check reads the files and returns the generation now on disk; the
/// next writer must start from exactly that generation.
/// </summary>
internal sealed class CrashHarness
{
    /// <summary>The writer's project name under tests/, which is also the name of its assembly.</summary>
    public required string Writer { get; init; }

    /// <summary>The writer's command line after its assembly.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    public required string DataFolder { get; init; }
    public required string ConfigFolder { get; init; }

    /// <summary>How many kills to make, unless <see cref="TotalBudget"/> runs out first.</summary>
    public required int Kills { get; init; }

    public required TimeSpan StartTimeout { get; init; }
    public required TimeSpan TotalBudget { get; init; }
    public required int Seed { get; init; }

    /// <summary>How long the writer writes before it is killed: a random time from the first (inclusive) to the second (exclusive).</summary>
    public required (int from, int to) RunMilliseconds { get; init; }

    /// <summary>One kill: its number (from 1), the generation the writer found on disk as it started, and the last one it reported written.</summary>
    public readonly record struct Kill(int Number, int Start, int Reported);

    /// <summary>How the run went: the kills made, the time they took, and the generation on disk after the last.</summary>
    public readonly record struct Outcome(int Kills, TimeSpan Elapsed, int OnDisk);

    /// <summary>A throw-away folder for one test's writers: the data folder (made) and the config folder (named) under it, deleted at the end.</summary>
    public sealed class Folders : IDisposable
    {
        public Folders(string prefix)
        {
            Root = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
            Data = Path.Combine(Root, "data");
            Config = Path.Combine(Root, "config");
            Directory.CreateDirectory(Data);
        }

        public string Root { get; }
        public string Data { get; }
        public string Config { get; }

        public void Dispose()
        {
            try { Directory.Delete(Root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Kills the writer again and again; <paramref name="check"/> looks at what each kill left and returns the generation on disk.</summary>
    public Outcome Run(Func<Kill, int> check)
    {
        var random = new Random(Seed);
        var watch = Stopwatch.StartNew();
        var onDisk = 0;
        var kills = 0;
        while (kills < Kills && watch.Elapsed < TotalBudget)
        {
            var (start, reported) = RunAndKill(random.Next(RunMilliseconds.from, RunMilliseconds.to));
            kills++;
            Assert.Equal(onDisk, start);
            onDisk = check(new Kill(kills, start, reported));
        }
        return new Outcome(kills, watch.Elapsed, onDisk);
    }

    /// <summary>Starts the writer, kills it the given time after it reported its start; returns its start and last completed generation.</summary>
    private (int start, int reported) RunAndKill(int runMilliseconds)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(WriterAssembly());
        foreach (var argument in Arguments) info.ArgumentList.Add(argument);
        info.Environment["DOTNET_NOLOGO"] = "1";
        info.Environment["PIRATECODE_DATA_DIR"] = DataFolder;
        info.Environment["PIRATECODE_CONFIG_DIR"] = ConfigFolder;
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var lines = new List<string>();
        var started = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.StartsWith(CrashWriterLoop.START, StringComparison.Ordinal)) started.Set();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (lines) lines.Add("stderr: " + e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!started.Wait(StartTimeout, TestContext.Current.CancellationToken) && !process.HasExited)
                throw new InvalidOperationException("The writer did not start");
            // A random moment of the writing (not of the runtime's start-up, which writes nothing).
            Thread.Sleep(runMilliseconds);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(); // also waits for the end of the redirected output
        }
        lock (lines)
        {
            var start = lines.Where(static l => l.StartsWith(CrashWriterLoop.START, StringComparison.Ordinal)).Select(Number).ToList();
            Assert.True(start.Count == 1, "the writer's output:\n" + string.Join('\n', lines));
            var generations = lines.Where(static l => l.StartsWith(CrashWriterLoop.GENERATION, StringComparison.Ordinal)).Select(Number).ToList();
            Assert.Equal(Enumerable.Range(start[0] + 1, generations.Count), generations);
            return (start[0], generations.Count > 0 ? generations[^1] : start[0]);
        }
    }

    private static int Number(string line) => int.Parse(line.AsSpan(line.IndexOf(' ', StringComparison.Ordinal) + 1), NumberStyles.None, CultureInfo.InvariantCulture);

    private string WriterAssembly()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = here.Parent!.Name;
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "PirateCode.sln"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("The repository root was not found");
        var path = Path.Combine(root.FullName, "tests", Writer, "bin", configuration, here.Name, Writer + ".dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("The crash writer is not built", path);
    }
}
