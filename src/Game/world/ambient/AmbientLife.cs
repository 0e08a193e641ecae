using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// A gull circling on a fixed radius round its pivot, pitching gently, switching now and then
/// between flapping ("fly") and gliding ("glide") and calling. The calls play at the effects
/// volume; a gull without calls, or without an animation player, still flies (one log line).
/// </summary>
public sealed class Seagull : Component
{
    public static readonly string[] animationNames = ["fly", "glide"];

    private Animation? myAnimation;
    private Transform myTransform = null!;

    public GameObject? model;
    public AudioClip[] sounds = [];
    public float speed = 10f;
    public float circeRadius = 20f;
    private float time;
    private bool warnedSilent;

    /// <summary>The gull's own clock, seconds.</summary>
    public float clock => time;

    protected override void Awake()
    {
        myAnimation = GetComponentInChildren<Animation>();
        myTransform = transform;
        if (myAnimation != null && myAnimation![animationNames[0]] is { } fly) fly.wrapMode = AnimationWrapMode.Loop;
        else if (myAnimation == null) Log.Warning($"Seagull '{name}': no animation player among its children; it flies without wing beats.");
        if (model != null) model!.transform.localPosition = new Vector3(0f, 0f, circeRadius);
        Invoke(nameof(SwitchAnimation), RandomSource.Range(0, 5));
        time = RandomSource.Range(0, 10);
    }

    public void SwitchAnimation()
    {
        var pick = animationNames[RandomSource.Range(0, 2)];
        if (myAnimation != null)
        {
            myAnimation!.CrossFade(pick, 1f);
            if (myAnimation[animationNames[0]] is { } fly) fly.speed = RandomSource.Range(0.5f, 2f);
        }
        Invoke(nameof(SwitchAnimation), RandomSource.Range(3, 6));
        if (sounds.Length == 0)
        {
            if (!warnedSilent) Log.Warning($"Seagull '{name}': no calls to play; it flies in silence.");
            warnedSilent = true;
            return;
        }
        var clip = sounds[RandomSource.Range(0, sounds.Length)];
        // At the effects volume, so turning the effects down quiets the gulls too.
        if (gameObject.activeInHierarchy) AudioManager.PlayAudioClip(gameObject, clip, false);
    }

    /// <summary>The animation playing most strongly now ("fly" or "glide"), for tests and the log.</summary>
    public string? currentAnimation
    {
        get
        {
            if (myAnimation == null) return null;
            string? best = null;
            var weight = -1f;
            foreach (var n in animationNames)
                if (myAnimation![n] is { enabled: true } s && s.weight > weight) (best, weight) = (n, s.weight);
            return best;
        }
    }

    protected override void Update()
    {
        time += Time.deltaTime;
        myTransform.rotation = MathEx.Euler(10f * MathF.Sin(time * 0.5f), -time * speed, 0f);
    }
}

/// <summary>A distant bird turning round its pivot at a steady speed from a random starting angle.</summary>
public sealed class BackgroundBird : Component
{
    public float speed = 25f;
    private bool started;

    protected override void OnEnable()
    {
        if (started) return;
        started = true;
        transform.Rotate(new Vector3(0f, RandomSource.Range(0, 360), 0f));
    }

    protected override void Update() => transform.Rotate(new Vector3(0f, Time.deltaTime * speed, 0f));
}

/// <summary>Bobs an object up and down and rocks it a little, as if it floated on the waves.</summary>
public sealed class Float : Component
{
    public Transform? targetTransform;
    public float rotationAmplitude = 0.1f;
    public float rotationSpeed = 1f;
    public float positionAmplitude = 0.125f;
    private Quaternion randomRotation = Quaternion.Identity;
    private Quaternion newRandomRotation = Quaternion.Identity;
    private float internalTime;

    protected override void Awake() => internalTime = RandomSource.value;

    protected override void Update()
    {
        if (targetTransform == null) return;
        var dt = Time.deltaTime;
        if (internalTime > 0.5f)
        {
            newRandomRotation = Quaternion.Slerp(Quaternion.Identity, RandomRotation(), rotationAmplitude);
            internalTime = 0f;
        }
        randomRotation = Quaternion.Slerp(randomRotation, newRandomRotation, Math.Clamp(dt * rotationSpeed, 0f, 1f));
        var t = targetTransform!;
        t.localRotation = Quaternion.Slerp(t.localRotation, randomRotation, Math.Clamp(dt * rotationSpeed * 0.5f, 0f, 1f));
        var p = t.localPosition;
        t.localPosition = new Vector3(p.X, MathF.Sin(Time.time) * positionAmplitude, p.Z);
        internalTime += dt;
    }

    /// <summary>A rotation drawn evenly over all rotations (a random unit quaternion).</summary>
    private static Quaternion RandomRotation()
    {
        var u1 = RandomSource.value;
        var u2 = RandomSource.value * 2f * MathF.PI;
        var u3 = RandomSource.value * 2f * MathF.PI;
        var a = MathF.Sqrt(1f - u1);
        var b = MathF.Sqrt(u1);
        return new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3));
    }
}

/// <summary>Follows another object with a smooth lag, never faster than three units a second.</summary>
public sealed class Constrain : CachedComponent
{
    public const float SMOOTH_TIME = 1f;
    public const float MAX_SPEED = 3f;

    public Transform? sourceTransform;
    private Vector3 currentVelocity;

    protected override void LateUpdate()
    {
        if (sourceTransform == null) return;
        cachedTransform.position = Smoothing.CriticalDamp(cachedTransform.position, sourceTransform!.position, ref currentVelocity, SMOOTH_TIME, MAX_SPEED, Time.deltaTime);
    }
}

/// <summary>
/// A paper scroll that unrolls as <see cref="pos"/> changes: its two bend deformers frame the flat
/// part, the first at <see cref="pos"/> + <see cref="gap"/>, the second at <see cref="pos"/> − <see cref="gap"/>,
/// and the object moves along x with <see cref="pos"/> from <see cref="wpos"/>.
/// </summary>
public sealed class Scroll : Component
{
    public float pos;
    public float gap = 0.5f;
    public Vector3 wpos;
    private List<BendDeformer>? bends;
    private bool warned;

    protected override void Update()
    {
        bends ??= GetComponents<BendDeformer>();
        if (bends.Count < 2)
        {
            if (!warned) Log.Warning($"Scroll '{name}': it needs two bend deformers and has {bends.Count}; it does not unroll.");
            warned = true;
            return;
        }
        bends[1].center = pos - gap;
        bends[0].center = pos + gap;
        var p = transform.position;
        transform.position = new Vector3(wpos.X + pos, p.Y, p.Z);
        if (GetComponent<MeshFilter>() is { } filter && GetComponent<ScrollPaper>() is { } paper && paper.flat is not null && filter.mesh is not null)
        {
            BendDeformer.Apply(bends, paper.flat, filter.mesh);
            filter.mesh.RecalculateNormals();
        }
    }
}

/// <summary>The flat sheet a scroll's deformers roll up (kept unbent; the drawn mesh is made from it each frame).</summary>
public sealed class ScrollPaper : Component
{
    public Mesh? flat;
}

/// <summary>
/// A small frame-rate readout, for developers only: every half second the mean rate of the frames
/// since, counted in real time so that a pause never shows a rate that is not a number.
/// </summary>
public sealed class HUDFPS : Component
{
    public float updateInterval = 0.5f;
    private float accum;
    private int frames;
    private float timeleft;
    private string format = string.Empty;
    private Color color = Color.white;

    /// <summary>The text drawn: a space, then the rate ("" until the first interval ends).</summary>
    public string text => " " + format;

    protected override void Awake()
    {
        timeleft = updateInterval;
        Time.targetFrameRate = 60;
    }

    protected override void Update()
    {
        var dt = Time.unscaledDeltaTime;
        timeleft -= dt;
        if (dt > 0f)
        {
            accum += 1f / dt;
            frames++;
        }
        if (timeleft <= 0f)
        {
            if (frames > 0) format = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:F2} FPS", accum / frames);
            color = Color.white;
            accum = 0f;
            frames = 0;
            timeleft = updateInterval;
        }
    }

    protected override void LateUpdate()
    {
        if (format.Length == 0) return;
        UiDrawList.main.DrawText(text, new Rect(0f, Screen.height - 100f, 100f, 50f), 18f, color, depth: 1000f);
    }
}
