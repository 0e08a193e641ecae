/*
 * Checks an island's shadow map from its making to its release: the picture ShadowMapCreator
 * returns, the scene it must leave unchanged, and the way Island passes the map to its ground
 * material and frees it. MakeIsland builds the small hierarchy that most of these tests share. The
 * pixel checks rest on the rule the last test pins down: a headless render fills its target with
 * the camera's clear colour.
 */
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game.Tests.Effects;

public class ShadowMapTests
{
    /// <summary>An island root with a ground, a palm under the ground and a hut and a marker on layers of their own.</summary>
    private static (GameObject root, GameObject ground, GameObject[] others) MakeIsland()
    {
        var root = new GameObject("Island");
        var ground = new GameObject("Ground");
        ground.transform.SetParent(root.transform, false);
        // The material starts with the plain lit shader, so finding Island.GROUND_SHADER on it
        // later proves that the island changed it.
        ground.AddComponent<MeshRenderer>(r => { r.mesh = Primitives.Plane(20f, 20f); r.material = new Material(Shader.LIT) { name = "Island" }; });
        var palm = new GameObject("Palm");
        palm.transform.SetParent(ground.transform, false);
        // Hut and marker get different layers from each other and from the palm, so putting them
        // all back on one layer would be noticed.
        var hut = new GameObject("Hut") { layer = 3 };
        hut.transform.SetParent(root.transform, false);
        var marker = new GameObject("Marker") { layer = 5 };
        marker.transform.SetParent(hut.transform, false);
        return (root, ground, [palm, hut, marker]);
    }

    [Fact]
    public void TheMapIsTheBlurredWhiteOfAnEmptyViewAndEveryObjectKeepsItsOwnLayer()
    {
        using var host = new HeadlessHost();
        var (root, ground, others) = MakeIsland();
        var before = others.Select(o => o.layer).ToArray();
        var map = ShadowMapCreator.CreateShadowMap(root, ground, 12f);
        Assert.Equal(ShadowMapCreator.SHADOW_MAP_SIZE, map.width);
        Assert.Equal(TextureWrapMode.Clamp, map.wrapMode);
        // With clamp wrapping, lookups outside the map repeat its border pixels. The border
        // therefore has to be clear even though the middle is white.
        Assert.Equal(Color.clear, map.GetPixel(1, 256));
        Assert.Equal(1f, map.GetPixel(256, 256).r, 4);
        Assert.Equal(before, others.Select(o => o.layer).ToArray());
        Assert.Equal(0, root.layer);
        Assert.True(ground.activeSelf);
        Assert.True(ground.GetComponent<MeshRenderer>()!.enabled);
        host.Step();
        Assert.Null(GameObject.Find("ShadowCam"));
    }

    [Fact]
    public void AnIslandHandsItsMapToTheGroundAndFreesItWithTheIsland()
    {
        using var host = new HeadlessHost();
        var (root, ground, _) = MakeIsland();
        var island = root.AddComponent<Island>(i => { i.islandMeshObject = ground; i.size = 12f; });
        host.Step();
        var m = ground.GetComponent<MeshRenderer>()!.material!;
        Assert.Equal(Island.GROUND_SHADER, m.shader.name);
        Assert.Same(island.shadowMap, m.GetTexture("_ShadowMap"));
        // Twice the island's size of 12. The offset checked next is the size itself on x and z,
        // for an island that stands at the origin.
        Assert.Equal(24f, m.GetFloat("_ShadowMapSize"));
        Assert.Equal(new Vector4(12f, 0f, 12f, 0f), m.GetVector("_CenterOffset"));
        // Kept before the island is destroyed, so that the map's release can still be checked
        // afterwards.
        var map = island.shadowMap!;
        GameObject.Destroy(root);
        host.Step();
        Assert.True(map.isReleased);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnIslandWithoutAGroundOrGroundMeshSaysSoOnceAndHasNoShadows(bool groundWithoutRenderer)
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Bare Island");
        var island = root.AddComponent<Island>(i => i.islandMeshObject = groundWithoutRenderer ? new GameObject("Flat") : null);
        // Three frames, so a message repeated every frame would break the single-entry check
        // below.
        host.Step(3);
        Assert.Null(island.shadowMap);
        Assert.Single(Log.Entries, e => e.Message.Contains("Bare Island", StringComparison.Ordinal) && e.Message.Contains("shadows", StringComparison.Ordinal));
    }

    [Fact]
    public void AnIslandWithoutALightSaysSoAndStillGetsItsShadows()
    {
        using var host = new HeadlessHost();
        var (root, ground, _) = MakeIsland();
        // States the precondition: nothing in this scene is a light, so the message below has its
        // cause.
        Assert.Null(Light.main);
        var island = root.AddComponent<Island>(i => { i.islandMeshObject = ground; i.size = 12f; });
        host.Step();
        Assert.NotNull(island.shadowMap);
        Assert.Single(Log.Entries, e => e.Message.Contains("there is no light", StringComparison.Ordinal));
    }

    [Fact]
    public void HeadlessARenderedTargetHoldsItsCamerasClearColour()
    {
        using var host = new HeadlessHost();
        var target = new RenderTexture(8, 4);
        var cam = new GameObject("Cam").AddComponent<Camera>(c => { c.targetTexture = target; c.clearFlags = CameraClearFlags.SolidColor; c.backgroundColor = Color.red; });
        // The target is clear before the render, so the red found afterwards can only come from
        // cam.Render.
        Assert.Equal(Color.clear, Graphics.ReadPixels(target).GetPixel(0, 0));
        cam.Render();
        var pixels = Graphics.ReadPixels(target);
        Assert.Equal(8, pixels.width);
        Assert.All(pixels.GetPixels().ToArray(), p => Assert.Equal(Color.red, p));
    }
}
