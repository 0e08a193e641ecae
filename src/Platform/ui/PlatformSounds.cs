using PirateCode.Engine;

namespace Vorla.Framework.UI;

/// <summary>
/// The platform's own sounds, synthesized once on first use: soft pops for panels, a key tick, a
/// button click, the four alert sounds (a bubbling progress loop, a rising "ding" for success, a
/// gentle falling "bonk" for an error, a single chime for a plain message), and the splash's
/// jingle and sparkle. Bright and round, never harsh: they are heard by small children.
/// </summary>
public static class PlatformSounds
{
    private static Dictionary<string, AudioClip>? clips;

    static PlatformSounds() => EngineState.RegisterReset(static () => clips = null);

    private static AudioClip Get(string name, Func<AudioClip> make)
    {
        clips ??= [];
        if (!clips.TryGetValue(name, out var clip)) clips[name] = clip = make();
        return clip;
    }

    private static float F(string note) => Synth.MidiToFrequency(Synth.Note(note));

    public static AudioClip popIn => Get("Platform Pop In", () =>
        Synth.ToClip("Platform Pop In", Synth.Normalize(Synth.Tone(Waveform.Sine, 420f, 0.09f, new Envelope(0.003f, 0.09f, 0f, 0.05f), slideTo: 900f, volume: 0.6f), 0.5f)));

    public static AudioClip popOut => Get("Platform Pop Out", () =>
        Synth.ToClip("Platform Pop Out", Synth.Normalize(Synth.Tone(Waveform.Sine, 820f, 0.09f, new Envelope(0.003f, 0.09f, 0f, 0.05f), slideTo: 360f, volume: 0.6f), 0.45f)));

    public static AudioClip key => Get("Platform Key", () =>
    {
        var track = new SynthTrack();
        track.Add(0f, Synth.Tone(Waveform.Triangle, 1500f, 0.01f, new Envelope(0.0005f, 0.02f, 0f, 0.02f), volume: 0.35f));
        return track.ToClip("Platform Key");
    });

    public static AudioClip click => Get("Platform Click", () =>
    {
        var track = new SynthTrack();
        track.Add(0f, Synth.Tone(Waveform.Sine, 700f, 0.03f, new Envelope(0.001f, 0.05f, 0f, 0.04f), slideTo: 1000f, volume: 0.5f));
        return track.ToClip("Platform Click");
    });

    /// <summary>A soft bubbling of three notes, one second long, seamless when looped.</summary>
    public static AudioClip progress => Get("Alert Progress", () =>
    {
        var track = SynthTrack.Loop(1f);
        var env = new Envelope(0.01f, 0.12f, 0f, 0.08f);
        track.AddNotes(0f, "E5:1 G5:1 B5:1 G5:1", 0.25f, Waveform.Sine, env, 0.22f);
        return track.ToClip("Alert Progress");
    });

    public static AudioClip success => Get("Alert Success", () =>
    {
        var track = new SynthTrack();
        track.Add(0f, Synth.Tone(Waveform.Sine, F("C6"), 0.05f, new Envelope(0.002f, 0.25f, 0f, 0.2f), volume: 0.45f));
        track.Add(0.11f, Synth.Tone(Waveform.Sine, F("G6"), 0.05f, new Envelope(0.002f, 0.5f, 0f, 0.4f), volume: 0.45f));
        track.Add(0.11f, Synth.Tone(Waveform.Triangle, F("G5"), 0.05f, new Envelope(0.002f, 0.4f, 0f, 0.3f), volume: 0.2f));
        return track.ToClip("Alert Success");
    });

    public static AudioClip error => Get("Alert Error", () =>
    {
        var track = new SynthTrack();
        track.Add(0f, Synth.Tone(Waveform.Triangle, F("E4"), 0.1f, new Envelope(0.004f, 0.15f, 0.3f, 0.1f), volume: 0.45f));
        track.Add(0.16f, Synth.Tone(Waveform.Triangle, F("C4"), 0.18f, new Envelope(0.004f, 0.3f, 0.2f, 0.2f), slideTo: F("B3"), volume: 0.45f));
        return track.ToClip("Alert Error");
    });

    public static AudioClip plain => Get("Alert Plain", () =>
    {
        var track = new SynthTrack();
        track.Add(0f, Synth.Tone(Waveform.Sine, F("A5"), 0.05f, new Envelope(0.002f, 0.5f, 0f, 0.4f), volume: 0.4f));
        track.Add(0f, Synth.Tone(Waveform.Sine, F("A6"), 0.05f, new Envelope(0.002f, 0.25f, 0f, 0.2f), volume: 0.1f));
        return track.ToClip("Alert Plain");
    });

    /// <summary>The splash's jingle: a bright rising figure that lands as the logo is fully shown (about 1.2 s).</summary>
    public static AudioClip jingle => Get("Splash Jingle", () =>
    {
        var track = new SynthTrack();
        var bell = new Envelope(0.003f, 0.35f, 0.1f, 0.35f);
        track.AddNotes(0f, "C5:1 E5:1 G5:1 C6:4", 0.14f, Waveform.Sine, bell, 0.45f);
        track.AddNotes(0f, "C5:1 E5:1 G5:1 C6:4", 0.14f, Waveform.Triangle, bell, 0.15f);
        track.AddNotes(0.42f, "C4+G4+E5:4", 0.14f, Waveform.Triangle, Envelope.Organ, 0.18f);
        return track.ToClip("Splash Jingle");
    });

    /// <summary>A sparkle of quick high notes, heard when the wipe ends.</summary>
    public static AudioClip sparkle => Get("Splash Sparkle", () =>
    {
        var track = new SynthTrack();
        string[] notes = ["G6", "C7", "E7", "G7", "C8"];
        for (var i = 0; i < notes.Length; i++)
            track.Add(i * 0.045f, Synth.Tone(Waveform.Sine, F(notes[i]), 0.02f, new Envelope(0.001f, 0.25f, 0f, 0.25f), volume: 0.22f));
        return track.ToClip("Splash Sparkle");
    });
}
