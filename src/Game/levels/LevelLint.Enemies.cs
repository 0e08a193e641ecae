/*
 * Finds what would make a level unplayable or off its lesson: bad enemies, things crowding the
 * start, a pirate led off flat ground, and a solution or palette that misses the level's idea or
 * tutorial. LevelReader.Parse calls CheckPlay last, after the size caps have passed, and it
 * appends to the shared error list instead of stopping, so one run can report many problems. Any
 * entry in that list makes LevelLoadResult drop the level. The solution is handled in two forms:
 * the idea tests mostly look at the cards as written, while the walk over the islands follows the
 * list that Unrolled makes. Message builds the text and finds the line through the field's path.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace PirateCode.Game;

/// <summary>
/// The lint's checks of enemies, of the reference solution against the level's idea, and of what each
/// level's tutorial needs. Each message names the file, the line, the field and what to write instead.
/// </summary>
public static partial class LevelLint
{
    /// <summary>The enemy looks a level may ask for, in <see cref="EnemyPrefabs"/> look order.</summary>
    public static readonly string[] ENEMY_TEMPLATES = ["DarkHull", "RedSails", "GreyGhost"];

    /// <summary>An idea a level teaches: what it means, and how its reference solution shows it.</summary>
    public sealed record Idea(string name, string meaning, Func<List<Command>, LevelData, bool> shownBy, string howToShow);

    /// <summary>
    /// CheckPlay finds an idea by its exact name and hands its test the parsed solution and the
    /// level. The tests read the cards as written, except "long-voyage", which counts turns after
    /// unrolling, so one turn in a Repeat that runs four times is enough. In "x is A or B
    /// &amp;&amp; y" the "or" belongs to the pattern, so the number test applies to both turns. For
    /// "measure", TurnLeft 45 passes (45 % 90 is 45) and so does Forward 23, but TurnLeft 90 with
    /// Forward 20 does not.
    /// </summary>
    public static readonly Idea[] IDEAS =
    [
        new("forward", "sail straight ahead", (p, _) => Uses(p, ECommandType.Forward), "a Forward card"),
        new("turn-left", "turn left, then sail", (p, _) => Uses(p, ECommandType.TurnLeft) && Uses(p, ECommandType.Forward), "a TurnLeft and a Forward card"),
        new("measure", "measure with the compass before sailing", (p, _) => p.Any(c => c.type is ECommandType.TurnLeft or ECommandType.TurnRight && c.value % 90 != 0) || p.Any(c => c.type == ECommandType.Forward && c.value % 10 != 0), "a turn that is not a right angle, or a distance that is not a round ten"),
        new("turn-right-and-fire", "turn right and fire the cannon", (p, _) => Uses(p, ECommandType.TurnRight) && Uses(p, ECommandType.Fire), "a TurnRight and a Fire card"),
        new("repeat", "repeat cards instead of writing them again", (p, _) => p.Any(c => c.type == ECommandType.Repeat && c.range > 0), "a Repeat card covering the cards below it"),
        new("repeat-inside-repeat", "a repeat inside a repeat", (p, _) => Nested(p), "a Repeat inside the block of another Repeat"),
        new("measure-the-side", "measure an island's side, then repeat", (p, _) => p.Any(c => c.type == ECommandType.Repeat && c.range > 0), "a Repeat card covering the cards below it"),
        new("fire-with-repeat", "fire again and again with a repeat", (p, _) => RepeatCovers(p, ECommandType.Fire), "a Repeat whose block holds a Fire card"),
        new("two-repeats", "two repeats, each round cards of its own", (p, _) => p.Count(c => c.type == ECommandType.Repeat && c.range > 0) >= 2, "two Repeat cards, each covering cards below it"),
        new("odd-angles", "turns that are not multiples of 45", (p, _) => p.Any(c => c.type is ECommandType.TurnLeft or ECommandType.TurnRight && c.value % 45 != 0), "a turn whose number is not a multiple of 45"),
        new("aim-and-fire", "turn an odd angle, then fire", (p, _) => Uses(p, ECommandType.Fire) && p.Any(c => c.type is ECommandType.TurnLeft or ECommandType.TurnRight && c.value % 45 != 0), "a Fire card and a turn whose number is not a multiple of 45"),
        new("two-islands", "a voyage round two islands", (p, l) => (l.islands?.Count ?? 0) >= 2 && Uses(p, ECommandType.Forward), "two islands in 'islands' and a Forward card"),
        new("bigger-ring", "a bigger ring of ships", (p, l) => l.enemyRings?.Any(r => r.sides >= 4) == true && Nested(p), "a ring of 4 or more ships and a Repeat inside a Repeat"),
        new("walk", "walk the pirate along the path", (p, l) => l.actor == "Pirate" && !Uses(p, ECommandType.Fire), "\"actor\": \"Pirate\" and no Fire card"),
        new("long-voyage", "a long voyage with many turns", (p, _) => Unrolled(p).Count(c => c.type is ECommandType.TurnLeft or ECommandType.TurnRight) >= 4, "four turns or more on the way (repeats count as often as they run)"),
        new("everything", "everything learnt so far", (p, _) => Uses(p, ECommandType.Forward) && Uses(p, ECommandType.Fire) && Nested(p) && (Uses(p, ECommandType.TurnLeft) || Uses(p, ECommandType.TurnRight)), "Forward, a turn, Fire and a Repeat inside a Repeat"),
    ];

    /// <summary>What the tutorial of a level reads: the cards it asks the child to use and the objects it looks for.</summary>
    public sealed record TutorialNeeds(ECommandType[] cards, string[] objects);

    /// <summary>
    /// Keyed by level number; a level without an entry gets no tutorial check. The object strings
    /// are matched by the switch in CheckPlay, where a string that no arm knows counts as present,
    /// so a new kind of object needs an arm there as well as an entry here.
    /// </summary>
    public static readonly Dictionary<int, TutorialNeeds> TUTORIALS = new()
    {
        [1] = new([ECommandType.Forward], []),
        [2] = new([ECommandType.TurnLeft, ECommandType.Forward], []),
        [3] = new([ECommandType.TurnLeft, ECommandType.Forward], ["goal named \"Barrel Basic\""]),
        [4] = new([ECommandType.TurnRight, ECommandType.Fire], ["enemy"]),
        [5] = new([ECommandType.Repeat, ECommandType.Forward, ECommandType.TurnLeft], ["island"]),
        [6] = new([ECommandType.Repeat, ECommandType.Fire, ECommandType.TurnLeft], ["enemy"]),
    };

    /// <summary>How far from the start nothing may stand: the ship's own size and a little room.</summary>
    public const float START_CLEARANCE = 3f;

    /// <summary>
    /// Checks a level's enemies, its idea and solution, its tutorial's needs and the space around
    /// the start. <paramref name="level"/> is the level's number when the file is one of the game's
    /// (its tutorial is checked), 0 otherwise; <paramref name="text"/> gives the lines.
    /// </summary>
    public static void CheckPlay(LevelData level, string file, List<string> errors, string? text, int levelNumber)
    {
        // Without the text the map stays empty, and LineOf then answers 1 for each field.
        var lines = text is null ? new Dictionary<string, int>() : LevelFieldLines.Read(text);
        void Error(string field, string problem, string fix) => errors.Add(Message(file, lines, field, problem, fix));

        // Null entries and those IsName rejects are dropped first, because Enum.Parse throws on a
        // name it does not know. The set may therefore end up empty, which the checks below have
        // to allow for.
        var palette = new HashSet<ECommandType>((level.palette ?? []).Where(c => c is not null && IsName<ECommandType>(c)).Select(Enum.Parse<ECommandType>));

        for (var i = 0; i < (level.enemies?.Count ?? 0); i++)
        {
            var e = level.enemies![i];
            var where = $"enemies[{i}]";
            // The checks below read the entry's fields, so an empty entry is reported once and
            // skipped.
            if (e is null) { Error(where, "is empty", "{ \"position\": [x, 0, z], \"heading\": 0, \"startEnergy\": 1 }"); continue; }
            if (e.position is not { Length: 3 }) Error(where + ".position", e.position is null ? "is missing" : "needs three numbers", "[x, 0, z]");
            CheckEnergy(e.startEnergy, where + ".startEnergy", Error);
            if (e.template is not null && !ENEMY_TEMPLATES.Contains(e.template, StringComparer.Ordinal))
                Error(where + ".template", $"names an unknown template '{e.template}'", "one of " + string.Join(", ", ENEMY_TEMPLATES.Select(t => $"\"{t}\"")));
        }

        for (var i = 0; i < (level.enemyRings?.Count ?? 0); i++)
        {
            var r = level.enemyRings![i];
            var where = $"enemyRings[{i}]";
            if (r is null) { Error(where, "is empty", "{ \"sides\": 1, \"radius\": 20, \"startEnergy\": 1, \"templates\": [\"DarkHull\"] }"); continue; }
            if (r.sides < 1) Error(where + ".sides", $"is {r.sides}: a ring needs at least one ship", "1 or more");
            // Written as "not more than 0" so that NaN, which fails every comparison, is caught
            // too; IsFinite then rejects infinity.
            if (!(r.radius > 0f) || !float.IsFinite(r.radius)) Error(where + ".radius", $"is {r.radius.ToString(CultureInfo.InvariantCulture)}: it must be more than 0", "the distance from the start to the ships, such as 20");
            CheckEnergy(r.startEnergy, where + ".startEnergy", Error);
            if (r.templates is null || r.templates.Count == 0)
                Error(where + ".templates", "is empty: the ring has no ships to place", "[\"DarkHull\"]");
            else
                for (var k = 0; k < r.templates.Count; k++)
                    if (!ENEMY_TEMPLATES.Contains(r.templates[k], StringComparer.Ordinal))
                        Error($"{where}.templates", $"names an unknown template '{r.templates[k]}'", "one of " + string.Join(", ", ENEMY_TEMPLATES.Select(t => $"\"{t}\"")));
        }

        // Nothing may touch the ship where it starts, or the first move would bounce.
        foreach (var (field, at, size) in ThingsNearStart(level))
        {
            // Height is ignored: the distance is measured on the x-z plane from [0, 0, 0], where
            // the player starts.
            var flat = MathF.Sqrt(at.X * at.X + at.Z * at.Z);
            // The gap is taken from the thing's edge, not its centre. An enemy (size 1.6) at [0,
            // 0, 4] leaves 2.4, less than 3, and is told to stand at least 4.6 away; at [3, 0, 4]
            // it is 5 units off, leaves 3.4 and passes.
            if (flat - size < START_CLEARANCE)
                Error(field, $"stands {flat.ToString("0.#", CultureInfo.InvariantCulture)} units from the start, touching the ship", $"a place at least {(START_CLEARANCE + size).ToString("0.#", CultureInfo.InvariantCulture)} units from [0, 0, 0]");
        }

        // The pirate walks: it has no cannon.
        if (level.actor == "Pirate" && palette.Contains(ECommandType.Fire))
            Error("palette", "offers Fire to the pirate on foot, who has no cannon", "the palette without \"Fire\"");

        // The pirate walks on flat ground at y = 0 all along the solution's route.
        if (level.actor == "Pirate" && solution0(level) is { Count: > 0 } walk && OffFlatGround(level, walk) is { } off)
        {
            // The walk is done in two dimensions, so the Y of this point is the level's z and goes
            // in the third place.
            var at = $"[{off.at.X.ToString("0.#", CultureInfo.InvariantCulture)}, 0, {off.at.Y.ToString("0.#", CultureInfo.InvariantCulture)}]";
            // The island index is printed for a hill or a wrong height. For Sea it is -1, so the
            // last arm leaves it out.
            var (problem, fix) = off.why switch
            {
                Ground.Hill => ($"walks the pirate up the hill of islands[{off.island}] at {at}", $"a route round the hill, or \"ground\": {{ \"hill\": 0 }} (flat) or a \"hillAt\" away from the route in islands[{off.island}],"),
                Ground.NotAtZero => ($"walks the pirate on islands[{off.island}], whose ground is not at height 0, at {at}", "\"seaHeight\": -0.55 (the ground then lies at 0)"),
                _ => ($"walks the pirate off every island at {at}", "a route that stays inside an island's shore (its 'radius' from the centre), or a bigger island,"),
            };
            Error("solution", problem, fix);
        }

        // The idea and the reference solution.
        var idea = level.idea is null ? null : IDEAS.FirstOrDefault(d => d.name == level.idea);
        // A missing idea is an error for the game's own levels alone, whose number is above 0. An
        // idea that is named but unknown is reported for any file.
        if (level.idea is null && levelNumber > 0) Error("idea", "is missing: every level teaches one idea", "one of " + string.Join(", ", IDEAS.Select(d => $"\"{d.name}\"")));
        else if (level.idea is not null && idea is null) Error("idea", $"names an unknown idea '{level.idea}'", "one of " + string.Join(", ", IDEAS.Select(d => $"\"{d.name}\"")));
        // Stays null when the text is missing or cannot be parsed, and the two solution checks
        // below are then skipped.
        List<Command>? solution = null;
        try { solution = level.solution is null ? null : ProgramText.Parse(level.solution); }
        catch (FormatException) { /* reported with the other solution checks */ }
        if (solution is { Count: > 0 } && idea is not null && !idea.shownBy(solution, level))
            Error("solution", $"does not use the level's idea \"{idea.name}\" ({idea.meaning})", $"a solution with {idea.howToShow}");
        // An empty palette is passed over here, or each card of the solution would be reported as
        // not offered. Distinct gives one message per kind of card, however often it is used.
        if (solution is { Count: > 0 } && palette.Count > 0)
            foreach (var kind in solution.Select(c => c.type).Distinct())
                if (!palette.Contains(kind)) Error("solution", $"uses the card {kind}, which the palette does not offer", $"\"{kind}\" in 'palette', or a solution with only {string.Join(", ", palette)},");

        // The tutorial of the level, where it has one.
        if (levelNumber > 0 && TUTORIALS.TryGetValue(levelNumber, out var needs))
        {
            // Unlike the solution check, this one also runs on an empty palette and then names
            // each card the tutorial needs.
            foreach (var card in needs.cards)
                if (!palette.Contains(card)) Error("palette", $"lacks the card {card}, which the tutorial of level {levelNumber} asks for", $"\"{card}\" in 'palette'");
            foreach (var thing in needs.objects)
            {
                // For "enemy", single ships and the ships of all rings are added up, a null ring
                // counting 0: no enemies and one ring with 3 sides gives 3, which is enough.
                var ok = thing switch
                {
                    "enemy" => (level.enemies?.Count ?? 0) + (level.enemyRings?.Sum(r => r?.sides ?? 0) ?? 0) > 0,
                    "island" => (level.islands?.Count ?? 0) > 0,
                    _ when thing.StartsWith("goal named", StringComparison.Ordinal) => level.goal?.name == "Barrel Basic",
                    _ => true,
                };
                if (!ok) Error(thing == "enemy" ? "enemyRings" : thing == "island" ? "islands" : "goal.name", $"lacks the {thing} that the tutorial of level {levelNumber} looks for", thing == "enemy" ? "an enemy in 'enemies' or 'enemyRings'" : thing == "island" ? "an island in 'islands'" : "\"name\": \"Barrel Basic\"");
            }
        }
    }

    /// <summary>The levels of the game that must all be there: 1 to <see cref="LevelScenes.MAX_LEVELS"/>.</summary>
    public static IEnumerable<string> MissingLevels(Func<int, bool> exists)
    {
        for (var n = 1; n <= LevelScenes.MAX_LEVELS; n++)
            if (!exists(n)) yield return $"{LevelReader.FileOf(n)}(1): the level file is missing; write it (copy a level of the same page and change it)";
    }

    private static void CheckEnergy(int energy, string field, Action<string, string, string> error)
    {
        // Each point of energy becomes one gem let out while the ship sinks, so the upper bound
        // comes from how many gems fit into the sinking clip, not from how hard the fight should
        // be.
        if (energy < 1) error(field, $"is {energy}: a ship needs at least one point of energy", "1 or more");
        else if (energy > EnemyPrefabs.MaxEnergy)
            error(field, $"is {energy}: its {energy} gems (one every {EnemyShip.GEM_INTERVAL.ToString(CultureInfo.InvariantCulture)} s) would not all come out during the {EnemyPrefabs.SINK_CLIP_LENGTH.ToString(CultureInfo.InvariantCulture)} s \"{EnemyShip.SINK_CLIP}\" clip", $"{EnemyPrefabs.MaxEnergy} or less");
    }

    /// <summary>Everything the ship bounces off or ends at, with how far it reaches from its centre (loot is tapped, not touched).</summary>
    private static IEnumerable<(string field, System.Numerics.Vector3 at, float size)> ThingsNearStart(LevelData level)
    {
        // A position without exactly three numbers is skipped, here and for the obstacles and
        // enemies below, since there is no point to measure from.
        if (level.goal?.position is { Length: 3 } g) yield return ("goal.position", LevelReader.Vector(g), 2f);
        // An obstacle reaches half its first size number: a size of [6, 1, 2] gives 3, and one
        // without a proper size counts as 2 wide and gives 1. Walls are left out.
        for (var i = 0; i < (level.obstacles?.Count ?? 0); i++)
            if (level.obstacles![i]?.position is { Length: 3 } p && level.obstacles[i].kind != "Wall")
                yield return ($"obstacles[{i}].position", LevelReader.Vector(p), (level.obstacles[i].size is { Length: 3 } s ? s[0] : 2f) * 0.5f);
        for (var i = 0; i < (level.enemies?.Count ?? 0); i++)
            if (level.enemies![i]?.position is { Length: 3 } p) yield return ($"enemies[{i}].position", LevelReader.Vector(p), 1.6f);
        // A ring's ships all stand at the same distance from the start, so one point at [radius,
        // 0, 0] stands for the whole ring. A radius that is not above 0 has already been reported.
        for (var i = 0; i < (level.enemyRings?.Count ?? 0); i++)
            if (level.enemyRings![i] is { } r && r.radius > 0f) yield return ($"enemyRings[{i}].radius", new System.Numerics.Vector3(r.radius, 0f, 0f), 1.6f);
    }

    /// <summary>
    /// Gives null for a missing or malformed solution, so the pirate's route check is simply
    /// skipped.
    /// </summary>
    private static List<Command>? solution0(LevelData level)
    {
        try { return level.solution is null ? null : ProgramText.Parse(level.solution); }
        catch (FormatException) { return null; }
    }

    /// <summary>
    /// Why a point is no good for walking: Sea is inside no island, Hill is on an island's slope,
    /// NotAtZero is on an island whose ground lies above or below height 0.
    /// </summary>
    private enum Ground { Sea, Hill, NotAtZero }

    /// <summary>The first point of the route (x, z), walked a unit at a time, that is not on an island's flat ground at height 0, and why; none when all are.</summary>
    private static (System.Numerics.Vector2 at, Ground why, int island)? OffFlatGround(LevelData level, List<Command> program)
    {
        // The index from the level file is kept beside each layout, because empty islands and
        // those with fewer than 3 sides are left out and the place in this list may then differ
        // from the one the message must name.
        var layouts = new List<(IslandLayout layout, int index)>();
        for (var i = 0; i < (level.islands?.Count ?? 0); i++)
            if (level.islands![i] is { sides: >= 3 } island) layouts.Add((IslandLayout.From(island, i, level.seaHeight, level.seed), i));
        (Ground why, int island)? Check(System.Numerics.Vector2 p)
        {
            (Ground, int)? worst = (Ground.Sea, -1);
            // One island with flat ground at this point is enough, even where another overlaps it
            // with a hill. Otherwise the last island that holds the point gives the reason, and
            // Sea remains when none does.
            foreach (var (l, i) in layouts)
            {
                var d = p - new System.Numerics.Vector2(l.centre.X, l.centre.Z);
                // The usable ground ends 0.75 short of the radius: on an island of radius 10, a
                // point 9.5 from the centre already counts as off it.
                if (d.Length() > l.radius - 0.75f) continue;
                if (MathF.Abs(l.groundHeight) > 0.05f) { worst = (Ground.NotAtZero, i); continue; }
                // hillAt is measured from the island's centre, as d is, so the two can be
                // subtracted directly. A hill of 0.05 or lower counts as flat.
                if (l.hill > 0.05f && (d - l.hillAt).Length() <= l.hillRadius) { worst = (Ground.Hill, i); continue; }
                return null;
            }
            return worst;
        }
        var at = System.Numerics.Vector2.Zero;
        var heading = 0f;
        // The starting point is tested before any card, so a start off the island is found even if
        // the program never moves.
        if (Check(at) is { } first) return (at, first.why, first.island);
        foreach (var c in Unrolled(program))
        {
            // Turns change the heading without moving, so there is no new point to test. Left
            // lowers the angle and right raises it.
            if (c.type == ECommandType.TurnLeft) heading -= c.value;
            else if (c.type == ECommandType.TurnRight) heading += c.value;
            else if (c.type == ECommandType.Forward)
            {
                // Heading 0 points along +z and 90 along +x, so TurnRight 90 then Forward 2 visits
                // (1, 0) and (2, 0). The sign makes a negative number walk backwards.
                var dir = new System.Numerics.Vector2(MathF.Sin(heading * MathF.PI / 180f), MathF.Cos(heading * MathF.PI / 180f)) * MathF.Sign(c.value);
                // Widening to long matters because Math.Abs throws on the lowest int. The cap
                // bounds the work for one card.
                for (long k = 0; k < Math.Min(Math.Abs((long)c.value), MAX_CARD_NUMBER); k++)
                {
                    at += dir;
                    if (Check(at) is { } off) return (at, off.why, off.island);
                }
            }
        }
        return null;
    }

    private static bool Uses(List<Command> p, ECommandType kind) => p.Any(c => c.type == kind);

    /// <summary>Whether some Repeat lies inside the block of another.</summary>
    private static bool Nested(List<Command> p)
    {
        for (var i = 0; i < p.Count; i++)
        {
            // A Repeat with no range covers no cards, so nothing can lie inside it.
            if (p[i].type != ECommandType.Repeat || p[i].range <= 0) continue;
            // The block is the range cards right after the Repeat: at index 0 with range 2 it is
            // indices 1 and 2. A range running past the end of the program is cut at the last
            // card.
            for (var k = i + 1; k <= Math.Min(p.Count - 1, i + p[i].range); k++)
                if (p[k].type == ECommandType.Repeat) return true;
        }
        return false;
    }

    /// <summary>The program as the ship carries it out, each Repeat's block written out as often as it runs.</summary>
    public static List<Command> Unrolled(List<Command> p)
    {
        var result = new List<Command>();
        Unroll(p, 0, p.Count, result);
        return result;
    }

    private static void Unroll(List<Command> p, int from, int to, List<Command> result)
    {
        // The limit is tested before each card is added, so the list never grows past 10,000.
        // Without it, three nested Repeats of 100 would write a single card a million times.
        for (var i = from; i < to && result.Count < 10_000; i++)
        {
            var c = p[i];
            if (c.type != ECommandType.Repeat) { result.Add(c); continue; }
            // The end is exclusive and cannot pass the enclosing block's end, so an inner Repeat
            // never takes cards from outside the outer one.
            var end = Math.Min(to, i + 1 + Math.Max(0, c.range));
            // A count of 0 or less drops the block, and one above 100 runs as 100. Repeat 2 with
            // range 1, then Forward, then TurnLeft, gives Forward, Forward, TurnLeft.
            for (var k = 0; k < Math.Clamp(c.value, 0, 100); k++) Unroll(p, i + 1, end, result);
            // Steps over the block just written out; the loop's own increment then lands on the
            // first card after it. With range 0 this leaves i where it was.
            i = end - 1;
        }
    }

    /// <summary>
    /// Goes by position in the flat list, so a card inside an inner Repeat also counts when it lies
    /// within the outer one's range.
    /// </summary>
    private static bool RepeatCovers(List<Command> p, ECommandType kind)
    {
        for (var i = 0; i < p.Count; i++)
        {
            if (p[i].type != ECommandType.Repeat || p[i].range <= 0) continue;
            for (var k = i + 1; k <= Math.Min(p.Count - 1, i + p[i].range); k++)
                if (p[k].type == kind) return true;
        }
        return false;
    }

    /// <summary>"file(line): 'field' problem; write fix instead". The line is the field's own, or the nearest enclosing one's.</summary>
    public static string Message(string file, IReadOnlyDictionary<string, int> lines, string field, string problem, string fix)
        => $"{file}({LineOf(lines, field)}): '{field}' {problem}; write {fix} instead";

    private static int LineOf(IReadOnlyDictionary<string, int> lines, string field)
    {
        // Shortens the path from the right until a known field is found: "enemies[2].position",
        // then "enemies[2]", then "enemies". A missing field is thus reported at the entry that
        // should hold it.
        for (var path = field; path.Length > 0;)
        {
            if (lines.TryGetValue(path, out var line)) return line;
            var cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
            if (cut <= 0) break;
            path = path[..cut];
        }
        return 1;
    }
}

