using System.Numerics;

namespace PirateCode.Engine;

/// <summary>
/// Builds a <see cref="Mesh"/> piece by piece. Pieces added go through <see cref="transform"/>
/// and take <see cref="color"/> as their vertex colour, so several primitives can be combined into
/// one mesh (one draw instead of many). Front faces wind clockwise seen from the front.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    private readonly List<int> triangles = [];
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private Matrix4x4 normalMatrix = Matrix4x4.Identity;

    /// <summary>Vertex colour of what is added next.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Placement of what is added next (row-vector convention: scale, rotation, translation).</summary>
    public Matrix4x4 transform
    {
        get => _transform;
        set
        {
            _transform = value;
            normalMatrix = Matrix4x4.Invert(value, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        }
    }

    public int vertexCount => vertices.Count;

    public int triangleCount => triangles.Count / 3;

    /// <summary>Sets the placement from a position, rotation and scale.</summary>
    public MeshBuilder Place(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        transform = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return this;
    }

    public MeshBuilder Place(Vector3 position) => Place(position, Quaternion.Identity, Vector3.One);

    /// <summary>Adds one vertex (through the placement) and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        if (vertices.Count >= Mesh.MAX_VERTICES)
            throw new InvalidOperationException($"A mesh holds at most {Mesh.MAX_VERTICES} vertices.");
        vertices.Add(Vector3.Transform(position, _transform));
        var n = Vector3.TransformNormal(normal, normalMatrix);
        normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
        uvs.Add(uv);
        colors.Add(color);
        return vertices.Count - 1;
    }

    /// <summary>Adds a triangle exactly as given (clockwise seen from its front).</summary>
    public void AddTriangle(int a, int b, int c)
    {
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    /// <summary>
    /// Adds a triangle turned so that its front faces the way its vertex normals point; a
    /// triangle of no area (two corners in one place) is left out.
    /// </summary>
    public void AddTriangleFacingNormals(int a, int b, int c)
    {
        var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        if (face.LengthSquared() < 1e-14f) return;
        var n = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(face, n) < 0f) AddTriangle(a, c, b);
        else AddTriangle(a, b, c);
    }

    /// <summary>A quad from four corners in clockwise order seen from its front.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Copies a whole mesh in, through the placement; its vertex colours are multiplied by <see cref="color"/>.</summary>
    public void AddMesh(Mesh mesh)
    {
        var start = vertices.Count;
        var keep = color;
        for (var i = 0; i < mesh.vertexCount; i++)
        {
            color = keep * (mesh.colors.Length == mesh.vertexCount ? mesh.colors[i] : Color.white);
            AddVertex(mesh.vertices[i],
                mesh.normals.Length == mesh.vertexCount ? mesh.normals[i] : Vector3.UnitY,
                mesh.uv.Length == mesh.vertexCount ? mesh.uv[i] : Vector2.Zero);
        }
        color = keep;
        foreach (var t in mesh.triangles) triangles.Add(start + t);
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh(name)
        {
            vertices = [.. vertices],
        };
        mesh.normals = [.. normals];
        mesh.uv = [.. uvs];
        mesh.colors = [.. colors];
        mesh.triangles = [.. triangles];
        return mesh;
    }

    public void Clear()
    {
        vertices.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        triangles.Clear();
        transform = Matrix4x4.Identity;
        color = Color.white;
    }

    // ----- primitives -----

    /// <summary>
    /// A flat grid on the x–z plane, centred on the origin, facing up: (segmentsX + 1)·(segmentsZ + 1)
    /// vertices and 2·segmentsX·segmentsZ triangles; uv runs 0..1 across it.
    /// </summary>
    public MeshBuilder AddPlane(float width, float depth, int segmentsX = 1, int segmentsZ = 1)
    {
        segmentsX = Math.Max(1, segmentsX);
        segmentsZ = Math.Max(1, segmentsZ);
        var start = vertices.Count;
        for (var j = 0; j <= segmentsZ; j++)
        {
            for (var i = 0; i <= segmentsX; i++)
            {
                var u = (float)i / segmentsX;
                var v = (float)j / segmentsZ;
                AddVertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }
        var row = segmentsX + 1;
        for (var j = 0; j < segmentsZ; j++)
        {
            for (var i = 0; i < segmentsX; i++)
            {
                var p00 = start + j * row + i;
                var p10 = p00 + 1;
                var p01 = p00 + row;
                var p11 = p01 + 1;
                AddQuad(p00, p01, p11, p10);
            }
        }
        return this;
    }

    /// <summary>A box centred on <paramref name="center"/>: 24 vertices (4 per face, flat normals), 12 triangles.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Span<(Vector3 n, Vector3 up)> faces =
        [
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitZ),
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY),
        ];
        foreach (var (n, up) in faces)
        {
            // Seen from outside: u to the right, v up, so that v × u = n.
            var u = Vector3.Cross(n, up);
            var c = center + n * h;
            var uu = u * h;
            var vv = up * h;
            var a = AddVertex(c - uu - vv, n, new Vector2(0f, 0f));
            var b = AddVertex(c - uu + vv, n, new Vector2(0f, 1f));
            var d = AddVertex(c + uu + vv, n, new Vector2(1f, 1f));
            var e = AddVertex(c + uu - vv, n, new Vector2(1f, 0f));
            AddQuad(a, b, d, e);
        }
        return this;
    }

    /// <summary>A UV sphere: (rings + 1)·(segments + 1) vertices, 2·segments·(rings − 1) triangles.</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, int segments = 16, int rings = 12)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var start = vertices.Count;
        for (var i = 0; i <= rings; i++)
        {
            var theta = MathF.PI * i / rings;
            for (var j = 0; j <= segments; j++)
            {
                var phi = 2f * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                AddVertex(center + n * radius, n, new Vector2((float)j / segments, 1f - (float)i / rings));
            }
        }
        var row = segments + 1;
        for (var i = 0; i < rings; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                var a = start + i * row + j;
                var b = a + 1;
                var c = a + row;
                var d = c + 1;
                if (i != 0) AddTriangleFacingNormals(a, b, d);
                if (i != rings - 1) AddTriangleFacingNormals(a, d, c);
            }
        }
        return this;
    }

    /// <summary>
    /// A cylinder (or a cone when <paramref name="radiusTop"/> is 0) standing on <paramref name="baseCenter"/>
    /// and rising <paramref name="height"/> along y, with caps.
    /// </summary>
    public MeshBuilder AddCylinder(Vector3 baseCenter, float radiusBottom, float radiusTop, float height, int segments = 16)
    {
        segments = Math.Max(3, segments);
        var start = vertices.Count;
        var slope = radiusBottom - radiusTop;
        for (var j = 0; j <= segments; j++)
        {
            var phi = 2f * MathF.PI * j / segments;
            var dir = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            var n = Vector3.Normalize(dir * height + new Vector3(0f, slope, 0f));
            var u = (float)j / segments;
            AddVertex(baseCenter + dir * radiusBottom, n, new Vector2(u, 0f));
            AddVertex(baseCenter + dir * radiusTop + new Vector3(0f, height, 0f), n, new Vector2(u, 1f));
        }
        for (var j = 0; j < segments; j++)
        {
            var b0 = start + j * 2;
            var t0 = b0 + 1;
            var b1 = b0 + 2;
            var t1 = b0 + 3;
            AddTriangleFacingNormals(b0, t0, t1);
            AddTriangleFacingNormals(b0, t1, b1);
        }
        AddDisc(baseCenter, radiusBottom, -Vector3.UnitY, segments);
        if (radiusTop > 0f) AddDisc(baseCenter + new Vector3(0f, height, 0f), radiusTop, Vector3.UnitY, segments);
        return this;
    }

    /// <summary>A cone standing on <paramref name="baseCenter"/>.</summary>
    public MeshBuilder AddCone(Vector3 baseCenter, float radius, float height, int segments = 16)
        => AddCylinder(baseCenter, radius, 0f, height, segments);

    private void AddDisc(Vector3 center, float radius, Vector3 normal, int segments)
    {
        var c = AddVertex(center, normal, new Vector2(0.5f, 0.5f));
        var first = vertices.Count;
        for (var j = 0; j <= segments; j++)
        {
            var phi = 2f * MathF.PI * j / segments;
            var dir = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            AddVertex(center + dir * radius, normal, new Vector2(0.5f + dir.X * 0.5f, 0.5f + dir.Z * 0.5f));
        }
        for (var j = 0; j < segments; j++) AddTriangleFacingNormals(c, first + j, first + j + 1);
    }
}

/// <summary>Ready-made meshes of single primitives, in white unless a colour is given.</summary>
public static class Primitives
{
    public static Mesh Plane(float width, float depth, int segmentsX = 1, int segmentsZ = 1, Color? color = null)
        => Build("Plane", color, b => b.AddPlane(width, depth, segmentsX, segmentsZ));

    public static Mesh Box(Vector3 size, Color? color = null)
        => Build("Box", color, b => b.AddBox(Vector3.Zero, size));

    public static Mesh Sphere(float radius, int segments = 16, int rings = 12, Color? color = null)
        => Build("Sphere", color, b => b.AddSphere(Vector3.Zero, radius, segments, rings));

    public static Mesh Cylinder(float radius, float height, int segments = 16, Color? color = null)
        => Build("Cylinder", color, b => b.AddCylinder(Vector3.Zero, radius, radius, height, segments));

    public static Mesh Cone(float radius, float height, int segments = 16, Color? color = null)
        => Build("Cone", color, b => b.AddCone(Vector3.Zero, radius, height, segments));

    private static Mesh Build(string name, Color? color, Action<MeshBuilder> add)
    {
        var b = new MeshBuilder { color = color ?? Color.white };
        add(b);
        return b.ToMesh(name);
    }
}
