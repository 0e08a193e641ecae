/*
 * Paints the menu pictures in code and registers them in a sprite atlas under fixed names.
 * AddMenuSprites gives the atlas a name, a size and a drawing callback per picture, with short
 * drawings as lambdas and longer ones in their own methods. The callbacks keep no state and paint
 * back to front, so the order of the calls decides what stays visible. Coordinates run with y
 * pointing down, which is why an angle of -90 or 270 degrees means up. The round buttons and
 * curved shapes lean on OptionDisc, Ellipse and Arc from the same partial class.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// The pictures of the menus: parchment and the wooden title sign, stars and coins of the score
/// panel, its next and home buttons, the level select's island buttons (by stars earned, and a
/// padlocked stone for a closed level), page arrows, the sea chart's compass rose and waves, and
/// the loader's ship's wheel.
/// </summary>
public static partial class GameSprites
{
    public const string PARCHMENT = "Parchment";
    public const string SIGN_BOARD = "SignBoard";
    public const string STAR_ON = "StarOn";
    public const string STAR_OFF = "StarOff";
    public const string COIN = "Coin";
    public const string NEXT = "Next";
    public const string HOME = "Home";
    public const string CREDITS = "Credits";
    public const string LEVEL_LOCKED = "LevelLocked";
    public const string PAGE_LEFT = "PageLeft";
    public const string PAGE_RIGHT = "PageRight";
    public const string COMPASS_ROSE = "CompassRose";
    public const string CHART_WAVE = "ChartWave";
    public const string SHIP_WHEEL = "ShipWheel";
    public const string BUBBLE = "Bubble";

    /// <summary>The open level's picture with 0 to 3 stars earned.</summary>
    public static string LevelStars(int stars) => "Level" + Math.Clamp(stars, 0, 3) + "Stars";

    /// <summary>
    /// The level buttons' drawing methods use fixed coordinates laid out for 112, with the middle
    /// at x 56, so they do not follow a change made here.
    /// </summary>
    public const int LEVEL_BUTTON_SIZE = 112;

    /// <summary>
    /// Shared by the coin, the earned stars and the hubs of the compass and the wheel, so a change
    /// here recolours them together.
    /// </summary>
    private static readonly Color gold = new(1f, 0.8f, 0.15f);
    private static readonly Color goldDark = new(0.78f, 0.5f, 0.05f);

    private static void AddMenuSprites(SpriteAtlas a)
    {
        // The border of 22 is wider than the corner radius of 14, so the rounded corners lie
        // wholly inside it and a plain middle of 20 by 20 remains.
        a.Add(PARCHMENT, 64, 64, c =>
        {
            c.FillRoundedRect(2f, 4f, 60f, 58f, 14f, new Color(0.45f, 0.3f, 0.15f, 0.5f));
            c.FillRoundedRectGradient(1f, 1f, 62f, 58f, 14f, new Color(1f, 0.95f, 0.8f), new Color(0.93f, 0.84f, 0.62f));
            c.StrokeRoundedRect(3f, 3f, 58f, 54f, 12f, 2f, new Color(0.7f, 0.5f, 0.28f, 0.7f));
        }, SpriteBorder.All(22f));
        a.Add(SIGN_BOARD, 64, 64, c =>
        {
            c.FillRoundedRect(1f, 3f, 62f, 60f, 10f, woodDark);
            c.FillRoundedRect(1f, 1f, 62f, 58f, 10f, wood);
            // Plank seams at y 12, 24, 36 and 48, each dropping by 1 across the board so that they
            // look hand-cut.
            for (var i = 0; i < 4; i++) c.Line(new Vector2(6f, 12f + i * 12f), new Vector2(58f, 13f + i * 12f), 1.5f, woodDark * new Color(1f, 1f, 1f, 0.6f));
            c.StrokeRoundedRect(4f, 4f, 56f, 52f, 8f, 2f, new Color(1f, 0.85f, 0.55f, 0.5f));
            // The nails sit 8 in from the edges of the board's face, which ends at y 59; that is
            // why the lower pair is at 51. With a radius of 2.5 they stay inside the border of 20.
            c.FillCircle(9f, 9f, 2.5f, new Color(0.3f, 0.3f, 0.32f));
            c.FillCircle(55f, 9f, 2.5f, new Color(0.3f, 0.3f, 0.32f));
            c.FillCircle(9f, 51f, 2.5f, new Color(0.3f, 0.3f, 0.32f));
            c.FillCircle(55f, 51f, 2.5f, new Color(0.3f, 0.3f, 0.32f));
        }, SpriteBorder.All(20f));
        // The centre is 1 below the middle because a five-pointed star reaches 30 up but only
        // about 24 down.
        a.Add(STAR_ON, 64, 64, c => DrawStar(c, new Vector2(32f, 33f), 30f, gold, goldDark));
        a.Add(STAR_OFF, 64, 64, c => DrawStar(c, new Vector2(32f, 33f), 30f, new Color(0.78f, 0.7f, 0.55f), new Color(0.6f, 0.5f, 0.36f)));
        a.Add(COIN, 32, 32, c =>
        {
            c.FillCircle(16f, 17f, 14f, goldDark);
            c.FillCircle(16f, 15.5f, 13.5f, gold);
            c.StrokeCircle(16f, 15.5f, 9.5f, 2f, goldDark);
            c.FillCircle(11f, 10f, 3f, new Color(1f, 1f, 0.85f, 0.9f));
        });
        a.Add(NEXT, OPTION_ICON_SIZE, OPTION_ICON_SIZE, c =>
        {
            OptionDisc(c, new Color(0.3f, 0.8f, 0.3f));
            c.Arrow(new Vector2(24f, 47f), new Vector2(76f, 47f), 12f, 26f, 44f, Color.white);
        });
        a.Add(HOME, OPTION_ICON_SIZE, OPTION_ICON_SIZE, c =>
        {
            OptionDisc(c, new Color(0.25f, 0.55f, 0.95f));
            c.FillPolygon([new Vector2(48f, 20f), new Vector2(74f, 44f), new Vector2(22f, 44f)], Color.white);
            // The walls start at y 43, 1 above the roof's lower edge at 44, so no seam shows
            // between them.
            c.FillRect(30f, 43f, 36f, 28f, Color.white);
            // The door repeats the disc's colour so that it looks cut out of the house; change the
            // two together.
            c.FillRoundedRect(43f, 54f, 10f, 17f, 2f, new Color(0.25f, 0.55f, 0.95f));
        });
        a.Add(CREDITS, OPTION_ICON_SIZE, OPTION_ICON_SIZE, c =>
        {
            OptionDisc(c, new Color(0.95f, 0.45f, 0.55f));
            DrawStar(c, new Vector2(48f, 47f), 26f, Color.white, new Color(1f, 1f, 1f, 0.8f));
        });
        for (var stars = 0; stars <= 3; stars++)
        {
            // A copy per turn, because a for loop's variable is shared by the lambdas made in it.
            // A callback run after the loop would otherwise see 4 and draw three gold stars on any
            // level.
            var earned = stars;
            a.Add(LevelStars(stars), LEVEL_BUTTON_SIZE, LEVEL_BUTTON_SIZE, c => DrawIslandButton(c, earned));
        }
        a.Add(LEVEL_LOCKED, LEVEL_BUTTON_SIZE, LEVEL_BUTTON_SIZE, DrawLockedButton);
        a.Add(PAGE_LEFT, 80, 80, c => DrawPageArrow(c, left: true));
        a.Add(PAGE_RIGHT, 80, 80, c => DrawPageArrow(c, left: false));
        a.Add(COMPASS_ROSE, 128, 128, DrawCompassRose);
        a.Add(CHART_WAVE, 48, 16, c =>
        {
            var ink = new Color(0.35f, 0.55f, 0.7f, 0.8f);
            // With y down, 200 to 340 degrees is the upper part of a circle, so these are two
            // crests. The first ends near x 20.5 and the second starts near 21.5; the round ends
            // of the thick lines close that gap.
            Arc(c, new Vector2(12f, 14f), 9f, 200f, 340f, 2f, ink, 10);
            Arc(c, new Vector2(30f, 14f), 9f, 200f, 340f, 2f, ink, 10);
        });
        a.Add(SHIP_WHEEL, 128, 128, DrawShipWheel);
        a.Add(BUBBLE, 64, 64, c =>
        {
            c.FillRoundedRect(1f, 3f, 62f, 60f, 18f, new Color(0.2f, 0.15f, 0.1f, 0.35f));
            c.FillRoundedRect(1f, 1f, 62f, 58f, 18f, Color.white);
            c.StrokeRoundedRect(2f, 2f, 60f, 56f, 17f, 3f, new Color(1f, 0.6f, 0.15f));
        }, SpriteBorder.All(22f));
    }

    /// <summary>A five-pointed star with a darker rim.</summary>
    private static void DrawStar(Canvas c, Vector2 centre, float radius, Color fill, Color rim)
    {
        // The rim is the full-size star moved down 1.5, and the fill on top is 2.5 smaller. About
        // 1 of rim shows above the top point and about 3.5 below the lower ones, like a shadow.
        // The radius must stay above 2.5, or the fill turns inside out.
        c.FillPolygon(StarPoints(centre + new Vector2(0f, 1.5f), radius), rim);
        c.FillPolygon(StarPoints(centre, radius - 2.5f), fill);
    }

    /// <summary>
    /// Ten corners, 36 degrees apart, alternating between the full radius and 0.45 of it, starting
    /// straight up. For radius 30, corner 0 is at (0, -30) from the centre and corner 1, at -54
    /// degrees and radius 13.5, is near (7.9, -10.9).
    /// </summary>
    private static Vector2[] StarPoints(Vector2 centre, float radius)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? radius : radius * 0.45f;
            var angle = (-90f + 36f * i) * MathF.PI / 180f;
            points[i] = centre + r * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        return points;
    }

    /// <summary>An island on a round patch of sea, with the stars earned in a row below it.</summary>
    private static void DrawIslandButton(Canvas c, int stars)
    {
        c.FillCircle(56f, 50f, 46f, new Color(0.12f, 0.35f, 0.55f));
        c.FillCircle(56f, 48f, 45f, new Color(0.35f, 0.72f, 0.92f));
        c.StrokeCircle(56f, 48f, 42f, 2.5f, new Color(1f, 1f, 1f, 0.55f));
        // Sand first, then a smaller patch of grass 3 higher, which leaves 9 of beach below the
        // grass and 3 above it.
        c.FillPolygon(Ellipse(new Vector2(56f, 56f), 30f, 15f, 0f), new Color(0.98f, 0.86f, 0.55f));
        c.FillPolygon(Ellipse(new Vector2(56f, 53f), 22f, 9f, 0f), new Color(0.45f, 0.78f, 0.3f));
        c.Line(new Vector2(74f, 54f), new Vector2(78f, 28f), 3.5f, new Color(0.5f, 0.32f, 0.14f));
        // The palm's leaves tilt in opposite directions: their inner ends are low and meet at the
        // top of the trunk, and their outer tips rise.
        c.FillPolygon(Ellipse(new Vector2(70f, 28f), 11f, 4f, 20f), new Color(0.2f, 0.6f, 0.2f));
        c.FillPolygon(Ellipse(new Vector2(86f, 29f), 11f, 4f, -20f), new Color(0.2f, 0.6f, 0.2f));
        for (var i = 0; i < 3; i++)
        {
            // Places at x 30, 56 and 82, the middle one 3 higher. They fill from the left: with 2
            // stars, places 0 and 1 are gold and place 2 is a smaller, faint star.
            var at = new Vector2(30f + 26f * i, 96f - (i == 1 ? 3f : 0f));
            if (i < stars) DrawStar(c, at, 14f, gold, goldDark);
            else DrawStar(c, at, 12f, new Color(1f, 1f, 1f, 0.55f), new Color(0.1f, 0.25f, 0.4f, 0.6f));
        }
    }

    /// <summary>A grey stone with a padlock: a level not open yet.</summary>
    private static void DrawLockedButton(Canvas c)
    {
        c.FillCircle(56f, 52f, 44f, new Color(0.35f, 0.35f, 0.38f));
        c.FillCircle(56f, 50f, 43f, new Color(0.62f, 0.62f, 0.66f));
        c.StrokeCircle(56f, 50f, 40f, 2f, new Color(1f, 1f, 1f, 0.3f));
        // The shackle is a whole ring. The lock's body, drawn next from y 40, hides its lower half
        // and leaves an arch, so this must come first.
        c.StrokeCircle(56f, 40f, 13f, 6f, new Color(0.45f, 0.3f, 0.12f));
        c.FillRoundedRect(36f, 40f, 40f, 32f, 6f, new Color(0.95f, 0.7f, 0.2f));
        c.StrokeRoundedRect(36f, 40f, 40f, 32f, 6f, 2f, new Color(0.6f, 0.4f, 0.1f));
        c.FillCircle(56f, 52f, 4.5f, new Color(0.35f, 0.22f, 0.08f));
        c.FillRect(54f, 53f, 4f, 10f, new Color(0.35f, 0.22f, 0.08f));
    }

    /// <summary>
    /// The two directions mirror each other about x 40: 60 to 16 becomes 20 to 64. The arrow's
    /// middle lies 2 off centre, towards where it points.
    /// </summary>
    private static void DrawPageArrow(Canvas c, bool left)
    {
        c.FillCircle(40f, 42f, 37f, woodDark);
        c.FillCircle(40f, 40f, 36f, new Color(1f, 0.7f, 0.2f));
        c.StrokeCircle(40f, 40f, 33f, 2f, new Color(1f, 1f, 1f, 0.45f));
        var from = left ? new Vector2(60f, 40f) : new Vector2(20f, 40f);
        var to = left ? new Vector2(16f, 40f) : new Vector2(64f, 40f);
        c.Arrow(from, to, 10f, 22f, 36f, Color.white);
    }

    private static void DrawCompassRose(Canvas c)
    {
        var centre = new Vector2(64f, 64f);
        var ink = new Color(0.45f, 0.28f, 0.12f, 0.85f);
        c.StrokeCircle(64f, 64f, 52f, 2f, ink);
        c.StrokeCircle(64f, 64f, 44f, 1.2f, ink);
        for (var i = 0; i < 4; i++)
        {
            // Quarter turns starting at the right and going clockwise on screen, so i == 3 is 270
            // degrees, the point facing up with its tip at (64, 4). That one is red, as north.
            var angle = i * MathF.PI / 2f;
            var tip = centre + 60f * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            // At right angles to the point's direction; it gives the two base corners, 10 to
            // either side of the centre.
            var side = 10f * new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
            c.FillPolygon([tip, centre + side, centre - side], i == 3 ? new Color(0.85f, 0.2f, 0.15f) : ink);
        }
        // The diagonal points are 36 long, so they stay inside the inner ring of 44, while the
        // main ones at 60 pass both rings.
        for (var i = 0; i < 4; i++)
        {
            var angle = (45f + 90f * i) * MathF.PI / 180f;
            var tip = centre + 36f * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var side = 6f * new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
            c.FillPolygon([tip, centre + side, centre - side], ink * new Color(1f, 1f, 1f, 0.7f));
        }
        c.FillCircle(64f, 64f, 5f, gold);
    }

    /// <summary>A ship's wheel seen from the front: rim, hub and eight spokes with handles.</summary>
    private static void DrawShipWheel(Canvas c)
    {
        var centre = new Vector2(64f, 64f);
        var handle = new Color(0.72f, 0.45f, 0.2f);
        for (var i = 0; i < 8; i++)
        {
            var angle = i * MathF.PI / 4f;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            // Spokes go first, so the rim and hub drawn later cover them. A spoke ends at 52,
            // under its handle, which covers 49 to 63 and so stays just inside the picture's half
            // width of 64.
            c.Line(centre, centre + 52f * dir, 7f, woodDark);
            c.FillCircle(centre.X + 56f * dir.X, centre.Y + 56f * dir.Y, 7f, handle);
        }
        c.StrokeCircle(64f, 64f, 40f, 10f, wood);
        // Same radius as the rim but thinner, so it runs as a dark groove along the rim's middle.
        c.StrokeCircle(64f, 64f, 40f, 2f, woodDark);
        c.FillCircle(64f, 64f, 14f, handle);
        c.FillCircle(64f, 64f, 6f, gold);
    }
}
