using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using PirateCode.Engine;
using PirateCode.ProgramCrashWriter;

namespace PirateCode.Game.Tests.ProgrammingUi;

/// <summary>
/// A kept program survives a writer killed at any moment: a child process keeps numbered
/// generations of a level's program through the program store and is killed (SIGKILL on Linux) at
/// a random point, many times over the same folder; after each kill the file parses and holds the
/// last generation the writer reported or the one after it, and the next writer starts from there.
/// </summary>
public sealed class ProgramCrashTests(ITestOutputHelper output)
{
    private const int KILLS = 25;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan TotalBudget = TimeSpan.FromSeconds(60);

    [Fact]
    public void AWriterKilledMidWriteLeavesTheOldOrTheNewProgram()
    {
        using var host = new HeadlessHost();
        var root = Path.Combine(Path.GetTempPath(), "pirate-program-crash-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        try
        {
            var random = new Random(20261225);
            var folder = Path.GetDirectoryName(ProgramStoreAt(data))!;
            var temp = new Regex(@"^\.level01\.json\.[a-z0-9]+\.tmp$");
            var watch = Stopwatch.StartNew();
            var onDisk = 0;
            int kills = 0, withTemp = 0, aheadOfReport = 0;
            while (kills < KILLS && watch.Elapsed < TotalBudget)
            {
                var (start, reported) = RunAndKill(root, data, random.Next(10, 250));
                kills++;
                Assert.Equal(onDisk, start);
                int? generation = null;
                if (Directory.Exists(folder))
                {
                    foreach (var file in Directory.EnumerateFiles(folder))
                    {
                        var name = Path.GetFileName(file);
                        if (temp.IsMatch(name))
                        {
                            withTemp++;
                            File.Delete(file); // a later writer's clean-up is not what is tested here
                            continue;
                        }
                        Assert.Equal("level01.json", name); // nothing was ever set aside as damaged
                        var text = File.ReadAllText(file);
                        Assert.True(ProgramFile.Parse(text).ok, $"kill {kills}: the kept program does not parse ({text.Length} characters)");
                        generation = text == ProgramGenerations.Text(reported) ? reported
                            : text == ProgramGenerations.Text(reported + 1) ? reported + 1
                            : throw new Xunit.Sdk.XunitException($"kill {kills}: the file holds neither generation {reported} nor {reported + 1}");
                    }
                }
                onDisk = generation ?? (reported == 0 ? 0 : throw new Xunit.Sdk.XunitException($"kill {kills}: the kept program is missing"));
                if (onDisk > reported) aheadOfReport++;
            }
            Assert.True(onDisk > 0, "the writer never kept a generation");
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0} kills in {1:0.0} s, generation {2} on disk; a temporary left by {3} kills, the file ahead of the report after {4}",
                kills, watch.Elapsed.TotalSeconds, onDisk, withTemp, aheadOfReport));
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    private static string ProgramStoreAt(string data)
    {
        var was = ProgramStore.dataFolder;
        ProgramStore.dataFolder = () => data;
        try
        {
            return ProgramStore.PathFor(ProgramGenerations.LEVEL, ProgramGenerations.PLAYER_ID);
        }
        finally
        {
            ProgramStore.dataFolder = was;
        }
    }

    private static (int start, int reported) RunAndKill(string root, string data, int runMilliseconds)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(WriterAssembly());
        info.ArgumentList.Add(data);
        info.Environment["DOTNET_NOLOGO"] = "1";
        info.Environment["PIRATECODE_DATA_DIR"] = data;
        info.Environment["PIRATECODE_CONFIG_DIR"] = Path.Combine(root, "config");
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var lines = new List<string>();
        var started = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.StartsWith("start ", StringComparison.Ordinal)) started.Set();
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
            Thread.Sleep(runMilliseconds);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        lock (lines)
        {
            var start = lines.Where(static l => l.StartsWith("start ", StringComparison.Ordinal)).Select(Number).ToList();
            Assert.True(start.Count == 1, "the writer's output:\n" + string.Join('\n', lines));
            var generations = lines.Where(static l => l.StartsWith("gen ", StringComparison.Ordinal)).Select(Number).ToList();
            Assert.Equal(Enumerable.Range(start[0] + 1, generations.Count), generations);
            return (start[0], generations.Count > 0 ? generations[^1] : start[0]);
        }
    }

    private static int Number(string line) => int.Parse(line.AsSpan(line.IndexOf(' ', StringComparison.Ordinal) + 1), NumberStyles.None, CultureInfo.InvariantCulture);

    private static string WriterAssembly()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = here.Parent!.Name;
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "PirateCode.sln"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("The repository root was not found");
        var path = Path.Combine(root.FullName, "tests", "PirateCode.ProgramCrashWriter", "bin", configuration, here.Name, "PirateCode.ProgramCrashWriter.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("The crash writer is not built", path);
    }
}
