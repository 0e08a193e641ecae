/*
 * Compares the islands of each built level scene with layouts computed separately from the same
 * level data. Each case loads the level, builds its scene and steps the host once, then finds the
 * islands by their layouts' names. Walls and corner buoys are held against the layout, while the
 * plants and the ground's paint are checked through the island's own meshes and roads.
 */
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game.Tests.World;

/// <summary>The islands of the shipped levels, as their scenes build them.</summary>
public sealed class IslandTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_island_has_its_walls_buoys_paths_and_one_mesh_of_plants(int level)
    {
        using var host = new HeadlessHost();
        var data = LevelReader.Load(level).level!;
        LevelScenes.Build(data);
        host.Step();
        for (var i = 0; i < data.islands!.Count; i++)
        {
            var layout = IslandLayout.From(data.islands[i], i, data.seaHeight, data.seed);
            var island = GameObject.Find(layout.name)!;
            Assert.Equal(layout.sides, island.transform.Find("Walls")!.childCount);
            var corners = layout.Corners();
            var buoys = island.transform.Find("Corners")!.Children;
            Assert.Equal(corners.Length, buoys.Count);
            for (var k = 0; k < corners.Length; k++) Assert.True(Vector3.Distance(corners[k], buoys[k].position) < 1e-3f);

            var ground = island.transform.Find("Ground")!;
            var generator = ground.gameObject.GetComponent<VegetationGenerator>()!;
            // Empty because the single plants have given way to the merged mesh read below.
            Assert.Empty(generator.Plants);
            var plants = ground.Find("Plants 01")!.gameObject.GetComponent<MeshRenderer>()!;
            // Whole-number division: 500 to 40,099 vertices pass.
            Assert.InRange(plants.mesh!.vertexCount / 100, 5, 400);

            // Painted for planting: grass away from the paths, never on them.
            var planting = ground.gameObject.GetComponent<MeshFilter>()!.mesh!;
            var roads = island.GetComponentsInChildren<RoadSpline>();
            Assert.NotEmpty(roads);
            Assert.Contains(planting.colors, c => c.r == 1f);
            for (var v = 0; v < planting.vertexCount; v++)
            {
                var world = ground.TransformPoint(planting.vertices[v]);
                // Heights are dropped before measuring, so a vertex straight above or below a path
                // counts as on it, and the nearest of the roads decides.
                var near = roads.Min(r => Flat(r.FindNearestPointWorld(world) - world).Length());
                if (near < roads[0].width * 0.5f) Assert.Equal(0f, planting.colors[v].r);
            }
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
