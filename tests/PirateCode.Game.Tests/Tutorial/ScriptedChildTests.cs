using PirateCode.Engine;

namespace PirateCode.Game.Tests.Tutorial;

/// <summary>Tutorials 1 and 2 played to their end by a child, in each language, headless.</summary>
public sealed class ScriptedChildTests
{
    public static TheoryData<int, string> Plays => new() { { 1, "ES" }, { 1, "EN" }, { 2, "ES" }, { 2, "EN" } };

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_child_completes_the_tutorial_and_the_level_ends_two_seconds_later_once(int level, string language)
    {
        using var child = new ScriptedChild(level, language);
        Assert.False(GameManager.tutorialShowm);
        if (level == 1) PlayTutorial01(child);
        else PlayTutorial02(child);

        // The last step ended when the program started; the dialog slides away.
        Assert.True(child.host.StepUntil(() => GameManager.tutorialShowm, 200), "the tutorial did not finish");
        var finishedAt = Time.time;
        Assert.True(child.host.StepUntil(() => child.manager.isEnding, 60 * 5), "the level did not end after the tutorial");
        var endedAfter = Time.time - finishedAt;
        child.host.StepSeconds(12f);
        // In level 1 the ship reaches the chest first and the goal ends the level; the tutorial's
        // end 2 s after it finished then finds the end under way. In level 2 the tutorial ends it.
        var byGoal = GameManager.player!.currentStateName == "Goal Found";
        Assert.Equal(level == 1, byGoal);
        Assert.InRange(endedAfter, byGoal ? 0f : 1.95f, 2.05f);
        Assert.True(GameManager.levelCompleted);
        Assert.Single(child.log, e => e.Message.Contains("ended: the score panel", StringComparison.Ordinal));
        Assert.DoesNotContain(child.log, e => e.Level == LogLevel.Error);
    }

    private static void PlayTutorial01(ScriptedChild child)
    {
        child.WaitForStep(0);
        child.PressNext();
        child.WaitForStep(1);
        child.PressNext();
        child.WaitForStep(2);
        child.DragCard(ECommandType.Forward);
        child.WaitForStep(3);
        Assert.Equal("Forward 10", string.Join(",", child.column.GetCommandList()));
        child.PressNext();
        child.WaitForStep(4);
        child.TypeValue(0, "30");
        child.WaitForStep(5);
        child.PressPlay();
    }

    private static void PlayTutorial02(ScriptedChild child)
    {
        child.WaitForStep(0);
        child.PressNext();
        child.WaitForStep(1);
        child.DragCard(ECommandType.TurnLeft);
        child.WaitForStep(2);
        child.PressNext();
        child.WaitForStep(3);
        child.PressNext();
        child.WaitForStep(4);
        // The mistake: Forward above the turn. It goes away at once.
        child.DragCard(ECommandType.Forward, before: 0);
        child.host.Step(2);
        Assert.Equal("TurnLeft 90", string.Join(",", child.column.GetCommandList()));
        child.DragCard(ECommandType.Forward);
        child.WaitForStep(5);
        Assert.Equal("TurnLeft 90,Forward 10", string.Join(",", child.column.GetCommandList()));
        child.PressPlay();
    }
}
