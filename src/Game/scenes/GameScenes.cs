using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>Registers the scenes of the game's loop: the first scene, the main menu, the loader, the level select and every level.</summary>
public static class GameScenes
{
    public static void RegisterAll()
    {
        SceneManager.Register(SceneFlow.START, SceneFlow.START_BUILD_INDEX, SceneFlow.Guarded(SceneFlow.START, _ => StartScene.Build()));
        SceneManager.Register(SceneFlow.MAIN_MENU, SceneFlow.MAIN_MENU_BUILD_INDEX, SceneFlow.Guarded(SceneFlow.MAIN_MENU, _ => MainMenuScene.Build()));
        SceneManager.Register(SceneFlow.LOADER, SceneFlow.LOADER_BUILD_INDEX, SceneFlow.Guarded(SceneFlow.LOADER, _ => LoaderScene.Build()));
        SceneManager.Register(SceneFlow.LEVEL_SELECT, SceneFlow.LEVEL_SELECT_BUILD_INDEX, SceneFlow.Guarded(SceneFlow.LEVEL_SELECT, _ => LevelSelectScene.Build()));
        LevelScenes.RegisterAll();
    }
}
