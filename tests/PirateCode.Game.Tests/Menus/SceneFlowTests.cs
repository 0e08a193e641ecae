/*
 * Drives the real scenes without a window: Start registers them and loads the first, then each
 * test steps the host until Active names the scene it waits for. Every wait has a frame limit, so
 * a change that never happens fails instead of hanging. Loads through the loader pass the target's
 * name in the settings under LEVEL_TO_LOAD_KEY, which lets tests check it or plant a bad one. The
 * main menu is awaited before further changes, because the first scene moves there by itself once
 * the platform is up.
 */
using PirateCode.Engine;
using Vorla.Framework.Managers;

namespace PirateCode.Game.Tests.Menus;

/// <summary>The game's loop of scenes, headless: the first scene, the loader's timings and fallbacks, and what stays across changes.</summary>
public sealed class SceneFlowTests
{
    /// <summary>
    /// The host comes first, then the registrations, because LoadScene finds a scene by its
    /// registered name. The caller owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost Start()
    {
        var host = new HeadlessHost();
        GameScenes.RegisterAll();
        host.LoadScene(SceneFlow.START);
        return host;
    }

    private static string Active => SceneManager.GetActiveScene().name;

    [Fact]
    public void The_first_scene_opens_the_main_menu_once_the_platform_has_started()
    {
        using var host = Start();
        Assert.Equal(SceneFlow.START, Active);
        Assert.True(host.StepUntil(() => Active == SceneFlow.MAIN_MENU, 600));
        Assert.True(BreltApp.isInitialized);
    }

    [Fact]
    public void The_loader_fades_in_for_a_second_then_loads_and_fades_out_before_the_new_scene_takes_over()
    {
        using var host = Start();
        Assert.True(host.StepUntil(() => Active == SceneFlow.MAIN_MENU, 600));
        SceneFlow.LoadThroughLoader(SceneFlow.LEVEL_SELECT);
        host.Step();
        Assert.Equal(SceneFlow.LOADER, Active);
        var loader = GameObject.FindFirstObjectByType<Loader>()!;
        var cam = Camera.main!.gameObject.GetComponent<BaseCamera>()!;
        var start = Time.time;
        // Waiting for async alone would not show which scene is being loaded, so loadingScene is
        // compared too.
        Assert.True(host.StepUntil(() => Loader.async is not null && loader.loadingScene == SceneFlow.LEVEL_SELECT, 600));
        // The lower bound sits a little under 1 s because frame times are summed as floats.
        Assert.InRange(Time.time - start, 0.999f, 1.1f);
        Assert.True(cam.fade < 0.05f, $"faded in: {cam.fade}");
        Assert.True(host.StepUntil(() => Active == SceneFlow.LEVEL_SELECT, 600), "the level select never took over");
        // Counted from the same start: one second of fading in, then about one more before the new
        // scene becomes active.
        Assert.InRange(Time.time - start, 2f, 2.3f);
    }

    /// <summary>
    /// A missing name shaped like a level leads to the level select, other names to the main menu.
    /// "Loader" is refused although that scene exists, as it would only load itself. An empty name
    /// is logged as it is but shown to the player as "?".
    /// </summary>
    [Theory]
    [InlineData("", SceneFlow.MAIN_MENU, "?")]
    [InlineData("Nowhere", SceneFlow.MAIN_MENU, "Nowhere")]
    [InlineData("Level 42", SceneFlow.LEVEL_SELECT, "Level 42")]
    [InlineData("Loader", SceneFlow.MAIN_MENU, "Loader")]
    public void A_name_the_loader_cannot_open_is_logged_and_leads_to_a_menu_that_says_so(string stored, string arrives, string named)
    {
        using var host = Start();
        Assert.True(host.StepUntil(() => Active == SceneFlow.MAIN_MENU, 600));
        // Written directly and followed by a plain load, so the loader meets the bad name itself.
        Settings.SetString(GUIManager.LEVEL_TO_LOAD_KEY, stored);
        SceneManager.LoadScene(SceneFlow.LOADER);
        host.Step();
        Assert.Equal(SceneFlow.LOADER, Active);
        Assert.True(host.StepUntil(() => Active == arrives, 600));
        Assert.True(Log.Contains("Loader: there is no scene \"" + stored + "\" to load; opening " + arrives + " instead.", LogLevel.Warning));
        host.StepSeconds(1.5f);
        var shown = GameObject.Find("Message Label")!.GetComponent<PirateCode.Engine.UI.UILabel>()!;
        Assert.Equal(GUIManager.SafeFormat(GameLanguage.Get("MESSAGE_SCENE_FAILED", "MENUS"), named), shown.text);
        Assert.True(shown.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_level_whose_build_fails_is_logged_and_the_level_select_opens_with_a_message()
    {
        using var host = Start();
        // Registered after Start, so the loader finds this throwing builder under the name.
        // Guarded turns the exception into a logged error and a way back to the level select.
        SceneManager.Register("Level 17", 26, SceneFlow.Guarded("Level 17", _ => throw new InvalidOperationException("no island")));
        Assert.True(host.StepUntil(() => Active == SceneFlow.MAIN_MENU, 600));
        SceneFlow.LoadThroughLoader("Level 17");
        Assert.True(host.StepUntil(() => Active == SceneFlow.LEVEL_SELECT, 600));
        Assert.True(Log.Contains("Building the scene \"Level 17\" failed", LogLevel.Error));
        host.StepSeconds(1f);
        Assert.Contains("Level 17", GameObject.Find("Message Label")!.GetComponent<PirateCode.Engine.UI.UILabel>()!.text);
    }

    [Fact]
    public void Restart_in_a_level_reloads_the_same_level_through_the_loader()
    {
        using var host = Start();
        Assert.True(host.StepUntil(() => Active == SceneFlow.MAIN_MENU, 600));
        SceneFlow.LoadThroughLoader(LevelScenes.SceneName(2));
        Assert.True(host.StepUntil(() => Active == "Level 02", 600));
        // Kept for the comparison at the end: the scene's name is the same before and after, so
        // only a different GameManager proves that the level was built again.
        var first = GameObject.FindFirstObjectByType<GameManager>();
        host.StepSeconds(1f);
        GUIManager.Instance.Restart();
        Assert.Equal("Level 02", Settings.GetString(GUIManager.LEVEL_TO_LOAD_KEY));
        // This wait cannot be left out: "Level 02" is still active right after Restart, so the
        // next wait would succeed at once.
        Assert.True(host.StepUntil(() => Active == SceneFlow.LOADER, 120));
        Assert.True(host.StepUntil(() => Active == "Level 02", 600));
        var second = GameObject.FindFirstObjectByType<GameManager>();
        Assert.True(second != null && !ReferenceEquals(first, second));
    }

    [Fact]
    public void Twenty_scene_changes_keep_one_progress_store_and_one_platform_manager()
    {
        using var host = Start();
        Assert.True(host.StepUntil(() => Active == SceneFlow.MAIN_MENU, 600));
        var store = UserDataManager.Instance;
        // Five targets against two alternating ways of loading, so each target is reached by both:
        // "Level 01" directly at i = 1 and through the loader at i = 6.
        string[] round = [SceneFlow.LEVEL_SELECT, "Level 01", SceneFlow.MAIN_MENU, SceneFlow.START, "Level 03"];
        for (var i = 0; i < 20; i++)
        {
            var target = round[i % round.Length];
            if (i % 2 == 0) SceneFlow.LoadThroughLoader(target);
            else SceneManager.LoadScene(target);
            Assert.True(host.StepUntil(() => Active == target, 600), "did not reach " + target);
            host.Step(3);
        }
        // Inactive objects are counted as well, so a duplicate that was merely switched off would
        // still fail.
        Assert.Single(GameObject.FindObjectsByType<UserDataManager>(includeInactive: true));
        Assert.Single(GameObject.FindObjectsByType<BreltApp>(includeInactive: true));
        Assert.Same(store, UserDataManager.Instance);
        Assert.True(store.initialized);
    }
}
