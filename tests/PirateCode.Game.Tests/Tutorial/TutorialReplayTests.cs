using PirateCode.Engine;
using GameObject = PirateCode.Engine.GameObject;

namespace PirateCode.Game.Tests.Tutorial;

/// <summary>"Play again" does not tell the child what the parrot already told: a tutorial heard to its end is left out, one heard in part skips what was read.</summary>
public sealed class TutorialReplayTests
{
    [Fact]
    public void Played_again_after_the_win_the_level_opens_without_its_tutorial_and_with_the_child_s_column()
    {
        using var child = new ScriptedChild(1, "EN");
        var before = GameManager.Instance;
        child.child.PlayTutorial();
        Assert.True(child.host.StepUntil(() => GameManager.levelCompleted, 60 * 40), "the score panel did not come");
        var panel = (ScorePanel)child.gui.scorePanel!;
        Assert.True(child.host.StepUntil(() => panel.buttonsEnabled, 60 * 15));
        panel.Restart();
        Assert.True(child.host.StepUntil(() => GameManager.Instance != before && GameManager.Instance.playStarted, 600));
        child.host.StepSeconds(TutorialBase.START_DELAY + 2f);
        Assert.Null(GameObject.Find(GameManager.TutorialName(1)));
        Assert.False(GameManager.Instance.isTutorialRunning);
        Assert.False(GUIManager.existing!.tutorialPanel!.Shown);
        Assert.True(Log.Contains("Level 01 played again: its tutorial was heard to its end"));
        // The column the child won with comes back, kept while the tutorial ran.
        Assert.Equal("Forward 30", string.Join(",", GUIManager.existing.commandWidgetList!.GetCommandList().Select(c => c.ToString())));
    }

    [Fact]
    public void Restarted_in_the_middle_the_tutorial_skips_the_messages_read_and_waits_again_for_what_the_child_must_do()
    {
        using var child = new ScriptedChild(1, "EN");
        child.WaitForStep(0);
        child.PressNext();
        child.WaitForStep(1);
        child.PressNext();
        child.WaitForStep(2);
        // The pause menu's "restart", in the middle of the tutorial.
        var before = GameManager.Instance;
        GUIManager.existing!.Restart();
        Assert.True(child.host.StepUntil(() => GameManager.Instance != before && GUIManager.existing?.tutorialPanel is { isRunning: true }, 60 * 15));
        var panel = GUIManager.existing!.tutorialPanel!;
        var trace = new List<string>();
        panel.trace += trace.Add;
        Assert.True(child.host.StepUntil(() => trace.Contains("text TUTORIAL_01_02"), 60 * 10), string.Join(" | ", trace));
        // The two messages read are not said again; the step that asks for a card is, and waits.
        Assert.DoesNotContain("text TUTORIAL_01_00", trace);
        Assert.DoesNotContain("text TUTORIAL_01_01", trace);
        Assert.Contains("skipped TUTORIAL_01_00", trace);
        Assert.Contains("skipped TUTORIAL_01_01", trace);
        child.host.StepSeconds(4f);
        Assert.Same(TutorialLoader.last!.tutorialSteps[2], panel.step);
    }
}
