using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// Proves, within a stated bound, that a level cannot be won without its idea: every program of the
/// palette's cards up to the reference solution's length (a Repeat counts as one card, its block as
/// the cards in it), whose numbers are what the compass reads in the level (distances between the
/// start, the islands' corners, the goal and the enemies; the turns between those directions, as
/// the compass shows them, up to half a circle; repeat counts from 2 to the most sides of a ring or
/// an island), and that does not show the level's idea, is tried.
///
/// Each program is first followed on a flat map of the level as it was built (its walls, rocks,
/// enemies and goal, with the ship's own size) by a cheap check that only rules out what surely
/// cannot win: the ship is taken to stop only where it surely touches something, a ball to hit every
/// ship it passes near, the goal to be touched wherever the ship comes near it. A program that the
/// check cannot rule out is played for real, headless, in a fresh world; only that play decides.
/// Cards that change nothing are left out, as the shorter program without them is tried as well:
/// a Fire whose ball can reach no ship, cards after the ship has surely stopped or reached the goal.
/// </summary>
public static class LevelSolver
{
    /// <summary>Map steps (cards followed) before the search gives up unfinished.</summary>
    public const long MAX_STEPS = 20_000_000;

    /// <summary>Programs played for real before the search gives up unfinished.</summary>
    public const int MAX_PLAYS = 2000;

    /// <summary>What the search found.</summary>
    public sealed record Result(
        string idea, int bound, bool finished, string? shortcut, float shortcutSeconds,
        long programs, int played, double seconds, string? why)
    {
        /// <summary>The level needs its idea: the search ran to its end and no program without it won.</summary>
        public bool proven => finished && shortcut is null;

        public string Describe(string name)
        {
            var time = seconds.ToString("0.0", CultureInfo.InvariantCulture);
            if (!finished) return $"{name}: the search for a program without the idea \"{idea}\" did not finish ({why}) after {programs} cards followed on the map and {played} programs played in {time} s";
            if (shortcut is not null)
                return $"{name}: the program \"{shortcut}\", without the level's idea \"{idea}\", wins in {shortcutSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s of play (the shortest such program); put an island or an enemy in its way";
            return $"{name}: no program of up to {bound} cards without the idea \"{idea}\" wins ({programs} cards followed on the map, {played} programs played, {time} s)";
        }
    }

    /// <summary>Searches the level; <paramref name="seed"/> seeds the plays.</summary>
    public static Result Prove(LevelData data, int seed = 1)
    {
        var clock = Stopwatch.StartNew();
        var idea = data.idea is null ? null : LevelLint.IDEAS.FirstOrDefault(d => d.name == data.idea);
        var solution = SafeParse(data.solution);
        if (idea is null || solution is null || solution.Count == 0)
            return new Result(data.idea ?? "(none)", 0, false, null, 0f, 0, 0, clock.Elapsed.TotalSeconds, "the level names no known idea or has no solution");
        var map = SeaMap.Of(data, seed);
        // One card more each round, so that the first program that wins is a shortest one.
        var played = 0;
        long steps = 0;
        var tried = new HashSet<string>(StringComparer.Ordinal);
        for (var cards = 1; cards <= solution.Count; cards++)
        {
            var search = new Search(data, idea, map);
            search.Run(cards);
            steps += search.steps;
            if (search.gaveUp is not null)
                return new Result(idea.name, solution.Count, false, null, 0f, steps, played, clock.Elapsed.TotalSeconds, search.gaveUp);
            // The candidates, fewest cards and smallest numbers first, each played for real until one wins.
            foreach (var program in search.candidates.OrderBy(p => p.Count).ThenBy(p => p.Sum(c => Math.Abs((long)c.value))).ThenBy(ProgramText.Format, StringComparer.Ordinal))
            {
                if (!tried.Add(ProgramText.Format(program))) continue;
                if (played >= MAX_PLAYS)
                    return new Result(idea.name, solution.Count, false, null, 0f, steps, played, clock.Elapsed.TotalSeconds, $"more than {MAX_PLAYS} programs to play");
                played++;
                var (won, seconds) = LevelCheck.PlayProgram(data, program, seed);
                if (won) return new Result(idea.name, solution.Count, true, ProgramText.Format(program), seconds, steps, played, clock.Elapsed.TotalSeconds, null);
            }
        }
        return new Result(idea.name, solution.Count, true, null, 0f, steps, played, clock.Elapsed.TotalSeconds, null);
    }

    /// <summary>
    /// Whether the map's check lets <paramref name="program"/> through (it may win, and would be
    /// played for real): the check is sound only if every program that wins for real passes it.
    /// </summary>
    internal static bool MayWin(LevelData data, List<Command> program, int seed = 1)
    {
        var idea = LevelLint.IDEAS.First(d => d.name == (data.idea ?? "forward"));
        return new Search(data, idea, SeaMap.Of(data, seed)).Follow(program);
    }

    private static List<Command>? SafeParse(string? text)
    {
        try { return text is null ? null : ProgramText.Parse(text); }
        catch (FormatException) { return null; }
    }

    #region The map

    /// <summary>The level flattened onto the sea (x, z): what stops the ship, the ships a ball can hit, the goal, and the points the compass measures.</summary>
    internal sealed class SeaMap
    {
        public float shipRadius = 1.1f;
        public readonly List<(Vector2 centre, Vector2 u, Vector2 v, float hu, float hv)> boxes = [];
        public readonly List<(Vector2 centre, float radius)> rocks = [];
        public readonly List<(Vector2 centre, float radius, int energy, bool ring)> ships = [];
        public (Vector2 centre, float radius)? goal;
        public readonly List<Vector2> points = [];
        public int ringShips;
        public int mostSides = 2;

        private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

        /// <summary>Builds the level in a headless world and reads what its colliders are.</summary>
        public static SeaMap Of(LevelData data, int seed)
        {
            var map = new SeaMap();
            using var host = LevelCheck.OpenHeadless(data, seed);
            host.Step(2);
            if (GameManager.player is { } player && player.GetComponent<SphereCollider>() is { } body) map.shipRadius = body.radius;
            map.points.Add(Vector2.Zero);
            foreach (var wall in GameObject.FindGameObjectsWithTag("Wall"))
            {
                foreach (var box in wall.GetComponents<BoxCollider>())
                {
                    var m = wall.transform.localToWorldMatrix;
                    var c = Flat(Vector3.Transform(box.center, m));
                    var ux = Flat(Vector3.TransformNormal(Vector3.UnitX, m));
                    var uz = Flat(Vector3.TransformNormal(Vector3.UnitZ, m));
                    if (ux.Length() < 1e-4f || uz.Length() < 1e-4f) continue;
                    map.boxes.Add((c, Vector2.Normalize(ux), Vector2.Normalize(uz), box.size.X * 0.5f * ux.Length(), box.size.Z * 0.5f * uz.Length()));
                }
                foreach (var sphere in wall.GetComponents<SphereCollider>())
                    map.rocks.Add((Flat(wall.transform.TransformPoint(sphere.center)), sphere.radius * MaxScale(wall.transform)));
            }
            var ringSpawns = new HashSet<GameObject>(GameObject.FindObjectsByType<NGonSpawner>().SelectMany(s => s.Spawns));
            foreach (var enemy in GameObject.FindObjectsByType<EnemyShip>())
            {
                var radius = enemy.GetComponent<SphereCollider>() is { } s ? s.radius * MaxScale(enemy.transform) : 1.6f;
                var ring = ringSpawns.Contains(enemy.gameObject);
                map.ships.Add((Flat(enemy.transform.position), radius, Math.Max(1, enemy.startEnergy), ring));
                if (ring) map.ringShips++;
                map.points.Add(Flat(enemy.transform.position));
            }
            if (GameObject.FindWithTag(Game.Goal.TAG) is { } goal)
            {
                var radius = goal.GetComponent<SphereCollider>() is { } s ? s.radius * MaxScale(goal.transform) : 2f;
                map.goal = (Flat(goal.transform.position), radius);
                map.points.Add(Flat(goal.transform.position));
            }
            foreach (var marker in GameObject.FindGameObjectsWithTag("PointOfInterest"))
            {
                var p = Flat(marker.transform.position);
                if (!map.points.Any(q => Vector2.Distance(p, q) < 0.5f)) map.points.Add(p);
            }
            // A Repeat goes round a ring of ships, or else round an island.
            if ((data.enemyRings?.Count ?? 0) > 0) foreach (var r in data.enemyRings!) { if (r is not null) map.mostSides = Math.Max(map.mostSides, r.sides); }
            else foreach (var i in data.islands ?? []) if (i is not null) map.mostSides = Math.Max(map.mostSides, i.sides);
            map.mostSides = Math.Min(map.mostSides, 12);
            return map;
        }

        private static float MaxScale(Transform t)
        {
            var s = Vector3.Abs(t.lossyScale);
            return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    #endregion

    #region Following a program on the map

    /// <summary>Margin by which the map's ship must overlap a thing before it surely touches it (a frame's move and some).</summary>
    private const float SURE = 0.6f;

    /// <summary>Margin by which the map's ship counts as maybe touching the goal, or a ball as maybe hitting a ship.</summary>
    private const float MAYBE = 0.8f;

    private struct ShipState
    {
        public Vector2 at;
        public float heading;
        public bool stopped;
        public bool won;
        public int turns;
        public int[] hits;
    }

    private sealed class Search(LevelData data, LevelLint.Idea idea, SeaMap map)
    {
        public readonly List<List<Command>> candidates = [];
        private readonly HashSet<string> seen = new(StringComparer.Ordinal);
        public long steps;
        public string? gaveUp;

        private readonly List<Command> program = [];
        private readonly Stack<(int index, int count)> open = new();
        private int[] globalDistances = [];
        private bool fireUseful;
        private HashSet<ECommandType> palette = [];
        private bool monotone;

        public void Run(int cards)
        {
            palette = [.. (data.palette ?? []).Where(c => c is not null && Enum.TryParse<ECommandType>(c, out _)).Select(Enum.Parse<ECommandType>)];
            fireUseful = palette.Contains(ECommandType.Fire) && map.ships.Count > 0;
            // "walk" is lost by adding a Fire card; every other idea, once shown, stays shown as cards are added.
            monotone = idea.name != "walk";
            var distances = new SortedSet<int>();
            var pts = map.points;
            for (var i = 0; i < pts.Count; i++)
                for (var k = i + 1; k < pts.Count; k++)
                {
                    var d = (int)MathF.Round(Vector2.Distance(pts[i], pts[k]));
                    if (d > 0) distances.Add(d);
                }
            globalDistances = [.. distances];
            // Classes of programs that cannot win at all need no search.
            if (idea.name == "walk" && !palette.Contains(ECommandType.Fire)) return;
            var forwardShowsIdea = !palette.Contains(ECommandType.Forward) || globalDistances.Append(1).All(d => ShowsIdea([new Command(ECommandType.Forward, d)]));
            if (forwardShowsIdea && map.ringShips == 0) return; // without a Forward the ship never leaves the start
            var start = new ShipState { hits = new int[map.ships.Count] };
            Step(start, cards);
        }

        /// <summary>Follows a whole program on the map: whether the level may have been won on the way.</summary>
        public bool Follow(List<Command> p)
        {
            palette = [.. (data.palette ?? []).Where(c => c is not null && Enum.TryParse<ECommandType>(c, out _)).Select(Enum.Parse<ECommandType>)];
            program.Clear();
            program.AddRange(p);
            var s = new ShipState { hits = new int[map.ships.Count] };
            return Run(ref s, 0, program.Count) > 0;
        }

        private static float Bearing(Vector2 from, Vector2 to)
        {
            var d = to - from;
            return MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
        }

        /// <summary>An angle brought into (−180, 180].</summary>
        private static float Signed(float a)
        {
            a %= 360f;
            if (a > 180f) a -= 360f;
            if (a <= -180f) a += 360f;
            return a;
        }

        private readonly HashSet<(long, long, int, int, int)> visited = [];

        /// <summary>What the rest of the search depends on: the ship's place, heading and hits, the cards left, the last card's kind and the marks of the idea so far.</summary>
        private (long, long, int, int, int) Key(ShipState s, int budget)
        {
            var p = program;
            var kinds = 0;
            var marks = 0;
            foreach (var c in p)
            {
                kinds |= 1 << (int)c.type;
                if (c.type is ECommandType.TurnLeft or ECommandType.TurnRight && c.value % 90 != 0) marks |= 1;
                if (c.type is ECommandType.TurnLeft or ECommandType.TurnRight && c.value % 45 != 0) marks |= 2;
                if (c.type == ECommandType.Forward && c.value % 10 != 0) marks |= 4;
            }
            if (nested.shownBy(p, data)) marks |= 8;
            if (fireInRepeat.shownBy(p, data)) marks |= 16;
            if (twoRepeats.shownBy(p, data)) marks |= 32;
            marks |= Math.Min(s.turns, 4) << 6;
            var hits = 0;
            foreach (var h in s.hits) hits = hits * 8 + Math.Min(h, 7);
            var last = p.Count > 0 ? (int)p[^1].type + 1 : 0;
            var heading = (int)MathF.Round((((s.heading % 360f) + 360f) % 360f) * 100f);
            return ((long)MathF.Round(s.at.X * 100f), (long)MathF.Round(s.at.Y * 100f), heading, hits, marks | kinds << 10 | last << 20 | budget << 24);
        }

        private static readonly LevelLint.Idea nested = LevelLint.IDEAS.First(d => d.name == "repeat-inside-repeat");
        private static readonly LevelLint.Idea fireInRepeat = LevelLint.IDEAS.First(d => d.name == "fire-with-repeat");
        private static readonly LevelLint.Idea twoRepeats = LevelLint.IDEAS.First(d => d.name == "two-repeats");

        /// <summary>The program written so far, with every open Repeat closed after the cards written into it.</summary>
        private List<Command> Closed()
        {
            var copy = program.Select(c => new Command(c.type, c.value) { range = c.range }).ToList();
            foreach (var (index, _) in open) copy[index].range = copy.Count - index - 1;
            return copy;
        }

        private bool ShowsIdea(List<Command> p) => idea.shownBy(p, data);

        /// <summary>Whether the program written so far, its open blocks closed, shows the idea (worked out in place).</summary>
        private bool SoFarShowsIdea()
        {
            foreach (var (index, _) in open) program[index].range = program.Count - index - 1;
            var shown = idea.shownBy(program, data);
            foreach (var (index, _) in open) program[index].range = 0;
            return shown;
        }

        private void Record()
        {
            var p = Closed();
            if (ShowsIdea(p)) return;
            if (seen.Add(ProgramText.Format(p))) candidates.Add(p);
        }

        /// <summary>One choice of the next card (or the end of an open block) from the state so far, with <paramref name="budget"/> cards left.</summary>
        private void Step(ShipState state, int budget)
        {
            if (gaveUp is not null) return;
            if (++steps > MAX_STEPS) { gaveUp = $"more than {MAX_STEPS} steps"; return; }
            if (state.stopped || state.won) return;
            // Between cards of the outermost list, the same place, heading, hits and cards left, with
            // the same marks of the idea so far, lead to the same programs' fates: search them once.
            if (open.Count == 0 && !visited.Add(Key(state, budget))) return;

            // Close the innermost block: its other passes run now.
            if (open.Count > 0 && program.Count - open.Peek().index - 1 > 0)
            {
                var (index, count) = open.Pop();
                var s = Copy(state);
                var events = 0;
                program[index].range = program.Count - index - 1;
                for (var pass = 1; pass < count && !s.stopped && !s.won; pass++) events += Run(ref s, index + 1, program.Count);
                if (events > 0) Record();
                Step(s, budget);
                program[index].range = 0;
                open.Push((index, count));
            }
            if (budget == 0) return;

            foreach (var (kind, value) in Choices(state, budget))
            {
                var command = new Command(kind, value);
                program.Add(command);
                if (kind == ECommandType.Repeat)
                {
                    open.Push((program.Count - 1, value));
                    Step(state, budget - 1);
                    open.Pop();
                }
                else if (!(monotone && SoFarShowsIdea()))
                {
                    var s = Copy(state);
                    var events = Card(ref s, command);
                    if (events > 0) Record();
                    Step(s, budget - 1);
                }
                program.RemoveAt(program.Count - 1);
                if (gaveUp is not null) return;
            }
        }

        /// <summary>
        /// The cards worth writing next: the palette's kinds with the compass's numbers. A distance is
        /// one between two of the level's points or from the ship to one of them; a turn is the one
        /// the compass shows from the ship's heading to one of the points (the short way round, or the
        /// long way when the palette has only the other turn). A turn never follows a turn, nor a
        /// Forward a Forward: one card makes the measured move.
        /// </summary>
        private IEnumerable<(ECommandType, int)> Choices(ShipState state, int budget)
        {
            var previous = program.Count > 0 && (open.Count == 0 || open.Peek().index != program.Count - 1) ? program[^1].type : (ECommandType?)null;
            var here = new List<int>(map.points.Count);
            var left = new List<int>(map.points.Count);
            var right = new List<int>(map.points.Count);
            var hasLeft = palette.Contains(ECommandType.TurnLeft);
            var hasRight = palette.Contains(ECommandType.TurnRight);
            foreach (var p in map.points)
            {
                var d = (int)MathF.Round(Vector2.Distance(state.at, p));
                if (d <= 0) continue;
                if (!here.Contains(d)) here.Add(d);
                var a = (int)MathF.Round(Signed(Bearing(state.at, p) - state.heading));
                if (a == 0) continue;
                var (list, value) = a > 0 ? (hasRight ? (right, a) : (left, 360 - a)) : (hasLeft ? (left, -a) : (right, 360 + a));
                if (!list.Contains(value)) list.Add(value);
            }
            if (palette.Contains(ECommandType.Forward) && previous != ECommandType.Forward) foreach (var d in here) yield return (ECommandType.Forward, d);
            var turned = previous is ECommandType.TurnLeft or ECommandType.TurnRight;
            if (hasLeft && !turned) foreach (var a in left) yield return (ECommandType.TurnLeft, a);
            if (hasRight && !turned) foreach (var a in right) yield return (ECommandType.TurnRight, a);
            if (fireUseful)
                foreach (var d in here)
                    if (BallReachesShip(state, d)) yield return (ECommandType.Fire, d);
            // A Repeat needs a card in its block; Repeat 1 is its block alone.
            if (palette.Contains(ECommandType.Repeat) && budget >= 2)
                for (var r = 2; r <= map.mostSides; r++) yield return (ECommandType.Repeat, r);
        }

        private bool BallReachesShip(ShipState state, int distance)
        {
            var dir = Direction(state.heading);
            for (var i = 0; i < map.ships.Count; i++)
                if (SegmentDistance(state.at, state.at + dir * distance, map.ships[i].centre) <= map.ships[i].radius + 0.5f + MAYBE) return true;
            return false;
        }

        private static ShipState Copy(ShipState s) => s with { hits = (int[])s.hits.Clone() };

        /// <summary>Runs program[from..to) once (blocks expanded); returns how many times the level may have been won on the way.</summary>
        private int Run(ref ShipState s, int from, int to)
        {
            var events = 0;
            for (var i = from; i < to && !s.stopped && !s.won; i++)
            {
                var c = program[i];
                if (c.type == ECommandType.Repeat && c.range > 0)
                {
                    var end = Math.Min(to, i + 1 + c.range);
                    for (var k = 0; k < c.value && !s.stopped && !s.won; k++) events += Run(ref s, i + 1, end);
                    i = end - 1;
                }
                else events += Card(ref s, c);
            }
            return events;
        }

        /// <summary>Carries one card out on the map; returns 1 when the level may have been won by it.</summary>
        private int Card(ref ShipState s, Command c)
        {
            steps++;
            switch (c.type)
            {
                case ECommandType.TurnLeft: s.heading -= c.value; s.turns++; return 0;
                case ECommandType.TurnRight: s.heading += c.value; s.turns++; return 0;
                case ECommandType.Fire: return Fire(ref s, c.value);
                case ECommandType.Forward: return Sail(ref s, c.value);
                default: return 0;
            }
        }

        private int Fire(ref ShipState s, int distance)
        {
            var dir = Direction(s.heading);
            var end = s.at + dir * distance;
            var mayWin = false;
            for (var i = 0; i < map.ships.Count; i++)
            {
                var ship = map.ships[i];
                if (SegmentDistance(s.at, end, ship.centre) > ship.radius + 0.5f + MAYBE) continue;
                s.hits[i]++;
                // A hit on a ship of a ring may be the one that sinks the last of them.
                if (ship.ring && s.hits[i] >= ship.energy) mayWin = true;
            }
            if (!mayWin || map.ringShips == 0) return 0;
            for (var i = 0; i < map.ships.Count; i++)
                if (map.ships[i].ring && s.hits[i] < map.ships[i].energy) return 0;
            return 1;
        }

        private int Sail(ref ShipState s, int distance)
        {
            var dir = Direction(s.heading);
            var from = s.at;
            var stop = (float)distance;
            var stopped = false;
            void Blocker(float entry)
            {
                stop = MathF.Min(stop, entry);
                stopped = true;
            }
            var r = map.shipRadius - SURE;
            foreach (var (centre, u, v, hu, hv) in map.boxes)
            {
                // Two boxes inside the box grown by the ship's size: one grown across, one along.
                if (BoxEntry(from, dir, distance, centre, u, v, hu + r, hv) is { } e1) Blocker(e1);
                if (BoxEntry(from, dir, distance, centre, u, v, hu, hv + r) is { } e2) Blocker(e2);
            }
            foreach (var (centre, radius) in map.rocks)
                if (CircleEntry(from, dir, distance, centre, radius + r) is { } e) Blocker(e);
            for (var i = 0; i < map.ships.Count; i++)
                if (s.hits[i] < map.ships[i].energy && CircleEntry(from, dir, distance, map.ships[i].centre, map.ships[i].radius + r) is { } e) Blocker(e);

            var events = 0;
            if (map.goal is { } goal)
            {
                var reach = Math.Min(stop, distance);
                if (SegmentDistance(from, from + dir * reach, goal.centre) <= goal.radius + map.shipRadius + MAYBE) events = 1;
                if (CircleEntry(from, dir, distance, goal.centre, goal.radius + map.shipRadius - SURE) is { } g && g <= reach)
                {
                    // Surely touched, unless something stopped the ship first: either way nothing after counts.
                    s.won = true;
                }
            }
            s.at = from + dir * Math.Min(stop, distance);
            if (stopped) s.stopped = true;
            return events;
        }

        private static Vector2 Direction(float heading)
        {
            var rad = heading * MathF.PI / 180f;
            return new Vector2(MathF.Sin(rad), MathF.Cos(rad));
        }

        private static float SegmentDistance(Vector2 a, Vector2 b, Vector2 p)
        {
            var ab = b - a;
            var len = ab.LengthSquared();
            var t = len < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
            return Vector2.Distance(a + ab * t, p);
        }

        /// <summary>
        /// Where along the move (0 … length) the ship surely touches the circle: it passes at least a
        /// frame's move inside, or ends inside; then the touch comes no later than that far past the entry.
        /// </summary>
        private static float? CircleEntry(Vector2 from, Vector2 dir, float length, Vector2 centre, float radius)
        {
            if (radius <= 0f) return null;
            var f = from - centre;
            var b = Vector2.Dot(f, dir);
            var c = f.LengthSquared() - radius * radius;
            var disc = b * b - c;
            if (disc <= 0f) return null;
            var root = MathF.Sqrt(disc);
            return Deep(-b - root, -b + root, length);
        }

        private static float? BoxEntry(Vector2 from, Vector2 dir, float length, Vector2 centre, Vector2 u, Vector2 v, float hu, float hv)
        {
            if (hu <= 0f || hv <= 0f) return null;
            var p = from - centre;
            var t0 = float.NegativeInfinity;
            var t1 = float.PositiveInfinity;
            foreach (var (axis, half) in new[] { (u, hu), (v, hv) })
            {
                var o = Vector2.Dot(p, axis);
                var d = Vector2.Dot(dir, axis);
                if (MathF.Abs(d) < 1e-7f)
                {
                    if (MathF.Abs(o) >= half) return null;
                    continue;
                }
                var a = (-half - o) / d;
                var b = (half - o) / d;
                if (a > b) (a, b) = (b, a);
                t0 = MathF.Max(t0, a);
                t1 = MathF.Min(t1, b);
                if (t0 >= t1) return null;
            }
            return Deep(t0, t1, length);
        }

        /// <summary>From the span [enter, exit] of the line inside a shape: the latest point of the move by which the ship has surely touched it, if it does.</summary>
        private static float? Deep(float enter, float exit, float length)
        {
            if (exit <= 0f || enter >= length) return null;
            var start = MathF.Max(enter, 0f);
            // Ending inside the shape is a touch where the move ends; passing through needs a frame's move inside.
            if (exit >= length) return MathF.Min(length, start + SURE);
            return exit - start >= SURE ? start + SURE : null;
        }
    }

    #endregion
}
