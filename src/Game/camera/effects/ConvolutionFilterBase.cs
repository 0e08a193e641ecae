using PirateCode.Engine;

namespace PirateCode.Game.ImageConvolutionFilters;

/// <summary>
/// An image convolution: every pixel at least half a kernel from the edges becomes the kernel's
/// weighted sum of its neighbours, times <see cref="Factor"/>, plus <see cref="Bias"/>, channel by
/// channel; the border stays (0, 0, 0, 0) and nothing is clamped. Rows count from the bottom of the
/// picture: the kernel's first row weighs the lowest row of the neighbourhood, its first column the
/// leftmost.
/// </summary>
public abstract class ConvolutionFilterBase
{
    public virtual string FilterName => GetType().Name;

    public abstract float Factor { get; }

    public virtual float Bias => 0f;

    /// <summary>The kernel, square with an odd side; [row, column], the first row the lowest.</summary>
    public abstract float[,] FilterMatrix { get; }

    /// <summary>A new texture of the same size holding the filtered picture.</summary>
    public Texture2D Apply(Texture2D sourceTexture)
    {
        var result = new Texture2D(sourceTexture.width, sourceTexture.height)
        {
            name = sourceTexture.name + " " + FilterName,
            filterMode = sourceTexture.filterMode,
            wrapMode = sourceTexture.wrapMode,
        };
        var source = sourceTexture.GetPixels();
        if (source.Length > 0 && !source.ContainsAnyExcept(source[0]))
        {
            // One colour: filled straight into the new texture, which starts blank (no copy of the picture on the way).
            var taps = Taps(sourceTexture.width, out var a);
            int w = sourceTexture.width, h = sourceTexture.height;
            if (w - 2 * a > 0 && h - 2 * a > 0)
            {
                result.Fill(UniformSum(source[0], taps, Bias));
                // The border of half a kernel stays blank, as it does for any picture.
                for (var y = 0; y < h; y++)
                {
                    if (y < a || y >= h - a)
                    {
                        for (var x = 0; x < w; x++) result.SetPixel(x, y, default);
                        continue;
                    }
                    for (var x = 0; x < a; x++)
                    {
                        result.SetPixel(x, y, default);
                        result.SetPixel(w - 1 - x, y, default);
                    }
                }
            }
        }
        else result.SetPixels(Apply(source, sourceTexture.width, sourceTexture.height));
        result.Apply();
        return result;
    }

    /// <summary>
    /// The filtered pixels of a picture stored as <see cref="Texture2D"/> stores it (row by row from
    /// the top row); the kernel is read with its first row lowest on the picture.
    /// </summary>
    public Color[] Apply(ReadOnlySpan<Color> pixels, int width, int height)
    {
        if (pixels.Length != width * height) throw new ArgumentException($"Expected {width * height} pixels, got {pixels.Length}.", nameof(pixels));
        var taps = Taps(width, out var a);
        var bias = new System.Numerics.Vector4(Bias);
        var count = pixels.Length;
        // A picture of one colour (a shadow map with nothing on it, and every one made without a
        // window) gives one sum everywhere inside: worked out once, by the same steps in the same
        // order as for each pixel below, so the result is the same to the last bit.
        if (count > 0 && !pixels.ContainsAnyExcept(pixels[0]))
        {
            var uniform = new Color[count];
            if (width - 2 * a > 0 && height - 2 * a > 0)
            {
                var inside = UniformSum(pixels[0], taps, bias.X);
                for (var row = a; row < height - a; row++) uniform.AsSpan(row * width + a, width - 2 * a).Fill(inside);
            }
            return uniform;
        }
        // Channel by channel and row by row, each tap adds its weighted row of neighbours to the
        // row of sums: long runs of the same operation, done several floats at a time.
        // Work planes borrowed from the shared pool (a map is made per island; no fresh 8 MB each time).
        var pool = System.Buffers.ArrayPool<float>.Shared;
        var source = new float[4][];
        var sums = new float[4][];
        for (var c = 0; c < 4; c++)
        {
            source[c] = pool.Rent(count);
            sums[c] = pool.Rent(count);
            Array.Clear(sums[c], 0, count);
        }
        try
        {
            for (var p = 0; p < count; p++)
            {
                ref readonly var px = ref pixels[p];
                source[0][p] = px.r;
                source[1][p] = px.g;
                source[2][p] = px.b;
                source[3][p] = px.a;
            }
            var runLength = width - 2 * a;
            var result = new Color[count];
            if (runLength <= 0 || height - 2 * a <= 0) return result;
            for (var c = 0; c < 4; c++)
            {
                var src = source[c];
                var dst = sums[c];
                // A channel equal to one before it (a grey picture's green and blue) gives the same sums.
                var same = -1;
                for (var e = 0; e < c && same < 0; e++)
                    if (src.AsSpan(0, count).SequenceEqual(source[e].AsSpan(0, count))) same = e;
                if (same >= 0)
                {
                    Array.Copy(sums[same], dst, count);
                    continue;
                }
                for (var row = a; row < height - a; row++)
                {
                    var run = dst.AsSpan(row * width + a, runLength);
                    foreach (var (offset, weight) in taps) MultiplyAdd(run, src.AsSpan(row * width + a + offset, runLength), weight);
                    if (bias.X != 0f) foreach (ref var v in run) v += bias.X;
                }
            }
            for (var row = a; row < height - a; row++)
            {
                for (var x = a; x < width - a; x++)
                {
                    var i = row * width + x;
                    result[i] = new Color(sums[0][i], sums[1][i], sums[2][i], sums[3][i]);
                }
            }
            return result;
        }
        finally
        {
            for (var c = 0; c < 4; c++)
            {
                pool.Return(source[c]);
                pool.Return(sums[c]);
            }
        }
    }

    /// <summary>
    /// The taps that weigh anything, as offsets into a picture <paramref name="width"/> wide stored
    /// top row first: kernel row j weighs the picture row j − a above the centre's (counted upward),
    /// which lies a − j rows further down the storage. The factor goes into the weights.
    /// </summary>
    private List<(int offset, float weight)> Taps(int width, out int a)
    {
        var k = FilterMatrix;
        var n = k.GetLength(0);
        if (n != k.GetLength(1) || n % 2 == 0) throw new InvalidOperationException($"{FilterName}: the kernel must be square with an odd side, not {k.GetLength(0)}×{k.GetLength(1)}.");
        a = (n - 1) / 2;
        var factor = Factor;
        var taps = new List<(int offset, float weight)>();
        for (var j = 0; j < n; j++)
            for (var i = 0; i < n; i++)
                if (k[j, i] != 0f) taps.Add(((a - j) * width + (i - a), k[j, i] * factor));
        return taps;
    }

    /// <summary>What every pixel inside a picture of one colour sums to: the same steps, in the same order, as the sums of any picture.</summary>
    private static Color UniformSum(Color colour, List<(int offset, float weight)> taps, float bias)
    {
        float Sum(float v)
        {
            var sum = 0f;
            foreach (var (_, weight) in taps) sum = v * weight + sum;
            if (bias != 0f) sum += bias;
            return sum;
        }
        return new Color(Sum(colour.r), Sum(colour.g), Sum(colour.b), Sum(colour.a));
    }

    /// <summary>sum[i] += values[i]·weight, several at a time.</summary>
    private static void MultiplyAdd(Span<float> sum, ReadOnlySpan<float> values, float weight)
    {
        if (values.Length < sum.Length) throw new ArgumentException("The values are shorter than the sums.", nameof(values));
        var i = 0;
        var lanes = System.Numerics.Vector<float>.Count;
        var w = new System.Numerics.Vector<float>(weight);
        ref var s0 = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(sum);
        ref var v0 = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(values);
        for (; i <= sum.Length - lanes; i += lanes)
        {
            var v = System.Numerics.Vector.LoadUnsafe(ref v0, (nuint)i) * w + System.Numerics.Vector.LoadUnsafe(ref s0, (nuint)i);
            System.Numerics.Vector.StoreUnsafe(v, ref s0, (nuint)i);
        }
        for (; i < sum.Length; i++) sum[i] += values[i] * weight;
    }
}

public sealed class Blur3x3Filter : ConvolutionFilterBase
{
    private readonly float factor = 1f;
    private readonly float bias = 0f;
    private readonly float[,] filterMatrix =
    {
        { 0f, 0.2f, 0f },
        { 0.2f, 0.2f, 0.2f },
        { 0f, 0.2f, 0.2f },
    };

    public override float Factor => factor;
    public override float Bias => bias;
    public override float[,] FilterMatrix => filterMatrix;
}

public sealed class Blur5x5Filter : ConvolutionFilterBase
{
    private readonly float factor = 1f / 13f;
    private readonly float bias = 0f;
    private readonly float[,] filterMatrix =
    {
        { 0, 0, 1, 0, 0 },
        { 0, 1, 1, 1, 0 },
        { 1, 1, 1, 1, 1 },
        { 0, 1, 1, 1, 0 },
        { 0, 0, 1, 0, 0 },
    };

    public override float Factor => factor;
    public override float Bias => bias;
    public override float[,] FilterMatrix => filterMatrix;
}

public sealed class Gaussian3x3BlurFilter : ConvolutionFilterBase
{
    private readonly float factor = 1f / 16f;
    private readonly float bias = 0f;
    private readonly float[,] filterMatrix =
    {
        { 1, 2, 1 },
        { 2, 4, 2 },
        { 1, 2, 1 },
    };

    public override float Factor => factor;
    public override float Bias => bias;
    public override float[,] FilterMatrix => filterMatrix;
}

public sealed class Gaussian5x5BlurFilter : ConvolutionFilterBase
{
    private readonly float factor = 1f / 159f;
    private readonly float bias = 0f;
    private readonly float[,] filterMatrix =
    {
        { 2, 4, 5, 4, 2 },
        { 4, 9, 12, 9, 4 },
        { 5, 12, 15, 12, 5 },
        { 4, 9, 12, 9, 4 },
        { 2, 4, 5, 4, 2 },
    };

    public override float Factor => factor;
    public override float Bias => bias;
    public override float[,] FilterMatrix => filterMatrix;
}

public sealed class MotionBlurFilter : ConvolutionFilterBase
{
    private readonly float factor = 1f / 18f;
    private readonly float bias = 0f;
    private readonly float[,] filterMatrix = Diagonals(main: true, anti: true);

    public override float Factor => factor;
    public override float Bias => bias;
    public override float[,] FilterMatrix => filterMatrix;

    internal static float[,] Diagonals(bool main, bool anti)
    {
        var m = new float[9, 9];
        for (var k = 0; k < 9; k++)
        {
            if (main) m[k, k] = 1f;
            if (anti) m[k, 8 - k] = 1f;
        }
        return m;
    }
}

public sealed class MotionBlurLeftToRightFilter : ConvolutionFilterBase
{
    private readonly float factor = 1f / 9f;
    private readonly float bias = 0f;
    private readonly float[,] filterMatrix = MotionBlurFilter.Diagonals(main: true, anti: false);

    public override float Factor => factor;
    public override float Bias => bias;
    public override float[,] FilterMatrix => filterMatrix;
}

public sealed class MotionBlurRightToLeftFilter : ConvolutionFilterBase
{
    private readonly float factor = 1f / 9f;
    private readonly float bias = 0f;
    private readonly float[,] filterMatrix = MotionBlurFilter.Diagonals(main: false, anti: true);

    public override float Factor => factor;
    public override float Bias => bias;
    public override float[,] FilterMatrix => filterMatrix;
}
