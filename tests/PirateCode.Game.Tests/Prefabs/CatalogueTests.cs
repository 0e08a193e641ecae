/*
 * Checks the default template catalogue as a player would meet it: copies are made through
 * TemplateManager.GetInstance, the host is stepped through game time, and the tests look at what
 * is left. Effects must remove themselves on time, items and the fire must stay, and a cannon ball
 * must outlive its hit for a while. The managers are created before the first copy, since
 * GetInstance works through the current TemplateManager.
 */
using PirateCode.Engine;

namespace PirateCode.Game.Tests.Prefabs;

public class CatalogueTests
{
    /// <summary>
    /// Indexed by the numeric value of ETemplates, so the order here has to follow the enum; moving
    /// a name makes the catalogue test fail.
    /// </summary>
    private static readonly string[] names =
    [
        "Cannon Ball", "Water Splash", "Explosion", "Fire", "Energy Progress Bar", "Enemy Death", "Sinking Waves",
        "Sinking Foam", "Gem", "UI Invisible Button", "UI Points Label", "Pickup Skull", "Hit", "Small Gem",
        "Point Of Interest", "Coin", "Enemy Cannon Ball",
    ];

    [Fact]
    public void CatalogueHoldsSeventeenTemplatesInOrderEachMadeWithoutErrors()
    {
        using var host = new HeadlessHost();
        AudioManager.CreateDefault();
        var manager = TemplateManager.CreateDefault();

        Assert.Equal(17, manager.templates.Length);
        // Comparing with the enum as well catches an entry added there without a template, which
        // the fixed 17 alone would miss.
        Assert.Equal(Enum.GetValues<ETemplates>().Length, manager.templates.Length);
        foreach (var entry in Enum.GetValues<ETemplates>())
        {
            Assert.Equal(names[(int)entry], manager.templates[(int)entry]!.name);
            var copy = TemplateManager.GetInstance(entry);
            Assert.NotNull(copy);
            Assert.Equal(names[(int)entry] + "(Clone)", copy.name);
        }
        // A few frames let the copies run their first updates, so that problems which show up
        // after creation reach the log too.
        host.Step(5);
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(ETemplates.WaterSplash, 2f)]
    [InlineData(ETemplates.Explosion, 2f)]
    [InlineData(ETemplates.EnemyDeath, 5f)]
    [InlineData(ETemplates.SiningkWaves, 3f)]
    [InlineData(ETemplates.SinkingFoam, 4f)]
    [InlineData(ETemplates.PickupSkull, 1.5f)]
    [InlineData(ETemplates.Hit, 0.25f)]   // it grows for a quarter of a second, then goes
    public void EffectCopiesRemoveThemselvesAfterTheirEffect(ETemplates entry, float lifetime)
    {
        using var host = new HeadlessHost();
        AudioManager.CreateDefault();
        TemplateManager.CreateDefault();

        var copy = TemplateManager.GetInstance(entry)!;
        // Collected while the copy is alive, because its children can no longer be looked up
        // through it once it is destroyed.
        var emitters = copy.GetComponentsInChildren<ParticleEmitter>();
        // The two steps bracket the lifetime: an effect of 2 s must still be there at 1.9 s and be
        // gone by 2.1 s.
        host.StepSeconds(lifetime - 0.1f);
        Assert.True(copy != null, $"{entry} went away early");
        host.StepSeconds(0.2f);

        // The variable still refers to the object; the engine's == reports a destroyed object as
        // equal to null. Assert.Null would look at the reference instead and fail.
        Assert.True(copy == null, $"{entry} is still there after {lifetime} s");
        Assert.All(emitters, e => Assert.True(e == null));
    }

    [Theory]
    [InlineData(ETemplates.Fire)]
    [InlineData(ETemplates.Gem)]
    [InlineData(ETemplates.SmallGem)]
    [InlineData(ETemplates.Coin)]
    [InlineData(ETemplates.PointOfInterest)]
    public void ItemsAndTheFireStayUntilSomethingRemovesThem(ETemplates entry)
    {
        using var host = new HeadlessHost();
        AudioManager.CreateDefault();
        TemplateManager.CreateDefault();

        var copy = TemplateManager.GetInstance(entry)!;
        // Ten seconds is twice the longest effect lifetime tested above, 5 s for EnemyDeath.
        host.StepSeconds(10f);

        Assert.True(copy != null);
    }

    [Fact]
    public void FireCracklesInALoopUntilItIsDestroyed()
    {
        using var host = new HeadlessHost();
        AudioManager.CreateDefault();
        TemplateManager.CreateDefault();

        var fire = TemplateManager.GetInstance(ETemplates.Fire)!;
        host.StepSeconds(5f);

        var source = fire.GetComponent<AudioSource>()!;
        Assert.Same(GameSounds.FireLoop, source.clip);
        Assert.True(source.isPlaying && source.loop);
        // A blend near 1 makes the sound positional, so it comes from the burning spot.
        Assert.True(source.spatialBlend > 0.99f);
        Assert.All(fire.GetComponentsInChildren<ParticleEmitter>(), e => Assert.True(e.isPlaying));
    }

    [Fact]
    public void GemsAndCoinsCanBeTouchedAndSpin()
    {
        using var host = new HeadlessHost();
        TemplateManager.CreateDefault();

        foreach (var entry in new[] { ETemplates.Gem, ETemplates.SmallGem, ETemplates.Coin })
        {
            var copy = TemplateManager.GetInstance(entry)!;
            Assert.NotNull(copy.GetComponent<SphereCollider>());
            // The turning part is found by its Spin component, and its local rotation is compared
            // so that a turn of the whole copy would not count.
            var model = copy.GetComponentInChildren<Spin>()!.transform;
            var before = model.localRotation;
            host.Step(10);
            Assert.NotEqual(before, model.localRotation);
            Assert.NotEmpty(copy.GetComponentsInChildren<MeshRenderer>());
        }
    }

    [Theory]
    [InlineData(ETemplates.CannonBall)]
    [InlineData(ETemplates.EnemyCannonBall)]
    public void ConsumedCannonBallHidesStopsSmokingAndGoesThreeSecondsLater(ETemplates entry)
    {
        using var host = new HeadlessHost();
        TemplateManager.CreateDefault();
        var ball = TemplateManager.GetInstance(entry)!;
        var bullet = ball.GetComponent<Bullet>()!;
        Assert.True(ball.GetComponent<SphereCollider>()!.radius is > 0.1f and < 1f);
        Assert.NotNull(bullet.bulletModel);
        Assert.NotNull(bullet.bulletModel.GetComponent<MeshRenderer>());
        // Ten frames give the smoke time to emit particles; the check after the hit then shows a
        // real change from playing to stopped.
        host.Step(10);
        Assert.True(bullet.smokeParticles!.isPlaying && bullet.smokeParticles.particleCount > 0);

        bullet.GetConsumed();

        Assert.True(bullet.consumed);
        // Just the model is switched off. The ball object has to stay active for its remaining
        // three seconds, as the next checks require.
        Assert.False(bullet.bulletModel.activeSelf);
        Assert.False(bullet.smokeParticles.isPlaying);
        // 2.9 s and then 0.2 s more bracket the delay: present just before 3 s, gone at 3.1 s.
        host.StepSeconds(2.9f);
        Assert.True(ball != null);
        host.StepSeconds(0.2f);
        Assert.True(ball == null);
    }
}
