using System.Collections;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// Plays the game's music and sound effects: one source for music and one for interface effects on
/// its own object, the clips in tables indexed by <see cref="EMusic"/> and <see cref="ESfx"/>, the two
/// volumes restored from the settings store, clips played on world objects with common 3D settings,
/// and volume fades. Every operation but <see cref="Init"/> is class-wide and acts on the registered
/// manager.
/// </summary>
public class AudioManager : SceneSingleton<AudioManager>
{
    public const string SFX_VOLUME_KEY = "SfxVolume";
    public const string MUSIC_VOLUME_KEY = "MusicVolume";
    public const float DEFAULT_SFX_VOLUME = 1f;

    /// <summary>
    /// The music volume when none is stored. The options panel shows its own default when the key is
    /// absent (0.5); the two are kept as they are on purpose, so change neither side alone.
    /// </summary>
    public const float DEFAULT_MUSIC_VOLUME = 0.75f;

    /// <summary>The 3D settings every clip played on a world object gets.</summary>
    public AudioSource3DSettings global3DAudioSettings = new();

    /// <summary>The music source.</summary>
    public AudioSource? muiscSource;

    /// <summary>In <see cref="EMusic"/> order.</summary>
    public AudioClip?[] musicClips = [];

    /// <summary>The interface-effect source; its volume is the effects volume of every effect.</summary>
    public AudioSource? sfxSource;

    /// <summary>In <see cref="ESfx"/> order.</summary>
    public AudioClip?[] sfxClips = [];

    /// <summary>
    /// An unset entry of <see cref="musicClips"/> is filled with the game's own music the first time
    /// it is played (the loops take a moment to synthesize, so a scene does not make them all at start).
    /// </summary>
    public bool loadGameMusicOnDemand;

    /// <summary>
    /// Every sound started here writes one line, "Sound: clip from object", when the variable
    /// PIRATECODE_SOUND_LOG is 1 (the window tests listen to the game through it).
    /// </summary>
    public static bool logSounds = Environment.GetEnvironmentVariable("PIRATECODE_SOUND_LOG") == "1";

    private static void LogSound(AudioClip clip, GameObject from)
    {
        if (logSounds) Log.Info($"Sound: {clip.name} from {from.name}.");
    }

    /// <summary>Restores the two volumes from the settings store. A manager without sources gets its own two.</summary>
    public override void Init()
    {
        if (muiscSource == null) muiscSource = AddFlatSource(loop: true);
        if (sfxSource == null) sfxSource = AddFlatSource(loop: false);
        SetSFXVolume(Settings.GetFloat(SFX_VOLUME_KEY, DEFAULT_SFX_VOLUME));
        SetMusicVolume(Settings.GetFloat(MUSIC_VOLUME_KEY, DEFAULT_MUSIC_VOLUME));
    }

    private AudioSource AddFlatSource(bool loop)
    {
        var source = gameObject.AddComponent<AudioSource>();
        source.spatialBlend = 0f;
        source.loop = loop;
        return source;
    }

    /// <summary>
    /// A scene object holding a ready manager: its music and effects sources, the game's effects, and
    /// the game's music, each piece synthesized the first time it is played (once per process; see
    /// <see cref="GameSounds"/>).
    /// </summary>
    public static AudioManager CreateDefault(string objectName = "AudioManager")
    {
        var go = new GameObject(objectName, active: false);
        var manager = go.AddComponent<AudioManager>();
        manager.muiscSource = manager.AddFlatSource(loop: true);
        manager.sfxSource = manager.AddFlatSource(loop: false);
        manager.musicClips = new AudioClip?[Enum.GetValues<EMusic>().Length];
        manager.loadGameMusicOnDemand = true;
        manager.sfxClips = GameSounds.SfxTable();
        go.SetActive(true);
        return manager;
    }

    // ----- volumes -----

    public static void SetSFXVolume(float vol)
    {
        var source = Instance?.sfxSource;
        if (source != null) source.volume = vol;
    }

    public static void SetMusicVolume(float vol)
    {
        var source = Instance?.muiscSource;
        if (source != null) source.volume = vol;
    }

    // ----- music -----

    /// <summary>Starts the music from its beginning on the music source, replacing any music playing.</summary>
    public static void PlayMusic(EMusic music, bool loop)
    {
        var manager = Instance;
        if (manager == null || manager.muiscSource == null) return;
        var table = manager.musicClips;
        var index = (int)music;
        if (manager.loadGameMusicOnDemand && table is not null && index >= 0 && index < table.Length && table[index] is null)
            table[index] = GameSounds.Music(music);
        var clip = Lookup(table, index, music.ToString(), nameof(musicClips));
        if (clip is null) return;
        manager.muiscSource.clip = clip;
        manager.muiscSource.loop = loop;
        manager.muiscSource.Play();
        LogSound(clip, manager.gameObject);
    }

    /// <summary>Stops the music at once (the duration is not used).</summary>
    public static void StopMusic(float fadeduration)
    {
        _ = fadeduration;
        var source = Instance?.muiscSource;
        if (source != null) source.Stop();
    }

    // ----- effects -----

    /// <summary>Plays an interface effect on the effects source; a new effect cuts off the one before.</summary>
    public static void PlaySFX(ESfx sfx)
    {
        var manager = Instance;
        if (manager == null || manager.sfxSource == null) return;
        var clip = Lookup(manager.sfxClips, (int)sfx, sfx.ToString(), nameof(sfxClips));
        if (clip is null) return;
        manager.sfxSource.clip = clip;
        manager.sfxSource.Play();
        LogSound(clip, manager.gameObject);
    }

    /// <summary>Plays an effect from <paramref name="go"/>'s own source (added when it has none), without the 3D settings.</summary>
    public static void PlaySFX(GameObject go, ESfx sfx, bool loop)
    {
        var manager = Instance;
        if (manager == null) return;
        var clip = Lookup(manager.sfxClips, (int)sfx, sfx.ToString(), nameof(sfxClips));
        if (clip is null) return;
        PlayFrom(manager, go, clip, loop, apply3D: false, flat: false);
    }

    /// <summary>Plays a clip from <paramref name="go"/>'s own source (added when it has none) with the common 3D settings.</summary>
    public static void PlayAudioClip(GameObject go, AudioClip? audioClip, bool loop)
    {
        var manager = Instance;
        if (manager == null) return;
        PlayFrom(manager, go, audioClip, loop, apply3D: true, flat: false);
    }

    /// <summary>As <see cref="PlayAudioClip"/>, but flat: the same loudness wherever the listener is.</summary>
    public static void PlayAudioClip2D(GameObject go, AudioClip? audioClip, bool loop)
    {
        var manager = Instance;
        if (manager == null) return;
        PlayFrom(manager, go, audioClip, loop, apply3D: true, flat: true);
    }

    private static void PlayFrom(AudioManager manager, GameObject go, AudioClip? clip, bool loop, bool apply3D, bool flat)
    {
        if (go == null)
        {
            Log.Error("AudioManager: no object to play a sound from.");
            return;
        }
        var source = go.GetComponent<AudioSource>() ?? go.AddComponent<AudioSource>();
        if (apply3D) ApplyGLobal3DAudioSettings(source);
        source.clip = clip;
        source.volume = manager.sfxSource != null ? manager.sfxSource.volume : DEFAULT_SFX_VOLUME;
        source.loop = loop;
        if (flat) source.spatialBlend = 0f;
        source.Play();
        if (clip is not null) LogSound(clip, go);
    }

    /// <summary>Copies the common 3D settings onto the source.</summary>
    public static void ApplyGLobal3DAudioSettings(AudioSource audioSource)
    {
        var manager = Instance;
        if (manager == null || audioSource == null) return;
        (manager.global3DAudioSettings ?? new AudioSource3DSettings()).ApplyTo(audioSource);
    }

    // ----- fades -----

    /// <summary>Fades the source to silence over <paramref name="duration"/> seconds (it is not stopped).</summary>
    public static void FadeOutAudioSource(AudioSource audioSource, float duration)
    {
        var manager = Instance;
        if (manager == null) return;
        manager.StartSequence(FadeAudioSourceSequence(audioSource, 0f, duration));
    }

    /// <summary>
    /// Ramps the source's volume linearly from where it is to <paramref name="endVolume"/> over
    /// <paramref name="duration"/> seconds of game time, one step per frame, and sets
    /// <paramref name="endVolume"/> when the time is up. A source that goes away ends the fade.
    /// </summary>
    public static IEnumerator FadeAudioSourceSequence(AudioSource audioSource, float endVolume, float duration)
    {
        if (audioSource == null) yield break;
        var startVolume = audioSource.volume;
        var t = 0.0;
        // Half a microsecond of slack: float frame times summed up to the duration end on its frame.
        while (duration - t > 5e-7)
        {
            audioSource.volume = MathEx.Lerp(startVolume, endVolume, (float)(t / duration));
            yield return null;
            if (audioSource == null) yield break;
            t += Time.deltaTime;
        }
        audioSource.volume = endVolume;
    }

    private static AudioClip? Lookup(AudioClip?[]? table, int index, string entry, string tableName)
    {
        if (table is null || index < 0 || index >= table.Length)
        {
            Log.Error($"AudioManager: {tableName} has no clip for {entry} ({index}); it holds {table?.Length ?? 0}.");
            return null;
        }
        var clip = table[index];
        if (clip is null) Log.Error($"AudioManager: the clip for {entry} ({index}) in {tableName} is not set.");
        return clip;
    }

    /// <summary>The 3D settings shared by every sound played on a world object.</summary>
    public sealed class AudioSource3DSettings
    {
        public float dopplerLevel = 1f;
        public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
        public float minDistance = 1f;
        public float maxDistance = 500f;

        /// <summary>0 = flat, 1 = fully positional.</summary>
        public float panLevel = 1f;
        public float spread;

        public void ApplyTo(AudioSource source)
        {
            source.dopplerLevel = dopplerLevel;
            source.rolloffMode = rolloffMode;
            source.minDistance = minDistance;
            source.maxDistance = maxDistance;
            source.spatialBlend = panLevel;
            source.spread = spread;
        }
    }
}
