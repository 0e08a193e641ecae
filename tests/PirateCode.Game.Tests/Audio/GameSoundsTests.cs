/*
 * Checks the clips that GameSounds makes and the manager that AudioManager.CreateDefault builds
 * from them. The tests that use a manager open a HeadlessHost first, create the manager and then
 * play through AudioManager's static calls, which act on that instance. Music slots start as null
 * and are filled when their piece is played, while the effect slots can be read without playing
 * anything. Loudness is measured on the raw samples by Peak and Rms.
 */
using PirateCode.Engine;

namespace PirateCode.Game.Tests.Audio;

public class GameSoundsTests
{
    /// <summary>
    /// Max throws on an empty sequence, so a clip without samples counts as 0 and fails the
    /// loudness check with its own message.
    /// </summary>
    private static float Peak(AudioClip clip) => clip.data.Length == 0 ? 0f : clip.data.Max(MathF.Abs);

    private static float Rms(AudioClip clip) => clip.data.Length == 0 ? 0f : MathF.Sqrt(clip.data.Average(s => s * s));

    [Fact]
    public void TheDefaultManagerHasAnAudibleClipForEveryEntryInOrder()
    {
        using var host = new HeadlessHost();

        var manager = AudioManager.CreateDefault();

        Assert.Same(manager, AudioManager.Instance);
        Assert.Equal(Enum.GetValues<EMusic>().Length, manager.musicClips.Length);
        Assert.Equal(Enum.GetValues<ESfx>().Length, manager.sfxClips.Length);
        foreach (var music in Enum.GetValues<EMusic>())
        {
            // Playing comes before the slot is read, because the slot stays null until its music
            // is played.
            AudioManager.PlayMusic(music, true);
            var clip = manager.musicClips[(int)music];
            Assert.Same(clip, manager.muiscSource!.clip);
            Assert.NotNull(clip);
            Assert.Equal("Music " + music, clip.name);
            // A single loud click would pass the peak test alone; the RMS bound also demands sound
            // across the clip.
            Assert.True(Peak(clip) > 0.5f && Rms(clip) > 0.02f, $"{music} is (nearly) silent");
            Assert.True(clip.length is > 0.5f and < 20f, $"{music} lasts {clip.length} s");
        }
        foreach (var sfx in Enum.GetValues<ESfx>())
        {
            var clip = manager.sfxClips[(int)sfx];
            Assert.NotNull(clip);
            Assert.Equal(sfx.ToString(), clip.name);
            Assert.True(Peak(clip) > 0.5f, $"{sfx} is silent");
            Assert.True(clip.length is > 0.01f and < 2f, $"{sfx} lasts {clip.length} s");
        }
        // Reading the music clips here relies on the loop above having played every piece.
        // Starting j at i + 1 compares each pair once and no clip with itself.
        var all = manager.sfxClips.Concat(manager.musicClips).ToArray();
        for (var i = 0; i < all.Length; i++)
            for (var j = i + 1; j < all.Length; j++)
                Assert.False(all[i]!.data.AsSpan().SequenceEqual(all[j]!.data), $"{all[i]!.name} and {all[j]!.name} are the same sound");
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void TheDefaultManagerMakesOnlyTheMusicItPlays()
    {
        using var host = new HeadlessHost();
        var manager = AudioManager.CreateDefault();
        Assert.All(manager.musicClips, Assert.Null);

        AudioManager.PlayMusic(EMusic.WharfTheme, true);

        Assert.Same(GameSounds.Music(EMusic.WharfTheme), manager.musicClips[(int)EMusic.WharfTheme]);
        Assert.Single(manager.musicClips, c => c is not null);
        Assert.True(manager.muiscSource!.isPlaying && manager.muiscSource.loop);
    }

    [Fact]
    public void ClipsAreMadeOncePerProcessAndShared()
    {
        Assert.Same(GameSounds.Music(EMusic.IslandTheme), GameSounds.Music(EMusic.IslandTheme));
        Assert.Same(GameSounds.Sfx(ESfx.UI_Parrot), GameSounds.SfxTable()[(int)ESfx.UI_Parrot]);
        // The array is new on each call although the clips in it are shared.
        Assert.NotSame(GameSounds.SfxTable(), GameSounds.SfxTable());
        Assert.Same(GameSounds.FireLoop, GameSounds.FireLoop);
    }

    [Fact]
    public void FanfaresGrowGranderWithTheGrade()
    {
        var passable = GameSounds.Music(EMusic.PerformancePassable);
        var good = GameSounds.Music(EMusic.PerformanceGood);
        var excellent = GameSounds.Music(EMusic.PerformanceExcelent);

        Assert.True(passable.length < good.length && good.length < excellent.length);
    }
}
