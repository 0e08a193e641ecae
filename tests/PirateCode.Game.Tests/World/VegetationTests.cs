/*
 * Checks how VegetationGenerator plants a painted ground and merges the plants into one mesh, and
 * how RoadSpline finds its nearest point. Small helpers make the ground, the plant template, the
 * roads and the generator. Adding a generator grows nothing; a test calls CreateVegetation and
 * then reads the merged child through Merged, while Plants lists those left as objects of their
 * own. Grounds are flat triangles with known centres, so that plant sizes and places can be worked
 * out by hand.
 */
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game.Tests.World;

/// <summary>Plants scattered over a painted ground, and merged into one mesh.</summary>
public sealed class VegetationTests
{
    /// <summary>A ground of separate triangles 3 units apart along x, the i-th painted with red[i].</summary>
    private static MeshFilter Ground(params float[] red)
    {
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        for (var i = 0; i < red.Length; i++)
        {
            // The centre of triangle i, where its plant is expected, is (3i, 0, -1/3). Each
            // triangle is 2 wide, which leaves a gap of 1 to the next.
            vertices.AddRange([new(3f * i - 1f, 0f, -1f), new(3f * i, 0f, 1f), new(3f * i + 1f, 0f, -1f)]);
            colors.AddRange(Enumerable.Repeat(new Color(red[i], 0f, 0f, 1f), 3));
        }
        var mesh = new Mesh("Test Ground") { vertices = [.. vertices] };
        mesh.colors = [.. colors];
        // No vertex is shared between triangles, so each one keeps a paint of its own.
        mesh.triangles = [.. Enumerable.Range(0, vertices.Count)];
        return new GameObject("Ground").AddComponent<MeshFilter>(f => f.mesh = mesh);
    }

    private static readonly Material PLANT_MATERIAL = new(Shader.LIT);

    /// <summary>
    /// The same mesh is listed once for each look, so whichever variation is picked, the vertex
    /// count and shape stay known.
    /// </summary>
    private static Template Plant(Mesh mesh, int looks = 1) => new("Plant", go =>
    {
        go.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = PLANT_MATERIAL; });
        go.AddComponent<Variations>(v => v.meshes = [.. Enumerable.Repeat(mesh, looks)]);
    });

    private static VegetationGenerator Generator(MeshFilter ground, Template plant, Action<VegetationGenerator>? configure = null)
    {
        var g = ground.gameObject.AddComponent<VegetationGenerator>(g =>
        {
            // Set before the test's own callback, which may therefore override both, even with
            // null.
            g.surface = ground;
            g.vegetationTemplate = plant;
            configure?.Invoke(g);
        });
        return g;
    }

    /// <summary>
    /// The first merged child, or null when nothing was merged; after several runs there can be
    /// more than one.
    /// </summary>
    private static MeshRenderer? Merged(VegetationGenerator g) => g.transform.Find("Plants 01")?.gameObject.GetComponent<MeshRenderer>();

    [Theory]
    [InlineData(1f, 1f, 1f, 0)]       // the defaults: a scale of length √3 is not above 2
    [InlineData(2f, 1f, 0.5f, 0)]     // painted exactly half: not grass
    [InlineData(2f, 1f, 0.51f, 1)]
    [InlineData(1f, 1.2f, 1f, 1)]     // the scale range alone can lift it over 2
    public void Only_grass_grows_plants_big_enough(float baseScale, float scale, float red, int plants)
    {
        using var host = new HeadlessHost();
        var cube = Primitives.Box(Vector3.One);
        // Equal lower and upper scales pin the random factor. The length compared with 2 is √3
        // times base times scale: 3.46 for a base of 2, and 2.08 for a scale of 1.2.
        var g = Generator(Ground(red), Plant(cube), g => (g.baseScale, g.minScale, g.maxScale) = (new Vector3(baseScale), scale, scale));
        g.CreateVegetation();
        // With no merged child the count falls back to 0, which is what the rows without plants
        // expect.
        Assert.Equal(plants * cube.vertexCount, Merged(g)?.mesh?.vertexCount ?? 0);
        Assert.Empty(g.Plants);
    }

    /// <summary>
    /// A straight road along z, so its distance from a plant near z = 0 is simply the difference in
    /// x.
    /// </summary>
    private static RoadSpline Road(float x) => new GameObject("Road").AddComponent<RoadSpline>(r => r.points = [new(x, 0f, -50f), new(x, 0f, 50f)]);

    [Fact]
    public void Plants_grow_larger_away_from_the_last_road_and_none_grows_by_a_road()
    {
        using var host = new HeadlessHost();
        // Triangle 0 stands 3 units from road A and 10 from road B; triangle 1 half a unit from road A.
        var ground = Ground(1f, 1f);
        var centre = new Vector3(0f, 0f, -1f / 3f);
        var g = Generator(ground, Plant(Primitives.Box(Vector3.One)), g =>
        {
            g.roadDistance = 1f;
            g.roadDistanceEnlargement = 10f;
            // The null entry has to be skipped, and the far road comes last because the
            // enlargement is taken from it.
            g.roadSplines = [Road(centre.X + 3f), null, Road(centre.X - 10f)];
        });
        // Moves road A to x = 3.5, half a unit from the second triangle's centre at x = 3 and so
        // inside the road distance of 1.
        g.roadSplines[0]!.points = [new(3.5f, 0f, -50f), new(3.5f, 0f, 50f)];
        g.CreateVegetation();
        // Only the first plant: 1 · (1 + 10 · 10 · 0.01) = 2 along each axis. The second stood by road A,
        // and road B, further away and looked at last, must not let it grow there anyway.
        var mesh = Merged(g)!.mesh!;
        // One box of 24 vertices. Unenlarged, a scale of 1 has a length of only 1.73 and would not
        // be planted, so its presence alone shows that the enlargement came before the size check.
        Assert.Equal(24, mesh.vertexCount);
        Assert.Equal(new Vector3(2f, 2f, 2f), mesh.bounds.size);
        Assert.True(Vector3.Distance(centre, mesh.bounds.center) < 1e-4f);
    }

    /// <summary>
    /// Grows 20 triangles with every random setting in use and returns the merged vertices. The
    /// seed can also decide which plants exist: the scaled length runs from 1.66 to 3.33, on both
    /// sides of the limit of 2.
    /// </summary>
    private static Vector3[] Layout(int seed)
    {
        var ground = Ground([.. Enumerable.Repeat(1f, 20)]);
        var g = Generator(ground, Plant(Primitives.Box(Vector3.One), looks: 3), g =>
        {
            (g.baseScale, g.minScale, g.maxScale, g.randomSeed) = (new Vector3(1.2f), 0.8f, 1.6f, seed);
            g.randomPosition = new Vector3(0.5f, 0.1f, 0.5f);
            g.randomRotation = new Vector3(10f, 180f, 10f);
        });
        g.CreateVegetation();
        var vertices = Merged(g)?.mesh?.vertices ?? [];
        // Removed at once, so that the next call starts with no earlier ground in the scene.
        GameObject.DestroyImmediate(ground.gameObject);
        return vertices;
    }

    [Fact]
    public void The_same_seed_gives_the_same_layout()
    {
        using var host = new HeadlessHost();
        var first = Layout(7);
        // Without this, two empty layouts would pass as equal.
        Assert.NotEmpty(first);
        Assert.Equal(first, Layout(7));
        Assert.NotEqual(first, Layout(8));
    }

    [Fact]
    public void Merged_plants_stay_where_the_plants_stood()
    {
        using var host = new HeadlessHost();
        var ground = Ground(1f);
        // Moved, turned and unevenly scaled, because the merged object is a child of the ground:
        // plant positions left in world space would have the ground's transform applied a second
        // time.
        ground.transform.SetPositionAndRotation(new Vector3(10f, 2f, 5f), MathEx.Euler(0f, 30f, 0f));
        ground.transform.localScale = new Vector3(1.5f, 1f, 1.5f);
        var g = Generator(ground, Plant(Primitives.Box(new Vector3(0.2f))), g => g.baseScale = new Vector3(2f));
        // The triangle's centre in the world. The box is symmetric about its own centre, so its
        // bounds are centred there too, whatever the turn.
        var where = ground.transform.TransformPoint(new Vector3(0f, 0f, -1f / 3f));
        g.CreateVegetation();
        var merged = Merged(g)!;
        var bounds = merged.worldBounds;
        Assert.True(Vector3.Distance(where, bounds.center) < 1e-3f, $"the plant stood at {where}, the merged one is at {bounds.center}");
        Assert.Same(PLANT_MATERIAL, merged.material);
    }

    [Fact]
    public void Plants_past_65535_vertices_stay_by_themselves_and_a_second_run_clears_them()
    {
        using var host = new HeadlessHost();
        // Only the count matters: two such plants make 60,000 vertices and fit, a third would make
        // 90,000 and stays an object of its own.
        var big = new Mesh("Big Plant") { vertices = new Vector3[30_000] };
        big.triangles = [0, 1, 2];
        var g = Generator(Ground(1f, 1f, 1f), Plant(big), g => g.baseScale = new Vector3(2f));
        g.CreateVegetation();
        Assert.Equal(60_000, Merged(g)!.mesh!.vertexCount);
        var left = Assert.Single(g.Plants);
        Assert.Equal("Plant(Clone)", left.name);
        Assert.Same(g.transform, left.transform.parent);

        g.CreateVegetation();
        // The second run destroys the leftover of the first before it leaves a new one, so the
        // list again holds one plant.
        Assert.True(left == null);
        Assert.Single(g.Plants);
        // The earlier merged object is not removed.
        Assert.Equal(2, g.transform.Children.Count(c => c.name == "Plants 01"));
    }

    [Fact]
    public void Without_a_ground_or_a_plant_nothing_grows()
    {
        using var host = new HeadlessHost();
        // The callback clears the template after the helper has set it. Both calls must return
        // without an exception and without a merged child.
        var noTemplate = Generator(Ground(1f), null!, g => g.vegetationTemplate = null);
        noTemplate.CreateVegetation();
        var noGround = Generator(Ground(1f), Plant(Primitives.Box(Vector3.One)), g => g.surface = null);
        noGround.CreateVegetation();
        Assert.Null(Merged(noTemplate));
        Assert.Null(Merged(noGround));
    }

    [Fact]
    public void A_road_finds_its_nearest_point_where_its_object_stands()
    {
        using var host = new HeadlessHost();
        var road = new GameObject("Road").AddComponent<RoadSpline>(r => r.points = [new(0f, 0f, 0f), new(6f, 0f, 4f), new(10f, 0f, -2f), new(16f, 0f, 3f)]);
        road.transform.position = new Vector3(100f, 0f, 0f);
        // A control point is its own nearest point, so the curve passes through it, and the answer
        // includes the object's position.
        Assert.Equal(new Vector3(106f, 0f, 4f), road.FindNearestPointWorld(new Vector3(106f, 0f, 4f)));
        // A fixed seed keeps the probes the same from run to run.
        var random = new Random(3);
        for (var i = 0; i < 20; i++)
        {
            var probe = new Vector3(100f + (float)random.NextDouble() * 20f - 2f, 0f, (float)random.NextDouble() * 14f - 7f);
            // Brute force to compare with: 30,001 samples over the three segments, 0.0001 apart in
            // the parameter. The object is only moved, not turned or scaled, so adding its
            // position gives world points.
            var best = Enumerable.Range(0, 30_001).Select(s => road.Evaluate(s / 10_000f)).Min(p => Vector3.Distance(p + road.transform.position, probe));
            var found = Vector3.Distance(road.FindNearestPointWorld(probe), probe);
            // One-sided, since the search may well beat the samples; it must only not be worse by
            // 0.02 or more.
            Assert.True(found - best < 0.02f, $"{probe}: {found} against {best}");
        }
    }
}
