/*
 * Checks the in-level HUD and its sliding panels by running them without a window and stepping
 * time by hand. Most HUD tests build a HudFixture, act through GUIManager, GameManager or a tap,
 * step the host, then read positions, alphas and active flags. A step a little over one second
 * lets a one-second slide finish, and a shorter one catches it midway. Pausing goes through the
 * static Time.timeScale, so a slide that still moves at scale 0 runs on real time. The panel tests
 * use a bare HeadlessHost and a Panel subclass that records its show and hide calls.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using static PirateCode.Game.ECommandType;

namespace PirateCode.Game.Tests.ProgrammingUi;

public sealed class HudTests
{
    /// <summary>
    /// X of the column's panel: 0 when it is open, -350 when it has slid off to the left.
    /// </summary>
    private static float ListX(HudFixture l) => l.gui.commandListMainPanel!.transform.localPosition.X;

    [Fact]
    public void WithTheLockSetPlayKeepsTheListAndStopsTheStopButtonBesideIt()
    {
        using var level = new HudFixture();
        level.Add(Forward, 30);
        // With the column open the view is shifted by -0.125; the same value after play shows that
        // the camera did not move either.
        Assert.Equal(-0.125f, level.camera.viewOffset.X, 4);
        level.manager.ExecuteCommands();
        level.host.StepSeconds(1.1f);
        Assert.Equal(0f, ListX(level));
        Assert.Equal(-0.125f, level.camera.viewOffset.X, 4);
        // With the column still open the stop button ends at 295; once the column has gone it ends
        // at 390 instead, as the next test shows.
        Assert.Equal(295f, level.gui.stopButton!.transform.localPosition.X, 2);
    }

    [Fact]
    public void WithTheLockClearedTheListSlidesAwayAndTheCameraOffsetFollows()
    {
        using var level = new HudFixture();
        level.gui.SetCommandListAutoHideLock(false);
        level.gui.HideCommandList(1f);
        level.gui.ShowStopButton(1f);
        level.host.StepSeconds(0.5f);
        // Strictly between both ends, so this fails if the column jumps instead of sliding.
        Assert.InRange(ListX(level), -349f, -1f);
        // The offset is compared with the column's position in the same frame, so the camera has
        // to follow the slide itself and not run a tween of its own that could drift from it.
        Assert.Equal(GUIManager.CameraOffset(ListX(level)), level.camera.viewOffset.X, 4);
        Assert.InRange(level.camera.viewOffset.X, -0.124f, -0.001f);
        // 0.5 s and 0.6 s make 1.1 s, just past the one-second slide.
        level.host.StepSeconds(0.6f);
        Assert.Equal(-350f, ListX(level), 2);
        Assert.Equal(0f, level.camera.viewOffset.X, 4);
        Assert.Equal(390f, level.gui.stopButton!.transform.localPosition.X, 2);
        level.gui.HideStopButton(1f);
        level.host.StepSeconds(1.1f);
        Assert.Equal(215f, level.gui.stopButton.transform.localPosition.X, 2);
    }

    [Fact]
    public void AtTheLevelsEndTheStopButtonLeavesWithTheListInsteadOfStandingAloneOnScreen()
    {
        using var level = new HudFixture();
        level.Add(Forward, 30);
        level.manager.ExecuteCommands();
        level.host.StepSeconds(1.1f);
        GameManager.Stop(false); // the goal was touched
        level.gui.HideForScore();
        level.host.StepSeconds(1.1f);
        Assert.Equal(-350f, ListX(level), 2);
        // Measured on screen, not as a local position, because what matters is whether the player
        // can still see the button.
        Assert.True(level.Screen(level.gui.stopButton!.transform).X < 0f, "the stop button is still on screen");
    }

    [Theory]
    [InlineData(900, 760)]   // taller than the design: the virtual screen grows downwards
    [InlineData(1600, 700)]  // wider
    [InlineData(1280, 720)]
    public void AfterTheWindowChangesShapeTheColumnReachesTheBottomWithPlayAndTrashUnderIt(int width, int height)
    {
        // The window is resized after the HUD is built, so the layout has to react to a change and
        // not just be right at creation.
        using var level = new HudFixture();
        level.host.screenSize = new Vector2(width, height);
        level.host.Step(2);
        var play = GameObject.Find("Play Button")!.transform;
        var trash = GameObject.Find("Trash Can")!.transform;
        var scale = level.root.pixelScale;
        // Window pixels count down from the top, so the button sits 48 HUD units above the bottom
        // edge, turned into pixels by the root's scale.
        Assert.Equal(height - 48f * scale, level.Screen(play).Y, 1);
        Assert.Equal(height - 48f * scale, level.Screen(trash).Y, 1);
        // The list takes the virtual height less 95 units, and its clip area and its widget must
        // agree on that.
        Assert.Equal(level.root.activeHeight - 95f, level.list.clipHeight, 1);
        Assert.Equal(level.root.activeHeight - 95f, level.list.GetComponent<UIWidget>()!.height, 1);
    }

    /// <summary>
    /// Seconds are cut, not rounded: 125.7 gives 2 and 5, and 3599.99 stays at 59:59. A negative
    /// time counts as zero. A format asking for an argument beyond the two given would make
    /// string.Format throw, so the format text itself is expected back.
    /// </summary>
    [Theory]
    [InlineData("{0:00}:{1:00}", 0f, "00:00")]
    [InlineData("{0:00}:{1:00}", 125.7f, "02:05")]
    [InlineData("{0} min {1} s", 3599.99f, "59 min 59 s")]
    [InlineData("{0}:{1:00}", -3f, "0:00")]
    [InlineData("Time {2}", 10f, "Time {2}")]
    public void TheClockShowsWholeMinutesAndSeconds(string format, float seconds, string expected)
        => Assert.Equal(expected, GUIManager.FormatClock(format, seconds));

    [Fact]
    public void TheTitleShowsTheLocalizedTextsGrowsAndShrinksAway()
    {
        using var level = new HudFixture();
        // Keys without a translation come back between exclamation marks, so a wrong key would
        // show up in the label. Level 3 must look up its name with two digits, LEVEL_NAME_03.
        GUIManager.localize = k => k switch { "LEVEL" => "Nivel {0}", "LEVEL_NAME_03" => "¡La isla!", _ => "!" + k + "!" };
        Assert.Equal(Vector3.Zero, level.gui.levelInfo!.transform.localScale);
        level.gui.ShowLevelInfo(3);
        Assert.Equal("Nivel 3", level.gui.levelNumberLabel!.text);
        Assert.Equal("¡La isla!", level.gui.levelNameLabel!.text);
        level.host.StepSeconds(1.05f);
        Assert.Equal(1f, level.gui.levelInfo.transform.localScale.X, 3);
        // 2.95 s after the start the title is still at full size; by 3.6 s it has shrunk to
        // nothing.
        level.host.StepSeconds(1.9f);
        Assert.Equal(1f, level.gui.levelInfo.transform.localScale.X, 3);
        level.host.StepSeconds(0.65f);
        Assert.Equal(0f, level.gui.levelInfo.transform.localScale.X, 3);
    }

    [Fact]
    public void TheLootTimerWithNoLootIsOnAndOffInOneFrame()
    {
        using var level = new HudFixture();
        var bar = level.gui.lootCollectProgressBar!.gameObject;
        Assert.False(bar.activeSelf);
        level.gui.StartLootCollectTimer();
        // Nothing is stepped after the start, so the bar must already be off when the call
        // returns.
        Assert.False(bar.activeSelf);
    }

    [Fact]
    public void TheLootTimerEmptiesOverTenSecondsWhileLootRemains()
    {
        using var level = new HudFixture();
        var left = 3;
        // The delegate captures the variable, so setting it to 0 further down changes what the
        // running timer sees.
        GUIManager.activeLootCount = () => left;
        var bar = level.gui.lootCollectProgressBar!;
        level.gui.StartLootCollectTimer();
        level.host.StepSeconds(5f);
        Assert.True(bar.gameObject.activeSelf);
        // Five of the ten seconds are gone, so half the bar is left.
        Assert.Equal(0.5f, bar.value, 1);
        left = 0;
        // Only about half the time has run, so it is the missing loot that takes the bar down, not
        // the clock.
        level.host.Step(2);
        Assert.False(bar.gameObject.activeSelf);
    }

    /// <summary>
    /// Level 1 played to its goal: the loot bar comes up with its glow at its start (clear) and the
    /// glow fades in and out while the time runs, also when the glow had been left mid-way.
    /// </summary>
    [Fact]
    public void AtTheLevelsEndTheLootBarGlowsInAndOutFromItsStart()
    {
        using var host = new HeadlessHost();
        LevelScenes.RegisterAll();
        LevelScenes.tutorialLoader = null;
        host.LoadScene(LevelScenes.SceneName(1));
        host.StepSeconds(1f);
        var gui = GUIManager.Instance;
        var bar = gui.lootCollectProgressBar!.gameObject;
        var glow = bar.GetComponentInChildren<OpacityTween>(includeInactive: true)!;
        var glowSprite = (UISprite)glow.target!;
        // Left mid-way by a timer before (the bar keeps its children as they were when it went off).
        bar.SetActive(true);
        host.StepSeconds(0.3f);
        bar.SetActive(false);
        // Makes sure the glow really was left part-way; otherwise the check for a clear start
        // below would prove nothing.
        Assert.True(glowSprite.alpha > 0.1f);

        var manager = GameManager.Instance;
        // Runs the level's own stored solution, so the loot timer is started by reaching the goal
        // and not by a direct call.
        manager.commandList = new SandboxScene.FixedProgram(ProgramText.Parse(GameObject.FindFirstObjectByType<LevelDefinition>()!.data!.solution!));
        manager.ExecuteCommands();
        Assert.True(host.StepUntil(() => bar.activeSelf, 60 * 30), "the loot timer never came up");
        Assert.Equal(0f, glowSprite.alpha, 2);
        var seen = new List<float>();
        // Samples fall every half glow time, so a full cycle takes four of them and the sixth is
        // at the second peak.
        for (var i = 0; i < 6; i++)
        {
            host.StepSeconds(GUIManager.LOOT_BAR_GLOW_TIME / 2f);
            seen.Add(glowSprite.alpha);
        }
        // Half-way up, at its height, half-way down, clear, and again.
        Assert.Equal(GUIManager.LOOT_BAR_GLOW / 2f, seen[0], 1);
        Assert.Equal(GUIManager.LOOT_BAR_GLOW, seen[1], 1);
        Assert.Equal(GUIManager.LOOT_BAR_GLOW / 2f, seen[2], 1);
        Assert.Equal(0f, seen[3], 1);
        Assert.Equal(GUIManager.LOOT_BAR_GLOW, seen[5], 1);
    }

    /// <summary>
    /// The pause button in the middle of a run: the ship and the clock stand still and the sound
    /// stops while the menu shows over a sheet dimming to 0.75; continue sails on from there and the
    /// sheet fades away and goes.
    /// </summary>
    [Fact]
    public void PauseHoldsTheRunAndItsSoundAndContinueGoesOnFromThere()
    {
        using var level = new HudFixture();
        level.host.StepSeconds(1.1f);
        level.Add(Forward, 30);
        level.host.Tap(level.Screen(GameObject.Find("Play Button")!.transform));
        level.host.StepSeconds(1f);
        Assert.True(GameManager.executingCommands);

        level.host.Tap(level.Screen(GameObject.Find("Pause Button")!.transform));
        // Taken right after the tap, so any movement during the following 3.2 s counts as a
        // failure.
        var held = level.ship.transform.position;
        var clock = level.gui.currentTimeLabel!.text;
        level.host.StepSeconds(1.2f);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(AudioListener.pause);
        Assert.True(level.gui.pausePanel!.Shown);
        var dim = level.gui.pauseMenuBackground!;
        Assert.True(dim.gameObject.activeSelf);
        Assert.Equal(0.75f, dim.alpha, 2);
        level.host.StepSeconds(2f);
        Assert.Equal(held, level.ship.transform.position);
        Assert.Equal(clock, level.gui.currentTimeLabel!.text);

        level.host.Tap(level.Screen(GameObject.Find("Continue Button")!.transform));
        // Time and sound return at once, while the sheet is still fading.
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);
        level.host.StepSeconds(0.5f);
        Assert.True(0f < dim.alpha && dim.alpha < 0.75f, $"the sheet is at {dim.alpha} half-way");
        level.host.StepSeconds(0.7f);
        Assert.False(dim.gameObject.activeSelf);
        Assert.False(level.gui.pausePanel!.gameObject.activeSelf);
        Assert.True(level.ship.transform.position.Z > held.Z + 1f, "the ship did not sail on");
        Assert.True(GameManager.executingCommands);
    }

    [Fact]
    public void QuitStoresLevelSelectAndFadesThePictureOut()
    {
        using var level = new HudFixture();
        level.host.StepSeconds(1.1f); // past the level's opening fade-in
        level.gui.Pause();
        Assert.Equal(0f, Time.timeScale);
        level.host.StepSeconds(1.1f);
        Assert.True(level.gui.pausePanel!.gameObject.activeSelf);
        Assert.Equal(0.75f, level.gui.pauseMenuBackground!.alpha, 2);
        level.gui.Quit();
        // The clock runs again before the fade, and the next scene's name is already stored by
        // then.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("LevelSelect", Settings.GetString(GUIManager.LEVEL_TO_LOAD_KEY));
        level.host.StepSeconds(0.55f);
        Assert.Equal(1f, level.camera.fade, 2);
    }
}

public sealed class PanelTests
{
    private static Panel Make(bool startsHidden, Vector3 at, List<string> calls)
    {
        var go = new GameObject("P");
        go.transform.localPosition = at;
        // The callback fills in the fields while the component is being added, so they are set
        // before the first step.
        return go.AddComponent<RecordingPanel>(p => { p.startsHidden = startsHidden; p.outPosition = new Vector3(0f, 500f, 0f); p.calls = calls; });
    }

    private sealed class RecordingPanel : Panel
    {
        /// <summary>
        /// Make replaces this with the test's own list, which then shows the calls in order.
        /// </summary>
        public List<string> calls = [];

        public override void OnShow() => calls.Add("show");

        public override void OnHide() => calls.Add("hide");
    }

    [Fact]
    public void APanelShownAtStartStaysAndAHiddenOneHasHiddenOnce()
    {
        using var host = new HeadlessHost();
        var a = new List<string>();
        var b = new List<string>();
        var shown = Make(false, new Vector3(5f, 6f, 0f), a);
        var hidden = Make(true, new Vector3(5f, 6f, 0f), b);
        host.Step();
        Assert.True(shown.Shown);
        Assert.True(shown.gameObject.activeSelf);
        Assert.Equal(new Vector3(5f, 6f, 0f), shown.transform.localPosition);
        // A panel that starts visible gets no OnShow, while one that starts hidden gets a single
        // OnHide.
        Assert.Empty(a);
        Assert.Equal(["hide"], b);
        Assert.False(hidden.gameObject.activeSelf);
        hidden.Show(false);
        // Show brings a panel to the origin, not back to the (5, 6) it was placed at.
        Assert.Equal(Vector3.Zero, hidden.transform.localPosition);
    }

    [Fact]
    public void AHideSlidesForOneSecondEvenWhilePausedAndALaterShowWins()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var p = Make(false, new Vector3(0f, 0f, 0f), calls);
        host.Step();
        Time.timeScale = 0f;
        p.Hide(true);
        // Shown changes at once, but the object stays active until the slide has ended.
        Assert.False(p.Shown);
        host.StepSeconds(0.5f);
        Assert.True(p.gameObject.activeSelf);
        Assert.InRange(p.transform.localPosition.Y, 1f, 499f);
        host.StepSeconds(0.6f);
        Assert.False(p.gameObject.activeSelf);
        Assert.Equal(500f, p.transform.localPosition.Y);
        Assert.Equal(["hide"], calls);

        p.Show(true);
        host.StepSeconds(0.3f);
        p.Hide(true);
        host.StepSeconds(0.3f);
        p.Show(true);
        // Runs past the moment when the interrupted hide would have finished, so a leftover hide
        // that still switched the panel off would be caught.
        host.StepSeconds(1.5f);
        Assert.True(p.gameObject.activeSelf);
        Assert.Equal(0f, p.transform.localPosition.Y, 3);
        // The time scale is static and would otherwise stay at 0 after this test.
        Time.timeScale = 1f;
    }

    [Fact]
    public void FadePanelAlphaOnPressFadesWhileTouchedWithinZeroAndOne()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("F");
        var panel = go.AddComponent<UIPanel>();
        go.AddComponent<FadePanelAlphaOnPress>();
        host.Step();
        Input.InjectPointer(0, new Vector2(10f, 10f), true);
        host.StepSeconds(0.25f);
        // A quarter second takes off half the alpha, a rate of 2 per second. The next full second
        // would lead to -1.5, so the exact 0 shows the lower clamp.
        Assert.Equal(0.5f, panel.alpha, 1);
        host.StepSeconds(1f);
        Assert.Equal(0f, panel.alpha);
        Input.InjectPointer(0, new Vector2(10f, 10f), false);
        host.StepSeconds(1f);
        Assert.Equal(1f, panel.alpha);
    }
}
