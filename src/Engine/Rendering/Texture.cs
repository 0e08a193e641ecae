namespace PirateCode.Engine;

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
}

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}

/// <summary>A picture the backend can draw with: pixels in memory, or a render target on the GPU.</summary>
public abstract class Texture
{
    private static int nextId;

    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}×{height}.");
        this.width = width;
        this.height = height;
        id = Interlocked.Increment(ref nextId);
    }

    /// <summary>A number unique to this texture in the process (the backend keys its GPU copies on it).</summary>
    public int id { get; }

    public string name { get; set; } = "Texture";

    public int width { get; protected set; }

    public int height { get; protected set; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Set when the texture is released; the backend frees its GPU copy.</summary>
    public bool isReleased { get; private set; }

    public void Release() => isReleased = true;
}

/// <summary>
/// A texture of RGBA pixels held in memory, row by row from the TOP row. Edit the pixels, then
/// call <see cref="Apply"/> so that the backend uploads them again. A texture applied with
/// <c>makeNoLongerReadable</c> gives its pixels up once the backend has uploaded them (the GPU
/// keeps the only copy): it can be drawn but no longer read or edited.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color[] pixels;

    public Texture2D(int width, int height) : base(width, height)
    {
        pixels = new Color[width * height];
    }

    /// <summary>Changes on each <see cref="Apply"/>.</summary>
    public int version { get; private set; }

    /// <summary>Whether the pixels are still held in memory (false once given up after an upload).</summary>
    public bool isReadable { get; private set; } = true;

    /// <summary>Set by <see cref="Apply(bool)"/>: the backend gives the pixels up after it has uploaded them.</summary>
    internal bool dropPixelsAfterUpload { get; private set; }

    /// <summary>The pixels to draw into directly (no copy), for a texture made in code.</summary>
    internal Color[] pixelBuffer => pixels;

    public Color GetPixel(int x, int y) => isReadable && (uint)x < (uint)width && (uint)y < (uint)height ? pixels[y * width + x] : Color.clear;

    public void SetPixel(int x, int y, Color color)
    {
        if (isReadable && (uint)x < (uint)width && (uint)y < (uint)height) pixels[y * width + x] = color;
    }

    public ReadOnlySpan<Color> GetPixels() => pixels;

    public void SetPixels(ReadOnlySpan<Color> source)
    {
        if (!isReadable) throw new InvalidOperationException($"Texture '{name}' gave its pixels up after its upload; it cannot be edited.");
        if (source.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} pixels, got {source.Length}.", nameof(source));
        source.CopyTo(pixels);
    }

    public void Fill(Color color) => Array.Fill(pixels, color);

    public void Apply() => version++;

    /// <summary>Uploads again; with <paramref name="makeNoLongerReadable"/> the memory copy is given up once the backend has it.</summary>
    public void Apply(bool makeNoLongerReadable)
    {
        dropPixelsAfterUpload |= makeNoLongerReadable;
        version++;
    }

    /// <summary>The backend has the pixels: the memory copy goes when the texture asked for it.</summary>
    internal void Uploaded()
    {
        if (!dropPixelsAfterUpload) return;
        pixels = [];
        isReadable = false;
    }
}

/// <summary>
/// A picture that cameras can render into (<see cref="Camera.targetTexture"/>) and that can be
/// drawn like any texture. The backend makes the GPU target when it is first used.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24) : base(width, height)
    {
        this.depthBits = depthBits;
        name = "RenderTexture";
    }

    public int depthBits { get; }

    /// <summary>The target that cameras without a target of their own render into, if any (none = the screen).</summary>
    public static RenderTexture? active { get; set; }
}
