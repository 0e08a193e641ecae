using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// The open sea: a grid, fine near its centre and in rings ever coarser toward the horizon
/// (a <see cref="PlanePrimitive"/>), raised into waves and coloured by the "sea" shader. Its material carries the wave settings and the time that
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
    /// colour and fog to go with it: a <see cref="PlanePrimitive"/> turned to lie flat (the fine
    /// patch, <see cref="FINE_CELLS"/> cells of <see cref="CELL_SIZE"/> to each side, and
    /// <see cref="RING_COUNT"/> rings), an <see cref="Ocean"/> that tells the material where
    /// <paramref name="player"/> is, and this component for the waves and the view. The level
    /// camera sets the fog's end distance from its height.
    /// </summary>
    public static GameObject Create(Transform? parent = null, Transform? player = null, float seaHeight = 0f)
    {
        RenderSettings.skyColor = SKY_COLOR;
        RenderSettings.fog = true;
        RenderSettings.fogColor = HAZE_COLOR;
        RenderSettings.fogStartDistance = 10f;

        var go = new GameObject(OBJECT_NAME);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = new Vector3(0f, seaHeight, 0f);
        var material = new Material(SHADER) { name = "Sea" };
        go.AddComponent<MeshRenderer>(r => r.material = material);
        go.AddComponent<PlanePrimitive>(p => Configure(p));
        go.AddComponent<Ocean>(o => o.player = player);
        go.AddComponent<Sea>(s => s.material = material);
        return go;
    }

    /// <summary>Sets a plane up as the sea's grid: lying flat, facing up, with its rings.</summary>
    public static PlanePrimitive Configure(PlanePrimitive plane, int fineCells = FINE_CELLS, int ringRows = RING_ROWS, int ringCount = RING_COUNT, float reach = REACH)
    {
        plane.columns = plane.rows = 2 * fineCells;
        plane.width = plane.height = 2f * fineCells * CELL_SIZE;
        // The plane's local y becomes +z, and its −z face looks up.
        plane.orientation = new Vector3(90f, 0f, 0f);
        plane.rings = ringCount;
        plane.ringRows = ringRows;
        plane.ringReach = reach;
        return plane;
    }

    /// <summary>
    /// The squares the grid is made of, from the centre out: the fine patch first (its half width
    /// and <see cref="CELL_SIZE"/>), then each ring's outer half width and the width of its cells,
    /// twice the cell of the ring inside it.
    /// </summary>
    public static (float halfWidth, float cell)[] Rings(int fineCells = FINE_CELLS, int ringRows = RING_ROWS, int ringCount = RING_COUNT, float reach = REACH)
        => PlanePrimitive.RingLayout(fineCells, CELL_SIZE, ringRows, ringCount, reach);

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

    /// <summary>The sea's grid as <see cref="Create"/> makes it.</summary>
    public static Mesh BuildMesh(int fineCells = FINE_CELLS, int ringRows = RING_ROWS, int ringCount = RING_COUNT, float reach = REACH)
    {
        Rings(fineCells, ringRows, ringCount, reach);
        return PlanePrimitive.Fill(new Mesh(OBJECT_NAME), 2 * fineCells, 2 * fineCells, 2f * fineCells * CELL_SIZE, 2f * fineCells * CELL_SIZE,
            Vector3.Zero, new Vector3(90f, 0f, 0f), ringCount, ringRows, reach, out var refusal) ?? throw new ArgumentException(refusal);
    }
}
