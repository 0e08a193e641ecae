using System.Numerics;

namespace PirateCode.Engine.UI;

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
