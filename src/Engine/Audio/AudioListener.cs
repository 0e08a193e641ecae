namespace PirateCode.Engine;

/// <summary>
/// The ears of the world, on the active camera or the player: positional sounds fade with their
/// distance to it and pan by their direction from it. One per scene; with none, positional sounds
/// play at full volume, centred. The class-wide <see cref="volume"/> and <see cref="pause"/> act on
/// every source and go back to 1 and false when the engine state is reset.
/// </summary>
public class AudioListener : Component
{
    /// <summary>Master volume, 0..1 (default 1), for every source that does not ignore it.</summary>
    public static float volume
    {
        get => AudioSystem.masterVolume;
        set => AudioSystem.masterVolume = value;
    }

    /// <summary>Holds every source that does not ignore the listener's pause (default false).</summary>
    public static bool pause
    {
        get => AudioSystem.listenerPaused;
        set => AudioSystem.listenerPaused = value;
    }

    protected internal override void OnEnable() => AudioSystem.Register(this);

    protected internal override void OnDisable() => AudioSystem.Unregister(this);
}
