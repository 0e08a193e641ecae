using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using PirateCode.Engine;
using Vorla.Framework.CrashWriter;
using Vorla.Framework.Managers;
using Vorla.Framework.Utils;
using static Vorla.Framework.Managers.BreltApp;

namespace Vorla.Framework.Tests.Services;

/// <summary>
/// The sessions cache and the saved game survive a writer killed at any moment: a child process
/// writes numbered generations of both files through the save cache and is killed (SIGKILL on
/// Linux) at a random point, many times over the same folder; after each kill every file there
/// holds exactly the last generation the writer reported or the one after it.
/// </summary>
public sealed class CrashTests(ITestOutputHelper output)
{
    private const int KILLS = 25;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan TotalBudget = TimeSpan.FromSeconds(45);

    [Fact]
    public void A_writer_killed_mid_write_leaves_the_old_or_the_new_generation_of_each_file()
    {
        using var host = new HeadlessHost();
        var root = Path.Combine(Path.GetTempPath(), "vorla-crash-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        try
        {
            var random = new Random(20261223);
            var cacheName = BreltSaveCache.CacheFileName(CrashGenerations.PLAYER_ID).TrimStart('/');
            var saveName = BreltSaveCache.GameSaveFileName(CrashGenerations.PLAYER_ID).TrimStart('/');
            var tempPattern = new Regex(@"^\.(" + Regex.Escape(cacheName) + "|" + Regex.Escape(saveName) + @")\.[a-z0-9]+\.tmp$");
            var watch = Stopwatch.StartNew();
            var onDisk = 0; // the generation of the save after the last kill
            var tempsBefore = 0;
            int kills = 0, killedWithTemp = 0, killedBetweenFiles = 0, killedBeforeReport = 0;
            var expectedCache = new Dictionary<int, string>();
            string CacheText(int g) => expectedCache.TryGetValue(g, out var t) ? t : expectedCache[g] = VorlaSerialization.ToJson(CrashGenerations.Cache(g));

            while (kills < KILLS && watch.Elapsed < TotalBudget)
            {
                var (start, reported) = RunAndKill(root, data, random.Next(20, 301));
                kills++;
                Assert.Equal(onDisk, start);

                // Every file in the folder: the two real files and temporaries of theirs, nothing else.
                int? cacheGeneration = null, saveGeneration = null;
                var temps = 0;
                foreach (var file in Directory.EnumerateFiles(data))
                {
                    var name = Path.GetFileName(file);
                    var text = File.ReadAllText(file);
                    if (name == cacheName)
                    {
                        Assert.True(VorlaSerialization.FromJson<ReportSessionsData>(text) != null, $"kill {kills}: the cache does not parse ({text.Length} characters)");
                        cacheGeneration = text == CacheText(reported) ? reported
                            : text == CacheText(reported + 1) ? reported + 1
                            : throw new Xunit.Sdk.XunitException($"kill {kills}: the cache holds neither generation {reported} nor {reported + 1} ({text.Length} characters)");
                    }
                    else if (name == saveName)
                    {
                        Assert.True(VorlaSerialization.FromJson<GameData>(text) != null, $"kill {kills}: the save does not parse: {text}");
                        saveGeneration = text == VorlaSerialization.ToJson(CrashGenerations.Save(reported)) ? reported
                            : text == VorlaSerialization.ToJson(CrashGenerations.Save(reported + 1)) ? reported + 1
                            : throw new Xunit.Sdk.XunitException($"kill {kills}: the save holds neither generation {reported} nor {reported + 1}: {text}");
                    }
                    else if (tempPattern.IsMatch(name)) temps++;
                    else Assert.Fail($"kill {kills}: unexpected file {name} (a file the client could not read is kept aside under another name)");
                }
                // No file only before the first generation; the cache is written before the save.
                var cache = cacheGeneration ?? (reported == 0 ? 0 : throw new Xunit.Sdk.XunitException($"kill {kills}: the cache is missing"));
                var save = saveGeneration ?? (cache <= 1 ? 0 : throw new Xunit.Sdk.XunitException($"kill {kills}: the save is missing"));
                Assert.InRange(cache - save, 0, 1);

                // The client's own loading reads the same generations.
                Application.SetPersistentDataPath(data);
                SetPlayerData(new PlayerData(CrashGenerations.PLAYER_ID, "crash"));
                BreltSaveCache.LoadSessionsCache();
                BreltSaveCache.LoadGameData();
                Assert.Equal(cache, BreltSaveCache.sessionsCache.game_sessions.Count);
                Assert.Equal(save, CrashGenerations.OfSave(BreltSaveCache.gameSaveData));

                onDisk = save;
                if (temps > tempsBefore) killedWithTemp++; // a temporary file is left only by a kill during its write
                tempsBefore = temps;
                if (cache > save) killedBetweenFiles++;
                if (save > reported) killedBeforeReport++;
            }

            Assert.True(onDisk > 0, "the writer never completed a generation");
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0} kills in {1:0.0} s, {2} generations on disk; a new temporary file left by {3} kills, cache ahead of the save after {4}, files ahead of the report after {5}",
                kills, watch.Elapsed.TotalSeconds, onDisk, killedWithTemp, killedBetweenFiles, killedBeforeReport));
        }
        finally
        {
            Application.SetPersistentDataPath(null);
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Starts the writer on the folder, kills it the given time after it reported its start; returns its start and last completed generation.</summary>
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
        var path = Path.Combine(root.FullName, "tests", "Vorla.Framework.CrashWriter", "bin", configuration, here.Name, "Vorla.Framework.CrashWriter.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("The crash writer is not built", path);
    }
}
