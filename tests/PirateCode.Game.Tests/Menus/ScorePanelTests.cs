/*
 * Plays a level to a win in a headless host and checks what the score panel then shows, plays,
 * counts, reports and stores. Most tests build a Level, which loads the scene and waits for the
 * progress store, then call Win to run the clock for a chosen time and open the panel. From there
 * they step frames and compare labels, focus, settings and saved records with values worked out
 * from the play time and the loot left. Score, tutorial flag and loot count are static, so a test
 * sets them itself, after the scene has loaded where the level start would overwrite them.
 */
using System.Globalization;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Managers;

namespace PirateCode.Game.Tests.Menus;

/// <summary>
/// The score panel at the end of a won level "Level 04" with the real HUD, the offline platform
/// layer and the progress store. Frames are 1/64 s, so play times such as 150 s and 83.5 s are exact.
/// </summary>
public sealed class ScorePanelTests
{
    private const float FRAME = 1f / 64f;

    /// <summary>
    /// Appends to the list the Level owns, so a test reads the report lines in the order the game
    /// sent them.
    /// </summary>
    private sealed class Recorder(List<string> lines) : IGameInfoRecorder
    {
        public void SetGameInfo(string info) => lines.Add(info);
    }

    private sealed class Level : IDisposable
    {
        public readonly HeadlessHost host = new(FRAME);
        public readonly List<string> reports = [];
        public GameManager manager = null!;
        public GUIManager gui = null!;
        public UserDataManager store = null!;

        public Level(int lootLeft)
        {
            BreltApp.CreateForDesktop(new BreltSettings(), new HeldSplash { released = true });
            store = new GameObject("UserDataManager").AddComponent<UserDataManager>();
            // The callback runs when the scene loads, and it is what fills manager and gui; both
            // stay null until then.
            SceneManager.Register("Level 04", 13, _ =>
            {
                AudioManager.CreateDefault();
                TemplateManager.CreateDefault();
                manager = new GameObject("GameManager").AddComponent<GameManager>(m => m.gameInfo = new Recorder(reports));
                var ship = new GameObject("Ship") { tag = "Player" }.AddComponent<PirateShip>();
                GameCamera.CreateLevelCamera(ship.transform);
                gui = GUIManager.CreateDefault([ECommandType.Forward]);
            });
            host.LoadScene("Level 04");
            Assert.True(host.StepUntil(() => store.initialized, 600));
            // Replaces the static loot count with a fixed answer, so the grade depends on the
            // test's argument and no loot has to be placed in the scene.
            GUIManager.activeLootCount = () => lootLeft;
        }

        public ScorePanel panel => (ScorePanel)gui.scorePanel!;

        /// <summary>Plays for exactly <paramref name="seconds"/> and reaches the goal: the panel shows.</summary>
        public void Win(float seconds)
        {
            Assert.True(host.StepUntil(() => manager.playStarted, 600)); // the opening has started the clock
            // Restarts the clock, so that the frames spent on the opening are not counted in the
            // play time.
            manager.MarkPlayStart();
            // Rounds to whole frames: 149.9 s is 9593.6 frames, so 9594 are played, which makes
            // 149.90625 s and is still under 150.
            host.Step((int)MathF.Round(seconds / FRAME));
            GameManager.levelCompleted = true;
            gui.ShowScorePanel();
        }

        public void Dispose() => host.Dispose();
    }

    private static string Text(UILabel? label) => label!.text;

    /// <summary>
    /// Achievement 0 is met in every row, 1 needs a time below 150 s and 2 needs no loot left. Each
    /// one is worth 10 points, and the grade follows from how many are met: 149.9 s with no loot
    /// left meets three and is excellent, while exactly 150 s with loot left meets one and is
    /// passable.
    /// </summary>
    public static TheoryData<float, int, int[], string, EMusic, int> Grades => new()
    {
        // time, loot left → achievements met, grade, fanfare, points
        { 149.9f, 0, [0, 1, 2], "SCORE_PERFORMANCE_EXCELLENT", EMusic.PerformanceExcelent, 30 },
        { 150f, 2, [0], "SCORE_PERFORMANCE_PASSABLE", EMusic.PerformancePassable, 10 },
        { 200f, 0, [0, 2], "SCORE_PERFORMANCE_GOOD", EMusic.PerformanceGood, 20 },
        { 30f, 1, [0, 1], "SCORE_PERFORMANCE_GOOD", EMusic.PerformanceGood, 20 },
    };

    [Theory]
    [MemberData(nameof(Grades))]
    public void The_panel_grades_the_play_names_the_achievements_met_and_counts_the_points_up(float time, int lootLeft, int[] met, string grade, EMusic fanfare, int points)
    {
        using var level = new Level(lootLeft);
        // A total other than zero keeps the points of this level and the total of the run apart in
        // the checks below.
        GameManager.score = 50;
        level.Win(time);
        var panel = level.panel;
        level.host.Step();

        Assert.Equal(met, panel.achievementsMet);
        Assert.Equal(GameLanguage.Get(grade), Text(panel.performanceLabel));
        var music = AudioManager.Instance.muiscSource!;
        Assert.Same(AudioManager.Instance.musicClips![(int)fanfare], music.clip);
        Assert.False(music.loop);
        // "Points" are this level's, counted from nothing; the total of the run stands beside them.
        Assert.Equal("000", Text(panel.scoreLabel));
        Assert.Equal(GUIManager.SafeFormat(GameLanguage.Get("SCORE_TOTAL"), 50), Text(panel.totalLabel));
        Assert.False(panel.scoreLabel!.gameObject.activeSelf);

        // One achievement every 2 s after the first second, each with its text, its coins and the bar.
        var bursts = new List<CoinBurst>();
        for (var i = 0; i < met.Length; i++)
        {
            // Stopping half a second into each 2 s slot, at 1.5, 3.5 and 5.5 s, catches the text
            // and the burst while both are showing.
            level.host.StepSeconds(i == 0 ? 1f + 0.5f : 2f);
            Assert.Equal(GameLanguage.Get(panel.achievementLocalizationKeys[met[i]]), Text(panel.achievementsLabel));
            // The bar is measured against three achievements, not against the number met: it reads
            // 0.433, 0.767 and then 1, where 1.1 is capped.
            Assert.Equal(MathF.Min(1f, (i + 1) / 3f + 0.1f), panel.coinsProgressBar!.value, 3);
            bursts.AddRange(GameObject.FindObjectsByType<CoinBurst>());
        }
        Assert.Equal(met.Length, bursts.Count); // one burst per achievement, each gone before the next (it lasts 1.4 s)
        // No burst may be seen at two stops, which the plain count alone would not reveal.
        Assert.Equal(met.Length, bursts.Distinct().Count());
        level.host.StepSeconds(1.5f + 1f + 2.1f); // the rest of the last achievement, 1 s, and the 2 s count
        Assert.True(panel.buttonsEnabled);
        Assert.Equal(50 + points, GameManager.score);
        Assert.Equal(points, panel.levelPoints);
        Assert.Equal(ScorePanel.FormatScore(points), Text(panel.scoreLabel));
        Assert.Equal("Total " + ScorePanel.FormatScore(50 + points), Text(panel.totalLabel));
        Assert.False(panel.achievementsLabel!.gameObject.activeSelf);
    }

    /// <summary>
    /// The goals must agree with the time and loot given: 150 s with loot left earns one, so the
    /// wait is 1 + 2 + 1 + 2 = 6 s; three goals make it 10 s.
    /// </summary>
    [Theory]
    [InlineData(150f, 2, 1)]
    [InlineData(149.9f, 0, 3)]
    public void The_buttons_take_no_press_until_one_plus_two_per_goal_plus_three_seconds_have_passed(float time, int lootLeft, int goals)
    {
        using var level = new Level(lootLeft);
        level.Win(time);
        var panel = level.panel;
        var next = panel.nextButton!;
        // Screen points depend on the root that draws the button, so it is looked up by ancestry.
        var root = UIRoot.list.First(r => next.transform.IsChildOf(r.transform));
        var total = 1f + 2f * goals + 1f + 2f;
        // Read before any further frame, so the slide-in counts towards the wait.
        var shownAt = Time.time;
        level.host.StepSeconds(1.2f); // the panel has slid in
        // Deaf buttons are shown dimmed, not hidden.
        var face = next.GetComponent<UISprite>()!;
        Assert.Equal(1f, face.finalAlpha);
        Assert.True(face.color.r < 0.6f);
        var frames = 0;
        while (!panel.buttonsEnabled)
        {
            if (frames++ % 40 == 0) level.host.Tap(root.WorldToScreen(next.transform.position));
            else level.host.Step();
        }
        var shownFor = Time.time - shownAt;
        // The margin of 0.1 s is about six frames of 1/64 s.
        Assert.InRange(shownFor, total, total + 0.1f);
        Assert.Equal("", Settings.GetString(GUIManager.LEVEL_TO_LOAD_KEY)); // every press before was deaf

        // The same point that was deaf now works, which shows that the earlier taps were aimed at
        // the button.
        level.host.Tap(root.WorldToScreen(next.transform.position));
        Assert.Equal(SceneFlow.LEVEL_SELECT, Settings.GetString(GUIManager.LEVEL_TO_LOAD_KEY));
    }

    [Fact]
    public void The_report_is_exact_in_any_culture_and_the_progress_is_stored_and_saved()
    {
        // Spanish writes a decimal comma, so "83.5" in the report and the saved text can only come
        // from culture-independent formatting.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("es-ES");
        try
        {
            // Declared inside the try, so the level is disposed before the finally block restores
            // the culture.
            using var level = new Level(lootLeft: 1);
            GameManager.score = 100;
            // Set after the level has loaded, because a level start clears this flag.
            GameManager.tutorialShowm = true;
            level.Win(83.5f);
            level.host.Step();
            // 83.5 s with one loot left meets two achievements: 2 coins, and 100 + 20 points. The
            // report holds the final total after one frame, long before the panel has counted up
            // to it.
            Assert.Equal(["Inicia Nivel_4", "Termino Nivel_4 :  Tiempo = 83.5 , Monedas = 2 , Puntos = 120"], level.reports);
            var records = level.store.GetLevelProgress();
            // Winning level 4 leaves records for levels 1 to 5. Index 3 is the level just won;
            // index 4 is the next one, whose huge best time means it has not been won yet.
            Assert.Equal(4 + 1, records.Length);
            Assert.Equal((2, 83.5f, true), (records[3].coinsCollected, records[3].bestTime, records[3].tutorialShown));
            Assert.True(records[4].bestTime >= float.MaxValue);
            Assert.Contains("\"coinsCollected\":2,\"bestTime\":83.5,\"tutorialShown\":true", ProgressFixture.SavedText());
            // 83.5 s is shown as 1 minute and 23 seconds, with the half second dropped.
            Assert.Equal(GUIManager.SafeFormat(GameLanguage.Get("SCORE_BEST_TIME", "MENUS"), 1, 23), Text(level.panel.bestTimeLabel));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Each_level_start_clears_the_tutorial_flag_of_the_play_before()
    {
        using var host = new HeadlessHost();
        LevelScenes.RegisterAll();
        GameManager.tutorialShowm = true;
        host.LoadScene(LevelScenes.SceneName(2));
        host.Step();
        Assert.False(GameManager.tutorialShowm);
    }

    /// <summary>
    /// Shift goes down before the key and comes up after it, so the key is pressed while Shift is
    /// held. The second frame lets the release register before another press.
    /// </summary>
    private static void Key(HeadlessHost host, KeyCode key, bool shift = false)
    {
        if (shift) Input.InjectKeyDown(KeyCode.LeftShift);
        Input.InjectKeyDown(key);
        host.Step();
        Input.InjectKeyUp(key);
        if (shift) Input.InjectKeyUp(KeyCode.LeftShift);
        host.Step();
    }

    [Fact]
    public void The_buttons_are_deaf_to_keys_until_the_reveal_ends_then_next_has_the_focus()
    {
        using var level = new Level(lootLeft: 2);
        Key(level.host, KeyCode.Tab); // the child plays by keys
        level.Win(150f);
        var panel = level.panel;
        var keys = new[] { KeyCode.Tab, KeyCode.Return, KeyCode.RightArrow, KeyCode.Space, KeyCode.Escape, KeyCode.LeftArrow };
        var frames = 0;
        while (!panel.buttonsEnabled)
        {
            if (frames++ % 15 == 0) Key(level.host, keys[frames % keys.Length], shift: frames % 2 == 0);
            else level.host.Step();
            var focused = UIFocus.focused;
            // During the reveal the focus may be nowhere, outside the panel, or on something in it
            // that is not eligible. The first condition covers the pass whose own step enables the
            // buttons.
            Assert.True(panel.buttonsEnabled || focused is null || !focused.transform.IsChildOf(panel.transform) || !UIFocus.IsEligible(UIFocus.FocusableOf(focused)!), focused?.name);
        }
        Assert.Equal("", Settings.GetString(GUIManager.LEVEL_TO_LOAD_KEY)); // no key before was heard
        Assert.False(level.gui.pausePanel!.Shown); // Escape does not pause a level that has ended
        Assert.Equal(panel.transform.gameObject, UIFocus.topScope?.gameObject);

        // The focus is checked one frame after the buttons wake.
        level.host.Step();
        Assert.Same(panel.nextButton, UIFocus.focused);
        Assert.NotNull(UIFocus.ringRect);
        Key(level.host, KeyCode.Tab);
        Assert.Same(panel.menuButton, UIFocus.focused);
        Key(level.host, KeyCode.Tab);
        Assert.Same(panel.replayButton, UIFocus.focused); // round within the panel, the HUD behind is out of reach
        Key(level.host, KeyCode.RightArrow);
        Key(level.host, KeyCode.Escape);
        Assert.Same(panel.nextButton, UIFocus.focused);
        Assert.Equal("", Settings.GetString(GUIManager.LEVEL_TO_LOAD_KEY));
        Key(level.host, KeyCode.Return);
        Assert.Equal(SceneFlow.LEVEL_SELECT, Settings.GetString(GUIManager.LEVEL_TO_LOAD_KEY));
    }
}
