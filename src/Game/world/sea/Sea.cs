using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// The open sea: a vertex-coloured grid, fine near its centre and in rings ever coarser toward the horizon,
/// raised into waves by the "sea" shader. Its material carries the wave settings and the time that
/// drives them. The grid stays centred under what the main camera looks at, moved in steps of whole
/// cells so that the vertices that carry waves always sit on the same world points; the fog hides its far edge.
/// </summary>
public sealed class Sea : Component
{
    public const string OBJECT_NAME = "Sea";
    public const string SHADER = "sea";

    /// <summary>Cells of the fine middle patch, counted from the centre to one side (even).</summary>
    public const int FINE_CELLS = 12;

    /// <summary>Width of a cell of the fine patch, world units.</summary>
    public const float CELL_SIZE = 2f;

    /// <summary>
    /// The steps the grid follows the camera in, world units: the cell of the widest ring that
    /// still carries waves (they are calm from <see cref="WAVES_CALM_FROM"/> on), so every vertex
    /// that moves always sits on the same world points; a ring moved by less than its cell would
    /// show its waves jumping.
    /// </summary>
    public const float SNAP = CELL_SIZE * 8f;

    /// <summary>Rows of cells in each ring around the fine patch (each ring's cells twice as wide as the last's).</summary>
    public const int RING_ROWS = 2;

    /// <summary>Rings around the fine patch.</summary>
    public const int RING_COUNT = 6;

    /// <summary>How far the outermost ring reaches at least from the centre, world units (the fog has hidden the water well before).</summary>
    public const float REACH = 600f;

    /// <summary>Out to this distance from the centre the waves have their full height, world units.</summary>
    public const float WAVES_FULL_TO = 32f;

    /// <summary>From this distance on the sea lies calm (its cells are too wide for waves).</summary>
    public const float WAVES_CALM_FROM = 80f;

    /// <summary>Out to this distance the shorter waves have their full height.</summary>
    public const float RIPPLES_FULL_TO = 12f;

    /// <summary>From this distance on the shorter waves are gone (the first ring's cells are too wide for them).</summary>
    public const float RIPPLES_CALM_FROM = 24f;

    public static readonly Color SHALLOW_COLOR = new(0.1f, 0.72f, 0.82f);
    public static readonly Color DEEP_COLOR = new(0.04f, 0.3f, 0.62f);
    public static readonly Color SKY_COLOR = new(0.55f, 0.84f, 1f);
    public static readonly Color HAZE_COLOR = new(0.72f, 0.89f, 1f);
    public static readonly Color SWELL_COLOR = new(0.3f, 0.85f, 0.92f);

    public float waveHeight = 0.25f;
    public float waveLength = 10f;
    public float waveSpeed = 1.4f;

    /// <summary>Keep the grid centred under the main camera's view.</summary>
    public bool followCamera = true;

    public Material? material;

    /// <summary>The world time the waves are drawn at, carried by the material as "time".</summary>
    public float waveTime => material?.GetFloat("time") ?? 0f;

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (!followCamera || cam == null)
        {
            SetFocus(transform.position);
            return;
        }
        var center = GroundCenter(cam.transform.position, cam.transform.forward);
        transform.position = new Vector3(Snap(center.X), transform.position.Y, Snap(center.Z));
        SetFocus(center);
    }

    private void Apply()
    {
        if (material is null) return;
        material.SetFloat("_WaveHeight", waveHeight);
        material.SetFloat("_WaveLength", waveLength);
        material.SetFloat("_WaveSpeed", waveSpeed);
        material.SetFloat("time", Time.time);
    }

    /// <summary>
    /// Tells the shader where the view meets the sea: it works the colour and the waves' strength
    /// out from the distance to there, so they stay put while the grid moves under them in steps.
    /// </summary>
    private void SetFocus(Vector3 focus)
    {
        if (material is null) return;
        material.SetVector("_Focus", new Vector4(focus.X, focus.Z, 0f, 1f));
        material.SetVector("_WaveReach", new Vector4(WAVES_FULL_TO, WAVES_CALM_FROM, RIPPLES_FULL_TO, RIPPLES_CALM_FROM));
        material.SetColor("_ShallowColor", SHALLOW_COLOR);
        material.SetColor("_DeepColor", DEEP_COLOR);
        material.SetColor("_SwellColor", SWELL_COLOR);
    }

    /// <summary>Where a camera's view meets the sea level, no farther than 60 units ahead of it.</summary>
    public static Vector3 GroundCenter(Vector3 cameraPosition, Vector3 forward)
    {
        const float MAX_AHEAD = 60f;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (forward.Y < -1e-3f)
        {
            var along = -cameraPosition.Y / forward.Y;
            var hit = cameraPosition + forward * along;
            var ahead = new Vector3(hit.X - cameraPosition.X, 0f, hit.Z - cameraPosition.Z);
            if (ahead.Length() <= MAX_AHEAD) return new Vector3(hit.X, 0f, hit.Z);
            return new Vector3(cameraPosition.X, 0f, cameraPosition.Z) + Vector3.Normalize(ahead) * MAX_AHEAD;
        }
        var d = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.Zero;
        return new Vector3(cameraPosition.X, 0f, cameraPosition.Z) + d * MAX_AHEAD;
    }

    private static float Snap(float v) => MathF.Round(v / SNAP) * SNAP;

    /// <summary>
    /// The sea object under <paramref name="parent"/> (or at the scene's root), and the scene's sky
    /// colour and fog to go with it. The level camera sets the fog's end distance from its height.
    /// </summary>
    public static GameObject Create(Transform? parent = null)
    {
        RenderSettings.skyColor = SKY_COLOR;
        RenderSettings.fog = true;
        RenderSettings.fogColor = HAZE_COLOR;
        RenderSettings.fogStartDistance = 10f;

        var go = new GameObject(OBJECT_NAME);
        if (parent is not null) go.transform.SetParent(parent, false);
        var material = new Material(SHADER) { name = "Sea" };
        go.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = BuildMesh();
            r.material = material;
        });
        go.AddComponent<Sea>(s => s.material = material);
        return go;
    }

    /// <summary>
    /// The squares the grid is made of, from the centre out: the fine patch first (its half width
    /// and <see cref="CELL_SIZE"/>), then each ring's outer half width and the width of its cells,
    /// twice the cell of the ring inside it. Every half width is a whole number of the next ring's
    /// cells, so each ring's inner edge falls on grid lines of both.
    /// </summary>
    public static (float halfWidth, float cell)[] Rings(int fineCells = FINE_CELLS, int ringRows = RING_ROWS, int ringCount = RING_COUNT, float reach = REACH)
    {
        if (fineCells < 2 || fineCells % 2 != 0) throw new ArgumentOutOfRangeException(nameof(fineCells), "The fine patch needs an even number of cells to each side.");
        if (ringRows < 1) throw new ArgumentOutOfRangeException(nameof(ringRows));
        if (ringCount < 0) throw new ArgumentOutOfRangeException(nameof(ringCount));
        var rings = new (float halfWidth, float cell)[ringCount + 1];
        rings[0] = (fineCells * CELL_SIZE, CELL_SIZE);
        for (var k = 1; k <= ringCount; k++)
        {
            var cell = rings[k - 1].cell * 2f;
            var wanted = rings[k - 1].halfWidth + ringRows * cell;
            if (k == ringCount) wanted = MathF.Max(wanted, reach);
            // Rounded up to whole cells of the next ring, so that ring can be stitched on.
            rings[k] = (MathF.Ceiling(wanted / (2f * cell)) * 2f * cell, cell);
        }
        return rings;
    }

    /// <summary>The strength of the waves at a point of the grid (the shader scales them by it): full near the centre, calm far out. The sea's shader works out the same from the view's focus.</summary>
    public static float WaveStrength(float x, float z) =>
        1f - Smoothing.SmoothStep((new Vector2(x, z).Length() - WAVES_FULL_TO) / (WAVES_CALM_FROM - WAVES_FULL_TO));

    /// <summary>The water's colour at a point, turquoise in the middle shading to deep blue far out; its alpha is <see cref="WaveStrength"/>.</summary>
    public static Color ColorAt(float x, float z)
    {
        var r = new Vector2(x, z).Length();
        // The sea's shader mixes its colour the same way (keep the two alike).
        var depth = Smoothing.SmoothStep((r - WAVES_FULL_TO * 0.4f) / (WAVES_FULL_TO * 3f));
        // Long gentle swells of lighter water, so the wide view is not one flat colour.
        var swell = 0.5f + 0.5f * MathF.Sin(x * 0.11f + MathF.Cos(z * 0.07f) * 1.7f);
        var c = Color.Lerp(SHALLOW_COLOR, DEEP_COLOR, depth);
        c = Color.Lerp(c, SWELL_COLOR, swell * 0.18f * (1f - depth));
        c.a = WaveStrength(x, z);
        return c;
    }

    /// <summary>
    /// The grid: a fine square patch in the middle and square rings of ever wider cells around
    /// it (see <see cref="Rings"/>). Along each ring's inner edge its cells take the inner
    /// ring's vertices too (three triangles instead of two), so every edge of the seam is an
    /// edge of both sides: no vertex sits in the middle of the other side's edge, and as the
    /// shader moves both sides' vertices alike, no crack opens. Vertex colours carry
    /// <see cref="ColorAt"/> around the grid's centre; the sea's shader works the same out
    /// around the view's focus instead while the component tells it where that is.
    /// </summary>
    public static Mesh BuildMesh(int fineCells = FINE_CELLS, int ringRows = RING_ROWS, int ringCount = RING_COUNT, float reach = REACH)
    {
        var rings = Rings(fineCells, ringRows, ringCount, reach);
        var outer = rings[^1].halfWidth;
        var b = new MeshBuilder();
        var colors = new List<Color>();
        var index = new Dictionary<(long, long), int>();
        int vertex(float x, float z)
        {
            // Every grid point lies on a quarter of the fine cell: exact keys.
            var key = ((long)MathF.Round(x * 4f / CELL_SIZE), (long)MathF.Round(z * 4f / CELL_SIZE));
            if (index.TryGetValue(key, out var i)) return i;
            i = b.AddVertex(new Vector3(x, 0f, z), Vector3.UnitY, new Vector2((x + outer) / (2f * outer), (z + outer) / (2f * outer)));
            colors.Add(ColorAt(x, z));
            index.Add(key, i);
            return i;
        }

        for (var k = 0; k < rings.Length; k++)
        {
            var (half, cell) = rings[k];
            var inner = k == 0 ? 0f : rings[k - 1].halfWidth;
            var n = (int)MathF.Round(half / cell);
            var m = (int)MathF.Round(inner / cell);
            for (var j = -n; j < n; j++)
            {
                for (var i = -n; i < n; i++)
                {
                    if (i >= -m && i < m && j >= -m && j < m) continue;
                    var x0 = i * cell;
                    var x1 = x0 + cell;
                    var z0 = j * cell;
                    var z1 = z0 + cell;
                    var a = vertex(x0, z0);
                    var bl = vertex(x0, z1);
                    var c = vertex(x1, z1);
                    var d = vertex(x1, z0);
                    // Corners clockwise seen from above: (x0,z0) (x0,z1) (x1,z1) (x1,z0).
                    var side = m == 0 ? -1 : InnerSide(i, j, m);
                    if (side < 0)
                    {
                        b.AddQuad(a, bl, c, d);
                        continue;
                    }
                    // The edge on the inner ring has a vertex in its middle: a fan of three from it.
                    int[] corners = [a, bl, c, d];
                    var h = cell * 0.5f;
                    var mid = side switch
                    {
                        0 => vertex(x0, z0 + h),
                        1 => vertex(x0 + h, z1),
                        2 => vertex(x1, z0 + h),
                        _ => vertex(x0 + h, z0),
                    };
                    // Side s runs from corner s to corner s+1; the fan goes round the other three edges.
                    for (var e = 1; e <= 3; e++) b.AddTriangle(mid, corners[(side + e) % 4], corners[(side + e + 1) % 4]);
                }
            }
        }
        var mesh = b.ToMesh("Sea");
        mesh.colors = [.. colors];
        return mesh;
    }

    /// <summary>
    /// Which edge of the coarse cell (i, j) lies on the inner square of half width m cells:
    /// 0 its low-x edge, 1 its high-z edge, 2 its high-x edge, 3 its low-z edge; -1 none.
    /// </summary>
    private static int InnerSide(int i, int j, int m)
    {
        var alongZ = j >= -m && j < m;
        var alongX = i >= -m && i < m;
        if (i == m && alongZ) return 0;
        if (j == -m - 1 && alongX) return 1;
        if (i == -m - 1 && alongZ) return 2;
        if (j == m && alongX) return 3;
        return -1;
    }
}
