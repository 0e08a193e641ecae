/*
 * Checks the parrot of the tutorial dialog: the order and timing of its calls, and the motion of
 * beak, eyelid and head. Fixture builds a parrot in a headless host and leaves it inactive; a test
 * activates it, advances the host by frames or seconds and reads the rotations, scales and clip
 * that result. Sounds are made in code, so their length and loudness are known and the expected
 * values can be worked out from them. The tests share no parrot, but within a test the elapsed
 * times add up.
 */
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game.Tests.Tutorial;

/// <summary>The parrot: its calls in turn, its beak from the loudness it plays, its blink and its head.</summary>
public sealed class ParrotTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly Parrot parrot;
        public readonly AudioSource source;

        /// <summary>
        /// With no clips given the parrot has no calls of its own, and only a line passed to
        /// SayLine sounds.
        /// </summary>
        public Fixture(params AudioClip[] calls)
        {
            AudioManager.CreateDefault();
            var root = new GameObject("Dialog");
            parrot = TutorialDialog.BuildParrot(root.transform, Vector3.Zero);
            parrot.audioClips = calls;
            source = parrot.GetComponent<AudioSource>()!;
            // Left inactive, so that a test's first SetActive(true) is an enable with the clips
            // already in place.
            parrot.gameObject.SetActive(false);
            host.Step();
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// Makes a mono sine of 440 Hz; 0.5 s at the default rate gives 8,000 samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, float amplitude, int rate = 16_000)
    {
        var data = new float[(int)(seconds * rate)];
        for (var i = 0; i < data.Length; i++) data[i] = amplitude * MathF.Sin(i * 2f * MathF.PI * 440f / rate);
        return AudioClip.Create(name, data, 1, rate);
    }

    [Fact]
    public void Calls_come_in_turn_across_enables_and_schedules_and_wait_while_a_tutorial_line_plays()
    {
        using var f = new Fixture(Tone("c0", 0.5f, 0.3f), Tone("c1", 0.5f, 0.3f), Tone("c2", 0.5f, 0.3f));
        var heard = new List<string>();
        void Enable()
        {
            f.parrot.gameObject.SetActive(true);
            // Read before any frame runs: the call is chosen by the enable itself.
            heard.Add(f.source.clip!.name);
            f.host.Step(3);
            f.parrot.gameObject.SetActive(false);
        }
        Enable();
        Enable();
        f.parrot.gameObject.SetActive(true);
        heard.Add(f.source.clip!.name);
        // The next call comes 30 to 44 s later.
        f.host.StepSeconds(29.9f);
        Assert.Equal("c2", f.source.clip!.name);
        // 44.9 s after the enable, past the latest time for one call and before the earliest for a
        // second (60 s), so exactly one has come, wrapping round to c0.
        f.host.StepSeconds(15f);
        heard.Add(f.source.clip!.name);
        Assert.Equal(["c0", "c1", "c2", "c0"], heard);

        // A tutorial line: the call due during it waits until it is over.
        var line = Tone("line", 60f, 0.3f);
        f.parrot.SayLine(line);
        // The next call falls due 60 to 88 s after the enable. The line runs from 44.9 to 104.9 s,
        // so at 94.9 s the call is overdue and still waiting.
        f.host.StepSeconds(50f);
        Assert.Same(line, f.source.clip);
        // The line itself is not counted among the calls.
        Assert.Equal(4, f.parrot.callsSaid);
        f.host.StepSeconds(10.6f);
        Assert.Equal("c1", f.source.clip!.name);
        Assert.Equal(5, f.parrot.callsSaid);
    }

    [Fact]
    public void The_beak_opens_with_the_loudness_at_the_play_position_and_closes_in_silence()
    {
        // Half a second of silence, one of a tone of amplitude 0.5 (loudness 0.354), then silence.
        var data = new float[16_000 * 3];
        for (var i = 8_000; i < 24_000; i++) data[i] = 0.5f * MathF.Sin(i * 2f * MathF.PI * 440f / 16_000);
        using var f = new Fixture();
        f.parrot.gameObject.SetActive(true);
        f.parrot.SayLine(AudioClip.Create("speech", data, 1, 16_000));
        // Both volumes are at full, so the loudness can be worked out from the samples alone.
        AudioManager.SetSFXVolume(1f);
        f.source.volume = 1f;
        f.host.StepSeconds(0.4f);
        Assert.Equal(0f, f.parrot.GetRMS(0));
        Assert.Equal(0f, f.parrot.mouth.rotation, 2);
        // Now at 1.3 s, 0.8 s into the tone, which gives the beak time to reach its full opening.
        f.host.StepSeconds(0.9f);
        // The RMS of a sine is its amplitude over √2: 0.5 gives 0.354, and times 180 about 63.6
        // degrees. The beak turns as far the other way.
        var open = 0.5f / MathF.Sqrt(2f) * 180f;
        Assert.Equal(0.354f, f.parrot.GetRMS(0), 2);
        Assert.Equal(open, f.parrot.mouth.rotation, 0);
        Assert.Equal(-open, f.parrot.beak.rotation, 0);
        Assert.Equal(open, f.parrot.mouth.transform!.localEulerAngles.Z, 0);

        // Back to silence: the beak closes at 10 × frame time per frame.
        f.host.StepSeconds(0.3f);
        var before = f.parrot.mouth.rotation;
        f.host.Step();
        Assert.Equal(0f, f.parrot.GetRMS(0));
        // At 60 frames per second each frame keeps 5/6 of the rotation, so 60 degrees would become
        // 50; after another second almost nothing is left.
        Assert.Equal(before * (1f - 10f / 60f), f.parrot.mouth.rotation, 2);
        f.host.StepSeconds(1f);
        Assert.Equal(0f, f.parrot.mouth.rotation, 1);
        Assert.Equal(0f, f.parrot.beak.rotation, 1);
    }

    [Fact]
    public void A_blink_closes_the_lid_stays_shut_and_opens_and_a_disable_leaves_it_where_it_was()
    {
        using var f = new Fixture();
        f.parrot.gameObject.SetActive(true);
        // Clears what the enable started, so that only the blink begun below moves the lid.
        f.parrot.StopAllSequences();
        f.parrot.CancelInvoke();
        var lid = f.parrot.eyeLid.transform!;
        // The lid shuts in about 0.1 s, half of the first argument, stays shut for 0.25 s and
        // opens again. The checks fall at 0.05 s (half shut), 0.15 and 0.35 s (shut) and 0.55 s
        // (open).
        f.parrot.StartSequence(f.parrot.BlinkSequence(0.2f, 0.25f));
        // A scale of zero is an open eye, a scale of one a shut lid.
        Assert.Equal(0f, lid.localScale.Y);
        f.host.Step(3);
        Assert.InRange(lid.localScale.Y, 0.4f, 0.6f);
        f.host.StepSeconds(0.1f);
        Assert.Equal(Vector3.One, lid.localScale);
        f.host.StepSeconds(0.2f);
        Assert.Equal(Vector3.One, lid.localScale);
        f.host.StepSeconds(0.2f);
        Assert.Equal(Vector3.Zero, lid.localScale);

        f.parrot.StartSequence(f.parrot.BlinkSequence(0.2f, 0.25f));
        f.host.Step(3);
        var half = lid.localScale;
        // The disable comes in mid-blink: the lid must neither finish closing nor open again.
        f.parrot.gameObject.SetActive(false);
        f.host.StepSeconds(1f);
        Assert.Equal(half, lid.localScale);
    }

    [Fact]
    public void The_head_turns_to_whole_degrees_from_minus_20_to_19_and_settles_on_each()
    {
        using var f = new Fixture();
        f.parrot.gameObject.SetActive(true);
        var targets = new HashSet<float>();
        for (var i = 0; i < 200; i++)
        {
            f.host.StepSeconds(0.5f);
            // The set keeps distinct targets only; 40 whole values are possible, and more than 15
            // must turn up in 100 s.
            targets.Add(f.parrot.head.maxRotation);
        }
        Assert.All(targets, t => Assert.True(t == MathF.Round(t) && t >= -20f && t <= 19f, $"target {t}"));
        Assert.True(targets.Count > 15, "the head keeps looking about");
        // Held still at one target, the head reaches it within a fraction of a second.
        f.parrot.CancelInvoke(nameof(Parrot.GetNewHeadRotation));
        // Without the cancel above, a new random target could replace this one before the head
        // settles.
        f.parrot.head.maxRotation = 15f;
        f.host.StepSeconds(0.6f);
        Assert.Equal(15f, f.parrot.head.rotation, 0);
        // The target is positive, so the Euler angle reads 15 and does not wrap round to a value
        // near 360.
        Assert.Equal(15f, f.parrot.head.transform!.localEulerAngles.Z, 0);
    }
}
