namespace PirateCode.Engine;

/// <summary>Holds a mesh that is read rather than drawn (a ground's shape for placing things on it); a <see cref="MeshRenderer"/> holds the meshes that are drawn.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh;
}
