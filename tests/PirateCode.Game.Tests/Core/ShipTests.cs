/*
 * Drives one ship in a headless level and checks how its state machine carries out commands:
 * timing, heading, bounces, the goal sequence, sailing and reset. Most tests hand a command
 * straight to the ship, then step the host until a state name or flag shows the moment to inspect.
 * The play button's path through the manager is used where the question is whether a run may start
 * at all. Time moves only when the host steps, at 60 frames a second, so durations can be checked
 * as frame counts.
 */
using System.Numerics;
using PirateCode.Engine;
using Xunit;
using static PirateCode.Game.ECommandType;
using static PirateCode.Game.Tests.Core.LevelFixture;

namespace PirateCode.Game.Tests.Core;

public class ShipTests
{
    /// <summary>Frames from giving the command until the ship reports it done.</summary>
    private static int FramesToComplete(LevelFixture level, Command command)
    {
        // The loop below relies on this call clearing commandExecuted when the motion needs time.
        // A command done at once leaves the flag set, the loop is skipped and the count is 0, as
        // for Jump.
        level.ship.ExecuteCommand(command);
        var frames = 0;
        // The cap of 1000 frames turns a command that does not finish into a count far outside the
        // expected range instead of a hanging test.
        while (!level.ship.commandExecuted && frames < 1000)
        {
            level.host.Step();
            frames++;
        }
        return frames;
    }

    [Theory]
    [InlineData(Forward, 30, 60)]      // 30 units at 30 units/s: 1 s
    [InlineData(TurnRight, 90, 45)]    // 90° at 120°/s: 0.75 s
    [InlineData(Fire, 20, 60)]         // 20 units at 20 units/s: 1 s
    [InlineData(Jump, 5, 0)]           // at once
    public void CommandsTakeTheirDistanceOverTheirSpeed(ECommandType type, int value, int frames)
    {
        using var level = new LevelFixture();
        // The expected frames are value / speed * 60: a turn of 90° at 120°/s takes 0.75 s, which
        // is 45 frames, so 45 to 47 pass.
        var taken = FramesToComplete(level, C(type, value));
        // One frame for the switch to "Idle" (the machine's next frame step) after the motion ends.
        Assert.InRange(taken, frames, frames + 2);
    }

    [Fact]
    public void TurnLeftGoesNegativeAndShowsAs270()
    {
        using var level = new LevelFixture();
        FramesToComplete(level, C(TurnLeft, 90));
        // Euler angles are read back in the range 0 to 360, so a heading of -90 shows as 270. The
        // forward vector, checked next, confirms that the bow points along -x.
        Assert.Equal(270f, level.ship.transform.eulerAngles.Y, 2);
        Assert.Equal(-1f, level.ship.transform.forward.X, 3);
    }

    [Fact]
    public void ANegativeDistanceSailsBackwardsAndStillBouncesOffAWall()
    {
        using var level = new LevelFixture();
        level.Wall(new Vector3(0, 0, -3));
        FramesToComplete(level, C(Forward, -10));
        level.host.StepSeconds(0.5f);
        // Without the bounce the ship would end at z = -10. Staying above -3 means that it was
        // stopped on the near side of the wall and pushed back from it.
        Assert.True(level.ship.transform.position.Z > -3f, $"{level.ship.transform.position}");
    }

    [Fact]
    public void AWallMidForwardBouncesOnceWithAHitMarker()
    {
        using var level = new LevelFixture();
        // 4410 samples at 44100 Hz last a tenth of a second, about six frames. The checks on the
        // sound therefore come before any further step, or it could have run out.
        level.ship.boucneSfx = AudioClip.Create("boing", new float[4410], 1, 44100);
        level.Wall(new Vector3(0, 0, 5));
        level.ship.ExecuteCommand(C(Forward, 30));
        Assert.True(level.host.StepUntil(() => level.ship.currentStateName == "Bounce", 120));
        // Taken in the first frame seen in "Bounce", before the ship backs off. The marker's
        // height is compared with this value, half a unit above the ship.
        var contactAt = level.ship.transform.position;
        var hit = GameObject.Find("Hit(Clone)");
        Assert.NotNull(hit);
        Assert.Equal(contactAt.Y + 0.5f, hit!.transform.position.Y, 3);
        var source = level.ship.GetComponent<AudioSource>();
        Assert.NotNull(source);
        Assert.Equal("boing", source!.clip?.name);
        Assert.True(source.isPlaying);
        level.host.StepSeconds(0.5f);
        Assert.Equal("Idle", level.ship.currentStateName);
    }

    [Fact]
    public void ReachingTheGoalStartsItsMusicAndEndsTheLevelAboutSevenSecondsLater()
    {
        using var level = new LevelFixture();
        var goal = level.Wall(new Vector3(0, 0, 4), "Goal");
        level.ship.ExecuteCommand(C(Forward, 30));
        Assert.True(level.host.StepUntil(() => level.ship.currentStateName == "Goal Found", 120));
        level.host.Step();
        Assert.Equal(GameSounds.Music(EMusic.GoalFound).name, AudioManager.Instance.muiscSource!.clip?.name);
        Assert.True(AudioManager.Instance.muiscSource.isPlaying);
        // The clock is read one step after the contact was seen. That frame of about 0.017 s
        // disappears in the comparison below, which rounds to one decimal: 9.1 s.
        var contact = Time.time;
        Assert.True(level.host.StepUntil(() => GameManager.levelCompleted, 60 * 20));
        // The goal sequence takes 7.1 s to call the level's end, which shows the score 2 s later.
        Assert.Equal(7.1f + 2f, Time.time - contact, 1);
        var p = level.camera.polarPosition;
        Assert.Equal((3f, 15f, 0f), (p.distance, p.height, p.angle));
        Assert.Equal("Camera Target", level.camera.targetTransform?.name);
        Assert.False(GameCamera.topviewTargetEnabled);
        _ = goal;
    }

    /// <summary>The goal's circle is centred between the ship and the level's goal, not whatever else carries its tag.</summary>
    [Fact]
    public void TheGoalCameraCirclesTheMidpointOfTheShipAndTheGoal()
    {
        using var level = new LevelFixture();
        // A sign tagged "Goal" made before the goal, far off and out of the ship's way.
        new GameObject("Goal Sign") { tag = "Goal" }.transform.position = new Vector3(40f, 0f, -40f);
        var goal = level.Wall(new Vector3(0, 0, 6), "Goal");
        // With both counts at zero the goal throws out no loot. The Goal component is what sets
        // this object apart from the sign, which merely shares its tag.
        goal.AddComponent<Goal>(g => { g.gemSpawnCount = 0; g.coinSpawnCount = 0; });
        level.ship.ExecuteCommand(C(Forward, 30));
        Assert.True(level.host.StepUntil(() => level.ship.currentStateName == "Goal Found", 120));
        level.host.Step();

        var target = level.camera.targetTransform;
        Assert.Equal("Camera Target", target?.name);
        // Had the sign been taken for the goal, the midpoint would lie near x = 20 instead of x =
        // 0, far beyond the 0.3 allowed below.
        var expected = (level.ship.transform.position + goal.transform.position) * 0.5f;
        Assert.True(Vector3.Distance(expected, target!.position) < 0.3f, $"circles {target.position}, not {expected}");
    }

    /// <summary>
    /// "Sail" (the main menu's ship): foam on, a steady circle of 10 degrees and 5 units a second,
    /// so it is across the circle after 18 s and back where it began, facing as it began, after 36 s.
    /// </summary>
    [Fact]
    public void SailingGoesRoundACircleWithItsFoamOn()
    {
        using var level = new LevelFixture();
        var foam = new GameObject("Foam").AddComponent<ParticleEmitter>();
        level.ship.foamParticles = foam;
        level.ship.SetState("Idle");
        // Foam is switched off by hand and seen to stay off for a frame in "Idle", so that the
        // later check can credit "Sail" with turning it on.
        foam.Stop();
        level.host.Step();
        Assert.False(foam.isPlaying);
        level.ship.SetState("Sail");
        level.host.Step();
        Assert.True(foam.isPlaying);
        var start = level.ship.transform.position;
        // Radius is speed over turning rate in radians: 5 / 0.1745 is about 28.6. Half a turn
        // later the ship is one diameter away, about 57.3, compared after rounding to whole units
        // because the circle is sailed in small steps.
        var radius = 5f / (10f * MathF.PI / 180f);

        level.host.StepSeconds(18f);
        Assert.Equal(2f * radius, Vector3.Distance(start, level.ship.transform.position), 0);
        Assert.Equal(0f, level.ship.transform.position.Y, 3);
        level.host.StepSeconds(18f);
        Assert.True(Vector3.Distance(start, level.ship.transform.position) < 0.5f, $"ended at {level.ship.transform.position}");
        // A dot product above 0.999 allows a heading error of about 2.5 degrees from +z.
        Assert.True(Vector3.Dot(level.ship.transform.forward, Vector3.UnitZ) > 0.999f);
        Assert.Equal("Sail", level.ship.currentStateName);
    }

    [Fact]
    public void PlayDuringTheGoalCameraStartsNoRun()
    {
        using var level = new LevelFixture();
        level.Wall(new Vector3(0, 0, 4), "Goal");
        level.ship.ExecuteCommand(C(Forward, 30));
        Assert.True(level.host.StepUntil(() => level.ship.currentStateName == "Goal Found", 120));
        level.program.program = [C(Forward, 5)];
        level.manager.ExecuteCommands();
        // Five frames give a wrongly accepted run time to show itself, either in executingCommands
        // or in the program's reports.
        level.host.Step(5);
        Assert.False(GameManager.executingCommands);
        Assert.Empty(level.program.reports);
    }

    [Fact]
    public void StoppingDuringAShotLeavesNoBallHanging()
    {
        using var level = new LevelFixture();
        level.ship.ExecuteCommand(C(Fire, 20));
        // A shot of 20 units takes 1 s, so after 0.3 s the ball is still in flight. The 3.5 s
        // after the reset go well beyond the flight's normal end.
        level.host.StepSeconds(0.3f);
        level.ship.Reset();
        level.host.StepSeconds(3.5f);
        Assert.Null(GameObject.Find("Cannon Ball(Clone)"));
    }
}
