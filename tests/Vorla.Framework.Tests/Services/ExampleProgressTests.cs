/*
 * Takes the example progress manager through two scenes of one run, with a panel stub that
 * finishes the start-up and counts the trophy showings. Progress is saved through BreltApp before
 * the first scene, so the manager created there has something to load. The manager's initialized
 * flag is static and outlives the scene, which is why the second manager starts empty.
 */
using PirateCode.Engine;
using Vorla.Framework.BreltAppExamples;
using Vorla.Framework.Managers;
using Vorla.Framework.UI;

namespace Vorla.Framework.Tests.Services;

/// <summary>The platform's example progress manager.</summary>
public sealed class ExampleProgressTests
{
    /// <summary>The platform's panels as the start-up sees them, with a trophies panel that shows until the child closes it.</summary>
    private sealed class TrophyPanels : IBreltAppPanels
    {
        public int shown;
        public bool showing;

        public bool splashDonePlaying => true;
        public void SetVersionLabel(string versionInfo) { }
        public void SetAccessIconEnabled(bool enabled) { }
        public void ShowActiveSessionPanel(string loggedUserInfo) { }
        public void ShowLoginPanel() { }
        public void ShowVersionUpdatePanel(string storeLink, float delay) { }

        /// <summary>
        /// Called with trophies it completes the start-up by calling Initialize, without which
        /// isInitialized would not be reached here; called with null it counts a showing and stays
        /// open.
        /// </summary>
        public void ShowTrophies(BreltApp.TrophiesData? trophies)
        {
            if (trophies != null) BreltApp.Initialize(BreltApp.internetAvailable);
            else { shown++; showing = true; }
        }

        public bool isShowingTrophies => showing;
    }

    [Fact]
    public void It_loads_once_the_platform_is_up_keeps_its_progress_as_json_and_shows_the_trophies_in_each_scene()
    {
        var panels = new TrophyPanels();
        using var host = Kit.NewHost(out _, panels: null);
        BreltApp.panels = panels;
        SceneManager.Register("Example One", 1, _ => new GameObject("Progress").AddComponent<UserDataManager>());
        SceneManager.Register("Example Two", 2, _ => new GameObject("Progress").AddComponent<UserDataManager>());
        Assert.True(Kit.Pump(host, () => BreltApp.isInitialized));
        BreltApp.SaveGameData("""{"levelProgressList":[{"collectedStars":3,"bestScore":120,"bestTime":41.5,"unlocked":true}]}""");

        // The first scene: the progress is loaded, then the trophies show.
        host.LoadScene("Example One");
        host.Step(3);
        var manager = GameObject.FindFirstObjectByType<UserDataManager>()!;
        Assert.True(UserDataManager.initialized);
        var level = Assert.Single(manager.gameProgress.levelProgressList);
        Assert.Equal((3, 120, 41.5f, true), (level.collectedStars, level.bestScore, level.bestTime, level.unlocked));
        Assert.Equal(1, panels.shown);
        // Stands for the child closing the panel, since nothing in the stub clears the flag.
        panels.showing = false;
        host.Step(2);

        level.collectedStars = 2;
        manager.Save();
        Assert.Contains("\"collectedStars\":2", BreltSaveCache.gameSaveData!.game_data);

        // A later scene of the same run: no second load (its manager keeps a fresh progress), the trophies show again.
        host.LoadScene("Example Two");
        host.Step(3);
        var second = GameObject.FindFirstObjectByType<UserDataManager>()!;
        // Makes sure the checks below look at the new scene's manager and not at the first one.
        Assert.NotSame(manager, second);
        Assert.Empty(second.gameProgress.levelProgressList);
        Assert.Equal(2, panels.shown);

        second.LoadDelegate("""{"levelProgressList":[{"collectedStars":1}]}""");
        Assert.Equal(1, Assert.Single(second.gameProgress.levelProgressList).collectedStars);
        // Null replaces the progress with an empty one: the level loaded just before is gone, not
        // kept.
        second.LoadDelegate(null);
        Assert.Empty(second.gameProgress.levelProgressList);
        // Text that is no JSON must neither throw nor leave a level behind.
        second.LoadDelegate("not json");
        Assert.Empty(second.gameProgress.levelProgressList);
    }
}
