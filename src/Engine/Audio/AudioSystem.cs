using System.Numerics;

namespace PirateCode.Engine;

/// <summary>
/// The engine's side of sound: keeps the enabled sources and listeners, advances every voice once
/// per frame by real (unscaled) time × pitch, and works out what a backend should hear (volume with
/// the master volume and distance attenuation, pan). The frame loop calls <see cref="Advance"/> right
/// after the after-update calls; a sound backend then reads <see cref="CollectVoices"/>. No device is
/// needed for any of it, so game logic and tests see playback state exactly.
/// </summary>
public static class AudioSystem
{
    private static readonly List<AudioSource> sources = [];
    private static readonly List<AudioListener> listeners = [];
    private static float _masterVolume = 1f;

    static AudioSystem() => EngineState.RegisterReset(Reset);

    internal static float masterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal static bool listenerPaused { get; set; }

    internal static void Register(AudioSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    internal static void Unregister(AudioSource source) => sources.Remove(source);

    internal static void Register(AudioListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    internal static void Unregister(AudioListener listener) => listeners.Remove(listener);

    /// <summary>The listener that hears the world: the first enabled one (there should be one, on the active camera or the player).</summary>
    public static AudioListener? ActiveListener(World world)
    {
        foreach (var l in listeners)
            if (l.isActiveAndEnabled && l.gameObject.world == world) return l;
        return null;
    }

    /// <summary>
    /// One frame of playback: every voice of every enabled source of <paramref name="world"/> moves on by
    /// <paramref name="unscaledDeltaTime"/> × pitch unless it is held (source paused, listener paused and
    /// not ignored, application paused); voices that reach the end of their clip wrap (looping main voice)
    /// or end. Then volume and pan are worked out for the backend.
    /// </summary>
    internal static void Advance(World world, float unscaledDeltaTime)
    {
        if (sources.Count == 0) return;
        var dt = float.IsFinite(unscaledDeltaTime) && unscaledDeltaTime > 0f ? unscaledDeltaTime : 0f;
        var ear = Ear.Of(ActiveListener(world));
        // Advancing never enables or disables a source, so the list stays as it is during the loop.
        foreach (var source in sources)
        {
            if (source.gameObject.world != world || !source.isActiveAndEnabled) continue;
            source.AdvanceVoices(dt, world.isPaused, ear);
        }
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with every voice now sounding in <paramref name="world"/>, paused ones included.</summary>
    public static void CollectVoices(World world, List<AudioVoice> into)
    {
        into.Clear();
        foreach (var source in sources)
        {
            if (source.gameObject.world != world || !source.isActiveAndEnabled) continue;
            into.AddRange(source.voicesList);
        }
    }

    /// <summary>Gain of a fully positional sound at <paramref name="distance"/> from the listener.</summary>
    public static float Attenuation(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        var min = MathF.Max(minDistance, 0.0001f);
        var max = MathF.Max(maxDistance, min);
        if (!float.IsFinite(distance)) return 0f;
        if (distance <= min) return 1f;
        return mode switch
        {
            // Falls off with 1/distance from the minimum distance and holds its value beyond the maximum.
            AudioRolloffMode.Logarithmic => min / MathF.Min(distance, max),
            // Straight down from 1 at the minimum distance to 0 at the maximum.
            _ => max <= min ? 0f : MathF.Max(0f, 1f - (distance - min) / (max - min)),
        };
    }

    private static void Reset()
    {
        sources.Clear();
        listeners.Clear();
        _masterVolume = 1f;
        listenerPaused = false;
    }

    /// <summary>Where the listener is and which way is its right.</summary>
    internal readonly struct Ear
    {
        public readonly bool present;
        public readonly Vector3 position;
        public readonly Quaternion inverseRotation;

        private Ear(Vector3 position, Quaternion rotation)
        {
            present = true;
            this.position = position;
            inverseRotation = Quaternion.Inverse(rotation);
        }

        public static Ear Of(AudioListener? listener)
            => listener == null ? default : new Ear(listener!.transform.position, listener.transform.rotation);
    }
}

/// <summary>How a positional sound fades with distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to the minimum distance, then minimum / distance (held beyond the maximum).</summary>
    Logarithmic = 0,

    /// <summary>Full volume up to the minimum distance, then straight down to silence at the maximum.</summary>
    Linear = 1,
}
