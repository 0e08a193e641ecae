using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using PirateCode.Game;

namespace PirateCode.Game.Tests.Levels;

/// <summary>Every shipped level, built from its file and sailed headless.</summary>
public sealed class LevelPlayTests
{
    private static (HeadlessHost host, GameManager manager, LevelDefinition level) Open(int n)
    {
        var host = new HeadlessHost();
        Assert.True(LevelScenes.RegisterAll() >= 3);
        // The level itself: its tutorial keeps the barrel under the sea until it asks for it.
        LevelScenes.tutorialLoader = null;
        host.LoadScene(LevelScenes.SceneName(n));
        Assert.Null(LevelScenes.lastError);
        var level = GameObject.FindFirstObjectByType<LevelDefinition>()!;
        Assert.NotNull(level);
        host.StepSeconds(1f);
        return (host, GameManager.Instance, level);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Runs a program from the start pose; true when the level ends (the goal was touched).</summary>
    private static bool Reaches(HeadlessHost host, GameManager manager, string program)
    {
        manager.commandList = new SandboxScene.FixedProgram(ProgramText.Parse(program));
        manager.ExecuteCommands();
        // Long enough for any of these programs and the bounce that may end it.
        host.StepUntil(() => manager.isEnding, 60 * 20);
        return manager.isEnding;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_reference_solution_reaches_the_goal_and_the_level_ends(int n)
    {
        var (host, manager, level) = Open(n);
        using (host)
        {
            // Loot placed by the level lies where its file puts it.
            var placed = GameObject.FindObjectsByType<PirateCode.Game.Loot>();
            Assert.All(placed, l => Assert.True(l.gameObject.GetComponent<PirateCode.Game.Loot>() is { } x
                && level.data!.loot!.Any(d => Flat(LevelReader.Vector(d.position) - x.transform.position).Length() <= x.randomPositionRadius + 0.01f), $"{l.name} is at {l.transform.position}"));
            Assert.True(Reaches(host, manager, level.data!.solution!), $"level {n}: the solution did not reach the goal");
            host.Step(2);
            Assert.Equal("Goal Found", GameManager.player!.currentStateName);
            host.StepSeconds(3f);
            // The goal pays its shower around itself: 20 more items, each with its touch area on the HUD.
            var goal = GameObject.FindWithTag("Goal")!.transform.position;
            var paid = GameObject.FindObjectsByType<PirateCode.Game.Loot>().Except(placed).ToList();
            Assert.Equal(20, paid.Count);
            Assert.Equal(20 + placed.Count, PirateCode.Game.Loot.activeCount);
            Assert.All(paid, l => Assert.True(Flat(l.transform.position - goal).Length() <= l.randomPositionRadius + 0.01f, $"{l.name} landed at {l.transform.position}, away from the goal at {goal}"));
            var loot = GameObject.FindObjectsByType<PirateCode.Game.Loot>();
            var areas = GUIManager.existing!.inGameUIPanel!.GetComponentsInChildren<UIButton>();
            Assert.Equal(loot.Select(l => l.gameObject).ToHashSet(), areas.Select(a => a.eventReceiver!).ToHashSet());
            // The goal camera (7.1 s), a loot-collect timer where the level has one (10 s), the end (2 s).
            Assert.True(host.StepUntil(() => GameManager.levelCompleted, 60 * 25));
            Assert.True(Log.Contains($"Level {n:00} ended"));
        }
    }

    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "")]
    [InlineData(3, "")]
    [InlineData(1, "Forward 10")]            // the card as it comes from the palette
    [InlineData(2, "Forward 30")]            // straight on runs into the island
    [InlineData(2, "TurnLeft 90, Forward 10")]
    [InlineData(3, "Forward 14")]
    [InlineData(3, "TurnLeft 90, Forward 14")]
    public void Other_programs_do_not_reach_the_goal(int n, string program)
    {
        var (host, manager, _) = Open(n);
        using (host)
        {
            Assert.False(Reaches(host, manager, program));
            host.StepSeconds(3f);
            Assert.False(GameManager.levelCompleted);
            Assert.NotEqual("Goal Found", GameManager.player!.currentStateName);
        }
    }

    [Fact]
    public void Level_three_has_what_its_tutorial_looks_for()
    {
        var (host, _, _) = Open(3);
        using (host)
        {
            var barrel = GameObject.Find("Barrel Basic");
            Assert.NotNull(barrel);
            Assert.NotNull(barrel!.GetComponent<Barrel>());
            Assert.NotNull(GameObject.Find("TopView Camera Target"));
            Assert.Same(GameObject.Find("TopView Camera Target")!.transform, GameManager.gameCamera!.topViewTargetTransform);
        }
    }

    [Fact]
    public void A_level_scene_has_sea_islands_walls_and_a_visible_goal()
    {
        var (host, _, level) = Open(1);
        using (host)
        {
            Assert.NotNull(GameObject.Find(Sea.OBJECT_NAME));
            Assert.NotNull(GameObject.Find("Palm Island"));
            Assert.NotEmpty(GameObject.FindGameObjectsWithTag("Wall"));
            var goal = GameObject.FindWithTag("Goal")!;
            Assert.NotNull(goal.GetComponentInChildren<MeshRenderer>());
            Assert.Equal([ECommandType.Forward], level.palette);
        }
    }
}
