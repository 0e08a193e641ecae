/*
 * Finds the system OpenGL library's glClear at run time and calls it through a raw function
 * pointer. The search runs once, inside available, and its outcome stays in static fields;
 * ColourDepthStencil needs available to have returned true first.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using PirateCode.Engine;

namespace PirateCode.Engine.Raylib;

/// <summary>glClear of the current context, for a clear of colour, depth and stencil together.</summary>
internal static unsafe class GlClear
{
    private const int COLOR_BUFFER_BIT = 0x4000;
    private const int DEPTH_BUFFER_BIT = 0x100;
    private const int STENCIL_BUFFER_BIT = 0x400;
    private static delegate* unmanaged<int, void> clear;
    /// <summary>
    /// Set before the search starts, so a failed lookup is remembered too and is not repeated on
    /// later calls.
    /// </summary>
    private static bool looked;

    public static bool available
    {
        get
        {
            if (looked) return clear != null;
            looked = true;
            string[] candidates = OperatingSystem.IsWindows() ? ["opengl32.dll"]
                : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
                : ["libGL.so.1", "libGL.so"];
            foreach (var name in candidates)
            {
                if (!NativeLibrary.TryLoad(name, out var library)) continue;
                if (NativeLibrary.TryGetExport(library, "glClear", out var address))
                {
                    // The library stays loaded on success, because the pointer leads into its
                    // code.
                    clear = (delegate* unmanaged<int, void>)address;
                    return true;
                }
                NativeLibrary.Free(library);
            }
            return false;
        }
    }

    public static void ColourDepthStencil() => clear(COLOR_BUFFER_BIT | DEPTH_BUFFER_BIT | STENCIL_BUFFER_BIT);
}
