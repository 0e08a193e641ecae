/*
 * Checks the smoothing maths that eases values, angles and vectors towards a target, and the polar
 * vector's interpolation and conversions. The damping functions keep no state of their own: the
 * caller holds the velocity, passes it by ref and must hand the same variable back on each step
 * along with the last result. Most tests give the time step explicitly and need no host; only the
 * interpolator test steps a HeadlessHost.
 */
using System.Numerics;
using PirateCode.Engine;
using Xunit;

namespace PirateCode.Game.Tests.Cameras;

public class SmoothingTests
{
    /// <summary>
    /// Critically damped: from rest the value covers 1 − 3e⁻² of the way in one smoothing time,
    /// 1 − 5e⁻⁴ in two and 1 − 7e⁻⁶ in three, whatever the frame rate, in either direction, and it
    /// never passes the target.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.5f, 30)]
    [InlineData(0f, 10f, 0.5f, 120)]
    [InlineData(10f, -4f, 0.3f, 60)]
    [InlineData(-5f, 5f, 1f, 60)]
    public void FromRestItCoversTheCriticallyDampedShareOfTheWayEachSmoothTime(float from, float to, float smoothTime, int fps)
    {
        var dt = 1f / fps;
        var v = 0f;
        var x = from;
        // Rounded, because 1/fps is inexact and cutting off the fraction could lose a step. For
        // 0.5 s at 30 fps this gives 15 steps.
        var steps = (int)MathF.Round(smoothTime / dt);
        // About 0.594, 0.908 and 0.983. They are shares of the whole way from the start, so x and
        // v carry on from one round to the next without a reset.
        float[] share = [1f - 3f * MathF.Exp(-2f), 1f - 5f * MathF.Exp(-4f), 1f - 7f * MathF.Exp(-6f)];
        foreach (var expected in share)
        {
            for (var i = 0; i < steps; i++)
            {
                x = Smoothing.CriticalDamp(x, to, ref v, smoothTime, float.PositiveInfinity, dt);
                // Dividing by the signed distance makes progress run from 0 to 1 in both
                // directions: from 10 to −4, a value of 3 is −7 / −14 = 0.5.
                Assert.True((x - from) / (to - from) <= 1f + 1e-5f, $"passed the target: {x}");
            }
            Assert.Equal(expected, (x - from) / (to - from), 2);
        }
    }

    /// <summary>
    /// A zero smoothing time must neither divide by zero nor yield NaN; the value arrives within a
    /// single frame.
    /// </summary>
    [Fact]
    public void ASmoothTimeOfZeroLandsOnTheTargetInOneStep()
    {
        var v = 0f;
        var got = Smoothing.CriticalDamp(0f, 7f, ref v, 0f, float.PositiveInfinity, 1f / 60f);
        Assert.Equal(7f, got, 2);
    }

    [Fact]
    public void TheValueSettlesWithoutOvershootAndStaysWhenOnTarget()
    {
        using var host = new HeadlessHost();
        var f = new FloatSDInterpolator();
        f.SetTargetVale(10f, 0.3f);
        var last = 0f;
        for (var i = 0; i < 180; i++)
        {
            host.Step();
            var now = f.value;
            // Each reading may neither fall below the last one nor exceed the target; the 1e-5
            // only allows for float rounding.
            Assert.True(now >= last - 1e-5f && now <= 10f + 1e-5f, $"frame {i}: {now}");
            last = now;
        }
        Assert.Equal(10f, last, 3);
        var still = new FloatSDInterpolator();
        host.Step();
        Assert.Equal(0f, still.value); // on target at rest: unchanged
    }

    [Fact]
    public void TheAngleFormTurnsTheShortWayAndIsNeverWrapped()
    {
        var v = 0f;
        var a = 350f;
        for (var i = 0; i < 600; i++) a = Smoothing.CriticalDampAngle(a, 10f, ref v, 0.2f, float.PositiveInfinity, 1f / 60f);
        // The short way from 350 to 10 is +20, so the angle settles at 370, not 10. Feeding 370
        // back in is harmless, as its shortest delta to 10 is 0.
        Assert.Equal(370f, a, 2);
        Assert.Equal(20f, Smoothing.ShortestDelta(350f, 10f));
        Assert.Equal(180f, Smoothing.ShortestDelta(0f, 180f));
        // Both half turns give +180, so an exactly opposite target has one defined direction.
        Assert.Equal(180f, Smoothing.ShortestDelta(0f, -180f)); // (−180, 180]
    }

    [Fact]
    public void TheVectorFormLimitsSpeedAndGuardsOvershoot()
    {
        var v = Vector3.Zero;
        var p = Smoothing.CriticalDamp(Vector3.Zero, new Vector3(100, 0, 0), ref v, 1f, 10f, 0.1f);
        Assert.True(p.X < 10f * 1f * 0.2f, $"{p}");  // change limited to maxSpeed·T
        var v2 = new Vector3(1000, 0, 0);             // flying past the target
        var q = Smoothing.CriticalDamp(new Vector3(9, 0, 0), new Vector3(10, 0, 0), ref v2, 0.1f, float.PositiveInfinity, 0.1f);
        // At 1000 units a second one step would fly far past the target 1 unit away. The result is
        // put exactly on the target and the velocity cleared, so that the next step does not carry
        // on beyond it.
        Assert.Equal(new Vector3(10, 0, 0), q);
        Assert.Equal(Vector3.Zero, v2);
    }

    /// <summary>
    /// The inner values follow t²(3 − 2t): 0.25 gives 0.0625 × 2.5 = 0.15625. Without the clamp, 2
    /// would give −4 instead of 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(2f, 1f)]
    public void SmoothStepClampsItsParameter(float t, float expected) => Assert.Equal(expected, Smoothing.SmoothStep(t), 5);
}

public class PolarVector3Tests
{
    /// <summary>
    /// The angle does not take the short way here: halfway between 350 and 10 is 180, not 0.
    /// Weights of −1 and 2 return the start and the end.
    /// </summary>
    [Theory]
    [InlineData(-1f, 2f, 1f, 350f)]
    [InlineData(0.5f, 3f, 1.5f, 180f)]
    [InlineData(2f, 4f, 2f, 10f)]
    public void LerpClampsAndTakesTheAngleLinearly(float t, float d, float h, float a)
    {
        var p = PolarVector3.Lerp(new PolarVector3(2, 1, 350), new PolarVector3(4, 2, 10), t);
        Assert.Equal((d, h, a), (p.distance, p.height, p.angle));
    }

    [Fact]
    public void ConversionsCopyComponentsAndTheOffsetPointsWhereTheAngleSays()
    {
        var p = new PolarVector3(3, 4, -90);
        var back = (PolarVector3)(Vector3)p;
        Assert.Equal((3f, 4f, -90f), (back.distance, back.height, back.angle));
        // Each read of front returns a new object, so changing one result cannot alter the next.
        Assert.NotSame(PolarVector3.front, PolarVector3.front);
        Near(new Vector3(0, 0, -1), PolarVector3.front.ToOffset());
        Near(new Vector3(-1, 0, 0), PolarVector3.left.ToOffset());
        Near(new Vector3(0, 0, 1), PolarVector3.back.ToOffset());
        Near(new Vector3(1, 0, 0), PolarVector3.right.ToOffset());
    }

    private static void Near(Vector3 a, Vector3 b) => Assert.True(Vector3.Distance(a, b) < 1e-5f, $"{a} vs {b}");
}
