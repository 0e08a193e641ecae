using System.Numerics;
using PirateCode.Engine;
using PirateCode.Game;

namespace PirateCode.Game.Tests.Core;

/// <summary>
/// Only a win is graded, on every shipped level with its real HUD: a run that ends away from the
/// goal, against an island or with ships afloat never reaches the score panel; the parrot says so,
/// and the ship goes back for the next try.
/// </summary>
public sealed class RunOutcomeTests
{
    private static (HeadlessHost host, GameManager manager) Open(int n)
    {
        var host = new HeadlessHost();
        LevelScenes.RegisterAll();
        LevelScenes.tutorialLoader = null;
        host.LoadScene(LevelScenes.SceneName(n));
        Assert.Null(LevelScenes.lastError);
        host.StepSeconds(1f);
        return (host, GameManager.Instance);
    }

    private static void Run(GameManager manager, string program)
    {
        manager.commandList = new SandboxScene.FixedProgram(ProgramText.Parse(program));
        manager.ExecuteCommands();
    }

    /// <summary>Every level with a short run that wins nothing, and the levels' own near misses.</summary>
    public static TheoryData<int, string, ERunFeedback?> Misses
    {
        get
        {
            var data = new TheoryData<int, string, ERunFeedback?>();
            // A first card as it comes, one unit: nothing is won anywhere; the fleet levels say a ship is afloat.
            for (var n = 1; n <= 18; n++) data.Add(n, "Forward 1", null);
            data.Add(1, "Forward 5", ERunFeedback.NotYet);
            data.Add(2, "TurnLeft 90, Forward 3", ERunFeedback.NotYet);
            data.Add(2, "Forward 30", ERunFeedback.Bump);
            data.Add(3, "TurnLeft 45, Forward 7", ERunFeedback.NotYet);
            data.Add(4, "TurnRight 90, Fire 10", ERunFeedback.NotYetFleet);
            data.Add(6, "Repeat 3 (Fire 20, TurnLeft 120)", ERunFeedback.NotYetFleet);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_run_that_does_not_win_never_reaches_the_score_panel_the_parrot_says_so_and_the_ship_goes_back(int n, string program, ERunFeedback? expected)
    {
        var (host, manager) = Open(n);
        using (host)
        {
            var told = expected ?? (GameManager.isFleetLevel ? ERunFeedback.NotYetFleet : ERunFeedback.NotYet);
            Run(manager, program);
            Assert.True(host.StepUntil(() => manager.missedRuns == 1 || manager.isEnding, 60 * 40), $"level {n}: the run did not end");
            Assert.False(manager.isEnding, $"level {n}: {program} won");
            Assert.Equal(told, manager.lastFeedback);
            // The parrot's word, typed in her dialog in the game's language.
            var key = GUIManager.FeedbackKey(told);
            var panel = GUIManager.existing!.tutorialPanel!;
            var words = GameLanguage.Get(key, TutorialLoader.SHEET);
            Assert.True(host.StepUntil(() => panel.noticeKey == key && panel.messageLabel!.text.Replace("\n", " ", StringComparison.Ordinal) == words, 60 * 10), $"level {n}: the parrot did not say {key}");
            Assert.True(panel.Shown);
            // Back to the start for the next try; never graded, never ended.
            Assert.True(host.StepUntil(() => GameManager.player!.transform.position.Length() < 0.001f, 60 * 10), $"level {n}: the ship did not go back");
            host.StepSeconds(TutorialPanel.NOTICE_TIME + 1f);
            Assert.False(GameManager.levelCompleted);
            Assert.False(manager.hasEndStarted);
            Assert.Null(panel.noticeKey);
            Assert.False(panel.Shown, "the dialog stays after the word");
            Assert.False(Log.Contains($"Level {n:00} ended"));
        }
    }

    [Fact]
    public void Play_with_an_empty_column_starts_no_run_and_the_parrot_asks_for_a_card()
    {
        var (host, manager) = Open(1);
        using (host)
        {
            Run(manager, "");
            host.Step();
            Assert.False(GameManager.executingCommands);
            Assert.Equal(ERunFeedback.EmptyProgram, manager.lastFeedback);
            Assert.Equal(0, manager.missedRuns);
            Assert.True(host.StepUntil(() => GUIManager.existing!.tutorialPanel!.noticeKey == "PARROT_EMPTY_PROGRAM", 60));
        }
    }

    [Fact]
    public void A_try_again_before_the_ship_is_back_runs_from_the_start_and_the_pending_reset_does_not_cut_into_it()
    {
        var (host, manager) = Open(1);
        using (host)
        {
            Run(manager, "Forward 5");
            Assert.True(host.StepUntil(() => manager.missedRuns == 1, 60 * 20));
            // The child presses play again at once, with the right number.
            Run(manager, "Forward 30");
            Assert.True(host.StepUntil(() => manager.isEnding, 60 * 20), "the second run did not win");
            host.Step(2);
            Assert.Equal("Goal Found", GameManager.player!.currentStateName);
            Assert.True(host.StepUntil(() => GameManager.levelCompleted, 60 * 30));
            Assert.Equal(1, manager.missedRuns);
        }
    }

    [Fact]
    public void When_the_last_enemy_sinks_during_a_run_the_run_stops_the_ship_stays_and_the_stop_button_leaves_with_the_column()
    {
        var (host, manager) = Open(4);
        using (host)
        {
            // The enemy is sunk by the second card; the ship would sail on for a long way after it.
            Run(manager, "TurnRight 90, Fire 20, TurnLeft 90, Forward 40, Forward 40");
            Assert.True(host.StepUntil(() => manager.hasEndStarted, 60 * 30), "the fleet did not sink");
            host.Step();
            Assert.False(GameManager.executingCommands);
            var ship = GameManager.player!.transform;
            var at = ship.position;
            Assert.True(host.StepUntil(() => GameManager.levelCompleted, 60 * 30), "the score panel did not come");
            host.StepSeconds(3f);
            Assert.Equal(at, ship.position);
            Assert.Equal(0, manager.missedRuns);
            // The stop button went with the column off the screen, and did not slide back over the end.
            var stop = GUIManager.existing!.stopButton!;
            Assert.True(stop.transform.localPosition.X < 0f, $"the stop button is at {stop.transform.localPosition}");
            Assert.Single(Log.Entries, e => e.ToString().Contains("Level 04 ended", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_time_grade_counts_the_child_s_play_not_the_goal_camera_the_loot_timer_or_the_help_panel()
    {
        var (host, manager) = Open(1);
        using (host)
        {
            var gui = GUIManager.existing!;
            var before = GameManager.gameplayTime;
            gui.ShowHelp();
            host.StepSeconds(20f);
            Assert.InRange(GameManager.gameplayTime - before, -0.01f, 0.05f);
            gui.HideHelp();
            host.StepSeconds(2f);
            Run(manager, "Forward 30");
            Assert.True(host.StepUntil(() => manager.isEnding, 60 * 20));
            var atTheGoal = GameManager.gameplayTime;
            Assert.True(host.StepUntil(() => GameManager.levelCompleted, 60 * 30));
            host.StepSeconds(5f);
            Assert.InRange(GameManager.gameplayTime, atTheGoal - 0.001f, atTheGoal + 0.001f);
            Assert.InRange(atTheGoal, 2f, 10f);
        }
    }
}
