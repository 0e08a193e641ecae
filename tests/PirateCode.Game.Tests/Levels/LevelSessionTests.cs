/*
 * Checks how GameManager opens a level, keeps its clock and deals with a tutorial, by stepping a
 * headless host through real level scenes. Open registers a scene whose build callback puts the
 * recorders Hud and Tutorials on the manager, then loads it. The tests step the host by exact
 * times and read what the recorders and the manager's state show. Open must run before the first
 * step, since the first step already writes HUD lines and loads the tutorial.
 */
using PirateCode.Engine;
using PirateCode.Game;

namespace PirateCode.Game.Tests.Levels;

/// <summary>The level's opening, its clock and the tutorial hook-up, on a real level scene.</summary>
public sealed class LevelSessionTests
{
    /// <summary>
    /// One object plays all three HUD roles, so calls made through different interfaces land in one
    /// list and their order can be checked.
    /// </summary>
    private sealed class Hud : IClockDisplay, ILevelStartHud, IGameInfoRecorder
    {
        /// <summary>
        /// Starts at a value ClockTime cannot give, as it turns negative times into (0, 0); a clock
        /// never set is thus told from one at zero.
        /// </summary>
        public (int minutes, int seconds) time = (-1, -1);
        public readonly List<string> lines = [];
        public void SetTime(int minutes, int seconds) => time = (minutes, seconds);
        public void ShowViewModePanel() => lines.Add($"view modes at {Time.time:0.00}");
        public void ShowLevelInfo(int levelIndex) => lines.Add($"title {levelIndex} at {Time.time:0.00}");
        public void SetGameInfo(string info) => lines.Add(info);
    }

    /// <summary>
    /// Loader and tutorial in one: Load returns the object itself, so the test can fire the
    /// finished delegate the manager hung on it.
    /// </summary>
    private sealed class Tutorials(bool endsGame) : ITutorialLoader, ILevelTutorial
    {
        public readonly List<string> loaded = [];
        public bool tutorialEndsGame => endsGame;
        public SimpleDelegate? tutorialFinishedDelegate { get; set; }

        public ILevelTutorial? Load(string resourcePath, string name)
        {
            loaded.Add(resourcePath);
            return this;
        }
    }

    /// <summary>Loads a level with the HUD and tutorial stand-ins wired before its manager starts.</summary>
    private static GameManager Open(HeadlessHost host, int n, Hud hud, Tutorials? tutorials = null, bool withTutorialObject = false)
    {
        // The callback runs when the scene is loaded, so the recorders are in place before the
        // first step.
        SceneManager.Register(LevelScenes.SceneName(n), 10, scene =>
        {
            var objects = LevelScenes.Build(LevelReader.Load(n).level!);
            objects.manager.clockDisplay = hud;
            objects.manager.levelHud = hud;
            objects.manager.gameInfo = hud;
            objects.manager.tutorials = tutorials;
            if (withTutorialObject) new GameObject(GameManager.TutorialName(n)).AddComponent<Prop>();
        });
        host.LoadScene(LevelScenes.SceneName(n));
        return GameManager.Instance;
    }

    [Fact]
    public void The_opening_notes_the_level_fades_in_and_starts_play_half_a_second_later()
    {
        using var host = new HeadlessHost(1f / 100f);
        var hud = new Hud();
        var manager = Open(host, 2, hud);
        host.Step();
        Assert.Equal("Inicia Nivel_2", hud.lines[0]);
        Assert.StartsWith("view modes", hud.lines[1], StringComparison.Ordinal);
        Assert.False(manager.playStarted);
        Assert.True(GameCamera.topviewTargetEnabled);
        Assert.True(GameManager.gameCamera!.fade > 0.9f);
        // With the first step this makes 0.56 s, just past the half second at which play begins.
        // The title's "at 0.5" prefix accepts 0.50 to 0.59.
        host.StepSeconds(0.55f);
        Assert.True(manager.playStarted);
        Assert.Contains(hud.lines, l => l.StartsWith("title 2 at 0.5", StringComparison.Ordinal));
        Assert.True(Log.Contains("Entra a GameManager"));
        host.StepSeconds(0.5f);
        Assert.True(GameManager.gameCamera!.fade < 0.01f);
    }

    [Fact]
    public void The_clock_shows_minutes_and_seconds_since_play_began()
    {
        // Part seconds are cut off, not rounded (59.99 gives 59), and minutes run on past the
        // hour: 3660 s is 61:00.
        Assert.Equal((2, 5), GameManager.ClockTime(125f));
        Assert.Equal((0, 59), GameManager.ClockTime(59.99f));
        Assert.Equal((61, 0), GameManager.ClockTime(3660f));
        Assert.Equal((0, 0), GameManager.ClockTime(-1f));

        using var host = new HeadlessHost(1f / 50f);
        var hud = new Hud();
        var manager = Open(host, 1, hud);
        Assert.True(host.StepUntil(() => manager.playStarted));
        // Stops just short of a full second: 124.96 s still shows 2:04, and 0.08 s more makes
        // 125.04 s, which shows 2:05.
        host.StepSeconds(124.96f);
        Assert.Equal((2, 4), hud.time);
        host.StepSeconds(0.08f);
        Assert.Equal((2, 5), hud.time);
        Assert.InRange(GameManager.gameplayTime, 125f, 125.1f);
    }

    [Fact]
    public void A_tutorial_that_ends_the_level_ends_it_only_once_the_level_is_won()
    {
        using var host = new HeadlessHost(1f / 100f);
        var tutorials = new Tutorials(endsGame: true);
        var manager = Open(host, 3, new Hud(), tutorials);
        host.Step();
        Assert.Equal(["Tutorials/Tutorial 03"], tutorials.loaded);
        Assert.NotNull(tutorials.tutorialFinishedDelegate);
        host.StepSeconds(1f);
        // The tutorial is over, but the barrel has not been reached: the level goes on.
        tutorials.tutorialFinishedDelegate!();
        host.StepSeconds(5f);
        Assert.False(manager.isEnding);
        Assert.True(Log.Contains("the level goes on until it is won"));
        // The solution reaches the barrel: the goal's own sequence ends the level, once.
        manager.commandList = new SandboxScene.FixedProgram(ProgramText.Parse("TurnLeft 45, Forward 14"));
        manager.ExecuteCommands();
        Assert.True(host.StepUntil(() => manager.isEnding, 100 * 10));
        // A second finish while the level is already ending must not end it again; the count of
        // "Level 03 ended" below proves it.
        tutorials.tutorialFinishedDelegate!();
        Assert.True(host.StepUntil(() => GameManager.levelCompleted, 100 * 20));
        Assert.Equal(1, Log.Entries.Count(e => e.ToString().Contains("Level 03 ended", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_scene_that_brings_its_tutorial_loads_no_second_copy()
    {
        using var host = new HeadlessHost();
        var tutorials = new Tutorials(endsGame: true);
        Open(host, 1, new Hud(), tutorials, withTutorialObject: true);
        // The test above sees its tutorial loaded after one step, so three steps without a load
        // are enough to tell.
        host.Step(3);
        Assert.Empty(tutorials.loaded);
    }
}
