/*
 * Tests of AudioSource, AudioListener and AudioSystem against simulated time, with no sound device
 * heard or measured. A test creates a HeadlessHost, builds a speaker through Source and Clip, then
 * moves playback on with Step or StepSeconds; results are read from the source and from the
 * AudioVoice objects in activeVoices. The host must exist before the first GameObject, because the
 * objects and the listener's static settings belong to the engine it sets up. A voice stands for
 * one playback, so tests keep a reference to it to learn how that playback ended after the source
 * has moved on.
 */
namespace PirateCode.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Makes a mono clip with every sample at 0.5. The sample count is seconds times the sample
    /// rate, cut to a whole number, so 0.25 s gives a quarter of DEFAULT_SAMPLE_RATE and the clip's
    /// end falls on a predictable frame.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "tone")
    {
        var data = new float[(int)(seconds * AudioClip.DEFAULT_SAMPLE_RATE)];
        Array.Fill(data, 0.5f);
        return AudioClip.Create(name, data, 1, AudioClip.DEFAULT_SAMPLE_RATE);
    }

    /// <summary>
    /// The clip is assigned after AddComponent, so playback starts with an explicit Play or
    /// PlayOneShot in the tests that use this helper.
    /// </summary>
    private static AudioSource Source(AudioClip clip, Vector3 position = default)
    {
        var go = new GameObject("speaker");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        return source;
    }

    /// <summary>
    /// The frame counts assume the default step of 1/60 s. At pitch 2, 15 frames are 0.25 s of real
    /// time but 0.5 s of clip time, so the halfway position is 0.5 for each pitch.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(0.5f, 120)]
    public void OneSecondClipEndsAfterItsLengthDividedByPitch(float pitch, int framesToEnd)
    {
        using var host = new HeadlessHost();
        var source = Source(Clip(1f));
        source.pitch = pitch;
        source.Play();
        Assert.True(source.isPlaying);

        host.Step(framesToEnd / 2);
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 1e-4f);

        // Stops one frame short of the end, so that the next single step pins the exact frame on
        // which the source stops.
        host.Step(framesToEnd / 2 - 1);
        Assert.True(source.isPlaying);

        host.Step();
        Assert.False(source.isPlaying);
        // After the end the position reads 0 rather than the clip's length, and the finished voice
        // has left the list.
        Assert.Equal(0f, source.time);
        Assert.Empty(source.activeVoices);
    }

    [Fact]
    public void LoopingWrapsTimeAndCountsLoops()
    {
        using var host = new HeadlessHost();
        var source = Source(Clip(1f));
        source.loop = true;
        source.Play();
        var voice = source.activeVoices[0];

        // 2.25 s over a 1 s clip is two full passes plus 0.25 s. The same voice carries on through
        // the wraps instead of being replaced.
        host.StepSeconds(2.25f);

        Assert.True(source.isPlaying);
        Assert.Equal(0.25f, source.time, 1e-4f);
        Assert.Equal(2, voice.loopCount);
        Assert.Same(voice, source.activeVoices[0]);

        // Clearing loop acts on the voice already playing: from 0.25 s it needs 0.75 s to reach
        // the end, and then counts as ended naturally.
        source.loop = false;
        host.StepSeconds(0.75f);
        Assert.False(source.isPlaying);
        Assert.True(voice.isFinished && voice.endedNaturally);
    }

    [Fact]
    public void PlaybackRunsOnRealTimeWhateverTheTimeScale()
    {
        using var host = new HeadlessHost();
        var source = Source(Clip(2f));
        // With the time scale at 0, scaled time stands still, so the 0.5 s of progress can come
        // only from unscaled time.
        Time.timeScale = 0f;
        source.Play();
        host.StepSeconds(0.5f);
        Assert.Equal(0.5f, source.time, 1e-4f);
    }

    [Fact]
    public void ListenerPauseHoldsSourcesThatDoNotIgnoreIt()
    {
        using var host = new HeadlessHost();
        var music = Source(Clip(1f, "music"));
        // Four seconds long so that it is still playing after the 2.5 s it runs through here.
        var menu = Source(Clip(4f, "menu"));
        menu.ignoreListenerPause = true;
        music.Play();
        menu.Play();
        host.StepSeconds(0.5f);

        AudioListener.pause = true;
        host.StepSeconds(2f);
        // A listener pause holds the voice but leaves isPlaying true, unlike Pause on the source
        // itself, which turns it false.
        Assert.True(music.isPlaying);
        Assert.Equal(0.5f, music.time, 1e-4f);
        Assert.True(music.activeVoices[0].paused);
        // The menu source ran through the pause: 0.5 s before it plus 2 s during it.
        Assert.Equal(2.5f, menu.time, 1e-3f);
        Assert.False(menu.activeVoices[0].paused);

        AudioListener.pause = false;
        host.StepSeconds(0.25f);
        Assert.Equal(0.75f, music.time, 1e-4f);
        Assert.False(music.activeVoices[0].paused);
    }

    [Fact]
    public void PauseHoldsUnPauseGoesOnAndApplicationPauseHoldsEverything()
    {
        using var host = new HeadlessHost();
        var source = Source(Clip(2f));
        // Set so that the later host.Pause proves stronger than this flag: an application pause
        // holds even a source that ignores the listener's pause.
        source.ignoreListenerPause = true;
        source.Play();
        host.StepSeconds(0.5f);

        source.Pause();
        host.StepSeconds(1f);
        Assert.False(source.isPlaying);
        Assert.Equal(0.5f, source.time, 1e-4f);

        source.UnPause();
        host.StepSeconds(0.5f);
        Assert.True(source.isPlaying);
        Assert.Equal(1f, source.time, 1e-4f);

        host.Pause(true);
        host.StepSeconds(1f);
        Assert.Equal(1f, source.time, 1e-4f);
        Assert.True(source.activeVoices[0].paused);
        // Resuming the application continues from the held 1 s without a call to UnPause, so half
        // a second later the position is 1.5 s.
        host.Pause(false);
        host.StepSeconds(0.5f);
        Assert.Equal(1.5f, source.time, 1e-4f);
    }

    [Fact]
    public void PlayAgainRestartsAndSeekingMakesANewVoiceAtThePosition()
    {
        using var host = new HeadlessHost();
        var source = Source(Clip(2f));
        source.Play();
        host.StepSeconds(0.5f);
        var first = source.activeVoices[0];

        // A second Play cuts off the running voice and starts from 0. The old voice is finished
        // but not endedNaturally, which is how code holding it can tell a cut from a real end.
        source.Play();
        Assert.True(first.isFinished);
        Assert.False(first.endedNaturally);
        Assert.Equal(0f, source.time);

        var second = source.activeVoices[0];
        // Seeking does not move the current voice: it finishes that one and starts another with a
        // new id at 1.5 s. Code that keeps a voice across a seek is left holding a finished one.
        source.time = 1.5f;
        Assert.True(second.isFinished);
        Assert.NotEqual(second.id, source.activeVoices[0].id);
        Assert.Equal(1.5f, source.time, 1e-4f);
        host.StepSeconds(0.25f);
        Assert.Equal(1.75f, source.time, 1e-4f);

        // A position past the end is brought back to below the clip's 2 s length.
        source.time = 99f;
        Assert.True(source.time < 2f);
    }

    [Fact]
    public void OneShotsOverlapTheMainClipAndEndOnTheirOwn()
    {
        using var host = new HeadlessHost();
        var source = Source(Clip(1f));
        source.loop = true;
        source.volume = 0.8f;
        source.Play();
        var shot = Clip(0.25f, "shot");
        source.PlayOneShot(shot, 0.5f);
        source.PlayOneShot(shot);

        // The main voice comes first, then the one-shots in the order they were played, which is
        // why index 1 is the quieter shot.
        Assert.Equal(3, source.activeVoices.Count);
        var quiet = source.activeVoices[1];
        Assert.True(quiet.isOneShot);
        Assert.False(quiet.loop);
        // A one-shot's volume is the source's volume times its own scale: 0.8 * 0.5 = 0.4. Without
        // a scale it keeps 0.8. It also does not take over the source's loop setting.
        Assert.Equal(0.4f, quiet.volume, 1e-5f);
        Assert.Equal(0.8f, source.activeVoices[2].volume, 1e-5f);

        host.StepSeconds(0.25f);
        Assert.Single(source.activeVoices);
        Assert.True(quiet.isFinished && quiet.endedNaturally);
        Assert.True(source.isPlaying);

        // Only one-shots: the source plays while they do.
        source.Stop();
        source.PlayOneShot(shot);
        Assert.True(source.isPlaying);
        // A one-shot does not drive the source's time, which stays 0 with no main clip playing.
        Assert.Equal(0f, source.time);
        host.StepSeconds(0.25f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void TooManyOneShotsCutOffTheOldest()
    {
        using var host = new HeadlessHost();
        var source = Source(Clip(1f));
        var shot = Clip(0.5f, "shot");
        for (var i = 0; i < AudioSource.MAX_ONE_SHOTS; i++) source.PlayOneShot(shot);
        // Play was not called, so no main voice takes up index 0 and the first one-shot stands
        // there. One more shot ends it and the count stays at MAX_ONE_SHOTS.
        var oldest = source.activeVoices[0];
        source.PlayOneShot(shot);
        Assert.Equal(AudioSource.MAX_ONE_SHOTS, source.activeVoices.Count);
        Assert.True(oldest.isFinished);
    }

    [Fact]
    public void StopDisableAndDestroyEndEveryVoice()
    {
        using var host = new HeadlessHost();
        var a = Source(Clip(1f));
        a.Play();
        a.PlayOneShot(Clip(0.5f));
        // Copied before Stop, so the voices can still be examined once the source has dropped
        // them.
        var voices = a.activeVoices.ToArray();
        a.Stop();
        Assert.False(a.isPlaying);
        Assert.All(voices, v => Assert.True(v.isFinished && !v.endedNaturally));

        a.Play();
        a.gameObject.SetActive(false);
        Assert.False(a.isPlaying);
        var list = new List<AudioVoice>();
        AudioSystem.CollectVoices(host.world, list);
        Assert.Empty(list);

        // Playing on an inactive object is refused with a warning, not a fault.
        a.Play();
        Assert.False(a.isPlaying);
        Assert.True(Log.Contains("disabled or its object inactive", LogLevel.Warning));

        var b = Source(Clip(1f));
        b.Play();
        GameObject.Destroy(b.gameObject);
        // Destroy takes effect at the end of a frame, so one step must pass before the voices are
        // collected.
        host.Step();
        AudioSystem.CollectVoices(host.world, list);
        Assert.Empty(list);
    }

    [Fact]
    public void PlayWithoutAClipWarnsAndAnEmptyClipEndsAtOnce()
    {
        using var host = new HeadlessHost();
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Play();
        source.PlayOneShot(null);
        Assert.False(source.isPlaying);
        Assert.True(Log.Contains("no clip", LogLevel.Warning));

        // An empty clip has nothing to play, so the source is already idle after Play, without a
        // step.
        source.clip = AudioClip.Empty();
        source.Play();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void PlayOnAwakeStartsWhenBuiltAndAgainWhenReEnabled()
    {
        using var host = new HeadlessHost();
        // Between BeginBuild and EndBuild the start is held back, so the clip and playOnAwake can
        // be set after AddComponent and still count.
        host.world.BeginBuild();
        var go = new GameObject("ambience");
        var source = go.AddComponent<AudioSource>();
        source.clip = Clip(1f);
        source.playOnAwake = true;
        source.loop = true;
        Assert.False(source.isPlaying);
        host.world.EndBuild();
        Assert.True(source.isPlaying);

        host.StepSeconds(0.5f);
        // Turning the object off ends the playback, and turning it on again starts a new one from
        // 0 instead of resuming at 0.5 s.
        go.SetActive(false);
        go.SetActive(true);
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void ListenerStaticsAreResetWithTheEngine()
    {
        // The first host is disposed at the end of this block, so the second one must bring the
        // static settings back to volume 1 and not paused.
        using (new HeadlessHost())
        {
            AudioListener.volume = 0.3f;
            AudioListener.pause = true;
        }
        using var host = new HeadlessHost();
        Assert.Equal(1f, AudioListener.volume);
        Assert.False(AudioListener.pause);

        // The volume is limited to a top of 1, and NaN becomes 0, so it cannot spread into volumes
        // computed from it.
        AudioListener.volume = 7f;
        Assert.Equal(1f, AudioListener.volume);
        AudioListener.volume = float.NaN;
        Assert.Equal(0f, AudioListener.volume);
    }
}
