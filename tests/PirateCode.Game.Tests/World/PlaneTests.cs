/*
 * Checks the grid mesh that PlanePrimitive builds and the values the sea hands to its material.
 * The grid tests read the mesh straight after AddComponent, with sizes small enough to work out by
 * hand, and also cover rebuilding and refused sizes. The sea test moves a ship, steps the host and
 * reads the material's vectors back.
 */
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game.Tests.World;

/// <summary>The grid mesh and the sea's material feed.</summary>
public sealed class PlaneTests
{
    [Fact]
    public void The_default_grid_is_one_cell_facing_minus_z()
    {
        using var host = new HeadlessHost();
        var plane = new GameObject("Plane").AddComponent<PlanePrimitive>();
        var mesh = plane.mesh!;
        Assert.Equal(PlanePrimitive.MESH_NAME, mesh.name);
        Assert.Same(mesh, plane.GetComponent<MeshRenderer>()!.mesh);
        // Vertices run row by row from the lower left, x first, with the grid centred on the
        // origin.
        Assert.Equal([new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0f)], mesh.vertices);
        // The two triangles share the diagonal between vertices 1 and 2.
        Assert.Equal([1, 0, 2, 1, 2, 3], mesh.triangles);
        Assert.Equal([Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One], mesh.uv);
        Assert.All(mesh.normals, n => Assert.Equal(-Vector3.UnitZ, n));
        // Clockwise seen from the side the normals face: the mesh's front.
        var t = mesh.triangles;
        var v = mesh.vertices;
        // For the first triangle the edges from vertex 1 are (-1, 0, 0) and (-1, 1, 0). Their
        // cross product is (0, 0, -1), which agrees with the normal; swapping two indices would
        // flip its sign.
        for (var i = 0; i < t.Length; i += 3) Assert.True(Vector3.Dot(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]), mesh.normals[0]) > 0f);
    }

    [Fact]
    public void A_grid_counts_its_cells_moves_turns_and_differs_from_a_rebuild_only_in_colour()
    {
        using var host = new HeadlessHost();
        var plane = new GameObject("Plane").AddComponent<PlanePrimitive>(p =>
        {
            (p.columns, p.rows, p.width, p.height) = (2, 3, 4f, 6f);
            p.offset = new Vector3(1f, 2f, 3f);
            p.orientation = new Vector3(90f, 0f, 0f);
        });
        var mesh = plane.mesh!;
        // 2 × 3 cells have 3 × 4 corners, and 6 cells of two triangles make 36 indices.
        Assert.Equal(12, mesh.vertexCount);
        Assert.Equal(36, mesh.triangles.Length);
        // Texture coordinates are fractions of the grid, not whole-number quotients.
        Assert.Equal(new Vector2(0.5f, 1f / 3f), mesh.uv[1 * 3 + 1]);
        // Turned to lie flat: local y runs along +z and the face looks up, then moved.
        Assert.True(Vector3.Distance(new Vector3(-1f, 2f, 0f), mesh.vertices[0]) < 1e-5f, $"{mesh.vertices[0]}");
        Assert.True(Vector3.Distance(Vector3.UnitY, mesh.normals[0]) < 1e-5f);

        // Copies, because CreateMesh refills the same Mesh object and the comparison needs the
        // earlier values.
        var vertices = mesh.vertices.ToArray();
        var triangles = mesh.triangles.ToArray();
        var colors = mesh.colors.ToArray();
        plane.CreateMesh();
        Assert.Same(mesh, plane.mesh);
        Assert.Equal(vertices, mesh.vertices);
        Assert.Equal(triangles, mesh.triangles);
        Assert.NotEqual(colors, mesh.colors);
        Assert.All(mesh.colors, c => Assert.True(c.r is >= 0f and <= 1f && c.a is >= 0f and <= 1f));
    }

    /// <summary>
    /// The third row has 301 × 301 = 90,601 vertices, since a grid has one more line of them than
    /// cells each way.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0, "at least one column and one row of cells, not 0 × 3")]
    [InlineData(4, -1, 0, "not 4 × -1")]
    [InlineData(300, 300, 0, "has 90,601 vertices, more than the 65,535")]
    [InlineData(6, 6, 2, "rings need a square middle")]
    public void A_grid_that_cannot_be_built_is_refused_with_a_message(int columns, int rows, int rings, string expected)
    {
        using var host = new HeadlessHost();
        // Stands for a mesh already in use: a refused grid must neither replace it nor alter it in
        // place, hence both the identity and the vertex count are checked.
        var kept = Primitives.Box(Vector3.One);
        var count = kept.vertexCount;
        var go = new GameObject("Grid");
        go.AddComponent<MeshRenderer>(r => r.mesh = kept);
        var plane = go.AddComponent<PlanePrimitive>(p => (p.columns, p.rows, p.rings) = (columns, rows, rings));
        Assert.True(Log.Contains("PlanePrimitive 'Grid': ", LogLevel.Error));
        Assert.True(Log.Contains(expected, LogLevel.Error), string.Join("\n", Log.Entries.Select(e => e.ToString())));
        Assert.Same(kept, plane.mesh);
        Assert.Equal(count, kept.vertexCount);

        // Without a mesh to keep, none is made.
        var bare = new GameObject("Bare").AddComponent<PlanePrimitive>(p => (p.columns, p.rows, p.rings) = (columns, rows, rings));
        Assert.Null(bare.mesh);
    }

    [Fact]
    public void The_ocean_tells_the_material_the_grids_size_and_where_the_ship_is()
    {
        using var host = new HeadlessHost();
        var ship = new GameObject("Ship");
        var sea = Sea.Create(player: ship.transform, seaHeight: -0.5f);
        var material = sea.GetComponent<MeshRenderer>()!.material!;
        Assert.Equal(new Vector4(48f, 0f, 48f, 0f), material.GetVector(Ocean.PLANE_SIZE));
        Assert.Equal(-0.5f, sea.transform.position.Y);
        // The move reaches the material only through the next step, which is why the host runs
        // before the read.
        ship.transform.position = new Vector3(3f, 0f, 7f);
        host.Step();
        Assert.Equal(new Vector4(3f, 0f, 7f, 0f), material.GetVector(Ocean.CENTER_OFFSET));

        // Without a ship the offset is left as it was.
        var calm = Sea.Create();
        var calmMaterial = calm.GetComponent<MeshRenderer>()!.material!;
        // Values no update would produce, so that even a reset to zero would be noticed.
        calmMaterial.SetVector(Ocean.CENTER_OFFSET, new Vector4(9f, 9f, 9f, 9f));
        host.Step(2);
        Assert.Equal(new Vector4(9f, 9f, 9f, 9f), calmMaterial.GetVector(Ocean.CENTER_OFFSET));
    }
}
