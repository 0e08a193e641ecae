namespace PirateCode.Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// The name serves twice: it picks the arm in Make and must equal the clip's own name. Shanty
    /// has equal limits because a loop needs an exact length.
    /// </summary>
    public static TheoryData<string, float, float> ReadyMade => new()
    {
        // name, shortest and longest expected length in seconds
        { "Click", 0.02f, 0.08f },
        { "Coin", 0.3f, 0.6f },
        { "Cannon", 0.9f, 1.4f },
        { "Splash", 0.7f, 1.1f },
        { "Boing", 0.4f, 0.6f },
        { "Fanfare", 1.3f, 2.2f },
        { "Shanty", 6f, 6f },
    };

    /// <summary>
    /// A name with no arm of its own falls through to Shanty, and the name check in the test then
    /// fails. A new row in ReadyMade therefore needs an arm here.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        "Click" => Synth.Click(),
        "Coin" => Synth.Coin(),
        "Cannon" => Synth.Cannon(),
        "Splash" => Synth.Splash(),
        "Boing" => Synth.Boing(),
        "Fanfare" => Synth.Fanfare(),
        _ => Synth.Shanty(),
    };

    /// <summary>
    /// Root mean square, a measure of loudness: a steady 0.5 gives 0.5. The sum is a double to
    /// limit rounding over many samples, and an empty span gives 0 instead of dividing by zero.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        var sum = 0.0;
        foreach (var x in s) sum += x * x;
        return s.Length == 0 ? 0f : (float)Math.Sqrt(sum / s.Length);
    }

    [Theory]
    [MemberData(nameof(ReadyMade))]
    public void ReadyMadeSoundsHaveTheirLengthStayInRangeAndAreHeard(string name, float shortest, float longest)
    {
        using var host = new HeadlessHost();
        var clip = Make(name);
        Assert.Equal(name, clip.name);
        Assert.Equal(1, clip.channels);
        Assert.Equal(44_100, clip.frequency);
        // The slack of 0.0001 s is about four samples, enough for rounding when a length is turned
        // into a sample count.
        Assert.InRange(clip.length, shortest - 1e-4f, longest + 1e-4f);

        var peak = clip.data.Max(MathF.Abs);
        // The lower limit catches a sound left too quiet, the upper one a sound that was not
        // brought down to PEAK.
        Assert.InRange(peak, 0.5f, Synth.PEAK + 1e-5f);
        Assert.True(Rms(clip.data) > 0.02f, $"{name} is nearly silent");
        Assert.Empty(Log.Entries);
    }

    [Theory]
    [InlineData("Click")]
    [InlineData("Coin")]
    [InlineData("Cannon")]
    [InlineData("Splash")]
    [InlineData("Boing")]
    [InlineData("Fanfare")]
    public void OneShotSoundsStartAndEndInSilence(string name)
    {
        using var host = new HeadlessHost();
        var data = Make(name).data;
        // A jump between silence and a non-zero sample is heard as a click, so both edges must lie
        // near 0. Shanty is left out of this theory because a loop must carry sound across its
        // edges.
        Assert.Equal(0f, data[0], 1e-3f);
        Assert.Equal(0f, data[^1], 1e-3f);
    }

    [Fact]
    public void TheLoopHasNoSilentGapAtItsSeam()
    {
        using var host = new HeadlessHost();
        var data = Synth.Shanty().data;
        // 441 samples are 10 ms at 44,100 per second. Loudness is measured on both sides of the
        // seam, where a fade would be heard as a gap at each repeat.
        var tenMs = 441;
        Assert.True(Rms(data.AsSpan(0, tenMs)) > 0.01f);
        Assert.True(Rms(data.AsSpan(data.Length - tenMs)) > 0.01f);
    }

    [Fact]
    public void NoiseIsDeterministicBySeed()
    {
        using var host = new HeadlessHost();
        // The arrays are compared sample by sample: the same seed must give the same noise, and
        // another seed different noise.
        Assert.Equal(Synth.Cannon(3).data, Synth.Cannon(3).data);
        Assert.NotEqual(Synth.Cannon(3).data, Synth.Cannon(4).data);
        Assert.Equal(Synth.Splash().data, Synth.Splash().data);
    }

    /// <summary>
    /// The numbers follow (octave + 1) * 12 + semitone: F#3 is 4 * 12 + 6 = 54 and Bb5 is 6 * 12 +
    /// 10 = 82. Letter case does not matter, a missing octave means 4, and a plain number is taken
    /// as the MIDI number itself.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("a4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb5", 82)]
    [InlineData("Bb4", 70)]
    [InlineData("G9", 127)]
    [InlineData("C", 60)]
    [InlineData("C-1", 0)]
    [InlineData("60", 60)]
    public void NoteNamesGiveMidiNumbers(string text, int midi)
    {
        Assert.True(Synth.TryParseNote(text, out var got));
        Assert.Equal(midi, got);
    }

    /// <summary>
    /// 128 and A9, which works out as 10 * 12 + 9 = 129, are well formed but above the MIDI limit
    /// of 127. TryParseNote reports refusal by its result, Note by an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("H4")]
    [InlineData("C#x")]
    [InlineData("128")]
    [InlineData("A9")]
    public void NonNotesAreRefused(string text)
    {
        Assert.False(Synth.TryParseNote(text, out _));
        Assert.Throws<ArgumentException>(() => Synth.Note(text));
    }

    [Fact]
    public void MidiFrequencies()
    {
        // Note 69 is 440 Hz and 12 notes double the frequency, so 81 gives 880 Hz.
        Assert.Equal(440f, Synth.MidiToFrequency(69), 1e-3f);
        Assert.Equal(261.626f, Synth.MidiToFrequency(60), 1e-2f);
        Assert.Equal(880f, Synth.MidiToFrequency(81), 1e-2f);
    }

    [Fact]
    public void ToneHasItsLengthAndFrequency()
    {
        // The release comes after the held second: 0.05 s adds 2,205 samples to the 44,100.
        var env = new Envelope(0.01f, 0f, 1f, 0.05f);
        var tone = Synth.Tone(Waveform.Sine, 441f, 1f, env);
        Assert.InRange(tone.Length, 44_100 + 2_205 - 1, 44_100 + 2_205 + 1);
        // 441 Hz for the held second: 882 sign changes.
        var crossings = 0;
        for (var i = 1; i < 44_100; i++)
            if (tone[i - 1] < 0f != tone[i] < 0f) crossings++;
        Assert.InRange(crossings, 880, 884);
        Assert.Equal(0f, tone[^1], 1e-3f);
    }

    [Fact]
    public void SlideEndsAtItsTargetFrequency()
    {
        // The slide is already above 200 Hz within the first window and still below 800 Hz in the
        // last, so the limits lean up for the one and down for the other.
        var tone = Synth.Tone(Waveform.Sine, 200f, 1f, new Envelope(0.001f, 0f, 1f, 0.003f), slideTo: 800f);
        static int Crossings(ReadOnlySpan<float> s)
        {
            var n = 0;
            for (var i = 1; i < s.Length; i++)
                if (s[i - 1] < 0f != s[i] < 0f) n++;
            return n;
        }
        // First and last 50 ms: about 200 Hz (20 crossings) and about 800 Hz (80 crossings).
        Assert.InRange(Crossings(tone.AsSpan(0, 2_205)), 18, 24);
        // The window ends at sample 44,100, where the note is let go, so the release tail is not
        // counted.
        Assert.InRange(Crossings(tone.AsSpan(44_100 - 2_205, 2_205)), 70, 82);
    }

    [Fact]
    public void EnvelopeRisesDecaysHoldsAndReleases()
    {
        // Arguments are attack, decay, sustain level and release; Level takes the time and how
        // long the note is held. Decay is half done at 0.2 s, giving 0.75. Release runs from 1 s
        // to 1.4 s, so 1.2 s gives half of the 0.5 sustain.
        var env = new Envelope(0.1f, 0.2f, 0.5f, 0.4f);
        Assert.Equal(0f, env.Level(0f, 1f));
        Assert.Equal(0.5f, env.Level(0.05f, 1f), 1e-5f);
        Assert.Equal(1f, env.Level(0.1f, 1f), 1e-5f);
        Assert.Equal(0.75f, env.Level(0.2f, 1f), 1e-5f);
        Assert.Equal(0.5f, env.Level(0.8f, 1f), 1e-5f);
        Assert.Equal(0.25f, env.Level(1.2f, 1f), 1e-5f);
        Assert.Equal(0f, env.Level(1.5f, 1f));
        // Let go during the attack: the release starts from where the level was.
        Assert.Equal(0.25f, env.Level(0.25f, 0.05f), 1e-5f);
    }

    [Fact]
    public void NoteSequencesLineUpOnTheBeatAndSkipBadTokens()
    {
        using var host = new HeadlessHost();
        var track = new SynthTrack();
        // A beat lasts 0.25 s, so the seven beats end at 1.75 s. A bad token keeps its beat, so
        // notes after it stay in time.
        var end = track.AddNotes(0f, "C4:1 D4:2 R:1 E4+G4 Q7:1 C4:x", 0.25f, Waveform.Triangle, Envelope.Pluck);
        // 1 + 2 + 1 + 1 beats, then the bad note and the bad length take one beat each.
        Assert.Equal(1.75f, end, 1e-5f);
        Assert.True(Log.Contains("'Q7' is not a note", LogLevel.Warning));
        Assert.True(Log.Contains("'C4:x' is not NOTE or NOTE:BEATS", LogLevel.Warning));
        var data = track.samples;
        // The rest between 0.75 s and 1 s is silent once the second note's release is over.
        Assert.True(Rms(data.AsSpan(AudioClip.DEFAULT_SAMPLE_RATE * 85 / 100, 2_000)) < 1e-4f);
        Assert.True(Rms(data.AsSpan(AudioClip.DEFAULT_SAMPLE_RATE, 2_000)) > 0.01f);
    }

    [Fact]
    public void LoopingTrackWrapsTailsToTheStart()
    {
        var track = SynthTrack.Loop(1f);
        // Half a second placed at 0.75 s runs 0.25 s past the end of the loop, and that part lands
        // on samples 0 to 11,024. The middle stays silent and the buffer does not grow.
        track.Add(0.75f, Enumerable.Repeat(0.5f, 44_100 / 2).ToArray());
        var data = track.samples;
        Assert.Equal(44_100, data.Length);
        Assert.Equal(0.5f, data[100]);
        Assert.Equal(0f, data[44_100 / 2]);
        Assert.Equal(0.5f, data[^1]);
    }

    [Fact]
    public void NormalizeLeavesSilenceAlone()
    {
        // Silence has a peak of 0, and scaling by PEAK / 0 would fill the buffer with NaN.
        var quiet = new float[100];
        Synth.Normalize(quiet);
        Assert.All(quiet, s => Assert.Equal(0f, s));
        var loud = new[] { 0f, 4f, -2f };
        Synth.Normalize(loud);
        // The largest absolute value, 4, becomes PEAK, and the rest scale with it, so -2 becomes
        // half of PEAK with its sign kept.
        Assert.Equal([0f, Synth.PEAK, -Synth.PEAK / 2f], loud);
    }
}
