using PirateCode.Engine;
using PirateCode.Game.ImageConvolutionFilters;

namespace PirateCode.Game.Tests.Effects;

public class ConvolutionFilterTests
{
    private static Texture2D Flat(int size, Color color)
    {
        var t = new Texture2D(size, size);
        t.Fill(color);
        t.Apply();
        return t;
    }

    [Fact]
    public void WhiteThroughTheGaussianStaysWhiteInsideABlankBorderOfTwoPixels()
    {
        var result = new Gaussian5x5BlurFilter().Apply(Flat(512, Color.white));
        Assert.Equal(512, result.width);
        Assert.Equal(512, result.height);
        for (var y = 0; y < 512; y++)
        {
            for (var x = 0; x < 512; x++)
            {
                var p = result.GetPixel(x, y);
                var border = x < 2 || y < 2 || x > 509 || y > 509;
                if (border) Assert.Equal(Color.clear, p);
                else Assert.True(MathF.Abs(p.r - 1f) < 1e-4f && MathF.Abs(p.a - 1f) < 1e-4f, $"({x}, {y}) is {p}");
            }
        }
    }

    /// <summary>A flat picture comes out as its value times the kernel's sum times the factor: a wrong kernel entry or factor shows here.</summary>
    [Theory]
    [InlineData(typeof(Blur3x3Filter), 3, 1.2f)]
    [InlineData(typeof(Blur5x5Filter), 5, 1f)]
    [InlineData(typeof(Gaussian3x3BlurFilter), 3, 1f)]
    [InlineData(typeof(Gaussian5x5BlurFilter), 5, 1f)]
    [InlineData(typeof(MotionBlurFilter), 9, 17f / 18f)]
    [InlineData(typeof(MotionBlurLeftToRightFilter), 9, 1f)]
    [InlineData(typeof(MotionBlurRightToLeftFilter), 9, 1f)]
    public void AFlatGreyComesOutScaledByTheKernelAndNothingIsClamped(Type filterType, int side, float gain)
    {
        var filter = (ConvolutionFilterBase)Activator.CreateInstance(filterType)!;
        Assert.Equal(filterType.Name, filter.FilterName);
        Assert.Equal(0f, filter.Bias);
        Assert.Equal(side, filter.FilterMatrix.GetLength(0));
        var result = filter.Apply(Flat(16, new Color(0.5f, 0.9f, 0.25f, 1f)));
        var p = result.GetPixel(8, 8);
        Assert.Equal(0.5f * gain, p.r, 4);
        // 0.9 × 1.2 is above one and stays so.
        Assert.Equal(0.9f * gain, p.g, 4);
        Assert.Equal(0.25f * gain, p.b, 4);
        Assert.Equal(gain, p.a, 4);
        Assert.Equal(Color.clear, result.GetPixel(side / 2 - 1, 8));
    }

    /// <summary>Weighs only the kernel's first row (the lowest) at its last column (the rightmost).</summary>
    private sealed class LowerRightOnly : ConvolutionFilterBase
    {
        public override float Factor => 1f;
        public override float[,] FilterMatrix { get; } = { { 0, 0, 1 }, { 0, 0, 0 }, { 0, 0, 0 } };
    }

    [Fact]
    public void OneBrightPixelThroughAnAsymmetricKernelMovesUpAndToTheLeft()
    {
        // Each pixel takes its lower-right neighbour: a bright pixel shows one step up and one left.
        var source = Flat(7, Color.clear);
        source.SetPixel(3, 3, Color.white);
        source.Apply();
        var result = new LowerRightOnly().Apply(source);
        for (var y = 0; y < 7; y++)
            for (var x = 0; x < 7; x++)
                Assert.Equal(x == 2 && y == 2 ? 1f : 0f, result.GetPixel(x, y).r);
    }

    /// <summary>
    /// A picture of one colour is filtered by a short way; the same picture with one far corner
    /// pixel changed goes the long way. Away from that pixel both must agree to the last bit.
    /// </summary>
    [Theory]
    [InlineData(typeof(Gaussian5x5BlurFilter))]
    [InlineData(typeof(Blur3x3Filter))]
    [InlineData(typeof(MotionBlurFilter))]
    public void AOneColourPictureFiltersExactlyAsAnyOtherPicture(Type filterType)
    {
        var filter = (ConvolutionFilterBase)Activator.CreateInstance(filterType)!;
        const int size = 40;
        var colour = new Color(0.3f, 0.7f, 0.7f, 0.9f);
        var flat = new Color[size * size];
        Array.Fill(flat, colour);
        var marked = (Color[])flat.Clone();
        marked[0] = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        var shortWay = filter.Apply(flat, size, size);
        var longWay = filter.Apply(marked, size, size);
        var texture = new Texture2D(size, size);
        texture.SetPixels(flat);
        var shortWayTexture = filter.Apply(texture).GetPixels().ToArray();
        Assert.Equal(shortWay, shortWayTexture);
        for (var y = 10; y < size; y++)
            for (var x = 10; x < size; x++)
                Assert.Equal(longWay[y * size + x], shortWay[y * size + x]);
        // The blank border stays blank, on every side.
        foreach (var i in new[] { 0, size - 1, size * size - 1, size * (size - 1), size * 20, size * 20 + size - 1 })
            Assert.Equal(Color.clear, shortWay[i]);
        Assert.NotEqual(Color.clear, shortWay[(size / 2) * size + size / 2]);
    }
}
