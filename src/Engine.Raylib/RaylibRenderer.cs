using System.Numerics;
using PirateCode.Engine;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;
using static Raylib_cs.Raylib;

namespace PirateCode.Engine.Raylib;

/// <summary>
/// Draws the world through raylib: for each camera by depth, its clear, the meshes of the layers it
/// sees (opaque ones nearest first, then transparent ones back to front), the particles, its after-render calls
/// and its overlay; then the UI pass; then the cameras' late overlays. Needs an open window.
/// <para>
/// The world is left-handed and OpenGL right-handed: the camera's world-to-camera matrix already
/// carries the one z flip, so meshes keep their clockwise front faces and are drawn with front-face
/// culling swapped accordingly. Matrices are transposed once on the way in (see <see cref="Convert"/>).
/// </para>
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    private const int CULL_FRONT = 0;
    private const int CULL_BACK = 1;
    private const int SHADER_LOC_MAP_DIFFUSE = 15;
    private const int MAX_MATERIAL_MAPS = 12;
    private const int EVICT_AFTER_FRAMES = 600;

    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Shader, GpuShader> shaders = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, GpuTexture> textures = [];
    private readonly Dictionary<int, (RenderTexture source, Rl.RenderTexture2D target)> targets = [];
    private readonly List<(MeshRenderer renderer, float distance)> transparent = [];
    private readonly List<(MeshRenderer renderer, float reach)> opaque = [];
    private readonly List<Camera> cameras = [];
    private readonly TextRenderer text;
    private readonly Engine.Material fallbackMaterial = new(Engine.Shader.LIT);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private Rl.Material rlMaterial;
    private readonly Rl.Texture2D whiteTexture;
    private readonly Rl.Texture2D particleTexture;
    private readonly List<DrawCommand> uiVisible = [];
    private readonly UiLayerSnapshot uiSnapshot = new();
    private readonly List<(float depth, int index, int slot)> uiOrder = [];
    private readonly List<DrawCommand> uiSorted = [];
    private readonly UiCoverage uiCoverage = new();
    private readonly List<Rect> uiRuns = [];
    private Rl.RenderTexture2D uiTarget;
    private Rl.Texture2D uiLayer;
    private bool uiLayerValid;
    private int uiChangeStreak;
    private Rl.RenderTexture2D sceneTarget;

    /// <summary>While the 3D pass draws into the scaled picture: its size, used for every viewport.</summary>
    private (int width, int height)? scaledViewport;
    private int cameraStamp;
    private int frameCounter;
    private bool disposed;

    /// <param name="renderScale">The 3D pass's resolution as a fraction of the window's; null chooses by the renderer (see <see cref="RenderScale"/>).</param>
    public RaylibRenderer(float? renderScale = null)
    {
        var (scale, reason) = RenderScale.Choose(renderScale, RenderScale.QueryGlRenderer());
        this.renderScale = scale;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Render scale {scale:0.##} for the 3D pass ({reason})."));
        text = new TextRenderer();
        rlMaterial = LoadMaterialDefault();
        whiteTexture = new Rl.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        var dot = GenImageGradientRadial(64, 64, 0.35f, new Rl.Color(255, 255, 255, 255), new Rl.Color(255, 255, 255, 0));
        particleTexture = LoadTextureFromImage(dot);
        UnloadImage(dot);
        SetTextureFilter(particleTexture, Rl.TextureFilter.Bilinear);
    }

    /// <summary>The 3D pass's resolution as a fraction of the window's (the UI is always drawn at full resolution).</summary>
    public float renderScale
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, RenderScale.MIN, 1f) : 1f;
    }

    /// <summary>
    /// Whether the UI pass is kept in a texture and drawn again only when its commands change
    /// (on by default); off, every command is drawn straight onto the screen each frame.
    /// </summary>
    public bool cacheUi { get; set; } = true;

    /// <summary>
    /// Whether opaque meshes are drawn nearest first (on by default, see <see cref="OpaqueReach"/>);
    /// off, they are drawn grouped by shader in no particular order of distance.
    /// </summary>
    public bool sortByDistance { get; set; } = true;

    /// <summary>Whether the last frame drew the UI commands (false: it showed the cached layer, or had no UI).</summary>
    public bool lastUiRedrawn { get; private set; }

    /// <summary>Meshes drawn in the last frame (for the benchmark and the log).</summary>
    public int lastDrawCount { get; private set; }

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

    public void RenderFrame(World world)
    {
        frameCounter++;
        lastDrawCount = 0;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var submitted = started;
        BeginDrawing();
        try
        {
            ReleaseDropped();
            cameras.Clear();
            cameras.AddRange(world.CamerasByDepth());
            if (cameras.Count == 0 || !CoversScreen(cameras[0])) ClearBackground(Convert.ToRl(Engine.Color.black));
            for (var i = 0; i < cameras.Count; i++) RenderCamera(world, cameras[i], DrawScaled(i));
            Rlgl.DrawRenderBatchActive();
            var camerasDone = System.Diagnostics.Stopwatch.GetTimestamp();
            ResetViewport(null);
            lastUiCommandCount = UiDrawList.main.Count;
            DrawUi();
            Rlgl.DrawRenderBatchActive();
            var uiDone = System.Diagnostics.Stopwatch.GetTimestamp();
            lastPassSeconds = ((camerasDone - started) / (double)System.Diagnostics.Stopwatch.Frequency, (uiDone - camerasDone) / (double)System.Diagnostics.Stopwatch.Frequency);
            foreach (var cam in cameras)
            {
                if (cam.lateOverlay.Count == 0) continue;
                var rt = cam.targetTexture is null ? (Rl.RenderTexture2D?)null : Target(cam.targetTexture);
                if (rt is not null) BeginTextureMode(rt.Value);
                DrawList(cam.lateOverlay, cam);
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

    // =====================================================================================
    //  A camera
    // =====================================================================================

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

    private void RenderCamera(World world, Camera cam, bool scaled)
    {
        var rt = cam.targetTexture is null ? (Rl.RenderTexture2D?)null : Target(cam.targetTexture);
        if (rt is not null) BeginTextureMode(rt.Value);
        try
        {
            var pr = cam.pixelRect;
            if (pr.width >= 1f && pr.height >= 1f)
            {
                if (scaled) DrawScaled3D(cam, pr);
                else
                {
                    Clear(cam, pr);
                    Draw3D(cam, pr);
                }
            }
            world.AfterCameraRendered(cam);
            DrawList(cam.overlay, cam);
        }
        finally
        {
            if (rt is not null) EndTextureMode();
        }
    }

    /// <summary>The camera's clear and 3D pass into the smaller scene picture, then that picture stretched over the window.</summary>
    private void DrawScaled3D(Camera cam, Rect pr)
    {
        var screenWidth = GetRenderWidth();
        var screenHeight = GetRenderHeight();
        var (w, h) = RenderScale.ScaledSize(screenWidth, screenHeight, renderScale);
        if (sceneTarget.Id == 0 || sceneTarget.Texture.Width != w || sceneTarget.Texture.Height != h)
        {
            if (sceneTarget.Id != 0) UnloadRenderTexture(sceneTarget);
            sceneTarget = LoadRenderTexture(w, h);
            SetTextureFilter(sceneTarget.Texture, Rl.TextureFilter.Bilinear);
            SetTextureWrap(sceneTarget.Texture, Rl.TextureWrap.Clamp);
        }
        BeginTextureMode(sceneTarget);
        scaledViewport = (w, h);
        try
        {
            ClearBackground(Convert.ToRl(cam.clearFlags == CameraClearFlags.Skybox ? RenderSettings.skyColor : cam.backgroundColor));
            Draw3D(cam, pr);
        }
        finally
        {
            scaledViewport = null;
            EndTextureMode();
        }
        // An opaque copy: the picture replaces what is under it, whatever its alpha.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawTexturePro(sceneTarget.Texture, new Rl.Rectangle(0f, 0f, w, -h), new Rl.Rectangle(0f, 0f, screenWidth, screenHeight), Vector2.Zero, 0f, new Rl.Color(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Whether a camera's clear takes the stencil along with colour and depth (one glClear of all
    /// three). Raylib's clear keeps the stencil, which makes a software rasteriser rewrite every
    /// depth value around the stencil bits; clearing both is a plain fill. On by default.
    /// </summary>
    internal bool clearStencilToo { get; set; } = true;

    private void ClearColour(Rl.Color c)
    {
        if (!clearStencilToo || !GlClear.available)
        {
            ClearBackground(c);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        GlClear.ColourDepthStencil();
    }

    private void Clear(Camera cam, Rect pr)
    {
        var full = pr.x <= 0f && pr.y <= 0f && pr.width >= cam.targetSize.X && pr.height >= cam.targetSize.Y;
        if (!full) BeginScissorMode((int)pr.x, (int)pr.y, (int)pr.width, (int)pr.height);
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                ClearColour(Convert.ToRl(RenderSettings.skyColor));
                break;
            case CameraClearFlags.SolidColor:
                ClearColour(Convert.ToRl(cam.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        if (!full) EndScissorMode();
    }

    private void SetViewport(Camera cam, Rect pr)
    {
        if (scaledViewport is var (sw, sh))
        {
            Rlgl.Viewport(0, 0, sw, sh);
            return;
        }
        var size = cam.targetSize;
        Rlgl.Viewport((int)pr.x, (int)(size.Y - pr.y - pr.height), (int)pr.width, (int)pr.height);
    }

    private void ResetViewport(Camera? cam)
    {
        if (scaledViewport is var (sw, sh))
        {
            Rlgl.Viewport(0, 0, sw, sh);
            return;
        }
        var size = cam?.targetSize ?? new Vector2(GetRenderWidth(), GetRenderHeight());
        Rlgl.Viewport(0, 0, (int)size.X, (int)size.Y);
    }

    private void Begin3D(Camera cam, Rect pr)
    {
        Rlgl.DrawRenderBatchActive();
        SetViewport(cam, pr);
        BeginMode3D(new Rl.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, Rl.CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Convert.ToRl(cam.projectionMatrix));
        Rlgl.SetMatrixModelView(Convert.ToRl(cam.worldToCameraMatrix));
    }

    private void End3D(Camera cam)
    {
        EndMode3D();
        ResetViewport(cam);
    }

    private void Draw3D(Camera cam, Rect pr)
    {
        cameraStamp++;
        var clip = cam.worldToClipMatrix;
        var camPos = cam.transform.position;
        var forward = cam.transform.forward;
        opaque.Clear();
        transparent.Clear();
        foreach (var r in MeshRenderer.All)
        {
            if (r.mesh is null || r.mesh.vertexCount == 0 || !r.isActiveAndEnabled || !cam.SeesLayer(r.gameObject.layer)) continue;
            var b = r.worldBounds;
            if (!InFrustum(clip, b)) continue;
            var m = r.material ?? fallbackMaterial;
            if (m.renderQueue >= 3000 || m.shader.transparent) transparent.Add((r, Vector3.Dot(b.center - camPos, forward)));
            else opaque.Add((r, OpaqueReach(b, camPos)));
        }
        var hasParticles = false;
        foreach (var e in ParticleEmitter.All)
        {
            if (e.particleCount > 0 && e.isActiveAndEnabled && cam.SeesLayer(e.gameObject.layer)) { hasParticles = true; break; }
        }
        if (opaque.Count == 0 && transparent.Count == 0 && !hasParticles) return;

        if (sortByDistance) opaque.Sort(CompareOpaque);
        else opaque.Sort(static (a, b) => CompareShaders(a.renderer, b.renderer));
        transparent.Sort(static (a, b) => b.distance.CompareTo(a.distance));

        Begin3D(cam, pr);
        Rlgl.SetCullFace(CULL_FRONT);
        foreach (var (r, _) in opaque) DrawRenderer(cam, r);
        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in transparent) DrawRenderer(cam, r);
            Rlgl.EnableDepthMask();
        }
        Rlgl.SetCullFace(CULL_BACK);
        if (hasParticles) DrawParticles(cam);
        End3D(cam);
    }

    /// <summary>
    /// Where an opaque mesh comes in the drawing order: the distance from the camera to the far
    /// side of its bounds (centre plus half the box's diagonal). Drawn nearest first, the pixels
    /// of what stands in front are filled once and the depth test turns away what lies behind
    /// them before it is shaded; a wide surface such as the sea reaches farthest and comes last.
    /// </summary>
    public static float OpaqueReach(Bounds bounds, Vector3 cameraPosition) =>
        Vector3.Distance(bounds.center, cameraPosition) + bounds.extents.Length();

    /// <summary>The opaque order: by <see cref="OpaqueReach"/>, nearest first; equal ones by shader, so those share one switch.</summary>
    public static int CompareOpaque((MeshRenderer renderer, float reach) a, (MeshRenderer renderer, float reach) b)
    {
        var byReach = a.reach.CompareTo(b.reach);
        return byReach != 0 ? byReach : CompareShaders(a.renderer, b.renderer);
    }

    private static int CompareShaders(MeshRenderer a, MeshRenderer b) =>
        string.CompareOrdinal((a.material?.shader.name) ?? Engine.Shader.LIT, (b.material?.shader.name) ?? Engine.Shader.LIT);

    /// <summary>Whether a world box may be seen: outside none of the six planes of the clip matrix.</summary>
    private static bool InFrustum(Matrix4x4 m, Bounds b)
    {
        var c = b.center;
        var e = b.extents;
        // Planes from the columns of a row-vector clip matrix: w ± x, w ± y, w ± z.
        Span<Vector4> planes =
        [
            new(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41),
            new(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41),
            new(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42),
            new(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42),
            new(m.M14 + m.M13, m.M24 + m.M23, m.M34 + m.M33, m.M44 + m.M43),
            new(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43),
        ];
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            var reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
            if (Vector3.Dot(n, c) + p.W + reach < 0f) return false;
        }
        return true;
    }

    private void DrawRenderer(Camera cam, MeshRenderer r)
    {
        var mesh = r.mesh!;
        var gm = Mesh(mesh);
        if (gm is null) return;
        var material = r.material ?? fallbackMaterial;
        var gs = ShaderOf(material.shader);
        if (gs.stamp != cameraStamp)
        {
            gs.stamp = cameraStamp;
            SetFrameUniforms(gs, cam);
        }
        ApplyMaterial(gs, material);
        DrawMesh(gm.mesh, rlMaterial, Convert.ToRl(r.transform.localToWorldMatrix));
        lastDrawCount++;
    }

    private void SetFrameUniforms(GpuShader gs, Camera cam)
    {
        var light = Light.main;
        var dir = light is null ? new Vector3(0f, -1f, 0f) : Vector3.Normalize(light.direction);
        var lightColor = light is null ? Vector3.Zero : Convert.Rgb(light.color) * light.intensity;
        gs.Set("lightDirection", dir);
        gs.Set("lightColor", lightColor);
        gs.Set("ambientColor", Convert.Rgb(RenderSettings.ambientLight));
        gs.Set("viewPosition", cam.transform.position);
        gs.Set("fogEnabled", RenderSettings.fog ? 1 : 0);
        gs.Set("fogColor", Convert.Rgb(RenderSettings.fogColor));
        gs.Set("fogStart", RenderSettings.fogStartDistance);
        gs.Set("fogEnd", RenderSettings.fogEndDistance);
        gs.Set("time", Time.time);
    }

    private void ApplyMaterial(GpuShader gs, Engine.Material material)
    {
        rlMaterial.Shader = gs.shader;
        var maps = rlMaterial.Maps;
        maps[0].Color = Convert.ToRl(material.color);
        maps[0].Texture = material.mainTexture is null ? whiteTexture : TextureOf(material.mainTexture);
        for (var i = 1; i < MAX_MATERIAL_MAPS; i++) maps[i].Texture = default;
        foreach (var (name, value) in material.Floats) gs.Set(name, value);
        foreach (var (name, value) in material.Colors)
            if (name != Engine.Material.COLOR) gs.Set(name, value.ToVector4());
        foreach (var (name, value) in material.Vectors) gs.Set(name, value);
        var slot = 1;
        foreach (var (name, value) in material.Textures)
        {
            if (name == Engine.Material.MAIN_TEX || slot >= MAX_MATERIAL_MAPS) continue;
            var loc = gs.Location(name);
            if (loc < 0) continue;
            gs.shader.Locs[SHADER_LOC_MAP_DIFFUSE + slot] = loc;
            maps[slot].Texture = TextureOf(value);
            slot++;
        }
    }

    private void DrawParticles(Camera cam)
    {
        var right = cam.transform.right;
        var up = cam.transform.up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(particleTexture.Id);
        foreach (var e in ParticleEmitter.All)
        {
            if (e.particleCount == 0 || !e.isActiveAndEnabled || !cam.SeesLayer(e.gameObject.layer)) continue;
            var toWorld = e.worldSpace ? Matrix4x4.Identity : e.transform.localToWorldMatrix;
            var list = e.Particles;
            for (var i = 0; i < list.Length; i++)
            {
                ref readonly var p = ref list[i];
                var pos = e.worldSpace ? p.position : Vector3.Transform(p.position, toWorld);
                var half = e.SizeOf(p) * 0.5f;
                var c = Convert.ToRl(e.ColorOf(p));
                var r = right * half;
                var u = up * half;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(Rl.DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0f, 0f); Vertex(pos - r + u);
                Rlgl.TexCoord2f(0f, 1f); Vertex(pos - r - u);
                Rlgl.TexCoord2f(1f, 1f); Vertex(pos + r - u);
                Rlgl.TexCoord2f(1f, 0f); Vertex(pos + r + u);
                Rlgl.End();
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    // =====================================================================================
    //  2D draw lists
    // =====================================================================================

    private void DrawList(DrawList2D list, Camera? cam)
    {
        if (list.Count == 0) return;
        var commands = list.Sorted();
        var visible = new Rect(0f, 0f, cam?.targetSize.X ?? GetRenderWidth(), cam?.targetSize.Y ?? GetRenderHeight());
        Rect? bounds = cam?.pixelRect;
        Rect? scissor = null;
        foreach (var cmd in commands)
        {
            if (cmd.kind == DrawCommandKind.WorldQuad)
            {
                if (cam is null) continue;
                if (scissor is not null) { EndScissorMode(); scissor = null; }
                DrawWorldQuad(cam, cmd);
                continue;
            }
            var clip = ClipOf(cmd, bounds);
            if (!DrawCommandArea.MayShow(cmd, clip is null ? visible : Rect.Intersect(clip.Value, visible))) continue;
            if (clip != scissor)
            {
                if (scissor is not null) EndScissorMode();
                if (clip is not null) BeginScissor(clip.Value);
                scissor = clip;
            }
            Draw2D(cmd);
        }
        if (scissor is not null) EndScissorMode();
        list.Clear();
    }

    private static Rect? ClipOf(in DrawCommand cmd, Rect? bounds)
    {
        Rect? clip = cmd.clip;
        if (bounds is not null) clip = clip is null ? bounds : Rect.Intersect(clip.Value, bounds.Value);
        return clip;
    }

    private static void BeginScissor(Rect clip)
        => BeginScissorMode((int)MathF.Floor(clip.x), (int)MathF.Floor(clip.y), (int)MathF.Ceiling(clip.width), (int)MathF.Ceiling(clip.height));

    /// <summary>
    /// The UI pass. The commands that can show are kept (in drawing order). With
    /// <see cref="cacheUi"/> they are compared with the ones drawn into the UI layer last time: only
    /// when they differ is the layer drawn again, into a transparent texture with colours
    /// premultiplied by their alpha (so that laying it over the picture blends exactly as drawing
    /// straight would), and copied into a plain texture (a software rasteriser waits for a render
    /// texture each time it is read). The layer is then laid over the picture where it has pixels.
    /// While the UI changes frame after frame (a drag, a tween), it is drawn straight onto the
    /// screen instead, and cached again once it holds still.
    /// </summary>
    private void DrawUi()
    {
        lastUiRedrawn = false;
        var width = GetRenderWidth();
        var height = GetRenderHeight();
        CollectUi(UiDrawList.main, new Rect(0f, 0f, width, height));
        if (!cacheUi)
        {
            DrawCommands(uiVisible);
            uiLayerValid = false;
            return;
        }
        var same = uiSnapshot.Matches(uiVisible, width, height);
        uiChangeStreak = same ? 0 : uiChangeStreak + 1;
        if (uiVisible.Count == 0) return;
        if (!same && uiChangeStreak >= DIRECT_AFTER_CHANGES)
        {
            DrawCommands(uiVisible);
            uiLayerValid = false;
            return;
        }
        if (!same || !uiLayerValid || uiLayer.Width != width || uiLayer.Height != height)
        {
            RedrawUiLayer(width, height);
            lastUiRedrawn = true;
        }
        BeginBlendMode(Rl.BlendMode.AlphaPremultiply);
        var white = new Rl.Color(255, 255, 255, 255);
        // The layer is stored bottom row first, as the render texture it was read from.
        foreach (var r in uiRuns)
            DrawTexturePro(uiLayer, new Rl.Rectangle(r.x, height - r.yMax, r.width, -r.height), Convert.ToRl(r), Vector2.Zero, 0f, white);
        EndBlendMode();
    }

    /// <summary>Fills <see cref="uiVisible"/> with the list's commands that can show, in drawing order, and empties the list.</summary>
    private void CollectUi(DrawList2D list, Rect screen)
    {
        UiCommands.CollectVisible(list.Count > 0 ? list.Commands : [], screen, uiVisible, uiOrder, uiSorted);
        list.Clear();
    }

    private void RedrawUiLayer(int width, int height)
    {
        if (uiTarget.Id == 0 || uiTarget.Texture.Width != width || uiTarget.Texture.Height != height)
        {
            if (uiTarget.Id != 0) UnloadRenderTexture(uiTarget);
            uiTarget = LoadRenderTexture(width, height);
        }
        BeginTextureMode(uiTarget);
        ClearBackground(new Rl.Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        BeginBlendMode(Rl.BlendMode.CustomSeparate);
        try
        {
            DrawCommands(uiVisible);
        }
        finally
        {
            EndBlendMode();
            EndTextureMode();
        }
        var image = LoadImageFromTexture(uiTarget.Texture);
        try
        {
            if (uiLayer.Id == 0 || uiLayer.Width != width || uiLayer.Height != height)
            {
                if (uiLayer.Id != 0) UnloadTexture(uiLayer);
                uiLayer = LoadTextureFromImage(image);
                SetTextureFilter(uiLayer, Rl.TextureFilter.Point);
                SetTextureWrap(uiLayer, Rl.TextureWrap.Clamp);
            }
            else UpdateTexture(uiLayer, image.Data);
        }
        finally
        {
            UnloadImage(image);
        }
        uiLayerValid = true;
        var screen = new Rect(0f, 0f, width, height);
        uiCoverage.Reset(width, height);
        foreach (var cmd in uiVisible)
        {
            var area = cmd.kind == DrawCommandKind.Text ? TextArea(cmd) : DrawCommandArea.Bounds(cmd);
            uiCoverage.Mark(Rect.Intersect(area, cmd.clip is null ? screen : Rect.Intersect(cmd.clip.Value, screen)));
        }
        uiCoverage.Rectangles(uiRuns);
    }

    /// <summary>Where a text's letters may be: its lines measured and placed as <see cref="TextRenderer.Draw"/> places them, with room for overhangs.</summary>
    private Rect TextArea(in DrawCommand cmd)
    {
        var rows = DrawCommandArea.Bounds(cmd);
        var w = text.Measure(cmd.text ?? string.Empty, cmd.fontSize).X;
        var box = cmd.rect;
        var x = ((int)cmd.alignment % 3) switch
        {
            0 => box.x,
            1 => box.x + (box.width - w) * 0.5f,
            _ => box.xMax - w,
        };
        var spare = cmd.fontSize * 0.25f + 2f;
        return new Rect(x - spare, rows.y, w + 2f * spare, rows.height);
    }

    /// <summary>Frames in a row with a changed UI after which it is drawn straight onto the screen.</summary>
    private const int DIRECT_AFTER_CHANGES = 3;

    private const int GL_ONE = 1;
    private const int GL_SRC_ALPHA = 0x0302;
    private const int GL_ONE_MINUS_SRC_ALPHA = 0x0303;
    private const int GL_FUNC_ADD = 0x8006;

    /// <summary>UI commands already sorted and culled, each with its own clip.</summary>
    private void DrawCommands(List<DrawCommand> commands)
    {
        Rect? scissor = null;
        foreach (var cmd in commands)
        {
            if (cmd.clip != scissor)
            {
                if (scissor is not null) EndScissorMode();
                if (cmd.clip is not null) BeginScissor(cmd.clip.Value);
                scissor = cmd.clip;
            }
            Draw2D(cmd);
        }
        if (scissor is not null) EndScissorMode();
    }

    private void Draw2D(in DrawCommand cmd)
    {
        var color = cmd.finalColor;
        if (color.a <= 0f && cmd.kind != DrawCommandKind.Texture) return;
        var c = Convert.ToRl(color);
        switch (cmd.kind)
        {
            case DrawCommandKind.Rect when cmd.rotation != 0f:
                DrawRectanglePro(Convert.ToRl(TurnedDest(cmd.rect)), new Vector2(cmd.rect.width, cmd.rect.height) * 0.5f, cmd.rotation, c);
                break;
            case DrawCommandKind.Rect:
                if (cmd.radius > 0f) DrawRectangleRounded(Convert.ToRl(cmd.rect), Roundness(cmd.rect, cmd.radius), 12, c);
                else DrawRectangleRec(Convert.ToRl(cmd.rect), c);
                break;
            case DrawCommandKind.RectOutline:
                if (cmd.radius > 0f) DrawRectangleRoundedLinesEx(Convert.ToRl(cmd.rect), Roundness(cmd.rect, cmd.radius), 12, cmd.thickness, c);
                else DrawRectangleLinesEx(Convert.ToRl(cmd.rect), cmd.thickness, c);
                break;
            case DrawCommandKind.Texture:
                if (cmd.texture is null) break;
                var tex = TextureOf(cmd.texture);
                var s = cmd.source;
                var src = new Rl.Rectangle(s.x * tex.Width, s.y * tex.Height, s.width * tex.Width, s.height * tex.Height);
                if (cmd.texture is RenderTexture)
                {
                    // Render targets are stored bottom row first.
                    src.Y = (1f - s.yMax) * tex.Height;
                    src.Height = -src.Height;
                }
                if (cmd.rotation != 0f) DrawTexturePro(tex, src, Convert.ToRl(TurnedDest(cmd.rect)), new Vector2(cmd.rect.width, cmd.rect.height) * 0.5f, cmd.rotation, c);
                else DrawTexturePro(tex, src, Convert.ToRl(cmd.rect), Vector2.Zero, 0f, c);
                break;
            case DrawCommandKind.Text:
                text.Draw(cmd.text ?? string.Empty, cmd.rect, cmd.fontSize, color, cmd.alignment);
                break;
            case DrawCommandKind.Quad:
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                var a = new Vector2(cmd.p0.X, cmd.p0.Y);
                var b = new Vector2(cmd.p1.X, cmd.p1.Y);
                var d = new Vector2(cmd.p2.X, cmd.p2.Y);
                var e = new Vector2(cmd.p3.X, cmd.p3.Y);
                DrawTriangle(a, b, d, c);
                DrawTriangle(a, d, e, c);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableBackfaceCulling();
                break;
        }
    }

    /// <summary>A turned shape is drawn about its centre: the rectangle moved so that its corner is that centre.</summary>
    private static Rect TurnedDest(Rect r) => new(r.x + r.width * 0.5f, r.y + r.height * 0.5f, r.width, r.height);

    private static float Roundness(Rect r, float radius)
    {
        var side = MathF.Min(r.width, r.height);
        return side <= 0f ? 0f : Math.Clamp(radius * 2f / side, 0f, 1f);
    }

    private void DrawWorldQuad(Camera cam, in DrawCommand cmd)
    {
        var pr = cam.pixelRect;
        Begin3D(cam, pr);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var tex = cmd.texture is null ? whiteTexture : TextureOf(cmd.texture);
        Rlgl.SetTexture(tex.Id);
        var c = Convert.ToRl(cmd.finalColor);
        Rlgl.Begin(Rl.DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0f, 0f); Vertex(cmd.p0);
        Rlgl.TexCoord2f(1f, 0f); Vertex(cmd.p1);
        Rlgl.TexCoord2f(1f, 1f); Vertex(cmd.p2);
        Rlgl.TexCoord2f(0f, 1f); Vertex(cmd.p3);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        End3D(cam);
    }

    // =====================================================================================
    //  GPU copies
    // =====================================================================================

    private sealed class GpuMesh
    {
        public Rl.Mesh mesh;
        public int version;
        public int lastUsed;
    }

    private sealed class GpuShader
    {
        public Rl.Shader shader;
        public int stamp = -1;
        private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

        public int Location(string name)
        {
            if (!locations.TryGetValue(name, out var loc))
            {
                loc = GetShaderLocation(shader, name);
                locations[name] = loc;
            }
            return loc;
        }

        public void Set(string name, float value)
        {
            var loc = Location(name);
            if (loc >= 0) SetShaderValue(shader, loc, value, Rl.ShaderUniformDataType.Float);
        }

        public void Set(string name, int value)
        {
            var loc = Location(name);
            if (loc >= 0) SetShaderValue(shader, loc, value, Rl.ShaderUniformDataType.Int);
        }

        public void Set(string name, Vector3 value)
        {
            var loc = Location(name);
            if (loc >= 0) SetShaderValue(shader, loc, value, Rl.ShaderUniformDataType.Vec3);
        }

        public void Set(string name, Vector4 value)
        {
            var loc = Location(name);
            if (loc >= 0) SetShaderValue(shader, loc, value, Rl.ShaderUniformDataType.Vec4);
        }
    }

    private sealed class GpuTexture
    {
        public required Texture source;
        public Rl.Texture2D texture;
        public int version = -1;
    }

    private GpuMesh? Mesh(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gm) && gm.version == mesh.version)
        {
            gm.lastUsed = frameCounter;
            return gm;
        }
        if (!mesh.IsConsistent(out var problem))
        {
            WarnOnce($"mesh:{mesh.name}", $"Not drawn: {problem}.");
            return null;
        }
        if (gm is not null)
        {
            if (gm.mesh.VertexCount == mesh.vertexCount && gm.mesh.TriangleCount == mesh.triangleCount && mesh.isDynamic)
            {
                FillMesh(ref gm.mesh, mesh);
                var m = gm.mesh;
                UpdateMeshBuffer(m, 0, m.Vertices, m.VertexCount * 3 * sizeof(float), 0);
                UpdateMeshBuffer(m, 1, m.TexCoords, m.VertexCount * 2 * sizeof(float), 0);
                UpdateMeshBuffer(m, 2, m.Normals, m.VertexCount * 3 * sizeof(float), 0);
                UpdateMeshBuffer(m, 3, m.Colors, m.VertexCount * 4, 0);
                UpdateMeshBuffer(m, 6, m.Indices, m.TriangleCount * 3 * sizeof(ushort), 0);
                gm.version = mesh.version;
                gm.lastUsed = frameCounter;
                return gm;
            }
            UnloadMesh(gm.mesh);
            meshes.Remove(mesh);
        }
        var rm = new Rl.Mesh(mesh.vertexCount, Math.Max(1, mesh.triangleCount));
        rm.AllocVertices();
        rm.AllocTexCoords();
        rm.AllocNormals();
        rm.AllocColors();
        rm.AllocIndices();
        rm.TriangleCount = mesh.triangleCount;
        FillMesh(ref rm, mesh);
        UploadMesh(ref rm, mesh.isDynamic);
        gm = new GpuMesh { mesh = rm, version = mesh.version, lastUsed = frameCounter };
        meshes[mesh] = gm;
        return gm;
    }

    private static void FillMesh(ref Rl.Mesh rm, Mesh mesh)
    {
        var n = mesh.vertexCount;
        var v = rm.VerticesAs<Vector3>();
        var t = rm.TexCoordsAs<Vector2>();
        var nn = rm.NormalsAs<Vector3>();
        var c = rm.ColorsAs<Rl.Color>();
        var idx = rm.IndicesAs<ushort>();
        mesh.vertices.AsSpan(0, n).CopyTo(v);
        if (mesh.uv.Length == n) mesh.uv.AsSpan().CopyTo(t);
        else t[..n].Clear();
        if (mesh.normals.Length == n) mesh.normals.AsSpan().CopyTo(nn);
        else nn[..n].Fill(Vector3.UnitY);
        if (mesh.colors.Length == n)
            for (var i = 0; i < n; i++) c[i] = Convert.ToRl(mesh.colors[i]);
        else c[..n].Fill(new Rl.Color(255, 255, 255, 255));
        var tris = mesh.triangles;
        for (var i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
    }

    private GpuShader ShaderOf(Engine.Shader shader)
    {
        if (shaders.TryGetValue(shader, out var gs)) return gs;
        Rl.Shader s;
        if (shader.vertexSource is not null || shader.fragmentSource is not null)
        {
            s = LoadShaderFromMemory(shader.vertexSource!, shader.fragmentSource!);
        }
        else
        {
            var vs = ContentPaths.Resolve(Path.Combine("shaders", shader.name + ".vs"));
            var fs = ContentPaths.Resolve(Path.Combine("shaders", shader.name + ".fs"));
            s = LoadShader(File.Exists(vs) ? vs : null!, File.Exists(fs) ? fs : null!);
            if (!File.Exists(vs) && !File.Exists(fs)) WarnOnce($"shader:{shader.name}", $"Shader '{shader.name}' not found under content/shaders: drawing with the default shader.");
        }
        if (s.Id == Rlgl.GetShaderIdDefault() && shader.name != "default")
            WarnOnce($"shaderfail:{shader.name}", $"Shader '{shader.name}' did not compile: drawing with the default shader.");
        gs = new GpuShader { shader = s };
        shaders[shader] = gs;
        return gs;
    }

    private Rl.Texture2D TextureOf(Texture texture)
    {
        if (texture is RenderTexture rt) return Target(rt).Texture;
        var t2 = (Texture2D)texture;
        if (!textures.TryGetValue(texture.id, out var gt))
        {
            var image = GenImageColor(texture.width, texture.height, new Rl.Color(0, 0, 0, 0));
            gt = new GpuTexture { source = texture, texture = LoadTextureFromImage(image) };
            UnloadImage(image);
            textures[texture.id] = gt;
        }
        if (gt.version != t2.version && !t2.isReadable)
        {
            WarnOnce($"unreadable:{texture.id}", $"Texture '{texture.name}' was applied again after it gave its pixels up: it keeps what was uploaded.");
            gt.version = t2.version;
        }
        if (gt.version != t2.version)
        {
            var pixels = t2.GetPixels();
            // Converted in a native buffer freed at once: an upload leaves nothing on the managed heap.
            var bytes = (Rl.Color*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)pixels.Length, (nuint)sizeof(Rl.Color));
            try
            {
                for (var i = 0; i < pixels.Length; i++) bytes[i] = Convert.ToRl(pixels[i]);
                UpdateTexture(gt.texture, bytes);
            }
            finally
            {
                System.Runtime.InteropServices.NativeMemory.Free(bytes);
            }
            t2.Uploaded();
            SetTextureFilter(gt.texture, texture.filterMode == FilterMode.Point ? Rl.TextureFilter.Point : Rl.TextureFilter.Bilinear);
            SetTextureWrap(gt.texture, texture.wrapMode == TextureWrapMode.Repeat ? Rl.TextureWrap.Repeat : Rl.TextureWrap.Clamp);
            gt.version = t2.version;
        }
        return gt.texture;
    }

    private Rl.RenderTexture2D Target(RenderTexture rt)
    {
        if (targets.TryGetValue(rt.id, out var entry)) return entry.target;
        var target = LoadRenderTexture(rt.width, rt.height);
        SetTextureFilter(target.Texture, rt.filterMode == FilterMode.Point ? Rl.TextureFilter.Point : Rl.TextureFilter.Bilinear);
        targets[rt.id] = (rt, target);
        return target;
    }

    /// <summary>Frees GPU copies of released textures and of meshes not drawn for a while.</summary>
    private void ReleaseDropped()
    {
        if (frameCounter % 60 != 0) return;
        foreach (var (id, gt) in textures.ToArray())
        {
            if (!gt.source.isReleased) continue;
            UnloadTexture(gt.texture);
            textures.Remove(id);
        }
        foreach (var (id, (source, target)) in targets.ToArray())
        {
            if (!source.isReleased) continue;
            UnloadRenderTexture(target);
            targets.Remove(id);
        }
        foreach (var (mesh, gm) in meshes.ToArray())
        {
            if (frameCounter - gm.lastUsed < EVICT_AFTER_FRAMES) continue;
            UnloadMesh(gm.mesh);
            meshes.Remove(mesh);
        }
    }

    private void WarnOnce(string key, string message)
    {
        if (warned.Add(key)) Log.Warning(message);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var gm in meshes.Values) UnloadMesh(gm.mesh);
        meshes.Clear();
        foreach (var gs in shaders.Values)
            if (gs.shader.Id != Rlgl.GetShaderIdDefault()) UnloadShader(gs.shader);
        shaders.Clear();
        foreach (var gt in textures.Values) UnloadTexture(gt.texture);
        textures.Clear();
        foreach (var (_, target) in targets.Values) UnloadRenderTexture(target);
        targets.Clear();
        if (uiTarget.Id != 0) UnloadRenderTexture(uiTarget);
        if (uiLayer.Id != 0) UnloadTexture(uiLayer);
        if (sceneTarget.Id != 0) UnloadRenderTexture(sceneTarget);
        UnloadTexture(particleTexture);
        text.Dispose();
        // The default material's maps are raylib's; only the shader slot was ours.
        rlMaterial.Shader = new Rl.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        rlMaterial.Maps[0].Texture = whiteTexture;
        UnloadMaterial(rlMaterial);
    }
}
