namespace PirateCode.Engine.UI;

/// <summary>
/// A check box: a click turns <see cref="isOn"/> over (when the toggle is enabled and no canvas
/// group above blocks interaction); <see cref="checkmark"/> shows exactly while it is on, and
/// <see cref="onValueChanged"/> hears every change, from a click or from code.
/// </summary>
public sealed class UIToggle : Component, IClickHandler, ISubmitHandler
{
    private bool _isOn;

    /// <summary>Shown while the box is ticked.</summary>
    public UIWidget? checkmark;

    public bool isEnabled = true;

    public event Action<bool>? onValueChanged;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Refresh();
            onValueChanged?.Invoke(value);
        }
    }

    public bool isInteractable => isEnabled && UICanvasGroup.AllowsInteraction(transform);

    /// <summary>Sets the state without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Refresh();
    }

    protected internal override void Start() => Refresh();

    public void OnClick()
    {
        if (isInteractable) isOn = !isOn;
    }

    public void OnSubmit() => OnClick();

    private void Refresh()
    {
        if (checkmark is not null) checkmark.visible = _isOn;
    }
}
