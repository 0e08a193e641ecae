/*
 * Checks generated meshes and the rules for editing them. One table of expected counts and bounds
 * feeds two theories, for which Make builds the shape named in each row; the table and Make must
 * therefore be changed together. The remaining tests combine pieces with MeshBuilder, edit mesh
 * arrays directly, and recompute normals. No engine host is needed, since meshes here are plain
 * data.
 */
using System.Numerics;

namespace PirateCode.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Each row gives kind, vertices, triangles, and the minimum and maximum corners. The plane has
    /// 10 × 4 cells, hence 11 × 5 points and two triangles per cell. Round shapes with 16 segments
    /// use 17 points per ring, because the seam is doubled. The sphere's 12 bands give 2 · 16 · 11
    /// triangles, as the two bands at the poles need only one per segment. Each cap adds 17 rim
    /// points and a centre, 18 in all.
    /// </summary>
    public static TheoryData<string, int, int, Vector3, Vector3> Primitives => new()
    {
        { "plane", 11 * 5, 2 * 10 * 4, new Vector3(-5f, 0f, -2f), new Vector3(5f, 0f, 2f) },
        { "box", 24, 12, new Vector3(-1f, -1.5f, -2f), new Vector3(1f, 1.5f, 2f) },
        { "sphere", 13 * 17, 2 * 16 * 11, new Vector3(-2f), new Vector3(2f) },
        { "cylinder", 2 * 17 + 2 * 18, 2 * 16 + 2 * 16, new Vector3(-1f, 0f, -1f), new Vector3(1f, 3f, 1f) },
        { "cone", 2 * 17 + 18, 16 + 16, new Vector3(-1f, 0f, -1f), new Vector3(1f, 3f, 1f) },
    };

    /// <summary>
    /// The sizes must match the rows above. The Engine prefix is needed because this class has its
    /// own Primitives member. Any unlisted kind becomes a cone.
    /// </summary>
    private static Mesh Make(string kind) => kind switch
    {
        "plane" => Engine.Primitives.Plane(10f, 4f, 10, 4),
        "box" => Engine.Primitives.Box(new Vector3(2f, 3f, 4f)),
        "sphere" => Engine.Primitives.Sphere(2f, 16, 12),
        "cylinder" => Engine.Primitives.Cylinder(1f, 3f, 16),
        _ => Engine.Primitives.Cone(1f, 3f, 16),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitivesHaveTheirCountsAndBounds(string kind, int vertices, int triangles, Vector3 min, Vector3 max)
    {
        var mesh = Make(kind);

        Assert.Equal(vertices, mesh.vertexCount);
        Assert.Equal(triangles, mesh.triangleCount);
        Assert.Equal(vertices, mesh.normals.Length);
        Assert.Equal(vertices, mesh.colors.Length);
        Assert.True(mesh.IsConsistent(out var problem), problem);
        Assert.True(Vector3.Distance(min, mesh.bounds.min) < 1e-4f, $"min {mesh.bounds.min}");
        Assert.True(Vector3.Distance(max, mesh.bounds.max) < 1e-4f, $"max {mesh.bounds.max}");
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void EveryTriangleFacesOutwards(string kind, int vertices, int triangles, Vector3 min, Vector3 max)
    {
        // The shared table supplies these columns too, so the parameters must exist; the discard
        // marks them as used.
        _ = (vertices, triangles);
        var mesh = Make(kind);
        var centre = (min + max) * 0.5f;
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = mesh.vertices[t[i]], b = mesh.vertices[t[i + 1]], c = mesh.vertices[t[i + 2]];
            // Clockwise seen from the front in a left-handed world: this cross product points out of the front.
            var face = Vector3.Cross(b - a, c - a);
            // The closed shapes are convex, so the direction from the centre to a triangle's
            // midpoint points outwards. For the flat plane that direction lies in the surface and
            // the dot product would be 0, so up is used instead.
            var outward = kind == "plane" ? Vector3.UnitY : (a + b + c) / 3f - centre;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{kind}: triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void BuilderCombinesPlacedPiecesWithTheirColours()
    {
        var red = new Color(1f, 0f, 0f);
        var b = new MeshBuilder { color = red };
        b.AddBox(Vector3.Zero, Vector3.One);
        // Placement applies to pieces added from here on; the first box stays at the origin.
        b.Place(new Vector3(10f, 0f, 0f), MathEx.Euler(0f, 90f, 0f), new Vector3(2f));
        b.color = Color.white;
        b.AddMesh(Engine.Primitives.Box(Vector3.One, new Color(0f, 0f, 1f)));

        var mesh = b.ToMesh("Two boxes");

        Assert.Equal(48, mesh.vertexCount);
        Assert.Equal(24, mesh.triangleCount);
        Assert.Equal(red, mesh.colors[0]);
        // Vertex 47 is the last of the second box's 24, which keeps the blue of its source mesh
        // while the builder's colour is white.
        Assert.Equal(new Color(0f, 0f, 1f), mesh.colors[47]);
        // The unit box at scale 2 reaches 1 from its centre at x = 10, hence (11, 1, 1). Normals
        // must stay at unit length despite that scale.
        Assert.True(Vector3.Distance(new Vector3(11f, 1f, 1f), mesh.bounds.max) < 1e-4f, $"{mesh.bounds.max}");
        foreach (var n in mesh.normals) Assert.Equal(1f, n.Length(), 1e-4f);
    }

    [Fact]
    public void EditsBumpTheVersionAndBadDataIsRefused()
    {
        var mesh = Engine.Primitives.Box(Vector3.One);
        var v = mesh.version;
        // Assigning an array raises the version by itself; MarkChanged raises it with no
        // assignment at all.
        mesh.colors = new Color[mesh.vertexCount];
        Assert.True(mesh.version > v);
        v = mesh.version;
        mesh.MarkChanged();
        Assert.True(mesh.version > v);

        // Two indices don't make a whole triangle, and index 24 is one past the box's last vertex,
        // 23.
        Assert.Throws<ArgumentException>(() => mesh.triangles = [0, 1]);
        Assert.Throws<ArgumentException>(() => mesh.triangles = [0, 1, 24]);
        Assert.Throws<ArgumentException>(() => mesh.vertices = new Vector3[Mesh.MAX_VERTICES + 1]);
        // A grid of 300 × 300 cells needs 301 × 301 = 90,601 points, which the builder refuses
        // with a different exception type from the mesh setters.
        Assert.Throws<InvalidOperationException>(() => new MeshBuilder().AddPlane(1f, 1f, 300, 300));

        // The setter accepts a shorter vertex array although the triangles and normals still
        // belong to 24 vertices. Arrays can thus disagree between edits, and IsConsistent is what
        // reports it.
        mesh.vertices = new Vector3[3];
        Assert.False(mesh.IsConsistent(out var problem));
        Assert.Contains("3 vertices", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void RecalculatedNormalsOfAPlanePointUp()
    {
        var mesh = Engine.Primitives.Plane(4f, 4f, 3, 3);
        // Emptied first, so that the upward normals checked below can only come from the
        // recalculation.
        mesh.normals = [];
        mesh.RecalculateNormals();
        foreach (var n in mesh.normals) Assert.True(Vector3.Distance(Vector3.UnitY, n) < 1e-5f);
    }
}
