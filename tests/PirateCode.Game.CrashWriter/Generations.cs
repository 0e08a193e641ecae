using System.Globalization;

namespace PirateCode.Game.CrashWriter;

/// <summary>The progress of each generation: one record whose best time counts down from <see cref="BASE"/>.</summary>
public static class Generations
{
    public const int BASE = 1_000_000;

    public static float Time(int generation) => BASE - generation;

    public static int Of(float bestTime) => (int)(BASE - bestTime);

    public static string Text(int generation) => generation == 0 ? ""
        : "{\"levelProgress\":[{\"coinsCollected\":1,\"bestTime\":" + Time(generation).ToString(CultureInfo.InvariantCulture) + ",\"tutorialShown\":false}]}";
}
