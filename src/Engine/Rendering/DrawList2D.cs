using System.Numerics;
using System.Runtime.InteropServices;

namespace PirateCode.Engine;

public enum DrawCommandKind
{
    Rect = 0,
    RectOutline = 1,
    Texture = 2,
    Text = 3,
    Quad = 4,
    WorldQuad = 5,
}

/// <summary>Where text sits in its box.</summary>
public enum TextAlignment
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

/// <summary>One recorded drawing step. Positions are pixels, origin top-left (world quads: world units).</summary>
public struct DrawCommand
{
    public DrawCommandKind kind;
    public Rect rect;
    public Color color;

    /// <summary>Corner radius in pixels (rectangles), or line thickness (outlines).</summary>
    public float radius;

    public float thickness;
    public Texture? texture;

    /// <summary>Part of the texture, normalised, origin top-left.</summary>
    public Rect source;

    public string? text;
    public float fontSize;
    public TextAlignment alignment;

    /// <summary>Pixels outside this rectangle are not drawn; none = no clipping.</summary>
    public Rect? clip;

    /// <summary>Multiplies the colour's alpha.</summary>
    public float alpha;

    /// <summary>
    /// Textures and plain rectangles: degrees the shape turns clockwise on the screen about the
    /// centre of <see cref="rect"/>, which is the shape's unturned rectangle.
    /// </summary>
    public float rotation;

    /// <summary>Higher depth draws later (on top); equal depths keep their order.</summary>
    public float depth;

    internal int order;

    /// <summary>What drew it (a UI widget), so that the window renderer can tell a part that keeps moving from the still rest.</summary>
    public object? owner;

    public Vector3 p0;
    public Vector3 p1;
    public Vector3 p2;
    public Vector3 p3;

    /// <summary>The colour with <see cref="alpha"/> applied.</summary>
    public readonly Color finalColor => color.WithAlpha(color.a * alpha);
}

/// <summary>
/// An immediate 2D draw list: what is added during a frame is drawn once by the backend, sorted by
/// depth, and then forgotten. Used for the UI pass (<see cref="UiDrawList.main"/>) and for each
/// camera's overlays (<see cref="Camera.overlay"/>, <see cref="Camera.lateOverlay"/>). A list that
/// nobody draws (headless) empties itself on the first addition of a new frame.
/// </summary>
public sealed class DrawList2D
{
    private readonly List<DrawCommand> commands = [];
    private readonly List<DrawCommand> sorted = [];
    private int frame = -1;
    private int nextOrder;

    public int Count => frame == Time.frameCount ? commands.Count : 0;

    public IReadOnlyList<DrawCommand> Commands => frame == Time.frameCount ? commands : [];

    /// <summary>Stamped as the <see cref="DrawCommand.owner"/> of what is added while it is set (a UI root sets each widget while it draws).</summary>
    public object? owner { get; set; }

    public void Clear()
    {
        commands.Clear();
        nextOrder = 0;
    }

    /// <summary>The commands of this frame by depth (stable), for the backend.</summary>
    public List<DrawCommand> Sorted()
    {
        sorted.Clear();
        if (frame != Time.frameCount) return sorted;
        sorted.AddRange(commands);
        sorted.Sort(static (a, b) =>
        {
            var c = a.depth.CompareTo(b.depth);
            return c != 0 ? c : a.order.CompareTo(b.order);
        });
        return sorted;
    }

    public void Add(DrawCommand command)
    {
        ref var slot = ref Append();
        var order = slot.order;
        var stamped = slot.owner;
        slot = command;
        slot.order = order;
        slot.owner ??= stamped;
    }

    /// <summary>
    /// A new command at the end of this frame's list, all fields at their defaults but its order:
    /// the drawing calls fill it in place rather than copying a whole command twice.
    /// </summary>
    private ref DrawCommand Append()
    {
        if (frame != Time.frameCount)
        {
            Clear();
            frame = Time.frameCount;
        }
        var n = commands.Count;
        CollectionsMarshal.SetCount(commands, n + 1);
        ref var slot = ref CollectionsMarshal.AsSpan(commands)[n];
        slot = default;
        slot.order = nextOrder++;
        slot.owner = owner;
        return ref slot;
    }

    /// <summary>A filled rectangle, turned <paramref name="rotation"/> degrees clockwise about its centre (a turned one has square corners).</summary>
    public void DrawRect(Rect rect, Color color, float cornerRadius = 0f, float depth = 0f, Rect? clip = null, float alpha = 1f, float rotation = 0f)
    {
        ref var c = ref Append();
        c.kind = DrawCommandKind.Rect;
        c.rect = rect;
        c.color = color;
        c.radius = cornerRadius;
        c.depth = depth;
        c.clip = clip;
        c.alpha = alpha;
        c.rotation = rotation;
    }

    public void DrawRectOutline(Rect rect, Color color, float thickness = 2f, float cornerRadius = 0f, float depth = 0f, Rect? clip = null, float alpha = 1f)
        => Add(new DrawCommand { kind = DrawCommandKind.RectOutline, rect = rect, color = color, thickness = thickness, radius = cornerRadius, depth = depth, clip = clip, alpha = alpha });

    /// <summary>
    /// Draws a texture (or the part <paramref name="source"/> of it, normalised, origin top-left)
    /// stretched over a rectangle, turned <paramref name="rotation"/> degrees clockwise about its centre.
    /// </summary>
    public void DrawTexture(Rect rect, Texture texture, Color tint, Rect? source = null, float depth = 0f, Rect? clip = null, float alpha = 1f, float rotation = 0f)
    {
        ref var c = ref Append();
        c.kind = DrawCommandKind.Texture;
        c.rect = rect;
        c.texture = texture;
        c.color = tint;
        c.source = source ?? new Rect(0f, 0f, 1f, 1f);
        c.depth = depth;
        c.clip = clip;
        c.alpha = alpha;
        c.rotation = rotation;
    }

    /// <summary>Text of a size in pixels, placed in a box by the alignment (lines split at '\n').</summary>
    public void DrawText(string text, Rect box, float fontSize, Color color, TextAlignment alignment = TextAlignment.UpperLeft, float depth = 0f, Rect? clip = null, float alpha = 1f)
    {
        ref var c = ref Append();
        c.kind = DrawCommandKind.Text;
        c.text = text;
        c.rect = box;
        c.fontSize = fontSize;
        c.color = color;
        c.alignment = alignment;
        c.depth = depth;
        c.clip = clip;
        c.alpha = alpha;
    }

    /// <summary>Text whose top-left corner is at <paramref name="position"/>.</summary>
    public void DrawText(string text, Vector2 position, float fontSize, Color color, float depth = 0f, Rect? clip = null, float alpha = 1f)
        => DrawText(text, new Rect(position.X, position.Y, 0f, 0f), fontSize, color, TextAlignment.UpperLeft, depth, clip, alpha);

    /// <summary>A filled four-cornered shape in pixels (corners in order around it).</summary>
    public void DrawQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color, float depth = 0f, Rect? clip = null, float alpha = 1f)
        => Add(new DrawCommand { kind = DrawCommandKind.Quad, p0 = new(a, 0f), p1 = new(b, 0f), p2 = new(c, 0f), p3 = new(d, 0f), color = color, depth = depth, clip = clip, alpha = alpha });

    /// <summary>
    /// A quad in world space drawn with the camera's view and projection, blended over the
    /// picture without depth testing (camera overlays only; lens flares). Corners in order with
    /// texture coordinates (0,0), (1,0), (1,1), (0,1).
    /// </summary>
    public void DrawWorldQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Texture? texture = null, float depth = 0f)
        => Add(new DrawCommand { kind = DrawCommandKind.WorldQuad, p0 = a, p1 = b, p2 = c, p3 = d, color = color, texture = texture, depth = depth, alpha = 1f });

    /// <summary>Covers a camera's whole pixel rectangle with a colour (fades).</summary>
    public void FillCamera(Camera camera, Color color, float depth = 0f)
        => DrawRect(camera.pixelRect, color, 0f, depth, camera.pixelRect);
}

/// <summary>The UI pass: drawn after every camera, before the cameras' late overlays.</summary>
public static class UiDrawList
{
    // A fresh engine starts counting frames from 0 again: what an earlier run drew in "its"
    // frame 1 must not show up in the new run's frame 1.
    static UiDrawList() => EngineState.RegisterReset(static () => main.Clear());

    public static DrawList2D main { get; } = new();
}

/// <summary>
/// Text sizes for layout. The window backend installs the real font's measure and its glyph
/// advances; without them (headless) a fixed estimate is used, so layout stays repeatable in tests.
/// A line's width is the sum of its characters' advances less one letter spacing (no kerning), so
/// layout can measure a text once, character by character, in time proportional to its length.
/// </summary>
public static class TextMetrics
{
    /// <summary>Width and height in pixels of a text at a size; set by the backend.</summary>
    public static Func<string, float, Vector2>? measurer { get; set; }

    /// <summary>The advance of one character (a Unicode code point) at a size, spacing included; set by the backend.</summary>
    public static Func<int, float, float>? glyphAdvance { get; set; }

    /// <summary>The space between two letters at a size, counted in each advance and taken off once per line; set by the backend.</summary>
    public static Func<float, float>? letterSpacing { get; set; }

    public static Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0f, fontSize);
        if (measurer is not null) return measurer(text, fontSize);
        var lines = 1;
        var widest = 0f;
        var w = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (char.IsLowSurrogate(ch) && i > 0 && char.IsHighSurrogate(text[i - 1])) continue; // one letter with its pair
            if (ch == '\n')
            {
                lines++;
                widest = MathF.Max(widest, w);
                w = 0f;
                continue;
            }
            w += EstimatedAdvance(ch);
        }
        widest = MathF.Max(widest, w);
        return new Vector2(widest * fontSize, lines * fontSize * 1.2f);
    }

    /// <summary>The advance of a code point at a size, letter spacing included.</summary>
    public static float Advance(int codePoint, float fontSize)
    {
        if (glyphAdvance is not null) return glyphAdvance(codePoint, fontSize);
        if (measurer is not null) return measurer(char.ConvertFromUtf32(IsScalar(codePoint) ? codePoint : '?'), fontSize).X + Spacing(fontSize);
        return EstimatedAdvance(codePoint) * fontSize;
    }

    /// <summary>The letter spacing at a size (0 for the headless estimate).</summary>
    public static float Spacing(float fontSize) => letterSpacing?.Invoke(fontSize) ?? 0f;

    private static float EstimatedAdvance(int codePoint) => codePoint == ' ' ? 0.3f : 0.5f;

    private static bool IsScalar(int codePoint) => codePoint is >= 0 and <= 0x10FFFF and (< 0xD800 or > 0xDFFF);
}
