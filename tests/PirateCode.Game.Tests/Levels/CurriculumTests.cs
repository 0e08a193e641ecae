/*
 * Plays levels 1 to MAX_LEVELS through the real interface to show that each stored solution wins
 * under three random seeds and that an empty program does not. Played opens a level and waits for
 * play to start, Enter turns the solution text into cards in the program column, and Play runs
 * them frame by frame. They must be called in that order, because Enter needs the palette buttons
 * found through the HUD and Play runs whatever the column then holds.
 */
using PirateCode.Engine;
using PirateCode.Engine.UI;
using PirateCode.Game;

namespace PirateCode.Game.Tests.Levels;

/// <summary>
/// Every level of the game, built from its file and played headless with its reference solution
/// entered card by card through the program column, as a child would build it.
/// </summary>
public sealed class CurriculumTests
{
    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, LevelScenes.MAX_LEVELS).Select(n => new object[] { n });

    public static IEnumerable<object[]> LevelsAndSeeds()
        => from n in Enumerable.Range(1, LevelScenes.MAX_LEVELS) from seed in new[] { 1, 77, 2024 } select new object[] { n, seed };

    private sealed class Played : IDisposable
    {
        public readonly HeadlessHost host = new();
        public GameManager manager = null!;
        public LevelDefinition level = null!;
        public GUIManager gui = null!;
        public bool bounced;

        public Played(int n, int seed)
        {
            // The seed is set before the scene loads, so anything random in building the level
            // repeats for the same number.
            RandomSource.SetSeed(seed);
            LevelScenes.RegisterAll();
            // The bare HUD: a level's tutorial offers only the cards it teaches while it runs.
            LevelScenes.tutorialLoader = null;
            Assert.True(LevelReader.Exists(n), $"level {n} has no file");
            host.LoadScene(LevelScenes.SceneName(n));
            Assert.True(LevelScenes.lastError is null, LevelScenes.lastError);
            level = GameObject.FindFirstObjectByType<LevelDefinition>()!;
            gui = GUIManager.existing!;
            manager = GameManager.Instance;
            // Play starts only after the level's opening, so one second is stepped before the
            // check below.
            host.StepSeconds(1f);
            Assert.True(manager.playStarted);
        }

        /// <summary>Each card taken from the palette's own button, its number typed in, then each Repeat widened with its plus handle.</summary>
        public void Enter(string program)
        {
            var list = gui.commandWidgetList!;
            var commands = ProgramText.Parse(program);
            var buttons = gui.commandButtonsGrid!.GetComponentsInChildren<CommandButton>();
            var cards = new List<CommandWidget>();
            foreach (var c in commands)
            {
                var button = buttons.FirstOrDefault(b => b.commandType == c.type);
                Assert.True(button is not null, $"the palette offers no {c.type} card");
                // The card comes from the template of the matching palette button, so a solution
                // using a card the level does not offer fails at the assertion above.
                var card = list.InsertNewCommandWidget(button!.commandWidgetTemplate!, null, button)!;
                host.Step();
                card.OnSubmit(c.value.ToString(System.Globalization.CultureInfo.InvariantCulture));
                cards.Add(card);
            }
            // Ranges are widened in a second pass, once the cards that a Repeat has to take in are
            // already in the column.
            for (var i = 0; i < commands.Count; i++)
            {
                if (commands[i].range == 0) continue;
                var plus = cards[i].GetComponentsInChildren<RepeatRangeButton>().First(r => r.modifyRangeBy > 0);
                for (var k = 0; k < commands[i].range; k++) plus.OnPress(true);
            }
            host.Step();
            // Comparing both programs as text catches a wrong order, number or range before the
            // run, so a later failure to win is not caused by entry.
            Assert.Equal(ProgramText.Format(commands), ProgramText.Format(list.GetCommandList()));
        }

        /// <summary>Presses play and runs until the level's end begins or <paramref name="seconds"/> pass.</summary>
        public bool Play(float seconds)
        {
            gui.ExecuteCommands();
            // Counts 60 frames to the second, so 120 seconds allows at most 7200 steps.
            var frames = (int)(seconds * 60f);
            for (var i = 0; i < frames && !manager.hasEndStarted; i++)
            {
                host.Step();
                // The flag stays set once raised, because the ship may have left the Bounce state
                // long before the test looks.
                if (GameManager.player?.currentStateName == "Bounce") bounced = true;
            }
            return manager.hasEndStarted;
        }

        public void Dispose() => host.Dispose();
    }

    [Theory]
    [MemberData(nameof(LevelsAndSeeds))]
    public void The_reference_solution_wins_with_time_for_the_star(int n, int seed)
    {
        using var play = new Played(n, seed);
        play.Enter(play.level.data!.solution!);
        Assert.True(play.Play(120f), $"level {n} (seed {seed}): '{play.level.data.solution}' did not win");
        Assert.False(play.bounced, $"level {n} (seed {seed}): the ship bounced on the way");
        Assert.True(GameManager.gameplayTime < GameManager.MAX_TIME_FOR_BONUS - 20f, $"level {n}: won after {GameManager.gameplayTime:0} s");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void An_empty_program_wins_nothing(int n)
    {
        using var play = new Played(n, 5);
        Assert.False(play.Play(40f), $"level {n} ended with no program");
    }
}
