using PirateCode.Engine;
using PirateCode.Game;

namespace PirateCode.Bench.Window;

/// <summary>
/// Level 1 as the child sees it at its busiest: a column of 100 cards (Forward, a turn, and
/// Repeat blocks among them) and the goal's 20 loot items (10 small gems, 10 coins) on the sea.
/// </summary>
public sealed class LevelBenchScene : Component
{
    public const int CARD_COUNT = 100;

    /// <summary>Whether the cards and the loot are added (false: the level as it opens, for comparison).</summary>
    public bool fill = true;

    /// <summary>Cards put in the column.</summary>
    public int cards = CARD_COUNT;

    private bool filled;

    /// <summary>Registers the level scenes, opens level <paramref name="level"/> (1 unless told) and fills it on its first frame.</summary>
    public static void Open(bool fill, int level = 1, int cards = CARD_COUNT)
    {
        LevelScenes.RegisterAll();
        // The level's HUD as it was measured before the level had a tutorial.
        LevelScenes.tutorialLoader = null;
        SceneManager.LoadScene(LevelScenes.SceneName(level));
        var filler = new GameObject("Level Bench Filler");
        GameObject.DontDestroyOnLoad(filler);
        filler.AddComponent<LevelBenchScene>(b => { b.fill = fill; b.cards = cards; });
    }

    protected internal override void Update()
    {
        if (filled || !fill) return;
        var gui = GUIManager.existing;
        var goal = GameObject.FindFirstObjectByType<Goal>();
        if (gui == null || gui!.commandWidgetList is null || goal == null) return;
        filled = true;
        ECommandType[] kinds = [ECommandType.Forward, ECommandType.TurnLeft, ECommandType.Repeat, ECommandType.TurnRight];
        for (var i = 0; i < cards; i++)
        {
            var kind = kinds[i % kinds.Length];
            gui.commandWidgetList.InsertNewCommandWidget(GUIManager.CardTemplate(kind, GUIManager.DefaultValue(kind)), null, null);
        }
        for (var i = 0; i < goal!.gemSpawnCount; i++) goal.SpawnGem();
        for (var i = 0; i < goal.coinSpawnCount; i++) goal.SpawnCoin();
        Log.Info($"Level bench: {gui.commandWidgetList.GetComponentsInChildren<CommandWidget>().Count} cards, {Loot.activeCount} loot items.");
    }
}
