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
/// Sizes are local units; the root's scale makes them pixels.
/// </summary>
public class UILabel : UIWidget
{
    /// <summary>Line height as a multiple of the font size (as the text renderer spaces lines).</summary>
    public const float LINE_HEIGHT = 1.2f;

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
        var size = fontSize;
        var wrapWidth = overflow == UILabelOverflow.ResizeFreely ? float.PositiveInfinity : width;
        lines = Wrap(runs, size, wrapWidth);
        if (overflow == UILabelOverflow.ShrinkContent)
        {
            while (size > 1f && (lines.Count * size * LINE_HEIGHT > height + 0.01f || lines.Exists(l => l.width > width + 0.01f)))
            {
                size = MathF.Max(1f, size - 1f);
                lines = Wrap(runs, size, wrapWidth);
            }
        }
        if (overflow == UILabelOverflow.ClampContent)
        {
            var fit = Math.Max(1, (int)MathF.Floor((height + 0.01f) / (size * LINE_HEIGHT)));
            if (lines.Count > fit) lines.RemoveRange(fit, lines.Count - fit);
        }
        if (maxLineCount > 0 && lines.Count > maxLineCount) lines.RemoveRange(maxLineCount, lines.Count - maxLineCount);
        laidOutSize = size;
        if (overflow == UILabelOverflow.ResizeFreely)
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

    /// <summary>Greedy wrapping of coloured runs at a width (infinite = only at newlines).</summary>
    public static List<TextLine> Wrap(IReadOnlyList<TextRun> runs, float fontSize, float maxWidth)
    {
        var chars = new StringBuilder();
        var colours = new List<Color>();
        foreach (var r in runs)
        {
            chars.Append(r.text);
            for (var i = 0; i < r.text.Length; i++) colours.Add(r.color);
        }
        var all = chars.ToString();
        var result = new List<TextLine>();
        var start = 0;
        while (start <= all.Length)
        {
            var end = all.IndexOf('\n', start);
            if (end < 0) end = all.Length;
            WrapParagraph(all, colours, start, end, fontSize, maxWidth, result);
            start = end + 1;
        }
        return result;
    }

    private static float Width(string s, float size) => s.Length == 0 ? 0f : TextMetrics.Measure(s, size).X;

    private static void WrapParagraph(string all, List<Color> colours, int start, int end, float size, float maxWidth, List<TextLine> output)
    {
        if (start == end)
        {
            output.Add(new TextLine([], [], 0f));
            return;
        }
        var lineStart = start;
        while (lineStart < end)
        {
            var lineEnd = end;
            if (Width(all[lineStart..end], size) > maxWidth)
            {
                // Longest prefix ending at a word boundary that fits.
                var best = -1;
                for (var i = lineStart + 1; i <= end; i++)
                {
                    if (i < end && all[i] != ' ') continue;
                    if (Width(all[lineStart..i].TrimEnd(' '), size) <= maxWidth) best = i;
                    else break;
                }
                if (best < 0)
                {
                    // A single word wider than the line: break it by letters (at least one).
                    best = lineStart + 1;
                    while (best < end && all[best] != ' ' && Width(all[lineStart..(best + 1)], size) <= maxWidth) best++;
                }
                lineEnd = best;
            }
            var trimmedEnd = lineEnd;
            while (trimmedEnd > lineStart && all[trimmedEnd - 1] == ' ') trimmedEnd--;
            output.Add(MakeLine(all, colours, lineStart, trimmedEnd, size));
            lineStart = lineEnd;
            while (lineStart < end && all[lineStart] == ' ') lineStart++;
        }
    }

    private static TextLine MakeLine(string all, List<Color> colours, int from, int to, float size)
    {
        var runs = new List<TextRun>();
        var offsets = new List<float>();
        var i = from;
        while (i < to)
        {
            var j = i + 1;
            while (j < to && colours[j] == colours[i]) j++;
            offsets.Add(Width(all[from..i], size));
            runs.Add(new TextRun(all[i..j], colours[i]));
            i = j;
        }
        return new TextLine(runs, offsets, Width(all[from..to], size));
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
        for (var n = 0; n < lines.Count; n++)
        {
            var line = lines[n];
            var left = min.X + (max.X - min.X - line.width) * column * 0.5f;
            var y = top - n * lineHeight;
            for (var k = 0; k < line.runs.Count; k++)
                context.Text(line.runs[k].text, new Vector2(left + line.offsets[k], y), laidOutSize, line.runs[k].color);
        }
    }
}
