using System.Numerics;

namespace PirateCode.Engine;

/// <summary>
/// A collider's shape in world space, taken once per contact step or query: a sphere (centre,
/// radius) or an oriented box (centre, three unit axes, half extents along them), with its
/// world-aligned bounds.
/// </summary>
internal struct Shape
{
    public bool isSphere;
    public Vector3 center;
    public float radius;
    public Vector3 axisX, axisY, axisZ;
    public Vector3 half;
    public Vector3 min, max;

    public static Shape Sphere(Vector3 center, float radius)
    {
        radius = MathF.Abs(radius);
        return new Shape
        {
            isSphere = true,
            center = center,
            radius = radius,
            axisX = Vector3.UnitX,
            axisY = Vector3.UnitY,
            axisZ = Vector3.UnitZ,
            half = new Vector3(radius),
            min = center - new Vector3(radius),
            max = center + new Vector3(radius),
        };
    }

    /// <summary>A box of <paramref name="size"/> around the local point <paramref name="localCenter"/> of a local-to-world matrix (row vectors).</summary>
    public static Shape Box(Vector3 localCenter, Vector3 size, in Matrix4x4 m)
    {
        var s = new Shape { center = Vector3.Transform(localCenter, m) };
        var halfSize = Vector3.Abs(size) * 0.5f;
        s.axisX = Axis(new Vector3(m.M11, m.M12, m.M13), Vector3.UnitX, halfSize.X, out var hx);
        s.axisY = Axis(new Vector3(m.M21, m.M22, m.M23), Vector3.UnitY, halfSize.Y, out var hy);
        s.axisZ = Axis(new Vector3(m.M31, m.M32, m.M33), Vector3.UnitZ, halfSize.Z, out var hz);
        s.half = new Vector3(hx, hy, hz);
        var reach = Vector3.Abs(s.axisX) * hx + Vector3.Abs(s.axisY) * hy + Vector3.Abs(s.axisZ) * hz;
        s.min = s.center - reach;
        s.max = s.center + reach;
        return s;
    }

    private static Vector3 Axis(Vector3 row, Vector3 fallback, float halfSize, out float halfExtent)
    {
        var length = row.Length();
        if (length < 1e-12f)
        {
            halfExtent = 0f;
            return fallback;
        }
        halfExtent = halfSize * length;
        return row / length;
    }

    public readonly Bounds bounds => Bounds.FromMinMax(min, max);

    /// <summary>A point in the box's own frame (along its axes, from its centre).</summary>
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - center;
        return new Vector3(Vector3.Dot(d, axisX), Vector3.Dot(d, axisY), Vector3.Dot(d, axisZ));
    }

    public readonly Vector3 FromLocal(Vector3 local) => center + axisX * local.X + axisY * local.Y + axisZ * local.Z;

    /// <summary>The point of the shape nearest to <paramref name="p"/>: <paramref name="p"/> itself when inside.</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        if (isSphere)
        {
            var d = p - center;
            var lengthSquared = d.LengthSquared();
            if (lengthSquared <= radius * radius) return p;
            return center + d * (radius / MathF.Sqrt(lengthSquared));
        }
        return FromLocal(Vector3.Clamp(ToLocal(p), -half, half));
    }

    // =====================================================================================
    //  Overlap
    // =====================================================================================

    /// <summary>Whether two shapes overlap or touch.</summary>
    public static bool Overlap(in Shape a, in Shape b)
    {
        if (a.isSphere && b.isSphere)
        {
            var r = a.radius + b.radius;
            return Vector3.DistanceSquared(a.center, b.center) <= r * r;
        }
        if (a.isSphere) return SphereBox(a, b);
        if (b.isSphere) return SphereBox(b, a);
        return BoxBox(a, b);
    }

    private static bool SphereBox(in Shape sphere, in Shape box)
        => Vector3.DistanceSquared(box.ClosestPoint(sphere.center), sphere.center) <= sphere.radius * sphere.radius;

    /// <summary>Separating axis test of two oriented boxes: the 3 + 3 face normals and the 9 edge cross products.</summary>
    private static bool BoxBox(in Shape a, in Shape b)
    {
        const float Epsilon = 1e-6f;
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        Span<float> ea = [a.half.X, a.half.Y, a.half.Z];
        Span<float> eb = [b.half.X, b.half.Y, b.half.Z];
        var aAxes = new AxisTriple(a.axisX, a.axisY, a.axisZ);
        var bAxes = new AxisTriple(b.axisX, b.axisY, b.axisZ);
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(aAxes[i], bAxes[j]);
                // The epsilon keeps near-parallel edges (a zero cross product) from reporting a false gap.
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + Epsilon;
            }
        var d = b.center - a.center;
        Span<float> t = [Vector3.Dot(d, a.axisX), Vector3.Dot(d, a.axisY), Vector3.Dot(d, a.axisZ)];

        for (var i = 0; i < 3; i++)
        {
            var rb = eb[0] * absR[i * 3] + eb[1] * absR[i * 3 + 1] + eb[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ea[i] + rb) return false;
        }
        for (var j = 0; j < 3; j++)
        {
            var ra = ea[0] * absR[j] + ea[1] * absR[3 + j] + ea[2] * absR[6 + j];
            var tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + eb[j]) return false;
        }
        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                // Axis a_i × b_j.
                var ra = ea[i1] * absR[i2 * 3 + j] + ea[i2] * absR[i1 * 3 + j];
                var rb = eb[j1] * absR[i * 3 + j2] + eb[j2] * absR[i * 3 + j1];
                var tl = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tl) > ra + rb) return false;
            }
        }
        return true;
    }

    private readonly struct AxisTriple(Vector3 x, Vector3 y, Vector3 z)
    {
        public Vector3 this[int i] => i == 0 ? x : i == 1 ? y : z;
    }

    /// <summary>
    /// A point where two overlapping shapes meet, inside (or on) both: the middle of the overlap
    /// along the centre line for two spheres; the point of the box nearest the sphere's centre for
    /// a sphere and a box; for two boxes, the point reached by projecting back and forth between
    /// them from the first box's centre.
    /// </summary>
    public static Vector3 ContactPoint(in Shape a, in Shape b)
    {
        if (a.isSphere && b.isSphere)
        {
            var d = b.center - a.center;
            var distance = d.Length();
            if (distance < 1e-6f) return a.center;
            var near = MathF.Max(-a.radius, distance - b.radius);
            var far = MathF.Min(a.radius, distance + b.radius);
            return a.center + d / distance * ((near + far) * 0.5f);
        }
        if (a.isSphere) return b.ClosestPoint(a.center);
        if (b.isSphere) return a.ClosestPoint(b.center);

        // Alternating projections between two convex sets converge to a point of their intersection.
        var p = b.ClosestPoint(a.center);
        var q = a.ClosestPoint(p);
        for (var i = 0; i < 16 && Vector3.DistanceSquared(p, q) > 1e-10f; i++)
        {
            p = b.ClosestPoint(q);
            q = a.ClosestPoint(p);
        }
        return (p + q) * 0.5f;
    }

    // =====================================================================================
    //  Ray casts
    // =====================================================================================

    /// <summary>
    /// Where a ray (unit direction) first meets the shape within <paramref name="maxDistance"/>. A
    /// ray starting inside meets it at distance 0, at its origin, with the normal facing back along the ray.
    /// </summary>
    public readonly bool Raycast(in Ray ray, float maxDistance, out Vector3 point, out Vector3 normal, out float distance)
    {
        point = default;
        normal = default;
        distance = 0f;
        var dir = ray.direction;
        if (dir == Vector3.Zero || !(maxDistance >= 0f)) return false;
        return isSphere ? RaySphere(ray, maxDistance, out point, out normal, out distance) : RayBox(ray, maxDistance, out point, out normal, out distance);
    }

    private readonly bool RaySphere(in Ray ray, float maxDistance, out Vector3 point, out Vector3 normal, out float distance)
    {
        point = default;
        normal = default;
        distance = 0f;
        var m = ray.origin - center;
        var c = m.LengthSquared() - radius * radius;
        if (c <= 0f)
        {
            point = ray.origin;
            normal = -ray.direction;
            return true;
        }
        var b = Vector3.Dot(m, ray.direction);
        if (b > 0f) return false;
        var disc = b * b - c;
        if (disc < 0f) return false;
        distance = MathF.Max(0f, -b - MathF.Sqrt(disc));
        if (distance > maxDistance) return false;
        point = ray.GetPoint(distance);
        normal = radius > 0f ? Vector3.Normalize(point - center) : -ray.direction;
        return true;
    }

    private readonly bool RayBox(in Ray ray, float maxDistance, out Vector3 point, out Vector3 normal, out float distance)
    {
        point = default;
        normal = default;
        distance = 0f;
        var o = ToLocal(ray.origin);
        var d = new Vector3(Vector3.Dot(ray.direction, axisX), Vector3.Dot(ray.direction, axisY), Vector3.Dot(ray.direction, axisZ));
        if (MathF.Abs(o.X) <= half.X && MathF.Abs(o.Y) <= half.Y && MathF.Abs(o.Z) <= half.Z)
        {
            point = ray.origin;
            normal = -ray.direction;
            return true;
        }
        var tMin = 0f;
        var tMax = maxDistance;
        var hitAxis = -1;
        var hitSign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = o[axis];
            var da = d[axis];
            var h = half[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (MathF.Abs(oa) > h) return false;
                continue;
            }
            var t1 = (-h - oa) / da;
            var t2 = (h - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin || hitAxis < 0 && t1 >= tMin)
            {
                tMin = t1;
                hitAxis = axis;
                hitSign = da > 0f ? -1f : 1f;
            }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (hitAxis < 0) return false;
        distance = tMin;
        point = ray.GetPoint(distance);
        normal = (hitAxis == 0 ? axisX : hitAxis == 1 ? axisY : axisZ) * hitSign;
        return true;
    }
}
