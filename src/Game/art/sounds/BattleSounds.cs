using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>The enemy ships' sounds, synthesized once per process and shared: the cannon's boom, a hit on wood and a ship going down.</summary>
public static class BattleSounds
{
    private static readonly Lazy<AudioClip> boom = new(MakeBoom);
    private static readonly Lazy<AudioClip> hit = new(MakeHit);
    private static readonly Lazy<AudioClip> sinking = new(MakeSinking);

    /// <summary>An enemy cannon going off: a deep boom, a little further away than the player's own.</summary>
    public static AudioClip Boom => boom.Value;

    /// <summary>A ball striking a hull: a sharp crack and a wooden knock.</summary>
    public static AudioClip Hit => hit.Value;

    /// <summary>A ship going down: timbers creaking, then bubbles rising and fading (about 3 s).</summary>
    public static AudioClip Sinking => sinking.Value;

    private static AudioClip MakeBoom()
    {
        var track = new SynthTrack();
        track.Add(0f, Synth.LowPass(Synth.Noise(1.2f, new Envelope(0.004f, 0.5f, 0.05f, 0.6f), 41), 2200f, 90f), 0.9f);
        track.Add(0f, Synth.Tone(Waveform.Sine, 85f, 0.7f, new Envelope(0.003f, 0.6f, 0.2f, 0.5f), slideTo: 26f, volume: 1.2f));
        return track.ToClip("Enemy Boom");
    }

    private static AudioClip MakeHit()
    {
        var track = new SynthTrack();
        track.Add(0f, Synth.HighPass(Synth.Noise(0.05f, new Envelope(0.001f, 0.04f, 0f, 0.02f), 43, 0.8f), 1800f));
        track.Add(0.005f, Synth.Tone(Waveform.Triangle, 180f, 0.25f, new Envelope(0.001f, 0.18f, 0f, 0.06f), slideTo: 120f, volume: 0.8f));
        track.Add(0.02f, Synth.Tone(Waveform.Sine, 330f, 0.12f, new Envelope(0.001f, 0.1f, 0f, 0.03f), volume: 0.4f));
        return track.ToClip("Hull Hit");
    }

    private static AudioClip MakeSinking()
    {
        var track = new SynthTrack();
        // Two long creaks of bending timber.
        track.Add(0f, Synth.Tone(Waveform.Saw, 95f, 0.9f, new Envelope(0.15f, 0.3f, 0.5f, 0.3f), slideTo: 70f, volume: 0.25f));
        track.Add(0.7f, Synth.Tone(Waveform.Saw, 80f, 0.8f, new Envelope(0.1f, 0.3f, 0.4f, 0.3f), slideTo: 55f, volume: 0.2f));
        // The water closing over it.
        track.Add(0.2f, Synth.LowPass(Synth.Noise(2.6f, new Envelope(0.4f, 1f, 0.3f, 1.2f), 47, 0.5f), 900f, 250f));
        // Bubbles: short rising blips, thinning out.
        var seed = 53u;
        for (var i = 0; i < 16; i++)
        {
            seed = seed * 1664525u + 1013904223u;
            var jitter = (seed >> 8) / 16777216f;
            var from = 300f + 500f * jitter;
            track.Add(0.9f + i * 0.13f + 0.06f * jitter, Synth.Tone(Waveform.Sine, from, 0.05f, new Envelope(0.002f, 0.04f, 0f, 0.02f), slideTo: from * 1.8f, volume: 0.35f * (1f - i / 20f)));
        }
        return track.ToClip("Ship Sinking");
    }
}
