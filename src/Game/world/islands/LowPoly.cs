using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>Faceted shapes of few triangles, for things seen small and many times: palms and buoys.</summary>
public static class LowPoly
{
    /// <summary>A tapered prism standing on <paramref name="foot"/>, its sides faceted; no bottom, and a top only when asked (and it has one).</summary>
    public static void Prism(MeshBuilder b, Vector3 foot, float bottomRadius, float topRadius, float height, int sides, bool capTop, Vector3 lean = default)
    {
        var top = foot + new Vector3(0f, height, 0f) + lean;
        for (var k = 0; k < sides; k++)
        {
            var a0 = MathF.Tau * k / sides;
            var a1 = MathF.Tau * (k + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var mid = Vector3.Normalize(d0 + d1);
            var n = Vector3.Normalize(mid * height + new Vector3(0f, bottomRadius - topRadius, 0f));
            var p0 = b.AddVertex(foot + d0 * bottomRadius, n, Vector2.Zero);
            var p1 = b.AddVertex(foot + d1 * bottomRadius, n, Vector2.Zero);
            var q0 = b.AddVertex(top + d0 * topRadius, n, Vector2.Zero);
            var q1 = b.AddVertex(top + d1 * topRadius, n, Vector2.Zero);
            b.AddTriangleFacingNormals(p0, q0, q1);
            b.AddTriangleFacingNormals(p0, q1, p1);
        }
        if (!capTop || topRadius <= 0f) return;
        var centre = b.AddVertex(top, Vector3.UnitY, Vector2.Zero);
        var first = b.vertexCount;
        for (var k = 0; k <= sides; k++)
        {
            var a = MathF.Tau * k / sides;
            b.AddVertex(top + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * topRadius, Vector3.UnitY, Vector2.Zero);
        }
        for (var k = 0; k < sides; k++) b.AddTriangleFacingNormals(centre, first + k, first + k + 1);
    }

    /// <summary>A flat piece with both faces drawn (a leaf, a flag): the triangle fan from <paramref name="corners"/>[0].</summary>
    public static void Sheet(MeshBuilder b, params Vector3[] corners)
    {
        var n = Vector3.Normalize(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]));
        foreach (var side in new[] { n, -n })
        {
            var first = b.vertexCount;
            foreach (var c in corners) b.AddVertex(c, side, Vector2.Zero);
            for (var k = 1; k + 1 < corners.Length; k++) b.AddTriangleFacingNormals(first, first + k, first + k + 1);
        }
    }

    /// <summary>A red-and-white buoy with a yellow flag, about 1.6 tall, its foot under the water line.</summary>
    public static Mesh Buoy()
    {
        var red = new Color(0.9f, 0.15f, 0.15f);
        var b = new MeshBuilder { color = red };
        Prism(b, new Vector3(0f, -0.2f, 0f), 0.45f, 0.4f, 0.35f, 6, false);
        b.color = Color.white;
        Prism(b, new Vector3(0f, 0.15f, 0f), 0.4f, 0.3f, 0.25f, 6, false);
        b.color = red;
        Prism(b, new Vector3(0f, 0.4f, 0f), 0.3f, 0f, 0.35f, 6, false);
        b.color = new Color(0.35f, 0.25f, 0.15f);
        Prism(b, new Vector3(0f, 0.7f, 0f), 0.035f, 0.03f, 0.9f, 3, true);
        b.color = new Color(1f, 0.85f, 0.1f);
        Sheet(b, new Vector3(0.02f, 1.55f, 0f), new Vector3(0.45f, 1.45f, 0f), new Vector3(0.02f, 1.3f, 0f));
        return b.ToMesh("Buoy");
    }
}
