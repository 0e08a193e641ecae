/*
 * Checks how the platform's panels pop in and out, how the alert takes clicks, inputs and sound
 * from what lies behind it, how the dimmer fades and what the debug overlay keeps. Most tests take
 * a host and a UI without splash from NewUI, with no service behind them, and move time on with
 * StepSeconds to read scales, sounds and active flags at chosen moments. A pop takes half a second
 * and a panel turns inactive only at the end of its hide, so the steps are sized to land inside
 * that time or safely past it.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.UI;

namespace Vorla.Framework.Tests.UI;

/// <summary>The panels' pop in and out, and the alert that blocks what lies behind it.</summary>
public sealed class PanelAndAlertTests
{
    /// <summary>
    /// The caller owns the host and has to dispose it, which is why the tests bind it with a using.
    /// The two steps after creating the UI let its components run before a test reads them.
    /// </summary>
    private static (HeadlessHost host, BreltAppUI ui) NewUI()
    {
        var host = new HeadlessHost();
        host.Step();
        var ui = BreltAppUI.Create(withSplash: false);
        host.Step(2);
        return (host, ui);
    }

    [Fact]
    public void Panels_start_hidden_and_a_delayed_show_waits_invisible_then_overshoots_and_settles()
    {
        var (host, ui) = NewUI();
        using var _ = host;
        var panel = ui.loginPanel!;
        Assert.False(panel.gameObject.activeSelf);

        // The pop runs through showCurve in half a second once the delay is over. At 0.625 s the
        // curve stands at (0.625 - 0.5) / 0.5 = 0.25, whose value is 1.25; at 0.75 s it stands at
        // 0.5, which gives 0.875.
        panel.Show(0.5f);
        // (seconds after the call, the scale, how close)
        (float at, float scale, float tolerance)[] expected =
        [
            (0.2f, 0f, 0f),
            (0.45f, 0f, 0f),
            (0.5f + 0.125f, 1.25f, 0.03f),
            (0.5f + 0.25f, 0.875f, 0.03f),
            (0.5f + 0.375f, 1.0625f, 0.03f),
            (1.1f, 1f, 0f),
        ];
        var elapsed = 0f;
        foreach (var (at, scale, tolerance) in expected)
        {
            // The table counts from the call of Show, while the host moves by differences: from
            // 0.2 to 0.45 it steps 0.25 s.
            host.StepSeconds(at - elapsed);
            elapsed = at;
            // Active from the start, even during the delay: the waiting panel is invisible by its
            // scale of zero and not by being switched off.
            Assert.True(panel.gameObject.activeSelf, $"active at {at}");
            Assert.InRange(panel.transform.localScale.X, scale - tolerance, scale + tolerance);
            // While it scales the window draws it as one picture; waiting, or at rest, as it is.
            Assert.Equal(at > 0.5f && at < 1f, PoppingAsOnePicture(panel));
        }
        Assert.True(panel.isShown);

        // The hide also takes half a second. After 0.125 s hideCurve stands at 0.25, near its peak
        // of 1.25; after 0.375 s it stands at 0.75, where its value is 0.625; after 0.575 s it is
        // over and the panel is off.
        panel.Hide();
        host.StepSeconds(0.125f);
        Assert.InRange(panel.transform.localScale.X, 1.2f, 1.25f);
        Assert.True(PoppingAsOnePicture(panel));
        host.StepSeconds(0.25f);
        Assert.InRange(panel.transform.localScale.X, 0.5f, 0.75f);
        host.StepSeconds(0.2f);
        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal(Vector3.Zero, panel.transform.localScale);
    }

    /// <summary>
    /// Also false when the panel has no UIMovingPart, since the pattern does not match null.
    /// </summary>
    private static bool PoppingAsOnePicture(PanelBase panel)
        => panel.GetComponent<UIMovingPart>() is { enabled: true, asOnePicture: true };

    /// <summary>
    /// The hide begins 0.1 s into a show that needs half a second, so both would be setting the
    /// scale if the show were not given up.
    /// </summary>
    [Fact]
    public void A_hide_that_overlaps_a_show_leaves_the_panel_hidden()
    {
        var (host, ui) = NewUI();
        using var _ = host;
        var panel = ui.registerPanel!;
        panel.Show(0f);
        host.StepSeconds(0.1f);
        panel.Hide();
        host.StepSeconds(0.6f);
        Assert.False(panel.gameObject.activeSelf);
        // Another second, well past the end of the first show, to catch a leftover of it that
        // would bring the panel back.
        host.StepSeconds(1f);
        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal(Vector3.Zero, panel.transform.localScale);
    }

    [Fact]
    public void The_curves_ease_between_their_keys()
    {
        // At a key the curve gives the key's value exactly; between keys the comparison allows for
        // rounding after four decimals.
        Assert.Equal(0f, PanelBase.showCurve.Evaluate(0f));
        Assert.Equal(1.25f, PanelBase.showCurve.Evaluate(0.25f));
        // Halfway between two keys with flat tangents: halfway between their values.
        Assert.Equal((1.25f + 0.875f) / 2f, PanelBase.showCurve.Evaluate(0.375f), 4);
        // The hide curve is still at its peak of 1.25 here, and at 0.75 it is halfway from there
        // down to zero.
        Assert.Equal(1.25f, PanelBase.hideCurve.Evaluate(0.375f), 4);
        Assert.Equal(0.625f, PanelBase.hideCurve.Evaluate(0.75f), 4);
    }

    /// <summary>
    /// The register button of the login panel stands for everything behind the alert. Its clicks
    /// are counted through an extra handler, and the count may rise only when the alert has gone
    /// completely.
    /// </summary>
    [Fact]
    public void A_progress_alert_turned_error_stops_its_loop_plays_the_error_once_and_blocks_the_panel_behind_until_it_has_popped_out()
    {
        var (host, ui) = NewUI();
        using var _ = host;
        var login = ui.loginPanel!;
        login.Show(0f);
        host.StepSeconds(0.6f);
        // Single makes the test fail here if the button is renamed or the name turns up twice,
        // before a click count could mislead.
        var register = login.transform.gameObject.GetComponentsInChildren<UIButton>().Single(b => b.name == "Register Button");
        var clicks = 0;
        register.onClick += () => clicks++;

        var alert = ui.alertPanel!;
        alert.SetMessage("Working", EAlertType.Progress, false);
        alert.Show(0f);
        host.StepSeconds(0.3f);
        var source = alert.cachedAudioSource;
        Assert.Same(PlatformSounds.progress, source.clip);
        Assert.True(source.loop);
        Assert.True(source.isPlaying);
        Assert.True(alert.groups[(int)EAlertType.Progress]!.activeSelf);
        Assert.False(register.isInteractable);

        // The alert is already up, so SetMessage alone has to change the group, the clip and the
        // loop. Both kinds of alert share one audio source, and a loop left on would repeat the
        // error sound.
        alert.SetMessage("It did not work", EAlertType.Error, true);
        Assert.Same(PlatformSounds.error, source.clip);
        Assert.False(source.loop);
        Assert.True(alert.groups[(int)EAlertType.Error]!.activeSelf);
        Assert.False(alert.groups[(int)EAlertType.Progress]!.activeSelf);
        Assert.Equal("It did not work", alert.labels[(int)EAlertType.Error]!.text);
        // Just past the end of the clip: a sound that looped would still be playing now.
        host.StepSeconds(PlatformSounds.error.length + 0.1f);
        Assert.False(source.isPlaying);

        // Pressed while the alert is up, by the pointer or by a key: nothing happens.
        register.OnClick();
        // The tap goes through the screen position while OnClick goes straight to the button, so
        // both ways in must be closed.
        host.Tap(register.GetComponent<UIWidget>()!.screenRect.center);
        Assert.Equal(0, clicks);

        alert.Hide();
        // After 0.3 s the alert is still popping out and must still block; 0.3 s later its half
        // second is over.
        host.StepSeconds(0.3f);
        register.OnClick();
        Assert.Equal(0, clicks);
        host.StepSeconds(0.3f);
        Assert.False(alert.gameObject.activeSelf);
        register.OnClick();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_hide_sound_after_a_progress_alert_plays_once_instead_of_repeating()
    {
        var (host, ui) = NewUI();
        using var _ = host;
        var alert = ui.alertPanel!;
        alert.SetMessage("Working", EAlertType.Progress, false);
        alert.Show(0f);
        host.StepSeconds(0.6f);
        // The loop has to be on before the hide, or the check that the hide sound clears it would
        // prove nothing.
        Assert.True(alert.cachedAudioSource.loop);

        alert.Hide();
        var source = alert.cachedAudioSource;
        Assert.Same(alert.hideAudioClip, source.clip);
        Assert.False(source.loop);
        Assert.True(source.isPlaying);
        host.StepSeconds(source.clip!.length + 0.2f);
        Assert.False(source.isPlaying);
    }

    public static TheoryData<string> AlertCovered => new() { "login", "reset", "reset question" };

    [Theory]
    [MemberData(nameof(AlertCovered))]
    public void While_an_alert_is_up_the_inputs_of_the_panel_behind_are_hidden_and_come_back_after_it(string which)
    {
        var (host, ui) = NewUI();
        using var _ = host;
        var behaviour = ui.GetComponent<BehaviourAlertPanel>()!;
        GameObject?[] inputs;
        switch (which)
        {
            case "login":
                ui.loginPanel!.Show(0f);
                inputs = [behaviour.userNameLogin, behaviour.passwordLogin, behaviour.loginButton];
                break;
            case "reset":
                ui.resetPasswordPanel!.Show(0f);
                inputs = [behaviour.titlePR, behaviour.closePR, behaviour.userNamePR, behaviour.continuePR];
                break;
            // The question step lies over the recovery panel, so both are shown and only the
            // inputs of the step on top are expected back.
            default:
                ui.resetPasswordPanel!.Show(0f);
                ui.resetPasswordPanel.method1Panel!.Show(0f);
                inputs = [behaviour.titlePM1, behaviour.questionDropdownPM1, behaviour.answerDropdownPM1, behaviour.continuePM1];
                break;
        }
        host.StepSeconds(0.6f);
        // All inputs are visible first, so their vanishing below can only come from the alert.
        Assert.All(inputs, go => Assert.True(go!.activeSelf));

        ui.alertPanel!.SetMessage("Working", EAlertType.Progress, false);
        ui.alertPanel.Show(0f);
        // Two frames, far less than the alert's pop in: the inputs go as soon as it appears and
        // not when it has settled.
        host.Step(2);
        Assert.All(inputs, go => Assert.False(go!.activeSelf));

        ui.alertPanel.Hide();
        host.StepSeconds(0.7f);
        Assert.False(ui.alertPanel.gameObject.activeSelf);
        Assert.All(inputs, go => Assert.True(go!.activeSelf));
        if (which == "reset question")
        {
            // The recovery panel's own first step stays hidden behind its question step.
            Assert.False(behaviour.userNamePR!.activeSelf);
        }
    }

    /// <summary>
    /// The alpha climbs to 0.75 in half a second, so at 0.25 s it is near 0.375.
    /// </summary>
    [Fact]
    public void The_dimmer_fades_in_to_three_quarters_and_out_to_off()
    {
        var (host, ui) = NewUI();
        using var _ = host;
        var dimmer = ui.backdroundDimmer!;
        ui.EnableBackgroundDimmer();
        host.StepSeconds(0.25f);
        Assert.InRange(dimmer.color.a, 0.3f, 0.45f);
        host.StepSeconds(0.35f);
        // The last alpha set is the one of the last frame within the half second.
        Assert.InRange(dimmer.color.a, 0.72f, 0.75f);
        ui.DisableBackgroundDimmer();
        host.StepSeconds(0.6f);
        Assert.False(dimmer.gameObject.activeSelf);
    }

    [Fact]
    public void Without_its_event_system_the_platform_warns_once_and_makes_none()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("UI");
        // The flag is set in the callback of AddComponent and is therefore in place before the
        // first step.
        go.AddComponent<BreltAppUI>(u => u.activeEventSystem = false);
        host.Step(2);
        Assert.Single(Log.Entries, e => e.Message.StartsWith("Breltapp Event system disabled", StringComparison.Ordinal));
        Assert.Null(GameObject.Find("EventSystem"));
    }
}

/// <summary>The platform's on-screen log.</summary>
public sealed class DebugOverlayTests
{
    /// <summary>
    /// Runs once with debug off and once with it on, each on a host of its own. The lines are kept
    /// in both cases; only the key that opens the view depends on the setting.
    /// </summary>
    [Fact]
    public void The_overlay_keeps_its_first_25_lines_and_its_key_works_only_with_debug_on()
    {
        foreach (var debug in new[] { false, true })
        {
            using var host = new HeadlessHost();
            host.Step();
            BreltAppUI.CreatePlatform(new Managers.BreltSettings { debug = debug }, withSplash: false);
            host.Step(2);
            var overlay = Managers.BreltDebug.Instance!;
            // Thirty lines go in and 26 to 30 are dropped, so the overlay stops taking lines and
            // does not push out the oldest. The color tags must be gone from the text that is read
            // back.
            for (var i = 1; i <= 30; i++) Managers.BreltDebug.Log("<color=cyan>line " + i + "</color>");
            // The view is closed at this point, so the labels are found only when inactive objects
            // are included.
            var lines = overlay.content!.gameObject.GetComponentsInChildren<PirateCode.Engine.UI.UILabel>(includeInactive: true);
            Assert.Equal(25, lines.Count);
            Assert.Equal("line 1", lines[0].text);
            Assert.Equal("line 25", lines[^1].text);

            Assert.False(overlay.scrollView!.activeSelf);
            host.PressKey(KeyCode.UpArrow);
            host.Step();
            Assert.Equal(debug, overlay.scrollView.activeSelf);
            host.PressKey(KeyCode.UpArrow);
            host.Step();
            // The second press closes the view when debug is on and again does nothing when it is
            // off.
            Assert.False(overlay.scrollView.activeSelf);
        }
    }
}
