using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// The looks that cost frame time, each switched on and off on its own (for the benchmark), and the
/// player's "fewer effects" setting, which turns off the costliest of them and still leaves a whole
/// picture: islands without their soft shadows and a sky without lens flares. The map window and the
/// ambient life stay. Kept under <see cref="SETTING_KEY"/>; the settings reset brings it back to its
/// default (all effects on).
/// </summary>
public static class LookEffects
{
    public const string SETTING_KEY = "Look.FewerEffects";
    public const bool DEFAULT_FEWER = false;

    /// <summary>When the frame rate stays under this for <see cref="SLOW_SECONDS"/>, the game offers fewer effects, once.</summary>
    public const float SLOW_FPS = 55f;
    public const float SLOW_SECONDS = 3f;

    /// <summary>Set by the command line: the setting for this run, whatever is stored.</summary>
    public static bool? forcedFewer;

    static LookEffects() => EngineState.RegisterReset(static () => forcedFewer = null);

    public static bool fewerEffects => forcedFewer ?? Settings.GetInt(SETTING_KEY, DEFAULT_FEWER ? 1 : 0) != 0;

    /// <summary>Stores the setting and applies it to the level that is open.</summary>
    public static void SetFewerEffects(bool fewer)
    {
        forcedFewer = null;
        Settings.SetInt(SETTING_KEY, fewer ? 1 : 0);
        Settings.Save();
        Apply();
        Log.Info(fewer ? "Fewer effects: the island shadows and lens flares are off." : "All effects on.");
    }

    public static void ToggleFewerEffects() => SetFewerEffects(!fewerEffects);

    /// <summary>Back to the default, as the settings reset leaves it.</summary>
    public static void ResetToDefault()
    {
        forcedFewer = null;
        Apply();
    }

    /// <summary>Applies the setting to what is open now (and, through the flags, to what opens later).</summary>
    public static void Apply()
    {
        var on = !fewerEffects;
        SetFlares(on);
        SetShadows(on);
    }

    public static void SetFlares(bool on) => LightFlare.effectsEnabled = on;

    /// <summary>The islands' ground drawn with its shadow map, or plainly lit.</summary>
    public static void SetShadows(bool on)
    {
        LevelLook.shadowsEnabled = on;
        foreach (var island in GameObject.FindObjectsByType<Island>()) island.ShowShadows(on);
    }

    public static void SetMap(bool on)
    {
        foreach (var map in GameObject.FindObjectsByType<MapCamera>())
            if (map.GetComponent<Camera>() is { } cam) cam.enabled = on;
    }

    public static void SetAmbient(bool on)
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (root.GetComponent<Seagull>() != null || root.GetComponent<Float>() != null || root.name.StartsWith("Birds", StringComparison.Ordinal)) root.SetActive(on);
    }
}
