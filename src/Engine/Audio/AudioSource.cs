using System.Numerics;

namespace PirateCode.Engine;

/// <summary>
/// Plays sound clips from a scene object: one main clip (<see cref="Play"/>, optionally looping)
/// and any number of overlapping one-shots (<see cref="PlayOneShot"/>). Playback is kept by the
/// engine, frame by frame, in real time × <see cref="pitch"/>, so <see cref="isPlaying"/> and
/// <see cref="time"/> are exact with or without a sound device. A source stops when it is disabled,
/// its object deactivated or destroyed.
/// <para>
/// <see cref="playOnAwake"/> defaults to false: a component added outside a build runs its enabling
/// step before a builder could set <see cref="clip"/>. Set it (and the clip) inside a build
/// (<see cref="World.BeginBuild"/> … <see cref="World.EndBuild"/>, as scene builders and templates
/// do) and the source starts when it is first enabled, and again each time it is re-enabled.
/// </para>
/// <para>
/// <see cref="clip"/>, <see cref="loop"/> and the mix settings are read when needed: a new clip is
/// heard on the next <see cref="Play"/>; loop, volume, pitch, pan and the 3D settings act at once.
/// <see cref="dopplerLevel"/> and <see cref="spread"/> are kept for settings that copy them and have
/// no audible effect.
/// </para>
/// </summary>
public class AudioSource : Component
{
    /// <summary>At most this many one-shots sound at once on one source; a further one cuts off the oldest.</summary>
    public const int MAX_ONE_SHOTS = 32;

    /// <summary>The main clip, played by <see cref="Play"/>.</summary>
    public AudioClip? clip;

    /// <summary>0..1.</summary>
    public float volume = 1f;

    /// <summary>Playback speed (2 = twice as fast and an octave up). Values below 0 count as 0, which holds the sound still.</summary>
    public float pitch = 1f;

    /// <summary>The main clip starts again from the beginning when it ends (one-shots never loop).</summary>
    public bool loop;

    /// <summary>Start the main clip when the source becomes enabled (see the class notes for why this defaults to false).</summary>
    public bool playOnAwake;

    /// <summary>Silences the source; playback goes on.</summary>
    public bool mute;

    /// <summary>Stereo position of a flat sound, -1 (left) .. 1 (right).</summary>
    public float panStereo;

    /// <summary>0 = flat (2D, same loudness everywhere) .. 1 = fully positional (3D, fades with distance to the listener and pans by direction).</summary>
    public float spatialBlend;

    /// <summary>Within this distance a positional sound is at full volume.</summary>
    public float minDistance = 1f;

    /// <summary>Where the fall-off ends (silence for linear, a floor for logarithmic).</summary>
    public float maxDistance = 500f;

    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;

    /// <summary>Kept for settings that copy it; no audible effect.</summary>
    public float dopplerLevel = 1f;

    /// <summary>Kept for settings that copy it; no audible effect.</summary>
    public float spread;

    /// <summary>Keep playing while <see cref="AudioListener.pause"/> is set (for menus over a paused game).</summary>
    public bool ignoreListenerPause;

    /// <summary>Ignore <see cref="AudioListener.volume"/>.</summary>
    public bool ignoreListenerVolume;

    private readonly List<AudioVoice> voices = [];
    private AudioVoice? main;

    internal List<AudioVoice> voicesList => voices;

    /// <summary>The voices now sounding (main first, when there is one), paused ones included.</summary>
    public IReadOnlyList<AudioVoice> activeVoices => voices;

    /// <summary>True while the main clip or a one-shot plays; false once they end, after <see cref="Stop"/> and while <see cref="Pause"/>d. A listener pause does not change it.</summary>
    public bool isPlaying
    {
        get
        {
            foreach (var v in voices)
                if (!v.userPaused) return true;
            return false;
        }
    }

    /// <summary>
    /// Seconds into the main clip (0 when there is none). Setting it while the main clip plays or is
    /// paused moves playback there (clamped to the clip); with no main clip playing it has no effect.
    /// </summary>
    public float time
    {
        get => main is null ? 0f : (float)main.position;
        set
        {
            if (main is null || !float.IsFinite(value)) return;
            var len = main.clip.lengthExact;
            var to = Math.Clamp((double)value, 0.0, Math.Max(0.0, len - 1.0 / main.clip.frequency));
            // A new voice: the backend starts again from the new position.
            var moved = new AudioVoice(this, main.clip, false, 1f, to) { userPaused = main.userPaused, loopCount = main.loopCount };
            Replace(main, moved, endedNaturally: false);
            main = moved;
            Mix(moved, AudioSystem.Ear.Of(AudioSystem.ActiveListener(gameObject.world)), gameObject.world.isPaused);
        }
    }

    /// <summary>Sample frames into the main clip.</summary>
    public int timeSamples => main is null ? 0 : (int)(main.position * main.clip.frequency);

    /// <summary>Starts <see cref="clip"/> from the beginning; a main clip already playing (or paused) is replaced. One-shots go on.</summary>
    public void Play()
    {
        if (!CanPlay(clip, nameof(Play))) return;
        if (main is not null) { Finish(main, endedNaturally: false); main = null; }
        if (clip!.samples == 0) return;
        main = new AudioVoice(this, clip, false, 1f, 0.0);
        voices.Insert(0, main);
        Mix(main, AudioSystem.Ear.Of(AudioSystem.ActiveListener(gameObject.world)), gameObject.world.isPaused);
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once over whatever this source plays, at <paramref name="volumeScale"/> × the source's volume.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (!CanPlay(oneShotClip, nameof(PlayOneShot))) return;
        if (oneShotClip!.samples == 0) return;
        var oneShots = 0;
        AudioVoice? oldest = null;
        foreach (var v in voices)
        {
            if (!v.isOneShot) continue;
            oneShots++;
            oldest ??= v;
        }
        if (oneShots >= MAX_ONE_SHOTS && oldest is not null) Finish(oldest, endedNaturally: false);
        var scale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 0f;
        var voice = new AudioVoice(this, oneShotClip, true, scale, 0.0);
        voices.Add(voice);
        Mix(voice, AudioSystem.Ear.Of(AudioSystem.ActiveListener(gameObject.world)), gameObject.world.isPaused);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        foreach (var v in voices.ToArray()) Finish(v, endedNaturally: false);
        main = null;
    }

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause()
    {
        foreach (var v in voices) { v.userPaused = true; v.paused = true; }
    }

    /// <summary>Goes on from where <see cref="Pause"/> held it.</summary>
    public void UnPause()
    {
        foreach (var v in voices) v.userPaused = false;
    }

    protected internal override void OnEnable()
    {
        AudioSystem.Register(this);
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    private bool CanPlay(AudioClip? what, string operation)
    {
        if (!isActiveAndEnabled)
        {
            Log.Warning($"AudioSource.{operation} on '{(gameObject is null ? "?" : name)}': the source is disabled or its object inactive; nothing plays.");
            return false;
        }
        if (what is null)
        {
            Log.Warning($"AudioSource.{operation} on '{name}': no clip; nothing plays.");
            return false;
        }
        return true;
    }

    private void Finish(AudioVoice voice, bool endedNaturally)
    {
        voice.isFinished = true;
        voice.endedNaturally = endedNaturally;
        voices.Remove(voice);
    }

    private void Replace(AudioVoice old, AudioVoice with, bool endedNaturally)
    {
        var index = voices.IndexOf(old);
        old.isFinished = true;
        old.endedNaturally = endedNaturally;
        if (index >= 0) voices[index] = with;
        else voices.Insert(0, with);
    }

    /// <summary>One frame of this source's playback (see <see cref="AudioSystem.Advance"/>).</summary>
    internal void AdvanceVoices(float dt, bool applicationPaused, AudioSystem.Ear ear)
    {
        var speed = float.IsFinite(pitch) ? MathF.Max(pitch, 0f) : 0f;
        var listenerHold = AudioSystem.listenerPaused && !ignoreListenerPause;
        for (var i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            var held = v.userPaused || listenerHold || applicationPaused;
            if (!held && speed > 0f)
            {
                v.position += (double)dt * speed;
                var len = v.clip.lengthExact;
                // Within half a sample of the end counts as the end.
                if (v.position >= len - 0.5 / v.clip.frequency)
                {
                    if (!v.isOneShot && loop && len > 0.0)
                    {
                        var wraps = Math.Floor(v.position / len);
                        v.position -= wraps * len;
                        if (v.position >= len - 0.5 / v.clip.frequency) { v.position = 0.0; wraps++; }
                        v.loopCount += (int)Math.Max(1.0, wraps);
                    }
                    else
                    {
                        Finish(v, endedNaturally: true);
                        if (ReferenceEquals(v, main)) main = null;
                        i--;
                        continue;
                    }
                }
            }
            Mix(v, ear, applicationPaused);
        }
    }

    /// <summary>Works out what the backend should play for <paramref name="v"/> this frame.</summary>
    private void Mix(AudioVoice v, AudioSystem.Ear ear, bool applicationPaused)
    {
        v.loop = !v.isOneShot && loop;
        v.pitch = float.IsFinite(pitch) ? MathF.Max(pitch, 0f) : 0f;
        v.paused = v.userPaused || applicationPaused || (AudioSystem.listenerPaused && !ignoreListenerPause);

        var blend = float.IsFinite(spatialBlend) ? Math.Clamp(spatialBlend, 0f, 1f) : 0f;
        var gain3D = 1f;
        var pan3D = 0f;
        if (blend > 0f && ear.present)
        {
            var offset = transform.position - ear.position;
            var distance = offset.Length();
            gain3D = AudioSystem.Attenuation(rolloffMode, distance, minDistance, maxDistance);
            if (distance > 1e-4f)
            {
                var local = Vector3.Transform(offset / distance, ear.inverseRotation);
                pan3D = Math.Clamp(local.X, -1f, 1f);
            }
        }

        var flatPan = float.IsFinite(panStereo) ? Math.Clamp(panStereo, -1f, 1f) : 0f;
        v.pan = flatPan + (pan3D - flatPan) * blend;

        var baseVolume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        var master = ignoreListenerVolume ? 1f : AudioSystem.masterVolume;
        var attenuation = 1f + (gain3D - 1f) * blend;
        v.volume = mute ? 0f : baseVolume * v.volumeScale * master * attenuation;
    }
}
