/*
 * Feeds PictureDecoder handmade PNG files whose header and pixel data need not agree. Png writes a
 * valid file around any amount of zero bytes, with Chunk adding the length and checksum, so a
 * refusal cannot come from a damaged file. The tests cover far too much data, exactly the right
 * amount, one byte more, and headers that claim too large a picture. Two of them also limit the
 * memory allocated on the calling thread, so decoding has to happen on that thread for the limit
 * to mean anything.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using PirateCode.Engine;
using Vorla.Framework.Utils;

namespace Vorla.Framework.Tests.Recommendations;

/// <summary>Pictures that claim one size and inflate to another, or claim too much.</summary>
public sealed class PictureBombTests
{
    /// <summary>A PNG of the given header whose pixel data is <paramref name="inflated"/> zero bytes, squeezed.</summary>
    private static byte[] Png(int width, int height, long inflated, byte colour = 6, byte interlace = 0)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        // Eight bits per channel; colour type 6 is RGBA, four bytes a pixel. Bytes 10 and 11,
        // compression and filter method, stay 0, the only values PNG defines.
        header[8] = 8;
        header[9] = colour;
        header[12] = interlace;
        Chunk(png, "IHDR"u8, header);
        using var squeezed = new MemoryStream();
        using (var zlib = new ZLibStream(squeezed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // Writes pieces of 1 MiB and a shorter last one, so the test itself never holds the
            // inflated size: 256 MiB takes 256 writes. The zeros also serve as valid row filter
            // bytes.
            for (var left = inflated; left > 0; left -= zeros.Length) zlib.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
        }
        Chunk(png, "IDAT"u8, squeezed.ToArray());
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        png.Write(word);
        png.Write(type);
        png.Write(data);
        // The checksum covers the type and the data but not the length. The second Append carries
        // on from the first, and the last XOR completes the CRC.
        BinaryPrimitives.WriteUInt32BigEndian(word, PngWriter.Crc32.Append(PngWriter.Crc32.Append(PngWriter.Crc32.START, type), data) ^ PngWriter.Crc32.START);
        png.Write(word);
    }

    [Fact]
    public void APngThatClaimsOnePixelButInflatesToHundredsOfMegabytesIsRefusedWithoutTheMemory()
    {
        using var host = new HeadlessHost();
        var bomb = Png(1, 1, 256L << 20);
        Assert.True(bomb.Length < PictureDecoder.MAX_BYTES);
        // Read after the file is built, so only the decoder's own allocations count. One RGBA
        // pixel needs 5 bytes, against the 256 MiB that the data inflates to.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(PictureDecoder.Decode(bomb, "bomb"));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 16L << 20, $"allocated {allocated:N0} bytes");
        var line = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("inflate beyond", line.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(64, 48, 0)]
    [InlineData(64, 48, 1)] // interlaced: seven passes
    [InlineData(3, 5, 1)]
    public void APngWhosePixelsAreExactlyWhatItsHeaderSaysIsShown(int width, int height, byte interlace)
    {
        using var host = new HeadlessHost();
        long size;
        // Each row is one filter byte and four bytes a pixel: 64 by 48 gives 48 * 257 = 12336.
        if (interlace == 0) size = height * (1L + 4 * width);
        else
        {
            int[] x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
            size = 0;
            for (var p = 0; p < 7; p++)
            {
                // Rounds up the columns and rows each Adam7 pass touches. For 3 by 5 the second
                // pass has (3 - 4 + 8 - 1) / 8 = 0 columns and adds nothing, not even filter
                // bytes; the other six add 5, 5, 10, 9, 15 and 26, in total 70.
                long w = (width - x0[p] + dx[p] - 1) / dx[p], h = (height - y0[p] + dy[p] - 1) / dy[p];
                if (w > 0 && h > 0) size += h * (1 + 4 * w);
            }
        }
        var picture = PictureDecoder.Decode(Png(width, height, size, interlace: interlace), "fine");
        Assert.NotNull(picture);
        Assert.Equal((width, height), (picture.width, picture.height));
        // A single surplus byte must already be refused, which pins the limit to the exact size.
        Assert.Null(PictureDecoder.Decode(Png(width, height, size + 1, interlace: interlace), "one byte more"));
    }

    [Theory]
    [InlineData(PictureDecoder.MAX_SIDE + 1, 1)]
    [InlineData(1, PictureDecoder.MAX_SIDE + 1)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void APictureWhoseHeaderClaimsTooMuchIsRefusedBeforeItsPixels(int width, int height)
    {
        using var host = new HeadlessHost();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(PictureDecoder.Decode(Png(width, height, 10), "huge"));
        // Here the count includes building the file, with its 1 MiB buffer of zeros, so the limit
        // leaves room for that. For the largest case four bytes a pixel would overflow even a
        // signed 64-bit size.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4L << 20);
        Assert.Equal(LogLevel.Warning, Assert.Single(Log.Entries).Level);
    }
}
