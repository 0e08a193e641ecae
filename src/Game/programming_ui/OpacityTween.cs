using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// Fades a widget's opacity from <see cref="from"/> to <see cref="to"/> and back again, over
/// <see cref="duration"/> seconds each way (eased in and out), for as long as its object is on.
/// The loot timer's bar pulses with one so that the child sees the time running.
/// </summary>
public sealed class OpacityTween : Component
{
    public UIWidget? target;
    public float from = 0f;
    public float to = 1f;
    public float duration = 0.5f;

    /// <summary>Seconds since the tween began (it goes on across the turns).</summary>
    public float elapsed { get; private set; }

    protected override void Awake()
    {
        if (target == null) target = GetComponent<UIWidget>();
        Apply();
    }

    /// <summary>Back to its start: opacity <see cref="from"/>, the first turn about to begin.</summary>
    public void ResetToBeginning()
    {
        elapsed = 0f;
        Apply();
    }

    protected override void Update()
    {
        elapsed += Time.deltaTime;
        Apply();
    }

    /// <summary>The opacity at <see cref="elapsed"/>: a rise, a fall, a rise …</summary>
    public float Value
    {
        get
        {
            if (duration <= 0f) return to;
            var turn = elapsed / duration;
            var f = turn % 2f;
            if (f > 1f) f = 2f - f;
            return MathEx.Lerp(from, to, Tween.Ease(EEaseType.EaseInOutQuad, f));
        }
    }

    private void Apply()
    {
        if (target != null) target!.alpha = Value;
    }
}
