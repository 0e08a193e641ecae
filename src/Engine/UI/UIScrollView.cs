using System.Numerics;

namespace PirateCode.Engine.UI;

/// <summary>
/// A window onto content taller than itself: the object's panel clips to the view's rectangle,
/// <see cref="content"/> moves up and down inside it, by the wheel (<see cref="wheelSpeed"/> units
/// a notch) or by dragging the view, and never past the content's ends. The content's height is
/// that of <see cref="contentWidget"/> (a label that resizes to its text) unless
/// <see cref="contentHeight"/> is set. A linked <see cref="verticalScrollbar"/> follows (1 at the
/// top) and drives it back.
/// </summary>
public sealed class UIScrollView : Component, IScrollHandler, IDragHandler
{
    private static readonly Dictionary<UIScrollbar, UIScrollView> byBar = [];
    private UIScrollbar? _bar;
    private float offset;

    static UIScrollView() => EngineState.RegisterReset(static () => byBar.Clear());

    /// <summary>The moving part; its local origin sits at the view's top edge when scrolled to the top.</summary>
    public Transform? content;

    /// <summary>Whose height is the content's (when <see cref="contentHeight"/> is 0 or less).</summary>
    public UIWidget? contentWidget;

    public float contentHeight;

    public float wheelSpeed = 60f;

    public event Action<float>? onScrolled;

    public UIScrollbar? verticalScrollbar
    {
        get => _bar;
        set
        {
            if (_bar is not null)
            {
                _bar.onValueChanged -= OnBarChanged;
                byBar.Remove(_bar);
            }
            _bar = value;
            if (_bar is not null)
            {
                _bar.onValueChanged += OnBarChanged;
                byBar[_bar] = this;
            }
        }
    }

    internal static UIScrollView? ViewOf(UIScrollbar bar) => byBar.GetValueOrDefault(bar);

    private UIWidget? view => GetComponent<UIWidget>();

    public float viewHeight => view?.height ?? 0f;

    public float fullHeight => contentHeight > 0f ? contentHeight : contentWidget?.height ?? 0f;

    /// <summary>How far the content can move: its height beyond the view's.</summary>
    public float scrollRange => MathF.Max(0f, fullHeight - viewHeight);

    /// <summary>How far the content has moved up from the top, in local units.</summary>
    public float scrollOffset => offset;

    /// <summary>1 at the top, 0 at the bottom (1 when everything fits).</summary>
    public float normalizedPosition => scrollRange <= 0f ? 1f : 1f - offset / scrollRange;

    protected internal override void Awake()
    {
        var w = view;
        if (w is null) return;
        var panel = GetComponent<UIPanel>() ?? gameObject.AddComponent<UIPanel>();
        panel.SetClip(w.localCenter, w.size);
    }

    protected internal override void LateUpdate()
    {
        // The text may have changed size since the last frame: keep inside the new range.
        if (offset > scrollRange) SetOffset(scrollRange);
        else Place();
    }

    /// <summary>Scrolls so that the position (1 top, 0 bottom) shows.</summary>
    public void SetNormalizedPosition(float position) => SetOffset((1f - MathEx.Clamp01(position)) * scrollRange);

    public void ScrollToTop() => SetOffset(0f);

    public void SetOffset(float value)
    {
        offset = Math.Clamp(value, 0f, scrollRange);
        Place();
        onScrolled?.Invoke(offset);
    }

    private void Place()
    {
        var w = view;
        if (content is not null && w is not null)
        {
            var p = content.localPosition;
            content.localPosition = new Vector3(p.X, w.localMax.Y + offset, p.Z);
        }
        if (_bar is not null)
        {
            var range = scrollRange;
            _bar.size = fullHeight <= 0f ? 1f : MathF.Min(1f, viewHeight / fullHeight);
            _bar.SetValueWithoutNotify(range <= 0f ? 1f : 1f - offset / range);
        }
    }

    private void OnBarChanged(float value)
    {
        offset = (1f - value) * scrollRange;
        Place();
        onScrolled?.Invoke(offset);
    }

    public void OnScroll(float delta) => SetOffset(offset - delta * wheelSpeed);

    public void OnDragStart() { }

    public void OnDrag(Vector2 delta)
    {
        var root = UIRoot.Find(transform);
        var scale = (root?.pixelScale ?? 1f) * MathF.Abs(transform.lossyScale.Y);
        // The content follows the finger: a drag upwards (screen y falling) shows what lies below.
        if (scale > 0f) SetOffset(offset - delta.Y / scale);
    }

    public void OnDragEnd() { }

    protected internal override void OnDestroy() => verticalScrollbar = null;
}
