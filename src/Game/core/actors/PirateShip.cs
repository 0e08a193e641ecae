/*
 * Gives the player's actor two bodies. The ship answers the base's SetEffectsEnabled calls by
 * starting or stopping its emitters, skipping those not set. The pirate adds clips to states the
 * base has built, and the state machine plays one on entering such a state.
 */
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>The ship: its foam and spray run while it moves.</summary>
public class PirateShip : Player
{
    public ParticleEmitter? foamParticles;
    public ParticleEmitter? leftWaterDropParticles;
    public ParticleEmitter? rightWaterDropParticles;

    public override void SetEffectsEnabled(bool enabled)
    {
        SetEmission(foamParticles, enabled);
        SetEmission(leftWaterDropParticles, enabled);
        SetEmission(rightWaterDropParticles, enabled);
    }

    private static void SetEmission(ParticleEmitter? p, bool on)
    {
        if (p == null) return;
        if (on) p!.Play();
        else p!.Stop();
    }
}

/// <summary>The pirate on foot: its states play character clips.</summary>
public class Pirate : Player
{
    public override void SetupStates()
    {
        // The base must run first: it creates the states, and looking up a missing name in the
        // dictionary throws.
        base.SetupStates();
        var idle = States["Idle"];
        // Random draws from a shuffle bag, so three entries play all three clips once.
        idle.animationSelectionMode = EAnimationSelectionMode.Random;
        idle.AssignAnimation(new AnimationInfo("idle", 1f, 0.1f));
        idle.AssignAnimation(new AnimationInfo("idle2", 1f, 0.1f));
        idle.AssignAnimation(new AnimationInfo("idle3", 1f, 0.1f));
        States["Forward"].AssignAnimation(new AnimationInfo("run", 2f, 0.1f));
        States["Turn"].AssignAnimation(new AnimationInfo("walk", 3f, 0.1f));
        States["Goal Found"].AssignAnimation(new AnimationInfo("victory", 2f, 0.3f));
    }
}
