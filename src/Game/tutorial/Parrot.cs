using System.Collections;
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// The parrot of the tutorial dialog, a flat cut-out of turning parts: it blinks now and then,
/// turns its head, sways its body and tail, says one of its calls every 30 to 44 seconds, and opens
/// its beak as loud as the sound it is playing (read at the play position, so headless too).
/// A tutorial line it is saying is never cut by a call: the call waits until the line is over.
/// </summary>
public sealed class Parrot : CachedComponent
{
    /// <summary>One turning part of the figure; every turn is about its local z axis.</summary>
    [Serializable]
    public sealed class Part
    {
        public Transform? transform;

        /// <summary>Torso and tail: the sway's angular frequency (radians per second). Head: the smoothing's velocity.</summary>
        public float rotationSpeeed;

        /// <summary>Torso and tail: the sway's amplitude in degrees. Head: the current target angle.</summary>
        public float maxRotation;

        /// <summary>Added to the tail's sway, in degrees.</summary>
        public float rotationOffset;

        /// <summary>Phase of the sway, in radians.</summary>
        public float delay;

        /// <summary>The current angle of the head, mouth and beak, in degrees.</summary>
        [NonSerialized]
        public float rotation;
    }

    /// <summary>Seconds a waiting call looks again whether the tutorial line has ended.</summary>
    public const float CALL_RETRY = 0.5f;

    public Part eyeLid = new();
    public Part beak = new();
    public Part mouth = new();
    public Part head = new();
    public Part torzo = new();
    public Part tail = new();
    public AudioClip[] audioClips = [];

    private int audioClipIndex;
    private readonly int qSamples = 1024;
    private readonly float[] samples = new float[1024];

    /// <summary>The tutorial line being said, if any.</summary>
    private AudioClip? line;

    /// <summary>How many calls have been said (the next is this modulo the number of calls).</summary>
    public int callsSaid => audioClipIndex;

    /// <summary>Whether the source is saying a tutorial line now.</summary>
    public bool sayingLine => line is not null && cachedAudio is { isPlaying: true } s && ReferenceEquals(s.clip, line);

    protected override void OnEnable()
    {
        GetNewHeadRotation();
        Blink();
        PlayAudio();
    }

    protected override void OnDisable()
    {
        StopAllSequences();
        CancelInvoke();
    }

    public void GetNewHeadRotation()
    {
        head.maxRotation = RandomSource.Range(-20, 20);
        Invoke(nameof(GetNewHeadRotation), RandomSource.Range(1f, 3f));
    }

    public void Blink()
    {
        StartSequence(BlinkSequence(RandomSource.value * 0.25f, 0.25f));
        Invoke(nameof(Blink), RandomSource.Range(3f, 5f));
    }

    /// <summary>Says the next call, unless a tutorial line is being said: then the call waits for its end.</summary>
    public void PlayAudio()
    {
        if (sayingLine)
        {
            Invoke(nameof(PlayAudio), CALL_RETRY);
            return;
        }
        if (audioClips.Length > 0) AudioManager.PlayAudioClip2D(gameObject, audioClips[audioClipIndex % audioClips.Length], false);
        Invoke(nameof(PlayAudio), RandomSource.Range(30, 45));
        audioClipIndex++;
    }

    /// <summary>Says a tutorial line from its start, over whatever the parrot was saying.</summary>
    public void SayLine(AudioClip clip)
    {
        line = clip;
        AudioManager.PlayAudioClip2D(gameObject, clip, false);
    }

    public IEnumerator BlinkSequence(float duration, float pause)
    {
        var lid = eyeLid.transform;
        var t = 0f;
        while (t < duration)
        {
            if (lid is not null) lid.localScale = new Vector3(1f, t / duration, 1f);
            yield return null;
            t += 2f * Time.deltaTime;
        }
        if (lid is not null) lid.localScale = Vector3.One;
        yield return new WaitForSeconds(pause);
        t = 0f;
        while (t < duration)
        {
            if (lid is not null) lid.localScale = new Vector3(1f, 1f - t / duration, 1f);
            yield return null;
            t += 2f * Time.deltaTime;
        }
        if (lid is not null) lid.localScale = Vector3.Zero;
    }

    protected override void Update()
    {
        BeakUpdate();
        head.rotation = Smoothing.CriticalDamp(head.rotation, head.maxRotation, ref head.rotationSpeeed, 0.1f);
        Turn(head, head.rotation);
        Turn(torzo, MathF.Sin(Time.time * torzo.rotationSpeeed + torzo.delay) * torzo.maxRotation);
        Turn(tail, MathF.Sin(Time.time * tail.rotationSpeeed + tail.delay) * tail.maxRotation + tail.rotationOffset);
    }

    public void BeakUpdate()
    {
        var r = GetRMS(0);
        mouth.rotation = MathEx.Lerp(mouth.rotation, r * 180f, 10f * Time.deltaTime);
        beak.rotation = MathEx.Lerp(beak.rotation, r * -180f, 10f * Time.deltaTime);
        Turn(mouth, mouth.rotation);
        Turn(beak, beak.rotation);
    }

    /// <summary>The loudness of what the parrot's source plays now: the root mean square of its latest 1024 samples.</summary>
    public float GetRMS(int channel)
    {
        var source = cachedAudio;
        if (source == null)
        {
            Array.Clear(samples);
            return 0f;
        }
        source!.GetOutputData(samples, channel);
        return AudioSourceOutput.Rms(samples.AsSpan(0, Math.Min(qSamples, samples.Length)));
    }

    private static void Turn(Part part, float angle)
    {
        if (part.transform is not null) part.transform.localEulerAngles = new Vector3(0f, 0f, angle);
    }
}
