using PirateCode.Engine;
using PirateCode.Game;

namespace PirateCode.Game.Tests.Levels;

/// <summary>Every level needs its idea: the bounded search finds no program without it that wins, and finds the shortcut of a level that has one.</summary>
public sealed class LevelIdeaTests(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, LevelScenes.MAX_LEVELS).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Levels))]
    public void No_program_without_the_level_s_idea_wins(int n)
    {
        LevelData data;
        using (new HeadlessHost())
        {
            var read = LevelReader.Load(n);
            Assert.True(read.ok, read.message);
            data = read.level!;
        }
        var proof = LevelSolver.Prove(data);
        output.WriteLine(proof.Describe(LevelReader.FileOf(n)));
        Assert.True(proof.finished, proof.Describe(LevelReader.FileOf(n)));
        Assert.True(proof.shortcut is null, proof.Describe(LevelReader.FileOf(n)));
        Assert.True(proof.bound > 0);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_map_check_lets_through_every_program_that_wins_for_real(int n)
    {
        // The search rules programs out on the map only where they surely lose; a program that wins
        // when played (the level's own solution, and the idea-free programs that won on the old
        // levels) must never be ruled out, or a shortcut could hide from the search.
        LevelData data;
        using (new HeadlessHost()) data = LevelReader.Load(n).level!;
        var solution = ProgramText.Parse(data.solution!);
        Assert.True(LevelCheck.PlayProgram(data, solution, 1).won);
        Assert.True(LevelSolver.MayWin(data, solution), $"level {n}: the map check rules out '{data.solution}', which wins");
    }

    /// <summary>Level 7 as it once was: the chest 8 units to the right of the start, on the square's last side.</summary>
    private const string SHORTCUT = """
        {
          "title": "The square island, with a shortcut",
          "idea": "measure-the-side",
          "music": "IslandTheme",
          "palette": ["Forward", "TurnLeft", "TurnRight", "Fire", "Repeat"],
          "islands": [ { "name": "Square Island", "startCorner": [0, 0, 0], "heading": 90, "sides": 4, "sideLength": 40 } ],
          "goal": { "position": [8, 0, 0], "look": "Chest" },
          "solution": "Repeat 4 (Forward 40, TurnRight 90)"
        }
        """;

    [Fact]
    public void A_planted_shortcut_is_found_and_is_the_shortest()
    {
        var read = LevelReader.Parse(SHORTCUT, "shortcut.json");
        Assert.True(read.ok, read.message);
        var proof = LevelSolver.Prove(read.level!);
        output.WriteLine(proof.Describe("shortcut.json"));
        Assert.True(proof.finished);
        Assert.Equal("TurnRight 90, Forward 8", proof.shortcut);
        Assert.True(LevelSolver.MayWin(read.level!, ProgramText.Parse("TurnRight 95, Forward 12")), "a winner off the compass's numbers passes the map check too");
        Assert.False(proof.proven);

        // The same file checked from the command line says so, and fails.
        var file = Path.Combine(Path.GetTempPath(), $"shortcut-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, SHORTCUT);
        try
        {
            Assert.Equal(LevelCheck.EXIT_PROBLEMS, LevelCheck.Run(file, 1));
            Assert.True(Log.Contains("the program \"TurnRight 90, Forward 8\", without the level's idea \"measure-the-side\", wins"), string.Join("\n", Log.Entries.TakeLast(5)));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_rock_in_the_way_closes_the_shortcut()
    {
        // Level 7 now: the chest half-way along the last side, a rock between it and the start.
        var fixedText = SHORTCUT.Replace("\"position\": [8, 0, 0], \"look\": \"Chest\" },", "\"position\": [20, 0, 0], \"look\": \"Chest\" },\n  \"obstacles\": [ { \"kind\": \"Rock\", \"position\": [8, 0, 0], \"size\": [7, 4, 7] } ],", StringComparison.Ordinal);
        Assert.NotEqual(SHORTCUT, fixedText);
        var read = LevelReader.Parse(fixedText, "fixed.json");
        Assert.True(read.ok, read.message);
        var proof = LevelSolver.Prove(read.level!);
        output.WriteLine(proof.Describe("fixed.json"));
        Assert.True(proof.proven, proof.Describe("fixed.json"));
    }

    [Fact]
    public void The_map_check_never_rules_out_the_reference_solution()
    {
        // Played for real every reference solution wins; the search must not have counted it as lost,
        // so a level whose idea-free copy of its solution wins is caught: the ring of level 6 with
        // energy 2 falls to three Fire cards flat in one Repeat.
        string text;
        using (new HeadlessHost()) text = Resources.LoadText(LevelReader.FileOf(6))!;
        var easy = text.Replace("\"startEnergy\": 3", "\"startEnergy\": 2", StringComparison.Ordinal).Replace("Repeat 3 (Fire 20)", "Repeat 2 (Fire 20)", StringComparison.Ordinal);
        var read = LevelReader.Parse(easy, "level06.json", 6);
        Assert.True(read.ok, read.message);
        var proof = LevelSolver.Prove(read.level!);
        output.WriteLine(proof.Describe("level06.json"));
        Assert.NotNull(proof.shortcut);
        Assert.DoesNotContain("Repeat 2 (Repeat", proof.shortcut, StringComparison.Ordinal);
        Assert.True(LevelCheck.PlayProgram(read.level!, ProgramText.Parse(proof.shortcut!), 7).won, "the shortcut wins under another seed too");
    }
}
