/*
 * Drives ParticleEmitter in simulated time: each test opens a HeadlessHost with a fixed frame
 * length, attaches a configured emitter through MakeEmitter and advances it with Step. Elapsed
 * time is therefore steps times frameTime, and the expected particle counts follow from that
 * product. The host is opened before the emitter in each test.
 */
using System.Numerics;

namespace PirateCode.Engine.Tests.Rendering;

public class ParticleEmitterTests
{
    private static ParticleEmitter MakeEmitter(Action<ParticleEmitter> configure)
        => new GameObject("Sparks").AddComponent(configure);

    [Fact]
    public void SteadyEmissionReachesRateTimesLifetime()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var e = MakeEmitter(p => { p.emissionRate = 20f; p.lifetime = 1f; p.maxParticles = 1000; });

        host.Step(10); // 0.5 s
        // 0.5 s at 20 per second gives 10, and none has reached its 1 s lifetime yet.
        Assert.Equal(10, e.particleCount);
        host.Step(30); // 2 s: the first ones have died, 20 per second live one second
        Assert.InRange(e.particleCount, 19, 21);
    }

    [Fact]
    public void BurstThenStopDrainsAndCapIsHeld()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var e = MakeEmitter(p => { p.emissionRate = 0f; p.burstCount = 50; p.maxParticles = 30; p.lifetime = 0.5f; });

        Assert.True(e.isPlaying);
        // The burst is there before the first Step, cut from 50 to the cap of 30.
        Assert.Equal(30, e.particleCount);

        e.Stop();
        // Stopping ends emission only; living particles keep isAlive true until 0.6 s of steps
        // outlast their 0.5 s lifetime.
        Assert.True(e.isAlive);
        host.Step(6);
        Assert.Equal(0, e.particleCount);
        Assert.False(e.isAlive);
    }

    [Fact]
    public void DurationEndsPlayingAndNothingPlaysWithoutPlayOnAwake()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var timed = MakeEmitter(p => { p.duration = 1f; p.emissionRate = 10f; });
        var idle = MakeEmitter(p => p.playOnAwake = false);

        // 1.1 s, one step beyond the duration, so rounding in the summed 0.1 s frames cannot
        // decide the result.
        host.Step(11);
        Assert.False(timed.isPlaying);
        Assert.False(idle.isPlaying);
        Assert.Equal(0, idle.particleCount);

        idle.Play();
        host.Step(5);
        Assert.True(idle.particleCount > 0);
    }

    [Fact]
    public void GravityPullsAndColourFadesOverLife()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var e = MakeEmitter(p =>
        {
            p.emissionRate = 0f;
            p.burstCount = 1;
            p.startSpeed = 0f;
            p.lifetime = 2f;
            p.gravity = new Vector3(0f, -10f, 0f);
            p.startColor = new Color(1f, 0.5f, 0f, 1f);
        });

        host.Step(10); // 1 s
        var p = e.Particles[0];
        // Free fall for 1 s at 10 gives about -5; the looser -4 leaves room for frame-by-frame
        // integration.
        Assert.True(p.position.Y < -4f, $"fell to {p.position.Y}");
        var c = e.ColorOf(p);
        // Half of the 2 s life is over, so alpha has halved, while green still has its starting
        // 0.5.
        Assert.Equal(0.5f, c.a, 1e-3f);
        Assert.Equal(0.5f, c.g, 1e-3f);
    }

    [Fact]
    public void LocalSpaceParticlesMoveWithTheEmitter()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var e = MakeEmitter(p => { p.worldSpace = false; p.emissionRate = 0f; p.burstCount = 1; p.startSpeed = 0f; });
        e.transform.position = new Vector3(5f, 0f, 0f);
        host.Step();

        Assert.Equal(Vector3.Zero, e.Particles[0].position);
    }
}
