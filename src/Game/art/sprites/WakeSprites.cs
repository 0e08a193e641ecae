/*
 * Adds one icon to the sprite atlas with a draw callback that paints in layers, disc first, then
 * dots, then star, since later shapes cover earlier ones.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>The picture of "show my path": a dotted wake in the ship's colours curving over a sea-blue disc, ending in a bounce's star.</summary>
public static partial class GameSprites
{
    public const string SHOW_PATH = "ShowPath";

    private static void AddWakeSprites(SpriteAtlas a) => a.Add(SHOW_PATH, OPTION_ICON_SIZE, OPTION_ICON_SIZE, DrawShowPath);

    private static void DrawShowPath(Canvas c)
    {
        OptionDisc(c, new Color(0.3f, 0.62f, 0.92f));
        for (var i = 0; i < 6; i++)
        {
            // Dividing by 5 makes the six dots span 0 to 1 inclusive, from (22, 70) to (72, 30);
            // the sine term is zero at both ends.
            var t = i / 5f;
            var x = 22f + 50f * t;
            var y = 70f - 40f * t + 12f * MathF.Sin(t * MathF.Tau);
            // Integer division pairs the dots: shades 0, 0, 1, 1, 0, 0.
            var (centre, rim) = Wake.shades[i / 2 % 2];
            c.FillCircle(x, y, 7f, rim);
            c.FillCircle(x, y, 4.5f, centre);
        }
        Span<Vector2> star = stackalloc Vector2[2 * Wake.STAR_POINTS];
        for (var i = 0; i < star.Length; i++)
        {
            var (s, co) = MathF.SinCos(MathF.Tau * i / star.Length);
            // Even corners are tips, odd ones notches; the even corner count keeps them
            // alternating where the outline closes.
            var r = i % 2 == 0 ? 12f : 5f;
            star[i] = new Vector2(76f + r * s, 24f - r * co);
        }
        c.FillPolygon(star, Wake.bounceColours.rim);
        c.FillCircle(76f, 24f, 4f, Wake.bounceColours.centre);
    }
}
