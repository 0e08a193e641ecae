using System.Numerics;

namespace PirateCode.Engine;

/// <summary>
/// Rotations and directions. A rotation by a positive angle about an axis follows the world's
/// convention: about +y it turns +z toward +x.
/// </summary>
public static partial class MathEx
{
    private const float ParallelEpsilon = 1e-6f;

    /// <summary>Spherical interpolation of rotations the short way round; t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion from, Quaternion to, float t) => SlerpUnclamped(from, to, Clamp01(t));

    /// <summary>Spherical interpolation of rotations the short way round; t outside [0, 1] carries on past the ends.</summary>
    public static Quaternion SlerpUnclamped(Quaternion from, Quaternion to, float t)
    {
        from = Quaternion.Normalize(from);
        to = Quaternion.Normalize(to);
        var dot = Quaternion.Dot(from, to);
        if (dot < 0f)
        {
            to = -to;
            dot = -dot;
        }
        // Nearly equal: the sines vanish, a normalised straight line is exact enough.
        if (dot > 0.9999f) return Quaternion.Normalize(LinearUnclamped(from, to, t));
        var theta = MathF.Acos(MathF.Min(dot, 1f));
        var sinTheta = MathF.Sin(theta);
        var a = MathF.Sin((1f - t) * theta) / sinTheta;
        var b = MathF.Sin(t * theta) / sinTheta;
        return Quaternion.Normalize(new Quaternion(
            a * from.X + b * to.X,
            a * from.Y + b * to.Y,
            a * from.Z + b * to.Z,
            a * from.W + b * to.W));
    }

    private static Quaternion LinearUnclamped(Quaternion from, Quaternion to, float t)
        => new(from.X + (to.X - from.X) * t, from.Y + (to.Y - from.Y) * t, from.Z + (to.Z - from.Z) * t, from.W + (to.W - from.W) * t);

    /// <summary>
    /// Spherical interpolation of vectors: the direction turns at a steady rate from one to the
    /// other and the length is interpolated linearly; t clamped to [0, 1].
    /// </summary>
    public static Vector3 Slerp(Vector3 from, Vector3 to, float t) => SlerpUnclamped(from, to, Clamp01(t));

    public static Vector3 SlerpUnclamped(Vector3 from, Vector3 to, float t)
    {
        var lengthFrom = from.Length();
        var lengthTo = to.Length();
        if (lengthFrom < ParallelEpsilon || lengthTo < ParallelEpsilon) return LerpUnclamped(from, to, t);
        var uFrom = from / lengthFrom;
        var uTo = to / lengthTo;
        var cos = Math.Clamp(Vector3.Dot(uFrom, uTo), -1f, 1f);
        var angle = MathF.Acos(cos);
        var length = lengthFrom + (lengthTo - lengthFrom) * t;
        if (angle < 1e-5f) return Vector3.Normalize(LerpUnclamped(uFrom, uTo, t)) * length;
        var axis = Vector3.Cross(uFrom, uTo);
        axis = axis.LengthSquared() < ParallelEpsilon * ParallelEpsilon ? AnyPerpendicular(uFrom) : Vector3.Normalize(axis);
        var direction = Vector3.Transform(uFrom, Quaternion.CreateFromAxisAngle(axis, angle * t));
        return direction * length;
    }

    /// <summary>The angle in degrees between two rotations, in [0, 180].</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return dot >= 1f ? 0f : 2f * MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>The unsigned angle in degrees between two directions, in [0, 180]; 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        var cos = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * Rad2Deg;
    }

    /// <summary>
    /// The angle in degrees, in [−180, 180], by which <paramref name="from"/> turns to
    /// <paramref name="to"/> about <paramref name="axis"/>: positive about +y for +z toward +x.
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>Turns a rotation toward another by at most <paramref name="maxDegrees"/>, never past it.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        if (angle <= maxDegrees) return to;
        return SlerpUnclamped(from, to, maxDegrees / angle);
    }

    /// <summary>
    /// Turns a vector toward another by at most <paramref name="maxDegrees"/> and changes its length
    /// by at most <paramref name="maxLengthDelta"/>, never past the target.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxDegrees, float maxLengthDelta)
    {
        var lengthCurrent = current.Length();
        var lengthTarget = target.Length();
        if (lengthCurrent < ParallelEpsilon || lengthTarget < ParallelEpsilon) return MoveTowards(current, target, maxLengthDelta);
        var angle = Angle(current, target);
        var t = angle == 0f ? 1f : MathF.Min(1f, maxDegrees / angle);
        var direction = SlerpUnclamped(current / lengthCurrent, target / lengthTarget, t);
        return Vector3.Normalize(direction) * MoveTowards(lengthCurrent, lengthTarget, maxLengthDelta);
    }

    /// <summary>The shortest rotation that turns the direction <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var uFrom = Vector3.Normalize(from);
        var uTo = Vector3.Normalize(to);
        var cos = Math.Clamp(Vector3.Dot(uFrom, uTo), -1f, 1f);
        if (cos > 1f - 1e-7f) return Quaternion.Identity;
        var axis = Vector3.Cross(uFrom, uTo);
        axis = axis.LengthSquared() < ParallelEpsilon * ParallelEpsilon ? AnyPerpendicular(uFrom) : Vector3.Normalize(axis);
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(cos));
    }

    /// <summary>The rotation by <paramref name="degrees"/> about <paramref name="axis"/>.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);
    }

    /// <summary>A unit vector perpendicular to the unit vector <paramref name="v"/>.</summary>
    private static Vector3 AnyPerpendicular(Vector3 v)
    {
        var other = MathF.Abs(v.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Cross(v, other));
    }
}
