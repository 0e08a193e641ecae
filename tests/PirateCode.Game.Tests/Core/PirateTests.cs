/*
 * Checks that the pirate's clips follow its commands: an idle clip at rest, run for Forward and
 * walk for a turn.
 */
using PirateCode.Engine;
using Xunit;

namespace PirateCode.Game.Tests.Core;

public class PirateTests
{
    [Fact]
    public void ThePirateOnFootPlaysItsClipsAsItsStatesChange()
    {
        using var host = new HeadlessHost();
        var pirate = PlayerPrefabs.CreatePirate();
        var anim = pirate.GetComponent<Animation>()!;
        host.Step(2);
        // Any of the three idle clips may be the one playing, so the test accepts each.
        Assert.Contains(new[] { "idle", "idle2", "idle3" }, n => anim.IsPlaying(n));

        pirate.ExecuteCommand(new Command(ECommandType.Forward, 3));
        host.Step(2);
        Assert.True(anim.IsPlaying("run"));
        Assert.Equal(2f, anim["run"]!.speed);
        var leg = pirate.transform.Find("Left Leg")!;
        // The pose is taken while the clip already plays, so a later difference must come from the
        // animation moving the leg.
        var before = leg.localEulerAngles;
        host.Step(6);
        Assert.NotEqual(before, leg.localEulerAngles); // the legs really swing

        Assert.True(host.StepUntil(() => pirate.commandExecuted, 120));
        pirate.ExecuteCommand(new Command(ECommandType.TurnLeft, 90));
        host.Step(2);
        Assert.True(anim.IsPlaying("walk"));
        Assert.Equal(6, anim.GetClipCount());
    }
}
