/*
 * Builds each piece of game music in code as a clip, by mixing note strings with drum and bell
 * hits. Make picks the builder for an EMusic entry; the builder opens a track, lays voices and
 * percussion on it at offsets in seconds, and turns it into a named clip. The menu and level
 * pieces use SynthTrack.Loop with a length of whole bars, the jingles a plain SynthTrack. Nothing
 * is cached here: GameSounds.Music calls Make under its lock and keeps the result. In a note
 * string the number after a colon is a length in steps, and voices that run together must add up
 * to the same count.
 */
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// The game's music: seamless loops for the menus and the three level themes (each its own mood),
/// a jingle for the goal, a sad phrase for a loss, and a fanfare per performance grade, each grander
/// than the one before.
/// </summary>
internal static class MusicClips
{
    /// <summary>
    /// Shared by MainMenu, GoalFound and the three grade fanfares, so a change here alters the tune
    /// voice of all five.
    /// </summary>
    private static readonly Envelope lead = new(0.008f, 0.1f, 0.6f, 0.08f);
    private static readonly Envelope accordion = new(0.02f, 0.05f, 0.85f, 0.05f);
    /// <summary>
    /// Shapes the short chords between the bass notes in both MainMenu and WharfTheme.
    /// </summary>
    private static readonly Envelope offbeat = new(0.004f, 0.07f, 0.2f, 0.04f);
    private static readonly Envelope musicBox = new(0.002f, 0.5f, 0f, 0.4f);
    private static readonly Envelope marimba = new(0.002f, 0.22f, 0f, 0.15f);

    /// <summary>
    /// An entry without an arm still gets a clip, an empty one carrying its name, so GameSounds can
    /// store the result like any other. A new EMusic value stays silent until it has an arm here.
    /// </summary>
    public static AudioClip Make(EMusic entry) => entry switch
    {
        EMusic.MainMenu => MainMenu(),
        EMusic.LevelSelect => LevelSelect(),
        EMusic.ActionTheme => ActionTheme(),
        EMusic.WharfTheme => WharfTheme(),
        EMusic.IslandTheme => IslandTheme(),
        EMusic.GoalFound => GoalFound(),
        EMusic.Death => Death(),
        EMusic.PerformancePassable => PerformancePassable(),
        EMusic.PerformanceGood => PerformanceGood(),
        EMusic.PerformanceExcelent => PerformanceExcelent(),
        _ => AudioClip.Empty(entry.ToString()),
    };

    /// <summary>A bright, jaunty sea song in D major: the adventure is about to begin.</summary>
    private static AudioClip MainMenu()
    {
        const float eighth = 0.2f;
        // Eight bars of eight eighths: 64 * 0.2 = 12.8 seconds. The tune's lengths add up to 64 as
        // well; changing one note's length means taking the difference from another, or the tune
        // drifts against the bars laid by the loop below.
        var track = SynthTrack.Loop(64 * eighth);
        track.AddNotes(0f,
            "D5:2 F#5:1 A5:1 A5:2 F#5:2  G5:2 B5:1 G5:1 E5:2 D5:2  C#5:2 E5:1 A5:1 G5:2 E5:2  F#5:2 E5:1 D5:1 D5:4  " +
            "A4:1 D5:1 F#5:2 A5:2 F#5:1 A5:1  B5:2 A5:1 G5:1 E5:4  A4:1 C#5:1 E5:2 G5:2 F#5:1 E5:1  D5:6 R:2",
            eighth, Waveform.Square, lead, 0.4f, duty: 0.3f);
        // Four bars of harmony, played twice by bar % 4. Bass and chord are read with the same
        // index, so the two arrays must keep equal length and order.
        string[] bass = ["D3:2 A2:2 D3:2 A2:2", "G2:2 D3:2 G2:2 D3:2", "A2:2 E3:2 A2:2 E3:2", "D3:2 A2:2 D3:2 A2:2"];
        string[] chord = ["F#4+A4", "G4+B4", "E4+A4", "F#4+A4"];
        for (var bar = 0; bar < 8; bar++)
        {
            // Start of the bar in seconds: bar 3 begins at 3 * 8 * 0.2 = 4.8.
            var at = bar * 8 * eighth;
            track.AddNotes(at, bass[bar % 4], eighth, Waveform.Triangle, Envelope.Pluck, 0.9f);
            // Rests on the even eighths put the chords on 1, 3, 5 and 7, between the bass notes
            // that start on 0, 2, 4 and 6.
            track.AddNotes(at, $"R:1 {chord[bar % 4]}:1 R:1 {chord[bar % 4]}:1 R:1 {chord[bar % 4]}:1 R:1 {chord[bar % 4]}:1",
                eighth, Waveform.Square, offbeat, 0.12f);
            track.Add(at, SoundKit.Kick(0.6f));
            track.Add(at + 4 * eighth, SoundKit.Kick(0.5f));
            // The seed differs for each tap, 100 to 163 over the loop, so the noise is not the
            // same grain repeated, yet the clip comes out alike on each run. Even eighths are
            // louder and mark the pulse.
            for (var e = 0; e < 8; e++) track.Add(at + e * eighth, SoundKit.Tap(100 + bar * 8 + e, e % 2 == 0 ? 0.16f : 0.1f));
        }
        return track.ToClip("Music MainMenu");
    }

    /// <summary>A calm music box in F major, three beats to the bar: choosing where to sail.</summary>
    private static AudioClip LevelSelect()
    {
        const float eighth = 0.23f;
        // Eight bars of three beats are 48 eighths, 48 * 0.23 = 11.04 seconds.
        var track = SynthTrack.Loop(48 * eighth);
        track.AddNotes(0f,
            "A5:3 G5:1 F5:2  G5:3 E5:1 C5:2  F5:2 A5:2 D6:2  D6:3 C6:1 Bb5:2  " +
            "A5:2 F5:2 C5:2  E5:2 G5:2 C6:2  Bb5:3 A5:1 G5:2  F5:6",
            eighth, Waveform.Sine, musicBox, 0.5f, gate: 0.5f);
        // The same tune again, 12 semitones up and much quieter, as a shimmer over the first
        // voice. The two strings must be edited together or the octaves part.
        track.AddNotes(0f,
            "A5:3 G5:1 F5:2  G5:3 E5:1 C5:2  F5:2 A5:2 D6:2  D6:3 C6:1 Bb5:2  " +
            "A5:2 F5:2 C5:2  E5:2 G5:2 C6:2  Bb5:3 A5:1 G5:2  F5:6",
            eighth, Waveform.Triangle, musicBox, 0.12f, transpose: 12, gate: 0.4f);
        // These notes carry no length and count one eighth each: six to a bar, 48 in all, which
        // fills the loop exactly.
        track.AddNotes(0f,
            "F3 C4 F4 A4 F4 C4  C3 G3 C4 E4 C4 G3  D3 A3 D4 F4 D4 A3  Bb2 F3 Bb3 D4 Bb3 F3  " +
            "F3 C4 F4 A4 F4 C4  C3 G3 C4 E4 C4 G3  Bb2 F3 D4 C3 G3 E4  F3 C4 F4 A4 F4 C4",
            eighth, Waveform.Triangle, Envelope.Pluck, 0.3f);
        return track.ToClip("Music LevelSelect");
    }

    /// <summary>A driving minor theme with drums: cannons ready.</summary>
    private static AudioClip ActionTheme()
    {
        const float eighth = 0.16f;
        var track = SynthTrack.Loop(64 * eighth);
        track.AddNotes(0f,
            "D5:1 R:1 D5:1 E5:1 F5:2 E5:1 D5:1  A5:2 G5:1 F5:1 E5:2 D5:2  F5:1 R:1 F5:1 G5:1 A5:2 G5:1 F5:1  E5:2 G5:2 C5:2 E5:2  " +
            "D5:1 R:1 D5:1 E5:1 F5:2 G5:1 A5:1  D6:2 C6:1 A5:1 F5:2 D5:2  F5:1 G5:1 A5:1 Bb5:1 A5:2 G5:1 F5:1  E5:2 C#5:2 A4:2 E5:2",
            eighth, Waveform.Saw, new Envelope(0.005f, 0.08f, 0.5f, 0.05f), 0.3f, gate: 0.8f);
        // One root for each of the eight bars, read without a modulo, so the array needs at least
        // as many entries as the loop has bars.
        string[] roots = ["D2", "D2", "Bb1", "C2", "D2", "D2", "Bb1", "A1"];
        for (var bar = 0; bar < 8; bar++)
        {
            var at = bar * 8 * eighth;
            var r = roots[bar];
            // Raises the root by an octave by adding one to its last character: "D2" gives "D3"
            // and "Bb1" gives "Bb2". The cast matters, since without it the sum is an int and its
            // digits would be appended. It works only while the octave is a single digit below 9.
            var up = r[..^1] + (char)(r[^1] + 1);
            track.AddNotes(at, $"{r} {r} {up} {r} {r} {up} {r} {up}", eighth, Waveform.Square, new Envelope(0.003f, 0.06f, 0.4f, 0.03f), 0.35f, gate: 0.6f, duty: 0.4f);
            track.Add(at, SoundKit.Kick(0.9f));
            track.Add(at + 3 * eighth, SoundKit.Kick(0.5f));
            track.Add(at + 4 * eighth, SoundKit.Kick(0.8f));
            // Snares fall on eighths 2 and 6, the second and fourth beat, between the kicks on 0
            // and 4. Their seeds start at 200 and 300 and the taps' at 400, so the ranges do not
            // meet.
            track.Add(at + 2 * eighth, SoundKit.Snare(200 + bar, 0.45f));
            track.Add(at + 6 * eighth, SoundKit.Snare(300 + bar, 0.45f));
            for (var e = 0; e < 8; e++) track.Add(at + e * eighth, SoundKit.Tap(400 + bar * 8 + e, 0.12f, 0.03f));
        }
        return track.ToClip("Music ActionTheme");
    }

    /// <summary>An accordion waltz in C major: a busy wharf with ropes and barrels.</summary>
    private static AudioClip WharfTheme()
    {
        const float beat = 0.3f;
        // Eight bars of three beats: 24 * 0.3 = 7.2 seconds.
        var track = SynthTrack.Loop(24 * beat);
        const string tune = "G4:1 C5:1 E5:1  D5:2 B4:1  C5:1 E5:1 G5:1  A5:2 F5:1  G5:1 E5:1 C5:1  D5:1 F5:1 D5:1  B4:1 D5:1 F5:1  C5:3";
        track.AddNotes(0f, tune, beat, Waveform.Square, accordion, 0.3f, gate: 0.85f, duty: 0.25f);
        // Doubles the tune an octave lower at about half the volume, with a different duty, to
        // thicken the sound. Sharing the constant keeps both voices in step.
        track.AddNotes(0f, tune, beat, Waveform.Square, accordion, 0.14f, transpose: -12, gate: 0.85f, duty: 0.4f);
        string[] bass = ["C3", "G2", "C3", "F2", "C3", "G2", "G2", "C3"];
        string[] chords = ["E4+G4", "D4+G4", "E4+G4", "F4+A4", "E4+G4", "D4+B4", "D4+F4", "E4+G4"];
        for (var bar = 0; bar < 8; bar++)
        {
            var at = bar * 3 * beat;
            track.AddNotes(at, bass[bar] + ":1", beat, Waveform.Triangle, Envelope.Pluck, 0.9f);
            // The rest leaves beat one to the bass note, and the chord on beats two and three
            // completes the waltz pattern; the knocks below land on the same two beats.
            track.AddNotes(at, $"R:1 {chords[bar]}:1 {chords[bar]}:1", beat, Waveform.Square, offbeat, 0.13f, duty: 0.5f);
            track.Add(at + beat, SoundKit.Knock(900f, 0.25f));
            track.Add(at + 2 * beat, SoundKit.Knock(900f, 0.2f));
        }
        return track.ToClip("Music WharfTheme");
    }

    /// <summary>A sunny calypso on marimba in G major: palm trees and a warm breeze.</summary>
    private static AudioClip IslandTheme()
    {
        const float eighth = 0.2f;
        var track = SynthTrack.Loop(64 * eighth);
        track.AddNotes(0f,
            "B4:1 D5:2 B4:1 D5:2 G5:2  E5:1 G5:2 E5:1 C5:2 E5:2  F#5:1 A5:2 F#5:1 D5:2 F#5:1 E5:1  D5:3 B4:3 G4:2  " +
            "G5:1 G5:1 R:1 G5:1 A5:2 B5:2  C6:3 B5:1 A5:2 G5:2  A5:1 F#5:2 D5:1 E5:2 F#5:2  G5:6 R:2",
            eighth, Waveform.Sine, marimba, 0.55f, gate: 0.6f);
        // A faint copy of the marimba tune two octaves up, with shorter notes. Its string must
        // match the one above, note for note.
        track.AddNotes(0f,
            "B4:1 D5:2 B4:1 D5:2 G5:2  E5:1 G5:2 E5:1 C5:2 E5:2  F#5:1 A5:2 F#5:1 D5:2 F#5:1 E5:1  D5:3 B4:3 G4:2  " +
            "G5:1 G5:1 R:1 G5:1 A5:2 B5:2  C6:3 B5:1 A5:2 G5:2  A5:1 F#5:2 D5:1 E5:2 F#5:2  G5:6 R:2",
            eighth, Waveform.Sine, marimba, 0.12f, transpose: 24, gate: 0.3f);
        // Each bar is split 3 + 3 + 2 eighths, and the kicks at 0, 3 and 6 fall on those bass
        // notes. Moving one means moving the other.
        string[] bass = ["G2:3 G2:3 D3:2", "C3:3 C3:3 G2:2", "D3:3 D3:3 A2:2", "G2:3 G2:3 D3:2"];
        string[] chord = ["B3+D4+G4", "C4+E4+G4", "D4+F#4+A4", "B3+D4+G4"];
        for (var bar = 0; bar < 8; bar++)
        {
            var at = bar * 8 * eighth;
            track.AddNotes(at, bass[bar % 4], eighth, Waveform.Triangle, Envelope.Pluck, 0.85f);
            // The rests place the chords on eighths 2, 5 and 7, just before or between the bass
            // notes; the eight steps fill the bar.
            track.AddNotes(at, $"R:2 {chord[bar % 4]}:1 R:2 {chord[bar % 4]}:1 R:1 {chord[bar % 4]}:1", eighth, Waveform.Triangle, marimba, 0.15f);
            track.Add(at, SoundKit.Kick(0.5f));
            track.Add(at + 3 * eighth, SoundKit.Kick(0.35f));
            track.Add(at + 6 * eighth, SoundKit.Kick(0.4f));
            // Here the odd eighths are the louder ones, the reverse of MainMenu, which gives the
            // off-beat lilt.
            for (var e = 0; e < 8; e++) track.Add(at + e * eighth, SoundKit.Tap(500 + bar * 8 + e, e % 2 == 1 ? 0.16f : 0.09f, 0.05f));
        }
        return track.ToClip("Music IslandTheme");
    }

    /// <summary>A happy rising jingle with a sparkle on top.</summary>
    private static AudioClip GoalFound()
    {
        const float beat = 0.11f;
        var track = new SynthTrack();
        track.AddNotes(0f, "C5:1 E5:1 G5:1 C6:3 G5:1 C6:6", beat, Waveform.Square, lead, 0.45f, duty: 0.25f);
        track.AddNotes(0f, "R:3 E4+G4:3 E4+G4:1 E4+G4+C5:6", beat, Waveform.Triangle, Envelope.Organ, 0.4f);
        track.AddNotes(0f, "C3:3 G2:3 G2:1 C3:6", beat, Waveform.Triangle, Envelope.Organ, 0.6f);
        // The three bells climb through C, E and G two octaves above the tune's C5, E5 and G5. The
        // second lands on step 7, where the last long note starts.
        track.Add(6 * beat, SoundKit.Bell(2093f, 0.6f, 0.18f));
        track.Add(7 * beat, SoundKit.Bell(2637f, 0.5f, 0.14f));
        track.Add(8 * beat, SoundKit.Bell(3136f, 0.5f, 0.12f));
        return track.ToClip("Music GoalFound");
    }

    /// <summary>A sad, sliding phrase: four falling trombone notes, the last one wobbling.</summary>
    private static AudioClip Death()
    {
        var track = new SynthTrack();
        float[] notes = [Synth.MidiToFrequency(67), Synth.MidiToFrequency(66), Synth.MidiToFrequency(65)];
        var env = new Envelope(0.03f, 0.1f, 0.8f, 0.12f);
        // Notes start 0.45 seconds apart but are 0.36 long, which separates them, and each sinks
        // by 1.5 percent. The spacing equals three bass steps of 0.15, so each bass note below
        // enters with its trombone note.
        for (var i = 0; i < notes.Length; i++)
            track.Add(i * 0.45f, Synth.LowPass(Synth.Tone(Waveform.Saw, notes[i], 0.36f, env, slideTo: notes[i] * 0.985f, volume: 0.5f), 1400f));
        var last = Synth.MidiToFrequency(64);
        // Enters at 1.35 seconds, where the bass reaches A2 after 3 + 3 + 3 steps, and slides
        // further than the others, by 3 percent.
        track.Add(3 * 0.45f, Synth.LowPass(Synth.Tone(Waveform.Saw, last, 1.2f, new Envelope(0.03f, 0.2f, 0.7f, 0.4f), slideTo: last * 0.97f, volume: 0.5f, vibratoHz: 5f, vibratoSemitones: 0.35f), 1200f));
        track.AddNotes(0f, "C3:3 B2:3 Bb2:3 A2:8", 0.15f, Waveform.Triangle, Envelope.Organ, 0.35f);
        return track.ToClip("Music Death");
    }

    /// <summary>One grade: a short, friendly "ta-da".</summary>
    private static AudioClip PerformancePassable()
    {
        const float beat = 0.14f;
        var track = new SynthTrack();
        track.AddNotes(0f, "C5:1 E5:1 G5:4", beat, Waveform.Square, lead, 0.4f, duty: 0.3f);
        // The bass holds C3 for the two pickup notes and adds G3 under the long third one; both
        // voices last six steps.
        track.AddNotes(0f, "C3:2 C3+G3:4", beat, Waveform.Triangle, Envelope.Organ, 0.55f);
        return track.ToClip("Music PerformancePassable");
    }

    /// <summary>Two grades: a fuller fanfare with harmony and a drum.</summary>
    private static AudioClip PerformanceGood()
    {
        const float beat = 0.13f;
        var track = new SynthTrack();
        track.AddNotes(0f, "G4:1 C5:1 E5:1 G5:3 E5:1 G5:6", beat, Waveform.Square, lead, 0.42f, duty: 0.25f);
        track.AddNotes(0f, "R:3 C4+E4:3 C4+G4:1 C4+E4+G4:6", beat, Waveform.Triangle, Envelope.Organ, 0.42f);
        track.AddNotes(0f, "C3:6 G2:1 C3:6", beat, Waveform.Triangle, Envelope.Organ, 0.6f);
        track.Add(0f, SoundKit.Kick(0.6f));
        // Drums mark the two long notes: step 3 is the first held G5, step 7 the final one, where
        // kick and snare sound together.
        track.Add(3 * beat, SoundKit.Snare(31, 0.35f));
        track.Add(7 * beat, SoundKit.Kick(0.7f));
        track.Add(7 * beat, SoundKit.Snare(32, 0.4f));
        return track.ToClip("Music PerformanceGood");
    }

    /// <summary>Three grades: a drum roll, a triumphant three-voice fanfare climbing to a big final chord, and a cymbal.</summary>
    private static AudioClip PerformanceExcelent()
    {
        const float beat = 0.13f;
        var track = new SynthTrack();
        const float roll = 0.6f;
        // Fourteen hits spread over 0.6 seconds, the last at about 0.56, so none falls on the
        // fanfare's first note. Volume grows from 0.15 to 0.4; dividing by 13 lets the last hit
        // reach the full value.
        for (var i = 0; i < 14; i++) track.Add(i * roll / 14f, SoundKit.Snare(40 + i, 0.15f + 0.25f * i / 13f));
        track.AddNotes(roll, "G4:1 C5:1 E5:1 G5:3 E5:1 G5:2 A5:1 B5:1 C6:8", beat, Waveform.Square, lead, 0.42f, duty: 0.25f);
        track.AddNotes(roll, "E4:1 G4:1 C5:1 E5:3 C5:1 E5:2 F5:1 G5:1 E5+G5:8", beat, Waveform.Square, lead, 0.22f, duty: 0.4f);
        track.AddNotes(roll, "R:3 C4+E4:3 C4+G4:3 F4+A4:1 G4+B4:1 C4+E4+G4:8", beat, Waveform.Triangle, Envelope.Organ, 0.4f);
        track.AddNotes(roll, "C3:3 C3:3 E3:3 F3:1 G3:1 C3:8", beat, Waveform.Triangle, Envelope.Organ, 0.7f);
        // Step 11 is where all four voices start their eight-step last chord: 0.6 + 11 * 0.13 =
        // 2.03 seconds. Kick, cymbal noise and bell hang on this value, so it must be changed
        // along with the notes before the chord.
        var finale = roll + 11 * beat;
        track.Add(roll, SoundKit.Kick(0.8f));
        track.Add(roll + 3 * beat, SoundKit.Kick(0.6f));
        track.Add(roll + 6 * beat, SoundKit.Kick(0.6f));
        track.Add(finale, SoundKit.Kick(1f));
        track.Add(finale, Synth.HighPass(Synth.Noise(1.4f, new Envelope(0.002f, 0.9f, 0.05f, 0.5f), 77, 0.35f), 4000f));
        track.Add(finale, SoundKit.Bell(2093f, 1.0f, 0.15f));
        return track.ToClip("Music PerformanceExcelent");
    }
}
