using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>Fades the UI panel on its object out while the screen is touched, and back in when released (half a second each way).</summary>
public sealed class FadePanelAlphaOnPress : Component
{
    public UIPanel? panel;

    protected override void Awake() => panel ??= GetComponent<UIPanel>();

    protected override void Update()
    {
        if (panel is null) return;
        var rate = Input.GetMouseButton(0) || Input.touchCount > 0 ? -2f : 2f;
        panel.alpha = Math.Clamp(panel.alpha + rate * Time.deltaTime, 0f, 1f);
    }
}
