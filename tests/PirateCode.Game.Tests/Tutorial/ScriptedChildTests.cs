/*
 * Plays the tutorials of levels 1 to 6 in a headless game, through a ScriptedChild that checks the
 * text, the spoken line and the hint of a step as it is typed. A test builds the child for a level
 * and language, waits for a step, answers it with a press or a drag, and waits for the next;
 * PlayTutorial does this for a whole tutorial, and WaitForTutorialEnd must follow it before the
 * level's end is judged. Results are read from the child's records and log, and from static state
 * such as GameManager and TutorialLoader.last, which belongs to the level now loaded.
 */
using PirateCode.Engine;
using PirateCode.Engine.UI;
using GameObject = PirateCode.Engine.GameObject;

namespace PirateCode.Game.Tests.Tutorial;

/// <summary>Every tutorial played to its end by a child, in each language, headless.</summary>
public sealed class ScriptedChildTests
{
    /// <summary>Every level with a tutorial, in each language.</summary>
    public static TheoryData<int, string> Plays
    {
        get
        {
            // Six levels in two languages give twelve rows: 1 ES, 1 EN, 2 ES and so on to 6 EN.
            var plays = new TheoryData<int, string>();
            for (var level = 1; level <= 6; level++)
                foreach (var language in new[] { "ES", "EN" }) plays.Add(level, language);
            return plays;
        }
    }

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_child_completes_the_tutorial_after_one_run_told_not_yet_and_the_level_ends_once_by_the_win(int level, string language)
    {
        using var child = new ScriptedChild(level, language);
        Assert.False(GameManager.tutorialShowm);
        Assert.True(child.manager.isTutorialRunning);
        child.child.PlayTutorial();
        // Level 6 stays out because its tutorial is four messages passed with the next button,
        // with no run in it that could miss.
        if (level < 6)
        {
            // One run did not win: the parrot said "not yet" (level 4: a ship still afloat), and nothing was graded.
            Assert.Equal([level == 4 ? "PARROT_NOT_YET_FLEET" : "PARROT_NOT_YET"], child.child.toldNotYet);
            Assert.Equal(1, child.manager.missedRuns);
        }
        // The cards the parrot took away, each told why (level 2: Forward above the turn; level 3: a third card).
        string[] why = level switch
        {
            2 => [TutorialConditions.REMOVED_TURN_FIRST],
            3 => [TutorialConditions.REMOVED_EXTRA_CARD],
            _ => [],
        };
        // The whole list is compared, so a card taken away in a level that expects none fails as
        // well.
        Assert.Equal(why, child.child.toldWhy);
        // Every step was typed, checked and said, in order.
        Assert.Equal(Enumerable.Range(0, TutorialLoader.last!.tutorialSteps.Length), child.stepsChecked);
        // The numbers the parrot asks for are the ones the compass showed the child, who typed them.
        switch (level)
        {
            case 3:
                // The measured triple maps straight onto the program: true picks TurnLeft, 45 is
                // its angle and 14 the distance of the Forward after it. The turn has to come
                // first, or the ship would sail off on its old heading.
                Assert.Equal((14, 45, true), (child.child.measured!.Value.distance, child.child.measured.Value.angle, child.child.measured.Value.left));
                Assert.Equal("TurnLeft 45,Forward 14", child.child.program);
                break;
            case 4:
                Assert.Equal(20, child.child.measured!.Value.distance);
                Assert.Equal("TurnRight 90,Fire 20", child.child.program);
                break;
            case 5:
                Assert.Equal(50, child.child.measured!.Value.distance);
                // The Repeat runs the two cards after it three times. Three turns of 120 make 360,
                // so the ship sails a triangle with sides of 50 and ends on its first heading;
                // only the 50 is checked against the compass.
                Assert.Equal("Repeat 3 [2],Forward 50,TurnLeft 120", child.child.program);
                break;
        }

        child.child.WaitForTutorialEnd();
        Assert.False(child.manager.isTutorialRunning);
        // A tutorial that does not end the game hands the level over unwon, so this branch checks
        // that it stays open and returns; the others go on to the checks of the win.
        if (!TutorialLoader.last.tutorialEndsGame)
        {
            // The child plays the level afterwards: nothing ends it meanwhile.
            child.host.StepSeconds(4f);
            Assert.False(child.manager.isEnding);
            // Called for its check alone, as the point it returns is dropped: the Play button must
            // be open to a touch.
            child.Reachable(GameObject.Find("Play Button")!);
            Assert.DoesNotContain(child.log, e => e.Level == LogLevel.Error);
            return;
        }
        AssertTheLevelEndsOnce(child);
    }

    /// <summary>A small window (a netbook, a window made narrow), and an older 4:3 screen.</summary>
    public static TheoryData<int, float, float> SmallWindows
    {
        get
        {
            var plays = new TheoryData<int, float, float>();
            for (var level = 1; level <= 6; level++)
            {
                // Two shapes for each level, 16:9 and 4:3, so the layout is tried at two
                // proportions as well as at a small size.
                plays.Add(level, 960f, 540f);
                plays.Add(level, 800f, 600f);
            }
            return plays;
        }
    }

    [Theory]
    [MemberData(nameof(SmallWindows))]
    public void In_a_small_window_the_child_still_reaches_every_control_the_tutorial_asks_for(int level, float width, float height)
    {
        // No control is named here: the reach is checked during the play, where the hint of a step
        // that waits for the child is passed to Reachable. One language is enough to try the
        // layout.
        using var child = new ScriptedChild(level, "ES", screenSize: new System.Numerics.Vector2(width, height));
        child.child.PlayTutorial();
        child.child.WaitForTutorialEnd();
        Assert.DoesNotContain(child.log, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The level ends once, by its win: the goal reached (its camera, its loot and the timer to collect
    /// it, then the score panel), or in level 4 the enemy sunk; the parrot's dialog leaves for the score panel.
    /// </summary>
    private static void AssertTheLevelEndsOnce(ScriptedChild child)
    {
        // The limits are counted in frames: 60 * 20 is 1200 frames, or 20 seconds at 60 frames a
        // second. The ending begins first and the score panel completes the level later, so the
        // two are awaited in that order.
        Assert.True(child.host.StepUntil(() => child.manager.isEnding, 60 * 20), "the winning run did not win");
        Assert.True(child.host.StepUntil(() => GameManager.levelCompleted, 60 * 30), "the score panel did not come");
        // Time for a second ending to show itself in the log, where exactly one is allowed below.
        child.host.StepSeconds(3f);
        var byGoal = child.log.Any(e => e.Message.StartsWith("The goal pays", StringComparison.Ordinal));
        // Checked both ways: level 4 must have no goal payment in its log, and the other levels
        // must have one.
        Assert.Equal(child.child.level != 4, byGoal);
        Assert.Single(child.log, e => e.Message.Contains("ended: the score panel", StringComparison.Ordinal));
        Assert.False(child.panel.gameObject.activeInHierarchy, "the tutorial's dialog stayed under the score panel");
        Assert.DoesNotContain(child.log, e => e.Level == LogLevel.Error);
    }

    /// <summary>Every level with a tutorial, in one language (where the camera stands does not hang on it).</summary>
    public static TheoryData<int> Levels => [1, 2, 3, 4, 5, 6];

    [Theory]
    [MemberData(nameof(Levels))]
    public void At_the_first_message_the_ship_stands_clear_of_the_dialog_and_the_parrot(int level)
    {
        using var child = new ScriptedChild(level, "EN");
        child.WaitForStep(0);
        var ship = child.child.ShipOnScreen;
        // The hull reaches below the ship's point on screen: keep a margin round it.
        const float HULL = 40f;
        foreach (var name in new[] { "Scroll", "Parrot Touch Area" })
        {
            var r = GameObject.Find(name)!.GetComponent<UIWidget>()!.screenRect;
            // Two rectangles overlap only if they do so on both axes. For a dialog from x = 100 to
            // 300, a ship at 330 still counts as covered across, since 330 - 40 = 290, while one
            // at 345 is clear.
            var covered = ship.X + HULL > r.x && ship.X - HULL < r.x + r.width && ship.Y + HULL > r.y && ship.Y - HULL < r.y + r.height;
            Assert.False(covered, $"level {level}: the ship at {ship} lies under the {name} ({r.x}, {r.y}, {r.width} x {r.height})");
        }
        // A ship off the screen would pass the loop above, so its place on the screen is checked
        // too.
        Assert.InRange(ship.X, 0f, child.host.screenSize.X);
        Assert.InRange(ship.Y, 0f, child.host.screenSize.Y);
    }

    [Fact]
    public void A_language_switch_while_the_parrot_talks_types_and_says_the_message_again_in_the_new_language()
    {
        using var child = new ScriptedChild(1, "ES");
        // More than ten characters, but not yet the whole message, so that the switch falls in the
        // middle of the typing.
        Assert.True(child.host.StepUntil(() => child.panel.messageLabel!.text.Length > 10, 60 * 10));
        Assert.StartsWith("¡Ahoy, grum", child.panel.messageLabel!.text, StringComparison.Ordinal);
        var source = child.panel.parrot!.GetComponent<AudioSource>()!;
        Assert.EndsWith("TUTORIAL_01_00", source.clip!.name, StringComparison.Ordinal);
        // Kept to compare by reference after the switch, which must put another clip on the same
        // source.
        var spanish = source.clip;
        Assert.True(GameLanguage.SwitchLanguage("EN"));
        child.host.Step();
        Assert.StartsWith("A", child.panel.messageLabel.text, StringComparison.Ordinal);
        // One frame after the switch fewer than ten characters may stand, where more than ten
        // stood before.
        Assert.True(child.panel.messageLabel.text.Length < 10, "typed again from its start");
        Assert.NotSame(spanish, source.clip);
        Assert.InRange(source.time, 0f, 0.05f);
        child.WaitForStep(0);
        Assert.StartsWith("Ahoy, matey!", child.panel.messageLabel.text, StringComparison.Ordinal);
        // The Spanish typing that was broken off leaves no entry; only the finished English one
        // counts.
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
    public void The_not_yet_is_said_over_the_last_step_which_comes_back_and_waits_on()
    {
        using var child = new ScriptedChild(2, "EN");
        child.WaitForStep(0);
        child.PressNext();
        child.WaitForStep(1);
        child.DragCard(ECommandType.TurnLeft);
        for (var i = 2; i <= 3; i++)
        {
            child.WaitForStep(i);
            child.PressNext();
        }
        child.WaitForStep(4);
        child.DragCard(ECommandType.Forward);
        var last = child.WaitForStep(5);
        // Taken before the wrong run, because the notice is written into the same label.
        var stepText = child.panel.messageLabel!.text;
        child.child.WrongRun("Forward left at 10");
        Assert.Equal("PARROT_NOT_YET", child.panel.noticeKey);
        Assert.StartsWith("Not yet", child.panel.messageLabel.text, StringComparison.Ordinal);
        Assert.Contains("line PARROT_NOT_YET", child.trace);
        // Typed, then on for a while; then the step's own message is back, whole, and the step still waits for the win.
        Assert.True(child.host.StepUntil(() => child.panel.noticeKey is null, 60 * 10));
        Assert.Equal(stepText, child.panel.messageLabel.text);
        // The same step object, not just equal text: the notice neither moved the tutorial on nor
        // started it again.
        Assert.Same(last, child.panel.step);
        Assert.False(GameManager.levelCompleted);
        Assert.False(child.manager.isEnding);
    }

    [Fact]
    public void While_the_parrot_talks_under_her_blocker_the_clock_stands_still_and_it_runs_while_she_waits_for_the_child()
    {
        using var child = new ScriptedChild(1, "EN");
        // Play must have started first, or a clock standing still would prove nothing.
        Assert.True(child.host.StepUntil(() => child.manager.playStarted, 120));
        // The tutorial's opening, the typing and the wait for "next" are the parrot's time.
        child.WaitForStep(0);
        child.host.StepSeconds(20f);
        Assert.InRange(GameManager.gameplayTime, 0f, 0.1f);
        child.PressNext();
        child.WaitForStep(1);
        child.PressNext();
        child.WaitForStep(2);
        // Step 2 waits for the child's card: that is the child's time.
        var before = GameManager.gameplayTime;
        child.host.StepSeconds(10f);
        // A difference is taken because the clock does not start from zero here; all ten seconds
        // must count, within 0.1.
        Assert.InRange(GameManager.gameplayTime - before, 9.9f, 10.1f);
    }

    [Fact]
    public void A_child_playing_by_keys_finds_the_risen_next_button_under_the_focus_and_Enter_goes_on()
    {
        using var child = new ScriptedChild(1, "EN");
        child.WaitForStep(0);
        Assert.True(child.host.StepUntil(() => child.panel.nextButtonPressable, 120));
        // One more frame after the button becomes pressable, for the focus to reach it.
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
        // Level 3, for example, must have loaded the type named Tutorial03.
        Assert.Equal("Tutorial" + level.ToString("00", System.Globalization.CultureInfo.InvariantCulture), TutorialLoader.last!.GetType().Name);
        Assert.DoesNotContain(child.log, e => e.Level == LogLevel.Error);
        if (level == 3) Assert.False(GameObject.Find(Tutorial03.BARREL_NAME) != null, "the barrel waits under the sea");
    }

    [Fact]
    public void In_level_4_the_animated_card_shows_the_gesture_that_turns_the_ship_from_the_program_s_card_to_the_ship()
    {
        using var child = new ScriptedChild(4, "EN");
        for (var i = 0; i < 2; i++)
        {
            child.WaitForStep(i);
            child.PressNext();
        }
        child.WaitForStep(2);
        child.DragCard(ECommandType.TurnRight);
        child.WaitForStep(3);
        var card = GameObject.Find("Animated Card")!;
        Assert.True(card.activeInHierarchy);
        // The hint must follow the first card of the column, not the palette button of the same
        // kind.
        Assert.Same(child.column.widgets[0].gameObject, TutorialControls.Find(card.GetComponentInChildren<TutorialHintFollow>()!.control));
        Assert.Equal(GameManager.player!.gameObject.name, card.GetComponentInChildren<TweenUIToWorldPosition>()!.worldObjectName);
        // A palette button let go over the ship makes no card and turns nothing; the program's card does.
        child.child.Drag(child.Reachable(child.child.PaletteButton(ECommandType.TurnRight)), child.child.ShipOnScreen);
        // Ten frames give a turn time to begin, so that its absence means something.
        child.host.Step(10);
        Assert.NotEqual("Turn", GameManager.player!.currentStateName);
        Assert.Same(TutorialLoader.last!.tutorialSteps[3], child.panel.step);
        child.child.DropCardOnShip(0);
        child.WaitForStep(4);
        Assert.Null(GameObject.Find("Animated Card"));
        // No value was typed, so 90 is what the card came with, and the drop on the ship left it
        // in the program.
        Assert.Equal("TurnRight 90", child.child.program);
    }

    [Fact]
    public void After_level_six_s_tutorial_a_Repeat_inside_a_Repeat_as_the_parrot_told_sinks_the_three_ships_and_the_level_ends_once()
    {
        using var child = new ScriptedChild(6, "ES");
        child.child.PlayTutorial();
        child.child.WaitForTutorialEnd();
        child.child.PlayLevel06AfterTutorial();
        // Exactly one missed run comes before the winning one.
        Assert.Equal(["PARROT_NOT_YET_FLEET"], child.child.toldNotYet);
        Assert.True(child.host.StepUntil(() => child.manager.isEnding, 60 * 60), "the ships were not all sunk");
        // An object tagged Enemy counts as afloat only while it is active and carries an
        // EnemyShip, so sunk ships may stay in the scene inactive.
        Assert.DoesNotContain(GameObject.FindGameObjectsWithTag("Enemy"), e => e.activeInHierarchy && e.GetComponent<EnemyShip>() is not null);
        Assert.True(child.host.StepUntil(() => GameManager.levelCompleted, 60 * 15), "the score panel did not come");
        child.host.StepSeconds(3f);
        Assert.Single(child.log, e => e.Message.Contains("ended: the score panel", StringComparison.Ordinal));
        Assert.DoesNotContain(child.log, e => e.Level == LogLevel.Error);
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
        // Four idle seconds, so that an ending set off late by the tutorial's close would be seen.
        child.host.StepSeconds(4f);
        Assert.False(child.manager.isEnding);
        Assert.False(child.manager.isTutorialRunning);
        child.Reachable(GameObject.Find("Play Button")!);
    }
}
