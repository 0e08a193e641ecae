using System.Numerics;

namespace PirateCode.Engine;

/// <summary>
/// Base of the trigger colliders: a shape in the object's local space that follows its position,
/// rotation and scale. While active and enabled it takes part in contacts and is hit by ray
/// casts; switched off, or on an inactive object, it does neither and leaves its contacts.
/// </summary>
public abstract class Collider : Component
{
    internal PhysicsWorld? physicsWorld;
    internal int registryIndex = -1;

    /// <summary>Set when the collider stops taking part (switched off, deactivated, destroyed), so that its next overlap counts as new.</summary>
    internal bool leftPairs;

    private protected Collider()
    {
    }

    /// <summary>Every contact is a trigger contact (there are no solid bodies); kept for scene data that sets it.</summary>
    public bool isTrigger = true;

    /// <summary>The world-aligned box around the collider as it stands now.</summary>
    public Bounds bounds
    {
        get
        {
            GetShape(out var shape);
            return shape.bounds;
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        GetShape(out var shape);
        return shape.ClosestPoint(position);
    }

    /// <summary>Casts a ray against this collider alone (enabled or not, whatever its layer).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        GetShape(out var shape);
        if (shape.Raycast(ray, maxDistance, out var point, out var normal, out var distance))
        {
            hit = new RaycastHit(this, point, normal, distance);
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>The collider's shape in world space now.</summary>
    internal abstract void GetShape(out Shape shape);

    protected internal override void Awake() => PhysicsWorld.Of(gameObject.world).Add(this);

    protected internal override void OnDisable() => leftPairs = true;

    protected internal override void OnDestroy() => physicsWorld?.Remove(this);
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center = Vector3.Zero;
    public Vector3 size = Vector3.One;

    // The shape as last worked out, kept while the box and its world matrix stay as they were.
    private Shape kept;
    private int keptVersion = -1;
    private Vector3 keptCenter, keptSize;

    internal override void GetShape(out Shape shape)
    {
        var t = transform;
        var m = t.localToWorldMatrix;
        if (t.worldMatrixVersion != keptVersion || center != keptCenter || size != keptSize)
        {
            kept = Shape.Box(center, size, m);
            (keptVersion, keptCenter, keptSize) = (t.worldMatrixVersion, center, size);
        }
        shape = kept;
    }
}

/// <summary>
/// A sphere of <see cref="radius"/> around the local point <see cref="center"/>. The radius is
/// scaled by the largest axis of the object's world scale, so the sphere stays round.
/// </summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center = Vector3.Zero;
    public float radius = 0.5f;

    // Kept while the sphere and its world matrix stay as they were: a scale anywhere above makes
    // the world matrix be worked out again, so the kept world scale cannot go stale.
    private Shape kept;
    private int keptVersion = -1;
    private Vector3 keptCenter;
    private float keptRadius;

    internal override void GetShape(out Shape shape)
    {
        var t = transform;
        var m = t.localToWorldMatrix;
        if (t.worldMatrixVersion != keptVersion || center != keptCenter || radius != keptRadius)
        {
            var scale = Vector3.Abs(t.lossyScale);
            var largest = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            kept = Shape.Sphere(Vector3.Transform(center, m), radius * largest);
            (keptVersion, keptCenter, keptRadius) = (t.worldMatrixVersion, center, radius);
        }
        shape = kept;
    }
}
