using System.Numerics;
using PirateCode.Engine;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;
using static Raylib_cs.Raylib;

namespace PirateCode.Engine.Raylib;

/// <summary>
/// The 3D pass of one camera: its clear, the meshes of the layers it sees (opaque ones nearest first,
/// then transparent ones back to front), the particles and its overlay; optionally into a smaller
/// picture stretched over the window (see <see cref="RenderScale"/>). Needs an open window.
/// <para>
/// The world is left-handed and OpenGL right-handed: the camera's world-to-camera matrix already
/// carries the one z flip, so meshes keep their clockwise front faces and are drawn with front-face
/// culling swapped accordingly. Matrices are transposed once on the way in (see <see cref="Convert"/>).
/// </para>
/// </summary>
internal sealed unsafe class ScenePass : IDisposable
{
    private const int CULL_FRONT = 0;
    private const int CULL_BACK = 1;
    private const int SHADER_LOC_MAP_DIFFUSE = 15;
    private const int MAX_MATERIAL_MAPS = 12;

    private readonly GpuResources gpu;
    private readonly UiPass ui;
    private readonly List<(MeshRenderer renderer, float distance)> transparent = [];
    private readonly List<(MeshRenderer renderer, float reach)> opaque = [];
    private readonly Engine.Material fallbackMaterial = new(Engine.Shader.LIT);
    private Rl.Material rlMaterial;
    private Rl.RenderTexture2D sceneTarget;

    /// <summary>While the 3D pass draws into the scaled picture: its size, used for every viewport.</summary>
    private (int width, int height)? scaledViewport;
    private int cameraStamp;

    public ScenePass(GpuResources gpu, UiPass ui)
    {
        this.gpu = gpu;
        this.ui = ui;
        rlMaterial = LoadMaterialDefault();
    }

    /// <summary>The scaled picture's resolution as a fraction of the window's.</summary>
    public float renderScale { get; set; } = 1f;

    /// <summary>Whether opaque meshes are drawn nearest first; off, grouped by shader.</summary>
    public bool sortByDistance { get; set; } = true;

    /// <summary>Meshes drawn since the count was last reset.</summary>
    public int drawCount { get; set; }

    /// <summary>One camera: into its target if it has one, its clear and 3D pass (scaled or not), the world's after-render calls and its overlay.</summary>
    public void RenderCamera(World world, Camera cam, bool scaled)
    {
        var rt = cam.targetTexture is null ? (Rl.RenderTexture2D?)null : gpu.Target(cam.targetTexture);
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

    public void ResetViewport(Camera? cam)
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
            var m = cam.replacementMaterial ?? r.material ?? fallbackMaterial;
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
        var gm = gpu.Mesh(mesh);
        if (gm is null) return;
        var material = cam.replacementMaterial ?? r.material ?? fallbackMaterial;
        var gs = gpu.ShaderOf(material.shader);
        if (gs.stamp != cameraStamp)
        {
            gs.stamp = cameraStamp;
            SetFrameUniforms(gs, cam);
        }
        ApplyMaterial(gs, material);
        DrawMesh(gm.mesh, rlMaterial, Convert.ToRl(r.transform.localToWorldMatrix));
        drawCount++;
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
        maps[0].Texture = material.mainTexture is null ? gpu.whiteTexture : gpu.TextureOf(material.mainTexture);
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
            maps[slot].Texture = gpu.TextureOf(value);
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
        Rlgl.SetTexture(gpu.particleTexture.Id);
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

    /// <summary>A camera's overlay (2D commands over its picture, world quads through its view), drawn and emptied.</summary>
    public void DrawList(DrawList2D list, Camera? cam)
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
                if (clip is not null) UiPass.BeginScissor(clip.Value);
                scissor = clip;
            }
            ui.Draw2D(cmd);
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

    private void DrawWorldQuad(Camera cam, in DrawCommand cmd)
    {
        var pr = cam.pixelRect;
        Begin3D(cam, pr);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var tex = cmd.texture is null ? gpu.whiteTexture : gpu.TextureOf(cmd.texture);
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

    public void Dispose()
    {
        if (sceneTarget.Id != 0) UnloadRenderTexture(sceneTarget);
        // The default material's maps are raylib's; only the shader slot was ours.
        rlMaterial.Shader = new Rl.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        rlMaterial.Maps[0].Texture = gpu.whiteTexture;
        UnloadMaterial(rlMaterial);
    }
}
