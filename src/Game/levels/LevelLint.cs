/*
 * Walks a deserialized LevelData field by field and collects a message for each value that could
 * not be built into a scene, so that one run reports many problems at once. Check is the entry:
 * LevelReader.Parse calls it after the JSON is read, and a single message is enough to make
 * LevelLoadResult drop the level. It handles the top-level fields itself and hands the islands to
 * CheckIslands; both lean on the small CheckVector, CheckNumber and CheckPositive helpers. No
 * state is kept between calls: the messages go into the caller's list, through a delegate that
 * puts the file name in front. LevelScenes.Build later parses names and dereferences fields
 * without testing them again, so it depends on these checks having passed.
 */
namespace PirateCode.Game;

/// <summary>Checks a level for fields left out and names the game does not know.</summary>
public static partial class LevelLint
{
    /// <summary>
    /// Matched by exact case. LevelScenes.Build tests only for "Pirate" and makes the ship for
    /// anything else, so a misspelt actor would turn into a ship unnoticed without this list.
    /// </summary>
    public static readonly string[] ACTORS = ["Ship", "Pirate"];
    public static readonly string[] GOAL_LOOKS = ["Chest", "Barrel"];
    public static readonly string[] OBSTACLE_KINDS = ["Wall", "Rock", "Barrel"];
    /// <summary>
    /// A subset of ETemplates: a template the enum defines but this list lacks is still refused as
    /// loot.
    /// </summary>
    public static readonly ETemplates[] LOOT_TEMPLATES = [ETemplates.Gem, ETemplates.SmallGem, ETemplates.Coin];

    /// <summary>Appends one message per problem, each starting with the file's name.</summary>
    public static void Check(LevelData level, string file, List<string> errors)
    {
        // Captures the file name and the list, so the helpers can take it as a plain
        // Action<string> and need to know neither.
        void Error(string text) => errors.Add($"{file}: {text}");

        // Music is mandatory because LevelScenes.Build runs Enum.Parse on it, which throws on null
        // or on an unknown name.
        if (level.music is null) Error("missing field 'music'; write \"music\": \"IslandTheme\" (or another of " + string.Join(", ", Enum.GetNames<EMusic>()) + ") instead");
        else if (!IsName<EMusic>(level.music)) Error($"unknown music '{level.music}' in 'music'; write one of {string.Join(", ", Enum.GetNames<EMusic>())} instead");

        // A missing actor is accepted; the level then gets the ship.
        if (level.actor is not null && !ACTORS.Contains(level.actor, StringComparer.Ordinal))
            Error($"unknown actor '{level.actor}' in 'actor'; write one of {string.Join(", ", ACTORS)} instead");

        var palette = new HashSet<ECommandType>();
        if (level.palette is null || level.palette.Count == 0) Error("missing field 'palette' (the cards the palette offers); write \"palette\": [\"Forward\"] instead");
        else
        {
            foreach (var card in level.palette)
            {
                // IsName has to come first: Enum.Parse throws on an unknown name and accepts
                // digits such as "3". The null test covers a null entry in the JSON array.
                if (card is not null && IsName<ECommandType>(card)) palette.Add(Enum.Parse<ECommandType>(card));
                else Error($"unknown card kind '{card}' in 'palette'; write one of {string.Join(", ", Enum.GetNames<ECommandType>())} instead");
            }
        }

        if (level.camera is not null)
        {
            // Both camera vectors may be left out: the camera is then created without an opening,
            // and the top view aims halfway to the goal, or at the origin when there is no goal.
            CheckVector(level.camera.opening, "camera.opening", Error, required: false);
            CheckVector(level.camera.topView, "camera.topView", Error, required: false);
        }

        if (level.goal is null)
        {
            // A level won by sinking a ring of ships needs no goal.
            if ((level.enemyRings?.Count ?? 0) == 0) Error("missing field 'goal'; write \"goal\": { \"position\": [0, 0, 30] } (or a ring of ships in 'enemyRings') instead");
        }
        else
        {
            CheckVector(level.goal.position, "goal.position", Error, required: true);
            if (level.goal.look is not null && !GOAL_LOOKS.Contains(level.goal.look, StringComparer.Ordinal))
                Error($"unknown goal look '{level.goal.look}' in 'goal.look'; write one of {string.Join(", ", GOAL_LOOKS)} instead");
            if (level.goal.gemSpawnCount < 0 || level.goal.coinSpawnCount < 0) Error("'goal' spawn counts cannot be negative; write 0 or more instead");
        }

        CheckIslands(level, Error);

        // An absent list counts as zero entries, so the body runs only when the list exists, which
        // is what makes the null-forgiving access valid. The loot, island and road loops follow
        // the same pattern.
        for (var i = 0; i < (level.obstacles?.Count ?? 0); i++)
        {
            var o = level.obstacles![i];
            var where = $"obstacles[{i}]";
            // A null entry ends this pass, since every later check reads a member of it.
            if (o is null) { Error($"{where} is empty; write {{ \"kind\": \"Rock\", \"position\": [x, 0, z] }} instead"); continue; }
            if (o.kind is null) Error($"missing field '{where}.kind'; write one of {string.Join(", ", OBSTACLE_KINDS)} instead");
            else if (!OBSTACLE_KINDS.Contains(o.kind, StringComparer.Ordinal)) Error($"unknown obstacle kind '{o.kind}' in {where}.kind; write one of {string.Join(", ", OBSTACLE_KINDS)} instead");
            CheckVector(o.position, where + ".position", Error, required: true);
            // Only a wall must give its size; for the other kinds it may be missing, but a size
            // that is given must still be a valid vector.
            CheckVector(o.size, where + ".size", Error, required: o.kind == "Wall");
        }

        for (var i = 0; i < (level.loot?.Count ?? 0); i++)
        {
            var l = level.loot![i];
            var where = $"loot[{i}]";
            if (l is null) { Error($"{where} is empty; write {{ \"template\": \"Coin\", \"position\": [x, 0, z] }} instead"); continue; }
            if (l.template is null) Error($"missing field '{where}.template'; write one of {string.Join(", ", LOOT_TEMPLATES)} instead");
            else if (!IsName<ETemplates>(l.template) || !LOOT_TEMPLATES.Contains(Enum.Parse<ETemplates>(l.template)))
                Error($"unknown template '{l.template}' in {where}.template; write one of {string.Join(", ", LOOT_TEMPLATES)} instead");
            CheckVector(l.position, where + ".position", Error, required: true);
        }

        if (level.solution is null) Error("missing field 'solution' (a program that wins the level); write \"solution\": \"Forward 30\" instead");
        else
        {
            try
            {
                // Parsed only to prove that the text is a program with at least one command;
                // nothing is run here. A FormatException becomes a message, while any other
                // exception would leave Check.
                var program = ProgramText.Parse(level.solution);
                if (program.Count == 0) Error("'solution' is empty; write the program that wins, such as \"Forward 30\", instead");
            }
            catch (FormatException e)
            {
                Error($"'solution' is not a program: {e.Message}; write cards such as \"TurnLeft 90, Repeat 3 (Forward 10)\" instead");
            }
        }
    }

    #region Islands and the sea

    /// <summary>Corner counts a child can turn by in whole degrees.</summary>
    public static readonly int[] SIDE_COUNTS = [3, 4, 5, 6, 8, 9, 10, 12];

    /// <summary>The most plants proposed on a triangle of the ground.</summary>
    public const int MAX_BUSHES_PER_TRIANGLE = 8;

    private static void CheckIslands(LevelData level, Action<string> error)
    {
        // The finite test is needed beside the range test because a comparison with NaN is false.
        // Exactly -10 and 10 pass.
        if (!float.IsFinite(level.seaHeight) || MathF.Abs(level.seaHeight) > 10f)
            error($"'seaHeight' is {level.seaHeight}; write a height between -10 and 10 (0: the ship's own level)");
        var sides = string.Join(", ", SIDE_COUNTS);
        for (var i = 0; i < (level.islands?.Count ?? 0); i++)
        {
            var island = level.islands![i];
            var where = $"islands[{i}]";
            if (island is null) { error($"{where} is empty; write an island such as {{ \"position\": [0, 0, 30], \"sides\": 6, \"radius\": 8 }}"); continue; }
            // Exactly one of the two anchors must be given: neither gives the first message, both
            // give the second.
            if (island.position is null && island.startCorner is null)
                error($"missing field '{where}.position'; write its centre, e.g. \"position\": [0, 0, 30], or \"startCorner\": [x, y, z] with \"heading\"");
            else if (island.position is not null && island.startCorner is not null)
                error($"{where} has both 'position' and 'startCorner'; keep one of them");
            CheckVector(island.position, where + ".position", error, required: false);
            CheckVector(island.startCorner, where + ".startCorner", error, required: false);
            // Each angle belongs to one anchor: heading to startCorner, angleOffset to position.
            // Leaving both angles out is fine.
            if (island.heading is not null && island.startCorner is null) error($"'{where}.heading' goes with 'startCorner'; with 'position' write 'angleOffset' instead");
            if (island.angleOffset is not null && island.startCorner is not null) error($"'{where}.angleOffset' goes with 'position'; with 'startCorner' write 'heading' instead");
            CheckNumber(island.heading, where + ".heading", error);
            CheckNumber(island.angleOffset, where + ".angleOffset", error);
            // Each listed count gives a whole turn at a corner, such as 360 / 8 = 45 degrees; 7 is
            // absent because 360 / 7 is about 51.4.
            if (!SIDE_COUNTS.Contains(island.sides))
                error($"'{where}.sides' is {island.sides}; write a number of corners that divides 360: {sides}");
            // Written as a negated range so that NaN, which fails both comparisons, is reported
            // too. Both ends are excluded: 0 and 200 are errors, and a missing radius is skipped.
            if (island.radius is { } r && !(r > 0f && r < 200f)) error($"'{where}.radius' is {r}; write a distance from the centre to the shore above 0 (and under 200)");
            if (island.sideLength is { } l && !(l > 0f && l < 500f)) error($"'{where}.sideLength' is {l}; write the length of a side of the corners' outline above 0 (and under 500)");
            if (island.palms < 0 || island.palms > 40) error($"'{where}.palms' is {island.palms}; write 0 to 40");
            if (island.rocks is < 0 or > 40) error($"'{where}.rocks' is {island.rocks}; write 0 to 40");
            // Fewer than three corners make no outline to lay out, and the count was reported
            // above. Other unlisted counts, such as 7, carry on, so their remaining fields are
            // still checked.
            if (island.sides < 3) continue;

            // The checks below use the layout's resolved radius, side length and scales, because
            // the island's own fields may be null.
            var layout = IslandLayout.From(island, i, level.seaHeight, level.seed);
            // Applies only when the radius was left out and a side length given. The suggested
            // side is rounded up so that the number offered does not fall short.
            if (island.radius is null && island.sideLength is { } side && layout.radius < 1f)
                error($"'{where}.sideLength' {side} leaves no room for land inside the corners; write at least {MathF.Ceiling(IslandLayout.Side(island.sides, 1f + IslandLayout.BUOY_MARGIN))}, or give 'radius'");
            // The middle of a side is the outline's nearest point to the centre, so the apothem is
            // compared with the shore plus 1.5. With a radius of 8 it must be at least 9.5.
            if (IslandLayout.Apothem(island.sides, layout.sideLength) < layout.radius + 1.5f)
                error($"{where}: the corners would lie on the island's shore; write a 'sideLength' of at least {MathF.Ceiling(IslandLayout.Side(island.sides, layout.radius + 1.5f))} or a smaller 'radius'");

            if (island.walls is { } w)
            {
                // Zero is a valid value meaning no walls, so it is let through before the list is
                // consulted; null is skipped.
                if (w.sides is { } ws && ws != 0 && !SIDE_COUNTS.Contains(ws)) error($"'{where}.walls.sides' is {ws}; write 0 (no walls) or one of {sides}");
                CheckPositive(w.radius, where + ".walls.radius", error);
                CheckPositive(w.wallLength, where + ".walls.wallLength", error);
                CheckPositive(w.wallThickness, where + ".walls.wallThickness", error);
                CheckPositive(w.wallHeight, where + ".walls.wallHeight", error);
                CheckNumber(w.angleOffset, where + ".walls.angleOffset", error);
            }
            if (island.pointsOfInterest is { } p)
            {
                if (p.sides is { } ps && ps != 0 && !SIDE_COUNTS.Contains(ps)) error($"'{where}.pointsOfInterest.sides' is {ps}; write 0 (no corners) or one of {sides}");
                CheckPositive(p.sideLength, where + ".pointsOfInterest.sideLength", error);
                CheckVector(p.position, where + ".pointsOfInterest.position", error, required: false);
                CheckNumber(p.yaw, where + ".pointsOfInterest.yaw", error);
            }
            if (island.ground is { } g)
            {
                CheckNumber(g.height, where + ".ground.height", error);
                // A ground height equal to the sea height passes; only a lower one is reported.
                if (g.height is { } gh && gh < level.seaHeight) error($"'{where}.ground.height' {gh} is under the sea ({level.seaHeight}); write a height above 'seaHeight'");
                // The beach must stay narrower than the resolved radius: with a radius of 8, a
                // width of 7.5 passes and 8 does not.
                if (g.beach is { } b && !(b >= 0f && b < layout.radius)) error($"'{where}.ground.beach' is {b}; write a width from 0 to less than the radius {layout.radius}");
                if (g.hill is { } hh && !(hh >= 0f && hh <= 20f)) error($"'{where}.ground.hill' is {hh}; write a height from 0 (flat) to 20");
                CheckPositive(g.hillRadius, where + ".ground.hillRadius", error);
                // The length is tested first; any array that does not hold exactly two numbers is
                // reported.
                if (g.hillAt is { } at && (at.Length != 2 || at.Any(c => !float.IsFinite(c)))) error($"'{where}.ground.hillAt' needs two numbers (x, z from the centre), has {at.Length}");
            }
            for (var k = 0; k < (island.roads?.Count ?? 0); k++)
            {
                var road = island.roads![k];
                var rw = $"{where}.roads[{k}]";
                // Covers a null road, missing points and a single point alike, and skips the width
                // check for that road.
                if (road?.points is null || road.points.Count < 2) { error($"'{rw}.points' needs two points or more, e.g. [[0, 0, 0], [4, 0, 6]]"); continue; }
                // Required, so that a null point inside the list is reported instead of being
                // passed over.
                for (var q = 0; q < road.points.Count; q++) CheckVector(road.points[q], $"{rw}.points[{q}]", error, required: true);
                if (!(road.width > 0f && road.width < 20f)) error($"'{rw}.width' is {road.width}; write a width above 0 (and under 20)");
            }
            if (island.plants is { } pl)
            {
                if (pl.bushesPerTriangle is < 0 or > MAX_BUSHES_PER_TRIANGLE) error($"'{where}.plants.bushesPerTriangle' is {pl.bushesPerTriangle}; write 0 (no plants) to {MAX_BUSHES_PER_TRIANGLE}");
                CheckVector(pl.baseScale, where + ".plants.baseScale", error, required: false);
                CheckVector(pl.randomRotation, where + ".plants.randomRotation", error, required: false);
                CheckVector(pl.randomPosition, where + ".plants.randomPosition", error, required: false);
                // Compares the resolved scales, so one given value is also checked against
                // whatever the layout uses for the other. A minimum of 1.2 with a maximum of 0.8
                // fails the second test.
                if (layout.minScale < 0f || layout.maxScale < layout.minScale || !float.IsFinite(layout.maxScale) || layout.maxScale > 10f)
                    error($"'{where}.plants': 'minScale' {layout.minScale} and 'maxScale' {layout.maxScale}; write 0 ≤ minScale ≤ maxScale ≤ 10");
                if (pl.roadDistance is < 0f) error($"'{where}.plants.roadDistance' is {pl.roadDistance}; write 0 or more");
                CheckNumber(pl.roadDistanceEnlargement, where + ".plants.roadDistanceEnlargement", error);
            }
        }
    }

    private static void CheckNumber(float? v, string field, Action<string> error)
    {
        // Null means the field was left out and passes; only NaN and the infinities are reported.
        if (v is { } x && !float.IsFinite(x)) error($"'{field}' holds a number out of range");
    }

    private static void CheckPositive(float? v, string field, Action<string> error)
    {
        // Accepts values strictly between 0 and 1000 and skips null; the negated range also
        // catches NaN.
        if (v is { } x && !(x > 0f && x < 1000f)) error($"'{field}' is {x}; write a number above 0");
    }

    #endregion

    /// <summary>An exact, defined member name (numbers are not names).</summary>
    private static bool IsName<T>(string text) where T : struct, Enum
        => Enum.GetNames<T>().Contains(text, StringComparer.Ordinal);

    /// <summary>
    /// Adds at most one message per vector, testing presence, then length, then the numbers. The
    /// length test matters because LevelReader.Vector quietly returns its fallback for an array
    /// that does not have three entries, which would move an object without a word.
    /// </summary>
    private static void CheckVector(float[]? v, string field, Action<string> error, bool required)
    {
        if (v is null)
        {
            if (required) error($"missing field '{field}'; write [x, y, z] instead");
            return;
        }
        if (v.Length != 3) error($"'{field}' needs three numbers, has {v.Length}; write [x, y, z] instead");
        else if (v.Any(c => !float.IsFinite(c))) error($"'{field}' holds a number out of range; write ordinary numbers, such as [0, 0, 30], instead");
    }
}
