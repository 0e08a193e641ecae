using PirateCode.Engine;
using PirateCode.Game;

namespace PirateCode.Game.Tests.Levels;

/// <summary>The level ends once, whoever asks first: the goal, a tutorial, a sunk ring, or more than one of them.</summary>
public sealed class LevelEndsOnceTests
{
    [Theory]
    [InlineData("GameEnd", "GameEnd")]
    [InlineData("GoalReached", "GameEnd")]
    [InlineData("GameEnd", "GoalReached")]
    [InlineData("GoalReached", "GoalReached")]
    public void Two_calls_of_the_end_give_one_end(string first, string second)
    {
        using var host = new HeadlessHost();
        LevelScenes.RegisterAll();
        host.LoadScene(LevelScenes.SceneName(1));
        host.StepSeconds(1f);
        var manager = GameManager.Instance;
        void Call(string name)
        {
            if (name == "GameEnd") manager.GameEnd();
            else manager.GoalReached();
        }
        Call(first);
        // Late enough that the first end has reached the score panel.
        host.StepSeconds(5f);
        Assert.True(GameManager.levelCompleted);
        Call(second);
        host.StepSeconds(20f);
        Assert.Equal(1, Log.Entries.Count(e => e.ToString().Contains("Level 01 ended", StringComparison.Ordinal)));
        Assert.True(GameManager.levelCompleted);
        // Once the end has begun, play starts no run.
        manager.ExecuteCommands();
        host.Step();
        Assert.False(GameManager.executingCommands);
    }

    [Fact]
    public void A_ring_sunk_while_the_goal_camera_turns_ends_the_level_once()
    {
        using var host = new HeadlessHost();
        LevelScenes.RegisterAll();
        host.LoadScene(LevelScenes.SceneName(1));
        host.StepSeconds(1f);
        // A ring of one ship far from the goal, sunk while the ship celebrates at the goal.
        var ring = new GameObject("Ring").AddComponent<NGonSpawner>(r => { r.sides = 1; r.radius = 40f; r.angleOffset = 0f; r.templates = [EnemyPrefabs.Template(0, 1)]; });
        host.Step();
        var manager = GameManager.Instance;
        manager.commandList = new SandboxScene.FixedProgram(ProgramText.Parse("Forward 30"));
        manager.ExecuteCommands();
        Assert.True(host.StepUntil(() => manager.isEnding, 60 * 10));
        GameObject.Destroy(ring.Spawns[0]);
        host.StepSeconds(25f);
        Assert.Equal(1, Log.Entries.Count(e => e.ToString().Contains("Level 01 ended", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_ring_without_templates_says_so_and_never_ends_the_level()
    {
        using var host = new HeadlessHost();
        LevelScenes.RegisterAll();
        host.LoadScene(LevelScenes.SceneName(1));
        host.StepSeconds(1f);
        new GameObject("Empty Ring").AddComponent<NGonSpawner>(r => r.sides = 3);
        host.StepSeconds(2f);
        Assert.True(Log.Contains("has no templates", LogLevel.Error));
        Assert.False(GameManager.Instance.hasEndStarted);
    }
}
