/*
 * Checks each BattleSounds clip for its length, its loudness and its reuse. The theory rows carry
 * member names, and Clip turns a name into the clip.
 */
using PirateCode.Game;

namespace PirateCode.Game.Tests.Enemies;

/// <summary>The enemies' synthesized sounds: audible, of a sensible length, never clipping, made once.</summary>
public sealed class BattleSoundsTests
{
    public static TheoryData<string, float, float> Sounds => new()
    {
        { nameof(BattleSounds.Boom), 0.6f, 1.6f },
        { nameof(BattleSounds.Hit), 0.1f, 0.5f },
        { nameof(BattleSounds.Sinking), 2.5f, 4.5f },
    };

    private static PirateCode.Engine.AudioClip Clip(string name) => name switch
    {
        nameof(BattleSounds.Boom) => BattleSounds.Boom,
        nameof(BattleSounds.Hit) => BattleSounds.Hit,
        _ => BattleSounds.Sinking,
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Each_sound_is_heard_for_its_time_without_clipping(string name, float shortest, float longest)
    {
        var clip = Clip(name);
        Assert.InRange(clip.length, shortest, longest);
        // The largest sample in either direction: above 1 it would clip, below 0.2 it counts as
        // too quiet.
        var peak = clip.data.Max(MathF.Abs);
        Assert.InRange(peak, 0.2f, 1f);
        // A second lookup must give the same object, so a sound is not synthesized again for each
        // use.
        Assert.Same(clip, Clip(name));
    }
}
