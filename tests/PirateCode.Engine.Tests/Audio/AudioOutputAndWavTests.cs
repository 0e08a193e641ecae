/*
 * Checks two ends of the audio path: the samples a source reports for the moment being played, and
 * the decoding of WAV bytes into clips. The output tests play a known signal, step the host and
 * compare GetOutputData with the clip data around the play position, either directly or through a
 * slow reference mix. The WAV tests build their files in memory with a small writer, so header
 * fields can be set wrong on purpose.
 */
using System.Buffers.Binary;

namespace PirateCode.Engine.Tests.Audio;

/// <summary>What a source sounds like at its play position, and WAV files read into clips.</summary>
public class AudioOutputAndWavTests
{
    [Fact]
    public void The_output_is_the_clip_just_before_the_play_position_scaled_by_the_volume_and_held_by_a_pause()
    {
        using var host = new HeadlessHost();
        // A ramp: sample n is n / 100000, so a window shows where the position is.
        var data = new float[48_000];
        for (var i = 0; i < data.Length; i++) data[i] = i / 100_000f;
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.clip = AudioClip.Create("ramp", data, 1, 48_000);
        var samples = new float[4];
        source.GetOutputData(samples, 0);
        // Nothing has been played yet, so the buffer is filled with silence.
        Assert.Equal(new float[4], samples);
        source.volume = 0.5f;
        source.Play();
        host.Step(30);
        // First frame not yet played. The window of four ends just before it, so the last entry is
        // frame end - 1 and the first is end - 4, each halved by the volume.
        var end = (int)(source.time * 48_000);
        source.GetOutputData(samples, 0);
        Assert.Equal((end - 1) / 100_000f * 0.5f, samples[3], 5);
        Assert.Equal((end - 4) / 100_000f * 0.5f, samples[0], 5);
        source.Pause();
        host.Step();
        source.GetOutputData(samples, 0);
        // A paused voice adds nothing, so the window is silent even though the play position still
        // lies inside the clip.
        Assert.Equal(new float[4], samples);
        Assert.Equal(0f, AudioSourceOutput.Rms(samples));
        // Squaring removes the sign, so alternating 0.5 and -0.5 has an RMS of 0.5, although the
        // mean is 0.
        Assert.Equal(0.5f, AudioSourceOutput.Rms([0.5f, -0.5f, 0.5f, -0.5f]), 5);
    }

    /// <summary>The output as its definition reads, sample by sample.</summary>
    private static float[] Reference(AudioSource source, int length, int channel)
    {
        // Starts as zeros, and each voice adds its share, so frames before a clip's start or after
        // its end simply leave silence.
        var expected = new float[length];
        foreach (var voice in source.activeVoices)
        {
            if (voice.paused || voice.isFinished) continue;
            var clip = voice.clip;
            // A channel beyond the clip's own is pulled to the nearest one it has, so a mono clip
            // answers for each channel asked.
            var ch = Math.Clamp(channel, 0, clip.channels - 1);
            var end = (int)(voice.position * clip.frequency);
            for (var i = 0; i < length; i++)
            {
                var frame = end - length + i;
                // Uses the source volume and the voice's own scale, not the voice's effective
                // volume, so distance and master volume stay out of it. The result is later
                // compared without tolerance, so regrouping these multiplications can change the
                // last bits and fail the test.
                if (frame >= 0 && frame < clip.samples) expected[i] += clip.data[frame * clip.channels + ch] * (source.volume * voice.volumeScale);
            }
        }
        // Clamping comes after all voices are added. Clamping each voice first would give another
        // result when a loud voice is met by one of opposite sign.
        return [.. expected.Select(v => Math.Clamp(v, -1f, 1f))];
    }

    [Theory]
    [InlineData(1, 3, 1024)]    // the window reaches back before the clip's start
    [InlineData(1, 40, 1000)]   // well inside, a length that is not a multiple of the vector width
    [InlineData(2, 40, 1024)]   // stereo: the channel asked for
    [InlineData(1, 59, 4096)]   // near the clip's end, a long window
    public void Voices_add_up_inside_the_clip_and_loud_sums_are_clamped(int channels, int frames, int window)
    {
        using var host = new HeadlessHost();
        // 1 s of a loud hum (left and right differ), and the same clip once more over it: the sum goes past 1.
        var data = new float[48_000 * channels];
        // The left signal stays within 0.5 to 0.9 and the right within 0.6 to 1, so the clip
        // itself never needs clamping. Two voices peak far higher: for the left, 0.9 * 0.9 + 0.9 *
        // 0.81 = 1.539.
        for (var i = 0; i < data.Length; i++) data[i] = 0.7f + (i % channels) * 0.1f + 0.2f * MathF.Sin(i * 0.01f);
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.clip = AudioClip.Create("wave", data, channels, 48_000);
        source.volume = 0.9f;
        source.Play();
        host.Step(frames / 2);
        // Started halfway through the steps, so the two voices stand at different positions in the
        // same clip. With three frames, one comes before and two after.
        source.PlayOneShot(source.clip, 0.9f);
        host.Step(frames - frames / 2);
        foreach (var channel in new[] { 0, channels - 1 })
        {
            var samples = new float[window];
            source.GetOutputData(samples, channel);
            var expected = Reference(source, window, channel);
            Assert.Equal(expected, samples);
            Assert.Contains(samples, v => v != 0f);
            // Shows that the clamp was really reached; without it the comparison could pass on
            // sums that never got past 1.
            Assert.Contains(samples, v => v == 1f);
        }
    }

    /// <summary>
    /// Builds a WAV file with a plain 44-byte header followed by interleaved 16-bit samples. The
    /// format and bits arguments change only the header fields, never the data, which is how a file
    /// with an unsupported format is made.
    /// </summary>
    private static byte[] Wav(int channels, int rate, short[] samples, int format = 1, int bits = 16)
    {
        var data = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        var file = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(file);
        // The RIFF size leaves out the first 8 bytes of the file: 44 + data - 8 = 36 + data.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(34), (short)bits);
        "data"u8.CopyTo(file.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(40), data.Length);
        data.CopyTo(file, 44);
        return file;
    }

    [Fact]
    public void A_16_bit_wav_becomes_a_clip_of_its_rate_channels_and_samples()
    {
        // Four values over two channels make two frames. Decoding divides by 32768, so 16384
        // becomes 0.5 and -32768 exactly -1, while 32767 stays just below 1.
        var clip = WavFile.Decode("line", Wav(2, 16_000, [16384, -32768, 0, 32767]), out var problem);
        Assert.Null(problem);
        Assert.Equal(2, clip!.channels);
        Assert.Equal(16_000, clip.frequency);
        Assert.Equal(2, clip.samples);
        Assert.Equal([0.5f, -1f, 0f, 32767f / 32768f], clip.data);
    }

    [Theory]
    [InlineData("not a RIFF WAVE file")]
    [InlineData("unsupported sample format 2 with 16 bits")]
    [InlineData("no sample data")]
    public void A_file_that_is_not_a_readable_wav_gives_no_clip_and_says_why(string expected)
    {
        // The expected message picks the input that should cause it. Cutting the last file at byte
        // 36 keeps a valid format chunk but ends right before the "data" tag.
        var bytes = expected switch
        {
            "not a RIFF WAVE file" => "hello, this is text"u8.ToArray(),
            "unsupported sample format 2 with 16 bits" => Wav(1, 16_000, [1, 2], format: 2),
            _ => Wav(1, 16_000, [1, 2])[..36],
        };
        Assert.Null(WavFile.Decode("x", bytes, out var problem));
        Assert.Equal(expected, problem);
    }
}
