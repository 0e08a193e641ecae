using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// An enemy ship at anchor. Every 10 to 19 seconds it fires a cannon ball straight ahead, aimed to
/// fall a little short of the player. Each hit of the player's ball costs it one point of energy,
/// shakes the camera and sets a fire on its deck; at zero it sinks, drops one gem per starting
/// energy point, leaves a wreck and drops out of the compass's points of interest.
/// </summary>
public class EnemyShip : FiniteStateMachine
{
    public const float BULLET_SPEED = 20f;

    /// <summary>The name of the clip the ship sinks with; the wreck step follows when it ends.</summary>
    public const string SINK_CLIP = "Ship Sink";

    /// <summary>Seconds between two gems of a sinking ship.</summary>
    public const float GEM_INTERVAL = 0.5f;

    /// <summary>The tag of a ship going down: no longer "Enemy", so nothing bounces off it.</summary>
    public const string SUNK_TAG = "Untagged";

    public int startEnergy = 3;
    public GameObject? energyProgressBarPivot;

    /// <summary>The cannon's smoke puff, played as the ship fires (none: no puff).</summary>
    public ParticleEmitter? muzzlePuff;

    /// <summary>The cannon's boom, played as the ship fires (none: silent).</summary>
    public AudioClip? fireSfx;

    /// <summary>The crack of a ball on the hull, played from <see cref="hullObject"/> at each hit (none: silent).</summary>
    public AudioClip? hitSfx;

    /// <summary>Where the hit sounds from (the hull), so that the ship's own source keeps its sinking sound.</summary>
    public GameObject? hullObject;

    private UISlider? energyProgressBar;
    private int energy;
    private readonly List<ParticleEmitter> fireParticles = [];
    private Bullet? bullet;
    private static readonly AnimationCurve bulletYAnimationCurve = new(
        new Keyframe(0f, 0f, 0f, 5f),
        new Keyframe(0.5f, 1f, 0f, 0f),
        new Keyframe(1f, 0f, -5f, 0f));
    private Vector3 bulletStartPosition;
    private Vector3 bulletEndPosition;
    private float bulletDistance;
    private bool firstEnabled;

    public int currentEnergy => energy;
    public UISlider? energyBar => energyProgressBar;
    public IReadOnlyList<ParticleEmitter> fires => fireParticles;
    public string? currentStateName => currentState?.name;
    public bool isSinking => currentState?.name == "Sink";

    /// <summary>The ball in flight, for tests.</summary>
    public Bullet? currentBullet => bullet;
    public float currentBulletDistance => bulletDistance;

    protected override void OnEnable()
    {
        if (!firstEnabled)
        {
            firstEnabled = true;
            energy = startEnergy;
            energyProgressBar = GUIManager.GetEnergyProgressBarForObject(energyProgressBarPivot != null ? energyProgressBarPivot! : gameObject);
            if (energyProgressBar is not null)
            {
                energyProgressBar.value = EnergyFraction();
                EnemyPrefabs.AddEnergySegments(energyProgressBar, startEnergy);
            }
        }
        base.OnEnable();
    }

    public override void SetupStates()
    {
        AddState(new State("Idle", IdleEnter));
        AddState(new State("Fire", FireEnter, FireUpdate, FireExit));
        AddState(new State("Sink", SinkEnter));
        SetState("Idle");
    }

    /// <summary>The bar's target: the share of energy left (none left, or no energy to begin with, reads 0).</summary>
    public float EnergyFraction() => startEnergy <= 0 ? 0f : Math.Clamp(energy / (float)startEnergy, 0f, 1f);

    public override void GlobalUpdate()
    {
        if (energyProgressBar is null) return;
        energyProgressBar.value = MathEx.Lerp(energyProgressBar.value, EnergyFraction(), Math.Clamp(Time.deltaTime * 4f, 0f, 1f));
    }

    /// <summary>Called by name after the idle delay. A sinking ship fires no more.</summary>
    public void Fire()
    {
        if (isSinking || energy <= 0) return;
        SetState("Fire");
    }

    /// <summary>The level's reset: energy back to full and the fires put out. The state and the next shot stay as they are.</summary>
    public void Reset()
    {
        // A ship going down stays down: its energy is not given back, so no hit can sink it twice.
        if (!isSinking) energy = startEnergy;
        foreach (var fire in fireParticles)
            if (fire != null) GameObject.Destroy(fire.gameObject);
        fireParticles.Clear();
    }

    public void SpawnGem() => TemplateManager.GetInstance(ETemplates.Gem, transform.position);

    /// <summary>The wreck: the death effects, the ship and its bar gone, and the compass told.</summary>
    public void Destory()
    {
        var at = transform.position;
        Log.Info($"Enemy ship '{name}' wrecked.");
        TemplateManager.GetInstance(ETemplates.EnemyDeath, at);
        TemplateManager.GetInstance(ETemplates.SiningkWaves, at);
        EnemyPrefabs.Planks(at, transform.eulerAngles.Y);
        if (energyProgressBar != null) GameObject.Destroy(energyProgressBar!.gameObject);
        GameObject.Destroy(gameObject);
        // The compass searches again; it skips the ship's own marker once the ship is gone.
        LootLinks.compass?.FindPointsOfInteres();
    }

    // ----- states -----

    private float t => currentState?.time ?? 0f;

    private void IdleEnter()
    {
        if (isSinking) return;
        Invoke(nameof(Fire), RandomSource.Range(10, 20));
    }

    private void FireEnter()
    {
        var player = GameManager.player;
        var toPlayer = player != null ? Vector3.Distance(transform.position, player!.transform.position) : 0f;
        bulletDistance = toPlayer - RandomSource.Range(2f, 10f);
        var ball = TemplateManager.GetInstance(ETemplates.EnemyCannonBall, transform.position);
        bullet = ball?.GetComponent<Bullet>();
        bulletStartPosition = transform.position;
        bulletEndPosition = transform.TransformPoint(new Vector3(0f, 0f, bulletDistance));
        if (muzzlePuff != null) muzzlePuff!.Emit(24);
        // The boom sounds from the cannon, so the ship's own source keeps its sinking sound.
        if (fireSfx is not null) AudioManager.PlayAudioClip(muzzlePuff != null ? muzzlePuff!.gameObject : gameObject, fireSfx, false);
    }

    private void FireUpdate()
    {
        if (bullet == null)
        {
            SetState("Idle");
            return;
        }
        var flown = t * BULLET_SPEED;
        // A shot of no length (the player within reach of the fall) lands at once at its end point.
        var f = bulletDistance <= 0f ? 1f : Math.Clamp(flown / bulletDistance, 0f, 1f);
        bullet!.transform.position = Vector3.Lerp(bulletStartPosition, bulletEndPosition, f)
            + new Vector3(0f, 5f * bulletYAnimationCurve.Evaluate(f), 0f);
        if (!bullet.consumed && flown < bulletDistance) return;
        if (!bullet.consumed)
        {
            TemplateManager.GetInstance(ETemplates.WaterSplash, bulletEndPosition);
            bullet.GetConsumed();
        }
        SetState("Idle");
    }

    /// <summary>Leaving a shot early (the ship starts to sink) drops the ball rather than leaving it in the air.</summary>
    private void FireExit()
    {
        if (bullet != null && !bullet!.consumed) bullet.GetConsumed();
        bullet = null;
    }

    private void SinkEnter()
    {
        CancelInvoke(nameof(Fire));
        // A ship going down no longer blocks the way: the player sails over its wreck. Balls still hit it.
        gameObject.tag = SUNK_TAG;
        var source = cachedAudio;
        if (source?.clip is { } clip) AudioManager.PlayAudioClip(gameObject, clip, false);
        var at = transform.position;
        TemplateManager.GetInstance(ETemplates.SinkingFoam, at);
        foreach (var fire in fireParticles)
        {
            if (fire == null) continue;
            fire.Stop();
            // A fire's sparks and smoke go out with its flames.
            var parent = fire.transform.parent;
            if (parent != null && parent!.gameObject != gameObject)
                foreach (var part in parent.gameObject.GetComponentsInChildren<ParticleEmitter>()) part.Stop();
        }
        var anim = cachedAnimation;
        var length = anim?.GetClip(SINK_CLIP)?.length ?? 0f;
        if (anim != null && length > 0f) anim.Play(SINK_CLIP);
        else Log.Warning($"EnemyShip '{name}' has no \"{SINK_CLIP}\" clip: it is wrecked at once.");
        Invoke(nameof(Destory), length);
        for (var i = 1; i <= startEnergy; i++) Invoke(nameof(SpawnGem), i * GEM_INTERVAL);
    }

    // ----- hits -----

    protected override void OnContactEnter(Contact contact)
    {
        Log.Info("Entro Primera");
        var other = contact.other.gameObject;
        if (other.name != GameTemplates.CANNON_BALL_NAME + "(Clone)") return;
        Log.Info("Entro Seg");
        var ball = other.GetComponent<Bullet>();
        if (ball is null || ball.consumed) return;
        ball.GetConsumed();
        Log.Info("Consume bullet");
        if (hitSfx is not null && hullObject != null) AudioManager.PlayAudioClip(hullObject!, hitSfx, false);
        TemplateManager.GetInstance(ETemplates.Explosion, contact.point);
        Log.Info("create explosion");
        var fire = TemplateManager.GetInstance(ETemplates.Fire, contact.point);
        if (fire != null)
        {
            fire.transform.SetParent(transform, true);
            fire.transform.position = contact.point;
            var emitter = fire.GetComponentInChildren<ParticleEmitter>();
            if (emitter is not null) fireParticles.Add(emitter);
            Log.Info("Create fire");
            if (energy < startEnergy)
            {
                Log.Info("Me dieron");
                // Only the first fire crackles.
                var sound = fire.GetComponent<AudioSource>();
                if (sound is not null) { sound.Stop(); GameObject.DestroyImmediate(sound); }
                var trigger = fire.GetComponent<TriggerAudioClipOnStart>();
                if (trigger is not null) GameObject.DestroyImmediate(trigger);
            }
        }
        energy -= 1;
        Log.Info("energy sup");
        if (energy == 0 && !isSinking)
        {
            Log.Info("Mori");
            SetState("Sink");
        }
        GameManager.gameCamera?.Shake(0.5f);
    }
}

/// <summary>Marks a trap that fires on its own. No behaviour.</summary>
public sealed class FiringTrap : Component { }

/// <summary>The marker placed where something was hit: it grows for a quarter of a second, then vanishes.</summary>
public sealed class Hit : Component
{
    public float startTime;

    protected override void OnEnable() => startTime = Time.time;

    protected override void Update()
    {
        var s = (Time.time - startTime) * 4f;
        transform.localScale = Vector3.Lerp(new Vector3(0.15f), new Vector3(1.5f), Math.Clamp(s, 0f, 1f));
        if (s > 1f) GameObject.Destroy(gameObject);
    }
}
