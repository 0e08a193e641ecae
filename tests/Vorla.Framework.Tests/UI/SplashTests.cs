using PirateCode.Engine;
using Vorla.Framework.Managers;
using Vorla.Framework.UI;

namespace Vorla.Framework.Tests.UI;

/// <summary>The opening splash: its wipe, caption, fades and flag, and the start-up that waits for it.</summary>
public sealed class SplashTests
{
    [Fact]
    public void The_wipe_uncovers_the_logo_in_three_steps_the_caption_fades_in_and_the_flag_is_set_as_the_splash_goes_off()
    {
        using var host = new HeadlessHost();
        var ui = BreltAppUI.Create();
        var splash = ui.splashScreen!;
        var fader = splash.fader!;
        var wiper = splash.wiper!;
        var caption = splash.text!;
        host.Step();

        // (seconds from the first frame, the wiper's offset, whether it is still on)
        (float at, float offset, bool wiperOn)[] wipe = [(0.3f, 0f, true), (0.7f, 170f, true), (1.2f, 311f, true), (1.5f, 311f, false)];
        var elapsed = 1f / 60f;
        foreach (var (at, offset, on) in wipe)
        {
            host.StepSeconds(at - elapsed);
            elapsed = at;
            Assert.Equal(offset, splash.wiperOffset.X);
            Assert.Equal(on, wiper.gameObject.activeSelf);
            Assert.False(splash.donePlaying);
        }
        // The fade-in stops at its last step within the half second: nearly clear.
        Assert.InRange(fader.color.a, 0f, 0.04f);

        // The caption: clear until 1.5 s, opaque from 2.5 s, always (212, 0, 150).
        Assert.InRange(caption.color.a, 0f, 0.01f);
        host.StepSeconds(2.0f - elapsed);
        Assert.InRange(caption.color.a, 0.45f, 0.55f);
        host.StepSeconds(0.55f);
        Assert.Equal(1f, caption.color.a);
        Assert.Equal(BreltAppSplash.CAPTION_COLOR.WithAlpha(1f), caption.color);

        // The fade to black, then the flag in the very frame the splash goes off.
        host.StepSeconds(2.2f);
        Assert.True(fader.color.a > 0.25f, "fading to black");
        var frames = 0;
        while (splash.gameObject.activeSelf && frames++ < 120)
        {
            Assert.False(splash.donePlaying);
            host.Step();
        }
        Assert.True(splash.donePlaying);
        Assert.False(splash.gameObject.activeSelf);
        Assert.InRange(Time.time, 4.9f, 5.1f);
    }

    [Fact]
    public void The_start_up_probes_once_the_splash_is_done_and_not_before_a_quarter_second()
    {
        // With the splash the probe waits about five seconds; without one it starts at 0.25 s.
        foreach (var withSplash in new[] { true, false })
        {
            using var host = new HeadlessHost();
            host.Step();
            BreltAppUI.CreatePlatform(new BreltSettings(), withSplash);
            var start = Time.time;
            host.StepUntil(() => BreltApp.startUpStage >= EStartUpStage.ProbeForVersionCheck, 60 * 10);
            var waited = Time.time - start;
            if (withSplash) Assert.InRange(waited, 4.9f, 5.1f);
            else Assert.InRange(waited, 0.25f, 0.3f);
        }
    }
}
