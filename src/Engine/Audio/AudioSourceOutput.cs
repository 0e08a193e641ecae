namespace PirateCode.Engine;

/// <summary>
/// What a source sounds like now, read from its clips at the play positions the engine keeps, so
/// the reading is the same with a sound device, without one, and headless.
/// </summary>
public static class AudioSourceOutput
{
    /// <summary>
    /// Fills <paramref name="samples"/> with the latest samples of <paramref name="channel"/> that the
    /// source has played up to its voices' play positions: every voice that is not held, scaled by the
    /// source's volume and the voice's one-shot scale, added together and clamped to [-1, 1]. Before a
    /// clip's start and with nothing playing the samples are 0.
    /// </summary>
    public static void GetOutputData(this AudioSource source, float[] samples, int channel)
    {
        Array.Clear(samples);
        if (source == null) return;
        var volume = float.IsFinite(source.volume) ? Math.Clamp(source.volume, 0f, 1f) : 0f;
        if (source.mute || volume <= 0f) return;
        var voices = source.activeVoices;
        var added = false;
        for (var v = 0; v < voices.Count; v++)
        {
            var voice = voices[v];
            if (voice.paused || voice.isFinished) continue;
            var clip = voice.clip;
            var channels = clip.channels;
            var ch = Math.Clamp(channel, 0, channels - 1);
            var data = clip.data;
            var frames = clip.samples;
            var end = (int)(voice.position * clip.frequency);
            var gain = volume * voice.volumeScale;
            // samples[i] holds the clip's frame first + i; only the frames inside the clip add.
            var first = end - samples.Length;
            var from = Math.Max(0, -first);
            var to = Math.Min(samples.Length, frames - first);
            if (to <= from) continue;
            added = true;
            if (channels == 1) Accumulate(samples.AsSpan(from, to - from), data.AsSpan(first + from, to - from), gain);
            else
                for (var i = from; i < to; i++) samples[i] += data[(first + i) * channels + ch] * gain;
        }
        if (added) Clamp(samples);
    }

    /// <summary>sum[i] += values[i]·gain, several at a time (a multiply, then an add, as one at a time would).</summary>
    private static void Accumulate(Span<float> sum, ReadOnlySpan<float> values, float gain)
    {
        var i = 0;
        var lanes = System.Numerics.Vector<float>.Count;
        var g = new System.Numerics.Vector<float>(gain);
        for (; i <= sum.Length - lanes; i += lanes)
        {
            var s = new System.Numerics.Vector<float>(sum[i..]);
            var product = new System.Numerics.Vector<float>(values[i..]) * g;
            (product + s).CopyTo(sum[i..]);
        }
        for (; i < sum.Length; i++) sum[i] += values[i] * gain;
    }

    /// <summary>Clamps to [-1, 1]; a run already inside (the usual case) is only looked at.</summary>
    private static void Clamp(float[] samples)
    {
        var lanes = System.Numerics.Vector<float>.Count;
        var one = System.Numerics.Vector<float>.One;
        var i = 0;
        for (; i <= samples.Length - lanes; i += lanes)
            if (System.Numerics.Vector.GreaterThanAny(System.Numerics.Vector.Abs(new System.Numerics.Vector<float>(samples, i)), one)) break;
        for (; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
    }

    /// <summary>The square root of the mean of the squares of <paramref name="samples"/> (0 for none).</summary>
    public static float Rms(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return 0f;
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        return (float)Math.Sqrt(sum / samples.Length);
    }
}
