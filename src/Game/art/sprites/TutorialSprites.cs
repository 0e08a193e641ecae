/*
 * Draws the tutorial's pictures into an atlas separate from the one the menu pictures are added
 * to. Reading atlas goes through a KeptAtlas that was given Build, and Build registers a name, a
 * size and a drawing callback for each picture. The drawings use constant coordinates and the
 * colours declared here, so building again gives the same pictures. Shapes are painted back to
 * front, and several pictures depend on a later shape hiding part of an earlier one. The parrot's
 * parts are separate pictures whose sizes and colours are matched to each other, so change them
 * together.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// The tutorial's pictures, drawn in code into an atlas of their own at first use: the dialog's
/// scroll, the next and speaker buttons, the hints (a glowing ring, a bobbing marker, a pointing
/// hand, sparkles) and the parrot, a bright flat cut-out in parts (torso, wing, tail, head, eye,
/// eyelid, the two halves of the beak) that turn about their pivots.
/// </summary>
public static class TutorialSprites
{
    /// <summary>
    /// These names belong to this class's atlas. NEXT is "TutorialNext" here but "Next" in
    /// GameSprites, so take the constant from the class whose atlas is used.
    /// </summary>
    public const string SCROLL = "TutorialScroll";
    public const string NEXT = "TutorialNext";
    public const string SPEAKER = "TutorialSpeaker";
    public const string RING = "HintRing";
    public const string MARKER = "HintMarker";
    public const string HAND = "HintHand";
    public const string SPARKLE = "HintSparkle";
    public const string PARROT_TORSO = "ParrotTorso";
    public const string PARROT_WING = "ParrotWing";
    public const string PARROT_TAIL = "ParrotTail";
    public const string PARROT_HEAD = "ParrotHead";
    public const string PARROT_EYE = "ParrotEye";
    public const string PARROT_EYELID = "ParrotEyelid";
    public const string PARROT_UPPER_BEAK = "ParrotUpperBeak";
    public const string PARROT_LOWER_BEAK = "ParrotLowerBeak";
    public const string PARROT_FEET = "ParrotFeet";

    /// <summary>The parrot's main colours, for tests that look for it on screen.</summary>
    public static readonly Color PARROT_RED = new(0.93f, 0.16f, 0.14f);
    public static readonly Color PARROT_YELLOW = new(1f, 0.82f, 0.1f);
    /// <summary>
    /// Also the face of the speaker button, where it doubles as the paint that hides parts of the
    /// sound waves.
    /// </summary>
    public static readonly Color PARROT_BLUE = new(0.1f, 0.45f, 0.95f);

    /// <summary>
    /// Static fields are set in the order they are written, so the colours have their values before
    /// kept is created with Build.
    /// </summary>
    private static readonly Color redDark = new(0.7f, 0.08f, 0.1f);
    private static readonly Color green = new(0.2f, 0.75f, 0.3f);
    private static readonly Color ink = new(0.16f, 0.12f, 0.1f);
    private static readonly Color paper = new(0.99f, 0.94f, 0.78f);
    private static readonly Color paperDark = new(0.86f, 0.72f, 0.48f);
    private static readonly Color wood = new(0.55f, 0.34f, 0.17f);
    private static readonly Color beakLight = new(0.98f, 0.93f, 0.8f);
    private static readonly Color beakDark = new(0.3f, 0.27f, 0.28f);

    // Kept across engine resets while unchanged: drawing it again is most of a fresh level's opening.
    private static readonly KeptAtlas kept = new(Build);

    public static SpriteAtlas atlas => kept.atlas;

    /// <summary>
    /// Starts from a new atlas that has been through AddGenericSprites, then adds the tutorial's
    /// own pictures to it.
    /// </summary>
    private static SpriteAtlas Build()
    {
        var a = SpriteAtlas.AddGenericSprites(new SpriteAtlas("Tutorial"));
        a.Add(SCROLL, 96, 64, c =>
        {
            // Paper between two rolled ends, a shadow below.
            c.FillRoundedRect(6f, 6f, 84f, 56f, 10f, new Color(0f, 0f, 0f, 0.18f));
            c.FillRoundedRect(8f, 3f, 80f, 54f, 6f, paper);
            c.StrokeRoundedRect(8f, 3f, 80f, 54f, 6f, 2.5f, wood);
            // The rolls come after the paper because they cover its ends: the sheet runs from x 8
            // to 88, the rolls from 0 to 14 and from 82 to 96. The border values of 24 and 18 are
            // both larger than a roll's width, so the rolls keep their shape when the scroll is
            // stretched.
            c.FillRoundedRect(0f, 0f, 14f, 60f, 7f, paperDark);
            c.StrokeRoundedRect(0f, 0f, 14f, 60f, 7f, 2.5f, wood);
            c.FillRoundedRect(82f, 0f, 14f, 60f, 7f, paperDark);
            c.StrokeRoundedRect(82f, 0f, 14f, 60f, 7f, 2.5f, wood);
        }, new SpriteBorder(24f, 18f, 24f, 18f));
        a.Add(NEXT, 64, 64, c =>
        {
            c.FillCircle(32f, 34f, 29f, new Color(0.1f, 0.45f, 0.15f));
            // The face is 3 higher and 1 smaller than the dark disc, which leaves a dark edge of 4
            // at the bottom, so the button looks raised.
            c.FillCircle(32f, 31f, 28f, new Color(0.35f, 0.85f, 0.3f));
            c.StrokeCircle(32f, 31f, 28f, 2.5f, Color.white);
            c.Arrow(new Vector2(16f, 31f), new Vector2(50f, 31f), 7f, 16f, 24f, Color.white);
        });
        a.Add(SPEAKER, 64, 64, c =>
        {
            c.FillCircle(32f, 34f, 29f, new Color(0.1f, 0.25f, 0.6f));
            c.FillCircle(32f, 31f, 28f, PARROT_BLUE);
            c.FillPolygon([new Vector2(14f, 25f), new Vector2(22f, 25f), new Vector2(32f, 16f), new Vector2(32f, 46f), new Vector2(22f, 37f), new Vector2(14f, 37f)], Color.white);
            // The sound waves begin as two full rings around the horn's right edge at x 32.
            c.StrokeCircle(32f, 31f, 8f, 3f, Color.white);
            c.StrokeCircle(32f, 31f, 15f, 3f, Color.white);
            // A block of the face's colour, ending at x 32, paints over the left side of the rings
            // so that the right halves remain as waves. It covers the horn too, so the horn has to
            // be drawn after it.
            c.FillRect(17f, 4f, 15f, 56f, PARROT_BLUE);
            c.FillPolygon([new Vector2(14f, 25f), new Vector2(22f, 25f), new Vector2(32f, 16f), new Vector2(32f, 46f), new Vector2(22f, 37f), new Vector2(14f, 37f)], Color.white);
        });
        a.Add(RING, 64, 64, c =>
        {
            // The glow: six outlines, each 1 further in than the last, with opacity rising from
            // 0.12 to 0.37. Size and corner radius shrink along with them, so the last one (inset
            // 9, size 46, radius 13) falls exactly on the solid ring drawn next.
            for (var i = 0; i < 6; i++) c.StrokeRoundedRect(4f + i, 4f + i, 56f - 2f * i, 56f - 2f * i, 18f - i, 2f, new Color(1f, 0.9f, 0.2f, 0.12f + i * 0.05f));
            c.StrokeRoundedRect(9f, 9f, 46f, 46f, 13f, 5f, new Color(1f, 0.85f, 0.1f));
            c.StrokeRoundedRect(9f, 9f, 46f, 46f, 13f, 1.5f, Color.white);
        }, SpriteBorder.All(24f));
        a.Add(MARKER, 64, 80, c =>
        {
            // An arrow pointing down, symmetrical about x 32. Its tip at y 74 leaves 6 below it
            // for the outline.
            Vector2[] arrow = [new(20f, 4f), new(44f, 4f), new(44f, 36f), new(58f, 36f), new(32f, 74f), new(6f, 36f), new(20f, 36f)];
            c.FillPolygon(arrow, new Color(1f, 0.85f, 0.1f));
            c.StrokePolygon(arrow, 3f, new Color(0.75f, 0.35f, 0.05f));
        });
        a.Add(HAND, 64, 64, DrawHand);
        a.Add(SPARKLE, 32, 32, c =>
        {
            // Four tips touch the picture's edges, and the corners between them lie 3 from the
            // centre on both axes, which makes the thin rays.
            Vector2[] star = [new(16f, 0f), new(19f, 13f), new(32f, 16f), new(19f, 19f), new(16f, 32f), new(13f, 19f), new(0f, 16f), new(13f, 13f)];
            c.FillPolygon(star, Color.white);
            c.FillCircle(16f, 16f, 4f, Color.white);
        });
        a.Add(PARROT_TORSO, 64, 96, c =>
        {
            // One list of corners serves both the fill and the outline, so they cannot drift
            // apart. The lighter belly goes on last and stays inside it.
            Vector2[] body = [new(30f, 2f), new(48f, 10f), new(58f, 36f), new(54f, 66f), new(40f, 90f), new(24f, 92f), new(12f, 70f), new(8f, 40f), new(14f, 14f)];
            c.FillPolygon(body, PARROT_RED);
            c.StrokePolygon(body, 3f, redDark);
            c.FillPolygon([new(20f, 44f), new(40f, 40f), new(44f, 70f), new(28f, 84f), new(18f, 66f)], new Color(1f, 0.35f, 0.25f));
        });
        a.Add(PARROT_WING, 48, 80, c =>
        {
            Vector2[] wing = [new(24f, 2f), new(44f, 16f), new(42f, 46f), new(30f, 76f), new(20f, 70f), new(8f, 40f), new(6f, 14f)];
            c.FillPolygon(wing, PARROT_BLUE);
            c.StrokePolygon(wing, 3f, new Color(0.05f, 0.25f, 0.6f));
            // The yellow and green bands are kept within the wing's outline, with a strip of blue
            // about 4 high between them.
            c.FillPolygon([new(10f, 10f), new(40f, 16f), new(38f, 30f), new(8f, 26f)], PARROT_YELLOW);
            c.FillPolygon([new(10f, 30f), new(38f, 34f), new(36f, 46f), new(12f, 44f)], green);
            c.Line(new(20f, 50f), new(28f, 72f), 2f, new Color(0.05f, 0.25f, 0.6f));
        });
        a.Add(PARROT_TAIL, 32, 96, c =>
        {
            // The blue feather goes first and is the longest. The red and yellow ones overlap it
            // by 2 at the top, so no gap shows there, and they part from it further down.
            c.FillPolygon([new(8f, 0f), new(20f, 0f), new(16f, 94f), new(10f, 94f)], PARROT_BLUE);
            c.FillPolygon([new(18f, 2f), new(28f, 4f), new(24f, 78f), new(19f, 76f)], PARROT_RED);
            c.FillPolygon([new(2f, 4f), new(10f, 2f), new(8f, 72f), new(3f, 70f)], PARROT_YELLOW);
        });
        a.Add(PARROT_HEAD, 64, 64, c =>
        {
            c.FillCircle(30f, 34f, 27f, PARROT_RED);
            c.StrokeCircle(30f, 34f, 27f, 3f, redDark);
            // The crest is drawn after the head's outline and in the head's red, so it covers the
            // rim where the two meet and looks like one piece with it.
            c.FillPolygon([new(4f, 14f), new(14f, 4f), new(22f, 12f)], PARROT_RED);
            // The white cheek lies 10 right of the head's centre because the parrot faces right;
            // both halves of the beak have their root at the left of their pictures to match.
            c.FillCircle(40f, 30f, 13f, Color.white);
            c.Line(new(32f, 24f), new(46f, 22f), 1.5f, new Color(0.85f, 0.7f, 0.7f));
            c.Line(new(33f, 38f), new(48f, 36f), 1.5f, new Color(0.85f, 0.7f, 0.7f));
        });
        a.Add(PARROT_EYE, 32, 32, c =>
        {
            c.FillCircle(16f, 16f, 14f, PARROT_YELLOW);
            c.FillCircle(17f, 16f, 9f, ink);
            c.FillCircle(20f, 12f, 3.5f, Color.white);
        });
        a.Add(PARROT_EYELID, 32, 32, c =>
        {
            // Radius 15 against the eye's 14, with the same centre and picture size, so a lid laid
            // exactly over the eye hides it completely. The red matches the head. Keep the lid the
            // larger of the two.
            c.FillCircle(16f, 16f, 15f, PARROT_RED);
            c.Line(new(3f, 20f), new(29f, 20f), 2.5f, redDark);
        });
        a.Add(PARROT_UPPER_BEAK, 48, 48, c =>
        {
            // The outline runs along the top to the hooked tip at (40, 44), then back through (36,
            // 30) and (24, 26), which hollows out the underside.
            Vector2[] beak = [new(2f, 18f), new(20f, 4f), new(38f, 10f), new(46f, 30f), new(40f, 44f), new(36f, 30f), new(24f, 26f), new(2f, 30f)];
            c.FillPolygon(beak, beakLight);
            c.StrokePolygon(beak, 2.5f, beakDark);
        });
        a.Add(PARROT_LOWER_BEAK, 40, 24, c =>
        {
            Vector2[] beak = [new(2f, 2f), new(26f, 4f), new(34f, 10f), new(22f, 20f), new(2f, 16f)];
            c.FillPolygon(beak, beakDark);
            c.StrokePolygon(beak, 2f, ink);
        });
        a.Add(PARROT_FEET, 64, 32, c =>
        {
            // The perch comes first, so the feet, which reach down to y 18, lie over its top edge
            // at 14. Its corner radius is half its height, which makes the ends round.
            c.FillRoundedRect(0f, 14f, 64f, 14f, 7f, wood);
            c.Line(new(22f, 2f), new(22f, 18f), 5f, new Color(0.45f, 0.45f, 0.5f));
            c.Line(new(40f, 2f), new(40f, 18f), 5f, new Color(0.45f, 0.45f, 0.5f));
        });
        return a;
    }

    /// <summary>A white glove pointing up and to the left, its fingertip at the top-left corner.</summary>
    private static void DrawHand(Canvas c)
    {
        var outline = new Color(0.2f, 0.2f, 0.25f);
        Vector2[] finger = [new(4f, 6f), new(12f, 2f), new(34f, 26f), new(26f, 34f)];
        c.FillPolygon(finger, Color.white);
        c.StrokePolygon(finger, 3f, outline);
        Vector2[] palm = [new(24f, 26f), new(40f, 20f), new(58f, 36f), new(56f, 52f), new(44f, 62f), new(28f, 58f), new(20f, 40f)];
        c.FillPolygon(palm, Color.white);
        c.StrokePolygon(palm, 3f, outline);
        // The palm's outline crosses the base of the finger, so the finger is filled a second time
        // to hide that part and join the two into one glove. The palm must therefore be drawn
        // between the two fills.
        c.FillPolygon(finger, Color.white);
        c.Line(new(6f, 6f), new(30f, 30f), 1.5f, outline);
        // Two short creases on the palm that suggest the folded fingers.
        c.Line(new(40f, 30f), new(50f, 40f), 2f, outline);
        c.Line(new(34f, 38f), new(46f, 48f), 2f, outline);
    }
}
