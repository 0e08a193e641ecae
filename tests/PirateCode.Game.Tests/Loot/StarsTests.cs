using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using PirateCode.Game;

namespace PirateCode.Game.Tests.Loot;

/// <summary>
/// Every star of every shipped level can be earned: the level's reference solution, played at once,
/// and a child who taps each coin and gem where the screen shows it once it has landed, get all three
/// (finished, in under 150 s, all the treasure).
/// </summary>
public sealed class StarsTests
{
    /// <summary>Seconds after an item shows up that the child taps it: it has landed by then.</summary>
    private const float TAP_AFTER = 1.1f;

    public static TheoryData<int> AllLevels
    {
        get
        {
            var data = new TheoryData<int>();
            for (var n = 1; n <= 18; n++) data.Add(n);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_solution_and_taps_on_the_loot_earn_all_three_stars(int n)
    {
        using var host = new HeadlessHost();
        LevelScenes.RegisterAll();
        LevelScenes.tutorialLoader = null;
        host.LoadScene(LevelScenes.SceneName(n));
        Assert.Null(LevelScenes.lastError);
        host.StepSeconds(1f);
        var manager = GameManager.Instance;
        var gui = GUIManager.existing!;
        var level = GameObject.FindFirstObjectByType<LevelDefinition>()!;
        var solution = level.data!.solution!;
        manager.commandList = new SandboxScene.FixedProgram(ProgramText.Parse(solution));
        manager.ExecuteCommands();

        var firstSeen = new Dictionary<PirateCode.Game.Loot, float>();
        var camera = GameManager.gameCamera!.cachedCamera!;
        var score = (ScorePanel)gui.scorePanel!;
        var frames = 0;
        while (!score.Shown && frames++ < 60 * 90)
        {
            host.Step();
            if (frames % 6 != 0) continue;
            foreach (var loot in GameObject.FindObjectsByType<PirateCode.Game.Loot>())
            {
                if (!firstSeen.TryGetValue(loot, out var seen)) firstSeen[loot] = seen = Time.time;
                if (Time.time - seen < TAP_AFTER || loot.isPickedUp) continue;
                var p = camera.WorldToScreenPoint(loot.transform.position);
                var at = new Vector2(p.X, p.Y);
                if (p.Z <= 0f || at.X < 0f || at.Y < 0f || at.X > host.screenSize.X || at.Y > host.screenSize.Y) continue;
                // A touch there reaches the item's own area, or no control (the compass then picks up what lies under it).
                var hit = UICamera.Raycast(at);
                var reaches = hit == null || hit == gui.compass!.gameObject || hit!.GetComponent<UIButton>() is { } b && b.eventReceiver == loot.gameObject;
                if (!reaches) continue;
                host.Tap(at);
                break;
            }
        }
        Assert.True(score.Shown, $"level {n}: the score panel did not come after \"{solution}\"");
        host.Step();
        var left = GameObject.FindObjectsByType<PirateCode.Game.Loot>().Select(l => $"{l.name} at {l.transform.position}").ToList();
        Assert.True(score.achievementsMet.SequenceEqual([0, 1, 2]),
            $"level {n}: stars {string.Join(",", score.achievementsMet)} in {GameManager.gameplayTime:0.0} s; loot left: {string.Join("; ", left)}");
        Assert.True(firstSeen.Count > 0, $"level {n} pays no loot");
    }
}
