using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>A label that drifts up from where it was put, fades out and removes itself (the "$10" of a collected item).</summary>
public sealed class FloatingLabel : CachedComponent
{
    /// <summary>How far it rises, in UI units, over its life.</summary>
    public float rise = 70f;

    /// <summary>Its life in seconds; it fades over the second half.</summary>
    public float lifetime = 1.2f;

    private readonly List<(UIWidget widget, float alpha)> widgets = [];
    private Vector3 start;
    private float age;

    /// <summary>Seconds since it appeared.</summary>
    public float elapsed => age;

    protected override void Start()
    {
        foreach (var w in GetComponentsInChildren<UIWidget>()) widgets.Add((w, w.alpha));
        start = cachedTransform.localPosition;
    }

    protected override void Update()
    {
        age += Time.deltaTime;
        var t = lifetime <= 0f ? 1f : MathEx.Clamp01(age / lifetime);
        // Eases out: quick at first, slowing as it fades.
        var eased = 1f - (1f - t) * (1f - t);
        cachedTransform.localPosition = start + new Vector3(0f, rise * eased, 0f);
        var fade = MathEx.Clamp01(2f - 2f * t);
        foreach (var (w, a) in widgets) w.alpha = a * fade;
        if (age >= lifetime) GameObject.Destroy(gameObject);
    }
}
