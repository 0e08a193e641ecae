/*
 * Checks the volume and pan that the audio system works out for a playing voice from the source's
 * settings, the master volume and the listener's place and direction. Each test builds a scene
 * inside a HeadlessHost, sets the source up, plays it and steps once, because the results are read
 * from the voice after a host step. The expected numbers are simple products and ratios that can
 * be checked by hand.
 */
namespace PirateCode.Engine.Tests.Audio;

public class AudioMixTests
{
    /// <summary>
    /// Shared by all tests here and never altered by them. Silence is enough, since only the
    /// computed volume and pan are read, not the samples.
    /// </summary>
    private static readonly AudioClip clip = AudioClip.Create("hum", new float[AudioClip.DEFAULT_SAMPLE_RATE * 4], 1);

    /// <summary>
    /// Puts the listener at the origin, turned about the vertical axis by a yaw in degrees, so the
    /// source position is also its offset from the listener. The source starts fully positional;
    /// tests that need less set spatialBlend afterwards.
    /// </summary>
    private static (AudioListener listener, AudioSource source) Scene(Vector3 sourceAt, float listenerYaw = 0f)
    {
        var ears = new GameObject("camera");
        ears.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, listenerYaw * MathF.PI / 180f);
        var listener = ears.AddComponent<AudioListener>();
        var go = new GameObject("speaker");
        go.transform.position = sourceAt;
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.spatialBlend = 1f;
        return (listener, source);
    }

    /// <summary>
    /// Logarithmic gain is min / distance, with the distance held between min and max: 5 / 10 =
    /// 0.5, and 1000 counts as 500, giving 0.002. Linear gain falls from 1 at min to 0 at max: (11
    /// - 6) / (11 - 1) = 0.5. The last two rows have max below min, and there the gain drops
    /// straight from 1 to 0 around min.
    /// </summary>
    [Theory]
    // mode, distance, min, max, expected gain
    [InlineData(AudioRolloffMode.Logarithmic, 0f, 1f, 500f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 1f, 500f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 1f, 500f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 1f, 500f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 5f, 500f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1000f, 1f, 500f, 0.002f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 1f, 11f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 6f, 1f, 11f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 11f, 1f, 11f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 50f, 1f, 11f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 3f, 5f, 2f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 6f, 5f, 2f, 0f)]
    public void AttenuationFollowsTheRollOff(AudioRolloffMode mode, float distance, float min, float max, float expected)
    {
        using var host = new HeadlessHost();
        var (_, source) = Scene(new Vector3(0f, 0f, distance));
        source.rolloffMode = mode;
        source.minDistance = min;
        source.maxDistance = max;
        source.Play();
        host.Step();
        // The same value is checked twice: from the formula alone, then from the voice after it
        // has passed through the scene and the mixer.
        Assert.Equal(expected, AudioSystem.Attenuation(mode, distance, min, max), 1e-5f);
        Assert.Equal(expected, source.activeVoices[0].volume, 1e-5f);
    }

    /// <summary>
    /// The gain at distance 2 is 0.5, so the first row is 0.8 * 0.5 * 0.5 = 0.2. Blend moves
    /// between flat and positional gain: at 0.5 it gives (1 + 0.5) / 2 = 0.75. The last row shows a
    /// volume of 1.5 limited to 1.
    /// </summary>
    [Theory]
    // source volume, master, blend, distance, ignore master, mute, expected effective volume
    [InlineData(0.8f, 0.5f, 1f, 2f, false, false, 0.2f)]
    [InlineData(0.8f, 0.5f, 0f, 2f, false, false, 0.4f)]
    [InlineData(1f, 1f, 0.5f, 2f, false, false, 0.75f)]
    [InlineData(0.8f, 0.5f, 1f, 2f, true, false, 0.4f)]
    [InlineData(0.8f, 0.5f, 1f, 1f, false, true, 0f)]
    [InlineData(1.5f, 1f, 0f, 0f, false, false, 1f)]
    public void EffectiveVolumeCombinesSourceMasterAndDistance(float volume, float master, float blend, float distance, bool ignoreMaster, bool mute, float expected)
    {
        using var host = new HeadlessHost();
        var (_, source) = Scene(new Vector3(distance, 0f, 0f));
        source.volume = volume;
        source.spatialBlend = blend;
        source.ignoreListenerVolume = ignoreMaster;
        source.mute = mute;
        // The master volume is static, not a setting of this scene's listener.
        AudioListener.volume = master;
        source.Play();
        host.Step();
        Assert.Equal(expected, source.activeVoices[0].volume, 1e-5f);
    }

    [Fact]
    public void VolumeFollowsTheSourceAsItMoves()
    {
        using var host = new HeadlessHost();
        var (_, source) = Scene(new Vector3(0f, 0f, 1f));
        source.Play();
        host.Step();
        Assert.Equal(1f, source.activeVoices[0].volume, 1e-5f);
        // Moved while the voice is playing, so the gain must be worked out again on each step: 1 /
        // 4 = 0.25.
        source.transform.position = new Vector3(0f, 0f, 4f);
        host.Step();
        Assert.Equal(0.25f, source.activeVoices[0].volume, 1e-5f);
    }

    /// <summary>
    /// The values run x, y, z, blend, yaw, expected pan. With no yaw the listener faces +z, so +x
    /// is right (1) and straight ahead is centred. A yaw of 90 turns it to face +x, which leaves a
    /// source on +z at its left (-1). Blend scales the result, so 0.5 halves the pan.
    /// </summary>
    [Theory]
    // source position, listener yaw (degrees, positive turns +z toward +x), blend, flat pan, expected pan
    [InlineData(5f, 0f, 0f, 1f, 0f, 1f)]
    [InlineData(-5f, 0f, 0f, 1f, 0f, -1f)]
    [InlineData(0f, 0f, 5f, 1f, 0f, 0f)]
    [InlineData(5f, 0f, 0f, 1f, 180f, -1f)]
    [InlineData(0f, 0f, 5f, 1f, 90f, -1f)]
    [InlineData(5f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(5f, 0f, 0f, 0.5f, 0f, 0.5f)]
    public void PanFollowsTheDirectionFromTheListener(float x, float y, float z, float blend, float yaw, float expected)
    {
        using var host = new HeadlessHost();
        var (_, source) = Scene(new Vector3(x, y, z), yaw);
        source.spatialBlend = blend;
        source.Play();
        host.Step();
        Assert.Equal(expected, source.activeVoices[0].pan, 1e-4f);
    }

    [Fact]
    public void WithoutAListenerPositionalSoundIsFullAndCentred()
    {
        using var host = new HeadlessHost();
        var (listener, source) = Scene(new Vector3(30f, 0f, 0f));
        // A disabled listener counts as none. With it enabled, a source 30 units to the right
        // would be faint and panned fully right.
        listener.enabled = false;
        source.Play();
        host.Step();
        Assert.Equal(1f, source.activeVoices[0].volume, 1e-5f);
        Assert.Equal(0f, source.activeVoices[0].pan, 1e-5f);
    }
}
