/*
 * Paints a small scene for a slug and encodes it as PNG bytes, with no image files or imaging
 * library. Make picks the canvas size, Draw paints the scene back to front, and Png wraps the
 * pixels in the signature, header, compressed rows and end chunk. Shapes are placed in fractions
 * of the canvas, so one scene serves both sizes. The CRC table is the only shared state and is
 * only read once built; every call draws and compresses afresh.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vorla.Service.Report;

/// <summary>
/// The pictures of the maker's games, drawn in code at start and served as small PNG files: a
/// banner (240×120) and an icon (64×64) per game. Each game has its own scene: a ship on the sea,
/// an island of letter blocks, fish over a reef.
/// </summary>
public static class Pictures
{
    private sealed class Canvas(int width, int height)
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        /// <summary>
        /// Four bytes per pixel, rows from the top with no padding; Png slices its rows by this
        /// layout.
        /// </summary>
        public byte[] Rgba { get; } = new byte[width * height * 4];

        public void Set(int x, int y, (byte R, byte G, byte B) c)
        {
            // Without the x test, a point past the right edge would land on the next row.
            if (x < 0 || y < 0 || x >= Width || y >= Height)
                return;
            // On the 240-wide banner, (3, 2) gives (2 * 240 + 3) * 4 = 1932.
            var i = (y * Width + x) * 4;
            Rgba[i] = c.R; Rgba[i + 1] = c.G; Rgba[i + 2] = c.B; Rgba[i + 3] = 255;
        }

        public void Gradient((byte R, byte G, byte B) top, (byte R, byte G, byte B) bottom)
        {
            for (var y = 0; y < Height; y++)
            {
                // A single row would divide zero by zero. Otherwise t runs from 0 on the top row
                // to 1 on the last, so both end colours are reached.
                var t = Height == 1 ? 0 : (float)y / (Height - 1);
                var c = ((byte)(top.R + (bottom.R - top.R) * t), (byte)(top.G + (bottom.G - top.G) * t), (byte)(top.B + (bottom.B - top.B) * t));
                for (var x = 0; x < Width; x++)
                    Set(x, y, c);
            }
        }

        /// <summary>
        /// Tests each pixel's centre, so x = 0 on a 64-wide canvas asks about 0.0078. Matching
        /// pixels are overwritten without blending, so later fills cover earlier ones.
        /// </summary>
        public void Fill(Func<float, float, bool> inside, (byte R, byte G, byte B) c)
        {
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++)
                    if (inside((x + 0.5f) / Width, (y + 0.5f) / Height))
                        Set(x, y, c);
        }
    }

    private static bool Ellipse(float x, float y, float cx, float cy, float rx, float ry) =>
        (x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry) <= 1;

    private static bool Rect(float x, float y, float x0, float y0, float x1, float y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    /// <summary>
    /// The aspect is width over height: 2 for the banner, 1 for the icon. Multiplying a vertical
    /// size by it keeps shapes in proportion: 0.08 of 240 and 0.08 * 2 of 120 are both 19.2 pixels.
    /// </summary>
    private static void Draw(Canvas canvas, string slug, float aspect)
    {
        switch (slug)
        {
            case "pirate-code":
                canvas.Gradient((120, 200, 255), (20, 90, 170));
                canvas.Fill((x, y) => y > 0.72f + 0.03f * MathF.Sin(x * 25), (10, 70, 140));
                // The two slanted limits cut the hull's lower corners; it is painted after the
                // sea, so it covers the waterline.
                canvas.Fill((x, y) => Rect(x, y, 0.3f, 0.62f, 0.7f, 0.74f) && (y - 0.62f) < (x - 0.25f) * aspect && (y - 0.62f) < (0.75f - x) * aspect, (130, 75, 35));
                canvas.Fill((x, y) => Rect(x, y, 0.49f, 0.18f, 0.51f, 0.63f), (90, 50, 20));
                canvas.Fill((x, y) => y > 0.22f && y < 0.58f && x > 0.515f && (x - 0.515f) < (y - 0.22f) * 0.9f / aspect, (250, 250, 240));
                canvas.Fill((x, y) => Rect(x, y, 0.51f, 0.14f, 0.6f, 0.2f), (212, 0, 150));
                canvas.Fill((x, y) => Ellipse(x, y * 1f, 0.85f, 0.18f, 0.07f / aspect * 1.6f, 0.12f), (255, 230, 90));
                break;
            case "letter-island":
                canvas.Gradient((255, 220, 160), (120, 210, 240));
                canvas.Fill((x, y) => Ellipse(x, y, 0.5f, 0.95f, 0.55f, 0.3f), (240, 210, 130));
                (byte, byte, byte)[] blocks = [(230, 70, 70), (70, 160, 230), (90, 190, 90), (212, 0, 150)];
                for (var i = 0; i < blocks.Length; i++)
                {
                    // Blocks start at 0.14, 0.33, 0.52 and 0.71; being 0.15 wide, they leave gaps
                    // of 0.04.
                    var x0 = 0.14f + i * 0.19f;
                    var y0 = 0.4f + (i % 2) * 0.08f;
                    canvas.Fill((x, y) => Rect(x, y, x0, y0, x0 + 0.15f, y0 + 0.15f * aspect), blocks[i]);
                    canvas.Fill((x, y) => Rect(x, y, x0 + 0.05f, y0 + 0.03f * aspect, x0 + 0.1f, y0 + 0.12f * aspect), (255, 255, 255));
                }
                break;
            // An unknown slug gets the reef rather than an error.
            default:
                canvas.Gradient((40, 170, 200), (10, 60, 110));
                canvas.Fill((x, y) => y > 0.8f && MathF.Sin(x * 40) > -0.2f, (240, 120, 100));
                for (var i = 0; i < 3; i++)
                {
                    var cx = 0.25f + i * 0.25f;
                    var cy = 0.35f + (i % 2) * 0.2f;
                    canvas.Fill((x, y) => Ellipse(x, y, cx, cy, 0.08f, 0.08f * aspect), (255, 190, 40));
                    // The tail starts inside the body, whose half-width is 0.08, and widens to the
                    // right, so the fish faces left.
                    canvas.Fill((x, y) => x > cx + 0.06f && x < cx + 0.12f && MathF.Abs(y - cy) < (x - cx - 0.06f) * aspect, (255, 150, 30));
                    canvas.Fill((x, y) => Ellipse(x, y, cx - 0.035f, cy - 0.02f * aspect, 0.012f, 0.012f * aspect), (20, 20, 40));
                }
                break;
        }
    }

    /// <summary>The game's picture as PNG bytes: banner or icon.</summary>
    public static byte[] Make(string slug, bool icon)
    {
        var canvas = icon ? new Canvas(64, 64) : new Canvas(240, 120);
        Draw(canvas, slug, (float)canvas.Width / canvas.Height);
        return Png(canvas.Width, canvas.Height, canvas.Rgba);
    }

    private static byte[] Png(int width, int height, byte[] rgba)
    {
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: deflate compression, the standard filter set, no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per sample
        header[9] = 6; // RGBA
        Chunk(output, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // This stream must be disposed before raw is read, because that writes the last
            // compressed bytes and the checksum; leaveOpen keeps raw usable afterwards.
            using (var zlib = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                for (var y = 0; y < height; y++)
                {
                    // PNG wants a filter byte before each row; 0 means the row is stored
                    // unfiltered.
                    zlib.WriteByte(0);
                    zlib.Write(rgba, y * width * 4, width * 4);
                }
            }
            Chunk(output, "IDAT", raw.ToArray());
        }
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data, so IEND has length 0
    /// but still a CRC over its name.
    /// </summary>
    private static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        output.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        var crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        output.Write(four);
    }

    private static readonly uint[] CRC_TABLE = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // One step per bit, lowest first: 128 shifts down to 1 in seven steps, and the eighth
            // makes it 0xEDB88320.
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// Takes and returns the running value, so calls can be chained over several arrays; the caller
    /// supplies the all-ones start and the final inversion.
    /// </summary>
    private static uint Crc32(uint crc, byte[] data)
    {
        foreach (var b in data)
            crc = CRC_TABLE[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
