using System.Globalization;

namespace PirateCode.Engine;

/// <summary>The shape of an oscillator.</summary>
public enum Waveform
{
    Sine = 0,
    Square = 1,
    Triangle = 2,
    Saw = 3,

    /// <summary>White noise held for 1/frequency s per value: a high frequency hisses, a low one rumbles.</summary>
    Noise = 4,
}

/// <summary>
/// Attack, decay, sustain, release: how a note's loudness rises to 1 over <see cref="attack"/> s,
/// falls to <see cref="sustain"/> (0..1) over <see cref="decay"/> s, holds while the note is held
/// and dies away over <see cref="release"/> s after it.
/// </summary>
public readonly record struct Envelope(float attack, float decay, float sustain, float release)
{
    /// <summary>Short and plucked (a mandolin or a music box).</summary>
    public static readonly Envelope Pluck = new(0.004f, 0.18f, 0.25f, 0.08f);

    /// <summary>Held like an accordion or an organ.</summary>
    public static readonly Envelope Organ = new(0.02f, 0.08f, 0.8f, 0.06f);

    /// <summary>Struck and ringing down to nothing (bells, coins, drums).</summary>
    public static readonly Envelope Strike = new(0.002f, 0.3f, 0f, 0.05f);

    // Floors that keep every sound free of clicks at its edges.
    private const float MIN_ATTACK = 0.001f;
    private const float MIN_RELEASE = 0.003f;

    internal float safeAttack => MathF.Max(attack, MIN_ATTACK);
    internal float safeRelease => MathF.Max(release, MIN_RELEASE);

    /// <summary>Loudness <paramref name="t"/> s after the start of a note held for <paramref name="held"/> s.</summary>
    public float Level(float t, float held)
    {
        if (t < 0f) return 0f;
        if (t < held) return HeldLevel(t);
        var from = HeldLevel(held);
        var r = t - held;
        var rel = safeRelease;
        return r >= rel ? 0f : from * (1f - r / rel);
    }

    private float HeldLevel(float t)
    {
        var a = safeAttack;
        if (t < a) return t / a;
        t -= a;
        var s = Math.Clamp(sustain, 0f, 1f);
        if (decay > 0f && t < decay) return 1f + (s - 1f) * (t / decay);
        return s;
    }
}

/// <summary>
/// Sounds made in code: oscillators (sine, square, triangle, saw, noise) with an envelope, pitch
/// slides and vibrato; simple filters; note sequences written as text and mixed on a
/// <see cref="SynthTrack"/>; and ready-made effects and tunes for the game. Everything is
/// deterministic: noise comes from a seed argument. Results are mono at 44,100 Hz unless a rate is
/// given, peak-normalised within [-1, 1], and non-looping sounds fade in and out over a few
/// milliseconds so they start and end without a click.
/// </summary>
public static class Synth
{
    public const int SAMPLE_RATE = AudioClip.DEFAULT_SAMPLE_RATE;

    /// <summary>The loudest sample of a finished sound.</summary>
    public const float PEAK = 0.9f;

    // =====================================================================================
    //  Building blocks
    // =====================================================================================

    /// <summary>
    /// One tone: <paramref name="wave"/> at <paramref name="frequency"/> Hz held for
    /// <paramref name="seconds"/>, then its envelope's release. With <paramref name="slideTo"/> &gt; 0 the
    /// pitch glides (evenly in musical terms) to that frequency over the held time; vibrato wobbles it by
    /// <paramref name="vibratoSemitones"/> at <paramref name="vibratoHz"/>. Not normalised.
    /// </summary>
    public static float[] Tone(
        Waveform wave,
        float frequency,
        float seconds,
        Envelope? envelope = null,
        float slideTo = 0f,
        float volume = 1f,
        float vibratoHz = 0f,
        float vibratoSemitones = 0f,
        float duty = 0.5f,
        int seed = 1,
        int sampleRate = SAMPLE_RATE)
    {
        var env = envelope ?? Envelope.Organ;
        sampleRate = Math.Clamp(sampleRate, 1_000, 192_000);
        seconds = float.IsFinite(seconds) ? MathF.Max(seconds, 0f) : 0f;
        frequency = float.IsFinite(frequency) ? Math.Clamp(frequency, 1f, sampleRate) : 440f;
        var total = seconds + env.safeRelease;
        var count = (int)MathF.Ceiling(total * sampleRate);
        var output = new float[count];
        var noise = new NoiseSource(seed);
        var held = noise.Next();
        var phase = 0.0;
        var slideRatio = slideTo > 0f && float.IsFinite(slideTo) ? slideTo / frequency : 1f;
        duty = Math.Clamp(duty, 0.01f, 0.99f);
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / sampleRate;
            var f = frequency;
            if (slideRatio != 1f) f *= MathF.Pow(slideRatio, seconds > 0f ? MathF.Min(t / seconds, 1f) : 1f);
            if (vibratoHz > 0f && vibratoSemitones != 0f)
                f *= MathF.Pow(2f, vibratoSemitones / 12f * MathF.Sin(2f * MathF.PI * vibratoHz * t));
            var p = (float)phase;
            var s = wave switch
            {
                Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
                Waveform.Square => p < duty ? 1f : -1f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Saw => 2f * p - 1f,
                _ => held,
            };
            output[i] = s * env.Level(t, seconds) * volume;
            phase += f / sampleRate;
            if (phase >= 1.0)
            {
                phase -= Math.Floor(phase);
                if (wave == Waveform.Noise) held = noise.Next();
            }
        }
        return output;
    }

    /// <summary>White noise for <paramref name="seconds"/> shaped by <paramref name="envelope"/> (held for the whole time minus the release).</summary>
    public static float[] Noise(float seconds, Envelope envelope, int seed = 1, float volume = 1f, int sampleRate = SAMPLE_RATE)
        => Tone(Waveform.Noise, sampleRate, MathF.Max(seconds - envelope.safeRelease, 0f), envelope, volume: volume, seed: seed, sampleRate: sampleRate);

    /// <summary>One-pole low-pass filter in place, its cutoff moving (evenly in musical terms) from <paramref name="fromHz"/> to <paramref name="toHz"/>; returns <paramref name="samples"/>.</summary>
    public static float[] LowPass(float[] samples, float fromHz, float toHz = -1f, int sampleRate = SAMPLE_RATE)
    {
        if (toHz <= 0f) toHz = fromHz;
        var y = 0f;
        var n = samples.Length;
        for (var i = 0; i < n; i++)
        {
            var fc = n <= 1 ? fromHz : fromHz * MathF.Pow(toHz / fromHz, (float)i / (n - 1));
            var a = 1f - MathF.Exp(-2f * MathF.PI * fc / sampleRate);
            y += a * (samples[i] - y);
            samples[i] = y;
        }
        return samples;
    }

    /// <summary>One-pole high-pass filter in place (removes rumble below <paramref name="cutoffHz"/>); returns <paramref name="samples"/>.</summary>
    public static float[] HighPass(float[] samples, float cutoffHz, int sampleRate = SAMPLE_RATE)
    {
        var a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / sampleRate);
        var low = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            low += a * (samples[i] - low);
            samples[i] -= low;
        }
        return samples;
    }

    /// <summary>Scales in place so the loudest sample is <paramref name="peak"/> (silence stays silent); returns <paramref name="samples"/>.</summary>
    public static float[] Normalize(float[] samples, float peak = PEAK)
    {
        var max = 0f;
        foreach (var s in samples)
            if (float.IsFinite(s)) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-9f) return samples;
        var k = Math.Clamp(peak, 0f, 1f) / max;
        for (var i = 0; i < samples.Length; i++)
            samples[i] = float.IsFinite(samples[i]) ? Math.Clamp(samples[i] * k, -1f, 1f) : 0f;
        return samples;
    }

    /// <summary>Fades the first <paramref name="fadeIn"/> and last <paramref name="fadeOut"/> seconds in place; returns <paramref name="samples"/>.</summary>
    public static float[] FadeEdges(float[] samples, float fadeIn = 0.003f, float fadeOut = 0.01f, int sampleRate = SAMPLE_RATE)
    {
        var n = samples.Length;
        var fin = Math.Min((int)(fadeIn * sampleRate), n / 2);
        var fout = Math.Min((int)(fadeOut * sampleRate), n / 2);
        for (var i = 0; i < fin; i++) samples[i] *= (float)i / fin;
        for (var i = 0; i < fout; i++) samples[n - 1 - i] *= (float)i / fout;
        return samples;
    }

    /// <summary>A finished clip: normalised to <see cref="PEAK"/>, and, unless it loops, faded at both ends.</summary>
    public static AudioClip ToClip(string name, float[] samples, bool loop = false, int sampleRate = SAMPLE_RATE)
    {
        var copy = (float[])samples.Clone();
        Normalize(copy);
        if (!loop) FadeEdges(copy, sampleRate: sampleRate);
        return AudioClip.Create(name, copy, 1, sampleRate);
    }

    // =====================================================================================
    //  Notes
    // =====================================================================================

    /// <summary>Frequency of a MIDI note (69 = A4 = 440 Hz, 60 = middle C).</summary>
    public static float MidiToFrequency(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>
    /// The MIDI number of a note name: a letter A–G, then optionally # or b, then an octave
    /// (4 when left out; C4 = 60), or a plain MIDI number ("60"). False for anything else.
    /// </summary>
    public static bool TryParseNote(string text, out int midi)
    {
        midi = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            midi = number;
            return number is >= 0 and <= 127;
        }
        var letter = char.ToUpperInvariant(text[0]);
        var step = letter switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1 };
        if (step < 0) return false;
        var i = 1;
        if (i < text.Length && text[i] == '#') { step++; i++; }
        else if (i < text.Length && text[i] == 'b') { step--; i++; }
        var octave = 4;
        if (i < text.Length && !int.TryParse(text.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out octave)) return false;
        midi = (octave + 1) * 12 + step;
        return midi is >= 0 and <= 127;
    }

    /// <summary>The MIDI number of a note name (see <see cref="TryParseNote"/>); throws on a name that is not a note.</summary>
    public static int Note(string name)
        => TryParseNote(name, out var midi) ? midi : throw new ArgumentException($"'{name}' is not a note (expected e.g. C4, F#3, Bb5 or a MIDI number).", nameof(name));

    /// <summary>A note sequence (see <see cref="SynthTrack.AddNotes"/>) rendered on its own.</summary>
    public static float[] Sequence(string notes, float beatSeconds, Waveform wave, Envelope envelope, float volume = 1f, float duty = 0.5f)
    {
        var track = new SynthTrack();
        track.AddNotes(0f, notes, beatSeconds, wave, envelope, volume, duty: duty);
        return track.samples;
    }

    // =====================================================================================
    //  Ready-made sounds
    // =====================================================================================

    /// <summary>A short, soft interface click (about 0.04 s).</summary>
    public static AudioClip Click()
    {
        var track = new SynthTrack();
        track.Add(0f, Tone(Waveform.Sine, 1900f, 0.012f, new Envelope(0.001f, 0.012f, 0f, 0.012f), slideTo: 1200f));
        track.Add(0f, HighPass(Noise(0.012f, new Envelope(0.0005f, 0.006f, 0f, 0.004f), seed: 3, volume: 0.3f), 3000f));
        return track.ToClip("Click");
    }

    /// <summary>A bright two-note coin "ding" (about 0.45 s).</summary>
    public static AudioClip Coin()
    {
        var track = new SynthTrack();
        track.Add(0f, Tone(Waveform.Square, MidiToFrequency(Note("B5")), 0.07f, new Envelope(0.002f, 0.05f, 0.6f, 0.01f), volume: 0.5f));
        track.Add(0.07f, Tone(Waveform.Square, MidiToFrequency(Note("E6")), 0.02f, new Envelope(0.002f, 0.3f, 0f, 0.3f), volume: 0.5f));
        track.Add(0.07f, Tone(Waveform.Sine, MidiToFrequency(Note("E7")), 0.02f, new Envelope(0.002f, 0.15f, 0f, 0.15f), volume: 0.15f));
        return track.ToClip("Coin");
    }

    /// <summary>A cannon shot: a crack, a noise blast closing down and a low thud falling away (about 1.1 s).</summary>
    public static AudioClip Cannon(int seed = 7)
    {
        var track = new SynthTrack();
        track.Add(0f, LowPass(Noise(1.0f, new Envelope(0.002f, 0.45f, 0.05f, 0.45f), seed), 4000f, 150f));
        track.Add(0f, HighPass(Noise(0.06f, new Envelope(0.001f, 0.04f, 0f, 0.02f), seed + 1, 0.6f), 1500f));
        track.Add(0f, Tone(Waveform.Sine, 120f, 0.5f, new Envelope(0.002f, 0.5f, 0.2f, 0.4f), slideTo: 32f, volume: 1.2f));
        return track.ToClip("Cannon");
    }

    /// <summary>Something falling into water: a filtered rush of noise with a few droplets (about 0.9 s).</summary>
    public static AudioClip Splash(int seed = 11)
    {
        var track = new SynthTrack();
        var rush = Noise(0.8f, new Envelope(0.015f, 0.35f, 0.15f, 0.35f), seed);
        track.Add(0f, HighPass(LowPass(rush, 6000f, 700f), 250f));
        var drops = new NoiseSource(seed + 5);
        for (var i = 0; i < 4; i++)
        {
            var at = 0.18f + 0.12f * i + 0.05f * drops.Next();
            var from = 500f + 250f * (drops.Next() + 1f);
            track.Add(at, Tone(Waveform.Sine, from, 0.04f, new Envelope(0.002f, 0.04f, 0f, 0.03f), slideTo: from * 2.2f, volume: 0.25f));
        }
        return track.ToClip("Splash");
    }

    /// <summary>A springy "boing" rising with a wobble (about 0.5 s).</summary>
    public static AudioClip Boing()
    {
        var tone = Tone(Waveform.Triangle, 160f, 0.42f, new Envelope(0.004f, 0.42f, 0f, 0.06f), slideTo: 430f, vibratoHz: 14f, vibratoSemitones: 1.2f);
        return ToClip("Boing", tone);
    }

    /// <summary>A short victory fanfare (about 1.6 s).</summary>
    public static AudioClip Fanfare()
    {
        const float beat = 0.13f;
        var track = new SynthTrack();
        track.AddNotes(0f, "G4:1 C5:1 E5:1 G5:3 E5:1 G5:5", beat, Waveform.Square, new Envelope(0.005f, 0.1f, 0.7f, 0.12f), 0.5f, duty: 0.25f);
        track.AddNotes(0f, "R:3 C4+E4:3 C4+G4:1 C4+E4+G4:5", beat, Waveform.Triangle, Envelope.Organ, 0.45f);
        track.AddNotes(0f, "C3:6 G2:1 C3:5", beat, Waveform.Triangle, Envelope.Organ, 0.6f);
        return track.ToClip("Fanfare");
    }

    /// <summary>
    /// A cheerful sea-shanty loop in a lilting six-eight: squeeze-box melody, oom-pah chords,
    /// bass and a soft tap on each beat. Four bars, 6 s, seamless when looped.
    /// </summary>
    public static AudioClip Shanty()
    {
        const float eighth = 0.25f;
        var track = SynthTrack.Loop(24 * eighth);
        var melody = new Envelope(0.01f, 0.12f, 0.55f, 0.08f);
        track.AddNotes(0f,
            "G4:2 B4:1 D5:2 B4:1  C5:2 A4:1 F#4:2 A4:1  G4:2 B4:1 D5:1 E5:1 D5:1  C5:1 B4:1 A4:1 G4:3",
            eighth, Waveform.Square, melody, 0.42f, duty: 0.3f);
        track.AddNotes(0f,
            "G2:3 D3:3  D3:3 A2:3  G2:3 B2:3  D3:3 G2:3",
            eighth, Waveform.Triangle, Envelope.Pluck, 0.9f);
        track.AddNotes(0f,
            "R:1 B3+D4:1 B3+D4:1 R:1 B3+D4:1 B3+D4:1  R:1 F#3+A3:1 F#3+A3:1 R:1 F#3+A3:1 F#3+A3:1  " +
            "R:1 B3+D4:1 B3+D4:1 R:1 C4+E4:1 C4+E4:1  R:1 F#3+C4:1 F#3+C4:1 R:1 B3+D4:1 B3+D4:1",
            eighth, Waveform.Square, new Envelope(0.005f, 0.08f, 0.2f, 0.04f), 0.12f, duty: 0.5f);
        for (var beat = 0; beat < 8; beat++)
            track.Add(beat * 3 * eighth, HighPass(Noise(0.05f, new Envelope(0.001f, 0.03f, 0f, 0.02f), 21 + beat, beat % 2 == 0 ? 0.22f : 0.14f), 2500f));
        return track.ToClip("Shanty");
    }

    // =====================================================================================
    //  Noise
    // =====================================================================================

    /// <summary>xorshift32: the same seed gives the same noise on every machine and run.</summary>
    internal struct NoiseSource
    {
        private uint state;

        public NoiseSource(int seed) => state = seed == 0 ? 0x9E3779B9u : (uint)seed * 2654435761u | 1u;

        /// <summary>The next value in [-1, 1).</summary>
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) / 8388608f - 1f;
        }
    }
}
