using System.Globalization;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// The scenes of the game's loop and how one leads to the next: every change writes its target
/// under "LevelToLoad" and opens the loader scene. A target that cannot be opened leads to the
/// main menu (to the level select when it was a level), with a short message for the child that
/// the scene arrived at shows.
/// </summary>
public static class SceneFlow
{
    public const string START = "Start";
    public const string MAIN_MENU = "MainMenu";
    public const string LOADER = "Loader";
    public const string LEVEL_SELECT = "LevelSelect";

    public const int START_BUILD_INDEX = 0;
    public const int MAIN_MENU_BUILD_INDEX = 1;
    public const int LOADER_BUILD_INDEX = 2;
    public const int LEVEL_SELECT_BUILD_INDEX = 3;

    /// <summary>A message key (MENUS sheet) for the next menu scene to show, with its argument; none when all went well.</summary>
    public static (string key, string argument)? pendingMessage;

    static SceneFlow() => EngineState.RegisterReset(static () => pendingMessage = null);

    /// <summary>Stores <paramref name="target"/> under "LevelToLoad" and opens the loader (the target itself when a build has no loader).</summary>
    public static void LoadThroughLoader(string target)
    {
        // The loader's fades run on game time: a pause left on (or sound held) would keep the screen black.
        Time.timeScale = 1f;
        AudioListener.pause = false;
        Settings.SetString(GUIManager.LEVEL_TO_LOAD_KEY, target);
        if (SceneManager.IsRegistered(LOADER))
        {
            SceneManager.LoadScene(LOADER);
            return;
        }
        if (SceneManager.IsRegistered(target)) SceneManager.LoadScene(target);
        else Log.Warning("Neither the scene \"" + LOADER + "\" nor \"" + target + "\" exists.");
    }

    /// <summary>
    /// Another child takes the device: the screen (a level too) ends without a result, the game
    /// runs again at its normal pace and opens the main menu at once, where the next child starts
    /// once logged in (the loader would wait behind its fade for the platform, under the login panel).
    /// </summary>
    public static void EndForNextPlayer()
    {
        Time.timeScale = 1f;
        AudioListener.pause = false;
        Settings.SetString(GUIManager.LEVEL_TO_LOAD_KEY, MAIN_MENU);
        if (SceneManager.IsRegistered(MAIN_MENU)) SceneManager.LoadScene(MAIN_MENU);
        else LoadThroughLoader(MAIN_MENU);
    }

    /// <summary>Whether a scene name is a level's ("Level 07").</summary>
    public static bool IsLevelName(string? name)
        => name is not null && name.StartsWith("Level ", StringComparison.Ordinal)
           && int.TryParse(name.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out _);

    /// <summary>Where the game goes when <paramref name="target"/> cannot be opened: the level select for a level, else the main menu.</summary>
    public static string FallbackFor(string? target)
        => IsLevelName(target) && SceneManager.IsRegistered(LEVEL_SELECT) ? LEVEL_SELECT : MAIN_MENU;

    /// <summary>Builds a scene; a build that fails is logged with the scene's name and the game goes on to the fallback scene with a message.</summary>
    public static Action<Scene> Guarded(string name, Action<Scene> build) => scene =>
    {
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            Log.Error("Building the scene \"" + name + "\" failed: " + e);
            var fallback = FallbackFor(name);
            if (fallback == name || !SceneManager.IsRegistered(fallback)) return;
            pendingMessage = ("MESSAGE_SCENE_FAILED", name);
            SceneManager.LoadScene(fallback);
        }
    };

    /// <summary>The pending message in the current language, and forgets it; none when there is none.</summary>
    public static string? TakeMessage()
    {
        if (pendingMessage is not { } m) return null;
        pendingMessage = null;
        return GUIManager.SafeFormat(GameLanguage.Get(m.key, MENUS_SHEET), m.argument);
    }

    public const string MENUS_SHEET = "MENUS";
}
