/*
 * Checks how level files are read and what the game shows when one cannot be. The first tests work
 * on text alone: LevelReader.Parse gets the valid GOOD level, or a copy with one thing replaced,
 * and the result or its message is examined. The later ones run the game in a HeadlessHost over a
 * ContentFolder, a temporary root that Resources reads from. There LevelScenes registers and opens
 * levels, and steps of the host let the fallback scene and the LevelErrorBanner appear. Since the
 * Resources root and LevelScenes.lastError are static, each test disposes its folder to put the
 * root back.
 */
using PirateCode.Engine;
using PirateCode.Game;
using PirateCode.Testing;

namespace PirateCode.Game.Tests.Levels;

/// <summary>Reading level files: the shipped ones are clean, broken ones are reported, never thrown.</summary>
public sealed class LevelFileTests
{
    /// <summary>
    /// Also written to disk as level 1 by ContentFolder, so a change here reaches the scene tests,
    /// which expect a goal in it.
    /// </summary>
    private const string GOOD = """
        {
          "idea": "forward",
          "music": "IslandTheme",
          "palette": ["Forward"],
          "goal": { "position": [0, 0, 30] },
          "loot": [ { "template": "Coin", "position": [1, 0, 1] } ],
          "solution": "Forward 30"
        }
        """;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_shipped_levels_pass_the_lint(int n)
    {
        using var host = new HeadlessHost();
        // Load finds the level by its number and reads it from the content, where the other tests
        // here pass text to Parse.
        var result = LevelReader.Load(n);
        Assert.True(result.ok, result.message);
    }

    [Fact]
    public void A_good_level_text_reads()
    {
        var result = LevelReader.Parse(GOOD, "levels/test.json");
        Assert.True(result.ok, result.message);
    }

    /// <summary>
    /// Each row swaps one piece for another and leaves valid JSON, so the refusal comes from the
    /// lint and not from the syntax. The palette offers only Forward, which is why a solution with
    /// TurnLeft is refused although the card exists.
    /// </summary>
    [Theory]
    [InlineData("\"IslandTheme\"", "\"Calypso\"", "unknown music 'Calypso'")]
    [InlineData("[\"Forward\"]", "[\"Forward\", \"Jumpp\"]", "unknown card kind 'Jumpp'")]
    [InlineData("\"Coin\"", "\"Explosion\"", "unknown template 'Explosion'")]
    [InlineData("\"Coin\"", "\"Treasure\"", "unknown template 'Treasure'")]
    [InlineData("\"music\": \"IslandTheme\",", "", "missing field 'music'")]
    [InlineData("\"goal\": { \"position\": [0, 0, 30] },", "", "missing field 'goal'")]
    [InlineData("\"position\": [0, 0, 30]", "\"look\": \"Chest\"", "missing field 'goal.position'")]
    [InlineData("\"solution\": \"Forward 30\"", "\"palette2\": 1", "'palette2' is not a field the game knows; write 'palette' instead")]
    [InlineData("\"Forward 30\"", "\"TurnLeft 90, Forward 30\"", "does not offer")]
    [InlineData("\"Forward 30\"", "\"Forward\"", "'solution' is not a program")]
    [InlineData("[0, 0, 30]", "[0, 30]", "needs three numbers")]
    public void The_lint_rejects_what_the_game_does_not_know(string from, string to, string expected)
    {
        var text = GOOD.Replace(from, to, StringComparison.Ordinal);
        // Guards against a row whose search text no longer occurs in GOOD, which would test the
        // unchanged level.
        Assert.NotEqual(GOOD, text);
        var result = LevelReader.Parse(text, "levels/level09.json");
        Assert.False(result.ok);
        // A refused level is not handed out half read: callers get either a level or messages.
        Assert.Null(result.level);
        Assert.Contains(expected, result.message, StringComparison.Ordinal);
        Assert.StartsWith("levels/level09.json", result.message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{\n  \"music\": \"IslandTheme\"\n  \"palette\": [\"Forward\"]\n}", 3)]   // a missing comma
    [InlineData("{\n  \"music\": \"IslandTheme\",\n  \"palette\": [\"Forward\",\n", 4)]   // cut short
    [InlineData("{\n\n\n  \"collectTimer\": yes\n}", 4)]
    public void A_syntax_error_names_the_file_and_line(string text, int line)
    {
        var result = LevelReader.Parse(text, "levels/level07.json");
        Assert.False(result.ok);
        Assert.StartsWith($"levels/level07.json({line},", result.message, StringComparison.Ordinal);
    }

    /// <summary>A content folder of its own, with level 1 good or broken and level 2 broken.</summary>
    private sealed class ContentFolder : IDisposable
    {
        /// <summary>
        /// A fresh name for each instance keeps runs side by side from writing into one another's
        /// folder.
        /// </summary>
        public readonly string root = Path.Combine(Path.GetTempPath(), "pirate-levels-" + Guid.NewGuid().ToString("N"));

        public ContentFolder(bool firstIsGood)
        {
            Directory.CreateDirectory(Path.Combine(root, "levels"));
            File.WriteAllText(Path.Combine(root, "levels", "level01.json"), firstIsGood ? GOOD : "{ \"music\": ");
            File.WriteAllText(Path.Combine(root, "levels", "level02.json"), "{\n  \"music\": \"IslandTheme\",\n  oops\n}");
            Resources.SetRoot(root);
        }

        public void Dispose()
        {
            // The root is given back before the folder goes, so Resources never points at a
            // deleted one. Tests declare the host first, so this runs while the host still exists.
            Resources.SetRoot(null);
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_broken_level_is_reported_and_level_one_opens_instead()
    {
        using var host = new HeadlessHost();
        using var content = new ContentFolder(firstIsGood: true);
        // The count is of files found, not of levels that read well: the broken second level is
        // registered too and fails only when it is opened.
        Assert.Equal(2, LevelScenes.RegisterAll());
        host.LoadScene(LevelScenes.SceneName(2));
        // The error is there as soon as the load returns, but the change to level 1 needs the
        // steps below. It must be read before them, because level 1 opening cleanly clears it.
        Assert.StartsWith("levels/level02.json(3,", LevelScenes.lastError, StringComparison.Ordinal);
        Assert.True(Log.Contains("levels/level02.json(3,", LogLevel.Error));
        host.Step(2);
        Assert.Equal("Level 01", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.FindWithTag("Goal"));
        // The message stays for the screen until a level opens cleanly: level 1 did.
        Assert.Null(LevelScenes.lastError);
    }

    /// <summary>
    /// Level 1 is itself the fallback, so there is nothing further to fall back to. The scene keeps
    /// its name and gets a sea and the banner but no goal, and lastError stays set because no level
    /// has opened cleanly.
    /// </summary>
    [Fact]
    public void A_broken_first_level_shows_its_message_over_an_empty_sea()
    {
        using var host = new HeadlessHost();
        using var content = new ContentFolder(firstIsGood: false);
        LevelScenes.RegisterAll();
        host.LoadScene(LevelScenes.SceneName(1));
        host.Step(5);
        Assert.Equal("Level 01", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find(Sea.OBJECT_NAME));
        Assert.Null(GameObject.FindWithTag("Goal"));
        var banner = GameObject.FindFirstObjectByType<LevelErrorBanner>()!;
        Assert.StartsWith("levels/level01.json(1,", banner.message, StringComparison.Ordinal);
        Assert.Equal(banner.message, LevelScenes.lastError);
    }

    [Theory]
    [InlineData("missing", "there is no file")]
    [InlineData(BadFiles.FOLDER, "a folder is in its place")]
    [InlineData(BadFiles.OVERSIZED, "is larger")]
    [InlineData(BadFiles.LINK_LOOP, "could not be read")]
    [InlineData(BadFiles.NO_PERMISSION, "could not be read (permission denied)")]
    public void A_first_level_that_cannot_be_opened_says_which_file_and_why_over_an_empty_sea(string damage, string why)
    {
        using var host = new HeadlessHost();
        using var content = new ContentFolder(firstIsGood: true);
        var file = Path.Combine(content.root, "levels", "level01.json");
        // The good file is removed first in every case, so that the damaged one can be made in its
        // place; for "missing" this is all the damage needed.
        File.Delete(file);
        // Make returns false when the damage has no effect, as when the process may read any file,
        // and the case is then skipped instead of failing.
        if (damage != "missing" && !BadFiles.Make(damage, file, LevelReader.MAX_FILE_BYTES)) Assert.Skip("this process reads every file whatever its permissions");
        try
        {
            LevelScenes.RegisterAll();
            LevelScenes.Open(1);
            host.Step(3);
            Assert.Equal("Level 01", SceneManager.GetActiveScene().name);
            Assert.NotNull(GameObject.Find(Sea.OBJECT_NAME));
            var banner = GameObject.FindFirstObjectByType<LevelErrorBanner>()!;
            // A file that was never read has no line to name, so the colon follows the name
            // directly.
            Assert.StartsWith("levels/level01.json: ", banner.message, StringComparison.Ordinal);
            Assert.Contains(why, banner.message, StringComparison.Ordinal);
            // The message opens with "levels/level01.json", 19 characters, and a colon. Searching
            // from index 20 skips these, so that only a second mention, the path looked in, can
            // satisfy the check.
            Assert.Contains(Path.Combine("levels", "level01.json"), banner.message[20..], StringComparison.Ordinal); // where it looked
            Assert.True(Log.Contains(banner.message, LogLevel.Error));
        }
        finally
        {
            // Runs before the content folder is disposed, so the folder's recursive delete finds
            // the path restored.
            BadFiles.Restore(file);
        }
    }

    [Fact]
    public void A_level_without_a_file_says_so_over_level_one_for_a_while()
    {
        using var host = new HeadlessHost();
        using var content = new ContentFolder(firstIsGood: true);
        LevelScenes.RegisterAll();
        // The folder holds only levels 1 and 2, so level 5 has no file, and the good level 1 takes
        // its place.
        LevelScenes.Open(5);
        host.Step(3);
        Assert.Equal("Level 01", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.FindWithTag("Goal"));
        Assert.True(Log.Contains("Opening Level 01 instead of Level 05.", LogLevel.Warning));
        var banner = GameObject.FindFirstObjectByType<LevelErrorBanner>()!;
        Assert.StartsWith("levels/level05.json: the level file could not be opened: there is no file ", banner.message, StringComparison.Ordinal);
        Assert.EndsWith("\nOpening Level 01 instead.", banner.message, StringComparison.Ordinal);
        // Level 1 opened without trouble, so no log entry may name it as the level that failed and
        // had to be replaced by itself.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("opening Level 01 instead", StringComparison.Ordinal) && e.Message.Contains("Level 01:", StringComparison.Ordinal));
        // Over a playable level the banner is only a notice and must go away by itself; the extra
        // half second takes the clock safely past its time.
        host.StepSeconds(LevelErrorBanner.NOTICE_SECONDS + 0.5f);
        Assert.Null(GameObject.FindFirstObjectByType<LevelErrorBanner>());
    }

    [Fact]
    public void When_level_one_cannot_open_either_both_problems_show_over_an_empty_sea()
    {
        using var host = new HeadlessHost();
        using var content = new ContentFolder(firstIsGood: true);
        // With level 1 gone too, the fallback from level 5 fails in its turn.
        File.Delete(Path.Combine(content.root, "levels", "level01.json"));
        LevelScenes.RegisterAll();
        LevelScenes.Open(5);
        host.Step(3);
        Assert.Equal("Level 01", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.FindWithTag("Goal"));
        var message = GameObject.FindFirstObjectByType<LevelErrorBanner>()!.message;
        // The level asked for comes first and the fallback's problem on a line after it, so the
        // second failure does not overwrite the first.
        Assert.StartsWith("levels/level05.json: ", message, StringComparison.Ordinal);
        Assert.Contains("\nlevels/level01.json: ", message, StringComparison.Ordinal);
    }
}
