/*
 * Covers how AudioClip takes in raw samples: it copies them, derives length from channel count and
 * rate, and repairs or refuses unusable input. Bad arguments still yield a clip object, empty but
 * playable, so callers get a log line instead of an exception or null.
 */
namespace PirateCode.Engine.Tests.Audio;

public class AudioClipTests
{
    [Fact]
    public void ClipCopiesItsDataAndKnowsItsLength()
    {
        using var host = new HeadlessHost();
        var data = new float[22_050 * 2];
        var clip = AudioClip.Create("stereo", data, 2, 22_050);
        // Changing the caller's array after Create must not reach the clip, which is why the next
        // line still expects 0.
        data[0] = 1f;
        Assert.Equal(0f, clip.data[0]);
        Assert.Equal(2, clip.channels);
        Assert.Equal(22_050, clip.samples);
        Assert.Equal(22_050, clip.frequency);
        Assert.Equal(1f, clip.length, 1e-6f);

        var version = clip.version;
        Assert.True(clip.SetData(new float[4]));
        Assert.Equal(version + 1, clip.version);
        // Samples are counted per channel: four floats in stereo make two. Three floats do not
        // fill whole stereo frames, so SetData refuses them below.
        Assert.Equal(2, clip.samples);
        Assert.False(clip.SetData(new float[3]));
        Assert.NotEqual(AudioClip.Create("other", data, 2, 22_050).id, clip.id);
    }

    /// <summary>
    /// Each row breaks one argument. The row with three channels has 12 floats, which divide
    /// evenly, so it is the channel count itself that is refused.
    /// </summary>
    public static TheoryData<float[]?, int, int> BadArguments => new()
    {
        { null, 1, 44_100 },
        { new float[10], 0, 44_100 },
        { new float[10], -1, 44_100 },
        { new float[12], 3, 44_100 },
        { new float[10], 1, -44_100 },
        { new float[10], 1, 0 },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void BadArgumentsGiveAnEmptyClipAndAnErrorLine(float[]? data, int channels, int sampleRate)
    {
        using var host = new HeadlessHost();
        var clip = AudioClip.Create("broken", data!, channels, sampleRate);
        Assert.Equal("broken", clip.name);
        Assert.Equal(0, clip.samples);
        Assert.Equal(0f, clip.length);
        Assert.True(Log.Contains("AudioClip 'broken' not created", LogLevel.Error));

        // The empty clip plays without a fault and ends at once.
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
        host.Step();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void IncompleteFramesAreDroppedAndBadSamplesCleaned()
    {
        using var host = new HeadlessHost();
        // Five stereo floats make two whole frames, and the infinity is dropped with the
        // incomplete third. Among those kept, NaN becomes 0, while 3 and -7 are clamped to 1 and
        // -1.
        var clip = AudioClip.Create("odd", [0.5f, float.NaN, 3f, -7f, float.PositiveInfinity], 2);
        Assert.Equal(2, clip.samples);
        Assert.Equal([0.5f, 0f, 1f, -1f], clip.data);
        Assert.True(Log.Contains("not a whole number", LogLevel.Warning));
    }
}
