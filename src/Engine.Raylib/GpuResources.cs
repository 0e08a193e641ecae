/*
 * Keeps one cache per kind of resource; a lookup returns the cached GPU copy or builds it on the
 * spot. Meshes and textures carry a version that is compared on lookup, while shaders and render
 * targets are built once and reused as they are. BeginFrame advances the count that stamps meshes
 * as used and runs the periodic sweep; shaders stay until Dispose. GpuShader wraps a loaded
 * program and sets its uniforms by name.
 */
using System.Numerics;
using PirateCode.Engine;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;
using static Raylib_cs.Raylib;

namespace PirateCode.Engine.Raylib;

/// <summary>
/// The GPU copies of the engine's meshes, shaders, textures and render targets: made on first use,
/// brought up to date when their source changes, freed when the source is released (textures and
/// targets) or not drawn for a while (meshes), and all freed on dispose. Needs an open window.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private const int EVICT_AFTER_FRAMES = 600;

    /// <summary>
    /// Keyed by reference, so two meshes with equal contents still get a copy each.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Shader, GpuShader> shaders = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, GpuTexture> textures = [];
    private readonly Dictionary<int, (RenderTexture source, Rl.RenderTexture2D target)> targets = [];
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private int frameCounter;
    private bool disposed;

    public GpuResources()
    {
        whiteTexture = new Rl.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        var dot = GenImageGradientRadial(64, 64, 0.35f, new Rl.Color(255, 255, 255, 255), new Rl.Color(255, 255, 255, 0));
        particleTexture = LoadTextureFromImage(dot);
        UnloadImage(dot);
        SetTextureFilter(particleTexture, Rl.TextureFilter.Bilinear);
    }

    /// <summary>Raylib's own 1×1 white texture (not ours to free).</summary>
    public Rl.Texture2D whiteTexture { get; }

    /// <summary>A soft round dot that particles are drawn with.</summary>
    public Rl.Texture2D particleTexture { get; }

    /// <summary>Counts a frame and, every 60 frames, frees what was dropped.</summary>
    public void BeginFrame()
    {
        frameCounter++;
        ReleaseDropped();
    }

    /// <summary>
    /// Returns a copy that matches the mesh's version, or null when the mesh is inconsistent. In
    /// that case an older copy stays cached but is not stamped as used, so it ages until the sweep
    /// frees it.
    /// </summary>
    public GpuMesh? Mesh(Mesh mesh)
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
            // The GPU buffers have a fixed size, so they are overwritten in place only if both
            // counts are unchanged and the mesh is dynamic. Going from 100 to 101 vertices, or
            // changing a static mesh, unloads the copy and builds a new one.
            if (gm.mesh.VertexCount == mesh.vertexCount && gm.mesh.TriangleCount == mesh.triangleCount && mesh.isDynamic)
            {
                FillMesh(ref gm.mesh, mesh);
                var m = gm.mesh;
                // The second argument is raylib's buffer slot: 0 positions, 1 texture coordinates,
                // 2 normals, 3 colours, 6 indices. Sizes are in bytes, so 100 vertices make 1,200
                // bytes of positions and 400 of colours.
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
        // Room for at least one triangle is requested, so the index array exists even for a mesh
        // without triangles; the true count, possibly 0, is put back before the upload.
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

    /// <summary>
    /// Writes into arrays already allocated for this mesh's counts. An optional array whose length
    /// differs from the vertex count is ignored as a whole: with 4 vertices and 3 normals, all 4
    /// normals point up. Texture coordinates fall back to zero and colours to opaque white.
    /// </summary>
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

    /// <summary>
    /// The entry is found by reference and no version is compared, so edits to a shader's source
    /// after its first lookup are not picked up. In-memory source wins over files, even when only
    /// one stage has it.
    /// </summary>
    public GpuShader ShaderOf(Engine.Shader shader)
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
            // A null path makes raylib use its default code for that stage, so a shader may supply
            // just one of the two files.
            s = LoadShader(File.Exists(vs) ? vs : null!, File.Exists(fs) ? fs : null!);
            if (!File.Exists(vs) && !File.Exists(fs)) WarnOnce($"shader:{shader.name}", $"Shader '{shader.name}' not found under content/shaders: drawing with the default shader.");
        }
        // A failed compile shows up as raylib's default program id, which is expected only for the
        // shader named "default".
        if (s.Id == Rlgl.GetShaderIdDefault() && shader.name != "default")
            WarnOnce($"shaderfail:{shader.name}", $"Shader '{shader.name}' did not compile: drawing with the default shader.");
        gs = new GpuShader { shader = s };
        shaders[shader] = gs;
        return gs;
    }

    /// <summary>
    /// A render texture resolves to its target's colour texture; anything else must be a Texture2D,
    /// or the cast throws.
    /// </summary>
    public Rl.Texture2D TextureOf(Texture texture)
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
        // A new entry starts at version -1, so a source at version 0 or above is uploaded in this
        // same call. Filter and wrap modes are applied only in this block, along with the pixels.
        if (gt.version != t2.version)
        {
            var pixels = t2.GetPixels();
            var bytes = new Rl.Color[pixels.Length];
            for (var i = 0; i < pixels.Length; i++) bytes[i] = Convert.ToRl(pixels[i]);
            fixed (Rl.Color* p = bytes) UpdateTexture(gt.texture, p);
            SetTextureFilter(gt.texture, texture.filterMode == FilterMode.Point ? Rl.TextureFilter.Point : Rl.TextureFilter.Bilinear);
            SetTextureWrap(gt.texture, texture.wrapMode == TextureWrapMode.Repeat ? Rl.TextureWrap.Repeat : Rl.TextureWrap.Clamp);
            gt.version = t2.version;
        }
        return gt.texture;
    }

    /// <summary>
    /// Size and filter are read when the target is first made; later calls return it unchanged.
    /// </summary>
    public Rl.RenderTexture2D Target(RenderTexture rt)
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
        // The loops walk snapshots, so entries can be removed on the way.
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
            // Age is checked only on sweep frames, so a mesh last used in frame 601 is 599 frames
            // old at 1200 and stays, then goes at 1260.
            if (frameCounter - gm.lastUsed < EVICT_AFTER_FRAMES) continue;
            UnloadMesh(gm.mesh);
            meshes.Remove(mesh);
        }
    }

    /// <summary>
    /// The key, not the message, decides what repeats: a second mesh with the same name stays quiet
    /// even if its problem differs.
    /// </summary>
    public void WarnOnce(string key, string message)
    {
        if (warned.Add(key)) Log.Warning(message);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var gm in meshes.Values) UnloadMesh(gm.mesh);
        meshes.Clear();
        // Entries that fell back to the default program share raylib's own, which must not be
        // unloaded here.
        foreach (var gs in shaders.Values)
            if (gs.shader.Id != Rlgl.GetShaderIdDefault()) UnloadShader(gs.shader);
        shaders.Clear();
        foreach (var gt in textures.Values) UnloadTexture(gt.texture);
        textures.Clear();
        foreach (var (_, target) in targets.Values) UnloadRenderTexture(target);
        targets.Clear();
        UnloadTexture(particleTexture);
    }

    private sealed class GpuTexture
    {
        public required Texture source;
        public Rl.Texture2D texture;
        public int version = -1;
    }
}

/// <summary>A mesh's GPU copy, with the mesh version it holds and the frame it was last drawn.</summary>
internal sealed class GpuMesh
{
    public Rl.Mesh mesh;
    public int version;
    public int lastUsed;
}

/// <summary>A shader's GPU program with its uniform locations looked up once.</summary>
internal sealed class GpuShader
{
    public Rl.Shader shader;
    public int stamp = -1;
    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

    /// <summary>
    /// A missing uniform's -1 is cached as well, so its name is not looked up again. The Set
    /// methods skip negative locations, which lets callers set uniforms that a shader does not
    /// have.
    /// </summary>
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
