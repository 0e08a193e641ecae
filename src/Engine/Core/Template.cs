using System.Numerics;

namespace PirateCode.Engine;

/// <summary>
/// A named recipe for a scene object. <see cref="Instantiate()"/> builds a fresh copy named after
/// the template with the suffix "(Clone)"; the copy's creation steps run after the recipe has
/// filled it in.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> recipe;

    public Template(string name, Action<GameObject> recipe)
    {
        this.name = name;
        this.recipe = recipe;
    }

    public string name { get; }

    public GameObject Instantiate() => Instantiate(Vector3.Zero, Quaternion.Identity, null);

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var world = World.Current;
        world.BeginBuild();
        try
        {
            var go = new GameObject(name + "(Clone)");
            if (parent is not null) go.transform.SetParent(parent, false);
            go.transform.position = position;
            go.transform.rotation = rotation;
            recipe(go);
            return go;
        }
        finally
        {
            world.EndBuild();
        }
    }

    public override string ToString() => $"Template {name}";
}
