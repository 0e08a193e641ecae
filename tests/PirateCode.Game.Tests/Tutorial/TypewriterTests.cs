/*
 * Checks when the typewriter reveals each part of a text, when it clicks, when it reports the end
 * and how it wraps lines. Fixture runs a host with a fixed frame time, a label and a
 * TypewriterEffect; Type sets the text, starts the typing with Reset and calls Record after every
 * frame. Record compares the label with the last entry and the audio voice with the last id, so
 * reveals and clicks hold changes in their order. The label's text has to be set before Reset,
 * which begins typing what the label holds.
 */
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game.Tests.Tutorial;

/// <summary>The typewriter as a table of texts: what is shown when, the clicks, and the finished callback.</summary>
public sealed class TypewriterTests
{
    /// <summary>
    /// Seconds per frame, short enough that even at 100 letters a second each reveal gets a frame
    /// of its own.
    /// </summary>
    private const float FRAME = 0.01f;

    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost host = new(FRAME);
        public readonly UILabel label;
        public readonly TypewriterEffect typewriter;
        public readonly List<(float time, string text)> reveals = [];
        public readonly List<string> clicks = [];
        public int finished;
        /// <summary>
        /// Id of the last voice seen, so a click that sounds over several frames is counted once.
        /// </summary>
        private long lastVoice;

        public Fixture(int charsPerSecond, float endOfLinePause)
        {
            AudioManager.CreateDefault();
            var go = new GameObject("Message");
            // So wide that none of the test texts is wrapped, which keeps line breaks out of the
            // recorded reveals.
            label = go.AddComponent<UILabel>(l => { l.size = new System.Numerics.Vector2(100000f, 40f); l.fontSize = 20f; });
            typewriter = go.AddComponent<TypewriterEffect>(t => { t.charsPerSecond = charsPerSecond; t.endOfLinePause = endOfLinePause; });
            typewriter.finishedDelegae = () => finished++;
            host.Step();
        }

        /// <summary>Types <paramref name="text"/> from now, recording each change of the label and each click, for <paramref name="seconds"/>.</summary>
        public void Type(string text, float seconds)
        {
            var start = Time.time;
            label.text = text;
            typewriter.Reset();
            // Recorded before any step, because Reset shows the first letter at once; hence the
            // time 0 that opens each row of the table.
            Record(start);
            // Rounded before the cast, since a quotient of floats may fall just short of a whole
            // number and would then lose a frame.
            for (var i = 0; i < (int)MathF.Round(seconds / FRAME); i++)
            {
                host.Step();
                Record(start);
            }
        }

        private void Record(float start)
        {
            if (reveals.Count == 0 || reveals[^1].text != label.text) reveals.Add((MathF.Round((Time.time - start) * 100f) / 100f, label.text));
            // The audio source may not exist yet, as the test with the empty text shows; then
            // there is no voice and no click to note.
            var voice = label.GetComponent<AudioSource>()?.activeVoices.FirstOrDefault();
            if (voice is not null && voice.id != lastVoice)
            {
                lastVoice = voice.id;
                clicks.Add(label.text);
            }
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// At rate 10 a letter takes 0.1 s. The pause is counted in letter times: in "a.b" the dot
    /// shows at 0.1 s and the b five letter times later, at 0.1 + 5 × 0.1 = 0.6 s. A tag after the
    /// first position goes in whole and takes one letter time.
    /// </summary>
    public static TheoryData<string, string, int, float, string[], float[]> Texts => new()
    {
        // name, text, chars per second, end-of-line pause, what the label shows in turn, and when.
        { "one letter at a time", "abc", 10, 5f, ["a", "ab", "abc"], [0f, 0.1f, 0.2f] },
        { "a sentence's end waits", "a.b", 10, 5f, ["a", "a.", "a.b"], [0f, 0.1f, 0.6f] },
        { "a colour tag is one reveal", "a[ff0000]b[-]", 10, 5f, ["a", "a[ff0000]", "a[ff0000]b", "a[ff0000]b[-]"], [0f, 0.1f, 0.2f, 0.3f] },
        { "an unclosed bracket is a letter", "a[b", 10, 5f, ["a", "a[", "a[b"], [0f, 0.1f, 0.2f] },
        { "a text that starts with a tag types it letter by letter", "[-]a", 100, 1f, ["[", "[-", "[-]", "[-]a"], [0f, 0.01f, 0.02f, 0.03f] },
        { "no rate is one a second", "ab", 0, 1f, ["a", "ab"], [0f, 1f] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Reveals_each_character_at_its_time_and_finishes_once(string name, string text, int rate, float pause, string[] shown, float[] at)
    {
        using var f = new Fixture(rate, pause);
        f.Type(text, 2f);
        Assert.True(shown.SequenceEqual(f.reveals.Select(r => r.text)), $"{name}: shown {string.Join(" | ", f.reveals.Select(r => r.text))}");
        // Allows a little over two frames, 0.021 s. The comparison above has already fixed the
        // number and order of the reveals, so one index fits both lists.
        for (var i = 0; i < at.Length; i++) Assert.True(MathF.Abs(at[i] - f.reveals[i].time) < FRAME * 2.1f, $"{name} (within a frame): '{shown[i]}' at {f.reveals[i].time}, not {at[i]}");
        Assert.Equal(1, f.finished);
        // Matters for the row with rate 0, which must have been raised to at least 1.
        Assert.True(f.typewriter.charsPerSecond >= 1);
    }

    [Fact]
    public void An_empty_text_finishes_in_the_same_frame_without_a_click()
    {
        using var f = new Fixture(10, 5f);
        f.label.text = string.Empty;
        f.typewriter.Reset();
        // The end is reported from inside Reset, before any frame has run; the five steps below
        // must not report it again.
        Assert.Equal(1, f.finished);
        f.host.Step(5);
        Assert.Equal(1, f.finished);
        Assert.Null(f.label.GetComponent<AudioSource>());
    }

    [Fact]
    public void Clicks_on_the_first_reveal_and_every_third_after_it()
    {
        using var f = new Fixture(100, 1f);
        f.Type("abcdefgh", 0.5f);
        // Reveals 1, 4 and 7 click. The next would be the tenth, which a text of eight letters
        // does not reach.
        Assert.Equal(["a", "abcd", "abcdefg"], f.clicks);
    }

    [Fact]
    public void Typing_holds_while_the_game_is_paused_and_goes_on_after()
    {
        using var f = new Fixture(10, 1f);
        f.label.text = "abcd";
        f.typewriter.Reset();
        // Two letters are out after 0.15 s, at 0 and 0.1 s. Two unpaused seconds would finish the
        // text, so "ab" still standing shows that typing follows the scaled time.
        f.host.StepSeconds(0.15f);
        Time.timeScale = 0f;
        f.host.StepSeconds(2f);
        Assert.Equal("ab", f.label.text);
        Assert.Equal(0, f.finished);
        Time.timeScale = 1f;
        f.host.StepSeconds(0.5f);
        Assert.Equal("abcd", f.label.text);
        Assert.Equal(1, f.finished);
    }

    [Fact]
    public void Wrapping_breaks_lines_between_words_and_keeps_the_colour_tags()
    {
        // The headless font gives a letter 0.5 and a space 0.3 of the size.
        var wrapped = TypewriterEffect.Wrap("drag the [1e7fd8]Forward card[-] here", 10f, 50f);
        // At size 10 a letter is 5 wide and a space 3. "drag the" takes 38 of 50, and "Forward"
        // would make it 76; "Forward card" takes 58, so it breaks too, while "card here" fits with
        // 43. The tags must count as nothing: with "[-]" measured, the last line would be 58 wide
        // and break.
        Assert.Equal("drag the\n[1e7fd8]Forward\ncard[-] here", wrapped);
        // At width 36 "Forward" just fits with 35, and the shortest pair, "drag the", already
        // needs 38, so each word gets a line of its own.
        Assert.Equal("drag the Forward card here".Replace(' ', '\n'), TypewriterEffect.Wrap("drag the Forward card here", 10f, 36f));
    }
}
