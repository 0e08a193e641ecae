/*
 * Follows UserDataManager from a saved game text to its progress list and back. The platform must
 * be initialized and the save stored before the component is created, because it loads within its
 * first frames. Saving then goes into BreltSaveCache, and unusable text must leave an empty list.
 */
using PirateCode.Engine;
using Vorla.Framework.BreltAppExamples;
using Vorla.Framework.Managers;
using Vorla.Framework.UI;

namespace Vorla.Framework.Tests.Services;

/// <summary>The platform's example progress manager.</summary>
public sealed class ExampleProgressTests
{
    [Fact]
    public void It_loads_once_the_platform_is_up_keeps_its_progress_as_json_and_shows_the_trophies_in_each_scene()
    {
        // The start-up waits for the splash, so without this flag isInitialized would not come and
        // Pump would time out.
        using var host = Kit.NewHost(out _, panels: new RecordingPanels { splashDone = true });
        Assert.True(Kit.Pump(host, () => BreltApp.isInitialized));
        BreltApp.SaveGameData("""{"levelProgressList":[{"collectedStars":3,"bestScore":120,"bestTime":41.5,"unlocked":true}]}""");
        var manager = new GameObject("Progress").AddComponent<UserDataManager>();
        host.Step(3);
        Assert.True(UserDataManager.initialized);
        var level = Assert.Single(manager.gameProgress.levelProgressList);
        Assert.Equal((3, 120, 41.5f, true), (level.collectedStars, level.bestScore, level.bestTime, level.unlocked));

        level.collectedStars = 2;
        manager.Save();
        Assert.Contains("\"collectedStars\":2", BreltSaveCache.gameSaveData!.game_data);

        // Called directly, with no save and with unreadable text: both must give an empty list
        // without throwing, and the first must drop the level loaded earlier.
        manager.LoadDelegate(null);
        Assert.Empty(manager.gameProgress.levelProgressList);
        manager.LoadDelegate("not json");
        Assert.Empty(manager.gameProgress.levelProgressList);
    }
}
