namespace PirateCode.Game;

/// <summary>An empty class: nothing uses it yet; meshes are merged by <see cref="VegetationGenerator.CombineMeshes"/>.</summary>
public class MeshBaker
{
}
