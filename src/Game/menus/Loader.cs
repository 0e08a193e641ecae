using System.Collections;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// The loader scene's behaviour: fades in from black, waits a second, loads the scene named under
/// "LevelToLoad" in the background while its bar shows the progress, then fades out and only then
/// lets the new scene take over (it fades itself in). A missing or unknown name is logged and the
/// main menu opens instead (the level select for a level), with a short message there.
/// </summary>
public sealed class Loader : Component
{
    /// <summary>The running background load (the last one started).</summary>
#pragma warning disable CA2211 // the loader's one handle, reached by the scenes it loads
    public static SceneLoadOperation? async;
#pragma warning restore CA2211

    /// <summary>Seconds of each fade, and of the wait before the load starts.</summary>
    public const float FADE_TIME = 1f;

    /// <summary>The progress a background load holds at until it may take over.</summary>
    public const float HELD_PROGRESS = 0.9f;

    public UISlider? progressBar;

    /// <summary>The scene actually loading (the stored one, or the fallback).</summary>
    public string loadingScene { get; private set; } = string.Empty;

    /// <summary>Whether the new scene has been allowed to take over.</summary>
    public bool activationAllowed { get; private set; }

    static Loader() => EngineState.RegisterReset(static () => async = null);

    protected override void Start() => StartSequence(LoadSequence());

    public IEnumerator LoadSequence()
    {
        // 60 frames a second (a phone would also keep its screen awake for 120 s; a desktop window needs nothing).
        Time.targetFrameRate = 60;
        SendToMainCamera("SetFade", 1f);
        SendToMainCamera("FadeIn", FADE_TIME);
        if (progressBar != null) progressBar!.value = 0f;
        yield return new WaitForSeconds(FADE_TIME);

        loadingScene = Target();
        async = SceneManager.LoadSceneAsync(loadingScene);
        if (async is null) yield break; // not even the main menu exists: the loader stays, faded in
        async.allowSceneActivation = false;
        // A held load reads 0.9 (give or take the float rounding of its steps).
        while (async.progress < HELD_PROGRESS - 0.001f)
        {
            if (progressBar != null) progressBar!.value = async.progress / HELD_PROGRESS;
            yield return null;
        }
        if (progressBar != null) progressBar!.value = 1f;
        SendToMainCamera("FadeOut", FADE_TIME);
        yield return new WaitForSeconds(FADE_TIME);
        activationAllowed = true;
        async.allowSceneActivation = true;
    }

    /// <summary>The stored target when it names a scene; otherwise the fallback, with the name logged and a message for the child.</summary>
    public static string Target()
    {
        var target = Settings.GetString(GUIManager.LEVEL_TO_LOAD_KEY);
        if (!string.IsNullOrEmpty(target) && target != SceneFlow.LOADER && SceneManager.IsRegistered(target)) return target;
        var fallback = SceneFlow.FallbackFor(target);
        Log.Warning("Loader: there is no scene \"" + target + "\" to load; opening " + fallback + " instead.");
        SceneFlow.pendingMessage = ("MESSAGE_SCENE_FAILED", string.IsNullOrEmpty(target) ? "?" : target);
        return fallback;
    }

    private static void SendToMainCamera(string message, float value)
    {
        var cam = Camera.main;
        if (cam != null) cam!.gameObject.SendMessage(message, value);
    }
}

/// <summary>Turns its object about the screen's axis at a steady pace (the loader's ship's wheel), in real time.</summary>
public sealed class TurningWheel : Component
{
    public float degreesPerSecond = -90f;

    protected override void Update()
        => transform.localRotation *= System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, degreesPerSecond * MathF.PI / 180f * Time.unscaledDeltaTime);
}
