using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// The game's template catalogue, in <see cref="ETemplates"/> order: the recipes of every effect and
/// item a level copies. Effects remove themselves when they are over; items stay until their own
/// behaviour removes them. The recipes are made once per process and shared.
/// </summary>
public static partial class GameTemplates
{
    public const string CANNON_BALL_NAME = "Cannon Ball";

    private static readonly Lazy<Template[]> all = new(Build);

    /// <summary>The 17 templates in <see cref="ETemplates"/> order (a new array over the shared recipes).</summary>
    public static Template?[] Catalogue() => [.. all.Value];

    /// <summary>The template of one entry.</summary>
    public static Template Get(ETemplates entry) => all.Value[(int)entry];

    private static Template[] Build() =>
    [
        new(CANNON_BALL_NAME, go => CannonBall(go, enemy: false)),
        new("Water Splash", WaterSplash),
        new("Explosion", Explosion),
        new("Fire", Fire),
        new("Energy Progress Bar", EnergyProgressBar),
        new("Enemy Death", EnemyDeath),
        new("Sinking Waves", SinkingWaves),
        new("Sinking Foam", SinkingFoam),
        new("Gem", go => Gem(go, small: false)),
        new("UI Invisible Button", UIInvisibleButton),
        new("UI Points Label", UIPointsLabel),
        new("Pickup Skull", PickupSkull),
        new("Hit", Hit),
        new("Small Gem", go => Gem(go, small: true)),
        new("Point Of Interest", PointOfInterest),
        new("Coin", Coin),
        new("Enemy Cannon Ball", go => CannonBall(go, enemy: true)),
    ];

    /// <summary>Adds a source that plays <paramref name="clip"/> with the common 3D settings as the copy wakes.</summary>
    private static void SoundOnStart(GameObject go, AudioClip clip, bool loop)
    {
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = loop;
        go.AddComponent<TriggerAudioClipOnStart>();
    }

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition = default)
    {
        var child = new GameObject(name);
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = localPosition;
        return child;
    }

    private static void CannonBall(GameObject go, bool enemy)
    {
        go.AddComponent<SphereCollider>().radius = 0.35f;
        var model = Child(go, "Ball");
        var bullet = go.AddComponent<Bullet>();
        bullet.bulletModel = model;
        BallLook(model, enemy);
        bullet.smokeParticles = SmokeTrail(Child(go, "Smoke Trail"), enemy);
    }

    private static void WaterSplash(GameObject go)
    {
        SplashLook(go);
        SoundOnStart(go, GameSounds.Splash, loop: false);
        go.AddComponent<DestroyAfter>().lifetime = 2f;
    }

    private static void Explosion(GameObject go)
    {
        ExplosionLook(go);
        SoundOnStart(go, GameSounds.Explosion, loop: false);
        go.AddComponent<DestroyAfter>().lifetime = 2f;
    }

    /// <summary>Flames that crackle until something destroys them (they burn on a hit ship).</summary>
    private static void Fire(GameObject go)
    {
        FireLook(go);
        SoundOnStart(go, GameSounds.FireLoop, loop: true);
    }

    private static void EnemyDeath(GameObject go)
    {
        EnemyDeathLook(go);
        go.AddComponent<DestroyAfter>().lifetime = 5f;
    }

    private static void SinkingWaves(GameObject go)
    {
        SinkingWavesLook(go);
        go.AddComponent<DestroyAfter>().lifetime = 3f;
    }

    private static void SinkingFoam(GameObject go)
    {
        SinkingFoamLook(go);
        go.AddComponent<DestroyAfter>().lifetime = 4f;
    }

    private static void Gem(GameObject go, bool small)
    {
        go.AddComponent<SphereCollider>().radius = small ? 0.6f : 1f;
        var model = Child(go, "Jewel", new Vector3(0f, small ? 0.5f : 0.8f, 0f));
        model.AddComponent<Spin>().degreesPerSecond = 120f;
        model.AddComponent<Bob>().amplitude = small ? 0.1f : 0.18f;
        GemLook(model, small);
        AddLoot(go, model, small ? 3f : 1.5f);
    }

    private static void Coin(GameObject go)
    {
        go.AddComponent<SphereCollider>().radius = 0.6f;
        var model = Child(go, "Disc", new Vector3(0f, 0.6f, 0f));
        model.AddComponent<Spin>().degreesPerSecond = 180f;
        model.AddComponent<Bob>().amplitude = 0.1f;
        CoinLook(model);
        AddLoot(go, model, 3f);
    }

    /// <summary>Makes the item loot: it pops out along an arc, splashes, and waits to be tapped.</summary>
    private static void AddLoot(GameObject go, GameObject model, float radius)
        => go.AddComponent<Loot>(l =>
        {
            l.createWaterSplash = true;
            l.randomPositionRadius = radius;
            l.gemRenderer = model.GetComponentInChildren<MeshRenderer>();
        });

    private static void PickupSkull(GameObject go)
    {
        PickupSkullLook(go);
        go.AddComponent<DestroyAfter>().lifetime = 1.5f;
    }

    private static void Hit(GameObject go)
    {
        HitLook(go);
        go.AddComponent<Hit>();
    }

    private static void PointOfInterest(GameObject go)
    {
        // The compass measures to whatever carries this tag.
        go.tag = "PointOfInterest";
        go.AddComponent<SphereCollider>().radius = 0.8f;
        PointOfInterestLook(go);
    }
}
