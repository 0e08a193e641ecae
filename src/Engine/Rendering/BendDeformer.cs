using System.Numerics;

namespace PirateCode.Engine;

/// <summary>
/// Rolls the part of a mesh beyond <see cref="center"/> (along x, in the mesh's own space) onto a
/// cylinder of <see cref="radius"/> lying along z, without stretching it: a vertex at a distance s
/// past the centre goes to the point an arc of length s round the cylinder. <see cref="direction"/>
/// +1 rolls what lies beyond the centre toward +x, −1 what lies before it toward −x. The rolled part
/// curls up (+y). Several deformers on one object apply in order to the original mesh.
/// </summary>
public sealed class BendDeformer : Component
{
    public float center;
    public float radius = 0.25f;
    public float direction = 1f;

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

    /// <summary>The vertices of <paramref name="source"/> through every deformer in order, into <paramref name="target"/>.</summary>
    public static void Apply(IReadOnlyList<BendDeformer> deformers, Mesh source, Mesh target)
    {
        var v = source.vertices;
        var result = new Vector3[v.Length];
        for (var i = 0; i < v.Length; i++)
        {
            var p = v[i];
            foreach (var d in deformers) p = d.Bend(p);
            result[i] = p;
        }
        target.vertices = result;
    }
}
