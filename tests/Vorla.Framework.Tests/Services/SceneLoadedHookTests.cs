/*
 * Checks where the platform object stands among the objects kept across scenes: a scene load puts
 * it last again, unless its BreltApp component is disabled.
 */
using PirateCode.Engine;
using Vorla.Framework.Managers;

namespace Vorla.Framework.Tests.Services;

public class SceneLoadedHookTests
{
    [Fact]
    public void After_a_scene_load_the_platform_manager_is_the_last_of_the_kept_objects_and_stops_moving_once_disabled()
    {
        using var host = Kit.NewHost(out var platform);
        var later = new GameObject("Kept Later");
        GameObject.DontDestroyOnLoad(later);
        // The later object took the last place, so the equality below can only come from the scene
        // load.
        Assert.NotEqual(platform, platform.scene.GetRootGameObjects()[^1]);
        SceneManager.Register("Hook Island", 40, s => _ = new GameObject("Island"));

        SceneManager.LoadScene("Hook Island");
        host.Step();

        Assert.NotNull(GameObject.Find("Island"));
        var kept = platform.scene.GetRootGameObjects();
        Assert.Equal(platform, kept[^1]);
        Assert.Equal(kept.Count - 1, platform.transform.GetSiblingIndex());

        // Disabled, the manager no longer hears scene loads.
        platform.GetComponent<BreltApp>()!.enabled = false;
        // Put last by hand, it would lose the place if the manager still heard the load.
        later.transform.SetAsLastSibling();
        SceneManager.LoadScene("Hook Island");
        host.Step();
        Assert.Equal(later, platform.scene.GetRootGameObjects()[^1]);
    }
}
