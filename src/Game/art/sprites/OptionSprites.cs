using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// The options pictures: the two language flags and round buttons for music, sound effects, the
/// options menu, starting the level again and the settings reset, and a back arrow; each a coloured disc with a big white symbol like the play
/// and pause buttons, so that a dimmed one (switched off) reads at a glance.
/// </summary>
public static partial class GameSprites
{
    public const string MEXICAN_FLAG = "Mexican Flag";
    public const string US_FLAG = "US Flag";
    public const string MUSIC = "Music";
    public const string SPEAKER = "Speaker";
    public const string GEAR = "Gear";
    public const string RESET = "Reset";

    /// <summary>Start the level again: the turning arrow on an orange disc.</summary>
    public const string RESTART = "Restart";

    /// <summary>A white arrow pointing left (tinted by its widget): back.</summary>
    public const string BACK_ARROW = "BackArrow";

    public const int FLAG_WIDTH = 144;
    public const int FLAG_HEIGHT = 96;
    public const int OPTION_ICON_SIZE = 96;

    private static void AddOptionSprites(SpriteAtlas a)
    {
        a.Add(MEXICAN_FLAG, FLAG_WIDTH, FLAG_HEIGHT, DrawMexicanFlag);
        a.Add(US_FLAG, FLAG_WIDTH, FLAG_HEIGHT, DrawUsFlag);
        a.Add(MUSIC, OPTION_ICON_SIZE, OPTION_ICON_SIZE, DrawMusic);
        a.Add(SPEAKER, OPTION_ICON_SIZE, OPTION_ICON_SIZE, DrawSpeaker);
        a.Add(GEAR, OPTION_ICON_SIZE, OPTION_ICON_SIZE, DrawGear);
        a.Add(RESET, OPTION_ICON_SIZE, OPTION_ICON_SIZE, c => DrawTurningArrow(c, new Color(0.2f, 0.72f, 0.62f)));
        a.Add(RESTART, OPTION_ICON_SIZE, OPTION_ICON_SIZE, c => DrawTurningArrow(c, new Color(1f, 0.62f, 0.16f)));
        a.Add(BACK_ARROW, 64, 64, c => c.Arrow(new Vector2(56f, 32f), new Vector2(6f, 32f), 10f, 24f, 36f, Color.white));
    }

    /// <summary>A round button face: a darker rim below, the colour on top (like play and stop).</summary>
    private static void OptionDisc(Canvas c, Color color)
    {
        c.FillCircle(48f, 50f, 45f, color * new Color(0.6f, 0.6f, 0.6f));
        c.FillCircle(48f, 47f, 44f, color);
        c.StrokeCircle(48f, 47f, 41f, 2.5f, new Color(1f, 1f, 1f, 0.35f));
    }

    /// <summary>The corners of an ellipse, tilted by <paramref name="degrees"/>.</summary>
    private static Vector2[] Ellipse(Vector2 centre, float rx, float ry, float degrees, int corners = 24)
    {
        var tilt = degrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(tilt);
        var points = new Vector2[corners];
        for (var i = 0; i < corners; i++)
        {
            var t = 2f * MathF.PI * i / corners;
            var x = rx * MathF.Cos(t);
            var y = ry * MathF.Sin(t);
            points[i] = centre + new Vector2(x * cos - y * sin, x * sin + y * cos);
        }
        return points;
    }

    /// <summary>An arc of a circle (angles in degrees, y down so positive angles turn clockwise on screen) as a round-ended line.</summary>
    private static void Arc(Canvas c, Vector2 centre, float radius, float fromDegrees, float toDegrees, float thickness, Color color, int steps = 24)
    {
        var previous = Vector2.Zero;
        for (var i = 0; i <= steps; i++)
        {
            var angle = (fromDegrees + (toDegrees - fromDegrees) * i / steps) * MathF.PI / 180f;
            var point = centre + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            if (i > 0) c.Line(previous, point, thickness, color);
            previous = point;
        }
    }

    private static void DrawMexicanFlag(Canvas c)
    {
        var third = FLAG_WIDTH / 3f;
        c.FillRect(0f, 0f, third, FLAG_HEIGHT, new Color(0f, 0.47f, 0.29f));
        c.FillRect(third, 0f, third, FLAG_HEIGHT, Color.white);
        c.FillRect(2f * third, 0f, third, FLAG_HEIGHT, new Color(0.8f, 0.1f, 0.16f));
        var centre = new Vector2(FLAG_WIDTH * 0.5f, FLAG_HEIGHT * 0.5f);
        var leaf = new Color(0.2f, 0.55f, 0.2f);
        var brown = new Color(0.52f, 0.3f, 0.12f);
        // A green wreath under the emblem.
        Arc(c, centre + new Vector2(0f, 2f), 20f, 15f, 165f, 4f, leaf);
        // The cactus the eagle stands on.
        c.FillRoundedRect(centre.X - 5f, centre.Y + 4f, 10f, 16f, 4f, leaf);
        c.FillRoundedRect(centre.X - 14f, centre.Y + 8f, 9f, 8f, 4f, leaf);
        c.FillRoundedRect(centre.X + 5f, centre.Y + 6f, 9f, 8f, 4f, leaf);
        // The eagle: wings up, body, head and a yellow beak.
        c.FillPolygon([centre + new Vector2(-4f, -6f), centre + new Vector2(-18f, -20f), centre + new Vector2(-14f, -4f)], brown);
        c.FillPolygon([centre + new Vector2(4f, -6f), centre + new Vector2(18f, -20f), centre + new Vector2(14f, -4f)], brown);
        c.FillPolygon(Ellipse(centre + new Vector2(0f, -4f), 7f, 10f, 0f), brown);
        c.FillCircle(centre.X + 4f, centre.Y - 15f, 5f, brown);
        c.FillPolygon([centre + new Vector2(8f, -17f), centre + new Vector2(13f, -14f), centre + new Vector2(8f, -12f)], new Color(1f, 0.8f, 0.15f));
        c.StrokeRoundedRect(0f, 0f, FLAG_WIDTH, FLAG_HEIGHT, 3f, 2f, new Color(0.16f, 0.12f, 0.1f, 0.55f));
    }

    private static void DrawUsFlag(Canvas c)
    {
        var red = new Color(0.75f, 0.1f, 0.18f);
        var stripe = FLAG_HEIGHT / 13f;
        c.Clear(Color.white);
        for (var i = 0; i < 13; i += 2) c.FillRect(0f, i * stripe, FLAG_WIDTH, stripe, red);
        var cantonWidth = FLAG_WIDTH * 0.42f;
        var cantonHeight = 7f * stripe;
        c.FillRect(0f, 0f, cantonWidth, cantonHeight, new Color(0.15f, 0.2f, 0.48f));
        // White dots in staggered rows: five rows of five and four rows of four between them.
        for (var row = 0; row < 9; row++)
        {
            var count = row % 2 == 0 ? 5 : 4;
            var y = cantonHeight * (row + 1) / 10f;
            for (var i = 0; i < count; i++)
            {
                var x = cantonWidth * ((row % 2 == 0 ? 1f : 2f) + 2f * i) / 10f;
                c.FillCircle(x, y, 2.2f, Color.white);
            }
        }
        c.StrokeRoundedRect(0f, 0f, FLAG_WIDTH, FLAG_HEIGHT, 3f, 2f, new Color(0.16f, 0.12f, 0.1f, 0.55f));
    }

    private static void DrawMusic(Canvas c)
    {
        OptionDisc(c, new Color(0.62f, 0.36f, 0.9f));
        // Two notes joined by a beam.
        c.FillPolygon(Ellipse(new Vector2(33f, 66f), 11f, 8f, -20f), Color.white);
        c.FillPolygon(Ellipse(new Vector2(63f, 58f), 11f, 8f, -20f), Color.white);
        c.Line(new Vector2(42f, 64f), new Vector2(42f, 27f), 5f, Color.white);
        c.Line(new Vector2(72f, 56f), new Vector2(72f, 19f), 5f, Color.white);
        c.FillPolygon([new Vector2(39.5f, 22f), new Vector2(74.5f, 13f), new Vector2(74.5f, 25f), new Vector2(39.5f, 34f)], Color.white);
    }

    private static void DrawSpeaker(Canvas c)
    {
        OptionDisc(c, new Color(1f, 0.6f, 0.18f));
        c.FillRoundedRect(20f, 37f, 14f, 22f, 3f, Color.white);
        c.FillPolygon([new Vector2(32f, 38f), new Vector2(50f, 22f), new Vector2(50f, 72f), new Vector2(32f, 58f)], Color.white);
        // Sound waves.
        Arc(c, new Vector2(52f, 47f), 11f, -45f, 45f, 5f, Color.white, 12);
        Arc(c, new Vector2(52f, 47f), 22f, -48f, 48f, 5f, Color.white, 16);
    }

    private static void DrawGear(Canvas c)
    {
        var face = new Color(0.36f, 0.56f, 0.72f);
        OptionDisc(c, face);
        var centre = new Vector2(48f, 47f);
        const int teeth = 8;
        var points = new List<Vector2>();
        for (var k = 0; k < 2 * teeth; k++)
        {
            var tooth = k % 2 == 0;
            var radius = tooth ? 31f : 23f;
            var halfWidth = tooth ? 8f : 11f;
            var mid = k * 180f / teeth;
            foreach (var a in (ReadOnlySpan<float>)[mid - halfWidth, mid + halfWidth])
            {
                var rad = a * MathF.PI / 180f;
                points.Add(centre + radius * new Vector2(MathF.Cos(rad), MathF.Sin(rad)));
            }
        }
        c.FillPolygon(points.ToArray(), Color.white);
        c.FillCircle(centre.X, centre.Y, 10f, face);
    }

    private static void DrawTurningArrow(Canvas c, Color face)
    {
        OptionDisc(c, face);
        var centre = new Vector2(48f, 47f);
        const float radius = 22f;
        const float end = 300f;
        Arc(c, centre, radius, -30f, end - 12f, 8f, Color.white, 28);
        // The head at the end of the arc, pointing along the turn.
        var rad = end * MathF.PI / 180f;
        var outward = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var along = new Vector2(-outward.Y, outward.X);
        var at = centre + radius * outward;
        c.FillPolygon([at + along * 13f, at - along * 7f + outward * 15f, at - along * 7f - outward * 15f], Color.white);
    }
}
