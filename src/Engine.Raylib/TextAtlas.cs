using System.Numerics;
using PirateCode.Engine;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;
using static Raylib_cs.Raylib;

namespace PirateCode.Engine.Raylib;

/// <summary>
/// Places rectangles in rows ("shelves") of a sheet, left to right, a new row below when one is
/// full. Nothing is taken out: when the sheet is full it is emptied as a whole.
/// </summary>
internal sealed class ShelfPacker
{
    private int shelfY;
    private int shelfHeight;
    private int cursorX;

    public ShelfPacker(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    public int width { get; }

    public int height { get; }

    /// <summary>Empties the sheet.</summary>
    public void Reset()
    {
        shelfY = 0;
        shelfHeight = 0;
        cursorX = 0;
    }

    /// <summary>A place for a <paramref name="w"/> × <paramref name="h"/> rectangle, or false when the sheet has no room left for it.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > width || h > height) return false;
        if (cursorX + w > width)
        {
            // A new shelf under the current one.
            shelfY += shelfHeight;
            shelfHeight = 0;
            cursorX = 0;
        }
        // The last shelf may grow taller: nothing lies below it yet.
        if (shelfY + h > height) return false;
        x = cursorX;
        y = shelfY;
        cursorX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }
}

/// <summary>
/// Lines of text that hold still, drawn once into a sheet (a render texture) and from then on laid
/// over the picture as one quad each, instead of letter by letter every frame. A line (its text
/// and size) is drawn into the sheet once it has shown in a few frames in a row, in white: a
/// sheet pixel is white with the letters' coverage as alpha, just as the font's own pixels are,
/// so that any colour tints it and it blends exactly as the letters drawn one by one would.
/// Lines that changed, or are new, are drawn letter by letter. The sheet is of a fixed size: when
/// it is full it is emptied and filled again with the lines still in use (memory stays bounded).
/// </summary>
internal sealed class TextAtlas : IDisposable
{
    public const int WIDTH = 2048;
    public const int HEIGHT = 1024;

    /// <summary>The height of the strip new lines are drawn into before they are copied into the sheet.</summary>
    public const int SCRATCH_HEIGHT = 128;

    /// <summary>Frames in a row a line must show before it is drawn into the sheet.</summary>
    public const int STILL_FRAMES = 3;

    private readonly record struct Key(string line, float size);

    private sealed class Entry
    {
        public int x;
        public int y;
        public int w;
        public int h;
        public float width;
        public int pad;
    }

    private readonly Dictionary<Key, Entry> entries = [];
    private readonly Dictionary<Key, (int first, int last)> candidates = [];
    private readonly List<Key> toDraw = [];
    private readonly ShelfPacker packer = new(WIDTH, HEIGHT);
    private readonly Func<string, float, float> measure;
    private readonly Action<string, Vector2, float> drawWhite;
    private readonly ShelfPacker scratchPacker = new(WIDTH, SCRATCH_HEIGHT);
    private readonly List<(Key key, Entry entry, int sx, int sy)> baked = [];
    private Rl.RenderTexture2D scratch;
    private Rl.Texture2D sheet;
    private int frame;
    private bool failed;

    /// <param name="measure">A line's width at a size.</param>
    /// <param name="drawWhite">Draws a line in white with its top-left corner at a point (onto the active target).</param>
    public TextAtlas(Func<string, float, float> measure, Action<string, Vector2, float> drawWhite)
    {
        this.measure = measure;
        this.drawWhite = drawWhite;
    }

    /// <summary>Whether lines are drawn from the sheet at all (on by default).</summary>
    public bool enabled { get; set; } = true;

    /// <summary>Lines held in the sheet now.</summary>
    public int lineCount => entries.Count;

    /// <summary>Times the sheet was emptied because it was full.</summary>
    public int resets { get; private set; }

    /// <summary>Counts a frame: call it once a frame, before the frame's <see cref="Prepare"/> calls.</summary>
    public void BeginFrame()
    {
        frame++;
        if (frame % 120 == 0) Prune();
    }

    /// <summary>
    /// Notes the lines of this frame's text commands and draws into the sheet those that have held
    /// still long enough. Call it before the commands are drawn, outside any other render target.
    /// </summary>
    public void Prepare(List<DrawCommand> commands)
    {
        if (!enabled || failed) return;
        toDraw.Clear();
        foreach (var cmd in commands)
        {
            if (cmd.kind != DrawCommandKind.Text || string.IsNullOrEmpty(cmd.text) || cmd.fontSize <= 0f) continue;
            var text = cmd.text;
            if (text.IndexOf('\n') < 0) Note(new Key(text, cmd.fontSize));
            else foreach (var line in text.Split('\n')) Note(new Key(line, cmd.fontSize));
        }
        if (toDraw.Count == 0) return;
        if (sheet.Id == 0 && !Create()) return;
        // New lines are drawn into a strip (a render texture), read back once, and copied into the
        // sheet, a plain texture: a software rasteriser waits for a render texture each time it is read.
        scratchPacker.Reset();
        baked.Clear();
        BeginTextureMode(scratch);
        ClearBackground(new Rl.Color(255, 255, 255, 0));
        UiPass.BeginIntoLayer();
        try
        {
            foreach (var key in toDraw) DrawIntoStrip(key);
        }
        finally
        {
            EndBlendMode();
            EndTextureMode();
        }
        toDraw.Clear();
        if (baked.Count > 0) CopyIntoSheet();
    }

    private bool Create()
    {
        scratch = LoadRenderTexture(WIDTH, SCRATCH_HEIGHT);
        var blank = GenImageColor(WIDTH, HEIGHT, new Rl.Color(255, 255, 255, 0));
        sheet = LoadTextureFromImage(blank);
        UnloadImage(blank);
        if (scratch.Id == 0 || sheet.Id == 0)
        {
            failed = true;
            Log.Warning("The text sheet could not be made: text is drawn letter by letter.");
            return false;
        }
        SetTextureFilter(sheet, Rl.TextureFilter.Point);
        return true;
    }

    private void DrawIntoStrip(Key key)
    {
        var width = measure(key.line, key.size);
        var pad = (int)MathF.Ceiling(key.size * 0.25f) + 2;
        var w = (int)MathF.Ceiling(width) + 2 * pad;
        var h = (int)MathF.Ceiling(key.size * 1.3f) + 2 * pad;
        // A line too long for the sheet stays letter by letter; one that does not fit the strip this frame waits for the next.
        if (w > WIDTH || h > SCRATCH_HEIGHT || !scratchPacker.TryPlace(w, h, out var sx, out var sy)) return;
        if (!packer.TryPlace(w, h, out var x, out var y))
        {
            // Full: emptied, and filled again as lines show.
            entries.Clear();
            packer.Reset();
            resets++;
            if (!packer.TryPlace(w, h, out x, out y)) return;
            // Lines placed this frame before the sheet was emptied are no longer held.
            baked.Clear();
        }
        drawWhite(key.line, new Vector2(sx + pad, sy + pad), key.size);
        baked.Add((key, new Entry { x = x, y = y, w = w, h = h, width = width, pad = pad }, sx, sy));
    }

    /// <summary>
    /// Reads the strip back and copies each new line into its place in the sheet. Both keep the
    /// bottom row first, as a render texture stores it (a line is drawn from the sheet flipped).
    /// </summary>
    private unsafe void CopyIntoSheet()
    {
        var image = LoadImageFromTexture(scratch.Texture);
        try
        {
            var data = (byte*)image.Data;
            foreach (var (key, e, sx, sy) in baked)
            {
                var rows = new byte[e.w * e.h * 4];
                // Drawn rows sy … sy+h−1 are stored from SCRATCH_HEIGHT−sy−h (the line's bottom row) up.
                var first = SCRATCH_HEIGHT - sy - e.h;
                for (var r = 0; r < e.h; r++)
                    new ReadOnlySpan<byte>(data + ((first + r) * WIDTH + sx) * 4, e.w * 4).CopyTo(rows.AsSpan(r * e.w * 4));
                fixed (byte* p = rows) UpdateTextureRec(sheet, new Rl.Rectangle(e.x, e.y, e.w, e.h), p);
                entries[key] = e;
            }
        }
        finally
        {
            UnloadImage(image);
            baked.Clear();
        }
    }

    private void Note(Key key)
    {
        if (entries.ContainsKey(key)) return;
        if (candidates.TryGetValue(key, out var seen))
        {
            if (seen.last == frame) return;
            seen = seen.last == frame - 1 ? (seen.first, frame) : (frame, frame);
            candidates[key] = seen;
            if (frame - seen.first + 1 >= STILL_FRAMES)
            {
                candidates.Remove(key);
                toDraw.Add(key);
            }
        }
        else candidates[key] = (frame, frame);
    }

    /// <summary>Forgets lines that are no longer shown in a row.</summary>
    private void Prune()
    {
        List<Key>? old = null;
        foreach (var (key, seen) in candidates)
            if (seen.last < frame - 1) (old ??= []).Add(key);
        if (old is not null) foreach (var key in old) candidates.Remove(key);
    }

    /// <summary>The width of a line held in the sheet, or null.</summary>
    public float? WidthOf(string line, float size)
        => enabled && entries.TryGetValue(new Key(line, size), out var e) ? e.width : null;

    /// <summary>Draws a line held in the sheet with its top-left corner at a whole pixel; false when it is not held.</summary>
    public bool TryDraw(string line, float size, Vector2 topLeft, Rl.Color tint)
    {
        if (!enabled || !entries.TryGetValue(new Key(line, size), out var e)) return false;
        // Stored bottom row first: drawn flipped.
        var src = new Rl.Rectangle(e.x, e.y, e.w, -e.h);
        var dest = new Rl.Rectangle(topLeft.X - e.pad, topLeft.Y - e.pad, e.w, e.h);
        DrawTexturePro(sheet, src, dest, Vector2.Zero, 0f, tint);
        return true;
    }


    public void Dispose()
    {
        if (scratch.Id != 0) UnloadRenderTexture(scratch);
        if (sheet.Id != 0) UnloadTexture(sheet);
        scratch = default;
        sheet = default;
        entries.Clear();
        candidates.Clear();
    }
}
