/*
 * Runs whole programs through the game manager and checks which cards light up, which HUD calls
 * are made and what text is reported. Most tests go through LevelFixture.Run; those that act in
 * the middle of a run call ExecuteCommands themselves and step the host by hand. The rest covers
 * how a run ends or is refused: an empty program, a second press, a wall, the stop button and the
 * level's end.
 */
using System.Numerics;
using PirateCode.Engine;
using Xunit;
using static PirateCode.Game.ECommandType;
using static PirateCode.Game.Tests.Core.LevelFixture;

namespace PirateCode.Game.Tests.Core;

public class ProgramRunTests
{
    /// <summary>
    /// Each row holds a name, the cards, the highlights expected and the report. A Repeat's value
    /// is its count and its range the number of cards after it that form its block. A range is cut
    /// at the end of the enclosing block: in the row with Repeat 2 over two cards, the inner range
    /// of 3 shrinks to Forward alone, which runs 2 × 2 = 4 times before TurnLeft and Jump run once.
    /// The report puts brackets round an outer block only; a nested Repeat is printed like a plain
    /// card.
    /// </summary>
    public static TheoryData<string, Command[], string[], string> Programs => new()
    {
        {
            "repeat block in the middle",
            [C(Forward, 3), C(Repeat, 4, 2), C(TurnLeft, 90), C(Forward, 2), C(Fire, 5)],
            ["Forward 3", .. Enumerable.Repeat(new[] { "TurnLeft 90", "Forward 2" }, 4).SelectMany(x => x), "Fire 5"],
            " Forward  3 ,Repeat 4 ( TurnLeft  90 , Forward  2 ,) Fire  5 ,"
        },
        { "repeat of one card", [C(Repeat, 3, 1), C(Forward, 2)], ["Forward 2", "Forward 2", "Forward 2"], "Repeat 3 ( Forward  2 ,)" },
        { "repeat of zero skips its block", [C(Repeat, 0, 2), C(TurnLeft, 90), C(Forward, 1), C(Fire, 5)], ["Fire 5"], "Repeat 0 ( TurnLeft  90 , Forward  1 ,) Fire  5 ," },
        { "repeat without a block is one command", [C(Repeat, 2)], ["Repeat 2"], " Repeat  2 ," },
        {
            "nested blocks",
            [C(Repeat, 2, 3), C(TurnRight, 90), C(Repeat, 2, 1), C(Forward, 1)],
            ["TurnRight 90", "Forward 1", "Forward 1", "TurnRight 90", "Forward 1", "Forward 1"],
            "Repeat 2 ( TurnRight  90 , Repeat  2 , Forward  1 ,)"
        },
        { "a range past the end of the program", [C(Forward, 1), C(Repeat, 2, 5), C(TurnRight, 90)], ["Forward 1", "TurnRight 90", "TurnRight 90"], " Forward  1 ,Repeat 2 ( TurnRight  90 ,)" },
        {
            "a nested range past the end of its block",
            [C(Repeat, 2, 2), C(Repeat, 2, 3), C(Forward, 1), C(TurnLeft, 10), C(Jump, 0)],
            ["Forward 1", "Forward 1", "Forward 1", "Forward 1", "TurnLeft 10", "Jump 0"],
            "Repeat 2 ( Repeat  2 , Forward  1 ,) TurnLeft  10 , Jump  0 ,"
        },
        { "an attack card completes at once", [C(Attack, 0), C(Forward, 1)], ["Attack 0", "Forward 1"], " Attack  0 , Forward  1 ," },
        { "zero angle and zero distance", [C(TurnLeft, 0), C(Forward, 0), C(Fire, 0)], ["TurnLeft 0", "Forward 0", "Fire 0"], " TurnLeft  0 , Forward  0 , Fire  0 ," },
    };

    [Theory]
    [MemberData(nameof(Programs))]
    public void AProgramRunsItsCommandsInOrderAndReportsItsText(string name, Command[] program, string[] expected, string report)
    {
        using var level = new LevelFixture();
        level.Run(program);
        // Compared by hand rather than with Equal so that a failure names the row and lists the
        // cards that lit up.
        Assert.True(expected.SequenceEqual(level.program.highlighted), $"{name}: {string.Join(", ", level.program.highlighted)}");
        Assert.Equal([report], level.program.reports);
        Assert.Equal(["HideCommandList", "ShowStopButton", "HideStopButton"], level.program.hudCalls);
        Assert.True(level.program.clears >= 1);
    }

    [Fact]
    public void AnEmptyProgramShowsHidesAndReportsNothing()
    {
        using var level = new LevelFixture();
        // With no cards the run is over within a frame, before any HUD call or report.
        Assert.True(level.Run() <= 1);
        Assert.Empty(level.program.hudCalls);
        Assert.Empty(level.program.reports);
    }

    [Fact]
    public void ARepeatWithAHugeCountOverAnEmptyOrInstantBlockStaysStoppable()
    {
        using var level = new LevelFixture();
        // The Repeat is the last card, so its range of 5 is cut to zero cards and two billion
        // empty rounds must not take up frames.
        var frames = level.Run(C(Forward, 1), C(Repeat, 2_000_000_000, 5)); // block cut to nothing
        Assert.True(frames < 200);

        // Jump completes at once, so the loop has to give control back between rounds; otherwise
        // Step would not return and Stop could not be called.
        level.program.program = [C(Repeat, 2_000_000_000, 1), C(Jump, 0)];
        level.manager.ExecuteCommands();
        level.host.Step(120);
        Assert.True(GameManager.executingCommands);
        GameManager.Stop(false);
        Assert.False(GameManager.executingCommands);
    }

    [Fact]
    public void ASecondPressDuringARunIsIgnored()
    {
        using var level = new LevelFixture();
        level.program.program = [C(Forward, 30)];
        level.manager.ExecuteCommands();
        // Forward 30 takes about a second, so after 30 frames the second press falls in the middle
        // of the run.
        level.host.Step(30);
        level.manager.ExecuteCommands();
        Assert.True(level.host.StepUntil(() => !GameManager.executingCommands, 600));
        Assert.Single(level.program.reports);
        Assert.Single(level.program.highlighted);
    }

    [Fact]
    public void PlayAwayFromTheStartFlashesResetsThenRuns()
    {
        using var level = new LevelFixture();
        // This first run leaves the ship at z = 6, so the next press finds it away from the start
        // pose.
        level.Run(C(Forward, 6));
        Assert.Equal(6f, level.ship.transform.position.Z, 3);
        level.program.program = [C(TurnRight, 90)];
        level.manager.ExecuteCommands();
        level.host.Step(5);
        Assert.True(level.camera.fade > 0f);                 // the white flash has begun
        Assert.Equal(Color.white, level.camera.fadeColor);
        level.host.StepSeconds(0.5f);
        // A turn does not move the ship, so the zero position can only come from the reset.
        Assert.Equal(Vector3.Zero, level.ship.transform.position);
        Assert.True(level.host.StepUntil(() => !GameManager.executingCommands, 600));
        Assert.Equal(90f, level.ship.transform.eulerAngles.Y, 2);
    }

    [Fact]
    public void AWallHitStopsTheRunWithoutAReset()
    {
        using var level = new LevelFixture();
        level.Wall(new Vector3(0, 0, 10));
        // The first card ends at z = 5, short of the wall; the second runs into it, so the last
        // two cards must never light up.
        level.program.program = [C(Forward, 5), C(Forward, 30), C(TurnRight, 90), C(Fire, 5)];
        level.manager.ExecuteCommands();
        Assert.True(level.host.StepUntil(() => !GameManager.executingCommands, 600));
        Assert.Equal(["Forward 5", "Forward 30"], level.program.highlighted);
        Assert.Equal(["HideCommandList", "ShowStopButton", "HideStopButton"], level.program.hudCalls);
        // Gives the bounce time to finish, and gives an unwanted reset time to show itself.
        level.host.StepSeconds(1f);
        var z = level.ship.transform.position.Z;
        // Contact comes at about 9.25, and one unit back from there is about 8.25; the range
        // leaves room for the distance covered in a frame.
        Assert.InRange(z, 8.0f, 9.4f);           // bounced one unit back from the wall
        Assert.Equal(0f, level.camera.fade);                // no flash: no reset either
        Assert.Equal("Idle", level.ship.currentStateName);
    }

    [Fact]
    public void TheStopButtonEndsTheRunFlashesAndResetsHalfASecondLater()
    {
        using var level = new LevelFixture();
        level.program.program = [C(Forward, 30), C(TurnLeft, 90)];
        level.manager.ExecuteCommands();
        level.host.StepSeconds(1.5f);
        GameManager.Stop(true);
        Assert.False(GameManager.executingCommands);
        level.host.StepSeconds(0.4f);
        Assert.True(level.camera.fade > 0f);
        // The checks at 0.4 s and just past 0.6 s enclose the reset: the ship is still out at the
        // first and back at the second.
        Assert.NotEqual(Vector3.Zero, level.ship.transform.position);
        level.host.StepSeconds(0.2f);
        level.host.Step();
        Assert.Equal(Vector3.Zero, level.ship.transform.position);
        // TurnLeft never lit up, so stopping dropped the rest of the program.
        Assert.Equal(["Forward 30"], level.program.highlighted);
    }

    [Fact]
    public void StopLeavesTheLevelsEndRunning()
    {
        using var level = new LevelFixture();
        level.manager.GameEnd();
        // Stop comes 0.5 s into the ending. The score is due 2 s after GameEnd, so the 2.5 s in
        // total are enough if Stop left the sequence alone.
        level.host.StepSeconds(0.5f);
        GameManager.Stop(false);
        level.host.StepSeconds(2f);
        Assert.True(GameManager.levelCompleted);
    }
}
