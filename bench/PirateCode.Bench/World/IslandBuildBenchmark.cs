using BenchmarkDotNet.Attributes;
using PirateCode.Engine;
using PirateCode.Game;

namespace PirateCode.Bench.Islands;

/// <summary>
/// Building an island as a level opens: its walls, buoys, paths, ground mesh, palms and rocks, and
/// its plants grown and merged (<c>Build</c>); and the plants alone (<c>Vegetation</c>), which the
/// builder runs with the level's seed rather than storing them in the level file. Islands: the
/// largest of the shipped levels, and a hexagon of radius 30 (a whole level's width).
/// </summary>
[MemoryDiagnoser]
public class IslandBuildBenchmark
{
    private HeadlessHost host = null!;
    private IslandLayout layout = null!;
    private VegetationGenerator generator = null!;

    [Params("largest-shipped", "radius-30")]
    public string island = "largest-shipped";

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Log.EchoToConsole = false;
        TemplateManager.CreateDefault();
        layout = island == "radius-30"
            ? IslandLayout.From(new IslandData { name = "Big", position = [0f, 0f, 0f], sides = 6, radius = 30f, palms = 12 }, 0, 0f, 1)
            : Largest();
        var built = IslandBuilder.Build(layout);
        generator = built.GetComponentInChildren<VegetationGenerator>()!;
        var plants = built.transform.Find("Ground")!.Find("Plants 01")!.gameObject.GetComponent<MeshRenderer>()!.mesh!;
        Console.WriteLine($"// {layout.name}: radius {layout.radius}, {layout.sides} sides; ground {generator.surface!.mesh!.triangleCount} triangles; plants merged into {plants.vertexCount} vertices, {plants.triangleCount} triangles");
    }

    private static IslandLayout Largest()
    {
        IslandLayout? best = null;
        for (var n = 1; n <= LevelScenes.MAX_LEVELS; n++)
        {
            if (!LevelReader.Exists(n) || LevelReader.Load(n).level is not { } level) continue;
            for (var i = 0; i < (level.islands?.Count ?? 0); i++)
            {
                var l = IslandLayout.From(level.islands![i], i, level.seaHeight, level.seed);
                if (best is null || l.radius > best.radius) best = l;
            }
        }
        return best ?? throw new InvalidOperationException("No level holds an island.");
    }

    [Benchmark]
    public void Build() => GameObject.DestroyImmediate(IslandBuilder.Build(layout));

    [Benchmark]
    public void Vegetation()
    {
        generator.CreateVegetation();
        // Each run adds a merged object; the last one goes, so runs do not pile up.
        var children = generator.transform.Children;
        GameObject.DestroyImmediate(children[^1].gameObject);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
