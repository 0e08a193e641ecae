/*
 * Exercises seagulls, floating objects, a follower and distant birds by running them in a headless
 * engine and measuring the resulting transforms, sounds and log entries. A test creates its
 * HeadlessHost before its objects, advances frames with Step or StepSeconds, and then compares
 * motion between frames. The arithmetic assumes sixty steps to a second. Random delays and start
 * angles are handled by reseeding RandomSource, by calling the switch directly, or by checking
 * bounds instead of exact values.
 */
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game.Tests.Ambient;

public class AmbientLifeTests
{
    [Fact]
    public void AGullWhoseFirstSwitchIsDrawnAsNoTimeSwitchesOnTheNextFrame()
    {
        // Find a seed whose first draw (the switch delay, 0 to 4 s) is 0.
        var seed = Enumerable.Range(1, 200).First(s => { RandomSource.SetSeed(s); return RandomSource.Range(0, 5) == 0; });
        using var host = new HeadlessHost();
        // The search above left the random sequence one draw past its start, so it is seeded again
        // right before the gull is made; otherwise the delay would come from a later draw.
        RandomSource.SetSeed(seed);
        var gull = AmbientPlacer.Seagull("Gull", new Vector3(0f, 8f, 0f), 12f, 10f).GetComponent<Seagull>()!;
        var model = gull.model!;
        var anim = model.GetComponent<Animation>()!;
        Assert.True(gull.IsInvoking(nameof(Seagull.SwitchAnimation)));
        host.Step();
        // The switch ran and scheduled the next one 3 to 5 s on.
        Assert.True(gull.IsInvoking(nameof(Seagull.SwitchAnimation)));
        Assert.Contains(gull.currentAnimation, Seagull.animationNames);
        Assert.InRange(anim["fly"]!.speed, 0.5f, 2f);
        // The model sits at the circle's radius, 12, along local z, and the parent turns to carry
        // it round.
        Assert.Equal(new Vector3(0f, 0f, 12f), model.transform.localPosition);
    }

    [Fact]
    public void AGullFacesTheWayItFliesAndCirclesCounterClockwise()
    {
        using var host = new HeadlessHost();
        var go = AmbientPlacer.Seagull("Gull", new Vector3(5f, 8f, -3f), 12f, 30f);
        var model = go.GetComponent<Seagull>()!.model!.transform;
        // One step runs first, so that the first position measured is one the gull's own update
        // has already set.
        host.Step();
        for (var i = 0; i < 10; i++)
        {
            var before = model.position;
            host.Step(3);
            var moved = model.position - before;
            // Height is dropped from both vectors, so bobbing or pitching cannot spoil the
            // comparison of headings.
            moved.Y = 0f;
            var facing = model.forward;
            facing.Y = 0f;
            // A dot product of unit vectors above 0.97 allows about 14 degrees between motion and
            // facing; the motion is a chord over three steps, so it lags the facing slightly.
            Assert.True(Vector3.Dot(Vector3.Normalize(moved), Vector3.Normalize(facing)) > 0.97f, $"flies {moved}, faces {facing}");
            // Counter-clockwise seen from above: the turn from the radius to the motion points up.
            var radius = before - go.transform.position;
            // With radius (1, 0, 0) and motion (0, 0, 1), the Y of the cross product is 0·0 − 1·1
            // = −1, so going from +x toward +z passes.
            Assert.True(Vector3.Cross(new Vector3(radius.X, 0f, radius.Z), moved).Y < 0f, "turns clockwise");
        }
    }

    [Fact]
    public void AGullWithoutCallsOrWingsStillFliesAndSaysSoOnce()
    {
        using var host = new HeadlessHost();
        {
            var go = new GameObject("Bare Gull");
            var model = new GameObject("Model");
            model.transform.SetParent(go.transform, false);
            go.AddComponent<Seagull>(s => s.model = model);
            // The first switch comes after at most 4 s and the next at most 5 s later, so at least
            // two fall within 12 s. A message repeated at a switch would break the Single checks.
            host.StepSeconds(12f);
            Assert.Single(Log.Entries, l => l.Message.Contains("no animation player", StringComparison.Ordinal));
            Assert.Single(Log.Entries, l => l.Message.Contains("no calls", StringComparison.Ordinal));
            Assert.NotEqual(Quaternion.Identity, go.transform.rotation);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void AGullCallsAtTheEffectsVolume(float effectsVolume)
    {
        using var host = new HeadlessHost();
        AudioManager.CreateDefault();
        AudioManager.SetSFXVolume(effectsVolume);
        var gull = AmbientPlacer.Seagull("Gull", new Vector3(0f, 8f, 0f), 12f, 10f).GetComponent<Seagull>()!;
        // Called directly, so the test need not wait out the random delay.
        gull.SwitchAnimation();
        var source = gull.GetComponent<AudioSource>()!;
        // The call is picked at random, so the test asks for membership of the set and not for one
        // clip. At volume 0 a clip is still assigned.
        Assert.Contains(source.clip, AmbientModels.GullCalls());
        Assert.Equal(effectsVolume, source.volume);
    }

    [Theory]
    [InlineData(0.125f, 0.1f)]
    [InlineData(0f, 0.1f)]
    [InlineData(0.5f, 0.3f)]
    public void AFloatingThingStaysWithinItsHeightAndTilt(float positionAmplitude, float rotationAmplitude)
    {
        using var host = new HeadlessHost();
        var go = AmbientPlacer.Floating("Barrel", new Vector3(3f, 0f, 4f), 0f, AmbientModels.Barrel());
        var f = go.GetComponent<Float>()!;
        f.positionAmplitude = positionAmplitude;
        f.rotationAmplitude = rotationAmplitude;
        var target = f.targetTransform!;
        var highest = 0f;
        var tilt = 0f;
        for (var i = 0; i < 600; i++)
        {
            host.Step();
            var p = target.localPosition;
            Assert.Equal(0f, p.X);
            Assert.Equal(0f, p.Z);
            Assert.InRange(p.Y, -positionAmplitude - 1e-5f, positionAmplitude + 1e-5f);
            highest = MathF.Max(highest, MathF.Abs(p.Y));
            // W is the cosine of half the angle: 0.966 gives 2 · 15 = 30 degrees. Abs treats q and
            // −q as the same rotation, and the clamp keeps a W rounded just above 1 from making
            // Acos return NaN.
            var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(target.localRotation.W), 0f, 1f)) * MathEx.Rad2Deg;
            tilt = MathF.Max(tilt, angle);
        }
        // A tilt toward a random rotation by the amplitude's share of the way: at most that share of a half turn.
        Assert.InRange(tilt, 0.01f, 180f * rotationAmplitude + 0.5f);
        // With amplitude 0 the highest point is 0, and 0 > 0 would fail, so the check that the
        // range is really used is left out there.
        if (positionAmplitude > 0f) Assert.True(highest > positionAmplitude * 0.9f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(10f)]
    [InlineData(1000f)]
    public void AFollowerNeverMovesFasterThanThreeUnitsASecond(float behind)
    {
        using var host = new HeadlessHost();
        var source = new GameObject("Ship");
        source.transform.position = new Vector3(behind, 0f, 0f);
        var follower = new GameObject("Follower").AddComponent<Constrain>(c => c.sourceTransform = source.transform);
        var fastest = 0f;
        var last = follower.transform.position;
        for (var i = 0; i < 240; i++)
        {
            host.Step();
            var p = follower.transform.position;
            // Distance per step times 60 steps gives units a second, so 3 units a second is 0.05 a
            // step.
            fastest = MathF.Max(fastest, Vector3.Distance(p, last) * 60f);
            last = p;
        }
        Assert.True(fastest <= Constrain.MAX_SPEED + 1e-3f, $"moved at {fastest} units a second");
        Assert.True(fastest > 0f);
        // At 3 units a second, 240 steps cover at most 12 units, so a target 1000 away cannot be
        // reached; arrival is asked of the nearest start alone.
        if (behind <= 1f) Assert.True(Vector3.Distance(last, source.transform.position) < 0.05f);
    }

    [Fact]
    public void DistantBirdsTurnSteadilyFromARandomStart()
    {
        using var host = new HeadlessHost();
        var birds = AmbientPlacer.Birds("Birds", new Vector3(0f, 30f, 0f), 70f, 25f);
        var pivot = birds.GetComponentsInChildren<BackgroundBird>()[0];
        host.Step();
        var start = pivot.transform.localEulerAngles.Y;
        host.Step(60);
        // The shortest difference survives the wrap at 360: from 350 to 15 degrees it is 25, not
        // −335. Sixty steps make one second at 25 degrees a second.
        var turned = Smoothing.ShortestDelta(start, pivot.transform.localEulerAngles.Y);
        Assert.Equal(25f, turned, 0.5f);
    }
}
