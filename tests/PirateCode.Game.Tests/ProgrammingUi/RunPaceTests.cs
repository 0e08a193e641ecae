using System.Numerics;
using PirateCode.Engine;
using static PirateCode.Game.ECommandType;

namespace PirateCode.Game.Tests.ProgrammingUi;

public sealed class RunPaceTests
{
    /// <summary>Real seconds (frames of the headless host) the ship spends in its Forward state.</summary>
    private static float RealSecondsSailing(HudFixture level, out float gameSeconds)
    {
        Assert.True(level.host.StepUntil(() => level.ship.currentStateName == "Forward", 600), "the ship never sailed");
        var clock = GameManager.gameplayTime;
        var frames = 0;
        while (level.ship.currentStateName == "Forward" && frames < 6000)
        {
            level.host.Step();
            frames++;
        }
        gameSeconds = GameManager.gameplayTime - clock;
        return frames * level.host.frameTime;
    }

    [Theory]
    [InlineData(ERunSpeed.Slow, 2f)]
    [InlineData(ERunSpeed.Normal, 1f)]
    [InlineData(ERunSpeed.Fast, 0.5f)]
    public void Forward30TakesItsGameSecondOverTheRealTimeOfTheSpeed(ERunSpeed speed, float realSeconds)
    {
        using var level = new HudFixture();
        GameManager.runSpeed = speed;
        level.Add(Forward, 30);
        level.manager.MarkPlayStart();
        level.gui.ExecuteCommands();
        level.host.Step();
        Assert.Equal(GameManager.SpeedFactor(speed), Time.timeScale);
        var sailed = RealSecondsSailing(level, out var gameSeconds);
        Assert.InRange(sailed, realSeconds - 0.05f, realSeconds + 0.05f);
        // The clock (and so the time grade) counts game time: the sailing is one second of it at every speed.
        Assert.InRange(gameSeconds, 0.97f, 1.03f);
        Assert.True(level.host.StepUntil(() => !GameManager.executingCommands, 1200));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal((int)speed, Settings.GetInt(GameManager.RUN_SPEED_KEY, -1));
    }

    [Fact]
    public void PauseContinueStopAndRestartRestoreTheTimeScale()
    {
        using var level = new HudFixture();
        GameManager.runSpeed = ERunSpeed.Fast;
        level.Add(Forward, 30);
        level.gui.ExecuteCommands();
        level.host.Step(30);
        Assert.Equal(2f, Time.timeScale);
        level.gui.Pause();
        Assert.Equal(0f, Time.timeScale);
        level.gui.Continue();
        Assert.Equal(2f, Time.timeScale);
        // The speed changed during a run applies at once; pause holds it off.
        level.gui.CycleRunSpeed();
        Assert.Equal(ERunSpeed.Slow, GameManager.runSpeed);
        Assert.Equal(0.5f, Time.timeScale);
        level.gui.Pause();
        level.gui.CycleRunSpeed();
        Assert.Equal(0f, Time.timeScale);
        level.gui.Continue();
        Assert.Equal(1f, Time.timeScale); // normal
        GameManager.Stop(true);
        Assert.Equal(1f, Time.timeScale);
        // With no run, continue is plain time.
        level.gui.Pause();
        level.gui.Continue();
        Assert.Equal(1f, Time.timeScale);
        // A stored speed of another kind or out of range reads as normal.
        Settings.SetInt(GameManager.RUN_SPEED_KEY, 9);
        Assert.Equal(ERunSpeed.Normal, GameManager.runSpeed);
        Settings.SetFloat(GameManager.RUN_SPEED_KEY, 2f);
        Assert.Equal(ERunSpeed.Normal, GameManager.runSpeed);
    }

    [Fact]
    public void AStepRunsOneCommandAndHoldsWithTheNextCardMarkedAndTheClockStill()
    {
        using var level = new HudFixture();
        var first = level.Add(Forward, 3);
        var repeat = level.Add(Repeat, 2, range: 1);
        var turn = level.Add(TurnLeft, 90);
        level.manager.MarkPlayStart();

        level.gui.StepCommands();
        Assert.True(level.host.StepUntil(() => level.manager.isHolding, 600));
        // The first command ran; the run holds before the Repeat's first pass, its card marked.
        Assert.True(first.command.value == 3 && level.ship.transform.position.Z > 2.9f);
        Assert.Same(turn, level.list.stepMarkedWidget);
        Assert.True(turn.isStepMarked);
        Assert.Single(level.reports, r => r.Contains("Forward  3", StringComparison.Ordinal));

        var clock = GameManager.gameplayTime;
        level.host.StepSeconds(3f);
        Assert.True(level.manager.isHolding);
        Assert.InRange(GameManager.gameplayTime - clock, -0.02f, 0.02f);

        // Each press lets one command go: the Repeat's first pass, then its second.
        level.gui.StepCommands();
        Assert.True(level.host.StepUntil(() => level.ship.currentStateName == "Turn", 120));
        Assert.False(turn.isStepMarked);
        Assert.True(level.host.StepUntil(() => level.manager.isHolding, 600));
        Assert.True(turn.isStepMarked);

        // Play during a hold: the rest runs by itself, with no more holds, to the run's end.
        level.gui.ExecuteCommands();
        Assert.True(level.host.StepUntil(() => !GameManager.executingCommands, 600));
        Assert.False(turn.isStepMarked);
        Assert.Single(level.reports, r => r.Contains("Forward  3", StringComparison.Ordinal));
        _ = repeat;
    }

    [Fact]
    public void StopDuringAHoldEndsTheRunAsUsual()
    {
        using var level = new HudFixture();
        level.Add(Forward, 3);
        var second = level.Add(Forward, 4);
        level.gui.StepCommands();
        Assert.True(level.host.StepUntil(() => level.manager.isHolding, 600));
        Assert.True(second.isStepMarked);
        level.gui.Stop();
        Assert.False(GameManager.executingCommands);
        Assert.False(level.manager.isHolding);
        Assert.False(second.isStepMarked);
        Assert.Equal(1f, Time.timeScale);
        // The level resets 0.5 s later, as after any stop.
        level.host.StepSeconds(0.6f);
        Assert.Equal(Vector3.Zero, level.ship.transform.position);
        // A new step press starts a fresh run with its own report.
        level.gui.StepCommands();
        Assert.True(level.host.StepUntil(() => level.manager.isHolding, 600));
        Assert.Equal(2, level.reports.Count(r => r.Contains("Forward  3", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheFirstStepAwayFromTheStartResetsTheLevelLikeAnyRun()
    {
        using var level = new HudFixture();
        level.Add(Forward, 3);
        level.Add(Forward, 4);
        level.ship.transform.position = new Vector3(0f, 0f, 5f);
        level.gui.StepCommands();
        Assert.True(level.host.StepUntil(() => level.manager.isHolding, 600));
        // The flash and reset came first: the first command sailed 3 from the start, not from where the ship was.
        Assert.InRange(level.ship.transform.position.Z, 2.95f, 3.05f);
        Assert.Single(level.reports, r => r.Contains("Forward  3", StringComparison.Ordinal));
    }
}
