using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game.Tests.Cameras;

public class SeaTests
{
    [Fact]
    public void TheSeaIsALightGridWhoseMaterialCarriesTheTimeAndWhichStaysUnderTheView()
    {
        using var host = new HeadlessHost();
        var sea = Sea.Create();
        var renderer = sea.GetComponent<MeshRenderer>()!;
        Assert.InRange(renderer.mesh!.vertexCount, 1000, 3000);
        Assert.True(renderer.mesh.triangleCount < 3000, $"{renderer.mesh.triangleCount} triangles");
        // Every ring that may carry waves (nearer the focus than where they calm down; the focus is
        // up to half a step off the grid's centre each way) moves in whole cells of its own, or its
        // waves would jump with each step.
        foreach (var (inner, cell) in Sea.Rings().Zip(Sea.Rings().Skip(1), (a, b) => (a.halfWidth, b.cell)).Prepend((0f, Sea.CELL_SIZE)))
            if (inner - Sea.SNAP * 0.5f * MathF.Sqrt(2f) < Sea.WAVES_CALM_FROM) Assert.Equal(0f, Sea.SNAP % cell);
        Assert.Equal(renderer.mesh.vertexCount, renderer.mesh.colors.Length);
        Assert.True(renderer.mesh.IsConsistent(out _));
        Assert.Equal(Sea.SKY_COLOR, RenderSettings.skyColor);
        Assert.True(RenderSettings.fog);

        var ship = new GameObject("Ship");
        ship.transform.position = new Vector3(33f, 0f, -17f);
        var cam = GameCamera.CreateLevelCamera(ship.transform);
        GameCamera.topviewTargetEnabled = false;
        cam.SetMode(EViewMode.FirstPerson);
        host.StepSeconds(1f);
        Assert.Equal(Time.time, renderer.material!.GetFloat("time"), 1e-4f);

        // Centred under what the camera looks at, in whole steps of the rings' cells, at sea level.
        var p = sea.transform.position;
        Assert.Equal(0f, p.Y);
        Assert.Equal(0f, p.X % Sea.SNAP, 1e-4f);
        Assert.Equal(0f, p.Z % Sea.SNAP, 1e-4f);
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(33f, -17f)) < 40f);
        // The shader is told the focus itself, not the grid's stepped place.
        var view = Camera.main!;
        var focus = Sea.GroundCenter(view.transform.position, view.transform.forward);
        Assert.Equal(new Vector4(focus.X, focus.Z, 0f, 1f), renderer.material.GetVector("_Focus"));
    }

    [Theory]
    [InlineData(Sea.FINE_CELLS, Sea.RING_ROWS, Sea.RING_COUNT, Sea.REACH)]
    [InlineData(2, 1, 3, 0f)]
    [InlineData(4, 3, 2, 0f)]
    [InlineData(6, 2, 3, 100f)]
    [InlineData(4, 1, 0, 0f)]
    public void TheRingsCloseOnTheFinePatchWithoutCracks(int fineCells, int rows, int rings, float reach)
    {
        var layout = Sea.Rings(fineCells, rows, rings, reach);
        Assert.Equal(rings + 1, layout.Length);
        for (var k = 1; k < layout.Length; k++)
        {
            Assert.Equal(layout[k - 1].cell * 2f, layout[k].cell);
            // Each ring's inner edge lies on its own grid lines, and it is at least the rows wide.
            Assert.Equal(0f, layout[k - 1].halfWidth % layout[k].cell);
            Assert.True(layout[k].halfWidth >= layout[k - 1].halfWidth + rows * layout[k].cell);
        }
        Assert.True(layout[^1].halfWidth >= reach);

        var mesh = Sea.BuildMesh(fineCells, rows, rings, reach);
        Assert.True(mesh.IsConsistent(out var problem), problem);
        var v = mesh.vertices;
        var t = mesh.triangles;
        var outer = layout[^1].halfWidth;
        var area = 0f;
        var edges = new Dictionary<(int, int), int>();
        for (var i = 0; i < t.Length; i += 3)
        {
            var (a, b, c) = (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            // Clockwise seen from above, as every mesh's front: facing up.
            var up = Vector3.Cross(b - a, c - a).Y;
            Assert.True(up > 0f, $"triangle {i / 3} faces down or has no area");
            area += up * 0.5f;
            foreach (var (p, q) in new[] { (t[i], t[i + 1]), (t[i + 1], t[i + 2]), (t[i + 2], t[i]) })
            {
                var key = p < q ? (p, q) : (q, p);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        // No holes and no overlaps: the triangles tile the whole square once.
        Assert.Equal(4f * outer * outer, area, outer * outer * 1e-4f);
        // A vertex in the middle of the other side's edge would leave that edge with one triangle
        // inside the sea, and a crack wherever the waves move the two sides apart.
        foreach (var ((p, q), count) in edges)
        {
            var onRim = (MathF.Abs(v[p].X) == outer && v[p].X == v[q].X) || (MathF.Abs(v[p].Z) == outer && v[p].Z == v[q].Z);
            Assert.True(count == (onRim ? 1 : 2), $"edge {v[p]}–{v[q]} is shared by {count} triangles");
        }
        // Each grid point once, so both sides of a seam move the same vertex.
        Assert.Equal(v.Length, v.Distinct().Count());
    }

    [Theory]
    [InlineData(3, 4, 2)]
    [InlineData(0, 4, 2)]
    [InlineData(4, 0, 2)]
    [InlineData(4, 2, -1)]
    public void ALayoutThatCannotBeStitchedIsRefused(int fineCells, int rows, int rings) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Sea.Rings(fineCells, rows, rings));
}
