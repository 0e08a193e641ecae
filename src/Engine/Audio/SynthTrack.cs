using System.Globalization;

namespace PirateCode.Engine;

/// <summary>
/// A mono mixing buffer for <see cref="Synth"/>: sounds and note sequences are added at a time and
/// summed. An ordinary track grows to hold whatever is added; a looping track
/// (<see cref="Loop"/>) has a fixed length and wraps what runs past its end round to the start, so
/// the finished clip loops without a seam.
/// </summary>
public sealed class SynthTrack
{
    private float[] buffer;
    private int used;

    /// <summary>An ordinary track that grows as sounds are added.</summary>
    public SynthTrack(int sampleRate = Synth.SAMPLE_RATE)
    {
        this.sampleRate = Math.Clamp(sampleRate, 1_000, 192_000);
        buffer = new float[this.sampleRate / 4];
    }

    private SynthTrack(int sampleRate, float seconds) : this(sampleRate)
    {
        isLoop = true;
        used = Math.Max(1, (int)MathF.Round(seconds * this.sampleRate));
        buffer = new float[used];
    }

    /// <summary>A track of exactly <paramref name="seconds"/> whose overhanging tails wrap to the start.</summary>
    public static SynthTrack Loop(float seconds, int sampleRate = Synth.SAMPLE_RATE)
        => new(Math.Clamp(sampleRate, 1_000, 192_000), float.IsFinite(seconds) ? MathF.Max(seconds, 0.01f) : 1f);

    public int sampleRate { get; }

    public bool isLoop { get; }

    public float seconds => (float)used / sampleRate;

    /// <summary>A copy of the mix so far.</summary>
    public float[] samples => buffer.AsSpan(0, used).ToArray();

    /// <summary>Adds <paramref name="sound"/> × <paramref name="gain"/> starting <paramref name="atSeconds"/> into the track.</summary>
    public SynthTrack Add(float atSeconds, float[] sound, float gain = 1f)
    {
        if (sound is null || sound.Length == 0) return this;
        var start = (int)MathF.Round(MathF.Max(atSeconds, 0f) * sampleRate);
        if (isLoop)
        {
            for (var i = 0; i < sound.Length; i++) buffer[(start + i) % used] += sound[i] * gain;
            return this;
        }
        var end = start + sound.Length;
        if (end > buffer.Length) Array.Resize(ref buffer, Math.Max(end, buffer.Length * 2));
        for (var i = 0; i < sound.Length; i++) buffer[start + i] += sound[i] * gain;
        used = Math.Max(used, end);
        return this;
    }

    /// <summary>
    /// Adds a note sequence starting <paramref name="atSeconds"/> into the track. The text is a list
    /// of notes separated by spaces, each "NOTE" or "NOTE:BEATS" (1 beat when left out), a beat
    /// lasting <paramref name="beatSeconds"/>. A note is a name (C4, F#3, Bb5; octave 4 when left out)
    /// or a MIDI number; "R" or "-" is a rest; "C4+E4+G4" sounds a chord. Each note is held for
    /// <paramref name="gate"/> of its length, then released by the envelope. A token that is not a
    /// note is logged as a warning and counts as a rest. Returns the time just after the last note.
    /// </summary>
    public float AddNotes(
        float atSeconds,
        string notes,
        float beatSeconds,
        Waveform wave,
        Envelope envelope,
        float volume = 1f,
        int transpose = 0,
        float gate = 0.9f,
        float duty = 0.5f)
    {
        var t = atSeconds;
        if (string.IsNullOrWhiteSpace(notes)) return t;
        foreach (var token in notes.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            var beats = 1f;
            if (parts.Length > 2 || (parts.Length == 2 && !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out beats)) || beats <= 0f)
            {
                Log.Warning($"SynthTrack: '{token}' is not NOTE or NOTE:BEATS; counted as a one-beat rest.");
                t += beatSeconds;
                continue;
            }
            var length = beats * beatSeconds;
            var pitch = parts[0];
            if (pitch is not ("R" or "r" or "-"))
            {
                foreach (var name in pitch.Split('+'))
                {
                    if (!Synth.TryParseNote(name, out var midi))
                    {
                        Log.Warning($"SynthTrack: '{name}' is not a note; left silent.");
                        continue;
                    }
                    var tone = Synth.Tone(wave, Synth.MidiToFrequency(midi + transpose), length * Math.Clamp(gate, 0.05f, 1f), envelope, volume: volume, duty: duty, seed: midi + 1, sampleRate: sampleRate);
                    Add(t, tone);
                }
            }
            t += length;
        }
        return t;
    }

    /// <summary>The finished clip (normalised; faded at its ends unless it loops).</summary>
    public AudioClip ToClip(string name) => Synth.ToClip(name, samples, isLoop, sampleRate);
}
