/*
 * Turns the position of the current touch into a fraction of the widget's screen rectangle, on
 * press and on each drag. The value setter clamps and snaps that fraction; only if the result
 * differs from the stored value does it redraw through Apply and then raise onChange. Start also
 * calls Apply, so the initial value shows without notifying listeners.
 */
using System.Numerics;

namespace PirateCode.Engine.UI;

/// <summary>
/// A value from 0 to 1 set by pressing or dragging along the slider's widget; shows it by filling
/// <see cref="foreground"/> (a filled sprite's amount, else its width) and placing <see cref="thumb"/>.
/// </summary>
public sealed class UISlider : Component, IPressHandler, IDragHandler
{
    public UIWidget? foreground;
    public Transform? thumb;
    public UIFillDirection direction = UIFillDirection.Horizontal;

    /// <summary>Number of steps (0 or 1 = continuous).</summary>
    public int numberOfSteps;

    public event Action<float>? onChange;

    private float _value = 1f;
    /// <summary>
    /// Foreground length that stands for value 1, measured on the first Apply that resizes it;
    /// negative means not yet measured. Scaling the current length instead would compound with each
    /// change.
    /// </summary>
    private float fullSize = -1f;

    public float value
    {
        get => _value;
        set
        {
            var v = MathEx.Clamp01(value);
            // Steps count both ends: with 5, 0.3 becomes round(1.2) / 4 = 0.25.
            if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
            if (v == _value) return;
            _value = v;
            Apply();
            onChange?.Invoke(v);
        }
    }

    protected internal override void Start() => Apply();

    private void Apply()
    {
        if (foreground is UISprite { type: UISpriteType.Filled } s)
        {
            s.fillAmount = _value;
        }
        else if (foreground is not null)
        {
            if (fullSize < 0f) fullSize = direction == UIFillDirection.Horizontal ? foreground.width : foreground.height;
            if (direction == UIFillDirection.Horizontal) foreground.width = fullSize * _value;
            else foreground.height = fullSize * _value;
        }
        var area = GetComponent<UIWidget>();
        if (thumb is not null && area is not null)
        {
            var min = area.localMin;
            var max = area.localMax;
            var local = direction == UIFillDirection.Horizontal
                ? new Vector3(min.X + (max.X - min.X) * _value, (min.Y + max.Y) * 0.5f, 0f)
                : new Vector3((min.X + max.X) * 0.5f, min.Y + (max.Y - min.Y) * _value, 0f);
            thumb.position = transform.TransformPoint(local);
        }
    }

    private void SetFrom(Vector2 screen)
    {
        var area = GetComponent<UIWidget>();
        if (area is null) return;
        var r = area.screenRect;
        // Screen y grows downwards, so vertical measures up from yMax: yMax 300, height 200 and
        // touch y 150 give 0.75. An empty rectangle gives 0, avoiding a division by zero.
        value = direction == UIFillDirection.Horizontal
            ? (r.width <= 0f ? 0f : (screen.X - r.xMin) / r.width)
            : (r.height <= 0f ? 0f : (r.yMax - screen.Y) / r.height);
    }

    public void OnPress(bool pressed)
    {
        if (pressed && UICamera.currentTouch is { } t) SetFrom(t.position);
    }

    public void OnDragStart() { }

    public void OnDrag(Vector2 delta)
    {
        // Uses the absolute position, not delta, so small moves aren't lost to step rounding.
        if (UICamera.currentTouch is { } t) SetFrom(t.position);
    }

    public void OnDragEnd() { }
}
