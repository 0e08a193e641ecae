using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>The pieces a level file is built from: islands, the goal, rocks and barrels.</summary>
public static class LevelDecor
{
    private static readonly Color SAND = new(0.96f, 0.84f, 0.55f);
    private static readonly Color WOOD = new(0.6f, 0.36f, 0.15f);
    private static readonly Color GOLD = new(1f, 0.8f, 0.2f);
    private static readonly Color ROCK = new(0.55f, 0.55f, 0.58f);
    private static readonly Color FLAG = new(0.92f, 0.16f, 0.14f);

    /// <summary>
    /// An island from its file's numbers (see <see cref="IslandLayout"/>): walls tagged "Wall" along
    /// its shore ("Wall 01" …), a buoy at every corner, beach, grass, a hill, paths, palms, rocks and
    /// plants (see <see cref="IslandBuilder"/>).
    /// </summary>
    public static GameObject Island(IslandData data, int index, float seaHeight = 0f, int seed = 0)
        => IslandBuilder.Build(IslandLayout.From(data, index, seaHeight, seed));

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
