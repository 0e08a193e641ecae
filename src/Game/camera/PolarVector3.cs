using System.Numerics;

namespace PirateCode.Game;

/// <summary>
/// Where a camera stands relative to what it looks at: a horizontal distance, a height and an
/// angle around the vertical axis in degrees (never wrapped: a move from −90 to 460 sweeps 550°).
/// Angle 0 is on the −z side of the target, 90 on the −x side, 180 on +z, 270 on +x.
/// </summary>
[Serializable]
public sealed class PolarVector3
{
    public float distance;
    public float height;
    public float angle;

    public PolarVector3()
    {
    }

    public PolarVector3(float distance, float height, float angle)
    {
        this.distance = distance;
        this.height = height;
        this.angle = angle;
    }

    public PolarVector3(PolarVector3 other)
        : this(other.distance, other.height, other.angle)
    {
    }

    public static PolarVector3 zero => new(0f, 0f, 0f);
    public static PolarVector3 front => new(1f, 0f, 0f);
    public static PolarVector3 back => new(1f, 0f, 180f);
    public static PolarVector3 left => new(1f, 0f, 90f);
    public static PolarVector3 right => new(1f, 0f, 270f);
    public static PolarVector3 top => new(0f, 1f, 0f);
    public static PolarVector3 bottom => new(0f, -1f, 0f);

    /// <summary>Each field interpolated on its own, t clamped to [0, 1]; the angle linearly (350 → 10 at 0.5 is 180).</summary>
    public static PolarVector3 Lerp(PolarVector3 from, PolarVector3 to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new PolarVector3(
            from.distance + t * (to.distance - from.distance),
            from.height + t * (to.height - from.height),
            from.angle + t * (to.angle - from.angle));
    }

    /// <summary>The component copy (distance, height, angle) as (x, y, z): no trigonometry.</summary>
    public static explicit operator Vector3(PolarVector3 p) => new(p.distance, p.height, p.angle);

    public static explicit operator PolarVector3(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>The world offset from the target: (−distance·sin a, height, −distance·cos a).</summary>
    public Vector3 ToOffset()
    {
        var a = angle * 0.017453292f;
        return new Vector3(-distance * MathF.Sin(a), height, -distance * MathF.Cos(a));
    }

    public override string ToString() => $"(d {distance}, h {height}, a {angle})";
}
