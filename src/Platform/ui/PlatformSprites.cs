/*
 * Draws the shared look of the platform's panels by code, so no image files are needed. The first
 * read of atlas runs Build, which draws each sprite into one SpriteAtlas under its constant name;
 * later reads return the same atlas until an engine reset drops it. Within a sprite the order of
 * the calls matters, since later shapes cover earlier ones. DrawGameIcon serves both the atlas and
 * GameIconPng, which draws on a canvas of its own and does not need the atlas.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace Vorla.Framework.UI;

/// <summary>
/// The maker's own look, shared by its games and drawn in code into one atlas: soft white panel
/// frames with a sky-blue rim, big rounded buttons, friendly line icons, the check box, the alert's
/// spinner, tick and cross, the busy cloud, the trophy cup and the maker's logo (three bubbles).
/// </summary>
public static class PlatformSprites
{
    /// <summary>
    /// These names are the keys under which Build adds the sprites, so a new name needs a matching
    /// Add there. WHITE is the exception: it repeats the atlas class's own name and has no drawing
    /// in Build.
    /// </summary>
    public const string PANEL = "Vorla Panel";
    public const string BUTTON = "Vorla Button";
    public const string FIELD = "Vorla Field";
    public const string WHITE = SpriteAtlas.WHITE;
    public const string ROUND = "Vorla Round";
    public const string ICON_USER = "Icon User";
    public const string ICON_KEY = "Icon Key";
    public const string ICON_ENTER = "Icon Enter";
    public const string ICON_PLUS = "Icon Plus";
    public const string ICON_CLOSE = "Icon Close";
    public const string ICON_BACK = "Icon Back";
    public const string ICON_QUESTION = "Icon Question";
    public const string ICON_LOCK = "Icon Lock";
    public const string ICON_DOC = "Icon Document";
    public const string ICON_LINK = "Icon Link";
    public const string ICON_TICK = "Icon Tick";
    public const string ICON_CROSS = "Icon Cross";
    public const string ICON_INFO = "Icon Info";
    public const string SPINNER = "Spinner";
    public const string BUSY = "Busy Cloud";
    public const string CHECK_BOX = "Check Box";
    public const string CHECK_MARK = "Check Mark";
    public const string ARROW_DOWN = "Arrow Down";
    public const string TROPHY = "Trophy";
    public const string LOGO = "Vorla Logo";
    public const string SCROLL_TRACK = "Scroll Track";
    public const string GAME_ICON = "Game Icon";

    /// <summary>
    /// The drawings below read these colours, so a change reaches several sprites at once: sky, for
    /// instance, is in the panel rim, the info badge, the check box, the busy cloud's ring, the
    /// logo and the game icon. An atlas that is already built keeps the old colours.
    /// </summary>
    public static readonly Color magenta = Color.FromBytes(212, 0, 150);
    public static readonly Color sky = Color.FromBytes(64, 170, 235);
    public static readonly Color sun = Color.FromBytes(255, 196, 40);
    public static readonly Color leaf = Color.FromBytes(70, 190, 110);
    public static readonly Color coral = Color.FromBytes(240, 96, 90);
    public static readonly Color ink = Color.FromBytes(40, 48, 80);
    public static readonly Color soft = Color.FromBytes(120, 130, 160);

    private static SpriteAtlas? _atlas;

    /// <summary>
    /// Dropping the reference is enough; the next read of atlas draws everything again.
    /// </summary>
    static PlatformSprites() => EngineState.RegisterReset(static () => _atlas = null);

    public static SpriteAtlas atlas => _atlas ??= Build();

    private static SpriteAtlas Build()
    {
        var a = SpriteAtlas.AddGenericSprites(new SpriteAtlas("Vorla"));
        var white = Color.white;
        // Shadow, rim and face are laid over one another. The rim shows 5 pixels on each side (2
        // to 7), and the shadow ends at y = 94 against the rim's 90, so it peeks out below. The
        // border of 34 holds the rounded corners whole, as the rim's reach 2 + 26 = 28, and leaves
        // 28 pixels in the middle to stretch. A larger radius needs a larger border.
        a.Add(PANEL, 96, 96, c =>
        {
            c.FillRoundedRect(4f, 8f, 88f, 86f, 26f, new Color(0f, 0.1f, 0.3f, 0.18f));
            c.FillRoundedRect(2f, 2f, 92f, 88f, 26f, sky);
            c.FillRoundedRectGradient(7f, 7f, 82f, 78f, 21f, white, Color.FromBytes(238, 246, 255));
        }, SpriteBorder.All(34f));
        // The face ends at y = 57 and the dark shape under it at 63, which gives the button its
        // 6-pixel lower edge. The face is white to grey, so a tint multiplied in keeps the
        // shading. Corners reach 27 pixels and fit the border of 28, leaving 8 to stretch.
        a.Add(BUTTON, 64, 64, c =>
        {
            c.FillRoundedRect(1f, 5f, 62f, 58f, 26f, new Color(0f, 0f, 0f, 0.25f));
            c.FillRoundedRectGradient(1f, 1f, 62f, 56f, 26f, white, new Color(0.86f, 0.86f, 0.86f));
            c.FillRoundedRect(8f, 5f, 48f, 14f, 7f, new Color(1f, 1f, 1f, 0.45f));
        }, SpriteBorder.All(28f));
        a.Add(FIELD, 48, 48, c =>
        {
            c.FillRoundedRect(1f, 1f, 46f, 46f, 14f, Color.FromBytes(190, 205, 230));
            c.FillRoundedRect(3f, 3f, 42f, 42f, 12f, white);
        }, SpriteBorder.All(18f));
        a.Add(ROUND, 64, 64, c => c.FillCircle(32f, 32f, 31f, white));
        // Two borders of 12 take up the whole width of 24, so there is no middle part across;
        // along the height 24 pixels remain to stretch, and the round ends keep their shape.
        a.Add(SCROLL_TRACK, 24, 48, c => c.FillRoundedRect(1f, 1f, 22f, 46f, 11f, white), new SpriteBorder(12f, 12f, 12f, 12f));
        a.Add(ICON_USER, 64, 64, c =>
        {
            c.FillCircle(32f, 22f, 13f, white);
            c.FillRoundedRect(10f, 38f, 44f, 24f, 12f, white);
        });
        a.Add(ICON_KEY, 64, 64, c =>
        {
            // Ring, shaft and two teeth of unequal length; the teeth start at y = 33, inside the
            // shaft that ends at 36, so no seam shows.
            c.StrokeCircle(20f, 32f, 12f, 7f, white);
            c.FillRect(30f, 29f, 30f, 7f, white);
            c.FillRect(48f, 33f, 6f, 11f, white);
            c.FillRect(40f, 33f, 6f, 8f, white);
        });
        a.Add(ICON_ENTER, 64, 64, c =>
        {
            c.StrokeRoundedRect(30f, 6f, 28f, 52f, 6f, 6f, white);
            // The arrow's tip at x = 44 lies past the frame's left side at 30, so it reads as
            // going in.
            c.Arrow(new Vector2(4f, 32f), new Vector2(44f, 32f), 8f, 18f, 26f, white);
        });
        a.Add(ICON_PLUS, 64, 64, c =>
        {
            c.FillRoundedRect(27f, 8f, 10f, 48f, 5f, white);
            c.FillRoundedRect(8f, 27f, 48f, 10f, 5f, white);
        });
        a.Add(ICON_CLOSE, 64, 64, c =>
        {
            c.Line(new Vector2(14f, 14f), new Vector2(50f, 50f), 10f, white);
            c.Line(new Vector2(50f, 14f), new Vector2(14f, 50f), 10f, white);
        });
        a.Add(ICON_BACK, 64, 64, c => c.Arrow(new Vector2(56f, 32f), new Vector2(8f, 32f), 9f, 22f, 32f, white));
        a.Add(ICON_QUESTION, 64, 64, c =>
        {
            // The hook of a question mark: an arc from the left round over the top to the right and down.
            Arc(c, new Vector2(32f, 22f), 13f, 180f, 450f, 8f, white);
            c.FillRoundedRect(28f, 34f, 8f, 10f, 3f, white);
            c.FillCircle(32f, 54f, 5f, white);
        });
        a.Add(ICON_LOCK, 64, 64, c =>
        {
            // The half ring ends at (18, 28) and (46, 28). The two short bars carry those ends
            // down to y = 32, and the body, drawn last from y = 30, covers the joints.
            Arc(c, new Vector2(32f, 28f), 14f, 180f, 360f, 7f, white);
            c.FillRect(14f, 26f, 7f, 6f, white);
            c.FillRect(43f, 26f, 7f, 6f, white);
            c.FillRoundedRect(8f, 30f, 48f, 30f, 7f, white);
        });
        a.Add(ICON_DOC, 64, 64, c =>
        {
            c.StrokeRoundedRect(12f, 4f, 40f, 56f, 6f, 6f, white);
            for (var i = 0; i < 4; i++) c.FillRoundedRect(20f, 16f + i * 10f, 24f, 5f, 2f, white);
        });
        a.Add(ICON_LINK, 64, 64, c =>
        {
            c.StrokeRoundedRect(6f, 14f, 40f, 44f, 6f, 6f, white);
            c.Arrow(new Vector2(24f, 40f), new Vector2(56f, 8f), 7f, 16f, 22f, white);
        });
        a.Add(ICON_TICK, 96, 96, c =>
        {
            // The three round badges carry their own colours, unlike the white line icons, so they
            // need a white tint to look as drawn.
            c.FillCircle(48f, 48f, 46f, leaf);
            // Both strokes use the point (42, 66), which closes the corner of the tick.
            c.Line(new Vector2(26f, 50f), new Vector2(42f, 66f), 11f, white);
            c.Line(new Vector2(42f, 66f), new Vector2(72f, 32f), 11f, white);
        });
        a.Add(ICON_CROSS, 96, 96, c =>
        {
            c.FillCircle(48f, 48f, 46f, coral);
            c.Line(new Vector2(30f, 30f), new Vector2(66f, 66f), 11f, white);
            c.Line(new Vector2(66f, 30f), new Vector2(30f, 66f), 11f, white);
        });
        a.Add(ICON_INFO, 96, 96, c =>
        {
            c.FillCircle(48f, 48f, 46f, sky);
            c.FillCircle(48f, 26f, 7f, white);
            c.FillRoundedRect(42f, 40f, 12f, 36f, 5f, white);
        });
        a.Add(SPINNER, 96, 96, c =>
        {
            // Eight dots, fading round the ring: turned, it reads as a spinner.
            for (var i = 0; i < 8; i++)
            {
                // Steps of 45 degrees, clockwise because y grows downwards. Dot 0 has radius 5 and
                // opacity 0.25, dot 7 has radius 11.3 and opacity 0.95, so the ring has a clear
                // head and tail.
                var angle = i * MathF.PI / 4f;
                var p = new Vector2(48f + MathF.Cos(angle) * 34f, 48f + MathF.Sin(angle) * 34f);
                c.FillCircle(p.X, p.Y, 5f + i * 0.9f, magenta.WithAlpha(0.25f + i * 0.1f));
            }
        });
        a.Add(BUSY, 64, 64, c =>
        {
            // Three overlapping circles make the puffs, the bar gives them a flat base, and the
            // ring comes last so the white does not cover it.
            c.FillCircle(22f, 36f, 14f, white);
            c.FillCircle(38f, 28f, 18f, white);
            c.FillCircle(50f, 40f, 11f, white);
            c.FillRoundedRect(10f, 36f, 48f, 16f, 8f, white);
            c.StrokeCircle(34f, 40f, 8f, 3f, sky);
        });
        a.Add(CHECK_BOX, 48, 48, c =>
        {
            c.FillRoundedRect(2f, 2f, 44f, 44f, 10f, sky);
            c.FillRoundedRect(6f, 6f, 36f, 36f, 7f, white);
        });
        a.Add(CHECK_MARK, 48, 48, c =>
        {
            // Drawn white and on the same 48 by 48 canvas as the box, so it can lie exactly over
            // it. The inside of the box is white too, so the mark needs a tint to be seen there.
            c.Line(new Vector2(11f, 25f), new Vector2(20f, 35f), 6f, white);
            c.Line(new Vector2(20f, 35f), new Vector2(38f, 13f), 6f, white);
        });
        a.Add(ARROW_DOWN, 32, 32, c => c.FillPolygon([new Vector2(4f, 9f), new Vector2(28f, 9f), new Vector2(16f, 24f)], white));
        a.Add(TROPHY, 128, 128, c =>
        {
            var gold = sun;
            var deep = Color.FromBytes(220, 150, 20);
            // The handles are full rings drawn before the cup, which hides their inner parts and
            // leaves the outer curves.
            c.StrokeCircle(26f, 40f, 15f, 8f, deep);
            c.StrokeCircle(102f, 40f, 15f, 8f, deep);
            c.FillPolygon([new Vector2(28f, 16f), new Vector2(100f, 16f), new Vector2(92f, 62f), new Vector2(64f, 84f), new Vector2(36f, 62f)], gold);
            c.FillRoundedRect(56f, 80f, 16f, 22f, 4f, deep);
            c.FillRoundedRect(38f, 100f, 52f, 18f, 6f, gold);
            c.FillRoundedRect(40f, 22f, 10f, 30f, 5f, new Color(1f, 1f, 1f, 0.5f));
        });
        a.Add(LOGO, 320, 160, DrawLogo);
        a.Add(GAME_ICON, GAME_ICON_SIDE, GAME_ICON_SIDE, DrawGameIcon);
        return a;
    }

    /// <summary>The side of the game's icon, in pixels.</summary>
    public const int GAME_ICON_SIDE = 128;

    /// <summary>The game's icon: a little ship with a white sail on a sky-blue tile.</summary>
    public static void DrawGameIcon(Canvas c)
    {
        ArgumentNullException.ThrowIfNull(c);
        // The coordinates are fixed for a side of 128 (the tile spans 2 to 126), so changing
        // GAME_ICON_SIDE means redrawing the shapes as well.
        c.FillRoundedRect(2f, 2f, 124f, 124f, 28f, sky);
        c.FillPolygon([new Vector2(24f, 90f), new Vector2(104f, 90f), new Vector2(92f, 108f), new Vector2(36f, 108f)], Color.FromBytes(120, 70, 40));
        c.FillPolygon([new Vector2(66f, 20f), new Vector2(66f, 84f), new Vector2(30f, 84f)], Color.white);
        // The mast is drawn last, over the sail's straight edge at x = 66, and ends at y = 90,
        // where the hull begins.
        c.FillRect(64f, 18f, 5f, 72f, Color.FromBytes(90, 50, 30));
    }

    /// <summary>The game's icon as a PNG file's bytes (for the installed-games manifest).</summary>
    public static byte[] GameIconPng()
    {
        // Each call draws and encodes afresh; nothing is kept between calls.
        var canvas = new Canvas(GAME_ICON_SIDE, GAME_ICON_SIDE);
        DrawGameIcon(canvas);
        return Utils.PngWriter.Encode(canvas);
    }

    /// <summary>A thick arc of a circle, clockwise on the canvas from one angle to another (degrees, 0 = right).</summary>
    private static void Arc(Canvas c, Vector2 centre, float radius, float fromDegrees, float toDegrees, float thickness, Color color)
    {
        // Twenty-four straight pieces stand in for the curve: 11.25 degrees each for the question
        // mark's hook, 7.5 for the lock's half ring.
        const int STEPS = 24;
        var previous = Vector2.Zero;
        for (var i = 0; i <= STEPS; i++)
        {
            // With y growing downwards, 90 degrees points down, 180 left and 270 up, so a rising
            // angle turns clockwise. End angles above 360 are fine, as the sine and cosine repeat.
            var a = (fromDegrees + (toDegrees - fromDegrees) * i / STEPS) * MathF.PI / 180f;
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            // The first pass only records the starting point; a line from it would otherwise begin
            // at the canvas corner.
            if (i > 0) c.Line(previous, p, thickness, color);
            previous = p;
        }
    }

    /// <summary>Three bubbles in the maker's colours, each with a little face, side by side.</summary>
    private static void DrawLogo(Canvas c)
    {
        Color[] colours = [magenta, sky, sun];
        // Centres 106 apart with circles 104 wide leave 2 pixels between the bubbles, and the row
        // spans 2 to 318 of the 320-pixel canvas.
        float[] xs = [54f, 160f, 266f];
        for (var i = 0; i < 3; i++)
        {
            var x = xs[i];
            c.FillCircle(x, 84f, 52f, colours[i]);
            // The smile starts as a whole ring around y = 92; the rectangle after it, in the
            // bubble's own colour, paints out everything from y = 66 to 93 and leaves the lower
            // half.
            c.StrokeCircle(x, 92f, 20f, 6f, Color.white);
            c.FillRect(x - 27f, 66f, 54f, 27f, colours[i]);
            // The eyes must follow that rectangle, which covers the area around y = 70 and would
            // wipe them out. The pupils sit 2 pixels right of the eye centres and 1 lower, so the
            // faces look to one side.
            c.FillCircle(x - 17f, 70f, 8f, Color.white);
            c.FillCircle(x + 17f, 70f, 8f, Color.white);
            c.FillCircle(x - 15f, 71f, 4f, ink);
            c.FillCircle(x + 19f, 71f, 4f, ink);
            c.FillCircle(x - 26f, 50f, 9f, new Color(1f, 1f, 1f, 0.35f));
        }
    }
}
