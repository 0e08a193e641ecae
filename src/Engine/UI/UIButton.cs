namespace PirateCode.Engine.UI;

/// <summary>
/// A button: tints its target widget by state (normal, hover, pressed, disabled; eased over
/// <see cref="duration"/> seconds of real time) and calls <see cref="onClick"/> (and, when set, the
/// message <see cref="functionName"/> on <see cref="eventReceiver"/>) when clicked.
/// </summary>
public sealed class UIButton : Component, IPressHandler, IHoverHandler, IClickHandler
{
    public UIWidget? tweenTarget;
    public Color hover = new(0.88f, 0.88f, 0.88f);
    public Color pressed = new(0.7f, 0.7f, 0.7f);
    public Color disabledColor = new(0.5f, 0.5f, 0.5f);
    public float duration = 0.2f;
    public bool isEnabled = true;
    public GameObject? eventReceiver;
    public string functionName = string.Empty;

    public event Action? onClick;

    private Color normal;
    private Color from;
    private Color to;
    private float elapsed;
    private bool isHovered;
    private bool isPressed;
    private bool captured;

    /// <summary>The target's colour when untouched (recorded at start).</summary>
    public Color defaultColor
    {
        get
        {
            Capture();
            return normal;
        }
        set
        {
            captured = true;
            normal = value;
            Go(Target());
        }
    }

    private void Capture()
    {
        if (captured) return;
        tweenTarget ??= GetComponent<UIWidget>();
        normal = tweenTarget?.color ?? Color.white;
        from = to = normal;
        elapsed = duration;
        captured = true;
    }

    protected internal override void Start() => Capture();

    private Color Target()
    {
        Capture(); // a state set before the first frame starts from the target's own colour too
        if (!isEnabled) return disabledColor * normal;
        if (isPressed) return pressed * normal;
        return isHovered ? hover * normal : normal;
    }

    private void Go(Color target)
    {
        Capture();
        from = tweenTarget?.color ?? target;
        to = target;
        elapsed = 0f;
        if (duration <= 0f && tweenTarget is not null) tweenTarget.color = target;
    }

    protected internal override void Update()
    {
        if (tweenTarget is null || elapsed >= duration) return;
        elapsed += Time.unscaledDeltaTime;
        tweenTarget.color = Color.Lerp(from, to, duration <= 0f ? 1f : elapsed / duration);
    }

    public void OnPress(bool down)
    {
        isPressed = down && isEnabled;
        Go(Target());
    }

    public void OnHover(bool hovered)
    {
        isHovered = hovered;
        Go(Target());
    }

    /// <summary>Whether a click acts now: the button is enabled and no canvas group above it blocks interaction.</summary>
    public bool isInteractable => isEnabled && UICanvasGroup.AllowsInteraction(transform);

    public void OnClick()
    {
        if (!isInteractable) return;
        onClick?.Invoke();
        if (eventReceiver != null && !string.IsNullOrEmpty(functionName)) eventReceiver!.SendMessage(functionName, gameObject);
    }

    public void SetEnabled(bool value)
    {
        isEnabled = value;
        Go(Target());
    }
}
