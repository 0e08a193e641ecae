using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// Plays <see cref="sfx"/> from its own object on one event of its button: hover start or end,
/// press down or up, or a click. It hears them from the UI camera like the button beside it on the same
/// object; nothing sounds while the component is disabled.
/// </summary>
public class UIButtonAudioManagerSFX : Component, IPressHandler, IClickHandler, IHoverHandler
{
    public ESfx sfx = ESfx.UI_Click;
    public Trigger trigger = Trigger.OnClick;

    /// <summary>The button event that sounds.</summary>
    public enum Trigger
    {
        OnClick = 0,
        OnMouseOver = 1,
        OnMouseOut = 2,
        OnPress = 3,
        OnRelease = 4,
    }

    /// <summary>Hover starts (true) or ends (false).</summary>
    public void OnHover(bool isOver) => SoundOn(isOver ? Trigger.OnMouseOver : Trigger.OnMouseOut);

    /// <summary>The press goes down (true) or comes up (false).</summary>
    public void OnPress(bool isDown) => SoundOn(isDown ? Trigger.OnPress : Trigger.OnRelease);

    public void OnClick() => SoundOn(Trigger.OnClick);

    private void SoundOn(Trigger happened)
    {
        if (!isActiveAndEnabled || happened != trigger) return;
        AudioManager.PlaySFX(gameObject, sfx, false);
    }
}
