using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>Destroys its object <see cref="lifetime"/> seconds after it first wakes (an effect that is over).</summary>
public class DestroyAfter : Component
{
    public float lifetime = 2f;

    protected override void Start() => GameObject.Destroy(gameObject, MathF.Max(lifetime, 0f));
}

/// <summary>Turns its object steadily about its own up axis.</summary>
public class Spin : Component
{
    /// <summary>Degrees per second.</summary>
    public float degreesPerSecond = 90f;

    protected override void Update()
        => transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathEx.Deg2Rad * degreesPerSecond * Time.deltaTime);
}

/// <summary>Bobs its object gently up and down about where it started.</summary>
public class Bob : Component
{
    public float amplitude = 0.15f;

    /// <summary>Full bobs per second.</summary>
    public float frequency = 0.8f;

    private Vector3 origin;
    private float phase;

    protected override void Start() => origin = transform.localPosition;

    protected override void Update()
    {
        phase += Time.deltaTime * frequency * MathF.Tau;
        transform.localPosition = origin + new Vector3(0f, amplitude * MathF.Sin(phase), 0f);
    }
}

/// <summary>Grows its object from <see cref="startScale"/> to <see cref="endScale"/> over <see cref="duration"/> seconds, eased out (a spreading ring).</summary>
public class ScaleOverTime : Component
{
    public float startScale = 0.2f;
    public float endScale = 3f;
    public float duration = 1.5f;

    private float t;

    protected override void Start() => Apply();

    protected override void Update()
    {
        t += Time.deltaTime;
        Apply();
    }

    private void Apply()
    {
        var k = duration <= 0f ? 1f : MathEx.Clamp01(t / duration);
        var eased = 1f - (1f - k) * (1f - k);
        var s = startScale + (endScale - startScale) * eased;
        transform.localScale = new Vector3(s, 1f, s);
    }
}

/// <summary>Moves its object at a steady velocity (a pickup floating away).</summary>
public class Drift : Component
{
    public Vector3 velocity = new(0f, 1f, 0f);

    protected override void Update() => transform.localPosition += velocity * Time.deltaTime;
}
