using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>The interface effects: short, distinct and friendly.</summary>
internal static class SfxClips
{
    public static AudioClip Make(ESfx entry) => entry switch
    {
        ESfx.UI_AddCommand => Pop("UI_AddCommand", 380f, 980f),
        ESfx.UI_RemoveCommand => Pop("UI_RemoveCommand", 900f, 320f),
        ESfx.UI_Click => Rename(Synth.Click(), "UI_Click"),
        ESfx.UI_Trash => Trash(),
        ESfx.UI_MapToggle => Whoosh(),
        ESfx.UI_TypeWriter => TypeWriter(),
        ESfx.UI_TutorialBell => Synth.ToClip("UI_TutorialBell", SoundKit.Bell(1318.5f, 1.3f)),
        ESfx.UI_Parrot => Parrot(),
        ESfx.UI_Coin => Rename(Synth.Coin(), "UI_Coin"),
        ESfx.UI_SlotMachine => SlotMachine(),
        ESfx.UI_ClockTimer => ClockTimer(),
        _ => AudioClip.Empty(entry.ToString()),
    };

    private static AudioClip Rename(AudioClip clip, string name)
    {
        clip.name = name;
        return clip;
    }

    /// <summary>A round bubble "pop" gliding between two pitches (up: a card goes in; down: it comes out).</summary>
    private static AudioClip Pop(string name, float from, float to)
    {
        var track = new SynthTrack();
        track.Add(0f, Synth.Tone(Waveform.Sine, from, 0.09f, new Envelope(0.002f, 0.09f, 0.1f, 0.04f), slideTo: to));
        track.Add(0f, Synth.Tone(Waveform.Triangle, from * 2f, 0.05f, new Envelope(0.001f, 0.05f, 0f, 0.03f), slideTo: to * 2f, volume: 0.25f));
        return track.ToClip(name);
    }

    /// <summary>A paper-and-tin crunch: a handful of rough noise grains.</summary>
    private static AudioClip Trash()
    {
        var track = new SynthTrack();
        for (var i = 0; i < 7; i++)
        {
            var grain = Synth.Noise(0.05f + 0.01f * (i % 3), new Envelope(0.001f, 0.03f, 0.2f, 0.02f), 60 + i, 0.8f - 0.07f * i);
            track.Add(i * 0.045f, Synth.LowPass(grain, 2600f - 200f * i, 900f));
        }
        track.Add(0f, Synth.Tone(Waveform.Square, 110f, 0.08f, new Envelope(0.001f, 0.08f, 0f, 0.04f), slideTo: 70f, volume: 0.3f));
        return track.ToClip("UI_Trash");
    }

    /// <summary>A soft rush of air that swells and fades (a map unrolling).</summary>
    private static AudioClip Whoosh()
    {
        var noise = Synth.Noise(0.55f, new Envelope(0.22f, 0.1f, 0.8f, 0.25f), 71);
        Synth.LowPass(noise, 350f, 2800f);
        return Synth.ToClip("UI_MapToggle", Synth.HighPass(noise, 200f));
    }

    /// <summary>A crisp typewriter key.</summary>
    private static AudioClip TypeWriter()
    {
        var track = new SynthTrack();
        track.Add(0f, Synth.HighPass(Synth.Noise(0.018f, new Envelope(0.0005f, 0.008f, 0f, 0.008f), 81, 0.9f), 2500f));
        track.Add(0.004f, Synth.Tone(Waveform.Square, 2400f, 0.006f, new Envelope(0.0005f, 0.006f, 0f, 0.006f), volume: 0.15f));
        return track.ToClip("UI_TypeWriter");
    }

    /// <summary>A cheeky two-syllable parrot squawk ("raa-ak!").</summary>
    private static AudioClip Parrot()
    {
        var track = new SynthTrack();
        var first = Synth.Tone(Waveform.Saw, 900f, 0.16f, new Envelope(0.01f, 0.05f, 0.8f, 0.04f), slideTo: 1300f, vibratoHz: 38f, vibratoSemitones: 1.5f);
        track.Add(0f, Synth.HighPass(Synth.LowPass(first, 3500f), 600f));
        var second = Synth.Tone(Waveform.Saw, 1400f, 0.12f, new Envelope(0.005f, 0.04f, 0.7f, 0.05f), slideTo: 800f, vibratoHz: 45f, vibratoSemitones: 2f);
        track.Add(0.2f, Synth.HighPass(Synth.LowPass(second, 3800f), 600f));
        track.Add(0f, Synth.HighPass(Synth.Noise(0.3f, new Envelope(0.01f, 0.1f, 0.3f, 0.1f), 91, 0.15f), 2000f));
        return track.ToClip("UI_Parrot");
    }

    /// <summary>A slot machine rolling: quick ticks climbing in pitch, ending on a bright ring.</summary>
    private static AudioClip SlotMachine()
    {
        var track = new SynthTrack();
        const int ticks = 16;
        for (var i = 0; i < ticks; i++)
        {
            var note = Synth.MidiToFrequency(72 + (i % 4) * 2 + i / 4 * 2);
            track.Add(i * 0.055f, Synth.Tone(Waveform.Square, note, 0.03f, new Envelope(0.001f, 0.03f, 0f, 0.02f), volume: 0.35f, duty: 0.25f));
            track.Add(i * 0.055f, SoundKit.Knock(1500f, 0.2f));
        }
        track.Add(ticks * 0.055f, SoundKit.Bell(1760f, 0.5f, 0.5f));
        return track.ToClip("UI_SlotMachine");
    }

    /// <summary>One second of a clock: tick, then a lower tock half a second later (it loops as a clock).</summary>
    private static AudioClip ClockTimer()
    {
        var track = SynthTrack.Loop(1f);
        track.Add(0f, SoundKit.Knock(1800f, 0.8f));
        track.Add(0.5f, SoundKit.Knock(1300f, 0.7f));
        return track.ToClip("UI_ClockTimer");
    }
}
