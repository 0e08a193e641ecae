using System.Globalization;
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// A developer scene that shows whether an island's shadow map lands where it should: a flat square
/// island with one plank on a post off its centre, seen at a slant from the south so that the ground
/// under the plank shows. It logs the read-back map's values under the plank and at the mirrored and
/// turned spots, and where the ground under the plank and its mirror are on the screen.
/// </summary>
public static class ShadowCheckScene
{
    public const string NAME = "Shadow Check";
    public const float SIZE = 10f;
    public static readonly Vector3 OCCLUDER = new(5f, 0f, 3f);

    public static void Register(int buildIndex) => SceneManager.Register(NAME, buildIndex, static _ => Build());

    public static void Build()
    {
        SceneDecor.Daylight(new Color(0.48f, 0.52f, 0.58f));
        RenderSettings.fog = false;
        var root = new GameObject("Check Island");
        var ground = new GameObject("Ground");
        ground.transform.SetParent(root.transform, false);
        ground.AddComponent<MeshRenderer>(r => { r.mesh = Primitives.Plane(SIZE * 2f, SIZE * 2f, 20, 20, new Color(0.95f, 0.85f, 0.6f)); r.material = new Material(Shader.LIT) { name = "Check Ground" }; });
        var plank = new GameObject("Plank");
        plank.transform.SetParent(root.transform, false);
        plank.transform.localPosition = OCCLUDER;
        var b = new MeshBuilder { color = new Color(0.55f, 0.35f, 0.18f) };
        b.AddBox(new Vector3(0f, 4f, 0f), new Vector3(3f, 0.3f, 3f));
        b.AddBox(new Vector3(0f, 2f, 0f), new Vector3(0.25f, 4f, 0.25f));
        plank.AddComponent<MeshRenderer>(r => { r.mesh = b.ToMesh("Plank"); r.material = new Material(Shader.LIT); });
        var island = root.AddComponent<Island>(i => { i.islandMeshObject = ground; i.size = SIZE; });

        var camObject = new GameObject("Check Camera") { tag = "MainCamera" };
        camObject.transform.SetPositionAndRotation(new Vector3(0f, 26f, -16f), MathEx.Euler(58f, 0f, 0f));
        var cam = camObject.AddComponent<Camera>(c => { c.fieldOfView = 50f; c.clearFlags = CameraClearFlags.SolidColor; c.backgroundColor = new Color(0.3f, 0.6f, 0.8f); });
        camObject.AddComponent<ShadowCheckReport>(r => { r.island = island; r.view = cam; });
    }
}

/// <summary>Logs the shadow check's numbers once the map is made.</summary>
public sealed class ShadowCheckReport : Component
{
    public Island? island;
    public Camera? view;
    private bool done;

    protected override void LateUpdate()
    {
        if (done || island?.shadowMap is not { } map || view == null) return;
        done = true;
        int X(float x) => (int)MathF.Round((x + ShadowCheckScene.SIZE) / (2f * ShadowCheckScene.SIZE) * map.width);
        int Row(float z) => (int)MathF.Round((ShadowCheckScene.SIZE - z) / (2f * ShadowCheckScene.SIZE) * map.height);
        var o = ShadowCheckScene.OCCLUDER;
        var inv = CultureInfo.InvariantCulture;
        var under = map.GetPixel(X(o.X), Row(o.Z)).r;
        var mirrored = map.GetPixel(X(-o.X), Row(-o.Z)).r;
        var mirroredX = map.GetPixel(X(-o.X), Row(o.Z)).r;
        var mirroredZ = map.GetPixel(X(o.X), Row(-o.Z)).r;
        var turned = map.GetPixel(Row(o.Z), X(o.X)).r;
        Log.Info(string.Create(inv, $"Shadow check map: under {under:0.000} mirrored {mirrored:0.000} mirrored-x {mirroredX:0.000} mirrored-z {mirroredZ:0.000} turned {turned:0.000}"));
        var a = view!.WorldToScreenPoint(o);
        var m = view.WorldToScreenPoint(-o);
        Log.Info(string.Create(inv, $"Shadow check screen: under {a.X:0} {a.Y:0} mirrored {m.X:0} {m.Y:0}"));
    }
}
