using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// The island plants: a round bush, a fern, a tuft of flowers and a young palm, low-poly and
/// coloured by their vertices, so that all four share one material and merge into one mesh.
/// About half a unit tall at scale 1.
/// </summary>
public static class PlantLooks
{
    public const string TEMPLATE_NAME = "Plant";

    private static readonly Color LEAF = new(0.22f, 0.62f, 0.2f);
    private static readonly Color LEAF_LIGHT = new(0.42f, 0.78f, 0.26f);
    private static readonly Color FERN = new(0.5f, 0.8f, 0.22f);
    private static readonly Color TRUNK = new(0.58f, 0.4f, 0.2f);
    private static readonly Color[] BLOSSOMS = [new(1f, 0.45f, 0.7f), new(1f, 0.86f, 0.2f), new(0.98f, 0.98f, 1f)];

    private static Mesh[]? looks;

    /// <summary>The four looks, made once.</summary>
    public static Mesh[] Looks => looks ??= [Bush(), Fern(), Flowers(), Sapling()];

    /// <summary>The plant template: a renderer with the first look and the given material, and a <see cref="Variations"/> holding all four.</summary>
    public static Template Template(Material material) => new(TEMPLATE_NAME, go =>
    {
        go.AddComponent<MeshRenderer>(r => { r.mesh = Looks[0]; r.material = material; });
        go.AddComponent<Variations>(v => v.meshes = [.. Looks]);
    });

    /// <summary>A triangle with its own normal, turned to face away from <paramref name="inside"/>.</summary>
    private static void Facet(MeshBuilder b, Vector3 p, Vector3 q, Vector3 r, Vector3 inside)
    {
        var n = Vector3.Cross(q - p, r - p);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, (p + q + r) / 3f - inside) < 0f)
        {
            (q, r) = (r, q);
            n = -n;
        }
        b.AddTriangle(b.AddVertex(p, n, Vector2.Zero), b.AddVertex(q, n, Vector2.Zero), b.AddVertex(r, n, Vector2.Zero));
    }

    /// <summary>A faceted blob: a point on top, a ring, a point below.</summary>
    private static void Blob(MeshBuilder b, Vector3 centre, float radius, float height, int sides, float turn)
    {
        var top = centre + new Vector3(0f, height * 0.55f, 0f);
        var bottom = centre - new Vector3(0f, height * 0.45f, 0f);
        for (var k = 0; k < sides; k++)
        {
            var a0 = turn + MathF.Tau * k / sides;
            var a1 = turn + MathF.Tau * (k + 1) / sides;
            var p = centre + new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * radius;
            var q = centre + new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * radius;
            Facet(b, top, p, q, centre);
            Facet(b, bottom, q, p, centre);
        }
    }

    /// <summary>A flat leaf from its foot, both faces drawn.</summary>
    private static void Blade(MeshBuilder b, Vector3 foot, Vector3 tip, float width)
    {
        var along = tip - foot;
        var side = Vector3.Normalize(Vector3.Cross(along, Vector3.UnitY)) * (width * 0.5f);
        var mid = foot + along * 0.35f;
        var up = Vector3.Normalize(Vector3.Cross(side, along));
        Facet(b, mid + side, mid - side, tip, mid - up);
        Facet(b, mid - side, mid + side, tip, mid + up);
        Facet(b, foot, mid + side, mid - side, foot - up);
        Facet(b, foot, mid - side, mid + side, foot + up);
    }

    private static Mesh Bush()
    {
        var b = new MeshBuilder { color = LEAF };
        Blob(b, new Vector3(0f, 0.2f, 0f), 0.3f, 0.45f, 6, 0f);
        b.color = LEAF_LIGHT;
        Blob(b, new Vector3(0.16f, 0.3f, 0.08f), 0.2f, 0.34f, 5, 0.4f);
        return b.ToMesh("Bush");
    }

    private static Mesh Fern()
    {
        var b = new MeshBuilder { color = FERN };
        for (var k = 0; k < 5; k++)
        {
            var a = MathF.Tau * k / 5f;
            var tip = new Vector3(MathF.Cos(a) * 0.38f, 0.42f + 0.06f * (k % 2), MathF.Sin(a) * 0.38f);
            Blade(b, new Vector3(0f, 0f, 0f), tip, 0.16f);
        }
        return b.ToMesh("Fern");
    }

    private static Mesh Flowers()
    {
        var b = new MeshBuilder { color = LEAF };
        Blob(b, new Vector3(0f, 0.1f, 0f), 0.24f, 0.22f, 5, 0.2f);
        for (var k = 0; k < 3; k++)
        {
            var a = MathF.Tau * k / 3f + 0.5f;
            b.color = BLOSSOMS[k];
            Blob(b, new Vector3(MathF.Cos(a) * 0.13f, 0.3f + 0.05f * k, MathF.Sin(a) * 0.13f), 0.09f, 0.12f, 4, a);
        }
        return b.ToMesh("Flowers");
    }

    private static Mesh Sapling()
    {
        var b = new MeshBuilder { color = TRUNK };
        var top = new Vector3(0.04f, 0.55f, 0f);
        for (var k = 0; k < 4; k++)
        {
            var a0 = MathF.Tau * k / 4f;
            var a1 = MathF.Tau * (k + 1) / 4f;
            var p0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * 0.05f;
            var p1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * 0.05f;
            Facet(b, p0, p1, top + p1 * 0.6f, new Vector3(0f, 0.3f, 0f));
            Facet(b, p0, top + p1 * 0.6f, top + p0 * 0.6f, new Vector3(0f, 0.3f, 0f));
        }
        b.color = LEAF;
        for (var k = 0; k < 5; k++)
        {
            var a = MathF.Tau * k / 5f;
            Blade(b, top, top + new Vector3(MathF.Cos(a) * 0.42f, -0.12f, MathF.Sin(a) * 0.42f), 0.18f);
        }
        return b.ToMesh("Young Palm");
    }
}
