/*
 * Draws the round 64 by 64 button pictures for run control and history in code and stores them in
 * a sprite atlas under fixed names. AddTo must have run on an atlas before these names can be
 * looked up there; Speed then turns a run speed into one of them. The drawing callbacks share
 * Round for the disc and paint their white symbol over it, so the disc has to come first.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>The pictures of the run's pace and the column's history: single step, the three speeds, undo, redo and help.</summary>
public static class PlaySprites
{
    public const string STEP = "PlayStep";
    public const string SPEED_SLOW = "PlaySpeedSlow";
    public const string SPEED_NORMAL = "PlaySpeedNormal";
    public const string SPEED_FAST = "PlaySpeedFast";
    public const string UNDO = "PlayUndo";
    public const string REDO = "PlayRedo";
    public const string ROUND = "PlayRound";

    private static readonly Color ink = new(0.16f, 0.12f, 0.1f);

    /// <summary>
    /// Any value other than Slow or Fast, even an undefined one, gets the normal picture.
    /// </summary>
    public static string Speed(ERunSpeed speed) => speed switch
    {
        ERunSpeed.Slow => SPEED_SLOW,
        ERunSpeed.Fast => SPEED_FAST,
        _ => SPEED_NORMAL,
    };

    /// <summary>Adds the pictures to an atlas once.</summary>
    public static SpriteAtlas AddTo(SpriteAtlas a)
    {
        // STEP stands for the whole set: if it is present, nothing is added.
        if (a.Contains(STEP)) return a;
        a.Add(ROUND, 64, 64, c =>
        {
            c.FillCircle(32f, 33f, 30f, new Color(0.55f, 0.38f, 0.2f));
            c.FillCircle(32f, 31f, 29f, new Color(0.98f, 0.93f, 0.78f));
        });
        a.Add(STEP, 64, 64, c =>
        {
            Round(c, new Color(0.95f, 0.75f, 0.2f));
            c.FillPolygon([new Vector2(20f, 18f), new Vector2(38f, 31f), new Vector2(20f, 44f)], Color.white);
            c.FillRect(41f, 18f, 6f, 26f, Color.white);
        });
        for (var n = 1; n <= 3; n++)
        {
            // A for loop has a single n for all its lambdas, so each callback captures its own
            // copy.
            var count = n;
            a.Add(n == 1 ? SPEED_SLOW : n == 2 ? SPEED_NORMAL : SPEED_FAST, 64, 64, c =>
            {
                Round(c, new Color(0.35f, 0.65f, 0.95f));
                var width = 11f;
                // Arrowheads step by 11 and are 17 wide, so the row stays centred on x = 33: one
                // starts at 24.5, three start at 13.5 and end at 52.5.
                var start = 32f - count * width * 0.5f - 2f;
                for (var i = 0; i < count; i++)
                {
                    var x = start + i * width;
                    c.FillPolygon([new Vector2(x, 19f), new Vector2(x + 12f, 31f), new Vector2(x, 43f), new Vector2(x + 5f, 43f), new Vector2(x + 17f, 31f), new Vector2(x + 5f, 19f)], Color.white);
                }
            });
        }
        a.Add(UNDO, 64, 64, c => CurvedArrow(c, mirrored: false));
        a.Add(REDO, 64, 64, c => CurvedArrow(c, mirrored: true));
        return a;
    }

    private static void Round(Canvas c, Color face)
    {
        // The darker disc lies lower and is one unit larger, leaving a shaded rim about 3 units
        // deep at the bottom.
        c.FillCircle(32f, 33f, 30f, new Color(face.r * 0.6f, face.g * 0.6f, face.b * 0.6f));
        c.FillCircle(32f, 31f, 29f, face);
    }

    private static void CurvedArrow(Canvas c, bool mirrored)
    {
        Round(c, new Color(0.6f, 0.45f, 0.85f));
        // Mirroring about x = 32 turns undo into redo: the arc's left end at 19 moves to 45.
        float X(float x) => mirrored ? 64f - x : x;
        // An arc over the top from the right, ending in a head pointing down-left.
        var centre = new Vector2(32f, 36f);
        Vector2? last = null;
        for (var deg = -10f; deg <= 190f; deg += 10f)
        {
            var r = deg * MathF.PI / 180f;
            var p = new Vector2(X(centre.X + 13f * MathF.Cos(r)), centre.Y - 13f * MathF.Sin(r));
            // The first pass only stores its point, as a segment needs two.
            if (last is { } q) c.Line(q, p, 5f, Color.white);
            last = p;
        }
        c.FillPolygon([new Vector2(X(10f), 33f), new Vector2(X(29f), 33f), new Vector2(X(19f), 46f)], Color.white);
        _ = ink;
    }
}
