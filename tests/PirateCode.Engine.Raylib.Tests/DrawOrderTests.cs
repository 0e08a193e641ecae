namespace PirateCode.Engine.Raylib.Tests;

/// <summary>The order the window renderer draws a camera's opaque meshes in, without a window.</summary>
public sealed class DrawOrderTests
{
    [Fact]
    public void OpaqueMeshesGoNearestFirstAndAWideSurfaceAroundTheCameraComesLast()
    {
        using var host = new HeadlessHost();
        var camera = new Vector3(0f, 20f, -30f);
        // Name, bounds, material's shader: the sea's box is centred nearer the camera than the
        // far island, but reaches far beyond everything.
        (string name, Bounds bounds, string shader)[] scene =
        [
            ("sea", new Bounds(new Vector3(0f, 0f, 10f), new Vector3(1280f, 1f, 1280f)), "sea"),
            ("far island", new Bounds(new Vector3(0f, 1f, 80f), new Vector3(20f, 6f, 20f)), Shader.LIT),
            ("boat", new Bounds(new Vector3(0f, 1f, 0f), new Vector3(2f, 4f, 4f)), Shader.LIT),
            ("rock", new Bounds(new Vector3(10f, 0f, 20f), new Vector3(3f, 3f, 3f)), Shader.LIT),
            ("island", new Bounds(new Vector3(-20f, 1f, 30f), new Vector3(20f, 6f, 20f)), Shader.LIT),
        ];
        var list = new List<(MeshRenderer renderer, float reach)>();
        foreach (var (name, bounds, shader) in scene)
        {
            var r = new GameObject(name).AddComponent<MeshRenderer>();
            r.material = new Material(shader);
            list.Add((r, RaylibRenderer.OpaqueReach(bounds, camera)));
        }
        list.Sort(RaylibRenderer.CompareOpaque);
        Assert.Equal(["boat", "rock", "island", "far island", "sea"], list.Select(e => e.renderer.gameObject.name));
    }
}
