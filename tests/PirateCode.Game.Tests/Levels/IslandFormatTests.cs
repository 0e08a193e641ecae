/*
 * Checks how an island written in a level file becomes geometry, and which messages come back when
 * it is written wrongly. Parse drops one island's JSON into the LEVEL template and runs
 * LevelReader.Parse on the whole text. Tests of accepted islands hand the parsed data, or an
 * IslandData built in code, to IslandLayout.From and compare the derived numbers. Tests of
 * rejected islands stop at the result and read its message. Nothing is shared between tests but
 * the constant template, so they need no order.
 */
using System.Numerics;
using PirateCode.Game;

namespace PirateCode.Game.Tests.Levels;

/// <summary>Islands in a level file: the short form's derived numbers, and the lint's messages.</summary>
public sealed class IslandFormatTests
{
    private const string LEVEL = """
        {
          "music": "IslandTheme",
          "palette": ["Forward"],
          "goal": { "position": [0, 0, 30] },
          "islands": [ ISLAND ],
          "solution": "Forward 30"
        }
        """;

    /// <summary>
    /// The ordinal, case-sensitive replace touches only the capital ISLAND; "IslandTheme" and
    /// "islands" stay as they are. The text put in may hold several islands separated by commas,
    /// since it lands inside the list's brackets.
    /// </summary>
    private static LevelLoadResult Parse(string island) => LevelReader.Parse(LEVEL.Replace("ISLAND", island, StringComparison.Ordinal), "levels/level05.json");

    /// <summary>
    /// The corners come in the order the ship reaches them, so the start corner is last: (0, 0, 50)
    /// after the first Forward, then 120 degrees left to x = -50 · sin 60° = -43.30127 and z = 50 -
    /// 25 = 25, then back to the origin.
    /// </summary>
    [Fact]
    public void A_start_corner_gives_an_outline_a_ship_sails_round_with_the_island_on_its_left()
    {
        var result = Parse("""{ "startCorner": [0, 0, 0], "heading": 0, "sides": 3, "sideLength": 50 }""");
        Assert.True(result.ok, result.message);
        var l = IslandLayout.From(result.level!.islands![0], 0);
        // Repeat 3 (Forward 50, TurnLeft 120) from the origin facing +z.
        var corners = l.Corners();
        AssertNear(new Vector3(0f, 0f, 50f), corners[0]);
        AssertNear(new Vector3(-43.30127f, 0f, 25f), corners[1]);
        AssertNear(Vector3.Zero, corners[2]);
        AssertNear(new Vector3(-14.43376f, 0f, 25f), l.centre);
        // The distance from the triangle's centre to the middle of a side is 50 / (2 · tan 60°) =
        // 14.43376. The sailed outline lies BUOY_MARGIN outside the shore, so the island's own
        // radius is that distance less the margin.
        Assert.Equal(14.43376f - IslandLayout.BUOY_MARGIN, l.radius, 1e-3f);
        Assert.Equal(l.radius, l.wallRadius);
        Assert.Equal(3, l.wallSides);
    }

    /// <summary>
    /// The cases mix odd and even corner counts with turned and unturned walls, so an outline that
    /// is right only for an angle of 0 would fail. The centre is off the origin on both axes to
    /// catch a forgotten offset.
    /// </summary>
    [Theory]
    [InlineData(6, 8f, 0f)]
    [InlineData(5, 6f, 18f)]
    [InlineData(8, 8f, 10f)]
    [InlineData(4, 20f, 45f)]
    public void The_buoys_outline_runs_parallel_to_the_walls_off_the_shore(int sides, float radius, float angle)
    {
        var l = IslandLayout.From(new IslandData { position = [3f, 0f, -7f], sides = sides, radius = radius, angleOffset = angle }, 0);
        var corners = l.Corners();
        Assert.Equal(sides, corners.Length);
        // Both radii are measured to the middle of a side, not to a corner, which is why the
        // margin can simply be added.
        var outline = radius + IslandLayout.BUOY_MARGIN;
        // Adding sides before the remainder keeps the index from going negative: with 6 sides,
        // side 0 starts at corner (0 + 5) % 6 = 5, the last one. The middle of each side must then
        // lie at the outline's distance in the direction of the matching wall.
        for (var i = 0; i < sides; i++)
        {
            // Side i of the walk runs between corner i − 1 (the start corner for i = 0) and corner i;
            // its middle lies straight out from the centre through wall i's middle.
            var from = corners[(i + sides - 1) % sides];
            var middle = (from + corners[i]) * 0.5f;
            var phi = l.wallAngleOffset + 360f * i / sides;
            AssertNear(l.centre + IslandLayout.Direction(phi) * outline, middle);
        }
    }

    /// <summary>
    /// Each row breaks one rule and expects only a part of the message, so the rest of the wording
    /// may change freely. Where a count is derived the row depends on the geometry: a triangle with
    /// sides of 8 has its side middles only 8 / (2 · tan 60°) = 2.31 from the centre, too little
    /// once the buoys' margin is taken off.
    /// </summary>
    [Theory]
    [InlineData("""{ "position": [0, 0, 9], "sides": 7 }""", "'islands[0].sides' is 7; write a number of corners that divides 360")]
    [InlineData("""{ "position": [0, 0, 9], "sides": 0 }""", "'islands[0].sides' is 0")]
    [InlineData("""{ "sides": 6 }""", "missing field 'islands[0].position'")]
    [InlineData("""{ "position": [0, 0, 9], "startCorner": [0, 0, 0] }""", "has both 'position' and 'startCorner'")]
    [InlineData("""{ "position": [0, 0, 9], "heading": 90 }""", "'islands[0].heading' goes with 'startCorner'")]
    [InlineData("""{ "position": [0, 0, 9], "radius": 0 }""", "'islands[0].radius' is 0; write")]
    [InlineData("""{ "position": [0, 0, 9], "radius": 8, "sideLength": 9 }""", "the corners would lie on the island's shore")]
    [InlineData("""{ "startCorner": [0, 0, 0], "sides": 3, "sideLength": 8 }""", "leaves no room for land")]
    [InlineData("""{ "position": [0, 0, 9], "roads": [ { "points": [[0, 0, 0]] } ] }""", "'islands[0].roads[0].points' needs two points")]
    [InlineData("""{ "position": [0, 0, 9], "roads": [ { "points": [[0, 0, 0], [1, 1]] } ] }""", "'islands[0].roads[0].points[1]' needs three numbers")]
    [InlineData("""{ "position": [0, 0, 9], "plants": { "bushesPerTriangle": 99 } }""", "'islands[0].plants.bushesPerTriangle' is 99; write 0 (no plants) to 8")]
    [InlineData("""{ "position": [0, 0, 9], "plants": { "minScale": 2, "maxScale": 1 } }""", "write 0 ≤ minScale ≤ maxScale ≤ 10")]
    [InlineData("""{ "position": [0, 0, 9], "walls": { "sides": 7 } }""", "'islands[0].walls.sides' is 7; write 0 (no walls)")]
    [InlineData("""{ "position": [0, 0, 9], "walls": { "wallLength": -1 } }""", "'islands[0].walls.wallLength' is -1")]
    [InlineData("""{ "position": [0, 0, 9], "ground": { "hillAt": [1, 2, 3] } }""", "'islands[0].ground.hillAt' needs two numbers")]
    [InlineData("""{ "position": [0, 0, 9], "ground": { "height": -3 } }""", "is under the sea")]
    [InlineData("""{ "position": [0, 0, 9], "plams": 3 }""", "'islands[0].plams' is not a field the game knows in 'islands[0]'; write 'palms' instead")]
    public void The_lint_names_the_field_and_what_to_write(string island, string expected)
    {
        var result = Parse(island);
        Assert.False(result.ok);
        Assert.Contains(expected, result.message, StringComparison.Ordinal);
        Assert.StartsWith("levels/level05.json", result.message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_message_names_the_line_of_its_field_or_of_what_holds_a_missing_one()
    {
        var result = Parse("""
            { "position": [0, 0, 9],
                "sides": 7,
                "roads": [
                  { "points": [[0, 0, 0], [4, 0, 4]] },
                  { "points": [[0, 0, 0]] }
                ] },
              { "sides": 6 }
            """);
        var lines = result.message.Split('\n');
        Assert.Contains(lines, l => l.StartsWith("levels/level05.json(6): 'islands[0].sides' is 7", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("levels/level05.json(9): 'islands[0].roads[1].points' needs two points", StringComparison.Ordinal));
        // The second island has no position: the line where it starts.
        Assert.Contains(lines, l => l.StartsWith("levels/level05.json(11): missing field 'islands[1].position'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_long_form_overrides_what_it_names_and_derives_the_rest()
    {
        // Zeros and an empty list are written on purpose: they must count as given values and not
        // as fields left out, which would bring the defaults back.
        var result = Parse("""
            { "position": [10, 0, 0], "sides": 4, "radius": 10,
              "walls": { "wallHeight": 3 }, "pointsOfInterest": { "sides": 0 },
              "ground": { "height": 0, "hill": 0 }, "roads": [], "plants": { "bushesPerTriangle": 2, "randomSeed": 77 } }
            """);
        Assert.True(result.ok, result.message);
        // The index 2 and level seed 4 are there for the seed: derived, they would give 403 as in
        // the last assertion, but the 77 in the file must win.
        var l = IslandLayout.From(result.level!.islands![0], 2, seaHeight: -0.6f, levelSeed: 4);
        Assert.Equal((4, 10f, 3f, 1f), (l.wallSides, l.wallRadius, l.wallHeight, l.wallThickness));
        // The wall length is not in the file. It follows from the radius, measured to the wall's
        // middle, as 2 · 10 · tan(180° / 4) = 20.
        Assert.Equal(20f, l.wallLength, 1e-4f);
        Assert.Empty(l.Corners());
        Assert.Equal((0f, 0f), (l.groundHeight, l.hill));
        Assert.Empty(l.roads);
        Assert.Equal((2, 77), (l.bushesPerTriangle, l.randomSeed));
        // Left to the builder: the seed follows the level's and the island's place.
        Assert.Equal(403, IslandLayout.From(new IslandData { position = [0f, 0f, 0f] }, 2, levelSeed: 4).randomSeed);
    }

    /// <summary>
    /// Compares by distance, since the expected corners are rounded to five decimals and the
    /// computed ones carry float error. A gap equal to the tolerance already fails.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
