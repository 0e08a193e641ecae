using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// The game's sounds, synthesized in code: a clip for every <see cref="EMusic"/> and <see cref="ESfx"/>
/// entry and the effects' own sounds. Each clip is made once per process, on first use, and shared.
/// </summary>
public static class GameSounds
{
    private static readonly object gate = new();
    private static readonly AudioClip?[] music = new AudioClip?[Enum.GetValues<EMusic>().Length];
    private static readonly AudioClip?[] sfx = new AudioClip?[Enum.GetValues<ESfx>().Length];
    private static readonly Dictionary<string, AudioClip> effects = new(StringComparer.Ordinal);

    /// <summary>The clip of a music entry (made on first use).</summary>
    public static AudioClip Music(EMusic entry)
    {
        var index = (int)entry;
        if (index < 0 || index >= music.Length) return AudioClip.Empty(entry.ToString());
        lock (gate) return music[index] ??= MusicClips.Make(entry);
    }

    /// <summary>The clip of an interface effect (made on first use).</summary>
    public static AudioClip Sfx(ESfx entry)
    {
        var index = (int)entry;
        if (index < 0 || index >= sfx.Length) return AudioClip.Empty(entry.ToString());
        lock (gate) return sfx[index] ??= SfxClips.Make(entry);
    }

    /// <summary>Every music clip in <see cref="EMusic"/> order (a new array over the shared clips).</summary>
    public static AudioClip?[] MusicTable() => [.. Enum.GetValues<EMusic>().Select(Music)];

    /// <summary>Every interface effect in <see cref="ESfx"/> order (a new array over the shared clips).</summary>
    public static AudioClip?[] SfxTable() => [.. Enum.GetValues<ESfx>().Select(Sfx)];

    /// <summary>A cannon ball bursting on a ship: a deep boom with a crackling tail.</summary>
    public static AudioClip Explosion => Effect("Explosion", EffectClips.Explosion);

    /// <summary>Something falling into the sea.</summary>
    public static AudioClip Splash => Effect("Splash", EffectClips.Splash);

    /// <summary>Flames crackling; seamless when looped.</summary>
    public static AudioClip FireLoop => Effect("Fire", EffectClips.FireLoop);

    private static AudioClip Effect(string key, Func<AudioClip> make)
    {
        lock (gate)
        {
            if (!effects.TryGetValue(key, out var clip))
            {
                clip = make();
                effects.Add(key, clip);
            }
            return clip;
        }
    }
}
