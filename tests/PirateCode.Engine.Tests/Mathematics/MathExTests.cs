/*
 * Checks the scalar, angle, vector and rotation helpers of MathEx against values worked out by
 * hand. Angles are in degrees, and most angle results go through DeltaAngle, so that answers a
 * whole turn apart count as equal. Near compares vectors by distance, and SameRotation compares
 * quaternions without regard to sign. The convention rows for Euler fix the direction of yaw,
 * pitch and roll, on which the look, signed-angle and turning tests also depend.
 */
namespace PirateCode.Engine.Tests;

public class MathExTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Measures the distance between the two points, so the tolerance bounds the whole error and
    /// not each component's.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Two quaternions stand for the same rotation (q and −q are one rotation).</summary>
    private static void SameRotation(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > 1f - 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void LerpAngleFrom350To10GoesThroughZero()
    {
        float[] expected = [350f, 355f, 0f, 5f, 10f];
        for (var i = 0; i < expected.Length; i++)
        {
            // The short way from 350 to 10 is +20, so each quarter adds 5. The result may be 360
            // where 0 is listed, hence the comparison through DeltaAngle.
            var angle = MathEx.LerpAngle(350f, 10f, i * 0.25f);
            Assert.Equal(0f, MathEx.DeltaAngle(expected[i], angle), 3);
        }
        // The fraction is clamped: −1 gives the start, and 5 counts as 1. The end comes out as 10
        // − 20 = −10, not wrapped round to 350.
        Assert.Equal(10f, MathEx.LerpAngle(10f, 350f, -1f));
        Assert.Equal(-10f, MathEx.LerpAngle(10f, 350f, 5f), 3);
    }

    /// <summary>
    /// Whole turns drop out (1080 to 1 is 1), anything beyond a half turn goes the other way (190
    /// becomes −170), and an exact half turn is reported as +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 190f, -170f)]
    [InlineData(720f, 0f, 0f)]
    [InlineData(-90f, 90f, 180f)]
    [InlineData(45f, -45f, -90f)]
    [InlineData(1080f, 1f, 1f)]
    public void DeltaAngleIsTheShortestSignedTurn(float current, float target, float expected)
        => Assert.Equal(expected, MathEx.DeltaAngle(current, target), 3);

    /// <summary>
    /// The second row's step of 30 is larger than the 20 left to go, so it must stop at 10 and not
    /// run past it.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(0f, 90f, 90f, 90f)]
    public void MoveTowardsAngleTurnsTheShortWayAndLandsOnTheTarget(float current, float target, float step, float expected)
        => Assert.Equal(0f, MathEx.DeltaAngle(expected, MathEx.MoveTowardsAngle(current, target, step)), 3);

    [Fact]
    public void ScalarHelpers()
    {
        Assert.Equal(5f, MathEx.Lerp(0f, 10f, 0.5f));
        Assert.Equal(0f, MathEx.Lerp(0f, 10f, -1f));
        Assert.Equal(10f, MathEx.Lerp(0f, 10f, 2f));
        Assert.Equal(20f, MathEx.LerpUnclamped(0f, 10f, 2f));
        Assert.Equal(new Vector3(1f, 2f, 3f), MathEx.Lerp(Vector3.Zero, new Vector3(2f, 4f, 6f), 0.5f));
        Assert.Equal(new Vector3(-2f, -4f, -6f), MathEx.LerpUnclamped(Vector3.Zero, new Vector3(2f, 4f, 6f), -1f));
        Assert.Equal(0.25f, MathEx.InverseLerp(10f, 20f, 12.5f));
        Assert.Equal(1f, MathEx.InverseLerp(10f, 20f, 30f));
        // Equal ends would mean dividing by zero; the answer is 0 instead.
        Assert.Equal(0f, MathEx.InverseLerp(5f, 5f, 5f));
        Assert.Equal(3f, MathEx.MoveTowards(0f, 10f, 3f));
        Assert.Equal(10f, MathEx.MoveTowards(9f, 10f, 3f));
        Assert.Equal(new Vector3(0f, 0f, 3f), MathEx.MoveTowards(Vector3.Zero, new Vector3(0f, 0f, 10f), 3f));
        Assert.Equal(new Vector3(0f, 0f, 10f), MathEx.MoveTowards(new Vector3(0f, 0f, 9f), new Vector3(0f, 0f, 10f), 3f));
        // Zero counts as positive, unlike Math.Sign, which gives 0.
        Assert.Equal(1f, MathEx.Sign(0f));
        Assert.Equal(-1f, MathEx.Sign(-0.1f));
        // Nearly the same gap, about 0.001, counts as equal at 1000 but not at 1.
        Assert.True(MathEx.Approximately(1000f, 1000.001f));
        Assert.False(MathEx.Approximately(1f, 1.001f));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    public void SmoothStepIsThreeTSquaredMinusTwoTCubedOfClampedT(float t, float expected)
    {
        Assert.Equal(expected, MathEx.SmoothStep(t), 5);
        // The form with a range applies the same curve between its ends: at t = 0.25 it gives 10 +
        // 10·0.15625 = 11.5625.
        Assert.Equal(10f + 10f * expected, MathEx.SmoothStep(10f, 20f, t), 4);
    }

    /// <summary>
    /// Repeat wraps negative input upward (−1 in 3 gives 2) and sends the length itself to 0.
    /// PingPong has a period of twice the length: 7 in 3 is 1 after one period of 6, and 4.5 is on
    /// the way back at 6 − 4.5 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(7f, 3f, 1f, 1f)]
    [InlineData(-1f, 3f, 2f, 1f)]
    [InlineData(3f, 3f, 0f, 3f)]
    [InlineData(4.5f, 3f, 1.5f, 1.5f)]
    [InlineData(5f, 2f, 1f, 1f)]
    [InlineData(-0.5f, 2f, 1.5f, 0.5f)]
    public void RepeatAndPingPong(float t, float length, float repeat, float pingPong)
    {
        Assert.Equal(repeat, MathEx.Repeat(t, length), 4);
        Assert.Equal(pingPong, MathEx.PingPong(t, length), 4);
    }

    [Fact]
    public void SlerpOfRotationsPassesThroughTheMiddleTheShortWay()
    {
        SameRotation(MathEx.Euler(0f, 45f, 0f), MathEx.Slerp(Quaternion.Identity, MathEx.Euler(0f, 90f, 0f), 0.5f));
        // Halfway from 350 to 10 is 0; the long way round would give 180.
        SameRotation(Quaternion.Identity, MathEx.Slerp(MathEx.Euler(0f, 350f, 0f), MathEx.Euler(0f, 10f, 0f), 0.5f));
        SameRotation(MathEx.Euler(0f, 30f, 0f), MathEx.Slerp(Quaternion.Identity, MathEx.Euler(0f, 90f, 0f), 1f / 3f));
        // A fraction of 3 is clamped to the end rotation, while the unclamped form below goes on
        // to twice the turn, 180 degrees.
        SameRotation(MathEx.Euler(0f, 90f, 0f), MathEx.Slerp(Quaternion.Identity, MathEx.Euler(0f, 90f, 0f), 3f));
        SameRotation(MathEx.Euler(0f, 180f, 0f), MathEx.SlerpUnclamped(Quaternion.Identity, MathEx.Euler(0f, 90f, 0f), 2f));
        // The same rotation written with opposite signs does not take the long way.
        SameRotation(MathEx.Euler(0f, 20f, 0f), MathEx.Slerp(Quaternion.Identity, -MathEx.Euler(0f, 40f, 0f), 0.5f));
        Assert.Equal(45f, MathEx.Angle(Quaternion.Identity, MathEx.Slerp(Quaternion.Identity, MathEx.Euler(90f, 0f, 0f), 0.5f)), 3);
    }

    [Fact]
    public void SlerpOfDirectionsTurnsAtASteadyRateAndBlendsTheLength()
    {
        Near(new Vector3(MathF.Sqrt(0.5f), 0f, MathF.Sqrt(0.5f)), MathEx.Slerp(Vector3.UnitZ, Vector3.UnitX, 0.5f));
        // Length is blended apart from direction: 1 and 3 meet at 2 while the direction is
        // halfway, at 45 degrees.
        Near(new Vector3(MathF.Sqrt(0.5f), 0f, MathF.Sqrt(0.5f)) * 2f, MathEx.Slerp(Vector3.UnitZ, Vector3.UnitX * 3f, 0.5f));
        // A third of the right angle is 30 degrees, so x is sin 30 = 0.5 and z is cos 30 = √0.75.
        Near(new Vector3(0.5f, 0f, MathF.Sqrt(0.75f)), MathEx.Slerp(Vector3.UnitZ, Vector3.UnitX, 1f / 3f));
        Near(Vector3.UnitX, MathEx.Slerp(Vector3.UnitZ, Vector3.UnitX, 4f));

        // Opposite directions do not fix a plane to turn in, so any unit vector at right angles to
        // z is accepted: only the length and z are checked.
        var half = MathEx.Slerp(Vector3.UnitZ, -Vector3.UnitZ, 0.5f);
        Assert.Equal(1f, half.Length(), 4);
        Assert.Equal(0f, half.Z, 4);
    }

    /// <summary>
    /// The pitches stay within 80 degrees of level (280 is −80), short of the ±90 where yaw and
    /// roll turn about one axis and cannot be told apart.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(350f, 200f, 5f)]
    [InlineData(80f, 0f, 0f)]
    [InlineData(280f, 120f, 0f)]
    [InlineData(0f, 0f, 270f)]
    [InlineData(45f, 135f, 300f)]
    [InlineData(0f, 359f, 1f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var angles = MathEx.ToEuler(MathEx.Euler(x, y, z));
        Assert.Equal(0f, MathEx.DeltaAngle(x, angles.X), 2);
        Assert.Equal(0f, MathEx.DeltaAngle(y, angles.Y), 2);
        Assert.Equal(0f, MathEx.DeltaAngle(z, angles.Z), 2);
        SameRotation(MathEx.Euler(x, y, z), MathEx.Euler(angles));
    }

    /// <summary>
    /// Each row holds the three angles, then a vector, then where the rotation must carry it.
    /// </summary>
    [Theory]
    // Yaw turns +z toward +x; pitch tips +z down toward −y; roll turns +x up toward +y.
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 0f, 1f, -1f, 0f, 0f)]
    [InlineData(0f, 180f, 0f, 1f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    public void EulerAnglesFollowTheWorldsConventions(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
        => Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), MathEx.Euler(x, y, z)));

    [Fact]
    public void LookRotationOfPlusXIsAYawOf90()
    {
        var look = MathEx.LookRotation(Vector3.UnitX);
        // Wider tolerance than for the unit vectors, because these vectors hold degrees, and float
        // rounding grows with the size of the number.
        Near(new Vector3(0f, 90f, 0f), MathEx.ToEuler(look), 1e-3f);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, look));
        // Up must stay up: looking along +x adds no roll.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, look));
        Near(new Vector3(0f, 225f, 0f), MathEx.ToEuler(MathEx.LookRotation(new Vector3(-1f, 0f, -1f))), 1e-3f);
    }

    /// <summary>
    /// The second row swaps the first and only the sign changes. The last has vectors of different
    /// lengths in one direction, so length must not affect the angle.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, -90f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f, 180f)]
    [InlineData(0f, 0f, 1f, -1f, 0f, 1f, -45f)]
    [InlineData(0f, 0f, 2f, 0f, 0f, 5f, 0f)]
    public void SignedAngleAboutUpIsPositiveFromZTowardX(float fx, float fy, float fz, float tx, float ty, float tz, float expected)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        Assert.Equal(expected, MathEx.SignedAngle(from, to, Vector3.UnitY), 3);
        Assert.Equal(MathF.Abs(expected), MathEx.Angle(from, to), 3);
        // Turning by that angle about +y is a yaw: it carries one direction onto the other.
        if (MathF.Abs(expected) < 179f)
            Near(Vector3.Normalize(to), Vector3.Normalize(Vector3.Transform(from, MathEx.Euler(0f, expected, 0f))));
    }

    /// <summary>
    /// The second and third rows are opposite directions, where no single axis is given by the
    /// vectors; the last is already aligned and needs no turn.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(0f, 1f, 0f, 0f, -3f, 0f)]
    [InlineData(1f, 2f, 3f, -2f, 0.5f, 1f)]
    [InlineData(1f, 0f, 0f, 2f, 0f, 0f)]
    public void FromToRotationCarriesOneDirectionOntoTheOther(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        var q = MathEx.FromToRotation(from, to);
        // A rotation keeps length, so both sides are normalized and only the directions are
        // compared.
        Near(Vector3.Normalize(to), Vector3.Normalize(Vector3.Transform(from, q)));
        // The rotation turns no further than the angle between the vectors, so it adds no twist of
        // its own.
        Assert.Equal(MathEx.Angle(from, to), MathEx.Angle(Quaternion.Identity, q), 2);
    }

    [Fact]
    public void RotateTowardsStepsByAtMostTheLimitAndLandsExactly()
    {
        var target = MathEx.Euler(0f, 90f, 0f);
        var q = Quaternion.Identity;
        // Eight steps of 10 degrees give 80. Of the three that follow, one covers the remaining 10
        // and the others must stay put; the exact comparison then demands the target itself, not a
        // value close to it.
        for (var i = 0; i < 8; i++) q = MathEx.RotateTowards(q, target, 10f);
        Assert.Equal(80f, MathEx.Angle(Quaternion.Identity, q), 2);
        for (var i = 0; i < 3; i++) q = MathEx.RotateTowards(q, target, 10f);
        Assert.Equal(target, q);

        // Angle and length have separate limits: the direction turns 30 of the 90 degrees, and the
        // length goes from 1 toward 4 by at most 1, to 2.
        var v = MathEx.RotateTowards(Vector3.UnitZ, Vector3.UnitX * 4f, 30f, 1f);
        Assert.Equal(30f, MathEx.SignedAngle(Vector3.UnitZ, v, Vector3.UnitY), 2);
        Assert.Equal(2f, v.Length(), 4);
    }
}
