using System.Numerics;

namespace PirateCode.Engine.UI;

/// <summary>Borders of a sliced (9-patch) sprite in pixels: the parts that keep their size when it stretches.</summary>
public readonly record struct SpriteBorder(float left, float top, float right, float bottom)
{
    public static SpriteBorder All(float size) => new(size, size, size, size);

    public bool isZero => left == 0f && top == 0f && right == 0f && bottom == 0f;
}

/// <summary>One sprite of an atlas: where it sits in the texture and how it slices.</summary>
public sealed class SpriteData
{
    internal SpriteData(string name, int width, int height, SpriteBorder border)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.border = border;
    }

    public string name { get; }

    /// <summary>Size in pixels.</summary>
    public int width { get; }

    public int height { get; }

    public SpriteBorder border { get; }

    /// <summary>Place in the atlas texture in pixels (origin top-left).</summary>
    public Rect pixelRect { get; internal set; }

    /// <summary>Place in the atlas texture, normalised, origin top-left.</summary>
    public Rect uv { get; internal set; }
}

/// <summary>
/// Sprites drawn as vector shapes at start into one texture. Add sprites with a drawing call;
/// the atlas packs them into shelves, rasterises each into its cell and makes one
/// <see cref="Texture2D"/> when it is first used (or after sprites were added since).
/// </summary>
public sealed class SpriteAtlas
{
    public const string WHITE = "White";
    public const string CIRCLE = "Circle";
    public const string FRAME = "Frame";
    public const string FRAME_OUTLINE = "FrameOutline";
    public const string BUTTON = "Button";
    public const string ARROW = "Arrow";

    private const int MAX_SIZE = 4096;

    private readonly List<(SpriteData data, Action<Canvas> draw)> entries = [];
    private readonly Dictionary<string, SpriteData> byName = new(StringComparer.Ordinal);
    private Texture2D? built;
    private int builtTextureVersion;
    private bool dirty = true;
    private int revision;

    private static readonly KeptAtlas sharedKept = new(static () => AddGenericSprites(new SpriteAtlas("Generic")));

    public SpriteAtlas(string name = "Atlas", int padding = 2)
    {
        if (padding < 0) throw new ArgumentOutOfRangeException(nameof(padding), "The padding cannot be negative.");
        this.name = name;
        this.padding = padding;
    }

    public string name { get; }

    /// <summary>Empty pixels between cells, so that filtering never mixes two sprites.</summary>
    public int padding { get; }

    /// <summary>An atlas of the generic sprites (white square, circle, frames, button, arrow), made on first use.</summary>
    public static SpriteAtlas generic => sharedKept.atlas;

    public IEnumerable<string> spriteNames => entries.Select(e => e.data.name);

    public int count => entries.Count;

    /// <summary>Adds a sprite (or replaces the one of that name) drawn by <paramref name="draw"/> on a canvas of its size.</summary>
    public SpriteAtlas Add(string spriteName, int width, int height, Action<Canvas> draw, SpriteBorder border = default)
    {
        ArgumentNullException.ThrowIfNull(draw);
        if (string.IsNullOrEmpty(spriteName)) throw new ArgumentException("A sprite needs a name.", nameof(spriteName));
        if (width <= 0 || height <= 0 || width > MAX_SIZE || height > MAX_SIZE)
            throw new ArgumentOutOfRangeException(nameof(width), $"Sprite '{spriteName}' cannot be {width}×{height} pixels.");
        var data = new SpriteData(spriteName, width, height, border);
        var index = entries.FindIndex(e => e.data.name == spriteName);
        if (index >= 0) entries[index] = (data, draw);
        else entries.Add((data, draw));
        byName[spriteName] = data;
        dirty = true;
        revision++;
        return this;
    }

    public bool Contains(string spriteName) => byName.ContainsKey(spriteName);

    /// <summary>The sprite of that name (its place is known once the atlas is built), or null.</summary>
    public SpriteData? GetSprite(string spriteName)
    {
        if (!byName.TryGetValue(spriteName, out var data)) return null;
        if (dirty) Build();
        return data;
    }

    /// <summary>The texture with every sprite drawn in it (built now if needed).</summary>
    public Texture2D texture
    {
        get
        {
            if (dirty || built is null) Build();
            return built!;
        }
    }

    /// <summary>Packs and rasterises all sprites into a new texture.</summary>
    public void Build()
    {
        var order = entries.Select((e, i) => (e, i)).OrderByDescending(t => t.e.data.height).ThenBy(t => t.i).Select(t => t.e).ToList();
        var widest = entries.Count == 0 ? 1 : entries.Max(e => e.data.width) + 2 * padding;
        var atlasWidth = 64;
        while (atlasWidth < widest) atlasWidth *= 2;
        int usedHeight;
        while (true)
        {
            usedHeight = Pack(order, atlasWidth);
            if (usedHeight <= atlasWidth || atlasWidth >= MAX_SIZE) break;
            atlasWidth *= 2;
        }
        var atlasHeight = 1;
        while (atlasHeight < usedHeight) atlasHeight *= 2;
        if (atlasHeight > MAX_SIZE) throw new InvalidOperationException($"Atlas '{name}' does not fit in {MAX_SIZE}×{MAX_SIZE} pixels.");

        // Drawn straight into the texture's own pixels, which it gives up once they are on the GPU:
        // the atlas (16 bytes a pixel) is held once, and only until its upload.
        built?.Release();
        built = new Texture2D(atlasWidth, atlasHeight) { name = name, filterMode = FilterMode.Bilinear };
        var pixels = built.pixelBuffer;
        Array.Fill(pixels, new Color(1f, 1f, 1f, 0f));
        foreach (var (data, draw) in entries)
        {
            var r = data.pixelRect;
            data.uv = new Rect(r.x / atlasWidth, r.y / atlasHeight, r.width / atlasWidth, r.height / atlasHeight);
            draw(new Canvas(pixels, atlasWidth, (int)r.x, (int)r.y, data.width, data.height));
        }
        BleedColours(pixels, atlasWidth, atlasHeight);

        built.Apply(makeNoLongerReadable: true);
        builtTextureVersion = built.version;
        dirty = false;
    }

    /// <summary>Builds the texture now if sprites were added since it was last built.</summary>
    internal void EnsureBuilt()
    {
        if (dirty) Build();
    }

    /// <summary>Changes whenever a sprite is added or replaced.</summary>
    internal int changeCount => revision;

    /// <summary>
    /// Whether the atlas is still as drawn: no sprite added since <paramref name="changes"/>, and its
    /// texture (if built) neither released, nor applied again, nor handed to a backend that gave its
    /// pixels up after the upload.
    /// </summary>
    internal bool IsUnchangedSince(int changes)
        => revision == changes && (built is null || (!built.isReleased && built.isReadable && built.version == builtTextureVersion));

    /// <summary>Shelf packing; places every sprite and returns the height used.</summary>
    private int Pack(List<(SpriteData data, Action<Canvas> draw)> order, int atlasWidth)
    {
        int x = 0, y = 0, shelf = 0;
        foreach (var (data, _) in order)
        {
            var w = data.width + 2 * padding;
            var h = data.height + 2 * padding;
            if (x + w > atlasWidth)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            data.pixelRect = new Rect(x + padding, y + padding, data.width, data.height);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        return y + shelf;
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their drawn neighbours, so that bilinear
    /// filtering at a sprite's edge does not blend towards a foreign colour.
    /// </summary>
    private static void BleedColours(Color[] pixels, int w, int h)
    {
        var source = (Color[])pixels.Clone();
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (source[y * w + x].a > 0f) continue;
                float r = 0f, g = 0f, b = 0f;
                var n = 0;
                for (var dy = -1; dy <= 1; dy++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                        var c = source[ny * w + nx];
                        if (c.a <= 0f) continue;
                        r += c.r; g += c.g; b += c.b;
                        n++;
                    }
                }
                if (n > 0) pixels[y * w + x] = new Color(r / n, g / n, b / n, 0f);
            }
        }
    }

    /// <summary>Adds the generic sprites, all white so that a widget's colour tints them.</summary>
    public static SpriteAtlas AddGenericSprites(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        atlas.Add(WHITE, 4, 4, c => c.Clear(Color.white), SpriteBorder.All(1f));
        atlas.Add(CIRCLE, 64, 64, c => c.FillCircle(32f, 32f, 31f, Color.white));
        atlas.Add(FRAME, 48, 48, c => c.FillRoundedRect(1f, 1f, 46f, 46f, 12f, Color.white), SpriteBorder.All(16f));
        atlas.Add(FRAME_OUTLINE, 48, 48, c => c.StrokeRoundedRect(1f, 1f, 46f, 46f, 12f, 4f, Color.white), SpriteBorder.All(16f));
        atlas.Add(BUTTON, 48, 48, c =>
        {
            c.FillRoundedRect(1f, 3f, 46f, 44f, 10f, new Color(0.55f, 0.55f, 0.55f));
            c.FillRoundedRectGradient(1f, 1f, 46f, 42f, 10f, Color.white, new Color(0.85f, 0.85f, 0.85f));
        }, SpriteBorder.All(14f));
        atlas.Add(ARROW, 64, 64, c => c.Arrow(new Vector2(8f, 32f), new Vector2(58f, 32f), 10f, 24f, 36f, Color.white));
        return atlas;
    }
}
