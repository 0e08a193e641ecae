using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// What every level gets for its looks, beside its own objects: the map window, the sun with its
/// warm lens flares, and the ambient life its file places.
/// </summary>
public static class LevelLook
{
    /// <summary>Where the flares' sun stands in the sky: its height (degrees above the sea) and its bearing.</summary>
    public const float SUN_ELEVATION = 9f;
    public const float SUN_BEARING = 22f;
    public const float SUN_DISTANCE = 600f;

    /// <summary>Whether islands get their soft shadows.</summary>
    public static bool shadowsEnabled = true;

    /// <summary>Whether levels show the frame-rate readout (a developer option, never on by default).</summary>
    public static bool showFps;

    /// <summary>How far beyond an island's radius its shadow map reaches.</summary>
    public const float SHADOW_MARGIN = 3f;

    static LevelLook() => EngineState.RegisterReset(static () => shadowsEnabled = true);

    public static void Add(LevelData data, Transform ship, GameCamera camera, Vector3? goal)
    {
        RenderLayers.Name();
        LookEffects.Apply();
        var cam = camera.GetComponent<Camera>();
        if (cam != null) cam!.cullingMask &= ~((1 << RenderLayers.MAP) | (1 << RenderLayers.SHADOW_MAP) | (1 << TitleScroll.LAYER));
        var layouts = new List<IslandLayout>();
        for (var i = 0; i < (data.islands?.Count ?? 0); i++) layouts.Add(IslandLayout.From(data.islands![i], i, data.seaHeight, data.seed));
        LevelMap.Build(layouts, ship, goal);
        AddSun(camera.gameObject);
        var ambient = AmbientPlacer.Build(data.ambient);
        AddShadows(layouts, ambient);
        camera.gameObject.AddComponent<LookControls>();
        TitleScroll.Build();
        if (showFps) camera.gameObject.AddComponent<HUDFPS>();
    }

    /// <summary>
    /// Each island's shadow map, made on its first frame: the huts standing on an island join its
    /// props first, so that they throw their shadows too.
    /// </summary>
    public static void AddShadows(IReadOnlyList<IslandLayout> layouts, IReadOnlyList<GameObject> ambient)
    {
        foreach (var l in layouts)
        {
            var root = GameObject.Find(l.name);
            var ground = root?.transform.Find("Ground");
            if (root == null || ground is null) continue;
            foreach (var a in ambient)
            {
                if (!a.name.StartsWith("Hut", StringComparison.Ordinal) || a.transform.parent != null) continue;
                var p = a.transform.position;
                if (new Vector2(p.X - l.centre.X, p.Z - l.centre.Z).Length() <= l.radius) a.transform.SetParent(root!.transform, true);
            }
            root!.AddComponent<Island>(i => { i.islandMeshObject = ground.gameObject; i.size = l.radius + SHADOW_MARGIN; });
        }
    }

    /// <summary>The sun high in front of the opening view, and the flares the level camera draws of it.</summary>
    public static LightFlare AddSun(GameObject cameraObject)
    {
        var sun = new GameObject("Flare Sun");
        var e = SUN_ELEVATION * MathEx.Deg2Rad;
        var b = SUN_BEARING * MathEx.Deg2Rad;
        sun.transform.position = new Vector3(MathF.Sin(b) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(b) * MathF.Cos(e)) * SUN_DISTANCE;
        return cameraObject.AddComponent<LightFlare>(f =>
        {
            f.lightTransform = sun.transform;
            f.flareTexture = FlareShapes.SoftDisc;
            f.flareReflections = FlareShapes.WarmRow();
        });
    }
}

/// <summary>The flares' look: soft round shapes made in code, in warm sunny colours.</summary>
public static class FlareShapes
{
    private static Texture2D? softDisc;

    static FlareShapes() => EngineState.RegisterReset(static () => softDisc = null);

    /// <summary>A white disc fading softly to nothing at its rim, with a faint brighter ring.</summary>
    public static Texture2D SoftDisc => softDisc ??= MakeDisc(64);

    public static Texture2D MakeDisc(int size)
    {
        var t = new Texture2D(size, size) { name = "Flare Disc", wrapMode = TextureWrapMode.Clamp };
        var half = (size - 1) * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - half) * (x - half) + (y - half) * (y - half)) / half;
                var body = Math.Clamp(1f - d, 0f, 1f);
                var ring = MathF.Exp(-MathF.Pow((d - 0.82f) / 0.06f, 2f)) * 0.5f;
                var a = Math.Clamp(body * body * 0.9f + ring, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>The sun itself on the light's point, then ghosts through the centre and beyond it.</summary>
    public static List<FlareReflection> WarmRow() =>
    [
        new(0, 1f, 0.09f, 1f, new Color(1f, 0.95f, 0.7f, 0.95f)),
        new(0, 1f, 0.2f, 1f, new Color(1f, 0.85f, 0.45f, 0.35f)),
        new(1, 0.55f, 0.025f, 1f, new Color(1f, 0.8f, 0.4f, 0.3f)),
        new(1, 0.3f, 0.012f, 1f, new Color(1f, 0.9f, 0.55f, 0.35f)),
        new(2, -0.15f, 0.035f, 1f, new Color(1f, 0.65f, 0.3f, 0.24f)),
        new(2, -0.45f, 0.018f, 1f, new Color(0.95f, 0.8f, 0.4f, 0.3f)),
        new(3, -0.8f, 0.05f, 1f, new Color(1f, 0.7f, 0.35f, 0.18f)),
    ];
}
