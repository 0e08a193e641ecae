using System.Numerics;

namespace PirateCode.Engine;

/// <summary>
/// Rolls the part of a mesh beyond <see cref="center"/> (along x, in the mesh's own space) onto a
/// cylinder of <see cref="radius"/> lying along z, without stretching it: a vertex at a distance s
/// past the centre goes to the point an arc of length s round the cylinder. <see cref="direction"/>
/// +1 rolls what lies beyond the centre toward +x, −1 what lies before it toward −x. The rolled part
/// curls up (+y). Several deformers on one object each roll their own side of the original mesh: a
/// vertex is bent by the first deformer whose side it lies on (a scroll's two rolls).
/// </summary>
public sealed class BendDeformer : Component
{
    public float center;
    public float radius = 0.25f;
    public float direction = 1f;

    /// <summary>Whether a point of the flat mesh lies on the side this deformer rolls.</summary>
    public bool Rolls(Vector3 p) => radius > 0f && (p.X - center) * (direction < 0f ? -1f : 1f) > 0f;

    /// <summary>Where a point of the flat mesh goes.</summary>
    public Vector3 Bend(Vector3 p)
    {
        var sign = direction < 0f ? -1f : 1f;
        var s = (p.X - center) * sign;
        if (s <= 0f || radius <= 0f) return p;
        var theta = s / radius;
        // Beyond one whole turn the paper winds on the same cylinder, a little outside.
        var r = radius + p.Y;
        return new Vector3(center + sign * r * MathF.Sin(theta), radius - r * MathF.Cos(theta), p.Z);
    }

    /// <summary>The vertices of <paramref name="source"/>, each bent by the first deformer that rolls its side, into <paramref name="target"/>.</summary>
    public static void Apply(IReadOnlyList<BendDeformer> deformers, Mesh source, Mesh target)
    {
        var v = source.vertices;
        var result = new Vector3[v.Length];
        for (var i = 0; i < v.Length; i++)
        {
            var p = v[i];
            // By index: an enumerator of the read-only list would be made for every vertex.
            for (var k = 0; k < deformers.Count; k++)
            {
                var d = deformers[k];
                if (!d.Rolls(p)) continue;
                p = d.Bend(p);
                break;
            }
            result[i] = p;
        }
        target.vertices = result;
    }
}
