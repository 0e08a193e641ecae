using System.Globalization;
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// Builds an island from its <see cref="IslandLayout"/>: the object at the island's centre with the
/// shore's walls ("Walls", a <see cref="NGonWallColliderCreator"/>), the corners' buoys ("Corners",
/// a <see cref="NGonPointOfInterestCreator"/>), its paths ("Road 01" …, <see cref="RoadSpline"/>s)
/// and its ground ("Ground"): a low-poly mesh of wet sand, beach, grass and a hill with the paths,
/// palms and rocks on it (one draw), the same shape painted for planting (red 1 on grass) in a
/// <see cref="MeshFilter"/>, and a <see cref="VegetationGenerator"/> whose plants are merged into
/// one mesh, "Plants 01" (one more draw).
/// </summary>
public static class IslandBuilder
{
    public static readonly Color WET_SAND = new(0.84f, 0.72f, 0.46f);
    public static readonly Color SAND = new(0.97f, 0.86f, 0.58f);
    public static readonly Color PATH = new(0.88f, 0.62f, 0.36f);
    public static readonly Color GRASS = new(0.34f, 0.72f, 0.26f);
    public static readonly Color GRASS_LIGHT = new(0.5f, 0.82f, 0.3f);
    public static readonly Color ROCK = new(0.56f, 0.56f, 0.6f);
    private static readonly Color TRUNK = new(0.55f, 0.36f, 0.18f);
    private static readonly Color TRUNK_LIGHT = new(0.62f, 0.42f, 0.22f);
    private static readonly Color PALM_LEAF = new(0.18f, 0.6f, 0.2f);

    /// <summary>Below the sea, where the sand under water ends.</summary>
    public const float TOE_DEPTH = 0.8f;

    /// <summary>How far out of the shore the sand under water reaches.</summary>
    public const float TOE_REACH = 1.6f;

    /// <summary>The island's objects, built into the scene being built.</summary>
    public static GameObject Build(IslandLayout l)
    {
        var island = new GameObject(l.name);
        island.transform.position = l.centre;
        island.AddComponent<Prop>();

        var walls = new GameObject("Walls");
        walls.transform.SetParent(island.transform, false);
        walls.AddComponent<NGonWallColliderCreator>(w =>
        {
            w.sides = l.wallSides;
            w.radius = l.wallRadius;
            w.angleOffset = l.wallAngleOffset;
            w.wallLength = l.wallLength;
            w.wallThickness = l.wallThickness;
            w.wallHeight = l.wallHeight;
        });

        var corners = new GameObject("Corners");
        corners.transform.SetParent(island.transform, false);
        corners.transform.SetPositionAndRotation(l.pointPosition, MathEx.Euler(0f, l.pointYaw, 0f));
        corners.AddComponent<NGonPointOfInterestCreator>(p => { p.sides = l.pointSides; p.sideLength = l.pointSideLength; });

        var roads = new List<RoadSpline?>();
        for (var i = 0; i < l.roads.Count; i++)
        {
            var (points, width) = l.roads[i];
            var road = new GameObject(string.Format(CultureInfo.InvariantCulture, "Road {0:00}", i + 1));
            road.transform.SetParent(island.transform, false);
            var local = points.Select(p => new Vector3(p.X - l.centre.X, l.groundHeight - l.centre.Y, p.Z - l.centre.Z)).ToArray();
            roads.Add(road.AddComponent<RoadSpline>(r => { r.points = local; r.width = width; }));
        }

        var ground = new GameObject("Ground");
        ground.transform.SetParent(island.transform, false);
        var shape = new IslandGround(l, roads);
        var filter = ground.AddComponent<MeshFilter>(f => f.mesh = shape.PlantingMesh());
        var look = shape.LookMesh();
        ground.AddComponent<IslandGroundProps>(p => p.firstVertex = shape.propsFirstVertex);
        ground.AddComponent<MeshRenderer>(r => { r.mesh = look; r.material = new Material(Shader.LIT) { name = "Island" }; });
        var plantMaterial = new Material(Shader.LIT) { name = "Plants" };
        var generator = ground.AddComponent<VegetationGenerator>(g =>
        {
            g.surface = filter;
            g.vegetationTemplate = PlantLooks.Template(plantMaterial);
            g.bushesPerTriangle = l.bushesPerTriangle;
            g.baseScale = l.baseScale;
            g.minScale = l.minScale;
            g.maxScale = l.maxScale;
            g.randomRotation = l.randomRotation;
            g.randomPosition = l.randomPosition;
            g.roadDistance = l.roadDistance;
            g.roadDistanceEnlargement = l.roadDistanceEnlargement;
            g.randomSeed = l.randomSeed;
            g.roadSplines = roads;
        });
        generator.CreateVegetation();
        return island;
    }

    /// <summary>
    /// An island's ground, in the island's local space: rings of the shore's polygon from the sand
    /// under water in to the middle, each side cut into cells about <see cref="IslandLayout.cell"/> wide.
    /// </summary>
    public sealed class IslandGround
    {
        private readonly IslandLayout l;
        private readonly List<RoadSpline?> roads;
        private readonly Random random;
        private readonly List<Vector3> points = [];
        private readonly List<float> paint = [];
        private readonly List<bool> onPath = [];
        private readonly List<bool> onTop = [];
        private readonly List<int> triangles = [];
        private readonly Vector3[] corners;

        public IslandGround(IslandLayout layout, List<RoadSpline?> roads)
        {
            l = layout;
            this.roads = roads;
            random = new Random(layout.randomSeed * 31 + 7);
            var n = l.sides;
            var outer = l.radius / MathF.Cos(MathF.PI / n);
            corners = [.. Enumerable.Range(0, n).Select(k => IslandLayout.Direction(l.angleOffset + 360f * (k + 0.5f) / n) * outer)];
            Build();
        }

        /// <summary>How high the ground stands at a point: the hill, flattened along the paths.</summary>
        public float TopHeight(Vector3 local, out float pathDistance)
        {
            pathDistance = PathDistance(local);
            var toHill = new Vector2(local.X - l.hillAt.X, local.Z - l.hillAt.Y).Length() / MathF.Max(0.01f, l.hillRadius);
            var hill = toHill < 1f ? l.hill * 0.5f * (1f + MathF.Cos(MathF.PI * toHill)) : 0f;
            var clear = Smoothing.SmoothStep((pathDistance - PathHalfWidth) / 1.2f);
            return l.groundHeight - l.centre.Y + hill * clear;
        }

        private float PathHalfWidth => (l.roads.Count == 0 ? 0f : l.roads.Max(r => r.width)) * 0.5f;

        /// <summary>Distance (flat) from a local point to the nearest path.</summary>
        public float PathDistance(Vector3 local)
        {
            var best = float.MaxValue;
            foreach (var road in roads)
            {
                if (road == null) continue;
                var q = road!.Evaluate(road.NearestParameter(new Vector3(local.X, road.points[0].Y, local.Z), 1));
                best = MathF.Min(best, new Vector2(q.X - local.X, q.Z - local.Z).Length());
            }
            return best;
        }

        private void Build()
        {
            var n = l.sides;
            var side = IslandLayout.Side(n, l.radius);
            var cuts = Math.Max(2, (int)MathF.Round(side / l.cell));
            var sea = l.seaHeight - l.centre.Y;
            var top = l.groundHeight - l.centre.Y;
            var beachScale = 1f - MathF.Min(l.beach, l.radius * 0.9f) / l.radius;
            // From outside in: scale of the shore's polygon, height, paint (grass 1), and whether the ring carries the hill.
            var rings = new List<(float scale, float height, float paint, bool top)>
            {
                (1f + TOE_REACH / l.radius, sea - TOE_DEPTH, 0f, false),
                (1f, sea + 0.08f, 0f, false),
                ((1f + beachScale) * 0.5f, sea + 0.08f + (top - sea - 0.08f) * 0.6f, 0f, false),
                (beachScale, top, 0.5f, true),
            };
            var inner = Math.Max(2, (int)MathF.Round(l.radius * beachScale / l.cell));
            for (var i = 1; i < inner; i++) rings.Add((beachScale * (1f - i / (float)inner), top, 1f, true));

            var perRing = n * cuts;
            foreach (var (scale, height, red, raised) in rings)
            {
                for (var k = 0; k < n; k++)
                {
                    for (var c = 0; c < cuts; c++)
                    {
                        var p = Vector3.Lerp(corners[k], corners[(k + 1) % n], c / (float)cuts) * scale;
                        AddPoint(p, height, red, raised);
                    }
                }
            }
            AddPoint(Vector3.Zero, top, 1f, true);
            var centre = points.Count - 1;

            for (var r = 0; r + 1 < rings.Count; r++)
            {
                var o = r * perRing;
                var i = (r + 1) * perRing;
                for (var j = 0; j < perRing; j++)
                {
                    var j1 = (j + 1) % perRing;
                    // Alternate the diagonals, so the facets do not all lean one way.
                    if ((j + r) % 2 == 0)
                    {
                        Triangle(o + j, o + j1, i + j1);
                        Triangle(o + j, i + j1, i + j);
                    }
                    else
                    {
                        Triangle(o + j, o + j1, i + j);
                        Triangle(o + j1, i + j1, i + j);
                    }
                }
            }
            var last = (rings.Count - 1) * perRing;
            for (var j = 0; j < perRing; j++) Triangle(last + j, last + (j + 1) % perRing, centre);
        }

        private void AddPoint(Vector3 flat, float height, float red, bool raised)
        {
            var y = height;
            var path = PathDistance(flat) < PathHalfWidth + 0.35f;
            if (raised)
            {
                y = TopHeight(flat, out var d);
                // A little unevenness off the paths, for the faceted look.
                if (d > PathHalfWidth + 1f) y += ((float)random.NextDouble() - 0.5f) * 0.14f;
                if (d < PathHalfWidth + 0.6f) red = 0f;
            }
            points.Add(new Vector3(flat.X, y, flat.Z));
            paint.Add(red);
            onPath.Add(path && raised);
            onTop.Add(raised);
        }

        /// <summary>Adds a triangle turned to face up (clockwise seen from above).</summary>
        private void Triangle(int a, int b, int c)
        {
            var up = Vector3.Cross(points[b] - points[a], points[c] - points[a]).Y;
            if (up < 0f) (b, c) = (c, b);
            triangles.AddRange([a, b, c]);
        }

        /// <summary>The ground's shape with the red channel of its vertex colours marking grass (1) and sand or path (0).</summary>
        public Mesh PlantingMesh()
        {
            var mesh = new Mesh("Ground Planting") { vertices = [.. points] };
            mesh.colors = [.. paint.Select(r => new Color(r, 0f, 0f, 1f))];
            mesh.triangles = [.. triangles];
            mesh.RecalculateNormals();
            return mesh;
        }

        /// <summary>Where the palms and rocks begin among the look mesh's vertices (they come last).</summary>
        public int propsFirstVertex { get; private set; }

        /// <summary>What is drawn: faceted ground coloured by what each facet is, the paths, palms and rocks.</summary>
        public Mesh LookMesh()
        {
            var b = new MeshBuilder();
            var hillTop = l.groundHeight - l.centre.Y + MathF.Max(0.01f, l.hill);
            for (var t = 0; t < triangles.Count; t += 3)
            {
                int i = triangles[t], j = triangles[t + 1], k = triangles[t + 2];
                var red = (paint[i] + paint[j] + paint[k]) / 3f;
                var low = MathF.Min(points[i].Y, MathF.Min(points[j].Y, points[k].Y));
                Color color;
                // Off the beach it is grass to look at, under the paths too (their strips lie on it).
                if (red > 0.5f || (onTop[i] && onTop[j] && onTop[k]))
                {
                    var height = (points[i].Y + points[j].Y + points[k].Y) / 3f - (l.groundHeight - l.centre.Y);
                    color = Color.Lerp(GRASS, GRASS_LIGHT, MathEx.Clamp01(height / hillTop * 0.8f + ((float)random.NextDouble() - 0.5f) * 0.35f));
                }
                else
                {
                    color = low < l.seaHeight - l.centre.Y - 0.1f ? WET_SAND : SAND;
                    color = Color.Lerp(color, Color.white, ((float)random.NextDouble()) * 0.08f);
                }
                b.color = color;
                var n = Vector3.Normalize(Vector3.Cross(points[j] - points[i], points[k] - points[i]));
                b.AddTriangle(b.AddVertex(points[i], n, Vector2.Zero), b.AddVertex(points[j], n, Vector2.Zero), b.AddVertex(points[k], n, Vector2.Zero));
            }
            for (var r = 0; r < roads.Count; r++) AddPath(b, roads[r]);
            propsFirstVertex = b.vertexCount;
            AddPalms(b);
            AddRocks(b);
            return b.ToMesh(l.name + " Ground");
        }

        /// <summary>A strip of sand along a path, a little above the ground it lies on.</summary>
        private void AddPath(MeshBuilder b, RoadSpline? road)
        {
            if (road == null || road!.segmentCount == 0) return;
            b.color = PATH;
            b.Place(Vector3.Zero);
            var half = road.width * 0.5f;
            var length = 0f;
            for (var s = 0; s < road.segmentCount; s++) length += Vector3.Distance(road.points[s], road.points[s + 1]);
            var steps = Math.Max(2, (int)MathF.Ceiling(length / 0.9f));
            int? left = null, right = null;
            for (var s = 0; s <= steps; s++)
            {
                var t = road.segmentCount * s / (float)steps;
                var p = road.Evaluate(t);
                var ahead = road.Evaluate(MathF.Min(road.segmentCount, t + 0.02f)) - road.Evaluate(MathF.Max(0f, t - 0.02f));
                ahead.Y = 0f;
                if (ahead.LengthSquared() < 1e-10f) continue;
                var across = Vector3.Normalize(new Vector3(ahead.Z, 0f, -ahead.X)) * half;
                var l0 = p - across;
                var r0 = p + across;
                l0.Y = GroundAt(l0) + 0.06f;
                r0.Y = GroundAt(r0) + 0.06f;
                var nl = b.AddVertex(l0, Vector3.UnitY, Vector2.Zero);
                var nr = b.AddVertex(r0, Vector3.UnitY, Vector2.Zero);
                if (left is { } pl && right is { } pr)
                {
                    b.AddTriangleFacingNormals(pl, nl, nr);
                    b.AddTriangleFacingNormals(pl, nr, pr);
                }
                (left, right) = (nl, nr);
            }
        }

        /// <summary>The ground's height at a local point: the top inside the beach, sloping down to the sea outside it.</summary>
        private float GroundAt(Vector3 local)
        {
            var fromCentre = PolygonScale(local);
            var beachScale = 1f - MathF.Min(l.beach, l.radius * 0.9f) / l.radius;
            var top = TopHeight(local, out _);
            if (fromCentre <= beachScale) return top;
            var sea = l.seaHeight - l.centre.Y;
            var shore = sea + 0.08f;
            if (fromCentre >= 1f) return shore - (fromCentre - 1f) * l.radius / TOE_REACH * (TOE_DEPTH + 0.08f);
            return shore + (top - shore) * (1f - (fromCentre - beachScale) / (1f - beachScale));
        }

        /// <summary>The scale of the shore's polygon on which a local point lies (1 on the shore).</summary>
        private float PolygonScale(Vector3 local)
        {
            var best = 0f;
            for (var k = 0; k < l.sides; k++)
                best = MathF.Max(best, Vector3.Dot(new Vector3(local.X, 0f, local.Z), IslandLayout.Direction(l.angleOffset + 360f * k / l.sides)) / l.radius);
            return best;
        }

        private Vector3? GrassSpot(float from, float to, float clearance)
        {
            for (var attempt = 0; attempt < 12; attempt++)
            {
                var a = (float)random.NextDouble() * 360f;
                var s = from + (float)random.NextDouble() * (to - from);
                var flat = IslandLayout.Direction(a) * (l.radius * s);
                if (PathDistance(flat) < PathHalfWidth + clearance) continue;
                return flat;
            }
            return null;
        }

        private void AddPalms(MeshBuilder b)
        {
            var beachScale = 1f - MathF.Min(l.beach, l.radius * 0.9f) / l.radius;
            for (var p = 0; p < l.palms; p++)
            {
                if (GrassSpot(0.15f, beachScale * 0.9f, 1.2f) is not { } flat) continue;
                var at = new Vector3(flat.X, GroundAt(flat) - 0.05f, flat.Z);
                Palm(b, at, 3.2f + (float)random.NextDouble() * 1.2f, (float)random.NextDouble() * 360f);
            }
            b.Place(Vector3.Zero);
        }

        private void AddRocks(MeshBuilder b)
        {
            var beachScale = 1f - MathF.Min(l.beach, l.radius * 0.9f) / l.radius;
            for (var r = 0; r < l.rocks; r++)
            {
                if (GrassSpot(beachScale + (1f - beachScale) * 0.25f, 0.97f, 0.6f) is not { } flat) continue;
                var size = 0.35f + (float)random.NextDouble() * 0.5f;
                var at = new Vector3(flat.X, GroundAt(flat) + size * 0.15f, flat.Z);
                b.color = Color.Lerp(ROCK, Color.white, (float)random.NextDouble() * 0.15f);
                b.Place(at, MathEx.Euler(0f, (float)random.NextDouble() * 360f, 0f), new Vector3(1.3f, 0.7f, 1f) * size);
                b.AddSphere(Vector3.Zero, 1f, 6, 3);
            }
            b.Place(Vector3.Zero);
        }

        /// <summary>A leaning palm of few facets: a trunk of three bent sections and a crown of drooping leaves round a coconut.</summary>
        private static void Palm(MeshBuilder b, Vector3 at, float height, float yaw)
        {
            b.Place(Vector3.Zero);
            var lean = MathEx.Euler(0f, yaw, 0f);
            const int SECTIONS = 3;
            var foot = at;
            for (var i = 0; i < SECTIONS; i++)
            {
                var f1 = (i + 1) / (float)SECTIONS;
                var next = at + new Vector3(0f, f1 * height, 0f) + Vector3.Transform(new Vector3(0f, 0f, 0.25f * f1 * f1 * height), lean);
                b.color = i % 2 == 0 ? TRUNK : TRUNK_LIGHT;
                LowPoly.Prism(b, foot, 0.26f - 0.05f * i, 0.21f - 0.05f * i, next.Y - foot.Y, 5, false, new Vector3(next.X - foot.X, 0f, next.Z - foot.Z));
                foot = next;
            }
            var top = foot;
            b.color = PALM_LEAF;
            for (var l = 0; l < 6; l++)
            {
                var turn = MathEx.Euler(0f, yaw + l * 60f, 0f);
                var out1 = Vector3.Transform(new Vector3(0f, 0.35f, 1.2f), turn);
                var tip = Vector3.Transform(new Vector3(0f, -0.6f, 2.4f), turn);
                var side = Vector3.Transform(new Vector3(0.38f, 0f, 0f), turn);
                LowPoly.Sheet(b, top, top + out1 - side, top + tip, top + out1 + side);
            }
            b.color = new Color(0.45f, 0.3f, 0.12f);
            LowPoly.Prism(b, top - new Vector3(0f, 0.35f, 0f), 0.22f, 0.12f, 0.3f, 5, true);
            b.Place(Vector3.Zero);
        }
    }
}
