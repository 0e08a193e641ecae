using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>Small percussion pieces the game's tunes and effects are mixed from.</summary>
internal static class SoundKit
{
    /// <summary>A soft bass drum: a sine thump falling in pitch.</summary>
    public static float[] Kick(float volume = 1f)
        => Synth.Tone(Waveform.Sine, 140f, 0.12f, new Envelope(0.001f, 0.12f, 0f, 0.05f), slideTo: 45f, volume: volume);

    /// <summary>A short bright tap (a shaker or a closed hat).</summary>
    public static float[] Tap(int seed, float volume = 0.3f, float seconds = 0.04f)
        => Synth.HighPass(Synth.Noise(seconds, new Envelope(0.001f, seconds * 0.6f, 0f, seconds * 0.4f), seed, volume), 3500f);

    /// <summary>A snare-like hit: noise and a short tone body.</summary>
    public static float[] Snare(int seed, float volume = 0.5f)
    {
        var track = new SynthTrack();
        track.Add(0f, Synth.HighPass(Synth.Noise(0.16f, new Envelope(0.001f, 0.1f, 0f, 0.06f), seed, volume), 1200f));
        track.Add(0f, Synth.Tone(Waveform.Triangle, 190f, 0.05f, new Envelope(0.001f, 0.05f, 0f, 0.03f), slideTo: 150f, volume: volume * 0.6f));
        return track.samples;
    }

    /// <summary>A wooden knock (a block or a clock's tick) at the given pitch.</summary>
    public static float[] Knock(float frequency, float volume = 0.6f)
    {
        var track = new SynthTrack();
        track.Add(0f, Synth.Tone(Waveform.Sine, frequency, 0.02f, new Envelope(0.0005f, 0.03f, 0f, 0.03f), slideTo: frequency * 0.8f, volume: volume));
        track.Add(0f, Synth.HighPass(Synth.Noise(0.012f, new Envelope(0.0005f, 0.006f, 0f, 0.005f), (int)frequency, volume * 0.4f), 2000f));
        return track.samples;
    }

    /// <summary>A bell: a few inharmonic partials ringing down.</summary>
    public static float[] Bell(float frequency, float seconds, float volume = 1f)
    {
        var track = new SynthTrack();
        float[] ratios = [1f, 2.0f, 2.76f, 5.4f];
        float[] gains = [1f, 0.45f, 0.35f, 0.15f];
        for (var i = 0; i < ratios.Length; i++)
        {
            var ring = seconds / (1f + i * 0.8f);
            track.Add(0f, Synth.Tone(Waveform.Sine, frequency * ratios[i], 0.01f, new Envelope(0.001f, ring, 0f, ring), volume: volume * gains[i]));
        }
        return track.samples;
    }
}
