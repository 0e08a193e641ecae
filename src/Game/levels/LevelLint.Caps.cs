using System.Globalization;

namespace PirateCode.Game;

/// <summary>
/// The most a level file may ask for: counts of things, sizes of rings, numbers on cards, lengths of
/// names. A level of the game needs far less; the caps keep a careless or hostile file from taking
/// the game's memory or time (200 islands, a ring of 100,000 ships, a chest paying two billion gems).
/// </summary>
public static partial class LevelLint
{
    /// <summary>One cap: the field (a path, "[]" standing for every item of a list), and the allowed range.</summary>
    public sealed record Cap(string field, long min, long max, string what);

    /// <summary>The largest number a card of the solution may carry (a distance, a turn, a Fire's reach).</summary>
    public const int MAX_CARD_NUMBER = 1000;

    /// <summary>The most times a Repeat of the solution may run its block.</summary>
    public const int MAX_REPEAT_COUNT = 50;

    /// <summary>The game's levels with a parrot tutorial (1 to this), which a teacher's level may name.</summary>
    public const int TUTORIAL_LEVELS = 6;

    /// <summary>How deep the solution's Repeats may nest.</summary>
    public const int MAX_NESTING = 4;

    public static readonly Cap[] CAPS =
    [
        new("islands", 0, 12, "islands"),
        new("islands[].roads", 0, 6, "roads on an island"),
        new("islands[].roads[].points", 0, 40, "points on a road"),
        new("islands[].name", 0, 40, "letters in an island's name"),
        new("obstacles", 0, 40, "obstacles"),
        new("obstacles[].name", 0, 40, "letters in an obstacle's name"),
        new("loot", 0, 40, "loot items"),
        new("enemies", 0, 12, "enemy ships"),
        new("enemies[].name", 0, 40, "letters in a ship's name"),
        new("enemyRings", 0, 4, "rings of ships"),
        new("enemyRings[].sides", 0, 12, "ships in a ring"),
        new("enemyRings[].templates", 0, 12, "looks of a ring"),
        new("goal.gemSpawnCount", 0, 30, "gems the goal pays"),
        new("goal.coinSpawnCount", 0, 30, "coins the goal pays"),
        new("goal.name", 0, 40, "letters in the goal's name"),
        new("palette", 0, 7, "cards in the palette"),
        new("ambient", 0, 30, "ambient things"),
        new("title", 0, 60, "letters in the title"),
        new("solution", 0, 2000, "letters in the solution"),
        new("solution.cards", 0, 60, "cards in the solution"),
        new("solution.nesting", 0, MAX_NESTING, "Repeats inside Repeats"),
        new("solution.number", -MAX_CARD_NUMBER, MAX_CARD_NUMBER, "the number on a card"),
        new("solution.repeat", -MAX_REPEAT_COUNT, MAX_REPEAT_COUNT, "the times a Repeat runs"),
        new("tutorial", 1, TUTORIAL_LEVELS, "the level whose tutorial plays"),
    ];

    private static Cap CapOf(string field) => CAPS.First(c => c.field == field);

    /// <summary>
    /// Appends a message for every value out of its cap ("file(line): 'islands' holds 200 islands;
    /// write 0 to 12 instead"); returns whether all were inside, so that the checks which walk the
    /// level (its islands, its solution's route) run only on a level of sane size.
    /// </summary>
    public static bool CheckCaps(LevelData level, string file, List<string> errors, IReadOnlyDictionary<string, int> lines)
    {
        var before = errors.Count;
        void Over(string capField, string field, long value)
        {
            var cap = CapOf(capField);
            if (value >= cap.min && value <= cap.max) return;
            errors.Add(Message(file, lines, field, $"holds {value.ToString(CultureInfo.InvariantCulture)} {cap.what}", $"{cap.min.ToString(CultureInfo.InvariantCulture)} to {cap.max.ToString(CultureInfo.InvariantCulture)}"));
        }
        void Text(string capField, string field, string? value)
        {
            if (value is not null) Over(capField, field, value.Length);
        }

        Over("islands", "islands", level.islands?.Count ?? 0);
        for (var i = 0; i < Math.Min(level.islands?.Count ?? 0, 100); i++)
        {
            var island = level.islands![i];
            if (island is null) continue;
            Text("islands[].name", $"islands[{i}].name", island.name);
            Over("islands[].roads", $"islands[{i}].roads", island.roads?.Count ?? 0);
            for (var k = 0; k < Math.Min(island.roads?.Count ?? 0, 100); k++)
                if (island.roads![k]?.points is { } points) Over("islands[].roads[].points", $"islands[{i}].roads[{k}].points", points.Count);
        }
        Over("obstacles", "obstacles", level.obstacles?.Count ?? 0);
        for (var i = 0; i < Math.Min(level.obstacles?.Count ?? 0, 100); i++) Text("obstacles[].name", $"obstacles[{i}].name", level.obstacles![i]?.name);
        Over("loot", "loot", level.loot?.Count ?? 0);
        Over("enemies", "enemies", level.enemies?.Count ?? 0);
        for (var i = 0; i < Math.Min(level.enemies?.Count ?? 0, 100); i++) Text("enemies[].name", $"enemies[{i}].name", level.enemies![i]?.name);
        Over("enemyRings", "enemyRings", level.enemyRings?.Count ?? 0);
        for (var i = 0; i < Math.Min(level.enemyRings?.Count ?? 0, 100); i++)
        {
            var ring = level.enemyRings![i];
            if (ring is null) continue;
            Over("enemyRings[].sides", $"enemyRings[{i}].sides", ring.sides);
            if (ring.templates is { Count: > 0 } t) Over("enemyRings[].templates", $"enemyRings[{i}].templates", t.Count);
        }
        if (level.goal is { } goal)
        {
            Over("goal.gemSpawnCount", "goal.gemSpawnCount", goal.gemSpawnCount);
            Over("goal.coinSpawnCount", "goal.coinSpawnCount", goal.coinSpawnCount);
            Text("goal.name", "goal.name", goal.name);
        }
        if (level.palette is { Count: > 0 } palette) Over("palette", "palette", palette.Count);
        Over("ambient", "ambient", level.ambient?.Count ?? 0);
        Text("title", "title", level.title);
        if (level.tutorial is { } tutorial) Over("tutorial", "tutorial", tutorial);
        if (level.solution is { } text)
        {
            Text("solution", "solution", text);
            if (text.Length <= CapOf("solution").max && solution0(level) is { Count: > 0 } program)
            {
                Over("solution.cards", "solution", program.Count);
                Over("solution.nesting", "solution", Nesting(program));
                foreach (var c in program)
                {
                    if (c.type == ECommandType.Repeat) Over("solution.repeat", "solution", c.value);
                    else Over("solution.number", "solution", c.value);
                }
            }
        }
        return errors.Count == before;
    }

    /// <summary>How many Repeats lie inside the block of another, at the deepest.</summary>
    private static int Nesting(List<Command> p)
    {
        var ends = new Stack<int>();
        var deepest = 0;
        for (var i = 0; i < p.Count; i++)
        {
            while (ends.Count > 0 && i > ends.Peek()) ends.Pop();
            if (p[i].type != ECommandType.Repeat || p[i].range <= 0) continue;
            deepest = Math.Max(deepest, ends.Count);
            ends.Push(i + p[i].range);
        }
        return deepest;
    }
}
