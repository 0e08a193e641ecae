using System.Numerics;
using Rl = Raylib_cs;

namespace PirateCode.Engine.Raylib;

/// <summary>Conversions between the engine's values and raylib's.</summary>
internal static class Convert
{
    public static Rl.Color ToRl(Engine.Color c)
    {
        var k = c.Clamped();
        return new Rl.Color((byte)MathF.Round(k.r * 255f), (byte)MathF.Round(k.g * 255f), (byte)MathF.Round(k.b * 255f), (byte)MathF.Round(k.a * 255f));
    }

    public static Rl.Rectangle ToRl(Rect r) => new(r.x, r.y, r.width, r.height);

    /// <summary>
    /// raylib keeps matrices for column vectors in System.Numerics' fields; the engine keeps them for
    /// row vectors. One transpose turns one into the other.
    /// </summary>
    public static Matrix4x4 ToRl(Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Vector3 Rgb(Engine.Color c) => new(c.r, c.g, c.b);
}
