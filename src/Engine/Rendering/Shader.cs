namespace PirateCode.Engine;

/// <summary>
/// A shader referred to by name. The backend loads "name.vs" and "name.fs" from
/// <c>content/shaders/</c> (a name's '/' becomes a folder), or compiles the source text given here.
/// </summary>
public sealed class Shader
{
    /// <summary>The lit shader: directional light, ambient light, linear fog, vertex colours, a main texture.</summary>
    public const string LIT = "lit";

    /// <summary>No lighting: vertex colour × main colour × texture, with fog.</summary>
    public const string UNLIT = "unlit";

    private static readonly Dictionary<string, Shader> byName = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    private Shader(string name, string? vertexSource, string? fragmentSource)
    {
        this.name = name;
        this.vertexSource = vertexSource;
        this.fragmentSource = fragmentSource;
    }

    public string name { get; }

    /// <summary>Source text given in code, or null to load from the content folder.</summary>
    public string? vertexSource { get; }

    public string? fragmentSource { get; }

    /// <summary>Draw with alpha blending and without writing depth (transparent things).</summary>
    public bool transparent { get; set; }

    /// <summary>The shader of this name (one object per name).</summary>
    public static Shader Find(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
            throw new ArgumentException($"A shader name is a path inside the shader folder: '{name}'.", nameof(name));
        lock (gate)
        {
            if (!byName.TryGetValue(name, out var s))
            {
                s = new Shader(name, null, null);
                byName[name] = s;
            }
            return s;
        }
    }

    /// <summary>A shader from source text (GLSL 330); registered under its name.</summary>
    public static Shader FromSource(string name, string vertexSource, string fragmentSource)
    {
        var s = new Shader(name, vertexSource, fragmentSource);
        lock (gate) byName[name] = s;
        return s;
    }

    public override string ToString() => $"Shader({name})";
}
