namespace PirateCode.Engine;

/// <summary>
/// A sound held in memory as PCM samples: floats in [-1, 1], interleaved by channel
/// (left, right, left, right… for a stereo clip). Clips are made in code (see <see cref="Synth"/>)
/// and played by an <see cref="AudioSource"/>. A backend reads <see cref="data"/> directly; it
/// keys whatever it caches on <see cref="id"/> and <see cref="version"/>, so a clip whose samples
/// are replaced with <see cref="SetData"/> is picked up again.
/// </summary>
public sealed class AudioClip
{
    public const int DEFAULT_SAMPLE_RATE = 44_100;
    public const int MAX_CHANNELS = 2;

    private static int nextId;
    private float[] _data;

    private AudioClip(string name, float[] data, int channels, int sampleRate)
    {
        this.name = name;
        _data = data;
        this.channels = channels;
        frequency = sampleRate;
        id = Interlocked.Increment(ref nextId);
        version = 1;
    }

    public string name { get; set; }

    /// <summary>A number unique to this clip for the life of the process.</summary>
    public int id { get; }

    /// <summary>Grows each time the samples change.</summary>
    public int version { get; private set; }

    /// <summary>Interleaved samples. Treat as read-only; change them through <see cref="SetData"/>.</summary>
    public float[] data => _data;

    public int channels { get; }

    /// <summary>Sample frames per second (44,100 unless the clip was made otherwise).</summary>
    public int frequency { get; }

    /// <summary>Sample frames per second; the same as <see cref="frequency"/>.</summary>
    public int sampleRate => frequency;

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples => _data.Length / channels;

    /// <summary>Length in seconds.</summary>
    public float length => (float)lengthExact;

    internal double lengthExact => (double)samples / frequency;

    /// <summary>
    /// Makes a clip from interleaved samples (copied). Bad arguments do not throw: the fault is
    /// logged as an error and a silent, empty clip of the same name comes back, so a game keeps
    /// running without the sound. A data length that is not a whole number of frames loses the
    /// incomplete last frame (with a warning).
    /// </summary>
    public static AudioClip Create(string name, float[] data, int channels = 1, int sampleRate = DEFAULT_SAMPLE_RATE)
    {
        name ??= "clip";
        string? fault = null;
        if (data is null) fault = "no sample data";
        else if (channels < 1 || channels > MAX_CHANNELS) fault = $"channels must be 1 or 2, not {channels}";
        else if (sampleRate < 1_000 || sampleRate > 192_000) fault = $"sample rate must be 1,000–192,000 Hz, not {sampleRate}";
        if (fault is not null)
        {
            Log.Error($"AudioClip '{name}' not created: {fault}. An empty clip is used instead.");
            return Empty(name);
        }

        var whole = data!.Length - data.Length % channels;
        if (whole != data.Length)
            Log.Warning($"AudioClip '{name}': {data.Length} samples is not a whole number of {channels}-channel frames; the last {data.Length - whole} dropped.");
        var copy = new float[whole];
        Array.Copy(data, copy, whole);
        Sanitize(copy);
        return new AudioClip(name, copy, channels, sampleRate);
    }

    /// <summary>A clip with no samples: playing it ends at once.</summary>
    public static AudioClip Empty(string name = "empty") => new(name, [], 1, DEFAULT_SAMPLE_RATE);

    /// <summary>Replaces the samples (copied; same channel count and rate). Returns false, with a logged error, on a bad array.</summary>
    public bool SetData(float[] newData)
    {
        if (newData is null || newData.Length % channels != 0)
        {
            Log.Error($"AudioClip '{name}': SetData needs a whole number of {channels}-channel frames.");
            return false;
        }
        var copy = (float[])newData.Clone();
        Sanitize(copy);
        _data = copy;
        version++;
        return true;
    }

    /// <summary>Non-finite samples become 0 and everything is clamped to [-1, 1], so that no backend is handed a value it cannot play.</summary>
    private static void Sanitize(float[] samples)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            samples[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
    }

    public override string ToString() => $"{name} ({channels} ch, {frequency} Hz, {length:0.###} s)";
}
