using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// A road: a smooth curve (Catmull–Rom) through <see cref="points"/>, given in its object's local
/// space, that passes through every point and ends at the first and last. Asked for the point of
/// the curve nearest to a world point.
/// </summary>
public class RoadSpline : Component
{
    /// <summary>Samples per segment of the first, coarse search.</summary>
    public const int SAMPLES_PER_SEGMENT = 16;

    public Vector3[] points = [];
    public float width = IslandLayout.ROAD_WIDTH;

    public int segmentCount => Math.Max(0, points.Length - 1);

    /// <summary>The curve at <paramref name="t"/> from 0 (the first point) to <see cref="segmentCount"/> (the last), local space.</summary>
    public Vector3 Evaluate(float t)
    {
        if (points.Length == 0) return Vector3.Zero;
        if (points.Length == 1) return points[0];
        t = Math.Clamp(t, 0f, segmentCount);
        var i = Math.Min((int)t, segmentCount - 1);
        var u = t - i;
        var p1 = points[i];
        var p2 = points[i + 1];
        // The ends are mirrored, so the curve leaves the first point and reaches the last one straight.
        var p0 = i > 0 ? points[i - 1] : 2f * p1 - p2;
        var p3 = i + 2 < points.Length ? points[i + 2] : 2f * p2 - p1;
        var u2 = u * u;
        var u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    /// <summary>
    /// The point of the curve nearest to <paramref name="world"/>, in world space: the nearest of
    /// evenly spaced samples, then <paramref name="iterations"/> rounds of a finer search around it.
    /// </summary>
    public Vector3 FindNearestPointWorld(Vector3 world, int iterations = 1)
    {
        var local = transform.InverseTransformPoint(world);
        return transform.TransformPoint(Evaluate(NearestParameter(local, iterations)));
    }

    /// <summary>The curve's parameter nearest to a local point.</summary>
    public float NearestParameter(Vector3 local, int iterations = 1)
    {
        if (points.Length < 2) return 0f;
        var steps = segmentCount * SAMPLES_PER_SEGMENT;
        var step = 1f / SAMPLES_PER_SEGMENT;
        var best = 0f;
        var bestDistance = float.MaxValue;
        for (var s = 0; s <= steps; s++)
        {
            var t = s * step;
            var d = Vector3.DistanceSquared(Evaluate(t), local);
            if (d < bestDistance) (best, bestDistance) = (t, d);
        }
        for (var k = 0; k < iterations; k++)
        {
            // Search the span around the best sample as finely again.
            var from = best - step;
            var fine = 2f * step / SAMPLES_PER_SEGMENT;
            for (var s = 0; s <= SAMPLES_PER_SEGMENT; s++)
            {
                var t = Math.Clamp(from + s * fine, 0f, segmentCount);
                var d = Vector3.DistanceSquared(Evaluate(t), local);
                if (d < bestDistance) (best, bestDistance) = (t, d);
            }
            step = fine;
        }
        return best;
    }
}
