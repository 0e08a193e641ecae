using System.Numerics;
using PirateCode.Engine;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;
using static Raylib_cs.Raylib;

namespace PirateCode.Engine.Raylib;

/// <summary>
/// The UI pass: the main UI draw list's commands that can show, in drawing order. The still ones
/// are kept in up to two layer textures that are drawn again only when their commands change; the
/// widgets that keep changing are drawn straight each frame, between and over them. Needs an open window.
/// </summary>
internal sealed unsafe class UiPass : IDisposable
{
    private readonly GpuResources gpu;
    private readonly TextRenderer text;
    private readonly List<DrawCommand> uiVisible = [];
    private readonly List<(float depth, int index, int slot)> uiOrder = [];
    private readonly List<DrawCommand> uiSorted = [];
    private readonly UiMotion motion = new(static owner => owner is PopPictures.Picture || UiMarks.IsMarked(owner));
    private readonly PopPictures pictures;
    private readonly List<bool> uiMoving = [];
    private readonly UiSplit.Tiers tiers = new();
    private readonly Func<DrawCommand, Rect> areaOf;
    private readonly CachedLayer under;
    private readonly CachedLayer over;
    private Rect screenNow;
    private Rl.RenderTexture2D uiTarget;

    public UiPass(GpuResources gpu, TextRenderer text)
    {
        this.gpu = gpu;
        this.text = text;
        areaOf = AreaOnScreen;
        pictures = new PopPictures(DrawCommands, areaOf, list => text.atlas.Prepare(list));
        under = new CachedLayer(this);
        over = new CachedLayer(this);
    }

    /// <summary>Whether what moves is drawn each frame over the cached layers of the still UI (on by default); off, the UI is one layer, drawn again whenever anything in it changes.</summary>
    public bool splitMoving { get; set; } = true;

    /// <summary>Whether a popping panel is drawn as one picture (on by default; see <see cref="PopPictures"/>).</summary>
    public bool popAsPicture { get => pictures.enabled; set => pictures.enabled = value; }

    /// <summary>Pictures of popping panels drawn so far.</summary>
    public int popPictureBakes => pictures.bakes;

    /// <summary>Whether the commands are kept in a layer texture (on by default); off, drawn straight each frame.</summary>
    public bool cacheUi { get; set; } = true;

    /// <summary>Whether the last frame drew UI commands into a cached layer (false: it showed the cached layers as they were, or had no UI).</summary>
    public bool lastRedrawn { get; private set; }

    /// <summary>Commands drawn straight onto the screen in the last frame (the moving part, or all of the UI while it keeps changing).</summary>
    public int lastEachFrameCount { get; private set; }

    /// <summary>
    /// The blending for drawing into a transparent layer: colours blend as over the picture, alpha
    /// adds up as coverage, so that the layer holds colours premultiplied by their alpha (laid with
    /// <see cref="Rl.BlendMode.AlphaPremultiply"/> it blends as drawing straight would). End it with EndBlendMode.
    /// </summary>
    public static void BeginIntoLayer()
    {
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        BeginBlendMode(Rl.BlendMode.CustomSeparate);
    }

    private const int GL_ONE = 1;
    private const int GL_SRC_ALPHA = 0x0302;
    private const int GL_ONE_MINUS_SRC_ALPHA = 0x0303;
    private const int GL_FUNC_ADD = 0x8006;

    /// <summary>
    /// A render target's pixels copied into a plain texture of its size (made, or made again at a
    /// new size): a software rasteriser waits for a render texture each time it is read. Both keep
    /// the bottom row first.
    /// </summary>
    public static void CopyToPlain(Rl.RenderTexture2D target, ref Rl.Texture2D texture, Rl.TextureFilter filter)
    {
        var image = LoadImageFromTexture(target.Texture);
        try
        {
            if (texture.Id == 0 || texture.Width != image.Width || texture.Height != image.Height)
            {
                if (texture.Id != 0) UnloadTexture(texture);
                texture = LoadTextureFromImage(image);
                SetTextureFilter(texture, filter);
                SetTextureWrap(texture, Rl.TextureWrap.Clamp);
            }
            else UpdateTexture(texture, image.Data);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public static void BeginScissor(Rect clip)
        => BeginScissorMode((int)MathF.Floor(clip.x), (int)MathF.Floor(clip.y), (int)MathF.Ceiling(clip.width), (int)MathF.Ceiling(clip.height));

    /// <summary>
    /// The UI pass. The commands that can show are kept (in drawing order). With
    /// <see cref="cacheUi"/>, the widgets that keep changing (<see cref="UiMotion"/>) are told
    /// from the still ones, and the commands are parted into four tiers drawn one after the other
    /// (<see cref="UiSplit"/>): the still commands under everything that moves, the moving ones
    /// over them, the still ones that lie over those, and the rest. Each still tier is a cached
    /// layer: drawn again only when its commands differ from last time, into a transparent texture
    /// with colours premultiplied by their alpha (so that laying it over the picture blends exactly
    /// as drawing straight would), and copied into a plain texture (a software rasteriser waits for
    /// a render texture each time it is read), then laid over the picture where it has pixels.
    /// While a still tier changes frame after frame it is drawn straight instead, and cached again
    /// once it holds still. Text lines that hold still come from the text sheet (<see cref="TextAtlas"/>).
    /// </summary>
    public void Draw()
    {
        lastRedrawn = false;
        lastEachFrameCount = 0;
        var width = GetRenderWidth();
        var height = GetRenderHeight();
        CollectUi(UiDrawList.main, new Rect(0f, 0f, width, height));
        text.atlas.BeginFrame();
        if (!cacheUi)
        {
            text.atlas.Prepare(uiVisible);
            DrawCommands(uiVisible);
            under.Forget();
            over.Forget();
            return;
        }
        screenNow = new Rect(0f, 0f, width, height);
        pictures.Replace(uiVisible, screenNow);
        motion.Update(uiVisible, uiMoving);
        if (!splitMoving)
            for (var i = 0; i < uiMoving.Count; i++) uiMoving[i] = false;
        UiSplit.Split(uiVisible, uiMoving, areaOf, tiers);
        // Lines are drawn into the text sheet before anything is drawn into a layer or onto the screen.
        text.atlas.Prepare(tiers.moving);
        text.atlas.Prepare(tiers.rest);
        var drawUnder = under.Prepare(tiers.under, width, height);
        var drawOver = over.Prepare(tiers.over, width, height);
        if (drawUnder is not null) text.atlas.Prepare(tiers.under);
        if (drawOver is not null) text.atlas.Prepare(tiers.over);
        Show(under, drawUnder, tiers.under, width, height);
        DrawCommands(tiers.moving);
        Show(over, drawOver, tiers.over, width, height);
        DrawCommands(tiers.rest);
        lastEachFrameCount += tiers.moving.Count + tiers.rest.Count;
    }

    private void Show(CachedLayer layer, bool? redraw, List<DrawCommand> commands, int width, int height)
    {
        switch (redraw)
        {
            case null:
                layer.Lay(height);
                break;
            case true:
                layer.Redraw(commands, width, height);
                lastRedrawn = true;
                layer.Lay(height);
                break;
            case false:
                DrawCommands(commands);
                lastEachFrameCount += commands.Count;
                break;
        }
    }

    /// <summary>Where a command may put pixels on the screen, its clip taken in (to tell what overlaps what is drawn each frame).</summary>
    private Rect AreaOnScreen(DrawCommand cmd)
    {
        var a = cmd.kind == DrawCommandKind.Text ? TextArea(cmd) : DrawCommandArea.Bounds(cmd);
        return Rect.Intersect(a, cmd.clip is null ? screenNow : Rect.Intersect(cmd.clip.Value, screenNow));
    }

    /// <summary>Fills <see cref="uiVisible"/> with the list's commands that can show, in drawing order, and empties the list.</summary>
    private void CollectUi(DrawList2D list, Rect screen)
    {
        UiCommands.CollectVisible(list.Count > 0 ? list.Commands : [], screen, uiVisible, uiOrder, uiSorted);
        list.Clear();
    }

    /// <summary>The render target layers are drawn into (one for both: each is copied out at once).</summary>
    private Rl.RenderTexture2D Target(int width, int height)
    {
        if (uiTarget.Id == 0 || uiTarget.Texture.Width != width || uiTarget.Texture.Height != height)
        {
            if (uiTarget.Id != 0) UnloadRenderTexture(uiTarget);
            uiTarget = LoadRenderTexture(width, height);
        }
        return uiTarget;
    }

    /// <summary>A tier of still commands kept in a texture, and the parts of the screen it covers.</summary>
    private sealed class CachedLayer(UiPass pass)
    {
        private readonly UiLayerSnapshot snapshot = new();
        private readonly UiCoverage coverage = new();
        private readonly List<Rect> runs = [];
        private Rl.Texture2D texture;
        private bool valid;
        private int changeStreak;

        /// <summary>Null: the layer is up to date and is laid as it is; true: it must be drawn again; false: it keeps changing and is drawn straight this frame.</summary>
        public bool? Prepare(List<DrawCommand> commands, int width, int height)
        {
            var same = snapshot.Matches(commands, width, height);
            changeStreak = same ? 0 : changeStreak + 1;
            if (commands.Count == 0)
            {
                runs.Clear();
                return null;
            }
            if (!same && changeStreak >= DIRECT_AFTER_CHANGES)
            {
                valid = false;
                return false;
            }
            return !same || !valid || texture.Width != width || texture.Height != height ? true : null;
        }

        public void Forget()
        {
            valid = false;
            snapshot.Invalidate();
            runs.Clear();
        }

        public void Redraw(List<DrawCommand> commands, int width, int height)
        {
            var target = pass.Target(width, height);
            BeginTextureMode(target);
            ClearBackground(new Rl.Color(0, 0, 0, 0));
            BeginIntoLayer();
            try
            {
                pass.DrawCommands(commands);
            }
            finally
            {
                EndBlendMode();
                EndTextureMode();
            }
            CopyToPlain(target, ref texture, Rl.TextureFilter.Point);
            valid = true;
            var screen = new Rect(0f, 0f, width, height);
            coverage.Reset(width, height);
            foreach (var cmd in commands)
            {
                var area = cmd.kind == DrawCommandKind.Text ? pass.TextArea(cmd) : DrawCommandArea.Bounds(cmd);
                coverage.Mark(Rect.Intersect(area, cmd.clip is null ? screen : Rect.Intersect(cmd.clip.Value, screen)));
            }
            coverage.Rectangles(runs);
        }

        /// <summary>Lays the layer over the picture where it has pixels.</summary>
        public void Lay(int height)
        {
            if (runs.Count == 0 || texture.Id == 0) return;
            BeginBlendMode(Rl.BlendMode.AlphaPremultiply);
            var white = new Rl.Color(255, 255, 255, 255);
            // The layer is stored bottom row first, as the render texture it was read from.
            foreach (var r in runs)
                DrawTexturePro(texture, new Rl.Rectangle(r.x, height - r.yMax, r.width, -r.height), Convert.ToRl(r), Vector2.Zero, 0f, white);
            EndBlendMode();
        }

        public void Dispose()
        {
            if (texture.Id != 0) UnloadTexture(texture);
            texture = default;
        }
    }

    /// <summary>Where a text's letters may be: its lines measured and placed as <see cref="TextRenderer.Draw"/> places them, with room for overhangs.</summary>
    private Rect TextArea(in DrawCommand cmd)
    {
        var rows = DrawCommandArea.Bounds(cmd);
        var w = text.Measure(cmd.text ?? string.Empty, cmd.fontSize).X;
        var box = cmd.rect;
        var x = ((int)cmd.alignment % 3) switch
        {
            0 => box.x,
            1 => box.x + (box.width - w) * 0.5f,
            _ => box.xMax - w,
        };
        var spare = cmd.fontSize * 0.25f + 2f;
        return new Rect(x - spare, rows.y, w + 2f * spare, rows.height);
    }

    /// <summary>Frames in a row with a changed UI after which it is drawn straight onto the screen.</summary>
    private const int DIRECT_AFTER_CHANGES = 3;


    /// <summary>UI commands already sorted and culled, each with its own clip.</summary>
    private void DrawCommands(List<DrawCommand> commands)
    {
        Rect? scissor = null;
        foreach (var cmd in commands)
        {
            if (cmd.clip != scissor)
            {
                if (scissor is not null) EndScissorMode();
                if (cmd.clip is not null) BeginScissor(cmd.clip.Value);
                scissor = cmd.clip;
            }
            Draw2D(cmd);
        }
        if (scissor is not null) EndScissorMode();
    }

    /// <summary>One 2D command, straight onto the active target.</summary>
    public void Draw2D(in DrawCommand cmd)
    {
        var color = cmd.finalColor;
        if (color.a <= 0f && cmd.kind != DrawCommandKind.Texture) return;
        var c = Convert.ToRl(color);
        switch (cmd.kind)
        {
            case DrawCommandKind.Rect when cmd.rotation != 0f:
                DrawRectanglePro(Convert.ToRl(TurnedDest(cmd.rect)), new Vector2(cmd.rect.width, cmd.rect.height) * 0.5f, cmd.rotation, c);
                break;
            case DrawCommandKind.Rect:
                if (cmd.radius > 0f) DrawRectangleRounded(Convert.ToRl(cmd.rect), Roundness(cmd.rect, cmd.radius), 12, c);
                else DrawRectangleRec(Convert.ToRl(cmd.rect), c);
                break;
            case DrawCommandKind.RectOutline:
                if (cmd.radius > 0f) DrawRectangleRoundedLinesEx(Convert.ToRl(cmd.rect), Roundness(cmd.rect, cmd.radius), 12, cmd.thickness, c);
                else DrawRectangleLinesEx(Convert.ToRl(cmd.rect), cmd.thickness, c);
                break;
            case DrawCommandKind.Texture:
                if (cmd.texture is null)
                {
                    PopPictures.TryDraw(cmd);
                    break;
                }
                var tex = gpu.TextureOf(cmd.texture);
                var s = cmd.source;
                var src = new Rl.Rectangle(s.x * tex.Width, s.y * tex.Height, s.width * tex.Width, s.height * tex.Height);
                if (cmd.texture is RenderTexture)
                {
                    // Render targets are stored bottom row first.
                    src.Y = (1f - s.yMax) * tex.Height;
                    src.Height = -src.Height;
                }
                if (cmd.rotation != 0f) DrawTexturePro(tex, src, Convert.ToRl(TurnedDest(cmd.rect)), new Vector2(cmd.rect.width, cmd.rect.height) * 0.5f, cmd.rotation, c);
                else DrawTexturePro(tex, src, Convert.ToRl(cmd.rect), Vector2.Zero, 0f, c);
                break;
            case DrawCommandKind.Text:
                text.Draw(cmd.text ?? string.Empty, cmd.rect, cmd.fontSize, color, cmd.alignment);
                break;
            case DrawCommandKind.Quad:
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                var a = new Vector2(cmd.p0.X, cmd.p0.Y);
                var b = new Vector2(cmd.p1.X, cmd.p1.Y);
                var d = new Vector2(cmd.p2.X, cmd.p2.Y);
                var e = new Vector2(cmd.p3.X, cmd.p3.Y);
                DrawTriangle(a, b, d, c);
                DrawTriangle(a, d, e, c);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableBackfaceCulling();
                break;
        }
    }

    /// <summary>A turned shape is drawn about its centre: the rectangle moved so that its corner is that centre.</summary>
    private static Rect TurnedDest(Rect r) => new(r.x + r.width * 0.5f, r.y + r.height * 0.5f, r.width, r.height);

    private static float Roundness(Rect r, float radius)
    {
        var side = MathF.Min(r.width, r.height);
        return side <= 0f ? 0f : Math.Clamp(radius * 2f / side, 0f, 1f);
    }

    public void Dispose()
    {
        if (uiTarget.Id != 0) UnloadRenderTexture(uiTarget);
        pictures.Dispose();
        under.Dispose();
        over.Dispose();
    }
}
