using System.Numerics;

namespace PirateCode.Engine;

/// <summary>
/// How a surface is drawn: a shader and its properties by name. The main colour is the property
/// "_Color" and the main texture "_MainTex"; the backend hands every property to the shader
/// uniform of the same name when the shader has one.
/// </summary>
public sealed class Material
{
    public const string COLOR = "_Color";
    public const string MAIN_TEX = "_MainTex";

    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> textures = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        this.shader = shader;
        colors[COLOR] = Color.white;
    }

    public Material(string shaderName = Shader.LIT) : this(Shader.Find(shaderName))
    {
    }

    /// <summary>A copy with the same shader and properties.</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        renderQueue = source.renderQueue;
        foreach (var (k, v) in source.floats) floats[k] = v;
        foreach (var (k, v) in source.colors) colors[k] = v;
        foreach (var (k, v) in source.vectors) vectors[k] = v;
        foreach (var (k, v) in source.textures) textures[k] = v;
    }

    public string name { get; set; } = "Material";

    public Shader shader { get; set; }

    /// <summary>Draw order among materials: lower first; 3000 and above are drawn after opaque things, back to front.</summary>
    public int renderQueue { get; set; } = 2000;

    /// <summary>Changes on every property change (the backend may cache uploaded values on it).</summary>
    public int version { get; private set; }

    public Color color
    {
        get => GetColor(COLOR);
        set => SetColor(COLOR, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MAIN_TEX);
        set => SetTexture(MAIN_TEX, value);
    }

    public void SetFloat(string property, float value) { floats[property] = value; version++; }
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;

    public void SetColor(string property, Color value) { colors[property] = value; version++; }
    public Color GetColor(string property) => colors.TryGetValue(property, out var v) ? v : Color.clear;

    public void SetVector(string property, Vector4 value) { vectors[property] = value; version++; }
    public Vector4 GetVector(string property) => vectors.TryGetValue(property, out var v) ? v : Vector4.Zero;

    public void SetTexture(string property, Texture? value)
    {
        if (value is null) textures.Remove(property);
        else textures[property] = value;
        version++;
    }

    public Texture? GetTexture(string property) => textures.TryGetValue(property, out var t) ? t : null;

    public bool HasProperty(string property)
        => floats.ContainsKey(property) || colors.ContainsKey(property) || vectors.ContainsKey(property) || textures.ContainsKey(property);

    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public IReadOnlyDictionary<string, Texture> Textures => textures;
}
