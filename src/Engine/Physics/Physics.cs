using System.Numerics;

namespace PirateCode.Engine;

/// <summary>
/// A contact between two colliders, seen from the receiving one: <see cref="collider"/> is the
/// receiver's own, <see cref="other"/> the one it touched, <see cref="point"/> a world point where
/// they meet (inside or on both). Both sides get the same point.
/// </summary>
public readonly record struct Contact(Collider collider, Collider other, Vector3 point)
{
    public GameObject gameObject => other.gameObject;

    public Transform transform => other.transform;
}

/// <summary>
/// Trigger contacts and ray casts. There are no solid bodies: colliders only report that they
/// have started to overlap, once per overlap, to every active, enabled component of both objects.
/// </summary>
public static class Physics
{
    /// <summary>The mask of every layer.</summary>
    public const int AllLayers = -1;

    private static readonly List<RaycastHit> hitScratch = [];

    /// <summary>
    /// The contact step of the frame: pairs of active, enabled colliders that overlap now and did
    /// not at the last step raise contact enter on both sides. Colliders of one object, or of an
    /// object and its descendants, never touch each other.
    /// </summary>
    internal static void ProcessContacts(World world) => PhysicsWorld.Find(world)?.Step();

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var pw = PhysicsWorld.Find(World.Current);
        if (pw is null)
        {
            hit = default;
            return false;
        }
        return pw.Nearest(ray, maxDistance, layerMask, out hit);
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Every collider the ray meets, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        // Nothing runs game code during a cast, so the shared scratch list cannot be in use.
        RaycastAll(ray, hitScratch, maxDistance, layerMask);
        RaycastHit[] hits = [.. hitScratch];
        hitScratch.Clear();
        return hits;
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    /// <summary>Fills <paramref name="results"/> (cleared first) with every hit, nearest first; returns how many. Allocates nothing once the list has grown.</summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        results.Clear();
        var pw = PhysicsWorld.Find(World.Current);
        if (pw is null) return 0;
        var count = pw.CollectHits(ray, maxDistance, layerMask, results);
        if (count > 1) results.Sort(PhysicsWorld.CompareHits);
        return count;
    }

    /// <summary>Every active, enabled collider on the layers of the mask whose shape overlaps the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        var pw = PhysicsWorld.Find(World.Current);
        if (pw is null) return [];
        var probe = Shape.Sphere(position, radius);
        var found = new List<Collider>();
        foreach (var c in pw.colliders)
        {
            if (!c.isActiveAndEnabled || !LayerMask.Contains(layerMask, c.gameObject.layer)) continue;
            c.GetShape(out var shape);
            if (Shape.Overlap(probe, shape)) found.Add(c);
        }
        return [.. found];
    }
}
