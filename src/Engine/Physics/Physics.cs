using System.Numerics;

namespace PirateCode.Engine;

/// <summary>A contact between two colliders, seen from the receiving one.</summary>
public readonly record struct Contact(Collider collider, Collider other, Vector3 point)
{
    public GameObject gameObject => other.gameObject;
}

/// <summary>Base of the trigger colliders.</summary>
public abstract class Collider : Component
{
}

public static class Physics
{
    /// <summary>The contact step of the frame: new overlaps raise contact enter on both sides.</summary>
    internal static void ProcessContacts(World world)
    {
    }
}
