/*
 * Plays music, effects, fades, button sounds and start-up clips through AudioManager and reads the
 * result off the AudioSource components. Each test opens its own HeadlessHost first, and all but
 * one then build a manager with PlaceManager, because the static AudioManager calls act on the
 * manager in the scene. Time moves only when the host steps, at 60 frames a second, so two calls
 * with no step between them fall in the same frame. The clips are plain sine tones, told apart by
 * reference and not by their sound.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game.Tests.Audio;

/// <summary>
/// Volumes, voices and settings are compared exactly where a value is only handed over, and to four
/// decimals where a fade computes it.
/// </summary>
public class AudioManagerTests
{
    /// <summary>
    /// The default of two seconds outlasts the half second that the music test steps, so a clip is
    /// still playing when it is replaced.
    /// </summary>
    private static AudioClip Tone(string name, float seconds = 2f)
        => Synth.ToClip(name, Synth.Tone(Waveform.Sine, 440f, seconds));

    /// <summary>A manager with small clip tables of plain tones (no synthesis of the game's music).</summary>
    private static AudioManager PlaceManager()
    {
        // The object stays inactive until both sources and both tables are set, so the manager
        // wakes with them in place. Were it active from the start, it would wake with nothing
        // assigned.
        var go = new GameObject("AudioManager", active: false);
        var manager = go.AddComponent<AudioManager>();
        manager.muiscSource = go.AddComponent<AudioSource>();
        manager.sfxSource = go.AddComponent<AudioSource>();
        // The tests look clips up with the enum value as index, so this order works only while the
        // values run from 0 without gaps. The same holds for the effects table.
        manager.musicClips = [.. Enum.GetValues<EMusic>().Select(m => Tone(m.ToString()))];
        manager.sfxClips = [.. Enum.GetValues<ESfx>().Select(s => Tone(s.ToString(), 0.3f))];
        go.SetActive(true);
        return manager;
    }

    /// <summary>
    /// The first row stores nothing, so 1 and 0.75 are the defaults; the second row stores two
    /// other values and expects exactly those back.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0.75f)]
    [InlineData(true, 0.3f, 0.2f)]
    public void VolumesComeFromTheSettingsStoreWithTheirDefaults(bool stored, float sfx, float music)
    {
        using var host = new HeadlessHost();
        if (stored)
        {
            // Both values have to be in the store before PlaceManager, since nothing later in the
            // test makes the manager read them again.
            Settings.SetFloat("SfxVolume", sfx);
            Settings.SetFloat("MusicVolume", music);
        }

        var manager = PlaceManager();

        Assert.Equal(sfx, manager.sfxSource!.volume);
        Assert.Equal(music, manager.muiscSource!.volume);
    }

    [Fact]
    public void TemporaryManagerGetsItsOwnSourcesAndTheDefaultVolumes()
    {
        using var host = new HeadlessHost();

        // No manager has been placed here, so Instance has to supply one complete with its
        // sources.
        var manager = AudioManager.Instance;

        Assert.NotNull(manager.sfxSource);
        Assert.NotNull(manager.muiscSource);
        Assert.Same(manager.gameObject, manager.sfxSource.gameObject);
        // Music and effects need separate sources on the one object, or an effect would cut off
        // the music and share its volume.
        Assert.NotSame(manager.sfxSource, manager.muiscSource);
        Assert.Equal(1f, manager.sfxSource.volume);
        Assert.Equal(0.75f, manager.muiscSource.volume);
    }

    [Fact]
    public void PlayMusicReplacesTheMusicPlayingAndStartsFromTheBeginning()
    {
        using var host = new HeadlessHost();
        var manager = PlaceManager();
        AudioManager.PlayMusic(EMusic.MainMenu, true);
        // Half a second into a two-second clip, the first track is still sounding and its time is
        // above 0, so the checks below can tell a restart from a carried-over position.
        host.StepSeconds(0.5f);

        AudioManager.PlayMusic(EMusic.LevelSelect, false);

        var source = manager.muiscSource!;
        Assert.Same(manager.musicClips[(int)EMusic.LevelSelect], source.clip);
        Assert.False(source.loop);
        Assert.Equal(0f, source.time);
        // A single voice shows that the menu music was dropped and is not mixed under the new
        // track.
        Assert.Single(source.activeVoices);
        Assert.True(source.isPlaying);

        // Whatever the 3 asks for, this source has stopped by the next line, with no frame
        // stepped.
        AudioManager.StopMusic(3f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void ANewEffectCutsOffTheOneBeforeAndTwoClicksInOneFrameAreOne()
    {
        using var host = new HeadlessHost();
        var manager = PlaceManager();
        var source = manager.sfxSource!;

        AudioManager.PlaySFX(ESfx.UI_Click);
        // No frame passes between the two calls, so the second click must not add a voice.
        AudioManager.PlaySFX(ESfx.UI_Click);
        Assert.Single(source.activeVoices);

        // Three frames are 0.05 s of a 0.3 s click, so the click would still be heard if the coin
        // did not cut it off.
        host.Step(3);
        AudioManager.PlaySFX(ESfx.UI_Coin);

        var voice = Assert.Single(source.activeVoices);
        Assert.Same(manager.sfxClips[(int)ESfx.UI_Coin], voice.clip);
    }

    [Fact]
    public void AnEntryBeyondItsTableIsAnErrorWithoutACrash()
    {
        using var host = new HeadlessHost();
        var manager = PlaceManager();
        // Only indexes 0 to 2 are left. The test relies on UI_Trash and UI_Coin having values of 3
        // or more, and on the music table having no entry 10.
        manager.sfxClips = manager.sfxClips[..3];

        AudioManager.PlaySFX(ESfx.UI_Trash);
        AudioManager.PlaySFX(new GameObject("Button"), ESfx.UI_Coin, false);
        AudioManager.PlayMusic((EMusic)10, true);

        // One error for each of the three calls: effect on the manager, effect on an object, and
        // music.
        Assert.Equal(3, Log.Entries.Count(e => e.Level == LogLevel.Error));
        Assert.False(manager.sfxSource!.isPlaying);
        Assert.False(manager.muiscSource!.isPlaying);
    }

    /// <summary>
    /// The numbers all differ from one another, so a setting copied into the wrong field would show
    /// in the comparison.
    /// </summary>
    private static AudioManager.AudioSource3DSettings Custom() => new()
    {
        dopplerLevel = 0.5f,
        rolloffMode = AudioRolloffMode.Linear,
        minDistance = 3f,
        maxDistance = 60f,
        panLevel = 0.8f,
        spread = 45f,
    };

    [Fact]
    public void PlayAudioClipAppliesTheCommonSettingsAndTheEffectsVolume()
    {
        using var host = new HeadlessHost();
        var manager = PlaceManager();
        manager.global3DAudioSettings = Custom();
        AudioManager.SetSFXVolume(0.4f);
        var ship = new GameObject("Ship");
        var clip = Tone("Cannon");

        AudioManager.PlayAudioClip(ship, clip, true);

        // The ship started without a source, so PlayAudioClip has to add one and fill it from the
        // common settings.
        var source = Assert.Single(ship.GetComponents<AudioSource>());
        Assert.Equal((0.5f, AudioRolloffMode.Linear, 3f, 60f, 0.8f, 45f),
            (source.dopplerLevel, source.rolloffMode, source.minDistance, source.maxDistance, source.spatialBlend, source.spread));
        Assert.Same(clip, source.clip);
        Assert.Equal(0.4f, source.volume);
        Assert.True(source.loop);
        Assert.True(source.isPlaying);

        var other = Tone("Bell");
        AudioManager.PlayAudioClip(ship, other, false);
        // The second clip reuses the source added by the first call and replaces its voice, so
        // repeated sounds do not pile up components.
        Assert.Single(ship.GetComponents<AudioSource>());
        Assert.Same(other, Assert.Single(source.activeVoices).clip);
    }

    [Fact]
    public void PlayAudioClip2DIsFlatAndPlaySFXOnAnObjectKeepsItsOwnSettings()
    {
        using var host = new HeadlessHost();
        var manager = PlaceManager();
        manager.global3DAudioSettings = Custom();

        var flat = new GameObject("Flat");
        AudioManager.PlayAudioClip2D(flat, Tone("Jingle"), false);
        var flatSource = flat.GetComponent<AudioSource>()!;
        // Only the blend is forced to 0. The minimum distance of 3 still comes from the common
        // settings, whose own blend is 0.8.
        Assert.Equal(0f, flatSource.spatialBlend);
        Assert.Equal(3f, flatSource.minDistance);

        var button = new GameObject("Button");
        var own = button.AddComponent<AudioSource>();
        // 0.25 and 9 differ from the 0.8 and 60 of the common settings, so overwriting this source
        // would be noticed.
        own.spatialBlend = 0.25f;
        own.maxDistance = 9f;
        AudioManager.PlaySFX(button, ESfx.UI_Click, false);
        Assert.Same(own, Assert.Single(button.GetComponents<AudioSource>()));
        Assert.Equal((0.25f, 9f), (own.spatialBlend, own.maxDistance));
        Assert.Same(manager.sfxClips[(int)ESfx.UI_Click], own.clip);
        Assert.True(own.isPlaying);
    }

    [Fact]
    public void FadeRampsLinearlyAndEndsOnItsVolumeAtItsEndTime()
    {
        using var host = new HeadlessHost();
        PlaceManager();
        var go = new GameObject("Music Box");
        var source = go.AddComponent<AudioSource>();
        source.volume = 0.8f;

        AudioManager.FadeOutAudioSource(source, 1f);
        // Starting a fade leaves the volume alone until the first frame is stepped.
        Assert.Equal(0.8f, source.volume);

        // One second is 60 frames. After 30 the volume is 0.8 · 30/60 = 0.4, after 59 it is
        // 0.8/60, and frame 60 lands exactly on 0.
        host.Step(30);
        Assert.Equal(0.4f, source.volume, 4);
        host.Step(29);
        Assert.Equal(0.8f / 60f, source.volume, 4);
        host.Step();
        Assert.Equal(0f, source.volume);
        // Further frames must not carry the volume past its end value.
        host.Step(10);
        Assert.Equal(0f, source.volume);
    }

    [Fact]
    public void FadeUpToAVolumeAndAFadeOfADestroyedSourceEndsQuietly()
    {
        using var host = new HeadlessHost();
        var manager = PlaceManager();
        var source = new GameObject("Rising").AddComponent<AudioSource>();
        source.volume = 0.2f;
        // Rises from 0.2 to 1 in half a second, which is the 30 frames stepped below in two parts
        // (5 + 25).
        manager.StartSequence(AudioManager.FadeAudioSourceSequence(source, 1f, 0.5f));
        var doomed = new GameObject("Doomed").AddComponent<AudioSource>();
        AudioManager.FadeOutAudioSource(doomed, 1f);

        host.Step(5);
        // The source goes away 5 frames into a 60-frame fade, so the fade has to notice this in
        // the remaining 25 frames and end without logging an error.
        GameObject.Destroy(doomed.gameObject);
        host.Step(25);

        Assert.Equal(1f, source.volume);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// A real button under a UI root: the mouse comes over it, presses, lifts and leaves, all through
    /// the UI camera. After each step, whether its sound plays.
    /// </summary>
    [Theory]
    [InlineData(UIButtonAudioManagerSFX.Trigger.OnRelease)]
    [InlineData(UIButtonAudioManagerSFX.Trigger.OnPress)]
    [InlineData(UIButtonAudioManagerSFX.Trigger.OnClick)]
    [InlineData(UIButtonAudioManagerSFX.Trigger.OnMouseOver)]
    [InlineData(UIButtonAudioManagerSFX.Trigger.OnMouseOut)]
    public void AButtonSoundsThroughTheEventSystemOnlyOnItsOwnTrigger(UIButtonAudioManagerSFX.Trigger trigger)
    {
        using var host = new HeadlessHost();
        PlaceManager();
        var root = new GameObject("UI Root");
        root.AddComponent<UIRoot>();
        root.AddComponent<UICamera>();
        var go = new GameObject("Play Button");
        go.transform.SetParent(root.transform, false);
        go.AddComponent<UISprite>(s => s.size = new Vector2(100f, 100f));
        go.AddComponent<UIBoxCollider>();
        var clicks = 0;
        go.AddComponent<UIButton>().onClick += () => clicks++;
        var button = go.AddComponent<UIButtonAudioManagerSFX>(b => { b.trigger = trigger; b.sfx = ESfx.UI_AddCommand; });
        host.Step();
        var on = UIRoot.list[0].WorldToScreen(go.transform.position);
        var away = on + new Vector2(400f, 0f);
        // The pointer starts 400 to the right of the button, so that moving onto it in the first
        // step is a real entry.
        Input.InjectMouseMove(away);
        host.Step();

        (UIButtonAudioManagerSFX.Trigger, Action)[] steps =
        [
            (UIButtonAudioManagerSFX.Trigger.OnMouseOver, () => { Input.InjectMouseMove(on); host.Step(); }),
            (UIButtonAudioManagerSFX.Trigger.OnPress, () => host.TouchDown(on)),
            // The lift brings the release and the click in the same frame.
            (UIButtonAudioManagerSFX.Trigger.OnRelease, () => host.TouchUp(on)),
            (UIButtonAudioManagerSFX.Trigger.OnMouseOut, () => { Input.InjectMouseMove(away); host.Step(); }),
        ];

        foreach (var (happened, act) in steps)
        {
            act();
            // Fetched anew after each step, because the button may have no source until its first
            // sound; a missing source counts as silence.
            var source = go.GetComponent<AudioSource>();
            // A click has no step of its own: with OnClick as trigger, moving over and pressing
            // stay silent and the lift has to sound.
            var expected = happened == trigger || (happened == UIButtonAudioManagerSFX.Trigger.OnRelease && trigger == UIButtonAudioManagerSFX.Trigger.OnClick);
            Assert.True(expected == (source != null && source.isPlaying), $"after {happened}");
            // Without this stop, a sound from one step could still be playing at the check of the
            // next.
            source?.Stop();
        }
        Assert.Equal(1, clicks);

        // A release away from the button is no click; a disabled component stays silent.
        host.TouchDown(on);
        host.TouchUp(away);
        var quiet = go.GetComponent<AudioSource>();
        // Checked for OnClick alone, since other triggers, such as OnPress, may rightly sound
        // during this press and lift.
        if (trigger == UIButtonAudioManagerSFX.Trigger.OnClick) Assert.False(quiet != null && quiet.isPlaying);
        quiet?.Stop();
        // From here a full round of entering, tapping and leaving runs, so whichever trigger is
        // under test gets its event while the component is disabled.
        button.enabled = false;
        Input.InjectMouseMove(on);
        host.Step();
        host.Tap(on);
        Input.InjectMouseMove(away);
        host.Step();
        Assert.False(go.GetComponent<AudioSource>() is { isPlaying: true });
    }

    [Fact]
    public void TriggerOnStartPlaysItsObjectsClipWithTheCommonSettingsOnce()
    {
        using var host = new HeadlessHost();
        var manager = PlaceManager();
        manager.global3DAudioSettings = Custom();
        var clip = Tone("Crackle");
        var template = new Template("Campfire", go =>
        {
            var source = go.AddComponent<AudioSource>();
            source.clip = clip;
            source.loop = true;
            go.AddComponent<TriggerAudioClipOnStart>();
        });

        // The copy is expected to play straight from Instantiate, before any frame is stepped.
        var copy = template.Instantiate(new Vector3(5f, 0f, 5f), Quaternion.Identity);

        var played = copy.GetComponent<AudioSource>()!;
        Assert.True(played.isPlaying);
        Assert.True(played.loop);
        Assert.Equal(0.8f, played.spatialBlend);
        Assert.Equal(AudioRolloffMode.Linear, played.rolloffMode);
        host.Step(10);
        // Switching the object off silences it, and switching it on again must not start the clip
        // a second time.
        copy.SetActive(false);
        copy.SetActive(true);
        Assert.False(played.isPlaying);
    }
}
