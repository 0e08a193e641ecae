namespace PirateCode.Engine;

/// <summary>What a window backend offers for rendering on demand (outside the frame's own pass).</summary>
public interface IImmediateRenderer
{
    /// <summary>Renders one camera now, into its target texture (or the screen).</summary>
    void RenderNow(Camera camera);

    /// <summary>The pixels of a render target as a new texture (first row the top of the picture).</summary>
    Texture2D ReadPixels(RenderTexture target);
}

/// <summary>
/// Rendering on demand: a camera drawn at once into its target (an island's shadow map) and a
/// target read back into memory. The window backend does the drawing; headless, rendering into a
/// target leaves it holding the camera's clear colour, and reading it back gives that colour.
/// </summary>
public static class Graphics
{
    private static readonly Dictionary<int, Color> headlessContents = [];

    static Graphics() => EngineState.RegisterReset(static () => { backend = null; headlessContents.Clear(); });

    /// <summary>Set by the window host while a window is open.</summary>
    public static IImmediateRenderer? backend { get; set; }

    public static void Render(Camera camera)
    {
        if (backend is not null)
        {
            backend.RenderNow(camera);
            return;
        }
        if (camera.targetTexture is not { } target) return;
        var c = camera.clearFlags switch
        {
            CameraClearFlags.Skybox => RenderSettings.skyColor,
            CameraClearFlags.SolidColor => camera.backgroundColor,
            _ => headlessContents.GetValueOrDefault(target.id, Color.clear),
        };
        headlessContents[target.id] = c;
    }

    public static Texture2D ReadPixels(RenderTexture target)
    {
        if (backend is not null) return backend.ReadPixels(target);
        var t = new Texture2D(target.width, target.height) { name = target.name + " Pixels" };
        t.Fill(headlessContents.GetValueOrDefault(target.id, Color.clear));
        t.Apply();
        return t;
    }
}
