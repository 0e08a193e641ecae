/*
 * Drives the level select scene headlessly and checks what its islands, page arrows, message
 * bubble and back button do for a given saved progress. Each test builds a Chart, which stores the
 * progress and the page, loads the scene and, unless told to hold the platform, waits until the
 * progress shows. Tests then tap by screen position and step the host's frames, so fades, slides
 * and messages run as they would in play. Expected islands are pairs of sprite name and number
 * text, built by Open and Closed.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game.Tests.Menus;

/// <summary>The level select with the real scenes (levels 1 to 3 have files) and progress as stored.</summary>
public sealed class LevelSelectTests
{
    /// <summary>
    /// Records stand in level order, and a level with a record is open. The fourth has no coins and
    /// the largest float as its best time, so level 4 is open but without stars.
    /// </summary>
    private const string OPEN_4 = """{"levelProgress":[{"coinsCollected":3,"bestTime":40,"tutorialShown":true},{"coinsCollected":1,"bestTime":90,"tutorialShown":false},{"coinsCollected":2,"bestTime":70,"tutorialShown":false},{"coinsCollected":0,"bestTime":3.4028235E+38,"tutorialShown":false}]}""";

    /// <summary>
    /// The double dollar sign makes only doubled braces interpolate, so the single braces stay in
    /// the text as JSON.
    /// </summary>
    private static string Records(int count, int stars)
        => """{"levelProgress":[""" + string.Join(",", Enumerable.Repeat($$"""{"coinsCollected":{{stars}},"bestTime":50,"tutorialShown":false}""", count)) + "]}";

    private sealed class Chart : IDisposable
    {
        public readonly ProgressFixture progress;
        public LevelSelect select = null!;

        /// <summary>
        /// A page below 0 stores nothing and leaves the scene to its default. With released false
        /// the constructor returns while the splash still holds the platform, so a test can look at
        /// the waiting chart.
        /// </summary>
        public Chart(string? saved, bool released = true, int page = -1)
        {
            progress = new ProgressFixture(saved, released);
            // Stored before the scene loads, since the chart takes its opening page from this
            // setting.
            if (page >= 0) Settings.SetInt(LevelSelect.LEVEL_SELECT_PAGE_INDEX_KEY, page);
            GameScenes.RegisterAll();
            host.LoadScene(SceneFlow.LEVEL_SELECT);
            select = GameObject.FindFirstObjectByType<LevelSelect>()!;
            if (released) Assert.True(host.StepUntil(() => select.progressShown, 600));
        }

        public HeadlessHost host => progress.host;

        public (string sprite, string number)[] Islands()
            => [.. select.levelButtons.Select(b => (b.target!.spriteName, b.levelNumberLabel!.text))];

        /// <summary>
        /// A tap needs screen coordinates, and the conversion belongs to the UI root the object
        /// hangs under; an object under no root makes First throw.
        /// </summary>
        public Vector2 Screen(GameObject go) => UIRoot.list.First(r => go.transform.IsChildOf(r.transform)).WorldToScreen(go.transform.position);

        public void Dispose() => progress.Dispose();
    }

    private static (string, string) Open(int level, int stars) => (GameSprites.LevelStars(stars), level.ToString(System.Globalization.CultureInfo.InvariantCulture));

    // A closed island is the padlocked stone, with its number still on it (in its corner).
    private static (string, string) Closed(int level) => (GameSprites.LEVEL_LOCKED, level.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Each row gives all 18 islands in order: Range(2, 17) runs from 2 to 18 and Range(5, 14) from
    /// 5 to 18. In the last row 25 records still give 18 islands, and 7 stars are shown as 3.
    /// </summary>
    public static TheoryData<string, string?, (string, string)[]> Progress => new()
    {
        { "a fresh store: only level 1, with no stars", null, [Open(1, 0), .. Enumerable.Range(2, 17).Select(Closed)] },
        { "levels 1 to 4 open, the fourth just opened", OPEN_4, [Open(1, 3), Open(2, 1), Open(3, 2), Open(4, 0), .. Enumerable.Range(5, 14).Select(Closed)] },
        { "more than 18 records, stars out of range", Records(25, 7), [.. Enumerable.Range(1, 18).Select(n => Open(n, 3))] },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void The_islands_show_what_the_progress_opened_with_its_stars(string _, string? saved, (string, string)[] expected)
    {
        using var chart = new Chart(saved);
        Assert.Equal(18, chart.select.levelButtons.Count);
        Assert.Equal(expected, chart.Islands());
        // Object names count from 00 to 17 while the labels count from 1 to 18, so level 5 is the
        // object "04".
        Assert.Equal(Enumerable.Range(0, 18).Select(i => i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)), chart.select.levelButtons.Select(b => b.gameObject.name));
        Assert.Equal(GameSprites.LEVEL_BUTTON_SIZE, chart.select.levelButtons[0].target!.size.X); // its picture's own size
    }

    [Theory]
    [InlineData(0, LevelSelect.PAGE_1_X, "Left Arrow")]
    [InlineData(1, LevelSelect.PAGE_2_X, "Right Arrow")]
    public void The_chart_opens_on_the_page_last_shown_and_the_arrows_slide_between_pages(int page, float x, string disabled)
    {
        using var chart = new Chart(null, page: page);
        var parent = chart.select.gridsParent!;
        Assert.Equal(x, parent.transform.localPosition.X);
        Assert.False(GameObject.Find(disabled)!.GetComponent<UIButton>()!.isEnabled);
        Assert.True(Log.Contains("pageIndex: " + page));

        chart.host.Tap(chart.Screen(GameObject.Find(page == 0 ? "Right Arrow" : "Left Arrow")!));
        chart.host.StepSeconds(1.1f);
        // Compared to two decimals because the parent has slid here, whereas on opening it stands
        // exactly on its page.
        Assert.Equal(page == 0 ? LevelSelect.PAGE_2_X : LevelSelect.PAGE_1_X, parent.transform.localPosition.X, 2);
        Assert.Equal(1 - page, Settings.GetInt(LevelSelect.LEVEL_SELECT_PAGE_INDEX_KEY));
        Assert.True(GameObject.Find(disabled)!.GetComponent<UIButton>()!.isEnabled);
    }

    [Fact]
    public void An_open_island_pressed_twice_fades_out_and_loads_its_level_once()
    {
        using var chart = new Chart(OPEN_4);
        var loads = new List<string>();
        // Subscribed after the chart has loaded, so the list holds only the loads that the taps
        // cause.
        SceneManager.sceneLoaded += s => loads.Add(s.name);
        var two = chart.select.levelButtons[1].gameObject;
        chart.host.Tap(chart.Screen(two));
        chart.host.Tap(chart.Screen(two));
        // Another open island pressed during the fade must not replace level 2 as the destination.
        chart.host.Tap(chart.Screen(chart.select.levelButtons[0].gameObject));
        chart.host.StepSeconds(0.9f);
        Assert.True(Camera.main!.gameObject.GetComponent<BaseCamera>()!.fade > 0.8f);
        Assert.Empty(loads);
        Assert.True(chart.host.StepUntil(() => SceneManager.GetActiveScene().name == "Level 02", 600));
        // Extra frames give a second load, if the repeated taps had queued one, time to appear in
        // the list.
        chart.host.Step(10);
        Assert.Equal([SceneFlow.LOADER, "Level 02"], loads);
    }

    /// <summary>
    /// The message names the level just before the pressed one, not the last open one: with levels
    /// 1 to 4 open, island 6 names 5. Island 2 is closed only in a fresh store, so that row saves
    /// no progress.
    /// </summary>
    [Theory]
    [InlineData(5, "LEVEL_LOCKED_MESSAGE", 4)]
    [InlineData(6, "LEVEL_LOCKED_MESSAGE", 5)]
    [InlineData(2, "LEVEL_LOCKED_MESSAGE", 1)]
    public void A_closed_island_says_why_when_pressed_and_loads_nothing(int level, string key, int number)
    {
        using var chart = new Chart(level == 2 ? null : OPEN_4);
        var button = chart.select.levelButtons[level - 1];
        chart.host.Tap(chart.Screen(button.gameObject));
        chart.host.Step();
        Assert.True(chart.select.messageBubble!.activeInHierarchy);
        Assert.Equal(GUIManager.SafeFormat(GameLanguage.Get(key, "MENUS"), number), chart.select.messageLabel!.text);
        Assert.False(button.loadingLevel);
        chart.host.StepSeconds(LevelSelect.MESSAGE_TIME + 0.1f);
        Assert.False(chart.select.messageBubble!.activeInHierarchy);
        Assert.Equal("", Settings.GetString(GUIManager.LEVEL_TO_LOAD_KEY));
    }

    [Fact]
    public void A_closed_island_shows_its_number_small_and_grey_in_its_corner_clear_of_the_padlock()
    {
        using var chart = new Chart(OPEN_4);
        var open = chart.select.levelButtons[0];
        var closed = chart.select.levelButtons[6];
        Assert.True(closed.numberBadge!.activeSelf);
        Assert.Equal("7", closed.levelNumberLabel!.text);
        Assert.Equal(LevelButton.LOCKED_NUMBER_AT, closed.numberBadge.transform.localPosition);
        Assert.Equal(LevelButton.LOCKED_INK, closed.levelNumberLabel.color);
        // Out of the stone's middle, where the padlock is, and smaller than an open island's.
        Assert.True(closed.numberBadge.transform.localPosition.Length() > 30f);
        Assert.True(closed.numberBadge.transform.localScale.X < open.numberBadge!.transform.localScale.X);
        Assert.NotEqual(LevelButton.LOCKED_INK, open.levelNumberLabel!.color);
    }

    [Fact]
    public void The_islands_wait_for_the_progress_and_then_show_it()
    {
        using var chart = new Chart(OPEN_4, released: false);
        chart.host.StepSeconds(3f);
        Assert.False(chart.select.progressShown);
        Assert.True(chart.select.waitingLabel!.activeInHierarchy);
        // The saved text opens level 2, yet its island stays closed until the store has delivered
        // the progress.
        Assert.Equal(Closed(2), chart.Islands()[1]);
        chart.progress.Arrive();
        // Arrive stops once the store is initialized; the chart gets one more frame to redraw its
        // islands.
        chart.host.Step();
        Assert.True(chart.select.progressShown);
        Assert.False(chart.select.waitingLabel!.activeInHierarchy);
        Assert.Equal(Open(3, 2), chart.Islands()[2]);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Back_leads_to_the_main_menu_through_the_loader()
    {
        using var chart = new Chart(null);
        chart.host.Tap(chart.Screen(GameObject.Find("Back Button")!));
        // The destination is stored by the tap itself, and the loader scene is active one frame
        // later.
        Assert.Equal(SceneFlow.MAIN_MENU, Settings.GetString(GUIManager.LEVEL_TO_LOAD_KEY));
        chart.host.Step();
        Assert.Equal(SceneFlow.LOADER, SceneManager.GetActiveScene().name);
    }
}
