using System.Numerics;
using PirateCode.Engine;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;
using static Raylib_cs.Raylib;

namespace PirateCode.Engine.Raylib;

/// <summary>
/// Draws the world through raylib: for each camera by depth, its 3D pass and overlay (<see cref="ScenePass"/>);
/// then the UI pass (<see cref="UiPass"/>); then the cameras' late overlays. The GPU copies they draw
/// with are kept by <see cref="GpuResources"/>. Needs an open window.
/// </summary>
public sealed class RaylibRenderer : IRenderBackend, IImmediateRenderer, IDisposable
{
    private readonly List<Camera> cameras = [];
    private readonly TextRenderer text;
    private readonly GpuResources gpu;
    private readonly UiPass ui;
    private readonly ScenePass scene;
    private bool disposed;

    /// <param name="renderScale">The 3D pass's resolution as a fraction of the window's; null chooses by the renderer (see <see cref="RenderScale"/>).</param>
    public RaylibRenderer(float? renderScale = null)
    {
        var (scale, reason) = RenderScale.Choose(renderScale, RenderScale.QueryGlRenderer());
        text = new TextRenderer();
        gpu = new GpuResources();
        ui = new UiPass(gpu, text);
        scene = new ScenePass(gpu, ui);
        this.renderScale = scale;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Render scale {scale:0.##} for the 3D pass ({reason})."));
    }

    /// <summary>The 3D pass's resolution as a fraction of the window's (the UI is always drawn at full resolution).</summary>
    public float renderScale
    {
        get => scene.renderScale;
        set => scene.renderScale = float.IsFinite(value) ? Math.Clamp(value, RenderScale.MIN, 1f) : 1f;
    }

    /// <summary>
    /// Whether the UI pass is kept in a texture and drawn again only when its commands change
    /// (on by default); off, every command is drawn straight onto the screen each frame.
    /// </summary>
    public bool cacheUi { get => ui.cacheUi; set => ui.cacheUi = value; }

    /// <summary>
    /// Whether opaque meshes are drawn nearest first (on by default, see <see cref="OpaqueReach"/>);
    /// off, they are drawn grouped by shader in no particular order of distance.
    /// </summary>
    public bool sortByDistance { get => scene.sortByDistance; set => scene.sortByDistance = value; }

    /// <summary>
    /// Whether a camera's clear takes the stencil along with colour and depth (one glClear of all
    /// three). Raylib's clear keeps the stencil, which makes a software rasteriser rewrite every
    /// depth value around the stencil bits; clearing both is a plain fill. On by default.
    /// </summary>
    internal bool clearStencilToo { get => scene.clearStencilToo; set => scene.clearStencilToo = value; }

    /// <summary>Whether the last frame drew the UI commands (false: it showed the cached layer, or had no UI).</summary>
    public bool lastUiRedrawn => ui.lastRedrawn;

    /// <summary>UI commands the last frame drew straight onto the screen, over the cached layer (the widgets that keep moving).</summary>
    public int lastUiEachFrameCount => ui.lastEachFrameCount;

    /// <summary>Whether the UI's moving widgets are drawn each frame over cached layers of the still ones (on by default); off, one layer drawn again at every change.</summary>
    public bool splitMovingUi { get => ui.splitMoving; set => ui.splitMoving = value; }

    /// <summary>Whether a panel that pops (scales) is drawn once into a texture and laid as one scaled quad (on by default).</summary>
    public bool popAsPicture { get => ui.popAsPicture; set => ui.popAsPicture = value; }

    /// <summary>Pictures of popping panels drawn so far.</summary>
    public int popPictureBakes => ui.popPictureBakes;

    /// <summary>Whether still lines of text are drawn from a sheet as one quad each (on by default); off, letter by letter.</summary>
    public bool textSheet { get => text.atlas.enabled; set => text.atlas.enabled = value; }

    /// <summary>Meshes drawn in the last frame (for the benchmark and the log).</summary>
    public int lastDrawCount => scene.drawCount;

    /// <summary>Seconds the last frame spent handing work to the GPU, and in the final present (which waits for the GPU to finish).</summary>
    public (double submit, double present) lastFrameSeconds { get; private set; }

    /// <summary>Seconds of the last frame's hand-over spent on the cameras (3D and their overlays) and on the UI pass.</summary>
    public (double cameras, double ui) lastPassSeconds { get; private set; }

    /// <summary>Commands in the last frame's UI pass.</summary>
    public int lastUiCommandCount { get; private set; }

    /// <summary>When set, the frame with this number is written as a PNG to <see cref="screenshotPath"/>.</summary>
    public int screenshotFrame { get; set; } = -1;

    public string? screenshotPath { get; set; }

    /// <summary>Set once the screenshot has been written (true) or failed (false).</summary>
    public bool? screenshotWritten { get; private set; }

    public Vector2 MeasureText(string value, float size) => text.Measure(value, size);

    /// <summary>One letter's advance at a size, letter spacing included (layout's measure, see <see cref="TextMetrics"/>).</summary>
    public float GlyphAdvance(int codePoint, float size) => text.Advance(codePoint, size);

    public float LetterSpacing(float size) => text.LetterSpacing(size);

    /// <inheritdoc cref="ScenePass.OpaqueReach"/>
    public static float OpaqueReach(Bounds bounds, Vector3 cameraPosition) => ScenePass.OpaqueReach(bounds, cameraPosition);

    /// <inheritdoc cref="ScenePass.CompareOpaque"/>
    public static int CompareOpaque((MeshRenderer renderer, float reach) a, (MeshRenderer renderer, float reach) b) => ScenePass.CompareOpaque(a, b);

    public void RenderFrame(World world)
    {
        scene.drawCount = 0;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var submitted = started;
        BeginDrawing();
        try
        {
            gpu.BeginFrame();
            cameras.Clear();
            cameras.AddRange(world.CamerasByDepth());
            if (cameras.Count == 0 || !CoversScreen(cameras[0])) ClearBackground(Convert.ToRl(Engine.Color.black));
            for (var i = 0; i < cameras.Count; i++) scene.RenderCamera(world, cameras[i], DrawScaled(i));
            Rlgl.DrawRenderBatchActive();
            var camerasDone = System.Diagnostics.Stopwatch.GetTimestamp();
            scene.ResetViewport(null);
            lastUiCommandCount = UiDrawList.main.Count;
            ui.Draw();
            Rlgl.DrawRenderBatchActive();
            var uiDone = System.Diagnostics.Stopwatch.GetTimestamp();
            lastPassSeconds = ((camerasDone - started) / (double)System.Diagnostics.Stopwatch.Frequency, (uiDone - camerasDone) / (double)System.Diagnostics.Stopwatch.Frequency);
            foreach (var cam in cameras)
            {
                if (cam.lateOverlay.Count == 0) continue;
                var rt = cam.targetTexture is null ? (Rl.RenderTexture2D?)null : gpu.Target(cam.targetTexture);
                if (rt is not null) BeginTextureMode(rt.Value);
                scene.DrawList(cam.lateOverlay, cam);
                if (rt is not null) EndTextureMode();
            }
            if (screenshotPath is not null && Time.frameCount == screenshotFrame) WriteScreenshot(screenshotPath);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            submitted = System.Diagnostics.Stopwatch.GetTimestamp();
            EndDrawing();
            var ended = System.Diagnostics.Stopwatch.GetTimestamp();
            lastFrameSeconds = ((submitted - started) / (double)System.Diagnostics.Stopwatch.Frequency, (ended - submitted) / (double)System.Diagnostics.Stopwatch.Frequency);
        }
    }

    /// <summary>
    /// One camera drawn at once into its target (outside the frame's pass, e.g. while a level is
    /// built): its clear, its 3D pass and its overlay, then the batch flushed. A camera without a
    /// target is not drawn here (the screen is drawn only by the frame).
    /// </summary>
    public void RenderNow(Camera camera)
    {
        if (camera.targetTexture is null)
        {
            Log.Warning($"Camera '{camera.name}' has no target texture: it is drawn with the frame, not at once.");
            return;
        }
        var world = camera.gameObject.world;
        scene.RenderCamera(world, camera, false);
        Rlgl.DrawRenderBatchActive();
        scene.ResetViewport(null);
    }

    /// <summary>A render target's pixels read back, turned right way up (GL keeps the bottom row first).</summary>
    public unsafe Texture2D ReadPixels(RenderTexture target)
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromTexture(gpu.Target(target).Texture);
        try
        {
            ImageFormat(ref image, Rl.PixelFormat.UncompressedR8G8B8A8);
            var result = new Texture2D(target.width, target.height) { name = target.name + " Pixels" };
            var w = target.width;
            var h = target.height;
            var pixels = new Engine.Color[w * h];
            var data = (byte*)image.Data;
            const float toUnit = 1f / 255f;
            // GL keeps the bottom row first: row y of the picture is row h − 1 − y of the data.
            for (var y = 0; y < h; y++)
            {
                var from = data + (h - 1 - y) * w * 4;
                var to = y * w;
                for (var x = 0; x < w; x++, from += 4)
                    pixels[to + x] = new Engine.Color(from[0] * toUnit, from[1] * toUnit, from[2] * toUnit, from[3] * toUnit);
            }
            result.SetPixels(pixels);
            result.Apply();
            return result;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    private static bool CoversScreen(Camera cam)
        => cam.targetTexture is null && cam.clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor
           && cam.rect.xMin <= 0f && cam.rect.yMin <= 0f && cam.rect.xMax >= 1f && cam.rect.yMax >= 1f;

    private void WriteScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            screenshotWritten = ExportImage(image, path);
        }
        catch (IOException e)
        {
            Log.Error($"Screenshot could not be written to '{path}': {e.Message}");
            screenshotWritten = false;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"Screenshot could not be written to '{path}': {e.Message}");
            screenshotWritten = false;
        }
        finally
        {
            UnloadImage(image);
        }
        if (screenshotWritten == true) Log.Info($"Screenshot of frame {Time.frameCount} written to '{path}'.");
    }

    /// <summary>
    /// Whether camera <paramref name="index"/> draws its 3D pass into the scaled picture: a camera
    /// that paints the whole window (no target texture, a colour clear), when no later camera
    /// relies on its depth (one that clears nothing).
    /// </summary>
    private bool DrawScaled(int index)
    {
        if (renderScale >= 1f || !CoversScreen(cameras[index])) return false;
        for (var i = index + 1; i < cameras.Count; i++)
            if (cameras[i].targetTexture is null && cameras[i].clearFlags == CameraClearFlags.Nothing) return false;
        return true;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ui.Dispose();
        scene.Dispose();
        gpu.Dispose();
        text.Dispose();
    }
}
