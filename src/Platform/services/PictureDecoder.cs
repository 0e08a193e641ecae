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
/// encoded bytes and the picture's sides are checked before any pixel is made, so a huge or
/// broken picture gives a log line and no picture, never a crash.
/// </summary>
public static class PictureDecoder
{
    /// <summary>Largest encoded picture accepted.</summary>
    public const int MAX_BYTES = 2 * 1024 * 1024;

    /// <summary>Largest side, in pixels, of a decoded picture.</summary>
    public const int MAX_SIDE = 1024;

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
                if (i.Width > MAX_SIDE || i.Height > MAX_SIDE)
                {
                    Log.Warning(what + ": picture of " + i.Width + "×" + i.Height + " pixels is too big, not shown.");
                    return null;
                }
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
}
