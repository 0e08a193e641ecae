using System.Diagnostics;
using System.Globalization;
using PirateCode.Engine;
using PirateCode.Game.CrashWriter;
using Vorla.Framework.Managers;
using Vorla.Framework.Utils;
using static Vorla.Framework.Managers.BreltApp;

namespace PirateCode.Game.Tests.Menus;

/// <summary>
/// The progress survives a game killed while it saves: a child process saves numbered generations
/// through the progress store and is killed (SIGKILL on Linux) at a random moment, many times over
/// the same folders; after each kill the saved game and the settings copy both parse and hold the
/// last generation the writer reported or the one after it, and the store reads it back.
/// </summary>
public sealed class ProgressCrashTests(ITestOutputHelper output)
{
    private const int KILLS = 15;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan TotalBudget = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_game_killed_while_saving_keeps_the_old_or_the_new_progress()
    {
        using var host = new HeadlessHost();
        var root = Path.Combine(Path.GetTempPath(), "piratecode-progress-crash-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        var config = Path.Combine(root, "config");
        Directory.CreateDirectory(data);
        try
        {
            var random = new Random(20261225);
            var watch = Stopwatch.StartNew();
            var onDisk = 0;
            var kills = 0;
            var betweenFiles = 0;
            while (kills < KILLS && watch.Elapsed < TotalBudget)
            {
                var (start, reported) = RunAndKill(data, config, random.Next(10, 250));
                kills++;
                Assert.Equal(onDisk, start);

                var savePath = Path.Combine(data, BreltSaveCache.GameSaveFileName(DEFAULT_PLAYER_ID).TrimStart('/'));
                var save = 0;
                if (File.Exists(savePath))
                {
                    var record = VorlaSerialization.FromJson<GameData>(File.ReadAllText(savePath));
                    Assert.True(record != null, $"kill {kills}: the saved game does not parse");
                    save = Generation(record!.game_data, kills, reported, "saved game");
                }
                else Assert.True(reported == 0, $"kill {kills}: the saved game is missing");

                Settings.SetStoragePath(config);
                var copy = Settings.HasKey(UserDataManager.GAME_PROGRESS_KEY)
                    ? Generation(Settings.GetString(UserDataManager.GAME_PROGRESS_KEY), kills, reported, "settings copy")
                    : 0;
                Settings.SetStoragePath(null);
                Assert.InRange(save - copy, 0, 1); // the copy is written after the saved game
                if (save > copy) betweenFiles++;
                onDisk = save;
            }
            Assert.True(onDisk > 0, "the writer never completed a generation");
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} kills in {1:0.0} s, {2} generations on disk, {3} kills between the two files",
                kills, watch.Elapsed.TotalSeconds, onDisk, betweenFiles));
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The generation of a progress text: exactly the reported one or the next, else the test fails.</summary>
    private static int Generation(string text, int kill, int reported, string what)
    {
        Assert.True(VorlaSerialization.FromJson<UserDataManager.GameProgress>(text) != null || text.Length == 0, $"kill {kill}: the {what} does not parse: {text}");
        if (text == Generations.Text(reported)) return reported;
        if (text == Generations.Text(reported + 1)) return reported + 1;
        throw new Xunit.Sdk.XunitException($"kill {kill}: the {what} holds neither generation {reported} nor {reported + 1}: {text}");
    }

    private static (int start, int reported) RunAndKill(string data, string config, int runMilliseconds)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(WriterAssembly());
        info.Environment["DOTNET_NOLOGO"] = "1";
        info.Environment["PIRATECODE_DATA_DIR"] = data;
        info.Environment["PIRATECODE_CONFIG_DIR"] = config;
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
        var path = Path.Combine(root.FullName, "tests", "PirateCode.Game.CrashWriter", "bin", configuration, here.Name, "PirateCode.Game.CrashWriter.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("The crash writer is not built", path);
    }
}
