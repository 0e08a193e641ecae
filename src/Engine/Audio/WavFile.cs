/*
 * Turns the bytes of a RIFF WAVE file into an AudioClip of float samples. Decode checks the
 * 12-byte header, then walks the chunks: "fmt " fills in the format values, and the first "data"
 * chunk ends the walk, with a clip or a problem. Read16 and Read convert that chunk's samples in
 * file order, so the channels stay interleaved.
 */
using System.Buffers.Binary;
using System.Text;

namespace PirateCode.Engine;

/// <summary>Reads RIFF WAVE files of 8-, 16-, 24- or 32-bit integer PCM or 32-bit float into clips. Never throws.</summary>
public static class WavFile
{
    /// <summary>The clip in <paramref name="bytes"/>, or null with the reason in <paramref name="problem"/>.</summary>
    public static AudioClip? Decode(string name, byte[] bytes, out string? problem)
    {
        problem = null;
        var span = bytes.AsSpan();
        if (span.Length < 12 || Encoding.ASCII.GetString(span[..4]) != "RIFF" || Encoding.ASCII.GetString(span.Slice(8, 4)) != "WAVE")
        {
            problem = "not a RIFF WAVE file";
            return null;
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        var at = 12;
        while (at + 8 <= span.Length)
        {
            var id = Encoding.ASCII.GetString(span.Slice(at, 4));
            var size = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(at + 4, 4));
            var body = at + 8;
            // A size of 0xFFFFFFFF reads as -1 and is cut to the bytes left, so such a data chunk
            // still decodes up to the end of the file.
            if (size < 0 || body + size > span.Length) size = span.Length - body;
            if (id == "fmt " && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
                // 0xFFFE marks the extensible layout, where the real format code is the first two
                // bytes of the sub-format at offset 24.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 24, 2));
            }
            else if (id == "data")
            {
                // Both values stay 0 until a format chunk has been read.
                if (channels < 1 || rate < 1) { problem = "the data comes before its format"; return null; }
                var data = span.Slice(body, size);
                float[]? samples = (format, bits) switch
                {
                    (1, 8) => Read(data, 1, d => (d[0] - 128) / 128f),
                    (1, 16) => Read16(data),
                    (1, 24) => Read(data, 3, d => ((d[0] | d[1] << 8 | (sbyte)d[2] << 16)) / 8388608f),
                    (1, 32) => Read(data, 4, d => BinaryPrimitives.ReadInt32LittleEndian(d) / 2147483648f),
                    (3, 32) => Read(data, 4, d => BinaryPrimitives.ReadSingleLittleEndian(d)),
                    _ => null,
                };
                if (samples is null) { problem = $"unsupported sample format {format} with {bits} bits"; return null; }
                return AudioClip.Create(name, samples, channels, rate);
            }
            // Chunks are padded to an even length, so a size of 5 advances 6 bytes.
            at = body + size + (size & 1);
        }
        problem = "no sample data";
        return null;
    }

    private delegate float SampleReader(ReadOnlySpan<byte> bytes);

    /// <summary>16-bit samples, the common case (the spoken lines), in one tight loop.</summary>
    private static float[] Read16(ReadOnlySpan<byte> data)
    {
        var result = new float[data.Length / 2];
        for (var i = 0; i < result.Length; i++) result[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2)) / 32768f;
        return result;
    }

    private static float[] Read(ReadOnlySpan<byte> data, int width, SampleReader read)
    {
        // Integer division drops an incomplete last sample: 7 bytes at width 3 give 2 samples.
        var result = new float[data.Length / width];
        for (var i = 0; i < result.Length; i++) result[i] = read(data.Slice(i * width, width));
        return result;
    }
}
