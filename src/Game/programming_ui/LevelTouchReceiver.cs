using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// Receives the touches that land on no widget while a level runs (the UI's fall-through): a tap
/// collects the loot item seen under it, a drag orbits the level camera and the wheel zooms it.
/// Lives on the level camera's object, whose camera the taps are cast through.
/// </summary>
public sealed class LevelTouchReceiver : Component, IClickHandler, IDragHandler, IScrollHandler
{
    private readonly List<RaycastHit> hits = [];

    protected override void OnEnable() => UICamera.fallThrough = gameObject;

    protected override void OnDisable()
    {
        if (UICamera.fallThrough == gameObject) UICamera.fallThrough = null;
    }

    protected override void OnDestroy() => OnDisable();

    public void OnClick()
    {
        var touch = UICamera.currentTouch;
        TapAt(touch?.position ?? UICamera.lastTouchPosition);
    }

    /// <summary>Collects the nearest loot item on the ray from the camera through a screen point; false when there is none.</summary>
    public bool TapAt(Vector2 screen)
    {
        var cam = gameObject.GetComponent<Camera>();
        if (cam is null) return false;
        var loot = LootAt(cam.ScreenPointToRay(screen));
        if (loot is null) return false;
        loot.Pressed();
        return true;
    }

    /// <summary>The nearest loot item the ray meets; colliders in front of it that are not loot (the goal, the ship) do not hide it.</summary>
    public Loot? LootAt(Ray ray)
    {
        Physics.RaycastAll(ray, hits);
        foreach (var hit in hits)
        {
            var loot = hit.collider != null ? hit.collider.gameObject.GetComponentInParent<Loot>() : null;
            if (loot != null && !loot.isPickedUp) return loot;
        }
        return null;
    }

    public void OnDragStart() { }

    public void OnDrag(Vector2 delta) => gameObject.GetComponent<GameCamera>()?.Orbit(delta);

    public void OnDragEnd() { }

    public void OnScroll(float delta) => gameObject.GetComponent<GameCamera>()?.Dolly(-0.1f * delta);
}
