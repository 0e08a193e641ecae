/*
 * Checks that level text with outsized counts, extreme numbers, deep nesting, unknown fields or
 * values of the wrong kind is refused with messages that name field, line and remedy. Most tests
 * take a small valid level, change it by text replacement, run it through LevelReader.Parse and
 * look into the result's errors or joined message. Two go elsewhere: the nesting test also calls
 * ProgramText.Parse directly, and the size test goes through LevelCheck with a real file on disk.
 * No test needs a running game or leaves state for another.
 */
using PirateCode.Engine;
using PirateCode.Game;

namespace PirateCode.Game.Tests.Levels;

/// <summary>Level files held to sane sizes, misspelt fields and wrong kinds named without stopping the other checks, program text of any depth.</summary>
public sealed class LevelCapsTests
{
    private const string GOOD = """
        {
          "idea": "forward",
          "music": "IslandTheme",
          "palette": ["Forward"],
          "goal": { "position": [0, 0, 30] },
          "solution": "Forward 30"
        }
        """;

    private static string Repeated(string item, int count) => string.Join(", ", Enumerable.Repeat(item, count));

    /// <summary>
    /// Most rows go just one over the cap, such as 13 enemies where 12 are allowed, so a cap moved
    /// by one is noticed. The others go far beyond it. Each fragment ends in a comma because
    /// another field follows it.
    /// </summary>
    public static TheoryData<string, string, string> Oversized => new()
    {
        // what is put in the level, the field named, the allowed range
        { "\"islands\": [" + Repeated("{ \"position\": [40, 0, 40], \"sides\": 6, \"radius\": 3 }", 200) + "],", "'islands' holds 200 islands", "write 0 to 12 instead" },
        { "\"enemyRings\": [ { \"sides\": 100000, \"radius\": 20, \"templates\": [\"DarkHull\"] } ],", "'enemyRings[0].sides' holds 100000 ships in a ring", "write 0 to 12 instead" },
        { "\"enemies\": [" + Repeated("{ \"position\": [20, 0, 20] }", 13) + "],", "'enemies' holds 13 enemy ships", "write 0 to 12 instead" },
        { "\"loot\": [" + Repeated("{ \"template\": \"Coin\", \"position\": [5, 0, 5] }", 41) + "],", "'loot' holds 41 loot items", "write 0 to 40 instead" },
        { "\"obstacles\": [" + Repeated("{ \"kind\": \"Rock\", \"position\": [9, 0, 9] }", 41) + "],", "'obstacles' holds 41 obstacles", "write 0 to 40 instead" },
        { "\"ambient\": [" + Repeated("{ \"kind\": \"Buoy\", \"position\": [9, 0, 9] }", 31) + "],", "'ambient' holds 31 ambient things", "write 0 to 30 instead" },
        { "\"title\": \"" + new string('a', 61) + "\",", "'title' holds 61 letters in the title", "write 0 to 60 instead" },
        { "\"tutorial\": 40,", "'tutorial' holds 40 the level whose tutorial plays", "write 1 to 6 instead" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void Every_count_has_a_cap_named_with_its_line_and_range(string insert, string problem, string range)
    {
        var text = GOOD.Replace("\"idea\"", insert + "\n  \"idea\"", StringComparison.Ordinal);
        var result = LevelReader.Parse(text, "levels/teacher.json");
        Assert.False(result.ok);
        // Exactly one error may match, so a problem reported twice fails as well as one not
        // reported.
        var message = Assert.Single(result.errors, e => e.Contains(problem, StringComparison.Ordinal));
        Assert.Contains(range, message, StringComparison.Ordinal);
        // The line is the field's own (the inserted fields stand on line 2).
        Assert.StartsWith("levels/teacher.json(2): ", message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first row is the largest int, which still reads as a whole number and so has to be
    /// stopped by the cap and not by the JSON reader. The second is one over the limit of 30.
    /// </summary>
    [Theory]
    [InlineData("\"gemSpawnCount\": 2147483647", "'goal.gemSpawnCount' holds 2147483647 gems the goal pays; write 0 to 30 instead")]
    [InlineData("\"coinSpawnCount\": 31", "'goal.coinSpawnCount' holds 31 coins the goal pays; write 0 to 30 instead")]
    public void The_goal_pays_a_sane_number_of_gems(string field, string expected)
    {
        // The field is put in right after the position, before the goal's closing brace, so it
        // belongs to the goal and is named 'goal.…'.
        var text = GOOD.Replace("\"position\": [0, 0, 30]", "\"position\": [0, 0, 30], " + field, StringComparison.Ordinal);
        var result = LevelReader.Parse(text, "levels/teacher.json");
        Assert.Contains(expected, result.message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first number is the smallest int, whose positive counterpart does not fit in an int. In
    /// the last row six Repeats are nested; the outermost is not inside another, so the count is 5,
    /// one over the cap of 4.
    /// </summary>
    [Theory]
    [InlineData("Forward -2147483648", "'solution' holds -2147483648 the number on a card; write -1000 to 1000 instead")]
    [InlineData("Repeat 2147483647 (Forward 30)", "'solution' holds 2147483647 the times a Repeat runs; write -50 to 50 instead")]
    [InlineData("Repeat 2 (Repeat 2 (Repeat 2 (Repeat 2 (Repeat 2 (Repeat 2 (Forward 30))))))", "'solution' holds 5 Repeats inside Repeats; write 0 to 4 instead")]
    public void The_solution_s_numbers_and_nesting_are_capped(string solution, string expected)
    {
        // The replaced text includes the quotes and the 30, so the "Forward" in the palette is
        // left alone. Contains lets other messages about the same solution stand beside the
        // expected one.
        var result = LevelReader.Parse(GOOD.Replace("\"Forward 30\"", $"\"{solution}\"", StringComparison.Ordinal), "levels/teacher.json");
        Assert.False(result.ok);
        Assert.Contains(expected, result.message, StringComparison.Ordinal);
        // A pirate level walks its solution a unit at a time: the number must not overflow that walk.
        var pirate = GOOD.Replace("\"Forward 30\"", $"\"{solution}\"", StringComparison.Ordinal).Replace("\"idea\": \"forward\",", "\"idea\": \"walk\", \"actor\": \"Pirate\",", StringComparison.Ordinal);
        // Returning at all is half of the check: an exception or an endless walk would fail here
        // before the result is looked at.
        Assert.False(LevelReader.Parse(pirate, "levels/teacher.json").ok);
    }

    [Fact]
    public void Program_text_nested_thousands_deep_is_refused_not_a_stack_overflow()
    {
        // A stack overflow ends the whole .NET process and cannot be caught, so the parser has to
        // count its depth and throw before the stack runs out.
        var deep = string.Concat(Enumerable.Repeat("Repeat 2 (", 16000)) + "Forward 1" + new string(')', 16000);
        var e = Assert.Throws<ProgramText.ParseException>(() => ProgramText.Parse(deep));
        Assert.Contains($"nested more than {ProgramText.MAX_DEPTH} deep", e.Message, StringComparison.Ordinal);
        // As deep as allowed still reads.
        var allowed = string.Concat(Enumerable.Repeat("Repeat 2 (", ProgramText.MAX_DEPTH)) + "Forward 1" + new string(')', ProgramText.MAX_DEPTH);
        // The count takes in nested cards: one for each of the MAX_DEPTH Repeats and one for the
        // Forward inside them.
        Assert.Equal(ProgramText.MAX_DEPTH + 1, ProgramText.Parse(allowed).Count);
        // And in a level file it is one message among the others.
        var result = LevelReader.Parse(GOOD.Replace("\"Forward 30\"", $"\"{deep}\"", StringComparison.Ordinal), "levels/teacher.json");
        Assert.False(result.ok);
        // The length is 16000 · 10 for "Repeat 2 (", 9 for "Forward 1" and 16000 closing brackets:
        // 176009.
        Assert.Contains("'solution' holds 176009 letters in the solution", result.message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_misspelt_field_is_named_and_the_other_checks_go_on()
    {
        // One misspelling causes two messages: 'musik' is unknown, and 'music' is therefore
        // missing. The island holds both 'sidez' and a wrong 'sides', which shows that an unknown
        // field does not keep its neighbours from being checked.
        var text = """
            {
              "idea": "forward",
              "musik": "IslandTheme",
              "palette": ["Forward"],
              "islands": [ { "position": [0, 0, 30], "sidez": 6, "sides": 7 } ],
              "goal": { "position": [0, 0, 30], "look": "Treasure" },
              "solution": "Forward 30"
            }
            """;
        var result = LevelReader.Parse(text, "levels/teacher.json");
        Assert.False(result.ok);
        var lines = result.errors;
        Assert.Contains("levels/teacher.json(3): 'musik' is not a field the game knows; write 'music' instead", lines);
        Assert.Contains(lines, l => l.StartsWith("levels/teacher.json(5): 'islands[0].sidez' is not a field the game knows in 'islands[0]'; write 'sides' instead", StringComparison.Ordinal));
        // The checks of the rest still ran.
        Assert.Contains(lines, l => l.Contains("missing field 'music'", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("'islands[0].sides' is 7", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("unknown goal look 'Treasure'", StringComparison.Ordinal));
        // Messages are meant for people who write levels, so no .NET type name may show through.
        Assert.All(lines, l => Assert.DoesNotContain("System.", l, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("\"sides\": 6", "\"sides\": \"three\"", "levels/teacher.json(5): 'islands[0].sides' holds a value of the wrong kind; write a whole number, such as 3, instead")]
    [InlineData("\"palette\": [\"Forward\"]", "\"palette\": \"Forward\"", "levels/teacher.json(4): 'palette' holds a value of the wrong kind; write a list in brackets [ ] instead")]
    [InlineData("\"collectTimer\": false", "\"collectTimer\": \"no\"", "levels/teacher.json(3): 'collectTimer' holds a value of the wrong kind; write true or false instead")]
    [InlineData("\"position\": [0, 0, 30] }", "\"position\": [0, \"x\", 30] }", "levels/teacher.json(6): 'goal.position[1]' holds a value of the wrong kind; write a number, such as 2.5, instead")]
    public void A_value_of_the_wrong_kind_is_named_and_the_other_checks_go_on(string from, string to, string expected)
    {
        // The unknown music is a second fault in every case. It must still be reported next to the
        // value of the wrong kind, which proves that reading went on.
        var text = """
            {
              "idea": "forward", "music": "Calypso",
              "collectTimer": false,
              "palette": ["Forward"],
              "islands": [ { "position": [20, 0, 30], "sides": 6 } ],
              "goal": { "position": [0, 0, 30] },
              "solution": "Forward 30"
            }
            """;
        var broken = text.Replace(from, to, StringComparison.Ordinal);
        // A replacement that finds nothing leaves the text as it was, and the test would then
        // check the wrong thing; this catches a row that no longer matches.
        Assert.NotEqual(text, broken);
        var result = LevelReader.Parse(broken, "levels/teacher.json");
        Assert.False(result.ok);
        Assert.Contains(expected, result.errors);
        Assert.Contains(result.errors, l => l.Contains("unknown music 'Calypso'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_file_is_read_with_a_size_bound()
    {
        var file = Path.Combine(Path.GetTempPath(), $"huge-{Guid.NewGuid():N}.json");
        // The spaces alone reach the limit, so the level's own text takes the file over it. Spaces
        // after the closing brace are valid JSON, which leaves the size as the only reason to
        // refuse.
        File.WriteAllText(file, GOOD + new string(' ', (int)LevelReader.MAX_FILE_BYTES));
        try
        {
            var (text, name, problem) = LevelCheck.Read(file);
            Assert.Null(text);
            Assert.StartsWith(name + "(1): the file could not be read", problem, StringComparison.Ordinal);
            // The same file must also make the whole check end with the exit code for problems,
            // not just the read.
            Assert.Equal(LevelCheck.EXIT_PROBLEMS, LevelCheck.Run(file, 1));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
