using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>The looks' picture: a warm sun with its rays on a sky-blue disc (the shadows-and-sun option).</summary>
public static partial class GameSprites
{
    public const string LOOK_SUN = "LookSun";

    private static void AddLookSprites(SpriteAtlas a) => a.Add(LOOK_SUN, OPTION_ICON_SIZE, OPTION_ICON_SIZE, DrawLookSun);

    private static void DrawLookSun(Canvas c)
    {
        OptionDisc(c, new Color(0.3f, 0.62f, 0.92f));
        var sun = new Color(1f, 0.84f, 0.2f);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            var (s, co) = MathF.SinCos(a);
            c.FillCircle(48f + co * 30f, 47f + s * 30f, 6f, sun);
        }
        c.FillCircle(48f, 47f, 19f, sun);
        c.FillCircle(44f, 43f, 7f, new Color(1f, 0.95f, 0.6f));
    }
}
