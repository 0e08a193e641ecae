using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>Keeps a hint over a HUD control (found by name each frame, since cards come and go), sized to it when it has a ring.</summary>
public sealed class TutorialHintFollow : Component
{
    public string control = string.Empty;

    /// <summary>The ring grown around the control, if any.</summary>
    public UISprite? ring;

    /// <summary>Room between the control and the ring.</summary>
    public float margin = 22f;

    private GameObject? target;

    protected override void OnEnable() => Place();

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (target == null || !target!.activeInHierarchy) target = TutorialControls.Find(control);
        var found = target != null && target!.activeInHierarchy;
        if (ring is not null) ring.visible = found;
        if (!found) return;
        var widget = target!.GetComponent<UIWidget>();
        var centre = widget is null ? target.transform.position : target.transform.TransformPoint(new Vector3(widget.localCenter, 0f));
        transform.position = centre;
        var local = transform.localPosition;
        transform.localPosition = new Vector3(local.X, local.Y, 0f);
        if (ring is null || widget is null) return;
        var scale = target.transform.lossyScale;
        var mine = transform.lossyScale;
        ring.size = new Vector2(widget.width * scale.X / mine.X + margin, widget.height * scale.Y / mine.Y + margin);
    }
}

/// <summary>Bobs its object up and down, and makes its sprites glow softly, so a hint catches the eye without rushing it.</summary>
public sealed class TutorialBob : Component
{
    public float height = 12f;
    public float speed = 4f;
    public UIWidget? glow;

    private Vector3 home;
    private bool placed;

    protected override void OnEnable()
    {
        if (!placed) { home = transform.localPosition; placed = true; }
    }

    protected override void Update()
    {
        var s = MathF.Sin(Time.time * speed);
        transform.localPosition = home + new Vector3(0f, height * (0.5f + 0.5f * s), 0f);
        if (glow is not null) glow.alpha = 0.75f + 0.25f * s;
    }
}

/// <summary>
/// A pointing hand's glide towards a HUD control: the same two-second eased trip from its home as
/// <see cref="TweenUIToWorldPosition"/>, for a target on the screen rather than in the world.
/// </summary>
public sealed class TutorialHandGlide : Component
{
    public string to = string.Empty;

    private float startTime;
    private Vector3 home;
    private bool homeTaken;
    private GameObject? target;

    protected override void OnEnable() => startTime = Time.time;

    protected override void Start()
    {
        home = transform.localPosition;
        homeTaken = true;
    }

    protected override void LateUpdate()
    {
        if (!homeTaken) return;
        // Looked up again only when the control it had has gone (the cards come and go).
        if (target == null || !target!.activeInHierarchy) target = TutorialControls.Find(to);
        if (target == null || transform.parent is null) return;
        var widget = target!.GetComponent<UIWidget>();
        var world = widget is null ? target.transform.position : target.transform.TransformPoint(new Vector3(widget.localCenter, 0f));
        Matrix4x4.Invert(transform.parent.localToWorldMatrix, out var inverse);
        var local = Vector3.Transform(world, inverse);
        var w = Smoothing.SmoothStep((Time.time - startTime) * 0.5f % 1f);
        var p = MathEx.Lerp(home, new Vector3(local.X, local.Y, home.Z), w);
        transform.localPosition = p;
    }
}

/// <summary>Sparkles around a hint: little stars that twinkle, turn and drift, each at its own pace.</summary>
public sealed class UISparkles : Component
{
    public const int COUNT = 9;
    public float radius = 46f;

    private readonly List<(UISprite star, float phase, float speed, Vector2 at)> stars = [];

    protected override void Awake()
    {
        // They twinkle every frame: the window draws them over the still HUD.
        if (GetComponent<UIMovingPart>() is null) gameObject.AddComponent<UIMovingPart>();
        for (var i = 0; i < COUNT; i++)
        {
            var go = new GameObject("Sparkle " + i);
            go.transform.SetParent(transform, false);
            var angle = i * (MathF.Tau / COUNT) + RandomSource.Range(-0.3f, 0.3f);
            var at = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius * RandomSource.Range(0.7f, 1.15f);
            var colour = (i % 3) switch { 0 => Color.white, 1 => new Color(1f, 0.9f, 0.35f), _ => new Color(0.7f, 0.95f, 1f) };
            var star = go.AddComponent<UISprite>(s => { s.atlas = TutorialSprites.atlas; s.spriteName = TutorialSprites.SPARKLE; s.size = new Vector2(22f, 22f); s.color = colour; s.depth = 30; });
            stars.Add((star, RandomSource.Range(0f, MathF.Tau), RandomSource.Range(2.5f, 4.5f), at));
        }
        Update();
    }

    protected override void Update()
    {
        var t = Time.time;
        foreach (var (star, phase, speed, at) in stars)
        {
            var s = 0.5f + 0.5f * MathF.Sin(t * speed + phase);
            star.alpha = 0.25f + 0.75f * s;
            var drift = new Vector2(MathF.Sin(t * 0.7f + phase), MathF.Cos(t * 0.9f + phase)) * 5f;
            star.transform.localPosition = new Vector3(at + drift, 0f);
            star.transform.localScale = new Vector3(0.55f + 0.6f * s, 0.55f + 0.6f * s, 1f);
            star.transform.localEulerAngles = new Vector3(0f, 0f, t * 40f + phase * 30f);
        }
    }

    /// <summary>The template the dialog copies onto a hint's "Particles Pivot".</summary>
    public static Template template => new("UI Hint Particles", go => go.AddComponent<UISparkles>());
}
