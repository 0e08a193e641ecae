using System.Numerics;

namespace PirateCode.Engine;

/// <summary>
/// Triangle mesh data: positions, normals, texture coordinates, vertex colours and triangle
/// indices. Front faces wind clockwise seen from the front (the world is left-handed). The draw
/// backend uploads a mesh once and again whenever <see cref="version"/> changes; every setter and
/// <see cref="MarkChanged"/> bump it. Indices are 16-bit on the GPU: at most
/// <see cref="MAX_VERTICES"/> vertices per mesh.
/// </summary>
public sealed class Mesh
{
    public const int MAX_VERTICES = 65_535;

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];

    public Mesh(string name = "Mesh") => this.name = name;

    public string name { get; set; }

    /// <summary>Changes on every edit; the backend compares it with what it uploaded.</summary>
    public int version { get; private set; }

    /// <summary>The box around all vertices, in the mesh's own space (recomputed when the vertices change).</summary>
    public Bounds bounds { get; set; }

    /// <summary>A hint for the backend that the mesh changes often (its buffers are made updatable).</summary>
    public bool isDynamic { get; set; }

    public int vertexCount => _vertices.Length;

    public Vector3[] vertices
    {
        get => _vertices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length > MAX_VERTICES)
                throw new ArgumentException($"A mesh holds at most {MAX_VERTICES} vertices; '{name}' was given {value.Length}.", nameof(value));
            _vertices = value;
            RecalculateBounds();
            version++;
        }
    }

    /// <summary>One normal per vertex, or none (the backend then uses straight up).</summary>
    public Vector3[] normals
    {
        get => _normals;
        set { _normals = value ?? []; version++; }
    }

    /// <summary>One texture coordinate per vertex, or none.</summary>
    public Vector2[] uv
    {
        get => _uv;
        set { _uv = value ?? []; version++; }
    }

    /// <summary>One colour per vertex, or none (white).</summary>
    public Color[] colors
    {
        get => _colors;
        set { _colors = value ?? []; version++; }
    }

    /// <summary>Three vertex indices per triangle; every index must name an existing vertex.</summary>
    public int[] triangles
    {
        get => _triangles;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0)
                throw new ArgumentException($"Triangle indices come in threes; '{name}' was given {value.Length}.", nameof(value));
            foreach (var i in value)
            {
                if ((uint)i >= (uint)_vertices.Length)
                    throw new ArgumentException($"Triangle index {i} is outside the {_vertices.Length} vertices of '{name}'.", nameof(value));
            }
            _triangles = value;
            version++;
        }
    }

    public int triangleCount => _triangles.Length / 3;

    /// <summary>Tells the backend that arrays were edited in place.</summary>
    public void MarkChanged() => version++;

    public void Clear()
    {
        _triangles = [];
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = [];
        bounds = default;
        version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        var lo = _vertices[0];
        var hi = _vertices[0];
        foreach (var v in _vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of the faces around it.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (var t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // Clockwise front faces in a left-handed world: (b - a) x (c - a) points out of the front.
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        version++;
    }

    /// <summary>Whether the arrays agree (per-vertex arrays empty or as long as the vertices).</summary>
    public bool IsConsistent(out string problem)
    {
        problem = string.Empty;
        var count = _vertices.Length;
        if (_normals.Length != 0 && _normals.Length != count) problem = "normals";
        else if (_uv.Length != 0 && _uv.Length != count) problem = "uv";
        else if (_colors.Length != 0 && _colors.Length != count) problem = "colors";
        else
        {
            foreach (var i in _triangles)
            {
                if ((uint)i >= (uint)count)
                {
                    problem = "triangles";
                    break;
                }
            }
        }
        if (problem.Length == 0) return true;
        problem = $"mesh '{name}': {problem} do not match its {count} vertices";
        return false;
    }
}
