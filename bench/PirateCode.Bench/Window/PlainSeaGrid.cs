using System.Numerics;
using PirateCode.Engine;
using PirateCode.Game;

namespace PirateCode.Bench.Window;

/// <summary>
/// The sea's earlier mesh, for comparison: one grid of 53 × 53 lines, 2 units apart for 32
/// units each way from the centre, then 10 lines each way 1.6 times farther apart than the last
/// (5,408 triangles; the fine lines run on through the coarse part as long thin strips). Same
/// colours and wave strengths as the sea's own mesh, no fading of the short waves.
/// </summary>
public static class PlainSeaGrid
{
    public static Mesh Build()
    {
        const int fine = 16;
        const int coarse = 10;
        var half = new float[fine + coarse + 1];
        for (var i = 1; i <= fine; i++) half[i] = i * 2f;
        var cell = 2f;
        for (var i = fine + 1; i < half.Length; i++)
        {
            cell *= 1.6f;
            half[i] = half[i - 1] + cell;
        }
        var n = half.Length - 1;
        var coords = new float[2 * n + 1];
        for (var i = 0; i <= 2 * n; i++) coords[i] = i < n ? -half[n - i] : half[i - n];
        var b = new MeshBuilder();
        var row = coords.Length;
        var colors = new Color[row * row];
        for (var j = 0; j < row; j++)
        {
            for (var i = 0; i < row; i++)
            {
                b.AddVertex(new Vector3(coords[i], 0f, coords[j]), Vector3.UnitY, new Vector2((float)i / (row - 1), (float)j / (row - 1)));
                colors[j * row + i] = Sea.ColorAt(coords[i], coords[j]);
            }
        }
        for (var j = 0; j < row - 1; j++)
        {
            for (var i = 0; i < row - 1; i++)
            {
                var p00 = j * row + i;
                b.AddQuad(p00, p00 + row, p00 + row + 1, p00 + 1);
            }
        }
        var mesh = b.ToMesh("Sea (plain grid)");
        mesh.colors = colors;
        return mesh;
    }
}
