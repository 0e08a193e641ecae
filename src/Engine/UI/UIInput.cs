using System.Text;

namespace PirateCode.Engine.UI;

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

    /// <summary>A password field: the label shows one <see cref="maskCharacter"/> per character instead of the text.</summary>
    public bool isPassword;

    public char maskCharacter = '*';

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
        if (!isSelected || !UICanvasGroup.AllowsInteraction(transform)) return;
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

    /// <summary>Makes this field the one that receives the typed characters.</summary>
    public void Select() => UICamera.selectedObject = gameObject;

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
        var shown = isPassword ? new string(maskCharacter, _text.Length) : _text;
        if (isSelected) label.text = shown + (showCaret ? caret : string.Empty);
        else label.text = _text.Length == 0 ? defaultText : shown;
        label.supportEncoding = false;
    }
}
