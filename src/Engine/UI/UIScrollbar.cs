using System.Numerics;

namespace PirateCode.Engine.UI;

/// <summary>
/// A vertical scroll bar: <see cref="value"/> 1 puts the handle at the top (the start of the
/// text), 0 at the bottom; <see cref="size"/> is the handle's share of the track. Dragging the
/// bar or turning the wheel over it moves the value; <see cref="onValueChanged"/> hears every change.
/// </summary>
public sealed class UIScrollbar : Component, IDragHandler, IScrollHandler, IPressHandler
{
    private float _value = 1f;
    private float _size = 1f;

    /// <summary>The track (the bar's own widget when none is given).</summary>
    public UIWidget? track;

    public UIWidget? handle;

    /// <summary>Value moved by one notch of the wheel when no scroll view listens.</summary>
    public float wheelStep = 0.1f;

    public event Action<float>? onValueChanged;

    public float value
    {
        get => _value;
        set
        {
            var v = MathEx.Clamp01(value);
            if (MathF.Abs(v - _value) < 1e-6f) return;
            _value = v;
            PlaceHandle();
            onValueChanged?.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float v)
    {
        _value = MathEx.Clamp01(v);
        PlaceHandle();
    }

    /// <summary>The handle's share of the track, 0.05 to 1.</summary>
    public float size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0.05f, 1f);
            PlaceHandle();
        }
    }

    protected internal override void Awake() => track ??= GetComponent<UIWidget>();

    protected internal override void Start() => PlaceHandle();

    private float TrackHeight => track?.height ?? 100f;

    /// <summary>Puts the handle where the value says, sized by <see cref="size"/>.</summary>
    public void PlaceHandle()
    {
        if (handle is null || track is null) return;
        var h = TrackHeight;
        var handleHeight = h * _size;
        handle.height = handleHeight;
        handle.pivot = UIPivot.Center;
        var travel = h - handleHeight;
        var centreFromTop = handleHeight * 0.5f + travel * (1f - _value);
        var top = track.localMax.Y;
        handle.transform.localPosition = new Vector3(track.localCenter.X, top - centreFromTop, handle.transform.localPosition.Z);
    }

    public void OnPress(bool pressed) { }

    public void OnDragStart() { }

    public void OnDrag(Vector2 delta)
    {
        var root = UIRoot.Find(transform);
        var scale = (root?.pixelScale ?? 1f) * MathF.Abs(transform.lossyScale.Y);
        var travel = TrackHeight * (1f - _size);
        if (travel <= 0f || scale <= 0f) return;
        // Screen y grows downwards, the value grows towards the top.
        value = _value - delta.Y / scale / travel;
    }

    public void OnDragEnd() { }

    public void OnScroll(float delta)
    {
        var view = UIScrollView.ViewOf(this);
        if (view is not null) view.OnScroll(delta);
        else value = _value + delta * wheelStep;
    }
}
