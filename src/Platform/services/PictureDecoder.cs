using System.Buffers.Binary;
using System.IO.Compression;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using StbImageSharp;

namespace Vorla.Framework;

/// <summary>A decoded picture: RGBA pixels, top row first.</summary>
public sealed class Picture
{
    public Picture(int width, int height, Color[] pixels)
    {
        this.width = width;
        this.height = height;
        this.pixels = pixels;
    }

    public int width { get; }
    public int height { get; }
    public Color[] pixels { get; }

    /// <summary>A sprite atlas of its own holding this picture as the sprite <see cref="SPRITE"/>.</summary>
    public SpriteAtlas ToAtlas(string name)
    {
        var atlas = new SpriteAtlas(name, padding: 1);
        atlas.Add(SPRITE, width, height, canvas =>
        {
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                    canvas.Blend(x, y, pixels[y * width + x]);
        });
        atlas.Build();
        return atlas;
    }

    public const string SPRITE = "Picture";
}

/// <summary>
/// Decodes downloaded or installed pictures (PNG, JPEG ...) in managed code, within bounds: the
/// encoded bytes, the picture's sides and its decoded size (width × height × channels, from the
/// header) are checked before any pixel is made, and a PNG's compressed pixels are inflated once,
/// counted, before the decoder sees them, so one that inflates beyond what its header claims is
/// refused however small it says it is. A huge or broken picture gives a log line and no picture,
/// never a crash.
/// </summary>
public static class PictureDecoder
{
    /// <summary>Largest encoded picture accepted.</summary>
    public const int MAX_BYTES = 2 * 1024 * 1024;

    /// <summary>Largest side, in pixels, of a decoded picture.</summary>
    public const int MAX_SIDE = 1024;

    /// <summary>Largest decoded picture, in bytes (four channels of the largest square).</summary>
    public const long MAX_DECODED_BYTES = 4L * MAX_SIDE * MAX_SIDE;

    /// <summary>The picture, or none (with a log line naming <paramref name="what"/>) when it is empty, too big or not a picture.</summary>
    public static Picture? Decode(ReadOnlySpan<byte> bytes, string what)
    {
        if (bytes.Length == 0)
        {
            Log.Warning(what + ": no picture (empty).");
            return null;
        }
        if (bytes.Length > MAX_BYTES)
        {
            Log.Warning(what + ": picture of " + bytes.Length + " bytes is too big, not shown.");
            return null;
        }
        var copy = bytes.ToArray();
        try
        {
            using (var header = new MemoryStream(copy, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info is not { } i || i.Width <= 0 || i.Height <= 0)
                {
                    Log.Warning(what + ": not a picture, not shown.");
                    return null;
                }
                if (i.Width > MAX_SIDE || i.Height > MAX_SIDE || 4L * i.Width * i.Height > MAX_DECODED_BYTES)
                {
                    Log.Warning(what + ": picture of " + i.Width + "×" + i.Height + " pixels is too big, not shown.");
                    return null;
                }
            }
            if (IsPng(copy) && CheckPng(copy) is { } problem)
            {
                Log.Warning(what + ": " + problem + ", not shown.");
                return null;
            }
            var image = ImageResult.FromMemory(copy, ColorComponents.RedGreenBlueAlpha);
            var pixels = new Color[image.Width * image.Height];
            var data = image.Data;
            for (var p = 0; p < pixels.Length; p++)
                pixels[p] = Color.FromBytes(data[4 * p], data[4 * p + 1], data[4 * p + 2], data[4 * p + 3]);
            return new Picture(image.Width, image.Height, pixels);
        }
        catch (Exception e) // the decoder reports bad data with plain exceptions of several kinds
        {
            Log.Warning(what + ": the picture could not be read (" + e.Message + "), not shown.");
            return null;
        }
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static bool IsPng(byte[] bytes) => bytes.AsSpan().StartsWith(PngSignature);

    /// <summary>
    /// Walks a PNG's chunks and inflates its pixel data, counting, at most one byte past what the
    /// header's size and format need; returns what is wrong, or none.
    /// </summary>
    internal static string? CheckPng(byte[] png)
    {
        var at = PngSignature.Length;
        long expected = -1;
        using var compressed = new MemoryStream();
        while (at + 8 <= png.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            var type = png.AsSpan(at + 4, 4);
            var data = at + 8;
            if (length > int.MaxValue || data + (long)length + 4 > png.Length) return "a PNG whose chunks run past its end";
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13) return "a PNG with a short header";
                expected = InflatedSize(png.AsSpan(data, 13));
                if (expected < 0) return "a PNG of a kind that cannot be read";
            }
            else if (type.SequenceEqual("IDAT"u8)) compressed.Write(png, data, (int)length);
            else if (type.SequenceEqual("IEND"u8)) break;
            at = data + (int)length + 4;
        }
        if (expected < 0) return "a PNG without a header";
        if (expected > MAX_DECODED_BYTES * 2 + MAX_SIDE * 8L) return "a picture too big";
        compressed.Position = 0;
        using var inflate = new ZLibStream(compressed, CompressionMode.Decompress);
        var chunk = new byte[64 * 1024];
        long total = 0;
        while (true)
        {
            var read = inflate.Read(chunk, 0, chunk.Length);
            if (read == 0) break;
            total += read;
            if (total > expected) return "a PNG whose pixels inflate beyond its size (" + expected + " bytes)";
        }
        return null;
    }

    /// <summary>The bytes a PNG's filtered rows take inflated (every Adam7 pass when interlaced), or −1 for a header that cannot be.</summary>
    private static long InflatedSize(ReadOnlySpan<byte> header)
    {
        long width = BinaryPrimitives.ReadUInt32BigEndian(header);
        long height = BinaryPrimitives.ReadUInt32BigEndian(header[4..]);
        int depth = header[8], colour = header[9], interlace = header[12];
        var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16) || width == 0 || height == 0 || width > MAX_SIDE || height > MAX_SIDE) return -1;
        long Rows(long w, long h) => w == 0 || h == 0 ? 0 : h * (1 + (w * channels * depth + 7) / 8);
        if (interlace == 0) return Rows(width, height);
        if (interlace != 1) return -1;
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long sum = 0;
        for (var pass = 0; pass < 7; pass++)
            sum += Rows((width - x0[pass] + dx[pass] - 1) / dx[pass], (height - y0[pass] + dy[pass] - 1) / dy[pass]);
        return sum;
    }
}
