namespace PirateCode.Engine;

/// <summary>Draws a mesh with a material at its object's transform, for the cameras whose culling mask holds the object's layer.</summary>
public class MeshRenderer : Component
{
    public Mesh? mesh;
    public Material? material;

    /// <summary>The renderers the backend draws (enabled, on active objects).</summary>
    public static IReadOnlyList<MeshRenderer> All => RenderRegistry.renderers;

    /// <summary>The mesh's box moved into world space (a box around the moved corners).</summary>
    public Bounds worldBounds
    {
        get
        {
            if (mesh is null) return new Bounds(transform.position, System.Numerics.Vector3.Zero);
            var b = mesh.bounds;
            var m = transform.localToWorldMatrix;
            var lo = b.min;
            var hi = b.max;
            var first = true;
            var result = default(Bounds);
            for (var i = 0; i < 8; i++)
            {
                var corner = new System.Numerics.Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var p = System.Numerics.Vector3.Transform(corner, m);
                if (first) { result = new Bounds(p, System.Numerics.Vector3.Zero); first = false; }
                else result.Encapsulate(p);
            }
            return result;
        }
    }

    protected internal override void OnEnable() => RenderRegistry.Add(RenderRegistry.renderers, this);

    protected internal override void OnDisable() => RenderRegistry.renderers.Remove(this);

    protected internal override void OnDestroy() => RenderRegistry.renderers.Remove(this);
}
