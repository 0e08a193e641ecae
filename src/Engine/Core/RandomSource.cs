namespace PirateCode.Engine;

/// <summary>
/// The one source of random numbers of the game. Seedable, so a test or a replay sees the same
/// numbers; the executable seeds it from the clock once at start.
/// </summary>
public static class RandomSource
{
    private static System.Random generator = new(12345);

    public static int Seed { get; private set; } = 12345;

    public static void SetSeed(int seed)
    {
        Seed = seed;
        generator = new System.Random(seed);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float value => (float)generator.NextDouble();

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)generator.NextDouble() * (max - min);

    /// <summary>An int in [min, max) (max excluded); returns min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : generator.Next(min, max);

    internal static void Reset() => SetSeed(12345);
}
