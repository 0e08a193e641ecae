using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// Sits on the panel of the floating world elements: drags and wheel turns that start on one of
/// them (a touch area over a gem, an energy bar) go on to the receiver of touches on no widget, so
/// the camera still orbits and zooms from anywhere on the sea. Only taps stay with the element.
/// </summary>
public sealed class PassDragsThrough : Component, IDragHandler, IScrollHandler
{
    public void OnDragStart() => Forward<IDragHandler>(h => h.OnDragStart());

    public void OnDrag(Vector2 delta) => Forward<IDragHandler>(h => h.OnDrag(delta));

    public void OnDragEnd() => Forward<IDragHandler>(h => h.OnDragEnd());

    public void OnScroll(float delta) => Forward<IScrollHandler>(h => h.OnScroll(delta));

    private void Forward<T>(Action<T> call) where T : class
    {
        var target = UICamera.fallThrough;
        if (target == null || target == gameObject) return;
        foreach (var handler in target!.GetComponents<T>())
            if (handler is not Component c || c.isActiveAndEnabled) call(handler);
    }
}
