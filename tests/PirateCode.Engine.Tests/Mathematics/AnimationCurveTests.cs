/*
 * Checks curve evaluation against a cubic Hermite formula written out here, apart from the
 * engine's own code. Arc and PopIn build sample curves from keys given as time, value, incoming
 * slope and outgoing slope; a segment uses the outgoing slope of its left key and the incoming
 * slope of its right one. The tests compare Evaluate with the formula or with values worked out by
 * hand, then cover the ready-made curves and the order of keys.
 */
namespace PirateCode.Engine.Tests;

public class AnimationCurveTests
{
    /// <summary>The arc of a cannon ball: up with slope 5, flat at the top, down with slope −5.</summary>
    private static AnimationCurve Arc() => new(
        new Keyframe(0f, 0f, 0f, 5f),
        new Keyframe(0.5f, 1f, 0f, 0f),
        new Keyframe(1f, 0f, -5f, 0f));

    /// <summary>A pop-in that overshoots below zero and settles.</summary>
    private static AnimationCurve PopIn() => new(
        new Keyframe(0f, 0f, 0f, 4f),
        new Keyframe(0.5f, 1f, 0f, 0f),
        new Keyframe(1f, -0.35f, -4f, 0f),
        new Keyframe(2f, 0f, 0f, 0f));

    /// <summary>The cubic Hermite segment written out by hand: p0, p1 values; m0, m1 slopes; dt the segment's length.</summary>
    private static float Hermite(float p0, float m0, float p1, float m1, float dt, float s)
        => (2 * s * s * s - 3 * s * s + 1) * p0 + (s * s * s - 2 * s * s + s) * dt * m0 + (-2 * s * s * s + 3 * s * s) * p1 + (s * s * s - s * s) * dt * m1;

    /// <summary>
    /// The last two rows lie outside the keys, where the end value is held and the end slope is not
    /// carried on.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 0f)]
    public void ArcHoldsItsKeysAndItsEndValuesOutside(float t, float expected) => Assert.Equal(expected, Arc().Evaluate(t), 5);

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.4f)]
    [InlineData(0.6f)]
    [InlineData(0.75f)]
    [InlineData(0.95f)]
    public void ArcBetweenKeysIsTheHermiteSegment(float t)
    {
        // The formula takes the position within the segment from 0 to 1, so each half is rescaled
        // by its length. At t = 0.75, s is 0.5 and the value is 0.5·1 + (−0.125)·0.5·(−5) =
        // 0.8125.
        var expected = t < 0.5f ? Hermite(0f, 5f, 1f, 0f, 0.5f, t / 0.5f) : Hermite(1f, 0f, 0f, -5f, 0.5f, (t - 0.5f) / 0.5f);
        Assert.Equal(expected, Arc().Evaluate(t), 5);
    }

    [Fact]
    public void ArcPeaksAboveTheMiddleKeyOnTheWayUpAndIsSymmetric()
    {
        // At a quarter: 0.125·0.5·5 + 0.5·1 = 0.8125.
        Assert.Equal(0.8125f, Arc().Evaluate(0.25f), 5);
        Assert.Equal(Arc().Evaluate(0.3f), Arc().Evaluate(0.7f), 5);
    }

    /// <summary>
    /// Segment length scales the slopes. At 0.25 in the 0.5 long first segment: 0.125·0.5·4 + 0.5 =
    /// 0.75, where ignoring the length would give 1. At 1.5 both slopes are 0, leaving half of
    /// −0.35.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.75f)]
    [InlineData(1.5f, -0.175f)]
    [InlineData(1f, -0.35f)]
    [InlineData(2f, 0f)]
    [InlineData(2.5f, 0f)]
    [InlineData(-0.5f, 0f)]
    public void PopInUsesEachSegmentsOwnLength(float t, float expected) => Assert.Equal(expected, PopIn().Evaluate(t), 5);

    [Fact]
    public void ReadyMadeCurves()
    {
        var line = AnimationCurve.Linear(0f, 0f, 2f, 4f);
        Assert.Equal(1f, line.Evaluate(0.5f), 5);
        Assert.Equal(3f, line.Evaluate(1.5f), 5);
        Assert.Equal(4f, line.Evaluate(7f));

        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        // Zero slopes at both ends reduce the Hermite segment to the smooth step, 0.15625 at a
        // quarter.
        Assert.Equal(MathEx.SmoothStep(0.25f), ease.Evaluate(0.25f), 5);

        var flat = AnimationCurve.Constant(0f, 1f, 3f);
        Assert.Equal(3f, flat.Evaluate(0.3f));
        Assert.Equal(3f, flat.Evaluate(-2f));

        // With no keys the value is 0; with one key its value holds at every time.
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
        Assert.Equal(2f, new AnimationCurve(new Keyframe(1f, 2f)).Evaluate(-5f));
    }

    [Fact]
    public void KeysAreKeptInTimeOrder()
    {
        var curve = new AnimationCurve();
        curve.AddKey(1f, 10f);
        curve.AddKey(0f, 0f);
        curve.AddKey(2f, 20f);
        // A key at a time already taken replaces the old one: index 1 is returned, the length
        // stays 3 and the value 10 becomes 5.
        Assert.Equal(1, curve.AddKey(new Keyframe(1f, 5f, 15f, 15f)));

        Assert.Equal([0f, 1f, 2f], curve.keys.Select(k => k.time));
        Assert.Equal(5f, curve[1].value);
        Assert.Equal(3, curve.length);
        // The key added by time and value alone has slope 0, so this is 0.5·5 − 0.125·15 = 0.625.
        Assert.Equal(Hermite(0f, 0f, 5f, 15f, 1f, 0.5f), curve.Evaluate(0.5f), 5);

        // A step: an infinite slope holds the left value to the next key.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 2f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(2f, step.Evaluate(1f));
    }
}
