using System.Globalization;
using System.Text.RegularExpressions;
using PirateCode.Engine;
using PirateCode.Testing;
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
        using var folders = new CrashHarness.Folders("pirate-program-crash");
        var data = folders.Data;
        var folder = Path.GetDirectoryName(ProgramStoreAt(data))!;
        var temp = new Regex(@"^\.level01\.json\.[a-z0-9]+\.tmp$");
        int withTemp = 0, aheadOfReport = 0;
        var harness = new CrashHarness
        {
            Writer = "PirateCode.ProgramCrashWriter",
            Arguments = [data],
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
                    Assert.True(ProgramFile.Parse(text).ok, $"kill {number}: the kept program does not parse ({text.Length} characters)");
                    generation = text == ProgramGenerations.Text(reported) ? reported
                        : text == ProgramGenerations.Text(reported + 1) ? reported + 1
                        : throw new Xunit.Sdk.XunitException($"kill {number}: the file holds neither generation {reported} nor {reported + 1}");
                }
            }
            var kept = generation ?? (reported == 0 ? 0 : throw new Xunit.Sdk.XunitException($"kill {number}: the kept program is missing"));
            if (kept > reported) aheadOfReport++;
            return kept;
        });
        Assert.True(onDisk > 0, "the writer never kept a generation");
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0} kills in {1:0.0} s, generation {2} on disk; a temporary left by {3} kills, the file ahead of the report after {4}",
            kills, elapsed.TotalSeconds, onDisk, withTemp, aheadOfReport));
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
}
