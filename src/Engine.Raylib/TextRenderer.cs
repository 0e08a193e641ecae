using System.Numerics;
using PirateCode.Engine;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace PirateCode.Engine.Raylib;

/// <summary>
/// Text from the game's TTF font: every letter of Spanish, English, French and Portuguese. The
/// font is rasterised once at a large size with mipmaps, so it stays smooth when drawn smaller.
/// </summary>
internal sealed class TextRenderer : IDisposable
{
    public const string FONT_FILE = "fonts/Andika-Regular.ttf";
    private const int BASE_SIZE = 64;
    private Rl.Font font;
    private readonly bool ownsFont;

    /// <summary>Each loaded letter's advance at the font's base size, as raylib's measure counts it; others advance as '?', which raylib draws for them.</summary>
    private readonly Dictionary<int, float> baseAdvances = [];
    private readonly float fallbackAdvance;

    public TextRenderer()
    {
        var path = ContentPaths.Resolve(FONT_FILE);
        if (File.Exists(path))
        {
            font = LoadFontEx(path, BASE_SIZE, Codepoints(), Codepoints().Length);
            ownsFont = IsFontValid(font) && font.GlyphCount > 0;
        }
        if (ownsFont)
        {
            GenTextureMipmaps(ref font.Texture);
            SetTextureFilter(font.Texture, Rl.TextureFilter.Trilinear);
        }
        else
        {
            Log.Warning($"Font '{FONT_FILE}' not found or unreadable: using raylib's built-in font (no accented letters).");
            font = GetFontDefault();
        }
        foreach (var codePoint in Codepoints()) baseAdvances[codePoint] = BaseAdvance(codePoint);
        fallbackAdvance = baseAdvances.TryGetValue('?', out var question) ? question : font.BaseSize * 0.5f;
        atlas = new TextAtlas(
            (line, size) => MeasureTextEx(font, line, size, Spacing(size)).X,
            (line, at, size) => DrawTextEx(font, line, at, size, Spacing(size), new Rl.Color(255, 255, 255, 255)));
    }

    /// <summary>Lines that hold still, kept drawn in a sheet and laid over the picture as one quad each.</summary>
    public TextAtlas atlas { get; }

    /// <summary>A glyph's advance at the base size: its advance, or its width and offset when it has none (raylib's rule).</summary>
    private float BaseAdvance(int codePoint)
    {
        var glyph = GetGlyphInfo(font, codePoint);
        return glyph.AdvanceX > 0 ? glyph.AdvanceX : GetGlyphAtlasRec(font, codePoint).Width + glyph.OffsetX;
    }

    /// <summary>
    /// The advance of one letter at a size, letter spacing included, so that a line's width is the
    /// sum of its letters' advances less one spacing: exactly what <see cref="Measure"/> gives, in
    /// time proportional to the text (layout measures a text letter by letter once).
    /// </summary>
    public float Advance(int codePoint, float size)
    {
        var scale = font.BaseSize > 0 ? size / font.BaseSize : 0f;
        var advance = baseAdvances.TryGetValue(codePoint, out var known) ? known : fallbackAdvance;
        return advance * scale + Spacing(size);
    }

    public float LetterSpacing(float size) => Spacing(size);

    /// <summary>ASCII, Latin-1 (U+00A0–U+00FF) and the few letters and signs beyond it that our languages use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange([0x152, 0x153, 0x178, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC]);
        return [.. list];
    }

    private static float Spacing(float size) => size * 0.01f;

    public Vector2 Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0f, size);
        var lines = text.Split('\n');
        var w = 0f;
        foreach (var line in lines) w = MathF.Max(w, MeasureTextEx(font, line, size, Spacing(size)).X);
        return new Vector2(w, lines.Length * size * LineHeight);
    }

    private const float LineHeight = 1.2f;

    public void Draw(string text, Rect box, float size, Engine.Color color, TextAlignment alignment)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return;
        string[] lines = text.IndexOf('\n') < 0 ? [text] : text.Split('\n');
        var lineHeight = size * LineHeight;
        var total = lines.Length * lineHeight;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var y = row switch
        {
            0 => box.y,
            1 => box.y + (box.height - total) * 0.5f,
            _ => box.yMax - total,
        };
        var c = Convert.ToRl(color);
        foreach (var line in lines)
        {
            var w = atlas.WidthOf(line, size) ?? MeasureTextEx(font, line, size, Spacing(size)).X;
            var x = column switch
            {
                0 => box.x,
                1 => box.x + (box.width - w) * 0.5f,
                _ => box.xMax - w,
            };
            // Half of the extra line height above the letters keeps a line centred in its box.
            var at = new Vector2(MathF.Round(x), MathF.Round(y + (lineHeight - size) * 0.5f));
            if (!atlas.TryDraw(line, size, at, c)) DrawTextEx(font, line, at, size, Spacing(size), c);
            y += lineHeight;
        }
    }

    public void Dispose()
    {
        atlas.Dispose();
        if (ownsFont) UnloadFont(font);
    }
}
