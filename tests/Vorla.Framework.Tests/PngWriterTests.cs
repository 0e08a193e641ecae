/*
 * Writes pictures with PngWriter and reads them back with StbImageSharp, so the encoder is judged
 * by an independent decoder and not by its own output. The tests cover the exact channel bytes,
 * the closing chunk, the clamping of colours and the refusal of bad sizes.
 */
using PirateCode.Engine;
using StbImageSharp;
using Vorla.Framework.Utils;

namespace Vorla.Framework.Tests;

/// <summary>The managed PNG writer, read back by the decoder the game uses for pictures.</summary>
public sealed class PngWriterTests
{
    public static TheoryData<string, int, int> Pictures => new()
    {
        { "one pixel", 1, 1 },
        { "a wide strip", 300, 2 },
        { "an icon", 128, 128 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void What_is_written_decodes_to_the_same_bytes(string name, int width, int height)
    {
        var pixels = new Color[width * height];
        var expected = new byte[pixels.Length * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            // Every channel value turns up, alpha included (straight, not premultiplied).
            var (r, g, b, a) = ((byte)(i * 7), (byte)(i * 13 + 1), (byte)(255 - i), (byte)(i * 31 + 5));
            // The byte casts wrap: pixel 2 is (14, 27, 253, 67), and at pixel 40 red is 280 - 256
            // = 24.
            pixels[i] = Color.FromBytes(r, g, b, a);
            (expected[4 * i], expected[4 * i + 1], expected[4 * i + 2], expected[4 * i + 3]) = (r, g, b, a);
        }

        var png = PngWriter.Encode(width, height, pixels);

        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.True(expected.AsSpan().SequenceEqual(image.Data), name);
        // The closing chunk and its well-known check value: the CRC-32 is the standard one.
        Assert.Equal(Convert.FromHexString("0000000049454E44AE426082"), png[^12..]);
    }

    [Fact]
    public void Channels_out_of_range_are_clamped_and_wrong_sizes_are_refused()
    {
        // 2 clamps to 255, while -1 and NaN give 0; 0.5 is 127.5 and rounds up to 128.
        var png = PngWriter.Encode(2, 1, [new Color(2f, -1f, float.NaN, 0.5f), new Color(0.5f, 1f, 0f, 1f)]);
        Assert.Equal([255, 0, 0, 128, 128, 255, 0, 255], ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha).Data);

        Assert.Throws<ArgumentOutOfRangeException>(() => PngWriter.Encode(0, 1, []));
        // The array has the matching length, so only the side can be the reason. Assert.Throws
        // wants the exact type, so the wrong pixel count below must give a plain
        // ArgumentException.
        Assert.Throws<ArgumentOutOfRangeException>(() => PngWriter.Encode(PngWriter.MAX_SIDE + 1, 1, new Color[PngWriter.MAX_SIDE + 1]));
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(2, 2, new Color[3]));
    }
}
