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

    private UIWidget? widget;
    private Vector3 start;
    private float age;
    private float startAlpha = 1f;

    /// <summary>Seconds since it appeared.</summary>
    public float elapsed => age;

    protected override void Start()
    {
        widget = GetComponent<UIWidget>();
        startAlpha = widget?.alpha ?? 1f;
        start = cachedTransform.localPosition;
    }

    protected override void Update()
    {
        age += Time.deltaTime;
        var t = lifetime <= 0f ? 1f : MathEx.Clamp01(age / lifetime);
        // Eases out: quick at first, slowing as it fades.
        var eased = 1f - (1f - t) * (1f - t);
        cachedTransform.localPosition = start + new Vector3(0f, rise * eased, 0f);
        if (widget is not null) widget.alpha = startAlpha * MathEx.Clamp01(2f - 2f * t);
        if (age >= lifetime) GameObject.Destroy(gameObject);
    }
}
