/*
 * Checks the tutorials' step conditions, both the answer each gives and what it changes in the
 * game. The table test finds a condition by name, calls it twice on one in-memory program and
 * compares the cards between the calls. The removal test repeats correcting cases on a loaded
 * level, where the program is the HUD's card column and a removal must also reach the parrot's
 * panel. The later classes build a ship, an enemy, loot, a barrel or a compass by hand and step
 * frames until the condition should change. Because the game keeps much of its state in statics,
 * every test opens a HeadlessHost before it touches the game and disposes it when it ends.
 */
using PirateCode.Engine;

namespace PirateCode.Game.Tests.Tutorial;

/// <summary>
/// Each condition of the level tutorials as a table of programs: its answer in one frame and the
/// program after its corrections. The answer comes from the program as it was at the start of the
/// evaluation, so a correction makes it false for that frame; the next frame judges the corrected one.
/// </summary>
public sealed class TutorialConditionTests
{
    /// <summary>
    /// Keeps the cards in a plain list, so a condition can run without a HUD and the test can read
    /// the outcome straight from cards and said.
    /// </summary>
    private sealed class Program(string text) : ITutorialProgram
    {
        public readonly List<Command> cards = ProgramText.Parse(text);

        /// <summary>
        /// Hands out a copy: a condition that removes a card while it works still holds the list as
        /// it was at the start, which is what the snapshot rule asks for.
        /// </summary>
        public List<Command> GetCommandList() => [.. cards];

        /// <summary>What the parrot was asked to say for each card taken away, in order.</summary>
        public readonly List<string> said = [];

        /// <summary>
        /// The reason is noted even when the card was not in the list. A condition that removes a
        /// card the program does not hold therefore ends with more words than missing cards, and
        /// the count check in the table test fails.
        /// </summary>
        public void Remove(Command command, string why)
        {
            cards.Remove(command);
            said.Add(why);
        }

        /// <summary>
        /// Joins the cards just as the test joins the parsed expected text, so both sides of that
        /// comparison share one format.
        /// </summary>
        public override string ToString() => string.Join(", ", cards);
    }

    /// <summary>
    /// Each entry that needs a tutorial makes a new one per call, so between the two calls of a
    /// case only the program carries anything over. In the Exactly entry the middle number is the
    /// range: Repeat must cover 2 cards, which is why "Repeat 3 (Forward 50), TurnLeft 120" fails
    /// although its three cards and values are right. A null there leaves the range out for cards
    /// that have none.
    /// </summary>
    private static readonly Dictionary<string, Func<ITutorialProgram, bool>> conditions = new()
    {
        ["CheckForwardCommandTutorial"] = p => new Tutorial01 { program = p }.CheckForwardCommandTutorial(),
        ["CheckCommandValueChangeTutorial"] = p => new Tutorial01 { program = p }.CheckCommandValueChangeTutorial(),
        ["CheckLeftCommandTutorial"] = p => new Tutorial02 { program = p }.CheckLeftCommandTutorial(),
        ["CheckForwardCommandAfterLeftTutorial"] = p => new Tutorial02 { program = p }.CheckForwardCommandAfterLeftTutorial(),
        ["FireAfterRight"] = TutorialConditions.FireAfterRight,
        ["RepeatForwardLeft 3 50 120"] = p => TutorialConditions.Exactly(p, (ECommandType.Repeat, 2, 3), (ECommandType.Forward, null, 50), (ECommandType.TurnLeft, null, 120)),
        ["GetToBarrel"] = p => new Tutorial03 { program = p, uiHintDisabled = true }.GetToBarrel(),
        ["CheckRepeatForwardLeftTutorial"] = p => new Tutorial05 { program = p }.CheckRepeatForwardLeftTutorial(),
        ["CheckRepeatRangeExtendedTutorial"] = p => new Tutorial05 { program = p }.CheckRepeatRangeExtendedTutorial(),
        ["CorrectValuesTutorial"] = p => new Tutorial05 { program = p }.CorrectValuesTutorial(),
    };

    /// <summary>
    /// When a correction happens the two answers can differ: "Forward 10, TurnLeft 90, Forward 10"
    /// is false, loses its first card, and "TurnLeft 90, Forward 10" is then true. Where the
    /// corrected program is still incomplete both are false, as with "Forward 14", which leaves
    /// nothing. The fourth column describes the program after the first call only; a second
    /// correction would not show in it.
    /// </summary>
    public static TheoryData<string, string, bool, string, bool> Cases => new()
    {
        // condition, program, first answer, program after it, answer in the next frame
        { "CheckForwardCommandTutorial", "", false, "", false },
        { "CheckForwardCommandTutorial", "Forward 10", true, "Forward 10", true },
        { "CheckForwardCommandTutorial", "Forward 10, Forward 10", false, "Forward 10, Forward 10", false },
        { "CheckForwardCommandTutorial", "TurnLeft 90", false, "TurnLeft 90", false },
        { "CheckCommandValueChangeTutorial", "", false, "", false },
        { "CheckCommandValueChangeTutorial", "Forward 10", false, "Forward 10", false },
        { "CheckCommandValueChangeTutorial", "Forward 30", true, "Forward 30", true },
        // A number that does not get the ship to the chest does not pass: the last step offers only play.
        { "CheckCommandValueChangeTutorial", "Forward 5", false, "Forward 5", false },
        { "CheckCommandValueChangeTutorial", "Forward 10, Forward 30", false, "Forward 10, Forward 30", false },
        { "CheckLeftCommandTutorial", "TurnLeft 90", true, "TurnLeft 90", true },
        { "CheckLeftCommandTutorial", "TurnRight 90", false, "TurnRight 90", false },
        // The mistake of level 2: Forward in front of the turn goes away; the corrected program is judged next frame.
        { "CheckForwardCommandAfterLeftTutorial", "Forward 10, TurnLeft 90", false, "TurnLeft 90", false },
        { "CheckForwardCommandAfterLeftTutorial", "Forward 10, TurnLeft 90, Forward 10", false, "TurnLeft 90, Forward 10", true },
        { "CheckForwardCommandAfterLeftTutorial", "TurnLeft 90, Forward 10", true, "TurnLeft 90, Forward 10", true },
        { "CheckForwardCommandAfterLeftTutorial", "TurnLeft 90, TurnLeft 90", false, "TurnLeft 90, TurnLeft 90", false },
        { "CheckForwardCommandAfterLeftTutorial", "", false, "", false },
        { "FireAfterRight", "TurnRight 90", false, "TurnRight 90", false },
        { "FireAfterRight", "Forward 10, TurnRight 90, Fire 10", false, "TurnRight 90, Fire 10", true },
        { "FireAfterRight", "TurnRight 90, Fire 10", true, "TurnRight 90, Fire 10", true },
        // A wrong first card goes; the answer is false in that frame, and the Fire left alone does not pass.
        { "FireAfterRight", "Forward 10, Fire 10", false, "Fire 10", false },
        { "RepeatForwardLeft 3 50 120", "Repeat 3 (Forward 50, TurnLeft 120)", true, "Repeat 3 (Forward 50, TurnLeft 120)", true },
        { "RepeatForwardLeft 3 50 120", "Repeat 4 (Forward 50, TurnLeft 120)", false, "Repeat 4 (Forward 50, TurnLeft 120)", false },
        { "RepeatForwardLeft 3 50 120", "Repeat 3 (Forward 50), TurnLeft 120", false, "Repeat 3 (Forward 50), TurnLeft 120", false },
        // Level 3: one wrong card a frame goes away, and a right card is never taken for it.
        { "GetToBarrel", "TurnLeft 45, Forward 14", true, "TurnLeft 45, Forward 14", true },
        { "GetToBarrel", "TurnLeft 45, Forward 15", false, "TurnLeft 45, Forward 15", false },
        { "GetToBarrel", "TurnLeft 45, Forward 14, Fire 10", false, "TurnLeft 45, Forward 14", true },
        { "GetToBarrel", "Fire 10, TurnLeft 45, Forward 14", false, "TurnLeft 45, Forward 14", true },
        { "GetToBarrel", "TurnLeft 45, Fire 10, Forward 14", false, "TurnLeft 45, Forward 14", true },
        { "GetToBarrel", "Forward 14", false, "", false },
        // Level 5.
        { "CheckRepeatForwardLeftTutorial", "Repeat 2 (Forward 10), TurnLeft 90", true, "Repeat 2 (Forward 10), TurnLeft 90", true },
        { "CheckRepeatForwardLeftTutorial", "Forward 10, Repeat 2, TurnLeft 90", false, "Forward 10, Repeat 2, TurnLeft 90", false },
        { "CheckRepeatRangeExtendedTutorial", "Repeat 2 (Forward 10), TurnLeft 90", true, "Repeat 2 (Forward 10), TurnLeft 90", true },
        { "CheckRepeatRangeExtendedTutorial", "Repeat 2 (Forward 10, TurnLeft 90)", false, "Repeat 2 (Forward 10, TurnLeft 90)", false },
        { "CorrectValuesTutorial", "Repeat 3 (Forward 50, TurnLeft 120)", true, "Repeat 3 (Forward 50, TurnLeft 120)", true },
        { "CorrectValuesTutorial", "Repeat 4 (Forward 50, TurnLeft 120)", false, "Repeat 4 (Forward 50, TurnLeft 120)", false },
    };

    /// <summary>
    /// Two calls on the same program stand for two frames. The order of the asserts matters, since
    /// each call may take a card away.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Answers_and_corrects_the_program_under_the_snapshot_rule(string condition, string program, bool first, string after, bool next)
    {
        using var host = new HeadlessHost();
        var p = new Program(program);
        // Counted before the first call, so that the difference afterwards is the number of cards
        // the condition removed.
        var before = p.cards.Count;
        Assert.Equal(first, conditions[condition](p));
        // The expected text goes through the parser and is joined again, so spacing and brackets
        // in the table need not match the printed form.
        Assert.Equal(string.Join(", ", ProgramText.Parse(after)), p.ToString());
        // No card goes without the parrot's word.
        Assert.Equal(before - p.cards.Count, p.said.Count);
        // Comes last because this call may correct the program again, which would upset the checks
        // of cards and words above.
        Assert.Equal(next, conditions[condition](p));
    }

    /// <summary>Every card a condition takes away, on the level's real HUD: the card leaves the column and the parrot says why, typed and spoken.</summary>
    public static TheoryData<int, string, string, string> Removals => new()
    {
        // level, program, what she says, program after
        { 2, "Forward 10, TurnLeft 90", TutorialConditions.REMOVED_TURN_FIRST, "TurnLeft 90" },
        { 3, "Fire 10, TurnLeft 45, Forward 14", TutorialConditions.REMOVED_LEFT_FIRST, "TurnLeft 45, Forward 14" },
        { 3, "TurnLeft 45, Fire 10, Forward 14", TutorialConditions.REMOVED_FORWARD_SECOND, "TurnLeft 45, Forward 14" },
        { 3, "TurnLeft 45, Forward 14, Forward 10", TutorialConditions.REMOVED_EXTRA_CARD, "TurnLeft 45, Forward 14" },
        { 4, "Forward 10, TurnRight 90, Fire 10", TutorialConditions.REMOVED_RIGHT_FIRST, "TurnRight 90, Fire 10" },
    };

    /// <summary>
    /// Runs each removal in both languages, with a fresh host and level for each, because the words
    /// come from the language's sheet and the column and panel belong to the loaded scene.
    /// </summary>
    [Theory]
    [MemberData(nameof(Removals))]
    public void A_card_taken_away_is_gone_from_the_column_and_the_parrot_says_why(int level, string program, string key, string after)
    {
        foreach (var language in new[] { "ES", "EN" })
        {
            using var host = new HeadlessHost();
            Assert.True(GameLanguage.SwitchLanguage(language));
            LevelScenes.RegisterAll();
            // Cleared before the scene loads, so that no tutorial of the level's own runs its
            // steps or speaks while the test calls the condition itself.
            LevelScenes.tutorialLoader = null;
            host.LoadScene(LevelScenes.SceneName(level));
            Assert.Null(LevelScenes.lastError);
            host.StepSeconds(1f);
            var column = GUIManager.existing!.commandWidgetList!;
            var panel = GUIManager.existing.tutorialPanel!;
            var trace = new List<string>();
            // Subscribed before the condition runs; the entry for the spoken line would otherwise
            // be missed.
            panel.trace += trace.Add;
            // Fills the real column from the text, each card with its value and range, as the
            // conditions will read it through HudTutorialProgram.shared.
            column.RestoreCards([.. ProgramText.Parse(program).Select(c => (c, c.value, c.range))]);
            var hud = HudTutorialProgram.shared;
            // The last arm serves level 4 and also catches any other number, so a new level in
            // Removals needs an arm of its own.
            Func<bool> condition = level switch
            {
                2 => () => new Tutorial02 { program = hud }.CheckForwardCommandAfterLeftTutorial(),
                3 => () => new Tutorial03 { program = hud, uiHintDisabled = true }.GetToBarrel(),
                _ => () => TutorialConditions.FireAfterRight(hud),
            };
            // The answer is dropped here, since the table test covers it. One call is enough
            // because each row holds a single wrong card.
            condition();
            Assert.Equal(string.Join(", ", ProgramText.Parse(after)), string.Join(", ", column.GetCommandList()));
            // Counts the widgets still present as well as the commands, so a card that left the
            // program but stayed in the column is noticed. Empty entries are skipped.
            Assert.Equal(ProgramText.Parse(after).Count, column.widgets.Count(w => w != null));
            var words = GameLanguage.Get(key, TutorialLoader.SHEET);
            // Guards against a lookup that answers with the key itself; the wait below would
            // accept such a text, as it compares the label with these same words.
            Assert.DoesNotContain(key, words, StringComparison.Ordinal);
            // The text is typed bit by bit, so the test waits for the whole of it, for at most 600
            // steps. The label breaks its lines with newlines where the sheet has spaces, hence
            // the replacement before comparing.
            Assert.True(host.StepUntil(() => panel.noticeKey == key && panel.messageLabel!.text.Replace("\n", " ", StringComparison.Ordinal) == words, 60 * 10), $"{language} level {level}: the parrot did not say {key}");
            Assert.True(panel.Shown);
            Assert.Contains("line " + key, trace);
        }
    }

    /// <summary>
    /// Separates a program that is merely running from a level that is won: the first must leave
    /// the step waiting, the second must complete it.
    /// </summary>
    [Fact]
    public void The_last_step_waits_for_a_win_not_for_a_run()
    {
        using var host = new HeadlessHost();
        LevelScenes.RegisterAll();
        LevelScenes.tutorialLoader = null;
        host.LoadScene(LevelScenes.SceneName(1));
        host.StepSeconds(1f);
        var t = new Tutorial01();
        // The flag is set by hand to look like a run without any card being executed.
        GameManager.executingCommands = true;
        Assert.False(t.CheckLevelWonTutorial());
        GameManager.executingCommands = false;
        // BeginEnding must accept the call, otherwise the next assert would be judging a level
        // that never began to end.
        Assert.True(GameManager.Instance.BeginEnding());
        Assert.True(t.CheckLevelWonTutorial());
    }
}

/// <summary>Level 4's conditions on the world: the ship turning, the enemy sunk, the loot collected.</summary>
public sealed class Tutorial04ConditionTests
{
    /// <summary>
    /// Uses a real ship, because the condition answers from the ship's turning and not from the
    /// card that was dropped.
    /// </summary>
    [Fact]
    public void The_drop_on_the_ship_is_seen_as_its_turn_and_the_demonstration_card_goes_with_the_step()
    {
        using var host = new HeadlessHost();
        AudioManager.CreateDefault();
        var ship = PlayerPrefabs.CreatePirateShip();
        // Gives the ship a frame before the tutorial component is added and the first answer is
        // read.
        host.Step();
        var t = new GameObject("Tutorial 04").AddComponent<Tutorial04>();
        // Assigned by hand, since no tutorial step runs here to show the card.
        t.rightCommandWidget = new GameObject("Animated Card");
        Assert.False(t.DropRightCommandOverShipTutorial());
        ship.ExecuteCommand(new Command(ECommandType.TurnRight, 90));
        // The command needs frames to become a turn under way; asking directly after
        // ExecuteCommand would be too early.
        host.Step(2);
        Assert.True(t.DropRightCommandOverShipTutorial());
        t.RemoveAnimatedRightCommandWidget();
        host.Step();
        // Compared with ==, which also holds for a destroyed object. Assert.Null would look only
        // at the reference.
        Assert.True(t.rightCommandWidget == null);
    }

    /// <summary>
    /// Follows one tutorial through the enemy's loss and then the loot's, with a second tutorial
    /// for a level that has no enemy.
    /// </summary>
    [Fact]
    public void The_enemy_counts_as_sunk_once_gone_or_when_there_was_none_and_the_loot_once_none_is_left()
    {
        using var host = new HeadlessHost();
        TemplateManager.CreateDefault();
        // Must exist before the tutorial is added, because the tutorial already holds it when
        // AddComponent returns.
        var enemy = new GameObject("Enemy Ship") { tag = "Enemy" };
        var t = new GameObject("Tutorial 04").AddComponent<Tutorial04>();
        Assert.Same(enemy, t.enemyShip);
        Assert.False(t.EnemyShipDestroyedTutorial());
        GameObject.Destroy(enemy);
        // Destruction is only relied on after a frame has passed.
        host.Step();
        Assert.True(t.EnemyShipDestroyedTutorial());
        // Added after the enemy is gone, so it finds none; that has to count as sunk, or the step
        // could never end.
        var none = new GameObject("Tutorial 04 Again").AddComponent<Tutorial04>();
        Assert.True(none.EnemyShipDestroyedTutorial());

        Assert.True(t.GemsCollectedTutorial());
        var gem = TemplateManager.GetInstance(ETemplates.SmallGem, System.Numerics.Vector3.Zero)!;
        var coin = TemplateManager.GetInstance(ETemplates.Coin, new System.Numerics.Vector3(3f, 0f, 0f))!;
        host.Step();
        // The same tutorial answered true a moment ago with no loot about, so what it counts is
        // not fixed at the first call.
        Assert.False(t.GemsCollectedTutorial());
        Assert.Equal(2, t.loot.Count);
        GameObject.Destroy(gem);
        // The two pieces leave in different ways, the gem destroyed and the coin only switched
        // off. Both must count as collected.
        coin.SetActive(false);
        host.Step();
        Assert.True(t.GemsCollectedTutorial());
    }
}

/// <summary>Level 3's barrel sequence in the level itself.</summary>
public sealed class Tutorial03BarrelTests
{
    /// <summary>
    /// Times from the step's start: at 1.9 s the barrel is at the surface and the view target has
    /// not moved, at 3.6 s the target has reached the centre, and at 5.1 s the camera is back on
    /// the ship.
    /// </summary>
    [Fact]
    public void The_barrel_rises_under_the_camera_which_draws_back_over_the_level_and_then_follows_the_ship_again()
    {
        using var host = new HeadlessHost();
        LevelScenes.RegisterAll();
        LevelScenes.tutorialLoader = null;
        host.LoadScene(LevelScenes.SceneName(3));
        host.StepSeconds(1f);
        var camera = GameManager.gameCamera!;
        PirateCode.Engine.World.Current.BeginBuild();
        // The seven empty steps are given in the callback so that the tutorial has them when it
        // sets itself up; it hangs the barrel sequence on index 4, so a shorter list would not do.
        var tutorial = new GameObject("Tutorial 03").AddComponent<Tutorial03>(t => t.tutorialSteps = [.. Enumerable.Range(0, 7).Select(_ => new TutorialStep())]);
        PirateCode.Engine.World.Current.EndBuild();
        host.Step();
        var barrel = tutorial.barrel!;
        var target = tutorial.topViewTarget!;
        Assert.False(barrel.activeSelf);
        Assert.NotNull(tutorial.tutorialSteps[4].initializationDelegate);

        // Called directly instead of playing the four steps before it. The sequence then runs over
        // the following frames.
        tutorial.tutorialSteps[4].initializationDelegate!();
        Assert.True(barrel.activeSelf);
        Assert.Same(target.transform, camera.targetTransform);
        Assert.Equal(new System.Numerics.Vector3(-10f, 0f, 10f), target.transform.position);
        Assert.True(barrel.transform.position.Y < 0f, "it starts below the water");
        host.StepSeconds(1.9f);
        Assert.Equal(-10f, target.transform.position.X, 2);
        Assert.Equal(0f, barrel.transform.position.Y, 2);
        host.StepSeconds(1.7f);
        Assert.Equal(0f, target.transform.position.X, 1);
        Assert.Equal(0f, target.transform.position.Z, 1);
        Assert.Same(target.transform, camera.targetTransform);
        host.StepSeconds(1.5f);
        Assert.Same(GameManager.player!.transform, camera.targetTransform);
    }
}

/// <summary>The compass steps of levels 3 and 5: three uses, a point measured, and a fresh start when the exercise begins.</summary>
public sealed class TutorialCompassConditionTests
{
    /// <summary>
    /// Sets the compass's fields directly in place of a child using it, and checks that reading a
    /// condition or beginning an exercise clears old finds.
    /// </summary>
    [Fact]
    public void The_compass_conditions_read_its_uses_and_finds_and_each_exercise_begins_with_nothing_found()
    {
        using var host = new HeadlessHost();
        AudioManager.CreateDefault();
        var gui = GUIManager.CreateDefault([ECommandType.Forward]);
        host.Step();
        var compass = gui.compass!;
        var t3 = new Tutorial03();
        var t5 = new Tutorial05();

        // Three uses wanted; a snap made meanwhile is forgotten at every evaluation.
        compass.timesUsed = 2;
        compass.pointOfInterestFound = true;
        compass.pointsOfInterestFoundCount = 4;
        // Two uses are one short of three. The same call also wipes the flag and the count, which
        // the next two asserts read.
        Assert.False(t3.UseCompassThreeTimes());
        Assert.False(compass.pointOfInterestFound);
        Assert.Equal(0, compass.pointsOfInterestFoundCount);
        compass.timesUsed = 3;
        Assert.True(t3.UseCompassThreeTimes());

        // A find made before the measuring step does not count for it.
        foreach (var (begin, measured) in new (Action, Func<bool>)[] { (Tutorial03.ClearCompassFound, t3.MeasureDistanceAndAngleToBarrel), (Tutorial03.ClearCompassFound, t5.MeasureIslandSideTutorial) })
        {
            compass.pointOfInterestFound = true;
            compass.pointsOfInterestFoundCount = 1;
            // Clears both the flag and the count, so the stale find set just above must not
            // satisfy the measurement.
            begin();
            Assert.False(measured());
            Assert.Equal(0, compass.pointsOfInterestFoundCount);
            // Only the flag is set while the count stays 0, so the flag alone is enough for the
            // measurement.
            compass.pointOfInterestFound = true;
            Assert.True(measured());
        }
    }
}
