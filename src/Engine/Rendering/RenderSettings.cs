namespace PirateCode.Engine;

/// <summary>Scene-wide look: linear fog, ambient light and the sky's colour (what "Skybox" cameras clear to).</summary>
public static class RenderSettings
{
    static RenderSettings() => EngineState.RegisterReset(Reset);

    public static bool fog { get; set; }

    public static Color fogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Distance from the camera where the fog starts (linear fog).</summary>
    public static float fogStartDistance { get; set; }

    /// <summary>Distance from the camera where the fog covers everything.</summary>
    public static float fogEndDistance { get; set; } = 300f;

    public static Color ambientLight { get; set; } = new(0.2f, 0.2f, 0.2f);

    public static Color skyColor { get; set; } = new(0.53f, 0.81f, 0.98f);

    /// <summary>The fog's strength at a distance: 0 clear, 1 all fog (0 when fog is off).</summary>
    public static float FogFactor(float distance)
    {
        if (!fog) return 0f;
        var span = fogEndDistance - fogStartDistance;
        if (span <= 0f) return distance >= fogEndDistance ? 1f : 0f;
        return MathEx.Clamp01((distance - fogStartDistance) / span);
    }

    internal static void Reset()
    {
        fog = false;
        fogColor = new Color(0.5f, 0.5f, 0.5f);
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        ambientLight = new Color(0.2f, 0.2f, 0.2f);
        skyColor = new Color(0.53f, 0.81f, 0.98f);
    }
}
