using System.Buffers.Binary;
using System.IO.Compression;
using PirateCode.Engine;

namespace Vorla.Framework.Utils;

/// <summary>
/// Writes pictures drawn in code as PNG files (8-bit RGBA, no interlace), entirely in managed code:
/// the rows are deflated by the runtime's zlib stream and each chunk carries its CRC-32.
/// </summary>
public static class PngWriter
{
    /// <summary>Largest side accepted: the pictures written are icons.</summary>
    public const int MAX_SIDE = 4096;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The PNG of <paramref name="pixels"/> (top row first, straight alpha, each channel clamped to 0–1).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color> pixels)
    {
        if (width is <= 0 or > MAX_SIDE || height is <= 0 or > MAX_SIDE)
            throw new ArgumentOutOfRangeException(nameof(width), $"A picture of {width}×{height} pixels cannot be written.");
        if (pixels.Length != width * height)
            throw new ArgumentException($"{pixels.Length} pixels do not make a picture of {width}×{height}.", nameof(pixels));

        // Each row: filter type 0 (none), then its RGBA bytes.
        var rowBytes = 1 + 4 * width;
        var raw = new byte[rowBytes * height];
        for (var y = 0; y < height; y++)
        {
            var row = raw.AsSpan(y * rowBytes, rowBytes);
            for (var x = 0; x < width; x++)
            {
                var c = pixels[y * width + x];
                var o = 1 + 4 * x;
                row[o] = Channel(c.r);
                row[o + 1] = Channel(c.g);
                row[o + 2] = Channel(c.b);
                row[o + 3] = Channel(c.a);
            }
        }
        using var deflated = new MemoryStream();
        using (var z = new ZLibStream(deflated, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(png, "IHDR"u8, header);
        WriteChunk(png, "IDAT"u8, deflated.GetBuffer().AsSpan(0, (int)deflated.Length));
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>The PNG of a canvas's pixels.</summary>
    public static byte[] Encode(PirateCode.Engine.UI.Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var pixels = new Color[canvas.width * canvas.height];
        for (var y = 0; y < canvas.height; y++)
            for (var x = 0; x < canvas.width; x++) pixels[y * canvas.width + x] = canvas.GetPixel(x, y);
        return Encode(canvas.width, canvas.height, pixels);
    }

    private static byte Channel(float value) => (byte)MathF.Round(Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f) * 255f);

    private static void WriteChunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        png.Write(type);
        png.Write(data);
        var crc = Crc32.Append(Crc32.Append(Crc32.START, type), data) ^ Crc32.START;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    /// <summary>The CRC-32 of PNG chunks (ISO 3309, reflected, polynomial 0xEDB88320).</summary>
    internal static class Crc32
    {
        public const uint START = 0xFFFFFFFF;

        private static readonly uint[] table = BuildTable();

        /// <summary>The running register after <paramref name="bytes"/>; start from <see cref="START"/> and end by xor with it.</summary>
        public static uint Append(uint register, ReadOnlySpan<byte> bytes)
        {
            foreach (var b in bytes) register = table[(register ^ b) & 0xFF] ^ (register >> 8);
            return register;
        }

        private static uint[] BuildTable()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                var c = n;
                for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }
    }
}
