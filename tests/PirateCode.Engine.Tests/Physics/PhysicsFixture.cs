namespace PirateCode.Engine.Tests;

/// <summary>Writes down every contact its object receives, with the frame it came in.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<(int frame, Contact contact)> contacts = [];

    protected internal override void OnContactEnter(Contact contact) => contacts.Add((Time.frameCount, contact));
}

/// <summary>Moves its object by a fixed velocity (units per second) each frame.</summary>
internal sealed class Mover : Component
{
    public Vector3 velocity;

    protected internal override void Update() => transform.position += velocity * Time.deltaTime;
}

internal static class PhysicsFixture
{
    public static SphereCollider Sphere(string name, Vector3 position, float radius = 0.5f, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<ContactRecorder>();
        return go.AddComponent<SphereCollider>(c => c.radius = radius);
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.transform.rotation = rotation ?? Quaternion.Identity;
        go.AddComponent<ContactRecorder>();
        return go.AddComponent<BoxCollider>(c => c.size = size);
    }

    public static List<(int frame, Contact contact)> Contacts(this Collider c) => c.GetComponent<ContactRecorder>()!.contacts;

    /// <summary>Whether a point lies inside or on the collider (within a small tolerance).</summary>
    public static bool Holds(this Collider c, Vector3 point) => Vector3.Distance(c.ClosestPoint(point), point) < 1e-3f;
}
