using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>The game's own render layers: named once per level, so cameras can see them by name.</summary>
public static class RenderLayers
{
    public const int MAP = 8;
    public const int SHADOW_MAP = 9;
    public const string MAP_NAME = "Map";
    public const string SHADOW_MAP_NAME = "ShadowMap";

    public static void Name()
    {
        LayerMask.SetLayerName(MAP, MAP_NAME);
        LayerMask.SetLayerName(SHADOW_MAP, SHADOW_MAP_NAME);
    }
}

/// <summary>
/// The level's map, drawn from a light layer of its own high above the sea: flat islands (sand with
/// a green middle), a red cross on the goal and a bright arrow that follows the ship, seen straight
/// down by a <see cref="MapCamera"/> in the bottom-right corner, the one corner the HUD leaves free.
/// </summary>
public static class LevelMap
{
    public const string CAMERA_NAME = "Map Camera";
    public const string ROOT_NAME = "Map";

    /// <summary>How high above the sea the map's shapes lie (no level camera looks that far up).</summary>
    public const float MAP_HEIGHT = 400f;

    /// <summary>The small window, as parts of the screen (origin top-left).</summary>
    public static readonly Rect SMALL_WINDOW = new(0.795f, 0.7f, 0.19f, 0.27f);

    private static readonly Color SEA = new(0.36f, 0.7f, 0.86f);
    private static readonly Color SAND = new(0.98f, 0.87f, 0.6f);
    private static readonly Color GRASS = new(0.38f, 0.74f, 0.3f);
    private static readonly Color GOAL = new(0.92f, 0.12f, 0.1f);
    private static readonly Color SHIP = new(1f, 1f, 1f);
    private static readonly Color SHIP_EDGE = new(0.15f, 0.1f, 0.05f);
    private static readonly Color ENEMY = new(0.85f, 0.1f, 0.12f);

    /// <summary>Builds the map of a level whose islands are laid out as given; the ship's arrow follows <paramref name="ship"/>; a level without a goal has no cross.</summary>
    public static MapCamera Build(IReadOnlyList<IslandLayout> islands, Transform? ship, Vector3? goalAt)
    {
        RenderLayers.Name();
        // What the map shows, so that it fits: the islands, the goal and the ship's start.
        var first = goalAt ?? (ship != null ? ship!.position : islands.Count > 0 ? islands[0].centre : Vector3.Zero);
        var min = new Vector2(first.X, first.Z);
        var max = min;
        void Grow(Vector3 p, float r)
        {
            min = Vector2.Min(min, new Vector2(p.X - r, p.Z - r));
            max = Vector2.Max(max, new Vector2(p.X + r, p.Z + r));
        }
        foreach (var l in islands) Grow(l.centre, l.radius + 2f);
        if (ship != null) Grow(ship!.position, 4f);
        if (goalAt is { } g0) Grow(g0, 4f);
        var centre2 = (min + max) * 0.5f;
        var centre = new Vector3(centre2.X, MAP_HEIGHT, centre2.Y);

        var root = new GameObject(ROOT_NAME) { layer = RenderLayers.MAP };
        root.transform.position = centre;
        var still = new MeshBuilder();
        foreach (var l in islands)
        {
            var at = new Vector3(l.centre.X - centre.X, 0f, l.centre.Z - centre.Z);
            still.color = SAND;
            Polygon(still, at, l.sides, l.radius, l.angleOffset, 0f);
            still.color = GRASS;
            Polygon(still, at, l.sides, l.radius * 0.62f, l.angleOffset, 0.05f);
        }
        var arm = MathF.Max(2f, (max - min).Length() * 0.04f);
        if (goalAt is { } goal)
        {
            still.color = GOAL;
            var g = new Vector3(goal.X - centre.X, 0.1f, goal.Z - centre.Z);
            Bar(still, g, arm, 45f);
            Bar(still, g, arm, -45f);
        }
        var shapes = new GameObject("Map Shapes") { layer = RenderLayers.MAP };
        shapes.transform.SetParent(root.transform, false);
        shapes.AddComponent<MeshRenderer>(r => { r.mesh = still.ToMesh("Map Shapes"); r.material = new Material(Shader.UNLIT) { name = "Map" }; });

        if (ship != null)
        {
            var marker = new GameObject("Map Ship") { layer = RenderLayers.MAP };
            marker.transform.SetParent(root.transform, false);
            var arrow = new MeshBuilder { color = SHIP_EDGE };
            Arrow(arrow, arm * 1.35f, 0.15f);
            arrow.color = SHIP;
            Arrow(arrow, arm, 0.2f);
            marker.AddComponent<MeshRenderer>(r => { r.mesh = arrow.ToMesh("Map Ship"); r.material = new Material(Shader.UNLIT) { name = "Map Ship" }; });
            marker.AddComponent<MapMarker>(m => { m.followed = ship; m.mapCentre = centre; });
        }
        root.AddComponent<MapEnemyMarkers>(m => { m.mapCentre = centre; m.arm = arm; });

        var aspect = SMALL_WINDOW.width * Screen.width / MathF.Max(1f, SMALL_WINDOW.height * Screen.height);
        var half = MathF.Max((max.Y - min.Y) * 0.5f, (max.X - min.X) * 0.5f / MathF.Max(0.1f, aspect));
        var go = new GameObject(CAMERA_NAME);
        go.transform.SetPositionAndRotation(centre + new Vector3(0f, 50f, 0f), MathEx.Euler(90f, 0f, 0f));
        go.AddComponent<Camera>(c =>
        {
            c.orthographic = true;
            // The window is wider than tall: the height fits the map with a little sea around it.
            c.orthographicSize = half * 1.2f;
            c.nearClipPlane = 1f;
            c.farClipPlane = 100f;
            c.depth = 5f;
            c.rect = SMALL_WINDOW;
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = SEA;
            c.cullingMask = 1 << RenderLayers.MAP;
        });
        go.AddComponent<MapFrame>();
        return go.AddComponent<MapCamera>(m => m.mapTransform = root.transform);
    }

    /// <summary>A flat regular polygon facing up.</summary>
    private static void Polygon(MeshBuilder b, Vector3 at, int sides, float radius, float angleOffset, float lift)
    {
        sides = Math.Max(3, sides);
        var centre = b.AddVertex(at + new Vector3(0f, lift, 0f), Vector3.UnitY, Vector2.Zero);
        var first = -1;
        var prev = -1;
        for (var i = 0; i < sides; i++)
        {
            var a = (angleOffset + 360f * i / sides) * MathEx.Deg2Rad;
            var v = b.AddVertex(at + new Vector3(MathF.Sin(a) * radius, lift, MathF.Cos(a) * radius), Vector3.UnitY, Vector2.Zero);
            if (prev >= 0) b.AddTriangle(centre, prev, v);
            else first = v;
            prev = v;
        }
        b.AddTriangle(centre, prev, first);
    }

    /// <summary>One bar of the goal's cross.</summary>
    private static void Bar(MeshBuilder b, Vector3 at, float arm, float degrees)
    {
        var r = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathEx.Deg2Rad);
        var along = Vector3.Transform(Vector3.UnitZ, r) * arm;
        var across = Vector3.Transform(Vector3.UnitX, r) * arm * 0.28f;
        var i0 = b.AddVertex(at - along - across, Vector3.UnitY, Vector2.Zero);
        var i1 = b.AddVertex(at + along - across, Vector3.UnitY, Vector2.Zero);
        var i2 = b.AddVertex(at + along + across, Vector3.UnitY, Vector2.Zero);
        var i3 = b.AddVertex(at - along + across, Vector3.UnitY, Vector2.Zero);
        b.AddTriangle(i0, i1, i2);
        b.AddTriangle(i0, i2, i3);
    }

    /// <summary>A red arrow with a dark edge: an enemy ship on the map.</summary>
    internal static Mesh EnemyArrow(float arm)
    {
        var b = new MeshBuilder { color = SHIP_EDGE };
        Arrow(b, arm * 1.35f, 0.12f);
        b.color = ENEMY;
        Arrow(b, arm, 0.18f);
        return b.ToMesh("Map Enemy");
    }

    /// <summary>An arrow pointing along +z.</summary>
    private static void Arrow(MeshBuilder b, float size, float lift)
    {
        var tip = b.AddVertex(new Vector3(0f, lift, size), Vector3.UnitY, Vector2.Zero);
        var left = b.AddVertex(new Vector3(-size * 0.7f, lift, -size * 0.8f), Vector3.UnitY, Vector2.Zero);
        var notch = b.AddVertex(new Vector3(0f, lift, -size * 0.35f), Vector3.UnitY, Vector2.Zero);
        var right = b.AddVertex(new Vector3(size * 0.7f, lift, -size * 0.8f), Vector3.UnitY, Vector2.Zero);
        // Clockwise seen from above, as every mesh's front faces.
        b.AddTriangle(tip, notch, left);
        b.AddTriangle(tip, right, notch);
    }
}

/// <summary>Keeps a map marker over the object it stands for: its place on the sea and its heading.</summary>
public sealed class MapMarker : Component
{
    public Transform? followed;
    public Vector3 mapCentre;

    protected override void LateUpdate()
    {
        if (followed == null) return;
        var p = followed!.position;
        transform.localPosition = new Vector3(p.X - mapCentre.X, 0f, p.Z - mapCentre.Z);
        var f = followed.forward;
        var yaw = MathF.Atan2(f.X, f.Z) * MathEx.Rad2Deg;
        transform.localRotation = MathEx.Euler(0f, yaw, 0f);
    }
}

/// <summary>
/// Red arrows over the enemy ships afloat: every quarter of a second it looks for the ships tagged
/// "Enemy" (a ship going down loses the tag, so its arrow goes with it) and keeps one arrow each.
/// </summary>
public sealed class MapEnemyMarkers : Component
{
    public const string ENEMY_TAG = "Enemy";
    public const float SCAN_INTERVAL = 0.25f;

    public Vector3 mapCentre;
    public float arm = 2f;

    private readonly Dictionary<GameObject, GameObject> markers = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> gone = [];
    private Mesh? mesh;
    private Material? material;
    private float nextScan;

    /// <summary>How many enemy ships the map shows now.</summary>
    public int count => markers.Count;

    protected override void LateUpdate()
    {
        if (Time.unscaledTime < nextScan) return;
        nextScan = Time.unscaledTime + SCAN_INTERVAL;
        var enemies = GameObject.FindGameObjectsWithTag(ENEMY_TAG);
        foreach (var enemy in enemies)
        {
            if (markers.ContainsKey(enemy) || !enemy.activeInHierarchy) continue;
            mesh ??= LevelMap.EnemyArrow(arm);
            material ??= new Material(Shader.UNLIT) { name = "Map Enemy" };
            var marker = new GameObject("Map Enemy") { layer = RenderLayers.MAP };
            marker.transform.SetParent(transform, false);
            marker.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = material; });
            marker.AddComponent<MapMarker>(m => { m.followed = enemy.transform; m.mapCentre = mapCentre; });
            markers.Add(enemy, marker);
        }
        foreach (var (enemy, marker) in markers)
            if (!enemy || !enemy.activeInHierarchy || !enemy.CompareTag(ENEMY_TAG)) gone.Add(enemy);
        foreach (var enemy in gone)
        {
            GameObject.Destroy(markers[enemy]);
            markers.Remove(enemy);
        }
        gone.Clear();
    }
}

/// <summary>A thin dark frame round the small map window, so it reads as a window over the sea.</summary>
public sealed class MapFrame : Component
{
    protected override void OnPostRender(Camera camera)
    {
        if (camera.gameObject != gameObject) return;
        var r = camera.pixelRect;
        camera.overlay.DrawRectOutline(r, new Color(0.35f, 0.2f, 0.08f), 4f);
    }
}
