using System.Globalization;
using System.Text.RegularExpressions;
using PirateCode.Engine;
using PirateCode.Testing;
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
        using var folders = new CrashHarness.Folders("vorla-crash");
        var data = folders.Data;
        try
        {
            var cacheName = BreltSaveCache.CacheFileName(CrashGenerations.PLAYER_ID).TrimStart('/');
            var saveName = BreltSaveCache.GameSaveFileName(CrashGenerations.PLAYER_ID).TrimStart('/');
            var tempPattern = new Regex(@"^\.(" + Regex.Escape(cacheName) + "|" + Regex.Escape(saveName) + @")\.[a-z0-9]+\.tmp$");
            var tempsBefore = 0;
            int killedWithTemp = 0, killedBetweenFiles = 0, killedBeforeReport = 0;
            var expectedCache = new Dictionary<int, string>();
            string CacheText(int g) => expectedCache.TryGetValue(g, out var t) ? t : expectedCache[g] = VorlaSerialization.ToJson(CrashGenerations.Cache(g));

            var harness = new CrashHarness
            {
                Writer = "Vorla.Framework.CrashWriter",
                Arguments = [data],
                DataFolder = data,
                ConfigFolder = folders.Config,
                Kills = KILLS,
                StartTimeout = StartTimeout,
                TotalBudget = TotalBudget,
                Seed = 20261223,
                RunMilliseconds = (20, 301),
            };
            var (kills, elapsed, onDisk) = harness.Run(kill =>
            {
                var (number, reported) = (kill.Number, kill.Reported);

                // Every file in the folder: the two real files and temporaries of theirs, nothing else.
                int? cacheGeneration = null, saveGeneration = null;
                var temps = 0;
                foreach (var file in Directory.EnumerateFiles(data))
                {
                    var name = Path.GetFileName(file);
                    var text = File.ReadAllText(file);
                    if (name == cacheName)
                    {
                        Assert.True(VorlaSerialization.FromJson<ReportSessionsData>(text) != null, $"kill {number}: the cache does not parse ({text.Length} characters)");
                        cacheGeneration = text == CacheText(reported) ? reported
                            : text == CacheText(reported + 1) ? reported + 1
                            : throw new Xunit.Sdk.XunitException($"kill {number}: the cache holds neither generation {reported} nor {reported + 1} ({text.Length} characters)");
                    }
                    else if (name == saveName)
                    {
                        Assert.True(VorlaSerialization.FromJson<GameData>(text) != null, $"kill {number}: the save does not parse: {text}");
                        saveGeneration = text == VorlaSerialization.ToJson(CrashGenerations.Save(reported)) ? reported
                            : text == VorlaSerialization.ToJson(CrashGenerations.Save(reported + 1)) ? reported + 1
                            : throw new Xunit.Sdk.XunitException($"kill {number}: the save holds neither generation {reported} nor {reported + 1}: {text}");
                    }
                    else if (tempPattern.IsMatch(name)) temps++;
                    else Assert.Fail($"kill {number}: unexpected file {name} (a file the client could not read is kept aside under another name)");
                }
                // No file only before the first generation; the cache is written before the save.
                var cache = cacheGeneration ?? (reported == 0 ? 0 : throw new Xunit.Sdk.XunitException($"kill {number}: the cache is missing"));
                var save = saveGeneration ?? (cache <= 1 ? 0 : throw new Xunit.Sdk.XunitException($"kill {number}: the save is missing"));
                Assert.InRange(cache - save, 0, 1);

                // The client's own loading reads the same generations.
                Application.SetPersistentDataPath(data);
                SetPlayerData(new PlayerData(CrashGenerations.PLAYER_ID, "crash"));
                BreltSaveCache.LoadSessionsCache();
                BreltSaveCache.LoadGameData();
                Assert.Equal(cache, BreltSaveCache.sessionsCache.game_sessions.Count);
                Assert.Equal(save, CrashGenerations.OfSave(BreltSaveCache.gameSaveData));

                if (temps > tempsBefore) killedWithTemp++; // a temporary file is left only by a kill during its write
                tempsBefore = temps;
                if (cache > save) killedBetweenFiles++;
                if (save > reported) killedBeforeReport++;
                return save;
            });

            Assert.True(onDisk > 0, "the writer never completed a generation");
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0} kills in {1:0.0} s, {2} generations on disk; a new temporary file left by {3} kills, cache ahead of the save after {4}, files ahead of the report after {5}",
                kills, elapsed.TotalSeconds, onDisk, killedWithTemp, killedBetweenFiles, killedBeforeReport));
        }
        finally
        {
            Application.SetPersistentDataPath(null);
        }
    }
}
