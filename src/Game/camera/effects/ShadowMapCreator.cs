using System.Numerics;
using PirateCode.Engine;
using PirateCode.Game.ImageConvolutionFilters;

namespace PirateCode.Game;

/// <summary>
/// An island's shadow map: everything standing on the island seen from straight above, dark on
/// white, blurred soft. What each object stands on is left as it was: every object gets its own
/// render layer back afterwards.
/// </summary>
public static class ShadowMapCreator
{
    public const int SHADOW_MAP_SIZE = 512;

    /// <summary>Seconds the last map took to make (render, read back and blur), for the log and the benchmark.</summary>
    public static double lastSeconds { get; private set; }

    /// <summary>The last map's milliseconds to render, to read back and to blur.</summary>
    public static (double render, double readBack, double blur) lastSplit { get; private set; }

    public static Texture2D CreateShadowMap(GameObject islandParent, GameObject? islandMesh, float orthographicSize)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        RenderLayers.Name();
        var target = new RenderTexture(SHADOW_MAP_SIZE, SHADOW_MAP_SIZE, 24) { name = "Shadow Map Target" };
        var previous = RenderTexture.active;
        RenderTexture.active = target;
        var meshTransform = islandMesh != null ? islandMesh!.transform : islandParent.transform;
        var camObject = new GameObject("ShadowCam");
        camObject.transform.SetPositionAndRotation(
            meshTransform.position + new Vector3(0f, orthographicSize, 0f),
            meshTransform.rotation * MathEx.Euler(90f, 0f, 0f));
        var cam = camObject.AddComponent<Camera>(c =>
        {
            c.targetTexture = target;
            c.orthographic = true;
            c.orthographicSize = orthographicSize;
            c.nearClipPlane = -1000f;
            c.farClipPlane = 1000f;
            c.cullingMask = 1 << RenderLayers.SHADOW_MAP;
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Color.white;
        });
        camObject.AddComponent<ReplacementShader>();

        var layers = new List<(GameObject go, int layer)>();
        Remember(islandParent, layers);
        SetLayerRecursively(islandParent, RenderLayers.SHADOW_MAP);
        // The ground itself casts nothing; what grows on it (its children) does.
        var groundRenderer = islandMesh?.GetComponent<MeshRenderer>();
        var groundWasOn = groundRenderer?.enabled ?? false;
        if (groundRenderer != null) groundRenderer!.enabled = false;
        Texture2D shadow;
        try
        {
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            cam.Render();
            var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            var pixels = Graphics.ReadPixels(target);
            var t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            shadow = new Gaussian5x5BlurFilter().Apply(pixels);
            var t3 = System.Diagnostics.Stopwatch.GetTimestamp();
            pixels.Release();
            double Ms(long from, long to) => (to - from) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            lastSplit = (Ms(t0, t1), Ms(t1, t2), Ms(t2, t3));
        }
        finally
        {
            RenderTexture.active = previous;
            target.Release();
            cam.enabled = false;
            GameObject.Destroy(camObject);
            if (groundRenderer != null) groundRenderer!.enabled = groundWasOn;
            foreach (var (go, layer) in layers) go.layer = layer;
        }
        shadow.name = islandParent.name + " Shadow Map";
        shadow.wrapMode = TextureWrapMode.Clamp;
        shadow.Apply();
        lastSeconds = (System.Diagnostics.Stopwatch.GetTimestamp() - started) / (double)System.Diagnostics.Stopwatch.Frequency;
        return shadow;
    }

    public static void SetLayerRecursively(GameObject go, int layer)
    {
        go.layer = layer;
        var t = go.transform;
        for (var i = 0; i < t.childCount; i++) SetLayerRecursively(t.GetChild(i).gameObject, layer);
    }

    private static void Remember(GameObject go, List<(GameObject, int)> layers)
    {
        layers.Add((go, go.layer));
        var t = go.transform;
        for (var i = 0; i < t.childCount; i++) Remember(t.GetChild(i).gameObject, layers);
    }
}

/// <summary>On a camera: it draws every object with one flat dark look (the shadow map's occluders).</summary>
public sealed class ReplacementShader : Component
{
    public const string SHADER_NAME = "Hidden/Replacement";

    private Material? _material;

    public Material material => _material ??= new Material(Shader.Find(SHADER_NAME)) { name = "Replacement", color = Color.black };

    protected override void Awake()
    {
        var cam = GetComponent<Camera>();
        if (cam == null)
        {
            Log.Warning($"ReplacementShader on '{name}': no camera to draw with it.");
            return;
        }
        cam!.replacementMaterial = material;
    }
}

/// <summary>
/// On an island's root: once its props have grown (its first frame), makes its shadow map and
/// hands it to the ground's material, so that palms, rocks, plants and huts throw soft shadows on
/// it. The map is freed with the island.
/// </summary>
public sealed class Island : Component
{
    public const string GROUND_SHADER = "ground_shadowed";

    public GameObject? islandMeshObject;

    /// <summary>Half the side of the square mapped, world units.</summary>
    public float size = 30f;

    public Texture2D? shadowMap { get; private set; }

    private bool made;

    protected override void Start() => Make();

    public void Make()
    {
        if (made) return;
        made = true;
        if (!LevelLook.shadowsEnabled) return;
        if (islandMeshObject == null)
        {
            Log.Warning($"Island '{name}': no ground to lay the shadows on; it has none.");
            return;
        }
        var ground = islandMeshObject!.GetComponent<MeshRenderer>();
        if (ground == null || ground!.material is null)
        {
            Log.Warning($"Island '{name}': its ground '{islandMeshObject.name}' has no mesh to lay the shadows on; it has none.");
            return;
        }
        if (Light.main == null) Log.Warning($"Island '{name}': there is no light; the shadows are laid all the same, straight down.");
        if (islandMeshObject.GetComponent<IslandGroundProps>() is { } props && transform.Find(IslandGroundProps.CASTERS_NAME) is null)
            props.MakeCasters(transform);
        shadowMap = ShadowMapCreator.CreateShadowMap(gameObject, islandMeshObject, size);
        var m = ground.material!;
        m.shader = Shader.Find(GROUND_SHADER);
        m.SetTexture("_ShadowMap", shadowMap);
        m.SetFloat("_ShadowMapSize", size * 2f);
        m.SetVector("_CenterOffset", new Vector4(size, 0f, size, 0f));
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Island '{name}': shadow map made in {ShadowMapCreator.lastSeconds * 1000:0.0} ms (render {ShadowMapCreator.lastSplit.render:0.0}, read back {ShadowMapCreator.lastSplit.readBack:0.0}, blur {ShadowMapCreator.lastSplit.blur:0.0})."));
    }

    /// <summary>The ground with its shadows (its map made first if it has none yet), or plainly lit.</summary>
    public void ShowShadows(bool on)
    {
        if (on && shadowMap is null)
        {
            made = false;
            Make();
            return;
        }
        var m = islandMeshObject?.GetComponent<MeshRenderer>()?.material;
        if (m is null || shadowMap is null) return;
        m.shader = Shader.Find(on ? GROUND_SHADER : Shader.LIT);
    }

    protected override void OnDestroy()
    {
        shadowMap?.Release();
        shadowMap = null;
    }
}
