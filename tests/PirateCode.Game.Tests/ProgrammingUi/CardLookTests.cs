using PirateCode.Engine;
using PirateCode.Engine.UI;
using static PirateCode.Game.ECommandType;

namespace PirateCode.Game.Tests.ProgrammingUi;

/// <summary>What a child reads off a card before reading its number: the way a turn goes, and which card is which.</summary>
public sealed class CardLookTests
{
    /// <summary>Dark ink beside the actor, left of it and right of it: the arrow's head comes down on one side, its tail ends higher.</summary>
    private static (int left, int right) InkBesideTheActor(ECommandType kind, bool pirate)
    {
        var c = new Canvas(48, 48);
        GameSprites.DrawIcon(c, kind, pirate);
        int left = 0, right = 0;
        for (var y = 24; y < 36; y++)
        {
            for (var x = 0; x < 48; x++)
            {
                var p = c.GetPixel(x, y);
                if (p.a < 0.5f || p.r + p.g + p.b > 0.9f) continue;
                if (x < 14) left++;
                else if (x > 34) right++;
            }
        }
        return (left, right);
    }

    [Theory]
    [InlineData(TurnLeft, false)]
    [InlineData(TurnLeft, true)]
    [InlineData(TurnRight, false)]
    [InlineData(TurnRight, true)]
    public void A_turn_icon_carries_its_arrow_head_on_the_side_it_turns_to(ECommandType kind, bool pirate)
    {
        var (left, right) = InkBesideTheActor(kind, pirate);
        var (toward, away) = kind == TurnLeft ? (left, right) : (right, left);
        Assert.True(toward > 2 * away + 20, $"{kind}: {toward} ink pixels on its own side, {away} on the other");
    }

    [Fact]
    public void The_two_turn_icons_are_mirror_images()
    {
        var l = new Canvas(48, 48);
        var r = new Canvas(48, 48);
        GameSprites.DrawIcon(l, TurnLeft, false);
        GameSprites.DrawIcon(r, TurnRight, false);
        var differ = 0;
        for (var y = 0; y < 20; y++)
            for (var x = 0; x < 48; x++)
                if (MathF.Abs(l.GetPixel(x, y).a - r.GetPixel(47 - x, y).a) > 0.5f) differ++;
        // The arcs (above the actor, which is not mirrored) match pixel for pixel but for the rounding at their edges.
        Assert.True(differ < 40, $"{differ} pixels differ from the mirror image");
    }

    private static double Luminance(Color c)
    {
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.r) + 0.7152 * Lin(c.g) + 0.0722 * Lin(c.b);
    }

    private static double Contrast(Color a, Color b)
    {
        var (x, y) = (Luminance(a), Luminance(b));
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }

    [Fact]
    public void Turn_left_and_turn_right_differ_in_lightness_not_only_in_hue()
    {
        // Three to one, the contrast asked of shapes that must be told apart, holds whatever colours an eye sees.
        var contrast = Contrast(GameSprites.CardColor(TurnLeft), GameSprites.CardColor(TurnRight));
        Assert.True(contrast >= 3.0, $"contrast {contrast:0.00}");
    }

    private static UISprite Bar(CommandWidget w) => w.GetComponentInChildren<RepeatRangeButton>()!.commandRangeSprite!;

    /// <summary>The column's bar as it stands in the list: left and right ends, top and bottom (list units).</summary>
    private static (float left, float right, float top, float bottom) Extent(HudFixture level, CommandWidget w)
    {
        var t = Bar(w).transform;
        var list = level.list.transform;
        var top = list.InverseTransformPoint(t.position);
        var bottom = list.InverseTransformPoint(t.TransformPoint(new System.Numerics.Vector3(0f, -1f, 0f)));
        var half = t.localScale.X / 2f;
        return (top.X - half, top.X + half, top.Y, bottom.Y);
    }

    private static float CardTop(HudFixture level, int index)
        => level.list.transform.InverseTransformPoint(level.list.widgets[index].transform.TransformPoint(new System.Numerics.Vector3(0f, 24f, 0f))).Y;

    // A column as (kind, range) pairs, and for each Repeat in it the cards its bar must cover (counting itself).
    [Theory]
    [InlineData("R3 R1 F F", new[] { 4, 2 })]       // a Repeat inside a Repeat: level 6's idea
    [InlineData("R2 R3 F F F", new[] { 3, 2 })]     // the inner block reaches past the outer one: it is cut there
    [InlineData("R1 F R1 F", new[] { 2, 2 })]       // two blocks one after the other share a lane
    [InlineData("R4 R3 R2 R1 F", new[] { 5, 4, 3, 2 })]
    public void Nested_repeat_bars_stand_side_by_side_each_as_long_as_the_cards_its_block_holds(string column, int[] covers)
    {
        using var level = new HudFixture(Forward, Repeat);
        var repeats = new List<(CommandWidget card, int index)>();
        var i = 0;
        foreach (var token in column.Split(' '))
        {
            var w = level.Add(token[0] == 'R' ? Repeat : Forward, 2, token[0] == 'R' ? int.Parse(token[1..], System.Globalization.CultureInfo.InvariantCulture) : 0);
            if (token[0] == 'R') repeats.Add((w, i));
            i++;
        }
        level.list.CheckCommandsRange();
        level.host.Step();

        for (var k = 0; k < repeats.Count; k++)
        {
            var (card, index) = repeats[k];
            var e = Extent(level, card);
            Assert.Equal(CardTop(level, index), e.top, 1);
            var end = CardTop(level, index + covers[k] - 1) - CommandWidget.HEIGHT;
            // It reaches the cell of the last card it holds, and not into the next one.
            Assert.InRange(e.bottom, end - 0.5f, end + CommandWidget.HEIGHT / 2f);
            // It stands in the gutter, left of every card's face, inside the column's clip.
            var face = level.list.transform.InverseTransformPoint(card.transform.TransformPoint(new System.Numerics.Vector3(-115f, 0f, 0f))).X;
            Assert.True(e.right <= face + 0.5f && e.left >= -127.5f, $"bar {k} at {e.left:0.0}..{e.right:0.0}, the face starts at {face:0.0}");
        }
        // Bars whose blocks overlap never cover each other: an inner one stands right of its outer one.
        for (var a = 0; a < repeats.Count; a++)
        {
            for (var b = a + 1; b < repeats.Count; b++)
            {
                var (ea, eb) = (Extent(level, repeats[a].card), Extent(level, repeats[b].card));
                var overlapDown = ea.bottom < eb.top - 0.5f && eb.bottom < ea.top - 0.5f;
                if (overlapDown) Assert.True(eb.left >= ea.right, $"bars {a} and {b} overlap: {ea.left:0.0}..{ea.right:0.0} and {eb.left:0.0}..{eb.right:0.0}");
            }
        }
    }
}
