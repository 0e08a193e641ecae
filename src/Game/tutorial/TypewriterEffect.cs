using System.Collections;
using System.Text;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// Types the text of the label on the same object one character at a time, with a longer pause
/// after the end of a sentence and a typing click every third reveal. A colour tag in square
/// brackets is revealed whole, in one step; a '[' that no later ']' closes is typed as a letter.
/// Times are the game's scaled time, so typing holds while the game is paused.
/// </summary>
public sealed class TypewriterEffect : Component
{
    /// <summary>The callback type of <see cref="finishedDelegae"/>.</summary>
    public delegate void SimpleDelegate();

    /// <summary>Reveal rate; raised to at least 1 (and kept) whenever a character is revealed.</summary>
    public int charsPerSecond = 30;

    /// <summary>Factor on the delay after a '.', '!' or '?'.</summary>
    public float endOfLinePause = 8f;

    /// <summary>Called once when the whole text has been revealed.</summary>
    public SimpleDelegate? finishedDelegae;

    private UILabel? mLabel;
    private string mText = string.Empty;
    private int mOffset;
    private float mNextChar;

    /// <summary>The whole text being typed, wrapped to the label's width.</summary>
    public string fullText => mText;

    /// <summary>How many characters of <see cref="fullText"/> are revealed.</summary>
    public int revealedCount => mOffset;

    /// <summary>Whether everything has been revealed.</summary>
    public bool isFinished => mOffset >= mText.Length;

    protected override void Start()
    {
        mOffset = 0;
        mNextChar = 0f;
    }

    /// <summary>Starts typing the label's current text from the beginning.</summary>
    public void Reset()
    {
        mOffset = 0;
        mNextChar = 0f;
        mLabel = GetComponent<UILabel>();
        mText = Wrap(mLabel);
        StartSequence(TypingSequence());
    }

    /// <summary>Finds the label and wraps its text, only when no label has been found yet.</summary>
    public void SetText()
    {
        if (mLabel is not null) return;
        mLabel = GetComponent<UILabel>();
        mText = Wrap(mLabel);
    }

    private IEnumerator TypingSequence()
    {
        SetText();
        var reveals = 0;
        if (mLabel is not null && mOffset == 0) mLabel.text = string.Empty;
        while (true)
        {
            if (mOffset >= mText.Length)
            {
                finishedDelegae?.Invoke();
                yield break;
            }
            if (Time.time >= mNextChar)
            {
                charsPerSecond = Math.Max(1, charsPerSecond);
                var delay = 1f / charsPerSecond;
                var c = mText[mOffset];
                if (c is '.' or '!' or '?') delay *= endOfLinePause;
                mNextChar = Time.time + delay;
                mOffset++;
                if (mLabel is not null) mLabel.text = mText[..mOffset];
                if (reveals % 3 == 0 && mText.Length > 0) AudioManager.PlaySFX(gameObject, ESfx.UI_TypeWriter, false);
                reveals++;
                if (mOffset < mText.Length && mText[mOffset] == '[')
                {
                    var close = mText.IndexOf(']', mOffset);
                    // A '[' that nothing closes is an ordinary letter.
                    if (close > mOffset) mOffset = close;
                }
            }
            yield return null;
        }
    }

    /// <summary>The label's text wrapped to its maximum line width divided by its horizontal scale, markup kept.</summary>
    public static string Wrap(UILabel? label)
    {
        if (label is null) return string.Empty;
        var text = label.text ?? string.Empty;
        var scale = label.transform.localScale.X;
        var width = scale > 0f ? label.width / scale : label.width;
        return Wrap(text, label.fontSize, width, label.supportEncoding);
    }

    /// <summary>
    /// <paramref name="text"/> with a newline at every place the label breaks its lines at
    /// <paramref name="width"/> (the spaces at a break are dropped); tags take no width and stay.
    /// </summary>
    public static string Wrap(string text, float fontSize, float width, bool markup = true)
    {
        if (text.Length == 0 || !float.IsFinite(width) || width <= 0f) return text;
        // Which characters are visible, in order.
        var visible = new List<int>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var tag = markup ? TagLength(text, i) : 0;
            if (tag > 0) { i += tag - 1; continue; }
            visible.Add(i);
        }
        var plain = string.Concat(visible.Select(i => text[i]));
        var lines = UILabel.Wrap([new TextRun(plain, Color.white)], fontSize, width);
        // Visible characters that become a break (a newline), or vanish at one (spaces around it).
        var replaced = new Dictionary<int, char>();
        var p = 0;
        for (var k = 0; k < lines.Count && p <= plain.Length; k++)
        {
            p += lines[k].text.Length;
            if (k == lines.Count - 1) break;
            var first = true;
            while (p < plain.Length && plain[p] == ' ') { replaced[p] = first ? '\n' : '\0'; first = false; p++; }
            if (p < plain.Length && plain[p] == '\n')
            {
                replaced[p] = first ? '\n' : '\0';
                first = false;
                p++;
            }
            if (first)
            {
                // A break inside a word too long for the line.
                replaced[-p - 1] = '\n';
            }
        }
        var sb = new StringBuilder(text.Length + 8);
        var v = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (v < visible.Count && visible[v] == i)
            {
                if (replaced.ContainsKey(-v - 1)) sb.Append('\n');
                if (replaced.TryGetValue(v, out var r)) { if (r != '\0') sb.Append(r); }
                else sb.Append(text[i]);
                v++;
            }
            else sb.Append(text[i]);
        }
        return sb.ToString();
    }

    /// <summary>The length of the colour tag starting at <paramref name="at"/> ("[rrggbb]", "[rrggbbaa]", "[-]"), or 0.</summary>
    public static int TagLength(string text, int at)
    {
        if (text[at] != '[') return 0;
        if (at + 2 < text.Length && text[at + 1] == '-' && text[at + 2] == ']') return 3;
        foreach (var digits in (ReadOnlySpan<int>)[6, 8])
        {
            if (at + digits + 1 >= text.Length || text[at + digits + 1] != ']') continue;
            var ok = true;
            for (var j = at + 1; j <= at + digits; j++) ok &= Uri.IsHexDigit(text[j]);
            if (ok) return digits + 2;
        }
        return 0;
    }
}
