using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// A flat grid mesh of <see cref="columns"/> × <see cref="rows"/> cells, <see cref="width"/> ×
/// <see cref="height"/> in its local x–y plane, centred on the origin and facing −z, then moved by
/// <see cref="offset"/> and turned by <see cref="orientation"/>; every vertex gets a random colour.
/// Built when the component is created, into the mesh its object's renderer holds (or a new one).
/// <para>
/// With <see cref="rings"/> above 0 the grid is the fine middle of a wider one: square rings of
/// <see cref="ringRows"/> rows of cells each, every ring's cells twice as wide as the last's, the
/// outermost reaching at least <see cref="ringReach"/> from the centre. Along each ring's inner
/// edge its cells take the inner ring's vertices too, so no vertex sits in the middle of the
/// other side's edge (nothing opens a crack when a shader moves the vertices). The sea is such a grid.
/// </para>
/// </summary>
public class PlanePrimitive : Component
{
    public const string MESH_NAME = "PlaneMesh";

    public int columns = 1;
    public int rows = 1;
    public float width = 1f;
    public float height = 1f;
    public Vector3 offset;

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 orientation;

    /// <summary>Not applied: the vertex colours are random.</summary>
    public Color verticesColor = Color.white;

    /// <summary>Rings of doubling cells around the grid; 0 for the plain grid.</summary>
    public int rings;

    /// <summary>Rows of cells in each ring.</summary>
    public int ringRows = 2;

    /// <summary>How far the outermost ring reaches at least from the centre.</summary>
    public float ringReach;

    private Mesh? planeMesh;

    /// <summary>The mesh being filled (none until the first build that was not refused).</summary>
    public Mesh? mesh => planeMesh;

    protected override void Awake()
    {
        planeMesh = GetComponent<MeshRenderer>()?.mesh;
        CreateMesh();
    }

    /// <summary>Builds the grid; a grid with no cells, or one of more vertices than a mesh holds, is refused with a message and the mesh left as it was.</summary>
    public void CreateMesh()
    {
        var built = Fill(planeMesh ?? new Mesh(MESH_NAME), columns, rows, width, height, offset, orientation, rings, ringRows, ringReach, out var refusal);
        if (built is null)
        {
            Log.Error($"PlanePrimitive '{name}': {refusal}; the mesh is left as it was.");
            return;
        }
        if (planeMesh is null)
        {
            planeMesh = built;
            var holder = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
            holder.mesh = planeMesh;
        }
    }

    /// <summary>
    /// Fills <paramref name="mesh"/> with a grid (cleared first, then vertices, texture coordinates,
    /// normals, triangles and colours, and its bounds recomputed); none, with the reason, for a
    /// grid that cannot be built, and the mesh is not touched.
    /// </summary>
    public static Mesh? Fill(Mesh mesh, int columns, int rows, float width, float height, Vector3 offset, Vector3 orientation,
        int rings, int ringRows, float ringReach, out string refusal)
    {
        if (columns < 1 || rows < 1)
        {
            refusal = $"a grid needs at least one column and one row of cells, not {columns} × {rows}";
            return null;
        }
        var grid = rings > 0 ? RingGrid(columns, rows, width, height, rings, ringRows, ringReach, out refusal) : PlainGrid(columns, rows, width, height, out refusal);
        if (grid is null) return null;
        var (points, uvs, triangles) = grid.Value;

        var m = Matrix(offset, orientation);
        var vertices = new Vector3[points.Length];
        var normals = new Vector3[points.Length];
        var colors = new Color[points.Length];
        var normal = Vector3.TransformNormal(new Vector3(0f, 0f, -1f), m);
        for (var i = 0; i < points.Length; i++)
        {
            vertices[i] = Vector3.Transform(new Vector3(points[i], 0f), m);
            normals[i] = normal;
            colors[i] = new Color(RandomSource.value, RandomSource.value, RandomSource.value, RandomSource.value);
        }
        mesh.Clear();
        mesh.vertices = vertices;
        mesh.uv = uvs;
        mesh.normals = normals;
        mesh.triangles = triangles;
        mesh.colors = colors;
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Translation by <paramref name="offset"/> after the turn; quarter turns come out exact (no 1e-7 left in a zero).</summary>
    public static Matrix4x4 Matrix(Vector3 offset, Vector3 orientation)
    {
        var r = Matrix4x4.CreateFromQuaternion(MathEx.Euler(orientation));
        static float Clean(float v) => MathF.Abs(v) < 1e-6f ? 0f : MathF.Abs(MathF.Abs(v) - 1f) < 1e-6f ? MathF.Sign(v) : v;
        r.M11 = Clean(r.M11); r.M12 = Clean(r.M12); r.M13 = Clean(r.M13);
        r.M21 = Clean(r.M21); r.M22 = Clean(r.M22); r.M23 = Clean(r.M23);
        r.M31 = Clean(r.M31); r.M32 = Clean(r.M32); r.M33 = Clean(r.M33);
        return r * Matrix4x4.CreateTranslation(offset);
    }

    private static (Vector2[] points, Vector2[] uv, int[] triangles)? PlainGrid(int columns, int rows, float width, float height, out string refusal)
    {
        refusal = string.Empty;
        var count = (long)(columns + 1) * (rows + 1);
        if (count > Mesh.MAX_VERTICES)
        {
            refusal = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"a grid of {columns} × {rows} cells has {count:N0} vertices, more than the {Mesh.MAX_VERTICES:N0} a mesh holds");
            return null;
        }
        var points = new Vector2[count];
        var uv = new Vector2[count];
        for (var r = 0; r <= rows; r++)
        {
            for (var c = 0; c <= columns; c++)
            {
                var i = r * (columns + 1) + c;
                points[i] = new Vector2(width / columns * c - width * 0.5f, height / rows * r - height * 0.5f);
                // Real divisions: whole-number ones would put every coordinate at 0.
                uv[i] = new Vector2(c / (float)columns, r / (float)rows);
            }
        }
        var triangles = new int[columns * rows * 6];
        var t = 0;
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                var a = r * (columns + 1) + c;
                var b = (r + 1) * (columns + 1) + c;
                triangles[t++] = a + 1; triangles[t++] = a; triangles[t++] = b;
                triangles[t++] = a + 1; triangles[t++] = b; triangles[t++] = b + 1;
            }
        }
        return (points, uv, triangles);
    }

    /// <summary>
    /// The squares of a ringed grid, from the centre out: the middle patch's half width and cell,
    /// then each ring's outer half width and cell, twice the cell of the ring inside it. Every half
    /// width is a whole number of the next ring's cells, so each ring's inner edge falls on grid lines of both.
    /// </summary>
    public static (float halfWidth, float cell)[] RingLayout(int halfCells, float cell, int ringRows, int ringCount, float reach)
    {
        if (halfCells < 1 || halfCells % 2 != 0) throw new ArgumentOutOfRangeException(nameof(halfCells), "The middle patch needs an even number of cells to each side.");
        if (ringRows < 1) throw new ArgumentOutOfRangeException(nameof(ringRows));
        if (ringCount < 0) throw new ArgumentOutOfRangeException(nameof(ringCount));
        var layout = new (float halfWidth, float cell)[ringCount + 1];
        layout[0] = (halfCells * cell, cell);
        for (var k = 1; k <= ringCount; k++)
        {
            var c = layout[k - 1].cell * 2f;
            var wanted = layout[k - 1].halfWidth + ringRows * c;
            if (k == ringCount) wanted = MathF.Max(wanted, reach);
            // Rounded up to whole cells of the next ring, so that ring can be stitched on.
            layout[k] = (MathF.Ceiling(wanted / (2f * c)) * 2f * c, c);
        }
        return layout;
    }

    private static (Vector2[] points, Vector2[] uv, int[] triangles)? RingGrid(int columns, int rows, float width, float height, int rings, int ringRows, float ringReach, out string refusal)
    {
        refusal = string.Empty;
        var cell = width / columns;
        if (columns != rows || columns % 4 != 0 || !(cell > 0f) || MathF.Abs(height / rows - cell) > cell * 1e-4f || ringRows < 1)
        {
            refusal = $"rings need a square middle of square cells, a number of columns that is a multiple of 4 and at least one row per ring (columns {columns}, rows {rows}, {width} × {height}, ring rows {ringRows})";
            return null;
        }
        var layout = RingLayout(columns / 2, cell, ringRows, rings, ringReach);
        var outer = layout[^1].halfWidth;
        var points = new List<Vector2>();
        var triangles = new List<int>();
        var index = new Dictionary<(long, long), int>();
        var tooMany = false;
        int vertex(float x, float y)
        {
            // Every grid point lies on a quarter of the middle cell: exact keys.
            var key = ((long)MathF.Round(x * 4f / cell), (long)MathF.Round(y * 4f / cell));
            if (index.TryGetValue(key, out var i)) return i;
            if (points.Count >= Mesh.MAX_VERTICES) tooMany = true;
            i = points.Count;
            points.Add(new Vector2(x, y));
            index.Add(key, i);
            return i;
        }

        for (var k = 0; k < layout.Length && !tooMany; k++)
        {
            var (half, size) = layout[k];
            var inner = k == 0 ? 0f : layout[k - 1].halfWidth;
            var n = (int)MathF.Round(half / size);
            var m = (int)MathF.Round(inner / size);
            for (var j = -n; j < n && !tooMany; j++)
            {
                for (var i = -n; i < n; i++)
                {
                    if (i >= -m && i < m && j >= -m && j < m) continue;
                    var x0 = i * size;
                    var x1 = x0 + size;
                    var y0 = j * size;
                    var y1 = y0 + size;
                    // Corners clockwise seen from the side the grid faces: (x0,y0) (x0,y1) (x1,y1) (x1,y0).
                    int[] corners = [vertex(x0, y0), vertex(x0, y1), vertex(x1, y1), vertex(x1, y0)];
                    var side = m == 0 ? -1 : InnerSide(i, j, m);
                    if (side < 0)
                    {
                        triangles.AddRange([corners[0], corners[1], corners[2], corners[0], corners[2], corners[3]]);
                        continue;
                    }
                    // The edge on the inner ring has a vertex in its middle: a fan of three from it.
                    var h = size * 0.5f;
                    var mid = side switch
                    {
                        0 => vertex(x0, y0 + h),
                        1 => vertex(x0 + h, y1),
                        2 => vertex(x1, y0 + h),
                        _ => vertex(x0 + h, y0),
                    };
                    // Side s runs from corner s to corner s+1; the fan goes round the other three edges.
                    for (var e = 1; e <= 3; e++) triangles.AddRange([mid, corners[(side + e) % 4], corners[(side + e + 1) % 4]]);
                }
            }
        }
        if (tooMany)
        {
            refusal = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the rings would need more than the {Mesh.MAX_VERTICES:N0} vertices a mesh holds");
            return null;
        }
        var uv = points.Select(p => new Vector2((p.X + outer) / (2f * outer), (p.Y + outer) / (2f * outer))).ToArray();
        return ([.. points], uv, [.. triangles]);
    }

    /// <summary>
    /// Which edge of the coarse cell (i, j) lies on the inner square of half width m cells:
    /// 0 its low-x edge, 1 its high-y edge, 2 its high-x edge, 3 its low-y edge; -1 none.
    /// </summary>
    private static int InnerSide(int i, int j, int m)
    {
        var alongY = j >= -m && j < m;
        var alongX = i >= -m && i < m;
        if (i == m && alongY) return 0;
        if (j == -m - 1 && alongX) return 1;
        if (i == -m - 1 && alongY) return 2;
        if (j == m && alongX) return 3;
        return -1;
    }
}
