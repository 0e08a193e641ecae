using PirateCode.Engine;
using PirateCode.Engine.UI;
using GameObject = PirateCode.Engine.GameObject;

namespace PirateCode.Game.Tests.Tutorial;

/// <summary>Tutorials 1 and 2 played to their end by a child, in each language, headless.</summary>
public sealed class ScriptedChildTests
{
    /// <summary>Level, language, and whether the child types the distance the parrot asks for at the end (else the ship stops short).</summary>
    public static TheoryData<int, string, bool> Plays => new() { { 1, "ES", true }, { 1, "EN", true }, { 2, "ES", true }, { 2, "EN", true }, { 2, "ES", false } };

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_child_completes_the_tutorial_and_the_level_ends_two_seconds_later_once(int level, string language, bool typesTheDistance)
    {
        using var child = new ScriptedChild(level, language);
        Assert.False(GameManager.tutorialShowm);
        Assert.True(child.manager.isTutorialRunning);
        if (level == 1) PlayTutorial01(child);
        else PlayTutorial02(child, typesTheDistance);

        // The last step ended when the program started; the dialog slides away.
        Assert.True(child.host.StepUntil(() => GameManager.tutorialShowm, 200), "the tutorial did not finish");
        Assert.False(child.manager.isTutorialRunning);
        // The level ends 2 s after the tutorial, or after the run when it is still going then.
        Assert.True(child.host.StepUntil(() => !GameManager.executingCommands || child.manager.isEnding, 60 * 20), "the run did not end");
        var finishedAt = Time.time;
        Assert.True(child.host.StepUntil(() => child.manager.isEnding, 60 * 5), "the level did not end after the tutorial");
        var endedAfter = Time.time - finishedAt;
        child.host.StepSeconds(12f);
        // With the distance typed the ship reaches the chest and the goal ends the level (the goal
        // pays); the tutorial's end then finds the end under way. Otherwise the tutorial ends it.
        var byGoal = child.log.Any(e => e.Message.StartsWith("The goal pays", StringComparison.Ordinal));
        Assert.Equal(typesTheDistance, byGoal);
        Assert.InRange(endedAfter, byGoal ? 0f : 1.95f, 2.05f);
        Assert.True(GameManager.levelCompleted);
        Assert.Single(child.log, e => e.Message.Contains("ended: the score panel", StringComparison.Ordinal));
        Assert.DoesNotContain(child.log, e => e.Level == LogLevel.Error);
    }

    private static void PlayTutorial01(ScriptedChild child)
    {
        child.WaitForStep(0);
        // Under the blocker only the dialog and the pause button take touches.
        Assert.True(child.panel.tutorial!.defaultColliderOccluder!.activeSelf);
        child.Reachable(GameObject.Find("Pause Button")!);
        Assert.Equal("Touch Blocker", PirateCode.Engine.UI.UICamera.Raycast(new System.Numerics.Vector2(640f, 300f))!.name);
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

    private static void PlayTutorial02(ScriptedChild child, bool typesTheDistance)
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
        if (typesTheDistance)
        {
            child.TypeValue(1, "30");
            Assert.Equal("TurnLeft 90,Forward 30", string.Join(",", child.column.GetCommandList()));
        }
        child.PressPlay();
    }

    [Fact]
    public void A_language_switch_while_the_parrot_talks_types_and_says_the_message_again_in_the_new_language()
    {
        using var child = new ScriptedChild(1, "ES");
        Assert.True(child.host.StepUntil(() => child.panel.messageLabel!.text.Length > 10, 60 * 10));
        Assert.StartsWith("¡Ahoy, grum", child.panel.messageLabel!.text, StringComparison.Ordinal);
        var source = child.panel.parrot!.GetComponent<AudioSource>()!;
        Assert.EndsWith("TUTORIAL_01_00", source.clip!.name, StringComparison.Ordinal);
        var spanish = source.clip;
        Assert.True(GameLanguage.SwitchLanguage("EN"));
        child.host.Step();
        Assert.StartsWith("A", child.panel.messageLabel.text, StringComparison.Ordinal);
        Assert.True(child.panel.messageLabel.text.Length < 10, "typed again from its start");
        Assert.NotSame(spanish, source.clip);
        Assert.InRange(source.time, 0f, 0.05f);
        child.WaitForStep(0);
        Assert.StartsWith("Ahoy, matey!", child.panel.messageLabel.text, StringComparison.Ordinal);
        Assert.Equal(1, child.trace.Count(t => t == "typed"));
        // Once typed, a switch shows the whole message at once.
        Assert.True(GameLanguage.SwitchLanguage("ES"));
        child.host.Step();
        Assert.StartsWith("¡Ahoy, grumete!", child.panel.messageLabel.text, StringComparison.Ordinal);
        Assert.EndsWith("órdenes!", child.panel.messageLabel.text, StringComparison.Ordinal);
        child.PressNext();
        child.WaitForStep(1);
        Assert.Contains("¿Ves ese cofre?", child.panel.messageLabel.text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_child_playing_by_keys_finds_the_risen_next_button_under_the_focus_and_Enter_goes_on()
    {
        using var child = new ScriptedChild(1, "EN");
        child.WaitForStep(0);
        Assert.True(child.host.StepUntil(() => child.panel.nextButtonPressable, 120));
        child.host.Step();
        Assert.Same(child.panel.nextButtonTransform!.gameObject, UIFocus.focused);
        child.host.PressKey(KeyCode.Return);
        child.WaitForStep(1);
    }

    public static TheoryData<int, string> Openings => new() { { 3, "ES" }, { 3, "EN" }, { 4, "ES" }, { 4, "EN" }, { 5, "ES" }, { 5, "EN" }, { 6, "ES" }, { 6, "EN" } };

    [Theory]
    [MemberData(nameof(Openings))]
    public void Levels_three_to_six_open_with_their_tutorial_the_parrot_saying_its_first_messages(int level, string language)
    {
        using var child = new ScriptedChild(level, language);
        child.WaitForStep(0);
        child.PressNext();
        child.WaitForStep(1);
        Assert.Equal("Tutorial" + level.ToString("00", System.Globalization.CultureInfo.InvariantCulture), TutorialLoader.last!.GetType().Name);
        Assert.DoesNotContain(child.log, e => e.Level == LogLevel.Error);
        if (level == 3) Assert.False(GameObject.Find(Tutorial03.BARREL_NAME) != null, "the barrel waits under the sea");
    }

    [Fact]
    public void Level_six_is_played_after_its_tutorial_of_four_messages_and_does_not_end_with_it()
    {
        using var child = new ScriptedChild(6, "EN");
        for (var i = 0; i < 4; i++)
        {
            child.WaitForStep(i);
            child.PressNext();
        }
        Assert.True(child.host.StepUntil(() => GameManager.tutorialShowm, 200));
        child.host.StepSeconds(4f);
        Assert.False(child.manager.isEnding);
        Assert.False(child.manager.isTutorialRunning);
        child.Reachable(GameObject.Find("Play Button")!);
    }
}
