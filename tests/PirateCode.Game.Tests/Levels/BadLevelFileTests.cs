/*
 * Breaks shipped levels by replacing one piece of their text, then checks both the parser's
 * message and what the player sees when that level's scene is loaded. LevelReader.Parse works on
 * the text alone; for the scene, a temporary content folder becomes the root that Resources reads
 * from. That root is shared static state, so the folder must be disposed before other tests read
 * shipped content. The remaining tests lint the shipped levels and run LevelCheck on the worked
 * example in the teachers' guide.
 */
using PirateCode.Engine;
using PirateCode.Game;

namespace PirateCode.Game.Tests.Levels;

/// <summary>A broken level file: its problem named with file, line, field and what to write, shown over level 1, which opens instead.</summary>
public sealed class BadLevelFileTests
{
    private static string Shipped(int n) => Resources.LoadText(LevelReader.FileOf(n))!;

    /// <summary>A content folder holding the shipped level 1 and a changed copy of one level.</summary>
    private sealed class ContentFolder : IDisposable
    {
        /// <summary>
        /// The fresh GUID keeps runs at the same time from sharing, or deleting, one another's
        /// folder.
        /// </summary>
        public readonly string root = Path.Combine(Path.GetTempPath(), "pirate-bad-levels-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// Expects n to be other than 1: both files would then have the same name, and the changed
        /// text would overwrite the level to fall back on.
        /// </summary>
        public ContentFolder(int n, string text)
        {
            Directory.CreateDirectory(Path.Combine(root, "levels"));
            // Shipped reads through Resources, so this must come before SetRoot below, after which
            // the lookup would go to this folder.
            File.WriteAllText(Path.Combine(root, "levels", "level01.json"), Shipped(1));
            File.WriteAllText(Path.Combine(root, "levels", $"level{n:00}.json"), text);
            Resources.SetRoot(root);
        }

        public void Dispose()
        {
            // The root is put back before the folder goes, so Resources is not left pointing at a
            // deleted path.
            Resources.SetRoot(null);
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The columns are the level, the text to find, its replacement, the text expected on the
    /// reported line, and a part of the message. The reported line need not be the edited one:
    /// taking Fire out of the palette is reported at the solution that still uses it.
    /// </summary>
    [Theory]
    [InlineData(5, "\"sides\": 3", "\"sides\": 0", "\"sides\"", "'islands[0].sides' is 0")]
    [InlineData(4, "\"startEnergy\": 1", "\"startEnergy\": 0", "\"startEnergy\"", "'enemyRings[0].startEnergy' is 0")]
    [InlineData(4, "\"templates\": [\"DarkHull\"]", "\"templates\": []", "\"templates\"", "'enemyRings[0].templates' is empty")]
    [InlineData(4, "\"templates\": [\"DarkHull\"]", "\"templates\": [\"BlackPearl\"]", "\"templates\"", "unknown template 'BlackPearl'")]
    [InlineData(4, "\"TurnRight\", \"Fire\"]", "\"TurnRight\"]", "\"solution\"", "uses the card Fire, which the palette does not offer")]
    [InlineData(8, "\"startEnergy\": 3", "\"startEnergy\": 9", "\"startEnergy\"", "would not all come out during the 4 s \"Ship Sink\" clip")]
    [InlineData(4, "\"radius\": 20", "\"radius\": 2", "\"radius\"", "touching the ship")]
    [InlineData(6, "\"idea\": \"repeat-inside-repeat\"", "\"idea\": \"repeat\"", "\"idea\"", null)]
    public void A_broken_level_names_its_problem_over_level_one(int n, string from, string to, string fieldOnLine, string? expected)
    {
        var text = Shipped(n);
        // Replace returns the text unchanged when it finds nothing, so without this check an
        // edited shipped level would let the accepted-change row pass without testing anything.
        Assert.Contains(from, text, StringComparison.Ordinal);
        var broken = text.Replace(from, to, StringComparison.Ordinal);
        var result = LevelReader.Parse(broken, $"levels/level{n:00}.json", n);
        if (expected is null)
        {
            // A change the lint has nothing against.
            Assert.True(result.ok, result.message);
            return;
        }
        Assert.False(result.ok);
        // One change can raise several errors, so the message is picked by its expected part and
        // not by its position.
        var message = result.errors.First(e => e.Contains(expected, StringComparison.Ordinal));
        // The message's line is the line of the field it names.
        var line = int.Parse(message[(message.IndexOf('(') + 1)..message.IndexOf(')')], System.Globalization.CultureInfo.InvariantCulture);
        // Reported lines count from 1 and the split array from 0: a message with (12) is checked
        // against element 11.
        Assert.Contains(fieldOnLine, broken.Split('\n')[line - 1], StringComparison.Ordinal);
        Assert.Matches(@"^levels/level\d\d\.json\(\d+\): .*; write .+", message);

        using var host = new HeadlessHost();
        using var content = new ContentFolder(n, broken);
        LevelScenes.RegisterAll();
        // Asks for the broken level by its own scene name; the fallback shows in the active scene
        // being Level 01, and finding a goal proves that level was really built.
        host.LoadScene(LevelScenes.SceneName(n));
        host.Step(3);
        Assert.Equal("Level 01", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.FindWithTag("Goal"));
        var banner = GameObject.FindFirstObjectByType<LevelErrorBanner>()!;
        Assert.Contains(expected, banner.message, StringComparison.Ordinal);
        host.StepSeconds(LevelErrorBanner.NOTICE_SECONDS + 0.5f);
        // The variable still holds the banner found above, so this is true only because the
        // engine's equality treats a destroyed object as null.
        Assert.True(banner == null, "the notice goes after a while");
    }

    [Fact]
    public void Every_level_of_the_game_is_there_and_clean()
    {
        using var host = new HeadlessHost();
        Assert.Empty(LevelLint.MissingLevels(LevelReader.Exists));
        for (var n = 1; n <= LevelScenes.MAX_LEVELS; n++)
        {
            var result = LevelReader.Load(n);
            // Checked before the idea, so that a level that fails to load reports its own message
            // instead of a null reference.
            Assert.True(result.ok, result.message);
            Assert.Contains(LevelLint.IDEAS, i => i.name == result.level!.idea);
        }
    }

    [Fact]
    public void A_missing_level_is_named()
        => Assert.Equal(["levels/level07.json(1): the level file is missing; write it (copy a level of the same page and change it)"], LevelLint.MissingLevels(n => n != 7));

    /// <summary>
    /// A null solution keeps the one from the guide. The second row fails by not winning, the third
    /// although it wins, so the two problems are told apart by the logged text, not by the exit
    /// code.
    /// </summary>
    [Theory]
    [InlineData(null, LevelCheck.EXIT_CLEAN, "no problems; the solution wins in")]
    [InlineData("\"Repeat 3 (Fire 5), Forward 44\"", LevelCheck.EXIT_PROBLEMS, "does not win the level")]   // short of the guard
    [InlineData("\"Fire 24, Fire 24, Fire 24, Forward 44\"", LevelCheck.EXIT_PROBLEMS, "does not use the level's idea")] // wins, without a Repeat
    public void Checking_a_file_lints_it_and_plays_its_solution(string? solution, int exit, string said)
    {
        // The teachers' guide's worked example, as written there.
        var text = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(Path.Combine(Repo(), "docs", "levels.md")), "```json\n(\\{\n  // A guard.*?\n\\})\n```", System.Text.RegularExpressions.RegexOptions.Singleline).Groups[1].Value;
        // A failed match yields an empty string, so a guide whose example no longer fits the
        // pattern stops here and not in a confusing LevelCheck failure.
        Assert.NotEmpty(text);
        if (solution is not null) text = text.Replace("\"Repeat 3 (Fire 24), Forward 44\"", solution, StringComparison.Ordinal);
        var file = Path.Combine(Path.GetTempPath(), $"teacher-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, text);
        try
        {
            Assert.Equal(exit, LevelCheck.Run(file, 3));
            Assert.True(Log.Contains(said), string.Join("\n", Log.Entries.TakeLast(5)));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding the solution file, so the
    /// guide is found whatever the working directory. Past the drive's root, Parent is null and the
    /// loop ends in the exception.
    /// </summary>
    private static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PirateCode.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository");
    }
}
