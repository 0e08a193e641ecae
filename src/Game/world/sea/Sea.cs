using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// The open sea: a vertex-coloured grid, fine near its centre and ever coarser toward the horizon,
/// raised into waves by the "sea" shader. Its material carries the wave settings and the time that
/// drives them. The grid stays centred under what the main camera looks at, moved in whole cells so
/// that the fine vertices always sit on the same world points; the fog hides its far edge.
/// </summary>
public sealed class Sea : Component
{
    public const string OBJECT_NAME = "Sea";
    public const string SHADER = "sea";

    /// <summary>Cells of the fine middle part, counted from the centre to one side.</summary>
    public const int FINE_CELLS = 16;

    /// <summary>Cells of the coarse outer part, counted from the fine part to one edge.</summary>
    public const int COARSE_CELLS = 10;

    /// <summary>Width of a cell of the fine part, world units.</summary>
    public const float CELL_SIZE = 2f;

    /// <summary>Growth of each coarse cell over the one before it.</summary>
    private const float COARSE_GROWTH = 1.6f;

    public static readonly Color SHALLOW_COLOR = new(0.1f, 0.72f, 0.82f);
    public static readonly Color DEEP_COLOR = new(0.04f, 0.3f, 0.62f);
    public static readonly Color SKY_COLOR = new(0.55f, 0.84f, 1f);
    public static readonly Color HAZE_COLOR = new(0.72f, 0.89f, 1f);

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
        if (!followCamera) return;
        var cam = Camera.main;
        if (cam == null) return;
        var center = GroundCenter(cam.transform.position, cam.transform.forward);
        transform.position = new Vector3(Snap(center.X), transform.position.Y, Snap(center.Z));
    }

    private void Apply()
    {
        if (material is null) return;
        material.SetFloat("_WaveHeight", waveHeight);
        material.SetFloat("_WaveLength", waveLength);
        material.SetFloat("_WaveSpeed", waveSpeed);
        material.SetFloat("time", Time.time);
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

    private static float Snap(float v) => MathF.Round(v / CELL_SIZE) * CELL_SIZE;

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

    /// <summary>Positions of the grid lines from the centre outwards on one side: fine, then growing.</summary>
    public static float[] LineOffsets()
    {
        var lines = new float[FINE_CELLS + COARSE_CELLS + 1];
        for (var i = 1; i <= FINE_CELLS; i++) lines[i] = i * CELL_SIZE;
        var cell = CELL_SIZE;
        for (var i = FINE_CELLS + 1; i < lines.Length; i++)
        {
            cell *= COARSE_GROWTH;
            lines[i] = lines[i - 1] + cell;
        }
        return lines;
    }

    /// <summary>
    /// The grid: (2·26 + 1)² vertices, turquoise in the middle shading to deep blue far out. Each
    /// colour's alpha is the strength of the waves there (the shader scales them by it).
    /// </summary>
    public static Mesh BuildMesh()
    {
        var half = LineOffsets();
        var n = half.Length - 1;
        var coords = new float[2 * n + 1];
        for (var i = 0; i <= 2 * n; i++) coords[i] = i < n ? -half[n - i] : half[i - n];
        var fineEdge = half[FINE_CELLS];

        var b = new MeshBuilder();
        var row = coords.Length;
        var colors = new Color[row * row];
        for (var j = 0; j < row; j++)
        {
            for (var i = 0; i < row; i++)
            {
                var p = new Vector3(coords[i], 0f, coords[j]);
                b.AddVertex(p, Vector3.UnitY, new Vector2((float)i / (row - 1), (float)j / (row - 1)));
                var r = new Vector2(p.X, p.Z).Length();
                var depth = Smoothing.SmoothStep((r - fineEdge * 0.4f) / (fineEdge * 3f));
                // Long gentle swells of lighter water, so the wide view is not one flat colour.
                var swell = 0.5f + 0.5f * MathF.Sin(p.X * 0.11f + MathF.Cos(p.Z * 0.07f) * 1.7f);
                var c = Color.Lerp(SHALLOW_COLOR, DEEP_COLOR, depth);
                c = Color.Lerp(c, new Color(0.3f, 0.85f, 0.92f), swell * 0.18f * (1f - depth));
                // Alpha is the waves' strength: full on the fine grid, calm where the cells grow too wide for them.
                c.a = 1f - Smoothing.SmoothStep((r - fineEdge) / (fineEdge * 1.5f));
                colors[j * row + i] = c;
            }
        }
        for (var j = 0; j < row - 1; j++)
        {
            for (var i = 0; i < row - 1; i++)
            {
                var p00 = j * row + i;
                var p10 = p00 + 1;
                var p01 = p00 + row;
                var p11 = p01 + 1;
                b.AddQuad(p00, p01, p11, p10);
            }
        }
        var mesh = b.ToMesh("Sea");
        mesh.colors = colors;
        return mesh;
    }
}
