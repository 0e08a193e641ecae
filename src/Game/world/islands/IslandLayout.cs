using System.Numerics;

namespace PirateCode.Game;

/// <summary>
/// An island's numbers, all worked out: what a level file gives, and what the builder derives for
/// what it leaves out. Angles are degrees; a direction at angle φ is (cos φ, 0, sin φ), from +x
/// toward +z (counter-clockwise seen from above), as the walls are laid out.
/// </summary>
public sealed class IslandLayout
{
    /// <summary>Between the shore (the walls' middles) and the outline through the corners, measured from the centre.</summary>
    public const float BUOY_MARGIN = 3.5f;

    public const float DEFAULT_RADIUS = 8f;
    public const float ROAD_WIDTH = 1.6f;

    /// <summary>Width of the ground's triangles on islands up to a radius of 14.</summary>
    public const float GROUND_CELL = 2.8f;
    public const float WALL_THICKNESS = 1f;
    public const float WALL_HEIGHT = 2f;

    /// <summary>Above the sea, the top of the beach and the grass.</summary>
    public const float GROUND_ABOVE_SEA = 0.55f;

    public string name = "Island";
    public Vector3 centre;
    public int sides;

    /// <summary>From the centre to the middle of each side of the shore.</summary>
    public float radius;

    /// <summary>Angle of the first side's middle, seen from the centre.</summary>
    public float angleOffset;

    /// <summary>Side of the outline through the corners.</summary>
    public float sideLength;

    public int wallSides;
    public float wallRadius;
    public float wallAngleOffset;
    public float wallLength;
    public float wallThickness;
    public float wallHeight;

    public int pointSides;
    public float pointSideLength;
    public Vector3 pointPosition;
    public float pointYaw;

    public float seaHeight;
    public float groundHeight;
    public float beach;
    public float hill;
    public float hillRadius;

    /// <summary>Aimed-at width of the ground's triangles: wider on big islands, so their plants stay few enough to draw.</summary>
    public float cell;

    /// <summary>The hill's top from the centre (x, z).</summary>
    public Vector2 hillAt;

    public List<(Vector3[] points, float width)> roads = [];

    public int bushesPerTriangle;
    public Vector3 baseScale;
    public float minScale;
    public float maxScale;
    public Vector3 randomRotation;
    public Vector3 randomPosition;
    public float roadDistance;
    public float roadDistanceEnlargement;
    public int randomSeed;

    public int palms;
    public int rocks;

    /// <summary>The direction at <paramref name="degrees"/> from +x toward +z.</summary>
    public static Vector3 Direction(float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
    }

    /// <summary>From the centre to the middle of a side, for a regular polygon of <paramref name="sides"/> sides of <paramref name="side"/>.</summary>
    public static float Apothem(int sides, float side) => sides < 3 ? side : side / (2f * MathF.Tan(MathF.PI / sides));

    /// <summary>The side of a regular polygon whose sides' middles lie <paramref name="apothem"/> from the centre.</summary>
    public static float Side(int sides, float apothem) => sides < 3 ? apothem : 2f * apothem * MathF.Tan(MathF.PI / sides);

    /// <summary>The corners of the outline in world space, in the order the markers are made (the last is the start corner).</summary>
    public Vector3[] Corners()
    {
        var corners = new Vector3[Math.Max(0, pointSides)];
        var heading = pointYaw;
        var at = pointPosition;
        for (var k = 0; k < corners.Length; k++)
        {
            var h = heading * MathF.PI / 180f;
            at += new Vector3(MathF.Sin(h), 0f, MathF.Cos(h)) * pointSideLength;
            heading -= 360f / pointSides;
            corners[k] = at;
        }
        return corners;
    }

    /// <summary>Works an island's numbers out; the data is expected to have passed the lint (bad numbers are clamped, never thrown on).</summary>
    public static IslandLayout From(IslandData data, int index, float seaHeight = 0f, int levelSeed = 0)
    {
        var n = Math.Max(3, data.sides);
        var l = new IslandLayout
        {
            name = data.name ?? $"Island {index + 1:00}",
            sides = n,
            seaHeight = seaHeight,
        };

        // The shore and the outline through the corners: either may be given, the other follows.
        var radius = data.radius;
        var side = data.sideLength;
        if (radius is null && side is null) radius = DEFAULT_RADIUS;
        l.radius = MathF.Max(0.5f, radius ?? Apothem(n, side!.Value) - BUOY_MARGIN);
        l.sideLength = MathF.Max(0.5f, side ?? Side(n, l.radius + BUOY_MARGIN));

        if (data.startCorner is { Length: 3 } corner)
        {
            var heading = data.heading ?? 0f;
            l.angleOffset = -heading;
            var start = new Vector3(corner[0], corner[1], corner[2]);
            // Half a side along the first side reaches its middle, which lies on the outline's apothem.
            l.centre = start + Direction(l.angleOffset + 90f) * (l.sideLength * 0.5f) - Direction(l.angleOffset) * Apothem(n, l.sideLength);
        }
        else
        {
            l.angleOffset = data.angleOffset ?? 0f;
            l.centre = LevelReader.Vector(data.position);
        }

        var w = data.walls;
        l.wallSides = w?.sides ?? n;
        l.wallRadius = w?.radius ?? l.radius;
        l.wallAngleOffset = w?.angleOffset ?? l.angleOffset;
        l.wallLength = w?.wallLength ?? Side(Math.Max(3, l.wallSides), l.wallRadius);
        l.wallThickness = w?.wallThickness ?? WALL_THICKNESS;
        l.wallHeight = w?.wallHeight ?? WALL_HEIGHT;

        var p = data.pointsOfInterest;
        l.pointSides = p?.sides ?? n;
        l.pointSideLength = p?.sideLength ?? l.sideLength;
        var outline = Apothem(n, l.sideLength);
        var firstMiddle = l.centre + Direction(l.angleOffset) * outline;
        l.pointPosition = p?.position is { Length: 3 } at
            ? new Vector3(at[0], at[1], at[2])
            : new Vector3(0f, l.centre.Y, 0f) + Flat(firstMiddle - Direction(l.angleOffset + 90f) * (l.sideLength * 0.5f));
        l.pointYaw = p?.yaw ?? -l.angleOffset;

        var g = data.ground;
        l.groundHeight = g?.height ?? seaHeight + GROUND_ABOVE_SEA;
        l.beach = g?.beach ?? Math.Clamp(l.radius * 0.22f, 1.2f, 3.5f);
        l.hill = g?.hill ?? Math.Clamp(l.radius * 0.35f, 0f, 5f);
        l.hillRadius = g?.hillRadius ?? l.radius * 0.5f;
        l.cell = MathF.Max(GROUND_CELL, l.radius * 0.2f);
        var hillDefault = Direction(l.angleOffset - 90f) * (l.radius * 0.22f);
        l.hillAt = g?.hillAt is { Length: 2 } h ? new Vector2(h[0], h[1]) : new Vector2(hillDefault.X, hillDefault.Z);

        if (data.roads is null)
        {
            // One path from the first side's beach to the opposite one, bending round the hill.
            var r = l.radius;
            var across = Direction(l.angleOffset);
            var aside = Direction(l.angleOffset + 90f);
            Vector3[] local =
            [
                across * (r - 0.2f),
                across * (r * 0.45f) + aside * (r * 0.3f),
                -across * (r * 0.45f) + aside * (r * 0.3f),
                -across * (r - 0.2f),
            ];
            l.roads.Add(([.. local.Select(v => Flat(l.centre) + v)], ROAD_WIDTH));
        }
        else
        {
            foreach (var road in data.roads)
            {
                if (road?.points is null) continue;
                var points = road.points.Where(q => q is { Length: 3 }).Select(q => new Vector3(q[0], 0f, q[2])).ToArray();
                if (points.Length >= 2) l.roads.Add((points, MathF.Max(0.1f, road.width)));
            }
        }

        var plants = data.plants;
        l.bushesPerTriangle = Math.Max(0, plants?.bushesPerTriangle ?? 1);
        l.baseScale = LevelReader.Vector(plants?.baseScale, Vector3.One);
        l.minScale = plants?.minScale ?? 0.7f;
        l.maxScale = plants?.maxScale ?? 1.7f;
        l.randomRotation = LevelReader.Vector(plants?.randomRotation, new Vector3(10f, 180f, 10f));
        l.randomPosition = LevelReader.Vector(plants?.randomPosition, new Vector3(l.cell * 0.25f, 0f, l.cell * 0.25f));
        var widest = l.roads.Count == 0 ? ROAD_WIDTH : l.roads.Max(road => road.width);
        l.roadDistance = plants?.roadDistance ?? widest * 0.5f + 0.5f;
        l.roadDistanceEnlargement = plants?.roadDistanceEnlargement ?? 5f;
        l.randomSeed = plants?.randomSeed ?? levelSeed * 100 + index + 1;

        l.palms = Math.Max(0, data.palms);
        l.rocks = Math.Max(0, data.rocks ?? Math.Max(2, (int)MathF.Round(l.radius / 3f)));
        return l;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
