using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>The sounds the effect templates carry.</summary>
internal static class EffectClips
{
    /// <summary>A deep boom with a rumbling, crackling tail (about 1.4 s).</summary>
    public static AudioClip Explosion()
    {
        var track = new SynthTrack();
        track.Add(0f, Synth.LowPass(Synth.Noise(1.3f, new Envelope(0.003f, 0.5f, 0.1f, 0.6f), 13), 3000f, 120f));
        track.Add(0f, Synth.Tone(Waveform.Sine, 90f, 0.6f, new Envelope(0.002f, 0.6f, 0.2f, 0.5f), slideTo: 28f, volume: 1.3f));
        track.Add(0f, Synth.HighPass(Synth.Noise(0.08f, new Envelope(0.001f, 0.05f, 0f, 0.03f), 14, 0.7f), 1200f));
        var crackle = new RandomCrackle(15);
        for (var i = 0; i < 10; i++)
            track.Add(0.15f + 0.09f * i + 0.04f * crackle.Next(), Synth.HighPass(Synth.Noise(0.015f, new Envelope(0.0005f, 0.01f, 0f, 0.005f), 16 + i, 0.3f * (1f - i / 12f)), 1500f));
        return track.ToClip("Explosion");
    }

    /// <summary>Something falling into the sea.</summary>
    public static AudioClip Splash() => Synth.Splash();

    /// <summary>Two seconds of flames: a low roar with random crackles, seamless when looped.</summary>
    public static AudioClip FireLoop()
    {
        var track = SynthTrack.Loop(2f);
        track.Add(0f, Synth.LowPass(Synth.Noise(2f, new Envelope(0.001f, 0f, 1f, 0.001f), 17, 0.35f), 500f));
        var crackle = new RandomCrackle(19);
        for (var i = 0; i < 26; i++)
        {
            var at = 2f * crackle.Unit();
            var pop = Synth.HighPass(Synth.Noise(0.012f + 0.01f * crackle.Unit(), new Envelope(0.0005f, 0.006f, 0f, 0.004f), 30 + i, 0.3f + 0.5f * crackle.Unit()), 1800f);
            track.Add(at, pop);
        }
        return track.ToClip("Fire");
    }

    /// <summary>Deterministic scatter for crackles (the same sound every run).</summary>
    private struct RandomCrackle(uint seed)
    {
        private uint state = seed * 2654435761u | 1u;

        /// <summary>[0, 1).</summary>
        public float Unit()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) / 16777216f;
        }

        /// <summary>[-1, 1).</summary>
        public float Next() => Unit() * 2f - 1f;
    }
}
