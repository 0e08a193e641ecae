using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>Marks an island's ground with where its palms and rocks begin in its look mesh (they are merged into it).</summary>
public sealed class IslandGroundProps : Component
{
    public int firstVertex;

    public const string CASTERS_NAME = "Shadow Casters";

    /// <summary>
    /// The palms and rocks of the ground's look mesh on their own, as an object under the island's
    /// root on the shadow-map layer: what they throw on the ground, never drawn by the level's view
    /// (the palms and rocks it shows are the ground's own). None when the ground has no props.
    /// </summary>
    public GameObject? MakeCasters(Transform islandRoot)
    {
        var look = GetComponent<MeshRenderer>()?.mesh;
        if (look is null || firstVertex <= 0 || firstVertex >= look.vertexCount) return null;
        var v = look.vertices;
        var tris = look.triangles;
        var kept = new List<int>();
        for (var t = 0; t + 2 < tris.Length; t += 3)
            if (tris[t] >= firstVertex && tris[t + 1] >= firstVertex && tris[t + 2] >= firstVertex)
                kept.AddRange([tris[t] - firstVertex, tris[t + 1] - firstVertex, tris[t + 2] - firstVertex]);
        if (kept.Count == 0) return null;
        var mesh = new Mesh(look.name + " Casters") { vertices = v[firstVertex..], triangles = [.. kept] };
        var go = new GameObject(CASTERS_NAME) { layer = RenderLayers.SHADOW_MAP };
        go.transform.SetParent(islandRoot, false);
        go.transform.localPosition = transform.localPosition;
        go.transform.localRotation = transform.localRotation;
        go.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = new Material(Shader.UNLIT) { name = "Shadow Casters" }; });
        return go;
    }
}
