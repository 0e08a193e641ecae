using System.Numerics;
using System.Text;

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

    public void OnClick()
    {
        if (!isEnabled) return;
        onClick?.Invoke();
        if (eventReceiver != null && !string.IsNullOrEmpty(functionName)) eventReceiver!.SendMessage(functionName, gameObject);
    }

    public void SetEnabled(bool value)
    {
        isEnabled = value;
        Go(Target());
    }
}

/// <summary>
/// Lays the active children out in cells, in name order when <see cref="sorted"/> (ordinal), else
/// in sibling order: a row (or column) of <see cref="maxPerLine"/> cells before starting the next
/// (0 = one line). The first cell is at the local origin; rows go down (negative y).
/// </summary>
public sealed class UIGrid : Component
{
    public enum Arrangement
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public Arrangement arrangement = Arrangement.Horizontal;
    public float cellWidth = 200f;
    public float cellHeight = 200f;
    public int maxPerLine;
    public bool sorted = true;
    public bool hideInactive = true;

    /// <summary>Set to lay out again at the next frame's late update.</summary>
    public bool repositionNow;

    protected internal override void Start() => Reposition();

    protected internal override void LateUpdate()
    {
        if (!repositionNow) return;
        repositionNow = false;
        Reposition();
    }

    /// <summary>The children in layout order.</summary>
    public List<Transform> GetChildList()
    {
        var list = transform.Children.Where(c => !hideInactive || c.gameObject.activeSelf).ToList();
        if (sorted) list.Sort(static (a, b) => string.CompareOrdinal(a.name, b.name));
        return list;
    }

    public void Reposition()
    {
        var list = GetChildList();
        for (var i = 0; i < list.Count; i++)
        {
            int line = maxPerLine > 0 ? i / maxPerLine : 0;
            int cell = maxPerLine > 0 ? i % maxPerLine : i;
            var z = list[i].localPosition.Z;
            list[i].localPosition = arrangement == Arrangement.Horizontal
                ? new Vector3(cellWidth * cell, -cellHeight * line, z)
                : new Vector3(cellWidth * line, -cellHeight * cell, z);
        }
    }
}

/// <summary>
/// Moves its <see cref="target"/> (default: its own object) with the touch that drags it, and
/// reports the drag; at the end, the object under the touch (the dragged one left out) is the drop target.
/// </summary>
public sealed class UIDragObject : Component, IDragHandler
{
    public Transform? target;

    /// <summary>Multiplies the movement per axis (zero on an axis locks it).</summary>
    public Vector2 scale = Vector2.One;

    public event Action? onDragStart;
    public event Action<Vector2>? onDrag;

    /// <summary>At release; the argument is the object under the touch, or null.</summary>
    public event Action<GameObject?>? onDragEnd;

    public bool isDragging { get; private set; }

    public void OnDragStart()
    {
        isDragging = true;
        onDragStart?.Invoke();
    }

    public void OnDrag(Vector2 delta)
    {
        var t = target ?? transform;
        var root = UIRoot.Find(t);
        if (root is not null)
        {
            var d = root.ScreenDeltaToWorld(new Vector2(delta.X * scale.X, delta.Y * scale.Y));
            t.position += d;
        }
        onDrag?.Invoke(delta);
    }

    public void OnDragEnd()
    {
        isDragging = false;
        var touch = UICamera.currentTouch;
        GameObject? drop = null;
        if (touch is not null) drop = UICamera.Raycast(touch.position, gameObject);
        onDragEnd?.Invoke(drop);
    }
}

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
    private float fullSize = -1f;

    public float value
    {
        get => _value;
        set
        {
            var v = MathEx.Clamp01(value);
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
        if (UICamera.currentTouch is { } t) SetFrom(t.position);
    }

    public void OnDragEnd() { }
}

public enum UIInputValidation
{
    None = 0,

    /// <summary>Digits, and a minus sign as the first character.</summary>
    Integer = 1,

    /// <summary>Digits, one decimal point, a leading minus sign.</summary>
    Float = 2,

    /// <summary>Letters and digits.</summary>
    Alphanumeric = 3,
}

/// <summary>
/// A text field: a press selects it, typed characters (<see cref="Input.inputString"/>) are added
/// at the end when the filter accepts them and <see cref="characterLimit"/> allows, Backspace
/// removes the last one, Enter submits (<see cref="onSubmit"/>) and deselects. The label shows the
/// text with a blinking caret while selected, or <see cref="defaultText"/> when empty.
/// </summary>
public sealed class UIInput : Component, ISelectHandler, ISubmitHandler
{
    public UILabel? label;
    public int characterLimit;
    public UIInputValidation validation = UIInputValidation.None;
    public string defaultText = string.Empty;
    public string caret = "|";

    /// <summary>Extra filter: (text so far, position, character) → the character to add, or '\0' to refuse it.</summary>
    public Func<string, int, char, char>? onValidate;

    public event Action<string>? onSubmit;
    public event Action<string>? onChange;

    private string _text = string.Empty;
    private float blink;

    public bool isSelected { get; private set; }

    public string text
    {
        get => _text;
        set
        {
            var v = value ?? string.Empty;
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            if (v == _text) return;
            _text = v;
            UpdateLabel();
            onChange?.Invoke(v);
        }
    }

    protected internal override void Awake() => label ??= GetComponentInChildren<UILabel>();

    protected internal override void Start() => UpdateLabel();

    public void OnSelect(bool selected)
    {
        isSelected = selected;
        blink = 0f;
        UpdateLabel();
    }

    public void OnSubmit()
    {
        if (!isSelected) return;
        var value = _text;
        if (UICamera.selectedObject == gameObject) UICamera.selectedObject = null;
        else OnSelect(false);
        onSubmit?.Invoke(value);
    }

    protected internal override void Update()
    {
        if (!isSelected) return;
        var typed = Input.inputString;
        if (typed.Length > 0)
        {
            var sb = new StringBuilder(_text);
            foreach (var ch in typed)
            {
                if (ch == '\b')
                {
                    if (sb.Length > 0) sb.Length--;
                    continue;
                }
                if (char.IsControl(ch)) continue;
                if (characterLimit > 0 && sb.Length >= characterLimit) break;
                var accepted = Validate(sb.ToString(), sb.Length, ch);
                if (accepted != '\0') sb.Append(accepted);
            }
            text = sb.ToString();
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && _text.Length > 0) text = _text[..^1];
        blink += Time.unscaledDeltaTime;
        UpdateLabel();
    }

    /// <summary>The character to add at <paramref name="position"/> of <paramref name="current"/>, or '\0'.</summary>
    public char Validate(string current, int position, char ch)
    {
        var ok = validation switch
        {
            UIInputValidation.Integer => char.IsAsciiDigit(ch) || (ch == '-' && position == 0 && !current.Contains('-')),
            UIInputValidation.Float => char.IsAsciiDigit(ch) || (ch == '-' && position == 0 && !current.Contains('-')) || (ch == '.' && !current.Contains('.')),
            UIInputValidation.Alphanumeric => char.IsLetterOrDigit(ch),
            _ => true,
        };
        if (!ok) return '\0';
        return onValidate is null ? ch : onValidate(current, position, ch);
    }

    private void UpdateLabel()
    {
        if (label is null) return;
        var showCaret = isSelected && (int)(blink / 0.5f) % 2 == 0;
        if (isSelected) label.text = _text + (showCaret ? caret : string.Empty);
        else label.text = _text.Length == 0 ? defaultText : _text;
        label.supportEncoding = false;
    }
}
