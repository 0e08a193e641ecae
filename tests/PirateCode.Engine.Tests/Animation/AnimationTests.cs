/*
 * Exercises the Animation component from keys to pose: clips are built from keyed tracks, handed
 * to a player on a parent object, and judged by the local transform of a grandchild after
 * simulated time has passed. Each test that plays something creates the HeadlessHost first, then
 * the rig, then adds clips, starts playback and steps the host. Expected poses are worked out by
 * hand from straight-line motion, so a wrong time, weight or wrap shows up as a wrong coordinate.
 * One test evaluates a track directly, with no host or player.
 */
using System.Numerics;

namespace PirateCode.Engine.Tests.Animation;

public class AnimationTests
{
    /// <summary>
    /// Seconds per simulated frame, handed to HeadlessHost. Every duration stepped in these tests
    /// is a multiple of it, so 0.5 s is ten frames; keep new durations on that grid, or the
    /// expected poses will not fall on a frame.
    /// </summary>
    private const float FRAME = 0.05f;
    /// <summary>
    /// Largest distance at which two vectors still count as equal. It absorbs the rounding that
    /// builds up when many small frame times are added.
    /// </summary>
    private const float TOLERANCE = 1e-3f;

    /// <summary>A ship with a mast and a sail below it; the player sits on the ship.</summary>
    private static (PirateCode.Engine.Animation player, Transform sail) Rig()
    {
        // The names matter: clips address the sail as "Mast/Sail", a path that starts below the
        // object carrying the player, so "Ship" is not part of it. Renaming the mast or the sail
        // here makes the tracks in the clips miss their target.
        var ship = new GameObject("Ship");
        var mast = new GameObject("Mast");
        mast.transform.SetParent(ship.transform, false);
        var sail = new GameObject("Sail");
        sail.transform.SetParent(mast.transform, false);
        var player = ship.AddComponent<PirateCode.Engine.Animation>();
        return (player, sail.transform);
    }

    /// <summary>Moves the sail along x from 0 to 10 over one second.</summary>
    private static AnimationClip Slide(string name = "slide", AnimationWrapMode wrap = AnimationWrapMode.Once)
        => new AnimationClip(name, 0f, wrap)
            .AddKey("Mast/Sail", AnimatedProperty.LocalPosition, 0f, Vector3.Zero)
            .AddKey("Mast/Sail", AnimatedProperty.LocalPosition, 1f, new Vector3(10f, 0f, 0f));

    /// <summary>Holds the sail at x = <paramref name="x"/>.</summary>
    private static AnimationClip Hold(string name, float x)
        => new AnimationClip(name, 1f, AnimationWrapMode.Loop)
            .AddKey("Mast/Sail", AnimatedProperty.LocalPosition, 0f, new Vector3(x, 0f, 0f))
            .AddKey("Mast/Sail", AnimatedProperty.LocalPosition, 1f, new Vector3(x, 0f, 0f));

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < TOLERANCE, $"expected {expected}, got {actual}");

    /// <summary>
    /// One clip with three properties on one child, started without a call to Play. The position
    /// has three keys, so the second check at 1.5 s lands in a different segment from the first at
    /// 0.5 s.
    /// </summary>
    [Fact]
    public void DefaultClipPlaysAutomaticallyAndMovesTheChildAlongItsKeys()
    {
        using var host = new HeadlessHost(FRAME);
        var (player, sail) = Rig();
        var clip = new AnimationClip("hoist")
            .AddKey("Mast/Sail", AnimatedProperty.LocalPosition, 0f, Vector3.Zero)
            .AddKey("Mast/Sail", AnimatedProperty.LocalPosition, 1f, new Vector3(10f, 0f, 0f))
            .AddKey("Mast/Sail", AnimatedProperty.LocalPosition, 2f, new Vector3(10f, 0f, 10f))
            .AddKey("Mast/Sail", AnimatedProperty.LocalEulerAngles, 0f, Vector3.Zero)
            .AddKey("Mast/Sail", AnimatedProperty.LocalEulerAngles, 2f, new Vector3(0f, 180f, 0f))
            .AddKey("Mast/Sail", AnimatedProperty.LocalScale, 0f, Vector3.One)
            .AddKey("Mast/Sail", AnimatedProperty.LocalScale, 2f, new Vector3(3f, 3f, 3f))
            .AddKey("Mast/Flag", AnimatedProperty.LocalPosition, 0f, Vector3.One);
        // Assigning the default clip is the only start signal in this test; playback begins by
        // itself once the host steps.
        player.clip = clip;

        host.StepSeconds(0.5f);
        Assert.True(player.IsPlaying("hoist"));
        AssertNear(new Vector3(5f, 0f, 0f), sail.localPosition);
        // The rotation runs over 2 s, so 0.5 s is a quarter of the way: 180 * 0.25 = 45 degrees.
        // The scale likewise reaches 1 + 2 * 0.25 = 1.5, while the position is already halfway
        // through its 1 s segment.
        Assert.Equal(45f, sail.localEulerAngles.Y, 2);
        AssertNear(new Vector3(1.5f, 1.5f, 1.5f), sail.localScale);

        host.StepSeconds(1f);
        // At 1.5 s the position is halfway between the keys at 1 s and 2 s: x stays at 10 and z
        // has reached 5.
        AssertNear(new Vector3(10f, 0f, 5f), sail.localPosition);
        Assert.Equal(135f, sail.localEulerAngles.Y, 2);

        // The track of a child that is not there is skipped, with one warning.
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Mast/Flag", StringComparison.Ordinal));
    }

    /// <summary>
    /// The clip is 1 s long and moves 10 units. Loop keeps the remainder, so 2.75 s reads as 0.75 s
    /// and x = 7.5. PingPong runs backwards in the second pass, so 1.25 s reads as 0.75 s, and 2.25
    /// s is forwards again at 0.25 s. Once and ClampForever both leave the sail at 10, but only
    /// Once stops playing.
    /// </summary>
    [Theory]
    [InlineData(AnimationWrapMode.Once, 0.5f, 5f, true)]
    [InlineData(AnimationWrapMode.Once, 1.5f, 10f, false)]
    [InlineData(AnimationWrapMode.Loop, 1.25f, 2.5f, true)]
    [InlineData(AnimationWrapMode.Loop, 2.75f, 7.5f, true)]
    [InlineData(AnimationWrapMode.PingPong, 1.25f, 7.5f, true)]
    [InlineData(AnimationWrapMode.PingPong, 2.25f, 2.5f, true)]
    [InlineData(AnimationWrapMode.ClampForever, 1.5f, 10f, true)]
    public void WrapModeDecidesWhatHappensPastTheEnd(AnimationWrapMode wrap, float seconds, float expectedX, bool stillPlaying)
    {
        using var host = new HeadlessHost(FRAME);
        var (player, sail) = Rig();
        player.AddClip(Slide(wrap: wrap));
        Assert.True(player.Play("slide"));

        host.StepSeconds(seconds);

        AssertNear(new Vector3(expectedX, 0f, 0f), sail.localPosition);
        Assert.Equal(stillPlaying, player.isPlaying);
        Assert.Equal(stillPlaying, player.IsPlaying("slide"));
        // A clip that ended by itself is rewound to time 0, although the sail stays at the end
        // pose checked above.
        if (!stillPlaying) Assert.Equal(0f, player["slide"]!.time);
    }

    /// <summary>
    /// Clip time is seconds * speed * timeScale. In the second row 0.5 * 1 * 0.5 gives 0.25 s,
    /// which is x = 2.5 and a normalized time of 0.25.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 0.25f, 5f, 0.5f)]
    [InlineData(1f, 0.5f, 0.5f, 2.5f, 0.25f)]
    [InlineData(0.5f, 1f, 1f, 5f, 0.5f)]
    public void SpeedAndTimeScaleScaleThePlayback(float speed, float timeScale, float seconds, float expectedX, float expectedNormalized)
    {
        using var host = new HeadlessHost(FRAME);
        var (player, sail) = Rig();
        player.AddClip(Slide());
        player["slide"]!.speed = speed;
        Time.timeScale = timeScale;
        player.Play("slide");

        host.StepSeconds(seconds);

        AssertNear(new Vector3(expectedX, 0f, 0f), sail.localPosition);
        Assert.Equal(expectedNormalized, player["slide"]!.normalizedTime, 3);
        // Slide passes 0 as the length, so the 1 s comes from its last key. Neither speed nor time
        // scale changes it.
        Assert.Equal(1f, player["slide"]!.length);
    }

    [Fact]
    public void TwiceTheSpeedEndsAOnceClipInHalfTheTime()
    {
        using var host = new HeadlessHost(FRAME);
        var (player, sail) = Rig();
        player.AddClip(Slide());
        player["slide"]!.speed = 2f;
        player.Play("slide");

        // At double speed 0.45 s is clip time 0.9, just before the end; the next 0.1 s brings it
        // to 1.1, past the end. The two checks bracket the moment of stopping without relying on
        // the exact frame.
        host.StepSeconds(0.45f);
        Assert.True(player.isPlaying);
        host.StepSeconds(0.1f);
        Assert.False(player.isPlaying);
        AssertNear(new Vector3(10f, 0f, 0f), sail.localPosition);
    }

    /// <summary>
    /// Both clips hold a constant position, so the movement seen here comes from the weights alone.
    /// </summary>
    [Fact]
    public void CrossFadeBlendsFromThePlayingClipToTheNewOne()
    {
        using var host = new HeadlessHost(FRAME);
        var (player, sail) = Rig();
        player.AddClip(Hold("low", 0f));
        player.AddClip(Hold("high", 10f));
        player.Play("low");
        host.StepSeconds(0.2f);

        Assert.True(player.CrossFade("high", 1f));
        host.StepSeconds(0.5f);

        // Halfway through the 1 s fade both weights are 0.5, so x = 0 * 0.5 + 10 * 0.5 = 5, and
        // both clips count as playing.
        AssertNear(new Vector3(5f, 0f, 0f), sail.localPosition);
        Assert.Equal(0.5f, player["low"]!.weight, 3);
        Assert.Equal(0.5f, player["high"]!.weight, 3);
        Assert.True(player.IsPlaying("low"));
        Assert.True(player.IsPlaying("high"));

        // Brings the fade to 1.1 s, past its length. The old clip must then have stopped, and the
        // new weight must be exactly 1, with no tolerance.
        host.StepSeconds(0.6f);
        AssertNear(new Vector3(10f, 0f, 0f), sail.localPosition);
        Assert.False(player.IsPlaying("low"));
        Assert.Equal(1f, player["high"]!.weight);
    }

    [Fact]
    public void CrossFadeFromRestBlendsFromTheObjectsPose()
    {
        using var host = new HeadlessHost(FRAME);
        var (player, sail) = Rig();
        // With no clip playing, the fade starts from this pose. At half weight x = 2 * 0.5 + 10 *
        // 0.5 = 6. The starting pose has to stay fixed during the fade: reading the already
        // blended position again each frame would carry the sail past 6.
        sail.localPosition = new Vector3(2f, 0f, 0f);
        player.AddClip(Hold("high", 10f));

        player.CrossFade("high", 1f);
        host.StepSeconds(0.5f);

        AssertNear(new Vector3(6f, 0f, 0f), sail.localPosition);
    }

    [Fact]
    public void CrossFadeOfRotationsTurnsPartWay()
    {
        using var host = new HeadlessHost(FRAME);
        var (player, sail) = Rig();
        // A single key holds 90 degrees for the whole clip, so the 45 degrees expected at half
        // weight come from blending with the unrotated rest pose.
        var turn = new AnimationClip("turn", 1f, AnimationWrapMode.ClampForever)
            .AddKey("Mast/Sail", AnimatedProperty.LocalEulerAngles, 0f, new Vector3(0f, 90f, 0f));
        player.AddClip(turn);

        player.CrossFade("turn", 1f);
        host.StepSeconds(0.5f);

        Assert.Equal(45f, sail.localEulerAngles.Y, 1);
    }

    [Fact]
    public void UnknownClipLogsAnErrorAndChangesNothing()
    {
        using var host = new HeadlessHost(FRAME);
        var (player, sail) = Rig();
        player.AddClip(Slide(wrap: AnimationWrapMode.Loop));
        player.Play("slide");
        host.StepSeconds(0.25f);

        Assert.False(player.Play("sink"));
        Assert.False(player.CrossFade("sink", 0.5f));
        Assert.Null(player["sink"]);

        // Two errors, one from Play and one from CrossFade. The indexer was also asked for 'sink'
        // before this count, so looking up an unknown name returns null without adding an error.
        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("'sink'", StringComparison.Ordinal)));
        Assert.True(player.IsPlaying("slide"));
        Assert.Equal(1f, player["slide"]!.weight);
        // The running clip goes on from 0.25 s to 0.5 s, hence x = 5. A failed call that had
        // restarted it or begun a fade would give another position.
        host.StepSeconds(0.25f);
        AssertNear(new Vector3(5f, 0f, 0f), sail.localPosition);
    }

    [Fact]
    public void PlayStopsTheOthersAndStopKeepsThePose()
    {
        using var host = new HeadlessHost(FRAME);
        var (player, sail) = Rig();
        player.AddClip(Slide());
        player.AddClip(Hold("high", 10f));
        player.Play("high");
        // One frame puts the sail at x = 10 first, so the later value of 5 shows that "high" no
        // longer contributes.
        host.Step();
        player.Play("slide");
        host.StepSeconds(0.5f);

        Assert.False(player.IsPlaying("high"));
        AssertNear(new Vector3(5f, 0f, 0f), sail.localPosition);

        // Playing the clip that already plays goes on from where it is.
        player.Play("slide");
        // Clip time goes from 0.5 s to 0.75 s, so x = 7.5; a restart would have given 2.5.
        host.StepSeconds(0.25f);
        AssertNear(new Vector3(7.5f, 0f, 0f), sail.localPosition);

        // Stop leaves the sail where the last frame put it, and further stepping does not move it.
        player.Stop();
        host.StepSeconds(0.25f);
        Assert.False(player.isPlaying);
        AssertNear(new Vector3(7.5f, 0f, 0f), sail.localPosition);
    }

    [Theory]
    [InlineData(TrackInterpolation.Linear, 0.25f, 2.5f)]
    [InlineData(TrackInterpolation.Smooth, 0.25f, 1.5625f)]
    [InlineData(TrackInterpolation.Smooth, 0.5f, 5f)]
    [InlineData(TrackInterpolation.Smooth, -1f, 0f)]
    [InlineData(TrackInterpolation.Smooth, 3f, 10f)]
    public void TrackInterpolatesBetweenKeysAndHoldsOutside(TrackInterpolation interpolation, float time, float expected)
    {
        // The later key is added first, so the track has to order its keys by time. Smooth eases
        // with 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625, or x = 1.5625. Times before
        // the first or after the last key give the nearest key's value.
        var track = new AnimationTrack("", AnimatedProperty.LocalPosition, interpolation)
            .AddKey(1f, new Vector3(10f, 0f, 0f))
            .AddKey(0f, Vector3.Zero);

        Assert.Equal(expected, track.Evaluate(time).X, 4);
    }

    [Fact]
    public void SamplerOfAClipReceivesTheClipTime()
    {
        using var host = new HeadlessHost(FRAME);
        var (player, _) = Rig();
        var times = new List<float>();
        // The clip has no keys; its length of 1 s is given explicitly, so looping has a period to
        // wrap at.
        player.AddClip(new AnimationClip("blink", 1f, AnimationWrapMode.Loop) { sampler = (_, t) => times.Add(t) });
        player.Play("blink");

        host.StepSeconds(1.1f);

        // The last sample comes at 1.1 s of play, which the loop wraps to 0.1: the sampler gets
        // wrapped clip time, not elapsed time.
        Assert.Equal(0.1f, times[^1], 3);
    }
}
