using System.Numerics;

namespace PirateCode.Engine;

/// <summary>Interpolation, stepping and wrapping of numbers and vectors; angles in degrees.</summary>
public static partial class MathEx
{
    // ----- interpolation -----

    /// <summary>from + (to − from)·t with t clamped to [0, 1].</summary>
    public static float Lerp(float from, float to, float t) => from + (to - from) * Clamp01(t);

    /// <summary>from + (to − from)·t for any t (extrapolates outside [0, 1]).</summary>
    public static float LerpUnclamped(float from, float to, float t) => from + (to - from) * t;

    public static Vector2 Lerp(Vector2 from, Vector2 to, float t) => from + (to - from) * Clamp01(t);

    public static Vector2 LerpUnclamped(Vector2 from, Vector2 to, float t) => from + (to - from) * t;

    public static Vector3 Lerp(Vector3 from, Vector3 to, float t) => from + (to - from) * Clamp01(t);

    public static Vector3 LerpUnclamped(Vector3 from, Vector3 to, float t) => from + (to - from) * t;

    /// <summary>Where <paramref name="value"/> lies between from and to, clamped to [0, 1]; 0 when from equals to.</summary>
    public static float InverseLerp(float from, float to, float value)
    {
        if (from == to) return 0f;
        return Clamp01((value - from) / (to - from));
    }

    /// <summary>Interpolates between two angles in degrees the short way round; t clamped to [0, 1]. The result is not wrapped.</summary>
    public static float LerpAngle(float from, float to, float t) => from + DeltaAngle(from, to) * Clamp01(t);

    /// <summary>The shortest signed difference from <paramref name="current"/> to <paramref name="target"/>, in (−180, 180] degrees.</summary>
    public static float DeltaAngle(float current, float target)
    {
        var d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>Classic smoothstep 3t² − 2t³ of t clamped to [0, 1].</summary>
    public static float SmoothStep(float t)
    {
        t = Clamp01(t);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Interpolates from → to with the smoothstep of t (t clamped to [0, 1]): slow at both ends.</summary>
    public static float SmoothStep(float from, float to, float t) => from + (to - from) * SmoothStep(t);

    // ----- stepping -----

    /// <summary>Moves current toward target by at most maxDelta, never past it. A negative maxDelta moves away.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>Moves a point toward target by at most maxDistance, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        var lengthSquared = d.LengthSquared();
        if (lengthSquared == 0f || (maxDistance >= 0f && lengthSquared <= maxDistance * maxDistance)) return target;
        return current + d / MathF.Sqrt(lengthSquared) * maxDistance;
    }

    /// <summary>Moves an angle in degrees toward target the short way round by at most maxDelta; lands exactly on target.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        var delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        return MoveTowards(current, current + delta, maxDelta);
    }

    // ----- wrapping and comparing -----

    /// <summary>Wraps t into [0, length) (a sawtooth); length must be positive.</summary>
    public static float Repeat(float t, float length)
    {
        var r = t - MathF.Floor(t / length) * length;
        // Rounding can land exactly on length for tiny negative t.
        return r >= length ? 0f : r < 0f ? 0f : r;
    }

    /// <summary>Bounces t back and forth between 0 and length (a triangle wave).</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>1 for zero and positive numbers, −1 for negative ones.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    /// <summary>Whether two numbers are equal up to a tolerance relative to their size (absolute below 1).</summary>
    public static bool Approximately(float a, float b, float tolerance = 1e-5f)
        => MathF.Abs(a - b) <= tolerance * MathF.Max(1f, MathF.Max(MathF.Abs(a), MathF.Abs(b)));

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;
}
