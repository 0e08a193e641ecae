using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// Closes the sides of a regular polygon with invisible box colliders tagged "Wall", off which the
/// ship bounces: wall i stands at angle φ = <see cref="angleOffset"/> + 360·i/<see cref="sides"/>
/// from this object's centre, <see cref="radius"/> out, along the circle's tangent there.
/// </summary>
public class NGonWallColliderCreator : Component
{
    public const string NAME_FORMAT = "Wall {0:00}";
    public const string TAG = "Wall";

    public int sides = 3;
    public float radius = 40f;
    public float angleOffset;
    public float wallLength = 1f;
    public float wallThickness = 1f;
    public float wallHeight = 1f;

    /// <summary>Rebuild every frame (while tuning the numbers).</summary>
    public bool realtime;

    private readonly List<GameObject> wallColliders = [];

    /// <summary>The walls made, in order.</summary>
    public IReadOnlyList<GameObject> WallColliders => wallColliders;

    protected override void Awake() => CreateWallColliders();

    protected override void Update()
    {
        if (realtime) CreateWallColliders();
    }

    public void CreateWallColliders()
    {
        Clear();
        for (var i = 0; i < sides; i++)
        {
            var f = i / (float)sides;
            var phi = (angleOffset + 360f * f) * 0.017453292f;
            var wall = new GameObject(string.Format(System.Globalization.CultureInfo.InvariantCulture, NAME_FORMAT, i + 1)) { tag = TAG };
            wall.transform.SetParent(transform, false);
            wall.transform.localPosition = new Vector3(radius * MathF.Cos(phi), 0f, radius * MathF.Sin(phi));
            wall.transform.localRotation = MathEx.Euler(0f, -360f * f - angleOffset, 0f);
            wall.AddComponent<BoxCollider>(c => c.size = new Vector3(wallThickness, wallHeight, wallThickness + wallLength));
            wallColliders.Add(wall);
        }
    }

    /// <summary>Destroys every wall at the end of the frame (old and new walls share the frame of a rebuild).</summary>
    public void Clear()
    {
        foreach (var wall in wallColliders) GameObject.Destroy(wall);
        wallColliders.Clear();
    }
}
