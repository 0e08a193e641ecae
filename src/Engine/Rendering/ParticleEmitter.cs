using System.Numerics;

namespace PirateCode.Engine;

/// <summary>One live particle. Positions are in world space, or in the emitter's space when it simulates locally.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;
    public Color startColor;

    /// <summary>0 at birth, 1 at the end of its life.</summary>
    public readonly float normalizedAge => lifetime <= 0f ? 1f : MathEx.Clamp01(age / lifetime);
}

/// <summary>
/// Emits and moves particles each frame (in the engine, so tests can count them); the window
/// backend draws them as camera-facing squares. Particles leave along the object's forward axis
/// within a cone of <see cref="spreadAngle"/> degrees, fall with <see cref="gravity"/> and go
/// from their start colour to the start colour × <see cref="endColor"/> over their life.
/// </summary>
public class ParticleEmitter : Component
{
    /// <summary>Particles per second while playing.</summary>
    public float emissionRate = 10f;

    /// <summary>Particles emitted at once when it starts playing.</summary>
    public int burstCount;

    /// <summary>Seconds each particle lives.</summary>
    public float lifetime = 1f;

    /// <summary>Extra random life, ± this many seconds.</summary>
    public float lifetimeRandomness;

    public float startSpeed = 2f;

    /// <summary>Edge of a particle in world units.</summary>
    public float startSize = 0.2f;

    /// <summary>Size at the end of the life, as a multiple of the start size.</summary>
    public float endSizeFactor = 1f;

    public Color startColor = Color.white;

    /// <summary>Multiplies the start colour by the end of a particle's life: the default, white with alpha 0, fades it out without changing its hue.</summary>
    public Color endColor = new(1f, 1f, 1f, 0f);

    /// <summary>Acceleration in world units per second², applied in world space.</summary>
    public Vector3 gravity = Vector3.Zero;

    /// <summary>Half-angle in degrees of the cone the particles leave in (0 = straight along forward, 180 = every way).</summary>
    public float spreadAngle = 25f;

    /// <summary>Particles stay where they were emitted when the emitter moves (true), or move with it (false).</summary>
    public bool worldSpace = true;

    public int maxParticles = 200;

    public bool playOnAwake = true;

    /// <summary>Stops by itself after this many seconds of playing; 0 or less plays until stopped.</summary>
    public float duration;

    private Particle[] particles = [];
    private int count;
    private float emitDebt;
    private float playTime;

    public bool isPlaying { get; private set; }

    public int particleCount => count;

    /// <summary>Playing, or still showing particles.</summary>
    public bool isAlive => isPlaying || count > 0;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public static IReadOnlyList<ParticleEmitter> All => RenderRegistry.emitters;

    /// <summary>The colour of a particle now.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(p.startColor, p.startColor * endColor, p.normalizedAge);

    /// <summary>The size of a particle now.</summary>
    public float SizeOf(in Particle p) => p.size * (1f + (endSizeFactor - 1f) * p.normalizedAge);

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnEnable() => RenderRegistry.Add(RenderRegistry.emitters, this);

    protected internal override void OnDisable() => RenderRegistry.emitters.Remove(this);

    protected internal override void OnDestroy() => RenderRegistry.emitters.Remove(this);

    /// <summary>Starts emitting (with the burst); already playing, it goes on.</summary>
    public void Play()
    {
        if (isPlaying) return;
        isPlaying = true;
        playTime = 0f;
        emitDebt = 0f;
        if (burstCount > 0) Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        isPlaying = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles now (as many as there is room for under <see cref="maxParticles"/>).</summary>
    public void Emit(int n)
    {
        var cap = Math.Max(0, maxParticles);
        if (particles.Length < cap) Array.Resize(ref particles, cap);
        var origin = worldSpace ? transform.position : Vector3.Zero;
        var rotation = worldSpace ? transform.rotation : Quaternion.Identity;
        for (var i = 0; i < n && count < cap; i++)
        {
            var dir = Vector3.Transform(RandomDirectionInCone(spreadAngle), rotation);
            var life = MathF.Max(0.01f, lifetime + RandomSource.Range(-lifetimeRandomness, lifetimeRandomness));
            particles[count++] = new Particle
            {
                position = origin,
                velocity = dir * startSpeed,
                age = 0f,
                lifetime = life,
                size = startSize,
                startColor = startColor,
            };
        }
    }

    protected internal override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds: ages, moves, removes the dead, emits.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var g = gravity;
        if (!worldSpace)
        {
            // Gravity is in world space: turn it into the emitter's space.
            g = Vector3.Transform(g, Quaternion.Inverse(transform.rotation));
        }
        var i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            i++;
        }
        if (!isPlaying) return;
        playTime += dt;
        emitDebt += MathF.Max(0f, emissionRate) * dt;
        var whole = (int)emitDebt;
        if (whole > 0)
        {
            emitDebt -= whole;
            Emit(whole);
        }
        if (duration > 0f && playTime >= duration) isPlaying = false;
    }

    private static Vector3 RandomDirectionInCone(float halfAngleDegrees)
    {
        var cosMax = MathF.Cos(Math.Clamp(halfAngleDegrees, 0f, 180f) * MathEx.Deg2Rad);
        var cos = 1f - RandomSource.value * (1f - cosMax);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var phi = RandomSource.value * 2f * MathF.PI;
        return new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), cos);
    }
}
