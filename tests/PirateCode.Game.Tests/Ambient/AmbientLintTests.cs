/*
 * Checks how LevelReader reports faulty ambient entries, and that the levels numbered 1 to 3 load
 * without errors. The first test parses an inline level and compares messages; the second loads
 * the levels by number.
 */
namespace PirateCode.Game.Tests.Ambient;

public class AmbientLintTests
{
    private const string Level = """
        {
          // A tiny level with ambient life.
          "music": "IslandTheme",
          "palette": ["Forward"],
          "goal": { "position": [0, 0, 30] },
          "solution": "Forward 30",
          "ambient": [
            { "kind": "Seagull", "position": [0, 8, 10] },
            { "kind": "Dragon", "position": [0, 8, 10] },
            {
              "kind": "Buoy",
              "position": [1, 2]
            },
            { "kind": "Birds", "position": [0, 30, 0], "radius": -5 }
          ]
        }
        """;

    [Fact]
    public void EachBadAmbientThingIsNamedWithTheFileAndItsLine()
    {
        var result = LevelReader.Parse(Level, "levels/test.json");
        // Collection demands exactly three errors in this order, so the valid Seagull must add
        // none.
        Assert.Collection(result.errors,
            e => Assert.Equal("levels/test.json(9): 'ambient[1].kind' is 'Dragon', an unknown ambient thing (known: Seagull, Birds, Barrel, Crate, Buoy, Hut)", e),
            e => Assert.Equal("levels/test.json(12): 'ambient[2].position' must be three numbers [x, y, z]", e),
            e => Assert.StartsWith("levels/test.json(14): 'ambient[3].radius' is -5", e));
    }

    [Fact]
    public void TheGamesLevelsAmbientListsAreClean()
    {
        for (var n = 1; n <= 3; n++)
        {
            var result = LevelReader.Load(n);
            Assert.True(result.ok, result.message);
            Assert.NotEmpty(result.level!.ambient!);
        }
    }
}
