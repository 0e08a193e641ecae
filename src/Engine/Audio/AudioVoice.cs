namespace PirateCode.Engine;

/// <summary>
/// One sound being played by an <see cref="AudioSource"/>: its main clip (<see cref="AudioSource.Play"/>)
/// or a one-shot (<see cref="AudioSource.PlayOneShot"/>). The engine advances it each frame; a sound
/// backend mirrors it. Everything here is read-only for the backend and is final for the frame once
/// the frame's audio step has run:
/// <list type="bullet">
/// <item>a voice it has not seen before starts at <see cref="position"/> (a new <see cref="id"/> also
/// means "start again": <see cref="AudioSource.Play"/> on a playing source and a seek make new voices);</item>
/// <item>a voice that is no longer listed has ended: <see cref="isFinished"/> is true and
/// <see cref="endedNaturally"/> says whether it ran to its end (let the tail play out) or was stopped (silence it now);</item>
/// <item><see cref="volume"/>, <see cref="pan"/>, <see cref="pitch"/>, <see cref="loop"/> and
/// <see cref="paused"/> are to be applied each frame.</item>
/// </list>
/// </summary>
public sealed class AudioVoice
{
    private static long nextId;

    internal AudioVoice(AudioSource source, AudioClip clip, bool isOneShot, float volumeScale, double position)
    {
        id = Interlocked.Increment(ref nextId);
        this.source = source;
        this.clip = clip;
        this.isOneShot = isOneShot;
        this.volumeScale = volumeScale;
        this.position = position;
    }

    /// <summary>Unique for the life of the process.</summary>
    public long id { get; }

    public AudioSource source { get; }

    public AudioClip clip { get; }

    /// <summary>True for a sound started by <see cref="AudioSource.PlayOneShot"/> (it never loops).</summary>
    public bool isOneShot { get; }

    /// <summary>The volume factor given to <see cref="AudioSource.PlayOneShot"/> (1 for the main voice).</summary>
    public float volumeScale { get; }

    /// <summary>Seconds into the clip (of the clip's own time, so pitch 2 moves it twice as fast).</summary>
    public double position { get; internal set; }

    /// <summary>How many times a looping voice has wrapped to the start.</summary>
    public int loopCount { get; internal set; }

    /// <summary>Loudness to play at, 0..1: source volume × one-shot scale × master volume × distance attenuation (0 when muted).</summary>
    public float volume { get; internal set; }

    /// <summary>Stereo position, -1 (left) .. 0 (centre) .. 1 (right).</summary>
    public float pan { get; internal set; }

    /// <summary>Playback speed factor (1 = normal; 0 holds the sound still).</summary>
    public float pitch { get; internal set; } = 1f;

    public bool loop { get; internal set; }

    /// <summary>True while held: by <see cref="AudioSource.Pause"/>, the listener's pause or the application's pause.</summary>
    public bool paused { get; internal set; }

    public bool isFinished { get; internal set; }

    /// <summary>Once finished: true when the voice ran to the end of its clip, false when it was stopped.</summary>
    public bool endedNaturally { get; internal set; }

    /// <summary>Held by the source's own <see cref="AudioSource.Pause"/>.</summary>
    internal bool userPaused;

    public override string ToString() => $"voice {id} {clip.name} @{position:0.###}s vol {volume:0.###}{(paused ? " paused" : "")}";
}
