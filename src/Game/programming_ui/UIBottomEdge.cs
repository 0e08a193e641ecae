using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// Keeps a control of a top-anchored group at a fixed height above the bottom of the virtual
/// screen, whatever the window's shape (the play button and the trash can under the column).
/// </summary>
public sealed class UIBottomEdge : Component
{
    /// <summary>Height of the object's origin above the bottom edge, in UI units.</summary>
    public float offset = 48f;

    protected override void Awake() => Place();

    protected override void Update() => Place();

    public void Place()
    {
        var root = UIRoot.Find(transform);
        if (root is null) return;
        var p = transform.localPosition;
        transform.localPosition = new(p.X, -root.activeHeight + offset, p.Z);
    }
}
