using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>The looks an item can take: a mesh and a material per look, chosen by <see cref="variation"/>.</summary>
public class Variations : Component
{
    public Material?[] materials = [];
    public Mesh?[] meshes = [];
    public int currentVariation = -1;
    private int _variation;

    public int variation
    {
        get => _variation;
        set
        {
            _variation = value;
            Toggle(value);
        }
    }

    public int maxVariation => meshes.Length;

    /// <summary>Shows look <paramref name="v"/> on the first mesh holder of the object or its children.</summary>
    public void Toggle(int v)
    {
        var holder = GetComponentInChildren<MeshRenderer>();
        if (holder == null || v < 0) return;
        if (v < meshes.Length && meshes[v] is { } mesh) holder!.mesh = mesh;
        if (v < materials.Length && materials[v] is { } material) holder!.material = material;
    }

    /// <summary>Applies <see cref="currentVariation"/> when it names a look. Nothing calls it.</summary>
    public void Awkae()
    {
        if (currentVariation >= 0) variation = currentVariation;
    }
}
