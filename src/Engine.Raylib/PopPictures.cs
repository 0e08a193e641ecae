using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;
using static Raylib_cs.Raylib;

namespace PirateCode.Engine.Raylib;

/// <summary>Finds the marks of <see cref="UIMovingPart"/> above a widget.</summary>
internal static class UiMarks
{
    /// <summary>The nearest enabled mark on the widget's object or above it, or null.</summary>
    public static UIMovingPart? Find(UIWidget widget)
    {
        for (Transform? t = widget.transform; t is not null; t = t.parent)
        {
            var m = t.gameObject.GetComponent<UIMovingPart>();
            if (m is not null && m.enabled) return m;
        }
        return null;
    }

    /// <summary>The nearest enabled mark asking for one picture, or null.</summary>
    public static UIMovingPart? FindPicture(UIWidget widget)
    {
        for (Transform? t = widget.transform; t is not null; t = t.parent)
        {
            var m = t.gameObject.GetComponent<UIMovingPart>();
            if (m is not null && m.enabled && m.asOnePicture) return m;
        }
        return null;
    }

    public static bool IsMarked(object owner) => owner is UIWidget w && Find(w) is not null;
}

/// <summary>
/// Panels that pop (scale in or out) drawn as one picture each: the panel's commands are mapped
/// back to its full size about its origin, drawn once into a texture, and the texture laid over
/// the screen as one quad scaled as the panel is now. The picture is drawn again only when what
/// the panel shows changes (a text, an icon, a colour, a command more or fewer), not when it only
/// moves or turns inside. While the panel is at rest, or too small to map back, it is drawn as usual.
/// </summary>
internal sealed class PopPictures : IDisposable
{
    /// <summary>Below this scale a panel is not mapped back to its full size (it has hardly any pixels).</summary>
    public const float MIN_SCALE = 0.05f;

    /// <summary>Frames a picture may go unused before its textures are freed.</summary>
    public const int FREE_AFTER_FRAMES = 60;

    internal sealed class Picture(UIMovingPart part)
    {
        public readonly UIMovingPart part = part;
        public readonly List<DrawCommand> baked = [];
        public readonly List<DrawCommand> original = [];
        public readonly List<DrawCommand> rest = [];
        public Rl.RenderTexture2D target;
        public Rl.Texture2D texture;
        public Rect bounds;
        public int lastUsed;
        public bool valid;
    }

    private readonly Dictionary<UIMovingPart, Picture> pictures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<UIWidget, UIMovingPart?> partOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<DrawCommand> scratch = [];
    private readonly List<UIMovingPart> gone = [];
    private readonly Action<List<DrawCommand>> drawCommands;
    private readonly Func<DrawCommand, Rect> areaOf;
    private readonly Action<List<DrawCommand>> prepareText;
    private int frame;

    public PopPictures(Action<List<DrawCommand>> drawCommands, Func<DrawCommand, Rect> areaOf, Action<List<DrawCommand>> prepareText)
    {
        this.drawCommands = drawCommands;
        this.areaOf = areaOf;
        this.prepareText = prepareText;
    }

    /// <summary>Whether popping panels are drawn as one picture (on by default).</summary>
    public bool enabled { get; set; } = true;

    /// <summary>Pictures drawn (again) so far, for the benchmark.</summary>
    public int bakes { get; private set; }

    /// <summary>
    /// Replaces, in <paramref name="commands"/> (in drawing order), the commands of each panel that
    /// is popping by one command that lays its picture, where its first command was.
    /// </summary>
    public void Replace(List<DrawCommand> commands, Rect screen)
    {
        frame++;
        partOf.Clear();
        if (!enabled) { FreeUnused(); return; }
        UIMovingPart? first = null;
        foreach (var cmd in commands)
            if (PartOf(cmd) is { } p) { first = p; break; }
        if (first is null) { FreeUnused(); return; }
        scratch.Clear();
        var placed = new HashSet<UIMovingPart>(ReferenceEqualityComparer.Instance);
        foreach (var cmd in commands)
        {
            var part = PartOf(cmd);
            if (part is null || !Scaled(part, out var scale, out var pivot))
            {
                scratch.Add(cmd);
                continue;
            }
            if (!pictures.TryGetValue(part, out var pic))
            {
                pic = new Picture(part);
                pictures[part] = pic;
            }
            if (pic.lastUsed != frame)
            {
                pic.lastUsed = frame;
                pic.rest.Clear();
                pic.original.Clear();
            }
            pic.rest.Add(AtFullSize(cmd, pivot, 1f / scale));
            pic.original.Add(cmd);
            if (placed.Add(part)) scratch.Add(new DrawCommand { kind = DrawCommandKind.Texture, owner = pic, alpha = 1f, color = Color.white, depth = cmd.depth });
        }
        commands.Clear();
        foreach (var cmd in scratch)
        {
            if (cmd.owner is Picture pic && TryPlace(pic, cmd, screen, out var laid)) commands.Add(laid);
            else if (cmd.owner is Picture failed) commands.AddRange(failed.original);
            else commands.Add(cmd);
        }
        scratch.Clear();
        FreeUnused();
    }

    private UIMovingPart? PartOf(in DrawCommand cmd)
    {
        if (cmd.owner is not UIWidget w) return null;
        if (!partOf.TryGetValue(w, out var p))
        {
            p = UiMarks.FindPicture(w);
            partOf[w] = p;
        }
        return p;
    }

    /// <summary>The part's scale (uniform, in the plane) and its origin on the screen, when it is scaled away from its full size.</summary>
    private static bool Scaled(UIMovingPart part, out float scale, out Vector2 pivot)
    {
        var s = part.transform.localScale;
        scale = s.X;
        pivot = default;
        if (!(scale >= MIN_SCALE) || MathF.Abs(s.Y - s.X) > 1e-4f || MathF.Abs(scale - 1f) < 1e-4f) return false;
        var root = UIRoot.Find(part.transform);
        if (root is null) return false;
        pivot = root.WorldToScreen(part.transform.position);
        return true;
    }

    private static DrawCommand AtFullSize(DrawCommand cmd, Vector2 pivot, float k)
    {
        cmd.rect = Around(cmd.rect, pivot, k);
        if (cmd.clip is { } c) cmd.clip = Around(c, pivot, k);
        cmd.fontSize *= k;
        cmd.radius *= k;
        cmd.thickness *= k;
        cmd.p0 = new Vector3(Around(new Vector2(cmd.p0.X, cmd.p0.Y), pivot, k), 0f);
        cmd.p1 = new Vector3(Around(new Vector2(cmd.p1.X, cmd.p1.Y), pivot, k), 0f);
        cmd.p2 = new Vector3(Around(new Vector2(cmd.p2.X, cmd.p2.Y), pivot, k), 0f);
        cmd.p3 = new Vector3(Around(new Vector2(cmd.p3.X, cmd.p3.Y), pivot, k), 0f);
        return cmd;
    }

    private static Rect Around(Rect r, Vector2 pivot, float k) => new(pivot.X + (r.x - pivot.X) * k, pivot.Y + (r.y - pivot.Y) * k, r.width * k, r.height * k);

    private static Vector2 Around(Vector2 p, Vector2 pivot, float k) => pivot + (p - pivot) * k;

    /// <summary>The picture brought up to date if what it shows changed, and its quad scaled about the pivot as the panel is now.</summary>
    private bool TryPlace(Picture pic, in DrawCommand placeholder, Rect screen, out DrawCommand laid)
    {
        laid = placeholder;
        if (!Scaled(pic.part, out var scale, out var pivot)) return false;
        if (!pic.valid || !ShowsTheSame(pic.rest, pic.baked))
        {
            if (!Bake(pic, screen)) return false;
        }
        var b = pic.bounds;
        laid.rect = new Rect(pivot.X + (b.x - pivot.X) * scale, pivot.Y + (b.y - pivot.Y) * scale, b.width * scale, b.height * scale);
        laid.source = new Rect(0f, 0f, 1f, 1f);
        return true;
    }

    /// <summary>Whether two lists show the same things, wherever each lies: the same kinds, textures, parts of them, texts, sizes and colours.</summary>
    internal static bool ShowsTheSame(List<DrawCommand> a, List<DrawCommand> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
        {
            var x = a[i];
            var y = b[i];
            if (x.kind != y.kind || !ReferenceEquals(x.texture, y.texture) || x.source != y.source
                || !string.Equals(x.text, y.text, StringComparison.Ordinal) || x.alignment != y.alignment
                || MathF.Abs(x.fontSize - y.fontSize) > 0.01f
                || MathF.Abs(x.rect.width - y.rect.width) > 0.05f || MathF.Abs(x.rect.height - y.rect.height) > 0.05f
                || !Near(x.finalColor, y.finalColor)) return false;
        }
        return true;
    }

    private static bool Near(Color a, Color b)
        => MathF.Abs(a.r - b.r) < 0.004f && MathF.Abs(a.g - b.g) < 0.004f && MathF.Abs(a.b - b.b) < 0.004f && MathF.Abs(a.a - b.a) < 0.004f;

    private bool Bake(Picture pic, Rect screen)
    {
        var bounds = default(Rect);
        var any = false;
        foreach (var cmd in pic.rest)
        {
            var a = areaOf(cmd);
            if (a.width <= 0f || a.height <= 0f) continue;
            bounds = any ? Rect.FromMinMax(Vector2.Min(bounds.position, a.position), Vector2.Max(bounds.position + bounds.size, a.position + a.size)) : a;
            any = true;
        }
        if (!any) return false;
        // Whole pixels, so that text and edges land where they would at full size.
        var x0 = (int)MathF.Floor(MathF.Max(bounds.xMin, screen.xMin - screen.width));
        var y0 = (int)MathF.Floor(MathF.Max(bounds.yMin, screen.yMin - screen.height));
        var x1 = (int)MathF.Ceiling(MathF.Min(bounds.xMax, screen.xMax + screen.width));
        var y1 = (int)MathF.Ceiling(MathF.Min(bounds.yMax, screen.yMax + screen.height));
        var w = x1 - x0;
        var h = y1 - y0;
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return false;
        if (pic.target.Id == 0 || pic.target.Texture.Width != w || pic.target.Texture.Height != h)
        {
            if (pic.target.Id != 0) UnloadRenderTexture(pic.target);
            if (pic.texture.Id != 0) UnloadTexture(pic.texture);
            pic.texture = default;
            pic.target = LoadRenderTexture(w, h);
            if (pic.target.Id == 0) return false;
        }
        var shifted = new List<DrawCommand>(pic.rest.Count);
        foreach (var cmd in pic.rest)
        {
            var c = cmd;
            c.rect = new Rect(c.rect.x - x0, c.rect.y - y0, c.rect.width, c.rect.height);
            if (c.clip is { } clip) c.clip = new Rect(clip.x - x0, clip.y - y0, clip.width, clip.height);
            c.p0 -= new Vector3(x0, y0, 0f);
            c.p1 -= new Vector3(x0, y0, 0f);
            c.p2 -= new Vector3(x0, y0, 0f);
            c.p3 -= new Vector3(x0, y0, 0f);
            shifted.Add(c);
        }
        prepareText(shifted);
        BeginTextureMode(pic.target);
        ClearBackground(new Rl.Color(0, 0, 0, 0));
        UiPass.BeginIntoLayer();
        try
        {
            drawCommands(shifted);
        }
        finally
        {
            EndBlendMode();
            EndTextureMode();
        }
        UiPass.CopyToPlain(pic.target, ref pic.texture, Rl.TextureFilter.Bilinear);
        pic.bounds = new Rect(x0, y0, w, h);
        pic.baked.Clear();
        pic.baked.AddRange(pic.rest);
        pic.valid = true;
        bakes++;
        return true;
    }

    /// <summary>Lays a picture: its colours are premultiplied by their alpha, as a cached layer's.</summary>
    public static bool TryDraw(in DrawCommand cmd)
    {
        if (cmd.owner is not Picture pic || pic.texture.Id == 0) return false;
        Rlgl.DrawRenderBatchActive();
        BeginBlendMode(Rl.BlendMode.AlphaPremultiply);
        var t = pic.texture;
        // Stored bottom row first, as the render texture it was read from.
        DrawTexturePro(t, new Rl.Rectangle(0f, 0f, t.Width, -t.Height), Convert.ToRl(cmd.rect), Vector2.Zero, 0f, new Rl.Color(255, 255, 255, 255));
        EndBlendMode();
        return true;
    }

    private void FreeUnused()
    {
        foreach (var (part, pic) in pictures)
        {
            if (frame - pic.lastUsed < FREE_AFTER_FRAMES && !part.isDestroyed) continue;
            Free(pic);
            gone.Add(part);
        }
        foreach (var part in gone) pictures.Remove(part);
        gone.Clear();
    }

    private static void Free(Picture pic)
    {
        if (pic.target.Id != 0) UnloadRenderTexture(pic.target);
        if (pic.texture.Id != 0) UnloadTexture(pic.texture);
        pic.target = default;
        pic.texture = default;
        pic.valid = false;
        pic.baked.Clear();
        pic.rest.Clear();
        pic.original.Clear();
    }


    public void Dispose()
    {
        foreach (var pic in pictures.Values) Free(pic);
        pictures.Clear();
    }
}
