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
        foreach (var voice in source.activeVoices)
        {
            if (voice.paused || voice.isFinished) continue;
            var clip = voice.clip;
            var channels = clip.channels;
            var ch = Math.Clamp(channel, 0, channels - 1);
            var data = clip.data;
            var frames = clip.samples;
            var end = (int)(voice.position * clip.frequency);
            var gain = volume * voice.volumeScale;
            for (var i = 0; i < samples.Length; i++)
            {
                var frame = end - samples.Length + i;
                if (frame < 0 || frame >= frames) continue;
                samples[i] += data[frame * channels + ch] * gain;
            }
        }
        for (var i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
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
