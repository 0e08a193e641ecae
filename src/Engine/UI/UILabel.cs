using System.Globalization;
using System.Numerics;
using System.Text;

namespace PirateCode.Engine.UI;

public enum UILabelOverflow
{
    /// <summary>No wrapping: the widget takes the size of the text.</summary>
    ResizeFreely = 0,

    /// <summary>Wraps at the widget's width; the height follows the text.</summary>
    ResizeHeight = 1,

    /// <summary>Wraps at the width; lines that do not fit in the height are left out.</summary>
    ClampContent = 2,

    /// <summary>Wraps at the width; the font shrinks until the text fits.</summary>
    ShrinkContent = 3,
}

/// <summary>A piece of text of one colour.</summary>
public readonly record struct TextRun(string text, Color color);

/// <summary>One laid-out line: its runs and their left edges, in local units from the line's start.</summary>
public sealed record TextLine(IReadOnlyList<TextRun> runs, IReadOnlyList<float> offsets, float width)
{
    public string text => string.Concat(runs.Select(r => r.text));

    /// <summary>Where the line's characters start and end in the label's text without its tags.</summary>
    internal int start { get; init; }

    internal int end { get; init; }
}

/// <summary>
/// Inline colour markup: "[rrggbb]" (or "[rrggbbaa]") starts a colour, "[-]" returns to the one
/// before. A bracket that is not such a tag is ordinary text.
/// </summary>
public static class TextMarkup
{
    /// <summary>The text cut into runs of one colour (newlines stay in the runs).</summary>
    public static List<TextRun> Parse(string text, Color baseColor)
    {
        var runs = new List<TextRun>();
        var stack = new Stack<Color>();
        var colour = baseColor;
        var sb = new StringBuilder();
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '[' && TryTag(text, i, out var length, out var tagColour))
            {
                if (sb.Length > 0)
                {
                    runs.Add(new TextRun(sb.ToString(), colour));
                    sb.Clear();
                }
                if (tagColour is { } c)
                {
                    stack.Push(colour);
                    colour = new Color(c.r, c.g, c.b, c.a * baseColor.a);
                }
                else if (stack.Count > 0)
                {
                    colour = stack.Pop();
                }
                i += length - 1;
                continue;
            }
            sb.Append(text[i]);
        }
        if (sb.Length > 0) runs.Add(new TextRun(sb.ToString(), colour));
        return runs;
    }

    /// <summary>The text without its colour tags.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, Color.white).Select(r => r.text));

    /// <summary>Whether a tag starts at <paramref name="at"/>: a colour (or null for "[-]") and its length.</summary>
    private static bool TryTag(string text, int at, out int length, out Color? colour)
    {
        length = 0;
        colour = null;
        if (at + 2 < text.Length && text[at + 1] == '-' && text[at + 2] == ']')
        {
            length = 3;
            return true;
        }
        foreach (var digits in (ReadOnlySpan<int>)[6, 8])
        {
            if (at + digits + 1 >= text.Length || text[at + digits + 1] != ']') continue;
            var hex = text.AsSpan(at + 1, digits);
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _)) continue;
            colour = Color.FromHex(hex.ToString());
            length = digits + 2;
            return true;
        }
        return false;
    }
}

/// <summary>
/// Text in the widget's rectangle: wrapped at its width (by words, a too long word by letters),
/// placed by <see cref="alignment"/>, with inline colour markup when <see cref="supportEncoding"/>.
/// A label shows what fits (its height when clamped or shrunk, <see cref="maxLineCount"/>, and at
/// most <see cref="MAX_LINES"/> lines of at most <see cref="MAX_LINE_WIDTH"/> otherwise) and ends a
/// cut text with an ellipsis ("…"). Layout walks the text once, so its cost grows with the text's
/// length, and stops where the shown text ends.
/// Sizes are local units; the root's scale makes them pixels.
/// </summary>
public class UILabel : UIWidget
{
    /// <summary>Line height as a multiple of the font size (as the text renderer spaces lines).</summary>
    public const float LINE_HEIGHT = 1.2f;

    /// <summary>Most lines a label that grows with its text lays out.</summary>
    public const int MAX_LINES = 1000;

    /// <summary>Widest line (local units) of a label that takes the width of its text.</summary>
    public const float MAX_LINE_WIDTH = 8192f;

    /// <summary>Smallest font size a shrinking label goes down to; a text that does not fit even then is cut.</summary>
    public const float MIN_SHRINK_FONT_SIZE = 8f;

    /// <summary>What ends a text that was cut.</summary>
    public const string ELLIPSIS = "\u2026";

    public string text = string.Empty;
    public float fontSize = 24f;
    public TextAlignment alignment = TextAlignment.MiddleCenter;
    public UILabelOverflow overflow = UILabelOverflow.ResizeHeight;
    public bool supportEncoding = true;

    /// <summary>Most lines shown (0 = no limit).</summary>
    public int maxLineCount;

    private (string text, float size, float width, float height, UILabelOverflow overflow, bool encoding, int maxLines, Color color) laidOutFor;
    private List<TextLine> lines = [];
    private float laidOutSize;
    private bool laidOutCut;

    /// <summary>The lines as laid out now.</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            Layout();
            return lines;
        }
    }

    /// <summary>The font size used after shrinking.</summary>
    public float finalFontSize
    {
        get
        {
            Layout();
            return laidOutSize;
        }
    }

    /// <summary>Whether the text did not fit and was cut (its last shown line ends with <see cref="ELLIPSIS"/>).</summary>
    public bool isCut
    {
        get
        {
            Layout();
            return laidOutCut;
        }
    }

    /// <summary>The text as shown: tags removed, a newline at every wrap.</summary>
    public string processedText => string.Join('\n', Lines.Select(l => l.text));

    /// <summary>Size of the laid-out text in local units.</summary>
    public Vector2 printedSize
    {
        get
        {
            Layout();
            var w = lines.Count == 0 ? 0f : lines.Max(l => l.width);
            return new Vector2(w, lines.Count * laidOutSize * LINE_HEIGHT);
        }
    }

    public override void MarkAsChanged() => laidOutFor = default;

    private void Layout()
    {
        var key = (text ?? string.Empty, fontSize, width, height, overflow, supportEncoding, maxLineCount, color);
        if (key == laidOutFor && lines is not null) return;
        var runs = supportEncoding ? TextMarkup.Parse(key.Item1, color) : [new TextRun(key.Item1, color)];
        var flat = new FlatText(runs);
        var size = fontSize;
        var free = overflow == UILabelOverflow.ResizeFreely;
        var wrapWidth = free ? MAX_LINE_WIDTH : width;
        var cut = false;
        lines = flat.Wrap(size, wrapWidth, !free, LineLimit(size), ref cut);
        if (overflow == UILabelOverflow.ShrinkContent)
        {
            // Below the smallest readable size a text is cut (with the ellipsis) rather than shrunk to dust.
            var smallest = MathF.Max(1f, MathF.Min(fontSize, MIN_SHRINK_FONT_SIZE));
            while (size > smallest && (cut || lines.Count * size * LINE_HEIGHT > height + 0.01f || lines.Exists(l => l.width > width + 0.01f)))
            {
                size = MathF.Max(smallest, size - 1f);
                cut = false;
                lines = flat.Wrap(size, wrapWidth, true, LineLimit(size), ref cut);
            }
        }
        laidOutSize = size;
        laidOutCut = cut;
        if (free)
        {
            width = lines.Count == 0 ? 0f : lines.Max(l => l.width);
            height = Math.Max(1, lines.Count) * size * LINE_HEIGHT;
        }
        else if (overflow == UILabelOverflow.ResizeHeight)
        {
            height = Math.Max(1, lines.Count) * size * LINE_HEIGHT;
        }
        laidOutFor = (key.Item1, fontSize, width, height, overflow, supportEncoding, maxLineCount, color);
    }

    /// <summary>How many lines may be shown at this size.</summary>
    private int LineLimit(float size)
    {
        var limit = overflow is UILabelOverflow.ClampContent or UILabelOverflow.ShrinkContent
            ? Math.Max(1, (int)MathF.Min(MAX_LINES, MathF.Floor((height + 0.01f) / (size * LINE_HEIGHT))))
            : MAX_LINES;
        return maxLineCount > 0 ? Math.Min(limit, maxLineCount) : limit;
    }

    /// <summary>Greedy wrapping of coloured runs at a width (infinite = only at newlines), every line kept.</summary>
    public static List<TextLine> Wrap(IReadOnlyList<TextRun> runs, float fontSize, float maxWidth)
    {
        var cut = false;
        return new FlatText(runs).Wrap(fontSize, maxWidth, !float.IsPositiveInfinity(maxWidth), int.MaxValue, ref cut);
    }

    protected internal override void OnFill(UIDrawContext context)
    {
        Layout();
        if (lines.Count == 0) return;
        var lineHeight = laidOutSize * LINE_HEIGHT;
        var block = lines.Count * lineHeight;
        var min = localMin;
        var max = localMax;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = max.Y - (max.Y - min.Y - block) * row * 0.5f;
        // Lines wholly outside the panels' clip (a long text in a scroll view) are not sent at all.
        var clip = context.clip is { } c && MathF.Abs(context.screenRotation) < 0.01f ? c : (Rect?)null;
        for (var n = 0; n < lines.Count; n++)
        {
            var line = lines[n];
            var left = min.X + (max.X - min.X - line.width) * column * 0.5f;
            var y = top - n * lineHeight;
            if (clip is { } r)
            {
                var screenTop = context.ToScreen(new Vector2(left, y)).Y;
                var screenBottom = context.ToScreen(new Vector2(left, y - lineHeight)).Y;
                if (screenBottom < r.yMin || screenTop > r.yMax) continue;
            }
            for (var k = 0; k < line.runs.Count; k++)
                context.Text(line.runs[k].text, new Vector2(left + line.offsets[k], y), laidOutSize, line.runs[k].color);
        }
    }
}

/// <summary>
/// Coloured runs as one text, laid out in lines in one pass: each character is measured once per
/// line it is looked at (a word that moves to the next line is looked at twice), never a prefix
/// again and again.
/// </summary>
internal sealed class FlatText
{
    private readonly string all;
    private readonly int[] runStarts;
    private readonly Color[] runColors;
    private float[] advances = [];
    private float advanceSize = float.NaN;
    private float spacing;
    private float ellipsisAdvance;
    private int measured;
    private readonly float[] latin = new float[0x250];
    private readonly Dictionary<int, float> others = [];

    public FlatText(IReadOnlyList<TextRun> runs)
    {
        var total = 0;
        foreach (var r in runs) total += r.text.Length;
        var sb = new StringBuilder(total);
        var starts = new List<int>(runs.Count);
        var colours = new List<Color>(runs.Count);
        foreach (var r in runs)
        {
            if (r.text.Length == 0) continue;
            starts.Add(sb.Length);
            colours.Add(r.color);
            sb.Append(r.text);
        }
        all = sb.ToString();
        runStarts = [.. starts];
        runColors = [.. colours];
    }

    /// <summary>
    /// The lines at this size and width, at most <paramref name="maxLines"/>; without
    /// <paramref name="wrap"/> a paragraph is one line, cut at the width. A text that goes on past
    /// what is shown sets <paramref name="cut"/> and its last shown line ends with the ellipsis.
    /// </summary>
    public List<TextLine> Wrap(float size, float maxWidth, bool wrap, int maxLines, ref bool cut)
    {
        Measure(size);
        var output = new List<TextLine>();
        var run = 0;
        var start = 0;
        while (start <= all.Length)
        {
            if (output.Count >= maxLines)
            {
                if (HasTextFrom(start - 1)) Ellipsize(output, size, maxWidth, ref run, ref cut);
                break;
            }
            var end = all.IndexOf('\n', start);
            if (end < 0) end = all.Length;
            var next = Paragraph(start, end, size, maxWidth, wrap, maxLines, output, ref run, ref cut);
            if (next < end)
            {
                // Stopped inside the paragraph: the line limit was reached with text left.
                if (HasTextFrom(next)) Ellipsize(output, size, maxWidth, ref run, ref cut);
                break;
            }
            start = end + 1;
        }
        return output;
    }

    /// <summary>Lays out one paragraph [start, end); returns where it stopped (end when done).</summary>
    private int Paragraph(int start, int end, float size, float maxWidth, bool wrap, int maxLines, List<TextLine> output, ref int run, ref bool cut)
    {
        if (start == end)
        {
            output.Add(new TextLine([], [], 0f));
            return end;
        }
        var lineStart = start;
        while (lineStart < end)
        {
            if (output.Count >= maxLines) return lineStart;
            var w = 0f;
            var lastBreak = -1;
            var i = lineStart;
            while (i < end)
            {
                var a = Advance(i);
                if (all[i] == ' ') lastBreak = i;
                else if (w + a - spacing > maxWidth + 0.001f) break;
                w += a;
                i = Next(i);
            }
            int lineEnd;
            if (i >= end) lineEnd = end;
            else if (!wrap)
            {
                // One line per paragraph: what fits, then the ellipsis; the rest of the paragraph is not shown.
                output.Add(MakeLine(lineStart, Math.Max(i, lineStart), size, ref run));
                Ellipsize(output, size, maxWidth, ref run, ref cut);
                return end;
            }
            else if (lastBreak > lineStart) lineEnd = lastBreak;
            else lineEnd = i > lineStart ? i : Next(lineStart); // a word wider than the line: by letters, at least one
            var trimmedEnd = lineEnd;
            while (trimmedEnd > lineStart && all[trimmedEnd - 1] == ' ') trimmedEnd--;
            output.Add(MakeLine(lineStart, trimmedEnd, size, ref run));
            lineStart = lineEnd;
            while (lineStart < end && all[lineStart] == ' ') lineStart++;
        }
        return end;
    }

    /// <summary>Shortens the last line so that it and the ellipsis fit in the width, and ends it with the ellipsis.</summary>
    private void Ellipsize(List<TextLine> output, float size, float maxWidth, ref int run, ref bool cut)
    {
        cut = true;
        if (output.Count == 0) return;
        var last = output[^1];
        var from = last.start;
        var to = last.end;
        var w = ellipsisAdvance - spacing;
        var k = from;
        while (k < to && w + Advance(k) <= maxWidth + 0.001f)
        {
            w += Advance(k);
            k = Next(k);
        }
        while (k > from && all[k - 1] == ' ') k--;
        var colour = k > from ? ColourAt(k - 1) : (to > from ? ColourAt(from) : (runColors.Length > 0 ? runColors[0] : Color.white));
        run = RunAt(from);
        var line = MakeLine(from, k, size, ref run);
        var runs = new List<TextRun>(line.runs);
        var offsets = new List<float>(line.offsets);
        offsets.Add(line.width + (line.runs.Count > 0 ? spacing : 0f));
        runs.Add(new TextRun(UILabel.ELLIPSIS, colour));
        output[^1] = new TextLine(runs, offsets, line.width + (line.runs.Count > 0 ? spacing : 0f) + ellipsisAdvance - spacing) { start = from, end = to };
    }

    /// <summary>Whether anything but white space follows <paramref name="from"/> (a newline there counts as white space).</summary>
    private bool HasTextFrom(int from)
    {
        for (var i = Math.Max(0, from); i < all.Length; i++)
            if (!char.IsWhiteSpace(all[i])) return true;
        return false;
    }

    private TextLine MakeLine(int from, int to, float size, ref int run)
    {
        _ = size;
        var runs = new List<TextRun>();
        var offsets = new List<float>();
        var x = 0f;
        var i = from;
        while (run + 1 < runStarts.Length && runStarts[run + 1] <= i) run++;
        while (i < to)
        {
            var runEnd = run + 1 < runStarts.Length ? Math.Min(runStarts[run + 1], to) : to;
            offsets.Add(x);
            runs.Add(new TextRun(all[i..runEnd], runColors[run]));
            for (var k = i; k < runEnd; k++) x += Advance(k);
            i = runEnd;
            if (i < to) run++;
        }
        return new TextLine(runs, offsets, to > from ? x - spacing : 0f) { start = from, end = to };
    }

    private int RunAt(int index)
    {
        var found = Array.BinarySearch(runStarts, index);
        return Math.Max(0, found >= 0 ? found : ~found - 1);
    }

    private Color ColourAt(int index) => runColors.Length == 0 ? Color.white : runColors[RunAt(index)];

    /// <summary>The index after the letter at <paramref name="i"/> (a surrogate pair is one letter).</summary>
    private int Next(int i) => i + 1 < all.Length && char.IsHighSurrogate(all[i]) && char.IsLowSurrogate(all[i + 1]) ? i + 2 : i + 1;

    /// <summary>Starts measuring at a new size: advances are measured as the layout first looks at them.</summary>
    private void Measure(float size)
    {
        if (size == advanceSize) return;
        advanceSize = size;
        spacing = TextMetrics.Spacing(size);
        ellipsisAdvance = TextMetrics.Advance(0x2026, size);
        if (advances.Length != all.Length) advances = new float[all.Length];
        measured = 0;
        Array.Clear(latin);
        others.Clear();
    }

    /// <summary>The advance of the character at <paramref name="i"/> (the second half of a surrogate pair advances nothing).</summary>
    private float Advance(int i)
    {
        if (i >= measured) MeasureTo(i);
        return advances[i];
    }

    private void MeasureTo(int index)
    {
        var to = Math.Min(all.Length, Math.Max(index + 1, measured + 256));
        var i = measured;
        while (i < to)
        {
            int codePoint = all[i];
            var pair = char.IsHighSurrogate(all[i]) && i + 1 < all.Length && char.IsLowSurrogate(all[i + 1]);
            if (pair) codePoint = char.ConvertToUtf32(all[i], all[i + 1]);
            advances[i] = codePoint == '\n' ? 0f : AdvanceOf(codePoint);
            if (pair) advances[++i] = 0f;
            i++;
        }
        measured = i;
    }

    /// <summary>A code point's advance at the current size, asked of the metrics once per size.</summary>
    private float AdvanceOf(int codePoint)
    {
        if (codePoint < latin.Length)
        {
            var known = latin[codePoint];
            if (known > 0f) return known - 1f;
            var a = TextMetrics.Advance(codePoint, advanceSize);
            latin[codePoint] = a + 1f; // 0 means "not measured yet"
            return a;
        }
        if (!others.TryGetValue(codePoint, out var other))
        {
            other = TextMetrics.Advance(codePoint, advanceSize);
            others[codePoint] = other;
        }
        return other;
    }
}
