using System.Globalization;
using System.Runtime.InteropServices;
using PirateCode.Engine;

namespace PirateCode.Engine.Raylib;

/// <summary>
/// The resolution of the 3D pass as a fraction of the window's. Below 1, a camera that paints the
/// whole window draws into a smaller picture that is stretched (bilinear) over it; the UI and the
/// cameras' overlays stay at full resolution. The setting <see cref="SETTING_KEY"/> (a float from
/// <see cref="MIN"/> to 1) chooses it; 0 or no value means automatic, which is full resolution on
/// every renderer: on Mesa's llvmpipe (15 threads) a half-size 3D pass measured no faster, as
/// stretching the picture over the window costs about what the smaller sea saves.
/// </summary>
public static class RenderScale
{
    public const string SETTING_KEY = "Render.Scale";

    /// <summary>The smallest scale a setting may ask for.</summary>
    public const float MIN = 0.25f;

    private static readonly string[] SoftwareRasterisers = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "microsoft basic render", "gdi generic"];

    /// <summary>Whether an OpenGL renderer string names a rasteriser that runs on the CPU.</summary>
    public static bool IsSoftwareRenderer(string? glRenderer)
    {
        if (string.IsNullOrWhiteSpace(glRenderer)) return false;
        foreach (var name in SoftwareRasterisers)
            if (glRenderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// The scale to draw the 3D pass at, and why (for the log): the configured value when it is a
    /// positive number (clamped to <see cref="MIN"/>–1), otherwise 1, on a software
    /// rasteriser too (see the type's summary), the renderer named in the reason.
    /// </summary>
    public static (float scale, string reason) Choose(float? configured, string? glRenderer)
    {
        var renderer = string.IsNullOrWhiteSpace(glRenderer) ? "unknown renderer" : glRenderer.Trim();
        if (configured is float c && float.IsFinite(c) && c > 0f)
        {
            var scale = Math.Clamp(c, MIN, 1f);
            return (scale, string.Create(CultureInfo.InvariantCulture, $"set by {SETTING_KEY} = {c:0.###} ({renderer})"));
        }
        return IsSoftwareRenderer(glRenderer)
            ? (1f, $"automatic: {renderer} is a software rasteriser, where a smaller 3D pass measured no faster; {SETTING_KEY} lowers it")
            : (1f, $"automatic: {renderer}");
    }

    /// <summary>The size in pixels of the scaled picture for a window size (at least 1×1).</summary>
    public static (int width, int height) ScaledSize(int width, int height, float scale)
        => (Math.Max(1, (int)MathF.Ceiling(width * scale)), Math.Max(1, (int)MathF.Ceiling(height * scale)));

    /// <summary>The configured scale from the settings store, or null for automatic.</summary>
    public static float? Configured()
    {
        var value = Settings.GetFloat(SETTING_KEY, 0f);
        return float.IsFinite(value) && value > 0f ? value : null;
    }

    private const int GL_RENDERER = 0x1F01;

    /// <summary>The current OpenGL context's renderer string, or null when it cannot be read. Needs an open window.</summary>
    internal static string? QueryGlRenderer()
    {
        string[] candidates = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in candidates)
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            try
            {
                if (!NativeLibrary.TryGetExport(library, "glGetString", out var address)) continue;
                unsafe
                {
                    var glGetString = (delegate* unmanaged<int, nint>)address;
                    var text = glGetString(GL_RENDERER);
                    return text == 0 ? null : Marshal.PtrToStringUTF8(text);
                }
            }
            finally
            {
                NativeLibrary.Free(library);
            }
        }
        return null;
    }
}
