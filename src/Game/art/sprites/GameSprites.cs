/*
 * Draws the interface pictures and hands them out by name through one atlas. Reading atlas goes to
 * the kept atlas, whose builder is Build; that registers each picture under a name constant with
 * its size, its drawing callback and, for stretchable ones, a border. Command icons get their
 * names from Icon, both here and wherever they are looked up, and their drawing from DrawIcon,
 * which leaves the choice of ship or pirate to Actor. Other parts of the class, and PlaySprites,
 * add their own pictures to the same atlas at the end of Build. Coordinates are canvas units with
 * y pointing down, and later shapes cover earlier ones.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// The game's interface pictures, drawn as vector shapes into one atlas at first use: card faces
/// and icons for each command kind (ship and pirate-on-foot variants), the trash can, play, stop,
/// pause and view-mode buttons, panel frames and the wood and scroll backgrounds, and the options
/// pictures (flags, music, effects, options and reset buttons).
/// Bright colours and big, simple shapes, readable for young children.
/// </summary>
public static partial class GameSprites
{
    /// <summary>
    /// These strings are the keys Build registers and callers look up, so each picture needs a
    /// value that no other one in the atlas uses.
    /// </summary>
    public const string CARD = "Card";
    public const string WOOD = "Wood";
    public const string SCROLL = "Scroll";
    public const string PANEL_FRAME = "PanelFrame";
    public const string TRASH = "Trash";
    public const string PLAY = "Play";
    public const string STOP = "Stop";
    public const string PAUSE = "Pause";
    public const string VIEW_NORMAL = "ViewNormal";
    public const string VIEW_FIRST_PERSON = "ViewFirstPerson";
    public const string VIEW_CINEMATIC = "ViewCinematic";
    public const string INSERT_MARKER = "InsertMarker";
    /// <summary>
    /// An alias for the engine's white sprite; Build itself adds no picture for it.
    /// </summary>
    public const string RANGE_BAR = SpriteAtlas.WHITE;
    public const string PLUS = "Plus";
    public const string MINUS = "Minus";
    public const string VALUE_FIELD = "ValueField";
    public const string HIGHLIGHT = "CardHighlight";

    // Kept across engine resets while unchanged: drawing it again is most of a fresh level's opening.
    private static readonly KeptAtlas kept = new(Build);

    /// <summary>
    /// Reads go through the kept atlas each time because a changed atlas is not kept over an engine
    /// reset, so a reference stored elsewhere could go out of date.
    /// </summary>
    public static SpriteAtlas atlas => kept.atlas;

    /// <summary>The icon of a command kind: variant 0 for a ship level, 1 for the pirate on foot.</summary>
    public static string Icon(ECommandType kind, int variant) => "Icon" + kind + (variant == 1 ? "Pirate" : "Ship");

    /// <summary>Each kind has a colour of its own so that cards can be told apart at a glance.</summary>
    public static Color CardColor(ECommandType kind) => kind switch
    {
        ECommandType.Forward => new Color(0.35f, 0.75f, 1f),
        // Left and right are what young children mix up: a light yellow and a deep violet, which
        // differ in lightness as well as hue, so they stay apart for colour-blind eyes too.
        ECommandType.TurnLeft => new Color(1f, 0.85f, 0.25f),
        ECommandType.TurnRight => new Color(0.55f, 0.35f, 0.9f),
        ECommandType.Fire => new Color(1f, 0.42f, 0.42f),
        ECommandType.Repeat => new Color(0.55f, 0.85f, 0.4f),
        ECommandType.Jump => new Color(0.75f, 0.55f, 1f),
        _ => new Color(0.8f, 0.8f, 0.8f),
    };

    /// <summary>
    /// Static fields in a file are set in textual order, so these colours are still unset while
    /// kept is being constructed above. Build reads them and so must not run before the class has
    /// finished initialising.
    /// </summary>
    private static readonly Color ink = new(0.16f, 0.12f, 0.1f);
    private static readonly Color wood = new(0.55f, 0.34f, 0.17f);
    private static readonly Color woodDark = new(0.4f, 0.23f, 0.1f);
    private static readonly Color paper = new(0.98f, 0.93f, 0.78f);
    private static readonly Color hull = new(0.6f, 0.36f, 0.16f);
    private static readonly Color sail = Color.white;

    private static SpriteAtlas Build()
    {
        var a = SpriteAtlas.AddGenericSprites(new SpriteAtlas("Game"));
        // The grey shape reaches down to 47 and the face only to 43, which leaves a lip 4 high
        // along the bottom. Only white and greys are used, so a colour multiplied over the card
        // keeps its hue. The 14 border leaves a middle of 20 (48 - 28) to stretch.
        a.Add(CARD, 48, 48, c =>
        {
            c.FillRoundedRect(1f, 3f, 46f, 44f, 10f, new Color(0.7f, 0.7f, 0.7f));
            c.FillRoundedRectGradient(1f, 1f, 46f, 42f, 10f, Color.white, new Color(0.88f, 0.88f, 0.88f));
            c.StrokeRoundedRect(1f, 1f, 46f, 42f, 10f, 2f, new Color(1f, 1f, 1f, 0.9f));
        }, SpriteBorder.All(14f));
        // Shares the card's size, corner radius and border so that the two stretch alike, but
        // fills all 48 units and so shows one unit past the card's sides.
        a.Add(HIGHLIGHT, 48, 48, c => c.FillRoundedRect(0f, 0f, 48f, 48f, 10f, Color.white), SpriteBorder.All(14f));
        a.Add(VALUE_FIELD, 48, 32, c =>
        {
            c.FillRoundedRect(1f, 1f, 46f, 30f, 8f, Color.white);
            c.StrokeRoundedRect(1f, 1f, 46f, 30f, 8f, 2f, new Color(0.3f, 0.3f, 0.3f, 0.6f));
        }, SpriteBorder.All(10f));
        a.Add(WOOD, 64, 64, c =>
        {
            c.Clear(wood);
            // Six seams 11 apart, starting at x 5 to 60 and each leaning 2 to the right on the way
            // down; the upright lines after them close the left and right edges.
            for (var i = 0; i < 6; i++) c.Line(new Vector2(5f + i * 11f, 0f), new Vector2(7f + i * 11f, 64f), 2f, woodDark);
            c.Line(new Vector2(1f, 0f), new Vector2(1f, 64f), 3f, woodDark);
            c.Line(new Vector2(63f, 0f), new Vector2(63f, 64f), 3f, woodDark);
        });
        a.Add(SCROLL, 64, 64, c =>
        {
            c.Clear(paper);
            c.FillRect(0f, 0f, 5f, 64f, new Color(0.85f, 0.72f, 0.5f));
            c.FillRect(59f, 0f, 5f, 64f, new Color(0.85f, 0.72f, 0.5f));
        });
        // The corner radius of 16 starting at 1 ends at 17, inside the 22 border, so stretching
        // the 20 wide middle leaves the curves alone.
        a.Add(PANEL_FRAME, 64, 64, c =>
        {
            c.FillRoundedRect(1f, 1f, 62f, 62f, 16f, paper);
            c.StrokeRoundedRect(1f, 1f, 62f, 62f, 16f, 6f, wood);
        }, SpriteBorder.All(22f));
        // The bar runs from 8 to 56 and the heads point inward to 10 and 54, so each head, drawn
        // later, overlaps the bar by 2 and no gap shows.
        a.Add(INSERT_MARKER, 64, 16, c =>
        {
            c.FillRoundedRect(8f, 5f, 48f, 6f, 3f, new Color(1f, 0.85f, 0.1f));
            c.FillPolygon([new Vector2(0f, 1f), new Vector2(10f, 8f), new Vector2(0f, 15f)], new Color(1f, 0.55f, 0.1f));
            c.FillPolygon([new Vector2(64f, 1f), new Vector2(54f, 8f), new Vector2(64f, 15f)], new Color(1f, 0.55f, 0.1f));
        });
        a.Add(PLUS, 32, 32, c =>
        {
            c.FillCircle(16f, 16f, 15f, Color.white);
            c.Line(new Vector2(9f, 16f), new Vector2(23f, 16f), 4f, ink);
            c.Line(new Vector2(16f, 9f), new Vector2(16f, 23f), 4f, ink);
        });
        // Repeats the disc and the horizontal stroke of PLUS exactly, so the two match as a pair;
        // change them together.
        a.Add(MINUS, 32, 32, c =>
        {
            c.FillCircle(16f, 16f, 15f, Color.white);
            c.Line(new Vector2(9f, 16f), new Vector2(23f, 16f), 4f, ink);
        });
        a.Add(TRASH, 64, 64, DrawTrash);
        a.Add(PLAY, 64, 64, c =>
        {
            c.FillCircle(32f, 33f, 30f, new Color(0.1f, 0.5f, 0.15f));
            c.FillCircle(32f, 31f, 29f, new Color(0.3f, 0.85f, 0.3f));
            // The corners average to (32, 31), the centre of the green face: (24 + 48 + 24) / 3 =
            // 32. Centring the triangle by its width instead would move it left.
            c.FillPolygon([new Vector2(24f, 16f), new Vector2(48f, 31f), new Vector2(24f, 46f)], Color.white);
        });
        a.Add(STOP, 64, 64, c =>
        {
            c.FillCircle(32f, 33f, 30f, new Color(0.55f, 0.08f, 0.08f));
            c.FillCircle(32f, 31f, 29f, new Color(0.95f, 0.25f, 0.22f));
            c.FillRoundedRect(20f, 19f, 24f, 24f, 4f, Color.white);
        });
        a.Add(PAUSE, 64, 64, c =>
        {
            c.FillCircle(32f, 32f, 30f, new Color(0.25f, 0.45f, 0.85f));
            c.FillRoundedRect(21f, 18f, 8f, 28f, 3f, Color.white);
            c.FillRoundedRect(35f, 18f, 8f, 28f, 3f, Color.white);
        });
        a.Add(VIEW_NORMAL, 64, 64, c =>
        {
            // The disc has to come first, since it would cover the symbol; the ring comes last so
            // that it stays whole across the ship.
            ButtonDisc(c);
            Ship(c, new Vector2(32f, 36f), 0.8f);
            c.StrokeCircle(32f, 32f, 24f, 2f, ink);
        });
        a.Add(VIEW_FIRST_PERSON, 64, 64, c =>
        {
            ButtonDisc(c);
            c.FillPolygon([new Vector2(10f, 32f), new Vector2(32f, 18f), new Vector2(54f, 32f), new Vector2(32f, 46f)], Color.white);
            c.StrokePolygon([new Vector2(10f, 32f), new Vector2(32f, 18f), new Vector2(54f, 32f), new Vector2(32f, 46f)], 2f, ink);
            c.FillCircle(32f, 32f, 8f, new Color(0.2f, 0.45f, 0.9f));
            c.FillCircle(32f, 32f, 4f, ink);
        });
        a.Add(VIEW_CINEMATIC, 64, 64, c =>
        {
            ButtonDisc(c);
            c.FillRoundedRect(12f, 24f, 30f, 20f, 4f, ink);
            c.FillPolygon([new Vector2(42f, 34f), new Vector2(54f, 25f), new Vector2(54f, 43f)], ink);
            c.FillCircle(20f, 19f, 6f, ink);
            c.FillCircle(34f, 19f, 6f, ink);
        });
        // Every command kind gets both variants, even one DrawIcon has no case for. The false and
        // true passed here must agree with variants 0 and 1 in Icon, or ships and pirates swap.
        // Each pass has its own kind, so the callbacks cannot mix them up.
        foreach (var kind in Enum.GetValues<ECommandType>())
        {
            a.Add(Icon(kind, 0), 48, 48, c => DrawIcon(c, kind, false));
            a.Add(Icon(kind, 1), 48, 48, c => DrawIcon(c, kind, true));
        }
        AddOptionSprites(a);
        AddLookSprites(a);
        AddWakeSprites(a);
        AddMenuSprites(a);
        // The play controls' pictures too, which the menus and the HUD add on first use: with them
        // drawn here the atlas stays as made, and engine resets keep it.
        PlaySprites.AddTo(a);
        return a;
    }

    /// <summary>
    /// Made for a 64 by 64 canvas: the dark disc ends at y 63 and the face at 60, which leaves a
    /// rim 3 high below.
    /// </summary>
    private static void ButtonDisc(Canvas c)
    {
        c.FillCircle(32f, 33f, 30f, new Color(0.5f, 0.5f, 0.5f));
        c.FillCircle(32f, 31f, 29f, new Color(0.95f, 0.95f, 1f));
    }

    private static void DrawTrash(Canvas c)
    {
        var body = new Color(0.45f, 0.5f, 0.55f);
        c.FillPolygon([new Vector2(14f, 18f), new Vector2(50f, 18f), new Vector2(46f, 60f), new Vector2(18f, 60f)], body);
        c.FillRoundedRect(8f, 10f, 48f, 8f, 3f, new Color(0.35f, 0.4f, 0.45f));
        // The handle ends at y 12 and the lid starts at 10, so they overlap; the lid's lower edge
        // at 18 meets the top of the body.
        c.FillRoundedRect(26f, 4f, 12f, 8f, 3f, new Color(0.35f, 0.4f, 0.45f));
        for (var i = 0; i < 3; i++) c.Line(new Vector2(24f + i * 8f, 24f), new Vector2(24f + i * 8f, 54f), 3f, new Color(0.85f, 0.88f, 0.9f));
    }

    /// <summary>A small ship seen from the side, centred near <paramref name="at"/>.</summary>
    private static void Ship(Canvas c, Vector2 at, float s)
    {
        // Maps the ship's own units to the canvas. It spans -18 to 11 in height, so its middle
        // lies above the given point: at y 36 and scale 0.8 it covers 21.6 to 44.8.
        Vector2 P(float x, float y) => at + new Vector2(x, y) * s;
        c.FillPolygon([P(-16f, 2f), P(16f, 2f), P(11f, 11f), P(-11f, 11f)], hull);
        c.Line(P(0f, 2f), P(0f, -18f), 2.5f * s, ink);
        c.FillPolygon([P(1f, -17f), P(12f, -2f), P(1f, -2f)], sail);
        // The outline does not scale with s, so at 0.45 it is still 1.5 wide while the mast has
        // shrunk to about 1.1.
        c.StrokePolygon([P(1f, -17f), P(12f, -2f), P(1f, -2f)], 1.5f, ink);
        c.FillPolygon([P(0f, -18f), P(-7f, -15f), P(0f, -12f)], new Color(0.9f, 0.15f, 0.15f));
    }

    /// <summary>A little pirate's head with a red bandana, centred near <paramref name="at"/>.</summary>
    private static void Pirate(Canvas c, Vector2 at, float s)
    {
        c.FillCircle(at.X, at.Y, 9f * s, new Color(1f, 0.82f, 0.66f));
        // Drawn over the head so that it hides the top of it, from 9 to 2 units above the centre.
        c.FillPolygon([at + new Vector2(-9f, -2f) * s, at + new Vector2(9f, -2f) * s, at + new Vector2(7f, -9f) * s, at + new Vector2(-7f, -9f) * s], new Color(0.9f, 0.15f, 0.15f));
        c.FillCircle(at.X + 3f * s, at.Y + 1f * s, 2.5f * s, ink);
        c.Line(at + new Vector2(-8f, -1f) * s, at + new Vector2(6f, 3f) * s, 1.2f, ink);
    }

    /// <summary>
    /// Equal scales do not give equal sizes: the ship is 32 units wide and the head 18, so at 0.7
    /// they measure 22.4 and 12.6.
    /// </summary>
    private static void Actor(Canvas c, bool pirate, Vector2 at, float s)
    {
        if (pirate) Pirate(c, at, s);
        else Ship(c, at, s);
    }

    /// <summary>
    /// Positions are fixed for a 48 by 48 canvas, and no background is painted, so whatever lies
    /// behind the icon shows through.
    /// </summary>
    internal static void DrawIcon(Canvas c, ECommandType kind, bool pirate)
    {
        switch (kind)
        {
            case ECommandType.Forward:
                Actor(c, pirate, new Vector2(16f, 32f), 0.7f);
                c.Arrow(new Vector2(26f, 24f), new Vector2(46f, 24f), 5f, 10f, 14f, ink);
                break;
            case ECommandType.TurnLeft:
            case ECommandType.TurnRight:
            {
                // An arc over the actor that ends in a head on the side it turns to: Turn left runs
                // anticlockwise (from the right, over the top, down on the left), Turn right the mirror.
                var left = kind == ECommandType.TurnLeft;
                Actor(c, pirate, new Vector2(24f, 36f), 0.6f);
                var side = left ? -1f : 1f;
                Span<Vector2> arc = stackalloc Vector2[10];
                for (var i = 0; i < arc.Length; i++)
                {
                    // The angle goes from 27 to 171 degrees; dividing by Length - 1 makes the last
                    // point land on the end. Turn left runs from about (37, 18) to (9, 23), and
                    // side mirrors x around 24 for Turn right.
                    var ang = MathF.PI * (0.15f + 0.8f * i / (arc.Length - 1));
                    arc[i] = new Vector2(24f - side * 15f * MathF.Cos(ang), 25f - 15f * MathF.Sin(ang));
                }
                for (var i = 0; i + 1 < arc.Length; i++) c.Line(arc[i], arc[i + 1], 4.5f, ink);
                var end = arc[^1];
                // The last segment gives the head its direction, so it follows the curve for both
                // turns. The tip lies 10 past the end, and the base sits 1 behind it to overlap
                // the line.
                var dir = Vector2.Normalize(end - arc[^2]);
                var across = new Vector2(-dir.Y, dir.X);
                c.FillPolygon([end + dir * 10f, end + across * 7.5f - dir * 1f, end - across * 7.5f - dir * 1f], ink);
                break;
            }
            case ECommandType.Fire:
                // The ship variant shows a cannon instead of the ship, so this case does not go
                // through Actor.
                if (pirate)
                {
                    Pirate(c, new Vector2(12f, 30f), 0.7f);
                }
                else
                {
                    c.FillRoundedRect(6f, 26f, 22f, 10f, 4f, ink);
                    c.FillCircle(10f, 38f, 5f, hull);
                }
                c.FillCircle(36f, 30f, 6f, ink);
                for (var i = 0; i < 6; i++)
                {
                    var ang = i * MathF.PI / 3f;
                    // Six rays 60 degrees apart, starting 2 outside the ball's radius of 6; the
                    // first ends at x 48, right on the canvas edge.
                    c.Line(new Vector2(36f + 8f * MathF.Cos(ang), 30f + 8f * MathF.Sin(ang)), new Vector2(36f + 12f * MathF.Cos(ang), 30f + 12f * MathF.Sin(ang)), 2.5f, new Color(1f, 0.6f, 0f));
                }
                break;
            case ECommandType.Repeat:
                c.StrokeCircle(24f, 24f, 14f, 4f, ink);
                c.FillPolygon([new Vector2(34f, 6f), new Vector2(42f, 16f), new Vector2(30f, 18f)], ink);
                // The first head turned half round the centre (24, 24): matching corners add up to
                // 48 in x and y, so move both together.
                c.FillPolygon([new Vector2(14f, 42f), new Vector2(6f, 32f), new Vector2(18f, 30f)], ink);
                Actor(c, pirate, new Vector2(24f, 26f), 0.45f);
                break;
            case ECommandType.Jump:
                Actor(c, pirate, new Vector2(12f, 38f), 0.5f);
                c.Line(new Vector2(14f, 28f), new Vector2(24f, 12f), 4f, ink);
                // Starts where the line before it ends, at (24, 12), so the two read as one leap
                // up and down.
                c.Arrow(new Vector2(24f, 12f), new Vector2(40f, 30f), 4f, 9f, 12f, ink);
                break;
            // A kind without a case of its own gets this cross, and CardColor gives it grey, so a
            // new kind needs an entry in both places.
            default:
                c.Line(new Vector2(10f, 10f), new Vector2(38f, 38f), 5f, new Color(0.75f, 0.75f, 0.8f));
                c.Line(new Vector2(38f, 10f), new Vector2(10f, 38f), 5f, new Color(0.75f, 0.75f, 0.8f));
                c.Line(new Vector2(8f, 14f), new Vector2(14f, 8f), 4f, ink);
                c.Line(new Vector2(34f, 8f), new Vector2(40f, 14f), 4f, ink);
                break;
        }
    }
}
