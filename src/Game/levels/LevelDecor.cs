using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>The pieces a level file is built from: islands with palms, the goal, rocks and barrels.</summary>
public static class LevelDecor
{
    private static readonly Color SAND = new(0.96f, 0.84f, 0.55f);
    private static readonly Color WET_SAND = new(0.86f, 0.72f, 0.45f);
    private static readonly Color GRASS = new(0.36f, 0.72f, 0.26f);
    private static readonly Color TRUNK = new(0.55f, 0.36f, 0.18f);
    private static readonly Color LEAF = new(0.18f, 0.6f, 0.2f);
    private static readonly Color WOOD = new(0.6f, 0.36f, 0.15f);
    private static readonly Color GOLD = new(1f, 0.8f, 0.2f);
    private static readonly Color ROCK = new(0.55f, 0.55f, 0.58f);
    private static readonly Color FLAG = new(0.92f, 0.16f, 0.14f);

    /// <summary>
    /// An island: a sandy shore shaped as a regular polygon, a grassy top, palms, and an invisible
    /// wall tagged "Wall" along each side ("Wall 01" …) whose middle lies <see cref="IslandData.radius"/>
    /// from the centre.
    /// </summary>
    public static GameObject Island(IslandData island, int index)
    {
        var data = IslandLayout.From(island, index);
        var go = new GameObject(data.name);
        go.transform.position = data.centre;
        var n = data.sides;
        var b = new MeshBuilder();
        // The outline's corners sit between the walls' middles.
        var corner = data.radius / MathF.Cos(MathF.PI / n);
        Prism(b, n, corner * 1.08f, data.angleOffset, -0.6f, 0.15f, WET_SAND);
        Prism(b, n, corner, data.angleOffset, 0.15f, 0.55f, SAND);
        Prism(b, n, corner * 0.7f, data.angleOffset, 0.55f, 0.85f, GRASS);
        var rng = new Random(index * 7919 + n);
        for (var p = 0; p < data.palms; p++)
        {
            var a = (data.angleOffset + 360f * p / Math.Max(1, data.palms) + 40f) * MathF.PI / 180f;
            var r = corner * (data.palms == 1 ? 0f : 0.4f);
            Palm(b, new Vector3(r * MathF.Cos(a), 0.85f, r * MathF.Sin(a)), 3.2f + (float)rng.NextDouble() * 1.2f, (float)rng.NextDouble() * 360f);
        }
        go.AddComponent<MeshRenderer>(m => { m.mesh = b.ToMesh(go.name); m.material = new Material(Shader.LIT); });
        Walls(go.transform, n, data.radius, data.angleOffset, 2f * data.radius * MathF.Tan(MathF.PI / n));
        go.AddComponent<Prop>();
        return go;
    }

    /// <summary>The shore's walls, laid out as the island outline's wall creator lays them.</summary>
    private static void Walls(Transform parent, int sides, float radius, float angleOffset, float wallLength)
    {
        const float thickness = 1f;
        for (var i = 0; i < sides; i++)
        {
            var f = i / (float)sides;
            var phi = (angleOffset + 360f * f) * 0.017453292f;
            var wall = new GameObject($"Wall {i + 1:00}") { tag = "Wall" };
            wall.transform.SetParent(parent, false);
            wall.transform.localPosition = new Vector3(radius * MathF.Cos(phi), 0f, radius * MathF.Sin(phi));
            wall.transform.localRotation = MathEx.Euler(0f, -360f * f - angleOffset, 0f);
            wall.AddComponent<BoxCollider>(c => c.size = new Vector3(thickness, 2f, thickness + wallLength));
        }
    }

    /// <summary>A prism whose side middles lie at the angles angleOffset + 360·i/n (as the walls).</summary>
    private static void Prism(MeshBuilder b, int n, float corner, float angleOffset, float y0, float y1, Color color)
    {
        b.color = color;
        b.Place(Vector3.Zero);
        var top = new Vector3[n];
        for (var k = 0; k < n; k++)
        {
            var a = (angleOffset + 360f * (k + 0.5f) / n) * MathF.PI / 180f;
            top[k] = new Vector3(corner * MathF.Cos(a), 0f, corner * MathF.Sin(a));
        }
        var centre = b.AddVertex(new Vector3(0f, y1, 0f), Vector3.UnitY, new Vector2(0.5f, 0.5f));
        for (var k = 0; k < n; k++)
        {
            var p = top[k];
            var q = top[(k + 1) % n];
            var i0 = b.AddVertex(p + new Vector3(0f, y1, 0f), Vector3.UnitY, Vector2.Zero);
            var i1 = b.AddVertex(q + new Vector3(0f, y1, 0f), Vector3.UnitY, Vector2.One);
            b.AddTriangleFacingNormals(centre, i0, i1);
            var outward = Vector3.Normalize((p + q) * 0.5f);
            var s0 = b.AddVertex(p + new Vector3(0f, y1, 0f), outward, Vector2.Zero);
            var s1 = b.AddVertex(q + new Vector3(0f, y1, 0f), outward, Vector2.UnitX);
            var s2 = b.AddVertex(q + new Vector3(0f, y0, 0f), outward, Vector2.One);
            var s3 = b.AddVertex(p + new Vector3(0f, y0, 0f), outward, Vector2.UnitY);
            b.AddTriangleFacingNormals(s0, s1, s2);
            b.AddTriangleFacingNormals(s0, s2, s3);
        }
    }

    /// <summary>A leaning palm: a trunk of stacked rings and a crown of drooping leaves.</summary>
    private static void Palm(MeshBuilder b, Vector3 at, float height, float yaw)
    {
        var lean = MathEx.Euler(0f, yaw, 0f);
        const int rings = 5;
        var top = at;
        for (var i = 0; i < rings; i++)
        {
            var f = i / (float)rings;
            var bend = Vector3.Transform(new Vector3(0f, 0f, 0.25f * f * f * height), lean);
            var baseAt = at + new Vector3(0f, f * height, 0f) + bend;
            b.color = i % 2 == 0 ? TRUNK : new Color(0.62f, 0.42f, 0.22f);
            b.Place(baseAt);
            b.AddCylinder(Vector3.Zero, 0.28f - 0.03f * i, 0.25f - 0.03f * i, height / rings * 1.02f, 8);
            top = baseAt + new Vector3(0f, height / rings, 0f);
        }
        b.color = LEAF;
        for (var l = 0; l < 6; l++)
        {
            var rot = MathEx.Euler(25f, yaw + l * 60f, 0f);
            b.Place(top + Vector3.Transform(new Vector3(0f, 0f, 1.1f), rot), rot, new Vector3(0.7f, 0.12f, 2.4f));
            b.AddBox(Vector3.Zero, Vector3.One);
        }
        b.color = new Color(0.45f, 0.3f, 0.12f);
        b.Place(top);
        b.AddSphere(new Vector3(0f, -0.15f, 0f), 0.3f, 8, 6);
        b.Place(Vector3.Zero);
    }

    /// <summary>The goal: tagged "Goal", with a collider the ship touches and the bonus it pays.</summary>
    public static GameObject Goal(GoalData data)
    {
        var barrel = data.look == "Barrel";
        var go = new GameObject(data.name ?? "Goal") { tag = Game.Goal.TAG };
        go.transform.position = LevelReader.Vector(data.position);
        var model = new GameObject("Model");
        model.transform.SetParent(go.transform, false);
        model.AddComponent<MeshRenderer>(m => { m.mesh = barrel ? BarrelMesh(withFlag: true) : ChestMesh(); m.material = new Material(Shader.LIT); });
        if (barrel) model.AddComponent<Bob>(bob => (bob.amplitude, bob.frequency) = (0.12f, 0.4f));
        go.AddComponent<SphereCollider>(c => { c.radius = barrel ? 1.3f : 2f; c.center = new Vector3(0f, 0.6f, 0f); });
        go.AddComponent<Goal>(g => { g.gemSpawnCount = data.gemSpawnCount; g.coinSpawnCount = data.coinSpawnCount; });
        if (barrel)
        {
            go.AddComponent<Barrel>();
            // The compass measures to the barrel through a marker of its own (the barrel itself is the goal).
            var mark = new GameObject("Barrel Point Of Interest") { tag = "PointOfInterest" };
            mark.transform.SetParent(go.transform, false);
        }
        return go;
    }

    /// <summary>A rock or a barrel the ship bounces off (tagged "Wall"), or a stone wall.</summary>
    public static GameObject Obstacle(ObstacleData data, int index)
    {
        var at = LevelReader.Vector(data.position);
        var size = LevelReader.Vector(data.size, new Vector3(2f, 2f, 2f));
        var name = data.name ?? $"{data.kind} {index + 1:00}";
        if (data.kind == "Wall")
        {
            var wall = SceneDecor.Wall(name, at, size);
            wall.transform.rotation = MathEx.Euler(0f, data.yaw, 0f);
            return wall;
        }
        var go = new GameObject(name) { tag = "Wall" };
        go.transform.position = at;
        go.transform.rotation = MathEx.Euler(0f, data.yaw, 0f);
        var barrel = data.kind == "Barrel";
        go.AddComponent<MeshRenderer>(m => { m.mesh = barrel ? BarrelMesh(withFlag: false) : RockMesh(size.X * 0.5f, index); m.material = new Material(Shader.LIT); });
        go.AddComponent<SphereCollider>(c => { c.radius = barrel ? 1f : size.X * 0.5f; c.center = new Vector3(0f, 0.5f, 0f); });
        if (barrel) go.AddComponent<Barrel>();
        else go.AddComponent<Prop>();
        return go;
    }

    /// <summary>A treasure chest with gold bands on a round sandbank, a red flag beside it.</summary>
    private static Mesh ChestMesh()
    {
        var b = new MeshBuilder { color = SAND };
        b.AddCylinder(new Vector3(0f, -0.5f, 0f), 3.2f, 2.6f, 0.8f, 20);
        b.color = WOOD;
        b.AddBox(new Vector3(0f, 0.75f, 0f), new Vector3(1.8f, 0.9f, 1.2f));
        b.color = new Color(0.7f, 0.42f, 0.18f);
        b.AddBox(new Vector3(0f, 1.35f, 0f), new Vector3(1.85f, 0.35f, 1.25f));
        b.color = GOLD;
        b.AddBox(new Vector3(-0.6f, 0.95f, 0f), new Vector3(0.16f, 1.3f, 1.3f));
        b.AddBox(new Vector3(0.6f, 0.95f, 0f), new Vector3(0.16f, 1.3f, 1.3f));
        b.AddBox(new Vector3(0f, 1.0f, -0.64f), new Vector3(0.3f, 0.35f, 0.08f));
        b.AddSphere(new Vector3(0f, 1.65f, 0f), 0.35f, 10, 6);
        b.color = new Color(0.85f, 0.3f, 0.95f);
        b.AddSphere(new Vector3(0.45f, 1.6f, 0.2f), 0.22f, 8, 6);
        AddFlag(b, new Vector3(1.8f, 0.3f, 0.8f), 4f);
        return b.ToMesh("Treasure Chest");
    }

    private static void AddFlag(MeshBuilder b, Vector3 foot, float height)
    {
        b.color = new Color(0.9f, 0.9f, 0.9f);
        b.AddCylinder(foot, 0.08f, 0.08f, height, 6);
        b.color = FLAG;
        b.AddBox(foot + new Vector3(0.6f, height - 0.45f, 0f), new Vector3(1.2f, 0.8f, 0.05f));
    }

    private static Mesh BarrelMesh(bool withFlag)
    {
        var b = new MeshBuilder { color = WOOD };
        b.AddCylinder(new Vector3(0f, -0.3f, 0f), 0.75f, 0.85f, 0.8f, 16);
        b.AddCylinder(new Vector3(0f, 0.5f, 0f), 0.85f, 0.75f, 0.8f, 16);
        b.color = new Color(0.35f, 0.35f, 0.38f);
        b.AddCylinder(new Vector3(0f, -0.05f, 0f), 0.82f, 0.82f, 0.12f, 16);
        b.AddCylinder(new Vector3(0f, 0.95f, 0f), 0.8f, 0.8f, 0.12f, 16);
        if (withFlag) AddFlag(b, new Vector3(0f, 1.3f, 0f), 2f);
        return b.ToMesh("Barrel");
    }

    private static Mesh RockMesh(float radius, int seed)
    {
        var b = new MeshBuilder { color = ROCK };
        var rng = new Random(seed * 31 + 7);
        b.AddSphere(new Vector3(0f, 0.2f, 0f), radius, 10, 7);
        b.color = new Color(0.48f, 0.48f, 0.5f);
        for (var i = 0; i < 3; i++)
        {
            var a = (float)rng.NextDouble() * MathF.Tau;
            b.AddSphere(new Vector3(MathF.Cos(a) * radius * 0.7f, 0f, MathF.Sin(a) * radius * 0.7f), radius * 0.5f, 8, 6);
        }
        return b.ToMesh("Rock");
    }
}
