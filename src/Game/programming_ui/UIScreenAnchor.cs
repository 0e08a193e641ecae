using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>Keeps its object at a side or corner of the virtual screen: side (−1, 1) is the top-left corner.</summary>
public sealed class UIScreenAnchor : Component
{
    public Vector2 side;

    protected override void Awake() => Place();

    protected override void Update() => Place();

    public void Place()
    {
        var root = UIRoot.Find(transform);
        if (root is null) return;
        var z = transform.localPosition.Z;
        transform.localPosition = new Vector3(side.X * root.activeWidth * 0.5f, side.Y * root.activeHeight * 0.5f, z);
    }
}
