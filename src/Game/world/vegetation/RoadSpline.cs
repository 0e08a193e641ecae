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

    /// <summary>Steps of each finer search (each leaves 0.618 of the span).</summary>
    public const int GOLDEN_STEPS = 24;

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
            // A golden-section search over the spans either side of the best sample, where the
            // distance has a single low point.
            const float GOLDEN = 0.618034f;
            var lo = MathF.Max(0f, best - step);
            var hi = MathF.Min(segmentCount, best + step);
            var x1 = hi - GOLDEN * (hi - lo);
            var x2 = lo + GOLDEN * (hi - lo);
            var d1 = Vector3.DistanceSquared(Evaluate(x1), local);
            var d2 = Vector3.DistanceSquared(Evaluate(x2), local);
            for (var s = 0; s < GOLDEN_STEPS; s++)
            {
                if (d1 < d2)
                {
                    (hi, x2, d2) = (x2, x1, d1);
                    x1 = hi - GOLDEN * (hi - lo);
                    d1 = Vector3.DistanceSquared(Evaluate(x1), local);
                }
                else
                {
                    (lo, x1, d1) = (x1, x2, d2);
                    x2 = lo + GOLDEN * (hi - lo);
                    d2 = Vector3.DistanceSquared(Evaluate(x2), local);
                }
            }
            var t = d1 < d2 ? x1 : x2;
            var d = MathF.Min(d1, d2);
            if (d < bestDistance) (best, bestDistance) = (t, d);
            step = (hi - lo) * 2f;
        }
        return best;
    }
}
