using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// Feeds the sea's material with its grid's size ("_PlaneSize") once, and after every frame's
/// updates with where the player's ship is ("_CenterOffset").
/// </summary>
public class Ocean : Component
{
    public const string PLANE_SIZE = "_PlaneSize";
    public const string CENTER_OFFSET = "_CenterOffset";

    /// <summary>The ship.</summary>
    public Transform? player;

    private Material? material;
    private PlanePrimitive? planePrimitive;

    protected override void Awake()
    {
        planePrimitive = GetComponent<PlanePrimitive>();
        material = GetComponent<MeshRenderer>()?.material;
        if (planePrimitive != null && material is not null)
            material.SetVector(PLANE_SIZE, new Vector4(planePrimitive.width, 0f, planePrimitive.height, 0f));
    }

    protected override void LateUpdate()
    {
        // A ship that has gone away counts as none.
        if (player is null || player.gameObject == null || material is null) return;
        var p = player.position;
        material.SetVector(CENTER_OFFSET, new Vector4(p.X, p.Y, p.Z, 0f));
    }
}
