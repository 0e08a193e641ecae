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
        result.SetPixels(Apply(sourceTexture.GetPixels(), sourceTexture.width, sourceTexture.height));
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
        var k = FilterMatrix;
        var n = k.GetLength(0);
        if (n != k.GetLength(1) || n % 2 == 0) throw new InvalidOperationException($"{FilterName}: the kernel must be square with an odd side, not {k.GetLength(0)}×{k.GetLength(1)}.");
        var a = (n - 1) / 2;
        var factor = Factor;
        var bias = Bias;
        var result = new Color[pixels.Length];
        // y counts from the bottom row; the storage row of bottom row y is height − 1 − y.
        for (var y = a; y < height - a; y++)
        {
            for (var x = a; x < width - a; x++)
            {
                float r = 0f, g = 0f, b = 0f, al = 0f;
                for (var j = 0; j < n; j++)
                {
                    var row = (height - 1 - (y - a + j)) * width;
                    for (var i = 0; i < n; i++)
                    {
                        var w = k[j, i];
                        if (w == 0f) continue;
                        ref readonly var p = ref pixels[row + x - a + i];
                        r += p.r * w;
                        g += p.g * w;
                        b += p.b * w;
                        al += p.a * w;
                    }
                }
                result[(height - 1 - y) * width + x] = new Color(r * factor + bias, g * factor + bias, b * factor + bias, al * factor + bias);
            }
        }
        return result;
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
