using PirateCode.Engine;
using Vorla.Framework.Managers;

namespace PirateCode.Game;

/// <summary>
/// The application's first scene (build index 0): the platform layer and the progress store, which
/// stay for the whole run, and the <see cref="NextSceneLoader"/> that opens the main menu once the
/// platform manager has started.
/// </summary>
public static class StartScene
{
    public static void Build()
    {
        var camera = new GameObject("Start Camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>(c =>
        {
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = new Color(0.35f, 0.7f, 0.95f);
        });
        // The first scene holds the platform's panels too: splash, login, active session and the rest.
        if (GameObject.FindFirstObjectByType<BreltApp>() == null) Vorla.Framework.UI.BreltAppUI.CreatePlatform();
        CreatePlatform();
        JitWarmer.Start();
        new GameObject("Next Scene Loader").AddComponent<NextSceneLoader>(n => n.nextSceneIndex = SceneFlow.MAIN_MENU_BUILD_INDEX);
    }

    /// <summary>
    /// The one place where the platform's objects are made: the platform manager (offline as the
    /// default player unless a service host is configured and answers) and the progress store. Both
    /// outlive every scene; when they exist already nothing new is made.
    /// </summary>
    public static void CreatePlatform()
    {
        if (GameObject.FindFirstObjectByType<BreltApp>() == null) BreltApp.CreateForDesktop();
        if (GameObject.FindFirstObjectByType<UserDataManager>() == null) new GameObject("UserDataManager").AddComponent<UserDataManager>();
    }
}
