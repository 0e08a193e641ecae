/*
 * Checks how a camera maps between world, screen and viewport space, and which cameras and layers
 * it takes part with. MakeCamera places an object and adds a configured Camera; the tests then
 * project points, turn them back, and compare with positions worked out by hand. Screen points are
 * pixels from the top left, with the depth ahead of the camera in Z. The default headless screen
 * is 1280 × 720, so its centre is (640, 360). A HeadlessHost must exist before a camera is made;
 * the static matrix functions are tested without one.
 */
using System.Numerics;

namespace PirateCode.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Tolerance for screen coordinates, in pixels.
    /// </summary>
    private const float PIXEL = 0.01f;

    /// <summary>
    /// AddComponent infers its type from the declared type of configure, so passing null still adds
    /// a Camera, with its default settings.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, Action<Camera>? configure = null)
    {
        var go = new GameObject("Camera");
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        return go.AddComponent(configure);
    }

    [Fact]
    public void PointStraightAheadIsAtTheScreenCentre()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new Vector3(3f, 2f, -5f), new Vector3(0f, 30f, 0f));
        var ahead = cam.transform.position + cam.transform.forward * 10f;

        var screen = cam.WorldToScreenPoint(ahead);

        Assert.Equal(640f, screen.X, PIXEL);
        Assert.Equal(360f, screen.Y, PIXEL);
        // Z is the distance along the camera's forward axis in world units, not a normalised
        // depth; unprojecting relies on it.
        Assert.Equal(10f, screen.Z, 1e-3f);
    }

    [Fact]
    public void ScreenOriginIsTopLeftAndXGrowsToTheCameraRight()
    {
        using var host = new HeadlessHost();
        // With no rotation the camera looks along +z, so the point at z = 5 is in front of it.
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);

        var upRight = cam.WorldToScreenPoint(new Vector3(1f, 1f, 5f));

        Assert.True(upRight.X > 640f, "a point to the right (+x) is right of the centre");
        Assert.True(upRight.Y < 360f, "a point above (+y) is nearer the top (smaller y)");
    }

    /// <summary>
    /// Covers both projections, each with an axis-aligned and an oblique view; the 90° pitch looks
    /// straight down, where up and forward are easily confused.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(false, 25f, 140f, 10f)]
    [InlineData(true, 90f, 0f, 0f)]
    [InlineData(true, 35f, 220f, 0f)]
    public void ProjectedPointsUnprojectToThemselves(bool orthographic, float pitch, float yaw, float roll)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new Vector3(1f, 12f, -4f), new Vector3(pitch, yaw, roll), c =>
        {
            c.orthographic = orthographic;
            c.orthographicSize = 8f;
            c.fieldOfView = 50f;
        });
        // The fixed seed repeats the same points on each run, so a failure can be reproduced.
        var rnd = new Random(7);
        for (var i = 0; i < 20; i++)
        {
            // Points are chosen in camera space, 3 to 33 units ahead and at most 3 to the side, so
            // they stay in front of the camera whatever its rotation.
            var local = new Vector3((float)rnd.NextDouble() * 6f - 3f, (float)rnd.NextDouble() * 4f - 2f, 3f + (float)rnd.NextDouble() * 30f);
            var world = cam.transform.TransformPoint(local);

            var screen = cam.WorldToScreenPoint(world);
            var back = cam.ScreenToWorldPoint(screen);
            var viewport = cam.WorldToViewportPoint(world);
            var backViewport = cam.ViewportToWorldPoint(viewport);

            Assert.True(Vector3.Distance(world, back) < 1e-2f, $"{world} came back as {back}");
            Assert.True(Vector3.Distance(world, backViewport) < 1e-2f, $"{world} came back as {backViewport}");
        }
    }

    [Fact]
    public void ScreenPointRayPassesThroughTheWorldPoint()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new Vector3(0f, 10f, -10f), new Vector3(40f, 0f, 0f));
        var target = new Vector3(2f, 0f, 3f);

        var ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(target));

        // Projects the target onto the ray. This gives the distance along it only if the direction
        // has unit length, so the check below also fails for an unnormalised direction.
        var t = Vector3.Dot(target - ray.origin, ray.direction);
        Assert.True(t > 0f);
        Assert.True(Vector3.Distance(ray.GetPoint(t), target) < 1e-3f);
        // The ray starts on the near plane.
        Assert.Equal(cam.nearClipPlane, Vector3.Dot(ray.origin - cam.transform.position, cam.transform.forward), 1e-3f);
    }

    [Fact]
    public void OffCentreOverrideShiftsTheCentreByAnEighthOfTheWidth()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(Vector3.Zero, new Vector3(0f, 90f, 0f));
        var ahead = cam.transform.forward * 20f;
        Assert.Equal(640f, cam.WorldToScreenPoint(ahead).X, PIXEL);

        // An offset of −1/8 of the full width, as a view offset moves the frustum's window.
        var n = cam.nearClipPlane;
        // Half the height of the near plane's window; w below is half its width.
        var h = n * MathF.Tan(cam.fieldOfView * 0.5f * MathEx.Deg2Rad);
        var w = h * cam.aspect;
        // An eighth of the full width 2w is w / 4, so the window runs from −1.25w to 0.75w.
        // Straight ahead is then 1.25 / 2 = 0.625 of the way across: 0.625 × 1280 = 800 = 640 +
        // 160.
        var shift = -0.125f * 2f * w;
        cam.projectionMatrixOverride = Camera.PerspectiveOffCenter(shift - w, shift + w, -h, h, n, cam.farClipPlane);

        var screen = cam.WorldToScreenPoint(ahead);
        Assert.Equal(640f + 1280f / 8f, screen.X, PIXEL);
        Assert.Equal(360f, screen.Y, PIXEL);
        // Unprojecting uses the override too.
        Assert.True(Vector3.Distance(ahead, cam.ScreenToWorldPoint(screen)) < 1e-2f);

        // Dropping the override must bring back the projection built from the field of view.
        cam.ResetProjectionMatrix();
        Assert.Equal(640f, cam.WorldToScreenPoint(ahead).X, PIXEL);
    }

    [Fact]
    public void SymmetricOffCentreEqualsThePerspective()
    {
        var p = Camera.Perspective(60f, 16f / 9f, 0.3f, 1000f);
        var h = 0.3f * MathF.Tan(30f * MathEx.Deg2Rad);
        var q = Camera.PerspectiveOffCenter(-h * 16f / 9f, h * 16f / 9f, -h, h, 0.3f, 1000f);
        // Compared without a tolerance. The half angle of 30° gives the half height h, and h · 16
        // / 9 the half width, so both calls describe the same frustum.
        Assert.Equal(p, q);
        // Near plane maps to depth −1 and far to +1 (OpenGL range), looking along −z.
        var nearClip = Vector4.Transform(new Vector4(0f, 0f, -0.3f, 1f), p);
        var farClip = Vector4.Transform(new Vector4(0f, 0f, -1000f, 1f), p);
        // Dividing by W turns clip coordinates into normalised depth.
        Assert.Equal(-1f, nearClip.Z / nearClip.W, 1e-4f);
        Assert.Equal(1f, farClip.Z / farClip.W, 1e-3f);
    }

    [Fact]
    public void ViewportRectAndScreenSizeSetThePixelRect()
    {
        using var host = new HeadlessHost();
        host.screenSize = new Vector2(800, 600);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, c => c.rect = new Rect(0.5f, 0f, 0.5f, 0.5f));

        // The rect holds fractions of the target: half of 800 × 600 starting at x = 400. Its y
        // counts from the top, as the centre at y = 150 below confirms.
        Assert.Equal(new Rect(400f, 0f, 400f, 300f), cam.pixelRect);
        Assert.Equal(400f / 300f, cam.aspect, 1e-5f);
        var centre = cam.WorldToScreenPoint(new Vector3(0f, 0f, 5f));
        Assert.Equal(600f, centre.X, PIXEL);
        Assert.Equal(150f, centre.Y, PIXEL);

        // A target texture replaces the screen as the size basis: half of 256 × 128 gives 128 ×
        // 64, starting at x = 128.
        cam.targetTexture = new RenderTexture(256, 128);
        Assert.Equal(new Rect(128f, 0f, 128f, 64f), cam.pixelRect);
    }

    [Fact]
    public void CullingMaskSelectsLayersAndCamerasRenderByDepth()
    {
        using var host = new HeadlessHost();
        // The camera with the higher depth is created first, so the expected order can only come
        // from sorting. Its mask has bit 3 alone, while the other camera keeps the default mask
        // and sees layer 31.
        var far = MakeCamera(Vector3.Zero, Vector3.Zero, c => { c.depth = 5f; c.cullingMask = 1 << 3; });
        var near = MakeCamera(Vector3.Zero, Vector3.Zero, c => c.depth = -1f);

        Assert.Equal([near, far], host.world.CamerasByDepth());
        Assert.True(far.SeesLayer(3));
        Assert.False(far.SeesLayer(0));
        Assert.True(near.SeesLayer(31));

        // A disabled camera leaves the render order at once, with no frame stepped.
        far.enabled = false;
        Assert.Equal([near], host.world.CamerasByDepth());
    }
}
