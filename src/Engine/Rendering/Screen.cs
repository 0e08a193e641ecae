namespace PirateCode.Engine;

/// <summary>
/// The size of the drawing surface in pixels, set by the host (the window follows resizes; the
/// headless host reports 1280×720 unless a test changes it). Origin at the top-left.
/// </summary>
public static class Screen
{
    public const int DEFAULT_WIDTH = 1280;
    public const int DEFAULT_HEIGHT = 720;

    static Screen() => EngineState.RegisterReset(Reset);

    public static int width { get; private set; } = DEFAULT_WIDTH;

    public static int height { get; private set; } = DEFAULT_HEIGHT;

    /// <summary>Whether the window covers the whole monitor. Setting it asks the window host to switch.</summary>
    public static bool fullScreen
    {
        get => _fullScreen;
        set
        {
            if (_fullScreen == value) return;
            fullScreenRequested = value;
        }
    }

    private static bool _fullScreen;

    /// <summary>A switch asked for by the game, consumed by the window host.</summary>
    internal static bool? fullScreenRequested { get; set; }

    public static float aspect => height <= 0 ? 1f : (float)width / height;

    /// <summary>The host reports the surface size (a size below one pixel counts as one).</summary>
    public static void SetSize(int newWidth, int newHeight)
    {
        width = Math.Max(1, newWidth);
        height = Math.Max(1, newHeight);
    }

    /// <summary>The host reports whether it is in full screen now.</summary>
    public static void SetFullScreenState(bool value)
    {
        _fullScreen = value;
        fullScreenRequested = null;
    }

    internal static void Reset()
    {
        width = DEFAULT_WIDTH;
        height = DEFAULT_HEIGHT;
        _fullScreen = false;
        fullScreenRequested = null;
    }
}
