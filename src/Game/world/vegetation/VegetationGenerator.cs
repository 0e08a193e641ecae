using System.Globalization;
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// Scatters plants over a ground mesh: for every triangle it proposes <see cref="bushesPerTriangle"/>
/// plants near the triangle's centre, keeps those on ground painted for plants (the red channel of
/// the vertex colours above 0.5) and away from the roads, makes them larger the further they stand
/// from the last road looked at, tilts each at random and gives it a random look, then merges them
/// into one mesh that draws in one go. A plant nearer than <see cref="roadDistance"/> to any road is never made. The same <see cref="randomSeed"/> gives the same layout.
/// </summary>
public class VegetationGenerator : CachedComponent
{
    public const string MERGED_NAME_FORMAT = "Plants {0:00}";

    /// <summary>The ground: its vertices, vertex colours and triangles.</summary>
    public MeshFilter? surface;

    /// <summary>The plant to copy: a renderer and a <see cref="Variations"/> with its looks.</summary>
    public Template? vegetationTemplate;

    /// <summary>Added to every proposed point, in the ground's local space.</summary>
    public Vector3 surfaceOriginOffset;

    public int bushesPerTriangle = 1;
    public Vector3 baseScale = Vector3.One;
    public float minScale = 1f;
    public float maxScale = 1f;

    /// <summary>Largest tilt about x, y and z, degrees.</summary>
    public Vector3 randomRotation;

    /// <summary>Largest jitter along x, y and z.</summary>
    public Vector3 randomPosition;

    /// <summary>Plants nearer than this to a road are dropped.</summary>
    public float roadDistance = 1f;

    /// <summary>Percent of extra scale per unit of distance from the road.</summary>
    public float roadDistanceEnlargement;

    public int randomSeed;
    public List<RoadSpline?> roadSplines = [];

    private readonly List<GameObject> plants = [];

    /// <summary>Plants made and not merged (those past the merged mesh's vertex limit).</summary>
    public IReadOnlyList<GameObject> Plants => plants;

    public void CreateVegetation()
    {
        if (surface == null || surface!.mesh is null || vegetationTemplate is null) return;
        var mesh = surface.mesh;
        var v = mesh.vertices;
        var colors = mesh.colors;
        var t = mesh.triangles;
        var random = new System.Random(randomSeed);
        float U(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        ClearPlants();

        var ground = surface.transform;
        var rp = randomPosition;
        var rr = randomRotation;
        for (var j = 0; j + 2 < t.Length; j += 3)
        {
            int a = t[j], b = t[j + 1], c = t[j + 2];
            for (var k = 0; k < bushesPerTriangle; k++)
            {
                var centre = (v[a] + v[b] + v[c]) / 3f;
                var jitter = new Vector3(U(-rp.X, rp.X), U(-rp.Y, rp.Y), U(-rp.Z, rp.Z));
                var local = centre + (jitter + surfaceOriginOffset);
                var world = ground.TransformPoint(local);
                // Ground without colours has nothing painted for plants.
                var red = colors.Length == v.Length ? (colors[a].r + colors[b].r + colors[c].r) / 3f : 0f;

                var factor = 1f;
                var extra = 0f;
                foreach (var road in roadSplines)
                {
                    if (road == null) continue;
                    var d = Vector3.Distance(world, road!.FindNearestPointWorld(world, 1));
                    if (d < roadDistance)
                    {
                        factor -= 1f;
                        extra = 0f;
                    }
                    else
                    {
                        extra = d * roadDistanceEnlargement * 0.01f;
                    }
                }
                var scale = baseScale * U(minScale, maxScale) * (extra + factor);
                // A road too near takes the plant away, whatever a later, further road would add.
                if (!(red > 0.5f) || factor < 1f || !(scale.Length() > 2f)) continue;

                var plant = vegetationTemplate.Instantiate();
                plant.transform.SetParent(cachedTransform, false);
                plant.transform.localPosition = local;
                plant.transform.localScale = scale;
                plant.transform.rotation = MathEx.Euler(rr.X * (2f * (float)random.NextDouble() - 1f), rr.Y * (2f * (float)random.NextDouble() - 1f), rr.Z * (2f * (float)random.NextDouble() - 1f));
                var look = random.Next(0, Math.Max(0, plant.GetComponent<Variations>()?.maxVariation ?? 0));
                if (plant.GetComponent<Variations>() is { } variations && variations.maxVariation > 0) variations.variation = look;
                plants.Add(plant);
            }
        }
        CombineMeshes();
    }

    /// <summary>Destroys at once every plant still listed.</summary>
    public void ClearPlants()
    {
        foreach (var plant in plants) GameObject.DestroyImmediate(plant);
        plants.Clear();
    }

    /// <summary>
    /// Merges the listed plants, in order, while their vertices add up to at most
    /// <see cref="Mesh.MAX_VERTICES"/>, into one new child object "Plants 01" drawn with the first
    /// plant's material; the merged plants are destroyed, the rest stay as they are. Each plant's
    /// mesh goes in where the plant stood: through its placement relative to this object, the
    /// merged object's parent.
    /// </summary>
    public void CombineMeshes()
    {
        if (plants.Count == 0) return;
        var material = plants[0].GetComponentInChildren<MeshRenderer>()?.material;
        var taken = 0;
        var total = 0;
        foreach (var plant in plants)
        {
            var count = plant.GetComponentInChildren<MeshRenderer>()?.mesh?.vertexCount ?? 0;
            if (total + count > Mesh.MAX_VERTICES) break;
            total += count;
            taken++;
        }
        if (taken == 0) return;

        var toGenerator = cachedTransform.worldToLocalMatrix;
        var builder = new MeshBuilder();
        for (var i = 0; i < taken; i++)
        {
            var renderer = plants[i].GetComponentInChildren<MeshRenderer>();
            if (renderer?.mesh is not { } m) continue;
            builder.transform = renderer.transform.localToWorldMatrix * toGenerator;
            builder.AddMesh(m);
        }
        var merged = new GameObject(string.Format(CultureInfo.InvariantCulture, MERGED_NAME_FORMAT, 1));
        merged.transform.SetParent(cachedTransform, false);
        var mergedMesh = builder.ToMesh(merged.name);
        merged.AddComponent<MeshRenderer>(r => { r.mesh = mergedMesh; r.material = material; });

        for (var i = 0; i < taken; i++) GameObject.DestroyImmediate(plants[i]);
        plants.RemoveRange(0, taken);
    }
}
