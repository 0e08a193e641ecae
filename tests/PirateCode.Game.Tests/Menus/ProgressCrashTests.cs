using System.Globalization;
using PirateCode.Engine;
using PirateCode.Game.CrashWriter;
using PirateCode.Testing;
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
        using var folders = new CrashHarness.Folders("piratecode-progress-crash");
        var data = folders.Data;
        var betweenFiles = 0;
        var lastCopy = 0;
        var harness = new CrashHarness
        {
            Writer = "PirateCode.Game.CrashWriter",
            DataFolder = data,
            ConfigFolder = folders.Config,
            Kills = KILLS,
            StartTimeout = StartTimeout,
            TotalBudget = TotalBudget,
            Seed = 20261225,
            RunMilliseconds = (10, 250),
        };
        var (kills, elapsed, onDisk) = harness.Run(kill =>
        {
            var (number, reported) = (kill.Number, kill.Reported);
            var savePath = Path.Combine(data, BreltSaveCache.GameSaveFileName(DEFAULT_PLAYER_ID).TrimStart('/'));
            var save = 0;
            if (File.Exists(savePath))
            {
                var record = VorlaSerialization.FromJson<GameData>(File.ReadAllText(savePath));
                Assert.True(record != null, $"kill {number}: the saved game does not parse");
                save = Generation(record!.game_data, number, reported, "saved game");
            }
            else Assert.True(reported == 0, $"kill {number}: the saved game is missing");

            Settings.SetStoragePath(folders.Config);
            var copy = Settings.HasKey(UserDataManager.GAME_PROGRESS_KEY)
                ? CopyGeneration(Settings.GetString(UserDataManager.GAME_PROGRESS_KEY), number)
                : 0;
            Settings.SetStoragePath(null);
            // The copy is written after the saved game: it is never ahead of it, and never goes back.
            // A kill between the two files leaves it a generation behind until the next save of a
            // later run, so a run killed before its first save finds it behind still.
            Assert.True(copy <= save && copy >= lastCopy, $"kill {number}: the settings copy holds generation {copy}, the saved game {save}, the copy before {lastCopy}");
            if (save > copy) betweenFiles++;
            lastCopy = copy;
            return save;
        });
        Assert.True(onDisk > 0, "the writer never completed a generation");
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} kills in {1:0.0} s, {2} generations on disk, {3} kills between the two files",
            kills, elapsed.TotalSeconds, onDisk, betweenFiles));
    }

    /// <summary>The generation of the settings copy: a whole progress text of some generation, else the test fails.</summary>
    private static int CopyGeneration(string text, int kill)
    {
        if (text.Length == 0) return 0;
        var progress = VorlaSerialization.FromJson<UserDataManager.GameProgress>(text);
        Assert.True(progress != null, $"kill {kill}: the settings copy does not parse: {text}");
        var records = progress!.levelProgress;
        Assert.True(records is { Count: 1 }, $"kill {kill}: the settings copy holds no generation: {text}");
        var generation = Generations.Of(records![0].bestTime);
        Assert.Equal(Generations.Text(generation), text);
        return generation;
    }

    /// <summary>The generation of a progress text: exactly the reported one or the next, else the test fails.</summary>
    private static int Generation(string text, int kill, int reported, string what)
    {
        Assert.True(VorlaSerialization.FromJson<UserDataManager.GameProgress>(text) != null || text.Length == 0, $"kill {kill}: the {what} does not parse: {text}");
        if (text == Generations.Text(reported)) return reported;
        if (text == Generations.Text(reported + 1)) return reported + 1;
        throw new Xunit.Sdk.XunitException($"kill {kill}: the {what} holds neither generation {reported} nor {reported + 1}: {text}");
    }
}
