using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// A two-state button: a press flips its state. Each change shows <see cref="onObject"/> exactly
/// while checked and <see cref="offObject"/> exactly while unchecked, calls <see cref="onStateChange"/>
/// with the new state and sends <see cref="functionName"/> with it to <see cref="eventReceiver"/>
/// (no receiver is required). When it first runs it takes <see cref="startsChecked"/>.
/// </summary>
public sealed class UIToggleButton : Component, IClickHandler
{
    public bool startsChecked = true;
    public GameObject? onObject;
    public GameObject? offObject;

    /// <summary>Receives the change message; the button's own object when unset.</summary>
    public GameObject? eventReceiver;
    public string functionName = "OnActivate";
    public Action<bool>? onStateChange;

    private bool mChecked = true;

    /// <summary>The state; writing it applies it through <see cref="Set"/>.</summary>
    public bool isChecked
    {
        get => mChecked;
        set => Set(value);
    }

    protected override void Start()
    {
        if (eventReceiver == null) eventReceiver = gameObject;
        Set(startsChecked);
    }

    /// <summary>Applies a state: the two objects, then the callback, then the message.</summary>
    public void Set(bool state)
    {
        mChecked = state;
        if (onObject != null) onObject!.SetActive(state);
        if (offObject != null) offObject!.SetActive(!state);
        onStateChange?.Invoke(state);
        if (eventReceiver != null && !string.IsNullOrEmpty(functionName)) eventReceiver!.SendMessage(functionName, state);
    }

    /// <summary>The press handler: flips the state while the component is enabled.</summary>
    public void OnClick()
    {
        if (enabled) Set(!isChecked);
    }
}
